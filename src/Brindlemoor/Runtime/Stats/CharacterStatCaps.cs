namespace Brindlemoor.Runtime.Stats;

/// <summary>The allowed range of each character stat; percent stats are in whole percent.</summary>
public static class CharacterStatCaps
{
    private static readonly Dictionary<string, float> UpperCaps = new(StringComparer.Ordinal)
    {
        ["critical_chance"] = 55f,
        ["damage_reduction"] = 45f,
        ["fire_resistance"] = 75f,
        ["ice_resistance"] = 75f,
        ["lightning_resistance"] = 75f,
        ["cooldown_reduction"] = 75f,
        ["area_damage_bonus"] = 180f,
        ["melee_damage_bonus"] = 180f,
        ["physical_damage_bonus"] = 180f,
        ["fire_damage_bonus"] = 180f,
        ["ice_damage_bonus"] = 180f,
        ["lightning_damage_bonus"] = 180f,
        ["projectile_damage_bonus"] = 180f,
        ["summon_damage_bonus"] = 180f,
        ["skill_healing_bonus"] = 180f,
        ["skill_effect_area_bonus"] = 60f,
        ["skill_range"] = 60f,
        ["skill_duration_bonus"] = 60f,
        ["movement_speed"] = 50f,
        ["block_chance"] = 40f,
        ["dodge_chance"] = 30f,
        ["elemental_block_chance"] = 30f,
        ["elemental_dodge_chance"] = 20f,
        ["life_steal"] = 12f,
        ["experience_gain_bonus"] = 100f,
        ["projectile_speed"] = 80f,
        ["cast_speed"] = 80f,
        ["combo_count"] = 2f,
    };

    /// <summary>
    /// Critical damage stays within 100..350, capped stats within 0..cap, every other stat is at
    /// least 0; an empty stat id passes through unchanged.
    /// </summary>
    public static float Clamp(string? statId, float value)
    {
        if (string.IsNullOrEmpty(statId))
        {
            return value;
        }

        if (string.Equals(statId, "critical_damage", StringComparison.Ordinal))
        {
            return Math.Clamp(value, 100f, 350f);
        }

        if (UpperCaps.TryGetValue(statId, out var cap))
        {
            return value < 0f ? 0f : Math.Min(value, cap);
        }

        return Math.Max(value, 0f);
    }

    /// <summary>The upper cap of a stat, or null when it has none.</summary>
    public static float? GetUpperCap(string? statId)
    {
        if (string.Equals(statId, "critical_damage", StringComparison.Ordinal))
        {
            return 350f;
        }

        return statId != null && UpperCaps.TryGetValue(statId, out var cap) ? cap : null;
    }
}
