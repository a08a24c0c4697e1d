namespace Blockfield.Game.Streaming;

using Blockfield.Engine;

/// <summary>
/// What the streaming manager takes from the game settings when a world opens: the radius of the
/// shown area in chunks (already held to 1-32), the cap on the positions waiting to be built, and
/// whether worker threads compute terrain and builds ahead.
/// </summary>
public readonly record struct StreamingSettings(int renderDistance, int maximumLoadQueueSize, bool useWorkerThreads)
{
    /// <summary>The stored setting of the render distance (the settings screen's), for weak machines lower.</summary>
    public const string RENDER_DISTANCE_KEY = "RenderDistance";

    public const int DEFAULT_RENDER_DISTANCE = 16;

    /// <summary>The smallest and largest render distance accepted from any source.</summary>
    public const int MIN_RENDER_DISTANCE = 1;

    public const int MAX_RENDER_DISTANCE = 32;

    /// <summary>The stored render distance with its default and range.</summary>
    public static readonly StoredSetting<int> RenderDistanceSetting = new(RENDER_DISTANCE_KEY, DEFAULT_RENDER_DISTANCE, MIN_RENDER_DISTANCE, MAX_RENDER_DISTANCE);
}
