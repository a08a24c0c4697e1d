namespace Blockfield.Engine;

/// <summary>What an <see cref="InputEvent"/> reports.</summary>
public enum InputEventKind
{
    KeyDown,
    KeyUp,
    ButtonDown,
    ButtonUp,

    /// <summary>Wheel steps, in notches (+ away from the user).</summary>
    Wheel,
    GamepadDown,
    GamepadUp,
}
