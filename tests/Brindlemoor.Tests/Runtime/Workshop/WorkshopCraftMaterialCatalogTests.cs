/*
 * Pins down the fixed catalog of crafting materials: its order, ids and icons, the recipe cells by
 * part and level range, the chest drops, and the moving of old inventory ids onto current ones.
 * The catalog is called only through static methods, so the tests share no setup; those that need
 * state pass in their own dictionary, loader or random source. ScriptedRandomSource hands the
 * catalog chosen draws, which lets a test aim at one threshold or one place in a pool. Most
 * expected values are literal ids, so reordering or renaming a material shows up here at once.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.Tests.Runtime.Workshop;

public class WorkshopCraftMaterialCatalogTests
{
    [Fact]
    public void The_catalog_holds_31_materials_in_order_with_the_gem_sets_last()
    {
        var all = WorkshopCraftMaterialCatalog.GetAllDefinitions();
        Assert.Equal(31, WorkshopCraftMaterialCatalog.DefinitionCount);
        Assert.Equal(31, all.Count);
        Assert.Equal("craft.slime_timber", all[0].InventoryId);
        // Indexes 0 to 14 hold the 15 single materials and 15 to 30 the 16 gems, which makes 31.
        // These checks sit on both sides of that border and on the last entry.
        Assert.Equal("craft.crown_orange_ore", all[14].InventoryId);
        Assert.Equal(EquipmentRarity.Ancient, all[14].Quality);
        Assert.Equal(("craft.gem.common.red", "小红泡凝珠", EquipmentRarity.Common), (all[15].InventoryId, all[15].DisplayName, all[15].Quality));
        Assert.Equal(("craft.gem.uncommon.blue", "蓝露凝珠"), (all[20].InventoryId, all[20].DisplayName));
        Assert.Equal(("craft.gem.legendary.green", "王冠苔绿凝珠", EquipmentRarity.Legendary), (all[30].InventoryId, all[30].DisplayName, all[30].Quality));
        Assert.All(all, d => Assert.Equal("装备制造用的固定材料，不携带随机属性。", d.Description));
        // The icon id is the inventory id with its dots turned into underscores; the path below
        // puts a folder in front of it.
        Assert.Equal("craft_gem_rare_gold", WorkshopCraftMaterialCatalog.GetDefinition("craft.gem.rare.gold")!.IconResourceId);
        Assert.Equal("Brindlemoor/Materials/Crafting/craft_moon_silver", WorkshopCraftMaterialCatalog.GetIconPath("craft.moon_silver"));
        Assert.Null(WorkshopCraftMaterialCatalog.GetDefinition(""));
        Assert.Null(WorkshopCraftMaterialCatalog.GetIconPath("craft.unknown"));
    }

    /// <summary>
    /// The rows sit on the edges of ranges: 9 is still range 0 while 10 opens range 1, and 79 is
    /// still range 6 while 80 opens range 7. Levels below the first range give 0 and levels beyond
    /// the last stay at 7, so the result can be used as a range index without a further check.
    /// </summary>
    [Theory]
    [InlineData(-4, 0)]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(14, 1)]
    [InlineData(15, 2)]
    [InlineData(35, 4)]
    [InlineData(79, 6)]
    [InlineData(80, 7)]
    [InlineData(150, 7)]
    public void Levels_fall_into_the_last_range_they_reach(int level, int range)
    {
        Assert.Equal(range, WorkshopCraftMaterialCatalog.GetRangeIndexForLevel(level));
    }

    /// <summary>
    /// The last three rows ask for a range above 7, a range below 0 and a part with no defined
    /// value. Each gives an empty recipe instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(WorkshopCraftPart.OffWeapon, 2, "craft.moss_bronze,craft.green_iron")]
    [InlineData(WorkshopCraftPart.Accessory, 7, "craft.crown_orange_ore,craft.gem.legendary.gold,craft.gem.legendary.green")]
    [InlineData(WorkshopCraftPart.Armor, 7, "craft.berry_stone")]
    [InlineData(WorkshopCraftPart.MainWeapon, 8, "")]
    [InlineData(WorkshopCraftPart.MainWeapon, -1, "")]
    [InlineData((WorkshopCraftPart)4, 0, "")]
    public void Recipe_cells_list_their_materials_in_order(WorkshopCraftPart part, int range, string ids)
    {
        var recipe = WorkshopCraftMaterialCatalog.GetRecipe(part, range);
        Assert.Equal(ids, string.Join(",", recipe.Select(d => d.InventoryId)));
        if (recipe.Length > 0)
        {
            // Overwrites the returned array and asks again. The second answer must be intact, so
            // callers receive a copy and cannot damage the shared recipe table.
            recipe[0] = null!;
            Assert.NotNull(WorkshopCraftMaterialCatalog.GetRecipe(part, range)[0]);
        }
    }

    /// <summary>
    /// Ancient is the highest quality the catalog holds, so Transcendent and Void come down to it.
    /// Qualities that exist are returned as they are, and the undefined value 40 ends at Common
    /// instead of being treated as a very high tier.
    /// </summary>
    [Theory]
    [InlineData(EquipmentRarity.Void, EquipmentRarity.Ancient)]
    [InlineData(EquipmentRarity.Transcendent, EquipmentRarity.Ancient)]
    [InlineData(EquipmentRarity.Superior, EquipmentRarity.Superior)]
    [InlineData(EquipmentRarity.Epic, EquipmentRarity.Epic)]
    [InlineData(EquipmentRarity.Common, EquipmentRarity.Common)]
    [InlineData((EquipmentRarity)40, EquipmentRarity.Common)]
    public void Synthesis_resolves_to_the_best_quality_that_exists(EquipmentRarity requested, EquipmentRarity resolved)
    {
        Assert.Equal(resolved, WorkshopCraftMaterialCatalog.ResolveAvailableSynthesisQuality(requested));
    }

    // Boss at level 35 (range 4): below 0.75 stays, up to 0.92 one lower, above two lower.
    // Level 12 (range 1) never drops below range 0. The second draw picks the first of the pool.
    [Theory]
    [InlineData(35, TreasureChestType.Boss, 0.74f, "craft.honey_gold")]
    [InlineData(35, TreasureChestType.Boss, 0.75f, "craft.green_iron")]
    [InlineData(35, TreasureChestType.Boss, 0.92f, "craft.green_iron")]
    [InlineData(35, TreasureChestType.Boss, 0.93f, "craft.green_iron")]
    [InlineData(35, TreasureChestType.Elite, 0.7f, "craft.green_iron")]
    [InlineData(35, TreasureChestType.Common, 0.55f, "craft.green_iron")]
    [InlineData(35, TreasureChestType.Common, 0.54f, "craft.honey_gold")]
    [InlineData(12, TreasureChestType.Boss, 0.99f, "craft.spring_hide")]
    [InlineData(5, TreasureChestType.Common, 0.99f, "craft.spring_hide")]
    public void Chest_drops_sometimes_come_from_a_lower_range(int level, TreasureChestType chest, float draw, string firstOfPool)
    {
        // The order of the two draws matters: the first decides whether the range drops, the
        // second picks within the pool. At level 35 the same draw can act differently by chest:
        // 0.7 lowers the range for Elite, while Boss still keeps it at 0.74.
        var drop = WorkshopCraftMaterialCatalog.RollDrop(level, chest, new ScriptedRandomSource(draw, 0f));
        Assert.Equal(firstOfPool, drop.InventoryId);
    }

    [Fact]
    public void Two_ranges_lower_is_told_apart_by_the_pool()
    {
        // Range 4 pool: honey_gold, moon_silver, night_iron, gem.rare.red, gem.rare.blue (5 ids);
        // range 3: green_iron, moss_bronze, star_slime, two uncommon gems (5); range 2: green_iron,
        // moss_bronze, two uncommon gems (4). The last of each pool tells them apart.
        Assert.Equal("craft.gem.rare.blue", WorkshopCraftMaterialCatalog.RollDrop(35, TreasureChestType.Boss, new ScriptedRandomSource(0.5f, 0.99f)).InventoryId);
        // 0.8 lies between 0.75 and 0.92, so the range goes from 4 to 3. With five ids, 0.99 x 5 =
        // 4.95 falls in the fifth place.
        Assert.Equal("craft.gem.uncommon.green", WorkshopCraftMaterialCatalog.RollDrop(35, TreasureChestType.Boss, new ScriptedRandomSource(0.8f, 0.99f)).InventoryId);
        // 0.95 is above 0.92, so the range goes from 4 to 2, where 0.99 x 4 = 3.96 falls in the
        // fourth and last place.
        Assert.Equal("craft.gem.uncommon.blue", WorkshopCraftMaterialCatalog.RollDrop(35, TreasureChestType.Boss, new ScriptedRandomSource(0.95f, 0.99f)).InventoryId);
    }

    [Fact]
    public void Random_definitions_come_from_exactly_the_quality()
    {
        // One scripted value for each pass of the loop: the start, the middle and the end of the
        // pool, so a neighbouring quality leaking in at either edge would be noticed.
        var random = new ScriptedRandomSource(0f, 0.5f, 0.99f);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(EquipmentRarity.Legendary, WorkshopCraftMaterialCatalog.GetRandomDefinition(EquipmentRarity.Legendary, random)!.Quality);
        }

        // No material has the Void quality, and this method returns null in that case; it does not
        // step down to Ancient as the synthesis lookup does.
        Assert.Null(WorkshopCraftMaterialCatalog.GetRandomDefinition(EquipmentRarity.Void, random));
    }

    [Fact]
    public void The_database_gets_missing_materials_and_existing_crafting_rows_their_icon()
    {
        // Three existing rows, one for each rule: a crafting row without an icon receives one, a
        // row of another category is left alone, and an icon already set is kept.
        var materials = new Dictionary<string, MaterialConfig>(StringComparer.Ordinal)
        {
            ["craft.slime_timber"] = new() { Id = "craft.slime_timber", DisplayName = "authored", Category = MaterialCategory.EquipmentCrafting },
            ["craft.bubble_stone"] = new() { Id = "craft.bubble_stone", DisplayName = "brew", Category = MaterialCategory.Brewing },
            ["craft.spring_hide"] = new() { Id = "craft.spring_hide", Category = MaterialCategory.EquipmentCrafting, Icon = "Custom/icon" },
        };
        WorkshopCraftMaterialCatalog.AddMissing(materials);

        // The 3 rows present are all catalog ids, so 28 are added and none is duplicated.
        Assert.Equal(31, materials.Count);
        Assert.Equal("authored", materials["craft.slime_timber"].DisplayName);
        Assert.Equal("Brindlemoor/Materials/Crafting/craft_slime_timber", materials["craft.slime_timber"].Icon);
        Assert.Equal(string.Empty, materials["craft.bubble_stone"].Icon);
        Assert.Equal("Custom/icon", materials["craft.spring_hide"].Icon);
        var added = materials["craft.gem.rare.red"];
        Assert.Equal(("亮红泡凝珠", MaterialCategory.EquipmentCrafting, EquipmentRarity.Rare), (added.DisplayName, added.Category, added.Quality));

        // A null dictionary is accepted and ignored; the test passes if this does not throw.
        WorkshopCraftMaterialCatalog.AddMissing(null);
    }

    /// <summary>
    /// An old id needs exactly three parts: prefix, family and quality. Two or four parts, or an
    /// unknown family such as boots_leather, give null, but an unknown quality such as "bogus"
    /// still finds a replacement.
    /// </summary>
    [Theory]
    [InlineData("workshop_craft.arcane_core.rare", "craft.green_iron")]
    [InlineData("workshop_craft.weapon_metal.common", "craft.spring_hide")]
    [InlineData("workshop_craft.arcane_core.void", "craft.arcane_gel_ore")]
    [InlineData("workshop_craft.jewel_stone.ancient", "craft.arcane_gel_ore")]
    [InlineData("workshop_craft.craft_component.legendary", "craft.star_slime")]
    [InlineData("workshop_craft.armor_base.bogus", "craft.slime_timber")]
    [InlineData("workshop_craft.boots_leather.rare", null)]
    [InlineData("workshop_craft.arcane_core", null)]
    [InlineData("workshop_craft.arcane_core.rare.extra", null)]
    public void Legacy_ids_map_onto_a_recipe_cell(string legacy, string? replacement)
    {
        Assert.Equal(replacement, WorkshopCraftMaterialCatalog.GetLegacyReplacementId(legacy));
    }

    [Fact]
    public void Legacy_counts_move_onto_their_replacements_and_saturate()
    {
        // Covers the cases that can meet in one save: two old ids with the same target, a zero
        // count, an old id with no target, a negative count on a target and a current stack close
        // to the integer limit.
        var inventory = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["workshop_craft.arcane_core.rare"] = 4,
            ["workshop_craft.weapon_metal.uncommon"] = 0,
            ["workshop_craft.armor_base.uncommon"] = 3,
            ["workshop_craft.craft_component.uncommon"] = 2,
            ["workshop_craft.nothing"] = 9,
            ["craft.green_iron"] = -7,
            ["craft.gel_copper"] = int.MaxValue - 1,
            ["workshop_craft.weapon_metal.rare"] = 5,
            ["slime_gel"] = 8,
        };
        WorkshopCraftMaterialCatalog.MigrateLegacyInventory(inventory);

        Assert.DoesNotContain(inventory.Keys, k => k.StartsWith("workshop_craft.", StringComparison.Ordinal));
        // The -7 held before counts as 0, so the result is 9 and not 2.
        Assert.Equal(4 + 5, inventory["craft.green_iron"]);
        Assert.Equal(3 + 2, inventory["craft.bubble_stone"]);
        Assert.Equal(int.MaxValue - 1, inventory["craft.gel_copper"]);
        Assert.Equal(8, inventory["slime_gel"]);
        // What remains is green_iron, bubble_stone, gel_copper and slime_gel. The unmapped old id
        // is removed without a substitute, and the zero count creates no new entry.
        Assert.Equal(4, inventory.Count);

        var saturating = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["craft.spring_hide"] = int.MaxValue - 1,
            ["workshop_craft.weapon_metal.common"] = 10,
        };
        WorkshopCraftMaterialCatalog.MigrateLegacyInventory(saturating);
        // MaxValue - 1 + 10 would wrap to a negative count in plain int arithmetic; the sum has to
        // stop at MaxValue.
        Assert.Equal(int.MaxValue, saturating["craft.spring_hide"]);
    }

    [Fact]
    public void Icons_are_cached_only_once_loaded()
    {
        var calls = 0;
        string? Missing(string path)
        {
            calls++;
            return null;
        }

        Assert.Null(WorkshopCraftMaterialCatalog.GetIcon<string>("craft.honey_gold", Missing));
        Assert.Null(WorkshopCraftMaterialCatalog.GetIcon<string>("craft.honey_gold", Missing));
        // The loader ran both times, so a failed load is not remembered and an icon that becomes
        // available later can still be found.
        Assert.Equal(2, calls);

        var loaded = new List<string>();
        string Load(string path)
        {
            loaded.Add(path);
            return "picture:" + path;
        }

        // The cache sits behind a static method and outlives this test. Another test loading this
        // id as a string could fill it first and break the single-load check below.
        var first = WorkshopCraftMaterialCatalog.GetIcon<string>("craft.night_iron", Load);
        var second = WorkshopCraftMaterialCatalog.GetIcon<string>("craft.night_iron", Load);
        Assert.Equal("picture:Brindlemoor/Materials/Crafting/craft_night_iron", first);
        // Load builds a new string on each call, so the same reference can only come from the
        // cache.
        Assert.Same(first, second);
        Assert.Single(loaded);
        // Load never returns null, so this null comes from the catalog turning down an unknown id.
        Assert.Null(WorkshopCraftMaterialCatalog.GetIcon<string>("craft.none", Load));
    }
}
