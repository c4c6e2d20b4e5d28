using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Warehouse;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI.Warehouse;

/// <summary>
/// The display rules every warehouse page and detail card shares: slot keys of the saved layout,
/// names, tiers and the colours of cells, cards and labels.
/// </summary>
public static class WarehouseRules
{
    public static readonly Color CellLabelColor = new(1f, 0.92f, 0.72f, 1f);
    public static readonly Color QuantityColor = new(1f, 0.95f, 0.82f, 1f);

    private static readonly Color RarityShadeTarget = new(0.08f, 0.08f, 0.10f, 1f);
    private static readonly Color MaterialShadeTarget = new(0.07f, 0.08f, 0.1f, 1f);

    // A stack's count goes up and down as drops come in and brewing takes them: each count is worded
    // once. No stack holds more than the largest stack limit.
    private static readonly string?[] AmountTexts = new string?[WarehouseCapacity.AbyssMaterialStackLimit + 1];

    /// <summary>A cell's count as its label shows it; empty for none.</summary>
    public static string AmountText(int amount)
    {
        if (amount <= 0)
        {
            return string.Empty;
        }

        if (amount >= AmountTexts.Length)
        {
            return amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return AmountTexts[amount] ??= amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The key that names an item in the saved layout; empty for no item or an item without an id.</summary>
    public static string GetWarehouseItemSlotKey(WarehouseStackItem? item) => WarehouseLayout.GetSlotKey(item);

    public static int GetMaterialWarehouseTier(string? materialId) => WarehouseLayout.GetMaterialTier(materialId);

    public static string GetMaterialCategoryDisplayName(MaterialCategory category) => category switch
    {
        MaterialCategory.Boss => "首领材料",
        MaterialCategory.EquipmentCrafting => "制造材料",
        MaterialCategory.AbyssCrafting => "深渊锻造材料",
        MaterialCategory.EquipmentRefining => "词条洗炼材料",
        _ => "酿造材料",
    };

    /// <summary>The item's own name (else its config's), then its abyss enhancement and refinement.</summary>
    public static string GetEquipmentDisplayName(EquipmentInstanceState? item, EquipmentConfig? config) => WarehouseLayout.GetEquipmentDisplayName(item, config);

    public static string GetSlotDisplayName(EquipmentSlot slot)
    {
        var index = IndexOf(MainGameView.DetailEquipmentSlots, slot);
        return index >= 0 ? MainGameView.DetailEquipmentSlotNames[index] : "装备";
    }

    /// <summary>Short names as they are; longer ones break after two characters ("主武器" → "主武\n器").</summary>
    public static string GetEquipmentIconLabel(EquipmentSlot slot)
    {
        var name = GetSlotDisplayName(slot);
        return name.Length < 3 ? name : name[..2] + "\n" + name[2..];
    }

    public static string GetEquipmentMaterialActionName(EquipmentMaterialType type) => type switch
    {
        EquipmentMaterialType.Engraving => "雕刻",
        EquipmentMaterialType.Enchant => "附魔",
        _ => "装饰",
    };

    /// <summary>The rarity colour shaded toward the card's dark ink; Infinite's bright colour more so.</summary>
    public static Color GetRarityColor(EquipmentRarity rarity) =>
        Blend(EquipmentBalance.GetRarityColor(rarity), RarityShadeTarget, rarity == EquipmentRarity.Infinite ? 0.48f : 0.32f);

    /// <summary>A socket material's label: its rarity tinted by its type, darkened, lighter while chosen.</summary>
    public static Color GetEquipmentMaterialColor(EquipmentMaterialInstanceState? material, bool selected)
    {
        if (material is null)
        {
            return CellLabelColor;
        }

        var (tint, weight) = material.Type switch
        {
            EquipmentMaterialType.Engraving => (new Color(0.15f, 0.35f, 0.52f, 1f), 0.28f),
            EquipmentMaterialType.Enchant => (new Color(0.52f, 0.18f, 0.58f, 1f), 0.32f),
            _ => (new Color(0.16f, 0.42f, 0.25f, 1f), 0.25f),
        };
        var color = Blend(EquipmentBalance.GetRarityColor(material.Quality), tint, weight);
        color = Blend(color, MaterialShadeTarget, 0.28f);
        return selected ? Blend(color, Color.White, 0.28f) : color;
    }

    /// <summary>Boss and crafting materials by rarity, every other material by its warehouse tier.</summary>
    public static Color GetMaterialStackColor(GameDatabase? database, string? materialId)
    {
        if (materialId is not null && database?.Materials.TryGetValue(materialId, out var config) == true && config is not null
            && config.Category is MaterialCategory.Boss or MaterialCategory.EquipmentCrafting)
        {
            return EquipmentBalance.GetRarityColor(config.Quality);
        }

        return GetMaterialWarehouseTier(materialId) switch
        {
            2 => new Color(0.18f, 0.32f, 0.24f, 1f),
            3 => new Color(0.18f, 0.34f, 0.38f, 1f),
            4 => new Color(0.32f, 0.26f, 0.46f, 1f),
            5 => new Color(0.48f, 0.34f, 0.13f, 1f),
            _ => new Color(0.19f, 0.22f, 0.16f, 1f),
        };
    }

    /// <summary>Each of the four channels moved <paramref name="t"/> of the way to <paramref name="target"/>.</summary>
    public static Color Blend(Color from, Color target, float t) => new(
        from.R + (t * (target.R - from.R)),
        from.G + (t * (target.G - from.G)),
        from.B + (t * (target.B - from.B)),
        from.A + (t * (target.A - from.A)));

    /// <summary>Level at least the item's and the config's requirement, and a class the config allows.</summary>
    public static bool CanEquipFromDetail(MercenaryState? mercenary, EquipmentInstanceState? item, EquipmentConfig? config)
    {
        if (mercenary is null || item is null || config is null)
        {
            return false;
        }

        return mercenary.Level >= Math.Max(config.RequiredLevel, item.Level)
            && (string.IsNullOrEmpty(config.RequiredClassId) || config.RequiredClassId == EquipmentConfig.AllClasses
                || string.Equals(config.RequiredClassId, mercenary.ClassId, StringComparison.Ordinal));
    }

    public static EquipmentConfig? FindConfig(GameDatabase? database, string? configId) => WarehouseLayout.FindEquipmentConfig(database, configId);

    private static int IndexOf(IReadOnlyList<EquipmentSlot> slots, EquipmentSlot slot)
    {
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i] == slot)
            {
                return i;
            }
        }

        return -1;
    }
}
