/*
 * Builds the character that the skeleton and JSON tests share, entirely in code. Bones come first,
 * then slots, skins, events and animations, because each step uses objects or indexes made by the
 * earlier ones. Tests depend on the exact offsets, sizes, key times and order of addition, so a
 * changed number here usually changes expected values there.
 */
using System.Numerics;
using Brindlemoor.Engine.Animation;

namespace Brindlemoor.Engine.Tests.Animation;

/// <summary>
/// A small character: root → body (y 10) → arm (x 10). Slots body, hair, outfit, weapon ("jian" on the arm).
/// idle (1 s) keys the arm at 0° with "beat" events at 0 and 0.5; run (0.5 s) keys the arm at 90° and lifts
/// the body by 4; act (0.6 s) swings the arm to 90° at 0.3 with the "hit" event and a swing picture; die
/// (0.8 s) tips the body over and fades it.
/// </summary>
internal static class TestSkeletons
{
    /// <summary>
    /// Returns new data on each call, so a test can spoil its copy without touching another's.
    /// </summary>
    public static SkeletonData Character()
    {
        var data = new SkeletonData("tester");
        var root = data.AddBone("root");
        var body = data.AddBone("body", root);
        body.Y = 10;
        body.Length = 40;
        var arm = data.AddBone("arm", body);
        arm.X = 10;
        arm.Length = 20;

        // The last argument names the attachment shown in the setup pose. The default skin defines
        // nothing for hair or outfit, so those two slots stay empty until a skin that fills them
        // is set. The body slot must stay first, because a test looks it up by index 0.
        var bodySlot = data.AddSlot("body", body, "body");
        var hair = data.AddSlot("hair", body, "hair");
        var outfit = data.AddSlot("outfit", body, "outfit");
        var weapon = data.AddSlot("weapon", arm, "jian");
        weapon.Color = new Vector4(1, 1, 1, 128 / 255f);   // colours are stored at 8 bits
        weapon.Blend = BlendMode.Additive;

        var skin = data.AddSkin(SkeletonData.DefaultSkinName);
        skin.SetAttachment(bodySlot.Index, "body", new RegionAttachment("body", "Test/body") { Y = 20, Width = 20, Height = 40 });
        skin.SetAttachment(weapon.Index, "jian", new RegionAttachment("jian", "Test/jian") { X = 15, Width = 30, Height = 4 });
        // Rotation and the Uv of half width are set here so that the JSON round trip has region
        // values beyond position and size to carry.
        skin.SetAttachment(weapon.Index, "jian_swing", new RegionAttachment("jian_swing", "Test/jian_swing") { X = 15, Width = 30, Height = 8, Rotation = 10, Uv = new Vector4(0, 0, 0.5f, 1) });
        // Both skins use the attachment name "hair" and differ only in picture, which is what lets
        // one replace the other when skins are combined or switched.
        foreach (var (name, picture) in new[] { ("Hair_01", "Test/hair_01"), ("Hair_02", "Test/hair_02") })
        {
            data.AddSkin(name).SetAttachment(hair.Index, "hair", new RegionAttachment("hair", picture) { Y = 45, Width = 24, Height = 10 });
        }

        foreach (var (name, picture) in new[] { ("Outfits_1", "Test/outfit_1"), ("Outfits_2", "Test/outfit_2") })
        {
            data.AddSkin(name).SetAttachment(outfit.Index, "outfit", new RegionAttachment("outfit", picture) { Y = 15, Width = 22, Height = 20, Color = new Vector4(1, 0, 0, 1) });
        }

        var beat = data.AddEvent("beat");
        var hit = data.AddEvent("hit");
        // These values belong to the event itself. The key in act sets only Float, and its String
        // and Int are still read as these.
        hit.String = "attack";
        hit.Int = 3;

        var idle = data.AddAnimation("idle", 1f);
        var idleArm = new RotateTimeline(arm.Index);
        idleArm.AddKey(0, 0);
        idle.AddTimeline(idleArm);
        idle.AddEvent(0, beat);
        idle.AddEvent(0.5f, beat);

        var run = data.AddAnimation("run", 0.5f);
        var runArm = new RotateTimeline(arm.Index);
        runArm.AddKey(0, 90);
        run.AddTimeline(runArm);
        var runBody = new TranslateTimeline(body.Index);
        runBody.AddKey(0, 0, 4);
        run.AddTimeline(runBody);

        var act = data.AddAnimation("act", 0.6f);
        var actArm = new RotateTimeline(arm.Index);
        // A key's curve shapes the stretch from that key to the next. The rise to 90 is therefore
        // smooth, while the fall from 0.3 to 0.6 is linear.
        actArm.AddKey(0, 0, CurveType.Smooth);
        actArm.AddKey(0.3f, 90);
        actArm.AddKey(0.6f, 0);
        act.AddTimeline(actArm);
        var actWeapon = new AttachmentTimeline(weapon.Index);
        actWeapon.AddKey(0.3f, "jian_swing");
        actWeapon.AddKey(0.6f, "jian");
        act.AddTimeline(actWeapon);
        act.AddEvent(new AnimationEvent(hit, 0.3f) { Float = 0.5f });

        var die = data.AddAnimation("die", 0.8f);
        var dieBody = new RotateTimeline(body.Index);
        dieBody.AddKey(0, 0, CurveType.Smooth);
        dieBody.AddKey(0.8f, -90);
        die.AddTimeline(dieBody);
        var dieScale = new ScaleTimeline(body.Index);
        // Stepped keeps the scale at 1 until 0.4 s, where it jumps to 1.2 by 0.8 with no values
        // between.
        dieScale.AddKey(0, 1, 1, CurveType.Stepped);
        dieScale.AddKey(0.4f, 1.2f, 0.8f);
        die.AddTimeline(dieScale);
        // Colour belongs to the slot, while the rotation and scale above belong to the bone. Both
        // are called "body", but their indexes come from separate lists.
        var dieColor = new ColorTimeline(bodySlot.Index);
        dieColor.AddKey(0, Vector4.One);
        dieColor.AddKey(0.8f, new Vector4(1, 1, 1, 0));
        die.AddTimeline(dieColor);
        var dieWeapon = new AttachmentTimeline(weapon.Index);
        dieWeapon.AddKey(0, null);
        die.AddTimeline(dieWeapon);
        return data;
    }
}
