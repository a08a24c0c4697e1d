namespace Blockfield.Game.Ui;

using System.Runtime.CompilerServices;
using Blockfield.Engine;

/// <summary>
/// The key bindings of a host: which key or mouse button each <see cref="GameAction"/> is on, kept
/// in the stored settings as "Key." and the action's name. Read once per host; the settings
/// screen changes them through <see cref="TryBind"/>, which refuses a key another action has.
/// </summary>
public sealed class Controls
{
    public const string KEY_PREFIX = "Key.";

    /// <summary>The window's own fullscreen key, which no action may take.</summary>
    public const Key FULLSCREEN_KEY = Key.F11;

    private static readonly ConditionalWeakTable<Host, Controls> PerHost = new();

    private static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    private readonly StoredSettings settings;
    private readonly KeyBinding[] bindings = new KeyBinding[Actions.Length];

    private Controls(StoredSettings settings)
    {
        this.settings = settings;
        Reload();
    }

    public static IReadOnlyList<GameAction> AllActions => Actions;

    /// <summary>The bindings of <paramref name="host"/>, read from its stored settings the first time.</summary>
    public static Controls Of(Host host) => PerHost.GetValue(host, h => new Controls(h.Settings));

    /// <summary>Today's keys: W, A, S, D, Space to jump and fly up, Left Shift down, Left Control to run, the mouse buttons to dig and place, 1 to 9, Tab, Escape, F1 to F4.</summary>
    public static KeyBinding Default(GameAction action) => action switch
    {
        GameAction.MoveForward => KeyBinding.Of(Key.W),
        GameAction.MoveBack => KeyBinding.Of(Key.S),
        GameAction.MoveLeft => KeyBinding.Of(Key.A),
        GameAction.MoveRight => KeyBinding.Of(Key.D),
        GameAction.Jump => KeyBinding.Of(Key.Space),
        GameAction.Sprint => KeyBinding.Of(Key.LeftControl),
        GameAction.FlyUp => KeyBinding.Of(Key.Space),
        GameAction.FlyDown => KeyBinding.Of(Key.LeftShift),
        GameAction.Dig => KeyBinding.Of(MouseButton.Left),
        GameAction.Place => KeyBinding.Of(MouseButton.Right),
        >= GameAction.Hotbar1 and <= GameAction.Hotbar9 => KeyBinding.Of(Key.Digit1 + (action - GameAction.Hotbar1)),
        GameAction.Zoom => KeyBinding.Of(Key.Tab),
        GameAction.Pause => KeyBinding.Of(Key.Escape),
        GameAction.HideHud => KeyBinding.Of(Key.F1),
        GameAction.Screenshot => KeyBinding.Of(Key.F2),
        GameAction.Panorama => KeyBinding.Of(Key.F4),
        GameAction.DebugOverlay => KeyBinding.Of(Key.F3),
        _ => throw new ArgumentOutOfRangeException(nameof(action)),
    };

    /// <summary>How the settings screen names the action.</summary>
    public static string Label(GameAction action) => action switch
    {
        GameAction.MoveForward => "Move forward",
        GameAction.MoveBack => "Move back",
        GameAction.MoveLeft => "Move left",
        GameAction.MoveRight => "Move right",
        GameAction.FlyUp => "Fly up",
        GameAction.FlyDown => "Fly down",
        >= GameAction.Hotbar1 and <= GameAction.Hotbar9 => "Hotbar slot " + (action - GameAction.Hotbar1 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        GameAction.HideHud => "Hide HUD",
        GameAction.DebugOverlay => "Debug overlay",
        _ => action.ToString(),
    };

    /// <summary>The stored setting's key for <paramref name="action"/>.</summary>
    public static string StoredKey(GameAction action) => KEY_PREFIX + action;

    /// <summary>
    /// Whether two actions may share one key: jumping and flying up are one key today (a press jumps,
    /// holding it flies up), so they may stay together.
    /// </summary>
    public static bool MayShare(GameAction a, GameAction b) =>
        (a, b) is (GameAction.Jump, GameAction.FlyUp) or (GameAction.FlyUp, GameAction.Jump);

    public KeyBinding Binding(GameAction action) => bindings[(int)action];

    public bool IsHeld(InputState input, GameAction action) =>
        bindings[(int)action].IsHeld(input) || (Pad(action) is GamepadButton b && input.IsHeld(b));

    public bool WasPressed(InputState input, GameAction action) =>
        bindings[(int)action].WasPressed(input) || (Pad(action) is GamepadButton b && input.WasPressed(b));

    public bool WasReleased(InputState input, GameAction action) =>
        bindings[(int)action].WasReleased(input) || (Pad(action) is GamepadButton b && input.WasReleased(b));

    /// <summary>The way back out of a menu: Escape, or B on the gamepad.</summary>
    public static bool WasBackPressed(InputState input) => input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.B);

    /// <summary>
    /// The gamepad button that does <paramref name="action"/> as well as its key, or null: A jumps and
    /// flies up, B flies down, the right trigger digs and the left one places, the left stick pressed
    /// in runs, the right one zooms, Start pauses. The sticks move and look; the shoulders step
    /// through the hotbar.
    /// </summary>
    public static GamepadButton? Pad(GameAction action) => action switch
    {
        GameAction.Jump or GameAction.FlyUp => GamepadButton.A,
        GameAction.FlyDown => GamepadButton.B,
        GameAction.Dig => GamepadButton.RightTrigger,
        GameAction.Place => GamepadButton.LeftTrigger,
        GameAction.Sprint => GamepadButton.LeftStick,
        GameAction.Zoom => GamepadButton.RightStick,
        GameAction.Pause => GamepadButton.Start,
        _ => null,
    };

    /// <summary>The action other than <paramref name="action"/> that has <paramref name="binding"/> and may not share it; null when none.</summary>
    public GameAction? ClashWith(GameAction action, KeyBinding binding)
    {
        foreach (GameAction other in Actions)
        {
            if (other != action && bindings[(int)other] == binding && !MayShare(action, other))
            {
                return other;
            }
        }

        return null;
    }

    /// <summary>
    /// Puts <paramref name="action"/> on <paramref name="binding"/> and stores it. Refused, with the
    /// reason as the result, when another action has that key; null when the binding was made.
    /// </summary>
    public string? TryBind(GameAction action, KeyBinding binding)
    {
        if (binding.Key == FULLSCREEN_KEY)
        {
            return $"{binding.Label} is kept for fullscreen.";
        }

        if (ClashWith(action, binding) is GameAction other)
        {
            return $"{binding.Label} is already used for {Label(other)}.";
        }

        bindings[(int)action] = binding;
        if (binding == Default(action))
        {
            settings.Delete(StoredKey(action));
        }
        else
        {
            settings.SetString(StoredKey(action), binding.Name);
        }

        return null;
    }

    /// <summary>Every action back on its default key; only the binding keys are touched.</summary>
    public void ResetToDefaults()
    {
        foreach (GameAction action in Actions)
        {
            settings.Delete(StoredKey(action));
        }

        Reload();
    }

    /// <summary>Reads the bindings from the stored settings; a stored name that is no key keeps the default, with a warning.</summary>
    public void Reload()
    {
        foreach (GameAction action in Actions)
        {
            bindings[(int)action] = Default(action);
        }

        foreach (GameAction action in Actions)
        {
            string key = StoredKey(action);
            if (!settings.HasKey(key))
            {
                continue;
            }

            string stored = settings.GetString(key);
            if (!KeyBinding.TryParse(stored, out KeyBinding binding) || binding.Key == FULLSCREEN_KEY)
            {
                Log.Warning($"Setting \"{key}\" holds \"{stored}\", which is no key or mouse button here; {Default(action).Label} is used.");
                continue;
            }

            bindings[(int)action] = binding;
        }
    }
}
