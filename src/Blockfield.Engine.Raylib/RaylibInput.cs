using Raylib_cs;

namespace Blockfield.Engine.Raylib;

// The engine's key and button names are meant, raylib's are spelled out.
using Key = Blockfield.Engine.Key;

/// <summary>
/// Keyboard and mouse of the window. raylib samples them when a frame is shown, so each poll
/// reports what changed during the frame that was just drawn.
/// </summary>
public sealed class RaylibInput : IInputSource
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

    private readonly RaylibTouches touches = new();

    /// <summary>The raylib key read for an engine key (<see cref="KeyboardKey.Null"/> for <see cref="Key.None"/>).</summary>
    public static KeyboardKey ToRaylib(Key key) => Keys[(int)key];

    public void Poll(InputSnapshot snapshot)
    {
        for (int i = 1; i < Keys.Length; i++)
        {
            KeyboardKey key = Keys[i];
            snapshot.keysHeld[i] = Raylib_cs.Raylib.IsKeyDown(key);
            snapshot.keysWentDown[i] = Raylib_cs.Raylib.IsKeyPressed(key);
            snapshot.keysWentUp[i] = Raylib_cs.Raylib.IsKeyReleased(key);
        }

        // A key pressed and let go between two polls leaves no trace in the key states, only in
        // raylib's queue of presses: a quick tap, or any tap while frames are slow, still counts
        // as a press (and a release, since the key is no longer held).
        for (int code = Raylib_cs.Raylib.GetKeyPressed(); code != 0; code = Raylib_cs.Raylib.GetKeyPressed())
        {
            int i = (uint)code < (uint)EngineKeys.Length ? EngineKeys[code] : 0;
            if (i != 0 && !snapshot.keysWentDown[i])
            {
                snapshot.keysWentDown[i] = true;
                snapshot.keysWentUp[i] |= !snapshot.keysHeld[i];
            }
        }

        for (int i = 0; i < Buttons.Length; i++)
        {
            Raylib_cs.MouseButton button = Buttons[i];
            snapshot.buttonsHeld[i] = Raylib_cs.Raylib.IsMouseButtonDown(button);
            snapshot.buttonsWentDown[i] = Raylib_cs.Raylib.IsMouseButtonPressed(button);
            snapshot.buttonsWentUp[i] = Raylib_cs.Raylib.IsMouseButtonReleased(button);
        }

        // raylib's queue of typed characters, already mapped by the keyboard layout.
        for (int codepoint = Raylib_cs.Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib_cs.Raylib.GetCharPressed())
        {
            snapshot.AddTyped(codepoint);
        }

        snapshot.mousePosition = Raylib_cs.Raylib.GetMousePosition();
        snapshot.mouseDelta = Raylib_cs.Raylib.GetMouseDelta();
        snapshot.wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        touches.Poll(snapshot);
    }

    /// <summary>A locked cursor is hidden and held in the window; raylib still reports its movement.</summary>
    public void SetCursorLocked(bool locked)
    {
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
