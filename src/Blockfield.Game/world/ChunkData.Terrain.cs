using System.Runtime.Intrinsics;

namespace Blockfield.Game;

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
        blocks = new byte[BLOCK_COUNT];
        light = new byte[BLOCK_COUNT];
        bool vector = SimplexNoise.VectorPathActive;
        for (int x = 0; x < SIZE; x++)
        {
            for (int z = 0; z < SIZE; z++)
            {
                GenerateColumn(x, z, vector);
            }
        }

        ScheduleStructures(world.info.seed);
        saveData = SaveDataManager.instance.Load(position);
        terrainReady = true;
    }

    private void GenerateColumn(int x, int z, bool vector)
    {
        int wx = (SIZE * position.x) + x;
        int wz = (SIZE * position.y) + z;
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

    /// <summary>The height factor of the cave and gold tests: (clamp(y / 128, 0, 1))².</summary>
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
    /// The rules of <see cref="CellBlock"/> for eight consecutive cells of a column at a time.
    /// A sample is computed for all eight lanes when at least one lane still needs it, and
    /// each lane is then decided exactly as the scalar rules decide it.
    /// </summary>
    private unsafe void FillColumnVector(int column, int wx, int wz, int bottom, int surface, int h)
    {
        float* sample = stackalloc float[LANES];
        float* factor = stackalloc float[LANES];
        byte* cell = stackalloc byte[LANES];
        Vector256<int> laneOffsets = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        Vector256<int> zv = Vector256.Create(wz);

        for (int y0 = bottom; y0 <= surface; y0 += LANES)
        {
            int count = Math.Min(LANES, surface - y0 + 1);
            Vector256<int> yv = Vector256.Create(y0) + laneOffsets;
            for (int lane = 0; lane < LANES; lane++)
            {
                factor[lane] = HeightFactor(y0 + lane);
            }

            // Caves: each further sample only for the lanes whose earlier tests passed.
            SimplexNoise.CalcPixel3D(Vector256.Create(wx), yv, zv, CAVE1_SCALE).Store(sample);
            int cave = 0;
            for (int lane = 0; lane < count; lane++)
            {
                if (factor[lane] + sample[lane] < 0.5f)
                {
                    cave |= 1 << lane;
                }
            }

            cave = KeepBelow(cave, wx, yv, zv, CAVE2_SCALE, 0.5f, sample);
            cave = KeepBelow(cave, wx, yv, zv, CAVE3_SCALE, 0.5f, sample);
            cave = KeepBelow(cave, wx, yv, zv, CAVE4_SCALE, 0.5f, sample);

            int ore = 0;
            int gold = 0;
            int diamond = 0;
            for (int lane = 0; lane < count; lane++)
            {
                int y = y0 + lane;
                int bit = 1 << lane;
                if ((cave & bit) != 0)
                {
                    cell[lane] = BlockTypes.AIR;
                }
                else if (y == h)
                {
                    cell[lane] = BlockTypes.GRASS;
                }
                else if (y >= h - 4)
                {
                    cell[lane] = BlockTypes.DIRT;
                }
                else
                {
                    ore |= bit;
                    if (y <= 63)
                    {
                        gold |= bit;
                    }

                    if (y <= 15)
                    {
                        diamond |= bit;
                    }
                }
            }

            if (gold != 0)
            {
                SimplexNoise.CalcPixel3D(Vector256.Create(wx + GOLD_OFFSET), yv, zv, GOLD_SCALE).Store(sample);
                for (int lane = 0; lane < count; lane++)
                {
                    if ((gold & (1 << lane)) != 0 && (double)(factor[lane] + sample[lane]) < 0.04)
                    {
                        cell[lane] = BlockTypes.GOLD;
                        ore &= ~(1 << lane);
                    }
                }
            }

            diamond &= ore;
            if (diamond != 0)
            {
                SimplexNoise.CalcPixel3D(Vector256.Create(wx + DIAMOND1_OFFSET), yv, zv, DIAMOND1_SCALE).Store(sample);
                int rich = 0;
                for (int lane = 0; lane < count; lane++)
                {
                    if ((diamond & (1 << lane)) != 0 && (double)Fourth(sample[lane]) > 0.7)
                    {
                        rich |= 1 << lane;
                    }
                }

                if (rich != 0)
                {
                    SimplexNoise.CalcPixel3D(Vector256.Create(wx + DIAMOND2_OFFSET), yv, zv, DIAMOND2_SCALE).Store(sample);
                    for (int lane = 0; lane < count; lane++)
                    {
                        if ((rich & (1 << lane)) != 0 && (double)sample[lane] < 0.1)
                        {
                            cell[lane] = BlockTypes.DIAMOND;
                            ore &= ~(1 << lane);
                        }
                    }
                }
            }

            if (ore != 0)
            {
                SimplexNoise.CalcPixel3D(Vector256.Create(wx + IRON1_OFFSET), yv, zv, IRON1_SCALE).Store(sample);
                int iron = 0;
                for (int lane = 0; lane < count; lane++)
                {
                    if ((ore & (1 << lane)) != 0 && (double)sample[lane] < 0.1)
                    {
                        iron |= 1 << lane;
                    }
                }

                if (iron != 0)
                {
                    SimplexNoise.CalcPixel3D(Vector256.Create(wx + IRON2_OFFSET), yv, zv, IRON2_SCALE).Store(sample);
                    for (int lane = 0; lane < count; lane++)
                    {
                        if ((iron & (1 << lane)) != 0 && (double)sample[lane] > 0.8)
                        {
                            cell[lane] = BlockTypes.IRON;
                            ore &= ~(1 << lane);
                        }
                    }
                }
            }

            if (ore != 0)
            {
                SimplexNoise.CalcPixel3D(Vector256.Create(wx + COAL_OFFSET), yv, zv, COAL_SCALE).Store(sample);
                for (int lane = 0; lane < count; lane++)
                {
                    if ((ore & (1 << lane)) != 0)
                    {
                        cell[lane] = (double)sample[lane] < 0.08 ? BlockTypes.COAL : BlockTypes.STONE;
                    }
                }
            }

            for (int lane = 0; lane < count; lane++)
            {
                blocks[column + ((y0 + lane) * SIZE)] = cell[lane];
            }
        }

    }

    /// <summary>Of the lanes in <paramref name="lanes"/>, keeps those whose sample is below <paramref name="limit"/>.</summary>
    private static unsafe int KeepBelow(int lanes, int wx, Vector256<int> yv, Vector256<int> zv, float scale, float limit, float* sample)
    {
        if (lanes == 0)
        {
            return 0;
        }

        SimplexNoise.CalcPixel3D(Vector256.Create(wx), yv, zv, scale).Store(sample);
        int kept = 0;
        for (int lane = 0; lane < LANES; lane++)
        {
            if ((lanes & (1 << lane)) != 0 && sample[lane] < limit)
            {
                kept |= 1 << lane;
            }
        }

        return kept;
    }
}
