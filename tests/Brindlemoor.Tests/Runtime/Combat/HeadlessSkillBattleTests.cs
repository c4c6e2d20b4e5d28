/*
 * Runs half-hour battles through the game's Tick, once for each of three automatic parties and
 * once in the top-down arena with manual control switching on and off. StartGame, Hire, Legend and
 * Wear write the party straight into the state before the first tick. After each tick BattleWatch
 * records new skill events and plays the view's part for the odd-numbered ones, leaving the others
 * to combat's own timing. List sizes are checked after each minute, and at the end each recorded
 * cast must be complete or still pending within its time limit.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Legendary;
using Brindlemoor.Runtime.Stages;
using Brindlemoor.Tests.Runtime.Game;
using Xunit.Abstractions;

namespace Brindlemoor.Tests.Runtime.Combat;

/// <summary>
/// Half-hour battles on the starter content through the facade's tick at 60 frames a second, with
/// active skills equipped. A stand-in view reports every other cast; the rest land by the fallbacks.
/// </summary>
public class HeadlessSkillBattleTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 60f;
    private const int Minutes = 30;

    /// <summary>
    /// Each name selects a setup branch in the theory below; a name other than side-a or side-b
    /// gets the abyss setup.
    /// </summary>
    public static TheoryData<string> Parties => new() { "side-a", "side-b", "abyss" };

    [Theory]
    [MemberData(nameof(Parties))]
    public void Half_an_hour_of_automatic_battle_casts_every_class_and_completes_every_cast(string party)
    {
        var game = StartGame(out _);
        if (party == "side-a")
        {
            Hire(game, "warrior", 30, "warrior_cleave", "warrior_battle_roar");
            Hire(game, "ranger", 30, "ranger_poison_arrow", "ranger_eagle_eye");
            Hire(game, "priest", 30, "priest_holy_smite", "priest_heal");
        }
        else if (party == "side-b")
        {
            Hire(game, "warrior", 30, "warrior_shield_charge", "warrior_whirlwind");
            Hire(game, "mage", 30, "mage_fireball", "mage_frost_nova");
            Hire(game, "priest", 30, "priest_resonance", "priest_barrier");
        }
        else
        {
            Hire(game, "warrior", 100, "warrior_execute", "warrior_ground_slam");
            Hire(game, "priest", 100, "priest_blessing", "priest_purify");
            Hire(game, "mage", 100, "mage_meteor", "mage_flame_orbit");
            Hire(game, "ranger", 100, "ranger_trap", "ranger_storm_arrow");
            foreach (var mercenary in game.State.Mercenaries)
            {
                Legend(mercenary);
                // The set number is the position of the class in ClassOrder, so the first class
                // listed there wears set 0.
                Wear(game, mercenary, AbyssExpedition.ClassOrder.ToList().IndexOf(mercenary.ClassId));
            }

            // Ungeared, a level-100 party cannot clear a floor; trained attack makes up for the gear.
            game.State.MercenaryAttackLevel = 600;
            Assert.True(game.EnterAbyssExpedition(0));
            // The cast check at the end covers only members in formation, so a hire left out on
            // entry would otherwise go unnoticed.
            Assert.Equal(4, game.Combat.GetFormationMembers().Count);
        }

        var watch = new BattleWatch(game.Combat);
        for (var minute = 0; minute < Minutes; minute++)
        {
            for (var f = 0; f < 3600; f++)
            {
                game.Tick(Frame);
                // Must follow each tick exactly once, since the watch measures its delays in
                // calls, not seconds.
                watch.Frame();
            }

            watch.CheckBounds(game.Combat.GetFormationMembers().Count);
        }

        output.WriteLine(party + ": " + watch.Summary() + "; kills " + game.Combat.DefeatedCount.ToString(CultureInfo.InvariantCulture)
            + "; now on " + game.State.CurrentStageId + (game.State.AbyssActive ? " floor " + game.State.AbyssFloor : string.Empty));
        watch.CheckEveryCastCompleted();
        // Kills alone would not show an idle member, so each one needs at least one cast of its
        // own.
        foreach (var member in game.Combat.GetFormationMembers())
        {
            Assert.True(watch.CastsBy(member) > 0, member.ClassId + " never cast");
        }

        Assert.True(game.Combat.DefeatedCount > 100);
    }

    [Fact]
    public void Half_an_hour_in_the_arena_with_manual_control_switched_on_and_off_and_a_scripted_joystick()
    {
        var game = StartGame(out _);
        Hire(game, "warrior", 30, "warrior_cleave", "warrior_battle_roar");
        Hire(game, "mage", 30, "mage_fireball", "mage_frost_nova");
        Hire(game, "priest", 30, "priest_holy_smite", "priest_heal");
        game.Combat.SetTopDownBattlefieldActive(true);
        var watch = new BattleWatch(game.Combat);
        var manualFrames = 0;
        var manualCasts = 0;
        var manualSwings = 0;
        // Watchdog lines are counted for the printed summary only; no assertion depends on them.
        using var log = Log.Capture();
        for (var minute = 0; minute < Minutes; minute++)
        {
            // Two minutes steered, one automatic; the steered member changes every minute.
            var manual = minute % 3 != 2;
            game.Combat.SetTopDownManualControlEnabled(manual);
            if (manual)
            {
                var members = game.Combat.GetFormationMembers();
                // The index wraps at the party size: with three members, steered minutes 0, 1, 3
                // and 4 pick members 0, 1, 0 and 1.
                game.Combat.TrySetTopDownManualControlMercenary(members[minute % members.Count].Id);
            }

            for (var f = 0; f < 3600; f++)
            {
                // Seconds since the battle began, not since the minute began, so the stick's path
                // runs on without a jump: minute 1, frame 0 gives 3600 / 60 = 60.
                var t = ((minute * 3600) + f) * Frame;
                var steered = game.Combat.GetTopDownManualControlMercenary();
                if (steered != null)
                {
                    manualFrames++;
                    // The two axes swing at different rates, so direction and length both keep
                    // changing. At t = 0 the input is (1.2, 0), so vectors longer than 1 are sent
                    // too.
                    game.Combat.SetTopDownManualMoveInput(new Vector2(MathF.Cos(t * 0.7f), MathF.Sin(t * 1.3f)) * 1.2f);
                    manualSwings += game.Combat.TryPerformTopDownManualBasicAttack() ? 1 : 0;
                    foreach (var skillId in steered.EquippedActiveSkillIds)
                    {
                        // Tried on every steered frame, whether or not the skill is ready; only
                        // accepted casts are counted.
                        manualCasts += game.Combat.TryCastTopDownManualActiveSkill(skillId) ? 1 : 0;
                    }
                }

                game.Tick(Frame);
                watch.Frame();
                // Runs after the tick, so it sees the attack ages that this frame produced.
                LandLeaps(game.Combat);
            }

            watch.CheckBounds(3);
        }

        output.WriteLine("arena: " + watch.Summary() + "; manual frames " + manualFrames + ", casts " + manualCasts + ", swings " + manualSwings
            + "; kills " + game.Combat.DefeatedCount + "; drops shown " + game.Combat.LatestTopDownMaterialDropEventSequence
            + "; watchdog lines " + log.Count("[AutoBattleWatchdog]"));
        watch.CheckEveryCastCompleted();
        // Shows that steering really took effect; automatic minutes alone could satisfy the kill
        // and stage checks below.
        Assert.True(manualCasts > 10 && manualSwings > 10);
        Assert.True(game.Combat.DefeatedCount > 100);
        Assert.True(game.Combat.LatestTopDownMaterialDropEventSequence > 0);
        Assert.True(game.State.ClearedStageIds.Count >= 3);
    }

    /// <summary>What a leaping enemy's view does when the leap lands.</summary>
    private static void LandLeaps(CombatService combat)
    {
        foreach (var enemy in combat.CurrentEnemies)
        {
            // The window is one frame wide, so an age that grows by one frame per tick meets it at
            // most once per attack instead of on each later frame.
            if (enemy.HasPendingAttack && enemy.PendingAttackAge > 0.4f && enemy.PendingAttackAge < 0.4f + Frame)
            {
                combat.CommitTopDownEnemyAttackLanding(enemy, enemy.PendingAttackTarget, CombatArena.TopDownLeapLandingSeparation, out _);
            }
        }
    }

    /// <summary>
    /// The fixed seed and clock give each run the same battle. No talent is bought here, so the
    /// party consists of what Hire adds.
    /// </summary>
    private static BrindlemoorGame StartGame(out BytesSaveStore store)
    {
        var database = HeadlessCampaignTests.LoadStarterContent();
        var clock = new FixedClock(new DateTime(2026, 3, 14, 9, 30, 0));
        store = new BytesSaveStore(clock);
        return BrindlemoorGame.CreateNew(database, new BrindlemoorGameOptions { Random = new SystemRandomSource(20240611), SaveStore = store, Clock = clock });
    }

    /// <summary>
    /// Adds one member by writing the state directly, without cost or unlock checks. The order of
    /// calls sets both the ids and the order in the formation.
    /// </summary>
    private static void Hire(BrindlemoorGame game, string classId, int level, params string[] skills)
    {
        var state = game.State;
        // The first hire fills in the existing starter object, so StarterMercenary is also a
        // member of the list; later hires get new objects.
        var mercenary = state.Mercenaries.Count == 0 ? state.StarterMercenary : new MercenaryState();
        // The count is read before the member is added, so the first hire is m001 and the second
        // m002.
        mercenary.Id = "m" + (state.Mercenaries.Count + 1).ToString("000", CultureInfo.InvariantCulture);
        mercenary.DisplayName = classId;
        mercenary.ClassId = classId;
        mercenary.Level = level;
        foreach (var skill in skills)
        {
            // A misspelt or removed skill fails here by name, before a long battle runs without
            // it.
            Assert.True(game.Database.Skills.ContainsKey(skill), skill);
            mercenary.SkillRanks.Add(new SkillRankState { SkillId = skill, Rank = 3 });
            mercenary.EquippedActiveSkillIds.Add(skill);
        }

        mercenary.StatsRevision++;
        state.Mercenaries.Add(mercenary);
        state.FormationMercenaryIds.Add(mercenary.Id);
        // Restarts the encounter after each hire, so that it begins with the formation as it now
        // stands.
        game.Combat.ResetEncounter(true);
    }

    /// <summary>Both trunks and the first three branches learned.</summary>
    private static void Legend(MercenaryState mercenary)
    {
        var tree = LegendarySpecialization.ForClass(mercenary.ClassId)!;
        // Node ids are built from the tree's own ids: a route "x" gives "x1", while a branch "y"
        // gives "y_1" with an underscore.
        mercenary.LegendaryNodes.AddRange(tree.RouteMechanics.Select(t => t.Id + "1"));
        mercenary.LegendaryNodes.AddRange(tree.Branches.Take(3).Select(b => b.Id + "_1"));
        mercenary.LegendaryAllocationRevision++;
    }

    /// <summary>Six pieces of the set, as far as the content has them.</summary>
    private static void Wear(BrindlemoorGame game, MercenaryState mercenary, int set)
    {
        // A slot with no id, or an id missing from the database, is skipped, so a member may end
        // up with fewer than six pieces.
        for (var slot = 0; slot < 6; slot++)
        {
            var id = AbyssForgeCatalog.GetId(set, slot);
            if (id != null && game.Database.Equipment.TryGetValue(id, out var template))
            {
                // The instance id joins member and item ids, which keeps it distinct when two
                // members wear the same item.
                mercenary.Equipment.Add(new EquipmentInstanceState
                {
                    InstanceId = "eq_" + mercenary.Id + id,
                    ConfigId = id,
                    Slot = template.Slot,
                    Level = 100,
                    Rarity = template.Rarity,
                    IsEquipped = true,
                });
            }
        }

        // Items were added behind the game's back; stats already computed are computed again only
        // once this number changes. One step covers the whole set.
        game.State.EquipmentRevision++;
    }

    /// <summary>Follows the casts a view would see, reports every other one, and checks the battle's lists stay bounded.</summary>
    private sealed class BattleWatch(CombatService combat)
    {
        /// <summary>
        /// Keeps the event objects by sequence, so their completion can still be read after
        /// combat's bounded list has let them go.
        /// </summary>
        private readonly Dictionary<int, CombatSkillEvent> _seen = [];
        /// <summary>
        /// Frame number at which a cast was first seen. Entries stay for the whole battle; past age
        /// 50 they match no step.
        /// </summary>
        private readonly Dictionary<int, int> _reportedAt = [];
        private int _frame;
        /// <summary>
        /// Starts at the newest event that already exists, so casts made before the watch was
        /// created are not followed.
        /// </summary>
        private int _latest = combat.LatestSkillEventSequence;

        public void Frame()
        {
            _frame++;
            foreach (var cast in combat.GetSkillEvents())
            {
                // Relies on events being listed in rising sequence: one listed after a higher
                // number would be taken as already seen.
                if (cast.Sequence > _latest)
                {
                    _latest = cast.Sequence;
                    _seen[cast.Sequence] = cast;
                    // Odd numbers are reported and even ones are left to the fallbacks, so both
                    // ways of landing run in one battle. A cast already complete when first seen
                    // needs no report.
                    if (cast.Sequence % 2 == 1 && !cast.IsComplete)
                    {
                        _reportedAt[cast.Sequence] = _frame;
                    }
                }
            }

            // Release after 20 frames, impact after 30, end after 50, as an effect with those lengths would.
            foreach (var (sequence, start) in _reportedAt)
            {
                // A cast first seen in frame 100 has age 0 in that same call, is released in frame
                // 120, hits in 130 and ends in 150. Testing for equality makes each step happen
                // once.
                var age = _frame - start;
                if (age == 20)
                {
                    combat.RefreshActiveSkillTargetsForImpact(sequence);
                }
                else if (age == 30)
                {
                    combat.ResolveActiveSkillHit(sequence);
                }
                else if (age == 50)
                {
                    combat.CompleteActiveSkillCast(sequence);
                }
            }
        }

        /// <summary>
        /// Compares objects, not ids or classes, so the member passed in must be the very instance
        /// that combat stored as the caster.
        /// </summary>
        public int CastsBy(MercenaryState member) => _seen.Values.Count(e => ReferenceEquals(e.Caster, member));

        /// <summary>
        /// Pending casts and revivals may not exceed one per member, so a party of three allows
        /// three of each. Entries that were never removed would pile up over thirty minutes and
        /// break a limit.
        /// </summary>
        public void CheckBounds(int members)
        {
            Assert.InRange(combat.CurrentEnemies.Count, 0, CombatService.MaximumSummonedField);
            Assert.InRange(combat.GetSkillEvents().Count, 0, CombatSkills.MaximumSkillEvents);
            Assert.InRange(combat.GetDamageEvents().Count, 0, CombatService.MaximumDamageEvents);
            Assert.InRange(combat.GetTopDownMaterialDropEvents().Count, 0, CombatArena.MaximumMaterialDropEvents);
            Assert.InRange(combat.Skills.GetPendingActiveSkills().Count, 0, members);
            Assert.InRange(combat.GetPendingMercenaryRevivals().Count, 0, members);
            // These last three limits are written here as plain numbers, not read from combat's
            // constants, so they must be kept in step by hand.
            Assert.InRange(combat.Effects.GetActivePartySkillBuffs().Count, 0, 4);
            Assert.InRange(combat.Legendary.GetLegendaryBuffs().Count, 0, 60);
            Assert.InRange(combat.AbyssSets.GetAbyssShields().Count, 0, 16);
        }

        public void CheckEveryCastCompleted()
        {
            // With no casts at all, the loop below would pass without checking anything.
            Assert.NotEmpty(_seen);
            foreach (var cast in _seen.Values)
            {
                var pending = combat.Skills.GetPendingActiveSkills().Contains(cast);
                // A cast begun just before the battle stopped may be unfinished, but only while
                // combat still lists it as pending and its age is within the fallback time. One
                // that is neither complete nor listed was lost and fails.
                Assert.True(cast.IsComplete || (pending && cast.PendingAge <= CombatService.ActiveSkillCompleteFallbackSeconds), cast.SkillId + " #" + cast.Sequence);
            }
        }

        /// <summary>
        /// Skills are sorted by ordinal id so that runs can be compared line by line, as in "5
        /// casts (mage_fireball 3, priest_heal 2)".
        /// </summary>
        public string Summary() =>
            _seen.Count.ToString(CultureInfo.InvariantCulture) + " casts ("
            + string.Join(", ", _seen.Values.GroupBy(e => e.SkillId).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => g.Key + " " + g.Count())) + ")";
    }
}
