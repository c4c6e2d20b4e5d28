namespace Brindlemoor.Data;

public sealed class EnemyConfig
{
    public string Id { get; init; } = string.Empty;
    public string DisplayName { get; init; } = string.Empty;
    public EnemyRank Rank { get; init; } = EnemyRank.Normal;
    public int MaxHp { get; init; } = 20;
    public int AttackDamage { get; init; } = 1;
    public int Defense { get; init; }
    public float DefenseGrowth { get; init; } = 0.05f;
    public float AttackInterval { get; init; } = 2.4f;
    public DamageElement DamageElement { get; init; } = DamageElement.Physical;
    public AttackPattern AttackPattern { get; init; } = AttackPattern.Melee;

    /// <summary>Reach; 0 or less means the pattern's default (<see cref="EnemyAttackRange"/>).</summary>
    public float AttackRange { get; init; }

    public int SpecialAttackEvery { get; init; }
    public float SpecialAttackDamageMultiplier { get; init; } = 1f;
    public string SummonEnemyId { get; init; } = string.Empty;
    public int SummonCount { get; init; }
    public string AttackDescription { get; init; } = string.Empty;
    public int Experience { get; init; } = 4;
    public ContentList<DropEntry> Drops { get; init; } = [];
}

public sealed class MapConfig
{
    public string Id { get; init; } = string.Empty;
    public string DisplayName { get; init; } = string.Empty;

    /// <summary>Ordering key of the maps; the stage catalog sets it anew when the database is built.</summary>
    public int RecommendedPower { get; init; } = 1;

    public ContentList<string> EnemyIds { get; init; } = [];
}

public sealed class StageConfig
{
    public string Id { get; init; } = string.Empty;
    public string DisplayName { get; init; } = string.Empty;
    public string MapId { get; init; } = string.Empty;
    public int Chapter { get; init; } = 1;
    public int StageNumber { get; init; } = 1;
    public StageRarity Rarity { get; init; } = StageRarity.Normal;

    /// <summary>The stage's Normal level as the catalog wrote it; informational only.</summary>
    public int RecommendedPower { get; init; } = 1;

    public ContentList<StageWaveConfig> Waves { get; init; } = [];
}

/// <summary>A wave of a stage; the encounter's pooled copies are filled again for each encounter.</summary>
public sealed class StageWaveConfig
{
    private string _id = string.Empty;
    private int _waveNumber = 1;
    private float _spawnInterval = 0.45f;

    public string Id { get => _id; init => _id = value; }

    public int WaveNumber { get => _waveNumber; init => _waveNumber = value; }

    public float SpawnInterval { get => _spawnInterval; init => _spawnInterval = value; }

    public ContentList<StageWaveEnemyConfig> Enemies { get; init; } = [];

    /// <summary>Makes a pooled wave a new, empty one.</summary>
    internal void Reuse(string id, int waveNumber, float spawnInterval)
    {
        _id = id;
        _waveNumber = waveNumber;
        _spawnInterval = spawnInterval;
        Enemies.Clear();
    }
}

/// <summary>An enemy row of a wave; the encounter's pooled copies are filled again for each encounter.</summary>
public sealed class StageWaveEnemyConfig
{
    private string _enemyId = string.Empty;
    private int _level = 1;
    private int _count = 1;
    private float _hpMultiplier = 1f;
    private float _attackMultiplier = 1f;
    private float _experienceMultiplier = 1f;

    public string EnemyId { get => _enemyId; init => _enemyId = value; }

    public int Level { get => _level; init => _level = value; }

    public int Count { get => _count; init => _count = value; }

    public float HpMultiplier { get => _hpMultiplier; init => _hpMultiplier = value; }

    public float AttackMultiplier { get => _attackMultiplier; init => _attackMultiplier = value; }

    public float ExperienceMultiplier { get => _experienceMultiplier; init => _experienceMultiplier = value; }

    /// <summary>Fills a pooled row anew.</summary>
    internal void Reuse(string enemyId, int level, int count, float hpMultiplier, float attackMultiplier, float experienceMultiplier)
    {
        _enemyId = enemyId;
        _level = level;
        _count = count;
        _hpMultiplier = hpMultiplier;
        _attackMultiplier = attackMultiplier;
        _experienceMultiplier = experienceMultiplier;
    }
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
