namespace Blockfield.Engine.Rendering;

/// <summary>
/// The solid top of a column of sections, as boxes whose every cell is opaque: for each block
/// column (x, z) the topmost run of opaque cells, and for every square of 2, 4, 8 ... columns the
/// cells that all its columns' runs share (from the highest bottom to the lowest top). An opaque
/// cell shows its faces wherever they meet an open cell, so a line of sight that enters such a box
/// has met a drawn face on the way in, and nothing behind the box along it can show.
/// Level 0 holds single columns, level <see cref="Levels"/> - 1 the whole footprint.
/// </summary>
public sealed class SolidColumns
{
    private readonly short[] bottoms;
    private readonly short[] tops;
    private readonly int[] levelStart;

    /// <summary>A footprint of <paramref name="size"/> x <paramref name="size"/> columns (a power of two), nothing solid yet.</summary>
    public SolidColumns(int size)
    {
        if (size <= 0 || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "The footprint's side must be a power of two.");
        }

        Size = size;
        Levels = System.Numerics.BitOperations.Log2((uint)size) + 1;
        levelStart = new int[Levels + 1];
        for (int level = 0; level < Levels; level++)
        {
            int side = size >> level;
            levelStart[level + 1] = levelStart[level] + (side * side);
        }

        bottoms = new short[levelStart[Levels]];
        tops = new short[levelStart[Levels]];
    }

    /// <summary>Columns along each side of the footprint.</summary>
    public int Size { get; }

    /// <summary>Levels of squares: 0 for single columns up to the whole footprint.</summary>
    public int Levels { get; }

    /// <summary>Squares along each side at <paramref name="level"/>.</summary>
    public int Side(int level) => Size >> level;

    /// <summary>The opaque cells shared by the square (x, z) of <paramref name="level"/>: y from bottom up to below top; none when top &lt;= bottom.</summary>
    public (int bottom, int top) Square(int level, int x, int z)
    {
        int i = levelStart[level] + (x * Side(level)) + z;
        return (bottoms[i], tops[i]);
    }

    /// <summary>
    /// Sets column (x, z): its topmost opaque run holds the cells from <paramref name="bottom"/> up
    /// to below <paramref name="top"/> (equal for a column with no opaque cell). Call
    /// <see cref="Finish"/> once every column is set.
    /// </summary>
    public void SetColumn(int x, int z, int bottom, int top)
    {
        int i = (x * Size) + z;
        bottoms[i] = (short)bottom;
        tops[i] = (short)Math.Max(bottom, top);
    }

    /// <summary>Works out every larger square from the columns.</summary>
    public void Finish()
    {
        for (int level = 1; level < Levels; level++)
        {
            int side = Side(level);
            int below = levelStart[level - 1];
            int here = levelStart[level];
            for (int x = 0; x < side; x++)
            {
                for (int z = 0; z < side; z++)
                {
                    short bottom = short.MinValue, top = short.MaxValue;
                    for (int dx = 0; dx < 2; dx++)
                    {
                        for (int dz = 0; dz < 2; dz++)
                        {
                            int child = below + ((((2 * x) + dx) * side * 2) + (2 * z) + dz);
                            bottom = Math.Max(bottom, bottoms[child]);
                            top = Math.Min(top, tops[child]);
                        }
                    }

                    bottoms[here + (x * side) + z] = bottom;
                    tops[here + (x * side) + z] = Math.Max(bottom, top);
                }
            }
        }
    }

    /// <summary>Takes every column and square of <paramref name="other"/>, which must have the same size.</summary>
    public void CopyFrom(SolidColumns other)
    {
        if (other.Size != Size)
        {
            throw new ArgumentException("The footprint has another size.", nameof(other));
        }

        other.bottoms.CopyTo(bottoms, 0);
        other.tops.CopyTo(tops, 0);
    }
}
