namespace Blockfield.Game.Render;

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// A growable array that keeps its storage when cleared, so a build that refills it
/// allocates only while it is still larger than every build before it.
/// </summary>
internal sealed class ScratchList<T>
{
    private T[] items;

    public ScratchList(int capacity) => items = new T[capacity];

    public int Count { get; private set; }

    public ReadOnlySpan<T> AsSpan() => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>Items the list holds without growing.</summary>
    public int Capacity => items.Length;

    /// <summary>
    /// Makes room for <paramref name="capacity"/> items in all, keeping those already written up to
    /// the capacity (counted or not), and returns a reference to the first item.
    /// </summary>
    public ref T Reserve(int capacity)
    {
        if (capacity > items.Length)
        {
            Grow(capacity);
        }

        return ref MemoryMarshal.GetArrayDataReference(items);
    }

    /// <summary>Sets the count after a writer filled the items from a <see cref="Reserve"/>d reference.</summary>
    public void SetCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)count, (uint)items.Length, nameof(count));
        Count = count;
    }

    private void Grow(int needed) => Array.Resize(ref items, Math.Max(needed, items.Length * 2));
}
