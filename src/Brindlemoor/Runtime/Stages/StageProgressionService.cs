namespace Brindlemoor.Runtime.Stages;

/// <summary>
/// The campaign route: which maps, difficulties and stages are open, the stage being fought, the
/// cleared stages, the boss tokens and the boss return point. It keeps no state of its own;
/// everything lives in the game state and the database. Refusals are false results.
/// </summary>
public sealed class StageProgressionService
{
    private const int BossStageNumber = StageCatalogBuilder.BossStageNumber;

    private static readonly Comparison<MapConfig> MapOrder = static (a, b) =>
    {
        var byPower = a.RecommendedPower.CompareTo(b.RecommendedPower);
        return byPower != 0 ? byPower : string.CompareOrdinal(a.Id, b.Id);
    };

    private readonly GameDatabase _database;
    private readonly GameState _state;
    private readonly Action? _resetEncounter;
    private readonly Func<bool>? _isBossChestCapacityFull;

    // Whether each map is open at the difficulty being walked; kept to be reused.
    private readonly Dictionary<string, bool> _openMaps = new(StringComparer.Ordinal);

    /// <param name="resetEncounter">Restarts the battle at the newly chosen stage.</param>
    /// <param name="isBossChestCapacityFull">Whether the Boss chest store is full; a full store bars boss fights.</param>
    internal StageProgressionService(GameDatabase database, GameState state, Action? resetEncounter, Func<bool>? isBossChestCapacityFull)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        _database = database;
        _state = state;
        _resetEncounter = resetEncounter;
        _isBossChestCapacityFull = isBossChestCapacityFull;
    }

    /// <summary>The difficulty's number, "|", the stage id.</summary>
    public static string BuildProgressKey(string stageId, MapDifficulty difficulty) =>
        GameState.GetClearedStageKey(difficulty, stageId);

    /// <summary>Whether the stage's key is in the cleared list, matched in place: screens ask every frame.</summary>
    public static bool IsStageCleared(GameState? state, string? stageId, MapDifficulty difficulty)
    {
        if (state == null || string.IsNullOrEmpty(stageId))
        {
            return false;
        }

        Span<char> number = stackalloc char[11];
        ((int)difficulty).TryFormat(number, out var length, default, System.Globalization.CultureInfo.InvariantCulture);
        var prefix = number[..length];
        foreach (var key in state.ClearedStageIds)
        {
            if (key != null && key.Length == length + 1 + stageId.Length && key[length] == '|'
                && key.AsSpan(0, length).SequenceEqual(prefix) && key.AsSpan(length + 1).SequenceEqual(stageId))
            {
                return true;
            }
        }

        return false;
    }

    public static void MarkStageCleared(GameState? state, string? stageId, MapDifficulty difficulty)
    {
        if (state == null || string.IsNullOrEmpty(stageId))
        {
            return;
        }

        // A stage cleared again, as farming does, words no key.
        if (!IsStageCleared(state, stageId, difficulty))
        {
            state.ClearedStageIds.Add(BuildProgressKey(stageId, difficulty));
        }
    }

    internal bool IsStageCleared(string? stageId) => IsStageCleared(_state, stageId, _state.CurrentMapDifficulty);

    internal bool IsStageCleared(string? stageId, MapDifficulty difficulty) => IsStageCleared(_state, stageId, difficulty);

    /// <summary>Normal is open; a harder difficulty opens for every map once each map's stage 10 is cleared on the one below.</summary>
    internal bool IsDifficultyUnlocked(string? mapId, MapDifficulty difficulty)
    {
        if (string.IsNullOrEmpty(mapId) || !_database.Maps.ContainsKey(mapId))
        {
            return false;
        }

        if ((int)difficulty <= 0)
        {
            return true;
        }

        var required = GetDifficultyBossRequirementCount();
        return required > 0 && GetDifficultyBossClearCount(difficulty - 1) >= required;
    }

    internal bool IsMapUnlocked(string? mapId) => IsMapUnlocked(mapId, _state.CurrentMapDifficulty);

    /// <summary>The first map is open; each later one once the map before it has its stage 10 cleared.</summary>
    internal bool IsMapUnlocked(string? mapId, MapDifficulty difficulty)
    {
        if (string.IsNullOrEmpty(mapId) || !_database.Maps.ContainsKey(mapId) || !IsDifficultyUnlocked(mapId, difficulty))
        {
            return false;
        }

        return IsOpenAfterPreviousMap(mapId, difficulty);
    }

    /// <summary>
    /// The order part of <see cref="IsMapUnlocked(string?, MapDifficulty)"/>: the map just before it in
    /// <see cref="GetSortedMaps"/> order has its boss cleared, found by a scan so that screens asking
    /// every frame sort and allocate nothing.
    /// </summary>
    private bool IsOpenAfterPreviousMap(string mapId, MapDifficulty difficulty)
    {
        MapConfig? target = null;
        foreach (var map in _database.Maps.Values)
        {
            if (map != null && string.Equals(map.Id, mapId, StringComparison.Ordinal) && (target == null || MapOrder(map, target) < 0))
            {
                target = map;
            }
        }

        if (target == null)
        {
            return false;
        }

        MapConfig? previous = null;
        foreach (var map in _database.Maps.Values)
        {
            if (map != null && MapOrder(map, target) < 0 && (previous == null || MapOrder(map, previous) > 0))
            {
                previous = map;
            }
        }

        if (previous == null)
        {
            return true;
        }

        var previousBoss = FindStage(previous.Id, BossStageNumber);
        return previousBoss != null && IsStageCleared(previousBoss.Id, difficulty);
    }

    internal bool IsStageUnlocked(string? stageId, MapDifficulty difficulty)
    {
        if (!TryGetStage(stageId, out var stage) || !IsDifficultyUnlocked(stage.MapId, difficulty) || !IsMapUnlocked(stage.MapId, difficulty))
        {
            return false;
        }

        if (stage.StageNumber < 2 || IsStageCleared(stage.Id, difficulty))
        {
            return true;
        }

        var previous = FindStage(stage.MapId, stage.StageNumber - 1);
        return previous != null && IsStageCleared(previous.Id, difficulty);
    }

    /// <summary><see cref="IsStageUnlocked"/> where the difficulty is known to be open.</summary>
    private bool IsStageUnlockedOnOpenDifficulty(string? stageId, MapDifficulty difficulty)
    {
        if (!TryGetStage(stageId, out var stage) || string.IsNullOrEmpty(stage.MapId) || !_database.Maps.ContainsKey(stage.MapId))
        {
            return false;
        }

        if (!_openMaps.TryGetValue(stage.MapId, out var open))
        {
            open = IsOpenAfterPreviousMap(stage.MapId, difficulty);
            _openMaps[stage.MapId] = open;
        }

        if (!open)
        {
            return false;
        }

        if (stage.StageNumber < 2 || IsStageCleared(stage.Id, difficulty))
        {
            return true;
        }

        var previous = FindStage(stage.MapId, stage.StageNumber - 1);
        return previous != null && IsStageCleared(previous.Id, difficulty);
    }

    internal bool IsStageSelectable(string? stageId) => IsStageSelectable(stageId, _state.CurrentMapDifficulty);

    /// <summary>An unlocked stage; a boss also needs room for its chest and a token, unless the player is already on it.</summary>
    internal bool IsStageSelectable(string? stageId, MapDifficulty difficulty)
    {
        if (!TryGetStage(stageId, out var stage) || !IsStageUnlocked(stage.Id, difficulty))
        {
            return false;
        }

        if (stage.Rarity != StageRarity.Boss)
        {
            return true;
        }

        if (IsBossChestCapacityFull())
        {
            return false;
        }

        return IsCurrentStage(stage, difficulty) || GetBossTokenCount(difficulty) > 0;
    }

    internal bool SelectStage(string? stageId) => SelectStage(stageId, _state.CurrentMapDifficulty);

    /// <summary>
    /// Moves the battle to the stage and ends any abyss expedition. Entering a boss from an ordinary
    /// stage remembers that stage as the way back; the token is only spent when the boss falls.
    /// </summary>
    internal bool SelectStage(string? stageId, MapDifficulty difficulty)
    {
        if (!TryGetStage(stageId, out var stage) || !IsStageUnlocked(stage.Id, difficulty))
        {
            return false;
        }

        var isBoss = stage.Rarity == StageRarity.Boss;
        if (isBoss && IsBossChestCapacityFull())
        {
            return false;
        }

        if (isBoss)
        {
            if (!IsCurrentStage(stage, difficulty))
            {
                if (GetBossTokenCount(difficulty) <= 0)
                {
                    return false;
                }

                if (TryGetStage(_state.CurrentStageId, out var current) && current.Rarity != StageRarity.Boss)
                {
                    _state.BossReturnMapId = _state.CurrentMapId;
                    _state.BossReturnStageId = _state.CurrentStageId;
                    _state.BossReturnMapDifficulty = _state.CurrentMapDifficulty;
                }
            }
        }
        else
        {
            ClearBossReturnPoint();
        }

        _state.CurrentMapId = stage.MapId;
        _state.AbyssActive = false;
        _state.CurrentMapDifficulty = difficulty;
        _state.CurrentStageId = stage.Id;
        ResetEncounter();
        return true;
    }

    /// <summary>The map at the current difficulty when it is open there, else at Normal.</summary>
    internal bool SelectMap(string? mapId)
    {
        var difficulty = _state.CurrentMapDifficulty;
        if (!IsDifficultyUnlocked(mapId, difficulty) || !IsMapUnlocked(mapId, difficulty))
        {
            difficulty = MapDifficulty.Normal;
        }

        return SelectMapDifficulty(mapId, difficulty);
    }

    /// <summary>Goes to the map's first uncleared stage at the difficulty; the abyss expedition is left as it is.</summary>
    internal bool SelectMapDifficulty(string? mapId, MapDifficulty difficulty)
    {
        if (string.IsNullOrEmpty(mapId) || !IsDifficultyUnlocked(mapId, difficulty) || !IsMapUnlocked(mapId, difficulty))
        {
            return false;
        }

        _state.CurrentMapId = mapId;
        _state.CurrentMapDifficulty = difficulty;
        _state.CurrentStageId = FindFirstUnclearedStageId(mapId, difficulty);
        ClearBossReturnPoint();
        ResetEncounter();
        return true;
    }

    /// <summary>
    /// One stage on within the map, never into a boss (that takes a token and a choice). The battle
    /// is not restarted here.
    /// </summary>
    internal bool AdvanceToNextStage()
    {
        var current = GetCurrentStage();
        if (current == null)
        {
            _state.CurrentStageId = FindFirstUnclearedStageId(_state.CurrentMapId, _state.CurrentMapDifficulty);
            return !string.IsNullOrEmpty(_state.CurrentStageId);
        }

        var next = current.StageNumber == int.MaxValue ? null : FindStage(current.MapId, current.StageNumber + 1);
        if (next == null || next.Rarity == StageRarity.Boss)
        {
            return false;
        }

        _state.CurrentStageId = next.Id;
        _state.CurrentMapId = next.MapId;
        return true;
    }

    /// <summary>
    /// The highest enemy level among the stages open at any difficulty, 1..100; on a tie the harder
    /// difficulty is the source.
    /// </summary>
    internal int GetHighestUnlockedStageLevel(out MapDifficulty sourceDifficulty)
    {
        sourceDifficulty = MapDifficulty.Normal;
        var best = 1;
        MapConfig? first = null;
        foreach (var map in _database.Maps.Values)
        {
            if (map != null && (first == null || MapOrder(map, first) < 0))
            {
                first = map;
            }
        }

        for (var value = (int)MapDifficulty.Normal; value <= (int)MapDifficulty.Abyss; value++)
        {
            // A difficulty opens for every map at once, so a shut one is skipped whole, and an open
            // one need not be asked again for each stage; a map's own order is asked once.
            var difficulty = (MapDifficulty)value;
            if (first == null || !IsDifficultyUnlocked(first.Id, difficulty))
            {
                continue;
            }

            _openMaps.Clear();
            foreach (var stage in _database.Stages.Values)
            {
                if (stage == null || !IsStageUnlockedOnOpenDifficulty(stage.Id, difficulty))
                {
                    continue;
                }

                var level = MapDifficultyBalance.GetStageLevel(difficulty, stage.Chapter, stage.StageNumber);
                if (level > best || (level == best && difficulty > sourceDifficulty))
                {
                    best = level;
                    sourceDifficulty = difficulty;
                }
            }
        }

        return Math.Clamp(best, 1, 100);
    }

    internal int GetBossTokenCount(MapDifficulty difficulty) =>
        _state.Materials.TryGetValue(GameState.GetBossTokenMaterialId(difficulty), out var count) ? Math.Max(0, count) : 0;

    /// <summary>Boss tokens sit in the materials table directly, outside the warehouse limit.</summary>
    internal bool TryGrantBossToken(MapDifficulty difficulty)
    {
        var id = GameState.GetBossTokenMaterialId(difficulty);
        var owned = _state.Materials.TryGetValue(id, out var count) ? Math.Max(0, count) : 0;
        if (owned == int.MaxValue)
        {
            return false;
        }

        _state.Materials[id] = owned + 1;
        return true;
    }

    internal bool TryConsumeBossToken(MapDifficulty difficulty)
    {
        var id = GameState.GetBossTokenMaterialId(difficulty);
        if (!_state.Materials.TryGetValue(id, out var count) || count <= 0)
        {
            return false;
        }

        if (count == 1)
        {
            _state.Materials.Remove(id);
        }
        else
        {
            _state.Materials[id] = count - 1;
        }

        return true;
    }

    /// <summary>Every map by recommended power, then id; a new list.</summary>
    internal List<MapConfig> GetSortedMaps()
    {
        var maps = new List<MapConfig>(_database.Maps.Count);
        foreach (var map in _database.Maps.Values)
        {
            if (map != null)
            {
                maps.Add(map);
            }
        }

        maps.Sort(MapOrder);
        return maps;
    }

    /// <summary>The map's stages by stage number; a new list.</summary>
    internal List<StageConfig> GetStagesForMap(string? mapId)
    {
        var stages = new List<StageConfig>();
        foreach (var stage in _database.Stages.Values)
        {
            if (stage != null && string.Equals(stage.MapId, mapId, StringComparison.Ordinal))
            {
                stages.Add(stage);
            }
        }

        stages.Sort(static (a, b) => a.StageNumber.CompareTo(b.StageNumber));
        return stages;
    }

    internal StageConfig? GetCurrentStage() =>
        !string.IsNullOrEmpty(_state.CurrentStageId) && _database.Stages.TryGetValue(_state.CurrentStageId, out var stage) ? stage : null;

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

    internal string FindFirstStageId(string? mapId) => FindStage(mapId, 1)?.Id ?? string.Empty;

    /// <summary>
    /// The first stage not cleared at the difficulty; an uncleared boss only when a token is owned
    /// and the Boss chest store has room, else stage 9. All cleared: stage 9, else stage 1.
    /// </summary>
    internal string FindFirstUnclearedStageId(string? mapId, MapDifficulty difficulty)
    {
        var stages = GetStagesForMap(mapId);
        foreach (var stage in stages)
        {
            if (IsStageCleared(stage.Id, difficulty))
            {
                continue;
            }

            if (stage.Rarity != StageRarity.Boss || (GetBossTokenCount(difficulty) > 0 && !IsBossChestCapacityFull()))
            {
                return stage.Id;
            }

            return FindStage(mapId, StageCatalogBuilder.FinalNormalStageNumber)?.Id ?? stage.Id;
        }

        return FindStage(mapId, StageCatalogBuilder.FinalNormalStageNumber)?.Id ?? FindFirstStageId(mapId);
    }

    internal int GetDifficultyBossRequirementCount()
    {
        var count = 0;
        foreach (var map in _database.Maps.Values)
        {
            if (map != null && FindStage(map.Id, BossStageNumber) != null)
            {
                count++;
            }
        }

        return count;
    }

    internal int GetDifficultyBossClearCount(MapDifficulty difficulty)
    {
        var count = 0;
        foreach (var map in _database.Maps.Values)
        {
            var boss = map == null ? null : FindStage(map.Id, BossStageNumber);
            if (boss != null && IsStageCleared(boss.Id, difficulty))
            {
                count++;
            }
        }

        return count;
    }

    internal void ClearBossReturnPoint()
    {
        _state.BossReturnMapId = string.Empty;
        _state.BossReturnStageId = string.Empty;
        _state.BossReturnMapDifficulty = MapDifficulty.Normal;
    }

    /// <summary>After a load: a reachable difficulty, map and stage, and no boss fight the chest store could not pay out.</summary>
    internal void NormalizeCurrentStage()
    {
        if (!IsDifficultyUnlocked(_state.CurrentMapId, _state.CurrentMapDifficulty))
        {
            _state.CurrentMapDifficulty = MapDifficulty.Normal;
        }

        if (!IsMapUnlocked(_state.CurrentMapId, _state.CurrentMapDifficulty))
        {
            var maps = GetSortedMaps();
            if (maps.Count > 0)
            {
                _state.CurrentMapId = maps[0].Id;
            }
        }

        if (!TryGetStage(_state.CurrentStageId, out var current) || !string.Equals(current.MapId, _state.CurrentMapId, StringComparison.Ordinal))
        {
            _state.CurrentStageId = FindFirstUnclearedStageId(_state.CurrentMapId, _state.CurrentMapDifficulty);
        }

        var stage = GetCurrentStage();
        if (stage != null && stage.Rarity == StageRarity.Boss && _isBossChestCapacityFull != null && _isBossChestCapacityFull())
        {
            var ninth = FindStage(stage.MapId, StageCatalogBuilder.FinalNormalStageNumber);
            if (ninth != null)
            {
                _state.CurrentStageId = ninth.Id;
                ClearBossReturnPoint();
            }
        }
    }

    /// <summary>After a load: every stage before the current one on its map counts as cleared.</summary>
    internal void NormalizeClearedStages()
    {
        var current = GetCurrentStage();
        if (current == null)
        {
            return;
        }

        foreach (var stage in GetStagesForMap(current.MapId))
        {
            if (stage.StageNumber < current.StageNumber)
            {
                MarkStageCleared(_state, stage.Id, _state.CurrentMapDifficulty);
            }
        }
    }

    internal void ResetEncounter() => _resetEncounter?.Invoke();

    internal bool IsBossChestCapacityFull() => _isBossChestCapacityFull?.Invoke() ?? false;

    private bool IsCurrentStage(StageConfig stage, MapDifficulty difficulty) =>
        string.Equals(stage.Id, _state.CurrentStageId, StringComparison.Ordinal)
        && string.Equals(stage.MapId, _state.CurrentMapId, StringComparison.Ordinal)
        && difficulty == _state.CurrentMapDifficulty;

    private bool TryGetStage(string? stageId, out StageConfig stage)
    {
        if (!string.IsNullOrEmpty(stageId) && _database.Stages.TryGetValue(stageId, out var found) && found != null)
        {
            stage = found;
            return true;
        }

        stage = null!;
        return false;
    }
}
