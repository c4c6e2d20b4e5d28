/*
 * Pins how MercenarySkillService spends, refunds and equips skills. A mercenary's free points are
 * its level minus the ranks spent in skills the database still knows, and each check compares a
 * skill with that number, its class, its level and its tier. Tests usually write ranks with
 * SetRank to reach a state directly, then call the service and read the mercenary's ranks,
 * AttributePoints and equipped list. Creating the service already changes the database, because
 * retired skills are removed at that moment.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Mercenaries;
using static Brindlemoor.Tests.Runtime.Mercenaries.MercenaryFixtures;

namespace Brindlemoor.Tests.Runtime.Mercenaries;

public class SkillServiceTests
{
    private static MercenarySkillService Service(params MercenarySkillConfig[] skills) => new(Database(100, skills));

    /// <summary>
    /// Levels below 2 belong to tier 1 and levels 2 to 19 to tier 10. Above that the level is
    /// rounded down to a multiple of ten, so 25 gives 20, and the result stops at 100.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(2, 10)]
    [InlineData(5, 10)]
    [InlineData(19, 10)]
    [InlineData(20, 20)]
    [InlineData(25, 20)]
    [InlineData(99, 90)]
    [InlineData(100, 100)]
    [InlineData(250, 100)]
    public void Tier_of_a_required_level(int requiredLevel, int tier)
    {
        Assert.Equal(tier, MercenarySkillService.GetTierLevel(requiredLevel));
    }

    [Fact]
    public void Tier_requirement_and_previous_tier()
    {
        var service = Service();
        // Each pair holds the points needed and the tier below. Tier 1 needs nothing, level 5
        // falls in tier 10 and needs 10, and level 35 falls in tier 30 and needs 30.
        Assert.Equal((0, 0), (service.GetTierPointRequirement(Skill("a", 1)), service.GetPreviousTierLevel(Skill("a", 1))));
        Assert.Equal((10, 1), (service.GetTierPointRequirement(Skill("a", 5)), service.GetPreviousTierLevel(Skill("a", 5))));
        Assert.Equal((30, 20), (service.GetTierPointRequirement(Skill("a", 35)), service.GetPreviousTierLevel(Skill("a", 35))));
        Assert.Equal(1, service.GetTierLevel(null));
        Assert.Equal(1, service.GetMaxRank(null));
        // A missing skill or a negative maximum counts as one rank.
        Assert.Equal(1, service.GetMaxRank(Skill("a", maxRank: -3)));
    }

    /// <summary>
    /// The method returns the first obstacle it meets, so each case is built to pass the earlier
    /// gates. An empty string means the upgrade is allowed. A skill without a class is open to the
    /// warrior here, although it cannot be equipped later.
    /// </summary>
    [Fact]
    public void Gate_texts_in_their_order()
    {
        var basic = Skill("w_basic", 1, maxRank: 1);
        var active = Skill("w_strike", 1, active: true, maxRank: 1);
        var tier10 = Skill("w_tier10", 5, maxRank: 5);
        var high = Skill("w_high", 40);
        var mage = Skill("m_bolt", 1, classId: "mage");
        var anyClass = Skill("any", 1, classId: "");
        var service = Service(basic, active, tier10, high, mage, anyClass);
        var m = Warrior(level: 10);

        Assert.Equal("角色未解锁", service.GetUpgradeBlockReason(null, basic));
        Assert.Equal("角色未解锁", service.GetUpgradeBlockReason(m, null));
        Assert.Equal("职业不符", service.GetUpgradeBlockReason(m, mage));
        Assert.Equal("等级不足", service.GetUpgradeBlockReason(m, high));
        Assert.Equal(string.Empty, service.GetUpgradeBlockReason(m, anyClass));

        SetRank(m, "w_basic", 1);
        SetRank(m, "w_strike", 1);
        // Both skills are at their single rank, but a passive is reported as maxed and an active
        // as unlocked.
        Assert.Equal("已满级", service.GetUpgradeBlockReason(m, basic));
        Assert.Equal("已解锁", service.GetUpgradeBlockReason(m, active));
        Assert.Equal("技能投入 2/10", service.GetUpgradeBlockReason(m, tier10));

        m.SkillRanks[0].Rank = 10; // clamped to max rank 1 for spending
        Assert.Equal("技能投入 2/10", service.GetUpgradeBlockReason(m, tier10));

        // Level 2 gives two points, and the two rank-1 skills use both: the stored rank of 10
        // still counts as 1. The new tier 1 skill passes the other gates and fails for lack of
        // points.
        m.Level = 2;
        var second = Skill("w_second", 1, maxRank: 3);
        var service2 = Service(basic, active, second);
        Assert.Equal("技能点不足", service2.GetUpgradeBlockReason(m, second));
        Assert.Equal(0, m.AttributePoints);
    }

    [Fact]
    public void Tier_gate_counts_every_point_of_the_class()
    {
        var tier10 = Skill("w_tier10", 5, maxRank: 5);
        var basic = Skill("w_basic", 1, maxRank: 10);
        var service = Service(tier10, basic);
        var m = Warrior(level: 10);
        SetRank(m, "w_basic", 7);
        Assert.Equal("技能投入 7/10", service.GetUpgradeBlockReason(m, tier10));

        // Level 11 is needed to isolate the tier gate: with 10 points spent, a level 10 mercenary
        // would have none left and be refused for that reason. Here 11 - 10 = 1 remains.
        m.Level = 11;
        m.SkillRanks[0].Rank = 10;
        Assert.Equal(string.Empty, service.GetUpgradeBlockReason(m, tier10));
        // GetUpgradeBlockReason also writes the recalculated free points to the mercenary; nothing
        // else here sets them.
        Assert.Equal(1, m.AttributePoints);
    }

    [Fact]
    public void Level_one_has_one_point()
    {
        var service = Service(Skill("w_basic", 1, maxRank: 3));
        var m = Warrior();
        Assert.Equal(1, service.GetAvailablePoints(m));
        Assert.True(service.TryUpgrade(m, "w_basic"));
        Assert.Equal(0, service.GetAvailablePoints(m));
        Assert.Equal(1, m.GetSkillRank("w_basic"));
        // This is a new config object with the same id, so the rank is found by id and not by
        // reference.
        Assert.Equal("技能点不足", service.GetUpgradeBlockReason(m, Skill("w_basic", 1, maxRank: 3)));
        Assert.False(service.TryUpgrade(m, "w_basic"));
        Assert.False(service.TryUpgrade(m, "nope"));
        Assert.Equal(1, m.GetSkillRank("w_basic"));
    }

    [Fact]
    public void Raising_an_active_from_zero_equips_it_while_a_slot_is_free()
    {
        var service = Service(
            Skill("w_a", active: true), Skill("w_b", active: true), Skill("w_c", active: true));
        // Level 5 pays for the three upgrades, so the third is held back by the two equipment
        // slots and not by points.
        var m = Warrior(level: 5);
        Assert.True(service.TryUpgrade(m, "w_a"));
        Assert.True(service.TryUpgrade(m, "w_b"));
        Assert.True(service.TryUpgrade(m, "w_c"));
        // The third active is still learned at rank 1; it is just not placed in a slot.
        Assert.Equal(["w_a", "w_b"], m.EquippedActiveSkillIds);
        Assert.Equal(1, m.GetSkillRank("w_c"));
        Assert.False(service.CanEquip(m, Skill("w_c", active: true)));
        // An active that is already equipped passes even with both slots full, because it needs no
        // new one.
        Assert.True(service.CanEquip(m, Skill("w_a", active: true)));

        Assert.True(service.TryUnequip(m, "w_a"));
        Assert.False(service.TryUnequip(m, "w_a"));
        Assert.True(service.TryEquip(m, "w_c"));
        Assert.Equal(["w_b", "w_c"], m.EquippedActiveSkillIds);
    }

    /// <summary>
    /// Ranks are written directly so that each refusal has one cause: a passive skill, another
    /// class, no class at all, no rank learned, and no mercenary.
    /// </summary>
    [Fact]
    public void Equip_refusals()
    {
        var service = Service(
            Skill("w_passive"), Skill("m_active", active: true, classId: "mage"), Skill("free", active: true, classId: ""),
            Skill("w_active", active: true));
        var m = Warrior(level: 5);
        SetRank(m, "w_passive", 1);
        SetRank(m, "m_active", 1);
        SetRank(m, "free", 1);
        Assert.False(service.TryEquip(m, "w_passive"));
        Assert.False(service.TryEquip(m, "m_active"));
        Assert.False(service.TryEquip(m, "free"));
        Assert.False(service.TryEquip(m, "w_active"));
        Assert.False(service.TryEquip(null, "w_active"));
        Assert.Empty(m.EquippedActiveSkillIds);
    }

    [Fact]
    public void Equipped_list_is_normalised_front_to_back()
    {
        var service = Service(
            Skill("a", active: true), Skill("b", active: true), Skill("c", active: true),
            Skill("p"), Skill("m", active: true, classId: "mage"), Skill("z", active: true));
        var m = Warrior(level: 20);
        foreach (var id in new[] { "a", "b", "c", "p", "m" })
        {
            SetRank(m, id, 1);
        }

        // The second "a" is dropped before slots are counted; otherwise "b" would be pushed out.
        // "c" then finds both slots taken.
        m.EquippedActiveSkillIds.AddRange(["a", "a", "b", "c"]);
        service.NormalizeEquippedActiveSkills(m);
        Assert.Equal(["a", "b"], m.EquippedActiveSkillIds);

        m.EquippedActiveSkillIds.Clear();
        // Unusable entries do not use up a slot: an empty id, a passive, a mage skill, an
        // unlearned skill and an unknown one are skipped. "c" and "b" remain in their listed
        // order, not sorted.
        m.EquippedActiveSkillIds.AddRange(["", "p", "m", "z", "gone", "c", "b"]);
        service.NormalizeEquippedActiveSkills(m);
        Assert.Equal(["c", "b"], m.EquippedActiveSkillIds);
    }

    /// <summary>
    /// The mercenary has 12 points, with 3 in w_high and 1 in w_a. Refunding w_a leaves 12 - 3 = 9,
    /// clears its unlock and its slot, and is allowed although w_high's tier asks for 10 points. A
    /// second refund finds no rank and fails.
    /// </summary>
    [Fact]
    public void Refunding_the_only_rank_unequips_and_returns_the_point()
    {
        var service = Service(Skill("w_a", active: true), Skill("w_high", 10, maxRank: 3));
        var m = Warrior(level: 12);
        SetRank(m, "w_high", 3);
        Assert.True(service.TryUpgrade(m, "w_a"));
        Assert.Equal(["w_a"], m.EquippedActiveSkillIds);
        Assert.True(service.CanRefund(m, Skill("w_a", active: true)));
        Assert.True(service.TryRefund(m, "w_a"));
        Assert.Empty(m.EquippedActiveSkillIds);
        Assert.DoesNotContain("w_a", m.UnlockedSkillIds);
        Assert.Equal(9, m.AttributePoints);
        Assert.Equal(3, m.GetSkillRank("w_high"));
        Assert.False(service.TryRefund(m, "w_a"));
    }

    [Fact]
    public void Retired_skills_leave_configs_and_mercenaries_and_return_their_points()
    {
        var database = Database(100,
            Skill("mage_grand_arcanist", 1, classId: "mage"),
            Skill("mage_ninety", 90, classId: "mage"),
            Skill("mage_hundred", 100, classId: "mage"),
            Skill("mage_keep", 1, classId: "mage", maxRank: 5));
        // The constructor moves skills out of the database: one goes by its id despite needing
        // just level 1, and those at levels 90 and 100 go too. RetiredSkillIds also lists
        // warrior_unbreakable, which this database never had.
        var service = new MercenarySkillService(database);
        Assert.Equal(["mage_keep"], database.Skills.Keys);
        Assert.Contains("mage_ninety", database.RetiredSkillIds);
        Assert.Contains("mage_hundred", database.RetiredSkillIds);
        Assert.Contains("warrior_unbreakable", database.RetiredSkillIds);

        var m = new MercenaryState { Id = "m", ClassId = "mage", Level = 10 };
        SetRank(m, "mage_grand_arcanist", 4);
        SetRank(m, "mage_keep", 2);
        m.EquippedActiveSkillIds.Add("mage_grand_arcanist");
        // 10 levels minus the 2 ranks in mage_keep leave 8, before and after the cleanup, since
        // the removed skill's 4 ranks are not counted.
        Assert.Equal(8, service.GetAvailablePoints(m));
        service.NormalizeRetiredSkills(m);
        Assert.Equal(["mage_keep"], m.UnlockedSkillIds);
        Assert.Equal(["mage_keep"], m.SkillRanks.Select(r => r.SkillId));
        Assert.Empty(m.EquippedActiveSkillIds);
        Assert.Equal(8, m.AttributePoints);

        // Ranks in the retired skill had never counted as spent once its config was gone.
        Assert.Equal(2, service.GetSpentPoints(m));
    }

    /// <summary>
    /// Lower level comes first, then actives before passives, then fewer required points, then the
    /// name. At level 1, w_c1 leads because it requires 0 points, and w_a1 precedes w_b1 by name.
    /// The fixture uses the id as display name, so the two cannot be told apart here.
    /// </summary>
    [Fact]
    public void Skills_sort_by_level_active_points_and_name()
    {
        var service = Service(
            Skill("w_p5", 5), Skill("w_a5", 5, active: true), Skill("w_b1", 1, requiredPoints: 2),
            Skill("w_a1", 1, requiredPoints: 2), Skill("w_c1", 1), Skill("m_x", 1, classId: "mage"));
        Assert.Equal(["w_c1", "w_a1", "w_b1", "w_a5", "w_p5"], service.GetForClass("warrior", false).Select(s => s.Id));
        Assert.Equal(["w_a5"], service.GetForClass("warrior", true).Select(s => s.Id));
        Assert.Equal("m_x", service.GetSortedAll()[0].Id);
    }

    /// <summary>
    /// Levels 5 and 15 share tier 10, so their ranks add up to 3 + 4 = 7. No skill has tier 0,
    /// which gives 0 and not an error.
    /// </summary>
    [Fact]
    public void Spent_points_by_tier()
    {
        var service = Service(Skill("w_t1", 1, maxRank: 9), Skill("w_t10a", 5, maxRank: 9), Skill("w_t10b", 15, maxRank: 9));
        var m = Warrior(level: 30);
        SetRank(m, "w_t1", 2);
        SetRank(m, "w_t10a", 3);
        SetRank(m, "w_t10b", 4);
        Assert.Equal(2, service.GetSpentPointsInTier(m, 1));
        Assert.Equal(7, service.GetSpentPointsInTier(m, 10));
        Assert.Equal(0, service.GetSpentPointsInTier(m, 0));
        Assert.Equal(9, service.GetSpentPoints(m));
    }
}
