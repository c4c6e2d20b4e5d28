/*
 * Tests routines and the clock they wait on. Each test attaches a Host to an object, starts an
 * iterator on it and advances the world by RunFrame with a chosen frame length, so elapsed time is
 * exact and nothing sleeps. Iterators append to lists as they pass each step, which lets a test
 * see how far they got. The remaining cases cover time scale, stopping and failure.
 */
using System.Collections;

namespace Brindlemoor.Engine.Tests.Core;

public sealed class RoutineAndTimeTests : IDisposable
{
    private readonly World _world = World.CreateForTests();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Empty on purpose: routines need a component to run on, and its type name appears in the
    /// error log.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    private static IEnumerator Waiting(object wait, List<string> marks, string name)
    {
        marks.Add(name + ":begin");
        yield return wait;
        marks.Add(name + ":end");
    }

    /// <summary>
    /// A wait of 1 s takes 1 / 0.25 = 4 frames. At scale 0.5 each frame adds only 0.125 s, so it
    /// takes 8, and at scale 0 a scaled wait never ends while a realtime one still takes 4. These
    /// steps are exact in binary, so no rounding shifts the last frame.
    /// </summary>
    public static TheoryData<string, float, int?> Waits => new()
    {
        // wait kind, time scale, frame (of 0.25 s each) on which the routine ends; null = never within 12
        { "scaled", 1f, 4 },
        { "scaled", 0f, null },
        { "realtime", 1f, 4 },
        { "realtime", 0f, 4 },
        { "scaled", 0.5f, 8 },
        { "frame", 0f, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_follow_their_clock(string kind, float timeScale, int? endFrame)
    {
        var host = new GameObject("host").AddComponent<Host>();
        _world.Time.TimeScale = timeScale;
        var marks = new List<string>();
        object wait = kind switch
        {
            "scaled" => new WaitForSeconds(1f),
            "realtime" => new WaitForSecondsRealtime(1f),
            _ => null!,
        };

        var routine = host.StartRoutine(Waiting(wait, marks, "r"));
        // StartRoutine runs the body up to its first yield before it returns.
        Assert.Equal(new[] { "r:begin" }, marks);

        int? ended = null;
        // Twelve frames is well past the longest finite case of 8, so null here stands for
        // "never".
        for (var frame = 1; frame <= 12 && ended is null; frame++)
        {
            _world.RunFrame(0.25);
            if (routine.IsDone)
            {
                ended = frame;
            }
        }

        Assert.Equal(endFrame, ended);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_time_only()
    {
        _world.RunFrame(0.5);
        _world.Time.TimeScale = 0f;
        _world.RunFrame(0.25);

        Assert.Equal(0f, _world.Time.DeltaTime);
        Assert.Equal(0.25f, _world.Time.UnscaledDeltaTime);
        // A long frame is capped at a third of a second for scaled time, so the 0.5 s frame adds
        // 1/3 and the frozen one adds nothing. Unscaled time takes both in full: 0.5 + 0.25 =
        // 0.75.
        Assert.Equal(1f / 3f, _world.Time.Time, 5);
        Assert.Equal(0.75, _world.Time.UnscaledTime, 9);
        Assert.Equal(0.75, _world.Time.RealtimeSinceStartup, 9);
        Assert.Equal(2, _world.Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => _world.Time.TimeScale = -1f);
    }

    private static IEnumerator Outer(List<string> marks, Func<bool> gate)
    {
        marks.Add("outer");
        // Yielding an iterator runs it as a nested routine, and the outer one resumes only when it
        // has ended.
        yield return Waiting(null!, marks, "inner");
        marks.Add("after-inner");
        yield return new WaitUntil(gate);
        marks.Add("gate");
    }

    [Fact]
    public void Nested_routines_and_conditions_resume_in_order()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var marks = new List<string>();
        var open = false;
        var routine = host.StartRoutine(Outer(marks, () => open));
        Assert.Equal(new[] { "outer", "inner:begin" }, marks);

        // One frame ends the inner wait and also carries the outer routine on to the gate;
        // returning from a nested routine costs no extra frame.
        _world.RunFrame(0.1);
        Assert.Equal(new[] { "outer", "inner:begin", "inner:end", "after-inner" }, marks);
        _world.RunFrame(0.1);
        Assert.False(routine.IsDone);
        open = true;
        _world.RunFrame(0.1);
        Assert.True(routine.IsDone);
        Assert.Equal("gate", marks[^1]);
    }

    /// <summary>
    /// Never ends by itself, so IsDone can only turn true because something stopped it.
    /// </summary>
    private static IEnumerator Forever(List<int> ticks)
    {
        while (true)
        {
            ticks.Add(Time.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void Routines_stop_when_asked_or_when_the_object_is_deactivated_but_not_when_disabled()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var ticks = new List<int>();
        var a = host.StartRoutine(Forever(ticks));

        // Disabling the component stops its Update but not its routines; deactivating the object
        // ends them.
        host.Enabled = false;
        _world.RunFrame(0.1);
        Assert.False(a.IsDone);

        host.StopRoutine(a);
        Assert.True(a.WasStopped);

        var b = host.StartRoutine(Forever(ticks));
        host.GameObject.SetActive(false);
        Assert.True(b.IsDone);

        // Starting on an inactive object logs the problem and returns a routine that is already
        // done, so callers needn't check for null.
        var c = host.StartRoutine(Forever(ticks));
        Assert.True(c.IsDone);
        Assert.True(_log.Contains("can't start a routine while its object is inactive"));
    }

    private static IEnumerator Failing()
    {
        // Yields first so that the throw happens inside RunFrame and not inside StartRoutine.
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void A_failing_routine_is_logged_with_its_component()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var r = host.StartRoutine(Failing());
        // The exception doesn't escape the frame: it ends this routine and goes to the log.
        _world.RunFrame(0.1);
        Assert.True(r.IsDone);
        Assert.True(_log.Contains("[Host] A routine failed on \"host\": InvalidOperationException: routine broke"));
    }
}
