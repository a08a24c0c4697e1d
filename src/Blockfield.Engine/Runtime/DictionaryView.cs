using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Blockfield.Engine.Runtime;

/// <summary>
/// A dictionary that its owner writes and everyone else only reads, through to the owner's
/// dictionary (no copy); a lookup is the dictionary's own, and a loop over it, its keys or its
/// values allocates nothing.
/// </summary>
public sealed class DictionaryView<TKey, TValue> : IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> dictionary;

    /// <param name="dictionary">The owner's dictionary, which the owner keeps to itself.</param>
    public DictionaryView(Dictionary<TKey, TValue> dictionary) => this.dictionary = dictionary;

    /// <inheritdoc/>
    public int Count => dictionary.Count;

    /// <exception cref="KeyNotFoundException">The key is not there.</exception>
    public TValue this[TKey key] => dictionary[key];

    /// <summary>The keys, read through to the dictionary.</summary>
    public Dictionary<TKey, TValue>.KeyCollection Keys => dictionary.Keys;

    /// <summary>The values, read through to the dictionary.</summary>
    public Dictionary<TKey, TValue>.ValueCollection Values => dictionary.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => dictionary.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => dictionary.Values;

    /// <inheritdoc/>
    public bool ContainsKey(TKey key) => dictionary.ContainsKey(key);

    /// <inheritdoc/>
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => dictionary.TryGetValue(key, out value);

    /// <summary>The owner's own enumerator, a struct: a loop over the view allocates nothing.</summary>
    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => dictionary.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => dictionary.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => dictionary.GetEnumerator();
}
