namespace Blockfield.Game.Ui;

using Blockfield.Engine;

/// <summary>A key or a mouse button that an action is bound to; stored as its <see cref="Name"/>.</summary>
public readonly record struct KeyBinding
{
    private const string MOUSE_PREFIX = "Mouse ";

    private KeyBinding(Key key, MouseButton? button)
    {
        Key = key;
        Button = button;
    }

    /// <summary>The key, or <see cref="Key.None"/> for a mouse button.</summary>
    public Key Key { get; }

    public MouseButton? Button { get; }

    public static KeyBinding Of(Key key) => new(key, null);

    public static KeyBinding Of(MouseButton button) => new(Key.None, button);

    /// <summary>How the binding is stored: the key's name ("Space", "F3") or "Mouse " and the button's ("Mouse Left").</summary>
    public string Name => Button is MouseButton b ? MOUSE_PREFIX + b : Key.ToString();

    /// <summary>How the settings screen shows it.</summary>
    public string Label => Button switch
    {
        MouseButton.Left => "Left mouse button",
        MouseButton.Right => "Right mouse button",
        MouseButton.Middle => "Middle mouse button",
        _ => Key switch
        {
            >= Key.Digit0 and <= Key.Digit9 => ((int)(Key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Key.LeftShift => "Left Shift",
            Key.RightShift => "Right Shift",
            Key.LeftControl => "Left Ctrl",
            Key.RightControl => "Right Ctrl",
            Key.LeftAlt => "Left Alt",
            Key.RightAlt => "Right Alt",
            Key.PageUp => "Page Up",
            Key.PageDown => "Page Down",
            Key.LeftBracket => "[",
            Key.RightBracket => "]",
            Key.Semicolon => ";",
            Key.Apostrophe => "'",
            Key.Comma => ",",
            Key.Period => ".",
            Key.Slash => "/",
            Key.Backslash => "\\",
            Key.Grave => "`",
            Key.Minus => "-",
            Key.Equals => "=",
            _ => Key.ToString(),
        },
    };

    /// <summary>The binding a stored name stands for; false for a name that is no key or button.</summary>
    public static bool TryParse(string? name, out KeyBinding binding)
    {
        binding = default;
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        if (name.StartsWith(MOUSE_PREFIX, StringComparison.Ordinal))
        {
            if (Enum.TryParse(name[MOUSE_PREFIX.Length..], ignoreCase: false, out MouseButton button) && Enum.IsDefined(button))
            {
                binding = Of(button);
                return true;
            }

            return false;
        }

        // Only names, never numbers: "3" would otherwise parse as the key with that value.
        if (char.IsLetter(name[0]) && Enum.TryParse(name, ignoreCase: false, out Key key) && Enum.IsDefined(key) && key != Key.None)
        {
            binding = Of(key);
            return true;
        }

        return false;
    }

    public bool IsHeld(InputState input) => Button is MouseButton b ? input.IsHeld(b) : Key != Key.None && input.IsHeld(Key);

    public bool WasPressed(InputState input) => Button is MouseButton b ? input.WasPressed(b) : Key != Key.None && input.WasPressed(Key);

    public bool WasReleased(InputState input) => Button is MouseButton b ? input.WasReleased(b) : Key != Key.None && input.WasReleased(Key);
}
