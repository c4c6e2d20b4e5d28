/*
 * Paints item icons onto a Skia canvas as stacks of simple shapes, where the order of the calls in
 * a method is the order of the layers, so a later shape hides what lies under it. A method builds
 * its paths with Ink, colours them from a Metal, from colour arguments or from Palette, and
 * disposes them when it ends. Methods that take a Metal also call Gems, which is how the gem count
 * shows on the icon. Star, Cross and the two private outline helpers return a new path instead of
 * painting, and the caller disposes it. Nothing is kept between calls, and methods that turn or
 * move the canvas restore it.
 */
using Brindlemoor.ContentGen.Drawing;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Art;

/// <summary>What an item is made of: its main metal or cloth, its trim, and the gems set in it.</summary>
public sealed record Metal(SKColor Main, SKColor Trim, SKColor Gem, int Gems, SKColor Grip)
{
    /// <summary>
    /// The count of 0 removes only the row drawn by Gems. The gem colour is still used where a
    /// shape has a fixed stone, as in Necklace, Ring and the star on Tome.
    /// </summary>
    public static readonly Metal Plain = new(Palette.Iron, Palette.Wood, Palette.MagicBlue, 0, Palette.Leather);
}

/// <summary>
/// The shapes icons are built from, drawn in icon units (about -26..26, y down). Each reads at
/// 64 px on its silhouette alone; metal and gems tell level steps apart.
/// </summary>
public static class Glyphs
{
    /// <summary>
    /// Draws m.Gems small diamonds in a row centred on (x, y), running down instead of across when
    /// vertical is set. A count of 0 draws nothing, so shapes can call it without checking first.
    /// </summary>
    public static void Gems(SKCanvas c, Metal m, float x, float y, float spacing, bool vertical = false)
    {
        for (int i = 0; i < m.Gems; i++)
        {
            // Offsets are balanced around zero for odd and even counts: with spacing 5, three gems
            // sit at -5, 0 and 5, and two sit at -2.5 and 2.5.
            float o = (i - ((m.Gems - 1) / 2f)) * spacing;
            float gx = vertical ? x : x + o, gy = vertical ? y + o : y;
            using var g = Ink.Polygon(gx, gy - 3.2f, gx + 2.6f, gy, gx, gy + 3.2f, gx - 2.6f, gy);
            Ink.Shape(c, g, m.Gem, 0.3f, outlineWidth: 1f);
            Ink.Gloss(c, gx - 1, gy - 1.6f, 1, 0.7f, 220, 0);
        }
    }

    /// <summary>
    /// The sword is laid out upright and tilted by the canvas rotation. Only the blade's tip
    /// follows length: 1 puts it at y = -27 and 0.5 at -13.5, while the guard, grip and pommel stay
    /// where they are.
    /// </summary>
    public static void Sword(SKCanvas c, Metal m, float length = 1)
    {
        c.Save();
        Ink.Rotate(c, -45);
        float top = -27 * length;
        using var blade = Ink.Polygon(-4, 8, -4, top + 6, 0, top, 4, top + 6, 4, 8);
        Ink.Shape(c, blade, m.Main, 0.0f);
        // Darkens the right half of the blade to suggest a ridge. This flat fill reaches the
        // blade's border, so the outline is drawn again after it.
        using var edge = Ink.Polygon(0, 8, 0, top + 1, 4, top + 6, 4, 8);
        Ink.Flat(c, edge, Palette.Shade(m.Main, 0.18f));
        Ink.Outline(c, blade);
        Ink.Line(c, 0, top + 4, 0, 5, Palette.Light(m.Main, 0.5f), 1);
        using var guard = Ink.RoundRect(-10, 8, 20, 4.5f, 2);
        Ink.Shape(c, guard, m.Trim);
        using var grip = Ink.RoundRect(-2.5f, 12.5f, 5, 10, 1.5f);
        Ink.Shape(c, grip, m.Grip);
        using var pommel = Ink.Circle(0, 24.5f, 3.2f);
        Ink.Shape(c, pommel, m.Trim);
        c.Restore();
        // Runs after Restore, so the row stays level and its position is in the unrotated icon
        // frame rather than along the blade.
        Gems(c, m, 0, 7, 5);
    }

    public static void RoundShield(SKCanvas c, Metal m)
    {
        using var rim = Ink.Circle(0, 0, 25);
        Ink.Shape(c, rim, m.Trim);
        using var face = Ink.Circle(0, 0, 20);
        Ink.Shape(c, face, m.Main, 0.25f);
        using var boss = Ink.Circle(0, 0, 6);
        Ink.Shape(c, boss, m.Trim);
        Ink.Gloss(c, -9, -12, 6, 3);
        // Eight rivets, 45 degrees apart. Radius 22.5 is midway between the face at 20 and the rim
        // at 25, which centres them on the visible ring.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            using var rivet = Ink.Circle(22.5f * Ink.Cos(a), 22.5f * Ink.Sin(a), 1.2f);
            Ink.Flat(c, rivet, Palette.Light(m.Trim, 0.4f));
        }

        Gems(c, m, 0, 13, 6);
    }

    public static void Bow(SKCanvas c, Metal m)
    {
        using var limb = new SKPath();
        limb.MoveTo(-8, -26);
        limb.CubicTo(14, -18, 14, 18, -8, 26);
        // One path is stroked three times, from wide and dark to narrow and light. Width 5 over
        // width 8 leaves a 1.5 border on each side, and the thin last stroke is the highlight. The
        // order matters, because the widest stroke would cover the others.
        Ink.Stroke(c, limb, Palette.Outline, 8);
        Ink.Stroke(c, limb, m.Grip, 5);
        Ink.Stroke(c, limb, Palette.Light(m.Grip, 0.3f), 1.5f);
        Ink.Line(c, -8, -26, -8, 26, Palette.Cream, 1.2f);
        // The limb's curve reaches x = 8.5 at its middle, (-8 + 3*14 + 3*14 - 8) / 8, so a grip
        // spanning x 4 to 10 wraps it there.
        using var grip = Ink.RoundRect(4, -5, 6, 10, 2);
        Ink.Shape(c, grip, m.Trim);
        using var tipA = Ink.Circle(-8, -26, 2.5f);
        using var tipB = Ink.Circle(-8, 26, 2.5f);
        Ink.Shape(c, tipA, m.Main);
        Ink.Shape(c, tipB, m.Main);
        Gems(c, m, 14, 0, 6, vertical: true);
        // An arrow nocked on the string.
        Ink.Line(c, -16, 0, 16, 0, Palette.WoodLight, 2);
        using var head = Ink.Polygon(16, -3, 22, 0, 16, 3);
        Ink.Shape(c, head, m.Main, 0, outlineWidth: 1);
    }

    public static void Quiver(SKCanvas c, Metal m)
    {
        c.Save();
        Ink.Rotate(c, 20);
        // The arrows come before the body, so the body, whose top is at y = -14, hides the shaft
        // ends at -12 and the arrows seem to stand inside. The shafts sit at x = -5, 0 and 5, and
        // the middle one gets the red feathers.
        for (int i = 0; i < 3; i++)
        {
            float x = -5 + (i * 5);
            Ink.Line(c, x, -12, x, -24, Palette.WoodLight, 2);
            using var fletch = Ink.Polygon(x - 3, -20, x, -27, x + 3, -20, x, -22);
            Ink.Shape(c, fletch, i == 1 ? Palette.CapeRed : Palette.Cream, 0, outlineWidth: 1);
        }

        using var body = Ink.RoundRect(-10, -14, 20, 40, 6);
        Ink.Shape(c, body, m.Grip);
        using var band = Ink.RoundRect(-11, -14, 22, 6, 2);
        Ink.Shape(c, band, m.Trim);
        using var band2 = Ink.RoundRect(-11, 16, 22, 5, 2);
        Ink.Shape(c, band2, m.Trim);
        c.Restore();
        Gems(c, m, 1, 4, 6, vertical: true);
    }

    /// <summary>
    /// The orb has its own colour argument, apart from the metal's gem colour. The rest is coloured
    /// from Grip, Trim and the gem row, so a change to m.Main alone does not alter this icon.
    /// </summary>
    public static void Staff(SKCanvas c, Metal m, SKColor orb)
    {
        Ink.Line(c, 14, 26, -6, -10, Palette.Outline, 7);
        Ink.Line(c, 14, 26, -6, -10, m.Grip, 4.5f);
        using var claw = Ink.Polygon(-14, -12, -6, -6, 2, -14, -4, -8);
        Ink.Shape(c, claw, m.Trim, 0, outlineWidth: 1.2f);
        // The shaft ends at (-6, -10), about 7.3 from the orb's centre and so inside its radius of
        // 9, which hides the end of the shaft.
        using var ball = Ink.Circle(-8, -17, 9);
        Ink.Shape(c, ball, orb, 0.25f);
        Ink.Gloss(c, -12, -22, 3.5f, 2);
        // A half-transparent ring at radius 12.5, outside the orb's 9, reads as a halo with a gap
        // between the two.
        using var glow = Ink.Circle(-8, -17, 12.5f);
        Ink.Stroke(c, glow, orb.WithAlpha(110), 2);
        Gems(c, m, 7, 10, 6);
    }

    public static void HolyStaff(SKCanvas c, Metal m)
    {
        Ink.Line(c, 0, 27, 0, -10, Palette.Outline, 7);
        Ink.Line(c, 0, 27, 0, -10, m.Grip, 4.5f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            // Each ray is a triangle about (0, -17), with two base corners at radius 3, 0.3
            // radians either side of the ray's angle, and a tip at radius 15. The sun of radius 8
            // is painted next and covers the bases, leaving about 7 units of each ray in view.
            using var ray = Ink.Polygon(3 * Ink.Cos(a - 0.3f), -17 + (3 * Ink.Sin(a - 0.3f)), 15 * Ink.Cos(a), -17 + (15 * Ink.Sin(a)), 3 * Ink.Cos(a + 0.3f), -17 + (3 * Ink.Sin(a + 0.3f)));
            Ink.Shape(c, ray, Palette.LanternGold, 0, outlineWidth: 1);
        }

        using var sun = Ink.Circle(0, -17, 8);
        Ink.Shape(c, sun, m.Trim, 0.2f);
        Ink.Gloss(c, -3, -21, 3, 1.6f);
        Gems(c, m, 0, 6, 6, vertical: true);
    }

    public static void Tome(SKCanvas c, Metal m)
    {
        // The pages are the same size as the cover but sit 4 units right and down. Painted first,
        // they show only as a strip along the right and bottom edges.
        using var pages = Ink.RoundRect(-18, -20, 38, 44, 3);
        Ink.Shape(c, pages, Palette.Cream);
        using var cover = Ink.RoundRect(-22, -24, 38, 44, 4);
        Ink.Shape(c, cover, m.Main);
        using var spine = Ink.RoundRect(-22, -24, 7, 44, 3);
        Ink.Shape(c, spine, Palette.Shade(m.Main, 0.3f));
        using var plate = Ink.Circle(0, -2, 8);
        Ink.Shape(c, plate, m.Trim);
        using var star = Star(0, -2, 5, 2.2f, 5);
        Ink.Flat(c, star, Palette.Light(m.Gem, 0.2f));
        Gems(c, m, 1, 13, 6);
    }

    public static void Emblem(SKCanvas c, Metal m)
    {
        // The ribbons go down first so that the rays cover their lower ends, which meet at (0,
        // -14), inside the star whose top point is at y = -22.
        Ink.Line(c, -10, -26, 0, -14, Palette.CapeRed, 2.5f);
        Ink.Line(c, 10, -26, 0, -14, Palette.CapeRed, 2.5f);
        using var rays = Star(0, 2, 24, 14, 8);
        Ink.Shape(c, rays, m.Trim, 0.15f);
        // The disc's radius of 13 stays just under the star's inner radius of 14, so all eight
        // points remain visible around it.
        using var disc = Ink.Circle(0, 2, 13);
        Ink.Shape(c, disc, m.Main, 0.2f);
        using var cross = Cross(0, 2, 8, 3);
        Ink.Flat(c, cross, Palette.RobeWhite);
        Ink.Gloss(c, -5, -5, 4, 2);
        Gems(c, m, 0, 20, 6);
    }

    public static void Helmet(SKCanvas c, Metal m)
    {
        using var dome = new SKPath();
        dome.MoveTo(-22, 12);
        dome.CubicTo(-24, -24, 24, -24, 22, 12);
        dome.LineTo(22, 18);
        dome.LineTo(-22, 18);
        dome.Close();
        Ink.Shape(c, dome, m.Main);
        using var visor = Ink.RoundRect(-17, 2, 34, 8, 3);
        // The visor is filled with the outline colour itself, so a separate outline is turned off.
        Ink.Shape(c, visor, Palette.Outline, 0, outline: false);
        using var brow = Ink.RoundRect(-23, -2, 46, 5, 2);
        Ink.Shape(c, brow, m.Trim);
        using var crest = Ink.RoundRect(-3, -24, 6, 18, 3);
        Ink.Shape(c, crest, m.Trim);
        Ink.Gloss(c, -12, -12, 6, 3);
        Gems(c, m, 0, 14, 7);
    }

    public static void Armor(SKCanvas c, Metal m)
    {
        using var body = Ink.Polygon(-16, -22, -6, -18, 6, -18, 16, -22, 26, -12, 20, -2, 16, -6, 16, 24, -16, 24, -16, -6, -20, -2, -26, -12);
        Ink.Shape(c, body, m.Main);
        using var collar = Ink.Polygon(-6, -18, 0, -8, 6, -18);
        Ink.Shape(c, collar, m.Trim, 0, outlineWidth: 1.2f);
        using var belt = Ink.RoundRect(-16, 12, 32, 5, 1.5f);
        Ink.Shape(c, belt, m.Trim);
        // The seam joins two parts already drawn: it starts at the collar's point, y = -8, and
        // stops at the belt's top edge, y = 12.
        Ink.Line(c, 0, -8, 0, 12, Palette.Shade(m.Main, 0.3f), 1.5f);
        Ink.Gloss(c, -10, -10, 5, 3);
        Gems(c, m, 0, 2, 7);
    }

    public static void Gloves(SKCanvas c, Metal m)
    {
        using var hand = new SKPath();
        hand.AddRoundRect(new SKRect(-14, -12, 14, 14), 7, 7);
        // Fingers are 6 wide and step by 7, which leaves 1 unit between them: the first spans x
        // -14 to -8 and the last 7 to 13. They reach down to y = -6, overlapping the palm that
        // starts at -12, so the shapes can merge.
        for (int i = 0; i < 4; i++)
        {
            hand.AddRoundRect(new SKRect(-14 + (i * 7), -24, -8 + (i * 7), -6), 3, 3);
        }

        hand.AddRoundRect(new SKRect(10, -6, 22, 2), 4, 4);
        // Simplify merges the palm, fingers and thumb into one silhouette, so the outline follows
        // the outside of the glove and not the seams between pieces. It returns null when it
        // fails, and a copy of the unmerged path is used then, leaving each using with its own
        // object to dispose.
        using var solid = hand.Simplify() ?? new SKPath(hand);
        Ink.Shape(c, solid, m.Main);
        using var cuff = Ink.RoundRect(-16, 12, 32, 12, 3);
        Ink.Shape(c, cuff, m.Trim);
        Ink.Gloss(c, -8, -4, 4, 2.5f);
        Gems(c, m, 0, 18, 7);
    }

    public static void Boots(SKCanvas c, Metal m)
    {
        using var boot = Ink.Polygon(-14, -24, 6, -24, 6, 8, 24, 12, 24, 24, -14, 24);
        Ink.Shape(c, boot, m.Main);
        using var sole = Ink.RoundRect(-15, 20, 40, 6, 2);
        Ink.Shape(c, sole, Palette.Shade(m.Grip, 0.3f));
        using var cuff = Ink.RoundRect(-16, -26, 24, 8, 3);
        Ink.Shape(c, cuff, m.Trim);
        Ink.Gloss(c, -8, -12, 3, 6);
        // x = -4 is the middle of the boot's shaft, which spans -14 to 6.
        Gems(c, m, -4, -4, 7, vertical: true);
    }

    public static void Necklace(SKCanvas c, Metal m)
    {
        using var chain = new SKPath();
        chain.MoveTo(-20, -22);
        chain.CubicTo(-22, 4, 22, 4, 20, -22);
        Ink.Stroke(c, chain, Palette.Outline, 4.5f);
        Ink.Stroke(c, chain, m.Trim, 2.5f);
        using var pendant = Ink.Polygon(0, 2, 10, 12, 0, 26, -10, 12);
        Ink.Shape(c, pendant, m.Main);
        using var stone = Ink.Circle(0, 13, 4.5f);
        Ink.Shape(c, stone, m.Gem, 0.3f);
        Ink.Gloss(c, -1.5f, 11, 1.5f, 1);
        // The chain's lowest point is at y = -2.5, so a row at -3 sits along the bottom of the
        // chain, just above the pendant.
        Gems(c, m, 0, -3, 7);
    }

    public static void Earrings(SKCanvas c, Metal m)
    {
        // Both earrings are drawn from the same numbers, given relative to x, so a change to the
        // shape applies to the pair.
        foreach (float x in new[] { -11f, 11f })
        {
            using var hook = new SKPath();
            Ink.Arc(hook, x, -20, 5, 180, 270);
            Ink.Stroke(c, hook, Palette.Outline, 3.5f);
            Ink.Stroke(c, hook, m.Trim, 2);
            using var drop = new SKPath();
            drop.MoveTo(x, -12);
            drop.CubicTo(x + 10, 4, x + 8, 20, x, 20);
            drop.CubicTo(x - 8, 20, x - 10, 4, x, -12);
            Ink.Shape(c, drop, m.Main);
            Ink.Gloss(c, x - 3, 2, 2, 3.5f);
        }

        Gems(c, m, 0, 22, 6);
    }

    public static void Ring(SKCanvas c, Metal m)
    {
        using var band = Ink.Circle(0, 6, 18);
        Ink.Stroke(c, band, Palette.Outline, 9);
        Ink.Stroke(c, band, m.Trim, 6);
        Ink.Stroke(c, band, Palette.Light(m.Trim, 0.35f), 1.5f);
        using var setting = Ink.Polygon(-9, -12, 9, -12, 6, -18, -6, -18);
        Ink.Shape(c, setting, m.Main);
        using var stone = Ink.Polygon(-8, -18, 8, -18, 10, -24, 0, -28, -10, -24);
        Ink.Shape(c, stone, m.Gem, 0.3f);
        Ink.Gloss(c, -4, -24, 2.5f, 1.2f);
        // y = 24 is the bottom of the band, its centre at 6 plus its radius of 18, so the row lies
        // on the metal opposite the stone.
        Gems(c, m, 0, 24, 6);
    }

    public static void Bracer(SKCanvas c, Metal m)
    {
        using var body = new SKPath();
        body.MoveTo(-20, -14);
        body.QuadTo(0, -22, 20, -14);
        body.LineTo(18, 16);
        body.QuadTo(0, 24, -18, 16);
        body.Close();
        Ink.Shape(c, body, m.Main);
        // The two bands bow in opposite directions, with middles at about y = -9.5 and 11.5, and
        // so frame the gem row at y = 1.
        using var bandA = new SKPath();
        bandA.MoveTo(-19, -6);
        bandA.QuadTo(0, -13, 19, -6);
        Ink.Stroke(c, bandA, m.Trim, 3);
        using var bandB = new SKPath();
        bandB.MoveTo(-18, 8);
        bandB.QuadTo(0, 15, 18, 8);
        Ink.Stroke(c, bandB, m.Trim, 3);
        Ink.Gloss(c, -10, -10, 3, 5);
        Gems(c, m, 0, 1, 7);
    }

    /// <summary>
    /// Every measure is a fraction of r, so the coin can be a whole icon or a detail, as on Bag
    /// with r = 8. The darker disc beneath is shifted down by 0.12 of r, 2.4 units at r = 20, and
    /// its visible sliver gives the coin thickness.
    /// </summary>
    public static void Coin(SKCanvas c, float x = 0, float y = 0, float r = 20)
    {
        using var edge = Ink.Circle(x, y + (r * 0.12f), r);
        Ink.Shape(c, edge, Palette.Shade(Palette.Gold, 0.25f), 0);
        using var face = Ink.Circle(x, y, r);
        Ink.Shape(c, face, Palette.Gold, 0.15f);
        using var inner = Ink.Circle(x, y, r * 0.7f);
        Ink.Stroke(c, inner, Palette.Shade(Palette.Gold, 0.3f), r * 0.08f);
        using var mark = Star(x, y, r * 0.45f, r * 0.2f, 5);
        Ink.Flat(c, mark, Palette.Light(Palette.Gold, 0.45f));
        Ink.Gloss(c, x - (r * 0.45f), y - (r * 0.55f), r * 0.25f, r * 0.13f);
    }

    /// <summary>
    /// Draws one large stone, unlike Gems, which sets small ones in a row. A cut of 1 gives a tall
    /// diamond, 2 a flat-topped hexagon, and any other number the five-sided stone with a broad
    /// top. The facet and gloss are shared by all the cuts, so a new outline has to contain them.
    /// </summary>
    public static void Gem(SKCanvas c, SKColor color, float x = 0, float y = 0, float r = 22, int cut = 0)
    {
        using var body = cut switch
        {
            1 => Ink.Polygon(x, y - r, x + (r * 0.7f), y, x, y + r, x - (r * 0.7f), y),
            2 => Ink.Polygon(x - (r * 0.5f), y - (r * 0.9f), x + (r * 0.5f), y - (r * 0.9f), x + r, y, x + (r * 0.5f), y + (r * 0.9f), x - (r * 0.5f), y + (r * 0.9f), x - r, y),
            _ => Ink.Polygon(x - (r * 0.6f), y - (r * 0.6f), x + (r * 0.6f), y - (r * 0.6f), x + r, y - (r * 0.15f), x, y + r, x - r, y - (r * 0.15f)),
        };
        Ink.Shape(c, body, color, 0.3f);
        using var facet = Ink.Polygon(x - (r * 0.3f), y - (r * 0.35f), x + (r * 0.3f), y - (r * 0.35f), x, y + (r * 0.4f));
        Ink.Flat(c, facet, Palette.Light(color, 0.35f));
        Ink.Gloss(c, x - (r * 0.35f), y - (r * 0.45f), r * 0.18f, r * 0.1f, 220, 0);
    }

    public static void Tablet(SKCanvas c, SKColor color, int rune)
    {
        using var stone = Ink.RoundRect(-17, -22, 34, 44, 6);
        Ink.Shape(c, stone, Palette.Hex(0xB9AE9C));
        using var face = Ink.RoundRect(-12, -17, 24, 34, 4);
        Ink.Shape(c, face, Palette.Hex(0x8F8475), 0);
        using var mark = new SKPath();
        // A rune from three strokes picked by the number.
        float[][] strokes =
        [
            [0, -11, 0, 11], [-7, -6, 7, 6], [-7, 6, 7, -6], [-7, -9, 7, -9], [-7, 9, 7, 9], [-7, 0, 7, 0], [-7, -9, -7, 9], [7, -9, 7, 9],
        ];
        // Picks entries rune, rune + 3 and rune + 6, wrapping at 8: rune 0 gives 0, 3 and 6, and
        // rune 5 gives 5, 0 and 3. The three always differ, and the marks repeat after eight
        // runes. The rune must not be negative, because % keeps the sign and the index would be
        // out of range.
        for (int k = 0; k < 3; k++)
        {
            var s = strokes[(rune + (k * 3)) % strokes.Length];
            mark.MoveTo(s[0], s[1]);
            mark.LineTo(s[2], s[3]);
        }

        // The wide translucent stroke is a glow and has to come before the solid one. All three
        // strokes share one path, so the glow is painted as a whole and does not build up where
        // they cross.
        Ink.Stroke(c, mark, Palette.Light(color, 0.35f).WithAlpha(120), 6);
        Ink.Stroke(c, mark, color, 2.8f);
    }

    public static void Scroll(SKCanvas c, SKColor seal)
    {
        using var paper = Ink.RoundRect(-16, -18, 32, 36, 2);
        Ink.Shape(c, paper, Palette.Cream);
        using var top = Ink.RoundRect(-20, -23, 40, 8, 4);
        using var bottom = Ink.RoundRect(-20, 15, 40, 8, 4);
        Ink.Shape(c, top, Palette.WoodLight);
        Ink.Shape(c, bottom, Palette.WoodLight);
        for (int i = 0; i < 3; i++)
        {
            Ink.Line(c, -10, -8 + (i * 6), 10, -8 + (i * 6), Palette.Hex(0xC8B48E), 1.5f);
        }

        using var wax = Ink.Circle(8, 10, 5);
        Ink.Shape(c, wax, seal);
    }

    /// <summary>
    /// open runs from 0 for shut to 1 for fully open. At 0.5 the lid rises 7 units and the glow has
    /// a vertical radius of 4 and an alpha of 100. The alpha is cast to a byte, which holds 255 at
    /// most, so open cannot go far above 1.
    /// </summary>
    public static void Chest(SKCanvas c, SKColor wood, SKColor trim, float open = 0)
    {
        using var body = Ink.RoundRect(-24, -4, 48, 26, 3);
        Ink.Shape(c, body, wood);
        if (open > 0)
        {
            // Painted after the body and before the lid, so light seems to come out of the gap
            // while the raised lid still covers what lies behind it.
            using var glow = Ink.Oval(0, -6, 20, 8 * open);
            Ink.Flat(c, glow, Palette.LanternGold.WithAlpha((byte)(200 * open)));
        }

        using var lid = new SKPath();
        float lift = open * 14;
        lid.MoveTo(-24, -4 - lift);
        lid.CubicTo(-24, -22 - lift, 24, -22 - lift, 24, -4 - lift);
        lid.Close();
        Ink.Shape(c, lid, Palette.Light(wood, 0.1f));
        Ink.Line(c, -24, 8, 24, 8, Palette.Shade(wood, 0.3f), 1.2f);
        foreach (float x in new[] { -16f, 16f })
        {
            // This upper strap moves with the lid by the full lift, while the one below stays on
            // the body, so the straps part as the chest opens.
            using var band = Ink.RoundRect(x - 3, -17 - lift, 6, 15, 1);
            Ink.Shape(c, band, trim, 0, outlineWidth: 1);
            using var band2 = Ink.RoundRect(x - 3, -4, 6, 26, 1);
            Ink.Shape(c, band2, trim, 0, outlineWidth: 1);
        }

        // The lock plate and its hole follow only a fifth of the lift, 2.8 units when fully open,
        // and must use the same factor to stay together.
        using var lockPlate = Ink.RoundRect(-5, -7 - (lift * 0.2f), 10, 11, 2);
        Ink.Shape(c, lockPlate, trim);
        using var hole = Ink.Circle(0, -2 - (lift * 0.2f), 1.6f);
        Ink.Flat(c, hole, Palette.Outline);
    }

    public static void Mug(SKCanvas c, SKColor drink, SKColor foam)
    {
        // The handle is a full rounded loop. The body is painted over its left side, which leaves
        // only the part beyond x = 12 in view.
        using var handle = new SKPath();
        handle.AddRoundRect(new SKRect(10, -10, 26, 14), 7, 7);
        Ink.Stroke(c, handle, Palette.Outline, 7);
        Ink.Stroke(c, handle, Palette.WoodLight, 4);
        using var body = Ink.RoundRect(-18, -14, 30, 38, 4);
        Ink.Shape(c, body, Palette.WoodLight);
        using var window = Ink.RoundRect(-13, -8, 20, 28, 3);
        Ink.Shape(c, window, drink, 0.25f, outline: false);
        foreach (float y in new[] { -8f, 16f })
        {
            using var hoop = Ink.RoundRect(-19, y, 32, 4, 1);
            Ink.Shape(c, hoop, Palette.Iron, 0, outlineWidth: 1);
        }

        using var head = new SKPath();
        head.AddCircle(-12, -16, 7);
        head.AddCircle(-3, -19, 8);
        head.AddCircle(7, -16, 7);
        head.AddRect(new SKRect(-18, -17, 12, -12));
        // Merges the three bubbles and the flat base so that one outline runs round the froth. As
        // in Gloves, a null result falls back to a copy.
        using var foamShape = head.Simplify() ?? new SKPath(head);
        Ink.Shape(c, foamShape, foam, 0.15f);
    }

    /// <summary>
    /// kind runs from 0 to 3. The cup outline is the default arm of the switches, but the saucer,
    /// handle and cream colour are tied to exactly 3, so a new kind needs its own arm here and a
    /// look at each test below.
    /// </summary>
    public static void Glass(SKCanvas c, SKColor drink, int kind)
    {
        using var glass = kind switch
        {
            // Tall glass.
            0 => Ink.Polygon(-12, -24, 12, -24, 9, 24, -9, 24),
            // Wine glass bowl.
            1 => BowlPath(),
            // Cocktail cone.
            2 => Ink.Polygon(-22, -20, 22, -20, 0, 6),
            // Teacup.
            _ => CupPath(),
        };
        // The liquid is shaped to stay inside its vessel. In the tall glass the wall is 11.375
        // from the middle at y = -14, so the drink's half-width of 11.2 just clears it.
        using var liquid = kind switch
        {
            0 => Ink.Polygon(-11.2f, -14, 11.2f, -14, 9, 24, -9, 24),
            1 => Ink.Oval(0, -6, 13, 9),
            2 => Ink.Polygon(-17, -15, 17, -15, 0, 3),
            _ => Ink.Oval(0, -4, 15, 4),
        };
        // The wine bowl and the cocktail cone both end at y = 6, so one stem and foot serves both.
        // They are painted before the bowl, which then covers the joint.
        if (kind == 1 || kind == 2)
        {
            Ink.Line(c, 0, kind == 1 ? 6 : 6, 0, 22, Palette.Outline, 4.5f);
            Ink.Line(c, 0, 6, 0, 22, Palette.Hex(0xE8F4FA), 2.5f);
            using var foot = Ink.Oval(0, 23, 11, 3);
            Ink.Shape(c, foot, Palette.Hex(0xE8F4FA), 0);
        }

        if (kind == 3)
        {
            using var saucer = Ink.Oval(0, 18, 24, 5);
            Ink.Shape(c, saucer, Palette.Cream, 0.3f);
            using var handle = Ink.Circle(19, 2, 6);
            Ink.Stroke(c, handle, Palette.Outline, 6);
            Ink.Stroke(c, handle, Palette.Cream, 3.5f);
        }

        Ink.Shape(c, glass, kind == 3 ? Palette.Cream : Palette.Hex(0xDDF1F8).WithAlpha(200), 0.12f);
        // The drink goes over the glass, not under it, so its colour is not dulled by the pale,
        // nearly opaque fill.
        Ink.Shape(c, liquid, drink, 0.25f, outline: false);
        if (kind != 3)
        {
            Ink.Gloss(c, -7, -12, 2, 7, 150, 0);
        }
    }

    public static void Bottle(SKCanvas c, SKColor glass, SKColor label)
    {
        using var body = new SKPath();
        body.MoveTo(-5, -26);
        body.LineTo(5, -26);
        body.LineTo(5, -12);
        body.CubicTo(16, -8, 15, -2, 15, 4);
        body.LineTo(15, 22);
        body.QuadTo(15, 26, 11, 26);
        body.LineTo(-11, 26);
        body.QuadTo(-15, 26, -15, 22);
        body.LineTo(-15, 4);
        body.CubicTo(-15, -2, -16, -8, -5, -12);
        body.Close();
        Ink.Shape(c, body, glass, 0.25f);
        // The cork spans y -29 to -23 and so straddles the bottle's mouth at -26, hiding the flat
        // top edge.
        using var cork = Ink.RoundRect(-5, -29, 10, 6, 2);
        Ink.Shape(c, cork, Palette.WoodLight);
        using var tag = Ink.RoundRect(-11, 4, 22, 14, 2);
        Ink.Shape(c, tag, label, 0.1f, outlineWidth: 1);
        Ink.Gloss(c, -9, -2, 2, 7, 150, 0);
    }

    /// <summary>
    /// Builds a closed star by alternating outer and inner radii around the centre. The caller owns
    /// the returned path and must dispose it.
    /// </summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points)
    {
        // Each point needs two corners of two coordinates: 5 points make 10 corners and 20 floats.
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            // Taking off a quarter turn puts the first outer corner straight up, since y grows
            // downward. With 5 points, each corner is 36 degrees after the last.
            float a = (i * MathF.PI / points) - (MathF.PI / 2);
            float r = i % 2 == 0 ? outer : inner;
            xy[i * 2] = cx + (r * Ink.Cos(a));
            xy[(i * 2) + 1] = cy + (r * Ink.Sin(a));
        }

        return Ink.Polygon(xy);
    }

    /// <summary>
    /// Two crossing bars of length 2 * arm and width 2 * half, merged so that an outline, as in
    /// Plus, does not cut through the middle. If merging fails, the unmerged path is returned. The
    /// caller disposes the result.
    /// </summary>
    public static SKPath Cross(float cx, float cy, float arm, float half)
    {
        var p = new SKPath();
        p.AddRect(new SKRect(cx - half, cy - arm, cx + half, cy + arm));
        p.AddRect(new SKRect(cx - arm, cy - half, cx + arm, cy + half));
        return p.Simplify() ?? p;
    }

    public static void Flame(SKCanvas c, float x, float y, float s, SKColor outer, SKColor inner)
    {
        using var f = new SKPath();
        f.MoveTo(x, y - (22 * s));
        f.CubicTo(x + (18 * s), y - (6 * s), x + (16 * s), y + (18 * s), x, y + (18 * s));
        f.CubicTo(x - (16 * s), y + (18 * s), x - (18 * s), y - (2 * s), x - (6 * s), y - (10 * s));
        f.QuadTo(x - (4 * s), y - (2 * s), x, y - (22 * s));
        f.Close();
        Ink.Shape(c, f, outer, 0.2f);
        // At s = 1 the core spans y - 1 to y + 17, just inside the flame's base at y + 18. It is
        // filled without an outline so that it reads as light, not as a separate object.
        using var core = Ink.Oval(x, y + (8 * s), 7 * s, 9 * s);
        Ink.Flat(c, core, inner);
    }

    public static void Snowflake(SKCanvas c, float x, float y, float r, SKColor color)
    {
        // The dark pass covers all six arms before any colour is laid down. Doing both in one loop
        // would let each new arm's outline cut across the coloured centre of the arms before it.
        // The geometry in the two loops must stay identical or the border will not line up.
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            float ex = x + (r * Ink.Cos(a)), ey = y + (r * Ink.Sin(a));
            Ink.Line(c, x, y, ex, ey, Palette.Outline, 5);
            // Side twigs leave each arm at 60 percent of its length, at 0.9 radians either side,
            // and are 0.3 of r long: with r = 20 they start 12 units out and are 6 long.
            float bx = x + (r * 0.6f * Ink.Cos(a)), by = y + (r * 0.6f * Ink.Sin(a));
            Ink.Line(c, bx, by, bx + (r * 0.3f * Ink.Cos(a + 0.9f)), by + (r * 0.3f * Ink.Sin(a + 0.9f)), Palette.Outline, 4);
            Ink.Line(c, bx, by, bx + (r * 0.3f * Ink.Cos(a - 0.9f)), by + (r * 0.3f * Ink.Sin(a - 0.9f)), Palette.Outline, 4);
        }

        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            float ex = x + (r * Ink.Cos(a)), ey = y + (r * Ink.Sin(a));
            Ink.Line(c, x, y, ex, ey, color, 2.5f);
            float bx = x + (r * 0.6f * Ink.Cos(a)), by = y + (r * 0.6f * Ink.Sin(a));
            Ink.Line(c, bx, by, bx + (r * 0.3f * Ink.Cos(a + 0.9f)), by + (r * 0.3f * Ink.Sin(a + 0.9f)), color, 2);
            Ink.Line(c, bx, by, bx + (r * 0.3f * Ink.Cos(a - 0.9f)), by + (r * 0.3f * Ink.Sin(a - 0.9f)), color, 2);
        }
    }

    public static void Bolt(SKCanvas c, float x, float y, float s, SKColor color)
    {
        using var b = Ink.Polygon(x + (4 * s), y - (24 * s), x - (12 * s), y + (2 * s), x - (1 * s), y + (2 * s), x - (6 * s), y + (24 * s), x + (12 * s), y - (4 * s), x + (1 * s), y - (4 * s));
        Ink.Shape(c, b, color, 0.15f);
    }

    /// <summary>
    /// The endpoints mark the shaft only: the head reaches 8 units past (x1, y1) and the feathers
    /// trail 6 behind (x0, y0). These sizes are fixed and do not follow width.
    /// </summary>
    public static void Arrow(SKCanvas c, float x0, float y0, float x1, float y1, SKColor head, float width = 2.5f)
    {
        Ink.Line(c, x0, y0, x1, y1, Palette.Outline, width + 2.5f);
        Ink.Line(c, x0, y0, x1, y1, Palette.WoodLight, width);
        float dx = x1 - x0, dy = y1 - y0, len = MathF.Sqrt((dx * dx) + (dy * dy));
        // Unit vector along the shaft, with (-uy, ux) as its perpendicular. From (0, 0) to (10, 0)
        // it is (1, 0), giving a head with corners (18, 0), (10, 5) and (10, -5). The two
        // endpoints must differ, as a length of 0 makes these values NaN.
        float ux = dx / len, uy = dy / len;
        using var tip = Ink.Polygon(x1 + (ux * 8), y1 + (uy * 8), x1 - (uy * 5), y1 + (ux * 5), x1 + (uy * 5), y1 - (ux * 5));
        Ink.Shape(c, tip, head, 0, outlineWidth: 1.2f);
        using var fl = Ink.Polygon(x0, y0, x0 - (ux * 6) - (uy * 5), y0 - (uy * 6) + (ux * 5), x0 + (ux * 3), y0 + (uy * 3), x0 - (ux * 6) + (uy * 5), y0 - (uy * 6) - (ux * 5));
        Ink.Shape(c, fl, Palette.Cream, 0, outlineWidth: 1);
    }

    public static void Clock(SKCanvas c, float x, float y, float r)
    {
        using var face = Ink.Circle(x, y, r);
        Ink.Shape(c, face, Palette.Cream, 0.15f);
        using var rim = Ink.Circle(x, y, r);
        Ink.Stroke(c, rim, Palette.Gold, r * 0.15f);
        // The gold stroke covers the outline that came with the face, so a dark line is drawn
        // again on the same circle, along the middle of the gold band.
        Ink.Outline(c, rim);
        Ink.Line(c, x, y, x, y - (r * 0.65f), Palette.Outline, 2.2f);
        Ink.Line(c, x, y, x + (r * 0.45f), y + (r * 0.15f), Palette.Outline, 2.2f);
    }

    public static void Person(SKCanvas c, float x, float y, float s, SKColor shirt, SKColor hair)
    {
        using var body = new SKPath();
        body.AddRoundRect(new SKRect(x - (12 * s), y + (2 * s), x + (12 * s), y + (22 * s)), 10 * s, 10 * s);
        Ink.Shape(c, body, shirt);
        // The head's lowest point, y + 2 * s, is exactly the top of the body, so the two touch at
        // any scale.
        using var head = Ink.Circle(x, y - (8 * s), 10 * s);
        Ink.Shape(c, head, Palette.Skin, 0.1f);
        using var hairCap = new SKPath();
        // A half circle slightly larger than the head, closed with a straight edge at y - 8.5 * s.
        // The eyes sit lower, at y - 6 * s, so the hair does not reach their centre line.
        Ink.Arc(hairCap, x, y - (8.5f * s), 10.5f * s, 180, 180);
        hairCap.Close();
        Ink.Shape(c, hairCap, hair, 0.1f);
        Ink.Eyes(c, x, y - (6 * s), 7 * s, 1.6f * s, 2.2f * s);
    }

    public static void Plus(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = Cross(x, y, r, r * 0.35f);
        Ink.Shape(c, p, color, 0.15f);
    }

    public static void Leaf(SKCanvas c, float x, float y, float s, SKColor color, float turn = 0)
    {
        c.Save();
        // Moving before turning makes the leaf spin about its own (x, y) and not the icon's
        // centre. The path below is therefore written around (0, 0).
        c.Translate(x, y);
        Ink.Rotate(c, turn);
        using var leaf = new SKPath();
        leaf.MoveTo(0, 10 * s);
        leaf.CubicTo(12 * s, 2 * s, 10 * s, -10 * s, 0, -14 * s);
        leaf.CubicTo(-10 * s, -10 * s, -12 * s, 2 * s, 0, 10 * s);
        Ink.Shape(c, leaf, color, 0.2f);
        Ink.Line(c, 0, 8 * s, 0, -10 * s, Palette.Shade(color, 0.35f), 1.2f);
        c.Restore();
    }

    public static void Barrel(SKCanvas c, float x, float y, float s)
    {
        using var body = new SKPath();
        body.MoveTo(x - (14 * s), y - (20 * s));
        // A quadratic curve bulges halfway to its control point, so the sides reach (14 + 22) / 2
        // = 18 times s at mid-height.
        body.QuadTo(x - (22 * s), y, x - (14 * s), y + (20 * s));
        body.LineTo(x + (14 * s), y + (20 * s));
        body.QuadTo(x + (22 * s), y, x + (14 * s), y - (20 * s));
        body.Close();
        Ink.Shape(c, body, Palette.Wood);
        foreach (float k in new[] { -0.6f, 0.6f })
        {
            // The hoops lie 12 * s above and below the middle, where the wall is about 16.6 * s
            // out. Their ends at 18 * s therefore stick out a little.
            Ink.Line(c, x - (18 * s), y + (k * 20 * s), x + (18 * s), y + (k * 20 * s), Palette.Iron, 3 * s);
        }

        Ink.Line(c, x, y - (19 * s), x, y + (19 * s), Palette.WoodDark, 1.2f);
    }

    public static void Hammer(SKCanvas c, float x, float y, float s, SKColor head)
    {
        c.Save();
        c.Translate(x, y);
        Ink.Rotate(c, -35);
        using var handle = Ink.RoundRect(-2.5f * s, -8 * s, 5 * s, 32 * s, 2);
        Ink.Shape(c, handle, Palette.WoodLight);
        // The head overlaps the top of the handle by 1 * s, so no gap shows at the joint. Both are
        // laid out upright around (0, 0) and tilted by the canvas.
        using var block = Ink.RoundRect(-12 * s, -18 * s, 24 * s, 11 * s, 2);
        Ink.Shape(c, block, head);
        c.Restore();
    }

    public static void Bag(SKCanvas c, SKColor cloth, SKColor tie)
    {
        using var sack = new SKPath();
        sack.MoveTo(-8, -14);
        sack.CubicTo(-26, -2, -24, 24, 0, 24);
        sack.CubicTo(24, 24, 26, -2, 8, -14);
        sack.Close();
        Ink.Shape(c, sack, cloth);
        using var neck = Ink.Polygon(-8, -14, -12, -24, 12, -24, 8, -14);
        Ink.Shape(c, neck, cloth);
        // The tie runs along y = -14, where the sack and neck meet, and covers the outlines of
        // both at the seam.
        Ink.Line(c, -10, -14, 10, -14, tie, 3);
        Coin(c, 0, 6, 8);
    }

    public static void Crate(SKCanvas c, float x, float y, float s)
    {
        using var box = Ink.RoundRect(x - (22 * s), y - (20 * s), 44 * s, 40 * s, 3);
        Ink.Shape(c, box, Palette.WoodLight);
        // The diagonal brace comes before the frame, whose thick stroke then covers the ends of
        // the brace.
        Ink.Line(c, x - (20 * s), y - (18 * s), x + (20 * s), y + (18 * s), Palette.Wood, 4 * s);
        using var frame = Ink.RoundRect(x - (22 * s), y - (20 * s), 44 * s, 40 * s, 3);
        Ink.Stroke(c, frame, Palette.Wood, 5 * s);
        Ink.Outline(c, frame);
    }

    public static void Door(SKCanvas c)
    {
        using var frame = Ink.RoundRect(-18, -24, 36, 50, 16);
        Ink.Shape(c, frame, Palette.WoodDark);
        using var door = Ink.RoundRect(-13, -19, 26, 45, 12);
        Ink.Shape(c, door, Palette.WoodLight);
        Ink.Line(c, 0, -18, 0, 25, Palette.Wood, 1.5f);
        using var knob = Ink.Circle(7, 4, 2.5f);
        Ink.Shape(c, knob, Palette.Gold, 0, outlineWidth: 1);
    }

    public static void Anvil(SKCanvas c)
    {
        using var top = Ink.Polygon(-26, -6, 14, -6, 26, -12, 20, 2, 8, 4, 8, 12, 16, 20, -16, 20, -8, 12, -8, 4, -22, 2);
        Ink.Shape(c, top, Palette.Hex(0x5E6670));
        Ink.Gloss(c, -12, -4, 8, 1.5f, 120, 0);
    }

    public static void MapScroll(SKCanvas c)
    {
        using var sheet = Ink.Polygon(-24, -18, -8, -22, 8, -18, 24, -22, 24, 18, 8, 22, -8, 18, -24, 22);
        Ink.Shape(c, sheet, Palette.Cream);
        // The creases run between the sheet's own corners at x = -8 and x = 8, so the zigzag edge
        // looks folded there. Moving a corner means moving its crease.
        Ink.Line(c, -8, -22, -8, 18, Palette.Hex(0xD8C39A), 1.2f);
        Ink.Line(c, 8, -18, 8, 22, Palette.Hex(0xD8C39A), 1.2f);
        using var route = new SKPath();
        route.MoveTo(-18, 12);
        route.CubicTo(-8, -4, 4, 14, 14, -8);
        // Dashes of 3 units with gaps of 3. The effect has to be set on a paint, so this route is
        // drawn directly on the canvas with its own paint.
        using var dashes = SKPathEffect.CreateDash([3, 3], 0);
        using var paint = Ink.StrokePaint(Palette.CapeRed, 2);
        paint.PathEffect = dashes;
        c.DrawPath(route, paint);
        using var mark = Cross(14, -10, 5, 1.4f);
        Ink.Flat(c, mark, Palette.CapeRed);
    }

    public static void Lock(SKCanvas c, bool open, SKColor body)
    {
        using var shackle = new SKPath();
        // Opening raises the arch by 6 units. Closed, both legs run down to y = -4, below the
        // box's top at -6, so the box painted later hides their ends. Open, there is only a short
        // right leg that stops at -14, which leaves a visible gap.
        Ink.Arc(shackle, 0, open ? -17 : -11, 11, 180, 180);
        if (open)
        {
            shackle.MoveTo(11, -19);
            shackle.LineTo(11, -14);
        }
        else
        {
            shackle.MoveTo(-11, -13);
            shackle.LineTo(-11, -4);
            shackle.MoveTo(11, -13);
            shackle.LineTo(11, -4);
        }

        Ink.Stroke(c, shackle, Palette.Outline, 8);
        Ink.Stroke(c, shackle, Palette.Iron, 5);
        using var box = Ink.RoundRect(-17, -6, 34, 28, 5);
        Ink.Shape(c, box, body);
        using var hole = Ink.Circle(0, 5, 3.5f);
        Ink.Flat(c, hole, Palette.Outline);
        Ink.Line(c, 0, 6, 0, 14, Palette.Outline, 2.5f);
    }

    /// <summary>
    /// The lowest point, (0, 6), is where Glass starts the stem, so the two must be changed
    /// together.
    /// </summary>
    private static SKPath BowlPath()
    {
        var p = new SKPath();
        p.MoveTo(-16, -22);
        p.LineTo(16, -22);
        p.CubicTo(18, 0, 10, 6, 0, 6);
        p.CubicTo(-10, 6, -18, 0, -16, -22);
        p.Close();
        return p;
    }

    private static SKPath CupPath()
    {
        var p = new SKPath();
        p.MoveTo(-17, -6);
        p.LineTo(17, -6);
        p.CubicTo(17, 10, 10, 16, 0, 16);
        p.CubicTo(-10, 16, -17, 10, -17, -6);
        p.Close();
        return p;
    }
}
