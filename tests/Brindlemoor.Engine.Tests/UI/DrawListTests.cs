/*
 * Checks the order in which graphics are drawn, when that order counts as changed, and which items
 * a mask culls. The tests move siblings in a UiFixture, then compare names read from the draw list
 * or positions after layout. StructureVersion shows whether the list was rebuilt: it must hold
 * still when the moves cancel out and change when they do not.
 */
using System.Numerics;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

public class DrawListTests
{
    private static string[] DrawOrder(UiFixture ui)
    {
        // Applies pending sibling moves to the draw list before it is read, so callers see the new
        // order without running a whole frame.
        ui.Ui.PrepareDraw();
        return Enumerable.Range(0, ui.Ui.DrawCount).Select(i => ui.Ui.GetDrawItem(i).Graphic.Name).ToArray();
    }

    [Fact]
    public void Siblings_moved_back_into_the_same_order_leave_the_draw_list_alone()
    {
        using var ui = new UiFixture();
        var a = ui.Box("a", new Vector2(100, 100), new Vector2(50, 50));
        var b = ui.Box("b", new Vector2(200, 100), new Vector2(50, 50));
        var c = ui.Box("c", new Vector2(300, 100), new Vector2(50, 50));
        ui.Frame();
        Assert.Equal(["a", "b", "c"], DrawOrder(ui));
        var version = ui.Ui.StructureVersion;

        // Each put last in turn, as a view keeping them on top does every frame; reading the
        // canvas between the moves must not count the passing orders.
        foreach (var box in new[] { a, b, c })
        {
            // The order runs a b c, b c a, c a b and back to a b c, so the loop ends where it
            // began.
            box.Transform.SetAsLastSibling();
            Assert.Same(ui.Canvas, box.Canvas);
        }

        ui.Frame();
        Assert.Equal(version, ui.Ui.StructureVersion);
        Assert.Equal(["a", "b", "c"], DrawOrder(ui));

        a.Transform.SetAsLastSibling();
        c.Transform.SetAsFirstSibling();
        Assert.Equal(["c", "b", "a"], DrawOrder(ui));
        Assert.NotEqual(version, ui.Ui.StructureVersion);
        Assert.Equal("a", ui.EventSystem.Raycast(new Vector2(100, 100)).GameObject?.Name);
    }

    [Fact]
    public void A_real_reorder_still_lays_out_the_group_again()
    {
        using var ui = new UiFixture();
        var row = UiFixture.Rect("row", ui.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 50), Vector2.Zero,
            typeof(HorizontalLayoutGroup));
        var first = ui.Box("first", Vector2.Zero, new Vector2(10, 10), row);
        var second = ui.Box("second", Vector2.Zero, new Vector2(10, 10), row);
        ui.Frame();
        Assert.True(first.Transform.GetWorldBounds().XMin < second.Transform.GetWorldBounds().XMin);

        // The order goes to second-first, back to first-second, then to second-first again. The
        // net result differs from what was laid out, so the row must be arranged anew.
        second.Transform.SetAsFirstSibling();
        first.Transform.SetAsFirstSibling();
        first.Transform.SetAsLastSibling();
        ui.Frame();

        Assert.True(second.Transform.GetWorldBounds().XMin < first.Transform.GetWorldBounds().XMin);
    }

    [Fact]
    public void The_quick_culled_check_agrees_with_the_draw_item()
    {
        using var ui = new UiFixture();
        var mask = UiFixture.Rect("mask", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100), null,
            typeof(RectMask2D));
        ui.Box("inside", new Vector2(50, 50), new Vector2(20, 20), mask);
        // 20 wide around x = 100, this box spans 90 to 110 and crosses the mask's right edge at
        // 100. Being partly visible is enough to escape culling.
        ui.Box("straddling", new Vector2(100, 50), new Vector2(20, 20), mask);
        ui.Box("outside", new Vector2(300, 50), new Vector2(20, 20), mask);
        // Sits exactly where the culled box does, but opts out of masking and so must stay.
        ui.Box("outside, unmasked", new Vector2(300, 50), new Vector2(20, 20), mask).Maskable = false;
        ui.Box("unclipped", new Vector2(900, 900), new Vector2(20, 20));
        ui.Frame();

        ui.Ui.PrepareDraw();
        var culled = Enumerable.Range(0, ui.Ui.DrawCount).Where(ui.Ui.IsCulled).Select(i => ui.Ui.GetDrawItem(i).Graphic.Name);
        Assert.Equal(["outside"], culled);
        // IsCulled(i) answers without fetching the item, so it is held to the item's own flag for
        // each index.
        Assert.All(Enumerable.Range(0, ui.Ui.DrawCount), i => Assert.Equal(ui.Ui.GetDrawItem(i).IsCulled, ui.Ui.IsCulled(i)));
    }
}
