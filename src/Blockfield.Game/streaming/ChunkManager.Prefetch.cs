namespace Blockfield.Game.Streaming;

using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Render;

// Terrain generated ahead: after every update the streaming manager tells its workers which
// columns it will want, those of the waiting positions first, then every column within reach of
// the camera, nearest first. What the game shows does not depend on it: a column the workers have
// not finished is waited for or generated in place, as without workers.
public sealed partial class ChunkManager
{
    /// <summary>Chunks beyond the render distance whose columns are generated ahead: about one chunk of travel, and the corner of a chunk lies up to one and a half from the camera's.</summary>
    private const int PREFETCH_MARGIN = 2;

    /// <summary>Degrees beyond the view cone whose chunks are generated ahead, for a turn of the view.</summary>
    private const float PREFETCH_TURN_DEGREES = 25f;

    /// <summary>Frames between refreshes of the wanted columns while the camera stays in one chunk.</summary>
    private const int PREFETCH_REFRESH_FRAMES = 16;

    /// <summary>Generate terrain on worker threads, from the game settings.</summary>
    public bool useWorkerThreads;

    /// <summary>
    /// Threads that build ahead: at most one build is adopted per frame outside start-up and eight
    /// in it, each under a millisecond of work (with its collider shape). Two, below the main
    /// thread on a busy machine, left builds wanted several frames ahead not started in a flight.
    /// </summary>
    private const int BUILD_THREADS = 3;

    /// <summary>Builds computed ahead at most, so the copies of a build's inputs stay few.</summary>
    private const int MAX_BUILDS_AHEAD = 24;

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
    private readonly List<Int2> wantedColumns = new();
    private readonly HashSet<Int2> wantedSet = new();
    private bool[] seen = [];
    private int seenSide;
    private Int2 seenOrigin;

    private Int2 prefetchCamera = new(int.MinValue, int.MinValue);
    private FlatView prefetchView;
    private int prefetchAge;
    private bool prefetchInStartup;

    // Offsets from the camera chunk within the prefetch radius, nearest first.
    private Int2[] prefetchOffsets = [];

    // The column offsets of a position's 3 x 3 block and their side neighbours.
    private static readonly Int2[] footprint = CreateFootprint();

    /// <summary>The workers generating terrain ahead, or null when they are off or not started.</summary>
    public TerrainWorkers? TerrainWorkers => terrainWorkers;

    /// <summary>The columns last asked of the terrain workers, in their order; for tests.</summary>
    internal IReadOnlyList<Int2> WantedColumns => wantedColumns;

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
        chunkDataManager.terrainWorkers = terrainWorkers;
        prefetchOffsets = CreatePrefetchOffsets(renderDistance + PREFETCH_MARGIN);
    }

    /// <summary>The workers building ahead, or null when they are off or not started.</summary>
    public BuildWorkers? BuildWorkers => buildWorkers;

    /// <summary>Stops the workers and waits for their threads to end; terrain is generated and chunks built in place from then on.</summary>
    public void StopWorkers()
    {
        TerrainWorkers? workers = terrainWorkers;
        BuildWorkers? builders = buildWorkers;
        terrainWorkers = null;
        buildWorkers = null;
        if (chunkDataManager != null)
        {
            chunkDataManager.terrainWorkers = null;
        }

        workers?.Dispose();
        builders?.Dispose();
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

        ChooseBuildsAhead();
        int room = MAX_BUILDS_AHEAD - buildWorkers.Outstanding;
        foreach (Int2 position in modifiedRebuildQueue)
        {
            if (room <= 0)
            {
                return;
            }

            if (chunkMap.ContainsKey(position) && SubmitBuild(position))
            {
                room--;
            }
        }

        lock (shouldRenderLock)
        {
            foreach (Int2 position in loadQueue)
            {
                if (room <= 0)
                {
                    return;
                }

                if (!chunkMap.ContainsKey(position) && SubmitBuild(position))
                {
                    room--;
                }
            }
        }

        SubmitBuildsAhead(room);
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
    /// Hands the workers the columns not in memory that the next steps may need: those of the
    /// waiting positions, then those of every position that is, or will be after about a chunk
    /// of travel or a small turn, a candidate for showing, nearest first; in start-up the start-up
    /// square's before all others. Refreshed in start-up when a waiting position needs a column nobody has,
    /// then when start-up ends, when the camera enters another chunk and every few frames for turns.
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

        // Nothing the list is made from changed: the workers already have it. A turn of the view
        // is caught at the next refresh, a few frames later; without one the list stays as it is.
        Dictionary<Int2, World.ChunkData> data = chunkDataManager.data;
        var camera = new Int2((int)cameraPosition.X / 16, (int)cameraPosition.Z / 16);
        prefetchAge++;
        bool startupChanged = isInStartup != prefetchInStartup;
        prefetchInStartup = isInStartup;
        if (camera == prefetchCamera && !startupChanged
            && (isInStartup ? !LoadQueueNeedsColumns(data) : prefetchAge < PREFETCH_REFRESH_FRAMES || !prefetchView.TurnedFrom(cameraForward)))
        {
            return;
        }

        prefetchCamera = camera;
        prefetchAge = 0;
        prefetchView = FlatView.Of(cameraForward);
        wantedColumns.Clear();
        wantedSet.Clear();
        ClearSeen(camera);
        lock (shouldRenderLock)
        {
            foreach (Int2 position in loadQueue)
            {
                foreach (Int2 offset in footprint)
                {
                    Want(data, position + offset);
                }
            }
        }

        var view = FlatView.Of(cameraForward);
        float range = 16f * (renderDistance + PREFETCH_MARGIN);

        // In start-up the chunks the start-up square can show come first; then those play may
        // show first, so that the frames after start-up find their columns generated (measured:
        // the first 200 frames of a flight had a world-work p99 of 4-19 ms when they were asked
        // for only once start-up had ended, 1.1 ms with them asked for here).
        for (int pass = isInStartup ? 0 : 1; pass < 2; pass++)
        {
            foreach (Int2 offset in prefetchOffsets)
            {
                Int2 p = camera + offset;
                bool wanted = pass == 0
                    ? IsStartupCandidate(camera, p)
                    : MayShowSoon(p, view, range) && !(isInStartup && IsStartupCandidate(camera, p));
                if (!wanted || chunkMap.ContainsKey(p))
                {
                    continue;
                }

                foreach (Int2 column in footprint)
                {
                    Want(data, p + column);
                }
            }
        }

        terrainWorkers.SetWanted(wantedColumns);
    }

    /// <summary>
    /// True when the chunk at <paramref name="p"/> is, or after about a chunk of travel or a small
    /// turn may be, a candidate for showing: near the camera, or within <paramref name="range"/>
    /// blocks and the view cone widened for a turn.
    /// </summary>
    private bool MayShowSoon(Int2 p, FlatView view, float range)
    {
        float dx = (16f * p.x) - cameraPosition.X;
        float dz = (16f * p.y) - cameraPosition.Z;
        float distance = MathF.Sqrt((dx * dx) + (dz * dz));
        return distance < NEAR_DISTANCE + 16f
            || (distance < range && Angle(view.direction, view.length, dx, dz, distance) < FACING_ANGLE + PREFETCH_TURN_DEGREES);
    }

    /// <summary>The camera's view direction flattened onto the ground, unit length, or zero when it looks straight up or down.</summary>
    private readonly record struct FlatView(Vector3 direction, float length)
    {
        /// <summary>Turns of the view smaller than this leave the wanted lists as they are: the turn margin covers them.</summary>
        private const float REFRESH_DEGREES = 5f;

        /// <summary>True when <paramref name="forward"/> looks more than a few degrees away from this direction, or one of them has none.</summary>
        public bool TurnedFrom(Vector3 forward)
        {
            FlatView now = Of(forward);
            if (now.length == 0f || length == 0f)
            {
                return now.length != length;
            }

            return Vector3.Dot(now.direction, direction) < MathF.Cos(REFRESH_DEGREES * (MathF.PI / 180f));
        }

        public static FlatView Of(Vector3 forward)
        {
            var flat = new Vector3(forward.X, 0f, forward.Z);
            float flatLength = flat.Length();
            Vector3 f = flatLength > MIN_FORWARD_LENGTH ? flat / flatLength : Vector3.Zero;
            return new FlatView(f, f.Length());
        }
    }

    // In start-up the camera stands still and the start-up area is wanted from the first refresh
    // on, so another refresh would only hand over the same columns again; it is needed only when
    // a waiting position needs a column that is neither in memory nor with the workers.
    private bool LoadQueueNeedsColumns(Dictionary<Int2, World.ChunkData> data)
    {
        lock (shouldRenderLock)
        {
            foreach (Int2 position in loadQueue)
            {
                foreach (Int2 offset in footprint)
                {
                    Int2 column = position + offset;
                    if (!data.ContainsKey(column) && !terrainWorkers!.IsStarted(column))
                    {
                        return true;
                    }
                }
            }

            return false;
        }
    }

    // A position the streaming pass can offer in start-up: inside the start-up square, or near the camera.
    private bool IsStartupCandidate(Int2 camera, Int2 p)
    {
        float dx = (16f * p.x) - cameraPosition.X;
        float dz = (16f * p.y) - cameraPosition.Z;
        float distance = MathF.Sqrt((dx * dx) + (dz * dz));
        int j = p.x - (camera.x - renderDistance);
        int i = p.y - (camera.y - renderDistance);
        int size = 2 * renderDistance;
        if ((uint)i >= (uint)size || (uint)j >= (uint)size)
        {
            return false;
        }

        int half = renderDistance / 2;
        bool inSquare = half < j && j <= renderDistance + half && half < i && i <= renderDistance + half;
        return inSquare || distance < NEAR_DISTANCE;
    }

    private void Want(Dictionary<Int2, World.ChunkData> data, Int2 column)
    {
        // The footprints of neighbouring positions overlap: each column is looked at once, through
        // a grid around the camera (a set for the rare column outside it).
        int gx = column.x - seenOrigin.x;
        int gz = column.y - seenOrigin.y;
        if ((uint)gx < (uint)seenSide && (uint)gz < (uint)seenSide)
        {
            int cell = (gz * seenSide) + gx;
            if (seen[cell])
            {
                return;
            }

            seen[cell] = true;
        }
        else if (!wantedSet.Add(column))
        {
            return;
        }

        if (!data.ContainsKey(column))
        {
            wantedColumns.Add(column);
        }
    }

    private void ClearSeen(Int2 camera)
    {
        int side = (2 * (renderDistance + PREFETCH_MARGIN + 3)) + 1;
        if (seen.Length != side * side)
        {
            seen = new bool[side * side];
        }
        else
        {
            Array.Clear(seen);
        }

        seenSide = side;
        seenOrigin = new Int2(camera.x - (side / 2), camera.y - (side / 2));
    }

    private static Int2[] CreateFootprint()
    {
        var offsets = new List<Int2>();
        for (int dz = -2; dz <= 2; dz++)
        {
            for (int dx = -2; dx <= 2; dx++)
            {
                if (Math.Abs(dx) + Math.Abs(dz) <= 3)
                {
                    offsets.Add(new Int2(dx, dz));
                }
            }
        }

        return offsets.ToArray();
    }

    private static Int2[] CreatePrefetchOffsets(int radius)
    {
        var offsets = new List<Int2>();
        for (int dz = -radius; dz <= radius; dz++)
        {
            for (int dx = -radius; dx <= radius; dx++)
            {
                if ((dx * dx) + (dz * dz) <= radius * radius)
                {
                    offsets.Add(new Int2(dx, dz));
                }
            }
        }

        // Stable: equally near offsets keep grid order, through the grid index in the low half of
        // the key (a sort of plain numbers also needs no code compiled for it at start-up).
        var keys = new long[offsets.Count];
        for (int n = 0; n < keys.Length; n++)
        {
            Int2 o = offsets[n];
            keys[n] = ((long)((o.x * o.x) + (o.y * o.y)) << 32) | (uint)n;
        }

        Array.Sort(keys);
        var sorted = new Int2[keys.Length];
        for (int n = 0; n < keys.Length; n++)
        {
            sorted[n] = offsets[(int)(keys[n] & uint.MaxValue)];
        }

        return sorted;
    }
}
