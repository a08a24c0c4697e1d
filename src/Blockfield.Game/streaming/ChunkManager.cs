namespace Blockfield.Game.Streaming;

using System.Collections;
using System.Globalization;
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.World;

/// <summary>
/// The streaming manager: decides which chunks are shown around the camera and keeps the pooled
/// renderable chunks in step with the chunk data. Its routine (<see cref="ShouldRenderThread"/>)
/// publishes load and drop requests at the end of each frame; <see cref="UpdateChunks"/>, called by
/// the world facade after every other per-frame call, carries them out, at most one build or
/// rebuild per step. Everything runs on the main thread; the lock only keeps the two sides honest.
/// </summary>
public sealed partial class ChunkManager : Component
{
    /// <summary>Template of the pooled chunks; its parent becomes theirs. Set in the scene.</summary>
    public Chunk chunkTemplate = null!;

    /// <summary>The driver's texture mapper, taken with the settings; every build of this manager's chunks uses it.</summary>
    public TextureMapper? textureMapper;

    public ChunkDataManager chunkDataManager = null!;

    /// <summary>Radius of the shown area in chunks, from the game settings.</summary>
    public int renderDistance;

    /// <summary>Cap on the positions waiting to be built, from the game settings.</summary>
    public int maximumLoadQueueSize;

    /// <summary>Start-up mode: the start-up square, everything facing, eight steps per frame.</summary>
    public bool isInStartup;

    /// <summary>Renderable chunks not in use, inactive; the one released longest ago first.</summary>
    public readonly QueueView<Chunk> chunkPool;

    /// <summary>The meshes of dropped chunks, drawn for their positions until they are shown again; null keeps none.</summary>
    public LastMeshes? lastMeshes;

    /// <summary>Chunks whose mesh must be rebuilt after a block change, one per step.</summary>
    public readonly QueueView<Int2> modifiedRebuildQueue;

    /// <summary>Scratch list of <see cref="Modify"/>.</summary>
    public readonly ListView<Int2> modifyNeighborOrder;

    /// <summary>The chunks shown, by position; the same set as <see cref="activeChunks"/>.</summary>
    public readonly DictionaryView<Int2, Chunk> chunkMap;

    /// <summary>Camera position taken by the last <see cref="UpdateChunks"/>.</summary>
    public Vector3 cameraPosition;

    /// <summary>Camera forward vector taken at the same moment.</summary>
    public Vector3 cameraForward;

    /// <summary>Guards <see cref="loadQueue"/>, <see cref="unloadQueue"/> and <see cref="activeChunks"/>.</summary>
    public readonly object shouldRenderLock;

    /// <summary>Set by the routine when it publishes, cleared by <see cref="UpdateChunks"/>: one pass per update.</summary>
    public bool shouldRenderWaitForUpdate;

    /// <summary>Positions waiting to be built; insertion order, no duplicates.</summary>
    public readonly ListView<Int2> loadQueue;

    /// <summary>Positions to drop.</summary>
    public readonly QueueView<Int2> unloadQueue;

    /// <summary>The positions shown, in build order.</summary>
    public readonly ListView<Int2> activeChunks;

    // The collections behind the views above: only this manager writes them.
    private readonly Queue<Chunk> freeChunks = new();
    private readonly Queue<Int2> rebuilds = new();
    private readonly List<Int2> neighborOrder = new();
    private readonly Dictionary<Int2, Chunk> shownChunks = new();
    private readonly List<Int2> loads = new();
    private readonly Queue<Int2> drops = new();
    private readonly List<Int2> shownPositions = new();

    // Test seams, for the tests of the routine and of the loading screen and for the HUD
    // benchmark, which lay out requests and shown positions by hand on a manager that builds no
    // chunks. Nothing in the game calls them (the architecture test checks that).
    internal List<Int2> LoadQueueForTests => loads;
    internal Queue<Int2> UnloadQueueForTests => drops;
    internal List<Int2> ActiveChunksForTests => shownPositions;

    public readonly Int2 nFront;
    public readonly Int2 nBack;
    public readonly Int2 nLeft;
    public readonly Int2 nRight;

    private Routine? shouldRenderRoutine;

    /// <summary>The routine's working state and pass (candidates, their order, the requests it publishes).</summary>
    internal RoutinePass Pass { get; }

    /// <summary>The work done ahead on worker threads: terrain, builds and meshes.</summary>
    private readonly StreamingWorkers workers;

    /// <summary>Generate terrain on worker threads, from the game settings.</summary>
    public bool useWorkerThreads;

    /// <summary>
    /// Make meshes ahead for the positions in range that are not shown (<see cref="AheadMeshes"/>),
    /// drawn by the kept meshes until their chunks are; for a window, whose view may turn. Takes
    /// effect with the workers.
    /// </summary>
    public bool makeMeshesAhead;

    /// <summary>The workers generating terrain ahead, or null when they are off or not started.</summary>
    public TerrainWorkers? TerrainWorkers => workers.Terrain;

    /// <summary>The workers building ahead, or null when they are off or not started.</summary>
    public BuildWorkers? BuildWorkers => workers.Builds;

    /// <summary>The meshes made ahead, or null when they are off or the workers are not started.</summary>
    internal AheadMeshes? AheadMeshes => workers.Meshes;

    /// <summary>The columns last asked of the terrain workers, in their order; for tests.</summary>
    internal IReadOnlyList<Int2> WantedColumns => workers.WantedColumns;

    /// <summary>Offsets from the camera's chunk within the prefetch radius, nearest first.</summary>
    internal Int2[] PrefetchOffsets => workers.PrefetchOffsets;

    /// <summary>
    /// Starts the terrain workers for <paramref name="worldSeed"/> and its noise, unless the
    /// settings turned them off.
    /// </summary>
    public void StartWorkers(World.NoiseTables noise, int worldSeed) => workers.Start(noise, worldSeed);

    /// <summary>Stops the workers and waits for their threads to end; terrain is generated and chunks built in place from then on.</summary>
    public void StopWorkers() => workers.Stop();

    public ChunkManager()
    {
        shouldRenderLock = new object();
        Pass = new RoutinePass(this, shownPositions, loads, drops);
        chunkPool = new QueueView<Chunk>(freeChunks);
        modifiedRebuildQueue = new QueueView<Int2>(rebuilds);
        modifyNeighborOrder = new ListView<Int2>(neighborOrder);
        chunkMap = new DictionaryView<Int2, Chunk>(shownChunks);
        loadQueue = new ListView<Int2>(loads);
        unloadQueue = new QueueView<Int2>(drops);
        activeChunks = new ListView<Int2>(shownPositions);
        workers = new StreamingWorkers(this, rebuilds, loads, shownChunks);
        nFront = new Int2(0, 1);
        nBack = new Int2(0, -1);
        nLeft = new Int2(-1, 0);
        nRight = new Int2(1, 0);
    }

    /// <summary>The camera around which chunks are streamed, handed in by <see cref="Initialize"/>.</summary>
    public Camera? mainCamera;

    /// <summary>
    /// Takes the settings, the texture mapper of every build, the chunk data manager (which holds
    /// the world's seed and its store of saved changes) and the camera; creates the pool of
    /// (2 x render distance)² renderable chunks and starts the routine. Generates no terrain.
    /// </summary>
    public void Initialize(StreamingSettings settings, TextureMapper? textureMapper, ChunkDataManager chunkDataManager, Camera mainCamera)
    {
        this.textureMapper = textureMapper;
        renderDistance = settings.renderDistance;
        maximumLoadQueueSize = settings.maximumLoadQueueSize;
        useWorkerThreads = settings.useWorkerThreads;
        this.mainCamera = mainCamera;

        this.chunkDataManager = chunkDataManager;
        shownChunks.Clear();
        freeChunks.Clear();
        shownPositions.Clear();
        loads.Clear();
        drops.Clear();
        rebuilds.Clear();
        neighborOrder.Clear();

        lastMeshes = new LastMeshes(chunkTemplate);
        int poolSize = renderDistance * renderDistance * 4;
        Log.Message("Chunk pool size: " + poolSize.ToString(CultureInfo.InvariantCulture));
        Transform? parent = chunkTemplate.Transform.Parent;
        for (int i = 0; i < poolSize; i++)
        {
            SceneObject copy = Owner.Scene.Instantiate(chunkTemplate.Owner, parent);
            copy.SetActive(false);
            copy.Name = "Chunk " + i.ToString(CultureInfo.InvariantCulture);
            Chunk pooled = copy.GetComponent<Chunk>()!;
            // The chunk builds with the driver's texture mapper, handed over here rather than looked up.
            pooled.textureMapper = textureMapper;
            freeChunks.Enqueue(pooled);
        }

        shouldRenderRoutine = StartRoutine(ShouldRenderThread());
    }

    /// <summary>
    /// The routine that resumes at the end of every frame: computes the candidate grid around the
    /// camera, orders the visible points by distance and publishes load and drop requests, at most
    /// once between two <see cref="UpdateChunks"/> calls.
    /// </summary>
    public IEnumerator ShouldRenderThread()
    {
        Pass.Reset();
        yield return Wait.EndOfFrame;

        while (true)
        {
            yield return Wait.EndOfFrame;
            Pass.ComputeCandidates();
            Pass.OrderVisiblePoints();

            while (shouldRenderWaitForUpdate)
            {
                yield return Wait.EndOfFrame;
            }

            shouldRenderWaitForUpdate = true;
            Pass.Publish();
        }
    }

    /// <summary>True once the shown chunks fill the start-up square (render distance squared of them).</summary>
    public bool StartupFinished()
    {
        lock (shouldRenderLock)
        {
            return shownPositions.Count >= renderDistance * renderDistance;
        }
    }

    /// <summary>A copy of the shown positions, in build order.</summary>
    public Int2[] GetActiveChunkPositions()
    {
        lock (shouldRenderLock)
        {
            return shownPositions.ToArray();
        }
    }

    /// <summary>The block at chunk-local coordinates of a shown chunk (x and z may reach one chunk beyond).</summary>
    /// <exception cref="InvalidOperationException">The chunk is not shown.</exception>
    public byte GetBlock(Int2 chunk, int x, int y, int z)
    {
        if (!shownChunks.ContainsKey(chunk))
        {
            throw new InvalidOperationException("Chunk is not available");
        }

        return chunkDataManager.GetBlock(chunk, x, y, z);
    }

    /// <summary>
    /// The block at chunk-local (x, y, z) of a shown chunk (x and z within 0..15): false, and air,
    /// when the chunk is not shown or its data not ready, or y is outside 0..255. Neither throws
    /// nor logs, as the physics asks it at every step.
    /// </summary>
    public bool TryGetShownBlock(Int2 chunk, int x, int y, int z, out byte block)
    {
        block = BlockTypes.AIR;
        if ((uint)y >= 256u || !shownChunks.ContainsKey(chunk)
            || !chunkDataManager.data.TryGetValue(chunk, out ChunkData? chunkData) || !chunkData.chunkReady)
        {
            return false;
        }

        block = chunkData.blocks[ChunkData.Index(x, y, z)];
        return true;
    }

    /// <summary>
    /// Changes a block of a shown chunk and queues the rebuild of the chunk and its eight
    /// neighbours, one per step. Refused (false, nothing changed) while the rebuilds of an
    /// earlier change are pending.
    /// </summary>
    /// <exception cref="InvalidOperationException">The chunk is not shown.</exception>
    public bool Modify(Int2 chunk, int x, int y, int z, byte blockType)
    {
        if (rebuilds.Count > 0)
        {
            return false;
        }

        if (!shownChunks.ContainsKey(chunk))
        {
            throw new InvalidOperationException("Chunk is not available");
        }

        chunkDataManager.Modify(chunk, x, y, z, blockType);
        lastMeshes?.Changed(chunk);
        workers.Changed(chunk);

        // A removed border block opens a face of the neighbour across that border; that
        // neighbour is rebuilt first so the hole never shows for a frame.
        bool removed = blockType == BlockTypes.AIR;
        neighborOrder.Clear();
        neighborOrder.Add(chunk);
        AddNeighbor(chunk + nFront, removed && z == 15);
        AddNeighbor(chunk + nBack, removed && z == 0);
        AddNeighbor(chunk + nLeft, removed && x == 0);
        AddNeighbor(chunk + nRight, removed && x == 15);

        foreach (Int2 position in neighborOrder)
        {
            rebuilds.Enqueue(position);
        }

        rebuilds.Enqueue(chunk + nFront + nLeft);
        rebuilds.Enqueue(chunk + nFront + nRight);
        rebuilds.Enqueue(chunk + nBack + nLeft);
        rebuilds.Enqueue(chunk + nBack + nRight);
        return true;
    }

    /// <summary>
    /// Queues every position within the render distance of the main camera's chunk for building,
    /// ignoring the load queue's cap.
    /// </summary>
    public void RenderAllChunksAroundCamera()
    {
        lock (shouldRenderLock)
        {
            Vector3 camera = mainCamera!.Transform.Position;
            int cx = (int)camera.X / 16;
            int cz = (int)camera.Z / 16;
            for (int z = cz - renderDistance + 1; z <= cz + renderDistance - 2; z++)
            {
                for (int x = cx - renderDistance + 1; x <= cx + renderDistance - 2; x++)
                {
                    int dx = x - cx;
                    int dz = z - cz;
                    var position = new Int2(x, z);
                    if (MathF.Sqrt(dx * dx + dz * dz) < renderDistance && !loads.Contains(position))
                    {
                        loads.Add(position);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Writes the change list of every changed chunk data still in memory. Called when the
    /// application quits and when the scene is unloaded, since otherwise only chunk data that
    /// leaves memory during play is saved.
    /// </summary>
    public void SaveChangedChunks()
    {
        if (chunkDataManager == null)
        {
            return;
        }

        chunkDataManager.SaveAll();
    }

    /// <summary>Called when the application quits: stops the workers, saves the changes still in memory, and tells the host when some could not be saved.</summary>
    protected override void OnQuit()
    {
        StopWorkers();
        SaveChangedChunks();
        if (chunkDataManager is { changeSink: { UnsavedCount: > 0 } store })
        {
            Host.ReportQuitProblem(string.Create(
                CultureInfo.InvariantCulture,
                $"Could not save the world: {store.Problem ?? "the write failed"} ({store.UnsavedCount} chunk(s) of changes are not on disk)"));
        }
    }

    /// <summary>Called when the component or its scene goes away: the routine is already stopped; stops the workers and saves the changes still in memory.</summary>
    protected override void OnDestroyed()
    {
        shouldRenderRoutine = null;
        lastMeshes?.Clear();
        StopWorkers();
        SaveChangedChunks();
    }

    private void AddNeighbor(Int2 neighbor, bool first)
    {
        if (first)
        {
            neighborOrder.Insert(0, neighbor);
        }
        else
        {
            neighborOrder.Add(neighbor);
        }
    }
}
