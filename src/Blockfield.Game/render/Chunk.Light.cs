namespace Blockfield.Game.Render;

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Blockfield.Engine;
using Blockfield.Game.World;

// Light of the 48 x 256 x 48 region formed by a chunk and its eight neighbours: sunlight from
// above the terrain, the light of light-emitting blocks, both spread through air losing one
// level per step. Computed afresh for every build.
public sealed partial class Chunk
{
    public const int MAP_WIDTH = 48;
    public const int MAP_HEIGHT = 256;
    public const int MAP_CELLS = MAP_WIDTH * MAP_HEIGHT * MAP_WIDTH;

    private const int STEP_Z = 1;
    private const int STEP_Y = MAP_WIDTH;
    private const int STEP_X = MAP_HEIGHT * MAP_WIDTH;
    private const byte FULL_LIGHT = 15;

    // The region buffers are a build's scratch set (BuildScratch), handed down the build's calls;
    // the builds of one thread share the thread's set. The light map of the thread's last build
    // stays readable until its next build.

    /// <summary>Light levels of the calling thread's last build, indexed by <see cref="MapIndex"/>.</summary>
    public static ReadOnlySpan<byte> LightMap => BuildScratch.OfThread.lightMap;

    /// <summary>Index of map cell (mx, y, mz) in <see cref="LightMap"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int MapIndex(int mx, int y, int mz) => (mx * MAP_HEIGHT + y) * MAP_WIDTH + mz;

    /// <summary>Highest non-air height of map column (x, z), read from the chunk map entry that holds it.</summary>
    public static byte GetHighestNonAir(ChunkData[,] chunkMap, int x, int z)
    {
        int a = x < 16 ? 0 : x < 32 ? 1 : 2;
        int b = z < 16 ? 0 : z < 32 ? 1 : 2;
        return chunkMap[a, b].highestNonAirBlock[ChunkData.ColumnIndex(x - 16 * a, z - 16 * b)];
    }

    /// <summary>Block id of map cell (x, y, z); a cell outside the region is logged and refused.</summary>
    public static byte GetBlockFromMap(ChunkData[,] chunkMap, int x, int y, int z)
    {
        if ((uint)x >= MAP_WIDTH || (uint)y >= MAP_HEIGHT || (uint)z >= MAP_WIDTH)
        {
            Log.Warning($"{x} {y} {z}");
            throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {y}, {z}) lies outside the 3 x 3 region.");
        }

        int a = x < 16 ? 0 : x < 32 ? 1 : 2;
        int b = z < 16 ? 0 : z < 32 ? 1 : 2;
        return chunkMap[a, b].GetBlocks()[ChunkData.Index(x - 16 * a, y, z - 16 * b)];
    }

    /// <summary>Fills <see cref="LightMap"/> for the region of <paramref name="map"/> (and the region's block copy the mesh reads).</summary>
    internal static void ComputeLightMap(ChunkData[,] map) => ComputeLightMap(map, null);

    /// <summary>
    /// As <see cref="ComputeLightMap(ChunkData[,])"/>, with the light sources of the nine chunks
    /// taken from <paramref name="lightSources"/> (index b * 3 + a of map[a, b]) when given.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void ComputeLightMap(ChunkData[,] map, KeyValuePair<Int3, byte>[][]? lightSources) =>
        ComputeLightMap(BuildScratch.OfThread, map, lightSources);

    /// <summary>As <see cref="ComputeLightMap(ChunkData[,], KeyValuePair{Int3, byte}[][])"/>, into the buffers of <paramref name="scratch"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void ComputeLightMap(BuildScratch scratch, ChunkData[,] map, KeyValuePair<Int3, byte>[][]? lightSources)
    {
        // Until this fill is through, nothing is known of the light map's rows.
        int skyBefore = scratch.skyRowsFrom;
        scratch.skyRowsFrom = MAP_HEIGHT;
        int skyFrom = QueueSunlight(scratch, map, lightSources);
        CopyRegionBlocks(scratch, map, skyFrom);
        WriteSunlight(scratch, Math.Max(skyFrom, skyBefore));
        AddLightSources(scratch, map, lightSources);
        Spread(scratch);
        scratch.skyRowsFrom = skyFrom;
    }

    // The chunk's blocks run z fastest like the map, so each (x, y) row of 16 cells is one copy;
    // the three chunks along z fill one map row of 48 cells, written in memory order. Only the
    // middle chunk and the slices beside it are read above the open sky (the mesh and the
    // section pass), so the other slices are copied up to it; their rows above keep what an
    // earlier build left. The middle chunk's highest row that holds a block is noted on the way.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CopyRegionBlocks(BuildScratch scratch, ChunkData[,] map, int skyFrom)
    {
        ref byte region = ref MemoryMarshal.GetArrayDataReference(scratch.regionBlocks);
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
                ref byte target = ref Unsafe.Add(ref region, MapIndex(mx, 0, 0));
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

        scratch.middleTop = middleTop;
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
    private static int QueueSunlight(BuildScratch scratch, ChunkData[,] map, KeyValuePair<Int3, byte>[][]? copies)
    {
        byte[] columnHeights = scratch.columnHeights;
        byte[] firstLitY = scratch.firstLitY;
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
        // raise a maximum. Its own first lit y is 0, top to bottom.
        for (int m = 0; m < MAP_WIDTH; m++)
        {
            columnHeights[m] = 0;
            columnHeights[((MAP_WIDTH - 1) * MAP_WIDTH) + m] = 0;
            columnHeights[m * MAP_WIDTH] = 0;
            columnHeights[(m * MAP_WIDTH) + MAP_WIDTH - 1] = 0;
            firstLitY[m] = 0;
            firstLitY[((MAP_WIDTH - 1) * MAP_WIDTH) + m] = 0;
            firstLitY[m * MAP_WIDTH] = 0;
            firstLitY[(m * MAP_WIDTH) + MAP_WIDTH - 1] = 0;
        }

        scratch.levelCounts.AsSpan().Clear();
        var sun = new LevelQueue(scratch.levelQueues[FULL_LIGHT], 0);
        int skyFrom = 0;
        for (int mz = 1; mz < MAP_WIDTH - 1; mz++)
        {
            for (int mx = 1; mx < MAP_WIDTH - 1; mx++)
            {
                int column = (mx * MAP_WIDTH) + mz;
                int h = Math.Max(
                    Math.Max(columnHeights[column], columnHeights[column + MAP_WIDTH]),
                    Math.Max(Math.Max(columnHeights[column - MAP_WIDTH], columnHeights[column + 1]), columnHeights[column - 1]));
                h = Math.Min(h, 254);
                firstLitY[column] = (byte)(h + 1);
                skyFrom = Math.Max(skyFrom, h + 1);
                // A column lit from 255 gets no sunlight; its queued cell keeps 0 and passes nothing on.
                if (h < 254)
                {
                    sun.Add(MapIndex(mx, h + 1, mz));
                }
            }
        }

        scratch.levelQueues[FULL_LIGHT] = sun.cells;
        scratch.levelCounts[FULL_LIGHT] = sun.count;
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
    // bottom up to rowCount; the rows above hold the same already (BuildScratch.skyRowsFrom).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteSunlight(BuildScratch scratch, int rowCount)
    {
        byte[] firstLitY = scratch.firstLitY;
        // Every map row (mx, y) of 48 cells below rowCount is written whole, which also clears the last build's values.
        ref byte light = ref MemoryMarshal.GetArrayDataReference(scratch.lightMap);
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
    private static void AddLightSources(BuildScratch scratch, ChunkData[,] map, KeyValuePair<Int3, byte>[][]? copies)
    {
        for (int b = 0; b < 3; b++)
        {
            for (int a = 0; a < 3; a++)
            {
                if (copies != null)
                {
                    foreach (KeyValuePair<Int3, byte> source in copies[(b * 3) + a])
                    {
                        AddLightSource(scratch, a, b, source);
                    }
                }
                else
                {
                    foreach (KeyValuePair<Int3, byte> source in map[a, b].lightSources)
                    {
                        AddLightSource(scratch, a, b, source);
                    }
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void AddLightSource(BuildScratch scratch, int a, int b, KeyValuePair<Int3, byte> source)
    {
        Int3 local = source.Key;
        int index = MapIndex(16 * a + local.x, local.y, 16 * b + local.z);
        scratch.lightMap[index] = source.Value;
        Enqueue(scratch, source.Value, index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static void Enqueue(BuildScratch scratch, int level, int index)
    {
        int[] queue = scratch.levelQueues[level];
        int count = scratch.levelCounts[level];
        if (count == queue.Length)
        {
            Array.Resize(ref scratch.levelQueues[level], Math.Max(1024, count * 2));
            queue = scratch.levelQueues[level];
        }

        queue[count] = index;
        scratch.levelCounts[level] = count + 1;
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
    private static void Spread(BuildScratch scratch)
    {
        int[] levelCounts = scratch.levelCounts;
        int[][] levelQueues = scratch.levelQueues;
        ref byte light = ref MemoryMarshal.GetArrayDataReference(scratch.lightMap);
        ref byte blocks = ref MemoryMarshal.GetArrayDataReference(scratch.regionBlocks);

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
