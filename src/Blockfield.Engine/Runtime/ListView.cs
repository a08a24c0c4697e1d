using System.Collections;

namespace Blockfield.Engine.Runtime;

/// <summary>
/// A list that its owner writes and everyone else only reads. It reads through to the owner's
/// list (no copy), and enumerates with the list's own enumerator, so a loop over it allocates
/// nothing.
/// </summary>
public sealed class ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> list;

    /// <param name="list">The owner's list, which the owner keeps to itself.</param>
    public ListView(List<T> list) => this.list = list;

    /// <inheritdoc/>
    public int Count => list.Count;

    /// <inheritdoc/>
    public T this[int index] => list[index];

    /// <summary>Whether an entry equals <paramref name="item"/>.</summary>
    public bool Contains(T item) => list.Contains(item);

    /// <summary>The index of the first entry equal to <paramref name="item"/>, or -1.</summary>
    public int IndexOf(T item) => list.IndexOf(item);

    /// <summary>The owner's own enumerator, a struct: a loop over the view allocates nothing.</summary>
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
