using System.Numerics;

namespace Brindlemoor.Engine.UI;

/// <summary>One graphic to draw, with everything the renderer needs to place, clip and fade it.</summary>
public readonly struct DrawItem
{
    internal DrawItem(Graphic graphic, Canvas rootCanvas, Canvas canvas, Matrix3x2 worldMatrix, Matrix3x2 screenMatrix,
        bool hasClip, Rect clipRect, Rect screenClipRect, float groupAlpha, Color color, bool isCulled, int sortingOrder)
    {
        Graphic = graphic;
        RootCanvas = rootCanvas;
        Canvas = canvas;
        WorldMatrix = worldMatrix;
        ScreenMatrix = screenMatrix;
        HasClip = hasClip;
        ClipRect = clipRect;
        ScreenClipRect = screenClipRect;
        GroupAlpha = groupAlpha;
        Color = color;
        IsCulled = isCulled;
        SortingOrder = sortingOrder;
    }

    /// <summary>The graphic; a <see cref="Text"/> is drawn from <see cref="Text.Layout"/>, every other graphic from its renderer's mesh.</summary>
    public Graphic Graphic { get; }

    public CanvasRenderer Renderer => Graphic.CanvasRenderer;

    /// <summary>The mesh in the graphic's local space (empty for texts).</summary>
    public MeshBuilder Mesh => Graphic.CanvasRenderer.Mesh;

    /// <summary>The texture to sample; null means plain white.</summary>
    public Texture2D? Texture => Graphic.MainTexture;

    public Material Material => Graphic.MaterialForRendering;

    /// <summary>The root canvas that maps this item onto the screen.</summary>
    public Canvas RootCanvas { get; }

    /// <summary>The canvas whose sort order places this item.</summary>
    public Canvas Canvas { get; }

    /// <summary>Graphic-local to world (canvas) space.</summary>
    public Matrix3x2 WorldMatrix { get; }

    /// <summary>Graphic-local to screen pixels (origin bottom-left, y up).</summary>
    public Matrix3x2 ScreenMatrix { get; }

    /// <summary>True when a rectangle mask clips the item.</summary>
    public bool HasClip { get; }

    /// <summary>The clip rectangle in world (canvas) space.</summary>
    public Rect ClipRect { get; }

    /// <summary>The clip rectangle in screen pixels (origin bottom-left).</summary>
    public Rect ScreenClipRect { get; }

    /// <summary>Product of the canvas groups' alphas above the graphic.</summary>
    public float GroupAlpha { get; }

    /// <summary>Multiplies every vertex colour: the renderer's tint with its alpha times <see cref="GroupAlpha"/>.</summary>
    public Color Color { get; }

    /// <summary>Entirely outside its clip rectangle; nothing to draw.</summary>
    public bool IsCulled { get; }

    public int SortingOrder { get; }
}

public sealed partial class UiSystem
{
    private readonly List<DrawEntry> _entries = new(256);
    private readonly List<DrawEntry> _ordered = new(256);
    private readonly List<ContextNode> _nodes = new(32);
    private readonly List<Batch> _batches = new(4);
    private readonly List<int> _batchOrder = new(4);
    private Rect[] _bounds = new Rect[256];
    private int[] _boundsVersions = new int[256];
    private int _boundsEpoch = -1;
    private int _boundsStructure = -1;
    private int _builtVersion = -1;

    private struct DrawEntry
    {
        public Graphic Graphic;
        public int Batch;
        public int Context;
        public bool Raycastable;
        public RetainedLayer? Layer;
    }

    private struct ContextNode
    {
        public int Parent;
        public CanvasGroup? Group;
        public RectMask2D? Mask;
        public int Batch;
        public float Alpha;
        public bool HasClip;
        public Rect Clip;
        public Rect ScreenClip;
    }

    private struct Batch
    {
        public Canvas Canvas;
        public Canvas RootCanvas;
        public int SortingOrder;
        public int Sequence;
        public int Start;
        public int Count;
        public Matrix3x2 ToScreen;
    }

    /// <summary>Graphics to draw this frame, in draw order (after <see cref="PrepareDraw"/>).</summary>
    public int DrawCount => _ordered.Count;

    /// <summary>Brings layouts, meshes and the draw order up to date; returns <see cref="DrawCount"/>.</summary>
    public int PrepareDraw()
    {
        RunPass();
        EnsureStructure();
        EnsureBounds();
        for (var b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            batch.ToScreen = batch.RootCanvas.WorldToScreenMatrix;
            _batches[b] = batch;
        }

        ComputeContexts();
        return _ordered.Count;
    }

    /// <summary>Bumped whenever the draw list was built again: graphics may have joined or left it.</summary>
    public int DrawListVersion { get; private set; }

    /// <summary>
    /// As <see cref="DrawItem.IsCulled"/> of <see cref="GetDrawItem"/>, without building the item: most
    /// of a long scrolled list lies outside its mask, and those are only looked at to be left out.
    /// </summary>
    public bool IsCulled(int index)
    {
        var e = _ordered[index];
        if (e.Context < 0)
        {
            return false;
        }

        ref readonly var node = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_nodes)[e.Context];
        if (!node.HasClip || e.Graphic is MaskableGraphic { Maskable: false })
        {
            return false;
        }

        ref readonly var bounds = ref _bounds[index];
        return !bounds.Overlaps(node.Clip) && !(bounds.Width == 0 && bounds.Height == 0 && node.Clip.Contains(bounds.Min));
    }

    /// <summary>The retained layer the item at <paramref name="index"/> belongs to, none for most.</summary>
    public RetainedLayer? LayerOf(int index) => _ordered[index].Layer;

    /// <summary>The item at <paramref name="index"/> in draw order (back to front).</summary>
    public DrawItem GetDrawItem(int index)
    {
        var e = _ordered[index];
        ref readonly var batch = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_batches)[e.Batch];
        var g = e.Graphic;
        var world = g.RectTransform.LocalToWorldMatrix;
        var alpha = 1f;
        var hasClip = false;
        var clip = default(Rect);
        var screenClip = default(Rect);
        if (e.Context >= 0 && (g is not MaskableGraphic m || m.Maskable))
        {
            ref readonly var node = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_nodes)[e.Context];
            alpha = node.Alpha;
            hasClip = node.HasClip;
            clip = node.Clip;
            screenClip = node.ScreenClip;
        }
        else if (e.Context >= 0)
        {
            alpha = _nodes[e.Context].Alpha;
        }

        var tint = g.CanvasRenderer.Color;
        var color = new Color(tint.R, tint.G, tint.B, tint.A * alpha);
        var culled = false;
        if (hasClip)
        {
            ref readonly var bounds = ref _bounds[index];
            culled = !bounds.Overlaps(clip) && !(bounds.Width == 0 && bounds.Height == 0 && clip.Contains(bounds.Min));
        }

        return new DrawItem(g, batch.RootCanvas, batch.Canvas, world, world * batch.ToScreen, hasClip, clip, screenClip, alpha, color,
            culled, batch.SortingOrder);
    }

    /// <summary>Front-most first: every raycast target under the screen point, or only the first one.</summary>
    internal void Raycast(Vector2 screenPoint, List<RaycastResult> results, bool firstOnly)
    {
        UpdateLayoutIfQueued();
        EnsureStructure();
        EnsureBounds();
        Canvas? lastRoot = null;
        var worldPoint = Vector2.Zero;
        for (var i = _ordered.Count - 1; i >= 0; i--)
        {
            var e = _ordered[i];
            if (!e.Raycastable)
            {
                continue;
            }

            var root = _batches[e.Batch].RootCanvas;
            if (!ReferenceEquals(root, lastRoot))
            {
                lastRoot = root;
                worldPoint = root.ScreenToWorldPoint(screenPoint);
            }

            // Bounds first: most graphics are nowhere near the point.
            ref readonly var b = ref _bounds[i];
            if (worldPoint.X < b.X || worldPoint.Y < b.Y || worldPoint.X > b.X + b.Width || worldPoint.Y > b.Y + b.Height)
            {
                continue;
            }

            var g = e.Graphic;
            if (!g.RaycastTarget || !g.IsActiveAndEnabled)
            {
                continue;
            }

            if (!g.RectTransform.ContainsWorldPoint(worldPoint) || !g.Raycast(screenPoint))
            {
                continue;
            }

            results.Add(new RaycastResult(g.GameObject, g, screenPoint, worldPoint, results.Count, i, _batches[e.Batch].SortingOrder));
            if (firstOnly)
            {
                return;
            }
        }
    }

    // World bounds of every drawn graphic, re-read only for the rectangles that moved.
    private void EnsureBounds()
    {
        if (_boundsEpoch == PlacementEpoch && _boundsStructure == StructureVersion)
        {
            return;
        }

        if (_boundsStructure != StructureVersion || _bounds.Length < _ordered.Count)
        {
            if (_bounds.Length < _ordered.Count)
            {
                _bounds = new Rect[Math.Max(_ordered.Count, _bounds.Length * 2)];
                _boundsVersions = new int[_bounds.Length];
            }

            Array.Fill(_boundsVersions, -1);
        }

        for (var i = 0; i < _ordered.Count; i++)
        {
            var rt = _ordered[i].Graphic.RectTransform;
            var version = rt.PlacementVersion;
            if (version != _boundsVersions[i])
            {
                _bounds[i] = RectMath.TransformBounds(rt.Rect, rt.LocalToWorldMatrix);
                _boundsVersions[i] = version;
            }
        }

        // Reading the rectangles may recompute them; take the epoch afterwards.
        _boundsEpoch = PlacementEpoch;
        _boundsStructure = StructureVersion;
    }

    internal void EnsureStructure()
    {
        if (_builtVersion == StructureVersion)
        {
            return;
        }

        _builtVersion = StructureVersion;
        DrawListVersion++;
        for (var i = 0; i < _ordered.Count; i++)
        {
            _ordered[i].Graphic.Depth = -1;
        }

        _entries.Clear();
        _ordered.Clear();
        _nodes.Clear();
        _batches.Clear();
        _batchOrder.Clear();

        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                _batches.Add(new Batch { Canvas = c, RootCanvas = c, SortingOrder = c.SortingOrder, Sequence = _batches.Count });
            }
        }

        // A nested canvas found while visiting one batch is appended and visited after it, so each
        // batch's entries are contiguous.
        for (var b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            batch.Start = _entries.Count;
            var ctx = BuildAncestorGroups(batch.Canvas.Transform.Parent, b);
            var raycastable = HasRaycasterAbove(batch.Canvas.Transform);
            Visit(batch.Canvas.Transform, b, ctx, raycastable, isBatchRoot: true, layer: null);
            batch.Count = _entries.Count - batch.Start;
            _batches[b] = batch;
        }

        for (var b = 0; b < _batches.Count; b++)
        {
            _batchOrder.Add(b);
        }

        // Stable insertion sort by sort order, then discovery order.
        for (var i = 1; i < _batchOrder.Count; i++)
        {
            var item = _batchOrder[i];
            var j = i - 1;
            while (j >= 0 && Compare(_batches[_batchOrder[j]], _batches[item]) > 0)
            {
                _batchOrder[j + 1] = _batchOrder[j];
                j--;
            }

            _batchOrder[j + 1] = item;
        }

        for (var o = 0; o < _batchOrder.Count; o++)
        {
            var batch = _batches[_batchOrder[o]];
            for (var i = batch.Start; i < batch.Start + batch.Count; i++)
            {
                var e = _entries[i];
                e.Graphic.Depth = _ordered.Count;
                _ordered.Add(e);
            }
        }
    }

    private static int Compare(Batch a, Batch b)
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    private void Visit(RectTransform t, int batch, int ctx, bool raycastable, bool isBatchRoot, RetainedLayer? layer)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var components = go.ComponentList;
        CanvasGroup? group = null;
        RectMask2D? mask = null;
        RetainedLayer? retained = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { IsActiveAndEnabled: true } c when !isBatchRoot:
                    if (c.OverrideSorting)
                    {
                        _batches.Add(new Batch
                        {
                            Canvas = c,
                            RootCanvas = _batches[batch].RootCanvas,
                            SortingOrder = c.SortingOrder,
                            Sequence = _batches.Count,
                        });
                        return;
                    }

                    break;
                case GraphicRaycaster { IsActiveAndEnabled: true }:
                    raycastable = true;
                    break;
                case CanvasGroup { IsActiveAndEnabled: true } g:
                    group = g;
                    break;
                case RectMask2D { IsActiveAndEnabled: true } m:
                    mask = m;
                    break;
                case RetainedLayer { IsActiveAndEnabled: true } l:
                    retained = l;
                    break;
                default:
                    break;
            }
        }

        if (group is not null || mask is not null)
        {
            _nodes.Add(new ContextNode { Parent = ctx, Group = group, Mask = mask, Batch = batch });
            ctx = _nodes.Count - 1;
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } g)
            {
                _entries.Add(new DrawEntry { Graphic = g, Batch = batch, Context = ctx, Raycastable = raycastable, Layer = layer });
            }
        }

        // The object's own graphics stay outside its layer (a page's backdrop over the whole screen).
        layer = retained ?? layer;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i), batch, ctx, raycastable, isBatchRoot: false, layer);
        }
    }

    private int BuildAncestorGroups(RectTransform? from, int batch)
    {
        if (from is null)
        {
            return -1;
        }

        var parentCtx = BuildAncestorGroups(from.Parent, batch);
        var group = from.GameObject.GetComponent<CanvasGroup>();
        if (group is { IsActiveAndEnabled: true })
        {
            _nodes.Add(new ContextNode { Parent = parentCtx, Group = group, Batch = batch });
            return _nodes.Count - 1;
        }

        return parentCtx;
    }

    private static bool HasRaycasterAbove(RectTransform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private void ComputeContexts()
    {
        for (var i = 0; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            var parentAlpha = 1f;
            var hasClip = false;
            var clip = default(Rect);
            if (n.Parent >= 0)
            {
                var p = _nodes[n.Parent];
                parentAlpha = p.Alpha;
                hasClip = p.HasClip;
                clip = p.Clip;
            }

            if (n.Group is not null)
            {
                n.Alpha = n.Group.IgnoreParentGroups ? n.Group.Alpha : parentAlpha * n.Group.Alpha;
            }
            else
            {
                n.Alpha = parentAlpha;
            }

            if (n.Mask is not null)
            {
                var bounds = n.Mask.RectTransform.GetWorldBounds();
                clip = hasClip ? clip.Intersect(bounds) : bounds;
                hasClip = true;
            }

            n.HasClip = hasClip;
            n.Clip = clip;
            n.ScreenClip = hasClip ? RectMath.TransformBounds(clip, _batches[n.Batch].ToScreen) : default;
            _nodes[i] = n;
        }
    }
}
