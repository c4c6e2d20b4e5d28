using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Tests.Support;

namespace Brindlemoor.Tests.Runtime.Combat;

/// <summary>
/// A battle that never ends (members and slimes that cannot finish each other) must create nothing
/// per frame once it has settled: blows, enemy attacks, casts and their lasting effects reuse their
/// records and the log line is worded only when read. A check of what is created, not of speed.
/// </summary>
public class SteadyBattleAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_settled_battle_of_four_against_twenty_allocates_nothing_per_frame(bool arena) => SettledBattle(arena, clearEvery: 0f);

    /// <summary>A stage that ends drops every cast in flight; their records come back like any other, so later casts make none.</summary>
    [Fact]
    public void Casts_dropped_when_the_skill_runtime_is_cleared_are_reused_later() => SettledBattle(arena: false, clearEvery: 10f);

    private static void SettledBattle(bool arena, float clearEvery)
    {
        var f = new CombatFixture(0.05f, 0.3f, 0.6f, 0.95f, 0.45f);
        f.SetStat("critical_chance", 20f);
        f.SetStat("critical_damage", 150f);
        f.SetStat("combo_count", 2f);
        f.SetStat("dodge_chance", 20f);
        f.SetStat("block_chance", 20f);
        f.SetStat("life_steal", 5f);
        string[][] skills =
        [
            ["warrior_cleave", "warrior_battle_roar"],
            ["priest_resonance", "priest_holy_smite"],
            ["mage_meteor", "mage_flame_orbit"],
            ["ranger_poison_arrow", "ranger_trap"],
        ];
        string[] classes = ["warrior", "priest", "mage", "ranger"];
        for (var i = 0; i < classes.Length; i++)
        {
            f.Database.MercenaryClasses[classes[i]].Set(x => x.BaseHp, 50_000_000);
            var member = f.Deploy(classes[i]);
            foreach (var skill in skills[i])
            {
                f.AddSkill(skill, cooldown: 12f, power: 20);
                f.Equip(member, skill, 3);
            }
        }

        f.Database.Enemies["slime"].Set(x => x.MaxHp, 10_000_000);
        f.Combat.SetTopDownBattlefieldActive(arena);
        f.Combat.EnsureMercenaryHealth();
        for (var i = 0; i < 20; i++)
        {
            f.Spawn(distance: 60f + (10f * i));
        }

        // Settling fills the pools and the bounded event lists: a cast record comes back only after
        // 64 newer ones have left the list, some 130 casts in.
        void Play(float seconds)
        {
            if (clearEvery <= 0f)
            {
                f.Tick(seconds);
                return;
            }

            for (var played = 0f; played < seconds; played += clearEvery)
            {
                f.Tick(clearEvery);
                f.Combat.ClearActiveSkillRuntime();
            }
        }

        Play(360f);
        Assert.Equal(20, f.Combat.CurrentEnemies.Count);
        Assert.Equal(4, f.Combat.GetAliveFormationCount());

        var attacks = f.Combat.AttackSequence;
        var casts = f.Combat.LatestSkillEventSequence;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Play(120f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(f.Combat.AttackSequence > attacks + 20 && f.Combat.LatestSkillEventSequence > casts + 20, "the battle went on");
        Assert.Equal(0, allocated);
        Assert.False(string.IsNullOrEmpty(f.Combat.LastEvent));
    }

    /// <summary>The feed's spare records are there from the start: a new battle's first blows make none, and no record is reused while listed.</summary>
    [Fact]
    public void A_new_damage_feed_shows_its_numbers_without_making_records()
    {
        var feed = new CombatDamageFeed();
        var seen = new HashSet<CombatDamageEvent>(ReferenceEqualityComparer.Instance);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++)
        {
            var damageEvent = feed.New();
            damageEvent.Damage = i;
            feed.Record(damageEvent);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (var listed in feed.Events)
        {
            Assert.True(seen.Add(listed));
        }

        Assert.Equal(0, allocated);
        Assert.Equal(CombatService.MaximumDamageEvents, feed.Events.Count);
        Assert.Equal(499, feed.Events[^1].Damage);
    }

    /// <summary>A kill that drops materials pays them and words its summary without allocating, once the drop has been seen.</summary>
    [Fact]
    public void A_paid_drop_and_its_summary_allocate_nothing()
    {
        var f = new CombatFixture(0f);
        f.State.AbyssActive = true;
        var slime = f.Database.Enemies["slime"];
        slime.Set(x => x.Drops, [new DropEntry { MaterialId = "clover", Chance = 1f, MinAmount = 3, MaxAmount = 3 }]);
        var inventory = new Brindlemoor.Runtime.Inventory.InventoryService(f.Database, f.State);
        var rewards = new CombatRewardService(
            f.Database, f.State, inventory, new Brindlemoor.Runtime.Stats.CharacterStatService(f.Database, f.State),
            new Brindlemoor.Runtime.Mercenaries.MercenaryProgressionService(f.Database), f.Random);
        var enemy = new EnemyRuntime(slime, 1, 1f, 1f, 1f, true);
        rewards.GrantDefeatRewardsWithoutText(enemy, [], MapDifficulty.Abyss);
        var owned = inventory.GetMaterial("clover");

        var before = GC.GetAllocatedBytesForCurrentThread();
        rewards.GrantDefeatRewardsWithoutText(enemy, [], MapDifficulty.Abyss);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var paid = rewards.GrantedMaterialDrops[0];
        Assert.Equal(("clover", owned + paid.Amount), (paid.MaterialId, inventory.GetMaterial("clover")));
        Assert.Equal(0, allocated);
        var text = new System.Text.StringBuilder();
        rewards.AppendDropSummary(text);
        Assert.Equal(
            string.Join(CombatRewardService.Separator, rewards.GrantedMaterialDrops.Select(d => f.Database.Materials[d.MaterialId].DisplayName + " ×" + d.Amount)),
            text.ToString());
    }

    /// <summary>
    /// Stage starts over several stages and difficulties, once every record has been made: the
    /// waves come from reused records, equal to freshly built ones, and a start with its first
    /// group creates the enemies themselves and nothing else; the lines read as they always did.
    /// </summary>
    [Fact]
    public void Stage_starts_after_the_first_round_create_only_their_enemies()
    {
        var f = new CombatFixture(0.05f, 0.3f, 0.6f, 0.95f, 0.45f);
        f.Deploy("warrior");
        f.Stage(2).Set(x => x.Waves, [new StageWaveConfig { Enemies = [new StageWaveEnemyConfig { EnemyId = "slime", Count = 3 }], SpawnInterval = 0.7f }]);
        (StageConfig Stage, MapDifficulty Difficulty)[] starts =
        [
            (f.Stage(1), MapDifficulty.Normal), (f.Stage(2), MapDifficulty.Normal), (f.Stage(5), MapDifficulty.Hard),
            (f.Stage(9), MapDifficulty.Hell), (f.Stage(3), MapDifficulty.Extreme),
        ];

        void Start((StageConfig Stage, MapDifficulty Difficulty) start)
        {
            f.State.CurrentStageId = start.Stage.Id;
            f.State.CurrentMapDifficulty = start.Difficulty;
            f.Combat.ResetEncounter(true);
        }

        // The first round makes the records, the names and the pools; the second settles the lists.
        for (var round = 0; round < 2; round++)
        {
            foreach (var start in starts)
            {
                Start(start);
                _ = f.Combat.LastEvent;
            }
        }

        var one = GC.GetAllocatedBytesForCurrentThread();
        f.Combat.CreateApproachingEnemy(f.Database.Enemies["slime"], 1, 1f, 1f, 1f, true);
        var enemyBytes = GC.GetAllocatedBytesForCurrentThread() - one;

        foreach (var start in starts)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Start(start);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var enemies = f.Combat.CurrentEnemies.Count;

            Assert.True(enemies > 0);
            Assert.Equal(enemies * enemyBytes, allocated);

            var stage = start.Stage;
            var fresh = DifficultyWaveBalance.BuildEncounterWaves(f.Database, f.Database.Maps[CombatFixture.Map], stage, start.Difficulty);
            Assert.Equal(Describe(fresh), Describe(f.Combat.ActiveStageWaves));
            Assert.Equal(
                stage.DisplayName + " 第1/" + fresh.Count + "波：史莱姆群出现，共" + enemies + "只。",
                f.Combat.LastEvent);
        }

        // The walk-on note is added to the line as it stands when read.
        f.Combat.CurrentEnemies.Clear();
        f.Combat.ResolveWaveCleared();
        Assert.EndsWith("只。" + CombatService.WaveAdvanceSuffix, f.Combat.LastEvent);
    }

    private static string[] Describe(IReadOnlyList<StageWaveConfig> waves) =>
        waves.Select(w => w.Id + "#" + w.WaveNumber + "@" + w.SpawnInterval + ":" + string.Join(
            ",", w.Enemies.Select(e => e.EnemyId + "x" + e.Count + "L" + e.Level + "/" + e.HpMultiplier + "/" + e.AttackMultiplier + "/" + e.ExperienceMultiplier))).ToArray();
}
