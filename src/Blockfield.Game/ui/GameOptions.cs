namespace Blockfield.Game.Ui;

using Blockfield.Engine;
using Blockfield.Game.Audio;
using Blockfield.Game.Streaming;

/// <summary>
/// The settings the settings screen shows, each a stored setting with its default and range, and the
/// reset that puts exactly these (and the key bindings) back to their defaults; every other stored
/// key ("Total_Cash", "Level", the rewarded-video keys) is left alone.
/// </summary>
public static class GameOptions
{
    /// <summary>Vertical field of view in degrees; running widens it by 10 and zooming narrows it, on top.</summary>
    public static StoredSetting<float> FieldOfView => Player.Player.FieldOfViewSetting;

    /// <summary>1 turns moving the mouse (or the look stick) up into looking down.</summary>
    public static StoredSetting<int> InvertLook => Player.Player.InvertLookSetting;

    /// <summary>Gains on top of what the music fades and the dig sounds' distance give, 0 to 1.</summary>
    public static StoredSetting<float> MasterVolume => AudioManager.MasterVolumeSetting;

    public static StoredSetting<float> MusicVolume => AudioManager.MusicVolumeSetting;

    public static StoredSetting<float> EffectsVolume => AudioManager.EffectsVolumeSetting;

    public static readonly StoredSetting<int> Fullscreen = new("Fullscreen", 0, 0, 1);

    /// <summary>Frames per second the window is held to; 0 means no cap.</summary>
    public static readonly StoredSetting<int> FrameCap = new("FrameCap", 60, 0, 1000);

    /// <summary>The caps the settings screen steps through.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 240, 0];

    /// <summary>The lowest cap a stored value can set; a lower one (other than 0) is taken as this.</summary>
    public const int MIN_FRAME_CAP = 15;

    /// <summary>The frame cap to use for a stored <paramref name="cap"/>.</summary>
    public static int UsableFrameCap(int cap) => cap == 0 ? 0 : Math.Max(cap, MIN_FRAME_CAP);

    /// <summary>Gives the window the stored fullscreen choice and frame cap.</summary>
    public static void ApplyToWindow(Host host)
    {
        StoredSettings settings = host.Settings;
        host.Window.FrameCap = UsableFrameCap(settings.Get(FrameCap));
        host.Window.Fullscreen = settings.Get(Fullscreen) == 1;
    }

    /// <summary>Puts every setting of the settings screen and every key binding back to its default.</summary>
    public static void ResetToDefaults(Host host)
    {
        StoredSettings settings = host.Settings;
        settings.Set(StreamingSettings.RenderDistanceSetting, StreamingSettings.RenderDistanceSetting.Default);
        foreach (StoredSetting<float> setting in new[] { FieldOfView, MasterVolume, MusicVolume, EffectsVolume, Player.Player.WalkingSpeedSetting, Player.Player.RunningSpeedSetting, Player.Player.CameraSpeedSetting })
        {
            settings.Set(setting, setting.Default);
        }

        foreach (StoredSetting<int> setting in new[] { InvertLook, Fullscreen, FrameCap, InterfaceScale.SETTING, TouchControls.SETTING })
        {
            settings.Set(setting, setting.Default);
        }

        Controls.Of(host).ResetToDefaults();
    }
}
