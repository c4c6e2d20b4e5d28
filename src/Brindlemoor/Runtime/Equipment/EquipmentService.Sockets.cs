using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.Runtime.Equipment;

// Setting socket materials into items and taking them out. A material set into an item exists only
// as its modifier from then on; taking it out destroys it with its stat.
public sealed partial class EquipmentService
{
    /// <summary>Sets a warehouse socket material into an item of the mercenary's list.</summary>
    internal bool TryApplyMaterial(MercenaryState? mercenary, string? equipmentInstanceId, string? materialInstanceId)
    {
        _state.EquipmentRevision++;
        LastAwardedWorkshopExperience = 0;
        var item = FindInstance(mercenary, equipmentInstanceId);
        var material = FindMaterial(materialInstanceId);
        if (item == null || material == null || EquipmentRerollService.IsPending(item)
            || !TryGetConfig(item, out var config) || _loot == null)
        {
            return false;
        }

        // The stats a material may give follow the template, not whoever wears it.
        var classId = string.IsNullOrEmpty(config.RequiredClassId) ? EquipmentConfig.AllClasses : config.RequiredClassId;

        // Kept even when a later check refuses: it mends a stale slot.
        item.Slot = config.Slot;
        var sockets = item.GetModifiers(material.Type);
        if (sockets.Count >= EquipmentBalance.GetSocketCount(item.Rarity, material.Type))
        {
            return false;
        }

        if (!_loot.TryResolveMaterialForEquipment(material, item, config, classId, out var statId, out var amount, out var category))
        {
            return false;
        }

        if (!EquipmentBalance.CanClassUseStat(classId, statId)
            || (SkillLevelBonus.IsSpecificSkillStat(statId) && !EquipmentBalance.CanReceiveSkillLevelBonus(item.Rarity)))
        {
            return false;
        }

        sockets.Add(new EquipmentModifierState
        {
            SourceId = material.InstanceId,
            SourceMaterialConfigId = material.ConfigId,
            SourceMaterialQuality = material.Quality,
            AppliedEquipmentCategory = category,
            StatId = statId,
            Amount = amount,
        });
        _state.EquipmentMaterials.Remove(material);
        if (!material.HasGrantedWorkshopSocketExperience)
        {
            material.HasGrantedWorkshopSocketExperience = true;
            LastAwardedWorkshopExperience = AwardSocketExperience(item.Level, material.Quality);
        }

        return true;
    }

    /// <summary>Removes one socket modifier; the material is destroyed, so <paramref name="returnedMaterial"/> stays empty.</summary>
    internal bool TryRemoveMaterial(
        MercenaryState? mercenary,
        string? equipmentInstanceId,
        EquipmentMaterialType type,
        int modifierIndex,
        out EquipmentMaterialInstanceState? returnedMaterial)
    {
        _state.EquipmentRevision++;
        returnedMaterial = null;
        var item = FindInstance(mercenary, equipmentInstanceId);
        if (item == null || EquipmentRerollService.IsPending(item))
        {
            return false;
        }

        var sockets = item.GetModifiers(type);
        if (modifierIndex < 0 || modifierIndex >= sockets.Count || sockets[modifierIndex] == null)
        {
            return false;
        }

        sockets.RemoveAt(modifierIndex);
        return true;
    }

    /// <summary>2 x the material's tier + (level - 1) div 10 + 2.</summary>
    public static int CalculateSocketExperience(int equipmentLevel, EquipmentRarity quality) =>
        WorkshopProgressionService.CalculateSocketExperience(equipmentLevel, quality);

    private int AwardSocketExperience(int equipmentLevel, EquipmentRarity quality) =>
        WorkshopProgressionService.AwardExperience(_database, _state, CalculateSocketExperience(equipmentLevel, quality));
}
