/*
 * Builds, reads and converts the text ids of equipment stats that raise one skill, in the form of
 * a base id, a colon and a skill id. BuildStatId writes that form and TryGetSkillId takes it
 * apart; the other id methods rest on these two. An old id that names a skill has its base
 * replaced by ConvertLegacyActiveSkillStatId, while GetLegacyAllSkillMigrationStatId has to choose
 * a skill, using a hash and a fixed list. Nothing here changes the database or items;
 * CollectSkillStatIds appends to the caller's list.
 */
namespace Brindlemoor.Runtime.Mercenaries;

/// <summary>
/// The equipment stat ids that add levels to one named skill, and the conversion of the two
/// older forms that earlier saves still carry.
/// </summary>
public static class SkillLevelBonus
{
    public const char StatIdSeparator = ':';
    public const string BaseStatId = "skill_level_bonus";
    public const string LegacyActiveSkillLevelBonusStatId = "active_skill_level_bonus";
    public const string LegacyAllSkillLevelsStatId = "all_skill_levels";
    public const string GenericDisplayName = "随机技能等级";
    public const int MaximumBonusPerSkill = 3;

    /// <summary>
    /// Has to end in the same character as StatIdSeparator, which TryGetSkillId looks for when it
    /// reads the id back.
    /// </summary>
    private const string SpecificPrefix = BaseStatId + ":";
    private const string LegacySpecificPrefix = LegacyActiveSkillLevelBonusStatId + ":";

    private static readonly string[] EmptyList = [];

    /// <summary>
    /// Both the order and the number of ids decide the outcome of GetLegacyAllSkillMigrationStatId,
    /// which picks by position. Moving, adding or dropping an entry would make the same old item
    /// migrate to another skill.
    /// </summary>
    private static readonly Dictionary<string, string[]> LegacyActiveSkills = new(StringComparer.Ordinal)
    {
        [ContentIds.Warrior] = ["warrior_cleave", "power_strike", "warrior_whirlwind", "warrior_shield_charge", "warrior_battle_roar", "warrior_execute"],
        [ContentIds.Priest] = ["priest_holy_smite", "priest_heal", "priest_barrier", "priest_purify", "priest_blessing", "priest_resonance"],
        [ContentIds.Mage] = ["mage_fireball", "mage_frost_nova", "mage_lightning_chain", "mage_flame_orbit", "mage_arcane_burst", "mage_meteor"],
        [ContentIds.Ranger] = ["ranger_power_shot", "ranger_poison_arrow", "ranger_multishot", "ranger_trap", "ranger_storm_arrow", "ranger_eagle_eye"],
    };

    public static string BuildStatId(string? skillId) =>
        string.IsNullOrEmpty(skillId) ? string.Empty : SpecificPrefix + skillId;

    public static bool TryGetSkillId(string? statId, out string skillId) =>
        TryGetSkillId(statId, BaseStatId, out skillId);

    /// <summary>
    /// For skill_level_bonus:power_strike the base is 17 characters long, so the skill id starts at
    /// index 18. The bare base, or the base with nothing after the colon, is refused, and skillId
    /// is then empty.
    /// </summary>
    public static bool TryGetSkillId(string? statId, string? baseStatId, out string skillId)
    {
        skillId = string.Empty;
        if (string.IsNullOrEmpty(statId) || string.IsNullOrEmpty(baseStatId))
        {
            return false;
        }

        var prefixLength = baseStatId.Length + 1;
        if (statId.Length <= prefixLength
            || !statId.StartsWith(baseStatId, StringComparison.Ordinal)
            || statId[baseStatId.Length] != StatIdSeparator)
        {
            return false;
        }

        skillId = statId[prefixLength..];
        return true;
    }

    public static bool TryGetLegacyActiveSkillId(string? statId, out string skillId) =>
        TryGetSkillId(statId, LegacyActiveSkillLevelBonusStatId, out skillId);

    public static bool IsSpecificSkillStat(string? statId) => TryGetSkillId(statId, out _);

    /// <summary>Appends the single-skill stat ids of every ranked skill (of one class unless empty or "all").</summary>
    public static void CollectSkillStatIds(GameDatabase? database, string? requiredClassId, List<string>? target)
    {
        if (database == null || target == null)
        {
            return;
        }

        var filter = !string.IsNullOrEmpty(requiredClassId) && !string.Equals(requiredClassId, "all", StringComparison.Ordinal);
        foreach (var pair in database.Skills)
        {
            var skill = pair.Value;
            if (skill == null || string.IsNullOrEmpty(skill.Id) || skill.MaxRank <= 0)
            {
                continue;
            }

            if (filter && !string.Equals(skill.RequiredClassId, requiredClassId, StringComparison.Ordinal))
            {
                continue;
            }

            target.Add(BuildStatId(skill.Id));
        }
    }

    /// <summary>The class whose skills a weapon may carry; empty for armour, jewellery and class-free weapons.</summary>
    public static string GetEquipmentPoolClassId(EquipmentConfig? equipment)
    {
        if (equipment == null || (equipment.Slot != EquipmentSlot.MainWeapon && equipment.Slot != EquipmentSlot.OffWeapon))
        {
            return string.Empty;
        }

        var classId = equipment.RequiredClassId;
        return string.IsNullOrEmpty(classId) || string.Equals(classId, "all", StringComparison.Ordinal)
            ? string.Empty
            : classId;
    }

    public static string GetDisplayName(GameDatabase? database, string? statId)
    {
        if (string.Equals(statId, BaseStatId, StringComparison.Ordinal)
            || string.Equals(statId, LegacyActiveSkillLevelBonusStatId, StringComparison.Ordinal))
        {
            return GenericDisplayName;
        }

        // The old form is tried when the new one does not match; an id that is neither gives an
        // empty name.
        if (!TryGetSkillId(statId, out var skillId) && !TryGetLegacyActiveSkillId(statId, out skillId))
        {
            return string.Empty;
        }

        if (database != null && database.Skills.TryGetValue(skillId, out var skill) && skill != null)
        {
            return skill.DisplayName + "等级";
        }

        // A skill that is not in the database, for instance a retired one, is shown by its raw id.
        return skillId + "等级";
    }

    /// <summary>
    /// Turns active_skill_level_bonus:mage_fireball into skill_level_bonus:mage_fireball. Other ids
    /// come back unchanged, so a second pass does no harm, and null becomes empty.
    /// </summary>
    public static string ConvertLegacyActiveSkillStatId(string? statId)
    {
        if (TryGetLegacyActiveSkillId(statId, out var skillId))
        {
            return BuildStatId(skillId);
        }

        return statId ?? string.Empty;
    }

    /// <summary>
    /// Picks which of the class's old active skills an old "all skills" stat becomes, spread by a
    /// stable hash of the item so that one save always migrates the same way.
    /// </summary>
    public static string GetLegacyAllSkillMigrationStatId(string? classId, string? stableKey, int ordinal)
    {
        var list = GetKnownLegacyActiveSkillIds(classId);
        // An unknown class has no list, and the remainder below would divide by zero.
        if (list.Count == 0)
        {
            return string.Empty;
        }

        // The ordinal shifts the pick so that several stats of one item spread out: if the hash
        // leaves 4 of 6, ordinals 0, 1 and 2 pick positions 4, 5 and 0. A negative ordinal counts
        // as 0, and the sum may wrap.
        var sum = unchecked(GetStableHash(stableKey) + (uint)Math.Max(0, ordinal));
        // The remainder is taken on unsigned values, so the index cannot be negative even for a
        // hash above int.MaxValue.
        return BuildStatId(list[(int)(sum % (uint)list.Count)]);
    }

    public static IReadOnlyList<string> GetKnownLegacyActiveSkillIds(string? classId) =>
        classId != null && LegacyActiveSkills.TryGetValue(classId, out var list) ? list : EmptyList;

    /// <summary>32-bit FNV-1a over the text's UTF-16 code units.</summary>
    public static uint GetStableHash(string? text)
    {
        var hash = 2166136261u;
        foreach (var c in text ?? string.Empty)
        {
            hash = unchecked((hash ^ c) * 16777619u);
        }

        return hash;
    }
}
