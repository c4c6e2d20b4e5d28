using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Combat;

/// <summary>The wave cache of the current encounter and the small lookups around it.</summary>
public sealed partial class CombatService
{
    private readonly List<StageWaveConfig> _activeStageWaves = new(40);
    private string _activeWaveStageId = string.Empty;
    private MapDifficulty _activeWaveDifficulty = MapDifficulty.Normal;
    private readonly WaveRecordPool _waveRecords = new();
    private readonly Dictionary<(EnemyConfig, int), (string? Source, string Text)> _enemyDisplayNames = new();

    private const float EnemySpawnSpacing = 42f;

    /// <summary>The waves of the current encounter, in fighting order.</summary>
    internal IReadOnlyList<StageWaveConfig> ActiveStageWaves => _activeStageWaves;

    /// <summary>
    /// Keeps the cache while stage and difficulty are unchanged; otherwise rebuilds it: the floor's
    /// own waves in the abyss, else the stage's waves for the difficulty played.
    /// </summary>
    public void EnsureActiveStageWaves(StageConfig? stage)
    {
        if (stage == null)
        {
            ClearActiveStageWaves();
            return;
        }

        if (_activeWaveStageId.Length > 0
            && string.Equals(_activeWaveStageId, stage.Id, StringComparison.Ordinal)
            && _activeWaveDifficulty == _state.CurrentMapDifficulty)
        {
            return;
        }

        ClearActiveStageWaves();
        if (_state.AbyssActive)
        {
            if (stage.Waves != null)
            {
                foreach (var wave in stage.Waves)
                {
                    if (wave != null)
                    {
                        _activeStageWaves.Add(wave);
                    }
                }
            }
        }
        else
        {
            if (string.IsNullOrEmpty(stage.MapId) || !_database.Maps.TryGetValue(stage.MapId, out var map) || map == null)
            {
                // Left unkeyed so the next call tries again.
                return;
            }

            // Built from the last encounter's records: nothing but this cache holds them.
            _waveRecords.ReturnAll();
            DifficultyWaveBalance.FillEncounterWaves(_database, map, stage, _state.CurrentMapDifficulty, _activeStageWaves, _waveRecords);
        }

        _activeWaveStageId = stage.Id ?? string.Empty;
        _activeWaveDifficulty = _state.CurrentMapDifficulty;
    }

    public void ClearActiveStageWaves()
    {
        _activeStageWaves.Clear();
        _abyssWaveTotalHp = 0d;
        _activeWaveStageId = string.Empty;
        _activeWaveInitialTotalHp = 0;
    }

    /// <summary>The first stage, in database order, of that map and number.</summary>
    public StageConfig? FindStage(string? mapId, int stageNumber)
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
    public EnemyRuntime CreateApproachingEnemy(
        EnemyConfig config, int level, float hpMultiplier, float attackMultiplier, float experienceMultiplier, bool grantsRewards)
    {
        ArgumentNullException.ThrowIfNull(config);
        var enemy = SpawnEnemy(config, level, hpMultiplier, attackMultiplier, experienceMultiplier, grantsRewards, EnemyName(config, level));
        var spawnIndex = CurrentEnemies.Count;
        enemy.ConfigureMovement(
            CalculateEnemyMovementSpeed(config, spawnIndex),
            GetEnemyAttackRange(config),
            InitialEnemyDistance + (EnemySpawnSpacing * spawnIndex));
        return enemy;
    }

    // The name is worded once per enemy and level: every group of the same slimes shares it.
    private string EnemyName(EnemyConfig config, int level)
    {
        var nameKey = (config, Math.Max(level, 1));
        if (!_enemyDisplayNames.TryGetValue(nameKey, out var name) || !ReferenceEquals(name.Source, config.DisplayName))
        {
            name = (config.DisplayName, EnemyRuntime.FormatDisplayName(config, level));
            _enemyDisplayNames[nameKey] = name;
        }

        return name.Text;
    }

    /// <summary>
    /// Builds every stage's waves once at each difficulty, so the wave records and their lists are
    /// as many and as large as the content needs, and words each stage's chapter code and the names
    /// of the enemies it sends at its level: the late game reaches a new stage every minute or two,
    /// and none of them then makes a record or a text during play. Nothing is kept as the current encounter.
    /// </summary>
    private void PrepareForContent()
    {
        foreach (var stage in _database.Stages.Values)
        {
            if (stage == null)
            {
                continue;
            }

            CachedChapterCode(stage);
            if (string.IsNullOrEmpty(stage.MapId) || !_database.Maps.TryGetValue(stage.MapId, out var map) || map == null)
            {
                continue;
            }

            for (var difficulty = MapDifficulty.Normal; difficulty < MapDifficulty.Abyss; difficulty++)
            {
                _waveRecords.ReturnAll();
                _activeStageWaves.Clear();
                DifficultyWaveBalance.FillEncounterWaves(_database, map, stage, difficulty, _activeStageWaves, _waveRecords);
                var level = MapDifficultyBalance.GetStageLevel(difficulty, stage.Chapter, stage.StageNumber);
                foreach (var wave in _activeStageWaves)
                {
                    foreach (var entry in wave.Enemies)
                    {
                        if (entry != null && !string.IsNullOrEmpty(entry.EnemyId)
                            && _database.Enemies.TryGetValue(entry.EnemyId, out var config) && config != null)
                        {
                            EnemyName(config, level);
                        }
                    }
                }

                if (StageDropSources.TryGetFinalEnemyConfig(_database, stage, out var final))
                {
                    EnemyName(final, level);
                }
            }
        }

        _activeStageWaves.Clear();
        _waveRecords.ReturnAll();
    }
}
