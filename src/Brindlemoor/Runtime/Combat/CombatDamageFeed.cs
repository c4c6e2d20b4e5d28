namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The damage and healing numbers the views show, oldest first, each with a rising sequence number.
/// Only the latest <see cref="CombatService.MaximumDamageEvents"/> stay listed; a record that left the
/// list is reused only after as many more have left it, so a view still holding one never sees it change.
/// </summary>
internal sealed class CombatDamageFeed
{
    private readonly List<CombatDamageEvent> _events = new(CombatService.MaximumDamageEvents + 1);
    private readonly Queue<CombatDamageEvent> _retired = new((2 * CombatService.MaximumDamageEvents) + 2);

    public CombatDamageFeed()
    {
        // Records made up front: a late battle shows its numbers without making any from the first blow on.
        for (var i = 0; i <= 2 * CombatService.MaximumDamageEvents; i++)
        {
            _retired.Enqueue(new CombatDamageEvent());
        }
    }

    public IReadOnlyList<CombatDamageEvent> Events => _events;

    public int LatestSequence { get; private set; }

    public void Record(CombatDamageEvent damageEvent)
    {
        damageEvent.Sequence = ++LatestSequence;
        _events.Add(damageEvent);
        while (_events.Count > CombatService.MaximumDamageEvents)
        {
            _retired.Enqueue(_events[0]);
            _events.RemoveAt(0);
        }
    }

    /// <summary>A cleared event record.</summary>
    public CombatDamageEvent New()
    {
        if (_retired.Count <= CombatService.MaximumDamageEvents)
        {
            return new CombatDamageEvent();
        }

        var damageEvent = _retired.Dequeue();
        damageEvent.Sequence = 0;
        damageEvent.Damage = 0;
        damageEvent.TargetsEnemy = false;
        damageEvent.IsHealing = false;
        damageEvent.Critical = false;
        damageEvent.EnemyTarget = null;
        damageEvent.MercenaryTarget = null;
        damageEvent.HasTopDownPosition = false;
        damageEvent.TopDownPosition = default;
        return damageEvent;
    }

    public bool RefersTo(EnemyRuntime enemy)
    {
        foreach (var damageEvent in _events)
        {
            if (ReferenceEquals(damageEvent.EnemyTarget, enemy))
            {
                return true;
            }
        }

        return false;
    }
}
