using Brindlemoor.Engine;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Combat;

/// <summary>The abyss expedition inside the battle: the cached floor stage, its progress and its completion.</summary>
public sealed partial class CombatService
{
    public const string LogTag = "[CombatService]";

    private StageConfig? _abyssStage;
    private int _abyssStageFloor;
    private int _abyssCodeFloor = -1;
    private string _abyssCode = string.Empty;

    /// <summary>
    /// The current floor's stage, rebuilt when the floor or the map changed. Content without any
    /// enemy cannot make a floor: the expedition is left once, with one error, and the campaign runs.
    /// </summary>
    public StageConfig? GetAbyssStage()
    {
        // Asked many times a frame: the floor is compared as a number, not as its worded id.
        if (_abyssStage != null
            && _abyssStageFloor == _state.AbyssFloor
            && string.Equals(_abyssStage.MapId, _state.CurrentMapId, StringComparison.Ordinal))
        {
            return _abyssStage;
        }

        try
        {
            _abyssStage = AbyssExpedition.BuildFloor(_database, _state);
            _abyssStageFloor = _state.AbyssFloor;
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
        if (waveCount <= 0 || _encounter.WaveIndex == 0)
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

        var cleared = _encounter.AbyssWaveTotalHp > 0d ? Math.Clamp(1d - (left / _encounter.AbyssWaveTotalHp), 0d, 1d) : 0d;
        return (float)Math.Clamp((cleared + _encounter.WaveIndex - 1) / waveCount, 0d, 1d);
    }

    /// <summary>On to the next floor (after the last, back to 91), the field emptied.</summary>
    public void CompleteAbyssFloor()
    {
        var floor = _state.AbyssFloor;
        AbyssExpedition.CompleteFloor(_state);
        _encounter.RestartWaves();
        ClearActiveStageWaves();
        ResetFinalEnemyState();
        ClearCurrentEnemies();
        _mercenaryAttackTimers.Clear();
        LastEvent = "通关" + AbyssExpedition.FloorName(floor) + "，前往" + AbyssExpedition.FloorName(_state.AbyssFloor) + "。";
    }
}
