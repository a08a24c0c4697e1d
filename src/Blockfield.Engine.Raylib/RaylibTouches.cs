using System.Numerics;

namespace Blockfield.Engine.Raylib;

using Blockfield.Engine.Input;

/// <summary>
/// The window's touch points as engine touches: raylib lists the fingers down now, so a finger is
/// reported as begun in the first poll that lists it and as ended, at its last position, in the first
/// poll that no longer does. raylib keeps touch point 0 at the cursor, and where a platform counts
/// the pressed mouse as that touch, it would be a second pointer for one click; so a point at the
/// cursor is left to the mouse. (On the desktop raylib lists no touches; touch screens there arrive
/// as mouse clicks.)
/// </summary>
public sealed class RaylibTouches
{
    private readonly TouchPoint[] previous = new TouchPoint[InputSnapshot.MAX_TOUCHES];
    private readonly TouchPoint[] current = new TouchPoint[InputSnapshot.MAX_TOUCHES];
    private int previousCount;

    /// <summary>Reads raylib's touch points into <paramref name="snapshot"/>'s touch list, replacing it.</summary>
    public void Poll(InputSnapshot snapshot)
    {
        int count = Math.Min(Raylib_cs.Raylib.GetTouchPointCount(), InputSnapshot.MAX_TOUCHES);
        Vector2 mouse = Raylib_cs.Raylib.GetMousePosition();
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var position = Raylib_cs.Raylib.GetTouchPosition(i);
            if (Vector2.DistanceSquared(position, mouse) >= 0.25f)
            {
                current[n++] = new TouchPoint { id = Raylib_cs.Raylib.GetTouchPointId(i), position = position };
            }
        }

        Update(snapshot, current.AsSpan(0, n));
    }

    /// <summary>Turns the fingers down now into the snapshot's touches: begun, held, and ended since the last call.</summary>
    internal void Update(InputSnapshot snapshot, ReadOnlySpan<TouchPoint> down)
    {
        snapshot.touchCount = 0;
        foreach (var touch in down)
        {
            if (snapshot.touchCount == InputSnapshot.MAX_TOUCHES)
            {
                break;
            }

            var reported = touch;
            reported.began = IndexIn(previous.AsSpan(0, previousCount), touch.id) < 0;
            reported.ended = false;
            snapshot.touches[snapshot.touchCount++] = reported;
        }

        for (int i = 0; i < previousCount && snapshot.touchCount < InputSnapshot.MAX_TOUCHES; i++)
        {
            if (IndexIn(down, previous[i].id) < 0)
            {
                var lifted = previous[i];
                lifted.began = false;
                lifted.ended = true;
                snapshot.touches[snapshot.touchCount++] = lifted;
            }
        }

        previousCount = Math.Min(down.Length, previous.Length);
        down.Slice(0, previousCount).CopyTo(previous);
    }

    private static int IndexIn(ReadOnlySpan<TouchPoint> touches, int id)
    {
        for (int i = 0; i < touches.Length; i++)
        {
            if (touches[i].id == id)
            {
                return i;
            }
        }

        return -1;
    }
}
