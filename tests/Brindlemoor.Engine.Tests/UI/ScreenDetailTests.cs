/*
 * Tests how finely shapes are built for the size they have on screen. The first two tests call
 * MeshBuilder.CircleSegments directly, by table and by sweep. The third puts a counting Dot under
 * a scalable parent and checks, frame by frame, that its mesh is rebuilt when its pixels per unit
 * change and left alone when it only moves.
 */
using System.Numerics;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

public class ScreenDetailTests
{
    /// <summary>
    /// The floor and the cap both show here: radii 0, 2 and NaN give 8, and radius 21 needs 24 but
    /// gets 16 when max is 16. Radius 150 gives 64 under either cap, so 64 is what that radius
    /// needs.
    /// </summary>
    [Theory]
    [InlineData(0f, 64, 8)]
    [InlineData(2f, 64, 8)]
    [InlineData(21f, 64, 24)]
    [InlineData(50f, 64, 36)]
    [InlineData(150f, 64, 64)]
    [InlineData(150f, 128, 64)]
    [InlineData(21f, 16, 16)]
    [InlineData(float.NaN, 64, 8)]
    public void A_circle_takes_the_fewest_segments_that_keep_it_round(float radius, int max, int expected)
    {
        Assert.Equal(expected, MeshBuilder.CircleSegments(radius, max));
    }

    [Fact]
    public void Every_radius_stays_within_the_chord_error_unless_the_cap_stops_it()
    {
        // Holds the previous count, so the radii must be swept upward.
        var last = 0;
        for (var radius = 0.5f; radius < 400f; radius *= 1.07f)
        {
            var n = MeshBuilder.CircleSegments(radius, 128);
            Assert.True(n >= last, $"radius {radius}: {n} after {last}");
            Assert.Equal(0, n % 4);
            // How far a chord's middle lies inside the true circle: radius 21 in 24 segments
            // strays 21 × (1 − cos 7.5°) ≈ 0.18 px.
            var error = radius * (1f - MathF.Cos(MathF.PI / n));
            Assert.True(n == 128 || error <= MeshBuilder.CircleChordError + 1e-4f, $"radius {radius}: {n} segments stray {error} px");
            last = n;
        }
    }

    [Fact]
    public void A_graphic_that_follows_its_size_on_screen_is_rebuilt_when_scaled_not_when_moved()
    {
        using var ui = new UiFixture(540, 960);
        var zoom = UiFixture.Rect("zoom", ui.Root, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        var dot = UiFixture.Rect("dot", zoom, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40), null, typeof(Dot))
            .GameObject.GetComponent<Dot>()!;
        ui.Frame();
        // 5 is 0.5 pixels per unit times ten; doubling the parent's scale and then the screen
        // gives 10 and 20.
        Assert.Equal((1, 5), (dot.Builds, dot.BuiltDetail));

        zoom.AnchoredPosition = new Vector2(30, -20);
        ui.Frame();
        Assert.Equal(1, dot.Builds);

        zoom.LocalScale = new Vector3(2f, 2f, 1f);
        ui.Frame();
        Assert.Equal((2, 10), (dot.Builds, dot.BuiltDetail));

        ui.World.Screen.SetSize(1080, 1920);
        ui.Frame();
        Assert.Equal((3, 20), (dot.Builds, dot.BuiltDetail));

        // Hidden, it is not looked at; shown again, it is built for its size as it is then.
        dot.GameObject.SetActive(false);
        zoom.LocalScale = Vector3.One;
        ui.Frame();
        dot.GameObject.SetActive(true);
        ui.Frame();
        Assert.Equal((4, 10), (dot.Builds, dot.BuiltDetail));
    }

    /// <summary>Its detail is a tenth of its pixels per unit; it counts its builds.</summary>
    private sealed class Dot : MaskableGraphic
    {
        public int Builds { get; private set; }

        public int BuiltDetail => ScreenDetail;

        protected override bool HasScreenDetail => true;

        protected override int DetailFor(float pixelsPerUnit) => (int)MathF.Round(pixelsPerUnit * 10f);

        protected override void OnPopulateMesh(MeshBuilder mesh)
        {
            Builds++;
            base.OnPopulateMesh(mesh);
        }
    }
}
