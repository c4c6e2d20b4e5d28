using System.Numerics;
using Brindlemoor.Runtime.Legendary;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The parts of the battle that keep their own state live in components the service owns; the names
/// the rest of the game calls stay here as one-line passes.
/// </summary>
public sealed partial class CombatService
{
    internal CombatWatchdog Watchdog { get; }

    /// <summary>How long the current stall has lasted; 0 while the battle progresses.</summary>
    public float AutomaticBattleStallAge => Watchdog.StallAge;

    public void TickAutomaticBattleWatchdog(float deltaTime) => Watchdog.Tick(deltaTime);

    internal CombatAbyssSets AbyssSets { get; }

    public void TickAbyssSets(float deltaTime) => AbyssSets.TickAbyssSets(deltaTime);
    public bool AbyssCanTrigger(MercenaryState? mercenary) => AbyssSets.AbyssCanTrigger(mercenary);
    public void AbyssBasicHit(MercenaryState? attacker, EnemyRuntime? target) => AbyssSets.AbyssBasicHit(attacker, target);
    public void AbyssSkillHit(MercenaryState? caster, EnemyRuntime? target, DamageElement element) => AbyssSets.AbyssSkillHit(caster, target, element);
    public void AbyssReceivedHit(MercenaryState? mercenary) => AbyssSets.AbyssReceivedHit(mercenary);
    public void AbyssEffectiveHeal(MercenaryState? healer, MercenaryState? target, float restored) => AbyssSets.AbyssEffectiveHeal(healer, target, restored);
    public float AbyssHuntBonus(MercenaryState? mercenary) => AbyssSets.AbyssHuntBonus(mercenary);
    public float AbsorbAbyssShield(MercenaryState? mercenary, float damage) => AbyssSets.AbsorbAbyssShield(mercenary, damage);
    public void ClearAbyssForDeath(MercenaryState? mercenary) => AbyssSets.ClearAbyssForDeath(mercenary);
    public void ClearAbyssTransient() => AbyssSets.ClearAbyssTransient();

    internal CombatLegendary Legendary { get; }

    public void TickLegendary(float deltaTime) => Legendary.TickLegendary(deltaTime);
    public float GetLegendaryExperienceRate(MercenaryState? mercenary) => Legendary.GetLegendaryExperienceRate(mercenary);
    public float LegendaryBuffValue(MercenaryState? mercenary, LegendaryEffect effect) => Legendary.LegendaryBuffValue(mercenary, effect);
    public float LegendaryEnemyMovement(EnemyRuntime? enemy) => Legendary.LegendaryEnemyMovement(enemy);
    public float GetMercenaryShield(MercenaryState? mercenary) => Legendary.GetMercenaryShield(mercenary);
    public float AbsorbLegendaryShield(MercenaryState? mercenary, float damage) => Legendary.AbsorbLegendaryShield(mercenary, damage);
    public void RecordHealingToMercenary(MercenaryState? target, float healing) => Legendary.RecordHealingToMercenary(target, healing);
    public MercenaryState? FindLowestHealthAliveMercenary(bool requireWounded) => Legendary.FindLowestHealthAliveMercenary(requireWounded);
    public void ClearLegendaryForDeath(MercenaryState? mercenary) => Legendary.ClearLegendaryForDeath(mercenary);
    public void LegendaryTrigger(MercenaryState? source, LegendaryEvent combatEvent, EnemyRuntime? enemy) => Legendary.LegendaryTrigger(source, combatEvent, enemy);
    public void LegendaryTrigger(
        MercenaryState? source, LegendaryEvent combatEvent, EnemyRuntime? enemy, string? skillId, MercenaryState? preferredAlly, float overflow, bool overflowOnly) =>
        Legendary.LegendaryTrigger(source, combatEvent, enemy, skillId, preferredAlly, overflow, overflowOnly);
    internal void ClearLegendaryTransientEffects() => Legendary.ClearLegendaryTransientEffects();

    internal CombatArena Arena { get; }

    public bool UsesTopDownBattlefield => Arena.UsesTopDownBattlefield;
    public bool IsTopDownManualControlEnabled => Arena.IsTopDownManualControlEnabled;
    public Vector2 TopDownManualMoveInput => Arena.TopDownManualMoveInput;
    public int LatestTopDownMaterialDropEventSequence => Arena.LatestTopDownMaterialDropEventSequence;
    public IReadOnlyList<CombatMaterialDropEvent> GetTopDownMaterialDropEvents() => Arena.GetTopDownMaterialDropEvents();
    internal void SetTopDownBattlefieldActive(bool active) => Arena.SetTopDownBattlefieldActive(active);
    public bool TryGetTopDownEnemyPosition(EnemyRuntime? enemy, out Vector2 position) => Arena.TryGetTopDownEnemyPosition(enemy, out position);
    public bool TryGetTopDownMercenaryPosition(MercenaryState? mercenary, out Vector2 position) => Arena.TryGetTopDownMercenaryPosition(mercenary, out position);
    public float GetTopDownEnemyAppearanceProgress(EnemyRuntime? enemy) => Arena.GetTopDownEnemyAppearanceProgress(enemy);
    public EnemyRuntime? GetTopDownNearestEnemy(MercenaryState? mercenary, bool requireAttackRange) => Arena.GetTopDownNearestEnemy(mercenary, requireAttackRange);
    public MercenaryState? GetTopDownNearestMercenary(EnemyRuntime? enemy) => Arena.GetTopDownNearestMercenary(enemy);
    public EnemyRuntime? GetTopDownPriorityEnemy() => Arena.GetTopDownPriorityEnemy();
    public float GetTopDownMercenaryAttackRadius(MercenaryState? mercenary) => Arena.GetTopDownMercenaryAttackRadius(mercenary);
    public static float GetTopDownBaseSkillEffectRadius(string? skillId) => CombatArena.GetTopDownBaseSkillEffectRadius(skillId);
    public void TickTopDownCombatMovement(float deltaTime) => Arena.TickTopDownCombatMovement(deltaTime);
    public bool TryGetTopDownEnemyAttackLandingPosition(EnemyRuntime? enemy, MercenaryState? target, float separation, out Vector2 landing) => Arena.TryGetTopDownEnemyAttackLandingPosition(enemy, target, separation, out landing);
    internal bool CommitTopDownEnemyAttackLanding(EnemyRuntime? enemy, MercenaryState? target, float separation, out Vector2 landing) => Arena.CommitTopDownEnemyAttackLanding(enemy, target, separation, out landing);
    public void PushTopDownEnemyAwayFromMercenary(EnemyRuntime? enemy, MercenaryState? mercenary, float distance) => Arena.PushTopDownEnemyAwayFromMercenary(enemy, mercenary, distance);
    public void PlaceTopDownSummon(EnemyRuntime? summoned, EnemyRuntime? summoner, int summonIndex) => Arena.PlaceTopDownSummon(summoned, summoner, summonIndex);
    public MercenaryState? GetTopDownManualControlMercenary() => Arena.GetTopDownManualControlMercenary();
    internal bool TrySetTopDownManualControlMercenary(string? mercenaryId) => Arena.TrySetTopDownManualControlMercenary(mercenaryId);
    internal void SetTopDownManualControlEnabled(bool enabled) => Arena.SetTopDownManualControlEnabled(enabled);
    internal void SetTopDownManualMoveInput(Vector2 input) => Arena.SetTopDownManualMoveInput(input);
    public bool CanPerformTopDownManualBasicAttack() => Arena.CanPerformTopDownManualBasicAttack();
    internal bool TryPerformTopDownManualBasicAttack() => Arena.TryPerformTopDownManualBasicAttack();
    public void RecordTopDownMaterialDropEvents(EnemyRuntime? enemy, IReadOnlyList<GrantedMaterialDrop>? drops) => Arena.RecordTopDownMaterialDropEvents(enemy, drops);
    public void RecordTopDownMaterialDropEvent(EnemyRuntime enemy, string materialId, int amount, Vector2 position) => Arena.RecordTopDownMaterialDropEvent(enemy, materialId, amount, position);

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
    public void StartActiveSkillCooldown(MercenaryState? caster, MercenarySkillConfig? skill) => Skills.StartActiveSkillCooldown(caster, skill);
    public void TickActiveSkillCooldowns(float deltaTime) => Skills.TickActiveSkillCooldowns(deltaTime);
    public bool IsMercenaryCastingActiveSkill(MercenaryState? mercenary) => Skills.IsMercenaryCastingActiveSkill(mercenary);
    public CombatSkillEvent? FindPendingActiveSkill(int sequence) => Skills.FindPendingActiveSkill(sequence);
    public void CancelPendingActiveSkillsFor(MercenaryState? caster) => Skills.CancelPendingActiveSkillsFor(caster);
    public void RecordSkillEvent(CombatSkillEvent? skillEvent) => Skills.RecordSkillEvent(skillEvent);
    public void RegisterPendingActiveSkill(CombatSkillEvent? skillEvent) => Skills.RegisterPendingActiveSkill(skillEvent);
    public float GetProjectileSpeedMultiplier(MercenaryState? caster) => Skills.GetProjectileSpeedMultiplier(caster);
    public bool TryCastReadyActiveSkill() => Skills.TryCastReadyActiveSkill();
    public bool CastHealingSkill(MercenaryState? caster, MercenarySkillConfig? skill, int investedRank) => Skills.CastHealingSkill(caster, skill, investedRank);
    public bool CastSupportSkill(MercenaryState? caster, MercenarySkillConfig? skill, int investedRank) => Skills.CastSupportSkill(caster, skill, investedRank);
    public bool CastAttackSkill(MercenaryState? caster, MercenarySkillConfig? skill, int investedRank) => Skills.CastAttackSkill(caster, skill, investedRank);
    public bool CanCastTopDownManualActiveSkill(string? skillId) => Skills.CanCastTopDownManualActiveSkill(skillId);
    internal bool TryCastTopDownManualActiveSkill(string? skillId) => Skills.TryCastTopDownManualActiveSkill(skillId);
    public void TickPendingActiveSkill(float deltaTime) => Skills.TickPendingActiveSkill(deltaTime);

    internal CombatSkillTargeting Targeting { get; }

    public int GetAttackSkillTargetCount(MercenaryState? caster, string? skillId) => Targeting.GetAttackSkillTargetCount(caster, skillId);
    public float GetTopDownActiveSkillEffectRadius(MercenaryState? caster, string? skillId) => Targeting.GetTopDownActiveSkillEffectRadius(caster, skillId);
    public bool CanBeginActiveSkillApproach(MercenaryState? caster, EnemyRuntime? target, string? skillId) => Targeting.CanBeginActiveSkillApproach(caster, target, skillId);
    public void CollectTopDownActiveSkillTargets(
        MercenaryState? caster, EnemyRuntime? primaryTarget, string? skillId, int maximum, List<EnemyRuntime> targets) =>
        Targeting.CollectTopDownActiveSkillTargets(caster, primaryTarget, skillId, maximum, targets);
    public void RefreshDamageSkillTargetsForImpact(CombatSkillEvent? skillEvent, MercenarySkillConfig? skill) => Targeting.RefreshDamageSkillTargetsForImpact(skillEvent, skill);
    internal bool RefreshActiveSkillTargetsForImpact(int sequence) => Targeting.RefreshActiveSkillTargetsForImpact(sequence);
    public bool IsEnemyInsideTopDownActiveSkillEffect(CombatSkillEvent? skillEvent, EnemyRuntime? enemy) => Targeting.IsEnemyInsideTopDownActiveSkillEffect(skillEvent, enemy);

    internal CombatSkillEffects Effects { get; }

    internal bool ResolveActiveSkillHit(int sequence) => Effects.ResolveActiveSkillHit(sequence);
    internal bool CompleteActiveSkillCast(int sequence) => Effects.CompleteActiveSkillCast(sequence);
    public void ApplyLifeSteal(MercenaryState? attacker, int damage) => Effects.ApplyLifeSteal(attacker, damage);
    public void TickActiveGroupHealingEffects(float deltaTime) => Effects.TickActiveGroupHealingEffects(deltaTime);
    public float GetSkillHealingMultiplier(MercenaryState? caster) => Effects.GetSkillHealingMultiplier(caster);
    public float GetActiveSkillHealingReceivedMultiplier(MercenaryState? target) => Effects.GetActiveSkillHealingReceivedMultiplier(target);
    public float GetActiveSkillDamageTakenMultiplier(MercenaryState? target) => Effects.GetActiveSkillDamageTakenMultiplier(target);
    public float GetActiveSkillGeneralDamageBonus(MercenaryState? mercenary) => Effects.GetActiveSkillGeneralDamageBonus(mercenary);
    public float GetEagleEyeTargetDamageBonus(MercenaryState? caster, EnemyRuntime? target) => Effects.GetEagleEyeTargetDamageBonus(caster, target);
    public bool IsEnemyStunnedBySkill(EnemyRuntime? enemy) => Effects.IsEnemyStunnedBySkill(enemy);
    public float GetEnemySkillMovementMultiplier(EnemyRuntime? enemy) => Effects.GetEnemySkillMovementMultiplier(enemy);
    public static bool HasVisibleMissingHealth(float current, float maximum) => CombatSkillEffects.HasVisibleMissingHealth(current, maximum);
    public bool IsLivingWoundedMercenary(MercenaryState? mercenary) => Effects.IsLivingWoundedMercenary(mercenary);
    public void TickActiveSkillStatusEffects(float deltaTime) => Effects.TickActiveSkillStatusEffects(deltaTime);
    public void ClearActiveSkillRuntime() => Effects.ClearActiveSkillRuntime();
}
