using System.Numerics;

namespace Blockfield.Engine.Input;

/// <summary>
/// What an input source reports once per frame: the key, button and wheel events since the last report
/// in the order they happened, which keys and buttons are held now and which went down or up (kept by
/// the Add methods from the events), and the mouse. The input state derives its flags from the events,
/// so a press and release between two reports is one press, not none.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>The number of keys the engine knows (<see cref="Key"/>), the length of the key arrays.</summary>
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;
    /// <summary>The number of mouse buttons reported (left, right, middle).</summary>
    public const int BUTTON_COUNT = 3;
    /// <summary>The number of gamepad buttons (<see cref="GamepadButton"/>), the length of <see cref="gamepadHeld"/>.</summary>
    public static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;
    /// <summary>The number of gamepad axes (<see cref="GamepadAxis"/>), the length of <see cref="gamepadAxes"/>.</summary>
    public static readonly int GamepadAxisCount = Enum.GetValues<GamepadAxis>().Length;
    /// <summary>The most touches one report holds.</summary>
    public const int MAX_TOUCHES = 10;

    /// <summary>Events one report keeps; a flood past it still updates the held states, whose ends the input state follows.</summary>
    public const int MAX_EVENTS = 256;

    private readonly InputEvent[] events = new InputEvent[MAX_EVENTS];
    private int eventCount;

    /// <summary>Keys held at the end of the report, by <see cref="Key"/>.</summary>
    public readonly bool[] keysHeld = new bool[KeyCount];
    /// <summary>Keys that went down at least once since the last report.</summary>
    public readonly bool[] keysWentDown = new bool[KeyCount];
    /// <summary>Keys that went up at least once since the last report.</summary>
    public readonly bool[] keysWentUp = new bool[KeyCount];
    /// <summary>Mouse buttons held at the end of the report, by <see cref="MouseButton"/>.</summary>
    public readonly bool[] buttonsHeld = new bool[BUTTON_COUNT];
    /// <summary>Mouse buttons that went down at least once since the last report.</summary>
    public readonly bool[] buttonsWentDown = new bool[BUTTON_COUNT];
    /// <summary>Mouse buttons that went up at least once since the last report.</summary>
    public readonly bool[] buttonsWentUp = new bool[BUTTON_COUNT];

    /// <summary>True while a gamepad is connected; its axes and buttons are those of the first one.</summary>
    public bool gamepadConnected;

    /// <summary>The gamepad's axes now, by <see cref="GamepadAxis"/>, without any dead zone.</summary>
    public readonly float[] gamepadAxes = new float[GamepadAxisCount];

    /// <summary>The gamepad's buttons held now, by <see cref="GamepadButton"/>.</summary>
    public readonly bool[] gamepadHeld = new bool[GamepadButtonCount];

    /// <summary>Pointer position in window pixels, (0, 0) at the top left.</summary>
    public Vector2 mousePosition;

    /// <summary>Pointer movement in pixels since the last report (+y is down); also while the cursor is locked.</summary>
    public Vector2 mouseDelta;

    /// <summary>Wheel movement since the last report, in notches (+ away from the user).</summary>
    public float wheel;

    /// <summary>
    /// The touches held now or ended since the last report, the first <see cref="touchCount"/> entries.
    /// A source that rebuilds the list each report sets <see cref="touchCount"/> to 0 first.
    /// </summary>
    public readonly TouchPoint[] touches = new TouchPoint[MAX_TOUCHES];

    /// <summary>How many entries of <see cref="touches"/> this report holds.</summary>
    public int touchCount;

    /// <summary>The events since the last report, oldest first.</summary>
    public ReadOnlySpan<InputEvent> Events => events.AsSpan(0, eventCount);

    /// <summary>A key went down or up at <paramref name="time"/> (seconds on the source's clock).</summary>
    public void AddKey(Key key, bool down, double time)
    {
        int i = (int)key;
        if (key == Key.None || (uint)i >= (uint)KeyCount)
        {
            throw new ArgumentOutOfRangeException(nameof(key), $"{key} is not a key that can be reported.");
        }

        keysHeld[i] = down;
        (down ? keysWentDown : keysWentUp)[i] = true;
        Append(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, i, 0f, time));
    }

    /// <summary>A mouse button went down or up at <paramref name="time"/> (seconds on the source's clock).</summary>
    public void AddButton(MouseButton button, bool down, double time)
    {
        int i = (int)button;
        if ((uint)i >= BUTTON_COUNT)
        {
            throw new ArgumentOutOfRangeException(nameof(button), $"{button} is not a mouse button that can be reported.");
        }

        buttonsHeld[i] = down;
        (down ? buttonsWentDown : buttonsWentUp)[i] = true;
        Append(new InputEvent(down ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, i, 0f, time));
    }

    /// <summary>A gamepad button went down or up at <paramref name="time"/> (seconds on the source's clock).</summary>
    public void AddGamepadButton(GamepadButton button, bool down, double time)
    {
        int i = (int)button;
        if ((uint)i >= (uint)GamepadButtonCount)
        {
            throw new ArgumentOutOfRangeException(nameof(button), $"{button} is not a gamepad button that can be reported.");
        }

        gamepadHeld[i] = down;
        Append(new InputEvent(down ? InputEventKind.GamepadDown : InputEventKind.GamepadUp, i, 0f, time));
    }

    /// <summary>The wheel moved by <paramref name="notches"/> (+ away from the user) at <paramref name="time"/>.</summary>
    public void AddWheel(float notches, double time)
    {
        if (notches == 0f || !float.IsFinite(notches))
        {
            return;
        }

        wheel += notches;
        Append(new InputEvent(InputEventKind.Wheel, 0, notches, time));
    }

    internal void Append(in InputEvent e)
    {
        if (eventCount < MAX_EVENTS)
        {
            events[eventCount++] = e;
        }
    }

    /// <summary>Text typed since the last report, in order (UTF-16), the first <see cref="typedCount"/> characters; what does not fit is dropped.</summary>
    public readonly char[] typed = new char[MAX_TYPED];

    /// <summary>How many characters of <see cref="typed"/> this report holds.</summary>
    public int typedCount;

    /// <summary>The most characters of typed text one report holds.</summary>
    public const int MAX_TYPED = 64;

    /// <summary>Adds one typed character (a codepoint above the basic plane takes two places); false when it does not fit.</summary>
    public bool AddTyped(int codepoint)
    {
        if (codepoint < 0x20 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF) || (codepoint >= 0x7F && codepoint < 0xA0))
        {
            return false;
        }

        int length = codepoint >= 0x10000 ? 2 : 1;
        if (typedCount + length > typed.Length)
        {
            return false;
        }

        if (length == 1)
        {
            typed[typedCount++] = (char)codepoint;
        }
        else
        {
            string pair = char.ConvertFromUtf32(codepoint);
            typed[typedCount++] = pair[0];
            typed[typedCount++] = pair[1];
        }

        return true;
    }

    /// <summary>Clears the since-last-report parts; what is held stays.</summary>
    public void ClearEvents()
    {
        Array.Clear(keysWentDown);
        Array.Clear(keysWentUp);
        Array.Clear(buttonsWentDown);
        Array.Clear(buttonsWentUp);
        mouseDelta = Vector2.Zero;
        wheel = 0f;
        eventCount = 0;
        typedCount = 0;

        // Ended touches were reported once; the held ones lose their start mark.
        int kept = 0;
        for (int i = 0; i < touchCount; i++)
        {
            if (!touches[i].ended)
            {
                touches[kept] = touches[i];
                touches[kept].began = false;
                kept++;
            }
        }

        touchCount = kept;
    }

    /// <summary>The slot of the touch with this id, or -1.</summary>
    public int IndexOfTouch(int id)
    {
        for (int i = 0; i < touchCount; i++)
        {
            if (touches[i].id == id)
            {
                return i;
            }
        }

        return -1;
    }
}
