/*
 * Builds a person's skeleton in a Rig and gives it basic movements. Bones lays out the joint tree,
 * the part methods hang pictures on those joints as slots and regions, and Idle, Run and Die key
 * the same joints over time. Slots draw in the order they are added, so the order of the caller's
 * part calls decides what covers what. Bones, slots and attachments are linked by name, so a
 * rename must reach each method that uses it.
 */
using Brindlemoor.ContentGen.Drawing;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Skeletons;

/// <summary>The chibi person rig every class, the bartender and the customers share.</summary>
public static class Humanoid
{
    /// <summary>
    /// Puts the soles on the ground: the leg picture's centre hangs 13 below the hip and the boot
    /// ends 13 below that, so 26 - 13 - 13 = 0.
    /// </summary>
    public const float HipY = 26;
    public const float NeckY = 38;
    public const float ShoulderX = 11;
    public const float ShoulderY = 33;
    public const float LegX = 5;

    /// <summary>Length of a mercenary's attack swing.</summary>
    public const float ActDuration = 0.6f;

    /// <summary>The blow lands at 45 % of the act, where the battle also expects it.</summary>
    public const float HitTime = 0.27f;

    /// <summary>
    /// Rig.Bone throws on a repeated name or a parent not yet added, so parents come first. The arm
    /// angles are the resting pose, to which animation rotations are added.
    /// </summary>
    public static void Bones(Rig rig, float frontArm = 0, float backArm = 0)
    {
        rig.Bone("root", null, 0, 0);
        rig.Bone("hip", "root", 0, HipY);
        rig.Bone("leg_back", "hip", LegX, 0, 0, 22);
        rig.Bone("leg_front", "hip", -LegX, 0, 0, 22);
        rig.Bone("body", "hip", 0, 0, 0, NeckY);
        rig.Bone("head", "body", 0, NeckY, 0, 44);
        rig.Bone("arm_back", "body", ShoulderX, ShoulderY, backArm, 18);
        rig.Bone("hand_back", "arm_back", 0, HumanParts.HandY);
        rig.Bone("arm_front", "body", -ShoulderX, ShoulderY, frontArm, 18);
        rig.Bone("hand_front", "arm_front", 0, HumanParts.HandY);
    }

    /// <summary>
    /// The attachment name, or the slot name without one, also names the picture. With shown false
    /// the region is still registered but the slot starts empty, ready for an animation to fill.
    /// </summary>
    public static void Part(Rig rig, string slot, string bone, Picture picture, float x, float y, float rotation = 0, string? attachment = null, bool shown = true)
    {
        string name = attachment ?? slot;
        rig.Slot(slot, bone, shown ? name : null);
        rig.Region(slot, name, picture, x, y, rotation);
    }

    public static void Legs(Rig rig, Picture leg, string slotBack = "leg_back", string slotFront = "leg_front")
    {
        rig.Slot(slotBack, "leg_back", "leg_back");
        // Both legs share the picture name "leg", which Rig.Region accepts twice only because it
        // is the same Picture instance.
        rig.Region(rig.Default, slotBack, "leg_back", "leg", leg, 0, -13);
        rig.Slot(slotFront, "leg_front", "leg_front");
        rig.Region(rig.Default, slotFront, "leg_front", "leg", leg, 0, -13);
    }

    /// <summary>
    /// The side must be "front" or "back" to match a bone from Bones.
    /// </summary>
    public static void Arm(Rig rig, string side, Picture arm) => Part(rig, "arm_" + side, "arm_" + side, arm, 0, HumanParts.ArmRegionY);

    public static void Torso(Rig rig, Picture torso, float y = HumanParts.TorsoY) => Part(rig, "body", "body", torso, 0, y);

    public static void Head(Rig rig, Picture head) => Part(rig, "head", "head", head, HumanParts.HeadCenterX, HumanParts.HeadCenterY);

    /// <summary>Eyes with their blink and knocked-out variants in the same slot.</summary>
    public static void Eyes(Rig rig)
    {
        Part(rig, "eyes", "head", HumanParts.Eyes(), HumanParts.EyesX, HumanParts.EyesY);
        rig.Region("eyes", "eyes_blink", HumanParts.EyesClosed(), HumanParts.EyesX, HumanParts.EyesY);
        rig.Region("eyes", "eyes_out", HumanParts.EyesOut(), HumanParts.EyesX, HumanParts.EyesY);
    }

    /// <summary>A head-frame picture lifted by <paramref name="lift"/> units.</summary>
    public static void HeadPiece(Rig rig, string slot, Picture picture, float lift, string? attachment = null)
        => Part(rig, slot, "head", picture, HumanParts.HeadCenterX, HumanParts.HeadCenterY + lift, attachment: attachment);

    /// <summary>Breathing, a little sway of the arms and a blink. Extra keys may be added by the caller.</summary>
    public static RigAnimation Idle(Rig rig, float duration = 1.4f)
    {
        var a = rig.Animation("idle", duration);
        a.WaveScale("body", 0.012f, 0.028f, phase: 0.25f);
        a.WaveMove("head", 0, 0.9f, phase: 0.2f);
        a.WaveRotate("head", 1.5f, phase: 0.1f);
        a.WaveRotate("arm_front", 4, phase: 0.5f);
        a.WaveRotate("arm_back", 4, phase: 0.5f);
        // By default the eyes close at 1.4 * 0.72 = 1.008 and reopen at 1.108, inside the loop.
        Blink(a, duration * 0.72f);
        return a;
    }

    /// <summary>
    /// Keys are appended unsorted, starting at time 0, so call this once per animation with a time
    /// above 0.
    /// </summary>
    public static void Blink(RigAnimation a, float at)
    {
        a.Attach("eyes", (0, "eyes"), (at, "eyes_blink"), (at + 0.1f, "eyes"));
    }

    /// <summary>A brisk trot: two steps a cycle, arms against legs, body leaning forward.</summary>
    public static RigAnimation Run(Rig rig, float duration = 0.5f)
    {
        var a = rig.Animation("run", duration);
        // Phases half a cycle apart swing the limbs oppositely: at time 0 the front leg is at +34
        // and the back leg at -34.
        a.WaveRotate("leg_front", 34, phase: 0.25f);
        a.WaveRotate("leg_back", 34, phase: 0.75f);
        a.WaveRotate("arm_front", 30, phase: 0.75f);
        a.WaveRotate("arm_back", 30, phase: 0.25f);
        // The hip is lowest when the legs are spread (0, 0.25, 0.5) and highest as they pass
        // (0.125).
        a.Bounce("hip", 3.5f, cycles: 2);
        a.WaveRotate("body", 2, phase: 0, cycles: 2, offset: 8);
        a.WaveRotate("head", 2, phase: 0.25f, cycles: 2, offset: -4);
        return a;
    }

    /// <summary>Falls backwards and lies still, eyes crossed.</summary>
    public static RigAnimation Die(Rig rig, float duration = 0.8f)
    {
        var a = rig.Animation("die", duration);
        // Turning the hip carries legs and body along; it overshoots to -78, then settles at -76.
        // Key times are fixed, so a duration under 0.65 would end before the last pose.
        a.Rotate("hip", 0, 0, 0.12f, 12, 0.45f, -78, 0.55f, -72, 0.65f, -76);
        a.Move("hip", 0, 0, 0, 0.12f, -2, 3, 0.45f, 6, -14, 0.55f, 6, -12, 0.65f, 6, -14);
        a.Rotate("arm_front", 0, 0, 0.3f, -60, 0.5f, -100, 0.65f, -95);
        a.Rotate("arm_back", 0, 0, 0.3f, 50, 0.5f, 90, 0.65f, 85);
        a.Rotate("leg_front", 0, 0, 0.3f, -25, 0.5f, -10);
        a.Rotate("leg_back", 0, 0, 0.3f, 20, 0.5f, 5);
        a.Rotate("head", 0, 0, 0.45f, -10, 0.6f, 5);
        a.Attach("eyes", (0, "eyes"), (0.1f, "eyes_out"));
        return a;
    }
}
