/*
 * Drives a SkillCastTracker through scripted casts and checks when it releases an effect, reports
 * the impact and reports the end. FakeSideBattleCombat supplies the casts and records the
 * tracker's reports, while the nested FakeStage supplies profiles and an optional animation track
 * and logs what it was asked to show. Consume picks up new casts and Update moves them on, so a
 * test begins a cast, consumes it and only then steps time. A profile has to be in place before
 * Consume, which already acts on a missing one. Run does the stepping in fixed frames and notes
 * when each report or log line first appears.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Battle.Effects;
using Brindlemoor.UI.Tests.Battle;

namespace Brindlemoor.UI.Tests.Battle.Effects;

/// <summary>When a cast's effect is released and when its impact and end are reported, frame by frame.</summary>
public sealed class SkillCastTrackerTests
{
    /// <summary>
    /// A power of two, so adding it up frame after frame stays exact in a float and the measured
    /// times carry no rounding drift.
    /// </summary>
    private const float Dt = 1f / 64f;

    /// <summary>
    /// xUnit builds a new instance for each test case, so sequences start at 1 and both the reports
    /// and the log start empty.
    /// </summary>
    private readonly FakeSideBattleCombat _combat = new();
    private readonly FakeStage _stage = new();
    private readonly MercenaryState _mage = FakeSideBattleCombat.Mercenary("mage");

    /// <summary>
    /// The multiplier scales all three moments and is held between 0.35 and 1: 0.2 becomes 0.35,
    /// which gives 0.12 * 0.35 = 0.042, 0.464 * 0.35 = 0.1624 and 0.8 * 0.35 = 0.28. A track
    /// changes the release alone: a one second animation releases at 0.3 without event keys and at
    /// 0.9 when it has keys that never fire.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> Timings() => new()
    {
        // case, multiplier, animation end (0: no track; negative: with event keys), release, impact after release, end after release
        { "no animation", 1f, 0f, 0.12f, 0.464f, 0.8f },
        { "quick caster clamped to 0.35", 0.2f, 0f, 0.042f, 0.1624f, 0.28f },
        { "slow multiplier counts as 1", 2f, 0f, 0.12f, 0.464f, 0.8f },
        { "animation without event keys", 1f, 1f, 0.3f, 0.464f, 0.8f },
        { "animation with event keys never fired", 1f, -1f, 0.9f, 0.464f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void The_effect_is_released_and_its_impact_and_end_reported_on_time(string label, float multiplier, float animationEnd, float release, float impact, float end)
    {
        _stage.Profiles["mage_fireball_like"] = new SkillVfxProfile { Style = SkillVfxStyle.FrostNova };
        if (animationEnd != 0f)
        {
            // The sign of animationEnd is only a flag for event keys; the length is its absolute
            // value.
            _stage.NextTrack = new FakeTrack(MathF.Abs(animationEnd), hasEvent: animationEnd < 0f);
        }

        var tracker = new SkillCastTracker(_combat, _stage, showImpactOfFinishedCast: false);
        var cast = _combat.Cast("mage_fireball_like", _mage, FakeSideBattleCombat.Enemy(), multiplier);
        // Three seconds outlast the slowest case, which ends near 0.9 + 0.8 = 1.7, so a missing
        // entry below means the moment never came.
        var times = Run(tracker, 3f);

        var released = times["effect 1 cast"];
        AssertNear(release, released, label);
        AssertNear(impact, times["impact 1"] - released, label);
        AssertNear(end, times["complete 1"] - released, label);
        Assert.True(cast.IsComplete);
        Assert.Empty(tracker.Casts);
        Assert.True(_stage.NextTrack is null || _stage.NextTrack.Detached);
        // The fake adds "ignored" to a report it could not apply, so this catches an impact or end
        // sent twice or out of order.
        Assert.DoesNotContain(_combat.Reports, r => r.EndsWith("ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_animation_event_releases_at_once_and_a_travelling_effect_shortens_with_projectile_speed()
    {
        // At projectile speed 2 the 0.8 s effect lasts 0.8 / 2 = 0.4 s, and its impact comes at
        // 0.55 of that, 0.22 s after the release.
        _stage.Profiles["ranger_power_shot"] = new SkillVfxProfile { Style = SkillVfxStyle.PowerArrow, Duration = 0.8f, ImpactStart = 0.55f };
        var track = _stage.NextTrack = new FakeTrack(1f, hasEvent: true);
        _combat.ProjectileSpeedMultiplier = 2f;
        var tracker = new SkillCastTracker(_combat, _stage, showImpactOfFinishedCast: false);
        _combat.Cast("ranger_power_shot", _mage, FakeSideBattleCombat.Enemy());
        tracker.Consume();
        // The event arrives long before the 0.9 s at which this track would release by itself, so
        // a release near 0.2 can only come from the event. Run consumes again, which must not
        // start the cast a second time.
        var times = Run(tracker, 2f, at: t => track.EventReceived = t >= 0.2f);

        var released = times["effect 1 cast"];
        AssertNear(0.2f, released, "event");
        AssertNear(0.4f * 0.55f, times["impact 1"] - released, "impact");
        AssertNear(0.4f, times["complete 1"] - released, "end");
        Assert.Equal(0.4f, tracker.GetVisualDuration(_combat.Skills[0], _stage.Profiles["ranger_power_shot"]), 4);
    }

    [Fact]
    public void Impact_share_and_length_have_floors_and_a_resolved_cast_releases_on_the_next_frame()
    {
        // A zero duration is raised to 0.05 s, and the negative impact share still leaves the
        // impact 0.01 s into the effect, a fifth of its length.
        _stage.Profiles["odd"] = new SkillVfxProfile { Duration = 0f, ImpactStart = -1f };
        var tracker = new SkillCastTracker(_combat, _stage, showImpactOfFinishedCast: false);
        var e = _combat.Cast("odd", _mage);
        tracker.Consume();
        e.IsResolved = true;
        // No time passes here, so the release comes from IsResolved alone. Releasing also asks the
        // combat to refresh the targets, which is the one report so far.
        tracker.Update(0f);
        Assert.Equal(["refresh 1"], _combat.Reports);
        Assert.Equal((0.01f, 0.05f), (tracker.Casts[0].ImpactTimer, tracker.Casts[0].EffectTimer));

        // Taking the flag back lets the fake accept the impact; with it still set, the entry could
        // not read plain "impact 1".
        e.IsResolved = false;
        tracker.Update(0.01f);
        Assert.Contains("impact 1", _combat.Reports);
        tracker.Update(0.04f);
        Assert.Contains("complete 1", _combat.Reports);
    }

    [Fact]
    public void A_cast_first_seen_finished_shows_its_effect_once_when_it_landed_and_nothing_otherwise()
    {
        _stage.Profiles["priest_heal"] = new SkillVfxProfile();
        var tracker = new SkillCastTracker(_combat, _stage, showImpactOfFinishedCast: false);
        // Both casts are complete before the tracker sees them, and IsResolved alone tells the
        // landed one from the cancelled one.
        var landed = _combat.Cast("priest_heal", _mage);
        landed.IsResolved = landed.IsComplete = true;
        var cancelled = _combat.Cast("priest_heal", _mage);
        cancelled.IsComplete = true;
        tracker.Consume();
        // The second Consume proves that a finished cast is not shown again.
        tracker.Consume();
        tracker.Update(Dt);

        Assert.Equal(["effect 1 alone"], _stage.Log);
        Assert.Empty(tracker.Casts);
        Assert.Empty(_combat.Reports);
    }

    [Fact]
    public void A_skill_without_profile_is_reported_at_once_with_its_sound_and_nothing_animated()
    {
        var tracker = new SkillCastTracker(_combat, _stage, showImpactOfFinishedCast: false);
        _combat.Cast("unknown_skill", _mage);
        // Both reports must come from Consume itself, as Update is not called. Impact goes first
        // because the fake marks a completed cast as resolved and would ignore an impact after
        // that.
        tracker.Consume();
        Assert.Equal(["sound unknown_skill"], _stage.Log);
        Assert.Equal(["impact 1", "complete 1"], _combat.Reports);
        Assert.Empty(tracker.Casts);
    }

    [Fact]
    public void Two_views_on_one_cast_report_its_impact_and_end_once_between_them()
    {
        _stage.Profiles["mage_meteor"] = new SkillVfxProfile();
        var side = new SkillCastTracker(_combat, _stage, showImpactOfFinishedCast: false);
        var arenaStage = new FakeStage();
        // The arena's shorter effect gets to the impact and the end first. When the side view
        // reaches its own, the cast is already resolved and then complete, so it has to stay
        // silent; a repeated report would be recorded as ignored.
        arenaStage.Profiles["mage_meteor"] = new SkillVfxProfile { Duration = 0.5f };
        var arena = new SkillCastTracker(_combat, arenaStage, showImpactOfFinishedCast: true);
        _combat.Cast("mage_meteor", _mage);
        for (var t = 0f; t < 2f; t += Dt)
        {
            side.Consume();
            arena.Consume();
            side.Update(Dt);
            arena.Update(Dt);
        }

        Assert.Single(_combat.Reports, "impact 1");
        Assert.Single(_combat.Reports, "complete 1");
        Assert.DoesNotContain(_combat.Reports, r => r.EndsWith("ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_arena_shows_a_landed_cast_that_finished_before_its_release_and_a_reset_skips_the_past()
    {
        _stage.Profiles["warrior_cleave"] = new SkillVfxProfile();
        var track = _stage.NextTrack = new FakeTrack(1f);
        var side = new SkillCastTracker(_combat, _stage, showImpactOfFinishedCast: false);
        var arena = new SkillCastTracker(_combat, _stage, showImpactOfFinishedCast: true);
        var e = _combat.Cast("warrior_cleave", _mage);
        side.Consume();
        arena.Consume();
        // The cast finishes while both trackers still wait on the one second track, so neither has
        // released its effect yet.
        e.IsResolved = e.IsComplete = true;
        side.Update(Dt);
        arena.Update(Dt);
        // Both trackers log to the same stage, so a single line shows that one of them stayed
        // quiet.
        Assert.Equal(["effect 1 cast"], _stage.Log);
        Assert.True(track.Detached);

        _combat.Cast("warrior_cleave", _mage);
        _combat.Cast("warrior_cleave", _mage);
        side.Consume();
        Assert.Equal(2, side.Casts.Count);
        // Two casts by the same mercenary are running, and the later one, sequence 3, is returned.
        Assert.Same(_combat.Skills[2], side.GetCastEvent(_mage));
        side.Reset();
        Assert.Empty(side.Casts);
        Assert.Null(side.GetCastEvent(_mage));
        _combat.Cast("warrior_cleave", _mage);
        side.Consume();
        // Sequences 2 and 3 are still in the combat's list after the reset, so a tracker that went
        // back to the start would pick them up again and hold more than one cast.
        Assert.Equal(4, side.LastConsumedSequence);
        Assert.Single(side.Casts);
    }

    private Dictionary<string, float> Run(SkillCastTracker tracker, float seconds, Action<float>? at = null)
    {
        var times = new Dictionary<string, float>(StringComparer.Ordinal);
        var t = 0f;
        tracker.Consume();
        while (t < seconds)
        {
            t += Dt;
            // The track starts with the cast at time zero, so its time equals the elapsed time.
            if (_stage.NextTrack is { } track)
            {
                track.TrackTime = t;
            }

            // Runs before Update, so an event raised at time t is seen in that same frame.
            at?.Invoke(t);
            tracker.Update(Dt);
            foreach (var line in _combat.Reports.Concat(_stage.Log))
            {
                // Both lists are read again in full each frame; TryAdd keeps the first time and
                // drops the later ones.
                times.TryAdd(line, t);
            }
        }

        return times;
    }

    // Each moment falls on the first frame at or after it.
    private static void AssertNear(float expected, float actual, string label) =>
        Assert.True(actual >= expected - 0.0001f && actual < expected + Dt + 0.0001f, $"{label}: expected {expected:0.000} s, got {actual:0.000} s");

    private sealed class FakeStage : ISkillCastStage
    {
        public Dictionary<string, SkillVfxProfile> Profiles { get; } = new(StringComparer.Ordinal);

        public FakeTrack? NextTrack { get; set; }

        public List<string> Log { get; } = [];

        public SkillVfxProfile? GetProfile(string skillId) => Profiles.GetValueOrDefault(skillId);

        /// <summary>
        /// Hands the same track to every cast and tracker that asks; null stands for a caster
        /// without an animation.
        /// </summary>
        public IBattleTrack? PlayCasterAnimation(CombatSkillEvent skillEvent) => NextTrack;

        public void OnCastWithoutProfile(CombatSkillEvent skillEvent) => Log.Add("sound " + skillEvent.SkillId);

        /// <summary>
        /// The last word records whether a tracked cast visual came along ("cast") or the effect
        /// was shown without one ("alone").
        /// </summary>
        public void CreateImpactEffect(CombatSkillEvent skillEvent, SkillVfxProfile? profile, SkillCastVisual? cast) =>
            Log.Add($"effect {skillEvent.Sequence} {(cast is null ? "alone" : "cast")}");
    }
}
