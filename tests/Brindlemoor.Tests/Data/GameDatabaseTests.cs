/*
 * Runs GameDatabase.LoadDefault on the fixture asset and checks the finished database: merged
 * rows, retired skills, equipment, rebuilt stages, chest talents and the starter content check.
 * Most tests pass a reader function in place of real resources; one goes through the engine's
 * resources with files on disk. Failing loads must still return a database and report through the
 * log, so those tests start a log capture before loading. The tests read the outcome of the whole
 * sequence, not of single steps.
 */
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Mercenaries;

namespace Brindlemoor.Tests.Data;

public sealed class GameDatabaseTests
{
    /// <summary>
    /// Answers just the default path and gives null for others, so a load that asked for a
    /// different path would show up as a missing asset.
    /// </summary>
    private static GameDatabase LoadFixture(string json = DatabaseFixtures.StarterAssetJson) =>
        GameDatabase.LoadDefault(path => path == GameDatabase.DefaultResourcePath ? json : null);

    [Fact]
    public void Fixture_asset_builds_a_complete_database_without_errors()
    {
        using var log = Log.Capture();

        var database = LoadFixture();

        Assert.True(database.PassedStarterContentCheck);
        Assert.False(database.AssetWasMissing);
        // A clean load is silent; the capture has to begin before the load for this to mean
        // anything.
        Assert.Empty(log.Sink.Lines);
        Assert.Same(database.Recipes["slime_ale"], database.StarterRecipe);
        Assert.Same(database.Maps["green_meadow"], database.StarterMap);
        Assert.Equal(2, database.StarterRecipe.Costs[0].Amount);
    }

    [Fact]
    public void Later_holder_wins_and_missing_or_idless_holders_are_skipped()
    {
        var database = LoadFixture();

        // The fixture lists green_gel twice, and the later holder's name and quality 2 (Rare) must
        // be the ones kept. Null holders, null data and the empty id in between are dropped
        // without stopping the load.
        Assert.Equal("绿胶", database.Materials["green_gel"].DisplayName);
        Assert.Equal(EquipmentRarity.Rare, database.Materials["green_gel"].Quality);
        Assert.DoesNotContain(string.Empty, database.Materials.Keys);
    }

    /// <summary>
    /// The fixture has three skills. The one at level 90 goes because of its level;
    /// warrior_unbreakable requires only level 20, so it can go only by its id.
    /// </summary>
    [Fact]
    public void Skills_at_level_90_and_the_built_in_retired_ids_are_removed_and_remembered()
    {
        var database = LoadFixture();

        Assert.Equal(["warrior_steady_swing"], database.Skills.Keys);
        Assert.Contains("warrior_last_stand", database.RetiredSkillIds);
        Assert.Contains("warrior_unbreakable", database.RetiredSkillIds);
        Assert.Superset(new HashSet<string>(MercenarySkillService.RetiredSkillIds), database.RetiredSkillIds.ToHashSet());
        Assert.Equal(17, database.RetiredSkillIds.Count);
    }

    [Fact]
    public void Retiring_again_gives_the_same_outcome()
    {
        var database = LoadFixture();
        // Copied to a list first, because the second run works on the same database and could
        // otherwise change both sides of the comparison.
        var retired = database.RetiredSkillIds.ToList();

        MercenarySkillService.RemoveRetiredConfigurations(database);

        Assert.Equal(retired.Order(StringComparer.Ordinal), database.RetiredSkillIds.Order(StringComparer.Ordinal));
        Assert.Single(database.Skills);
    }

    [Fact]
    public void Built_in_templates_join_normalised_with_merchant_variants_and_authored_ones_win()
    {
        var database = LoadFixture();

        Assert.Equal("老指环", database.Equipment["ring"].DisplayName);
        // AddMissing leaves this flag false and makes no merchant templates, so both checks here
        // prove that the load runs further steps after adding the defaults.
        foreach (var id in new[] { "warrior_main", "priest_off", "bracer", "helmet" })
        {
            Assert.True(database.Equipment[id].UsesExplicitProgressionValues, id);
        }

        Assert.Contains(database.Equipment.Values, t => t.IsMerchantExclusive);
    }

    [Fact]
    public void Stages_are_rebuilt_ten_per_map_in_map_order()
    {
        var database = LoadFixture();

        // Two maps with ten stages each. The authored powers 3 and 50 are replaced by 15 and 25,
        // and ember_hills becomes chapter 2 although the asset lists it first.
        Assert.Equal(20, database.Stages.Count);
        Assert.Equal(15, database.Maps["green_meadow"].RecommendedPower);
        Assert.Equal(25, database.Maps["ember_hills"].RecommendedPower);
        Assert.Equal(1, database.Stages["green_meadow_1_1"].Chapter);
        Assert.Equal(2, database.Stages["ember_hills_2_10"].Chapter);

        // The authored stage 3 keeps its waves under its new id; the authored boss stage loses its waves.
        var third = database.Stages["green_meadow_1_3"];
        Assert.Equal("elite", Assert.Single(Assert.Single(third.Waves).Enemies).EnemyId);
        Assert.Empty(database.Stages["green_meadow_1_10"].Waves);
        // A stage of an unknown map disappears, and old stage ids do not survive next to the new
        // ones.
        Assert.DoesNotContain("stray", database.Stages.Keys);
        Assert.DoesNotContain("authored_three", database.Stages.Keys);
    }

    [Fact]
    public void Chest_talents_hang_below_the_authored_nodes()
    {
        var database = LoadFixture();
        var tree = database.TalentTrees["core_talent_tree"];

        // The 2 authored nodes plus the 60 generated ones; the authored layout has to come through
        // unchanged.
        Assert.Equal(62, tree.Nodes.Count);
        Assert.True(tree.Layout.TryGetPosition("drop_sample_bag", out var position));
        Assert.Equal(new System.Numerics.Vector2(3.5f, -2f), position);
    }

    [Fact]
    public void Missing_starter_map_logs_the_content_error_and_still_returns_a_database()
    {
        using var log = Log.Capture();
        // Replaces the quoted id wherever it stands, in the map and in its stages, so the data
        // stays consistent and stages are still built. Only the starter map is missing under its
        // expected name.
        var json = DatabaseFixtures.StarterAssetJson.Replace("\"green_meadow\"", "\"blue_meadow\"", StringComparison.Ordinal);

        var database = LoadFixture(json);

        Assert.False(database.PassedStarterContentCheck);
        Assert.False(database.HasRequiredStarterContent());
        Assert.Equal(1, log.Sink.Count(GameDatabase.MissingStarterContentMessage));
        Assert.NotEmpty(database.Stages);
        // The starter map is looked up when it is read, so the failure comes here and not during
        // the load.
        Assert.Throws<KeyNotFoundException>(() => database.StarterMap);
    }

    [Fact]
    public void Missing_asset_logs_once_and_holds_only_the_materials_made_in_code()
    {
        using var log = Log.Capture();

        var database = GameDatabase.LoadDefault(_ => null);

        Assert.Equal(
            "缺少Brindlemoor数据库资产：Resources/Brindlemoor/StarterDatabase.asset",
            Assert.Single(log.Sink.Lines).Message);
        Assert.True(database.AssetWasMissing);
        Assert.False(database.PassedStarterContentCheck);
        Assert.NotEmpty(database.Materials);
        // With no asset, the materials left must come from code, recognised by the craft. prefix
        // or by one of three categories. The id is passed as the message to name an offender.
        Assert.All(database.Materials.Values, m => Assert.True(
            m.Id.StartsWith("craft.", StringComparison.Ordinal) || m.Category is MaterialCategory.Boss or MaterialCategory.EquipmentRefining or MaterialCategory.AbyssCrafting,
            m.Id));
        Assert.Empty(database.Maps);
        Assert.Empty(database.Stages);
        Assert.Empty(database.TalentTrees);
        Assert.Empty(database.Equipment);
    }

    /// <summary>
    /// Covers broken syntax, a null list at the top, a null list inside a row and a document that
    /// is just null. A null list rejects the whole asset, unlike a null text, which reads as empty.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "MaterialAssets": null }""")]
    [InlineData("""{ "RecipeAssets": [ { "Data": { "Id": "slime_ale", "Costs": null } } ] }""")]
    [InlineData("null")]
    public void Unreadable_asset_is_treated_as_missing(string json)
    {
        using var log = Log.Capture();

        var database = LoadFixture(json);

        Assert.True(database.AssetWasMissing);
        Assert.Equal(1, log.Sink.Count(GameDatabase.MissingAssetMessage));
        // Besides the usual missing-asset message, an unreadable asset logs a line of its own with
        // this prefix.
        Assert.Contains(log.Sink.Lines, l => l.Message.StartsWith("[GameDatabase]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_null_text_reads_as_empty_so_a_row_with_a_null_id_is_skipped()
    {
        const string json = """
        { "MaterialAssets": [
            { "Data": { "Id": null, "DisplayName": "无名" } },
            { "Data": { "Id": "green_gel", "DisplayName": null, "Icon": null } } ],
          "MapAssets": [ { "Data": { "Id": "green_meadow", "EnemyIds": [ null, "e0" ] } } ] }
        """;

        var database = LoadFixture(json);

        Assert.False(database.AssetWasMissing);
        Assert.DoesNotContain(string.Empty, database.Materials.Keys);
        Assert.Equal(string.Empty, database.Materials["green_gel"].DisplayName);
        Assert.Equal(string.Empty, database.Materials["green_gel"].Icon);
        // A null inside a list of texts becomes an empty entry and is not removed, so positions in
        // the list stay the same.
        Assert.Equal([string.Empty, "e0"], database.Maps["green_meadow"].EnemyIds);
    }

    [Fact]
    public void Default_load_reads_the_asset_through_the_engine_resources()
    {
        var root = Directory.CreateTempSubdirectory("brindlemoor-db-").FullName;
        try
        {
            // Declared inside the try, so the world is disposed before the finally block deletes
            // its content folder.
            using var world = World.CreateForTests();
            world.Resources.ContentRoot = root;
            using (var log = Log.Capture())
            {
                var missing = GameDatabase.LoadDefault();
                Assert.True(missing.AssetWasMissing);
                Assert.Equal(1, log.Sink.Count(GameDatabase.MissingAssetMessage));
            }

            Directory.CreateDirectory(Path.Combine(root, "Brindlemoor"));
            File.WriteAllText(Path.Combine(root, "Brindlemoor", "StarterDatabase.json"), DatabaseFixtures.StarterAssetJson);
            // Comes after the file is written and before the second load, so nothing remembered
            // from the first, failed lookup can answer it.
            world.Resources.ClearCache();

            var database = GameDatabase.LoadDefault();

            Assert.True(database.PassedStarterContentCheck);
            Assert.Equal(20, database.Stages.Count);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Starter_content_check_names_each_required_row()
    {
        var database = LoadFixture();
        // The untouched fixture has to pass first; otherwise the failures below would prove
        // nothing about the removed rows.
        Assert.True(database.HasRequiredStarterContent());

        var checks = new Action<GameDatabase>[]
        {
            d => d.Materials.Clear(),
            d => d.Drinks.Clear(),
            d => d.Recipes.Remove("slime_ale"),
            d => d.Enemies.Clear(),
            d => d.Maps.Remove("green_meadow"),
            d => d.Stages.Remove("green_meadow_1_1"),
            d => d.MercenaryClasses.Remove("warrior"),
            d => d.Stats.Clear(),
        };
        foreach (var remove in checks)
        {
            // A fresh load per removal, so each check fails because of its own missing row and not
            // an earlier one.
            var copy = LoadFixture();
            remove(copy);
            Assert.False(copy.HasRequiredStarterContent());
        }
    }

    [Fact]
    public void Add_ignores_absent_and_idless_records_and_replaces_by_id()
    {
        var table = new Dictionary<string, DrinkConfig>(StringComparer.Ordinal);
        var first = new DrinkConfig { Id = "ale" };
        var second = new DrinkConfig { Id = "ale" };

        GameDatabase.Add(table, first);
        GameDatabase.Add(table, second);
        // The type is spelled out because it cannot be inferred from null. Neither this call nor
        // the record with an empty id may add a row or throw.
        GameDatabase.Add<DrinkConfig>(table, null);
        GameDatabase.Add(table, new DrinkConfig());

        Assert.Same(second, Assert.Single(table).Value);
        Assert.Equal("ale", GameDatabase.GetId(first));
        // A type without a known id gives null instead of an exception, as does a null record.
        Assert.Null(GameDatabase.GetId("not a record"));
        Assert.Null(GameDatabase.GetId<DrinkConfig>(null));
    }

    [Fact]
    public void Asset_json_round_trips_through_the_shared_options()
    {
        var asset = GameDatabaseAssetJson.Read(DatabaseFixtures.StarterAssetJson);

        var again = GameDatabaseAssetJson.Read(GameDatabaseAssetJson.Write(asset));

        Assert.Equal(asset.MaterialAssets.Count, again.MaterialAssets.Count);
        // A null holder must survive writing, or the entries behind it would move up. Index 1 is
        // the null one in the fixture.
        Assert.Null(again.MaterialAssets[1]);
        Assert.Equal(AttackPattern.Projectile, again.EnemyAssets[1]!.Data!.AttackPattern);
        // Checks that the components of a vector are written at all, as a position that lost them
        // would read back as zero.
        Assert.Equal(-2f, again.TalentTreeAssets[0]!.Data!.Layout.Nodes[0].Position.Y);
    }
}
