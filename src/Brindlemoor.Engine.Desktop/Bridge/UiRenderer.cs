using System.Numerics;
using Brindlemoor.Engine.Desktop.Rendering;
using Brindlemoor.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Brindlemoor.Engine.Desktop.Bridge;

/// <summary>
/// Draws the UI's draw list back to front: each graphic's mesh (or a text's layout) moved to window
/// pixels, clipped by its masks' scissor rectangle, tinted by its colour and canvas groups, recoloured
/// by its render mode. A letterboxed root canvas is also clipped to its own area, so nothing spills
/// into the bars. What an item turned into (window-space vertices, or a text's glyph quads) is kept
/// and drawn again as it is while its mesh, texture, matrix and colour stay the same.
/// </summary>
internal sealed class UiRenderer
{
    private readonly EngineTextures _textures;
    private readonly UiTextRenderer _text;
    private ItemCache?[] _cache = new ItemCache?[256];
    private int _lastCount;

    public UiRenderer(EngineTextures textures, UiTextRenderer text)
    {
        _textures = textures;
        _text = text;
    }

    /// <summary>Graphics drawn in the last frame (culled ones not counted).</summary>
    public int ItemsDrawn { get; private set; }

    public void Draw(UiSystem ui, QuadBatch batch, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(batch);
        ItemsDrawn = 0;
        var count = ui.PrepareDraw();
        EnsureCache(count);
        var toWindow = new Matrix3x2(1f, 0f, 0f, -1f, 0f, windowHeight);
        Canvas? lastRoot = null;
        XnaRectangle? rootClip = null;
        for (var i = 0; i < count; i++)
        {
            var item = ui.GetDrawItem(i);
            var material = item.Material;
            if (item.IsCulled || item.Color.A <= 0f && material.Mode != RenderMode.AdditiveGlow)
            {
                continue;
            }

            // Every item of a root canvas shares its letterbox clip: work it out once a frame.
            if (!ReferenceEquals(item.RootCanvas, lastRoot))
            {
                lastRoot = item.RootCanvas;
                rootClip = RootClip(lastRoot, windowHeight);
            }

            var clip = ClipFor(item, rootClip, windowHeight);
            if (clip is { Width: <= 0 } or { Height: <= 0 })
            {
                continue;
            }

            batch.SetClip(clip);
            batch.Effect = EffectFor(material);
            var toScreen = item.ScreenMatrix * toWindow;
            var cache = _cache[i] ??= new ItemCache();
            if (item.Graphic is UI.Text text)
            {
                DrawText(batch, text, item, toScreen, cache);
            }
            else
            {
                DrawMesh(batch, item, toScreen, cache);
            }

            ItemsDrawn++;
        }

        batch.Effect = DrawEffect.None;
        batch.SetClip(null);
    }

    internal static DrawEffect EffectFor(Material material) => material.Mode switch
    {
        RenderMode.AdditiveGlow => DrawEffect.Additive,
        RenderMode.GrayscaleByPhase => DrawEffect.Grayscale(material.Phase),
        RenderMode.FlatFillByPhase => DrawEffect.FlatFill(material.Phase, ToXna(material.FillColor, 1f)),
        _ => DrawEffect.None,
    };

    /// <summary>A letterboxed root canvas's own area in window pixels; null for the other modes.</summary>
    private static XnaRectangle? RootClip(Canvas root, int windowHeight) =>
        root.ScreenMatchMode == ScreenMatchMode.Letterbox ? ToWindow(root.PixelRect, windowHeight) : null;

    /// <summary>The item's scissor in window pixels; null when nothing clips it.</summary>
    private static XnaRectangle? ClipFor(in DrawItem item, XnaRectangle? rootClip, int windowHeight)
    {
        var clip = rootClip;
        if (item.HasClip)
        {
            var mask = ToWindow(item.ScreenClipRect, windowHeight);
            clip = clip is { } outer ? XnaRectangle.Intersect(outer, mask) : mask;
        }

        return clip;
    }

    private static XnaRectangle ToWindow(Rect screen, int windowHeight)
    {
        var left = (int)MathF.Round(screen.XMin);
        var right = (int)MathF.Round(screen.XMax);
        var top = (int)MathF.Round(windowHeight - screen.YMax);
        var bottom = (int)MathF.Round(windowHeight - screen.YMin);
        return new XnaRectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>Keeps the cache as long as the draw list, letting go of graphics that left it.</summary>
    private void EnsureCache(int count)
    {
        if (_cache.Length < count)
        {
            Array.Resize(ref _cache, Math.Max(count, _cache.Length * 2));
        }

        if (count < _lastCount)
        {
            Array.Clear(_cache, count, _lastCount - count);
        }

        _lastCount = count;
    }

    private void DrawText(QuadBatch batch, UI.Text text, in DrawItem item, Matrix3x2 toScreen, ItemCache cache)
    {
        // Read first: reading the layout may mark the text for a rebuild.
        var layout = text.Layout;
        var mesh = item.Mesh;
        var tint = item.Color;
        var glow = GlowOf(item.Material);
        var measurer = _text.Measurer;
        if (!cache.Matches(text, mesh, toScreen, tint, glow) || !ReferenceEquals(cache.Layout, layout) || !ReferenceEquals(cache.Measurer, measurer))
        {
            cache.Remember(text, mesh, toScreen, tint, glow);
            cache.Layout = layout;
            cache.Measurer = measurer;
            cache.Glyphs ??= new TriangleCapture();
            batch.BeginCapture(cache.Glyphs);
            try
            {
                _text.Draw(batch, text, item, toScreen);
            }
            finally
            {
                batch.EndCapture();
            }
        }

        batch.Replay(cache.Glyphs!);
    }

    private void DrawMesh(QuadBatch batch, in DrawItem item, Matrix3x2 toScreen, ItemCache cache)
    {
        var mesh = item.Mesh;
        var vertexCount = mesh.VertexCount;
        var indexCount = mesh.IndexCount;
        if (vertexCount == 0 || indexCount == 0 || vertexCount > short.MaxValue)
        {
            return;
        }

        var region = _textures.Resolve(item.Texture);
        var tint = item.Color;
        var glow = GlowOf(item.Material);
        if (!cache.Matches(item.Graphic, mesh, toScreen, tint, glow) || !cache.SameRegion(region))
        {
            cache.Remember(item.Graphic, mesh, toScreen, tint, glow);
            cache.Region = region;
            cache.RegionTexture = region?.Texture;
            cache.RegionBounds = region?.Bounds ?? default;
            BuildMesh(mesh, region, toScreen, tint, glow, cache);
        }

        var textures = _textures.Cache;
        var texture = region is null ? textures.White.Texture : cache.Wrap ? textures.Standalone(region) : region.Texture;
        batch.DrawTriangles(texture, cache.Vertices.AsSpan(0, vertexCount), cache.Indices.AsSpan(0, indexCount), cache.Wrap, region is null, cache.Bounds);
    }

    /// <summary>The mesh in window pixels with atlas UVs and premultiplied colours.</summary>
    private void BuildMesh(MeshBuilder mesh, TextureRegion? region, Matrix3x2 toScreen, Color tint, float glow, ItemCache cache)
    {
        var source = mesh.Vertices;
        var vertexCount = source.Length;
        var indexCount = mesh.IndexCount;
        var wrap = false;
        if (region is not null)
        {
            foreach (ref readonly var v in source)
            {
                if (v.Uv.X < -0.001f || v.Uv.X > 1.001f || v.Uv.Y < -0.001f || v.Uv.Y > 1.001f)
                {
                    wrap = true;
                    break;
                }
            }
        }

        if (cache.Vertices.Length < vertexCount)
        {
            cache.Vertices = new VertexPositionColorTexture[Math.Max(vertexCount, cache.Vertices.Length * 2)];
        }

        if (cache.Indices.Length < indexCount)
        {
            cache.Indices = new short[Math.Max(indexCount, cache.Indices.Length * 2)];
        }

        var whiteUv = _textures.Cache.WhiteUv;
        var vertices = cache.Vertices;
        for (var i = 0; i < vertexCount; i++)
        {
            ref readonly var v = ref source[i];
            var p = Vector2.Transform(v.Position, toScreen);
            Vector2 uv;
            if (region is null)
            {
                uv = new Vector2(whiteUv.X, whiteUv.Y);
            }
            else if (wrap)
            {
                uv = new Vector2(v.Uv.X, 1f - v.Uv.Y);
            }
            else
            {
                var mapped = region.MapUv(v.Uv.X, 1f - v.Uv.Y);
                uv = new Vector2(mapped.X, mapped.Y);
            }

            var c = v.Color * tint;
            vertices[i] = new VertexPositionColorTexture(
                new Microsoft.Xna.Framework.Vector3(p.X, p.Y, 0f),
                ToXna(new Color(c.R * glow, c.G * glow, c.B * glow, c.A), 1f),
                new Microsoft.Xna.Framework.Vector2(uv.X, uv.Y));
        }

        var indices = mesh.Indices;
        for (var i = 0; i < indexCount; i++)
        {
            cache.Indices[i] = (short)indices[i];
        }

        cache.Wrap = wrap;
        cache.Bounds = VertexBounds.Of(vertices.AsSpan(0, vertexCount));
    }

    private static float GlowOf(Material material) =>
        material.Mode == RenderMode.AdditiveGlow ? MathF.Max(0f, material.GlowStrength) : 1f;

    /// <summary>Our straight-alpha colour as MonoGame's premultiplied one.</summary>
    internal static XnaColor ToXna(Color c, float alpha)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R * a, 0f, 1f), Math.Clamp(c.G * a, 0f, 1f), Math.Clamp(c.B * a, 0f, 1f), a);
    }

    /// <summary>What one draw-list slot was turned into, and what it was made from.</summary>
    private sealed class ItemCache
    {
        private Graphic? _graphic;
        private MeshBuilder? _mesh;
        private int _meshVersion;
        private Matrix3x2 _toScreen;
        private Color _tint;
        private float _glow;

        public VertexPositionColorTexture[] Vertices { get; set; } = [];

        public short[] Indices { get; set; } = [];

        public bool Wrap { get; set; }

        public VertexBounds Bounds { get; set; }

        public TextureRegion? Region { get; set; }

        public Microsoft.Xna.Framework.Graphics.Texture2D? RegionTexture { get; set; }

        public XnaRectangle RegionBounds { get; set; }

        public TextLayout? Layout { get; set; }

        public FontTextMeasurer? Measurer { get; set; }

        public TriangleCapture? Glyphs { get; set; }

        public bool Matches(Graphic graphic, MeshBuilder mesh, Matrix3x2 toScreen, Color tint, float glow) =>
            ReferenceEquals(_graphic, graphic) && ReferenceEquals(_mesh, mesh) && _meshVersion == mesh.Version
            && _toScreen.Equals(toScreen) && _tint.Equals(tint) && _glow.Equals(glow);

        public bool SameRegion(TextureRegion? region) =>
            ReferenceEquals(Region, region) && (region is null || ReferenceEquals(RegionTexture, region.Texture) && RegionBounds == region.Bounds);

        public void Remember(Graphic graphic, MeshBuilder mesh, Matrix3x2 toScreen, Color tint, float glow)
        {
            _graphic = graphic;
            _mesh = mesh;
            _meshVersion = mesh.Version;
            _toScreen = toScreen;
            _tint = tint;
            _glow = glow;
        }
    }
}
