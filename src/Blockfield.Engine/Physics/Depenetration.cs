using System.Numerics;

namespace Blockfield.Engine.Physics;

/// <summary>
/// Finds where a box that overlaps solid cells goes: the nearest place where it overlaps none,
/// looked for straight up first (at most <see cref="RISE"/>), then sideways at the same height
/// (at most <see cref="REACH"/>, never through a cell it was not already in), then further up.
/// It never looks downwards, so a body can only be lifted out of the ground, never sunk into it.
/// </summary>
internal static class Depenetration
{
    /// <summary>The first search lifts the box at most this far: onto a block placed under it, or out of a floor.</summary>
    public const float RISE = 1.5f;

    /// <summary>The sideways search moves the box at most this far along x and along z.</summary>
    public const float REACH = 1.5f;

    /// <summary>The last search lifts the box at most this far; above it a world has nothing solid.</summary>
    public const float CLIMB = 512f;

    // More candidates than a box of at most REACH / cell reach can have: 2 · (REACH + 2) + 1 per axis, squared.
    private const int MAX_SIDEWAYS = 128;

    /// <summary>
    /// Whether the box min..max overlaps a solid cell by more than the rounding slack; the box
    /// may touch a cell (rest on it, stand against it).
    /// </summary>
    public static bool Overlaps(ISolidCells cells, Vector3 min, Vector3 max)
    {
        Tolerances(min, max, out float slack, out _);
        return Overlaps(cells, min, max, slack);
    }

    /// <summary>
    /// The move that takes the box min..max out of every solid cell, or false when it overlaps
    /// none (or, where a world has no free place within reach, none was found).
    /// </summary>
    public static bool TryFind(ISolidCells cells, Vector3 min, Vector3 max, out Vector3 offset)
    {
        offset = Vector3.Zero;
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
        {
            return false;
        }

        Tolerances(min, max, out float slack, out float clearance);
        if (!Overlaps(cells, min, max, slack))
        {
            return false;
        }

        // Up: the lowest place is one with the feet just above a cell's top, so only those are tried.
        int firstLevel = (int)MathF.Floor(min.Y + slack) + 1;
        int level = firstLevel;
        for (; ; level++)
        {
            float lift = level + clearance - min.Y;
            if (lift > RISE)
            {
                break;
            }

            var up = new Vector3(0f, lift, 0f);
            if (!Overlaps(cells, min + up, max + up, slack))
            {
                offset = up;
                return true;
            }
        }

        if (TrySideways(cells, min, max, slack, clearance, out offset))
        {
            return true;
        }

        for (; ; level++)
        {
            float lift = level + clearance - min.Y;
            if (lift > CLIMB)
            {
                return false;
            }

            var up = new Vector3(0f, lift, 0f);
            if (!Overlaps(cells, min + up, max + up, slack))
            {
                offset = up;
                return true;
            }
        }
    }

    /// <summary>The nearest free place at the same height, reached without passing through a cell the box was not in.</summary>
    private static bool TrySideways(ISolidCells cells, Vector3 min, Vector3 max, float slack, float clearance, out Vector3 offset)
    {
        Span<float> xs = stackalloc float[16];
        Span<float> zs = stackalloc float[16];
        int nx = Shifts(min.X, max.X, slack, clearance, xs);
        int nz = Shifts(min.Z, max.Z, slack, clearance, zs);

        Span<Vector2> candidates = stackalloc Vector2[MAX_SIDEWAYS];
        int count = 0;
        for (int i = 0; i < nx; i++)
        {
            for (int k = 0; k < nz; k++)
            {
                if ((xs[i] != 0 || zs[k] != 0) && count < MAX_SIDEWAYS)
                {
                    candidates[count++] = new Vector2(xs[i], zs[k]);
                }
            }
        }

        candidates = candidates[..count];
        candidates.Sort(static (a, b) => a.LengthSquared().CompareTo(b.LengthSquared()));
        foreach (Vector2 c in candidates)
        {
            var move = new Vector3(c.X, 0f, c.Y);
            Vector3 toMin = min + move, toMax = max + move;
            if (!Overlaps(cells, toMin, toMax, slack) && PathStaysInside(cells, min, max, Vector3.Min(min, toMin), Vector3.Max(max, toMax), slack))
            {
                offset = move;
                return true;
            }
        }

        offset = Vector3.Zero;
        return false;
    }

    /// <summary>
    /// The moves along one axis, 0 among them, that put one side of the box just past a cell border
    /// within <see cref="REACH"/>: the only places where the box can first come free.
    /// </summary>
    private static int Shifts(float low, float high, float slack, float clearance, Span<float> shifts)
    {
        int n = 0;
        shifts[n++] = 0f;
        for (int border = (int)MathF.Floor(low + slack) + 1; n < shifts.Length; border++)
        {
            float move = border + clearance - low;
            if (move > REACH)
            {
                break;
            }

            shifts[n++] = move;
        }

        for (int border = (int)MathF.Ceiling(high - slack) - 1; n < shifts.Length; border--)
        {
            float move = border - clearance - high;
            if (-move > REACH)
            {
                break;
            }

            shifts[n++] = move;
        }

        return n;
    }

    /// <summary>Whether every solid cell of the swept box pathMin..pathMax is one the box min..max already overlapped.</summary>
    private static bool PathStaysInside(ISolidCells cells, Vector3 min, Vector3 max, Vector3 pathMin, Vector3 pathMax, float slack)
    {
        CellRange(pathMin, pathMax, slack, out Int3 from, out Int3 to);
        CellRange(min, max, slack, out Int3 inFrom, out Int3 inTo);
        for (int x = from.x; x <= to.x; x++)
        {
            for (int y = from.y; y <= to.y; y++)
            {
                for (int z = from.z; z <= to.z; z++)
                {
                    bool wasIn = x >= inFrom.x && x <= inTo.x && y >= inFrom.y && y <= inTo.y && z >= inFrom.z && z <= inTo.z;
                    if (!wasIn && cells.IsSolid(x, y, z))
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    private static bool Overlaps(ISolidCells cells, Vector3 min, Vector3 max, float slack)
    {
        CellRange(min, max, slack, out Int3 from, out Int3 to);
        for (int y = from.y; y <= to.y; y++)
        {
            for (int x = from.x; x <= to.x; x++)
            {
                for (int z = from.z; z <= to.z; z++)
                {
                    if (cells.IsSolid(x, y, z))
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    /// <summary>The cells the box overlaps by more than <paramref name="slack"/> on every axis (an empty range when none).</summary>
    private static void CellRange(Vector3 min, Vector3 max, float slack, out Int3 from, out Int3 to)
    {
        from = new Int3((int)MathF.Floor(min.X + slack), (int)MathF.Floor(min.Y + slack), (int)MathF.Floor(min.Z + slack));
        to = new Int3((int)MathF.Ceiling(max.X - slack) - 1, (int)MathF.Ceiling(max.Y - slack) - 1, (int)MathF.Ceiling(max.Z - slack) - 1);
    }

    /// <summary>
    /// How far the box may reach into a cell and still only touch it, and the gap left to the cell
    /// it is moved out of: the contact skin near the origin, a few float steps far from it, where a
    /// resting box's own rounding would otherwise count as being inside.
    /// </summary>
    private static void Tolerances(Vector3 min, Vector3 max, out float slack, out float clearance)
    {
        float magnitude = MathF.Max(
            MathF.Max(MathF.Max(MathF.Abs(min.X), MathF.Abs(max.X)), MathF.Max(MathF.Abs(min.Y), MathF.Abs(max.Y))),
            MathF.Max(MathF.Abs(min.Z), MathF.Abs(max.Z)));
        float step = MathF.BitIncrement(magnitude) - magnitude;
        clearance = MathF.Max(Contact.SKIN, 4f * step);
        slack = clearance * 0.5f;
    }
}
