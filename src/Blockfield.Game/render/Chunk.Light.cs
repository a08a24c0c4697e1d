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
        CopyRegionBlocks(scratch, map);
        AddSunlight(scratch, map);
        AddLightSources(scratch, map, lightSources);
        Spread(scratch);
    }

    // The chunk's blocks run z fastest like the map, so each (x, y) row of 16 cells is one copy;
    // the three chunks along z fill one map row of 48 cells, written in memory order.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CopyRegionBlocks(BuildScratch scratch, ChunkData[,] map)
    {
        ref byte region = ref MemoryMarshal.GetArrayDataReference(scratch.regionBlocks);
        for (int a = 0; a < 3; a++)
        {
            ref byte back = ref ChunkBlocks(map[a, 0]);
            ref byte middle = ref ChunkBlocks(map[a, 1]);
            ref byte front = ref ChunkBlocks(map[a, 2]);
            for (int x = 0; x < 16; x++)
            {
                ref byte target = ref Unsafe.Add(ref region, MapIndex(16 * a + x, 0, 0));
                int source = x * MAP_HEIGHT * 16;
                for (int y = 0; y < MAP_HEIGHT; y++)
                {
                    ref byte row = ref Unsafe.Add(ref target, y * STEP_Y);
                    int offset = source + y * 16;
                    Unsafe.WriteUnaligned(ref row, Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref back, offset)));
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref row, 16), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref middle, offset)));
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref row, 32), Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref front, offset)));
                }
            }
        }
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

    private static bool IsRing(int mx, int mz) => mx == 0 || mz == 0 || mx == MAP_WIDTH - 1 || mz == MAP_WIDTH - 1;

    // Open sky: each inner column is lit from just above the highest block of itself and of its
    // inner side columns up to y = 254, and its lowest lit cell is queued so that the light can
    // fall and bend from there. The outermost ring is lit top to bottom and never queued.
    // Warning: the lit cells above the queued one, and the ring, pass no light on. Queueing them
    // looks harmless but lights the air beside columns that reach the top, the inner cells next
    // to the ring and the top layer of the map.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddSunlight(BuildScratch scratch, ChunkData[,] map)
    {
        byte[] columnHeights = scratch.columnHeights;
        byte[] firstLitY = scratch.firstLitY;
        for (int a = 0; a < 3; a++)
        {
            for (int b = 0; b < 3; b++)
            {
                byte[] heights = map[a, b].highestNonAirBlock;
                for (int x = 0; x < 16; x++)
                {
                    for (int z = 0; z < 16; z++)
                    {
                        columnHeights[((16 * a) + x) * MAP_WIDTH + (16 * b) + z] = heights[ChunkData.ColumnIndex(x, z)];
                    }
                }
            }
        }

        scratch.levelCounts.AsSpan().Clear();
        for (int mz = 0; mz < MAP_WIDTH; mz++)
        {
            for (int mx = 0; mx < MAP_WIDTH; mx++)
            {
                if (IsRing(mx, mz))
                {
                    firstLitY[mx * MAP_WIDTH + mz] = 0;
                    continue;
                }

                int h = columnHeights[mx * MAP_WIDTH + mz];
                if (mx < MAP_WIDTH - 2)
                {
                    h = Math.Max(h, columnHeights[(mx + 1) * MAP_WIDTH + mz]);
                }

                if (mx > 1)
                {
                    h = Math.Max(h, columnHeights[(mx - 1) * MAP_WIDTH + mz]);
                }

                if (mz < MAP_WIDTH - 2)
                {
                    h = Math.Max(h, columnHeights[mx * MAP_WIDTH + mz + 1]);
                }

                if (mz > 1)
                {
                    h = Math.Max(h, columnHeights[mx * MAP_WIDTH + mz - 1]);
                }

                h = Math.Min(h, 254);
                firstLitY[mx * MAP_WIDTH + mz] = (byte)(h + 1);
                // A column lit from 255 gets no sunlight; its queued cell keeps 0 and passes nothing on.
                if (h < 254)
                {
                    Enqueue(scratch, FULL_LIGHT, MapIndex(mx, h + 1, mz));
                }
            }
        }

        // Every map row (mx, y) of 48 cells is written whole, which also clears the last build's values.
        ref byte light = ref MemoryMarshal.GetArrayDataReference(scratch.lightMap);
        ref byte first = ref MemoryMarshal.GetArrayDataReference(firstLitY);
        Vector128<byte> full = Vector128.Create(FULL_LIGHT);
        for (int mx = 0; mx < MAP_WIDTH; mx++)
        {
            ref byte firstRow = ref Unsafe.Add(ref first, mx * MAP_WIDTH);
            Vector128<byte> first0 = Unsafe.ReadUnaligned<Vector128<byte>>(ref firstRow);
            Vector128<byte> first1 = Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref firstRow, 16));
            Vector128<byte> first2 = Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref firstRow, 32));
            for (int y = 0; y < MAP_HEIGHT - 1; y++)
            {
                Vector128<byte> height = Vector128.Create((byte)y);
                ref byte row = ref Unsafe.Add(ref light, mx * STEP_X + y * STEP_Y);
                Unsafe.WriteUnaligned(ref row, Vector128.GreaterThanOrEqual(height, first0) & full);
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref row, 16), Vector128.GreaterThanOrEqual(height, first1) & full);
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref row, 32), Vector128.GreaterThanOrEqual(height, first2) & full);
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
        if (Unsafe.Add(ref blocks, neighbour) == BlockTypes.AIR && Unsafe.Add(ref light, neighbour) < level)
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
