/*
 * Runs one stage's fight from restart to completion, with its progress held in _encounter as
 * timers, a wave index and the final enemy's flags. ResetEncounter clears the field and reloads
 * the waves, and TrySpawnNextWave then puts a group on the field. Once the last enemy is gone,
 * ResolveWaveCleared starts the walk to the next group, the final enemy's announcement or the
 * completion run. The Tick methods count the walk and the announcement down, and the
 * announcement's end spawns the final enemy. Labels and progress are worked out from the same
 * state on request, and those that need the wave list call EnsureActiveStageWaves before reading
 * _waves.
 */
using System.Globalization;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The fight for one stage: its waves in turn, the walk between them, the elite or boss that closes
/// it, the hand-over to the stage completion, and the labels and progress the battle views show.
/// </summary>
public sealed partial class CombatService
{
    public const string NoMapEnemiesEvent = "当前地图没有可刷新的史莱姆。";
    public const string WaveAdvanceSuffix = " 队伍向前推进。";
    public const string FreeExplorationLabel = "自由探索";
    public const string UnknownMapLabel = "未知地图";
    public const int FallbackWaveMaximumEnemies = 4;

    internal readonly EncounterProgress _encounter = new();

    /// <summary>Encounter restarts since construction.</summary>
    internal int EncounterResetCount { get; private set; }

    /// <summary>Whether the last restart asked for the first wave at once.</summary>
    internal bool LastResetSpawnsImmediately { get; private set; }

    /// <summary>
    /// Goes up by one on each AnnounceStageStart, so starting the same stage again still shows as a
    /// new start although title and code are unchanged.
    /// </summary>
    public int StageStartSequence { get; internal set; }

    public string? LatestStageStartTitle { get; internal set; }

    public string? LatestStageStartCode { get; internal set; }

    public int FinalEnemyAppearanceSequence { get; internal set; }

    public string? LatestFinalEnemyAppearanceTitle { get; internal set; }

    /// <summary>
    /// True only while the countdown runs over an empty field; SpawnFinalEnemy is called when the
    /// timer reaches 0, which ends this phase.
    /// </summary>
    public bool IsFinalEnemyAppearing => _encounter.FinalEnemyAppearanceTimer > 0f && CurrentEnemies.Count == 0;

    /// <summary>
    /// Ends when BeginStageCompletion sets its timer, although FinalEnemySpawned may still be true
    /// during that run.
    /// </summary>
    public bool IsFinalEnemyEncounter => _encounter.FinalEnemySpawned && _encounter.StageCompletionTimer <= 0f;

    public bool IsCurrentStageBoss => IsBossStage(GetCurrentStage());

    /// <summary>Rarity Boss or stage number 10; abyss floors never are.</summary>
    public static bool IsBossStage(StageConfig? stage) =>
        stage != null
        && !(stage.Id ?? string.Empty).StartsWith(AbyssExpedition.FloorStageIdPrefix, StringComparison.Ordinal)
        && (stage.Rarity == StageRarity.Boss || stage.StageNumber == 10);

    /// <summary>The floor stage during an expedition, else the current stage, repaired to the map's first when it does not fit.</summary>
    internal StageConfig? GetCurrentStage()
    {
        if (_state.AbyssActive)
        {
            // Without a floor stage the lookup falls through to the ordinary one below, even
            // during an expedition.
            var floor = GetAbyssStage();
            if (floor != null)
            {
                return floor;
            }
        }

        // A stored id counts only if its stage belongs to the current map, so an id left from
        // another map is not fought here.
        if (!string.IsNullOrEmpty(_state.CurrentStageId)
            && _database.Stages.TryGetValue(_state.CurrentStageId, out var stage)
            && stage != null
            && string.Equals(stage.MapId, _state.CurrentMapId, StringComparison.Ordinal))
        {
            return stage;
        }

        // The repair is written back to the state, so this getter can change CurrentStageId. If
        // the map has no stage 1, the old id stays and null is returned.
        var first = FindStage(_state.CurrentMapId, 1);
        if (first != null)
        {
            _state.CurrentStageId = first.Id;
        }

        return first;
    }

    internal string GetCurrentStageLabel()
    {
        // The floor label comes straight from the state, so it does not depend on a floor stage
        // being found.
        if (_state.AbyssActive)
        {
            return "深渊远征 · " + AbyssExpedition.FloorName(_state.AbyssFloor);
        }

        var stage = GetCurrentStage();
        if (stage != null)
        {
            return MapDifficultyBalance.GetDisplayName(_state.CurrentMapDifficulty) + " · " + stage.DisplayName;
        }

        return _database.Maps.TryGetValue(_state.CurrentMapId ?? string.Empty, out var map) && map != null ? map.DisplayName : UnknownMapLabel;
    }

    public string GetCurrentStageCode()
    {
        var stage = GetCurrentStage();
        if (stage == null)
        {
            return string.Empty;
        }

        // The battle bars ask every frame: the chapter code comes from the cache, the floor's is worded once a floor.
        return _state.AbyssActive ? AbyssStageCode() : _waves.ChapterCode(stage);
    }

    public string GetWaveProgressLabel()
    {
        var stage = GetCurrentStage();
        EnsureActiveStageWaves(stage);
        if (stage == null)
        {
            return FreeExplorationLabel;
        }

        // Tested before the boss check below, so a boss stage changes its label once its boss is
        // announced and again once it is out. The plain boss label is left for the time before
        // that.
        if (IsFinalEnemyAppearing || _encounter.FinalEnemySpawned)
        {
            return _encounter.FinalEnemySpawned ? (IsBossStage(stage) ? "首领战" : "精英战") : GetFinalEnemyPhaseTitle(stage);
        }

        if (IsBossStage(stage))
        {
            return "首领";
        }

        var count = _waves.Count;
        if (count == 0)
        {
            return FreeExplorationLabel;
        }

        // ActiveWaveNumber is the number the group on the field was given. While it is 0 the index
        // stands in: with WaveIndex 0 of 3 waves the label shows wave 1.
        var number = _encounter.ActiveWaveNumber > 0 ? _encounter.ActiveWaveNumber : Math.Clamp(_encounter.WaveIndex + 1, 1, count);

        return _waves.WaveLabel(number, count);
    }

    public int GetCurrentWaveNumber()
    {
        var stage = GetCurrentStage();
        EnsureActiveStageWaves(stage);
        var count = _waves.Count;
        // 0 means there are no waves to number; otherwise the result lies between 1 and the wave
        // count.
        if (stage == null || count == 0)
        {
            return 0;
        }

        // The final enemy is not a wave of its own, so the number stays at the last wave while it
        // is announced and fought.
        if (IsFinalEnemyAppearing || _encounter.FinalEnemySpawned)
        {
            return count;
        }

        return Math.Min(count, _encounter.ActiveWaveNumber > 0 ? _encounter.ActiveWaveNumber : Math.Max(1, _encounter.WaveIndex + 1));
    }

    public int GetCurrentWaveCount()
    {
        var stage = GetCurrentStage();
        if (stage == null)
        {
            return 0;
        }

        EnsureActiveStageWaves(stage);
        return _waves.Count;
    }

    /// <summary>The encounter's progress: W + 1 equal parts for W waves and the final enemy; a boss stage follows the boss alone.</summary>
    public float GetCurrentStageProgress01()
    {
        var stage = GetCurrentStage();
        EnsureActiveStageWaves(stage);
        if (stage == null)
        {
            return 0f;
        }

        // Checked first because the field is empty during the completion run, and the formulas
        // below would no longer describe a finished stage.
        if (_encounter.StageCompletionTimer > 0f)
        {
            return 1f;
        }

        var waves = _waves.Count;
        if (_state.AbyssActive)
        {
            return GetAbyssProgress(waves);
        }

        if (IsBossStage(stage))
        {
            // Stays at 0 until the boss stands on the field, then rises as its health falls: a
            // boss at 25% health gives 0.75.
            return _encounter.FinalEnemySpawned && CurrentEnemies.Count > 0 ? 1f - GetRemainingHealthShare() : 0f;
        }

        if (waves <= 0)
        {
            return 0f;
        }

        float progress;
        if (IsFinalEnemyAppearing)
        {
            // All waves are done and only the final part is open: 4 waves give 4 / 5 = 0.8.
            progress = waves / (waves + 1f);
        }
        else if (_encounter.FinalEnemySpawned)
        {
            // The final enemy fills the last part: with 4 waves and half its health left, (4 +
            // 0.5) / 5 = 0.9.
            progress = (waves + (1f - GetRemainingHealthShare())) / (waves + 1f);
        }
        else
        {
            var onField = CurrentEnemies.Count > 0;
            // TrySpawnNextWave has already moved WaveIndex past the group on the field, so that
            // group is taken off again. With 4 waves and the second at half health, cleared is 1
            // and progress is 1.5 / 5 = 0.3. Once it is beaten the field is empty, cleared is 2
            // and progress 0.4, so the bar does not jump back.
            var cleared = Math.Clamp(onField ? _encounter.WaveIndex - 1 : _encounter.WaveIndex, 0, waves);
            progress = onField ? (cleared + (1f - GetRemainingHealthShare())) / (waves + 1f) : cleared / (waves + 1f);
        }

        return Clamp01(progress);
    }

    /// <summary>The enemy of an actor slot of the next group, so the view can load its art early.</summary>
    public bool TryGetUpcomingEnemyVisualId(int actorIndex, out string enemyId)
    {
        enemyId = string.Empty;
        // A preview exists only between groups; while enemies stand on the field there is no
        // answer for any slot.
        if (actorIndex < 0 || CurrentEnemies.Count > 0)
        {
            return false;
        }

        // WaveIndex already names the next group here. The waves are read as loaded, without a
        // call to EnsureActiveStageWaves.
        for (var w = _encounter.WaveIndex; w < _waves.Count; w++)
        {
            var wave = _waves.Waves[w];
            if (!HasSpawnableEntry(wave))
            {
                continue;
            }

            var slot = 0;
            foreach (var entry in wave.Enemies)
            {
                if (entry == null || entry.Count <= 0 || !_database.Enemies.ContainsKey(entry.EnemyId ?? string.Empty))
                {
                    continue;
                }

                // slot is the end of this entry's range. With entries of 2 and 3 enemies, indexes
                // 0 and 1 give the first enemy and 2 to 4 the second.
                slot += Math.Max(1, entry.Count);
                if (actorIndex < slot)
                {
                    enemyId = entry.EnemyId!;
                    return true;
                }
            }

            // The index lies beyond the next group, and later groups are not searched, since their
            // enemies do not come on next.
            return false;
        }

        // Reached only when no remaining wave has a spawnable entry. The final enemy comes alone,
        // so it is offered for slot 0 only.
        if (actorIndex == 0 && !_encounter.FinalEnemySpawned && TryGetFinalEnemyConfig(GetCurrentStage(), out var final))
        {
            enemyId = final.Id;
            return true;
        }

        return false;
    }

    public int GetCurrentEnemyTotalHp()
    {
        // Summed as long and capped on return, so large health values cannot wrap round to a
        // negative total. An enemy below 0 health counts as 0 and does not lower the others' sum.
        long sum = 0;
        foreach (var enemy in CurrentEnemies)
        {
            sum += Math.Max(enemy.CurrentHp, 0);
        }

        return (int)Math.Min(sum, int.MaxValue);
    }

    public int GetCurrentEnemyTotalMaxHp()
    {
        long sum = 0;
        foreach (var enemy in CurrentEnemies)
        {
            sum += Math.Max(enemy.MaxHp, 0);
        }

        return (int)Math.Min(sum, int.MaxValue);
    }

    public int GetCurrentEnemyCount() => CurrentEnemies.Count;

    /// <summary>
    /// Hands out the list that spawning and clearing change, not a copy. A caller that keeps it
    /// sees later groups, and must not trigger a spawn or a clear while looping over it.
    /// </summary>
    public IReadOnlyList<EnemyRuntime> GetCurrentEnemies() => CurrentEnemies;

    /// <summary>Restarts the battle at the current stage; with <paramref name="spawnImmediately"/> the first wave comes at once.</summary>
    internal void ResetEncounter(bool spawnImmediately)
    {
        EncounterResetCount++;
        LastResetSpawnsImmediately = spawnImmediately;

        ClearLegendaryTransientEffects();
        _state.FormationCooldowns.Clear();

        ClearCurrentEnemies();
        _mercenaryAttackTimers.Clear();
        ClearActiveSkillRuntime();
        ClearPendingMercenaryAttack();

        _encounter.WaveAdvanceTimer = 0f;
        _encounter.PartyDefeatTimer = 0f;
        _encounter.StageCompletionTimer = 0f;
        ResetFinalEnemyState();

        _engagedTarget = null;
        IsPlayerMoving = false;
        PlayerTravelDistance = 0f;
        _mercenaryBattlePositionOffsets.Clear();
        _movingMercenaryPositionKeys.Clear();
        Arena.ClearTopDownState();

        _encounter.RestartWaves();
        _encounter.BossChestDropBlockedThisStage = false;

        // Dropped before EnsureActiveStageWaves, so a restart builds the list for the stage that
        // is current now instead of keeping the one in use.
        ClearActiveStageWaves();
        EnsureActiveStageWaves(GetCurrentStage());
        RestoreFormationHealth();
        SetEnteredStageEvent();
        if (spawnImmediately)
        {
            // Must stay last: the spawn reads the rewound wave index and the reloaded waves, and
            // its own event line has to follow the entry line set above.
            TrySpawnNextWave();
        }
    }

    /// <summary>Counts the walk down; true while time is left.</summary>
    internal bool TickWaveAdvance(float deltaTime)
    {
        // False has two meanings: no walk was running, or this tick ended it. With 0.1 s left and
        // a step of 0.25 s the timer stops at 0 and the result is false.
        if (_encounter.WaveAdvanceTimer <= 0f)
        {
            return false;
        }

        _encounter.WaveAdvanceTimer = Math.Max(0f, _encounter.WaveAdvanceTimer - deltaTime);
        return _encounter.WaveAdvanceTimer > 0f;
    }

    /// <summary>The next group; after the last one the final enemy's announcement, or the stage's completion.</summary>
    internal void TrySpawnNextWave()
    {
        var stage = GetCurrentStage();
        EnsureActiveStageWaves(stage);
        // Without a stage there is no wave list and no final enemy, so the map's own enemies are
        // used.
        if (stage == null)
        {
            SpawnFallbackMapWave();
            return;
        }

        var boss = IsBossStage(stage);
        if (!boss)
        {
            if (_waves.Count == 0)
            {
                SpawnFallbackMapWave();
                return;
            }

            while (_encounter.WaveIndex < _waves.Count)
            {
                var wave = _waves.Waves[_encounter.WaveIndex];
                // Advanced before the spawn, so a group that yields no enemy is passed over and
                // the loop tries the next in the same call. SpawnStageWave and the progress
                // formula both rely on the index already being one ahead.
                _encounter.WaveIndex++;
                if (SpawnStageWave(stage, wave))
                {
                    // One group per call; the next is left for after this one is cleared.
                    return;
                }
            }
        }
        else if (_encounter.FinalEnemySpawned || _encounter.FinalEnemyAppearanceTimer > 0f)
        {
            // On a boss stage the boss is already announced or out. Going on would get a refusal
            // from BeginFinalEnemyAppearance and complete the stage before the boss is beaten.
            return;
        }

        // A refusal means no final enemy will follow, as during an expedition, so the stage ends
        // here instead of waiting on an empty field.
        if (!BeginFinalEnemyAppearance(stage))
        {
            CompleteStage(stage);
            BeginStageCompletion();
        }
    }

    /// <summary>Called right after the last enemy on the field was removed.</summary>
    internal void ResolveWaveCleared()
    {
        _mercenaryAttackTimers.Clear();
        var stage = GetCurrentStage();
        // With 3 waves, clearing the first or second leaves WaveIndex at 1 or 2 and starts a walk;
        // after the third it is 3 and the final enemy is due. Without a stage or waves the walk
        // always follows, so fallback groups keep coming. A boss stage skips this branch whatever
        // its wave list holds.
        if (!IsBossStage(stage) && (stage == null || _waves.Count == 0 || _encounter.WaveIndex < _waves.Count))
        {
            _encounter.WaveAdvanceTimer = WaveAdvanceDurationSeconds;
            Events.AppendWaveAdvance();
            return;
        }

        // If the final enemy is already out, it was the one just removed and the stage is won. The
        // stage cannot be null here, because a null stage is not a boss stage and has returned
        // above.
        if (_encounter.FinalEnemySpawned || !BeginFinalEnemyAppearance(stage))
        {
            CompleteStage(stage!);
            BeginStageCompletion();
        }
    }

    /// <summary>Starts the 2.2 s run that ends the stage.</summary>
    internal void BeginStageCompletion()
    {
        // Pending blows, attack timers and the target are dropped so that nothing from the fight
        // carries over into the run. The timer set at the end also makes GetCurrentStageProgress01
        // return 1.
        ClearPendingMercenaryAttack();
        _mercenaryAttackTimers.Clear();
        _enemyAttackTimers.Clear();
        _encounter.WaveAdvanceTimer = 0f;
        _engagedTarget = null;
        IsPlayerMoving = false;
        _encounter.StageCompletionTimer = StageCompletionDurationSeconds;
    }

    /// <summary>Counts the announcement down and brings the final enemy on when it ends.</summary>
    internal void TickFinalEnemyAppearance(float deltaTime)
    {
        if (_encounter.FinalEnemyAppearanceTimer <= 0f)
        {
            return;
        }

        // A negative step counts as 0, so it cannot lengthen the announcement.
        _encounter.FinalEnemyAppearanceTimer = Math.Max(0f, _encounter.FinalEnemyAppearanceTimer - Math.Max(0f, deltaTime));
        // The guard above returns once the timer is at 0, so each announcement leads here only
        // once.
        if (_encounter.FinalEnemyAppearanceTimer <= 0f)
        {
            SpawnFinalEnemy(GetCurrentStage());
        }
    }

    /// <summary>
    /// FinalEnemyAppearanceSequence is left alone, so it keeps growing across restarts.
    /// </summary>
    internal void ResetFinalEnemyState()
    {
        _encounter.ClearFinalEnemy();
        LatestFinalEnemyAppearanceTitle = string.Empty;
    }

    internal void ClearCurrentEnemies()
    {
        foreach (var enemy in CurrentEnemies)
        {
            // Each enemy is handed to the pool while the list still holds it; clearing first would
            // leave nothing to hand over.
            _enemyPool.Depart(enemy);
        }

        CurrentEnemies.Clear();
        // Emptied together with the enemies, because AddEnemy gives each enemy one timer at the
        // same position.
        _enemyAttackTimers.Clear();
    }

    /// <summary>Everyone back at full health, revival queue dropped.</summary>
    internal void RestoreFormationHealth()
    {
        ClearMercenaryRevivalRuntime();
        _mercenaryHealthById.Clear();
        EnsureMercenaryHealth();
    }

    /// <summary>Every member back on its slot for a new group.</summary>
    internal void NormalizeMercenaryWaveFormation()
    {
        var members = GetFormationMembers();
        for (var i = 0; i < members.Count; i++)
        {
            SetMercenaryBattlePositionOffset(members[i], GetMercenaryFormationPositionOffset(members[i]));
        }

        _movingMercenaryPositionKeys.Clear();
        IsPlayerMoving = false;
    }

    internal void AnnounceStageStart(StageConfig? stage)
    {
        StageStartSequence++;
        if (stage != null)
        {
            LatestStageStartTitle = stage.DisplayName;
            // ChapterCode covers ordinary stages only; a floor has its own code, which
            // GetCurrentStageCode picks.
            LatestStageStartCode = _state.AbyssActive ? GetCurrentStageCode() : _waves.ChapterCode(stage);
            return;
        }

        LatestStageStartTitle = GetCurrentStageLabel();
        LatestStageStartCode = string.Empty;
    }

    /// <summary>The first known enemy of the map's list ranked Boss on a boss stage, Elite elsewhere; none in the abyss.</summary>
    internal bool TryGetFinalEnemyConfig(StageConfig? stage, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out EnemyConfig? config)
    {
        // The out value must be set before the test below, since an expedition returns without
        // calling the lookup.
        config = null;
        return !_state.AbyssActive && StageDropSources.TryGetFinalEnemyConfig(_database, stage, out config);
    }

    private const string BossPhaseTitle = "首领";
    private const string ElitePhaseTitle = "精英";

    public static string GetFinalEnemyPhaseTitle(StageConfig? stage) => IsBossStage(stage) ? BossPhaseTitle : ElitePhaseTitle;

    /// <summary>Announces the final enemy; refused without a stage, when it is already out, or when the map has none.</summary>
    internal bool BeginFinalEnemyAppearance(StageConfig? stage)
    {
        if (stage == null || _encounter.FinalEnemySpawned || _encounter.FinalEnemyAppearanceTimer > 0f)
        {
            return false;
        }

        if (!TryGetFinalEnemyConfig(stage, out var config))
        {
            LastEvent = stage.DisplayName + "缺少终局敌人配置，关卡直接结算。";
            return false;
        }

        ClearPendingMercenaryAttack();
        _mercenaryAttackTimers.Clear();
        _enemyAttackTimers.Clear();
        // Stops any walk still running, so that walk and announcement do not count down side by
        // side.
        _encounter.WaveAdvanceTimer = 0f;
        _engagedTarget = null;
        // Only the id is kept; SpawnFinalEnemy looks the enemy up again when the countdown ends.
        _encounter.PendingFinalEnemyId = config.Id;
        _encounter.FinalEnemyAppearanceTimer = FinalEnemyAppearanceDurationSeconds;
        // Constants, so a stage's end words nothing.
        var boss = IsBossStage(stage);
        LatestFinalEnemyAppearanceTitle = boss ? BossPhaseTitle + "出现" : ElitePhaseTitle + "出现";
        FinalEnemyAppearanceSequence++;
        LastEvent = boss ? BossPhaseTitle + "出现！" : ElitePhaseTitle + "出现！";
        return true;
    }

    private void SpawnFinalEnemy(StageConfig? stage)
    {
        if (stage == null)
        {
            ResetFinalEnemyState();
            return;
        }

        // If the announced enemy can no longer be found, the stage is completed at once; otherwise
        // the fight would have no enemy left to end it.
        if (string.IsNullOrEmpty(_encounter.PendingFinalEnemyId) || !_database.Enemies.TryGetValue(_encounter.PendingFinalEnemyId, out var config) || config == null)
        {
            ResetFinalEnemyState();
            CompleteStage(stage);
            BeginStageCompletion();
            return;
        }

        ClearCurrentEnemies();
        var difficulty = _state.CurrentMapDifficulty;
        var definition = MapDifficultyBalance.Get(difficulty);
        // Keeps the elite factors within five steps. At d = 2 an elite gets 1.65 + 0.16 = 1.81 for
        // health, 1.35 for attack and 2.6 for experience. A boss has fixed factors, above the
        // elite's even at d = 4 (1.97, 1.45 and 3.0).
        var d = Math.Clamp((int)difficulty, 0, 4);
        // The enemy's own rank picks the factors, not the kind of stage.
        var isBoss = config.Rank == EnemyRank.Boss;
        var hpFactor = isBoss ? 2.5f : 1.65f + (0.08f * d);
        var attackFactor = isBoss ? 1.55f : 1.25f + (0.05f * d);
        var experienceFactor = isBoss ? 4.0f : 2.2f + (0.2f * d);
        var stageHp = DifficultyWaveBalance.GetStageEnemyHpMultiplier(difficulty, stage);
        var enemy = CreateApproachingEnemy(
            config,
            MapDifficultyBalance.GetStageLevel(difficulty, stage.Chapter, stage.StageNumber),
            stageHp * (hpFactor * definition.HpMultiplier),
            attackFactor * definition.AttackMultiplier,
            experienceFactor * definition.ExperienceMultiplier,
            true);
        AddEnemy(enemy);
        _encounter.ActiveWaveNumber = _waves.Count;
        _encounter.FinalEnemySpawned = true;
        // The baseline for GetRemainingHealthShare, which turns damage on this enemy into
        // progress.
        _encounter.ActiveWaveInitialTotalHp = enemy.MaxHp;
        _encounter.PendingFinalEnemyId = string.Empty;
        _engagedTarget = null;
        NormalizeMercenaryWaveFormation();
        Events.Set(EventLine.FinalEnemyOut, GetFinalEnemyPhaseTitle(stage), enemy.DisplayName);
    }

    private bool SpawnStageWave(StageConfig stage, StageWaveConfig? wave)
    {
        // Reset for each group and summed below only during an expedition, so it covers the
        // current group alone.
        _encounter.AbyssWaveTotalHp = 0d;
        ClearCurrentEnemies();
        if (wave == null)
        {
            return false;
        }

        var difficulty = _state.CurrentMapDifficulty;
        var definition = MapDifficultyBalance.Get(difficulty);
        var stageHp = DifficultyWaveBalance.GetStageEnemyHpMultiplier(difficulty, stage);
        var stageLevel = MapDifficultyBalance.GetStageLevel(difficulty, stage.Chapter, stage.StageNumber);
        foreach (var entry in wave.Enemies)
        {
            if (entry == null || string.IsNullOrEmpty(entry.EnemyId) || !_database.Enemies.TryGetValue(entry.EnemyId, out var config) || config == null)
            {
                continue;
            }

            // The floor of 0.1 keeps a zero or negative multiplier in the content from producing
            // an enemy with no health, attack or reward.
            var hp = Math.Max(entry.HpMultiplier, 0.1f);
            var attack = Math.Max(entry.AttackMultiplier, 0.1f);
            var experience = Math.Max(entry.ExperienceMultiplier, 0.1f);
            for (var i = 0; i < Math.Max(1, entry.Count); i++)
            {
                EnemyRuntime enemy;
                if (_state.AbyssActive)
                {
                    // Floor enemies share one fixed level and take only the entry's multipliers;
                    // map difficulty and stage scaling are left out.
                    enemy = CreateApproachingEnemy(config, AbyssExpedition.RequiredLevel, hp, attack, experience, true);
                    _encounter.AbyssWaveTotalHp += enemy.MaxHp;
                }
                else
                {
                    enemy = CreateApproachingEnemy(
                        config, stageLevel, stageHp * (hp * definition.HpMultiplier), attack * definition.AttackMultiplier,
                        experience * definition.ExperienceMultiplier, true);
                }

                AddEnemy(enemy);
            }
        }

        if (CurrentEnemies.Count == 0)
        {
            // Tells TrySpawnNextWave to try the next group; the wave number and the baseline are
            // left unchanged.
            return false;
        }

        // Held at 1 or more because the labels read 0 as no active wave and would fall back to the
        // index.
        _encounter.ActiveWaveNumber = Math.Max(1, wave.WaveNumber);
        // Taken after the whole group has been added, so it is the full total that progress is
        // measured against.
        _encounter.ActiveWaveInitialTotalHp = GetCurrentEnemyTotalMaxHp();
        _engagedTarget = null;
        NormalizeMercenaryWaveFormation();
        // WaveIndex is already 1 for the first group in the list; a group numbered 1 counts as the
        // start too.
        if (_encounter.WaveIndex == 1 || _encounter.ActiveWaveNumber == 1)
        {
            AnnounceStageStart(stage);
        }

        if (IsFinalEnemyAppearing || _encounter.FinalEnemySpawned || IsBossStage(stage) || _waves.Count == 0)
        {
            LastEvent = stage.DisplayName + " " + GetWaveProgressLabel() + "：史莱姆群出现，共"
                + CurrentEnemies.Count.ToString(CultureInfo.InvariantCulture) + "只。";
        }
        else
        {
            // The wave label's own wording, kept as numbers until the line is read.
            Events.Set(EventLine.WaveAppeared, stage.DisplayName, null, null, _encounter.ActiveWaveNumber, _waves.Count);
            Events.SetThird(CurrentEnemies.Count);
        }

        return true;
    }

    /// <summary>A few of the map's enemies when there is no stage or no wave to fight.</summary>
    private void SpawnFallbackMapWave()
    {
        // Returns before the field is cleared, so a map without enemies changes nothing but the
        // event line.
        if (!_database.Maps.TryGetValue(_state.CurrentMapId ?? string.Empty, out var map) || map?.EnemyIds == null || map.EnemyIds.Count == 0)
        {
            LastEvent = NoMapEnemiesEvent;
            return;
        }

        ClearCurrentEnemies();
        var difficulty = _state.CurrentMapDifficulty;
        var definition = MapDifficultyBalance.Get(difficulty);
        var level = MapDifficultyBalance.GetTargetLevel(difficulty, 1);
        // One draw per listed enemy, up to the maximum: 2 ids give 2 draws, 7 give 4. Each draw is
        // independent, so the same enemy can come more than once and another not at all.
        var count = Math.Min(FallbackWaveMaximumEnemies, Math.Max(1, map.EnemyIds.Count));
        for (var i = 0; i < count; i++)
        {
            var id = map.EnemyIds[_random.Range(0, map.EnemyIds.Count)];

            // An unknown id is the content's fault; that draw is skipped.
            if (string.IsNullOrEmpty(id) || !_database.Enemies.TryGetValue(id, out var config) || config == null)
            {
                continue;
            }

            AddEnemy(CreateApproachingEnemy(
                config, level, definition.HpMultiplier, definition.AttackMultiplier, definition.ExperienceMultiplier, true));
        }

        // Every draw named an unknown enemy: nothing came, and nothing is announced.
        if (CurrentEnemies.Count == 0)
        {
            LastEvent = NoMapEnemiesEvent;
            return;
        }

        // WaveIndex is not touched, since this group is not part of a wave list.
        _encounter.ActiveWaveNumber = 1;
        _encounter.ActiveWaveInitialTotalHp = GetCurrentEnemyTotalMaxHp();
        _engagedTarget = null;
        NormalizeMercenaryWaveFormation();
        AnnounceStageStart(GetCurrentStage());
        Events.Set(EventLine.FallbackWaveAppeared, null, null, null, CurrentEnemies.Count);
    }

    /// <summary>The entry line of a restart; the ordinary stage's is worded when read, the others at once.</summary>
    private void SetEnteredStageEvent()
    {
        // An expedition goes through GetCurrentStageLabel, which words the floor instead of
        // difficulty and stage name.
        var stage = _state.AbyssActive ? null : GetCurrentStage();
        if (stage == null)
        {
            LastEvent = "雇佣兵进入了" + GetCurrentStageLabel() + "。";
            return;
        }

        Events.Set(EventLine.EnteredStage, MapDifficultyBalance.GetDisplayName(_state.CurrentMapDifficulty), stage.DisplayName);
    }

    /// <summary>
    /// The spawn methods above add enemies through here, so the enemy list and the timer list grow
    /// together. Code that removes one enemy must remove the timer at the same index, or later
    /// enemies take over a neighbour's timer.
    /// </summary>
    private void AddEnemy(EnemyRuntime enemy)
    {
        CurrentEnemies.Add(enemy);
        _enemyAttackTimers.Add(GetInitialEnemyAttackTimer(enemy));
    }

    private bool HasSpawnableEntry(StageWaveConfig? wave)
    {
        if (wave?.Enemies == null)
        {
            return false;
        }

        foreach (var entry in wave.Enemies)
        {
            if (entry != null && entry.Count > 0 && _database.Enemies.ContainsKey(entry.EnemyId ?? string.Empty))
            {
                return true;
            }
        }

        return false;
    }

    // 1 - the share of HP left on the field, against the larger of the field's and the group's starting total.
    private float GetRemainingHealthShare()
    {
        // Beaten enemies leave the list and take their maximum with them, so the starting total is
        // needed. With three enemies of 100 and one beaten, the share is 200 / 300; the field
        // alone would give 200 / 200 and show no progress.
        var maximum = Math.Max(GetCurrentEnemyTotalMaxHp(), _encounter.ActiveWaveInitialTotalHp);
        // This is the share still left, which callers subtract from 1. With no health to measure
        // it is 1, so it adds no progress.
        return maximum <= 0 ? 1f : Clamp01(GetCurrentEnemyTotalHp() / (float)maximum);
    }

    /// <summary>
    /// Chapter 2, stage 5 gives [2-5]; the invariant culture keeps the digits the same under every
    /// system language.
    /// </summary>
    internal static string ChapterCode(StageConfig stage) =>
        "[" + stage.Chapter.ToString(CultureInfo.InvariantCulture) + "-" + stage.StageNumber.ToString(CultureInfo.InvariantCulture) + "]";
}
