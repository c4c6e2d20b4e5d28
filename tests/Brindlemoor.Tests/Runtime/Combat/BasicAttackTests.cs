/*
 * Checks how a mercenary's basic attack gets from charge to damage. A full charge with an enemy in
 * reach registers a pending blow under a sequence number, which lands when that number is reported
 * or, failing that, when a fallback timer runs out. Landing it can queue follow-up hits that later
 * ticks deliver, and the damage is logged as numbered events. Some tests run the whole battle
 * tick, while others register blows themselves and step one stage, which keeps charging out of the
 * picture. Fixture enemies start at 1000 HP and a plain blow deals 10, so their health shows which
 * blows landed.
 */
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Tests.Support;

namespace Brindlemoor.Tests.Runtime.Combat;

public class BasicAttackTests
{
    /// <summary>
    /// 2.0 x 0.45 = 0.9 lies within the bounds, 0.4 gives 0.18 and is raised to 0.28, and 3.0 gives
    /// 1.35 and is lowered to 1.1.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 0.9f)]
    [InlineData(0.4f, 0.28f)]
    [InlineData(3.0f, 1.1f)]
    public void The_fallback_comes_at_0_45_of_the_interval_within_its_bounds(float interval, float expected) =>
        Assert.Equal(expected, CombatService.GetMercenaryAttackHitFallbackSeconds(interval), 4);

    /// <summary>
    /// The first two rows match rounding the running total, not each share. In the first, the
    /// weights 60, 21 and 21 sum to 102, so 100 damage runs up to 58.8, 79.4 and 100; rounded to
    /// 59, 79 and 100, the steps are 59, 20 and 21. The minimum of one can exceed the total: 5
    /// damage over six hits deals 6.
    /// </summary>
    [Theory]
    [InlineData(100, 60, 21, 3, new[] { 59, 20, 21 })]
    [InlineData(10, 7, 2, 4, new[] { 5, 2, 1, 2 })]
    [InlineData(5, 1, 1, 6, new[] { 1, 1, 1, 1, 1, 1 })]
    [InlineData(7, 7, 2, 1, new[] { 7 })]
    public void Damage_splits_by_weight_with_at_least_one_a_hit(int total, int primary, int followUp, int hits, int[] expected) =>
        Assert.Equal(expected, CombatService.SplitBasicAttackDamage(total, primary, followUp, hits));

    [Fact]
    public void A_pending_blow_lands_once_whether_the_view_or_the_fallback_reports_first()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        var slime = f.Spawn();
        f.Combat.Tick(1f / 60f);
        // The warrior's attack interval is 2 seconds, so this tick completes the charge.
        f.Combat.Tick(2f);

        // Charged and in reach: the attack starts pending, nothing lands yet.
        Assert.Equal(1, f.Combat.AttackSequence);
        Assert.Same(warrior, f.Combat.PendingMercenaryAttacker);
        Assert.Equal(1000, slime.CurrentHp);

        Assert.True(f.Combat.ResolveMercenaryAttackHit(1));
        Assert.Equal(990, slime.CurrentHp);
        Assert.Equal("warrior者攻击了slime怪 Lv.1，造成10点伤害。", f.Combat.LastEvent);
        // The first report used the blow up. The second that follows runs past the 0.9 s fallback,
        // which must not land it again.
        Assert.False(f.Combat.ResolveMercenaryAttackHit(1));
        f.Combat.Tick(1f);
        Assert.Equal(990, slime.CurrentHp);
        Assert.Single(f.Combat.GetDamageEvents(), e => e.TargetsEnemy);

        // The next one nobody reports: the fallback lands it after 0.9 s, and a late report does nothing.
        f.Combat.Tick(1f);
        Assert.Equal(2, f.Combat.AttackSequence);
        f.Combat.Tick(0.95f);
        Assert.Equal(980, slime.CurrentHp);
        Assert.False(f.Combat.ResolveMercenaryAttackHit(2));
        Assert.Equal(980, slime.CurrentHp);
    }

    [Fact]
    public void Of_two_full_charges_the_earlier_member_attacks_and_a_member_out_of_reach_keeps_no_charge()
    {
        var f = new CombatFixture();
        var first = f.Deploy("ranger", "a");
        var second = f.Deploy("ranger", "b");
        var warrior = f.Deploy("warrior", "w");
        f.Spawn(distance: 100f);

        // The rangers reach 360 from their slots behind the warrior (96 and 192); the warrior's 78 does not.
        for (var i = 0; i < 200 && f.Combat.AttackSequence == 0; i++)
        {
            // A charge takes 2 seconds, about 120 of these frames, so the limit of 200 only ends
            // the loop when no attack ever starts.
            f.Combat.TickMercenaryAttacks(1f / 60f);
        }

        Assert.Same(first, f.Combat.LastAttacker);
        // Starting the attack spends the first ranger's charge. The second ranger's waits at its
        // full 2 seconds and is spent on the next tick, because one tick starts a single attack
        // here.
        Assert.Equal(0f, f.Combat.GetMercenaryAttackCharge(first));
        Assert.Equal(2f, f.Combat.GetMercenaryAttackCharge(second), 3);
        Assert.Equal(0f, f.Combat.GetMercenaryAttackCharge(warrior));
        f.Combat.TickMercenaryAttacks(1f / 60f);
        Assert.Same(second, f.Combat.LastAttacker);
        Assert.Equal(2, f.Combat.AttackSequence);
    }

    [Fact]
    public void A_critical_combo_lands_every_hit_critical_0_14_s_apart()
    {
        // The scripted draw of 0 falls under the 90 percent critical chance set next, which makes
        // the blow critical.
        var f = new CombatFixture(0f);
        f.Database.MercenaryClasses["warrior"].Set(x => x.BaseCriticalChance, 90f);
        f.SetStat("combo_count", 2.5f);
        f.Deploy("warrior");
        var slime = f.Spawn();
        f.Combat.RegisterPendingMercenaryAttack(f.State.StarterMercenary, slime, 1);

        // 10 x 150 % = 15; two follow-ups (2.5 rounds to even) of 5: 25 in all.
        Assert.True(f.Combat.ResolveMercenaryAttackHit(1));
        Assert.Equal("warrior者攻击了slime怪 Lv.1，暴击，造成15点伤害，触发2次追击。", f.Combat.LastEvent);
        // 0.13 s is short of the delay, 0.13 + 0.02 = 0.15 passes 0.14 and lands the second hit,
        // and another 0.14 makes 0.29, past the 0.28 at which the third is due.
        f.Combat.TickPendingMercenaryFollowUpHits(0.13f);
        Assert.Single(f.Combat.GetDamageEvents());
        f.Combat.TickPendingMercenaryFollowUpHits(0.02f);
        f.Combat.TickPendingMercenaryFollowUpHits(0.14f);

        var events = f.Combat.GetDamageEvents();
        Assert.Equal([15, 5, 5], events.Select(e => e.Damage));
        Assert.All(events, e => Assert.True(e.Critical && e.TargetsEnemy));
        Assert.Equal([1, 2, 3], events.Select(e => e.Sequence));
        Assert.Equal(975, slime.CurrentHp);
        Assert.Equal("warrior者追击了slime怪 Lv.1，第3击造成5点伤害。", f.Combat.LastEvent);
    }

    /// <summary>
    /// wavesFirst is how many fields are cleared before the one under test. It also decides the
    /// phase expected after the kill: 4 leads to the elite's appearance, while 0 on the boss stage
    /// and 5 lead to the stage's completion.
    /// </summary>
    [Theory]
    [InlineData(10, 0)] // the boss
    [InlineData(1, 4)] // the last of the final wave, which calls the elite
    [InlineData(1, 5)] // the elite that ends the stage
    public void A_follow_up_that_ends_the_battle_drops_the_other_hits_due_that_tick(int stage, int wavesFirst)
    {
        var f = new CombatFixture();
        f.State.CurrentStageId = f.Stage(stage).Id;
        f.SetStat("combo_count", 1f);
        var warrior = f.Deploy("warrior");
        var ranger = f.Deploy("ranger");
        f.Combat.ResetEncounter(true);
        f.Tick(1.85f);
        for (var w = 0; w < wavesFirst; w++)
        {
            KillField(f);
            f.Tick(2.55f);
        }

        KillField(f, spare: 1);
        // The ticks above may have started attacks of their own. Clearing them leaves the two
        // blows registered below as the only ones that can reach the last enemy.
        f.Combat.ClearPendingMercenaryAttack();
        var last = Assert.Single(f.Combat.CurrentEnemies);
        // 40 is inside both the warrior's reach of 78 and the ranger's of 360.
        last.StopAtDistance(40f);
        // Kills made on the way here are logged too, so the later checks skip this many events.
        // That holds only while the list is under its limit of 96, past which the oldest entries
        // drop off the front.
        var before = f.Combat.GetDamageEvents().Count;

        // Both blows land 10 and queue one follow-up of 4 each; the warrior's, due first, kills.
        last.CurrentHp = 24;
        f.Combat.RegisterPendingMercenaryAttack(warrior, last, 901);
        f.Combat.RegisterPendingMercenaryAttack(ranger, last, 902);
        Assert.True(f.Combat.ResolveMercenaryAttackHit(901));
        Assert.True(f.Combat.ResolveMercenaryAttackHit(902));
        Assert.Equal(4, last.CurrentHp);

        f.Combat.Tick(0.15f);

        Assert.Equal(0, last.CurrentHp);
        Assert.Equal([10, 10, 4], f.Combat.GetDamageEvents().Skip(before).Select(e => e.Damage));
        Assert.True(wavesFirst == 4 ? f.Combat.IsFinalEnemyAppearing : f.Combat.IsStageCompleting);

        // The dropped hit never lands, and the battle goes on to what comes next.
        f.Tick(3f);
        Assert.DoesNotContain(f.Combat.GetDamageEvents().Skip(before + 3), e => ReferenceEquals(e.EnemyTarget, last));
        Assert.NotEmpty(f.Combat.CurrentEnemies);
    }

    /// <summary>Kills everyone on the field but <paramref name="spare"/>.</summary>
    private static void KillField(CombatFixture f, int spare = 0)
    {
        // The loop ends only because a killed enemy leaves the list. Killing through the hit
        // method, and not by removing the entry, lets the battle react to the death and move on to
        // the next wave.
        while (f.Combat.CurrentEnemies.Count > spare)
        {
            var enemy = f.Combat.CurrentEnemies[^1];
            enemy.CurrentHp = 1;
            Assert.True(f.Combat.ApplyMercenaryBasicAttackHit(f.State.StarterMercenary, enemy, 5, false, 1, 1));
        }
    }

    /// <summary>
    /// Setting the health to 0 by hand leaves the blow registered. The clearing step is what
    /// removes it, so the later report finds nothing to land and returns false.
    /// </summary>
    [Fact]
    public void A_blow_whose_target_died_before_the_hit_is_dropped_without_damage()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        var slime = f.Spawn();
        f.Combat.RegisterPendingMercenaryAttack(warrior, slime, 7);
        slime.CurrentHp = 0;

        f.Combat.ClearInvalidPendingMercenaryAttacks();

        Assert.Equal(0, f.Combat.PendingMercenaryAttackCount);
        Assert.Null(f.Combat.PendingMercenaryAttacker);
        Assert.False(f.Combat.ResolveMercenaryAttackHit(7));
        Assert.Empty(f.Combat.GetDamageEvents());
    }

    /// <summary>
    /// The 97th event pushes out number 1, so the list begins at 2. The reset does not restart the
    /// count, and the next event is number 98.
    /// </summary>
    [Fact]
    public void The_damage_list_keeps_the_last_96_and_numbers_keep_rising_across_resets()
    {
        var f = new CombatFixture();
        f.Deploy("warrior");
        for (var i = 0; i < 97; i++)
        {
            f.Combat.RecordDamage(new CombatDamageEvent { Damage = 1 });
        }

        Assert.Equal(96, f.Combat.GetDamageEvents().Count);
        Assert.Equal(2, f.Combat.GetDamageEvents()[0].Sequence);
        f.Combat.ResetEncounter(false);
        f.Combat.RecordDamage(new CombatDamageEvent { Damage = 1 });
        Assert.Equal(98, f.Combat.LatestDamageEventSequence);
    }
}
