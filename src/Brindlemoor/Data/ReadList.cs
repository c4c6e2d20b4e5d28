using System.Collections;

namespace Brindlemoor.Data;

/// <summary>
/// What a reader may ask of one of the logic's lists. Only the logic's own list types derive from it,
/// and they alone change the backing list; enumerating allocates nothing.
/// </summary>
#pragma warning disable CA1710 // A list, named for what it holds.
public abstract class ReadList<T> : IReadOnlyList<T>
#pragma warning restore CA1710
{
    private protected ReadList(List<T> items)
    {
        Backing = items;
    }

    private protected List<T> Backing { get; }

    public int Count => Backing.Count;

    T IReadOnlyList<T>.this[int index] => Backing[index];

    /// <summary>Enumerates without allocating.</summary>
    public List<T>.Enumerator GetEnumerator() => Backing.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => Backing.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => Backing.GetEnumerator();

    public bool Contains(T item) => Backing.Contains(item);

    public int IndexOf(T item) => Backing.IndexOf(item);

    public bool Exists(Predicate<T> match) => Backing.Exists(match);

    public T? Find(Predicate<T> match) => Backing.Find(match);

    public int FindIndex(Predicate<T> match) => Backing.FindIndex(match);

    public bool TrueForAll(Predicate<T> match) => Backing.TrueForAll(match);

    public T[] ToArray() => Backing.ToArray();
}
