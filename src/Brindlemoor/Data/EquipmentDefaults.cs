/*
 * Supplies sixteen built-in equipment templates and merges them into the equipment table without
 * disturbing what is there. AddMissing builds each template through Create and passes it to Add,
 * which keeps the first entry for an id. GameDatabase.CreateFromAsset must call it after the
 * authored equipment is loaded, so that authored rows take precedence, and before the normaliser,
 * which has to see these templates too.
 */
namespace Brindlemoor.Data;

/// <summary>The basic Common level-1 loot templates every game has, whatever the asset holds.</summary>
public static class EquipmentDefaults
{
    /// <summary>Adds each built-in template whose id is not yet present; authored templates win.</summary>
    public static void AddMissing(Dictionary<string, EquipmentConfig>? equipment)
    {
        // No table means nothing to fill, so null is accepted here, while Add throws on it.
        if (equipment == null)
        {
            return;
        }

        // Each class gets one main and one off weapon. The first stat pair is the base modifier
        // and the next two are extra ones: this row has base attack_damage 5, then
        // melee_damage_bonus 2.5 and physical_damage_bonus 2.
        Add(equipment, Create("warrior_main", "阔剑", "战士主武器。", EquipmentSlot.MainWeapon, ContentIds.Warrior, "attack_damage", 5f, "melee_damage_bonus", 2.5f, "physical_damage_bonus", 2f));
        Add(equipment, Create("warrior_off", "塔盾", "战士副手。", EquipmentSlot.OffWeapon, ContentIds.Warrior, "defense", 3f, "max_hp", 10f, "block_chance", 1.1f));
        Add(equipment, Create("ranger_main", "长弓", "游侠主武器。", EquipmentSlot.MainWeapon, ContentIds.Ranger, "attack_damage", 5f, "projectile_damage_bonus", 2f, "attack_speed", 1f));
        Add(equipment, Create("ranger_off", "箭袋", "游侠副手。", EquipmentSlot.OffWeapon, ContentIds.Ranger, "attack_damage", 2f, "attack_speed", 1.5f, "projectile_speed", 2.5f));
        Add(equipment, Create("mage_main", "法杖", "法师主武器。", EquipmentSlot.MainWeapon, ContentIds.Mage, "attack_damage", 5f, "area_damage_bonus", 2.2f, "cast_speed", 1.2f));
        Add(equipment, Create("mage_off", "秘典", "法师副手。", EquipmentSlot.OffWeapon, ContentIds.Mage, "attack_damage", 2f, "cooldown_reduction", 1.3f, "cast_speed", 1.6f));
        Add(equipment, Create("priest_main", "圣杖", "牧师主武器。", EquipmentSlot.MainWeapon, ContentIds.Priest, "attack_damage", 4f, "melee_damage_bonus", 1.5f, "skill_healing_bonus", 2.2f));
        Add(equipment, Create("priest_off", "圣徽", "牧师副手。", EquipmentSlot.OffWeapon, ContentIds.Priest, "max_hp", 8f, "skill_healing_bonus", 2.8f, "cooldown_reduction", 1.1f));
        // The other eight slots get one template each, open to all classes, so with the weapons
        // above every class has something for all ten slots.
        Add(equipment, Create("helmet", "战盔", "全职业通用头盔。", EquipmentSlot.Helmet, EquipmentConfig.AllClasses, "max_hp", 10f, "defense", 1f, "elemental_block_chance", 0.7f));
        Add(equipment, Create("armor", "胸甲", "全职业通用护甲。", EquipmentSlot.Armor, EquipmentConfig.AllClasses, "defense", 2f, "max_hp", 18f, "damage_absorption", 1f));
        Add(equipment, Create("gloves", "护手", "全职业通用手套。", EquipmentSlot.Gloves, EquipmentConfig.AllClasses, "attack_damage", 1f, "attack_speed", 0.9f, "critical_chance", 0.4f));
        Add(equipment, Create("boots", "战靴", "全职业通用鞋子。", EquipmentSlot.Boots, EquipmentConfig.AllClasses, "defense", 1f, "movement_speed", 1f, "dodge_chance", 0.6f));
        Add(equipment, Create("necklace", "坠链", "全职业通用项链。", EquipmentSlot.Necklace, EquipmentConfig.AllClasses, "max_hp", 6f, "attack_damage", 1.5f, "cooldown_reduction", 0.7f));
        Add(equipment, Create("earrings", "耳坠", "全职业通用耳环。", EquipmentSlot.Earrings, EquipmentConfig.AllClasses, "attack_damage", 1f, "critical_chance", 0.7f, "cast_speed", 1f));
        Add(equipment, Create("ring", "指环", "全职业通用戒指。", EquipmentSlot.Ring, EquipmentConfig.AllClasses, "attack_damage", 1f, "critical_chance", 0.8f, "critical_damage", 2f));
        Add(equipment, Create("bracer", "腕轮", "全职业通用护腕。", EquipmentSlot.Bracer, EquipmentConfig.AllClasses, "defense", 1f, "damage_absorption", 0.6f, "block_chance", 0.5f));
    }

    /// <summary>
    /// Builds a Common, level-1 loot template with exactly one base modifier and two further ones.
    /// IsLootTemplate has to be set because it defaults to false; the explicit-progression and
    /// merchant-exclusive flags are left false.
    /// </summary>
    public static EquipmentConfig Create(
        string id,
        string displayName,
        string description,
        EquipmentSlot slot,
        string classId,
        string baseStatId,
        float baseAmount,
        string firstStatId,
        float firstAmount,
        string secondStatId,
        float secondAmount) => new()
        {
            Id = id,
            DisplayName = displayName,
            Description = description,
            Slot = slot,
            Rarity = EquipmentRarity.Common,
            RequiredLevel = 1,
            RequiredClassId = classId,
            IsLootTemplate = true,
            SourceMapId = string.Empty,
            BaseStatModifiers = [new StatModifier(baseStatId, baseAmount)],
            StatModifiers = [new StatModifier(firstStatId, firstAmount), new StatModifier(secondStatId, secondAmount)],
        };

    public static void Add(Dictionary<string, EquipmentConfig> equipment, EquipmentConfig config)
    {
        ArgumentNullException.ThrowIfNull(equipment);
        ArgumentNullException.ThrowIfNull(config);
        // TryAdd leaves an existing entry alone: if the asset already has "helmet", the built-in
        // one is dropped. GameDatabase.Add does the opposite and overwrites, so swapping the two
        // would let defaults replace authored rows.
        equipment.TryAdd(config.Id, config);
    }
}
