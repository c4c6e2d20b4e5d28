/*
 * Verifies what skills do once they land: direct and periodic damage, heals, party buffs, enemy
 * control and life steal. Most tests call CombatSkillEffects directly with a hand-made
 * CombatSkillEvent, which bypasses casting and cooldowns. Lasting effects are begun once and then
 * advanced by two separate clocks, TickActiveSkillStatusEffects for poison, buffs and control and
 * TickActiveGroupHealingEffects for heals over time. Enemies start with 1000 health and members
 * with 100, which keeps percentages and points easy to compare.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Tests.Support;

namespace Brindlemoor.Tests.Runtime.Combat;

public class SkillEffectTests
{
    [Fact]
    public void A_meteor_hits_the_first_target_in_full_and_the_others_for_72_percent_through_no_defense()
    {
        var f = new CombatFixture();
        f.SetStat("attack_damage", 90f);
        // A defense this high would show in the numbers below if it counted.
        f.Database.Enemies["slime"].Set(x => x.Defense, 500);
        var mage = f.Deploy("mage");
        f.Equip(mage, "mage_meteor");
        // Changed after equipping: a member holds only the skill's id, and the power is looked up
        // from the database later.
        f.Database.Skills["mage_meteor"].Set(x => x.Power, 200);
        var first = f.Spawn(distance: 60f);
        var second = f.Spawn(distance: 90f);

        Assert.True(f.Combat.TryCastReadyActiveSkill());
        // Reports the hit for sequence 1 instead of waiting for the fallback time.
        Assert.True(f.Combat.ResolveActiveSkillHit(1));
        Assert.Equal(800, first.CurrentHp);
        // The first target takes 200, the second 200 × 0.72 = 144, which makes the 344 of the
        // message.
        Assert.Equal(856, second.CurrentHp);
        Assert.Equal("mage者施放mage_meteor术，对2个目标造成344点伤害。", f.Combat.LastEvent);
    }

    /// <summary>
    /// The limit is 35 percent of 1000 health, inclusive: at 350 the base of 10 is multiplied by
    /// 1.8, at 351 it is not. Critical damage of 80 percent would lower the hit to 8, so it is held
    /// at 100 percent; 200 percent doubles it. The 150 in the first two rows has no effect because
    /// the hit is not critical.
    /// </summary>
    [Theory]
    [InlineData(350, 150f, false, 18)]
    [InlineData(351, 150f, false, 10)]
    [InlineData(351, 80f, true, 10)]
    [InlineData(351, 200f, true, 20)]
    public void Execute_finishes_the_weakened_and_a_critical_hit_never_deals_less(int hp, float criticalDamage, bool critical, int expected)
    {
        var f = new CombatFixture();
        f.Database.MercenaryClasses["warrior"].Set(x => x.BaseCriticalDamage, criticalDamage);
        var warrior = f.Deploy("warrior");
        var slime = f.Spawn();
        slime.CurrentHp = hp;
        Assert.Equal(expected, f.Combat.Effects.CalculateActiveSkillRawDamage(warrior, f.AddSkill("warrior_execute"), 1, slime, 0, 1, critical));
    }

    [Theory]
    [InlineData(0f, 1000 - 100, 5)]
    [InlineData(50f, 1000 - 150, 8)]
    public void Poison_deals_a_fifth_at_once_and_the_duration_bonus_lengthens_the_total(float durationBonus, int hpAfter, int hits)
    {
        var f = new CombatFixture();
        f.SetStat("skill_duration_bonus", durationBonus);
        var ranger = f.Deploy("ranger");
        var slime = f.Spawn();

        // The return value is the total over the whole duration, not what was dealt at once: 100,
        // or 150 with the bonus.
        Assert.Equal(hpAfter == 900 ? 100 : 150, f.Combat.Effects.BeginPeriodicSkillDamage("ranger_poison_arrow", ranger, slime, 100, false));
        Assert.Equal(980, slime.CurrentHp);
        // Eight seconds outlast both cases, so the final health also proves that no further hits
        // come.
        for (var second = 0; second < 8; second++)
        {
            f.Combat.TickActiveSkillStatusEffects(1f);
        }

        Assert.Equal(hpAfter, slime.CurrentHp);
        var ticks = f.Combat.GetDamageEvents().Where(e => e.TargetsEnemy).Select(e => e.Damage).ToList();
        Assert.Equal(hits, ticks.Count);
        // The last hit is left out because it pays the remainder: with a total of 150, seven hits
        // of 20 leave 10.
        Assert.All(ticks.Take(hits - 1), damage => Assert.Equal(20, damage));
    }

    [Fact]
    public void Damage_over_time_that_takes_the_last_enemy_clears_the_wave_in_the_same_tick()
    {
        var f = new CombatFixture();
        var ranger = f.Deploy("ranger");
        var slime = f.Spawn();
        // 20 at once leaves 5, so the kill falls to the first periodic tick. A death there must
        // clear the wave itself, since no attack follows to do it.
        slime.CurrentHp = 25;
        f.Combat.Effects.BeginPeriodicSkillDamage("ranger_poison_arrow", ranger, slime, 100, false);

        f.Combat.TickActiveSkillStatusEffects(1f);
        Assert.Empty(f.Combat.CurrentEnemies);
        Assert.True(f.Combat.IsWaveAdvancing);
    }

    [Fact]
    public void A_later_buff_of_a_skill_replaces_the_running_one_and_barriers_count_at_most_75()
    {
        var f = new CombatFixture();
        var first = f.Deploy("priest");
        var second = f.Deploy("priest");
        var blessing = f.AddSkill("priest_blessing", power: 20);
        var barrier = f.AddSkill("priest_barrier", power: 95);

        f.Combat.Effects.BeginSupportSkill(new CombatSkillEvent { Caster = first }, blessing);
        // Buffs are kept per skill, not per caster: the second blessing takes the place of the
        // first, so the bonus stays at 20 instead of adding up to 40.
        f.Combat.Effects.BeginSupportSkill(new CombatSkillEvent { Caster = second }, blessing);
        var buff = Assert.Single(f.Combat.Effects.GetActivePartySkillBuffs());
        Assert.Same(second, buff.Caster);
        Assert.Equal(1.2f, f.Combat.GetActiveSkillHealingReceivedMultiplier(first), 4);
        Assert.Equal(20f, f.Combat.GetActiveSkillGeneralDamageBonus(first));
        Assert.Equal("priest者施放priest_blessing术，效果持续8秒。", f.Combat.LastEvent);

        f.Combat.Effects.BeginSupportSkill(new CombatSkillEvent { Caster = first }, barrier);
        // A power of 95 counts as 75, which leaves a quarter of the damage.
        Assert.Equal(0.25f, f.Combat.GetActiveSkillDamageTakenMultiplier(first), 4);

        f.Combat.TickActiveSkillStatusEffects(8f);
        Assert.Empty(f.Combat.Effects.GetActivePartySkillBuffs());
        Assert.Equal(1f, f.Combat.GetActiveSkillDamageTakenMultiplier(first));
    }

    [Fact]
    public void A_heal_over_time_pays_whole_seconds_and_a_last_partial_slice_and_two_of_them_run_together()
    {
        var f = new CombatFixture();
        // 25/3 percent turns the skill's 6 s into 6.5 s, a length that does not end on a whole
        // second.
        f.SetStat("skill_duration_bonus", 25f / 3f);
        var priest = f.Deploy("priest");
        var resonance = f.AddSkill("priest_resonance", power: 1);
        f.SetHealth(priest, 10f);

        f.Combat.Effects.BeginGroupHealingSkill(new CombatSkillEvent { Caster = priest }, resonance);
        Assert.Equal("priest者施放priest_resonance术，全队将在6.5秒内持续恢复生命。", f.Combat.LastEvent);
        // 480 frames are 8 s, well past the end. Six whole seconds pay 1 point each and the last
        // half second pays 0.5, giving seven heals and 10 + 6.5 = 16.5.
        for (var i = 0; i < 480; i++)
        {
            f.Combat.TickActiveGroupHealingEffects(1f / 60f);
        }

        Assert.Equal(7, f.Combat.GetDamageEvents().Count(e => e.IsHealing));
        Assert.Equal(16.5f, f.Combat.GetStoredHealth(priest), 2);

        // Unlike party buffs, a second one does not replace the first: both pay in the same
        // second, so 16.5 becomes 18.5.
        f.Combat.Effects.BeginGroupHealingSkill(new CombatSkillEvent { Caster = priest }, resonance);
        f.Combat.Effects.BeginGroupHealingSkill(new CombatSkillEvent { Caster = priest }, resonance);
        f.Combat.TickActiveGroupHealingEffects(1f);
        Assert.Equal(18.5f, f.Combat.GetStoredHealth(priest), 2);
    }

    [Fact]
    public void A_direct_heal_restores_its_share_and_with_nobody_wounded_still_counts_as_cast()
    {
        var f = new CombatFixture();
        var priest = f.Deploy("priest");
        var smite = f.AddSkill("priest_holy_smite", power: 30);
        f.SetHealth(priest, 50f);

        Assert.True(f.Combat.Effects.ResolveDirectHealingSkill(new CombatSkillEvent { Caster = priest, PrimaryMercenaryTarget = priest }, smite));
        Assert.Equal(80f, f.Combat.GetStoredHealth(priest), 3);
        Assert.Equal("priest者施放priest_holy_smite术，为priest者恢复30点生命。", f.Combat.LastEvent);

        f.SetHealth(priest, 100f);
        // With nobody to heal the method still returns true, so the cast counts as carried out and
        // only the message differs.
        Assert.True(f.Combat.Effects.ResolveDirectHealingSkill(new CombatSkillEvent { Caster = priest }, smite));
        Assert.Equal("priest者施放priest_holy_smite术，但队伍生命值已经回满。", f.Combat.LastEvent);
    }

    [Fact]
    public void A_shield_charge_pushes_and_stuns_and_a_control_on_a_dead_enemy_goes_at_the_next_status_tick()
    {
        var f = new CombatFixture();
        var warrior = f.Deploy("warrior");
        var ranger = f.Deploy("ranger");
        var slime = f.Spawn(distance: 60f);
        var other = f.Spawn(distance: 200f);

        f.Combat.Effects.BeginEnemyControlForSkill("warrior_shield_charge", warrior, slime);
        f.Combat.Effects.BeginEnemyControlForSkill("ranger_trap", ranger, other);
        // The charge pushes the slime back by 80, from 60 to 140.
        Assert.Equal(140f, slime.DistanceToPlayer, 3);
        Assert.True(f.Combat.IsEnemyStunnedBySkill(slime));
        // A stun brings the movement multiplier down to 0, while the trap only slows, to 0.55.
        Assert.Equal(0f, f.Combat.GetEnemySkillMovementMultiplier(slime));
        Assert.Equal(0.55f, f.Combat.GetEnemySkillMovementMultiplier(other), 4);

        // The damage kills the slime but leaves its stun entry in place; the next status tick
        // removes it. The other enemy survives and keeps its own slow until that runs out.
        f.Combat.Effects.ApplySkillDamageToEnemy(ranger, slime, 5000, false);
        f.Combat.TickActiveSkillStatusEffects(0.1f);
        Assert.False(f.Combat.IsEnemyStunnedBySkill(slime));
        f.Combat.TickActiveSkillStatusEffects(6f);
        Assert.Equal(1f, f.Combat.GetEnemySkillMovementMultiplier(other));
    }

    [Fact]
    public void Life_steal_counts_at_most_12_percent_of_the_damage_dealt()
    {
        var f = new CombatFixture();
        // 40 percent would return 20 of the 50 points dealt; the cap of 12 percent returns 6.
        f.SetStat("life_steal", 40f);
        var warrior = f.Deploy("warrior");
        var slime = f.Spawn();
        slime.CurrentHp = 50;
        f.SetHealth(warrior, 10f);

        // 200 is asked, only the 50 the slime had are dealt: 6 points come back.
        Assert.Equal(200, f.Combat.Effects.ApplySkillDamageToEnemy(warrior, slime, 200, false));
        Assert.Equal(16f, f.Combat.GetStoredHealth(warrior), 3);
    }

    [Fact]
    public void Eagle_eye_raises_only_its_casters_damage_against_elites_and_bosses()
    {
        var f = new CombatFixture();
        var ranger = f.Deploy("ranger");
        var other = f.Deploy("ranger");
        f.Combat.Effects.BeginSupportSkill(new CombatSkillEvent { Caster = ranger }, f.AddSkill("ranger_eagle_eye", power: 25));
        var slime = f.Spawn();
        var elite = f.Spawn("elite");

        // The bonus depends on both sides: the attacker must be the caster and the target must be
        // an elite or a boss. That sets it apart from the blessing, which counts for other members
        // too.
        Assert.Equal(25f, f.Combat.GetEagleEyeTargetDamageBonus(ranger, elite));
        Assert.Equal(0f, f.Combat.GetEagleEyeTargetDamageBonus(ranger, slime));
        Assert.Equal(0f, f.Combat.GetEagleEyeTargetDamageBonus(other, elite));
    }

    /// <summary>
    /// Only the id is passed in, without any skill config, so a renamed skill can change its
    /// element or pattern.
    /// </summary>
    [Theory]
    [InlineData("mage_fire_phoenix", DamageElement.Fire, AttackPattern.Area)]
    [InlineData("mage_fireball", DamageElement.Fire, AttackPattern.Projectile)]
    [InlineData("mage_frost_nova", DamageElement.Ice, AttackPattern.Area)]
    [InlineData("ranger_trap", DamageElement.Physical, AttackPattern.Area)]
    [InlineData("ranger_multishot", DamageElement.Physical, AttackPattern.Projectile)]
    [InlineData("priest_purify", DamageElement.Physical, AttackPattern.Area)]
    [InlineData("warrior_cleave", DamageElement.Physical, AttackPattern.Melee)]
    public void Skills_take_their_element_and_pattern_from_the_id(string id, DamageElement element, AttackPattern pattern)
    {
        Assert.Equal(element, CombatSkillEffects.GetAttackSkillElement(id));
        Assert.Equal(pattern, CombatSkillEffects.GetAttackSkillPattern(id));
    }
}
