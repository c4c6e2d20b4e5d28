using System.Globalization;

namespace Brindlemoor.Runtime.Equipment;

/// <summary>
/// Gives every loot template tiered reference stats when the database is built, fills the rarities
/// the authored content lacks with merchant-exclusive templates, and finds the template that fits
/// an owned item or a synthesis result.
/// </summary>
public static partial class LanternfellEquipmentBalance
{
    /// <summary>The kind of reference gear a template id starts with.</summary>
    public enum ReferenceGear
    {
        None = 0,
        Sword = 1,
        Shield = 2,
        Bow = 3,
        Arrow = 4,
        Staff = 5,
        Orb = 6,
        Scepter = 7,
        Tome = 8,
        Helmet = 9,
        Armor = 10,
        Gloves = 11,
        Boots = 12,
        Accessory = 13,
    }

    public const string NormalizedDescriptionSuffix = "；基础属性、固有属性与攻速加成采用分档数值。";

    private static readonly (string Prefix, ReferenceGear Gear)[] GearPrefixes =
    [
        ("warrior_main", ReferenceGear.Sword),
        ("warrior_off", ReferenceGear.Shield),
        ("ranger_main", ReferenceGear.Bow),
        ("ranger_off", ReferenceGear.Arrow),
        ("mage_main", ReferenceGear.Staff),
        ("mage_off", ReferenceGear.Orb),
        ("priest_main", ReferenceGear.Scepter),
        ("priest_off", ReferenceGear.Tome),
        ("helmet", ReferenceGear.Helmet),
        ("armor", ReferenceGear.Armor),
        ("gloves", ReferenceGear.Gloves),
        ("boots", ReferenceGear.Boots),
        ("necklace", ReferenceGear.Accessory),
        ("earrings", ReferenceGear.Accessory),
        ("ring", ReferenceGear.Accessory),
        ("bracer", ReferenceGear.Accessory),
    ];

    /// <summary>
    /// Replaces every loot template without explicit values by its normalised copy under the same key.
    /// </summary>
    public static void NormalizeTemplates(Dictionary<string, EquipmentConfig>? templates)
    {
        if (templates == null || templates.Count == 0)
        {
            return;
        }

        foreach (var key in templates.Keys.ToList())
        {
            var template = templates[key];
            if (template != null && template.IsLootTemplate && !template.UsesExplicitProgressionValues)
            {
                templates[key] = CreateNormalizedTemplate(template);
            }
        }
    }

    /// <summary>
    /// For every Common level-1 loot template (a shape) and every level step where a Common template
    /// of that shape exists, adds the rarities missing there as merchant-exclusive templates.
    /// </summary>
    public static void AddMerchantExclusiveTemplates(Dictionary<string, EquipmentConfig>? templates)
    {
        if (templates == null || templates.Count == 0)
        {
            return;
        }

        var shapes = templates.Values
            .Where(t => t != null && t.IsLootTemplate && t.RequiredLevel == 1 && t.Rarity == EquipmentRarity.Common)
            .ToList();

        // Collected first so that no generated template is found by the searches of the walk.
        var generated = new List<EquipmentConfig>();
        foreach (var shape in shapes)
        {
            foreach (var level in EquipmentBalance.EquipmentLevels)
            {
                var common = FindExactTemplate(templates, shape, level, EquipmentRarity.Common);
                if (common == null)
                {
                    continue;
                }

                foreach (var rarity in EquipmentBalance.OrderedRarities)
                {
                    if (FindExactTemplate(templates, shape, level, rarity) != null)
                    {
                        continue;
                    }

                    var raw = new EquipmentConfig
                    {
                        Id = BuildProgressionTemplateId(shape.Id, level, rarity),
                        DisplayName = common.DisplayName,
                        Description = common.Description,
                        RequiredLevel = level,
                        Slot = shape.Slot,
                        Rarity = rarity,
                        RequiredClassId = shape.RequiredClassId,
                        SourceMapId = shape.SourceMapId,
                        IsLootTemplate = true,
                    };
                    CopyRawModifiers(shape.BaseStatModifiers, raw.BaseStatModifiers);
                    CopyRawModifiers(shape.StatModifiers, raw.StatModifiers);
                    generated.Add(CreateNormalizedTemplate(raw, merchantExclusive: true));
                }
            }
        }

        foreach (var template in generated)
        {
            templates.TryAdd(template.Id, template);
        }
    }

    /// <summary>
    /// Re-points an owned item at the template that fits its rarity and level and copies the
    /// template's slot, level and rarity onto it. Null, and the item unchanged, when its template
    /// is missing or not a loot template, or when no fitting template exists.
    /// </summary>
    public static EquipmentConfig? NormalizeInstance(GameDatabase? database, EquipmentInstanceState? item)
    {
        if (database == null || item == null || string.IsNullOrEmpty(item.ConfigId)
            || !database.Equipment.TryGetValue(item.ConfigId, out var record) || record == null || !record.IsLootTemplate)
        {
            return null;
        }

        EquipmentConfig template;
        if (record.IsMerchantExclusive)
        {
            template = record;
            item.DisplayName = record.DisplayName;
        }
        else
        {
            var target = Math.Max(Math.Max(Math.Max(item.Level, 1), EquipmentBalance.GetMinimumLevel(item.Rarity)), record.RequiredLevel);
            var found = FindTemplate(database, record, target, item.Rarity);
            if (found == null)
            {
                return null;
            }

            template = found;
            item.ConfigId = found.Id;
            item.DisplayName = found.DisplayName;
        }

        item.Slot = template.Slot;
        item.Level = template.RequiredLevel;
        item.Rarity = template.Rarity;
        return template;
    }

    /// <summary>The loot template of the source's slot and class at the nearest step of the level and exactly the rarity.</summary>
    public static EquipmentConfig? FindSynthesisTemplate(GameDatabase? database, EquipmentConfig? source, int level, EquipmentRarity rarity)
    {
        if (database == null || source == null)
        {
            return null;
        }

        return FindExactTemplate(database.Equipment, source, EquipmentBalance.GetNearestEquipmentLevel(level), rarity);
    }

    public static EquipmentConfig? FindTemplate(GameDatabase? database, EquipmentConfig? source, int level, EquipmentRarity rarity)
    {
        if (database == null || source == null)
        {
            return null;
        }

        return FindExactTemplate(database.Equipment, source, NormalizeLevelForRarity(level, rarity), rarity);
    }

    /// <summary>The first loot template, in dictionary order, of the shape's slot and exact class at that level and rarity.</summary>
    public static EquipmentConfig? FindExactTemplate(
        IReadOnlyDictionary<string, EquipmentConfig>? templates,
        EquipmentConfig? shape,
        int level,
        EquipmentRarity rarity)
    {
        if (templates == null || shape == null)
        {
            return null;
        }

        foreach (var template in templates.Values)
        {
            if (template != null
                && template.IsLootTemplate
                && template.RequiredLevel == level
                && template.Rarity == rarity
                && template.Slot == shape.Slot
                && string.Equals(template.RequiredClassId, shape.RequiredClassId, StringComparison.Ordinal))
            {
                return template;
            }
        }

        return null;
    }

    public static int NormalizeLevelForRarity(int level, EquipmentRarity rarity) =>
        EquipmentBalance.GetNearestEquipmentLevel(Math.Max(level, EquipmentBalance.GetMinimumLevel(rarity)));

    /// <summary>A new template with the tiered reference base stats and scaled fixed stats.</summary>
    public static EquipmentConfig CreateNormalizedTemplate(EquipmentConfig source, bool merchantExclusive = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new EquipmentConfig
        {
            Id = source.Id,
            DisplayName = source.DisplayName,
            Slot = source.Slot,
            Rarity = source.Rarity,
            RequiredLevel = source.RequiredLevel,
            RequiredClassId = source.RequiredClassId,
            IsLootTemplate = source.IsLootTemplate,
            SourceMapId = source.SourceMapId,
            UsesExplicitProgressionValues = true,
            IsMerchantExclusive = merchantExclusive,
            Description = EquipmentBalance.GetRarityDisplayName(source.Rarity) + "品质" + source.DisplayName
                + "，Lv." + source.RequiredLevel.ToString(CultureInfo.InvariantCulture) + NormalizedDescriptionSuffix,
        };

        var gear = ResolveGear(source.Id);
        var reference = GetReferenceValue(gear, source.RequiredLevel, source.Rarity);
        var baseStats = result.BaseStatModifiers;
        switch (gear)
        {
            case ReferenceGear.Sword:
            case ReferenceGear.Bow:
            case ReferenceGear.Staff:
            case ReferenceGear.Scepter:
                baseStats.Add(new StatModifier("attack_damage", reference));
                baseStats.Add(new StatModifier("attack_speed", GetWeaponAttackSpeedBonus(gear, source.RequiredLevel, source.Rarity)));
                break;
            case ReferenceGear.Shield:
                baseStats.Add(new StatModifier("block_chance", RoundOneDecimal(reference / 10f)));
                break;
            case ReferenceGear.Arrow:
                baseStats.Add(new StatModifier("attack_speed", RoundOneDecimal(reference / 10f)));
                break;
            case ReferenceGear.Orb:
                baseStats.Add(new StatModifier("cooldown_reduction", RoundOneDecimal(reference / 10f)));
                break;
            case ReferenceGear.Tome:
                baseStats.Add(new StatModifier("max_hp", reference));
                break;
            case ReferenceGear.Helmet:
            case ReferenceGear.Armor:
            case ReferenceGear.Gloves:
            case ReferenceGear.Boots:
                baseStats.Add(new StatModifier("defense", reference));
                break;
            default:
                CopyScaledModifiers(source.BaseStatModifiers, baseStats, source.RequiredLevel, source.Rarity);
                break;
        }

        CopyScaledModifiers(source.StatModifiers, result.StatModifiers, source.RequiredLevel, source.Rarity);
        return result;
    }

    /// <summary>
    /// Appends scaled copies of the modifiers. The level and tier add a floor to the multiplicative
    /// curve, so a small authored amount still rises from step to step and tier to tier.
    /// </summary>
    internal static void CopyScaledModifiers(IReadOnlyList<StatModifier?>? source, ContentList<StatModifier> target, int level, EquipmentRarity rarity)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (source == null)
        {
            return;
        }

        var li = EquipmentBalance.GetEquipmentLevelIndex(level);
        var t = EquipmentBalance.GetRarityTier(rarity);
        var l = EquipmentBalance.GetLevelMultiplier(level);
        var f = EquipmentBalance.GetFixedStatMultiplier(rarity);
        foreach (var modifier in source)
        {
            if (modifier == null || string.IsNullOrEmpty(modifier.StatId))
            {
                continue;
            }

            var a = MathF.Abs(modifier.Amount);
            float v;
            if (IsIntegerStat(modifier.StatId))
            {
                v = MathF.Max(MathF.Round(f * l * a), MathF.Max(MathF.Round(l * a), MathF.Round(a) + li) + (t - 1));
            }
            else
            {
                var curve = RoundOneDecimal(MathF.Sqrt(f) * MathF.Sqrt(l) * a);
                var floor = (t - 1) * 0.1f + MathF.Max(RoundOneDecimal(MathF.Sqrt(l) * a), li * 0.1f + RoundOneDecimal(a));
                v = RoundOneDecimal(MathF.Max(curve, floor));
            }

            target.Add(new StatModifier(modifier.StatId, modifier.Amount < 0f ? -v : v));
        }
    }

    internal static void CopyRawModifiers(IReadOnlyList<StatModifier?>? source, ContentList<StatModifier> target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (source == null)
        {
            return;
        }

        foreach (var modifier in source)
        {
            if (modifier != null && !string.IsNullOrEmpty(modifier.StatId))
            {
                target.Add(new StatModifier(modifier.StatId, modifier.Amount));
            }
        }
    }

    /// <summary>The gear kind from the leading characters of a template id, tested in table order.</summary>
    public static ReferenceGear ResolveGear(string? configId)
    {
        if (string.IsNullOrEmpty(configId))
        {
            return ReferenceGear.None;
        }

        foreach (var (prefix, gear) in GearPrefixes)
        {
            if (configId.StartsWith(prefix, StringComparison.Ordinal))
            {
                return gear;
            }
        }

        return ReferenceGear.None;
    }

    public static float GetReferenceValue(ReferenceGear gear, int level, EquipmentRarity rarity)
    {
        var table = gear switch
        {
            ReferenceGear.Sword => Sword,
            ReferenceGear.Shield => Shield,
            ReferenceGear.Bow => Bow,
            ReferenceGear.Arrow => Arrow,
            ReferenceGear.Staff => Staff,
            ReferenceGear.Orb => Orb,
            ReferenceGear.Scepter => Scepter,
            ReferenceGear.Tome => Tome,
            ReferenceGear.Helmet => Helmet,
            ReferenceGear.Armor => Armor,
            ReferenceGear.Gloves => Gloves,
            ReferenceGear.Boots => Boots,
            _ => null,
        };
        return table == null ? 0f : GetTableValue(table, level, rarity);
    }

    public static float GetWeaponAttackSpeedBonus(ReferenceGear gear, int level, EquipmentRarity rarity)
    {
        var table = gear switch
        {
            ReferenceGear.Bow => BowSpeed,
            ReferenceGear.Staff or ReferenceGear.Scepter => CasterSpeed,
            _ => SwordSpeed,
        };
        return GetTableValue(table, level, rarity);
    }

    /// <summary>
    /// The entry of the level's step row at the rarity's tier; a tier the row does not reach
    /// (a rarity below its minimum level) takes the row's last entry.
    /// </summary>
    public static float GetTableValue(IReadOnlyList<IReadOnlyList<float>> table, int level, EquipmentRarity rarity)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (table.Count == 0)
        {
            return 0f;
        }

        var row = table[Math.Clamp(EquipmentBalance.GetEquipmentLevelIndex(level), 0, table.Count - 1)];
        if (row.Count == 0)
        {
            return 0f;
        }

        return row[Math.Clamp(EquipmentBalance.GetRarityTier(rarity) - 1, 0, row.Count - 1)];
    }

    /// <summary>Shape id, "_l", the level (1..999, three digits at least), "_" and the rarity key.</summary>
    public static string BuildProgressionTemplateId(string baseId, int level, EquipmentRarity rarity) =>
        baseId + "_l" + Math.Clamp(level, 1, 999).ToString("000", CultureInfo.InvariantCulture) + "_" + GetRarityKey(rarity);

    public static string GetRarityKey(EquipmentRarity rarity) => rarity switch
    {
        EquipmentRarity.Uncommon => "uncommon",
        EquipmentRarity.Rare => "rare",
        EquipmentRarity.Epic => "epic",
        EquipmentRarity.Superior => "superior",
        EquipmentRarity.Legendary => "legendary",
        EquipmentRarity.Ancient => "ancient",
        EquipmentRarity.Transcendent => "transcendent",
        EquipmentRarity.Infinite => "infinite",
        EquipmentRarity.Void => "void",
        _ => "common",
    };

    public static bool IsIntegerStat(string? statId) =>
        statId is "attack_damage" or "max_hp" or "defense" or "damage_absorption";

    public static float RoundOneDecimal(float value) => MathF.Round(value * 10f) / 10f;
}
