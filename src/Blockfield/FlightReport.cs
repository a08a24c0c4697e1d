using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.GameFlow;
using Blockfield.Game.Player;

namespace Blockfield;

/// <summary>
/// Measures the frames of a headless flight: wall-clock time of each whole frame and of the
/// streaming update in it, bytes the main thread allocated, and the collections with their
/// pauses; at the end the process's resident memory and the managed heap.
/// </summary>
public sealed class FlightReport
{
    // Fixed-size histograms, not a list per frame: a long flight must not grow what measures it.
    private readonly FrameHistogram frameMilliseconds = new(0.001, 100_000);
    private readonly FrameHistogram worldMilliseconds = new(0.001, 100_000);
    private readonly FrameHistogram allocatedKiB = new(0.001, 1 << 24);
    private int framesOver16;
    private int framesOver33;
    private readonly int[] collectionsAtStart = new int[3];
    private readonly int[] collections = new int[3];
    private TimeSpan pauseAtStart;
    private TimeSpan lastPause;
    private long lastGcIndex;
    private double longestPauseMilliseconds;
    private long residentBytes;
    private long managedBytes;

    private long frameStart;
    private long allocatedAtFrameStart;

    /// <summary>Frames measured so far.</summary>
    public int Frames => (int)frameMilliseconds.Count;

    /// <summary>Takes the collection counts and pause time at the start of the flight.</summary>
    public void Start()
    {
        for (int generation = 0; generation < 3; generation++)
        {
            collectionsAtStart[generation] = GC.CollectionCount(generation);
        }

        pauseAtStart = GC.GetTotalPauseDuration();
        lastPause = pauseAtStart;
        lastGcIndex = LatestGcIndex();
    }

    public void BeginFrame()
    {
        allocatedAtFrameStart = GC.GetAllocatedBytesForCurrentThread();
        frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the frame begun last; <paramref name="worldSeconds"/> is the streaming update's share of it.</summary>
    public void EndFrame(double worldSeconds)
    {
        double elapsed = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtFrameStart;
        frameMilliseconds.Add(elapsed);
        worldMilliseconds.Add(worldSeconds * 1000.0);
        allocatedKiB.Add(allocated / 1024.0);
        framesOver16 += elapsed > 16.7 ? 1 : 0;
        framesOver33 += elapsed > 33.0 ? 1 : 0;
        NotePauses();
    }

    /// <summary>Takes the collection counts and the memory figures at the end of the flight.</summary>
    public void Finish()
    {
        for (int generation = 0; generation < 3; generation++)
        {
            collections[generation] = GC.CollectionCount(generation) - collectionsAtStart[generation];
        }

        using Process self = Process.GetCurrentProcess();
        self.Refresh();
        residentBytes = self.WorkingSet64;
        managedBytes = GC.GetTotalMemory(forceFullCollection: false);
    }

    /// <summary>The six report lines.</summary>
    public IEnumerable<string> Lines()
    {
        FrameHistogram frames = frameMilliseconds;
        yield return Format(
            "frame ms p50 {0:0.00} p95 {1:0.00} p99 {2:0.00} max {3:0.00}",
            frames.Percentile(50), frames.Percentile(95), frames.Percentile(99), frames.Max);
        yield return Format("frames over 16.7 ms {0}, over 33 ms {1}", framesOver16, framesOver33);
        yield return Format("world ms p99 {0:0.00} max {1:0.00}", worldMilliseconds.Percentile(99), worldMilliseconds.Max);
        yield return Format("alloc KiB per frame median {0:0.0} max {1:0.0}", allocatedKiB.Percentile(50), allocatedKiB.Max);
        yield return Format(
            "memory resident {0} MiB, managed {1} MiB",
            residentBytes / (1024 * 1024), managedBytes / (1024 * 1024));
        yield return Format(
            "gc {0} {1} {2}, longest pause {3:0.0} ms",
            collections[0], collections[1], collections[2], longestPauseMilliseconds);
    }

    /// <summary>
    /// Moves the player as a spectator by <paramref name="speed"/> blocks per second along +x
    /// for one frame of <paramref name="seconds"/>; a player whose object is gone is not moved.
    /// </summary>
    public static void Fly(Player? player, float speed, float seconds)
    {
        if (player == null || player.Owner.IsDestroyed)
        {
            return;
        }

        player.state = Player.State.Spectator;
        player.Transform.Position += new Vector3(speed * seconds, 0f, 0f);
    }

    // A frame's pause time is the sum of the pauses of the collections in it; when only one
    // collection ran, that is its pause. With several, the last of each kind is looked at.
    private void NotePauses()
    {
        TimeSpan pause = GC.GetTotalPauseDuration();
        long index = LatestGcIndex();
        if (index == lastGcIndex)
        {
            return;
        }

        double longest = index == lastGcIndex + 1 ? (pause - lastPause).TotalMilliseconds : 0;
        foreach (GCKind kind in new[] { GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background })
        {
            GCMemoryInfo info = GC.GetGCMemoryInfo(kind);
            if (info.Index > lastGcIndex)
            {
                double sum = 0;
                foreach (TimeSpan part in info.PauseDurations)
                {
                    sum += part.TotalMilliseconds;
                }

                longest = Math.Max(longest, sum);
            }
        }

        longestPauseMilliseconds = Math.Max(longestPauseMilliseconds, longest);
        lastPause = pause;
        lastGcIndex = index;
    }

    private static long LatestGcIndex() => GC.GetGCMemoryInfo(GCKind.Any).Index;

    private static string Format(string format, params object[] values) => string.Format(CultureInfo.InvariantCulture, format, values);
}
