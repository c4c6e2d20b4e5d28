using System.Globalization;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Runtime.Talents;

namespace Brindlemoor.Runtime.Stats;

/// <summary>
/// Every stat of a mercenary, from class and stat configuration, allocated points, passive skills,
/// worn items with their affixes and sockets, and the tavern's talents, capped. The battle reads
/// them every frame, so each mercenary's values are kept until its level, points, skills, worn
/// items, legendary nodes, the talents or the pet change (<see cref="MercenaryStatCache"/>).
/// </summary>
public sealed class CharacterStatService
{
    private readonly GameDatabase _database;
    private readonly GameState _state;
    private readonly Dictionary<MercenaryState, MercenaryStatCache> _caches = new(ReferenceEqualityComparer.Instance);
    private readonly List<EquipmentInstanceState> _wornBuffer = new(16);
    private readonly List<MercenaryState> _gone = [];

    // "skill_level_bonus_" + id, built once per skill.
    private readonly Dictionary<string, string> _skillLevelStatIds = new(StringComparer.Ordinal);

    internal CharacterStatService(GameDatabase database, GameState state)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        _database = database;
        _state = state;

        // Worded with the service, so the first stat computed for a skill's member words nothing.
        foreach (var skillId in database.Skills.Keys)
        {
            _skillLevelStatIds[skillId] = SkillLevelBonus.BuildStatId(skillId);
        }
    }

    /// <summary>The final, capped value of a stat.</summary>
    internal float GetValue(MercenaryState? mercenary, string? statId) => Read(mercenary, statId).Value;

    /// <summary>The part of the capped value above base and allocated points.</summary>
    internal float GetBonus(MercenaryState? mercenary, string? statId)
    {
        var (value, baseValue) = Read(mercenary, statId);
        return Math.Max(0f, value - baseValue);
    }

    private (float Value, float Base) Read(MercenaryState? mercenary, string? statId)
    {
        if (mercenary == null || string.IsNullOrEmpty(statId))
        {
            return Compute(mercenary, statId);
        }

        if (!_caches.TryGetValue(mercenary, out var cache))
        {
            ForgetMercenariesNoLongerInTheState();
            cache = new MercenaryStatCache();
            _caches[mercenary] = cache;
        }

        cache.Validate(_state, mercenary);
        if (!cache.TryGet(statId, out var entry))
        {
            entry = Compute(mercenary, statId);
            cache.Set(statId, entry);
        }

        return entry;
    }

    // A load puts new mercenary records in the state: the old ones' values must not keep them alive.
    private void ForgetMercenariesNoLongerInTheState()
    {
        if (_caches.Count == 0)
        {
            return;
        }

        _gone.Clear();
        foreach (var known in _caches.Keys)
        {
            if (!ReferenceEquals(known, _state.StarterMercenary) && !_state.Mercenaries.Contains(known))
            {
                _gone.Add(known);
            }
        }

        foreach (var gone in _gone)
        {
            _caches.Remove(gone);
        }

        _gone.Clear();
    }

    private (float Value, float Base) Compute(MercenaryState? mercenary, string? statId)
    {
        var baseValue = GetBaseWithPoints(mercenary, statId);
        return (EquipmentBalance.ClampCharacterStat(_database, mercenary, statId, baseValue + GetRawBonus(mercenary, statId)), baseValue);
    }

    /// <summary>The stat's base value (the class's for critical chance and damage) and its config.</summary>
    internal float GetConfiguredBaseValue(MercenaryState? mercenary, string? statId, out CharacterStatConfig? stat)
    {
        stat = null;
        var baseValue = 0f;
        if (!string.IsNullOrEmpty(statId) && _database.Stats.TryGetValue(statId, out var config) && config != null)
        {
            stat = config;
            baseValue = config.BaseValue;
        }

        if (mercenary != null
            && !string.IsNullOrEmpty(mercenary.ClassId)
            && _database.MercenaryClasses.TryGetValue(mercenary.ClassId, out var classConfig)
            && classConfig != null)
        {
            if (string.Equals(statId, "critical_chance", StringComparison.Ordinal))
            {
                baseValue = classConfig.BaseCriticalChance;
            }
            else if (string.Equals(statId, "critical_damage", StringComparison.Ordinal))
            {
                baseValue = classConfig.BaseCriticalDamage;
            }
        }

        return baseValue;
    }

    /// <summary>Uncapped sum of passive skills, worn items and talents, in that order.</summary>
    internal float GetRawBonus(MercenaryState? mercenary, string? statId)
    {
        if (mercenary == null || string.IsNullOrEmpty(statId))
        {
            return 0f;
        }

        // The warrior's list is the whole warehouse: walk it once for the few worn items.
        var worn = CollectWornItems(mercenary);
        var total = 0f;
        foreach (var skillId in mercenary.UnlockedSkillIds)
        {
            if (string.IsNullOrEmpty(skillId)
                || !_database.Skills.TryGetValue(skillId, out var skill)
                || skill == null
                || skill.IsActive)
            {
                continue;
            }

            var rank = Math.Min(Math.Max(skill.MaxRank, 1), mercenary.GetSkillRank(skillId));
            var perRank = SumModifiers(skill.PassiveModifiers, statId);
            if (rank > 0 && perRank != 0f)
            {
                // Bonus ranks from items come on top of the rank cap.
                total += perRank * (rank + GetSkillLevelBonus(worn, skillId));
            }
        }

        foreach (var item in worn)
        {
            var template = _database.Equipment[item.ConfigId];
            if (template.IsLootTemplate)
            {
                total += SumScaledTemplateModifiers(template, template.BaseStatModifiers, item, statId);
                total += SumScaledTemplateModifiers(template, template.StatModifiers, item, statId);
            }
            else
            {
                total += AbyssRefinementService.StatAmount(_database, template, item, statId, true, -1);
                total += AbyssRefinementService.StatAmount(_database, template, item, statId, false, -1);
            }

            total += SumInstanceModifiers(item.RolledModifiers, statId, int.MaxValue);
            total = AddSockets(total, item, statId);
        }

        worn.Clear();
        total += GetTalentStatBonus(statId);
        return total;
    }

    /// <summary>Whole bonus ranks, 0 to 3, that worn high-rarity items give one skill.</summary>
    internal int GetSkillLevelBonus(MercenaryState? mercenary, string? skillId)
    {
        if (mercenary == null || string.IsNullOrEmpty(skillId))
        {
            return 0;
        }

        var worn = CollectWornItems(mercenary);
        var bonus = GetSkillLevelBonus(worn, skillId);
        worn.Clear();
        return bonus;
    }

    internal int GetTotalSkillLevelBonus(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return 0;
        }

        var total = 0;
        foreach (var pair in _database.Skills)
        {
            var skill = pair.Value;
            if (skill == null
                || !string.Equals(skill.RequiredClassId, mercenary.ClassId, StringComparison.Ordinal)
                || mercenary.GetSkillRank(skill.Id) <= 0)
            {
                continue;
            }

            total += GetSkillLevelBonus(mercenary, skill.Id);
        }

        return total;
    }

    /// <summary>Affix and socket amounts of a stat on worn items that may carry skill-level bonuses.</summary>
    internal float GetEquippedInstanceBonus(MercenaryState? mercenary, string? statId)
    {
        if (mercenary == null || string.IsNullOrEmpty(statId))
        {
            return 0f;
        }

        var worn = CollectWornItems(mercenary);
        var total = GetEquippedInstanceBonus(worn, statId);
        worn.Clear();
        return total;
    }

    private static float GetEquippedInstanceBonus(List<EquipmentInstanceState> worn, string statId)
    {
        var total = 0f;
        foreach (var item in worn)
        {
            if (EquipmentBalance.CanReceiveSkillLevelBonus(item.Rarity))
            {
                total += SumInstanceModifiers(item.RolledModifiers, statId, int.MaxValue);
                total = AddSockets(total, item, statId);
            }
        }

        return total;
    }

    private int GetSkillLevelBonus(List<EquipmentInstanceState> worn, string skillId)
    {
        if (!_skillLevelStatIds.TryGetValue(skillId, out var statId))
        {
            statId = SkillLevelBonus.BuildStatId(skillId);
            _skillLevelStatIds[skillId] = statId;
        }

        var amount = GetEquippedInstanceBonus(worn, statId);
        var rounded = MathF.Round(amount, MidpointRounding.ToEven);
        return (int)Math.Clamp(rounded, 0f, SkillLevelBonus.MaximumBonusPerSkill);
    }

    // Worn items with a template, in list order; the caller clears the shared buffer when done.
    private List<EquipmentInstanceState> CollectWornItems(MercenaryState mercenary)
    {
        var worn = _wornBuffer;
        worn.Clear();
        foreach (var item in mercenary.Equipment)
        {
            if (item != null && item.IsEquipped && TryGetTemplate(item, out _))
            {
                worn.Add(item);
            }
        }

        return worn;
    }

    internal float GetTalentStatBonus(string? statId)
    {
        var talentId = statId switch
        {
            "defense" => "all_mercenary_defense_flat",
            "movement_speed" => "all_mercenary_movement_speed_percent",
            "attack_damage" => "all_mercenary_attack_flat",
            "attack_speed" => "all_mercenary_attack_speed_percent",
            _ => null,
        };
        return talentId == null ? 0f : TalentService.CalculateModifierTotal(_database, _state, talentId);
    }

    public static float SumModifiers(IReadOnlyList<StatModifier>? modifiers, string? statId)
    {
        if (modifiers == null)
        {
            return 0f;
        }

        // By index: a foreach over the interface boxes the list's enumerator, once per list per stat computed.
        var total = 0f;
        for (var i = 0; i < modifiers.Count; i++)
        {
            var modifier = modifiers[i];
            if (modifier != null && string.Equals(modifier.StatId, statId, StringComparison.Ordinal))
            {
                total += modifier.Amount;
            }
        }

        return total;
    }

    internal float SumScaledTemplateModifiers(
        EquipmentConfig? equipment,
        IReadOnlyList<StatModifier>? modifiers,
        EquipmentInstanceState? item,
        string? statId)
    {
        if (modifiers == null || item == null)
        {
            return 0f;
        }

        var total = 0f;
        for (var i = 0; i < modifiers.Count; i++)
        {
            var modifier = modifiers[i];
            if (modifier == null || !string.Equals(modifier.StatId, statId, StringComparison.Ordinal))
            {
                continue;
            }

            _database.Stats.TryGetValue(modifier.StatId, out var stat);
            total += EquipmentBalance.ScaleTemplateModifier(equipment, modifier, stat, item.Level, item.Rarity);
        }

        return total;
    }

    /// <summary>
    /// Sums one stat among the first <paramref name="maxCount"/> entries. Every entry walked uses up
    /// a position, whatever its stat, so sockets beyond an item's rarity never count.
    /// </summary>
    public static float SumInstanceModifiers(IReadOnlyList<EquipmentModifierState>? modifiers, string? statId, int maxCount)
    {
        if (modifiers == null || maxCount <= 0 || string.IsNullOrEmpty(statId))
        {
            return 0f;
        }

        var total = 0f;
        var count = Math.Min(maxCount, modifiers.Count);
        for (var i = 0; i < count; i++)
        {
            var modifier = modifiers[i];
            if (modifier != null && string.Equals(modifier.StatId, statId, StringComparison.Ordinal))
            {
                total += modifier.Amount;
            }
        }

        return total;
    }

    internal float GetAverageValue(IReadOnlyList<MercenaryState?>? mercenaries, string? statId)
    {
        if (mercenaries == null || mercenaries.Count == 0)
        {
            return 0f;
        }

        var total = 0f;
        foreach (var mercenary in mercenaries)
        {
            total += GetValue(mercenary, statId);
        }

        return total / mercenaries.Count;
    }

    /// <summary>Display text: percent with one decimal, other stats whole when close, else two decimals.</summary>
    public static string FormatValue(CharacterStatConfig? stat, float value)
    {
        if (stat == null)
        {
            return WholeNumber(MathF.Round(value, MidpointRounding.ToEven));
        }

        if (stat.ValueType == CharacterStatValueType.Percent)
        {
            return value.ToString("0.#", CultureInfo.InvariantCulture) + "%";
        }

        var nearest = MathF.Round(value, MidpointRounding.ToEven);
        var text = MathF.Abs(value - nearest) <= 0.01f
            ? WholeNumber(nearest)
            : value.ToString("0.##", CultureInfo.InvariantCulture);
        return stat.ValueType == CharacterStatValueType.PerSecond ? text + "/秒" : text;
    }

    private static string WholeNumber(float rounded)
    {
        if (float.IsNaN(rounded))
        {
            return "0";
        }

        var clamped = Math.Clamp((double)rounded, long.MinValue, long.MaxValue);
        return ((long)clamped).ToString(CultureInfo.InvariantCulture);
    }

    private float GetBaseWithPoints(MercenaryState? mercenary, string? statId)
    {
        var baseValue = GetConfiguredBaseValue(mercenary, statId, out var stat);
        if (mercenary != null && stat != null)
        {
            baseValue += stat.PointValue * mercenary.GetStatPoints(statId!);
        }

        return baseValue;
    }

    // Each socket list is added on its own so the single-precision sum keeps its order.
    private static float AddSockets(float total, EquipmentInstanceState item, string statId)
    {
        total += SumInstanceModifiers(item.DecorationModifiers, statId, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Decoration));
        total += SumInstanceModifiers(item.EngravingModifiers, statId, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Engraving));
        total += SumInstanceModifiers(item.EnchantModifiers, statId, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Enchant));
        return total;
    }

    private bool TryGetTemplate(EquipmentInstanceState item, out EquipmentConfig template)
    {
        if (!string.IsNullOrEmpty(item.ConfigId) && _database.Equipment.TryGetValue(item.ConfigId, out var found) && found != null)
        {
            template = found;
            return true;
        }

        template = null!;
        return false;
    }
}
