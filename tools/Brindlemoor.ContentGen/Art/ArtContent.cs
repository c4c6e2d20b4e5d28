/*
 * Produces the interface's pictures as PNG resources, together with the JSON that lets the game
 * find them: the art catalog, the legendary icon list and the skill effect profiles. Generate
 * claims the output folders, then has BuildCatalog and AddLoosePictures queue pairs of path and
 * draw function in one shared list. Nothing queued is drawn until both have returned; the jobs
 * then run in parallel and their bytes are added in queue order. Draw functions must therefore not
 * depend on one another or on loop variables that have moved on. Queued paths carry no extension,
 * since Generate appends it.
 */
using System.Text;
using Brindlemoor.ContentGen.Database;
using Brindlemoor.ContentGen.Drawing;
using Brindlemoor.ContentGen.Output;
using Brindlemoor.ContentGen.Skeletons;
using Brindlemoor.Data;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Legendary;
using Brindlemoor.Runtime.Offline;
using Brindlemoor.Runtime.Pets;
using Brindlemoor.Runtime.Workshop;
using Brindlemoor.UI.Shell.Art;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Art;

/// <summary>
/// Every picture the interface loads, and the art catalog "Brindlemoor/UiArtCatalog" that names
/// the main screens' pictures and the icon lists.
/// </summary>
public static class ArtContent
{
    public const string IconFolder = "Brindlemoor/Icons";

    /// <summary>Code registers the battle actor template under this path at start-up.</summary>
    public const string BattleActorTemplatePath = "Brindlemoor/Battle/BattleActor";

    /// <summary>
    /// Serves twice: as the folder that holds the pictures and, with ".json" appended, as the name
    /// of the list that sits beside that folder.
    /// </summary>
    public const string LegendaryIconsPath = "Brindlemoor/UI/LegendaryIcons";

    /// <summary>The folders this generator writes into (and cleans of stale files).</summary>
    public static readonly string[] Folders =
    [
        NamedArt.Folder, IconFolder, "Brindlemoor/Characters", "Brindlemoor/Pets", "Brindlemoor/ChestAnimations",
        "Brindlemoor/UI/EquipmentQualityFrames", "Brindlemoor/AbyssArt", "Brindlemoor/Materials", "Brindlemoor/UI/OfflineManager",
        "Brindlemoor/UI/Controls", "Brindlemoor/BattleProjectiles", "Brindlemoor/UI/DrinkCrafting", "Brindlemoor/UI/LegendaryIcons",
        SkillEffects.ProfileFolder, SkillEffects.FrameFolder, "Brindlemoor/Backdrops",
    ];

    /// <summary>
    /// For a map id "x" and layer 1 this gives "Brindlemoor/Backdrops/x/x_trees". The layer must be
    /// 0 to 2, or the lookup in LayerNames throws.
    /// </summary>
    public static string BackdropPath(string mapId, int layer) => $"Brindlemoor/Backdrops/{mapId}/{mapId}_{LayerNames[layer]}";

    /// <summary>
    /// The position is the layer number, which AddLoosePictures also hands to Scenes.Backdrop, so
    /// reordering the names would put them on the wrong pictures.
    /// </summary>
    public static readonly string[] LayerNames = ["clouds", "trees", "ground"];

    public static void Generate(ContentSet set)
    {
        foreach (string folder in Folders)
        {
            set.Own(folder);
        }

        var jobs = new List<(string Path, Func<Picture> Draw)>();
        // The catalog stores paths, not picture data, so it can be complete before anything is
        // drawn. It is only serialized at the end.
        var catalog = BuildCatalog(jobs);
        AddLoosePictures(jobs);

        // Drawing and encoding dominate; pictures are independent, so they run side by side.
        var files = new byte[jobs.Count][];
        // Each job writes only its own element of the array, so no lock is needed. If a draw
        // throws, Parallel.For rethrows it in an AggregateException before any picture has been
        // added to the set.
        Parallel.For(0, jobs.Count, i => files[i] = jobs[i].Draw().EncodePng());
        // Adding happens on one thread in queue order, so the order doesn't depend on which
        // drawing finished first.
        for (int i = 0; i < jobs.Count; i++)
        {
            set.Add(jobs[i].Path + ".png", files[i]);
        }

        // Writes just the profile of each skill effect; the frames belonging to it were queued as
        // pictures by AddLoosePictures.
        foreach (var look in SkillLooks.All)
        {
            set.Add($"{SkillEffects.ProfileFolder}/{look.SkillId}.json", SkillEffects.ProfileJson(look));
        }

        set.Add(LegendaryIconsPath + ".json", LegendaryIconsJson());
        set.Add(UiArtCatalog.DefaultResourcePath + ".json", Encoding.UTF8.GetBytes(catalog.ToJson()));
    }

    /// <summary>The catalog, adding the pictures it names to <paramref name="jobs"/>.</summary>
    public static UiArtCatalog BuildCatalog(List<(string Path, Func<Picture> Draw)> jobs)
    {
        var catalog = new UiArtCatalog();
        foreach (var named in NamedArt.All())
        {
            string path = NamedArt.PathOf(named.Field);
            jobs.Add((path, named.Draw));
            // The field name doubles as the name of a public catalog property, so a misspelt or
            // renamed one stops the generator here instead of leaving a gap in the catalog.
            var property = typeof(UiArtCatalog).GetProperty(named.Field) ?? throw new InvalidOperationException("no catalog member " + named.Field);
            // A property that isn't a UiArtTexture is taken to be a sprite, and SetValue would
            // throw for any other type. The single border value is used on all four sides, so 20
            // becomes [20, 20, 20, 20], and zero or less means no border.
            object reference = property.PropertyType == typeof(UiArtTexture)
                ? new UiArtTexture { Path = path }
                : new UiArtSprite { Path = path, Border = named.Border > 0 ? [named.Border, named.Border, named.Border, named.Border] : [0, 0, 0, 0] };
            property.SetValue(catalog, reference);
        }

        var slots = NamedArt.MerchantEmptySlots();
        for (int i = 0; i < slots.Count; i++)
        {
            // Numbered from 1 with two digits, so the first slot's path ends in "_01" although its
            // index is 0.
            string path = $"{NamedArt.Folder}/TravelingMerchantEmptySlot_{i + 1:00}";
            jobs.Add((path, slots[i]));
            catalog.TravelingMerchantEmptySlots.Add(new UiArtSprite { Path = path, Border = [20, 20, 20, 20] });
        }

        // The warrior fills these dedicated members and also gets an ordinary entry in the
        // character list below; both must point at the same skeleton and template.
        catalog.WarriorSkeletonData = new UiArtSkeleton { Path = SkeletonContent.Folder + "/warrior" };
        catalog.WarriorSkeletonGraphicMaterial = new UiArtMaterial { Name = ContentIds.Warrior };
        catalog.WarriorBattleActorPrefab = new UiArtTemplate { Path = BattleActorTemplatePath };
        // The id names the skeleton file and the material alike, and the entries share one battle
        // template. The action animation is "brew" for the bartender, "drink" for the customer and
        // "act" for the four classes.
        foreach (string id in new[] { ContentIds.Warrior, ContentIds.Priest, ContentIds.Mage, ContentIds.Ranger, "bartender", "tavern_customer" })
        {
            catalog.SpineCharacters.Add(new SpineCharacterArtEntry
            {
                CharacterId = id,
                SkeletonData = new UiArtSkeleton { Path = SkeletonContent.Folder + "/" + id },
                SkeletonGraphicMaterial = new UiArtMaterial { Name = id },
                Prefab = new UiArtTemplate { Path = BattleActorTemplatePath },
                ActionAnimation = id switch { "bartender" => "brew", "tavern_customer" => "drink", _ => "act" },
            });
        }

        // Pet looks are listed among the enemies under their own ids. AddLoosePictures matches the
        // same ids against each pet's BattleEnemyId.
        foreach (var look in Slimes.Enemies.Concat(Slimes.Pets))
        {
            catalog.SpineEnemies.Add(new SpineEnemyArtEntry
            {
                EnemyId = look.Id,
                SkeletonData = new UiArtSkeleton { Path = SkeletonContent.Folder + "/" + look.Id },
                SkeletonGraphicMaterial = new UiArtMaterial { Name = look.Id },
                Prefab = new UiArtTemplate { Path = BattleActorTemplatePath },
            });
        }

        foreach (var drink in DrinkRows.BuildDrinks())
        {
            string path = $"{IconFolder}/Drinks/{drink.Id}";
            string id = drink.Id;
            jobs.Add((path, () => ItemIcons.Drink(id)));
            catalog.MenuDrinkIcons.Add(new MenuDrinkIconEntry { DrinkId = drink.Id, Icon = new UiArtTexture { Path = path } });
        }

        foreach (string shape in ItemIcons.Shapes)
        {
            for (int step = 0; step < ItemIcons.LevelSteps.Length; step++)
            {
                // The icon id is built from the level value found at this step, whereas the
                // drawing below receives the step's index.
                string iconId = ItemIcons.EquipmentIconId(shape, ItemIcons.LevelSteps[step]);
                string path = $"{IconFolder}/Equipment/{iconId}";
                (string s, int k) = (shape, step);
                // A for loop has one variable for its whole run, and the job runs after the loop
                // has ended. Capturing step itself would give every icon the final value,
                // LevelSteps.Length, which is why the copies are used.
                jobs.Add((path, () => ItemIcons.Equipment(s, k)));
                catalog.EquipmentIcons.Add(new EquipmentIconEntry { IconId = iconId, Icon = new UiArtSprite { Path = path } });
            }
        }

        foreach (var (id, picture) in ItemIcons.StarterItems())
        {
            string path = $"{IconFolder}/Equipment/{id}";
            // The picture already exists when it is queued, so the job merely hands it over to be
            // encoded.
            jobs.Add((path, () => picture));
            catalog.EquipmentIcons.Add(new EquipmentIconEntry { IconId = id, Icon = new UiArtSprite { Path = path } });
        }

        for (int i = 0; i < EquipmentMaterialCatalog.DefinitionCount; i++)
        {
            var definition = EquipmentMaterialCatalog.GetDefinitionAt(i)!;
            string path = $"{IconFolder}/SocketMaterials/{definition.ConfigId}";
            // Copied because the drawing needs the definition's position and i will have moved on
            // by the time the job runs.
            int index = i;
            jobs.Add((path, () => ItemIcons.SocketMaterial(definition, index)));
            catalog.EquipmentMaterialIcons.Add(new EquipmentMaterialIconEntry { ConfigId = definition.ConfigId, Icon = new UiArtSprite { Path = path } });
        }

        foreach (string key in SkillIcons.TalentKeys)
        {
            string path = $"{IconFolder}/Talents/{key}";
            // A foreach variable is new in each round, so key can be captured without a copy.
            jobs.Add((path, () => SkillIcons.Talent(key)));
            catalog.TalentIcons.Add(new TalentIconEntry { EffectKey = key, Icon = new UiArtTexture { Path = path } });
        }

        foreach (var skill in SkillRows.Build())
        {
            string path = $"{IconFolder}/Skills/{skill.Id}";
            var look = SkillLooks.Find(skill.Id);
            string id = skill.Id, classId = skill.RequiredClassId;
            // A skill with an entry in SkillLooks gets the active icon drawn from that look. Any
            // other is drawn as a passive from its own id and the class it requires.
            jobs.Add((path, look != null ? () => SkillIcons.Active(look) : () => SkillIcons.Passive(id, classId)));
            catalog.SkillIcons.Add(new SkillIconEntry { SkillId = skill.Id, Icon = new UiArtSprite { Path = path } });
        }

        // Basic attacks share the folder and the catalog list with the skills above, so their ids
        // must differ from the skill ids, or two jobs would carry the same path.
        foreach (string classId in SkillIcons.Classes)
        {
            string id = SkillIcons.BasicAttackId(classId);
            string path = $"{IconFolder}/Skills/{id}";
            jobs.Add((path, () => SkillIcons.BasicAttack(classId)));
            catalog.SkillIcons.Add(new SkillIconEntry { SkillId = id, Icon = new UiArtSprite { Path = path } });
        }

        return catalog;
    }

    /// <summary>Pictures the code loads by path rather than through the catalog.</summary>
    public static void AddLoosePictures(List<(string Path, Func<Picture> Draw)> jobs)
    {
        foreach (string classId in SkillIcons.Classes)
        {
            jobs.Add(("Brindlemoor/Characters/Portraits/" + classId, () => Portraits.Bust(classId)));
        }

        foreach (var pet in PetCatalog.Definitions)
        {
            // A pet whose BattleEnemyId matches no look borrows the first one, so it still gets a
            // portrait.
            var look = Slimes.Pets.FirstOrDefault(p => p.Id == pet.BattleEnemyId) ?? Slimes.Pets[0];
            jobs.Add((PetCatalog.PortraitResourceFolder + pet.PortraitResourceName, () => Portraits.Pet(look)));
        }

        // The position is the chest type passed to Scenes.ChestFrame. Type 1, frame 3 becomes
        // "Elite/elite_chest_open_03": the folder keeps its capital and the file name is lowered.
        string[] chestFolders = ["Common", "Elite", "Boss"];
        for (int type = 0; type < 3; type++)
        {
            for (int frame = 0; frame < 6; frame++)
            {
                (int t, int f) = (type, frame);
                jobs.Add(($"Brindlemoor/ChestAnimations/{chestFolders[t]}/{chestFolders[t].ToLowerInvariant()}_chest_open_{f:00}", () => Scenes.ChestFrame(t, f)));
            }
        }

        // The index is cast to EquipmentRarity, so the names must stay in the numeric order of
        // that enum; a name out of place would get another rarity's colour and tier.
        string[] rarities = ["common", "uncommon", "rare", "epic", "superior", "legendary", "ancient", "transcendent", "infinite", "void"];
        for (int r = 0; r < rarities.Length; r++)
        {
            var color = RarityColor((EquipmentRarity)r);
            int tier = TierOf((EquipmentRarity)r);
            jobs.Add(("Brindlemoor/UI/EquipmentQualityFrames/equipment_quality_frame_" + rarities[r], () => Scenes.QualityFrame(tier, color)));
        }

        AddAbyssIcons(jobs);

        foreach (var material in MaterialRows.Build())
        {
            string id = material.Id;
            jobs.Add(("Brindlemoor/Materials/" + id, () => ItemIcons.Ingredient(id)));
        }

        jobs.Add(("Brindlemoor/Materials/equipment_reroll_stone", () => ItemIcons.Ingredient("equipment_reroll_stone")));
        foreach (var definition in WorkshopCraftMaterialCatalog.GetAllDefinitions())
        {
            var d = definition;
            // The path comes from the runtime catalog itself, so the picture is stored under the
            // name the game will ask for.
            jobs.Add((WorkshopCraftMaterialCatalog.GetIconPath(d.InventoryId)!, () => ItemIcons.CraftMaterial(d)));
        }

        // Experience and gold rows share one picture per branch.
        foreach (var upgrade in OfflineManagerProgression.All.DistinctBy(u => u.IconResourcePath, StringComparer.Ordinal))
        {
            var u = upgrade;
            jobs.Add((u.IconResourcePath, () => OfflineIcon(u)));
        }

        jobs.Add(("Brindlemoor/UI/OfflineManager/offline_manager_mascot", () => Portraits.Bust("bartender")));
        jobs.Add(("Brindlemoor/UI/OfflineManager/V2/offline_manager_ad_button_v2", () => Ui.Button(150, 52, Ui.ConfirmGreen)));
        jobs.Add(("Brindlemoor/void_warehouse_icon", () => Icon.Badge(Palette.Hex(0x3A2A5E), c =>
        {
            Glyphs.Crate(c, 0, 0, 0.9f);
            using var swirl = new SKPath();
            Ink.Arc(swirl, 0, 0, 12, 0, 300);
            Ink.Stroke(c, swirl, Palette.Hex(0xB27CFF), 3);
        })));
        jobs.Add(("Brindlemoor/merchant_vip_icon", () => Icon.Badge(Palette.Hex(0x7D4FB3), NamedArt.Crown)));
        // Two opposed arrows, the upper pointing right and the lower pointing left, stand for
        // switching back and forth.
        jobs.Add(("Brindlemoor/UI/Controls/scene_mode_switch_button", () => Ui.RoundButton(64, Palette.Wood, c =>
        {
            Glyphs.Arrow(c, -16, -8, 16, -8, Palette.LanternGold, 3);
            Glyphs.Arrow(c, 16, 8, -16, 8, Palette.LanternGold, 3);
        })));
        jobs.Add(("Brindlemoor/UI/Controls/battle_control_mode_button", () => Ui.Button(110, 40, Palette.Hex(0x33884D))));
        jobs.Add(("Brindlemoor/BattleProjectiles/Ranger/jian", Scenes.RangerArrow));
        // Frames run from 1 to 7, giving orb_01 to orb_07, and Scenes.MageOrb receives the same
        // number, not a zero-based index.
        for (int f = 1; f <= 7; f++)
        {
            int k = f;
            jobs.Add(($"Brindlemoor/BattleProjectiles/Mage/orb_{k:00}", () => Scenes.MageOrb(k)));
        }

        jobs.Add(("Brindlemoor/UI/DrinkCrafting/drink_crafting_muddler", Scenes.Muddler));
        jobs.Add(("Brindlemoor/UI/DrinkCrafting/drink_crafting_shaker_open", Scenes.ShakerOpen));
        jobs.Add(("Brindlemoor/UI/DrinkCrafting/drink_crafting_shaker_lid", Scenes.ShakerLid));

        // LegendaryIconsJson walks the same id sequence, so the list names exactly the pictures
        // queued here.
        foreach (string icon in LegendaryIconIds())
        {
            string id = icon;
            jobs.Add(($"{LegendaryIconsPath}/{id}", () => LegendaryIcon(id)));
        }

        foreach (var look in SkillLooks.All)
        {
            for (int f = 0; f < SkillEffects.FrameCount; f++)
            {
                (SkillLook l, int k) = (look, f);
                jobs.Add((SkillEffects.FramePath(l.SkillId, k), () => SkillEffects.Frame(l, k)));
            }
        }

        // The position is the map number passed to Scenes.Backdrop, so the order here has to match
        // the scenes drawn there.
        string[] maps = [ContentIds.GreenMeadow, ContentIds.BluePond, ContentIds.AmberCave];
        for (int m = 0; m < maps.Length; m++)
        {
            for (int layer = 0; layer < 3; layer++)
            {
                (int mm, int ll) = (m, layer);
                // The path is built at once and may use the loop variables; only the drawing is
                // deferred and needs the copies.
                jobs.Add((BackdropPath(maps[m], layer), () => Scenes.Backdrop(mm, ll)));
            }
        }
    }

    /// <summary>
    /// Gathers each tree's root icon and node icons, skips empty ones and drops repeats, since
    /// several nodes may name the same icon. The ordinal sort makes the order independent of the
    /// tree layout and of the machine's culture.
    /// </summary>
    public static IEnumerable<string> LegendaryIconIds() =>
        LegendarySpecialization.Trees.SelectMany(t => t.Nodes.Select(n => n.Icon).Prepend(t.RootIcon))
            .Where(i => !string.IsNullOrEmpty(i)).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);

    private static byte[] LegendaryIconsJson()
    {
        // The ids go into the JSON unescaped, so they must not contain quotes or backslashes.
        // Doubled braces print as single ones, and joining the rows with commas leaves none after
        // the last.
        var rows = LegendaryIconIds().Select(id => $"    {{ \"Id\": \"{id}\", \"Sprite\": \"{LegendaryIconsPath}/{id}\" }}");
        return Encoding.UTF8.GetBytes("{\n  \"Icons\": [\n" + string.Join(",\n", rows) + "\n  ]\n}\n");
    }

    private static Picture LegendaryIcon(string id)
    {
        // The class is recognised by its id at the start of the icon id; the first match in
        // Classes wins, and an id without such a start is drawn as a warrior's.
        string classId = SkillIcons.Classes.FirstOrDefault(c => id.StartsWith(c, StringComparison.Ordinal)) ?? ContentIds.Warrior;
        var inner = SkillIcons.Passive(id, classId);
        return Icon.Draw(c =>
        {
            using var ring = Glyphs.Star(0, 0, 31, 27, 12);
            // Drawn first, so that it lies behind the passive icon and shows only where that icon
            // is transparent.
            Ink.Shape(c, ring, Palette.Gold, 0.2f, outlineWidth: 1.2f);
            using var bitmap = inner.ToBitmap();
            using var image = SKImage.FromBitmap(bitmap);
            // Same size, no scaling: the passive icon's pixels are copied as they are.
            c.Save();
            // Drops the transform that Icon.Draw has set up, so 0, 0 means the top left pixel of
            // the canvas. Restore then brings the transform back for whatever is drawn later.
            c.ResetMatrix();
            c.DrawImage(image, 0, 0);
            c.Restore();
        });
    }

    private static Picture OfflineIcon(OfflineManagerUpgradeDefinition u) => Icon.Badge(Palette.Wood, c =>
    {
        // Only the time and experience branches are named; whatever else comes in gets the coin.
        switch (u.Branch)
        {
            case OfflineManagerUpgradeBranch.Time: Glyphs.Clock(c, 0, 0, 22); break;
            case OfflineManagerUpgradeBranch.Experience: Glyphs.Tome(c, new Metal(Palette.Hex(0x4F78A8), Palette.Gold, Palette.LanternGold, 0, Palette.Leather)); break;
            default: Glyphs.Coin(c, 0, 0, 20); break;
        }
    });

    private static void AddAbyssIcons(List<(string Path, Func<Picture> Draw)> jobs)
    {
        // The sets and setColors arrays are read with the same index and must stay in step. Four
        // sets with eight slots and one essence each make 36 jobs, and the crystal and the core
        // bring them to 38.
        string[] sets = ["bastion", "pursuit", "rift", "vigil"];
        string[] slots = ["helmet", "armor", "gloves", "boots", "necklace", "earrings", "ring", "bracer"];
        SKColor[] setColors = [Palette.Hex(0x6A7FA0), Palette.Hex(0x4FA06A), Palette.Hex(0x9A4FC0), Palette.Hex(0xD0A040)];
        for (int s = 0; s < sets.Length; s++)
        {
            var metal = new Metal(Palette.Mix(setColors[s], Palette.Hex(0x2B1A3A), 0.25f), Palette.Hex(0xB27CFF), Palette.Hex(0xE0C8FF), 2, Palette.Hex(0x2B1A3A));
            foreach (string slot in slots)
            {
                (Metal m, string sl) = (metal, slot);
                jobs.Add(($"Brindlemoor/AbyssArt/Equipment/abyss_{sets[s]}_{slot}", () => Icon.Draw(c =>
                {
                    // The translucent disc goes down before the shape, so it appears as a glow
                    // around the item and not as a tint over it.
                    using var aura = Ink.Circle(0, 0, 29);
                    Ink.Flat(c, aura, Palette.Hex(0x6A3FB0).WithAlpha(70));
                    // The slot name is used both in the path and as the shape to draw, so a new
                    // slot needs a shape of that name in ItemIcons.
                    ItemIcons.DrawShape(c, sl, m);
                })));
            }

            string set = sets[s];
            jobs.Add(($"Brindlemoor/AbyssArt/Materials/abyss_essence_{set}", () => ItemIcons.Ingredient("abyss_essence_" + set)));
        }

        jobs.Add(("Brindlemoor/AbyssArt/Materials/abyss_crystal", () => Icon.Draw(c => Glyphs.Gem(c, Palette.Hex(0x8A5FD0), 0, 0, 22, 2))));
        jobs.Add(("Brindlemoor/AbyssArt/Materials/abyss_core", () => ItemIcons.Ingredient("abyss_core")));
    }

    public static SKColor RarityColor(EquipmentRarity rarity)
    {
        var c = EquipmentBalance.GetRarityColor(rarity);
        // Scales components from the range 0 to 1 up to bytes. Rounding matters: 0.5 gives 127.5
        // and becomes 128, where a bare cast would cut it to 127. Alpha is not carried over, so
        // the result is opaque.
        return new SKColor((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255));
    }

    private static int TierOf(EquipmentRarity rarity) => EquipmentBalance.GetRarityTier(rarity);
}
