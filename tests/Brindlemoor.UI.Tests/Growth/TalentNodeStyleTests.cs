/*
 * Checks the helpers that turn a talent node into what is drawn: its state and colours, its icon
 * key, and its amounts and effect text. The helpers are called directly with small hand-made
 * nodes, so no page or screen is built. Where coverage of real content matters, the starter tree
 * and the route enum are walked instead, which makes a new talent or route without a known icon
 * fail here.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.UI.Growth;

namespace Brindlemoor.UI.Tests.Growth;

public sealed class TalentNodeStyleTests
{
    /// <summary>
    /// A maximum of 0 is treated as 1, so level 0 of 0 is available and level 1 of 0 is maxed. That
    /// last row also has its requirement unmet, which shows that the level reached outweighs it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, TalentNodeState.Available)]
    [InlineData(0, 1, false, TalentNodeState.Locked)]
    [InlineData(1, 0, false, TalentNodeState.Maxed)]
    [InlineData(2, 5, true, TalentNodeState.Learned)]
    [InlineData(5, 5, true, TalentNodeState.Maxed)]
    public void A_node_state_follows_its_level_against_at_least_one_level(int level, int max, bool met, TalentNodeState expected) =>
        Assert.Equal(expected, TalentNodeStyle.GetState(level, max, met));

    [Fact]
    public void State_colours_and_lines_follow_the_table()
    {
        Assert.Equal(new Vector4(1f, 0.7f, 0.16f, 1f), TalentNodeStyle.GetColors(TalentNodeState.Maxed).Ring);
        // Level 1 of 3 is learned but not maxed, so this is the fill for that middle state.
        Assert.Equal(new Vector4(0.16f, 0.64f, 0.22f, 0.96f), TalentNodeStyle.GetTalentIconFillColor(1, 3, true));
        Assert.Equal(new Vector4(0.56f, 0.58f, 0.6f, 0.94f), TalentNodeStyle.GetColors(TalentNodeState.Locked).Icon);

        var available = TalentNodeStyle.GetConnectionColor(TalentNodeState.Available, TalentRoute.ProductResearch);
        Assert.Equal(0.22f + 0.78f * 0.38f, available.X, 5f);
        Assert.Equal(1f, available.W);
        // A null state is accepted and gets a dim, partly transparent line.
        Assert.Equal(new Vector4(0.13f, 0.15f, 0.16f, 0.62f), TalentNodeStyle.GetConnectionColor(null, TalentRoute.ItemDrop));
        // The cast passes a route by number, and a colour comes back instead of an exception.
        Assert.Equal(new Vector4(0.3f, 0.5f, 0.32f, 1f), TalentNodeStyle.GetTalentRouteColor((TalentRoute)9));
    }
}

public sealed class TalentIconKeysTests
{
    /// <summary>
    /// Many rows pair a modifier with an unrelated route to show that the modifier wins. Near twins
    /// matter too: attack_speed must not be taken for plain attack, nor the auto-open interval for
    /// the auto-open unlock. tip_gold_percent has no icon of its own, so its two rows differ by
    /// route alone.
    /// </summary>
    [Theory]
    [InlineData("unlock_recipe_slime_ale", TalentRoute.CombatReward, "recipe_unlock")]
    [InlineData("unlock_mercenary_warrior", TalentRoute.TavernOperation, "mercenary_unlock")]
    [InlineData("auto_brew_speed_percent", TalentRoute.ItemDrop, "brew_speed")]
    [InlineData("mercenary_slot_capacity", TalentRoute.TavernOperation, "mercenary_capacity")]
    [InlineData("elite_experience_flat", TalentRoute.TavernOperation, "combat_experience")]
    [InlineData("boss_chest_auto_open_unlock", TalentRoute.TavernOperation, "chest_auto_open")]
    [InlineData("common_chest_auto_open_interval_reduction_seconds", TalentRoute.TavernOperation, "chest_open_speed")]
    [InlineData("all_mercenary_attack_speed_percent", TalentRoute.TavernOperation, "attack_speed")]
    [InlineData("all_mercenary_attack_flat", TalentRoute.TavernOperation, "attack_power")]
    [InlineData("customer_extra_gold", TalentRoute.TavernOperation, "customer_gold")]
    [InlineData("equipment_drop_chance_percent", TalentRoute.TavernOperation, "rare_loot")]
    [InlineData("material_drop_quantity_percent", TalentRoute.TavernOperation, "loot_drop")]
    [InlineData("tip_gold_percent", TalentRoute.TavernRevenue, "tavern_revenue")]
    [InlineData("tip_gold_percent", TalentRoute.MercenaryGrowth, "attack_power")]
    [InlineData("featured_drink_slot", TalentRoute.TavernOperation, "brew_speed")]
    public void The_first_modifier_picks_the_icon_and_the_route_catches_the_rest(string modifier, TalentRoute route, string key) =>
        Assert.Equal(key, TalentIconKeys.GetTalentIconKey(new TalentNodeConfig { Route = route, Modifiers = [new StatModifier(modifier, 1f)] }));

    [Fact]
    public void Nodes_without_modifiers_take_their_route_key_and_every_key_is_one_of_the_twenty()
    {
        Assert.Equal("loot_drop", TalentIconKeys.GetTalentIconKey(new TalentNodeConfig { Route = TalentRoute.ItemDrop }));
        Assert.Equal("brew_speed", TalentIconKeys.GetTalentIconKey(null));
        // Counting distinct keys stops a repeated one from making up the number.
        Assert.Equal(20, TalentIconKeys.All.Distinct(StringComparer.Ordinal).Count());

        var tree = StarterContent.Database.TalentTrees[TalentTreeConfig.CoreTreeId];
        Assert.All(tree.Nodes, node => Assert.Contains(TalentIconKeys.GetTalentIconKey(node), TalentIconKeys.All));
        // Walks the declared routes, so adding one means giving it a fallback key from this list.
        Assert.All(Enum.GetValues<TalentRoute>(), route => Assert.Contains(TalentIconKeys.GetTalentRouteFallbackIconKey(route), TalentIconKeys.All));
    }
}

public sealed class TalentTextsTests
{
    /// <summary>
    /// The percent sign follows from the modifier's id, not its amount. 1.256 rounds to 1.26, and 5
    /// gets no trailing zeros.
    /// </summary>
    [Theory]
    [InlineData("tip_gold_percent", 5f, "5%")]
    [InlineData("all_mercenary_attack_flat", 2.5f, "2.5")]
    [InlineData("battle_gold_percent", 1.256f, "1.26%")]
    public void Amounts_keep_two_decimals_at_most_and_mark_percent(string id, float amount, string expected) =>
        Assert.Equal(expected, TalentTexts.FormatTalentAmount(new StatModifier(id, amount)));

    [Fact]
    public void The_effect_summary_names_recipes_and_modifiers_in_order()
    {
        var database = new GameDatabase();
        // One recipe is known here. moon_wine is left out on purpose, so its id stands in for the
        // name once the unlock prefix is taken off; odd_stat likewise shows its raw id.
        database.Recipes["slime_ale"] = new RecipeConfig { Id = "slime_ale", DisplayName = "史莱姆麦酒" };
        var node = new TalentNodeConfig
        {
            Modifiers = [new("unlock_recipe_slime_ale", 1f), new("unlock_recipe_moon_wine", 1f), new("tip_gold_percent", 5f), new("odd_stat", 2f)],
        };

        Assert.Equal("解锁饮品「史莱姆麦酒」，解锁饮品「moon_wine」，小费金币 +5%，odd_stat +2", TalentTexts.BuildTalentModifierSummary(node, database));
        Assert.Equal("后续效果占位。", TalentTexts.BuildTalentModifierSummary(new TalentNodeConfig(), database));
        // This node's id decides the text by itself: its tip modifier is not mentioned.
        Assert.Equal(
            "获得等级1战士佣兵。",
            TalentTexts.BuildTalentModifierSummary(new TalentNodeConfig { Id = "start_initial_mercenary", Modifiers = [new("tip_gold_percent", 1f)] }, database));
    }

    /// <summary>
    /// Half-sizes go up, so 15 * 1.5 = 22.5 gives 23, while 20 * 1.5 = 30 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(15, 23)]
    [InlineData(17, 26)]
    [InlineData(19, 29)]
    [InlineData(20, 30)]
    [InlineData(22, 33)]
    [InlineData(23, 35)]
    [InlineData(29, 44)]
    public void Secondary_text_is_half_as_large_again_rounded_up(int size, int expected) =>
        Assert.Equal(expected, TalentTexts.ScaleTalentSecondaryText(size));
}
