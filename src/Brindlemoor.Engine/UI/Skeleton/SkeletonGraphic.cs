using System.Numerics;
using Brindlemoor.Engine.Animation;

namespace Brindlemoor.Engine.UI;

/// <summary>
/// A skeleton animated on the UI canvas. Set <see cref="SkeletonDataAsset"/>, the starting animation and
/// skin, then <see cref="Initialize"/> (done on Awake when the asset is already set). Every frame it
/// advances its <see cref="AnimationState"/> by the scaled frame time (unless <see cref="Freeze"/>),
/// poses the <see cref="Skeleton"/>, raises <see cref="UpdateComplete"/>, and in LateUpdate redraws.
/// </summary>
/// <remarks>
/// <para>Drawing: each slot, in draw order, is a <see cref="SkeletonSlotGraphic"/> on a child object
/// (named "[skeleton] " and the slot's name) placed first among the children, so anything else put under
/// the graphic draws on top. A slot's colour is skeleton × slot × attachment × <see cref="Graphic.Color"/>;
/// the graphic's material and canvas renderer tint reach every slot.</para>
/// <para>Space: a skeleton point p is drawn at <c>p × MeshScale + MeshOffset</c> in the graphic's local
/// space (origin at its pivot). The graphic's own rectangle only takes pointer hits;
/// <see cref="MatchRectTransformWithBounds"/> fits it to the figure.</para>
/// </remarks>
public sealed class SkeletonGraphic : MaskableGraphic
{
    private const string SlotObjectPrefix = "[skeleton] ";

    private readonly List<SkeletonSlotGraphic> _slotGraphics = [];
    private readonly float[] _positions = new float[RegionAttachment.VertexFloatCount];
    private readonly float[] _uvs = new float[RegionAttachment.VertexFloatCount];
    private float[]? _boundsBuffer;
    private Skin[] _skinParts = new Skin[4];
    private SkeletonDataAsset? _skeletonDataAsset;
    private Skeleton? _skeleton;
    private AnimationState? _state;
    private bool _initialFlipX;
    private Vector2 _meshOffset;
    private bool _drawDirty = true;

    /// <summary>Raised after every update has posed the skeleton (from Update, or <see cref="Advance"/>).</summary>
    public event Action<SkeletonGraphic>? UpdateComplete;

    /// <summary>The skeleton to show. Changing it takes effect at the next <see cref="Initialize"/>.</summary>
    public SkeletonDataAsset? SkeletonDataAsset
    {
        get => _skeletonDataAsset;
        set => _skeletonDataAsset = value;
    }

    /// <summary>Animation set on track 0 by <see cref="Initialize"/>; empty or unknown plays nothing.</summary>
    public string StartingAnimation { get; set; } = string.Empty;

    public bool StartingLoop { get; set; }

    /// <summary>Skin set by <see cref="Initialize"/>; empty keeps the default skin.</summary>
    public string InitialSkinName { get; set; } = string.Empty;

    /// <summary>No advancing while true: the pose holds (it is still redrawn when changed).</summary>
    public bool Freeze { get; set; }

    /// <summary>Advance by real time rather than the scaled frame time.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The posed skeleton; null until initialised.</summary>
    public Skeleton? Skeleton => _skeleton;

    /// <summary>The skeleton's animation state; null until initialised.</summary>
    public AnimationState? AnimationState => _state;

    /// <summary>Initialised with skeleton data.</summary>
    public bool IsValid => _skeleton is not null && _state is not null;

    /// <summary>Canvas units per skeleton unit: the canvas's reference pixels per unit (100 without a canvas).</summary>
    public float MeshScale => Canvas is { } canvas && canvas.ReferencePixelsPerUnit > 0f ? canvas.ReferencePixelsPerUnit : 100f;

    /// <summary>Added to every drawn point, in the graphic's local space.</summary>
    public Vector2 MeshOffset
    {
        get => _meshOffset;
        set
        {
            if (_meshOffset != value)
            {
                _meshOffset = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Mirrored horizontally (the skeleton's horizontal scale is negative). Before initialising, the flip it will start with.</summary>
    public bool FlipX
    {
        get => _skeleton?.FlipX ?? _initialFlipX;
        set
        {
            _initialFlipX = value;
            if (_skeleton is not null && _skeleton.FlipX != value)
            {
                _skeleton.FlipX = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The slot children in draw order (one per slot of the skeleton).</summary>
    public IReadOnlyList<SkeletonSlotGraphic> SlotGraphics => _slotGraphics;

    /// <summary>
    /// Makes the skeleton and its animation state from the asset, with the initial skin and flip, and sets
    /// the starting animation. Without <paramref name="overwrite"/> an initialised graphic is left as it is.
    /// Without an asset the graphic is cleared and draws nothing.
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite)
        {
            return;
        }

        _skeleton = null;
        _state = null;
        var asset = _skeletonDataAsset;
        if (asset is null)
        {
            RefreshSlots();
            return;
        }

        var data = asset.SkeletonData;
        var skeleton = new Skeleton(data);
        if (InitialSkinName.Length > 0)
        {
            if (data.FindSkin(InitialSkinName) is { } skin)
            {
                skeleton.SetSkin(skin);
                skeleton.SetSlotsToSetupPose();
            }
            else
            {
                Log.WarningOnce($"skeleton-skin:{data.Name}:{InitialSkinName}", $"[Skeleton] \"{data.Name}\" has no skin \"{InitialSkinName}\"; the default skin is shown.");
            }
        }

        skeleton.FlipX = _initialFlipX;
        var state = new AnimationState(asset.StateData);
        if (StartingAnimation.Length > 0)
        {
            if (data.FindAnimation(StartingAnimation) is { } clip)
            {
                state.SetAnimation(0, clip, StartingLoop);
            }
            else
            {
                Log.WarningOnce($"skeleton-animation:{data.Name}:{StartingAnimation}", $"[Skeleton] \"{data.Name}\" has no animation \"{StartingAnimation}\".");
            }
        }

        _skeleton = skeleton;
        _state = state;
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        EnsureSlotGraphics(data);
        RefreshSlots();
    }

    /// <summary>Drops the skeleton and its state; the graphic draws nothing until initialised again.</summary>
    public void Clear()
    {
        _skeleton = null;
        _state = null;
        RefreshSlots();
    }

    /// <summary>Advances the animation by <paramref name="deltaTime"/> seconds, poses the skeleton and raises <see cref="UpdateComplete"/>.</summary>
    public void Advance(float deltaTime)
    {
        if (_skeleton is null || _state is null)
        {
            return;
        }

        _state.Update(deltaTime);
        _state.Apply(_skeleton);
        _skeleton.UpdateWorldTransform();
        UpdateComplete?.Invoke(this);
    }

    /// <summary>Uses the data's skin of that name (slots back to their setup attachments, then the animation re-applied); false when there is none.</summary>
    public bool SetSkin(string skinName)
    {
        ArgumentNullException.ThrowIfNull(skinName);
        if (_skeleton?.Data.FindSkin(skinName) is not { } skin)
        {
            return false;
        }

        UseSkin(skin);
        return true;
    }

    /// <summary>
    /// Uses a skin named <paramref name="newSkinName"/> composed from the data's skins named in
    /// <paramref name="partNames"/> (in order, later parts winning; unknown or empty names skipped) as
    /// <see cref="SetSkin"/> does. The data keeps the composition: the same name over the same parts gives
    /// the same skin again (<see cref="SkeletonData.GetCombinedSkin"/>). Returns the skin, or null before
    /// initialising or when no part was found.
    /// </summary>
    public Skin? SetCombinedSkin(string newSkinName, params ReadOnlySpan<string?> partNames)
    {
        ArgumentNullException.ThrowIfNull(newSkinName);
        if (_skeleton is null)
        {
            return null;
        }

        if (_skinParts.Length < partNames.Length)
        {
            _skinParts = new Skin[partNames.Length];
        }

        var count = 0;
        foreach (var name in partNames)
        {
            if (!string.IsNullOrEmpty(name) && _skeleton.Data.FindSkin(name) is { } part)
            {
                _skinParts[count++] = part;
            }
        }

        if (count == 0)
        {
            return null;
        }

        var combined = _skeleton.Data.GetCombinedSkin(newSkinName, _skinParts.AsSpan(0, count));
        Array.Clear(_skinParts, 0, count);
        UseSkin(combined);
        return combined;
    }

    /// <summary>
    /// Sizes the rectangle to the skeleton's current bounds and moves its pivot to the skeleton's origin,
    /// so the figure stays where it is. False (and nothing changed) before initialising or when the
    /// skeleton shows nothing.
    /// </summary>
    public bool MatchRectTransformWithBounds()
    {
        if (_skeleton is null)
        {
            return false;
        }

        _skeleton.UpdateWorldTransform();
        _skeleton.GetBounds(out var x, out var y, out var width, out var height, ref _boundsBuffer);
        var scale = MeshScale;
        var size = new Vector2(width * scale, height * scale);
        if (!(size.X > 1e-4f) || !(size.Y > 1e-4f))
        {
            return false;
        }

        var rt = RectTransform;
        if (rt.AnchorMin == rt.AnchorMax)
        {
            rt.SizeDelta = size;
        }
        else
        {
            rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
            rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
        }

        rt.Pivot = new Vector2(-((x * scale) + _meshOffset.X) / size.X, -((y * scale) + _meshOffset.Y) / size.Y);
        RefreshSlots();
        return true;
    }

    /// <summary>Marks the drawing for rebuilding (a skin or pose changed from outside).</summary>
    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        _drawDirty = true;
    }

    protected override void Awake()
    {
        if (_skeletonDataAsset is not null)
        {
            Initialize(false);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        for (var i = 0; i < _slotGraphics.Count; i++)
        {
            if (Component.IsAlive(_slotGraphics[i]))
            {
                _slotGraphics[i].Enabled = true;
            }
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        for (var i = 0; i < _slotGraphics.Count; i++)
        {
            if (Component.IsAlive(_slotGraphics[i]))
            {
                _slotGraphics[i].Enabled = false;
            }
        }
    }

    protected override void Update()
    {
        if (Freeze || _skeleton is null)
        {
            return;
        }

        var time = GameObject.World.Time;
        Advance(UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
        _drawDirty = true;
    }

    protected override void LateUpdate()
    {
        if (_skeleton is not null)
        {
            // Bones again: a flip or a bone moved by a view after Update shows this frame.
            _skeleton.UpdateWorldTransform();
            RefreshSlots();
        }
        else if (_drawDirty)
        {
            RefreshSlots();
        }
    }

    protected override void OnDestroy()
    {
        for (var i = 0; i < _slotGraphics.Count; i++)
        {
            if (Component.IsAlive(_slotGraphics[i]))
            {
                GameObject.Destroy(_slotGraphics[i].GameObject);
            }
        }

        _slotGraphics.Clear();
    }

    /// <summary>The graphic's own mesh is empty: its slots draw it.</summary>
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
    }

    protected internal override void OnCloned(Component template, CloneContext context)
    {
        base.OnCloned(template, context);

        // The slot children came along (remapped); the skeleton and state are the template's and are made anew.
        _skeleton = null;
        _state = null;
        _boundsBuffer = null;
        UpdateComplete = null;
        _drawDirty = true;
    }

    private void UseSkin(Skin skin)
    {
        var skeleton = _skeleton!;
        skeleton.SetSkin(skin);
        skeleton.SetSlotsToSetupPose();
        _state?.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        SetVerticesDirty();
    }

    /// <summary>One child per slot, first among the children; extra ones (from other data) are destroyed.</summary>
    private void EnsureSlotGraphics(SkeletonData data)
    {
        _slotGraphics.RemoveAll(static g => !Component.IsAlive(g) || g.GameObject.IsDestroyPending);
        var count = data.Slots.Count;
        while (_slotGraphics.Count > count)
        {
            var extra = _slotGraphics[^1];
            _slotGraphics.RemoveAt(_slotGraphics.Count - 1);
            GameObject.Destroy(extra.GameObject);
        }

        for (var i = 0; i < count; i++)
        {
            var name = SlotObjectPrefix + data.Slots[i].Name;
            SkeletonSlotGraphic child;
            if (i < _slotGraphics.Count)
            {
                child = _slotGraphics[i];
                if (child.GameObject.Name != name)
                {
                    child.GameObject.Name = name;
                }
            }
            else
            {
                var go = new GameObject(name, Transform);
                var rt = go.Transform;
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.OffsetMin = Vector2.Zero;
                rt.OffsetMax = Vector2.Zero;
                rt.Pivot = RectTransform.Pivot;
                child = go.AddComponent<SkeletonSlotGraphic>();
                child.RaycastTarget = false;
                child.Enabled = Enabled;
                _slotGraphics.Add(child);
            }

            child.Bind(this);
            if (child.Transform.GetSiblingIndex() != i)
            {
                child.Transform.SetSiblingIndex(i);
            }
        }
    }

    /// <summary>Brings every slot child up to the current pose; touches only what changed.</summary>
    private void RefreshSlots()
    {
        _drawDirty = false;
        var skeleton = _skeleton;
        var asset = _skeletonDataAsset;
        var drawOrder = skeleton?.DrawOrder;
        var pivot = RectTransform.Pivot;
        var maskable = Maskable;
        var rendererTint = CanvasRenderer.Color;
        var scale = MeshScale;
        var tint = Color;
        var skeletonColor = skeleton?.Color ?? Vector4.One;
        for (var i = 0; i < _slotGraphics.Count; i++)
        {
            var child = _slotGraphics[i];
            if (!Component.IsAlive(child))
            {
                continue;
            }

            var rt = child.RectTransform;
            if (rt.Pivot != pivot)
            {
                rt.Pivot = pivot;
            }

            if (child.Maskable != maskable)
            {
                child.Maskable = maskable;
            }

            if (child.CanvasRenderer.Color != rendererTint)
            {
                child.CanvasRenderer.Color = rendererTint;
            }

            var slot = drawOrder is not null && i < drawOrder.Count ? drawOrder[i] : null;
            if (slot?.Attachment is not RegionAttachment region || asset is null || asset.GetPicture(region) is not { } texture)
            {
                child.Hide(slot);
                continue;
            }

            region.ComputeWorldVertices(slot.Bone, _positions);
            region.GetUvs(_uvs);
            for (var k = 0; k < RegionAttachment.VertexFloatCount; k += 2)
            {
                _positions[k] = (_positions[k] * scale) + _meshOffset.X;
                _positions[k + 1] = (_positions[k + 1] * scale) + _meshOffset.Y;

                // The region's v grows downwards; ours grows upwards.
                _uvs[k + 1] = 1f - _uvs[k + 1];
            }

            var c = skeletonColor * slot.Color * region.Color;
            var color = new Color(c.X * tint.R, c.Y * tint.G, c.Z * tint.B, c.W * tint.A);
            child.Show(slot, _positions, _uvs, color, texture, slot.Data.Blend == BlendMode.Additive);
        }
    }
}
