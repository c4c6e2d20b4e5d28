/*
 * Guards the economy of the starter content: what the first coins buy, how recipe prices relate to
 * their drinks, where materials come from and how talent prices rise. Prices and depths are asked
 * of a TalentService over a new GameState, so they are those a fresh player meets. The tests share
 * only the database fixture; each makes its own state, because upgrades spend coins from it.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Talents;

namespace Brindlemoor.ContentGen.Tests.Database;

/// <summary>The shape of the curve the content is built for, checked with the game's own rules.</summary>
public sealed class BalanceTests(StarterDatabaseFixture content) : IClassFixture<StarterDatabaseFixture>
{
    private GameDatabase Db => content.Database;

    [Fact]
    public void The_starting_coins_buy_the_first_mercenary_and_the_slime_ale_recipe()
    {
        var state = new GameState();
        Assert.Equal(200, state.Coins);
        var talents = new TalentService(Db, state, null);

        Assert.True(talents.TryUpgrade("start_initial_mercenary"));
        Assert.True(talents.TryUpgrade("unlock_recipe_slime_ale"));

        // Of 200 coins the mercenary takes 100 and the recipe 75, which leaves 25. The same 100 is
        // pinned in the talent price test, so a price change touches both.
        Assert.Equal(25, state.Coins);
        // Shows that the purchase has its effect, not only its price: the modifier that unlocks
        // the recipe must have become positive.
        Assert.True(TalentService.CalculateModifierTotal(Db, state, RecipeTalentUnlock.GetModifierId("slime_ale")) > 0f);

        // Slime ale needs only the gel every kill drops, so the tavern earns as soon as the party fights.
        var ale = Db.Recipes["slime_ale"];
        Assert.Equal(["green_gel"], ale.Costs.Select(c => c.Id));
        // A batch must earn at least 20 coins for each gel it uses, so a recipe taking 3 gel has
        // to bring in 60.
        Assert.True(ale.OutputAmount * ale.SellPrice >= 20 * ale.Costs[0].Amount);
    }

    [Fact]
    public void Every_recipe_pays_back_its_unlock_within_eighty_cups_and_costlier_drinks_sit_deeper()
    {
        var talents = new TalentService(Db, new GameState(), null);
        var unlocks = Db.Recipes.Values
            .Select(r => (Recipe: r, Node: RecipeTalentUnlock.FindUnlockNode(Db, r.Id)!))
            .Select(x => (x.Recipe, Cost: talents.GetUpgradeCost(x.Node), Depth: talents.GetNodeDepth(x.Node.Id)))
            .OrderBy(x => x.Recipe.SellPrice)
            .ToList();

        // A drink that sells for 10 coins may cost at most 800 to unlock.
        Assert.All(unlocks, x => Assert.True(x.Cost <= 80 * x.Recipe.SellPrice, $"{x.Recipe.Id}: {x.Cost} coins for a {x.Recipe.SellPrice}-coin drink"));
        Assert.Equal(1, unlocks[0].Depth);
        Assert.True(unlocks[^1].Depth >= 10, "the dearest drink is a long-term goal");

        // Along the menu the depth only drifts: a drink is never more than three steps shallower than a cheaper one.
        for (var i = 1; i < unlocks.Count; i++)
        {
            // Looks at the cheaper drinks before this one. If the deepest of them sits at 7, this
            // drink must be at 4 or deeper. The loop starts at 1 because Max over no drinks would
            // throw.
            var deepestCheaper = unlocks.Take(i).Max(x => x.Depth);
            Assert.True(unlocks[i].Depth >= deepestCheaper - 3, $"{unlocks[i].Recipe.Id} sits too shallow");
        }
    }

    [Fact]
    public void Every_brewing_material_drops_on_some_map_and_goes_into_some_recipe()
    {
        // Green gel is added by hand because it comes from every kill and need not stand in an
        // enemy's own drop list.
        var dropped = Db.Enemies.Values.SelectMany(e => e.Drops).Select(d => d.MaterialId).Append("green_gel").ToHashSet(StringComparer.Ordinal);
        var brewed = Db.Recipes.Values.SelectMany(r => r.Costs).Select(c => c.Id).ToHashSet(StringComparer.Ordinal);
        var brewing = Db.Materials.Values.Where(m => m.Category == MaterialCategory.Brewing).Select(m => m.Id).ToList();

        // Together the three checks leave no dead ends: brewing materials can be found and are
        // used, and whatever a recipe asks for, of any category, can be found.
        Assert.All(brewing, id => Assert.Contains(id, dropped));
        Assert.All(brewing, id => Assert.Contains(id, brewed));
        Assert.All(brewed, id => Assert.Contains(id, dropped));
    }

    [Fact]
    public void Talent_prices_climb_from_pocket_change_near_the_root_to_long_goals_at_the_arm_ends()
    {
        var talents = new TalentService(Db, new GameState(), null);
        var costs = content.CoreTree.Nodes.ToDictionary(n => n.Id, talents.GetUpgradeCost, StringComparer.Ordinal);

        Assert.Equal(100, costs["start_initial_mercenary"]);
        Assert.All(new[] { "tavern_storage_page_1", "growth_attack_training_1", "revenue_menu_margin" }, id => Assert.Equal(75, costs[id]));
        Assert.True(costs["growth_mercenary_slot_1"] <= 150, "a second slot is an early purchase");
        // InRange includes its ends, so the upper bound of one below the maximum makes sure that
        // the price has not run into the cap.
        Assert.InRange(costs["drop_boss_chest_capacity_19"], 500_000, TalentService.MaximumUpgradeCost - 1);
        Assert.True(costs.Values.Count(c => c <= 1_000) >= 30, "plenty to buy in the first hours");
    }
}
