/*
 * Adapts a running game to the interface the arena battle reads. Positions, health, cooldowns and
 * pending attacks come from the combat view, fetched again on each access, while formation,
 * materials and skills come from the game and its database. Actions such as landing an attack,
 * steering a mercenary or casting by hand are sent to the game. What the arena has in common with
 * the side battle is reached through Shared, a second adapter over the same game.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.UI.Battle;

/// <summary>The arena's view of a live game: the facade's combat service, formation and content, read afresh on every use.</summary>
public sealed class GameTopDownBattleCombat(BrindlemoorGame game) : ITopDownBattleCombat
{
    /// <summary>
    /// Shared passes this same reference on, so both adapters answer for one game.
    /// </summary>
    private readonly BrindlemoorGame _game = game ?? throw new ArgumentNullException(nameof(game));
    /// <summary>
    /// Null until Shared is first read, then kept for the life of this adapter.
    /// </summary>
    private GameSideBattleCombat? _shared;

    private ICombatView Combat => _game.CombatView;

    /// <summary>
    /// Made on first use and returned again afterwards, so callers get one stable object. Keeping
    /// it does not freeze anything, because that adapter also looks up the combat view on each
    /// read.
    /// </summary>
    public ISideBattleCombat Shared => _shared ??= new GameSideBattleCombat(_game);

    public int AttackSequence => Combat.AttackSequence;

    public int LatestDamageEventSequence => Combat.LatestDamageEventSequence;

    public IReadOnlyList<CombatDamageEvent> GetDamageEvents() => Combat.GetDamageEvents();

    public int LatestTopDownMaterialDropEventSequence => Combat.LatestTopDownMaterialDropEventSequence;

    public IReadOnlyList<CombatMaterialDropEvent> GetTopDownMaterialDropEvents() => Combat.GetTopDownMaterialDropEvents();

    public bool IsAbyssActive => _game.State.AbyssActive;

    public IReadOnlyList<EnemyRuntime> GetCurrentEnemies() => Combat.GetCurrentEnemies();

    public MercenaryState? GetFormationSlotMercenary(int slotIndex) => _game.GetFormationSlotMercenary(slotIndex);

    public int UnlockedFormationSlotCount => _game.GetUnlockedFormationSlotCount();

    public bool TryGetTopDownEnemyPosition(EnemyRuntime? enemy, out Vector2 position) => Combat.TryGetTopDownEnemyPosition(enemy, out position);

    public bool TryGetTopDownMercenaryPosition(MercenaryState? mercenary, out Vector2 position) => Combat.TryGetTopDownMercenaryPosition(mercenary, out position);

    public float GetTopDownEnemyAppearanceProgress(EnemyRuntime? enemy) => Combat.GetTopDownEnemyAppearanceProgress(enemy);

    public bool IsMercenaryVisibleOnBattlefield(MercenaryState? mercenary) => Combat.IsMercenaryVisibleOnBattlefield(mercenary);

    public bool IsMercenaryDefeated(MercenaryState? mercenary) => Combat.IsMercenaryDefeated(mercenary);

    public int GetMercenaryCurrentHp(MercenaryState? mercenary) => Combat.GetMercenaryCurrentHp(mercenary);

    public int GetMaxHp(MercenaryState? mercenary) => Combat.GetMaxHp(mercenary);

    public float GetMercenaryShield(MercenaryState? mercenary) => Combat.GetMercenaryShield(mercenary);

    public float GetAttackInterval(MercenaryState? mercenary) => Combat.GetAttackInterval(mercenary);

    public MercenaryState? PendingMercenaryAttacker => Combat.PendingMercenaryAttacker;

    public bool TryGetPendingMercenaryAttackTarget(MercenaryState? mercenary, out EnemyRuntime? target) => Combat.TryGetPendingMercenaryAttackTarget(mercenary, out target);

    public float GetTopDownActiveSkillEffectRadius(MercenaryState? caster, string? skillId) => Combat.GetTopDownActiveSkillEffectRadius(caster, skillId);

    /// <summary>
    /// Asks the view where the attack would land for an explicitly given target.
    /// CommitTopDownEnemyAttackLanding is the counterpart that has the game carry the landing out.
    /// </summary>
    public bool TryGetTopDownEnemyAttackLandingPosition(EnemyRuntime? enemy, MercenaryState? target, float separation, out Vector2 landing) =>
        Combat.TryGetTopDownEnemyAttackLandingPosition(enemy, target, separation, out landing);

    /// <summary>
    /// Reports an unknown id by returning false, so config may be used only after a true result.
    /// </summary>
    public bool TryGetMaterial(string materialId, out MaterialConfig? config) => _game.Database.Materials.TryGetValue(materialId, out config);

    /// <summary>
    /// Hands out the database's own skill table for lookups by id, so a caller sees whatever the
    /// database holds at that moment.
    /// </summary>
    public IReadOnlyDictionary<string, MercenarySkillConfig> Skills => _game.Database.Skills;

    public bool ResolveMercenaryAttackHit(int sequence) => _game.ResolveMercenaryAttackHit(sequence);

    public bool IsEnemyAttackPending(EnemyRuntime? enemy, int attackNumber) => Combat.IsEnemyAttackPending(enemy, attackNumber);

    public bool ResolveEnemyAttackHit(EnemyRuntime? enemy, int attackNumber) => _game.ResolveEnemyAttackHit(enemy, attackNumber);

    /// <summary>
    /// The target serves only as a check here, since the game's method takes just the enemy and the
    /// separation. If the enemy is attacking A and the caller passes B, nothing is committed and
    /// the result is false. A null target matches an enemy without a pending target, and also a
    /// null enemy, and in those cases the decision is left to the game.
    /// </summary>
    public bool CommitTopDownEnemyAttackLanding(EnemyRuntime? enemy, MercenaryState? target, float separation, out Vector2 landing)
    {
        // The game lands an attack only on the mercenary the enemy is attacking.
        if (!ReferenceEquals(target, enemy?.PendingAttackTarget))
        {
            // An out parameter must be set on this path too; the zero vector is no real landing
            // point, so callers must look at the returned bool first.
            landing = default;
            return false;
        }

        // Past the check, the enemy's pending target is the very object the caller named, so
        // leaving the target out of this call loses nothing.
        return _game.CommitTopDownEnemyAttackLanding(enemy, separation, out landing);
    }

    public bool IsTopDownManualControlEnabled => Combat.IsTopDownManualControlEnabled;

    public MercenaryState? GetTopDownManualControlMercenary() => Combat.GetTopDownManualControlMercenary();

    public void SetTopDownManualControlEnabled(bool enabled) => _game.SetTopDownManualControlEnabled(enabled);

    /// <summary>
    /// Sent to the game like the other manual control changes, while the questions about manual
    /// control, such as who is steered, are read from the view.
    /// </summary>
    public void SetTopDownManualMoveInput(Vector2 input) => _game.SetTopDownManualMoveInput(input);

    public bool TrySetTopDownManualControlMercenary(string? mercenaryId) => _game.TrySetTopDownManualControlMercenary(mercenaryId);

    /// <summary>
    /// Asks the view and attacks nothing; TryPerformTopDownManualBasicAttack makes the attempt
    /// through the game and reports by its own result whether it worked. The active skill pair
    /// below is split in the same way.
    /// </summary>
    public bool CanPerformTopDownManualBasicAttack() => Combat.CanPerformTopDownManualBasicAttack();

    public bool TryPerformTopDownManualBasicAttack() => _game.TryPerformTopDownManualBasicAttack();

    public bool CanCastTopDownManualActiveSkill(string? skillId) => Combat.CanCastTopDownManualActiveSkill(skillId);

    public bool TryCastTopDownManualActiveSkill(string? skillId) => _game.TryCastTopDownManualActiveSkill(skillId);

    public float GetActiveSkillCooldownRemaining(MercenaryState? caster, string? skillId) => Combat.GetActiveSkillCooldownRemaining(caster, skillId);

    public float GetActiveSkillCooldownDuration(MercenaryState? caster, string? skillId) => Combat.GetActiveSkillCooldownDuration(caster, skillId);
}
