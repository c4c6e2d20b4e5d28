/*
 * Covers where members and enemies stand and what happens when members fall. Positions are offsets
 * or distances measured from a shared party origin, so moving that origin shifts the enemies'
 * distances while a member that stays put gains offset. A fall goes through
 * ApplyResolvedEnemyAttack and then TickMercenaryRevivals; the defeat of the whole party goes
 * through BeginPartyDefeat and then Tick, which changes the stage once the delay is over.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Tests.Support;

namespace Brindlemoor.Tests.Runtime.Combat;

public class MovementAndDefeatTests
{
    [Fact]
    public void Members_line_up_by_reach_then_class_and_close_ranks_when_one_falls()
    {
        var f = new CombatFixture();
        // Deployed out of order on purpose: the formation must come from reach and class, not from
        // the order of deployment.
        var ranger = f.Deploy("ranger");
        var warrior = f.Deploy("warrior");
        var priest = f.Deploy("priest");

        Assert.Equal(
            [0f, 96f, 192f],
            new[] { warrior, priest, ranger }.Select(f.Combat.GetMercenaryFormationPositionOffset));

        var brute = f.Combat.CreateApproachingEnemy(f.Database.Enemies["boss"], 1, 100f, 100f, 1f, true);
        f.Combat.ApplyResolvedEnemyAttack(brute, warrior, false);
        // Places are counted among standing members only, so the priest takes the warrior's 0 and
        // the ranger moves up from 192 to 96.
        Assert.Equal([0f, 96f], new[] { priest, ranger }.Select(f.Combat.GetMercenaryFormationPositionOffset));
    }

    /// <summary>
    /// A negative spawn index does not slow an enemy: -3 still gives 70, while 25 adds 76 to that.
    /// The id shifts the result by a fraction, as with the 70.5 for "a".
    /// </summary>
    [Theory]
    [InlineData("", 25, 146f)]
    [InlineData("", -3, 70f)]
    [InlineData("a", 0, 70.5f)]
    public void Enemy_speed_grows_with_the_spawn_order_and_a_jitter_from_the_id(string id, int spawnIndex, float expected) =>
        Assert.Equal(expected, CombatService.CalculateEnemyMovementSpeed(new EnemyConfig { Id = id }, spawnIndex));

    [Fact]
    public void The_front_member_uses_its_leeway_first_and_then_the_whole_party_advances()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        var ranger = f.Deploy("ranger");
        var target = f.Spawn(distance: 250f);

        // 145 a second: 48 of leeway, then the origin moves; the ranger, in reach, keeps its place.
        var advance = f.Combat.TickIndependentMercenaryMovement(0.5f, target);

        // Half a second at 145 covers 72.5; the 48 of leeway is used up first and the remaining
        // 24.5 is returned as the party's advance.
        Assert.Equal(72.5f - 48f, advance, 3);
        // Forward is negative for a member's own offset.
        Assert.Equal(-48f, f.Combat.GetMercenaryBattlePositionOffset(warrior), 3);
        Assert.True(f.Combat.IsMercenaryAdjustingBattlePosition(warrior));
        // The ranger's offset grows by the advance, to 120.5, which cancels the origin's move and
        // leaves it on the same spot.
        Assert.Equal(96f + advance, f.Combat.GetMercenaryBattlePositionOffset(ranger), 3);
        // The tick above only returns the advance; AdvancePlayer applies it to the enemy distances
        // and the travelled distance, so it has to follow with the same value.
        f.Combat.AdvancePlayer(0.5f, advance);
        Assert.Equal(250f - advance, target.DistanceToPlayer, 3);
        Assert.Equal(advance, f.Combat.PlayerTravelDistance, 3);
    }

    [Fact]
    public void Melee_enemies_stack_by_type_and_each_further_type_queues_52_back()
    {
        var f = new CombatFixture();
        f.Deploy("warrior");
        // The patterns are fixed here so that the elites join the melee queue and the boss stays
        // out of it.
        f.Database.Enemies["elite"].Set(x => x.AttackPattern, AttackPattern.Melee);
        f.Database.Enemies["boss"].Set(x => x.AttackPattern, AttackPattern.Projectile);
        var slimes = new[] { f.Spawn("slime", 70f), f.Spawn("slime", 90f), f.Spawn("slime", 75f) };
        var elites = new[] { f.Spawn("elite", 80f), f.Spawn("elite", 100f) };
        var ranged = f.Spawn("boss", 95f);

        f.Combat.EnforceEnemyOccupiedPositions(f.State.StarterMercenary);

        // The nearest slime leads; the elites, the second type, may come no closer than 52 behind it.
        Assert.Equal([70f, 90f, 75f], slimes.Select(s => s.DistanceToPlayer));
        // 70 + 52 = 122, so both elites are pushed back to the same spot, from 80 and from 100.
        Assert.All(elites, e => Assert.Equal(122f, e.DistanceToPlayer));
        Assert.Equal(95f, ranged.DistanceToPlayer);
    }

    [Theory]
    [InlineData(4, false, "挑战失败，已退回草地 1-3继续战斗。", 3)]
    [InlineData(1, false, "已在本地图第一关，重新开始挑战。", 1)]
    [InlineData(4, true, "循环挑战已开启，重新挑战草地 1-4。", 4)]
    public void After_the_defeat_delay_the_party_retreats_a_stage_or_retries(int stage, bool repeat, string text, int destination)
    {
        var f = new CombatFixture();
        f.State.CurrentStageId = CombatFixture.Map + "_1_" + stage;
        f.State.RepeatCurrentStageOnDefeat = repeat;
        f.Deploy("warrior");
        f.Combat.BeginPartyDefeat();
        // A second call during the delay must not lengthen it: 1.55 s is still too early and 1.65
        // s is enough.
        f.Combat.BeginPartyDefeat();

        f.Tick(1.55f);
        Assert.True(f.Combat.IsPartyDefeated);
        f.Tick(0.1f);

        Assert.False(f.Combat.IsPartyDefeated);
        Assert.Equal(text, f.Combat.LastEvent);
        Assert.Equal(CombatFixture.Map + "_1_" + destination, f.State.CurrentStageId);
    }

    /// <summary>
    /// The rows also fix which line wins when several fit: repeat mode comes before the first-stage
    /// line, and the abyss line comes before it too. Stage 10 has its own wording for a failed boss
    /// challenge.
    /// </summary>
    [Theory]
    [InlineData(false, 10, false, "队伍全员倒下，首领挑战失败，即将返回此前关卡。")]
    [InlineData(true, 1, false, "队伍全员倒下，循环挑战已开启，即将重新挑战当前关。")]
    [InlineData(false, 1, false, "队伍全员倒下，已在第一关，即将重新挑战。")]
    [InlineData(false, 1, true, "队伍全员倒下，即将返回第一层重新挑战。")]
    public void The_defeat_line_names_what_comes_next(bool repeat, int stage, bool abyss, string text)
    {
        var f = new CombatFixture();
        f.State.CurrentStageId = CombatFixture.Map + "_1_" + stage;
        f.State.RepeatCurrentStageOnDefeat = repeat;
        f.Deploy("warrior").Level = 100;
        f.State.AbyssActive = abyss;
        f.State.AbyssFloor = 7;

        f.Combat.BeginPartyDefeat();

        Assert.Equal(text, f.Combat.LastEvent);
    }

    [Fact]
    public void A_fallen_member_waits_90_s_then_walks_back_on_at_full_health()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        // Keeps one member standing, so the warrior's fall does not bring down the whole party.
        var ranger = f.Deploy("ranger");
        var brute = f.Combat.CreateApproachingEnemy(f.Database.Enemies["boss"], 1, 100f, 100f, 1f, true);
        f.Combat.ApplyResolvedEnemyAttack(brute, warrior, false);

        f.Combat.TickMercenaryRevivals(89.9f);
        Assert.False(f.Combat.IsMercenaryVisibleOnBattlefield(warrior));
        Assert.Equal(0.1f, f.Combat.GetMercenaryWithdrawalCooldownSeconds(warrior), 3);
        f.Combat.TickMercenaryRevivals(0.2f);
        Assert.True(f.Combat.IsMercenaryVisibleOnBattlefield(warrior));
        // Once the wait is over the warrior is shown on the field but still counts as defeated
        // internally until its walk back ends.
        Assert.True(f.Combat.IsMercenaryDefeatedInternal(warrior));
        f.Combat.TickMercenaryRevivals(1.4f);

        Assert.False(f.Combat.IsMercenaryDefeated(warrior));
        Assert.Equal(100, f.Combat.GetMercenaryCurrentHp(warrior));
        Assert.Equal("warrior者已从右侧重新加入战斗。", f.Combat.LastEvent);
        // Back in the battle, the warrior takes the leading place again from the ranger.
        Assert.Same(warrior, f.Combat.GetPrimaryMercenary());
        Assert.NotNull(ranger);
    }
}
