using System.Numerics;

namespace Blockfield.Engine.Input;

/// <summary>
/// Input that a test writes: each change is reported, in the order written, to the next frame's input
/// state. Every change is an event one millisecond after the one before, on a clock of its own.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputSnapshot pending = new();
    private long eventCount;

    /// <summary>The last lock state the game asked for.</summary>
    public bool CursorLocked { get; private set; }

    /// <summary>Holds the key down from the next frame until <see cref="Release(Key)"/>.</summary>
    public void Press(Key key) => pending.AddKey(key, true, NextTime());

    /// <summary>The key goes up, after every event scripted before it.</summary>
    public void Release(Key key) => pending.AddKey(key, false, NextTime());

    /// <summary>Presses and releases the key before the next frame: it counts as pressed in that frame and released in the one after.</summary>
    public void Tap(Key key)
    {
        Press(key);
        Release(key);
    }

    /// <summary>The mouse button goes down, after every event scripted before it.</summary>
    public void Press(MouseButton button) => pending.AddButton(button, true, NextTime());

    /// <summary>The mouse button goes up, after every event scripted before it.</summary>
    public void Release(MouseButton button) => pending.AddButton(button, false, NextTime());

    /// <summary>A click quicker than a frame: pressed in the next frame, released in the one after.</summary>
    public void Click(MouseButton button)
    {
        Press(button);
        Release(button);
    }

    /// <summary>Moves the pointer by (dx, dy) pixels (+y down), reported as the next frame's movement.</summary>
    public void MoveMouse(float dx, float dy)
    {
        pending.mouseDelta += new Vector2(dx, dy);
        pending.mousePosition += new Vector2(dx, dy);
    }

    /// <summary>Puts the pointer at <paramref name="position"/> in window pixels for the next report.</summary>
    public void SetMousePosition(Vector2 position) => pending.mousePosition = position;

    /// <summary>Connects or disconnects the gamepad; a disconnected one lets go of its buttons and centres its axes.</summary>
    public void ConnectGamepad(bool connected)
    {
        pending.gamepadConnected = connected;
        if (!connected)
        {
            Array.Clear(pending.gamepadAxes);
            for (int i = 0; i < pending.gamepadHeld.Length; i++)
            {
                if (pending.gamepadHeld[i])
                {
                    pending.AddGamepadButton((GamepadButton)i, false, NextTime());
                }
            }
        }
    }

    /// <summary>Holds the gamepad's axis at <paramref name="value"/> from the next frame on.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) => pending.gamepadAxes[(int)axis] = value;

    /// <summary>The gamepad button goes down, after every event scripted before it.</summary>
    public void Press(GamepadButton button) => pending.AddGamepadButton(button, true, NextTime());

    /// <summary>The gamepad button goes up, after every event scripted before it.</summary>
    public void Release(GamepadButton button) => pending.AddGamepadButton(button, false, NextTime());

    /// <summary>Turns the wheel by <paramref name="notches"/> (+ away from the user), after every event scripted before it.</summary>
    public void Scroll(float notches) => pending.AddWheel(notches, NextTime());

    /// <summary>Types <paramref name="text"/>, reported as the next frame's typed text.</summary>
    public void Type(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            pending.AddTyped(char.ConvertToUtf32(text, i));
            if (char.IsHighSurrogate(text[i]))
            {
                i++;
            }
        }
    }

    /// <summary>Puts finger <paramref name="id"/> (0 or more) down at <paramref name="position"/> (window pixels); it is held until <see cref="EndTouch"/>.</summary>
    public void BeginTouch(int id, Vector2 position)
    {
        // Negative ids are left to the mouse's pointer.
        ArgumentOutOfRangeException.ThrowIfNegative(id);
        if (pending.IndexOfTouch(id) >= 0)
        {
            throw new InvalidOperationException($"Touch {id} is already down.");
        }

        if (pending.touchCount == InputSnapshot.MAX_TOUCHES)
        {
            throw new InvalidOperationException($"At most {InputSnapshot.MAX_TOUCHES} touches are reported.");
        }

        pending.touches[pending.touchCount++] = new TouchPoint { id = id, position = position, began = true };
    }

    /// <summary>Moves the touch <paramref name="id"/> to <paramref name="position"/> in window pixels.</summary>
    public void MoveTouch(int id, Vector2 position) => pending.touches[TouchSlot(id)].position = position;

    /// <summary>Lifts the finger; the next frame still reports it, as ended, at its last position.</summary>
    public void EndTouch(int id) => pending.touches[TouchSlot(id)].ended = true;

    private int TouchSlot(int id)
    {
        int slot = pending.IndexOfTouch(id);
        if (slot < 0 || pending.touches[slot].ended)
        {
            throw new InvalidOperationException($"Touch {id} is not down.");
        }

        return slot;
    }

    void IInputSource.Poll(InputSnapshot snapshot)
    {
        Array.Copy(pending.keysHeld, snapshot.keysHeld, snapshot.keysHeld.Length);
        Array.Copy(pending.keysWentDown, snapshot.keysWentDown, snapshot.keysWentDown.Length);
        Array.Copy(pending.keysWentUp, snapshot.keysWentUp, snapshot.keysWentUp.Length);
        Array.Copy(pending.buttonsHeld, snapshot.buttonsHeld, snapshot.buttonsHeld.Length);
        Array.Copy(pending.buttonsWentDown, snapshot.buttonsWentDown, snapshot.buttonsWentDown.Length);
        Array.Copy(pending.buttonsWentUp, snapshot.buttonsWentUp, snapshot.buttonsWentUp.Length);
        snapshot.gamepadConnected = pending.gamepadConnected;
        Array.Copy(pending.gamepadAxes, snapshot.gamepadAxes, snapshot.gamepadAxes.Length);
        Array.Copy(pending.gamepadHeld, snapshot.gamepadHeld, snapshot.gamepadHeld.Length);
        snapshot.mousePosition = pending.mousePosition;
        snapshot.mouseDelta = pending.mouseDelta;
        snapshot.wheel = pending.wheel;
        foreach (var e in pending.Events)
        {
            snapshot.Append(e);
        }

        Array.Copy(pending.touches, snapshot.touches, pending.touchCount);
        snapshot.touchCount = pending.touchCount;
        Array.Copy(pending.typed, snapshot.typed, pending.typedCount);
        snapshot.typedCount = pending.typedCount;
        pending.ClearEvents();
    }

    private double NextTime() => ++eventCount * 0.001;

    void IInputSource.SetCursorLocked(bool locked) => CursorLocked = locked;
}
