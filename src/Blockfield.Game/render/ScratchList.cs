namespace Blockfield.Game;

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

    public void Add(T item)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[Count++] = item;
    }

    /// <summary>Makes room for <paramref name="count"/> more items and returns them for the caller to fill.</summary>
    public Span<T> Append(int count)
    {
        int needed = Count + count;
        if (needed > items.Length)
        {
            Array.Resize(ref items, Math.Max(needed, items.Length * 2));
        }

        var span = items.AsSpan(Count, count);
        Count = needed;
        return span;
    }
}
