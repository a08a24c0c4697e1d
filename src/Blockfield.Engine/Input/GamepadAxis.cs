namespace Blockfield.Engine.Input;

/// <summary>The axes of a gamepad.</summary>
public enum GamepadAxis
{
    /// <summary>The left stick, -1 left to 1 right.</summary>
    LeftX,

    /// <summary>The left stick, -1 down to 1 up.</summary>
    LeftY,

    /// <summary>The right stick, -1 left to 1 right.</summary>
    RightX,

    /// <summary>The right stick, -1 down to 1 up.</summary>
    RightY,

    /// <summary>The left trigger, 0 let go to 1 fully pressed.</summary>
    LeftTrigger,

    /// <summary>The right trigger, 0 let go to 1 fully pressed.</summary>
    RightTrigger,
}
