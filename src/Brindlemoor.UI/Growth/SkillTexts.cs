/*
 * Builds the display text for mercenary skills from their config, a rank and the bonus of worn
 * items. BuildAttributeSkillDetail works out the effective rank and hands over to the active or
 * the passive builder; both take a rank below 1 as not in effect and preview rank 1 instead. The
 * active builder picks its sentence by skill id, while the passive one lists the stat modifiers.
 * No state is kept between calls.
 */
using System.Globalization;
using Brindlemoor.Data;
using Brindlemoor.Runtime.Stats;

namespace Brindlemoor.UI.Growth;

/// <summary>
/// The skill words the attribute page, the formation page and the warehouse share: rank captions,
/// icon keys and letters, and the effect lines of the skill detail.
/// </summary>
public static class SkillTexts
{
    public const string DirectHealingSkillId = "priest_holy_smite";
    public const string GroupHealingSkillId = "priest_resonance";
    /// <summary>
    /// The id reads like a heal, yet BuildActiveSkillEffect words it as a revival. GetSkillIconKey
    /// also returns it as the picture key of the direct heal.
    /// </summary>
    public const string ResurrectionSkillId = "priest_heal";

    /// <summary>"2/5", with " 装+1" when worn items raise the skill.</summary>
    public static string FormatSkillRank(int rank, int maxRank, int equipmentBonus) =>
        Number(rank) + "/" + Number(maxRank) + (equipmentBonus > 0 ? " 装+" + Number(equipmentBonus) : string.Empty);

    public static bool IsDirectHealing(MercenarySkillConfig? skill) => Is(skill, DirectHealingSkillId);

    public static bool IsGroupHealing(MercenarySkillConfig? skill) => Is(skill, GroupHealingSkillId);

    public static bool IsResurrection(MercenarySkillConfig? skill) => Is(skill, ResurrectionSkillId);

    /// <summary>The icon list's key: the direct heal shares the healing picture.</summary>
    public static string GetSkillIconKey(MercenarySkillConfig skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        return IsDirectHealing(skill) ? ResurrectionSkillId : skill.Id;
    }

    /// <summary>The letter drawn where a skill has no picture.</summary>
    public static string GetSkillIconLabel(MercenarySkillConfig? skill) =>
        skill is null || string.IsNullOrEmpty(skill.DisplayName) ? "技" : skill.DisplayName[..1];

    /// <summary>The detail text: description, the worn items' bonus line and the effect at the effective rank.</summary>
    public static string BuildAttributeSkillDetail(GameDatabase database, int rank, int bonus, MercenarySkillConfig skill)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(skill);
        // Worn items alone do not activate a skill: rank 0 with a bonus of 1 stays 0, while rank 2
        // with that bonus gives 3. The 0 makes the builders below word the skill as not in effect.
        var effective = rank <= 0 ? 0 : rank + bonus;
        var lines = new List<string>();
        if (!string.IsNullOrEmpty(skill.Description))
        {
            lines.Add(skill.Description);
        }

        if (bonus > 0)
        {
            lines.Add(rank <= 0
                ? "装备技能等级 +" + Number(bonus) + "，学习该技能后生效。"
                : "装备技能等级 +" + Number(bonus) + "，当前有效等级 " + Number(effective) + "。");
        }

        lines.Add(skill.IsActive ? BuildActiveSkillDetail(skill, effective) : BuildPassiveSkillDetail(database, skill, effective));
        return string.Join("\n", lines);
    }

    public static string BuildPassiveSkillDetail(GameDatabase database, MercenarySkillConfig skill, int rank)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(skill);
        if (skill.PassiveModifiers is not { Count: > 0 } modifiers)
        {
            return rank < 1 ? "当前未生效。" : "当前效果：已生效。";
        }

        var parts = new List<string>();
        foreach (var modifier in modifiers)
        {
            if (modifier is null)
            {
                continue;
            }

            // An id the database does not know leaves stat null; the part then shows the raw
            // StatId and a plain number with at most two decimals.
            database.Stats.TryGetValue(modifier.StatId ?? string.Empty, out var stat);
            // Amounts grow linearly: 1.5 per rank shows as 4.5 at rank 3. Below rank 1 the
            // one-rank amount is kept, because multiplying by 0 would leave nothing to preview.
            var amount = rank < 1 ? modifier.Amount : modifier.Amount * rank;
            parts.Add((stat?.DisplayName ?? modifier.StatId) + " " + FormatSignedSkillModifier(stat, amount));
        }

        var joined = string.Join("，", parts);
        return rank < 1 ? "当前未生效。升级后：" + joined + "。" : "当前效果：" + joined + "。";
    }

    public static string FormatSignedSkillModifier(CharacterStatConfig? stat, float value)
    {
        // The sign is written separately, so the formatter gets only the magnitude: without a
        // stat, -2.5 gives "-2.5" and 0 gives "+0".
        var magnitude = Math.Abs(value);
        return (value >= 0f ? "+" : "-")
            + (stat is not null ? CharacterStatService.FormatValue(stat, magnitude) : magnitude.ToString("0.##", CultureInfo.InvariantCulture));
    }

    /// <summary>An unlearned skill describes its first rank.</summary>
    public static string BuildActiveSkillDetail(MercenarySkillConfig skill, int rank)
    {
        ArgumentNullException.ThrowIfNull(skill);
        return (rank > 0 ? "当前效果：" : "当前未生效。升级后") + BuildActiveSkillEffect(skill, Math.Max(rank, 1)) + "。";
    }

    /// <summary>
    /// Returns the effect without its closing full stop, which BuildActiveSkillDetail adds. Power
    /// and cooldown come from the config, but the durations are fixed in these texts and do not
    /// follow a change made elsewhere.
    /// </summary>
    public static string BuildActiveSkillEffect(MercenarySkillConfig skill, int rank)
    {
        ArgumentNullException.ThrowIfNull(skill);
        var p = Number(skill.GetPowerPercent(rank));
        string effect;
        if (IsDirectHealing(skill))
        {
            effect = "恢复单体 " + p + "% 最大生命";
        }
        else if (IsGroupHealing(skill))
        {
            effect = "全队每秒恢复 " + p + "% 最大生命，持续 " + 6f.ToString("0.#", CultureInfo.InvariantCulture) + " 秒";
        }
        else if (IsResurrection(skill))
        {
            effect = "复活并恢复 " + p + "% 最大生命";
        }
        else
        {
            // These ids must match in exact case, unlike the healing ids above. A skill without an
            // arm here reads as attack damage, so a new support skill needs its own.
            effect = skill.Id switch
            {
                "warrior_battle_roar" => "全队伤害提高 " + p + "%，持续 8 秒",
                "ranger_eagle_eye" => "对精英和首领伤害提高 " + p + "%，持续 10 秒",
                "priest_barrier" => "全队受到伤害降低 " + p + "%，持续 8 秒",
                "priest_blessing" => "全队伤害与受到治疗提高 " + p + "%，持续 8 秒",
                _ => "造成 " + p + "% 攻击伤害",
            };
        }

        return effect + "，冷却 " + skill.CooldownSeconds.ToString("0.0", CultureInfo.InvariantCulture) + "秒";
    }

    /// <summary>
    /// Null matches nothing, which lets the three public checks accept a missing skill.
    /// </summary>
    private static bool Is(MercenarySkillConfig? skill, string id) =>
        skill is not null && string.Equals(skill.Id, id, StringComparison.OrdinalIgnoreCase);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
