using System.Numerics;

namespace Brindlemoor.Engine.Animation;

/// <summary>How a slot's picture is combined with what lies under it.</summary>
public enum BlendMode
{
    Normal,
    Additive,
}

/// <summary>Setup values of one bone. Rotation is in degrees, counter-clockwise; y points up.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }

    public string Name { get; }

    /// <summary>The parent bone; null only for the root, which is always the first bone.</summary>
    public BoneData? Parent { get; }

    public float Length { get; set; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; } = 1;

    public float ScaleY { get; set; } = 1;
}

/// <summary>Setup values of one slot. A slot's index is also its place in the setup draw order (back to front).</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData Bone { get; }

    /// <summary>Name of the attachment shown in the setup pose, looked up in the skin; null shows nothing.</summary>
    public string? AttachmentName { get; set; }

    /// <summary>RGBA tint, 0..1 each.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    public BlendMode Blend { get; set; }
}

/// <summary>A named event that animations key. The values here are the defaults a key starts from.</summary>
public sealed class EventData
{
    internal EventData(string name) => Name = name;

    public string Name { get; }

    public int Int { get; set; }

    public float Float { get; set; }

    public string String { get; set; } = "";
}

/// <summary>
/// Everything one skeleton file defines: bones, slots, skins, events and animations. Shared by every
/// <see cref="Skeleton"/> made from it; treat it as read-only once skeletons use it.
/// </summary>
public sealed class SkeletonData
{
    /// <summary>Name of the skin whose attachments every skeleton falls back to.</summary>
    public const string DefaultSkinName = "default";

    private readonly List<BoneData> _bones = [];
    private readonly List<SlotData> _slots = [];
    private readonly List<Skin> _skins = [];
    private readonly List<EventData> _events = [];
    private readonly List<AnimationClip> _animations = [];
    private readonly Dictionary<string, BoneData> _bonesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SlotData> _slotsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Skin> _skinsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EventData> _eventsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip> _animationsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Skin[] Parts, Skin Skin)> _combinedSkins = new(StringComparer.Ordinal);

    public SkeletonData(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>Parents always come before their children.</summary>
    public IReadOnlyList<BoneData> Bones => _bones;

    /// <summary>In setup draw order, back to front.</summary>
    public IReadOnlyList<SlotData> Slots => _slots;

    /// <summary>In the order they were stored.</summary>
    public IReadOnlyList<Skin> Skins => _skins;

    public IReadOnlyList<EventData> Events => _events;

    public IReadOnlyList<AnimationClip> Animations => _animations;

    /// <summary>The skin named "default", or null.</summary>
    public Skin? DefaultSkin => FindSkin(DefaultSkinName);

    /// <summary>Adds a bone. The first bone is the root and has no parent; every later bone needs one.</summary>
    public BoneData AddBone(string name, BoneData? parent = null)
    {
        CheckName(name, _bonesByName, "bone");
        if (_bones.Count == 0 && parent is not null)
        {
            throw new ArgumentException("The first bone is the root and cannot have a parent.", nameof(parent));
        }

        if (_bones.Count > 0 && parent is null)
        {
            throw new ArgumentException($"Bone '{name}' needs a parent: only the first bone is a root.", nameof(parent));
        }

        if (parent is not null && (parent.Index >= _bones.Count || !ReferenceEquals(_bones[parent.Index], parent)))
        {
            throw new ArgumentException($"The parent of bone '{name}' belongs to another skeleton.", nameof(parent));
        }

        var bone = new BoneData(_bones.Count, name, parent);
        _bones.Add(bone);
        _bonesByName.Add(name, bone);
        return bone;
    }

    /// <summary>Adds a slot on top of the draw order.</summary>
    public SlotData AddSlot(string name, BoneData bone, string? attachmentName = null)
    {
        ArgumentNullException.ThrowIfNull(bone);
        CheckName(name, _slotsByName, "slot");
        if (bone.Index >= _bones.Count || !ReferenceEquals(_bones[bone.Index], bone))
        {
            throw new ArgumentException($"The bone of slot '{name}' belongs to another skeleton.", nameof(bone));
        }

        var slot = new SlotData(_slots.Count, name, bone) { AttachmentName = attachmentName };
        _slots.Add(slot);
        _slotsByName.Add(name, slot);
        return slot;
    }

    public Skin AddSkin(string name)
    {
        CheckName(name, _skinsByName, "skin");
        var skin = new Skin(name);
        _skins.Add(skin);
        _skinsByName.Add(name, skin);
        return skin;
    }

    /// <summary>
    /// A skin named <paramref name="name"/> holding the attachments of <paramref name="parts"/> in order, later
    /// parts winning. Made on the first ask, then the same object while that name is asked for with the same
    /// parts, so figures that change looks all the time share their skins; it is not one of <see cref="Skins"/>.
    /// Don't change the skin returned.
    /// </summary>
    public Skin GetCombinedSkin(string name, ReadOnlySpan<Skin> parts)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_combinedSkins.TryGetValue(name, out var cached) && SameParts(parts, cached.Parts))
        {
            return cached.Skin;
        }

        var skin = new Skin(name);
        foreach (var part in parts)
        {
            skin.AddSkin(part);
        }

        _combinedSkins[name] = (parts.ToArray(), skin);
        return skin;
    }

    private static bool SameParts(ReadOnlySpan<Skin> parts, Skin[] cached)
    {
        if (parts.Length != cached.Length)
        {
            return false;
        }

        for (var i = 0; i < parts.Length; i++)
        {
            if (!ReferenceEquals(parts[i], cached[i]))
            {
                return false;
            }
        }

        return true;
    }

    public EventData AddEvent(string name)
    {
        CheckName(name, _eventsByName, "event");
        var data = new EventData(name);
        _events.Add(data);
        _eventsByName.Add(name, data);
        return data;
    }

    public AnimationClip AddAnimation(string name, float duration)
    {
        CheckName(name, _animationsByName, "animation");
        var clip = new AnimationClip(this, name, duration);
        _animations.Add(clip);
        _animationsByName.Add(name, clip);
        return clip;
    }

    public BoneData? FindBone(string name) => _bonesByName.GetValueOrDefault(name);

    public SlotData? FindSlot(string name) => _slotsByName.GetValueOrDefault(name);

    public Skin? FindSkin(string name) => _skinsByName.GetValueOrDefault(name);

    public EventData? FindEvent(string name) => _eventsByName.GetValueOrDefault(name);

    public AnimationClip? FindAnimation(string name) => _animationsByName.GetValueOrDefault(name);

    /// <summary>
    /// Checks what the builders cannot check key by key: keys inside their animation's duration, attachments
    /// on slots that exist, picture paths inside the content root. Throws <see cref="SkeletonDataException"/>.
    /// </summary>
    public void Validate()
    {
        if (_bones.Count == 0)
        {
            throw new SkeletonDataException($"skeleton '{Name}': it has no bones.");
        }

        foreach (var skin in _skins)
        {
            foreach (var entry in skin.Entries)
            {
                if (entry.SlotIndex < 0 || entry.SlotIndex >= _slots.Count)
                {
                    throw new SkeletonDataException($"skeleton '{Name}': skin '{skin.Name}' has attachment '{entry.Name}' on slot {entry.SlotIndex}, which does not exist.");
                }

                if (entry.Attachment is RegionAttachment region && !IsValidPicturePath(region.Picture))
                {
                    throw new SkeletonDataException($"skeleton '{Name}': skin '{skin.Name}' attachment '{entry.Name}' has picture path '{region.Picture}' outside the content root.");
                }
            }
        }

        foreach (var clip in _animations)
        {
            if (!(clip.Duration >= 0) || !float.IsFinite(clip.Duration))
            {
                throw new SkeletonDataException($"skeleton '{Name}': animation '{clip.Name}' has duration {clip.Duration}.");
            }

            foreach (var timeline in clip.Timelines)
            {
                if (timeline.KeyCount > 0 && timeline.LastKeyTime > clip.Duration)
                {
                    throw new SkeletonDataException($"skeleton '{Name}': animation '{clip.Name}' has a key at {timeline.LastKeyTime} s, after its duration {clip.Duration} s.");
                }
            }

            foreach (var key in clip.Events)
            {
                if (key.Time > clip.Duration)
                {
                    throw new SkeletonDataException($"skeleton '{Name}': animation '{clip.Name}' has event '{key.Name}' at {key.Time} s, after its duration {clip.Duration} s.");
                }

                if (!ReferenceEquals(FindEvent(key.Data.Name), key.Data))
                {
                    throw new SkeletonDataException($"skeleton '{Name}': animation '{clip.Name}' keys event '{key.Name}', which this skeleton does not define.");
                }
            }
        }
    }

    /// <summary>
    /// A picture path is relative to the content root, with '/' separators and no extension:
    /// no rooted path, no backslash, no empty, "." or ".." segment.
    /// </summary>
    public static bool IsValidPicturePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\', StringComparison.Ordinal) || path.Contains(':', StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }

        return true;
    }

    private static void CheckName<T>(string name, Dictionary<string, T> existing, string kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
        {
            throw new ArgumentException($"A {kind} needs a name.", nameof(name));
        }

        if (existing.ContainsKey(name))
        {
            throw new ArgumentException($"There is already a {kind} named '{name}'.", nameof(name));
        }
    }
}

/// <summary>A skeleton file or skeleton definition that cannot be used. The message says where and why.</summary>
public sealed class SkeletonDataException : Exception
{
    public SkeletonDataException()
    {
    }

    public SkeletonDataException(string message)
        : base(message)
    {
    }

    public SkeletonDataException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
