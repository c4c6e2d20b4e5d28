using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Battle.Effects;
using Brindlemoor.UI.Battle.Hud;

namespace Brindlemoor.UI.Battle;

/// <summary>
/// What the side battle reads of the simulation and the facade, and the reports it makes back. The view
/// and its models see the battle only through this, so tests drive them with a scripted fake.
/// </summary>
public interface ISideBattleCombat : IBattleHudCombat, ISkillCastCombat
{
    // Event sequences
    int AttackSequence { get; }

    int LatestDamageEventSequence { get; }

    int StageStartSequence { get; }

    int FinalEnemyAppearanceSequence { get; }

    IReadOnlyList<CombatDamageEvent> DamageEvents { get; }

    // Phase
    float StageCompletionProgress { get; }

    // The stage overlays
    string LatestStageStartCode { get; }

    string LatestStageStartTitle { get; }

    float FinalEnemyAppearanceProgress { get; }

    bool IsPartyDefeated { get; }

    float PlayerTravelDistance { get; }

    int CurrentWaveNumber { get; }

    string CurrentMapId { get; }

    // Enemies
    IReadOnlyList<EnemyRuntime> CurrentEnemies { get; }

    bool TryGetUpcomingEnemyVisualId(int actorIndex, out string enemyId);

    // Mercenaries
    MercenaryState? LastAttacker { get; }

    EnemyRuntime? PendingMercenaryAttackTarget { get; }

    MercenaryState? GetFormationSlotMercenary(int slotIndex);

    float PlayerMovementSpeedMultiplier { get; }

    float GetMercenaryBattlePositionOffset(MercenaryState mercenary);

    bool IsMercenaryAdjustingBattlePosition(MercenaryState mercenary);

    bool IsCurrentEnemyBehindMercenary(MercenaryState mercenary);

    bool IsMercenaryReenteringBattle(MercenaryState mercenary);

    bool IsMercenaryVisibleOnBattlefield(MercenaryState mercenary);

    float GetMercenaryBattleReentryProgress(MercenaryState mercenary);

    bool IsMercenaryDefeated(MercenaryState mercenary);

    int GetMercenaryCurrentHp(MercenaryState mercenary);

    int GetMaxHp(MercenaryState mercenary);

    float GetMercenaryShield(MercenaryState mercenary);

    float GetMercenaryMovementSpeed(MercenaryState mercenary);

    float GetAttackInterval(MercenaryState mercenary);

    /// <summary>The enemy art id of the equipped pet (may be empty); none without an equipped pet.</summary>
    string? EquippedPetArtId { get; }

    // The hidden information texts
    EnemyRuntime? CurrentEnemy { get; }

    int CurrentEnemyTotalHp { get; }

    int CurrentEnemyTotalMaxHp { get; }

    string LastEvent { get; }

    int TeamCurrentHp { get; }

    int TeamMaxHp { get; }

    int PrimaryAttackDamage { get; }

    int PrimaryPower { get; }

    // Reports: each acts on a still-pending attack only, so a late or repeated one changes nothing.
    bool ReleaseMercenaryAttackMovementLock(int attackSequence);

    bool ResolveMercenaryAttackHit(int attackSequence);

    bool IsEnemyAttackPending(EnemyRuntime enemy, int attackNumber);

    bool ResolveEnemyAttackHit(EnemyRuntime enemy, int attackNumber);
}
