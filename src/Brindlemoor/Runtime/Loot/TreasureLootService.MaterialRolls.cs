/*
 * Rolls a socket material for a chest and works out which stat and amount a material gives to one
 * item. CreateMaterial serves the chest side; TryResolveMaterialForEquipment serves the item side
 * and reports through its out parameters without changing the material or the item. There,
 * enchants choose from a filtered effect list and the other types go by the item's slot, and both
 * paths then share the steps that name a concrete skill and roll the amount. _enchantEffectBuffer
 * and _skillLevelStatBuffer are separate scratch lists, so the skill pool can be checked while
 * enchant effects are being collected.
 */
using System.Diagnostics.CodeAnalysis;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Mercenaries;

namespace Brindlemoor.Runtime.Loot;

// Socket materials: a chest gives only a definition and a quality; the stat and value are rolled
// when the material is set into an item.
public sealed partial class TreasureLootService
{
    public const string MaterialIdPrefix = "mat_";

    /// <summary>A new socket material of the type; none when no definition allows the rolled quality.</summary>
    public static EquipmentMaterialInstanceState? CreateMaterial(EquipmentMaterialType type, TreasureChestInstanceState? chest, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (chest == null)
        {
            return null;
        }

        // The quality comes first because the choice of definition depends on it; the opposite
        // order could pair a definition with a quality it does not allow.
        var quality = EquipmentMaterialCatalog.RollDropQuality(type, chest.Type, chest.SourceLevel, chest.SourceDifficulty, random);
        var definition = EquipmentMaterialCatalog.GetRandomDefinition(type, quality, random);
        if (definition == null)
        {
            return null;
        }

        return new EquipmentMaterialInstanceState
        {
            InstanceId = NewInstanceId(MaterialIdPrefix),
            ConfigId = definition.ConfigId,
            DisplayName = EquipmentMaterialCatalog.GetDisplayName(definition.ConfigId, quality),
            Type = definition.Type,
            Quality = quality,
        };
    }

    /// <summary>
    /// What a material gives to an item: decorations and engravings give the effect of the item's
    /// category, enchant scrolls one of the enchant effects the item and class allow.
    /// </summary>
    internal bool TryResolveMaterialForEquipment(
        EquipmentMaterialInstanceState? material,
        EquipmentInstanceState? item,
        EquipmentConfig? config,
        string? classId,
        out string statId,
        out float amount,
        out EquipmentMaterialTargetCategory appliedCategory)
    {
        // Callers must go by the return value: when the rolled amount is not positive the method
        // returns false with statId already filled.
        statId = string.Empty;
        amount = 0f;
        appliedCategory = EquipmentMaterialTargetCategory.Universal;
        // The material must still agree with its catalog definition: a different type, or a
        // quality tier below the definition's minimum, is refused before any random draw.
        if (material == null || item == null || config == null
            || !EquipmentMaterialCatalog.TryGetDefinition(material.ConfigId, out var definition)
            || definition.Type != material.Type
            || EquipmentBalance.GetRarityTier(material.Quality) < EquipmentBalance.GetRarityTier(definition.MinQuality))
        {
            return false;
        }

        EquipmentMaterialEffectDefinition? effect;
        // Enchants do not depend on a slot category, so appliedCategory stays Universal for them.
        if (material.Type == EquipmentMaterialType.Enchant)
        {
            _enchantEffectBuffer.Clear();
            for (var i = 0; i < EquipmentMaterialCatalog.EnchantEffectCount; i++)
            {
                var candidate = EquipmentMaterialCatalog.GetEnchantEffectAt(i);
                if (candidate == null
                    || !EquipmentMaterialCatalog.TryGetEffectRange(candidate, material.Quality, out var candidateStat, out _, out _)
                    || !EquipmentBalance.CanClassUseStat(classId, candidateStat)
                    || !EquipmentBalance.CanRollEquipmentAffixStat(EquipmentMaterialType.Enchant, candidateStat, config.Slot))
                {
                    continue;
                }

                // The generic skill-level effect is offered only if it can be completed later.
                // Without this test the draw could pick it and then fail at the skill choice,
                // although other effects were available.
                if (string.Equals(candidateStat, SkillLevelBonusAffixStatId, StringComparison.Ordinal)
                    && (!EquipmentBalance.CanReceiveSkillLevelBonus(item.Rarity) || !HasSkillLevelStat(config)))
                {
                    continue;
                }

                _enchantEffectBuffer.Add(candidate);
            }

            // Distinguishes an item that no enchant fits from a failed roll, and keeps the index
            // below from reaching into an empty list.
            if (_enchantEffectBuffer.Count == 0)
            {
                return false;
            }

            effect = _enchantEffectBuffer[Math.Clamp(_random.Range(0, _enchantEffectBuffer.Count), 0, _enchantEffectBuffer.Count - 1)];
            _enchantEffectBuffer.Clear();
        }
        else
        {
            appliedCategory = EquipmentMaterialCatalog.GetTargetCategory(config.Slot);
            // Here Universal means that the slot has no category of its own, so a decoration or
            // engraving cannot be applied.
            if (appliedCategory == EquipmentMaterialTargetCategory.Universal)
            {
                return false;
            }

            effect = definition.GetEffect(appliedCategory);
            if (effect == null || !EquipmentBalance.CanClassUseStat(classId, effect.StatId))
            {
                return false;
            }
        }

        // Enchant candidates have passed this already; for decorations and engravings it is the
        // first check that the effect has a range at this quality.
        if (!EquipmentMaterialCatalog.TryGetEffectRange(effect, material.Quality, out var effectStat, out _, out _))
        {
            return false;
        }

        statId = effectStat;
        if (string.Equals(statId, SkillLevelBonusAffixStatId, StringComparison.Ordinal))
        {
            // For decorations and engravings this is the first test of the item's rarity and the
            // skill pool. On failure statId is emptied again, so the generic id does not leak out.
            if (!EquipmentBalance.CanReceiveSkillLevelBonus(item.Rarity) || !TrySelectInstalledSkillLevelStat(config, out var skillStat))
            {
                statId = string.Empty;
                return false;
            }

            statId = skillStat;
        }

        // Rolled last, so a refused material costs no amount draw.
        amount = EquipmentMaterialCatalog.RollEffectAmount(effect, material.Quality, _random);
        return amount > 0f;
    }

    /// <summary>
    /// Needs neither item nor class and draws nothing: the caller names the category and gets the
    /// bounds instead of a rolled amount.
    /// </summary>
    public static bool TryPreviewMaterialCategory(
        EquipmentMaterialInstanceState? material,
        EquipmentMaterialTargetCategory category,
        out string statId,
        out float minimum,
        out float maximum) =>
        EquipmentMaterialCatalog.TryGetMaterialRange(material, category, out statId, out minimum, out maximum);

    /// <summary>The template's skill pool (its class's skills for a class weapon, every skill otherwise) is not empty.</summary>
    internal bool HasSkillLevelStat(EquipmentConfig? config)
    {
        // Overwrites the buffer that the skill selection methods also use, so it must not be
        // called while one of them still needs its contents.
        _skillLevelStatBuffer.Clear();
        SkillLevelBonus.CollectSkillStatIds(_database, SkillLevelBonus.GetEquipmentPoolClassId(config), _skillLevelStatBuffer);
        var any = _skillLevelStatBuffer.Count > 0;
        _skillLevelStatBuffer.Clear();
        return any;
    }

    /// <summary>A skill-specific stat of the template's pool; unlike the chest roll, skills the item names already count.</summary>
    internal bool TrySelectInstalledSkillLevelStat(EquipmentConfig? config, [NotNullWhen(true)] out string? statId)
    {
        statId = null;
        _skillLevelStatBuffer.Clear();
        SkillLevelBonus.CollectSkillStatIds(_database, SkillLevelBonus.GetEquipmentPoolClassId(config), _skillLevelStatBuffer);
        // Leaves before the draw, since an empty pool has no valid index to clamp to.
        if (_skillLevelStatBuffer.Count == 0)
        {
            return false;
        }

        statId = _skillLevelStatBuffer[Math.Clamp(_random.Range(0, _skillLevelStatBuffer.Count), 0, _skillLevelStatBuffer.Count - 1)];
        _skillLevelStatBuffer.Clear();
        return true;
    }

    /// <summary>
    /// Decoration has no case of its own and shares the last name with any unlisted type.
    /// </summary>
    public static string GetMaterialTypeName(EquipmentMaterialType type) => type switch
    {
        EquipmentMaterialType.Engraving => "雕刻",
        EquipmentMaterialType.Enchant => "附魔",
        _ => "装饰",
    };
}
