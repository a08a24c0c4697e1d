namespace Blockfield.Game.World;
/// <summary>
/// A per-block property table keyed by block id. Only ids given a value have an entry;
/// reading any other id throws, so a stray id is never answered with a default.
/// </summary>
public sealed class BlockTable<T>
    where T : struct
{
    private readonly T[] values = new T[256];
    private readonly bool[] present = new bool[256];

    public T this[byte id]
    {
        get
        {
            if (!present[id])
            {
                throw new KeyNotFoundException($"No block with id {id} in the catalogue");
            }

            return values[id];
        }
        set
        {
            values[id] = value;
            present[id] = true;
        }
    }

    public bool Contains(byte id) => present[id];

    /// <summary>The ids that have an entry, in ascending order.</summary>
    public IEnumerable<byte> Ids
    {
        get
        {
            for (int id = 0; id < 256; id++)
            {
                if (present[id])
                {
                    yield return (byte)id;
                }
            }
        }
    }
}
