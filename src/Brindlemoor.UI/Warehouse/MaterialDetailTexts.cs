/*
 * Turns a material into the rich-text strings of its detail card. A socket material goes through
 * BuildEquipmentMaterialDetailProperties, which lists value ranges per enchant effect or per
 * target category. A counted material goes through PopulateInventoryMaterialDetailText, which
 * picks a refining, crafting or brewing wording and fills it from recipe and stage lookups.
 * Nothing is cached here, so a text goes stale once the owned count changes and has to be built
 * again.
 */
using System.Globalization;
using System.Text;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Runtime.Stats;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.UI.Warehouse;

/// <summary>The three texts of a counted material's card: owned count, what it is used for, where it drops.</summary>
public readonly record struct InventoryMaterialTexts(string Properties, string Uses, string Sources);

/// <summary>
/// The texts of the material panel: a socket material's effects by target category (or an enchant
/// scroll's possible effects), and a counted material's count, recipes and drop stages.
/// </summary>
public sealed class MaterialDetailTexts(BrindlemoorGame game)
{
    public const int EquipmentMaterialPropertyFontSize = 22;
    /// <summary>
    /// 22 × 1.2 = 26.4, which GetEquipmentMaterialPropertyFontSize rounds to 26.
    /// </summary>
    public const float EnchantScrollPropertyFontScale = 1.2f;
    // Headings in the card's texts: dark enough to read as ink on its parchment.
    public const string UsesHeading = "215C9E";
    /// <summary>
    /// Hex digits without the leading '#'; the markup strings below add it.
    /// </summary>
    public const string SourcesHeading = "2B6A33";
    public const string InfoHeading = "7A4A12";

    public const string EnchantHeading = "附魔词条（从适用词条中等概率随机1条）";

    /// <summary>
    /// The index is the level range number passed to WorkshopCraftMaterialCatalog.GetRecipe, so the
    /// entries must keep that order; index 2 is Lv.15-30.
    /// </summary>
    public static readonly IReadOnlyList<string> CraftRangeLabels = ["Lv.1-10", "Lv.10-20", "Lv.15-30", "Lv.20-40", "Lv.30-50", "Lv.40-70", "Lv.50-80", "Lv.80-100"];

    /// <summary>
    /// The index is cast to WorkshopCraftPart in GetCraftingMaterialRecipeNames, so the order must
    /// follow that enum's values.
    /// </summary>
    public static readonly IReadOnlyList<string> CraftPartNames = ["主武器", "副武器", "防具", "首饰"];

    private static readonly EquipmentMaterialTargetCategory[] EffectCategories =
        [EquipmentMaterialTargetCategory.Weapon, EquipmentMaterialTargetCategory.Armor, EquipmentMaterialTargetCategory.Accessory];

    private GameDatabase Database => game.Database;

    public static string BuildMaterialQualityLabel(EquipmentRarity quality) => "<b>" + EquipmentBalance.GetRarityDisplayName(quality) + "</b>";

    public static int GetEquipmentMaterialPropertyFontSize(EquipmentMaterialType type) =>
        type == EquipmentMaterialType.Enchant
            ? (int)MathF.Round(EquipmentMaterialPropertyFontSize * EnchantScrollPropertyFontScale, MidpointRounding.ToEven)
            : EquipmentMaterialPropertyFontSize;

    public string BuildEquipmentMaterialDetailProperties(EquipmentMaterialInstanceState material)
    {
        ArgumentNullException.ThrowIfNull(material);
        var text = new StringBuilder();
        if (material.Type == EquipmentMaterialType.Enchant)
        {
            // An effect without a range at this quality is left out, so the list can be shorter
            // than EnchantEffectCount.
            for (var i = 0; i < EquipmentMaterialCatalog.EnchantEffectCount; i++)
            {
                if (EquipmentMaterialCatalog.TryGetEffectRange(EquipmentMaterialCatalog.GetEnchantEffectAt(i), material.Quality, out var statId, out var min, out var max))
                {
                    text.Append(GetEquipmentMaterialStatName(statId)).Append(' ').Append(FormatEquipmentMaterialRange(statId, min, max)).Append('\n');
                }
            }
        }
        else
        {
            foreach (var category in EffectCategories)
            {
                AppendEquipmentMaterialCategoryEffect(text, material, category);
            }
        }

        // Lines end in a newline, so the last one is cut; with no matching effect the result is
        // empty.
        return text.ToString().TrimEnd();
    }

    public void AppendEquipmentMaterialCategoryEffect(StringBuilder builder, EquipmentMaterialInstanceState material, EquipmentMaterialTargetCategory category)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (!TreasureLootService.TryPreviewMaterialCategory(material, category, out var statId, out var min, out var max))
        {
            return;
        }

        // The previous block already ends in a newline, so this second one leaves a blank line
        // between blocks and none before the first.
        if (builder.Length > 0)
        {
            builder.Append('\n');
        }

        builder.Append("<color=#" + UsesHeading + "><b>").Append(EquipmentMaterialCatalog.GetTargetCategoryDisplayName(category))
            .Append(TreasureLootService.GetMaterialTypeName(material.Type)).Append("效果</b></color>\n");
        builder.Append("  ").Append(GetEquipmentMaterialStatName(statId)).Append(' ').Append(FormatEquipmentMaterialRange(statId, min, max)).Append('\n');
    }

    public string GetEquipmentMaterialStatName(string? statId)
    {
        // A skill-level bonus name wins; otherwise the stat's display name is used, then the raw
        // id, and an empty string for a null id.
        var skill = SkillLevelBonus.GetDisplayName(Database, statId);
        if (!string.IsNullOrEmpty(skill))
        {
            return skill;
        }

        return statId is not null && Database.Stats.TryGetValue(statId, out var stat) && stat is not null ? stat.DisplayName : statId ?? string.Empty;
    }

    /// <summary>"+min～max", or "+min" alone when the bounds are (nearly) the same.</summary>
    public string FormatEquipmentMaterialRange(string? statId, float minimum, float maximum)
    {
        // A dictionary lookup throws on a null key, hence the substitute. An unknown stat leaves
        // stat null, and the values fall back to plain numbers with at most two decimals.
        Database.Stats.TryGetValue(statId ?? string.Empty, out var stat);
        string Format(float value) => stat is not null ? CharacterStatService.FormatValue(stat, value) : value.ToString("0.##", CultureInfo.InvariantCulture);
        // The tolerance scales with the larger bound: for 100 it is about 0.0001. The tiny floor
        // matters when both bounds are 0, because the strict comparison 0 < 0 would fail and print
        // them as a range.
        var tolerance = MathF.Max(1e-6f * MathF.Max(MathF.Abs(minimum), MathF.Abs(maximum)), 8f * float.Epsilon);
        return MathF.Abs(maximum - minimum) < tolerance ? "+" + Format(minimum) : "+" + Format(minimum) + "～" + Format(maximum);
    }

    public InventoryMaterialTexts PopulateInventoryMaterialDetailText(MaterialConfig material)
    {
        ArgumentNullException.ThrowIfNull(material);
        var owned = game.GetMaterialCount(material.Id).ToString(CultureInfo.InvariantCulture);
        // Refining materials return here with fixed wording and just the owned count filled in, so
        // a change to the drop rates or rules has to be copied into these strings by hand.
        if (material.Category == MaterialCategory.EquipmentRefining)
        {
            return new InventoryMaterialTexts(
                "持有数量：" + owned + "\n用于工坊 → 词条洗炼。",
                "<color=#" + UsesHeading + "><b>用途</b></color>\n重置一条随机词条\n的类型与基础数值。\n保留原词条也付费。",
                "<color=#" + SourcesHeading + "><b>来源</b></color>\n精英箱：12%得1颗\n首领箱：20%得2颗\n专属奖励判定后，\n再抽取洗炼石。");
        }

        var crafting = material.Category == MaterialCategory.EquipmentCrafting;
        // Crafting materials are looked up in the workshop's recipe catalog, the rest in the
        // database's recipes by cost id.
        var uses = crafting ? GetCraftingMaterialRecipeNames(material.Id) : GetRecipeNames(material.Id);
        IReadOnlyList<string> sources = crafting ? ["普通、精英与首领宝箱"] : GetMaterialDropStageNames(material.Id);
        var properties = ("<color=#" + InfoHeading + "><b>材料信息</b></color>\n持有数量：" + owned).TrimEnd();
        var usesText = (crafting ? "<color=#" + UsesHeading + "><b>可用于装备制造</b></color>\n" : "<color=#" + UsesHeading + "><b>可用于酿造</b></color>\n")
            + BuildListBlock(uses, " 个配方", "暂无已登记配方");
        var sourcesText = "<color=#" + SourcesHeading + "><b>主要掉落关卡</b></color>\n" + BuildListBlock(sources, " 个关卡", "暂无已登记掉落来源");
        return new InventoryMaterialTexts(properties, usesText.TrimEnd(), sourcesText.TrimEnd());
    }

    /// <summary>Up to four "• " lines, then "• 另有 N" and the unit for the rest; the empty text for none.</summary>
    public static string BuildListBlock(IReadOnlyList<string> entries, string unit, string emptyText)
    {
        ArgumentNullException.ThrowIfNull(entries);
        if (entries.Count == 0)
        {
            return emptyText + "\n";
        }

        var text = new StringBuilder();
        for (var i = 0; i < Math.Min(4, entries.Count); i++)
        {
            text.Append("• ").Append(entries[i]).Append('\n');
        }

        // With six entries, four are listed and the last line reads "• 另有 2" plus the unit.
        if (entries.Count > 4)
        {
            text.Append("• 另有 ").Append((entries.Count - 4).ToString(CultureInfo.InvariantCulture)).Append(unit).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Each level range and part whose workshop recipe asks for the material, as "Lv.1-10 · 主武器".</summary>
    public static List<string> GetCraftingMaterialRecipeNames(string? materialId)
    {
        var names = new List<string>();
        for (var range = 0; range < CraftRangeLabels.Count; range++)
        {
            for (var part = 0; part < CraftPartNames.Count; part++)
            {
                // Any stops at the first match, so a range and part pair is named once even if its
                // recipe asks for the material twice.
                if (WorkshopCraftMaterialCatalog.GetRecipe((WorkshopCraftPart)part, range).Any(d => string.Equals(d.InventoryId, materialId, StringComparison.Ordinal)))
                {
                    names.Add(CraftRangeLabels[range] + " · " + CraftPartNames[part]);
                }
            }
        }

        return names;
    }

    public List<string> GetRecipeNames(string? materialId)
    {
        var names = new List<string>();
        foreach (var recipe in Database.Recipes.Values)
        {
            // The comparison with true turns the null from a missing recipe or cost list into "no
            // match".
            if (recipe?.Costs?.Any(c => c is not null && string.Equals(c.Id, materialId, StringComparison.Ordinal)) == true)
            {
                names.Add(recipe.DisplayName);
            }
        }

        return names;
    }

    /// <summary>Stages by chapter and number whose enemies drop the material once it is unlocked there.</summary>
    public List<string> GetMaterialDropStageNames(string? materialId)
    {
        // ToList makes a copy, so sorting leaves the database's collection as it was.
        var stages = Database.Stages.Values.Where(static s => s is not null).ToList();
        // List.Sort is unstable: stages sharing chapter and number may come out in either order.
        stages.Sort(static (a, b) => a.Chapter != b.Chapter ? a.Chapter.CompareTo(b.Chapter) : a.StageNumber.CompareTo(b.StageNumber));
        // Filtering keeps the sorted order, and BuildListBlock shows the first four, so the
        // earliest stages are the ones seen on the card.
        return stages.Where(s => StageMaterialUnlock.IsUnlocked(Database, s, materialId) && StageDropsMaterial(s, materialId))
            .Select(static s => s.DisplayName)
            .ToList();
    }

    public bool StageDropsMaterial(StageConfig? stage, string? materialId) => StageDropSources.StageDropsMaterial(Database, stage, materialId);
}
