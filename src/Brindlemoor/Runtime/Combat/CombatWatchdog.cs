/*
 * Tick is the entry point: it first discards frames in which a stall could not be judged, then
 * checks whether the observed enemy or the attack sequence changed, then looks for an overdue
 * attack or cast or a member who ought to be fighting. Only a frame that passes all those checks
 * without a reset adds time to the stall age. Once the age reaches the threshold, a reason code is
 * chosen and the diagnostic line is built from the live state of the combat service. The observed
 * enemy and sequence outlive a stall window, while the age, log cooldown and reported flag are
 * cleared together.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brindlemoor.Engine;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// Notices an automatic arena battle in which nobody starts a basic attack for a long time and writes
/// one diagnostic line for developers, repeated at most every 5 s, and a line when attacks resume.
/// It only reads the battle; the service owns it and calls its tick.
/// </summary>
internal sealed class CombatWatchdog
{
    /// <summary>
    /// Compares by identity, so another enemy with the same id does not match. The field is null
    /// after a full reset, and then any real enemy gives false.
    /// </summary>
    internal bool RefersTo(EnemyRuntime enemy) => ReferenceEquals(_automaticBattleObservedEnemy, enemy);

    public const string WatchdogStallTag = "[AutoBattleWatchdog][STALL]";
    public const string WatchdogRecoveredTag = "[AutoBattleWatchdog][RECOVERED]";
    /// <summary>
    /// Longest age in seconds at which a started attack still counts as in progress; exactly 1.35
    /// is not yet overdue.
    /// </summary>
    private const float PendingAttackOverdueSeconds = 1.35f;

    private readonly CombatService _combat;
    private readonly GameState _state;
    /// <summary>
    /// Shared by all diagnostic builds and cleared at the start of each, so two builds must not
    /// overlap.
    /// </summary>
    private readonly StringBuilder _diagnosticBuilder = new(768);
    private float _automaticBattleStallAge;
    private float _automaticBattleStallLogCooldown;
    /// <summary>
    /// Last attack sequence seen. Any difference from the service's value, up or down, counts as
    /// progress.
    /// </summary>
    private int _automaticBattleObservedAttackSequence;
    private EnemyRuntime? _automaticBattleObservedEnemy;
    private bool _automaticBattleStallWasReported;

    public CombatWatchdog(CombatService combat, GameState state)
    {
        _combat = combat;
        _state = state;
    }

    /// <summary>How long the current stall has lasted; 0 while the battle progresses.</summary>
    public float StallAge => _automaticBattleStallAge;

    public void Tick(float deltaTime)
    {
        // A NaN, infinite or negative step becomes 0. Without this, one NaN would stay in the
        // stall age, and its comparison with the threshold would no longer hold the log back.
        var t = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
        if (!_combat.UsesTopDownBattlefield || _combat.IsTopDownManualControlEnabled || _combat.CurrentEnemies.Count == 0
            || _combat.IsPartyDefeated || _combat.IsStageCompleting)
        {
            // Forgets the enemy as well as the window, so time spent in manual control or between
            // fights never counts towards a later stall.
            ResetAutomaticBattleWatchdog();
            return;
        }

        var current = _combat.CurrentEnemy;
        // A new current enemy starts a fresh window. This runs before the sequence check and
        // clears the reported flag, so a recovery line is written only while the enemy stays the
        // same.
        if (!ReferenceEquals(current, _automaticBattleObservedEnemy))
        {
            _automaticBattleObservedEnemy = current;
            ResetAutomaticBattleStallWindow();
        }

        if (_combat.AttackSequence != _automaticBattleObservedAttackSequence)
        {
            // Must run before the reset below, which clears both the flag and the age printed
            // here.
            if (_automaticBattleStallWasReported)
            {
                Log.Warning(WatchdogRecoveredTag + " stage=" + GetDiagnosticStageId() + " wave=" + _combat._encounter.ActiveWaveNumber.ToString(CultureInfo.InvariantCulture)
                    + " idle=" + FormatDiagnosticFloat(_automaticBattleStallAge) + "s attackSeq=" + _combat.AttackSequence.ToString(CultureInfo.InvariantCulture));
            }

            _automaticBattleObservedAttackSequence = _combat.AttackSequence;
            ResetAutomaticBattleStallWindow();
            return;
        }

        // Sequence 0 means that no attack is pending.
        var attackPending = _combat._latestPendingAttack.Sequence != 0;
        var attackOverdue = attackPending && (!float.IsFinite(_combat._latestPendingAttack.Age) || _combat._latestPendingAttack.Age > PendingAttackOverdueSeconds);
        var skillOverdue = false;
        foreach (var pending in _combat.Skills._pendingActiveSkillEvents)
        {
            var m = pending.CastDurationMultiplier;
            // The allowed wait scales with the cast's multiplier, held between the minimum and 1,
            // plus 0.25 s of slack. A multiplier of 1.4 is treated as 1, giving the full fallback
            // time plus 0.25 s; a non-finite one gets the minimum, and so the shortest limit.
            var limit = (float.IsFinite(m) ? Math.Clamp(m, CombatSkills.MinimumCastDurationMultiplier, 1f) : CombatSkills.MinimumCastDurationMultiplier) * CombatService.ActiveSkillCompleteFallbackSeconds
                + 0.25f;
            if (!float.IsFinite(pending.PendingAge) || pending.PendingAge > limit)
            {
                skillOverdue = true;
            }
        }

        // Work still within its time limit explains the silence, so the window restarts. The two
        // halves are independent: an attack pending for 0.4 s resets the window even when a cast
        // is overdue.
        if ((_combat.Skills._pendingActiveSkillEvents.Count > 0 && !skillOverdue) || (attackPending && !attackOverdue))
        {
            ResetAutomaticBattleStallWindow();
            return;
        }

        MercenaryState? suspect = null;
        EnemyRuntime? suspectTarget = null;
        var members = _combat.GetFormationMembers();
        // Formation order decides which member is named, because the search ends at the first
        // suspect.
        for (var i = 0; i < members.Count && suspect == null; i++)
        {
            var member = members[i];
            if (_combat.IsMercenaryDefeatedInternal(member))
            {
                continue;
            }

            var target = _combat.GetTopDownNearestEnemy(member, false);
            // A living member with a target is suspicious if it can attack already, or if it
            // cannot and is not moving. One that is out of range but still moving is taken to be
            // on its way.
            if (target != null && (_combat.CanMercenaryAttackTarget(member, target) || !_combat.IsMercenaryAdjustingBattlePosition(member)))
            {
                suspect = member;
                suspectTarget = target;
            }
        }

        // With nothing overdue and no suspect, for example while the whole party is walking into
        // range, the idle time is legitimate and is dropped.
        if (suspect == null && !attackOverdue && !skillOverdue)
        {
            ResetAutomaticBattleStallWindow();
            return;
        }

        _automaticBattleStallAge += t;
        _automaticBattleStallLogCooldown = Math.Max(0f, _automaticBattleStallLogCooldown - t);
        // The cooldown is 0 in a new window, so the first line appears as soon as the age reaches
        // the threshold. Later lines wait for the cooldown to run out while the age keeps growing.
        if (_automaticBattleStallAge < CombatService.AutomaticBattleStallWarningSeconds || _automaticBattleStallLogCooldown > 0f)
        {
            return;
        }

        var reason = GetAutomaticBattleStallReason(suspect, suspectTarget, attackOverdue, skillOverdue);
        Log.Warning(BuildAutomaticBattleDiagnostic(reason, suspect, suspectTarget));
        _automaticBattleStallWasReported = true;
        _automaticBattleStallLogCooldown = CombatService.AutomaticBattleStallRepeatSeconds;
    }

    public void ResetAutomaticBattleWatchdog()
    {
        _automaticBattleObservedEnemy = null;
        // Adopting the present sequence keeps attacks made while the watchdog was inactive from
        // looking like fresh progress on the next active tick.
        _automaticBattleObservedAttackSequence = _combat.AttackSequence;
        ResetAutomaticBattleStallWindow();
    }

    /// <summary>
    /// Leaves the observed enemy and sequence alone, so the next tick still compares against them.
    /// </summary>
    public void ResetAutomaticBattleStallWindow()
    {
        _automaticBattleStallAge = 0f;
        _automaticBattleStallLogCooldown = 0f;
        _automaticBattleStallWasReported = false;
    }

    /// <summary>
    /// Returns the first cause that matches, so the order of checks is the priority: overdue work
    /// outranks anything about a member. The null check on the mercenary must precede the timing
    /// reads, which need one.
    /// </summary>
    public string GetAutomaticBattleStallReason(MercenaryState? mercenary, EnemyRuntime? target, bool pendingAttackOverdue, bool pendingSkillOverdue)
    {
        if (pendingAttackOverdue)
        {
            return "pending_attack_overdue";
        }

        if (pendingSkillOverdue)
        {
            return "pending_skill_overdue";
        }

        if (mercenary == null)
        {
            return "no_eligible_mercenary";
        }

        var timer = _combat.GetMercenaryAttackCharge(mercenary);
        var interval = _combat.GetAttackInterval(mercenary);
        if (!float.IsFinite(timer) || !float.IsFinite(interval))
        {
            return "invalid_attack_timing";
        }

        if (target == null)
        {
            return "target_missing";
        }

        if (_combat.CanMercenaryAttackTarget(mercenary, target))
        {
            // The charge counts up to the interval, with 0.001 s of tolerance for rounding. With
            // an interval of 1.2, a charge of 1.1995 counts as ready, while 1.198 is still cooling
            // down.
            return timer + 0.001f < interval ? "attack_cooldown_not_progressing" : "ready_attack_not_started";
        }

        return _combat.IsMercenaryAdjustingBattlePosition(mercenary) ? "range_not_reached" : "standing_out_of_range";
    }

    /// <summary>One line with the whole battle state: the pending attack and casts, then every member.</summary>
    public string BuildAutomaticBattleDiagnostic(string reason, MercenaryState? mercenary, EnemyRuntime? target)
    {
        var text = _diagnosticBuilder;
        text.Clear();
        // Only the first queued cast is detailed, and it need not be the overdue one; the count
        // shows whether others are waiting.
        var first = _combat.Skills._pendingActiveSkillEvents.Count > 0 ? _combat.Skills._pendingActiveSkillEvents[0] : null;
        text.Append(WatchdogStallTag).Append(" reason=").Append(reason)
            .Append(" stage=").Append(GetDiagnosticStageId())
            .Append(" difficulty=").Append(_state.CurrentMapDifficulty.ToString())
            .Append(" wave=").Append(_combat._encounter.ActiveWaveNumber.ToString(CultureInfo.InvariantCulture))
            .Append(" idle=").Append(FormatDiagnosticFloat(_automaticBattleStallAge)).Append('s')
            .Append(" attackSeq=").Append(_combat.AttackSequence.ToString(CultureInfo.InvariantCulture))
            .Append(" pendingAttackSeq=").Append(_combat._latestPendingAttack.Sequence.ToString(CultureInfo.InvariantCulture))
            .Append(" pendingAttackAge=").Append(FormatDiagnosticFloat(_combat._latestPendingAttack.Age))
            .Append(" pendingAttacker=").Append(GetDiagnosticMercenaryId(_combat.PendingMercenaryAttacker))
            .Append(" pendingAttackTarget=").Append(GetDiagnosticEnemyId(_combat.PendingMercenaryAttackTarget))
            .Append(" pendingSkillCount=").Append(_combat.Skills._pendingActiveSkillEvents.Count.ToString(CultureInfo.InvariantCulture))
            .Append(" pendingSkill=").Append(first?.SkillId ?? "none")
            .Append(" pendingSkillAge=").Append(first == null ? "0" : FormatDiagnosticFloat(first.PendingAge))
            .Append(" currentEnemy=").Append(GetDiagnosticEnemyId(_combat.CurrentEnemy))
            .Append(" engagedEnemy=").Append(GetDiagnosticEnemyId(_combat._engagedTarget));
        if (mercenary != null)
        {
            text.Append(" suspiciousMercenary=").Append(GetDiagnosticMercenaryId(mercenary))
                .Append(" suspiciousTarget=").Append(GetDiagnosticEnemyId(target));
        }

        // Defeated members are listed too, unlike in the suspect search.
        var members = _combat.GetFormationMembers();
        for (var i = 0; i < members.Count; i++)
        {
            AppendMercenaryDiagnostic(text, members[i]);
        }

        return text.ToString();
    }

    /// <summary>
    /// Appends one bracketed block to the caller's builder and leaves existing text in place. A
    /// null member is written with id "none" and zero timing values.
    /// </summary>
    public void AppendMercenaryDiagnostic(StringBuilder text, MercenaryState? mercenary)
    {
        ArgumentNullException.ThrowIfNull(text);
        var enemy = _combat.GetTopDownNearestEnemy(mercenary, false);
        var timer = mercenary == null ? 0f : _combat.GetMercenaryAttackCharge(mercenary);
        var interval = mercenary == null ? 0f : _combat.GetAttackInterval(mercenary);
        var hasPosition = _combat.TryGetTopDownMercenaryPosition(mercenary, out var position);
        var hasEnemyPosition = _combat.TryGetTopDownEnemyPosition(enemy, out var enemyPosition);
        // Readiness uses the same 0.001 tolerance as the stall reason, so the two agree. If either
        // position is unknown, the distance prints as +Infinity and cannot be mistaken for a real
        // 0.
        text.Append(" | merc[").Append(GetDiagnosticMercenaryId(mercenary))
            .Append(" class=").Append(mercenary == null || string.IsNullOrEmpty(mercenary.ClassId) ? "none" : mercenary.ClassId)
            .Append(" hp=").Append(_combat.GetMercenaryCurrentHpInternal(mercenary).ToString(CultureInfo.InvariantCulture))
            .Append(" defeated=").Append(_combat.IsMercenaryDefeatedInternal(mercenary) ? "True" : "False")
            .Append(" moving=").Append(_combat.IsMercenaryAdjustingBattlePosition(mercenary) ? "True" : "False")
            .Append(" timer=").Append(FormatDiagnosticFloat(timer)).Append('/').Append(FormatDiagnosticFloat(interval))
            .Append(" ready=").Append(float.IsFinite(timer) && float.IsFinite(interval) && interval <= timer + 0.001f ? "True" : "False")
            .Append(" target=").Append(GetDiagnosticEnemyId(enemy))
            .Append(" targetHp=").Append((enemy?.CurrentHp ?? 0).ToString(CultureInfo.InvariantCulture))
            .Append(" distance=").Append(FormatDiagnosticFloat(hasPosition && hasEnemyPosition ? Vector2.Distance(position, enemyPosition) : float.PositiveInfinity))
            .Append(" radius=").Append(FormatDiagnosticFloat(_combat.GetTopDownMercenaryAttackRadius(mercenary)))
            .Append(" canAttack=").Append(_combat.CanMercenaryAttackTarget(mercenary, enemy) ? "True" : "False")
            .Append(" mercPos=").Append(hasPosition ? FormatDiagnosticVector(position) : "missing")
            .Append(" enemyPos=").Append(hasEnemyPosition ? FormatDiagnosticVector(enemyPosition) : "missing")
            .Append(']');
    }

    public string GetDiagnosticStageId() => string.IsNullOrEmpty(_state.CurrentStageId) ? "none" : _state.CurrentStageId;

    public static string GetDiagnosticMercenaryId(MercenaryState? mercenary) =>
        mercenary == null || string.IsNullOrEmpty(mercenary.Id) ? "none" : mercenary.Id;

    public static string GetDiagnosticEnemyId(EnemyRuntime? enemy)
    {
        if (enemy == null)
        {
            return "none";
        }

        // Falls back to the display name when the config is missing or its id is empty.
        return !string.IsNullOrEmpty(enemy.Config?.Id) ? enemy.Config.Id : enemy.DisplayName;
    }

    /// <summary>
    /// Gives at most three decimals with a dot whatever the machine's culture: 1.2346 becomes
    /// "1.235" and 2 becomes "2". Non-finite values get fixed words, so broken timing stays visible
    /// in the log.
    /// </summary>
    public static string FormatDiagnosticFloat(float value)
    {
        if (float.IsNaN(value))
        {
            return "NaN";
        }

        if (float.IsInfinity(value))
        {
            return value > 0f ? "+Infinity" : "-Infinity";
        }

        return value.ToString("0.###", CultureInfo.InvariantCulture);
    }

    public static string FormatDiagnosticVector(Vector2 value) => "(" + FormatDiagnosticFloat(value.X) + "," + FormatDiagnosticFloat(value.Y) + ")";
}
