using System.Numerics;

namespace Blockfield.Engine;

/// <summary>The input of the current frame: keys and buttons held, pressed this frame, released this frame; the mouse.</summary>
public sealed class InputState
{
    /// <summary>Axis units per pixel of mouse movement for "Mouse X" and "Mouse Y".</summary>
    public const float MOUSE_AXIS_PER_PIXEL = 0.1f;

    private readonly IInputSource source;
    private readonly InputSnapshot snapshot = new();
    private readonly bool[] heldBefore = new bool[InputSnapshot.KeyCount];
    private readonly bool[] pressed = new bool[InputSnapshot.KeyCount];
    private readonly bool[] released = new bool[InputSnapshot.KeyCount];
    private readonly bool[] buttonsBefore = new bool[InputSnapshot.BUTTON_COUNT];
    private readonly bool[] buttonsPressed = new bool[InputSnapshot.BUTTON_COUNT];
    private readonly bool[] buttonsReleased = new bool[InputSnapshot.BUTTON_COUNT];
    private bool cursorLocked;

    internal InputState(IInputSource source) => this.source = source;

    public bool IsHeld(Key key) => snapshot.keysHeld[(int)key];

    /// <summary>True in the frame in which the key went down.</summary>
    public bool WasPressed(Key key) => pressed[(int)key];

    /// <summary>True in the frame in which the key went up.</summary>
    public bool WasReleased(Key key) => released[(int)key];

    public bool IsHeld(MouseButton button) => snapshot.buttonsHeld[(int)button];

    public bool WasPressed(MouseButton button) => buttonsPressed[(int)button];

    public bool WasReleased(MouseButton button) => buttonsReleased[(int)button];

    /// <summary>Pointer position in window pixels, (0, 0) at the top left.</summary>
    public Vector2 MousePosition => snapshot.mousePosition;

    /// <summary>Pointer movement this frame in pixels (+y is down).</summary>
    public Vector2 MouseDelta => snapshot.mouseDelta;

    /// <summary>Wheel movement this frame in notches (+ away from the user).</summary>
    public float Wheel => snapshot.wheel;

    /// <summary>The touches held this frame or ended in it.</summary>
    public int TouchCount => snapshot.touchCount;

    public TouchPoint GetTouch(int index)
    {
        if ((uint)index >= (uint)snapshot.touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"There are {snapshot.touchCount} touches.");
        }

        return snapshot.touches[index];
    }

    /// <summary>
    /// True when the mouse pointer (while the cursor is free) or a touch is over a widget that takes
    /// pointer events, as the user interface found at the start of this frame.
    /// </summary>
    public bool PointerOverUi { get; internal set; }

    /// <summary>
    /// True from the frame in which a mouse press or a touch began over a widget to the frame in which it
    /// ended: the user interface took it, so the world should ignore those mouse buttons.
    /// </summary>
    public bool PressTakenByUi { get; internal set; }

    /// <summary>Locked: the cursor is hidden and held in the window, movement still counts.</summary>
    public bool CursorLocked
    {
        get => cursorLocked;
        set
        {
            cursorLocked = value;
            source.SetCursorLocked(value);
        }
    }

    /// <summary>Text typed this frame, in order; control keys such as Backspace and Enter are keys, not text.</summary>
    public ReadOnlySpan<char> TypedText => snapshot.typed.AsSpan(0, snapshot.typedCount);

    /// <summary>
    /// A named axis: "Mouse X" and "Mouse Y" (mouse movement this frame, 0.1 per pixel, +y up),
    /// "Wheel", "Keys X" (D or Right minus A or Left) and "Keys Y" (W or Up minus S or Down).
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => snapshot.mouseDelta.X * MOUSE_AXIS_PER_PIXEL,
        "Mouse Y" => -snapshot.mouseDelta.Y * MOUSE_AXIS_PER_PIXEL,
        "Wheel" => snapshot.wheel,
        "Keys X" => Either(Key.D, Key.Right) - Either(Key.A, Key.Left),
        "Keys Y" => Either(Key.W, Key.Up) - Either(Key.S, Key.Down),
        _ => throw new ArgumentException($"There is no input axis named '{name}'.", nameof(name)),
    };

    /// <summary>Reads the source for a new frame; called by the host at the start of each frame.</summary>
    internal void Update()
    {
        Array.Copy(snapshot.keysHeld, heldBefore, heldBefore.Length);
        Array.Copy(snapshot.buttonsHeld, buttonsBefore, buttonsBefore.Length);
        snapshot.ClearEvents();
        source.Poll(snapshot);
        for (int i = 0; i < pressed.Length; i++)
        {
            bool held = snapshot.keysHeld[i];
            pressed[i] = snapshot.keysWentDown[i] || (held && !heldBefore[i]);
            released[i] = snapshot.keysWentUp[i] || (!held && heldBefore[i]);
        }

        for (int i = 0; i < buttonsPressed.Length; i++)
        {
            bool held = snapshot.buttonsHeld[i];
            buttonsPressed[i] = snapshot.buttonsWentDown[i] || (held && !buttonsBefore[i]);
            buttonsReleased[i] = snapshot.buttonsWentUp[i] || (!held && buttonsBefore[i]);
        }
    }

    private float Either(Key a, Key b) => IsHeld(a) || IsHeld(b) ? 1f : 0f;
}
