namespace Blockfield.Engine;

/// <summary>
/// One change of the keyboard or the mouse as the source saw it: a key or button going down or up,
/// or a wheel step. Events of one report are in the order they happened.
/// </summary>
public readonly struct InputEvent
{
    public readonly InputEventKind kind;

    /// <summary>The <see cref="Key"/>, <see cref="MouseButton"/> or <see cref="GamepadButton"/> as a number; 0 for the wheel.</summary>
    public readonly int code;

    /// <summary>Notches for a wheel event, 0 otherwise.</summary>
    public readonly float amount;

    /// <summary>When it happened, in seconds on the source's clock; never decreasing within one source.</summary>
    public readonly double time;

    public InputEvent(InputEventKind kind, int code, float amount, double time)
    {
        this.kind = kind;
        this.code = code;
        this.amount = amount;
        this.time = time;
    }

    public bool IsKey => kind is InputEventKind.KeyDown or InputEventKind.KeyUp;

    public bool IsButton => kind is InputEventKind.ButtonDown or InputEventKind.ButtonUp;

    public bool IsGamepad => kind is InputEventKind.GamepadDown or InputEventKind.GamepadUp;

    public bool IsDown => kind is InputEventKind.KeyDown or InputEventKind.ButtonDown or InputEventKind.GamepadDown;

    public override string ToString() => kind switch
    {
        InputEventKind.Wheel => $"Wheel {amount} at {time:0.000}",
        InputEventKind.KeyDown or InputEventKind.KeyUp => $"{kind} {(Key)code} at {time:0.000}",
        InputEventKind.GamepadDown or InputEventKind.GamepadUp => $"{kind} {(GamepadButton)code} at {time:0.000}",
        _ => $"{kind} {(MouseButton)code} at {time:0.000}",
    };
}
