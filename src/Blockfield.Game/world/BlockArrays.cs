namespace Blockfield.Game.World;

using System.Collections.Concurrent;

/// <summary>
/// The 64 KiB block arrays of chunk data, kept for reuse: a column dropped from memory gives its
/// array back (<see cref="ChunkData.DropBlocks"/>) and the next column generated, on any thread,
/// takes it, so a flight does not make and drop one such array per column. Thread-safe; at most
/// <see cref="LIMIT"/> arrays wait, the rest are left to the collector.
/// </summary>
public static class BlockArrays
{
    /// <summary>Arrays kept at most (4 MiB): more than a flight drops between two generations.</summary>
    public const int LIMIT = 64;

    private static readonly ConcurrentQueue<byte[]> free = new();
    private static int waiting;

    /// <summary>Arrays waiting for reuse now.</summary>
    public static int Waiting => Volatile.Read(ref waiting);

    /// <summary>An array of <see cref="ChunkData.BLOCK_COUNT"/> zeros, as a new one would be: one given back if any waits.</summary>
    public static byte[] Rent()
    {
        if (free.TryDequeue(out byte[]? array))
        {
            Interlocked.Decrement(ref waiting);
            Array.Clear(array);
            return array;
        }

        // A block array lives as long as its chunk data, mostly minutes: made in the young
        // generation, it would be copied by the collections that promote it (a flight's columns
        // by the hundred at once). The pinned heap is never compacted and is collected with the
        // oldest generation only, so arrays made there cost the short collections nothing.
        return GC.AllocateArray<byte>(ChunkData.BLOCK_COUNT, pinned: true);
    }

    /// <summary>Keeps <paramref name="array"/> for a later <see cref="Rent"/>; nothing may read or write it afterwards.</summary>
    public static void Return(byte[] array)
    {
        if (array.Length != ChunkData.BLOCK_COUNT)
        {
            throw new ArgumentException($"A block array has {ChunkData.BLOCK_COUNT} cells, not {array.Length}.", nameof(array));
        }

        if (Interlocked.Increment(ref waiting) > LIMIT)
        {
            Interlocked.Decrement(ref waiting);
            return;
        }

        free.Enqueue(array);
    }
}
