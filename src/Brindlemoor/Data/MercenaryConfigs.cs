/*
 * Holds the settings of mercenary classes, character stats and mercenary skills as records whose
 * properties can be set only while an object is being built. Whatever the initializer leaves out
 * keeps its default, so unset texts are empty rather than null and a skill without modifiers has
 * an empty list. Skills point to a class and a stat by string id. The only calculation is a
 * skill's power at a given rank.
 */
namespace Brindlemoor.Data;

public sealed class MercenaryClassConfig
{
    public string Id { get; init; } = string.Empty;
    public string DisplayName { get; init; } = string.Empty;
    public string Description { get; init; } = string.Empty;
    public int MaxLevel { get; init; } = 100;
    public int BaseHp { get; init; } = 130;
    public int BaseAttack { get; init; } = 2;
    public int BaseDefense { get; init; } = 45;
    public float BaseAttackInterval { get; init; } = 2f;
    public float BaseCriticalChance { get; init; } = 2.5f;
    public float BaseCriticalDamage { get; init; } = 140f;
    public DamageElement BasicAttackElement { get; init; } = DamageElement.Physical;
    public AttackPattern BasicAttackPattern { get; init; } = AttackPattern.Melee;
    public float BaseAttackRange { get; init; } = 78f;
    public float BaseMovementSpeed { get; init; } = 145f;
    public float HpGrowth { get; init; } = 10f;
    public float AttackGrowth { get; init; } = 1f;
    public float DefenseGrowth { get; init; } = 0.25f;

    // Authored curve values; levels follow the progression tables instead.
    public float AttackSpeedGrowth { get; init; }
    public int ExperienceBase { get; init; } = 14;
    public int ExperienceLinear { get; init; } = 8;
    public float ExperienceQuadratic { get; init; } = 0.45f;
    public float ExperienceCubic { get; init; }
    public float ExperienceQuartic { get; init; }
}

public sealed class CharacterStatConfig
{
    public string Id { get; init; } = string.Empty;
    public string DisplayName { get; init; } = string.Empty;
    public string Description { get; init; } = string.Empty;
    public CharacterStatCategory Category { get; init; } = CharacterStatCategory.Attack;
    public CharacterStatValueType ValueType { get; init; } = CharacterStatValueType.Flat;
    public float BaseValue { get; init; }
    public float PointValue { get; init; } = 1f;
    public bool CanAllocate { get; init; } = true;
    public int SortOrder { get; init; }
}

public sealed class MercenarySkillConfig
{
    public string Id { get; init; } = string.Empty;
    public string DisplayName { get; init; } = string.Empty;
    public string Description { get; init; } = string.Empty;
    public string RequiredClassId { get; init; } = string.Empty;
    public int RequiredLevel { get; init; } = 1;
    public string RequiredStatId { get; init; } = string.Empty;
    public int RequiredStatPoints { get; init; }
    public bool IsActive { get; init; }
    public float CooldownSeconds { get; init; }
    public int Power { get; init; }
    public int PowerGrowthPerRank { get; init; }
    public int MaxRank { get; init; } = 1;
    public ContentList<StatModifier> PassiveModifiers { get; init; } = [];

    /// <summary>Power in percent at a rank; negative authored values count as 0.</summary>
    public int GetPowerPercent(int rank)
    {
        // Without this exit, rank 0 would yield Power minus one growth step, because the formula
        // below counts from rank 1.
        if (rank <= 0)
        {
            return 0;
        }

        // Rank 1 gives Power alone and each further rank adds one growth step: Power 120 with
        // growth 15 gives 120 + 2 * 15 = 150 at rank 3. MaxRank is not applied here, so a caller
        // that wants the cap limits the rank first. An oversized result wraps around instead of
        // throwing.
        return unchecked(Math.Max(Power, 0) + (rank - 1) * Math.Max(PowerGrowthPerRank, 0));
    }
}
