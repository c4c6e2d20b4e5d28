using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// A finished stage: the battle drops its waves and heals the party, the stage rules decide where
/// the player fights next and write the log line.
/// </summary>
public sealed partial class CombatService
{
    private StageCompletionService? _stageCompletion;

    private StageCompletionService StageRoute =>
        _stageCompletion ??= new StageCompletionService(
            _database, _state, _loot == null ? null : () => _loot.IsChestCapacityFull(TreasureChestType.Boss));

    /// <summary>Marks the stage cleared, pays or spends boss tokens and moves the player on.</summary>
    internal void CompleteStage(StageConfig stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (_state.AbyssActive)
        {
            CompleteAbyssFloor();
            return;
        }

        // Cleared marks and the move are decided first; the field is emptied and healed after.
        var result = StageRoute.CompleteStage(stage, _encounter.BossChestDropBlockedThisStage);
        _encounter.RestartWaves();
        ResetFinalEnemyState();
        ClearActiveStageWaves();
        ClearCurrentEnemies();
        _mercenaryAttackTimers.Clear();
        RestoreFormationHealth();
        Events.SetStageCompletion(result);
    }

    /// <summary>Back from a boss stage to the remembered stage, else the map's stage 9.</summary>
    internal bool TryRestoreBossReturnStage(StageConfig? bossStage, out StageConfig? destination) =>
        StageRoute.TryRestoreBossReturnStage(bossStage, out destination);

    internal bool TryMoveToNextMapOrDifficultyFirstStage(StageConfig completedBoss, MapDifficulty difficulty, out StageConfig? destination) =>
        StageRoute.TryMoveToNextMapOrDifficultyFirstStage(completedBoss, difficulty, out destination);

    internal void ClearBossReturnPoint() => StageRoute.ClearBossReturnPoint();
}
