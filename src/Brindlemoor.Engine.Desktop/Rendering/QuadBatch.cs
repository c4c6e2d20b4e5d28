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

/// <summary>How triangles kept from an earlier frame may be drawn more cheaply, with the same pixels.</summary>
[Flags]
internal enum DrawHints
{
    None = 0,

    /// <summary>Every vertex colour and every texel sampled is fully opaque: written without blending.</summary>
    Opaque = 1,

    /// <summary>Every vertex samples the white block: drawn with the vertex colours alone, no texture read.</summary>
    Plain = 2,
}

/// <summary>
/// Collects textured, coloured triangles in window pixels (origin top-left) and draws them with as few
/// calls as it can: a call ends only when the texture, sampler, blending, texturing or scissor rectangle
/// changes, or the buffer is full. Colours are premultiplied. FontStashSharp draws its glyph quads through it too.
/// </summary>
public sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    internal const int MaxVertices = 4 * 4096;
    internal const int MaxIndices = 6 * 4096 * 2;

    // The GPU buffers hold several calls' worth: each call writes after the last (no stall, no fresh
    // allocation), and only a full buffer is discarded and started again from the front.
    private const int BufferVertices = MaxVertices * 4;
    private const int BufferIndices = MaxIndices * 2;

    private static readonly RasterizerState Scissored = new()
    {
        CullMode = CullMode.None,
        ScissorTestEnable = true,
    };

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly BasicEffect _plainEffect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxVertices];
    private readonly short[] _indices = new short[MaxIndices];
    private readonly List<Rectangle> _clipStack = [];
    private readonly VertexPositionColorTexture[] _quad = new VertexPositionColorTexture[4];
    private readonly DynamicVertexBuffer _vertexBuffer;
    private readonly DynamicIndexBuffer _indexBuffer;
    private int _vertexCount;
    private int _indexCount;
    private int _bufferVertex;
    private int _bufferIndex;
    private Texture2D? _texture;
    private bool _wrap;
    private DrawHints _hints;
    private Rectangle _scissor;
    private Rectangle _viewport;
    private bool _begun;

    // Drawing into a picture of our own: MonoGame draws render targets upside down, which breaks ties
    // of edges through pixel centres the other way; drawn flipped back, a picture's pixels are the
    // window's (and its rows bottom up, as the window's are).
    private bool _intoTarget;
    private TriangleCapture? _capture;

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

        // Under a software rasteriser the texture read is much of a pixel's cost; plain shapes skip it.
        _plainEffect = new BasicEffect(device)
        {
            TextureEnabled = false,
            VertexColorEnabled = true,
            LightingEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
        _vertexBuffer = new DynamicVertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, BufferVertices, BufferUsage.WriteOnly);
        _indexBuffer = new DynamicIndexBuffer(device, IndexElementSize.SixteenBits, BufferIndices, BufferUsage.WriteOnly);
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

    /// <summary>Pixels covered by what was issued since <see cref="Begin"/> (triangle areas within the scissor; overdraw counts again).</summary>
    public long Pixels { get; private set; }

    /// <summary>The window's pixels, as given to <see cref="Begin"/>.</summary>
    public Rectangle Viewport => _viewport;

    /// <summary>The scissor rectangle in force: the viewport intersected with every pushed clip.</summary>
    public Rectangle CurrentClip => _clipStack.Count > 0 ? _clipStack[^1] : _viewport;

    public void Begin(int width, int height)
    {
        _viewport = new Rectangle(0, 0, Math.Max(1, width), Math.Max(1, height));
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, _viewport.Width, _viewport.Height, 0, 0, 1);
        _plainEffect.Projection = _effect.Projection;
        _clipStack.Clear();
        _scissor = _viewport;
        _texture = null;
        _wrap = false;
        _hints = DrawHints.None;
        Effect = DrawEffect.None;
        DrawCalls = 0;
        Triangles = 0;
        Pixels = 0;
        _capture = null;
        _begun = true;
    }

    /// <summary>
    /// Draws from here into <paramref name="target"/> (the window's size), or the window again when
    /// null. A target holds its rows bottom up: sample row y at v = 1 − y / height.
    /// </summary>
    internal void DrawInto(RenderTarget2D? target)
    {
        Flush();
        _device.SetRenderTarget(target);
        _intoTarget = target is not null;
        _effect.Projection = _intoTarget
            ? Matrix.CreateOrthographicOffCenter(0, _viewport.Width, 0, _viewport.Height, 0, 1)
            : Matrix.CreateOrthographicOffCenter(0, _viewport.Width, _viewport.Height, 0, 0, 1);
        _plainEffect.Projection = _effect.Projection;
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

        if (_capture is { } capture)
        {
            capture.Add(texture, vertices, indices, wrap, white, VertexBounds.Of(vertices));
            return;
        }

        Submit(texture, vertices, indices, wrap, white, VertexBounds.Of(vertices));
    }

    /// <summary>
    /// As <see cref="DrawTriangles(Texture2D, ReadOnlySpan{VertexPositionColorTexture}, ReadOnlySpan{short}, bool, bool)"/>
    /// with the vertices' bounds already known, for vertices kept from an earlier frame.
    /// <paramref name="hints"/> say what the caller knows of them: opaque triangles are written without
    /// blending when no effect is in force (the same pixels for less work per pixel), plain ones without
    /// reading the texture.
    /// </summary>
    internal void DrawTriangles(Texture2D texture, ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices, bool wrap, bool white, in VertexBounds bounds, DrawHints hints = DrawHints.None)
    {
        if (!_begun)
        {
            throw new InvalidOperationException("Begin before drawing");
        }

        if (vertices.Length == 0 || indices.Length == 0 || vertices.Length > MaxVertices || indices.Length > MaxIndices)
        {
            return;
        }

        if (_capture is { } capture)
        {
            capture.Add(texture, vertices, indices, wrap, white, bounds);
            return;
        }

        Submit(texture, vertices, indices, wrap, white, bounds, hints);
    }

    /// <summary>
    /// Until <see cref="EndCapture"/>, triangles are kept in <paramref name="capture"/> (as given, before
    /// clip and effect) instead of drawn, so a caller can replay them in later frames.
    /// </summary>
    internal void BeginCapture(TriangleCapture capture)
    {
        ArgumentNullException.ThrowIfNull(capture);
        capture.Clear();
        _capture = capture;
    }

    internal void EndCapture() => _capture = null;

    /// <summary>Draws what a capture kept, exactly as drawing it again would.</summary>
    internal void Replay(TriangleCapture capture)
    {
        ArgumentNullException.ThrowIfNull(capture);
        var vertices = capture.Vertices;
        var indices = capture.Indices;
        foreach (ref readonly var d in capture.Draws)
        {
            DrawTriangles(d.Texture, vertices.Slice(d.VertexStart, d.VertexCount), indices.Slice(d.IndexStart, d.IndexCount), d.Wrap, d.White, d.Bounds);
        }
    }

    public void Flush()
    {
        if (_indexCount == 0 || _texture is null)
        {
            return;
        }

        _device.BlendState = (_hints & DrawHints.Opaque) != 0 ? BlendState.Opaque : BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = Scissored;
        _device.SamplerStates[0] = _wrap ? SamplerState.LinearWrap : SamplerState.LinearClamp;
        _device.ScissorRectangle = _intoTarget ? new Rectangle(_scissor.X, _viewport.Height - _scissor.Bottom, _scissor.Width, _scissor.Height) : _scissor;
        var effect = _effect;
        if ((_hints & DrawHints.Plain) != 0)
        {
            effect = _plainEffect;
        }
        else
        {
            _effect.Texture = _texture;
        }

        // One upload per call into buffers the GPU owns, which draw faster than arrays passed per
        // call. Writing past what earlier calls used needs neither a wait nor new memory; a full
        // buffer is discarded, so the driver hands out fresh memory instead of waiting.
        var options = SetDataOptions.NoOverwrite;
        if (_bufferVertex + _vertexCount > BufferVertices || _bufferIndex + _indexCount > BufferIndices)
        {
            _bufferVertex = 0;
            _bufferIndex = 0;
            options = SetDataOptions.Discard;
        }

        var stride = VertexPositionColorTexture.VertexDeclaration.VertexStride;
        _vertexBuffer.SetData(_bufferVertex * stride, _vertices, 0, _vertexCount, stride, options);
        _indexBuffer.SetData(_bufferIndex * sizeof(short), _indices, 0, _indexCount, options);
        _device.SetVertexBuffer(_vertexBuffer);
        _device.Indices = _indexBuffer;

        // MonoGame binds a texture it makes or reads back (a picture added, a grown page, a
        // screenshot) without telling the device, which then skips binding the texture it thinks is
        // still bound: a screen drawn from the shared page alone would sample what that left, or a
        // deleted texture (black), until another texture came between. Every call binds its own.
        _device.Textures[0] = null;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, _bufferVertex, _bufferIndex, _indexCount / 3);
        }

        _bufferVertex += _vertexCount;
        _bufferIndex += _indexCount;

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
        _plainEffect.Dispose();
        White.Dispose();
    }

    private void Submit(Texture2D texture, ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices, bool wrap, bool white, in VertexBounds bounds, DrawHints hints = DrawHints.None)
    {
        var clip = CurrentClip;
        if (clip.Width <= 0 || clip.Height <= 0 || !bounds.Overlaps(clip))
        {
            return;
        }

        Pixels += CoveredPixels(vertices, indices, bounds, clip);
        var effect = Effect;
        if (effect.Mode == DrawMode.Normal)
        {
            Append(texture, vertices, indices, wrap, Recolour.None, effect, hints: hints);
            return;
        }

        Texture2D? second = null;
        if (effect.NeedsSecondPass && !white && !ReferenceEquals(texture, White))
        {
            second = effect.Mode == DrawMode.Grayscale ? Variants?.Gray(texture) : Variants?.Mask(texture);
        }

        if (second is null)
        {
            // The modes' colour arithmetic on white texels is the vertex colour's alone; blending stays.
            Append(texture, vertices, indices, wrap, Recolour.White, effect, hints: hints & DrawHints.Plain);
            return;
        }

        Append(texture, vertices, indices, wrap, Recolour.First, effect);
        Append(second, vertices, indices, wrap, Recolour.Second, effect, (float)texture.Height / second.Height);
    }

    // The triangles' area, scaled by the share of their box inside the scissor.
    private static long CoveredPixels(ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices, in VertexBounds bounds, Rectangle clip)
    {
        var area = 0f;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = vertices[indices[i]].Position;
            var b = vertices[indices[i + 1]].Position;
            var c = vertices[indices[i + 2]].Position;
            area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) * 0.5f;
        }

        var boxArea = (bounds.MaxX - bounds.MinX) * (bounds.MaxY - bounds.MinY);
        if (boxArea <= 0f)
        {
            return 0;
        }

        var inside = MathF.Max(0f, MathF.Min(bounds.MaxX, clip.Right) - MathF.Max(bounds.MinX, clip.Left))
            * MathF.Max(0f, MathF.Min(bounds.MaxY, clip.Bottom) - MathF.Max(bounds.MinY, clip.Top));
        return (long)(area * MathF.Min(1f, inside / boxArea));
    }

    /// <param name="vScale">A recoloured copy may hold only the top rows of its page: its v runs this many times faster.</param>
    private void Append(Texture2D texture, ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices, bool wrap, Recolour recolour, DrawEffect effect, float vScale = 1f, DrawHints hints = DrawHints.None)
    {
        if (!ReferenceEquals(texture, _texture) || wrap != _wrap || hints != _hints
            || _vertexCount + vertices.Length > MaxVertices || _indexCount + indices.Length > MaxIndices)
        {
            Flush();
            _texture = texture;
            _wrap = wrap;
            _hints = hints;
        }

        var baseIndex = _vertexCount;
        var target = _vertices.AsSpan(_vertexCount, vertices.Length);
        vertices.CopyTo(target);
        switch (recolour)
        {
            case Recolour.White:
                for (var i = 0; i < target.Length; i++)
                {
                    target[i].Color = effect.ApplyToWhite(target[i].Color);
                }

                break;
            case Recolour.First:
                for (var i = 0; i < target.Length; i++)
                {
                    target[i].Color = effect.FirstPass(target[i].Color);
                }

                break;
            case Recolour.Second:
                for (var i = 0; i < target.Length; i++)
                {
                    target[i].Color = effect.SecondPass(target[i].Color);
                    target[i].TextureCoordinate.Y *= vScale;
                }

                break;
            default:
                break;
        }

        _vertexCount += vertices.Length;
        var indexTarget = _indices.AsSpan(_indexCount, indices.Length);
        for (var i = 0; i < indices.Length; i++)
        {
            indexTarget[i] = (short)(baseIndex + indices[i]);
        }

        _indexCount += indices.Length;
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

    private enum Recolour
    {
        None,
        White,
        First,
        Second,
    }
}

/// <summary>The box around some vertices, in window pixels.</summary>
internal readonly record struct VertexBounds(float MinX, float MinY, float MaxX, float MaxY)
{
    public static VertexBounds Of(ReadOnlySpan<VertexPositionColorTexture> vertices)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (ref readonly var v in vertices)
        {
            minX = MathF.Min(minX, v.Position.X);
            maxX = MathF.Max(maxX, v.Position.X);
            minY = MathF.Min(minY, v.Position.Y);
            maxY = MathF.Max(maxY, v.Position.Y);
        }

        return new VertexBounds(minX, minY, maxX, maxY);
    }

    public bool Overlaps(Rectangle clip) => MaxX > clip.Left && MinX < clip.Right && MaxY > clip.Top && MinY < clip.Bottom;

    /// <summary>The whole pixels the box touches: its edges rounded out.</summary>
    public Rectangle RoundedOut()
    {
        int left = (int)MathF.Floor(MinX), top = (int)MathF.Floor(MinY);
        return new Rectangle(left, top, (int)MathF.Ceiling(MaxX) - left, (int)MathF.Ceiling(MaxY) - top);
    }
}

/// <summary>
/// Triangles kept by <see cref="QuadBatch.BeginCapture"/>: each draw with its texture, flags and bounds.
/// A draw over the same texture with the same flags as the one before joins it (a text's glyphs come
/// one quad at a time), so replaying a text submits a run of glyphs at once.
/// </summary>
internal sealed class TriangleCapture
{
    private readonly List<CapturedDraw> _draws = new(8);
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[32];
    private short[] _indices = new short[48];
    private int _vertexCount;
    private int _indexCount;

    public ReadOnlySpan<CapturedDraw> Draws => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_draws);

    public ReadOnlySpan<VertexPositionColorTexture> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<short> Indices => _indices.AsSpan(0, _indexCount);

    public void Clear()
    {
        _draws.Clear();
        _vertexCount = 0;
        _indexCount = 0;
    }

    public void Add(Texture2D texture, ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices, bool wrap, bool white, in VertexBounds bounds)
    {
        if (_vertexCount + vertices.Length > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertexCount + vertices.Length, _vertices.Length * 2));
        }

        if (_indexCount + indices.Length > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indexCount + indices.Length, _indices.Length * 2));
        }

        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        if (_draws.Count > 0 && _draws[^1] is var last && ReferenceEquals(last.Texture, texture) && last.Wrap == wrap && last.White == white
            && last.VertexCount + vertices.Length <= QuadBatch.MaxVertices && last.IndexCount + indices.Length <= QuadBatch.MaxIndices)
        {
            var target = _indices.AsSpan(_indexCount, indices.Length);
            for (var i = 0; i < indices.Length; i++)
            {
                target[i] = (short)(indices[i] + last.VertexCount);
            }

            var b = last.Bounds;
            _draws[^1] = last with
            {
                VertexCount = last.VertexCount + vertices.Length,
                IndexCount = last.IndexCount + indices.Length,
                Bounds = new VertexBounds(MathF.Min(b.MinX, bounds.MinX), MathF.Min(b.MinY, bounds.MinY), MathF.Max(b.MaxX, bounds.MaxX), MathF.Max(b.MaxY, bounds.MaxY)),
            };
        }
        else
        {
            indices.CopyTo(_indices.AsSpan(_indexCount));
            _draws.Add(new CapturedDraw(texture, _vertexCount, vertices.Length, _indexCount, indices.Length, wrap, white, bounds));
        }

        _vertexCount += vertices.Length;
        _indexCount += indices.Length;
    }
}

internal readonly record struct CapturedDraw(Texture2D Texture, int VertexStart, int VertexCount, int IndexStart, int IndexCount, bool Wrap, bool White, VertexBounds Bounds);

/// <summary>A rectangle with float edges (MonoGame's own is integral).</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;
}
