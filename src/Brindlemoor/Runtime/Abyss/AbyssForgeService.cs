/*
 * Turns abyss materials into one stored set piece. GetBlockReason tests the unlock, the recipe,
 * the materials and the warehouse space in that order, and TryForge repeats it before doing
 * anything, so callers need not check first. Ids and costs come from AbyssForgeCatalog, whose
 * Register must already have added the pieces to the database. Payment comes before storing,
 * because it can free the slot the piece needs, and so a refused store has to be refunded.
 */
using System.Diagnostics.CodeAnalysis;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Inventory;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Warehouse;

namespace Brindlemoor.Runtime.Abyss;

/// <summary>
/// Forges one abyss set piece from abyss materials. Holds no state and does not save: the
/// workshop screen saves after a successful forge.
/// </summary>
public sealed class AbyssForgeService
{
    public const string LockedMessage = "拥有一名100级角色后解锁";
    public const string RecipeMissingMessage = "锻造配方尚未就绪";
    public const string MaterialsShortMessage = "深渊锻造材料不足";
    public const string ItemIdPrefix = "abyss_forge_";

    private readonly GameDatabase _database;
    private readonly GameState _state;
    private readonly InventoryService _inventory;
    private readonly TreasureLootService _loot;
    private readonly EquipmentService _equipment;

    internal AbyssForgeService(GameDatabase database, GameState state, InventoryService inventory, TreasureLootService loot, EquipmentService equipment)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(loot);
        ArgumentNullException.ThrowIfNull(equipment);
        _database = database;
        _state = state;
        _inventory = inventory;
        _loot = loot;
        _equipment = equipment;
    }

    /// <summary>Why a piece cannot be forged now; none when it can.</summary>
    internal string? GetBlockReason(int set, int slot)
    {
        if (!AbyssForgeCatalog.IsUnlocked(_state))
        {
            return LockedMessage;
        }

        var id = AbyssForgeCatalog.GetId(set, slot);
        // Indexes outside the tables and pieces that were never registered give the same message.
        if (id == null || !_database.Equipment.ContainsKey(id))
        {
            return RecipeMissingMessage;
        }

        var costs = AbyssForgeCatalog.GetCosts(set);
        if (!_inventory.CanAfford(costs))
        {
            return MaterialsShortMessage;
        }

        // Paying may empty a stack and free the slot the new piece needs.
        var freed = 0;
        foreach (var cost in costs)
        {
            // Without a config there is no category to measure slots by, so this material counts
            // as freeing none.
            if (!_database.Materials.TryGetValue(cost.Id, out var config) || config == null)
            {
                continue;
            }

            var owned = _inventory.GetMaterial(cost.Id);
            freed += WarehouseCapacity.GetMaterialSlotCount(config.Category, owned, _state)
                - WarehouseCapacity.GetMaterialSlotCount(config.Category, owned - cost.Amount, _state);
        }

        var occupied = WarehouseCapacity.GetOccupiedSlotCount(_database, _state);
        var capacity = WarehouseCapacity.GetSlotCapacity(_database, _state);
        // The piece needs one slot after payment. With 50 of 50 slots taken, nothing freed gives
        // 50 < 51 and is refused; one freed slot gives 50 < 50 and passes.
        return capacity < occupied - freed + 1 ? WarehouseCapacity.FullMessage : null;
    }

    /// <summary>Rolls the piece's affixes, pays, and stores it; a refused store gives the materials back.</summary>
    internal bool TryForge(int set, int slot, [NotNullWhen(true)] out EquipmentInstanceState? item, out string message)
    {
        item = null;
        var reason = GetBlockReason(set, slot);
        if (reason != null)
        {
            message = reason;
            return false;
        }

        var config = _database.Equipment[AbyssForgeCatalog.GetId(set, slot)!];
        // The piece is made before payment but belongs to nobody until it is stored, so the early
        // returns below simply drop it.
        var forged = _loot.CreateEquipmentFromTemplate(
            ItemIdPrefix, config, AbyssForgeCatalog.RequiredLevel, EquipmentRarity.Infinite, _state.StarterMercenary.ClassId, TreasureChestType.Common);

        var costs = AbyssForgeCatalog.GetCosts(set);
        if (!_inventory.ConsumeMaterials(costs))
        {
            message = MaterialsShortMessage;
            return false;
        }

        if (!_equipment.TryStoreEquipment(forged))
        {
            foreach (var cost in costs)
            {
                // Adds the cost to what is left after payment: 120 crystals fall to 20 and return
                // to 120.
                _state.Materials[cost.Id] = _inventory.GetMaterial(cost.Id) + cost.Amount;
            }

            message = WarehouseCapacity.FullMessage;
            return false;
        }

        // Assigned only once the piece is stored, so a false result leaves the item null.
        item = forged;
        message = "锻造成功：" + forged.DisplayName + "（无限）";
        return true;
    }
}
