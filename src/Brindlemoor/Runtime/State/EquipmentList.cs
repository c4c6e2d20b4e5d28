namespace Brindlemoor.Runtime;

/// <summary>
/// A mercenary's items. Every change, through any interface, passes the hooks below, which keep an
/// index of the instance ids and the number of unworn items with a known template, so the
/// warehouse (the starter's list) answers "is it there" and "how many cells" without a walk.
/// </summary>
#pragma warning disable CA1710, CA1711 // A list of items, named as one.
public sealed class EquipmentList : IReadOnlyList<EquipmentInstanceState>
#pragma warning restore CA1710, CA1711
{
    private readonly List<EquipmentInstanceState> _items = [];
    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);

    // The unworn items with a template of _templates, valid while that dictionary keeps its size
    // and no item anywhere changed whether it is worn.
    private ConfigTable<EquipmentConfig>? _templates;
    private int _templateCount;
    private int _wearStamp;
    private int _unwornKnown;

    /// <summary>Moves on every insertion, removal, replacement and clear.</summary>
    public int Revision { get; private set; }

    public int Count => _items.Count;

    public EquipmentInstanceState this[int index]
    {
        get => _items[index];
        internal set => SetItem(index, value);
    }

    /// <summary>Enumerates without allocating.</summary>
    public List<EquipmentInstanceState>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<EquipmentInstanceState> IEnumerable<EquipmentInstanceState>.GetEnumerator() => _items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();

    public bool Contains(EquipmentInstanceState item) => _items.Contains(item);

    public int IndexOf(EquipmentInstanceState item) => _items.IndexOf(item);

    /// <summary>The backing list, for filling in bulk in tests; writes through it skip the index.</summary>
    internal List<EquipmentInstanceState> Items => _items;

    internal void Add(EquipmentInstanceState item) => InsertItem(_items.Count, item);

    internal void Insert(int index, EquipmentInstanceState item) => InsertItem(index, item);

    internal bool Remove(EquipmentInstanceState item)
    {
        var index = _items.IndexOf(item);
        if (index < 0)
        {
            return false;
        }

        RemoveItem(index);
        return true;
    }

    internal void RemoveAt(int index) => RemoveItem(index);

    internal void Clear() => ClearItems();

    internal void AddRange(IEnumerable<EquipmentInstanceState> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items.ToList())
        {
            Add(item);
        }
    }

    public bool Exists(Predicate<EquipmentInstanceState> match) => _items.Exists(match);

    public int FindIndex(Predicate<EquipmentInstanceState> match) => _items.FindIndex(match);

    /// <summary>Removes every item the predicate picks, last first; returns how many.</summary>
    internal int RemoveAll(Predicate<EquipmentInstanceState> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var removed = 0;
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            if (match(_items[i]))
            {
                RemoveAt(i);
                removed++;
            }
        }

        return removed;
    }

    /// <summary>The same object, or (for an item with an id) one of the same instance id, is in the list.</summary>
    public bool ContainsInstance(EquipmentInstanceState? item)
    {
        if (item == null)
        {
            return false;
        }

        return string.IsNullOrEmpty(item.InstanceId) ? _items.Contains(item) : _ids.ContainsKey(item.InstanceId);
    }

    /// <summary>Unworn items whose template the database has: the cells they take when this is the warehouse.</summary>
    public int CountUnwornWithTemplate(GameDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        var templates = database.Equipment;
        var wear = EquipmentInstanceState.WearStamp;
        if (!ReferenceEquals(_templates, templates) || _templateCount != templates.Count || _wearStamp != wear)
        {
            _templates = templates;
            _templateCount = templates.Count;
            _wearStamp = wear;
            _unwornKnown = 0;
            foreach (var item in _items)
            {
                _unwornKnown += Weight(item);
            }
        }

        return _unwornKnown;
    }

    private void InsertItem(int index, EquipmentInstanceState item)
    {
        _items.Insert(index, item);
        Track(item, 1);
    }

    private void SetItem(int index, EquipmentInstanceState item)
    {
        Track(_items[index], -1);
        _items[index] = item;
        Track(item, 1);
    }

    private void RemoveItem(int index)
    {
        var item = _items[index];
        _items.RemoveAt(index);
        Track(item, -1);
    }

    private void ClearItems()
    {
        _items.Clear();
        _ids.Clear();
        _unwornKnown = 0;
        Revision++;
    }

    private void Track(EquipmentInstanceState? item, int sign)
    {
        Revision++;
        _unwornKnown += sign * Weight(item);
        var id = item?.InstanceId;
        if (string.IsNullOrEmpty(id))
        {
            return;
        }

        var count = _ids.GetValueOrDefault(id) + sign;
        if (count > 0)
        {
            _ids[id] = count;
        }
        else
        {
            _ids.Remove(id);
        }
    }

    // An item changed to worn or unworn since the count was taken makes the next read count afresh,
    // so what is added or taken off here only has to be right while no such change happened.
    private int Weight(EquipmentInstanceState? item) =>
        item != null && !item.IsEquipped && _templates != null && !string.IsNullOrEmpty(item.ConfigId)
        && _templates.ContainsKey(item.ConfigId) ? 1 : 0;
}
