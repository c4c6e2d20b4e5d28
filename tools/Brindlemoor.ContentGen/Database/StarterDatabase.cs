using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Brindlemoor.ContentGen.Output;
using Brindlemoor.Data;

namespace Brindlemoor.ContentGen.Database;

// The intended curve of the game, which every number in these builders serves:
//
// - Minute 0: the 200 starting coins buy "start_initial_mercenary" (100) and
//   "unlock_recipe_slime_ale" (75). Every rewarded kill drops one green gel; slime ale turns one
//   gel into three cups at 8 coins, so from the first fight on the tavern sells a cup to every
//   customer, one each 5 s: about 90 coins a minute before any talent.
// - First hour: green meadow at Normal (enemy levels 1..15). Stage 1 is one-hit slimes, stages 2
//   and 3 a stroll, stages 4..9 a few minutes each; meadow slimes give ~40 experience, enough for
//   level 12..14 by the boss. Talents at depth 1..4 (75..255 coins), a second slot and the priest
//   (600) fit in that hour, and the meadow drinks (11..60 coins) start to sell.
// - Hours 1..10: blue pond and amber cave at Normal (16..35). Their materials open drinks worth
//   24..200 coins; talents at depth 6..13 (570..10k coins) and the other classes are the sinks.
//   Gear comes in a level step per few levels and keeps the party level with the slimes.
// - After that: Hard (36..60), Extreme (61..80), Hell (81..95) and Abyss (96..100) replay the
//   three maps. Enemy numbers multiply by difficulty and late levels while experience per level
//   grows with its square, so progress asks for Rare-and-better gear, skills in the high tiers and
//   the deep talents (depth 15..25: 20k..1.3M coins); the level-100 Infinite and Void templates
//   feed the abyss forge at the very end.

/// <summary>
/// The config asset "Brindlemoor/StarterDatabase": every material, drink, recipe, enemy, map,
/// class, stat, skill, talent and equipment row the game plays with, written as the loader reads it.
/// </summary>
public static class StarterDatabase
{
    /// <summary>Where the asset lives in the content root (the resource path and its ".json").</summary>
    public const string JsonPath = GameDatabase.DefaultResourcePath + ".json";

    /// <summary>
    /// The loader's own options; only the writer's escaping differs, so the Chinese texts stay
    /// readable in the committed file. Reading is unaffected by it.
    /// </summary>
    public static readonly JsonSerializerOptions WriterOptions = new(GameDatabaseAssetJson.Options)
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        NewLine = "\n",
    };

    /// <summary>A fresh asset; each call builds new records.</summary>
    public static GameDatabaseAsset Build() => new()
    {
        MaterialAssets = [.. MaterialRows.Build().Select(m => new MaterialConfigAsset { Data = m })],
        DrinkAssets = [.. DrinkRows.BuildDrinks().Select(d => new DrinkConfigAsset { Data = d })],
        RecipeAssets = [.. DrinkRows.BuildRecipes().Select(r => new RecipeConfigAsset { Data = r })],
        EnemyAssets = [.. WorldRows.BuildEnemies().Select(e => new EnemyConfigAsset { Data = e })],
        MapAssets = [.. WorldRows.BuildMaps().Select(m => new MapConfigAsset { Data = m })],
        StageAssets = [],
        MercenaryClassAssets = [.. ClassRows.Build().Select(c => new MercenaryClassConfigAsset { Data = c })],
        StatAssets = [.. StatRows.Build().Select(s => new StatConfigAsset { Data = s })],
        SkillAssets = [.. SkillRows.Build().Select(s => new MercenarySkillConfigAsset { Data = s })],
        TalentTreeAssets = [new TalentTreeConfigAsset { Data = TalentRows.Build() }],
        EquipmentAssets = [.. EquipmentRows.Build().Select(e => new EquipmentConfigAsset { Data = e })],
    };

    /// <summary>The asset as UTF-8 JSON without a byte-order mark, ending in a line break.</summary>
    public static byte[] WriteJson(GameDatabaseAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return Encoding.UTF8.GetBytes(JsonSerializer.Serialize(asset, WriterOptions) + "\n");
    }

    public static void Generate(ContentSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        set.Add(JsonPath, WriteJson(Build()));
    }
}
