using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;

namespace Brindlemoor.UI.Battle;

/// <summary>
/// What the top-down arena reads of the simulation and the facade, and what it asks of them: the
/// reports of landed blows and the manual controls. The view sees the battle only through this, so
/// its tests can drive it with a scripted fake.
/// </summary>
public interface ITopDownBattleCombat
{
    /// <summary>What the stage bar, the revival row and the skill casts read, shared with the side battle.</summary>
    ISideBattleCombat Shared { get; }

    // Event sequences
    int AttackSequence { get; }

    int LatestDamageEventSequence { get; }

    IReadOnlyList<CombatDamageEvent> GetDamageEvents();

    int LatestTopDownMaterialDropEventSequence { get; }

    IReadOnlyList<CombatMaterialDropEvent> GetTopDownMaterialDropEvents();

    bool IsAbyssActive { get; }

    // Actors and their places in the arena
    IReadOnlyList<EnemyRuntime> GetCurrentEnemies();

    MercenaryState? GetFormationSlotMercenary(int slotIndex);

    /// <summary>How many formation slots the player has opened, filled or not.</summary>
    int UnlockedFormationSlotCount { get; }

    bool TryGetTopDownEnemyPosition(EnemyRuntime? enemy, out Vector2 position);

    bool TryGetTopDownMercenaryPosition(MercenaryState? mercenary, out Vector2 position);

    float GetTopDownEnemyAppearanceProgress(EnemyRuntime? enemy);

    bool IsMercenaryVisibleOnBattlefield(MercenaryState? mercenary);

    bool IsMercenaryDefeated(MercenaryState? mercenary);

    int GetMercenaryCurrentHp(MercenaryState? mercenary);

    int GetMaxHp(MercenaryState? mercenary);

    float GetMercenaryShield(MercenaryState? mercenary);

    float GetAttackInterval(MercenaryState? mercenary);

    MercenaryState? PendingMercenaryAttacker { get; }

    bool TryGetPendingMercenaryAttackTarget(MercenaryState? mercenary, out EnemyRuntime? target);

    float GetTopDownActiveSkillEffectRadius(MercenaryState? caster, string? skillId);

    bool TryGetTopDownEnemyAttackLandingPosition(EnemyRuntime? enemy, MercenaryState? target, float separation, out Vector2 landing);

    // Content the arena draws by id
    bool TryGetMaterial(string materialId, out MaterialConfig? config);

    IReadOnlyDictionary<string, MercenarySkillConfig> Skills { get; }

    // Reports: each acts on a still-pending blow only, so a late or repeated one changes nothing.
    bool ResolveMercenaryAttackHit(int sequence);

    bool IsEnemyAttackPending(EnemyRuntime? enemy, int attackNumber);

    bool ResolveEnemyAttackHit(EnemyRuntime? enemy, int attackNumber);

    /// <summary>As the landing query, and on success moves the enemy to the landing place.</summary>
    bool CommitTopDownEnemyAttackLanding(EnemyRuntime? enemy, MercenaryState? target, float separation, out Vector2 landing);

    // Manual control
    bool IsTopDownManualControlEnabled { get; }

    MercenaryState? GetTopDownManualControlMercenary();

    void SetTopDownManualControlEnabled(bool enabled);

    void SetTopDownManualMoveInput(Vector2 input);

    bool TrySetTopDownManualControlMercenary(string? mercenaryId);

    bool CanPerformTopDownManualBasicAttack();

    bool TryPerformTopDownManualBasicAttack();

    bool CanCastTopDownManualActiveSkill(string? skillId);

    bool TryCastTopDownManualActiveSkill(string? skillId);

    float GetActiveSkillCooldownRemaining(MercenaryState? caster, string? skillId);

    float GetActiveSkillCooldownDuration(MercenaryState? caster, string? skillId);
}
