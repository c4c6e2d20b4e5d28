using Brindlemoor.Runtime.Combat;

namespace Brindlemoor.Tests.Runtime.Combat;

/// <summary>
/// An enemy that comes in right after another died inherits nothing from it. Records on a dead
/// enemy are dropped lazily (at the next status tick, the next blow), so an
/// enemy object that were handed out again before that would pick them up.
/// </summary>
public class FreshSpawnTests
{
    [Fact]
    public void A_spawn_right_after_a_kill_is_not_stunned_poisoned_or_the_target_of_the_old_blow()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        var ranger = f.Deploy("ranger");
        var old = f.Spawn(distance: 60f);
        f.Spawn(distance: 400f); // keeps the wave going

        Assert.True(f.Combat.TryStartMercenaryAttack(ranger, old));
        var blow = f.Combat.AttackSequence;
        f.Combat.Effects.BeginEnemyControlForSkill("warrior_shield_charge", warrior, old);
        f.Combat.Effects.BeginPeriodicSkillDamage("ranger_poison_arrow", ranger, old, 100, false);
        old.BeginPendingAttack(warrior, 1, false);
        f.Combat.Effects.ApplySkillDamageToEnemy(warrior, old, 100_000, false);
        Assert.DoesNotContain(old, f.Combat.CurrentEnemies);

        var fresh = f.Spawn(distance: 60f);
        Assert.False(f.Combat.IsEnemyStunnedBySkill(fresh));
        Assert.Equal(1f, f.Combat.GetEnemySkillMovementMultiplier(fresh));
        Assert.False(f.Combat.IsEnemyAttackPending(fresh, 1));
        Assert.False(f.Combat.TryGetPendingMercenaryAttackTarget(ranger, out var blowTarget) && ReferenceEquals(blowTarget, fresh));
        Assert.False(f.Combat.ResolveMercenaryAttackHit(blow));

        f.Combat.TickActiveSkillStatusEffects(3f);
        Assert.Equal(fresh.MaxHp, fresh.CurrentHp);
        Assert.DoesNotContain(f.Combat.GetDamageEvents(), e => ReferenceEquals(e.EnemyTarget, fresh));
    }
}
