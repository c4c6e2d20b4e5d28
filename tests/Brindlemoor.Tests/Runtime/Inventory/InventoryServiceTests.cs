/*
 * Checks how InventoryService counts materials and drinks: additions that saturate, spending that
 * succeeds or changes nothing, and stacks whose key goes away when they run out. Each test builds
 * a fresh GameState, acts through the service or its static helpers, then reads the state's
 * Materials or Drinks tables directly. That works because the service writes into the very state
 * object it was given.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Inventory;

namespace Brindlemoor.Tests.Runtime.Inventory;

public sealed class InventoryServiceTests
{
    /// <summary>
    /// The expected result is the amount really added, not the amount asked for: with two places
    /// left below int.MaxValue, adding 5 returns 2. A negative stored count is treated as zero, so
    /// -3 plus 4 reports 4 and ends at 4, not 1.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 2, 5, 2, int.MaxValue)]
    [InlineData(int.MaxValue, 1, 0, int.MaxValue)]
    [InlineData(-3, 4, 4, 4)]
    [InlineData(7, 0, 0, 7)]
    [InlineData(7, -2, 0, 7)]
    public void Additions_saturate_at_the_largest_count(int stored, int amount, int added, int after)
    {
        var state = new GameState();
        state.Materials["gel"] = stored;
        var inventory = new InventoryService(state);

        Assert.Equal(added, inventory.AddMaterial("gel", amount));
        Assert.Equal(after, state.Materials["gel"]);
    }

    [Fact]
    public void Nothing_is_added_for_an_empty_id_or_a_missing_table()
    {
        var inventory = new InventoryService(new GameState());

        Assert.Equal(0, inventory.AddMaterial(string.Empty, 3));
        Assert.Equal(0, InventoryService.Add(null, "gel", 3));
        Assert.Equal(0, InventoryService.GetCount(null, "gel"));
    }

    [Fact]
    public void Consuming_the_whole_count_removes_the_key()
    {
        var state = new GameState();
        var inventory = new InventoryService(state);
        inventory.AddDrink("ale", 3);

        Assert.True(inventory.ConsumeDrink("ale", 3));

        Assert.False(state.Drinks.ContainsKey("ale"));
        Assert.Equal(0, inventory.GetDrink("ale"));
    }

    [Theory]
    [InlineData(5, 2, true, 3)]
    [InlineData(5, 6, false, 5)]
    [InlineData(0, 0, true, 0)]
    [InlineData(0, -4, true, 0)]
    [InlineData(0, 1, false, 0)]
    public void Drink_consumption(int owned, int amount, bool ok, int left)
    {
        var state = new GameState();
        // Rows that own nothing leave the key out, so they test a missing entry. Asking for zero
        // or less succeeds even then.
        if (owned > 0)
        {
            state.Drinks["ale"] = owned;
        }

        Assert.Equal(ok, new InventoryService(state).ConsumeDrink("ale", amount));
        Assert.Equal(left, InventoryService.GetCount(state.Drinks, "ale"));
        // No row here uses up its stack, so the key must exist exactly where it was set up; a
        // refused or empty request must not create a zero entry.
        Assert.Equal(owned > 0 || left > 0, state.Drinks.ContainsKey("ale"));
    }

    [Fact]
    public void Consuming_a_list_is_all_or_nothing()
    {
        var state = new GameState();
        state.Materials["gel"] = 5;
        state.Materials["stone"] = 1;
        var inventory = new InventoryService(state);
        // The affordable gel comes first on purpose: paying entry by entry would leave gel at 3
        // before failing on stone, which the tuple check below would catch.
        ResourceAmount[] unaffordable = [new("gel", 2), new("stone", 2)];
        ResourceAmount[] affordable = [new("gel", 5), new("stone", 1)];

        Assert.False(inventory.CanAfford(unaffordable));
        Assert.False(inventory.ConsumeMaterials(unaffordable));
        Assert.Equal((5, 1), (state.Materials["gel"], state.Materials["stone"]));

        Assert.True(inventory.ConsumeMaterials(affordable));
        Assert.Empty(state.Materials);

        Assert.True(inventory.CanAfford([]));
        Assert.True(inventory.ConsumeMaterials([]));
    }

    [Fact]
    public void With_a_database_an_unknown_material_is_refused_and_without_one_it_is_added()
    {
        var state = new GameState();
        var database = new GameDatabase();
        database.Materials["gel"] = new MaterialConfig { Id = "gel" };

        Assert.Equal(0, new InventoryService(database, state).AddMaterial("mystery", 3));
        Assert.False(state.Materials.ContainsKey("mystery"));

        Assert.Equal(3, new InventoryService(state).AddMaterial("mystery", 3));
        Assert.Equal(3, state.Materials["mystery"]);
    }
}
