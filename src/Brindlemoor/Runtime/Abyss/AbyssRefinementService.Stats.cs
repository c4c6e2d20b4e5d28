using System.Runtime.CompilerServices;
using Brindlemoor.Runtime.Stats;

namespace Brindlemoor.Runtime.Abyss;

/// <summary>
/// Refinement steps and the stat formula of abyss items: a quarter of the way per step from the
/// item's own config toward the level-100 Void template of its slot, and base stats raised by the
/// enhancement multiplier plus 2.5 percent per step.
/// </summary>
public sealed partial class AbyssRefinementService
{
    public const int MaximumStep = 4;
    public const int CrystalCostPerStep = 300;
    public const int EssenceCostPerStep = 30;
    public const int CoreCostPerStep = 6;
    public const float BonusPerStep = 0.025f;

    // One cache per database, held weakly so it never keeps a database alive; only found templates are stored.
    private static readonly ConditionalWeakTable<GameDatabase, Dictionary<string, EquipmentConfig>> Templates = new();

    /// <summary>The saved step of an abyss set item clamped to 0..4; 0 for every other item.</summary>
    public static int Step(EquipmentInstanceState? item)
    {
        if (item == null || !AbyssForgeCatalog.IsEquipment(item.ConfigId))
        {
            return 0;
        }

        return Math.Clamp(item.AbyssRefinementStep, 0, MaximumStep);
    }

    /// <summary>The first non-merchant level-100 Void loot template of the config's slot for every class.</summary>
    public static EquipmentConfig? VoidTemplate(GameDatabase? database, EquipmentConfig? config)
    {
        if (database == null || config == null || !AbyssForgeCatalog.IsEquipment(config.Id))
        {
            return null;
        }

        var cache = Templates.GetValue(database, _ => new Dictionary<string, EquipmentConfig>(StringComparer.Ordinal));
        if (cache.TryGetValue(config.Id, out var cached))
        {
            return cached;
        }

        foreach (var pair in database.Equipment)
        {
            var candidate = pair.Value;
            if (candidate != null
                && candidate.IsLootTemplate
                && !candidate.IsMerchantExclusive
                && candidate.RequiredLevel == 100
                && candidate.Rarity == EquipmentRarity.Void
                && candidate.Slot == config.Slot
                && string.Equals(candidate.RequiredClassId, "all", StringComparison.Ordinal))
            {
                cache[config.Id] = candidate;
                return candidate;
            }
        }

        return null;
    }

    public static float Sum(IReadOnlyList<StatModifier>? modifiers, string? statId) =>
        CharacterStatService.SumModifiers(modifiers, statId);

    /// <summary>The stat moved from the item's own config toward its Void template by the refinement step.</summary>
    public static float QualityAmount(
        GameDatabase? database,
        EquipmentConfig? config,
        EquipmentInstanceState? item,
        string? statId,
        bool baseStat,
        int step)
    {
        if (config == null)
        {
            return 0f;
        }

        var own = Sum(baseStat ? config.BaseStatModifiers : config.StatModifiers, statId);
        if (!AbyssForgeCatalog.IsEquipment(config.Id))
        {
            return own;
        }

        var k = EffectiveStep(item, step);
        var fraction = item != null && item.Rarity == EquipmentRarity.Void ? 1f : k * 0.25f;
        if (fraction == 0f)
        {
            return own;
        }

        var template = VoidTemplate(database, config);
        if (template == null)
        {
            return own;
        }

        var target = Sum(baseStat ? template.BaseStatModifiers : template.StatModifiers, statId);
        return own + fraction * (target - own);
    }

    /// <summary>The quality amount; base stats also take the enhancement multiplier and the step bonus.</summary>
    public static float StatAmount(
        GameDatabase? database,
        EquipmentConfig? config,
        EquipmentInstanceState? item,
        string? statId,
        bool baseStat,
        int step)
    {
        var quality = QualityAmount(database, config, item, statId, baseStat, step);
        if (!baseStat)
        {
            return quality;
        }

        var stepBonus = config != null && AbyssForgeCatalog.IsEquipment(config.Id)
            ? EffectiveStep(item, step) * BonusPerStep
            : 0f;
        return quality * (AbyssEnhancementService.Multiplier(item) + stepBonus);
    }

    /// <summary>Materials of one refinement step; empty for an item outside the abyss sets.</summary>
    public static List<ResourceAmount> Costs(EquipmentInstanceState? item)
    {
        var set = AbyssForgeCatalog.GetSetIndex(item?.ConfigId);
        if (set < 0)
        {
            return [];
        }

        return
        [
            new ResourceAmount(AbyssForgeCatalog.CrystalId, CrystalCostPerStep),
            new ResourceAmount(AbyssForgeCatalog.GetEssenceId(set), EssenceCostPerStep),
            new ResourceAmount(AbyssForgeCatalog.CoreId, CoreCostPerStep),
        ];
    }

    private static int EffectiveStep(EquipmentInstanceState? item, int step) =>
        step < 0 ? Step(item) : Math.Clamp(step, 0, MaximumStep);
}
