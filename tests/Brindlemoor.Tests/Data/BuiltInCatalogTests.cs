/*
 * Checks the content that is built in code: the chest talent branches, the default equipment
 * templates and the talent modifiers that unlock recipes. Each test starts from an empty or nearly
 * empty database or table, runs the builder and compares the result with literal numbers. Shared
 * rules hold throughout: rows already authored win over generated ones, and a missing input is
 * accepted. A change to a generated id, position, cost or amount has to be matched in the rows
 * here.
 */
namespace Brindlemoor.Tests.Data;

public sealed class BuiltInCatalogTests
{
    /// <summary>
    /// Normalize changes the tree in place, so the returned object is the one that was put into the
    /// database. The authored nodes are the caller's own objects, which lets a test check identity
    /// afterwards.
    /// </summary>
    private static TalentTreeConfig BuildCoreTree(params TalentNodeConfig[] authored)
    {
        var database = new GameDatabase();
        var tree = new TalentTreeConfig { Id = TalentTreeConfig.CoreTreeId, Nodes = [.. authored] };
        database.TalentTrees[tree.Id] = tree;
        ChestTalentCatalogBuilder.Normalize(database);
        return tree;
    }

    /// <summary>
    /// Single throws on no match and on two, so each lookup also proves that the id is unique in
    /// the tree.
    /// </summary>
    private static TalentNodeConfig Node(TalentTreeConfig tree, string id) => tree.Nodes.Single(n => n.Id == id);

    /// <summary>
    /// The rows split by chest kind: row 3 has 3 rate and 17 capacity nodes (20), row 4 has 3 and
    /// 18 (21), and row 5 has 19 capacity nodes, 60 together. Id uniqueness is checked apart from
    /// the count, as a repeated id would not change the count.
    /// </summary>
    [Fact]
    public void Chest_branches_add_sixty_nodes_in_three_chains()
    {
        var tree = BuildCoreTree();

        Assert.Equal(60, tree.Nodes.Count);
        Assert.Equal(20, tree.Nodes.Count(n => n.Row == 3));
        Assert.Equal(21, tree.Nodes.Count(n => n.Row == 4));
        Assert.Equal(19, tree.Nodes.Count(n => n.Row == 5));
        Assert.All(tree.Nodes, n => Assert.Equal(TalentRoute.ItemDrop, n.Route));
        Assert.All(tree.Nodes, n => Assert.Single(n.PrerequisiteNodeIds));
        Assert.All(tree.Nodes, n => Assert.Single(n.Modifiers));
        Assert.Equal(tree.Nodes.Count, tree.Nodes.Select(n => n.Id).Distinct().Count());
    }

    /// <summary>
    /// Columns run leftwards from -3, one per node. In the common chain, rate 1 is at -3, capacity
    /// 1 to 6 at -4 to -9, rate 2 at -10, capacity 7 to 12 at -11 to -16, rate 3 at -17 and
    /// capacity 13 to 17 at -18 to -22. The elite chain has the same pattern with one more capacity
    /// node. The boss chain has no rate nodes, so its capacity n sits at -2 - n, for example 19 at
    /// -21.
    /// </summary>
    [Theory]
    [InlineData("drop_common_chest_rate_1", -3, 3, 5, 1, "drop_sample_bag", "common_chest_drop_coefficient_percent", 4f, "木箱辨识")]
    [InlineData("drop_common_chest_capacity_1", -4, 3, 1, 2, "drop_common_chest_rate_1", "common_chest_capacity", 1f, "普通扩容")]
    [InlineData("drop_common_chest_capacity_6", -9, 3, 1, 3, "drop_common_chest_capacity_5", "common_chest_capacity", 1f, "普通扩容")]
    [InlineData("drop_common_chest_rate_2", -10, 3, 5, 1, "drop_common_chest_capacity_6", "common_chest_drop_coefficient_percent", 4f, "宝箱回声")]
    [InlineData("drop_common_chest_capacity_7", -11, 3, 1, 3, "drop_common_chest_rate_2", "common_chest_capacity", 1f, "普通扩容")]
    [InlineData("drop_common_chest_rate_3", -17, 3, 5, 2, "drop_common_chest_capacity_12", "common_chest_drop_coefficient_percent", 4f, "金光追踪")]
    [InlineData("drop_common_chest_capacity_17", -22, 3, 1, 5, "drop_common_chest_capacity_16", "common_chest_capacity", 1f, "普通扩容")]
    [InlineData("drop_elite_chest_rate_1", -3, 4, 5, 1, "drop_rare_filter", "elite_chest_drop_coefficient_percent", 5f, "精英藏品学")]
    [InlineData("drop_elite_chest_rate_2", -10, 4, 5, 1, "drop_elite_chest_capacity_6", "elite_chest_drop_coefficient_percent", 5f, "稀有箱追踪")]
    [InlineData("drop_elite_chest_rate_3", -17, 4, 5, 2, "drop_elite_chest_capacity_12", "elite_chest_drop_coefficient_percent", 5f, "紫光共鸣")]
    [InlineData("drop_elite_chest_capacity_18", -23, 4, 1, 5, "drop_elite_chest_capacity_17", "elite_chest_capacity", 1f, "精英扩容")]
    [InlineData("drop_boss_chest_capacity_1", -3, 5, 1, 3, "drop_elite_chest_capacity_1", "boss_chest_capacity", 1f, "首领扩容")]
    [InlineData("drop_boss_chest_capacity_5", -7, 5, 1, 4, "drop_boss_chest_capacity_4", "boss_chest_capacity", 1f, "首领扩容")]
    [InlineData("drop_boss_chest_capacity_19", -21, 5, 1, 7, "drop_boss_chest_capacity_18", "boss_chest_capacity", 1f, "首领扩容")]
    public void Chest_nodes_sit_where_the_chain_puts_them(
        string id, int column, int row, int maxLevel, int cost, string prerequisite, string modifier, float amount, string name)
    {
        // The tree is built without authored nodes, so the first node of a chain names a
        // prerequisite such as drop_sample_bag that is absent here. Generation does not depend on
        // it being there.
        var node = Node(BuildCoreTree(), id);

        Assert.Equal((column, row, maxLevel, cost, name), (node.Column, node.Row, node.MaxLevel, node.CostPerLevel, node.DisplayName));
        Assert.Equal([prerequisite], node.PrerequisiteNodeIds);
        Assert.Equal((modifier, amount), (node.Modifiers[0].StatId, node.Modifiers[0].Amount));
    }

    [Fact]
    public void Fully_bought_branches_add_up_to_the_documented_totals()
    {
        var tree = BuildCoreTree();
        // Multiplies the amount per level by the level cap. The common rate gives 3 nodes x 5
        // levels x 4 = 60 and the elite rate 3 x 5 x 5 = 75; capacity nodes have one level of 1,
        // so their total equals their number. Indexing Modifiers[0] needs each node to have a
        // modifier.
        float Total(string modifier) => tree.Nodes.Where(n => n.Modifiers[0].StatId == modifier).Sum(n => n.Modifiers[0].Amount * n.MaxLevel);

        Assert.Equal(60f, Total(ChestTalentCatalogBuilder.CommonDropCoefficientModifier));
        Assert.Equal(75f, Total(ChestTalentCatalogBuilder.EliteDropCoefficientModifier));
        Assert.Equal(17f, Total(ChestTalentCatalogBuilder.CommonCapacityModifier));
        Assert.Equal(18f, Total(ChestTalentCatalogBuilder.EliteCapacityModifier));
        Assert.Equal(19f, Total(ChestTalentCatalogBuilder.BossCapacityModifier));
    }

    [Fact]
    public void Authored_node_stays_as_authored_and_the_chain_still_points_at_it()
    {
        // The id is one from the middle of the common chain, and the column is a value the
        // generator would not give, so an overwrite would show. Its prerequisites stay empty,
        // which means the chain is not repaired behind it.
        var authored = new TalentNodeConfig { Id = "drop_common_chest_capacity_3", DisplayName = "手写", Column = 99 };

        var tree = BuildCoreTree(authored);

        Assert.Same(authored, Node(tree, "drop_common_chest_capacity_3"));
        Assert.Equal(99, authored.Column);
        Assert.Empty(authored.PrerequisiteNodeIds);
        Assert.Equal(["drop_common_chest_capacity_3"], Node(tree, "drop_common_chest_capacity_4").PrerequisiteNodeIds);
        // Still 60, because the authored node takes the place of the generated one with its id
        // instead of adding to it.
        Assert.Equal(60, tree.Nodes.Count);
    }

    [Fact]
    public void Second_run_adds_nothing_and_other_trees_are_never_touched()
    {
        var database = new GameDatabase();
        var core = new TalentTreeConfig { Id = TalentTreeConfig.CoreTreeId };
        var other = new TalentTreeConfig { Id = "side_tree" };
        database.TalentTrees[core.Id] = core;
        database.TalentTrees[other.Id] = other;

        // Two runs must leave 60 nodes, not 120: ids already present are skipped. The null call
        // only has to return without throwing.
        ChestTalentCatalogBuilder.Normalize(database);
        ChestTalentCatalogBuilder.Normalize(database);
        ChestTalentCatalogBuilder.Normalize(null);

        Assert.Equal(60, core.Nodes.Count);
        Assert.Empty(other.Nodes);

        // With no core tree in the database, the nodes must not end up in another tree instead.
        var withoutCore = new GameDatabase();
        withoutCore.TalentTrees[other.Id] = other;
        ChestTalentCatalogBuilder.Normalize(withoutCore);
        Assert.Empty(other.Nodes);
    }

    [Fact]
    public void Sixteen_default_templates_are_common_level_one_loot_in_table_order()
    {
        var equipment = new Dictionary<string, EquipmentConfig>(StringComparer.Ordinal);

        EquipmentDefaults.AddMissing(equipment);

        // Compares in sequence, so the order in which the templates are added counts: four classes
        // with main and off hand come first, then eight shared pieces.
        Assert.Equal(
            ["warrior_main", "warrior_off", "ranger_main", "ranger_off", "mage_main", "mage_off", "priest_main", "priest_off",
             "helmet", "armor", "gloves", "boots", "necklace", "earrings", "ring", "bracer"],
            equipment.Keys);
        // These are the raw flags straight after AddMissing. Loading a whole database changes some
        // of them later, for example UsesExplicitProgressionValues becomes true.
        Assert.All(equipment.Values, t =>
        {
            Assert.Equal((EquipmentRarity.Common, 1, true, false, false), (t.Rarity, t.RequiredLevel, t.IsLootTemplate, t.UsesExplicitProgressionValues, t.IsMerchantExclusive));
            Assert.Empty(t.SourceMapId);
            Assert.Single(t.BaseStatModifiers);
            Assert.Equal(2, t.StatModifiers.Count);
        });
        Assert.Equal(8, equipment.Values.Count(t => t.RequiredClassId == EquipmentConfig.AllClasses));
    }

    /// <summary>
    /// Samples of the table: each row gives the one base stat and then the two extra stats, whose
    /// order is checked as well.
    /// </summary>
    [Theory]
    [InlineData("warrior_main", "阔剑", "战士主武器。", EquipmentSlot.MainWeapon, "warrior", "attack_damage", 5f, "melee_damage_bonus", 2.5f, "physical_damage_bonus", 2f)]
    [InlineData("priest_off", "圣徽", "牧师副手。", EquipmentSlot.OffWeapon, "priest", "max_hp", 8f, "skill_healing_bonus", 2.8f, "cooldown_reduction", 1.1f)]
    [InlineData("helmet", "战盔", "全职业通用头盔。", EquipmentSlot.Helmet, "all", "max_hp", 10f, "defense", 1f, "elemental_block_chance", 0.7f)]
    [InlineData("ring", "指环", "全职业通用戒指。", EquipmentSlot.Ring, "all", "attack_damage", 1f, "critical_chance", 0.8f, "critical_damage", 2f)]
    [InlineData("bracer", "腕轮", "全职业通用护腕。", EquipmentSlot.Bracer, "all", "defense", 1f, "damage_absorption", 0.6f, "block_chance", 0.5f)]
    public void Default_template_rows(
        string id, string name, string description, EquipmentSlot slot, string classId,
        string baseStat, float baseAmount, string firstStat, float firstAmount, string secondStat, float secondAmount)
    {
        var equipment = new Dictionary<string, EquipmentConfig>(StringComparer.Ordinal);
        EquipmentDefaults.AddMissing(equipment);
        var t = equipment[id];

        Assert.Equal((name, description, slot, classId), (t.DisplayName, t.Description, t.Slot, t.RequiredClassId));
        Assert.Equal((baseStat, baseAmount), (t.BaseStatModifiers[0].StatId, t.BaseStatModifiers[0].Amount));
        Assert.Equal(
            [(firstStat, firstAmount), (secondStat, secondAmount)],
            t.StatModifiers.Select(m => (m.StatId, m.Amount)));
    }

    /// <summary>
    /// Presence is decided by key: the one authored ring plus 15 added templates makes 16, and the
    /// ring object itself is not replaced.
    /// </summary>
    [Fact]
    public void Authored_template_keeps_its_values_and_the_other_fifteen_are_added()
    {
        var ring = new EquipmentConfig { Id = "ring", DisplayName = "我的戒指" };
        var equipment = new Dictionary<string, EquipmentConfig>(StringComparer.Ordinal) { ["ring"] = ring };

        EquipmentDefaults.AddMissing(equipment);

        Assert.Same(ring, equipment["ring"]);
        Assert.Equal(16, equipment.Count);
    }

    /// <summary>
    /// The prefix is matched with case, and something must follow it: the bare prefix is refused
    /// although it matches. On failure the id comes back empty, not null.
    /// </summary>
    [Theory]
    [InlineData("unlock_recipe_slime_ale", true, "slime_ale")]
    [InlineData("unlock_recipe_", false, "")]
    [InlineData("UNLOCK_RECIPE_slime_ale", false, "")]
    [InlineData("unlock_mercenary_warrior", false, "")]
    [InlineData(null, false, "")]
    public void Recipe_ids_come_out_of_unlock_modifiers(string? modifierId, bool found, string recipeId)
    {
        Assert.Equal(found, RecipeTalentUnlock.TryGetRecipeId(modifierId, out var id));
        Assert.Equal(recipeId, id);
    }

    [Fact]
    public void Unlock_node_is_the_first_over_trees_in_order()
    {
        var database = new GameDatabase();
        var early = new TalentNodeConfig { Id = "early", Modifiers = [new StatModifier("unlock_recipe_honey_mead", 1f)] };
        var late = new TalentNodeConfig { Id = "late", Modifiers = [new StatModifier("unlock_recipe_honey_mead", 1f)] };
        // Tree "b" is added before "a" on purpose: the early node wins by the order of insertion,
        // whereas sorting by tree id would find the late one. The plain node shows that a node
        // without modifiers is passed over.
        database.TalentTrees["b"] = new TalentTreeConfig { Id = "b", Nodes = [new TalentNodeConfig { Id = "plain" }, early] };
        database.TalentTrees["a"] = new TalentTreeConfig { Id = "a", Nodes = [late] };

        Assert.Same(early, RecipeTalentUnlock.FindUnlockNode(database, "honey_mead"));
        Assert.Null(RecipeTalentUnlock.FindUnlockNode(database, "slime_ale"));
        // An empty recipe id finds nothing, and GetModifierId answers it with an empty string, not
        // with the bare prefix.
        Assert.Null(RecipeTalentUnlock.FindUnlockNode(database, string.Empty));
        Assert.Null(RecipeTalentUnlock.FindUnlockNode(null, "honey_mead"));
        Assert.Equal(string.Empty, RecipeTalentUnlock.GetModifierId(string.Empty));
        Assert.Equal("unlock_recipe_honey_mead", RecipeTalentUnlock.GetModifierId("honey_mead"));
    }
}
