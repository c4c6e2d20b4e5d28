/*
 * Follows an enemy's blow from its start to the damage, then covers fallen members and summoned
 * support. TickEnemyAttack starts a numbered pending attack, which lands either when
 * ResolveEnemyAttackHit reports that number or when its waiting time runs out.
 * ApplyResolvedEnemyAttack skips the waiting and goes straight to the rolls, first dodge and then
 * block, so the fixture's draws are given in that order. Damage shows up in the member's current
 * health, out of 100, and in LastEvent.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Tests.Support;

namespace Brindlemoor.Tests.Runtime.Combat;

public class EnemyAttackTests
{
    [Fact]
    public void An_enemy_blow_lands_once_by_report_or_after_1_75_s()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        var slime = f.Spawn();

        // New to the field with a full charge: it starts at once and waits for its hit.
        f.Combat.TickEnemyAttack(0.01f);
        Assert.Equal(1, slime.PendingAttackNumber);
        Assert.True(f.Combat.IsEnemyAttackPending(slime, 1));
        Assert.True(f.Combat.ResolveEnemyAttackHit(slime, 1));
        // A second report of the same number is refused, so one blow cannot cost health twice.
        Assert.False(f.Combat.ResolveEnemyAttackHit(slime, 1));
        Assert.Equal(90, f.Combat.GetMercenaryCurrentHp(warrior));

        // Starts attack 2 without ageing it: the 1.74 s that follow still leave it pending, and
        // 0.02 s more bring it to 1.76 s, past the limit.
        f.Combat.TickEnemyAttack(2f);
        Assert.Equal(2, slime.PendingAttackNumber);
        f.Combat.TickEnemyAttack(1.74f);
        Assert.Equal(90, f.Combat.GetMercenaryCurrentHp(warrior));
        f.Combat.TickEnemyAttack(0.02f);
        Assert.Equal(80, f.Combat.GetMercenaryCurrentHp(warrior));
        // The timeout has already landed this blow, so a late report finds nothing to resolve.
        Assert.False(f.Combat.ResolveEnemyAttackHit(slime, 2));
        Assert.Equal("slime怪 Lv.1使用近战攻击，造成10点伤害。", f.Combat.LastEvent);
    }

    [Fact]
    public void Enemies_target_the_nearest_living_member()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        var ranger = f.Deploy("ranger");
        var near = f.Spawn(distance: 50f);
        var behind = f.Spawn(distance: -150f);

        // Distance counts from either side: at 50 the warrior is closest, while at -150, behind
        // the party, it is the ranger.
        Assert.Same(warrior, f.Combat.GetEnemyTargetMercenary(near));
        Assert.Same(ranger, f.Combat.GetEnemyTargetMercenary(behind));
        f.Combat.TickEnemyAttack(0.01f);
        Assert.Equal(1, behind.PendingAttackNumber);
        Assert.Equal(1, near.PendingAttackNumber);
    }

    /// <summary>
    /// A value of 45 is cut to 30, so a draw of 0.29 dodges and 0.31 does not, although it is below
    /// 0.45. A value of -5 counts as 0, and even a draw of 0 is not below that.
    /// </summary>
    [Theory]
    [InlineData("dodge_chance", 45f, 0.29f, true)]
    [InlineData("dodge_chance", 45f, 0.31f, false)]
    [InlineData("dodge_chance", -5f, 0f, false)]
    public void Dodge_is_capped_at_30_percent(string stat, float value, float draw, bool dodged)
    {
        // The second draw serves the block roll that follows a failed dodge; 0.99 keeps it from
        // blocking.
        var f = new CombatFixture(draw, 0.99f);
        f.SetStat(stat, value);
        var warrior = f.Deploy("warrior");
        var slime = f.Spawn();

        f.Combat.ApplyResolvedEnemyAttack(slime, warrior, false);

        Assert.Equal(dodged ? 100 : 90, f.Combat.GetMercenaryCurrentHp(warrior));
        Assert.Equal(dodged, f.Combat.LastEvent == "warrior者闪避了slime怪 Lv.1的攻击。");
    }

    /// <summary>
    /// Each row sets one stat against 100 damage. A block halves it, reduction 60 is cut to 45 and
    /// leaves 55, fire resistance 90 is cut to 75 and leaves 25. Absorption beyond the damage still
    /// lets 1 through, physical damage ignores fire resistance, and a negative resistance adds no
    /// damage.
    /// </summary>
    [Theory]
    [InlineData(DamageElement.Physical, 100f, "block_chance", 60f, true, 50)]
    [InlineData(DamageElement.Physical, 100f, "damage_reduction", 60f, false, 55)]
    [InlineData(DamageElement.Physical, 100f, "damage_absorption", 250f, false, 1)]
    [InlineData(DamageElement.Fire, 100f, "fire_resistance", 90f, false, 25)]
    [InlineData(DamageElement.Physical, 100f, "fire_resistance", 90f, false, 100)]
    [InlineData(DamageElement.Fire, 100f, "fire_resistance", -20f, false, 100)]
    public void Mitigation_applies_absorption_resistance_and_reduction_within_their_caps(
        DamageElement element, float damage, string stat, float value, bool blocked, int expected)
    {
        var f = new CombatFixture();
        f.SetStat(stat, value);
        var warrior = f.Deploy("warrior");

        // The block result is passed in, so no roll takes part and the stat's chance does not
        // matter here.
        Assert.Equal(expected, f.Combat.CalculateIncomingDamage(warrior, element, damage, 1, blocked));
    }

    [Fact]
    public void A_block_at_most_40_percent_halves_the_hit_and_says_so()
    {
        // 0.99 fails the dodge and 0.39 lies just under the 40 percent cap, so the blow of 10 is
        // halved to 5.
        var f = new CombatFixture(0.99f, 0.39f);
        f.SetStat("block_chance", 60f);
        var warrior = f.Deploy("warrior");
        var slime = f.Spawn();

        f.Combat.ApplyResolvedEnemyAttack(slime, warrior, false);

        Assert.Equal(95, f.Combat.GetMercenaryCurrentHp(warrior));
        Assert.Equal("slime怪 Lv.1使用近战攻击，格挡后造成5点伤害。", f.Combat.LastEvent);
    }

    [Fact]
    public void A_falling_member_leaves_the_others_fighting_and_the_last_fall_defeats_the_party()
    {
        var f = new CombatFixture();
        f.State.CurrentStageId = CombatFixture.Map + "_1_4";
        var warrior = f.Deploy("warrior");
        var ranger = f.Deploy("ranger");
        var slime = f.Spawn();
        slime.Config.Set(x => x.AttackDamage, 500);
        // Created after the config was changed, so this enemy carries the 500 damage that fells a
        // member with 100 health in one blow.
        var brute = f.Combat.CreateApproachingEnemy(slime.Config, 1, 1f, 1f, 1f, true);

        f.Combat.ApplyResolvedEnemyAttack(brute, warrior, false);
        Assert.True(f.Combat.IsMercenaryDefeated(warrior));
        Assert.True(f.Combat.IsMercenaryWaitingForRevival(warrior));
        Assert.Equal("warrior者倒下了，其余队员继续战斗。", f.Combat.LastEvent);
        // With the warrior down, both the primary member and the enemies' target pass to the
        // ranger.
        Assert.Same(ranger, f.Combat.GetPrimaryMercenary());
        Assert.Same(ranger, f.Combat.GetEnemyTargetMercenary(slime));

        f.Combat.ApplyResolvedEnemyAttack(brute, ranger, false);
        Assert.True(f.Combat.IsPartyDefeated);
        Assert.Equal("队伍全员倒下，即将退回前一关继续战斗。", f.Combat.LastEvent);
    }

    [Fact]
    public void Summons_never_fill_the_field_beyond_20_enemies_and_grant_nothing()
    {
        var f = new CombatFixture();
        f.Deploy("warrior");
        var mother = f.Database.Enemies["slime"];
        mother.Set(x => x.SummonEnemyId, "slime");
        mother.Set(x => x.SummonCount, 4);
        // 18 enemies leave room for two, so a summon of four is cut to two and the next attempt
        // adds none.
        for (var i = 0; i < 18; i++)
        {
            f.Spawn();
        }

        Assert.Equal(2, f.Combat.TrySummonSupport(f.Combat.CurrentEnemies[0]));
        Assert.Equal(0, f.Combat.TrySummonSupport(f.Combat.CurrentEnemies[0]));
        // Summoned enemies are added at the end of the list, so index 19 is the second of them.
        var summoned = f.Combat.CurrentEnemies[19];
        Assert.False(summoned.GrantsRewards);
        Assert.Equal(550, summoned.MaxHp);

        f.Combat.ResolveEnemyDefeated(summoned);
        Assert.Equal("击败了slime怪 Lv.1召唤出的增援。", f.Combat.LastEvent);
        // The kill still counts as a defeat; only its rewards are left out, the usual gel
        // included.
        Assert.Equal(1, f.Combat.DefeatedCount);
        Assert.False(f.State.Materials.ContainsKey("green_gel"));
    }
}
