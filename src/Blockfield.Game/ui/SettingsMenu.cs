namespace Blockfield.Game.Ui;

using System.Globalization;
using Blockfield.Engine;
using Blockfield.Game.Audio;
using Blockfield.Game.Save;
using Blockfield.Game.Streaming;

/// <summary>
/// The settings screen, reachable from the menu and the pause menu. The general page steps each
/// setting with its "-" and "+" buttons and shows its value; the keys page shows every action's key
/// and takes the next key or mouse button pressed after its button is clicked (Escape cancels), refusing
/// one that another action has. Every change is stored at once and applied where it can be: the
/// render distance only when the world is opened again, which the game offers to do after saving.
/// </summary>
public sealed class SettingsMenu : Component
{
    public static readonly Color PROBLEM = new(1f, 0.55f, 0.5f);
    public static readonly Color NOTE = new(0.8f, 0.84f, 0.88f);

    /// <summary>The general page's value labels, one per <see cref="Option"/>, in order; set in the scene.</summary>
    public Label[] values = [];

    /// <summary>The keys page's buttons' labels, one per action in <see cref="Controls.AllActions"/> order; set in the scene.</summary>
    public Label[] keyLabels = [];

    public SceneObject generalPage = null!;
    public SceneObject keysPage = null!;
    public Label message = null!;

    /// <summary>Shown in the game while the stored render distance differs from the one the world was opened with.</summary>
    public SceneObject? reopenButton;

    /// <summary>The render distance the open world streams with, or null outside the game.</summary>
    public Func<int>? renderDistanceInUse;

    /// <summary>Called when the settings screen closes; the pause menu takes the new speeds into its sliders.</summary>
    public Action? closed;

    private GameAction? capturing;
    private double escapeTakenAt = -1;

    /// <summary>
    /// True while the screen is open or when it took this frame's Escape (to close itself or to stop
    /// waiting for a key): the pause menu then leaves that Escape alone.
    /// </summary>
    public bool HasEscape => IsOpen || escapeTakenAt == Clock.TimeAsDouble;

    /// <summary>The settings of the general page, in screen order.</summary>
    public enum Option
    {
        RenderDistance,
        FieldOfView,
        LookSpeed,
        InvertLook,
        WalkingSpeed,
        RunningSpeed,
        MasterVolume,
        MusicVolume,
        EffectsVolume,
        InterfaceScale,
        TouchControls,
        Fullscreen,
        FrameCap,
    }

    public static IReadOnlyList<Option> Options { get; } = Enum.GetValues<Option>();

    /// <summary>The action whose key is being waited for, if any.</summary>
    public GameAction? Capturing => capturing;

    public bool IsOpen => Owner.IsActiveSelf;

    public static string Caption(Option option) => option switch
    {
        Option.RenderDistance => "Render distance",
        Option.FieldOfView => "Field of view",
        Option.LookSpeed => "Look speed",
        Option.InvertLook => "Invert look",
        Option.WalkingSpeed => "Walking speed",
        Option.RunningSpeed => "Running speed",
        Option.MasterVolume => "Master volume",
        Option.MusicVolume => "Music volume",
        Option.EffectsVolume => "Effects volume",
        Option.InterfaceScale => "Interface scale",
        Option.TouchControls => "Touch controls",
        Option.Fullscreen => "Fullscreen",
        Option.FrameCap => "Frame cap",
        _ => option.ToString(),
    };

    public void Open()
    {
        Owner.SetActive(true);
        capturing = null;
        ShowPage(keys: false);
        SetMessage(string.Empty, false);
        ShowAll();
    }

    public void Close()
    {
        capturing = null;
        Owner.SetActive(false);
        closed?.Invoke();
    }

    public void ShowPage(bool keys)
    {
        capturing = null;
        generalPage.SetActive(!keys);
        keysPage.SetActive(keys);
        ShowAll();
    }

    /// <summary>The value of <paramref name="option"/> as the screen shows it.</summary>
    public string ValueText(Option option)
    {
        StoredSettings s = Settings;
        return option switch
        {
            Option.RenderDistance => s.Get(StreamingSettings.RenderDistanceSetting).ToString(CultureInfo.InvariantCulture) + " chunks",
            Option.FieldOfView => s.Get(GameOptions.FieldOfView).ToString("0", CultureInfo.InvariantCulture) + "°",
            Option.LookSpeed => s.Get(Player.Player.CameraSpeedSetting).ToString("0.0", CultureInfo.InvariantCulture),
            Option.InvertLook => OnOff(s.Get(GameOptions.InvertLook) == 1),
            Option.WalkingSpeed => s.Get(Player.Player.WalkingSpeedSetting).ToString("0", CultureInfo.InvariantCulture),
            Option.RunningSpeed => s.Get(Player.Player.RunningSpeedSetting).ToString("0", CultureInfo.InvariantCulture),
            Option.MasterVolume => Percent(s.Get(GameOptions.MasterVolume)),
            Option.MusicVolume => Percent(s.Get(GameOptions.MusicVolume)),
            Option.EffectsVolume => Percent(s.Get(GameOptions.EffectsVolume)),
            Option.InterfaceScale => s.Get(Ui.InterfaceScale.SETTING) is int scale && scale > 0 ? scale.ToString(CultureInfo.InvariantCulture) + "x" : "Auto",
            Option.TouchControls => s.Get(Ui.TouchControls.SETTING) == 1 ? "Always shown" : "When touched",
            Option.Fullscreen => OnOff(s.Get(GameOptions.Fullscreen) == 1),
            Option.FrameCap => s.Get(GameOptions.FrameCap) is int cap && cap > 0 ? GameOptions.UsableFrameCap(cap).ToString(CultureInfo.InvariantCulture) + " fps" : "No cap",
            _ => string.Empty,
        };
    }

    /// <summary>For the "-" (<paramref name="direction"/> -1) and "+" (+1) buttons: one step of <paramref name="option"/>, stored and applied.</summary>
    public void Step(Option option, int direction)
    {
        StoredSettings s = Settings;
        int d = Math.Sign(direction);
        switch (option)
        {
            case Option.RenderDistance:
                s.Set(StreamingSettings.RenderDistanceSetting, s.Get(StreamingSettings.RenderDistanceSetting) + d);

                // The player chose a distance: a value given for this run on the command line gives way.
                WorldChoice.Of(Host).RenderDistanceThisRun = null;
                break;
            case Option.FieldOfView:
                StepFloat(GameOptions.FieldOfView, 5f, d);
                break;
            case Option.LookSpeed:
                StepFloat(Player.Player.CameraSpeedSetting, 0.5f, d);
                break;
            case Option.InvertLook:
                Toggle(GameOptions.InvertLook);
                break;
            case Option.WalkingSpeed:
                StepFloat(Player.Player.WalkingSpeedSetting, 250f, d);
                if (s.Get(Player.Player.RunningSpeedSetting) < s.Get(Player.Player.WalkingSpeedSetting))
                {
                    s.Set(Player.Player.RunningSpeedSetting, s.Get(Player.Player.WalkingSpeedSetting));
                }

                break;
            case Option.RunningSpeed:
                StepFloat(Player.Player.RunningSpeedSetting, 250f, d);
                if (s.Get(Player.Player.WalkingSpeedSetting) > s.Get(Player.Player.RunningSpeedSetting))
                {
                    s.Set(Player.Player.WalkingSpeedSetting, s.Get(Player.Player.RunningSpeedSetting));
                }

                break;
            case Option.MasterVolume:
                StepFloat(GameOptions.MasterVolume, 0.1f, d);
                break;
            case Option.MusicVolume:
                StepFloat(GameOptions.MusicVolume, 0.1f, d);
                break;
            case Option.EffectsVolume:
                StepFloat(GameOptions.EffectsVolume, 0.1f, d);
                break;
            case Option.InterfaceScale:
                StoredSetting<int> scaleSetting = Ui.InterfaceScale.SETTING;
                s.Set(scaleSetting, (((s.Get(scaleSetting) + d) % (scaleSetting.Max + 1)) + scaleSetting.Max + 1) % (scaleSetting.Max + 1));
                break;
            case Option.TouchControls:
                Toggle(Ui.TouchControls.SETTING);
                break;
            case Option.Fullscreen:
                Toggle(GameOptions.Fullscreen);
                break;
            case Option.FrameCap:
                int[] caps = GameOptions.FrameCaps;
                int at = Array.IndexOf(caps, s.Get(GameOptions.FrameCap));
                s.Set(GameOptions.FrameCap, caps[((at < 0 ? 1 : at + d) + caps.Length) % caps.Length]);
                break;
        }

        Apply(window: option is Option.Fullscreen or Option.FrameCap);
        ShowAll();
        if (option == Option.RenderDistance)
        {
            SetMessage(renderDistanceInUse == null
                ? "The render distance applies when a world is opened."
                : "The render distance applies when the world is opened again: Reopen world saves and reopens it now.", false);
        }
    }

    /// <summary>For an action's button on the keys page: the next key or mouse button pressed is taken for it.</summary>
    public void BeginCapture(GameAction action)
    {
        capturing = action;
        SetMessage($"Press a key or mouse button for {Controls.Label(action)} (Escape keeps {Controls.Of(Host).Binding(action).Label}).", false);
        ShowAll();
    }

    /// <summary>For the reset button: every setting of this screen and every key back to its default; no other stored value changes.</summary>
    public void ResetToDefaults()
    {
        capturing = null;
        GameOptions.ResetToDefaults(Host);
        WorldChoice.Of(Host).RenderDistanceThisRun = null;
        Apply(window: true);
        ShowAll();
        SetMessage("Every setting is back to its default.", false);
    }

    /// <summary>Called once per frame while the screen is open: a key for the action waiting for one, or Escape to close.</summary>
    protected override void OnFrame()
    {
        if (capturing is GameAction action)
        {
            // The click that started the wait is over before this frame; the next press is the key.
            if (Controls.WasBackPressed(Input))
            {
                escapeTakenAt = Clock.TimeAsDouble;
                capturing = null;
                SetMessage(string.Empty, false);
                ShowAll();
            }
            else if (PressedBinding() is KeyBinding pressed)
            {
                capturing = null;
                string? refused = Controls.Of(Host).TryBind(action, pressed);
                SetMessage(refused ?? $"{Controls.Label(action)}: {pressed.Label}", refused != null);
                ShowAll();
            }

            return;
        }

        if (Controls.WasBackPressed(Input))
        {
            escapeTakenAt = Clock.TimeAsDouble;
            Close();
        }
    }

    private KeyBinding? PressedBinding()
    {
        for (Key key = Key.A; key <= Key.Grave; key++)
        {
            if (Input.WasPressed(key))
            {
                return KeyBinding.Of(key);
            }
        }

        foreach (MouseButton button in Enum.GetValues<MouseButton>())
        {
            if (Input.WasPressed(button))
            {
                return KeyBinding.Of(button);
            }
        }

        return null;
    }

    /// <summary>Puts the stored values to work: the player's look and speeds, the sound's gains, the window.</summary>
    /// <remarks>The window is touched only for its own settings: F11 may have changed fullscreen meanwhile, and stepping another setting must not undo that.</remarks>
    private void Apply(bool window)
    {
        Host.FindComponent<Player.Player>()?.ApplyOptions();
        if (AudioManager.instance is { IsDestroyed: false } audio)
        {
            audio.ApplyVolumes();
        }

        if (window)
        {
            GameOptions.ApplyToWindow(Host);
        }

        Ui.InterfaceScale.Apply(Host);
    }

    private void ShowAll()
    {
        IReadOnlyList<Option> options = Options;
        for (int i = 0; i < values.Length && i < options.Count; i++)
        {
            values[i].Text = ValueText(options[i]);
        }

        Controls controls = Controls.Of(Host);
        IReadOnlyList<GameAction> actions = Controls.AllActions;
        for (int i = 0; i < keyLabels.Length && i < actions.Count; i++)
        {
            keyLabels[i].Text = capturing == actions[i] ? "press a key..." : controls.Binding(actions[i]).Label;
        }

        if (reopenButton != null && renderDistanceInUse != null)
        {
            // A distance given on the command line still holds until the player picks one here.
            int next = WorldChoice.Of(Host).RenderDistanceThisRun ?? Settings.Get(StreamingSettings.RenderDistanceSetting);
            reopenButton.SetActive(next != renderDistanceInUse());
        }
    }

    private void StepFloat(StoredSetting<float> setting, float step, int direction)
    {
        // Steps land on whole multiples, so ten presses up and ten down come back exactly.
        float now = Settings.Get(setting);
        float next = MathF.Round((now / step) + direction) * step;
        Settings.Set(setting, Math.Clamp(next, setting.Min, setting.Max));
    }

    private void Toggle(StoredSetting<int> setting) => Settings.Set(setting, Settings.Get(setting) == 1 ? 0 : 1);

    private void SetMessage(string text, bool problem)
    {
        message.Text = text;
        message.Color = problem ? PROBLEM : NOTE;
    }

    private static string OnOff(bool on) => on ? "On" : "Off";

    private static string Percent(float v) => MathF.Round(v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
}
