/*
 * Pins the numbers behind the side battle view, mostly by calling small calculations with fixed
 * input and comparing the results. The cursors, the background scroll and the pet follower keep
 * state between calls, so their tests are sequences in which each step builds on the one before.
 * The remaining tests cover projectile point scores, damage number looks and curves, and where
 * actors stand, each from its arguments alone.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Battle;

namespace Brindlemoor.UI.Tests.Battle;

/// <summary>The side battle's bookkeeping and curves: cursors, scroll, weapon points, damage numbers and actor placement.</summary>
public sealed class SideBattleModelTests
{
    [Fact]
    public void Cursors_start_at_the_simulations_numbers_and_a_reset_replays_only_the_stage_start_and_a_running_appearance()
    {
        // The three sequences differ, so a cursor copied from the wrong one would show. The single
        // damage event gives the fourth cursor its 1.
        var combat = new FakeSideBattleCombat { AttackSequence = 7, StageStartSequence = 3, FinalEnemyAppearanceSequence = 2 };
        combat.AddDamage(FakeSideBattleCombat.Enemy(), 5);
        var cursors = SideBattleCursors.Take(combat);
        Assert.Equal((1, 7, 3, 3, 2), (cursors.DamageEvent, cursors.Attack, cursors.FormationStageStart, cursors.StageStart, cursors.FinalEnemyAppearance));

        // Events older than the view are never taken; newer ones once each.
        Assert.False(cursors.TakeDamageEvent(1));
        combat.AddDamage(FakeSideBattleCombat.Enemy(), 6);
        Assert.True(cursors.TakeDamageEvent(2));
        Assert.False(cursors.TakeDamageEvent(2));

        combat.AddDamage(FakeSideBattleCombat.Enemy(), 7);
        combat.AttackSequence = 9;
        combat.IsFinalEnemyAppearing = true;
        // Reset skips the third damage event and attack 9 as already seen, but sets the stage
        // start one back, 3 to 2, so it plays again. The final enemy's cursor also goes one back,
        // 2 to 1, because its appearance is still running.
        cursors.Reset(combat);
        Assert.False(cursors.TakeDamageEvent(3));
        Assert.Equal((9, 2, 2, 1), (cursors.Attack, cursors.FormationStageStart, cursors.StageStart, cursors.FinalEnemyAppearance));

        combat.IsFinalEnemyAppearing = false;
        // With no stage started there is nothing to replay, and the cursor stays at 0 instead of
        // going to -1. The final enemy's cursor now equals the combat's 2, since no appearance is
        // running.
        combat.StageStartSequence = 0;
        cursors.Reset(combat);
        Assert.Equal((0, 0, 2), (cursors.FormationStageStart, cursors.StageStart, cursors.FinalEnemyAppearance));
    }

    [Fact]
    public void The_scroll_grows_with_travel_keeps_its_place_when_travel_drops_and_wraps_each_layer()
    {
        var scroll = new BackgroundScroll();
        // Each unit of travel moves the scroll by 1.3.
        scroll.Observe(100f);
        Assert.Equal(130f, scroll.Scroll, 3);
        // A drop in travel adds nothing but becomes the new starting point, so the next 10 units
        // add 13 to the 130.
        scroll.Observe(0f);
        Assert.Equal(130f, scroll.Scroll, 3);
        scroll.Observe(10f);
        Assert.Equal(143f, scroll.Scroll, 3);
        // Reset must also forget the last travel seen. If 10 were remembered, observing 10 again
        // would add nothing and the scroll would stay at 0.
        scroll.Reset();
        scroll.Observe(10f);
        Assert.Equal(13f, scroll.Scroll, 3);

        // The loop is 4480 long: 4500 leaves 20, -100 comes round to 4380, and two full loops give
        // 0. Negative offsets therefore never stay negative.
        Assert.Equal(20f, BackgroundScroll.WrapLoopOffset(4500f), 3);
        Assert.Equal(4380f, BackgroundScroll.WrapLoopOffset(-100f), 3);
        Assert.Equal(0f, BackgroundScroll.WrapLoopOffset(8960f), 3);
        // A scale of zero cannot be divided by and gives null; otherwise 10 / 0.25 is 40.
        Assert.Null(BackgroundScroll.ToDesignUnits(10f, 0f));
        Assert.Equal(40f, BackgroundScroll.ToDesignUnits(10f, 0.25f));
    }

    [Theory]
    [InlineData("ranger", "jian_arrow arrow jian_arrow", 120)]
    [InlineData("ranger", "gong_bow bow gong_bow", 90)]
    [InlineData("ranger", "wuqi_jian jian wuqi_jian", 120)]
    [InlineData("mage", "fazhang_wand wand fazhang_wand", 120)]
    [InlineData("mage", "orb_glow orb_glow ", 90)]
    [InlineData("mage", "Staff  ", 120)]
    [InlineData("warrior", "wuqi_jian jian wuqi_jian", 70)]
    [InlineData("priest", "weapon", 70)]
    [InlineData("ranger", "body body body", 0)]
    [InlineData("ranger", "", 0)]
    [InlineData("ranger", "Body JIAN_x root", 120)]
    public void Weapon_points_score_by_class_and_slot_name(string classId, string identity, int score)
    {
        // The class weighs in as well as the name: the same sword slot scores 120 for a ranger and
        // 70 for a warrior. Case does not matter, and a weapon word still wins when the slot is
        // named Body.
        Assert.Equal(score, ProjectileMath.GetProjectileAttachmentScore(classId, identity));
        // Split keeps empty parts, so "Staff  " still gives three names, two of them empty.
        // Identities with fewer parts, such as "weapon", skip the second overload.
        if (identity.Split(' ') is [var slot, var attachment, var bone])
        {
            Assert.Equal(score, ProjectileMath.GetProjectileAttachmentScore(classId, slot, attachment, bone));
        }
    }

    [Theory]
    [InlineData("fx fx fx", "", 80)]
    [InlineData("mouth mouth", "", 110)]
    [InlineData("body paoqiu", "", 175)]
    [InlineData("quan fire", "", 125)]
    [InlineData("muzzle", "", 150)]
    [InlineData("body tail", "tail", 180)]
    [InlineData("body fx attack", "attack", 110)]
    [InlineData("body fx act", "act", 80)]
    [InlineData("ab fx", "ab", 80)]
    [InlineData("body", "spit ", 0)]
    [InlineData("body tail x", "y t", 180)]
    public void Enemy_projectile_points_score_by_the_release_hint_then_by_keyword(string identity, string hint, int score)
    {
        // The hint is sought in the joined names, so "y t" matches across the gap in "body tail"
        // and scores 180. Being contained is not enough, though: "ab", "act" and "attack" occur in
        // their identities and score lower. Repeated keywords do not add up, as three times "fx"
        // stays at 80.
        Assert.Equal(score, ProjectileMath.GetEnemyProjectileAnchorScore(identity, hint));
        if (identity.Split(' ') is [var slot, var attachment, var bone])
        {
            Assert.Equal(score, ProjectileMath.GetEnemyProjectileAnchorScore(slot, attachment, bone, hint));
        }
    }

    [Theory]
    [InlineData(false, false, 1f, 1f, 1f, 34, 1f)]
    [InlineData(false, true, 1f, 0.82f, 0.12f, 44, 1.35f)]
    [InlineData(true, false, 0.28f, 1f, 0.42f, 34, 1f)]
    [InlineData(true, true, 0.28f, 1f, 0.42f, 44, 1.35f)]
    public void Damage_numbers_look_white_gold_or_green(bool healing, bool critical, float r, float g, float b, int size, float scale)
    {
        // Healing decides the colour even for a critical, while critical alone decides size and
        // scale, so a critical heal is green at 44 and 1.35.
        var look = DamageNumberLook.For(healing, critical);
        Assert.Equal((r, g, b, size, scale), (look.TextColor.R, look.TextColor.G, look.TextColor.B, look.FontSize, look.ScaleMultiplier));
        Assert.Equal(0.98f, look.OutlineColor.A);
        Assert.Equal(healing ? 0.2f : critical ? 0.14f : 0.06f, look.OutlineColor.G);
    }

    [Fact]
    public void A_damage_number_rises_shrinks_and_fades_from_full_opacity()
    {
        Assert.Equal((0f, 1.18f, 1f), (DamageNumberCurve.RiseAt(0f), DamageNumberCurve.ScaleAt(0f, 1f), DamageNumberCurve.AlphaAt(0f)));
        // Halfway through, the number has already risen 54 of its 72, so it starts fast and slows
        // down.
        Assert.Equal(54f, DamageNumberCurve.RiseAt(0.5f), 3);
        // 1.05 is midway between the starting 1.18 and the final 0.92, and the critical multiplier
        // is applied on top.
        Assert.Equal(1.05f * 1.35f, DamageNumberCurve.ScaleAt(0.5f, 1.35f), 4);
        Assert.Equal(0.5f, DamageNumberCurve.AlphaAt(0.5f), 4);
        Assert.Equal((72f, 0.92f, 0f), (DamageNumberCurve.RiseAt(1f), DamageNumberCurve.ScaleAt(1f, 1f), DamageNumberCurve.AlphaAt(1f)));
        // 0.45 s is half of the lifetime, which makes it 0.9 s.
        Assert.Equal(0.5f, DamageNumberCurve.Progress(0.45f), 4);

        // A burst stands apart by sequence: 30, 31, 32 at −18, 0, +18.
        var xs = new[] { 30, 31, 32 }.Select(s => DamageNumberCurve.StartPosition(new Vector2(100f, 0f), s).X);
        Assert.Equal([82f, 100f, 118f], xs);
        Assert.Equal("+12", DamageNumberCurve.Text(new CombatDamageEvent { Damage = 12, IsHealing = true }));
    }

    [Fact]
    public void Slimes_of_one_type_spread_52_apart_and_close_in_when_the_middle_one_dies()
    {
        var slimes = Enumerable.Range(0, 3).Select(_ => FakeSideBattleCombat.Enemy()).ToList();
        var other = FakeSideBattleCombat.Enemy("blue_bubble_slime");
        var list = new List<EnemyRuntime> { slimes[0], other, slimes[1], slimes[2] };
        // The other type stands between the slimes in the list but does not count among them, so
        // it gets 0 and the slimes get -52, 0 and 52.
        Assert.Equal([-52f, 0f, 0f, 52f], list.Select((_, i) => SideBattleLayout.SameTypeClusterOffset(list, i)));

        // The dead slime stays in the list, so indexes 0 and 3 still point at the survivors. Two
        // of them centred at a spacing of 52 stand at -26 and 26.
        slimes[1].CurrentHp = 0;
        Assert.Equal(-26f, SideBattleLayout.SameTypeClusterOffset(list, 0));
        Assert.Equal(26f, SideBattleLayout.SameTypeClusterOffset(list, 3));
    }

    /// <summary>
    /// Completing a stage has a lower ceiling: a multiplier of 1 gives 0.945, so 2 would give 1.89,
    /// but it stops at 1.4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 0.75f)]
    [InlineData(3f, false, 2f)]
    [InlineData(1f, true, 0.945f)]
    [InlineData(2f, true, 1.4f)]
    public void The_formation_runs_at_its_speed_within_075_and_2(float multiplier, bool completing, float speed) =>
        Assert.Equal(speed, SideBattleLayout.RunAnimationSpeed(multiplier, completing), 4);

    [Fact]
    public void The_party_keeps_90_from_the_right_edge_runs_off_left_at_stage_end_and_runs_in_after_a_revival()
    {
        // The edge would allow 1000 - 90 - 100 = 810, but a lower limit of 740 holds here. At a
        // width of 200 the edge rule gives 710 and wins, and a field too narrow for the party
        // gives 0 instead of -190.
        Assert.Equal(740f, SideBattleLayout.PlayerBaseX(1000f, null, 100f));
        Assert.Equal(710f, SideBattleLayout.PlayerBaseX(1000f, null, 200f));
        Assert.Equal(0f, SideBattleLayout.PlayerBaseX(100f, null, 200f));

        Assert.Equal(-80f - 140f, SideBattleLayout.CompletionRunOffX(700f, 70f, 0, 0.8f), 3);
        // Members further down the order finish later: at 0.8 the first is already at its end
        // point while index 3 is still on its way, arriving by 0.86.
        Assert.True(SideBattleLayout.CompletionRunOffX(700f, 70f, 3, 0.8f) > -80f - 140f - 162f);
        Assert.Equal(-80f - 140f - 162f, SideBattleLayout.CompletionRunOffX(700f, 70f, 3, 0.86f), 3);

        // Re-entry starts beyond the right edge at progress 0 and ends exactly on the member's own
        // place at 1.
        Assert.Equal(1000f + 120f + 68f, SideBattleLayout.ReentryX(1000f, 70f, 2, 700f, 0f), 3);
        Assert.Equal(700f, SideBattleLayout.ReentryX(1000f, 70f, 2, 700f, 1f), 3);
    }

    [Fact]
    public void A_pet_snaps_onto_its_goal_closes_part_of_a_gap_and_sits_exactly_within_4()
    {
        var pet = new PetFollowState();
        var offset = PetFollowState.PetFollowOffset;
        // The first tick has no earlier position to move from, so the pet is put straight on its
        // goal, the owner's position plus an offset of (92, 5).
        pet.Tick(new Vector2(100f, 0f), offset, 145f, 0.04f, 4f, 0.1f);
        Assert.Equal(new Vector2(192f, 5f), pet.Position);
        Assert.False(pet.IsMoving);

        // 0.04 × 100 × 0.1 = 0.4 of a 100 gap.
        pet.Tick(new Vector2(200f, 0f), offset, 100f, 0.04f, 4f, 0.1f);
        Assert.Equal(232f, pet.Position.X, 3);
        Assert.True(pet.IsMoving);

        // The goal is now 229 and the pet stands at 232. A gap of 3 is within the limit of 4, so
        // it takes the goal exactly instead of creeping toward it.
        pet.Tick(new Vector2(137f, 0f), offset, 100f, 0.04f, 4f, 0.1f);
        Assert.Equal(new Vector2(229f, 5f), pet.Position);
        pet.Tick(new Vector2(137f, 0f), offset, 100f, 0.04f, 4f, 0.1f);
        Assert.False(pet.IsMoving);

        Assert.Equal(-1.5f, SideBattleLayout.PetFacingScaleX(1.5f, ownerFacesRight: false));
        // A scale of zero is raised to 0.001, so the pet never gets a zero width.
        Assert.Equal(0.001f, SideBattleLayout.PetFacingScaleX(0f, ownerFacesRight: true));
    }

    [Fact]
    public void Placeholders_take_their_class_colour_and_letter()
    {
        Assert.Equal("游", SideBattleLayout.MercenaryBattleLabel(FakeSideBattleCombat.Mercenary("ranger")));
        Assert.Equal("佣", SideBattleLayout.MercenaryBattleLabel(null));
        // A class without a letter of its own takes the first character of the display name.
        Assert.Equal("骑", SideBattleLayout.MercenaryBattleLabel(new MercenaryState { ClassId = "knight", DisplayName = "骑士" }));
        Assert.Equal(0.25f, SideBattleLayout.EnemyPlaceholderColor("blue_bubble_slime").R);
        Assert.Equal(0.82f, SideBattleLayout.EnemyPlaceholderColor("amber_slime").R);
        Assert.Equal(2f, SideBattleLayout.EnemyActorScale(FakeSideBattleCombat.Enemy("boss_king_slime", EnemyRank.Boss)));
    }

    [Theory]
    [InlineData(EnemyRank.Boss, true)]
    [InlineData(EnemyRank.Elite, false)]
    [InlineData(EnemyRank.Normal, false)]
    public void Only_a_boss_may_stand_out_of_the_battlefields_clip(EnemyRank rank, bool overflow)
    {
        Assert.Equal(overflow, SideBattleLayout.ShouldAllowEnemyBattlefieldOverflow(FakeSideBattleCombat.Enemy("slime", rank)));
        // With no enemy the answer is false, so the clip stays in force.
        Assert.False(SideBattleLayout.ShouldAllowEnemyBattlefieldOverflow(null));
    }
}
