/*
 * Passes calls on the battle service through to the six kinds of component that hold its state:
 * stall watchdog, equipment set effects, legendary effects, arena, and the skill trio of casting,
 * targeting and effects. The rest of the service calls these passes as if they were its own
 * methods: a basic attack asks the arena for a target, the skills whether the member is casting,
 * and the effects for its damage bonus and life steal. Nothing is checked, clamped or cached on
 * the way, so null and range rules belong to the component. The components are set only during
 * construction, and an instance pass called before its component exists throws.
 */
using System.Numerics;
using Brindlemoor.Runtime.Legendary;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The parts of the battle that keep their own state live in components the service owns; the names
/// the rest of the game calls stay here as one-line passes.
/// </summary>
public sealed partial class CombatService
{
    /// <summary>
    /// Being get-only, the reference stays the same for the life of the service, so state has to be
    /// reset inside the component and not by swapping in a new one. The same holds for the other
    /// component properties below.
    /// </summary>
    internal CombatWatchdog Watchdog { get; }

    /// <summary>How long the current stall has lasted; 0 while the battle progresses.</summary>
    internal float AutomaticBattleStallAge => Watchdog.StallAge;

    /// <summary>
    /// The time step goes on exactly as given. TickMercenaryAttacks and the pending-hit ticks raise
    /// a negative step to 0 themselves, and no such bound is applied in this or the other tick
    /// passes.
    /// </summary>
    internal void TickAutomaticBattleWatchdog(float deltaTime) => Watchdog.Tick(deltaTime);

    internal CombatAbyssSets AbyssSets { get; }

    internal void TickAbyssSets(float deltaTime) => AbyssSets.TickAbyssSets(deltaTime);
    internal bool AbyssCanTrigger(MercenaryState? mercenary) => AbyssSets.AbyssCanTrigger(mercenary);
    /// <summary>
    /// ApplyMercenaryBasicAttackHit makes this call for the main hit only, at two different
    /// moments. On a kill it comes before ResolveEnemyDefeated and RemoveEnemy, so the target is
    /// still on the field with 0 health. Otherwise it comes after the hit has been written to the
    /// event line. Follow-ups, with a hit index above 1, do not reach it.
    /// </summary>
    internal void AbyssBasicHit(MercenaryState? attacker, EnemyRuntime? target) => AbyssSets.AbyssBasicHit(attacker, target);
    internal void AbyssSkillHit(MercenaryState? caster, EnemyRuntime? target, DamageElement element) => AbyssSets.AbyssSkillHit(caster, target, element);
    internal void AbyssReceivedHit(MercenaryState? mercenary) => AbyssSets.AbyssReceivedHit(mercenary);
    internal void AbyssEffectiveHeal(MercenaryState? healer, MercenaryState? target, float restored) => AbyssSets.AbyssEffectiveHeal(healer, target, restored);
    internal float AbyssHuntBonus(MercenaryState? mercenary) => AbyssSets.AbyssHuntBonus(mercenary);
    internal float AbsorbAbyssShield(MercenaryState? mercenary, float damage) => AbyssSets.AbsorbAbyssShield(mercenary, damage);
    internal void ClearAbyssForDeath(MercenaryState? mercenary) => AbyssSets.ClearAbyssForDeath(mercenary);
    internal void ClearAbyssTransient() => AbyssSets.ClearAbyssTransient();

    internal CombatLegendary Legendary { get; }

    internal void TickLegendary(float deltaTime) => Legendary.TickLegendary(deltaTime);
    internal float GetLegendaryExperienceRate(MercenaryState? mercenary) => Legendary.GetLegendaryExperienceRate(mercenary);
    internal float LegendaryBuffValue(MercenaryState? mercenary, LegendaryEffect effect) => Legendary.LegendaryBuffValue(mercenary, effect);
    internal float LegendaryEnemyMovement(EnemyRuntime? enemy) => Legendary.LegendaryEnemyMovement(enemy);
    public float GetMercenaryShield(MercenaryState? mercenary) => Legendary.GetMercenaryShield(mercenary);
    internal float AbsorbLegendaryShield(MercenaryState? mercenary, float damage) => Legendary.AbsorbLegendaryShield(mercenary, damage);
    internal void RecordHealingToMercenary(MercenaryState? target, float healing) => Legendary.RecordHealingToMercenary(target, healing);
    internal MercenaryState? FindLowestHealthAliveMercenary(bool requireWounded) => Legendary.FindLowestHealthAliveMercenary(requireWounded);
    internal void ClearLegendaryForDeath(MercenaryState? mercenary) => Legendary.ClearLegendaryForDeath(mercenary);
    /// <summary>
    /// After a main hit that the target survived, this runs with LegendaryEvent.Basic and may
    /// itself remove enemies. The caller therefore counts CurrentEnemies again afterwards and
    /// clears the wave when none are left. Any new caller that can empty the field needs the same
    /// check, or the wave would not be cleared from there.
    /// </summary>
    internal void LegendaryTrigger(MercenaryState? source, LegendaryEvent combatEvent, EnemyRuntime? enemy) => Legendary.LegendaryTrigger(source, combatEvent, enemy);
    /// <summary>
    /// The short overload does not go through this one; each calls its own counterpart in the
    /// component, so a change made to one pass leaves the other as it was.
    /// </summary>
    internal void LegendaryTrigger(
        MercenaryState? source, LegendaryEvent combatEvent, EnemyRuntime? enemy, string? skillId, MercenaryState? preferredAlly, float overflow, bool overflowOnly) =>
        Legendary.LegendaryTrigger(source, combatEvent, enemy, skillId, preferredAlly, overflow, overflowOnly);
    internal void ClearLegendaryTransientEffects() => Legendary.ClearLegendaryTransientEffects();

    internal CombatArena Arena { get; }

    /// <summary>
    /// Decides how basic attacks find their target. When true, each member uses its own nearest
    /// enemy and the enemy must have fully appeared; when false, all members share CurrentEnemy,
    /// and TryStartReadyMercenaryAttack gives up at once if that is missing or dead.
    /// </summary>
    internal bool UsesTopDownBattlefield => Arena.UsesTopDownBattlefield;
    public bool IsTopDownManualControlEnabled => Arena.IsTopDownManualControlEnabled;
    public Vector2 TopDownManualMoveInput => Arena.TopDownManualMoveInput;
    public int LatestTopDownMaterialDropEventSequence => Arena.LatestTopDownMaterialDropEventSequence;
    public IReadOnlyList<CombatMaterialDropEvent> GetTopDownMaterialDropEvents() => Arena.GetTopDownMaterialDropEvents();
    internal void SetTopDownBattlefieldActive(bool active) => Arena.SetTopDownBattlefieldActive(active);
    public bool TryGetTopDownEnemyPosition(EnemyRuntime? enemy, out Vector2 position) => Arena.TryGetTopDownEnemyPosition(enemy, out position);
    public bool TryGetTopDownMercenaryPosition(MercenaryState? mercenary, out Vector2 position) => Arena.TryGetTopDownMercenaryPosition(mercenary, out position);
    /// <summary>
    /// In the arena CanMercenaryAttackTarget refuses an enemy below 1, so one at 0.99 can be
    /// neither charged against nor hit, even when it stands within reach. The same threshold
    /// applies to holding a charge.
    /// </summary>
    public float GetTopDownEnemyAppearanceProgress(EnemyRuntime? enemy) => Arena.GetTopDownEnemyAppearanceProgress(enemy);
    /// <summary>
    /// TickMercenaryAttacks relies on both forms. With the range required, the result is the target
    /// to charge against and strike. Without it, the result serves only to keep a running charge:
    /// for a reach of 40, an enemy at 47 holds the charge but cannot be attacked, and one at 49
    /// lets it fall to 0.
    /// </summary>
    internal EnemyRuntime? GetTopDownNearestEnemy(MercenaryState? mercenary, bool requireAttackRange) => Arena.GetTopDownNearestEnemy(mercenary, requireAttackRange);
    internal MercenaryState? GetTopDownNearestMercenary(EnemyRuntime? enemy) => Arena.GetTopDownNearestMercenary(enemy);
    /// <summary>
    /// Automatic basic attacks in the arena do not aim by this; they take GetTopDownNearestEnemy
    /// for each member, so changing the priority here does not redirect them.
    /// </summary>
    internal EnemyRuntime? GetTopDownPriorityEnemy() => Arena.GetTopDownPriorityEnemy();
    /// <summary>
    /// The reach test for basic attacks compares the distance with GetMercenaryAttackRange plus
    /// 0.01, and does not call this directly.
    /// </summary>
    internal float GetTopDownMercenaryAttackRadius(MercenaryState? mercenary) => Arena.GetTopDownMercenaryAttackRadius(mercenary);
    public static float GetTopDownBaseSkillEffectRadius(string? skillId) => CombatArena.GetTopDownBaseSkillEffectRadius(skillId);
    internal void TickTopDownCombatMovement(float deltaTime) => Arena.TickTopDownCombatMovement(deltaTime);
    public bool TryGetTopDownEnemyAttackLandingPosition(EnemyRuntime? enemy, MercenaryState? target, float separation, out Vector2 landing) => Arena.TryGetTopDownEnemyAttackLandingPosition(enemy, target, separation, out landing);
    internal bool CommitTopDownEnemyAttackLanding(EnemyRuntime? enemy, MercenaryState? target, float separation, out Vector2 landing) => Arena.CommitTopDownEnemyAttackLanding(enemy, target, separation, out landing);
    internal void PushTopDownEnemyAwayFromMercenary(EnemyRuntime? enemy, MercenaryState? mercenary, float distance) => Arena.PushTopDownEnemyAwayFromMercenary(enemy, mercenary, distance);
    internal void PlaceTopDownSummon(EnemyRuntime? summoned, EnemyRuntime? summoner, int summonIndex) => Arena.PlaceTopDownSummon(summoned, summoner, summonIndex);
    /// <summary>
    /// This member charges even with no enemy in reach, but TryStartReadyMercenaryAttack skips it,
    /// so a full charge waits at the attack interval instead of being spent automatically. A null
    /// result matches no member, and everyone then attacks on their own.
    /// </summary>
    public MercenaryState? GetTopDownManualControlMercenary() => Arena.GetTopDownManualControlMercenary();
    internal bool TrySetTopDownManualControlMercenary(string? mercenaryId) => Arena.TrySetTopDownManualControlMercenary(mercenaryId);
    internal void SetTopDownManualControlEnabled(bool enabled) => Arena.SetTopDownManualControlEnabled(enabled);
    internal void SetTopDownManualMoveInput(Vector2 input) => Arena.SetTopDownManualMoveInput(input);
    public bool CanPerformTopDownManualBasicAttack() => Arena.CanPerformTopDownManualBasicAttack();
    /// <summary>
    /// A swing may have no enemy. TryStartMercenaryAttack rejects a null target, whereas
    /// RegisterPendingMercenaryAttack accepts one; such a record is removed when it resolves and
    /// deals no damage.
    /// </summary>
    internal bool TryPerformTopDownManualBasicAttack() => Arena.TryPerformTopDownManualBasicAttack();
    internal void RecordTopDownMaterialDropEvents(EnemyRuntime? enemy, IReadOnlyList<GrantedMaterialDrop>? drops) => Arena.RecordTopDownMaterialDropEvents(enemy, drops);
    internal void RecordTopDownMaterialDropEvent(EnemyRuntime enemy, string materialId, int amount, Vector2 position) => Arena.RecordTopDownMaterialDropEvent(enemy, materialId, amount, position);

    internal CombatSkills Skills { get; }

    public int LatestSkillEventSequence => Skills.LatestSkillEventSequence;
    public IReadOnlyList<CombatSkillEvent> GetSkillEvents() => Skills.GetSkillEvents();
    public static bool IsResurrectionActiveSkill(string? skillId) => CombatSkills.IsResurrectionActiveSkill(skillId);
    public static bool IsDirectHealingActiveSkill(string? skillId) => CombatSkills.IsDirectHealingActiveSkill(skillId);
    public static bool IsGroupHealingActiveSkill(string? skillId) => CombatSkills.IsGroupHealingActiveSkill(skillId);
    public static bool IsHealingActiveSkill(string? skillId) => CombatSkills.IsHealingActiveSkill(skillId);
    public static bool IsSupportActiveSkill(string? skillId) => CombatSkills.IsSupportActiveSkill(skillId);
    public static bool IsDamageActiveSkill(string? skillId) => CombatSkills.IsDamageActiveSkill(skillId);
    public float GetActiveSkillCooldownDuration(MercenaryState? caster, string? skillId) => Skills.GetActiveSkillCooldownDuration(caster, skillId);
    public float GetActiveSkillCooldownRemaining(MercenaryState? caster, string? skillId) => Skills.GetActiveSkillCooldownRemaining(caster, skillId);
    internal void StartActiveSkillCooldown(MercenaryState? caster, MercenarySkillConfig? skill) => Skills.StartActiveSkillCooldown(caster, skill);
    internal void TickActiveSkillCooldowns(float deltaTime) => Skills.TickActiveSkillCooldowns(deltaTime);
    /// <summary>
    /// While this is true the basic attack charge is set to 0 each tick, not paused. A member at
    /// 0.9 of a 1.0 second interval who begins a cast has to charge the full second again
    /// afterwards.
    /// </summary>
    public bool IsMercenaryCastingActiveSkill(MercenaryState? mercenary) => Skills.IsMercenaryCastingActiveSkill(mercenary);
    internal CombatSkillEvent? FindPendingActiveSkill(int sequence) => Skills.FindPendingActiveSkill(sequence);
    /// <summary>
    /// ClearPendingMercenaryAttacksFor drops only a member's pending basic attacks, so stopping
    /// everything a member has under way takes this call as well.
    /// </summary>
    internal void CancelPendingActiveSkillsFor(MercenaryState? caster) => Skills.CancelPendingActiveSkillsFor(caster);
    internal void RecordSkillEvent(CombatSkillEvent? skillEvent) => Skills.RecordSkillEvent(skillEvent);
    internal void RegisterPendingActiveSkill(CombatSkillEvent? skillEvent) => Skills.RegisterPendingActiveSkill(skillEvent);
    internal float GetProjectileSpeedMultiplier(MercenaryState? caster) => Skills.GetProjectileSpeedMultiplier(caster);
    internal bool TryCastReadyActiveSkill() => Skills.TryCastReadyActiveSkill();
    internal bool CastHealingSkill(MercenaryState? caster, MercenarySkillConfig? skill, int investedRank) => Skills.CastHealingSkill(caster, skill, investedRank);
    internal bool CastSupportSkill(MercenaryState? caster, MercenarySkillConfig? skill, int investedRank) => Skills.CastSupportSkill(caster, skill, investedRank);
    internal bool CastAttackSkill(MercenaryState? caster, MercenarySkillConfig? skill, int investedRank) => Skills.CastAttackSkill(caster, skill, investedRank);
    public bool CanCastTopDownManualActiveSkill(string? skillId) => Skills.CanCastTopDownManualActiveSkill(skillId);
    internal bool TryCastTopDownManualActiveSkill(string? skillId) => Skills.TryCastTopDownManualActiveSkill(skillId);
    internal void TickPendingActiveSkill(float deltaTime) => Skills.TickPendingActiveSkill(deltaTime);

    internal CombatSkillTargeting Targeting { get; }

    internal int GetAttackSkillTargetCount(MercenaryState? caster, string? skillId) => Targeting.GetAttackSkillTargetCount(caster, skillId);
    public float GetTopDownActiveSkillEffectRadius(MercenaryState? caster, string? skillId) => Targeting.GetTopDownActiveSkillEffectRadius(caster, skillId);
    internal bool CanBeginActiveSkillApproach(MercenaryState? caster, EnemyRuntime? target, string? skillId) => Targeting.CanBeginActiveSkillApproach(caster, target, skillId);
    /// <summary>
    /// Nothing is returned, so the targets can reach the caller only through the list it passes in.
    /// </summary>
    internal void CollectTopDownActiveSkillTargets(
        MercenaryState? caster, EnemyRuntime? primaryTarget, string? skillId, int maximum, List<EnemyRuntime> targets) =>
        Targeting.CollectTopDownActiveSkillTargets(caster, primaryTarget, skillId, maximum, targets);
    internal void RefreshDamageSkillTargetsForImpact(CombatSkillEvent? skillEvent, MercenarySkillConfig? skill) => Targeting.RefreshDamageSkillTargetsForImpact(skillEvent, skill);
    internal bool RefreshActiveSkillTargetsForImpact(int sequence) => Targeting.RefreshActiveSkillTargetsForImpact(sequence);
    internal bool IsEnemyInsideTopDownActiveSkillEffect(CombatSkillEvent? skillEvent, EnemyRuntime? enemy) => Targeting.IsEnemyInsideTopDownActiveSkillEffect(skillEvent, enemy);

    internal CombatSkillEffects Effects { get; }

    internal bool ResolveActiveSkillHit(int sequence) => Effects.ResolveActiveSkillHit(sequence);
    internal bool CompleteActiveSkillCast(int sequence) => Effects.CompleteActiveSkillCast(sequence);
    /// <summary>
    /// Basic hits pass the full damage after health has been reduced, not the health actually lost:
    /// a hit of 50 on an enemy with 20 left passes 50. The call comes before the defeat is
    /// resolved, so a killing hit counts too.
    /// </summary>
    internal void ApplyLifeSteal(MercenaryState? attacker, int damage) => Effects.ApplyLifeSteal(attacker, damage);
    internal void TickActiveGroupHealingEffects(float deltaTime) => Effects.TickActiveGroupHealingEffects(deltaTime);
    internal float GetSkillHealingMultiplier(MercenaryState? caster) => Effects.GetSkillHealingMultiplier(caster);
    internal float GetActiveSkillHealingReceivedMultiplier(MercenaryState? target) => Effects.GetActiveSkillHealingReceivedMultiplier(target);
    internal float GetActiveSkillDamageTakenMultiplier(MercenaryState? target) => Effects.GetActiveSkillDamageTakenMultiplier(target);
    internal float GetActiveSkillGeneralDamageBonus(MercenaryState? mercenary) => Effects.GetActiveSkillGeneralDamageBonus(mercenary);
    /// <summary>
    /// A percentage, read when the blow lands and not when it starts. With a roll of 50 and a bonus
    /// of 20, the first hit becomes 60, and since follow-ups derive from that figure each weighs 21
    /// instead of 18.
    /// </summary>
    internal float GetEagleEyeTargetDamageBonus(MercenaryState? caster, EnemyRuntime? target) => Effects.GetEagleEyeTargetDamageBonus(caster, target);
    internal bool IsEnemyStunnedBySkill(EnemyRuntime? enemy) => Effects.IsEnemyStunnedBySkill(enemy);
    internal float GetEnemySkillMovementMultiplier(EnemyRuntime? enemy) => Effects.GetEnemySkillMovementMultiplier(enemy);
    /// <summary>
    /// Static, like the other passes that name a component type, so it works on the two numbers
    /// alone and needs no running battle.
    /// </summary>
    public static bool HasVisibleMissingHealth(float current, float maximum) => CombatSkillEffects.HasVisibleMissingHealth(current, maximum);
    internal bool IsLivingWoundedMercenary(MercenaryState? mercenary) => Effects.IsLivingWoundedMercenary(mercenary);
    internal void TickActiveSkillStatusEffects(float deltaTime) => Effects.TickActiveSkillStatusEffects(deltaTime);
    /// <summary>
    /// ClearPendingMercenaryAttack empties only the basic attacks and their follow-ups, so skill
    /// state has to be cleared through this separate call.
    /// </summary>
    internal void ClearActiveSkillRuntime() => Effects.ClearActiveSkillRuntime();
}
