/*
 * Describes one equipment template: its slot, wearer limits and stat modifiers. GameDatabase fills
 * one table with authored templates first, then the built-in ones from EquipmentDefaults, then
 * merchant variants.
 */
namespace Brindlemoor.Data;

public sealed class EquipmentConfig
{
    /// <summary>Class id that lets every class wear a template.</summary>
    public const string AllClasses = "all";

    public string Id { get; init; } = string.Empty;
    public string DisplayName { get; init; } = string.Empty;
    public string Description { get; init; } = string.Empty;
    public EquipmentSlot Slot { get; init; } = EquipmentSlot.MainWeapon;
    public EquipmentRarity Rarity { get; init; } = EquipmentRarity.Common;
    public int RequiredLevel { get; init; } = 1;
    /// <summary>
    /// A row that names no class falls back to "all", so it limits nobody.
    /// </summary>
    public string RequiredClassId { get; init; } = AllClasses;
    public bool IsLootTemplate { get; init; }
    public bool UsesExplicitProgressionValues { get; init; }
    public bool IsMerchantExclusive { get; init; }
    public string SourceMapId { get; init; } = string.Empty;
    public ContentList<StatModifier> BaseStatModifiers { get; init; } = [];
    public ContentList<StatModifier> StatModifiers { get; init; } = [];
}
