namespace Brindlemoor.Data;

public sealed class MercenaryClassConfig
{
    public string Id = string.Empty;
    public string DisplayName = string.Empty;
    public string Description = string.Empty;
    public int MaxLevel = 100;
    public int BaseHp = 130;
    public int BaseAttack = 2;
    public int BaseDefense = 45;
    public float BaseAttackInterval = 2f;
    public float BaseCriticalChance = 2.5f;
    public float BaseCriticalDamage = 140f;
    public DamageElement BasicAttackElement = DamageElement.Physical;
    public AttackPattern BasicAttackPattern = AttackPattern.Melee;
    public float BaseAttackRange = 78f;
    public float BaseMovementSpeed = 145f;
    public float HpGrowth = 10f;
    public float AttackGrowth = 1f;
    public float DefenseGrowth = 0.25f;

    // Authored curve values; levels follow the progression tables instead.
    public float AttackSpeedGrowth;
    public int ExperienceBase = 14;
    public int ExperienceLinear = 8;
    public float ExperienceQuadratic = 0.45f;
    public float ExperienceCubic;
    public float ExperienceQuartic;
}

public sealed class CharacterStatConfig
{
    public string Id = string.Empty;
    public string DisplayName = string.Empty;
    public string Description = string.Empty;
    public CharacterStatCategory Category = CharacterStatCategory.Attack;
    public CharacterStatValueType ValueType = CharacterStatValueType.Flat;
    public float BaseValue;
    public float PointValue = 1f;
    public bool CanAllocate = true;
    public int SortOrder;
}

public sealed class MercenarySkillConfig
{
    public string Id = string.Empty;
    public string DisplayName = string.Empty;
    public string Description = string.Empty;
    public string RequiredClassId = string.Empty;
    public int RequiredLevel = 1;
    public string RequiredStatId = string.Empty;
    public int RequiredStatPoints;
    public bool IsActive;
    public float CooldownSeconds;
    public int Power;
    public int PowerGrowthPerRank;
    public int MaxRank = 1;
    public List<StatModifier> PassiveModifiers = [];

    /// <summary>Power in percent at a rank; negative authored values count as 0.</summary>
    public int GetPowerPercent(int rank)
    {
        if (rank <= 0)
        {
            return 0;
        }

        return unchecked(Math.Max(Power, 0) + (rank - 1) * Math.Max(PowerGrowthPerRank, 0));
    }
}
