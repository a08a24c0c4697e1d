namespace Blockfield.Game.Ui;

using System.Numerics;
using Blockfield.Engine;

/// <summary>The menu's subtitle: one title picked at random when the scene starts, pulsing in size.</summary>
public sealed class MenuSubTitle : Component
{
    /// <summary>Both labels show the chosen title (the second one is its shadow); set in the scene.</summary>
    public Label text1 = null!;

    public Label text2 = null!;

    public readonly string[] titles = ["This is just a sub-title", "Woah, made in Ventrel", "Also try Tessarine!"];

    /// <summary>Called once, in the scene's first frame.</summary>
    protected override void OnBegin()
    {
        string title = titles[Random.Shared.Next(0, 3)];
        text1.Text = title;
        text2.Text = title;
    }

    /// <summary>Called once per frame: about 1.9 pulses a second, resting at scale 1 while the sine is at most -0.75.</summary>
    protected override void OnFrame()
    {
        float t = Clock.Time;
        float k = 1f + (0.05f * MathF.Max(MathF.Sin(12f * t) + 0.75f, 0f));
        Transform.LocalScale = new Vector3(k, k, k);
    }
}
