using System.Text.Json.Serialization;

namespace Brindlemoor.Runtime;

public sealed class EquipmentInstanceState
{
    public EquipmentInstanceState()
    {
    }

    /// <summary>A new unworn item with no modifiers yet; only the logic changes it once made.</summary>
    public EquipmentInstanceState(string instanceId, string configId, string displayName, EquipmentSlot slot, int level, EquipmentRarity rarity)
    {
        InstanceId = instanceId;
        ConfigId = configId;
        DisplayName = displayName;
        Slot = slot;
        Level = level;
        Rarity = rarity;
    }

    /// <summary>Affix reroll waiting for the player's choice, or none.</summary>
    public PendingAffixReroll? PendingReroll { get; internal set; }

    public int RerollRevision { get; internal set; }
    public int AbyssEnhancementLevel { get; internal set; }
    public int AbyssRefinementStep { get; internal set; }
    public string InstanceId { get; internal set; } = string.Empty;
    public string ConfigId { get; internal set; } = string.Empty;
    public string DisplayName { get; internal set; } = string.Empty;
    public EquipmentSlot Slot { get; internal set; }
    public int Level { get; internal set; }
    public EquipmentRarity Rarity { get; internal set; }

    private bool _isEquipped;

    /// <summary>Moves whenever any item is put on or taken off, so counts of unworn items know to recount.</summary>
    public static int WearStamp => Volatile.Read(ref _wearStamp);

    private static int _wearStamp;

    public bool IsEquipped
    {
        get => _isEquipped;
        internal set
        {
            if (_isEquipped != value)
            {
                _isEquipped = value;
                Interlocked.Increment(ref _wearStamp);
            }
        }
    }

    /// <summary>A locked item is never consumed by alchemy, synthesis or enhancement.</summary>
    public bool IsLocked { get; internal set; }

    public StateList<EquipmentModifierState> RolledModifiers { get; internal set; } = [];
    public StateList<EquipmentModifierState> DecorationModifiers { get; internal set; } = [];
    public StateList<EquipmentModifierState> EngravingModifiers { get; internal set; } = [];
    public StateList<EquipmentModifierState> EnchantModifiers { get; internal set; } = [];

    /// <summary>The socket list of a material type; any unknown type reads the decoration list.</summary>
    public StateList<EquipmentModifierState> GetModifiers(EquipmentMaterialType type) => type switch
    {
        EquipmentMaterialType.Enchant => EnchantModifiers,
        EquipmentMaterialType.Engraving => EngravingModifiers,
        _ => DecorationModifiers,
    };
}

/// <summary>A rolled affix or the effect of a socketed material.</summary>
public sealed class EquipmentModifierState
{
    [JsonInclude]
    public bool HasEnhancementHistory { get; internal set; }
    [JsonInclude]
    public int EnhancementCount { get; internal set; }
    [JsonInclude]
    public bool EnhancementHistoryEstimated { get; internal set; }
    [JsonInclude]
    public bool HasRollPercentile { get; internal set; }
    [JsonInclude]
    public float RollPercentile { get; internal set; }

    /// <summary>"affix_" and the stat id for a rolled affix; the socketed material's instance id otherwise.</summary>
    [JsonInclude]
    public string SourceId { get; internal set; } = string.Empty;

    [JsonInclude]
    public string SourceMaterialConfigId { get; internal set; } = string.Empty;
    [JsonInclude]
    public EquipmentRarity SourceMaterialQuality { get; internal set; }
    [JsonInclude]
    public EquipmentMaterialTargetCategory AppliedEquipmentCategory { get; internal set; } = EquipmentMaterialTargetCategory.Universal;
    [JsonInclude]
    public string StatId { get; internal set; } = string.Empty;
    [JsonInclude]
    public float Amount { get; internal set; }

    // Every member is a value or a string.
    internal EquipmentModifierState MemberwiseCopy() => (EquipmentModifierState)MemberwiseClone();
}

public sealed class PendingAffixReroll
{
    /// <summary>32-digit GUID; empty means no reroll is pending.</summary>
    [JsonInclude]
    public string Token { get; internal set; } = string.Empty;

    [JsonInclude]
    public int Index { get; internal set; }
    [JsonInclude]
    public string OriginalStatId { get; internal set; } = string.Empty;
    [JsonInclude]
    public float OriginalAmount { get; internal set; }
    [JsonInclude]
    public EquipmentModifierState Candidate { get; internal set; } = new();

    /// <summary>Saves write a record of defaults for "none"; this turns it back into none.</summary>
    public static PendingAffixReroll? Normalize(PendingAffixReroll? value) =>
        value == null || string.IsNullOrEmpty(value.Token) ? null : value;

    /// <summary>A copy that shares nothing mutable with this one.</summary>
    public PendingAffixReroll DeepCopy()
    {
        var copy = (PendingAffixReroll)MemberwiseClone();
        copy.Candidate = Candidate?.MemberwiseCopy()!;
        return copy;
    }
}

/// <summary>A socket material in the warehouse.</summary>
public sealed class EquipmentMaterialInstanceState
{
    public EquipmentMaterialInstanceState()
    {
    }

    /// <summary>A new socket material; only the logic changes it once made.</summary>
    public EquipmentMaterialInstanceState(string instanceId, string configId, string displayName, EquipmentMaterialType type, EquipmentRarity quality)
    {
        InstanceId = instanceId;
        ConfigId = configId;
        DisplayName = displayName;
        Type = type;
        Quality = quality;
    }

    public bool HasGrantedWorkshopSocketExperience { get; internal set; }
    public string InstanceId { get; internal set; } = string.Empty;
    public string ConfigId { get; internal set; } = string.Empty;
    public string DisplayName { get; internal set; } = string.Empty;
    public EquipmentMaterialType Type { get; internal set; }
    public EquipmentRarity Quality { get; internal set; }
}
