namespace Blockfield.Game.Player;

using System.Numerics;
using Blockfield.Engine;

/// <summary>The two cells a ray hit on a block face names.</summary>
public static class BlockCells
{
    /// <summary>
    /// The block behind the hit face (<paramref name="target"/>) and the free cell in front of it
    /// (<paramref name="placement"/>): half a unit along the normal from the hit point, rounded down.
    /// </summary>
    public static void FromHit(Vector3 point, Vector3 normal, out Int3 target, out Int3 placement)
    {
        Vector3 half = normal * 0.5f;
        target = Floor(point - half);
        placement = Floor(point + half);
    }

    /// <summary>The centre of a cell, where the highlight sits.</summary>
    public static Vector3 Centre(Int3 cell) => new(cell.x + 0.5f, cell.y + 0.5f, cell.z + 0.5f);

    private static Int3 Floor(Vector3 v) => new((int)MathF.Floor(v.X), (int)MathF.Floor(v.Y), (int)MathF.Floor(v.Z));
}
