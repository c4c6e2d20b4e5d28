using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Warehouse;
using Mode = Brindlemoor.UI.Shell.MainGameView.WarehouseSelectionMode;

namespace Brindlemoor.UI.Warehouse;

/// <summary>
/// The warehouse as one grid of cells: lists what it holds, orders it, places it by the saved slot
/// layout (items that have a cell keep it, new ones fill the first free unlocked cell), moves items
/// between cells and arranges everything on request. The ordinary and the void pages share it.
/// </summary>
public sealed class WarehouseItemModel(Func<BrindlemoorGame?> game, WarehousePickerModel picker)
{
    /// <summary>Set by the first arrange; every later listing then sorts by quality and type too.</summary>
    public bool QualityTypeSortEnabled { get; private set; }

    public WarehousePickerModel Picker => picker;

    public List<WarehouseStackItem?> GetWarehouseItems() => GetWarehouseItemsForView(false);

    /// <summary>
    /// Cell-indexed (entry i is cell i's item or null) with <paramref name="preserveLayout"/> or outside
    /// a selection mode; otherwise the picker's compact list of the ordinary cells.
    /// </summary>
    public List<WarehouseStackItem?> GetWarehouseItemsForView(bool preserveLayout)
    {
        if (game() is not { } g)
        {
            return [];
        }

        var items = ListItems(g);
        var cells = ApplyWarehouseItemSlotLayout(g.Database, g.State, items);
        var mode = picker.Mode;
        if (preserveLayout || mode == Mode.None)
        {
            return cells;
        }

        if (cells.Count > WarehouseRules.OrdinaryCellCount)
        {
            cells.RemoveRange(WarehouseRules.OrdinaryCellCount, cells.Count - WarehouseRules.OrdinaryCellCount);
        }

        var filterIneligible = mode is Mode.WorkshopSynthesis or Mode.WorkshopRemoval && picker.Workshop is not null;
        cells.RemoveAll(item => item is null || (filterIneligible && !picker.IsWarehouseStackSelectionEligible(item)));
        return cells;
    }

    /// <summary>Socket materials, counted material stacks, then unequipped equipment, in warehouse order.</summary>
    public List<WarehouseStackItem> ListItems(BrindlemoorGame g)
    {
        ArgumentNullException.ThrowIfNull(g);
        var database = g.Database;
        var state = g.State;
        var items = new List<WarehouseStackItem>();
        foreach (var material in state.EquipmentMaterials)
        {
            if (material is not null)
            {
                items.Add(WarehouseStackItem.ForEquipmentMaterial(material));
            }
        }

        var configs = database.Materials.Values.Where(static c => c is not null).ToList();
        configs.Sort(CompareMaterialsForWarehouse);
        foreach (var config in configs)
        {
            var remaining = g.Inventory.GetMaterial(config.Id);
            var stackable = WarehouseCapacity.IsMaterialStackable(config.Category);
            var limit = Math.Max(1, WarehouseCapacity.GetMaterialStackLimit(config.Category, state));
            for (var stack = 0; remaining > 0; stack++)
            {
                var amount = stackable ? Math.Min(limit, remaining) : 1;
                items.Add(WarehouseStackItem.ForMaterial(config.Id, stack, amount));
                remaining -= amount;
            }
        }

        var backpack = GetBackpackItems(database, state);
        backpack.Sort((a, b) => CompareBackpackEquipment(database, a, b));
        foreach (var item in backpack)
        {
            items.Add(WarehouseStackItem.ForEquipment(item));
        }

        if (QualityTypeSortEnabled)
        {
            items.Sort((a, b) => CompareWarehouseItemsByQualityAndType(database, a, b));
        }

        return items;
    }

    /// <summary>The starter's unequipped items with a known config, in list order: the equipment warehouse.</summary>
    public static List<EquipmentInstanceState> GetBackpackItems(GameDatabase database, GameState state)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        var result = new List<EquipmentInstanceState>();
        foreach (var item in state.StarterMercenary.Equipment)
        {
            if (item is { IsEquipped: false } && database.Equipment.ContainsKey(item.ConfigId ?? string.Empty))
            {
                result.Add(item);
            }
        }

        return result;
    }

    /// <summary>
    /// The layout pass: keeps every known key where it stands, clears keys of gone items, duplicates
    /// and locked ordinary cells, and puts the rest in the first free unlocked cells. Rewrites the
    /// saved layout in place without saving it.
    /// </summary>
    public static List<WarehouseStackItem?> ApplyWarehouseItemSlotLayout(GameDatabase database, GameState state, IReadOnlyList<WarehouseStackItem> items)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(items);
        var byKey = new Dictionary<string, WarehouseStackItem>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            var key = WarehouseRules.GetWarehouseItemSlotKey(item);
            if (key.Length > 0)
            {
                byKey.TryAdd(key, item);
            }
        }

        var slots = state.WarehouseItemSlots ??= [];
        var limit = Math.Max(Math.Max(items.Count, WarehouseCapacity.GetSlotIndexLimit(database, state)), Math.Min(slots.Count, WarehouseRules.MaximumLayoutLength));
        if (slots.Count > limit)
        {
            slots.RemoveRange(limit, slots.Count - limit);
        }

        var placed = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < slots.Count; i++)
        {
            var key = slots[i] ?? string.Empty;
            var locked = !WarehouseCapacity.IsSlotUnlocked(database, state, i);
            if (key.Length > 0 && ((locked && i < WarehouseRules.OrdinaryCellCount) || !byKey.ContainsKey(key) || placed.Contains(key)))
            {
                key = string.Empty;
            }

            slots[i] = key;
            if (key.Length > 0)
            {
                placed.Add(key);
            }
        }

        var cursor = 0;
        foreach (var item in items)
        {
            var key = WarehouseRules.GetWarehouseItemSlotKey(item);
            if (key.Length == 0 || !placed.Add(key))
            {
                continue;
            }

            while (cursor < limit && !(WarehouseCapacity.IsSlotUnlocked(database, state, cursor) && (cursor >= slots.Count || slots[cursor].Length == 0)))
            {
                cursor++;
            }

            if (cursor >= limit)
            {
                continue;
            }

            while (slots.Count < cursor)
            {
                slots.Add(string.Empty);
            }

            if (cursor == slots.Count)
            {
                slots.Add(key);
            }
            else
            {
                slots[cursor] = key;
            }
        }

        TrimTrailingWarehouseEmptySlots(slots);
        var cells = new List<WarehouseStackItem?>(slots.Count);
        for (var i = 0; i < slots.Count; i++)
        {
            cells.Add(slots[i].Length > 0 && WarehouseCapacity.IsSlotUnlocked(database, state, i) && byKey.TryGetValue(slots[i], out var item) ? item : null);
        }

        return cells;
    }

    public static void TrimTrailingWarehouseEmptySlots(List<string> slots)
    {
        ArgumentNullException.ThrowIfNull(slots);
        var end = slots.Count;
        while (end > 0 && string.IsNullOrEmpty(slots[end - 1]))
        {
            end--;
        }

        slots.RemoveRange(end, slots.Count - end);
    }

    /// <summary>
    /// Swaps two cells' keys (a move onto an empty cell moves the item); refused outright on locked
    /// cells, in a selection mode, or with an item whose affix reroll is pending. True when the
    /// layout changed and needs saving.
    /// </summary>
    public bool MoveWarehouseItemSlot(int source, int target)
    {
        if (game() is not { } g || source == target || source < 0 || target < 0 || picker.IsActive
            || !WarehouseCapacity.IsSlotUnlocked(g.Database, g.State, source) || !WarehouseCapacity.IsSlotUnlocked(g.Database, g.State, target))
        {
            return false;
        }

        var cells = GetWarehouseItemsForView(true);
        if (IsPendingReroll(cells, source) || IsPendingReroll(cells, target))
        {
            return false;
        }

        var slots = g.State.WarehouseItemSlots;
        while (slots.Count <= Math.Max(source, target))
        {
            slots.Add(string.Empty);
        }

        if (string.IsNullOrEmpty(slots[source]))
        {
            // Nothing to move; the padding must not leave the layout ending in empty cells.
            TrimTrailingWarehouseEmptySlots(slots);
            return false;
        }

        (slots[source], slots[target]) = (slots[target] ?? string.Empty, slots[source]);
        TrimTrailingWarehouseEmptySlots(slots);
        return true;
    }

    /// <summary>
    /// "整理": quality-and-type order from now on, the layout cleared, the unequipped items and the
    /// socket materials sorted in the state, and every item placed again from cell 0. Does not save.
    /// </summary>
    public void ArrangeBackpackItems()
    {
        if (game() is not { } g)
        {
            return;
        }

        QualityTypeSortEnabled = true;
        var state = g.State;
        state.WarehouseItemSlots.Clear();
        var equipment = state.StarterMercenary.Equipment;
        var equipped = equipment.Where(static e => e is { IsEquipped: true }).ToList();
        var unequipped = equipment.Where(static e => e is not { IsEquipped: true }).ToList();
        unequipped.Sort((a, b) => CompareBackpackEquipment(g.Database, a, b));
        state.EquipmentMaterials.Sort(CompareEquipmentMaterialsForWarehouse);
        equipment.Clear();
        equipment.AddRange(equipped);
        equipment.AddRange(unequipped);
        GetWarehouseItemsForView(true);
    }

    public static int CompareMaterialsForWarehouse(MaterialConfig? a, MaterialConfig? b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        if (a is null || b is null)
        {
            return a is null ? 1 : -1;
        }

        var result = ((int)b.Category).CompareTo((int)a.Category);
        if (result == 0)
        {
            result = EquipmentBalance.GetRarityTier(b.Quality).CompareTo(EquipmentBalance.GetRarityTier(a.Quality));
        }

        if (result == 0)
        {
            result = WarehouseRules.GetMaterialWarehouseTier(b.Id).CompareTo(WarehouseRules.GetMaterialWarehouseTier(a.Id));
        }

        return result != 0 ? result : string.CompareOrdinal(a.DisplayName, b.DisplayName);
    }

    public static int CompareBackpackEquipment(GameDatabase database, EquipmentInstanceState? a, EquipmentInstanceState? b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        if (a is null || b is null)
        {
            return a is null ? 1 : -1;
        }

        var ca = WarehouseRules.FindConfig(database, a.ConfigId);
        var cb = WarehouseRules.FindConfig(database, b.ConfigId);
        if ((ca is null) != (cb is null))
        {
            return ca is null ? 1 : -1;
        }

        var result = 0;
        if (ca is not null && cb is not null)
        {
            result = EquipmentBalance.GetRarityTier(b.Rarity).CompareTo(EquipmentBalance.GetRarityTier(a.Rarity));
            if (result == 0)
            {
                result = ((int)ca.Slot).CompareTo((int)cb.Slot);
            }

            if (result == 0)
            {
                result = cb.RequiredLevel.CompareTo(ca.RequiredLevel);
            }

            if (result == 0)
            {
                result = string.CompareOrdinal(ca.DisplayName, cb.DisplayName);
            }
        }

        if (result == 0)
        {
            result = b.Level.CompareTo(a.Level);
        }

        return result != 0 ? result : string.CompareOrdinal(a.InstanceId, b.InstanceId);
    }

    public static int CompareEquipmentMaterialsForWarehouse(EquipmentMaterialInstanceState? a, EquipmentMaterialInstanceState? b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        if (a is null || b is null)
        {
            return a is null ? 1 : -1;
        }

        var result = EquipmentBalance.GetRarityTier(b.Quality).CompareTo(EquipmentBalance.GetRarityTier(a.Quality));
        if (result == 0)
        {
            result = ((int)a.Type).CompareTo((int)b.Type);
        }

        if (result == 0)
        {
            result = string.CompareOrdinal(a.DisplayName, b.DisplayName);
        }

        return result != 0 ? result : string.CompareOrdinal(a.InstanceId, b.InstanceId);
    }

    public static int CompareWarehouseItemsByQualityAndType(GameDatabase database, WarehouseStackItem? a, WarehouseStackItem? b)
    {
        var result = GetWarehouseItemQualityTier(database, b).CompareTo(GetWarehouseItemQualityTier(database, a));
        if (result == 0)
        {
            result = GetWarehouseItemTypeOrder(database, a).CompareTo(GetWarehouseItemTypeOrder(database, b));
        }

        if (result == 0)
        {
            result = GetWarehouseItemLevel(b).CompareTo(GetWarehouseItemLevel(a));
        }

        if (result == 0)
        {
            result = GetWarehouseItemTier(b).CompareTo(GetWarehouseItemTier(a));
        }

        if (result == 0)
        {
            result = string.CompareOrdinal(GetWarehouseItemDisplayName(database, a), GetWarehouseItemDisplayName(database, b));
        }

        return result != 0 ? result : string.CompareOrdinal(GetWarehouseItemStableId(a), GetWarehouseItemStableId(b));
    }

    public static int GetWarehouseItemQualityTier(GameDatabase database, WarehouseStackItem? item) => item switch
    {
        { Equipment: { } e } => EquipmentBalance.GetRarityTier(e.Rarity),
        { EquipmentMaterial: { } m } => EquipmentBalance.GetRarityTier(m.Quality),
        { IsMaterial: true } when WarehousePickerModel.FindMaterial(database, item.MaterialId) is { } config => EquipmentBalance.GetRarityTier(config.Quality),
        _ => -1,
    };

    public static int GetWarehouseItemTypeOrder(GameDatabase database, WarehouseStackItem? item) => item switch
    {
        { Equipment: { } e } when WarehouseRules.FindConfig(database, e.ConfigId) is { } config => (int)config.Slot,
        { EquipmentMaterial: { } m } => (int)m.Type + 100,
        { IsMaterial: true } when WarehousePickerModel.FindMaterial(database, item.MaterialId) is { } config => (int)config.Category + 200,
        _ => int.MaxValue,
    };

    public static int GetWarehouseItemLevel(WarehouseStackItem? item) => item?.Equipment?.Level ?? 0;

    public static int GetWarehouseItemTier(WarehouseStackItem? item) =>
        item is { IsMaterial: true } ? WarehouseRules.GetMaterialWarehouseTier(item.MaterialId) : 0;

    public static string GetWarehouseItemDisplayName(GameDatabase database, WarehouseStackItem? item) => item switch
    {
        { Equipment: { } e } => WarehouseRules.FindConfig(database, e.ConfigId) is { } config ? WarehouseRules.GetEquipmentDisplayName(e, config) : e.ConfigId ?? string.Empty,
        { EquipmentMaterial: { } m } => m.DisplayName ?? string.Empty,
        { IsMaterial: true } => WarehousePickerModel.FindMaterial(database, item.MaterialId)?.DisplayName ?? item.MaterialId,
        _ => string.Empty,
    };

    public static string GetWarehouseItemStableId(WarehouseStackItem? item) => item switch
    {
        { Equipment: { } e } => e.InstanceId ?? string.Empty,
        { EquipmentMaterial: { } m } => m.InstanceId ?? string.Empty,
        { } => item.MaterialId,
        _ => string.Empty,
    };

    private static bool IsPendingReroll(List<WarehouseStackItem?> cells, int index) =>
        index < cells.Count && cells[index]?.Equipment is { } item && EquipmentRerollService.IsPending(item);
}
