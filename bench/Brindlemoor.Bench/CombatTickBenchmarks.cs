using BenchmarkDotNet.Attributes;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.Bench;

/// <summary>
/// One game frame in the thick of a battle: the largest party (four, one of each class, as in the
/// abyss expedition) against a full field of 20 slimes of four kinds that neither side can finish,
/// so charging, blows, enemy queueing and hits go on for ever (target: under 50 µs, nothing
/// allocated between game events).
/// </summary>
[MemoryDiagnoser]
public class CombatTickBenchmarks
{
    private const float FrameSeconds = 1f / 60f;

    private BrindlemoorGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        var database = BuildDatabase();
        _game = BrindlemoorGame.CreateNew(database, new BrindlemoorGameOptions { Random = new SystemRandomSource(42) });
        var state = _game.State;
        string[] classes = ["warrior", "priest", "mage", "ranger"];
        for (var i = 0; i < classes.Length; i++)
        {
            var mercenary = i == 0 ? state.StarterMercenary : new MercenaryState();
            mercenary.Id = "m00" + (i + 1);
            mercenary.DisplayName = classes[i];
            mercenary.ClassId = classes[i];
            mercenary.Level = 100;
            state.Mercenaries.Add(mercenary);
            state.FormationMercenaryIds.Add(mercenary.Id);
        }

        _game.Combat.ResetEncounter(false);
        for (var i = 0; i < 20; i++)
        {
            var config = database.Enemies["slime_" + (i % 4)];
            var enemy = _game.Combat.CreateApproachingEnemy(config, 60, 1f, 1f, 0f, true);
            _game.Combat.CurrentEnemies.Add(enemy);
        }

        // A minute brings every slime into its place in the queue.
        for (var i = 0; i < 3600; i++)
        {
            _game.Tick(FrameSeconds);
        }

        if (_game.Combat.CurrentEnemies.Count != 20 || _game.Combat.GetAliveFormationCount() != 4 || _game.Combat.AttackSequence == 0)
        {
            throw new InvalidOperationException("The endless battle did not come about.");
        }
    }

    [Benchmark]
    public int Frame()
    {
        _game.Tick(FrameSeconds);
        return _game.Combat.LatestDamageEventSequence;
    }

    /// <summary>Four classes that hit softly and last for ever, slimes with more hit points than a frame can take.</summary>
    private static GameDatabase BuildDatabase()
    {
        var database = new GameDatabase();
        (string Id, float Range, AttackPattern Pattern, DamageElement Element)[] classes =
        [
            ("warrior", 78f, AttackPattern.Melee, DamageElement.Physical),
            ("priest", 300f, AttackPattern.Projectile, DamageElement.Arcane),
            ("mage", 340f, AttackPattern.Area, DamageElement.Fire),
            ("ranger", 360f, AttackPattern.Projectile, DamageElement.Physical),
        ];
        foreach (var (id, range, pattern, element) in classes)
        {
            database.MercenaryClasses[id] = new MercenaryClassConfig
            {
                Id = id,
                DisplayName = id,
                BaseHp = 50_000_000,
                BaseAttack = 20,
                BaseAttackRange = range,
                BasicAttackPattern = pattern,
                BasicAttackElement = element,
                BaseAttackInterval = 1.2f,
            };
        }

        foreach (var stat in new[] { "critical_chance", "critical_damage", "combo_count", "dodge_chance", "block_chance", "hp_regen_per_second", "life_steal" })
        {
            database.Stats[stat] = new CharacterStatConfig { Id = stat, DisplayName = stat, BaseValue = stat == "combo_count" ? 2f : 10f };
        }

        var patterns = new[] { AttackPattern.Melee, AttackPattern.Melee, AttackPattern.Projectile, AttackPattern.Area };
        for (var i = 0; i < 4; i++)
        {
            var id = "slime_" + i;
            database.Enemies[id] = new EnemyConfig
            {
                Id = id,
                DisplayName = id,
                MaxHp = 10_000_000,
                AttackDamage = 5,
                AttackInterval = 1.5f,
                AttackPattern = patterns[i],
            };
        }

        database.Maps[GameDatabase.StarterMapId] = new MapConfig { Id = GameDatabase.StarterMapId, DisplayName = "绿意草地", EnemyIds = ["slime_0"] };
        database.Stages[GameDatabase.StarterStageId] = new StageConfig { Id = GameDatabase.StarterStageId, MapId = GameDatabase.StarterMapId, DisplayName = "1-1" };
        return database;
    }
}
