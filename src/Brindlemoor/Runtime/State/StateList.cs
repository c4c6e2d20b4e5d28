using System.Collections;

namespace Brindlemoor.Runtime;

/// <summary>
/// A list of the game state: anyone reads it, only the logic changes it (its writes are internal).
/// </summary>
#pragma warning disable CA1710 // A list of the state, named as one.
public sealed class StateList<T> : IReadOnlyList<T>
#pragma warning restore CA1710
{
    private readonly List<T> _items;

    public StateList()
    {
        _items = [];
    }

    internal StateList(IEnumerable<T> items)
    {
        _items = [.. items];
    }

    /// <summary>Moves on every write through the list's own operations; writes through <see cref="Items"/> do not move it.</summary>
    public int Revision { get; private set; }

    public int Count => _items.Count;

    public T this[int index]
    {
        get => _items[index];
        internal set
        {
            _items[index] = value;
            Revision++;
        }
    }

    /// <summary>Enumerates without allocating.</summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    public bool Contains(T item) => _items.Contains(item);

    public int IndexOf(T item) => _items.IndexOf(item);

    public bool Exists(Predicate<T> match) => _items.Exists(match);

    public T? Find(Predicate<T> match) => _items.Find(match);

    public int FindIndex(Predicate<T> match) => _items.FindIndex(match);

    public int FindIndex(int startIndex, Predicate<T> match) => _items.FindIndex(startIndex, match);

    public int FindLastIndex(Predicate<T> match) => _items.FindLastIndex(match);

    public List<T> FindAll(Predicate<T> match) => _items.FindAll(match);

    public bool TrueForAll(Predicate<T> match) => _items.TrueForAll(match);

    public T[] ToArray() => _items.ToArray();

    public List<TOutput> ConvertAll<TOutput>(Converter<T, TOutput> converter) => _items.ConvertAll(converter);

    public List<T> GetRange(int index, int count) => _items.GetRange(index, count);

    /// <summary>The backing list, for the logic's own helpers that take a list (loading and saving in bulk).</summary>
    internal List<T> Items => _items;

    internal void Add(T item)
    {
        _items.Add(item);
        Revision++;
    }

    internal void AddRange(IEnumerable<T> items)
    {
        _items.AddRange(items);
        Revision++;
    }

    internal void Insert(int index, T item)
    {
        _items.Insert(index, item);
        Revision++;
    }

    internal void InsertRange(int index, IEnumerable<T> items)
    {
        _items.InsertRange(index, items);
        Revision++;
    }

    internal bool Remove(T item) => Moved(_items.Remove(item));

    internal void RemoveAt(int index)
    {
        _items.RemoveAt(index);
        Revision++;
    }

    internal void RemoveRange(int index, int count)
    {
        _items.RemoveRange(index, count);
        Revision++;
    }

    internal int RemoveAll(Predicate<T> match)
    {
        var removed = _items.RemoveAll(match);
        Moved(removed > 0);
        return removed;
    }

    internal void Clear()
    {
        _items.Clear();
        Revision++;
    }

    internal void Sort(Comparison<T> comparison)
    {
        _items.Sort(comparison);
        Revision++;
    }

    internal void Sort(IComparer<T>? comparer)
    {
        _items.Sort(comparer);
        Revision++;
    }

    internal void Sort()
    {
        _items.Sort();
        Revision++;
    }

    internal void Reverse()
    {
        _items.Reverse();
        Revision++;
    }

    internal void EnsureCapacity(int capacity) => _items.EnsureCapacity(capacity);

    /// <summary>Replaces the whole content.</summary>
    internal void ReplaceWith(IEnumerable<T>? items)
    {
        if (ReferenceEquals(items, this) || ReferenceEquals(items, _items))
        {
            return;
        }

        var copy = items?.ToList();
        _items.Clear();
        if (copy != null)
        {
            _items.AddRange(copy);
        }

        Revision++;
    }

    private bool Moved(bool changed)
    {
        if (changed)
        {
            Revision++;
        }

        return changed;
    }
}
