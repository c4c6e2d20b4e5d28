/*
 * Works out attack, speed, health, defense, resistance and reach afresh on each call, so a change
 * of level, stat or buff shows in the next one. Attack, health and defense share one shape: class
 * base plus growth per level plus the flat stat, scaled once by a sum of percent bonuses, then
 * rounded and held to a minimum. Single stats come from _stats, party-wide percents from
 * TalentService, and legendary and abyss bonuses from their own helpers. GetPower combines the
 * finished numbers into one rating, and the team forms average over the formation.
 */
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Legendary;
using Brindlemoor.Runtime.Talents;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The numbers a battle reads from class, level, stats, talents and temporary effects. They change
/// nothing; the forms without a mercenary answer for the primary mercenary.
/// </summary>
public sealed partial class CombatService
{
    /// <summary>
    /// Selects the party-wide total that TalentService adds up, so this text must stay equal to the
    /// modifier id used there.
    /// </summary>
    public const string AllMercenaryAttackDamageModifier = "all_mercenary_attack_damage_percent";
    public const string AllMercenaryDefenseModifier = "all_mercenary_defense_percent";

    /// <summary>
    /// Number of growth steps, not the level: level 1 gives 0, so growth starts at level 2. The
    /// level is capped first, so level 12 in a class with maximum 10 gives 9. Without a class the
    /// cap is 1 and the result 0.
    /// </summary>
    public static int GetClassLevelIndex(MercenaryClassConfig? classConfig, MercenaryState? mercenary)
    {
        if (mercenary == null || mercenary.Level <= 0)
        {
            return 0;
        }

        return Math.Max(0, Math.Min(mercenary.Level, Math.Max(classConfig?.MaxLevel ?? 1, 1)) - 1);
    }

    internal int GetClassLevelIndex(MercenaryClassConfig? classConfig) => GetClassLevelIndex(classConfig, GetPrimaryMercenary());

    public float GetRawAttackDamage(MercenaryState? mercenary)
    {
        var config = GetMercenaryClassConfig(mercenary);
        // Base 10, growth 2 at index 4, attack level 5 and a stat of 6 give 10 + 8 + 15 + 6 = 39.
        // The config is read without a null check, so GetMercenaryClassConfig has to return one
        // for a null mercenary too.
        return Math.Max(
            1f,
            config.BaseAttack + (config.AttackGrowth * GetClassLevelIndex(config, mercenary)) + (3f * _state.MercenaryAttackLevel)
            + GetStatValue(mercenary, "attack_damage"));
    }

    /// <summary>Raw attack scaled once by the sum of every percent bonus.</summary>
    public int GetAttackDamage(MercenaryState? mercenary, bool includeAbyssBasic)
    {
        var config = GetMercenaryClassConfig(mercenary);
        // Percent points are added together, not multiplied: 20 and 10 give a factor of 1.3, not
        // 1.32. A pattern with no case of its own uses the melee stat.
        var bonus = GetElementDamageBonus(mercenary, config.BasicAttackElement)
            + GetAttackPatternDamageBonus(mercenary, config.BasicAttackPattern)
            + GetAllMercenaryAttackDamageBonus()
            + GetActiveSkillGeneralDamageBonus(mercenary)
            + LegendarySpecialization.Bonus(mercenary, "Basic", null);
        // Passing false leaves out just the two abyss bonuses; the legendary buff below counts
        // either way.
        if (includeAbyssBasic)
        {
            bonus += AbyssForgeCatalog.PassiveBonus(_database, mercenary, 1) + AbyssHuntBonus(mercenary);
        }

        bonus += LegendaryBuffValue(mercenary, LegendaryEffect.BoostAlly);
        // Raw attack 40 with bonuses of 25 gives 50. The floor of 1 also covers a bonus sum below
        // -100, which would turn the factor negative.
        return Math.Max(1, RoundToEven(GetRawAttackDamage(mercenary) * (1f + (bonus / 100f))));
    }

    public int GetAttackDamage(MercenaryState? mercenary) => GetAttackDamage(mercenary, true);

    public int GetAttackDamage() => GetAttackDamage(GetPrimaryMercenary(), true);

    internal float GetElementDamageBonus(MercenaryState? mercenary, DamageElement element) => element switch
    {
        DamageElement.Physical => GetStatValue(mercenary, "physical_damage_bonus"),
        DamageElement.Fire => GetStatValue(mercenary, "fire_damage_bonus"),
        DamageElement.Ice => GetStatValue(mercenary, "ice_damage_bonus"),
        DamageElement.Lightning => GetStatValue(mercenary, "lightning_damage_bonus"),
        _ => 0f,
    };

    /// <summary>The stat of the pattern; a single-target attack has none.</summary>
    internal float GetAttackPatternDamageBonus(MercenaryState? mercenary, AttackPattern pattern) => pattern switch
    {
        AttackPattern.Projectile => GetStatValue(mercenary, "projectile_damage_bonus"),
        AttackPattern.Area => GetStatValue(mercenary, "area_damage_bonus"),
        AttackPattern.Summon => GetStatValue(mercenary, "summon_damage_bonus"),
        AttackPattern.SingleTarget => 0f,
        _ => GetStatValue(mercenary, "melee_damage_bonus"),
    };

    /// <summary>
    /// Takes no mercenary, so each member gets the same party-wide percent.
    /// </summary>
    internal float GetAllMercenaryAttackDamageBonus() => TalentService.CalculateModifierTotal(_database, _state, AllMercenaryAttackDamageModifier);

    /// <summary>Percent points; elemental classes add cast speed; never negative.</summary>
    internal float GetAttackSpeedBonus(MercenaryState? mercenary)
    {
        var speed = GetStatValue(mercenary, "attack_speed");
        // Only the class's basic attack element decides this; cast speed on a physical class does
        // not quicken its attacks.
        if (GetMercenaryClassConfig(mercenary).BasicAttackElement != DamageElement.Physical)
        {
            speed += GetStatValue(mercenary, "cast_speed");
        }

        // The floor is applied after the buff is added, so -30 with a buff of 10 gives 0. This
        // keeps the divisor in GetAttackInterval at 1 or more, and no penalty can stretch the
        // interval beyond the class's base.
        return Math.Max(0f, speed + LegendaryBuffValue(mercenary, LegendaryEffect.HasteSelf));
    }

    internal float GetAttackSpeedBonus() => GetAttackSpeedBonus(GetPrimaryMercenary());

    /// <summary>
    /// Speed shortens the interval by division: a base of 1.5 s with a bonus of 50 gives 1 s, and a
    /// bonus of 100 halves it.
    /// </summary>
    public float GetAttackInterval(MercenaryState? mercenary) =>
        GetMercenaryClassConfig(mercenary).BaseAttackInterval / (1f + (GetAttackSpeedBonus(mercenary) / 100f));

    internal float GetAttackInterval() => GetAttackInterval(GetPrimaryMercenary());

    public float GetEffectiveAttacksPerSecond(MercenaryState? mercenary)
    {
        var interval = GetAttackInterval(mercenary);
        // A class with no base interval reports 0 attacks instead of an infinite rate.
        return interval <= 0f ? 0f : 1f / interval;
    }

    internal float GetEffectiveAttacksPerSecond() => GetEffectiveAttacksPerSecond(GetPrimaryMercenary());

    public int GetMaxHp(MercenaryState? mercenary)
    {
        var config = GetMercenaryClassConfig(mercenary);
        var bonus = LegendarySpecialization.Bonus(mercenary, "Hp", null) + AbyssForgeCatalog.PassiveBonus(_database, mercenary, 0);
        // The flat stat sits inside the brackets, so percent bonuses raise it too: (100 + 10 x 4 +
        // 20) x 1.1 gives 176.
        var hp = (config.BaseHp + (config.HpGrowth * GetClassLevelIndex(config, mercenary)) + GetStatValue(mercenary, "max_hp")) * (1f + (bonus / 100f));
        // The minimum of 1 lets revival and life steal work with a real upper limit even when the
        // sum is zero or negative.
        return Math.Max(1, RoundToEven(hp));
    }

    internal int GetMaxHp() => GetMaxHp(GetPrimaryMercenary());

    public int GetDefense(MercenaryState? mercenary)
    {
        var config = GetMercenaryClassConfig(mercenary);
        var bonus = TalentService.CalculateModifierTotal(_database, _state, AllMercenaryDefenseModifier)
            + LegendarySpecialization.Bonus(mercenary, "Defense", null);
        var defense = (config.BaseDefense + (config.DefenseGrowth * GetClassLevelIndex(config, mercenary)) + GetStatValue(mercenary, "defense"))
            * (1f + (bonus / 100f));
        // Unlike attack and health, defense may fall to 0, but no further.
        return Math.Max(0, RoundToEven(defense));
    }

    internal int GetDefense() => GetDefense(GetPrimaryMercenary());

    public int GetPower(MercenaryState? mercenary)
    {
        var level = mercenary?.Level ?? 0;
        // The health term is an integer division, so 259 adds 25. The attack level counts twice,
        // once inside the attack damage and once here. Each percent stat is rounded by itself
        // before adding: 20 critical chance gives 10 and 160 critical damage gives 8.
        return GetAttackDamage(mercenary, true) + level + (2 * _state.MercenaryAttackLevel) + (GetMaxHp(mercenary) / 10) + GetDefense(mercenary)
            + RoundToEven(GetStatValue(mercenary, "critical_chance") * 0.5f)
            + RoundToEven(GetStatValue(mercenary, "critical_damage") * 0.05f)
            + RoundToEven(GetStatValue(mercenary, "dodge_chance") * 0.5f)
            + RoundToEven(GetStatValue(mercenary, "block_chance") * 0.5f)
            + (5 * _stats.GetTotalSkillLevelBonus(mercenary));
    }

    public int GetPower() => GetPower(GetPrimaryMercenary());

    /// <summary>
    /// Physical damage has no resistance stat and gives 0, as does any element not listed.
    /// </summary>
    internal float GetElementResistance(MercenaryState? mercenary, DamageElement element) => element switch
    {
        DamageElement.Fire => GetStatValue(mercenary, "fire_resistance"),
        DamageElement.Ice => GetStatValue(mercenary, "ice_resistance"),
        DamageElement.Lightning => GetStatValue(mercenary, "lightning_resistance"),
        _ => 0f,
    };

    internal float GetTeamElementResistance(DamageElement element) => element switch
    {
        DamageElement.Fire => GetTeamStatValue("fire_resistance"),
        DamageElement.Ice => GetTeamStatValue("ice_resistance"),
        DamageElement.Lightning => GetTeamStatValue("lightning_resistance"),
        _ => 0f,
    };

    /// <summary>The formation's average of a stat; the primary mercenary's without members.</summary>
    internal float GetTeamStatValue(string statId)
    {
        var members = GetFormationMembers();
        if (members.Count == 0)
        {
            return GetStatValue(GetPrimaryMercenary(), statId);
        }

        var sum = 0f;
        for (var i = 0; i < members.Count; i++)
        {
            sum += GetStatValue(members[i], statId);
        }

        // A member without the stat still counts in the divisor: 30, 0 and 15 average to 15.
        return sum / members.Count;
    }

    internal int GetTeamDefense()
    {
        var members = GetFormationMembers();
        if (members.Count == 0)
        {
            return GetDefense(GetPrimaryMercenary());
        }

        var sum = 0f;
        for (var i = 0; i < members.Count; i++)
        {
            // Each member's defense is already scaled and rounded here, and the average is rounded
            // once more, so the result can differ slightly from averaging the raw values.
            sum += GetDefense(members[i]);
        }

        return RoundToEven(sum / members.Count);
    }

    internal float GetStatValue(MercenaryState? mercenary, string statId) => _stats.GetValue(mercenary, statId);

    public float GetCharacterStatValue(MercenaryState? mercenary, string statId) => _stats.GetValue(mercenary, statId);

    internal float GetStatValue(string statId) => GetStatValue(GetPrimaryMercenary(), statId);

    /// <summary>
    /// Levels and caps are answered by _progression; these forms only pass the mercenary on.
    /// </summary>
    public int GetExperienceToNextLevel(MercenaryState? mercenary) => _progression.GetExperienceToNextLevel(mercenary);

    internal int GetExperienceToNextLevel() => GetExperienceToNextLevel(GetPrimaryMercenary());

    internal bool IsAtLevelCap(MercenaryState? mercenary) => _progression.IsAtLevelCap(mercenary);

    internal bool IsAtLevelCap() => IsAtLevelCap(GetPrimaryMercenary());

    internal int GetMaxLevel() => _progression.GetMaxLevel(GetPrimaryMercenary());

    /// <summary>The class's authored reach, else the pattern's.</summary>
    internal float GetMercenaryAttackRange(MercenaryState? mercenary)
    {
        // No mercenary means no reach at all, while one with an unknown class still gets melee
        // reach below.
        if (mercenary == null)
        {
            return 0f;
        }

        // Looks the class up directly instead of through GetMercenaryClassConfig, so a missing
        // class can be told apart and given melee reach.
        if (string.IsNullOrEmpty(mercenary.ClassId) || !_database.MercenaryClasses.TryGetValue(mercenary.ClassId, out var config) || config == null)
        {
            return MeleeAttackRange;
        }

        // An authored reach of zero or less means none was set, and the basic attack pattern
        // decides.
        return config.BaseAttackRange > 0f ? config.BaseAttackRange : GetAttackRange(config.BasicAttackPattern);
    }

    /// <summary>
    /// Patterns without a case here, single-target among them, get melee reach.
    /// </summary>
    public static float GetAttackRange(AttackPattern pattern) => pattern switch
    {
        AttackPattern.Projectile => ProjectileAttackRange,
        AttackPattern.Area => AreaAttackRange,
        AttackPattern.Summon => SummonAttackRange,
        _ => MeleeAttackRange,
    };

    /// <summary>
    /// An enemy without a config gets melee reach; otherwise EnemyAttackRange decides.
    /// </summary>
    public static float GetEnemyAttackRange(EnemyConfig? config) => config == null ? MeleeAttackRange : EnemyAttackRange.Resolve(config);
}
