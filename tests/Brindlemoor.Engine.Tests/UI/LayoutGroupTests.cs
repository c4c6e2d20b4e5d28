/*
 * Checks the layout system through real UI trees: linear and grid groups, layout elements opted
 * out of layout, content size and aspect ratio fitters, and finally the size-sharing arithmetic on
 * its own. The tree tests build rectangles under a UiFixture root of 1080 by 1920 units, set
 * component properties, then call Frame, which runs the layout pass, and only afterwards read
 * rectangles. Several tests then change one property and run another frame, so they also cover
 * relayout of a tree already laid out. Y grows upwards, so the first child of a vertical group has
 * the highest Y values.
 */
using System.Numerics;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// Sizes not named by the caller stay at -1, which sets no size here. The row in the first test
    /// shows it: its own flexible width stays -1, yet it spans the full 380 because its group has a
    /// flexible child.
    /// </summary>
    private static LayoutElement Element(string name, RectTransform parent, float prefW = -1, float prefH = -1, float flexW = -1, float flexH = -1)
    {
        var e = new GameObject(name, parent, typeof(LayoutElement)).GetComponent<LayoutElement>()!;
        e.PreferredWidth = prefW;
        e.PreferredHeight = prefH;
        e.FlexibleWidth = flexW;
        e.FlexibleHeight = flexH;
        return e;
    }

    /// <summary>
    /// Compares edges in canvas units to three decimal places, in the order left, bottom, right,
    /// top, so the second and fourth numbers are heights above the bottom of the root.
    /// </summary>
    private static void AssertBounds(float xMin, float yMin, float xMax, float yMax, RectTransform rt)
    {
        var b = rt.GetWorldBounds();
        Assert.Equal(xMin, b.XMin, 3);
        Assert.Equal(yMin, b.YMin, 3);
        Assert.Equal(xMax, b.XMax, 3);
        Assert.Equal(yMax, b.YMax, 3);
    }

    [Fact]
    public void Nested_groups_share_room_by_preferred_and_flexible_sizes()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Rect("panel", ui.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 600), Vector2.Zero,
            typeof(VerticalLayoutGroup));
        var column = panel.GameObject.GetComponent<VerticalLayoutGroup>()!;
        column.Padding = new RectOffset(10, 10, 10, 10);
        column.Spacing = 5;
        // With force expand off, spare room goes only to children that ask for it through a
        // flexible size. Otherwise the header and footer would grow as well and the fixed 50 and
        // 40 below would not hold.
        column.ChildForceExpandWidth = false;
        column.ChildForceExpandHeight = false;

        var header = Element("header", panel, prefH: 50, flexW: 1);
        var rowElement = Element("row", panel, flexH: 1);
        // The same object is a child of the column and a group for its own children, so its final
        // width must be settled by the column before it can place left, spacer and right.
        var row = rowElement.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        row.ChildForceExpandWidth = false;
        // Left and right set no height, so this is what stretches them over the row's whole 480,
        // from 55 to 535.
        row.ChildForceExpandHeight = true;
        var left = Element("left", rowElement.Transform, prefW: 100);
        // Has no LayoutElement, so it counts as a child of zero width, yet still earns a gap on
        // both sides.
        var spacer = new GameObject("spacer", rowElement.Transform);
        var right = Element("right", rowElement.Transform, prefW: 50, flexW: 1);
        var footer = Element("footer", panel, prefH: 40, flexW: 1);
        ui.Frame();

        // The column has 600 - 20 padding - 10 spacing = 570 to share. Header and footer take 50
        // and 40, which leaves 480 for the row: from 590 down, 540 ends the header, 535 to 55 is
        // the row, and 50 to 10 is the footer.
        AssertBounds(10, 540, 390, 590, header.Transform);
        AssertBounds(10, 55, 390, 535, rowElement.Transform);
        AssertBounds(10, 10, 390, 50, footer.Transform);
        AssertBounds(10, 55, 110, 535, left.Transform);
        Assert.Equal(0f, spacer.Transform.Rect.Width);
        // 380 wide: 100 + 10 + 0 (spacer) + 10 + 50, the 210 left over goes to the only flexible child.
        AssertBounds(130, 55, 390, 535, right.Transform);

        left.PreferredWidth = 200;
        ui.Frame();
        // Right now starts at 10 + 200 + 10 + 0 + 10 = 230. Its far edge stays at 390, since its
        // flexible share shrinks by the same 100 that left gained.
        AssertBounds(230, 55, 390, 535, right.Transform);

        // A plain child switched off leaves the row, spacing and all.
        spacer.SetActive(false);
        ui.Frame();
        AssertBounds(220, 55, 390, 535, right.Transform);

        footer.GameObject.SetActive(false);
        ui.Frame();
        // Without the footer its 40 units and one gap of 5 go to the row, whose bottom edge drops
        // from 55 to 10.
        AssertBounds(10, 10, 390, 535, rowElement.Transform);
    }

    [Fact]
    public void Layout_element_ignoring_layout_is_left_where_it_is()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Rect("panel", ui.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 100), Vector2.Zero,
            typeof(HorizontalLayoutGroup));
        var a = Element("a", panel, prefW: 50);
        var floating = Element("floating", panel, prefW: 50);
        // Takes the element out of both the sharing and the placing. The group's 300 units are
        // split between a and b alone, 150 each; counting three children would give 100 each and
        // start b elsewhere.
        floating.IgnoreLayout = true;
        floating.Transform.AnchoredPosition = new Vector2(7, 7);
        var b = Element("b", panel, prefW: 50);
        ui.Frame();
        Assert.Equal(new Vector2(7, 7), floating.Transform.AnchoredPosition);
        Assert.Equal(150f, b.Transform.GetWorldBounds().XMin, 3);
        Assert.Equal(150f, a.Transform.Rect.Width, 3);
    }

    /// <summary>
    /// Cell 3 is the fourth cell. At 350 wide three columns fit (3 * 100 + 2 * 10 = 320, a fourth
    /// needs 430), so it opens row two at x 0. At 230 only two fit (210), which puts it in the
    /// second column at x 110, just as a fixed count of two does at 350. The count of 1 in the
    /// flexible cases does not limit the columns.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 1, 350f, 0f, 60f)]
    [InlineData(GridConstraint.FixedColumnCount, 2, 350f, 110f, 60f)]
    [InlineData(GridConstraint.Flexible, 1, 230f, 110f, 60f)]
    public void Grid_wraps_into_rows_of_the_cells_that_fit(GridConstraint constraint, int count, float width, float expectedX, float expectedYFromTop)
    {
        using var ui = new UiFixture();
        // Anchors and pivot at the top left put the grid's corner at (0, 1920), so cell offsets
        // can be read directly as x and as distance from the top.
        var panel = UiFixture.Rect("grid", ui.Root, new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(width, 400), new Vector2(0, 1),
            typeof(GridLayoutGroup));
        var grid = panel.GameObject.GetComponent<GridLayoutGroup>()!;
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        var cells = new List<RectTransform>();
        for (var i = 0; i < 7; i++)
        {
            cells.Add(new GameObject("cell" + i, panel).Transform);
        }

        ui.Frame();
        // Cell 3 starts the second row with three columns, and sits in the second column with two.
        var b = cells[3].GetWorldBounds();
        Assert.Equal(expectedX, b.XMin, 3);
        Assert.Equal(1920f - expectedYFromTop, b.YMax, 3);
        Assert.Equal(new Vector2(100, 50), cells[3].Rect.Size);
    }

    [Fact]
    public void Grid_follows_its_own_width_and_a_fitter_sizes_it_to_its_rows()
    {
        using var ui = new UiFixture();
        // The starting height of 10 is far too small for the cells, so a right result can only
        // come from the fitter.
        var panel = UiFixture.Rect("grid", ui.Root, new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(350, 10), new Vector2(0, 1),
            typeof(GridLayoutGroup), typeof(ContentSizeFitter));
        var grid = panel.GameObject.GetComponent<GridLayoutGroup>()!;
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        panel.GameObject.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 7; i++)
        {
            _ = new GameObject("cell" + i, panel);
        }

        ui.Frame();
        // Seven cells in three columns make three rows: 3 * 50 + 2 * 10 = 170.
        Assert.Equal(170f, panel.Rect.Height, 3);

        // Changes only the width and keeps the height the fitter wrote. Two columns now fit, so
        // the rows go from three to four, which shows that the preferred height depends on the
        // width of the current pass.
        panel.SizeDelta = panel.SizeDelta with { X = 230 };
        ui.Frame();
        Assert.Equal(4 * 50 + 3 * 10, panel.Rect.Height, 3);
    }

    [Fact]
    public void Content_size_fitter_follows_text_and_growing_lists()
    {
        using var ui = new UiFixture();
        var label = UiFixture.Rect("label", ui.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(60, 10), Vector2.Zero,
            typeof(Text), typeof(ContentSizeFitter));
        var text = label.GameObject.GetComponent<Text>()!;
        text.FontSize = 20;
        text.Value = "aaaa bbbb";
        label.GameObject.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        ui.Frame();
        // Advance 10 a character: "aaaa bbbb" (90) wraps at 60 into two lines of 20.
        Assert.Equal(40f, label.Rect.Height, 3);
        Assert.Equal(60f, label.Rect.Width, 3);

        // With both axes fitted, the width must be resolved first: at 90 the text no longer wraps,
        // so the height falls back to a single line of 20. Measuring the height against the old
        // width would leave it at 40.
        label.GameObject.GetComponent<ContentSizeFitter>()!.HorizontalFit = FitMode.PreferredSize;
        ui.Frame();
        Assert.Equal(new Vector2(90, 20), label.Rect.Size);

        // Stretched along the top edge with its pivot there, so extra height extends the list
        // downwards and its top stays at 1920.
        var list = UiFixture.Rect("list", ui.Root, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0), new Vector2(0.5f, 1),
            typeof(VerticalLayoutGroup), typeof(ContentSizeFitter));
        var group = list.GameObject.GetComponent<VerticalLayoutGroup>()!;
        group.Spacing = 5;
        group.Padding = new RectOffset(0, 0, 10, 10);
        list.GameObject.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++)
        {
            Element("item" + i, list, prefH: 30);
        }

        ui.Frame();
        // Three items of 30, two gaps of 5 and 20 of padding make 120. A fourth item adds 30 + 5
        // to give 155.
        Assert.Equal(120f, list.Rect.Height, 3);
        Element("item3", list, prefH: 30);
        ui.Frame();
        Assert.Equal(155f, list.Rect.Height, 3);
        Assert.Equal(1920f, list.GetWorldBounds().YMax, 3);
    }

    /// <summary>
    /// Ratio is width over height, and the parent is 1080 by 1920. At 0.5, enveloping keeps the
    /// width and needs a height of 2160 to cover the parent, while fitting keeps the height and
    /// narrows to 960. The last case ignores the parent's size: its own 200 wide at ratio 2 gives
    /// 100 high.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.EnvelopeParent, 0.5f, 1080f, 2160f)]
    [InlineData(AspectMode.FitInParent, 0.5f, 960f, 1920f)]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 200f, 100f)]
    public void Aspect_ratio_fitter_keeps_the_ratio(AspectMode mode, float ratio, float width, float height)
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Rect("art", ui.Root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), null,
            typeof(AspectRatioFitter));
        var fitter = rt.GameObject.GetComponent<AspectRatioFitter>()!;
        fitter.AspectRatio = ratio;
        fitter.AspectMode = mode;
        ui.Frame();
        Assert.Equal(width, rt.Rect.Width, 2);
        Assert.Equal(height, rt.Rect.Height, 2);
        Assert.Equal(new Vector2(540, 960), rt.GetWorldBounds().Center);
    }

    [Fact]
    public void Envelope_follows_the_window_shape()
    {
        using var ui = new UiFixture();
        // Lets the root take the window's shape; letterboxing would keep it at 1080 by 1920 and
        // the resize below would change nothing for the image.
        ui.Canvas.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        var rt = UiFixture.Rect("art", ui.Root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, null, typeof(AspectRatioFitter));
        var fitter = rt.GameObject.GetComponent<AspectRatioFitter>()!;
        fitter.AspectRatio = 1f;
        fitter.AspectMode = AspectMode.EnvelopeParent;
        ui.Frame();
        Assert.Equal(1920f, rt.Rect.Width, 2);

        ui.World.Screen.SetSize(2000, 1000);
        ui.Frame();
        // The width is matched, so the scale is 2000 / 1080 and the height becomes 1000 / scale =
        // 540. The longer side is now the width, so a square that covers the root measures 1080,
        // down from 1920.
        Assert.Equal(new Vector2(1080, 540), ui.Root.Rect.Size);
        Assert.Equal(1080f, rt.Rect.Height, 2);
    }

    /// <summary>
    /// Below the minimum total of 60 the children keep their minimum sizes and overflow. At 75,
    /// halfway from 60 to 90, C gets 10 + 0.5 * 30 = 25. Above 90 the surplus is split by flexible
    /// weight: 10 spare at 100 gives A and C 5 each, 40 spare at 130 gives them 20 each, and B
    /// never grows.
    /// </summary>
    [Theory]
    [InlineData(55f, 0f, 10f, 10f)]
    [InlineData(75f, 0f, 10f, 25f)]
    [InlineData(100f, 5f, 10f, 45f)]
    [InlineData(130f, 20f, 10f, 60f)]
    public void Linear_distribution_lerps_min_to_preferred_then_shares_the_surplus(float size, float expectedA, float expectedB, float expectedC)
    {
        // A: 0..0 flexible 1; B: 10..10 fixed; C: 10..40 flexible 1; 20 between each: totals 60..90, 2 flexible.
        ReadOnlySpan<LayoutSizes> items = [new(0, 0, 1), new(10, 10, 0), new(10, 40, 1)];
        // The totals include the two gaps, so the size handed to DistributeSizes must be the whole
        // length with spacing, not just the room for children.
        var totals = LayoutMath.Totals(items, padding: 0, spacing: 20, across: false);
        Assert.Equal(new LayoutSizes(60, 90, 2), totals);
        Span<float> sizes = stackalloc float[3];
        LayoutMath.DistributeSizes(items, totals, size, sizes);
        Assert.Equal(expectedA, sizes[0], 3);
        Assert.Equal(expectedB, sizes[1], 3);
        Assert.Equal(expectedC, sizes[2], 3);
    }
}
