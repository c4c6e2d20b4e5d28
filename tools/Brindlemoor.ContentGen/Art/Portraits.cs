/*
 * Draws character and pet portraits in coordinates centred on (0, 0), with y growing downward.
 * Bust picks three colours by id, paints a disc, clips to it, layers body, head, face and headwear
 * from back to front, then lifts the clip for the closing ring. Headwear branches on the same id a
 * second time, so a new character needs an arm in both switches or it gets the default look of
 * each. Pet repeats the disc and ring around a slime face and uses neither of the other methods.
 */
using Brindlemoor.ContentGen.Drawing;
using Brindlemoor.ContentGen.Skeletons;
using Brindlemoor.Data;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Art;

/// <summary>Portraits, 256 x 256: a chibi bust on a round backdrop in the character's colours.</summary>
public static class Portraits
{
    /// <summary>
    /// Side in drawing units, not pixels: 128 units become 256 pixels, two per unit. The shapes
    /// below are literals reaching 61.5 units from the centre at the ring's outer edge, so changing
    /// Size alone adds or cuts margin without scaling the art.
    /// </summary>
    public const float Size = 128;

    public static Picture Bust(string id) => Picture.Draw(Size, Size, c =>
    {
        var (back, outfit, trim) = id switch
        {
            ContentIds.Warrior => (Palette.Hex(0xBFD4EA), Palette.Steel, Palette.CapeRed),
            ContentIds.Priest => (Palette.Hex(0xFFF1C8), Palette.RobeWhite, Palette.Gold),
            ContentIds.Mage => (Palette.Hex(0xD8C8F0), Palette.RobePurple, Palette.MagicBlue),
            ContentIds.Ranger => (Palette.Hex(0xCDE8C0), Palette.HoodGreen, Palette.Leather),
            "bartender" => (Palette.Hex(0xF2D9A8), Palette.Cream, Palette.Wood),
            _ => (Palette.Hex(0xF0D0C0), Palette.Hex(0xC86A4A), Palette.Hex(0x8E2C2C)),
        };
        using var disc = Ink.Circle(0, 0, 60);
        Ink.Shape(c, disc, back, 0.15f);
        c.Save();
        // The clip is one unit inside the disc, and the ring drawn after Restore covers radius
        // 58.5 to 61.5, so it hides the cut edge at 59.
        using var clip = Ink.Circle(0, 0, 59);
        c.ClipPath(clip, antialias: true);

        // Shoulders and outfit.
        using var body = new SKPath();
        // SKRect takes edges, not a size: the body runs from y 26 down to 110, far past the disc,
        // and the clip trims it to a bust.
        body.AddRoundRect(new SKRect(-44, 26, 44, 110), 34, 34);
        Ink.Shape(c, body, outfit, 0.2f);
        Ink.Line(c, -30, 40, 30, 40, trim, 6);
        if (id == ContentIds.Warrior)
        {
            using var pauldronL = Ink.Oval(-38, 38, 16, 12);
            using var pauldronR = Ink.Oval(38, 38, 16, 12);
            Ink.Shape(c, pauldronL, Palette.SteelLight);
            Ink.Shape(c, pauldronR, Palette.SteelLight);
        }
        else if (id == "bartender")
        {
            using var apron = Ink.RoundRect(-20, 44, 40, 60, 6);
            Ink.Shape(c, apron, Palette.WineRed, 0.15f);
        }

        // Head: about a third of the figure, big eyes.
        using var head = Ink.Circle(0, -6, 36);
        // The head reaches down to y 30 and the body starts at 26, so drawing the head second
        // hides the join and no neck is needed.
        Ink.Shape(c, head, Palette.Skin, 0.12f);
        Ink.Eyes(c, 0, 0, 26, 5.5f, 7.5f);
        Ink.Blush(c, -20, 10, 5, 3);
        Ink.Blush(c, 20, 10, 5, 3);
        Ink.Smile(c, 0, 14, 10);
        // Headwear must follow the face and stay before Restore, because it overlaps the head and
        // parts of it, such as the mage's cone tip at y -80, rely on the clip.
        Headwear(c, id, outfit, trim);
        c.Restore();
        using var ring = Ink.Circle(0, 0, 60);
        Ink.Stroke(c, ring, Palette.Outline, 3);
    });

    private static void Headwear(SKCanvas c, string id, SKColor outfit, SKColor trim)
    {
        switch (id)
        {
            case ContentIds.Warrior:
                {
                    using var helm = new SKPath();
                    // The arc starts at (-38, -10), passes over the top and ends at (38, -10); the
                    // two lines then add a straight lower edge six units below.
                    Ink.Arc(helm, 0, -10, 38, 180, 180);
                    helm.LineTo(38, -4);
                    helm.LineTo(-38, -4);
                    helm.Close();
                    Ink.Shape(c, helm, Palette.Steel);
                    using var brow = Ink.RoundRect(-40, -12, 80, 9, 4);
                    Ink.Shape(c, brow, Palette.SteelLight);
                    using var plume = new SKPath();
                    plume.MoveTo(0, -48);
                    plume.CubicTo(20, -66, 40, -50, 34, -30);
                    plume.CubicTo(24, -44, 10, -46, 0, -40);
                    Ink.Shape(c, plume, Palette.CapeRed);
                    break;
                }

            case ContentIds.Priest:
                {
                    using var hood = new SKPath();
                    // Sweeping 220 degrees from 160 ends at 20 degrees, below the middle of the
                    // head on both sides. The curve back from (30, -14) to (-30, -14) cuts out the
                    // face opening.
                    Ink.Arc(hood, 0, -4, 42, 160, 220);
                    hood.LineTo(30, -14);
                    hood.CubicTo(20, -36, -20, -36, -30, -14);
                    hood.Close();
                    Ink.Shape(c, hood, outfit);
                    using var sun = Ink.Circle(0, -38, 6);
                    Ink.Shape(c, sun, trim, 0, outlineWidth: 1.2f);
                    break;
                }

            case ContentIds.Mage:
                {
                    using var brim = Ink.Oval(0, -24, 50, 10);
                    Ink.Shape(c, brim, outfit);
                    using var cone = Ink.Polygon(-28, -26, 0, -80, 14, -60, 28, -26);
                    Ink.Shape(c, cone, outfit);
                    // Drawn last, the band covers the joint between cone and brim at y -26.
                    using var band = Ink.RoundRect(-28, -34, 56, 8, 3);
                    Ink.Shape(c, band, trim);
                    break;
                }

            case ContentIds.Ranger:
                {
                    using var hood = new SKPath();
                    Ink.Arc(hood, 0, -4, 41, 170, 200);
                    hood.LineTo(28, -12);
                    hood.CubicTo(16, -30, -16, -30, -28, -12);
                    hood.Close();
                    Ink.Shape(c, hood, outfit);
                    using var tip = Ink.Polygon(-6, -44, 0, -60, 10, -44);
                    Ink.Shape(c, tip, outfit);
                    break;
                }

            case "bartender":
                {
                    using var hair = new SKPath();
                    Ink.Arc(hair, 0, -8, 37, 180, 180);
                    hair.CubicTo(24, -24, -24, -24, -37, -8);
                    Ink.Shape(c, hair, Palette.Hex(0x6B4226));
                    // The towel hangs over the body, not the head; it can be drawn here because
                    // Bust painted the body and apron earlier.
                    using var towel = Ink.RoundRect(24, 40, 14, 40, 4);
                    Ink.Shape(c, towel, Palette.RobeWhite);
                    break;
                }

            default:
                {
                    using var hair = new SKPath();
                    Ink.Arc(hair, 0, -8, 37, 180, 180);
                    // The curve ends at (-37, -8), where the arc began, so the outline meets
                    // without Close. Its uneven control points make the fringe lopsided, unlike
                    // the bartender's.
                    hair.CubicTo(20, -28, -20, -20, -37, -8);
                    Ink.Shape(c, hair, Palette.Hex(0xD9A441));
                    break;
                }
        }
    }

    /// <summary>A pet portrait: the pet's slime look, large, on a soft backdrop.</summary>
    public static Picture Pet(SlimeLook look) => Picture.Draw(Size, Size, c =>
    {
        using var disc = Ink.Circle(0, 0, 60);
        Ink.Shape(c, disc, Palette.Light(look.Hue, 0.6f), 0.15f);
        using var blob = Ink.Blob(0, 40, 96, 74);
        // Nothing is clipped here, so a larger blob would show outside the ring.
        Ink.Shape(c, blob, look.Hue, 0.22f, dark: Palette.Shade(look.Hue, 0.3f), outlineWidth: 3);
        Ink.Gloss(c, -28, -16, 14, 7);
        Ink.Eyes(c, 0, 4, 30, 6, 8);
        Ink.Smile(c, 0, 18, 10);
        using var ring = Ink.Circle(0, 0, 60);
        Ink.Stroke(c, ring, Palette.Outline, 3);
    });
}
