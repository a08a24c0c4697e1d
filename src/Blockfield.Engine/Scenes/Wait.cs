namespace Blockfield.Engine.Scenes;

/// <summary>What a routine may yield to say when it resumes.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame's routine step (the same as yielding <c>null</c>).</summary>
    public static readonly object? NextFrame;

    /// <summary>Resume at the end of this frame, after drawing (or of the next one when yielded at the end of a frame).</summary>
    public static readonly object EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume in the routine step of the first frame at which <paramref name="seconds"/> of game time have passed.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resume in the first routine step, from the next frame on, in which <paramref name="condition"/> is true.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

internal sealed class EndOfFrameWait
{
}

/// <summary>A wait for an amount of game time; it may be kept and yielded again.</summary>
public sealed class WaitSeconds(float seconds)
{
    /// <summary>Seconds of scaled time to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>A wait for a condition, tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>Checked once per frame; the routine resumes in the frame it is true.</summary>
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
