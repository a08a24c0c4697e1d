namespace Blockfield.Engine.Runtime;

/// <summary>
/// A clock that a test controls: every frame lasts <see cref="FrameSeconds"/>, and the UTC time and
/// the steady clock move on by the same amount from their starting values.
/// </summary>
public sealed class ManualTimeSource : ITimeSource
{
    /// <summary>The steady clock that delays follow instead of the frames' count, or null.</summary>
    private readonly IWallClock? delays;

    private long monotonicTicks;

    /// <summary>A clock whose every frame lasts <paramref name="frameSeconds"/>.</summary>
    public ManualTimeSource(float frameSeconds = 0.02f)
        : this(frameSeconds, null)
    {
    }

    private ManualTimeSource(float frameSeconds, IWallClock? delays)
    {
        FrameSeconds = frameSeconds;
        this.delays = delays;
    }

    /// <summary>The length of the next frames; a test may change it between frames.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Starts at 2026-01-01T00:00:00Z; a test may set it.</summary>
    public DateTimeOffset UtcNow { get; set; } = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Starts at 0 and counts the frames' time; a test may set it. With real delays, the machine's steady clock.</summary>
    public long MonotonicMilliseconds
    {
        get => delays?.MonotonicMilliseconds ?? monotonicTicks / TimeSpan.TicksPerMillisecond;
        set => monotonicTicks = value * TimeSpan.TicksPerMillisecond;
    }

    /// <summary>
    /// Frames of <paramref name="frameSeconds"/> and a UTC time counted from them, but the steady
    /// clock of the machine: the autosave and the write retries keep real time however fast or slow
    /// the frames run (the headless program).
    /// </summary>
    public static ManualTimeSource WithRealDelays(float frameSeconds = 0.02f) => new(frameSeconds, SystemClock.Instance);

    /// <inheritdoc/>
    public double NextFrameSeconds()
    {
        long ticks = (long)(FrameSeconds * (double)TimeSpan.TicksPerSecond);
        UtcNow = UtcNow.AddTicks(ticks);
        monotonicTicks += ticks;
        return FrameSeconds;
    }
}
