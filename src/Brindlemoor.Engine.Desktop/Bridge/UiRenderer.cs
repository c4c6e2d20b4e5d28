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
/// with its graphic and drawn again as it is while its mesh, texture, matrix and colour stay the same;
/// a graphic that leaves the draw list hands its cache back for another to reuse.
/// </summary>
internal sealed partial class UiRenderer
{
    private readonly EngineTextures _textures;
    private readonly UiTextRenderer _text;
    private const float MinOccluderArea = 2048f;
    private const float MinHintedArea = 8192f;
    private const float MinTrimArea = 4096f;

    // Cutting a quad costs vertices and time: an occluder must hide this much of it to be cut out.
    private const float MinCutArea = 1024f;

    /// <summary>The most pieces one quad is cut into; past it the quad is drawn whole.</summary>
    internal const int MaxPieces = 96;

    private const int MaxOccluders = 48;

    /// <summary>The most occluders one quad is cut by: the largest over it.</summary>
    internal const int MaxCutters = 16;

    // A picture cut by the scissor pays a draw call a piece: only large parts of it are left out.
    private const int MaxScissorPieces = 12;
    private const float MinScissorCut = 8192f;

    private readonly VertexBounds[] _occluders = new VertexBounds[MaxOccluders];
    private readonly VertexBounds[] _near = new VertexBounds[MaxOccluders];
    private readonly VertexBounds[] _pieces = new VertexBounds[MaxPieces];

    // The cut items' vertices and indices of this frame, each item's run drawn in one call.
    private VertexPositionColorTexture[] _cutVertices = new VertexPositionColorTexture[1024];
    private short[] _cutIndices = new short[1536];
    private int _cutVertexCount;
    private XnaRectangle[] _scissors = new XnaRectangle[32];
    private int _scissorCount;
    private int _cutIndexCount;
    private readonly List<Graphic> _cached = new(256);
    private readonly Stack<ItemCache> _spare = new(64);

    // Caches that captured glyphs go back to texts: a text that comes and goes (a damage number, a
    // prompt shown again) finds its glyph buffers grown to size instead of a picture's.
    private readonly Stack<ItemCache> _spareText = new(64);
    private Slot[] _slots = new Slot[256];
    private int _drawListVersion = -1;

    public UiRenderer(EngineTextures textures, UiTextRenderer text)
    {
        _textures = textures;
        _text = text;
        DrawsHidden = Environment.GetEnvironmentVariable(DrawHiddenVariable) == "1";
    }

    /// <summary>Set to 1, everything is drawn whole, hidden or not: the picture it must match.</summary>
    public const string DrawHiddenVariable = "BRINDLEMOOR_DRAW_HIDDEN";

    /// <summary>Draws every item whole, even what later opaque ones hide, and pictures with their clear margins.</summary>
    internal bool DrawsHidden { get; set; }

    /// <summary>Graphics drawn in the last frame (culled ones not counted).</summary>
    public int ItemsDrawn { get; private set; }


    /// <summary>Graphics left out because nothing of them would show: fully transparent, or under an opaque picture drawn later.</summary>
    public int ItemsHidden { get; private set; }


    public void Draw(UiSystem ui, QuadBatch batch, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(batch);
        ItemsDrawn = 0;
        ItemsHidden = 0;
        var count = ui.PrepareDraw();
        EnsureSlots(count);
        if (ui.DrawListVersion != _drawListVersion)
        {
            _drawListVersion = ui.DrawListVersion;
            ReleaseLeftCaches();
        }

        var toWindow = new Matrix3x2(1f, 0f, 0f, -1f, 0f, windowHeight);
        Canvas? lastRoot = null;
        XnaRectangle? rootClip = null;

        // First every item is brought up to date (its vertices or glyphs kept in its cache), so the
        // ones hidden under an opaque picture drawn later can be left out before anything is drawn.
        for (var i = 0; i < count; i++)
        {
            ref var slot = ref _slots[i];
            slot.Visible = false;
            slot.Cache = null;
            if (ui.IsCulled(i))
            {
                continue;
            }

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

            var toScreen = item.ScreenMatrix * toWindow;
            var cache = CacheFor(item.Graphic);
            slot.Cache = cache;
            var built = item.Graphic is UI.Text text ? PrepareText(batch, text, item, toScreen, cache) : PrepareMesh(item, toScreen, cache);
            if (!built || !cache.Shows)
            {
                ItemsHidden += built ? 1 : 0;
                continue;
            }

            // A picture's clear margins are left to the scissor, which draws the rest of it exactly as
            // it was; a scissor of its own can end a draw call, so only for margins of some size.
            if (!DrawsHidden && AreaOf(cache.Bounds) - AreaOf(cache.Visible) >= MinTrimArea)
            {
                var v = cache.Visible;
                var visible = new XnaRectangle((int)v.MinX, (int)v.MinY, (int)(v.MaxX - v.MinX), (int)(v.MaxY - v.MinY));
                clip = clip is { } c ? XnaRectangle.Intersect(c, visible) : visible;
                if (clip is { Width: <= 0 } or { Height: <= 0 })
                {
                    ItemsHidden++;
                    continue;
                }
            }

            slot.Visible = true;
            slot.Clip = clip;
            slot.Unclipped = Inside(cache.Bounds, clip);
            slot.Effect = EffectFor(material);
            slot.Occludes = cache.Opaque && material.Mode is RenderMode.Normal or RenderMode.GrayscaleByPhase && item.Color.A >= 1f;
        }

        if (!DrawsHidden)
        {
            ComposeLayers(ui, batch, count);
            HideOccluded(0, count);
        }

        DrawSlots(batch, 0, count, null);
    }

    // Draws the visible slots of [from, to); with a limit, only within it (a layer's changed part).
    private void DrawSlots(QuadBatch batch, int from, int to, XnaRectangle? limit)
    {
        XnaRectangle? scissor = limit;
        batch.SetClip(limit);
        for (var i = from; i < to; i++)
        {
            ref readonly var slot = ref _slots[i];
            if (!slot.Visible)
            {
                continue;
            }

            var cache = slot.Cache!;
            if (limit is { } l && !Intersect(cache.Bounds, slot.Clip).Overlaps(l))
            {
                continue;
            }

            // An item its mask cuts nothing of draws the same under any scissor around it: it keeps
            // the one set, so items inside and across a mask (a chart's nodes) share one call.
            if (!slot.Unclipped || !Inside(cache.Bounds, scissor))
            {
                scissor = Within(slot.Clip, limit);
                batch.SetClip(scissor);
            }

            batch.Effect = slot.Effect;
            for (var piece = 0; piece < Math.Max(1, slot.ScissorCount); piece++)
            {
                if (slot.ScissorCount > 0)
                {
                    var part = _scissors[slot.ScissorStart + piece];
                    scissor = Within(slot.Clip is { } c ? XnaRectangle.Intersect(c, part) : part, limit);
                    batch.SetClip(scissor);
                }

                if (cache.Glyphs is { } glyphs && cache.Layout is not null)
                {
                    batch.Replay(glyphs);
                }
                else if (slot.Cut)
                {
                    SubmitCut(batch, cache, slot);
                }
                else
                {
                    SubmitMesh(batch, cache);
                }
            }

            ItemsDrawn++;
        }

        batch.Effect = DrawEffect.None;
        batch.SetClip(null);
    }

    private static XnaRectangle? Within(XnaRectangle? clip, XnaRectangle? limit) =>
        limit is not { } l ? clip : clip is { } c ? XnaRectangle.Intersect(c, l) : l;

    // Front to back: an item whose drawn box lies inside an opaque rectangle drawn after it (within
    // [from, to)) can't be seen. Only the larger rectangles are kept as occluders; a screen has a handful of them.
    private void HideOccluded(int from, int to)
    {
        var occluders = 0;
        _cutVertexCount = 0;
        _cutIndexCount = 0;
        _scissorCount = 0;
        for (var i = to - 1; i >= from; i--)
        {
            ref var slot = ref _slots[i];
            if (!slot.Visible)
            {
                continue;
            }

            var cache = slot.Cache!;
            var box = Intersect(cache.Bounds, slot.Clip);
            // The occluders over it; one that holds all of it hides it.
            var near = 0;
            var hidden = false;
            for (var o = 0; o < occluders && !hidden; o++)
            {
                ref readonly var r = ref _occluders[o];
                if (box.MaxX <= r.MinX || box.MinX >= r.MaxX || box.MaxY <= r.MinY || box.MinY >= r.MaxY)
                {
                    continue;
                }

                hidden = box.MinX >= r.MinX && box.MaxX <= r.MaxX && box.MinY >= r.MinY && box.MaxY <= r.MaxY;
                if (near < _near.Length)
                {
                    _near[near++] = r;
                }
            }

            // Quads that later opaque rectangles cover are left out, plain ones drawn only around them,
            // and what is left of a picture under the scissor pieces around them.
            slot.Cut = false;
            slot.ScissorCount = 0;
            if (hidden
                || near > 0 && cache.QuadList && cache.Glyphs is null && !CutQuads(ref slot, _near.AsSpan(0, near))
                || near > 0 && (cache.Region is not null || !cache.QuadList) && !ScissorPieces(ref slot, box, _near.AsSpan(0, near)))
            {
                slot.Visible = false;
                ItemsHidden++;
                continue;
            }

            for (var part = 0; slot.Occludes && part < cache.OpaqueCount; part++)
            {
                AddOccluder(ref occluders, Intersect(cache.OpaqueRects[part], slot.Clip));
            }
        }
    }

    private void AddOccluder(ref int occluders, in VertexBounds inner)
    {
        var area = AreaOf(inner);
        if (inner.MaxX <= inner.MinX || inner.MaxY <= inner.MinY || area < MinOccluderArea)
        {
            return;
        }

        KeepLargest(_occluders, ref occluders, inner, area);
    }

    // Adds the rectangle while there is room; once full, it takes the smallest one's place when it is
    // larger: the larger ones hide the most for what they cost.
    private static void KeepLargest(Span<VertexBounds> kept, ref int count, in VertexBounds candidate, float area)
    {
        if (count < kept.Length)
        {
            kept[count++] = candidate;
            return;
        }

        var smallest = 0;
        for (var i = 1; i < count; i++)
        {
            smallest = AreaOf(kept[i]) < AreaOf(kept[smallest]) ? i : smallest;
        }

        if (AreaOf(kept[smallest]) < area)
        {
            kept[smallest] = candidate;
        }
    }

    // Each quad of the item against the occluders over it: a hidden quad is left out, a partly hidden
    // one of one colour is drawn as the pieces that show. The item's quads then go to the cut buffer
    // in their order. False when nothing of it shows.
    private bool CutQuads(ref Slot slot, ReadOnlySpan<VertexBounds> near)
    {
        var cache = slot.Cache!;
        var vertices = cache.Vertices;
        var indices = cache.Indices;
        var quads = cache.VertexCount / 4;
        var vertexStart = _cutVertexCount;
        var indexStart = _cutIndexCount;
        var changed = false;
        for (var q = 0; q < quads; q++)
        {
            var quad = vertices.AsSpan(q * 4, 4);
            var box = Intersect(VertexBounds.Of(quad), slot.Clip);
            var pieces = box.MaxX > box.MinX && box.MaxY > box.MinY ? Uncovered(box, near, _pieces, MinCutArea) : 0;
            if (pieces == 0)
            {
                changed = true;
                continue;
            }

            // Only a plain quad is cut into pieces: one colour everywhere, so the pieces draw it exactly.
            // A picture's texture coordinates would be worked out again for each piece, a rounding
            // apart from the whole quad's: it is cut by the scissor instead.
            if (pieces > 0 && cache.Region is null && Corners(quad, out var tl, out var tr, out var bl))
            {
                EnsureCut(pieces * 4, pieces * 6);
                for (var p = 0; p < pieces; p++)
                {
                    AddPiece(quad[tl], quad[tr], quad[bl], _pieces[p], vertexStart);
                }

                changed = true;
                continue;
            }

            // Drawn as it is, with its own triangles.
            EnsureCut(4, 6);
            var at = _cutVertexCount - vertexStart;
            quad.CopyTo(_cutVertices.AsSpan(_cutVertexCount));
            for (var i = 0; i < 6; i++)
            {
                _cutIndices[_cutIndexCount + i] = (short)(indices[(q * 6) + i] - (q * 4) + at);
            }

            _cutVertexCount += 4;
            _cutIndexCount += 6;
        }

        var count = _cutVertexCount - vertexStart;
        if (!changed || count > QuadBatch.MaxVertices)
        {
            (_cutVertexCount, _cutIndexCount) = (vertexStart, indexStart);
            return true;
        }

        slot.Cut = true;
        slot.CutVertexStart = vertexStart;
        slot.CutVertexCount = count;
        slot.CutIndexStart = indexStart;
        slot.CutIndexCount = _cutIndexCount - indexStart;
        return count > 0;
    }

    // The parts of the item's box that later occluders leave, each drawn under a scissor of its own:
    // a whole draw call each, so only where they hide much of it. False when they hide all of it.
    private bool ScissorPieces(ref Slot slot, in VertexBounds box, ReadOnlySpan<VertexBounds> near)
    {
        var pieces = Uncovered(box, near, _pieces.AsSpan(0, MaxScissorPieces), MinScissorCut);
        if (pieces <= 0)
        {
            return pieces < 0;
        }

        if (_scissors.Length < _scissorCount + pieces)
        {
            Array.Resize(ref _scissors, Math.Max(_scissorCount + pieces, _scissors.Length * 2));
        }

        slot.ScissorStart = _scissorCount;
        slot.ScissorCount = pieces;
        for (var p = 0; p < pieces; p++)
        {
            // Occluders' edges are whole pixels; the box's own are rounded out, where nothing is drawn.
            _scissors[_scissorCount++] = _pieces[p].RoundedOut();
        }

        return true;
    }

    private void EnsureCut(int vertices, int indices)
    {
        if (_cutVertexCount + vertices > _cutVertices.Length)
        {
            Array.Resize(ref _cutVertices, Math.Max(_cutVertexCount + vertices, _cutVertices.Length * 2));
        }

        if (_cutIndexCount + indices > _cutIndices.Length)
        {
            Array.Resize(ref _cutIndices, Math.Max(_cutIndexCount + indices, _cutIndices.Length * 2));
        }
    }

    // One piece of a quad of one colour, its texture coordinates interpolated from the corners, which
    // is exact when they follow the quad's edges.
    private void AddPiece(in VertexPositionColorTexture tl, in VertexPositionColorTexture tr, in VertexPositionColorTexture bl, in VertexBounds piece, int vertexStart)
    {
        var at = _cutVertexCount;
        var first = (short)(at - vertexStart);
        var origin = tl.Position;
        var uv = tl.TextureCoordinate;
        var colour = tl.Color;
        var du = (tr.TextureCoordinate - uv) / (tr.Position.X - origin.X);
        var dv = (bl.TextureCoordinate - uv) / (bl.Position.Y - origin.Y);
        _cutVertices[at] = Corner(piece.MinX, piece.MinY);
        _cutVertices[at + 1] = Corner(piece.MaxX, piece.MinY);
        _cutVertices[at + 2] = Corner(piece.MinX, piece.MaxY);
        _cutVertices[at + 3] = Corner(piece.MaxX, piece.MaxY);
        var i = _cutIndexCount;
        _cutIndices[i] = first;
        _cutIndices[i + 1] = (short)(first + 1);
        _cutIndices[i + 2] = (short)(first + 2);
        _cutIndices[i + 3] = (short)(first + 1);
        _cutIndices[i + 4] = (short)(first + 3);
        _cutIndices[i + 5] = (short)(first + 2);
        _cutVertexCount += 4;
        _cutIndexCount += 6;

        VertexPositionColorTexture Corner(float x, float y) =>
            new(new Microsoft.Xna.Framework.Vector3(x, y, 0f), colour, uv + (du * (x - origin.X)) + (dv * (y - origin.Y)));
    }

    /// <summary>
    /// <paramref name="box"/> less the union of <paramref name="occluders"/>, as at most
    /// <see cref="MaxPieces"/> rectangles in <paramref name="pieces"/>: bands between the occluders' tops
    /// and bottoms, a band's pieces joined with the same ones above. Occluders that cover less than
    /// <paramref name="minArea"/> of the box are passed over, and so is a box they cover less than that
    /// of. Returns the number of pieces (0: nothing shows), or -1 when the box is to be drawn whole.
    /// </summary>
    internal static int Uncovered(in VertexBounds box, ReadOnlySpan<VertexBounds> occluders, Span<VertexBounds> pieces, float minArea)
    {
        Span<VertexBounds> over = stackalloc VertexBounds[MaxCutters];
        var n = 0;
        var covered = 0f;
        foreach (ref readonly var occluder in occluders)
        {
            var c = Intersect(box, occluder);
            if (c.MaxX <= c.MinX || c.MaxY <= c.MinY)
            {
                continue;
            }

            // One occluder over all of it.
            if (c == box)
            {
                return 0;
            }

            var area = AreaOf(c);
            if (area < minArea)
            {
                continue;
            }

            covered += area;
            KeepLargest(over, ref n, c, area);
        }

        if (n == 0 || covered < minArea)
        {
            return -1;
        }

        // The band edges, in order.
        Span<float> ys = stackalloc float[(MaxCutters * 2) + 2];
        var edges = 0;
        AddEdge(ys, ref edges, box.MinY);
        AddEdge(ys, ref edges, box.MaxY);
        for (var i = 0; i < n; i++)
        {
            AddEdge(ys, ref edges, over[i].MinY);
            AddEdge(ys, ref edges, over[i].MaxY);
        }

        Span<float> spans = stackalloc float[MaxCutters * 2];
        Span<int> previous = stackalloc int[MaxCutters + 1];
        Span<int> current = stackalloc int[MaxCutters + 1];
        var previousCount = 0;
        var count = 0;
        for (var e = 0; e + 1 < edges; e++)
        {
            var y0 = ys[e];
            var y1 = ys[e + 1];

            // The occluders across the band, by their left edges.
            var across = 0;
            for (var i = 0; i < n; i++)
            {
                if (over[i].MinY <= y0 && over[i].MaxY >= y1)
                {
                    var at = across++;
                    for (; at > 0 && spans[(at - 1) * 2] > over[i].MinX; at--)
                    {
                        spans[at * 2] = spans[(at - 1) * 2];
                        spans[(at * 2) + 1] = spans[((at - 1) * 2) + 1];
                    }

                    spans[at * 2] = over[i].MinX;
                    spans[(at * 2) + 1] = over[i].MaxX;
                }
            }

            var currentCount = 0;
            var x = box.MinX;
            for (var i = 0; i <= across; i++)
            {
                var stop = i < across ? spans[i * 2] : box.MaxX;
                if (stop > x)
                {
                    // The same piece one band up grows down instead of a new one starting.
                    var joined = -1;
                    for (var p = 0; p < previousCount && joined < 0; p++)
                    {
                        ref readonly var up = ref pieces[previous[p]];
                        joined = up.MinX == x && up.MaxX == stop && up.MaxY == y0 ? previous[p] : -1;
                    }

                    if (joined >= 0)
                    {
                        pieces[joined] = pieces[joined] with { MaxY = y1 };
                    }
                    else if (count == pieces.Length)
                    {
                        return -1;
                    }
                    else
                    {
                        joined = count;
                        pieces[count++] = new VertexBounds(x, y0, stop, y1);
                    }

                    current[currentCount++] = joined;
                }

                if (i < across)
                {
                    x = MathF.Max(x, spans[(i * 2) + 1]);
                }
            }

            current[..currentCount].CopyTo(previous);
            previousCount = currentCount;
        }

        return count;

        static void AddEdge(Span<float> ys, ref int edges, float y)
        {
            var at = edges;
            for (; at > 0 && ys[at - 1] > y; at--)
            {
            }

            if (at > 0 && ys[at - 1] == y)
            {
                return;
            }

            ys[at..edges].CopyTo(ys[(at + 1)..]);
            ys[at] = y;
            edges++;
        }
    }

    // A mask that cuts nothing need not be set: items inside their masks (buttons in a scrolled bar,
    // most nodes of a chart) then share one scissor and go in one call.
    private static bool Inside(in VertexBounds box, XnaRectangle? clip) => clip is not { } c
        || box.MinX >= c.Left && box.MaxX <= c.Right && box.MinY >= c.Top && box.MaxY <= c.Bottom;

    private static float AreaOf(in VertexBounds b) => (b.MaxX - b.MinX) * (b.MaxY - b.MinY);

    private static VertexBounds Intersect(in VertexBounds a, in VertexBounds b) =>
        new(MathF.Max(a.MinX, b.MinX), MathF.Max(a.MinY, b.MinY), MathF.Min(a.MaxX, b.MaxX), MathF.Min(a.MaxY, b.MaxY));

    private static VertexBounds Intersect(in VertexBounds box, XnaRectangle? clip) => clip is not { } c
        ? box
        : new VertexBounds(MathF.Max(box.MinX, c.Left), MathF.Max(box.MinY, c.Top), MathF.Min(box.MaxX, c.Right), MathF.Min(box.MaxY, c.Bottom));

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

    private void EnsureSlots(int count)
    {
        if (_slots.Length < count)
        {
            Array.Resize(ref _slots, Math.Max(count, _slots.Length * 2));
        }
    }

    // Kept with the graphic, so a change earlier in the draw list leaves the others' vertices alone.
    private ItemCache CacheFor(Graphic graphic)
    {
        if (graphic.HostDrawState is ItemCache own && ReferenceEquals(own.Renderer, this))
        {
            return own;
        }

        var (first, second) = graphic is UI.Text ? (_spareText, _spare) : (_spare, _spareText);
        var cache = first.Count > 0 ? first.Pop() : second.Count > 0 ? second.Pop() : new ItemCache(this);
        graphic.HostDrawState = cache;
        _cached.Add(graphic);
        return cache;
    }

    /// <summary>Takes the caches of graphics no longer drawn (or destroyed) back for reuse.</summary>
    private void ReleaseLeftCaches()
    {
        for (var i = _cached.Count - 1; i >= 0; i--)
        {
            var graphic = _cached[i];
            var owned = graphic.HostDrawState as ItemCache;
            if (owned is not null && ReferenceEquals(owned.Renderer, this) && graphic.Depth >= 0 && !graphic.IsDestroyed)
            {
                continue;
            }

            if (owned is not null && ReferenceEquals(owned.Renderer, this))
            {
                owned.Forget();
                (owned.Glyphs is null ? _spare : _spareText).Push(owned);
                graphic.HostDrawState = null;
            }

            _cached[i] = _cached[^1];
            _cached.RemoveAt(_cached.Count - 1);
        }
    }

    // Captures the text's glyphs when something they are made from changed; false when there is nothing to draw.
    private bool PrepareText(QuadBatch batch, UI.Text text, in DrawItem item, Matrix3x2 toScreen, ItemCache cache)
    {
        // Read first: reading the layout may mark the text for a rebuild.
        var layout = text.Layout;
        var mesh = item.Mesh;
        var tint = item.Color;
        var glow = GlowOf(item.Material);
        var measurer = _text.Measurer;
        var page = _textures.Cache.PageVersion;
        var shown = UiTextRenderer.ShownScale(toScreen);

        // Drawn from the ladder while its scale changed since the last capture; once it holds still
        // it is captured again at its own size.
        var scaling = cache.IsFor(text) && ReferenceEquals(cache.Layout, layout) && MathF.Abs(cache.TextScale - shown) > 1e-4f * shown;
        if (!cache.Matches(text, mesh, toScreen, tint, glow) || !ReferenceEquals(cache.Layout, layout) || !ReferenceEquals(cache.Measurer, measurer) || cache.PageVersion != page
            || (cache.FromLadder && !scaling))
        {
            cache.Remember(text, mesh, toScreen, tint, glow);
            cache.TextScale = shown;
            cache.FromLadder = scaling;
            cache.Layout = layout;
            cache.Measurer = measurer;
            cache.PageVersion = page;
            cache.Glyphs ??= new TriangleCapture();
            batch.BeginCapture(cache.Glyphs);
            try
            {
                _text.Draw(batch, text, item, toScreen, scaling);
            }
            finally
            {
                batch.EndCapture();
            }

            cache.Opaque = false;
            cache.OpaqueCount = 0;
            cache.OpaqueFill = false;
            cache.Shows = false;
            var bounds = new VertexBounds(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            foreach (ref readonly var d in cache.Glyphs.Draws)
            {
                bounds = new VertexBounds(MathF.Min(bounds.MinX, d.Bounds.MinX), MathF.Min(bounds.MinY, d.Bounds.MinY), MathF.Max(bounds.MaxX, d.Bounds.MaxX), MathF.Max(bounds.MaxY, d.Bounds.MaxY));
            }

            foreach (ref readonly var v in cache.Glyphs.Vertices)
            {
                if (v.Color.A != 0)
                {
                    cache.Shows = true;
                    break;
                }
            }

            cache.Bounds = bounds;
            cache.Visible = bounds;
        }

        return cache.Glyphs is { } glyphs && glyphs.Draws.Length > 0;
    }

    private void SubmitCut(QuadBatch batch, ItemCache cache, in Slot slot)
    {
        var region = cache.Region;
        var textures = _textures.Cache;
        var texture = region is null ? textures.White.Texture : cache.Wrap ? textures.Standalone(region) : region.Texture;
        batch.DrawTriangles(texture, _cutVertices.AsSpan(slot.CutVertexStart, slot.CutVertexCount), _cutIndices.AsSpan(slot.CutIndexStart, slot.CutIndexCount), cache.Wrap, region is null, cache.Bounds, HintsFor(cache));
    }

    // Builds the mesh's window-space vertices when something they are made from changed; false when there is nothing to draw.
    private bool PrepareMesh(in DrawItem item, Matrix3x2 toScreen, ItemCache cache)
    {
        cache.Layout = null;
        var mesh = item.Mesh;
        var vertexCount = mesh.VertexCount;
        var indexCount = mesh.IndexCount;
        if (vertexCount == 0 || indexCount == 0 || vertexCount > short.MaxValue)
        {
            return false;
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
            cache.RegionVersion = region?.PixelVersion ?? 0;
            BuildMesh(mesh, region, toScreen, tint, glow, cache);
        }

        cache.VertexCount = vertexCount;
        cache.IndexCount = indexCount;
        return true;
    }

    private void SubmitMesh(QuadBatch batch, ItemCache cache)
    {
        var region = cache.Region;
        var textures = _textures.Cache;
        var texture = cache.OwnTexture ?? (region is null ? textures.White.Texture : cache.Wrap ? textures.Standalone(region) : region.Texture);
        batch.DrawTriangles(texture, cache.Vertices.AsSpan(0, cache.VertexCount), cache.Indices.AsSpan(0, cache.IndexCount), cache.Wrap, region is null && cache.OwnTexture is null, cache.Bounds, HintsFor(cache));
    }

    // Each hint can end the draw call, and a call costs the main thread more than it saves a small
    // shape's pixels: only shapes of some size take them.
    private static DrawHints HintsFor(ItemCache cache)
    {
        var b = cache.Bounds;
        if ((b.MaxX - b.MinX) * (b.MaxY - b.MinY) < MinHintedArea)
        {
            return DrawHints.None;
        }

        return (cache.OpaqueFill ? DrawHints.Opaque : DrawHints.None) | (cache.Region is null && cache.OwnTexture is null ? DrawHints.Plain : DrawHints.None);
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
        cache.Shows = false;
        var opaqueColours = true;
        for (var i = 0; i < vertexCount; i++)
        {
            var a = vertices[i].Color.A;
            cache.Shows |= a != 0;
            opaqueColours &= a == 255;
        }

        // Opaque colours over opaque texels need no blending.
        cache.OpaqueFill = opaqueColours && (region is null || region.IsOpaque);
        cache.QuadList = IsQuadList(vertices.AsSpan(0, vertexCount), cache.Indices.AsSpan(0, indexCount));
        FindOccluder(source, region, wrap, vertices.AsSpan(0, vertexCount), mesh.Indices, cache);
        cache.Visible = cache.Bounds;
        if (cache.QuadList && region is not null && !wrap && region.VisibleArea != new XnaRectangle(0, 0, region.Width, region.Height))
        {
            var visible = VisiblePart(source, region, vertices.AsSpan(0, vertexCount));
            cache.Shows &= visible.MaxX > visible.MinX;
            cache.Visible = new VertexBounds(MathF.Floor(visible.MinX), MathF.Floor(visible.MinY), MathF.Ceiling(visible.MaxX), MathF.Ceiling(visible.MaxY));
        }
    }

    // The box around the parts of the quads that sample the picture's visible pixels: its clear
    // margins blend nothing. Linear filtering reads a texel either side of a sample, so the parts reach
    // a texel past them. A quad that shows nothing is folded into a point.
    private static VertexBounds VisiblePart(ReadOnlySpan<UiVertex> source, TextureRegion region, Span<VertexPositionColorTexture> vertices)
    {
        var a = region.VisibleArea;
        var u0 = Math.Max(0f, (a.Left - 1f) / region.Width);
        var v0 = Math.Max(0f, (a.Top - 1f) / region.Height);
        var u1 = Math.Min(1f, (a.Right + 1f) / region.Width);
        var v1 = Math.Min(1f, (a.Bottom + 1f) / region.Height);
        var box = new VertexBounds(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (var q = 0; q < vertices.Length; q += 4)
        {
            var quad = vertices.Slice(q, 4);
            var whole = VertexBounds.Of(quad);
            var part = whole;

            // Texture coordinates that do not follow the quad's edges say nothing of where its pixels are.
            if (OpaquePart(source.Slice(q, 4), quad, 0f, 0f, 1f, 1f, ref part))
            {
                part = whole;
                if (a.IsEmpty || !OpaquePart(source.Slice(q, 4), quad, u0, v0, u1, v1, ref part))
                {
                    for (var i = 1; i < 4; i++)
                    {
                        quad[i].Position = quad[0].Position;
                    }

                    continue;
                }
            }

            box = new VertexBounds(MathF.Min(box.MinX, part.MinX), MathF.Min(box.MinY, part.MinY), MathF.Max(box.MaxX, part.MaxX), MathF.Max(box.MaxY, part.MaxY));
        }

        return box;
    }

    // The largest upright quads of opaque colour over opaque texels (a framed panel's inside and the
    // opaque inner parts of its sides, or the whole of an opaque picture) hide whatever is under them.
    private static void FindOccluder(ReadOnlySpan<UiVertex> source, TextureRegion? region, bool wrap, ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<int> indices, ItemCache cache)
    {
        cache.Opaque = false;
        cache.OpaqueCount = 0;
        if (wrap || vertices.Length % 4 != 0 || indices.Length != vertices.Length / 4 * 6 || region is { OpaqueArea.IsEmpty: true })
        {
            return;
        }

        // The opaque texels as picture UVs (v down). Linear filtering reads a texel either side of a
        // sample, so the area is narrowed by one texel wherever it stops short of the picture's edge:
        // past the edge the atlas repeats the edge texels.
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        if (region is not null)
        {
            var a = region.OpaqueArea;
            u0 = a.Left == 0 ? 0f : (a.Left + 1f) / region.Width;
            v0 = a.Top == 0 ? 0f : (a.Top + 1f) / region.Height;
            u1 = a.Right == region.Width ? 1f : (a.Right - 1f) / region.Width;
            v1 = a.Bottom == region.Height ? 1f : (a.Bottom - 1f) / region.Height;
        }

        for (var q = 0; q < vertices.Length; q += 4)
        {
            var quad = vertices.Slice(q, 4);
            var ok = true;
            for (var i = 0; i < 4 && ok; i++)
            {
                ok = quad[i].Color.A == 255;
            }

            if (!ok || !CoversQuad(indices.Slice(q / 4 * 6, 6), q, quad) || !IsUprightRectangle(quad))
            {
                continue;
            }

            var b = VertexBounds.Of(quad);
            if (region is not null && !OpaquePart(source.Slice(q, 4), quad, u0, v0, u1, v1, ref b))
            {
                continue;
            }

            var inner = new VertexBounds(MathF.Ceiling(b.MinX), MathF.Ceiling(b.MinY), MathF.Floor(b.MaxX), MathF.Floor(b.MaxY));
            var area = AreaOf(inner);
            if (inner.MaxX <= inner.MinX || inner.MaxY <= inner.MinY)
            {
                continue;
            }

            // Kept largest first.
            var parts = cache.OpaqueRects;
            var at = Math.Min(cache.OpaqueCount, parts.Length - 1);
            if (cache.OpaqueCount == parts.Length && AreaOf(parts[at]) >= area)
            {
                continue;
            }

            for (; at > 0 && AreaOf(parts[at - 1]) < area; at--)
            {
                parts[at] = parts[at - 1];
            }

            parts[at] = inner;
            cache.OpaqueCount = Math.Min(cache.OpaqueCount + 1, parts.Length);
            cache.Opaque = true;
        }
    }

    // The part of an upright quad that samples only the opaque texels [u0, u1] × [v0, v1] (picture UVs,
    // v down), when its texture coordinates run along its edges: a picture with soft or rounded edges
    // still hides what lies under its opaque middle. False when no part of it does.
    internal static bool OpaquePart(ReadOnlySpan<UiVertex> source, ReadOnlySpan<VertexPositionColorTexture> quad, float u0, float v0, float u1, float v1, ref VertexBounds box)
    {
        float uLeft = float.NaN, uRight = float.NaN, vTop = float.NaN, vBottom = float.NaN;
        for (var i = 0; i < 4; i++)
        {
            var p = quad[i].Position;
            var u = source[i].Uv.X;
            var v = 1f - source[i].Uv.Y;
            if (!Along(ref MathF.Abs(p.X - box.MinX) < 0.01f ? ref uLeft : ref uRight, u) || !Along(ref MathF.Abs(p.Y - box.MinY) < 0.01f ? ref vTop : ref vBottom, v))
            {
                return false;
            }
        }

        if (!Span(box.MinX, box.MaxX, uLeft, uRight, u0, u1, out var x0, out var x1) || !Span(box.MinY, box.MaxY, vTop, vBottom, v0, v1, out var y0, out var y1))
        {
            return false;
        }

        box = new VertexBounds(x0, y0, x1, y1);
        return true;

        // Both corners on one edge share the coordinate.
        static bool Along(ref float edge, float value)
        {
            if (float.IsNaN(edge))
            {
                edge = value;
                return true;
            }

            return MathF.Abs(edge - value) < 1e-5f;
        }

        // Where [from, to] of the coordinate lies between the edges a and b, which carry ta and tb.
        static bool Span(float a, float b, float ta, float tb, float from, float to, out float start, out float end)
        {
            (start, end) = (a, b);
            if (MathF.Abs(tb - ta) < 1e-6f)
            {
                return ta >= from - 1e-5f && ta <= to + 1e-5f;
            }

            var p = a + ((from - ta) / (tb - ta) * (b - a));
            var r = a + ((to - ta) / (tb - ta) * (b - a));
            start = MathF.Max(a, MathF.Min(p, r));
            end = MathF.Min(b, MathF.Max(p, r));
            return end > start;
        }
    }

    // Upright quads, each filled by its own two triangles (a picture, a framed panel's nine parts, a
    // bar): each can be left out or cut without touching the others.
    private static bool IsQuadList(ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices)
    {
        if (vertices.Length == 0 || vertices.Length % 4 != 0 || indices.Length != vertices.Length / 4 * 6)
        {
            return false;
        }

        Span<int> quadIndices = stackalloc int[6];
        for (var q = 0; q < vertices.Length; q += 4)
        {
            var quad = vertices.Slice(q, 4);
            for (var i = 0; i < 6; i++)
            {
                quadIndices[i] = indices[(q / 4 * 6) + i];
            }

            if (!IsUprightRectangle(quad) || !CoversQuad(quadIndices, q, quad))
            {
                return false;
            }
        }

        return true;
    }

    // The top-left, top-right and bottom-left corners of an upright quad with one colour at every
    // corner and texture coordinates that follow its edges (no perspective): they say what any point
    // of it looks like.
    private static bool Corners(ReadOnlySpan<VertexPositionColorTexture> v, out int tl, out int tr, out int bl)
    {
        var b = VertexBounds.Of(v);
        (tl, tr, bl) = (-1, -1, -1);
        var br = -1;
        for (var i = 0; i < 4; i++)
        {
            var left = MathF.Abs(v[i].Position.X - b.MinX) < 0.01f;
            var top = MathF.Abs(v[i].Position.Y - b.MinY) < 0.01f;
            switch (left, top)
            {
                case (true, true):
                    tl = i;
                    break;
                case (false, true):
                    tr = i;
                    break;
                case (true, false):
                    bl = i;
                    break;
                default:
                    br = i;
                    break;
            }
        }

        if (tl < 0 || tr < 0 || bl < 0 || br < 0 || v[tl].Color != v[tr].Color || v[tl].Color != v[bl].Color || v[tl].Color != v[br].Color)
        {
            return false;
        }

        var expected = v[tr].TextureCoordinate + v[bl].TextureCoordinate - v[tl].TextureCoordinate;
        return Microsoft.Xna.Framework.Vector2.DistanceSquared(expected, v[br].TextureCoordinate) <= 1e-10f;
    }

    // Two triangles over the quad's own corners that fill it: each leaves out one corner, and the two
    // left out face each other across the quad (they share neither x nor y).
    private static bool CoversQuad(ReadOnlySpan<int> indices, int first, ReadOnlySpan<VertexPositionColorTexture> quad)
    {
        Span<int> leftOut = stackalloc int[2];
        for (var t = 0; t < 2; t++)
        {
            var seen = 0;
            for (var i = 0; i < 3; i++)
            {
                var corner = indices[(t * 3) + i] - first;
                if (corner < 0 || corner > 3 || (seen & (1 << corner)) != 0)
                {
                    return false;
                }

                seen |= 1 << corner;
            }

            leftOut[t] = System.Numerics.BitOperations.TrailingZeroCount(~seen & 0xF);
        }

        var a = quad[leftOut[0]].Position;
        var b = quad[leftOut[1]].Position;
        return MathF.Abs(a.X - b.X) >= 0.01f && MathF.Abs(a.Y - b.Y) >= 0.01f;
    }

    // Every corner shares its x with one other corner and its y with another: no rotation or skew.
    private static bool IsUprightRectangle(ReadOnlySpan<VertexPositionColorTexture> v)
    {
        for (var i = 0; i < 4; i++)
        {
            int sameX = 0, sameY = 0;
            for (var j = 0; j < 4; j++)
            {
                if (j == i)
                {
                    continue;
                }

                sameX += MathF.Abs(v[i].Position.X - v[j].Position.X) < 0.01f ? 1 : 0;
                sameY += MathF.Abs(v[i].Position.Y - v[j].Position.Y) < 0.01f ? 1 : 0;
            }

            if (sameX != 1 || sameY != 1)
            {
                return false;
            }
        }

        return true;
    }

    private static float GlowOf(Material material) =>
        material.Mode == RenderMode.AdditiveGlow ? MathF.Max(0f, material.GlowStrength) : 1f;

    /// <summary>Our straight-alpha colour as MonoGame's premultiplied one.</summary>
    internal static XnaColor ToXna(Color c, float alpha)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R * a, 0f, 1f), Math.Clamp(c.G * a, 0f, 1f), Math.Clamp(c.B * a, 0f, 1f), a);
    }

    /// <summary>One draw-list slot's part in this frame.</summary>
    private struct Slot
    {
        public bool Visible;
        public bool Occludes;
        public bool Cut;
        public bool Unclipped;
        public int CutVertexStart;
        public int CutVertexCount;
        public int CutIndexStart;
        public int CutIndexCount;
        public int ScissorStart;
        public int ScissorCount;
        public XnaRectangle? Clip;
        public DrawEffect Effect;
        public ItemCache? Cache;
    }

    /// <summary>What one draw-list slot was turned into, and what it was made from.</summary>
    private sealed class ItemCache(UiRenderer renderer)
    {
        private Graphic? _graphic;
        private MeshBuilder? _mesh;
        private int _meshVersion;
        private Matrix3x2 _toScreen;
        private Color _tint;
        private float _glow;

        public UiRenderer Renderer { get; } = renderer;

        public VertexPositionColorTexture[] Vertices { get; set; } = [];

        public short[] Indices { get; set; } = [];

        public bool Wrap { get; set; }

        public VertexBounds Bounds { get; set; }

        /// <summary>Whole window pixels around what of it can show: its quads less the picture's clear margins.</summary>
        public VertexBounds Visible { get; set; }

        public TextureRegion? Region { get; set; }

        /// <summary>A texture of the renderer's own (a retained layer's picture) drawn in place of a region.</summary>
        public Microsoft.Xna.Framework.Graphics.Texture2D? OwnTexture { get; set; }

        /// <summary>Moves each time what it draws is made again, so a layer can tell what changed.</summary>
        public int Stamp { get; private set; }

        public Microsoft.Xna.Framework.Graphics.Texture2D? RegionTexture { get; set; }

        public XnaRectangle RegionBounds { get; set; }

        public int RegionVersion { get; set; }

        public TextLayout? Layout { get; set; }

        public FontTextMeasurer? Measurer { get; set; }

        /// <summary>The shared page's version the glyphs were captured against: a grown page moves their coordinates.</summary>
        public int PageVersion { get; set; }

        public TriangleCapture? Glyphs { get; set; }

        /// <summary>The text's window pixels per unit when its glyphs were captured.</summary>
        public float TextScale { get; set; }

        /// <summary>The glyphs were captured from the size ladder, while the text's scale was changing.</summary>
        public bool FromLadder { get; set; }

        public int VertexCount { get; set; }

        public int IndexCount { get; set; }

        /// <summary>Some vertex has colour: drawing it changes pixels.</summary>
        public bool Shows { get; set; }

        /// <summary>Every pixel it draws is opaque: its vertex colours and the texels it samples.</summary>
        public bool OpaqueFill { get; set; }

        /// <summary>Covers <see cref="OpaqueRects"/> with opaque pixels.</summary>
        public bool Opaque { get; set; }

        /// <summary>The largest opaque parts, the first <see cref="OpaqueCount"/> of them, largest first.</summary>
        public VertexBounds[] OpaqueRects { get; init; } = new VertexBounds[3];

        public int OpaqueCount { get; set; }

        /// <summary>Made of upright quads, each filled by its own two triangles: quads can be left out or cut.</summary>
        public bool QuadList { get; set; }

        public bool Matches(Graphic graphic, MeshBuilder mesh, Matrix3x2 toScreen, Color tint, float glow) =>
            ReferenceEquals(_graphic, graphic) && ReferenceEquals(_mesh, mesh) && _meshVersion == mesh.Version
            && _toScreen.Equals(toScreen) && _tint.Equals(tint) && _glow.Equals(glow);

        public bool IsFor(Graphic graphic) => ReferenceEquals(_graphic, graphic);

        public bool SameRegion(TextureRegion? region) =>
            ReferenceEquals(Region, region) && (region is null || ReferenceEquals(RegionTexture, region.Texture) && RegionBounds == region.Bounds && RegionVersion == region.PixelVersion);

        /// <summary>Drops what it was made from (keeping its arrays), so its next graphic builds afresh.</summary>
        public void Forget()
        {
            Stamp++;
            _graphic = null;
            _mesh = null;
            Region = null;
            RegionTexture = null;
            Layout = null;
            Measurer = null;
            FromLadder = false;
            Glyphs?.Clear();
        }

        public void Remember(Graphic graphic, MeshBuilder mesh, Matrix3x2 toScreen, Color tint, float glow)
        {
            Stamp++;
            _graphic = graphic;
            _mesh = mesh;
            _meshVersion = mesh.Version;
            _toScreen = toScreen;
            _tint = tint;
            _glow = glow;
        }
    }
}
