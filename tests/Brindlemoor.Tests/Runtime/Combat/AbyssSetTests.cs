/*
 * Exercises the abyss set effects: the tiers at four and six worn pieces, their cooldowns, and the
 * shields and strikes they trigger. A typical case dresses a level-100 mercenary through Wearer,
 * lets the opening cooldown run out with TickAbyssSets, and then reports hits by hand. Those
 * reports feed the set counters without dealing a blow of their own, so enemy health moves only
 * when a set effect fires. Time passes only through the tick calls, and each change of equipment
 * is followed by a raise of EquipmentRevision.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;

namespace Brindlemoor.Tests.Runtime.Combat;

public class AbyssSetTests
{
    /// <summary>
    /// Level 99 is one short of the requirement, so even six pieces count for nothing and no
    /// cooldown record is created.
    /// </summary>
    [Fact]
    public void Below_level_100_six_pieces_give_no_tier_no_record_and_no_passive()
    {
        var f = new CombatFixture();
        var warrior = Wearer(f, "warrior", 1, 6);
        warrior.Level = 99;
        f.Combat.TickAbyssSets(1f);
        Assert.Empty(warrior.AbyssSetCooldowns);
        Assert.Equal(0f, AbyssForgeCatalog.PassiveBonus(f.Database, warrior, 1));
    }

    [Fact]
    public void Reaching_a_tier_raises_the_cooldown_to_a_full_one_and_dropping_below_four_keeps_it_but_ends_the_shields()
    {
        var f = new CombatFixture();
        var warrior = Wearer(f, "warrior", 0, 4);
        var record = f.Combat.AbyssSets.SyncAbyssSet(warrior, 0)!;
        Assert.Equal((4, 10f), (record.Tier, record.Remaining));

        // Seven of the 10 seconds pass, leaving 3. Slots 4 and 5 then complete six pieces, and the
        // gain in tier sets the remaining time back to 10.
        f.Combat.TickAbyssSets(7f);
        Assert.Equal(3f, record.Remaining, 3);
        Wear(f, warrior, 0, 4, 2);
        f.Combat.AbyssSets.SyncAbyssSet(warrior, 0);
        Assert.Equal((6, 10f), (record.Tier, record.Remaining));

        f.Combat.AbyssSets.AddAbyssShield(warrior, warrior, 0, 6f);
        f.Combat.TickAbyssSets(2f);
        // Taking three of six pieces away leaves three, under the minimum of four. The tier falls
        // to 0 and the shield ends, but the cooldown stands at 10 - 2 = 8, so removing gear
        // neither clears nor restarts it.
        for (var i = 0; i < 3; i++)
        {
            warrior.Equipment.RemoveAt(0);
        }

        // The list was edited directly, so the revision is raised by hand, as Wear does after
        // adding pieces.
        f.State.EquipmentRevision++;
        f.Combat.AbyssSets.SyncAbyssSet(warrior, 0);
        Assert.Equal((0, 8f), (record.Tier, record.Remaining));
        Assert.Empty(f.Combat.AbyssSets.GetAbyssShields());
    }

    [Fact]
    public void The_hunters_set_strikes_after_five_main_hits_on_one_enemy_and_counts_nothing_while_cooling_down()
    {
        var f = new CombatFixture();
        var ranger = Wearer(f, "ranger", 1, 4);
        var slime = f.Spawn();
        var other = f.Spawn();
        f.Combat.TickAbyssSets(6f);

        // The single hit on the other enemy breaks the run on the slime, so 4 + 4 hits do not add
        // up. Only the fifth in a row strikes, for 12.
        Hit(f, ranger, slime, 4);
        Hit(f, ranger, other, 1);
        Hit(f, ranger, slime, 4);
        Assert.Equal(1000, slime.CurrentHp);
        Hit(f, ranger, slime, 1);
        Assert.Equal(988, slime.CurrentHp);

        // The strike began a new cooldown and these five hits are not banked. If they were, the
        // four hits after the next tick would already strike.
        Hit(f, ranger, slime, 5);
        Assert.Equal(988, slime.CurrentHp);

        // Cooled down, four hits, then eight idle seconds: the count starts again.
        f.Combat.TickAbyssSets(6f);
        Hit(f, ranger, slime, 4);
        f.Combat.TickAbyssSets(8f);
        Hit(f, ranger, slime, 4);
        Assert.Equal(988, slime.CurrentHp);
        Hit(f, ranger, slime, 1);
        Assert.Equal(976, slime.CurrentHp);
    }

    [Fact]
    public void The_bastion_set_counts_one_hit_a_second_and_the_fourth_shields_6_percent_for_4_seconds()
    {
        var f = new CombatFixture();
        var warrior = Wearer(f, "warrior", 0, 4);
        f.Combat.TickAbyssSets(10f);
        // The hits come at 0, 0.5, 1, 1.5, 2 and 2.5 seconds, and only those at 0, 1 and 2 count.
        // The one after the loop, at 3 seconds, is therefore the fourth.
        for (var i = 0; i < 6; i++)
        {
            f.Combat.AbyssReceivedHit(warrior);
            f.Combat.TickAbyssSets(0.5f);
        }

        Assert.Equal(0f, f.Combat.GetMercenaryShield(warrior));
        f.Combat.AbyssReceivedHit(warrior);
        var maxHp = f.Combat.GetMaxHp(warrior);
        Assert.Equal(108, maxHp);
        Assert.Equal(maxHp * 0.06f, f.Combat.GetMercenaryShield(warrior), 3);
        // The shield is 6 percent of 108, or 6.48. The call returns the damage it could not take:
        // 9.48 - 6.48 = 3.
        Assert.Equal(3f, f.Combat.AbsorbAbyssShield(warrior, 9.48f), 3);

        f.Combat.AbyssReceivedHit(warrior);
        f.Combat.TickAbyssSets(4f);
        Assert.Equal(0f, f.Combat.GetMercenaryShield(warrior));
    }

    [Fact]
    public void Shields_of_every_wearer_on_one_member_hold_at_most_12_percent_and_a_repeat_refreshes()
    {
        var f = new CombatFixture();
        var first = Wearer(f, "warrior", 0, 4);
        var second = Wearer(f, "priest", 3, 4);
        var third = Wearer(f, "ranger", 3, 4);
        var target = f.Deploy("mage");
        target.Level = 100;
        f.Combat.TickAbyssSets(0.01f);

        // The mage has 100 max HP, so the limit is 12 points. The first shield takes 10 and the
        // second gets the 2 that are left. Its repeat refreshes that entry instead of adding
        // another, and the third finds no room and leaves no entry.
        f.Combat.AbyssSets.AddAbyssShield(first, target, 0, 10f);
        f.Combat.AbyssSets.AddAbyssShield(second, target, 3, 10f);
        f.Combat.AbyssSets.AddAbyssShield(second, target, 3, 10f);
        f.Combat.AbyssSets.AddAbyssShield(third, target, 3, 5f);
        Assert.Equal([10f, 2f], f.Combat.AbyssSets.GetAbyssShields().Select(s => s.Amount));
        Assert.Equal(12f, f.Combat.GetMercenaryShield(target), 3);
    }

    /// <summary>
    /// Three skill hits on the nearest enemy set off the burst. With an attack of 10, a lone enemy
    /// loses 22; among three, the one that was hit loses 15 and the two others 10 each.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 978 })]
    [InlineData(3, new[] { 985, 990, 990 })]
    public void The_rift_set_at_tier_6_bursts_alone_for_220_percent_or_150_and_100_on_the_two_nearest(int enemies, int[] hpAfter)
    {
        var f = new CombatFixture();
        var mage = Wearer(f, "mage", 2, 6);
        var field = Enumerable.Range(0, enemies).Select(i => f.Spawn(distance: 60f + (10f * i))).ToList();
        f.Combat.TickAbyssSets(8f);
        for (var i = 0; i < 3; i++)
        {
            f.Combat.AbyssSkillHit(mage, field[0], DamageElement.Fire);
        }

        Assert.Equal(hpAfter, field.Select(e => e.CurrentHp));
    }

    /// <summary>A deployed level-100 mercenary wearing the first pieces of a set.</summary>
    private static MercenaryState Wearer(CombatFixture f, string classId, int set, int pieces)
    {
        var mercenary = f.Deploy(classId);
        mercenary.Level = 100;
        Wear(f, mercenary, set, 0, pieces);
        return mercenary;
    }

    /// <summary>
    /// firstSlot lets a test add later pieces to a mercenary who already wears some. Wearers of one
    /// set share the config entry under its id, while the mercenary id inside InstanceId keeps
    /// their pieces apart.
    /// </summary>
    private static void Wear(CombatFixture f, MercenaryState mercenary, int set, int firstSlot, int pieces)
    {
        for (var slot = firstSlot; slot < firstSlot + pieces; slot++)
        {
            var id = AbyssForgeCatalog.GetId(set, slot)!;
            f.Database.Equipment[id] = new EquipmentConfig { Id = id, DisplayName = id, Slot = AbyssForgeCatalog.Slots[slot], Rarity = EquipmentRarity.Infinite };
            mercenary.Equipment.Add(new EquipmentInstanceState
            {
                InstanceId = "eq_" + id + mercenary.Id,
                ConfigId = id,
                Slot = AbyssForgeCatalog.Slots[slot],
                Level = 100,
                IsEquipped = true,
            });
        }

        f.State.EquipmentRevision++;
    }

    private static void Hit(CombatFixture f, MercenaryState attacker, Brindlemoor.Runtime.Combat.EnemyRuntime target, int times)
    {
        for (var i = 0; i < times; i++)
        {
            f.Combat.AbyssBasicHit(attacker, target);
        }
    }
}
