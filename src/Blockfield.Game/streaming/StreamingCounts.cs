namespace Blockfield.Game.Streaming;

/// <summary>
/// The streaming manager's counts after its last update, for the seed label: the load queue as
/// its last step found it, the pending rebuilds, the shown chunks and the chunk data in memory.
/// </summary>
public readonly record struct StreamingCounts(int loadQueue, int rebuilds, int shown, int inMemory);
