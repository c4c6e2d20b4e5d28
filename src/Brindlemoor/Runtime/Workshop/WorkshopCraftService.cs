using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Loot;

namespace Brindlemoor.Runtime.Workshop;

/// <summary>How a craft ended.</summary>
public enum WorkshopCraftOutcome
{
    Crafted,
    MaterialsShort,
    NoTemplate,
    WarehouseFull,
}

/// <summary>What one craft did; the new item only when it was stored.</summary>
public readonly record struct WorkshopCraftResult(WorkshopCraftOutcome Outcome, EquipmentInstanceState? Item);

/// <summary>
/// Craft: one piece of equipment of a category from one of each material of the range's recipe.
/// The level is drawn from the range, then the rarity, then a loot template of that level, rarity,
/// category and the starter's class; its affixes follow the starter's class. Nothing is spent when
/// no template fits, and a full warehouse gets the materials back whole.
/// </summary>
public sealed class WorkshopCraftService
{
    public const string EquipmentIdPrefix = "workshop_";

    /// <summary>Main weapon, off weapon, helmet, armor, gloves, boots, and the accessories.</summary>
    public const int CategoryCount = 7;

    private readonly BrindlemoorGame _game;

    internal WorkshopCraftService(BrindlemoorGame game)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
    }

    public static WorkshopCraftPart GetPart(int categoryIndex) => categoryIndex switch
    {
        0 => WorkshopCraftPart.MainWeapon,
        1 => WorkshopCraftPart.OffWeapon,
        2 or 3 or 4 or 5 => WorkshopCraftPart.Armor,
        _ => WorkshopCraftPart.Accessory,
    };

    /// <summary>Any index outside 0 to 5 is the accessory category.</summary>
    public static bool MatchesCategory(EquipmentSlot slot, int categoryIndex) => categoryIndex switch
    {
        0 => slot == EquipmentSlot.MainWeapon,
        1 => slot == EquipmentSlot.OffWeapon,
        2 => slot == EquipmentSlot.Helmet,
        3 => slot == EquipmentSlot.Armor,
        4 => slot == EquipmentSlot.Gloves,
        5 => slot == EquipmentSlot.Boots,
        _ => WorkshopSynthesisService.IsAccessory(slot),
    };

    /// <summary>The category's recipe for the range, up to three entries; entries may be absent.</summary>
    public static WorkshopCraftMaterialDefinition?[] GetRecipe(int categoryIndex, int rangeIndex) =>
        WorkshopCraftMaterialCatalog.GetRecipe(GetPart(categoryIndex), rangeIndex);

    /// <summary>One of each present recipe entry.</summary>
    public static List<ResourceAmount> GetCosts(int categoryIndex, int rangeIndex) =>
        GetRecipe(categoryIndex, rangeIndex).Where(e => e is not null).Select(e => new ResourceAmount { Id = e!.InventoryId, Amount = 1 }).ToList();

    internal WorkshopCraftResult Craft(int categoryIndex, int rangeIndex)
    {
        var costs = GetCosts(categoryIndex, rangeIndex);
        if (costs.Count == 0 || !_game.Inventory.CanAfford(costs))
        {
            return new WorkshopCraftResult(WorkshopCraftOutcome.MaterialsShort, null);
        }

        if (CreateEquipment(categoryIndex, WorkshopLevelRange.At(rangeIndex)) is not { } item)
        {
            return new WorkshopCraftResult(WorkshopCraftOutcome.NoTemplate, null);
        }

        if (!_game.Inventory.ConsumeMaterials(costs))
        {
            return new WorkshopCraftResult(WorkshopCraftOutcome.MaterialsShort, null);
        }

        if (!_game.TryStoreEquipment(item))
        {
            // The player's own materials come back whole, past the limit that would cut a drop.
            new WorkshopSynthesisService(_game).RestoreMaterials(costs);
            return new WorkshopCraftResult(WorkshopCraftOutcome.WarehouseFull, null);
        }

        return new WorkshopCraftResult(WorkshopCraftOutcome.Crafted, item);
    }

    /// <summary>The crafted piece, not yet stored; none when no template fits the draws.</summary>
    internal EquipmentInstanceState? CreateEquipment(int categoryIndex, WorkshopLevelRange range)
    {
        var random = _game.Random;
        var level = EquipmentBalance.GetNearestEquipmentLevel(random.Range(range.Minimum, range.Maximum + 1));
        var rarity = TreasureLootService.RollCraftedEquipmentRarity(level, random);
        var classId = _game.State.StarterMercenary.ClassId;
        var candidates = _game.Database.Equipment.Values.Where(c =>
            c.IsLootTemplate && c.RequiredLevel == level && c.Rarity == rarity
            && (string.IsNullOrEmpty(c.RequiredClassId) || c.RequiredClassId == EquipmentConfig.AllClasses || c.RequiredClassId == classId)
            && MatchesCategory(c.Slot, categoryIndex)).ToArray();
        if (candidates.Length == 0)
        {
            return null;
        }

        var template = candidates[random.Range(0, candidates.Length)];
        return _game.Loot.CreateEquipmentFromTemplate(EquipmentIdPrefix, template, template.RequiredLevel, template.Rarity, classId, TreasureChestType.Common);
    }
}
