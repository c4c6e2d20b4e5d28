/*
 * Checks which graphic a screen point hits, and that drawing agrees with it where order, group
 * alpha and clipping are concerned. Scenes are made of boxes in a UiFixture, given by centre and
 * size, and probed by name through HitName or by a simulated tap. Tests that look at draw items
 * call PrepareDraw first, because the draw list is read from what that call collected. Conditions
 * are often switched one after another on the same scene, so a later assertion depends on the
 * settings made before it.
 */
using System.Numerics;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

public class RaycastTests
{
    /// <summary>
    /// Gives the name of the topmost hit, or null when the point hits nothing.
    /// </summary>
    private static string? HitName(UiFixture ui, float x, float y) => ui.EventSystem.Raycast(new Vector2(x, y)).GameObject?.Name;

    [Fact]
    public void Later_siblings_are_hit_first_and_raycast_targets_opt_out()
    {
        using var ui = new UiFixture();
        var a = ui.Box("a", new Vector2(100, 100), new Vector2(200, 200));
        var b = ui.Box("b", new Vector2(200, 100), new Vector2(200, 200));
        ui.Frame();

        // Box a covers x 0 to 200 and b covers 100 to 300, so 150 lies in both, 50 only in a and
        // 400 in neither.
        Assert.Equal("b", HitName(ui, 150, 100));
        Assert.Equal("a", HitName(ui, 50, 100));
        Assert.Null(HitName(ui, 400, 100));
        var all = new List<RaycastResult>();
        ui.EventSystem.RaycastAll(new Vector2(150, 100), all);
        Assert.Equal(["b", "a"], all.Select(r => r.GameObject!.Name));

        // Takes effect without a frame in between: the raycast reads the current sibling order.
        b.Transform.SetAsFirstSibling();
        Assert.Equal("a", HitName(ui, 150, 100));

        // A graphic that opts out doesn't block either; the hit passes on to b underneath.
        a.RaycastTarget = false;
        Assert.Equal("b", HitName(ui, 150, 100));
        a.GameObject.SetActive(false);
        b.Enabled = false;
        Assert.Null(HitName(ui, 150, 100));
    }

    [Fact]
    public void Nested_canvas_with_its_own_sort_order_is_hit_above_later_siblings()
    {
        using var ui = new UiFixture();
        var a = ui.Box("a", new Vector2(100, 100), new Vector2(200, 200));
        var inner = ui.Box("inner", new Vector2(100, 100), new Vector2(100, 100), a.Transform);
        // Centres inner in a, so it covers 50 to 150 on both axes.
        inner.Transform.AnchorMin = inner.Transform.AnchorMax = new Vector2(0.5f, 0.5f);
        inner.Transform.AnchoredPosition = Vector2.Zero;
        ui.Box("b", new Vector2(100, 100), new Vector2(200, 200));
        var nested = inner.GameObject.AddComponent<Canvas>();
        ui.Frame();
        // A nested canvas alone changes nothing: inner still ranks with its parent a, beneath the
        // later sibling b.
        Assert.Equal("b", HitName(ui, 100, 100));

        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        Assert.Equal("inner", HitName(ui, 100, 100));
        // The raised order belongs to inner only. At (20, 20), outside it, b still covers a.
        Assert.Equal("b", HitName(ui, 20, 20));

        // Draw order follows the same rule.
        ui.Ui.PrepareDraw();
        // Items are drawn from first to last, so the last one is on top.
        Assert.Equal("inner", ui.Ui.GetDrawItem(ui.Ui.DrawCount - 1).Graphic.Name);
        Assert.Equal(5, ui.Ui.GetDrawItem(ui.Ui.DrawCount - 1).SortingOrder);
    }

    [Fact]
    public void Canvas_groups_block_or_pass_raycasts_and_interaction()
    {
        using var ui = new UiFixture();
        var button = ui.Box("button", new Vector2(540, 960), new Vector2(300, 100)).GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Added after the button, so it lies over it, and stretched anchors with no extra size
        // make it fill the root.
        var overlay = UiFixture.Rect("overlay", ui.Root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, null, typeof(CanvasGroup));
        var shade = ui.Box("shade", Vector2.Zero, Vector2.Zero, overlay);
        shade.Transform.AnchorMin = Vector2.Zero;
        shade.Transform.AnchorMax = Vector2.One;
        shade.Color = Color.Clear;
        ui.Frame();

        // An invisible full-screen image still takes the tap.
        ui.Tap(new Vector2(540, 960));
        Assert.Equal(0, clicks);
        Assert.Equal("shade", HitName(ui, 540, 960));

        var group = overlay.GameObject.GetComponent<CanvasGroup>()!;
        // A flag on the group makes the shade beneath it transparent to taps. It stays off for the
        // rest of the test, so the later taps are decided by the button alone.
        group.BlocksRaycasts = false;
        ui.Tap(new Vector2(540, 960));
        Assert.Equal(1, clicks);

        var buttonGroup = button.GameObject.AddComponent<CanvasGroup>();
        // The button's own group now refuses interaction: the count stays at 1 and the button
        // shows as disabled, until the flag is restored and the next tap makes it 2.
        buttonGroup.Interactable = false;
        ui.Tap(new Vector2(540, 960));
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);

        buttonGroup.Interactable = true;
        ui.Tap(new Vector2(540, 960));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Nested_group_multiplies_alpha_unless_it_ignores_its_parents()
    {
        using var ui = new UiFixture();
        var outer = UiFixture.Rect("outer", ui.Root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, null, typeof(CanvasGroup));
        var innerRect = UiFixture.Rect("inner", outer, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, null, typeof(CanvasGroup));
        ui.Box("img", new Vector2(10, 10), new Vector2(10, 10), innerRect);
        outer.GameObject.GetComponent<CanvasGroup>()!.Alpha = 0.5f;
        var inner = innerRect.GameObject.GetComponent<CanvasGroup>()!;
        inner.Alpha = 0.5f;
        ui.Ui.PrepareDraw();
        // The two groups multiply, 0.5 * 0.5 = 0.25. Once inner ignores its parents only its own
        // 0.5 counts.
        Assert.Equal(0.25f, ui.Ui.GetDrawItem(0).GroupAlpha, 5);

        inner.IgnoreParentGroups = true;
        // With its parents ignored, inner must let raycasts through by its own flag; the setting
        // on outer would not reach the image.
        inner.BlocksRaycasts = false;
        outer.GameObject.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        ui.Ui.PrepareDraw();
        Assert.Equal(0.5f, ui.Ui.GetDrawItem(0).GroupAlpha, 5);
        Assert.Null(HitName(ui, 10, 10));
    }

    [Fact]
    public void Mask_clips_its_children_for_hits_and_drawing()
    {
        using var ui = new UiFixture();
        // The viewport covers 0 to 100 on both axes. The child runs from x 50 to 250 and sticks
        // out of it, while outside starts at 375 and has no part in it.
        var viewport = UiFixture.Rect("viewport", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(50, 50), new Vector2(100, 100), null,
            typeof(RectMask2D));
        var behind = ui.Box("behind", new Vector2(300, 50), new Vector2(600, 100));
        // Puts the unmasked box below the viewport, so it is hit only where the mask lets nothing
        // else answer.
        behind.Transform.SetAsFirstSibling();
        var child = ui.Box("child", new Vector2(150, 50), new Vector2(200, 100), viewport);
        var outside = ui.Box("outside", new Vector2(400, 50), new Vector2(50, 50), viewport);
        ui.Frame();

        Assert.Equal("child", HitName(ui, 75, 50));
        // X 150 lies inside the child's own rectangle but beyond the mask's edge at 100, so the
        // hit falls to the box behind.
        Assert.Equal("behind", HitName(ui, 150, 50));

        ui.Ui.PrepareDraw();
        // Keyed by name, so graphics in this scene need distinct names; a duplicate would throw
        // here.
        var items = Enumerable.Range(0, ui.Ui.DrawCount).Select(ui.Ui.GetDrawItem).ToDictionary(i => i.Graphic.Name);
        Assert.False(items["behind"].HasClip);
        Assert.True(items["child"].HasClip);
        Assert.Equal(new Rect(0, 0, 100, 100), items["child"].ClipRect);
        Assert.False(items["child"].IsCulled);
        Assert.True(items["outside"].IsCulled);
        _ = outside;
    }

    [Fact]
    public void Raycast_filters_on_ancestors_can_let_hits_through()
    {
        using var ui = new UiFixture();
        var target = ui.Box("target", new Vector2(100, 100), new Vector2(100, 100));
        var overlay = ui.Box("overlay", new Vector2(540, 960), new Vector2(1080, 1920));
        var blocker = overlay.GameObject.AddComponent<HoleFilter>();
        blocker.Hole = target.Transform;
        ui.Frame();
        Assert.Equal("target", HitName(ui, 100, 100));
        // The target's top edge is at 150. One unit above it the filter accepts the point again
        // and the overlay takes the hit.
        Assert.Equal("overlay", HitName(ui, 100, 151));
    }

    [Fact]
    public void Scaled_screen_points_hit_the_same_units()
    {
        // Half the reference size, so the canvas scale is 0.5 and a box reaching 200 units ends at
        // pixel 100, between the two points tested.
        using var ui = new UiFixture(540, 960);
        ui.Box("a", new Vector2(100, 100), new Vector2(200, 200));
        ui.Frame();
        Assert.Equal("a", HitName(ui, 99, 99));
        Assert.Null(HitName(ui, 101, 101));
    }

    private sealed class HoleFilter : Behaviour, ICanvasRaycastFilter
    {
        public RectTransform? Hole { get; set; }

        /// <summary>
        /// False means the point is not a hit for the graphic and may reach what lies below.
        /// Without a hole the whole overlay blocks.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screenPoint) =>
            Hole is null || !RectTransformUtility.RectangleContainsScreenPoint(Hole, screenPoint);
    }
}
