namespace Blockfield.Game.Streaming;

using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Rendering;
using Blockfield.Game.Render;
using Blockfield.Game.World;

/// <summary>
/// Meshes made ahead for the positions in range that the streaming does not show: those beside and
/// behind the view, which it builds only once the view turns to them, one a frame. Once start-up is
/// over, worker threads generate their columns (with their structures, from the seed alone) and
/// light and mesh them, nearest first; the main thread hands each finished mesh to the kept meshes
/// (<see cref="LastMeshes.KeepAhead"/>), which draw it until the chunk is shown. A position is made
/// ahead only while none of its nine columns has a change, in memory or saved: its mesh is then the
/// very one the chunk shows once it is built from them, and a block changed afterwards in its
/// 3 x 3 block takes it away (<see cref="Changed"/>, with the kept meshes'). What the streaming shows,
/// builds and counts is not touched.
/// This part of the streaming manager owns its threads, its columns and its list of positions.
/// </summary>
internal sealed class AheadMeshes : IDisposable, WorkerPool.IJobQueue
{
    /// <summary>Threads, below the main thread from the start: the work is for later frames.</summary>
    private const int THREADS = 2;

    /// <summary>Positions handed to the threads and not collected, at most; fewer while the streaming has positions waiting.</summary>
    private const int MAX_OUTSTANDING = 6;

    private const int MAX_OUTSTANDING_WHILE_LOADING = 2;

    /// <summary>Meshes handed to the kept meshes in one frame at most: each is uploaded in the frame it is first drawn.</summary>
    private const int MAX_KEPT_PER_FRAME = 4;

    /// <summary>Frames after which the list of positions is made again while the camera stays in one chunk.</summary>
    private const int REPLAN_FRAMES = 16;

    /// <summary>What a mesh is taken to hold until the first ones are made: about a chunk of hilly land.</summary>
    private const long FIRST_MESH_BYTES = 400 * 1024;

    private readonly ChunkManager streaming;
    private readonly Func<Int2, ChunkData> generate;
    private readonly object gate = new();
    private readonly WorkerPool pool;

    // Under the lock: handed over and not started, nearest first; done and not collected.
    private readonly Queue<Job> queued = new();
    private readonly List<Job> finished = new();

    // Main thread only: every job handed over and not collected.
    private readonly Dictionary<Int2, Job> outstanding = new();

    // The generated columns, shared by the jobs that need them; a column goes once no position that
    // is planned or outstanding needs it. Workers add, the main thread removes.
    private readonly ConcurrentDictionary<Int2, Lazy<ChunkData>> columns = new();
    private readonly Func<Int2, Lazy<ChunkData>> newColumn;

    // Main thread only: the positions to make next, nearest first, and those of them not passed yet.
    private readonly List<Int2> plan = new();
    private readonly HashSet<Int2> planned = new();
    private readonly Dictionary<Int2, bool> unchangedColumns = new();
    private readonly List<Job> collected = new();
    private readonly List<(float distance, Int2 position)> planScratch = new();
    private readonly List<Int2> unneeded = new();
    private int planIndex;
    private int planAge;
    // A position of the current list was handed over: once the list is done, the next listing may find more.
    private bool submittedFromPlan;
    private Int2 planCamera = new(int.MinValue, int.MinValue);
    private long madeBytes;
    private int madeCount;
    private bool loggedFailure;

    /// <param name="streaming">The manager whose camera, render distance, queues, shown chunks and kept meshes this reads.</param>
    /// <param name="generate">Generates a column with its structures and heights from the seed alone (any thread).</param>
    public AheadMeshes(ChunkManager streaming, Func<Int2, ChunkData> generate)
    {
        this.streaming = streaming;
        this.generate = generate;
        newColumn = position => new Lazy<ChunkData>(() => this.generate(position), LazyThreadSafetyMode.ExecutionAndPublication);
        pool = new WorkerPool("Ahead mesh worker", THREADS, gate, this);
        pool.RunBelowMainThread();
    }

    /// <summary>Meshes made and handed to the kept meshes so far.</summary>
    public int Made { get; private set; }

    /// <summary>Positions handed to the threads and not collected.</summary>
    public int Outstanding => outstanding.Count;

    /// <summary>Meshes finished on the threads and not collected yet; for tests.</summary>
    internal int Finished
    {
        get
        {
            lock (gate)
            {
                return finished.Count;
            }
        }
    }

    /// <summary>Positions on the list not handed over or passed yet.</summary>
    public int Planned => plan.Count - planIndex;

    /// <summary>Columns generated (or being generated) and held now.</summary>
    public int ColumnsHeld => columns.Count;

    /// <summary>
    /// True when nothing is outstanding and nothing more can be handed over: every position that may
    /// be made ahead now has its mesh, cannot have one, or finds no room.
    /// A list that handed positions over is not the last word: the streaming may have hidden more
    /// positions from it (queued or in view then), so only a list that hands over none is.
    /// </summary>
    public bool Idle => outstanding.Count == 0 && ((planIndex >= plan.Count && !submittedFromPlan) || OutOfRoom);

    /// <summary>True when the kept meshes' budget has no room for another mesh made ahead.</summary>
    public bool OutOfRoom => streaming.lastMeshes is not LastMeshes kept || kept.Bytes + MeanBytes > kept.BudgetBytes;

    private long MeanBytes => madeCount == 0 ? FIRST_MESH_BYTES : madeBytes / madeCount;

    /// <summary>Raised on the main thread with each mesh made ahead, before the kept meshes take it; for tests.</summary>
    internal event Action<Int2, Mesh>? MeshMade;

    /// <summary>
    /// Called once per frame after the streaming's steps: hands the finished meshes to the kept
    /// meshes (a few a frame), then, outside start-up and while the budget has room, hands the
    /// threads the next positions, nearest first.
    /// </summary>
    public void Update(double now)
    {
        Collect(now);
        if (streaming.isInStartup || streaming.lastMeshes is not LastMeshes kept)
        {
            return;
        }

        lock (streaming.shouldRenderLock)
        {
            PlanAndSubmit(kept);
        }
    }

    private void PlanAndSubmit(LastMeshes kept)
    {
        var camera = new Int2((int)streaming.cameraPosition.X / 16, (int)streaming.cameraPosition.Z / 16);
        planAge++;
        if (camera != planCamera || (planIndex >= plan.Count && planAge >= REPLAN_FRAMES))
        {
            Plan(camera);
        }

        int most = streaming.loadQueue.Count > 0 ? MAX_OUTSTANDING_WHILE_LOADING : MAX_OUTSTANDING;
        long meanBytes = MeanBytes;
        while (outstanding.Count < most && planIndex < plan.Count
            && kept.Bytes + ((outstanding.Count + 1) * meanBytes) <= kept.BudgetBytes)
        {
            Int2 position = plan[planIndex++];
            planned.Remove(position);
            if (Wanted(position) && Unchanged(position))
            {
                Submit(position);
            }
            else
            {
                DropColumnsNotNeededBy(position);
            }
        }

        // Out of room: the rest of the list waits for the next one, and no column is held for it.
        if (outstanding.Count == 0 && planIndex < plan.Count && OutOfRoom)
        {
            planIndex = plan.Count;
            planned.Clear();
            unneeded.AddRange(columns.Keys);
            DropUnneeded();
        }
    }

    /// <summary>A block of the chunk data at <paramref name="changed"/> changed: a mesh being made from its old blocks is not kept.</summary>
    public void Changed(Int2 changed)
    {
        foreach (Job job in outstanding.Values)
        {
            if (Math.Abs(job.position.x - changed.x) <= 1 && Math.Abs(job.position.y - changed.y) <= 1)
            {
                job.stale = true;
            }
        }

        // Its change is in memory now; the positions planned around it see it when their turn comes.
        unchangedColumns.Remove(changed);
    }

    /// <summary>Stops the threads (a running job is finished first) and lets go of every column and mesh not kept.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            pool.StopUnderLock();
            queued.Clear();
        }

        pool.Join();
        lock (gate)
        {
            foreach (Job job in finished)
            {
                job.mesh?.Release();
            }

            finished.Clear();
        }

        outstanding.Clear();
        foreach (Lazy<ChunkData> column in columns.Values)
        {
            if (column.IsValueCreated)
            {
                column.Value.DropBlocks();
            }
        }

        columns.Clear();
    }

    // The positions in range that are neither shown nor waiting to be, nearest first (by the
    // distance of their corner to the camera, as the kept meshes judge the range).
    private void Plan(Int2 camera)
    {
        planCamera = camera;
        planAge = 0;
        submittedFromPlan = false;
        plan.Clear();
        planned.Clear();
        unchangedColumns.Clear();
        planIndex = 0;
        int reach = streaming.renderDistance + 1;
        List<(float distance, Int2 position)> candidates = planScratch;
        candidates.Clear();
        for (int dz = -reach; dz <= reach; dz++)
        {
            for (int dx = -reach; dx <= reach; dx++)
            {
                var p = new Int2(camera.x + dx, camera.y + dz);
                if (Wanted(p))
                {
                    candidates.Add((Distance(p), p));
                }
            }
        }

        // Equal distances in grid order (smaller z, then smaller x), so the list does not depend on the sort.
        candidates.Sort(static (a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : (a.position.y != b.position.y ? a.position.y.CompareTo(b.position.y) : a.position.x.CompareTo(b.position.x)));
        foreach ((float _, Int2 p) in candidates)
        {
            plan.Add(p);
            planned.Add(p);
        }

        foreach (Int2 column in columns.Keys)
        {
            if (!Needed(column))
            {
                unneeded.Add(column);
            }
        }

        DropUnneeded();
    }

    private float Distance(Int2 p)
    {
        float dx = (16 * p.x) - streaming.cameraPosition.X;
        float dz = (16 * p.y) - streaming.cameraPosition.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    // In range (by the kept meshes' rule), not shown, and not to be soon: not waiting to be built nor
    // visible to the streaming's last pass; without a kept mesh and not being made.
    private bool Wanted(Int2 p) =>
        Keepable(p) && !outstanding.ContainsKey(p) && !streaming.loadQueue.Contains(p) && !streaming.Pass.WasVisible(p);

    // A mesh made for the position may be kept: in range, not shown, none kept.
    private bool Keepable(Int2 p) =>
        Distance(p) < 16 * streaming.renderDistance
        && !streaming.chunkMap.ContainsKey(p)
        && !(streaming.lastMeshes?.Holds(p) ?? true);

    // None of the nine columns has a change: in memory, its change list is empty; out of it, the store has none.
    private bool Unchanged(Int2 position)
    {
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                var column = new Int2(position.x + dx, position.y + dz);
                if (streaming.chunkDataManager.data.TryGetValue(column, out ChunkData? inMemory))
                {
                    if (inMemory.saveData.changes.Count > 0)
                    {
                        return false;
                    }

                    continue;
                }

                if (!unchangedColumns.TryGetValue(column, out bool unchanged))
                {
                    unchanged = !streaming.chunkDataManager.savedChanges.HasChanges(column);
                    unchangedColumns.Add(column, unchanged);
                }

                if (!unchanged)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private void Submit(Int2 position)
    {
        var job = new Job(this, position, streaming.textureMapper ?? Chunk.SharedTextureMapper);
        outstanding.Add(position, job);
        submittedFromPlan = true;
        lock (gate)
        {
            queued.Enqueue(job);
            Monitor.Pulse(gate);
        }
    }

    private void Collect(double now)
    {
        collected.Clear();
        lock (gate)
        {
            int n = Math.Min(MAX_KEPT_PER_FRAME, finished.Count);
            collected.AddRange(finished.GetRange(0, n));
            finished.RemoveRange(0, n);
        }

        foreach (Job job in collected)
        {
            outstanding.Remove(job.position);
            if (job.error != null && !loggedFailure)
            {
                // Nothing is lost: the chunk is built as usual when it is wanted.
                loggedFailure = true;
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Making the mesh of chunk ({job.position.x}, {job.position.y}) ahead failed: {job.error.Message}"));
            }

            Mesh? mesh = job.mesh;
            if (mesh != null && !job.stale && Keepable(job.position) && mesh.VertexCount > 0)
            {
                MeshMade?.Invoke(job.position, mesh);
                if (streaming.lastMeshes!.KeepAhead(job.position, mesh, now))
                {
                    Made++;
                    madeBytes += LastMeshes.BytesOf(mesh);
                    madeCount++;
                    mesh = null;
                }
            }

            mesh?.Release();
            DropColumnsNotNeededBy(job.position);
        }
    }

    // The columns of the 3 x 3 block of a position just made (or passed over) that no other position needs go.
    private void DropColumnsNotNeededBy(Int2 position)
    {
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                var column = new Int2(position.x + dx, position.y + dz);
                if (columns.ContainsKey(column) && !Needed(column))
                {
                    unneeded.Add(column);
                }
            }
        }

        DropUnneeded();
    }

    // Some position planned and not passed yet, or outstanding, has the column in its 3 x 3 block.
    private bool Needed(Int2 column)
    {
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                var p = new Int2(column.x + dx, column.y + dz);
                if (planned.Contains(p) || outstanding.ContainsKey(p))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void DropUnneeded()
    {
        // No job reads these: every job that needs a column is outstanding until collected.
        foreach (Int2 column in unneeded)
        {
            if (columns.TryRemove(column, out Lazy<ChunkData>? held) && held.IsValueCreated)
            {
                held.Value.DropBlocks();
            }
        }

        unneeded.Clear();
    }

    /// <summary>The next position, as a job; asked by a pool thread under the lock.</summary>
    WorkerPool.IJob? WorkerPool.IJobQueue.Next() => queued.Count > 0 ? queued.Dequeue() : null;

    private sealed class Job(AheadMeshes owner, Int2 position, TextureMapper textureMapper) : WorkerPool.IJob
    {
        public readonly Int2 position = position;
        public Mesh? mesh;
        public Exception? error;

        /// <summary>Main thread only: a block of the 3 x 3 block changed after the job was handed over.</summary>
        public bool stale;

        public void Run()
        {
            BuildScratch scratch = BuildScratch.OfThread;
            try
            {
                var map = new ChunkData[3, 3];
                var lightSources = new KeyValuePair<Int3, byte>[9][];
                for (int b = 0; b < 3; b++)
                {
                    for (int a = 0; a < 3; a++)
                    {
                        var column = new Int2(position.x + a - 1, position.y + b - 1);
                        ChunkData chunkData = owner.columns.GetOrAdd(column, owner.newColumn).Value;
                        map[a, b] = chunkData;
                        lightSources[(b * 3) + a] = chunkData.lightSources.Count == 0 ? [] : chunkData.lightSources.ToArray();
                    }
                }

                mesh = Chunk.ComputeMesh(scratch, map, lightSources, textureMapper);
            }
            catch (Exception e)
            {
                error = e;
                mesh?.Release();
                mesh = null;
            }
            finally
            {
                // The scratch lists of a build that failed part-way must not reach the next one.
                scratch.ClearLists();
            }

            lock (owner.gate)
            {
                owner.finished.Add(this);
            }
        }
    }
}
