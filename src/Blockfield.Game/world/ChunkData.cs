namespace Blockfield.Game.World;

using Blockfield.Engine;

/// <summary>
/// One chunk column of 16 x 256 x 16 blocks in memory: its blocks, its generation stages,
/// the structures scheduled in it, its light sources, its column heights and the player's
/// saved changes. Generation is a pure function of the world seed and <see cref="position"/>.
/// </summary>
public sealed partial class ChunkData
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

    // Who still reads the block array: the chunk data's own place in memory (until it is dropped)
    // and each build on another thread that was handed it. The last to let go gives it back.
    private int blockHolders = 1;
    private int blocksDropped;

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
    public List<StructureInfo> structures = null!;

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

    /// <summary>One more reader of <see cref="blocks"/> on another thread; it calls <see cref="LetGoOfBlocks"/> when done.</summary>
    public void HoldBlocks() => Interlocked.Increment(ref blockHolders);

    /// <summary>A reader of <see cref="HoldBlocks"/> is done; the array goes back to the pool if the chunk data was dropped meanwhile.</summary>
    public void LetGoOfBlocks()
    {
        if (Interlocked.Decrement(ref blockHolders) == 0 && blocks is { } array)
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
        if (Interlocked.Exchange(ref blocksDropped, 1) == 0)
        {
            LetGoOfBlocks();
        }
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
}
