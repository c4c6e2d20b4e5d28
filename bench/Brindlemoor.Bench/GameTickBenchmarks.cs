using System.Globalization;
using BenchmarkDotNet.Attributes;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.Bench;

/// <summary>
/// One frame of the game on a busy tavern: customers arriving every second into a full queue, every
/// seat taken, the brewing slot working for the bar customer, the sales drained the way the tavern
/// scene drains them (target: under 20 µs, nothing allocated between game events).
/// </summary>
[MemoryDiagnoser]
public class GameTickBenchmarks
{
    private const float FrameSeconds = 1f / 60f;
    private const int TalentNodeCount = 90;

    private BrindlemoorGame _game = null!;
    private long _paidOut;

    [GlobalSetup]
    public void Setup()
    {
        var database = BuildDatabase();
        _game = BrindlemoorGame.CreateNew(database, new BrindlemoorGameOptions { Random = new SystemRandomSource(42) });
        var state = _game.State;

        // The bench wants the tavern modifiers bought, not the economy that pays for them.
        state.Coins = long.MaxValue / 2;
        foreach (var node in database.TalentTrees[TalentTreeConfig.CoreTreeId].Nodes)
        {
            if (node.Id.StartsWith("recipe_", StringComparison.Ordinal) || node.Id.StartsWith("tavern_", StringComparison.Ordinal))
            {
                Assert(_game.Talents.TryUpgrade(node.Id));
            }
        }

        state.Materials["green_gel"] = 50_000_000;
        state.Materials["moon_herb"] = 50_000_000;
        _game.Tavern.ConfigureTableSeatCapacity(6);

        // A minute of play fills the queue and every seat.
        for (var i = 0; i < 3600; i++)
        {
            Frame();
        }

        Assert(_game.Tavern.CustomerQueueCount == _game.Tavern.GetCustomerQueueCapacity());
        Assert(_game.Tavern.GetTableCustomers().Count == 6);
    }

    [Benchmark]
    public long Frame()
    {
        _game.Tick(FrameSeconds);
        while (_game.Tavern.TryDequeueSaleReward(out var reward))
        {
            _paidOut += reward!.Amount;
        }

        return _paidOut;
    }

    /// <summary>
    /// The shape of the starter content: four recipes on the menu, a tree of ninety nodes carrying
    /// the tavern modifiers among others, one map with its first stage.
    /// </summary>
    private static GameDatabase BuildDatabase()
    {
        var database = new GameDatabase();
        database.Materials["green_gel"] = new MaterialConfig { Id = "green_gel", DisplayName = "绿胶" };
        database.Materials["moon_herb"] = new MaterialConfig { Id = "moon_herb", DisplayName = "月光草" };
        var tree = new TalentTreeConfig { Id = TalentTreeConfig.CoreTreeId };
        string[] recipes = [ContentIds.SlimeAle, "honey_mead", "berry_wine", "ember_stout"];
        for (var i = 0; i < recipes.Length; i++)
        {
            var id = recipes[i];
            database.Drinks[id] = new DrinkConfig { Id = id, DisplayName = id + "名" };
            database.Recipes[id] = new RecipeConfig
            {
                Id = id,
                DisplayName = id + "名",
                OutputDrinkId = id,
                OutputAmount = 3,
                BrewSeconds = 1.5f + i,
                SellPrice = 8 + 6 * i,
                Costs = [new ResourceAmount("green_gel", 1 + i), new ResourceAmount("moon_herb", i)],
            };
            tree.Nodes.Add(Node("recipe_" + id, "unlock_recipe_" + id, 1f));
        }

        tree.Nodes.Add(Node("tavern_queue", "customer_queue_capacity", 3f));
        tree.Nodes.Add(Node("tavern_arrivals", "customer_spawn_speed_percent", 80f));
        tree.Nodes.Add(Node("tavern_price", "drink_price_bonus_percent", 15f));
        tree.Nodes.Add(Node("tavern_tips", "customer_extra_gold", 2f));
        string[] others = ["all_mercenary_attack_flat", "warehouse_page_capacity", "workshop_exp_percent", "combat_exp_percent", "tavern_brew_speed_percent"];
        while (tree.Nodes.Count < TalentNodeCount)
        {
            var n = tree.Nodes.Count;
            tree.Nodes.Add(Node("node_" + n.ToString(CultureInfo.InvariantCulture), others[n % others.Length], 1f));
        }

        database.TalentTrees[tree.Id] = tree;
        database.Maps[GameDatabase.StarterMapId] = new MapConfig { Id = GameDatabase.StarterMapId, DisplayName = "绿意草地" };
        database.Stages[GameDatabase.StarterStageId] = new StageConfig { Id = GameDatabase.StarterStageId, MapId = GameDatabase.StarterMapId };
        database.AddRuntimeContent();
        return database;
    }

    private static TalentNodeConfig Node(string id, string modifierId, float amount) =>
        new() { Id = id, DisplayName = id, Modifiers = [new StatModifier(modifierId, amount)] };

    private static void Assert(bool condition)
    {
        if (!condition)
        {
            throw new InvalidOperationException("The busy tavern did not come about.");
        }
    }
}
