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
/// into the bars.
/// </summary>
internal sealed class UiRenderer
{
    private readonly EngineTextures _textures;
    private readonly UiTextRenderer _text;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[256];
    private short[] _indices = new short[384];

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
        var toWindow = new Matrix3x2(1f, 0f, 0f, -1f, 0f, windowHeight);
        for (var i = 0; i < count; i++)
        {
            var item = ui.GetDrawItem(i);
            if (item.IsCulled || item.Color.A <= 0f && item.Material.Mode != RenderMode.AdditiveGlow)
            {
                continue;
            }

            var clip = ClipFor(item, windowHeight);
            if (clip is { Width: <= 0 } or { Height: <= 0 })
            {
                continue;
            }

            batch.SetClip(clip);
            batch.Effect = EffectFor(item.Material);
            var toScreen = item.ScreenMatrix * toWindow;
            if (item.Graphic is UI.Text text)
            {
                _text.Draw(batch, text, item, toScreen);
            }
            else
            {
                DrawMesh(batch, item, toScreen);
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

    /// <summary>The item's scissor in window pixels; null when nothing clips it.</summary>
    private static XnaRectangle? ClipFor(in DrawItem item, int windowHeight)
    {
        XnaRectangle? clip = null;
        var root = item.RootCanvas;
        if (root.ScreenMatchMode == ScreenMatchMode.Letterbox)
        {
            clip = ToWindow(root.PixelRect, windowHeight);
        }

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

    private void DrawMesh(QuadBatch batch, in DrawItem item, Matrix3x2 toScreen)
    {
        var mesh = item.Mesh;
        var vertexCount = mesh.VertexCount;
        var indexCount = mesh.IndexCount;
        if (vertexCount == 0 || indexCount == 0 || vertexCount > short.MaxValue)
        {
            return;
        }

        var region = _textures.Resolve(item.Texture);
        var source = mesh.Vertices;
        var wrap = false;
        if (region is not null)
        {
            foreach (var v in source)
            {
                if (v.Uv.X < -0.001f || v.Uv.X > 1.001f || v.Uv.Y < -0.001f || v.Uv.Y > 1.001f)
                {
                    wrap = true;
                    break;
                }
            }
        }

        var cache = _textures.Cache;
        var texture = region is null ? cache.White.Texture : wrap ? cache.Standalone(region) : region.Texture;
        var glow = item.Material.Mode == RenderMode.AdditiveGlow ? MathF.Max(0f, item.Material.GlowStrength) : 1f;
        var tint = item.Color;
        if (_vertices.Length < vertexCount)
        {
            _vertices = new VertexPositionColorTexture[Math.Max(vertexCount, _vertices.Length * 2)];
        }

        if (_indices.Length < indexCount)
        {
            _indices = new short[Math.Max(indexCount, _indices.Length * 2)];
        }

        for (var i = 0; i < vertexCount; i++)
        {
            var v = source[i];
            var p = Vector2.Transform(v.Position, toScreen);
            Vector2 uv;
            if (region is null)
            {
                uv = new Vector2(cache.WhiteUv.X, cache.WhiteUv.Y);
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
            _vertices[i] = new VertexPositionColorTexture(
                new Microsoft.Xna.Framework.Vector3(p.X, p.Y, 0f),
                ToXna(new Color(c.R * glow, c.G * glow, c.B * glow, c.A), 1f),
                new Microsoft.Xna.Framework.Vector2(uv.X, uv.Y));
        }

        var indices = mesh.Indices;
        for (var i = 0; i < indexCount; i++)
        {
            _indices[i] = (short)indices[i];
        }

        batch.DrawTriangles(texture, _vertices.AsSpan(0, vertexCount), _indices.AsSpan(0, indexCount), wrap, white: region is null);
    }

    /// <summary>Our straight-alpha colour as MonoGame's premultiplied one.</summary>
    internal static XnaColor ToXna(Color c, float alpha)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R * a, 0f, 1f), Math.Clamp(c.G * a, 0f, 1f), Math.Clamp(c.B * a, 0f, 1f), a);
    }
}
