using System.Collections.ObjectModel;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Equipment;

namespace Brindlemoor.Runtime.Workshop;

public enum WorkshopCraftPart
{
    MainWeapon = 0,
    OffWeapon = 1,
    Armor = 2,
    Accessory = 3,
}

/// <summary>A fixed crafting material: a counted inventory material without random properties.</summary>
public sealed class WorkshopCraftMaterialDefinition
{
    public WorkshopCraftMaterialDefinition(string inventoryId, string displayName, EquipmentRarity quality)
    {
        InventoryId = inventoryId;
        DisplayName = displayName;
        Description = WorkshopCraftMaterialCatalog.DefinitionDescription;
        Quality = quality;
        IconResourceId = inventoryId.Replace('.', '_');
    }

    /// <summary>The material id in <see cref="GameState.Materials"/>.</summary>
    public string InventoryId { get; }

    public string DisplayName { get; }

    public string Description { get; }

    public EquipmentRarity Quality { get; }

    /// <summary>The id with every "." replaced by "_".</summary>
    public string IconResourceId { get; }
}

/// <summary>
/// The 31 workshop crafting materials ("craft." ids) and the materials each equipment part needs in
/// each of eight level ranges; also the chest drop of a crafting material, the synthesis quality,
/// the database completion and the conversion of the older "workshop_craft." ids.
/// </summary>
public static class WorkshopCraftMaterialCatalog
{
    public const int RangeCount = 8;
    public const string IdPrefix = "craft.";
    public const string LegacyIdPrefix = "workshop_craft.";
    public const string IconResourceRoot = "Brindlemoor/Materials/Crafting/";
    public const string DefinitionDescription = "装备制造用的固定材料，不携带随机属性。";

    public static readonly ReadOnlyCollection<int> RangeMinimumLevels = Array.AsReadOnly(new[] { 1, 10, 15, 20, 30, 40, 50, 80 });

    private static readonly WorkshopCraftMaterialDefinition[] Ordered = BuildDefinitions();

    /// <summary>The definitions by inventory id, in definition order.</summary>
    public static readonly IReadOnlyDictionary<string, WorkshopCraftMaterialDefinition> Definitions =
        Ordered.ToDictionary(d => d.InventoryId, StringComparer.Ordinal).AsReadOnly();

    // Range -> part -> material ids, in recipe order.
    private static readonly string[][][] RecipeIds =
    [
        [R("spring_hide"), R("spring_hide", "gel_copper"), R("slime_timber"), R("gem.common.red", "gem.common.blue")],
        [R("gel_copper"), R("spring_hide", "gel_copper"), R("bubble_stone"), R("gem.common.gold", "gem.common.green")],
        [R("green_iron"), R("moss_bronze", "green_iron"), R("moss_bronze"), R("moss_bronze", "gem.uncommon.red", "gem.uncommon.blue")],
        [R("green_iron"), R("moss_bronze", "green_iron"), R("moss_bronze"), R("star_slime", "gem.uncommon.gold", "gem.uncommon.green")],
        [R("honey_gold"), R("moon_silver", "honey_gold"), R("moon_silver"), R("night_iron", "gem.rare.red", "gem.rare.blue")],
        [R("night_iron"), R("star_slime", "night_iron"), R("star_slime"), R("thunder_bubble", "gem.rare.gold", "gem.rare.green")],
        [R("thunder_bubble"), R("berry_stone", "thunder_bubble"), R("berry_stone"), R("arcane_gel_ore", "gem.legendary.red", "gem.legendary.blue")],
        [R("arcane_gel_ore"), R("prismatic_shard", "arcane_gel_ore"), R("berry_stone"), R("crown_orange_ore", "gem.legendary.gold", "gem.legendary.green")],
    ];

    private static readonly Dictionary<string, object> IconCache = new(StringComparer.Ordinal);

    public static int DefinitionCount => Ordered.Length;

    public static WorkshopCraftMaterialDefinition? GetDefinition(string? inventoryId) =>
        !string.IsNullOrEmpty(inventoryId) && Definitions.TryGetValue(inventoryId, out var definition) ? definition : null;

    public static IReadOnlyList<WorkshopCraftMaterialDefinition> GetAllDefinitions() => Array.AsReadOnly(Ordered);

    /// <summary>The resource path of the material's picture; null for an id without a definition.</summary>
    public static string? GetIconPath(string? inventoryId)
    {
        var definition = GetDefinition(inventoryId);
        return definition == null || string.IsNullOrEmpty(definition.IconResourceId)
            ? null
            : IconResourceRoot + definition.IconResourceId;
    }

    /// <summary>
    /// The material's picture through the given loader, cached by icon id. Only pictures that
    /// loaded are kept, so a missing one is asked for again next time.
    /// </summary>
    public static T? GetIcon<T>(string? inventoryId, Func<string, T?> load)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        var definition = GetDefinition(inventoryId);
        if (definition == null || string.IsNullOrEmpty(definition.IconResourceId))
        {
            return null;
        }

        var key = typeof(T).FullName + "|" + definition.IconResourceId;
        if (IconCache.TryGetValue(key, out var cached) && cached is T picture)
        {
            return picture;
        }

        var loaded = load(IconResourceRoot + definition.IconResourceId);
        if (loaded != null)
        {
            IconCache[key] = loaded;
        }

        return loaded;
    }

    /// <summary>New array of the definitions of one recipe cell; empty outside the table.</summary>
    public static WorkshopCraftMaterialDefinition[] GetRecipe(WorkshopCraftPart part, int rangeIndex)
    {
        var p = (int)part;
        if (rangeIndex < 0 || rangeIndex >= RangeCount || p < 0 || p > 3)
        {
            return [];
        }

        return RecipeIds[rangeIndex][p].Select(id => Definitions[id]).ToArray();
    }

    /// <summary>The last range whose minimum the level (clamped to 1..100) reaches.</summary>
    public static int GetRangeIndexForLevel(int level)
    {
        var clamped = Math.Clamp(level, 1, 100);
        var index = 0;
        for (var i = 0; i < RangeMinimumLevels.Count; i++)
        {
            if (clamped >= RangeMinimumLevels[i])
            {
                index = i;
            }
        }

        return index;
    }

    /// <summary>The highest quality of a crafting material that does not rank above the requested one.</summary>
    public static EquipmentRarity ResolveAvailableSynthesisQuality(EquipmentRarity requestedQuality)
    {
        var requestedTier = EquipmentBalance.GetRarityTier(requestedQuality);
        WorkshopCraftMaterialDefinition? best = null;
        foreach (var definition in Ordered)
        {
            var tier = EquipmentBalance.GetRarityTier(definition.Quality);
            if (tier <= requestedTier && (best == null || tier > EquipmentBalance.GetRarityTier(best.Quality)))
            {
                best = definition;
            }
        }

        return best?.Quality ?? EquipmentRarity.Common;
    }

    public static WorkshopCraftMaterialDefinition? GetRandomDefinition(EquipmentRarity quality, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var candidates = Ordered.Where(d => d.Quality == quality).ToList();
        return candidates.Count == 0 ? null : candidates[Math.Clamp(random.Range(0, candidates.Count), 0, candidates.Count - 1)];
    }

    /// <summary>
    /// The crafting material a chest drops: from the source level's range, sometimes one range lower
    /// (two on a high draw), and then uniformly among that range's recipe materials.
    /// </summary>
    public static WorkshopCraftMaterialDefinition RollDrop(int sourceLevel, TreasureChestType chestType, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var range = GetRangeIndexForLevel(sourceLevel);
        var v = random.Value;
        var threshold = chestType switch
        {
            TreasureChestType.Boss => 0.75f,
            TreasureChestType.Elite => 0.65f,
            _ => 0.55f,
        };
        if (range >= 1 && v >= threshold)
        {
            range -= v > 0.92f && range > 1 ? 2 : 1;
        }

        var pool = new List<string>();
        foreach (var cell in RecipeIds[range])
        {
            foreach (var id in cell)
            {
                if (!pool.Contains(id, StringComparer.Ordinal))
                {
                    pool.Add(id);
                }
            }
        }

        return Definitions[pool[Math.Clamp(random.Range(0, pool.Count), 0, pool.Count - 1)]];
    }

    /// <summary>Adds every missing crafting material to the database and gives existing crafting rows their icon.</summary>
    public static void AddMissing(Dictionary<string, MaterialConfig>? materials)
    {
        if (materials == null)
        {
            return;
        }

        foreach (var definition in Ordered)
        {
            var icon = GetIconPath(definition.InventoryId) ?? string.Empty;
            if (!materials.TryGetValue(definition.InventoryId, out var existing) || existing == null)
            {
                materials[definition.InventoryId] = new MaterialConfig
                {
                    Id = definition.InventoryId,
                    DisplayName = definition.DisplayName,
                    Description = definition.Description,
                    Category = MaterialCategory.EquipmentCrafting,
                    Quality = definition.Quality,
                    Icon = icon,
                };
            }
            else if (existing.Category == MaterialCategory.EquipmentCrafting && string.IsNullOrEmpty(existing.Icon))
            {
                materials[definition.InventoryId] = new MaterialConfig
                {
                    Id = existing.Id,
                    DisplayName = existing.DisplayName,
                    Description = existing.Description,
                    Category = existing.Category,
                    Quality = existing.Quality,
                    Icon = icon,
                };
            }
        }
    }

    /// <summary>Moves the counts of older "workshop_craft." ids onto their replacements; ids without one are dropped.</summary>
    public static void MigrateLegacyInventory(Dictionary<string, int>? inventory)
    {
        if (inventory == null)
        {
            return;
        }

        var legacy = inventory.Keys.Where(k => k.StartsWith(LegacyIdPrefix, StringComparison.Ordinal)).ToList();
        foreach (var key in legacy)
        {
            var count = inventory[key];
            inventory.Remove(key);
            var replacement = GetLegacyReplacementId(key);
            if (count <= 0 || replacement == null)
            {
                continue;
            }

            var current = inventory.TryGetValue(replacement, out var existing) ? Math.Max(0, existing) : 0;
            inventory[replacement] = (int)Math.Min((long)current + count, int.MaxValue);
        }
    }

    /// <summary>
    /// "prefix.part.quality": the quality names the range, the part the recipe cell and the place in it
    /// (the cell's last material when the cell is shorter). Null for any other shape.
    /// </summary>
    public static string? GetLegacyReplacementId(string? legacyId)
    {
        if (string.IsNullOrEmpty(legacyId))
        {
            return null;
        }

        var parts = legacyId.Split('.');
        if (parts.Length != 3)
        {
            return null;
        }

        (WorkshopCraftPart Part, int Position)? cell = parts[1] switch
        {
            "weapon_metal" => (WorkshopCraftPart.MainWeapon, 0),
            "arcane_core" => (WorkshopCraftPart.OffWeapon, 1),
            "armor_base" or "craft_component" => (WorkshopCraftPart.Armor, 0),
            "jewel_stone" => (WorkshopCraftPart.Accessory, 0),
            _ => null,
        };
        if (cell == null)
        {
            return null;
        }

        var recipe = GetRecipe(cell.Value.Part, GetLegacyRangeIndex(parts[2]));
        return recipe.Length == 0 ? null : recipe[Math.Min(cell.Value.Position, recipe.Length - 1)].InventoryId;
    }

    public static int GetLegacyRangeIndex(string? qualityId) => qualityId switch
    {
        "uncommon" => 1,
        "rare" => 2,
        "superior" => 3,
        "epic" => 4,
        "legendary" => 5,
        "ancient" => 6,
        "transcendent" or "infinite" or "void" => 7,
        _ => 0,
    };

    /// <summary>The ids of a recipe cell, with the "craft." prefix.</summary>
    public static string[] R(params string[] ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        return ids.Select(id => IdPrefix + id).ToArray();
    }

    private static WorkshopCraftMaterialDefinition[] BuildDefinitions()
    {
        var list = new List<WorkshopCraftMaterialDefinition>
        {
            new("craft.slime_timber", "软泥木材", EquipmentRarity.Common),
            new("craft.bubble_stone", "泡泡石", EquipmentRarity.Common),
            new("craft.spring_hide", "弹力胶皮", EquipmentRarity.Common),
            new("craft.gel_copper", "胶铜块", EquipmentRarity.Common),
            new("craft.moss_bronze", "苔铜锭", EquipmentRarity.Uncommon),
            new("craft.green_iron", "青凝铁", EquipmentRarity.Uncommon),
            new("craft.moon_silver", "月露银", EquipmentRarity.Rare),
            new("craft.honey_gold", "蜜光金", EquipmentRarity.Rare),
            new("craft.star_slime", "星泥锭", EquipmentRarity.Superior),
            new("craft.night_iron", "夜泡铁", EquipmentRarity.Superior),
            new("craft.berry_stone", "莓红凝石", EquipmentRarity.Epic),
            new("craft.thunder_bubble", "雷泡石", EquipmentRarity.Epic),
            new("craft.prismatic_shard", "幻彩碎晶", EquipmentRarity.Legendary),
            new("craft.arcane_gel_ore", "奥术凝矿", EquipmentRarity.Legendary),
            new("craft.crown_orange_ore", "王冠橙矿", EquipmentRarity.Ancient),
        };

        (string Set, string Prefix, EquipmentRarity Quality)[] gemSets =
        [
            ("common", "小", EquipmentRarity.Common),
            ("uncommon", string.Empty, EquipmentRarity.Uncommon),
            ("rare", "亮", EquipmentRarity.Rare),
            ("legendary", "王冠", EquipmentRarity.Legendary),
        ];
        (string Colour, string Name)[] gems =
        [
            ("red", "红泡凝珠"),
            ("blue", "蓝露凝珠"),
            ("gold", "蜜光凝珠"),
            ("green", "苔绿凝珠"),
        ];
        foreach (var (set, prefix, quality) in gemSets)
        {
            foreach (var (colour, name) in gems)
            {
                list.Add(new WorkshopCraftMaterialDefinition(IdPrefix + "gem." + set + "." + colour, prefix + name, quality));
            }
        }

        return list.ToArray();
    }
}
