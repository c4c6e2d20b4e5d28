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

    [Fact]
    public void A_departed_enemy_is_handed_out_again_from_the_next_frame_as_new_and_never_while_a_record_names_it()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        f.Spawn(distance: 400f); // keeps the wave going
        var gone = f.Spawn("slime", 60f, level: 7);
        gone.AttacksPerformed = 3;
        gone.BeginPendingAttack(warrior, 3, true);
        gone.CurrentHp = 1;
        f.Combat.RemoveEnemy(gone);
        Assert.NotSame(gone, f.Combat.CreateApproachingEnemy(f.Database.Enemies["slime"], 1, 1f, 1f, 1f, true));

        f.Combat.Tick(1f / 60f);
        var reused = f.Combat.CreateApproachingEnemy(f.Database.Enemies["slime"], 2, 1.5f, 1f, 1f, false);
        var made = new EnemyRuntime(f.Database.Enemies["slime"], 2, 1.5f, 1f, 1f, false);
        made.ConfigureMovement(reused.MovementSpeed, reused.AttackRange, reused.DistanceToPlayer);
        Assert.Same(gone, reused);
        Assert.True(reused.SpawnSerial > 2);
        Assert.Equivalent(
            new { made.Level, made.DisplayName, made.MaxHp, made.CurrentHp, made.AttackDamage, made.Defense, made.Experience, made.GrantsRewards, made.AttacksPerformed, made.HasPendingAttack, made.IsMoving },
            new { reused.Level, reused.DisplayName, reused.MaxHp, reused.CurrentHp, reused.AttackDamage, reused.Defense, reused.Experience, reused.GrantsRewards, reused.AttacksPerformed, reused.HasPendingAttack, reused.IsMoving });

        // A kill leaves its damage record listed for the views: that enemy waits.
        f.Combat.CurrentEnemies.Add(reused);
        f.Combat.Effects.ApplySkillDamageToEnemy(warrior, reused, 100_000, false);
        f.Combat.Tick(1f / 60f);
        Assert.NotSame(reused, f.Combat.CreateApproachingEnemy(f.Database.Enemies["slime"], 1, 1f, 1f, 1f, true));
    }
}
