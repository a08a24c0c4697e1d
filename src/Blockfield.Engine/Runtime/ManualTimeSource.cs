namespace Blockfield.Engine.Runtime;

/// <summary>
/// A clock that a test controls: every frame lasts <see cref="FrameSeconds"/>, and the UTC time moves
/// on by the same amount from <see cref="UtcNow"/>'s starting value.
/// </summary>
public sealed class ManualTimeSource : ITimeSource
{
    /// <summary>A clock whose every frame lasts <paramref name="frameSeconds"/>.</summary>
    public ManualTimeSource(float frameSeconds = 0.02f)
    {
        FrameSeconds = frameSeconds;
    }

    /// <summary>The length of the next frames; a test may change it between frames.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Starts at 2026-01-01T00:00:00Z; a test may set it.</summary>
    public DateTimeOffset UtcNow { get; set; } = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <inheritdoc/>
    public double NextFrameSeconds()
    {
        UtcNow = UtcNow.AddTicks((long)(FrameSeconds * (double)TimeSpan.TicksPerSecond));
        return FrameSeconds;
    }
}
