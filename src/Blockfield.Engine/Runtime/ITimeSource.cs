namespace Blockfield.Engine.Runtime;

/// <summary>Where the host's clock gets the length of each frame and the wall-clock time.</summary>
public interface ITimeSource
{
    /// <summary>Seconds since the previous call (for the first call, since the source was made); called once per frame.</summary>
    double NextFrameSeconds();

    /// <summary>The current UTC time.</summary>
    DateTimeOffset UtcNow { get; }
}
