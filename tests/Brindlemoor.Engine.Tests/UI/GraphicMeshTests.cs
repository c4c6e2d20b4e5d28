/*
 * Checks the geometry that images, raw images, custom meshes and shadows produce, and how it
 * reaches the draw list. A test changes a property, runs a frame so that the pending rebuild takes
 * place, and reads the mesh from the CanvasRenderer. Positions are relative to the pivot, so a box
 * 100 wide with a centred pivot runs from -50 to 50. Distinct reduces the vertices to their
 * sorted, differing coordinates, which lets a test name the grid lines without relying on vertex
 * order.
 */
using System.Numerics;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Tests.UI;

public class GraphicMeshTests
{
    /// <summary>
    /// The texture carries a size but no pixels, as only the proportions matter to the mesh. The
    /// sprite covers it whole, with a centred pivot.
    /// </summary>
    private static Sprite MakeSprite(int w, int h, Vector4 border = default, float ppu = 100f) =>
        Sprite.Create(new Texture2D(w, h, withPixels: false) { Name = "tex" }, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), ppu, border);

    private static Image MakeImage(UiFixture ui, Vector2 size, Sprite? sprite)
    {
        var image = ui.Box("img", new Vector2(500, 500), size);
        image.Sprite = sprite;
        return image;
    }

    private static float[] Distinct(ReadOnlySpan<UiVertex> v, Func<UiVertex, float> pick) =>
        v.ToArray().Select(pick).Distinct().Order().ToArray();

    [Fact]
    public void Sliced_image_keeps_its_borders_and_shrinks_them_when_cramped()
    {
        using var ui = new UiFixture();
        var image = MakeImage(ui, new Vector2(100, 50), MakeSprite(30, 30, new Vector4(10, 10, 10, 10)));
        image.Type = ImageType.Sliced;
        ui.Frame();
        // This reference is read again after later frames, so a rebuild must refill the same mesh
        // object.
        var mesh = image.CanvasRenderer.Mesh;
        // Nine patches of four vertices make 36. Borders of 10 put the inner lines at -40 and 40,
        // and at 10 / 30 and 20 / 30 of the texture.
        Assert.Equal(36, mesh.VertexCount);
        Assert.Equal([-50f, -40f, 40f, 50f], Distinct(mesh.Vertices, v => v.Position.X));
        Assert.Equal([0f, 1f / 3f, 2f / 3f, 1f], Distinct(mesh.Vertices, v => v.Uv.X).Select(u => MathF.Round(u, 5)).ToArray(),
            new FloatArrayComparer());

        image.FillCenter = false;
        // Dropping the centre leaves eight patches, or 32 vertices. The multiplier of 2 halves the
        // borders from 10 to 5, which moves the inner lines to -45 and 45.
        image.PixelsPerUnitMultiplier = 2f;
        ui.Frame();
        Assert.Equal(32, mesh.VertexCount);
        Assert.Equal([-50f, -45f, 45f, 50f], Distinct(mesh.Vertices, v => v.Position.X));

        image.PixelsPerUnitMultiplier = 1f;
        // Two borders of 10 do not fit into a width of 10, so both shrink by half to 5 and meet at
        // 0. MinWidth still reports the unshrunk 10 + 10 = 20.
        image.Transform.SizeDelta = new Vector2(10, 10);
        ui.Frame();
        Assert.Equal([-5f, 0f, 5f], Distinct(mesh.Vertices, v => v.Position.X));
        Assert.Equal(20f, image.MinWidth);
    }

    /// <summary>
    /// A quarter of 100 is 25, measured from the chosen side. The texture coordinates are cut to
    /// the same quarter, so the picture is cropped and not squeezed.
    /// </summary>
    [Theory]
    [InlineData(OriginHorizontal.Left, -50f, -25f, 0f, 0.25f)]
    [InlineData(OriginHorizontal.Right, 25f, 50f, 0.75f, 1f)]
    public void Horizontal_fill_draws_the_filled_share(OriginHorizontal origin, float x0, float x1, float u0, float u1)
    {
        using var ui = new UiFixture();
        var image = MakeImage(ui, new Vector2(100, 20), MakeSprite(64, 8));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = (int)origin;
        image.FillAmount = 0.25f;
        ui.Frame();
        var v = image.CanvasRenderer.Mesh.Vertices;
        Assert.Equal([x0, x1], Distinct(v, p => p.Position.X));
        Assert.Equal([u0, u1], Distinct(v, p => p.Uv.X));

        image.FillAmount = 0f;
        ui.Frame();
        Assert.Equal(0, image.CanvasRenderer.Mesh.VertexCount);
    }

    [Fact]
    public void Preserve_aspect_shrinks_about_the_pivot_and_preferred_size_is_the_sprites_pixels()
    {
        using var ui = new UiFixture();
        var image = MakeImage(ui, new Vector2(100, 100), MakeSprite(200, 100));
        image.PreserveAspect = true;
        // The 200 by 100 sprite is scaled by half to 100 by 50 to fit the square. With the pivot
        // on the bottom edge the spare height is taken from the top, so y starts at 0.
        image.Transform.Pivot = new Vector2(0.5f, 0f);
        ui.Frame();
        var r = image.GetDrawingRect(true);
        Assert.Equal(new Rect(-50, 0, 100, 50), r);
        Assert.Equal(200f, image.PreferredWidth);
        Assert.Equal(100f, image.PreferredHeight);
        image.SetNativeSize();
        Assert.Equal(new Vector2(200, 100), image.Transform.Rect.Size);
    }

    [Fact]
    public void A_new_pivot_rebuilds_the_mesh_so_the_picture_stays_on_its_rectangle()
    {
        using var ui = new UiFixture();
        var image = MakeImage(ui, new Vector2(100, 60), null);
        ui.Frame();
        // A height of 60 around a centred pivot gives -30 to 30; with the pivot on the bottom edge
        // it becomes 0 to 60.
        Assert.Equal([-30f, 30f], Distinct(image.CanvasRenderer.Mesh.Vertices, v => v.Position.Y));

        // Same size, new pivot: the local rectangle moved, and the drawn quad with it.
        image.Transform.Pivot = new Vector2(0.5f, 0f);
        ui.Frame();
        Assert.Equal([0f, 60f], Distinct(image.CanvasRenderer.Mesh.Vertices, v => v.Position.Y));
    }

    [Fact]
    public void Image_without_sprite_is_a_flat_quad_and_colour_changes_rebuild_it()
    {
        using var ui = new UiFixture();
        var image = MakeImage(ui, new Vector2(10, 10), null);
        ui.Frame();
        Assert.Null(image.MainTexture);
        Assert.Equal(4, image.CanvasRenderer.Mesh.VertexCount);
        image.Color = Color.Red;
        // Setting the colour only marks the vertices dirty. The new colour is written into them by
        // the next frame, which also clears the mark.
        Assert.True(image.IsVerticesDirty);
        ui.Frame();
        Assert.False(image.IsVerticesDirty);
        Assert.Equal(Color.Red, image.CanvasRenderer.Mesh.GetVertex(0).Color);
    }

    [Fact]
    public void Shadow_on_an_image_draws_an_offset_copy_first()
    {
        using var ui = new UiFixture();
        var image = MakeImage(ui, new Vector2(10, 10), null);
        var shadow = image.GameObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(3, -3);
        ui.Frame();
        var mesh = image.CanvasRenderer.Mesh;
        // Two quads: the shadow's copy is vertices 0 to 3 and the image itself 4 to 7. The corner
        // (-5, -5) moved by (3, -3) gives (-2, -8).
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(12, mesh.IndexCount);
        Assert.Equal(new Vector2(-2, -8), mesh.GetVertex(0).Position);
        Assert.Equal(new Vector2(-5, -5), mesh.GetVertex(4).Position);
        // The copy's triangles come first.
        Assert.True(mesh.GetIndex(0) < 4 && mesh.GetIndex(6) >= 4);
    }

    [Fact]
    public void Raw_image_and_custom_meshes_use_their_uvs_and_colours()
    {
        using var ui = new UiFixture();
        var rawImage = UiFixture.Rect("raw", ui.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), null, typeof(RawImage))
            .GameObject.GetComponent<RawImage>()!;
        // Starting at 0.5 with a width of 0.5, the horizontal coordinates run from 0.5 to 1.
        rawImage.UvRect = new Rect(0.5f, 0f, 0.5f, 1f);
        var custom = UiFixture.Rect("mesh", ui.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), null, typeof(MeshGraphic))
            .GameObject.GetComponent<MeshGraphic>()!;
        // The graphic's colour is multiplied into each vertex: red times white at half alpha gives
        // (1, 0, 0, 0.5).
        custom.Color = new Color(1, 1, 1, 0.5f);
        custom.SetMesh([new UiVertex(Vector2.Zero, Color.Red, Vector2.Zero), new UiVertex(Vector2.UnitX, Color.Red, Vector2.UnitX),
            new UiVertex(Vector2.UnitY, Color.Red, Vector2.UnitY)], [0, 1, 2]);
        ui.Frame();
        Assert.Equal([0.5f, 1f], Distinct(rawImage.CanvasRenderer.Mesh.Vertices, v => v.Uv.X));
        Assert.Equal(3, custom.CanvasRenderer.Mesh.VertexCount);
        Assert.Equal(new Color(1, 0, 0, 0.5f), custom.CanvasRenderer.Mesh.GetVertex(0).Color);
        // One vertex cannot serve indices 1 and 2, and SetMesh rejects that at the call instead of
        // leaving it to drawing.
        Assert.Throws<ArgumentOutOfRangeException>(() => custom.SetMesh([new UiVertex()], [0, 1, 2]));
    }

    [Fact]
    public void Draw_items_map_onto_the_screen_and_carry_the_material()
    {
        using var ui = new UiFixture(540, 960);
        var image = MakeImage(ui, new Vector2(100, 100), null);
        image.Material = new Material(RenderMode.GrayscaleByPhase) { Phase = 1f };
        // Preparing the draw list also brings the geometry up to date, so no frame is run first.
        ui.Ui.PrepareDraw();
        var item = ui.Ui.GetDrawItem(0);
        Assert.Equal(RenderMode.GrayscaleByPhase, item.Material.Mode);
        // This screen shows the canvas at half size: the corner lies at 500 - 50 = 450 canvas
        // units, which becomes 225 pixels.
        Assert.Equal(new Vector2(225, 225), Vector2.Transform(new Vector2(-50, -50), item.ScreenMatrix));
        Assert.Equal(Color.White, item.Color);
        Assert.Equal(0, image.Depth);
    }

    /// <summary>
    /// Compares single elements with a tolerance, as thirds are not exact in floating point. The
    /// constant hash keeps nearly equal values from getting different hash codes.
    /// </summary>
    private sealed class FloatArrayComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-4f;

        public int GetHashCode(float obj) => 0;
    }
}
