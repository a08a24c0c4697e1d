using System.Diagnostics;
using Blockfield.Engine.Runtime;

namespace Blockfield.Engine.Storage;

/// <summary>
/// Files waiting to be written, and the thread that writes them. The caller hands over the whole
/// new content of a file (a copy it no longer changes); a newer content of the same file replaces
/// one not yet written, so several changes cost one write. Until a content is on disk it stays
/// here and <see cref="TryGetPending"/> returns it, so a read never sees an older file than the
/// game's own state. A failed write is logged, keeps the content and is tried again after a pause
/// that grows with each failure (1 s, 2 s, 4 s, then 5 s), without holding up the other files. New
/// content does not wait behind that pause: a file handed over anew is tried at once (at most once
/// per first pause after a failure), and once any write gets through (the disk has room again)
/// every failing file is tried again at once.
/// </summary>
/// <remarks>
/// The writing thread starts when there is something to write and ends when nothing is left, so
/// an idle game has no thread of it; it never touches scene objects. <see cref="Flush()"/> writes
/// everything on the calling thread (at quit and when a scene goes away).
/// </remarks>
public sealed class WriteBehind
{
    /// <summary>The pause after the first failure of a file; it doubles with each further one.</summary>
    public static readonly TimeSpan FirstRetryPause = TimeSpan.FromSeconds(1);

    /// <summary>The longest pause between two tries of a failing file.</summary>
    public static readonly TimeSpan LongestRetryPause = TimeSpan.FromSeconds(5);

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> pending = new(StringComparer.Ordinal);
    private readonly Action<string, byte[]> write;
    private readonly string name;
    private readonly IWallClock clock;
    private readonly LogOutput log = Log.Output;
    private bool threadRunning;
    private bool flushing;
    private int writing;
    private int failing;
    private string? lastError;

    /// <param name="name">What is written, for the thread's name and the log ("settings", "world").</param>
    /// <param name="write">Writes one file; <see cref="DurableFile.Write"/> unless a test injects a failing disk.</param>
    /// <param name="clock">Times the pauses between retries; the machine's steady clock unless a test hands in its own.</param>
    public WriteBehind(string name, Action<string, byte[]>? write = null, IWallClock? clock = null)
    {
        this.clock = clock ?? SystemClock.Instance;
        this.name = name;
        this.write = write ?? ((path, content) => DurableFile.Write(path, content));
    }

    /// <summary>Called after a file was written (on the thread that wrote it), with its path.</summary>
    public Action<string>? Written { get; set; }

    /// <summary>Called after a write failed (on the thread that tried it), with the path, the failure and the pause before the next try.</summary>
    public Action<string, Exception, TimeSpan>? Failed { get; set; }

    /// <summary>Files whose newest content is not on disk yet.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>The reason of the newest failure while some file has failed and is still waiting; null otherwise.</summary>
    public string? Problem
    {
        get
        {
            lock (gate)
            {
                return failing > 0 ? lastError : null;
            }
        }
    }

    /// <summary>Hands over the new content of <paramref name="path"/>; it is written as soon as the thread gets to it.</summary>
    public void Put(string path, byte[] content)
    {
        lock (gate)
        {
            Replace(path, content, heldBack: false);
            StartThreadIfNeeded();
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Writes <paramref name="content"/> to <paramref name="path"/> now, on the calling thread; when
    /// that fails the content stays pending and the writing thread tries again after the pause. True
    /// when it is on disk.
    /// </summary>
    public bool WriteNow(string path, byte[] content)
    {
        lock (gate)
        {
            // Held back from the writing thread, which would otherwise race this thread for it.
            Replace(path, content, heldBack: true);
        }

        return Flush(path);
    }

    /// <summary>The newest content handed over for <paramref name="path"/> and not yet on disk.</summary>
    public bool TryGetPending(string path, out byte[] content)
    {
        lock (gate)
        {
            if (pending.TryGetValue(path, out Entry? entry))
            {
                content = entry.content;
                return true;
            }
        }

        content = [];
        return false;
    }

    /// <summary>
    /// Writes everything pending now, on the calling thread, once each (a failing file does not stop
    /// the others and is not retried here). True when nothing is left pending.
    /// </summary>
    public bool Flush() => FlushSome(null);

    /// <summary>
    /// Writes the pending content of <paramref name="path"/> now, on the calling thread (whatever
    /// pause a failure set); true when nothing of it is left pending.
    /// </summary>
    public bool Flush(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FlushSome(path);
        lock (gate)
        {
            return !pending.ContainsKey(path);
        }
    }

    private bool FlushSome(string? only)
    {
        var work = new List<(string path, Entry entry, byte[] content)>();
        lock (gate)
        {
            flushing = true;
            while (writing > 0)
            {
                Monitor.Wait(gate);
            }

            foreach (var (path, entry) in pending)
            {
                if (only == null || path == only)
                {
                    entry.taken = entry.version;
                    work.Add((path, entry, entry.content));
                }
            }
        }

        try
        {
            foreach (var (path, entry, content) in work)
            {
                WriteOne(path, entry, content);
            }
        }
        finally
        {
            lock (gate)
            {
                flushing = false;
                if (pending.Count > 0)
                {
                    StartThreadIfNeeded();
                }

                Monitor.PulseAll(gate);
            }
        }

        return PendingCount == 0;
    }

    /// <summary>Makes <paramref name="content"/> the pending content of <paramref name="path"/>; called under the gate.</summary>
    private void Replace(string path, byte[] content, bool heldBack)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(content);
        if (pending.TryGetValue(path, out Entry? entry))
        {
            entry.content = content;
            entry.version++;
        }
        else
        {
            entry = new Entry(content);
            pending.Add(path, entry);
        }

        // New content does not sit out the growing pause of earlier failures: it is tried at once,
        // or, when the file failed less than the first pause ago, that long after the failure, so a
        // value changed in every frame does not try a failing disk in every frame.
        entry.notBefore = heldBack ? long.MaxValue
            : entry.failures == 0 ? 0
            : Math.Min(entry.notBefore, entry.failedAt + (long)FirstRetryPause.TotalMilliseconds);
    }

    private void StartThreadIfNeeded()
    {
        if (threadRunning)
        {
            return;
        }

        threadRunning = true;

        // The thread does not take the caller's log captures with it: what it logs is nobody's test
        // output. It writes to the log of the run that made this writer.
        using (ExecutionContext.SuppressFlow())
        {
            new Thread(RunWithLog) { IsBackground = true, Name = "Writer (" + name + ")" }.Start();
        }
    }

    private void RunWithLog()
    {
        using (Log.Use(log))
        {
            Run();
        }
    }

    private void Run()
    {
        while (true)
        {
            string path;
            Entry entry;
            byte[] content;
            lock (gate)
            {
                while (true)
                {
                    if (pending.Count == 0)
                    {
                        threadRunning = false;
                        return;
                    }

                    long now = clock.MonotonicMilliseconds;
                    long soonest = long.MaxValue;
                    KeyValuePair<string, Entry>? due = null;
                    if (!flushing)
                    {
                        foreach (var pair in pending)
                        {
                            if (pair.Value.notBefore <= now)
                            {
                                due = pair;
                                break;
                            }

                            soonest = Math.Min(soonest, pair.Value.notBefore);
                        }
                    }

                    if (due is { } found)
                    {
                        path = found.Key;
                        entry = found.Value;
                        content = entry.content;
                        entry.taken = entry.version;
                        writing++;
                        break;
                    }

                    Monitor.Wait(gate, flushing ? Timeout.Infinite : (int)Math.Clamp(soonest - now, 1, int.MaxValue));
                }
            }

            try
            {
                WriteOne(path, entry, content);
            }
            finally
            {
                lock (gate)
                {
                    writing--;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    private void WriteOne(string path, Entry entry, byte[] content)
    {
        Exception? failure = null;
        try
        {
            write(path, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            failure = e;
        }

        TimeSpan pause = TimeSpan.Zero;
        lock (gate)
        {
            if (failure == null)
            {
                // A newer content handed over meanwhile stays, to be written in its turn.
                if (entry.version == entry.taken && pending.TryGetValue(path, out Entry? current) && current == entry)
                {
                    pending.Remove(path);
                }

                if (entry.failures > 0)
                {
                    failing--;
                }

                entry.failures = 0;
                entry.notBefore = 0;

                // What made the others fail (a full disk) may be gone: they need not sit out their pause.
                if (failing > 0)
                {
                    foreach (Entry other in pending.Values)
                    {
                        if (other.failures > 0 && other.notBefore != long.MaxValue)
                        {
                            other.notBefore = 0;
                        }
                    }

                    Monitor.PulseAll(gate);
                }
            }
            else
            {
                if (entry.failures == 0)
                {
                    failing++;
                }

                entry.failures++;
                pause = RetryPause(entry.failures);
                entry.failedAt = clock.MonotonicMilliseconds;
                entry.notBefore = entry.failedAt + (long)pause.TotalMilliseconds;
                lastError = DataFolder.Cause(path, failure);
            }
        }

        if (failure == null)
        {
            Written?.Invoke(path);
        }
        else
        {
            Failed?.Invoke(path, failure, pause);
        }
    }

    /// <summary>The pause after the <paramref name="failures"/>-th failure in a row.</summary>
    public static TimeSpan RetryPause(int failures)
    {
        double seconds = FirstRetryPause.TotalSeconds * Math.Pow(2, Math.Min(failures - 1, 16));
        return TimeSpan.FromSeconds(Math.Min(seconds, LongestRetryPause.TotalSeconds));
    }

    [DebuggerDisplay("v{version} failures {failures}")]
    private sealed class Entry(byte[] content)
    {
        public byte[] content = content;
        public int version;
        public int taken = -1;
        public int failures;
        public long notBefore;
        public long failedAt;
    }
}
