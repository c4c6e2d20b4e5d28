/*
 * Exercises the life of an active skill cast: it starts, becomes pending, lands its hit, completes
 * and only then cools down. TryCastReadyActiveSkill starts casts and records each as a
 * CombatSkillEvent with a rising sequence number, by which hits and completions are later
 * reported. When no report comes, TickPendingActiveSkill lands and ends the cast by fallback
 * times. The remaining tests cover cooldown length, the event list and the sorting of skills by
 * id.
 */
using Brindlemoor.Runtime.Combat;

namespace Brindlemoor.Tests.Runtime.Combat;

public class SkillCastingTests
{
    /// <summary>
    /// The reduction is held between 0 and 75 percent before it is applied: 90 counts as 75, so 6 s
    /// becomes 1.5 s, and -20 counts as 0. The half-second floor is applied to the result, so an
    /// authored 0.2 s is raised to 0.5 s even with no reduction.
    /// </summary>
    [Theory]
    [InlineData(0f, 6f, 6f)]
    [InlineData(50f, 6f, 3f)]
    [InlineData(90f, 6f, 1.5f)]
    [InlineData(-20f, 6f, 6f)]
    [InlineData(0f, 0.2f, 0.5f)]
    public void Cooldown_reduction_counts_up_to_75_and_a_cooldown_never_drops_below_half_a_second(float reduction, float authored, float expected)
    {
        var f = new CombatFixture();
        f.SetStat("cooldown_reduction", reduction);
        var warrior = f.Deploy("warrior");
        Assert.Equal(expected, f.Combat.Skills.GetActiveSkillCooldown(warrior, f.AddSkill("warrior_cleave", authored)), 4);
    }

    [Fact]
    public void An_equipped_skill_casts_when_ready_lands_and_completes_by_the_fallbacks_and_only_then_cools_down()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        f.Equip(warrior, "warrior_cleave");
        var slime = f.Spawn();

        Assert.Equal(0f, f.Combat.GetActiveSkillCooldownRemaining(warrior, "warrior_cleave"));
        Assert.True(f.Combat.Skills.IsActiveSkillReady(warrior, "warrior_cleave"));
        // A single frame is enough to start the cast, since a skill that has not been used yet has
        // no cooldown to wait for.
        f.Combat.Tick(1f / 60f);

        var cast = Assert.Single(f.Combat.GetSkillEvents());
        Assert.Equal(1, cast.Sequence);
        Assert.Same(slime, cast.PrimaryTarget);
        Assert.True(f.Combat.IsMercenaryCastingActiveSkill(warrior));
        Assert.Equal("warrior者准备施放warrior_cleave术。", f.Combat.LastEvent);

        // No view reports: the blow lands at 1.75 s of pending age and the cast ends at 2.5 s.
        f.Combat.TickPendingActiveSkill(1.7f);
        Assert.False(cast.IsResolved);
        f.Combat.TickPendingActiveSkill(0.06f);
        Assert.True(cast.IsResolved);
        Assert.Equal(990, slime.CurrentHp);
        // The blow has landed, but the cooldown waits for the end of the cast.
        Assert.Equal(0f, f.Combat.GetActiveSkillCooldownRemaining(warrior, "warrior_cleave"));
        f.Combat.TickPendingActiveSkill(0.75f);
        Assert.True(cast.IsComplete);
        Assert.False(f.Combat.Skills.HasPendingActiveSkill);
        Assert.Equal(10f, f.Combat.GetActiveSkillCooldownRemaining(warrior, "warrior_cleave"), 3);

        // Late and repeated reports change nothing.
        Assert.False(f.Combat.ResolveActiveSkillHit(1));
        Assert.False(f.Combat.CompleteActiveSkillCast(1));
        Assert.Equal(990, slime.CurrentHp);
    }

    /// <summary>
    /// The multiplier scales both fallbacks, 1.75 s and 2.5 s, and counts as at least 0.35: a
    /// multiplier of 0.2 gives 1.75 × 0.35 = 0.6125 and 2.5 × 0.35 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.875f, 1.25f)]
    [InlineData(1f, 1.75f, 2.5f)]
    [InlineData(0.2f, 0.6125f, 0.875f)]
    public void A_cast_no_view_reports_lands_and_ends_at_its_multiplier_of_the_fallbacks(float multiplier, float landsAt, float endsAt)
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        f.AddSkill("warrior_battle_roar");
        var cast = new CombatSkillEvent { SkillId = "warrior_battle_roar", Caster = warrior, CastDurationMultiplier = multiplier };
        // The cast is built by hand, so both steps are needed: recording puts it in the event list
        // and registering makes it pending.
        f.Combat.RecordSkillEvent(cast);
        f.Combat.RegisterPendingActiveSkill(cast);

        // The four ticks stop just before and just after each limit: 0.01 s before and 0.001 s
        // past the landing, then 0.019 s before and 0.002 s past the end.
        f.Combat.TickPendingActiveSkill(landsAt - 0.01f);
        Assert.False(cast.IsResolved);
        f.Combat.TickPendingActiveSkill(0.011f);
        Assert.True(cast.IsResolved);
        f.Combat.TickPendingActiveSkill(endsAt - landsAt - 0.02f);
        Assert.False(cast.IsComplete);
        f.Combat.TickPendingActiveSkill(0.021f);
        Assert.True(cast.IsComplete);
    }

    [Fact]
    public void Each_member_starts_at_most_its_first_castable_skill_and_several_members_cast_in_one_tick()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        var priest = f.Deploy("priest");
        f.Equip(warrior, "warrior_battle_roar");
        f.Equip(warrior, "warrior_cleave");

        // Nobody is wounded: the heal is refused and the priest goes on to its second skill.
        f.Equip(priest, "priest_holy_smite");
        f.Equip(priest, "priest_purify");
        f.Spawn();

        Assert.True(f.Combat.TryCastReadyActiveSkill());
        Assert.Equal(["warrior_battle_roar", "priest_purify"], f.Combat.GetSkillEvents().Select(e => e.SkillId));
        // Both members are in the middle of a cast, so the warrior's second skill has to wait
        // although it has no cooldown.
        Assert.False(f.Combat.TryCastReadyActiveSkill());
    }

    [Fact]
    public void A_pending_heal_follows_the_wounded_and_is_cancelled_without_a_cooldown_when_nobody_needs_it()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        var priest = f.Deploy("priest");
        f.Equip(priest, "priest_holy_smite");
        f.SetHealth(warrior, 40f);

        Assert.True(f.Combat.TryCastReadyActiveSkill());
        var cast = f.Combat.GetSkillEvents()[0];
        Assert.Same(warrior, cast.PrimaryMercenaryTarget);

        // The wounds change while the heal is pending. A tick of 0.1 s is far short of the landing
        // time, so targets are checked again during the cast and not only when it lands.
        f.SetHealth(warrior, 100f);
        f.SetHealth(priest, 70f);
        f.Combat.TickPendingActiveSkill(0.1f);
        Assert.Same(priest, cast.PrimaryMercenaryTarget);
        // The whole target list is replaced, not just the primary target, so the healed warrior
        // drops out.
        Assert.Equal([priest], cast.MercenaryTargets);

        f.SetHealth(priest, 100f);
        f.Combat.TickPendingActiveSkill(0.1f);
        Assert.True(cast.IsComplete);
        Assert.False(f.Combat.Skills.HasPendingActiveSkill);
        Assert.Equal("priest者无需施放priest_holy_smite术，队伍生命值已经回满。", f.Combat.LastEvent);
        // The cancelled cast is marked complete, yet no cooldown was started and the priest can
        // cast as soon as someone is hurt.
        Assert.True(f.Combat.Skills.IsActiveSkillReady(priest, "priest_holy_smite"));
    }

    [Fact]
    public void The_event_list_keeps_the_last_64_and_numbers_keep_rising_past_a_clear()
    {
        var f = new CombatFixture();
        for (var i = 0; i < 65; i++)
        {
            f.Combat.RecordSkillEvent(new CombatSkillEvent());
        }

        Assert.Equal(64, f.Combat.GetSkillEvents().Count);
        // The 65th event pushes out the first, so the list now begins at sequence 2.
        Assert.Equal(2, f.Combat.GetSkillEvents()[0].Sequence);
        f.Combat.ResetEncounter(false);
        Assert.Empty(f.Combat.GetSkillEvents());
        f.Combat.RecordSkillEvent(new CombatSkillEvent());
        // Clearing empties the list but keeps the counter. A restart at 1 would let a late report
        // for an old cast match a new one.
        Assert.Equal(66, f.Combat.LatestSkillEventSequence);
    }

    [Fact]
    public void An_unequipped_skill_loses_its_running_cooldown()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        f.Equip(warrior, "warrior_cleave");
        f.Combat.StartActiveSkillCooldown(warrior, f.Database.Skills["warrior_cleave"]);
        f.Combat.TickActiveSkillCooldowns(1f);
        Assert.Equal(9f, f.Combat.GetActiveSkillCooldownRemaining(warrior, "warrior_cleave"), 3);

        warrior.EquippedActiveSkillIds.Clear();
        // A tick of zero seconds uses up no cooldown, so the 0 read after equipping the skill
        // again means that the 9 s entry was dropped, not that it ran out.
        f.Combat.TickActiveSkillCooldowns(0f);
        warrior.EquippedActiveSkillIds.Add("warrior_cleave");
        Assert.Equal(0f, f.Combat.GetActiveSkillCooldownRemaining(warrior, "warrior_cleave"));
    }

    /// <summary>
    /// Each id falls into exactly one category, and damage is what remains when the other three
    /// refuse it. Healing ids match in any letter case, but support ids do not, which is why
    /// "Priest_Barrier" counts as damage.
    /// </summary>
    [Theory]
    [InlineData("priest_heal", true, false, false, false)]
    [InlineData("PRIEST_HOLY_SMITE", false, true, false, false)]
    [InlineData("priest_resonance", false, true, false, false)]
    [InlineData("priest_barrier", false, false, true, false)]
    [InlineData("ranger_eagle_eye", false, false, true, false)]
    [InlineData("mage_meteor", false, false, false, true)]
    [InlineData("Priest_Barrier", false, false, false, true)]
    public void Skills_fall_into_their_category_by_id(string id, bool resurrection, bool healing, bool support, bool damage)
    {
        Assert.Equal(resurrection, CombatService.IsResurrectionActiveSkill(id));
        Assert.Equal(healing, CombatService.IsHealingActiveSkill(id));
        Assert.Equal(support, CombatService.IsSupportActiveSkill(id));
        Assert.Equal(damage, CombatService.IsDamageActiveSkill(id));
    }
}
