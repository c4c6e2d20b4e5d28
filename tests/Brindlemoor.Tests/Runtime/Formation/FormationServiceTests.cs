/*
 * Exercises the rules that keep the three-entry formation list valid: how many slots are open, who
 * may stand in them and how long a removed mercenary must wait. The tests build a Fixture in which
 * the roster and the formation service share one GameState. They often write raw slots or
 * cooldowns straight into that state, as a save would hold them, then call the service and read
 * the same collections back. An empty string marks a free slot, so position matters and lists are
 * compared whole.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Formation;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Tests.Runtime.Mercenaries;

namespace Brindlemoor.Tests.Runtime.Formation;

public class FormationServiceTests
{
    private sealed class Fixture
    {
        /// <summary>
        /// With slotTalent 2 all three slots are open, since one slot is open without the talent.
        /// The ids become priests on purpose: a warrior in the roster would pull the starter record
        /// into it.
        /// </summary>
        public Fixture(float slotTalent = 2f, params string[] ids)
        {
            Database = MercenaryFixtures.Database();
            var node = new TalentNodeConfig { Id = "slots", MaxLevel = 10 };
            node.Modifiers.Add(new StatModifier(FormationService.SlotCapacityTalentId, slotTalent));
            var tree = new TalentTreeConfig { Id = TalentTreeConfig.CoreTreeId };
            tree.Nodes.Add(node);
            Database.TalentTrees[tree.Id] = tree;
            State.TalentNodeLevels["slots"] = 1;
            foreach (var id in ids)
            {
                State.Mercenaries.Add(new MercenaryState { Id = id, ClassId = "priest", Level = 1 });
            }

            Roster = new MercenaryRosterService(Database, State);
            Formation = new FormationService(Database, State, Roster);
        }

        public GameDatabase Database { get; }

        public GameState State { get; } = new();

        public MercenaryRosterService Roster { get; }

        public FormationService Formation { get; }

        /// <summary>
        /// This is the live state list, so a test that adds to it bypasses the service's checks.
        /// </summary>
        public StateList<string> Slots => State.FormationMercenaryIds;
    }

    /// <summary>
    /// One slot plus the whole part of the talent, kept within 1 to 3: 0.9 adds nothing, 2.7 gives
    /// 1 + 2 = 3, 5 is capped at 3 and -3 still leaves one.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.9f, 1)]
    [InlineData(1f, 2)]
    [InlineData(2.7f, 3)]
    [InlineData(5f, 3)]
    [InlineData(-3f, 1)]
    public void Open_slots_follow_the_talent(float talent, int open)
    {
        Assert.Equal(open, new Fixture(talent).Formation.GetUnlockedSlotCount());
    }

    [Fact]
    public void With_one_open_slot_a_second_member_is_refused_and_a_saved_one_cleared()
    {
        var f = new Fixture(0f, "a", "b");
        f.Slots.AddRange(["a", "b"]);
        f.Formation.Normalize();
        Assert.Equal(["a", "", ""], f.Slots);
        // The only open slot is held by "a", so Add finds no place although two entries of the
        // list are empty.
        Assert.False(f.Formation.Add("b"));
        Assert.Null(f.Formation.GetSlotMercenary(1));
    }

    [Fact]
    public void Repair_of_a_saved_formation()
    {
        var f = new Fixture(2f, "a", "b", "c");
        // The second "a" is blanked in place rather than closed up, so "b" keeps index 2. "c" and
        // "x" lie past the third slot and are cut off, even though "c" is in the roster.
        f.Slots.AddRange(["a", "a", "b", "c", "x"]);
        f.Formation.Normalize();
        Assert.Equal(["a", "", "b"], f.Slots);
        Assert.Equal(2, f.Formation.CountMembers());
        Assert.Equal(["a", "b"], f.Formation.GetMembers().Select(m => m.Id));
    }

    [Fact]
    public void Fresh_game_formation_stays_empty_until_the_starter_is_recruited()
    {
        var f = new Fixture(2f);
        f.Formation.Normalize();
        Assert.Equal(["", "", ""], f.Slots);
        Assert.Empty(f.Formation.GetMembers());
        Assert.Empty(f.State.Mercenaries);

        f.State.TalentNodeLevels["start_initial_mercenary"] = 1;
        f.State.StarterMercenary.Id = "";
        // No Normalize call comes before this: GetMembers itself recruits the starter, gives its
        // blank id the value "m001" and puts it in slot 0.
        var members = f.Formation.GetMembers();
        Assert.Same(f.State.StarterMercenary, Assert.Single(members));
        Assert.Same(f.State.StarterMercenary, f.State.Mercenaries[0]);
        Assert.Equal(["m001", "", ""], f.Slots);
    }

    [Fact]
    public void Any_warrior_in_the_roster_counts_as_recruited_and_brings_the_starter_record_in()
    {
        // The repair does not merge: the other warrior stays, the starter record joins in front.
        var f = new Fixture(2f);
        // No starter talent is set here, so the warrior class alone triggers the recruitment. "w2"
        // itself gets no slot.
        var other = new MercenaryState { Id = "w2", ClassId = "warrior", Level = 30 };
        f.State.Mercenaries.Add(other);
        f.Formation.Normalize();
        Assert.Equal([f.State.StarterMercenary, other], f.State.Mercenaries);
        Assert.Equal(["m001", "", ""], f.Slots);
    }

    [Fact]
    public void Displaced_mercenary_gets_the_cooldown_and_waits_for_the_tick()
    {
        var f = new Fixture(2f, "a", "b");
        Assert.True(f.Formation.Add("a"));
        // The 90 seconds go to "a", who is pushed out, not to "b", who comes in.
        Assert.True(f.Formation.Deploy("b", 0, 90f));
        Assert.Equal(["b", "", ""], f.Slots);
        Assert.False(f.Formation.IsDeployed("a"));
        Assert.Equal(90f, f.Formation.GetCooldown("a"));
        Assert.False(f.Formation.Deploy("a", 1, 0f));
        Assert.False(f.Formation.Add("a"));

        // 90 - 89.5 leaves 0.5, and the next tick uses that up. The entry is then removed, not
        // kept at zero, and "a" may be deployed again.
        f.Formation.Tick(89.5f);
        Assert.Equal(0.5f, f.Formation.GetCooldown("a"), 4);
        f.Formation.Tick(0.5f);
        Assert.Equal(0f, f.Formation.GetCooldown("a"));
        Assert.Empty(f.State.FormationCooldowns);
        Assert.True(f.Formation.Deploy("a", 1, 0f));
        Assert.Equal(["b", "a", ""], f.Slots);
    }

    [Fact]
    public void Deploy_moves_a_member_clears_its_own_cooldown_and_accepts_its_own_slot()
    {
        var f = new Fixture(2f, "a", "b");
        f.Slots.AddRange(["a", "b", ""]);
        // Deploying onto its own slot succeeds and displaces nobody, so the 50 seconds are not
        // applied. The move to slot 2 below also sets no cooldown and leaves slot 0 empty.
        Assert.True(f.Formation.Deploy("a", 0, 50f));
        Assert.Empty(f.State.FormationCooldowns);
        Assert.True(f.Formation.Deploy("a", 2, 50f));
        Assert.Equal(["", "b", "a"], f.Slots);
        Assert.False(f.Formation.Deploy("a", 3, 0f));
        Assert.False(f.Formation.Deploy("zz", 0, 0f));
        Assert.False(f.Formation.Deploy("b", -1, 0f));
    }

    /// <summary>
    /// A cooldown must be greater than 0.001 to be stored. At or below that, the displaced
    /// mercenary's old 30 seconds are dropped as well.
    /// </summary>
    [Theory]
    [InlineData(0.001f, false)]
    [InlineData(0f, false)]
    [InlineData(-4f, false)]
    [InlineData(0.0011f, true)]
    public void Tiny_displaced_cooldowns_set_nothing_and_clear_an_old_one(float seconds, bool kept)
    {
        var f = new Fixture(2f, "a", "b");
        f.Slots.AddRange(["a", "", ""]);
        f.State.FormationCooldowns["a"] = 30f;
        Assert.True(f.Formation.Deploy("b", 0, seconds));
        Assert.Equal(kept, f.State.FormationCooldowns.ContainsKey("a"));
    }

    [Fact]
    public void Withdraw_never_takes_the_last_member()
    {
        var f = new Fixture(2f, "a", "b");
        f.Slots.AddRange(["a", "b", ""]);
        // Slot 2 is empty, so there is nobody to withdraw. Taking "b" out next leaves "a" alone,
        // which is why the same call on slot 0 then fails.
        Assert.False(f.Formation.Withdraw(2, 10f));
        Assert.True(f.Formation.Withdraw(1, 10f));
        Assert.Equal(10f, f.Formation.GetCooldown("b"));
        Assert.False(f.Formation.Withdraw(0, 10f));
        Assert.Equal(["a", "", ""], f.Slots);
        Assert.False(f.Formation.Withdraw(5, 10f));
    }

    [Fact]
    public void Swap_within_open_slots_even_into_an_empty_one()
    {
        // A talent of 1 opens slots 0 and 1 only, so a swap that touches slot 2 is refused.
        var f = new Fixture(1f, "a", "b");
        f.Slots.AddRange(["a", "", ""]);
        Assert.False(f.Formation.Swap(0, -1));
        Assert.False(f.Formation.Swap(0, 0));
        Assert.False(f.Formation.Swap(1, 2));
        Assert.True(f.Formation.Swap(0, 1));
        Assert.Equal(["", "a", ""], f.Slots);
        Assert.Equal(1, f.Formation.GetSlotIndex("a"));
        // Free slots hold "", yet an empty id must not be found as if it were a member.
        Assert.Equal(-1, f.Formation.GetSlotIndex(""));
    }

    [Fact]
    public void Slot_count_is_forced_to_three()
    {
        var f = new Fixture(2f);
        // The roster is empty here, yet the first three ids survive: EnsureSlotCount fixes only
        // the length and does not check membership.
        f.Slots.AddRange(["a", "b", "c", "d"]);
        f.Formation.EnsureSlotCount();
        Assert.Equal(["a", "b", "c"], f.Slots);
        f.Slots.Clear();
        // Counting pads the cleared list back to three entries as a side effect.
        Assert.Equal(0, f.Formation.CountMembers());
        Assert.Equal(3, f.Slots.Count);
    }

    [Fact]
    public void Cooldown_queries_and_clearing()
    {
        var f = new Fixture(2f);
        f.Formation.SetRedeployCooldown("a", 1f);
        f.Formation.SetRedeployCooldown("", 1f);
        // A negative value reads as zero and the next tick removes its entry.
        f.State.FormationCooldowns["neg"] = -2f;
        Assert.Equal(0f, f.Formation.GetCooldown("neg"));
        f.Formation.Tick(0.4f);
        Assert.Equal(0.6f, f.Formation.GetCooldown("a"), 5);
        Assert.False(f.State.FormationCooldowns.ContainsKey("neg"));
        // 1 - 0.4 - 0.6 may leave a tiny float remainder, and the entry must still disappear.
        f.Formation.Tick(0.6f);
        Assert.Empty(f.State.FormationCooldowns);
        f.Formation.SetRedeployCooldown("a", 3f);
        f.Formation.ClearRedeployCooldowns();
        Assert.Empty(f.State.FormationCooldowns);
    }
}
