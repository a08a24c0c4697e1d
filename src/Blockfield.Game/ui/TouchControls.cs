namespace Blockfield.Game.Ui;

using Blockfield.Engine;

/// <summary>
/// The on-screen sticks and buttons, which a desktop player does not need: hidden until a touch is
/// seen, or always shown where the "TouchControls" setting says so (1; 0, the default, waits for a
/// touch). Hidden is not off: the keys still move the movement stick, and it shows them once seen.
/// </summary>
public sealed class TouchControls : Component
{
    public static readonly StoredSetting<int> SETTING = new("TouchControls", 0, 0, 1);

    /// <summary>The widget that holds every touch control; set in the scene.</summary>
    public Widget group = null!;

    /// <summary>True while the touch controls show.</summary>
    public bool Shown => !group.Hidden && (Host.Ui.TouchSeen || Host.Ui.ShowTouchOnly);

    /// <summary>Called once per frame: follows the setting, which the settings screen may change.</summary>
    protected override void OnFrame() => Host.Ui.ShowTouchOnly = Settings.Get(SETTING) == 1;

    protected override void OnBegin()
    {
        group.TouchOnly = true;
        OnFrame();
    }
}
