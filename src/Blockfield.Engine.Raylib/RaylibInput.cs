using Raylib_cs;

namespace Blockfield.Engine.Raylib;

using Blockfield.Engine.Input;
using Blockfield.Engine.Runtime;

// The engine's key and button names are meant, raylib's are spelled out.
using Key = Blockfield.Engine.Input.Key;

/// <summary>
/// Keyboard and mouse of the window, reported as events: keys from raylib's queue of presses and its
/// key states, mouse buttons from the X server's raw events (or raylib's states where those are not to
/// be had), the wheel, pointer and touches from raylib. raylib samples them when a frame is shown, so
/// each poll reports what changed during the frame that was just drawn.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly KeyboardKey[] Keys = BuildKeyTable();

    /// <summary>The engine key for each raylib key code (0 where the engine has none).</summary>
    private static readonly int[] EngineKeys = BuildEngineKeyTable();

    private static readonly Raylib_cs.MouseButton[] Buttons =
    {
        Raylib_cs.MouseButton.Left,
        Raylib_cs.MouseButton.Right,
        Raylib_cs.MouseButton.Middle,
    };

    /// <summary>raylib's button for each engine gamepad button, in the engine's order.</summary>
    private static readonly Raylib_cs.GamepadButton[] PadButtons =
    {
        Raylib_cs.GamepadButton.RightFaceDown, Raylib_cs.GamepadButton.RightFaceRight,
        Raylib_cs.GamepadButton.RightFaceLeft, Raylib_cs.GamepadButton.RightFaceUp,
        Raylib_cs.GamepadButton.LeftTrigger1, Raylib_cs.GamepadButton.RightTrigger1,
        Raylib_cs.GamepadButton.LeftTrigger2, Raylib_cs.GamepadButton.RightTrigger2,
        Raylib_cs.GamepadButton.MiddleLeft, Raylib_cs.GamepadButton.MiddleRight,
        Raylib_cs.GamepadButton.LeftThumb, Raylib_cs.GamepadButton.RightThumb,
        Raylib_cs.GamepadButton.LeftFaceUp, Raylib_cs.GamepadButton.LeftFaceDown,
        Raylib_cs.GamepadButton.LeftFaceLeft, Raylib_cs.GamepadButton.LeftFaceRight,
    };

    private static readonly double TicksToSeconds = 1.0 / SystemClock.TicksPerSecond;

    private readonly RaylibTouches touches = new();
    private readonly XInputButtons? rawButtons;
    private readonly List<XInputButtons.Change> changes = new();
    private bool cursorLocked;

    /// <summary>Reads the mouse buttons from the X server's raw events where it can (see <see cref="RawButtons"/>), else from raylib's states.</summary>
    public RaylibInput(bool useRawButtons = true)
    {
        if (useRawButtons)
        {
            rawButtons = XInputButtons.TryOpen();
        }

        Log.Message(rawButtons != null
            ? "Mouse buttons: raw events of the X input extension"
            : "Mouse buttons: polled once a frame");
    }

    /// <summary>True when every mouse button change arrives as an event of its own, so none between two frames is lost.</summary>
    public bool RawButtons => rawButtons != null;

    /// <summary>The raylib key read for an engine key (<see cref="KeyboardKey.Null"/> for <see cref="Key.None"/>).</summary>
    public static KeyboardKey ToRaylib(Key key) => Keys[(int)key];

    public void Poll(InputSnapshot snapshot)
    {
        double now = SystemClock.Timestamp() * TicksToSeconds;
        PollKeys(snapshot, now);
        if (rawButtons != null)
        {
            ReadRawButtons(snapshot);
        }
        else
        {
            PollButtons(snapshot, now);
        }

        // raylib's queue of typed characters, already mapped by the keyboard layout.
        for (int codepoint = Raylib_cs.Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib_cs.Raylib.GetCharPressed())
        {
            snapshot.AddTyped(codepoint);
        }

        PollGamepad(snapshot, now);
        snapshot.mousePosition = Raylib_cs.Raylib.GetMousePosition();
        snapshot.mouseDelta = Raylib_cs.Raylib.GetMouseDelta();
        snapshot.AddWheel(Raylib_cs.Raylib.GetMouseWheelMove(), now);
        touches.Poll(snapshot);
    }

    public void Dispose() => rawButtons?.Dispose();

    /// <summary>
    /// Keys come from raylib's queue of presses, so a key pressed and let go between two polls, which
    /// leaves no trace in the key states, still counts: each queued press is a down (after an up if the
    /// key was down), and a key whose state then differs from raylib's ends with one more change.
    /// </summary>
    private static void PollKeys(InputSnapshot snapshot, double now)
    {
        for (int code = Raylib_cs.Raylib.GetKeyPressed(); code != 0; code = Raylib_cs.Raylib.GetKeyPressed())
        {
            int i = (uint)code < (uint)EngineKeys.Length ? EngineKeys[code] : 0;
            if (i == 0)
            {
                continue;
            }

            if (snapshot.keysHeld[i])
            {
                snapshot.AddKey((Key)i, false, now);
            }

            snapshot.AddKey((Key)i, true, now);
        }

        for (int i = 1; i < Keys.Length; i++)
        {
            bool held = Raylib_cs.Raylib.IsKeyDown(Keys[i]);
            if (held != snapshot.keysHeld[i])
            {
                snapshot.AddKey((Key)i, held, now);
            }
        }
    }

    /// <summary>
    /// The first gamepad, polled: raylib reads it once a frame. Its sticks' y axes point down and its
    /// triggers run from -1 (let go) to 1; the engine's point up and run from 0. A trigger counts as
    /// a button past half way.
    /// </summary>
    private static void PollGamepad(InputSnapshot snapshot, double now)
    {
        bool connected = Raylib_cs.Raylib.IsGamepadAvailable(0);
        snapshot.gamepadConnected = connected;
        if (!connected)
        {
            Array.Clear(snapshot.gamepadAxes);
        }
        else
        {
            snapshot.gamepadAxes[(int)GamepadAxis.LeftX] = Raylib_cs.Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
            snapshot.gamepadAxes[(int)GamepadAxis.LeftY] = -Raylib_cs.Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY);
            snapshot.gamepadAxes[(int)GamepadAxis.RightX] = Raylib_cs.Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX);
            snapshot.gamepadAxes[(int)GamepadAxis.RightY] = -Raylib_cs.Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY);
            snapshot.gamepadAxes[(int)GamepadAxis.LeftTrigger] = (Raylib_cs.Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            snapshot.gamepadAxes[(int)GamepadAxis.RightTrigger] = (Raylib_cs.Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
        }

        for (int i = 0; i < PadButtons.Length; i++)
        {
            bool held = connected && Raylib_cs.Raylib.IsGamepadButtonDown(0, PadButtons[i]);
            if ((GamepadButton)i == GamepadButton.LeftTrigger)
            {
                held |= connected && snapshot.gamepadAxes[(int)GamepadAxis.LeftTrigger] > 0.5f;
            }
            else if ((GamepadButton)i == GamepadButton.RightTrigger)
            {
                held |= connected && snapshot.gamepadAxes[(int)GamepadAxis.RightTrigger] > 0.5f;
            }

            if (held != snapshot.gamepadHeld[i])
            {
                snapshot.AddGamepadButton((GamepadButton)i, held, now);
            }
        }
    }

    private static void PollButtons(InputSnapshot snapshot, double now)
    {
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool held = Raylib_cs.Raylib.IsMouseButtonDown(Buttons[i]);
            if (held != snapshot.buttonsHeld[i])
            {
                snapshot.AddButton((MouseButton)i, held, now);
            }
        }
    }

    /// <summary>
    /// The raw events arrive whatever window has the focus: a press counts only while our window has the
    /// focus and the pointer is in it (or the cursor is locked to it); a release always ends a press we
    /// counted, so no button stays down, and losing the focus lets go of every button.
    /// </summary>
    private void ReadRawButtons(InputSnapshot snapshot)
    {
        if (!rawButtons!.TracksPointer)
        {
            rawButtons.FollowWindow(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        }

        changes.Clear();
        rawButtons.Drain(changes);
        bool focused = Raylib_cs.Raylib.IsWindowFocused();
        bool pointerHere = rawButtons.TracksPointer || PointerInWindow();
        foreach (var change in changes)
        {
            int i = change.button switch { 1 => (int)MouseButton.Left, 2 => (int)MouseButton.Middle, 3 => (int)MouseButton.Right, _ => -1 };
            bool ours = focused && (cursorLocked || (change.inside && pointerHere));
            if (i < 0 || change.down == snapshot.buttonsHeld[i] || (change.down && !ours))
            {
                continue;
            }

            snapshot.AddButton((MouseButton)i, change.down, change.time);
        }

        if (!Raylib_cs.Raylib.IsWindowFocused())
        {
            double now = SystemClock.Timestamp() * TicksToSeconds;
            for (int i = 0; i < Buttons.Length; i++)
            {
                if (snapshot.buttonsHeld[i])
                {
                    snapshot.AddButton((MouseButton)i, false, now);
                }
            }
        }
    }

    private static bool PointerInWindow()
    {
        var p = Raylib_cs.Raylib.GetMousePosition();
        return p.X >= 0f && p.Y >= 0f && p.X < Raylib_cs.Raylib.GetScreenWidth() && p.Y < Raylib_cs.Raylib.GetScreenHeight();
    }

    /// <summary>A locked cursor is hidden and held in the window; raylib still reports its movement.</summary>
    public void SetCursorLocked(bool locked)
    {
        cursorLocked = locked;
        if (locked)
        {
            Raylib_cs.Raylib.DisableCursor();
        }
        else
        {
            Raylib_cs.Raylib.EnableCursor();
        }
    }

    private static int[] BuildEngineKeyTable()
    {
        int largest = 0;
        foreach (KeyboardKey key in Keys)
        {
            largest = Math.Max(largest, (int)key);
        }

        var table = new int[largest + 1];
        for (int i = 1; i < Keys.Length; i++)
        {
            table[(int)Keys[i]] = i;
        }

        return table;
    }

    private static KeyboardKey[] BuildKeyTable()
    {
        var table = new KeyboardKey[InputSnapshot.KeyCount];
        for (Key k = Key.A; k <= Key.Z; k++)
        {
            table[(int)k] = KeyboardKey.A + (k - Key.A);
        }

        for (Key k = Key.Digit0; k <= Key.Digit9; k++)
        {
            table[(int)k] = KeyboardKey.Zero + (k - Key.Digit0);
        }

        for (Key k = Key.F1; k <= Key.F12; k++)
        {
            table[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        }

        (Key, KeyboardKey)[] named =
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Space, KeyboardKey.Space),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        };
        foreach (var (key, raylibKey) in named)
        {
            table[(int)key] = raylibKey;
        }

        for (int i = 1; i < table.Length; i++)
        {
            if (table[i] == KeyboardKey.Null)
            {
                throw new InvalidOperationException($"The key {(Key)i} has no raylib key.");
            }
        }

        return table;
    }
}
