/*
 * Produces the stat rows that StarterDatabase.Build wraps into stat assets. Build makes a new list
 * on each call, and its local function Add appends one row at a time, so the order of the calls is
 * the order of the list and also decides the sort numbers. A row passes only what differs from the
 * defaults: base 0, a point worth 1 and no allocation.
 */
using Brindlemoor.Data;

namespace Brindlemoor.ContentGen.Database;

/// <summary>
/// The character stats of the attribute page, in display order. Only the starter's one point of
/// attack and of hit points is ever allocated, so <c>PointValue</c> matters for those two alone.
/// </summary>
public static class StatRows
{
    public static List<CharacterStatConfig> Build()
    {
        var rows = new List<CharacterStatConfig>();
        // SortOrder is worked out from the list's length before the row goes in, so the first row
        // gets 10, the second 20 and experience_gain_bonus, the 35th, gets 350. Putting a row in
        // the middle raises the number of each row after it by 10.
        void Add(string id, string name, string description, CharacterStatCategory category, CharacterStatValueType type, float baseValue = 0f, float pointValue = 1f, bool allocate = false) =>
            rows.Add(new CharacterStatConfig
            {
                Id = id,
                DisplayName = name,
                Description = description,
                Category = category,
                ValueType = type,
                BaseValue = baseValue,
                PointValue = pointValue,
                CanAllocate = allocate,
                SortOrder = (rows.Count + 1) * 10,
            });

        const CharacterStatCategory A = CharacterStatCategory.Attack;
        const CharacterStatCategory D = CharacterStatCategory.Defense;
        const CharacterStatCategory U = CharacterStatCategory.Utility;
        const CharacterStatValueType Flat = CharacterStatValueType.Flat;
        const CharacterStatValueType Pct = CharacterStatValueType.Percent;
        const CharacterStatValueType PerSecond = CharacterStatValueType.PerSecond;

        // The base stays 0, so this row adds hit points only through allocation: one point is
        // worth 10 here, against 1 for attack below.
        Add("max_hp", "最大生命", "能扛住多少黏糊糊的撞击。", D, Flat, pointValue: 10f, allocate: true);
        Add("attack_damage", "攻击力", "普攻与技能伤害的根基。", A, Flat, pointValue: 1f, allocate: true);
        Add("defense", "防御", "削减受到的物理伤害，面对越猛的一击效果越弱。", D, Flat, allocate: true);
        Add("attack_speed", "攻击速度", "挥砍与射击更快，缩短普攻间隔。", A, Pct, allocate: true);
        Add("cast_speed", "施法速度", "缩短施法动作；元素普攻的职业也会攻击得更快。", A, Pct);
        // Percent amounts are written in whole percent, so 2.5 means 2.5%. The 55% limit stands
        // here only in the text; no field of the row carries it.
        Add("critical_chance", "暴击率", "打出暴击的机会，最多55%。", A, Pct, baseValue: 2.5f, allocate: true);
        // The base is the whole multiplier and not just the extra part: 140 stands for 1.4 times
        // the normal damage.
        Add("critical_damage", "暴击伤害", "暴击时造成的伤害倍率。", A, Pct, baseValue: 140f, allocate: true);
        Add("dodge_chance", "闪避率", "躲开物理攻击的机会。", D, Pct);
        Add("block_chance", "格挡率", "格挡物理攻击、伤害减半的机会。", D, Pct);
        Add("elemental_dodge_chance", "元素闪避", "躲开火焰、冰霜与雷电攻击的机会。", D, Pct);
        Add("elemental_block_chance", "元素格挡", "格挡元素攻击、伤害减半的机会。", D, Pct);
        Add("damage_absorption", "伤害吸收", "每次受击先抵消的固定伤害。", D, Flat);
        Add("damage_reduction", "伤害减免", "按比例降低受到的全部伤害。", D, Pct);
        Add("physical_damage_bonus", "物理伤害", "物理攻击与技能的伤害加成。", A, Pct);
        Add("fire_damage_bonus", "火焰伤害", "火焰攻击与技能的伤害加成。", A, Pct);
        Add("ice_damage_bonus", "冰霜伤害", "冰霜攻击与技能的伤害加成。", A, Pct);
        Add("lightning_damage_bonus", "雷电伤害", "雷电攻击与技能的伤害加成。", A, Pct);
        Add("fire_resistance", "火焰抗性", "降低受到的火焰伤害。", D, Pct);
        Add("ice_resistance", "冰霜抗性", "降低受到的冰霜伤害。", D, Pct);
        Add("lightning_resistance", "雷电抗性", "降低受到的雷电伤害。", D, Pct);
        Add("movement_speed", "移动速度", "在战场上跑得更快。", U, Pct);
        // A PerSecond amount is a rate: 6 restores 60 hit points over ten seconds of fighting.
        Add("hp_regen_per_second", "生命回复", "战斗中每秒自动恢复的生命。", D, PerSecond, baseValue: 6f);
        Add("combo_count", "连击次数", "每次普攻额外追击的次数。", A, Flat);
        Add("cooldown_reduction", "冷却缩减", "缩短主动技能的冷却时间。", U, Pct);
        Add("projectile_speed", "弹道速度", "箭矢与法术飞得更快。", U, Pct);
        Add("skill_range", "技能距离", "技能能在更远处施放。", U, Pct);
        Add("skill_effect_area_bonus", "技能范围", "扩大范围技能的作用区域与目标数量。", U, Pct);
        Add("skill_duration_bonus", "技能持续", "延长持续类技能的时间与总伤害。", U, Pct);
        Add("skill_healing_bonus", "技能治疗", "提高治疗技能的恢复量。", U, Pct);
        Add("life_steal", "生命偷取", "造成伤害的一部分转化为自身生命。", A, Pct);
        Add("melee_damage_bonus", "近战伤害", "近战攻击与技能的伤害加成。", A, Pct);
        Add("projectile_damage_bonus", "投射伤害", "弓箭与飞行法术的伤害加成。", A, Pct);
        Add("area_damage_bonus", "范围伤害", "范围攻击与技能的伤害加成。", A, Pct);
        Add("summon_damage_bonus", "召唤伤害", "召唤类攻击的伤害加成。", A, Pct);
        Add("experience_gain_bonus", "经验加成", "击败史莱姆时获得更多经验。", U, Pct);
        return rows;
    }
}
