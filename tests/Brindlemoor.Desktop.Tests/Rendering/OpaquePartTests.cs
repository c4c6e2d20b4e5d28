using Brindlemoor.Engine.Desktop.Bridge;
using Brindlemoor.Engine.Desktop.Rendering;
using Brindlemoor.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Brindlemoor.Desktop.Tests.Rendering;

/// <summary>Which part of an upright picture quad on screen shows only opaque texels.</summary>
public class OpaquePartTests
{
    // A quad from (100, 200) to (300, 400) in window pixels (y down), its picture UVs (v up) at each corner.
    private static (UiVertex[] Source, VertexPositionColorTexture[] Quad) Quad(NVector2 topLeft, NVector2 topRight, NVector2 bottomLeft, NVector2 bottomRight)
    {
        NVector2[] uvs = [topLeft, topRight, bottomLeft, bottomRight];
        (float X, float Y)[] corners = [(100, 200), (300, 200), (100, 400), (300, 400)];
        var source = new UiVertex[4];
        var quad = new VertexPositionColorTexture[4];
        for (var i = 0; i < 4; i++)
        {
            source[i] = new UiVertex(NVector2.Zero, Brindlemoor.Engine.Color.White, uvs[i]);
            quad[i] = new VertexPositionColorTexture(new XnaVector3(corners[i].X, corners[i].Y, 0f), XnaColor.White, default);
        }

        return (source, quad);
    }

    private static VertexBounds? Part((UiVertex[] Source, VertexPositionColorTexture[] Quad) q, float u0, float v0, float u1, float v1)
    {
        var box = new VertexBounds(100, 200, 300, 400);
        return UiRenderer.OpaquePart(q.Source, q.Quad, u0, v0, u1, v1, ref box) ? box : null;
    }

    [Fact]
    public void A_whole_picture_hides_under_its_opaque_middle_only()
    {
        var whole = Quad(new(0, 1), new(1, 1), new(0, 0), new(1, 0));
        Assert.Equal(new VertexBounds(150, 220, 250, 360), Part(whole, 0.25f, 0.1f, 0.75f, 0.8f));
        Assert.Equal(new VertexBounds(100, 200, 300, 400), Part(whole, 0f, 0f, 1f, 1f));
    }

    [Fact]
    public void A_mirrored_picture_or_one_cut_from_a_larger_picture_maps_its_opaque_area_the_same_way()
    {
        var mirrored = Quad(new(1, 1), new(0, 1), new(1, 0), new(0, 0));
        Assert.Equal(new VertexBounds(200, 200, 300, 400), Part(mirrored, 0f, 0f, 0.5f, 1f));

        // The quad shows only the right half of the picture: the opaque left quarter is not in it.
        var half = Quad(new(0.5f, 1), new(1, 1), new(0.5f, 0), new(1, 0));
        Assert.Equal(new VertexBounds(100, 200, 200, 400), Part(half, 0f, 0f, 0.75f, 1f));
        Assert.Null(Part(half, 0f, 0f, 0.25f, 1f));
    }

    [Fact]
    public void A_quad_whose_texture_runs_across_its_edges_hides_nothing()
    {
        var turned = Quad(new(0, 0), new(0, 1), new(1, 0), new(1, 1));
        Assert.Null(Part(turned, 0f, 0f, 1f, 1f));
    }
}

/// <summary>How a plain rectangle under plates stacked one under another is cut.</summary>
public class StackedHolesTests
{
    private static readonly VertexBounds Box = new(0, 0, 540, 960);

    private static (VertexBounds Hole, VertexBounds[] Gaps) Stack(VertexBounds best, params VertexBounds[] occluders)
    {
        var gaps = new List<VertexBounds>();
        var hole = UiRenderer.StackHoles(best, Box, occluders, new VertexBounds[32], gaps);
        return (hole, gaps.ToArray());
    }

    [Fact]
    public void Plates_of_one_width_make_one_hole_with_the_strips_between_them_drawn()
    {
        var plates = new[] { new VertexBounds(21, 353, 508, 493), new VertexBounds(21, 44, 508, 202), new VertexBounds(21, 207, 508, 347), new VertexBounds(40, 600, 400, 700) };
        var (hole, gaps) = Stack(plates[1], plates);
        Assert.Equal(new VertexBounds(21, 44, 508, 493), hole);
        Assert.Equal([new VertexBounds(21, 202, 508, 207), new VertexBounds(21, 347, 508, 353)], gaps);
    }

    [Fact]
    public void Overlapping_plates_leave_no_strip_and_one_alone_is_its_own_hole()
    {
        var (hole, gaps) = Stack(new VertexBounds(21, 44, 508, 300), new VertexBounds(21, 44, 508, 300), new VertexBounds(21, 250, 508, 400), new VertexBounds(21, 380, 508, 390));
        Assert.Equal((new VertexBounds(21, 44, 508, 400), 0), (hole, gaps.Length));

        var alone = new VertexBounds(39, 438, 501, 853);
        var (aloneHole, aloneGaps) = Stack(alone, alone, new VertexBounds(39, 121, 480, 397));
        Assert.Equal((alone, 0), (aloneHole, aloneGaps.Length));
    }

    [Fact]
    public void Past_the_most_strips_the_hole_stops_at_the_last_plate_taken()
    {
        var plates = Enumerable.Range(0, UiRenderer.MaxGaps + 3).Select(i => new VertexBounds(10, i * 100, 500, (i * 100) + 90)).ToArray();
        var (hole, gaps) = Stack(plates[0], plates);
        Assert.Equal(UiRenderer.MaxGaps, gaps.Length);
        Assert.Equal(new VertexBounds(10, 0, 500, (UiRenderer.MaxGaps * 100) + 90), hole);
    }
}
