/*
 * Checks that the generated art is complete by writing the content to a temporary folder and
 * looking it up as the game would. GeneratedArtFixture writes the folder, opens a World over it
 * and loads the catalog and database; xUnit shares that one instance among the tests of
 * ArtCatalogTests. Some tests ask the loaded catalog for icons, others build resource paths and
 * ask Exists, and the backdrop test also draws its pictures again to compare pixels. Tests whose
 * lookups load through the current world open one of their own first.
 */
using Brindlemoor.ContentGen.Art;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Items;

namespace Brindlemoor.ContentGen.Tests.Art;

/// <summary>
/// The generated content written to a folder and read back the way the game reads it: the art
/// catalog through its own loader, pictures through the resources (sizes from the PNG headers,
/// as a headless run knows them), the battle actor template registered as the battle code does.
/// </summary>
public sealed class GeneratedArtFixture : IDisposable
{
    /// <summary>
    /// The order matters: the files must be on disk before a world is opened over them, and a world
    /// must be current before the two LoadDefault calls, which are given no root. A null catalog is
    /// let through here and caught by the NotNull assertion in the loader test.
    /// </summary>
    public GeneratedArtFixture()
    {
        // The Guid gives each fixture its own folder, so parallel runs, or leftovers of an aborted
        // one, can't mix their files.
        Root = Path.Combine(Path.GetTempPath(), "brindlemoor-art-" + Guid.NewGuid().ToString("N"));
        GeneratedContent.Set.WriteTo(Root);
        World = OpenWorld();
        Catalog = UiArtCatalog.LoadDefault()!;
        Database = GameDatabase.LoadDefault()!;
    }

    public string Root { get; }

    public World World { get; }

    public UiArtCatalog Catalog { get; }

    public GameDatabase Database { get; }

    /// <summary>A world over the content, current in the calling flow.</summary>
    public World OpenWorld()
    {
        // The caller owns the returned world: the fixture disposes its own in Dispose, and tests
        // that open another hold it in a using declaration.
        var world = new World(new WorldOptions { ContentRoot = Root, Clock = new ManualClock() });
        world.Resources.RegisterLoader<Texture2D>([".png"], HeaderOnly);
        // Sprites are built on the header-only texture. An unreadable header gives null here too,
        // so a damaged picture shows up as a missing icon.
        world.Resources.RegisterLoader<Sprite>([".png"], f => HeaderOnly(f) is { } t ? Sprite.Create(t) : null);
        // The battle actor is built in code and has no file behind its path, which is why the
        // catalog walk below excuses that one path.
        world.Resources.RegisterTemplate(ArtContent.BattleActorTemplatePath, () => GameObject.CreateTemplate("BattleActor"));
        return world;
    }

    /// <summary>
    /// Resource paths carry no extension, so it is appended here; pass ".json" to look for a data
    /// file instead of a picture.
    /// </summary>
    public bool Exists(string resourcePath, string extension = ".png") => File.Exists(Path.Combine(Root, resourcePath + extension));

    public void Dispose()
    {
        // The world goes first, so that nothing it holds on the content can get in the way of
        // deleting the folder.
        World.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>
    /// Builds a texture with the right name and size but no pixels, which is enough for lookups and
    /// size checks. Bytes without a readable PNG size give null.
    /// </summary>
    private static Texture2D? HeaderOnly(ResourceFile f) =>
        PngInfo.TryReadSize(f.ReadAllBytes(), out int w, out int h) ? new Texture2D(w, h, withPixels: false) { Name = Path.GetFileName(f.Path) } : null;
}

public sealed class ArtCatalogTests(GeneratedArtFixture art) : IClassFixture<GeneratedArtFixture>
{
    [Fact]
    public void The_generated_catalog_passes_every_check_through_the_games_loader()
    {
        var catalog = art.Catalog;
        Assert.NotNull(catalog);
        Assert.Empty(catalog.GetMissingRequiredArt());
        Assert.True(catalog.HasRequiredArt());
        Assert.True(catalog.HasTalentTreeArt());
        Assert.True(catalog.HasSkillIconArt());
        Assert.True(catalog.HasDrinkUpgradeArt());
        Assert.True(catalog.HasEquipmentIconArt());
        Assert.True(catalog.HasEquipmentMaterialIconArt());
        // The counts pin the icon lists to the exact numbers the game expects, so a surplus icon
        // fails as well as a missing one.
        Assert.Equal(UiArtCatalog.ExpectedSkillIconCount, catalog.SkillIcons.Count);
        Assert.Equal(UiArtCatalog.ExpectedTalentIconCount, catalog.TalentIcons.Count);
    }

    [Fact]
    public void Every_row_of_the_catalog_points_at_a_file_in_the_content()
    {
        // Reads the raw JSON rather than the loaded catalog, so a path is checked even if the
        // loader would skip or replace it.
        var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(art.Root, UiArtCatalog.DefaultResourcePath + ".json")));
        var missing = new List<string>();
        // Visits the whole JSON tree and carries the nearest property name down for the message.
        // For {"Icons": ["Brindlemoor/x"]} the array and its string are both visited with member
        // "Icons", so a missing file is listed as "Icons: Brindlemoor/x".
        void Walk(System.Text.Json.JsonElement e, string member)
        {
            switch (e.ValueKind)
            {
                case System.Text.Json.JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        Walk(p.Value, p.Name);
                    }

                    break;
                case System.Text.Json.JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                    {
                        Walk(item, member);
                    }

                    break;
                // Only strings with this prefix count as resource paths; ids, names, numbers and
                // flags match no case and are passed over.
                case System.Text.Json.JsonValueKind.String when e.GetString()!.StartsWith("Brindlemoor/", StringComparison.Ordinal):
                    string path = e.GetString()!;
                    bool template = path == ArtContent.BattleActorTemplatePath;
                    // A row may name a picture or a JSON resource, so either file satisfies it.
                    if (!template && !art.Exists(path) && !art.Exists(path, ".json"))
                    {
                        missing.Add($"{member}: {path}");
                    }

                    break;
            }
        }

        Walk(json.RootElement, "");
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_item_of_the_completed_database_finds_its_icon()
    {
        // The abyss pieces the build adds load their pictures through the world's resources.
        using var world = art.OpenWorld();
        var catalog = art.Catalog;
        // Gaps are collected rather than asserted one at a time, so a single failing run names
        // them all.
        var missing = new List<string>();
        foreach (var e in art.Database.Equipment.Values)
        {
            if (catalog.GetEquipmentIcon(e.Id, e.RequiredLevel, e.IsLootTemplate) is null)
            {
                missing.Add("equipment " + e.Id);
            }
        }

        foreach (var recipe in art.Database.Recipes.Values)
        {
            if (catalog.GetMenuDrinkIcon(recipe.OutputDrinkId) is null)
            {
                missing.Add("drink " + recipe.OutputDrinkId);
            }
        }

        foreach (var skill in art.Database.Skills.Values)
        {
            if (catalog.GetSkillIcon(skill.Id) is null)
            {
                missing.Add("skill " + skill.Id);
            }
        }

        // This catalog is read by index, so the loop bound must stay its own DefinitionCount for
        // the null-forgiving mark to hold.
        for (int i = 0; i < EquipmentMaterialCatalog.DefinitionCount; i++)
        {
            string id = EquipmentMaterialCatalog.GetDefinitionAt(i)!.ConfigId;
            if (catalog.GetEquipmentMaterialIcon(id) is null)
            {
                missing.Add("socket material " + id);
            }
        }

        foreach (var enemy in art.Database.Enemies.Values)
        {
            if (catalog.GetSpineEnemy(enemy.Id) is null)
            {
                missing.Add("enemy " + enemy.Id);
            }
        }

        // The bartender and the tavern customer are no mercenary classes but need a character too,
        // so their ids are added to the class keys.
        foreach (var c in art.Database.MercenaryClasses.Keys.Append("bartender").Append("tavern_customer"))
        {
            if (catalog.GetSpineCharacter(c) is null)
            {
                missing.Add("character " + c);
            }
        }

        Assert.Empty(missing);
    }

    [Fact]
    public void Abyss_items_take_their_pictures_from_the_abyss_folders()
    {
        // AbyssIconCatalog is static and is told no root, so a world over the generated folder has
        // to be current while it loads.
        using var world = art.OpenWorld();
        // The query is lazy and runs inside Assert.Empty, which is still within the lifetime of
        // the world opened above.
        var missing = AbyssIconCatalog.Ids.Where(id => AbyssIconCatalog.Get(id) is null);
        Assert.Empty(missing);
        Assert.NotNull(art.Catalog.GetEquipmentIcon("abyss_vigil_ring", 100, false));
    }

    /// <summary>Pictures the code loads by a path of its own, outside the catalog.</summary>
    public static TheoryData<string> LoosePaths()
    {
        // Theory data comes from a static member and can't reach the fixture, so the list is built
        // from literals and static catalogs alone. Existence is checked later, once for each path.
        var paths = new TheoryData<string>
        {
            "Brindlemoor/BattleProjectiles/Ranger/jian",
            "Brindlemoor/UI/Controls/scene_mode_switch_button",
            "Brindlemoor/UI/Controls/battle_control_mode_button",
            "Brindlemoor/UI/DrinkCrafting/drink_crafting_muddler",
            "Brindlemoor/UI/DrinkCrafting/drink_crafting_shaker_open",
            "Brindlemoor/UI/DrinkCrafting/drink_crafting_shaker_lid",
            "Brindlemoor/void_warehouse_icon",
            "Brindlemoor/merchant_vip_icon",
            "Brindlemoor/UI/OfflineManager/offline_manager_mascot",
            "Brindlemoor/UI/OfflineManager/V2/offline_manager_ad_button_v2",
            "Brindlemoor/Materials/equipment_reroll_stone",
        };
        // Orb frames count from one with two digits, orb_01 to orb_07, whereas the chest frames
        // below count from zero, 00 to 05.
        for (int f = 1; f <= 7; f++)
        {
            paths.Add($"Brindlemoor/BattleProjectiles/Mage/orb_{f:00}");
        }

        // The folder and the file prefix differ in case, so both are spelled out; Linux file
        // systems would not forgive a mismatch. Three chests of six frames give 18 paths.
        foreach (var (folder, prefix) in new[] { ("Common", "common"), ("Elite", "elite"), ("Boss", "boss") })
        {
            for (int f = 0; f < 6; f++)
            {
                paths.Add($"Brindlemoor/ChestAnimations/{folder}/{prefix}_chest_open_{f:00}");
            }
        }

        foreach (string rarity in new[] { "common", "uncommon", "rare", "epic", "superior", "legendary", "ancient", "transcendent", "infinite", "void" })
        {
            paths.Add("Brindlemoor/UI/EquipmentQualityFrames/equipment_quality_frame_" + rarity);
        }

        foreach (string c in new[] { "warrior", "priest", "mage", "ranger" })
        {
            paths.Add("Brindlemoor/Characters/Portraits/" + c);
        }

        foreach (var pet in Runtime.Pets.PetCatalog.Definitions)
        {
            // Folder and name are joined without a separator, so the folder constant has to bring
            // its own trailing slash.
            paths.Add(Runtime.Pets.PetCatalog.PortraitResourceFolder + pet.PortraitResourceName);
        }

        foreach (var upgrade in Runtime.Offline.OfflineManagerProgression.All)
        {
            paths.Add(upgrade.IconResourcePath);
        }

        foreach (var m in Runtime.Workshop.WorkshopCraftMaterialCatalog.GetAllDefinitions())
        {
            paths.Add(Runtime.Workshop.WorkshopCraftMaterialCatalog.GetIconPath(m.InventoryId)!);
        }

        foreach (string id in AbyssIconCatalog.Ids)
        {
            paths.Add(AbyssIconCatalog.GetResourcePath(id)!);
        }

        return paths;
    }

    [Theory]
    [MemberData(nameof(LoosePaths))]
    public void Every_picture_the_code_loads_by_path_exists(string path)
    {
        Assert.True(art.Exists(path), path);
    }

    [Fact]
    public void Every_material_of_the_database_has_its_icon_file()
    {
        // A material without an icon path is allowed; only a path that is given must lead to a
        // file.
        var missing = art.Database.Materials.Values
            .Where(m => !string.IsNullOrEmpty(m.Icon) && !art.Exists(m.Icon))
            .Select(m => m.Id + ": " + m.Icon);
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_active_skill_has_a_profile_and_frames_and_legendary_icons_cover_every_node()
    {
        foreach (var skill in art.Database.Skills.Values.Where(s => s.IsActive))
        {
            Assert.True(art.Exists(SkillEffects.ProfileFolder + "/" + skill.Id, ".json"), "profile " + skill.Id);
            // Only the first and the last frame are looked up, index 0 and FrameCount - 1; they
            // vouch for the run between them.
            Assert.True(art.Exists(SkillEffects.FramePath(skill.Id, 0)) && art.Exists(SkillEffects.FramePath(skill.Id, SkillEffects.FrameCount - 1)), "frames " + skill.Id);
        }

        Assert.True(art.Exists(SkillEffects.FramePath("priest_heal", 0)), "the direct heal's frames");
        var icons = File.ReadAllText(Path.Combine(art.Root, ArtContent.LegendaryIconsPath + ".json"));
        foreach (var node in Runtime.Legendary.LegendarySpecialization.Trees.SelectMany(t => t.Nodes))
        {
            // This is a plain text search, so it depends on the exact spelling of the JSON,
            // including the single space after the colon. A change in how the file is formatted
            // breaks it even when the ids are right.
            Assert.Contains($"\"Id\": \"{node.Icon}\"", icons, StringComparison.Ordinal);
            Assert.True(art.Exists($"{ArtContent.LegendaryIconsPath}/{node.Icon}"), node.Icon);
        }
    }

    [Fact]
    public void Backdrop_layers_repeat_across_their_width()
    {
        foreach (string map in new[] { "green_meadow", "blue_pond", "amber_cave" })
        {
            for (int layer = 0; layer < 3; layer++)
            {
                // The file on disk supplies only the size; the pixels compared below come from
                // drawing the same map and layer again.
                var png = File.ReadAllBytes(Path.Combine(art.Root, ArtContent.BackdropPath(map, layer) + ".png"));
                Assert.True(PngInfo.TryReadSize(png, out int w, out int h));
                Assert.Equal((Scenes.BackdropPixelWidth, Scenes.BackdropPixelHeight), (w, h));
                // Drawn half a width further on, the right half runs past the seam and must show the
                // first drawing's left half again. Anti-aliasing differs a little under a shift, so a
                // pixel counts as different only past a clear margin, and a real seam shows as a strip.
                int index = Array.IndexOf(new[] { "green_meadow", "blue_pond", "amber_cave" }, map);
                var picture = Scenes.Backdrop(index, layer);
                var shifted = Scenes.Backdrop(index, layer, Scenes.BackdropPixelWidth / 4f);
                int differing = 0, compared = 0;
                // Every second row and column of the left half is sampled, about a quarter of its
                // pixels, which keeps the test quick.
                for (int y = 0; y < h; y += 2)
                {
                    for (int x = 0; x < w / 2; x += 2)
                    {
                        // Both are byte offsets of a pixel, four bytes each, with b half a width
                        // to the right of a. For w = 1000, x = 10 and y = 2, a is 2010 * 4 = 8040
                        // and b is 2510 * 4 = 10040.
                        int a = ((y * w) + x) * 4, b = ((y * w) + x + (w / 2)) * 4;
                        int worst = 0;
                        for (int k = 0; k < 4; k++)
                        {
                            // Colour is weighted by its alpha before comparing, so the colour
                            // stored in a transparent pixel can't count as a difference. A value
                            // of 200 at alpha 128 becomes 100, and at alpha 0 it becomes 0; alpha
                            // itself is compared as it is.
                            int pa = k == 3 ? picture.Rgba[a + 3] : picture.Rgba[a + k] * picture.Rgba[a + 3] / 255;
                            int pb = k == 3 ? shifted.Rgba[b + 3] : shifted.Rgba[b + k] * shifted.Rgba[b + 3] / 255;
                            worst = Math.Max(worst, Math.Abs(pa - pb));
                        }

                        compared++;
                        // The channel that differs most decides for the pixel: a gap of 48 still
                        // passes, 49 counts.
                        differing += worst > 48 ? 1 : 0;
                    }
                }

                // Fewer than one sampled pixel in 200 may differ: of 20,000 compared, 99 pass and
                // 100 fail.
                Assert.True(differing < compared / 200, $"{map} layer {layer}: {differing} of {compared} pixels differ across the seam");
            }
        }
    }
}
