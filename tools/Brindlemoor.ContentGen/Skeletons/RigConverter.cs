/*
 * Converts an authored rig into engine skeleton data in one pass whose order matters: bones,
 * slots, skins, event names, then animations. Each stage looks up by name what an earlier stage
 * added, so moving one ahead of its sources makes the lookups fail. ToSkeletonData does the walk,
 * while small helpers sort keys, resolve slot indices and translate curves and colours. A slot,
 * skin or clip that names an unknown bone or slot stops the conversion with an
 * InvalidOperationException, and Validate runs on the finished data before it is returned.
 */
using System.Numerics;
using Brindlemoor.Engine.Animation;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Skeletons;

/// <summary>Turns an authored rig into the engine's skeleton data, pictures referenced under <c>pictureFolder</c>.</summary>
public static class RigConverter
{
    public static SkeletonData ToSkeletonData(Rig rig, string pictureFolder)
    {
        var data = new SkeletonData(rig.Name);
        foreach (var b in rig.Bones)
        {
            // The parent lookup sees just the bones added so far, so a rig must list a parent
            // before its children. A null Parent makes a root.
            var bone = data.AddBone(b.Name, b.Parent == null ? null : data.FindBone(b.Parent));
            bone.X = b.X;
            bone.Y = b.Y;
            bone.Rotation = b.Rotation;
            bone.Length = b.Length;
        }

        foreach (var s in rig.Slots)
        {
            var bone = data.FindBone(s.Bone) ?? throw new InvalidOperationException($"{rig.Name}: slot {s.Name} on missing bone {s.Bone}");
            var slot = data.AddSlot(s.Name, bone, s.Attachment);
            slot.Color = ToVector(s.Color);
            slot.Blend = s.Additive ? BlendMode.Additive : BlendMode.Normal;
        }

        foreach (var k in rig.Skins)
        {
            var skin = data.AddSkin(k.Name);
            foreach (var ((slotName, name), region) in k.Attachments)
            {
                var slot = data.FindSlot(slotName) ?? throw new InvalidOperationException($"{rig.Name}: skin {k.Name} uses missing slot {slotName}");
                // Attachments are stored by slot index and name. The picture path is the folder
                // plus the region's picture, with no file extension added here.
                skin.SetAttachment(slot.Index, name, new RegionAttachment(name, pictureFolder + "/" + region.Picture)
                {
                    X = region.X,
                    Y = region.Y,
                    Rotation = region.Rotation,
                    Width = region.Width,
                    Height = region.Height,
                });
            }
        }

        // A name used by several clips is registered once, and ordinal sorting keeps the list
        // independent of clip order and of the machine's culture. The list must be complete before
        // the clips are built, because they look their events up by name.
        foreach (string name in rig.Animations.SelectMany(a => a.Events).Select(e => e.Name).Distinct().Order(StringComparer.Ordinal))
        {
            data.AddEvent(name);
        }

        foreach (var a in rig.Animations)
        {
            var clip = data.AddAnimation(a.Name, a.Duration);
            foreach (var (boneName, t) in a.Bones)
            {
                int index = data.FindBone(boneName)?.Index ?? throw new InvalidOperationException($"{rig.Name}/{a.Name}: missing bone {boneName}");
                // An empty track gets no timeline at all; the same holds for translate and scale
                // below.
                if (t.Rotate.Count > 0)
                {
                    var tl = new RotateTimeline(index);
                    foreach (var key in Ordered(t.Rotate))
                    {
                        tl.AddKey(key.Time, key.X, Curve(key.Curve));
                    }

                    clip.AddTimeline(tl);
                }

                if (t.Translate.Count > 0)
                {
                    var tl = new TranslateTimeline(index);
                    foreach (var key in Ordered(t.Translate))
                    {
                        tl.AddKey(key.Time, key.X, key.Y, Curve(key.Curve));
                    }

                    clip.AddTimeline(tl);
                }

                if (t.Scale.Count > 0)
                {
                    var tl = new ScaleTimeline(index);
                    foreach (var key in Ordered(t.Scale))
                    {
                        tl.AddKey(key.Time, key.X, key.Y, Curve(key.Curve));
                    }

                    clip.AddTimeline(tl);
                }
            }

            foreach (var (slotName, keys) in a.SlotAttachments)
            {
                var tl = new AttachmentTimeline(SlotIndex(data, rig, slotName));
                foreach (var key in keys.OrderBy(k => k.Time))
                {
                    tl.AddKey(key.Time, key.Attachment);
                }

                clip.AddTimeline(tl);
            }

            foreach (var (slotName, keys) in a.SlotColors)
            {
                var tl = new ColorTimeline(SlotIndex(data, rig, slotName));
                foreach (var key in keys.OrderBy(k => k.Time))
                {
                    tl.AddKey(key.Time, ToVector(key.Color), Curve(key.Curve));
                }

                clip.AddTimeline(tl);
            }

            foreach (var e in a.Events.OrderBy(e => e.Time))
            {
                clip.AddEvent(new AnimationEvent(data.FindEvent(e.Name)!, e.Time) { String = e.Text });
            }
        }

        data.Validate();
        return data;
    }

    /// <summary>
    /// Timelines receive keys in ascending time even if the rig lists them out of order. OrderBy is
    /// stable, so two keys at the same time keep their authored order.
    /// </summary>
    private static IEnumerable<RigKey> Ordered(List<RigKey> keys) => keys.OrderBy(k => k.Time);

    private static int SlotIndex(SkeletonData data, Rig rig, string slot)
        => data.FindSlot(slot)?.Index ?? throw new InvalidOperationException($"{rig.Name}: missing slot {slot}");

    /// <summary>
    /// Any value other than Stepped or Smooth, even an undefined one, becomes Linear.
    /// </summary>
    private static CurveType Curve(RigCurve curve) => curve switch
    {
        RigCurve.Stepped => CurveType.Stepped,
        RigCurve.Smooth => CurveType.Smooth,
        _ => CurveType.Linear,
    };

    /// <summary>Colours go through 8-bit channels, exactly as the file stores them.</summary>
    private static Vector4 ToVector(SKColor c) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f);
}
