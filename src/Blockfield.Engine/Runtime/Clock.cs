namespace Blockfield.Engine.Runtime;

/// <summary>The host's time: frame duration, time since start, frame count and the fixed step.</summary>
public sealed class Clock
{
    /// <summary>The default length of a fixed step, in seconds.</summary>
    public const float DEFAULT_FIXED_DELTA_TIME = 0.02f;

    private float frameDelta;
    private float unscaledFrameDelta;
    private double fixedAccumulator;

    internal Clock(ITimeSource source) => Source = source;

    /// <summary>Where the frames' durations and the wall clock come from.</summary>
    public ITimeSource Source { get; }

    /// <summary>The length of the current frame in seconds (scaled); inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;

    /// <summary>The length of the current frame in seconds, ignoring <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime => unscaledFrameDelta;

    /// <summary>Scaled seconds since the host started, up to the current frame.</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>Scaled time since the first frame, in seconds, in double precision.</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Scaled seconds simulated by fixed steps so far.</summary>
    public double FixedTime { get; private set; }

    /// <summary>The number of the current frame; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The length of one fixed (physics) step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = DEFAULT_FIXED_DELTA_TIME;

    /// <summary>
    /// The most fixed steps one frame runs. A long stall would otherwise be followed by a burst of steps
    /// that stalls the next frame as well; the time beyond the cap is dropped and the world runs slower.
    /// </summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>The longest frame the game is told about, so a stall does not throw objects across the world.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplies the passage of game time; 0 pauses it (frames still run).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>True while the fixed steps of a frame run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>The time source's UTC wall clock.</summary>
    public DateTimeOffset UtcNow => Source.UtcNow;

    /// <summary>The current UTC time in milliseconds since 1970-01-01T00:00:00Z.</summary>
    public long UnixMilliseconds => Source.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The time source's steady clock (<see cref="IWallClock.MonotonicMilliseconds"/>): real time in a real run, whatever the frames do.</summary>
    public long MonotonicMilliseconds => Source.MonotonicMilliseconds;

    internal void BeginFrame()
    {
        FrameCount++;
        double raw = Source.NextFrameSeconds();
        float unscaled = (float)Math.Clamp(raw, 0.0, MaxDeltaTime);
        unscaledFrameDelta = unscaled;
        frameDelta = unscaled * TimeScale;
        TimeAsDouble += frameDelta;
        fixedAccumulator += frameDelta;
    }

    /// <summary>How many fixed steps this frame runs; the surplus of whole steps beyond the cap is dropped.</summary>
    internal int TakeFixedSteps()
    {
        double step = FixedDeltaTime;
        if (!(step > 0.0))
        {
            return 0;
        }

        int steps = 0;
        while (fixedAccumulator >= step && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= step;
            steps++;
        }

        if (fixedAccumulator >= step)
        {
            fixedAccumulator %= step;
        }

        return steps;
    }

    internal void CountFixedStep() => FixedTime += FixedDeltaTime;
}
