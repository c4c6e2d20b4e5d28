/*
 * Raises an old save record to the current version by changing the record itself. Migrate loops:
 * RunStep applies the change for the version the record holds, the version moves on by one, and
 * the loop repeats until the current version is reached, after which a last collection pass runs.
 * Steps share nothing but the record, so a later step works on what earlier ones wrote. The
 * helpers walk the record's lists without null checks, so a step runs NormalizeCollections before
 * calling one. The enumerators at the end give the equipment steps one common walk over starter
 * and roster, skipping absent entries.
 */
using System.Globalization;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Runtime.Merchant;

namespace Brindlemoor.Persistence;

/// <summary>
/// Upgrades a save read from any older file version to the current one, in place, and then
/// normalises its collections so applying it never meets a missing list. Each step is one change
/// in the file's history; they run in order, once each.
/// </summary>
public static partial class SaveDataMigrator
{
    /// <summary>
    /// Bounds the loop in Migrate. When the version in SaveData goes up without a new case in
    /// RunStep, the extra step falls to the default branch and just repeats the collection pass.
    /// </summary>
    public const int CurrentVersion = SaveData.CurrentVersion;
    /// <summary>
    /// Looked up among the talent node ids: an entry with this id and a level above 0 counts as
    /// proof that the starter equipment was handed out.
    /// </summary>
    public const string LegacyStarterEquipmentGrantMarker = "_starter_equipment_granted_v1";

    private const string BlueFocusCharmConfigId = "blue_focus_charm";
    private const string InitialMercenaryTalentId = "start_initial_mercenary";
    private const string StarterMercenaryId = "m001";
    /// <summary>
    /// Starts the instance id of a refunded scroll whose modifier has no source id of its own; item
    /// id and list index follow it.
    /// </summary>
    private const string RefundedSkillScrollPrefix = "refunded_skill_scroll_";
    /// <summary>
    /// Highest stage number the version 5 step writes as cleared, whatever number the old file
    /// holds.
    /// </summary>
    private const int MaximumMigratedStageNumber = 10;

    /// <summary>None for none; otherwise the same record, now at <see cref="CurrentVersion"/>.</summary>
    public static SaveData? Migrate(SaveData? data, TimeProvider clock)
    {
        // Checked before the data, so a missing clock throws even when there is no save to
        // migrate.
        ArgumentNullException.ThrowIfNull(clock);
        if (data == null)
        {
            return null;
        }

        // A record at or above the current version skips the loop: it keeps its version number and
        // gets just the collection pass below.
        while (data.Version < CurrentVersion)
        {
            var from = data.Version;
            RunStep(data, from, clock);
            // Version 0 and any negative number go straight to 1, so a record at -5 runs the
            // legacy step once and not six times. The number is written after the step, so a step
            // that throws leaves the record at its old version.
            data.Version = from <= 0 ? 1 : from + 1;
        }

        // Needed here as well as in the steps, because a record that is already current runs no
        // step, and some steps make no pass.
        NormalizeCollections(data, clock);
        return data;
    }

    /// <summary>
    /// The case number is the version the record has before the step: case 4 produces version 5. A
    /// new file version therefore needs a case for the number before it, unless the default pass is
    /// enough.
    /// </summary>
    private static void RunStep(SaveData data, int from, TimeProvider clock)
    {
        switch (from)
        {
            case <= 0:
                MigrateLegacySave(data, clock);
                break;
            case 2:
                // Comes first because the rarity helper walks the mercenaries and their equipment,
                // and a missing list there would throw.
                NormalizeCollections(data, clock);
                SetBlueFocusCharmRarity(data);
                break;
            case 3:
                NormalizeCollections(data, clock);
                // Overwrites both values on each material present. Step 5 builds on this: it
                // raises Common to the material's minimum quality where that is higher, and sets
                // the percentile back to 0.
                foreach (var material in data.EquipmentMaterials)
                {
                    if (material != null)
                    {
                        material.Quality = EquipmentRarity.Common;
                        material.RollPercentile = 0.5f;
                    }
                }

                break;
            case 4:
                MigrateToVersionFive(data, clock);
                break;
            case 5:
                MigrateToVersionSix(data, clock);
                break;
            case 8:
                // Level 1 is also the lowest level loading accepts, so the workshop starts at the
                // bottom of its range with no experience.
                data.WorkshopLevel = 1;
                data.WorkshopExperience = 0;
                NormalizeCollections(data, clock);
                break;
            case 11:
                // Set whatever the record holds, so a save from version 11 or earlier loads with
                // automatic opening on for all three chest kinds.
                data.CommonChestAutoOpenEnabled = true;
                data.EliteChestAutoOpenEnabled = true;
                data.BossChestAutoOpenEnabled = true;
                NormalizeCollections(data, clock);
                break;
            case 12:
                data.TravelingMerchantDailyDate = string.Empty;
                data.TravelingMerchantDailyAdCount = 0;
                data.TravelingMerchantStampCount = 0;
                NormalizeCollections(data, clock);
                break;
            case 13:
                data.TravelingMerchantClaimedRewardMask = 0;
                NormalizeCollections(data, clock);
                break;
            case 14:
                NormalizeCollections(data, clock);
                NormalizeWholeNumberRolledAffixes(data);
                break;
            case 15:
                // The offers are dropped together with the level, difficulty and timer that belong
                // to them, so no old offer stays beside reset source values.
                data.TravelingMerchantOffers = [];
                data.TravelingMerchantOfferSourceLevel = 0;
                data.TravelingMerchantOfferSourceDifficulty = MapDifficulty.Normal;
                data.TravelingMerchantRefreshRemainingSeconds = 0f;
                NormalizeCollections(data, clock);
                break;
            case 16:
                data.EquippedPetIndex = 0;
                data.EnemyDefeatCounts = [];
                NormalizeCollections(data, clock);
                break;
            case 17:
                MigrateToVersionEighteen(data, clock);
                break;
            case 18:
                data.TravelingMerchantPrivilegeClaimed = false;
                data.TravelingMerchantPrivilegeActive = false;
                NormalizeCollections(data, clock);
                break;
            case 19:
                // Just a privilege both claimed and active gets today's local date. Step 18 clears
                // both flags, so a record that came through it gets the empty date; a record
                // starting at version 19 with both set gets the key from the clock.
                data.TravelingMerchantPrivilegeActivationDate =
                    data.TravelingMerchantPrivilegeClaimed && data.TravelingMerchantPrivilegeActive
                        ? TravelingMerchantPrivilege.GetCurrentLocalDateKey(clock)
                        : string.Empty;
                NormalizeCollections(data, clock);
                break;
            case 20:
                MigrateToVersionTwentyOne(data, clock);
                break;
            case 21:
                data.BossTokenChestPity = [];
                NormalizeCollections(data, clock);
                break;
            // Steps 22 to 24 depend on their order: 22 turns the all-skills bonus into
            // single-skill ones, 23 converts active-skill ids, and 24 then strips skill bonuses
            // from items of too low a rarity, including those made by 22.
            case 22:
                NormalizeCollections(data, clock);
                MigrateLegacyAllSkillLevelModifiers(data);
                break;
            case 23:
                NormalizeCollections(data, clock);
                MigrateLegacyActiveSkillLevelModifiers(data);
                break;
            case 24:
                NormalizeCollections(data, clock);
                RemoveLowRaritySkillLevelModifiers(data);
                break;
            case 25:
                // This step alone has no collection pass.
                data.TravelingMerchantBrewingStackUpgradeLevel = 0;
                break;
            case 26:
                NormalizeCollections(data, clock);
                // A flag already set stays set. Otherwise either sign of an earlier grant is
                // enough, so such a save loads with the grant marked as done. Both helpers read
                // lists, hence the pass before them.
                data.StarterEquipmentGrantCompleted = data.StarterEquipmentGrantCompleted
                    || HasLegacyStarterEquipmentGrantMarker(data)
                    || HasRecruitedInitialWarrior(data);
                break;
            case 27:
            // These two versions just move the number on. Without their own cases they would fall
            // to the default branch and run the collection pass.
            case 28:
                break;
            default:
                // 1, 6, 7, 9 and 10 only re-run the collection pass.
                NormalizeCollections(data, clock);
                break;
        }
    }

    private static void MigrateLegacySave(SaveData data, TimeProvider clock)
    {
        NormalizeCollections(data, clock);
        // A menu with at least one recipe is left alone; an empty one gets the starter recipe.
        // Reading Count relies on the pass above having filled in a missing list.
        if (data.ActiveMenuRecipeIds.Count == 0)
        {
            data.ActiveMenuRecipeIds.Add(GameDatabase.StarterRecipeId);
        }
    }

    /// <summary>
    /// Matches on the exact config id and overwrites the rarity whatever it was. It reaches gear
    /// worn by the starter and the roster, not rewards still waiting in chests.
    /// </summary>
    private static void SetBlueFocusCharmRarity(SaveData data)
    {
        foreach (var item in EnumerateEquipment(data))
        {
            if (string.Equals(item.ConfigId, BlueFocusCharmConfigId, StringComparison.Ordinal))
            {
                item.Rarity = EquipmentRarity.Uncommon;
            }
        }
    }

    // Version 5 keyed cleared stages by difficulty; older files list bare stage ids, and every
    // stage up to a cleared one counts as cleared.
    private static void MigrateToVersionFive(SaveData data, TimeProvider clock)
    {
        NormalizeCollections(data, clock);
        data.CurrentMapDifficulty = MapDifficulty.Normal;
        // Collected apart from the old list, which is being walked and still holds bare ids. The
        // swap further down also drops ids that could not be split.
        var keys = new List<string>();
        foreach (var stageId in data.ClearedStageIds)
        {
            AddMigratedStageProgress(keys, stageId);
        }

        // A current stage numbered 11 or higher counts stages 1 to 10 of its map as cleared and
        // moves the player to stage 9. With "cave_12", keys for cave_1 to cave_10 are added and
        // the current stage becomes "cave_9"; "cave_10" stays as it is.
        if (TrySplitStageId(data.CurrentStageId, out var prefix, out var number) && number >= 11)
        {
            for (var stage = 1; stage <= MaximumMigratedStageNumber; stage++)
            {
                AddUnique(keys, BuildProgressKey(prefix + stage.ToString(CultureInfo.InvariantCulture)));
            }

            data.CurrentStageId = prefix + "9";
        }

        data.ClearedStageIds = keys;
        foreach (var chest in data.TreasureChests)
        {
            if (chest != null)
            {
                chest.SourceDifficulty = MapDifficulty.Normal;
            }
        }
    }

    /// <summary>
    /// Reduces a material to its config id and quality. Type and name are derived from those two,
    /// and the old per-item roll fields are emptied.
    /// </summary>
    private static void MigrateToVersionSix(SaveData data, TimeProvider clock)
    {
        NormalizeCollections(data, clock);
        foreach (var material in data.EquipmentMaterials)
        {
            if (material == null)
            {
                continue;
            }

            // Must run before StatId is emptied below, because the legacy lookup needs the type
            // and the stat id. A config id already present wins.
            if (string.IsNullOrEmpty(material.ConfigId))
            {
                material.ConfigId = EquipmentMaterialCatalog.GetLegacyConfigId(material.Type, material.StatId);
            }

            // A material with an unknown config keeps its type, quality and name, but still loses
            // its roll fields below.
            if (EquipmentMaterialCatalog.TryGetDefinition(material.ConfigId, out var definition))
            {
                material.Type = definition.Type;
                // Quality is raised to the definition's minimum, never lowered. It has to be
                // settled before the display name, which is built from it.
                if (EquipmentBalance.GetRarityTier(material.Quality) < EquipmentBalance.GetRarityTier(definition.MinQuality))
                {
                    material.Quality = definition.MinQuality;
                }

                material.DisplayName = EquipmentMaterialCatalog.GetDisplayName(material.ConfigId, material.Quality);
            }

            material.StatId = string.Empty;
            material.Amount = 0f;
            material.RollPercentile = 0f;
            material.ItemLevel = 0;
            material.SourceChestType = TreasureChestType.Common;
        }
    }

    private static void MigrateToVersionEighteen(SaveData data, TimeProvider clock)
    {
        // Seeds the rewarded-advert counter from the merchant's. A count of 45 becomes 30 with a
        // full window of 86400 seconds, one day; a count of 0 gets no window.
        var count = Math.Clamp(data.TravelingMerchantDailyAdCount, 0, 30);
        data.RewardedAdDailyCount = count;
        data.RewardedAdWindowRemainingSeconds = count > 0 ? 86400f : 0f;
        data.OfflineManagerTimeLevel = 0;
        data.OfflineManagerExperienceLevel = 0;
        data.OfflineManagerGoldLevel = 0;
        NormalizeCollections(data, clock);
    }

    // The merchant's and the offline manager's advert counters merged into the merchant's.
    private static void MigrateToVersionTwentyOne(SaveData data, TimeProvider clock)
    {
        // Takes the larger count, not the sum: step 17 started the second counter as a copy of the
        // first, so adding them would count the same adverts twice. Counts of 12 and 15 give 15.
        var count = Math.Max(data.TravelingMerchantDailyAdCount, data.RewardedAdDailyCount);
        data.TravelingMerchantDailyAdCount = count;
        // Has to read the rewarded-advert window before the lines below set it to 0. With no
        // adverts counted, no window is carried over.
        data.TravelingMerchantAdWindowRemainingSeconds = count > 0 ? data.RewardedAdWindowRemainingSeconds : 0f;
        data.RewardedAdDailyCount = 0;
        data.RewardedAdWindowRemainingSeconds = 0f;
        NormalizeCollections(data, clock);
    }

    /// <summary>
    /// Splits at the last underscore and keeps it in the prefix, so prefix plus a number forms an
    /// id again: "old_cave_12" gives "old_cave_" and 12. On failure the prefix is empty and the
    /// number 0.
    /// </summary>
    internal static bool TrySplitStageId(string? stageId, out string prefix, out int number)
    {
        prefix = string.Empty;
        number = 0;
        if (string.IsNullOrEmpty(stageId))
        {
            return false;
        }

        var separator = stageId.LastIndexOf('_');
        // Refuses an id without an underscore, with nothing after it, or with something other than
        // a whole number there. A sign is accepted, so "cave_-1" gives -1, which the callers'
        // range tests pass over.
        if (separator < 0 || separator == stageId.Length - 1
            || !int.TryParse(stageId.AsSpan(separator + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number))
        {
            number = 0;
            return false;
        }

        prefix = stageId[..(separator + 1)];
        return true;
    }

    private static void AddMigratedStageProgress(List<string> keys, string? stageId)
    {
        if (!TrySplitStageId(stageId, out var prefix, out var number))
        {
            return;
        }

        // A cleared "cave_3" adds keys for stages 1, 2 and 3; "cave_14" stops at stage 10; a
        // number of 0 or less adds nothing.
        var last = Math.Min(number, MaximumMigratedStageNumber);
        for (var stage = 1; stage <= last; stage++)
        {
            AddUnique(keys, BuildProgressKey(prefix + stage.ToString(CultureInfo.InvariantCulture)));
        }
    }

    private static string BuildProgressKey(string stageId) => GameState.GetClearedStageKey(MapDifficulty.Normal, stageId);

    private static void AddUnique(List<string> list, string? key)
    {
        // Ranges overlap when several stages of one map are listed: stages 3 and 5 both bring 1 to
        // 3. The check keeps the first of each key and the order in which they arrived.
        if (!string.IsNullOrEmpty(key) && !list.Contains(key, StringComparer.Ordinal))
        {
            list.Add(key);
        }
    }

    // Whole-number stats once rolled fractions below 1 that display as 0.
    private static void NormalizeWholeNumberRolledAffixes(SaveData data)
    {
        foreach (var item in EnumerateEquipment(data))
        {
            foreach (var modifier in item.RolledModifiers)
            {
                // Both bounds are exclusive: 0.4 becomes 1, while 0, negative amounts, 1 and 1.5
                // stay as they are. Decoration, engraving and enchant lists are not touched.
                if (modifier != null && modifier.Amount > 0f && modifier.Amount < 1f && IsWholeNumberStat(modifier.StatId))
                {
                    modifier.Amount = 1f;
                }
            }
        }
    }

    /// <summary>
    /// Matches exact ids. A stat that is not listed and is not a single-skill bonus keeps its
    /// fraction.
    /// </summary>
    private static bool IsWholeNumberStat(string? statId) =>
        statId is "attack_damage" or "max_hp" or "defense" or "damage_absorption" or "combo_count"
        || SkillLevelBonus.IsSpecificSkillStat(statId);

    private static void MigrateLegacyAllSkillLevelModifiers(SaveData data)
    {
        foreach (var mercenary in EnumerateMercenaries(data))
        {
            // Numbers the converted modifiers of one mercenary across items and lists. It restarts
            // for each mercenary, so a starter and a roster copy with the same class and gear get
            // the same replacement skills.
            var ordinal = 0;
            for (var i = 0; i < mercenary.Equipment.Count; i++)
            {
                var item = mercenary.Equipment[i];
                if (item == null)
                {
                    continue;
                }

                // The slot index is part of the key: item "a7" in slot 2 gives "a7:2". Empty slots
                // still count, so keys of later items do not shift.
                var stableKey = item.InstanceId + ":" + i.ToString(CultureInfo.InvariantCulture);
                // The order of these four calls decides which ordinal a modifier gets, and the
                // ordinal feeds the choice of skill, so reordering them can change the result.
                MigrateLegacyAllSkillLevelModifierList(item.RolledModifiers, mercenary.ClassId, stableKey, ref ordinal);
                MigrateLegacyAllSkillLevelModifierList(item.DecorationModifiers, mercenary.ClassId, stableKey, ref ordinal);
                MigrateLegacyAllSkillLevelModifierList(item.EngravingModifiers, mercenary.ClassId, stableKey, ref ordinal);
                MigrateLegacyAllSkillLevelModifierList(item.EnchantModifiers, mercenary.ClassId, stableKey, ref ordinal);
            }
        }
    }

    private static void MigrateLegacyAllSkillLevelModifierList(
        List<EquipmentModifierState> modifiers, string? classId, string stableKey, ref int ordinal)
    {
        // Runs backwards so that RemoveAt does not make the loop skip an entry. Ordinals are
        // therefore handed out from the end: with matches at 1 and 4, the one at 4 comes first.
        for (var i = modifiers.Count - 1; i >= 0; i--)
        {
            var modifier = modifiers[i];
            if (modifier == null || !string.Equals(modifier.StatId, SkillLevelBonus.LegacyAllSkillLevelsStatId, StringComparison.Ordinal))
            {
                continue;
            }

            var statId = SkillLevelBonus.GetLegacyAllSkillMigrationStatId(classId, stableKey, ordinal);
            // Moves on even when the modifier is then removed, so each match uses up its own
            // number.
            ordinal++;
            if (string.IsNullOrEmpty(statId))
            {
                modifiers.RemoveAt(i);
                continue;
            }

            modifier.StatId = statId;
            // The old amount is not carried over: a bonus of 3 to all skills becomes 1 to a single
            // skill.
            modifier.Amount = 1f;
        }
    }

    private static void MigrateLegacyActiveSkillLevelModifiers(SaveData data)
    {
        foreach (var item in EnumerateEquipment(data))
        {
            foreach (var list in EnumerateModifierLists(item))
            {
                MigrateLegacyActiveSkillLevelModifierList(list);
            }
        }
    }

    private static void MigrateLegacyActiveSkillLevelModifierList(List<EquipmentModifierState> modifiers)
    {
        foreach (var modifier in modifiers)
        {
            if (modifier != null)
            {
                // Has no filter: the converter receives the stat id of each modifier present and
                // its answer is stored, so the converter alone decides which ids change.
                modifier.StatId = SkillLevelBonus.ConvertLegacyActiveSkillStatId(modifier.StatId);
            }
        }
    }

    private static void RemoveLowRaritySkillLevelModifiers(SaveData data)
    {
        foreach (var item in EnumerateEquipment(data))
        {
            // Items whose rarity may carry skill bonuses are left whole. On the others, bonuses in
            // the first three lists vanish, and just the enchant list can give a scroll back.
            if (EquipmentBalance.CanReceiveSkillLevelBonus(item.Rarity))
            {
                continue;
            }

            RemoveSkillLevelModifiers(data, item, item.RolledModifiers, refund: false);
            RemoveSkillLevelModifiers(data, item, item.DecorationModifiers, refund: false);
            RemoveSkillLevelModifiers(data, item, item.EngravingModifiers, refund: false);
            RemoveSkillLevelModifiers(data, item, item.EnchantModifiers, refund: true);
        }
    }

    // An enchant scroll that gave a skill bonus to an item too low to carry one goes back to the player.
    private static void RemoveSkillLevelModifiers(
        SaveData data, EquipmentInstanceSaveData item, List<EquipmentModifierState> modifiers, bool refund)
    {
        // Going backwards keeps the remaining indexes unchanged after a removal, so the index used
        // in the refund id below is the modifier's place in the saved list.
        for (var i = modifiers.Count - 1; i >= 0; i--)
        {
            var modifier = modifiers[i];
            if (modifier == null
                || !(SkillLevelBonus.IsSpecificSkillStat(modifier.StatId) || SkillLevelBonus.TryGetLegacyActiveSkillId(modifier.StatId, out _)))
            {
                continue;
            }

            // Must come out the same for both copies of an item, since that is how the second
            // refund is recognised. Without a source id, item "a7" at index 0 gives
            // "refunded_skill_scroll_a7_0".
            var refundId = string.IsNullOrEmpty(modifier.SourceId)
                ? RefundedSkillScrollPrefix + item.InstanceId + "_" + i.ToString(CultureInfo.InvariantCulture)
                : modifier.SourceId;

            // The starter and its roster entry are two copies of one mercenary in the file: refund
            // a scroll once, not once per copy.
            if (refund && !string.IsNullOrEmpty(modifier.SourceMaterialConfigId) && !HasMaterial(data, refundId))
            {
                data.EquipmentMaterials.Add(new EquipmentMaterialSaveData
                {
                    InstanceId = refundId,
                    ConfigId = modifier.SourceMaterialConfigId,
                    Type = EquipmentMaterialType.Enchant,
                    Quality = modifier.SourceMaterialQuality,
                });
            }

            // Stands outside the refund test: the bonus goes even when no scroll is returned, for
            // instance when the modifier does not name its source material.
            modifiers.RemoveAt(i);
        }
    }

    private static bool HasMaterial(SaveData data, string instanceId) =>
        data.EquipmentMaterials.Any(m => m != null && string.Equals(m.InstanceId, instanceId, StringComparison.Ordinal));

    private static bool HasLegacyStarterEquipmentGrantMarker(SaveData data) =>
        data.TalentNodeLevels.Any(entry => entry != null && entry.Level > 0
            && string.Equals(entry.NodeId, LegacyStarterEquipmentGrantMarker, StringComparison.Ordinal));

    /// <summary>
    /// Takes any of three signs: a roster member with the starter's id, one of the starter class
    /// whatever its id, or the recruiting talent at a level above 0.
    /// </summary>
    private static bool HasRecruitedInitialWarrior(SaveData data) =>
        data.Mercenaries.Any(m => m != null
            && (string.Equals(m.Id, StarterMercenaryId, StringComparison.Ordinal) || string.Equals(m.ClassId, GameDatabase.StarterClassId, StringComparison.Ordinal)))
        || data.TalentNodeLevels.Any(entry => entry != null && entry.Level > 0
            && string.Equals(entry.NodeId, InitialMercenaryTalentId, StringComparison.Ordinal));

    // The starter first, then the roster in order.
    private static IEnumerable<MercenarySaveData> EnumerateMercenaries(SaveData data)
    {
        if (data.StarterMercenary != null)
        {
            yield return data.StarterMercenary;
        }

        foreach (var mercenary in data.Mercenaries)
        {
            if (mercenary != null)
            {
                yield return mercenary;
            }
        }
    }

    /// <summary>
    /// Evaluated lazily while the caller works. Callers may change an item's fields or modifier
    /// lists during the walk, but adding to or removing from the roster or an equipment list would
    /// make the enumeration throw.
    /// </summary>
    private static IEnumerable<EquipmentInstanceSaveData> EnumerateEquipment(SaveData data)
    {
        foreach (var mercenary in EnumerateMercenaries(data))
        {
            foreach (var item in mercenary.Equipment)
            {
                if (item != null)
                {
                    yield return item;
                }
            }
        }
    }

    private static IEnumerable<List<EquipmentModifierState>> EnumerateModifierLists(EquipmentInstanceSaveData item)
    {
        // Steps 22 and 24 name these same four lists themselves, so another modifier list would
        // have to be added there too.
        yield return item.RolledModifiers;
        yield return item.DecorationModifiers;
        yield return item.EngravingModifiers;
        yield return item.EnchantModifiers;
    }
}
