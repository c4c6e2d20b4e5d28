namespace Brindlemoor.Runtime;

/// <summary>
/// A list of the game state: anyone reads it, only the logic changes it (its writes are internal).
/// Every write moves <see cref="Revision"/>, so a view can tell it has nothing new to draw.
/// </summary>
#pragma warning disable CA1710 // A list of the state, named as one.
public sealed class StateList<T> : ReadList<T>
#pragma warning restore CA1710
{
    public StateList()
        : base([])
    {
    }

    internal StateList(int capacity)
        : base(new List<T>(capacity))
    {
    }

    internal StateList(IEnumerable<T> items)
        : base([.. items])
    {
    }

    /// <summary>Moves on every change; handing out the backing list counts as one.</summary>
    public int Revision { get; private set; }

    public T this[int index]
    {
        get => Backing[index];
        internal set
        {
            // Writing back what is there is common in the layout passes and changes nothing.
            if (!EqualityComparer<T>.Default.Equals(Backing[index], value))
            {
                Backing[index] = value;
                Revision++;
            }
        }
    }

    public int FindIndex(int startIndex, Predicate<T> match) => Backing.FindIndex(startIndex, match);

    public int FindLastIndex(Predicate<T> match) => Backing.FindLastIndex(match);

    public List<T> FindAll(Predicate<T> match) => Backing.FindAll(match);

    public List<TOutput> ConvertAll<TOutput>(Converter<T, TOutput> converter) => Backing.ConvertAll(converter);

    public List<T> GetRange(int index, int count) => Backing.GetRange(index, count);

    /// <summary>The backing list, for the logic's own helpers that take a list.</summary>
    internal List<T> Items
    {
        get
        {
            Revision++;
            return Backing;
        }
    }

    internal void Add(T item)
    {
        Revision++;
        Backing.Add(item);
    }

    internal void AddRange(IEnumerable<T> items)
    {
        Revision++;
        Backing.AddRange(items);
    }

    internal void Insert(int index, T item)
    {
        Revision++;
        Backing.Insert(index, item);
    }

    internal void InsertRange(int index, IEnumerable<T> items)
    {
        Revision++;
        Backing.InsertRange(index, items);
    }

    internal bool Remove(T item)
    {
        if (!Backing.Remove(item))
        {
            return false;
        }

        Revision++;
        return true;
    }

    internal void RemoveAt(int index)
    {
        Revision++;
        Backing.RemoveAt(index);
    }

    internal void RemoveRange(int index, int count)
    {
        Backing.RemoveRange(index, count);
        Revision += count > 0 ? 1 : 0;
    }

    internal int RemoveAll(Predicate<T> match)
    {
        var removed = Backing.RemoveAll(match);
        Revision += removed > 0 ? 1 : 0;
        return removed;
    }

    internal void Clear()
    {
        Revision++;
        Backing.Clear();
    }

    internal void Sort(Comparison<T> comparison)
    {
        Revision++;
        Backing.Sort(comparison);
    }

    internal void Sort(IComparer<T>? comparer)
    {
        Revision++;
        Backing.Sort(comparer);
    }

    internal void Sort()
    {
        Revision++;
        Backing.Sort();
    }

    internal void Reverse()
    {
        Revision++;
        Backing.Reverse();
    }

    internal void EnsureCapacity(int capacity) => Backing.EnsureCapacity(capacity);

    /// <summary>Replaces the whole content.</summary>
    internal void ReplaceWith(IEnumerable<T>? items)
    {
        if (ReferenceEquals(items, this) || ReferenceEquals(items, Backing))
        {
            return;
        }

        var copy = items?.ToList();
        Revision++;
        Backing.Clear();
        if (copy != null)
        {
            Backing.AddRange(copy);
        }
    }
}
