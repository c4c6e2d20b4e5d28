/*
 * Pins down the rules for which maps, stages and difficulties are open, how the current place
 * moves, and how boss tokens are counted. Each test writes progress into one shared game state
 * with the fixture helpers, builds a service over that state, and checks both the returned answer
 * and the fields the service changed. Two callbacks stand between the service and the rest of the
 * game: one counts battle restarts, the other reports whether the boss chest store is full. Later
 * tests cover the cleared-stage keys, the highest open level, and the repairs applied to a loaded
 * state.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Stages;
using static Brindlemoor.Tests.Runtime.Stages.StageProgressionFixtures;

namespace Brindlemoor.Tests.Runtime.Stages;

public sealed class StageProgressionServiceTests
{
    private readonly GameDatabase _database = Database();
    private readonly GameState _state = new();
    /// <summary>
    /// Goes up by one each time the service asks for a battle restart, so tests can tell a move
    /// that restarts from one that does not.
    /// </summary>
    private int _resets;
    /// <summary>
    /// Read through a lambda at the moment of the question, so a test may change it after the
    /// service has been built.
    /// </summary>
    private bool _chestFull;

    /// <summary>
    /// Builds a new service on each call, but over the same database and state; progress therefore
    /// lives in the state and not in the service.
    /// </summary>
    private StageProgressionService Service() => new(_database, _state, () => _resets++, () => _chestFull);

    [Fact]
    public void Fresh_state_opens_only_stage_one_of_the_first_map_on_normal()
    {
        var stages = Service();

        // The fixture inserts the peak first and stage 10 before stage 1, so both sequences come
        // out right only if the service sorts them.
        Assert.Equal(MapOrder, stages.GetSortedMaps().Select(m => m.Id));
        Assert.Equal(Enumerable.Range(1, 10), stages.GetStagesForMap(Marsh).Select(s => s.StageNumber));
        Assert.True(stages.IsDifficultyUnlocked(Meadow, MapDifficulty.Normal));
        Assert.False(stages.IsDifficultyUnlocked(Meadow, MapDifficulty.Hard));
        Assert.True(stages.IsMapUnlocked(Meadow));
        Assert.False(stages.IsMapUnlocked(Marsh));
        Assert.True(stages.IsStageUnlocked(StageId(Meadow, 1), MapDifficulty.Normal));
        Assert.False(stages.IsStageUnlocked(StageId(Meadow, 2), MapDifficulty.Normal));
        Assert.False(stages.IsStageUnlocked(StageId(Marsh, 1), MapDifficulty.Normal));
    }

    [Fact]
    public void First_boss_clear_opens_the_next_map_on_that_difficulty_only()
    {
        Clear(_state, Meadow, 10, MapDifficulty.Normal);
        var stages = Service();

        Assert.True(stages.IsMapUnlocked(Marsh, MapDifficulty.Normal));
        Assert.False(stages.IsMapUnlocked(Peak, MapDifficulty.Normal));
        Assert.False(stages.IsMapUnlocked(Marsh, MapDifficulty.Hard));
        Assert.False(stages.IsDifficultyUnlocked(Meadow, MapDifficulty.Hard));

        // The service was built before these clears, so its next answers must come from the state
        // as it is now and not from a copy taken at construction.
        Clear(_state, Marsh, 10, MapDifficulty.Normal);
        Clear(_state, Peak, 10, MapDifficulty.Normal);
        Assert.True(stages.IsDifficultyUnlocked(Peak, MapDifficulty.Hard));
        Assert.True(stages.IsMapUnlocked(Meadow, MapDifficulty.Hard));
        // Hard opens with the first map only: the marsh there waits for the meadow's boss to fall
        // on Hard, whatever was cleared on Normal.
        Assert.False(stages.IsMapUnlocked(Marsh, MapDifficulty.Hard));
    }

    [Fact]
    public void Without_any_stage_ten_no_harder_difficulty_opens()
    {
        // Nine stages per map leave no boss to beat, and both callbacks are null, which the
        // service has to accept.
        var stages = new StageProgressionService(Database(stagesPerMap: 9), _state, null, null);
        ClearAll(_state, MapDifficulty.Abyss);

        // A requirement of zero bosses must read as "cannot be met", not as "already met";
        // otherwise Hard would open at once on such a database.
        Assert.Equal(0, stages.GetDifficultyBossRequirementCount());
        Assert.False(stages.IsDifficultyUnlocked(Meadow, MapDifficulty.Hard));
        Assert.False(stages.SelectMapDifficulty(Meadow, MapDifficulty.Hard));
    }

    [Fact]
    public void Selecting_the_boss_from_stage_nine_remembers_the_way_back_and_keeps_the_token()
    {
        Clear(_state, Meadow, 9, MapDifficulty.Normal);
        PlaceAt(_state, Meadow, 9);
        SetTokens(_state, MapDifficulty.Normal, 1);
        // Switched on beforehand so that the check for false below proves that selecting a stage
        // leaves the abyss.
        _state.AbyssActive = true;
        var stages = Service();

        Assert.True(stages.IsStageSelectable(Boss(Meadow)));
        Assert.True(stages.SelectStage(Boss(Meadow)));

        Assert.Equal(Boss(Meadow), _state.CurrentStageId);
        Assert.Equal(StageId(Meadow, 9), _state.BossReturnStageId);
        Assert.Equal(Meadow, _state.BossReturnMapId);
        Assert.Equal(MapDifficulty.Normal, _state.BossReturnMapDifficulty);
        // Selecting the boss only requires the token. Spending it is a separate call,
        // TryConsumeBossToken, so the count is still 1 here.
        Assert.Equal(1, stages.GetBossTokenCount(MapDifficulty.Normal));
        Assert.False(_state.AbyssActive);
        Assert.Equal(1, _resets);

        // Choosing the boss again keeps the way back; an ordinary stage forgets it.
        Assert.True(stages.SelectStage(Boss(Meadow)));
        Assert.Equal(StageId(Meadow, 9), _state.BossReturnStageId);
        Assert.True(stages.SelectStage(StageId(Meadow, 3)));
        Assert.Equal(string.Empty, _state.BossReturnStageId);
        Assert.Equal(string.Empty, _state.BossReturnMapId);
        // Three successful selections give three restarts; choosing the stage the player already
        // stands on counts as well.
        Assert.Equal(3, _resets);
    }

    /// <summary>
    /// Each row breaks exactly one condition: the first has room in the store but no token, the
    /// second has a token but no room.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Boss_selection_is_refused_without_a_token_or_with_a_full_chest_store(int tokens, bool chestFull)
    {
        Clear(_state, Meadow, 9, MapDifficulty.Normal);
        PlaceAt(_state, Meadow, 9);
        SetTokens(_state, MapDifficulty.Normal, tokens);
        _chestFull = chestFull;
        var stages = Service();

        Assert.False(stages.IsStageSelectable(Boss(Meadow)));
        Assert.False(stages.SelectStage(Boss(Meadow)));

        Assert.Equal(StageId(Meadow, 9), _state.CurrentStageId);
        // A refused selection must leave no trace, so neither the way back nor the restart counter
        // may have moved.
        Assert.Equal(string.Empty, _state.BossReturnStageId);
        Assert.Equal(0, _resets);
    }

    [Fact]
    public void The_boss_the_player_is_on_stays_selectable_without_a_token_but_not_at_another_difficulty()
    {
        ClearAll(_state, MapDifficulty.Normal);
        // No token is put in the state. The meadow's boss passes only because the player already
        // stands on it, while the marsh's boss, equally unlocked, is refused.
        PlaceAt(_state, Meadow, 10);
        var stages = Service();

        Assert.True(stages.IsStageSelectable(Boss(Meadow), MapDifficulty.Normal));
        Assert.False(stages.IsStageSelectable(Boss(Marsh), MapDifficulty.Normal));
        // A full store outranks the exception for the current boss, yet ordinary stages such as 9
        // stay open.
        _chestFull = true;
        Assert.False(stages.IsStageSelectable(Boss(Meadow), MapDifficulty.Normal));
        Assert.True(stages.IsStageSelectable(StageId(Meadow, 9), MapDifficulty.Normal));
    }

    /// <summary>
    /// With only meadow stage 1 cleared, stage 2 is open, stage 3 still waits for 2, and the marsh
    /// waits for the meadow's boss. Empty and unknown ids are refused without an exception.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("nowhere", false)]
    [InlineData("green_meadow_1_3", false)]
    [InlineData("amber_marsh_1_1", false)]
    [InlineData("green_meadow_1_2", true)]
    public void Only_unlocked_stages_can_be_selected(string stageId, bool expected)
    {
        Clear(_state, Meadow, 1, MapDifficulty.Normal);
        var stages = Service();

        Assert.Equal(expected, stages.IsStageSelectable(stageId));
        Assert.Equal(expected, stages.SelectStage(stageId));
        // On refusal the state keeps its starting place, meadow stage 1.
        Assert.Equal(expected ? stageId : StageId(Meadow, 1), _state.CurrentStageId);
    }

    /// <summary>
    /// The first uncleared stage wins unless it is the boss and the boss cannot be entered. With 9
    /// cleared and one token the target is 10; take the token away or fill the store and it drops
    /// to 9. A fully cleared map also gives 9 here, where no token is held.
    /// </summary>
    [Theory]
    [InlineData(4, 0, false, 5)] // first uncleared ordinary stage
    [InlineData(9, 0, false, 9)] // boss next but no token
    [InlineData(9, 1, false, 10)] // boss next with a token
    [InlineData(9, 1, true, 9)] // boss next, token, chest store full
    [InlineData(10, 0, false, 9)] // everything cleared
    public void Choosing_a_map_goes_to_its_first_uncleared_stage(int cleared, int tokens, bool chestFull, int expectedNumber)
    {
        Clear(_state, Meadow, cleared, MapDifficulty.Normal);
        SetTokens(_state, MapDifficulty.Normal, tokens);
        _chestFull = chestFull;
        // A leftover way back and an active abyss are planted to show the difference from
        // SelectStage: choosing a map clears the first but leaves the second alone.
        _state.BossReturnStageId = StageId(Meadow, 1);
        _state.AbyssActive = true;

        Assert.True(Service().SelectMap(Meadow));

        Assert.Equal(StageId(Meadow, expectedNumber), _state.CurrentStageId);
        Assert.Equal(string.Empty, _state.BossReturnStageId);
        Assert.True(_state.AbyssActive);
        Assert.Equal(1, _resets);
    }

    [Fact]
    public void Choosing_a_map_keeps_the_difficulty_where_it_is_open_else_falls_back_to_normal()
    {
        ClearAll(_state, MapDifficulty.Normal);
        // Clearing all of Normal opens Hard on the meadow, where nothing is cleared yet, so
        // choosing the meadow keeps Hard and lands on stage 1.
        PlaceAt(_state, Meadow, 1, MapDifficulty.Hard);
        var stages = Service();

        Assert.True(stages.SelectMap(Meadow));
        Assert.Equal(MapDifficulty.Hard, _state.CurrentMapDifficulty);
        Assert.Equal(StageId(Meadow, 1), _state.CurrentStageId);

        // The marsh is not open on Hard until the meadow's boss falls there.
        Assert.True(stages.SelectMap(Marsh));
        Assert.Equal(MapDifficulty.Normal, _state.CurrentMapDifficulty);
        // After the fall back to Normal the marsh is fully cleared and no token is held, which
        // gives stage 9 by the same rule as for any cleared map.
        Assert.Equal(StageId(Marsh, 9), _state.CurrentStageId);

        Assert.False(stages.SelectMapDifficulty(Marsh, MapDifficulty.Hard));
        Assert.False(stages.SelectMapDifficulty(Meadow, MapDifficulty.Extreme));
        Assert.False(stages.SelectMap("nowhere"));
        // Only the two accepted map choices restarted the battle; the three refusals did not.
        Assert.Equal(2, _resets);
    }

    [Fact]
    public void Advance_moves_one_ordinary_stage_on_without_restarting_the_battle()
    {
        // Nothing is cleared in this state, so the step to stage 2 shows that advancing goes by
        // stage order and does not ask for a recorded clear.
        PlaceAt(_state, Meadow, 1);
        var stages = Service();

        Assert.True(stages.AdvanceToNextStage());
        Assert.Equal(StageId(Meadow, 2), _state.CurrentStageId);

        // From 9 the next stage is the boss, and from 10 the map has no further stage. Both are
        // refused, and the place stays as it was.
        PlaceAt(_state, Meadow, 9);
        Assert.False(stages.AdvanceToNextStage());
        PlaceAt(_state, Meadow, 10);
        Assert.False(stages.AdvanceToNextStage());
        Assert.Equal(Boss(Meadow), _state.CurrentStageId);

        Clear(_state, Meadow, 3, MapDifficulty.Normal);
        // An id that is not in the database has no successor, so the service falls back to the
        // first uncleared stage: 1 to 3 are cleared, which gives 4.
        _state.CurrentStageId = "gone";
        Assert.True(stages.AdvanceToNextStage());
        Assert.Equal(StageId(Meadow, 4), _state.CurrentStageId);
        Assert.Equal(0, _resets);
    }

    [Fact]
    public void Advance_without_any_stage_on_the_map_fails()
    {
        // With a map that has no stages even the fallback finds nothing, so the call reports
        // failure and leaves the empty stage id in place.
        _state.CurrentMapId = "nowhere";
        _state.CurrentStageId = string.Empty;

        Assert.False(Service().AdvanceToNextStage());
        Assert.Equal(string.Empty, _state.CurrentStageId);
    }

    /// <summary>
    /// A negative count is treated as zero before the token is added: -5 becomes 1, not -4, while 6
    /// becomes 7.
    /// </summary>
    [Theory]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(6, 7)]
    public void Granting_a_token_starts_from_zero_for_absent_or_negative_counts(int stored, int expected)
    {
        SetTokens(_state, MapDifficulty.Hard, stored);
        var stages = Service();

        Assert.True(stages.TryGrantBossToken(MapDifficulty.Hard));
        Assert.Equal(expected, _state.Materials[MapDifficultyBalance.GetBossTokenId(MapDifficulty.Hard)]);
    }

    [Fact]
    public void Token_counts_stop_at_the_top_and_vanish_when_spent()
    {
        var stages = Service();
        // One more token would overflow the integer, so the grant is refused and the count stays
        // at the top instead of wrapping to a negative number.
        SetTokens(_state, MapDifficulty.Normal, int.MaxValue);
        Assert.False(stages.TryGrantBossToken(MapDifficulty.Normal));
        Assert.Equal(int.MaxValue, stages.GetBossTokenCount(MapDifficulty.Normal));

        Assert.False(stages.TryConsumeBossToken(MapDifficulty.Hard));
        // A negative stored count reads as 0 and cannot be spent.
        SetTokens(_state, MapDifficulty.Hard, -3);
        Assert.Equal(0, stages.GetBossTokenCount(MapDifficulty.Hard));
        Assert.False(stages.TryConsumeBossToken(MapDifficulty.Hard));
        SetTokens(_state, MapDifficulty.Hard, 1);
        Assert.True(stages.TryConsumeBossToken(MapDifficulty.Hard));
        // Spending the last token removes the entry instead of leaving a zero behind in the
        // materials.
        Assert.False(_state.Materials.ContainsKey(MapDifficultyBalance.GetBossTokenId(MapDifficulty.Hard)));
    }

    [Fact]
    public void Cleared_keys_are_difficulty_then_id_and_never_repeat()
    {
        // The repeated mark, the empty id and the null state must all be ignored quietly, so just
        // one key remains. Hard has the number 1, hence the prefix.
        StageProgressionService.MarkStageCleared(_state, "green_meadow_1_1", MapDifficulty.Hard);
        StageProgressionService.MarkStageCleared(_state, "green_meadow_1_1", MapDifficulty.Hard);
        StageProgressionService.MarkStageCleared(_state, "", MapDifficulty.Hard);
        StageProgressionService.MarkStageCleared(null, "x", MapDifficulty.Hard);

        Assert.Equal(["1|green_meadow_1_1"], _state.ClearedStageIds);
        Assert.True(StageProgressionService.IsStageCleared(_state, "green_meadow_1_1", MapDifficulty.Hard));
        Assert.False(StageProgressionService.IsStageCleared(_state, "green_meadow_1_1", MapDifficulty.Normal));
    }

    /// <summary>
    /// The rows aim at shortcuts in the comparison. A prefix match would confuse stage 1 with stage
    /// 10, a suffix match would accept "11|" for "1|", and skipping the separator check would
    /// accept "1-".
    /// </summary>
    [Theory]
    [InlineData("1|green_meadow_1_1", "green_meadow_1_1", MapDifficulty.Hard, true)]
    [InlineData("1|green_meadow_1_1", "green_meadow_1_10", MapDifficulty.Hard, false)]
    [InlineData("1|green_meadow_1_10", "green_meadow_1_1", MapDifficulty.Hard, false)]
    [InlineData("11|green_meadow_1_1", "green_meadow_1_1", MapDifficulty.Hard, false)]
    [InlineData("1-green_meadow_1_1", "green_meadow_1_1", MapDifficulty.Hard, false)]
    [InlineData("0|a", "a", MapDifficulty.Normal, true)]
    public void A_cleared_stage_is_found_by_its_key_without_building_one(string stored, string stageId, MapDifficulty difficulty, bool cleared)
    {
        // The null entry comes first, so the search has to step over it before it reaches the
        // stored key.
        _state.ClearedStageIds.AddRange([null!, stored]);
        Assert.Equal(cleared, StageProgressionService.IsStageCleared(_state, stageId, difficulty));

        // The merchant's guide asks every frame.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The same call has already run once above, which keeps one-time start-up work out of the
        // measurement. The counter covers this thread only, so other tests do not disturb it.
        _ = StageProgressionService.IsStageCleared(_state, stageId, difficulty);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void Highest_unlocked_level_follows_the_hardest_open_stage()
    {
        var stages = Service();
        // In a fresh state only the first stage on Normal is open, which is level 1.
        Assert.Equal(1, stages.GetHighestUnlockedStageLevel(out var source));
        Assert.Equal(MapDifficulty.Normal, source);

        // Stage 5 of chapter 1 on Normal is level 7.
        Clear(_state, Meadow, 4, MapDifficulty.Normal);
        Assert.Equal(7, stages.GetHighestUnlockedStageLevel(out source));
        Assert.Equal(MapDifficulty.Normal, source);

        // All of Normal cleared: Hard's first stage (36) beats Normal's last boss (35).
        ClearAll(_state, MapDifficulty.Normal);
        Assert.Equal(36, stages.GetHighestUnlockedStageLevel(out source));
        Assert.Equal(MapDifficulty.Hard, source);

        // With everything cleared there is nothing further to open, so the result is the level of
        // the last Abyss stage, 100.
        ClearAll(_state, MapDifficulty.Abyss);
        Assert.Equal(100, stages.GetHighestUnlockedStageLevel(out source));
        Assert.Equal(MapDifficulty.Abyss, source);
    }

    [Fact]
    public void The_highest_open_level_agrees_with_each_stage_asked_alone_and_is_found_without_allocating()
    {
        // Normal done, Hard up to the second map's stage 4: maps and stages open at different points.
        ClearAll(_state, MapDifficulty.Normal);
        Clear(_state, Meadow, 10, MapDifficulty.Hard);
        Clear(_state, Marsh, 3, MapDifficulty.Hard);
        var stages = Service();

        // Works out the answer the slow way, by asking about each stage separately, and uses it as
        // the yardstick for the service's own search. It starts at level 1 on Normal, the result
        // when nothing higher is open.
        var expected = (Level: 1, Source: MapDifficulty.Normal);
        foreach (var difficulty in Enum.GetValues<MapDifficulty>().Order())
        {
            foreach (var stage in _database.Stages.Values.Where(s => stages.IsStageUnlocked(s.Id, difficulty)))
            {
                var level = MapDifficultyBalance.GetStageLevel(difficulty, stage.Chapter, stage.StageNumber);
                // On equal levels the harder difficulty wins, and the service has to break ties
                // the same way for the source to agree.
                if (level > expected.Level || (level == expected.Level && difficulty > expected.Source))
                {
                    expected = (level, difficulty);
                }
            }
        }

        Assert.Equal(expected.Level, stages.GetHighestUnlockedStageLevel(out var source));
        Assert.Equal(expected.Source, source);
        // The meadow's boss has fallen on Hard, so the marsh is open there; the marsh is cleared
        // only to stage 3, so the peak is not.
        Assert.True(stages.IsMapUnlocked(Marsh, MapDifficulty.Hard));
        Assert.False(stages.IsMapUnlocked(Peak, MapDifficulty.Hard));

        // The merchant asks every frame.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _ = stages.GetHighestUnlockedStageLevel(out _);
        _ = stages.IsMapUnlocked(Peak, MapDifficulty.Hard);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void Loading_onto_a_boss_with_a_full_chest_store_moves_to_stage_nine()
    {
        ClearAll(_state, MapDifficulty.Normal);
        PlaceAt(_state, Marsh, 10);
        // The remembered way back points to stage 4, but the repair goes to stage 9 and drops the
        // memory, so the two outcomes cannot be mistaken for each other.
        _state.BossReturnStageId = StageId(Marsh, 4);
        _chestFull = true;

        Service().NormalizeCurrentStage();

        Assert.Equal(StageId(Marsh, 9), _state.CurrentStageId);
        Assert.Equal(string.Empty, _state.BossReturnStageId);
    }

    [Fact]
    public void Load_repairs_put_an_unreachable_place_back_on_the_route_and_fill_earlier_clears()
    {
        // Hard is locked, and the marsh is locked on Normal: back to the first map's first open stage.
        PlaceAt(_state, Marsh, 6, MapDifficulty.Hard);
        var stages = Service();

        // Difficulty, map and stage are all repaired in one call: Hard gives way to Normal, the
        // marsh to the meadow, and the stage to the first uncleared one.
        stages.NormalizeCurrentStage();
        Assert.Equal(MapDifficulty.Normal, _state.CurrentMapDifficulty);
        Assert.Equal(Meadow, _state.CurrentMapId);
        Assert.Equal(StageId(Meadow, 1), _state.CurrentStageId);

        PlaceAt(_state, Meadow, 4);
        // Standing on stage 4 implies that 1 to 3 were beaten, so those are filled in. Stage 4
        // itself is not marked, since reaching it does not prove it was cleared.
        stages.NormalizeClearedStages();
        Assert.Equal(
            ["0|" + StageId(Meadow, 1), "0|" + StageId(Meadow, 2), "0|" + StageId(Meadow, 3)],
            _state.ClearedStageIds);
    }
}
