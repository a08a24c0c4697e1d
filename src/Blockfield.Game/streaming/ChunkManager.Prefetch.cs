namespace Blockfield.Game.Streaming;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Render;

// The workers: terrain generated ahead (which columns, the terrain prefetch decides) and chunks
// built ahead. What the game shows does not depend on them: a column or a build the workers have
// not finished is waited for or done in place, as without workers.
public sealed partial class ChunkManager
{
    /// <summary>Generate terrain on worker threads, from the game settings.</summary>
    public bool useWorkerThreads;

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

    /// <summary>
    /// Make meshes ahead for the positions in range that are not shown (<see cref="AheadMeshes"/>),
    /// drawn by the kept meshes until their chunks are; for a window, whose view may turn. Takes
    /// effect with the workers.
    /// </summary>
    public bool makeMeshesAhead;

    /// <summary>The meshes made ahead, or null when they are off or the workers are not started.</summary>
    internal AheadMeshes? AheadMeshes => aheadMeshes;
    /// <summary>The workers generating terrain ahead, or null when they are off or not started.</summary>
    public TerrainWorkers? TerrainWorkers => terrainWorkers;

    /// <summary>The columns last asked of the terrain workers, in their order; for tests.</summary>
    internal IReadOnlyList<Int2> WantedColumns => prefetch.WantedColumns;

    /// <summary>The columns generated ahead: which ones, in which order, and when the list is renewed.</summary>
    private readonly TerrainPrefetch prefetch;

    /// <summary>The builds handed to the workers before their position is ready.</summary>
    private readonly BuildsAheadPlanner buildsAhead;

    /// <summary>Offsets from the camera's chunk within the prefetch radius, nearest first.</summary>
    internal Int2[] PrefetchOffsets => prefetch.Offsets;

    /// <summary>
    /// Starts the terrain workers for <paramref name="worldSeed"/> and its noise, unless the
    /// settings turned them off.
    /// </summary>
    public void StartWorkers(World.NoiseTables noise, int worldSeed)
    {
        if (!useWorkerThreads || terrainWorkers != null)
        {
            return;
        }

        terrainWorkers = TerrainWorkers.ForWorld(noise, worldSeed);
        buildWorkers = BuildWorkers.Create(BUILD_THREADS);
        World.NoisePath path = World.NoiseTables.BestPath;
        World.DetailTables details = World.DetailTables.Current();
        generateAhead = position => World.ChunkData.GenerateAhead(position, noise, worldSeed, path, details);
        chunkDataManager.terrainWorkers = terrainWorkers;
        prefetch.Start(renderDistance);
    }

    /// <summary>The workers building ahead, or null when they are off or not started.</summary>
    public BuildWorkers? BuildWorkers => buildWorkers;

    /// <summary>Stops the workers and waits for their threads to end; terrain is generated and chunks built in place from then on.</summary>
    public void StopWorkers()
    {
        TerrainWorkers? workers = terrainWorkers;
        BuildWorkers? builders = buildWorkers;
        AheadMeshes? meshers = aheadMeshes;
        terrainWorkers = null;
        buildWorkers = null;
        aheadMeshes = null;
        generateAhead = null;
        if (chunkDataManager != null)
        {
            chunkDataManager.terrainWorkers = null;
        }

        workers?.Dispose();
        builders?.Dispose();
        meshers?.Dispose();
    }

    /// <summary>Hands over the meshes made ahead and asks for the next ones, once they are wanted and the workers run.</summary>
    private void MakeMeshesAhead()
    {
        if (aheadMeshes == null && makeMeshesAhead && generateAhead != null)
        {
            aheadMeshes = new AheadMeshes(this, generateAhead);
        }

        aheadMeshes?.Update(Clock.TimeAsDouble);
    }

    /// <summary>
    /// Hands the build workers the builds the next steps will make, as far as their chunk data
    /// is ready: the rebuilds after a change in their order, then the waiting positions in theirs.
    /// </summary>
    private void PrepareBuilds()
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

            if (shownChunks.ContainsKey(position) && SubmitBuild(position))
            {
                room--;
            }
        }

        lock (shouldRenderLock)
        {
            foreach (Int2 position in loads)
            {
                if (room <= 0)
                {
                    return;
                }

                if (!shownChunks.ContainsKey(position) && SubmitBuild(position))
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

        BuildInput? input = BuildWorkers.Capture(position, chunkDataManager.data, textureMapper ?? Chunk.SharedTextureMapper);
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
    private void PrefetchTerrain()
    {
        if (terrainWorkers == null)
        {
            return;
        }

        terrainWorkers.Concurrency = isInStartup ? StartupTerrainConcurrency : PLAY_TERRAIN_CONCURRENCY;
        if (!isInStartup)
        {
            terrainWorkers.RunBelowMainThread();
            buildWorkers?.RunBelowMainThread();
        }

        prefetch.Refresh(terrainWorkers);
    }
}
