/*
 * Builds the skill list of the four classes, 27 skills for each. Build creates the list and hands
 * it, wrapped in a Writer bound to one class id, to one method per class; those methods are plain
 * tables whose Active and Passive calls append configs to the shared list. The Writer also numbers
 * the passives within a tier, so the order of the Passive calls carries meaning. Figures quoted in
 * the descriptions are text only and are not derived from the arguments beside them.
 */
using Brindlemoor.Data;

namespace Brindlemoor.ContentGen.Database;

/// <summary>
/// Every skill of the four classes: at each tier of the attribute page's tree (level 1, 10 .. 80)
/// one active and two passive skills, five ranks each. A tier asks for as many spent points as its
/// level and one tier holds 15 ranks, so a player who spends every point always reaches the next.
/// Actives named by the battle's rules keep the behaviour those rules give them (heals, buffs,
/// controls, damage over time, several targets); the others are single-target strikes whose power
/// rises with the tier. Passive amounts are per rank.
/// </summary>
public static class SkillRows
{
    /// <summary>
    /// Applied by Writer to active and passive skills alike. Three skills in a tier give 3 x 5 = 15
    /// ranks, so the eight tiers below 80 hold 120. Lowering it to 3 would leave 9 ranks in the
    /// first tier, fewer than the 10 points asked for at the next.
    /// </summary>
    public const int MaxRank = 5;

    /// <summary>
    /// The rows below write their tier as a literal and do not read this list, so a new or moved
    /// tier has to be changed here and in the four class methods.
    /// </summary>
    public static readonly IReadOnlyList<int> Tiers = [1, 10, 20, 30, 40, 50, 60, 70, 80];

    public static List<MercenarySkillConfig> Build()
    {
        var rows = new List<MercenarySkillConfig>();
        // Needs a Writer of its own, as do the classes after it, because a Writer holds one class
        // id and one set of tier counters. Sharing it would give the Priest's first tier-1 passive
        // index 2 instead of 0.
        Warrior(new Writer(rows, ContentIds.Warrior));
        Priest(new Writer(rows, ContentIds.Priest));
        Mage(new Writer(rows, ContentIds.Mage));
        Ranger(new Writer(rows, ContentIds.Ranger));
        return rows;
    }

    /// <summary>
    /// The numbers after the texts of an active are power, growth per rank and cooldown in seconds,
    /// so warrior_cleave has 130, 15 and 6. There is no argument for targets, stun or duration: the
    /// three targets or 2 seconds in a description reach the config only as part of that text.
    /// </summary>
    private static void Warrior(Writer w)
    {
        w.Active(1, "warrior_cleave", "横扫劈砍", "一记大开大合的横扫，最多劈中三只挤在一起的史莱姆。", 130, 15, 6f);
        w.Passive(1, "warrior_thick_skin", "厚实皮甲", "常年挡在最前面，皮糙肉厚。", ("max_hp", 15f));
        w.Passive(1, "warrior_sword_drill", "挥剑练习", "每天打烊后在后院挥剑一百下。", ("attack_damage", 1.5f));

        w.Active(10, "warrior_shield_charge", "盾牌冲锋", "举盾撞开面前的史莱姆，把它顶飞一段并眩晕2秒。", 160, 20, 10f);
        w.Passive(10, "warrior_steady_stance", "稳固架势", "脚下扎稳，再大的史莱姆也撞不动。", ("defense", 3f));
        w.Passive(10, "warrior_heavy_hand", "沉重手劲", "大剑落下时多用了三分力。", ("melee_damage_bonus", 3f));

        // Power is 15 with 3 per rank, far below the strikes around it, because the text describes
        // a team damage bonus and not a hit. priest_barrier and priest_blessing carry the same
        // pair.
        w.Active(20, "warrior_battle_roar", "战吼", "一声大吼给全队鼓劲，全队伤害提高8秒。", 15, 3, 18f);
        w.Passive(20, "warrior_shield_mastery", "盾术精通", "盾牌总能及时挡在正确的位置。", ("block_chance", 1.5f));
        w.Passive(20, "warrior_battle_spirit", "斗志昂扬", "越打越有劲，挥剑更有分量。", ("physical_damage_bonus", 3f));

        w.Active(30, "warrior_whirlwind", "旋风斩", "原地转成一阵旋风，连续三次卷过身边的史莱姆。", 150, 20, 12f);
        w.Passive(30, "warrior_toughness", "钢铁意志", "咬紧牙关，受到的伤害都轻了一些。", ("damage_reduction", 1.5f));
        w.Passive(30, "warrior_crit_instinct", "要害直觉", "一眼看出史莱姆最软的那块。", ("critical_chance", 1f));

        w.Active(40, "warrior_execute", "斩杀", "对虚弱的史莱姆补上致命一剑，目标生命低于35%时伤害大增。", 260, 30, 14f);
        w.Passive(40, "warrior_battle_thirst", "嗜战回血", "砍中敌人时，力气也跟着回来。", ("life_steal", 0.8f));
        w.Passive(40, "warrior_cruel_strike", "残忍一击", "暴击时下手更狠。", ("critical_damage", 6f));

        w.Active(50, "warrior_ground_slam", "震地猛击", "大剑砸向地面，震得史莱姆抖个不停。", 320, 35, 15f);
        w.Passive(50, "warrior_field_bandage", "战地包扎", "打斗间隙给自己缠一圈绷带。", ("hp_regen_per_second", 2f));
        // One passive may change several stats: the three pairs become three modifiers of the same
        // skill and share its rank.
        w.Passive(50, "warrior_elemental_guard", "元素护甲", "铠甲内衬换成了防火防冻的凝胶布。", ("fire_resistance", 2f), ("ice_resistance", 2f), ("lightning_resistance", 2f));

        w.Active(60, "warrior_rending_blade", "裂地刃", "剑气贴着地面飞出，把前方的史莱姆一刀两断。", 380, 40, 16f);
        w.Passive(60, "warrior_swift_blade", "疾风剑势", "剑越挥越快，几乎看不清剑影。", ("attack_speed", 2f));
        w.Passive(60, "warrior_gel_buffer", "凝胶缓冲", "铠甲里塞了一层厚凝胶，撞击先被它吃掉。", ("damage_absorption", 4f));

        w.Active(70, "warrior_titan_smash", "巨人碎击", "高高跃起，用全身重量砸下一剑。", 460, 45, 18f);
        // A fifth of a point per rank, so five ranks add up to 1.
        w.Passive(70, "warrior_combo_master", "连斩技巧", "一剑之后顺势再补几剑。", ("combo_count", 0.2f));
        w.Passive(70, "warrior_side_step", "侧身闪避", "看准时机一侧身，冲撞就扑了个空。", ("dodge_chance", 1.2f));

        w.Active(80, "warrior_kings_verdict", "王者裁决", "传说中守护酒馆的剑技，一剑裁决最强的敌人。", 560, 55, 20f);
        w.Passive(80, "warrior_iron_fortress", "钢铁堡垒", "站在那里，就是全队最可靠的城墙。", ("max_hp", 80f));
        w.Passive(80, "warrior_war_mastery", "战争大师", "身经百战，每一剑都恰到好处。", ("melee_damage_bonus", 5f), ("physical_damage_bonus", 3f));
    }

    /// <summary>
    /// The ids here do not always say what the texts describe: priest_holy_smite heals the most
    /// injured ally, and priest_heal brings a fallen one back. Read the description before choosing
    /// a row by its id, and keep the id when only the wording changes.
    /// </summary>
    private static void Priest(Writer w)
    {
        w.Active(1, "priest_holy_smite", "圣光愈合", "一束温暖的圣光落在伤得最重的伙伴身上。", 22, 4, 8f);
        w.Passive(1, "priest_gentle_prayer", "温柔祷告", "祷词念得更温柔，治疗也更多一点。", ("skill_healing_bonus", 3f));
        w.Passive(1, "priest_faithful_body", "虔信之躯", "信念让身体也结实起来。", ("max_hp", 12f));

        w.Active(10, "priest_purify", "净化之光", "净化周围的史莱姆，带元素之力的史莱姆受到额外伤害。", 140, 18, 8f);
        w.Passive(10, "priest_warm_hands", "温暖双手", "掌心总是暖暖的，伤口慢慢愈合。", ("hp_regen_per_second", 0.6f));
        w.Passive(10, "priest_soft_robe", "柔软法袍", "厚实的法袍能挡下不少黏液。", ("defense", 2.5f));

        w.Active(20, "priest_barrier", "守护屏障", "为全队张开一层光之屏障，8秒内受到的伤害降低。", 15, 3, 20f);
        w.Passive(20, "priest_calm_mind", "平静心灵", "心静下来，祷告也念得更快。", ("cooldown_reduction", 2f));
        w.Passive(20, "priest_light_ward", "光之守护", "圣光会替你挡下一部分元素冲击。", ("elemental_block_chance", 1.2f));

        // Has the longest cooldown in the table, 45 seconds against 22 for the next longest, on
        // the skill that returns a fallen ally to the fight.
        w.Active(30, "priest_heal", "复苏祷言", "呼唤最早倒下的伙伴立刻回到战场，并恢复部分生命。", 40, 8, 45f);
        w.Passive(30, "priest_long_hymn", "悠长赞美诗", "赞美诗唱得更久，祝福也停留得更久。", ("skill_duration_bonus", 4f));
        w.Passive(30, "priest_swift_chant", "快速吟唱", "祷词早已烂熟于心。", ("cast_speed", 3f));

        w.Active(40, "priest_resonance", "共鸣圣歌", "一段圣歌在全队心中回响，6秒内持续恢复生命。", 4, 1, 22f);
        w.Passive(40, "priest_holy_strength", "神圣力量", "圣杖敲下去也是很疼的。", ("attack_damage", 4f));
        w.Passive(40, "priest_blessed_ground", "神佑之地", "圣光照到的地方更广了。", ("skill_effect_area_bonus", 4f));

        w.Active(50, "priest_blessing", "祝福", "为全队祈福8秒，伤害与受到的治疗都提高。", 15, 3, 20f);
        w.Passive(50, "priest_mercy", "慈悲", "见不得伙伴受伤，治疗格外用心。", ("skill_healing_bonus", 5f));
        w.Passive(50, "priest_sanctuary_body", "圣域护体", "圣域的微光一直护着自己。", ("damage_reduction", 1.5f));

        w.Active(60, "priest_judgement", "审判之光", "降下一道审判之光，重重砸在史莱姆头上。", 300, 35, 14f);
        w.Passive(60, "priest_divine_reach", "神圣延伸", "圣光能照到更远的地方。", ("skill_range", 4f));
        w.Passive(60, "priest_elemental_prayer", "元素祈护", "为火、冰与雷的冲击各念一段护佑。", ("fire_resistance", 2f), ("ice_resistance", 2f), ("lightning_resistance", 2f));

        w.Active(70, "priest_radiant_wave", "光辉浪潮", "一道光辉的浪潮冲刷过前方的敌人。", 380, 40, 16f);
        w.Passive(70, "priest_life_link", "生命链接", "打在敌人身上的力量会回流到自己身上。", ("life_steal", 0.8f));
        w.Passive(70, "priest_graceful_step", "恩典步伐", "脚步轻盈，元素攻击常常落空。", ("elemental_dodge_chance", 1f));

        w.Active(80, "priest_dawn_hymn", "黎明圣咏", "唱响黎明的圣咏，圣光如朝阳般灼烧黑暗。", 480, 50, 18f);
        w.Passive(80, "priest_saint_heart", "圣者之心", "一颗装得下整个酒馆的心。", ("max_hp", 70f));
        // Third source of skill_healing_bonus for this class, after 3 and 5 per rank: together 14
        // per rank, or 70 with five ranks in all three.
        w.Passive(80, "priest_holy_mastery", "神圣精通", "治疗与祷告都已臻化境。", ("skill_healing_bonus", 6f), ("cooldown_reduction", 1f));
    }

    /// <summary>
    /// The element bonuses start in separate tiers, fire at 1, ice at 10 and lightning at 20, and
    /// meet again in mage_elemental_mastery. Each comes to 3 + 3 = 6 per rank, so changing one row
    /// alone makes the elements uneven.
    /// </summary>
    private static void Mage(Writer w)
    {
        w.Active(1, "mage_fireball", "火球术", "搓一颗圆滚滚的火球丢出去，史莱姆会被烤得滋滋响。", 150, 18, 6f);
        w.Passive(1, "mage_fire_study", "火焰研习", "在壁炉边读完了整本火焰入门。", ("fire_damage_bonus", 3f));
        w.Passive(1, "mage_mana_flow", "魔力流转", "魔力在指尖转得更顺了。", ("cast_speed", 2f));

        w.Active(10, "mage_frost_nova", "冰霜新星", "以目标为中心炸开一圈寒霜，冻住附近的史莱姆。", 110, 14, 10f);
        w.Passive(10, "mage_frost_study", "冰霜研习", "把冰镇饮料的咒语改成了战斗魔法。", ("ice_damage_bonus", 3f));
        w.Passive(10, "mage_arcane_shield", "奥术护盾", "身边绕着一层薄薄的奥术护盾。", ("damage_absorption", 2f));

        w.Active(20, "mage_lightning_chain", "连锁闪电", "一道闪电在史莱姆之间来回跳跃。", 120, 15, 11f);
        w.Passive(20, "mage_storm_study", "雷电研习", "雷雨夜里在屋顶练出来的本事。", ("lightning_damage_bonus", 3f));
        w.Passive(20, "mage_wide_focus", "扩散聚焦", "法术的落点铺得更开。", ("skill_effect_area_bonus", 4f));

        w.Active(30, "mage_flame_orbit", "环绕火环", "召出绕身旋转的火环，持续灼烧靠近的史莱姆。", 180, 22, 14f);
        w.Passive(30, "mage_quick_wit", "机敏思维", "下一个咒语早就在脑子里排好队了。", ("cooldown_reduction", 2f));
        w.Passive(30, "mage_focus_lens", "聚焦镜片", "戴上镜片，要害看得一清二楚。", ("critical_chance", 1f));

        w.Active(40, "mage_arcane_burst", "奥术爆发", "把攒下的奥术能量一口气炸开。", 220, 26, 13f);
        w.Passive(40, "mage_area_mastery", "范围精通", "大范围法术的威力更足。", ("area_damage_bonus", 4f));
        w.Passive(40, "mage_lasting_spell", "持久咒文", "咒文刻得更深，效果维持更久。", ("skill_duration_bonus", 4f));

        w.Active(50, "mage_meteor", "陨石术", "从天上拽下一颗陨石，砸向一大片史莱姆。", 300, 32, 18f);
        w.Passive(50, "mage_element_ward", "元素抗性", "学会了把元素之力轻轻拨开。", ("fire_resistance", 2f), ("ice_resistance", 2f), ("lightning_resistance", 2f));
        w.Passive(50, "mage_far_cast", "远程施法", "站得再远也能把法术送到。", ("skill_range", 4f));

        w.Active(60, "mage_firestorm", "烈焰风暴", "卷起一阵火焰风暴，把目标烧成一团焦糖。", 340, 36, 16f);
        w.Passive(60, "mage_critical_surge", "暴击涌动", "灵感迸发时，法术威力成倍增长。", ("critical_damage", 6f));
        w.Passive(60, "mage_swift_arcana", "迅捷奥秘", "小火花一个接一个地飞出去。", ("attack_speed", 2f));

        w.Active(70, "mage_starfall", "星陨", "引下一片星光碎石，砸得史莱姆眼冒金星。", 420, 44, 18f);
        w.Passive(70, "mage_mana_barrier", "法力屏障", "法力化作屏障包住全身。", ("max_hp", 50f));
        w.Passive(70, "mage_blink", "闪现", "眨眼间就换了个位置。", ("dodge_chance", 1.2f));

        w.Active(80, "mage_fire_phoenix", "火凤凰", "召唤一只火凤凰俯冲而下，羽焰燃尽一切。", 520, 52, 20f);
        w.Passive(80, "mage_elemental_mastery", "元素精通", "火、冰、雷三种元素都已驾轻就熟。", ("fire_damage_bonus", 3f), ("ice_damage_bonus", 3f), ("lightning_damage_bonus", 3f));
        w.Passive(80, "mage_missile_mastery", "飞弹精通", "法术飞弹又快又准。", ("projectile_damage_bonus", 4f), ("projectile_speed", 3f));
    }

    /// <summary>
    /// Power alone does not rank these skills: ranger_multishot has 110 at tier 20, below the 160
    /// of ranger_power_shot at tier 1, but its text spreads the arrows over several targets.
    /// </summary>
    private static void Ranger(Writer w)
    {
        w.Active(1, "ranger_power_shot", "强力射击", "拉满弓弦射出一箭，正中史莱姆的眉心。", 160, 18, 6f);
        w.Passive(1, "ranger_keen_eye", "锐利目光", "远远就能看见史莱姆身上的破绽。", ("critical_chance", 1f));
        w.Passive(1, "ranger_quick_draw", "快速拉弓", "搭箭、拉弓、放箭，一气呵成。", ("attack_speed", 2f));

        w.Active(10, "ranger_poison_arrow", "毒箭", "箭头抹了麻痹草汁，5秒内持续造成伤害。", 180, 20, 10f);
        w.Passive(10, "ranger_arrow_craft", "箭矢工艺", "自己削的箭杆又直又稳。", ("projectile_damage_bonus", 3f));
        w.Passive(10, "ranger_light_boots", "轻便皮靴", "软底皮靴，跑起来一点声音都没有。", ("movement_speed", 2f));

        w.Active(20, "ranger_multishot", "多重射击", "一次搭上三支箭，同时射向几只史莱姆。", 110, 13, 10f);
        w.Passive(20, "ranger_wind_feather", "风羽", "箭尾换上了风鸟的羽毛。", ("projectile_speed", 4f));
        w.Passive(20, "ranger_nimble", "灵巧身手", "一个翻滚就躲开了冲撞。", ("dodge_chance", 1.2f));

        w.Active(30, "ranger_trap", "捕兽夹", "在史莱姆脚下埋好捕兽夹，夹住一片并减速6秒。", 120, 14, 14f);
        w.Passive(30, "ranger_hunter_body", "猎人体魄", "山林里跑出来的好身板。", ("max_hp", 18f));
        w.Passive(30, "ranger_piercing_tips", "穿甲箭头", "箭头换成了磨尖的琥珀石。", ("physical_damage_bonus", 3f));

        w.Active(40, "ranger_eagle_eye", "鹰眼", "像鹰一样锁定猎物，10秒内对精英和首领伤害提高。", 25, 5, 20f);
        w.Passive(40, "ranger_deadly_aim", "致命瞄准", "瞄准要害时呼吸都停住了。", ("critical_damage", 6f));
        w.Passive(40, "ranger_trail_sense", "追踪直觉", "顺着黏液痕迹就能找到更远的猎物。", ("skill_range", 4f));

        w.Active(50, "ranger_storm_arrow", "风暴箭", "卷着狂风的箭矢连续穿过几只史莱姆。", 200, 24, 14f);
        w.Passive(50, "ranger_combo_shot", "连射", "一箭射出，第二箭已经在弦上。", ("combo_count", 0.2f));
        w.Passive(50, "ranger_camouflage", "伪装", "披上草叶斗篷，元素攻击很难找到你。", ("elemental_dodge_chance", 1f));

        w.Active(60, "ranger_piercing_arrow", "贯穿箭", "一箭贯穿，连史莱姆的果冻芯都射穿了。", 360, 38, 15f);
        w.Passive(60, "ranger_field_medic", "野外急救", "随身带着草药，边打边敷。", ("hp_regen_per_second", 3f));
        // Adds 0.6 to the 1.2 of ranger_nimble, so the two passives give 1.8 dodge_chance per
        // rank, or 9 with five ranks in both.
        w.Passive(60, "ranger_wind_walk", "风行", "脚步像风一样轻快。", ("movement_speed", 2f), ("dodge_chance", 0.6f));

        w.Active(70, "ranger_falcon_dive", "猎隼俯冲", "吹声口哨，猎隼从高空俯冲扑向猎物。", 440, 45, 17f);
        w.Passive(70, "ranger_steady_breath", "平稳呼吸", "呼吸平稳，下一招来得更快。", ("cooldown_reduction", 2f));
        w.Passive(70, "ranger_sharp_senses", "敏锐感官", "风吹草动都逃不过耳朵。", ("critical_chance", 1.2f));

        w.Active(80, "ranger_star_arrow", "星辉箭", "借星光凝成的一箭，划破夜空直抵目标。", 540, 54, 20f);
        w.Passive(80, "ranger_master_archer", "神射手", "百步穿杨，箭无虚发。", ("projectile_damage_bonus", 5f), ("attack_speed", 2f));
        w.Passive(80, "ranger_wild_heart", "荒野之心", "荒野给了你用不完的生命力。", ("max_hp", 60f), ("life_steal", 0.5f));
    }

    /// <summary>
    /// Appends skill configs for one class to a list it does not own. classId goes into the
    /// RequiredClassId of what it adds, so the table rows need not repeat the class.
    /// </summary>
    private sealed class Writer(List<MercenarySkillConfig> rows, string classId)
    {
        /// <summary>
        /// Number of passives added so far, by tier. Actives are not counted, so their place among
        /// the calls has no effect on the index.
        /// </summary>
        private readonly Dictionary<int, int> _passivesInTier = [];

        /// <summary>
        /// The right-hand MaxRank is the constant of SkillRows, the left one the config's property.
        /// RequiredStatPoints and PassiveModifiers are not set here, so they keep the config's
        /// defaults.
        /// </summary>
        public void Active(int tier, string id, string name, string description, int power, int growth, float cooldown) =>
            rows.Add(new MercenarySkillConfig
            {
                Id = id,
                DisplayName = name,
                Description = description,
                RequiredClassId = classId,
                RequiredLevel = tier,
                IsActive = true,
                CooldownSeconds = cooldown,
                Power = power,
                PowerGrowthPerRank = growth,
                MaxRank = MaxRank,
            });

        // The stat-point key keeps the two passives of a tier in the order they are written.
        public void Passive(int tier, string id, string name, string description, params (string Stat, float Amount)[] modifiers)
        {
            // A tier not seen yet leaves index at 0, the default of int, so the returned bool is
            // not needed. In the Warrior's tier 1, warrior_thick_skin gets 0 and stores 1, then
            // warrior_sword_drill gets 1 and stores 2.
            _passivesInTier.TryGetValue(tier, out var index);
            _passivesInTier[tier] = index + 1;
            // Swapping the two Passive calls of a tier swaps their RequiredStatPoints, 0 and 1. A
            // call without modifiers also compiles and adds a skill with an empty modifier list.
            rows.Add(new MercenarySkillConfig
            {
                Id = id,
                DisplayName = name,
                Description = description,
                RequiredClassId = classId,
                RequiredLevel = tier,
                RequiredStatPoints = index,
                IsActive = false,
                MaxRank = MaxRank,
                PassiveModifiers = [.. modifiers.Select(m => new StatModifier(m.Stat, m.Amount))],
            });
        }
    }
}
