namespace Blockfield.Game.World;

using Blockfield.Engine;

/// <summary>
/// The player's change log of one chunk: every block change made in it, oldest first.
/// The log is never compacted, so the same position may appear many times; when the
/// records are replayed in order the last one for a position decides that block.
/// </summary>
[Serializable]
public class ChunkSaveData
{
    /// <summary>The chunk this list belongs to.</summary>
    public Int2 position;

    /// <summary>Every block change made in this chunk, oldest first.</summary>
    public List<C> changes;

    public ChunkSaveData(Int2 position)
    {
        this.position = position;
        changes = new List<C>();
    }

    /// <summary>
    /// One block change: chunk-local x (0-15), y (0-255), chunk-local z (0-15) and the block
    /// id after the change (255, air, for a removal). Stored on disk as these four bytes.
    /// </summary>
    [Serializable]
    public readonly record struct C
    {
        public readonly byte x;
        public readonly byte y;
        public readonly byte z;
        public readonly byte b;

        public C(byte x, byte y, byte z, byte b)
        {
            this.x = x;
            this.y = y;
            this.z = z;
            this.b = b;
        }
    }
}
