using Blockfield.Engine.Runtime;

namespace Blockfield.Tests.Save;

/// <summary>A test's clock: frames of 0.02 s, and a steady clock that stands still until the test moves it.</summary>
public sealed class HeldClock : ITimeSource
{
    private readonly ManualTimeSource frames = new();

    /// <summary>The length of the next frames.</summary>
    public float FrameSeconds
    {
        get => frames.FrameSeconds;
        set => frames.FrameSeconds = value;
    }

    /// <summary>Where the steady clock stands; only the test moves it.</summary>
    public long MonotonicMilliseconds { get; set; }

    public DateTimeOffset UtcNow => frames.UtcNow;

    public double NextFrameSeconds() => frames.NextFrameSeconds();
}
