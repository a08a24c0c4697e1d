namespace Blockfield.Game.GameFlow;

using System.Numerics;

/// <summary>
/// The edge of the world: one million blocks from the origin along x and along z. Positions are
/// 32-bit floats in the physics and the camera, whose step grows with the distance (1/16 of a block
/// at the border, a whole block at 8,388,608, where the player would fall through the ground), so the
/// player is stopped here, well before that, with a message; block reads and changes beyond it are
/// refused.
/// </summary>
public static class WorldBorder
{
    /// <summary>The largest |x| and |z| a position may have, in blocks.</summary>
    public const float LIMIT = 1_000_000f;

    /// <summary>The message shown when the player reaches the border.</summary>
    public const string MESSAGE = "You have reached the edge of the world";

    /// <summary>True when the block column (x, z) lies within the border.</summary>
    public static bool Contains(int x, int z) => Math.Abs((long)x) <= (long)LIMIT && Math.Abs((long)z) <= (long)LIMIT;

    /// <summary>True when <paramref name="position"/> is a finite position within the border (any height).</summary>
    public static bool Contains(Vector3 position) =>
        float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)
        && MathF.Abs(position.X) <= LIMIT && MathF.Abs(position.Z) <= LIMIT;

    /// <summary><paramref name="position"/> with x and z brought back within the border.</summary>
    public static Vector3 Clamp(Vector3 position) =>
        new(Math.Clamp(position.X, -LIMIT, LIMIT), position.Y, Math.Clamp(position.Z, -LIMIT, LIMIT));
}
