namespace Brindlemoor.Data;

public sealed class EquipmentConfig
{
    /// <summary>Class id that lets every class wear a template.</summary>
    public const string AllClasses = "all";

    public string Id = string.Empty;
    public string DisplayName = string.Empty;
    public string Description = string.Empty;
    public EquipmentSlot Slot = EquipmentSlot.MainWeapon;
    public EquipmentRarity Rarity = EquipmentRarity.Common;
    public int RequiredLevel = 1;
    public string RequiredClassId = AllClasses;
    public bool IsLootTemplate;
    public bool UsesExplicitProgressionValues;
    public bool IsMerchantExclusive;
    public string SourceMapId = string.Empty;
    public List<StatModifier> BaseStatModifiers = [];
    public List<StatModifier> StatModifiers = [];
}
