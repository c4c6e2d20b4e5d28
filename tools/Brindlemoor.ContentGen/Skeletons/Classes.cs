/*
 * Builds the rigs of four character classes and draws the pictures they wear. Each rig method
 * follows the same path: shared bones from Humanoid plus its own, then the parts from back to
 * front, then the idle, run, act and die animations. The picture methods draw around a centre
 * origin with y pointing down, while the bone offsets in the rigs have y pointing up. Numbers in a
 * picture and in the rig that places it therefore depend on each other, and must be changed
 * together. The methods keep no shared state.
 */
using Brindlemoor.ContentGen.Drawing;
using Brindlemoor.Data;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Skeletons;

/// <summary>
/// The four mercenary classes. Weapon slots and bones carry the words the battle looks for when
/// it wants a weapon point: "wuqi"/"jian" for the sword, "fazhang"/"wand"/"orb" for the wand,
/// "gong"/"bow" and "jian"/"arrow" for the bow and its arrow, "wuqi"/"staff" for the staff.
/// </summary>
public static class Classes
{
    /// <summary>
    /// Builds each rig only as the caller reaches it, and builds it anew on every enumeration.
    /// </summary>
    public static IEnumerable<Rig> All()
    {
        yield return Warrior();
        yield return Priest();
        yield return Mage();
        yield return Ranger();
    }

    public static Rig Warrior()
    {
        var rig = new Rig(ContentIds.Warrior);
        Humanoid.Bones(rig, frontArm: -12);
        rig.Bone("cape", "body", 2, 35);
        // The shield and sword hang from the hand bones, so they follow the arms without keys of
        // their own. A bone's parent has to be named here after Humanoid.Bones has made it.
        rig.Bone("dunpai_shield", "hand_back", 0, 0);
        rig.Bone("wuqi_jian", "hand_front", 0, 0, 20);

        var steel = Palette.Steel;
        // The offset of -20 puts the top edge of the cape, at picture y -23, 3 units above its
        // bone. Rotating the bone therefore swings the cape from the shoulders.
        Humanoid.Part(rig, "cape", "cape", Cape(Palette.CapeRed), 6, -20);
        // The parts are added from back to front: cape, back arm, shield, legs, torso, head, sword
        // and front arm. The front arm comes last so that its fist covers the grip.
        Humanoid.Arm(rig, "back", PauldronArm(steel, Palette.Iron));
        Humanoid.Part(rig, "dunpai_shield", "dunpai_shield", RoundShield(), 7, 2);
        Humanoid.Legs(rig, HumanParts.Leg(Palette.Hex(0x4A5A70), Palette.Hex(0x7E9AB8)));
        Humanoid.HeadPiece(rig, "hair_back", Nape(Palette.Hex(0x6B3E22)), 0);
        Humanoid.Torso(rig, Breastplate());
        Humanoid.Head(rig, HumanParts.Head(Palette.Skin));
        Humanoid.Eyes(rig);
        Humanoid.HeadPiece(rig, "hat", Helmet(), 8);
        // The grip runs from 16 to 26 in the picture, so its middle at 21 lands on the hand bone
        // with this offset, and the sword turns about the fist.
        Humanoid.Part(rig, "wuqi_jian", "wuqi_jian", Sword(), 0, 21, attachment: "jian");
        Humanoid.Arm(rig, "front", PauldronArm(steel, Palette.Iron));

        Humanoid.Idle(rig).WaveRotate("cape", 3, phase: 0.3f).WaveRotate("wuqi_jian", 3, phase: 0.5f);
        // A single key at time 0 holds the sword at 15 degrees for the whole run.
        Humanoid.Run(rig).WaveRotate("cape", 5, cycles: 2, offset: -14).Rotate("wuqi_jian", 0, 15);
        // The keys come in pairs of time and angle, and each track returns to 0 at 0.6 so that the
        // pose ends where it began. HitTime has to lie between 0.16 and 0.4 here for the times to
        // stay in ascending order.
        var act = rig.Animation("act", Humanoid.ActDuration);
        // Winds the arm back to -210 by 0.16, then swings it 135 degrees to -75 at the hit. The
        // sword track on the next line turns the other way to hold the blade's angle, so the two
        // should be adjusted together.
        act.Rotate("arm_front", 0, 0, 0.16f, -210, Humanoid.HitTime, -75, 0.4f, -65, 0.6f, 0);
        act.Rotate("wuqi_jian", 0, 0, 0.16f, 160, Humanoid.HitTime, 165, 0.4f, 160, 0.6f, 0);
        act.Rotate("body", 0, 0, 0.16f, -6, Humanoid.HitTime, 12, 0.4f, 10, 0.6f, 0);
        // Move takes a time, an x and a y for each key. The lunge goes toward negative x, the way
        // the figure faces.
        act.Move("hip", 0, 0, 0, 0.16f, 2, 0, Humanoid.HitTime, -7, -1, 0.45f, -6, -1, 0.6f, 0, 0);
        act.Rotate("arm_back", 0, 0, 0.16f, -25, Humanoid.HitTime, 20, 0.6f, 0);
        act.Rotate("cape", 0, 0, Humanoid.HitTime, -18, 0.6f, 0);
        act.Rotate("leg_front", 0, 0, Humanoid.HitTime, 18, 0.6f, 0);
        act.Rotate("leg_back", 0, 0, Humanoid.HitTime, -14, 0.6f, 0);
        // The event sits on the same time as the extreme keys above, so the hit falls when the
        // sword is fully swung. The contact sheet also takes its third frame from it.
        act.Event(Humanoid.HitTime, "attack");
        // The cape overshoots to 40 and settles back at 30.
        Humanoid.Die(rig).Rotate("cape", 0, 0, 0.45f, 40, 0.65f, 30);
        return rig;
    }

    public static Rig Priest()
    {
        var rig = new Rig(ContentIds.Priest);
        Humanoid.Bones(rig, frontArm: -28);
        rig.Bone("wuqi_staff", "hand_front", 0, 0, 36);

        var robe = Palette.RobeWhite;
        var hair = Palette.Hex(0xF3C75A);
        Humanoid.Arm(rig, "back", HumanParts.Arm(robe, Palette.Skin, Palette.Gold));
        Humanoid.Legs(rig, HumanParts.Leg(Palette.Cream, Palette.Hex(0xA9743E)));
        Humanoid.HeadPiece(rig, "hair_back", LongHairBack(hair), -4);
        Humanoid.Torso(rig, Robe(robe, Palette.Gold, Palette.Gold, sunClasp: true), 14);
        Humanoid.Head(rig, HumanParts.Head(Palette.Skin));
        Humanoid.Eyes(rig);
        Humanoid.HeadPiece(rig, "hair_front", Circlet(hair), 4);
        // The sun sits at y -50 in the staff picture and the staff is placed at 28, so the glow
        // goes to 28 + 50 = 78 on the same bone. It is added before the staff and so lies behind
        // it.
        Humanoid.Part(rig, "staff_glow", "wuqi_staff", Glow(Palette.Hex(0xFFE27A), 15), 0, 78);
        // Slots[^1] is the slot just added, so these two lines must directly follow the Part call
        // for the glow. It starts fully transparent, and the act animation is what brings it up.
        rig.Slots[^1].Color = SKColors.White.WithAlpha(0);
        rig.Slots[^1].Additive = true;
        Humanoid.Part(rig, "wuqi_staff", "wuqi_staff", SunStaff(), 0, 28, attachment: "staff");
        Humanoid.Arm(rig, "front", HumanParts.Arm(robe, Palette.Skin, Palette.Gold));

        Humanoid.Idle(rig).WaveRotate("wuqi_staff", 2, phase: 0.5f);
        Humanoid.Run(rig).Rotate("wuqi_staff", 0, -10);
        var act = rig.Animation("act", Humanoid.ActDuration);
        // The raised arm and the staff turn in opposite directions: -110 and +80 at the hit leave
        // the staff tilted by only -30 from its setup angle, before the body's lean.
        act.Rotate("arm_front", 0, 0, 0.15f, -95, Humanoid.HitTime, -110, 0.42f, -95, 0.6f, 0);
        act.Rotate("wuqi_staff", 0, 0, 0.15f, 70, Humanoid.HitTime, 80, 0.42f, 70, 0.6f, 0);
        act.Rotate("arm_back", 0, 0, 0.15f, 30, Humanoid.HitTime, 40, 0.6f, 0);
        act.Rotate("body", 0, 0, 0.15f, 5, Humanoid.HitTime, 8, 0.6f, 0);
        act.Move("hip", 0, 0, 0, 0.15f, 0, 2, Humanoid.HitTime, 0, 3, 0.6f, 0, 0);
        // The colour stays white in every key and only the alpha changes, so the glow fades
        // without shifting in hue. It is brightest at the hit and gone by 0.5.
        act.Tint("staff_glow", (0, SKColors.White.WithAlpha(0)), (0.15f, SKColors.White.WithAlpha(140)), (Humanoid.HitTime, SKColors.White), (0.5f, SKColors.White.WithAlpha(0)));
        // The eyes stay shut from 0.15 to 0.42, around the hit. The last key opens them again.
        act.Attach("eyes", (0, "eyes"), (0.15f, "eyes_blink"), (0.42f, "eyes"));
        act.Event(Humanoid.HitTime, "attack");
        Humanoid.Die(rig).Rotate("wuqi_staff", 0, 0, 0.5f, 40);
        return rig;
    }

    public static Rig Mage()
    {
        var rig = new Rig(ContentIds.Mage);
        Humanoid.Bones(rig);
        rig.Bone("fazhang_wand", "hand_front", 0, 0, 35);

        var robe = Palette.RobePurple;
        var hair = Palette.Hex(0x35406E);
        Humanoid.Arm(rig, "back", HumanParts.Arm(robe, Palette.Skin, Palette.Gold));
        Humanoid.Legs(rig, HumanParts.Leg(Palette.Hex(0x4B3270), Palette.Hex(0x7A4E2C)));
        Humanoid.HeadPiece(rig, "hair_back", BobBack(hair), -2);
        Humanoid.Torso(rig, Robe(robe, Palette.Shade(robe, 0.25f), Palette.Gold, sunClasp: false), 14);
        Humanoid.Head(rig, HumanParts.Head(Palette.Skin));
        Humanoid.Eyes(rig);
        Humanoid.HeadPiece(rig, "hair_front", Fringe(hair), 2);
        Humanoid.HeadPiece(rig, "hat", WizardHat(robe), 26);
        Humanoid.Part(rig, "fazhang_wand", "fazhang_wand", Wand(), 0, 12, attachment: "wand");
        // The orb is at y -16 in the wand picture and the wand is placed at 12, so the glow goes
        // to 12 + 16 = 28. Unlike the priest's glow it is added after the weapon and shines over
        // it.
        Humanoid.Part(rig, "orb_glow", "fazhang_wand", Glow(Palette.MagicBlue, 11), 0, 28);
        // Applies to the glow added on the line above, so no other part may come in between. The
        // setup alpha of 150 lies between the low and high levels used by the animations.
        rig.Slots[^1].Color = SKColors.White.WithAlpha(150);
        rig.Slots[^1].Additive = true;
        Humanoid.Arm(rig, "front", HumanParts.Arm(robe, Palette.Skin, Palette.Gold));

        var glowLow = SKColors.White.WithAlpha(110);
        var glowHigh = SKColors.White.WithAlpha(200);
        // The pulse starts and ends on the low level, so the loop has no jump where it restarts.
        Humanoid.Idle(rig).WaveRotate("fazhang_wand", 4, phase: 0.5f)
            .Tint("orb_glow", (0, glowLow), (0.7f, glowHigh), (1.4f, glowLow));
        Humanoid.Run(rig).Rotate("fazhang_wand", 0, -15);
        var act = rig.Animation("act", Humanoid.ActDuration);
        // The arm first pulls back to 35, then swings through to -100 at the hit, the opposite
        // way. The glow follows with its own peak at HitTime.
        act.Rotate("arm_front", 0, 0, 0.12f, 35, Humanoid.HitTime, -100, 0.42f, -90, 0.6f, 0);
        act.Rotate("fazhang_wand", 0, 0, 0.12f, 10, Humanoid.HitTime, -20, 0.6f, 0);
        act.Rotate("body", 0, 0, 0.12f, -6, Humanoid.HitTime, 8, 0.6f, 0);
        act.Tint("orb_glow", (0, glowLow), (0.12f, glowHigh), (Humanoid.HitTime, SKColors.White), (0.45f, glowLow));
        act.Event(Humanoid.HitTime, "attack");
        // Starts from the low level of the idle pulse and fades the orb out by 0.5.
        Humanoid.Die(rig).Tint("orb_glow", (0, glowLow), (0.5f, SKColors.White.WithAlpha(0)));
        return rig;
    }

    public static Rig Ranger()
    {
        var rig = new Rig(ContentIds.Ranger);
        Humanoid.Bones(rig, frontArm: -25);
        rig.Bone("quiver", "body", 10, 27, -28);
        rig.Bone("gong_bow", "hand_front", 0, 0, 25);
        // The arrow's bone is a child of the bow's, so the arrow keeps its aim as the bow turns.
        // The bow's bone must therefore be made first.
        rig.Bone("jian_arrow", "gong_bow", 0, 0);

        var tunic = Palette.HoodGreen;
        var leather = Palette.Leather;
        Humanoid.Part(rig, "quiver", "quiver", Quiver(), 0, 6);
        Humanoid.Arm(rig, "back", HumanParts.Arm(tunic, Palette.Hex(0x7A4A26), leather));
        Humanoid.Legs(rig, HumanParts.Leg(Palette.Hex(0x7A5230), Palette.Hex(0x4A2E1B)));
        Humanoid.HeadPiece(rig, "hood_back", HoodBack(tunic), 2);
        Humanoid.Torso(rig, LeatherVest(tunic, leather));
        Humanoid.Head(rig, HumanParts.Head(Palette.Skin));
        Humanoid.Eyes(rig);
        Humanoid.HeadPiece(rig, "hair_front", Fringe(Palette.Hex(0x8A5A2E)), 2);
        Humanoid.HeadPiece(rig, "hood_front", HoodRim(tunic), 8);
        // The grip in the picture is centred near x -6, so an offset of 6 puts it in the hand.
        Humanoid.Part(rig, "gong_bow", "gong_bow", Bow(), 6, 0, attachment: "bow");
        // Hidden in the setup pose. The arrow appears only while the act animation attaches it.
        Humanoid.Part(rig, "jian_arrow", "jian_arrow", Arrow(), 17, 0, attachment: "arrow", shown: false);
        Humanoid.Arm(rig, "front", HumanParts.Arm(tunic, Palette.Hex(0x7A4A26), leather));

        Humanoid.Idle(rig).WaveRotate("quiver", 1.5f, phase: 0.4f);
        Humanoid.Run(rig).Rotate("gong_bow", 0, 10);
        var act = rig.Animation("act", Humanoid.ActDuration);
        act.Rotate("arm_front", 0, 0, 0.12f, -65, 0.45f, -65, 0.6f, 0);
        // The bow turns by exactly the opposite of the front arm, +65 against -65, so it stays
        // upright while the arm is raised. A change to one needs the same change to the other.
        act.Rotate("gong_bow", 0, 0, 0.12f, 65, 0.45f, 65, 0.6f, 0);
        // The back arm draws further until the hit, then springs forward to 35 by 0.31 as the
        // string is let go. HitTime must lie between 0.12 and 0.31 here to keep the keys in order.
        act.Rotate("arm_back", 0, 0, 0.12f, -70, Humanoid.HitTime, -82, 0.31f, 35, 0.45f, 25, 0.6f, 0);
        act.Rotate("body", 0, 0, 0.12f, -4, Humanoid.HitTime, -5, 0.31f, 2, 0.6f, 0);
        act.Rotate("head", 0, 0, 0.12f, -4, 0.45f, -4, 0.6f, 0);
        // The arrow is nocked at 0.08 and taken away 0.01 after the hit, so it is still in the
        // slot at the moment of the event. The null key at 0 clears it at the start.
        act.Attach("jian_arrow", (0, null), (0.08f, "arrow"), (Humanoid.HitTime + 0.01f, null));
        act.Attach("eyes", (0, "eyes"), (0.14f, "eyes_blink"), (0.2f, "eyes"));
        act.Event(Humanoid.HitTime, "attack");
        Humanoid.Die(rig);
        return rig;
    }

    // ---- pictures -------------------------------------------------------------------------

    public static Picture Cape(SKColor red) => Picture.Draw(38, 50, c =>
    {
        // The straight top edge is the shoulder line, and the run of short curves from right to
        // left makes the scalloped hem. The shape stays within the 38 x 50 frame, half of which is
        // 19 by 25.
        using var p = new SKPath();
        p.MoveTo(-9, -23);
        p.LineTo(9, -23);
        p.CubicTo(12, -8, 17, 8, 18, 20);
        p.QuadTo(12, 23, 8, 20);
        p.QuadTo(3, 24, -2, 20);
        p.QuadTo(-7, 24, -11, 20);
        p.QuadTo(-15, 22, -17, 19);
        p.CubicTo(-15, 6, -12, -8, -9, -23);
        p.Close();
        Ink.Shape(c, p, red, 0.3f);
        Ink.Line(c, 2, -14, 4, 14, Palette.Shade(red, 0.3f), 1.4f);
    });

    public static Picture PauldronArm(SKColor steel, SKColor gauntlet) => Picture.Draw(18, 30, c =>
    {
        using (var arm = Ink.RoundRect(-4.5f, -12, 9, 18, 4.5f))
        {
            Ink.Shape(c, arm, Palette.Hex(0x4A5A70), 0.2f);
        }

        using (var fist = Ink.Circle(0, 8, 5.2f))
        {
            Ink.Shape(c, fist, gauntlet, 0.3f);
        }

        // The shoulder plate is drawn last so that it covers the top of the sleeve.
        using var pad = new SKPath();
        pad.MoveTo(-7.5f, -6);
        pad.CubicTo(-8.5f, -17, 8.5f, -17, 7.5f, -6);
        pad.QuadTo(0, -3.5f, -7.5f, -6);
        pad.Close();
        Ink.Shape(c, pad, steel, 0.3f);
        Ink.Gloss(c, -2.5f, -11, 2.6f, 1.4f, 170);
    });

    public static Picture RoundShield() => Picture.Draw(40, 40, c =>
    {
        using (var rim = Ink.Circle(0, 0, 18))
        {
            Ink.Shape(c, rim, Palette.Gold, 0.25f);
        }

        using (var face = Ink.Circle(0, 0, 14))
        {
            Ink.Shape(c, face, Palette.Hex(0x4F77A8), 0.3f);
        }

        // The cross arms reach 13 from the centre, one short of the face's radius of 14, so they
        // stay off the gold rim. The boss drawn afterwards hides where they meet.
        Ink.Line(c, 0, -13, 0, 13, Palette.Light(Palette.Steel, 0.35f), 2.4f);
        Ink.Line(c, -13, 0, 13, 0, Palette.Light(Palette.Steel, 0.35f), 2.4f);
        using (var boss = Ink.Circle(0, 0, 5))
        {
            Ink.Shape(c, boss, Palette.SteelLight, 0.3f);
        }

        Ink.Gloss(c, -7, -9, 4.5f, 2.2f, 150, -35);
    });

    public static Picture Breastplate() => Picture.Draw(40, 46, c =>
    {
        // Uses the same torso numbers and frame size as LeatherVest, so both sit alike on the rig.
        using (var body = HumanParts.TorsoShape(14, 17, -20, 21))
        {
            Ink.Shape(c, body, Palette.Steel, 0.2f);
        }

        using (var chest = new SKPath())
        {
            chest.MoveTo(-10, -16);
            chest.CubicTo(-10, -3, -4, 2, 1, 2);
            chest.CubicTo(6, 2, 10, -3, 10, -16);
            chest.QuadTo(0, -19, -10, -16);
            chest.Close();
            Ink.Shape(c, chest, Palette.SteelLight, 0.22f, Palette.Steel);
        }

        Ink.Gloss(c, -5, -12, 3.5f, 2, 190);
        using (var tasset = Ink.RoundRect(-16.5f, 10, 33, 11, 3))
        {
            Ink.Shape(c, tasset, Palette.Shade(Palette.Steel, 0.15f), 0.25f);
        }

        Ink.Line(c, -5.5f, 12, -5.5f, 20, Palette.Outline, 1.1f);
        Ink.Line(c, 5.5f, 12, 5.5f, 20, Palette.Outline, 1.1f);
        HumanParts.Belt(c, 5, 16.5f, Palette.Hex(0x6B4226), Palette.Gold);
    });

    /// <summary>
    /// The third argument of HeadFrame matches the last argument of the HeadPiece call that places
    /// the picture, 0 here and 8 for the helmet. The other head pictures keep the same rule, so
    /// change both together or the piece shifts on the head.
    /// </summary>
    public static Picture Nape(SKColor hair) => HumanParts.HeadFrame(56, 50, 0, c =>
    {
        using var p = Ink.Oval(8, 8, 17, 14);
        Ink.Shape(c, p, hair, 0.25f);
    });

    public static Picture Helmet() => HumanParts.HeadFrame(62, 50, 8, c =>
    {
        // The plume comes first so that the dome covers its root.
        using (var plume = new SKPath())
        {
            plume.MoveTo(-2, -24);
            plume.CubicTo(2, -36, 20, -36, 27, -22);
            plume.CubicTo(24, -24, 19, -24, 16, -20);
            plume.CubicTo(10, -26, 4, -24, 2, -21);
            plume.Close();
            Ink.Shape(c, plume, Palette.CapeRed, 0.3f);
        }

        using (var dome = new SKPath())
        {
            dome.MoveTo(-25, -1);
            dome.CubicTo(-26, -31, 26, -31, 25, -1);
            // The right side reaches below y 8 to guard the neck, while the left side, where the
            // face is, ends at 1.
            dome.LineTo(25, 8);
            dome.QuadTo(22, 12, 19, 9);
            dome.LineTo(19, 1);
            dome.LineTo(-25, 1);
            dome.Close();
            Ink.Shape(c, dome, Palette.Steel, 0.18f);
        }

        using (var band = Ink.RoundRect(-26.5f, -5, 53, 7, 3))
        {
            Ink.Shape(c, band, Palette.SteelLight, 0.3f, Palette.Steel);
        }

        // Five rivets at x -19, -9.5, 0, 9.5 and 19, all on the middle line of the band, which
        // spans -5 to 2.
        for (int i = -2; i <= 2; i++)
        {
            using var rivet = Ink.Circle(i * 9.5f, -1.5f, 1.2f);
            Ink.Flat(c, rivet, Palette.Shade(Palette.Steel, 0.4f));
        }

        Ink.Gloss(c, -10, -18, 6, 3, 170, -25);
    });

    public static Picture Sword() => Picture.Draw(16, 64, c =>
    {
        using (var blade = Ink.Polygon(-3.6f, 14, -3.6f, -24, 0, -31, 3.6f, -24, 3.6f, 14))
        {
            Ink.Shape(c, blade, Palette.Hex(0xDDE8F2), 0.0f);
            // Shades the right half of the blade flat. This paints over part of the blade's edge,
            // so the outline is drawn again afterwards.
            using var half = Ink.Polygon(0, 14, 0, -31, 3.6f, -24, 3.6f, 14);
            Ink.Flat(c, half, Palette.Hex(0xA9BCCE));
            Ink.Outline(c, blade);
        }

        Ink.Line(c, 0, -24, 0, 10, Palette.Hex(0x8FA5BA), 0.9f);
        using (var grip = Ink.RoundRect(-2.2f, 16, 4.4f, 10, 1.5f))
        {
            Ink.Shape(c, grip, Palette.Hex(0x6B4226), 0.2f);
        }

        // The guard is drawn after the blade and grip to hide the joint between them: the blade
        // ends at 14, the grip starts at 16, and the guard covers 13 to 17.
        using (var guard = Ink.RoundRect(-7.5f, 13, 15, 4, 2))
        {
            Ink.Shape(c, guard, Palette.Gold, 0.35f);
        }

        using var pommel = Ink.Circle(0, 28, 2.8f);
        Ink.Shape(c, pommel, Palette.Gold, 0.3f);
    });

    public static Picture Robe(SKColor robe, SKColor under, SKColor trim, bool sunClasp) => Picture.Draw(46, 58, c =>
    {
        using (var body = HumanParts.TorsoShape(13.5f, 20, -25, 27))
        {
            Ink.Shape(c, body, robe, 0.16f);
            c.Save();
            // The hem reaches to y 29, past the robe's lower edge at 27, and the clip trims it to
            // the body. The outline waits until after Restore, as the clip would cut off the outer
            // half of its stroke.
            c.ClipPath(body, SKClipOperation.Intersect, true);
            using var hem = Ink.RoundRect(-24, 21, 48, 8, 0);
            Ink.Flat(c, hem, trim);
            using var front = Ink.Polygon(-3, -25, 3, -25, 5, 27, -5, 27);
            Ink.Flat(c, front, under == trim ? trim : under);
            c.Restore();
            Ink.Outline(c, body);
        }

        // The two seams follow the slanted sides of the front panel, which widens from 3 at the
        // neck to 5 at the hem.
        Ink.Line(c, -5, 22, -3, -24, Palette.Shade(trim, 0.35f), 0.9f);
        Ink.Line(c, 5, 22, 3, -24, Palette.Shade(trim, 0.35f), 0.9f);
        using (var collar = new SKPath())
        {
            collar.MoveTo(-9, -25);
            collar.QuadTo(0, -14, 9, -25);
            Ink.Stroke(c, collar, trim, 2.6f);
            Ink.Stroke(c, collar, Palette.Outline, 0.8f);
        }

        if (sunClasp)
        {
            using var clasp = Ink.Circle(0, -15, 3.4f);
            Ink.Shape(c, clasp, Palette.Gold, 0.3f);
        }
        else
        {
            using var star = Star(0, -13, 4.2f, 1.9f);
            Ink.Shape(c, star, Palette.Gold, 0.25f);
        }

        using var sash = Ink.RoundRect(-15.5f, 0, 31, 4.5f, 2);
        Ink.Shape(c, sash, trim, 0.3f);
    });

    /// <summary>
    /// Makes a closed five-pointed star from ten corners, 36 degrees apart, that alternate between
    /// the outer and inner radius. The caller owns the path and must dispose it.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner)
    {
        var p = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Starts at -90 degrees, which is straight up with y pointing down. For Star(0, -13,
            // 4.2, 1.9) the first corner is the tip at (0, -17.2).
            float a = (MathF.PI * i / 5) - (MathF.PI / 2);
            float x = cx + (r * Ink.Cos(a)), y = cy + (r * Ink.Sin(a));
            if (i == 0)
            {
                p.MoveTo(x, y);
            }
            else
            {
                p.LineTo(x, y);
            }
        }

        p.Close();
        return p;
    }

    public static Picture LongHairBack(SKColor hair) => HumanParts.HeadFrame(60, 58, -4, c =>
    {
        using var p = new SKPath();
        p.MoveTo(-22, -6);
        p.CubicTo(-24, -28, 24, -28, 24, -4);
        p.CubicTo(25, 10, 27, 22, 22, 27);
        p.QuadTo(14, 31, 8, 26);
        p.QuadTo(-4, 30, -14, 24);
        p.CubicTo(-22, 16, -23, 6, -22, -6);
        p.Close();
        Ink.Shape(c, p, hair, 0.22f);
    });

    public static Picture Circlet(SKColor hair) => HumanParts.HeadFrame(60, 50, 4, c =>
    {
        using (var bangs = HumanParts.Bangs(-6, 5))
        {
            Ink.Shape(c, bangs, hair, 0.25f);
        }

        Ink.Gloss(c, -9, -16, 6, 2.4f, 150, -15);
        using (var band = new SKPath())
        {
            band.MoveTo(-23, -9);
            band.QuadTo(0, -16, 24, -8);
            // The wide dark stroke goes under the narrower gold one, which leaves a border of (4.2
            // - 2.4) / 2 = 0.9 on each side.
            Ink.Stroke(c, band, Palette.Outline, 4.2f);
            Ink.Stroke(c, band, Palette.Gold, 2.4f);
        }

        using (var gem = Star(-4, -13, 4.6f, 2.4f))
        {
            Ink.Shape(c, gem, Palette.LanternGold, 0.2f);
        }
    });

    public static Picture BobBack(SKColor hair) => HumanParts.HeadFrame(60, 52, -2, c =>
    {
        using var p = new SKPath();
        p.MoveTo(-21, 4);
        p.CubicTo(-26, -26, 26, -28, 24, 2);
        p.CubicTo(25, 12, 24, 20, 18, 22);
        p.QuadTo(8, 24, 2, 18);
        p.CubicTo(-10, 20, -20, 14, -21, 4);
        p.Close();
        Ink.Shape(c, p, hair, 0.22f);
    });

    public static Picture Fringe(SKColor hair) => HumanParts.HeadFrame(60, 50, 2, c =>
    {
        using var bangs = HumanParts.Bangs(-4, 4);
        Ink.Shape(c, bangs, hair, 0.25f);
        Ink.Gloss(c, -8, -15, 5.5f, 2.2f, 120, -15);
    });

    public static Picture WizardHat(SKColor robe) => HumanParts.HeadFrame(74, 76, 26, c =>
    {
        var band = Palette.Gold;
        using (var cone = new SKPath())
        {
            cone.MoveTo(-20, -8);
            cone.CubicTo(-15, -30, -6, -46, 6, -54);
            cone.CubicTo(14, -59, 26, -56, 32, -48);
            cone.CubicTo(24, -50, 17, -47, 15, -40);
            cone.CubicTo(16, -28, 19, -16, 21, -8);
            cone.Close();
            Ink.Shape(c, cone, robe, 0.18f);
        }

        // The band covers the lower edge of the cone at y -8, so it must be drawn after it. The
        // wide brim then goes in front of both.
        using (var bandPath = new SKPath())
        {
            bandPath.MoveTo(-21, -10);
            bandPath.QuadTo(0, -17, 22, -10);
            bandPath.LineTo(21.5f, -4);
            bandPath.QuadTo(0, -10, -21.5f, -4);
            bandPath.Close();
            Ink.Shape(c, bandPath, band, 0.3f);
        }

        using (var brim = new SKPath())
        {
            brim.MoveTo(-35, 0);
            brim.CubicTo(-30, -9, 30, -9, 35, 0);
            brim.CubicTo(30, 6, -30, 6, -35, 0);
            brim.Close();
            Ink.Shape(c, brim, Palette.Light(robe, 0.08f), 0.4f);
        }

        using (var star = Star(-3, -27, 5, 2.2f))
        {
            Ink.Shape(c, star, Palette.LanternGold, 0.2f);
        }

        Ink.Gloss(c, -8, -36, 2.5f, 5, 110, 25);
    });

    public static Picture Wand() => Picture.Draw(18, 46, c =>
    {
        using (var stick = Ink.RoundRect(-2, -10, 4, 31, 2))
        {
            Ink.Shape(c, stick, Palette.Hex(0x8B5A2B), 0.2f);
        }

        using (var cap = Ink.RoundRect(-3.5f, -12, 7, 4, 1.5f))
        {
            Ink.Shape(c, cap, Palette.Gold, 0.3f);
        }

        // Moving the orb means moving orb_glow in Mage too, as the glow is placed by this centre.
        using (var orb = Ink.Circle(0, -16, 6.5f))
        {
            Ink.Shape(c, orb, Palette.MagicBlue, 0.3f, Palette.Hex(0x2F6F9F));
        }

        Ink.Gloss(c, -2.2f, -18.5f, 2.4f, 1.6f, 230, -30);
    });

    public static Picture SunStaff() => Picture.Draw(28, 128, c =>
    {
        using (var shaft = Ink.RoundRect(-2.3f, -44, 4.6f, 106, 2.3f))
        {
            Ink.Shape(c, shaft, Palette.Hex(0xA9743E), 0.08f);
        }

        using (var collar = Ink.RoundRect(-4, -45, 8, 4, 1.5f))
        {
            Ink.Shape(c, collar, Palette.Gold, 0.3f);
        }

        using (var rays = new SKPath())
        {
            // Eight separate triangles, 45 degrees apart, in one path. Each has its tip at radius
            // 11.5 and its base corners at radius 6, about 20 degrees to either side.
            for (int i = 0; i < 8; i++)
            {
                float a = MathF.PI * i / 4;
                float x0 = 11.5f * Ink.Cos(a), y0 = -50 + (11.5f * Ink.Sin(a));
                float xl = 6 * Ink.Cos(a - 0.35f), yl = -50 + (6 * Ink.Sin(a - 0.35f));
                float xr = 6 * Ink.Cos(a + 0.35f), yr = -50 + (6 * Ink.Sin(a + 0.35f));
                rays.MoveTo(x0, y0);
                rays.LineTo(xl, yl);
                rays.LineTo(xr, yr);
                rays.Close();
            }

            Ink.Shape(c, rays, Palette.LanternGold, 0);
        }

        // The radius of 6.8 covers the bases of the rays at 6, so the disc must come after them.
        // Its centre also sets the height of staff_glow in Priest.
        using (var sun = Ink.Circle(0, -50, 6.8f))
        {
            Ink.Shape(c, sun, Palette.Gold, 0.3f);
        }

        Ink.Gloss(c, -2, -52.5f, 2.6f, 1.6f, 210, -30);
    });

    /// <summary>
    /// Two flat discs, a faint one and a brighter one at 62% of the radius, with no outline, as the
    /// rigs blend the picture additively. The frame leaves one unit around the disc: a radius of 15
    /// gives 32 x 32.
    /// </summary>
    public static Picture Glow(SKColor color, float radius) => Picture.Draw((radius * 2) + 2, (radius * 2) + 2, c =>
    {
        using (var outer = Ink.Circle(0, 0, radius))
        {
            Ink.Flat(c, outer, color.WithAlpha(90));
        }

        using var inner = Ink.Circle(0, 0, radius * 0.62f);
        Ink.Flat(c, inner, Palette.Light(color, 0.4f).WithAlpha(150));
    });

    public static Picture Quiver() => Picture.Draw(20, 40, c =>
    {
        var fletch = Palette.Hex(0xF6E7C8);
        // Draws the arrows before the tube, which then hides their lower ends: the shafts reach
        // down to y -6 and the tube begins at -9. The leftmost arrow is red and the other two are
        // cream.
        foreach (float x in new[] { -3.5f, 0.5f, 4.5f })
        {
            Ink.Line(c, x, -6, x, -15, Palette.Hex(0x8B5A2B), 1.2f);
            using var f = Ink.Polygon(x - 2.2f, -13, x, -19, x + 2.2f, -13, x + 2.2f, -10, x, -12, x - 2.2f, -10);
            Ink.Shape(c, f, x > 0 ? fletch : Palette.CapeRed, 0);
        }

        using (var tube = Ink.RoundRect(-6.5f, -9, 13, 28, 4))
        {
            Ink.Shape(c, tube, Palette.Hex(0x7A4A26), 0.2f);
        }

        using var strap = Ink.RoundRect(-7, -5, 14, 3.5f, 1);
        Ink.Shape(c, strap, Palette.Hex(0xA9743E), 0.3f);
    });

    public static Picture HoodBack(SKColor green) => HumanParts.HeadFrame(66, 58, 2, c =>
    {
        using var p = new SKPath();
        p.MoveTo(-26, 8);
        p.CubicTo(-28, -30, 22, -34, 26, -8);
        p.CubicTo(30, -4, 33, 4, 31, 12);
        p.CubicTo(28, 8, 26, 8, 24, 10);
        p.CubicTo(24, 18, 20, 24, 12, 24);
        p.LineTo(-18, 24);
        p.CubicTo(-24, 22, -26, 16, -26, 8);
        p.Close();
        Ink.Shape(c, p, green, 0.22f);
    });

    public static Picture HoodRim(SKColor green) => HumanParts.HeadFrame(62, 50, 8, c =>
    {
        using var p = new SKPath();
        p.MoveTo(-26, 6);
        p.CubicTo(-28, -30, 25, -33, 26, -2);
        p.LineTo(26, 8);
        // Runs back along the inside of the rim, so the path is a band and the face stays open
        // below it.
        p.CubicTo(22, -16, -18, -20, -22, 8);
        p.Close();
        Ink.Shape(c, p, Palette.Light(green, 0.1f), 0.15f);
        Ink.Gloss(c, -6, -20, 7, 2.4f, 110, -10);
    });

    public static Picture LeatherVest(SKColor tunic, SKColor leather) => Picture.Draw(40, 46, c =>
    {
        using (var body = HumanParts.TorsoShape(14, 17, -20, 21))
        {
            Ink.Shape(c, body, tunic, 0.18f);
            c.Save();
            // The vest panels extend past the torso on purpose and are trimmed by the clip. The
            // gap between them, from -4 to 5 at the top, shows the tunic underneath. As in Robe,
            // the outline follows after Restore.
            c.ClipPath(body, SKClipOperation.Intersect, true);
            using var vestL = Ink.Polygon(-20, -22, -4, -22, -2, 24, -20, 24);
            Ink.Shape(c, vestL, leather, 0.2f, null, true, 1.1f);
            using var vestR = Ink.Polygon(5, -22, 20, -22, 20, 24, 3, 24);
            Ink.Shape(c, vestR, leather, 0.2f, null, true, 1.1f);
            c.Restore();
            Ink.Outline(c, body);
        }

        using (var strap = Ink.Polygon(10, -20, 14, -18, -10, 6, -13, 3))
        {
            Ink.Shape(c, strap, Palette.Hex(0x6B4226), 0);
        }

        HumanParts.Belt(c, 7, 17, Palette.Hex(0x5A3820), Palette.Gold);
        using var leaf = new SKPath();
        leaf.MoveTo(-9, -11);
        leaf.QuadTo(-6, -17, -3, -12);
        leaf.QuadTo(-6, -8, -9, -11);
        leaf.Close();
        Ink.Shape(c, leaf, Palette.Hex(0x7BC96F), 0, null, true, 1);
    });

    public static Picture Bow() => Picture.Draw(22, 70, c =>
    {
        // The string goes first, so the tips of the limb, which meet it at x 4, cover its ends.
        Ink.Line(c, 4, -31, 4, 31, Palette.Cream, 1.1f);
        using var limb = new SKPath();
        limb.MoveTo(4, -32);
        limb.CubicTo(-2, -30, -9, -18, -8, -5);
        limb.LineTo(-8, 5);
        limb.CubicTo(-9, 18, -2, 30, 4, 32);
        limb.CubicTo(1, 28, -4, 18, -4.5f, 5);
        limb.LineTo(-4.5f, -5);
        limb.CubicTo(-4, -18, 1, -28, 4, -32);
        limb.Close();
        Ink.Shape(c, limb, Palette.Hex(0xA9743E), 0.15f);
        using var grip = Ink.RoundRect(-9.5f, -5, 6.5f, 10, 2);
        Ink.Shape(c, grip, Palette.Hex(0x5A3820), 0.2f);
    });

    public static Picture Arrow() => Picture.Draw(54, 12, c =>
    {
        Ink.Line(c, -20, 0, 22, 0, Palette.Outline, 3);
        Ink.Line(c, -20, 0, 22, 0, Palette.Hex(0xC89A5C), 1.3f);
        // The head points toward negative x, the same way the warrior lunges, and the feathers sit
        // at the positive end.
        using (var head = Ink.Polygon(-26, 0, -19, -3.5f, -20, 0, -19, 3.5f))
        {
            Ink.Shape(c, head, Palette.SteelLight, 0);
        }

        using var f = Ink.Polygon(16, 0, 21, -4, 26, -4, 22, 0, 26, 4, 21, 4);
        Ink.Shape(c, f, Palette.CapeRed, 0);
    });
}
