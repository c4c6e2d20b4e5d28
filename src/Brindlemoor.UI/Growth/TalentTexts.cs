/*
 * Turns talent data into the strings shown to the player, without keeping any state beyond a fixed
 * name table. The effect summary is the main path: it settles the starting talent and talents
 * without modifiers first, then builds one phrase per modifier, from the recipe's name for a
 * recipe unlock and otherwise from the name table and the amount formatter. Numbers are formatted
 * with the invariant culture, so the machine's regional settings do not change them.
 */
using System.Globalization;
using Brindlemoor.Data;

namespace Brindlemoor.UI.Growth;

/// <summary>The player's words for talents: effect summaries, amounts, modifier names and level lines.</summary>
public static class TalentTexts
{
    public const float TalentSecondaryTextScale = 1.5f;
    public const string InitialMercenaryEffect = "获得等级1战士佣兵。";
    public const string PlaceholderEffect = "后续效果占位。";

    /// <summary>
    /// Keys are matched by exact case against a modifier's StatId. An id without an entry here is
    /// shown to the player as it stands, so a new modifier needs a line in this table to get a
    /// readable name.
    /// </summary>
    private static readonly Dictionary<string, string> ModifierNames = new(StringComparer.Ordinal)
    {
        ["all_mercenary_attack_damage_percent"] = "全佣兵攻击伤害",
        ["all_mercenary_attack_flat"] = "全佣兵攻击力",
        ["all_mercenary_attack_speed_percent"] = "全佣兵攻击速度",
        ["all_mercenary_defense_flat"] = "全佣兵防御力",
        ["all_mercenary_defense_percent"] = "全佣兵防御",
        ["all_mercenary_movement_speed_percent"] = "全佣兵移动速度",
        ["auto_brew_speed_percent"] = "自动酿造效率",
        ["battle_gold_percent"] = "战斗金币",
        ["boss_chest_auto_open_interval_reduction_seconds"] = "首领宝箱自动开启间隔",
        ["boss_chest_auto_open_unlock"] = "首领宝箱自动开启",
        ["boss_chest_capacity"] = "首领宝箱最大容量",
        ["character_stat_training_percent"] = "属性训练收益",
        ["combat_exp_percent"] = "战斗经验",
        ["combat_experience_flat"] = "额外经验",
        ["common_chest_auto_open_interval_reduction_seconds"] = "普通宝箱自动开启间隔",
        ["common_chest_auto_open_unlock"] = "普通宝箱自动开启",
        ["common_chest_capacity"] = "普通宝箱最大容量",
        ["common_chest_drop_coefficient_percent"] = "普通宝箱掉落率系数",
        ["customer_extra_gold"] = "顾客额外金币",
        ["customer_queue_capacity"] = "顾客排队上限",
        ["customer_spawn_speed_percent"] = "顾客到访速度",
        ["customer_tip_chance_percent"] = "小费概率",
        ["drink_price_bonus_percent"] = "饮品售价",
        ["elite_chest_auto_open_interval_reduction_seconds"] = "精英宝箱自动开启间隔",
        ["elite_chest_auto_open_unlock"] = "精英宝箱自动开启",
        ["elite_chest_capacity"] = "精英宝箱最大容量",
        ["elite_chest_drop_coefficient_percent"] = "精英宝箱掉落率系数",
        ["elite_experience_flat"] = "精英经验",
        ["elite_spawn_chance_percent"] = "精英怪概率",
        ["equipment_drop_chance_percent"] = "装备掉落概率",
        ["expedition_reward_percent"] = "远征收益",
        ["extra_attribute_point_interval_bonus"] = "额外技能点周期",
        ["featured_drink_slot"] = "招牌饮品位",
        ["high_value_customer_chance_percent"] = "高消费顾客概率",
        ["map_clear_speed_percent"] = "地图推进效率",
        ["material_drop_chance_percent"] = "材料掉落概率",
        ["material_drop_quantity_percent"] = "材料掉落数量",
        ["mercenary_exp_percent"] = "佣兵经验",
        ["mercenary_slot_capacity"] = "佣兵槽位",
        ["new_drink_quality_percent"] = "新品品质",
        ["offline_reward_percent"] = "离线战斗收益",
        ["rare_material_chance_percent"] = "稀有材料概率",
        ["recipe_research_material_discount_percent"] = "研发材料节省",
        ["recipe_research_speed_percent"] = "新品研发速度",
        ["recipe_unlock_progress_percent"] = "新品解锁进度",
        ["repeat_customer_chance_percent"] = "熟客概率",
        ["skill_effect_percent"] = "技能效果",
        ["skill_unlock_discount_percent"] = "技能解锁折扣",
        ["tavern_brew_speed_percent"] = "酿造速度",
        ["tip_gold_percent"] = "小费金币",
        ["unique_drop_chance_percent"] = "特殊掉落概率",
        ["unlock_mercenary_warrior"] = "获得战士佣兵",
        ["warehouse_page_capacity"] = "仓库页面",
        ["workshop_exp_percent"] = "工坊经验",
    };

    /// <summary>
    /// Falls back from the table's name to the id itself, and to an empty string for null, so the
    /// result is never null.
    /// </summary>
    public static string GetTalentModifierName(string? statId) =>
        statId != null && ModifierNames.TryGetValue(statId, out var name) ? name : statId ?? string.Empty;

    /// <summary>At most two decimals, no trailing zeros, and "%" for a percent modifier.</summary>
    public static string FormatTalentAmount(StatModifier? modifier)
    {
        if (modifier == null)
        {
            return string.Empty;
        }

        var text = modifier.Amount.ToString("0.##", CultureInfo.InvariantCulture);
        // The percent sign depends on the id's ending alone: 12.5 becomes "12.5%" for
        // "battle_gold_percent" but "12.5" for "customer_extra_gold". The amount is not multiplied
        // by 100.
        return modifier.StatId != null && modifier.StatId.EndsWith("_percent", StringComparison.Ordinal) ? text + "%" : text;
    }

    /// <summary>The effect line of the detail panel, after "效果：".</summary>
    public static string BuildTalentModifierSummary(TalentNodeConfig? node, GameDatabase? database)
    {
        // The starting talent has a fixed text that wins over whatever modifiers the node carries,
        // so this test has to come first.
        if (node != null && string.Equals(node.Id, TalentTreeLayoutBuilder.InitialMercenaryNodeId, StringComparison.Ordinal))
        {
            return InitialMercenaryEffect;
        }

        // A null node, a null list and an empty list all end here. A list holding only null
        // entries does not, and gives an empty string below.
        if (node?.Modifiers is not { Count: > 0 } modifiers)
        {
            return PlaceholderEffect;
        }

        var phrases = new List<string>(modifiers.Count);
        foreach (var modifier in modifiers)
        {
            if (modifier == null)
            {
                continue;
            }

            if (RecipeTalentUnlock.TryGetRecipeId(modifier.StatId, out var recipeId))
            {
                // When the database is null or lacks the recipe, its id stands in for the name, so
                // the unlock is still mentioned.
                var name = database != null && database.Recipes.TryGetValue(recipeId, out var recipe) && recipe != null
                    ? recipe.DisplayName
                    : recipeId;
                phrases.Add("解锁饮品「" + name + "」");
            }
            else
            {
                phrases.Add(GetTalentModifierName(modifier.StatId) + " +" + FormatTalentAmount(modifier));
            }
        }

        return string.Join("，", phrases);
    }

    /// <summary>Secondary texts are drawn half as large again, rounded up.</summary>
    public static int ScaleTalentSecondaryText(int baseFontSize) =>
        (int)Math.Ceiling(baseFontSize * (double)TalentSecondaryTextScale);

    /// <summary>
    /// The maximum goes through the same EffectiveMaxLevel that the page model uses to decide
    /// whether a talent is full, so the text and the button agree on the limit.
    /// </summary>
    public static string FormatLevel(int level, int maxLevel) =>
        level.ToString(CultureInfo.InvariantCulture) + "/" + TalentNodeStyle.EffectiveMaxLevel(maxLevel).ToString(CultureInfo.InvariantCulture);

    /// <summary>Thousands separators, as the coin counter shows coins.</summary>
    public static string FormatCoinAmount(long amount) => amount.ToString("N0", CultureInfo.InvariantCulture);
}
