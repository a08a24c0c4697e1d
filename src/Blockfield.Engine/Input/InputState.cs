using System.Numerics;

namespace Blockfield.Engine.Input;

/// <summary>The input of the current frame: keys and buttons held, pressed this frame, released this frame; the mouse.</summary>
public sealed class InputState
{
    /// <summary>Axis units per pixel of mouse movement for "Mouse X" and "Mouse Y".</summary>
    public const float MOUSE_AXIS_PER_PIXEL = 0.1f;

    /// <summary>Events held back for later frames at most; past it the oldest are dropped (the held states still catch up).</summary>
    public const int MAX_CARRIED_EVENTS = 256;

    private readonly IInputSource source;
    private readonly InputSnapshot snapshot = new();
    private readonly Flags keys = new(InputSnapshot.KeyCount);
    private readonly Flags buttons = new(InputSnapshot.BUTTON_COUNT);
    private readonly Flags pad = new(InputSnapshot.GamepadButtonCount);
    private readonly List<InputEvent> carried = new();
    private readonly List<InputEvent> work = new();
    private bool cursorLocked;

    internal InputState(IInputSource source) => this.source = source;

    /// <summary>True from the frame in which the key went down to the frame before the one in which it went up.</summary>
    public bool IsHeld(Key key) => keys.held[(int)key];

    /// <summary>True in the frame in which the key went down.</summary>
    public bool WasPressed(Key key) => keys.pressed[(int)key];

    /// <summary>True in the frame in which the key went up.</summary>
    public bool WasReleased(Key key) => keys.released[(int)key];

    /// <summary>True from the frame in which the mouse button went down to the frame before the one in which it went up.</summary>
    public bool IsHeld(MouseButton button) => buttons.held[(int)button];

    /// <summary>True in the frame in which the mouse button went down.</summary>
    public bool WasPressed(MouseButton button) => buttons.pressed[(int)button];

    /// <summary>True in the frame in which the mouse button went up.</summary>
    public bool WasReleased(MouseButton button) => buttons.released[(int)button];

    /// <summary>A stick deflection below this (of 1) counts as none; above it the rest is stretched back to 0..1.</summary>
    public const float GAMEPAD_DEAD_ZONE = 0.15f;

    /// <summary>True while a gamepad is connected.</summary>
    public bool GamepadConnected => snapshot.gamepadConnected;

    /// <summary>True from the frame in which the gamepad button went down to the frame before the one in which it went up.</summary>
    public bool IsHeld(GamepadButton button) => pad.held[(int)button];

    /// <summary>True in the frame in which the gamepad button went down.</summary>
    public bool WasPressed(GamepadButton button) => pad.pressed[(int)button];

    /// <summary>True in the frame in which the gamepad button went up.</summary>
    public bool WasReleased(GamepadButton button) => pad.released[(int)button];

    /// <summary>An axis as the gamepad reports it (0 without a gamepad); the sticks without a dead zone.</summary>
    public float GetGamepadAxis(GamepadAxis axis) => snapshot.gamepadConnected ? snapshot.gamepadAxes[(int)axis] : 0f;

    /// <summary>
    /// A stick's deflection, +x right and +y up, inside the unit circle, with a round dead zone of
    /// <see cref="GAMEPAD_DEAD_ZONE"/> so a stick at rest that does not quite centre moves nothing.
    /// </summary>
    public Vector2 GetGamepadStick(bool left)
    {
        var v = left
            ? new Vector2(GetGamepadAxis(GamepadAxis.LeftX), GetGamepadAxis(GamepadAxis.LeftY))
            : new Vector2(GetGamepadAxis(GamepadAxis.RightX), GetGamepadAxis(GamepadAxis.RightY));
        float length = v.Length();
        if (!(length > GAMEPAD_DEAD_ZONE))
        {
            return Vector2.Zero;
        }

        float stretched = MathF.Min((length - GAMEPAD_DEAD_ZONE) / (1f - GAMEPAD_DEAD_ZONE), 1f);
        return v * (stretched / length);
    }

    /// <summary>The events the source reported for this frame, oldest first (before any was held back for a later frame).</summary>
    public ReadOnlySpan<InputEvent> Events => snapshot.Events;

    /// <summary>Key and button changes waiting for a later frame, because their key or button already changed in this one.</summary>
    public int CarriedEventCount => carried.Count;

    /// <summary>Pointer position in window pixels, (0, 0) at the top left.</summary>
    public Vector2 MousePosition => snapshot.mousePosition;

    /// <summary>Pointer movement this frame in pixels (+y is down).</summary>
    public Vector2 MouseDelta => snapshot.mouseDelta;

    /// <summary>Wheel movement this frame in notches (+ away from the user).</summary>
    public float Wheel => snapshot.wheel;

    /// <summary>The touches held this frame or ended in it.</summary>
    public int TouchCount => snapshot.touchCount;

    /// <summary>The touch at <paramref name="index"/>, from 0 to <see cref="TouchCount"/> - 1; another index throws.</summary>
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

    /// <summary>
    /// Reads the source for a new frame; called by the host at the start of each frame. The flags come
    /// from the events in order, held-back ones first: each key and button is pressed at most once a
    /// frame, and a change after its press waits for the next frame. So a press and release between two
    /// frames is a press in this frame (held in it) and a release in the next, and two quick clicks are
    /// two presses.
    /// </summary>
    internal void Update()
    {
        snapshot.ClearEvents();
        source.Poll(snapshot);
        keys.BeginFrame();
        buttons.BeginFrame();
        pad.BeginFrame();

        work.Clear();
        work.AddRange(carried);
        carried.Clear();
        foreach (var e in snapshot.Events)
        {
            if (e.IsKey || e.IsButton || e.IsGamepad)
            {
                work.Add(e);
            }
        }

        foreach (var e in work)
        {
            var flags = e.IsKey ? keys : e.IsButton ? buttons : pad;
            if ((uint)e.code >= (uint)flags.held.Length)
            {
                continue;
            }

            if (!flags.Apply(e.code, e.IsDown))
            {
                carried.Add(e);
            }
        }

        if (carried.Count > MAX_CARRIED_EVENTS)
        {
            carried.RemoveRange(0, carried.Count - MAX_CARRIED_EVENTS);
        }

        // A source that only reports states, or whose events overflowed, still ends up where it says.
        keys.FollowSource(snapshot.keysHeld);
        buttons.FollowSource(snapshot.buttonsHeld);
        pad.FollowSource(snapshot.gamepadHeld);
    }

    private float Either(Key a, Key b) => IsHeld(a) || IsHeld(b) ? 1f : 0f;

    /// <summary>The derived states of one kind of input (keys or mouse buttons), indexed by code.</summary>
    private sealed class Flags(int count)
    {
        public readonly bool[] held = new bool[count];
        public readonly bool[] pressed = new bool[count];
        public readonly bool[] released = new bool[count];

        /// <summary>Has a change waiting for a later frame: its later events wait too, to keep their order.</summary>
        private readonly bool[] waiting = new bool[count];

        public void BeginFrame()
        {
            Array.Clear(pressed);
            Array.Clear(released);
            Array.Clear(waiting);
        }

        /// <summary>
        /// Applies a down or up; false when it has to wait for the next frame. A frame takes a release,
        /// a press, or a release then a press; a change after a press waits, so a tap shorter than a
        /// frame is held through the frame of its press.
        /// </summary>
        public bool Apply(int code, bool down)
        {
            if (waiting[code])
            {
                return false;
            }

            if (held[code] == down)
            {
                // A down while down (or an up while up) changes nothing.
                return true;
            }

            if (pressed[code])
            {
                waiting[code] = true;
                return false;
            }

            held[code] = down;
            (down ? pressed : released)[code] = true;
            return true;
        }

        public void FollowSource(bool[] sourceHeld)
        {
            for (int i = 0; i < held.Length; i++)
            {
                if (!waiting[i] && !pressed[i] && held[i] != sourceHeld[i])
                {
                    Apply(i, sourceHeld[i]);
                }
            }
        }
    }
}
