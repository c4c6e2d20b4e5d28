/*
 * Checks how many enemies a skill takes, which ones, from how far it may start and how wide its
 * arena effect is. The tests build a CombatFixture, set percentage stats on it before asking, and
 * read the answers from the combat service. Casts go in through
 * Skills.CastAttackSkillAgainstTarget and are then followed by sequence number, the first being 1.
 * No time is ticked, so a test drives the impact steps itself in the order refresh, resolve,
 * complete.
 */
using Brindlemoor.Runtime.Combat;

namespace Brindlemoor.Tests.Runtime.Combat;

public class SkillTargetingTests
{
    /// <summary>
    /// The bonus counts in whole steps: 59 gives 3 + 2 = 5, and only 60 gives 3 + 3 = 6. A
    /// single-target skill such as warrior_execute stays at 1 whatever the bonus.
    /// </summary>
    [Theory]
    [InlineData("warrior_cleave", 0f, 3)]
    [InlineData("warrior_cleave", 40f, 5)]
    [InlineData("warrior_cleave", 59f, 5)]
    [InlineData("mage_meteor", 60f, 6)]
    [InlineData("warrior_execute", 60f, 1)]
    public void Area_skills_hit_three_and_one_more_for_every_20_points_of_area_bonus(string skillId, float area, int expected)
    {
        var f = new CombatFixture();
        f.SetStat("skill_effect_area_bonus", area);
        Assert.Equal(expected, f.Combat.GetAttackSkillTargetCount(f.Deploy("warrior"), skillId));
    }

    [Fact]
    public void The_side_view_takes_the_primary_target_first_then_the_field_in_order()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        var enemies = Enumerable.Range(0, 5).Select(i => f.Spawn(distance: 60f + i)).ToList();

        // With three targets allowed, enemies[2] leads and is skipped when the rest are filled
        // from the field, leaving 0 and 1.
        Assert.True(f.Combat.Skills.CastAttackSkillAgainstTarget(warrior, f.AddSkill("warrior_cleave"), 1, enemies[2]));
        Assert.Equal([enemies[2], enemies[0], enemies[1]], f.Combat.GetSkillEvents()[0].Targets);
    }

    [Fact]
    public void A_skill_whose_target_died_before_impact_is_aimed_again_and_with_nobody_left_hits_nothing()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        var first = f.Spawn(distance: 60f);
        var second = f.Spawn(distance: 70f);
        Assert.True(f.Combat.Skills.CastAttackSkillAgainstTarget(warrior, f.AddSkill("warrior_execute"), 1, first));

        f.Combat.CurrentEnemies.Remove(first);
        Assert.True(f.Combat.RefreshActiveSkillTargetsForImpact(1));
        var cast = f.Combat.GetSkillEvents()[0];
        Assert.Same(second, cast.PrimaryTarget);

        // The same record is emptied in place, so cast sees the change. The hit then fails, yet
        // the cast must still complete.
        f.Combat.CurrentEnemies.Clear();
        Assert.False(f.Combat.RefreshActiveSkillTargetsForImpact(1));
        Assert.Empty(cast.Targets);
        Assert.False(f.Combat.ResolveActiveSkillHit(1));
        Assert.True(f.Combat.CompleteActiveSkillCast(1));
    }

    [Fact]
    public void A_skill_range_bonus_and_the_lead_of_0_2_seconds_of_movement_decide_whether_a_skill_can_start()
    {
        var f = new CombatFixture();
        f.SetStat("skill_range", 50f);
        var warrior = f.Deploy("warrior");
        Assert.Equal(117f, f.Combat.Targeting.GetActiveSkillRange(warrior), 3);

        // The base range of 78 grows by half to 117. The 146 that passes leaves 29 units for the
        // lead.
        Assert.True(f.Combat.CanBeginActiveSkillApproach(warrior, f.Spawn(distance: 146f), "warrior_cleave"));
        Assert.False(f.Combat.CanBeginActiveSkillApproach(warrior, f.Spawn(distance: 146.5f), "warrior_cleave"));
    }

    /// <summary>
    /// Ids match by exact case: Mage_Meteor misses the 82 and gets 46. The bonus is a percentage,
    /// 82 × 1.5 = 123.
    /// </summary>
    [Theory]
    [InlineData("mage_meteor", 0f, 82f)]
    [InlineData("mage_meteor", 50f, 123f)]
    [InlineData("Mage_Meteor", 0f, 46f)]
    [InlineData("ranger_power_shot", 0f, 46f)]
    [InlineData("warrior_battle_roar", 0f, 64f)]
    public void The_arena_effect_radius_comes_from_the_table_scaled_by_the_area_bonus(string skillId, float area, float expected)
    {
        var f = new CombatFixture();
        f.SetStat("skill_effect_area_bonus", area);
        Assert.Equal(expected, f.Combat.GetTopDownActiveSkillEffectRadius(f.Deploy("mage"), skillId), 3);
    }
}
