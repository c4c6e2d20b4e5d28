using System.Numerics;
using Brindlemoor.Runtime.Combat;

namespace Brindlemoor.Runtime.Game;

/// <summary>What the battle views tell the fight: a hit landed, a cast finished, the player's own controls.</summary>
public sealed partial class BrindlemoorGame
{
    /// <summary>Starts the current encounter afresh, its first wave at once or after the usual pause.</summary>
    public void ResetEncounter(bool spawnImmediately) => Combat.ResetEncounter(spawnImmediately);

    public void SetStageRepeatEnabled(bool enabled) => Combat.SetStageRepeatEnabled(enabled);

    /// <summary>The top-down battlefield is on screen; its fight runs only then.</summary>
    public void SetTopDownBattlefieldActive(bool active) => Combat.SetTopDownBattlefieldActive(active);

    public bool ResolveMercenaryAttackHit(int sequence) => Combat.ResolveMercenaryAttackHit(sequence);

    public bool ReleaseMercenaryAttackMovementLock(int sequence) => Combat.ReleaseMercenaryAttackMovementLock(sequence);

    public bool ResolveEnemyAttackHit(EnemyRuntime? enemy, int attackNumber) => Combat.ResolveEnemyAttackHit(enemy, attackNumber);

    public bool CommitTopDownEnemyAttackLanding(EnemyRuntime? enemy, float separation, out Vector2 landing) =>
        Combat.CommitTopDownEnemyAttackLanding(enemy, enemy?.PendingAttackTarget, separation, out landing);

    public bool RefreshActiveSkillTargetsForImpact(int sequence) => Combat.RefreshActiveSkillTargetsForImpact(sequence);

    public bool ResolveActiveSkillHit(int sequence) => Combat.ResolveActiveSkillHit(sequence);

    public bool CompleteActiveSkillCast(int sequence) => Combat.CompleteActiveSkillCast(sequence);

    public void SetTopDownManualControlEnabled(bool enabled) => Combat.SetTopDownManualControlEnabled(enabled);

    public void SetTopDownManualMoveInput(Vector2 input) => Combat.SetTopDownManualMoveInput(input);

    public bool TrySetTopDownManualControlMercenary(string? mercenaryId) => Combat.TrySetTopDownManualControlMercenary(mercenaryId);

    public bool TryPerformTopDownManualBasicAttack() => Combat.TryPerformTopDownManualBasicAttack();

    public bool TryCastTopDownManualActiveSkill(string? skillId) => Combat.TryCastTopDownManualActiveSkill(skillId);

    /// <summary>Ends the legendary effects still running, after a learn or refund changed them.</summary>
    public void ClearLegendaryTransientEffects() => Combat.ClearLegendaryTransientEffects();
}
