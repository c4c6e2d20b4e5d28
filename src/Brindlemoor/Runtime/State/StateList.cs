using System.Collections;

namespace Brindlemoor.Runtime;

/// <summary>
/// A list of the game state: anyone reads it, only the logic changes it (its writes are internal).
/// Every write moves <see cref="Revision"/>, so a view can tell it has nothing new to draw.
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

    internal StateList(int capacity)
    {
        _items = new List<T>(capacity);
    }

    internal StateList(IEnumerable<T> items)
    {
        _items = [.. items];
    }

    /// <summary>Moves on every change; handing out the backing list counts as one.</summary>
    public int Revision { get; private set; }

    public int Count => _items.Count;

    public T this[int index]
    {
        get => _items[index];
        internal set
        {
            // Writing back what is there is common in the layout passes and changes nothing.
            if (!EqualityComparer<T>.Default.Equals(_items[index], value))
            {
                _items[index] = value;
                Revision++;
            }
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

    /// <summary>The backing list, for the logic's own helpers that take a list.</summary>
    internal List<T> Items
    {
        get
        {
            Revision++;
            return _items;
        }
    }

    internal void Add(T item)
    {
        Revision++;
        _items.Add(item);
    }

    internal void AddRange(IEnumerable<T> items)
    {
        Revision++;
        _items.AddRange(items);
    }

    internal void Insert(int index, T item)
    {
        Revision++;
        _items.Insert(index, item);
    }

    internal void InsertRange(int index, IEnumerable<T> items)
    {
        Revision++;
        _items.InsertRange(index, items);
    }

    internal bool Remove(T item)
    {
        if (!_items.Remove(item))
        {
            return false;
        }

        Revision++;
        return true;
    }

    internal void RemoveAt(int index)
    {
        Revision++;
        _items.RemoveAt(index);
    }

    internal void RemoveRange(int index, int count)
    {
        _items.RemoveRange(index, count);
        Revision += count > 0 ? 1 : 0;
    }

    internal int RemoveAll(Predicate<T> match)
    {
        var removed = _items.RemoveAll(match);
        Revision += removed > 0 ? 1 : 0;
        return removed;
    }

    internal void Clear()
    {
        Revision++;
        _items.Clear();
    }

    internal void Sort(Comparison<T> comparison)
    {
        Revision++;
        _items.Sort(comparison);
    }

    internal void Sort(IComparer<T>? comparer)
    {
        Revision++;
        _items.Sort(comparer);
    }

    internal void Sort()
    {
        Revision++;
        _items.Sort();
    }

    internal void Reverse()
    {
        Revision++;
        _items.Reverse();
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
        Revision++;
        _items.Clear();
        if (copy != null)
        {
            _items.AddRange(copy);
        }
    }
}
