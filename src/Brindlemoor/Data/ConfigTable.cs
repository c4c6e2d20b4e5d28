using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Brindlemoor.Data;

/// <summary>
/// One table of config records by id, in the order they were added. Everyone reads it; only the
/// database's build writes it. Enumerating it or its values allocates nothing.
/// </summary>
public sealed class ConfigTable<T> : IReadOnlyDictionary<string, T>
    where T : class
{
    private readonly Dictionary<string, T> _items = new(StringComparer.Ordinal);

    public int Count => _items.Count;

    public Dictionary<string, T>.KeyCollection Keys => _items.Keys;

    public Dictionary<string, T>.ValueCollection Values => _items.Values;

    IEnumerable<string> IReadOnlyDictionary<string, T>.Keys => _items.Keys;

    IEnumerable<T> IReadOnlyDictionary<string, T>.Values => _items.Values;

    /// <summary>The table itself, for the build steps that fill and complete it.</summary>
    internal Dictionary<string, T> Writable => _items;

    public T this[string key]
    {
        get => _items[key];
        internal set => _items[key] = value;
    }

    public bool ContainsKey(string key) => _items.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out T value) => _items.TryGetValue(key, out value);

    public Dictionary<string, T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<KeyValuePair<string, T>> IEnumerable<KeyValuePair<string, T>>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    internal void Add(string key, T value) => _items.Add(key, value);

    internal bool Remove(string key) => _items.Remove(key);

    internal void Clear() => _items.Clear();
}
