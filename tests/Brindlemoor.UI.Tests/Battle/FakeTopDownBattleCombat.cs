/*
 * Answers the top-down view's combat queries from two stores: the arena facts kept here
 * (positions, fade-in, drops, manual control) and one side-battle fake, Side, which holds the
 * enemy list, the slots and the attack state. PlaceEnemy and PlaceMercenary write to both, so a
 * placed unit has a roster entry and a position under the same object. The nullable queries settle
 * a null unit here before passing the call to Side. Manual control hangs on one flag:
 * GetTopDownManualControlMercenary gives null while it is off, and the attack and cast checks
 * follow from that.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Battle;

namespace Brindlemoor.UI.Tests.Battle;

/// <summary>
/// A scripted arena: tests place enemies and members, set how far enemies have faded in and add drops;
/// sequences, health and the shared HUD come from a side-battle fake, and every report and manual
/// control the view sends is recorded.
/// </summary>
internal sealed class FakeTopDownBattleCombat : ITopDownBattleCombat
{
    public readonly FakeSideBattleCombat Side = new();
    public readonly Dictionary<EnemyRuntime, Vector2> EnemyPositions = [];
    public readonly Dictionary<MercenaryState, Vector2> MercenaryPositions = [];
    /// <summary>
    /// An enemy with no entry reads as 0, so one added straight to Side.Enemies counts as not yet
    /// faded in, whereas PlaceEnemy stores 1 by default.
    /// </summary>
    public readonly Dictionary<EnemyRuntime, float> Appearance = [];
    public readonly List<CombatMaterialDropEvent> Drops = [];
    public readonly Dictionary<string, MaterialConfig> Materials = new(StringComparer.Ordinal);
    public readonly Dictionary<string, MercenarySkillConfig> SkillConfigs = new(StringComparer.Ordinal);

    /// <summary>
    /// This is the side fake's own list, so entries added here fall into one running order with any
    /// that Side adds.
    /// </summary>
    public List<string> Reports => Side.Reports;

    public ISideBattleCombat Shared => Side;

    public int AttackSequence => Side.AttackSequence;

    public int LatestDamageEventSequence => Side.LatestDamageEventSequence;

    public IReadOnlyList<CombatDamageEvent> GetDamageEvents() => Side.Events;

    /// <summary>
    /// Takes the last drop's number without searching for the highest, so a test that fills Drops
    /// by hand must keep it in ascending order.
    /// </summary>
    public int LatestTopDownMaterialDropEventSequence => Drops.Count == 0 ? 0 : Drops[^1].Sequence;

    public IReadOnlyList<CombatMaterialDropEvent> GetTopDownMaterialDropEvents() => Drops;

    public bool IsAbyssActive => Side.IsAbyssActive;

    public IReadOnlyList<EnemyRuntime> GetCurrentEnemies() => Side.Enemies;

    public MercenaryState? GetFormationSlotMercenary(int slotIndex) => Side.GetFormationSlotMercenary(slotIndex);

    /// <summary>
    /// Set independently of Side.Slots: PlaceMercenary does not check it, so a test may fill a slot
    /// beyond this count.
    /// </summary>
    public int UnlockedFormationSlotCount { get; set; } = 3;

    /// <summary>An enemy on the field at an arena point, fully faded in unless told otherwise.</summary>
    public EnemyRuntime PlaceEnemy(Vector2 position, float appearance = 1f, int hp = 20)
    {
        var enemy = FakeSideBattleCombat.Enemy(hp: hp);
        // GetCurrentEnemies reads Side's list, so the enemy has to be entered there as well as in
        // the two dictionaries here.
        Side.Enemies.Add(enemy);
        EnemyPositions[enemy] = position;
        Appearance[enemy] = appearance;
        return enemy;
    }

    /// <summary>A member in a formation slot at an arena point.</summary>
    public MercenaryState PlaceMercenary(int slot, string classId, Vector2 position)
    {
        var mercenary = FakeSideBattleCombat.Mercenary(classId);
        // The slot must be a valid index of Side.Slots. Placing into a filled slot replaces its
        // member, but the earlier member's position entry stays and can still be looked up.
        Side.Slots[slot] = mercenary;
        MercenaryPositions[mercenary] = position;
        return mercenary;
    }

    /// <summary>
    /// Numbers the drop one past the last: 1 on an empty list, then 2, then 3. Neither the enemy
    /// nor the material id is checked against what has been placed or registered.
    /// </summary>
    public CombatMaterialDropEvent AddDrop(EnemyRuntime enemy, string materialId, int amount, Vector2 position)
    {
        var drop = new CombatMaterialDropEvent
        {
            Sequence = LatestTopDownMaterialDropEventSequence + 1,
            MaterialId = materialId,
            Amount = amount,
            SourceEnemy = enemy,
            TopDownPosition = position,
        };
        Drops.Add(drop);
        return drop;
    }

    public bool TryGetTopDownEnemyPosition(EnemyRuntime? enemy, out Vector2 position)
    {
        // Assigned first because a null enemy short-circuits the lookup below, and the out value
        // must be set on that path too.
        position = Vector2.Zero;
        return enemy is not null && EnemyPositions.TryGetValue(enemy, out position);
    }

    public bool TryGetTopDownMercenaryPosition(MercenaryState? mercenary, out Vector2 position)
    {
        position = Vector2.Zero;
        return mercenary is not null && MercenaryPositions.TryGetValue(mercenary, out position);
    }

    public float GetTopDownEnemyAppearanceProgress(EnemyRuntime? enemy) =>
        enemy is not null && Appearance.TryGetValue(enemy, out var a) ? a : 0f;

    public bool IsMercenaryVisibleOnBattlefield(MercenaryState? mercenary) => mercenary is not null && Side.IsMercenaryVisibleOnBattlefield(mercenary);

    /// <summary>
    /// Null counts as defeated here, as invisible above and as 0 health below, so an empty slot
    /// gives answers that agree with each other.
    /// </summary>
    public bool IsMercenaryDefeated(MercenaryState? mercenary) => mercenary is null || Side.IsMercenaryDefeated(mercenary);

    public int GetMercenaryCurrentHp(MercenaryState? mercenary) => mercenary is null ? 0 : Side.GetMercenaryCurrentHp(mercenary);

    public int GetMaxHp(MercenaryState? mercenary) => mercenary is null ? 0 : Side.GetMaxHp(mercenary);

    public float GetMercenaryShield(MercenaryState? mercenary) => 0f;

    public float GetAttackInterval(MercenaryState? mercenary) => Side.AttackInterval;

    /// <summary>
    /// The last attacker counts as pending only while the current sequence is in Side's pending
    /// set. With AttackSequence at 4 and only 3 pending, the result is null.
    /// </summary>
    public MercenaryState? PendingMercenaryAttacker => Side.PendingMercenaryAttacks.Contains(Side.AttackSequence) ? Side.LastAttacker : null;

    public bool TryGetPendingMercenaryAttackTarget(MercenaryState? mercenary, out EnemyRuntime? target)
    {
        // The caller must pass the very object that is the pending attacker; another member gets
        // null. The result is also false when the attacker is pending but Side has no target set.
        target = mercenary is not null && ReferenceEquals(mercenary, PendingMercenaryAttacker) ? Side.PendingMercenaryAttackTarget : null;
        return target is not null;
    }

    public float SkillEffectRadius { get; set; } = 80f;

    public float GetTopDownActiveSkillEffectRadius(MercenaryState? caster, string? skillId) => SkillEffectRadius;

    /// <summary>A leap lands on its target's place.</summary>
    public bool TryGetTopDownEnemyAttackLandingPosition(EnemyRuntime? enemy, MercenaryState? target, float separation, out Vector2 landing) =>
        TryGetTopDownMercenaryPosition(target, out landing);

    /// <summary>
    /// Works out the landing as the preview does, then moves the enemy there, so later position
    /// queries return it. The preview ignores the enemy and the separation, so a null enemy has to
    /// be refused here. A refusal changes no position and adds no report.
    /// </summary>
    public bool CommitTopDownEnemyAttackLanding(EnemyRuntime? enemy, MercenaryState? target, float separation, out Vector2 landing)
    {
        if (enemy is null || !TryGetTopDownEnemyAttackLandingPosition(enemy, target, separation, out landing))
        {
            landing = Vector2.Zero;
            return false;
        }

        EnemyPositions[enemy] = landing;
        Reports.Add("landing");
        return true;
    }

    public bool TryGetMaterial(string materialId, out MaterialConfig? config)
    {
        var found = Materials.TryGetValue(materialId, out var value);
        config = value;
        return found;
    }

    public IReadOnlyDictionary<string, MercenarySkillConfig> Skills => SkillConfigs;

    public bool ResolveMercenaryAttackHit(int sequence) => Side.ResolveMercenaryAttackHit(sequence);

    public bool IsEnemyAttackPending(EnemyRuntime? enemy, int attackNumber) => enemy is not null && Side.IsEnemyAttackPending(enemy, attackNumber);

    public bool ResolveEnemyAttackHit(EnemyRuntime? enemy, int attackNumber) => enemy is not null && Side.ResolveEnemyAttackHit(enemy, attackNumber);

    public bool IsTopDownManualControlEnabled { get; set; }

    public MercenaryState? ManualMercenary { get; set; }

    public Vector2 ManualMoveInput { get; private set; }

    /// <summary>
    /// ManualMercenary keeps its value while control is off; this hides it, so switching control on
    /// again brings back the same member.
    /// </summary>
    public MercenaryState? GetTopDownManualControlMercenary() => IsTopDownManualControlEnabled ? ManualMercenary : null;

    /// <summary>
    /// Reports every call, even one that leaves the flag unchanged. Setting the property directly
    /// adds no report.
    /// </summary>
    public void SetTopDownManualControlEnabled(bool enabled)
    {
        IsTopDownManualControlEnabled = enabled;
        Reports.Add(enabled ? "manual on" : "manual off");
    }

    /// <summary>
    /// Input sent while control is off is stored as zero, so a test must enable control before it
    /// sends a direction.
    /// </summary>
    public void SetTopDownManualMoveInput(Vector2 input) => ManualMoveInput = IsTopDownManualControlEnabled ? input : Vector2.Zero;

    public bool TrySetTopDownManualControlMercenary(string? mercenaryId)
    {
        // Takes the first filled slot whose member has this id and skips empty ones. With no match
        // the earlier choice stands. It does not need control to be on, nor does it switch it on.
        for (var i = 0; i < Side.Slots.Length; i++)
        {
            if (Side.Slots[i] is { } m && m.Id == mercenaryId)
            {
                ManualMercenary = m;
                return true;
            }
        }

        return false;
    }

    public bool CanPerformTopDownManualBasicAttack() => GetTopDownManualControlMercenary() is not null;

    public bool TryPerformTopDownManualBasicAttack()
    {
        // Recorded before the check, so a refused attempt shows up in Reports as well.
        Reports.Add("manual attack");
        return CanPerformTopDownManualBasicAttack();
    }

    /// <summary>
    /// The skill id plays no part: any id can be cast once a member is under manual control.
    /// </summary>
    public bool CanCastTopDownManualActiveSkill(string? skillId) => GetTopDownManualControlMercenary() is not null;

    public bool TryCastTopDownManualActiveSkill(string? skillId)
    {
        Reports.Add("manual cast " + skillId);
        return CanCastTopDownManualActiveSkill(skillId);
    }

    /// <summary>
    /// Nothing remaining out of a duration of 10 means that skills read as ready, whoever the
    /// caster is.
    /// </summary>
    public float GetActiveSkillCooldownRemaining(MercenaryState? caster, string? skillId) => 0f;

    public float GetActiveSkillCooldownDuration(MercenaryState? caster, string? skillId) => 10f;
}
