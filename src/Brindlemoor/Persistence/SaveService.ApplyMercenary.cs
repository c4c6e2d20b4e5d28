/*
 * Rebuilds one live mercenary from its saved record, dropping or clamping values the game could
 * not use. ApplyMercenary drives the work and writes into the mercenary it is given, with helpers
 * for cooldowns, stat points and equipment. Order matters: the class id is set before the name
 * that may derive from it, and skill ranks are filled before the equipped skills are tested
 * against them. In the callbacks passed to SaveMapping.Fill, a null result means the record is
 * dropped.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Legendary;

namespace Brindlemoor.Persistence;

public partial class SaveService
{
    /// <summary>
    /// Upper limit in seconds handed to ClampTime when a set's remaining cooldown is loaded.
    /// </summary>
    private const float MaximumAbyssSetCooldown = 10f;
    private const float MaximumLegendaryCooldown = 60f;

    private static void ApplyMercenary(MercenaryState m, MercenarySaveData? data)
    {
        // Without a record the mercenary keeps whatever it already holds; nothing is reset.
        if (data == null)
        {
            return;
        }

        m.Id = data.Id ?? string.Empty;
        m.ClassId = data.ClassId ?? string.Empty;
        // An empty name or one of the two legacy starter names gives way to the class name. The
        // match is ordinal, so a name differing only in case is kept as the player's own.
        m.DisplayName = string.IsNullOrEmpty(data.DisplayName)
            || string.Equals(data.DisplayName, LegacyStarterDisplayNameLatin, StringComparison.Ordinal)
            || string.Equals(data.DisplayName, LegacyStarterDisplayNameChinese, StringComparison.Ordinal)
                ? GetSavedClassDisplayName(m.ClassId)
                : data.DisplayName;

        // A saved level of 0 or -3 loads as 1, while negative experience loads as 0.
        m.Level = Math.Max(1, data.Level);
        m.Experience = Math.Max(0, data.Experience);
        m.LegendaryLevel = data.LegendaryLevel;
        m.LegendaryExperience = data.LegendaryExperience;
        m.LegendaryNodes = data.LegendaryNodes == null ? [] : new StateList<string>(data.LegendaryNodes.Where(static id => id != null));
        // Runs once level, experience and nodes are all in place, because those three are copied
        // from the record without a range check.
        LegendarySpecialization.Sanitize(m);

        ApplyAbyssSetCooldowns(m, data.AbyssSetCooldowns);
        ApplyLegendaryCooldowns(m, data.LegendaryCooldowns);

        m.AttributePoints = Math.Max(0, data.AttributePoints);
        ApplyStatAllocations(m, data);

        m.UnlockedSkillIds = data.UnlockedSkillIds == null ? [] : new StateList<string>(data.UnlockedSkillIds.Where(static id => id != null));
        // Ranks of zero or below are dropped, so a skill with no record and one saved at rank 0
        // load alike.
        SaveMapping.Fill(m.SkillRanks.Items, data.SkillRanks, static rank => !string.IsNullOrEmpty(rank.SkillId) && rank.Rank > 0
            ? new SkillRankState { SkillId = rank.SkillId, Rank = rank.Rank }
            : null);

        m.EquippedActiveSkillIds.Clear();
        foreach (var skillId in data.EquippedActiveSkillIds ?? [])
        {
            // Counts accepted skills, not records read, so rejected ids do not use up a place.
            if (m.EquippedActiveSkillIds.Count >= MaximumEquippedActiveSkills)
            {
                break;
            }

            // Keeps the first occurrence of each skill that has a rank, in saved order. With a
            // rank only in a and b, the saved list a, x, a, b loads as a, b.
            if (!string.IsNullOrEmpty(skillId) && m.GetSkillRank(skillId) > 0 && !m.EquippedActiveSkillIds.Contains(skillId, StringComparer.Ordinal))
            {
                m.EquippedActiveSkillIds.Add(skillId);
            }
        }

        // Cleared first so that applying a record to a mercenary that already has items replaces
        // them instead of adding to them.
        m.Equipment.Clear();
        m.Equipment.AddRange(SaveMapping.Fill(new List<EquipmentInstanceState>(data.Equipment?.Count ?? 0), data.Equipment, static item => ApplyEquipmentItem(item)));
    }

    /// <summary>
    /// An unknown, empty or null class id falls to the last arm and gets the same name as the
    /// default class.
    /// </summary>
    private static string GetSavedClassDisplayName(string? classId) => classId switch
    {
        ContentIds.Priest => "牧师",
        ContentIds.Mage => "法师",
        ContentIds.Ranger => "游侠",
        _ => "战士",
    };

    // A record for a set already taken is skipped, like one outside the four sets.
    private static void ApplyAbyssSetCooldowns(MercenaryState m, List<AbyssSetCooldownState>? saved) =>
        SaveMapping.Fill(m.AbyssSetCooldowns.Items, saved, record =>
            record.Set < 0 || record.Set > 3 || !float.IsFinite(record.Remaining) || m.AbyssSetCooldowns.Exists(c => c.Set == record.Set)
                ? null
                : new AbyssSetCooldownState
                {
                    Set = record.Set,
                    Tier = record.Tier is 4 or 6 ? record.Tier : 0,
                    Remaining = ClampTime(record.Remaining, MaximumAbyssSetCooldown),
                });

    /// <summary>
    /// The first record for an id wins. Only NaN is dropped here; other values, infinity included,
    /// go through ClampTime with the 60 second limit.
    /// </summary>
    private static void ApplyLegendaryCooldowns(MercenaryState m, List<LegendaryCooldownState>? saved) =>
        SaveMapping.Fill(m.LegendaryCooldowns.Items, saved, record =>
            string.IsNullOrEmpty(record.Id) || float.IsNaN(record.RemainingSeconds)
            || m.LegendaryCooldowns.Exists(c => string.Equals(c.Id, record.Id, StringComparison.Ordinal))
                ? null
                : new LegendaryCooldownState { Id = record.Id, RemainingSeconds = ClampTime(record.RemainingSeconds, MaximumLegendaryCooldown) });

    // Older files kept four fixed stat totals instead of a list of allocations.
    private static void ApplyStatAllocations(MercenaryState m, MercenarySaveData data)
    {
        m.StatAllocations.Clear();
        // A non-empty list decides alone: the four totals below are not read even if no entry in
        // it passes the checks.
        if (data.StatAllocations != null && data.StatAllocations.Count > 0)
        {
            foreach (var allocation in data.StatAllocations)
            {
                if (allocation != null)
                {
                    AddStatAllocation(m, allocation.StatId, allocation.Points);
                }
            }

            return;
        }

        // Each total becomes an allocation under its stat id. Strength 5 with Agility 0 gives one
        // attack_damage entry of 5 points and no attack_speed entry.
        AddStatAllocation(m, "attack_damage", data.Strength);
        AddStatAllocation(m, "attack_speed", data.Agility);
        AddStatAllocation(m, "cooldown_reduction", data.Intelligence);
        AddStatAllocation(m, "max_hp", data.Vitality);
    }

    /// <summary>
    /// Drops entries without a stat id or with no positive points. Entries are not merged, so two
    /// records for one stat stay two allocations.
    /// </summary>
    private static void AddStatAllocation(MercenaryState m, string? statId, int points)
    {
        if (!string.IsNullOrEmpty(statId) && points > 0)
        {
            m.StatAllocations.Add(new StatPointAllocationState { StatId = statId, Points = points });
        }
    }

    private static EquipmentInstanceState ApplyEquipmentItem(EquipmentInstanceSaveData saved)
    {
        var isAbyss = AbyssForgeCatalog.IsEquipment(saved.ConfigId);
        var isVoid = saved.Rarity == EquipmentRarity.Void;
        // Abyss values count only on abyss equipment and are capped by rarity. A saved enhancement
        // level of 25 loads as 20 on a Void item, 10 on another abyss item and 0 on other
        // equipment; a negative one loads as 0.
        var item = new EquipmentInstanceState
        {
            InstanceId = saved.InstanceId ?? string.Empty,
            ConfigId = saved.ConfigId ?? string.Empty,
            DisplayName = saved.DisplayName ?? string.Empty,
            Slot = saved.Slot,
            Rarity = saved.Rarity,
            IsEquipped = saved.IsEquipped,
            IsLocked = saved.IsLocked,
            Level = Math.Max(1, saved.Level),
            PendingReroll = PendingAffixReroll.Normalize(saved.PendingReroll),
            RerollRevision = Math.Max(0, saved.RerollRevision),
            AbyssEnhancementLevel = isAbyss && saved.AbyssEnhancementLevel >= 0 ? Math.Min(saved.AbyssEnhancementLevel, isVoid ? 20 : 10) : 0,
            AbyssRefinementStep = isAbyss && saved.AbyssRefinementStep >= 0 ? Math.Min(saved.AbyssRefinementStep, isVoid ? 4 : 3) : 0,
        };
        ApplyEquipmentModifiers(item.RolledModifiers, saved.RolledModifiers, int.MaxValue);
        // Socketed modifiers are limited to the socket count for the item's rarity, whereas rolled
        // modifiers above have no practical limit.
        ApplyEquipmentModifiers(item.DecorationModifiers, saved.DecorationModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Decoration));
        ApplyEquipmentModifiers(item.EngravingModifiers, saved.EngravingModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Engraving));
        ApplyEquipmentModifiers(item.EnchantModifiers, saved.EnchantModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Enchant));
        // Comes after the four modifier lists are filled, so that it works on the loaded
        // modifiers.
        Runtime.Loot.TreasureLootService.EnsureEnhancementHistory(item);
        return item;
    }

    private static void ApplyEquipmentModifiers(StateList<EquipmentModifierState> target, List<EquipmentModifierState>? entries, int maxCount) =>
        SaveMapping.Fill(target.Items, entries, static entry =>
        {
            if (string.IsNullOrEmpty(entry.StatId))
            {
                return null;
            }

            var percentile = entry.RollPercentile;
            // The percentile ends up between 0 and 1, and its flag survives only if the saved
            // number was finite. A saved 1.4 becomes 1 with the flag kept; positive infinity also
            // becomes 1 but loses the flag, and NaN becomes 0 without it.
            return new EquipmentModifierState
            {
                HasEnhancementHistory = entry.HasEnhancementHistory,
                EnhancementCount = Math.Clamp(entry.EnhancementCount, 0, 10),
                EnhancementHistoryEstimated = entry.EnhancementHistoryEstimated,
                HasRollPercentile = entry.HasRollPercentile && float.IsFinite(percentile),
                RollPercentile = float.IsNaN(percentile) || percentile < 0f ? 0f : percentile > 1f ? 1f : percentile,
                SourceId = entry.SourceId ?? string.Empty,
                SourceMaterialConfigId = entry.SourceMaterialConfigId ?? string.Empty,
                SourceMaterialQuality = entry.SourceMaterialQuality,
                AppliedEquipmentCategory = entry.AppliedEquipmentCategory,
                StatId = entry.StatId,
                Amount = entry.Amount,
            };
        }, maxCount);
}
