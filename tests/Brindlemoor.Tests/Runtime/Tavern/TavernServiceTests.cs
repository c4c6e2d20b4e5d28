/*
 * Checks the tavern's sums and rules: sale price, brew time, customer arrivals, queue size, the
 * menu, brewing and customer looks. Tests set levels, stock and talents straight into the state
 * and database that the service was built with, then ask the service for a result, so a change
 * made mid-test must show in the next answer. Actions report through a bool and through LastEvent,
 * whose player-facing text is compared word for word. Time moves only when a test calls Tick,
 * which drives both brewing and arrivals.
 */
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Inventory;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.Tests.Runtime.Game;

namespace Brindlemoor.Tests.Runtime.Tavern;

public class TavernServiceTests
{
    /// <summary>
    /// Both objects are passed by reference to the services below, so a test may edit them after
    /// construction. The test framework builds a new instance of this class for each case, so
    /// nothing carries over between theory rows.
    /// </summary>
    private readonly GameDatabase _database = GameFixtures.Database();
    private readonly GameState _state = new();
    private readonly TavernService _tavern;

    public TavernServiceTests()
    {
        // One inventory serves both the tavern and the mastery service. The fixed seed of 3 makes
        // the random draws repeat from run to run.
        var inventory = new InventoryService(_database, _state);
        _tavern = new TavernService(_database, _state, inventory, new DrinkMasteryService(_database, _state, inventory), new SystemRandomSource(3));
    }

    private RecipeConfig Recipe(string id) => _database.Recipes[id];

    /// <summary>
    /// Writes the node level directly, so no talent points or prerequisite nodes are involved.
    /// </summary>
    private void Unlock(string nodeId) => _state.TalentNodeLevels[nodeId] = 1;

    /// <summary>
    /// The first row is the exact case: 8 coins plus 25 % is 10. Halves round to the even
    /// neighbour, so changing the rounding mode would break the 7, 9 and mastery rows by one coin.
    /// </summary>
    [Theory]
    [InlineData(8, 0, 25f, 0, 10)]
    [InlineData(7, 0, 50f, 0, 10)]   // 10.5 goes to the even neighbour
    [InlineData(9, 0, 50f, 0, 14)]   // 13.5 likewise
    [InlineData(8, 3, 0f, 0, 14)]    // two coins per price level
    [InlineData(10, 0, -40f, 0, 10)] // a negative talent total counts as none
    [InlineData(10, 0, 0f, 3, 12)]   // mastery level 3: +25 %, 12.5 to the even 12
    [InlineData(0, 0, 0f, 0, 1)]     // never below one coin
    public void The_sell_price_adds_the_price_level_and_every_bonus_rounded_to_even(int sellPrice, int priceLevel, float talent, int mastery, int price)
    {
        // This recipe is never added to the database; the price comes from the object passed in
        // and from the mastery level given as an argument, not from the stored mastery levels.
        var recipe = new RecipeConfig { Id = "r", OutputDrinkId = "r", SellPrice = sellPrice };
        _state.PriceLevel = priceLevel;
        GameFixtures.SetTalent(_database, _state, TavernService.DrinkPriceBonusModifier, talent);
        Assert.Equal(price, _tavern.GetSellPriceAtMasteryLevel(recipe, mastery));
    }

    [Fact]
    public void The_current_mastery_level_and_extra_gold_reach_the_sale()
    {
        var ale = Recipe(GameFixtures.Ale);
        _state.DrinkMasteryLevels[GameFixtures.Ale] = 5;
        // 2.9 extra coins must come out as 2: the fraction is dropped, not rounded.
        GameFixtures.SetTalent(_database, _state, TavernService.CustomerExtraGoldModifier, 2.9f);
        Assert.Equal(14, _tavern.GetSellPrice(ale));
        Assert.Equal(2, _tavern.GetCustomerExtraGold());
    }

    /// <summary>
    /// Bonuses add up before they are applied: 10 % and 15 % make 25 %, so 10 s becomes 7.5 s,
    /// where applying them one after the other would give 7.65 s. One brew speed level takes off 8
    /// %, and mastery level 5 takes off 35 %.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 1, 10f)]
    [InlineData(1, 0f, 0f, 1, 9.2f)]
    [InlineData(0, 10f, 15f, 1, 7.5f)]  // the automatic-brew bonus counts while brewing is automatic
    [InlineData(0, 0f, 0f, 5, 6.5f)]
    [InlineData(20, 50f, 50f, 5, 1f)]   // never below a tenth
    public void The_brew_time_falls_with_speed_bonuses_but_never_below_a_tenth(int brewSpeedLevel, float tavernTalent, float autoTalent, int mastery, float seconds)
    {
        var recipe = new RecipeConfig { Id = "r", OutputDrinkId = "r", BrewSeconds = 10f };
        _state.BrewSpeedLevel = brewSpeedLevel;
        GameFixtures.SetTalent(_database, _state, TavernService.TavernBrewSpeedModifier, tavernTalent);
        GameFixtures.SetTalent(_database, _state, TavernService.AutoBrewSpeedModifier, autoTalent);
        Assert.Equal(seconds, _tavern.GetBrewDurationAtMasteryLevel(recipe, mastery), 4);
    }

    /// <summary>
    /// The base interval is 5 s. 40 % takes it to 3 s and 80 % to 1 s, where it stops, so 200 %
    /// cannot reach zero or go negative. A negative talent leaves the base unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(-30f, 5f)]
    [InlineData(40f, 3f)]
    [InlineData(80f, 1f)]
    [InlineData(200f, 1f)]
    public void Arrival_speed_shortens_the_interval_to_a_fifth_at_most(float talent, float interval)
    {
        GameFixtures.SetTalent(_database, _state, TavernService.CustomerSpawnSpeedModifier, talent);
        Assert.Equal(interval, _tavern.GetCustomerArrivalInterval(), 5);
    }

    [Fact]
    public void The_queue_holds_five_plus_the_capacity_talents()
    {
        Assert.Equal(5, _tavern.GetCustomerQueueCapacity());
        // 2.5 extra places count as 2, giving 5 + 2 = 7.
        GameFixtures.SetTalent(_database, _state, TavernService.CustomerQueueCapacityModifier, 2.5f);
        Assert.Equal(7, _tavern.GetCustomerQueueCapacity());
    }

    [Fact]
    public void The_starter_ale_stays_on_the_menu_while_others_come_and_go()
    {
        // The ale's node is still locked here, so even the basic drink is off the menu. Once the
        // node is unlocked it counts as listed with no call to SetRecipeOnMenu.
        Assert.False(_tavern.IsRecipeOnMenu(GameFixtures.Ale));
        Assert.False(_tavern.SetRecipeOnMenu(GameFixtures.Mead, true));
        Assert.Equal("需要先在天赋树激活「蜂蜜酿造」。", _tavern.LastEvent);

        Unlock(GameFixtures.AleNode);
        Unlock(GameFixtures.MeadNode);
        Assert.True(_tavern.IsRecipeOnMenu(GameFixtures.Ale));
        Assert.False(_tavern.IsRecipeOnMenu(GameFixtures.Mead));

        Assert.False(_tavern.SetRecipeOnMenu(GameFixtures.Ale, false));
        Assert.Equal("史莱姆麦酒是基础饮品，必须保持上架。", _tavern.LastEvent);
        Assert.Equal([GameFixtures.Ale], _state.ActiveMenuRecipeIds);

        Assert.True(_tavern.SetRecipeOnMenu(GameFixtures.Mead, true));
        Assert.Equal("蜂蜜酒已上架，顾客现在可以点单。", _tavern.LastEvent);
        Assert.True(_tavern.IsRecipeOnMenu(GameFixtures.Mead));
        Assert.True(_tavern.SetRecipeOnMenu(GameFixtures.Mead, false));
        Assert.Equal("蜂蜜酒已下架；已经确认的订单会完成，后续顾客不会再点单。", _tavern.LastEvent);
        Assert.Equal([GameFixtures.Ale], _state.ActiveMenuRecipeIds);

        // An unknown recipe is refused silently and the previous message stays. TryStartBrew
        // differs: it reports an unknown id.
        var lastEvent = _tavern.LastEvent;
        Assert.False(_tavern.SetRecipeOnMenu("no_such_recipe", true));
        Assert.Equal(lastEvent, _tavern.LastEvent);
    }

    [Fact]
    public void A_brew_is_refused_for_each_reason_in_turn_and_pays_its_costs_when_it_starts()
    {
        Assert.False(_tavern.TryStartBrew("no_such_recipe"));
        Assert.Equal("配方不存在。", _tavern.LastEvent);

        _database.Recipes["orphan"] = new RecipeConfig { Id = "orphan", DisplayName = "无名酒", OutputDrinkId = "orphan" };
        Assert.False(_tavern.TryStartBrew("orphan"));
        Assert.Equal("无名酒尚未配置解锁天赋。", _tavern.LastEvent);

        Unlock(GameFixtures.MeadNode);
        Assert.False(_tavern.TryStartBrew(GameFixtures.Mead));
        Assert.Equal("材料不足，无法酿造蜂蜜酒。", _tavern.LastEvent);

        // The brew takes 3 gel and 2 herbs. Gel runs out exactly, and its key must disappear
        // rather than stay with a zero count.
        _state.Materials[GameFixtures.Gel] = 3;
        _state.Materials[GameFixtures.Herb] = 3;
        Assert.True(_tavern.TryStartBrew(GameFixtures.Mead));
        Assert.Equal("开始酿造蜂蜜酒。", _tavern.LastEvent);
        Assert.False(_state.Materials.ContainsKey(GameFixtures.Gel));
        Assert.Equal(1, _state.Materials[GameFixtures.Herb]);
        Assert.Equal(6f, _tavern.ActiveBrew!.DurationSeconds);

        // The materials are now too few as well, yet the message names the busy slot, so that
        // check has to come before the one for materials.
        Assert.False(_tavern.TryStartBrew(GameFixtures.Mead));
        Assert.Equal("酿造槽正在使用中。", _tavern.LastEvent);

        // A tick of exactly the brew's duration finishes it; no further time is needed.
        _tavern.Tick(6f);
        Assert.Null(_tavern.ActiveBrew);
        Assert.Equal(1, _state.Drinks[GameFixtures.Mead]);
        Assert.Equal(1, _state.DrinkCraftedCounts[GameFixtures.Mead]);
        Assert.Equal("蜂蜜酒酿造完成。", _tavern.LastEvent);
    }

    [Fact]
    public void The_menu_lists_every_recipe_cheapest_first_and_the_unlocked_list_only_the_unlocked()
    {
        // At 20 coins this recipe lands between ale and mead. No node is unlocked yet, which shows
        // that the menu listing includes locked recipes too.
        _database.Recipes["a_cheap"] = new RecipeConfig { Id = "a_cheap", SellPrice = 20 };
        Assert.Equal([GameFixtures.Ale, "a_cheap", GameFixtures.Mead], _tavern.GetMenuRecipes().Select(r => r.Id));
        Unlock(GameFixtures.MeadNode);
        Assert.Equal([GameFixtures.Mead], _tavern.GetUnlockedRecipes().Select(r => r.Id));
        Assert.Equal(GameFixtures.MeadNode, _tavern.GetRecipeUnlockNode(Recipe(GameFixtures.Mead))!.Id);
    }

    [Fact]
    public void What_a_new_customer_may_order_follows_menu_talent_and_recipe_changes_made_since_the_last_one()
    {
        // With no seats, arrivals stay in the queue, so the newest customer can be read from its
        // end.
        _tavern.ConfigureTableSeatCapacity(0);
        _state.Drinks[GameFixtures.Ale] = 5;
        _state.Drinks[GameFixtures.Mead] = 5;
        _state.ActiveMenuRecipeIds.Add(GameFixtures.Mead);

        // Ticks second by second until the queue grows, for at most six seconds, which is enough
        // for one arrival at the base interval of 5 s. Null means that nobody with an order joined
        // in that time.
        RecipeConfig? NextOrder()
        {
            var queued = _tavern.CustomerQueueCount;
            for (var second = 0; second < 6 && _tavern.CustomerQueueCount == queued; second++)
            {
                _tavern.Tick(1f);
            }

            return _tavern.CustomerQueueCount > queued ? _tavern.GetQueuedCustomers()[^1].PendingRecipe : null;
        }

        // Mead is in the menu list, but its talent is locked, so being listed is not enough to be
        // ordered.
        Assert.Null(NextOrder());

        Unlock(GameFixtures.MeadNode);
        Assert.Same(Recipe(GameFixtures.Mead), NextOrder());

        _state.ActiveMenuRecipeIds.Remove(GameFixtures.Mead);
        Assert.Null(NextOrder());

        Unlock(GameFixtures.AleNode);
        Assert.Same(Recipe(GameFixtures.Ale), NextOrder());

        // Replaces the recipe object under the same id. The next order must hold the new instance,
        // so a cached list of recipes has to notice the swap.
        var ale = _database.Recipes[GameFixtures.Ale] = new RecipeConfig { Id = GameFixtures.Ale, OutputDrinkId = GameFixtures.Ale, SellPrice = 8 };
        Assert.Same(ale, NextOrder());
    }

    [Fact]
    public void Waiting_customers_never_share_a_hair_style_while_unused_ones_remain()
    {
        Unlock(GameFixtures.AleNode);
        _state.Drinks[GameFixtures.Ale] = 1;
        _tavern.ConfigureTableSeatCapacity(0);
        // Raises the queue limit to 5 + 15 = 20. At one arrival every 5 s, 120 ticks leave time
        // for about 24 customers, so the queue fills.
        GameFixtures.SetTalent(_database, _state, TavernService.CustomerQueueCapacityModifier, 15f);
        for (var i = 0; i < 120; i++)
        {
            _tavern.Tick(1f);
        }

        var queued = _tavern.GetQueuedCustomers();
        Assert.Equal(20, queued.Count);
        Assert.All(queued, c => Assert.True(c.AppearanceSeed >= 65));
        // Hair is the seed modulo 13, so only the first 13 customers can all differ. Beyond that,
        // the remainder modulo 65 must still be unique, which keeps each whole look distinct among
        // the 20.
        var hairs = queued.Take(13).Select(c => c.AppearanceSeed % 13).ToList();
        Assert.Equal(13, hairs.Distinct().Count());
        Assert.Equal(20, queued.Select(c => c.AppearanceSeed % 65).Distinct().Count());

        // A clash made from outside is repaired on the next look at the queue.
        queued[1].AppearanceSeed = queued[0].AppearanceSeed;
        queued[2].AppearanceSeed = 0;
        var again = _tavern.GetQueuedCustomers();
        Assert.Equal(13, again.Take(13).Select(c => c.AppearanceSeed % 13).Distinct().Count());
    }

    /// <summary>
    /// 65 + 4 + 13 * 3 is 108. Less the 65 that leaves 43, which is hair 4 and outfit 3, as 43 = 3
    /// * 13 + 4. A negative seed decodes to 0 and 0 instead of giving a negative remainder.
    /// </summary>
    [Theory]
    [InlineData(65, 0, 0)]
    [InlineData(65 + 4 + 13 * 3, 4, 3)]
    [InlineData(-5, 0, 0)]
    [InlineData(12, 12, 0)]
    public void Appearance_seeds_decode_into_hair_and_outfit(int seed, int hair, int outfit)
    {
        TavernService.DecodeCustomerAppearanceSeed(seed, out var h, out var o);
        Assert.Equal((hair, outfit), (h, o));
    }
}
