using System.Collections;

namespace Blockfield.Engine.Runtime;

/// <summary>
/// A queue that its owner writes and everyone else only reads, through to the owner's queue (no
/// copy); a loop over it allocates nothing.
/// </summary>
public sealed class QueueView<T> : IReadOnlyCollection<T>
{
    private readonly Queue<T> queue;

    /// <param name="queue">The owner's queue, which the owner keeps to itself.</param>
    public QueueView(Queue<T> queue) => this.queue = queue;

    /// <inheritdoc/>
    public int Count => queue.Count;

    /// <summary>The head of the queue, the entry that is taken next.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public T Peek() => queue.Peek();

    /// <summary>Whether an entry equals <paramref name="item"/>.</summary>
    public bool Contains(T item) => queue.Contains(item);

    /// <summary>The owner's own enumerator, a struct: a loop over the view allocates nothing.</summary>
    public Queue<T>.Enumerator GetEnumerator() => queue.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => queue.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => queue.GetEnumerator();
}
