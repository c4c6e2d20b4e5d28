/*
 * Adapts a running game to the interface the side battle reads, mostly one forwarded call per
 * member. Readings of the fight go to the combat view, which the private Combat property fetches
 * from the game at the moment of the call, while formation, pet, map, abyss and stage rarity
 * lookups ask the game itself. Calls that change something, such as resolving a hit, completing a
 * cast or switching stage repeat, also go through the game and not the view. The adapter stores
 * only the game reference, so it has no cached values to refresh.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.UI.Battle;

/// <summary>The side battle's view of a live game: the facade's combat service and formation, read afresh on every use.</summary>
public sealed class GameSideBattleCombat(BrindlemoorGame game) : ISideBattleCombat
{
    /// <summary>
    /// The null check runs at construction, so a missing game fails there and not on the first
    /// frame that reads from it.
    /// </summary>
    private readonly BrindlemoorGame _game = game ?? throw new ArgumentNullException(nameof(game));

    public const string ProjectileSpeedStatId = "projectile_speed";

    /// <summary>
    /// Fetched anew on each access and not kept in a field, so if the game hands out another view,
    /// the next read already uses it.
    /// </summary>
    private ICombatView Combat => _game.CombatView;

    public int AttackSequence => Combat.AttackSequence;

    public int LatestDamageEventSequence => Combat.LatestDamageEventSequence;

    public int LatestSkillEventSequence => Combat.LatestSkillEventSequence;

    public int StageStartSequence => Combat.StageStartSequence;

    public int FinalEnemyAppearanceSequence => Combat.FinalEnemyAppearanceSequence;

    public IReadOnlyList<CombatDamageEvent> DamageEvents => Combat.GetDamageEvents();

    public bool IsWaveAdvancing => Combat.IsWaveAdvancing;

    public bool IsFinalEnemyAppearing => Combat.IsFinalEnemyAppearing;

    public bool IsFinalEnemyEncounter => Combat.IsFinalEnemyEncounter;

    public bool IsStageCompleting => Combat.IsStageCompleting;

    public float StageCompletionProgress => Combat.StageCompletionProgress;

    public float PlayerTravelDistance => Combat.PlayerTravelDistance;

    public int CurrentWaveNumber => Combat.GetCurrentWaveNumber();

    /// <summary>
    /// A game state without a map gives an empty string, so callers compare text and never meet
    /// null here.
    /// </summary>
    public string CurrentMapId => _game.State.CurrentMapId ?? string.Empty;

    public IReadOnlyList<EnemyRuntime> CurrentEnemies => Combat.CurrentEnemies;

    public bool TryGetUpcomingEnemyVisualId(int actorIndex, out string enemyId) => Combat.TryGetUpcomingEnemyVisualId(actorIndex, out enemyId);

    public MercenaryState? LastAttacker => Combat.LastAttacker;

    public EnemyRuntime? PendingMercenaryAttackTarget => Combat.PendingMercenaryAttackTarget;

    public MercenaryState? GetFormationSlotMercenary(int slotIndex) => _game.GetFormationSlotMercenary(slotIndex);

    public float PlayerMovementSpeedMultiplier => Combat.GetPlayerMovementSpeedMultiplier();

    public float GetMercenaryBattlePositionOffset(MercenaryState mercenary) => Combat.GetMercenaryBattlePositionOffset(mercenary);

    public bool IsMercenaryAdjustingBattlePosition(MercenaryState mercenary) => Combat.IsMercenaryAdjustingBattlePosition(mercenary);

    public bool IsCurrentEnemyBehindMercenary(MercenaryState mercenary) => Combat.IsCurrentEnemyBehindMercenary(mercenary);

    public bool IsMercenaryReenteringBattle(MercenaryState mercenary) => Combat.IsMercenaryReenteringBattle(mercenary);

    public bool IsMercenaryVisibleOnBattlefield(MercenaryState mercenary) => Combat.IsMercenaryVisibleOnBattlefield(mercenary);

    public float GetMercenaryBattleReentryProgress(MercenaryState mercenary) => Combat.GetMercenaryBattleReentryProgress(mercenary);

    public bool IsMercenaryDefeated(MercenaryState mercenary) => Combat.IsMercenaryDefeated(mercenary);

    public int GetMercenaryCurrentHp(MercenaryState mercenary) => Combat.GetMercenaryCurrentHp(mercenary);

    public int GetMaxHp(MercenaryState mercenary) => Combat.GetMaxHp(mercenary);

    public float GetMercenaryShield(MercenaryState mercenary) => Combat.GetMercenaryShield(mercenary);

    public float GetMercenaryMovementSpeed(MercenaryState mercenary) => Combat.GetMercenaryMovementSpeed(mercenary);

    public float GetAttackInterval(MercenaryState mercenary) => Combat.GetAttackInterval(mercenary);

    /// <summary>1 + the "projectile_speed" stat (at most 80) / 100; 1 for a negative stat.</summary>
    public float GetProjectileSpeedMultiplier(MercenaryState mercenary)
    {
        // A stat of 25 gives 1.25, 80 gives 1.8 and 200 is capped to the same 1.8, while -10 gives
        // 1. NaN needs its own test because it is not below zero and MathF.Min would pass it on,
        // making the multiplier NaN as well.
        var bonus = Combat.GetCharacterStatValue(mercenary, ProjectileSpeedStatId);
        return bonus < 0f || float.IsNaN(bonus) ? 1f : 1f + (MathF.Min(bonus, 80f) / 100f);
    }

    /// <summary>
    /// Goes from the equipped formation pet's index to its definition and then to that definition's
    /// battle enemy id. Null comes back when there is no definition or it has no such id, so
    /// callers must handle a missing pet.
    /// </summary>
    public string? EquippedPetArtId => _game.GetPetDefinition(_game.GetEquippedFormationPetIndex())?.BattleEnemyId;

    public EnemyRuntime? CurrentEnemy => Combat.CurrentEnemy;

    public int CurrentEnemyTotalHp => Combat.GetCurrentEnemyTotalHp();

    public int CurrentEnemyTotalMaxHp => Combat.GetCurrentEnemyTotalMaxHp();

    public string WaveProgressLabel => Combat.GetWaveProgressLabel();

    public string LatestFinalEnemyAppearanceTitle => Combat.LatestFinalEnemyAppearanceTitle ?? string.Empty;

    public string LastEvent => Combat.LastEvent ?? string.Empty;

    /// <summary>
    /// Calls the overload without a mercenary, so the figure is not tied to one fighter, unlike
    /// GetMercenaryCurrentHp(mercenary) above.
    /// </summary>
    public int TeamCurrentHp => Combat.GetMercenaryCurrentHp();

    public int TeamMaxHp => Combat.GetTeamMaxHp();

    public int PrimaryAttackDamage => Combat.GetAttackDamage();

    public int PrimaryPower => Combat.GetPower();

    public string LatestStageStartCode => Combat.LatestStageStartCode ?? string.Empty;

    public string LatestStageStartTitle => Combat.LatestStageStartTitle ?? string.Empty;

    public float FinalEnemyAppearanceProgress => Combat.FinalEnemyAppearanceProgress;

    public bool IsPartyDefeated => Combat.IsPartyDefeated;

    public int CurrentWaveCount => Combat.GetCurrentWaveCount();

    public bool IsCurrentStageBoss => Combat.IsCurrentStageBoss;

    public float CurrentStageProgress => Combat.GetCurrentStageProgress01();

    public string CurrentStageCode => Combat.GetCurrentStageCode() ?? string.Empty;

    public bool IsAbyssActive => _game.State.AbyssActive;

    /// <summary>
    /// Judged from the current stage's Rarity in the game, whereas IsCurrentStageBoss is the combat
    /// view's own answer, so the two must not be swapped for each other. With no current stage the
    /// pattern fails and this is false.
    /// </summary>
    public bool IsCurrentStageBossRarity => _game.GetCurrentStage() is { Rarity: StageRarity.Boss };

    public bool IsStageRepeatEnabled => Combat.IsStageRepeatEnabled;

    /// <summary>A failing save is not caught here: the flag stays changed and the error leaves the press handler.</summary>
    public void SetStageRepeatEnabledAndSave(bool enabled)
    {
        // The flag is set before saving so that the save can hold the new value; in the other
        // order the old value would be stored.
        _game.SetStageRepeatEnabled(enabled);
        _game.Save();
    }

    public IReadOnlyList<MercenaryRevivalState> PendingRevivals => Combat.GetPendingMercenaryRevivals();

    public IReadOnlyList<CombatSkillEvent> SkillEvents => Combat.GetSkillEvents();

    /// <summary>
    /// Returns the game's own verdict for this cast sequence, as do the neighbouring skill and
    /// attack calls. They go to the game because they act on the fight, where the view only answers
    /// questions.
    /// </summary>
    public bool ResolveActiveSkillHit(int sequence) => _game.ResolveActiveSkillHit(sequence);

    public bool CompleteActiveSkillCast(int sequence) => _game.CompleteActiveSkillCast(sequence);

    public bool RefreshActiveSkillTargetsForImpact(int sequence) => _game.RefreshActiveSkillTargetsForImpact(sequence);

    public bool ReleaseMercenaryAttackMovementLock(int attackSequence) => _game.ReleaseMercenaryAttackMovementLock(attackSequence);

    public bool ResolveMercenaryAttackHit(int attackSequence) => _game.ResolveMercenaryAttackHit(attackSequence);

    /// <summary>
    /// Only asks whether this numbered attack is still pending, so it goes to the view;
    /// ResolveEnemyAttackHit, called with the same enemy and number, goes to the game.
    /// </summary>
    public bool IsEnemyAttackPending(EnemyRuntime enemy, int attackNumber) => Combat.IsEnemyAttackPending(enemy, attackNumber);

    public bool ResolveEnemyAttackHit(EnemyRuntime enemy, int attackNumber) => _game.ResolveEnemyAttackHit(enemy, attackNumber);
}
