/*
 * Checks the small helpers that screens use to place rectangles, decorate and write text, find
 * children and clear them. Each test makes real objects on a canvas from UiWorld, applies a helper
 * and reads the resulting components or bounds. Much of what is held here concerns repeated calls:
 * a helper run again must reuse its component, leave an equal text alone and pass over an object
 * that is gone. Removal takes effect at the end of a frame, so that test has to run one.
 */
using System.Numerics;
using System.Text;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Support;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Tests;

public sealed class UiKitTests : IDisposable
{
    private readonly UiWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Anchored at the corner (200, 100) with offset (-10, -5), both first steps aim at (190, 95).
    /// Place puts the centre there, giving 180 and 90; Pin puts the top-right corner there, giving
    /// 170 and 85. Measured from the top, Y is 100 - 20 - 40 = 40. The four insets run left,
    /// bottom, right, top: 200 - 1 - 3 = 196 wide and 100 - 2 - 4 = 94 high.
    /// </summary>
    public static TheoryData<string, Action<RectTransform>, Rect> Placements => new()
    {
        // Inside a 200 × 100 parent, measured from its bottom-left corner.
        { "place by the centre", rt => Place(rt, Vector2.One, new Vector2(-10f, -5f), new Vector2(20f, 10f)), new Rect(180f, 90f, 20f, 10f) },
        { "pin by the corner", rt => Pin(rt, Vector2.One, new Vector2(-10f, -5f), new Vector2(20f, 10f)), new Rect(170f, 85f, 20f, 10f) },
        { "centred", rt => Centred(rt, 10f, 20f, 30f, 40f), new Rect(95f, 50f, 30f, 40f) },
        { "from the top-left, y down", rt => SetRectFromTopLeft(rt, 10f, 20f, 30f, 40f), new Rect(10f, 40f, 30f, 40f) },
        { "stretched with one inset", rt => Stretch(rt, 5f), new Rect(5f, 5f, 190f, 90f) },
        { "stretched with an inset per edge", rt => Stretch(rt, 1f, 2f, 3f, 4f), new Rect(1f, 2f, 196f, 94f) },
        { "by fractions", rt => Fraction(rt, 0.25f, 0f, 0.75f, 0.5f), new Rect(50f, 0f, 100f, 50f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Each_placing_step_puts_the_rectangle_where_its_name_says(string step, Action<RectTransform> place, Rect expected)
    {
        var parent = UiWorld.Rect("父", _ui.Canvas, new Vector2(200f, 100f));
        var child = new GameObject(step, parent).Transform;

        place(child);

        // Subtracting the parent's corner makes the result independent of where the parent lies on
        // the canvas.
        var (outer, inner) = (parent.GetWorldBounds(), child.GetWorldBounds());
        Assert.Equal(expected, new Rect(inner.X - outer.X, inner.Y - outer.Y, inner.Width, inner.Height));
    }

    [Fact]
    public void An_outline_is_added_once_and_a_null_alpha_keeps_the_one_the_text_had()
    {
        var text = UiFactory.Default.CreateFreeText("字", _ui.Canvas, 20, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);

        Outline(text, Color.Black, 2f);
        // The second call restyles the existing outline: a width of 1.5 becomes the distance (1.5,
        // -1.5), and null leaves the alpha flag as the first call set it, false.
        var outline = Outline(text, Color.White, 1.5f, useGraphicAlpha: null);

        Assert.Same(outline, Assert.Single(text.GameObject.GetComponents<Outline>()));
        Assert.Equal((Color.White, new Vector2(1.5f, -1.5f), false), (outline.EffectColor, outline.EffectDistance, outline.UseGraphicAlpha));
    }

    [Fact]
    public void A_drop_shadow_is_its_own_component_beside_the_outline_and_is_reused()
    {
        var text = UiFactory.Default.CreateFreeText("字", _ui.Canvas, 20, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        var outline = Outline(text, Color.Black, 2f);

        var shadow = DropShadow(text, Color.Black, new Vector2(0f, -3f));

        // An Outline is itself a Shadow, so a search for any Shadow would return the outline and
        // overwrite it; the helper has to tell the two apart.
        Assert.NotSame(outline, shadow);
        Assert.Same(shadow, DropShadow(text, Color.White, new Vector2(0f, -1f)));
        // The count of two includes the outline, for the same reason; a third would mean that the
        // second DropShadow call had added another.
        Assert.Equal(2, text.GameObject.GetComponents<Shadow>().Count);
    }

    [Fact]
    public void A_free_text_stays_out_of_layout_groups_and_lets_taps_through()
    {
        var text = UiFactory.Default.CreateFreeText("提示", _ui.Canvas, 24, FontStyle.Normal, TextAnchor.MiddleLeft, Color.White);

        Assert.Null(text.GetComponent<LayoutElement>());
        // As a raycast target the text would take taps meant for whatever lies beneath it.
        Assert.False(text.RaycastTarget);
    }

    [Fact]
    public void Refresh_writes_pass_over_missing_objects_and_an_unchanged_text_is_not_rebuilt()
    {
        var text = UiFactory.Default.CreateFreeText("数", _ui.Canvas, 24, FontStyle.Normal, TextAnchor.MiddleLeft, Color.White);
        SetText(text, "12");
        var shown = text.Value;

        // The builder's characters are compared with the shown text before a string is made.
        // Keeping the same string object spares an allocation and a rebuild when a refresh writes
        // an unchanged value.
        SetText(text, new StringBuilder("12"));
        Assert.Same(shown, text.Value);
        SetText(text, new StringBuilder("13"));
        Assert.Equal("13", text.Value);

        var gone = UiFactory.Default.CreateFreeText("旧", _ui.Canvas, 24, FontStyle.Normal, TextAnchor.MiddleLeft, Color.White);
        // The variable still holds a reference after this, so a plain null check would let the
        // writes below through to a destroyed object.
        GameObject.DestroyImmediate(gone.GameObject);
        SetText(gone, "x");
        SetText(null, "x");
        SetActive(gone, false);
        // The cast picks the overload for a GameObject; a bare null wouldn't say which is meant.
        SetActive((GameObject?)null, false);
        SetFill(null, 1f);
        SetColor(gone, Color.Black);
        Assert.False(Present(gone));
    }

    [Fact]
    public void A_direct_child_is_found_by_its_whole_name_even_with_a_slash_and_never_deeper()
    {
        var parent = new GameObject("父", _ui.Canvas).Transform;
        var slashed = new GameObject("1/2", parent).Transform;
        new GameObject("孙", new GameObject("子", parent).Transform);

        // A lookup that reads a slash as a path would search for a child "2" inside "1" and find
        // nothing.
        Assert.Same(slashed, DirectChild(parent, "1/2"));
        Assert.Null(DirectChild(parent, "孙"));
        // Find does go deeper, which shows that the grandchild exists and DirectChild left it out
        // on purpose.
        Assert.NotNull(Find(parent, "孙"));
    }

    [Fact]
    public void Clearing_hides_every_child_at_once_and_the_frame_end_removes_them()
    {
        var parent = new GameObject("层", _ui.Canvas).Transform;
        var children = Enumerable.Range(0, 3).Select(i => new GameObject("件" + i, parent)).ToList();

        ClearChildren(parent);

        // Hiding comes first because removal waits for the end of the frame; until then the old
        // children would be drawn along with any new ones.
        Assert.All(children, c => Assert.False(c.ActiveSelf));
        _ui.Frame();
        Assert.Equal(0, parent.ChildCount);
    }
}
