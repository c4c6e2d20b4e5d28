namespace Brindlemoor.Data;

public sealed class EnemyConfig
{
    public string Id = string.Empty;
    public string DisplayName = string.Empty;
    public EnemyRank Rank = EnemyRank.Normal;
    public int MaxHp = 20;
    public int AttackDamage = 1;
    public int Defense;
    public float DefenseGrowth = 0.05f;
    public float AttackInterval = 2.4f;
    public DamageElement DamageElement = DamageElement.Physical;
    public AttackPattern AttackPattern = AttackPattern.Melee;

    /// <summary>Reach; 0 or less means the pattern's default (<see cref="EnemyAttackRange"/>).</summary>
    public float AttackRange;

    public int SpecialAttackEvery;
    public float SpecialAttackDamageMultiplier = 1f;
    public string SummonEnemyId = string.Empty;
    public int SummonCount;
    public string AttackDescription = string.Empty;
    public int Experience = 4;
    public List<DropEntry> Drops = [];
}

public sealed class MapConfig
{
    public string Id = string.Empty;
    public string DisplayName = string.Empty;

    /// <summary>Ordering key of the maps; rewritten by the stage catalog when the database is built.</summary>
    public int RecommendedPower = 1;

    public List<string> EnemyIds = [];
}

public sealed class StageConfig
{
    public string Id = string.Empty;
    public string DisplayName = string.Empty;
    public string MapId = string.Empty;
    public int Chapter = 1;
    public int StageNumber = 1;
    public StageRarity Rarity = StageRarity.Normal;

    /// <summary>The stage's Normal level as the catalog wrote it; informational only.</summary>
    public int RecommendedPower = 1;

    public List<StageWaveConfig> Waves = [];
}

public sealed class StageWaveConfig
{
    public string Id = string.Empty;
    public int WaveNumber = 1;
    public float SpawnInterval = 0.45f;
    public List<StageWaveEnemyConfig> Enemies = [];
}

public sealed class StageWaveEnemyConfig
{
    public string EnemyId = string.Empty;
    public int Level = 1;
    public int Count = 1;
    public float HpMultiplier = 1f;
    public float AttackMultiplier = 1f;
    public float ExperienceMultiplier = 1f;
}

/// <summary>The reach of an enemy's attacks.</summary>
public static class EnemyAttackRange
{
    /// <summary>The authored reach, or the pattern's default when none is authored.</summary>
    public static float Resolve(EnemyConfig enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        if (enemy.AttackRange > 0f)
        {
            return enemy.AttackRange;
        }

        return enemy.AttackPattern switch
        {
            AttackPattern.Projectile => 360f,
            AttackPattern.Area => 180f,
            AttackPattern.Summon => 300f,
            _ => 78f,
        };
    }
}
