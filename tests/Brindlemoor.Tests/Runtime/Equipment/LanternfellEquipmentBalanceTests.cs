/*
 * Verifies the reference tables for gear values and the steps that turn templates into levelled
 * gear. A template id resolves to a gear kind, the kind selects a table, the level selects a row
 * and the rarity tier a column; normalising writes these values into a new template. Merchant
 * templates are then generated for the rarities that are missing, so NormalizeTemplates runs
 * before AddMerchantExclusiveTemplates. The last tests move owned items onto templates and pick
 * templates for synthesis. Most inputs come from the Template and Templates helpers, and each test
 * builds its own.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Tests.Support;
using Gear = Brindlemoor.Runtime.Equipment.LanternfellEquipmentBalance.ReferenceGear;

namespace Brindlemoor.Tests.Runtime.Equipment;

public class LanternfellEquipmentBalanceTests
{
    /// <summary>
    /// Strict tables must rise at each step and tier. The speed tables may stay level, since some
    /// of their rows repeat a value, but they may not fall. The name is used in failure messages.
    /// </summary>
    private static readonly (string Name, float[][] Table, bool Strict)[] Tables =
    [
        ("Sword", LanternfellEquipmentBalance.Sword, true),
        ("Shield", LanternfellEquipmentBalance.Shield, true),
        ("Bow", LanternfellEquipmentBalance.Bow, true),
        ("Arrow", LanternfellEquipmentBalance.Arrow, true),
        ("Staff", LanternfellEquipmentBalance.Staff, true),
        ("Orb", LanternfellEquipmentBalance.Orb, true),
        ("Scepter", LanternfellEquipmentBalance.Scepter, true),
        ("Tome", LanternfellEquipmentBalance.Tome, true),
        ("Helmet", LanternfellEquipmentBalance.Helmet, true),
        ("Armor", LanternfellEquipmentBalance.Armor, true),
        ("Gloves", LanternfellEquipmentBalance.Gloves, true),
        ("Boots", LanternfellEquipmentBalance.Boots, true),
        ("SwordSpeed", LanternfellEquipmentBalance.SwordSpeed, false),
        ("BowSpeed", LanternfellEquipmentBalance.BowSpeed, false),
        ("CasterSpeed", LanternfellEquipmentBalance.CasterSpeed, false),
    ];

    /// <summary>
    /// Defaults describe a level 1 Common main weapon for a warrior, so a test names just what it
    /// varies. The id is part of the display name, which lets an assertion tell whose name ended up
    /// in a result.
    /// </summary>
    private static EquipmentConfig Template(
        string id,
        int level = 1,
        EquipmentRarity rarity = EquipmentRarity.Common,
        EquipmentSlot slot = EquipmentSlot.MainWeapon,
        string classId = "warrior",
        bool loot = true) =>
        new()
        {
            Id = id,
            DisplayName = "名" + id,
            Description = "authored",
            RequiredLevel = level,
            Rarity = rarity,
            Slot = slot,
            RequiredClassId = classId,
            IsLootTemplate = loot,
            SourceMapId = "green_meadow",
        };

    /// <summary>
    /// Ordinal keys make ids differ by case, and a duplicate id among the arguments throws instead
    /// of hiding a template.
    /// </summary>
    private static Dictionary<string, EquipmentConfig> Templates(params EquipmentConfig[] templates) =>
        templates.ToDictionary(t => t.Id, StringComparer.Ordinal);

    /// <summary>
    /// Fails unless the stat occurs exactly once, so each use also checks that scaling or copying
    /// left no duplicate modifier.
    /// </summary>
    private static float Stat(IEnumerable<StatModifier> modifiers, string statId) => Assert.Single(modifiers, m => m.StatId == statId).Amount;

    [Fact]
    public void Reference_tables_have_one_entry_per_existing_tier_and_rise_along_steps_and_tiers()
    {
        // Row lengths for the 15 level steps: how many rarity tiers exist at each. The first step
        // has two, Common and Uncommon, and only the last has all ten.
        int[] lengths = [2, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10];
        foreach (var (name, table, strict) in Tables)
        {
            Assert.Equal(lengths, table.Select(r => r.Length));
            for (var k = 0; k < table.Length; k++)
            {
                for (var j = 0; j < table[k].Length; j++)
                {
                    // Holds the tables to whole numbers. Fractions such as a block chance of 8.1
                    // arise later, when a value is turned into a stat.
                    Assert.True(table[k][j] == MathF.Floor(table[k][j]), name);
                    if (j > 0)
                    {
                        Assert.True(strict ? table[k][j] > table[k][j - 1] : table[k][j] >= table[k][j - 1], $"{name} step {k} tier {j + 1}");
                    }

                    // A row may be longer than the one before it, as when step 1 adds a third tier
                    // to the two of step 0. The new tier has no earlier value to compare with, so
                    // it is skipped.
                    if (k > 0 && j < table[k - 1].Length)
                    {
                        Assert.True(strict ? table[k][j] > table[k - 1][j] : table[k][j] >= table[k - 1][j], $"{name} step {k} tier {j + 1}");
                    }
                }
            }
        }
    }

    /// <summary>
    /// The rising-order test would accept many wrong tables. These literals fix whole rows, and for
    /// two tables the first column, so an accidental edit there shows up.
    /// </summary>
    [Fact]
    public void Reference_tables_hold_the_fixed_rows()
    {
        Assert.Equal([1f, 2f], LanternfellEquipmentBalance.Sword[0]);
        Assert.Equal([50f, 58f], LanternfellEquipmentBalance.Shield[0]);
        Assert.Equal([44f, 61f, 85f, 118f, 164f, 241f, 314f], LanternfellEquipmentBalance.Bow[8]);
        Assert.Equal([135f, 155f, 160f, 165f, 170f, 186f, 202f], LanternfellEquipmentBalance.Tome[8]);
        Assert.Equal([1587f, 1995f, 2470f, 3049f, 3876f, 5427f, 7462f, 10073f, 13348f, 17351f], LanternfellEquipmentBalance.Helmet[14]);
        Assert.Equal([50f, 50f, 50f, 50f, 50f, 65f, 85f, 160f, 235f, 310f], LanternfellEquipmentBalance.BowSpeed[14]);
        // The first column holds the Common value of each of the 15 steps.
        Assert.Equal(
            [14f, 19f, 25f, 34f, 46f, 62f, 84f, 113f, 152f, 275f, 500f, 794f, 1260f, 2000f, 3175f],
            LanternfellEquipmentBalance.Armor.Select(r => r[0]));
        Assert.Equal(
            [10f, 10f, 10f, 15f, 15f, 15f, 15f, 15f, 18f, 20f, 20f, 20f, 20f, 20f, 20f],
            LanternfellEquipmentBalance.CasterSpeed.Select(r => r[0]));
    }

    /// <summary>
    /// The tier is capped at the length of the row. At level 40 a row has seven entries, so Void
    /// reads the same 314 as Ancient, the seventh tier. Level 1000 reads the last row. Accessories
    /// and unknown gear have no table and give 0.
    /// </summary>
    [Theory]
    [InlineData(Gear.Sword, 40, EquipmentRarity.Void, 314f)]
    [InlineData(Gear.Sword, 40, EquipmentRarity.Ancient, 314f)]
    [InlineData(Gear.Sword, 1000, EquipmentRarity.Void, 4224f)]
    [InlineData(Gear.Staff, 45, EquipmentRarity.Superior, 170f)]
    [InlineData(Gear.Armor, 1, EquipmentRarity.Void, 21f)]
    [InlineData(Gear.Accessory, 40, EquipmentRarity.Epic, 0f)]
    [InlineData(Gear.None, 40, EquipmentRarity.Epic, 0f)]
    public void Reference_values_read_the_step_row_and_cap_the_tier_at_the_row(Gear gear, int level, EquipmentRarity rarity, float value)
    {
        Assert.Equal(value, LanternfellEquipmentBalance.GetReferenceValue(gear, level, rarity));
    }

    /// <summary>
    /// Staff and scepter share the caster table. The helmet row shows that the method doesn't
    /// reject gear other than weapons: it returns 10, so the caller has to decide which gear gets a
    /// speed bonus.
    /// </summary>
    [Theory]
    [InlineData(Gear.Bow, 100, EquipmentRarity.Void, 310f)]
    [InlineData(Gear.Staff, 100, EquipmentRarity.Void, 40f)]
    [InlineData(Gear.Scepter, 40, EquipmentRarity.Legendary, 24f)]
    [InlineData(Gear.Sword, 40, EquipmentRarity.Ancient, 43f)]
    [InlineData(Gear.Helmet, 1, EquipmentRarity.Common, 10f)]
    public void Attack_speed_bonuses_come_from_the_weapon_speed_tables(Gear gear, int level, EquipmentRarity rarity, float value)
    {
        Assert.Equal(value, LanternfellEquipmentBalance.GetWeaponAttackSpeedBonus(gear, level, rarity));
    }

    /// <summary>
    /// Only the start of the id counts, so a suffix such as _blade is free, while my_armor isn't
    /// recognised. Class ids need the main or off part to tell the two hands apart. Null and
    /// unknown ids give None instead of failing.
    /// </summary>
    [Theory]
    [InlineData("warrior_main_blade", Gear.Sword)]
    [InlineData("warrior_offhand", Gear.Shield)]
    [InlineData("ranger_main", Gear.Bow)]
    [InlineData("ranger_off_quiver", Gear.Arrow)]
    [InlineData("mage_main_rod", Gear.Staff)]
    [InlineData("mage_off", Gear.Orb)]
    [InlineData("priest_main", Gear.Scepter)]
    [InlineData("priest_off_book", Gear.Tome)]
    [InlineData("helmet_cap", Gear.Helmet)]
    [InlineData("armor_plate", Gear.Armor)]
    [InlineData("gloves", Gear.Gloves)]
    [InlineData("boots_swift", Gear.Boots)]
    [InlineData("ring_of_dawn", Gear.Accessory)]
    [InlineData("necklace", Gear.Accessory)]
    [InlineData("earrings_x", Gear.Accessory)]
    [InlineData("bracer", Gear.Accessory)]
    [InlineData("amulet", Gear.None)]
    [InlineData("my_armor", Gear.None)]
    [InlineData("", Gear.None)]
    [InlineData(null, Gear.None)]
    public void Gear_comes_from_the_leading_characters_of_the_id(string? id, Gear gear)
    {
        Assert.Equal(gear, LanternfellEquipmentBalance.ResolveGear(id));
    }

    /// <summary>
    /// The level is held between 1 and 999 and padded to three digits: 0 becomes l001 and 1500
    /// becomes l999. An undefined rarity uses the common key, so it can produce the same id as a
    /// real Common template.
    /// </summary>
    [Theory]
    [InlineData("warrior_main", 5, EquipmentRarity.Rare, "warrior_main_l005_rare")]
    [InlineData("ring", 0, EquipmentRarity.Common, "ring_l001_common")]
    [InlineData("ring", 1500, EquipmentRarity.Superior, "ring_l999_superior")]
    [InlineData("ring", 100, EquipmentRarity.Void, "ring_l100_void")]
    [InlineData("ring", 40, (EquipmentRarity)77, "ring_l040_common")]
    public void Progression_ids_join_shape_level_and_rarity_key(string baseId, int level, EquipmentRarity rarity, string id)
    {
        Assert.Equal(id, LanternfellEquipmentBalance.BuildProgressionTemplateId(baseId, level, rarity));
    }

    [Fact]
    public void Weapons_get_reference_attack_and_speed_and_a_tiered_description()
    {
        var source = Template("warrior_main_blade", 40, EquipmentRarity.Epic);
        // An authored base value far from the table. The result must be 163, so the 999 is dropped
        // and not scaled or added.
        source.BaseStatModifiers.Add(new StatModifier("attack_damage", 999f));
        source.StatModifiers.Add(new StatModifier("defense", 10f));
        source.StatModifiers.Add(new StatModifier("critical_damage", 2.5f));
        // A modifier without a stat id. Three modifiers go in and two are expected at the end, so
        // this one is left out of the copy.
        source.StatModifiers.Add(new StatModifier("", 4f));

        var normalized = LanternfellEquipmentBalance.CreateNormalizedTemplate(source);
        Assert.True(normalized.UsesExplicitProgressionValues);
        Assert.False(normalized.IsMerchantExclusive);
        Assert.Equal(("warrior_main_blade", "名warrior_main_blade", EquipmentSlot.MainWeapon, 40, "warrior", "green_meadow"),
            (normalized.Id, normalized.DisplayName, normalized.Slot, normalized.RequiredLevel, normalized.RequiredClassId, normalized.SourceMapId));
        Assert.Equal("史诗品质名warrior_main_blade，Lv.40；基础属性、固有属性与攻速加成采用分档数值。", normalized.Description);
        // The order is checked too: attack damage first, then attack speed. Both come from the
        // tables for this gear, level and rarity.
        Assert.Equal(["attack_damage", "attack_speed"], normalized.BaseStatModifiers.Select(m => m.StatId));
        Assert.Equal(163f, Stat(normalized.BaseStatModifiers, "attack_damage"));
        Assert.Equal(30f, Stat(normalized.BaseStatModifiers, "attack_speed"));
        // The template's own extra modifiers are kept but scaled for level 40 and Epic, so 10
        // defense grows to 57. The critical damage of 2.5 grows far less, to 6, because percentage
        // stats follow their own rule.
        Assert.Equal(57f, Stat(normalized.StatModifiers, "defense"));
        Assert.Equal(6f, Stat(normalized.StatModifiers, "critical_damage"), 0.0001f);
        Assert.Equal(2, normalized.StatModifiers.Count);
    }

    /// <summary>
    /// The gear kind alone decides the stat: the templates built here carry no base modifiers, and
    /// the slot stays at the helper's main weapon even for the boots.
    /// </summary>
    [Theory]
    [InlineData("warrior_off", 40, EquipmentRarity.Common, "block_chance", 8.1f)]
    [InlineData("ranger_off", 100, EquipmentRarity.Uncommon, "attack_speed", 46.5f)]
    [InlineData("mage_off", 100, EquipmentRarity.Void, "cooldown_reduction", 40.4f)]
    [InlineData("priest_off", 40, EquipmentRarity.Ancient, "max_hp", 202f)]
    [InlineData("boots", 100, EquipmentRarity.Void, "defense", 9912f)]
    public void Off_hands_and_armour_take_one_reference_stat(string id, int level, EquipmentRarity rarity, string stat, float value)
    {
        var normalized = LanternfellEquipmentBalance.CreateNormalizedTemplate(Template(id, level, rarity));
        // Unlike main weapons, these pieces get no separate attack speed entry. The quiver has
        // attack speed as its one stat.
        var modifier = Assert.Single(normalized.BaseStatModifiers);
        Assert.Equal(stat, modifier.StatId);
        Assert.Equal(value, modifier.Amount, 0.0001f);
    }

    /// <summary>
    /// At level 1 and Common an amount stays as written, as with -3 and 1.2. Small amounts are
    /// lifted, so 1 max_hp at Void becomes 10 even at level 1. The sign survives: 0.5 and -0.5 end
    /// at 1.5 and -1.5.
    /// </summary>
    [Theory]
    [InlineData("attack_damage", 10f, 40, EquipmentRarity.Epic, 57f)]
    [InlineData("defense", -3f, 1, EquipmentRarity.Common, -3f)]
    [InlineData("max_hp", 1f, 1, EquipmentRarity.Void, 10f)]
    [InlineData("max_hp", 2f, 10, EquipmentRarity.Common, 4f)]
    [InlineData("critical_damage", 2.5f, 40, EquipmentRarity.Epic, 6f)]
    [InlineData("critical_chance", 0.5f, 5, EquipmentRarity.Void, 1.5f)]
    [InlineData("critical_chance", -0.5f, 5, EquipmentRarity.Void, -1.5f)]
    [InlineData("dodge_chance", 1.2f, 1, EquipmentRarity.Common, 1.2f)]
    public void Scaled_modifiers_follow_the_curve_or_the_level_and_tier_floor(string stat, float amount, int level, EquipmentRarity rarity, float value)
    {
        var target = new ContentList<StatModifier>();
        // The null entry must be skipped without failing and without leaving an entry in the
        // target, which Single confirms.
        LanternfellEquipmentBalance.CopyScaledModifiers([new StatModifier(stat, amount), null], target, level, rarity);
        Assert.Equal(value, Assert.Single(target).Amount, 0.0001f);
    }

    /// <summary>
    /// Neither shape has a reference table, so the authored base value is the starting point. The
    /// ring stays at 12 because level 1 Common scales by nothing, and the amulet's 10 becomes 57,
    /// the same as an extra modifier at that level and rarity.
    /// </summary>
    [Fact]
    public void Accessories_and_unknown_shapes_scale_their_own_base_stats()
    {
        var ring = Template("ring_of_dawn", 1, EquipmentRarity.Common, EquipmentSlot.Ring);
        ring.BaseStatModifiers.Add(new StatModifier("max_hp", 12f));
        var amulet = Template("amulet", 40, EquipmentRarity.Epic, EquipmentSlot.Necklace);
        amulet.BaseStatModifiers.Add(new StatModifier("attack_damage", 10f));

        Assert.Equal(12f, Stat(LanternfellEquipmentBalance.CreateNormalizedTemplate(ring).BaseStatModifiers, "max_hp"));
        Assert.Equal(57f, Stat(LanternfellEquipmentBalance.CreateNormalizedTemplate(amulet).BaseStatModifiers, "attack_damage"));
    }

    [Fact]
    public void Normalising_replaces_only_loot_templates_without_explicit_values()
    {
        // Already carries explicit values, so a second pass must not scale it again. The flag is
        // what makes repeated normalising harmless.
        var explicitTemplate = Template("warrior_main_x");
        explicitTemplate.Set(x => x.UsesExplicitProgressionValues, true);
        var notLoot = Template("warrior_main_y", loot: false);
        var authored = Template("warrior_main_z");
        var templates = Templates(explicitTemplate, notLoot, authored);

        LanternfellEquipmentBalance.NormalizeTemplates(templates);
        Assert.Same(explicitTemplate, templates["warrior_main_x"]);
        Assert.Same(notLoot, templates["warrior_main_y"]);
        // The dictionary entry is replaced by a new object under the same key and the authored
        // template isn't edited. A reference taken before the call therefore still points to the
        // old values.
        Assert.NotSame(authored, templates["warrior_main_z"]);
        Assert.True(templates["warrior_main_z"].UsesExplicitProgressionValues);
        Assert.Equal(["warrior_main_x", "warrior_main_y", "warrior_main_z"], templates.Keys);

        // Null and an empty dictionary are accepted and do nothing.
        LanternfellEquipmentBalance.NormalizeTemplates(null);
        LanternfellEquipmentBalance.NormalizeTemplates(new Dictionary<string, EquipmentConfig>());
    }

    [Fact]
    public void Merchant_templates_fill_the_missing_rarities_at_each_step_with_a_common_template()
    {
        // The level 1 template gives the shape its id, which prefixes the generated ids. It is
        // also the only one with a defense modifier, so finding defense on a level 20 result shows
        // that the extra stats come from the shape.
        var shape = Template("warrior_main");
        shape.StatModifiers.Add(new StatModifier("defense", 2f));
        var common20 = Template("warrior_main_20", 20);
        common20.Set(x => x.DisplayName, "琥珀剑");
        // Occupies Rare at level 20 under an id of its own. A rarity counts as present by slot,
        // class, level and rarity, not by the generated id.
        var rare20 = Template("warrior_main_20_rare", 20, EquipmentRarity.Rare);
        // A Common template of another class must not open level 40 for the warrior shape.
        var otherClass = Template("ranger_main_40", 40, classId: "ranger");
        var templates = Templates(shape, common20, rare20, otherClass);
        LanternfellEquipmentBalance.NormalizeTemplates(templates);

        LanternfellEquipmentBalance.AddMerchantExclusiveTemplates(templates);

        var generated = templates.Values.Where(t => t.IsMerchantExclusive).ToList();
        // Level 1 lacks the nine rarities above Common. Level 20 lacks eight, because Rare is
        // already there.
        Assert.Equal(9 + 8, generated.Count);
        Assert.Equal(9, generated.Count(t => t.RequiredLevel == 1));
        Assert.Equal(8, generated.Count(t => t.RequiredLevel == 20));
        Assert.DoesNotContain(generated, t => t.Id == "warrior_main_l020_rare" || t.Rarity == EquipmentRarity.Common);
        Assert.Contains(generated, t => t.Id == "warrior_main_l001_void");
        Assert.All(generated, t => Assert.True(t.IsLootTemplate && t.UsesExplicitProgressionValues));

        var epic = templates["warrior_main_l020_epic"];
        // The name comes from the Common template of the same level and not from the level 1
        // shape, while the id keeps the shape's prefix.
        Assert.Equal(("琥珀剑", EquipmentSlot.MainWeapon, EquipmentRarity.Epic, "warrior", "green_meadow"),
            (epic.DisplayName, epic.Slot, epic.Rarity, epic.RequiredClassId, epic.SourceMapId));
        Assert.Equal("史诗品质琥珀剑，Lv.20；基础属性、固有属性与攻速加成采用分档数值。", epic.Description);
        // Row 4 is the level 20 step and column 4 is tier 5, Epic.
        Assert.Equal(LanternfellEquipmentBalance.Sword[4][4], Stat(epic.BaseStatModifiers, "attack_damage"));
        Assert.Single(epic.StatModifiers, m => m.StatId == "defense");

        // A Void template at step 1 exists although Void items start at 100: it reads the row's last entry.
        Assert.Equal(2f, Stat(templates["warrior_main_l001_void"].BaseStatModifiers, "attack_damage"));

        // Running it again adds nothing, because the rarities generated before now count as
        // present.
        var before = templates.Count;
        LanternfellEquipmentBalance.AddMerchantExclusiveTemplates(templates);
        Assert.Equal(before, templates.Count);
    }

    /// <summary>
    /// Follows the order of a full set-up: add the defaults, normalise them, then fill in the
    /// rarities. Sixteen level 1 Common templates each gain nine more, which makes 160 in total and
    /// 144 for the merchant.
    /// </summary>
    [Fact]
    public void The_built_in_class_templates_gain_every_other_rarity_at_level_1()
    {
        var templates = new Dictionary<string, EquipmentConfig>(StringComparer.Ordinal);
        EquipmentDefaults.AddMissing(templates);
        LanternfellEquipmentBalance.NormalizeTemplates(templates);
        LanternfellEquipmentBalance.AddMerchantExclusiveTemplates(templates);

        Assert.Equal(16 * 10, templates.Count);
        Assert.All(templates.Values, t => Assert.True(t.UsesExplicitProgressionValues));
        Assert.Equal(16 * 9, templates.Values.Count(t => t.IsMerchantExclusive));
        Assert.True(templates["bracer_l001_superior"].IsMerchantExclusive);
        Assert.Equal(5f, Stat(templates["warrior_off"].BaseStatModifiers, "block_chance"), 0.0001f);
        Assert.Equal(5.8f, Stat(templates["warrior_off_l001_uncommon"].BaseStatModifiers, "block_chance"), 0.0001f);
        // Void reads the same block chance as Uncommon, 5.8, because the level 1 row ends after
        // two tiers.
        Assert.Equal(5.8f, Stat(templates["warrior_off_l001_void"].BaseStatModifiers, "block_chance"), 0.0001f);
    }

    [Fact]
    public void An_owned_item_moves_to_the_template_of_its_rarity_at_the_rarity_minimum_level()
    {
        var database = new GameDatabase();
        database.Equipment["warrior_main"] = Template("warrior_main");
        var item = new EquipmentInstanceState { ConfigId = "warrior_main", DisplayName = "old", Level = 1, Rarity = EquipmentRarity.Rare, Slot = EquipmentSlot.Ring };

        // No Rare template exists yet, so the call returns null. The item must be completely
        // unchanged, its wrong slot included, because a partial update would leave it between two
        // templates.
        Assert.Null(LanternfellEquipmentBalance.NormalizeInstance(database, item));
        Assert.Equal(("warrior_main", "old", 1, EquipmentSlot.Ring), (item.ConfigId, item.DisplayName, item.Level, item.Slot));

        // Rare gear starts at level 5, so the level 1 item is raised to that step and finds this
        // template.
        var rare5 = Template("warrior_main_l005_rare", 5, EquipmentRarity.Rare);
        database.Equipment[rare5.Id] = rare5;
        Assert.Same(rare5, LanternfellEquipmentBalance.NormalizeInstance(database, item));
        // Config id, name, level and slot are all taken over from the new template. The rarity
        // stays, as it was what selected the template.
        Assert.Equal(("warrior_main_l005_rare", rare5.DisplayName, 5, EquipmentRarity.Rare, EquipmentSlot.MainWeapon),
            (item.ConfigId, item.DisplayName, item.Level, item.Rarity, item.Slot));
    }

    /// <summary>
    /// The item's level of 37 is not used to look for another step. A merchant template fixes its
    /// own level, so the item goes back to 20 and gets the current name.
    /// </summary>
    [Fact]
    public void Merchant_items_keep_their_template_and_refresh_the_name_and_level()
    {
        var database = new GameDatabase();
        var merchant = Template("warrior_main_l020_epic", 20, EquipmentRarity.Epic);
        merchant.Set(x => x.IsMerchantExclusive, true);
        database.Equipment[merchant.Id] = merchant;
        var item = new EquipmentInstanceState { ConfigId = merchant.Id, DisplayName = "stale", Level = 37, Rarity = EquipmentRarity.Epic };

        Assert.Same(merchant, LanternfellEquipmentBalance.NormalizeInstance(database, item));
        Assert.Equal((merchant.Id, merchant.DisplayName, 20), (item.ConfigId, item.DisplayName, item.Level));
    }

    [Fact]
    public void Items_without_a_loot_template_are_left_alone()
    {
        var database = new GameDatabase();
        // The template exists but isn't loot, so it differs from the unknown id in the next lines.
        // Both leave the item alone and return null.
        database.Equipment["forged"] = Template("forged", 100, EquipmentRarity.Infinite, loot: false);
        var forged = new EquipmentInstanceState { ConfigId = "forged", Level = 3 };
        var unknown = new EquipmentInstanceState { ConfigId = "gone", Level = 3 };

        Assert.Null(LanternfellEquipmentBalance.NormalizeInstance(database, forged));
        Assert.Null(LanternfellEquipmentBalance.NormalizeInstance(database, unknown));
        Assert.Null(LanternfellEquipmentBalance.NormalizeInstance(null, forged));
        Assert.Null(LanternfellEquipmentBalance.NormalizeInstance(database, null));
        // The level is still 3 although the template says 100, so no part of the item was adjusted
        // before the refusal.
        Assert.Equal(3, forged.Level);
    }

    [Fact]
    public void Synthesis_finds_the_exact_rarity_at_the_nearest_step()
    {
        var database = new GameDatabase();
        var source = Template("warrior_main");
        var epic40 = Template("warrior_main_l040_epic", 40, EquipmentRarity.Epic);
        var rangerEpic40 = Template("ranger_main_l040_epic", 40, EquipmentRarity.Epic, classId: "ranger");
        // The ranger's template has the same level and rarity and is added before the warrior's,
        // so a search that ignored the class could return it.
        foreach (var t in new[] { source, rangerEpic40, epic40 })
        {
            database.Equipment[t.Id] = t;
        }

        // Level 47 has no Epic template of its own, and the search reaches the one at 40. From
        // level 52 it no longer does.
        Assert.Same(epic40, LanternfellEquipmentBalance.FindSynthesisTemplate(database, source, 47, EquipmentRarity.Epic));
        // There is no substitute for a missing rarity: without a Superior template the result is
        // null, although an Epic one is near.
        Assert.Null(LanternfellEquipmentBalance.FindSynthesisTemplate(database, source, 47, EquipmentRarity.Superior));
        Assert.Null(LanternfellEquipmentBalance.FindSynthesisTemplate(database, source, 52, EquipmentRarity.Epic));
        Assert.Null(LanternfellEquipmentBalance.FindSynthesisTemplate(null, source, 47, EquipmentRarity.Epic));
        // Epic gear starts at level 20, so 3 is raised to it. In the next line Rare allows level
        // 38, which is lowered to the step at 35.
        Assert.Equal(20, LanternfellEquipmentBalance.NormalizeLevelForRarity(3, EquipmentRarity.Epic));
        Assert.Equal(35, LanternfellEquipmentBalance.NormalizeLevelForRarity(38, EquipmentRarity.Rare));
    }
}
