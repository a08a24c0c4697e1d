namespace Blockfield.Engine.Input;

/// <summary>
/// One change of the keyboard or the mouse as the source saw it: a key or button going down or up,
/// or a wheel step. Events of one report are in the order they happened.
/// </summary>
public readonly struct InputEvent
{
    /// <summary>What happened: a key, button or gamepad button going down or up, or a wheel step.</summary>
    public readonly InputEventKind kind;

    /// <summary>The <see cref="Key"/>, <see cref="MouseButton"/> or <see cref="GamepadButton"/> as a number; 0 for the wheel.</summary>
    public readonly int code;

    /// <summary>Notches for a wheel event, 0 otherwise.</summary>
    public readonly float amount;

    /// <summary>When it happened, in seconds on the source's clock; never decreasing within one source.</summary>
    public readonly double time;

    /// <summary>An event of <paramref name="kind"/> for <paramref name="code"/>, with the wheel's <paramref name="amount"/>, at <paramref name="time"/>.</summary>
    public InputEvent(InputEventKind kind, int code, float amount, double time)
    {
        this.kind = kind;
        this.code = code;
        this.amount = amount;
        this.time = time;
    }

    /// <summary>Whether a keyboard key went down or up.</summary>
    public bool IsKey => kind is InputEventKind.KeyDown or InputEventKind.KeyUp;

    /// <summary>Whether a mouse button went down or up.</summary>
    public bool IsButton => kind is InputEventKind.ButtonDown or InputEventKind.ButtonUp;

    /// <summary>Whether a gamepad button went down or up.</summary>
    public bool IsGamepad => kind is InputEventKind.GamepadDown or InputEventKind.GamepadUp;

    /// <summary>Whether a key or button went down (false for the wheel and for releases).</summary>
    public bool IsDown => kind is InputEventKind.KeyDown or InputEventKind.ButtonDown or InputEventKind.GamepadDown;

    /// <summary>The kind, the key or button by name (or the wheel's notches) and the time, for logs and test messages.</summary>
    public override string ToString() => kind switch
    {
        InputEventKind.Wheel => $"Wheel {amount} at {time:0.000}",
        InputEventKind.KeyDown or InputEventKind.KeyUp => $"{kind} {(Key)code} at {time:0.000}",
        InputEventKind.GamepadDown or InputEventKind.GamepadUp => $"{kind} {(GamepadButton)code} at {time:0.000}",
        _ => $"{kind} {(MouseButton)code} at {time:0.000}",
    };
}
