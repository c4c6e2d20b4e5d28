/*
 * Checks that animation entries recycled by PlayAnimation and QueueAnimation behave like the
 * lasting ones from SetAnimation and AddAnimation. One test runs the same script through both
 * pairs and compares the logs, another follows a single entry through reuse, and the last measures
 * allocation. Entries become reusable once they have ended, which takes an update that runs past
 * the mix, so the lengths of the updates matter here.
 */
using Brindlemoor.Engine.Animation;

namespace Brindlemoor.Engine.Tests.Animation;

/// <summary>Entries the state reuses (PlayAnimation, QueueAnimation) against the ones it never reuses.</summary>
public class AnimationStatePoolTests
{
    private static readonly SkeletonData Data = TestSkeletons.Character();

    private static AnimationState NewState()
    {
        // The 0.1 mix holds for idle to run in that direction; other pairs, run to idle included,
        // take the default 0.2.
        var data = new AnimationStateData(Data) { DefaultMix = 0.2f };
        data.SetMix("idle", "run", 0.1f);
        return new AnimationState(data);
    }

    /// <summary>
    /// A figure's day: loops changing mid-mix, a one-shot with a loop queued after it, an animation set
    /// before it was ever shown, a cleared track and a queued entry dropped unplayed. Each step: the
    /// callbacks raised, then what plays and what it fades from.
    /// </summary>
    private static List<string> Script(bool pooled)
    {
        // Both runs start from a new state and skeleton, so a difference between their logs can
        // come only from the kind of entry used.
        var state = NewState();
        var skeleton = new Skeleton(Data);
        var log = new List<string>();
        state.Start += e => log.Add("start:" + e.Animation.Name);
        state.Interrupt += e => log.Add("interrupt:" + e.Animation.Name);
        state.End += e => log.Add("end:" + e.Animation.Name);
        state.Complete += e => log.Add("complete:" + e.Animation.Name);
        state.Event += (e, ev) => log.Add("event:" + ev.Name + "@" + e.Animation.Name);
        void Set(string name, bool loop)
        {
            if (pooled)
            {
                state.PlayAnimation(0, name, loop);
            }
            else
            {
                state.SetAnimation(0, name, loop);
            }
        }

        void Queue(string name, bool loop, float delay)
        {
            if (pooled)
            {
                state.QueueAnimation(0, name, loop, delay);
            }
            else
            {
                state.AddAnimation(0, name, loop, delay);
            }
        }

        void Step(float delta)
        {
            state.Update(delta);
            state.Apply(skeleton);
            var current = state.GetCurrent(0);
            // A cleared track has no current entry and logs "| -". Otherwise the line holds the
            // times, the entry being faded out and the queued one, so a recycled entry with a
            // stale link or time would show up in the comparison.
            log.Add(current is null ? "| -" : $"| {current.Animation.Name} {current.TrackTime:0.###} mix {current.MixTime:0.###} from {current.MixingFrom?.Animation.Name ?? "-"} next {current.Next?.Animation.Name ?? "-"}");
        }

        Set("idle", true);
        Step(0.3f);
        Set("run", true);
        Step(0.05f);
        Set("idle", true);
        Step(0.4f);
        Set("act", false);
        Queue("idle", true, 0f);
        // Eight steps of 0.1 carry act past its 0.6 second length and through the 0.2 mix into the
        // queued idle.
        for (var i = 0; i < 8; i++)
        {
            Step(0.1f);
        }

        Set("run", true);
        // No update separates this from the run set just before, so run is replaced without ever
        // being shown.
        Set("act", false);
        Step(0.1f);
        Queue("run", true, 2f);
        // Setting idle now discards the run queued with a delay of 2 before it could start.
        Set("idle", true);
        Step(0.5f);
        state.ClearTrack(0);
        Step(0.1f);
        Set("run", true);
        Step(0.25f);
        return log;
    }

    [Fact]
    public void Reused_entries_play_exactly_as_kept_ones()
    {
        var kept = Script(pooled: false);
        // These two checks prove that the script really reached act's hit and its end; two equal
        // logs that lacked them would show little.
        Assert.Contains("complete:act", kept);
        Assert.Contains("event:hit@act", kept);
        Assert.Equal(kept, Script(pooled: true));
    }

    [Fact]
    public void An_ended_entry_comes_back_reset_and_a_kept_one_never_does()
    {
        var state = NewState();
        var first = state.PlayAnimation(0, "act", false);
        var calls = 0;
        first.Complete += _ => calls++;
        // A value other than the default, so that the later check for 1 proves the reset.
        first.TimeScale = 3f;
        state.Update(0.1f);
        state.PlayAnimation(0, "idle", true);
        state.Update(0.5f); // past the mix: act ends

        // Act may still complete while it fades, so the count is taken after it has ended and
        // compared with that.
        var completed = calls;
        var again = state.PlayAnimation(0, "run", true);
        // The same object comes back for a different animation. A caller that held on to first
        // would now be reading and changing run's entry.
        Assert.Same(first, again);
        Assert.Equal(("run", 0f, 1f, float.MaxValue, 0f), (again.Animation.Name, again.TrackTime, again.TimeScale, again.TrackEnd, again.Delay));
        Assert.Null(again.MixingTo);
        state.Update(2f);
        // The handler attached for act must not have stayed on the object when it was reused for
        // run.
        Assert.Equal(completed, calls);

        // Kept entries stay as they ended, whatever plays after.
        var kept = state.SetAnimation(0, "act", false);
        state.Update(0.1f);
        state.SetAnimation(0, "idle", true);
        state.Update(0.5f);
        var frozen = kept.TrackTime;
        // Each 0.5 update outlasts the longest mix, 0.2, so the entries replaced here do end and
        // can be reused, while kept must not turn up among them.
        for (var i = 0; i < 4; i++)
        {
            Assert.NotSame(kept, state.PlayAnimation(0, i % 2 == 0 ? "run" : "idle", true));
            state.Update(0.5f);
        }

        Assert.Equal(("act", frozen), (kept.Animation.Name, kept.TrackTime));
    }

    [Fact]
    public void Changing_loops_all_the_time_allocates_nothing()
    {
        var state = NewState();
        var skeleton = new Skeleton(Data);
        string[] loops = ["idle", "run", "act"];
        void Frames()
        {
            for (var i = 0; i < 60; i++)
            {
                if (i % 7 == 0)
                {
                    // The index runs through 0, 7, 14 and so on, and its remainder by 3 picks
                    // idle, run and act in turn. On frame 0 the loop is replaced at once by the
                    // one-shot below, which covers an entry dropped unshown.
                    state.PlayAnimation(0, loops[i % 3], loop: true);
                }

                if (i % 20 == 0)
                {
                    state.PlayAnimation(0, "act", loop: false);
                    state.QueueAnimation(0, "idle", true, 0f);
                }

                state.Update(1f / 30f);
                state.Apply(skeleton);
            }
        }

        // An unmeasured pass first, so that entries and buffers created on first use are not
        // counted.
        Frames();
        var least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames();
            // The counter covers this thread alone, so tests running in parallel do not disturb
            // it. Taking the lowest of three rounds lets a one-off allocation pass, but a steady
            // one appears in each round and fails.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
    }
}
