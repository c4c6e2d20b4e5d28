/*
 * Brings fallen party members back through two stages: a list of waits, then a dictionary of short
 * walk-on clocks keyed by battle key. QueueMercenaryRevival puts a member in the list, and
 * TickMercenaryRevivals runs both stages down. BeginMercenaryBattleReentry moves an entry from the
 * first to the second, called either by the tick when the wait ends or by a resurrection cast that
 * cuts it short. Health is restored when the walk begins, not when it ends. The queries for
 * visibility, progress and withdrawal cooldown read the same two collections, so a move between
 * stages must update both.
 */
using Brindlemoor.Runtime.Legendary;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// A fallen member waits 90 s in the revival queue, then walks back on for 1.35 s and fights at full
/// health; the priest's resurrection starts the walk of the first fallen at once.
/// </summary>
public sealed partial class CombatService
{
    /// <summary>
    /// Entries are matched by mercenary reference, while the walk-on clocks below use the string
    /// key. Position in the list carries no meaning; DeathOrder tells who fell first.
    /// </summary>
    private readonly List<MercenaryRevivalState> _pendingMercenaryRevivals = new(3);
    /// <summary>
    /// Seconds of walking left. A key is present only while its member walks on, because the tick
    /// removes it on reaching zero, so presence alone answers IsMercenaryReenteringBattle.
    /// </summary>
    private readonly Dictionary<string, float> _mercenaryReentryTimers = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch list reused by each tick. It takes a copy of every running key, finished or not, so
    /// the loop can write to and remove from the dictionary while it goes through them.
    /// </summary>
    private readonly List<string> _completedMercenaryReentryKeys = [];
    private int _mercenaryDeathOrder;

    /// <summary>
    /// Hands out the live list, not a copy, so its contents change as members fall, return or
    /// leave.
    /// </summary>
    public IReadOnlyList<MercenaryRevivalState> GetPendingMercenaryRevivals() => _pendingMercenaryRevivals;

    internal MercenaryRevivalState? FindPendingMercenaryRevival(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return null;
        }

        foreach (var entry in _pendingMercenaryRevivals)
        {
            if (ReferenceEquals(entry.Mercenary, mercenary))
            {
                return entry;
            }
        }

        return null;
    }

    internal bool IsMercenaryWaitingForRevival(MercenaryState? mercenary) => FindPendingMercenaryRevival(mercenary) != null;

    public bool IsMercenaryReenteringBattle(MercenaryState? mercenary) =>
        mercenary != null && _mercenaryReentryTimers.Count > 0 && _mercenaryReentryTimers.ContainsKey(GetAttackTimerKey(mercenary));

    /// <summary>
    /// The second test keeps a member on the field for the whole walk, whatever the defeat test
    /// says of it.
    /// </summary>
    public bool IsMercenaryVisibleOnBattlefield(MercenaryState? mercenary) =>
        mercenary != null && (!IsMercenaryDefeatedInternal(mercenary) || IsMercenaryReenteringBattle(mercenary));

    public float GetMercenaryBattleReentryProgress(MercenaryState? mercenary)
    {
        if (mercenary == null || !_mercenaryReentryTimers.TryGetValue(GetAttackTimerKey(mercenary), out var left))
        {
            return 1f;
        }

        // With 0.45 s left of 1.35 s the ratio is 0.33 and the progress 0.67. A member that is not
        // walking has already returned 1, the same as a finished walk.
        var ratio = left / MercenaryBattleReentrySeconds;
        return ratio < 0f ? 1f : 1f - Math.Clamp(ratio, 0f, 1f);
    }

    /// <summary>What the facade carries over as the redeploy cooldown when the member is withdrawn.</summary>
    internal float GetMercenaryWithdrawalCooldownSeconds(MercenaryState? mercenary)
    {
        // The stages are tried in order: the wait left in the queue, then the walk left, then
        // stored health.
        var entry = FindPendingMercenaryRevival(mercenary);
        if (entry != null)
        {
            return Math.Max(0f, entry.RemainingSeconds);
        }

        if (mercenary == null)
        {
            return 0f;
        }

        if (_mercenaryReentryTimers.TryGetValue(GetAttackTimerKey(mercenary), out var left))
        {
            return Math.Max(0f, left);
        }

        EnsureMercenaryHealth();
        // A member at zero health that is in neither stage still owes the full wait, so
        // withdrawing it before it is queued does not shorten the cooldown. Without a stored
        // health value there is no cooldown.
        return _mercenaryHealthById.TryGetValue(GetAttackTimerKey(mercenary), out var hp) && hp <= 0f ? DefaultMercenaryRevivalSeconds : 0f;
    }

    /// <summary>A member fell: its charge, moves, attacks and casts stop and it joins the queue.</summary>
    internal void QueueMercenaryRevival(MercenaryState? mercenary)
    {
        // Repeated reports of the same fall end here, so the first entry keeps its remaining time
        // and its death order.
        if (mercenary == null || IsMercenaryWaitingForRevival(mercenary) || IsMercenaryReenteringBattle(mercenary))
        {
            return;
        }

        var key = GetAttackTimerKey(mercenary);
        _mercenaryAttackTimers.Remove(key);
        _movingMercenaryPositionKeys.Remove(key);
        ClearPendingMercenaryAttacksFor(mercenary);
        CancelPendingActiveSkillsFor(mercenary);
        // Raised only after the guard, so an ignored repeat uses up no number; the first fall gets
        // 1.
        _mercenaryDeathOrder++;
        _pendingMercenaryRevivals.Add(new MercenaryRevivalState
        {
            Mercenary = mercenary,
            RemainingSeconds = DefaultMercenaryRevivalSeconds,
            TotalSeconds = DefaultMercenaryRevivalSeconds,
            DeathOrder = _mercenaryDeathOrder,
        });
    }

    /// <summary>Runs the re-entry clocks, then the waits; a member that left the formation loses its place in the queue.</summary>
    internal void TickMercenaryRevivals(float deltaTime)
    {
        if (_mercenaryReentryTimers.Count == 0 && _pendingMercenaryRevivals.Count == 0)
        {
            return;
        }

        // A negative step counts as zero, so no clock can run backwards.
        var t = Math.Max(deltaTime, 0f);
        var members = GetFormationMembers();
        _completedMercenaryReentryKeys.Clear();
        _completedMercenaryReentryKeys.AddRange(_mercenaryReentryTimers.Keys);
        for (var i = _completedMercenaryReentryKeys.Count - 1; i >= 0; i--)
        {
            var key = _completedMercenaryReentryKeys[i];
            var left = Math.Max(0f, _mercenaryReentryTimers[key] - t);
            if (left > 0f)
            {
                _mercenaryReentryTimers[key] = left;
                continue;
            }

            _mercenaryReentryTimers.Remove(key);
            _mercenaryAttackTimers[key] = 0f;
            // A member withdrawn during its walk is no longer found by key. Its clock has still
            // been removed, but no rejoin line is written.
            var member = FindFormationMercenaryByBattleKey(key);
            if (member != null)
            {
                ClearPendingMercenaryAttacksFor(member);
                Events.Set(EventLine.Rejoined, member.DisplayName);
            }
        }

        _completedMercenaryReentryKeys.Clear();
        // Walks from the end because both RemoveAt and BeginMercenaryBattleReentry take the
        // current entry out of this list; going forwards would skip the entry after it.
        for (var i = _pendingMercenaryRevivals.Count - 1; i >= 0; i--)
        {
            var entry = _pendingMercenaryRevivals[i];
            if (entry.Mercenary == null || !Contains(members, entry.Mercenary))
            {
                _pendingMercenaryRevivals.RemoveAt(i);
                continue;
            }

            // Time beyond the end of the wait is dropped: 0.3 s left and a 0.5 s step give 0, and
            // the walk still gets its full length. The walk-on clocks ran earlier in this tick, so
            // a new one first counts down on the next.
            entry.RemainingSeconds = Math.Max(0f, entry.RemainingSeconds - t);
            if (entry.RemainingSeconds <= 0f)
            {
                BeginMercenaryBattleReentry(entry, 1f);
            }
        }
    }

    internal MercenaryState? FindFormationMercenaryByBattleKey(string? key)
    {
        var members = GetFormationMembers();
        for (var i = 0; i < members.Count; i++)
        {
            if (string.Equals(GetAttackTimerKey(members[i]), key, StringComparison.Ordinal))
            {
                return members[i];
            }
        }

        return null;
    }

    /// <summary>Out of the queue with a share of its health, back on its slot, walking on for 1.35 s.</summary>
    internal void BeginMercenaryBattleReentry(MercenaryRevivalState? entry, float healthRatio)
    {
        var mercenary = entry?.Mercenary;
        if (entry == null || mercenary == null)
        {
            return;
        }

        _pendingMercenaryRevivals.Remove(entry);
        // The floor of 1 keeps a tiny share from bringing a member back with no health. A ratio of
        // 0.3 with 250 maximum health stores 75; 0.01 with 50 gives 0.5, raised to 1.
        SetStoredHealth(mercenary, Math.Max(1f, Math.Clamp(healthRatio, 0f, 1f) * GetMaxHp(mercenary)));
        var key = GetAttackTimerKey(mercenary);
        _mercenaryAttackTimers[key] = 0f;
        ClearPendingMercenaryAttacksFor(mercenary);
        // Drops any offset left from where the member fell, so the walk leads to its formation
        // slot.
        SetMercenaryBattlePositionOffset(mercenary, GetMercenaryFormationPositionOffset(mercenary));
        _mercenaryReentryTimers[key] = MercenaryBattleReentrySeconds;
    }

    /// <summary>The queued member that fell first.</summary>
    internal MercenaryRevivalState? GetOldestPendingMercenaryRevival()
    {
        MercenaryRevivalState? oldest = null;
        foreach (var entry in _pendingMercenaryRevivals)
        {
            if (entry.Mercenary != null && (oldest == null || entry.DeathOrder < oldest.DeathOrder))
            {
                oldest = entry;
            }
        }

        return oldest;
    }

    /// <summary>An automatic priest with a ready resurrection brings back the member that fell first.</summary>
    internal bool TryCastReadyResurrectionSkill()
    {
        if (_pendingMercenaryRevivals.Count == 0)
        {
            return false;
        }

        var members = GetFormationMembers();
        var manual = GetTopDownManualControlMercenary();
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            // The manually controlled member is passed over, as are members that are down, waiting
            // on an attack or casting.
            if (ReferenceEquals(member, manual) || IsMercenaryDefeatedInternal(member) || IsMercenaryAttackPending(member)
                || IsMercenaryCastingActiveSkill(member))
            {
                continue;
            }

            foreach (var skillId in member.EquippedActiveSkillIds)
            {
                // A remainder of up to 0.001 s counts as ready, which absorbs float error in the
                // countdown. TryCastResurrectionSkill uses the same limit, so the two agree.
                if (!IsResurrectionActiveSkill(skillId) || !_database.Skills.TryGetValue(skillId, out var skill) || skill == null || !skill.IsActive
                    || member.GetSkillRank(skill.Id) <= 0 || GetActiveSkillCooldownRemaining(member, skill.Id) > 0.001f)
                {
                    continue;
                }

                // The first success ends the search, so one call revives at most one member.
                // Formation order, then equipped order, decides which skill is used.
                if (TryCastResurrectionSkill(member, skill))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Starts the re-entry of the member that fell first with a share of its health (at least 1 %).
    /// The cooldown starts at once; the cast is recorded already landed and over.
    /// </summary>
    internal bool TryCastResurrectionSkill(MercenaryState? caster, MercenarySkillConfig? skill)
    {
        if (caster == null || skill == null || !IsResurrectionActiveSkill(skill.Id) || IsMercenaryDefeatedInternal(caster))
        {
            return false;
        }

        var rank = caster.GetSkillRank(skill.Id);
        var entry = GetOldestPendingMercenaryRevival();
        // The learned rank must be above zero on its own; the level bonus added below strengthens
        // the skill but cannot unlock it.
        if (rank <= 0 || GetActiveSkillCooldownRemaining(caster, skill.Id) > 0.001f || entry?.Mercenary == null)
        {
            return false;
        }

        var revived = entry.Mercenary;
        var effectiveRank = Math.Max(1, rank + _stats.GetSkillLevelBonus(caster, skill.Id));
        var percent = skill.GetPowerPercent(effectiveRank);
        // Both healing multipliers scale the skill's percent: 1 x 1.2 x 40 / 100 gives 0.48.
        // Anything above full health is cut to 1, and zero becomes 0.01.
        var ratio = Math.Max(0.01f, Math.Clamp(GetActiveSkillHealingReceivedMultiplier(revived) * GetSkillHealingMultiplier(caster) * percent / 100f, 0f, 1f));
        // Takes the entry out of the queue at once, so another cast in the same step would pick
        // the next fallen member.
        BeginMercenaryBattleReentry(entry, ratio);
        StartActiveSkillCooldown(caster, skill);
        LegendaryTrigger(caster, LegendaryEvent.Revive, null, skill.Id, revived, 0f, false);
        var skillEvent = Skills.NewSkillEvent(caster, skill, effectiveRank, false);
        skillEvent.PrimaryMercenaryTarget = revived;
        // Both flags are set because the event goes straight to the record and never joins the
        // pending casts. The caster therefore does not count as casting, and cancelling its casts
        // leaves this one alone.
        skillEvent.IsResolved = true;
        skillEvent.IsComplete = true;
        RecordSkillEvent(skillEvent);
        Events.Set(EventLine.Resurrected, caster.DisplayName, revived.DisplayName, skill.DisplayName);
        return true;
    }

    /// <summary>
    /// Forgets both stages without touching health or writing events. The death counter can restart
    /// because no queued entry is left to compare with.
    /// </summary>
    internal void ClearMercenaryRevivalRuntime()
    {
        _pendingMercenaryRevivals.Clear();
        _mercenaryReentryTimers.Clear();
        _completedMercenaryReentryKeys.Clear();
        _mercenaryDeathOrder = 0;
    }

    /// <summary>
    /// Compares by reference, so a different object with the same data does not count as a member.
    /// </summary>
    internal static bool Contains(IReadOnlyList<MercenaryState> members, MercenaryState mercenary)
    {
        for (var i = 0; i < members.Count; i++)
        {
            if (ReferenceEquals(members[i], mercenary))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>A fallen member waiting to come back.</summary>
public sealed class MercenaryRevivalState
{
    public MercenaryState? Mercenary { get; internal set; }
    public float RemainingSeconds { get; internal set; }
    public float TotalSeconds { get; internal set; }
    public int DeathOrder { get; internal set; }

    public float Progress01
    {
        get
        {
            // Without a total there is nothing to wait for, and the division below would fail to
            // give a usable share. Otherwise 30 s left of 90 s gives 0.67.
            if (TotalSeconds <= 0f)
            {
                return 1f;
            }

            var ratio = RemainingSeconds / TotalSeconds;
            return ratio < 0f ? 1f : 1f - Math.Clamp(ratio, 0f, 1f);
        }
    }
}
