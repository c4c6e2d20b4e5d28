/*
 * Turns one equipment instance and its config into rich-text strings for a detail card. The three
 * Build methods each fill a local StringBuilder through the Append helpers, which end their lines
 * with a line feed, and trim the tail before returning. Amounts for configured modifiers pass
 * through StatAmount, while rolled and socketed modifiers carry their own amount. The properties
 * text also depends on a hero, either the wearer of the item or the current selection, whose worn
 * set pieces decide which set effects show as active. Nothing is cached between calls and no call
 * order is required.
 */
using System.Globalization;
using System.Text;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Runtime.Stats;

namespace Brindlemoor.UI.Warehouse;

/// <summary>
/// The three rich texts of an equipment card: the summary beside the icon, the properties (set
/// progress, refinement, inherent and rolled stats, the three socket kinds) and the requirements.
/// Built afresh at every refresh; each ends without a trailing line break.
/// </summary>
public sealed class EquipmentDetailTexts(BrindlemoorGame game, Func<MercenaryState?> selectedMercenary)
{
    /// <summary>
    /// Hero level below which the set block adds its not-yet-effective notice. That notice spells
    /// out 100 in its own text, so a change here needs the same change there.
    /// </summary>
    public const int ShieldSetLevel = 100;

    // Every colour here is drawn on the card's dark brown board and keeps 4.5:1 against it.
    private static readonly (EquipmentMaterialType Type, string Title, string Color)[] SocketSections =
    [
        (EquipmentMaterialType.Decoration, "装饰槽", "#F0C44E"),
        (EquipmentMaterialType.Engraving, "雕刻槽", "#58D58A"),
        (EquipmentMaterialType.Enchant, "附魔槽", "#E2AEFF"),
    ];

    /// <summary>
    /// Read through the game on every access, so the texts follow whatever database the game
    /// currently holds.
    /// </summary>
    private GameDatabase Database => game.Database;

    /// <summary>
    /// Rarity goes first as a bold line, then one line per non-null base modifier; a config without
    /// base modifiers leaves the rarity alone.
    /// </summary>
    public string BuildEquipmentDetailSummary(EquipmentInstanceState item, EquipmentConfig config)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(config);
        var text = new StringBuilder();
        Line(text, "<b>" + EquipmentBalance.GetRarityDisplayName(item.Rarity) + "</b>");
        foreach (var modifier in config.BaseStatModifiers ?? [])
        {
            if (modifier is not null)
            {
                AppendEquipmentBaseStatLine(text, modifier.StatId, StatAmount(item, config, modifier, baseStat: true));
            }
        }

        return text.ToString().TrimEnd();
    }

    public string BuildEquipmentDetailRequirements(EquipmentInstanceState item, EquipmentConfig config)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(config);
        var classId = config.RequiredClassId;
        // An empty class id and the AllClasses marker both mean no class restriction. An id the
        // database doesn't know is printed raw, so the requirement stays visible instead of
        // disappearing.
        var className = string.IsNullOrEmpty(classId) || classId == EquipmentConfig.AllClasses
            ? "全职业"
            : Database.MercenaryClasses.TryGetValue(classId, out var cls) && cls is not null ? cls.DisplayName : classId;
        // The higher of the two levels is shown: a config requiring 20 on a level 35 item prints
        // 35, and a level 10 item prints 20.
        return "<b>职业：" + className + "</b>\n需要等级 " + Math.Max(config.RequiredLevel, item.Level).ToString(CultureInfo.InvariantCulture);
    }

    public string BuildEquipmentDetailProperties(EquipmentInstanceState item, EquipmentConfig config)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(config);
        var text = new StringBuilder();
        // Comes first because the set block closes with its own blank line, which separates it
        // from whatever follows.
        AppendAbyssSetActivation(text, item, config);
        var step = AbyssRefinementService.Step(item);
        // Step 0 means unrefined and prints nothing. Each step is shown as 2.5%, so step 3 reads
        // 3/4 with +7.5%, and step 4 swaps the fraction for the completed title with +10%. The
        // percentage here is display text only; the stat amounts come from StatAmount.
        if (step > 0)
        {
            var head = step == 4 ? "虚无·淬炼圆满" : "淬炼 " + step.ToString(CultureInfo.InvariantCulture) + "/4";
            Line(text, "<color=#F3C969>" + head + " · 基础主属性额外+" + (step * 2.5f).ToString("0.#", CultureInfo.InvariantCulture) + "%</color>");
        }

        if (config.StatModifiers is { Count: > 0 })
        {
            Line(text, "<color=#F3C969><b>固有属性</b></color>");
            foreach (var modifier in config.StatModifiers)
            {
                if (modifier is not null)
                {
                    AppendEquipmentStatLine(text, modifier.StatId, StatAmount(item, config, modifier, baseStat: false), "  • ");
                }
            }
        }

        // Rolled amounts are printed as stored, without going through StatAmount, so they are not
        // scaled again here.
        if (item.RolledModifiers is { Count: > 0 })
        {
            AppendEquipmentSectionGap(text);
            Line(text, "<color=#93CCFF><b>随机属性</b></color>");
            AppendEquipmentModifierList(text, item.RolledModifiers, "  • ");
        }

        foreach (var (type, title, color) in SocketSections)
        {
            AppendEquipmentSocketSection(text, title, color, type, item.Rarity, item.GetModifiers(type));
        }

        return text.ToString().TrimEnd();
    }

    /// <summary>
    /// Picks the wording in three steps: a skill-level bonus is tried first and rounded to a whole
    /// number, then a known stat uses its own format, and anything else prints the raw id with at
    /// most one decimal. Midpoints round to even, so 2.5 shows as +2 and 3.5 as +4.
    /// </summary>
    public void AppendEquipmentStatLine(StringBuilder builder, string? statId, float amount, string prefix)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var skillName = SkillLevelBonus.GetDisplayName(Database, statId);
        if (!string.IsNullOrEmpty(skillName))
        {
            Line(builder, prefix + skillName + " +" + ((int)MathF.Round(amount, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture));
        }
        else if (statId is not null && Database.Stats.TryGetValue(statId, out var stat) && stat is not null)
        {
            Line(builder, prefix + stat.DisplayName + " +" + CharacterStatService.FormatValue(stat, amount));
        }
        else
        {
            Line(builder, prefix + statId + " +" + amount.ToString("0.#", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Unlike the general stat line, this has no plus sign and no skill lookup, since it states the
    /// item's own base value and not a bonus.
    /// </summary>
    public void AppendEquipmentBaseStatLine(StringBuilder builder, string? statId, float amount)
    {
        ArgumentNullException.ThrowIfNull(builder);
        Line(builder, statId is not null && Database.Stats.TryGetValue(statId, out var stat) && stat is not null
            ? "  • " + stat.DisplayName + " " + CharacterStatService.FormatValue(stat, amount)
            : "  • " + statId + " " + amount.ToString("0.#", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A null list adds nothing and null entries are skipped, so callers can pass stored lists
    /// unchecked.
    /// </summary>
    public void AppendEquipmentModifierList(StringBuilder builder, IEnumerable<EquipmentModifierState>? modifiers, string prefix)
    {
        foreach (var modifier in modifiers ?? [])
        {
            if (modifier is not null)
            {
                AppendEquipmentStatLine(builder, modifier.StatId, modifier.Amount, prefix);
            }
        }
    }

    /// <summary>"装饰槽 1 / 2" and one line per socket, filled or "◇ 空槽"; nothing for a rarity without that socket.</summary>
    public void AppendEquipmentSocketSection(StringBuilder builder, string title, string color, EquipmentMaterialType type, EquipmentRarity rarity,
        IReadOnlyList<EquipmentModifierState>? modifiers)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var count = EquipmentBalance.GetSocketCount(rarity, type);
        if (count <= 0)
        {
            return;
        }

        // Capped at the socket count, so three stored modifiers in a two-socket rarity read 2 / 2
        // and the third is not listed.
        var filled = Math.Min(modifiers?.Count ?? 0, count);
        AppendEquipmentSectionGap(builder);
        Line(builder, "<color=" + color + "><b>" + title + " " + filled.ToString(CultureInfo.InvariantCulture) + " / "
            + count.ToString(CultureInfo.InvariantCulture) + "</b></color>");
        for (var i = 0; i < count; i++)
        {
            // The index check must come first: it keeps the read inside the list and also rules
            // out a null list, because filled is then 0. A null entry is drawn as an empty socket.
            if (i < filled && modifiers![i] is { } modifier)
            {
                AppendEquipmentStatLine(builder, modifier.StatId, modifier.Amount, "  ◆ ");
            }
            else
            {
                Line(builder, "  ◇ 空槽");
            }
        }
    }

    /// <summary>
    /// Adds a blank line only when something precedes it, so a text never opens with one. It relies
    /// on earlier lines having ended with a line feed.
    /// </summary>
    public static void AppendEquipmentSectionGap(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (builder.Length > 0)
        {
            builder.Append('\n');
        }
    }

    /// <summary>The abyss set's progress on the hero and what swapping this item in would change.</summary>
    public void AppendAbyssSetActivation(StringBuilder builder, EquipmentInstanceState item, EquipmentConfig config)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(config);
        // Asked anew on each call, so the text follows the present selection. A worn item is
        // judged against its wearer instead, whoever is selected, because its pieces count for
        // that hero.
        var hero = selectedMercenary();
        if (item.IsEquipped && game.FindOwnedEquipment(item.InstanceId, out var owner) is not null && owner is not null)
        {
            hero = owner;
        }

        // A negative index means the item belongs to no set. The swap preview further down still
        // runs then, since such an item can push out a set piece.
        var set = AbyssForgeCatalog.GetSetIndex(config.Id);
        if (set >= 0)
        {
            var count = AbyssForgeCatalog.GetEquippedCount(Database, hero, set);
            Line(builder, "<color=#F3C969><b>" + AbyssForgeCatalog.SetNames[set] + "</b></color>");
            if (hero is not null)
            {
                Line(builder, (string.IsNullOrEmpty(hero.DisplayName) ? "当前角色" : Shell.UiText.Name(hero.DisplayName)) + " · 当前穿戴 "
                    + count.ToString(CultureInfo.InvariantCulture) + "/8件");
                if (hero.Level < ShieldSetLevel)
                {
                    Line(builder, "<color=#D4CCBE>角色达到100级后生效</color>");
                }
            }
            else
            {
                Line(builder, "请选择角色查看激活状态");
            }

            var effects = AbyssForgeCatalog.PlannedEffects[set].Split('\n');
            for (var k = 0; k < effects.Length; k++)
            {
                // Effect k needs 2k + 2 pieces, so the lines stand for 2, 4, 6 and so on. With 5
                // worn, the first two show as active and the third does not. The order of lines in
                // PlannedEffects therefore fixes their thresholds.
                Line(builder, count >= (2 * k) + 2
                    ? "<color=#74D58B>【已激活】" + effects[k] + "</color>"
                    : "<color=#CFC7B9>【未激活】" + effects[k] + "</color>");
            }

            Line(builder, "套装按此角色单独计数；护盾持续4秒，总量上限为最大生命12%。");
            builder.Append('\n');
        }

        // A swap preview needs a hero to wear the item and an item not already worn.
        if (hero is null || item.IsEquipped)
        {
            return;
        }

        var canEquip = WarehouseRules.CanEquipFromDetail(hero, item, config);
        var changed = false;
        // All sets are checked, not just this item's own, because the piece it replaces may belong
        // to another set whose count then drops.
        for (var s = 0; s < AbyssForgeCatalog.Sets.Count; s++)
        {
            var before = AbyssForgeCatalog.GetEquippedCount(Database, hero, s);
            var after = AbyssForgeCatalog.GetEquippedCountAfterReplacement(Database, hero, config, s);
            if (before == after)
            {
                continue;
            }

            // The heading waits for the first set whose count changes, so a swap without effect on
            // sets prints nothing. If the hero can't equip the item, a single notice replaces the
            // numbers and the method ends there.
            if (!changed)
            {
                changed = true;
                Line(builder, "<color=#F3C969><b>换装影响</b></color>");
                if (!canEquip)
                {
                    Line(builder, "<color=#CFC7B9>当前等级或职业不符，无法换装。</color>");
                    builder.Append('\n');
                    return;
                }
            }

            Line(builder, AbyssForgeCatalog.SetNames[s] + "：" + before.ToString(CultureInfo.InvariantCulture) + " → "
                + after.ToString(CultureInfo.InvariantCulture) + "件");
            var effects = AbyssForgeCatalog.PlannedEffects[s].Split('\n');
            var crossed = false;
            for (var k = 0; k < 3 && k < effects.Length; k++)
            {
                var threshold = (2 * k) + 2;
                // True only when the swap crosses this threshold, in either direction. Going from
                // 3 to 4 pieces activates the 4-piece effect, 4 to 3 loses it, and 4 to 5 crosses
                // none, which leads to the unchanged-tier line below.
                if ((before >= threshold) != (after >= threshold))
                {
                    crossed = true;
                    Line(builder, (after < threshold ? "<color=#FFAA9E>将失去 " : "<color=#74D58B>将激活 ") + effects[k] + "</color>");
                }
            }

            if (!crossed)
            {
                Line(builder, "<color=#CFC7B9>已激活档位不变</color>");
            }
        }

        if (changed)
        {
            builder.Append('\n');
        }
    }

    /// <summary>
    /// Loot templates are scaled by item level and rarity, and there baseStat plays no part. Other
    /// configs take their amount from the refinement service, where baseStat tells base modifiers
    /// from inherent ones.
    /// </summary>
    private float StatAmount(EquipmentInstanceState item, EquipmentConfig config, StatModifier modifier, bool baseStat)
    {
        if (config.IsLootTemplate)
        {
            Database.Stats.TryGetValue(modifier.StatId ?? string.Empty, out var stat);
            return EquipmentBalance.ScaleTemplateModifier(config, modifier, stat, item.Level, item.Rarity);
        }

        return AbyssRefinementService.StatAmount(Database, config, item, modifier.StatId, baseStat, -1);
    }

    /// <summary>
    /// Appends a bare line feed instead of using AppendLine, whose line ending varies by platform.
    /// </summary>
    private static void Line(StringBuilder builder, string line) => builder.Append(line).Append('\n');
}
