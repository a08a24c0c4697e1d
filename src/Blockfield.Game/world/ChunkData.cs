namespace Blockfield.Game.World;

using System.Globalization;
using Blockfield.Engine;

/// <summary>
/// One chunk column of 16 x 256 x 16 blocks in memory: its blocks, its generation stages,
/// the structures scheduled in it, its light sources, its column heights and the player's
/// saved changes. Generation is a pure function of the world seed and <see cref="position"/>.
/// The record moves itself from stage to stage; the work of each stage is done by a part that it
/// hands its arrays (<see cref="TerrainGenerator"/>, <see cref="StructureScheduler"/>,
/// <see cref="StructureBuilder"/>, <see cref="SavedChangeReplay"/>, <see cref="ColumnHeights"/>).
/// </summary>
public sealed class ChunkData
{
    public const int SIZE = 16;
    public const int HEIGHT = 256;

    /// <summary>Cells of <see cref="blocks"/> and <see cref="light"/>.</summary>
    public const int BLOCK_COUNT = SIZE * HEIGHT * SIZE;

    /// <summary>Roll thresholds: fractions of int.MaxValue, compared against one draw.</summary>
    public const int STRUCTURE_CHANCE_TREE = int.MaxValue / 100;
    public const int STRUCTURE_CHANCE_WELL = int.MaxValue / 512;
    public const int STRUCTURE_CHANCE_CAVE_ENTRANCE = int.MaxValue / 50;

    public readonly Int2 position;

    /// <summary>
    /// Block ids, flat with x outermost and z innermost (<see cref="Index"/>). Null until
    /// <see cref="LoadTerrain"/>. This byte order is also what the reproducibility check hashes.
    /// </summary>
    public byte[] blocks = null!;

    /// <summary>
    /// Light values, laid out like <see cref="blocks"/>. Nothing in the game reads or writes
    /// them, so the array is made only when somebody asks for it: all zero, 16 x 256 x 16.
    /// </summary>
    public byte[] light
    {
        get => lightValues ??= new byte[BLOCK_COUNT];
        set => lightValues = value;
    }

    private byte[]? lightValues;

    private BlockHolders blockHolders = new();

    // Log lines of a generation run ahead on another thread, written when the result is adopted.
    private List<string>? heldLog;

    public bool terrainReady { get; private set; }

    public bool startedLoadingDetails { get; private set; }

    public bool chunkReady { get; private set; }

    /// <summary>Set when the player changes a block, so the change list is written on unload.</summary>
    public bool isDirty;

    /// <summary>The referrers that keep this chunk data in memory.</summary>
    public readonly HashSet<Int2> references = new();

    /// <summary>Structures scheduled by terrain generation, in building order. Null until <see cref="LoadTerrain"/>.</summary>
    public ListView<StructureInfo> structures { get; private set; } = null!;

    private List<StructureInfo> scheduled = null!;

    /// <summary>
    /// Test seam: the schedule as a list to write, for the tests and the details-pass benchmark
    /// that lay out structures by hand. Nothing in the game calls it.
    /// </summary>
    internal List<StructureInfo> StructuresForTests
    {
        get => scheduled;
        set => Schedule(value);
    }

    /// <summary>Chunk-local positions of light-emitting blocks and their levels.</summary>
    public readonly Dictionary<Int3, byte> lightSources = new();

    /// <summary>Per column the y of the highest non-air block (0 for an empty column), flat by <see cref="ColumnIndex"/>.</summary>
    public readonly byte[] highestNonAirBlock = new byte[SIZE * SIZE];

    /// <summary>The player's saved changes, fetched at the end of terrain generation.</summary>
    public ChunkSaveData saveData = null!;

    // Side neighbours, held only while the details pass runs.
    public ChunkData? front;
    public ChunkData? left;
    public ChunkData? back;
    public ChunkData? right;

    /// <summary>
    /// Counts the writes to the blocks since the generation: the player's changes, and the saved
    /// changes replayed over blocks generated with their structures ahead. A build computed
    /// before such a write is out of date.
    /// </summary>
    public int modificationCount { get; private set; }

    /// <summary>True when the structures were built and the heights computed with the terrain (<see cref="GenerateAhead(Int2, NoiseTables, int, NoisePath, DetailTables)"/>).</summary>
    public bool detailsAhead { get; private set; }

    /// <summary>When the first change since the change list was last handed to the save store was made (monotonic milliseconds).</summary>
    public long dirtySince;

    public ChunkData(Int2 position)
    {
        this.position = position;
    }

    /// <summary>Flat index of chunk-local cell (x, y, z) in <see cref="blocks"/> and <see cref="light"/>.</summary>
    public static int Index(int x, int y, int z) => (((x * HEIGHT) + y) * SIZE) + z;

    /// <summary>Flat index of column (x, z) in <see cref="highestNonAirBlock"/>.</summary>
    public static int ColumnIndex(int x, int z) => (x * SIZE) + z;

    public byte[] GetBlocks() => blocks;

    public byte[] GetLights() => light;

    /// <summary>Replaces <see cref="light"/> with a new all-zero array and returns it.</summary>
    public byte[] NewLights()
    {
        light = new byte[BLOCK_COUNT];
        return light;
    }

    public void StartTerrainLoading(int worldSeed, IChangeSource changes) => LoadTerrain(worldSeed, changes);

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
        StructureBuilder.Build(chunkData.blocks, chunkData.structures, details);
        ColumnHeights.Compute(chunkData.blocks, chunkData.highestNonAirBlock);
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
        TerrainGenerator.Fill(blocks, position, noise, path);
        ScheduleStructures(worldSeed);
    }

    /// <summary>
    /// The chunk's generator seed: the hash of the world seed, chunk x and chunk z written in
    /// decimal and joined without separators (so chunks (1, 23) and (12, 3) share one).
    /// </summary>
    public static int GeneratorSeed(int worldSeed, Int2 position) =>
        StringHash.Of(string.Concat(
            worldSeed.ToString(CultureInfo.InvariantCulture),
            position.x.ToString(CultureInfo.InvariantCulture),
            position.y.ToString(CultureInfo.InvariantCulture)));

    private void ScheduleStructures(int worldSeed) => ScheduleStructures(new SeededRandom(GeneratorSeed(worldSeed, position)));

    /// <summary>
    /// Decides <see cref="structures"/> from the blocks, every roll drawn from
    /// <paramref name="random"/> (<see cref="StructureScheduler"/>).
    /// </summary>
    internal void ScheduleStructures(SeededRandom random) => Schedule(new StructureScheduler(blocks, random, heldLog).Schedule());

    private void Schedule(List<StructureInfo> list)
    {
        scheduled = list;
        structures = new ListView<StructureInfo>(list);
    }

    /// <summary>
    /// True when no spot within <paramref name="size"/> columns of <paramref name="position"/>
    /// is taken. The upper bounds stop at 15, so column and row 15 are never examined.
    /// </summary>
    internal static bool IsSpotFree(bool[] spotsTaken, Int2 position, int size)
    {
        int xEnd = Math.Min(position.x + size + 1, 15);
        int zEnd = Math.Min(position.y + size + 1, 15);
        for (int a = Math.Max(position.x - size, 0); a < xEnd; a++)
        {
            for (int b = Math.Max(position.y - size, 0); b < zEnd; b++)
            {
                if (spotsTaken[ColumnIndex(a, b)])
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Runs the details pass with the four side neighbours held for its duration.
    /// Called once this chunk and its four side neighbours have their terrain.
    /// </summary>
    public void StartDetailsLoading(ChunkData front, ChunkData left, ChunkData back, ChunkData right)
    {
        this.front = front;
        this.left = left;
        this.back = back;
        this.right = right;
        LoadDetails();
        startedLoadingDetails = true;
    }

    /// <summary>
    /// The details pass. The order matters: structures first, the player's saved changes over
    /// them (a log the player removed stays removed), and the column heights last.
    /// </summary>
    private void LoadDetails()
    {
        // A column generated with its structures ahead (on a worker) has them in its blocks already.
        if (!detailsAhead)
        {
            StructureBuilder.Build(blocks, structures, DetailTables.Current());
        }

        front = null;
        left = null;
        back = null;
        right = null;
        bool replayed = SavedChangeReplay.Apply(saveData, blocks, lightSources);
        if (!detailsAhead || replayed)
        {
            ColumnHeights.Compute(blocks, highestNonAirBlock);
        }

        if (replayed)
        {
            // The blocks are no longer those of the generation: a build ahead read from them is out of date.
            modificationCount++;
        }

        chunkReady = true;
    }

    /// <summary>
    /// A block change by the player: logged in <see cref="saveData"/>, stored, and the
    /// column height kept current. Light sources and the dirty flag are the caller's.
    /// </summary>
    /// <exception cref="InvalidOperationException">The details pass has not run yet.</exception>
    public void Modify(int x, int y, int z, byte blockType)
    {
        if (!chunkReady)
        {
            throw new InvalidOperationException("Chunk has not finished loading");
        }

        saveData.changes.Add(new ChunkSaveData.C((byte)x, (byte)y, (byte)z, blockType));
        modificationCount++;
        blocks[Index(x, y, z)] = blockType;
        ColumnHeights.AfterChange(blocks, highestNonAirBlock, x, y, z, blockType);
    }

    /// <summary>Hands the change list to <paramref name="sink"/> (the save store) if the player changed this chunk.</summary>
    public void Unload(IChangeSink sink)
    {
        if (isDirty)
        {
            sink.Save(saveData);
        }
    }

    /// <summary>One more reader of <see cref="blocks"/> on another thread; it calls <see cref="LetGoOfBlocks"/> when done.</summary>
    public void HoldBlocks() => blockHolders.Hold();

    /// <summary>A reader of <see cref="HoldBlocks"/> is done; the array goes back to the pool if the chunk data was dropped meanwhile.</summary>
    public void LetGoOfBlocks()
    {
        if (blockHolders.LetGo() && blocks is { } array)
        {
            blocks = null!;
            BlockArrays.Return(array);
        }
    }

    /// <summary>
    /// The chunk data leaves memory (or a column generated ahead is not wanted): its block array
    /// goes back to the pool as soon as no reader holds it. Nothing may read the blocks afterwards.
    /// Only the first call counts.
    /// </summary>
    public void DropBlocks()
    {
        if (blockHolders.Drop())
        {
            LetGoOfBlocks();
        }
    }

    /// <summary>
    /// One scheduled structure: its anchor (x and z chunk-local, y the height), its type and
    /// the seed of its own random choices.
    /// </summary>
    public readonly record struct StructureInfo(Int3 position, Structure.Type type, int seed);
}
