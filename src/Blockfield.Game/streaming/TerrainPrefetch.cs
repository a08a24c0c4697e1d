namespace Blockfield.Game.Streaming;

using Blockfield.Engine;

/// <summary>
/// Terrain generated ahead: after every update the streaming manager tells its terrain workers
/// which columns it will want, those of the waiting positions first, then every column within
/// reach of the camera, nearest first. This part of the streaming manager decides which, and when
/// the list is renewed; it reads the manager's camera, queues and shown chunks and keeps its own
/// lists.
/// </summary>
internal sealed class TerrainPrefetch(ChunkManager streaming)
{
    /// <summary>Chunks beyond the render distance whose columns are generated ahead: about one chunk of travel, and the corner of a chunk lies up to one and a half from the camera's.</summary>
    private const int PREFETCH_MARGIN = 2;

    /// <summary>Degrees beyond the view cone whose chunks are generated ahead, for a turn of the view.</summary>
    private const float PREFETCH_TURN_DEGREES = 25f;

    /// <summary>Frames between refreshes of the wanted columns while the camera stays in one chunk.</summary>
    internal const int PREFETCH_REFRESH_FRAMES = 16;

    // The column offsets of a position's 3 x 3 block and their side neighbours.
    private static readonly Int2[] footprint = CreateFootprint();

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

    /// <summary>The columns last asked of the terrain workers, in their order; for tests.</summary>
    public IReadOnlyList<Int2> WantedColumns => wantedColumns;

    /// <summary>Offsets from the camera's chunk within the prefetch radius, nearest first; the builds-ahead planner walks them too.</summary>
    public Int2[] Offsets => prefetchOffsets;

    /// <summary>Sizes the prefetch radius for <paramref name="renderDistance"/>; called when the workers start.</summary>
    public void Start(int renderDistance) => prefetchOffsets = CreatePrefetchOffsets(renderDistance + PREFETCH_MARGIN);

    /// <summary>
    /// Hands <paramref name="terrainWorkers"/> the columns not in memory that the next steps may need: those of the
    /// waiting positions, then those of every position that is, or will be after about a chunk
    /// of travel or a small turn, a candidate for showing, nearest first; in start-up the start-up
    /// square's before all others. Refreshed in start-up when a waiting position needs a column nobody has,
    /// then when start-up ends, when the camera enters another chunk and every few frames for turns.
    /// </summary>
    public void Refresh(TerrainWorkers terrainWorkers)
    {
        // Nothing the list is made from changed: the workers already have it. A turn of the view
        // is caught at the next refresh, a few frames later; without one the list stays as it is.
        DictionaryView<Int2, World.ChunkData> data = streaming.chunkDataManager.data;
        var camera = new Int2((int)streaming.cameraPosition.X / 16, (int)streaming.cameraPosition.Z / 16);
        prefetchAge++;
        bool startupChanged = streaming.isInStartup != prefetchInStartup;
        prefetchInStartup = streaming.isInStartup;
        if (camera == prefetchCamera && !startupChanged
            && (streaming.isInStartup ? !LoadQueueNeedsColumns(data, terrainWorkers) : prefetchAge < PREFETCH_REFRESH_FRAMES || !prefetchView.TurnedFrom(streaming.cameraForward)))
        {
            return;
        }

        prefetchCamera = camera;
        prefetchAge = 0;
        prefetchView = FlatView.Of(streaming.cameraForward);
        wantedColumns.Clear();
        wantedSet.Clear();
        ClearSeen(camera);
        lock (streaming.shouldRenderLock)
        {
            foreach (Int2 position in streaming.loadQueue)
            {
                foreach (Int2 offset in footprint)
                {
                    Want(data, position + offset);
                }
            }
        }

        var view = FlatView.Of(streaming.cameraForward);
        float range = 16f * (streaming.renderDistance + PREFETCH_MARGIN);

        // In start-up the chunks the start-up square can show come first; then those play may
        // show first, so that the frames after start-up find their columns generated (measured:
        // the first 200 frames of a flight had a world-work p99 of 4-19 ms when they were asked
        // for only once start-up had ended, 1.1 ms with them asked for here).
        for (int pass = streaming.isInStartup ? 0 : 1; pass < 2; pass++)
        {
            foreach (Int2 offset in prefetchOffsets)
            {
                Int2 p = camera + offset;
                bool wanted = pass == 0
                    ? IsStartupCandidate(camera, p)
                    : MayShowSoon(p, view, range) && !(streaming.isInStartup && IsStartupCandidate(camera, p));
                if (!wanted || streaming.chunkMap.ContainsKey(p))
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
        float dx = (16f * p.x) - streaming.cameraPosition.X;
        float dz = (16f * p.y) - streaming.cameraPosition.Z;
        float distance = MathF.Sqrt((dx * dx) + (dz * dz));
        return distance < RoutinePass.NEAR_DISTANCE + 16f
            || (distance < range && RoutinePass.Angle(view.direction, view.length, dx, dz, distance) < RoutinePass.FACING_ANGLE + PREFETCH_TURN_DEGREES);
    }

    // In start-up the camera stands still and the start-up area is wanted from the first refresh
    // on, so another refresh would only hand over the same columns again; it is needed only when
    // a waiting position needs a column that is neither in memory nor with the workers.
    private bool LoadQueueNeedsColumns(DictionaryView<Int2, World.ChunkData> data, TerrainWorkers terrainWorkers)
    {
        lock (streaming.shouldRenderLock)
        {
            foreach (Int2 position in streaming.loadQueue)
            {
                foreach (Int2 offset in footprint)
                {
                    Int2 column = position + offset;
                    if (!data.ContainsKey(column) && !terrainWorkers.IsStarted(column))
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
        float dx = (16f * p.x) - streaming.cameraPosition.X;
        float dz = (16f * p.y) - streaming.cameraPosition.Z;
        float distance = MathF.Sqrt((dx * dx) + (dz * dz));
        int j = p.x - (camera.x - streaming.renderDistance);
        int i = p.y - (camera.y - streaming.renderDistance);
        int size = 2 * streaming.renderDistance;
        if ((uint)i >= (uint)size || (uint)j >= (uint)size)
        {
            return false;
        }

        int half = streaming.renderDistance / 2;
        bool inSquare = half < j && j <= streaming.renderDistance + half && half < i && i <= streaming.renderDistance + half;
        return inSquare || distance < RoutinePass.NEAR_DISTANCE;
    }

    private void Want(DictionaryView<Int2, World.ChunkData> data, Int2 column)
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
        int side = (2 * (streaming.renderDistance + PREFETCH_MARGIN + 3)) + 1;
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
