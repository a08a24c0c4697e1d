using System.Buffers;

namespace Blockfield.Engine.Runtime;

/// <summary>
/// Array fields whose storage is rented from the shared array pool: an empty field holds nothing,
/// a rented array may be longer than asked and is given back when the field lets it go.
/// </summary>
public static class PooledArray
{
    /// <summary>Gives the field's array back to the pool and leaves the field empty.</summary>
    public static void GiveBack<T>(ref T[] array)
    {
        if (array.Length != 0)
        {
            ArrayPool<T>.Shared.Return(array);
            array = Array.Empty<T>();
        }
    }

    /// <summary>Gives the field's array back and rents one of at least <paramref name="count"/> items (none for 0).</summary>
    public static void Replace<T>(ref T[] array, int count)
    {
        GiveBack(ref array);
        if (count > 0)
        {
            array = ArrayPool<T>.Shared.Rent(count);
        }
    }
}
