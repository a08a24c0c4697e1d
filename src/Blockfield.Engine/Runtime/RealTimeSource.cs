namespace Blockfield.Engine.Runtime;

/// <summary>The machine's clocks (<see cref="SystemClock"/>): frames last as long as they really took.</summary>
public sealed class RealTimeSource : ITimeSource
{
    private long lastTicks = SystemClock.Timestamp();

    /// <inheritdoc/>
    public DateTimeOffset UtcNow => SystemClock.Instance.UtcNow;

    /// <inheritdoc/>
    public long MonotonicMilliseconds => SystemClock.Instance.MonotonicMilliseconds;

    /// <inheritdoc/>
    public double NextFrameSeconds()
    {
        long now = SystemClock.Timestamp();
        double seconds = (now - lastTicks) / (double)SystemClock.TicksPerSecond;
        lastTicks = now;
        return seconds;
    }
}
