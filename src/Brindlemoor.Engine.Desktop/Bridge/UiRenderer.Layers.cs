using Brindlemoor.Engine.Desktop.Rendering;
using Brindlemoor.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Brindlemoor.Engine.Desktop.Bridge;

// Retained layers: a page's graphics are drawn once into a picture of the layer's own and the picture
// is shown in their place while they hold still; where some of them change, only that part of the
// picture is drawn again. Every blend here is premultiplied "over", which composes: drawing the
// layer's items onto a clear picture and the picture onto the frame gives the frame the same colour
// as drawing the items onto it one by one, but for a rounding step where the layer lets the frame
// show through (at most a level or two there; exact where the layer is opaque).
internal sealed partial class UiRenderer
{
    // Changed over more than this share of its area in one frame (a page sliding in, a list
    // scrolled), a layer is drawn as it is that frame: its picture would cost as much again.
    private const float MaxChangedShare = 0.5f;

    // A layer's changed parts are drawn again within at most this many rectangles.
    private const int MaxChanges = 4;

    // The picture's opaque parts kept to hide what lies under it: its items' largest.
    private const int CompositeOccluders = 16;

    private readonly List<LayerState> _layers = new(4);
    private readonly List<(LayerState State, int From, int To)> _runs = new(4);
    private readonly XnaRectangle[] _changes = new XnaRectangle[MaxChanges];
    private readonly VertexPositionColorTexture[] _clearQuad = new VertexPositionColorTexture[4];
    private static readonly short[] QuadIndices = [0, 1, 2, 1, 3, 2];
    private int _layerFrame;

    // The picture of the last layer let go, kept for the next page opened: pages come and go often.
    private RenderTarget2D? _spareTarget;

    // Each run of slots that belong to one retained layer becomes its picture, or is drawn as it is.
    private void ComposeLayers(UiSystem ui, QuadBatch batch, int count)
    {
        _layerFrame++;
        _runs.Clear();
        for (var i = 0; i < count; i++)
        {
            if (ui.LayerOf(i) is not { } layer)
            {
                continue;
            }

            var end = i + 1;
            while (end < count && ReferenceEquals(ui.LayerOf(end), layer))
            {
                end++;
            }

            if (layer.HostDrawState is not LayerState state || !ReferenceEquals(state.Renderer, this))
            {
                state = new LayerState(this, layer);
                layer.HostDrawState = state;
                _layers.Add(state);
            }

            state.Runs = state.Seen == _layerFrame ? state.Runs + 1 : 1;
            state.Seen = _layerFrame;
            _runs.Add((state, i, end));
            i = end - 1;
        }

        // A layer split by something drawn between its parts (a layer within it) is drawn as it is.
        foreach (var (state, from, to) in _runs)
        {
            if (state.Runs == 1)
            {
                ComposeLayer(state, batch, from, to);
            }
            else
            {
                state.Valid = false;
            }
        }

        for (var i = _layers.Count - 1; i >= 0; i--)
        {
            var state = _layers[i];
            if (state.Seen != _layerFrame)
            {
                state.Release();
                _layers.RemoveAt(i);
            }
        }
    }

    private void ComposeLayer(LayerState state, QuadBatch batch, int from, int to)
    {
        var viewport = batch.Viewport;
        var changes = 0;
        var structural = state.Record(_slots.AsSpan(from, to - from), viewport, _changes, ref changes, out var area);
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        var changed = 0L;
        for (var c = 0; c < changes; c++)
        {
            changed += (long)_changes[c].Width * _changes[c].Height;
        }

        var whole = state.Area.IsEmpty ? area : XnaRectangle.Union(area, state.Area);
        if (structural || changed > MaxChangedShare * whole.Width * whole.Height || !state.Fits(viewport))
        {
            state.Valid = false;
            state.Area = area;
            return;
        }

        var composite = state.Composite;
        if (!state.Valid || changes > 0)
        {
            // The picture's opaque parts hide what lies under the layer, as its items' own would; they
            // move only with the items, so they are found again only when the picture is drawn.
            var opaque = 0;
            for (var i = from; i < to; i++)
            {
                ref readonly var slot = ref _slots[i];
                for (var part = 0; slot.Visible && slot.Occludes && part < slot.Cache!.OpaqueCount; part++)
                {
                    var r = Intersect(slot.Cache.OpaqueRects[part], slot.Clip);
                    if (r.MaxX > r.MinX && r.MaxY > r.MinY)
                    {
                        KeepLargest(composite.OpaqueRects, ref opaque, r, AreaOf(r));
                    }
                }
            }

            composite.OpaqueCount = opaque;

            batch.DrawInto(state.Target);
            if (!state.Valid)
            {
                batch.GraphicsDevice.Clear(XnaColor.Transparent);
            }

            // Only the layer's own items hide each other in its picture: what lies over it may move.
            HideOccluded(from, to);
            if (!state.Valid)
            {
                DrawSlots(batch, from, to, null);
            }
            else
            {
                for (var c = 0; c < changes; c++)
                {
                    ClearRect(batch, _changes[c]);
                    DrawSlots(batch, from, to, _changes[c]);
                }
            }

            batch.DrawInto(null);
            state.Valid = true;
        }

        state.Area = area;
        state.PlaceComposite(area);
        for (var i = from; i < to; i++)
        {
            _slots[i].Visible = false;
        }

        ref var first = ref _slots[from];
        first.Visible = true;
        first.Cache = composite;
        first.Clip = null;
        first.Unclipped = true;
        first.Effect = DrawEffect.None;
        first.Occludes = composite.OpaqueCount > 0;
        first.Cut = false;
        first.ScissorCount = 0;
    }

    // Writes clear pixels over the rectangle, whatever was there.
    private void ClearRect(QuadBatch batch, XnaRectangle rect)
    {
        batch.Effect = DrawEffect.None;
        batch.SetClip(rect);
        var clear = XnaColor.Transparent;
        _clearQuad[0] = new VertexPositionColorTexture(new XnaVector3(rect.Left, rect.Top, 0f), clear, XnaVector2.Zero);
        _clearQuad[1] = new VertexPositionColorTexture(new XnaVector3(rect.Right, rect.Top, 0f), clear, XnaVector2.Zero);
        _clearQuad[2] = new VertexPositionColorTexture(new XnaVector3(rect.Left, rect.Bottom, 0f), clear, XnaVector2.Zero);
        _clearQuad[3] = new VertexPositionColorTexture(new XnaVector3(rect.Right, rect.Bottom, 0f), clear, XnaVector2.Zero);
        batch.DrawTriangles(_textures.Cache.White.Texture, _clearQuad, QuadIndices, false, true, new VertexBounds(rect.Left, rect.Top, rect.Right, rect.Bottom), DrawHints.Opaque | DrawHints.Plain);
    }

    /// <summary>What a retained layer's picture holds: the items it was drawn from, as they were.</summary>
    private sealed class LayerState(UiRenderer renderer, RetainedLayer layer)
    {
        private ItemCache?[] _caches = new ItemCache?[64];
        private int[] _stamps = new int[64];
        private XnaRectangle?[] _clips = new XnaRectangle?[64];
        private DrawEffect[] _effects = new DrawEffect[64];
        private XnaRectangle[] _boxes = new XnaRectangle[64];
        private int _count = -1;

        public UiRenderer Renderer { get; } = renderer;

        public RetainedLayer Layer { get; } = layer;

        public RenderTarget2D? Target { get; private set; }

        /// <summary>The picture holds the items as recorded.</summary>
        public bool Valid { get; set; }

        public int Seen { get; set; }

        /// <summary>Runs of slots it had in the frame it was last seen in: more than one, it is drawn as it is.</summary>
        public int Runs { get; set; }

        /// <summary>Window pixels the layer's items drew in, when last shown.</summary>
        public XnaRectangle Area { get; set; }

        /// <summary>The quad that shows the picture in the layer's place.</summary>
        public ItemCache Composite { get; } = new(renderer) { OpaqueRects = new VertexBounds[CompositeOccluders], Vertices = new VertexPositionColorTexture[4], Indices = QuadIndices, VertexCount = 4, IndexCount = 6, Shows = true };

        /// <summary>
        /// Takes the slots' state in place of the last recorded one, adding where they differ to
        /// <paramref name="changes"/>. True when the run's items are not the ones recorded.
        /// </summary>
        public bool Record(ReadOnlySpan<Slot> slots, XnaRectangle viewport, Span<XnaRectangle> changes, ref int changeCount, out XnaRectangle area)
        {
            var structural = slots.Length != _count;
            if (_caches.Length < slots.Length)
            {
                var size = Math.Max(slots.Length, _caches.Length * 2);
                Array.Resize(ref _caches, size);
                Array.Resize(ref _stamps, size);
                Array.Resize(ref _clips, size);
                Array.Resize(ref _effects, size);
                Array.Resize(ref _boxes, size);
            }

            area = XnaRectangle.Empty;
            for (var i = 0; i < slots.Length; i++)
            {
                ref readonly var slot = ref slots[i];
                var cache = slot.Visible ? slot.Cache : null;
                var stamp = cache?.Stamp ?? 0;
                var box = XnaRectangle.Empty;
                if (cache is not null)
                {
                    box = XnaRectangle.Intersect(viewport, Intersect(cache.Bounds, slot.Clip).RoundedOut());
                    area = area.IsEmpty ? box : box.IsEmpty ? area : XnaRectangle.Union(area, box);
                }

                if (!structural && (!ReferenceEquals(_caches[i], cache) || _stamps[i] != stamp || _clips[i] != slot.Clip || _effects[i] != slot.Effect))
                {
                    AddChange(changes, ref changeCount, _boxes[i]);
                    AddChange(changes, ref changeCount, box);
                }

                _caches[i] = cache;
                _stamps[i] = stamp;
                _clips[i] = slot.Clip;
                _effects[i] = slot.Effect;
                _boxes[i] = box;
            }

            _count = slots.Length;
            return structural;
        }

        /// <summary>Makes sure the picture is the window's size; false (and nothing held) when it was not.</summary>
        public bool Fits(XnaRectangle viewport)
        {
            if (Target is { } t && t.Width == viewport.Width && t.Height == viewport.Height)
            {
                return true;
            }

            Target?.Dispose();
            Target = null;
            Valid = false;
            if (viewport.Width <= 0 || viewport.Height <= 0)
            {
                return false;
            }

            if (Renderer._spareTarget is { } spare && spare.Width == viewport.Width && spare.Height == viewport.Height)
            {
                (Target, Renderer._spareTarget) = (spare, null);
                return true;
            }

            Target = new RenderTarget2D(Renderer._textures.Cache.White.Texture.GraphicsDevice, viewport.Width, viewport.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            return true;
        }

        // The picture over the area, a texel to a pixel, so every pixel samples its own texel's centre;
        // its rows are bottom up.
        public void PlaceComposite(XnaRectangle area)
        {
            var t = Target!;
            float w = t.Width, h = t.Height;
            var v = Composite.Vertices;
            var white = XnaColor.White;
            v[0] = new VertexPositionColorTexture(new XnaVector3(area.Left, area.Top, 0f), white, new XnaVector2(area.Left / w, 1f - (area.Top / h)));
            v[1] = new VertexPositionColorTexture(new XnaVector3(area.Right, area.Top, 0f), white, new XnaVector2(area.Right / w, 1f - (area.Top / h)));
            v[2] = new VertexPositionColorTexture(new XnaVector3(area.Left, area.Bottom, 0f), white, new XnaVector2(area.Left / w, 1f - (area.Bottom / h)));
            v[3] = new VertexPositionColorTexture(new XnaVector3(area.Right, area.Bottom, 0f), white, new XnaVector2(area.Right / w, 1f - (area.Bottom / h)));
            Composite.OwnTexture = t;
            Composite.Bounds = new VertexBounds(area.Left, area.Top, area.Right, area.Bottom);
            Composite.Visible = Composite.Bounds;
            Composite.Opaque = Composite.OpaqueCount > 0;
        }

        public void Release()
        {
            if (Target is { } target)
            {
                Renderer._spareTarget?.Dispose();
                Renderer._spareTarget = target;
            }

            Target = null;
            Valid = false;
            if (ReferenceEquals(Layer.HostDrawState, this))
            {
                Layer.HostDrawState = null;
            }
        }

        // Joins the rectangle to one it touches, or to the one it grows least, once there are as many as kept.
        private static void AddChange(Span<XnaRectangle> changes, ref int count, XnaRectangle rect)
        {
            if (rect.IsEmpty)
            {
                return;
            }

            var best = -1;
            var growth = long.MaxValue;
            for (var i = 0; i < count; i++)
            {
                var joined = XnaRectangle.Union(changes[i], rect);
                var grows = ((long)joined.Width * joined.Height) - ((long)changes[i].Width * changes[i].Height);
                if (changes[i].Intersects(rect) || changes[i].Contains(rect))
                {
                    best = i;
                    growth = -1;
                    break;
                }

                if (grows < growth)
                {
                    (best, growth) = (i, grows);
                }
            }

            if (count < changes.Length && growth >= 0)
            {
                changes[count++] = rect;
                return;
            }

            changes[best] = XnaRectangle.Union(changes[best], rect);
        }
    }
}
