using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;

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
    public void A_settled_battle_of_four_against_twenty_allocates_nothing_per_frame(bool arena)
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
            f.Database.MercenaryClasses[classes[i]].BaseHp = 50_000_000;
            var member = f.Deploy(classes[i]);
            foreach (var skill in skills[i])
            {
                f.AddSkill(skill, cooldown: 12f, power: 20);
                f.Equip(member, skill, 3);
            }
        }

        f.Database.Enemies["slime"].MaxHp = 10_000_000;
        f.Combat.SetTopDownBattlefieldActive(arena);
        f.Combat.EnsureMercenaryHealth();
        for (var i = 0; i < 20; i++)
        {
            f.Spawn(distance: 60f + (10f * i));
        }

        // Settling fills the pools and the bounded event lists: a cast record comes back only after
        // 64 newer ones have left the list, some 130 casts in.
        f.Tick(360f);
        Assert.Equal(20, f.Combat.CurrentEnemies.Count);
        Assert.Equal(4, f.Combat.GetAliveFormationCount());

        var attacks = f.Combat.AttackSequence;
        var casts = f.Combat.LatestSkillEventSequence;
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Tick(120f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(f.Combat.AttackSequence > attacks + 20 && f.Combat.LatestSkillEventSequence > casts + 20, "the battle went on");
        Assert.Equal(0, allocated);
        Assert.False(string.IsNullOrEmpty(f.Combat.LastEvent));
    }
}
