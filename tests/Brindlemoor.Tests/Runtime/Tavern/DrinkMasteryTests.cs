/*
 * Checks how DrinkMasteryService turns brewed cups and materials into drink levels one to five.
 * The static methods are tested as plain tables by level, while the instance methods read and
 * change the GameState that the service shares with its InventoryService. An upgrade needs enough
 * recorded cups and then the materials for the next level, and only the materials are spent. Tests
 * set levels, counts and stock directly in the state.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Inventory;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.Tests.Runtime.Game;

namespace Brindlemoor.Tests.Runtime.Tavern;

public class DrinkMasteryTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so levels, cups and materials
    /// never carry over between tests.
    /// </summary>
    private readonly GameDatabase _database = GameFixtures.Database();
    private readonly GameState _state = new();
    private readonly DrinkMasteryService _mastery;

    public DrinkMasteryTests() => _mastery = new DrinkMasteryService(_database, _state, new InventoryService(_database, _state));

    private RecipeConfig Ale => _database.Recipes[GameFixtures.Ale];

    private RecipeConfig Mead => _database.Recipes[GameFixtures.Mead];

    /// <summary>
    /// The rows for 0 and 9 repeat those for 1 and 5: a level out of range is pulled to the nearest
    /// end and does not throw.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0f, 0f)]
    [InlineData(2, 50, 50, 10f, 5f)]
    [InlineData(3, 100, 100, 25f, 12f)]
    [InlineData(4, 200, 200, 45f, 22f)]
    [InlineData(5, 400, 400, 70f, 35f)]
    [InlineData(0, 0, 0, 0f, 0f)]
    [InlineData(9, 400, 400, 70f, 35f)]
    public void Each_level_has_its_cups_batch_and_bonuses(int level, int cups, int batch, float price, float speed)
    {
        Assert.Equal(cups, DrinkMasteryService.GetRequiredCraftedCount(level));
        Assert.Equal(batch, DrinkMasteryService.GetMaterialBatchMultiplier(level));
        Assert.Equal(price, DrinkMasteryService.GetPriceBonusPercentForLevel(level));
        Assert.Equal(speed, DrinkMasteryService.GetSpeedBonusPercentForLevel(level));
    }

    [Fact]
    public void A_drink_never_brewed_is_level_one_and_needs_fifty_cups()
    {
        Assert.Equal(1, _mastery.GetLevel(GameFixtures.Mead));
        Assert.Equal(0, _mastery.GetCraftedCount(GameFixtures.Mead));
        Assert.Equal(0f, _mastery.GetPriceBonusPercent(GameFixtures.Mead));
        Assert.False(_mastery.CanUpgrade(Mead, out var reason));
        Assert.Equal("还需制作 50 杯", reason);

        // One cup short of the 50 that level 2 asks for; the message gives what is still missing,
        // 50 - 49 = 1, not the total.
        _mastery.RecordCrafted(GameFixtures.Mead, 49);
        Assert.False(_mastery.CanUpgrade(Mead, out reason));
        Assert.Equal("还需制作 1 杯", reason);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(9, 5)]
    [InlineData(3, 3)]
    public void A_stored_level_reads_within_one_to_five(int stored, int level)
    {
        _state.DrinkMasteryLevels[GameFixtures.Ale] = stored;
        Assert.Equal(level, _mastery.GetLevel(GameFixtures.Ale));
    }

    [Fact]
    public void Upgrade_costs_leave_gel_out_except_for_the_gel_drink_itself()
    {
        // The amount is the cost per brew times the batch of the next level, so 100 herbs at a
        // batch of 50 means two per brew.
        Assert.Equal([(GameFixtures.Herb, 100)], _mastery.GetUpgradeCosts(Mead).Select(c => (c.Id, c.Amount)));
        Assert.Equal([(GameFixtures.Gel, 50)], _mastery.GetUpgradeCosts(Ale).Select(c => (c.Id, c.Amount)));
        // The recipe id is "x" but the output is the ale, so the exception for gel goes by the
        // drink and not by the recipe id.
        var gelAle = new RecipeConfig { Id = "x", OutputDrinkId = GameFixtures.Ale, Costs = [new ResourceAmount(GameFixtures.Gel, 3)] };
        // The second argument is the level to be reached: 3 × 50 = 150 for level 2 and 3 × 400 =
        // 1200 for level 5. Unlike the batch table, the costs do not pull 1 or 6 into range but
        // come back empty.
        Assert.Equal(150, Assert.Single(DrinkMasteryService.GetUpgradeCosts(gelAle, 2)).Amount);
        Assert.Equal(1200, Assert.Single(DrinkMasteryService.GetUpgradeCosts(gelAle, 5)).Amount);
        Assert.Empty(DrinkMasteryService.GetUpgradeCosts(gelAle, 1));
        Assert.Empty(DrinkMasteryService.GetUpgradeCosts(gelAle, 6));
        Assert.Empty(DrinkMasteryService.GetUpgradeCosts(null, 2));

        // About 1.07 billion times the batch of 100 overflows an int, so the amount has to stop at
        // int.MaxValue and not wrap to a wrong price.
        var huge = new RecipeConfig { Id = "h", OutputDrinkId = "h", Costs = [new ResourceAmount(GameFixtures.Herb, int.MaxValue / 2)] };
        Assert.Equal(int.MaxValue, Assert.Single(DrinkMasteryService.GetUpgradeCosts(huge, 3)).Amount);
    }

    [Fact]
    public void An_upgrade_names_the_first_missing_material_then_pays_and_keeps_the_cups()
    {
        _mastery.RecordCrafted(GameFixtures.Mead, 60);
        // There are cups enough, so the check reaches the materials, and the message shows stock
        // over need.
        _state.Materials[GameFixtures.Herb] = 99;
        Assert.False(_mastery.TryUpgrade(Mead, out var reason));
        Assert.Equal("月光草不足（99/100）", reason);

        _state.Materials[GameFixtures.Herb] = 130;
        Assert.True(_mastery.TryUpgrade(Mead, out reason));
        Assert.Equal(string.Empty, reason);
        Assert.Equal(2, _mastery.GetLevel(GameFixtures.Mead));
        // 130 - 100 leaves 30, while the 60 cups stay and go on counting towards the 100 for level
        // 3.
        Assert.Equal(30, _state.Materials[GameFixtures.Herb]);
        Assert.Equal(60, _mastery.GetCraftedCount(GameFixtures.Mead));
        Assert.Equal(10f, _mastery.GetPriceBonusPercent(GameFixtures.Mead));
        Assert.Equal(5f, _mastery.GetSpeedBonusPercent(GameFixtures.Mead));

        // An unknown material is named by its id.
        var odd = new RecipeConfig { Id = "o", OutputDrinkId = "o", Costs = [new ResourceAmount("mystery", 1)] };
        _mastery.RecordCrafted("o", 50);
        Assert.False(_mastery.CanUpgrade(odd, out reason));
        Assert.Equal("mystery不足（0/50）", reason);
    }

    [Fact]
    public void The_top_level_and_a_missing_drink_are_refused()
    {
        _state.DrinkMasteryLevels[GameFixtures.Mead] = 5;
        Assert.False(_mastery.CanUpgrade(Mead, out var reason));
        Assert.Equal("已达到最高等级", reason);
        Assert.Empty(_mastery.GetUpgradeCosts(Mead));
        Assert.False(_mastery.CanUpgrade(null, out reason));
        Assert.Equal("饮品配置不存在", reason);
        // An empty output drink id is refused just like a null recipe.
        Assert.False(_mastery.CanUpgrade(new RecipeConfig { OutputDrinkId = "" }, out reason));
        Assert.Equal("饮品配置不存在", reason);
    }

    [Fact]
    public void The_cup_count_saturates_and_ignores_nothing_to_add()
    {
        _mastery.RecordCrafted(GameFixtures.Ale, int.MaxValue - 1);
        // The sum would pass int.MaxValue and stops there. The -3 must not lower it, and the empty
        // id must not create a second entry.
        _mastery.RecordCrafted(GameFixtures.Ale, 5);
        _mastery.RecordCrafted(GameFixtures.Ale, -3);
        _mastery.RecordCrafted(string.Empty, 3);
        Assert.Equal(int.MaxValue, _mastery.GetCraftedCount(GameFixtures.Ale));
        Assert.Single(_state.DrinkCraftedCounts);
    }
}
