/*
 * Exercises StageCompletionService, which decides where the player goes after clearing a stage:
 * into the boss, on to the next stage or map, round again, or back from a boss. A typical test
 * puts the GameState into position with the fixture helpers, builds a service over it, calls
 * CompleteStage and checks outcome, log message and state. The service changes that state in
 * place, so a second call within a test sees the clears and tokens left by the first. xUnit
 * creates a new instance of the class for each test, so database, state and chest flag start
 * afresh.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Stages;
using static Brindlemoor.Tests.Runtime.Stages.StageProgressionFixtures;

namespace Brindlemoor.Tests.Runtime.Stages;

public sealed class StageCompletionServiceTests
{
    /// <summary>
    /// The expected messages quote this name, so it has to match the Normal token's display name.
    /// </summary>
    private const string NormalToken = "史莱姆王冠徽记";

    private readonly GameDatabase _database = Database();
    private readonly GameState _state = new();
    private bool _chestFull;

    /// <summary>
    /// The lambda reads _chestFull when the service asks, not when it is built, so a test may set
    /// the flag before or after this call.
    /// </summary>
    private StageCompletionService Service() => new(_database, _state, () => _chestFull);

    private StageConfig Stage(string mapId, int number) => _database.Stages[StageId(mapId, number)];

    /// <summary>
    /// A token that has no entry in Materials counts as zero, which lets tests check the balance
    /// without setting it first.
    /// </summary>
    private int Tokens(MapDifficulty difficulty) =>
        _state.Materials.TryGetValue(MapDifficultyBalance.GetBossTokenId(difficulty), out var count) ? count : 0;

    [Fact]
    public void First_clear_of_stage_nine_grants_a_token_and_enters_the_boss()
    {
        // Stage 9 itself stays uncleared, which makes the completion below a first clear, the case
        // that pays a token.
        Clear(_state, Meadow, 8, MapDifficulty.Normal);
        PlaceAt(_state, Meadow, 9);
        // A running cooldown is planted so that the empty collection checked later proves that
        // entering the boss resets it.
        _state.FormationCooldowns["m001"] = 12f;
        var completion = Service();

        var result = completion.CompleteStage(Stage(Meadow, 9), bossChestDropBlocked: false);

        Assert.Equal(StageCompletionOutcome.EnteredBoss, result.Outcome);
        Assert.Equal("首次通关1-9，获得1枚" + NormalToken + "，自动进入1-10。", result.Message);
        Assert.Equal(1, Tokens(MapDifficulty.Normal));
        Assert.Equal(Boss(Meadow), _state.CurrentStageId);
        // The stage just left becomes the return point, which a later departure from the boss
        // uses.
        Assert.Equal(StageId(Meadow, 9), _state.BossReturnStageId);
        Assert.Equal(Meadow, _state.BossReturnMapId);
        Assert.Empty(_state.FormationCooldowns);

        // A second clear farms stage 9 and pays nothing.
        PlaceAt(_state, Meadow, 9);
        // The player has to be put back by hand because the first clear moved on to the boss. The
        // clear is now recorded in the state, so no token is paid and the boss is not entered.
        result = completion.CompleteStage(Stage(Meadow, 9), bossChestDropBlocked: false);
        Assert.Equal(StageCompletionOutcome.Repeated, result.Outcome);
        Assert.Equal("重复通关1-9，继续在本关刷怪。", result.Message);
        Assert.Equal(StageId(Meadow, 9), _state.CurrentStageId);
        Assert.Equal(1, Tokens(MapDifficulty.Normal));
    }

    [Fact]
    public void Stage_nine_at_the_token_limit_still_leads_into_the_boss()
    {
        PlaceAt(_state, Meadow, 9, MapDifficulty.Normal);
        // One more token would overflow the count. The grant is skipped and the message says so,
        // but entering the boss does not depend on it.
        SetTokens(_state, MapDifficulty.Normal, int.MaxValue);

        var result = Service().CompleteStage(Stage(Meadow, 9), bossChestDropBlocked: false);

        Assert.Equal("首次通关1-9，首领信物数量已达上限，自动进入1-10。", result.Message);
        Assert.Equal(int.MaxValue, Tokens(MapDifficulty.Normal));
        Assert.Equal(Boss(Meadow), _state.CurrentStageId);
    }

    [Fact]
    public void Stage_nine_without_a_boss_after_it_keeps_the_player_there()
    {
        // With nine stages per map there is no stage 10 to enter. The token is still paid, but the
        // player stays and no return point is stored.
        var database = Database(stagesPerMap: 9);
        PlaceAt(_state, Meadow, 9);

        var result = new StageCompletionService(database, _state, null)
            .CompleteStage(database.Stages[StageId(Meadow, 9)], bossChestDropBlocked: false);

        Assert.Equal(StageCompletionOutcome.BossMissing, result.Outcome);
        Assert.Equal("首次通关1-9，获得1枚" + NormalToken + "，但未找到 X-10 首领关配置。", result.Message);
        Assert.Equal(StageId(Meadow, 9), _state.CurrentStageId);
        Assert.Equal(string.Empty, _state.BossReturnStageId);
    }

    /// <summary>
    /// The same stage 3 appears with and without an earlier clear: only the first clear advances,
    /// and the repeat stays put.
    /// </summary>
    [Theory]
    [InlineData(8, false, StageCompletionOutcome.Advanced, 9, "通关1-8，进入1-9。")]
    [InlineData(3, false, StageCompletionOutcome.Advanced, 4, "通关1-3，进入1-4。")]
    [InlineData(3, true, StageCompletionOutcome.Repeated, 3, "重复通关1-3，继续在本关刷怪。")]
    public void Ordinary_stages_move_on_once_then_repeat(int number, bool clearedBefore, StageCompletionOutcome outcome, int expectedNumber, string message)
    {
        Clear(_state, Meadow, clearedBefore ? number : number - 1, MapDifficulty.Normal);
        PlaceAt(_state, Meadow, number);

        var result = Service().CompleteStage(Stage(Meadow, number), bossChestDropBlocked: false);

        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(message, result.Message);
        Assert.Equal(StageId(Meadow, expectedNumber), _state.CurrentStageId);
        // The key joins the numeric difficulty and the stage id, so a clear counts for one
        // difficulty only. The count below makes sure that a repeat does not record the key a
        // second time.
        Assert.Contains("0|" + StageId(Meadow, number), _state.ClearedStageIds);
        Assert.Equal(1, _state.ClearedStageIds.Count(key => key == "0|" + StageId(Meadow, number)));
    }

    [Fact]
    public void The_last_stage_of_a_map_without_a_boss_keeps_farming()
    {
        // The map ends at stage 5, an ordinary stage, so even a first clear has no stage to
        // advance to and the player keeps farming it.
        var database = Database(stagesPerMap: 5);
        PlaceAt(_state, Meadow, 5);

        var result = new StageCompletionService(database, _state, null)
            .CompleteStage(database.Stages[StageId(Meadow, 5)], bossChestDropBlocked: false);

        Assert.Equal(StageCompletionOutcome.LastStageReached, result.Outcome);
        Assert.Equal("通关1-5，已到达本地图最后一关，继续重复刷关。", result.Message);
        Assert.Equal(StageId(Meadow, 5), _state.CurrentStageId);
    }

    [Fact]
    public void A_boss_fought_again_while_tokens_last()
    {
        // The boss is already cleared here; a first clear would move on to the next map instead of
        // repeating.
        Clear(_state, Meadow, 10, MapDifficulty.Normal);
        PlaceAt(_state, Meadow, 10);
        _state.BossReturnMapId = Meadow;
        _state.BossReturnStageId = StageId(Meadow, 9);
        // Despite its name, this switch also decides whether a beaten boss is fought again.
        _state.RepeatCurrentStageOnDefeat = true;
        // Each completion spends one token: the first goes from 2 to 1 and repeats, the second
        // from 1 to 0 and sends the player back.
        SetTokens(_state, MapDifficulty.Normal, 2);
        var completion = Service();

        var result = completion.CompleteStage(Stage(Meadow, 10), bossChestDropBlocked: false);
        Assert.Equal(StageCompletionOutcome.BossRepeated, result.Outcome);
        Assert.Equal("击败1-10首领，本次通关消耗1枚" + NormalToken + "，持有信物时自动重新挑战，剩余 1。", result.Message);
        Assert.Equal(Boss(Meadow), _state.CurrentStageId);
        // The return point must survive a repeat, since the later return still needs it; it is
        // emptied only once used.
        Assert.Equal(StageId(Meadow, 9), _state.BossReturnStageId);

        // The last token spent: back to the remembered stage.
        result = completion.CompleteStage(Stage(Meadow, 10), bossChestDropBlocked: false);
        Assert.Equal(StageCompletionOutcome.ReturnedFromBoss, result.Outcome);
        Assert.Equal("击败1-10首领，首领信物已用完，已返回1-9。", result.Message);
        Assert.Equal(StageId(Meadow, 9), _state.CurrentStageId);
        Assert.Equal(string.Empty, _state.BossReturnStageId);
        Assert.Equal(0, Tokens(MapDifficulty.Normal));
    }

    /// <summary>
    /// Three tokens leave two after the fight, so a shortage cannot be the reason for returning.
    /// One row turns the switch off, the other fills the chest slots, and the message must name the
    /// matching cause.
    /// </summary>
    [Theory]
    [InlineData(false, 3, false, "击败1-10首领，持有信物时自动重试已关闭，已返回1-4。")]
    [InlineData(true, 3, true, "击败1-10首领，首领宝箱槽位已满，已返回1-4。")]
    public void A_return_from_a_boss_names_why_the_repeat_stopped(bool repeat, int tokens, bool chestFull, string message)
    {
        Clear(_state, Meadow, 10, MapDifficulty.Normal);
        PlaceAt(_state, Meadow, 10);
        _state.BossReturnStageId = StageId(Meadow, 4);
        _state.RepeatCurrentStageOnDefeat = repeat;
        SetTokens(_state, MapDifficulty.Normal, tokens);
        _chestFull = chestFull;

        var result = Service().CompleteStage(Stage(Meadow, 10), bossChestDropBlocked: false);

        Assert.Equal(message, result.Message);
        Assert.Equal(StageId(Meadow, 4), _state.CurrentStageId);
        Assert.Equal(Meadow, _state.CurrentMapId);
        // The token is spent even though the boss is not repeated.
        Assert.Equal(tokens - 1, Tokens(MapDifficulty.Normal));
    }

    [Fact]
    public void A_blocked_boss_chest_sends_the_player_back_even_on_a_first_clear()
    {
        Clear(_state, Meadow, 9, MapDifficulty.Normal);
        PlaceAt(_state, Meadow, 10);
        _state.RepeatCurrentStageOnDefeat = true;
        // The switch is on and tokens remain, so only the blocked chest can cause the return. It
        // arrives as an argument while _chestFull stays false, and it outranks the move to the
        // next map that a first clear would otherwise bring.
        SetTokens(_state, MapDifficulty.Normal, 3);

        var result = Service().CompleteStage(Stage(Meadow, 10), bossChestDropBlocked: true);

        // No return point: stage 9 of the boss's map.
        Assert.Equal("击败1-10，但首领宝箱槽位已满，已返回1-9。", result.Message);
        Assert.Equal(StageId(Meadow, 9), _state.CurrentStageId);
        // Being sent back must not cost the player the clear itself.
        Assert.True(StageProgressionService.IsStageCleared(_state, Boss(Meadow), MapDifficulty.Normal));
    }

    [Fact]
    public void A_first_boss_clear_moves_on_to_the_next_map()
    {
        Clear(_state, Meadow, 9, MapDifficulty.Normal);
        PlaceAt(_state, Meadow, 10);
        _state.BossReturnStageId = StageId(Meadow, 9);
        // The only token is spent by this fight, yet the player moves on: a first clear needs no
        // token left over.
        SetTokens(_state, MapDifficulty.Normal, 1);

        var result = Service().CompleteStage(Stage(Meadow, 10), bossChestDropBlocked: false);

        Assert.Equal(StageCompletionOutcome.MovedOnAfterBoss, result.Outcome);
        Assert.Equal("首次击败1-10首领，已进入2-1。", result.Message);
        Assert.Equal(Marsh, _state.CurrentMapId);
        Assert.Equal(StageId(Marsh, 1), _state.CurrentStageId);
        Assert.Equal(MapDifficulty.Normal, _state.CurrentMapDifficulty);
        // The return point is dropped on the way to the next map, so a later boss cannot send the
        // player back to this one.
        Assert.Equal(string.Empty, _state.BossReturnStageId);
        Assert.Equal(0, Tokens(MapDifficulty.Normal));
    }

    [Fact]
    public void A_first_clear_of_the_last_boss_at_hell_opens_abyss_on_the_first_map()
    {
        ClearAll(_state, MapDifficulty.Extreme);
        Clear(_state, Meadow, 10, MapDifficulty.Hell);
        Clear(_state, Marsh, 10, MapDifficulty.Hell);
        // Only the last map's boss is still standing at Hell. The clear made below is the one that
        // opens Abyss, so it has to be recorded before the service looks for the next destination.
        Clear(_state, Peak, 9, MapDifficulty.Hell);
        PlaceAt(_state, Peak, 10, MapDifficulty.Hell);

        var result = Service().CompleteStage(Stage(Peak, 10), bossChestDropBlocked: false);

        Assert.Equal("首次击败3-10首领，已进入1-1。", result.Message);
        Assert.Equal(Meadow, _state.CurrentMapId);
        Assert.Equal(StageId(Meadow, 1), _state.CurrentStageId);
        Assert.Equal(MapDifficulty.Abyss, _state.CurrentMapDifficulty);
    }

    [Fact]
    public void The_last_boss_only_leads_up_when_the_next_difficulty_is_open()
    {
        // The marsh's Hell boss still stands, so Abyss stays shut.
        ClearAll(_state, MapDifficulty.Extreme);
        Clear(_state, Meadow, 10, MapDifficulty.Hell);
        PlaceAt(_state, Peak, 10, MapDifficulty.Hell);
        _state.BossReturnMapId = Peak;
        _state.BossReturnStageId = StageId(Peak, 9);
        _state.BossReturnMapDifficulty = MapDifficulty.Hell;

        var result = Service().CompleteStage(Stage(Peak, 10), bossChestDropBlocked: false);

        Assert.Equal(StageCompletionOutcome.ReturnedFromBoss, result.Outcome);
        // No token is held either, yet the message names the switch: being switched off takes
        // precedence over running out.
        Assert.Equal("击败3-10首领，持有信物时自动重试已关闭，已返回3-9。", result.Message);
        Assert.Equal(MapDifficulty.Hell, _state.CurrentMapDifficulty);
        Assert.Equal(StageId(Peak, 9), _state.CurrentStageId);
    }

    [Fact]
    public void At_abyss_the_last_boss_goes_back_to_the_return_point()
    {
        ClearAll(_state, MapDifficulty.Hell);
        PlaceAt(_state, Peak, 10, MapDifficulty.Abyss);
        _state.BossReturnMapId = Peak;
        _state.BossReturnStageId = StageId(Peak, 2);
        _state.BossReturnMapDifficulty = MapDifficulty.Abyss;
        var completion = Service();

        // Abyss is the highest difficulty and Peak the last map, so there is nowhere to move on
        // to. The failed attempt must leave the return point alone, because the completion below
        // still uses it.
        Assert.False(completion.TryMoveToNextMapOrDifficultyFirstStage(Stage(Peak, 10), MapDifficulty.Abyss, out var destination));
        Assert.Null(destination);

        var result = completion.CompleteStage(Stage(Peak, 10), bossChestDropBlocked: false);
        Assert.Equal(StageCompletionOutcome.ReturnedFromBoss, result.Outcome);
        Assert.Equal(StageId(Peak, 2), _state.CurrentStageId);
        Assert.Equal(MapDifficulty.Abyss, _state.CurrentMapDifficulty);
    }

    [Fact]
    public void Return_restores_the_remembered_difficulty_and_skips_a_boss_return_point()
    {
        // The player stands at Hard while the return point was stored at Normal, so the restore
        // has to switch the difficulty back along with the stage.
        PlaceAt(_state, Meadow, 10, MapDifficulty.Hard);
        _state.BossReturnMapId = Meadow;
        _state.BossReturnStageId = StageId(Meadow, 6);
        _state.BossReturnMapDifficulty = MapDifficulty.Normal;
        var completion = Service();

        Assert.True(completion.TryRestoreBossReturnStage(Stage(Meadow, 10), out var destination));
        Assert.Same(Stage(Meadow, 6), destination);
        Assert.Equal(MapDifficulty.Normal, _state.CurrentMapDifficulty);

        // A return point naming a boss is ignored: stage 9 at the same difficulty.
        PlaceAt(_state, Marsh, 10, MapDifficulty.Hard);
        _state.BossReturnStageId = Boss(Meadow);
        Assert.True(completion.TryRestoreBossReturnStage(Stage(Marsh, 10), out destination));
        // The fallback takes the map of the boss passed in, the marsh, and not the meadow named by
        // the ignored return point.
        Assert.Equal(StageId(Marsh, 9), _state.CurrentStageId);
        Assert.Equal(MapDifficulty.Hard, _state.CurrentMapDifficulty);
        // The unusable return point is emptied too, so it is not met again on a later return.
        Assert.Equal(string.Empty, _state.BossReturnStageId);
    }

    [Fact]
    public void With_nowhere_to_return_to_the_player_stays_and_the_log_says_earlier_stage()
    {
        var database = Database();
        // Without stage 9 the usual fallback is gone as well, and no return point has been set.
        database.Stages.Remove(StageId(Meadow, 9));
        PlaceAt(_state, Meadow, 10);
        // Marked as cleared beforehand so that the completion counts as a repeat; a first clear
        // would try to move on to the next map.
        StageProgressionService.MarkStageCleared(_state, Boss(Meadow), MapDifficulty.Normal);
        var completion = new StageCompletionService(database, _state, null);

        var result = completion.CompleteStage(database.Stages[Boss(Meadow)], bossChestDropBlocked: false);

        Assert.Equal("击败1-10首领，持有信物时自动重试已关闭，已返回此前关卡。", result.Message);
        Assert.Equal(Boss(Meadow), _state.CurrentStageId);
        // A null boss stage gives the restore no map to fall back on, so it must report failure
        // instead of throwing.
        Assert.False(completion.TryRestoreBossReturnStage(null, out var destination));
        Assert.Null(destination);
    }

    [Fact]
    public void During_the_abyss_expedition_nothing_on_the_route_changes()
    {
        PlaceAt(_state, Meadow, 9);
        // Without this flag, an uncleared stage 9 would record a clear, pay a token, enter the
        // boss and reset the cooldowns. The checks below cover each of those effects.
        _state.AbyssActive = true;
        _state.FormationCooldowns["m001"] = 3f;

        var result = Service().CompleteStage(Stage(Meadow, 9), bossChestDropBlocked: false);

        Assert.Equal(StageCompletionOutcome.AbyssFloor, result.Outcome);
        Assert.Empty(_state.ClearedStageIds);
        Assert.Empty(_state.Materials);
        Assert.Single(_state.FormationCooldowns);
        Assert.Equal(StageId(Meadow, 9), _state.CurrentStageId);
    }
}
