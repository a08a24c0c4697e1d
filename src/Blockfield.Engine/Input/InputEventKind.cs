namespace Blockfield.Engine.Input;

/// <summary>What an <see cref="InputEvent"/> reports.</summary>
public enum InputEventKind
{
    /// <summary>A key went down.</summary>
    KeyDown,
    /// <summary>A key went up.</summary>
    KeyUp,
    /// <summary>A mouse button went down.</summary>
    ButtonDown,
    /// <summary>A mouse button went up.</summary>
    ButtonUp,

    /// <summary>Wheel steps, in notches (+ away from the user).</summary>
    Wheel,
    /// <summary>A gamepad button went down.</summary>
    GamepadDown,
    /// <summary>A gamepad button went up.</summary>
    GamepadUp,
}
