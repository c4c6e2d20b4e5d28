/*
 * Turns nine inputs picked by id into one output of the same kind, for warehouse equipment,
 * stacked crafting materials and individually held socket materials. Each of the three paths
 * validates all nine ids, rolls the output rarity, finds a template or definition for it, and only
 * then swaps inputs for output, runs automatic alchemy and awards experience. That order is what
 * keeps a refusal from costing the player anything; the crafting material path can still fail
 * after paying, so it puts its costs back. The craft and gem exchange services reuse the
 * restoring, collecting and replacing helpers, so a change to those reaches them too.
 */
using System.Diagnostics.CodeAnalysis;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Loot;

namespace Brindlemoor.Runtime.Workshop;

/// <summary>What one synthesis made and paid.</summary>
public sealed class WorkshopSynthesisResult
{
    /// <summary>Coins automatic alchemy paid for the new item; 0 when it was kept.</summary>
    public long AutoAlchemyCoins { get; init; }

    /// <summary>
    /// Set by equipment synthesis alone, and still set when automatic alchemy paid coins for the
    /// item, so a non-null value does not prove the item is in the warehouse.
    /// </summary>
    public EquipmentInstanceState? Equipment { get; init; }

    public WorkshopCraftMaterialDefinition? CraftingMaterial { get; init; }

    public EquipmentMaterialInstanceState? EquipmentMaterial { get; init; }

    /// <summary>
    /// The amount AddWorkshopExperience returned, not the base amount calculated from level and
    /// rarity.
    /// </summary>
    public int AwardedExperience { get; init; }
}

/// <summary>
/// Nine workshop inputs of one rarity become one item of the same kind whose rarity keeps or rises.
/// Created by the workshop screen per action; it saves after a success. A refusal changes nothing.
/// </summary>
public sealed class WorkshopSynthesisService
{
    /// <summary>
    /// The gem exchange takes its own input count from this constant, so changing it changes both
    /// features.
    /// </summary>
    public const int RequiredInputCount = 9;
    public const string EquipmentIdPrefix = "synthesis_";
    public const string MaterialIdPrefix = "material_synthesis_";

    /// <summary>
    /// May be null; every operation then refuses or does nothing instead of throwing.
    /// </summary>
    private readonly BrindlemoorGame? _game;

    internal WorkshopSynthesisService(BrindlemoorGame? game)
    {
        _game = game;
    }

    /// <summary>
    /// Counts entries only: nine nulls or nine copies of one id pass here, and the callers reject
    /// those while looking the ids up.
    /// </summary>
    public static bool HasRequiredInputCount([NotNullWhen(true)] IReadOnlyList<string?>? inputIds) =>
        inputIds != null && inputIds.Count == RequiredInputCount;

    /// <summary>
    /// Only the lower bound is a condition of entry. An item above the range is accepted, and
    /// equipment synthesis caps its level when the output level is drawn.
    /// </summary>
    public static bool IsInputLevelEligible(int level, int minimumLevel) => level >= minimumLevel;

    public static bool IsAccessory(EquipmentSlot slot) =>
        slot is EquipmentSlot.Necklace or EquipmentSlot.Ring or EquipmentSlot.Earrings or EquipmentSlot.Bracer;

    /// <summary>Nine warehouse items of one rarity (and all accessories or none) make one item of the first one's slot.</summary>
    internal bool TrySynthesizeEquipment(
        IReadOnlyList<string?>? inputIds,
        int minimumLevel,
        int maximumLevel,
        [NotNullWhen(true)] out WorkshopSynthesisResult? result)
    {
        result = null;
        if (_game == null || !HasRequiredInputCount(inputIds))
        {
            return false;
        }

        var state = _game.State;
        var warehouse = state.StarterMercenary;
        if (warehouse == null)
        {
            return false;
        }

        var inputs = new List<EquipmentInstanceState>(RequiredInputCount);
        foreach (var id in inputIds)
        {
            var item = EquipmentService.FindInstance(warehouse, id);
            // An id listed twice finds the same instance twice; without the duplicate test one
            // item would count as two inputs but leave the warehouse once.
            if (item == null || inputs.Exists(i => string.Equals(i.InstanceId, id, StringComparison.Ordinal))
                || item.IsEquipped || item.IsLocked || EquipmentRerollService.IsPending(item)
                || AbyssForgeCatalog.IsEquipment(item.ConfigId))
            {
                return false;
            }

            inputs.Add(item);
        }

        var first = inputs[0];
        // Slots need not match beyond this split: a ring goes with a necklace and a helmet with
        // boots, but a ring never goes with a helmet.
        var accessory = IsAccessory(first.Slot);
        foreach (var item in inputs)
        {
            if (!IsInputLevelEligible(item.Level, minimumLevel) || item.Rarity != first.Rarity || IsAccessory(item.Slot) != accessory)
            {
                return false;
            }
        }

        var database = _game.Database;
        var random = _game.Random;
        // For a tier 6 input, rolls 0 to 3499 keep the rarity, 3500 to 9699 raise it one tier and
        // 9700 to 9999 raise it two.
        var rarity = WorkshopSynthesisQualityRules.RollOutputRarity(first.Rarity, random);
        // One input, drawn at random, supplies the output level. With inputs of levels 20 and 40
        // and a maximum of 30, the value passed on to find the nearest equipment level is 20 or
        // 30.
        var drawn = inputs[Math.Clamp(random.Range(0, inputs.Count), 0, inputs.Count - 1)];
        var level = EquipmentBalance.GetNearestEquipmentLevel(Math.Min(drawn.Level, maximumLevel));
        // The first input's configuration steers the template search, so the order of the ids
        // matters to the result.
        if (string.IsNullOrEmpty(first.ConfigId) || !database.Equipment.TryGetValue(first.ConfigId, out var firstConfig) || firstConfig == null)
        {
            return false;
        }

        // Last point of refusal: up to here the inputs have only been read, so returning leaves
        // the warehouse as it was.
        var template = LanternfellEquipmentBalance.FindSynthesisTemplate(database, firstConfig, level, rarity);
        if (template == null)
        {
            return false;
        }

        // A template for every class rolls the affixes of whoever owns the warehouse.
        var created = _game.Loot.CreateEquipmentFromTemplate(
            EquipmentIdPrefix,
            template,
            template.RequiredLevel,
            rarity,
            TreasureLootService.ResolveEquipmentAffixClassId(template, warehouse.ClassId),
            TreasureChestType.Common);

        // Nine items leave and one enters, so the warehouse ends up smaller and the new item is
        // added without a capacity check.
        foreach (var item in inputs)
        {
            warehouse.Equipment.Remove(item);
        }

        warehouse.Equipment.Add(created);
        var coins = AutoAlchemy.Process(database, state, created, null, null, 0);
        // Experience is awarded whether or not alchemy took the item. A level 20 item of rarity
        // tier 3 gives a base of 20 × 3 + 4 × 20 + 30 = 170.
        var experience = _game.AddWorkshopExperience(
            WorkshopProgressionService.CalculateSynthesisExperience(created.Level, created.Rarity));
        result = new WorkshopSynthesisResult { AutoAlchemyCoins = coins, Equipment = created, AwardedExperience = experience };
        return true;
    }

    /// <summary>Nine units of crafting materials of one quality (an id may repeat) make one crafting material.</summary>
    internal bool TrySynthesizeCraftingMaterials(
        IReadOnlyList<string?>? inputIds,
        int synthesisLevel,
        [NotNullWhen(true)] out WorkshopSynthesisResult? result)
    {
        result = null;
        if (_game == null || !HasRequiredInputCount(inputIds))
        {
            return false;
        }

        var database = _game.Database;
        var costs = new List<ResourceAmount>();
        MaterialConfig? first = null;
        foreach (var id in inputIds)
        {
            if (string.IsNullOrEmpty(id) || !database.Materials.TryGetValue(id, out var config) || config == null
                || config.Category != MaterialCategory.EquipmentCrafting
                || (first != null && config.Quality != first.Quality))
            {
                return false;
            }

            first ??= config;
            // Repeated ids merge into one cost, so the stock is checked against the full amount.
            // Five of one id and four of another become two costs of 5 and 4.
            var index = costs.FindIndex(c => string.Equals(c.Id, id, StringComparison.Ordinal));
            if (index < 0)
            {
                costs.Add(new ResourceAmount(id, 1));
            }
            else
            {
                costs[index] = new ResourceAmount(id, costs[index].Amount + 1);
            }
        }

        var inventory = _game.Inventory;
        // Nine ids have passed the loop, so first is set by now; the real condition is that the
        // inventory holds the merged amounts.
        if (first == null || !inventory.CanAfford(costs))
        {
            return false;
        }

        var random = _game.Random;
        // The rolled quality is passed through the catalog's resolver, and the resolved value, not
        // the raw roll, decides both the material drawn and the experience.
        var quality = WorkshopCraftMaterialCatalog.ResolveAvailableSynthesisQuality(
            WorkshopSynthesisQualityRules.RollOutputRarity(first.Quality, random));
        var definition = WorkshopCraftMaterialCatalog.GetRandomDefinition(quality, random);
        // The null test comes first so that a missing definition refuses before any material is
        // consumed.
        if (definition == null || !inventory.ConsumeMaterials(costs))
        {
            return false;
        }

        // The costs are already spent here, so a result below 1, meaning the new unit was not
        // stored, has to be undone by hand.
        if (inventory.AddMaterial(definition.InventoryId, 1) < 1)
        {
            RestoreMaterials(costs);
            return false;
        }

        var coins = AutoAlchemy.Process(database, _game.State, null, null, definition.InventoryId, 1);
        // The level comes from the caller because stacked materials carry none; the formula clamps
        // it to 1 to 100.
        var experience = _game.AddWorkshopExperience(WorkshopProgressionService.CalculateSynthesisExperience(synthesisLevel, quality));
        result = new WorkshopSynthesisResult { AutoAlchemyCoins = coins, CraftingMaterial = definition, AwardedExperience = experience };
        return true;
    }

    /// <summary>Nine socket materials of one type and quality make one socket material of that type.</summary>
    internal bool TrySynthesizeEquipmentMaterials(
        IReadOnlyList<string?>? inputIds,
        int synthesisLevel,
        [NotNullWhen(true)] out WorkshopSynthesisResult? result)
    {
        result = null;
        if (_game == null || !TryCollectSocketMaterials(_game, inputIds, out var inputs))
        {
            return false;
        }

        var first = inputs[0];
        var random = _game.Random;
        var quality = WorkshopSynthesisQualityRules.RollOutputRarity(first.Quality, random);
        // Type is carried over from the inputs and only the quality is rolled. No definition for
        // the pair means a refusal with all nine materials still in place.
        var definition = EquipmentMaterialCatalog.GetRandomDefinition(first.Type, quality, random);
        if (definition == null)
        {
            return false;
        }

        var created = new EquipmentMaterialInstanceState
        {
            InstanceId = MaterialIdPrefix + Guid.NewGuid().ToString("N"),
            ConfigId = definition.ConfigId,
            DisplayName = EquipmentMaterialCatalog.GetDisplayName(definition.ConfigId, quality),
            Type = first.Type,
            Quality = quality,
        };
        // The swap precedes alchemy, so the new material is already in the state when Process
        // receives it.
        ReplaceSocketMaterials(_game.State, inputs, created);
        var coins = AutoAlchemy.Process(_game.Database, _game.State, null, created, null, 0);
        var experience = _game.AddWorkshopExperience(WorkshopProgressionService.CalculateSynthesisExperience(synthesisLevel, quality));
        result = new WorkshopSynthesisResult { AutoAlchemyCoins = coins, EquipmentMaterial = created, AwardedExperience = experience };
        return true;
    }

    /// <summary>
    /// Puts costs just taken back into the inventory. They were held a moment ago, so they go straight
    /// back into the table: the warehouse limit must not eat the player's own materials.
    /// </summary>
    internal void RestoreMaterials(IReadOnlyList<ResourceAmount>? costs)
    {
        if (_game == null || costs == null)
        {
            return;
        }

        foreach (var cost in costs)
        {
            if (cost != null)
            {
                // Writes to the state's material table directly instead of calling AddMaterial,
                // whose result can fall short of the amount asked for.
                Inventory.InventoryService.Add(_game.State.Materials, cost.Id, cost.Amount);
            }
        }
    }

    /// <summary>Nine distinct, non-empty ids of warehouse socket materials that share the first one's type and quality.</summary>
    internal static bool TryCollectSocketMaterials(
        BrindlemoorGame game,
        IReadOnlyList<string?>? inputIds,
        [NotNullWhen(true)] out List<EquipmentMaterialInstanceState>? inputs)
    {
        inputs = null;
        if (!HasRequiredInputCount(inputIds))
        {
            return false;
        }

        var found = new List<EquipmentMaterialInstanceState>(RequiredInputCount);
        foreach (var id in inputIds)
        {
            var material = game.Equipment.FindMaterial(id);
            // The first material sets the type and quality for the rest, hence the count test
            // before found[0] is read.
            if (material == null || found.Exists(m => string.Equals(m.InstanceId, id, StringComparison.Ordinal))
                || (found.Count > 0 && (material.Type != found[0].Type || material.Quality != found[0].Quality)))
            {
                return false;
            }

            found.Add(material);
        }

        // Assigned only once all nine have passed, so a refusal leaves the out value null and
        // never exposes a partial list.
        inputs = found;
        return true;
    }

    /// <summary>
    /// Does no checking of its own: it relies on inputs being the instances
    /// TryCollectSocketMaterials returned for this same state.
    /// </summary>
    internal static void ReplaceSocketMaterials(GameState state, List<EquipmentMaterialInstanceState> inputs, EquipmentMaterialInstanceState created)
    {
        foreach (var material in inputs)
        {
            state.EquipmentMaterials.Remove(material);
        }

        state.EquipmentMaterials.Add(created);
    }
}
