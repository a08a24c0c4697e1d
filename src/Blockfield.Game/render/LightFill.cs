namespace Blockfield.Game.Render;

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Blockfield.Engine;
using Blockfield.Game.World;

/// <summary>
/// The light of the 48 x 256 x 48 region formed by a chunk and its eight neighbours: sunlight
/// from above the terrain, the light of light-emitting blocks, both spread through air losing one
/// level per step; and the region's block copy that the fill and the mesh read. One fill per
/// build thread (a <see cref="BuildScratch"/>), computed afresh for every build; what it holds
/// stays readable until its next fill. Cell (mx, y, mz) is at <see cref="Chunk.MapIndex"/>.
/// </summary>
internal sealed class LightFill
{
    private const int MAP_WIDTH = Chunk.MAP_WIDTH;
    private const int MAP_HEIGHT = Chunk.MAP_HEIGHT;
    private const int STEP_Z = 1;
    private const int STEP_Y = MAP_WIDTH;
    private const int STEP_X = MAP_HEIGHT * MAP_WIDTH;
    private const int MIDDLE = 16;
    private const byte FULL_LIGHT = 15;

    private readonly byte[] lightMap = new byte[Chunk.MAP_CELLS];
    private readonly byte[] regionBlocks = new byte[Chunk.MAP_CELLS];
    private readonly byte[] firstLitY = new byte[MAP_WIDTH * MAP_WIDTH];
    private readonly byte[] columnHeights = new byte[MAP_WIDTH * MAP_WIDTH];

    // Cells waiting to pass on their light, one list per light level.
    private readonly int[][] levelQueues = CreateLevelQueues();
    private readonly int[] levelCounts = new int[256];

    // The light map's rows from this one up hold the open sky of the last fill (full light up to
    // 254, the top row lit on the ring only), the same in every fill whose sky starts lower, so a
    // fill writes only the rows below; MAP_HEIGHT while nothing is known.
    private int skyRowsFrom = MAP_HEIGHT;

    /// <summary>Light levels of the last fill, indexed by <see cref="Chunk.MapIndex"/>.</summary>
    public ReadOnlySpan<byte> Light => lightMap;

    /// <summary>
    /// The last fill's copy of the region's blocks, indexed like the light. Above the open sky only
    /// the middle chunk and the slices beside it (x 15 to 32) are current.
    /// </summary>
    public byte[] RegionBlocks => regionBlocks;

    /// <summary>The highest row of the last fill's middle chunk that holds a block (-1 for none); the mesh and the section pass stop there.</summary>
    public int MiddleTop { get; private set; } = MAP_HEIGHT - 1;

    /// <summary>
    /// Fills the light map for the region <paramref name="map"/> ([x, z], [1, 1] the middle
    /// chunk), with the nine chunks' light sources taken from <paramref name="copies"/>
    /// (index b * 3 + a of map[a, b]) when given, and copies the region's blocks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Compute(ChunkData[,] map, KeyValuePair<Int3, byte>[][]? copies)
    {
        // Until this fill is through, nothing is known of the light map's rows.
        int skyBefore = skyRowsFrom;
        skyRowsFrom = MAP_HEIGHT;
        int skyFrom = QueueSunlight(map, copies);
        CopyRegionBlocks(map, skyFrom);
        WriteSunlight(Math.Max(skyFrom, skyBefore));
        AddLightSources(map, copies);
        Spread();
        skyRowsFrom = skyFrom;
    }

    private static int[][] CreateLevelQueues()
    {
        var queues = new int[256][];
        for (int level = 0; level < queues.Length; level++)
        {
            queues[level] = level <= 15 ? new int[8192] : Array.Empty<int>();
        }

        return queues;
    }

    // The chunk's blocks run z fastest like the map, so each (x, y) row of 16 cells is one copy;
    // the three chunks along z fill one map row of 48 cells, written in memory order. Only the
    // middle chunk and the slices beside it are read above the open sky (the mesh and the
    // section pass), so the other slices are copied up to it; their rows above keep what an
    // earlier build left. The middle chunk's highest row that holds a block is noted on the way.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CopyRegionBlocks(ChunkData[,] map, int skyFrom)
    {
        ref byte region = ref MemoryMarshal.GetArrayDataReference(regionBlocks);
        Vector128<byte> air = Vector128.Create(BlockTypes.AIR);
        int middleTop = -1;
        for (int a = 0; a < 3; a++)
        {
            ref byte back = ref ChunkBlocks(map[a, 0]);
            ref byte middle = ref ChunkBlocks(map[a, 1]);
            ref byte front = ref ChunkBlocks(map[a, 2]);
            for (int x = 0; x < 16; x++)
            {
                int mx = (16 * a) + x;
                int rows = mx >= MIDDLE - 1 && mx <= MIDDLE + 16 ? MAP_HEIGHT : skyFrom;
                ref byte target = ref Unsafe.Add(ref region, Chunk.MapIndex(mx, 0, 0));
                int source = x * MAP_HEIGHT * 16;
                for (int y = 0; y < rows; y++)
                {
                    ref byte row = ref Unsafe.Add(ref target, y * STEP_Y);
                    int offset = source + y * 16;
                    Vector128<byte> own = Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref middle, offset));
                    Unsafe.WriteUnaligned(ref row, Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref back, offset)));
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref row, 16), own);
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref row, 32), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref front, offset)));
                    if (a == 1 && y > middleTop && own != air)
                    {
                        middleTop = y;
                    }
                }
            }
        }

        MiddleTop = middleTop;
    }

    private static ref byte ChunkBlocks(ChunkData chunkData)
    {
        byte[] blocks = chunkData.GetBlocks();
        if (blocks.Length != ChunkData.BLOCK_COUNT)
        {
            throw new ArgumentException($"Chunk {chunkData.position} must hold {ChunkData.BLOCK_COUNT} blocks.", nameof(chunkData));
        }

        return ref MemoryMarshal.GetArrayDataReference(blocks);
    }

    // Open sky: each inner column is lit from just above the highest block of itself and of its
    // inner side columns up to y = 254, and its lowest lit cell is queued so that the light can
    // fall and bend from there. The outermost ring is lit top to bottom and never queued. The
    // first lit rows are written to the light map by WriteSunlight once the blocks are copied.
    // Warning: the lit cells above the queued one, and the ring, pass no light on. Queueing them
    // looks harmless but lights the air beside columns that reach the top, the inner cells next
    // to the ring and the top layer of the map.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int QueueSunlight(ChunkData[,] map, KeyValuePair<Int3, byte>[][]? copies)
    {
        byte[] columnHeights = this.columnHeights;
        byte[] firstLitY = this.firstLitY;
        ref byte heightsOut = ref MemoryMarshal.GetArrayDataReference(columnHeights);
        for (int a = 0; a < 3; a++)
        {
            for (int b = 0; b < 3; b++)
            {
                // A chunk's heights (always 16 x 16) run z fastest like the map's, a row of 16 per x.
                ref byte heights = ref MemoryMarshal.GetArrayDataReference(map[a, b].highestNonAirBlock);
                for (int x = 0; x < 16; x++)
                {
                    Unsafe.WriteUnaligned(
                        ref Unsafe.Add(ref heightsOut, ((16 * a) + x) * MAP_WIDTH + (16 * b)),
                        Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref heights, ChunkData.ColumnIndex(x, 0))));
                }
            }
        }

        // The ring's columns count for none of their inner neighbours: as height 0 they do not
        // raise a maximum.
        for (int m = 0; m < MAP_WIDTH; m++)
        {
            columnHeights[m] = 0;
            columnHeights[((MAP_WIDTH - 1) * MAP_WIDTH) + m] = 0;
            columnHeights[m * MAP_WIDTH] = 0;
            columnHeights[(m * MAP_WIDTH) + MAP_WIDTH - 1] = 0;
        }

        // Each inner row of 48 columns, 16 at a time: the highest of the column and its four side
        // neighbours, up to 254, plus one. The ring's places in a row are computed too (their
        // z neighbour reads the next row's end) and set back to 0 below.
        ref byte heightsIn = ref MemoryMarshal.GetArrayDataReference(columnHeights);
        ref byte firstOut = ref MemoryMarshal.GetArrayDataReference(firstLitY);
        Vector128<byte> highest = Vector128.Create((byte)254);
        Vector128<byte> one = Vector128.Create((byte)1);
        for (int column = MAP_WIDTH; column < (MAP_WIDTH - 1) * MAP_WIDTH; column += 16)
        {
            ref byte own = ref Unsafe.Add(ref heightsIn, column);
            Vector128<byte> h = Vector128.Max(
                Vector128.Max(Unsafe.ReadUnaligned<Vector128<byte>>(ref own), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref own, MAP_WIDTH))),
                Vector128.Max(
                    Vector128.Max(
                        Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Subtract(ref own, MAP_WIDTH)),
                        Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref own, 1))),
                    Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Subtract(ref own, 1))));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref firstOut, column), Vector128.Min(h, highest) + one);
        }

        // The ring's own first lit y is 0, top to bottom.
        for (int m = 0; m < MAP_WIDTH; m++)
        {
            firstLitY[m] = 0;
            firstLitY[((MAP_WIDTH - 1) * MAP_WIDTH) + m] = 0;
            firstLitY[m * MAP_WIDTH] = 0;
            firstLitY[(m * MAP_WIDTH) + MAP_WIDTH - 1] = 0;
        }

        levelCounts.AsSpan().Clear();
        var sun = new LevelQueue(levelQueues[FULL_LIGHT], 0);
        int skyFrom = 0;
        for (int mz = 1; mz < MAP_WIDTH - 1; mz++)
        {
            for (int mx = 1; mx < MAP_WIDTH - 1; mx++)
            {
                int litFrom = firstLitY[(mx * MAP_WIDTH) + mz];
                skyFrom = Math.Max(skyFrom, litFrom);
                // A column lit from 255 gets no sunlight; its queued cell keeps 0 and passes nothing on.
                if (litFrom < MAP_HEIGHT - 1)
                {
                    sun.Add(Chunk.MapIndex(mx, litFrom, mz));
                }
            }
        }

        levelQueues[FULL_LIGHT] = sun.cells;
        levelCounts[FULL_LIGHT] = sun.count;
        return SkyFrom(map, copies, skyFrom);
    }

    /// <summary>
    /// The row from which the light map holds the open sky alone once the fill is through: full
    /// light up to 254 and, in the top row, on the ring only. Above the highest first lit cell and
    /// every light source no cell is queued, nothing brighter than full light can reach, and
    /// full light spreads into none of those cells. A top row reached by a queued cell, or a
    /// source brighter than full light, leaves nothing known (<see cref="MAP_HEIGHT"/>).
    /// </summary>
    private static int SkyFrom(ChunkData[,] map, KeyValuePair<Int3, byte>[][]? copies, int firstLitTop)
    {
        int skyFrom = firstLitTop;
        for (int b = 0; b < 3; b++)
        {
            for (int a = 0; a < 3; a++)
            {
                if (copies != null)
                {
                    foreach (KeyValuePair<Int3, byte> source in copies[(b * 3) + a])
                    {
                        skyFrom = Math.Max(skyFrom, SourceReach(source));
                    }
                }
                else
                {
                    foreach (KeyValuePair<Int3, byte> source in map[a, b].lightSources)
                    {
                        skyFrom = Math.Max(skyFrom, SourceReach(source));
                    }
                }
            }
        }

        return skyFrom <= MAP_HEIGHT - 3 ? skyFrom : MAP_HEIGHT;
    }

    // The row above a source, or past the map for one brighter than full light, which may light anything.
    private static int SourceReach(KeyValuePair<Int3, byte> source) => source.Value > FULL_LIGHT ? MAP_HEIGHT : source.Key.y + 1;

    // The sky of QueueSunlight's first lit rows, written in rows (mx, y) of 48 cells from the
    // bottom up to rowCount; the rows above hold the same already (skyRowsFrom).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteSunlight(int rowCount)
    {
        byte[] firstLitY = this.firstLitY;
        // Every map row (mx, y) of 48 cells below rowCount is written whole, which also clears the last build's values.
        ref byte light = ref MemoryMarshal.GetArrayDataReference(lightMap);
        ref byte first = ref MemoryMarshal.GetArrayDataReference(firstLitY);
        Vector128<byte> full = Vector128.Create(FULL_LIGHT);
        bool writeTop = rowCount >= MAP_HEIGHT - 1;
        int generalRows = writeTop ? MAP_HEIGHT - 1 : rowCount;
        for (int mx = 0; mx < MAP_WIDTH; mx++)
        {
            ref byte firstRow = ref Unsafe.Add(ref first, mx * MAP_WIDTH);
            Vector128<byte> first0 = Unsafe.ReadUnaligned<Vector128<byte>>(ref firstRow);
            Vector128<byte> first1 = Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref firstRow, 16));
            Vector128<byte> first2 = Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref firstRow, 32));
            for (int y = 0; y < generalRows; y++)
            {
                Vector128<byte> height = Vector128.Create((byte)y);
                ref byte row = ref Unsafe.Add(ref light, mx * STEP_X + y * STEP_Y);
                Unsafe.WriteUnaligned(ref row, Vector128.GreaterThanOrEqual(height, first0) & full);
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref row, 16), Vector128.GreaterThanOrEqual(height, first1) & full);
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref row, 32), Vector128.GreaterThanOrEqual(height, first2) & full);
            }

            if (!writeTop)
            {
                continue;
            }

            // The sky stops at 254; only the ring (first lit y of 0) is lit in the top cell.
            ref byte top = ref Unsafe.Add(ref light, mx * STEP_X + (MAP_HEIGHT - 1) * STEP_Y);
            Unsafe.WriteUnaligned(ref top, Vector128.Equals(first0, Vector128<byte>.Zero) & full);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref top, 16), Vector128.Equals(first1, Vector128<byte>.Zero) & full);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref top, 32), Vector128.Equals(first2, Vector128<byte>.Zero) & full);
        }
    }

    // Light sources of all nine chunks, diagonal ones included, replace what the sky put there.
    // A build on another thread reads copies taken on the main thread (index b * 3 + a).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddLightSources(ChunkData[,] map, KeyValuePair<Int3, byte>[][]? copies)
    {
        for (int b = 0; b < 3; b++)
        {
            for (int a = 0; a < 3; a++)
            {
                if (copies != null)
                {
                    foreach (KeyValuePair<Int3, byte> source in copies[(b * 3) + a])
                    {
                        AddLightSource(a, b, source);
                    }
                }
                else
                {
                    foreach (KeyValuePair<Int3, byte> source in map[a, b].lightSources)
                    {
                        AddLightSource(a, b, source);
                    }
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private void AddLightSource(int a, int b, KeyValuePair<Int3, byte> source)
    {
        Int3 local = source.Key;
        int index = Chunk.MapIndex(16 * a + local.x, local.y, 16 * b + local.z);
        lightMap[index] = source.Value;
        Enqueue(source.Value, index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private void Enqueue(int level, int index)
    {
        int[] queue = levelQueues[level];
        int count = levelCounts[level];
        if (count == queue.Length)
        {
            Array.Resize(ref levelQueues[level], Math.Max(1024, count * 2));
            queue = levelQueues[level];
        }

        queue[count] = index;
        levelCounts[level] = count + 1;
    }

    // Spreads the queued light through air: a neighbour rises to one level below the cell, and
    // the air below a cell of full light takes full light too, so sunlight falls without fading.
    // Only air cells take light; anything else, leaves included, neither takes nor passes it on,
    // and beyond the region counts as solid.
    //
    // The result is the least map that satisfies these rules above the starting values, which
    // no processing order changes. Taking the cells from the brightest level down lets every
    // cell pass its light on once, at its final level: a level only ever feeds the one below it
    // (and full light feeds itself downward), so when a level's list is reached nothing brighter
    // can still arrive. An entry whose cell has since risen is stale and skipped.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Spread()
    {
        int[] levelCounts = this.levelCounts;
        int[][] levelQueues = this.levelQueues;
        ref byte light = ref MemoryMarshal.GetArrayDataReference(lightMap);
        ref byte blocks = ref MemoryMarshal.GetArrayDataReference(regionBlocks);

        for (int level = levelCounts.Length - 1; level >= 2; level--)
        {
            int count = levelCounts[level];
            if (count == 0)
            {
                continue;
            }

            // A level feeds only the one below it, so its own list stays as it is while it is walked.
            int next = level - 1;
            int[] cells = levelQueues[level];
            var lower = new LevelQueue(levelQueues[next], levelCounts[next]);
            for (int i = 0; i < count; i++)
            {
                int cell = cells[i];
                if (Unsafe.Add(ref light, cell) != level)
                {
                    continue;
                }

                uint rest = (uint)cell / MAP_WIDTH;
                int mz = cell - ((int)rest * MAP_WIDTH);
                int y = (int)(rest & (MAP_HEIGHT - 1));
                int mx = (int)(rest >> 8);

                if (level != FULL_LIGHT)
                {
                    SpreadAround(ref lower, ref light, ref blocks, cell, mx, y, mz, next);
                    if (y > 0)
                    {
                        Raise(ref lower, ref light, ref blocks, cell - STEP_Y, next);
                    }

                    continue;
                }

                // Full light falls through the air below without fading; each cell it reaches
                // passes it on as a queued cell would, so the fall is walked here at once.
                while (true)
                {
                    SpreadAround(ref lower, ref light, ref blocks, cell, mx, y, mz, next);
                    if (y == 0 || Unsafe.Add(ref blocks, cell - STEP_Y) != BlockTypes.AIR)
                    {
                        break;
                    }

                    cell -= STEP_Y;
                    y--;
                    Unsafe.Add(ref light, cell) = FULL_LIGHT;
                }
            }

            levelQueues[next] = lower.cells;
            levelCounts[next] = lower.count;
            levelCounts[level] = 0;
        }

        levelCounts[1] = 0;
        levelCounts[0] = 0;
    }

    /// <summary>Raises the air among the four side neighbours and the one above of a cell to <paramref name="level"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void SpreadAround(ref LevelQueue queue, ref byte light, ref byte blocks, int cell, int mx, int y, int mz, int level)
    {
        if (mx < MAP_WIDTH - 1)
        {
            Raise(ref queue, ref light, ref blocks, cell + STEP_X, level);
        }

        if (mx > 0)
        {
            Raise(ref queue, ref light, ref blocks, cell - STEP_X, level);
        }

        if (y < MAP_HEIGHT - 1)
        {
            Raise(ref queue, ref light, ref blocks, cell + STEP_Y, level);
        }

        if (mz < MAP_WIDTH - 1)
        {
            Raise(ref queue, ref light, ref blocks, cell + STEP_Z, level);
        }

        if (mz > 0)
        {
            Raise(ref queue, ref light, ref blocks, cell - STEP_Z, level);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void Raise(ref LevelQueue queue, ref byte light, ref byte blocks, int neighbour, int level)
    {
        // The light first: above the open sky, where every cell has full light, the block copy is
        // not current and must not be read (CopyRegionBlocks).
        if (Unsafe.Add(ref light, neighbour) < level && Unsafe.Add(ref blocks, neighbour) == BlockTypes.AIR)
        {
            Unsafe.Add(ref light, neighbour) = (byte)level;
            queue.Add(neighbour);
        }
    }

    /// <summary>The list of one level being filled while the level above it is walked, kept in locals.</summary>
    private struct LevelQueue
    {
        public int[] cells;
        public int count;

        public LevelQueue(int[] cells, int count)
        {
            this.cells = cells;
            this.count = count;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(int cell)
        {
            if (count == cells.Length)
            {
                Array.Resize(ref cells, Math.Max(1024, count * 2));
            }

            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(cells), count) = cell;
            count++;
        }
    }
}
