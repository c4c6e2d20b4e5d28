/*
 * Measures the cost of one game tick in a battle whose numbers keep it from ending. BuildDatabase
 * makes a small content set in memory; Setup starts a seeded game on it, places party and enemies
 * by hand and ticks until the fight has settled; Frame then advances that same game by one tick
 * per call. The state in _game carries over from call to call, so the hit points chosen in
 * BuildDatabase have to outlast the warm-up and the whole measurement. Both parameters are read in
 * Setup, which BenchmarkDotNet runs for each of their four combinations.
 */
using BenchmarkDotNet.Attributes;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Legendary;

namespace Brindlemoor.Bench;

/// <summary>
/// One game frame in the thick of a battle: the largest party (four, one of each class, as in the
/// abyss expedition) against a full field of 20 slimes of four kinds that neither side can finish,
/// so charging, blows, enemy queueing and hits go on for ever (target: under 50 µs, nothing
/// allocated between game events). With <see cref="Skills"/> every member also casts two actives
/// (damage, damage over time, controls, heals, heals over time and party buffs), has learned its
/// legendary trunks and the warrior wears four bastion pieces; <see cref="Arena"/> fights it top-down.
/// </summary>
[MemoryDiagnoser]
public class CombatTickBenchmarks
{
    private const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// Indexed by the position of the class in Setup's classes array, so both must keep the same
    /// order. BuildDatabase registers a config for each id listed here.
    /// </summary>
    private static readonly string[][] SkillsByClass =
    [
        ["warrior_cleave", "warrior_battle_roar"],
        ["priest_resonance", "priest_holy_smite"],
        ["mage_meteor", "mage_flame_orbit"],
        ["ranger_poison_arrow", "ranger_trap"],
    ];

    private BrindlemoorGame _game = null!;

    [Params(false, true)]
    public bool Skills { get; set; }

    [Params(false, true)]
    public bool Arena { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var database = BuildDatabase();
        _game = BrindlemoorGame.CreateNew(database, new BrindlemoorGameOptions { Random = new SystemRandomSource(42) });
        var state = _game.State;
        string[] classes = [ContentIds.Warrior, ContentIds.Priest, ContentIds.Mage, ContentIds.Ranger];
        for (var i = 0; i < classes.Length; i++)
        {
            // The warrior takes over the starter mercenary, which is why the bastion pieces below
            // go to StarterMercenary. The other three are new objects, and the ids run from m001
            // to m004.
            var mercenary = i == 0 ? state.StarterMercenary : new MercenaryState();
            mercenary.Id = "m00" + (i + 1);
            mercenary.DisplayName = classes[i];
            mercenary.ClassId = classes[i];
            mercenary.Level = 100;
            state.Mercenaries.Add(mercenary);
            state.FormationMercenaryIds.Add(mercenary.Id);
            if (Skills)
            {
                foreach (var skill in SkillsByClass[i])
                {
                    // A skill is entered twice, once as learned with its rank and once as
                    // equipped. Rank 3 stays within the MaxRank of 5 set in BuildDatabase.
                    mercenary.SkillRanks.Add(new SkillRankState { SkillId = skill, Rank = 3 });
                    mercenary.EquippedActiveSkillIds.Add(skill);
                }

                var tree = LegendarySpecialization.ForClass(classes[i])!;
                // Node ids are the route's id with "1" appended. The list is filled directly, so
                // the revision is raised by hand to mark the change.
                mercenary.LegendaryNodes.AddRange(tree.RouteMechanics.Select(t => t.Id + "1"));
                mercenary.LegendaryAllocationRevision++;
            }
        }

        if (Skills)
        {
            for (var slot = 0; slot < 4; slot++)
            {
                var id = AbyssForgeCatalog.GetId(0, slot)!;
                // The config goes into the database under the same id that the instance names in
                // ConfigId, and both take their slot from the catalog so that they agree.
                database.Equipment[id] = new EquipmentConfig { Id = id, DisplayName = id, Slot = AbyssForgeCatalog.Slots[slot], Rarity = EquipmentRarity.Infinite };
                state.StarterMercenary.Equipment.Add(new EquipmentInstanceState
                {
                    InstanceId = "eq_bench" + slot,
                    ConfigId = id,
                    Slot = AbyssForgeCatalog.Slots[slot],
                    Level = 100,
                    IsEquipped = true,
                });
            }

            state.EquipmentRevision++;
        }

        // The view is chosen before the encounter is reset and filled, so warm-up and measurement
        // run wholly in one mode.
        _game.Combat.SetTopDownBattlefieldActive(Arena);
        _game.Combat.ResetEncounter(false);
        for (var i = 0; i < 20; i++)
        {
            // The remainder deals the four kinds out evenly, five of each: ten melee slimes (0 and
            // 1), five with projectiles (2) and five with area attacks (3).
            var config = database.Enemies["slime_" + (i % 4)];
            var enemy = _game.Combat.CreateApproachingEnemy(config, 60, 1f, 1f, 0f, true);
            _game.Combat.CurrentEnemies.Add(enemy);
        }

        // A minute brings every slime into its place in the queue.
        for (var i = 0; i < 3600; i++)
        {
            _game.Tick(FrameSeconds);
        }

        // Stops the run if a slime or a party member was lost, or if nobody attacked, since the
        // frame would then measure another situation. Casts are demanded only with Skills on.
        if (_game.Combat.CurrentEnemies.Count != 20 || _game.Combat.GetAliveFormationCount() != 4 || _game.Combat.AttackSequence == 0
            || (Skills && _game.Combat.LatestSkillEventSequence == 0))
        {
            throw new InvalidOperationException("The endless battle did not come about.");
        }
    }

    [Benchmark]
    public int Frame()
    {
        _game.Tick(FrameSeconds);
        // Returning a value read after the tick gives BenchmarkDotNet a result to consume.
        return _game.Combat.LatestDamageEventSequence;
    }

    /// <summary>Four classes that hit softly and last for ever, slimes with more hit points than a frame can take.</summary>
    private static GameDatabase BuildDatabase()
    {
        var database = new GameDatabase();
        (string Id, float Range, AttackPattern Pattern, DamageElement Element)[] classes =
        [
            (ContentIds.Warrior, 78f, AttackPattern.Melee, DamageElement.Physical),
            (ContentIds.Priest, 300f, AttackPattern.Projectile, DamageElement.Arcane),
            (ContentIds.Mage, 340f, AttackPattern.Area, DamageElement.Fire),
            (ContentIds.Ranger, 360f, AttackPattern.Projectile, DamageElement.Physical),
        ];
        foreach (var (id, range, pattern, element) in classes)
        {
            // Before any scaling, 20 slimes landing 5 damage every 1.5 s deal about 67 a second,
            // tiny against 50,000,000 hit points.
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

        foreach (var skill in SkillsByClass.SelectMany(s => s))
        {
            // One config shape serves all eight skills; only the id differs. A plain four-second
            // cooldown comes round about fifteen times in the minute of warm-up.
            database.Skills[skill] = new MercenarySkillConfig { Id = skill, DisplayName = skill, IsActive = true, CooldownSeconds = 4f, Power = 20, MaxRank = 5 };
        }

        // The map names one slime only; the field of twenty comes from Setup.
        database.Maps[GameDatabase.StarterMapId] = new MapConfig { Id = GameDatabase.StarterMapId, DisplayName = "绿意草地", EnemyIds = ["slime_0"] };
        database.Stages[GameDatabase.StarterStageId] = new StageConfig { Id = GameDatabase.StarterStageId, MapId = GameDatabase.StarterMapId, DisplayName = "1-1" };
        database.AddRuntimeContent();
        return database;
    }
}
