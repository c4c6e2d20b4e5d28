using System.Collections.ObjectModel;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Runtime.Stages;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.Data;

/// <summary>
/// Every config record of the game, by id. Built once from the authored asset and completed in
/// code; services hold the records by reference.
/// </summary>
public sealed class GameDatabase
{
    public const string DefaultResourcePath = "Brindlemoor/StarterDatabase";

    public const string MissingAssetMessage = "缺少Brindlemoor数据库资产：Resources/Brindlemoor/StarterDatabase.asset";

    public const string MissingStarterContentMessage =
        "Brindlemoor数据库缺少必要初始配置。请检查 StarterDatabase.asset 是否引用了 ConfigData 下的配置资产，或执行菜单：Brindlemoor/配置/Excel 配置工具。";

    public const string StarterRecipeId = ContentIds.SlimeAle;
    public const string StarterMapId = ContentIds.GreenMeadow;
    public const string StarterStageId = ContentIds.GreenMeadowFirstStage;
    public const string StarterClassId = ContentIds.Warrior;

    public ConfigTable<MaterialConfig> Materials { get; } = new();
    public ConfigTable<DrinkConfig> Drinks { get; } = new();
    public ConfigTable<RecipeConfig> Recipes { get; } = new();
    public ConfigTable<EnemyConfig> Enemies { get; } = new();
    public ConfigTable<MapConfig> Maps { get; } = new();
    public ConfigTable<StageConfig> Stages { get; } = new();
    public ConfigTable<MercenaryClassConfig> MercenaryClasses { get; } = new();
    public ConfigTable<CharacterStatConfig> Stats { get; } = new();
    public ConfigTable<MercenarySkillConfig> Skills { get; } = new();

    /// <summary>Skill ids taken out of play; saved mercenaries drop them on load.</summary>
    public IReadOnlySet<string> RetiredSkillIds { get; }

    internal HashSet<string> RetiredSkillIdSet { get; } = new(StringComparer.Ordinal);

    public GameDatabase()
    {
        // A view, so a cast back to the set can't retire or restore a skill.
        RetiredSkillIds = new ReadOnlySet<string>(RetiredSkillIdSet);
    }

    public ConfigTable<TalentTreeConfig> TalentTrees { get; } = new();
    public ConfigTable<EquipmentConfig> Equipment { get; } = new();

    /// <summary>The recipe "slime_ale"; a missing row is an error.</summary>
    public RecipeConfig StarterRecipe => Recipes[StarterRecipeId];

    /// <summary>The map "green_meadow"; a missing row is an error.</summary>
    public MapConfig StarterMap => Maps[StarterMapId];

    /// <summary>False when the asset was missing or the starter-content check failed at build time.</summary>
    public bool PassedStarterContentCheck { get; private set; }

    /// <summary>True when the database was built without an asset.</summary>
    public bool AssetWasMissing { get; private set; }

    /// <summary>The database the game runs on, read through the engine's resources.</summary>
    public static GameDatabase LoadDefault() => LoadDefault(static path => Resources.Load<TextAsset>(path)?.Text);

    /// <summary>
    /// The database the game runs on. <paramref name="loadAssetText"/> returns the JSON text of a
    /// resource path, or null when there is no such resource.
    /// </summary>
    public static GameDatabase LoadDefault(Func<string, string?> loadAssetText)
    {
        ArgumentNullException.ThrowIfNull(loadAssetText);
        var asset = ReadAsset(loadAssetText);
        if (asset == null)
        {
            Log.Error(MissingAssetMessage);
            var empty = new GameDatabase { AssetWasMissing = true };
            WorkshopCraftMaterialCatalog.AddMissing(empty.Materials.Writable);
            empty.AddRuntimeContent();
            return empty;
        }

        return CreateFromAsset(asset);
    }

    /// <summary>Builds a database from a loaded asset and completes it; each step relies on the ones before.</summary>
    public static GameDatabase CreateFromAsset(GameDatabaseAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var database = new GameDatabase();
        AddAll(database.Materials, asset.MaterialAssets);
        AddAll(database.Drinks, asset.DrinkAssets);
        AddAll(database.Recipes, asset.RecipeAssets);
        AddAll(database.Enemies, asset.EnemyAssets);
        AddAll(database.Maps, asset.MapAssets);
        AddAll(database.Stages, asset.StageAssets);
        AddAll(database.MercenaryClasses, asset.MercenaryClassAssets);
        AddAll(database.Stats, asset.StatAssets);
        AddAll(database.Skills, asset.SkillAssets);

        // Before the talent trees and templates join, so nothing built later can see a retired skill.
        MercenarySkillService.RemoveRetiredConfigurations(database);

        AddAll(database.TalentTrees, asset.TalentTreeAssets);
        AddAll(database.Equipment, asset.EquipmentAssets);

        WorkshopCraftMaterialCatalog.AddMissing(database.Materials.Writable);
        EquipmentDefaults.AddMissing(database.Equipment.Writable);

        // The normaliser must see the built-in templates, and the merchant variants the normalised ones.
        LanternfellEquipmentBalance.NormalizeTemplates(database.Equipment.Writable);
        LanternfellEquipmentBalance.AddMerchantExclusiveTemplates(database.Equipment.Writable);

        StageCatalogBuilder.Normalize(database);
        ChestTalentCatalogBuilder.Normalize(database);

        database.PassedStarterContentCheck = database.HasRequiredStarterContent();
        if (!database.PassedStarterContentCheck)
        {
            Log.Error(MissingStarterContentMessage);
        }

        database.AddRuntimeContent();
        return database;
    }

    /// <summary>
    /// The records the game makes in code rather than reads from the asset: the Boss challenge
    /// tokens, the abyss forge's pieces and materials and the reroll stone. Any number of calls add
    /// them once; a database built by hand calls it after its templates are in.
    /// </summary>
    internal void AddRuntimeContent()
    {
        MapDifficultyBalance.AddRuntimeMaterials(this);
        AbyssForgeCatalog.Register(this);
        EquipmentRerollService.Register(this);
    }

    public bool HasRequiredStarterContent() =>
        Materials.Count > 0
        && Drinks.Count > 0
        && Recipes.ContainsKey(StarterRecipeId)
        && Enemies.Count > 0
        && Maps.ContainsKey(StarterMapId)
        && Stages.ContainsKey(StarterStageId)
        && MercenaryClasses.ContainsKey(StarterClassId)
        && Stats.Count > 0;

    internal static void AddAll(ConfigTable<MaterialConfig> target, IReadOnlyList<MaterialConfigAsset?>? source) =>
        AddHolders(target.Writable, source, static h => h.Data);

    internal static void AddAll(ConfigTable<DrinkConfig> target, IReadOnlyList<DrinkConfigAsset?>? source) =>
        AddHolders(target.Writable, source, static h => h.Data);

    internal static void AddAll(ConfigTable<RecipeConfig> target, IReadOnlyList<RecipeConfigAsset?>? source) =>
        AddHolders(target.Writable, source, static h => h.Data);

    internal static void AddAll(ConfigTable<EnemyConfig> target, IReadOnlyList<EnemyConfigAsset?>? source) =>
        AddHolders(target.Writable, source, static h => h.Data);

    internal static void AddAll(ConfigTable<MapConfig> target, IReadOnlyList<MapConfigAsset?>? source) =>
        AddHolders(target.Writable, source, static h => h.Data);

    internal static void AddAll(ConfigTable<StageConfig> target, IReadOnlyList<StageConfigAsset?>? source) =>
        AddHolders(target.Writable, source, static h => h.Data);

    internal static void AddAll(ConfigTable<MercenaryClassConfig> target, IReadOnlyList<MercenaryClassConfigAsset?>? source) =>
        AddHolders(target.Writable, source, static h => h.Data);

    internal static void AddAll(ConfigTable<CharacterStatConfig> target, IReadOnlyList<StatConfigAsset?>? source) =>
        AddHolders(target.Writable, source, static h => h.Data);

    internal static void AddAll(ConfigTable<MercenarySkillConfig> target, IReadOnlyList<MercenarySkillConfigAsset?>? source) =>
        AddHolders(target.Writable, source, static h => h.Data);

    internal static void AddAll(ConfigTable<TalentTreeConfig> target, IReadOnlyList<TalentTreeConfigAsset?>? source) =>
        AddHolders(target.Writable, source, static h => h.Data);

    internal static void AddAll(ConfigTable<EquipmentConfig> target, IReadOnlyList<EquipmentConfigAsset?>? source) =>
        AddHolders(target.Writable, source, static h => h.Data);

    /// <summary>Stores a record under its id while the database is built; a later record with the same id replaces the earlier one.</summary>
    internal static void Add<T>(ConfigTable<T> target, T? item)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        Add(target.Writable, item);
    }

    /// <summary>Stores a record under its id; a later record with the same id replaces the earlier one.</summary>
    internal static void Add<T>(Dictionary<string, T> target, T? item)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        var id = GetId(item);
        if (item == null || string.IsNullOrEmpty(id))
        {
            return;
        }

        target[id] = item;
    }

    /// <summary>The id of a record of one of the keyed kinds; null for anything else.</summary>
    public static string? GetId<T>(T? item) => item switch
    {
        MaterialConfig x => x.Id,
        DrinkConfig x => x.Id,
        RecipeConfig x => x.Id,
        EnemyConfig x => x.Id,
        MapConfig x => x.Id,
        StageConfig x => x.Id,
        MercenaryClassConfig x => x.Id,
        CharacterStatConfig x => x.Id,
        MercenarySkillConfig x => x.Id,
        EquipmentConfig x => x.Id,
        TalentTreeConfig x => x.Id,
        _ => null,
    };

    private static void AddHolders<THolder, T>(
        Dictionary<string, T> target,
        IReadOnlyList<THolder?>? source,
        Func<THolder, T?> data)
        where THolder : class
        where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        if (source == null)
        {
            return;
        }

        foreach (var holder in source)
        {
            if (holder != null)
            {
                Add(target, data(holder));
            }
        }
    }

    private static GameDatabaseAsset? ReadAsset(Func<string, string?> loadAssetText)
    {
        var text = loadAssetText(DefaultResourcePath);
        if (text == null)
        {
            return null;
        }

        try
        {
            return GameDatabaseAssetJson.Read(text);
        }
        catch (System.Text.Json.JsonException exception)
        {
            // An unreadable asset is as good as none; say why before the missing-asset line.
            Log.Error("[GameDatabase] " + DefaultResourcePath + " could not be read: " + exception.Message);
            return null;
        }
    }
}
