namespace Blockfield.Game.GameFlow;

using Blockfield.Engine;
using Blockfield.Engine.Runtime;
using Blockfield.Game.Player;
using Blockfield.Game.Save;
using Blockfield.Game.Streaming;
using Blockfield.Game.Ui;
using Blockfield.Game.World;

/// <summary>
/// The world facade: reads and changes blocks by world coordinates without the caller knowing
/// about chunks, holds the open world's description and drives chunk streaming around the main
/// camera once per frame. Inert until <see cref="Initialize"/>. The chunk data manager it makes
/// for the streaming manager carries the open world's seed and the save store.
/// </summary>
public class World : Component, IWorldBlocks, IBuiltColumns, IOverlayWorld, ISolidCells
{
    internal static readonly GameContext.Slot<World> activeWorldSlot = new();

    /// <summary>The facade of the running world; the last one initialised.</summary>
    public static World? activeWorld
    {
        get => activeWorldSlot.Value;
        internal set => activeWorldSlot.Set(value);
    }

    /// <summary>The open world's description.</summary>
    public WorldInfo info = new();

    /// <summary>The camera around which chunks are streamed; set in the scene.</summary>
    public Camera mainCamera = null!;

    /// <summary>Serves blocks by chunk and loads, meshes and drops chunks; set in the scene.</summary>
    public ChunkManager chunkManager = null!;

    /// <inheritdoc/>
    ChunkManager IOverlayWorld.chunkManager => chunkManager;

    /// <summary>False until <see cref="Initialize"/> has run; until then every operation does nothing.</summary>
    public bool initialized;

    /// <summary>Shows the seed, followed by the streaming manager's counts; set in the scene.</summary>
    public TextLabel debugText = null!;

    /// <summary>
    /// Opens the world described by <paramref name="info"/>: chooses a seed when it has none,
    /// becomes <see cref="activeWorld"/>, initialises streaming and seeds the terrain noise.
    /// </summary>
    public void Initialize(WorldInfo info)
    {
        this.info = info;
        if (info.seed == 0)
        {
            info.seed = GenerateSeed();

            // Without this the world would get a different seed on every run, and its saved
            // changes would be laid over terrain they were never made on. A folder that takes no
            // file lets the world run on this seed unsaved: the store says so and holds its changes.
            SaveDataManager.instance.SaveWorldInfo(info);
        }

        activeWorldSlot.Set(this);
        GameManager driver = GameManager.instance;
        GameSettings settings = driver.gameSettings;
        var streaming = new StreamingSettings(GameSettings.Bounded(settings.RenderDistance), settings.maximumLoadQueueSize, settings.useWorkerThreads);
        chunkManager.Initialize(streaming, driver.textureMapper, CreateChunkDataManager(Clock.Source), mainCamera);

        // A window's view turns; a headless run draws nothing and keeps its memory and cores.
        chunkManager.makeMeshesAhead = Host.Renderer is not HeadlessRenderer;
        SimplexNoise.Seed = info.seed;
        chunkManager.StartWorkers(SimplexNoise.Tables, info.seed);

        // No memory reclamation here: the heap holds little but the scene yet, and a full
        // collection would stop the terrain workers just started for tens of milliseconds.
        initialized = true;

        // The physics lifts a body out of any block it overlaps, which the chunk colliders alone cannot tell.
        PhysicsScene.Of(Host).World.SolidCells = this;
    }

    /// <summary>Called when the facade is destroyed: the physics stops asking it for blocks.</summary>
    protected override void OnDestroyed()
    {
        PhysicsWorld physics = PhysicsScene.Of(Host).World;
        if (physics.SolidCells == this)
        {
            physics.SolidCells = null;
        }
    }

    /// <summary>Whether the chunk of the column (x, z) is built: shown, with its collider.</summary>
    public bool IsBuiltAt(int x, int z)
    {
        if (!initialized || !WorldBorder.Contains(x, z))
        {
            return false;
        }

        WorldCoordinates.Split(x, z, out Int2 chunk, out _, out _);
        return chunkManager.chunkMap.ContainsKey(chunk);
    }

    /// <summary>
    /// Whether the cell at a world position holds a block, for the physics: only the blocks of shown
    /// chunks count, as only those have colliders; outside the build limit and the border nothing is solid.
    /// </summary>
    public bool IsSolid(int x, int y, int z)
    {
        if (!initialized || (uint)y >= 256u || !WorldBorder.Contains(x, z))
        {
            return false;
        }

        WorldCoordinates.Split(x, z, out Int2 chunk, out int lx, out int lz);
        return chunkManager.TryGetShownBlock(chunk, lx, y, lz, out byte block) && block != BlockTypes.AIR;
    }

    /// <summary>
    /// Takes <paramref name="worldInfo"/> as the open world and makes this facade the active one,
    /// without streaming: for tools and tests that generate chunk data directly.
    /// </summary>
    public void Activate(WorldInfo worldInfo)
    {
        info = worldInfo;
        activeWorldSlot.Set(this);
    }

    /// <summary>
    /// A chunk data manager for the open world: its seed, and the save store as the source and the
    /// sink of the chunks' saved changes.
    /// </summary>
    public ChunkDataManager CreateChunkDataManager() => CreateChunkDataManager(SystemClock.Instance);

    /// <inheritdoc cref="CreateChunkDataManager()"/>
    /// <param name="clock">The autosave's clock: the host's in a game, a test's own in a test.</param>
    public ChunkDataManager CreateChunkDataManager(IWallClock clock)
    {
        SaveDataManager store = SaveDataManager.instance;
        return new ChunkDataManager(info.seed, store, store, clock);
    }

    /// <summary>A fresh seed from 0 to 2147483646, drawn from the tick count and the process id.</summary>
    public int GenerateSeed()
    {
        int seed = unchecked(Environment.TickCount + Environment.ProcessId);
        return new SeededRandom(seed).Next();
    }

    /// <summary>Called once per frame after every component's per-frame call: shows the seed and streams chunks.</summary>
    protected override void OnLateFrame()
    {
        if (!initialized)
        {
            return;
        }

        long start = SystemClock.Timestamp();
        chunkManager.UpdateChunks(mainCamera);
        debugText.text = SeedLabel.Text(info.seed, chunkManager.counts);
        LastUpdateSeconds = SystemClock.Elapsed(start).TotalSeconds;
    }

    /// <summary>Wall-clock seconds the last frame's streaming update took on the main thread.</summary>
    public double LastUpdateSeconds { get; private set; }

    /// <summary>The block at a world position; air (255) outside the build limit or before initialisation.</summary>
    /// <exception cref="InvalidOperationException">The position's chunk is not shown.</exception>
    public byte GetBlock(int x, int y, int z)
    {
        if (!initialized)
        {
            return BlockTypes.AIR;
        }

        if ((uint)y >= 256u)
        {
            Log.Warning("This is outside build limit");
            return BlockTypes.AIR;
        }

        if (!WorldBorder.Contains(x, z))
        {
            return BlockTypes.AIR;
        }

        WorldCoordinates.Split(x, z, out Int2 chunk, out int lx, out int lz);
        return chunkManager.GetBlock(chunk, lx, y, lz);
    }

    /// <summary>Sets the block at a world position; true when the change was made.</summary>
    /// <exception cref="InvalidOperationException">The position's chunk is not shown.</exception>
    public bool Modify(int x, int y, int z, byte blockType)
    {
        if (!initialized)
        {
            return false;
        }

        if ((uint)y >= 256u)
        {
            Log.Warning("This is outside build limit");
            return false;
        }

        if (!WorldBorder.Contains(x, z))
        {
            Log.Warning("This is outside the world border");
            return false;
        }

        WorldCoordinates.Split(x, z, out Int2 chunk, out int lx, out int lz);
        return chunkManager.Modify(chunk, lx, y, lz, blockType);
    }
}
