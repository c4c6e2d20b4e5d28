/*
 * Pins the wording of the equipment and material cards in the warehouse, down to colour tags,
 * bullets and line breaks. WarehouseFixture supplies a game and makes the items or stock a case
 * needs; the text builders then read that game's database and state. Where a card's content
 * depends on the shipped data, a test checks only the heading, the ending or a telling line. An
 * exact comparison is used where the whole text follows from the case's own input.
 */
using System.Text;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.UI.Warehouse;

namespace Brindlemoor.UI.Tests.Warehouse;

public sealed class DetailTextsTests
{
    private readonly WarehouseFixture _f = new();

    /// <summary>
    /// The hero is passed as a function, so the builder asks for it when needed instead of holding
    /// on to one.
    /// </summary>
    private EquipmentDetailTexts Texts => new(_f.Game, () => _f.Game.State.StarterMercenary);

    [Fact]
    public void An_uncommon_item_shows_one_empty_decoration_and_engraving_socket_and_no_enchant()
    {
        var item = _f.Equipment("a", rarity: EquipmentRarity.Uncommon);
        var config = _f.Game.Database.Equipment[item.ConfigId];
        // Without the item's own stat lines, the expected text is the socket sections alone.
        config.StatModifiers.Clear();

        var text = Texts.BuildEquipmentDetailProperties(item, config);

        Assert.Equal("<color=#F0C44E><b>装饰槽 0 / 1</b></color>\n  ◇ 空槽\n\n<color=#58D58A><b>雕刻槽 0 / 1</b></color>\n  ◇ 空槽", text);
    }

    [Fact]
    public void A_common_item_without_modifiers_has_no_properties_and_its_requirements_name_the_class_and_level()
    {
        var item = _f.Equipment("a", level: 7);
        var config = _f.Game.Database.Equipment[item.ConfigId];
        config.StatModifiers.Clear();

        // A common item has no sockets, and the sections are left out altogether, not shown as 0 /
        // 0.
        Assert.Equal(string.Empty, Texts.BuildEquipmentDetailProperties(item, config));
        Assert.Equal("<b>职业：战士</b>\n需要等级 7", Texts.BuildEquipmentDetailRequirements(item, config));
        Assert.StartsWith("<b>普通</b>\n  • ", Texts.BuildEquipmentDetailSummary(item, config), StringComparison.Ordinal);
    }

    [Fact]
    public void Filled_sockets_list_their_stats_and_an_unknown_stat_prints_its_id_with_one_decimal()
    {
        var item = _f.Equipment("a", rarity: EquipmentRarity.Uncommon);
        // The id isn't a known stat, so it stands in for the name; 1.25 with one decimal is
        // rounded up to 1.3.
        item.DecorationModifiers.Add(new EquipmentModifierState { StatId = "mystery", Amount = 1.25f });
        var text = new StringBuilder();

        Texts.AppendEquipmentSocketSection(text, "装饰槽", "#F0C44E", EquipmentMaterialType.Decoration, item.Rarity, item.DecorationModifiers);

        // The section ends with a line break so that another can follow; the finished properties
        // text above has none at its end.
        Assert.Equal("<color=#F0C44E><b>装饰槽 1 / 1</b></color>\n  ◆ mystery +1.3\n", text.ToString());
    }

    [Fact]
    public void An_abyss_set_item_for_a_hero_below_level_100_counts_nothing_and_activates_no_effect()
    {
        var config = _f.Game.Database.Equipment.Values.First(c => Runtime.Abyss.AbyssForgeCatalog.GetSetIndex(c.Id) == 0);
        // The item's level of 100 doesn't help: the condition is on the hero's level, as the grey
        // line in the text says.
        var item = _f.Equipment("set", config.Id, EquipmentRarity.Infinite, level: 100);

        var text = Texts.BuildEquipmentDetailProperties(item, config);

        Assert.StartsWith("<color=#F3C969><b>黑垒誓约</b></color>\n", text, StringComparison.Ordinal);
        Assert.Contains(" · 当前穿戴 0/8件\n<color=#D4CCBE>角色达到100级后生效</color>\n", text, StringComparison.Ordinal);
        // Splitting gives one piece more than there are markers, so this counts three effects
        // shown as inactive.
        Assert.Equal(3, text.Split("【未激活】").Length - 1);
    }

    [Fact]
    public void Material_lists_show_four_entries_then_how_many_more()
    {
        string[] seven = ["a", "b", "c", "d", "e", "f", "g"];

        // Seven entries less the four shown leave 3. The unit brings its own leading space, so a
        // caller must include it.
        Assert.Equal("• a\n• b\n• c\n• d\n• 另有 3 个配方\n", MaterialDetailTexts.BuildListBlock(seven, " 个配方", "暂无已登记配方"));
        // The text for an empty list has no bullet, which lets other tests recognise a real entry
        // by one.
        Assert.Equal("暂无已登记配方\n", MaterialDetailTexts.BuildListBlock([], " 个配方", "暂无已登记配方"));
    }

    [Fact]
    public void A_counted_material_card_reads_its_count_recipes_and_sources()
    {
        _f.Own("green_gel", 12);
        var texts = new MaterialDetailTexts(_f.Game).PopulateInventoryMaterialDetailText(_f.Game.Database.Materials["green_gel"]);

        Assert.Equal("<color=#7A4A12><b>材料信息</b></color>\n持有数量：12", texts.Properties);
        Assert.StartsWith("<color=#215C9E><b>可用于酿造</b></color>\n• ", texts.Uses, StringComparison.Ordinal);
        // Four recipes are listed before this line, so six use the gel. The card's last line has
        // no line break after it.
        Assert.EndsWith("• 另有 2 个配方", texts.Uses, StringComparison.Ordinal);
        Assert.StartsWith("<color=#2B6A33><b>主要掉落关卡</b></color>\n• ", texts.Sources, StringComparison.Ordinal);
    }

    /// <summary>
    /// Static because the theory reads it before a test instance, and so its fixture, exists. Drops
    /// with no chance or a maximum amount of zero are left out, since they never yield anything.
    /// The ordinal sort keeps the order of cases the same under any culture.
    /// </summary>
    public static TheoryData<string> MaterialsEnemiesDrop()
    {
        var ids = new TheoryData<string> { Runtime.Combat.MaterialDropBalance.GreenGelMaterialId };
        foreach (var id in StarterContent.Database.Enemies.Values.SelectMany(e => e.Drops).Where(d => d.Chance > 0f && d.MaxAmount > 0)
            .Select(d => d.MaterialId).Distinct().Order(StringComparer.Ordinal))
        {
            ids.Add(id);
        }

        return ids;
    }

    [Theory]
    [MemberData(nameof(MaterialsEnemiesDrop))]
    public void Every_material_an_enemy_drops_names_a_stage_on_its_card(string materialId)
    {
        var texts = new MaterialDetailTexts(_f.Game).PopulateInventoryMaterialDetailText(_f.Game.Database.Materials[materialId]);

        // The bullet after the heading is what matters: it shows that an entry follows and not the
        // text for an empty list.
        Assert.StartsWith("<color=#2B6A33><b>主要掉落关卡</b></color>\n• ", texts.Sources, StringComparison.Ordinal);
    }

    [Fact]
    public void The_gel_of_every_kill_drops_on_every_stage_and_a_boss_core_only_on_boss_stages()
    {
        var texts = new MaterialDetailTexts(_f.Game);
        var stages = _f.Game.Database.Stages.Values.ToList();

        Assert.Equal(stages.Count, texts.GetMaterialDropStageNames("green_gel").Count);
        var core = texts.GetMaterialDropStageNames("grass_crown_core");
        // The comparison covers order too, so the names must come in the order of the database's
        // stages.
        Assert.Equal(stages.Where(s => s.MapId == "green_meadow" && s.StageNumber == 10).Select(s => s.DisplayName), core);
    }

    [Fact]
    public void A_crafting_material_lists_range_and_part_pairs_and_the_chest_source()
    {
        _f.Material("craft.iron_ingot", MaterialCategory.EquipmentCrafting);
        // The id is taken from the catalog's recipe for the first level range, index 0, which the
        // card prints as Lv.1-10.
        var id = Runtime.Workshop.WorkshopCraftMaterialCatalog.GetRecipe(Runtime.Workshop.WorkshopCraftPart.MainWeapon, 0)[0].InventoryId;
        _f.Material(id, MaterialCategory.EquipmentCrafting);

        var texts = new MaterialDetailTexts(_f.Game).PopulateInventoryMaterialDetailText(_f.Game.Database.Materials[id]);

        Assert.Contains("• Lv.1-10 · 主武器", texts.Uses, StringComparison.Ordinal);
        // Compared whole: chests are the one source listed, with no stage names beside them.
        Assert.Equal("<color=#2B6A33><b>主要掉落关卡</b></color>\n• 普通、精英与首领宝箱", texts.Sources);
    }

    [Fact]
    public void A_range_with_equal_bounds_prints_one_value()
    {
        var texts = new MaterialDetailTexts(_f.Game);

        Assert.Equal("+3", texts.FormatEquipmentMaterialRange("mystery", 3f, 3f));
        // Ranges keep two decimals where needed, unlike the socket lines, and the plus sign stands
        // only before the lower bound.
        Assert.Equal("+1.5～2.25", texts.FormatEquipmentMaterialRange("mystery", 1.5f, 2.25f));
    }
}
