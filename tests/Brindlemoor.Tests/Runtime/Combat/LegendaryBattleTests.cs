/*
 * Checks the legendary mechanics of level 100 members in a battle set up by CombatFixture. Effects
 * arrive by two routes: LegendaryTrigger reports a battle event and lets the member's allocated
 * nodes react, while LegendaryApply puts an effect in place directly, without nodes. The outcome
 * is then read back through the combat queries for health, shield, speed and buffs. Time moves
 * only when a test calls TickLegendary, so cooldowns and buffs otherwise keep their full length.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Legendary;

namespace Brindlemoor.Tests.Runtime.Combat;

public class LegendaryBattleTests
{
    [Fact]
    public void A_basic_mechanic_fires_on_the_fourth_main_hit_on_one_enemy_and_not_while_it_cools_down()
    {
        var f = new CombatFixture();
        var ranger = Legend(f, "ranger", "ranger_steady_1");
        var steady = Mechanic("ranger", "ranger_steady");
        var slime = f.Spawn();
        var other = f.Spawn();

        // The hit on the other enemy breaks the run. Without that reset the slime would have taken
        // six counted hits by the check below and the mechanic would already have fired on the
        // fourth.
        Trigger(f, ranger, slime, 3);
        Trigger(f, ranger, other, 1);
        Trigger(f, ranger, slime, 3);
        Assert.Equal(1000, slime.CurrentHp);
        Trigger(f, ranger, slime, 1);
        // Amount is a percentage of the non-critical attack damage, rounded half to even; the
        // expected value must round the same way or it can be one point off.
        var damage = (int)MathF.Round(f.Combat.GetAttackDamage(ranger, false) * steady.Amount / 100f, MidpointRounding.ToEven);
        Assert.Equal(1000 - damage, slime.CurrentHp);
        Assert.Equal(steady.Cooldown, Assert.Single(ranger.LegendaryCooldowns).RemainingSeconds);

        // Eight more hits would complete two further runs of four, but no time has passed, so the
        // cooldown still blocks both.
        Trigger(f, ranger, slime, 8);
        Assert.Equal(1000 - damage, slime.CurrentHp);
    }

    [Fact]
    public void Legendary_shields_on_one_member_hold_at_most_25_percent_and_a_refire_keeps_the_larger()
    {
        var f = new CombatFixture();
        var priest = Legend(f, "priest");
        var ally = f.Deploy("warrior");

        // Shields are kept per key: "a" and "b" ask for 20 each, and 40 is cut to 25. Firing "a"
        // again with 10 leaves its larger 20 alone, so the total stays 25.
        Assert.True(f.Combat.Legendary.LegendaryApply(priest, ally, null, LegendaryEffect.ShieldAlly, 20f, "a", false));
        Assert.True(f.Combat.Legendary.LegendaryApply(priest, ally, null, LegendaryEffect.ShieldAlly, 20f, "b", false));
        Assert.True(f.Combat.Legendary.LegendaryApply(priest, ally, null, LegendaryEffect.ShieldAlly, 10f, "a", false));
        Assert.Equal(25f, f.Combat.GetMercenaryShield(ally), 3);
        // With the cap already full, a new key has nothing to add and the call reports false.
        Assert.False(f.Combat.Legendary.LegendaryApply(priest, ally, null, LegendaryEffect.ShieldAlly, 10f, "c", false));
        // The return value is the damage left over: 40 less the 25 absorbed.
        Assert.Equal(15f, f.Combat.AbsorbLegendaryShield(ally, 40f), 3);
    }

    [Fact]
    public void Slows_never_touch_a_boss_and_an_area_slow_around_one_takes_three_others()
    {
        var f = new CombatFixture();
        var mage = Legend(f, "mage");
        var boss = f.Spawn("boss");
        var slimes = Enumerable.Range(0, 4).Select(_ => f.Spawn()).ToList();

        // The boss refuses the single slow, yet it may still be the centre of the area slow, which
        // succeeds through the slimes around it.
        Assert.False(f.Combat.Legendary.LegendaryApply(mage, null, boss, LegendaryEffect.Slow, 20f, "s", false));
        Assert.True(f.Combat.Legendary.LegendaryApply(mage, null, boss, LegendaryEffect.SlowArea, 20f, "area", false));
        Assert.Equal(1f, f.Combat.GetEnemySkillMovementMultiplier(boss));
        // A slow of 20 gives a multiplier of 0.8; the fourth slime is beyond the limit of three.
        Assert.Equal([0.8f, 0.8f, 0.8f, 1f], slimes.Select(s => MathF.Round(f.Combat.GetEnemySkillMovementMultiplier(s), 4)));
    }

    [Fact]
    public void The_overflow_mechanic_needs_overflowing_healing_and_shields_at_most_a_quarter_of_it()
    {
        var f = new CombatFixture();
        var priest = Legend(f, "priest", "priest_overflow_1");
        var ally = f.Deploy("warrior");

        f.Combat.LegendaryTrigger(priest, LegendaryEvent.Heal, null, "priest_holy_smite", ally, 0f, false);
        Assert.Equal(0f, f.Combat.GetMercenaryShield(ally));
        // The sixth argument carries the overflow: 4 points give a shield of 1, and 0 gives none.
        f.Combat.LegendaryTrigger(priest, LegendaryEvent.Heal, null, "priest_holy_smite", ally, 4f, false);
        Assert.Equal(1f, f.Combat.GetMercenaryShield(ally), 3);
    }

    [Fact]
    public void A_renewal_of_20_heals_5_percent_a_second_for_4_seconds_with_the_last_part_paid_at_its_end()
    {
        var f = new CombatFixture();
        var priest = Legend(f, "priest");
        var ally = f.Deploy("warrior");
        f.SetHealth(ally, 10f);

        Assert.True(f.Combat.Legendary.LegendaryApply(priest, ally, null, LegendaryEffect.HealAlly, 20f, "renew", true));
        // Fourteen steps of 0.3 s make 4.2 s and never land on the 4 s end, so the last step must
        // pay only what is still owed: 10 + 20 = 30.
        for (var i = 0; i < 14; i++)
        {
            f.Combat.TickLegendary(0.3f);
        }

        Assert.Equal(30f, f.Combat.GetStoredHealth(ally), 2);
        Assert.Empty(f.Combat.Legendary.GetLegendaryBuffs());
    }

    [Fact]
    public void Experience_accrues_only_within_10_seconds_of_an_exchange_with_a_level_100_enemy_and_stops_at_level_30()
    {
        var f = new CombatFixture();
        var warrior = Legend(f, "warrior");
        var capped = Legend(f, "ranger");
        capped.LegendaryLevel = LegendarySpecialization.MaximumLevel;
        var strong = f.Spawn(level: 100);

        f.Combat.TickLegendary(5f);
        Assert.Equal(0d, warrior.LegendaryExperience);

        // One point of damage is enough to open the 10 second window.
        f.Combat.Effects.ApplySkillDamageToEnemy(warrior, strong, 1, false);
        f.Combat.TickLegendary(4f);
        // This tick starts 4 s into the window, so only 6 of its 8 seconds count: (4 + 6) × 0.5 =
        // 5.
        f.Combat.TickLegendary(8f);
        Assert.Equal(10d * 0.5d, warrior.LegendaryExperience + RequiredBelow(warrior), 3);
        Assert.Equal(0d, capped.LegendaryExperience);
    }

    [Theory]
    [InlineData(50f, 0.75f)]
    [InlineData(100f, 1f)]
    [InlineData(0f, 0.5f)]
    public void The_experience_rate_is_half_a_second_a_second_raised_by_bonuses_up_to_one(float bonus, float expected)
    {
        var f = new CombatFixture();
        // The bonus is a percentage of the base rate: 0.5 × (1 + 50 / 100) = 0.75.
        f.SetStat("experience_gain_bonus", bonus);
        Assert.Equal(expected, f.Combat.GetLegendaryExperienceRate(f.Deploy("warrior")), 4);
    }

    [Fact]
    public void Guard_counts_at_most_15_and_haste_at_most_30()
    {
        var f = new CombatFixture();
        var warrior = Legend(f, "warrior");
        f.Combat.Legendary.LegendaryApply(warrior, warrior, null, LegendaryEffect.GuardAlly, 40f, "g", false);
        f.Combat.Legendary.LegendaryApply(warrior, warrior, null, LegendaryEffect.HasteSelf, 50f, "h", false);
        Assert.Equal(15f, f.Combat.LegendaryBuffValue(warrior, LegendaryEffect.GuardAlly));
        Assert.Equal(30f, f.Combat.LegendaryBuffValue(warrior, LegendaryEffect.HasteSelf));
        // The capped guard of 15 is what reaches the damage formula: 100 becomes 85, not 60.
        Assert.Equal(85, f.Combat.CalculateIncomingDamage(warrior, DamageElement.Fire, 100f, 1, false));
    }

    private static MercenaryState Legend(CombatFixture f, string classId, params string[] nodes)
    {
        var mercenary = f.Deploy(classId);
        mercenary.Level = 100;
        mercenary.LegendaryNodes.AddRange(nodes);
        // The nodes are added to the list in place, so the revision is raised after them to mark
        // the allocation as changed.
        mercenary.LegendaryAllocationRevision++;
        return mercenary;
    }

    /// <summary>
    /// Reads the branch from the live table, so the expected numbers follow its Amount and
    /// Cooldown. It takes the branch id without the node's "_1" ending, and Single throws unless
    /// exactly one branch matches.
    /// </summary>
    private static LegendaryBranch Mechanic(string classId, string id) =>
        LegendarySpecialization.ForClass(classId)!.Branches.Single(b => b.Id == id);

    private static void Trigger(CombatFixture f, MercenaryState source, EnemyRuntime enemy, int times)
    {
        for (var i = 0; i < times; i++)
        {
            f.Combat.LegendaryTrigger(source, LegendaryEvent.Basic, enemy);
        }
    }

    // Experience already turned into levels, so the total earned can be compared.
    private static double RequiredBelow(MercenaryState mercenary)
    {
        var total = 0d;
        // The current level is left out because its experience is still held in
        // LegendaryExperience.
        for (var level = 0; level < mercenary.LegendaryLevel; level++)
        {
            total += LegendarySpecialization.RequiredExperience(level);
        }

        return total;
    }
}
