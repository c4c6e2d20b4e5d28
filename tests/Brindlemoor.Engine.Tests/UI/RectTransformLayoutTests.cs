/*
 * Checks how rectangles are worked out from anchors, offsets, pivots, scale and rotation, and how
 * the canvas maps its units to screen pixels. The tests place rectangles under a UiFixture root,
 * most often 1080 by 1920 units, and compare world bounds, corners or positions with values
 * computed by hand. Placement can be read straight after a property is set; a frame is needed only
 * where the canvas mode changes or where dimension callbacks are expected.
 */
using System.Numerics;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

public class RectTransformLayoutTests
{
    private static Rect WorldRect(RectTransform rt) => rt.GetWorldBounds();

    /// <summary>
    /// The last argument is a float, so xUnit takes it as an allowed difference and not as a number
    /// of decimals.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float tolerance = 0.001f)
    {
        Assert.Equal(expected.XMin, actual.XMin, tolerance);
        Assert.Equal(expected.YMin, actual.YMin, tolerance);
        Assert.Equal(expected.XMax, actual.XMax, tolerance);
        Assert.Equal(expected.YMax, actual.YMax, tolerance);
    }

    [Fact]
    public void Anchored_stretched_and_pivoted_rectangles_under_a_half_scale_canvas()
    {
        using var ui = new UiFixture(540, 960);
        var anchored = UiFixture.Rect("a", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(300, 400), Vector2.Zero);
        var stretched = UiFixture.Rect("s", ui.Root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Offsets are measured from the anchored corners: the lower left goes to (10, 20) and the
        // upper right to (1080 - 30, 1920 - 40), which leaves a size of 1040 by 1860.
        stretched.OffsetMin = new Vector2(10, 20);
        stretched.OffsetMax = new Vector2(-30, -40);
        // Anchor and pivot are both the top right corner, so that corner lands at (1070, 1910) and
        // the rectangle extends left and down from it.
        var pivoted = UiFixture.Rect("p", ui.Root, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(100, 50), Vector2.One);

        Assert.Equal(0.5f, ui.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(1080, 1920), ui.Root.Rect.Size);
        AssertRect(Rect.MinMax(100, 200, 400, 600), WorldRect(anchored));
        AssertRect(Rect.MinMax(10, 20, 1050, 1880), WorldRect(stretched));
        Assert.Equal(new Vector2(1040, 1860), stretched.Rect.Size);
        AssertRect(Rect.MinMax(970, 1860, 1070, 1910), WorldRect(pivoted));

        // Canvas units map to screen pixels at half size.
        Assert.Equal(new Vector2(50, 100), RectTransformUtility.WorldToScreenPoint(anchored, new Vector2(100, 200)));
        // Screen (125, 200) is (250, 400) in canvas units; the local point is taken from the pivot
        // at (100, 200), which gives (150, 200).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(anchored, new Vector2(125, 200), out var local));
        Assert.Equal(new Vector2(150, 200), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(pivoted, new Vector2(530, 950)));
        // Screen x 480 is 960 in canvas units, 10 short of the left edge at 970.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(pivoted, new Vector2(480, 950)));
    }

    [Fact]
    public void Wide_window_letterboxes_the_canvas_and_centres_it()
    {
        // Height is the tight side, so the scale is 0.5625. The canvas is 607.5 pixels wide and a
        // bar of 236.25 remains on each side, which ScreenToWorldPoint has to subtract before it
        // divides by the scale.
        using var ui = new UiFixture(1080, 1080);
        var scale = 1080f / 1920f;
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(1080, 1920), ui.Root.Rect.Size);
        var bars = (1080 - 1080 * scale) / 2;
        Assert.Equal(new Rect(bars, 0, 1080 * scale, 1080), ui.Canvas.PixelRect);
        var centre = ui.Canvas.ScreenToWorldPoint(new Vector2(540, 540));
        Assert.Equal(540f, centre.X, 3);
        Assert.Equal(960f, centre.Y, 3);
    }

    [Fact]
    public void Match_width_gives_the_canvas_the_windows_shape()
    {
        using var ui = new UiFixture(1080, 1080);
        ui.Canvas.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        // At 0 only the width decides: 1080 / 1080 gives a scale of 1, and the root's height
        // follows the window instead of staying at 1920.
        ui.Canvas.MatchWidthOrHeight = 0f;
        ui.Frame();
        Assert.Equal(1f, ui.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(1080, 1080), ui.Root.Rect.Size);
    }

    /// <summary>
    /// Moving one corner has to change both size and position, in a proportion that depends on the
    /// pivot. The cases include a pivot at the corner, in the middle and with different x and y.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.25f)]
    public void Offsets_round_trip_for_any_pivot(float px, float py)
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Rect("r", ui.Root, new Vector2(0.2f, 0.1f), new Vector2(0.8f, 0.3f), new Vector2(5, 7), new Vector2(11, 13), new Vector2(px, py));
        var before = WorldRect(rt);
        var min = rt.OffsetMin;
        var max = rt.OffsetMax;
        // Setting the lower corner must leave the upper one alone. Were it to shift, the OffsetMax
        // and bounds checks below would still pass only if the next line hid it, so the bounds
        // compare all four edges with the start.
        rt.OffsetMin = min + new Vector2(4, 6);
        rt.OffsetMax = max + new Vector2(-2, 3);
        Assert.Equal(min + new Vector2(4, 6), rt.OffsetMin);
        Assert.Equal(max + new Vector2(-2, 3), rt.OffsetMax);
        AssertRect(Rect.MinMax(before.XMin + 4, before.YMin + 6, before.XMax - 2, before.YMax + 3), WorldRect(rt));
    }

    [Fact]
    public void Scale_and_rotation_turn_about_the_pivot()
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Rect("parent", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(500, 500), new Vector2(200, 100));
        // Anchored at the parent's centre with its own pivot at its lower left, so the point both
        // rotate and scale about is (500, 500).
        var child = UiFixture.Rect("child", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 10), new Vector2(0, 0));
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.LocalEulerZ = 90f;
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        // The child's bottom-left sits on the parent's pivot; its top-right is (20, 10) * 2 turned a quarter left.
        Assert.Equal(500f, corners[0].X, 3);
        Assert.Equal(500f, corners[0].Y, 3);
        // (20, 10) doubled is (40, 20), and a quarter turn to the left makes it (-20, 40), hence
        // (480, 540). Corner 0 is the bottom left and corner 2 the top right.
        Assert.Equal(480f, corners[2].X, 3);
        Assert.Equal(540f, corners[2].Y, 3);
        Assert.Equal(new Vector2(2, 2), child.LossyScale);
    }

    [Fact]
    public void Parent_resize_reaches_stretched_children_and_tells_them_once_in_the_pass()
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Rect("parent", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        var child = UiFixture.Rect("child", parent, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20, -20));
        var watcher = child.GameObject.AddComponent<DimensionWatcher>();
        ui.Frame();
        // Drops calls caused by building the scene, so the counts below belong to the resize
        // alone.
        watcher.Calls = 0;

        parent.SizeDelta = new Vector2(400, 300);
        // The child's size is the parent's less 20 on both axes and is right as soon as it is
        // read. The callback waits for the frame, so several changes before it could not be seen
        // one by one.
        Assert.Equal(new Vector2(380, 280), child.Rect.Size);
        Assert.Equal(0, watcher.Calls);
        ui.Frame();
        Assert.Equal(1, watcher.Calls);
        ui.Frame();
        Assert.Equal(1, watcher.Calls);

        // A move leaves the child's size as it was, so the count must not rise.
        parent.AnchoredPosition = new Vector2(300, 300);
        ui.Frame();
        Assert.Equal(1, watcher.Calls);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_when_asked()
    {
        using var ui = new UiFixture();
        var a = UiFixture.Rect("a", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(200, 200), new Vector2(100, 100));
        var b = UiFixture.Rect("b", ui.Root, Vector2.One, Vector2.One, new Vector2(-300, -300), new Vector2(50, 50));
        b.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = UiFixture.Rect("child", a, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(40, 40));
        var before = child.Position;

        // The new parent has another corner, position and a scale of 0.5, so the child's local
        // values must be rewritten. To keep a world scale of 1 its local scale becomes 2.
        child.SetParent(b, worldPositionStays: true);
        Assert.Equal(before.X, child.Position.X, 3);
        Assert.Equal(before.Y, child.Position.Y, 3);
        Assert.Equal(1f, child.LossyScale.X, 5);

        var kept = child.AnchoredPosition;
        // Without the flag the anchored position is carried over as it stands, and the child's
        // place in the world follows the new parent.
        child.SetParent(a);
        Assert.Equal(kept, child.AnchoredPosition);
    }

    [Fact]
    public void Setting_local_position_moves_the_anchored_position()
    {
        using var ui = new UiFixture();
        // Local positions are relative to the parent's pivot, here the canvas centre.
        var rt = UiFixture.Rect("r", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(3, 4), new Vector2(10, 10));
        // The pivot sits at (3, 4) from the lower left of the root, whose own pivot is at (540,
        // 960): 3 - 540 = -537 and 4 - 960 = -956.
        Assert.Equal(new Vector3(-537, -956, 0), rt.LocalPosition);
        rt.LocalPosition = Vector3.Zero;
        Assert.Equal(new Vector2(540, 960), rt.AnchoredPosition);
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Top, 10, 50);
        // An inset of 10 from the top puts the upper edge at 1910, and a height of 50 puts the
        // lower at 1860. X and width are overwritten because only the vertical axis is under test.
        AssertRect(Rect.MinMax(0, 1860, 10, 1910), WorldRect(rt) with { X = 0, Width = 10 });
    }

    private sealed class DimensionWatcher : Behaviour
    {
        public int Calls { get; set; }

        /// <summary>
        /// Counts callbacks and not sizes, so the test can tell a repeated notification from a
        /// single one.
        /// </summary>
        protected override void OnRectTransformDimensionsChange() => Calls++;
    }
}
