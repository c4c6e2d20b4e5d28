/*
 * Feeds small quads into TriangleCapture and checks how it groups them into draws. The tests add
 * through one helper that fixes the index pattern and the wrap mode, so only texture, position and
 * the white flag vary. They then read the grouping back from the capture's draws, indices and
 * vertices.
 */
using System.Runtime.CompilerServices;
using Brindlemoor.Engine.Desktop.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brindlemoor.Desktop.Tests.Rendering;

public class TriangleCaptureTests
{
    // Only compared by reference here, so no device is needed.
    private static Texture2D FakeTexture() => (Texture2D)RuntimeHelpers.GetUninitializedObject(typeof(Texture2D));

    private static VertexPositionColorTexture[] Quad(float x, float y) =>
    [
        new(new Vector3(x, y, 0), Color.White, Vector2.Zero),
        new(new Vector3(x + 10, y, 0), Color.White, Vector2.UnitX),
        new(new Vector3(x, y + 10, 0), Color.White, Vector2.UnitY),
        new(new Vector3(x + 10, y + 10, 0), Color.White, Vector2.One),
    ];

    /// <summary>
    /// Two triangles sharing the edge between corners 1 and 2; they cover the square only while
    /// Quad keeps its corner order.
    /// </summary>
    private static readonly short[] QuadIndices = [0, 1, 2, 1, 3, 2];

    private static void Add(TriangleCapture capture, Texture2D texture, float x, float y, bool white = true)
    {
        var quad = Quad(x, y);
        capture.Add(texture, quad, QuadIndices, wrap: false, white, VertexBounds.Of(quad));
    }

    [Fact]
    public void Glyphs_on_one_texture_join_one_draw_that_replays_the_same_triangles()
    {
        var page = FakeTexture();
        var other = FakeTexture();
        var capture = new TriangleCapture();
        Add(capture, page, 0, 0);
        Add(capture, page, 20, 5);
        // Same page, but the white flag differs, so a new draw starts; the next call changes only
        // the texture and starts another.
        Add(capture, page, 40, 0, white: false);
        Add(capture, other, 60, 0, white: false);
        Add(capture, other, 80, 0, white: false);

        var draws = capture.Draws.ToArray();
        Assert.Equal([8, 4, 8], draws.Select(d => d.VertexCount));
        Assert.Equal([12, 6, 12], draws.Select(d => d.IndexCount));
        // Quads 10 wide and high at (0, 0) and (20, 5) reach x = 30 and y = 15.
        Assert.Equal(new VertexBounds(0, 0, 30, 15), draws[0].Bounds);
        Assert.Equal(new VertexBounds(60, 0, 90, 10), draws[2].Bounds);

        // Each draw's indices point at its own vertices, in the order they came.
        var indices = capture.Indices;
        Assert.Equal([0, 1, 2, 1, 3, 2, 4, 5, 6, 5, 7, 6], indices.Slice(draws[0].IndexStart, draws[0].IndexCount).ToArray());
        Assert.Equal([0, 1, 2, 1, 3, 2, 4, 5, 6, 5, 7, 6], indices.Slice(draws[2].IndexStart, draws[2].IndexCount).ToArray());
        // Indices restart at 0 in each draw, so vertex 4 here is the first corner of the draw's
        // second quad, added at x = 80.
        Assert.Equal(80f, capture.Vertices[draws[2].VertexStart + 4].Position.X);
    }

    [Fact]
    public void A_draw_stops_growing_at_what_one_batch_call_takes()
    {
        var page = FakeTexture();
        var capture = new TriangleCapture();
        // One quad more than a full draw holds, so the last one opens a second draw with 4
        // vertices. Expecting exactly MaxVertices in the first relies on that limit being a
        // multiple of 4.
        var quads = (QuadBatch.MaxVertices / 4) + 1;
        for (var i = 0; i < quads; i++)
        {
            Add(capture, page, i, 0);
        }

        Assert.Equal([QuadBatch.MaxVertices, 4], capture.Draws.ToArray().Select(d => d.VertexCount));
    }
}
