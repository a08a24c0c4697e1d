namespace Blockfield.Game.World;

using Blockfield.Engine;

/// <summary>
/// The chunk data in memory by position, as a chunk build reads its 3 x 3 block: the chunk data
/// manager implements it.
/// </summary>
public interface IChunkDataSource
{
    /// <summary>Every chunk data in memory, by position.</summary>
    IReadOnlyDictionary<Int2, ChunkData> chunkData { get; }
}
