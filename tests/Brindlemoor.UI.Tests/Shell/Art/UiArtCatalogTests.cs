/*
 * Checks the UI art catalog: whether its completeness checks notice missing art, how lookups turn
 * ids into pictures, and how the catalog is read from and written to JSON. Most tests take a
 * complete catalog from ArtFixtures, damage one part and look at the answer. The loading tests
 * write files into a temporary content folder, point the world's resource store at it and register
 * a loader that makes textures without decoding real images. ContentRoot has to be set before a
 * load, since LoadDefault reads from that store.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Shell.Art;

public sealed class UiArtCatalogTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so a content root or loader set in one case
    /// does not reach the next through this world.
    /// </summary>
    private readonly World _world = World.CreateForTests();
    private readonly string _content = Directory.CreateTempSubdirectory("brindlemoor-art-").FullName;

    public void Dispose()
    {
        // The world goes first, so its resource store is gone before the folder it may point at is
        // deleted.
        _world.Dispose();
        Directory.Delete(_content, recursive: true);
    }

    /// <summary>
    /// Entries are of two kinds: property names of UiArtCatalog, which are set to null by
    /// reflection, and labels with spaces, which pick a list that loses its first row.
    /// </summary>
    public static TheoryData<string> OneMissingForTheStartGate => new()
    {
        "TavernRoundTable", "GoldCoinIcon", "MainMenuMapIcon", "MenuLockIcon", "menu drinks 29", "WarehouseExperienceTrack",
        "AttributeSkillProgressTick", "EquipmentMaterialDetailFrame", "equipment icons 242", "material icons 20", "LootNoticeExpanded",
        "WorkshopCommonUi", "MapStageEllipse", "MapContinentBackground", "WorkshopRandomResultIcon", "WarriorSkeletonData",
        "WarriorSkeletonGraphicMaterial", "WarriorBattleActorPrefab", "HealthBarFrame", "HealthBarFillMask",
    };

    [Fact]
    public void A_complete_catalog_passes_the_start_gate_checks_without_onboarding_merchant_or_upgrade_art()
    {
        var catalog = ArtFixtures.Complete();
        // These three may be missing without failing the start gate. The upgrade plate does matter
        // to HasDrinkUpgradeArt, which is why that check is false at the end.
        catalog.TutorialDialogueBox = null;
        catalog.TravelingMerchantIcon = null;
        catalog.DrinkUpgradePlate = null;

        // The names of the missing art become the failure message, so a broken fixture says what
        // it lacks.
        Assert.True(catalog.HasRequiredArt(), string.Join(", ", catalog.GetMissingRequiredArt()));
        Assert.True(catalog.HasTalentTreeArt());
        Assert.True(catalog.HasSkillIconArt());
        Assert.False(catalog.HasDrinkUpgradeArt());
    }

    [Theory]
    [MemberData(nameof(OneMissingForTheStartGate))]
    public void The_required_art_check_fails_by_one_missing_entry(string what)
    {
        var catalog = ArtFixtures.Complete();
        switch (what)
        {
            case "menu drinks 29":
                catalog.MenuDrinkIcons.RemoveAt(0);
                break;
            case "equipment icons 242":
                catalog.EquipmentIcons.RemoveAt(0);
                break;
            case "material icons 20":
                catalog.EquipmentMaterialIcons.RemoveAt(0);
                break;
            default:
                // The text must equal a public property name; otherwise GetProperty returns null
                // and the case stops with a null reference instead of testing anything.
                typeof(UiArtCatalog).GetProperty(what)!.SetValue(catalog, null);
                break;
        }

        Assert.False(catalog.HasRequiredArt());
        // A list that is one row short is reported as one entry, just like a single missing
        // picture.
        Assert.Single(catalog.GetMissingRequiredArt());
    }

    [Theory]
    [InlineData("21 rows")]
    [InlineData("19 rows")]
    [InlineData("a repeated key")]
    [InlineData("a row without icon")]
    [InlineData("a row without key")]
    [InlineData("a missing row")]
    public void The_talent_tree_check_wants_exactly_twenty_complete_unique_rows(string fault)
    {
        var catalog = ArtFixtures.Complete();
        var rows = catalog.TalentIcons;
        switch (fault)
        {
            case "21 rows":
                // The added row is complete and its key is new, so the count of 21 is the one
                // thing wrong with it.
                rows.Add(new TalentIconEntry { EffectKey = "extra", Icon = UiArtTexture.Of(ArtFixtures.Texture("extra")) });
                break;
            case "19 rows":
                rows.RemoveAt(19);
                break;
            case "a repeated key":
                // Rows count from 0 to 19, so the last row now repeats the key of the first while
                // the count stays at twenty.
                rows[19]!.EffectKey = rows[0]!.EffectKey;
                break;
            case "a row without icon":
                rows[5]!.Icon = null;
                break;
            case "a row without key":
                rows[5]!.EffectKey = string.Empty;
                break;
            default:
                rows[5] = null;
                break;
        }

        Assert.False(catalog.HasTalentTreeArt());
        // Talent art is checked apart from the required art, so a fault in these rows must not
        // fail the start gate check.
        Assert.True(catalog.HasRequiredArt());
    }

    [Fact]
    public void The_authoring_checks_count_skill_icons_upgrade_pictures_and_icon_lists()
    {
        var catalog = ArtFixtures.Complete();
        Assert.True(catalog.HasDrinkUpgradeArt());
        // Corner and green gel are optional for the upgrade art, but the cross is not: the check
        // still passes without the first two and fails once the cross is gone.
        catalog.DrinkUpgradeCorner = null;
        catalog.DrinkUpgradeGreenGel = null;
        Assert.True(catalog.HasDrinkUpgradeArt());
        catalog.DrinkUpgradeCross = null;
        Assert.False(catalog.HasDrinkUpgradeArt());

        // Two rows now share one skill id. The number of rows is unchanged, so it is the
        // uniqueness rule that fails.
        catalog.SkillIcons[3]!.SkillId = catalog.SkillIcons[4]!.SkillId;
        Assert.False(catalog.HasSkillIconArt());

        catalog.EquipmentIcons.RemoveAt(0);
        catalog.EquipmentMaterialIcons.RemoveAt(0);
        Assert.False(catalog.HasEquipmentIconArt());
        Assert.False(catalog.HasEquipmentMaterialIconArt());
    }

    /// <summary>
    /// The base ends at the first "_l" after the first character, and the level argument is added
    /// as three digits held between 0 and 999. So "steel_lance_l050_void" is cut before "_lance"
    /// and gives "steel_l050", while a leading "_lance" is kept. The level written in the id is not
    /// used: 1200 gives "_l999" from an id that says l010. An id that is no loot template, or is
    /// empty, comes back as it is.
    /// </summary>
    [Theory]
    [InlineData("iron_sword_l010_epic", 10, true, "iron_sword_l010")]
    [InlineData("iron_sword_l010_rare", 10, true, "iron_sword_l010")]
    [InlineData("iron_sword_l010_epic", 1200, true, "iron_sword_l999")]
    [InlineData("iron_sword_l010_epic", -5, true, "iron_sword_l000")]
    [InlineData("steel_lance_l050_void", 50, true, "steel_l050")]
    [InlineData("_lance_l050_void", 50, true, "_lance_l050")]
    [InlineData("plain", 7, true, "plain_l007")]
    [InlineData("iron_sword_l010_epic", 10, false, "iron_sword_l010_epic")]
    [InlineData("", 10, true, "")]
    public void Loot_templates_of_one_base_and_level_share_an_icon_id(string configId, int level, bool loot, string expected) =>
        Assert.Equal(expected, UiArtCatalog.GetEquipmentIconId(configId, level, loot));

    [Fact]
    public void Lookups_match_ids_as_their_lists_say()
    {
        var catalog = ArtFixtures.Complete();
        catalog.SpineCharacters = [new SpineCharacterArtEntry { CharacterId = "Mage" }];

        Assert.Same(catalog.MenuDrinkIcons[2]!.Icon!.Texture, catalog.GetMenuDrinkIcon("drink_2"));
        // Drink and skill ids must match in case, but spine character ids need not: "mage" finds
        // "Mage".
        Assert.Null(catalog.GetMenuDrinkIcon("DRINK_2"));
        Assert.Same(catalog.SpineCharacters[0], catalog.GetSpineCharacter("mage"));
        Assert.Same(catalog.SkillIcons[7]!.Icon!.Sprite, catalog.GetSkillIcon("skill_7"));
        Assert.Same(catalog.EquipmentMaterialIcons[1]!.Icon!.Sprite, catalog.GetEquipmentMaterialIcon("gem_1"));
        Assert.Null(catalog.GetSkillIcon("SKILL_7"));
        Assert.Null(catalog.GetTalentIcon(""));

        // Talent rows hold a texture, so the sprite is made at run time and named after it. The
        // same sprite must come back from GetSprite and from a second lookup, which shows that it
        // is kept and not made again.
        var talent = catalog.GetTalentIcon("talent_3");
        Assert.Equal("talent_3_RuntimeSprite", talent!.Name);
        Assert.Same(talent, catalog.GetSprite(catalog.TalentIcons[3]!.Icon!.Texture));
        Assert.Same(talent, catalog.GetTalentIcon("talent_3"));
    }

    [Fact]
    public void A_loot_template_finds_the_icon_of_its_base_and_a_later_duplicate_row_wins()
    {
        var catalog = ArtFixtures.Complete();
        var first = ArtFixtures.Sprite("first");
        var second = ArtFixtures.Sprite("second");
        catalog.EquipmentIcons.Add(new EquipmentIconEntry { IconId = "axe_l020", Icon = UiArtSprite.Of(first) });
        // Both rarities are reduced to axe_l020, so one icon row serves them.
        Assert.Same(first, catalog.GetEquipmentIcon("axe_l020_legendary", 20, isLootTemplate: true));

        // Added after a lookup has already succeeded, so this also checks that an earlier answer
        // does not hide a new row.
        catalog.EquipmentIcons.Add(new EquipmentIconEntry { IconId = "axe_l020", Icon = UiArtSprite.Of(second) });
        Assert.Same(second, catalog.GetEquipmentIcon("axe_l020_common", 20, isLootTemplate: true));
        // Level 30 asks for axe_l030, which has no row, although the configuration id still says
        // l020.
        Assert.Null(catalog.GetEquipmentIcon("axe_l020_common", 30, isLootTemplate: true));
    }

    [Fact]
    public void The_warrior_falls_back_to_the_catalogs_warrior_fields_only_with_its_template()
    {
        var catalog = ArtFixtures.Complete();
        // No list row matches here, so the entry is put together from the catalog's own warrior
        // fields. It is a new object on each call, as the NotSame check below shows, so changes
        // made to it do not last.
        var fallback = catalog.GetSpineCharacter("WARRIOR");
        Assert.NotNull(fallback);
        Assert.Equal("warrior", fallback.CharacterId);
        Assert.Same(catalog.WarriorSkeletonData, fallback.SkeletonData);
        Assert.Same(catalog.WarriorBattleActorPrefab, fallback.Prefab);
        Assert.Equal(("idle", "run", "act", "die"), (fallback.IdleAnimation, fallback.RunAnimation, fallback.AttackAnimation, fallback.DeathAnimation));
        Assert.NotSame(fallback, catalog.GetSpineCharacter("warrior"));

        // A row in the list wins over the fallback even though it carries nothing but an id.
        catalog.SpineCharacters = [new SpineCharacterArtEntry { CharacterId = "Warrior" }];
        Assert.Same(catalog.SpineCharacters[0], catalog.GetSpineCharacter("warrior"));

        catalog.SpineCharacters = [];
        // Without the prefab there is no fallback entry at all, not one with a gap. Other
        // characters, such as the priest, get null as well.
        catalog.WarriorBattleActorPrefab = null;
        Assert.Null(catalog.GetSpineCharacter("warrior"));
        Assert.Null(catalog.GetSpineCharacter("priest"));
    }

    [Fact]
    public void An_abyss_item_takes_its_own_picture_over_an_icon_row()
    {
        Write("Brindlemoor/AbyssArt/Equipment/abyss_vigil_ring.png");
        _world.Resources.ContentRoot = _content;
        // The loader ignores the file's bytes and names the texture after its path, so the final
        // check can tell the picture file from the icon row.
        _world.Resources.RegisterLoader<Sprite>([".png"], f => Sprite.Create(new Texture2D(4, 4) { Name = f.Path }));
        var catalog = ArtFixtures.Complete();
        catalog.EquipmentIcons.Add(new EquipmentIconEntry { IconId = "abyss_vigil_ring", Icon = UiArtSprite.Of(ArtFixtures.Sprite("row")) });

        var icon = catalog.GetEquipmentIcon("abyss_vigil_ring", 100, isLootTemplate: false);

        Assert.Equal("Brindlemoor/AbyssArt/Equipment/abyss_vigil_ring", icon!.Texture.Name);
    }

    [Fact]
    public void The_asset_reads_paths_and_sliced_sprites_and_writes_them_back_the_same()
    {
        // Written exactly as ToJson formats it, since the test compares the whole text. Unset
        // pictures are left out, while empty lists are written as [].
        const string json = """
            {
              "TavernBase": "Brindlemoor/UI/Tavern/base",
              "TravelingMerchantEmptySlots": [],
              "WarehouseWindowFrame": {
                "Path": "Brindlemoor/UI/Warehouse/frame",
                "Border": [
                  48,
                  40,
                  48,
                  40
                ],
                "PixelsPerUnit": 200
              },
              "WarriorSkeletonGraphicMaterial": {
                "Name": "warrior",
                "Mode": "AdditiveGlow",
                "Phase": 0,
                "GlowStrength": 1
              },
              "MenuDrinkIcons": [
                {
                  "DrinkId": "slime_ale",
                  "Icon": "Brindlemoor/Icons/Drinks/slime_ale"
                }
              ],
              "SpineCharacters": [],
              "SpineEnemies": [],
              "EquipmentIcons": [],
              "EquipmentMaterialIcons": [],
              "TalentIcons": [],
              "SkillIcons": []
            }

            """;

        var catalog = UiArtCatalog.FromJson(json);

        Assert.Equal("Brindlemoor/UI/Tavern/base", catalog.TavernBase!.Path);
        Assert.Equal([48f, 40f, 48f, 40f], catalog.WarehouseWindowFrame!.Border);
        Assert.Equal(RenderMode.AdditiveGlow, catalog.WarriorSkeletonGraphicMaterial!.ToMaterial().Mode);
        Assert.True(catalog.MenuDrinkIcons[0]!.Icon!.IsSet);
        // The pattern accepts both forms of absence: a null reference and an entry that is not
        // set.
        Assert.False(catalog.TavernCounter is { IsSet: true });
        // The literal takes its line endings from the source file, so they are turned into "\n"
        // before the comparison. The blank last line of the literal stands for the newline at the
        // end of the output.
        Assert.Equal(json.ReplaceLineEndings("\n"), catalog.ToJson());
    }

    [Fact]
    public void Loading_resolves_pictures_and_a_missing_file_stops_counting_as_set()
    {
        // Also creates the Brindlemoor folder, which WriteAllText needs below because it does not
        // create directories.
        Write("Brindlemoor/UI/Tavern/base.png");
        Write("Brindlemoor/UI/Warehouse/frame.png");
        File.WriteAllText(Path.Combine(_content, "Brindlemoor/UiArtCatalog.json"), """
            { "TavernBase": "Brindlemoor/UI/Tavern/base", "TavernCounter": "Brindlemoor/UI/Tavern/none",
              "WarehouseWindowFrame": { "Path": "Brindlemoor/UI/Warehouse/frame", "Border": [3, 2, 3, 2] } }
            """);
        _world.Resources.ContentRoot = _content;
        // Lists each path as it is decoded, which lets the test tell when decoding happens and how
        // often.
        var decoded = new List<string>();
        _world.Resources.RegisterLoader<Texture2D>([".png"], f =>
        {
            decoded.Add(f.Path);
            return new Texture2D(16, 16) { Name = f.Path };
        });

        var catalog = UiArtCatalog.LoadDefault()!;

        // A picture is decoded when first used, not when the catalog loads: the login needs only a few.
        Assert.Empty(decoded);
        Assert.Equal(16, catalog.TavernBase!.Texture!.Width);
        Assert.Equal(16, catalog.TavernBase!.Texture!.Width);
        Assert.Single(decoded);
        // The catalog names a path for the counter, but no such file was written. Having a path is
        // therefore not enough to count as set, and the entry is listed as missing required art.
        Assert.False(catalog.TavernCounter!.IsSet);
        Assert.Equal(new System.Numerics.Vector4(3, 2, 3, 2), catalog.WarehouseWindowFrame!.Sprite!.Border);
        Assert.Contains("TavernCounter", catalog.GetMissingRequiredArt());
    }

    [Fact]
    public void A_missing_catalog_is_logged_once_however_often_it_is_asked_for()
    {
        // The folder is empty, so both loads fail; the second one must return null without writing
        // the message again.
        _world.Resources.ContentRoot = _content;
        using var log = Log.Capture();

        Assert.Null(UiArtCatalog.LoadDefault());
        Assert.Null(UiArtCatalog.LoadDefault());

        Assert.Equal(1, log.Count("缺少 UI 美术资源目录：Resources/Brindlemoor/UiArtCatalog.asset"));
    }

    [Fact]
    public void A_catalog_read_ahead_goes_to_the_next_load_from_its_own_store_and_its_faults_are_logged_there()
    {
        // The second store needs a folder of its own. Dispose does not know about it, so the
        // finally block deletes it even when an assertion fails.
        var other = Directory.CreateTempSubdirectory("brindlemoor-art-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(_content, "Brindlemoor"));
            File.WriteAllText(Path.Combine(_content, "Brindlemoor/UiArtCatalog.json"), """{ "TavernBase": "Brindlemoor/UI/Tavern/mine" }""");
            Directory.CreateDirectory(Path.Combine(other, "Brindlemoor"));
            // The closing brace is left out on purpose, so this catalog cannot be parsed.
            File.WriteAllText(Path.Combine(other, "Brindlemoor/UiArtCatalog.json"), """{ "TavernBase": "Brindlemoor/UI/Tavern/other" """);
            _world.Resources.ContentRoot = _content;
            var otherStore = new ResourceStore(other);
            using var log = Log.Capture();

            // Reads the other store ahead, then loads from the default one. The catalog waiting
            // for the other store must not be handed out here, or the path below would not be
            // "mine".
            UiArtCatalog.Preload(otherStore);
            var first = UiArtCatalog.LoadDefault()!;
            var second = UiArtCatalog.LoadDefault()!;

            Assert.Equal("Brindlemoor/UI/Tavern/mine", first.TavernBase!.Path);
            // Two loads give two separate objects, so a change to one catalog does not show in the
            // other.
            Assert.NotSame(first, second);
            Assert.Equal("Brindlemoor/UI/Tavern/mine", second.TavernBase!.Path);

            // The other store's unreadable catalog, parsed on the worker, is reported by the load that takes it.
            Assert.Null(UiArtCatalog.Load(otherStore, UiArtCatalog.DefaultResourcePath));
            Assert.Equal(1, log.Count("could not be read"));

            // The same store is now read ahead and loaded, which covers the ordinary path where
            // the prepared catalog is the one handed over.
            UiArtCatalog.Preload(_world.Resources);
            Assert.Equal("Brindlemoor/UI/Tavern/mine", UiArtCatalog.LoadDefault()!.TavernBase!.Path);
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    /// <summary>
    /// Puts a file at a path relative to the content folder and creates its directories. The three
    /// bytes are no real image; the tests register loaders that do not read them, so it matters
    /// just that the file exists.
    /// </summary>
    private void Write(string relative)
    {
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1, 2, 3]);
    }
}
