/*
 * Builds the warehouse models over a real new game and gives tests short helpers to fill its
 * state. The models receive delegates instead of values, so a test may change Mode or Workshop
 * after construction and the next call sees it. The helpers write straight into the game's state
 * and database, bypassing the game's own store and add operations.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Warehouse;
using Mode = Brindlemoor.UI.Shell.MainGameView.WarehouseSelectionMode;

namespace Brindlemoor.UI.Tests.Warehouse;

/// <summary>A fresh game with an empty warehouse, the warehouse models over it and a switchable picker mode.</summary>
internal sealed class WarehouseFixture
{
    public WarehouseFixture()
    {
        Game = BrindlemoorGame.CreateNew(StarterContent.Database, null);
        // The starter belongings are cleared so that a test lists just what it adds. A test that
        // needs worn gear calls EnsureInitialMercenaryUnlocked afterwards.
        Game.State.EquipmentMaterials.Clear();
        Game.State.StarterMercenary.Equipment.Clear();
        Game.State.Materials.Clear();

        Game.State.WarehouseItemSlots.Clear();
        // The picker is built before the item model and the character model before the detail
        // model, because each later one takes the earlier as an argument.
        Picker = new WarehousePickerModel(() => Game, () => Mode, () => Workshop);
        Items = new WarehouseItemModel(() => Game, Picker);
        Character = new WarehouseCharacterModel(() => Game);
        Detail = new EquipmentDetailModel(() => Game, Character);
    }

    public BrindlemoorGame Game { get; }

    public Mode Mode { get; set; }

    public IWorkshopItemPicker? Workshop { get; set; }

    public WarehousePickerModel Picker { get; }

    public WarehouseItemModel Items { get; }

    public WarehouseCharacterModel Character { get; }

    public EquipmentDetailModel Detail { get; }

    public StateList<string> Slots => Game.State.WarehouseItemSlots;

    public void Material(string id, MaterialCategory category, EquipmentRarity quality = EquipmentRarity.Common)
    {
        // Assigning through the indexer replaces a config already held under this id, where Add
        // would throw.
        Game.Database.Materials[id] = new MaterialConfig { Id = id, DisplayName = id, Category = category, Quality = quality };
    }

    public void Own(string id, int amount) => Game.State.Materials[id] = amount;

    /// <summary>
    /// The item joins the starter mercenary's equipment list whether it is worn or not; IsEquipped
    /// alone marks the difference, and the default false makes it a stored item.
    /// </summary>
    public EquipmentInstanceState Equipment(string id, string configId = "warrior_main_l005_common", EquipmentRarity rarity = EquipmentRarity.Common,
        int level = 5, bool equipped = false)
    {
        var item = new EquipmentInstanceState { InstanceId = id, ConfigId = configId, Rarity = rarity, Level = level, IsEquipped = equipped };
        Game.State.StarterMercenary.Equipment.Add(item);
        return item;
    }

    public EquipmentMaterialInstanceState Socket(string id, EquipmentMaterialType type, EquipmentRarity quality = EquipmentRarity.Common)
    {
        var material = new EquipmentMaterialInstanceState { InstanceId = id, ConfigId = "x", DisplayName = id, Type = type, Quality = quality };
        Game.State.EquipmentMaterials.Add(material);
        return material;
    }

    public string[] Keys() => Items.GetWarehouseItemsForView(true).Select(WarehouseRules.GetWarehouseItemSlotKey).ToArray();
}
