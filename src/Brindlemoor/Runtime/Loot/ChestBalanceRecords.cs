namespace Brindlemoor.Runtime.Loot;

/// <summary>Weights of the five kinds of chest reward; the balance tables always make them total 100.</summary>
public readonly record struct ChestRewardWeights(float Equipment, float Crafting, float Decoration, float Engraving, float Enchant)
{
    public float MaterialTotal => Crafting + Decoration + Engraving + Enchant;

    public float Total => Equipment + MaterialTotal;
}

/// <summary>
/// Slot weights of a chest's equipment. The four defensive slots each weigh <see cref="DefensiveSlot"/>;
/// the accessory share splits 1 : 1.6 : 2 : 2 over necklace, ring, earrings and bracer.
/// </summary>
public readonly record struct ChestEquipmentSlotWeights(float MainWeapon, float OffWeapon, float DefensiveSlot, float AccessoryTotal)
{
    public const float AccessoryWeightUnits = 6.6f;

    public float Total => AccessoryTotal + MainWeapon + OffWeapon + 4f * DefensiveSlot;

    public float GetWeight(EquipmentSlot slot) => slot switch
    {
        EquipmentSlot.MainWeapon => MainWeapon,
        EquipmentSlot.OffWeapon => OffWeapon,
        EquipmentSlot.Armor or EquipmentSlot.Helmet or EquipmentSlot.Gloves or EquipmentSlot.Boots => DefensiveSlot,
        EquipmentSlot.Necklace => AccessoryTotal / AccessoryWeightUnits,
        EquipmentSlot.Ring => AccessoryTotal * 1.6f / AccessoryWeightUnits,
        EquipmentSlot.Earrings or EquipmentSlot.Bracer => AccessoryTotal * 2f / AccessoryWeightUnits,
        _ => 0f,
    };
}

/// <summary>The one or two item levels a chest can give and their weights; UpperWeight 0 names one level.</summary>
public readonly record struct ChestEquipmentLevelWeights(int LowerLevel, float LowerWeight, int UpperLevel, float UpperWeight)
{
    public float Total => LowerWeight + UpperWeight;

    public int MaximumLevel => UpperWeight > 0f ? UpperLevel : LowerLevel;

    public float GetWeight(int level) =>
        (level == LowerLevel ? LowerWeight : 0f) + (UpperWeight > 0f && level == UpperLevel ? UpperWeight : 0f);

    /// <summary>The level for a roll in 0..1 (clamped).</summary>
    public int Roll(float normalizedRoll)
    {
        var total = Total;
        if (UpperWeight <= 0f || total <= 0f)
        {
            return LowerLevel;
        }

        var roll = float.IsNaN(normalizedRoll) ? 0f : Math.Clamp(normalizedRoll, 0f, 1f);
        return roll * total < LowerWeight ? LowerLevel : UpperLevel;
    }
}
