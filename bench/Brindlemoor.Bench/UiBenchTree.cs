/*
 * Builds the interface that the layout and raycast benchmarks measure, in a world of its own. The
 * constructor makes that world the global one, creates the objects from the canvas down, then runs
 * one frame and prepares one draw, so the first layout is paid before measuring. Benchmarks then
 * change rows through the element list and drive the UI, event system or world directly. Dispose
 * must follow, because the global world stays set until then.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Bench;

/// <summary>
/// A 2,000-object interface: a root canvas holding a scroll view whose content is a list (a vertical
/// layout group sized by a content size fitter) of 182 rows, each a horizontal group of an icon, a
/// label and eight cells.
/// </summary>
internal sealed class UiBenchTree : IDisposable
{
    /// <summary>
    /// Each row makes 11 objects, so with canvas, view and list the tree holds 182 × 11 + 3 = 2005.
    /// </summary>
    public const int Rows = 182;

    public UiBenchTree()
    {
        World = World.CreateForTests();
        // The objects below are created without naming a world, so the global one must be set
        // first.
        World.SetGlobal(World);
        Ui = UiSystem.For(World);
        var canvas = new GameObject("Canvas", typeof(Canvas), typeof(GraphicRaycaster));
        EventSystem = new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
        var view = new GameObject("View", canvas.Transform, typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        view.Transform.AnchorMin = Vector2.Zero;
        view.Transform.AnchorMax = Vector2.One;
        view.Transform.SizeDelta = Vector2.Zero;
        var list = new GameObject("List", view.Transform, typeof(VerticalLayoutGroup), typeof(ContentSizeFitter));
        var lt = list.Transform;
        // Anchored to the view's top edge with the pivot there too, so the list grows downwards as
        // its fitted height changes.
        lt.AnchorMin = new Vector2(0, 1);
        lt.AnchorMax = Vector2.One;
        lt.Pivot = new Vector2(0.5f, 1);
        lt.SizeDelta = Vector2.Zero;
        list.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        var scroll = view.GetComponent<ScrollRect>()!;
        scroll.Content = lt;
        scroll.Horizontal = false;
        var group = list.GetComponent<VerticalLayoutGroup>()!;
        group.ChildForceExpandHeight = false;
        group.Spacing = 2;
        for (var r = 0; r < Rows; r++)
        {
            var row = new GameObject("Row" + r, lt, typeof(Image), typeof(LayoutElement), typeof(HorizontalLayoutGroup));
            var element = row.GetComponent<LayoutElement>()!;
            element.PreferredHeight = 40;
            Elements.Add(element);
            var icon = new GameObject("Icon", row.Transform, typeof(Image), typeof(LayoutElement));
            icon.GetComponent<LayoutElement>()!.PreferredWidth = 40;
            var label = new GameObject("Label", row.Transform, typeof(Text), typeof(LayoutElement));
            label.GetComponent<Text>()!.Value = "Row " + r;
            label.GetComponent<Text>()!.RaycastTarget = false;
            label.GetComponent<LayoutElement>()!.FlexibleWidth = 1;
            for (var c = 0; c < 8; c++)
            {
                var cell = new GameObject("Cell" + c, row.Transform, typeof(Image), typeof(LayoutElement));
                cell.GetComponent<LayoutElement>()!.PreferredWidth = 60;
            }
        }

        Count = CountObjects(canvas.Transform);
        World.RunFrame(1.0 / 60.0);
        Ui.PrepareDraw();
    }

    public World World { get; }

    public UiSystem Ui { get; }

    public EventSystem EventSystem { get; }

    /// <summary>
    /// The rows' own elements in row order, without those of icons, labels or cells: index 3 is
    /// "Row3".
    /// </summary>
    public List<LayoutElement> Elements { get; } = [];

    public int Count { get; }

    /// <summary>
    /// Counts the object itself plus all its descendants, so a leaf gives 1.
    /// </summary>
    private static int CountObjects(RectTransform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++)
        {
            n += CountObjects(t.GetChild(i));
        }

        return n;
    }

    public void Dispose()
    {
        World.SetGlobal(null);
        World.Dispose();
    }
}
