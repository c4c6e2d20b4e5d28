namespace Brindlemoor.Runtime.Equipment;

/// <summary>One stat a socket material can give, with its range at quality tier 1.</summary>
public sealed class EquipmentMaterialEffectDefinition
{
    public EquipmentMaterialEffectDefinition(
        string statId,
        float baseMin,
        float baseMax,
        int decimals,
        EquipmentRarity minQuality = EquipmentRarity.Common,
        bool isDiscrete = false)
    {
        StatId = statId;
        BaseMin = baseMin;
        BaseMax = baseMax;
        Decimals = decimals;
        MinQuality = minQuality;
        IsDiscrete = isDiscrete;
    }

    public string StatId { get; }

    public float BaseMin { get; }

    public float BaseMax { get; }

    /// <summary>Decimal places kept when a value is rounded.</summary>
    public int Decimals { get; }

    /// <summary>Lowest quality (by tier) at which the effect exists.</summary>
    public EquipmentRarity MinQuality { get; }

    /// <summary>The value comes from the discrete rule instead of the range.</summary>
    public bool IsDiscrete { get; }
}

/// <summary>One kind of socket material: a decoration, an engraving or the enchant scroll.</summary>
public sealed class EquipmentMaterialDefinition
{
    public EquipmentMaterialDefinition(
        string configId,
        string displayName,
        EquipmentMaterialType type,
        EquipmentRarity minQuality,
        EquipmentMaterialEffectDefinition? weaponEffect,
        EquipmentMaterialEffectDefinition? armorEffect,
        EquipmentMaterialEffectDefinition? accessoryEffect)
    {
        ConfigId = configId;
        DisplayName = displayName;
        Type = type;
        MinQuality = minQuality;
        WeaponEffect = weaponEffect;
        ArmorEffect = armorEffect;
        AccessoryEffect = accessoryEffect;
    }

    public string ConfigId { get; }

    public string DisplayName { get; }

    public EquipmentMaterialType Type { get; }

    /// <summary>The lowest quality at which the material can appear.</summary>
    public EquipmentRarity MinQuality { get; }

    public EquipmentMaterialEffectDefinition? WeaponEffect { get; }

    public EquipmentMaterialEffectDefinition? ArmorEffect { get; }

    public EquipmentMaterialEffectDefinition? AccessoryEffect { get; }

    /// <summary>The effect on a target category; none for Universal.</summary>
    public EquipmentMaterialEffectDefinition? GetEffect(EquipmentMaterialTargetCategory category) => category switch
    {
        EquipmentMaterialTargetCategory.Weapon => WeaponEffect,
        EquipmentMaterialTargetCategory.Armor => ArmorEffect,
        EquipmentMaterialTargetCategory.Accessory => AccessoryEffect,
        _ => null,
    };
}
