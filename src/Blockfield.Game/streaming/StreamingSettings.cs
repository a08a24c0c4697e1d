namespace Blockfield.Game.Streaming;

/// <summary>
/// What the streaming manager takes from the game settings when a world opens: the radius of the
/// shown area in chunks (already held to 1-32), the cap on the positions waiting to be built, and
/// whether worker threads compute terrain and builds ahead.
/// </summary>
public readonly record struct StreamingSettings(int renderDistance, int maximumLoadQueueSize, bool useWorkerThreads);
