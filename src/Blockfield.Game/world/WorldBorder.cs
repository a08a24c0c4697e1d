namespace Blockfield.Game.World;

using System.Numerics;

/// <summary>
/// The edge of the world: 100,000 blocks from the origin along x and along z. Positions are 32-bit
/// floats in the physics and the camera, whose step grows with the distance: up to 131,072 it is
/// 1/128 of a block and walking covers the same ground as at the origin (within 0.1%); from there
/// the rounding of each physics step shows (5% slower at 131,072, 25% at 524,288, and at 8,388,608
/// the player falls through the ground). So the player is stopped here, with a message, and block
/// reads and changes beyond it are refused.
/// </summary>
public static class WorldBorder
{
    /// <summary>The largest |x| and |z| a position may have, in blocks.</summary>
    public const float LIMIT = 100_000f;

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
