/*
 * Follows a fallen member back into battle, either by waiting or by the priest's resurrection
 * skill. A fall is queued as a revival that first waits 90 seconds and then walks on for 1.35
 * seconds; the skill skips the rest of the wait but not the walk. TickMercenaryRevivals moves both
 * phases forward, and health is stored as a percentage.
 */
using Brindlemoor.Runtime;

namespace Brindlemoor.Tests.Runtime.Combat;

public class ResurrectionTests
{
    [Fact]
    public void A_fallen_member_waits_90_seconds_then_walks_back_on_for_1_35_seconds()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        f.Deploy("ranger");
        Fall(f, warrior);

        // 179 half seconds make 89.5 s, one step short. Steps of 0.5 add up exactly in floating
        // point, so the next one lands on 90.
        for (var i = 0; i < 179; i++)
        {
            f.Combat.TickMercenaryRevivals(0.5f);
        }

        Assert.False(f.Combat.IsMercenaryVisibleOnBattlefield(warrior));
        f.Combat.TickMercenaryRevivals(0.5f);
        Assert.True(f.Combat.IsMercenaryVisibleOnBattlefield(warrior));
        Assert.True(f.Combat.IsMercenaryReenteringBattle(warrior));
        // Full health is given back at the start of the walk, not at its end.
        Assert.Equal(100f, f.Combat.GetStoredHealth(warrior));

        f.Combat.TickMercenaryRevivals(1.3f);
        Assert.True(f.Combat.IsMercenaryDefeatedInternal(warrior));
        f.Combat.TickMercenaryRevivals(0.06f);
        Assert.False(f.Combat.IsMercenaryDefeatedInternal(warrior));
        Assert.Equal("warrior者已从右侧重新加入战斗。", f.Combat.LastEvent);
    }

    [Theory]
    [InlineData(40, 40f)]
    [InlineData(0, 1f)]
    public void The_priest_brings_back_the_member_that_fell_first_with_its_power_in_health_and_at_least_1_percent(int power, float health)
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        var ranger = f.Deploy("ranger");
        var priest = f.Deploy("priest");
        f.AddSkill("priest_heal", 45f, power);
        f.Equip(priest, "priest_heal");
        Fall(f, warrior);
        Fall(f, ranger);

        Assert.True(f.Combat.TryCastReadyResurrectionSkill());
        Assert.True(f.Combat.IsMercenaryReenteringBattle(warrior));
        Assert.Equal(health, f.Combat.GetStoredHealth(warrior), 3);
        // One cast brings back one member; the ranger goes on waiting.
        Assert.True(f.Combat.IsMercenaryWaitingForRevival(ranger));
        var cast = Assert.Single(f.Combat.GetSkillEvents());
        // Unlike other skills, this one resolves and completes within the call, so nothing is left
        // pending and its 45 s cooldown starts at once.
        Assert.True(cast.IsResolved && cast.IsComplete);
        Assert.False(f.Combat.Skills.HasPendingActiveSkill);
        Assert.Equal(45f, f.Combat.GetActiveSkillCooldownRemaining(priest, "priest_heal"), 3);
        Assert.Equal("priest者施放priest_heal术，warrior者开始返回战场。", f.Combat.LastEvent);
        // The ranger could still be raised, but the skill is cooling down.
        Assert.False(f.Combat.TryCastReadyResurrectionSkill());
    }

    [Fact]
    public void Withdrawing_takes_the_rest_of_the_wait_as_the_redeploy_cooldown()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        var ranger = f.Deploy("ranger");
        Fall(f, warrior);
        f.Combat.TickMercenaryRevivals(30f);
        // During the wait the figure leaves out the walk: 90 - 30 = 60.
        Assert.Equal(60f, f.Combat.GetMercenaryWithdrawalCooldownSeconds(warrior), 3);
        Assert.Equal(0f, f.Combat.GetMercenaryWithdrawalCooldownSeconds(ranger));

        f.Combat.TickMercenaryRevivals(60f);
        f.Combat.TickMercenaryRevivals(0.35f);
        // Once the member is walking, the rest of the walk counts instead: 1.35 - 0.35 = 1.
        Assert.Equal(1f, f.Combat.GetMercenaryWithdrawalCooldownSeconds(warrior), 3);
    }

    [Fact]
    public void A_fall_interrupts_a_pending_cast_and_its_cooldown_never_starts()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        f.Deploy("ranger");
        f.Equip(warrior, "warrior_cleave");
        f.Spawn();
        Assert.True(f.Combat.TryCastReadyActiveSkill());

        Fall(f, warrior);
        Assert.True(f.Combat.GetSkillEvents()[0].IsComplete);
        Assert.False(f.Combat.Skills.HasPendingActiveSkill);
        // A cooldown starts when a cast completes normally; a cast closed by its caster's fall
        // leaves the skill ready.
        Assert.Equal(0f, f.Combat.GetActiveSkillCooldownRemaining(warrior, "warrior_cleave"));
    }

    private static void Fall(CombatFixture f, MercenaryState mercenary)
    {
        // Health goes to zero before the revival is queued, which stands in for a lethal blow
        // without needing an enemy.
        f.SetHealth(mercenary, 0f);
        f.Combat.QueueMercenaryRevival(mercenary);
    }
}
