/*
 * Pins down how an animation state advances tracks, raises callbacks, starts queued entries and
 * blends poses. Update moves time and raises the callbacks, and Apply then writes the pose to a
 * skeleton, so pose checks call them in that order. Setting or clearing an animation raises its
 * callbacks at once, without an update. The Recorder gathers callbacks in order between two
 * TakeStep calls, and the expected numbers follow from the timing of the shared test skeleton.
 */
using Brindlemoor.Engine.Animation;

namespace Brindlemoor.Engine.Tests.Animation;

public class AnimationStateTests
{
    /// <summary>
    /// The expected values rest on this data: idle lasts 1 second with a beat at 0 and another
    /// between 0.3 and 0.6, and act lasts 0.6 seconds with a hit at 0.3. Changing the skeleton's
    /// timing changes the results below.
    /// </summary>
    private static readonly SkeletonData Data = TestSkeletons.Character();

    /// <summary>Records state-wide callbacks as "kind:animation" (events as "event:name"), grouped per step.</summary>
    private sealed class Recorder
    {
        private readonly List<string> _step = [];

        /// <summary>
        /// Has to be created before the first SetAnimation, since start is raised inside that call
        /// and would be missed.
        /// </summary>
        public Recorder(AnimationState state)
        {
            state.Start += e => _step.Add("start:" + e.Animation.Name);
            state.Interrupt += e => _step.Add("interrupt:" + e.Animation.Name);
            state.End += e => _step.Add("end:" + e.Animation.Name);
            state.Complete += e => _step.Add("complete:" + e.Animation.Name);
            state.Event += (_, ev) => _step.Add("event:" + ev.Name);
        }

        /// <summary>
        /// Hands over what was gathered since the last call and empties the list. A quiet step
        /// gives "-", so it keeps its place when steps are joined. Tests also call it just to
        /// discard earlier callbacks.
        /// </summary>
        public string TakeStep()
        {
            string text = _step.Count == 0 ? "-" : string.Join(' ', _step);
            _step.Clear();
            return text;
        }
    }

    /// <summary>
    /// In the second case 0.2 and then 2.4 take idle to 2.6. The long step crosses the middle beat,
    /// then twice a loop end with the beats at the start and middle of the new run, which gives
    /// five beats and two completions.
    /// </summary>
    [Theory]
    // Looping: keys at the start fire on the first (even zero) update; completion and the run's first key each loop.
    [InlineData("idle", true, "0,0.3,0.3,0.3,0.3,0",
        "start:idle|event:beat|-|event:beat|-|complete:idle event:beat|-")]
    // One delta wrapping more than once: every crossing once, in time order.
    [InlineData("idle", true, "0.2,2.4",
        "start:idle|event:beat|event:beat complete:idle event:beat event:beat complete:idle event:beat event:beat")]
    // Not looping: a key exactly at the new time fires; completion once; nothing after the end.
    [InlineData("act", false, "0.25,0.05,0.3,0.5", "start:act|-|event:hit|complete:act|-")]
    [InlineData("act", false, "5", "start:act|event:hit complete:act")]
    // Zero deltas never re-fire.
    [InlineData("act", false, "0.3,0,0", "start:act|event:hit|-|-")]
    // Looping with steps landing on the loop ends.
    [InlineData("act", true, "0.6,0.6", "start:act|event:hit complete:act|event:hit complete:act")]
    public void Callbacks_fire_at_the_track_times_they_are_crossed(string animation, bool loop, string deltas, string expected)
    {
        var state = new AnimationState(new AnimationStateData(Data));
        var recorder = new Recorder(state);
        var steps = new List<string>();
        state.SetAnimation(0, animation, loop);
        // This group is taken before any update, so an expected text has one group more than there
        // are deltas.
        steps.Add(recorder.TakeStep());
        foreach (var delta in deltas.Split(','))
        {
            state.Update(float.Parse(delta, System.Globalization.CultureInfo.InvariantCulture));
            steps.Add(recorder.TakeStep());
        }

        Assert.Equal(expected, string.Join('|', steps));
    }

    [Fact]
    public void Per_entry_callbacks_carry_the_event_key_and_see_the_track_time()
    {
        var state = new AnimationState(new AnimationStateData(Data));
        var entry = state.SetAnimation(0, "act", false);
        var seen = new List<string>();
        entry.Event += (e, ev) => seen.Add($"{ev.Name}/{ev.String}/{ev.Int}/{ev.Float}@{e.TrackTime:0.00}");
        entry.Complete += e => seen.Add($"complete@{e.TrackTime:0.00}");
        // The hit key lies at 0.3 but is reported at 0.40: handlers see the track time after the
        // whole update, not the key's own time. The fourth update adds nothing, as act has already
        // completed.
        foreach (var delta in new[] { 0.2f, 0.2f, 0.2f, 0.2f })
        {
            state.Update(delta);
        }

        Assert.Equal(["hit/attack/3/0.5@0.40", "complete@0.60"], seen);
        Assert.True(entry.IsComplete);
        Assert.True(entry.HasEventTimeline);
        Assert.False(Data.FindAnimation("run")!.HasEventTimeline);
    }

    [Fact]
    public void A_huge_delta_reports_only_the_last_loop_runs()
    {
        var state = new AnimationState(new AnimationStateData(Data));
        int completions = 0, beats = 0;
        state.Complete += _ => completions++;
        state.Event += (_, _) => beats++;
        var entry = state.SetAnimation(0, "idle", true);

        // 1000.25 seconds cross a thousand loop ends, but only the last 64 runs are reported. The
        // final run is at 0.25, so it lacks its completion and its second beat, hence the minus
        // one in both counts. The animation time is still exact.
        state.Update(1000.25f);

        Assert.Equal(AnimationState.MaxLoopsPerUpdate - 1, completions);   // runs 937 to 1000; the last is not finished
        Assert.Equal(2 * AnimationState.MaxLoopsPerUpdate - 1, beats);
        Assert.Equal(0.25f, entry.AnimationTime, 2);
    }

    [Theory]
    // first, loop, played before queueing, second, delay, mix, second's time scale, update, second's track time after it
    [InlineData("act", false, 0f, "idle", 0f, 0f, 1f, 0.7f, 0.1f)]     // starts as act ends
    [InlineData("act", false, 0f, "run", 0.25f, 0f, 1f, 0.3f, 0.05f)]  // delay above 0: act's track time 0.25
    [InlineData("act", false, 0f, "idle", 0f, 0.2f, 1f, 0.5f, 0.1f)]   // the mix ends as act ends: starts at 0.4
    [InlineData("act", false, 0f, "idle", -0.1f, 0f, 1f, 0.6f, 0.1f)]  // a negative delay starts earlier
    [InlineData("idle", true, 1.3f, "act", 0f, 0f, 1f, 0.8f, 0.1f)]    // after a loop: the next loop end, 2.0
    [InlineData("act", false, 0f, "idle", 0f, 0f, 2f, 0.7f, 0.2f)]     // the overshoot runs at the new entry's speed
    public void Queued_entries_start_when_their_delay_is_reached(
        string first, bool loop, float before, string second, float delay, float mix, float secondScale, float update, float expected)
    {
        var stateData = new AnimationStateData(Data) { DefaultMix = mix };
        var state = new AnimationState(stateData);
        var playing = state.SetAnimation(0, first, loop);
        state.Update(before);
        var queued = state.AddAnimation(0, second, true, delay);
        queued.TimeScale = secondScale;

        // The update is split so that its first part stops short of the start and the last 0.15
        // crosses it. In the first case act is at 0.55 and still current, then reaches 0.7, which
        // is 0.1 past its end, so idle stands at 0.1.
        state.Update(update - 0.15f);
        Assert.Same(playing, state.GetCurrent(0));
        state.Update(0.15f);

        Assert.Same(queued, state.GetCurrent(0));
        Assert.Equal(expected, queued.TrackTime, 4);
    }

    [Fact]
    public void An_entry_added_to_an_empty_track_waits_for_its_delay_before_posing()
    {
        var state = new AnimationState(new AnimationStateData(Data));
        var skeleton = new Skeleton(Data);
        var entry = state.AddAnimation(0, "run", true, 0.5f);

        state.Update(0.4f);
        // While the entry waits, Apply poses nothing and returns false. Of the 0.6 seconds in
        // total, 0.5 are used up by the delay, which leaves a track time of 0.1.
        Assert.False(state.Apply(skeleton));
        Assert.Equal(0f, entry.TrackTime);

        state.Update(0.2f);
        Assert.True(state.Apply(skeleton));
        Assert.Equal(0.1f, entry.TrackTime, 4);
        Assert.Equal(90f, skeleton.FindBone("arm")!.Rotation, 3);
    }

    /// <summary>
    /// Time advances by the delta times both scales: in the second row 0.25 × 0.5 × 2 gives 0.25
    /// again.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.25f, 0.25f)]
    [InlineData(0.5f, 2f, 0.25f, 0.25f)]
    [InlineData(0f, 1f, 0.25f, 0f)]    // a state time scale of 0 freezes
    [InlineData(1f, -1f, 0.25f, 0f)]   // negative speeds count as 0
    public void Track_time_runs_at_the_state_and_entry_time_scales(float stateScale, float entryScale, float delta, float expected)
    {
        var state = new AnimationState(new AnimationStateData(Data)) { TimeScale = stateScale };
        var entry = state.SetAnimation(0, "idle", true);
        entry.TimeScale = entryScale;
        state.Update(delta);
        Assert.Equal(expected, entry.TrackTime, 5);
    }

    [Fact]
    public void Mixing_blends_the_poses_by_the_mix_weight()
    {
        var stateData = new AnimationStateData(Data) { DefaultMix = 0.5f };
        stateData.SetMix("idle", "run", 0.2f);
        var state = new AnimationState(stateData);
        var recorder = new Recorder(state);
        var skeleton = new Skeleton(Data);
        var arm = skeleton.FindBone("arm")!;
        var body = skeleton.FindBone("body")!;

        state.SetAnimation(0, "idle", true);
        state.Update(0.1f);
        state.Apply(skeleton);
        var run = state.SetAnimation(0, "run", true);
        Assert.Equal(0.2f, run.MixDuration);
        // A mix time belongs to one direction: run to idle was not set, so it falls back to the
        // default 0.5.
        Assert.Equal(0.5f, stateData.GetMix(Data.FindAnimation("run")!, Data.FindAnimation("idle")!));

        // 0.1 of the 0.2 mix makes the weight one half: the arm is midway between 0 and 90, and
        // the body midway between its setup height of 10 and run's 14.
        state.Update(0.1f);
        state.Apply(skeleton);
        Assert.Equal(45f, arm.Rotation, 3);   // idle keys 0°, run 90°
        Assert.Equal(12f, body.Y, 3);         // idle does not key the body: run's lift blends in from setup

        recorder.TakeStep();
        state.Update(0.1f);
        state.Apply(skeleton);
        Assert.Equal("end:idle", recorder.TakeStep());
        Assert.Equal(90f, arm.Rotation, 3);
        Assert.Equal(14f, body.Y, 3);

        // Nothing keys the body any more: it returns to setup.
        var act = state.SetAnimation(0, "act", false);
        // The duration can still be changed after the entry is set. With 0, run drops out at once;
        // the default 0.5 would leave part of its lift on the body at the check below.
        act.MixDuration = 0;
        state.Update(0.3f);
        state.Apply(skeleton);
        Assert.Equal(10f, body.Y, 3);
        Assert.Equal(90f, arm.Rotation, 3);
        Assert.Equal("jian_swing", skeleton.FindSlot("weapon")!.Attachment!.Name);
    }

    [Fact]
    public void A_handler_may_set_the_next_animation_from_a_completion()
    {
        var state = new AnimationState(new AnimationStateData(Data));
        var recorder = new Recorder(state);
        var act = state.SetAnimation(0, "act", false);
        // The handler changes the track while Update is still delivering callbacks. The interrupt
        // and start it causes are raised after the completion, within the same update.
        act.Complete += _ => state.SetAnimation(0, "idle", true);
        recorder.TakeStep();

        state.Update(0.7f);

        Assert.Equal("event:hit complete:act interrupt:act start:idle", recorder.TakeStep());
        Assert.Equal("idle", state.GetCurrent(0)!.Animation.Name);
        state.Update(0.1f);
        // Even with no mix time, act ends on the update after the one that replaced it. Idle's
        // beat at 0 also waits for idle's first update.
        Assert.Equal("end:act event:beat", recorder.TakeStep());
    }

    [Fact]
    public void Replacing_an_entry_before_it_was_shown_drops_it_without_mixing()
    {
        var state = new AnimationState(new AnimationStateData(Data) { DefaultMix = 0.3f });
        var recorder = new Recorder(state);
        state.SetAnimation(0, "idle", true);
        state.Update(0.1f);
        recorder.TakeStep();

        var act = state.SetAnimation(0, "act", false);
        var run = state.SetAnimation(0, "run", true);

        // Act is ended on the spot because no update ever showed it. Idle was showing, so it is
        // interrupted but not ended, and run fades from it directly.
        Assert.Equal("interrupt:idle start:act interrupt:act end:act start:run", recorder.TakeStep());
        Assert.Equal("idle", run.MixingFrom!.Animation.Name);
        // The dropped entry must let go of idle, which now belongs to run's mix.
        Assert.Null(act.MixingFrom);
    }

    [Fact]
    public void Clearing_and_empty_animations_end_the_track()
    {
        var state = new AnimationState(new AnimationStateData(Data));
        var recorder = new Recorder(state);
        var skeleton = new Skeleton(Data);
        state.SetAnimation(0, "idle", true);
        state.SetAnimation(1, "run", true).Alpha = 0.5f;
        state.Update(0.1f);
        state.Apply(skeleton);
        Assert.Equal(45f, skeleton.FindBone("arm")!.Rotation, 3);   // track 1 covers track 0 by half

        // An empty animation fades the track out: halfway through the 0.2 mix, track 1's half
        // cover has itself halved, so the arm is at 90 × 0.25 = 22.5.
        state.SetEmptyAnimation(1, 0.2f);
        state.Update(0.1f);
        state.Apply(skeleton);
        Assert.Equal(22.5f, skeleton.FindBone("arm")!.Rotation, 3);
        recorder.TakeStep();
        state.Update(0.1f);
        // Once the mix is over the empty entry ends as well, leaving the track without a current
        // entry and needing no call to ClearTrack.
        Assert.Null(state.GetCurrent(1));
        Assert.Equal("end:run end:<empty>", recorder.TakeStep());

        state.ClearTrack(0);
        Assert.Equal("end:idle", recorder.TakeStep());
        Assert.False(state.Apply(skeleton));
    }

    [Fact]
    public void A_throwing_handler_does_not_stop_the_others()
    {
        var state = new AnimationState(new AnimationStateData(Data));
        var entry = state.SetAnimation(0, "act", false);
        int completions = 0;
        entry.Event += (_, _) => throw new InvalidOperationException("boom");
        state.Complete += _ => completions++;

        // One update crosses both the hit and the end of act. The exception leaves Update only
        // after the completion has been delivered, so the count is already 1.
        var thrown = Assert.Throws<InvalidOperationException>(() => state.Update(1f));

        Assert.Equal("boom", thrown.Message);
        Assert.Equal(1, completions);
        // The state remains usable after the exception, and the completion is not reported a
        // second time.
        state.Update(0.1f);
        Assert.Equal(1, completions);
    }
}
