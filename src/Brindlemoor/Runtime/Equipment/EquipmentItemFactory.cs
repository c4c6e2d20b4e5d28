namespace Brindlemoor.Runtime.Equipment;

/// <summary>
/// A new piece of equipment from a template: its id, name and slot copied, the given level and
/// rarity, unequipped, unlocked and without modifiers. Affixes are rolled by the loot service.
/// </summary>
public static class EquipmentItemFactory
{
    /// <summary>The prefix followed by a new GUID in 32 hexadecimal digits.</summary>
    public static string NewInstanceId(string prefix) => prefix + Guid.NewGuid().ToString("N");

    public static EquipmentInstanceState Create(string instanceId, EquipmentConfig template, int level, EquipmentRarity rarity)
    {
        ArgumentNullException.ThrowIfNull(template);
        return new EquipmentInstanceState
        {
            InstanceId = instanceId ?? string.Empty,
            ConfigId = template.Id,
            DisplayName = template.DisplayName,
            Slot = template.Slot,
            Level = level,
            Rarity = rarity,
        };
    }
}
