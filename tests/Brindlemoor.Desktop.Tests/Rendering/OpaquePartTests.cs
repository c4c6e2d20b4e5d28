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

/// <summary>What of a quad shows around the opaque rectangles drawn over it.</summary>
public class UncoveredTests
{
    private static readonly VertexBounds Box = new(0, 0, 540, 960);

    private static VertexBounds[]? Pieces(VertexBounds box, params VertexBounds[] occluders)
    {
        var pieces = new VertexBounds[UiRenderer.MaxPieces];
        var n = UiRenderer.Uncovered(box, occluders, pieces, minArea: 100f);
        return n < 0 ? null : pieces[..n];
    }

    // Every pixel centre of the box is either under an occluder or in exactly one piece.
    private static void AssertPartition(VertexBounds box, VertexBounds[] occluders, VertexBounds[] pieces)
    {
        static bool In(VertexBounds r, float x, float y) => x > r.MinX && x < r.MaxX && y > r.MinY && y < r.MaxY;
        for (var y = box.MinY + 0.5f; y < box.MaxY; y += 1f)
        {
            for (var x = box.MinX + 0.5f; x < box.MaxX; x += 1f)
            {
                var hidden = occluders.Any(o => In(o, x, y));
                var count = pieces.Count(p => In(p, x, y));
                Assert.True(count == (hidden ? 0 : 1), $"({x},{y}) hidden {hidden} in {count} pieces");
            }
        }
    }

    // Each occluder as left, top, right, bottom.
    public static TheoryData<string, float[]> Layouts => new()
    {
        { "one panel in the middle", [39, 121, 501, 853] },
        { "plates stacked with strips between", [21, 44, 508, 202, 21, 207, 508, 347, 21, 353, 508, 493] },
        { "overlapping and side by side", [0, 100, 300, 400, 200, 300, 540, 600, 100, 700, 200, 800, 300, 700, 400, 800] },
        { "reaching past the box", [-50, -50, 100, 2000, 440, 500, 600, 1200] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Pieces_cover_what_shows_once_and_nothing_hidden(string layout, float[] edges)
    {
        var occluders = edges.Chunk(4).Select(e => new VertexBounds(e[0], e[1], e[2], e[3])).ToArray();
        var pieces = Pieces(Box, occluders);
        Assert.True(pieces is not null, layout);
        AssertPartition(Box, occluders, pieces);
    }

    [Fact]
    public void Bands_of_one_width_join_into_one_piece()
    {
        // Beside a single panel the left and right strips stay whole from its top to its bottom.
        var pieces = Pieces(Box, new VertexBounds(39, 121, 501, 853))!;
        Assert.Equal(4, pieces.Length);
        Assert.Contains(new VertexBounds(0, 121, 39, 853), pieces);
        Assert.Contains(new VertexBounds(0, 0, 540, 121), pieces);
    }

    [Fact]
    public void A_box_under_occluders_is_hidden_and_one_they_barely_touch_is_drawn_whole()
    {
        Assert.Empty(Pieces(new VertexBounds(50, 50, 60, 60), new VertexBounds(0, 0, 100, 100))!);

        // Two halves that meet hide it together.
        Assert.Empty(Pieces(new VertexBounds(0, 0, 100, 100), new VertexBounds(0, 0, 50, 100), new VertexBounds(50, 0, 100, 100))!);

        // 5 × 5 pixels of it hidden are not worth its pieces.
        Assert.Null(Pieces(new VertexBounds(0, 0, 100, 100), new VertexBounds(95, 95, 200, 200)));
    }

    [Fact]
    public void Too_many_pieces_draw_the_box_whole_and_past_the_most_occluders_the_largest_cut()
    {
        // A panel in the middle leaves four pieces: with room for three the box is drawn whole.
        Assert.Equal(-1, UiRenderer.Uncovered(Box, [new VertexBounds(39, 121, 501, 853)], new VertexBounds[3], 100f));

        // One more small one than are taken, then a large one: the large one still hides its part.
        var small = Enumerable.Range(0, UiRenderer.MaxCutters).Select(i => new VertexBounds(i * 20, 0, (i * 20) + 11, 11)).ToArray();
        var large = new VertexBounds(100, 100, 400, 400);
        var pieces = Pieces(Box, [.. small, large])!;
        Assert.DoesNotContain(pieces, p => p.MinX < 250 && p.MaxX > 250 && p.MinY < 250 && p.MaxY > 250);
        AssertPartition(Box, [large, .. small.Where(s => !pieces.Any(p => p.MinX <= s.MinX && p.MaxX >= s.MaxX && p.MinY <= s.MinY && p.MaxY >= s.MaxY))], pieces);
    }
}
