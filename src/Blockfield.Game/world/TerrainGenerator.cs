namespace Blockfield.Game.World;

using Blockfield.Engine;

/// <summary>
/// The blocks of one chunk column from the noise of the world seed: bedrock, caves, the grass
/// and dirt of the surface, ores and stone. The scalar path here is the reference, one cell at a
/// time; the vector paths (<see cref="VectorTerrain"/>) give the same blocks, a full vector of
/// samples at a time.
/// </summary>
internal static class TerrainGenerator
{
    private const int SIZE = ChunkData.SIZE;
    private const int HEIGHT = ChunkData.HEIGHT;

    // Offsets of the ore samples along x, and the scales of every 3D sample.
    internal const int GOLD_OFFSET = 70000;
    internal const int DIAMOND1_OFFSET = 40000;
    internal const int DIAMOND2_OFFSET = 30000;
    internal const int IRON1_OFFSET = 60000;
    internal const int IRON2_OFFSET = 80000;
    internal const int COAL_OFFSET = 50000;

    internal const float CAVE1_SCALE = 0.1f;
    internal const float CAVE2_SCALE = 0.04f;
    internal const float CAVE3_SCALE = 0.02f;
    internal const float CAVE4_SCALE = 0.01f;
    internal const float GOLD_SCALE = 0.1f;
    internal const float DIAMOND1_SCALE = 0.1f;
    internal const float DIAMOND2_SCALE = 0.04f;
    internal const float IRON1_SCALE = 0.1f;
    internal const float IRON2_SCALE = 0.03f;
    internal const float COAL_SCALE = 0.1f;

    /// <summary>
    /// Fills every cell of <paramref name="blocks"/> (a whole chunk, laid out by
    /// <see cref="ChunkData.Index"/>) with the terrain of chunk <paramref name="position"/>, on
    /// <paramref name="path"/>, which the caller has checked is supported. Any thread may call it.
    /// </summary>
    public static void Fill(byte[] blocks, Int2 position, NoiseTables noise, NoisePath path)
    {
        if (path == NoisePath.Scalar)
        {
            for (int x = 0; x < SIZE; x++)
            {
                for (int z = 0; z < SIZE; z++)
                {
                    FillColumn(blocks, position, noise, x, z);
                }
            }
        }
        else
        {
            VectorTerrain.OfThread.Fill(blocks, position, noise, path);
        }
    }

    /// <summary>The surface height of a column: multiply, then add, then truncate, all in single precision.</summary>
    private static int SurfaceHeight(float pixel) => (int)((pixel * 16f) + 64f);

    /// <summary>The bedrock height of a column, computed as <see cref="SurfaceHeight"/> is.</summary>
    private static int BedrockHeight(float pixel) => (int)((pixel * 3f) + 1f);

    /// <summary>The scalar reference: one column, one cell at a time.</summary>
    private static void FillColumn(byte[] blocks, Int2 position, NoiseTables noise, int x, int z)
    {
        int wx = (SIZE * position.x) + x;
        int wz = (SIZE * position.y) + z;

        // Saved worlds depend on the exact heights.
        int h = SurfaceHeight(noise.CalcPixel2D(wx, wz + 50000, 0.01f));
        int b = BedrockHeight(noise.CalcPixel2D(wx, wz + 50000, 1.0f));
        int column = ChunkData.Index(x, 0, z);
        int bottom = FillBedrockAndAir(blocks, column, b, h);
        int surface = Math.Min(h, HEIGHT - 1);
        for (int y = bottom; y <= surface; y++)
        {
            blocks[column + (y * SIZE)] = CellBlock(noise, wx, y, wz, h);
        }
    }

    /// <summary>Bedrock below <paramref name="b"/> and air above <paramref name="h"/>; returns the lowest cell left to decide.</summary>
    private static int FillBedrockAndAir(byte[] blocks, int column, int b, int h)
    {
        int bottom = Math.Max(b, 0);
        int surface = Math.Min(h, HEIGHT - 1);
        for (int y = 0; y < Math.Min(bottom, HEIGHT); y++)
        {
            blocks[column + (y * SIZE)] = BlockTypes.BEDROCK;
        }

        for (int y = Math.Max(surface + 1, bottom); y < HEIGHT; y++)
        {
            blocks[column + (y * SIZE)] = BlockTypes.AIR;
        }

        return bottom;
    }

    /// <summary>
    /// The height factor of the cave and gold tests: (clamp(y / 128, 0, 1))² in single
    /// precision; the cave test adds it to a sample in single precision too.
    /// </summary>
    internal static float HeightFactor(int y)
    {
        float v = Math.Clamp(y * 0.0078125f, 0f, 1f);
        return v * v;
    }

    /// <summary>
    /// The block of one cell between the bedrock and the surface h. Each sample is taken only
    /// when the rules before it have not decided the cell. The ore tests widen their left-hand
    /// value to double and compare with a double constant; keep those casts where they are.
    /// </summary>
    private static byte CellBlock(NoiseTables noise, int wx, int y, int wz, int h)
    {
        float f = HeightFactor(y);
        if (f + noise.CalcPixel3D(wx, y, wz, CAVE1_SCALE) < 0.5f
            && noise.CalcPixel3D(wx, y, wz, CAVE2_SCALE) < 0.5f
            && noise.CalcPixel3D(wx, y, wz, CAVE3_SCALE) < 0.5f
            && noise.CalcPixel3D(wx, y, wz, CAVE4_SCALE) < 0.5f)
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

        if (y <= 63 && (double)(f + noise.CalcPixel3D(wx + GOLD_OFFSET, y, wz, GOLD_SCALE)) < 0.04)
        {
            return BlockTypes.GOLD;
        }

        if (y <= 15
            && (double)Fourth(noise.CalcPixel3D(wx + DIAMOND1_OFFSET, y, wz, DIAMOND1_SCALE)) > 0.7
            && (double)noise.CalcPixel3D(wx + DIAMOND2_OFFSET, y, wz, DIAMOND2_SCALE) < 0.1)
        {
            return BlockTypes.DIAMOND;
        }

        if ((double)noise.CalcPixel3D(wx + IRON1_OFFSET, y, wz, IRON1_SCALE) < 0.1
            && (double)noise.CalcPixel3D(wx + IRON2_OFFSET, y, wz, IRON2_SCALE) > 0.8)
        {
            return BlockTypes.IRON;
        }

        if ((double)noise.CalcPixel3D(wx + COAL_OFFSET, y, wz, COAL_SCALE) < 0.08)
        {
            return BlockTypes.COAL;
        }

        return BlockTypes.STONE;
    }

    /// <summary>v⁴ in single precision, multiplied left to right.</summary>
    internal static float Fourth(float v) => v * v * v * v;
}
