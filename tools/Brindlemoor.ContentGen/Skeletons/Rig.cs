using Brindlemoor.ContentGen.Drawing;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Skeletons;

/// <summary>
/// A character as the content tool authors it: bones, slots, skins of picture regions and
/// keyed animations, with the pictures that go with it. Converted to the engine's skeleton data
/// for writing. Units are on-screen pixels, y up, the origin between the feet.
/// </summary>
public sealed class Rig
{
    public const string DefaultSkin = "default";

    public Rig(string name)
    {
        Name = name;
        Skins.Add(new RigSkin(DefaultSkin));
    }

    /// <summary>Skeleton id; also the folder of its pictures.</summary>
    public string Name { get; }

    public List<RigBone> Bones { get; } = [];

    /// <summary>Slots in draw order, back to front.</summary>
    public List<RigSlot> Slots { get; } = [];

    /// <summary>The default skin first, then named skins in stored order.</summary>
    public List<RigSkin> Skins { get; } = [];

    public List<RigAnimation> Animations { get; } = [];

    /// <summary>Pictures by name (file stem under the skeleton's folder).</summary>
    public SortedDictionary<string, Picture> Pictures { get; } = new(StringComparer.Ordinal);

    public RigSkin Default => Skins[0];

    public RigBone Bone(string name, string? parent, float x, float y, float rotation = 0, float length = 0)
    {
        if (Bones.Any(b => b.Name == name))
        {
            throw new InvalidOperationException($"{Name}: bone {name} twice");
        }

        if (parent != null && Bones.All(b => b.Name != parent))
        {
            throw new InvalidOperationException($"{Name}: bone {name} before its parent {parent}");
        }

        var bone = new RigBone(name, parent, x, y, rotation, length);
        Bones.Add(bone);
        return bone;
    }

    public RigSlot Slot(string name, string bone, string? attachment)
    {
        var slot = new RigSlot(name, bone, attachment);
        Slots.Add(slot);
        return slot;
    }

    /// <summary>Adds a picture and a region showing it, centred at (x, y) in the bone's space.</summary>
    public void Region(RigSkin skin, string slot, string attachment, string picture, Picture art, float x, float y, float rotation = 0)
    {
        if (!Pictures.TryAdd(picture, art) && !ReferenceEquals(Pictures[picture], art))
        {
            throw new InvalidOperationException($"{Name}: picture {picture} drawn twice");
        }

        skin.Attachments[(slot, attachment)] = new RigRegion(attachment, picture, x, y, rotation, art.Width, art.Height);
    }

    /// <summary>A region in the default skin whose picture is named like the attachment.</summary>
    public void Region(string slot, string attachment, Picture art, float x, float y, float rotation = 0)
        => Region(Default, slot, attachment, attachment, art, x, y, rotation);

    public RigSkin Skin(string name)
    {
        var skin = new RigSkin(name);
        Skins.Add(skin);
        return skin;
    }

    public RigAnimation Animation(string name, float duration)
    {
        var animation = new RigAnimation(name, duration);
        Animations.Add(animation);
        return animation;
    }
}

public sealed record RigBone(string Name, string? Parent, float X, float Y, float Rotation, float Length);

public sealed class RigSlot(string name, string bone, string? attachment)
{
    public string Name { get; } = name;

    public string Bone { get; } = bone;

    public string? Attachment { get; } = attachment;

    public SKColor Color { get; set; } = SKColors.White;

    /// <summary>Glows add their light to what lies under them.</summary>
    public bool Additive { get; set; }
}

public sealed record RigRegion(string Name, string Picture, float X, float Y, float Rotation, float Width, float Height);

public sealed class RigSkin(string name)
{
    public string Name { get; } = name;

    public SortedDictionary<(string Slot, string Attachment), RigRegion> Attachments { get; } = new();
}

public enum RigCurve
{
    Linear,
    Stepped,

    /// <summary>Eases in and out between two keys; pose-to-pose keys use it.</summary>
    Smooth,
}

public readonly record struct RigKey(float Time, float X, float Y, RigCurve Curve = RigCurve.Linear);

public readonly record struct RigAttachmentKey(float Time, string? Attachment);

public readonly record struct RigColorKey(float Time, SKColor Color, RigCurve Curve = RigCurve.Linear);

public readonly record struct RigEvent(float Time, string Name, string Text);

public sealed class RigBoneTimelines
{
    public List<RigKey> Rotate { get; } = [];

    public List<RigKey> Translate { get; } = [];

    public List<RigKey> Scale { get; } = [];
}

public sealed class RigAnimation(string name, float duration)
{
    public string Name { get; } = name;

    public float Duration { get; } = duration;

    public SortedDictionary<string, RigBoneTimelines> Bones { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, List<RigAttachmentKey>> SlotAttachments { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, List<RigColorKey>> SlotColors { get; } = new(StringComparer.Ordinal);

    public List<RigEvent> Events { get; } = [];

    /// <summary>The curve of keys given pose by pose; sampled waves are always linear.</summary>
    public RigCurve PoseCurve { get; set; } = RigCurve.Smooth;

    private RigBoneTimelines For(string bone)
    {
        if (!Bones.TryGetValue(bone, out var t))
        {
            t = new RigBoneTimelines();
            Bones[bone] = t;
        }

        return t;
    }

    /// <summary>Rotation keys, (time, degrees) pairs; degrees are added to the setup rotation.</summary>
    public RigAnimation Rotate(string bone, params float[] timeValue)
    {
        var list = For(bone).Rotate;
        for (int i = 0; i < timeValue.Length; i += 2)
        {
            list.Add(new RigKey(timeValue[i], timeValue[i + 1], 0, PoseCurve));
        }

        return this;
    }

    /// <summary>Translation keys, (time, x, y) triples; added to the setup position.</summary>
    public RigAnimation Move(string bone, params float[] timeXy)
    {
        var list = For(bone).Translate;
        for (int i = 0; i < timeXy.Length; i += 3)
        {
            list.Add(new RigKey(timeXy[i], timeXy[i + 1], timeXy[i + 2], PoseCurve));
        }

        return this;
    }

    /// <summary>Scale keys, (time, x, y) triples; multiply the setup scale.</summary>
    public RigAnimation Scale(string bone, params float[] timeXy)
    {
        var list = For(bone).Scale;
        for (int i = 0; i < timeXy.Length; i += 3)
        {
            list.Add(new RigKey(timeXy[i], timeXy[i + 1], timeXy[i + 2], PoseCurve));
        }

        return this;
    }

    /// <summary>A smooth loop sampled into linear keys: value(t) = offset + amplitude * sin(2 pi (cycles t / duration + phase)).</summary>
    public RigAnimation WaveRotate(string bone, float amplitude, float phase = 0, float cycles = 1, float offset = 0, int samplesPerCycle = 8)
        => Sample(For(bone).Rotate, amplitude, phase, cycles, samplesPerCycle, (s, c) => new RigKey(s, offset + c, 0));

    public RigAnimation WaveMove(string bone, float dx, float dy, float phase = 0, float cycles = 1, int samplesPerCycle = 8)
        => Sample(For(bone).Translate, 1, phase, cycles, samplesPerCycle, (s, c) => new RigKey(s, dx * c, dy * c));

    /// <summary>A breathing scale: 1 + (sx, sy) * sin.</summary>
    public RigAnimation WaveScale(string bone, float sx, float sy, float phase = 0, float cycles = 1, int samplesPerCycle = 8)
        => Sample(For(bone).Scale, 1, phase, cycles, samplesPerCycle, (s, c) => new RigKey(s, 1 + (sx * c), 1 + (sy * c)));

    /// <summary>A hop: |sin| shaped vertical bounce, so contacts stay sharp.</summary>
    public RigAnimation Bounce(string bone, float height, float cycles = 1, int samplesPerCycle = 8)
    {
        var list = For(bone).Translate;
        int n = (int)(samplesPerCycle * cycles);
        for (int i = 0; i <= n; i++)
        {
            float t = Duration * i / n;
            float v = MathF.Abs(Ink.Sin(MathF.PI * cycles * i / n));
            list.Add(new RigKey(Round(t), 0, Round(height * v), RigCurve.Linear));
        }

        return this;
    }

    public RigAnimation Attach(string slot, params (float Time, string? Attachment)[] keys)
    {
        if (!SlotAttachments.TryGetValue(slot, out var list))
        {
            list = [];
            SlotAttachments[slot] = list;
        }

        foreach (var (time, attachment) in keys)
        {
            list.Add(new RigAttachmentKey(time, attachment));
        }

        return this;
    }

    public RigAnimation Tint(string slot, params (float Time, SKColor Color)[] keys)
    {
        if (!SlotColors.TryGetValue(slot, out var list))
        {
            list = [];
            SlotColors[slot] = list;
        }

        foreach (var (time, color) in keys)
        {
            list.Add(new RigColorKey(time, color, PoseCurve));
        }

        return this;
    }

    public RigAnimation Event(float time, string name, string text = "")
    {
        Events.Add(new RigEvent(time, name, text));
        return this;
    }

    private RigAnimation Sample(List<RigKey> list, float amplitude, float phase, float cycles, int samplesPerCycle, Func<float, float, RigKey> make)
    {
        int n = Math.Max(2, (int)MathF.Round(samplesPerCycle * cycles));
        for (int i = 0; i <= n; i++)
        {
            float u = (float)i / n;
            float t = Duration * u;
            float v = amplitude * Ink.Sin(2 * MathF.PI * ((cycles * u) + phase));
            var key = make(Round(t), v);
            list.Add(key with { X = Round(key.X), Y = Round(key.Y), Curve = RigCurve.Linear });
        }

        return this;
    }

    /// <summary>Keys are kept to four decimals so the written numbers stay short and stable.</summary>
    private static float Round(float v) => MathF.Round(v, 4);
}
