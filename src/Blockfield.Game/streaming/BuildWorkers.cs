namespace Blockfield.Game.Streaming;

using System.Globalization;
using Blockfield.Engine;
using Blockfield.Engine.Runtime;
using Blockfield.Game.Render;
using Blockfield.Game.World;

/// <summary>
/// Worker threads that light and mesh chunk builds ahead of the main thread. The main thread
/// hands over a build's inputs (<see cref="Submit"/>): the nine chunk data, copies of their light
/// sources and their change counts at that moment. When it reaches the step where the chunk is
/// built it calls <see cref="Take"/>: a finished build whose nine chunk data are still the same,
/// unchanged ones is handed over, a running one is waited for first; anything else (not started,
/// out of date, failed) is left to the caller, which builds in place. Every call but the threads'
/// own work comes from one thread, the main thread. The workers read only the
/// blocks and column heights of the chunk data; those change only with a block change, which
/// makes the build out of date, so whatever a worker read meanwhile is never shown.
/// </summary>
public sealed class BuildWorkers : IDisposable, WorkerPool.IJobQueue
{
    /// <summary>
    /// The longest the main thread waits for a running job before doing the work itself: about the
    /// time a build takes, so a job that runs is mostly waited for rather than done twice.
    /// </summary>
    private const double MAX_WAIT_MILLISECONDS = 1.0;

    private readonly object gate = new();
    private readonly WorkerPool pool;
    private readonly Func<BuildInput, BuildResult> compute;

    // Submitted and not started, oldest first.
    private readonly List<Job> pending = new();

    // Every job not taken, by position: pending, running or finished. Only the thread that submits
    // and takes (the main thread) changes it, always under the lock, so that thread reads it
    // without: the workers never touch it, and a worker kept off the processor while holding the
    // lock must not stall a mere look-up.
    private readonly Dictionary<Int2, Job> jobs = new();
    private readonly List<Int2> unwanted = new();

    // The soon jobs at the head of the pending list.
    private int soonPending;
    private int handed;
    private int handedBeforeReady;

    /// <summary>Starts <paramref name="threadCount"/> threads that run <paramref name="compute"/> for the submitted builds.</summary>
    public BuildWorkers(Func<BuildInput, BuildResult> compute, int threadCount)
    {
        this.compute = compute;
        pool = new WorkerPool("Build worker", threadCount, gate, this);
    }

    /// <summary>Workers that build with <see cref="Chunk.ComputeBuild"/>.</summary>
    public static BuildWorkers Create(int threadCount) =>
        new(input => Chunk.ComputeBuild(input.position, input.map, input.lightSources, input.textureMapper), threadCount);

    /// <summary>
    /// Puts the threads below the main thread from their next job on, for good. Until then they
    /// run at the main thread's priority: in start-up the main thread waits for their work, and a
    /// busy machine would otherwise keep them off the processor while it waits.
    /// </summary>
    public void RunBelowMainThread() => pool.RunBelowMainThread();

    /// <summary>The pool's threads that have not ended yet.</summary>
    public int LiveThreads => pool.LiveThreads;

    /// <summary>Builds submitted and not taken.</summary>
    public int Outstanding => jobs.Count;

    /// <summary>True when the build of <paramref name="position"/> was computed (or failed) and waits to be taken.</summary>
    internal bool IsFinished(Int2 position)
    {
        lock (gate)
        {
            return jobs.TryGetValue(position, out Job? job) && job.Done;
        }
    }

    /// <summary>Builds handed over by <see cref="Take"/> so far.</summary>
    public int Handed => Volatile.Read(ref handed);

    /// <summary>Of <see cref="Handed"/>, the builds captured before their position was ready (<see cref="CaptureAhead"/>).</summary>
    public int HandedBeforeReady => Volatile.Read(ref handedBeforeReady);

    /// <summary>True when a build for <paramref name="position"/> is submitted and not taken.</summary>
    public bool Has(Int2 position) => jobs.ContainsKey(position);

    /// <summary>
    /// The inputs of the build of <paramref name="position"/> from <paramref name="data"/> as it
    /// stands, or null when one of the nine chunk data is missing or not ready.
    /// </summary>
    public static BuildInput? Capture(Int2 position, DictionaryView<Int2, ChunkData> data, TextureMapper textureMapper)
    {
        var map = new ChunkData[3, 3];
        for (int b = 0; b < 3; b++)
        {
            for (int a = 0; a < 3; a++)
            {
                if (!data.TryGetValue(new Int2(position.x + a - 1, position.y + b - 1), out ChunkData? chunkData) || !chunkData.chunkReady)
                {
                    return null;
                }

                map[a, b] = chunkData;
            }
        }

        return CaptureFrom(position, map, textureMapper);
    }

    /// <summary>
    /// The inputs of a build computed before the position is ready: each of the nine chunk data
    /// is taken from <paramref name="data"/>, or when it is not in memory yet from
    /// <paramref name="generatedAhead"/> (a column the terrain workers have finished, which the
    /// main thread will adopt as that same object). A chunk data whose details pass has not run
    /// is usable only when its structures were built with its terrain and no saved change waits
    /// to be replayed over them: its blocks are then already those the pass leaves, and nothing
    /// writes them until a change, which the change count shows. Null when a column is missing
    /// or not usable.
    /// </summary>
    public static BuildInput? CaptureAhead(Int2 position, DictionaryView<Int2, ChunkData> data, Func<Int2, ChunkData?> generatedAhead, TextureMapper textureMapper)
    {
        var map = new ChunkData[3, 3];
        bool early = false;
        for (int b = 0; b < 3; b++)
        {
            for (int a = 0; a < 3; a++)
            {
                var column = new Int2(position.x + a - 1, position.y + b - 1);
                ChunkData? chunkData = data.TryGetValue(column, out ChunkData? loaded) ? loaded : generatedAhead(column);
                if (chunkData == null || !IsFinal(chunkData))
                {
                    return null;
                }

                map[a, b] = chunkData;
                early |= !chunkData.chunkReady;
            }
        }

        BuildInput input = CaptureFrom(position, map, textureMapper);
        input.beforeReady = early;
        return input;
    }

    // The blocks and heights are those the details pass leaves (or has left).
    private static bool IsFinal(ChunkData chunkData) =>
        chunkData.chunkReady
        || (chunkData.detailsAhead && (!chunkData.terrainReady || chunkData.saveData.changes.Count == 0));

    private static BuildInput CaptureFrom(Int2 position, ChunkData[,] map, TextureMapper textureMapper)
    {
        var lightSources = new KeyValuePair<Int3, byte>[9][];
        var counts = new int[9];
        for (int b = 0; b < 3; b++)
        {
            for (int a = 0; a < 3; a++)
            {
                ChunkData chunkData = map[a, b];
                lightSources[(b * 3) + a] = chunkData.lightSources.Count == 0 ? [] : chunkData.lightSources.ToArray();
                counts[(b * 3) + a] = chunkData.modificationCount;
            }
        }

        return new BuildInput(position, map, lightSources, counts, textureMapper);
    }

    /// <summary>
    /// Queues the build; one already submitted for the position is replaced. A build wanted
    /// <paramref name="soon"/> (its position is ready) goes before every build of a position that
    /// is not ready yet, after the other soon ones.
    /// </summary>
    public void Submit(BuildInput input, bool soon = true)
    {
        lock (gate)
        {
            if (pool.Stopping)
            {
                return;
            }

            Forget(input.position);
            // The nine block arrays stay out of the pool until the job is run or dropped.
            input.HoldBlocks();
            var job = new Job(this, input) { soon = soon };
            jobs.Add(input.position, job);
            if (soon)
            {
                pending.Insert(soonPending++, job);
            }
            else
            {
                pending.Add(job);
            }

            Monitor.Pulse(gate);
        }
    }

    /// <summary>Moves a build not started yet that was submitted as not soon among the soon ones.</summary>
    public void Hurry(Int2 position)
    {
        lock (gate)
        {
            if (jobs.TryGetValue(position, out Job? job) && !job.started && !job.soon)
            {
                pending.Remove(job);
                job.soon = true;
                pending.Insert(soonPending++, job);
            }
        }
    }

    /// <summary>Forgets the build of <paramref name="position"/>; one running finishes unseen.</summary>
    public void Invalidate(Int2 position)
    {
        lock (gate)
        {
            Forget(position);
        }
    }

    /// <summary>Forgets every build, running or not, whose position <paramref name="keep"/> refuses.</summary>
    public void DropExcept(Predicate<Int2> keep)
    {
        // Called every frame, mostly with nothing to drop: the lock is taken only when there is.
        unwanted.Clear();
        foreach (Int2 position in jobs.Keys)
        {
            if (!keep(position))
            {
                unwanted.Add(position);
            }
        }

        if (unwanted.Count == 0)
        {
            return;
        }

        lock (gate)
        {
            foreach (Int2 position in unwanted)
            {
                Forget(position);
            }
        }
    }

    /// <summary>
    /// The build of <paramref name="position"/> when one was computed from the chunk data that
    /// <paramref name="data"/> holds now, unchanged since; a running one is waited for. Null when
    /// none was started, it is out of date, or it failed (which is logged); the caller builds then.
    /// A running one is waited for at most <paramref name="maxWaitMilliseconds"/> (by default
    /// about a build's time).
    /// </summary>
    public BuildResult? Take(Int2 position, DictionaryView<Int2, ChunkData> data, double maxWaitMilliseconds = MAX_WAIT_MILLISECONDS)
    {
        Job? job;
        lock (gate)
        {
            if (!jobs.Remove(position, out job))
            {
                return null;
            }

            if (!job.started)
            {
                RemovePending(job);
                job.input.LetGoOfBlocks();
                return null;
            }
        }

        // A worker runs below the main thread, and on a busy machine it may not run for a while;
        // past a short wait (about a build's time) the caller does the work itself, with the same
        // result, rather than wait on a thread kept off the cores. The wait holds no lock: a worker
        // kept off the processor while holding it would stall the main thread however soon the
        // job itself is done.
        if (!WaitUntilDone(job, maxWaitMilliseconds))
        {
            // Nobody takes it now: it goes back to the pool when done (or here, if it just was).
            job.Abandon();
            return null;
        }

        if (job.error != null)
        {
            Log.Error(string.Create(
                CultureInfo.InvariantCulture,
                $"Building chunk ({position.x}, {position.y}) on a worker failed; it is built here instead: {job.error}"));
            return null;
        }

        if (!job.input.IsCurrent(data))
        {
            job.result?.Return();
            return null;
        }

        Interlocked.Increment(ref handed);
        if (job.input.beforeReady)
        {
            Interlocked.Increment(ref handedBeforeReady);
        }

        return job.result;
    }

    /// <summary>Stops the threads: builds not started are dropped, a running one is finished first. Waits for every thread to end.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            pool.StopUnderLock();
            foreach (Job job in pending)
            {
                job.input.LetGoOfBlocks();
            }

            pending.Clear();
            soonPending = 0;
            foreach (Job job in jobs.Values)
            {
                job.Abandon();
            }

            jobs.Clear();
        }

        pool.Join();
    }

    private static bool WaitUntilDone(Job job, double maxWaitMilliseconds) => WorkerPool.WaitUntil(job, static j => j.Done, maxWaitMilliseconds);

    private void RemovePending(Job job)
    {
        if (pending.Remove(job) && job.soon)
        {
            soonPending--;
        }
    }

    private void Forget(Int2 position)
    {
        if (!jobs.Remove(position, out Job? old))
        {
            return;
        }

        if (!old.started)
        {
            RemovePending(old);
            old.input.LetGoOfBlocks();
        }
        else
        {
            old.Abandon();
        }
    }

    /// <summary>The first build waiting, as a job; asked by a pool thread under the lock.</summary>
    WorkerPool.IJob? WorkerPool.IJobQueue.Next()
    {
        if (pending.Count == 0)
        {
            return null;
        }

        Job job = pending[0];
        RemovePending(job);
        job.started = true;
        return job;
    }

    private sealed class Job(BuildWorkers owner, BuildInput input) : WorkerPool.IJob
    {
        public readonly BuildInput input = input;
        public BuildResult? result;
        public Exception? error;
        public bool soon;
        public bool started;

        // Running, done, or left while it ran (nobody will take its result); changed atomically,
        // so that exactly one of the worker and the main thread gives a left result back.
        private const int RUNNING = 0;
        private const int DONE = 1;
        private const int LEFT = 2;
        private int state;

        public bool Done => Volatile.Read(ref state) == DONE;

        public void Run()
        {
            try
            {
                result = owner.compute(input);
            }
            catch (Exception e)
            {
                // Handed to the main thread, which logs it and builds in place.
                error = e;
            }
            finally
            {
                // The scratch lists of a build that failed part-way must not reach the next one.
                BuildScratch.OfThread.ClearLists();
                input.LetGoOfBlocks();
            }

            // The result and the error are written before: whoever sees the job done sees them.
            Finish();
        }

        /// <summary>The worker is done with the job; a job left meanwhile gives its result back to the pool.</summary>
        public void Finish()
        {
            if (Interlocked.CompareExchange(ref state, DONE, RUNNING) == LEFT)
            {
                result?.Return();
                result = null;
            }
        }

        /// <summary>Nobody will take the result of this started job: it goes back to the pool now if done, else when done.</summary>
        public void Abandon()
        {
            if (Interlocked.CompareExchange(ref state, LEFT, RUNNING) == DONE
                && Interlocked.CompareExchange(ref state, LEFT, DONE) == DONE)
            {
                result?.Return();
                result = null;
            }
        }
    }
}

/// <summary>What one build reads, captured on the main thread: the nine chunk data ([x, z], [1, 1] the chunk itself), copies of their light sources (index z * 3 + x) and their change counts.</summary>
public sealed class BuildInput(Int2 position, ChunkData[,] map, KeyValuePair<Int3, byte>[][] lightSources, int[] modificationCounts, TextureMapper textureMapper)
{
    public readonly Int2 position = position;
    public readonly ChunkData[,] map = map;
    public readonly KeyValuePair<Int3, byte>[][] lightSources = lightSources;
    public readonly TextureMapper textureMapper = textureMapper;
    private readonly int[] modificationCounts = modificationCounts;

    /// <summary>True when a chunk data was captured before its details pass had run.</summary>
    public bool beforeReady;

    /// <summary>Keeps the nine chunk data's block arrays from the pool while a worker may read them.</summary>
    internal void HoldBlocks()
    {
        foreach (ChunkData chunkData in map)
        {
            chunkData.HoldBlocks();
        }
    }

    /// <summary>Ends <see cref="HoldBlocks"/>: called once, when the build has run or is dropped unrun.</summary>
    internal void LetGoOfBlocks()
    {
        foreach (ChunkData chunkData in map)
        {
            chunkData.LetGoOfBlocks();
        }
    }

    /// <summary>True while <paramref name="data"/> holds the same nine chunk data, all ready, none changed since the capture.</summary>
    public bool IsCurrent(DictionaryView<Int2, ChunkData> data)
    {
        for (int b = 0; b < 3; b++)
        {
            for (int a = 0; a < 3; a++)
            {
                if (!data.TryGetValue(new Int2(position.x + a - 1, position.y + b - 1), out ChunkData? chunkData)
                    || !ReferenceEquals(chunkData, map[a, b])
                    || !chunkData.chunkReady
                    || chunkData.modificationCount != modificationCounts[(b * 3) + a])
                {
                    return false;
                }
            }
        }

        return true;
    }
}
