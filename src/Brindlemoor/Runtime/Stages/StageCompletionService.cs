using System.Globalization;

namespace Brindlemoor.Runtime.Stages;

/// <summary>Where a finished stage sent the player.</summary>
public enum StageCompletionOutcome
{
    /// <summary>An abyss floor: nothing was changed here, the expedition completes its floor itself.</summary>
    AbyssFloor = 0,

    /// <summary>First clear of an ordinary stage: on to the next one.</summary>
    Advanced = 1,

    /// <summary>First clear of the map's last ordinary stage with no stage after it: the player stays.</summary>
    LastStageReached = 2,

    /// <summary>First clear of stage 9: into the boss, with the return point set to stage 9.</summary>
    EnteredBoss = 3,

    /// <summary>First clear of stage 9 but the map has no boss stage after it: the player stays.</summary>
    BossMissing = 4,

    /// <summary>An ordinary stage cleared again: the player stays and keeps farming it.</summary>
    Repeated = 5,

    /// <summary>The boss falls and is fought again while tokens last.</summary>
    BossRepeated = 6,

    /// <summary>The boss falls and the player goes back to the return point (or stage 9).</summary>
    ReturnedFromBoss = 7,

    /// <summary>First boss clear: on to the next map, or the first map one difficulty up.</summary>
    MovedOnAfterBoss = 8,
}

/// <summary>
/// The outcome and the battle-log line of one completed stage. The line is worded when read: the
/// next stage's first line usually replaces it before anyone looks.
/// </summary>
public readonly struct StageCompletionResult
{
    private readonly string? _message;
    private readonly Line _line;
    private readonly string? _stage;
    private readonly string? _other;
    private readonly MapDifficulty _difficulty;
    private readonly bool _flag;
    private readonly int _count;

    public StageCompletionResult(StageCompletionOutcome outcome, string message)
    {
        Outcome = outcome;
        _message = message ?? string.Empty;
    }

    /// <param name="other">The stage moved to or returned to, or the reason a boss run ended.</param>
    /// <param name="flag">A boss token was granted (first clears of stage 9) or spent (a boss fought again).</param>
    internal StageCompletionResult(StageCompletionOutcome outcome, Line line, string? stage, string? other = null, MapDifficulty difficulty = MapDifficulty.Normal, bool flag = false, int count = 0)
    {
        Outcome = outcome;
        (_line, _stage, _other, _difficulty, _flag, _count) = (line, stage, other, difficulty, flag, count);
    }

    internal enum Line
    {
        EnteredBoss,
        BossMissing,
        Advanced,
        LastStageReached,
        BossRepeated,
        ReturnedChestFull,
        MovedOnAfterBoss,
        ReturnedFromBoss,
        Repeated,
    }

    public StageCompletionOutcome Outcome { get; }

    public string Message => _message ?? Word();

    private string Word() => _line switch
    {
        Line.EnteredBoss => "首次通关" + _stage + TokenText() + "，自动进入" + _other + "。",
        Line.BossMissing => "首次通关" + _stage + TokenText() + "，但未找到 X-10 首领关配置。",
        Line.Advanced => "通关" + _stage + "，进入" + _other + "。",
        Line.LastStageReached => "通关" + _stage + "，已到达本地图最后一关，继续重复刷关。",
        Line.BossRepeated => "击败" + _stage + "首领" + (_flag ? "，本次通关消耗1枚" + MapDifficultyBalance.GetBossTokenDisplayName(_difficulty) : string.Empty)
            + "，持有信物时自动重新挑战，剩余 " + _count.ToString(CultureInfo.InvariantCulture) + "。",
        Line.ReturnedChestFull => "击败" + _stage + "，但首领宝箱槽位已满，已返回" + _other + "。",
        Line.MovedOnAfterBoss => "首次击败" + _stage + "首领，已进入" + _other + "。",
        Line.ReturnedFromBoss => "击败" + _stage + "首领，" + ReasonText() + "，已返回" + _other + "。",
        Line.Repeated => "重复通关" + _stage + "，继续在本关刷怪。",
        _ => string.Empty,
    };

    private string TokenText() => _flag ? "，获得1枚" + MapDifficultyBalance.GetBossTokenDisplayName(_difficulty) : "，首领信物数量已达上限";

    // The reason a boss run ended, kept as its number: 0 repeat off, 1 no tokens, 2 chest store full, 3 run over.
    private string ReasonText() => _count switch
    {
        0 => "持有信物时自动重试已关闭",
        1 => "首领信物已用完",
        2 => "首领宝箱槽位已满",
        _ => "本次首领挑战已结束",
    };
}

/// <summary>
/// The route rules of a finished stage: cleared marks, boss tokens, the boss return point and the
/// move to the next stage, map or difficulty, each with its battle-log line. The battle resets its
/// own waves, enemies and health around the call; everything decided here lives in the game state.
/// </summary>
public sealed class StageCompletionService
{
    public const string UnknownDestinationName = "此前关卡";

    private const int LastOrdinaryStageNumber = 9;

    private readonly GameDatabase _database;
    private readonly GameState _state;
    private readonly Func<bool>? _isBossChestCapacityFull;

    // No callbacks: completion never restarts the encounter, and the chest store is asked directly.
    private readonly StageProgressionService _stages;

    /// <param name="isBossChestCapacityFull">Whether the Boss chest store is full; none counts as not full.</param>
    internal StageCompletionService(GameDatabase database, GameState state, Func<bool>? isBossChestCapacityFull)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        _database = database;
        _state = state;
        _isBossChestCapacityFull = isBossChestCapacityFull;
        _stages = new StageProgressionService(database, state, null, null);
    }

    /// <summary>
    /// Applies the completion of a stage at the current difficulty. <paramref name="bossChestDropBlocked"/>
    /// says a boss chest could not be stored during this fight, which sends the player back.
    /// </summary>
    internal StageCompletionResult CompleteStage(StageConfig stage, bool bossChestDropBlocked)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (_state.AbyssActive)
        {
            return new StageCompletionResult(StageCompletionOutcome.AbyssFloor, string.Empty);
        }

        var difficulty = _state.CurrentMapDifficulty;
        _state.FormationCooldowns.Clear();
        var next = stage.StageNumber == int.MaxValue ? null : _stages.FindStage(stage.MapId, stage.StageNumber + 1);
        var wasCleared = StageProgressionService.IsStageCleared(_state, stage.Id, difficulty);
        StageProgressionService.MarkStageCleared(_state, stage.Id, difficulty);

        if (stage.StageNumber == LastOrdinaryStageNumber)
        {
            if (wasCleared)
            {
                return Repeat(stage);
            }

            MoveTo(stage);
            var granted = _stages.TryGrantBossToken(difficulty);
            if (next != null && next.Rarity == StageRarity.Boss)
            {
                _state.BossReturnMapId = stage.MapId;
                _state.BossReturnStageId = stage.Id;
                _state.BossReturnMapDifficulty = difficulty;
                MoveTo(next);
                return new StageCompletionResult(
                    StageCompletionOutcome.EnteredBoss, StageCompletionResult.Line.EnteredBoss, stage.DisplayName, next.DisplayName, difficulty, granted);
            }

            return new StageCompletionResult(
                StageCompletionOutcome.BossMissing, StageCompletionResult.Line.BossMissing, stage.DisplayName, null, difficulty, granted);
        }

        if (stage.Rarity == StageRarity.Boss)
        {
            return CompleteBoss(stage, difficulty, wasCleared, bossChestDropBlocked);
        }

        if (wasCleared)
        {
            return Repeat(stage);
        }

        if (next != null)
        {
            MoveTo(next);
            return new StageCompletionResult(StageCompletionOutcome.Advanced, StageCompletionResult.Line.Advanced, stage.DisplayName, next.DisplayName);
        }

        return new StageCompletionResult(StageCompletionOutcome.LastStageReached, StageCompletionResult.Line.LastStageReached, stage.DisplayName);
    }

    /// <summary>
    /// Back from a boss: to the remembered ordinary stage and its difficulty, else to the boss map's
    /// stage 9 at the same difficulty. The return point is cleared either way.
    /// </summary>
    internal bool TryRestoreBossReturnStage(StageConfig? bossStage, out StageConfig? destination)
    {
        destination = null;
        if (!string.IsNullOrEmpty(_state.BossReturnStageId)
            && _database.Stages.TryGetValue(_state.BossReturnStageId, out var remembered)
            && remembered != null
            && remembered.Rarity != StageRarity.Boss)
        {
            destination = remembered;
            _state.CurrentMapId = string.IsNullOrEmpty(_state.BossReturnMapId) ? remembered.MapId : _state.BossReturnMapId;
            _state.CurrentStageId = remembered.Id;
            _state.CurrentMapDifficulty = _state.BossReturnMapDifficulty;
            ClearBossReturnPoint();
            return true;
        }

        if (bossStage != null)
        {
            destination = _stages.FindStage(bossStage.MapId, LastOrdinaryStageNumber);
            if (destination != null)
            {
                MoveTo(destination);
            }
        }

        ClearBossReturnPoint();
        return destination != null;
    }

    /// <summary>
    /// After a first boss clear: stage 1 of the next map at the same difficulty, or after the last
    /// map stage 1 of the first map one difficulty up when that difficulty is open.
    /// </summary>
    internal bool TryMoveToNextMapOrDifficultyFirstStage(StageConfig completedBoss, MapDifficulty difficulty, out StageConfig? destination)
    {
        ArgumentNullException.ThrowIfNull(completedBoss);
        destination = null;
        var maps = _stages.GetSortedMaps();
        var index = maps.FindIndex(map => string.Equals(map.Id, completedBoss.MapId, StringComparison.Ordinal));
        if (index < 0)
        {
            return false;
        }

        var targetDifficulty = difficulty;
        StageConfig? target;
        if (index < maps.Count - 1)
        {
            target = _stages.FindStage(maps[index + 1].Id, 1);
        }
        else if (difficulty <= MapDifficulty.Hell)
        {
            targetDifficulty = difficulty + 1;
            target = _stages.FindStage(maps[0].Id, 1);
            if (target != null && !_stages.IsDifficultyUnlocked(target.MapId, targetDifficulty))
            {
                target = null;
            }
        }
        else
        {
            target = null;
        }

        if (target == null)
        {
            return false;
        }

        destination = target;
        MoveTo(target);
        _state.CurrentMapDifficulty = targetDifficulty;
        ClearBossReturnPoint();
        return true;
    }

    internal void ClearBossReturnPoint() => _stages.ClearBossReturnPoint();

    private StageCompletionResult CompleteBoss(StageConfig stage, MapDifficulty difficulty, bool wasCleared, bool bossChestDropBlocked)
    {
        var consumed = _stages.TryConsumeBossToken(difficulty);
        var tokens = _stages.GetBossTokenCount(difficulty);
        var chestFull = _isBossChestCapacityFull?.Invoke() ?? false;
        var repeatOn = _state.RepeatCurrentStageOnDefeat;

        if (repeatOn && !bossChestDropBlocked && !chestFull && tokens > 0)
        {
            MoveTo(stage);
            return new StageCompletionResult(
                StageCompletionOutcome.BossRepeated, StageCompletionResult.Line.BossRepeated, stage.DisplayName, null, difficulty, consumed, tokens);
        }

        StageConfig? destination;
        if (bossChestDropBlocked)
        {
            TryRestoreBossReturnStage(stage, out destination);
            return new StageCompletionResult(
                StageCompletionOutcome.ReturnedFromBoss, StageCompletionResult.Line.ReturnedChestFull, stage.DisplayName, NameOf(destination));
        }

        if (!wasCleared && TryMoveToNextMapOrDifficultyFirstStage(stage, difficulty, out destination))
        {
            return new StageCompletionResult(
                StageCompletionOutcome.MovedOnAfterBoss, StageCompletionResult.Line.MovedOnAfterBoss, stage.DisplayName, NameOf(destination));
        }

        TryRestoreBossReturnStage(stage, out destination);
        var reason = !repeatOn ? 0 : tokens <= 0 ? 1 : chestFull ? 2 : 3;
        return new StageCompletionResult(
            StageCompletionOutcome.ReturnedFromBoss, StageCompletionResult.Line.ReturnedFromBoss, stage.DisplayName, NameOf(destination), count: reason);
    }

    private StageCompletionResult Repeat(StageConfig stage)
    {
        MoveTo(stage);
        return new StageCompletionResult(StageCompletionOutcome.Repeated, StageCompletionResult.Line.Repeated, stage.DisplayName);
    }

    private void MoveTo(StageConfig stage)
    {
        _state.CurrentStageId = stage.Id;
        _state.CurrentMapId = stage.MapId;
    }

    private static string NameOf(StageConfig? stage) => stage?.DisplayName ?? UnknownDestinationName;
}
