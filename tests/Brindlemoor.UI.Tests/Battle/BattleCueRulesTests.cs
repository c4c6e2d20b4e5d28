/*
 * Feeds BattleCueRules from a scripted combat and compares the sounds it asks for, in order, with
 * an expected list. Blows go in through PlayDamage with an explicit frame number, which sets how
 * many may sound together. Everything else goes through RefreshState, which reacts to differences
 * from the state it last saw, so the tests often call it twice to show that an unchanged state
 * stays silent.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.UI.Battle;

namespace Brindlemoor.UI.Tests.Battle;

/// <summary>Which battle sounds are asked for, and how often.</summary>
public sealed class BattleCueRulesTests
{
    private readonly FakeSideBattleCombat _combat = new();
    private readonly Recorder _cues = new();
    private readonly BattleCueRules _rules = new();

    /// <summary>
    /// Arming takes the still empty battle as the baseline; xUnit creates the class anew for each
    /// test, so no baseline or recorded cue carries over.
    /// </summary>
    public BattleCueRulesTests() => _rules.Arm(_combat);

    [Fact]
    public void A_burst_of_hits_in_one_frame_sounds_one_hit_one_critical_and_one_death()
    {
        // Event 1 uses up frame 10's hit and critical sounds, so event 2 adds only its death.
        // Event 3, the boss's death, falls in the same frame and is dropped entirely.
        var slime = FakeSideBattleCombat.Enemy();
        var boss = FakeSideBattleCombat.Enemy("boss_king_slime", EnemyRank.Boss);
        _rules.PlayDamage(_combat, _cues, _combat.AddDamage(slime, 3, critical: true), enemyKilled: false, frame: 10);
        _rules.PlayDamage(_combat, _cues, _combat.AddDamage(slime, 3, critical: true), enemyKilled: true, frame: 10);
        _rules.PlayDamage(_combat, _cues, _combat.AddDamage(boss, 3), enemyKilled: true, frame: 10);
        _rules.PlayDamage(_combat, _cues, _combat.AddDamage(slime, 3, healing: true), enemyKilled: false, frame: 11);
        Assert.Equal(["hit 1", "critical 1", "death Normal"], _cues.Played);

        // The fifth event sounds as hit 5 although the healing came earlier in frame 11: healing
        // is silent and does not use up the frame's hit.
        _rules.PlayDamage(_combat, _cues, _combat.AddDamage(boss, 3), enemyKilled: true, frame: 11);
        Assert.Equal(["hit 1", "critical 1", "death Normal", "hit 5", "death Boss"], _cues.Played);
    }

    [Fact]
    public void A_hit_on_a_mercenary_sounds_by_class_and_a_fall_adds_the_down_cue()
    {
        var priest = FakeSideBattleCombat.Mercenary("priest");
        _rules.PlayDamage(_combat, _cues, _combat.AddDamage(null, 4, mercenary: priest), false, 1);
        // The kill argument is false in both calls, so the down cue has to come from the
        // mercenary's hit points being 0 in the combat.
        _combat.Hp[priest] = 0;
        _rules.PlayDamage(_combat, _cues, _combat.AddDamage(null, 4, mercenary: priest), false, 2);
        Assert.Equal(["mercenary priest 1", "mercenary priest 2", "down"], _cues.Played);
    }

    [Fact]
    public void Enemies_arriving_start_a_wave_except_the_final_enemy_and_their_end_completes_it_once_with_the_stage()
    {
        _combat.CurrentWaveNumber = 2;
        _combat.Enemies.Add(FakeSideBattleCombat.Enemy());
        _rules.RefreshState(_combat, _cues);
        _rules.RefreshState(_combat, _cues);
        Assert.Equal(["wave start 2"], _cues.Played);

        // The last enemy falls in the very frame the stage begins completing: one cue, not two.
        _combat.Enemies.Clear();
        _combat.IsStageCompleting = true;
        _rules.RefreshState(_combat, _cues);
        _rules.RefreshState(_combat, _cues);
        Assert.Equal(["wave start 2", "wave complete"], _cues.Played);

        // With the final enemy flag set, the arrival below adds no wave start; the boss has a cue
        // of its own.
        _combat.IsStageCompleting = false;
        _combat.IsFinalEnemyEncounter = true;
        _combat.Enemies.Add(FakeSideBattleCombat.Enemy("boss_king_slime", EnemyRank.Boss));
        _rules.RefreshState(_combat, _cues);
        Assert.Equal(["wave start 2", "wave complete"], _cues.Played);

        // A completion that starts with no enemy leaving sounds by itself.
        _combat.Enemies.Clear();
        // Emptying the field gives the third entry, and the completion flag raised one refresh
        // later gives the fourth. Above, both changes met in a single refresh and shared one cue.
        _rules.RefreshState(_combat, _cues);
        _combat.IsStageCompleting = true;
        _rules.RefreshState(_combat, _cues);
        Assert.Equal(["wave start 2", "wave complete", "wave complete", "wave complete"], _cues.Played);
    }

    [Fact]
    public void The_boss_cue_sounds_once_per_appearance_and_on_the_first_frame_of_one_already_running()
    {
        _combat.FinalEnemyAppearanceSequence = 1;
        _rules.RefreshState(_combat, _cues);
        _rules.RefreshState(_combat, _cues);
        Assert.Equal(["boss green_meadow"], _cues.Played);

        // A second rules object is armed when the sequence already stands at 1, so only the
        // running appearance can trigger its cue.
        var late = new BattleCueRules();
        _combat.IsFinalEnemyAppearing = true;
        _combat.CurrentMapId = "blue_pond";
        late.Arm(_combat);
        late.RefreshState(_combat, _cues);
        Assert.Equal(["boss green_meadow", "boss blue_pond"], _cues.Played);

        // Once no appearance is running, a reset accepts the current sequence as already heard,
        // and the count stays at 2.
        _combat.IsFinalEnemyAppearing = false;
        late.Reset(_combat);
        late.RefreshState(_combat, _cues);
        Assert.Equal(2, _cues.Played.Count);
    }

    [Fact]
    public void A_revived_mercenary_sounds_once_for_its_whole_reentry()
    {
        var mage = FakeSideBattleCombat.Mercenary("mage");
        _combat.Slots[2] = mage;
        _combat.Reentering.Add(mage);
        for (var i = 0; i < 30; i++)
        {
            _rules.RefreshState(_combat, _cues);
        }

        _combat.Reentering.Clear();
        // This refresh sees the mage gone from the re-entering list; without it the next entry
        // would look like the same re-entry and stay silent.
        _rules.RefreshState(_combat, _cues);
        _combat.Reentering.Add(mage);
        _rules.RefreshState(_combat, _cues);
        Assert.Equal(["revive", "revive"], _cues.Played);
    }

    /// <summary>
    /// Writes the cues with their arguments into one list, so a single comparison checks kind,
    /// order and count together.
    /// </summary>
    private sealed class Recorder : IBattleCues
    {
        public List<string> Played { get; } = [];

        public void SlimeHit(int sequence) => Played.Add($"hit {sequence}");

        public void SlimeCritical(int sequence) => Played.Add($"critical {sequence}");

        public void SlimeDeath(string rank) => Played.Add($"death {rank}");

        public void MercenaryHit(string classId, int sequence) => Played.Add($"mercenary {classId} {sequence}");

        public void MercenaryDown() => Played.Add("down");

        public void MercenaryRevive() => Played.Add("revive");

        public void WaveStart(int waveNumber) => Played.Add($"wave start {waveNumber}");

        public void WaveComplete() => Played.Add("wave complete");

        public void BossAppearance(string mapId) => Played.Add($"boss {mapId}");
    }
}
