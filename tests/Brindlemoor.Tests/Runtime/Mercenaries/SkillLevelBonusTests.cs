/*
 * Checks the string rules behind skill level bonus stats: the stable hash, the parsing and
 * conversion of stat ids, their display names, and which skills or equipment take part. The
 * functions are static and work from their arguments, so the tests need no mercenary or service,
 * just small databases where a name or skill list is looked up. The hash matters to the migration
 * test, because it picks the starting skill there.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime.Mercenaries;

namespace Brindlemoor.Tests.Runtime.Mercenaries;

public class SkillLevelBonusTests
{
    /// <summary>
    /// Null and empty text both return the FNV-1a offset basis, since no character is mixed in.
    /// </summary>
    [Theory]
    [InlineData("", 0x811C9DC5u)]
    [InlineData(null, 0x811C9DC5u)]
    [InlineData("abc", 0x1A47E90Bu)]
    public void Stable_hash_is_fnv1a(string? text, uint hash)
    {
        Assert.Equal(hash, SkillLevelBonus.GetStableHash(text));
    }

    [Fact]
    public void Stable_hash_uses_whole_utf16_code_units()
    {
        // 0x6218 ^ basis differs from hashing its two bytes separately.
        var expected = unchecked((2166136261u ^ 0x6218u) * 16777619u);
        Assert.Equal(expected, SkillLevelBonus.GetStableHash("战"));
    }

    [Fact]
    public void Legacy_all_skill_migration_walks_the_class_list_and_wraps()
    {
        var list = SkillLevelBonus.GetKnownLegacyActiveSkillIds("priest");
        // The priest list has six ids, so the key's hash modulo 6 gives the start. Ordinal 1 moves
        // one place on and wraps after the last, and a negative ordinal behaves like 0. An unknown
        // class gives an empty string.
        var start = (int)(SkillLevelBonus.GetStableHash("key") % 6);
        Assert.Equal("skill_level_bonus:" + list[start], SkillLevelBonus.GetLegacyAllSkillMigrationStatId("priest", "key", 0));
        Assert.Equal("skill_level_bonus:" + list[(start + 1) % 6], SkillLevelBonus.GetLegacyAllSkillMigrationStatId("priest", "key", 1));
        Assert.Equal("skill_level_bonus:" + list[start], SkillLevelBonus.GetLegacyAllSkillMigrationStatId("priest", "key", -5));
        Assert.Equal(string.Empty, SkillLevelBonus.GetLegacyAllSkillMigrationStatId("bard", "key", 0));
        Assert.Empty(SkillLevelBonus.GetKnownLegacyActiveSkillIds(null));

        // The unsigned sum wraps: a hash near the top plus an ordinal stays a valid index.
        var id = SkillLevelBonus.GetLegacyAllSkillMigrationStatId("mage", "abc", int.MaxValue);
        Assert.StartsWith("skill_level_bonus:mage_", id);
    }

    /// <summary>
    /// A specific id needs the exact prefix, a colon right after it and at least one character
    /// behind. On failure the out value is an empty string, not null. The active_ form does not
    /// count until it has been converted.
    /// </summary>
    [Theory]
    [InlineData("skill_level_bonus:warrior_cleave", true, "warrior_cleave")]
    [InlineData("skill_level_bonus:", false, "")]
    [InlineData("skill_level_bonus", false, "")]
    [InlineData("skill_level_bonusX:a", false, "")]
    [InlineData("active_skill_level_bonus:a", false, "")]
    public void Specific_stat_ids(string statId, bool specific, string skillId)
    {
        Assert.Equal(specific, SkillLevelBonus.TryGetSkillId(statId, out var id));
        Assert.Equal(skillId, id);
        Assert.Equal(specific, SkillLevelBonus.IsSpecificSkillStat(statId));
    }

    /// <summary>
    /// The prefix is rewritten when a colon and skill follow; the bare legacy id and unrelated
    /// stats come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("active_skill_level_bonus:mage_meteor", "skill_level_bonus:mage_meteor")]
    [InlineData("active_skill_level_bonus", "active_skill_level_bonus")]
    [InlineData("max_hp", "max_hp")]
    public void Legacy_active_ids_convert(string statId, string converted)
    {
        Assert.Equal(converted, SkillLevelBonus.ConvertLegacyActiveSkillStatId(statId));
    }

    [Fact]
    public void Display_names()
    {
        var database = new GameDatabase();
        database.Skills["mage_meteor"] = new MercenarySkillConfig { Id = "mage_meteor", DisplayName = "陨石术", MaxRank = 3, RequiredClassId = "mage" };
        database.Skills["warrior_cleave"] = new MercenarySkillConfig { Id = "warrior_cleave", DisplayName = "顺劈", MaxRank = 1, RequiredClassId = "warrior" };
        // A maximum rank of 0 keeps this skill out of both collected lists below.
        database.Skills["unranked"] = new MercenarySkillConfig { Id = "unranked", MaxRank = 0, RequiredClassId = "mage" };
        Assert.Equal("随机技能等级", SkillLevelBonus.GetDisplayName(database, "skill_level_bonus"));
        Assert.Equal("随机技能等级", SkillLevelBonus.GetDisplayName(database, "active_skill_level_bonus"));
        Assert.Equal("陨石术等级", SkillLevelBonus.GetDisplayName(database, "skill_level_bonus:mage_meteor"));
        Assert.Equal("陨石术等级", SkillLevelBonus.GetDisplayName(database, "active_skill_level_bonus:mage_meteor"));
        // A skill missing from the database is shown by its id, so an old item still gets a label.
        Assert.Equal("gone等级", SkillLevelBonus.GetDisplayName(database, "skill_level_bonus:gone"));
        Assert.Equal(string.Empty, SkillLevelBonus.GetDisplayName(database, "skill_level_bonus:"));
        Assert.Equal(string.Empty, SkillLevelBonus.GetDisplayName(database, "max_hp"));

        var ids = new List<string>();
        SkillLevelBonus.CollectSkillStatIds(database, "mage", ids);
        Assert.Equal(["skill_level_bonus:mage_meteor"], ids);
        ids.Clear();
        SkillLevelBonus.CollectSkillStatIds(database, "all", ids);
        Assert.Equal(["skill_level_bonus:mage_meteor", "skill_level_bonus:warrior_cleave"], ids);
    }

    /// <summary>
    /// A pool needs both a suitable slot and a concrete class. The ring fails on its slot, while
    /// "all" and an empty class fail on the main and off weapon.
    /// </summary>
    [Theory]
    [InlineData(EquipmentSlot.MainWeapon, "mage", "mage")]
    [InlineData(EquipmentSlot.OffWeapon, "all", "")]
    [InlineData(EquipmentSlot.Ring, "mage", "")]
    [InlineData(EquipmentSlot.MainWeapon, "", "")]
    public void Equipment_pool_class(EquipmentSlot slot, string classId, string pool)
    {
        Assert.Equal(pool, SkillLevelBonus.GetEquipmentPoolClassId(new EquipmentConfig { Slot = slot, RequiredClassId = classId }));
    }
}
