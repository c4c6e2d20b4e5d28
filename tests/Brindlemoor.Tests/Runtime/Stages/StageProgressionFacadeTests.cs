/*
 * Checks that the game object passes stage and map choices on to the stage rules with its own
 * chest capacity and battle reset wired in. Each test builds a fresh game over the fixture
 * database, writes progress straight into its state, then calls the game's own methods. Results
 * are read back from the current stage, the current map and the encounter reset count of the
 * combat service.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Tests.Runtime.Game;
using static Brindlemoor.Tests.Runtime.Stages.StageProgressionFixtures;

namespace Brindlemoor.Tests.Runtime.Stages;

public sealed class StageProgressionFacadeTests
{
    [Fact]
    public void A_full_boss_chest_store_bars_the_boss_at_every_difficulty_but_not_ordinary_stages()
    {
        var game = BrindlemoorGame.CreateNew(Database(), GameFixtures.Options());
        var state = game.State;
        ClearAll(state, MapDifficulty.Normal);
        PlaceAt(state, Meadow, 9);
        // Tokens are held on both difficulties, so once the store is full a refusal on Normal
        // cannot be blamed on a missing token.
        SetTokens(state, MapDifficulty.Normal, 2);
        SetTokens(state, MapDifficulty.Hard, 2);
        Assert.True(game.IsStageSelectable(Boss(Meadow)));

        // The cap of 100 ends the loop even if the store never reports full; the assertion after
        // it then fails instead of the test hanging.
        for (var i = 0; i < 100 && !game.IsBossChestCapacityFull(); i++)
        {
            state.TreasureChests.Add(new TreasureChestInstanceState { InstanceId = "boss_" + i, Type = TreasureChestType.Boss });
        }

        Assert.True(game.IsBossChestCapacityFull());
        // Taken before the refused calls, so the later comparison shows that a refusal restarts no
        // battle.
        var resets = game.Combat.EncounterResetCount;
        Assert.False(game.IsStageSelectable(Boss(Meadow)));
        Assert.False(game.IsStageSelectable(Boss(Meadow), MapDifficulty.Hard));
        Assert.False(game.SelectStage(Boss(Meadow)));
        Assert.False(game.SelectStage(Boss(Meadow), MapDifficulty.Hard));
        Assert.Equal(StageId(Meadow, 9), state.CurrentStageId);
        Assert.Equal(resets, game.Combat.EncounterResetCount);

        Assert.True(game.SelectStage(StageId(Meadow, 3)));
        Assert.Equal(resets + 1, game.Combat.EncounterResetCount);
        Assert.True(game.Combat.LastResetSpawnsImmediately);
    }

    [Fact]
    public void Map_choices_and_the_step_forward_reach_the_stage_service()
    {
        var game = BrindlemoorGame.CreateNew(Database(), GameFixtures.Options());
        var state = game.State;
        // Clearing through 10 includes the meadow's boss, which opens the marsh; with marsh stages
        // 1 and 2 cleared, choosing that map lands on 3.
        Clear(state, Meadow, 10, MapDifficulty.Normal);
        Clear(state, Marsh, 2, MapDifficulty.Normal);

        Assert.True(game.SelectMap(Marsh));
        Assert.Equal(StageId(Marsh, 3), state.CurrentStageId);
        Assert.True(game.AdvanceToNextStage());
        Assert.Equal(StageId(Marsh, 4), state.CurrentStageId);
        Assert.False(game.SelectMapDifficulty(Marsh, MapDifficulty.Hard));
        Assert.False(game.SelectMap(Peak));
        Assert.Equal(Marsh, state.CurrentMapId);
    }
}
