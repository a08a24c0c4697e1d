using System.Numerics;

namespace Blockfield.Engine.Input;

/// <summary>One finger on the screen as an input source reports it.</summary>
public struct TouchPoint
{
    /// <summary>0 or more; stays the same from the touch's start to its end; ids of ended touches may come back.</summary>
    public int id;

    /// <summary>Window pixels, (0, 0) at the top left.</summary>
    public Vector2 position;

    /// <summary>The finger came down since the last report.</summary>
    public bool began;

    /// <summary>The finger went up since the last report; <see cref="position"/> is where it left.</summary>
    public bool ended;
}
