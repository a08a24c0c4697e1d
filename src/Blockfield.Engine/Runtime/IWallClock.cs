namespace Blockfield.Engine.Runtime;

/// <summary>
/// The time of day and a steady clock for delays: what the stores and the autosave read. The host's
/// <see cref="ITimeSource"/> is one, so a game runs on its host's clock and a test on its own.
/// </summary>
public interface IWallClock
{
    /// <summary>The current UTC time.</summary>
    DateTimeOffset UtcNow { get; }

    /// <summary>
    /// Milliseconds on a clock that never goes back, from an arbitrary start. It keeps real time in a
    /// real run whatever the frames do, so a delay measured on it is not stretched by a stalled frame.
    /// </summary>
    long MonotonicMilliseconds { get; }
}
