namespace Blockfield.Game.World;

using Blockfield.Engine;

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

    /// <summary>
    /// Terrain generation: fills the blocks from the world seed, schedules the structures,
    /// fetches the saved changes from <paramref name="changes"/> and sets <see cref="terrainReady"/>.
    /// The noise is the global seed's (<see cref="SimplexNoise.Tables"/>), sampled on this machine's fastest path.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="changes"/> is null.</exception>
    public void LoadTerrain(int worldSeed, IChangeSource changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        GenerateTerrain(SimplexNoise.Tables, worldSeed, NoiseTables.BestPath);
        FinishTerrain(changes);
    }

    /// <summary>
    /// The pure part of terrain generation for another thread: a chunk data with the blocks and
    /// the scheduled structures of <paramref name="position"/>, made from the arguments only,
    /// whose log lines are held until <see cref="AdoptTerrain"/>.
    /// </summary>
    public static ChunkData GenerateAhead(Int2 position, NoiseTables noise, int worldSeed, NoisePath path)
    {
        var chunkData = new ChunkData(position) { heldLog = new List<string>() };
        chunkData.GenerateTerrain(noise, worldSeed, path);
        return chunkData;
    }

    /// <summary>
    /// <see cref="GenerateAhead(Int2, NoiseTables, int, NoisePath)"/> followed by the part of the
    /// details pass that depends on this column alone: its structures are built into the blocks
    /// and the column heights computed, with the catalogue's tables handed in by the caller. The
    /// details pass on the main thread then only replays the saved changes over them (and computes
    /// the heights again when there were any), which gives the same blocks and heights as the
    /// whole pass run there. Until then nothing reads the blocks: a column is read once its
    /// details pass has run.
    /// </summary>
    public static ChunkData GenerateAhead(Int2 position, NoiseTables noise, int worldSeed, NoisePath path, DetailTables details)
    {
        ArgumentNullException.ThrowIfNull(details);
        ChunkData chunkData = GenerateAhead(position, noise, worldSeed, path);
        chunkData.BuildStructures(details);
        chunkData.ComputeColumnHeights();
        chunkData.detailsAhead = true;
        return chunkData;
    }

    /// <summary>
    /// Ends the terrain generation of a chunk data made by <see cref="GenerateAhead"/>, on the
    /// main thread, at the point where <see cref="LoadTerrain"/> would have run: writes its held
    /// log lines, then fetches the saved changes as they stand now (<see cref="FinishTerrain"/>).
    /// </summary>
    public void AdoptTerrain(IChangeSource changes)
    {
        if (heldLog != null)
        {
            foreach (string line in heldLog)
            {
                Log.Message(line);
            }

            heldLog = null;
        }

        FinishTerrain(changes);
    }

    /// <summary>
    /// The part of <see cref="LoadTerrain"/> after <see cref="GenerateTerrain"/>: fetches the
    /// saved changes of the position from <paramref name="changes"/> (the save store) and sets
    /// <see cref="terrainReady"/>. It belongs on the thread that owns the save store, at the moment
    /// the chunk is taken in, so a change saved while the blocks were being computed is not missed.
    /// </summary>
    public void FinishTerrain(IChangeSource changes)
    {
        saveData = changes.Load(position);
        terrainReady = true;
    }

    /// <summary>
    /// The pure part of <see cref="LoadTerrain"/>: fills <see cref="blocks"/> and
    /// <see cref="structures"/> from explicit inputs only, so it may run on any thread for a
    /// chunk that no other thread touches meanwhile. It reads no saved changes and leaves
    /// <see cref="terrainReady"/> alone; scheduling a well writes its log line from the calling
    /// thread. Every path gives the same blocks.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="path"/> is not supported on this machine.</exception>
    public void GenerateTerrain(NoiseTables noise, int worldSeed, NoisePath path)
    {
        ArgumentNullException.ThrowIfNull(noise);
        if (!NoiseTables.IsSupported(path))
        {
            throw new ArgumentException($"Noise path {path} is not supported on this machine", nameof(path));
        }

        blocks = BlockArrays.Rent();
        if (path == NoisePath.Scalar)
        {
            for (int x = 0; x < SIZE; x++)
            {
                for (int z = 0; z < SIZE; z++)
                {
                    GenerateColumn(noise, x, z);
                }
            }
        }
        else
        {
            FillVector(noise, path);
        }

        ScheduleStructures(worldSeed);
    }

    /// <summary>The surface height of a column: multiply, then add, then truncate, all in single precision.</summary>
    private static int SurfaceHeight(float pixel) => (int)((pixel * 16f) + 64f);

    /// <summary>The bedrock height of a column, computed as <see cref="SurfaceHeight"/> is.</summary>
    private static int BedrockHeight(float pixel) => (int)((pixel * 3f) + 1f);

    /// <summary>The scalar reference: one column, one cell at a time.</summary>
    private void GenerateColumn(NoiseTables noise, int x, int z)
    {
        int wx = (SIZE * position.x) + x;
        int wz = (SIZE * position.y) + z;

        // Saved worlds depend on the exact heights.
        int h = SurfaceHeight(noise.CalcPixel2D(wx, wz + 50000, 0.01f));
        int b = BedrockHeight(noise.CalcPixel2D(wx, wz + 50000, 1.0f));
        int column = Index(x, 0, z);
        int bottom = FillBedrockAndAir(column, b, h);
        int surface = Math.Min(h, HEIGHT - 1);
        for (int y = bottom; y <= surface; y++)
        {
            blocks[column + (y * SIZE)] = CellBlock(noise, wx, y, wz, h);
        }
    }

    /// <summary>Bedrock below <paramref name="b"/> and air above <paramref name="h"/>; returns the lowest cell left to decide.</summary>
    private int FillBedrockAndAir(int column, int b, int h)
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
    private static float Fourth(float v) => v * v * v * v;
}
