namespace Blockfield.Game.World;

using System.Runtime.Intrinsics;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Save;

public sealed partial class ChunkData
{
    // Offsets of the ore samples along x, and the scales of every 3D sample.
    private const int GOLD_OFFSET = 70000;
    private const int DIAMOND1_OFFSET = 40000;
    private const int DIAMOND2_OFFSET = 30000;
    private const int IRON1_OFFSET = 60000;
    private const int IRON2_OFFSET = 80000;
    private const int COAL_OFFSET = 50000;

    private const float CAVE1_SCALE = 0.1f;
    private const float CAVE2_SCALE = 0.04f;
    private const float CAVE3_SCALE = 0.02f;
    private const float CAVE4_SCALE = 0.01f;
    private const float GOLD_SCALE = 0.1f;
    private const float DIAMOND1_SCALE = 0.1f;
    private const float DIAMOND2_SCALE = 0.04f;
    private const float IRON1_SCALE = 0.1f;
    private const float IRON2_SCALE = 0.03f;
    private const float COAL_SCALE = 0.1f;

    private const int LANES = 8;

    /// <summary>
    /// Terrain generation: fills the blocks from the world seed, schedules the structures,
    /// fetches the saved changes and sets <see cref="terrainReady"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">No world is active, so there is no seed.</exception>
    public void LoadTerrain()
    {
        World world = World.activeWorld ?? throw new InvalidOperationException("No world is active");
        GenerateTerrain(world.info.seed);
        FinishTerrain();
    }

    /// <summary>
    /// The pure part of terrain generation for another thread: a chunk data with the blocks and
    /// the scheduled structures of <paramref name="position"/> under <paramref name="worldSeed"/>
    /// (and the noise tables seeded with it), whose log lines are held until
    /// <see cref="AdoptTerrain"/>. It reads nothing but its arguments and the fixed tables.
    /// </summary>
    public static ChunkData GenerateAhead(Int2 position, int worldSeed)
    {
        var chunkData = new ChunkData(position) { heldLog = new List<string>() };
        chunkData.GenerateTerrain(worldSeed);
        return chunkData;
    }

    /// <summary>
    /// Ends the terrain generation of a chunk data made by <see cref="GenerateAhead"/>, on the
    /// main thread, at the point where <see cref="LoadTerrain"/> would have run: writes its held
    /// log lines, then fetches the saved changes as they stand now and sets <see cref="terrainReady"/>.
    /// </summary>
    public void AdoptTerrain()
    {
        if (heldLog != null)
        {
            foreach (string line in heldLog)
            {
                Log.Message(line);
            }

            heldLog = null;
        }

        FinishTerrain();
    }

    private void GenerateTerrain(int worldSeed)
    {
        blocks = new byte[BLOCK_COUNT];
        bool vector = SimplexNoise.VectorPathActive;
        for (int x = 0; x < SIZE; x++)
        {
            for (int z = 0; z < SIZE; z++)
            {
                GenerateColumn(x, z, vector);
            }
        }

        ScheduleStructures(worldSeed);
    }

    private void FinishTerrain()
    {
        saveData = SaveDataManager.instance.Load(position);
        terrainReady = true;
    }

    private void GenerateColumn(int x, int z, bool vector)
    {
        int wx = (SIZE * position.x) + x;
        int wz = (SIZE * position.y) + z;
        // Multiply, then add, then truncate, all in single precision: saved worlds depend on the exact heights.
        int h = (int)((SimplexNoise.CalcPixel2D(wx, wz + 50000, 0.01f) * 16f) + 64f);
        int b = (int)((SimplexNoise.CalcPixel2D(wx, wz + 50000, 1.0f) * 3f) + 1f);

        int bottom = Math.Max(b, 0);
        int surface = Math.Min(h, HEIGHT - 1);
        int column = Index(x, 0, z);
        for (int y = 0; y < Math.Min(bottom, HEIGHT); y++)
        {
            blocks[column + (y * SIZE)] = BlockTypes.BEDROCK;
        }

        for (int y = Math.Max(surface + 1, bottom); y < HEIGHT; y++)
        {
            blocks[column + (y * SIZE)] = BlockTypes.AIR;
        }

        if (vector)
        {
            FillColumnVector(column, wx, wz, bottom, surface, h);
        }
        else
        {
            for (int y = bottom; y <= surface; y++)
            {
                blocks[column + (y * SIZE)] = CellBlock(wx, y, wz, h);
            }
        }
    }

    /// <summary>
    /// The height factor of the cave and gold tests: (clamp(y / 128, 0, 1))² in single
    /// precision; the cave test adds it to a sample in single precision too.
    /// </summary>
    private static float HeightFactor(int y)
    {
        float v = Math.Clamp(y * 0.0078125f, 0f, 1f);
        return v * v;
    }

    /// <summary>
    /// The block of one cell between the bedrock and the surface h. Each sample is taken only
    /// when the rules before it have not decided the cell. The ore tests widen their left-hand
    /// value to double and compare with a double constant; keep those casts where they are.
    /// </summary>
    private static byte CellBlock(int wx, int y, int wz, int h)
    {
        float f = HeightFactor(y);
        if (f + SimplexNoise.CalcPixel3D(wx, y, wz, CAVE1_SCALE) < 0.5f
            && SimplexNoise.CalcPixel3D(wx, y, wz, CAVE2_SCALE) < 0.5f
            && SimplexNoise.CalcPixel3D(wx, y, wz, CAVE3_SCALE) < 0.5f
            && SimplexNoise.CalcPixel3D(wx, y, wz, CAVE4_SCALE) < 0.5f)
        {
            return BlockTypes.AIR;
        }

        if (y == h)
        {
            return BlockTypes.GRASS;
        }

        if (y >= h - 4)
        {
            return BlockTypes.DIRT;
        }

        if (y <= 63 && (double)(f + SimplexNoise.CalcPixel3D(wx + GOLD_OFFSET, y, wz, GOLD_SCALE)) < 0.04)
        {
            return BlockTypes.GOLD;
        }

        if (y <= 15
            && (double)Fourth(SimplexNoise.CalcPixel3D(wx + DIAMOND1_OFFSET, y, wz, DIAMOND1_SCALE)) > 0.7
            && (double)SimplexNoise.CalcPixel3D(wx + DIAMOND2_OFFSET, y, wz, DIAMOND2_SCALE) < 0.1)
        {
            return BlockTypes.DIAMOND;
        }

        if ((double)SimplexNoise.CalcPixel3D(wx + IRON1_OFFSET, y, wz, IRON1_SCALE) < 0.1
            && (double)SimplexNoise.CalcPixel3D(wx + IRON2_OFFSET, y, wz, IRON2_SCALE) > 0.8)
        {
            return BlockTypes.IRON;
        }

        if ((double)SimplexNoise.CalcPixel3D(wx + COAL_OFFSET, y, wz, COAL_SCALE) < 0.08)
        {
            return BlockTypes.COAL;
        }

        return BlockTypes.STONE;
    }

    /// <summary>v⁴ in single precision, multiplied left to right.</summary>
    private static float Fourth(float v) => v * v * v * v;

    /// <summary>
    /// The rules of <see cref="CellBlock"/> for one column, with the 3D noise taken eight
    /// cells at a time. Each rule keeps a list of the cells it still has to decide and samples
    /// only those, packed into full vectors, so a cell gets exactly the samples that the scalar
    /// rules would take for it. Cells are independent, so the order of sampling is free.
    /// </summary>
    private unsafe void FillColumnVector(int column, int wx, int wz, int bottom, int surface, int h)
    {
        // Lists of heights and their samples, with room for a padded last vector.
        const int CAPACITY = HEIGHT + LANES;
        int* open = stackalloc int[CAPACITY];
        int* kept = stackalloc int[CAPACITY];
        float* values = stackalloc float[CAPACITY];

        int count = 0;
        for (int y = bottom; y <= surface; y++)
        {
            open[count++] = y;
        }

        // Caves: each further sample only for the cells whose earlier tests passed.
        Sample(open, count, wx, wz, CAVE1_SCALE, values);
        int caves = 0;
        for (int n = 0; n < count; n++)
        {
            if (HeightFactor(open[n]) + values[n] < 0.5f)
            {
                kept[caves++] = open[n];
            }
        }

        caves = KeepWhere(kept, caves, wx, wz, CAVE2_SCALE, values, below: 0.5f);
        caves = KeepWhere(kept, caves, wx, wz, CAVE3_SCALE, values, below: 0.5f);
        caves = KeepWhere(kept, caves, wx, wz, CAVE4_SCALE, values, below: 0.5f);

        // Both lists ascend, so one merge walk tells the caves from the rest.
        int ores = 0;
        int nextCave = 0;
        for (int n = 0; n < count; n++)
        {
            int y = open[n];
            int index = column + (y * SIZE);
            if (nextCave < caves && kept[nextCave] == y)
            {
                nextCave++;
                blocks[index] = BlockTypes.AIR;
            }
            else if (y == h)
            {
                blocks[index] = BlockTypes.GRASS;
            }
            else if (y >= h - 4)
            {
                blocks[index] = BlockTypes.DIRT;
            }
            else
            {
                open[ores++] = y;
            }
        }

        // Every ore cell starts as stone; the ore rules then claim cells in their order.
        for (int n = 0; n < ores; n++)
        {
            blocks[column + (open[n] * SIZE)] = BlockTypes.STONE;
        }

        ores = ClaimGold(open, ores, column, wx, wz, kept, values);
        ores = ClaimDiamond(open, ores, column, wx, wz, kept, values);
        ores = ClaimIron(open, ores, column, wx, wz, kept, values);

        Sample(open, ores, wx + COAL_OFFSET, wz, COAL_SCALE, values);
        for (int n = 0; n < ores; n++)
        {
            if ((double)values[n] < 0.08)
            {
                blocks[column + (open[n] * SIZE)] = BlockTypes.COAL;
            }
        }
    }

    /// <summary>Gold below y 64; returns the count of cells left undecided, compacted in place.</summary>
    private unsafe int ClaimGold(int* open, int count, int column, int wx, int wz, int* scratch, float* values)
    {
        int candidates = 0;
        for (int n = 0; n < count; n++)
        {
            if (open[n] <= 63)
            {
                scratch[candidates++] = open[n];
            }
        }

        Sample(scratch, candidates, wx + GOLD_OFFSET, wz, GOLD_SCALE, values);
        int left = 0;
        int next = 0;
        for (int n = 0; n < count; n++)
        {
            int y = open[n];
            if (next < candidates && scratch[next] == y)
            {
                bool gold = (double)(HeightFactor(y) + values[next]) < 0.04;
                next++;
                if (gold)
                {
                    blocks[column + (y * SIZE)] = BlockTypes.GOLD;
                    continue;
                }
            }

            open[left++] = y;
        }

        return left;
    }

    /// <summary>Diamond below y 16, its second sample only where the first is rich enough.</summary>
    private unsafe int ClaimDiamond(int* open, int count, int column, int wx, int wz, int* scratch, float* values)
    {
        int candidates = 0;
        for (int n = 0; n < count; n++)
        {
            if (open[n] <= 15)
            {
                scratch[candidates++] = open[n];
            }
        }

        Sample(scratch, candidates, wx + DIAMOND1_OFFSET, wz, DIAMOND1_SCALE, values);
        int rich = 0;
        for (int n = 0; n < candidates; n++)
        {
            if ((double)Fourth(values[n]) > 0.7)
            {
                scratch[rich++] = scratch[n];
            }
        }

        rich = KeepWhere(scratch, rich, wx + DIAMOND2_OFFSET, wz, DIAMOND2_SCALE, values, below: 0.1);
        return Claim(open, count, column, scratch, rich, BlockTypes.DIAMOND);
    }

    /// <summary>Iron where the first sample is low and the second high.</summary>
    private unsafe int ClaimIron(int* open, int count, int column, int wx, int wz, int* scratch, float* values)
    {
        Sample(open, count, wx + IRON1_OFFSET, wz, IRON1_SCALE, values);
        int candidates = 0;
        for (int n = 0; n < count; n++)
        {
            if ((double)values[n] < 0.1)
            {
                scratch[candidates++] = open[n];
            }
        }

        Sample(scratch, candidates, wx + IRON2_OFFSET, wz, IRON2_SCALE, values);
        int iron = 0;
        for (int n = 0; n < candidates; n++)
        {
            if ((double)values[n] > 0.8)
            {
                scratch[iron++] = scratch[n];
            }
        }

        return Claim(open, count, column, scratch, iron, BlockTypes.IRON);
    }

    /// <summary>
    /// Writes <paramref name="id"/> at the heights of <paramref name="claimed"/> (ascending, a
    /// subset of <paramref name="open"/>) and removes them from <paramref name="open"/>.
    /// </summary>
    private unsafe int Claim(int* open, int count, int column, int* claimed, int claimedCount, byte id)
    {
        if (claimedCount == 0)
        {
            return count;
        }

        int left = 0;
        int next = 0;
        for (int n = 0; n < count; n++)
        {
            int y = open[n];
            if (next < claimedCount && claimed[next] == y)
            {
                next++;
                blocks[column + (y * SIZE)] = id;
            }
            else
            {
                open[left++] = y;
            }
        }

        return left;
    }

    /// <summary>
    /// Keeps, in place, the heights of <paramref name="list"/> whose sample is below
    /// <paramref name="below"/> (compared in single precision) and returns their count.
    /// </summary>
    private static unsafe int KeepWhere(int* list, int count, int x, int wz, float scale, float* values, float below)
    {
        Sample(list, count, x, wz, scale, values);
        int kept = 0;
        for (int n = 0; n < count; n++)
        {
            if (values[n] < below)
            {
                list[kept++] = list[n];
            }
        }

        return kept;
    }

    /// <summary>As the single-precision form, but the sample is widened and compared in double.</summary>
    private static unsafe int KeepWhere(int* list, int count, int x, int wz, float scale, float* values, double below)
    {
        Sample(list, count, x, wz, scale, values);
        int kept = 0;
        for (int n = 0; n < count; n++)
        {
            if ((double)values[n] < below)
            {
                list[kept++] = list[n];
            }
        }

        return kept;
    }

    /// <summary>
    /// values[n] = CalcPixel3D(x, heights[n], wz, scale) for n below <paramref name="count"/>.
    /// The last vector is padded by repeating the last height; its extra lanes are ignored.
    /// </summary>
    private static unsafe void Sample(int* heights, int count, int x, int wz, float scale, float* values)
    {
        if (count == 0)
        {
            return;
        }

        for (int pad = count; pad < ((count + LANES - 1) & ~(LANES - 1)); pad++)
        {
            heights[pad] = heights[count - 1];
        }

        Vector256<int> xv = Vector256.Create(x);
        Vector256<int> zv = Vector256.Create(wz);
        for (int n = 0; n < count; n += LANES)
        {
            SimplexNoise.CalcPixel3D(xv, Vector256.Load(heights + n), zv, scale).Store(values + n);
        }
    }
}
