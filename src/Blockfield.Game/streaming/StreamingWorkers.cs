namespace Blockfield.Game.Streaming;

using Blockfield.Engine;
using Blockfield.Game.Render;

/// <summary>
/// The streaming manager's work ahead on worker threads: terrain generated ahead (which columns,
/// the terrain prefetch decides), chunks built ahead (the waiting positions, the rebuilds, and
/// those the builds-ahead planner picks) and meshes made ahead for positions in range that are not
/// shown. What the game shows does not depend on it: a column or a build the workers have not
/// finished is waited for or done in place, as without workers. It owns the worker pools and the
/// planners, reads the manager's settings, camera and queues, and is started and stopped by it.
/// </summary>
/// <param name="streaming">The manager whose work this is.</param>
/// <param name="rebuilds">The manager's rebuild queue, whose builds are handed over first.</param>
/// <param name="loads">The manager's load queue (read under its lock), whose builds come next.</param>
/// <param name="shown">The manager's shown chunks by position.</param>
internal sealed class StreamingWorkers(ChunkManager streaming, Queue<Int2> rebuilds, List<Int2> loads, Dictionary<Int2, Chunk> shown)
{
    /// <summary>
    /// Threads that build ahead: at most one build is adopted per frame outside start-up and eight
    /// in it, each under a millisecond of work (with its collider shape). Two, below the main
    /// thread on a busy machine, left builds wanted several frames ahead not started in a flight.
    /// </summary>
    private const int BUILD_THREADS = 3;

    /// <summary>Builds computed ahead at most, so the copies of a build's inputs stay few.</summary>
    internal const int MAX_BUILDS_AHEAD = 24;

    /// <summary>Columns generated at once after start-up: a flight needs about two chunk rows a second, a few milliseconds each; with fewer, on a busy machine the threads (below the main thread) fell behind a headless flight and columns were waited for.</summary>
    private const int PLAY_TERRAIN_CONCURRENCY = 8;

    /// <summary>
    /// Columns generated at once in start-up: half the cores. Generation reads a large noise
    /// table at random places; measured here (15 cores), 7 threads gave as many columns per second
    /// as 14, at half the processor time, and left the cores to the main thread and the builds.
    /// </summary>
    private static int StartupTerrainConcurrency => Math.Max(1, Math.Min(TerrainWorkers.DefaultThreadCount, Environment.ProcessorCount / 2));

    private TerrainWorkers? terrainWorkers;
    private BuildWorkers? buildWorkers;
    private AheadMeshes? aheadMeshes;
    private Func<Int2, World.ChunkData>? generateAhead;

    /// <summary>The columns generated ahead: which ones, in which order, and when the list is renewed.</summary>
    private readonly TerrainPrefetch prefetch = new(streaming);

    /// <summary>The builds handed to the workers before their position is ready.</summary>
    private readonly BuildsAheadPlanner buildsAhead = new(streaming);

    /// <summary>The meshes made ahead, or null when they are off or the workers are not started.</summary>
    public AheadMeshes? Meshes => aheadMeshes;

    /// <summary>The workers generating terrain ahead, or null when they are off or not started.</summary>
    public TerrainWorkers? Terrain => terrainWorkers;

    /// <summary>The workers building ahead, or null when they are off or not started.</summary>
    public BuildWorkers? Builds => buildWorkers;

    /// <summary>The columns last asked of the terrain workers, in their order; for tests.</summary>
    public IReadOnlyList<Int2> WantedColumns => prefetch.WantedColumns;

    /// <summary>Offsets from the camera's chunk within the prefetch radius, nearest first.</summary>
    public Int2[] PrefetchOffsets => prefetch.Offsets;

    /// <summary>
    /// Starts the terrain workers for <paramref name="worldSeed"/> and its noise, unless the
    /// settings turned them off.
    /// </summary>
    public void Start(World.NoiseTables noise, int worldSeed)
    {
        if (!streaming.useWorkerThreads || terrainWorkers != null)
        {
            return;
        }

        terrainWorkers = TerrainWorkers.ForWorld(noise, worldSeed);
        buildWorkers = BuildWorkers.Create(BUILD_THREADS);
        World.NoisePath path = World.NoiseTables.BestPath;
        World.DetailTables details = World.DetailTables.Current();
        generateAhead = position => World.ChunkData.GenerateAhead(position, noise, worldSeed, path, details);
        streaming.chunkDataManager.terrainWorkers = terrainWorkers;
        prefetch.Start(streaming.renderDistance);
    }

    /// <summary>Stops the workers and waits for their threads to end; terrain is generated and chunks built in place from then on.</summary>
    public void Stop()
    {
        TerrainWorkers? workers = terrainWorkers;
        BuildWorkers? builders = buildWorkers;
        AheadMeshes? meshers = aheadMeshes;
        terrainWorkers = null;
        buildWorkers = null;
        aheadMeshes = null;
        generateAhead = null;
        if (streaming.chunkDataManager != null)
        {
            streaming.chunkDataManager.terrainWorkers = null;
        }

        workers?.Dispose();
        builders?.Dispose();
        meshers?.Dispose();
    }

    /// <summary>Hands over the meshes made ahead and asks for the next ones, once they are wanted and the workers run; <paramref name="now"/> is the scene's time.</summary>
    public void MakeMeshesAhead(double now)
    {
        if (aheadMeshes == null && streaming.makeMeshesAhead && generateAhead != null)
        {
            aheadMeshes = new AheadMeshes(streaming, generateAhead);
        }

        aheadMeshes?.Update(now);
    }

    /// <summary>
    /// A block of <paramref name="chunk"/> changed: builds and meshes computed ahead from its 3 x 3
    /// block would show the block as it was.
    /// </summary>
    public void Changed(Int2 chunk)
    {
        aheadMeshes?.Changed(chunk);
        if (buildWorkers == null)
        {
            return;
        }

        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                buildWorkers.Invalidate(new Int2(chunk.x + dx, chunk.y + dz));
            }
        }
    }

    /// <summary>
    /// Hands the build workers the builds the next steps will make, as far as their chunk data
    /// is ready: the rebuilds after a change in their order, then the waiting positions in theirs.
    /// </summary>
    public void PrepareBuilds()
    {
        if (buildWorkers == null)
        {
            return;
        }

        buildsAhead.Choose();
        int room = MAX_BUILDS_AHEAD - buildWorkers.Outstanding;
        foreach (Int2 position in rebuilds)
        {
            if (room <= 0)
            {
                return;
            }

            if (shown.ContainsKey(position) && SubmitBuild(position))
            {
                room--;
            }
        }

        lock (streaming.shouldRenderLock)
        {
            foreach (Int2 position in loads)
            {
                if (room <= 0)
                {
                    return;
                }

                if (!shown.ContainsKey(position) && SubmitBuild(position))
                {
                    room--;
                }
            }
        }

        buildsAhead.Submit(room);
    }

    private bool SubmitBuild(Int2 position)
    {
        if (buildWorkers!.Has(position))
        {
            // Computed ahead, before the position was ready: wanted now.
            buildWorkers.Hurry(position);
            return false;
        }

        BuildInput? input = BuildWorkers.Capture(position, streaming.chunkDataManager.data, streaming.textureMapper ?? Chunk.SharedTextureMapper);
        if (input == null)
        {
            return false;
        }

        buildWorkers.Submit(input);
        return true;
    }

    /// <summary>
    /// Asks the terrain workers for the columns the next steps may need (<see cref="TerrainPrefetch"/>),
    /// at start-up's or play's concurrency; after start-up the workers run below the main thread.
    /// </summary>
    public void PrefetchTerrain()
    {
        if (terrainWorkers == null)
        {
            return;
        }

        terrainWorkers.Concurrency = streaming.isInStartup ? StartupTerrainConcurrency : PLAY_TERRAIN_CONCURRENCY;
        if (!streaming.isInStartup)
        {
            terrainWorkers.RunBelowMainThread();
            buildWorkers?.RunBelowMainThread();
        }

        prefetch.Refresh(terrainWorkers);
    }
}
