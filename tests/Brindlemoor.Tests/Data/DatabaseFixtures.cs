/*
 * Provides the data the database tests share: short builders for enemies, maps and a database, and
 * one JSON asset for the whole load path. The builders fill tables directly, so nothing is
 * normalised and no stages are generated. The JSON mixes valid rows with deliberate oddities: a
 * null holder, null data, an empty id, a repeated green_gel, a stage of an unknown map and skills
 * due for removal. Tests assert counts and values taken from it, so an edit there has to be
 * carried over to them.
 */
namespace Brindlemoor.Tests.Data;

/// <summary>Small databases built in code: just the rows a test needs.</summary>
internal static class DatabaseFixtures
{
    /// <summary>
    /// The id doubles as the display name, so a test can tell enemies apart by either; rank and
    /// pattern default to an ordinary melee enemy.
    /// </summary>
    public static EnemyConfig Enemy(string id, EnemyRank rank = EnemyRank.Normal, AttackPattern pattern = AttackPattern.Melee) =>
        new() { Id = id, DisplayName = id, Rank = rank, AttackPattern = pattern };

    /// <summary>
    /// The display name gets a suffix, so it differs from the id and a mix-up of the two shows in a
    /// test.
    /// </summary>
    public static MapConfig Map(string id, int power, params string[] enemyIds) =>
        new() { Id = id, DisplayName = id + "名", RecommendedPower = power, EnemyIds = [.. enemyIds] };

    public static GameDatabase With(IEnumerable<EnemyConfig> enemies, params MapConfig[] maps)
    {
        var database = new GameDatabase();
        foreach (var enemy in enemies)
        {
            // Written by key, so a second enemy with the same id replaces the first instead of
            // throwing.
            database.Enemies[enemy.Id] = enemy;
        }

        // Maps go in by argument order; enemy ids they name are not checked against the enemies,
        // so a test can leave one unresolved.
        foreach (var map in maps)
        {
            database.Maps[map.Id] = map;
        }

        return database;
    }

    /// <summary>Every enemy id of a stage's waves, in order of appearance, once each.</summary>
    public static List<string> EnemyKinds(StageConfig stage) =>
        stage.Waves.SelectMany(w => w.Enemies).Select(e => e.EnemyId).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>A starter asset in the JSON form the game loads.</summary>
    public const string StarterAssetJson = """
    {
      "MaterialAssets": [
        { "Data": { "Id": "green_gel", "DisplayName": "旧绿胶" } },
        null,
        { "Data": null },
        { "Data": { "Id": "", "DisplayName": "无名" } },
        { "Data": { "Id": "green_gel", "DisplayName": "绿胶", "Category": 0, "Quality": 2 } }
      ],
      "DrinkAssets": [ { "Data": { "Id": "slime_ale_drink", "DisplayName": "史莱姆麦酒" } } ],
      "RecipeAssets": [
        { "Data": { "Id": "slime_ale", "OutputDrinkId": "slime_ale_drink", "Costs": [ { "Id": "green_gel", "Amount": 2 } ] } }
      ],
      "EnemyAssets": [
        { "Data": { "Id": "e0" } }, { "Data": { "Id": "e1", "AttackPattern": 1 } },
        { "Data": { "Id": "e2" } }, { "Data": { "Id": "elite", "Rank": 1 } }
      ],
      "MapAssets": [
        { "Data": { "Id": "ember_hills", "DisplayName": "余烬丘陵", "RecommendedPower": 50, "EnemyIds": [ "e2", "e0" ] } },
        { "Data": { "Id": "green_meadow", "DisplayName": "翠绿草地", "RecommendedPower": 3, "EnemyIds": [ "e0", "e1", "e2", "elite" ] } }
      ],
      "StageAssets": [
        { "Data": { "Id": "authored_three", "MapId": "green_meadow", "StageNumber": 3,
                    "Waves": [ { "Id": "w", "Enemies": [ { "EnemyId": "elite", "Count": 7 } ] } ] } },
        { "Data": { "Id": "authored_boss", "MapId": "green_meadow", "StageNumber": 10,
                    "Waves": [ { "Id": "w", "Enemies": [ { "EnemyId": "elite" } ] } ] } },
        { "Data": { "Id": "stray", "MapId": "no_such_map", "StageNumber": 1 } }
      ],
      "MercenaryClassAssets": [ { "Data": { "Id": "warrior", "DisplayName": "战士" } } ],
      "StatAssets": [ { "Data": { "Id": "max_hp", "ValueType": 0 } } ],
      "SkillAssets": [
        { "Data": { "Id": "warrior_steady_swing", "RequiredClassId": "warrior", "RequiredLevel": 1 } },
        { "Data": { "Id": "warrior_last_stand", "RequiredClassId": "warrior", "RequiredLevel": 90 } },
        { "Data": { "Id": "warrior_unbreakable", "RequiredClassId": "warrior", "RequiredLevel": 20 } }
      ],
      "TalentTreeAssets": [
        { "Data": { "Id": "core_talent_tree", "Nodes": [
            { "Id": "drop_sample_bag", "Route": 4, "MaxLevel": 3 },
            { "Id": "drop_rare_filter", "Route": 4 }
          ],
          "Layout": { "Nodes": [ { "NodeId": "drop_sample_bag", "Position": { "X": 3.5, "Y": -2 } } ] } } }
      ],
      "EquipmentAssets": [
        { "Data": { "Id": "ring", "DisplayName": "老指环", "Slot": 3, "IsLootTemplate": true,
                    "UsesExplicitProgressionValues": true,
                    "BaseStatModifiers": [ { "StatId": "attack_damage", "Amount": 9 } ] } }
      ]
    }
    """;
}
