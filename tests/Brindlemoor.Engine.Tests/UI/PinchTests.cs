/*
 * Drives pinch recognition by feeding pointer positions to the event system and reading what two
 * recording handlers received. xUnit builds a new instance of the class for each test case, so the
 * constructor's scene and the recorders start empty and Dispose tears the fixture down. A gesture
 * is a run of Fingers calls: the first puts the fingers down and sets the starting distance, and
 * later ones are measured against the frame before.
 */
using System.Numerics;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

public sealed class PinchTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly PinchRecorder _chart;
    private readonly PinchRecorder _other;

    public PinchTests()
    {
        // A chart with a child node on the left half of the screen, another handler on the right.
        _chart = _ui.Box("chart", new Vector2(300, 1000), new Vector2(500, 800)).GameObject.AddComponent<PinchRecorder>();
        _ui.Box("node", new Vector2(300, 1000), new Vector2(60, 60), _chart.Transform);
        _other = _ui.Box("other", new Vector2(800, 1000), new Vector2(300, 800)).GameObject.AddComponent<PinchRecorder>();
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Submits the whole set before running one frame, so the fingers move together and yield at
    /// most one pinch per call.
    /// </summary>
    private void Fingers(params (int Id, float X, float Y)[] fingers)
    {
        foreach (var (id, x, y) in fingers)
        {
            _ui.EventSystem.SubmitPointer(id, new Vector2(x, y), pressed: true);
        }

        _ui.Frame();
    }

    [Fact]
    public void Two_fingers_on_one_handler_send_the_scale_and_centre_of_each_frame_they_move()
    {
        // The first finger lands on the chart's child: the press bubbles up to the chart.
        Fingers((3, 300, 1000), (7, 400, 1000));
        Assert.Empty(_chart.Pinches);

        // The distance goes from 100 to 200, a scale of 2 about an unmoved centre. The repeated
        // call changes nothing and must send nothing; the third lifts both fingers by 40, so the
        // scale is 1 and only the centre moves. Hence two records from three frames.
        Fingers((3, 250, 1000), (7, 450, 1000));
        Fingers((3, 250, 1000), (7, 450, 1000));
        Fingers((3, 250, 1040), (7, 450, 1040));

        Assert.Equal(2, _chart.Pinches.Count);
        var spread = _chart.Pinches[0];
        Assert.Equal((3, 7), (spread.First, spread.Second));
        Assert.Equal(2f, spread.Scale, 4);
        Assert.Equal((new Vector2(350, 1000), Vector2.Zero), (spread.Centre, spread.CentreDelta));
        var along = _chart.Pinches[1];
        Assert.Equal(1f, along.Scale, 4);
        Assert.Equal((new Vector2(350, 1040), new Vector2(0, 40)), (along.Centre, along.CentreDelta));
        Assert.Empty(_other.Pinches);
    }

    /// <summary>
    /// Each row gives the fingers as they land and then as they spread, a movement that would pinch
    /// if exactly two touches shared a handler. Mouse buttons carry negative ids.
    /// </summary>
    public static TheoryData<string, (int Id, float X, float Y)[], (int Id, float X, float Y)[]> NoPinch => new()
    {
        { "fingers on two handlers", [(1, 300, 1000), (2, 800, 1000)], [(1, 250, 1000), (2, 850, 1000)] },
        { "three fingers", [(1, 200, 1000), (2, 400, 1000), (4, 300, 900)], [(1, 150, 1000), (2, 450, 1000), (4, 300, 900)] },
        { "mouse buttons", [(-1, 200, 1000), (-2, 400, 1000)], [(-1, 150, 1000), (-2, 450, 1000)] },
    };

    [Theory]
    [MemberData(nameof(NoPinch))]
    public void No_pinch_without_exactly_two_fingers_on_the_same_handler(string why, (int Id, float X, float Y)[] down, (int Id, float X, float Y)[] moved)
    {
        Fingers(down);
        Fingers(moved);
        // Both recorders are checked in one condition so that a failure prints the name of the
        // case.
        Assert.True(_chart.Pinches.Count == 0 && _other.Pinches.Count == 0, why);
    }

    [Fact]
    public void Ctrl_and_the_wheel_scroll_and_never_pinch()
    {
        _ui.World.Input.SetKey(KeyCode.LeftControl, true);
        _ui.EventSystem.SubmitScroll(new Vector2(300, 1000), new Vector2(0, 1));
        _ui.Frame();
        _ui.EventSystem.SubmitScroll(new Vector2(300, 1000), new Vector2(0, -2));
        _ui.Frame();

        Assert.Equal(2, _chart.Scrolls);
        Assert.Empty(_chart.Pinches);
    }

    [Fact]
    public void A_new_pair_after_a_finger_lifts_starts_from_its_own_distance()
    {
        Fingers((1, 200, 1000), (2, 400, 1000));
        _ui.EventSystem.RemovePointer(2);
        _ui.Frame();
        // Finger 1 stays down through these frames without being submitted again.
        _ui.Frame();

        // The new second finger lands close by: no jump from the old pair's 200 pixels.
        Fingers((1, 200, 1000), (5, 250, 1000));
        Fingers((1, 200, 1000), (5, 300, 1000));

        // Landing at 50 apart must send nothing; measured against the old 200 it would report
        // 0.25. Moving to 100 then gives 100 / 50 = 2 as the only record.
        var pinch = Assert.Single(_chart.Pinches);
        Assert.Equal((1, 5), (pinch.First, pinch.Second));
        Assert.Equal(2f, pinch.Scale, 4);
    }

    private sealed class PinchRecorder : Behaviour, IPinchHandler, IScrollHandler
    {
        public List<(int First, int Second, float Scale, Vector2 Centre, Vector2 CentreDelta)> Pinches { get; } = [];

        public int Scrolls { get; private set; }

        /// <summary>
        /// Copies the values out, so the records don't depend on the event object after the call
        /// returns.
        /// </summary>
        public void OnPinch(PinchEventData eventData) =>
            Pinches.Add((eventData.FirstPointerId, eventData.SecondPointerId, eventData.ScaleFactor, eventData.Centre, eventData.CentreDelta));

        public void OnScroll(PointerEventData eventData) => Scrolls++;
    }
}
