using Brindlemoor.Runtime;

namespace Brindlemoor.Persistence;

// The live state keeps a chest's pre-rolled reward in its save form; the logic alone reads it.

/// <summary>A chest's pre-rolled reward; one kind of reward is filled.</summary>
public sealed class PendingChestReward
{
    public EquipmentInstanceSaveData? Equipment = new();
    public EquipmentMaterialSaveData? EquipmentMaterial = new();
    public string MaterialId = string.Empty;
    public int Amount;
    public bool IsBossToken;

    /// <summary>A copy that shares nothing mutable with this one, for a snapshot written on another thread.</summary>
    internal PendingChestReward DeepCopy()
    {
        var copy = (PendingChestReward)MemberwiseClone();
        copy.Equipment = Equipment?.DeepCopy();
        copy.EquipmentMaterial = EquipmentMaterial?.MemberwiseCopy();
        return copy;
    }

    /// <summary>
    /// Turns parts that the save's JSON filled with defaults back into none; none when nothing
    /// is left, unless the reward is a boss token.
    /// </summary>
    internal static PendingChestReward? Normalize(PendingChestReward? reward)
    {
        if (reward == null)
        {
            return null;
        }

        if (reward.Equipment != null && IsDefault(reward.Equipment))
        {
            reward.Equipment = null;
        }

        if (reward.EquipmentMaterial != null && IsDefault(reward.EquipmentMaterial))
        {
            reward.EquipmentMaterial = null;
        }

        if (reward.Equipment == null && reward.EquipmentMaterial == null
            && string.IsNullOrEmpty(reward.MaterialId) && reward.Amount == 0)
        {
            return reward.IsBossToken ? reward : null;
        }

        return reward;
    }

    // Slot, rarity, reroll revision and pending reroll are not looked at.
    private static bool IsDefault(EquipmentInstanceSaveData item) =>
        string.IsNullOrEmpty(item.InstanceId)
        && string.IsNullOrEmpty(item.ConfigId)
        && string.IsNullOrEmpty(item.DisplayName)
        && item.Level == 0
        && !item.IsEquipped
        && !item.IsLocked
        && item.AbyssEnhancementLevel == 0
        && item.AbyssRefinementStep == 0
        && IsEmpty(item.RolledModifiers)
        && IsEmpty(item.DecorationModifiers)
        && IsEmpty(item.EngravingModifiers)
        && IsEmpty(item.EnchantModifiers);

    private static bool IsDefault(EquipmentMaterialSaveData material) =>
        string.IsNullOrEmpty(material.InstanceId)
        && string.IsNullOrEmpty(material.ConfigId)
        && string.IsNullOrEmpty(material.DisplayName)
        && string.IsNullOrEmpty(material.StatId)
        && material.Amount == 0f
        && material.RollPercentile == 0f
        && material.ItemLevel == 0;

    private static bool IsEmpty(List<EquipmentModifierState>? list) => list == null || list.Count == 0;
}

/// <summary>An equipment item in save form; members in the order of <see cref="EquipmentInstanceState"/>. Its modifiers are saved as they are held.</summary>
public sealed class EquipmentInstanceSaveData
{
    public PendingAffixReroll? PendingReroll = new();
    public int RerollRevision;
    public int AbyssEnhancementLevel;
    public int AbyssRefinementStep;
    public string InstanceId = string.Empty;
    public string ConfigId = string.Empty;
    public string DisplayName = string.Empty;
    public EquipmentSlot Slot;
    public int Level;
    public EquipmentRarity Rarity;
    public bool IsEquipped;
    public bool IsLocked;
    public List<EquipmentModifierState> RolledModifiers = [];
    public List<EquipmentModifierState> DecorationModifiers = [];
    public List<EquipmentModifierState> EngravingModifiers = [];
    public List<EquipmentModifierState> EnchantModifiers = [];

    internal EquipmentInstanceSaveData DeepCopy()
    {
        var copy = (EquipmentInstanceSaveData)MemberwiseClone();
        copy.PendingReroll = PendingReroll?.DeepCopy();
        copy.RolledModifiers = CopyAll(RolledModifiers);
        copy.DecorationModifiers = CopyAll(DecorationModifiers);
        copy.EngravingModifiers = CopyAll(EngravingModifiers);
        copy.EnchantModifiers = CopyAll(EnchantModifiers);
        return copy;
    }

    private static List<EquipmentModifierState> CopyAll(List<EquipmentModifierState> modifiers)
    {
        var copies = new List<EquipmentModifierState>(modifiers.Count);
        foreach (var modifier in modifiers)
        {
            copies.Add(modifier?.MemberwiseCopy()!);
        }

        return copies;
    }
}

/// <summary>A socket material in save form; the last five members are the older rolled format.</summary>
public sealed class EquipmentMaterialSaveData
{
    public bool HasGrantedWorkshopSocketExperience;
    public string InstanceId = string.Empty;
    public string ConfigId = string.Empty;
    public string DisplayName = string.Empty;
    public EquipmentMaterialType Type;
    public EquipmentRarity Quality;
    public string StatId = string.Empty;
    public float Amount;
    public float RollPercentile;
    public int ItemLevel;
    public TreasureChestType SourceChestType;

    // Every member is a value or a string.
    internal EquipmentMaterialSaveData MemberwiseCopy() => (EquipmentMaterialSaveData)MemberwiseClone();
}
