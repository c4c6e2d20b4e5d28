/*
 * Runs the game facade's party, abyss, upgrade, storage, recruiting and skill operations against a
 * small database built in code. Tests that need more than the warrior start from WithClasses, and
 * RecruitParty then hires and levels three mercenaries for the expedition cases. FillWarehouse
 * uses up the free slots so that a refusal can only come from lack of room. Most tests put the
 * state just inside or just outside a limit, call the operation, and check both its result and
 * what it left unchanged.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Warehouse;
using Brindlemoor.Tests.Support;

namespace Brindlemoor.Tests.Runtime.Game;

public class OperationsTests
{
    [Fact]
    public void A_running_expedition_replaces_the_formation_as_the_battle_party()
    {
        var game = GameFixtures.NewGame(WithClasses());
        var (warrior, priest, ranger) = RecruitParty(game);
        // The ranger is put ahead of the warrior so the test can tell formation order from the
        // party order an expedition uses.
        game.State.FormationMercenaryIds[0] = ranger.Id;
        game.State.FormationMercenaryIds[1] = warrior.Id;
        Assert.Equal([ranger, warrior], game.GetFormationMembers());
        Assert.Equal(0, game.GetFormationSlotIndex(ranger.Id));

        game.State.AbyssActive = true;

        // The expedition ignores the saved formation: the level-99 ranger drops out, and the
        // priest, who was never in it, joins. The warrior leads although the priest has the higher
        // level, 120. Slot lookups then follow this party, so slots 2 and -1 give null and the
        // ranger's index is -1.
        Assert.Equal([warrior, priest], game.GetFormationMembers());
        Assert.Same(warrior, game.GetPrimaryMercenary());
        Assert.Same(priest, game.GetFormationSlotMercenary(1));
        Assert.Null(game.GetFormationSlotMercenary(2));
        Assert.Null(game.GetFormationSlotMercenary(-1));
        Assert.Equal(-1, game.GetFormationSlotIndex(ranger.Id));
        Assert.Equal(1, game.GetFormationSlotIndex(priest.Id));
    }

    [Fact]
    public void Entering_the_abyss_needs_a_party_and_an_open_segment_and_saves_on_success()
    {
        var store = new RecordingSaveStore();
        var game = GameFixtures.NewGame(WithClasses(), store: store);
        game.State.AbyssFloor = 57;
        // Nobody is recruited yet, so entry fails, and it must neither move the floor from 57 nor
        // save.
        Assert.False(game.EnterAbyssExpedition(-1));
        Assert.Equal((57, false, 0), (game.State.AbyssFloor, game.State.AbyssActive, store.Saves));

        RecruitParty(game);
        // With 32 floors cleared, segment 3, which begins at floor 31, is open and segment 4 is
        // not. Of the negative arguments only -1 is accepted, meaning no particular segment.
        game.State.AbyssHighestClearedFloor = 32;
        game.Combat.SetTopDownManualControlEnabled(true);
        Assert.False(game.EnterAbyssExpedition(4));
        Assert.False(game.EnterAbyssExpedition(-2));
        Assert.Equal(0, store.Saves);

        // Entering from outside falls back from floor 57 to 51, the start of its ten floors, and
        // saves once. Manual control is on at this point, and the battle reset is expected to
        // spawn at once.
        Assert.True(game.EnterAbyssExpedition(-1));
        Assert.Equal((51, true, 1), (game.State.AbyssFloor, game.State.AbyssActive, store.Saves));
        Assert.True(game.Combat.LastResetSpawnsImmediately);

        // With the expedition already running, -1 keeps floor 57 as it is, while naming segment 3
        // moves to floor 31.
        game.State.AbyssFloor = 57;
        Assert.True(game.EnterAbyssExpedition(-1));
        Assert.Equal(57, game.State.AbyssFloor);
        Assert.True(game.EnterAbyssExpedition(3));
        Assert.Equal(31, game.State.AbyssFloor);
    }

    [Fact]
    public void A_full_boss_chest_store_blocks_boss_stages_at_every_difficulty_only()
    {
        var database = GameFixtures.Database();
        // The fixture's stages are not boss stages, so the third is marked as one before the game
        // is built, leaving the first as the ordinary stage to compare with.
        database.Stages["green_meadow_1_3"].Set(x => x.Rarity, StageRarity.Boss);
        var game = GameFixtures.NewGame(database);

        Assert.False(game.IsBossEntryBlockedByChestCapacity("green_meadow_1_3", MapDifficulty.Normal));
        // One boss chest is enough to fill the store in this fresh game, so the same stage goes
        // from open to blocked by this single addition.
        game.State.TreasureChests.Add(new TreasureChestInstanceState { InstanceId = "chest_1", Type = TreasureChestType.Boss });

        Assert.True(game.IsBossChestCapacityFull());
        foreach (var difficulty in Enum.GetValues<MapDifficulty>())
        {
            Assert.True(game.IsBossEntryBlockedByChestCapacity("green_meadow_1_3", difficulty));
            Assert.False(game.IsBossEntryBlockedByChestCapacity("green_meadow_1_1", difficulty));
        }

        // The store is still full here, so these two show that an unknown or null stage id is
        // answered with false and not treated as a boss stage.
        Assert.False(game.IsBossEntryBlockedByChestCapacity("no_such_stage", MapDifficulty.Normal));
        Assert.False(game.IsBossEntryBlockedByChestCapacity(null, MapDifficulty.Normal));
    }

    [Fact]
    public void Moving_a_slot_swaps_with_its_neighbour_and_refuses_past_the_ends()
    {
        var game = GameFixtures.NewGame(WithClasses());
        game.EnsureInitialMercenaryUnlocked();
        // The extra slots and the coins have to be in place first, or hiring the priest and adding
        // her beside the starter could not succeed.
        GameFixtures.SetTalent(game.Database, game.State, "mercenary_slot_capacity", 2);
        game.State.Coins = 10000;
        Assert.True(game.UnlockMercenaryClass("priest"));
        Assert.True(game.AddToFormation("merc_priest"));

        Assert.False(game.MoveFormationSlot(0, -5));
        // The second argument is an offset from the slot: 0 with 1 trades places with slot 1, and
        // 1 with -1 trades back. From slot 0 an offset of -5, and from slot 2 an offset of 1,
        // would leave the three slots and are refused.
        Assert.True(game.MoveFormationSlot(0, 1));
        Assert.Equal(["merc_priest", "m001", ""], game.State.FormationMercenaryIds);
        Assert.True(game.MoveFormationSlot(1, -1));
        Assert.Equal(["m001", "merc_priest", ""], game.State.FormationMercenaryIds);
        Assert.False(game.MoveFormationSlot(2, 1));
    }

    [Fact]
    public void Withdrawing_and_deploying_through_the_facade_keep_the_last_member()
    {
        var game = GameFixtures.NewGame(WithClasses());
        game.EnsureInitialMercenaryUnlocked();
        GameFixtures.SetTalent(game.Database, game.State, "mercenary_slot_capacity", 2);
        game.State.Coins = 10000;
        Assert.True(game.UnlockMercenaryClass("priest"));

        // The starter is the only member, so withdrawing would empty the formation. Deploying the
        // priest onto the same slot is allowed, because one member replaces another, and the
        // starter leaves without a cooldown.
        Assert.False(game.WithdrawFormationSlot(0));
        Assert.True(game.DeployMercenaryToSlot("merc_priest", 0));
        Assert.Equal(["merc_priest", "", ""], game.State.FormationMercenaryIds);
        Assert.Equal(0f, game.GetFormationCooldownRemaining("m001"));
        Assert.True(game.IsInFormation("merc_priest"));
        Assert.False(game.IsInFormation("m001"));
        Assert.False(game.DeployMercenaryToSlot("nobody", 1));
        // The priest is now the only member, so the rule that protected the starter protects her
        // too.
        Assert.False(game.RemoveFromFormation(0));
    }

    /// <summary>
    /// The brew upgrade costs 100 at level 3 and the attack upgrade 85 at level 2. Each price is
    /// tried with the exact sum and with one coin less; a null paid means the purchase is refused
    /// and nothing is taken.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 100, 100)]
    [InlineData(true, 3, 99, null)]
    [InlineData(false, 2, 85, 85)]
    [InlineData(false, 2, 84, null)]
    public void A_coin_upgrade_needs_its_whole_cost(bool brew, int level, long coins, int? paid)
    {
        var game = GameFixtures.NewGame();
        // Both levels start equal, so the last check would catch a purchase that raised the other
        // upgrade.
        game.State.BrewSpeedLevel = level;
        game.State.MercenaryAttackLevel = level;
        game.State.Coins = coins;

        var bought = brew ? game.PurchaseBrewSpeedUpgrade() : game.PurchaseMercenaryAttackUpgrade();

        Assert.Equal(paid != null, bought);
        Assert.Equal(coins - (paid ?? 0), game.State.Coins);
        Assert.Equal(bought ? level + 1 : level, brew ? game.State.BrewSpeedLevel : game.State.MercenaryAttackLevel);
        Assert.Equal(level, brew ? game.State.MercenaryAttackLevel : game.State.BrewSpeedLevel);
    }

    [Fact]
    public void A_huge_saved_upgrade_level_prices_at_the_ceiling_instead_of_wrapping()
    {
        var game = GameFixtures.NewGame();
        game.State.BrewSpeedLevel = int.MaxValue;
        game.State.MercenaryAttackLevel = 100_000_000;
        // Coins are far above the price, so the refused purchase comes from the level, which has
        // no room to rise beyond int.MaxValue.
        game.State.Coins = long.MaxValue;

        Assert.Equal(int.MaxValue, game.GetBrewSpeedUpgradeCost());
        Assert.Equal(int.MaxValue, game.GetMercenaryAttackUpgradeCost());
        Assert.False(game.PurchaseBrewSpeedUpgrade());
        Assert.Equal(int.MaxValue, game.State.BrewSpeedLevel);
    }

    [Fact]
    public void Storing_equipment_refuses_worn_duplicate_and_full_cases()
    {
        var game = GameFixtures.NewGame();
        var item = new EquipmentInstanceState { InstanceId = "eq_1", ConfigId = "x", Slot = EquipmentSlot.Ring };
        Assert.True(game.TryStoreEquipment(item));
        // The same object is refused, and so is a different object with the same id, which shows
        // that duplicates are judged by InstanceId.
        Assert.False(game.TryStoreEquipment(item));
        Assert.False(game.TryStoreEquipment(new EquipmentInstanceState { InstanceId = "eq_1" }));
        Assert.False(game.TryStoreEquipment(new EquipmentInstanceState { InstanceId = "eq_2", IsEquipped = true }));
        Assert.False(game.TryStoreEquipment(null));
        Assert.Same(item, Assert.Single(game.State.StarterMercenary.Equipment));

        // After filling, the item with a new id, not worn, can only be refused for lack of space.
        FillWarehouse(game);
        Assert.False(game.TryStoreEquipment(new EquipmentInstanceState { InstanceId = "eq_3" }));
    }

    [Fact]
    public void Storing_a_socket_material_refuses_duplicates_and_a_full_warehouse()
    {
        var game = GameFixtures.NewGame();
        var gem = new EquipmentMaterialInstanceState { InstanceId = "em_1", ConfigId = "ruby" };
        Assert.True(game.TryStoreEquipmentMaterial(gem));
        Assert.False(game.TryStoreEquipmentMaterial(gem));
        Assert.False(game.TryStoreEquipmentMaterial(new EquipmentMaterialInstanceState { InstanceId = "em_1" }));
        Assert.False(game.TryStoreEquipmentMaterial(null));
        Assert.Same(gem, Assert.Single(game.State.EquipmentMaterials));

        // The count is read after filling because the fillers go into the same list as the gem.
        FillWarehouse(game);
        var stored = game.State.EquipmentMaterials.Count;
        Assert.False(game.TryStoreEquipmentMaterial(new EquipmentMaterialInstanceState { InstanceId = "em_2" }));
        Assert.Equal(stored, game.State.EquipmentMaterials.Count);
    }

    [Fact]
    public void Clearing_the_warehouse_keeps_worn_items_drinks_and_chests_and_never_brings_the_sample_back()
    {
        var game = GameFixtures.NewGame(RepairsTests.RepairDatabase());
        var worn = new EquipmentInstanceState { InstanceId = "eq_worn", ConfigId = "plate", Slot = EquipmentSlot.Armor, IsEquipped = true };
        var items = game.State.StarterMercenary.Equipment;
        // The null entry is deliberate: it counts as one of the three unworn entries and must be
        // removed without an error, leaving only the worn armor.
        items.AddRange([new EquipmentInstanceState { InstanceId = "eq_a" }, worn, null!, new EquipmentInstanceState { InstanceId = "eq_b" }]);
        game.State.EquipmentMaterials.AddRange([new EquipmentMaterialInstanceState { InstanceId = "em_1" }, new EquipmentMaterialInstanceState { InstanceId = "em_2" }]);
        game.State.Materials["moon_herb"] = 5;
        // A negative stack must not lower the reported total, so it adds nothing to the 14, yet
        // its entry is removed with the others.
        game.State.Materials["broken"] = -3;
        game.State.Drinks["slime_ale"] = 2;
        game.State.TreasureChests.Add(new TreasureChestInstanceState { InstanceId = "chest_1" });
        game.State.WarehouseItemSlots.Add("material|green_gel|0");

        // 2 socket materials, 4 gel + 5 herbs, 3 unworn entries.
        Assert.Equal(14, game.ClearWarehouse());

        Assert.Same(worn, Assert.Single(items));
        Assert.Empty(game.State.EquipmentMaterials);
        Assert.Empty(game.State.Materials);
        Assert.Empty(game.State.WarehouseItemSlots);
        Assert.Equal(2, game.State.Drinks["slime_ale"]);
        Assert.Single(game.State.TreasureChests);

        // This call normally makes sure the starter is set up, so it is repeated after the
        // clearing to prove that it does not hand out the necklace again.
        game.EnsureInitialMercenaryUnlocked();
        Assert.DoesNotContain(items, i => i.InstanceId == BrindlemoorGame.StarterNecklaceInstanceId);
    }

    [Fact]
    public void Clearing_a_warehouse_of_huge_stacks_reports_at_most_the_largest_count()
    {
        var game = GameFixtures.NewGame();
        // The two stacks add up to 4,294,967,294, which an int cannot hold, so the reported total
        // has to stop at int.MaxValue.
        game.State.Materials["a"] = int.MaxValue;
        game.State.Materials["b"] = int.MaxValue;
        Assert.Equal(int.MaxValue, game.ClearWarehouse());
    }

    [Fact]
    public void Unlocking_the_warrior_recruits_the_starter_and_other_classes_cost_coins()
    {
        var game = GameFixtures.NewGame(WithClasses());
        Assert.False(game.IsClassUnlocked("warrior"));
        Assert.Equal(600, game.GetMercenaryUnlockCost("priest"));

        Assert.True(game.UnlockMercenaryClass("warrior"));
        Assert.Same(game.State.StarterMercenary, game.FindMercenaryByClassId("warrior"));
        Assert.Equal(200, game.State.Coins);

        // With 200 coins the price of 600 is refused, and with exactly 600 it leaves 0. Unlocking
        // the priest again returns true at 0 coins, so an owned class is not charged twice. An
        // unknown class is refused.
        Assert.False(game.UnlockMercenaryClass("priest"));
        game.State.Coins = 600;
        Assert.True(game.UnlockMercenaryClass("priest"));
        Assert.Equal(0, game.State.Coins);
        Assert.True(game.UnlockMercenaryClass("priest"));
        Assert.False(game.UnlockMercenaryClass("dragon"));
    }

    [Fact]
    public void Without_a_warrior_class_the_warrior_unlock_is_refused()
    {
        var database = GameFixtures.Database();
        // The fixture database includes the warrior, so the class table is emptied before the game
        // is created.
        database.MercenaryClasses.Clear();
        var game = GameFixtures.NewGame(database);
        Assert.False(game.UnlockMercenaryClass("warrior"));
        Assert.Empty(game.State.Mercenaries);
    }

    [Fact]
    public void Operations_on_an_unknown_mercenary_or_item_are_refused_without_change()
    {
        var game = GameFixtures.NewGame(WithClasses());
        game.EnsureInitialMercenaryUnlocked();
        // The count is taken after the starter is set up, so anything that step adds is not
        // mistaken for a change made by the calls below.
        var before = game.State.StarterMercenary.Equipment.Count;

        Assert.False(game.TryUnlockSkill("nobody", "steady_swing"));
        Assert.False(game.TryRefundSkill("nobody", "steady_swing"));
        // Empty and null ids must be refused in the same way as an id nobody has, without
        // throwing.
        Assert.False(game.TryEquipActiveSkill("", "steady_swing"));
        Assert.False(game.TryUnequipActiveSkill(null, "steady_swing"));
        Assert.False(game.EquipItem("nobody", "eq_x"));
        Assert.False(game.EquipItem("eq_missing"));
        Assert.False(game.UnequipSlot("nobody", EquipmentSlot.Armor));
        Assert.False(game.ApplyEquipmentMaterial("eq_missing", "em_missing"));
        Assert.False(game.ApplyEquipmentMaterial("nobody", "eq_missing", "em_missing"));
        Assert.False(game.RemoveEquipmentMaterial("eq_missing", EquipmentMaterialType.Enchant, 0, out var returned));
        Assert.Null(returned);
        Assert.False(game.OpenTreasureChest("chest_missing", out _));
        Assert.False(game.TryUpgradeTalentNode("no_such_node"));
        Assert.Equal(0, game.GetTalentNodeLevel("no_such_node"));
        Assert.Null(game.FindMercenaryById("nobody"));
        Assert.Equal(before, game.State.StarterMercenary.Equipment.Count);
    }

    [Fact]
    public void Skill_points_show_on_the_red_dot_and_the_next_unlock_goes_to_the_starter()
    {
        var database = WithClasses();
        GameDatabase.Add(database.Skills, new MercenarySkillConfig { Id = "steady_swing", DisplayName = "稳健挥砍", RequiredClassId = "warrior", MaxRank = 3, RequiredLevel = 1 });
        var game = GameFixtures.NewGame(database);
        // Before anyone is recruited there is nobody to hold points, so the red dot stays off and
        // no skill can be unlocked.
        Assert.False(game.HasUnusedSkillPoints());
        Assert.False(game.TryUnlockNextSkill());

        game.EnsureInitialMercenaryUnlocked();
        Assert.True(game.HasUnusedSkillPoints());
        Assert.Equal("steady_swing", game.GetNextUnlockableSkill()?.Id);
        // The starter's one point pays for the first rank. Afterwards no points are left and no
        // next skill is offered, although the skill allows three ranks.
        Assert.True(game.TryUnlockNextSkill());
        Assert.True(game.HasSkill("steady_swing"));
        Assert.False(game.HasUnusedSkillPoints());
        Assert.Null(game.GetNextUnlockableSkill());
    }

    private static GameDatabase WithClasses()
    {
        var database = GameFixtures.Database();
        // The warrior already comes with the fixture database, so only the other three classes are
        // added.
        foreach (var (id, name) in new[] { ("priest", "牧师"), ("mage", "法师"), ("ranger", "游侠") })
        {
            GameDatabase.Add(database.MercenaryClasses, new MercenaryClassConfig { Id = id, DisplayName = name });
        }

        return database;
    }

    /// <summary>A level-100 warrior and priest, a level-99 ranger; the ranger cannot join an expedition.</summary>
    private static (MercenaryState Warrior, MercenaryState Priest, MercenaryState Ranger) RecruitParty(BrindlemoorGame game)
    {
        // The starter must exist before the coins and unlocks, and the levels are set last. Level
        // 99 against 100 puts the ranger just below the expedition's limit.
        game.EnsureInitialMercenaryUnlocked();
        game.State.Coins = 100_000;
        Assert.True(game.UnlockMercenaryClass("priest"));
        Assert.True(game.UnlockMercenaryClass("ranger"));
        var warrior = game.State.StarterMercenary;
        var priest = game.FindMercenaryByClassId("priest")!;
        var ranger = game.FindMercenaryByClassId("ranger")!;
        warrior.Level = 100;
        priest.Level = 120;
        ranger.Level = 99;
        GameFixtures.SetTalent(game.Database, game.State, "mercenary_slot_capacity", 2);
        return (warrior, priest, ranger);
    }

    private static void FillWarehouse(BrindlemoorGame game)
    {
        // The free count is read once, before the loop. Read again on each pass it would shrink as
        // i grows: with 10 free, the loop would stop after 5 fillers.
        var free = WarehouseCapacity.GetRemainingSlotCount(game.Database, game.State);
        for (var i = 0; i < free; i++)
        {
            game.State.EquipmentMaterials.Add(new EquipmentMaterialInstanceState { InstanceId = "filler_" + i });
        }

        // Confirms that one filler takes one slot, since callers rely on the warehouse being truly
        // full.
        Assert.True(game.IsWarehouseFull());
    }
}
