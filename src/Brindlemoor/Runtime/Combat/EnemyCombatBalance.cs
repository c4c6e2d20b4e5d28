/*
 * Supplies the formulas behind enemy strength and damage; nothing here keeps state or changes an
 * enemy. EnemyRuntime.Begin multiplies the level curve and the late-game factor into hit points
 * and attack, while defense comes from GetDefense alone. ApplyArmor is the shared damage formula,
 * and ApplyEnemyDefense wraps it with the default cap, rounding and a minimum.
 */
namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The numbers behind enemies: level and late-game growth, defense, the armor formula both sides
/// use, area damage and the special-attack rhythm.
/// </summary>
public static class EnemyCombatBalance
{
    public const float ProjectileDefenseEffectiveness = 0.65f;
    public const float AreaDamagePerExtraMercenary = 0.1f;
    public const float MaximumAreaDamageBonus = 0.3f;
    public const float DefaultMaximumArmorReduction = 0.75f;
    public const float AbsoluteMaximumArmorReduction = 0.95f;
    /// <summary>
    /// DifficultyWaveBalance uses this both for a wave's total and for the count of a single entry.
    /// </summary>
    public const int MaximumEnemiesInWave = 20;

    /// <summary>
    /// Level 1 and below give 1; level 11 gives 1 + 0.75 + 0.04 = 1.79.
    /// </summary>
    public static float GetHpLevelMultiplier(int level)
    {
        float x = Math.Max(level - 1, 0);
        return 1f + (0.075f * x) + (0.0004f * x * x);
    }

    public static float GetAttackLevelMultiplier(int level)
    {
        float x = Math.Max(level - 1, 0);
        return 1f + (0.05f * x) + (0.0002f * x * x);
    }

    public static float GetLateGameHpMultiplier(int level) => EvaluateLateGameMultiplier(level, 1.25f, 1.55f, 1.9f, 2.4f);

    public static float GetLateGameAttackMultiplier(int level) => EvaluateLateGameMultiplier(level, 1.1f, 1.2f, 1.34f, 1.52f);

    /// <summary>1 up to level 60, then a straight line through the four anchors, flat past 100.</summary>
    public static float EvaluateLateGameMultiplier(int level, float level70, float level80, float level90, float level100)
    {
        if (level <= 60)
        {
            return 1f;
        }

        if (level >= 100)
        {
            return level100;
        }

        float low;
        float high;
        int start;
        if (level <= 70)
        {
            (low, high, start) = (1f, level70, 60);
        }
        else if (level <= 80)
        {
            (low, high, start) = (level70, level80, 70);
        }
        else if (level <= 90)
        {
            (low, high, start) = (level80, level90, 80);
        }
        else
        {
            (low, high, start) = (level90, level100, 90);
        }

        // Position within the ten-level band. Hit points at level 75 get 1.25 + 0.3 * 0.5 = 1.4.
        // Each band starts at the value where the one before ends, so the curve has no jump.
        var t = (level - start) / 10f;
        return low + ((high - low) * t);
    }

    public static int GetDefense(EnemyConfig? config, int level)
    {
        if (config == null)
        {
            return 0;
        }

        // Negative growth counts as zero, and the late-game factor plays no part.
        var value = (Math.Max(config.DefenseGrowth, 0f) * Math.Max(level - 1, 0)) + config.Defense;
        return Math.Max(0, (int)MathF.Round(value, MidpointRounding.ToEven));
    }

    /// <summary>A mercenary's hit against an enemy's defense; every hit does at least 1.</summary>
    public static int ApplyEnemyDefense(int rawDamage, int defense, int stageLevel)
    {
        // Under this cap a raw hit of 100 keeps at least 25, however high the defense.
        var reduced = ApplyArmor(Math.Max(rawDamage, 1), defense, stageLevel, DefaultMaximumArmorReduction);
        return Math.Max(1, (int)MathF.Round(reduced, MidpointRounding.ToEven));
    }

    /// <summary>
    /// Armor weighs less against big hits (the raw term) and at higher levels (the level divisor);
    /// the reduction never passes <paramref name="maximumReduction"/> nor 0.95.
    /// </summary>
    public static float ApplyArmor(float rawDamage, float armor, int stageLevel, float maximumReduction)
    {
        var raw = Math.Max(rawDamage, 0f);
        if (raw == 0f)
        {
            return raw;
        }

        armor = Math.Max(armor, 0f);
        if (armor == 0f)
        {
            return raw;
        }

        // Raw 100 against armor 50 at level 1: 2500 / 90.01 / 26 is about 1.07, a reduction near
        // 0.52, which leaves about 48.
        var ratio = armor * armor / ((0.4f * raw) + armor + 0.01f) / ((14f * Math.Max(stageLevel, 0)) + 12f);
        // Both curves give 0.75 at a ratio of 3, so damage does not jump there; the second then
        // climbs towards 0.95. Changing a constant in one alone breaks the join.
        var reduction = ratio <= 3f ? ratio / (ratio + 1f) : 0.95f - (2.8f / (ratio + 11f));
        var cap = Math.Min(Math.Clamp(maximumReduction, 0f, 1f), AbsoluteMaximumArmorReduction);
        return raw * (1f - Math.Min(reduction, cap));
    }

    public static float GetTeamDefenseEffectiveness(AttackPattern pattern) =>
        pattern == AttackPattern.Projectile ? ProjectileDefenseEffectiveness : 1f;

    /// <summary>
    /// For area attacks, one mercenary gives 1, three give 1.2, and four or more give 1.3.
    /// </summary>
    public static float GetAreaDamageMultiplier(AttackPattern pattern, int formationCount) =>
        pattern == AttackPattern.Area
            ? 1f + Math.Min(AreaDamagePerExtraMercenary * Math.Max(formationCount - 1, 0), MaximumAreaDamageBonus)
            : 1f;

    /// <summary>
    /// With an interval of 3, counts 3, 6 and 9 are special, so the count must already include the
    /// attack in question. The test above zero keeps a fresh enemy out, since 0 % 3 is 0.
    /// </summary>
    public static bool IsSpecialAttack(EnemyRuntime? enemy)
    {
        var every = enemy?.Config?.SpecialAttackEvery ?? 0;
        return every > 0 && enemy!.AttacksPerformed > 0 && enemy.AttacksPerformed % every == 0;
    }

    public static string GetAttackPatternDisplayName(AttackPattern pattern) => pattern switch
    {
        AttackPattern.Projectile => "投射",
        AttackPattern.Area => "范围",
        AttackPattern.Summon => "召唤",
        _ => "近战",
    };
}
