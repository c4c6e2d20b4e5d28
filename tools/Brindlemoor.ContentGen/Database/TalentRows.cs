/*
 * Assembles the talent tree from hand-written nodes and works out where each one is drawn. Build
 * calls BuildNodes, which fills one Builder arm by arm; the arm methods share only that Builder's
 * node list and refer to one another's nodes by id. TavernArm must run before RecipeUnlocks, which
 * looks up the places and depths of the tavern nodes to hang recipes beside them. BuildLayout then
 * runs the chest builder on a copy of the tree, so the finished Layout also covers the chest nodes
 * while Nodes holds just the authored ones.
 */
using System.Numerics;
using Brindlemoor.Data;

namespace Brindlemoor.ContentGen.Database;

/// <summary>
/// The core talent tree, laid out on a square grid (column, row) around the initial-mercenary
/// root. Four arms leave the root: down, the tavern's operation with a row of recipe unlocks
/// beside each of its nodes (cheap meadow drinks first, the three-crown reserve last); up, the
/// tavern's revenue; right, mercenary growth and combat rewards; left, storage and item drops,
/// whose two drop roots carry the chest branches the database builds (rows 3..5 going left).
/// Every node has one prerequisite next to it on the grid, so no link crosses another. A node's
/// price follows its depth (75 coins at depth 1, times 1.5 per step), which is what spaces the
/// curve: the first recipe and the first upgrades cost 75..255, the last recipes about 10k, the
/// ends of the arms tens of thousands and the chest chains up to about a million.
/// </summary>
public static class TalentRows
{
    /// <summary>
    /// Distance between neighbouring columns and rows in the layout. Keep it above the NodeSize of
    /// 102 set in BuildLayout, or neighbours overlap; at 180 they have a gap of 78.
    /// </summary>
    public const float GridSpacing = 180f;
    /// <summary>
    /// The four arms name this id as their first prerequisite, and the layout uses it as its home
    /// node.
    /// </summary>
    public const string RootId = "start_initial_mercenary";
    /// <summary>
    /// DropArm puts this node at (-2, 3) and the rare filter right below it at (-2, 4).
    /// </summary>
    public const string SampleBagId = "drop_sample_bag";
    public const string RareFilterId = "drop_rare_filter";

    private const TalentRoute Operation = TalentRoute.TavernOperation;
    private const TalentRoute Research = TalentRoute.ProductResearch;
    private const TalentRoute Revenue = TalentRoute.TavernRevenue;
    private const TalentRoute Growth = TalentRoute.MercenaryGrowth;
    private const TalentRoute Drop = TalentRoute.ItemDrop;
    private const TalentRoute Combat = TalentRoute.CombatReward;

    /// <summary>Recipe unlock rows beside the tavern arm: the arm node of each row and how many recipes the row holds.</summary>
    private static readonly (string ArmNodeId, int Slots)[] RecipeRows =
    [
        ("unlock_recipe_slime_ale", 3),
        ("tavern_brew_speed_1", 3),
        ("tavern_customer_capacity_1", 3),
        ("tavern_auto_brew_efficiency_1", 4),
        ("tavern_customer_capacity_2", 4),
        ("tavern_spawn_speed_1", 2),
        ("tavern_customer_capacity_3", 3),
        ("tavern_brew_speed_2", 3),
        ("tavern_customer_capacity_4", 2),
        ("tavern_auto_brew_efficiency_2", 2),
        ("tavern_spawn_speed_2", 2),
    ];

    public static TalentTreeConfig Build()
    {
        // The list is built once and used twice: the returned tree and the temporary tree passed
        // to BuildLayout hold the same node objects. BuildLayout must therefore leave them
        // unchanged, which it does by working on a copy.
        var nodes = BuildNodes();
        return new TalentTreeConfig
        {
            Id = TalentTreeConfig.CoreTreeId,
            DisplayName = "酒馆天赋",
            Description = "用金币把小酒馆一点点经营成远近闻名的冒险者之家。",
            Nodes = [.. nodes],
            Layout = BuildLayout(new TalentTreeConfig { Id = TalentTreeConfig.CoreTreeId, Nodes = [.. nodes] }),
        };
    }

    /// <summary>
    /// Positions for every node the game will show, the generated chest branches included: the
    /// chest builder runs on a copy of the tree, and each node sits at its column and row.
    /// </summary>
    public static TalentTreeLayout BuildLayout(TalentTreeConfig tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        var complete = CompleteCopy(tree);
        // Only the id, column and row of each copied node are used from here on. Keep HomeScale
        // between MinScale and MaxScale, as 0.84 is between 0.55 and 1.15.
        return new TalentTreeLayout
        {
            NodeSize = 102f,
            ContentPadding = 120f,
            MinScale = 0.55f,
            MaxScale = 1.15f,
            HomeScale = 0.84f,
            HomeNodeId = RootId,
            Nodes = [.. complete.Nodes.Select(n => new TalentNodeLayout { NodeId = n.Id, Position = GridPosition(n.Column, n.Row) })],
        };
    }

    /// <summary>
    /// Grid rows count downwards while the layout's y falls going down, so the row is negated. The
    /// root at (0, 2) lands on (0, -360) and the first recipe at (0, 3) on (0, -540), one spacing
    /// lower.
    /// </summary>
    public static Vector2 GridPosition(int column, int row) => new(column * GridSpacing, -row * GridSpacing);

    /// <summary>The authored nodes plus the chest branches, as the database will hold them.</summary>
    public static TalentTreeConfig CompleteCopy(TalentTreeConfig tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        // Nodes, prerequisite lists and modifiers are all created anew, so changes to the copy
        // don't reach the tree passed in. Names, descriptions and CostPerLevel are left out, which
        // makes the copy fit for working out positions but not for display.
        var copy = new TalentTreeConfig
        {
            Id = tree.Id,
            Nodes = [.. tree.Nodes.Select(n => new TalentNodeConfig
            {
                Id = n.Id,
                Column = n.Column,
                Row = n.Row,
                MaxLevel = n.MaxLevel,
                Route = n.Route,
                PrerequisiteNodeIds = [.. n.PrerequisiteNodeIds],
                Modifiers = [.. n.Modifiers.Select(m => new StatModifier(m.StatId, m.Amount))],
            })],
        };
        // The builder changes the tree it is given, and its effect is read from the copy
        // afterwards. Called on the caller's tree, it would alter the nodes that Build returns.
        ChestTalentCatalogBuilder.NormalizeCoreTree(copy);
        return copy;
    }

    private static List<TalentNodeConfig> BuildNodes()
    {
        var b = new Builder();
        // The null prerequisite makes this the node where every Depth walk stops. It sits at (0,
        // 2), so the arms start at its four neighbours: (0, 3), (0, 1), (1, 2) and (-1, 2).
        b.Node(RootId, "招募初始佣兵", "在酒馆门口贴出招募告示，第一位战士背着生锈的铁剑前来报到。", Growth, 0, 2, 1, null, ("unlock_mercenary_warrior", 1f));

        TavernArm(b);
        RecipeUnlocks(b);
        RevenueArm(b);
        GrowthArm(b);
        DropArm(b);
        return b.Nodes;
    }

    // Down from the root: the tavern's own upkeep, one node a row.
    private static void TavernArm(Builder b)
    {
        // The first drink in the list is special: it is placed by hand at depth 1, and
        // RecipeUnlocks skips it. Its derived id must equal the literal "unlock_recipe_slime_ale"
        // used as the prerequisite below and in RecipeRows. If another drink came first, Find
        // would not meet that id and RecipeUnlocks would throw.
        var drink = DrinkRows.All[0];
        b.Node(RecipeTalentUnlock.GetModifierId(drink.Id), "研发：" + drink.Name, "和老板一起试酿第一桶史莱姆麦酒，从此酒馆有了招牌。", Research, 0, 3, 1, RootId, (RecipeTalentUnlock.GetModifierId(drink.Id), 1f));
        // The chain runs from row 4 to row 17, where the last node has depth 15. RecipeUnlocks
        // reads the rows back from the nodes, so a node inserted here moves the recipe rows below
        // it along, and makes everything after it one step deeper.
        b.Chain(0, 4, 0, 1, "unlock_recipe_slime_ale",
        [
            ("tavern_brew_speed_1", "手脚麻利", "酿酒时少走几步冤枉路，每级酿造速度+4%。", Operation, 5, ("tavern_brew_speed_percent", 4f)),
            ("tavern_customer_capacity_1", "门口长凳", "门口多摆一张长凳，能多排一位客人。", Operation, 1, ("customer_queue_capacity", 1f)),
            ("tavern_auto_brew_efficiency_1", "自动酿酒桶", "装上会自己搅拌的酒桶，自动酿造每级快3%。", Operation, 5, ("auto_brew_speed_percent", 3f)),
            ("tavern_customer_capacity_2", "屋檐雨棚", "下雨天也有地方排队了，再多一位客人。", Operation, 1, ("customer_queue_capacity", 1f)),
            ("tavern_spawn_speed_1", "门口招牌", "挂一块会发光的招牌，每级顾客到访速度+5%。", Operation, 5, ("customer_spawn_speed_percent", 5f)),
            ("tavern_customer_capacity_3", "排队小旗", "插上排队小旗，秩序好了能多排一位。", Operation, 1, ("customer_queue_capacity", 1f)),
            ("tavern_brew_speed_2", "铜制酒锅", "导热更好的铜锅，每级酿造速度+4%。", Operation, 5, ("tavern_brew_speed_percent", 4f)),
            ("tavern_customer_capacity_4", "候客茶水", "排队时先送一杯热茶，客人愿意多等一会儿。", Operation, 1, ("customer_queue_capacity", 1f)),
            ("tavern_auto_brew_efficiency_2", "魔法搅拌勺", "会自己转圈的搅拌勺，自动酿造每级快3%。", Operation, 5, ("auto_brew_speed_percent", 3f)),
            ("tavern_spawn_speed_2", "吟游诗人", "请来吟游诗人唱酒馆的故事，每级顾客到访速度+5%。", Operation, 5, ("customer_spawn_speed_percent", 5f)),
            ("tavern_customer_capacity_5", "扩建门廊", "门廊加宽一圈，排队再多一位。", Operation, 1, ("customer_queue_capacity", 1f)),
            ("tavern_brew_speed_3", "酿酒大师", "闭着眼都能把酒酿好，每级酿造速度+4%。", Operation, 5, ("tavern_brew_speed_percent", 4f)),
            ("tavern_spawn_speed_3", "远近闻名", "连隔壁镇的冒险者都慕名而来，每级顾客到访速度+5%。", Operation, 5, ("customer_spawn_speed_percent", 5f)),
            ("tavern_auto_brew_efficiency_3", "不停歇的酒桶", "酒桶日夜不停地咕嘟，自动酿造每级快3%。", Operation, 5, ("auto_brew_speed_percent", 3f)),
        ]);
    }

    // A row of recipe unlocks to the right of each tavern node. Drinks go to the slots in menu
    // order (by price), the cheapest on the shallowest slot, so a dearer drink never costs less
    // to unlock than a cheaper one.
    private static void RecipeUnlocks(Builder b)
    {
        // Slots are gathered first and filled later, because which drink a slot gets depends on
        // the depths of all slots together.
        var slots = new List<(int Depth, int Row, int Column, string Parent)>();
        foreach (var (armNodeId, count) in RecipeRows)
        {
            var arm = b.Find(armNodeId);
            for (var i = 0; i < count; i++)
            {
                // Each step to the right is one step deeper. In the row of tavern_brew_speed_1,
                // which has depth 2, the three slots get depths 3, 4 and 5. Only the first slot
                // can name its parent now; the others hang on the drink to their left, which isn't
                // known before the drinks are dealt out.
                slots.Add((b.Depth(armNodeId) + 1 + i, arm.Row, arm.Column + 1 + i, i == 0 ? armNodeId : string.Empty));
            }
        }

        // Equal prices are ordered by id with an ordinal comparison, so the result depends neither
        // on the order of DrinkRows.All nor on the machine's culture.
        var drinks = DrinkRows.All.Skip(1).OrderBy(d => d.Price).ThenBy(d => d.Id, StringComparer.Ordinal).ToList();
        // RecipeRows holds 31 slots, so there must be 32 drinks with the first one included. A new
        // drink needs a new slot there. Without this check a surplus drink would get no unlock
        // node at all, and a missing one would end in an index error below.
        if (drinks.Count != slots.Count)
        {
            throw new InvalidOperationException($"{drinks.Count} recipes for {slots.Count} unlock slots");
        }

        // Slots of equal depth are filled from the upper row down. The cheapest drink goes to row
        // 3, column 1 (depth 2); the next two go to row 3, column 2 and row 4, column 1 (both
        // depth 3). The result is keyed by place, so that a slot can look up its left neighbour.
        var byPlace = slots
            .OrderBy(s => s.Depth).ThenBy(s => s.Row).ThenBy(s => s.Column)
            .Select((slot, i) => (slot, drink: drinks[i]))
            .ToDictionary(x => (x.slot.Row, x.slot.Column), x => x.drink);
        // This goes through the slots in their gathered order, row by row from left to right, so
        // each parent is added before its child.
        foreach (var slot in slots)
        {
            var drink = byPlace[(slot.Row, slot.Column)];
            var parent = slot.Parent.Length > 0 ? slot.Parent : RecipeTalentUnlock.GetModifierId(byPlace[(slot.Row, slot.Column - 1)].Id);
            var id = RecipeTalentUnlock.GetModifierId(drink.Id);
            // The same id names the node and its modifier. The drink's own description is
            // appended, so a change to the drink's text shows up in the talent as well.
            b.Node(id, "研发：" + drink.Name, "研究出新配方，「" + drink.Name + "」就能上架了。" + drink.Description, Research, slot.Column, slot.Row, 1, parent, (id, 1f));
        }
    }

    // Up from the root: prices and extra coins per customer.
    private static void RevenueArm(Builder b)
    {
        // The arm climbs from (0, 1) to (0, -13). Over all levels its price nodes add up to 95
        // percent points (15 from the menu, 4 times 20 from the drink bonuses), and its extra gold
        // to 42 coins a customer.
        b.Chain(0, 1, 0, -1, RootId,
        [
            ("revenue_menu_margin", "菜单定价", "重新写一份像样的菜单，每级饮品售价+3%。", Revenue, 5, ("drink_price_bonus_percent", 3f)),
            Gold(1, 1, "热情招呼", "进门一声热情的招呼，每位客人多付1金币。"),
            DrinkGold(1, "精致酒杯", "换上雕花玻璃杯，每级饮品售价+4%。"),
            Gold(2, 1, "暖炉座位", "冬天的暖炉边最舒服，每位客人多付1金币。"),
            Gold(3, 2, "下酒小菜", "送一碟烤坚果，每位客人多付2金币。"),
            DrinkGold(2, "招牌杯垫", "印着史莱姆的杯垫成了抢手货，每级饮品售价+4%。"),
            Gold(4, 2, "老客名册", "记住每位熟客的口味，每位客人多付2金币。"),
            Gold(5, 3, "点歌服务", "客人可以点一首喜欢的曲子，每位客人多付3金币。"),
            DrinkGold(3, "限定酒单", "每周换一份限定酒单，每级饮品售价+4%。"),
            Gold(6, 4, "冒险者留言板", "大家都爱来看看最新的委托，每位客人多付4金币。"),
            Gold(7, 5, "庆功宴", "为凯旋的队伍办庆功宴，每位客人多付5金币。"),
            DrinkGold(4, "金色酒标", "每瓶酒都贴上金色酒标，每级饮品售价+4%。"),
            Gold(8, 6, "贵宾雅座", "楼上开了雅座，每位客人多付6金币。"),
            Gold(9, 8, "酒馆传说", "酒馆的故事传遍大陆，每位客人多付8金币。"),
            Gold(10, 10, "冒险者之家", "这里已是所有冒险者的家，每位客人多付10金币。"),
        ]);

        // The parent is the second node of the arm above and so sits at (0, 0), which is why this
        // chain starts at (-1, 0). If the parent moves, the start has to move with it.
        b.Chain(-1, 0, -1, 0, "revenue_customer_gold_1",
        [
            ("research_workshop_exp_1", "工坊学徒", "在工坊里帮忙打下手，每级工坊经验+5%。", Research, 5, ("workshop_exp_percent", 5f)),
            ("research_workshop_exp_2", "工坊匠人", "独立完成第一件作品，每级工坊经验+5%。", Research, 5, ("workshop_exp_percent", 5f)),
            ("research_workshop_exp_3", "工坊大师", "工坊里的每件工具都听你使唤，每级工坊经验+5%。", Research, 5, ("workshop_exp_percent", 5f)),
        ]);
    }

    // Right from the root: the whole party's strength and the experience of the fights.
    private static void GrowthArm(Builder b)
    {
        // The nth node sits at column n. The side chains below repeat those columns by hand, so
        // inserting or moving a node here means correcting their start columns and checking the
        // links of the later ones.
        b.Chain(1, 2, 1, 0, RootId,
        [
            ("growth_attack_training_1", "剑术练习", "打烊后陪佣兵们练剑，每级全佣兵攻击力+1。", Growth, 5, ("all_mercenary_attack_flat", 1f)),
            ("growth_mercenary_slot_1", "第二个出战位", "给冒险队多添一个位置，可同时派出两名佣兵。", Growth, 1, ("mercenary_slot_capacity", 1f)),
            ("growth_defense_training_1", "护甲保养", "每晚帮大家擦亮护甲，每级全佣兵防御力+2。", Growth, 5, ("all_mercenary_defense_flat", 2f)),
            ("combat_exp_bonus_1", "战斗心得", "睡前一起复盘今天的战斗，每级战斗经验+5%。", Combat, 5, ("combat_exp_percent", 5f)),
            ("growth_attack_power_1", "磨刀石", "出发前把武器都磨一遍，每级全佣兵攻击伤害+3%。", Growth, 5, ("all_mercenary_attack_damage_percent", 3f)),
            ("growth_mercenary_slot_2", "第三个出战位", "冒险队满员出发，可同时派出三名佣兵。", Growth, 1, ("mercenary_slot_capacity", 1f)),
            ("growth_attack_speed_1", "轻快步伐", "练习出手的节奏，每级全佣兵攻击速度+2%。", Growth, 5, ("all_mercenary_attack_speed_percent", 2f)),
            ("growth_defense_power_1", "凝胶护垫", "护甲里垫上凝胶，每级全佣兵防御+3%。", Growth, 5, ("all_mercenary_defense_percent", 3f)),
            ("combat_exp_bonus_2", "战术沙盘", "在吧台上摆沙盘推演，每级战斗经验+5%。", Combat, 5, ("combat_exp_percent", 5f)),
            ("growth_attack_training_2", "实战对练", "和老兵对练真刀真枪，每级全佣兵攻击力+3。", Growth, 5, ("all_mercenary_attack_flat", 3f)),
            ("growth_attack_power_2", "淬火利刃", "武器都送去铁匠铺淬火，每级全佣兵攻击伤害+3%。", Growth, 5, ("all_mercenary_attack_damage_percent", 3f)),
            ("growth_movement_1", "轻便行囊", "行囊减重，跑起来更轻快，每级全佣兵移动速度+3%。", Growth, 5, ("all_mercenary_movement_speed_percent", 3f)),
            ("growth_attack_speed_2", "连击训练", "一招接一招，每级全佣兵攻击速度+2%。", Growth, 5, ("all_mercenary_attack_speed_percent", 2f)),
            ("growth_defense_power_2", "铁壁阵型", "学会互相掩护，每级全佣兵防御+3%。", Growth, 5, ("all_mercenary_defense_percent", 3f)),
            ("growth_attack_power_3", "传奇武器谱", "照着传说中的武器谱改良装备，每级全佣兵攻击伤害+3%。", Growth, 5, ("all_mercenary_attack_damage_percent", 3f)),
            ("combat_exp_bonus_3", "冒险者年鉴", "把每一场战斗都记进年鉴，每级战斗经验+5%。", Combat, 5, ("combat_exp_percent", 5f)),
        ]);

        // Side chains go up from row 1 because the rows below the arm hold the recipe unlocks. The
        // parent is the fourth node of the arm, hence column 4; this chain fills (4, 1), (4, 0)
        // and (4, -1).
        b.Chain(4, 1, 0, -1, "combat_exp_bonus_1",
        [
            ("combat_experience_flat_1", "战利品清点", "清点战利品时顺便总结经验，每级每次击败额外经验+2。", Combat, 5, ("combat_experience_flat", 2f)),
            ("combat_elite_experience_1", "精英猎手", "专门研究精英史莱姆的弱点，每级击败精英额外经验+10。", Combat, 5, ("elite_experience_flat", 10f)),
            ("growth_mercenary_exp_1", "好好休息", "酒馆楼上的床铺又软又暖，每级佣兵经验+5%。", Growth, 5, ("mercenary_exp_percent", 5f)),
        ]);
        b.Chain(9, 1, 0, -1, "combat_exp_bonus_2",
        [
            ("combat_experience_flat_2", "战斗笔记", "每场战斗都写满一页笔记，每级每次击败额外经验+5。", Combat, 5, ("combat_experience_flat", 5f)),
            ("combat_elite_experience_2", "精英悬赏", "酒馆挂出精英悬赏令，每级击败精英额外经验+25。", Combat, 5, ("elite_experience_flat", 25f)),
            ("growth_mercenary_exp_2", "营养早餐", "出发前吃一顿丰盛的早餐，每级佣兵经验+5%。", Growth, 5, ("mercenary_exp_percent", 5f)),
        ]);
        // The parent is the twelfth node of the arm, hence column 12.
        b.Chain(12, 1, 0, -1, "growth_movement_1",
        [
            ("growth_defense_training_2", "盾墙演练", "一起练习举盾，每级全佣兵防御力+6。", Growth, 5, ("all_mercenary_defense_flat", 6f)),
            ("growth_movement_2", "疾行靴", "人人一双疾行靴，每级全佣兵移动速度+3%。", Growth, 5, ("all_mercenary_movement_speed_percent", 3f)),
        ]);
        b.Chain(16, 1, 0, -1, "combat_exp_bonus_3",
        [
            ("growth_mercenary_exp_3", "名师指点", "请退休的传奇冒险者来指点，每级佣兵经验+5%。", Growth, 5, ("mercenary_exp_percent", 5f)),
            ("combat_experience_flat_3", "百战老兵", "每一场战斗都是宝贵的经验，每级每次击败额外经验+12。", Combat, 5, ("combat_experience_flat", 12f)),
        ]);
    }

    // Left from the root: storage pages, drop luck and the automatic chest opening; the two drop
    // roots hang below it at column -2, the generated chest rows to their left.
    private static void DropArm(Builder b)
    {
        // The arm runs from column -1 to column -18. For each kind of chest the unlock node comes
        // before its speed nodes, so a shorter interval can't be reached before the opening
        // itself. Each kind has two speed nodes of five levels at 2 seconds, 20 seconds in total.
        b.Chain(-1, 2, -1, 0, RootId,
        [
            Storage(1, "仓库扩建", "把后院的柴房改成仓库，多出一页仓库。"),
            ("drop_material_luck_1", "拾荒好手", "战斗后仔细翻找草丛，每级材料掉落概率+2%。", Drop, 3, ("material_drop_chance_percent", 2f)),
            ("drop_common_auto_open_unlock_1", "自动开箱：普通宝箱", "雇一只勤快的小史莱姆，帮你自动打开普通宝箱。", Drop, 1, ("common_chest_auto_open_unlock", 1f)),
            ("drop_common_auto_open_speed_1", "开箱熟手：普通", "小史莱姆越开越熟练，每级普通宝箱自动开启间隔-2秒。", Drop, 5, ("common_chest_auto_open_interval_reduction_seconds", 2f)),
            Storage(2, "阁楼货架", "阁楼里钉满了货架，又多一页仓库。"),
            ("drop_material_luck_2", "寻宝直觉", "总能在石缝里发现好东西，每级材料掉落概率+2%。", Drop, 3, ("material_drop_chance_percent", 2f)),
            ("drop_elite_auto_open_unlock_1", "自动开箱：精英宝箱", "小史莱姆学会了撬精英宝箱的锁。", Drop, 1, ("elite_chest_auto_open_unlock", 1f)),
            ("drop_elite_auto_open_speed_1", "开箱熟手：精英", "撬锁越来越快，每级精英宝箱自动开启间隔-2秒。", Drop, 5, ("elite_chest_auto_open_interval_reduction_seconds", 2f)),
            Storage(3, "地窖酒窖", "挖出一间凉爽的地窖，又多一页仓库。"),
            ("drop_common_auto_open_speed_2", "开箱流水线", "开箱排成了流水线，每级普通宝箱自动开启间隔-2秒。", Drop, 5, ("common_chest_auto_open_interval_reduction_seconds", 2f)),
            ("drop_boss_auto_open_unlock_1", "自动开箱：首领宝箱", "连首领宝箱的机关也难不倒小史莱姆了。", Drop, 1, ("boss_chest_auto_open_unlock", 1f)),
            ("drop_boss_auto_open_speed_1", "开箱熟手：首领", "首领宝箱也能很快打开，每级首领宝箱自动开启间隔-2秒。", Drop, 5, ("boss_chest_auto_open_interval_reduction_seconds", 2f)),
            Storage(4, "马厩改建", "旧马厩改成了大库房，又多一页仓库。"),
            ("drop_material_luck_3", "史莱姆的馈赠", "史莱姆似乎也喜欢这家酒馆，每级材料掉落概率+2%。", Drop, 3, ("material_drop_chance_percent", 2f)),
            ("drop_elite_auto_open_speed_2", "精英开箱术", "精英宝箱一摸就开，每级精英宝箱自动开启间隔-2秒。", Drop, 5, ("elite_chest_auto_open_interval_reduction_seconds", 2f)),
            Storage(5, "地下仓库", "往地下再挖一层仓库，又多一页仓库。"),
            ("drop_boss_auto_open_speed_2", "首领开箱术", "首领宝箱也不在话下，每级首领宝箱自动开启间隔-2秒。", Drop, 5, ("boss_chest_auto_open_interval_reduction_seconds", 2f)),
            Storage(6, "魔法储物间", "请法师施了扩容魔法，又多一页仓库。"),
        ]);

        // The parent is the second node of the arm, at (-2, 2), so these two sit straight below
        // it, at depths 3 and 4. The constants are used as ids so that other code can refer to
        // these nodes.
        b.Chain(-2, 3, 0, 1, "drop_material_luck_1",
        [
            (SampleBagId, "材料样品袋", "随身带一个样品袋，普通宝箱的天赋从这里开始。每级材料掉落概率+2%。", Drop, 3, ("material_drop_chance_percent", 2f)),
            (RareFilterId, "稀有筛网", "把战利品过一遍筛网，精英宝箱的天赋从这里开始。每级精英宝箱掉落率系数+4%。", Drop, 3, ("elite_chest_drop_coefficient_percent", 4f)),
        ]);
    }

    /// <summary>
    /// Builds a one-level node that raises the coins per customer by the amount. The description
    /// states the same amount in words, so both must be changed together.
    /// </summary>
    private static (string, string, string, TalentRoute, int, (string, float)) Gold(int index, int amount, string name, string description) =>
        ("revenue_customer_gold_" + index, name, description, Revenue, 1, ("customer_extra_gold", amount));

    /// <summary>
    /// The bonus is fixed at 4% a level over five levels, 20% a node, and the descriptions passed
    /// in repeat the 4%.
    /// </summary>
    private static (string, string, string, TalentRoute, int, (string, float)) DrinkGold(int index, string name, string description) =>
        ("revenue_drink_gold_bonus_" + index, name, description, Revenue, 5, ("drink_price_bonus_percent", 4f));

    /// <summary>
    /// Each node adds one page. The route stays Operation although the nodes hang in the drop arm:
    /// a route belongs to the node and isn't taken from its arm.
    /// </summary>
    private static (string, string, string, TalentRoute, int, (string, float)) Storage(int index, string name, string description) =>
        ("tavern_storage_page_" + index, name, description, Operation, 1, ("warehouse_page_capacity", 1f));

    /// <summary>
    /// Collects the nodes while the arms are written. It only records what it is told: places and
    /// prerequisites are not checked against each other, so the arm methods must keep each node
    /// beside its parent.
    /// </summary>
    private sealed class Builder
    {
        public List<TalentNodeConfig> Nodes { get; } = [];

        /// <summary>
        /// Throws when no node has the id, so a node must be added before it is looked up. Ids have
        /// to be unique, since the first match wins.
        /// </summary>
        public TalentNodeConfig Find(string id) => Nodes.First(n => n.Id == id);

        /// <summary>Steps from the root along first prerequisites; the root is 0.</summary>
        public int Depth(string id)
        {
            var depth = 0;
            // Each turn moves to the parent, so each ancestor must already be in the list and the
            // links must not form a loop. For tavern_customer_capacity_1 the walk passes
            // tavern_brew_speed_1, the slime ale and the root, which gives 3.
            for (var node = Find(id); node.PrerequisiteNodeIds.Count > 0; node = Find(node.PrerequisiteNodeIds[0]))
            {
                depth++;
            }

            return depth;
        }

        /// <summary>
        /// A null prerequisite gives an empty list, which marks a root. CostPerLevel is 1 for every
        /// node, so price differences come from depth, and moving a node to another parent can
        /// change what it costs. Modifier amounts are per level wherever MaxLevel is above 1.
        /// </summary>
        public void Node(string id, string name, string description, TalentRoute route, int column, int row, int maxLevel, string? prerequisite, params (string Id, float Amount)[] modifiers) =>
            Nodes.Add(new TalentNodeConfig
            {
                Id = id,
                DisplayName = name,
                Description = description,
                Route = route,
                Column = column,
                Row = row,
                MaxLevel = maxLevel,
                CostPerLevel = 1,
                PrerequisiteNodeIds = prerequisite == null ? [] : [prerequisite],
                Modifiers = [.. modifiers.Select(m => new StatModifier(m.Id, m.Amount))],
            });

        /// <summary>A straight chain from (column, row), one grid step of (dx, dy) per node, hung below a first prerequisite.</summary>
        public void Chain(int column, int row, int dx, int dy, string prerequisite, IEnumerable<(string Id, string Name, string Description, TalentRoute Route, int MaxLevel, (string Id, float Amount) Modifier)> nodes)
        {
            // The given prerequisite serves the first node only; after that each node hangs on the
            // one before it. The first node is placed at (column, row) itself, so the caller must
            // pass the place next to the prerequisite and not the prerequisite's own.
            var previous = prerequisite;
            foreach (var n in nodes)
            {
                Node(n.Id, n.Name, n.Description, n.Route, column, row, n.MaxLevel, previous, n.Modifier);
                previous = n.Id;
                column += dx;
                row += dy;
            }
        }
    }
}
