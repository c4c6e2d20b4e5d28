/*
 * Lists the brewing ingredients that DrinkRows spends, one Add call per material. Add is a local
 * function that writes into the list Build returns and fills in what the rows have in common: the
 * brewing category and an icon path made from the id. List order is call order, so a new material
 * belongs in its map's group, before the boss treasure that closes it.
 */
using Brindlemoor.Data;

namespace Brindlemoor.ContentGen.Database;

/// <summary>
/// The brewing materials the slimes drop: seven a map, the boss's treasure last. Quality follows
/// the warehouse's material tier (tier 1 Common .. tier 5 Epic). Crafting, abyss, refining and
/// boss-token materials are built in and not listed here.
/// </summary>
public static class MaterialRows
{
    /// <summary>
    /// Ends in a slash because the id is appended directly: green_gel gives
    /// Brindlemoor/Materials/green_gel. Renaming an id therefore changes its icon path too.
    /// </summary>
    public const string IconFolder = "Brindlemoor/Materials/";

    public static List<MaterialConfig> Build()
    {
        var rows = new List<MaterialConfig>();
        void Add(string id, string name, string description, EquipmentRarity quality) => rows.Add(new MaterialConfig
        {
            Id = id,
            DisplayName = name,
            Description = description,
            Icon = IconFolder + id,
            Category = MaterialCategory.Brewing,
            Quality = quality,
        });

        // Short names for the rarities that serve as material tiers; tier 4 is Superior, between
        // Rare and Epic.
        const EquipmentRarity T1 = EquipmentRarity.Common;
        const EquipmentRarity T2 = EquipmentRarity.Uncommon;
        const EquipmentRarity T3 = EquipmentRarity.Rare;
        const EquipmentRarity T4 = EquipmentRarity.Superior;
        const EquipmentRarity T5 = EquipmentRarity.Epic;

        // Stands outside the three map groups, which hold seven entries apiece.
        Add("green_gel", "绿色凝胶", "每只史莱姆被打败后都会留下一小团，酿史莱姆麦酒全靠它。", T1);

        // Green meadow.
        Add("meadow_clover", "草原三叶草", "青草史莱姆最爱打滚的草地上长出来的三叶草，泡水就有清香。", T1);
        Add("elastic_gel", "弹力凝胶", "弹跳史莱姆身上掉下的凝胶，一捏就弹回来，做汽水正好。", T2);
        Add("meadow_nectar", "草原花蜜", "花蜜史莱姆偷偷攒下的花蜜，甜得让人眯起眼睛。", T3);
        Add("dew_leaf_sap", "露叶汁", "清晨叶尖上的露水混着叶汁，露芽史莱姆总护着它。", T2);
        Add("mossy_hide_gel", "苔皮凝胶", "苔甲史莱姆背上刮下的一层苔胶，带着泥土的醇厚。", T3);
        Add("sweet_grass_seed", "甜草籽", "芽母史莱姆身边撒落的草籽，炒香后能酿出麦芽味。", T1);
        Add("grass_crown_core", "草冠核心", "青草史莱姆王头顶草冠里的核心，暖暖的，像一小颗太阳。", T5);

        // Blue pond.
        Add("blue_essence", "蓝露精华", "泡泡蓝露史莱姆身上凝出的蓝色露珠，喝一口清凉到脚底。", T2);
        Add("mist_pearl", "雾珍珠", "雾泡史莱姆吐出的珍珠，捏碎了会冒出一缕白雾。", T3);
        Add("tidal_salt", "潮汐盐", "潮汐史莱姆退潮后留下的盐粒，带着池塘的咸味。", T4);
        Add("ice_crystal_drop", "冰晶露", "霜滴史莱姆冻出来的冰晶，放进杯里半天都不化。", T4);
        Add("lotus_leaf", "睡莲叶", "睡莲史莱姆头顶的叶片，煮茶有淡淡的荷香。", T1);
        Add("blue_bubble_essence", "蓝泡精华", "贝壳史莱姆壳里养着的泡泡精华，一碰就咕噜咕噜响。", T3);
        Add("moonlotus_dew", "月莲露", "泡泡女王守着的月下莲露，一滴就能让整杯酒发光。", T5);

        // Amber cave.
        Add("cracked_amber_shell", "碎琥珀壳", "琥珀史莱姆蹭掉的壳，磨成粉有松脂的香气。", T4);
        Add("ember_yeast", "余烬酵母", "余烬史莱姆体内温热的酵母，发酵起来特别快。", T4);
        Add("molten_gel", "熔岩凝胶", "熔岩史莱姆冷却后的凝胶，拿在手里还是热乎乎的。", T4);
        // Tier 5 is not reserved for boss treasure: this resin and the obsidian powder below share
        // it with amber_core.
        Add("thunder_resin", "雷鸣树脂", "雷核琥珀史莱姆身上噼啪作响的树脂，舌尖会发麻。", T5);
        Add("obsidian_powder", "黑曜粉", "黑曜史莱姆磨出来的黑色粉末，苦中带香，像烘过的豆子。", T5);
        Add("cave_mushroom", "洞窟蘑菇", "洞窟母巢史莱姆身边冒出的小蘑菇，炖热酒最香。", T1);
        Add("amber_core", "琥珀核心", "琥珀巨像史莱姆胸口的核心，封着一缕很久以前的阳光。", T5);
        return rows;
    }
}
