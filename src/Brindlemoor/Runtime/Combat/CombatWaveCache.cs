using System.Globalization;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The waves of the current encounter, built from pooled records and kept while stage and difficulty
/// stay the same, and the battle's words that would otherwise be made every frame: the enemies'
/// names (once per enemy and level), the stages' chapter codes and the wave label.
/// </summary>
internal sealed class CombatWaveCache
{
    private readonly GameDatabase _database;
    private readonly GameState _state;
    private readonly List<StageWaveConfig> _waves = new(40);
    private readonly WaveRecordPool _records = new();
    private readonly Dictionary<(EnemyConfig, int), (string? Source, string Text)> _enemyNames = new();
    private readonly Dictionary<StageConfig, (int Chapter, int Number, string Text)> _chapterCodes = new(ReferenceEqualityComparer.Instance);
    private string? _waveLabel;
    private int _waveLabelNumber;
    private int _waveLabelCount;
    private string _stageId = string.Empty;
    private MapDifficulty _difficulty = MapDifficulty.Normal;

    public CombatWaveCache(GameDatabase database, GameState state)
    {
        _database = database;
        _state = state;
    }

    /// <summary>The waves of the current encounter, in fighting order.</summary>
    public List<StageWaveConfig> Waves => _waves;

    public int Count => _waves.Count;

    /// <summary>True when the cache already holds this stage at the difficulty played.</summary>
    public bool Holds(StageConfig stage) =>
        _stageId.Length > 0 && string.Equals(_stageId, stage.Id, StringComparison.Ordinal) && _difficulty == _state.CurrentMapDifficulty;

    /// <summary>Rebuilds the cache: the floor's own waves in the abyss, else the stage's waves for the difficulty played.</summary>
    public void Build(StageConfig stage)
    {
        Clear();
        if (_state.AbyssActive)
        {
            if (stage.Waves != null)
            {
                foreach (var wave in stage.Waves)
                {
                    if (wave != null)
                    {
                        _waves.Add(wave);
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
            _records.ReturnAll();
            DifficultyWaveBalance.FillEncounterWaves(_database, map, stage, _state.CurrentMapDifficulty, _waves, _records);
        }

        _stageId = stage.Id ?? string.Empty;
        _difficulty = _state.CurrentMapDifficulty;
    }

    public void Clear()
    {
        _waves.Clear();
        _stageId = string.Empty;
    }

    // The name is worded once per enemy and level: every group of the same slimes shares it.
    public string EnemyName(EnemyConfig config, int level)
    {
        var nameKey = (config, Math.Max(level, 1));
        if (!_enemyNames.TryGetValue(nameKey, out var name) || !ReferenceEquals(name.Source, config.DisplayName))
        {
            name = (config.DisplayName, EnemyRuntime.FormatDisplayName(config, level));
            _enemyNames[nameKey] = name;
        }

        return name.Text;
    }

    // Worded once per stage: every start of the stage shows the same code.
    public string ChapterCode(StageConfig stage)
    {
        if (!_chapterCodes.TryGetValue(stage, out var code) || code.Chapter != stage.Chapter || code.Number != stage.StageNumber)
        {
            code = (stage.Chapter, stage.StageNumber, CombatService.ChapterCode(stage));
            _chapterCodes[stage] = code;
        }

        return code.Text;
    }

    // The battle's bar asks every frame; the label is worded again only when the wave moves.
    public string WaveLabel(int number, int count)
    {
        if (_waveLabel is null || number != _waveLabelNumber || count != _waveLabelCount)
        {
            (_waveLabelNumber, _waveLabelCount) = (number, count);
            _waveLabel = "第" + number.ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture) + "波";
        }

        return _waveLabel;
    }

    /// <summary>
    /// Builds the stage's waves once at each difficulty, so the wave records and their lists are as
    /// many and as large as the content needs, and words the names of the enemies it sends at its
    /// level. Nothing is kept as the current encounter.
    /// </summary>
    public void PrepareFor(StageConfig stage)
    {
        if (string.IsNullOrEmpty(stage.MapId) || !_database.Maps.TryGetValue(stage.MapId, out var map) || map == null)
        {
            return;
        }

        for (var difficulty = MapDifficulty.Normal; difficulty < MapDifficulty.Abyss; difficulty++)
        {
            _records.ReturnAll();
            _waves.Clear();
            DifficultyWaveBalance.FillEncounterWaves(_database, map, stage, difficulty, _waves, _records);
            var level = MapDifficultyBalance.GetStageLevel(difficulty, stage.Chapter, stage.StageNumber);
            foreach (var wave in _waves)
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

        _waves.Clear();
        _records.ReturnAll();
    }
}
