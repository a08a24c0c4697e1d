namespace Blockfield.Game.World;

public sealed partial class ChunkData
{
    /// <summary>
    /// Counts the writes to the blocks since the generation: the player's changes, and the saved
    /// changes replayed over blocks generated with their structures ahead. A build computed
    /// before such a write is out of date.
    /// </summary>
    public int modificationCount { get; private set; }

    /// <summary>
    /// A block change by the player: logged in <see cref="saveData"/>, stored, and the
    /// column height kept current. Light sources and the dirty flag are the caller's.
    /// </summary>
    /// <exception cref="InvalidOperationException">The details pass has not run yet.</exception>
    public void Modify(int x, int y, int z, byte blockType)
    {
        if (!chunkReady)
        {
            throw new InvalidOperationException("Chunk has not finished loading");
        }

        saveData.changes.Add(new ChunkSaveData.C((byte)x, (byte)y, (byte)z, blockType));
        modificationCount++;
        blocks[Index(x, y, z)] = blockType;

        int column = ColumnIndex(x, z);
        int height = highestNonAirBlock[column];
        if (blockType != BlockTypes.AIR)
        {
            highestNonAirBlock[column] = (byte)Math.Max(height, y);
        }
        else if (y == height)
        {
            highestNonAirBlock[column] = (byte)TopNonAir(x, z, y);
        }
    }

    /// <summary>When the first change since the change list was last handed to the save store was made (monotonic milliseconds).</summary>
    public long dirtySince;

    /// <summary>Hands the change list to <paramref name="sink"/> (the save store) if the player changed this chunk.</summary>
    public void Unload(IChangeSink sink)
    {
        if (isDirty)
        {
            sink.Save(saveData);
        }
    }

    /// <summary>The highest y at or below <paramref name="fromY"/> in column (x, z) that is not air, or 0.</summary>
    private int TopNonAir(int x, int z, int fromY)
    {
        for (int y = fromY; y >= 0; y--)
        {
            if (blocks[Index(x, y, z)] != BlockTypes.AIR)
            {
                return y;
            }
        }

        return 0;
    }
}
