/*
 * Tests a vertical, clamped ScrollRect through simulated presses, moves, wheel notches and frames.
 * BuildList makes the same list for each test, which then acts on it and reads the content's
 * AnchoredPosition.Y. That value is 0 at the top and grows as the list scrolls down, while
 * VerticalNormalizedPosition runs the other way, from 1 at the top to 0 at the bottom.
 */
using System.Numerics;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 400 × 400 masked viewport with a 2000-high content anchored to its top, vertical only, clamped.</summary>
    internal static (ScrollRect Scroll, RectTransform Content) BuildList(UiFixture ui)
    {
        var view = UiFixture.Rect("view", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400), Vector2.Zero,
            typeof(Image), typeof(RectMask2D), typeof(ScrollRect));
        // The anchors stretch the content across the viewport, so a SizeDelta width of 0 means the
        // full 400. Its height of 2000 less the viewport's 400 leaves 1600 to scroll, the figure
        // the tests below rely on.
        var content = UiFixture.Rect("content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 2000), new Vector2(0.5f, 1));
        var scroll = view.GameObject.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.DecelerationRate = 0.135f;
        return (scroll, content);
    }

    [Fact]
    public void Flick_glides_on_slows_down_and_stops()
    {
        using var ui = new UiFixture();
        var (scroll, content) = BuildList(ui);
        ui.Frame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        ui.Press(new Vector2(300, 200));
        for (var i = 1; i <= 5; i++)
        {
            ui.Move(new Vector2(300, 200 + i * 30));
        }

        ui.Release(new Vector2(300, 350));
        var released = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 100f);

        var last = released;
        var frames = 0;
        // The loop ends only when the velocity is exactly zero, so the glide has to settle and not
        // merely fade; the 600-frame limit keeps a failure from hanging the run.
        while (scroll.Velocity != Vector2.Zero && frames < 600)
        {
            ui.Frame();
            Assert.True(content.AnchoredPosition.Y >= last);
            last = content.AnchoredPosition.Y;
            frames++;
        }

        Assert.True(frames < 600, "the glide never stopped");
        Assert.True(last > released + 50f);
        // One more frame shows that the content rests once its velocity is zero.
        ui.Frame();
        Assert.Equal(last, content.AnchoredPosition.Y);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void Clamped_content_stops_at_its_ends()
    {
        using var ui = new UiFixture();
        var (scroll, content) = BuildList(ui);
        ui.Frame();

        // Pulling down at the top does not move it.
        ui.Press(new Vector2(300, 300));
        ui.Move(new Vector2(300, 250));
        ui.Move(new Vector2(300, 150));
        ui.Release(new Vector2(300, 150));
        // The pointer went down by 150, which unclamped would put the content at -150.
        Assert.Equal(0f, content.AnchoredPosition.Y);

        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(1600f, content.AnchoredPosition.Y, 3);
        // A velocity pushing past the end must be cancelled as well as held back, so both position
        // and velocity are checked after the frames.
        scroll.Velocity = new Vector2(0, 5000);
        for (var i = 0; i < 30; i++)
        {
            ui.Frame();
        }

        Assert.Equal(1600f, content.AnchoredPosition.Y, 3);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Wheel_moves_by_sensitivity_and_down_is_further_down()
    {
        using var ui = new UiFixture();
        var (scroll, content) = BuildList(ui);
        scroll.ScrollSensitivity = 46f;
        ui.Frame();
        ui.EventSystem.SubmitScroll(new Vector2(300, 300), new Vector2(0, -1));
        ui.Frame();
        Assert.Equal(46f, content.AnchoredPosition.Y, 3);
        // Three notches up are 3 × 46 = 138, more than the 46 scrolled so far, so the content
        // stops at 0.
        ui.EventSystem.SubmitScroll(new Vector2(300, 300), new Vector2(0, 3));
        ui.Frame();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void A_drag_moves_the_content_by_the_pointer_s_whole_travel_from_the_press_however_few_moves_a_frame_saw(int steps)
    {
        using var ui = new UiFixture();
        var (scroll, content) = BuildList(ui);
        // Without inertia the release adds no glide, so the position after it must still equal the
        // pointer's travel.
        scroll.Inertia = false;
        ui.Frame();

        ui.Press(new Vector2(300, 200));
        for (var i = 1; i <= steps; i++)
        {
            // Five steps move 48 each and one step moves 240 at once; either way no part of the
            // travel may be lost to starting the drag.
            ui.Move(new Vector2(300, 200 + (240 * i / steps)));
        }

        Assert.Equal(240f, content.AnchoredPosition.Y, 3);
        ui.Release(new Vector2(300, 440));
        Assert.Equal(240f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_list_that_sets_no_sensitivity_moves_about_a_line_per_wheel_notch()
    {
        using var ui = new UiFixture();
        var (_, content) = BuildList(ui);
        ui.Frame();
        ui.EventSystem.SubmitScroll(new Vector2(300, 300), new Vector2(0, -1));
        ui.Frame();
        Assert.InRange(content.AnchoredPosition.Y, 30f, 60f);
    }

    [Fact]
    public void Shrinking_content_is_pulled_back_into_view()
    {
        using var ui = new UiFixture();
        var (scroll, content) = BuildList(ui);
        ui.Frame();
        scroll.VerticalNormalizedPosition = 0f;
        // The content stands at 1600 when its height drops to 1000, whose end is 1000 − 400 = 600;
        // the next frame must bring it there without any input.
        content.SizeDelta = new Vector2(0, 1000);
        ui.Frame();
        Assert.Equal(600f, content.AnchoredPosition.Y, 3);
    }
}
