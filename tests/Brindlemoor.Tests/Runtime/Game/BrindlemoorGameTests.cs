/*
 * Tests the facade that builds the game's services around one GameState and passes work between
 * them. LoadOrCreate starts from a fresh state, lets an existing save replace it, repairs what was
 * loaded and then saves once, while CreateNew does not save. Later tests act on a built game: they
 * tick a frame, open chests, buy talents or leave the abyss, and check the shared state.
 * RecordingSaveStore counts loads and saves and can be told to fail, which makes the moment of
 * each save part of what is checked.
 */
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.Tests.Runtime.Loot;
using Brindlemoor.Tests.Runtime.Platform;

namespace Brindlemoor.Tests.Runtime.Game;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel with each other, so dropping
/// this attribute would let them overlap.
/// </summary>
[Collection(CloudUploadCollection.Name)]
public class BrindlemoorGameTests
{
    [Fact]
    public void A_new_game_has_200_coins_four_gel_the_six_markers_and_nobody_in_the_roster()
    {
        var store = new RecordingSaveStore();
        var game = BrindlemoorGame.LoadOrCreate(GameFixtures.Database(), GameFixtures.Options(store: store));

        var state = game.State;
        Assert.Equal(200, state.Coins);
        Assert.Equal(4, game.Inventory.GetMaterial(GameFixtures.Gel));
        // The markers live in the same dictionary as bought talents, so comparing the full key
        // list also proves that a new game owns no real talent. Sorting makes the check
        // independent of dictionary order.
        Assert.Equal(
            ["_manual_skill_allocation_v1", "_recipe_menu_toggle_v1", "_recipe_talent_unlocks_v7",
             "_starter_attack_speed_point_removal_v1", "_talent_gold_replacement_v1", "_talent_redesign_v9"],
            state.TalentNodeLevels.Keys.Order(StringComparer.Ordinal));
        Assert.All(state.TalentNodeLevels.Values, v => Assert.Equal(1, v));
        Assert.Equal("green_meadow", state.CurrentMapId);
        Assert.Equal("green_meadow_1_1", state.CurrentStageId);
        Assert.Empty(state.Mercenaries);
        Assert.Equal("m001", state.StarterMercenary.Id);
        Assert.Equal(1, state.StarterMercenary.Level);

        // Saved exactly once, and no post-load repair ran.
        Assert.Equal(1, store.Saves);
        Assert.Equal(0, store.Loads);
        Assert.Equal(TavernService.OpeningEvent, game.Tavern.LastEvent);
        Assert.Equal(0, game.Combat.EncounterResetCount);
        Assert.True(game.OfflineManager.IsSessionStarted);
        // The settlement is handed out once: the first call takes it and the second finds nothing,
        // even though no save was loaded.
        Assert.NotNull(game.OfflineManager.ConsumeLastSettlement());
        Assert.Null(game.OfflineManager.ConsumeLastSettlement());
    }

    [Fact]
    public void The_fresh_stage_is_the_lowest_numbered_one_of_the_map_and_empty_without_stages()
    {
        var database = GameFixtures.Database();
        Assert.Equal("green_meadow_1_1", BrindlemoorGame.CreateFreshState(database).CurrentStageId);
        // Without stages the lookup must give an empty id and not throw, because a new game may
        // start on an empty database.
        database.Stages.Clear();
        Assert.Equal(string.Empty, BrindlemoorGame.CreateFreshState(database).CurrentStageId);
    }

    [Fact]
    public void A_loaded_save_replaces_the_fresh_state_and_is_repaired_before_the_one_save()
    {
        // A non-null SavedGame makes the store report an existing save, and the callback writes
        // the saved values into the state when it is loaded.
        var store = new RecordingSaveStore
        {
            SavedGame = s =>
            {
                s.Coins = 9000;
                s.CurrentMapId = "removed_map";
                s.CurrentStageId = "removed_stage";
                // The saved materials replace the fresh ones and are not merged with them, so the
                // four starting gel are gone after loading.
                s.Materials = new StateDictionary<string, int>(StringComparer.Ordinal) { ["moon_herb"] = 2 };
                s.WorkshopLevel = 0;
                // Level 0 with 85 experience is repaired to level 2 with 5 left, so 80 points are
                // spent on the way up.
                s.WorkshopExperience = 85;
            },
        };

        // A checked database is needed here, because an existing save is refused when the starter
        // content check has not passed.
        var game = BrindlemoorGame.LoadOrCreate(GameFixtures.CheckedDatabase(), GameFixtures.Options(store: store));

        Assert.Equal(9000, game.State.Coins);
        Assert.Equal("green_meadow", game.State.CurrentMapId);
        Assert.Equal("green_meadow_1_1", game.State.CurrentStageId);
        Assert.Equal(0, game.Inventory.GetMaterial(GameFixtures.Gel));
        Assert.Equal((2, 5), (game.State.WorkshopLevel, game.State.WorkshopExperience));
        Assert.Equal(TavernService.ResetEvent, game.Tavern.LastEvent);
        // The repair restarts the encounter once but without an immediate spawn, unlike a stage
        // choice by the player.
        Assert.Equal(1, game.Combat.EncounterResetCount);
        Assert.False(game.Combat.LastResetSpawnsImmediately);
        Assert.Equal((1, 1), (store.Loads, store.Saves));
    }

    [Fact]
    public void A_database_that_failed_its_content_check_refuses_an_existing_save_but_starts_a_new_game()
    {
        var broken = new GameDatabase();
        Assert.False(broken.PassedStarterContentCheck);
        var store = new RecordingSaveStore { SavedGame = s => s.Coins = 1 };

        // The refusal comes before the store is read or written, so both counters stay at zero and
        // the existing save is not overwritten by a fresh game.
        var error = Assert.Throws<InvalidDataException>(() => BrindlemoorGame.LoadOrCreate(broken, GameFixtures.Options(store: store)));
        Assert.Equal(GameDatabase.MissingStarterContentMessage, error.Message);
        Assert.Equal((0, 0), (store.Loads, store.Saves));

        // With no save to protect, the same database is accepted and the new game is saved.
        store.SavedGame = null;
        var game = BrindlemoorGame.LoadOrCreate(broken, GameFixtures.Options(store: store));
        Assert.Equal(200, game.State.Coins);
        Assert.Equal(1, store.Saves);
    }

    [Fact]
    public void Services_are_wired_to_each_other_as_built()
    {
        var game = GameFixtures.NewGame();

        // The stage choice restarts the battle and spawns at once.
        game.Stages.ResetEncounter();
        Assert.Equal(1, game.Combat.EncounterResetCount);
        Assert.True(game.Combat.LastResetSpawnsImmediately);

        // Boss fights are barred by the loot service's Boss chest store.
        Assert.False(game.Stages.IsBossChestCapacityFull());
        // A single Boss chest already fills the store, and the stage service and the facade must
        // agree on that.
        game.State.TreasureChests.Add(LootFixtures.Chest(TreasureChestType.Boss));
        Assert.True(game.Stages.IsBossChestCapacityFull());
        Assert.True(game.IsBossChestCapacityFull());

        // The talent service hands bought levels back to the facade.
        GameFixtures.UnlockRecipe(game, GameFixtures.AleNode);
        Assert.Equal([GameFixtures.Ale], game.State.ActiveMenuRecipeIds);
    }

    [Fact]
    public void A_frame_runs_its_steps_in_the_fixed_order()
    {
        var game = GameFixtures.NewGame();
        var steps = new List<string>();
        game.TickStepObserver = s => steps.Add(s.ToString());
        // The cooldown shows that the frame time reaches the formation step: 1 - 0.25 leaves 0.75.
        game.State.FormationCooldowns["m002"] = 1f;

        game.Tick(0.25f);

        Assert.Equal(["OfflineManager", "Formation", "Combat", "Tavern", "ChestAutoOpen", "TravelingMerchant"], steps);
        Assert.Equal(0.75f, game.State.FormationCooldowns["m002"]);
        // With nobody recruited, combat still runs its step and leaves the hint to activate the
        // first mercenary in the talents.
        Assert.Equal("先在天赋中激活初始佣兵。", game.Combat.LastEvent);
    }

    /// <summary>
    /// 5 - 7 stops at 0 and 5 - 2 gives 3. A negative frame must not add time, so 5 stays 5, and
    /// without offers the countdown stands still.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, 7f, 0f)]
    [InlineData(true, 5f, 2f, 3f)]
    [InlineData(true, 5f, -3f, 5f)]
    [InlineData(false, 5f, 2f, 5f)]
    [InlineData(true, 0f, 2f, 0f)]
    public void The_merchant_countdown_runs_only_while_offers_exist_and_never_below_zero(bool offers, float left, float frame, float expected)
    {
        var game = GameFixtures.NewGame();
        if (offers)
        {
            game.State.TravelingMerchantOffers.Add(new TravelingMerchantOfferState { ConfigId = "ring" });
        }

        game.State.TravelingMerchantRefreshRemainingSeconds = left;
        game.Tick(frame);
        Assert.Equal(expected, game.State.TravelingMerchantRefreshRemainingSeconds);
    }

    [Fact]
    public void A_failing_save_after_a_granted_chest_is_logged_and_the_reward_stays()
    {
        var store = new RecordingSaveStore();
        var database = LootFixtures.Database();

        // Token missed, outcome crafting material, range kept, first material of the range.
        var game = BrindlemoorGame.CreateNew(database, GameFixtures.Options(new ScriptedRandom(0.99, 0.98, 0.1, 0.0), store));
        var chest = LootFixtures.Chest(TreasureChestType.Common);
        game.State.TreasureChests.Add(chest);

        // The prepared hook is the save itself: its failure keeps the reward locked on the chest.
        store.SaveFailure = new IOException("disk full");
        // Opening fails with the message that the reward is locked but could not be saved. The
        // chest stays in the list and carries the reward, so a retry does not roll again.
        Assert.False(game.Loot.TryOpenChest(chest.InstanceId, "warrior", out var locked));
        Assert.Equal("奖励已锁定，但存档失败，请稍后重试", locked);
        Assert.Single(game.State.TreasureChests);

        // Prepared save succeeds, then the opened hook's save fails: logged, and the reward is kept.
        var materialId = chest.PendingReward!.MaterialId;
        store.SaveFailure = null;
        // Handlers run in the order they were added, so this one follows the facade's own save.
        // The prepared save passes and only the later save, after the reward is granted, hits the
        // failure.
        game.Loot.ChestRewardPrepared += () => store.SaveFailure = new IOException("disk full");
        using var log = Log.Capture();
        Assert.True(game.Loot.TryOpenChest(chest.InstanceId, "warrior", out _));
        Assert.True(log.Contains("[CloudSave] Failed to persist a chest result: IOException: disk full"));
        Assert.Empty(game.State.TreasureChests);
        Assert.Equal(1, game.State.Materials[materialId]);
    }

    [Fact]
    public void A_granted_chest_is_saved_at_once()
    {
        var store = new RecordingSaveStore();
        var game = BrindlemoorGame.CreateNew(LootFixtures.Database(), GameFixtures.Options(new ScriptedRandom(0.99, 0.98, 0.1, 0.0), store));
        var chest = LootFixtures.Chest(TreasureChestType.Common);
        game.State.TreasureChests.Add(chest);

        Assert.True(game.Loot.TryOpenChest(chest.InstanceId, "warrior", out _));
        // One save locks the prepared reward and the other follows the opening. CreateNew
        // contributes none.
        Assert.Equal(2, store.Saves);
    }

    [Fact]
    public void The_first_mercenary_talent_recruits_the_starter_into_slot_zero()
    {
        var game = GameFixtures.NewGame();
        // Buying the talent takes 100 of the 200 coins and recruits at once, with no tick in
        // between. Roster, formation and combat then all refer to the same starter object.
        Assert.True(game.Talents.TryUpgrade(BrindlemoorGame.InitialMercenaryTalentNodeId));

        Assert.Same(game.State.StarterMercenary, Assert.Single(game.State.Mercenaries));
        Assert.Equal(["m001", "", ""], game.State.FormationMercenaryIds);
        Assert.Equal(100, game.State.Coins);
        Assert.Same(game.State.StarterMercenary, Assert.Single(game.Combat.GetFormationMembers()));
    }

    [Fact]
    public void A_recipe_talent_puts_its_drink_on_the_menu_once_and_other_rewards_do_nothing()
    {
        var game = GameFixtures.NewGame();
        var node = game.Talents.FindNode(GameFixtures.MeadNode)!;
        // The reward is applied directly, without buying the node. Repeating it must not list the
        // drink twice, and a null node or a modifier naming an unknown recipe is ignored.
        game.ApplyTalentNodeImmediateReward(node);
        game.ApplyTalentNodeImmediateReward(node);
        game.ApplyTalentNodeImmediateReward(null);
        game.ApplyTalentNodeImmediateReward(new TalentNodeConfig { Id = "x", Modifiers = [new StatModifier("unlock_recipe_nothing", 1)] });

        Assert.Equal([GameFixtures.Mead], game.State.ActiveMenuRecipeIds);
        Assert.Empty(game.State.Mercenaries);
    }

    /// <summary>
    /// Segments are ten floors long and start at 1, 11, 21 and so on. Floor 57 falls back to 51,
    /// while floor 10 still belongs to the first segment and returns to 1.
    /// </summary>
    [Theory]
    [InlineData(57, 51)]
    [InlineData(1, 1)]
    [InlineData(10, 1)]
    [InlineData(100, 91)]
    public void Leaving_the_abyss_returns_to_the_start_of_the_segment_and_saves(int floor, int expected)
    {
        var store = new RecordingSaveStore();
        var game = GameFixtures.NewGame(store: store);
        game.State.AbyssActive = true;
        game.State.AbyssFloor = floor;

        game.LeaveAbyssExpedition();

        Assert.False(game.State.AbyssActive);
        Assert.Equal(expected, game.State.AbyssFloor);
        // NewGame does not save, so this one save comes from leaving.
        Assert.Equal(1, store.Saves);
        Assert.True(game.Combat.LastResetSpawnsImmediately);
    }

    [Fact]
    public void Leaving_without_an_expedition_changes_nothing_and_does_not_save()
    {
        var store = new RecordingSaveStore();
        var game = GameFixtures.NewGame(store: store);
        // Only the floor is set and no expedition is active. If the active flag were ignored, 57
        // would become 51.
        game.State.AbyssFloor = 57;
        game.LeaveAbyssExpedition();
        Assert.Equal(57, game.State.AbyssFloor);
        Assert.Equal((0, 0), (store.Saves, game.Combat.EncounterResetCount));
    }

    /// <summary>
    /// 3 with 50 percent is 4.5, which rounds to the even 4 and not to 5. A negative talent counts
    /// as no bonus, so 3 stays 3 and does not drop to 2.
    /// </summary>
    [Theory]
    [InlineData(50f, 3, 4)]
    [InlineData(-20f, 3, 3)]
    [InlineData(0f, 0, 0)]
    [InlineData(100f, 30, 60)]
    public void Workshop_experience_carries_the_talent_bonus_rounded_to_even(float talent, int baseAmount, int added)
    {
        var database = GameFixtures.Database();
        var game = GameFixtures.NewGame(database);
        // The talent is added after the game is built, so the bonus has to be read at the time of
        // the call.
        GameFixtures.SetTalent(database, game.State, "workshop_exp_percent", talent);

        Assert.Equal(added, game.AddWorkshopExperience(baseAmount));
        // Even the largest case, 60, stays below a level-up, so the stored experience equals the
        // amount returned.
        Assert.Equal(added, game.State.WorkshopExperience);
    }

    [Fact]
    public void The_menu_red_dot_needs_an_unlocked_recipe_with_enough_cups_and_materials()
    {
        var game = GameFixtures.NewGame();
        var ale = game.Database.Recipes[GameFixtures.Ale];
        // Cups and materials are supplied first, so the recipe lock is the only thing that can
        // make the next two checks fail. Unlocking it is the single change before they pass.
        game.State.DrinkCraftedCounts[GameFixtures.Ale] = 50;
        game.State.Materials[GameFixtures.Gel] = 50;
        Assert.False(game.CanUpgradeMenuDrink(ale));
        Assert.False(game.HasUpgradeableMenuDrink());

        GameFixtures.UnlockRecipe(game, GameFixtures.AleNode);
        Assert.True(game.CanUpgradeMenuDrink(ale));
        Assert.True(game.HasUpgradeableMenuDrink());
        Assert.False(game.CanUpgradeMenuDrink(null));
    }
}
