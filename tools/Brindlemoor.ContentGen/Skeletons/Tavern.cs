/*
 * Builds the rigs for two tavern characters, each a set of bones, slots, drawn pictures and timed
 * animations. The bartender has one fixed look, with its parts attached straight to the rig. The
 * customer gets empty slots first, and then numbered hair and outfit skins that fill them, so one
 * skin of each kind can be combined at run time. Two private tables hold the looks as colours plus
 * drawing functions, and the public counts must match the lengths of those tables. The drawing
 * methods further down return pictures and share no mutable state, so they run only when a rig is
 * being built.
 */
using Brindlemoor.ContentGen.Drawing;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Skeletons;

/// <summary>
/// The tavern's people: the bartender, and the customer whose look is composed at run time from
/// one "Hair_" skin and one "Outfits_" skin over the default skin.
/// </summary>
public static class Tavern
{
    /// <summary>The bartender's looping action while a drink is brewing.</summary>
    public const string BrewAnimation = "brew";

    /// <summary>The customer's looping action while drinking at a table.</summary>
    public const string DrinkAnimation = "drink";

    /// <summary>
    /// Must equal the length of Hairs. The loop in Customer runs to this number, not to the table's
    /// length: too high throws on the index, too low silently drops looks. It also locates the
    /// first outfit skin in the rig's skin list.
    /// </summary>
    public const int HairCount = 13;

    /// <summary>
    /// Must equal the length of Outfits, for the same reason as HairCount.
    /// </summary>
    public const int OutfitCount = 5;

    /// <summary>
    /// The index is zero-based and padded to two digits, so 3 gives "Hair_03" and the last valid
    /// name is "Hair_12". No range check is made here.
    /// </summary>
    public static string HairSkin(int index) => $"Hair_{index:00}";

    /// <summary>
    /// Zero-based like HairSkin: the names run from "Outfits_00" to "Outfits_04".
    /// </summary>
    public static string OutfitSkin(int index) => $"Outfits_{index:00}";

    /// <summary>
    /// Runs lazily: a rig is built when the caller reaches it, and enumerating a second time draws
    /// and builds both again.
    /// </summary>
    public static IEnumerable<Rig> All()
    {
        yield return Bartender();
        yield return Customer();
    }

    /// <summary>
    /// Adds the parts from back to front: back arm, legs, nape hair, torso, towel, head, face,
    /// shaker, front arm. Keep that order when inserting a part, and create a bone before the part
    /// or animation that names it.
    /// </summary>
    public static Rig Bartender()
    {
        var rig = new Rig("bartender");
        Humanoid.Bones(rig, frontArm: -8);
        // Sits on the hand with no offset, so the shaker follows the front arm and needs only its
        // own rotation in the brew animation.
        rig.Bone("shaker", "hand_front", 0, 0);
        rig.Bone("towel", "body", 14, 10);

        var shirt = Palette.Cream;
        var hair = Palette.Hex(0x8E4A24);
        Humanoid.Arm(rig, "back", HumanParts.Arm(shirt, Palette.Skin, Palette.WineRed));
        Humanoid.Legs(rig, HumanParts.Leg(Palette.Hex(0x4A2E1B), Palette.Hex(0x2E1C12)));
        Humanoid.HeadPiece(rig, "hair_back", Classes.Nape(hair), 0);
        Humanoid.Torso(rig, Apron(), 16);
        Humanoid.Part(rig, "towel", "towel", Towel(), 0, -8);
        Humanoid.Head(rig, HumanParts.Head(Palette.Skin));
        Humanoid.Eyes(rig);
        Humanoid.HeadPiece(rig, "moustache", Moustache(hair), 0);
        // The 2 matches the lift that SidePart passes to HeadFrame, just as the moustache uses 0
        // in both places. Changing one without the other shifts the piece on the head.
        Humanoid.HeadPiece(rig, "hair_front", SidePart(hair), 2);
        // Starts hidden; of this rig's animations set up here, only brew attaches it. It is added
        // before the front arm so that the hand comes over it.
        Humanoid.Part(rig, "shaker", "shaker", Shaker(), 0, 8, shown: false);
        Humanoid.Arm(rig, "front", HumanParts.Arm(shirt, Palette.Skin, Palette.WineRed));

        // Idle and Run return the animation they create, which lets the towel's sway be chained
        // on. The towel belongs to this rig alone, so the shared helpers get it from here.
        Humanoid.Idle(rig, 1.6f).WaveRotate("towel", 2, phase: 0.4f);
        Humanoid.Run(rig).WaveRotate("towel", 6, cycles: 2);
        var act = rig.Animation("act", 0.8f);
        // The arguments are time and angle pairs: 0 at the start, -80 at 0.25, held until 0.5,
        // back to 0 at 0.8. Ending on the starting pose at the clip's full length avoids a jump
        // afterwards.
        act.Rotate("arm_front", 0, 0, 0.25f, -80, 0.5f, -80, 0.8f, 0);
        act.Rotate("body", 0, 0, 0.25f, 6, 0.5f, 6, 0.8f, 0);
        act.Attach("eyes", (0, "eyes"), (0.25f, "eyes_blink"), (0.5f, "eyes"));
        Humanoid.Die(rig);

        // Shakes the shaker above the shoulder, three beats a loop.
        var brew = rig.Animation(BrewAnimation, 0.9f);
        // Shows the prop from the first frame, since its slot is hidden by default.
        brew.Attach("shaker", (0, "shaker"));
        // Swings around -100 by up to 20 either way. Three cycles in 0.9 seconds make one shake
        // every 0.3 seconds, and six samples per cycle keep the fast wave from being flattened
        // between keys.
        brew.WaveRotate("arm_front", 20, cycles: 3, offset: -100, samplesPerCycle: 6);
        brew.WaveRotate("arm_back", 16, cycles: 3, offset: -85, samplesPerCycle: 6);
        // The offset of 105 works against the front arm's -100, leaving the shaker about 5 from
        // upright while the arm is raised. Change the two offsets together. The phase makes the
        // shaker swing out of step with the arm.
        brew.WaveRotate("shaker", 14, phase: 0.5f, cycles: 3, offset: 105, samplesPerCycle: 6);
        brew.WaveMove("hip", 0, 1.5f, cycles: 3, samplesPerCycle: 6);
        brew.WaveRotate("head", 3, cycles: 1.5f, samplesPerCycle: 6);
        // The eyes stay shut from 0.3 to 0.6, which is the second of the three beats.
        brew.Attach("eyes", (0, "eyes"), (0.3f, "eyes_blink"), (0.6f, "eyes"));
        return rig;
    }

    /// <summary>
    /// Works in a fixed order: bones, slots, hair skins, outfit skins, default skin, animations.
    /// The copying into the default skin relies on the hair skins having been created before the
    /// outfits.
    /// </summary>
    public static Rig Customer()
    {
        var rig = new Rig("tavern_customer");
        Humanoid.Bones(rig);
        rig.Bone("mug", "hand_front", 0, 0);

        // Slots and placeholders shared by every look; the skins fill them.
        rig.Slot("arm_back", "arm_back", "arm_back");
        rig.Slot("leg_back", "leg_back", "leg_back");
        rig.Slot("leg_front", "leg_front", "leg_front");
        rig.Slot("hair_back", "head", "hair_back");
        rig.Slot("body", "body", "body");
        // Head and eyes are added directly, not through a hair or outfit skin, so they stay the
        // same whichever look is chosen.
        Humanoid.Head(rig, HumanParts.Head(Palette.Skin));
        Humanoid.Eyes(rig);
        rig.Slot("hair_front", "head", "hair_front");
        // Hidden until the drink animation attaches it, and added between the front hair and the
        // front arm so that the arm comes over the mug.
        Humanoid.Part(rig, "mug", "mug", Mug(), -3, 6, shown: false);
        rig.Slot("arm_front", "arm_front", "arm_front");

        for (int i = 0; i < HairCount; i++)
        {
            // The table holds functions, so the pictures are drawn by the back() and front() calls
            // below.
            var (back, front) = Hairs[i];
            var skin = rig.Skin(HairSkin(i));
            string id = $"hair_{i:00}";
            // The lift added here is the one Back gives to HeadFrame while drawing. Sharing the
            // constant keeps the hair in place on the head; the front hair does the same with its
            // own lift.
            rig.Region(skin, "hair_back", "hair_back", id + "_back", back(), HumanParts.HeadCenterX, HumanParts.HeadCenterY + HairBackLift);
            rig.Region(skin, "hair_front", "hair_front", id + "_front", front(), HumanParts.HeadCenterX, HumanParts.HeadCenterY + HairFrontLift);
        }

        for (int i = 0; i < OutfitCount; i++)
        {
            var o = Outfits[i];
            var skin = rig.Skin(OutfitSkin(i));
            string id = $"outfit_{i:00}";
            // One arm and one leg are drawn per outfit and used for both sides, which is why the
            // front and back slots below share a picture and a region name such as
            // "outfit_02_arm".
            var arm = HumanParts.Arm(o.Sleeve, Palette.Skin, o.Cuff);
            var leg = HumanParts.Leg(o.Trousers, o.Shoes);
            // Long outfits sit at 14 instead of the usual torso height. Only the robe, index 3, is
            // marked Long; the other bodies are 40 by 46 pictures that share TorsoY.
            rig.Region(skin, "body", "body", id + "_body", o.Body(), 0, o.Long ? 14 : HumanParts.TorsoY);
            rig.Region(skin, "arm_back", "arm_back", id + "_arm", arm, 0, HumanParts.ArmRegionY);
            rig.Region(skin, "arm_front", "arm_front", id + "_arm", arm, 0, HumanParts.ArmRegionY);
            rig.Region(skin, "leg_back", "leg_back", id + "_leg", leg, 0, -13);
            rig.Region(skin, "leg_front", "leg_front", id + "_leg", leg, 0, -13);
        }

        // The default skin alone still shows a whole person: the first hair and the first outfit.
        foreach (var skin in new[] { rig.Skins[1], rig.Skins[1 + HairCount] })
        {
            // The default skin comes before the hairs, so index 1 is "Hair_00" and index 1 + 13 =
            // 14 is "Outfits_00". Creating another skin earlier, or swapping the two loops, would
            // pick the wrong looks here.
            foreach (var (key, region) in skin.Attachments)
            {
                // Keeps the slot and placeholder key, so a chosen hair or outfit skin overrides
                // exactly these entries. The hair skin supplies two of them and the outfit skin
                // five.
                rig.Default.Attachments[key] = region;
            }
        }

        Humanoid.Idle(rig);
        Humanoid.Run(rig);
        var act = rig.Animation("act", 0.8f);
        // Throws the arm up to -150, dips to -130 at 0.35 and rises again at 0.5, giving two
        // cheers before it drops.
        act.Rotate("arm_front", 0, 0, 0.2f, -150, 0.35f, -130, 0.5f, -150, 0.8f, 0);
        // Here the arguments come in threes: time, x, y. The two hops of 3 peak at 0.2 and 0.5,
        // together with the arm, so retime both lines as a pair.
        act.Move("hip", 0, 0, 0, 0.2f, 0, 3, 0.35f, 0, 0, 0.5f, 0, 3, 0.8f, 0, 0);
        act.Attach("eyes", (0, "eyes"), (0.2f, "eyes_blink"), (0.6f, "eyes"));
        Humanoid.Die(rig);

        // Raises the mug, sips with eyes closed, lowers it, sighs happily.
        var drink = rig.Animation(DrinkAnimation, 1.8f);
        drink.Attach("mug", (0, "mug"));
        // Begins and ends at -40, not 0, because the mug stays in front of the body between sips.
        // The mug, head and body tracks also end where they start, so the loop closes without a
        // jump.
        drink.Rotate("arm_front", 0, -40, 0.35f, -150, 0.9f, -155, 1.2f, -40, 1.8f, -40);
        // Turns against the arm, but by less than the arm's swing: -40 + 20 leaves -20 at rest,
        // while -155 + 55 leaves -100 at the deepest point of the sip, which tips the mug.
        drink.Rotate("mug", 0, 20, 0.35f, 40, 0.9f, 55, 1.2f, 20, 1.8f, 20);
        drink.Rotate("head", 0, 0, 0.35f, -8, 0.9f, -10, 1.2f, 0, 1.8f, 0);
        drink.Rotate("body", 0, 0, 0.35f, -4, 0.9f, -5, 1.2f, 0, 1.8f, 0);
        // The body lifts slowly to 1.5 by 1.3 seconds and sinks back by 1.5, which makes the sigh
        // after the mug has come down at 1.2.
        drink.Move("hip", 0, 0, 0, 1.3f, 0, 1.5f, 1.5f, 0, 0, 1.8f, 0, 0);
        // The long closure from 0.35 to 1.1 covers the sip; the short one from 1.55 to 1.65 is a
        // plain blink after the sigh.
        drink.Attach("eyes", (0, "eyes"), (0.35f, "eyes_blink"), (1.1f, "eyes"), (1.55f, "eyes_blink"), (1.65f, "eyes"));
        return rig;
    }

    // ---- the customer's wardrobe ---------------------------------------------------------

    private const float HairBackLift = -2;
    /// <summary>
    /// Used both when drawing the fringe and when placing it, as HairBackLift is for the back hair.
    /// </summary>
    private const float HairFrontLift = 2;

    /// <summary>
    /// Describes one outfit. Cuff may be null, as in the last entry, and is handed to
    /// HumanParts.Arm as it is. Body is a function so that building the table draws nothing.
    /// </summary>
    private sealed record Outfit(SKColor Sleeve, SKColor? Cuff, SKColor Trousers, SKColor Shoes, bool Long, Func<Picture> Body);

    /// <summary>
    /// Position decides the skin number, so append new outfits and raise OutfitCount; reordering
    /// changes what an existing name looks like. The sleeve colour is repeated as the cloth or
    /// shirt colour inside Body, and both must be edited together or the arms stop matching the
    /// torso.
    /// </summary>
    private static readonly Outfit[] Outfits =
    [
        new(Palette.Hex(0xD0533F), Palette.Cream, Palette.Hex(0x6B4226), Palette.Hex(0x3A2418), false,
            () => Tunic(Palette.Hex(0xD0533F), Palette.Cream, Palette.Hex(0x6B4226))),
        new(Palette.Hex(0x4E86C6), Palette.Hex(0x2F5F99), Palette.Hex(0x5C6470), Palette.Hex(0x4A2E1B), false,
            () => Tunic(Palette.Hex(0x4E86C6), Palette.Hex(0x2F5F99), Palette.Hex(0x3A2418))),
        new(Palette.Cream, Palette.Hex(0x4F9D4A), Palette.Hex(0x8B5A2B), Palette.Hex(0x4A2E1B), false,
            () => Vest(Palette.Cream, Palette.Hex(0x4F9D4A))),
        new(Palette.Hex(0x9A5FC0), Palette.Gold, Palette.Hex(0x5A3A78), Palette.Hex(0x6B4226), true,
            () => Classes.Robe(Palette.Hex(0x9A5FC0), Palette.Hex(0xC79BE0), Palette.Gold, sunClasp: true)),
        new(Palette.RobeWhite, null, Palette.Hex(0xE9B949), Palette.Hex(0x8B5A2B), false,
            () => Overalls(Palette.RobeWhite, Palette.Hex(0xE9B949))),
    ];

    /// <summary>
    /// Position decides the skin number here too. Each entry states its colour twice, once for the
    /// back and once for the front, and the two must agree for the hair to look like one piece.
    /// </summary>
    private static readonly (Func<Picture> Back, Func<Picture> Front)[] Hairs =
    [
        (() => Back(Palette.Hex(0x7A4A26), HairBackShape.Short), () => Front(Palette.Hex(0x7A4A26), FringeShape.Soft)),
        (() => Back(Palette.Hex(0x2E2630), HairBackShape.Bob), () => Front(Palette.Hex(0x2E2630), FringeShape.Straight)),
        (() => Back(Palette.Hex(0xF2CF63), HairBackShape.Ponytail), () => Front(Palette.Hex(0xF2CF63), FringeShape.Soft)),
        (() => Back(Palette.Hex(0xE0662E), HairBackShape.Short), () => Front(Palette.Hex(0xE0662E), FringeShape.Spiky)),
        (() => Back(Palette.Hex(0xD6DCE4), HairBackShape.Long), () => Front(Palette.Hex(0xD6DCE4), FringeShape.Parted)),
        (() => Back(Palette.Hex(0x4A2E1B), HairBackShape.Bun), () => Front(Palette.Hex(0x4A2E1B), FringeShape.Parted)),
        (() => Back(Palette.Hex(0xF08DB4), HairBackShape.Twintails), () => Front(Palette.Hex(0xF08DB4), FringeShape.Straight)),
        (() => Back(Palette.Hex(0xA2482A), HairBackShape.Curly), () => Front(Palette.Hex(0xA2482A), FringeShape.Curly)),
        (() => Back(Palette.Hex(0x4C6FC8), HairBackShape.Short), () => Front(Palette.Hex(0x4C6FC8), FringeShape.Swept)),
        (() => Back(Palette.Hex(0x6CC3A0), HairBackShape.Bob), () => Front(Palette.Hex(0x6CC3A0), FringeShape.Soft)),
        (() => Back(Palette.Hex(0x9A6638), HairBackShape.Braid), () => Front(Palette.Hex(0x9A6638), FringeShape.Parted)),
        (() => Back(Palette.Hex(0x231A18), HairBackShape.TopKnot), () => Front(Palette.Hex(0x231A18), FringeShape.Swept)),
        (() => Back(Palette.Hex(0xB9A2E8), HairBackShape.Curly), () => Front(Palette.Hex(0xB9A2E8), FringeShape.Curly)),
    ];

    /// <summary>
    /// Short has no case in Back's switch: it is the bare cap with nothing added.
    /// </summary>
    private enum HairBackShape
    {
        Short,
        Bob,
        Long,
        Ponytail,
        Bun,
        Twintails,
        Curly,
        Braid,
        TopKnot,
    }

    /// <summary>
    /// Soft has no case of its own in Front and takes the default branch, as would a newly added
    /// value.
    /// </summary>
    private enum FringeShape
    {
        Soft,
        Straight,
        Spiky,
        Parted,
        Curly,
        Swept,
    }

    /// <summary>
    /// Paints a head cap in the hair colour, then lays the style's extra shapes over it in the same
    /// picture. Coordinates are measured from a point inside the head, with y growing downwards, so
    /// a bun at y -24 sits on top.
    /// </summary>
    private static Picture Back(SKColor hair, HairBackShape shape) => HumanParts.HeadFrame(80, 70, HairBackLift, c =>
    {
        // The back of the head is always covered; the style adds its own volume behind it.
        using (var cap = new SKPath())
        {
            cap.MoveTo(-22, 0);
            cap.CubicTo(-25, -27, 25, -28, 24, 0);
            cap.CubicTo(24, 10, 20, 15, 12, 16);
            cap.LineTo(-12, 16);
            cap.CubicTo(-20, 14, -22, 8, -22, 0);
            cap.Close();
            Ink.Shape(c, cap, hair, 0.2f);
        }

        switch (shape)
        {
            case HairBackShape.Bob:
                using (var bob = Ink.RoundRect(-24, -14, 50, 36, 14))
                {
                    Ink.Shape(c, bob, hair, 0.22f);
                }

                break;
            case HairBackShape.Long:
                using (var longHair = new SKPath())
                {
                    longHair.MoveTo(-23, -6);
                    longHair.CubicTo(-25, -28, 26, -28, 25, -4);
                    longHair.CubicTo(27, 12, 28, 26, 22, 32);
                    longHair.QuadTo(10, 35, 2, 30);
                    longHair.QuadTo(-10, 34, -18, 28);
                    longHair.CubicTo(-24, 18, -24, 6, -23, -6);
                    longHair.Close();
                    Ink.Shape(c, longHair, hair, 0.22f);
                }

                break;
            case HairBackShape.Ponytail:
                using (var tail = new SKPath())
                {
                    // The root starts at x 18, inside the cap's right edge near 24, so no gap
                    // shows. The tie is painted last to cover the join.
                    tail.MoveTo(18, -12);
                    tail.CubicTo(34, -14, 38, 6, 31, 22);
                    tail.CubicTo(30, 10, 26, 2, 18, 0);
                    tail.Close();
                    Ink.Shape(c, tail, hair, 0.25f);
                    using var tie = Ink.Circle(20, -8, 3.2f);
                    Ink.Shape(c, tie, Palette.WineRed, 0.2f);
                }

                break;
            case HairBackShape.Bun:
                using (var bun = Ink.Circle(10, -24, 8.5f))
                {
                    Ink.Shape(c, bun, hair, 0.25f);
                }

                break;
            case HairBackShape.Twintails:
                foreach (int side in new[] { -1, 1 })
                {
                    using var twin = new SKPath();
                    // Multiplying by side mirrors one shape. For side 1, x is 24 and the tail runs
                    // from (22, -10) to its tip at (30, 24); for side -1 it runs from (-22, -10)
                    // to (-30, 24).
                    float x = side * 24;
                    twin.MoveTo(x - (side * 2), -10);
                    twin.CubicTo(x + (side * 14), -8, x + (side * 12), 14, x + (side * 6), 24);
                    twin.CubicTo(x + (side * 2), 12, x, 2, x - (side * 4), -2);
                    twin.Close();
                    Ink.Shape(c, twin, hair, 0.25f);
                    using var tie = Ink.Circle(x, -7, 3);
                    Ink.Shape(c, tie, Palette.Hex(0xFFF1A8), 0.2f);
                }

                break;
            case HairBackShape.Curly:
                // Seven curls ring the cap from lower left over the top to lower right, leaving
                // the neck free. Each is painted over its predecessor where they overlap.
                foreach (var (x, y, r) in new[] { (-20f, 8f, 8f), (-22f, -6f, 8f), (-14f, -20f, 9f), (2f, -25f, 9f), (17f, -20f, 9f), (24f, -6f, 8f), (22f, 8f, 8f) })
                {
                    using var curl = Ink.Circle(x, y, r);
                    Ink.Shape(c, curl, hair, 0.25f);
                }

                break;
            case HairBackShape.Braid:
                for (int i = 0; i < 3; i++)
                {
                    // Each knot moves 2 right and 8 down and gets 0.6 narrower: (20, 6) at 5.5,
                    // (22, 14) at 4.9, (24, 22) at 4.3. The tie at (25, 29) ends that run, so it
                    // must move if the number of knots changes.
                    using var knot = Ink.Oval(20 + (i * 2), 6 + (i * 8), 5.5f - (i * 0.6f), 5);
                    Ink.Shape(c, knot, hair, 0.25f);
                }

                using (var tie = Ink.Circle(25, 29, 2.6f))
                {
                    Ink.Shape(c, tie, Palette.HoodGreen, 0.2f);
                }

                break;
            case HairBackShape.TopKnot:
                using (var knot = Ink.Oval(2, -26, 6.5f, 6))
                {
                    Ink.Shape(c, knot, hair, 0.25f);
                }

                // Spans x -3.5 to 7.5, centred on the knot's x of 2, and is painted afterwards so
                // that it wraps the knot's base.
                using (var band = Ink.RoundRect(-3.5f, -22, 11, 3.5f, 1.5f))
                {
                    Ink.Shape(c, band, Palette.WineRed, 0.2f);
                }

                break;
        }
    });

    /// <summary>
    /// Picks one outline by shape, then fills it and adds the same highlight whatever the style.
    /// Only the outline differs between cases, so a new fringe needs just a path.
    /// </summary>
    private static Picture Front(SKColor hair, FringeShape shape) => HumanParts.HeadFrame(64, 54, HairFrontLift, c =>
    {
        SKPath fringe;
        switch (shape)
        {
            case FringeShape.Straight:
                fringe = new SKPath();
                fringe.MoveTo(-24.5f, 2);
                fringe.CubicTo(-26, -24, 26, -26, 24.5f, 2);
                fringe.LineTo(22, 2);
                // Steps the lower edge up from 2 to -6 between the sides, which leaves a level
                // fringe with a narrow lock hanging at each temple.
                fringe.LineTo(21, -6);
                fringe.LineTo(-20, -6);
                fringe.LineTo(-21, 2);
                fringe.Close();
                break;
            case FringeShape.Spiky:
                // The numbers are x, y pairs. The first half zigzags over the crown from left to
                // right, peaking at y -31; the rest returns leftwards along the forehead as the
                // points of the fringe.
                fringe = Ink.Polygon(-25, 2, -27, -12, -20, -14, -22, -24, -11, -20, -6, -31, 2, -22, 11, -30, 14, -19, 24, -22, 22, -11, 27, -6, 24.5f, 2, 20, -5, 13, -2, 8, -7, 0, -3, -7, -8, -13, -2, -19, -7);
                break;
            case FringeShape.Parted:
                fringe = new SKPath();
                fringe.MoveTo(-24.5f, 4);
                fringe.CubicTo(-26, -24, 26, -26, 24.5f, 4);
                fringe.CubicTo(20, -2, 12, -10, 4, -14);
                fringe.CubicTo(-4, -8, -14, -6, -24.5f, 4);
                fringe.Close();
                break;
            case FringeShape.Curly:
                fringe = HumanParts.Bangs(-6, 7);
                break;
            case FringeShape.Swept:
                fringe = new SKPath();
                fringe.MoveTo(-24.5f, 2);
                fringe.CubicTo(-26, -24, 26, -26, 24.5f, 4);
                fringe.CubicTo(18, -6, 4, -4, -10, -1);
                fringe.QuadTo(-18, 0, -24.5f, 2);
                fringe.Close();
                break;
            default:
                fringe = HumanParts.Bangs(-5, 5);
                break;
        }

        // The switch creates the path and this block disposes it, so each case must assign a new
        // path that nothing else holds.
        using (fringe)
        {
            Ink.Shape(c, fringe, hair, 0.22f);
        }

        Ink.Gloss(c, -8, -15, 5.5f, 2.2f, 120, -15);
    });

    private static Picture Tunic(SKColor cloth, SKColor trim, SKColor belt) => Picture.Draw(40, 46, c =>
    {
        using (var body = HumanParts.TorsoShape(14, 17, -20, 21))
        {
            Ink.Shape(c, body, cloth, 0.2f);
        }

        using (var collar = new SKPath())
        {
            collar.MoveTo(-8, -20);
            collar.LineTo(0, -12);
            collar.LineTo(8, -20);
            Ink.Stroke(c, collar, trim, 2.6f);
            Ink.Stroke(c, collar, Palette.Outline, 0.8f);
        }

        HumanParts.Belt(c, 6, 17, belt, Palette.Gold);
    });

    private static Picture Vest(SKColor shirt, SKColor vest) => Picture.Draw(40, 46, c =>
    {
        using var body = HumanParts.TorsoShape(14, 17, -20, 21);
        Ink.Shape(c, body, shirt, 0.2f);
        // The panels are drawn wider than the torso and cut to its shape by the clip. Restore must
        // come before the outline and buttons, or they would be clipped as well.
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // The inner edges of the two panels slant towards each other: the gap showing the shirt is
        // 9 wide at the top, from -5 to 4, and 3 wide at the bottom, from -1 to 2.
        using (var l = Ink.Polygon(-20, -22, -5, -22, -1, 24, -20, 24))
        {
            Ink.Shape(c, l, vest, 0.2f, null, true, 1.1f);
        }

        using (var r = Ink.Polygon(4, -22, 20, -22, 20, 24, 2, 24))
        {
            Ink.Shape(c, r, vest, 0.2f, null, true, 1.1f);
        }

        c.Restore();
        // The panels cover the inner part of the torso's outline, so it is drawn again on top.
        Ink.Outline(c, body);
        foreach (float y in new[] { -6f, 2f, 10f })
        {
            using var button = Ink.Circle(-3, y, 1.3f);
            Ink.Flat(c, button, Palette.Gold);
        }
    });

    private static Picture Overalls(SKColor shirt, SKColor denim) => Picture.Draw(40, 46, c =>
    {
        using (var body = HumanParts.TorsoShape(14, 17, -20, 21))
        {
            Ink.Shape(c, body, shirt, 0.2f);
            c.Save();
            c.ClipPath(body, SKClipOperation.Intersect, true);
            // A narrow bib that widens at y 4 into trousers reaching x -20 and 20, past the torso;
            // the clip trims the excess to the body.
            using var bib = new SKPath();
            bib.MoveTo(-10, -8);
            bib.LineTo(10, -8);
            bib.LineTo(12, 4);
            bib.LineTo(20, 4);
            bib.LineTo(20, 24);
            bib.LineTo(-20, 24);
            bib.LineTo(-20, 4);
            bib.LineTo(-12, 4);
            bib.Close();
            Ink.Shape(c, bib, denim, 0.22f, null, true, 1.1f);
            c.Restore();
            Ink.Outline(c, body);
        }

        // The straps run from the shoulders down to the bib's top edge at y -8, outside the clip.
        // The buttons at y -7 come afterwards and hide where they meet.
        Ink.Line(c, -8, -20, -8, -8, denim, 3);
        Ink.Line(c, 8, -20, 8, -8, denim, 3);
        foreach (float x in new[] { -8f, 8f })
        {
            using var b = Ink.Circle(x, -7, 1.8f);
            Ink.Shape(c, b, Palette.Gold, 0, null, true, 0.9f);
        }

        using var pocket = Ink.RoundRect(-5, -4, 10, 7, 2);
        Ink.Shape(c, pocket, Palette.Shade(denim, 0.12f), 0, null, true, 1);
    });

    // ---- the bartender's things -----------------------------------------------------------

    /// <summary>Cream shirt, wine-red bow tie and a long brown bar apron.</summary>
    private static Picture Apron() => Picture.Draw(42, 52, c =>
    {
        var apronColor = Palette.Hex(0x7A4A26);
        using (var body = HumanParts.TorsoShape(14, 17, -23, 21))
        {
            Ink.Shape(c, body, Palette.Cream, 0.2f);
        }

        using (var apron = new SKPath())
        {
            apron.MoveTo(-8, -13);
            apron.LineTo(8, -13);
            apron.LineTo(9, -2);
            apron.LineTo(15, -1);
            apron.LineTo(16, 24);
            apron.QuadTo(0, 26.5f, -16, 24);
            apron.LineTo(-15, -1);
            apron.LineTo(-9, -2);
            apron.Close();
            Ink.Shape(c, apron, apronColor, 0.18f);
        }

        // The neck straps start on the apron's upper edge and spread outwards from x 7 to 11 as
        // they rise to the shoulders, in the apron's own colour so that they read as one piece.
        Ink.Line(c, -7, -13, -11, -22, apronColor, 2.2f);
        Ink.Line(c, 7, -13, 11, -22, apronColor, 2.2f);
        Ink.Line(c, -15, -1, 15, -1, Palette.Hex(0x5A3820), 1.6f);
        using (var pocket = Ink.RoundRect(-6, 5, 12, 8, 2))
        {
            Ink.Shape(c, pocket, Palette.Hex(0x8B5A2B), 0, null, true, 1.1f);
        }

        // Pinched in the middle: the ends are 6 tall, the centre only 1, from -18.5 to -17.5. It
        // is painted last so that it lies over the shirt.
        using var bow = Ink.Polygon(-6, -21, 0, -18.5f, 6, -21, 6, -15, 0, -17.5f, -6, -15);
        Ink.Shape(c, bow, Palette.WineRed, 0.2f, null, true, 1.1f);
    });

    /// <summary>A striped bar towel tucked into the apron string, hanging at the hip.</summary>
    private static Picture Towel() => Picture.Draw(16, 26, c =>
    {
        var stripe = Palette.Hex(0x5AB0E0);
        using var towel = new SKPath();
        towel.MoveTo(-5, -11);
        towel.QuadTo(0, -12.5f, 5, -11);
        towel.LineTo(6, 10);
        towel.QuadTo(0, 12, -5.5f, 10);
        towel.Close();
        Ink.Shape(c, towel, Palette.Hex(0xF8F8F2), 0.2f);
        // No clip is set, so the stripe ends are chosen to meet the slanting sides: the right edge
        // is near 5.67 at y 3 and 5.83 at y 6.5. Reshaping the towel means moving them too.
        Ink.Line(c, -5.2f, 3, 5.6f, 3, stripe, 1.8f);
        Ink.Line(c, -5.4f, 6.5f, 5.8f, 6.5f, stripe, 1.8f);
    });

    /// <summary>
    /// Spans x -15 to 3, so its middle is at -6, left of the head's centre line.
    /// </summary>
    private static Picture Moustache(SKColor hair) => HumanParts.HeadFrame(56, 50, 0, c =>
    {
        using var m = new SKPath();
        m.MoveTo(-6, 9.5f);
        m.CubicTo(-9, 6.5f, -14, 7, -15, 10.5f);
        m.CubicTo(-12, 10, -9, 12, -6, 11.5f);
        m.CubicTo(-3, 12, 0, 10, 3, 10.5f);
        m.CubicTo(2, 7, -3, 6.5f, -6, 9.5f);
        m.Close();
        Ink.Shape(c, m, hair, 0.2f, null, true, 1.1f);
    });

    private static Picture SidePart(SKColor hair) => HumanParts.HeadFrame(60, 50, 2, c =>
    {
        using var p = new SKPath();
        p.MoveTo(-24.5f, 2);
        p.CubicTo(-26, -24, 26, -26, 24.5f, 4);
        p.CubicTo(20, -8, 10, -10, 6, -8);
        p.CubicTo(0, -12, -14, -8, -24.5f, 2);
        p.Close();
        Ink.Shape(c, p, hair, 0.22f);
        Ink.Gloss(c, -8, -15, 5.5f, 2.2f, 120, -15);
    });

    /// <summary>
    /// Stacked from the bottom up: the lid's lower edge meets the cup at y -4, and the cap ends at
    /// -10.5, half a unit inside the lid, so no gap shows.
    /// </summary>
    private static Picture Shaker() => Picture.Draw(16, 30, c =>
    {
        using (var cup = Ink.Polygon(-6, -4, 6, -4, 4.5f, 13, -4.5f, 13))
        {
            Ink.Shape(c, cup, Palette.SteelLight, 0.3f, Palette.Iron);
        }

        using (var lid = Ink.RoundRect(-5, -11, 10, 7, 2.5f))
        {
            Ink.Shape(c, lid, Palette.Iron, 0.3f);
        }

        using (var cap = Ink.RoundRect(-2, -14, 4, 3.5f, 1.2f))
        {
            Ink.Shape(c, cap, Palette.Iron, 0.3f);
        }

        Ink.Gloss(c, -2.5f, 3, 1.3f, 4, 200, 0);
    });

    private static Picture Mug() => Picture.Draw(22, 22, c =>
    {
        using (var handle = new SKPath())
        {
            handle.AddRoundRect(new SKRect(3, -4, 10, 5), 3, 3);
            // Two strokes make an outlined tube: 4.2 wide in the outline colour, then 2.2 in wood,
            // leaving 1 visible on each side. The body is painted next and covers the handle's
            // left part.
            Ink.Stroke(c, handle, Palette.Outline, 4.2f);
            Ink.Stroke(c, handle, Palette.WoodLight, 2.2f);
        }

        using (var body = Ink.RoundRect(-7, -7, 12, 15, 2.5f))
        {
            Ink.Shape(c, body, Palette.WoodLight, 0.25f, Palette.Wood);
        }

        Ink.Line(c, -7, -2, 5, -2, Palette.WoodDark, 1.2f);
        Ink.Line(c, -7, 4, 5, 4, Palette.WoodDark, 1.2f);
        using var foam = new SKPath();
        // The foam runs from x -8 to 6, one unit past the mug on each side, and is painted last so
        // that it spills over the rim.
        foam.MoveTo(-8, -6);
        foam.QuadTo(-8, -11, -4, -10);
        foam.QuadTo(-1, -13, 2, -10);
        foam.QuadTo(6, -11, 6, -6);
        foam.Close();
        Ink.Shape(c, foam, Palette.RobeWhite, 0.2f);
    });
}
