namespace Blockfield.Game.Ui;

using Blockfield.Game.Streaming;

/// <summary>What the debug overlay reads of the world: a block by world position and the streaming manager's queues. The world facade implements it.</summary>
public interface IOverlayWorld
{
    /// <summary>The block at a world position; air where there is none to read.</summary>
    byte GetBlock(int x, int y, int z);

    /// <summary>The streaming manager whose queues are shown.</summary>
    ChunkManager chunkManager { get; }
}
