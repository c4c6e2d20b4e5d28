using System.Numerics;
using Brindlemoor.UI.Growth;

namespace Brindlemoor.UI.Tests.Growth;

public sealed class TalentTreePanZoomModelTests
{
    // The talent window: 908 × 1012 less the 18 inset on each side.
    private static readonly Vector2 TalentWindow = new(872f, 976f);

    [Fact]
    public void A_chart_smaller_than_its_window_stays_centred()
    {
        var model = Talent(new Vector2(400f, 400f));
        model.SetNavigationPoints([new Vector2(150f, 150f)]);
        model.Scale = 1f;
        model.Position = new Vector2(300f, -200f);

        model.ClampToBounds();

        Assert.Equal(Vector2.Zero, model.Position);
    }

    [Fact]
    public void The_window_centre_is_pulled_back_within_a_box_of_120_around_the_nearest_node()
    {
        var model = Talent(new Vector2(4000f, 4000f));
        model.SetNavigationPoints([new Vector2(0f, 0f), new Vector2(1000f, 0f)]);
        model.Scale = 0.84f;

        // Window centre over content point (420, 300): nearest box is around (0, 0).
        model.Position = new Vector2(-420f * 0.84f, -300f * 0.84f);
        model.ClampToBounds();
        Assert.Equal(-120f * 0.84f, model.Position.X, 3f);
        Assert.Equal(-120f * 0.84f, model.Position.Y, 3f);

        // Over (800, 50): within the box around (1000, 0) in y, 80 short of it in x.
        model.Position = new Vector2(-800f * 0.84f, -50f * 0.84f);
        model.ClampToBounds();
        Assert.Equal(-880f * 0.84f, model.Position.X, 3f);
        Assert.Equal(-50f * 0.84f, model.Position.Y, 3f);
    }

    [Fact]
    public void The_wheel_zooms_by_a_step_a_notch_within_the_fixed_range_even_after_the_range_was_changed()
    {
        var model = Talent(new Vector2(4000f, 4000f));
        model.Scale = 0.84f;
        model.MaxScale = 3f;

        model.Scroll(1f);
        Assert.Equal(0.92f, model.Scale, 4f);
        Assert.Equal(1.15f, model.MaxScale);

        model.Scroll(5f);
        Assert.Equal(1.15f, model.Scale);
        model.Scroll(-20f);
        Assert.Equal(0.55f, model.Scale);
    }

    [Fact]
    public void Two_fingers_spreading_50_pixels_in_a_frame_zoom_in_by_a_fifth()
    {
        var model = Talent(new Vector2(4000f, 4000f));
        model.Scale = 0.6f;

        model.PinchStep(2, true, 100f);
        Assert.Equal(0.6f, model.Scale);
        model.PinchStep(2, true, 150f);
        Assert.Equal(0.8f, model.Scale, 4f);

        // A frame without a valid pinch starts it over.
        model.PinchStep(1, true, 0f);
        model.PinchStep(2, true, 300f);
        Assert.Equal(0.8f, model.Scale, 4f);
        model.PinchStep(2, false, 350f);
        model.PinchStep(2, true, 400f);
        Assert.Equal(0.8f, model.Scale, 4f);
    }

    [Fact]
    public void Reset_puts_the_chart_at_its_home_at_home_scale()
    {
        var model = Talent(new Vector2(4000f, 4000f));
        model.SetNavigationPoints([new Vector2(0f, 20f)]);
        model.HomePosition = new Vector2(0f, -16.8f);
        model.HomeScale = 2f;
        model.Position = new Vector2(500f, 500f);
        model.Scale = 1.1f;

        model.ResetView();

        Assert.Equal(0.84f, model.Scale);
        Assert.Equal(new Vector2(0f, -16.8f), model.Position);
    }

    [Fact]
    public void A_quick_flick_glides_on_and_decays_while_a_rested_release_stops()
    {
        var model = Legendary();
        var time = 0f;
        model.BeginDrag(time);
        for (var i = 0; i < 5; i++)
        {
            time += 0.016f;
            model.Drag(new Vector2(20f, 0f), 1, time, 0.016f);
        }

        Assert.InRange(model.Velocity.X, 500f, 1300f);
        model.EndDrag(time + 0.05f);
        var speed = model.Velocity.X;
        var before = model.Position.X;
        model.GlideStep(0.1f, 0);

        Assert.Equal(speed * MathF.Exp(-7f * 0.05f), model.Velocity.X, 1f);
        Assert.Equal(before + speed * (1f - MathF.Exp(-0.35f)) / 7f, model.Position.X, 2f);

        model.BeginDrag(time);
        model.Drag(new Vector2(20f, 0f), 1, time, 0.016f);
        model.EndDrag(time + 0.2f);
        Assert.Equal(Vector2.Zero, model.Velocity);
    }

    [Fact]
    public void A_glide_stops_on_the_axis_where_it_meets_the_bounds()
    {
        var model = Legendary();
        model.BeginDrag(0f);
        for (var i = 0; i < 3; i++)
        {
            model.Drag(new Vector2(30f, 30f), 1, 0.016f * (i + 1), 0.016f);
        }

        model.EndDrag(0.05f);
        model.Position = new Vector2(0f, 600f);
        for (var i = 0; i < 60; i++)
        {
            model.GlideStep(0.016f, 0);
        }

        Assert.Equal(612f, model.Position.Y);
        Assert.Equal(0f, model.Velocity.Y);
    }

    [Fact]
    public void Without_smooth_panning_a_drag_moves_by_the_screen_delta_and_never_glides()
    {
        var model = Talent(new Vector2(4000f, 4000f));
        model.ConstrainToNavigationPoints = false;
        model.Scale = 1f;

        model.BeginDrag(0f);
        model.Drag(new Vector2(-40f, 25f), 1, 0.01f, 0.016f);
        model.EndDrag(0.02f);
        model.GlideStep(0.016f, 0);

        Assert.Equal(new Vector2(-40f, 25f), model.Position);
        Assert.Equal(Vector2.Zero, model.Velocity);
    }

    private static TalentTreePanZoomModel Talent(Vector2 content) => new()
    {
        HasContent = true,
        HasViewport = true,
        ContentSize = content,
        ViewportSize = TalentWindow,
    };

    private static TalentTreePanZoomModel Legendary() => new()
    {
        HasContent = true,
        HasViewport = true,
        UseFixedScaleRange = false,
        ConstrainToNavigationPoints = false,
        SmoothPanning = true,
        MinScale = 0.55f,
        MaxScale = 1.3f,
        HomeScale = 1f,
        Scale = 1f,
        ContentSize = new Vector2(2000f, 2000f),
        ViewportSize = new Vector2(800f, 800f),
    };
}
