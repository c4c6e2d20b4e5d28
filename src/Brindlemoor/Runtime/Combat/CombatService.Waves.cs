using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Combat;

/// <summary>The wave cache of the current encounter and the small lookups around it.</summary>
public sealed partial class CombatService
{
    private readonly CombatWaveCache _waves;

    private const float EnemySpawnSpacing = 42f;

    /// <summary>The waves of the current encounter, in fighting order.</summary>
    internal IReadOnlyList<StageWaveConfig> ActiveStageWaves => _waves.Waves;

    /// <summary>
    /// Keeps the cache while stage and difficulty are unchanged; otherwise rebuilds it: the floor's
    /// own waves in the abyss, else the stage's waves for the difficulty played.
    /// </summary>
    internal void EnsureActiveStageWaves(StageConfig? stage)
    {
        if (stage == null)
        {
            ClearActiveStageWaves();
            return;
        }

        if (_waves.Holds(stage))
        {
            return;
        }

        ClearActiveStageWaves();
        _waves.Build(stage);
    }

    internal void ClearActiveStageWaves()
    {
        _waves.Clear();
        _encounter.AbyssWaveTotalHp = 0d;
        _encounter.ActiveWaveInitialTotalHp = 0;
    }

    /// <summary>The first stage, in database order, of that map and number.</summary>
    internal StageConfig? FindStage(string? mapId, int stageNumber)
    {
        foreach (var stage in _database.Stages.Values)
        {
            if (stage != null && stage.StageNumber == stageNumber && string.Equals(stage.MapId, mapId, StringComparison.Ordinal))
            {
                return stage;
            }
        }

        return null;
    }

    public static float GetInitialEnemyAttackTimer(EnemyRuntime? enemy) =>
        enemy == null ? 0f : Math.Max(0.5f, enemy.AttackInterval);

    /// <summary>A new enemy at the far end of the field, faster the later it comes in the group.</summary>
    internal EnemyRuntime CreateApproachingEnemy(
        EnemyConfig config, int level, float hpMultiplier, float attackMultiplier, float experienceMultiplier, bool grantsRewards)
    {
        ArgumentNullException.ThrowIfNull(config);
        var enemy = _enemyPool.Spawn(config, level, hpMultiplier, attackMultiplier, experienceMultiplier, grantsRewards, _waves.EnemyName(config, level));
        var spawnIndex = CurrentEnemies.Count;
        enemy.ConfigureMovement(
            CalculateEnemyMovementSpeed(config, spawnIndex),
            GetEnemyAttackRange(config),
            InitialEnemyDistance + (EnemySpawnSpacing * spawnIndex));
        return enemy;
    }

    /// <summary>
    /// Builds every stage's waves once at each difficulty and words each stage's chapter code and the
    /// names of the enemies it sends at its level: the late game reaches a new stage every minute or
    /// two, and none of them then makes a record or a text during play.
    /// </summary>
    private void PrepareForContent()
    {
        foreach (var stage in _database.Stages.Values)
        {
            if (stage != null)
            {
                _waves.ChapterCode(stage);
                _waves.PrepareFor(stage);
            }
        }
    }
}
