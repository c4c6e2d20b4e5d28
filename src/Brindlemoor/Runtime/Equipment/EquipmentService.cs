using System.Diagnostics.CodeAnalysis;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Warehouse;

namespace Brindlemoor.Runtime.Equipment;

/// <summary>
/// Moves owned items between the warehouse and the mercenaries, and sets socket materials into
/// items and takes them out. The starter mercenary's list is also the warehouse: every unworn item
/// of every mercenary lives there. Refusals return false and change nothing; callers choose the
/// texts and save after a success.
/// </summary>
public sealed partial class EquipmentService
{
    public const string StarterWeaponId = "eq_starter_weapon";
    public const string StarterArmorId = "eq_starter_armor";
    public const string StarterNecklaceId = "eq_starter_necklace";

    private readonly GameDatabase _database;
    private readonly GameState _state;
    private readonly TreasureLootService? _loot;

    /// <param name="loot">Rolls what a socket material gives; without it socketing is refused.</param>
    internal EquipmentService(GameDatabase database, GameState state, TreasureLootService? loot)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        _database = database;
        _state = state;
        _loot = loot;
    }

    /// <summary>Workshop experience the latest socketing awarded; 0 when it awarded none.</summary>
    internal int LastAwardedWorkshopExperience { get; private set; }

    private MercenaryState Warehouse => _state.StarterMercenary;

    public static EquipmentInstanceState? FindInstance(MercenaryState? mercenary, string? instanceId)
    {
        if (mercenary == null || string.IsNullOrEmpty(instanceId))
        {
            return null;
        }

        foreach (var item in mercenary.Equipment)
        {
            if (item != null && string.Equals(item.InstanceId, instanceId, StringComparison.Ordinal))
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>Searches the warehouse first, then the roster in order.</summary>
    internal EquipmentInstanceState? FindOwnedInstance(string? instanceId, out MercenaryState? owner)
    {
        owner = null;
        var item = FindInstance(Warehouse, instanceId);
        if (item != null)
        {
            owner = Warehouse;
            return item;
        }

        foreach (var mercenary in _state.Mercenaries)
        {
            if (mercenary == null || ReferenceEquals(mercenary, Warehouse))
            {
                continue;
            }

            item = FindInstance(mercenary, instanceId);
            if (item != null)
            {
                owner = mercenary;
                return item;
            }
        }

        return null;
    }

    /// <summary>Locks or unlocks an owned item, wherever it is kept; false when nothing owns that id.</summary>
    internal bool TrySetLocked(string? instanceId, bool locked)
    {
        if (FindOwnedInstance(instanceId, out _) is not { } item)
        {
            return false;
        }

        item.IsLocked = locked;
        _state.EquipmentRevision++;
        return true;
    }

    internal EquipmentMaterialInstanceState? FindMaterial(string? instanceId) => FindMaterial(_state, instanceId);

    /// <summary>The socket material of that instance id among the owned ones, or null.</summary>
    public static EquipmentMaterialInstanceState? FindMaterial(GameState state, string? instanceId)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (string.IsNullOrEmpty(instanceId))
        {
            return null;
        }

        foreach (var material in state.EquipmentMaterials)
        {
            if (material != null && string.Equals(material.InstanceId, instanceId, StringComparison.Ordinal))
            {
                return material;
            }
        }

        return null;
    }

    public static bool CanClassEquip(MercenaryState? mercenary, EquipmentConfig? config)
    {
        if (mercenary == null || config == null)
        {
            return false;
        }

        return string.IsNullOrEmpty(config.RequiredClassId)
            || string.Equals(config.RequiredClassId, EquipmentConfig.AllClasses, StringComparison.Ordinal)
            || string.Equals(config.RequiredClassId, mercenary.ClassId, StringComparison.Ordinal);
    }

    /// <summary>The template's slot, else the item's own.</summary>
    internal EquipmentSlot ResolveEquipmentSlot(EquipmentInstanceState? item)
    {
        if (item == null)
        {
            return EquipmentSlot.MainWeapon;
        }

        return TryGetConfig(item, out var config) ? config.Slot : item.Slot;
    }

    /// <summary>
    /// Wears an item of the mercenary's own list or of the warehouse. Items displaced from the slot
    /// go to the warehouse; the warehouse capacity is not consulted, as the worn item frees its place.
    /// </summary>
    internal bool TryEquip(MercenaryState? mercenary, string? instanceId)
    {
        _state.EquipmentRevision++;
        if (mercenary == null)
        {
            return false;
        }

        var item = FindInstance(mercenary, instanceId);
        var fromWarehouse = false;
        if (item == null)
        {
            if (ReferenceEquals(mercenary, Warehouse))
            {
                return false;
            }

            item = FindInstance(Warehouse, instanceId);
            if (item == null)
            {
                return false;
            }

            fromWarehouse = true;
        }

        if (EquipmentRerollService.IsPending(item) || (fromWarehouse && item.IsEquipped) || !TryGetConfig(item, out var config))
        {
            return false;
        }

        if (mercenary.Level < Math.Max(item.Level, config.RequiredLevel) || !CanClassEquip(mercenary, config))
        {
            return false;
        }

        var slot = config.Slot;
        foreach (var worn in mercenary.Equipment)
        {
            if (worn != null && worn.IsEquipped && ResolveEquipmentSlot(worn) == slot && EquipmentRerollService.IsPending(worn))
            {
                return false;
            }
        }

        for (var i = mercenary.Equipment.Count - 1; i >= 0; i--)
        {
            var worn = mercenary.Equipment[i];
            if (worn != null && worn.IsEquipped && ResolveEquipmentSlot(worn) == slot
                && !string.Equals(worn.InstanceId, item.InstanceId, StringComparison.Ordinal))
            {
                worn.IsEquipped = false;
                MoveUnequippedItemToWarehouse(mercenary, worn);
            }
        }

        if (fromWarehouse)
        {
            Warehouse.Equipment.Remove(item);
            mercenary.Equipment.Add(item);
        }

        item.IsEquipped = true;
        item.Slot = slot;
        return true;
    }

    /// <summary>Refused while the warehouse is full, even for the starter, whose unworn item would take a slot.</summary>
    internal bool TryUnequip(MercenaryState? mercenary, EquipmentSlot slot)
    {
        _state.EquipmentRevision++;
        if (mercenary == null || WarehouseCapacity.IsFull(_database, _state))
        {
            return false;
        }

        foreach (var worn in mercenary.Equipment)
        {
            if (worn != null && worn.IsEquipped && ResolveEquipmentSlot(worn) == slot && EquipmentRerollService.IsPending(worn))
            {
                return false;
            }
        }

        var any = false;
        for (var i = mercenary.Equipment.Count - 1; i >= 0; i--)
        {
            var worn = mercenary.Equipment[i];
            if (worn != null && worn.IsEquipped && ResolveEquipmentSlot(worn) == slot)
            {
                worn.IsEquipped = false;
                MoveUnequippedItemToWarehouse(mercenary, worn);
                any = true;
            }
        }

        return any;
    }

    /// <summary>Moves an item of another mercenary into the warehouse; the starter's items stay where they are.</summary>
    internal void MoveUnequippedItemToWarehouse(MercenaryState? owner, EquipmentInstanceState? item)
    {
        _state.EquipmentRevision++;
        if (owner == null || item == null || ReferenceEquals(owner, Warehouse))
        {
            return;
        }

        owner.Equipment.Remove(item);
        if (!Warehouse.Equipment.Contains(item))
        {
            Warehouse.Equipment.Add(item);
        }
    }

    /// <summary>
    /// Adds a new unworn item to the end of the warehouse; refused for a missing or worn item, one
    /// already there, or a full warehouse.
    /// </summary>
    internal bool TryStoreEquipment(EquipmentInstanceState? item)
    {
        if (item == null || item.IsEquipped || WarehouseCapacity.IsFull(_database, _state))
        {
            return false;
        }

        if (Warehouse.Equipment.ContainsInstance(item))
        {
            return false;
        }

        Warehouse.Equipment.Add(item);
        return true;
    }

    /// <summary>Leaves one worn item per slot on every mercenary, the preferred one; the rest go to the warehouse.</summary>
    internal void NormalizeEquippedSlots()
    {
        _state.EquipmentRevision++;
        var visited = new HashSet<MercenaryState>(ReferenceEqualityComparer.Instance);
        NormalizeEquippedSlots(Warehouse, visited);
        foreach (var mercenary in _state.Mercenaries)
        {
            NormalizeEquippedSlots(mercenary, visited);
        }
    }

    /// <summary>Higher tier, then higher level, then higher template level; among equals a starter item yields.</summary>
    internal bool IsPreferredEquippedItem(EquipmentInstanceState? candidate, EquipmentInstanceState? current)
    {
        if (candidate == null)
        {
            return false;
        }

        if (current == null)
        {
            return true;
        }

        var tier = EquipmentBalance.GetRarityTier(candidate.Rarity).CompareTo(EquipmentBalance.GetRarityTier(current.Rarity));
        if (tier != 0)
        {
            return tier > 0;
        }

        var level = Math.Max(1, candidate.Level).CompareTo(Math.Max(1, current.Level));
        if (level != 0)
        {
            return level > 0;
        }

        var required = RequiredLevel(candidate).CompareTo(RequiredLevel(current));
        if (required != 0)
        {
            return required > 0;
        }

        return IsStarterEquipment(current) && !IsStarterEquipment(candidate);
    }

    public static bool IsStarterEquipment(EquipmentInstanceState? item) =>
        item != null && item.InstanceId is StarterWeaponId or StarterArmorId or StarterNecklaceId;

    private void NormalizeEquippedSlots(MercenaryState? mercenary, HashSet<MercenaryState> visited)
    {
        if (mercenary == null || !visited.Add(mercenary))
        {
            return;
        }

        var chosen = new EquipmentInstanceState?[10];
        foreach (var item in mercenary.Equipment)
        {
            if (item == null || !item.IsEquipped)
            {
                continue;
            }

            item.Slot = ResolveEquipmentSlot(item);
            var s = (int)item.Slot;
            if (s < 0 || s >= chosen.Length)
            {
                continue;
            }

            if (chosen[s] == null || IsPreferredEquippedItem(item, chosen[s]))
            {
                chosen[s] = item;
            }
        }

        for (var i = mercenary.Equipment.Count - 1; i >= 0; i--)
        {
            var item = mercenary.Equipment[i];
            if (item == null || !item.IsEquipped)
            {
                continue;
            }

            var s = (int)item.Slot;
            if (s < 0 || s >= chosen.Length || !ReferenceEquals(chosen[s], item))
            {
                item.IsEquipped = false;
                MoveUnequippedItemToWarehouse(mercenary, item);
            }
        }
    }

    private int RequiredLevel(EquipmentInstanceState item) => TryGetConfig(item, out var config) ? config.RequiredLevel : 1;

    private bool TryGetConfig(EquipmentInstanceState item, [NotNullWhen(true)] out EquipmentConfig? config)
    {
        config = null;
        return !string.IsNullOrEmpty(item.ConfigId) && _database.Equipment.TryGetValue(item.ConfigId, out config) && config != null;
    }
}
