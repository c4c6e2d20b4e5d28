/*
 * Turns one table of drinks into two config lists: the drinks themselves and the recipes that brew
 * them. The rows are created once, when the static property All is initialised, and BuildDrinks
 * and BuildRecipes project them into new configs without changing them. Since both read the same
 * rows in the same order, a recipe's output drink is found in the other list. The cost ids are
 * plain strings that match ids in MaterialRows, so renaming a material means editing both tables.
 */
using Brindlemoor.Data;

namespace Brindlemoor.ContentGen.Database;

/// <summary>
/// The drinks of the tavern and the recipe that brews each (recipe id = drink id). Prices climb
/// with the map the materials come from: meadow 8..60, pond 24..80, cave 50..120, mixes up to 200.
/// A brew makes two or three cups, so one material drop pays for a few customers; the menu lists
/// recipes by price, and the talent tree unlocks them in about the same order.
/// </summary>
public static class DrinkRows
{
    /// <summary>
    /// Holds what both builders need, so that a drink and its recipe stay in one row. Costs is an
    /// array: its elements can still be changed after construction, and record equality compares it
    /// by reference, so two rows with equal contents but separate arrays are not equal.
    /// </summary>
    public sealed record Drink(
        string Id,
        string Name,
        string Description,
        (string Id, int Amount)[] Costs,
        int Cups,
        float BrewSeconds,
        int Price);

    /// <summary>
    /// Prices rise within a group but not across groups: the meadow ends at 60 and the pond starts
    /// again at 24, so code that needs a price order has to sort. Ids must be unique, because an id
    /// becomes the key of both a drink and its recipe. Amounts are per brew, not per cup:
    /// clover_fizz takes 2 meadow_clover for its 3 cups.
    /// </summary>
    public static IReadOnlyList<Drink> All { get; } =
    [
        // Green meadow.
        new(ContentIds.SlimeAle, "史莱姆麦酒", "酒馆的招牌：一团绿色凝胶、一桶麦汁，冒着绿泡泡的老味道。", [("green_gel", 1)], 3, 6f, 8),
        new("clover_fizz", "三叶草气泡水", "三叶草泡出的清爽气泡水，喝完嘴里全是青草香。", [("meadow_clover", 2)], 3, 7f, 11),
        new("bouncy_gel_soda", "弹跳凝胶汽水", "弹力凝胶在杯子里一跳一跳，喝一口舌头都跟着蹦。", [("elastic_gel", 1), ("green_gel", 1)], 3, 7f, 12),
        new("dew_leaf_cider", "露叶苹果酒", "清晨的露叶汁兑上苹果酒，凉丝丝的很解乏。", [("dew_leaf_sap", 2)], 3, 8f, 14),
        new("gel_milkshake", "凝胶奶昔", "绿色凝胶打进鲜奶里，绵绵软软，小朋友最爱。", [("green_gel", 3), ("elastic_gel", 1)], 3, 8f, 15),
        new("meadow_nectar_tea", "草原花蜜茶", "一勺花蜜化在三叶草茶里，甜而不腻。", [("meadow_nectar", 1), ("meadow_clover", 1)], 2, 8f, 16),
        new("sweet_grass_lager", "甜草籽拉格", "炒香的甜草籽酿成的拉格，麦芽味厚实。", [("sweet_grass_seed", 2), ("dew_leaf_sap", 1)], 3, 9f, 18),
        new("mossy_hide_stout", "苔皮黑啤", "苔皮凝胶带来泥土般的醇厚，冒险者收工后的最爱。", [("mossy_hide_gel", 1), ("green_gel", 2)], 2, 9f, 19),
        new("honey_clover_mead", "三叶蜂蜜酒", "花蜜与三叶草一起慢慢发酵，金黄透亮。", [("meadow_nectar", 2), ("meadow_clover", 1)], 2, 10f, 24),
        new("grass_crown_reserve", "草冠珍藏", "用史莱姆王的草冠核心酿的珍藏酒，一开瓶满屋阳光味。", [("grass_crown_core", 1), ("meadow_nectar", 2)], 2, 14f, 60),

        // Blue pond.
        new("lotus_leaf_tea", "睡莲叶清茶", "睡莲叶煮的清茶，安静得像清晨的池塘。", [("lotus_leaf", 2)], 3, 9f, 24),
        new("blue_dew_spritz", "蓝露气泡酒", "蓝露精华兑气泡酒，杯底一直往上冒小蓝泡。", [("blue_essence", 2)], 3, 9f, 26),
        new("pond_ripple_punch", "涟漪潘趣", "蓝露、弹力凝胶和睡莲叶一起摇匀，晃一晃就起涟漪。", [("blue_essence", 1), ("elastic_gel", 1), ("lotus_leaf", 1)], 3, 11f, 30),
        new("mist_pearl_milk_tea", "雾珠奶茶", "雾珍珠煮成的珠子沉在奶茶底，吸一口就冒白雾。", [("mist_pearl", 1), ("blue_essence", 1)], 2, 10f, 32),
        new("tidal_salt_gose", "潮汐盐酸啤", "加了一撮潮汐盐的酸啤，咸咸酸酸，越喝越精神。", [("tidal_salt", 1), ("blue_essence", 1)], 2, 10f, 34),
        new("misty_mint_julep", "雾薄荷冰酒", "雾珍珠碎和露叶汁调的冰酒，凉气从杯口往外飘。", [("mist_pearl", 1), ("dew_leaf_sap", 2)], 2, 11f, 35),
        new("bubble_essence_float", "蓝泡浮冰汽水", "蓝泡精华托着一块浮冰，咕噜咕噜地转圈。", [("blue_bubble_essence", 1), ("lotus_leaf", 1)], 2, 10f, 36),
        new("frost_crystal_cooler", "霜晶冰饮", "冰晶露镇过的冷饮，夏天里最抢手。", [("ice_crystal_drop", 1), ("mist_pearl", 1)], 2, 11f, 38),
        new("ice_nectar_sorbet", "冰蜜雪葩", "冰晶露和花蜜做的雪葩，入口即化。", [("ice_crystal_drop", 1), ("meadow_nectar", 1)], 2, 12f, 42),
        new("moonlotus_honey_wine", "月莲蜂蜜酒", "一滴月莲露点亮的蜂蜜酒，夜里会泛微光。", [("moonlotus_dew", 1), ("meadow_nectar", 2)], 2, 14f, 80),

        // Amber cave.
        new("fire_yeast_porter", "炉火酵母波特", "余烬酵母发得又快又旺，炉火边的一杯暖身黑啤。", [("ember_yeast", 2)], 3, 12f, 50),
        new("mushroom_mulled_wine", "蘑菇热红酒", "洞窟蘑菇和余烬酵母慢炖的热红酒，驱寒第一名。", [("cave_mushroom", 2), ("ember_yeast", 1)], 3, 13f, 52),
        new("amber_ember_ale", "琥珀余烬麦酒", "琥珀壳粉和余烬酵母酿的麦酒，带着松脂的暖香。", [("cracked_amber_shell", 1), ("ember_yeast", 1)], 2, 12f, 55),
        new("lava_gel_stout", "熔岩凝胶烈啤", "熔岩凝胶让黑啤一直温热，冒险者喝了浑身是劲。", [("molten_gel", 1), ("green_gel", 3)], 2, 12f, 58),
        new("molten_honey_toddy", "熔蜜热托迪", "熔岩凝胶焐热的蜂蜜托迪，甜暖一路到心口。", [("molten_gel", 1), ("meadow_nectar", 1)], 2, 13f, 60),
        new("obsidian_espresso", "黑曜浓缩咖啡", "黑曜粉萃出的浓缩咖啡，苦香提神，熬夜守店必备。", [("obsidian_powder", 1), ("cave_mushroom", 1)], 2, 13f, 66),
        new("thunder_resin_tonic", "雷鸣树脂通宁", "雷鸣树脂在通宁水里噼啪作响，舌尖微微发麻。", [("thunder_resin", 1), ("tidal_salt", 1)], 2, 13f, 68),
        new("amber_core_reserve", "琥珀核心珍藏", "封着古老阳光的琥珀核心酿成的珍藏，只给最熟的老客。", [("amber_core", 1), ("cracked_amber_shell", 2)], 2, 16f, 120),

        // House mixes of all three maps.
        new("rainbow_gel_cocktail", "彩虹凝胶鸡尾酒", "绿、蓝、琥珀三色凝胶一层层叠起来的鸡尾酒。", [("green_gel", 2), ("blue_essence", 1), ("cracked_amber_shell", 1)], 2, 15f, 85),
        new("starlight_fire_punch", "星光火焰潘趣", "雷鸣树脂、熔岩凝胶和雾珍珠调成的火焰潘趣，点燃时满杯星光。", [("thunder_resin", 1), ("molten_gel", 1), ("mist_pearl", 1)], 2, 16f, 110),
        new("tavern_house_reserve", "酒馆招牌珍藏", "老板压箱底的配方，四样珍贵材料慢酿一整夜。", [("obsidian_powder", 1), ("moonlotus_dew", 1), ("blue_bubble_essence", 1), ("ember_yeast", 1)], 2, 20f, 160),
        new("kings_crown_reserve", "三王冠珍藏", "草冠、月莲与琥珀三颗核心同酿的传说之酒，一年也卖不出几杯。", [("grass_crown_core", 1), ("moonlotus_dew", 1), ("amber_core", 1)], 2, 20f, 200),
    ];

    /// <summary>
    /// Takes only the id and the texts; cups, time, price and costs go into BuildRecipes. The list
    /// and its configs are new on each call.
    /// </summary>
    public static List<DrinkConfig> BuildDrinks() =>
        [.. All.Select(d => new DrinkConfig { Id = d.Id, DisplayName = d.Name, Description = d.Description })];

    /// <summary>
    /// Uses the drink's id twice, as the recipe's own key and as OutputDrinkId. For example,
    /// bouncy_gel_soda becomes a recipe with OutputAmount 3, BrewSeconds 7, SellPrice 12 and two
    /// costs, elastic_gel 1 and green_gel 1. The costs are rebuilt as new ResourceAmount entries,
    /// so editing a returned config leaves the array in All unchanged.
    /// </summary>
    public static List<RecipeConfig> BuildRecipes() =>
        [.. All.Select(d => new RecipeConfig
        {
            Id = d.Id,
            DisplayName = d.Name,
            OutputDrinkId = d.Id,
            OutputAmount = d.Cups,
            BrewSeconds = d.BrewSeconds,
            SellPrice = d.Price,
            Costs = [.. d.Costs.Select(c => new ResourceAmount(c.Id, c.Amount))],
        })];
}
