using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Warehouse;

namespace Brindlemoor.Runtime.Game;

/// <summary>Equipment, sockets, chests and the warehouse. Nothing here saves except a granted chest.</summary>
public sealed partial class BrindlemoorGame
{
    public bool EquipItem(string? instanceId) => Equipment.TryEquip(State.StarterMercenary, instanceId);

    public bool EquipItem(string? mercenaryId, string? instanceId) => Equipment.TryEquip(Roster.FindById(mercenaryId), instanceId);

    public bool UnequipSlot(EquipmentSlot slot) => Equipment.TryUnequip(State.StarterMercenary, slot);

    public bool UnequipSlot(string? mercenaryId, EquipmentSlot slot) => Equipment.TryUnequip(Roster.FindById(mercenaryId), slot);

    /// <summary>Sets a socket material into an item, wherever the item is kept.</summary>
    public bool ApplyEquipmentMaterial(string? equipmentInstanceId, string? materialInstanceId)
    {
        Equipment.FindOwnedInstance(equipmentInstanceId, out var owner);
        return owner != null && Equipment.TryApplyMaterial(owner, equipmentInstanceId, materialInstanceId);
    }

    public bool ApplyEquipmentMaterial(string? mercenaryId, string? equipmentInstanceId, string? materialInstanceId) =>
        Equipment.TryApplyMaterial(Roster.FindById(mercenaryId), equipmentInstanceId, materialInstanceId);

    public bool RemoveEquipmentMaterial(
        string? equipmentInstanceId,
        EquipmentMaterialType type,
        int modifierIndex,
        out EquipmentMaterialInstanceState? returnedMaterial)
    {
        Equipment.FindOwnedInstance(equipmentInstanceId, out var owner);
        if (owner == null)
        {
            returnedMaterial = null;
            return false;
        }

        return Equipment.TryRemoveMaterial(owner, equipmentInstanceId, type, modifierIndex, out returnedMaterial);
    }

    /// <summary>A locked item is never consumed by alchemy, synthesis or enhancement.</summary>
    public bool SetEquipmentLocked(string? instanceId, bool locked) => Equipment.TrySetLocked(instanceId, locked);

    /// <summary>Switches a chest type's automatic opening on or off.</summary>
    public bool ToggleChestAutoOpen(TreasureChestType type) => Loot.ToggleAutoOpen(type);

    /// <summary>Holds a stored chest for the main screen while its opening plays, so automatic opening leaves it alone.</summary>
    public bool TryReserveChestForManualOpen(string? chestInstanceId) => Loot.TryReserveChestForManualOpen(chestInstanceId);

    /// <summary>Lets automatic opening have the chest again.</summary>
    public void ReleaseChestManualOpenReservation(string? chestInstanceId) => Loot.ReleaseChestManualOpenReservation(chestInstanceId);

    /// <summary>Whether a chest stayed closed because the warehouse was full since the last call.</summary>
    public bool TryConsumeWarehouseFullOpenNotice() => Loot.TryConsumeWarehouseFullOpenNotice();

    /// <summary>The oldest opening's reward the screen has not yet shown.</summary>
    public bool TryDequeueOpenReward(out TreasureChestRewardNotice notice) => Loot.TryDequeueOpenReward(out notice);

    /// <summary>Opens a stored chest for the starter's class; the chest hooks save around the grant.</summary>
    public bool OpenTreasureChest(string? chestInstanceId, out string summary) =>
        Loot.TryOpenChest(chestInstanceId, State.StarterMercenary.ClassId, out summary);

    public int GetWarehousePageCount() => WarehouseCapacity.GetPageCount(Database, State);

    public int GetWarehouseSlotCapacity() => WarehouseCapacity.GetSlotCapacity(Database, State);

    public int GetWarehouseOccupiedSlotCount() => WarehouseCapacity.GetOccupiedSlotCount(Database, State);

    public int GetWarehouseRemainingSlotCount() => WarehouseCapacity.GetRemainingSlotCount(Database, State);

    public bool IsWarehouseFull() => WarehouseCapacity.IsFull(Database, State);

    /// <summary>Puts a new unworn item at the end of the warehouse; the caller tells the player when it is full.</summary>
    internal bool TryStoreEquipment(EquipmentInstanceState? equipment) => Equipment.TryStoreEquipment(equipment);

    /// <summary>Puts a new socket material into the warehouse; refused when it is already there or the warehouse is full.</summary>
    internal bool TryStoreEquipmentMaterial(EquipmentMaterialInstanceState? material)
    {
        if (material == null || IsWarehouseFull())
        {
            return false;
        }

        foreach (var stored in State.EquipmentMaterials)
        {
            if (ReferenceEquals(stored, material)
                || (stored != null && !string.IsNullOrEmpty(material.InstanceId)
                    && string.Equals(stored.InstanceId, material.InstanceId, StringComparison.Ordinal)))
            {
                return false;
            }
        }

        State.EquipmentMaterials.Add(material);
        return true;
    }

    /// <summary>
    /// Empties the warehouse, keeping what the starter wears, drinks and stored chests; returns the
    /// units removed. The sample necklace is never granted again afterwards.
    /// </summary>
    public int ClearWarehouse()
    {
        long removed = State.EquipmentMaterials.Count;
        State.EquipmentMaterials.Clear();

        foreach (var count in State.Materials.Values)
        {
            removed += Math.Max(0, count);
        }

        State.Materials.Clear();

        var items = State.StarterMercenary.Equipment;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (items[i] == null || !items[i].IsEquipped)
            {
                items.RemoveAt(i);
                removed++;
            }
        }

        State.WarehouseItemSlots.Clear();
        SetMarker(StarterBackpackSampleMarker);
        return (int)Math.Min(removed, int.MaxValue);
    }
}
