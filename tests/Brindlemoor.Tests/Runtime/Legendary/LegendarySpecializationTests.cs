/*
 * Checks the progress rules of LegendarySpecialization: experience turns into legendary levels,
 * levels give points, points buy nodes of a class tree, and learned nodes add up to bonuses. The
 * methods under test are static and keep their results in the MercenaryState passed in, so each
 * test prepares one and reads its fields afterwards. Nodes must be learned from the origin outward
 * and refunded from the tips inward; Sanitize restores that order in a list that breaks it.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Legendary;

namespace Brindlemoor.Tests.Runtime.Legendary;

public class LegendarySpecializationTests
{
    /// <summary>
    /// Nodes go straight into the list without Learn, so the allocation revision stays at 0 and
    /// tests can set up lists that Learn would refuse. The defaults give a warrior at level 100
    /// with all 30 legendary levels, hence 30 points.
    /// </summary>
    private static MercenaryState Mercenary(string classId = "warrior", int level = 100, int legendaryLevel = 30, params string[] nodes)
    {
        var m = new MercenaryState { Id = "m", ClassId = classId, Level = level, LegendaryLevel = legendaryLevel };
        m.LegendaryNodes.AddRange(nodes);
        return m;
    }

    /// <summary>
    /// The bands are 4, 8, 12, 18 and 24 hours in seconds. Level 30 is the cap and needs nothing
    /// more, while a negative level is charged like level 0.
    /// </summary>
    [Theory]
    [InlineData(0, 14400.0)]
    [InlineData(4, 14400.0)]
    [InlineData(5, 28800.0)]
    [InlineData(14, 43200.0)]
    [InlineData(15, 64800.0)]
    [InlineData(29, 86400.0)]
    [InlineData(30, 0.0)]
    [InlineData(-3, 14400.0)]
    public void Required_experience_by_band(int level, double seconds)
    {
        Assert.Equal(seconds, LegendarySpecialization.RequiredExperience(level));
    }

    [Fact]
    public void Reaching_the_cap_takes_450_hours()
    {
        // Levels 0 to 29 are the thirty steps that lead to the cap, so level 30 itself is left out
        // of the sum.
        var total = Enumerable.Range(0, 30).Sum(LegendarySpecialization.RequiredExperience);
        Assert.Equal(450 * 3600.0, total);
    }

    [Fact]
    public void Experience_carries_over_and_stops_at_the_cap()
    {
        var m = Mercenary(legendaryLevel: 0);
        LegendarySpecialization.AddExperience(m, 14399);
        Assert.Equal((0, 14399.0), (m.LegendaryLevel, m.LegendaryExperience));
        // The sum is 28799: level 0 uses up 14400, and the remaining 14399 is one second short of
        // the next level, which also costs 14400.
        LegendarySpecialization.AddExperience(m, 14400);
        Assert.Equal((1, 14399.0), (m.LegendaryLevel, m.LegendaryExperience));

        m.LegendaryLevel = 29;
        m.LegendaryExperience = 0;
        LegendarySpecialization.AddExperience(m, 86400);
        Assert.Equal((30, 0.0), (m.LegendaryLevel, m.LegendaryExperience));
        // At the cap new experience is dropped, not stored for later.
        LegendarySpecialization.AddExperience(m, 5000);
        Assert.Equal(0.0, m.LegendaryExperience);
    }

    [Theory]
    [InlineData(99, 100.0)]
    [InlineData(100, double.NaN)]
    [InlineData(100, double.PositiveInfinity)]
    [InlineData(100, -5.0)]
    [InlineData(100, 0.0)]
    public void Ignored_experience(int level, double amount)
    {
        // Legendary level 0 leaves room to grow, so a zero result comes from the character level
        // of 99 or the unusable amount, not from the cap.
        var m = Mercenary(level: level, legendaryLevel: 0);
        LegendarySpecialization.AddExperience(m, amount);
        Assert.Equal(0.0, m.LegendaryExperience);
    }

    [Fact]
    public void Lock_reasons_in_order()
    {
        // Each mercenary below fails just one condition, so the message shows which check
        // answered. A null mercenary gets the same text as a node from another class's tree.
        var tree = LegendarySpecialization.ForClass("warrior")!;
        var origin = tree.Find("warrior_origin");
        var mageOrigin = LegendarySpecialization.ForClass("mage")!.Find("mage_origin");

        Assert.Equal("节点不属于当前职业", LegendarySpecialization.LockReason(null, origin));
        Assert.Equal("节点不属于当前职业", LegendarySpecialization.LockReason(Mercenary(), mageOrigin));
        Assert.Equal("角色达到100级后开放", LegendarySpecialization.LockReason(Mercenary(level: 99), origin));
        Assert.Equal("已解锁", LegendarySpecialization.LockReason(Mercenary(nodes: "warrior_origin"), origin));
        Assert.Equal("传奇点数不足", LegendarySpecialization.LockReason(Mercenary(legendaryLevel: 0), origin));
        Assert.Equal("需要先解锁连线前置节点", LegendarySpecialization.LockReason(Mercenary(), tree.Find("warrior_block_0")));
        Assert.Null(LegendarySpecialization.LockReason(Mercenary(), origin));
    }

    [Fact]
    public void Points_run_out_after_one_node_per_level()
    {
        // Three legendary levels give three points. The third call is refused although a point is
        // left, because warrior_block_1 has not been learned yet.
        var m = Mercenary(legendaryLevel: 3);
        Assert.True(LegendarySpecialization.Learn(m, "warrior_origin"));
        Assert.True(LegendarySpecialization.Learn(m, "warrior_block_0"));
        Assert.False(LegendarySpecialization.Learn(m, "warrior_block_2"));
        Assert.True(LegendarySpecialization.Learn(m, "warrior_block_1"));
        Assert.Equal(0, LegendarySpecialization.Available(m));
        // The node before it is learned by now, so the missing point is the one remaining
        // obstacle.
        Assert.Equal("传奇点数不足", LegendarySpecialization.LockReason(m, LegendarySpecialization.ForClass("warrior")!.Find("warrior_block_2")));
        // The refused attempt did not raise the revision; the three successful ones did.
        Assert.Equal(3, m.LegendaryAllocationRevision);
        Assert.Equal(0, LegendarySpecialization.Available(Mercenary(level: 99)));
    }

    [Fact]
    public void Refunds_keep_every_other_node_reachable()
    {
        var m = Mercenary(nodes: ["warrior_origin", "warrior_block_0", "warrior_block_1", "warrior_cover_0"]);
        // The origin and warrior_block_0 still carry learned nodes, and warrior_block_2 was never
        // learned, so all three are refused for now. The refunds below then work from the tips
        // back to the origin.
        Assert.False(LegendarySpecialization.CanRefund(m, "warrior_origin"));
        Assert.False(LegendarySpecialization.CanRefund(m, "warrior_block_0"));
        Assert.False(LegendarySpecialization.CanRefund(m, "warrior_block_2"));
        Assert.True(LegendarySpecialization.Refund(m, "warrior_block_1"));
        Assert.True(LegendarySpecialization.Refund(m, "warrior_cover_0"));
        Assert.True(LegendarySpecialization.Refund(m, "warrior_block_0"));
        Assert.True(LegendarySpecialization.Refund(m, "warrior_origin"));
        Assert.Empty(m.LegendaryNodes);
        Assert.Equal(4, m.LegendaryAllocationRevision);
    }

    [Fact]
    public void Sanitize_repairs_levels_experience_and_drops_orphans_in_tree_order()
    {
        // Of these, "unknown" is not in the tree and warrior_block_2 lacks warrior_block_1 before
        // it, so both go. The other two are valid but listed backwards and come out in tree order.
        var m = Mercenary(legendaryLevel: 45, nodes: ["warrior_block_2", "unknown", "warrior_block_0", "warrior_origin"]);
        m.LegendaryExperience = double.NaN;
        LegendarySpecialization.Sanitize(m);
        Assert.Equal(30, m.LegendaryLevel);
        Assert.Equal(0.0, m.LegendaryExperience);
        Assert.Equal(["warrior_origin", "warrior_block_0"], m.LegendaryNodes);
        // One call counts as one change, however many nodes it drops.
        Assert.Equal(1, m.LegendaryAllocationRevision);
    }

    [Fact]
    public void Sanitize_keeps_only_what_the_points_pay_for_and_nothing_below_level_100()
    {
        // Two points cannot pay for three nodes. Tree order decides what stays, so warrior_cover_0
        // loses out although the saved list has it first.
        var m = Mercenary(legendaryLevel: 2, nodes: ["warrior_cover_0", "warrior_block_0", "warrior_origin"]);
        LegendarySpecialization.Sanitize(m);
        Assert.Equal(["warrior_origin", "warrior_block_0"], m.LegendaryNodes);

        var low = Mercenary(level: 99, nodes: "warrior_origin");
        low.LegendaryExperience = -4;
        LegendarySpecialization.Sanitize(low);
        Assert.Empty(low.LegendaryNodes);
        Assert.Equal(0.0, low.LegendaryExperience);
    }

    [Fact]
    public void Skill_bonus_adds_the_all_skills_total_and_the_named_skill()
    {
        // Warrior: route 1 trunk bonus nodes are "Basic"; cleave bonus nodes 8 each for warrior_cleave.
        var m = Mercenary(nodes: ["warrior_origin", "warrior_cleave_0", "warrior_cleave_1", "warrior_cleave_2"]);
        // warrior_cleave_0 and warrior_cleave_2 give 8 each; the node between them holds a
        // triggered effect and adds nothing here. The 3 for "Hp" further down comes from the
        // origin.
        Assert.Equal(16f, LegendarySpecialization.Bonus(m, "Skill", "warrior_cleave"));
        Assert.Equal(0f, LegendarySpecialization.Bonus(m, "Skill", "*"));
        Assert.Equal(0f, LegendarySpecialization.Bonus(m, "Skill", null));
        Assert.Equal(3f, LegendarySpecialization.Bonus(m, "Hp", null));

        // Ranger route-1 trunk nodes carry "Skill" with no branch: they count under "Skill:*".
        var r = Mercenary("ranger", nodes: ["ranger_origin", "ranger_r1_trunk0", "ranger_r1_trunk1", "ranger_r1_trunk2", "ranger_trap_0"]);
        // The trunk gives 3 and 4, its middle node nothing. The named skill then gets those 7 plus
        // the 8 of ranger_trap_0.
        Assert.Equal(7f, LegendarySpecialization.Bonus(r, "Skill", "*"));
        Assert.Equal(15f, LegendarySpecialization.Bonus(r, "Skill", "ranger_trap"));
    }

    [Fact]
    public void Bonus_follows_learning_without_any_other_notice()
    {
        var m = Mercenary(nodes: "warrior_origin");
        Assert.Equal(0f, LegendarySpecialization.Bonus(m, "Defense", null));
        Assert.True(LegendarySpecialization.Learn(m, "warrior_block_0"));
        Assert.Equal(4f, LegendarySpecialization.Bonus(m, "Defense", null));
        Assert.True(LegendarySpecialization.Refund(m, "warrior_block_0"));
        Assert.Equal(0f, LegendarySpecialization.Bonus(m, "Defense", null));
        // The level is written directly, with no change of the node list or its revision, so a
        // remembered total that watched just those would wrongly keep the 3 from the origin.
        m.Level = 99;
        Assert.Equal(0f, LegendarySpecialization.Bonus(m, "Hp", null));
    }

    [Fact]
    public void Largest_skill_total_of_the_content_stays_under_the_cap()
    {
        // Both mage trunks (12 each), the two all-skill branches (8 each) and the fireball branch (16).
        var skills = Mercenary("mage", nodes:
        [
            "mage_origin",
            "mage_r0_trunk0", "mage_r0_trunk1", "mage_r0_trunk2", "mage_r0_trunk3", "mage_r0_trunk4",
            "mage_r1_trunk0", "mage_r1_trunk1", "mage_r1_trunk2", "mage_r1_trunk3", "mage_r1_trunk4",
            "mage_link_0", "mage_link_1", "mage_link_2", "mage_charge_0", "mage_charge_1", "mage_charge_2",
            "mage_fire_0", "mage_fire_1", "mage_fire_2",
        ]);
        // Each trunk adds 3, 4 and 5. Fireball gets its own 16 on top of the shared 40, while
        // meteor, with no learned branch of its own, stays at 40.
        Assert.Equal(40f, LegendarySpecialization.Bonus(skills, "Skill", "*"));
        Assert.Equal(56f, LegendarySpecialization.Bonus(skills, "Skill", "mage_fireball"));
        Assert.Equal(40f, LegendarySpecialization.Bonus(skills, "Skill", "mage_meteor"));
    }
}
