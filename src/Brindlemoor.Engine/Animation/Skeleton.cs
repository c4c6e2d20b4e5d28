using System.Numerics;

namespace Brindlemoor.Engine.Animation;

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: bones with their current local values and world
/// transforms, slots with their current attachments and colours, and the skin in use. Skeleton space has
/// y up; <see cref="ScaleX"/> below 0 mirrors the whole skeleton horizontally.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;
    private readonly List<Slot> _drawOrder;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Bones.Count == 0)
        {
            throw new ArgumentException($"Skeleton '{data.Name}' has no bones.", nameof(data));
        }

        Data = data;
        _bones = new Bone[data.Bones.Count];
        for (int i = 0; i < _bones.Length; i++)
        {
            var boneData = data.Bones[i];
            var parent = boneData.Parent is null ? null : _bones[boneData.Parent.Index];
            _bones[i] = new Bone(boneData, this, parent);
            parent?.AddChild(_bones[i]);
        }

        _slots = new Slot[data.Slots.Count];
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i] = new Slot(data.Slots[i], this, _bones[data.Slots[i].Bone.Index]);
        }

        _drawOrder = new List<Slot>(_slots);
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    /// <summary>In data order: parents before children.</summary>
    public IReadOnlyList<Bone> Bones => _bones;

    /// <summary>In data order (the setup draw order).</summary>
    public IReadOnlyList<Slot> Slots => _slots;

    /// <summary>The current draw order, back to front.</summary>
    public IReadOnlyList<Slot> DrawOrder => _drawOrder;

    public Bone RootBone => _bones[0];

    /// <summary>The skin in use; attachments not found in it come from the data's default skin.</summary>
    public Skin? Skin { get; private set; }

    /// <summary>RGBA tint of the whole skeleton.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    public float X { get; set; }

    public float Y { get; set; }

    /// <summary>Horizontal scale of the whole skeleton; a negative value mirrors it (faces the other way).</summary>
    public float ScaleX { get; set; } = 1;

    public float ScaleY { get; set; } = 1;

    /// <summary>Mirrored horizontally: the sign of <see cref="ScaleX"/>. Setting it keeps the magnitude.</summary>
    public bool FlipX
    {
        get => ScaleX < 0;
        set => ScaleX = value ? -MathF.Abs(ScaleX) : MathF.Abs(ScaleX);
    }

    internal Bone[] BoneArray => _bones;

    internal Slot[] SlotArray => _slots;

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in _bones)
        {
            bone.SetToSetupPose();
        }
    }

    /// <summary>Setup colours and attachments (through the current skin) and the setup draw order.</summary>
    public void SetSlotsToSetupPose()
    {
        _drawOrder.Clear();
        _drawOrder.AddRange(_slots);
        foreach (var slot in _slots)
        {
            slot.SetToSetupPose();
        }
    }

    /// <summary>Computes every bone's world transform from the local values. Call after posing.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var bone in _bones)
        {
            bone.UpdateWorldTransform();
        }
    }

    public Bone? FindBone(string name)
    {
        var data = Data.FindBone(name);
        return data is null ? null : _bones[data.Index];
    }

    public Slot? FindSlot(string name)
    {
        var data = Data.FindSlot(name);
        return data is null ? null : _slots[data.Index];
    }

    /// <summary>Index of the named slot, or -1.</summary>
    public int FindSlotIndex(string name) => Data.FindSlot(name)?.Index ?? -1;

    /// <summary>Uses the data's skin of that name; null removes the skin. Throws when there is no such skin.</summary>
    public void SetSkin(string? skinName)
    {
        if (skinName is null)
        {
            SetSkin((Skin?)null);
            return;
        }

        var skin = Data.FindSkin(skinName) ?? throw new ArgumentException($"Skeleton '{Data.Name}' has no skin '{skinName}'.", nameof(skinName));
        SetSkin(skin);
    }

    /// <summary>
    /// Changes the skin. Slots showing an attachment of the old skin switch to the new skin's attachment of
    /// the same name; without an old skin, slots take the new skin's setup attachments. Call
    /// <see cref="SetSlotsToSetupPose"/> afterwards to reset every slot to the new skin.
    /// </summary>
    public void SetSkin(Skin? skin)
    {
        if (ReferenceEquals(skin, Skin))
        {
            return;
        }

        if (skin is not null)
        {
            if (Skin is not null)
            {
                skin.AttachAll(this, Skin);
            }
            else
            {
                foreach (var slot in _slots)
                {
                    var name = slot.Data.AttachmentName;
                    if (name is not null && skin.GetAttachment(slot.Data.Index, name) is { } attachment)
                    {
                        slot.Attachment = attachment;
                    }
                }
            }
        }

        Skin = skin;
    }

    /// <summary>The attachment of that name for the slot: from the current skin, else from the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string attachmentName)
    {
        ArgumentNullException.ThrowIfNull(attachmentName);
        if (Skin?.GetAttachment(slotIndex, attachmentName) is { } attachment)
        {
            return attachment;
        }

        return Data.DefaultSkin?.GetAttachment(slotIndex, attachmentName);
    }

    public Attachment? GetAttachment(string slotName, string attachmentName)
    {
        int index = FindSlotIndex(slotName);
        return index < 0 ? null : GetAttachment(index, attachmentName);
    }

    /// <summary>Shows the named attachment in the named slot (null shows nothing). Throws when either is unknown.</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"Skeleton '{Data.Name}' has no slot '{slotName}'.", nameof(slotName));
        if (attachmentName is null)
        {
            slot.Attachment = null;
            return;
        }

        slot.Attachment = GetAttachment(slot.Data.Index, attachmentName)
            ?? throw new ArgumentException($"Skeleton '{Data.Name}' has no attachment '{attachmentName}' for slot '{slotName}'.", nameof(attachmentName));
    }

    /// <summary>
    /// The axis-aligned box around every shown attachment, in skeleton space, from the current world
    /// transforms. <paramref name="vertexBuffer"/> is scratch space kept by the caller: it is made (or
    /// enlarged) only when missing or too small, so repeated calls do not allocate. An empty skeleton gives
    /// zeros.
    /// </summary>
    public void GetBounds(out float x, out float y, out float width, out float height, ref float[]? vertexBuffer)
    {
        if (vertexBuffer is null || vertexBuffer.Length < RegionAttachment.VertexFloatCount)
        {
            vertexBuffer = new float[RegionAttachment.VertexFloatCount];
        }

        float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var slot in _drawOrder)
        {
            int count = slot.ComputeWorldVertices(vertexBuffer);
            for (int i = 0; i < count; i += 2)
            {
                float vx = vertexBuffer[i], vy = vertexBuffer[i + 1];
                minX = MathF.Min(minX, vx);
                minY = MathF.Min(minY, vy);
                maxX = MathF.Max(maxX, vx);
                maxY = MathF.Max(maxY, vy);
            }
        }

        if (minX > maxX)
        {
            x = y = width = height = 0;
            return;
        }

        x = minX;
        y = minY;
        width = maxX - minX;
        height = maxY - minY;
    }

    // The animation state's bookkeeping: what it keyed last time, so properties no longer animated return to setup.
    internal void BeginAnimationPose()
    {
        foreach (var bone in _bones)
        {
            bone.TouchedLast = bone.Touched;
            bone.Touched = 0;
        }

        foreach (var slot in _slots)
        {
            slot.TouchedLast = slot.Touched;
            slot.Touched = 0;
        }
    }

    internal void ResetAnimatedToSetup()
    {
        foreach (var bone in _bones)
        {
            bone.ResetToSetup(bone.Touched | bone.TouchedLast);
        }

        foreach (var slot in _slots)
        {
            slot.ResetToSetup(slot.Touched | slot.TouchedLast);
        }
    }

    internal void CaptureBase()
    {
        foreach (var bone in _bones)
        {
            bone.CaptureBase();
        }

        foreach (var slot in _slots)
        {
            slot.BaseColor = slot.Color;
        }
    }
}

/// <summary>A bone of a posed skeleton: local values (setup plus animation) and the world transform computed from them.</summary>
public sealed class Bone
{
    internal const int RotateFlag = 1;
    internal const int TranslateFlag = 2;
    internal const int ScaleFlag = 4;

    private readonly List<Bone> _children = [];

    internal Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        Data = data;
        Skeleton = skeleton;
        Parent = parent;
    }

    public BoneData Data { get; }

    public Skeleton Skeleton { get; }

    public Bone? Parent { get; }

    public IReadOnlyList<Bone> Children => _children;

    public string Name => Data.Name;

    public float X { get; set; }

    public float Y { get; set; }

    /// <summary>Degrees, counter-clockwise, relative to the parent.</summary>
    public float Rotation { get; set; }

    public float ScaleX { get; set; } = 1;

    public float ScaleY { get; set; } = 1;

    /// <summary>World transform: x' = A·x + B·y + WorldX, y' = C·x + D·y + WorldY, in skeleton space.</summary>
    public float A { get; private set; }

    public float B { get; private set; }

    public float C { get; private set; }

    public float D { get; private set; }

    public float WorldX { get; private set; }

    public float WorldY { get; private set; }

    public Vector2 WorldPosition => new(WorldX, WorldY);

    /// <summary>The world transform for row vectors (<see cref="Vector2.Transform(Vector2, Matrix3x2)"/>).</summary>
    public Matrix3x2 WorldMatrix => new(A, C, B, D, WorldX, WorldY);

    /// <summary>World rotation of the bone's x axis, degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) * (180f / MathF.PI);

    public float WorldScaleX => MathF.Sqrt(A * A + C * C);

    public float WorldScaleY => MathF.Sqrt(B * B + D * D);

    internal int Touched;
    internal int TouchedLast;
    internal float BaseX;
    internal float BaseY;
    internal float BaseRotation;
    internal float BaseScaleX;
    internal float BaseScaleY;

    public Vector2 LocalToWorld(Vector2 local) => new(local.X * A + local.Y * B + WorldX, local.X * C + local.Y * D + WorldY);

    public Vector2 WorldToLocal(Vector2 world)
    {
        float det = A * D - B * C;
        if (det == 0)
        {
            return Vector2.Zero;
        }

        float x = world.X - WorldX, y = world.Y - WorldY;
        return new Vector2((x * D - y * B) / det, (y * A - x * C) / det);
    }

    public void SetToSetupPose() => ResetToSetup(RotateFlag | TranslateFlag | ScaleFlag);

    /// <summary>Computes the world transform from the local values and the parent's (or the skeleton's) transform.</summary>
    public void UpdateWorldTransform()
    {
        var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 180f));
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent is null)
        {
            float sx = Skeleton.ScaleX, sy = Skeleton.ScaleY;
            A = la * sx;
            B = lb * sx;
            C = lc * sy;
            D = ld * sy;
            WorldX = X * sx + Skeleton.X;
            WorldY = Y * sy + Skeleton.Y;
            return;
        }

        float pa = Parent.A, pb = Parent.B, pc = Parent.C, pd = Parent.D;
        WorldX = pa * X + pb * Y + Parent.WorldX;
        WorldY = pc * X + pd * Y + Parent.WorldY;
        A = pa * la + pb * lc;
        B = pa * lb + pb * ld;
        C = pc * la + pd * lc;
        D = pc * lb + pd * ld;
    }

    internal void AddChild(Bone child) => _children.Add(child);

    internal void ResetToSetup(int flags)
    {
        if ((flags & RotateFlag) != 0)
        {
            Rotation = Data.Rotation;
        }

        if ((flags & TranslateFlag) != 0)
        {
            X = Data.X;
            Y = Data.Y;
        }

        if ((flags & ScaleFlag) != 0)
        {
            ScaleX = Data.ScaleX;
            ScaleY = Data.ScaleY;
        }
    }

    internal void CaptureBase()
    {
        BaseX = X;
        BaseY = Y;
        BaseRotation = Rotation;
        BaseScaleX = ScaleX;
        BaseScaleY = ScaleY;
    }
}

/// <summary>A slot of a posed skeleton: which attachment it shows now, and its colour.</summary>
public sealed class Slot
{
    internal const int AttachmentFlag = 1;
    internal const int ColorFlag = 2;

    internal Slot(SlotData data, Skeleton skeleton, Bone bone)
    {
        Data = data;
        Skeleton = skeleton;
        Bone = bone;
    }

    public SlotData Data { get; }

    public Skeleton Skeleton { get; }

    public Bone Bone { get; }

    public string Name => Data.Name;

    /// <summary>RGBA tint, 0..1 each.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>What the slot shows now, or null.</summary>
    public Attachment? Attachment { get; set; }

    internal int Touched;
    internal int TouchedLast;
    internal Vector4 BaseColor;

    public void SetToSetupPose() => ResetToSetup(AttachmentFlag | ColorFlag);

    /// <summary>
    /// Writes the world vertices of the current attachment (x, y pairs) and returns how many floats were
    /// written: 8 for a region, 0 when nothing is shown.
    /// </summary>
    public int ComputeWorldVertices(Span<float> destination)
    {
        if (Attachment is RegionAttachment region)
        {
            region.ComputeWorldVertices(Bone, destination);
            return RegionAttachment.VertexFloatCount;
        }

        return 0;
    }

    internal void ResetToSetup(int flags)
    {
        if ((flags & ColorFlag) != 0)
        {
            Color = Data.Color;
        }

        if ((flags & AttachmentFlag) != 0)
        {
            var name = Data.AttachmentName;
            Attachment = name is null ? null : Skeleton.GetAttachment(Data.Index, name);
        }
    }
}
