using Brindlemoor.Data;
using Brindlemoor.Runtime.Equipment;

namespace Brindlemoor.ContentGen.Database;

/// <summary>
/// Equipment templates. The sixteen built-in level-1 shapes (a main and an off-hand weapon per
/// class, eight pieces for everyone) get a Common template at every other level step, named by
/// the step's theme word; at load the balance tables replace their numbers and the merchant
/// builder fills in every other rarity, so chests find a template for each slot, class, rarity
/// and level they roll. The eight pieces also get authored Infinite and Void templates at level
/// 100, which the abyss forge and refinement take their stats from. Last come the starter kit's
/// three items, whose numbers are used as written.
/// </summary>
public static class EquipmentRows
{
    public const string RustySword = "rusty_sword";
    public const string GelPaddedVest = "gel_padded_vest";
    public const string BlueFocusCharm = "blue_focus_charm";

    private static readonly EquipmentSlot[] AbyssSlots =
    [
        EquipmentSlot.Helmet, EquipmentSlot.Armor, EquipmentSlot.Gloves, EquipmentSlot.Boots,
        EquipmentSlot.Necklace, EquipmentSlot.Earrings, EquipmentSlot.Ring, EquipmentSlot.Bracer,
    ];

    /// <summary>The built-in Common level-1 loot templates, in their own order.</summary>
    public static IReadOnlyList<EquipmentConfig> Shapes()
    {
        var defaults = new Dictionary<string, EquipmentConfig>(StringComparer.Ordinal);
        EquipmentDefaults.AddMissing(defaults);
        return [.. defaults.Values];
    }

    public static List<EquipmentConfig> Build()
    {
        var rows = new List<EquipmentConfig>();
        var shapes = Shapes();
        foreach (var shape in shapes)
        {
            foreach (var level in EquipmentBalance.EquipmentLevels.Where(l => l > 1))
            {
                rows.Add(Template(shape, level, EquipmentRarity.Common));
            }
        }

        foreach (var shape in shapes.Where(s => AbyssSlots.Contains(s.Slot)))
        {
            rows.Add(Template(shape, 100, EquipmentRarity.Infinite));
            rows.Add(Template(shape, 100, EquipmentRarity.Void));
        }

        rows.AddRange(StarterKit());
        return rows;
    }

    public static EquipmentConfig Template(EquipmentConfig shape, int level, EquipmentRarity rarity)
    {
        ArgumentNullException.ThrowIfNull(shape);
        return new EquipmentConfig
        {
            Id = LanternfellEquipmentBalance.BuildProgressionTemplateId(shape.Id, level, rarity),
            DisplayName = EquipmentBalance.GetLevelTheme(level) + shape.DisplayName,
            Description = shape.Description,
            Slot = shape.Slot,
            Rarity = rarity,
            RequiredLevel = level,
            RequiredClassId = shape.RequiredClassId,
            IsLootTemplate = true,
            SourceMapId = SourceMap(level),
            BaseStatModifiers = [.. shape.BaseStatModifiers.Select(m => new StatModifier(m.StatId, m.Amount))],
            StatModifiers = [.. shape.StatModifiers.Select(m => new StatModifier(m.StatId, m.Amount))],
        };
    }

    /// <summary>The map whose Normal levels an item level belongs to; later levels stay in the cave.</summary>
    public static string SourceMap(int level) => level switch
    {
        <= 15 => WorldRows.GreenMeadow,
        <= 25 => WorldRows.BluePond,
        _ => WorldRows.AmberCave,
    };

    private static IEnumerable<EquipmentConfig> StarterKit() =>
    [
        new()
        {
            Id = RustySword,
            DisplayName = "生锈的铁剑",
            Description = "酒馆储藏室里翻出来的旧剑，锈是锈了点，劈史莱姆还挺顺手。",
            Slot = EquipmentSlot.MainWeapon,
            Rarity = EquipmentRarity.Common,
            RequiredLevel = 1,
            RequiredClassId = ContentIds.Warrior,
            UsesExplicitProgressionValues = true,
            SourceMapId = WorldRows.GreenMeadow,
            BaseStatModifiers = [new("attack_damage", 3f)],
            StatModifiers = [new("melee_damage_bonus", 3f)],
        },
        new()
        {
            Id = GelPaddedVest,
            DisplayName = "凝胶衬垫背心",
            Description = "老板娘用绿色凝胶缝的衬垫背心，软乎乎的，挨撞也不疼。",
            Slot = EquipmentSlot.Armor,
            Rarity = EquipmentRarity.Common,
            RequiredLevel = 1,
            RequiredClassId = EquipmentConfig.AllClasses,
            UsesExplicitProgressionValues = true,
            SourceMapId = WorldRows.GreenMeadow,
            BaseStatModifiers = [new("defense", 12f)],
            StatModifiers = [new("max_hp", 20f)],
        },
        new()
        {
            Id = BlueFocusCharm,
            DisplayName = "蓝色专注护符",
            Description = "一位老冒险者留在吧台上的护符，戴上后心里格外安定。",
            Slot = EquipmentSlot.Necklace,
            Rarity = EquipmentRarity.Uncommon,
            RequiredLevel = 1,
            RequiredClassId = EquipmentConfig.AllClasses,
            UsesExplicitProgressionValues = true,
            SourceMapId = WorldRows.GreenMeadow,
            BaseStatModifiers = [new("max_hp", 10f)],
            StatModifiers = [new("cooldown_reduction", 3f), new("critical_chance", 1f)],
        },
    ];
}
