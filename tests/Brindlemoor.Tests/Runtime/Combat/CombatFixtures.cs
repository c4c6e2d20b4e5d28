using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Inventory;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Runtime.Stats;

namespace Brindlemoor.Tests.Runtime.Combat;

/// <summary>
/// A battle over a small database: a warrior, a ranger and a priest with round numbers, one map of
/// ten stages with a normal slime, an elite and a boss, and stats a test sets by their base value.
/// Enemies are put on the field by hand at chosen distances; draws come from a script.
/// </summary>
internal sealed class CombatFixture
{
    public const string Map = "green_meadow";

    public CombatFixture(params float[] draws)
    {
        Database = new GameDatabase();
        Add(Database.MercenaryClasses, Class("warrior", 78f, AttackPattern.Melee));
        Add(Database.MercenaryClasses, Class("ranger", 360f, AttackPattern.Projectile));
        Add(Database.MercenaryClasses, Class("priest", 360f, AttackPattern.Projectile));
        Add(Database.MercenaryClasses, Class("mage", 340f, AttackPattern.Area));
        Add(Database.Materials, new MaterialConfig { Id = "green_gel", DisplayName = "绿胶", Category = MaterialCategory.Brewing });
        Add(Database.Materials, new MaterialConfig { Id = "clover", DisplayName = "三叶草", Category = MaterialCategory.Brewing });
        Add(Database.Enemies, Enemy("slime", EnemyRank.Normal));
        Add(Database.Enemies, Enemy("elite", EnemyRank.Elite));
        Add(Database.Enemies, Enemy("boss", EnemyRank.Boss));
        Add(Database.Maps, new MapConfig { Id = Map, DisplayName = "绿意草地", RecommendedPower = 15, EnemyIds = ["slime", "elite", "boss"] });
        for (var n = 1; n <= 10; n++)
        {
            Add(Database.Stages, new StageConfig
            {
                Id = Map + "_1_" + n,
                DisplayName = "草地 1-" + n,
                MapId = Map,
                Chapter = 1,
                StageNumber = n,
                Rarity = n == 10 ? StageRarity.Boss : StageRarity.Normal,
            });
        }

        Database.TalentTrees[TalentTreeConfig.CoreTreeId] = new TalentTreeConfig { Id = TalentTreeConfig.CoreTreeId };
        State = new GameState { CurrentMapId = Map, CurrentStageId = Map + "_1_1" };
        State.TalentNodeLevels.Clear();
        Random = new ScriptedRandomSource(draws.Length == 0 ? [0.99f] : draws);
        Combat = new CombatService(
            Database, State, new InventoryService(Database, State), new CharacterStatService(Database, State),
            new MercenaryProgressionService(Database), null, null, Random);
    }

    public GameDatabase Database { get; }

    public GameState State { get; }

    public ScriptedRandomSource Random { get; }

    public CombatService Combat { get; }

    /// <summary>A deployed level-1 mercenary of the class; the first one deployed is the starter record.</summary>
    public MercenaryState Deploy(string classId, string? id = null)
    {
        var mercenary = State.Mercenaries.Count == 0 ? State.StarterMercenary : new MercenaryState();
        mercenary.Id = id ?? classId + State.Mercenaries.Count;
        mercenary.DisplayName = classId + "者";
        mercenary.ClassId = classId;
        mercenary.Level = 1;
        State.Mercenaries.Add(mercenary);
        State.FormationMercenaryIds.Add(mercenary.Id);
        Combat.EnsureMercenaryHealth();
        return mercenary;
    }

    /// <summary>An active skill config; power is percent at rank 1 and does not grow.</summary>
    public MercenarySkillConfig AddSkill(string id, float cooldown = 10f, int power = 100)
    {
        var skill = new MercenarySkillConfig { Id = id, DisplayName = id + "术", IsActive = true, CooldownSeconds = cooldown, Power = power, MaxRank = 5 };
        Database.Skills[id] = skill;
        return skill;
    }

    /// <summary>Learns the skill at the rank and equips it in the next slot.</summary>
    public void Equip(MercenaryState mercenary, string skillId, int rank = 1)
    {
        if (!Database.Skills.ContainsKey(skillId))
        {
            AddSkill(skillId);
        }

        mercenary.SkillRanks.Add(new SkillRankState { SkillId = skillId, Rank = rank });
        mercenary.EquippedActiveSkillIds.Add(skillId);
        mercenary.StatsRevision++;
    }

    public void SetHealth(MercenaryState mercenary, float hp)
    {
        Combat.EnsureMercenaryHealth();
        Combat.SetStoredHealth(mercenary, hp);
    }

    /// <summary>Every mercenary gets this stat as its base value.</summary>
    public void SetStat(string statId, float value) =>
        Database.Stats[statId] = new CharacterStatConfig { Id = statId, DisplayName = statId, BaseValue = value };

    /// <summary>An enemy put on the field at a distance ahead of the player origin.</summary>
    public EnemyRuntime Spawn(string enemyId = "slime", float distance = 60f, int level = 1)
    {
        var enemy = Combat.CreateApproachingEnemy(Database.Enemies[enemyId], level, 1f, 1f, 1f, true);
        enemy.StopAtDistance(distance);
        Combat.CurrentEnemies.Add(enemy);
        return enemy;
    }

    public void Tick(float seconds, float frame = 1f / 60f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += frame)
        {
            Combat.Tick(frame);
        }
    }

    public StageConfig Stage(int number) => Database.Stages[Map + "_1_" + number];

    public static MercenaryClassConfig Class(string id, float range, AttackPattern pattern) => new()
    {
        Id = id,
        DisplayName = id,
        BaseHp = 100,
        BaseAttack = 10,
        BaseDefense = 0,
        BaseAttackInterval = 2f,
        BaseCriticalChance = 0f,
        BaseCriticalDamage = 150f,
        BaseAttackRange = range,
        BasicAttackPattern = pattern,
        HpGrowth = 0f,
        AttackGrowth = 0f,
        DefenseGrowth = 0f,
    };

    public static EnemyConfig Enemy(string id, EnemyRank rank) => new()
    {
        Id = id,
        DisplayName = id + "怪",
        Rank = rank,
        MaxHp = 1000,
        AttackDamage = 10,
        AttackInterval = 2f,
        Experience = 10,
        DefenseGrowth = 0f,
    };

    private static void Add<T>(ConfigTable<T> table, T record)
        where T : class => GameDatabase.Add(table, record);
}
