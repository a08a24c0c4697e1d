namespace Blockfield.Game.Streaming;

using System.Globalization;
using Blockfield.Engine.Runtime;

/// <summary>
/// The threads of a pool of workers and the loop they run, which the terrain workers and the build
/// workers share: each thread waits under its owner's lock until the owner hands it a job
/// (<see cref="IJobQueue.Next"/>, asked under that lock), runs the job outside the lock, and asks
/// again, until the pool stops. The threads start at the main thread's priority and go below it
/// from their next job on once <see cref="RunBelowMainThread"/> was called.
/// </summary>
internal sealed class WorkerPool
{
    /// <summary>One piece of work, run on a worker thread outside the owner's lock.</summary>
    public interface IJob
    {
        void Run();
    }

    /// <summary>Where a pool's threads take their jobs from; asked under the owner's lock.</summary>
    public interface IJobQueue
    {
        /// <summary>The next job to run, or null when there is none for a thread now (the thread then waits for a pulse of the lock).</summary>
        IJob? Next();
    }

    private readonly object gate;
    private readonly IJobQueue queue;
    private readonly Thread[] threads;
    private bool stopping;
    private bool belowMainThread;

    /// <summary>Starts <paramref name="threadCount"/> threads (at least one) named "<paramref name="name"/> n" that take their jobs from <paramref name="queue"/> under <paramref name="gate"/>.</summary>
    public WorkerPool(string name, int threadCount, object gate, IJobQueue queue)
    {
        this.gate = gate;
        this.queue = queue;
        threads = new Thread[Math.Max(1, threadCount)];
        for (int n = 0; n < threads.Length; n++)
        {
            threads[n] = new Thread(Work)
            {
                // Below the main thread (set by the thread itself): the software renderer wants every core as well.
                IsBackground = true,
                Name = name + " " + n.ToString(CultureInfo.InvariantCulture),
            };
            threads[n].Start();
        }
    }

    /// <summary>The number of threads.</summary>
    public int Count => threads.Length;

    /// <summary>The threads that have not ended yet.</summary>
    public int LiveThreads => threads.Count(thread => thread.IsAlive);

    /// <summary>True once <see cref="StopUnderLock"/> was called; read under the owner's lock.</summary>
    public bool Stopping => stopping;

    /// <summary>
    /// Puts the threads below the main thread from their next job on, for good. Until then they
    /// run at the main thread's priority: in start-up the main thread waits for their work, and a
    /// busy machine would otherwise keep them off the processor while it waits.
    /// </summary>
    public void RunBelowMainThread() => Volatile.Write(ref belowMainThread, true);

    /// <summary>Called under the owner's lock: no thread takes another job, and the waiting ones wake and end.</summary>
    public void StopUnderLock()
    {
        stopping = true;
        Monitor.PulseAll(gate);
    }

    /// <summary>Waits until every thread has ended (a running job is finished first); call after <see cref="StopUnderLock"/>, without the lock.</summary>
    public void Join()
    {
        foreach (Thread thread in threads)
        {
            thread.Join();
        }
    }

    /// <summary>
    /// Spins until <paramref name="done"/> holds for <paramref name="job"/>, at most <paramref name="maxWaitMilliseconds"/>;
    /// false when the time ran out. Holds no lock, which a worker kept off the processor might hold meanwhile.
    /// </summary>
    public static bool WaitUntil<T>(T job, Func<T, bool> done, double maxWaitMilliseconds)
    {
        long start = SystemClock.Timestamp();
        while (!done(job))
        {
            if (SystemClock.Elapsed(start).TotalMilliseconds >= maxWaitMilliseconds)
            {
                return false;
            }

            Thread.SpinWait(64);
        }

        return true;
    }

    private void Work()
    {
        bool lowered = false;
        while (true)
        {
            if (!lowered && Volatile.Read(ref belowMainThread))
            {
                WorkerPriority.LowerCurrentThread();
                lowered = true;
            }

            IJob? job = null;
            lock (gate)
            {
                while (!stopping && (job = queue.Next()) == null)
                {
                    Monitor.Wait(gate);
                }

                if (stopping)
                {
                    return;
                }
            }

            job!.Run();
        }
    }
}
