namespace Blockfield.Game.Ui;

using Blockfield.Engine;
using Blockfield.Game.Publisher;

/// <summary>
/// The pause menu of the game scene: three sliders for the walking, running and look speeds, kept
/// in the stored settings, and the way back to the menu scene.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string WALKING_SPEED = "WalkingSpeed";
    public const string RUNNING_SPEED = "RunningSpeed";
    public const string CAMERA_SPEED = "CameraSpeed";

    /// <summary>Set in the scene.</summary>
    public Slider WalkSlider = null!;

    public Slider RunSlider = null!;

    public Slider CameraSlider = null!;

    /// <summary>
    /// Called the first time the menu's object is active. The sliders are filled here, not in the
    /// first frame, because a menu closed again within the frame it was opened in would otherwise
    /// write the sliders' unfilled values over the stored speeds.
    /// </summary>
    protected override void OnCreated()
    {
        WalkSlider.Value = Settings.GetFloat(WALKING_SPEED, 0f);
        RunSlider.Value = Settings.GetFloat(RUNNING_SPEED, 0f);
        CameraSlider.Value = Settings.GetFloat(CAMERA_SPEED, 0f);
    }

    /// <summary>Called when the menu closes or the scene is left: the sliders' values are stored, whether or not their own handlers ran.</summary>
    protected override void OnDisabled()
    {
        Settings.SetFloat(WALKING_SPEED, WalkSlider.Value);
        Settings.SetFloat(RUNNING_SPEED, RunSlider.Value);
        Settings.SetFloat(CAMERA_SPEED, CameraSlider.Value);
    }

    /// <summary>The back button: a custom advertisement is asked for, then the scene before this one in the build loads.</summary>
    public void ReloadTheScene()
    {
        ADSS.Ins.ShowCustomAd();
        Host.LoadScene(Host.ActiveScene.BuildIndex - 1);
    }
}
