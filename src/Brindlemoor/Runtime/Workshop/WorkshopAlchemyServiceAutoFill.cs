/*
 * Builds the alchemy auto-fill by gathering candidates from three stores in the game state: the
 * mercenary's equipment list, the socket materials and the counted materials. Each pass asks the
 * service whether an item is eligible, applies a category filter, and records the item with its
 * gold value, rarity tier and level. The pooled candidates are then sorted once and the first ones
 * up to the limit become the result. Nothing here changes the state; the caller only receives a
 * list of selections. The service's own method is a thin entry that passes in its database and
 * state.
 */
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Inventory;

namespace Brindlemoor.Runtime.Workshop;

/// <summary>The auto-fill filter of the alchemy screen.</summary>
public enum WorkshopAlchemyFillCategory
{
    /// <summary>
    /// Matches every item in the three filters below; each other value accepts only its own group.
    /// </summary>
    All = -1,
    Equipment = 0,
    EnchantMaterial = 1,
    EngravingMaterial = 2,
    DecorationMaterial = 3,
    ForgingMaterial = 4,
    Accessory = 5,
    BrewingMaterial = 6,
    AbyssMaterial = 7,
}

/// <summary>One auto-fill candidate with the keys it is sorted by.</summary>
public readonly record struct WorkshopAlchemyAutoFillCandidate(
    WorkshopAlchemySelection Selection,
    long GoldValue,
    int RarityTier,
    int Level);

/// <summary>
/// Fills the alchemy slots with the least valuable eligible items: unsocketed warehouse equipment,
/// socket materials and single units of counted materials, cheapest first.
/// </summary>
public static class WorkshopAlchemyAutoFill
{
    public static List<WorkshopAlchemySelection> Build(
        WorkshopAlchemyService service,
        GameDatabase database,
        GameState state,
        int maximumCount,
        WorkshopAlchemyFillCategory category)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        // A negative request becomes 0 and yields an empty list; a request above the service's
        // maximum is cut to it.
        var limit = Math.Clamp(maximumCount, 0, WorkshopAlchemyService.MaximumInputCount);
        var candidates = new List<WorkshopAlchemyAutoFillCandidate>();

        foreach (var item in state.StarterMercenary.Equipment)
        {
            // Equipment with installed materials is skipped even when the service would accept it.
            if (item == null || !service.CanAlchemyEquipment(item) || WorkshopAlchemyService.HasInstalledMaterials(item)
                || !MatchesEquipment(category, item.Slot))
            {
                continue;
            }

            // Level is at least 1 here and 0 for both material kinds, so at equal gold value and
            // tier a material is picked before equipment.
            candidates.Add(new WorkshopAlchemyAutoFillCandidate(
                new WorkshopAlchemySelection(WorkshopAlchemyItemKind.Equipment, item.InstanceId),
                WorkshopAlchemyService.GetEquipmentGoldValue(item),
                EquipmentBalance.GetRarityTier(item.Rarity),
                Math.Max(1, item.Level)));
        }

        foreach (var material in state.EquipmentMaterials)
        {
            if (material == null || !service.CanAlchemyEquipmentMaterial(material) || !MatchesSocketMaterial(category, material.Type))
            {
                continue;
            }

            candidates.Add(new WorkshopAlchemyAutoFillCandidate(
                new WorkshopAlchemySelection(WorkshopAlchemyItemKind.EquipmentMaterial, material.InstanceId),
                WorkshopAlchemyService.GetEquipmentMaterialGoldValue(material),
                EquipmentBalance.GetRarityTier(material.Quality),
                0));
        }

        foreach (var (materialId, _) in state.Materials)
        {
            // The config supplies the category and quality used below, so an id missing from the
            // database is skipped.
            if (!service.CanAlchemyInventoryMaterial(materialId) || !database.Materials.TryGetValue(materialId, out var config)
                || !MatchesInventoryMaterial(category, config.Category))
            {
                continue;
            }

            // Single units, so the cheapest can fill the slots one by one.
            var units = Math.Min(InventoryService.GetCount(state.Materials, materialId), limit);
            // Looked up once per id, because all units of a material share the same sort keys.
            var value = service.GetInventoryMaterialGoldValue(materialId);
            var tier = EquipmentBalance.GetRarityTier(config.Quality);
            // Capping at the limit keeps a large stack from flooding the list: with 500 owned and
            // a limit of 10, only 10 candidates are added. A count of zero adds none.
            for (var i = 0; i < units; i++)
            {
                candidates.Add(new WorkshopAlchemyAutoFillCandidate(
                    new WorkshopAlchemySelection(WorkshopAlchemyItemKind.InventoryMaterial, materialId, 1),
                    value,
                    tier,
                    0));
            }
        }

        // List.Sort is not stable, so the comparer must settle ties itself; units of one counted
        // material still compare equal, but they are interchangeable.
        candidates.Sort(CompareCandidates);
        var selections = new List<WorkshopAlchemySelection>(Math.Min(limit, candidates.Count));
        for (var i = 0; i < candidates.Count && selections.Count < limit; i++)
        {
            selections.Add(candidates[i].Selection);
        }

        return selections;
    }

    /// <summary>Gold value, then rarity tier, then level, then kind, then item id: cheapest first.</summary>
    public static int CompareCandidates(WorkshopAlchemyAutoFillCandidate left, WorkshopAlchemyAutoFillCandidate right)
    {
        // Later keys matter only on a tie: value 50 at tier 3 comes before value 60 at tier 1.
        var result = left.GoldValue.CompareTo(right.GoldValue);
        if (result == 0)
        {
            result = left.RarityTier.CompareTo(right.RarityTier);
        }

        if (result == 0)
        {
            result = left.Level.CompareTo(right.Level);
        }

        if (result == 0)
        {
            // Kinds rank by their numeric enum value, so renumbering them would change which item
            // wins a tie.
            result = ((int)left.Selection.Kind).CompareTo((int)right.Selection.Kind);
        }

        // Ordinal comparison keeps the order independent of the player's culture.
        return result != 0 ? result : string.CompareOrdinal(left.Selection.ItemId, right.Selection.ItemId);
    }

    private static bool MatchesEquipment(WorkshopAlchemyFillCategory category, EquipmentSlot slot)
    {
        // These four slots count only as Accessory; any other slot counts as Equipment.
        var accessory = slot is EquipmentSlot.Necklace or EquipmentSlot.Ring or EquipmentSlot.Earrings or EquipmentSlot.Bracer;
        return category == WorkshopAlchemyFillCategory.All
            || (accessory ? category == WorkshopAlchemyFillCategory.Accessory : category == WorkshopAlchemyFillCategory.Equipment);
    }

    /// <summary>
    /// The switch binds tighter than ==, so the type is first mapped to a category and then
    /// compared. Types other than Enchant and Engraving fall under DecorationMaterial.
    /// </summary>
    private static bool MatchesSocketMaterial(WorkshopAlchemyFillCategory category, EquipmentMaterialType type) =>
        category == WorkshopAlchemyFillCategory.All || category == type switch
        {
            EquipmentMaterialType.Enchant => WorkshopAlchemyFillCategory.EnchantMaterial,
            EquipmentMaterialType.Engraving => WorkshopAlchemyFillCategory.EngravingMaterial,
            _ => WorkshopAlchemyFillCategory.DecorationMaterial,
        };

    /// <summary>
    /// ForgingMaterial is the fallback, so a new material category appears under it until it gets
    /// its own arm.
    /// </summary>
    private static bool MatchesInventoryMaterial(WorkshopAlchemyFillCategory category, MaterialCategory materialCategory) =>
        category == WorkshopAlchemyFillCategory.All || category == materialCategory switch
        {
            MaterialCategory.Brewing => WorkshopAlchemyFillCategory.BrewingMaterial,
            MaterialCategory.AbyssCrafting => WorkshopAlchemyFillCategory.AbyssMaterial,
            _ => WorkshopAlchemyFillCategory.ForgingMaterial,
        };
}

public sealed partial class WorkshopAlchemyService
{
    /// <summary>The alchemy screen's one-tap fill: the cheapest eligible items, at most <paramref name="maximumCount"/>.</summary>
    public List<WorkshopAlchemySelection> BuildAutoFillSelection(int maximumCount, WorkshopAlchemyFillCategory category) =>
        WorkshopAlchemyAutoFill.Build(this, _database, _state, maximumCount, category);
}
