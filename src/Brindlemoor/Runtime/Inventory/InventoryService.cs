using Brindlemoor.Runtime.Warehouse;

namespace Brindlemoor.Runtime.Inventory;

/// <summary>
/// Counted materials and drinks over the state's two tables. Counts never pass the largest 32-bit
/// value, a count consumed to zero leaves its table, and with a database material additions are
/// cut to what the warehouse accepts.
/// </summary>
public sealed class InventoryService
{
    private readonly GameDatabase? _database;
    private readonly GameState _state;

    /// <summary>No database: material additions are not limited by the warehouse.</summary>
    internal InventoryService(GameState state)
        : this(null, state)
    {
    }

    internal InventoryService(GameDatabase? database, GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _database = database;
        _state = state;
    }

    internal int GetMaterial(string id) => GetCount(_state.Materials, id);

    internal int GetDrink(string id) => GetCount(_state.Drinks, id);

    /// <summary>Returns the units actually added (0 when the warehouse or the 32-bit cap leaves no room).</summary>
    internal int AddMaterial(string id, int amount)
    {
        if (amount <= 0 || string.IsNullOrEmpty(id))
        {
            return 0;
        }

        if (_database != null)
        {
            amount = WarehouseCapacity.GetAcceptableMaterialAmount(_database, _state, id, amount);
        }

        return Add(_state.Materials, id, amount);
    }

    internal void AddDrink(string id, int amount) => Add(_state.Drinks, id, amount);

    internal bool ConsumeDrink(string id, int amount) => Consume(_state.Drinks, id, amount);

    /// <summary>Each entry is compared with the whole owned count of its material.</summary>
    internal bool CanAfford(IReadOnlyList<ResourceAmount>? costs)
    {
        if (costs == null)
        {
            return true;
        }

        foreach (var cost in costs)
        {
            if (cost != null && GetMaterial(cost.Id) < cost.Amount)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>All or nothing: takes every entry only when the whole list is affordable.</summary>
    internal bool ConsumeMaterials(IReadOnlyList<ResourceAmount>? costs)
    {
        if (!CanAfford(costs))
        {
            return false;
        }

        if (costs != null)
        {
            foreach (var cost in costs)
            {
                if (cost != null)
                {
                    Consume(_state.Materials, cost.Id, cost.Amount);
                }
            }
        }

        return true;
    }

    public static int GetCount(IReadOnlyDictionary<string, int>? table, string? id)
    {
        if (table == null || string.IsNullOrEmpty(id))
        {
            return 0;
        }

        return table.TryGetValue(id, out var count) ? count : 0;
    }

    /// <summary>Adds up to the 32-bit cap and returns what was added; a negative stored count counts as 0.</summary>
    internal static int Add(StateDictionary<string, int>? table, string? id, int amount)
    {
        if (table == null || string.IsNullOrEmpty(id) || amount <= 0)
        {
            return 0;
        }

        var current = table.TryGetValue(id, out var stored) ? Math.Max(0, stored) : 0;
        var added = Math.Min(amount, int.MaxValue - current);
        if (added <= 0)
        {
            return 0;
        }

        table[id] = current + added;
        return added;
    }

    /// <summary>Takes the amount or nothing; a count taken to exactly 0 removes its key.</summary>
    internal static bool Consume(StateDictionary<string, int>? table, string? id, int amount)
    {
        if (amount <= 0)
        {
            return true;
        }

        if (table == null || string.IsNullOrEmpty(id))
        {
            return false;
        }

        var current = table.TryGetValue(id, out var stored) ? stored : 0;
        if (current < amount)
        {
            return false;
        }

        if (current == amount)
        {
            table.Remove(id);
        }
        else
        {
            table[id] = current - amount;
        }

        return true;
    }
}
