using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brindlemoor.Engine.Desktop.Rendering;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>Recoloured copies of textures, for the grey and flat-fill passes.</summary>
public interface ITextureVariants
{
    /// <summary>A grey copy of <paramref name="texture"/>, or null when it is white (glyphs, plain quads).</summary>
    Texture2D? Gray(Texture2D texture);

    /// <summary>A white silhouette (alpha kept) of <paramref name="texture"/>, or null when it is white already.</summary>
    Texture2D? Mask(Texture2D texture);
}

/// <summary>
/// Collects textured, coloured triangles in window pixels (origin top-left) and draws them with as few
/// calls as it can: a call ends only when the texture, sampler or scissor rectangle changes, or the
/// buffer is full. Colours are premultiplied. FontStashSharp draws its glyph quads through it too.
/// </summary>
public sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    private const int MaxVertices = 4 * 4096;
    private const int MaxIndices = 6 * 4096 * 2;

    private static readonly RasterizerState Scissored = new()
    {
        CullMode = CullMode.None,
        ScissorTestEnable = true,
    };

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxVertices];
    private readonly short[] _indices = new short[MaxIndices];
    private readonly List<Rectangle> _clipStack = [];
    private readonly VertexPositionColorTexture[] _quad = new VertexPositionColorTexture[4];
    private readonly DynamicVertexBuffer _vertexBuffer;
    private readonly DynamicIndexBuffer _indexBuffer;
    private int _vertexCount;
    private int _indexCount;
    private Texture2D? _texture;
    private bool _wrap;
    private Rectangle _scissor;
    private Rectangle _viewport;
    private bool _begun;

    public QuadBatch(GraphicsDevice device, ITextureVariants? variants = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        _device = device;
        Variants = variants;
        _effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
        _vertexBuffer = new DynamicVertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, MaxVertices, BufferUsage.WriteOnly);
        _indexBuffer = new DynamicIndexBuffer(device, IndexElementSize.SixteenBits, MaxIndices, BufferUsage.WriteOnly);
        White = new Texture2D(device, 1, 1);
        White.SetData([Color.White]);
    }

    public GraphicsDevice GraphicsDevice => _device;

    /// <summary>A 1×1 white texture for untextured shapes.</summary>
    public Texture2D White { get; }

    public ITextureVariants? Variants { get; set; }

    /// <summary>The recolouring applied to everything drawn until it is changed.</summary>
    public DrawEffect Effect { get; set; }

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles issued since <see cref="Begin"/>.</summary>
    public int Triangles { get; private set; }

    /// <summary>The scissor rectangle in force: the viewport intersected with every pushed clip.</summary>
    public Rectangle CurrentClip => _clipStack.Count > 0 ? _clipStack[^1] : _viewport;

    public void Begin(int width, int height)
    {
        _viewport = new Rectangle(0, 0, Math.Max(1, width), Math.Max(1, height));
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, _viewport.Width, _viewport.Height, 0, 0, 1);
        _clipStack.Clear();
        _scissor = _viewport;
        _texture = null;
        _wrap = false;
        Effect = DrawEffect.None;
        DrawCalls = 0;
        Triangles = 0;
        _begun = true;
    }

    public void End()
    {
        Flush();
        _begun = false;
    }

    /// <summary>Narrows drawing to <paramref name="rect"/> (window pixels) within the clip in force; nests.</summary>
    public void PushClip(Rectangle rect)
    {
        var clip = Rectangle.Intersect(CurrentClip, rect);
        _clipStack.Add(clip);
        SetScissor(clip);
    }

    public void PopClip()
    {
        if (_clipStack.Count == 0)
        {
            throw new InvalidOperationException("PopClip without PushClip");
        }

        _clipStack.RemoveAt(_clipStack.Count - 1);
        SetScissor(CurrentClip);
    }

    /// <summary>Replaces the whole clip stack with one rectangle (null: the viewport).</summary>
    public void SetClip(Rectangle? rect)
    {
        _clipStack.Clear();
        if (rect is { } r)
        {
            _clipStack.Add(Rectangle.Intersect(_viewport, r));
        }

        SetScissor(CurrentClip);
    }

    /// <summary>FontStashSharp's glyph quads arrive here.</summary>
    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight, ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        _quad[0] = topLeft;
        _quad[1] = topRight;
        _quad[2] = bottomLeft;
        _quad[3] = bottomRight;

        // Glyphs are white shapes even when they share a page with pictures.
        ReadOnlySpan<short> indices = [0, 1, 2, 1, 3, 2];
        DrawTriangles(texture, _quad, indices, wrap: false, white: true);
    }

    /// <summary>A quad given as top-left, top-right, bottom-left, bottom-right.</summary>
    public void DrawQuad(Texture2D texture, ReadOnlySpan<VertexPositionColorTexture> corners, bool wrap = false)
    {
        ReadOnlySpan<short> indices = [0, 1, 2, 1, 3, 2];
        DrawTriangles(texture, corners[..4], indices, wrap);
    }

    /// <summary>An axis-aligned rectangle in window pixels with UVs from <paramref name="uv"/> (x,y = top-left).</summary>
    public void DrawRect(Texture2D texture, RectangleF dest, RectangleF uv, Color color)
    {
        Span<VertexPositionColorTexture> v =
        [
            new(new Vector3(dest.X, dest.Y, 0), color, new Vector2(uv.X, uv.Y)),
            new(new Vector3(dest.Right, dest.Y, 0), color, new Vector2(uv.Right, uv.Y)),
            new(new Vector3(dest.X, dest.Bottom, 0), color, new Vector2(uv.X, uv.Bottom)),
            new(new Vector3(dest.Right, dest.Bottom, 0), color, new Vector2(uv.Right, uv.Bottom)),
        ];
        DrawQuad(texture, v);
    }

    /// <summary>
    /// Triangles over one texture. The current <see cref="Effect"/> is applied here; the grey and
    /// flat-fill modes add a second pass over a recoloured copy when the texture is not white.
    /// <paramref name="white"/> says the texels sampled are white (glyphs, a white block), so the
    /// modes are plain vertex-colour arithmetic.
    /// </summary>
    public void DrawTriangles(Texture2D texture, ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices, bool wrap = false, bool white = false)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!_begun)
        {
            throw new InvalidOperationException("Begin before drawing");
        }

        if (vertices.Length == 0 || indices.Length == 0 || vertices.Length > MaxVertices || indices.Length > MaxIndices)
        {
            return;
        }

        var clip = CurrentClip;
        if (clip.Width <= 0 || clip.Height <= 0 || !Overlaps(vertices, clip))
        {
            return;
        }

        var effect = Effect;
        if (effect.Mode == DrawMode.Normal)
        {
            Append(texture, vertices, indices, wrap, static (c, _) => c, effect);
            return;
        }

        Texture2D? second = null;
        if (effect.NeedsSecondPass && !white && !ReferenceEquals(texture, White))
        {
            second = effect.Mode == DrawMode.Grayscale ? Variants?.Gray(texture) : Variants?.Mask(texture);
        }

        if (second is null)
        {
            Append(texture, vertices, indices, wrap, static (c, e) => e.ApplyToWhite(c), effect);
            return;
        }

        Append(texture, vertices, indices, wrap, static (c, e) => e.FirstPass(c), effect);
        Append(second, vertices, indices, wrap, static (c, e) => e.SecondPass(c), effect);
    }

    public void Flush()
    {
        if (_indexCount == 0 || _texture is null)
        {
            return;
        }

        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = Scissored;
        _device.SamplerStates[0] = _wrap ? SamplerState.LinearWrap : SamplerState.LinearClamp;
        _device.ScissorRectangle = _scissor;
        _effect.Texture = _texture;
        // Buffers the GPU owns, refilled each call (discarding the old contents lets the driver
        // hand out fresh memory instead of waiting), draw faster than arrays passed per call.
        _vertexBuffer.SetData(_vertices, 0, _vertexCount, SetDataOptions.Discard);
        _indexBuffer.SetData(_indices, 0, _indexCount, SetDataOptions.Discard);
        _device.SetVertexBuffer(_vertexBuffer);
        _device.Indices = _indexBuffer;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, _indexCount / 3);
        }

        DrawCalls++;
        Triangles += _indexCount / 3;
        _vertexCount = 0;
        _indexCount = 0;
    }

    public void Dispose()
    {
        _vertexBuffer.Dispose();
        _indexBuffer.Dispose();
        _effect.Dispose();
        White.Dispose();
    }

    private void Append(Texture2D texture, ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices, bool wrap, Func<Color, DrawEffect, Color> recolour, DrawEffect effect)
    {
        if (!ReferenceEquals(texture, _texture) || wrap != _wrap
            || _vertexCount + vertices.Length > MaxVertices || _indexCount + indices.Length > MaxIndices)
        {
            Flush();
            _texture = texture;
            _wrap = wrap;
        }

        var baseIndex = _vertexCount;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            v.Color = recolour(v.Color, effect);
            _vertices[_vertexCount++] = v;
        }

        for (var i = 0; i < indices.Length; i++)
        {
            _indices[_indexCount++] = (short)(baseIndex + indices[i]);
        }
    }

    private void SetScissor(Rectangle clip)
    {
        if (clip == _scissor)
        {
            return;
        }

        Flush();
        _scissor = clip;
    }

    private static bool Overlaps(ReadOnlySpan<VertexPositionColorTexture> vertices, Rectangle clip)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in vertices)
        {
            minX = MathF.Min(minX, v.Position.X);
            maxX = MathF.Max(maxX, v.Position.X);
            minY = MathF.Min(minY, v.Position.Y);
            maxY = MathF.Max(maxY, v.Position.Y);
        }

        return maxX > clip.Left && minX < clip.Right && maxY > clip.Top && minY < clip.Bottom;
    }
}

/// <summary>A rectangle with float edges (MonoGame's own is integral).</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;
}
