namespace Blockfield.Game.Ui;

using Blockfield.Engine;
using PlayerSpeeds = Blockfield.Game.Player.Player;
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
        // The speeds in force: a speed never stored shows its default (the player walks at it),
        // not the slider's lowest end, which closing the menu would then store.
        WalkSlider.Value = Settings.Get(PlayerSpeeds.WalkingSpeedSetting);
        RunSlider.Value = Settings.Get(PlayerSpeeds.RunningSpeedSetting);
        CameraSlider.Value = Settings.Get(PlayerSpeeds.CameraSpeedSetting);
    }

    /// <summary>Called when the menu closes or the scene is left: the sliders' values are stored, whether or not their own handlers ran.</summary>
    protected override void OnDisabled()
    {
        Settings.Set(PlayerSpeeds.WalkingSpeedSetting, WalkSlider.Value);
        Settings.Set(PlayerSpeeds.RunningSpeedSetting, RunSlider.Value);
        Settings.Set(PlayerSpeeds.CameraSpeedSetting, CameraSlider.Value);
    }

    /// <summary>Puts the stored speeds into the sliders (after the settings screen changed them); their handlers apply them to the player.</summary>
    public void ShowStoredValues()
    {
        WalkSlider.Value = Settings.Get(PlayerSpeeds.WalkingSpeedSetting);
        RunSlider.Value = Settings.Get(PlayerSpeeds.RunningSpeedSetting);
        CameraSlider.Value = Settings.Get(PlayerSpeeds.CameraSpeedSetting);
    }

    /// <summary>The back button: a custom advertisement is asked for, then the scene before this one in the build loads.</summary>
    public void ReloadTheScene()
    {
        ADSS.Ins.ShowCustomAd();
        Host.LoadScene(Host.ActiveScene.BuildIndex - 1);
    }
}
