using System.Numerics;

namespace Blockfield.Engine.UI;

/// <summary>What a pointer did: which pointer, where it is and where its press began, in window pixels.</summary>
public readonly record struct PointerEvent(int pointerId, Vector2 position, Vector2 delta, Vector2 pressPosition)
{
    /// <summary>The pointer id of the mouse; touches use their own ids, 0 and up.</summary>
    public const int MOUSE = -1;

    /// <summary>True for the mouse, false for a touch.</summary>
    public bool IsMouse => pointerId == MOUSE;
}
