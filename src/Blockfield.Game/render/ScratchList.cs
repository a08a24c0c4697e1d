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

    /// <summary>
    /// Makes room for <paramref name="count"/> more items and returns a reference to the first;
    /// the caller writes exactly that many from there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T Append(int count)
    {
        int start = Count;
        int needed = start + count;
        if (needed > items.Length)
        {
            Grow(needed);
        }

        Count = needed;
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(items), start);
    }

    private void Grow(int needed) => Array.Resize(ref items, Math.Max(needed, items.Length * 2));
}
