/*
 * Checks that the occupied cell count from WarehouseCapacity, and the id lookup ContainsInstance
 * on the equipment list, stay right whichever way the contents change. The first test runs a list
 * of named steps on one shared game and, after each step, compares both answers with plain walks
 * over the stored data. The steps build on one another, so their order is part of the test: moving
 * or dropping one changes what the later ones act on. The second test swaps the whole mercenary,
 * and then only its list, and expects each new list to be counted afresh.
 */
using Brindlemoor.Data;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Warehouse;
using Brindlemoor.Tests.Runtime.Game;

namespace Brindlemoor.Tests.Runtime.Warehouse;

public class WarehouseOccupancyTests
{
    private const string Sword = "bench_sword";
    /// <summary>
    /// Has no template in the database until a step adds one, so an item with this id is held in
    /// the list but takes no cell before that.
    /// </summary>
    private const string Gone = "retired_sword";

    private static GameDatabase Database()
    {
        var database = GameFixtures.Database();
        database.Equipment[Sword] = new EquipmentConfig { Id = Sword, DisplayName = "剑", Slot = EquipmentSlot.MainWeapon };
        return database;
    }

    /// <summary>
    /// Builds a new, unequipped object on each call, even for an id already used. That lets the
    /// steps tell a repeated id apart from a repeated object.
    /// </summary>
    private static EquipmentInstanceState Item(string id, string configId = Sword) =>
        new() { InstanceId = id, ConfigId = configId, Slot = EquipmentSlot.MainWeapon, Level = 1 };

    /// <summary>The cells taken, walked the slow way over everything stored.</summary>
    private static int Recount(GameDatabase database, GameState state)
    {
        // A socket material takes one cell per instance. Stackable materials below need a computed
        // number of cells, and the state goes into that computation because an upgrade level held
        // there can change the stack size.
        var cells = state.EquipmentMaterials.Count;
        foreach (var (id, count) in state.Materials)
        {
            if (count > 0 && database.Materials.TryGetValue(id, out var config))
            {
                cells += WarehouseCapacity.GetMaterialSlotCount(config.Category, count, state);
            }
        }

        foreach (var item in state.StarterMercenary.Equipment)
        {
            // A null entry, a worn item, a blank template id and a template missing from the
            // database each take no cell. Adding a template can therefore raise the count without
            // the list being touched.
            if (item != null && !item.IsEquipped && !string.IsNullOrEmpty(item.ConfigId) && database.Equipment.ContainsKey(item.ConfigId))
            {
                cells++;
            }
        }

        return cells;
    }

    /// <summary>
    /// Compares ids only and skips null entries, so it answers the same question as a lookup made
    /// with a fresh object of that id.
    /// </summary>
    private static bool LinearlyHeld(GameState state, string id) =>
        state.StarterMercenary.Equipment.Any(item => item != null && item.InstanceId == id);

    [Fact]
    public void The_kept_count_matches_a_full_recount_after_every_way_items_come_and_go()
    {
        var database = Database();
        var game = GameFixtures.NewGame(database);
        var state = game.State;
        var warehouse = state.StarterMercenary.Equipment;
        var clock = TimeProvider.System;
        // Set by the "saved" step and read by the load step through the shared closure, so saving
        // has to come first.
        SaveData? saved = null;
        var other = new MercenaryState { Id = "m_other", ClassId = "warrior", Level = 1 };

        (string Step, Action Act)[] steps =
        [
            ("three swords stored", () =>
            {
                foreach (var id in new[] { "eq_1", "eq_2", "eq_3" })
                {
                    Assert.True(game.TryStoreEquipment(Item(id)));
                }
            }),
            ("a repeated id and the same object refused", () =>
            {
                // A new object with an id already held, then the very object at the end of the
                // list: two separate reasons to refuse.
                Assert.False(game.TryStoreEquipment(Item("eq_2")));
                Assert.False(game.TryStoreEquipment(warehouse[^1]));
            }),
            ("the starter puts one on", () => Assert.True(game.EquipItem("eq_1"))),
            ("and a second one in its place", () => Assert.True(game.EquipItem("eq_2"))),
            ("the starter takes it off", () => Assert.True(game.UnequipSlot(EquipmentSlot.MainWeapon))),
            ("worn straight in the state", () => warehouse[warehouse.Count - 1].IsEquipped = true),
            ("taken off straight in the state", () => warehouse[warehouse.Count - 1].IsEquipped = false),
            ("an item of an unknown template", () => warehouse.Add(Item("eq_gone", Gone))),
            ("its template added later", () => database.Equipment[Gone] = new EquipmentConfig { Id = Gone }),
            ("removed at an index, replaced and inserted", () =>
            {
                // One item leaves, one is overwritten through the indexer and one is inserted, so
                // the list length ends where it began while the ids held have changed.
                warehouse.RemoveAt(0);
                warehouse[0] = Item("eq_4");
                warehouse.Insert(1, Item("eq_5"));
            }),
            ("a null entry and an id held twice", () =>
            {
                // The null entry stays behind, which is why the later RemoveAll predicate uses a
                // null-conditional access. Of the two entries with id eq_5 only one is removed, so
                // the id must still be reported as held.
                warehouse.Add(null!);
                warehouse.Add(Item("eq_5"));
                warehouse.Remove(warehouse[^1]);
            }),
            ("moved in from another mercenary", () =>
            {
                var item = Item("eq_6");
                other.Equipment.Add(item);
                game.Equipment.MoveUnequippedItemToWarehouse(other, item);
            }),
            ("materials added, over a stack, and spent", () =>
            {
                // Adding 150 and spending 60 leaves 90 more Gel than before. The comparison runs
                // only once the whole step is done.
                Assert.Equal(150, game.Inventory.AddMaterial(GameFixtures.Gel, 150));
                game.Inventory.AddMaterial(GameFixtures.Herb, 3);
                Assert.True(game.Inventory.ConsumeMaterials([new ResourceAmount(GameFixtures.Gel, 60)]));
            }),
            ("a larger brewing stack", () => state.TravelingMerchantBrewingStackUpgradeLevel = 1),
            ("socket materials stored", () => Assert.True(game.TryStoreEquipmentMaterial(new EquipmentMaterialInstanceState { InstanceId = "em_1" }))),
            ("removed with a predicate", () => Assert.Equal(1, warehouse.RemoveAll(item => item?.InstanceId == "eq_4"))),
            ("saved", () =>
            {
                // The snapshot is taken before eq_7 and eq_8 arrive, one through the game and one
                // straight into the list, so the later load has to make both disappear again.
                saved = SaveService.Capture(state);
                Assert.True(game.TryStoreEquipment(Item("eq_7")));
                warehouse.Add(Item("eq_8"));
            }),
            ("the save loaded over the state", () => SaveService.Apply(state, saved!, clock)),
            ("the warehouse cleared", () => game.ClearWarehouse()),
            ("an id that left stored again", () => Assert.True(game.TryStoreEquipment(Item("eq_4")))),
        ];

        foreach (var (step, act) in steps)
        {
            act();
            var kept = WarehouseCapacity.GetOccupiedSlotCount(database, state);
            var counted = Recount(database, state);
            Assert.True(kept == counted, $"after \"{step}\": kept {kept}, counted {counted}");
            // The lookup goes through the list captured at the start, the linear walk through the
            // list the state holds now. After the load they agree only if both hold the same ids
            // from this selection.
            foreach (var id in new[] { "eq_1", "eq_2", "eq_4", "eq_5", "eq_6", "eq_7", "eq_8" })
            {
                Assert.True(
                    warehouse.ContainsInstance(Item(id)) == LinearlyHeld(state, id),
                    $"after \"{step}\": {id} is {(LinearlyHeld(state, id) ? "held" : "not held")}");
            }
        }
    }

    [Fact]
    public void The_count_of_a_warehouse_replaced_by_a_load_is_its_own()
    {
        var database = Database();
        var state = new GameState();
        state.StarterMercenary.Equipment.Add(Item("eq_1"));
        // Reading the count before the swap matters: a number remembered for the state instead of
        // for its list would still be 1 below.
        Assert.Equal(1, WarehouseCapacity.GetOccupiedSlotCount(database, state));

        state.StarterMercenary = new MercenaryState { Id = GameState.StarterMercenaryId, Equipment = [Item("eq_2"), Item("eq_3")] };
        Assert.Equal(2, WarehouseCapacity.GetOccupiedSlotCount(database, state));

        // Here the mercenary stays and only its list is replaced, so the count must follow the
        // list and drop from 2 to 0.
        state.StarterMercenary.Equipment = [];
        Assert.Equal(0, WarehouseCapacity.GetOccupiedSlotCount(database, state));
    }
}
