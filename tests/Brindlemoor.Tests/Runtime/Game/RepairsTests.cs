/*
 * Runs saved or new game states through the repairs a load applies, then checks what the state
 * holds afterwards. Most tests go through OldSave, which builds the database, lets the test change
 * its content, has the fake store's callback fill the saved state, and asserts that Load succeeds.
 * Calling ResetRuntimeAfterLoad on the result plays a further load, which tells one-time repairs
 * from those that run on each load. A few tests skip the store and call
 * EnsureInitialMercenaryUnlocked on a new game.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Tests.Support;

namespace Brindlemoor.Tests.Runtime.Game;

/// <summary>
/// One-time repairs record themselves as underscore-prefixed keys in TalentNodeLevels, the same
/// dictionary that holds real talent levels. Clearing it therefore removes both the talents and the
/// record of which repairs have run.
/// </summary>
public class RepairsTests
{
    /// <summary>
    /// An instance id, naming one owned item. The template it was made from is
    /// StarterWeaponConfigId, and several tests pair one of the two with a foreign value of the
    /// other.
    /// </summary>
    private const string Weapon = BrindlemoorGame.StarterWeaponInstanceId;
    private const string Necklace = BrindlemoorGame.StarterNecklaceInstanceId;

    [Fact]
    public void The_redesign_grants_capacity_and_gold_nodes_from_the_old_levels_and_drops_the_old_ids()
    {
        var game = OldSave(database =>
        {
            // A node the tree no longer has still uses up its place in the count.
            WithoutNode(database, "tavern_customer_capacity_2");
        }, state =>
        {
            state.TalentNodeLevels["tavern_clean_counter"] = 3;
            state.TalentNodeLevels["revenue_small_tip"] = 2;
            state.TalentNodeLevels["revenue_warm_service"] = 9;
            foreach (var id in BrindlemoorGame.RemovedTalentNodeIds)
            {
                // TryAdd leaves the levels 3, 2 and 9 set above alone, where the indexer would
                // reset any that are also on this list to 1. It also puts each removed id into the
                // save, so the later check that none remain has something to prove.
                state.TalentNodeLevels.TryAdd(id, 1);
            }
        });

        var levels = game.State.TalentNodeLevels;
        Assert.Equal(1, levels["tavern_customer_capacity_1"]);
        // The capacity grant covers three places here: 1 is granted, 2 is missing from the tree
        // but still counted, 3 is granted and 4 is out of reach. Skipping the missing node without
        // counting it would have granted 4.
        Assert.False(levels.ContainsKey("tavern_customer_capacity_2"));
        Assert.Equal(1, levels["tavern_customer_capacity_3"]);
        Assert.False(levels.ContainsKey("tavern_customer_capacity_4"));
        Assert.All(BrindlemoorGame.CustomerGoldTalentNodeIds, id => Assert.Equal(1, levels[id]));
        Assert.DoesNotContain(levels.Keys, BrindlemoorGame.RemovedTalentNodeIds.Contains);
        Assert.Equal(1, levels["_talent_redesign_v9"]);
    }

    /// <summary>
    /// The expected level is the higher of the old and current levels, cut to the successor's
    /// maximum. Levels 2 and 1 under a maximum of 3 give 2, not their sum of 3; under a maximum of
    /// 1 they give 1. A current level of 3 is not lowered by an old level of 1.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 3, 2)]
    [InlineData(2, 1, 1, 1)]
    [InlineData(1, 3, 5, 3)]
    [InlineData(0, 1, 3, 1)]
    public void A_replaced_tavern_node_carries_its_level_to_the_drink_gold_node(int oldLevel, int current, int maxLevel, int expected)
    {
        // The maximum has to be set in the content callback, because the load that follows reads
        // the database; RepairDatabase gives these nodes 3.
        var game = OldSave(database => Node(database, "revenue_drink_gold_bonus_3").Set(x => x.MaxLevel, maxLevel), state =>
        {
            state.TalentNodeLevels["tavern_warehouse_page_5"] = oldLevel;
            state.TalentNodeLevels["revenue_drink_gold_bonus_3"] = current;
        });

        Assert.Equal(expected, game.State.TalentNodeLevels["revenue_drink_gold_bonus_3"]);
        Assert.False(game.State.TalentNodeLevels.ContainsKey("tavern_warehouse_page_5"));
    }

    [Fact]
    public void A_replaced_node_without_its_successor_is_dropped_and_grants_nothing()
    {
        // The old id goes even though nothing can receive its level, and no entry is created for a
        // node that the tree lacks.
        var game = OldSave(
            database => WithoutNode(database, "revenue_drink_gold_bonus_1"),
            state => state.TalentNodeLevels["tavern_second_kettle"] = 2);

        Assert.False(game.State.TalentNodeLevels.ContainsKey("tavern_second_kettle"));
        Assert.False(game.State.TalentNodeLevels.ContainsKey("revenue_drink_gold_bonus_1"));
    }

    [Fact]
    public void A_warrior_recruited_before_the_tree_owns_the_first_talent_and_keeps_its_kit_and_stats()
    {
        // Carries the starter weapon's instance id but another template, so the test can tell
        // whether the load swaps an existing item for a fresh kit weapon.
        var sword = Item(Weapon, "old_blade", EquipmentSlot.MainWeapon, equipped: true, EquipmentRarity.Rare);
        var game = OldSave(state =>
        {
            var starter = state.StarterMercenary;
            starter.Level = 12;
            starter.Equipment.Add(sword);
            starter.StatAllocations.Add(new StatPointAllocationState { StatId = "attack_damage", Points = 4 });
            state.Mercenaries.Add(starter);
            state.StarterEquipmentGrantCompleted = true;
        });

        var starterState = game.State.StarterMercenary;
        Assert.Equal(1, game.State.TalentNodeLevels[BrindlemoorGame.InitialMercenaryTalentNodeId]);
        // Compares references: the list entry and StarterMercenary must be one object, or later
        // changes to one would not show in the other.
        Assert.Same(starterState, Assert.Single(game.State.Mercenaries));
        Assert.Equal(12, starterState.Level);
        Assert.Equal(4, starterState.GetStatPoints("attack_damage"));
        // The callback adds only attack_damage points, so this max_hp point does not come from the
        // saved allocations above. It must arrive without disturbing the 4 points already spent.
        Assert.Equal(1, starterState.GetStatPoints("max_hp"));
        Assert.Same(sword, Assert.Single(starterState.Equipment, i => i.Slot == EquipmentSlot.MainWeapon));
        Assert.DoesNotContain(starterState.Equipment, i => i.ConfigId == BrindlemoorGame.StarterWeaponConfigId);
        Assert.Equal("m001", game.State.FormationMercenaryIds[0]);
    }

    [Fact]
    public void Duplicate_starter_weapons_keep_the_worn_one()
    {
        var worn = Item(Weapon, BrindlemoorGame.StarterWeaponConfigId, EquipmentSlot.MainWeapon, equipped: true, EquipmentRarity.Common);
        var spare = Item(Weapon, BrindlemoorGame.StarterWeaponConfigId, EquipmentSlot.MainWeapon, equipped: false, EquipmentRarity.Epic);
        var game = OldSave(state =>
        {
            // The worn item sits between two copies of the spare, so keeping simply the first or
            // the last duplicate would fail. The spare is also the rarer one, which shows that
            // wear outranks rarity.
            state.StarterMercenary.Equipment.AddRange([spare, worn, spare]);
            state.Mercenaries.Add(state.StarterMercenary);
            state.TalentNodeLevels[BrindlemoorGame.InitialMercenaryTalentNodeId] = 1;
        });

        Assert.Same(worn, Assert.Single(game.State.StarterMercenary.Equipment, i => i.InstanceId == Weapon));
    }

    /// <summary>
    /// The last value says whether the candidate should replace the current item. Each deciding row
    /// ties on the stronger criteria: Epic beats Rare when neither is worn, level 5 beats 3 at
    /// equal rarity, and two modifiers beat one at equal level. A complete tie gives false, so the
    /// current item stays.
    /// </summary>
    public static TheoryData<EquipmentInstanceState, EquipmentInstanceState, bool> Preferences() => new()
    {
        { Item(Weapon, "x", EquipmentSlot.MainWeapon, true, EquipmentRarity.Common), Item(Weapon, "x", EquipmentSlot.MainWeapon, false, EquipmentRarity.Void), true },
        { Item(Weapon, "x", EquipmentSlot.MainWeapon, false, EquipmentRarity.Epic), Item(Weapon, "x", EquipmentSlot.MainWeapon, false, EquipmentRarity.Rare), true },
        { Item(Weapon, "x", EquipmentSlot.MainWeapon, false, EquipmentRarity.Rare, level: 5), Item(Weapon, "x", EquipmentSlot.MainWeapon, false, EquipmentRarity.Rare, level: 3), true },
        // Levels below 2 count as 1.
        { Item(Weapon, "x", EquipmentSlot.MainWeapon, false, EquipmentRarity.Rare, level: 1), Item(Weapon, "x", EquipmentSlot.MainWeapon, false, EquipmentRarity.Rare, level: 0), false },
        { Item(Weapon, "x", EquipmentSlot.MainWeapon, false, EquipmentRarity.Rare, modifiers: 2), Item(Weapon, "x", EquipmentSlot.MainWeapon, false, EquipmentRarity.Rare, modifiers: 1), true },
        { Item(Weapon, "x", EquipmentSlot.MainWeapon, false, EquipmentRarity.Rare), Item(Weapon, "x", EquipmentSlot.MainWeapon, false, EquipmentRarity.Rare), false },
    };

    [Theory]
    [MemberData(nameof(Preferences))]
    public void A_starter_grant_is_preferred_by_wear_then_tier_then_level_then_modifiers(
        EquipmentInstanceState candidate, EquipmentInstanceState current, bool preferred)
    {
        Assert.Equal(preferred, BrindlemoorGame.IsPreferredStarterEquipmentGrant(candidate, current));
    }

    /// <summary>
    /// One point is removed, ignoring the case of the stat id: 3 becomes 2, and "Attack_Speed" goes
    /// from 2 to 1. Null means that the entry itself must be gone once its last point is taken; an
    /// entry left with 0 points would fail. Other stats keep their points.
    /// </summary>
    [Theory]
    [InlineData("attack_speed", 1, null)]
    [InlineData("attack_speed", 3, 2)]
    [InlineData("Attack_Speed", 2, 1)]
    [InlineData("max_hp", 2, 2)]
    public void The_legacy_attack_speed_point_is_taken_back_once(string statId, int points, int? left)
    {
        var store = new RecordingSaveStore
        {
            SavedGame = state =>
            {
                // Removes just this repair's marker, so it runs on load while any other markers in
                // the state stay as they are.
                state.TalentNodeLevels.Remove("_starter_attack_speed_point_removal_v1");
                state.StarterMercenary.StatAllocations.Add(new StatPointAllocationState { StatId = statId, Points = points });
            },
        };
        var game = GameFixtures.NewGame(RepairDatabase(), store: store);
        Assert.True(game.Load());

        var entry = game.State.StarterMercenary.StatAllocations.SingleOrDefault(a => a.StatId == statId);
        Assert.Equal(left, entry?.Points);

        // A second load of the repaired state changes nothing.
        game.ResetRuntimeAfterLoad();
        // The marker written by the first load is what holds the value; without it the 3-point
        // case would drop from 2 to 1 here.
        Assert.Equal(left, game.State.StarterMercenary.StatAllocations.SingleOrDefault(a => a.StatId == statId)?.Points);
    }

    [Fact]
    public void The_starter_ale_comes_back_on_the_menu_on_every_load_once_unlocked()
    {
        // Markers are kept, so the ale's return cannot depend on a one-time repair whose marker is
        // missing.
        var game = OldSave(state => state.TalentNodeLevels[GameFixtures.AleNode] = 1, keepMarkers: true);
        Assert.Equal([GameFixtures.Ale], game.State.ActiveMenuRecipeIds);

        game.State.ActiveMenuRecipeIds.Clear();
        game.ResetRuntimeAfterLoad();
        Assert.Equal([GameFixtures.Ale], game.State.ActiveMenuRecipeIds);
    }

    [Fact]
    public void Old_menus_become_talent_unlocks_and_every_unlocked_recipe_joins_the_menu_once()
    {
        var game = OldSave(state => state.ActiveMenuRecipeIds.AddRange([GameFixtures.Mead, "gone_recipe"]));

        Assert.Equal(1, game.State.TalentNodeLevels[GameFixtures.MeadNode]);
        // Mead is now unlocked and already listed, so it must not be added a second time. The
        // unknown recipe id is left in place.
        Assert.Equal([GameFixtures.Mead, "gone_recipe"], game.State.ActiveMenuRecipeIds);

        // The one-time toggle repair adds nothing on later loads: a recipe taken off the menu stays off.
        game.State.TalentNodeLevels[GameFixtures.AleNode] = 1;
        game.State.ActiveMenuRecipeIds.Remove(GameFixtures.Mead);
        game.ResetRuntimeAfterLoad();
        // Mead's talent is still at level 1, yet it stays off the menu. Ale returns because its
        // rule applies on each load, and it is appended after the surviving entry.
        Assert.Equal(["gone_recipe", GameFixtures.Ale], game.State.ActiveMenuRecipeIds);
    }

    [Fact]
    public void The_granted_starter_skill_rank_is_taken_back_once()
    {
        var game = OldSave(state =>
        {
            state.StarterMercenary.SkillRanks.Add(new SkillRankState { SkillId = BrindlemoorGame.LegacyGrantedStarterSkillId, Rank = 2 });
            state.StarterMercenary.UnlockedSkillIds.Add(BrindlemoorGame.LegacyGrantedStarterSkillId);
            state.Mercenaries.Add(state.StarterMercenary);
        });

        Assert.Equal(1, game.State.StarterMercenary.GetSkillRank(BrindlemoorGame.LegacyGrantedStarterSkillId));
        game.ResetRuntimeAfterLoad();
        // The save held rank 2 and the first load took one away; a repeat of the repair would
        // leave 0.
        Assert.Equal(1, game.State.StarterMercenary.GetSkillRank(BrindlemoorGame.LegacyGrantedStarterSkillId));
    }

    [Fact]
    public void A_first_warrior_recruit_gets_the_kit_worn_once_and_never_again()
    {
        var game = GameFixtures.NewGame(RepairDatabase());
        game.EnsureInitialMercenaryUnlocked();

        var kit = game.State.StarterMercenary.Equipment;
        // The sequence is compared in order, so the kit must be added as weapon, armor, necklace.
        Assert.Equal(
            [(Weapon, "rusty_sword", EquipmentSlot.MainWeapon), ("eq_starter_armor", "gel_padded_vest", EquipmentSlot.Armor), (Necklace, "blue_focus_charm", EquipmentSlot.Necklace)],
            kit.Select(i => (i.InstanceId, i.ConfigId, i.Slot)));
        Assert.All(kit, i => Assert.True(i.IsEquipped && i.Level == 1));
        // The rarity follows the rusty_sword template in RepairDatabase, not a fixed starter
        // value.
        Assert.Equal(EquipmentRarity.Uncommon, kit[0].Rarity);
        Assert.True(game.State.StarterEquipmentGrantCompleted);
        Assert.Equal(1, game.State.TalentNodeLevels["_starter_equipment_granted_v1"]);

        // With gear and roster emptied the warrior looks unrecruited again, but the completed flag
        // and the marker remain in the state, and the second call must grant nothing.
        kit.Clear();
        game.State.Mercenaries.Clear();
        game.EnsureInitialMercenaryUnlocked();
        Assert.Empty(game.State.StarterMercenary.Equipment);
    }

    [Fact]
    public void The_kit_is_not_granted_when_someone_already_owns_its_template_and_does_not_displace_worn_items()
    {
        // The match is on template, not instance id or wear: an unworn looted copy is enough to
        // hold back the starter weapon.
        var ownBlade = Item("looted_1", BrindlemoorGame.StarterWeaponConfigId, EquipmentSlot.MainWeapon, equipped: false, EquipmentRarity.Common);
        var ownArmor = Item("looted_2", "plate", EquipmentSlot.Armor, equipped: true, EquipmentRarity.Rare);
        var game = GameFixtures.NewGame(RepairDatabase());
        game.State.StarterMercenary.Equipment.AddRange([ownBlade, ownArmor]);

        game.EnsureInitialMercenaryUnlocked();

        var items = game.State.StarterMercenary.Equipment;
        Assert.DoesNotContain(items, i => i.InstanceId == Weapon);
        // Single also proves that the armor was granted. It stays unworn because the plate already
        // fills the armor slot.
        Assert.False(items.Single(i => i.InstanceId == "eq_starter_armor").IsEquipped);
        Assert.True(ownArmor.IsEquipped);
    }

    [Fact]
    public void Repairs_over_an_empty_database_only_set_their_markers()
    {
        var game = BrindlemoorGame.CreateNew(new GameDatabase(), GameFixtures.Options());
        // Removes any markers the new game came with, so the keys listed below can only come from
        // the reset that follows.
        game.State.TalentNodeLevels.Clear();
        game.ResetRuntimeAfterLoad();

        // This is the exact set of keys, sorted so that dictionary order does not matter. A new
        // repair that sets a marker on this path must be added here. The equipment-grant marker is
        // absent, as no warrior was recruited and no kit given.
        Assert.Equal(
            ["_manual_skill_allocation_v1", "_recipe_menu_toggle_v1", "_recipe_talent_unlocks_v7",
             "_starter_attack_speed_point_removal_v1", "_starter_necklace_auto_equip_v1", "_talent_gold_replacement_v1", "_talent_redesign_v9"],
            game.State.TalentNodeLevels.Keys.Order(StringComparer.Ordinal));
        Assert.Empty(game.State.Mercenaries);
    }

    /// <summary>
    /// The floor falls back to the start of its block of ten, limited by the highest cleared floor:
    /// 57 gives 51 when 100 is cleared but 31 when only 32 is. Out-of-range values are pulled in,
    /// so 0 gives 1 and 250 gives 91. A warrior at level 99 ends the expedition where one at 100
    /// keeps it, and an inactive expedition stays inactive.
    /// </summary>
    [Theory]
    [InlineData(57, 32, 100, true, 31, true)]
    [InlineData(57, 100, 100, true, 51, true)]
    [InlineData(57, 32, 99, true, 31, false)]
    [InlineData(0, -5, 100, true, 1, true)]
    [InlineData(250, 400, 100, false, 91, false)]
    public void A_loaded_expedition_restarts_its_segment_and_ends_without_a_party(
        int floor, int highest, int warriorLevel, bool active, int expectedFloor, bool expectedActive)
    {
        var game = OldSave(state =>
        {
            state.StarterMercenary.Level = warriorLevel;
            state.Mercenaries.Add(state.StarterMercenary);
            state.AbyssFloor = floor;
            state.AbyssHighestClearedFloor = highest;
            state.AbyssActive = active;
        }, keepMarkers: true);

        Assert.Equal((expectedFloor, expectedActive), (game.State.AbyssFloor, game.State.AbyssActive));
        Assert.InRange(game.State.AbyssHighestClearedFloor, 0, 100);
    }

    /// <summary>The fixture database plus the kit templates and the redesigned talent nodes.</summary>
    internal static GameDatabase RepairDatabase()
    {
        var database = GameFixtures.Database();
        foreach (var (id, slot, rarity) in new[]
        {
            ("rusty_sword", EquipmentSlot.MainWeapon, EquipmentRarity.Uncommon),
            ("gel_padded_vest", EquipmentSlot.Armor, EquipmentRarity.Common),
            ("blue_focus_charm", EquipmentSlot.Necklace, EquipmentRarity.Common),
            ("plate", EquipmentSlot.Armor, EquipmentRarity.Rare),
        })
        {
            GameDatabase.Add(database.Equipment, new EquipmentConfig { Id = id, DisplayName = id + " 名", Slot = slot, Rarity = rarity });
        }

        var nodes = database.TalentTrees[TalentTreeConfig.CoreTreeId].Nodes;
        foreach (var id in BrindlemoorGame.CustomerCapacityTalentNodeIds.Concat(BrindlemoorGame.CustomerGoldTalentNodeIds))
        {
            nodes.Add(new TalentNodeConfig { Id = id, DisplayName = id });
        }

        foreach (var id in BrindlemoorGame.DrinkGoldReplacementNodeIds)
        {
            // A maximum of 3 leaves room for a carried-over level of 2; tests of the cap override
            // it.
            nodes.Add(new TalentNodeConfig { Id = id, DisplayName = id, MaxLevel = 3 });
        }

        return database;
    }

    /// <summary>
    /// Single throws on an unknown or repeated id, so a mistyped id fails during setup.
    /// </summary>
    private static TalentNodeConfig Node(GameDatabase database, string id) =>
        database.TalentTrees[TalentTreeConfig.CoreTreeId].Nodes.Single(n => n.Id == id);

    private static void WithoutNode(GameDatabase database, string id)
    {
        var tree = database.TalentTrees[TalentTreeConfig.CoreTreeId];
        // Puts a new list on the tree, so a reference to the earlier Nodes list goes stale. Unlike
        // Node, an unknown id passes silently and removes nothing.
        tree.Set(x => x.Nodes, [.. tree.Nodes.Where(n => n.Id != id)]);
    }

    private static BrindlemoorGame OldSave(Action<GameState> save, bool keepMarkers = false) => OldSave(_ => { }, save, keepMarkers);

    /// <summary>Loads a save written before any repair existed (no markers, unless kept).</summary>
    private static BrindlemoorGame OldSave(Action<GameDatabase> content, Action<GameState> save, bool keepMarkers = false)
    {
        var database = RepairDatabase();
        content(database);
        var store = new RecordingSaveStore
        {
            SavedGame = state =>
            {
                // Must come before the test's own callback, since clearing afterwards would wipe
                // the talent levels that the test has just set.
                if (!keepMarkers)
                {
                    state.TalentNodeLevels.Clear();
                }

                save(state);
            },
        };
        var game = GameFixtures.NewGame(database, store: store);
        // Checked here so that a refused load fails at once, and not later as a puzzling state
        // mismatch.
        Assert.True(game.Load());
        return game;
    }

    private static EquipmentInstanceState Item(
        string instanceId, string configId, EquipmentSlot slot, bool equipped, EquipmentRarity rarity, int level = 1, int modifiers = 0)
    {
        var item = new EquipmentInstanceState
        {
            InstanceId = instanceId,
            ConfigId = configId,
            DisplayName = configId,
            Slot = slot,
            IsEquipped = equipped,
            Rarity = rarity,
            Level = level,
        };
        for (var i = 0; i < modifiers; i++)
        {
            // The modifiers are identical because only their number matters to the preference
            // test.
            item.EnchantModifiers.Add(new EquipmentModifierState { StatId = "max_hp", Amount = 1 });
        }

        return item;
    }
}
