/*
 * Holds the table of slime looks and turns each look into a rig: five bones, a stack of drawn
 * parts and four animation clips. Build places the parts from back to front, choosing them by the
 * look's feature, and finishes with Animate, which needs the slots to exist already. The picture
 * methods draw around (0, 0) with y pointing down, while bone and part offsets have y pointing up.
 * Sizes mostly follow the look's width and height, so one drawing fits small pets and large
 * bosses. The shared static data is only read, which matters because rigs are built on several
 * threads at once.
 */
using Brindlemoor.ContentGen.Drawing;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Skeletons;

/// <summary>What sets one slime apart from the others.</summary>
public enum SlimeFeature
{
    Tip,
    Bubbles,
    AmberCore,
    Leaf,
    Flower,
    Moss,
    Sparks,
    /// <summary>
    /// Adds the same brows part that the Stern flag gives to a slime with any other feature.
    /// </summary>
    Brows,
    Crown,
    CubEars,
    BallStripe,
    /// <summary>
    /// Adds no part of its own; Build swaps the normal eyes for half-closed ones.
    /// </summary>
    Sleepy,
    Antenna,
    /// <summary>
    /// Drawn exactly like Leaf: both values share one case in Build.
    /// </summary>
    Sprout,
    /// <summary>
    /// A single bubble fixed to the top bone, unlike Bubbles, whose three bubbles ride the fx bone
    /// and rise during idle.
    /// </summary>
    Bubble,
    DewSprout,
    Sprouts,
    Mist,
    Wave,
    Snowflake,
    Lotus,
    Shell,
    DeepFin,
    Tiara,
    Flame,
    Crust,
    Brood,
    Shards,
    Horns,
    RockCrown,
}

/// <summary>
/// A look has one Feature, so Stern exists to add brows beside another feature. Hop multiplies the
/// jump height of the run clip: 1 gives 9 units, 1.6 gives 14.4. DarkRim swaps the common outline
/// colour for a dark shade of Hue and adds an inner band, while Rim sets the width of the body's
/// outline alone.
/// </summary>
public sealed record SlimeLook(string Id, SKColor Hue, float Width, float Height, SlimeFeature Feature, bool Pet = false, float Rim = Ink.OutlineWidth, bool DarkRim = false, float Hop = 1, bool Stern = false);

/// <summary>
/// Slime enemies and the slime-like pets. Glossy blobs wider than tall, two dot eyes and a small
/// mouth; they face right. The mouth slot is named so the battle launches projectiles from it.
/// </summary>
public static class Slimes
{
    /// <summary>
    /// The Id becomes the rig's name, and from it come the JSON path and the picture folder, so it
    /// must be unique across enemies and pets. SkeletonContent reads this array and Pets in the
    /// same order for its builders and its names, which keeps the two lists aligned.
    /// </summary>
    public static readonly SlimeLook[] Enemies =
    [
        new("green_slime", Palette.Hex(0x7BC96F), 62, 46, SlimeFeature.Tip),
        new("blue_bubble_slime", Palette.Hex(0x5AB0E0), 62, 46, SlimeFeature.Bubbles),
        new("amber_slime", Palette.Hex(0xE0A040), 64, 46, SlimeFeature.AmberCore),
        new("green_bouncy_slime", Palette.Hex(0xA6D94E), 60, 48, SlimeFeature.Leaf, Hop: 1.6f),
        new("nectar_slime", Palette.Hex(0xF49CC4), 62, 46, SlimeFeature.Flower),
        new("thick_green_slime", Palette.Hex(0x6E9F45), 68, 48, SlimeFeature.Moss, Rim: 2.8f),
        new("thunder_amber_slime", Palette.Hex(0xF2C744), 64, 46, SlimeFeature.Sparks),
        new("elite_green_slime", Palette.Hex(0x4FA84A), 78, 58, SlimeFeature.Brows, Rim: 2.4f, DarkRim: true),
        new("boss_king_slime", Palette.Hex(0x45B9AE), 86, 64, SlimeFeature.Crown, Rim: 2.6f, DarkRim: true),

        // Meadow: spring greens.
        new("dew_sprout_slime", Palette.Hex(0x9DDC7A), 60, 46, SlimeFeature.DewSprout),
        new("sprout_mother_slime", Palette.Hex(0x6FB85A), 70, 52, SlimeFeature.Sprouts),

        // Pond: blues from mist to deep water.
        new("mist_slime", Palette.Hex(0xB4D4EE), 62, 46, SlimeFeature.Mist),
        new("tide_slime", Palette.Hex(0x3A98D8), 64, 46, SlimeFeature.Wave),
        new("frost_drop_slime", Palette.Hex(0xBEEAF6), 58, 48, SlimeFeature.Snowflake),
        new("lotus_slime", Palette.Hex(0x6CC8C4), 66, 48, SlimeFeature.Lotus),
        new("pearl_shell_slime", Palette.Hex(0x93A9EC), 66, 48, SlimeFeature.Shell, Rim: 2.2f),
        new("elite_pond_slime", Palette.Hex(0x3479B8), 78, 58, SlimeFeature.DeepFin, Rim: 2.4f, DarkRim: true, Stern: true),
        new("boss_pond_queen", Palette.Hex(0x6FB9F0), 86, 64, SlimeFeature.Tiara, Rim: 2.6f, DarkRim: true),

        // Cave: ambers, embers and dark rock.
        new("ember_slime", Palette.Hex(0xEE8A3C), 62, 46, SlimeFeature.Flame),
        new("molten_slime", Palette.Hex(0xDD4F32), 66, 46, SlimeFeature.Crust),
        new("cave_mother_slime", Palette.Hex(0xC7893E), 72, 54, SlimeFeature.Brood),
        new("obsidian_slime", Palette.Hex(0x6B5A86), 66, 48, SlimeFeature.Shards, Rim: 2.4f),
        new("elite_amber_slime", Palette.Hex(0xD4862A), 78, 58, SlimeFeature.Horns, Rim: 2.4f, DarkRim: true, Stern: true),
        new("boss_amber_golem", Palette.Hex(0xBF8A4A), 88, 66, SlimeFeature.RockCrown, Rim: 2.6f, DarkRim: true, Stern: true),
    ];

    /// <summary>
    /// Pet also changes the face: Eyes draws larger eyes for the body's size and adds blushing
    /// cheeks. The ball is the one look with equal width and height, because Body draws it as a
    /// circle from its height.
    /// </summary>
    public static readonly SlimeLook[] Pets =
    [
        new("pet_green_gel", Palette.Hex(0x86D47A), 46, 36, SlimeFeature.Sprout, Pet: true),
        new("pet_blue_bubble", Palette.Hex(0x6CC0EE), 46, 36, SlimeFeature.Bubble, Pet: true),
        new("pet_amber_cub", Palette.Hex(0xE8A848), 46, 36, SlimeFeature.CubEars, Pet: true),
        new("pet_bouncy_ball", Palette.Hex(0xB4E05A), 40, 40, SlimeFeature.BallStripe, Pet: true, Hop: 1.6f),
        new("pet_nectar_blob", Palette.Hex(0xF7AFCF), 46, 36, SlimeFeature.Flower, Pet: true),
        new("pet_thick_hide_jelly", Palette.Hex(0x79A852), 50, 36, SlimeFeature.Sleepy, Pet: true, Rim: 2.6f),
        new("pet_thunder_gel", Palette.Hex(0xF5D04E), 46, 36, SlimeFeature.Antenna, Pet: true),
    ];

    /// <summary>
    /// Lazy: each rig is built as the caller reaches it, and built again if the sequence is
    /// enumerated a second time.
    /// </summary>
    public static IEnumerable<Rig> All() => Enemies.Concat(Pets).Select(Build);

    /// <summary>
    /// Creates the bones, then the parts, then the clips. The order of the Part calls is the order
    /// of the slots, which the converter carries over unchanged, so moving a call changes what
    /// covers what.
    /// </summary>
    public static Rig Build(SlimeLook s)
    {
        var rig = new Rig(s.Id);
        float w = s.Width, h = s.Height;
        // No clip in Animate moves the root; hops and lunges are keyed on the body bone.
        rig.Bone("root", null, 0, 0);
        // The body bone sits on the ground, not at the blob's centre. Scaling it therefore
        // squashes the slime towards its base, and the face, top and fx bones follow as its
        // children.
        rig.Bone("body", "root", 0, 0, 0, h);
        // Set right of centre because slimes face right. A 62 by 46 slime gets its face bone at
        // about (8.7, 19.3).
        rig.Bone("face", "body", w * 0.14f, h * 0.42f);
        // Close to the crown of the blob but slightly inside it, at 42.3 for a height of 46, so
        // that head parts overlap the body instead of floating above it.
        rig.Bone("top", "body", -w * 0.04f, h * 0.92f);
        // A separate bone for loose effects lets idle drift or pulse them without moving the face
        // or the head part.
        rig.Bone("fx", "body", 0, h * 0.5f);

        // Back features first, then the body, the face and the front features.
        if (s.Feature == SlimeFeature.CubEars)
        {
            // Added before the body, so the blob covers the lower part of the ears.
            Part(rig, "ears", "top", CubEars(s), 0, -2);
        }

        if (s.Feature == SlimeFeature.Antenna)
        {
            Part(rig, "antenna", "top", Antenna(), 4, 9);
        }

        // Only features that stand behind the head are handled here; any other value falls through
        // without adding a part. Moving a case to the last switch would bring that part in front
        // of both body and face.
        switch (s.Feature)
        {
            case SlimeFeature.DeepFin:
                Part(rig, "fin", "top", DeepFin(s), -w * 0.06f, 7);
                break;
            case SlimeFeature.Shards:
                Part(rig, "shards", "top", Shards(s), 0, 6);
                break;
            case SlimeFeature.Horns:
                Part(rig, "horns", "top", Horns(s), 0, 2);
                break;
        }

        // The picture is centred on its offset, so half the height puts the bottom of the blob on
        // the ground: 23 for a height of 46.
        Part(rig, "body", "body", Body(s), 0, h * 0.5f);
        // Markings on the skin come after the body, or it would hide them, and before the eyes and
        // mouth, which must stay readable on top.
        switch (s.Feature)
        {
            case SlimeFeature.AmberCore:
                Part(rig, "amber_core", "body", AmberCore(s), -w * 0.26f, h * 0.3f);
                break;
            case SlimeFeature.Moss:
                Part(rig, "moss", "body", Moss(s), 0, h * 0.72f);
                break;
            case SlimeFeature.BallStripe:
                // Uses the same centre as the body picture, so the clipping circle inside
                // BallStripe lines up with the ball.
                Part(rig, "stripe", "body", BallStripe(s), 0, h * 0.5f);
                break;
            case SlimeFeature.Crust:
                Part(rig, "crust", "body", Crust(s), -w * 0.02f, h * 0.76f);
                break;
        }

        var eyes = s.Feature == SlimeFeature.Sleepy ? SleepyEyes(s) : Eyes(s);
        Part(rig, "eyes", "face", eyes, 0, 0);
        // The blink and knocked-out eyes share the slot and offset of the open eyes, so a clip can
        // swap them in place. The attachment names must match the strings used in Animate.
        rig.Region("eyes", "eyes_blink", ClosedEyes(s), 0, 0);
        rig.Region("eyes", "eyes_out", OutEyes(s), 0, 0);
        // Either condition adds the part once, so a look with both Brows and Stern would still get
        // a single pair.
        if (s.Feature == SlimeFeature.Brows || s.Stern)
        {
            Part(rig, "brows", "face", Brows(s), 0, h * 0.16f);
        }

        Part(rig, "mouth", "face", Mouth(s, open: false), 0, -h * 0.2f);
        // Same offset as the closed mouth, so opening it does not shift it. The fifth of the
        // height is below the face bone, 9.2 units for a height of 46.
        rig.Region("mouth", "mouth_open", Mouth(s, open: true), 0, -h * 0.2f);

        // Head parts come after the face and so are drawn over it. Features already handled above,
        // such as Moss or Horns, match no case here.
        switch (s.Feature)
        {
            case SlimeFeature.Tip:
                Part(rig, "tip", "top", Tip(s), 0, 2);
                break;
            case SlimeFeature.Leaf:
            case SlimeFeature.Sprout:
                Part(rig, "leaf", "top", Leaf(s), 1, 6);
                break;
            case SlimeFeature.Flower:
                Part(rig, "flower", "top", Flower(s), -2, 4);
                break;
            case SlimeFeature.Crown:
                Part(rig, "crown", "top", Crown(s), 0, 6);
                break;
            case SlimeFeature.Bubble:
                // A count of 1 makes Bubbles ignore its list of spots and draw one larger bubble
                // in the middle of the picture.
                Part(rig, "bubble", "top", Bubbles(s, 1), 8, 6);
                break;
            case SlimeFeature.DewSprout:
                Part(rig, "sprout", "top", DewSprout(), 1, 8);
                break;
            case SlimeFeature.Sprouts:
                Part(rig, "sprouts", "top", Sprouts(s), 1, 5);
                break;
            case SlimeFeature.Wave:
                Part(rig, "wave", "top", Wave(s), 2, 7);
                break;
            case SlimeFeature.Snowflake:
                Part(rig, "snowflake", "top", Snowflake(), 5, 6, rotation: -12);
                break;
            case SlimeFeature.Lotus:
                Part(rig, "lotus", "top", Lotus(), 0, 6);
                break;
            case SlimeFeature.Shell:
                Part(rig, "shell", "top", Shell(), 2, 7, rotation: -10);
                break;
            case SlimeFeature.Tiara:
                Part(rig, "tiara", "top", Tiara(s), 0, 7);
                break;
            case SlimeFeature.Flame:
                Part(rig, "flame", "top", Flame(), 0, 10);
                break;
            case SlimeFeature.Brood:
                Part(rig, "brood", "top", Brood(s), 0, 5);
                break;
            case SlimeFeature.RockCrown:
                // Reuses the slot name of the king's crown. That causes no clash, since a look has
                // one feature and only one of the two cases can run.
                Part(rig, "crown", "top", RockCrown(), 0, 7);
                break;
        }

        if (s.Feature == SlimeFeature.Bubbles)
        {
            // On top of the fx bone's half height this puts the picture's centre at 0.95 of the
            // height, 43.7 for a slime 46 tall, before idle lifts it further.
            Part(rig, "bubbles", "fx", Bubbles(s, 3), -w * 0.1f, h * 0.45f);
        }

        if (s.Feature == SlimeFeature.Sparks)
        {
            Part(rig, "sparks", "fx", Sparks(s), 0, h * 0.15f);
        }

        if (s.Feature == SlimeFeature.Mist)
        {
            Part(rig, "mist", "fx", Mist(s), 0, h * 0.2f);
        }

        // Must stay last: the die clip loops over the slots present at this moment, so a part
        // added afterwards would not fade out with the rest.
        Animate(rig, s);
        return rig;
    }

    private static void Part(Rig rig, string slot, string bone, Picture picture, float x, float y, float rotation = 0)
        => Humanoid.Part(rig, slot, bone, picture, x, y, rotation);

    /// <summary>
    /// Builds the clips idle, run, act and die. Key lists are flat: Move and Scale take groups of
    /// time, x, y, and Rotate takes pairs of time and angle. Times are written out by hand, so
    /// changing a clip's length means changing its keys too. The clips name slots and bones by
    /// string, and feature slots are touched only under the same test that created them.
    /// </summary>
    private static void Animate(Rig rig, SlimeLook s)
    {
        float h = s.Height;
        var idle = rig.Animation("idle", 1.2f);
        // Opposite signs make the blob grow wider as it gets lower, which reads as breathing. The
        // phases given to the face and top bones keep them from moving in step with the body.
        idle.WaveScale("body", 0.035f, -0.04f);
        idle.WaveMove("face", 0, 0.8f, phase: 0.1f);
        idle.WaveRotate("top", 5, phase: 0.3f);

        // The eyes are shut for a tenth of a second, from 0.85 to 0.95, then the normal picture
        // returns and stays until the end.
        idle.Attach("eyes", (0, "eyes"), (0.85f, "eyes_blink"), (0.95f, "eyes"));
        if (s.Feature == SlimeFeature.Bubbles)
        {
            // The bone climbs 0.35 of the height over the clip, 16.1 units for a height of 46, and
            // starts from zero again on a repeat.
            idle.Move("fx", 0, 0, 0, 1.2f, 0, h * 0.35f);
            // Fully transparent at both ends, so the jump back from the top of the climb to the
            // start cannot be seen.
            idle.Tint("bubbles", (0, SKColors.White.WithAlpha(0)), (0.2f, SKColors.White), (0.9f, SKColors.White), (1.2f, SKColors.White.WithAlpha(0)));
        }

        if (s.Feature == SlimeFeature.Sparks)
        {
            // Two dips in opacity, at 0.3 and 0.9, match the two cycles of the scale wave, so the
            // sparks flicker and pulse at the same rate.
            idle.Tint("sparks", (0, SKColors.White), (0.3f, SKColors.White.WithAlpha(60)), (0.6f, SKColors.White), (0.9f, SKColors.White.WithAlpha(60)), (1.2f, SKColors.White));
            idle.WaveScale("fx", 0.08f, 0.08f, cycles: 2);
        }

        if (s.Feature == SlimeFeature.Mist)
        {
            // The mist drifts up and thins out, then gathers again.
            idle.Move("fx", 0, 0, 0, 1.2f, 0, h * 0.2f);
            // The opacity is lowest, and equal, at the first and last key, where the drift returns
            // to its starting height.
            idle.Tint("mist", (0, SKColors.White.WithAlpha(40)), (0.3f, SKColors.White), (0.8f, SKColors.White), (1.2f, SKColors.White.WithAlpha(40)));
        }

        if (s.Feature == SlimeFeature.Flame)
        {
            idle.Tint("flame", (0, SKColors.White), (0.3f, Palette.Hex(0xFFE8C0)), (0.6f, SKColors.White), (0.9f, Palette.Hex(0xFFE8C0)), (1.2f, SKColors.White));
        }

        // A hop: squash on the ground, stretch in the air.
        float hop = 9 * s.Hop;
        // Each track ends on the values it starts with, so the clip can repeat without a visible
        // jump.
        var run = rig.Animation("run", 0.6f);
        // The body rests until 0.08, peaks at 0.3, lands at 0.52 and rests again. Those short
        // pauses are when the squashed shape is seen on the ground.
        run.Move("body", 0, 0, 0, 0.08f, 0, 0, 0.3f, 0, hop, 0.52f, 0, 0, 0.6f, 0, 0);
        // Width and height change in opposite directions, so the slime seems to keep its volume:
        // 1.14 times 0.86 is about 0.98, and 0.9 times 1.12 about 1.01.
        run.Scale("body", 0, 1.14f, 0.86f, 0.1f, 0.9f, 1.12f, 0.3f, 1, 1, 0.48f, 0.94f, 1.06f, 0.6f, 1.14f, 0.86f);
        run.Rotate("body", 0, 0, 0.1f, -5, 0.3f, -3, 0.5f, 3, 0.6f, 0);
        // The head part swings against the body's tilt early in the hop and back later, so it
        // appears to trail behind.
        run.Rotate("top", 0, 0, 0.15f, 10, 0.35f, -8, 0.6f, 0);
        run.Move("face", 0, 0, 0, 0.3f, 2, 1, 0.6f, 0, 0);

        // A lunge to the right: wind back, spring, snap back.
        var act = rig.Animation("act", 0.7f);
        // Pulls back 6 units by 0.2, then reaches its furthest point, 14, at 0.35. The scale and
        // rotation peaks and the attack event share that time, so they should be moved together.
        act.Move("body", 0, 0, 0, 0.2f, -6, 0, 0.35f, 14, 3, 0.5f, 6, 0, 0.7f, 0, 0);
        act.Scale("body", 0, 1, 1, 0.2f, 1.16f, 0.84f, 0.35f, 0.86f, 1.14f, 0.5f, 1.06f, 0.96f, 0.7f, 1, 1);
        act.Rotate("body", 0, 0, 0.2f, 8, 0.35f, -10, 0.5f, -4, 0.7f, 0);
        act.Rotate("top", 0, 0, 0.2f, -12, 0.35f, 14, 0.6f, 0);
        // The mouth opens at 0.26, as the eyes reopen and the body springs forward, and closes at
        // 0.52 once the strike is over.
        act.Attach("mouth", (0, "mouth"), (0.26f, "mouth_open"), (0.52f, "mouth"));
        act.Attach("eyes", (0, "eyes"), (0.16f, "eyes_blink"), (0.26f, "eyes"));
        // The converter gathers this name and registers it with the skeleton. Its time falls on
        // the furthest reach of the lunge.
        act.Event(0.35f, "attack");

        // Flattens and fades away.
        var die = rig.Animation("die", 0.8f);
        // A brief stretch upwards, then a collapse to a fifth of the height. Unlike the other
        // clips it does not return to the rest pose.
        die.Scale("body", 0, 1, 1, 0.12f, 0.85f, 1.18f, 0.4f, 1.35f, 0.45f, 0.8f, 1.5f, 0.2f);
        die.Move("top", 0, 0, 0, 0.12f, 0, 4, 0.4f, 0, 0, 0.8f, 0, -2);
        die.Attach("eyes", (0, "eyes"), (0.1f, "eyes_out"));
        die.Attach("mouth", (0, "mouth"), (0.1f, "mouth_open"));
        // Walks the slots instead of a fixed list, so whatever part the feature added fades too.
        // Each slot starts from its own colour, holds it until 0.35 and loses just its opacity by
        // 0.8.
        foreach (var slot in rig.Slots)
        {
            die.Tint(slot.Name, (0, slot.Color), (0.35f, slot.Color), (0.8f, slot.Color.WithAlpha(0)));
        }
    }

    // ---- pictures -------------------------------------------------------------------------

    private static SKColor RimColor(SlimeLook s) => s.DarkRim ? Palette.Shade(s.Hue, 0.55f) : Palette.Outline;

    /// <summary>
    /// The 8 extra units leave 4 on each side for the outline. Half of a stroke lies outside the
    /// path, so the widest rim in the tables, 2.8, needs 1.4 of them.
    /// </summary>
    public static Picture Body(SlimeLook s) => Picture.Draw(s.Width + 8, s.Height + 8, c =>
    {
        float w = s.Width, h = s.Height;
        using SKPath blob = s.Feature == SlimeFeature.BallStripe
            ? Ink.Circle(0, 0, h / 2)
            : Ink.Blob(0, h / 2, w, h, 0.08f);
        using (var light = Ink.FillPaint(s.Hue))
        {
            c.DrawPath(blob, light);
        }

        // Two tones: a deeper belly crescent, then a rim for elites and bosses.
        using (var shifted = new SKPath(blob))
        {
            // Subtracting a copy moved up and slightly left leaves a crescent along the bottom, a
            // little thicker on the right. For 62 by 46 the shift is about 2.5 left and 11 up.
            shifted.Offset(-w * 0.04f, -h * 0.24f);
            using var crescent = blob.Op(shifted, SKPathOp.Difference);
            using var dark = Ink.FillPaint(Palette.Shade(s.Hue, 0.24f));
            c.DrawPath(crescent, dark);
        }

        if (s.DarkRim)
        {
            using var rim = Ink.StrokePaint(Palette.Shade(s.Hue, 0.4f), 4);
            c.Save();
            // Clipping to the blob keeps just the inner half of the 4 unit stroke. The outline
            // drawn later covers part of those 2 units: with a Rim of 2.4 it takes 1.2 and leaves
            // a 0.8 band. Save and Restore confine the clip to this stroke.
            c.ClipPath(blob, SKClipOperation.Intersect, true);
            c.DrawPath(blob, rim);
            c.Restore();
        }

        Ink.Gloss(c, -w * 0.22f, -h * 0.16f, w * 0.11f, h * 0.075f, 200, -30);
        using (var dot = Ink.Circle(-w * 0.33f, -h * 0.02f, h * 0.035f))
        {
            Ink.Flat(c, dot, SKColors.White.WithAlpha(200));
        }

        // Drawn last so that the outline runs unbroken over the crescent, the inner band and the
        // highlights.
        using var stroke = Ink.StrokePaint(RimColor(s), s.Rim);
        c.DrawPath(blob, stroke);
    });

    /// <summary>
    /// The four eye pictures share one canvas size, so swapping them in the slot causes no shift.
    /// SleepyEyes and OutEyes place their eyes at 0.15 of the width on either side, the same 0.3
    /// spacing that is passed to Ink here.
    /// </summary>
    public static Picture Eyes(SlimeLook s) => Picture.Draw(s.Width * 0.6f, s.Height * 0.45f, c =>
    {
        float rx = s.Pet ? s.Height * 0.085f : s.Height * 0.07f;
        float ry = s.Pet ? s.Height * 0.11f : s.Height * 0.095f;
        Ink.Eyes(c, 0, 0, s.Width * 0.3f, rx, ry);
        if (s.Pet)
        {
            Ink.Blush(c, -s.Width * 0.27f, ry * 1.3f, rx * 1.2f, ry * 0.5f);
            Ink.Blush(c, s.Width * 0.27f, ry * 1.3f, rx * 1.2f, ry * 0.5f);
        }
    });

    public static Picture SleepyEyes(SlimeLook s) => Picture.Draw(s.Width * 0.6f, s.Height * 0.45f, c =>
    {
        float rx = s.Height * 0.09f;
        foreach (float x in new[] { -s.Width * 0.15f, s.Width * 0.15f })
        {
            using var lid = new SKPath();
            // A flat upper edge with a curve hanging below it. A quadratic curve reaches half way
            // to its control point, so the eye is 0.7 of rx deep, about 2.3 units for a height of
            // 36.
            lid.MoveTo(x - rx, 0);
            lid.QuadTo(x, rx * 1.4f, x + rx, 0);
            lid.Close();
            Ink.Flat(c, lid, Palette.EyeDark);
            Ink.Line(c, x - rx - 1, -0.5f, x + rx + 1, -0.5f, Palette.EyeDark, 1.6f);
        }

        Ink.Blush(c, -s.Width * 0.27f, rx * 1.6f, rx * 1.2f, rx * 0.6f);
        Ink.Blush(c, s.Width * 0.27f, rx * 1.6f, rx * 1.2f, rx * 0.6f);
    });

    public static Picture ClosedEyes(SlimeLook s) => Picture.Draw(s.Width * 0.6f, s.Height * 0.45f, c =>
        Ink.ClosedEyes(c, 0, 0, s.Width * 0.3f, s.Height * 0.08f));

    public static Picture OutEyes(SlimeLook s) => Picture.Draw(s.Width * 0.6f, s.Height * 0.45f, c =>
    {
        float r = s.Height * 0.07f;
        foreach (float x in new[] { -s.Width * 0.15f, s.Width * 0.15f })
        {
            // Two crossing strokes make an X for each eye, reaching 3.2 units from its centre on a
            // slime 46 tall.
            Ink.Line(c, x - r, -r, x + r, r, Palette.EyeDark, 1.8f);
            Ink.Line(c, x - r, r, x + r, -r, Palette.EyeDark, 1.8f);
        }
    });

    /// <summary>
    /// Both states use one canvas size, so they are interchangeable in the slot. The closed mouth
    /// is a plain smile and returns early.
    /// </summary>
    public static Picture Mouth(SlimeLook s, bool open) => Picture.Draw(s.Width * 0.3f, s.Height * 0.3f, c =>
    {
        float mw = s.Width * 0.1f;
        if (!open)
        {
            Ink.Smile(c, 0, -1, mw);
            return;
        }

        using var m = Ink.Oval(0, 0, mw * 0.75f, mw * 0.85f);
        Ink.Shape(c, m, Palette.Mouth, 0.3f, Palette.Hex(0x4A1A1A));
        // Sits low in the mouth yet inside it: for a width of 62 it ends about 4.3 units below the
        // centre, while the mouth reaches about 5.3.
        using var tongue = Ink.Oval(0, mw * 0.4f, mw * 0.45f, mw * 0.3f);
        Ink.Flat(c, tongue, Palette.Hex(0xF07A7A));
    });

    public static Picture Brows(SlimeLook s) => Picture.Draw(s.Width * 0.6f, s.Height * 0.25f, c =>
    {
        float off = s.Width * 0.15f, len = s.Width * 0.08f;
        // With y pointing down, the outer ends at -2.5 are higher than the inner ends at 1.5, so
        // the brows slope towards the middle in a frown.
        Ink.Line(c, -off - len, -2.5f, -off + len, 1.5f, Palette.Outline, 2.6f);
        Ink.Line(c, off - len, 1.5f, off + len, -2.5f, Palette.Outline, 2.6f);
    });

    public static Picture Tip(SlimeLook s) => Picture.Draw(18, 18, c =>
    {
        using var p = new SKPath();
        // The point lies at x = 2, right of centre, which gives the tip a slight lean in the
        // facing direction. It is filled with the body's own hue so that it reads as part of the
        // blob.
        p.MoveTo(-7, 6);
        p.CubicTo(-5, 0, -2, -4, 2, -7);
        p.CubicTo(1, -3, 4, 2, 7, 6);
        p.Close();
        Ink.Shape(c, p, s.Hue, 0.3f);
    });

    public static Picture Leaf(SlimeLook s) => Picture.Draw(26, 22, c =>
    {
        Ink.Line(c, 0, 9, 0, 0, Palette.Hex(0x4F7A2A), 2.2f);
        // Multiplying each x by side mirrors one leaf into a pair. SproutLeaf uses the same curve
        // with a position and a size.
        foreach (int side in new[] { -1, 1 })
        {
            using var leaf = new SKPath();
            leaf.MoveTo(0, 0);
            leaf.CubicTo(side * 3, -8, side * 10, -9, side * 11, -5);
            leaf.CubicTo(side * 9, 0, side * 4, 2, 0, 0);
            leaf.Close();
            Ink.Shape(c, leaf, Palette.Hex(0x5FB34A), 0.3f);
        }
    });

    public static Picture Flower(SlimeLook s) => Picture.Draw(24, 24, c =>
    {
        var petal = Palette.Hex(0xFFF1A8);
        for (int i = 0; i < 5; i++)
        {
            // Petals are 72 degrees apart. Subtracting a quarter turn puts the first one straight
            // up, since y points down. The centre is drawn afterwards to cover the place where
            // they meet.
            float a = (MathF.PI * 2 * i / 5) - (MathF.PI / 2);
            using var p = Ink.Circle(5.2f * Ink.Cos(a), 5.2f * Ink.Sin(a), 4.2f);
            Ink.Shape(c, p, petal, 0.25f);
        }

        using var centre = Ink.Circle(0, 0, 3.4f);
        Ink.Shape(c, centre, Palette.Hex(0xF29A3A), 0.3f);
    });

    public static Picture Crown(SlimeLook s) => Picture.Draw(48, 34, c =>
    {
        // The numbers below are before scaling, but the canvas size is not: a point at x = 16 ends
        // up at 20.8 of the 24 available.
        c.Scale(1.3f);
        using (var crown = Ink.Polygon(-14, 9, -16, -7, -8, 0, 0, -11, 8, 0, 16, -7, 14, 9))
        {
            Ink.Shape(c, crown, Palette.Gold, 0.25f);
        }

        // These are the crown's three upper points, repeated from the polygon above; move both
        // together or the balls come off the tips.
        foreach (var (x, y) in new[] { (-16f, -7f), (0f, -11f), (16f, -7f) })
        {
            using var ball = Ink.Circle(x, y, 2.2f);
            Ink.Shape(c, ball, Palette.LanternGold, 0, null, true, 1.1f);
        }

        using (var gem = Ink.Oval(0, 3, 3.2f, 3.6f))
        {
            Ink.Shape(c, gem, Palette.Hex(0xD8434A), 0.3f);
        }

        Ink.Gloss(c, -7, 0, 2.2f, 1.3f, 200, -20);
    });

    public static Picture CubEars(SlimeLook s) => Picture.Draw(44, 18, c =>
    {
        // The centres are one unit left of symmetric, at -13 and 11.
        foreach (float x in new[] { -13f, 11f })
        {
            using var ear = Ink.Circle(x, 0, 6.5f);
            Ink.Shape(c, ear, s.Hue, 0.25f);
            using var inner = Ink.Circle(x, 0.5f, 3.2f);
            Ink.Flat(c, inner, Palette.Hex(0xB86E2C));
        }
    });

    /// <summary>
    /// Takes no look, so the bolt keeps its yellow whatever the hue of the body.
    /// </summary>
    public static Picture Antenna() => Picture.Draw(16, 24, c =>
    {
        using var bolt = Ink.Polygon(1, -11, -5, 1, -0.5f, 1, -3, 11, 5, -3, 0.5f, -3, 3, -11);
        Ink.Shape(c, bolt, Palette.Hex(0xFFE066), 0.2f);
    });

    /// <summary>A little spiral shell caught in the amber, with bright facets: amber is old, clear and hard.</summary>
    public static Picture AmberCore(SlimeLook s) => Picture.Draw(30, 26, c =>
    {
        var deep = Palette.Shade(s.Hue, 0.45f);
        using (var shell = Ink.Circle(-1, 1, 7.5f))
        {
            Ink.Flat(c, shell, Palette.Shade(s.Hue, 0.12f));
        }

        using (var spiral = new SKPath())
        {
            // 41 points at 0.42 radians each make about 2.7 turns. Dividing by 46 rather than 40
            // keeps the radius from reaching zero: it shrinks from 7 to about 0.9, which leaves a
            // small open eye in the middle.
            for (int i = 0; i <= 40; i++)
            {
                float a = i * 0.42f, r = 7 * (1 - (i / 46f));
                float x = -1 + (r * Ink.Cos(a)), y = 1 + (r * Ink.Sin(a));
                if (i == 0)
                {
                    spiral.MoveTo(x, y);
                }
                else
                {
                    spiral.LineTo(x, y);
                }
            }

            Ink.Stroke(c, spiral, deep, 1.4f);
        }

        foreach (var (x, y, r) in new[] { (9f, -5f, 3.6f), (-9f, -7f, 2.2f), (8f, 7f, 1.8f) })
        {
            using var facet = Ink.Polygon(x, y - r, x + (r * 0.75f), y, x, y + r, x - (r * 0.75f), y);
            Ink.Flat(c, facet, SKColors.White.WithAlpha(210));
        }
    });

    public static Picture Moss(SlimeLook s) => Picture.Draw(s.Width * 0.8f, s.Height * 0.45f, c =>
    {
        var moss = Palette.Hex(0x3F6E2A);
        // Tufts are spread by a share of the width, but their radius and height are fixed, so a
        // wider slime gets wider gaps instead of bigger tufts.
        foreach (var (x, y, r) in new[] { (-s.Width * 0.18f, 2f, 6.5f), (s.Width * 0.02f, -3f, 7.5f), (s.Width * 0.22f, 3f, 5.5f) })
        {
            using var p = new SKPath();
            p.AddRoundRect(new SKRect(x - r, y - (r * 0.7f), x + r, y + (r * 0.7f)), r * 0.6f, r * 0.6f);
            Ink.Shape(c, p, moss, 0.3f, null, true, 1.2f);
            Ink.Gloss(c, x - (r * 0.3f), y - (r * 0.2f), r * 0.35f, r * 0.18f, 90, 0);
        }
    });

    public static Picture BallStripe(SlimeLook s) => Picture.Draw(s.Width + 4, s.Height + 4, c =>
    {
        // Must equal the radius that Body uses for the ball, or the band would stop short of the
        // edge or stick out.
        float r = s.Height / 2;
        using var ball = Ink.Circle(0, 0, r);
        c.Save();
        c.ClipPath(ball, SKClipOperation.Intersect, true);
        using var band = new SKPath();
        // The band's corners lie outside the circle, and the clip trims them to its edge. Along
        // the centre line it runs from 0.57 to 0.81 of the radius below the middle, or 11.4 to
        // 16.2 for a ball 40 high.
        band.MoveTo(-r, r * 0.42f);
        band.QuadTo(0, r * 0.72f, r, r * 0.42f);
        band.LineTo(r, r * 0.66f);
        band.QuadTo(0, r * 0.96f, -r, r * 0.66f);
        band.Close();
        Ink.Flat(c, band, Palette.Cream);
        Ink.Stroke(c, band, Palette.Outline, 1);
        c.Restore();
    });

    public static Picture Bubbles(SlimeLook s, int count) => Picture.Draw(s.Width * 0.7f, s.Height * 0.7f, c =>
    {
        var spots = new[] { (-s.Width * 0.2f, s.Height * 0.05f, 4.2f), (s.Width * 0.08f, -s.Height * 0.15f, 3f), (s.Width * 0.22f, s.Height * 0.12f, 2.4f) };
        // Take allows a count above three, which still draws three, and a count of zero, which
        // draws nothing.
        foreach (var (x, y, r) in spots.Take(count))
        {
            float rr = count == 1 ? 5 : r;
            float bx = count == 1 ? 0 : x, by = count == 1 ? 0 : y;
            using var b = Ink.Circle(bx, by, rr);
            Ink.Flat(c, b, Palette.Light(s.Hue, 0.55f).WithAlpha(170));
            Ink.Stroke(c, b, Palette.Shade(s.Hue, 0.45f), 1.1f);
            using var glint = Ink.Circle(bx - (rr * 0.35f), by - (rr * 0.35f), rr * 0.3f);
            Ink.Flat(c, glint, SKColors.White);
        }
    });

    public static Picture Sparks(SlimeLook s) => Picture.Draw(s.Width + 30, s.Height + 22, c =>
    {
        var bolt = Palette.Hex(0xFFF27A);
        foreach (var (x, y, flip, k) in new[] { (-s.Width * 0.56f, -s.Height * 0.15f, 1f, 1f), (s.Width * 0.6f, -s.Height * 0.25f, -1f, 0.9f), (s.Width * 0.12f, -s.Height * 0.66f, 1f, 0.8f) })
        {
            // The last three corners are the first three mirrored through (x, y), which gives the
            // zigzag. A flip of -1 turns the bolt to face the other way, and k scales it about its
            // centre.
            using var z = Ink.Polygon(x + (flip * 2 * k), y - (9 * k), x - (flip * 4 * k), y + (1 * k), x, y + (1 * k), x - (flip * 2 * k), y + (9 * k), x + (flip * 4 * k), y - (1 * k), x, y - (1 * k));
            Ink.Shape(c, z, bolt, 0.2f, Palette.Hex(0xF2B632), true, 1.2f);
        }
    });

    // ---- the pond, meadow and cave newcomers ----------------------------------------------

    private static readonly SKColor StemGreen = Palette.Hex(0x4F7A2A);
    /// <summary>
    /// Static fields are set in textual order, so this and its neighbours are filled after Enemies
    /// and Pets. That works because those tables only hold data; a table entry that drew a picture
    /// while being created would see unset colours.
    /// </summary>
    private static readonly SKColor LeafGreen = Palette.Hex(0x5FB34A);
    private static readonly SKColor DewBlue = Palette.Hex(0x9ED8F5);
    private static readonly SKColor Rock = Palette.Hex(0x3B2A1E);
    private static readonly SKColor RockLight = Palette.Hex(0x5C4533);
    private static readonly SKColor LavaGlow = Palette.Hex(0xFFB347);

    /// <summary>A water drop, point up, its round end centred on (cx, cy).</summary>
    private static SKPath Drop(float cx, float cy, float r)
    {
        // The caller owns the returned path and must dispose it. The drop reaches 2r above the
        // given centre and r below it.
        var p = new SKPath();
        p.MoveTo(cx, cy - (r * 2));
        p.QuadTo(cx + (r * 1.05f), cy - (r * 0.7f), cx + r, cy);
        // The arc's ends are a full diameter apart, so both possible arcs are half circles. The
        // clockwise direction is what selects the lower one and closes the drop at the bottom.
        p.ArcTo(r, r, 0, SKPathArcSize.Small, SKPathDirection.Clockwise, cx - r, cy);
        p.QuadTo(cx - (r * 1.05f), cy - (r * 0.7f), cx, cy - (r * 2));
        p.Close();
        return p;
    }

    private static void Dew(SKCanvas c, float cx, float cy, float r)
    {
        using var drop = Drop(cx, cy, r);
        Ink.Shape(c, drop, DewBlue, 0.25f, Palette.Hex(0x5AB0E0), true, 1.1f);
        using var glint = Ink.Oval(cx - (r * 0.35f), cy - (r * 0.3f), r * 0.28f, r * 0.4f);
        Ink.Flat(c, glint, SKColors.White);
    }

    /// <summary>One leaf from the stem top, pointing to <paramref name="side"/> (±1), <paramref name="k"/> its size.</summary>
    private static void SproutLeaf(SKCanvas c, float x, float y, int side, float k, float outline = 1.2f)
    {
        using var leaf = new SKPath();
        leaf.MoveTo(x, y);
        // With x and y at 0 and k at 1 this is the leaf outline of Leaf; k scales around the stem
        // top, so the leaf stays attached at any size.
        leaf.CubicTo(x + (side * 3 * k), y - (8 * k), x + (side * 10 * k), y - (9 * k), x + (side * 11 * k), y - (5 * k));
        leaf.CubicTo(x + (side * 9 * k), y, x + (side * 4 * k), y + (2 * k), x, y);
        leaf.Close();
        Ink.Shape(c, leaf, LeafGreen, 0.3f, null, true, outline);
    }

    /// <summary>A young sprout, one leaf still curled, a dew drop hanging from the open one.</summary>
    public static Picture DewSprout() => Picture.Draw(30, 28, c =>
    {
        using (var stem = new SKPath())
        {
            stem.MoveTo(0, 10);
            stem.QuadTo(-1, 4, 1, -1);
            Ink.Stroke(c, stem, StemGreen, 2.2f);
        }

        // The stem ends at (1, -1), where both leaves start. This one's tip lands near (12.6,
        // -6.3), and the drop at x = 12.5 begins about 3 units beneath it, so the three calls
        // depend on each other's numbers.
        SproutLeaf(c, 1, -1, 1, 1.05f);
        SproutLeaf(c, 1, -1, -1, 0.6f);
        Dew(c, 12.5f, 2.5f, 2.8f);
    });

    /// <summary>Three little sprouts on the mother's head: the seedlings she calls up.</summary>
    public static Picture Sprouts(SlimeLook s) => Picture.Draw(s.Width * 0.7f, 26, c =>
    {
        // The middle sprout comes last and is larger, so it overlaps its neighbours. Each stem
        // stops at y - k, the point where its two leaves begin.
        foreach (var (x, y, k) in new[] { (-s.Width * 0.22f, 5f, 0.62f), (s.Width * 0.22f, 5f, 0.62f), (0f, 2f, 0.85f) })
        {
            Ink.Line(c, x, y + 6, x, y - (1 * k), StemGreen, 2);
            SproutLeaf(c, x, y - (1 * k), -1, k);
            SproutLeaf(c, x, y - (1 * k), 1, k);
        }

        // Placed 9.5 units above the middle sprout's y of 2, so only that sprout carries a bud.
        using var bud = Ink.Circle(0, 2 - 9.5f, 2.2f);
        Ink.Shape(c, bud, Palette.Hex(0xFFE38A), 0.3f, null, true, 1.1f);
    });

    /// <summary>Soft puffs of mist around the slime.</summary>
    public static Picture Mist(SlimeLook s) => Picture.Draw(s.Width * 1.5f, s.Height * 1.3f, c =>
    {
        var fill = Palette.Light(s.Hue, 0.7f).WithAlpha(200);
        var edge = Palette.Shade(s.Hue, 0.3f).WithAlpha(150);
        foreach (var (x, y, k) in new[] { (-s.Width * 0.6f, s.Height * 0.2f, 1f), (s.Width * 0.58f, -s.Height * 0.05f, 0.85f), (-s.Width * 0.1f, -s.Height * 0.5f, 0.7f) })
        {
            using var puff = Ink.Circle(x, y, 4.5f * k);
            using (var left = Ink.Circle(x - (5 * k), y + (1.6f * k), 3.2f * k))
            using (var right = Ink.Circle(x + (5 * k), y + (1.4f * k), 3.4f * k))
            {
                // The three circles are merged into one path before drawing. Drawn separately,
                // their translucent fills would darken where they overlap and the strokes would
                // show inside the puff.
                puff.Op(left, SKPathOp.Union, puff);
                puff.Op(right, SKPathOp.Union, puff);
            }

            Ink.Flat(c, puff, fill);
            Ink.Stroke(c, puff, edge, 1.1f);
        }
    });

    /// <summary>A curling wave crest with a cap of foam.</summary>
    public static Picture Wave(SlimeLook s) => Picture.Draw(32, 26, c =>
    {
        using var wave = new SKPath();
        wave.MoveTo(-12, 9);
        wave.CubicTo(-12, -1, -4, -10, 5, -10);
        wave.CubicTo(11, -10, 14, -5, 12, -1);
        wave.CubicTo(10, 2, 5, 1, 5, -3);
        wave.CubicTo(1, -2, -1, 3, 1, 9);
        wave.Close();
        Ink.Shape(c, wave, Palette.Light(s.Hue, 0.2f), 0.3f, Palette.Hex(0x2F6F9F));
        // An open path that follows the crest just inside its outline. It is stroked, not filled,
        // so leaving it unclosed is what keeps the foam to the upper edge.
        using var foam = new SKPath();
        foam.MoveTo(-10, 1);
        foam.CubicTo(-8, -6, -2, -9, 5, -9);
        foam.CubicTo(10, -9, 12, -5, 11, -2);
        Ink.Stroke(c, foam, SKColors.White, 2);
        foreach (var (x, y, r) in new[] { (-13.5f, 3f, 1.6f), (14f, 3.5f, 1.3f) })
        {
            using var fleck = Ink.Circle(x, y, r);
            Ink.Shape(c, fleck, SKColors.White, 0, null, true, 0.9f);
        }
    });

    /// <summary>A six-armed snowflake: frost clinging to the drop.</summary>
    public static Picture Snowflake() => Picture.Draw(24, 24, c =>
    {
        using var flake = new SKPath();
        for (int i = 0; i < 6; i++)
        {
            // Arms are 60 degrees apart. Each MoveTo starts a separate segment, so one path holds
            // all arms and their side twigs, which branch off 5 units out at 0.75 radians, about
            // 43 degrees.
            float a = MathF.PI * i / 3, ca = Ink.Cos(a), sa = Ink.Sin(a);
            flake.MoveTo(0, 0);
            flake.LineTo(8.5f * ca, 8.5f * sa);
            foreach (int side in new[] { -1, 1 })
            {
                float b = a + (side * 0.75f);
                flake.MoveTo(5 * ca, 5 * sa);
                flake.LineTo((5 * ca) + (3.2f * Ink.Cos(b)), (5 * sa) + (3.2f * Ink.Sin(b)));
            }
        }

        // The same path is stroked twice: the wide dark pass goes first and the 1.8 wide pale one
        // covers its middle, leaving a 1 unit outline on each side.
        Ink.Stroke(c, flake, Palette.Outline, 3.8f);
        Ink.Stroke(c, flake, Palette.Hex(0xF2FBFF), 1.8f);
        using var heart = Ink.Circle(0, 0, 2.6f);
        Ink.Shape(c, heart, Palette.Hex(0xA8E4F8), 0, null, true, 1.1f);
    });

    /// <summary>A lily pad worn like a hat, a pink water lily open on it.</summary>
    public static Picture Lotus() => Picture.Draw(38, 28, c =>
    {
        using (var pad = new SKPath())
        {
            pad.AddOval(new SKRect(-17, 2, 17, 11));
            // The wedge starts at the oval's centre, (0, 6.5), and leaves through its lower right
            // edge, which cuts the slit of a lily pad.
            using var notch = Ink.Polygon(0, 6.5f, 9, 12, 13, 12);
            using var cut = pad.Op(notch, SKPathOp.Difference);
            Ink.Shape(c, cut, Palette.Hex(0x5FB34A), 0.35f, Palette.Hex(0x3F7F3A));
        }

        var pink = Palette.Hex(0xF6A8CB);
        // Listed from back to front: the outer pair is smaller and darker, and the upright petal
        // comes last, on top.
        foreach (var (angle, k, tone) in new[] { (-50f, 0.8f, 0.12f), (50f, 0.8f, 0.12f), (-25f, 1f, 0f), (25f, 1f, 0f), (0f, 1.08f, 0f) })
        {
            c.Save();
            // Translating before rotating makes each petal swing about its base at (0, 6). Without
            // the Save and Restore around it, the shifts and angles would add up from petal to
            // petal.
            c.Translate(0, 6);
            c.RotateDegrees(angle);
            using var petal = new SKPath();
            petal.MoveTo(0, 0);
            petal.QuadTo(-5 * k, -5 * k, 0, -12 * k);
            petal.QuadTo(5 * k, -5 * k, 0, 0);
            petal.Close();
            Ink.Shape(c, petal, Palette.Shade(pink, tone), 0.3f, Palette.Hex(0xD9779F), true, 1.1f);
            c.Restore();
        }

        using var heart = Ink.Circle(0, 2.5f, 2.4f);
        Ink.Shape(c, heart, Palette.Hex(0xFFD45A), 0.3f, null, true, 1);
    });

    /// <summary>A scallop shell on the head with a pearl at its hinge.</summary>
    public static Picture Shell() => Picture.Draw(32, 28, c =>
    {
        var shellColor = Palette.Hex(0xF7DCCF);
        const int Ribs = 5;
        using var shell = new SKPath();
        shell.MoveTo(-3, 9);
        float ax = 0, ay = 9;
        for (int i = 0; i <= Ribs; i++)
        {
            // The fan covers 0.64 of a half turn, centred on straight up: from -147.6 to -32.4
            // degrees in five steps of about 23. The rib loop below repeats this formula, so
            // change both together.
            float a = (MathF.PI * (-0.5f - 0.32f)) + (MathF.PI * 0.64f * i / Ribs);
            float x = ax + (14 * Ink.Cos(a)), y = ay + (16 * Ink.Sin(a));
            if (i == 0)
            {
                shell.LineTo(x, y);
            }
            else
            {
                // Half a step back, this is the angle midway between two rim points. Its control
                // point lies further out than the rim, 17.5 by 19.5 against 14 by 16, which makes
                // each section bulge into a scallop.
                float m = a - (MathF.PI * 0.32f / Ribs);
                shell.QuadTo(ax + (17.5f * Ink.Cos(m)), ay + (19.5f * Ink.Sin(m)), x, y);
            }
        }

        shell.LineTo(3, 9);
        shell.Close();
        Ink.Shape(c, shell, shellColor, 0.22f, Palette.Hex(0xE3B4A6));
        // Skips the first and last rim points, which lie on the shell's side edges. The four lines
        // end just short of the dips between the scallops.
        for (int i = 1; i < Ribs; i++)
        {
            float a = (MathF.PI * (-0.5f - 0.32f)) + (MathF.PI * 0.64f * i / Ribs);
            Ink.Line(c, ax + (3 * Ink.Cos(a)), ay + (3 * Ink.Sin(a)), ax + (13 * Ink.Cos(a)), ay + (15 * Ink.Sin(a)), Palette.Hex(0xD79F90), 1.1f);
        }

        using var pearl = Ink.Circle(0, 8.5f, 3.4f);
        Ink.Shape(c, pearl, Palette.Hex(0xF6F2FA), 0.25f, Palette.Hex(0xCFC4DE), true, 1.1f);
        Ink.Gloss(c, -1.2f, 7.2f, 1.2f, 0.8f, 230, -30);
    });

    /// <summary>A fish-like fin rising behind an elite of the deep pool.</summary>
    public static Picture DeepFin(SlimeLook s) => Picture.Draw(30, 26, c =>
    {
        using var fin = new SKPath();
        fin.MoveTo(-11, 10);
        fin.CubicTo(-9, -1, 1, -10, 12, -11);
        fin.CubicTo(7, -5, 6, 3, 10, 10);
        fin.Close();
        Ink.Shape(c, fin, Palette.Shade(s.Hue, 0.15f), 0.3f, Palette.Shade(s.Hue, 0.45f), true, 2);
        foreach (float t in new[] { -5f, 0f, 5f })
        {
            // The rays lean right and reach higher as t grows, following the fin's slope: the
            // first ends at (-1.5, 1), the last at (8.5, -5).
            Ink.Line(c, t, 8, t + 3.5f, -2 - (t * 0.6f), Palette.Shade(s.Hue, 0.45f), 1.2f);
        }
    });

    /// <summary>The queen's tiara: a gold swoop with a bubble set in it and two pearls.</summary>
    public static Picture Tiara(SlimeLook s) => Picture.Draw(50, 36, c =>
    {
        c.Scale(1.3f);
        using (var band = new SKPath())
        {
            band.MoveTo(-16, 9);
            band.QuadTo(-15, 1, -9, 1);
            band.QuadTo(-6, -8, 0, -12);
            band.QuadTo(6, -8, 9, 1);
            band.QuadTo(15, 1, 16, 9);
            // The control point above the two ends arches the lower edge, which rises to 6.5 in
            // the middle so that the band appears to curve round the head.
            band.QuadTo(0, 4, -16, 9);
            band.Close();
            Ink.Shape(c, band, Palette.Gold, 0.25f);
        }

        foreach (float x in new[] { -10f, 10f })
        {
            using var pearl = Ink.Circle(x, 4, 2.1f);
            Ink.Shape(c, pearl, Palette.Hex(0xF6F2FA), 0, null, true, 1);
        }

        using (var gem = Ink.Circle(0, -3, 4.4f))
        {
            // Fill and outline both come from the slime's hue, so the bubble matches her body
            // while the gold and the pearls stay fixed.
            Ink.Shape(c, gem, Palette.Light(s.Hue, 0.35f), 0.25f, s.Hue, true, 1.2f);
        }

        Ink.Gloss(c, -1.4f, -4.6f, 1.6f, 1.1f, 230, -30);
    });

    /// <summary>A small flame burning on top, yellow at its heart.</summary>
    public static Picture Flame() => Picture.Draw(20, 28, c =>
    {
        // Builds the flame outline scaled about (0, 0), from 10k at the bottom to -12k at the tip.
        // The caller disposes the path.
        static SKPath Tongue(float k)
        {
            var p = new SKPath();
            p.MoveTo(0, 10 * k);
            p.CubicTo(-7 * k, 10 * k, -8 * k, 3 * k, -5 * k, -2 * k);
            p.CubicTo(-4 * k, 1 * k, -2 * k, 1 * k, -2 * k, -1 * k);
            p.CubicTo(-3 * k, -5 * k, 0, -9 * k, 3 * k, -12 * k);
            p.CubicTo(2 * k, -7 * k, 8 * k, -4 * k, 7 * k, 3 * k);
            p.CubicTo(6 * k, 8 * k, 3 * k, 10 * k, 0, 10 * k);
            p.Close();
            return p;
        }

        using (var outer = Tongue(1))
        {
            Ink.Shape(c, outer, Palette.Hex(0xFF9A3C), 0.25f, Palette.Hex(0xE0602E));
        }

        // Must follow the outer flame, since it shifts whatever is drawn afterwards. The inner
        // tongue then spans about -3.6 to 8.5, inside the outer one's -12 to 10.
        c.Translate(0.5f, 3);
        using var inner = Tongue(0.55f);
        Ink.Flat(c, inner, Palette.Hex(0xFFE37A));
    });

    /// <summary>Plates of cooled dark rock over the lava, glowing in the cracks.</summary>
    public static Picture Crust(SlimeLook s) => Picture.Draw(s.Width * 0.9f, s.Height * 0.5f, c =>
    {
        float w = s.Width;
        // Each row lists x, y pairs for one plate, so its length must be even. The x values scale
        // with the width, while the y values are fixed.
        var plates = new[]
        {
            new[] { -w * 0.36f, 2f, -w * 0.3f, -4f, -w * 0.16f, -6.5f, -w * 0.09f, -1f, -w * 0.17f, 4.5f, -w * 0.31f, 5f },
            new[] { -w * 0.05f, -2f, 0f, -9f, w * 0.13f, -8f, w * 0.17f, -2f, w * 0.08f, 3f, -w * 0.02f, 3f },
            new[] { w * 0.21f, -1f, w * 0.28f, -5f, w * 0.38f, -1f, w * 0.36f, 4f, w * 0.25f, 5f },
        };
        foreach (var xy in plates)
        {
            using var plate = Ink.Polygon(xy);
            // The glow goes under the plate. Of its 1.6 units outside the edge, the plate's own
            // outline covers 0.6, leaving a bright seam 1 unit wide.
            Ink.Stroke(c, plate, LavaGlow, 3.2f);
            Ink.Shape(c, plate, RockLight, 0.35f, Rock, true, 1.2f);
        }
    });

    /// <summary>Two baby amber droplets riding on their mother's head.</summary>
    public static Picture Brood(SlimeLook s) => Picture.Draw(50, 26, c =>
    {
        var baby = Palette.Light(s.Hue, 0.42f);
        foreach (var (x, y, k) in new[] { (-12f, 3f, 1f), (12f, 2f, 0.9f) })
        {
            // The second argument is the blob's bottom, as in Body. The first baby therefore
            // stands at y = 9 and, being 13 high, reaches up to -4, and its highlight and eyes are
            // set relative to that.
            using var blob = Ink.Blob(x, y + (6 * k), 18 * k, 13 * k, 0.08f);
            Ink.Shape(c, blob, baby, 0.2f, Palette.Shade(baby, 0.22f), true, 1.3f);
            Ink.Gloss(c, x - (4.5f * k), y - (3.5f * k), 2 * k, 1.2f * k, 200, -30);
            Ink.Eyes(c, x + (1.5f * k), y - (0.5f * k), 6 * k, 1.3f * k, 1.8f * k);
        }
    });

    /// <summary>Shards of black glass standing up behind the head, catching the light.</summary>
    public static Picture Shards(SlimeLook s) => Picture.Draw(44, 32, c =>
    {
        var glass = Palette.Hex(0x2E2540);
        var facet = Palette.Hex(0x6E5D8F);
        // The outer shards are drawn first and lean away from the centre; the tallest comes last
        // and stands in front. All share a base at y = 10, so the middle tip is at -15, within the
        // 16 units above the centre.
        foreach (var (x, tall, lean) in new[] { (-11f, 18f, -5f), (10f, 16f, 5f), (0f, 25f, 0f) })
        {
            using var shard = Ink.Polygon(x - 4, 10, x + lean - 1, 10 - tall, x + lean + 1.5f, 10 - tall + 2, x + 4, 10);
            Ink.Shape(c, shard, glass, 0, null, true, 1.4f);
            // Covers mostly the right side of the shard and stops short of its tip, so the dark
            // glass still shows as an edge on the left.
            using var face = Ink.Polygon(x - 0.5f, 10, x + lean - 0.6f, 10 - tall + 2.5f, x + lean + 1.2f, 10 - tall + 3, x + 3, 10);
            Ink.Flat(c, face, facet);
            Ink.Line(c, x - 2.2f, 8, x + lean - 0.8f, 10 - tall + 4, SKColors.White.WithAlpha(170), 0.9f);
        }
    });

    /// <summary>Two short amber horns for the charge.</summary>
    public static Picture Horns(SlimeLook s) => Picture.Draw(s.Width * 0.75f, 24, c =>
    {
        var horn = Palette.Hex(0xF6C25A);
        foreach (int side in new[] { -1, 1 })
        {
            // The side factor mirrors both position and shape, so the tips always point outwards.
            // On a slime 78 wide the horns stand about 16.4 units from the centre.
            float x = side * s.Width * 0.21f;
            using var p = new SKPath();
            p.MoveTo(x - (side * 5), 8);
            p.QuadTo(x - (side * 4), -2, x + (side * 5), -9);
            p.QuadTo(x + (side * 3), -1, x + (side * 5), 8);
            p.Close();
            Ink.Shape(c, p, horn, 0.3f, Palette.Hex(0xC98A2E), true, 1.6f);
            Ink.Line(c, x - (side * 2), 4, x + (side * 1.5f), -3, SKColors.White.WithAlpha(190), 1.1f);
        }
    });

    /// <summary>The golem's crown: a ring of dark rock with amber crystals growing out of it.</summary>
    public static Picture RockCrown() => Picture.Draw(52, 40, c =>
    {
        c.Scale(1.3f);
        var amber = Palette.Hex(0xF2B04A);
        // Crystals are drawn before the ring, which hides their flat bases at y = 2. The taller
        // middle one comes after its neighbours.
        foreach (var (x, tall, k) in new[] { (-10f, 10f, 0.8f), (10f, 10f, 0.8f), (0f, 14f, 1f) })
        {
            using var crystal = Ink.Polygon(x - (3.6f * k), 2, x - (3.6f * k), 1 - (tall * 0.55f), x, 1 - tall, x + (3.6f * k), 1 - (tall * 0.55f), x + (3.6f * k), 2);
            Ink.Shape(c, crystal, amber, 0.3f, Palette.Hex(0xC7802E), true, 1.2f);
            Ink.Line(c, x - (1.2f * k), 0, x - (1.2f * k), 1 - (tall * 0.6f), SKColors.White.WithAlpha(200), 1);
        }

        // The ring's uneven upper edge lies between -0.5 and 3, so raising the crystals' bases
        // much above 2 would expose them. All these numbers are before the 1.3 scale.
        using var ring = Ink.Polygon(-16, 10, -17, 3, -12, 0, -5, 2, 0, -0.5f, 5, 2, 12, 0, 17, 3, 16, 10, 0, 8.5f);
        Ink.Shape(c, ring, RockLight, 0.3f, Rock, true, 1.3f);
        foreach (var (x, y) in new[] { (-9f, 5f), (9f, 5f) })
        {
            using var chip = Ink.Circle(x, y, 1.1f);
            Ink.Flat(c, chip, Palette.Hex(0x8A6A50));
        }
    });
}
