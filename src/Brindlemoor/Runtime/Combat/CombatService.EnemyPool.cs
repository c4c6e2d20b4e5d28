namespace Brindlemoor.Runtime.Combat;

/// <summary>What keeps an enemy from being handed out again: see <see cref="CombatEnemyPool"/>.</summary>
public sealed partial class CombatService
{
    private readonly CombatEnemyPool _enemyPool;

    /// <summary>
    /// Every place in the logic that can keep an enemy past its removal from the field. Records
    /// that have left their lists are not counted: nothing reads them until they are filled again.
    /// </summary>
    internal bool IsEnemyStillReferenced(EnemyRuntime enemy)
    {
        if (CurrentEnemies.Contains(enemy)
            || ReferenceEquals(_engagedTarget, enemy)
            || ReferenceEquals(_latestPendingAttack.Target, enemy)
            || _meleeSpacing.RefersTo(enemy))
        {
            return true;
        }

        foreach (var pending in _pendingMercenaryAttacks)
        {
            if (ReferenceEquals(pending.Target, enemy))
            {
                return true;
            }
        }

        foreach (var followUp in _pendingMercenaryFollowUpHits)
        {
            if (ReferenceEquals(followUp.Target, enemy))
            {
                return true;
            }
        }

        foreach (var followUp in _pendingMercenaryFollowUpResolutionBuffer)
        {
            if (ReferenceEquals(followUp.Target, enemy))
            {
                return true;
            }
        }

        return _damage.RefersTo(enemy) || Arena.RefersTo(enemy) || Skills.RefersTo(enemy) || Effects.RefersTo(enemy)
            || Legendary.RefersTo(enemy) || AbyssSets.RefersTo(enemy) || Watchdog.RefersTo(enemy);
    }
}
