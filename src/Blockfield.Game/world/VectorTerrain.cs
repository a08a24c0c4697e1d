namespace Blockfield.Game.World;

using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Blockfield.Engine;
using static Blockfield.Game.World.TerrainGenerator;

/// <summary>
/// The vector paths of the terrain (<see cref="TerrainGenerator"/>): 8 lanes in 256-bit vectors or
/// 16 in 512-bit ones. One per thread, so generation may run on several threads at once; its
/// state is the lists of the cells each rule still has to decide.
/// </summary>
internal sealed class VectorTerrain
{
    private const int SIZE = ChunkData.SIZE;
    private const int HEIGHT = ChunkData.HEIGHT;

    // Room for every cell of a chunk plus a padded last vector of the widest path.
    private const int LIST_CAPACITY = ChunkData.BLOCK_COUNT + 16;

    [ThreadStatic]
    private static VectorTerrain? ofThread;

    // Pinned, as the samplers read them through pointers.
    private readonly int[] openCells = GC.AllocateUninitializedArray<int>(LIST_CAPACITY, pinned: true);
    private readonly int[] keptCells = GC.AllocateUninitializedArray<int>(LIST_CAPACITY, pinned: true);
    private readonly float[] sampleValues = GC.AllocateUninitializedArray<float>(LIST_CAPACITY, pinned: true);

    /// <summary>The calling thread's lists, made on its first use.</summary>
    public static VectorTerrain OfThread => ofThread ??= new VectorTerrain();

    /// <summary>
    /// The rules of the scalar path (<see cref="TerrainGenerator"/>) for the whole chunk at
    /// <paramref name="position"/>, into <paramref name="blocks"/>, the noise taken a full vector at
    /// a time. Each rule keeps a list of the cells it still has to decide (as block indices, so
    /// each list ascends and a cell's x, y and z follow from its entry) and samples only those,
    /// packed into full vectors across columns, so a cell gets exactly the samples the scalar
    /// rules would take for it and only the very last vector of a rule has idle lanes. Cells
    /// are independent, so the order of sampling is free.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public unsafe void Fill(byte[] blocks, Int2 position, NoiseTables noise, NoisePath path)
    {
        var sampler = new Sampler(noise, path, SIZE * position.x, SIZE * position.y);
        Span<int> heights = stackalloc int[SIZE * SIZE];
        Span<int> bottoms = stackalloc int[SIZE * SIZE];

        // Surface and bedrock heights as the scalar rules compute them; bottoms then becomes
        // the lowest cell each column leaves to decide.
        sampler.Heights(heights, bottoms);

        // Air everywhere first: above the surface it stays, and so it does in the caves.
        blocks.AsSpan().Fill(BlockTypes.AIR);
        int lowest = HEIGHT;
        int highest = -1;
        Span<int> rowLow = stackalloc int[SIZE];
        Span<int> rowHigh = stackalloc int[SIZE];
        for (int x = 0; x < SIZE; x++)
        {
            rowLow[x] = 0;
            rowHigh[x] = HEIGHT - 1;
            for (int z = 0; z < SIZE; z++)
            {
                int c = ChunkData.ColumnIndex(x, z);
                int bottom = Math.Max(bottoms[c], 0);
                int column = ChunkData.Index(x, 0, z);
                for (int y = 0; y < Math.Min(bottom, HEIGHT); y++)
                {
                    blocks[column + (y * SIZE)] = BlockTypes.BEDROCK;
                }

                int surface = Math.Min(heights[c], HEIGHT - 1);
                bottoms[c] = bottom;
                lowest = Math.Min(lowest, bottom);
                highest = Math.Max(highest, surface);
                rowLow[x] = Math.Max(rowLow[x], bottom);
                rowHigh[x] = Math.Min(rowHigh[x], surface);
            }
        }

        fixed (int* open = openCells, kept = keptCells)
        fixed (float* values = sampleValues)
        {
            // Every undecided cell, in ascending block index: x, then y, then z. Where every
            // column of a row is open at y, the row's sixteen cells follow one another.
            int count = 0;
            for (int x = 0; x < SIZE; x++)
            {
                for (int y = lowest; y <= highest; y++)
                {
                    if (y >= rowLow[x] && y <= rowHigh[x])
                    {
                        Vector256<int> first = Vector256.Create(ChunkData.Index(x, y, 0)) + Vector256<int>.Indices;
                        first.Store(open + count);
                        (first + Vector256.Create(8)).Store(open + count + 8);
                        count += SIZE;
                        continue;
                    }

                    for (int z = 0; z < SIZE; z++)
                    {
                        int c = ChunkData.ColumnIndex(x, z);
                        if (y >= bottoms[c] && y <= heights[c])
                        {
                            open[count++] = ChunkData.Index(x, y, z);
                        }
                    }
                }
            }

            // Caves: each further sample only for the cells whose earlier tests passed.
            sampler.Sample(open, count, 0, CAVE1_SCALE, values);
            int caves = 0;
            for (int n = 0; n < count; n++)
            {
                if (HeightFactor(CellY(open[n])) + values[n] < 0.5f)
                {
                    kept[caves++] = open[n];
                }
            }

            caves = sampler.KeepWhere(kept, caves, 0, CAVE2_SCALE, values, below: 0.5f);
            caves = sampler.KeepWhere(kept, caves, 0, CAVE3_SCALE, values, below: 0.5f);
            caves = sampler.KeepWhere(kept, caves, 0, CAVE4_SCALE, values, below: 0.5f);

            // Both lists ascend, so one merge walk tells the caves from the rest.
            int ores = 0;
            int nextCave = 0;
            for (int n = 0; n < count; n++)
            {
                int cell = open[n];
                int y = CellY(cell);
                int h = heights[CellColumn(cell)];
                if (nextCave < caves && kept[nextCave] == cell)
                {
                    // A cave cell keeps the air it was filled with.
                    nextCave++;
                }
                else if (y == h)
                {
                    blocks[cell] = BlockTypes.GRASS;
                }
                else if (y >= h - 4)
                {
                    blocks[cell] = BlockTypes.DIRT;
                }
                else
                {
                    // Every ore cell starts as stone; the ore rules then claim cells in their order.
                    blocks[cell] = BlockTypes.STONE;
                    open[ores++] = cell;
                }
            }

            ores = ClaimGold(blocks, sampler, open, ores, kept, values);
            ores = ClaimDiamond(blocks, sampler, open, ores, kept, values);
            ores = ClaimIron(blocks, sampler, open, ores, kept, values);

            sampler.Sample(open, ores, COAL_OFFSET, COAL_SCALE, values);
            for (int n = 0; n < ores; n++)
            {
                if ((double)values[n] < 0.08)
                {
                    blocks[open[n]] = BlockTypes.COAL;
                }
            }
        }
    }

    private static int CellY(int cell) => (cell >> 4) & (HEIGHT - 1);

    private static int CellColumn(int cell) => ((cell >> 12) * SIZE) + (cell & (SIZE - 1));

    /// <summary>Gold below y 64; returns the count of cells left undecided, compacted in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe int ClaimGold(byte[] blocks, in Sampler sampler, int* open, int count, int* scratch, float* values)
    {
        int candidates = 0;
        for (int n = 0; n < count; n++)
        {
            if (CellY(open[n]) <= 63)
            {
                scratch[candidates++] = open[n];
            }
        }

        sampler.Sample(scratch, candidates, GOLD_OFFSET, GOLD_SCALE, values);
        int left = 0;
        int next = 0;
        for (int n = 0; n < count; n++)
        {
            int cell = open[n];
            if (next < candidates && scratch[next] == cell)
            {
                bool gold = (double)(HeightFactor(CellY(cell)) + values[next]) < 0.04;
                next++;
                if (gold)
                {
                    blocks[cell] = BlockTypes.GOLD;
                    continue;
                }
            }

            open[left++] = cell;
        }

        return left;
    }

    /// <summary>Diamond below y 16, its second sample only where the first is rich enough.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe int ClaimDiamond(byte[] blocks, in Sampler sampler, int* open, int count, int* scratch, float* values)
    {
        int candidates = 0;
        for (int n = 0; n < count; n++)
        {
            if (CellY(open[n]) <= 15)
            {
                scratch[candidates++] = open[n];
            }
        }

        sampler.Sample(scratch, candidates, DIAMOND1_OFFSET, DIAMOND1_SCALE, values);
        int rich = 0;
        for (int n = 0; n < candidates; n++)
        {
            if ((double)Fourth(values[n]) > 0.7)
            {
                scratch[rich++] = scratch[n];
            }
        }

        rich = sampler.KeepWhere(scratch, rich, DIAMOND2_OFFSET, DIAMOND2_SCALE, values, below: 0.1);
        return Claim(blocks, open, count, scratch, rich, BlockTypes.DIAMOND);
    }

    /// <summary>Iron where the first sample is low and the second high.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe int ClaimIron(byte[] blocks, in Sampler sampler, int* open, int count, int* scratch, float* values)
    {
        sampler.Sample(open, count, IRON1_OFFSET, IRON1_SCALE, values);
        int candidates = 0;
        for (int n = 0; n < count; n++)
        {
            if ((double)values[n] < 0.1)
            {
                scratch[candidates++] = open[n];
            }
        }

        sampler.Sample(scratch, candidates, IRON2_OFFSET, IRON2_SCALE, values);
        int iron = 0;
        for (int n = 0; n < candidates; n++)
        {
            if ((double)values[n] > 0.8)
            {
                scratch[iron++] = scratch[n];
            }
        }

        return Claim(blocks, open, count, scratch, iron, BlockTypes.IRON);
    }

    /// <summary>
    /// Writes <paramref name="id"/> at the cells of <paramref name="claimed"/> (ascending, a
    /// subset of <paramref name="open"/>) and removes them from <paramref name="open"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe int Claim(byte[] blocks, int* open, int count, int* claimed, int claimedCount, byte id)
    {
        if (claimedCount == 0)
        {
            return count;
        }

        int left = 0;
        int next = 0;
        for (int n = 0; n < count; n++)
        {
            int cell = open[n];
            if (next < claimedCount && claimed[next] == cell)
            {
                next++;
                blocks[cell] = id;
            }
            else
            {
                open[left++] = cell;
            }
        }

        return left;
    }

    /// <summary>The noise samples of one chunk's terrain on one vector path.</summary>
    private readonly unsafe struct Sampler(NoiseTables noise, NoisePath path, int originX, int originZ)
    {
        /// <summary>
        /// The surface and bedrock heights of every column, indexed by <see cref="ChunkData.ColumnIndex"/>,
        /// from the two 2D samples of the scalar rules.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Heights(Span<int> heights, Span<int> bottoms)
        {
            fixed (byte* table = noise.Combined2)
            fixed (int* h = heights, b = bottoms)
            {
                for (int x = 0; x < SIZE; x++)
                {
                    int row = x * SIZE;
                    if (path == NoisePath.Vector512)
                    {
                        Vector512<int> wx = Vector512.Create(originX + x);
                        Vector512<int> wz = Vector512.Create(originZ + 50000) + Vector512<int>.Indices;
                        Vector512.ConvertToInt32((NoiseTables.CalcPixel2D(table, wx, wz, 0.01f) * Vector512.Create(16f)) + Vector512.Create(64f)).Store(h + row);
                        Vector512.ConvertToInt32((NoiseTables.CalcPixel2D(table, wx, wz, 1.0f) * Vector512.Create(3f)) + Vector512.Create(1f)).Store(b + row);
                    }
                    else
                    {
                        for (int half = 0; half < SIZE; half += 8)
                        {
                            Vector256<int> wx = Vector256.Create(originX + x);
                            Vector256<int> wz = Vector256.Create(originZ + 50000 + half) + Vector256<int>.Indices;
                            Vector256.ConvertToInt32((NoiseTables.CalcPixel2D(table, wx, wz, 0.01f) * Vector256.Create(16f)) + Vector256.Create(64f)).Store(h + row + half);
                            Vector256.ConvertToInt32((NoiseTables.CalcPixel2D(table, wx, wz, 1.0f) * Vector256.Create(3f)) + Vector256.Create(1f)).Store(b + row + half);
                        }
                    }
                }
            }
        }

        /// <summary>
        /// values[n] = CalcPixel3D(wx + <paramref name="offsetX"/>, y, wz, scale) for each cell of
        /// <paramref name="cells"/> below <paramref name="count"/>. The last vector is padded by
        /// repeating the last cell; its extra lanes are ignored.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Sample(int* cells, int count, int offsetX, float scale, float* values)
        {
            if (count == 0)
            {
                return;
            }

            int lanes = path == NoisePath.Vector512 ? 16 : 8;
            for (int pad = count; pad < ((count + lanes - 1) & ~(lanes - 1)); pad++)
            {
                cells[pad] = cells[count - 1];
            }

            fixed (byte* table = noise.Combined3)
            {
                if (path == NoisePath.Vector512)
                {
                    Sample512(table, cells, count, originX + offsetX, values, scale);
                }
                else
                {
                    Sample256(table, cells, count, originX + offsetX, values, scale);
                }
            }
        }

        /// <summary>As <see cref="Sample"/>, then keeps in place the cells whose sample is below <paramref name="below"/> in single precision.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int KeepWhere(int* cells, int count, int offsetX, float scale, float* values, float below)
        {
            Sample(cells, count, offsetX, scale, values);
            int kept = 0;
            for (int n = 0; n < count; n++)
            {
                if (values[n] < below)
                {
                    cells[kept++] = cells[n];
                }
            }

            return kept;
        }

        /// <summary>As the single-precision form, but the sample is widened and compared in double.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int KeepWhere(int* cells, int count, int offsetX, float scale, float* values, double below)
        {
            Sample(cells, count, offsetX, scale, values);
            int kept = 0;
            for (int n = 0; n < count; n++)
            {
                if ((double)values[n] < below)
                {
                    cells[kept++] = cells[n];
                }
            }

            return kept;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Sample256(byte* table, int* cells, int count, int x, float* values, float scale)
        {
            Vector256<int> xv = Vector256.Create(x);
            Vector256<int> zv = Vector256.Create(originZ);
            Vector256<int> yMask = Vector256.Create(HEIGHT - 1);
            Vector256<int> zMask = Vector256.Create(SIZE - 1);
            for (int n = 0; n < count; n += 8)
            {
                Vector256<int> cell = Vector256.Load(cells + n);
                NoiseTables.CalcPixel3D(
                    table,
                    xv + (cell >>> 12),
                    (cell >>> 4) & yMask,
                    zv + (cell & zMask),
                    scale).Store(values + n);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Sample512(byte* table, int* cells, int count, int x, float* values, float scale)
        {
            Vector512<int> xv = Vector512.Create(x);
            Vector512<int> zv = Vector512.Create(originZ);
            Vector512<int> yMask = Vector512.Create(HEIGHT - 1);
            Vector512<int> zMask = Vector512.Create(SIZE - 1);
            for (int n = 0; n < count; n += 16)
            {
                Vector512<int> cell = Vector512.Load(cells + n);
                NoiseTables.CalcPixel3D(
                    table,
                    xv + (cell >>> 12),
                    (cell >>> 4) & yMask,
                    zv + (cell & zMask),
                    scale).Store(values + n);
            }
        }
    }
}
