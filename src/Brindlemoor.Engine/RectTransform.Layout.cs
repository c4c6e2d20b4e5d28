using System.Numerics;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine;

/// <summary>Axis of a rectangle: 0 horizontal, 1 vertical.</summary>
public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}

public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}

// The layout half: anchors, pivot, offsets, scale and z rotation, with the rectangle and the world
// matrix computed lazily. A change marks the transform and its descendants dirty; the first read
// recomputes from the nearest clean ancestor down. Every dirty transform is also queued so that the
// frame's layout pass can find rectangles whose size changed and tell their behaviours.
public sealed partial class RectTransform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _positionZ;
    private Vector3 _localScale = Vector3.One;
    private float _localEulerZ;

    // Cached results, valid while _dirty is false.
    private Rect _rect;
    private Vector2 _localPosition;
    private Matrix3x2 _localToWorld = Matrix3x2.Identity;
    private Matrix3x2 _worldToLocal = Matrix3x2.Identity;
    private float _worldEulerZ;
    private Vector2 _lossyScale = Vector2.One;
    // The rectangle last announced: a new pivot moves it without resizing it, and a mesh built in
    // local space must be rebuilt then too.
    private Rect _notifiedRect = new(0f, 0f, -1f, -1f);
    private bool _dirty = true;
    internal bool _flushPending;
    internal bool _flushQueued;
    internal bool _layoutQueued;
    internal bool _siblingOrderNoted;

    private UiSystem? _ui;
    private bool _keepWorld;
    private Vector2 _keptWorldPosition;
    private float _keptWorldEulerZ;
    private Vector2 _keptLossyScale;

    internal UiSystem Ui => _ui ??= UiSystem.For(GameObject.World);

    /// <summary>Bumped whenever the rectangle, the placement or an ancestor's placement changes.</summary>
    internal int PlacementVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetField(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetField(ref _anchorMax, value);
    }

    /// <summary>The point the rectangle is positioned, rotated and scaled around, in 0..1 of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => SetField(ref _pivot, value);
    }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => SetField(ref _anchoredPosition, value);
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _positionZ);
        set
        {
            _positionZ = value.Z;
            AnchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    /// <summary>The size relative to the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetField(ref _sizeDelta, value);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => RectMath.OffsetMin(_anchoredPosition, _sizeDelta, _pivot);
        set
        {
            RectMath.SetOffsetMin(value, ref _anchoredPosition, ref _sizeDelta, _pivot);
            MarkDirty();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => RectMath.OffsetMax(_anchoredPosition, _sizeDelta, _pivot);
        set
        {
            RectMath.SetOffsetMax(value, ref _anchoredPosition, ref _sizeDelta, _pivot);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value)
            {
                return;
            }

            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation about the z axis in degrees, counter-clockwise.</summary>
    public float LocalEulerZ
    {
        get => _localEulerZ;
        set
        {
            if (_localEulerZ.Equals(value))
            {
                return;
            }

            _localEulerZ = value;
            MarkDirty();
        }
    }

    /// <summary>Only z is used; x and y are kept at zero.</summary>
    public Vector3 LocalEulerAngles
    {
        get => new(0f, 0f, _localEulerZ);
        set => LocalEulerZ = value.Z;
    }

    /// <summary>The pivot's position in the parent's space; setting it moves the anchored position.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            EnsureUpdated();
            return new Vector3(_localPosition, _positionZ);
        }
        set
        {
            EnsureUpdated();
            var reference = _localPosition - _anchoredPosition;
            _positionZ = value.Z;
            AnchoredPosition = new Vector2(value.X, value.Y) - reference;
        }
    }

    /// <summary>The pivot's world (canvas-space) position.</summary>
    public Vector3 Position
    {
        get
        {
            EnsureUpdated();
            return new Vector3(_localToWorld.Translation, _positionZ);
        }
        set
        {
            var local = Parent is null ? new Vector2(value.X, value.Y) : Parent.InverseTransformPoint(new Vector2(value.X, value.Y));
            LocalPosition = new Vector3(local, _positionZ);
        }
    }

    /// <summary>The rectangle in local space: its pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            EnsureUpdated();
            return _rect;
        }
    }

    /// <summary>Local to world (canvas-space) matrix, row-vector convention.</summary>
    public Matrix3x2 LocalToWorldMatrix
    {
        get
        {
            EnsureUpdated();
            return _localToWorld;
        }
    }

    public Matrix3x2 WorldToLocalMatrix
    {
        get
        {
            EnsureUpdated();
            return _worldToLocal;
        }
    }

    /// <summary>Product of the scales down the hierarchy.</summary>
    public Vector2 LossyScale
    {
        get
        {
            EnsureUpdated();
            return _lossyScale;
        }
    }

    /// <summary>Sum of the z rotations down the hierarchy, degrees.</summary>
    public float WorldEulerZ
    {
        get
        {
            EnsureUpdated();
            return _worldEulerZ;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocalMatrix);

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Corners in world (canvas) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            var p = Vector2.Transform(new Vector2(corners[i].X, corners[i].Y), m);
            corners[i] = new Vector3(p, 0f);
        }
    }

    /// <summary>The axis-aligned bounds of the world corners.</summary>
    public Rect GetWorldBounds()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        var minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        var maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        var minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        var maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(minX, minY, maxX, maxY);
    }

    /// <summary>True when the world (canvas-space) point lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        EnsureUpdated();
        var local = Vector2.Transform(world, _worldToLocal);
        return _rect.Contains(local);
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = GetParentSize();
        var a = (int)axis;
        var sd = _sizeDelta;
        var value = size - RectMath.Get(parentSize, a) * (RectMath.Get(_anchorMax, a) - RectMath.Get(_anchorMin, a));
        SizeDelta = RectMath.With(sd, a, value);
    }

    /// <summary>Anchors to one edge of the parent at <paramref name="inset"/> from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        AnchorMin = RectMath.With(_anchorMin, axis, anchor);
        AnchorMax = RectMath.With(_anchorMax, axis, anchor);
        SizeDelta = RectMath.With(_sizeDelta, axis, size);
        var p = RectMath.Get(_pivot, axis);
        var position = end ? -inset - size * (1f - p) : inset + size * p;
        AnchoredPosition = RectMath.With(_anchoredPosition, axis, position);
    }

    /// <summary>Recomputes this rectangle (and its ancestors) now and reports a size change.</summary>
    public void ForceUpdateRectTransforms()
    {
        _dirty = true;
        EnsureUpdated();
    }

    internal Vector2 GetParentSize() => Parent is null ? Vector2.Zero : Parent.Rect.Size;

    private void SetField(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        MarkDirty();
    }

    /// <summary>Marks this transform and its descendants for recomputation and queues it for the layout pass.</summary>
    internal void MarkDirty()
    {
        if (_gameObject is null)
        {
            return;
        }

        _dirty = true;
        _flushPending = true;
        PlacementVersion++;
        var children = _children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkSubtreeDirty();
        }

        var ui = Ui;
        ui.PlacementEpoch++;
        if (!_flushQueued)
        {
            _flushQueued = true;
            ui.QueueTransformFlush(this);
        }
    }

    private void MarkSubtreeDirty()
    {
        if (_dirty && _flushPending)
        {
            return;
        }

        _dirty = true;
        _flushPending = true;
        PlacementVersion++;
        var children = _children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkSubtreeDirty();
        }
    }

    private void EnsureUpdated()
    {
        if (!_dirty)
        {
            return;
        }

        var parent = Parent;
        if (parent is not null)
        {
            parent.EnsureUpdated();
        }

        Recompute(parent);
    }

    private void Recompute(RectTransform? parent)
    {
        var parentRect = parent?._rect ?? default;
        _rect = RectMath.ComputeRect(_anchorMin, _anchorMax, _pivot, _sizeDelta, parentRect.Size);
        _localPosition = RectMath.ComputeLocalPosition(_anchorMin, _anchorMax, _pivot, _anchoredPosition, parentRect);
        var local = RectMath.LocalMatrix(_localPosition, new Vector2(_localScale.X, _localScale.Y), _localEulerZ);
        if (parent is null)
        {
            _localToWorld = local;
            _worldEulerZ = _localEulerZ;
            _lossyScale = new Vector2(_localScale.X, _localScale.Y);
        }
        else
        {
            _localToWorld = local * parent._localToWorld;
            _worldEulerZ = parent._worldEulerZ + _localEulerZ;
            _lossyScale = parent._lossyScale * new Vector2(_localScale.X, _localScale.Y);
        }

        if (!Matrix3x2.Invert(_localToWorld, out _worldToLocal))
        {
            // A zero scale collapses the rectangle: no point maps inside it.
            _worldToLocal = new Matrix3x2(0, 0, 0, 0, float.NaN, float.NaN);
        }

        _dirty = false;
        if (_rect != _notifiedRect)
        {
            _notifiedRect = _rect;
            if (_gameObject is not null)
            {
                Ui.QueueDimensionsChanged(this);
            }
        }
    }

    /// <summary>The layout pass: recomputes every dirty transform under this one.</summary>
    internal void Flush()
    {
        if (!_flushPending)
        {
            return;
        }

        _flushPending = false;
        if (_dirty)
        {
            var parent = Parent;
            parent?.EnsureUpdated();
            Recompute(parent);
        }

        var children = _children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Flush();
        }
    }

    partial void OnParentChanging(RectTransform? newParent, bool worldPositionStays)
    {
        _keepWorld = worldPositionStays;
        if (worldPositionStays)
        {
            EnsureUpdated();
            _keptWorldPosition = _localToWorld.Translation;
            _keptWorldEulerZ = _worldEulerZ;
            _keptLossyScale = _lossyScale;
        }
    }

    partial void OnHierarchyChanged()
    {
        if (_gameObject is null)
        {
            return;
        }

        MarkDirty();
        Ui.NotifyStructureChanged();
        if (_keepWorld)
        {
            _keepWorld = false;
            var parent = Parent;
            var parentScale = parent?.LossyScale ?? Vector2.One;
            var parentRot = parent?.WorldEulerZ ?? 0f;
            _localScale = new Vector3(
                parentScale.X == 0f ? _localScale.X : _keptLossyScale.X / parentScale.X,
                parentScale.Y == 0f ? _localScale.Y : _keptLossyScale.Y / parentScale.Y,
                _localScale.Z);
            _localEulerZ = _keptWorldEulerZ - parentRot;
            MarkDirty();
            Position = new Vector3(_keptWorldPosition, _positionZ);
        }
    }

    partial void OnSiblingOrderChanging()
    {
        if (_gameObject is not null && _parent is not null)
        {
            Ui.NoteSiblingOrder(_parent);
        }
    }

    /// <summary>Called by the UI when the order of this transform's children really changed.</summary>
    internal void OnChildrenReordered() => OnChildrenChanged();

    partial void OnChildrenChanged()
    {
        if (_gameObject is null)
        {
            return;
        }

        Ui.NotifyStructureChanged();
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    partial void OnClonedFrom(RectTransform template)
    {
        _ui = null;
        _dirty = true;
        _flushPending = false;
        _flushQueued = false;
        _layoutQueued = false;
        _siblingOrderNoted = false;
        _keepWorld = false;
        _notifiedRect = new Rect(0f, 0f, -1f, -1f);
        MarkDirty();
    }
}
