namespace Blockfield.Game.Streaming;

using System.Globalization;
using Blockfield.Engine;
using Blockfield.Engine.Runtime;
using Blockfield.Game.World;

/// <summary>
/// Worker threads that generate terrain columns ahead of the main thread. The main thread says
/// which columns it will want, nearest first (<see cref="SetWanted"/>); the workers take them in
/// that order. When the main thread reaches the point where a column is generated it calls
/// <see cref="Take"/>: a finished result is handed over, a running one is waited for, and one
/// not started is left to the caller. Results are pure: the workers see only the position and
/// the world's seed and noise tables, which are immutable, so a new world seeded meanwhile
/// cannot reach them; they touch no scene object and no chunk data in use.
/// Everything else (saved changes, log lines, the chunk map) is done by the caller on adoption.
/// </summary>
public sealed class TerrainWorkers : IDisposable, WorkerPool.IJobQueue
{
    private readonly Func<Int2, ChunkData> generate;
    /// <summary>
    /// The longest the main thread waits for a running job before doing the work itself: under a
    /// column's own time, so a column that runs is mostly waited for (measured in the flight: 0.5 ms
    /// gave up on many that were nearly done, and then generated them a second time).
    /// </summary>
    private const double MAX_WAIT_MILLISECONDS = 1.0;

    private readonly object gate = new();
    private readonly WorkerPool pool;

    // Wanted and not started, nearest first; the set mirrors the list.
    private readonly List<Int2> pending = new();
    private readonly HashSet<Int2> pendingSet = new();

    // Started: running or finished, not yet taken.
    private readonly Dictionary<Int2, Job> jobs = new();

    private readonly HashSet<Int2> wantedSet = new();
    private readonly List<Int2> dropped = new();
    private int running;
    private int concurrency;
    private int handed;

    /// <summary>Starts <paramref name="threadCount"/> threads that run <paramref name="generate"/> for the wanted positions.</summary>
    public TerrainWorkers(Func<Int2, ChunkData> generate, int threadCount)
    {
        this.generate = generate;
        concurrency = Math.Max(1, threadCount);
        pool = new WorkerPool("Terrain worker", threadCount, gate, this);
    }

    /// <summary>
    /// A pool for the world seed <paramref name="worldSeed"/> and its noise: one thread fewer than
    /// the cores, at least one. Each column is generated with its structures (see
    /// <see cref="ChunkData.GenerateAhead(Int2, NoiseTables, int, NoisePath, DetailTables)"/>), from
    /// the catalogue tables of the calling thread's game.
    /// </summary>
    public static TerrainWorkers ForWorld(NoiseTables noise, int worldSeed)
    {
        NoisePath path = NoiseTables.BestPath;
        DetailTables details = DetailTables.Current();
        return new(position => ChunkData.GenerateAhead(position, noise, worldSeed, path, details), DefaultThreadCount);
    }

    /// <summary>One fewer than the cores, at least one.</summary>
    public static int DefaultThreadCount => Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>
    /// How many columns may be generated at once, at most the thread count. Half the cores work in
    /// start-up (more gave no more columns per second); in play a few keep well ahead of any
    /// flight, and the rest leave the cores (and their caches) to the main thread and the renderer.
    /// </summary>
    public int Concurrency
    {
        get
        {
            lock (gate)
            {
                return concurrency;
            }
        }

        set
        {
            int wanted = Math.Clamp(value, 1, pool.Count);

            // Set every frame, and only the setter writes it: an unchanged value costs no lock (a
            // worker below the main thread may hold it while kept off the processor).
            if (wanted == Volatile.Read(ref concurrency))
            {
                return;
            }

            lock (gate)
            {
                // Set every frame by the streaming manager: only a change wakes the threads.
                if (wanted == concurrency)
                {
                    return;
                }

                concurrency = wanted;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>
    /// Puts the threads below the main thread from their next job on, for good. Until then they
    /// run at the main thread's priority: in start-up the main thread waits for their work, and a
    /// busy machine would otherwise keep them off the processor while it waits.
    /// </summary>
    public void RunBelowMainThread() => pool.RunBelowMainThread();

    /// <summary>The pool's threads that have not ended yet.</summary>
    public int LiveThreads => pool.LiveThreads;

    /// <summary>Results started and not taken, and requests not started; for tests and reports.</summary>
    public int Outstanding
    {
        get
        {
            lock (gate)
            {
                return jobs.Count + pending.Count;
            }
        }
    }

    /// <summary>
    /// The columns wanted next, nearest first. Requests not started that are no longer wanted
    /// are cancelled and finished results no longer wanted are dropped; a running one that is no
    /// longer wanted finishes and is dropped then. Nothing of a cancelled column is logged.
    /// </summary>
    public void SetWanted(IReadOnlyList<Int2> positions)
    {
        lock (gate)
        {
            pending.Clear();
            pendingSet.Clear();
            wantedSet.Clear();
            for (int n = 0; n < positions.Count; n++)
            {
                wantedSet.Add(positions[n]);
            }

            dropped.Clear();
            foreach (KeyValuePair<Int2, Job> entry in jobs)
            {
                entry.Value.wanted = wantedSet.Contains(entry.Key);
                if (!entry.Value.wanted && entry.Value.done)
                {
                    dropped.Add(entry.Key);
                }
            }

            foreach (Int2 position in dropped)
            {
                // Nobody else has seen a result not taken: its block array goes back to the pool.
                jobs.Remove(position, out Job? job);
                job?.result?.DropBlocks();
            }

            if (pool.Stopping)
            {
                return;
            }

            for (int n = 0; n < positions.Count; n++)
            {
                Int2 position = positions[n];
                if (!jobs.ContainsKey(position) && pendingSet.Add(position))
                {
                    pending.Add(position);
                }
            }

            if (pending.Count > 0)
            {
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>
    /// The generated column at <paramref name="position"/>: a finished one at once, a running one
    /// once it finishes, or null when none was started (the request, if any, is withdrawn and the
    /// caller generates the column itself). A generation that failed is logged and gives null too.
    /// </summary>
    public ChunkData? Take(Int2 position)
    {
        Job? job;
        bool finished;
        lock (gate)
        {
            if (pendingSet.Remove(position))
            {
                pending.Remove(position);
                return null;
            }

            if (!jobs.TryGetValue(position, out job))
            {
                return null;
            }

            finished = job.done;
            if (finished)
            {
                jobs.Remove(position);
            }
        }

        // A worker runs below the main thread, and on a busy machine it may not run for a while;
        // past a short wait (under a column's generation time) the caller does the work itself,
        // with the same result, rather than wait on a thread kept off the cores. The wait holds
        // no lock, which a worker kept off the processor might hold meanwhile.
        if (!finished)
        {
            bool done = WaitUntilDone(job);
            lock (gate)
            {
                jobs.Remove(position);

                // Given up on: a result that came in meanwhile is nobody's.
                if (!done && job.done)
                {
                    job.result?.DropBlocks();
                }
            }

            if (!done)
            {
                return null;
            }
        }

        if (job.error != null)
        {
            Log.Error(string.Create(
                CultureInfo.InvariantCulture,
                $"Generating chunk ({position.x}, {position.y}) on a worker failed; it is generated here instead: {job.error}"));
            return null;
        }

        if (job.result != null)
        {
            Interlocked.Increment(ref handed);
        }

        return job.result;
    }

    /// <summary>
    /// The column at <paramref name="position"/> when it was generated and waits to be taken, left
    /// where it is; null otherwise, and also while a worker holds the pool's lock (the caller
    /// looks again later: a worker below the main thread may be kept off the processor holding
    /// it). Its worker is done with a column returned: only the main thread touches it from now on.
    /// </summary>
    public ChunkData? PeekFinished(Int2 position)
    {
        if (!Monitor.TryEnter(gate))
        {
            return null;
        }

        try
        {
            return jobs.TryGetValue(position, out Job? job) && job.done ? job.result : null;
        }
        finally
        {
            Monitor.Exit(gate);
        }
    }

    private static bool WaitUntilDone(Job job) => WorkerPool.WaitUntil(job, static j => Volatile.Read(ref j.done), MAX_WAIT_MILLISECONDS);

    /// <summary>True when the column at <paramref name="position"/> was generated (or failed) and waits to be taken.</summary>
    internal bool IsFinished(Int2 position)
    {
        lock (gate)
        {
            return jobs.TryGetValue(position, out Job? job) && job.done;
        }
    }

    /// <summary>True when the column at <paramref name="position"/> is being generated or waits to be taken.</summary>
    internal bool IsStarted(Int2 position)
    {
        lock (gate)
        {
            return jobs.ContainsKey(position);
        }
    }

    /// <summary>The columns asked for and not taken: waiting, being generated or finished; for tests.</summary>
    internal List<Int2> Wanted()
    {
        lock (gate)
        {
            return pending.Concat(jobs.Where(entry => entry.Value.wanted).Select(entry => entry.Key)).ToList();
        }
    }

    /// <summary>Columns handed over by <see cref="Take"/> so far.</summary>
    public int Handed => Volatile.Read(ref handed);

    /// <summary>Stops the threads: requests not started are cancelled, a running column is finished first. Waits for every thread to end.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            pending.Clear();
            pendingSet.Clear();
            pool.StopUnderLock();
        }

        pool.Join();

        lock (gate)
        {
            foreach (Job job in jobs.Values)
            {
                job.result?.DropBlocks();
            }

            jobs.Clear();
        }
    }

    /// <summary>The nearest wanted column, as a job, while fewer than <see cref="Concurrency"/> run; asked by a pool thread under the lock.</summary>
    WorkerPool.IJob? WorkerPool.IJobQueue.Next()
    {
        if (pending.Count == 0 || running >= concurrency)
        {
            return null;
        }

        Int2 position = pending[0];
        pending.RemoveAt(0);
        pendingSet.Remove(position);
        var job = new Job(this, position);
        jobs.Add(position, job);
        running++;
        return job;
    }

    /// <summary>A worker is done with <paramref name="job"/>: it waits to be taken, or goes back when nobody wants it any more.</summary>
    private void Finish(Job job)
    {
        lock (gate)
        {
            job.done = true;
            running--;
            bool current = jobs.TryGetValue(job.position, out Job? listed) && listed == job;
            if (current && !job.wanted)
            {
                jobs.Remove(job.position);
            }

            // Not wanted any more, or given up by the main thread while it ran: nobody takes it.
            if (!current || !job.wanted)
            {
                job.result?.DropBlocks();
            }

            // One slot is free: one waiting thread is enough. Waking them all made every idle
            // worker (below the main thread) queue for the lock the main thread takes next.
            Monitor.Pulse(gate);
        }
    }

    private sealed class Job(TerrainWorkers owner, Int2 position) : WorkerPool.IJob
    {
        public readonly Int2 position = position;
        public ChunkData? result;
        public Exception? error;
        public bool done;
        public bool wanted = true;

        public void Run()
        {
            try
            {
                result = owner.generate(position);
            }
            catch (Exception e)
            {
                // Handed to the main thread, which logs it and generates the column itself.
                error = e;
            }

            owner.Finish(this);
        }
    }
}
