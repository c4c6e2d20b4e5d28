using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.Tests.Runtime.Game;

/// <summary>
/// A small playable database built in code: the starter map with three stages, gel, the starter
/// ale and a dearer mead, a warrior class, and a core tree with the first-mercenary node, one node
/// per recipe unlock and nodes carrying whatever modifier a test asks for.
/// </summary>
internal static class GameFixtures
{
    public const string Gel = "green_gel";
    public const string Herb = "moon_herb";
    public const string Ale = "slime_ale";
    public const string Mead = "honey_mead";
    public const string AleNode = "recipe_slime_ale";
    public const string MeadNode = "recipe_honey_mead";

    public static GameDatabase Database()
    {
        var database = new GameDatabase();
        Add(database.Materials, new MaterialConfig { Id = Gel, DisplayName = "绿胶", Category = MaterialCategory.Brewing });
        Add(database.Materials, new MaterialConfig { Id = Herb, DisplayName = "月光草", Category = MaterialCategory.Brewing, Quality = EquipmentRarity.Rare });
        WorkshopCraftMaterialCatalog.AddMissing(database.Materials.Writable);
        Add(database.Drinks, new DrinkConfig { Id = Ale, DisplayName = "史莱姆麦酒" });
        Add(database.Drinks, new DrinkConfig { Id = Mead, DisplayName = "蜂蜜酒" });
        Add(database.Recipes, new RecipeConfig
        {
            Id = Ale,
            DisplayName = "史莱姆麦酒",
            OutputDrinkId = Ale,
            BrewSeconds = 2f,
            SellPrice = 8,
            Costs = [new ResourceAmount(Gel, 1)],
        });
        Add(database.Recipes, new RecipeConfig
        {
            Id = Mead,
            DisplayName = "蜂蜜酒",
            OutputDrinkId = Mead,
            BrewSeconds = 6f,
            SellPrice = 20,
            Costs = [new ResourceAmount(Gel, 3), new ResourceAmount(Herb, 2)],
        });
        // The map lists no enemy, so its battle stays empty; the abyss still needs one to build a floor.
        Add(database.Enemies, new EnemyConfig { Id = "green_slime", DisplayName = "绿史莱姆" });
        Add(database.Maps, new MapConfig { Id = GameDatabase.StarterMapId, DisplayName = "绿意草地", RecommendedPower = 15 });
        foreach (var number in new[] { 2, 1, 3 })
        {
            var id = GameDatabase.StarterMapId + "_1_" + number;
            Add(database.Stages, new StageConfig { Id = id, DisplayName = id, MapId = GameDatabase.StarterMapId, StageNumber = number });
        }

        Add(database.MercenaryClasses, new MercenaryClassConfig { Id = "warrior", DisplayName = "战士" });
        var tree = new TalentTreeConfig { Id = TalentTreeConfig.CoreTreeId };
        tree.Nodes.Add(new TalentNodeConfig { Id = BrindlemoorGame.InitialMercenaryTalentNodeId, DisplayName = "初始佣兵" });
        tree.Nodes.Add(Node(AleNode, "招牌麦酒", "unlock_recipe_" + Ale));
        tree.Nodes.Add(Node(MeadNode, "蜂蜜酿造", "unlock_recipe_" + Mead));
        database.TalentTrees[tree.Id] = tree;
        return database;
    }

    /// <summary>The same rows built the way the game builds its asset, so the starter-content check passes.</summary>
    public static GameDatabase CheckedDatabase()
    {
        var rows = Database();
        var asset = new GameDatabaseAsset
        {
            MaterialAssets = [.. rows.Materials.Values.Select(m => new MaterialConfigAsset { Data = m })],
            DrinkAssets = [.. rows.Drinks.Values.Select(d => new DrinkConfigAsset { Data = d })],
            RecipeAssets = [.. rows.Recipes.Values.Select(r => new RecipeConfigAsset { Data = r })],
            EnemyAssets = [.. rows.Enemies.Values.Select(e => new EnemyConfigAsset { Data = e })],
            MapAssets = [.. rows.Maps.Values.Select(m => new MapConfigAsset { Data = m })],
            StageAssets = [.. rows.Stages.Values.Select(s => new StageConfigAsset { Data = s })],
            MercenaryClassAssets = [.. rows.MercenaryClasses.Values.Select(c => new MercenaryClassConfigAsset { Data = c })],
            StatAssets = [new StatConfigAsset { Data = new CharacterStatConfig { Id = "max_hp" } }],
            TalentTreeAssets = [.. rows.TalentTrees.Values.Select(t => new TalentTreeConfigAsset { Data = t })],
        };
        var database = GameDatabase.CreateFromAsset(asset);
        Assert.True(database.PassedStarterContentCheck);
        return database;
    }

    public static BrindlemoorGame NewGame(
        GameDatabase? database = null,
        IRandomSource? random = null,
        RecordingSaveStore? store = null,
        FixedClock? clock = null) =>
        BrindlemoorGame.CreateNew(database ?? Database(), Options(random, store, clock));

    public static BrindlemoorGameOptions Options(IRandomSource? random = null, RecordingSaveStore? store = null, FixedClock? clock = null) => new()
    {
        Random = random ?? new SystemRandomSource(7),
        SaveStore = store ?? new RecordingSaveStore(),
        Clock = clock ?? new FixedClock(new DateTime(2026, 3, 14, 9, 30, 0)),
    };

    /// <summary>Adds a bought node worth <paramref name="total"/> of the modifier to the core tree.</summary>
    public static void SetTalent(GameDatabase database, GameState state, string modifierId, float total)
    {
        var nodes = database.TalentTrees[TalentTreeConfig.CoreTreeId].Nodes;
        var node = Node("t_" + modifierId + "_" + nodes.Count, modifierId, modifierId, total);
        nodes.Add(node);
        state.TalentNodeLevels[node.Id] = 1;
    }

    /// <summary>Buys a recipe's unlock talent the way the talent page does.</summary>
    public static void UnlockRecipe(BrindlemoorGame game, string nodeId) => Assert.True(game.Talents.TryUpgrade(nodeId));

    private static TalentNodeConfig Node(string id, string name, string modifierId, float amount = 1f) =>
        new() { Id = id, DisplayName = name, Modifiers = [new StatModifier(modifierId, amount)] };

    private static void Add<T>(ConfigTable<T> table, T record)
        where T : class => GameDatabase.Add(table, record);
}

/// <summary>A save store that counts saves, can hold a save to load and can fail on demand.</summary>
internal sealed class RecordingSaveStore : IGameSaveStore
{
    public int Saves { get; private set; }

    public int Loads { get; private set; }

    /// <summary>Applied over the state by <see cref="TryLoad"/>; null means there is no save.</summary>
    public Action<GameState>? SavedGame { get; set; }

    public Exception? SaveFailure { get; set; }

    public bool HasSave() => SavedGame != null;

    public bool TryLoad(GameState state)
    {
        if (SavedGame == null)
        {
            return false;
        }

        Loads++;
        SavedGame(state);
        return true;
    }

    public void Save(GameState state)
    {
        if (SaveFailure != null)
        {
            throw SaveFailure;
        }

        Saves++;
    }
}

/// <summary>A clock standing still at a local time in a zone of UTC; tests move it by hand.</summary>
internal sealed class FixedClock(DateTime local) : TimeProvider
{
    public DateTime Local { get; set; } = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => new(Local, TimeSpan.Zero);
}
