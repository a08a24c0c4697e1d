using System.Diagnostics;

namespace Blockfield.Engine.Runtime;

/// <summary>
/// The machine's clocks, and the only code that reads them (the build bans the system's clock calls
/// everywhere else): the time of day, a steady count of milliseconds for delays, and timestamps for
/// measuring. Code that a test must be able to run on a clock of its own takes an
/// <see cref="IWallClock"/> (the host's <see cref="ITimeSource"/> is one) instead of reading this.
/// </summary>
public sealed class SystemClock : IWallClock
{
#pragma warning disable RS0030 // The one adapter over the system's clocks.

    /// <summary>The machine's clocks as an <see cref="IWallClock"/>.</summary>
    public static readonly SystemClock Instance = new();

    private SystemClock()
    {
    }

    /// <summary>Ticks of <see cref="Timestamp"/> per second.</summary>
    public static long TicksPerSecond => Stopwatch.Frequency;

    /// <inheritdoc/>
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;

    /// <inheritdoc/>
    public long MonotonicMilliseconds => Environment.TickCount64;

    /// <summary>The high-resolution timestamp now, in <see cref="TicksPerSecond"/>, for measuring how long something took.</summary>
    public static long Timestamp() => Stopwatch.GetTimestamp();

    /// <summary>The time since <paramref name="timestamp"/>, a value of <see cref="Timestamp"/>.</summary>
    public static TimeSpan Elapsed(long timestamp) => Stopwatch.GetElapsedTime(timestamp);

#pragma warning restore RS0030
}
