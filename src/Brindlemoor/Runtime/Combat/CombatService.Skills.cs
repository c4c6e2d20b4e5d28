namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// Active skills as the battle sees them so far: the cooldown clocks, the bounded event list with
/// its sequence numbers, and the effect queries other steps read. Casting itself is not built yet,
/// so no cast is ever pending and every effect query gives its neutral value.
/// </summary>
public sealed partial class CombatService
{
    public const int MaximumSkillEvents = 64;
    public const float MaximumLifeSteal = 12f;

    private readonly Dictionary<string, float> _activeSkillTimers = new(StringComparer.Ordinal);
    private readonly List<string> _staleSkillTimerKeys = [];
    private readonly List<CombatSkillEvent> _skillEvents = new(48);
    private readonly List<CombatSkillEvent> _pendingActiveSkillEvents = new(3);
    private int _skillEventSequence;

    public int LatestSkillEventSequence => _skillEventSequence;

    public bool HasPendingActiveSkill => _pendingActiveSkillEvents.Count > 0;

    public IReadOnlyList<CombatSkillEvent> GetSkillEvents() => _skillEvents;

    /// <summary>The cooldown clock of one caster's skill: the caster's battle key and the skill id.</summary>
    public static string GetActiveSkillTimerKey(MercenaryState? caster, string? skillId) =>
        GetAttackTimerKey(caster) + "|" + (skillId ?? string.Empty);

    public float GetActiveSkillCooldownRemaining(MercenaryState? caster, string? skillId)
    {
        if (caster == null || string.IsNullOrEmpty(skillId)
            || !_activeSkillTimers.TryGetValue(GetActiveSkillTimerKey(caster, skillId), out var remaining))
        {
            return 0f;
        }

        return Math.Max(0f, remaining);
    }

    /// <summary>Counts every cooldown down; a finished one is forgotten.</summary>
    public void TickActiveSkillCooldowns(float deltaTime)
    {
        if (_activeSkillTimers.Count == 0)
        {
            return;
        }

        // A dictionary cannot be written while its keys are walked: copy them first.
        var dt = Math.Max(deltaTime, 0f);
        _staleSkillTimerKeys.Clear();
        _staleSkillTimerKeys.AddRange(_activeSkillTimers.Keys);
        foreach (var key in _staleSkillTimerKeys)
        {
            var remaining = _activeSkillTimers[key] - dt;
            if (remaining <= 0f)
            {
                _activeSkillTimers.Remove(key);
            }
            else
            {
                _activeSkillTimers[key] = remaining;
            }
        }
    }

    /// <summary>Ages the pending casts; with no casting built yet there are none.</summary>
    public void TickPendingActiveSkill(float deltaTime)
    {
        var dt = Math.Max(deltaTime, 0f);
        foreach (var pending in _pendingActiveSkillEvents)
        {
            pending.PendingAge += dt;
        }
    }

    /// <summary>Casts a member's ready skill; nothing is cast until skill casting exists.</summary>
    public bool TryCastReadyActiveSkill() => false;

    public bool IsMercenaryCastingActiveSkill(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return false;
        }

        foreach (var pending in _pendingActiveSkillEvents)
        {
            if (ReferenceEquals(pending.Caster, mercenary))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Interrupts a caster's pending casts, newest first; no cooldown starts.</summary>
    public void CancelPendingActiveSkillsFor(MercenaryState? caster)
    {
        for (var i = _pendingActiveSkillEvents.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_pendingActiveSkillEvents[i].Caster, caster))
            {
                _pendingActiveSkillEvents[i].IsComplete = true;
                _pendingActiveSkillEvents.RemoveAt(i);
            }
        }
    }

    /// <summary>Appends a skill event with the next number; the oldest drop out past 64.</summary>
    public void RecordSkillEvent(CombatSkillEvent? skillEvent)
    {
        if (skillEvent == null)
        {
            return;
        }

        _skillEventSequence++;
        skillEvent.Sequence = _skillEventSequence;
        _skillEvents.Add(skillEvent);
        if (_skillEvents.Count > MaximumSkillEvents)
        {
            _skillEvents.RemoveRange(0, _skillEvents.Count - MaximumSkillEvents);
        }
    }

    public void TickActiveGroupHealingEffects(float deltaTime)
    {
        // Heals over time come with the healing skills.
    }

    public void TickActiveSkillStatusEffects(float deltaTime)
    {
        // Stuns, slows, buffs and damage over time come with the skill effects.
    }

    /// <summary>Drops pending casts and every timed skill effect; cooldowns keep running.</summary>
    public void ClearActiveSkillRuntime()
    {
        foreach (var pending in _pendingActiveSkillEvents)
        {
            pending.IsComplete = true;
        }

        _pendingActiveSkillEvents.Clear();
    }

    /// <summary>Heals the attacker by a share of the damage, at most 12 %; no healing number is shown.</summary>
    public void ApplyLifeSteal(MercenaryState? attacker, int damage)
    {
        if (attacker == null)
        {
            return;
        }

        var steal = GetStatValue(attacker, "life_steal");
        if (steal < 0f)
        {
            return;
        }

        steal = Math.Min(steal, MaximumLifeSteal);
        if (steal <= 0f || damage <= 0 || IsMercenaryDefeatedInternal(attacker))
        {
            return;
        }

        EnsureMercenaryHealth();
        var hp = _mercenaryHealthById.TryGetValue(GetAttackTimerKey(attacker), out var stored) ? stored : 0f;
        SetStoredHealth(attacker, Math.Min(GetMaxHp(attacker), hp + (steal * damage / 100f * GetActiveSkillHealingReceivedMultiplier(attacker))));
    }

    /// <summary>Percent the general party buffs add to every member's damage; none without buffs.</summary>
    public float GetActiveSkillGeneralDamageBonus(MercenaryState? mercenary) => 0f;

    public float GetEagleEyeTargetDamageBonus(MercenaryState? caster, EnemyRuntime? target) => 0f;

    public float GetActiveSkillDamageTakenMultiplier(MercenaryState? target) => 1f;

    public float GetActiveSkillHealingReceivedMultiplier(MercenaryState? target) => 1f;

    public bool IsEnemyStunnedBySkill(EnemyRuntime? enemy) => false;

    public float GetEnemySkillMovementMultiplier(EnemyRuntime? enemy) => 1f;
}

/// <summary>One active skill cast for the views.</summary>
public sealed class CombatSkillEvent
{
    public int Sequence;
    public string SkillId = string.Empty;
    public string DisplayName = string.Empty;
    public MercenaryState? Caster;
    public EnemyRuntime? PrimaryTarget;
    public MercenaryState? PrimaryMercenaryTarget;
    public int EffectiveRank = 1;
    public float CastDurationMultiplier = 1f;
    public float PendingAge;
    public bool IsResolved;
    public bool IsComplete;
    public List<EnemyRuntime> Targets = new(8);
    public List<MercenaryState> MercenaryTargets = new(3);
}
