using System.Globalization;
using Brindlemoor.Runtime.Legendary;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// Basic attacks: charging, the choice of attacker, pending blows that land once by the view's
/// report or by the fallback timer, damage rolls split into a first hit and follow-ups.
/// </summary>
public sealed partial class CombatService
{
    public const int MaximumFollowUpHits = 5;
    public const float FollowUpDamageRatio = 0.35f;
    public const float MaximumCriticalChance = 55f;

    /// <summary>How far past its reach a member's target may drift before a charge under way restarts.</summary>
    public const float TopDownChargeHoldMargin = 8f;

    internal readonly MemberValues _mercenaryAttackTimers = new();
    private readonly List<PendingMercenaryAttackState> _pendingMercenaryAttacks = new(3);
    private readonly List<int> _pendingMercenaryAttackResolutionBuffer = new(3);
    private readonly List<PendingMercenaryFollowUpHitState> _pendingMercenaryFollowUpHits = new(6);
    private readonly List<PendingMercenaryFollowUpHitState> _pendingMercenaryFollowUpResolutionBuffer = new(6);
    private readonly CombatRecordPool<PendingMercenaryAttackState> _pendingMercenaryAttackPool = new();
    private readonly CombatRecordPool<PendingMercenaryFollowUpHitState> _pendingMercenaryFollowUpPool = new();

    // The newest pending attack as it stood at the last change to the list, for the views and the watchdog.
    internal PendingAttackSnapshot _latestPendingAttack;

    /// <summary>Counts the drops of every pending hit, so a loop landing hits can tell the battle was cleared under it.</summary>
    private int _pendingMercenaryAttackClears;

    public MercenaryState? PendingMercenaryAttacker => _latestPendingAttack.Attacker;

    public EnemyRuntime? PendingMercenaryAttackTarget => _latestPendingAttack.Target;

    internal int PendingMercenaryAttackCount => _pendingMercenaryAttacks.Count;

    internal bool CanMercenaryAttackTarget(MercenaryState? mercenary, EnemyRuntime? target)
    {
        if (mercenary == null || target == null)
        {
            return false;
        }

        if (UsesTopDownBattlefield && GetTopDownEnemyAppearanceProgress(target) < 1f)
        {
            return false;
        }

        return !IsMercenaryDefeatedInternal(mercenary)
            && target.CurrentHp >= 1
            && GetDistanceBetween(target, mercenary) <= GetMercenaryAttackRange(mercenary) + 0.01f;
    }

    internal bool CanMercenaryAttackCurrentTarget(MercenaryState? mercenary) => CanMercenaryAttackTarget(mercenary, CurrentEnemy);

    /// <summary>The charge of a member, 0 when it has none.</summary>
    internal float GetMercenaryAttackCharge(MercenaryState? mercenary) =>
        _mercenaryAttackTimers.TryGetValue(GetAttackTimerKey(mercenary), out var charge) ? charge : 0f;

    /// <summary>Charges every member that can reach its target, then starts at most one ready attack.</summary>
    internal void TickMercenaryAttacks(float deltaTime)
    {
        var members = GetFormationMembers();
        TrimAttackTimers(members);
        var current = CurrentEnemy;
        var manual = GetTopDownManualControlMercenary();
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            var key = GetAttackTimerKey(member);
            var charge = _mercenaryAttackTimers.TryGetValue(key, out var stored) ? stored : 0f;
            var charging = !IsMercenaryDefeatedInternal(member)
                && !IsMercenaryCastingActiveSkill(member)
                && (ReferenceEquals(member, manual)
                    || CanMercenaryAttackTarget(member, UsesTopDownBattlefield ? GetTopDownNearestEnemy(member, true) : current)
                    || (charge > 0f && IsTopDownChargeTargetHeld(member)));
            _mercenaryAttackTimers[key] = charging ? Math.Min(charge + Math.Max(deltaTime, 0f), GetAttackInterval(member)) : 0f;
        }

        TryStartReadyMercenaryAttack(current);
    }

    /// <summary>
    /// In the arena a charge already under way survives its target stepping just past the stance
    /// radius: a leaping slime lands 46 from a warrior who stands at 26, and an enemy nudged a hair
    /// out at the edge would otherwise restart the charge every time, so it never fills. The target
    /// must still be within the member's real reach (plus a small margin); the attack itself starts
    /// only once the member has closed back in.
    /// </summary>
    private bool IsTopDownChargeTargetHeld(MercenaryState member)
    {
        if (!UsesTopDownBattlefield || GetTopDownNearestEnemy(member, false) is not { CurrentHp: >= 1 } target)
        {
            return false;
        }

        return GetTopDownEnemyAppearanceProgress(target) >= 1f
            && GetDistanceBetween(target, member) <= GetMercenaryAttackRange(member) + TopDownChargeHoldMargin;
    }

    /// <summary>Forgets the charge of every key that is not one of these members.</summary>
    internal void TrimAttackTimers(IReadOnlyList<MercenaryState> members)
    {
        _mercenaryAttackTimers.BeginRetain();
        for (var i = 0; i < members.Count; i++)
        {
            _mercenaryAttackTimers.Retain(GetAttackTimerKey(members[i]));
        }

        _mercenaryAttackTimers.EndRetain();
    }

    /// <summary>Starts the attack of the able member with the largest surplus charge, the earlier one on a tie.</summary>
    internal bool TryStartReadyMercenaryAttack(EnemyRuntime? target)
    {
        if (!UsesTopDownBattlefield && (target == null || target.CurrentHp <= 0))
        {
            return false;
        }

        var members = GetFormationMembers();
        var manual = GetTopDownManualControlMercenary();
        MercenaryState? best = null;
        EnemyRuntime? bestTarget = null;
        var bestSurplus = float.NegativeInfinity;
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (ReferenceEquals(member, manual) || IsMercenaryCastingActiveSkill(member))
            {
                continue;
            }

            var memberTarget = UsesTopDownBattlefield ? GetTopDownNearestEnemy(member, true) : target;
            var charge = GetMercenaryAttackCharge(member);
            var interval = GetAttackInterval(member);
            if (charge < interval || !CanMercenaryAttackTarget(member, memberTarget))
            {
                continue;
            }

            var surplus = charge - interval;
            if (best == null || surplus > bestSurplus)
            {
                best = member;
                bestTarget = memberTarget;
                bestSurplus = surplus;
            }
        }

        if (best == null || !TryStartMercenaryAttack(best, bestTarget))
        {
            return false;
        }

        _mercenaryAttackTimers[GetAttackTimerKey(best)] = 0f;
        return true;
    }

    /// <summary>Starts a pending attack; the caller resets the charge.</summary>
    internal bool TryStartMercenaryAttack(MercenaryState? attacker, EnemyRuntime? target)
    {
        if (attacker == null || !CanMercenaryAttackTarget(attacker, target))
        {
            return false;
        }

        LastAttacker = attacker;
        AttackSequence++;
        RegisterPendingMercenaryAttack(attacker, target, AttackSequence);
        return true;
    }

    internal bool TryStartCurrentEnemyAttack(MercenaryState? attacker) => TryStartMercenaryAttack(attacker, CurrentEnemy);

    /// <summary>The hit lands by the view's report or, failing that, at 0.45 of the interval (0.28..1.1 s).</summary>
    internal void RegisterPendingMercenaryAttack(MercenaryState attacker, EnemyRuntime? target, int sequence)
    {
        ArgumentNullException.ThrowIfNull(attacker);
        var pending = _pendingMercenaryAttackPool.Take();
        pending.Attacker = attacker;
        pending.Target = target;
        pending.Sequence = sequence;
        pending.Age = 0f;
        pending.HitFallbackSeconds = GetMercenaryAttackHitFallbackSeconds(GetAttackInterval(attacker));
        _pendingMercenaryAttacks.Add(pending);
        SyncLatestPendingMercenaryAttack();
    }

    public static float GetMercenaryAttackHitFallbackSeconds(float attackInterval) =>
        Math.Clamp(0.45f * attackInterval, 0.28f, MercenaryAttackHitFallbackSeconds);

    public bool TryGetPendingMercenaryAttackTarget(MercenaryState? mercenary, out EnemyRuntime? target)
    {
        var pending = FindPendingMercenaryAttack(mercenary);
        target = pending?.Target;
        return pending != null;
    }

    internal PendingMercenaryAttackState? FindPendingMercenaryAttack(MercenaryState? attacker)
    {
        if (attacker == null)
        {
            return null;
        }

        foreach (var pending in _pendingMercenaryAttacks)
        {
            if (ReferenceEquals(pending.Attacker, attacker))
            {
                return pending;
            }
        }

        return null;
    }

    internal PendingMercenaryAttackState? FindPendingMercenaryAttack(int sequence)
    {
        if (sequence <= 0)
        {
            return null;
        }

        foreach (var pending in _pendingMercenaryAttacks)
        {
            if (pending.Sequence == sequence)
            {
                return pending;
            }
        }

        return null;
    }

    /// <summary>The side view asks at its hit frame whether the attack is still live; nothing changes.</summary>
    internal bool ReleaseMercenaryAttackMovementLock(int sequence) => FindPendingMercenaryAttack(sequence) != null;

    /// <summary>Lands a pending attack once, whoever reports it first; true when its first hit landed.</summary>
    internal bool ResolveMercenaryAttackHit(int sequence)
    {
        var pending = FindPendingMercenaryAttack(sequence);
        if (pending == null)
        {
            return false;
        }

        ClearPendingMercenaryAttack(pending);
        var attacker = pending.Attacker;
        var target = pending.Target;
        if (attacker == null || target == null || target.CurrentHp <= 0 || !CurrentEnemies.Contains(target)
            || !CanMercenaryAttackTarget(attacker, target))
        {
            return false;
        }

        var rolled = RollAttackDamage(attacker, out var critical);
        var primary = Math.Max(1, RoundToEven(rolled * (1f + (GetEagleEyeTargetDamageBonus(attacker, target) / 100f))));
        var followUps = Math.Clamp(RoundToEven(GetStatValue(attacker, "combo_count")), 0, MaximumFollowUpHits);
        var hitCount = followUps + 1;
        var followUp = Math.Max(1, RoundToEven(primary * FollowUpDamageRatio));
        var rawTotal = primary + (followUp * followUps);
        var classConfig = _database.MercenaryClasses.TryGetValue(attacker.ClassId ?? string.Empty, out var config) ? config : null;
        if (classConfig == null || classConfig.BasicAttackElement == DamageElement.Physical)
        {
            rawTotal = EnemyCombatBalance.ApplyEnemyDefense(rawTotal, target.Defense, target.Level);
        }

        Span<int> hits = stackalloc int[MaximumFollowUpHits + 1];
        hits = hits[..hitCount];
        SplitBasicAttackDamage(rawTotal, primary, followUp, hits);
        if (!ApplyMercenaryBasicAttackHit(attacker, target, hits[0], critical, 1, hitCount))
        {
            return false;
        }

        if (hits.Length > 1 && target.CurrentHp > 0 && CurrentEnemies.Contains(target))
        {
            var chain = _pendingMercenaryFollowUpPool.Take();
            chain.Attacker = attacker;
            chain.Target = target;
            hits.CopyTo(chain.SeparatedDamage);
            chain.HitCount = hitCount;
            chain.Critical = critical;
            chain.NextHitIndex = 1;
            chain.RemainingDelay = MercenaryFollowUpHitIntervalSeconds;
            _pendingMercenaryFollowUpHits.Add(chain);
        }

        return true;
    }

    /// <summary>Drops records whose attacker fell or whose target died or left; a swing at nothing stays.</summary>
    internal void ClearInvalidPendingMercenaryAttacks()
    {
        for (var i = _pendingMercenaryAttacks.Count - 1; i >= 0; i--)
        {
            var pending = _pendingMercenaryAttacks[i];
            var target = pending.Target;
            if (pending.Attacker == null || IsMercenaryDefeatedInternal(pending.Attacker)
                || (target != null && (target.CurrentHp <= 0 || !CurrentEnemies.Contains(target))))
            {
                _pendingMercenaryAttacks.RemoveAt(i);
                _pendingMercenaryAttackPool.Retire(pending);
                SyncLatestPendingMercenaryAttack();
            }
        }
    }

    /// <summary>Ages every pending attack and lands those past their fallback age, oldest first.</summary>
    internal void TickPendingMercenaryAttack(float deltaTime)
    {
        if (_pendingMercenaryAttacks.Count == 0)
        {
            return;
        }

        var dt = Math.Max(deltaTime, 0f);
        _pendingMercenaryAttackResolutionBuffer.Clear();
        foreach (var pending in _pendingMercenaryAttacks)
        {
            pending.Age += dt;
            if (pending.Age >= pending.HitFallbackSeconds)
            {
                _pendingMercenaryAttackResolutionBuffer.Add(pending.Sequence);
            }
        }

        SyncLatestPendingMercenaryAttack();
        for (var i = 0; i < _pendingMercenaryAttackResolutionBuffer.Count; i++)
        {
            ResolveMercenaryAttackHit(_pendingMercenaryAttackResolutionBuffer[i]);
        }
    }

    internal void ClearPendingMercenaryAttack(PendingMercenaryAttackState? pending)
    {
        if (pending == null)
        {
            return;
        }

        if (_pendingMercenaryAttacks.Remove(pending))
        {
            _pendingMercenaryAttackPool.Retire(pending);
        }

        SyncLatestPendingMercenaryAttack();
    }

    /// <summary>Drops every pending basic attack and follow-up hit.</summary>
    internal void ClearPendingMercenaryAttack()
    {
        RetireAll(_pendingMercenaryAttacks, _pendingMercenaryAttackPool);
        RetireAll(_pendingMercenaryFollowUpHits, _pendingMercenaryFollowUpPool);
        RetireAll(_pendingMercenaryFollowUpResolutionBuffer, _pendingMercenaryFollowUpPool);
        _pendingMercenaryAttackClears++;
        SyncLatestPendingMercenaryAttack();
    }

    /// <summary>Drops one member's pending attacks, newest first.</summary>
    internal void ClearPendingMercenaryAttacksFor(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return;
        }

        for (var i = _pendingMercenaryAttacks.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_pendingMercenaryAttacks[i].Attacker, mercenary))
            {
                ClearPendingMercenaryAttack(_pendingMercenaryAttacks[i]);
            }
        }
    }

    internal bool IsMercenaryAttackPending(MercenaryState? mercenary) => FindPendingMercenaryAttack(mercenary) != null;

    internal void SyncLatestPendingMercenaryAttack()
    {
        var last = _pendingMercenaryAttacks.Count > 0 ? _pendingMercenaryAttacks[^1] : null;
        _latestPendingAttack = new PendingAttackSnapshot(last?.Attacker, last?.Target, last?.Sequence ?? 0, last?.Age ?? 0f);
    }

    internal void RemovePendingMercenaryFollowUpHitsFor(EnemyRuntime? target)
    {
        for (var i = _pendingMercenaryFollowUpHits.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_pendingMercenaryFollowUpHits[i].Target, target))
            {
                _pendingMercenaryFollowUpPool.Retire(_pendingMercenaryFollowUpHits[i]);
                _pendingMercenaryFollowUpHits.RemoveAt(i);
            }
        }
    }

    /// <summary>Follow-ups land 0.14 s apart; a hit that cannot land ends its chain.</summary>
    internal void TickPendingMercenaryFollowUpHits(float deltaTime)
    {
        if (_pendingMercenaryFollowUpHits.Count == 0)
        {
            return;
        }

        var dt = Math.Max(deltaTime, 0f);
        var due = _pendingMercenaryFollowUpResolutionBuffer;
        due.Clear();
        for (var i = _pendingMercenaryFollowUpHits.Count - 1; i >= 0; i--)
        {
            var followUp = _pendingMercenaryFollowUpHits[i];
            followUp.RemainingDelay -= dt;
            if (followUp.RemainingDelay <= 0f)
            {
                _pendingMercenaryFollowUpHits.RemoveAt(i);
                due.Add(followUp);
            }
        }

        // Collected newest first; land them in the order they were queued. Each leaves the buffer
        // before it lands: a hit that ends the stage or calls its final enemy clears the battle's
        // pending hits, and the rest of this tick's due hits go with them.
        while (due.Count > 0)
        {
            var followUp = due[^1];
            due.RemoveAt(due.Count - 1);
            var k = followUp.NextHitIndex;
            if (k <= 0 || k >= followUp.HitCount)
            {
                _pendingMercenaryFollowUpPool.Retire(followUp);
                continue;
            }

            var clears = _pendingMercenaryAttackClears;
            var landed = ApplyMercenaryBasicAttackHit(
                followUp.Attacker, followUp.Target, followUp.SeparatedDamage[k], followUp.Critical, k + 1, followUp.HitCount);
            followUp.NextHitIndex++;
            if (clears != _pendingMercenaryAttackClears)
            {
                _pendingMercenaryFollowUpPool.Retire(followUp);
                break;
            }

            if (landed && followUp.Target != null && followUp.Target.CurrentHp > 0 && CurrentEnemies.Contains(followUp.Target)
                && followUp.NextHitIndex < followUp.HitCount)
            {
                followUp.RemainingDelay = MercenaryFollowUpHitIntervalSeconds;
                _pendingMercenaryFollowUpHits.Add(followUp);
            }
            else
            {
                _pendingMercenaryFollowUpPool.Retire(followUp);
            }
        }

        due.Clear();
    }

    /// <summary>The attack damage, critical at most 55 % of the time for at least 100 % critical damage.</summary>
    internal int RollAttackDamage(MercenaryState? attacker, out bool critical)
    {
        var attack = GetAttackDamage(attacker, true);
        var chance = Math.Clamp(GetStatValue(attacker, "critical_chance"), 0f, MaximumCriticalChance) / 100f;
        critical = _random.Value < chance;
        if (!critical)
        {
            return attack;
        }

        return Math.Max(1, RoundToEven(Math.Max(GetStatValue(attacker, "critical_damage"), 100f) * attack / 100f));
    }

    /// <summary>
    /// Splits a total over the hits by their raw weights: every hit at least 1, the sum exactly the
    /// total (raised to the hit count when smaller).
    /// </summary>
    public static int[] SplitBasicAttackDamage(int totalDamage, int primaryRawDamage, int followUpRawDamage, int hitCount)
    {
        var hits = new int[Math.Max(hitCount, 1)];
        SplitBasicAttackDamage(totalDamage, primaryRawDamage, followUpRawDamage, hits);
        return hits;
    }

    /// <summary>The split into a buffer of one entry per hit, so a blow needs no array of its own.</summary>
    private static void SplitBasicAttackDamage(int totalDamage, int primaryRawDamage, int followUpRawDamage, Span<int> hits)
    {
        var count = hits.Length;
        var total = Math.Max(totalDamage, count);
        var p = Math.Max(primaryRawDamage, 1);
        var f = Math.Max(followUpRawDamage, 1);
        var weight = (float)p + ((count - 1) * (float)f);
        var previous = 0;
        for (var i = 0; i < count; i++)
        {
            var running = p + (i * (float)f);
            var target = i == count - 1 ? total : RoundToEven(total * running / weight);
            var ceiling = total - (count - 1 - i);
            var sum = target < previous + 1 ? previous + 1 : Math.Min(target, ceiling);
            hits[i] = sum - previous;
            previous = sum;
        }
    }

    /// <summary>One hit of a basic attack; the kill, the log line and the hit triggers follow from it.</summary>
    internal bool ApplyMercenaryBasicAttackHit(MercenaryState? attacker, EnemyRuntime? target, int damage, bool critical, int hitIndex, int hitCount)
    {
        if (attacker == null || target == null || target.CurrentHp <= 0 || !CurrentEnemies.Contains(target)
            || IsMercenaryDefeatedInternal(attacker))
        {
            return false;
        }

        damage = Math.Max(damage, 1);
        if (target.Level >= LegendaryActivityEnemyLevel)
        {
            _legendaryBattleActivityWindow = LegendaryActivityWindowSeconds;
        }

        target.CurrentHp = Math.Max(0, target.CurrentHp - damage);
        RecordDamageToEnemy(target, damage, critical);
        ApplyLifeSteal(attacker, damage);
        if (target.CurrentHp == 0)
        {
            if (hitIndex <= 1)
            {
                AbyssBasicHit(attacker, target);
            }

            ResolveEnemyDefeated(target);
            RemoveEnemy(target);
            RemovePendingMercenaryFollowUpHitsFor(target);
            if (CurrentEnemies.Count == 0)
            {
                ResolveWaveCleared();
            }

            return true;
        }

        if (hitIndex > 1)
        {
            Events.Set(EventLine.FollowUpHit, attacker.DisplayName, target.DisplayName, null, damage, hitIndex);
            return true;
        }

        Events.SetBasicHit(attacker.DisplayName, target.DisplayName, damage, critical, hitCount);
        AbyssBasicHit(attacker, target);
        LegendaryTrigger(attacker, LegendaryEvent.Basic, target);

        // A triggered effect may have taken the last enemy.
        if (CurrentEnemies.Count == 0)
        {
            ResolveWaveCleared();
        }

        return true;
    }

    /// <summary>A basic attack between its start and its hit.</summary>
    internal sealed class PendingMercenaryAttackState
    {
        public MercenaryState? Attacker;

        /// <summary>None for a manual swing at nothing.</summary>
        public EnemyRuntime? Target;

        public int Sequence;
        public float Age;
        public float HitFallbackSeconds;
    }

    /// <summary>The remaining hits of a multi-hit basic attack.</summary>
    internal sealed class PendingMercenaryFollowUpHitState
    {
        public MercenaryState? Attacker;
        public EnemyRuntime? Target;
        /// <summary>Room for the longest chain; the first <see cref="HitCount"/> entries are this blow's.</summary>
        public int[] SeparatedDamage = new int[MaximumFollowUpHits + 1];
        public int HitCount;
        public bool Critical;
        public int NextHitIndex;
        public float RemainingDelay;
    }
}

/// <summary>The newest pending basic attack: who, at whom, its number and how long it has waited.</summary>
internal readonly record struct PendingAttackSnapshot(MercenaryState? Attacker, EnemyRuntime? Target, int Sequence, float Age);
