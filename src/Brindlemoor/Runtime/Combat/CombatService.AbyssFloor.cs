using Brindlemoor.Engine;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Combat;

/// <summary>The abyss expedition inside the battle: the cached floor stage, its progress and its completion.</summary>
public sealed partial class CombatService
{
    public const string LogTag = "[CombatService]";

    private readonly AbyssFloorCache _abyssFloor = new();

    /// <summary>
    /// The current floor's stage, rebuilt when the floor or the map changed. Content without any
    /// enemy cannot make a floor: the expedition is left once, with one error, and the campaign runs.
    /// </summary>
    internal StageConfig? GetAbyssStage()
    {
        // Asked many times a frame: the floor is compared as a number, not as its worded id.
        var cache = _abyssFloor;
        if (cache.Stage != null
            && cache.StageFloor == _state.AbyssFloor
            && string.Equals(cache.Stage.MapId, _state.CurrentMapId, StringComparison.Ordinal))
        {
            return cache.Stage;
        }

        try
        {
            cache.Stage = AbyssExpedition.BuildFloor(_database, _state);
            cache.StageFloor = _state.AbyssFloor;
        }
        catch (InvalidOperationException exception)
        {
            cache.Stage = null;
            AbyssExpedition.Leave(_state);
            Log.Error(LogTag + " The abyss expedition was left: " + exception.Message);
        }

        return cache.Stage;
    }

    /// <summary>The floor's stage code, "[…]", worded once a floor: the battle bars ask every frame.</summary>
    private string AbyssStageCode()
    {
        var cache = _abyssFloor;
        if (cache.CodeFloor != _state.AbyssFloor)
        {
            cache.CodeFloor = _state.AbyssFloor;
            cache.Code = "[" + AbyssExpedition.FloorName(cache.CodeFloor) + "]";
        }

        return cache.Code;
    }

    /// <summary>What the floor's stage and code were made for.</summary>
    private sealed class AbyssFloorCache
    {
        public StageConfig? Stage;
        public int StageFloor;
        public int CodeFloor = -1;
        public string Code = string.Empty;
    }

    /// <summary>Waves cleared plus the share of the wave on the field, over the floor's wave count.</summary>
    internal float GetAbyssProgress(int waveCount)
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
    internal void CompleteAbyssFloor()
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
