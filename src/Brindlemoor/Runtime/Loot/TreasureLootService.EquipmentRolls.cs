/*
 * Rolls a chest into one finished piece of equipment and fills up its random affixes.
 * CreateEquipment settles a level and a rarity, collects the templates that match both in
 * _equipmentBuffer, and lets RollEquipmentTemplateBySlotWeight pick from that buffer;
 * CreateEquipmentFromTemplate then makes the item and hands it to RollEquipmentAffixes. The
 * buffer, the slot counts and the skill-stat list are fields of the service that each use
 * overwrites, so the methods sharing them rely on running one after another. The order of the
 * random draws is part of the result: adding or moving one changes what the later steps receive.
 */
using System.Diagnostics.CodeAnalysis;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Mercenaries;

namespace Brindlemoor.Runtime.Loot;

// A chest's equipment: level first, then rarity, then a template by slot weight, then the affixes.
// A level and rarity without a fitting template give no item.
public sealed partial class TreasureLootService
{
    /// <summary>
    /// Rejected draws count too, so the cap ends the loop when few definitions fit the item, which
    /// then keeps fewer affixes than its rarity allows.
    /// </summary>
    public const int MaximumAffixDraws = 80;
    /// <summary>
    /// Scales the rarity's affix multiplier in RollEquipmentAffixes, whatever the chest type: a
    /// rarity multiplier of 2 reaches the amount roll as 1.3.
    /// </summary>
    public const float ChestAffixRangeFactor = 0.65f;
    public const string EquipmentIdPrefix = "eq_";
    public const string AffixSourcePrefix = "affix_";

    // Rows: Common, Elite and Boss chests; columns in tier order, Common (tier 1) to Void (tier 10).
    private static readonly float[][] RarityWeightRows =
    [
        [55f, 28f, 11f, 4.5f, 1.2f, 0.25f, 0.04f, 0.008f, 0.001f, 0f],
        [28f, 31f, 22f, 11f, 5.5f, 1.8f, 0.5f, 0.15f, 0.025f, 0.003f],
        [10f, 24f, 28f, 18f, 10f, 5f, 2.7f, 1.4f, 0.75f, 0.15f],
    ];

    /// <summary>Rarity weights by chest row (Common, Elite, Boss) and tier - 1.</summary>
    public static IReadOnlyList<IReadOnlyList<float>> RarityWeights { get; } = Array.AsReadOnly(
        RarityWeightRows.Select(r => (IReadOnlyList<float>)Array.AsReadOnly(r)).ToArray());

    /// <summary>
    /// RollPendingReward passes the chest from GetRewardChest: for an abyss floor that is a copy
    /// with Hell difficulty and another source level but the same stage id. A null result leaves
    /// the stored chest without a locked reward, so the next opening rolls again.
    /// </summary>
    internal EquipmentInstanceState? CreateEquipment(TreasureChestInstanceState? chest, string? classId)
    {
        if (chest == null)
        {
            return null;
        }

        var sourceStage = ResolveSourceStage(chest);
        var level = RollEquipmentLevel(chest, sourceStage);
        // Needs the level first, because it decides which rarities are eligible and how far the
        // higher weights rise.
        var rarity = RollRarity(chest.Type, level, chest.SourceDifficulty, _random);
        _equipmentBuffer.Clear();
        foreach (var config in _database.Equipment.Values)
        {
            // RequiredLevel must equal the rolled level; neighbouring levels are not searched, so
            // a gap in the templates for one level and rarity gives no item.
            if (config != null && config.IsLootTemplate && config.RequiredLevel == level && config.Rarity == rarity
                && IsEquipmentTemplateAvailableFromChest(config, classId))
            {
                _equipmentBuffer.Add(config);
            }
        }

        if (_equipmentBuffer.Count == 0)
        {
            return null;
        }

        var slotWeights = LanternfellChestBalance.GetEquipmentSlotWeights(chest.Type, sourceStage, chest.SourceLevel, chest.SourceDifficulty);
        var template = RollEquipmentTemplateBySlotWeight(slotWeights);
        // Emptied only after the pick, which reads the buffer as its candidate list.
        _equipmentBuffer.Clear();
        if (template == null)
        {
            return null;
        }

        // A class weapon that dropped because of a hired mercenary rolls affixes for the weapon's
        // own class, not for classId.
        return CreateEquipmentFromTemplate(EquipmentIdPrefix, template, level, rarity, ResolveEquipmentAffixClassId(template, classId), chest.Type);
    }

    /// <summary>
    /// Every new piece made from a template comes through here: a new id with the prefix, then its
    /// affixes rolled for <paramref name="affixClassId"/>, the class whose stats the caller's rule names.
    /// </summary>
    internal EquipmentInstanceState CreateEquipmentFromTemplate(
        string idPrefix,
        EquipmentConfig template,
        int level,
        EquipmentRarity rarity,
        string? affixClassId,
        TreasureChestType affixSource)
    {
        var item = EquipmentItemFactory.Create(NewInstanceId(idPrefix), template, level, rarity);
        RollEquipmentAffixes(item, template, affixClassId, affixSource);
        return item;
    }

    /// <summary>
    /// Takes one random value even for an abyss-floor chest, where ResolveEquipmentLevel ignores
    /// it, so a level roll costs one draw in either case.
    /// </summary>
    internal int RollEquipmentLevel(TreasureChestInstanceState? chest, StageConfig? sourceStage) =>
        ResolveEquipmentLevel(chest, sourceStage, _random.Value);

    /// <summary>Abyss-floor chests always give level 100; the others roll their level record.</summary>
    public static int ResolveEquipmentLevel(TreasureChestInstanceState? chest, StageConfig? sourceStage, float roll)
    {
        // Without a chest the level comes from the weights of a Common chest of source level 1 on
        // Normal.
        if (chest == null)
        {
            return LanternfellChestBalance.GetEquipmentLevelWeights(TreasureChestType.Common, sourceStage, 1, MapDifficulty.Normal).Roll(roll);
        }

        // GetRewardChest keeps the stage id on its copy, so an abyss-floor chest is still
        // recognised here although its difficulty has become Hell.
        if (LootSourceRules.IsAbyssFloorStageId(chest.SourceStageId))
        {
            return 100;
        }

        return LanternfellChestBalance.GetEquipmentLevelWeights(chest.Type, sourceStage, chest.SourceLevel, chest.SourceDifficulty).Roll(roll);
    }

    /// <summary>A rarity whose minimum level the item reaches, by the chest's weights raised with level and luck.</summary>
    public static EquipmentRarity RollRarity(TreasureChestType chestType, int itemLevel, MapDifficulty difficulty, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var table = RarityTable(chestType);
        // Only eligible rarities enter the sum, so the share of those the item is too low for is
        // spread over the rest in proportion. The second loop must use the same test and weights,
        // or the draw would no longer match the sum.
        var sum = 0f;
        for (var i = 0; i < EquipmentBalance.TierCount; i++)
        {
            if (IsRarityEligible(i, itemLevel))
            {
                sum += GetAdjustedRarityWeight(table, i, itemLevel, difficulty);
            }
        }

        // If only the first two Common columns were eligible, at item level 1 and luck 1, the sum
        // would be 55 + 28 = 83. A random value of 0.7 gives r = 58.1; taking off 55 leaves 3.1,
        // taking off 28 goes below zero, and the second rarity is returned.
        var r = sum * random.Value;
        for (var i = 0; i < EquipmentBalance.TierCount; i++)
        {
            if (!IsRarityEligible(i, itemLevel))
            {
                continue;
            }

            r -= GetAdjustedRarityWeight(table, i, itemLevel, difficulty);
            if (r <= 0f)
            {
                return EquipmentBalance.OrderedRarities[i];
            }
        }

        // Reached when no rarity is eligible, or if rounding leaves r just above zero after the
        // last weight.
        return EquipmentRarity.Common;
    }

    /// <summary>weight x (1 + 0.002 (level - 1) i) x luck^(0.45 i), with i = tier - 1.</summary>
    public static float GetAdjustedRarityWeight(int tableIndex, int rarityIndex, int itemLevel, MapDifficulty difficulty)
    {
        // An index outside the table weighs nothing instead of throwing. The column is checked
        // against TierCount, not against the row's length, so each row needs TierCount entries.
        if (tableIndex < 0 || tableIndex >= RarityWeightRows.Length || rarityIndex < 0 || rarityIndex >= EquipmentBalance.TierCount)
        {
            return 0f;
        }

        var luck = LootSourceRules.GetRarityLuckMultiplier(difficulty);
        // At i = 0 both factors are 1, so the first rarity's weight stays fixed and its share
        // moves only through the others. At i = 4 and level 51 the level factor is 1 + 0.002 x 50
        // x 4 = 1.4, which lifts the Common chest's 1.2 to 1.68 before luck.
        return RarityWeightRows[tableIndex][rarityIndex]
            * (1f + 0.002f * (itemLevel - 1) * rarityIndex)
            * MathF.Pow(luck, 0.45f * rarityIndex);
    }

    /// <summary>Crafted items roll as a common chest at the nearest equipment level on Normal.</summary>
    public static EquipmentRarity RollCraftedEquipmentRarity(int itemLevel, IRandomSource random) =>
        RollRarity(TreasureChestType.Common, EquipmentBalance.GetNearestEquipmentLevel(itemLevel), MapDifficulty.Normal, random);

    /// <summary>
    /// Templates for every class and of the starter's class drop; another class's weapons drop too
    /// once a mercenary of that class is hired.
    /// </summary>
    internal bool IsEquipmentTemplateAvailableFromChest(EquipmentConfig? config, string? fallbackClassId)
    {
        if (config == null)
        {
            return false;
        }

        var required = config.RequiredClassId;
        // A null fallbackClassId matches no class-bound template, which then depends on the weapon
        // rule below.
        if (string.IsNullOrEmpty(required) || string.Equals(required, EquipmentConfig.AllClasses, StringComparison.Ordinal)
            || string.Equals(required, fallbackClassId, StringComparison.Ordinal))
        {
            return true;
        }

        // Only the two weapon slots may cross classes; a piece for another slot stops here even
        // when a mercenary of its class is hired.
        if (config.Slot != EquipmentSlot.MainWeapon && config.Slot != EquipmentSlot.OffWeapon)
        {
            return false;
        }

        foreach (var mercenary in _state.Mercenaries)
        {
            if (mercenary != null && string.Equals(mercenary.ClassId, required, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Each slot shares its weight equally among its candidates in the buffer.</summary>
    internal EquipmentConfig? RollEquipmentTemplateBySlotWeight(ChestEquipmentSlotWeights slotWeights)
    {
        var candidates = _equipmentBuffer;
        if (candidates.Count == 0)
        {
            return null;
        }

        // CandidateWeight divides by these counts, so they must describe the current buffer before
        // the first weight is asked for. Counts left from an earlier chest would skew the shares.
        Array.Clear(_equipmentSlotCandidateCounts);
        foreach (var candidate in candidates)
        {
            var s = (int)candidate.Slot;
            // A slot value outside the array stays uncounted, which gives its candidates a weight
            // of zero.
            if (s >= 0 && s < _equipmentSlotCandidateCounts.Length)
            {
                _equipmentSlotCandidateCounts[s]++;
            }
        }

        var sum = 0f;
        foreach (var candidate in candidates)
        {
            sum += CandidateWeight(candidate, slotWeights);
        }

        // When no candidate's slot has a positive weight, all candidates become equally likely, so
        // a filled buffer still yields a template. The clamp keeps the index inside the list.
        if (sum <= 0f)
        {
            return candidates[Math.Clamp(_random.Range(0, candidates.Count), 0, candidates.Count - 1)];
        }

        // With candidate weights 10, 10, 10 and 40 the sum is 70. A random value of 0.5 gives r =
        // 35; the first three leave 5, the fourth takes it below zero and is returned.
        var r = sum * _random.Value;
        EquipmentConfig? lastPositive = null;
        foreach (var candidate in candidates)
        {
            var weight = CandidateWeight(candidate, slotWeights);
            // Skipped before lastPositive is set, so a candidate of zero weight cannot become the
            // fallback.
            if (weight <= 0f)
            {
                continue;
            }

            lastPositive = candidate;
            r -= weight;
            if (r < 0f)
            {
                return candidate;
            }
        }

        // Reached when a random value of 1 or rounding leaves r at zero or above. The sum was
        // positive, so a weighted candidate has been seen by now.
        return lastPositive;
    }

    /// <summary>A class-bound template's class, else the starter's.</summary>
    public static string ResolveEquipmentAffixClassId(EquipmentConfig? config, string? fallbackClassId)
    {
        // A missing config counts as one without a class.
        var required = config?.RequiredClassId;
        return !string.IsNullOrEmpty(required) && !string.Equals(required, EquipmentConfig.AllClasses, StringComparison.Ordinal)
            ? required
            : fallbackClassId ?? string.Empty;
    }

    /// <summary>
    /// Tops the item's random affixes up to its rarity's count: at most 80 draws, never the same
    /// stat twice and at most one skill-level stat. Affixes already there stay.
    /// </summary>
    internal void RollEquipmentAffixes(EquipmentInstanceState item, EquipmentConfig config, string? classId, TreasureChestType chestType)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(config);
        var target = EquipmentBalance.GetAffixCount(item.Rarity);
        var tier = EquipmentBalance.GetRarityTier(item.Rarity);
        var multiplier = EquipmentBalance.GetAffixMultiplier(item.Rarity) * ChestAffixRangeFactor;
        var definitions = AffixDefinitions;
        for (var draw = 0; draw < MaximumAffixDraws && item.RolledModifiers.Count < target; draw++)
        {
            // Each definition has the same chance per draw; the conditions below reject a draw
            // rather than reweigh the list.
            var definition = definitions[Math.Clamp(_random.Range(0, definitions.Count), 0, definitions.Count - 1)];
            if (item.Level < definition.MinLevel || tier < definition.MinQualityTier
                || !EquipmentBalance.CanClassUseStat(classId, definition.StatId)
                || !EquipmentBalance.CanRollEquipmentAffixStat(definition.Type, definition.StatId, item.Slot))
            {
                continue;
            }

            string statId;
            // This id only marks the skill-level group. TrySelectSkillLevelStat replaces it with
            // the stat of one skill, and that id is what the item stores.
            if (string.Equals(definition.StatId, SkillLevelBonusAffixStatId, StringComparison.Ordinal))
            {
                // Looks through all four modifier lists, so a skill level from a decoration,
                // engraving or enchant also blocks the roll, while the ordinary branch checks only
                // the rolled list.
                if (!EquipmentBalance.CanReceiveSkillLevelBonus(item.Rarity) || ContainsAnySkillLevelStat(item)
                    || !TrySelectSkillLevelStat(config, item, out var skillStat))
                {
                    continue;
                }

                statId = skillStat;
            }
            else
            {
                if (ContainsStat(item.RolledModifiers, definition.StatId))
                {
                    continue;
                }

                statId = definition.StatId;
            }

            var amount = RollAmount(definition, item.Level, chestType, multiplier, _random, out var percentile);
            // Added at once, so the loop's count and the duplicate checks of the next draw already
            // include this affix.
            item.RolledModifiers.Add(new EquipmentModifierState
            {
                HasEnhancementHistory = true,
                EnhancementCount = 0,
                SourceId = AffixSourcePrefix + statId,
                StatId = statId,
                Amount = amount,
                HasRollPercentile = true,
                RollPercentile = percentile,
            });
        }
    }

    /// <summary>Tops up the affixes of an item made elsewhere; nothing without an item or template.</summary>
    internal void EnsureEquipmentAffixes(EquipmentInstanceState? item, EquipmentConfig? config, string? classId, TreasureChestType sourceType)
    {
        if (item == null || config == null)
        {
            return;
        }

        RollEquipmentAffixes(item, config, classId, sourceType);
    }

    /// <summary>A skill-specific stat of the template's pool that none of the item's lists holds yet.</summary>
    internal bool TrySelectSkillLevelStat(EquipmentConfig? config, EquipmentInstanceState? item, [NotNullWhen(true)] out string? statId)
    {
        statId = null;
        _skillLevelStatBuffer.Clear();
        SkillLevelBonus.CollectSkillStatIds(_database, SkillLevelBonus.GetEquipmentPoolClassId(config), _skillLevelStatBuffer);
        // Without an item nothing is filtered and the whole pool stays open.
        if (item != null)
        {
            // Runs from the end because RemoveAt shifts later entries down; a forward loop would
            // skip the entry after each removal.
            for (var i = _skillLevelStatBuffer.Count - 1; i >= 0; i--)
            {
                if (ContainsEquipmentStat(item, _skillLevelStatBuffer[i]))
                {
                    _skillLevelStatBuffer.RemoveAt(i);
                }
            }
        }

        if (_skillLevelStatBuffer.Count == 0)
        {
            return false;
        }

        statId = _skillLevelStatBuffer[Math.Clamp(_random.Range(0, _skillLevelStatBuffer.Count), 0, _skillLevelStatBuffer.Count - 1)];
        _skillLevelStatBuffer.Clear();
        return true;
    }

    /// <summary>
    /// RollEquipmentAffixes keeps its limit of one skill-level stat through this test, so a further
    /// modifier list on the item would have to be added here and in ContainsEquipmentStat.
    /// </summary>
    public static bool ContainsAnySkillLevelStat(EquipmentInstanceState? item) =>
        item != null
        && (ContainsAnySkillLevelStat(item.RolledModifiers)
            || ContainsAnySkillLevelStat(item.DecorationModifiers)
            || ContainsAnySkillLevelStat(item.EngravingModifiers)
            || ContainsAnySkillLevelStat(item.EnchantModifiers));

    /// <summary>
    /// A null list counts as empty, and IsSkill passes over null entries.
    /// </summary>
    public static bool ContainsAnySkillLevelStat(IReadOnlyList<EquipmentModifierState?>? modifiers)
    {
        if (modifiers == null)
        {
            return false;
        }

        foreach (var modifier in modifiers)
        {
            if (IsSkill(modifier))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A single-skill stat, or the older active-skill form.</summary>
    public static bool IsSkill(EquipmentModifierState? modifier) =>
        modifier != null
        && (SkillLevelBonus.IsSpecificSkillStat(modifier.StatId) || SkillLevelBonus.TryGetLegacyActiveSkillId(modifier.StatId, out _));

    /// <summary>
    /// The comparison is ordinal, so ids that differ only in case are different stats.
    /// </summary>
    public static bool ContainsStat(IReadOnlyList<EquipmentModifierState?>? modifiers, string? statId)
    {
        if (modifiers == null || string.IsNullOrEmpty(statId))
        {
            return false;
        }

        foreach (var modifier in modifiers)
        {
            if (modifier != null && string.Equals(modifier.StatId, statId, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// TrySelectSkillLevelStat drops the skill stats found here from its pool, whichever of the
    /// four lists holds them.
    /// </summary>
    public static bool ContainsEquipmentStat(EquipmentInstanceState? item, string? statId) =>
        item != null
        && (ContainsStat(item.RolledModifiers, statId)
            || ContainsStat(item.DecorationModifiers, statId)
            || ContainsStat(item.EngravingModifiers, statId)
            || ContainsStat(item.EnchantModifiers, statId));

    public static int GetMaximumEquipmentDropLevel(int sourceLevel) => EquipmentBalance.GetNearestEquipmentLevel(sourceLevel);

    /// <summary>
    /// Reads UpperLevel from the boss weights without rolling them, so no random source is needed.
    /// </summary>
    public static int GetBossEquipmentDropLevel(int sourceLevel, MapDifficulty difficulty, int sourceChapter) =>
        LanternfellChestBalance.GetBossEquipmentLevelWeights(sourceLevel, difficulty, sourceChapter).UpperLevel;

    /// <summary>
    /// The number is a row of RarityWeightRows, so the rows and these values must change together.
    /// Any type other than Elite and Boss uses row 0.
    /// </summary>
    private static int RarityTable(TreasureChestType chestType) => chestType switch
    {
        TreasureChestType.Elite => 1,
        TreasureChestType.Boss => 2,
        _ => 0,
    };

    /// <summary>
    /// The index must lie within OrderedRarities; RollRarity keeps it below TierCount. An item
    /// exactly at the minimum level qualifies.
    /// </summary>
    private static bool IsRarityEligible(int rarityIndex, int itemLevel) =>
        EquipmentBalance.GetMinimumLevel(EquipmentBalance.OrderedRarities[rarityIndex]) <= itemLevel;

    /// <summary>
    /// A slot weight of 30 shared by 3 candidates gives 10 each, so having many templates does not
    /// make a slot likelier. A negative weight counts as zero, and a slot without counted
    /// candidates returns before the division.
    /// </summary>
    private float CandidateWeight(EquipmentConfig candidate, ChestEquipmentSlotWeights slotWeights)
    {
        var s = (int)candidate.Slot;
        var count = s >= 0 && s < _equipmentSlotCandidateCounts.Length ? _equipmentSlotCandidateCounts[s] : 0;
        return count <= 0 ? 0f : Math.Max(0f, slotWeights.GetWeight(candidate.Slot)) / count;
    }
}
