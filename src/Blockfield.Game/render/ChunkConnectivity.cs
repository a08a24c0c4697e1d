namespace Blockfield.Game.Render;

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Blockfield.Engine;
using Blockfield.Game.World;

/// <summary>
/// Which faces of each 16-high section of a chunk column see each other through open cells
/// (ids of 128 and above: air and leaves, the cells that let faces show). A pure function of the
/// blocks: a thread that builds a chunk computes it with scratch buffers of its own.
/// </summary>
public static class ChunkConnectivity
{
    public const int SECTION_SIZE = 16;
    public const int SECTION_COUNT = 16;

    private const int ROWS = SECTION_SIZE * SECTION_SIZE;
    private const int MAX_RUNS = ROWS * (SECTION_SIZE / 2);

    /// <summary>A connectivity of the column's shape, every face open until computed.</summary>
    public static SectionConnectivity Create() => new(SECTION_COUNT, SECTION_SIZE);

    /// <summary>Reusable buffers of one computing thread.</summary>
    public sealed class Scratch
    {
        // Per row (x, y of the section) the open cells along z, one bit each.
        internal readonly ushort[] rows = new ushort[ROWS];
        internal readonly int[] rowStart = new int[ROWS + 1];
        internal readonly ushort[] runs = new ushort[MAX_RUNS];
        internal readonly int[] parent = new int[MAX_RUNS];
        internal readonly byte[] faces = new byte[MAX_RUNS];

        // Per section, which cells hide the columns below them when every cell does the same.
        internal readonly SectionFill[] fills = new SectionFill[SECTION_COUNT];
    }

    /// <summary>A section whose cells all hide, or all let through, for both solid tops and cover.</summary>
    internal enum SectionFill : byte
    {
        Mixed,
        Closed,
        Air,
    }

    /// <summary>
    /// Fills <paramref name="result"/> from the column of blocks at <paramref name="origin"/> in
    /// <paramref name="blocks"/>: cell (x, y, z) at origin + x·<paramref name="stepX"/> +
    /// y·<paramref name="stepY"/> + z, with z contiguous (a chunk's own array: origin 0, steps
    /// 4096 and 16).
    /// </summary>
    public static void Compute(ReadOnlySpan<byte> blocks, int origin, int stepX, int stepY, Scratch scratch, SectionConnectivity result) =>
        Compute(blocks, origin, stepX, stepY, SECTION_COUNT * SECTION_SIZE, scratch, result);

    /// <summary>
    /// As <see cref="Compute(ReadOnlySpan{byte}, int, int, int, Scratch, SectionConnectivity)"/>
    /// for a column whose cells from row <paramref name="airFrom"/> up are known to be air: the
    /// sections there are not read.
    /// </summary>
    public static void Compute(ReadOnlySpan<byte> blocks, int origin, int stepX, int stepY, int airFrom, Scratch scratch, SectionConnectivity result)
    {
        if (result.SectionCount != SECTION_COUNT || result.SectionSize != SECTION_SIZE)
        {
            throw new ArgumentException("The connectivity must have the column's shape.", nameof(result));
        }

        int last = origin + ((SECTION_SIZE - 1) * stepX) + ((SECTION_COUNT * SECTION_SIZE - 1) * stepY) + SECTION_SIZE;
        if (origin < 0 || last > blocks.Length)
        {
            throw new ArgumentException("The column does not fit in the block array.", nameof(blocks));
        }

        Span<byte> reach = stackalloc byte[SectionConnectivity.FaceCount];
        for (int section = 0; section < SECTION_COUNT; section++)
        {
            if (section * SECTION_SIZE >= airFrom)
            {
                reach.Fill(SectionConnectivity.AllFaces);
                scratch.fills[section] = SectionFill.Air;
            }
            else
            {
                scratch.fills[section] = ComputeSection(blocks, origin + (section * SECTION_SIZE * stepY), stepX, stepY, scratch, reach);
            }

            result.SetSection(section, reach);
        }

        ComputeSolidTops(blocks, origin, stepX, stepY, scratch.fills, result.Solid, result.Cover);
    }

    /// <summary>
    /// Each block column's topmost run of opaque cells into <paramref name="solid"/>, and of cells
    /// that are not air into <paramref name="cover"/>, found from the top down in one pass, a row of
    /// 16 columns at a time. A section of one kind of cell (<paramref name="fills"/>) takes one step
    /// for its top row: the same row again changes nothing.
    /// </summary>
    private static void ComputeSolidTops(ReadOnlySpan<byte> blocks, int origin, int stepX, int stepY, SectionFill[] fills, SolidColumns solid, SolidColumns cover)
    {
        Vector128<byte> air = Vector128.Create(BlockTypes.AIR);
        ref byte start = ref MemoryMarshal.GetReference(blocks);
        for (int x = 0; x < SECTION_SIZE; x++)
        {
            var solidTops = TopRuns.Start();
            var coverTops = TopRuns.Start();
            for (int section = SECTION_COUNT - 1; section >= 0 && (solidTops.Active || coverTops.Active); section--)
            {
                int top = (section * SECTION_SIZE) + SECTION_SIZE - 1;
                SectionFill fill = fills[section];
                if (fill != SectionFill.Mixed)
                {
                    int hiding = fill == SectionFill.Closed ? 0xFFFF : 0;
                    solidTops.Step(hiding, x, top, solid);
                    coverTops.Step(hiding, x, top, cover);
                    continue;
                }

                for (int y = top; y > top - SECTION_SIZE && (solidTops.Active || coverTops.Active); y--)
                {
                    Vector128<byte> row = Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref start, origin + (x * stepX) + (y * stepY)));

                    // The high bit of an id marks an open cell; only air lets what is behind it show.
                    solidTops.Step(~(int)row.ExtractMostSignificantBits() & 0xFFFF, x, y, solid);
                    coverTops.Step(~(int)Vector128.Equals(row, air).ExtractMostSignificantBits() & 0xFFFF, x, y, cover);
                }
            }

            solidTops.End(x, solid);
            coverTops.End(x, cover);
        }

        solid.Finish();
        cover.Finish();
    }

    /// <summary>The topmost runs of 16 columns (bit z for column z), followed from the top down one row at a time.</summary>
    private struct TopRuns
    {
        // Still above the column's top, or inside its topmost run.
        private int above;
        private int inRun;

        public static TopRuns Start() => new() { above = 0xFFFF };

        public readonly bool Active => (above | inRun) != 0;

        /// <summary>Takes row <paramref name="y"/>, whose cells that hide are the bits of <paramref name="hiding"/>.</summary>
        public void Step(int hiding, int x, int y, SolidColumns columns)
        {
            for (int ended = inRun & ~hiding; ended != 0; ended &= ended - 1)
            {
                int z = BitOperations.TrailingZeroCount(ended);
                columns.SetColumn(x, z, y + 1, columns.Square(0, x, z).top);
            }

            for (int found = above & hiding; found != 0; found &= found - 1)
            {
                columns.SetColumn(x, BitOperations.TrailingZeroCount(found), y, y + 1);
            }

            inRun = (inRun & hiding) | (above & hiding);
            above &= ~hiding;
        }

        /// <summary>Runs still open reach the bottom; columns with no hiding cell have none.</summary>
        public readonly void End(int x, SolidColumns columns)
        {
            for (int toBottom = inRun; toBottom != 0; toBottom &= toBottom - 1)
            {
                int z = BitOperations.TrailingZeroCount(toBottom);
                columns.SetColumn(x, z, 0, columns.Square(0, x, z).top);
            }

            for (int none = above; none != 0; none &= none - 1)
            {
                columns.SetColumn(x, BitOperations.TrailingZeroCount(none), 0, 0);
            }
        }
    }

    /// <summary>A chunk's own 16 x 256 x 16 block array.</summary>
    public static void Compute(ReadOnlySpan<byte> chunkBlocks, Scratch scratch, SectionConnectivity result) =>
        Compute(chunkBlocks, 0, 256 * SECTION_SIZE, SECTION_SIZE, scratch, result);

    private static SectionFill ComputeSection(ReadOnlySpan<byte> blocks, int origin, int stepX, int stepY, Scratch scratch, Span<byte> reach)
    {
        ushort[] rows = scratch.rows;
        ref byte start = ref MemoryMarshal.GetReference(blocks);
        Vector128<byte> air = Vector128.Create(BlockTypes.AIR);
        Vector128<byte> allAir = Vector128<byte>.AllBitsSet;
        int any = 0, all = 0xFFFF;
        for (int x = 0; x < SECTION_SIZE; x++)
        {
            for (int y = 0; y < SECTION_SIZE; y++)
            {
                // The high bit of an id marks an open cell.
                Vector128<byte> row = Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref start, origin + (x * stepX) + (y * stepY)));
                int open = (int)row.ExtractMostSignificantBits();
                rows[(x * SECTION_SIZE) + y] = (ushort)open;
                any |= open;
                all &= open;
                allAir &= Vector128.Equals(row, air);
            }
        }

        if (any == 0)
        {
            reach.Clear();
            return SectionFill.Closed;
        }

        if (all == 0xFFFF)
        {
            reach.Fill(SectionConnectivity.AllFaces);
            return allAir == Vector128<byte>.AllBitsSet ? SectionFill.Air : SectionFill.Mixed;
        }

        int count = SplitIntoRuns(scratch);
        JoinTouchingRuns(scratch);

        // Gather each component's faces at its root, then every face reaches the faces of the
        // components that touch it.
        int[] parent = scratch.parent;
        byte[] faces = scratch.faces;
        for (int i = 0; i < count; i++)
        {
            int root = Find(parent, i);
            if (root != i)
            {
                faces[root] |= faces[i];
            }
        }

        reach.Clear();
        for (int i = 0; i < count; i++)
        {
            if (parent[i] != i)
            {
                continue;
            }

            byte touched = faces[i];
            for (int face = 0; face < SectionConnectivity.FaceCount; face++)
            {
                if ((touched & (1 << face)) != 0)
                {
                    reach[face] |= touched;
                }
            }
        }

        return SectionFill.Mixed;
    }

    // Every row's open cells become runs of neighbouring bits, each its own component for now.
    private static int SplitIntoRuns(Scratch scratch)
    {
        ushort[] rows = scratch.rows;
        int[] rowStart = scratch.rowStart;
        ushort[] runs = scratch.runs;
        int[] parent = scratch.parent;
        byte[] faces = scratch.faces;
        int count = 0;
        for (int r = 0; r < ROWS; r++)
        {
            rowStart[r] = count;
            if (rows[r] == 0)
            {
                continue;
            }

            int x = r / SECTION_SIZE;
            int y = r % SECTION_SIZE;
            byte rowFaces = 0;
            if (x == 0)
            {
                rowFaces |= 1 << SectionConnectivity.NegativeX;
            }

            if (x == SECTION_SIZE - 1)
            {
                rowFaces |= 1 << SectionConnectivity.PositiveX;
            }

            if (y == 0)
            {
                rowFaces |= 1 << SectionConnectivity.NegativeY;
            }

            if (y == SECTION_SIZE - 1)
            {
                rowFaces |= 1 << SectionConnectivity.PositiveY;
            }

            for (int open = rows[r]; open != 0;)
            {
                // Adding the lowest bit carries through the lowest run and clears it.
                int run = open & ~(open + (open & -open));
                open &= ~run;
                runs[count] = (ushort)run;
                parent[count] = count;
                byte runFaces = rowFaces;
                if ((run & 1) != 0)
                {
                    runFaces |= 1 << SectionConnectivity.NegativeZ;
                }

                if ((run & (1 << (SECTION_SIZE - 1))) != 0)
                {
                    runFaces |= 1 << SectionConnectivity.PositiveZ;
                }

                faces[count] = runFaces;
                count++;
            }
        }

        rowStart[ROWS] = count;
        return count;
    }

    // Runs of neighbouring rows (x - 1 or y - 1) that share a z join one component. Rows that
    // share no z have no runs to join.
    private static void JoinTouchingRuns(Scratch scratch)
    {
        ushort[] rows = scratch.rows;
        int[] rowStart = scratch.rowStart;
        ushort[] runs = scratch.runs;
        int[] parent = scratch.parent;
        for (int r = 0; r < ROWS; r++)
        {
            int open = rows[r];
            if (open == 0)
            {
                continue;
            }

            if (r >= SECTION_SIZE && (open & rows[r - SECTION_SIZE]) != 0)
            {
                Join(runs, parent, rowStart[r], rowStart[r + 1], rowStart[r - SECTION_SIZE], rowStart[r - SECTION_SIZE + 1]);
            }

            if ((r % SECTION_SIZE) != 0 && (open & rows[r - 1]) != 0)
            {
                Join(runs, parent, rowStart[r], rowStart[r + 1], rowStart[r - 1], rowStart[r]);
            }
        }
    }

    private static void Join(ushort[] runs, int[] parent, int aStart, int aEnd, int bStart, int bEnd)
    {
        if (aEnd - aStart == 1 && bEnd - bStart == 1)
        {
            // One run on each side, and the rows share a z: they touch.
            Union(parent, aStart, bStart);
            return;
        }

        for (int a = aStart; a < aEnd; a++)
        {
            for (int b = bStart; b < bEnd; b++)
            {
                if ((runs[a] & runs[b]) != 0)
                {
                    Union(parent, a, b);
                }
            }
        }
    }

    private static void Union(int[] parent, int a, int b)
    {
        int rootA = Find(parent, a);
        int rootB = Find(parent, b);
        if (rootA != rootB)
        {
            // The smaller number stays the root, so roots never point forward.
            if (rootA < rootB)
            {
                parent[rootB] = rootA;
            }
            else
            {
                parent[rootA] = rootB;
            }
        }
    }

    private static int Find(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }

        return i;
    }
}
