/*
 * Measures how long a self-running arena battle goes without progress and turns a long gap into
 * log text. TickAutomaticBattleWatchdog first leaves out battles it does not judge, then looks for
 * progress: a new current enemy, a changed AttackSequence, or a pending action still within its
 * time limit. Otherwise, a member who should be fighting or an overdue action adds to the stall
 * age, and past the threshold a reason code and a state dump are logged. The fields carry this
 * window from tick to tick. Tick calls it after combat movement and before casts and basic
 * attacks, so it judges positions already updated in that step.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brindlemoor.Engine;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// Notices an automatic arena battle in which nobody starts a basic attack for a long time and writes
/// one diagnostic line for developers, repeated at most every 5 s, and a line when attacks resume.
/// It only reads the battle.
/// </summary>
public sealed partial class CombatService
{
    public const string WatchdogStallTag = "[AutoBattleWatchdog][STALL]";
    public const string WatchdogRecoveredTag = "[AutoBattleWatchdog][RECOVERED]";
    /// <summary>
    /// Longer than MercenaryAttackHitFallbackSeconds (1.1 s), so a pending attack counts as overdue
    /// only once that fallback time has passed too.
    /// </summary>
    private const float PendingAttackOverdueSeconds = 1.35f;

    /// <summary>
    /// Shared by each diagnostic and cleared at its start, so two diagnostics must not be built at
    /// the same time.
    /// </summary>
    private readonly StringBuilder _diagnosticBuilder = new(768);
    private float _automaticBattleStallAge;
    private float _automaticBattleStallLogCooldown;
    private int _automaticBattleObservedAttackSequence;
    private EnemyRuntime? _automaticBattleObservedEnemy;
    /// <summary>
    /// True once the current window has logged a stall; the recovery line depends on it, and each
    /// window reset clears it.
    /// </summary>
    private bool _automaticBattleStallWasReported;

    /// <summary>How long the current stall has lasted; 0 while the battle progresses.</summary>
    public float AutomaticBattleStallAge => _automaticBattleStallAge;

    public void TickAutomaticBattleWatchdog(float deltaTime)
    {
        // A NaN, infinite or negative step counts as zero: the checks still run, but the stall age
        // stays finite and cannot shrink.
        var t = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f;
        // An empty field, manual control, a defeat pause and a completing stage are all times when
        // no attack is expected, so idle time must not build up across them.
        if (!UsesTopDownBattlefield || IsTopDownManualControlEnabled || CurrentEnemies.Count == 0
            || _partyDefeatTimer > 0f || _stageCompletionTimer > 0f)
        {
            ResetAutomaticBattleWatchdog();
            return;
        }

        var current = CurrentEnemy;
        // Compared by reference, so a second enemy with the same config still counts as a new
        // target and restarts the window.
        if (!ReferenceEquals(current, _automaticBattleObservedEnemy))
        {
            _automaticBattleObservedEnemy = current;
            ResetAutomaticBattleStallWindow();
        }

        // Any difference counts, not just a rise. The recovery line is written before the reset
        // because it prints the stall age that the reset sets to zero.
        if (AttackSequence != _automaticBattleObservedAttackSequence)
        {
            if (_automaticBattleStallWasReported)
            {
                Log.Warning(WatchdogRecoveredTag + " stage=" + GetDiagnosticStageId() + " wave=" + _activeWaveNumber.ToString(CultureInfo.InvariantCulture)
                    + " idle=" + FormatDiagnosticFloat(_automaticBattleStallAge) + "s attackSeq=" + AttackSequence.ToString(CultureInfo.InvariantCulture));
            }

            _automaticBattleObservedAttackSequence = AttackSequence;
            ResetAutomaticBattleStallWindow();
            return;
        }

        var attackPending = _pendingMercenaryAttackSequence != 0;
        // The finite check is needed because NaN > 1.35 is false, which would make a broken age
        // look punctual forever.
        var attackOverdue = attackPending && (!float.IsFinite(_pendingMercenaryAttackAge) || _pendingMercenaryAttackAge > PendingAttackOverdueSeconds);
        var skillOverdue = false;
        foreach (var pending in _pendingActiveSkillEvents)
        {
            var m = pending.CastDurationMultiplier;
            // The limit scales with the cast's speed: a multiplier of 1 or more gives 1 * 2.5 +
            // 0.25 = 2.75 s, and a non-finite one uses the minimum. One late cast is enough to set
            // skillOverdue.
            var limit = (float.IsFinite(m) ? Math.Clamp(m, MinimumCastDurationMultiplier, 1f) : MinimumCastDurationMultiplier) * ActiveSkillCompleteFallbackSeconds
                + 0.25f;
            if (!float.IsFinite(pending.PendingAge) || pending.PendingAge > limit)
            {
                skillOverdue = true;
            }
        }

        // Waiting for a hit or cast that is still in time is progress. An attack in time restarts
        // the window even when a cast is overdue.
        if ((_pendingActiveSkillEvents.Count > 0 && !skillOverdue) || (attackPending && !attackOverdue))
        {
            ResetAutomaticBattleStallWindow();
            return;
        }

        MercenaryState? suspect = null;
        EnemyRuntime? suspectTarget = null;
        var members = GetFormationMembers();
        // GetFormationMembers refills one shared list, so the loop goes by index; a foreach would
        // throw if a method called inside it refilled that list.
        for (var i = 0; i < members.Count && suspect == null; i++)
        {
            var member = members[i];
            if (IsMercenaryDefeatedInternal(member))
            {
                continue;
            }

            var target = GetTopDownNearestEnemy(member, false);
            // A member still walking towards a target out of reach is not suspect. One who can
            // attack, or who stands still out of reach, is; the first in formation order is taken.
            if (target != null && (CanMercenaryAttackTarget(member, target) || !IsMercenaryAdjustingBattlePosition(member)))
            {
                suspect = member;
                suspectTarget = target;
            }
        }

        // An overdue action keeps the stall running without a suspect, which is why the reason and
        // diagnostic methods accept null.
        if (suspect == null && !attackOverdue && !skillOverdue)
        {
            ResetAutomaticBattleStallWindow();
            return;
        }

        _automaticBattleStallAge += t;
        _automaticBattleStallLogCooldown = Math.Max(0f, _automaticBattleStallLogCooldown - t);
        // With the battle stuck throughout, the first line comes at about 4 s and the next at
        // about 9 s, once the 5 s cooldown has run down.
        if (_automaticBattleStallAge < AutomaticBattleStallWarningSeconds || _automaticBattleStallLogCooldown > 0f)
        {
            return;
        }

        var reason = GetAutomaticBattleStallReason(suspect, suspectTarget, attackOverdue, skillOverdue);
        Log.Warning(BuildAutomaticBattleDiagnostic(reason, suspect, suspectTarget));
        _automaticBattleStallWasReported = true;
        _automaticBattleStallLogCooldown = AutomaticBattleStallRepeatSeconds;
    }

    public void ResetAutomaticBattleWatchdog()
    {
        // Forgetting the enemy makes the next judged tick see its current enemy as new, and taking
        // over AttackSequence keeps attacks made meanwhile from counting as a recovery.
        _automaticBattleObservedEnemy = null;
        _automaticBattleObservedAttackSequence = AttackSequence;
        ResetAutomaticBattleStallWindow();
    }

    public void ResetAutomaticBattleStallWindow()
    {
        _automaticBattleStallAge = 0f;
        // Zero lets a new stall report as soon as it reaches the warning age, without waiting out
        // the previous stall's cooldown.
        _automaticBattleStallLogCooldown = 0f;
        _automaticBattleStallWasReported = false;
    }

    /// <summary>
    /// The first matching case wins, so the order is a ranking: overdue actions hide any cause
    /// found in the member's timing or range.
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

        var timer = GetMercenaryAttackCharge(mercenary);
        var interval = GetAttackInterval(mercenary);
        if (!float.IsFinite(timer) || !float.IsFinite(interval))
        {
            return "invalid_attack_timing";
        }

        if (target == null)
        {
            return "target_missing";
        }

        if (CanMercenaryAttackTarget(mercenary, target))
        {
            // The 0.001 s tolerance absorbs float rounding: with an interval of 2, a charge of
            // 1.9995 counts as ready and 1.5 as still cooling down.
            return timer + 0.001f < interval ? "attack_cooldown_not_progressing" : "ready_attack_not_started";
        }

        return IsMercenaryAdjustingBattlePosition(mercenary) ? "range_not_reached" : "standing_out_of_range";
    }

    /// <summary>One line with the whole battle state: the pending attack and casts, then every member.</summary>
    public string BuildAutomaticBattleDiagnostic(string reason, MercenaryState? mercenary, EnemyRuntime? target)
    {
        var text = _diagnosticBuilder;
        text.Clear();
        // Just the first pending cast is detailed; pendingSkillCount shows whether more are
        // waiting.
        var first = _pendingActiveSkillEvents.Count > 0 ? _pendingActiveSkillEvents[0] : null;
        text.Append(WatchdogStallTag).Append(" reason=").Append(reason)
            .Append(" stage=").Append(GetDiagnosticStageId())
            .Append(" difficulty=").Append(_state.CurrentMapDifficulty.ToString())
            .Append(" wave=").Append(_activeWaveNumber.ToString(CultureInfo.InvariantCulture))
            .Append(" idle=").Append(FormatDiagnosticFloat(_automaticBattleStallAge)).Append('s')
            .Append(" attackSeq=").Append(AttackSequence.ToString(CultureInfo.InvariantCulture))
            .Append(" pendingAttackSeq=").Append(_pendingMercenaryAttackSequence.ToString(CultureInfo.InvariantCulture))
            .Append(" pendingAttackAge=").Append(FormatDiagnosticFloat(_pendingMercenaryAttackAge))
            .Append(" pendingAttacker=").Append(GetDiagnosticMercenaryId(_pendingMercenaryAttacker))
            .Append(" pendingAttackTarget=").Append(GetDiagnosticEnemyId(_pendingMercenaryAttackTarget))
            .Append(" pendingSkillCount=").Append(_pendingActiveSkillEvents.Count.ToString(CultureInfo.InvariantCulture))
            .Append(" pendingSkill=").Append(first?.SkillId ?? "none")
            .Append(" pendingSkillAge=").Append(first == null ? "0" : FormatDiagnosticFloat(first.PendingAge))
            .Append(" currentEnemy=").Append(GetDiagnosticEnemyId(CurrentEnemy))
            .Append(" engagedEnemy=").Append(GetDiagnosticEnemyId(_engagedTarget));
        if (mercenary != null)
        {
            text.Append(" suspiciousMercenary=").Append(GetDiagnosticMercenaryId(mercenary))
                .Append(" suspiciousTarget=").Append(GetDiagnosticEnemyId(target));
        }

        var members = GetFormationMembers();
        for (var i = 0; i < members.Count; i++)
        {
            AppendMercenaryDiagnostic(text, members[i]);
        }

        return text.ToString();
    }

    public void AppendMercenaryDiagnostic(StringBuilder text, MercenaryState? mercenary)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Looked up afresh for this member, so target, distance and canAttack describe its own
        // nearest enemy, not the suspect's target.
        var enemy = GetTopDownNearestEnemy(mercenary, false);
        var timer = mercenary == null ? 0f : GetMercenaryAttackCharge(mercenary);
        var interval = mercenary == null ? 0f : GetAttackInterval(mercenary);
        // If either position is missing, the distance is printed as +Infinity, so it cannot be
        // mistaken for a real zero.
        var hasPosition = TryGetTopDownMercenaryPosition(mercenary, out var position);
        var hasEnemyPosition = TryGetTopDownEnemyPosition(enemy, out var enemyPosition);
        text.Append(" | merc[").Append(GetDiagnosticMercenaryId(mercenary))
            .Append(" class=").Append(mercenary == null || string.IsNullOrEmpty(mercenary.ClassId) ? "none" : mercenary.ClassId)
            .Append(" hp=").Append(GetMercenaryCurrentHpInternal(mercenary).ToString(CultureInfo.InvariantCulture))
            .Append(" defeated=").Append(IsMercenaryDefeatedInternal(mercenary) ? "True" : "False")
            .Append(" moving=").Append(IsMercenaryAdjustingBattlePosition(mercenary) ? "True" : "False")
            .Append(" timer=").Append(FormatDiagnosticFloat(timer)).Append('/').Append(FormatDiagnosticFloat(interval))
            .Append(" ready=").Append(float.IsFinite(timer) && float.IsFinite(interval) && interval <= timer + 0.001f ? "True" : "False")
            .Append(" target=").Append(GetDiagnosticEnemyId(enemy))
            .Append(" targetHp=").Append((enemy?.CurrentHp ?? 0).ToString(CultureInfo.InvariantCulture))
            .Append(" distance=").Append(FormatDiagnosticFloat(hasPosition && hasEnemyPosition ? Vector2.Distance(position, enemyPosition) : float.PositiveInfinity))
            .Append(" radius=").Append(FormatDiagnosticFloat(GetTopDownMercenaryAttackRadius(mercenary)))
            .Append(" canAttack=").Append(CanMercenaryAttackTarget(mercenary, enemy) ? "True" : "False")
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

        // Falls back to the display name when the enemy has no config or the config's id is empty.
        return !string.IsNullOrEmpty(enemy.Config?.Id) ? enemy.Config.Id : enemy.DisplayName;
    }

    /// <summary>
    /// Keeps at most three decimals and a point in every culture, so 1.23456 gives 1.235 and 2
    /// gives 2. NaN and infinities get fixed words, which keeps broken timers visible in the log.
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
