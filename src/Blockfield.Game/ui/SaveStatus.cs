namespace Blockfield.Game.Ui;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Save;

/// <summary>
/// The line at the top of the screen that tells the player, while it lasts, that the world is not
/// being saved: "Could not save the world: &lt;reason&gt;". It shows whatever else is hidden, and
/// goes away by itself once a retried save gets through.
/// </summary>
public sealed class SaveStatus : Component
{
    /// <summary>The start of the message; the reason of the newest failure follows it.</summary>
    public const string MESSAGE_START = "Could not save the world: ";

    /// <summary>Set in the scene: the strip with the message, shown only while saves fail.</summary>
    public SceneObject strip = null!;

    public Label message = null!;

    private string? shownProblem;

    /// <summary>The text on screen, or null while nothing is shown.</summary>
    public string? Shown => strip.IsActiveSelf ? message.Text : null;

    /// <summary>Adds the (hidden) message strip at the top centre of <paramref name="parent"/>.</summary>
    public static SaveStatus Build(Scene scene, Transform parent)
    {
        SceneObject obj = scene.CreateObject("Save Status", parent);
        SaveStatus status = obj.AddComponent<SaveStatus>();

        SceneObject strip = scene.CreateObject("Save Status Strip", obj.Transform);
        RawImage back = strip.AddComponent<RawImage>();
        back.Anchor = new Vector2(0.5f, 0f);
        back.Pivot = new Vector2(0.5f, 0f);
        back.Offset = new Vector2(0f, 44f);
        // Clear of the touch pause button at the top right when that shows.
        back.Size = new Vector2(1100f, 34f);
        back.Color = new Color(0.55f, 0.05f, 0.05f, 0.85f);
        back.ReceivesPointer = false;

        Label text = scene.CreateObject("Text", strip.Transform).AddComponent<Label>();
        text.StretchWidth = true;
        text.StretchHeight = true;
        // On a stretched axis the size is added to the strip's: a little less wide, for a margin.
        text.Size = new Vector2(-16f, 0f);
        text.FontSize = 18f;
        text.Alignment = TextAlignment.Center;
        text.Color = Color.white;
        text.ShrinkToFit = true;
        strip.SetActive(false);

        status.strip = strip;
        status.message = text;
        return status;
    }

    /// <summary>Called once per frame: shows the save store's current problem, or hides the strip when there is none.</summary>
    protected override void OnFrame()
    {
        string? problem = SaveDataManager.instance?.Problem;
        if (problem == shownProblem)
        {
            return;
        }

        shownProblem = problem;
        if (problem == null)
        {
            strip.SetActive(false);
            return;
        }

        message.Text = MESSAGE_START + problem;
        strip.SetActive(true);
        Log.Warning(message.Text);
    }
}
