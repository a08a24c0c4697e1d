namespace Blockfield.Engine.Runtime;

/// <summary>Where the host's clock gets the length of each frame, the wall-clock time and the steady clock.</summary>
public interface ITimeSource : IWallClock
{
    /// <summary>Seconds since the previous call (for the first call, since the source was made); called once per frame.</summary>
    double NextFrameSeconds();
}
