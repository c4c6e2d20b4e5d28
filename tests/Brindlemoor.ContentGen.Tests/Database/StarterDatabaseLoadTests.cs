/*
 * Checks the generated starter database both as JSON bytes and as the database the game's loader
 * makes of them. The class fixture builds and loads it once; the tests compare its bytes, log and
 * rows with fresh builds, with the generated content set and with what the content tool writes.
 * The tool test works in a temporary folder of its own, so the fixture's data stays as it was. The
 * last two tests check how maps, enemy ranks and stages fit together.
 */
using System.Text;
using System.Text.Json;
using Brindlemoor.ContentGen.Database;
using Brindlemoor.Data;
using Brindlemoor.Engine;

namespace Brindlemoor.ContentGen.Tests.Database;

public sealed class StarterDatabaseLoadTests(StarterDatabaseFixture content) : IClassFixture<StarterDatabaseFixture>
{
    [Fact]
    public void The_game_loads_the_generated_asset_and_its_starter_check_passes_without_a_log_line()
    {
        var database = content.Database;

        Assert.False(database.AssetWasMissing);
        Assert.True(database.PassedStarterContentCheck);
        // The log holds just the lines captured around the load, so a warning raised there fails
        // the test even when the starter check passes.
        Assert.Empty(content.LoadLog);
        Assert.Equal("slime_ale", database.StarterRecipe.Id);
        Assert.Equal("green_meadow", database.StarterMap.Id);
        Assert.Equal(["green_gel"], database.StarterRecipe.Costs.Select(c => c.Id));
    }

    [Fact]
    public void The_file_holds_exactly_what_the_loader_reads_back()
    {
        // Reading the file and writing it again with the loader's own options gives the same
        // document as writing a fresh build: nothing is lost, renamed or defaulted on the way.
        var reread = JsonSerializer.Serialize(GameDatabaseAssetJson.Read(Encoding.UTF8.GetString(content.Bytes)), GameDatabaseAssetJson.Options);
        // Both sides pass through the same options, so the comparison is about content and not
        // about how WriteJson lays out the file.
        var fresh = JsonSerializer.Serialize(StarterDatabase.Build(), GameDatabaseAssetJson.Options);

        Assert.Equal(fresh, reread);
        Assert.False(content.Bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "no byte-order mark");
        Assert.DoesNotContain((byte)'\r', content.Bytes);
        Assert.Contains("史莱姆麦酒", Encoding.UTF8.GetString(content.Bytes), StringComparison.Ordinal);
    }

    [Fact]
    public void Regenerating_the_asset_writes_the_same_bytes()
    {
        // A second build has to match byte for byte, so anything that varies between builds, such
        // as a random id or an unstable order, shows up here.
        Assert.Equal(content.Bytes, StarterDatabase.WriteJson(StarterDatabase.Build()));

        var set = new Output.ContentSet();
        StarterDatabase.Generate(set);
        Assert.Equal(content.Bytes, set.Files["Brindlemoor/StarterDatabase.json"]);
    }

    [Fact]
    public void The_content_tool_writes_and_checks_the_asset_with_the_rest_of_the_content()
    {
        var root = Path.Combine(Path.GetTempPath(), "brindlemoor-db-tool-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The shared content is handed in, which spares the tool a second generation that
            // takes seconds. The exit code 0 means success.
            Assert.Equal(0, Program.Run(["--out", root], () => GeneratedContent.Set));
            Assert.Equal(content.Bytes, File.ReadAllBytes(Path.Combine(root, StarterDatabase.JsonPath)));
            Assert.True(File.Exists(Path.Combine(root, "Brindlemoor/Skeletons/warrior.json")), "the skeletons are still written");

            // One trailing space leaves the JSON valid but changes the bytes, and the check has to
            // report even that with exit code 1.
            File.AppendAllText(Path.Combine(root, StarterDatabase.JsonPath), " ");
            Assert.Equal(1, Program.Run(["--out", root, "--check"], () => GeneratedContent.Set));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_stage_catalog_gives_every_map_nine_stages_of_its_own_slimes_and_a_boss_stage()
    {
        var database = content.Database;
        // Ascending recommended power gives the chapter order, which the next assertion pins.
        // Chapters count from 1, hence the chapter - 1 when indexing this list.
        var maps = database.Maps.Values.OrderBy(m => m.RecommendedPower).ToList();
        Assert.Equal(["green_meadow", "blue_pond", "amber_cave"], maps.Select(m => m.Id));
        Assert.Equal(maps.Count * StageCatalogBuilder.StagesPerChapter, database.Stages.Count);

        for (var chapter = 1; chapter <= maps.Count; chapter++)
        {
            var map = maps[chapter - 1];
            var normals = map.EnemyIds.Where(id => database.Enemies[id].Rank == EnemyRank.Normal).ToList();
            for (var n = 1; n <= StageCatalogBuilder.StagesPerChapter; n++)
            {
                // The key joins map, chapter and stage number, as in green_meadow_1_1; a missing
                // stage throws here.
                var stage = database.Stages[$"{map.Id}_{chapter}_{n}"];
                Assert.Equal(map.Id, stage.MapId);
                Assert.Equal(chapter, stage.Chapter);
                // A boss stage has no waves, so the wave checks below are skipped for it.
                if (n == StageCatalogBuilder.BossStageNumber)
                {
                    Assert.Equal(StageRarity.Boss, stage.Rarity);
                    Assert.Empty(stage.Waves);
                    continue;
                }

                // Stage 1 has 5 waves, stage 2 has 6, and each later one adds another.
                Assert.Equal(n + 4, stage.Waves.Count);
                var kinds = stage.Waves.SelectMany(w => w.Enemies).Select(e => e.EnemyId).ToHashSet(StringComparer.Ordinal);
                // Subset takes the allowed set first. Elites, bosses and slimes of other maps are
                // not in it, so one of them in a wave fails.
                Assert.Subset(normals.ToHashSet(StringComparer.Ordinal), kinds);
                // On stage 3 the third slime must appear and only the first three may. Once n
                // passes the number of normal slimes, the mix is free within the map. The order of
                // EnemyIds therefore decides who joins when.
                if (n <= normals.Count)
                {
                    // The map's n-th slime joins on stage n, and only the slimes met so far fight there.
                    Assert.Contains(normals[n - 1], kinds);
                    Assert.Subset(normals.Take(n).ToHashSet(StringComparer.Ordinal), kinds);
                }

                Assert.All(stage.Waves, w => Assert.True(WaveCompositionBalance.WaveContainsMelee(database, w), $"{stage.Id} {w.Id} has a melee slime in front"));
            }
        }
    }

    [Fact]
    public void Every_map_has_a_final_elite_and_a_boss_for_its_stages()
    {
        foreach (var map in content.Database.Maps.Values)
        {
            var ranks = map.EnemyIds.Select(id => content.Database.Enemies[id].Rank).ToList();
            // The exact counts matter to the stage test, where the normal slimes are introduced
            // one per stage.
            Assert.Equal(6, ranks.Count(r => r == EnemyRank.Normal));
            Assert.Equal(1, ranks.Count(r => r == EnemyRank.Elite));
            Assert.Equal(1, ranks.Count(r => r == EnemyRank.Boss));
        }
    }
}
