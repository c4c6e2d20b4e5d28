using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Inventory;

namespace Brindlemoor.Runtime.Warehouse;

/// <summary>
/// The warehouse as one grid of cells: what it holds and in which order, the saved slot layout
/// (items that have a cell keep it, new ones fill the first free unlocked cell), moves between
/// cells and the "整理" arrange. The ordinary and the void pages share it. Nothing here saves.
/// </summary>
public static class WarehouseLayout
{
    /// <summary>The longest saved layout: every ordinary and void cell.</summary>
    public const int MaximumLayoutLength = WarehouseCapacity.MaximumSlotCount;

    private static readonly Dictionary<string, int> MaterialTiers = new(StringComparer.Ordinal)
    {
        ["elastic_gel"] = 2,
        ["blue_essence"] = 2,
        ["dew_leaf_sap"] = 2,
        ["mist_pearl"] = 3,
        ["blue_bubble_essence"] = 3,
        ["meadow_nectar"] = 3,
        ["mossy_hide_gel"] = 3,
        ["ice_crystal_drop"] = 4,
        ["tidal_salt"] = 4,
        ["cracked_amber_shell"] = 4,
        ["ember_yeast"] = 4,
        ["molten_gel"] = 4,
        ["obsidian_powder"] = 5,
        ["grass_crown_core"] = 5,
        ["moonlotus_dew"] = 5,
        ["thunder_resin"] = 5,
        ["amber_core"] = 5,
    };

    // An open warehouse page lays the warehouse out several times a second: each item's key is
    // worded once and kept, with the id it was worded from, for as long as the item lives.
    private static readonly ConditionalWeakTable<object, KeyOf> InstanceKeys = new();
    private static readonly ConcurrentDictionary<(string MaterialId, int Stack), string> MaterialKeys = new();

    /// <summary>The key that names an item in the saved layout; empty for no item or an item without an id.</summary>
    public static string GetSlotKey(WarehouseStackItem? item)
    {
        if (item is null)
        {
            return string.Empty;
        }

        if (item.Equipment is { } equipment)
        {
            return string.IsNullOrEmpty(equipment.InstanceId) ? string.Empty : InstanceKey(equipment, equipment.InstanceId, WarehouseSlotKeys.ForEquipment);
        }

        if (item.EquipmentMaterial is { } material)
        {
            return string.IsNullOrEmpty(material.InstanceId) ? string.Empty : InstanceKey(material, material.InstanceId, WarehouseSlotKeys.ForEquipmentMaterial);
        }

        if (!item.IsMaterial)
        {
            return string.Empty;
        }

        var materialKey = (item.MaterialId, item.MaterialStackIndex);
        if (!MaterialKeys.TryGetValue(materialKey, out var key))
        {
            key = WarehouseSlotKeys.ForMaterial(item.MaterialId, item.MaterialStackIndex);
            MaterialKeys.TryAdd(materialKey, key);
        }

        return key;
    }

    private static string InstanceKey(object owner, string instanceId, Func<string, string> word)
    {
        if (InstanceKeys.TryGetValue(owner, out var kept) && ReferenceEquals(kept.InstanceId, instanceId))
        {
            return kept.Key;
        }

        var key = word(instanceId);
        InstanceKeys.AddOrUpdate(owner, new KeyOf(instanceId, key));
        return key;
    }

    private sealed record KeyOf(string InstanceId, string Key);

    public static int GetMaterialTier(string? materialId) =>
        materialId is not null && MaterialTiers.TryGetValue(materialId, out var tier) ? tier : 1;

    public static EquipmentConfig? FindEquipmentConfig(GameDatabase? database, string? configId) =>
        configId is not null && database?.Equipment.TryGetValue(configId, out var config) == true ? config : null;

    public static MaterialConfig? FindMaterial(GameDatabase? database, string? id) =>
        id is not null && database?.Materials.TryGetValue(id, out var config) == true ? config : null;

    /// <summary>The item's own name (else its config's), then its abyss enhancement and refinement.</summary>
    public static string GetEquipmentDisplayName(EquipmentInstanceState? item, EquipmentConfig? config)
    {
        var name = !string.IsNullOrEmpty(item?.DisplayName) ? item.DisplayName : config?.DisplayName ?? string.Empty;
        var level = AbyssEnhancementService.Level(item);
        if (level > 0)
        {
            name += " +" + level.ToString(CultureInfo.InvariantCulture);
        }

        var step = AbyssRefinementService.Step(item);
        if (step > 0)
        {
            name += " · 淬炼" + step.ToString(CultureInfo.InvariantCulture) + "/4";
        }

        return name;
    }

    /// <summary>
    /// Socket materials, counted material stacks, then unequipped equipment, in warehouse order;
    /// after the first arrange (<paramref name="qualityTypeSort"/>) by quality and type as well.
    /// </summary>
    public static List<WarehouseStackItem> ListItems(GameDatabase database, GameState state, InventoryService inventory, bool qualityTypeSort)
    {
        var buffers = new WarehouseLayoutBuffers();
        var items = new List<WarehouseStackItem>(ListItemsUnsorted(database, state, inventory, buffers));
        SortListing(items, database, qualityTypeSort, buffers);
        return items;
    }

    /// <summary>
    /// The listing into the buffers' own list with the buffers' items, the equipment still in the
    /// state's order: nothing allocated once every item has been seen.
    /// </summary>
    internal static List<WarehouseStackItem> ListItemsUnsorted(GameDatabase database, GameState state, InventoryService inventory, WarehouseLayoutBuffers buffers)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(buffers);
        var items = buffers.Items;
        items.Clear();
        foreach (var material in state.EquipmentMaterials)
        {
            if (material is not null)
            {
                items.Add(buffers.ItemFor(material));
            }
        }

        var configs = buffers.Configs;
        configs.Clear();
        foreach (var config in database.Materials.Values)
        {
            if (config is not null)
            {
                configs.Add(config);
            }
        }

        configs.Sort(CompareMaterials);
        foreach (var config in configs)
        {
            var remaining = inventory.GetMaterial(config.Id);
            var stackable = WarehouseCapacity.IsMaterialStackable(config.Category);
            var limit = Math.Max(1, WarehouseCapacity.GetMaterialStackLimit(config.Category, state));
            for (var stack = 0; remaining > 0; stack++)
            {
                var amount = stackable ? Math.Min(limit, remaining) : 1;
                items.Add(buffers.ItemFor(config.Id, stack, amount));
                remaining -= amount;
            }
        }

        configs.Clear();
        foreach (var item in state.StarterMercenary.Equipment)
        {
            if (IsInBackpack(database, item))
            {
                items.Add(buffers.ItemFor(item));
            }
        }

        return items;
    }

    /// <summary>
    /// Puts a listing in warehouse order: the equipment (last in it) by rarity, slot and level, or the
    /// whole listing by quality and type. A material's stacks tie in quality and type and keep their
    /// numbers' order.
    /// </summary>
    internal static void SortListing(List<WarehouseStackItem> items, GameDatabase database, bool qualityTypeSort, WarehouseLayoutBuffers buffers)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        if (qualityTypeSort)
        {
            span.Sort(buffers.QualityTypeOrder(database));
            return;
        }

        var equipment = span.Length;
        while (equipment > 0 && span[equipment - 1].Equipment is not null)
        {
            equipment--;
        }

        span[equipment..].Sort(buffers.BackpackOrder(database));
    }

    private static bool IsInBackpack(GameDatabase database, EquipmentInstanceState? item) =>
        item is { IsEquipped: false } && database.Equipment.ContainsKey(item.ConfigId ?? string.Empty);

    /// <summary>The starter's unequipped items with a known config, in list order: the equipment warehouse.</summary>
    public static List<EquipmentInstanceState> GetBackpackItems(GameDatabase database, GameState state)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        var result = new List<EquipmentInstanceState>();
        foreach (var item in state.StarterMercenary.Equipment)
        {
            if (IsInBackpack(database, item))
            {
                result.Add(item!);
            }
        }

        return result;
    }

    /// <summary>
    /// The layout pass: keeps every known key where it stands, clears keys of gone items, duplicates
    /// and locked ordinary cells, and puts the rest in the first free unlocked cells. Rewrites the
    /// saved layout in place; entry i of <paramref name="cells"/> becomes cell i's item or null.
    /// </summary>
    internal static void Apply(
        GameDatabase database, GameState state, IReadOnlyList<WarehouseStackItem> items, bool qualityTypeSort, WarehouseLayoutBuffers buffers, List<WarehouseStackItem?> cells)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(buffers);
        ArgumentNullException.ThrowIfNull(cells);
        var byKey = buffers.ByKey;
        var placed = buffers.Placed;
        var pending = buffers.Pending;
        byKey.Clear();
        placed.Clear();
        pending.Clear();
        try
        {
            Place(database, state, items, qualityTypeSort, buffers, cells);
        }
        finally
        {
            // No item is kept alive by the lookups between passes.
            byKey.Clear();
            placed.Clear();
            pending.Clear();
        }
    }

    private static void Place(
        GameDatabase database, GameState state, IReadOnlyList<WarehouseStackItem> items, bool qualityTypeSort, WarehouseLayoutBuffers buffers, List<WarehouseStackItem?> cells)
    {
        var byKey = buffers.ByKey;
        var placed = buffers.Placed;
        // Indexed: a foreach over the read-only list would box its enumerator each pass.
        for (var n = 0; n < items.Count; n++)
        {
            var key = GetSlotKey(items[n]);
            if (key.Length > 0)
            {
                byKey.TryAdd(key, items[n]);
            }
        }

        var open = WarehouseCapacity.GetOpenSlots(database, state);
        var slots = state.WarehouseItemSlots ??= [];
        var limit = Math.Max(Math.Max(items.Count, WarehouseCapacity.GetSlotIndexLimit(database, state)), Math.Min(slots.Count, MaximumLayoutLength));
        if (slots.Count > limit)
        {
            slots.RemoveRange(limit, slots.Count - limit);
        }

        for (var i = 0; i < slots.Count; i++)
        {
            var key = slots[i] ?? string.Empty;
            var locked = !open.Contains(i);
            if (key.Length > 0 && ((locked && i < WarehouseCapacity.VoidSlotOffset) || !byKey.ContainsKey(key) || placed.Contains(key)))
            {
                key = string.Empty;
            }

            slots[i] = key;
            if (key.Length > 0)
            {
                placed.Add(key);
            }
        }

        // Only the items without a cell are put in order: a warehouse seen before has none or a few.
        var pending = buffers.Pending;
        for (var n = 0; n < items.Count; n++)
        {
            var key = GetSlotKey(items[n]);
            if (key.Length > 0 && !placed.Contains(key))
            {
                pending.Add(items[n]);
            }
        }

        SortListing(pending, database, qualityTypeSort, buffers);
        var cursor = 0;
        for (var n = 0; n < pending.Count; n++)
        {
            var key = GetSlotKey(pending[n]);
            if (!placed.Add(key))
            {
                continue;
            }

            while (cursor < limit && !(open.Contains(cursor) && (cursor >= slots.Count || slots[cursor].Length == 0)))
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

        TrimTrailingEmptySlots(slots);
        cells.Clear();
        for (var i = 0; i < slots.Count; i++)
        {
            cells.Add(slots[i].Length > 0 && open.Contains(i) && byKey.TryGetValue(slots[i], out var item) ? item : null);
        }
    }

    internal static void TrimTrailingEmptySlots(StateList<string> slots)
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
    /// Swaps two cells' keys of a laid-out warehouse (a move onto an empty cell moves the item);
    /// refused on locked cells or with an item whose affix reroll is pending. True when the layout changed.
    /// </summary>
    internal static bool Move(GameDatabase database, GameState state, IReadOnlyList<WarehouseStackItem?> cells, int source, int target)
    {
        if (source == target || source < 0 || target < 0
            || !WarehouseCapacity.IsSlotUnlocked(database, state, source) || !WarehouseCapacity.IsSlotUnlocked(database, state, target)
            || IsPendingReroll(cells, source) || IsPendingReroll(cells, target))
        {
            return false;
        }

        var slots = state.WarehouseItemSlots;
        while (slots.Count <= Math.Max(source, target))
        {
            slots.Add(string.Empty);
        }

        if (string.IsNullOrEmpty(slots[source]))
        {
            // Nothing to move; the padding must not leave the layout ending in empty cells.
            TrimTrailingEmptySlots(slots);
            return false;
        }

        (slots[source], slots[target]) = (slots[target] ?? string.Empty, slots[source]);
        TrimTrailingEmptySlots(slots);
        return true;
    }

    /// <summary>"整理": the layout cleared, the worn items first and the rest sorted, the socket materials sorted.</summary>
    internal static void Arrange(GameDatabase database, GameState state)
    {
        state.WarehouseItemSlots.Clear();
        var equipment = state.StarterMercenary.Equipment;
        var equipped = equipment.Where(static e => e is { IsEquipped: true }).ToList();
        var unequipped = equipment.Where(static e => e is not { IsEquipped: true }).ToList();
        unequipped.Sort((a, b) => CompareBackpackEquipment(database, a, b));
        state.EquipmentMaterials.Sort(CompareEquipmentMaterials);
        equipment.Clear();
        equipment.AddRange(equipped);
        equipment.AddRange(unequipped);
    }

    public static int CompareMaterials(MaterialConfig? a, MaterialConfig? b)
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
            result = GetMaterialTier(b.Id).CompareTo(GetMaterialTier(a.Id));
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

        var ca = FindEquipmentConfig(database, a.ConfigId);
        var cb = FindEquipmentConfig(database, b.ConfigId);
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

    public static int CompareEquipmentMaterials(EquipmentMaterialInstanceState? a, EquipmentMaterialInstanceState? b)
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

    public static int CompareByQualityAndType(GameDatabase database, WarehouseStackItem? a, WarehouseStackItem? b)
    {
        var result = GetQualityTier(database, b).CompareTo(GetQualityTier(database, a));
        if (result == 0)
        {
            result = GetTypeOrder(database, a).CompareTo(GetTypeOrder(database, b));
        }

        if (result == 0)
        {
            result = GetLevel(b).CompareTo(GetLevel(a));
        }

        if (result == 0)
        {
            result = GetTier(b).CompareTo(GetTier(a));
        }

        if (result == 0)
        {
            result = string.CompareOrdinal(GetDisplayName(database, a), GetDisplayName(database, b));
        }

        return result != 0 ? result : string.CompareOrdinal(GetStableId(a), GetStableId(b));
    }

    private static int GetQualityTier(GameDatabase database, WarehouseStackItem? item) => item switch
    {
        { Equipment: { } e } => EquipmentBalance.GetRarityTier(e.Rarity),
        { EquipmentMaterial: { } m } => EquipmentBalance.GetRarityTier(m.Quality),
        { IsMaterial: true } when FindMaterial(database, item.MaterialId) is { } config => EquipmentBalance.GetRarityTier(config.Quality),
        _ => -1,
    };

    private static int GetTypeOrder(GameDatabase database, WarehouseStackItem? item) => item switch
    {
        { Equipment: { } e } when FindEquipmentConfig(database, e.ConfigId) is { } config => (int)config.Slot,
        { EquipmentMaterial: { } m } => (int)m.Type + 100,
        { IsMaterial: true } when FindMaterial(database, item.MaterialId) is { } config => (int)config.Category + 200,
        _ => int.MaxValue,
    };

    private static int GetLevel(WarehouseStackItem? item) => item?.Equipment?.Level ?? 0;

    private static int GetTier(WarehouseStackItem? item) =>
        item is { IsMaterial: true } ? GetMaterialTier(item.MaterialId) : 0;

    private static string GetDisplayName(GameDatabase database, WarehouseStackItem? item) => item switch
    {
        { Equipment: { } e } => FindEquipmentConfig(database, e.ConfigId) is { } config ? GetEquipmentDisplayName(e, config) : e.ConfigId ?? string.Empty,
        { EquipmentMaterial: { } m } => m.DisplayName ?? string.Empty,
        { IsMaterial: true } => FindMaterial(database, item.MaterialId)?.DisplayName ?? item.MaterialId,
        _ => string.Empty,
    };

    private static string GetStableId(WarehouseStackItem? item) => item switch
    {
        { Equipment: { } e } => e.InstanceId ?? string.Empty,
        { EquipmentMaterial: { } m } => m.InstanceId ?? string.Empty,
        { } => item.MaterialId,
        _ => string.Empty,
    };

    private static bool IsPendingReroll(IReadOnlyList<WarehouseStackItem?> cells, int index) =>
        index < cells.Count && cells[index]?.Equipment is { } item && EquipmentRerollService.IsPending(item);
}
