using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Brindlemoor.Runtime;

/// <summary>
/// A dictionary of the game state: anyone reads it, only the logic changes it (its writes are
/// internal). Every write moves <see cref="Revision"/>, so what is derived from it can be kept until then.
/// </summary>
#pragma warning disable CA1710 // A dictionary of the state, named as one.
public class StateDictionary<TKey, TValue> : IReadOnlyDictionary<TKey, TValue>
#pragma warning restore CA1710
    where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _items;

    public StateDictionary(IEqualityComparer<TKey>? comparer = null)
    {
        _items = new Dictionary<TKey, TValue>(comparer);
    }

    /// <summary>Moves on every write, removal and clear.</summary>
    public int Revision { get; private set; }

    public int Count => _items.Count;

    public IEqualityComparer<TKey> Comparer => _items.Comparer;

    public Dictionary<TKey, TValue>.KeyCollection Keys => _items.Keys;

    public Dictionary<TKey, TValue>.ValueCollection Values => _items.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => _items.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => _items.Values;

    public TValue this[TKey key]
    {
        get => _items[key];
        internal set
        {
            _items[key] = value;
            Revision++;
        }
    }

    public bool ContainsKey(TKey key) => _items.ContainsKey(key);

    public bool ContainsValue(TValue value) => _items.ContainsValue(value);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _items.TryGetValue(key, out value);

    /// <summary>Enumerates without allocating.</summary>
    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    /// <summary>
    /// The backing dictionary, for loading and saving in bulk; writes through it do not move the
    /// revision, so a load clears through this dictionary first.
    /// </summary>
    internal Dictionary<TKey, TValue> Items => _items;

    internal void Add(TKey key, TValue value)
    {
        _items.Add(key, value);
        Revision++;
    }

    internal bool TryAdd(TKey key, TValue value)
    {
        if (!_items.TryAdd(key, value))
        {
            return false;
        }

        Revision++;
        return true;
    }

    internal bool Remove(TKey key)
    {
        if (!_items.Remove(key))
        {
            return false;
        }

        Revision++;
        return true;
    }

    internal bool Remove(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (!_items.Remove(key, out value))
        {
            return false;
        }

        Revision++;
        return true;
    }

    internal void Clear()
    {
        _items.Clear();
        Revision++;
    }

    internal void EnsureCapacity(int capacity) => _items.EnsureCapacity(capacity);

    /// <summary>Replaces the whole content.</summary>
    internal void ReplaceWith(IEnumerable<KeyValuePair<TKey, TValue>>? items)
    {
        if (ReferenceEquals(items, this) || ReferenceEquals(items, _items))
        {
            return;
        }

        var copy = items?.ToList();
        _items.Clear();
        if (copy != null)
        {
            foreach (var (key, value) in copy)
            {
                _items[key] = value;
            }
        }

        Revision++;
    }
}
