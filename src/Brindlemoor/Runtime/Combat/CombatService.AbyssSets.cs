using Brindlemoor.Engine;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The abyss expedition inside the battle: the cached floor stage, its progress and its completion,
/// and the hooks of the abyss equipment sets, whose procs, shields and hunt bonus come later.
/// </summary>
public sealed partial class CombatService
{
    public const string LogTag = "[CombatService]";

    private StageConfig? _abyssStage;

    public void TickAbyssSets(float deltaTime)
    {
        // Set procs and their cooldowns come with the abyss set effects.
    }

    /// <summary>The main hit of a basic attack, whether or not it killed.</summary>
    public void AbyssBasicHit(MercenaryState? attacker, EnemyRuntime? target)
    {
    }

    /// <summary>An enemy hit that was not dodged and left the member standing.</summary>
    public void AbyssReceivedHit(MercenaryState? mercenary)
    {
    }

    public float AbyssHuntBonus(MercenaryState? mercenary) => 0f;

    /// <summary>The damage left after the member's abyss shields.</summary>
    public float AbsorbAbyssShield(MercenaryState? mercenary, float damage) => damage;

    public void ClearAbyssForDeath(MercenaryState? mercenary)
    {
    }

    public void ClearAbyssTransient()
    {
    }

    /// <summary>
    /// The current floor's stage, rebuilt when the floor or the map changed. Content without any
    /// enemy cannot make a floor: the expedition is left once, with one error, and the campaign runs.
    /// </summary>
    public StageConfig? GetAbyssStage()
    {
        if (_abyssStage != null
            && string.Equals(_abyssStage.Id, AbyssExpedition.FloorStageId(_state.AbyssFloor), StringComparison.Ordinal)
            && string.Equals(_abyssStage.MapId, _state.CurrentMapId, StringComparison.Ordinal))
        {
            return _abyssStage;
        }

        try
        {
            _abyssStage = AbyssExpedition.BuildFloor(_database, _state);
        }
        catch (InvalidOperationException exception)
        {
            _abyssStage = null;
            AbyssExpedition.Leave(_state);
            Log.Error(LogTag + " The abyss expedition was left: " + exception.Message);
        }

        return _abyssStage;
    }

    /// <summary>Waves cleared plus the share of the wave on the field, over the floor's wave count.</summary>
    public float GetAbyssProgress(int waveCount)
    {
        if (waveCount <= 0 || _waveIndex == 0)
        {
            return 0f;
        }

        double left = 0;
        foreach (var enemy in CurrentEnemies)
        {
            if (enemy.GrantsRewards)
            {
                left += Math.Max(enemy.CurrentHp, 0);
            }
        }

        var cleared = _abyssWaveTotalHp > 0d ? Math.Clamp(1d - (left / _abyssWaveTotalHp), 0d, 1d) : 0d;
        return (float)Math.Clamp((cleared + _waveIndex - 1) / waveCount, 0d, 1d);
    }

    /// <summary>On to the next floor (after the last, back to 91), the field emptied.</summary>
    public void CompleteAbyssFloor()
    {
        var floor = _state.AbyssFloor;
        AbyssExpedition.CompleteFloor(_state);
        _waveIndex = 0;
        _activeWaveNumber = 0;
        _activeWaveInitialTotalHp = 0;
        ClearActiveStageWaves();
        ResetFinalEnemyState();
        ClearCurrentEnemies();
        _mercenaryAttackTimers.Clear();
        LastEvent = "通关" + AbyssExpedition.FloorName(floor) + "，前往" + AbyssExpedition.FloorName(_state.AbyssFloor) + "。";
    }
}
