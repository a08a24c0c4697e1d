namespace Blockfield.Engine.Input;

/// <summary>The buttons of a gamepad, by their place on a common controller.</summary>
public enum GamepadButton
{
    /// <summary>The lower face button.</summary>
    A,

    /// <summary>The right face button.</summary>
    B,

    /// <summary>The left face button.</summary>
    X,

    /// <summary>The upper face button.</summary>
    Y,

    /// <summary>The left button above the trigger.</summary>
    LeftShoulder,

    /// <summary>The right button above the trigger.</summary>
    RightShoulder,

    /// <summary>The left trigger pressed past half way.</summary>
    LeftTrigger,

    /// <summary>The right trigger pressed past half way.</summary>
    RightTrigger,

    /// <summary>The small button left of centre (Back, Select or View).</summary>
    Back,

    /// <summary>The small button right of centre (Start or Menu).</summary>
    Start,

    /// <summary>The left stick pressed in.</summary>
    LeftStick,

    /// <summary>The right stick pressed in.</summary>
    RightStick,

    /// <summary>The cross pad's up.</summary>
    DpadUp,

    /// <summary>The cross pad's down.</summary>
    DpadDown,

    /// <summary>The cross pad's left.</summary>
    DpadLeft,

    /// <summary>The cross pad's right.</summary>
    DpadRight,
}
