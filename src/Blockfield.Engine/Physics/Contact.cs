namespace Blockfield.Engine.Physics;

/// <summary>
/// Distances, in world units, that decide when a box touches a surface. They are far above
/// float rounding at the heights and distances a world uses, and far below anything a player sees.
/// </summary>
internal static class Contact
{
    /// <summary>Gap kept between a blocked box and the surface that stopped it, so rounding never puts it inside.</summary>
    public const float SKIN = 0.002f;

    /// <summary>
    /// Overlap across the direction of a move below which a face only touches the box: a box
    /// resting on a floor slides over it, and one pressed against a wall slides along it.
    /// </summary>
    public const float TOUCH = 0.01f;

    /// <summary>
    /// Faces the box is already further inside than this are passed through, so a body caught
    /// in a block (one placed on it) can walk out instead of sticking.
    /// </summary>
    public const float PENETRATION = 0.05f;

    /// <summary>A body is grounded while a surface lies within this distance (plus the skin) below its box.</summary>
    public const float GROUND = 0.02f;

    /// <summary>A move lost to rounding smaller than this is noise (positions near the origin) and is not carried to the next step.</summary>
    public const float ROUNDING_NOISE = 1e-5f;

    /// <summary>No single swept move is longer than this fraction of the box's smallest edge.</summary>
    public const float MAX_MOVE_FRACTION = 0.25f;

    /// <summary>Bounds the work of one step for absurd speeds; the sweep itself cannot tunnel.</summary>
    public const int MAX_SUB_STEPS = 64;

    /// <summary>Ray hits closer together than this are ties, settled by which face looks most towards the ray.</summary>
    public const float RAY_TIE = 1e-5f;

    /// <summary>How far a ray may pass outside a face's edge and still hit it, so a ray along a shared edge hits a face.</summary>
    public const float RAY_EDGE = 1e-5f;

    /// <summary>
    /// A hit point on an axis-aligned face is moved this far inside the face's edges, so the
    /// block cell under the point is the face's own even when the ray struck an edge.
    /// </summary>
    public const float RAY_INSET = 1e-3f;
}
