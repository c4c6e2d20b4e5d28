/*
 * Gives the battle views one surface for combat figures, positions, progress and events. It holds
 * no logic, so null handling, ranges and defaults are up to the implementing type. Most queries
 * take a nullable mercenary or enemy, so a view can hand over CurrentEnemy, LastAttacker or
 * GetTopDownManualControlMercenary without testing it first, and an implementation has to cope
 * with null. Lookups that can come up empty either return a nullable value or follow the Try
 * pattern, where the bool must be read before the out value.
 */
using System.Numerics;
using Brindlemoor.Data;

namespace Brindlemoor.Runtime.Combat;

/// <summary>What the battle views read of the running battle; nothing here changes it.</summary>
public interface ICombatView
{
    int AttackSequence { get; }

    bool CanCastTopDownManualActiveSkill(string? skillId);

    bool CanPerformTopDownManualBasicAttack();

    EnemyRuntime? CurrentEnemy { get; }

    float FinalEnemyAppearanceProgress { get; }

    int FinalEnemyAppearanceSequence { get; }

    float GetActiveSkillCooldownDuration(MercenaryState? caster, string? skillId);

    float GetActiveSkillCooldownRemaining(MercenaryState? caster, string? skillId);

    /// <summary>
    /// The shorter overloads further down have no includeAbyssBasic flag, so a caller that has to
    /// choose its value must use this one. A call with a lone null binds to the overload taking a
    /// mercenary, not to the one without parameters.
    /// </summary>
    int GetAttackDamage(MercenaryState? mercenary, bool includeAbyssBasic);

    float GetAttackInterval(MercenaryState? mercenary);

    /// <summary>
    /// Unlike the mercenary, statId is not nullable, so a caller has to settle on a stat before
    /// asking.
    /// </summary>
    float GetCharacterStatValue(MercenaryState? mercenary, string statId);

    int GetCurrentEnemyTotalHp();

    int GetCurrentEnemyTotalMaxHp();

    string GetCurrentStageCode();

    int GetCurrentWaveCount();

    int GetCurrentWaveNumber();

    IReadOnlyList<CombatDamageEvent> GetDamageEvents();

    int GetMaxHp(MercenaryState? mercenary);

    float GetMercenaryBattlePositionOffset(MercenaryState? mercenary);

    float GetMercenaryBattleReentryProgress(MercenaryState? mercenary);

    int GetMercenaryCurrentHp(MercenaryState? mercenary);

    float GetMercenaryMovementSpeed(MercenaryState? mercenary);

    float GetMercenaryShield(MercenaryState? mercenary);

    IReadOnlyList<MercenaryRevivalState> GetPendingMercenaryRevivals();

    float GetPlayerMovementSpeedMultiplier();

    int GetPower(MercenaryState? mercenary);

    IReadOnlyList<CombatSkillEvent> GetSkillEvents();

    int GetTeamMaxHp();

    float GetTopDownActiveSkillEffectRadius(MercenaryState? caster, string? skillId);

    float GetTopDownEnemyAppearanceProgress(EnemyRuntime? enemy);

    MercenaryState? GetTopDownManualControlMercenary();

    IReadOnlyList<CombatMaterialDropEvent> GetTopDownMaterialDropEvents();

    string GetWaveProgressLabel();

    bool IsCurrentEnemyBehindMercenary(MercenaryState? mercenary);

    bool IsCurrentStageBoss { get; }

    bool IsEnemyAttackPending(EnemyRuntime? enemy, int attackNumber);

    bool IsFinalEnemyAppearing { get; }

    bool IsFinalEnemyEncounter { get; }

    bool IsMercenaryAdjustingBattlePosition(MercenaryState? mercenary);

    bool IsMercenaryDefeated(MercenaryState? mercenary);

    bool IsMercenaryReenteringBattle(MercenaryState? mercenary);

    bool IsMercenaryVisibleOnBattlefield(MercenaryState? mercenary);

    bool IsPartyDefeated { get; }

    bool IsStageCompleting { get; }

    bool IsStageRepeatEnabled { get; }

    bool IsTopDownManualControlEnabled { get; }

    bool IsWaveAdvancing { get; }

    MercenaryState? LastAttacker { get; }

    string LastEvent { get; }

    int LatestDamageEventSequence { get; }

    string? LatestFinalEnemyAppearanceTitle { get; }

    int LatestSkillEventSequence { get; }

    string? LatestStageStartCode { get; }

    string? LatestStageStartTitle { get; }

    int LatestTopDownMaterialDropEventSequence { get; }

    EnemyRuntime? PendingMercenaryAttackTarget { get; }

    MercenaryState? PendingMercenaryAttacker { get; }

    float PlayerTravelDistance { get; }

    float StageCompletionProgress { get; }

    int StageStartSequence { get; }

    /// <summary>
    /// The target stays nullable even when the result is true, as the signature carries no promise
    /// to the compiler, so callers still need a null check or a pattern match.
    /// </summary>
    bool TryGetPendingMercenaryAttackTarget(MercenaryState? mercenary, out EnemyRuntime? target);

    /// <summary>
    /// Vector2 is a struct and cannot be null. Only the bool tells a missing position from a real
    /// one at (0, 0), here and in the two position lookups below.
    /// </summary>
    bool TryGetTopDownEnemyAttackLandingPosition(EnemyRuntime? enemy, MercenaryState? target, float separation, out Vector2 landing);

    bool TryGetTopDownEnemyPosition(EnemyRuntime? enemy, out Vector2 position);

    bool TryGetTopDownMercenaryPosition(MercenaryState? mercenary, out Vector2 position);

    bool TryGetUpcomingEnemyVisualId(int actorIndex, out string enemyId);

    int GetDefense(MercenaryState? mercenary);

    float GetEffectiveAttacksPerSecond(MercenaryState? mercenary);

    float GetRawAttackDamage(MercenaryState? mercenary);

    /// <summary>
    /// The result is declared non-null although the mercenary may be null, so an implementation
    /// needs some config to return in that case.
    /// </summary>
    MercenaryClassConfig GetMercenaryClassConfig(MercenaryState? mercenary);

    int GetCurrentEnemyCount();

    bool IsMercenaryCastingActiveSkill(MercenaryState? mercenary);

    IReadOnlyList<MercenaryState> GetFormationMembers();

    Vector2 TopDownManualMoveInput { get; }

    float GetCurrentStageProgress01();

    /// <summary>
    /// Read-only covers the list alone: the elements are the live EnemyRuntime objects, whose
    /// StopAtDistance can be called by whoever holds them.
    /// </summary>
    IReadOnlyList<EnemyRuntime> CurrentEnemies { get; }

    long AutoAlchemyCoinsEarned { get; }

    int GetAttackDamage(MercenaryState? mercenary);

    int GetAttackDamage();

    int GetPower();

    int GetMercenaryCurrentHp();

    IReadOnlyList<EnemyRuntime> GetCurrentEnemies();

    int GetExperienceToNextLevel(MercenaryState? mercenary);
}
