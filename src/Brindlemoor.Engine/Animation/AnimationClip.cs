using System.Numerics;

namespace Brindlemoor.Engine.Animation;

/// <summary>How a key moves on to the next key.</summary>
public enum CurveType
{
    Linear,

    /// <summary>Holds the key's value until the next key.</summary>
    Stepped,

    /// <summary>Eases in and out (smoothstep).</summary>
    Smooth,
}

/// <summary>One event key of an animation: fired when the track's time crosses <see cref="Time"/>.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(EventData data, float time)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        Time = time;
        Int = data.Int;
        Float = data.Float;
        String = data.String;
    }

    public EventData Data { get; }

    public string Name => Data.Name;

    /// <summary>Seconds from the animation's start.</summary>
    public float Time { get; }

    public int Int { get; init; }

    public float Float { get; init; }

    public string String { get; init; }
}

/// <summary>
/// A named animation: timelines that pose bones and slots over <see cref="Duration"/> seconds, and event keys.
/// Rotate keys are degrees added to the bone's setup rotation, translate keys offsets added to its setup
/// position, scale keys factors of its setup scale; colour keys are absolute slot colours.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<Timeline> _timelines = [];
    private readonly List<AnimationEvent> _events = [];

    internal AnimationClip(SkeletonData? data, string name, float duration)
    {
        if (!(duration >= 0) || !float.IsFinite(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "An animation's duration is a finite number of seconds, at least 0.");
        }

        Data = data;
        Name = name;
        Duration = duration;
    }

    /// <summary>A clip that keys nothing, used to mix a track out.</summary>
    public static AnimationClip Empty { get; } = new(null, "<empty>", 0);

    public SkeletonData? Data { get; }

    public string Name { get; }

    /// <summary>Seconds. Every key lies within it.</summary>
    public float Duration { get; set; }

    public IReadOnlyList<Timeline> Timelines => _timelines;

    /// <summary>Event keys in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>The animation keys at least one event.</summary>
    public bool HasEventTimeline => _events.Count > 0;

    /// <summary>Adds a timeline. One timeline per kind and target; its bone or slot must exist in the skeleton.</summary>
    public void AddTimeline(Timeline timeline)
    {
        ArgumentNullException.ThrowIfNull(timeline);
        if (Data is null)
        {
            throw new InvalidOperationException("The empty animation keys nothing.");
        }

        int count = timeline.TargetsSlot ? Data.Slots.Count : Data.Bones.Count;
        if (timeline.TargetIndex < 0 || timeline.TargetIndex >= count)
        {
            throw new ArgumentException($"Animation '{Name}': the timeline's {(timeline.TargetsSlot ? "slot" : "bone")} {timeline.TargetIndex} does not exist.", nameof(timeline));
        }

        foreach (var existing in _timelines)
        {
            if (existing.GetType() == timeline.GetType() && existing.TargetIndex == timeline.TargetIndex)
            {
                throw new ArgumentException($"Animation '{Name}' already has a {timeline.GetType().Name} for that target.", nameof(timeline));
            }
        }

        _timelines.Add(timeline);
    }

    /// <summary>Adds an event key with the event's default values; keys at equal times keep the order they were added in.</summary>
    public AnimationEvent AddEvent(float time, EventData data) => AddEvent(new AnimationEvent(data, time));

    public AnimationEvent AddEvent(AnimationEvent key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Data is null)
        {
            throw new InvalidOperationException("The empty animation keys nothing.");
        }

        if (!(key.Time >= 0) || !float.IsFinite(key.Time))
        {
            throw new ArgumentException($"Animation '{Name}': event time {key.Time} is not a time.", nameof(key));
        }

        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > key.Time)
        {
            at--;
        }

        _events.Insert(at, key);
        return key;
    }

    internal void MarkTouched(Skeleton skeleton)
    {
        for (int i = 0; i < _timelines.Count; i++)
        {
            _timelines[i].MarkTouched(skeleton);
        }
    }

    /// <summary>Blends this animation's pose at <paramref name="time"/> into the skeleton with the given weight.</summary>
    internal void Apply(Skeleton skeleton, float time, float weight)
    {
        if (!(weight > 0))
        {
            return;
        }

        for (int i = 0; i < _timelines.Count; i++)
        {
            _timelines[i].Apply(skeleton, time, weight);
        }
    }
}

/// <summary>Keys of one property of one bone or slot over time. Keys are added in time order.</summary>
public abstract class Timeline
{
    private protected Timeline(int targetIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(targetIndex);
        TargetIndex = targetIndex;
    }

    /// <summary>The bone index (bone timelines) or slot index (slot timelines).</summary>
    public int TargetIndex { get; }

    public abstract int KeyCount { get; }

    internal abstract bool TargetsSlot { get; }

    internal abstract float LastKeyTime { get; }

    internal abstract void MarkTouched(Skeleton skeleton);

    /// <summary>
    /// Moves the property from the value captured at the start of the track (the base) towards this
    /// timeline's value by <paramref name="weight"/>; several entries of one track add up.
    /// </summary>
    internal abstract void Apply(Skeleton skeleton, float time, float weight);

    private protected static void CheckKeyTime(float time, int count, float lastTime)
    {
        if (!(time >= 0) || !float.IsFinite(time))
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "A key time is a finite number of seconds, at least 0.");
        }

        if (count > 0 && time < lastTime)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Keys are added in time order; the last key is at {lastTime}.");
        }
    }
}

/// <summary>A timeline of 1 to 4 numbers per key, interpolated by each key's curve.</summary>
public abstract class CurveTimeline : Timeline
{
    private readonly int _stride;
    private readonly List<float> _times = [];
    private readonly List<CurveType> _curves = [];
    private readonly List<float> _values = [];

    private protected CurveTimeline(int targetIndex, int stride)
        : base(targetIndex) => _stride = stride;

    public override int KeyCount => _times.Count;

    internal override float LastKeyTime => _times.Count == 0 ? 0 : _times[^1];

    public float GetKeyTime(int key) => _times[key];

    /// <summary>The curve from this key to the next.</summary>
    public CurveType GetCurve(int key) => _curves[key];

    private protected float GetValue(int key, int component) => _values[key * _stride + component];

    private protected void AddKeyCore(float time, CurveType curve, float v0, float v1, float v2, float v3)
    {
        CheckKeyTime(time, _times.Count, LastKeyTime);
        if (!float.IsFinite(v0) || !float.IsFinite(v1) || !float.IsFinite(v2) || !float.IsFinite(v3))
        {
            throw new ArgumentException("Key values are finite numbers.", nameof(v0));
        }

        _times.Add(time);
        _curves.Add(curve);
        _values.Add(v0);
        if (_stride > 1)
        {
            _values.Add(v1);
        }

        if (_stride > 2)
        {
            _values.Add(v2);
        }

        if (_stride > 3)
        {
            _values.Add(v3);
        }
    }

    /// <summary>The key at or before <paramref name="time"/> and the eased fraction towards the next; -1 before the first key.</summary>
    private protected int Locate(float time, out float fraction)
    {
        fraction = 0;
        int count = _times.Count;
        if (count == 0 || time < _times[0])
        {
            return -1;
        }

        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        if (lo == count - 1)
        {
            return lo;
        }

        var curve = _curves[lo];
        if (curve == CurveType.Stepped)
        {
            return lo;
        }

        float t0 = _times[lo], t1 = _times[lo + 1];
        float t = t1 > t0 ? (time - t0) / (t1 - t0) : 0;
        fraction = curve == CurveType.Smooth ? t * t * (3 - 2 * t) : t;
        return lo;
    }

    private protected float Interpolate(int key, float fraction, int component)
    {
        float a = GetValue(key, component);
        return fraction == 0 ? a : a + (GetValue(key + 1, component) - a) * fraction;
    }
}

/// <summary>Bone rotation: degrees added to the setup rotation.</summary>
public sealed class RotateTimeline : CurveTimeline
{
    public RotateTimeline(int boneIndex)
        : base(boneIndex, 1)
    {
    }

    public int BoneIndex => TargetIndex;

    internal override bool TargetsSlot => false;

    public void AddKey(float time, float angle, CurveType curve = CurveType.Linear) => AddKeyCore(time, curve, angle, 0, 0, 0);

    public float GetAngle(int key) => GetValue(key, 0);

    internal override void MarkTouched(Skeleton skeleton) => skeleton.BoneArray[TargetIndex].Touched |= Bone.RotateFlag;

    internal override void Apply(Skeleton skeleton, float time, float weight)
    {
        var bone = skeleton.BoneArray[TargetIndex];
        int key = Locate(time, out float fraction);
        float target = bone.Data.Rotation + (key < 0 ? 0 : Interpolate(key, fraction, 0));
        bone.Rotation += (target - bone.BaseRotation) * weight;
    }
}

/// <summary>Bone position: offsets added to the setup position.</summary>
public sealed class TranslateTimeline : CurveTimeline
{
    public TranslateTimeline(int boneIndex)
        : base(boneIndex, 2)
    {
    }

    public int BoneIndex => TargetIndex;

    internal override bool TargetsSlot => false;

    public void AddKey(float time, float x, float y, CurveType curve = CurveType.Linear) => AddKeyCore(time, curve, x, y, 0, 0);

    public Vector2 GetOffset(int key) => new(GetValue(key, 0), GetValue(key, 1));

    internal override void MarkTouched(Skeleton skeleton) => skeleton.BoneArray[TargetIndex].Touched |= Bone.TranslateFlag;

    internal override void Apply(Skeleton skeleton, float time, float weight)
    {
        var bone = skeleton.BoneArray[TargetIndex];
        int key = Locate(time, out float fraction);
        float x = bone.Data.X, y = bone.Data.Y;
        if (key >= 0)
        {
            x += Interpolate(key, fraction, 0);
            y += Interpolate(key, fraction, 1);
        }

        bone.X += (x - bone.BaseX) * weight;
        bone.Y += (y - bone.BaseY) * weight;
    }
}

/// <summary>Bone scale: factors of the setup scale.</summary>
public sealed class ScaleTimeline : CurveTimeline
{
    public ScaleTimeline(int boneIndex)
        : base(boneIndex, 2)
    {
    }

    public int BoneIndex => TargetIndex;

    internal override bool TargetsSlot => false;

    public void AddKey(float time, float x, float y, CurveType curve = CurveType.Linear) => AddKeyCore(time, curve, x, y, 0, 0);

    public Vector2 GetScale(int key) => new(GetValue(key, 0), GetValue(key, 1));

    internal override void MarkTouched(Skeleton skeleton) => skeleton.BoneArray[TargetIndex].Touched |= Bone.ScaleFlag;

    internal override void Apply(Skeleton skeleton, float time, float weight)
    {
        var bone = skeleton.BoneArray[TargetIndex];
        int key = Locate(time, out float fraction);
        float x = bone.Data.ScaleX, y = bone.Data.ScaleY;
        if (key >= 0)
        {
            x *= Interpolate(key, fraction, 0);
            y *= Interpolate(key, fraction, 1);
        }

        bone.ScaleX += (x - bone.BaseScaleX) * weight;
        bone.ScaleY += (y - bone.BaseScaleY) * weight;
    }
}

/// <summary>Slot colour: absolute RGBA values.</summary>
public sealed class ColorTimeline : CurveTimeline
{
    public ColorTimeline(int slotIndex)
        : base(slotIndex, 4)
    {
    }

    public int SlotIndex => TargetIndex;

    internal override bool TargetsSlot => true;

    public void AddKey(float time, Vector4 color, CurveType curve = CurveType.Linear) => AddKeyCore(time, curve, color.X, color.Y, color.Z, color.W);

    public Vector4 GetColor(int key) => new(GetValue(key, 0), GetValue(key, 1), GetValue(key, 2), GetValue(key, 3));

    internal override void MarkTouched(Skeleton skeleton) => skeleton.SlotArray[TargetIndex].Touched |= Slot.ColorFlag;

    internal override void Apply(Skeleton skeleton, float time, float weight)
    {
        var slot = skeleton.SlotArray[TargetIndex];
        int key = Locate(time, out float fraction);
        var target = key < 0
            ? slot.Data.Color
            : new Vector4(Interpolate(key, fraction, 0), Interpolate(key, fraction, 1), Interpolate(key, fraction, 2), Interpolate(key, fraction, 3));
        slot.Color += (target - slot.BaseColor) * weight;
    }
}

/// <summary>Slot attachment: which attachment (by name, null for none) the slot shows from each key on.</summary>
public sealed class AttachmentTimeline : Timeline
{
    private readonly List<float> _times = [];
    private readonly List<string?> _names = [];

    public AttachmentTimeline(int slotIndex)
        : base(slotIndex)
    {
    }

    public int SlotIndex => TargetIndex;

    public override int KeyCount => _times.Count;

    internal override bool TargetsSlot => true;

    internal override float LastKeyTime => _times.Count == 0 ? 0 : _times[^1];

    public void AddKey(float time, string? attachmentName)
    {
        CheckKeyTime(time, _times.Count, LastKeyTime);
        if (attachmentName is { Length: 0 })
        {
            throw new ArgumentException("An attachment name is not empty; use null to show nothing.", nameof(attachmentName));
        }

        _times.Add(time);
        _names.Add(attachmentName);
    }

    public float GetKeyTime(int key) => _times[key];

    public string? GetAttachmentName(int key) => _names[key];

    internal override void MarkTouched(Skeleton skeleton) => skeleton.SlotArray[TargetIndex].Touched |= Slot.AttachmentFlag;

    /// <summary>Discrete: applied for any weight above 0; of several entries of a track the newest wins.</summary>
    internal override void Apply(Skeleton skeleton, float time, float weight)
    {
        var slot = skeleton.SlotArray[TargetIndex];
        string? name;
        if (_times.Count == 0 || time < _times[0])
        {
            name = slot.Data.AttachmentName;
        }
        else
        {
            int at = _times.Count - 1;
            while (at > 0 && _times[at] > time)
            {
                at--;
            }

            name = _names[at];
        }

        slot.Attachment = name is null ? null : skeleton.GetAttachment(slot.Data.Index, name);
    }
}
