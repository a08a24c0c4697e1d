using System.Diagnostics;

namespace Blockfield.Engine.Runtime;

/// <summary>The wall clock: frames last as long as they really took.</summary>
public sealed class RealTimeSource : ITimeSource
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();
    private long lastTicks;

    /// <inheritdoc/>
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;

    /// <inheritdoc/>
    public double NextFrameSeconds()
    {
        long now = stopwatch.ElapsedTicks;
        double seconds = (now - lastTicks) / (double)Stopwatch.Frequency;
        lastTicks = now;
        return seconds;
    }
}
