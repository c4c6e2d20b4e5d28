using Brindlemoor.ContentGen.Drawing;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Skeletons;

/// <summary>
/// Body parts shared by every person in the game. All chibi people face left (the battle and
/// tavern turn them with a negative horizontal scale). Pictures are centred on (0, 0), y down.
/// </summary>
public static class HumanParts
{
    /// <summary>Head pictures use a frame whose face centre sits at (0, 1); the head region is placed here.</summary>
    public const float HeadCenterX = -1;

    public const float HeadCenterY = 22;

    public static Picture Leg(SKColor trousers, SKColor boot) => Picture.Draw(16, 30, c =>
    {
        using (var leg = Ink.RoundRect(-5, -15, 10, 22, 4.5f))
        {
            Ink.Shape(c, leg, trousers, 0.18f);
        }

        using var shoe = new SKPath();
        shoe.MoveTo(-4.5f, 4);
        shoe.LineTo(5, 4);
        shoe.QuadTo(5.5f, 12.5f, 4, 13);
        shoe.LineTo(-6, 13);
        shoe.QuadTo(-8.5f, 12.5f, -7.5f, 9.5f);
        shoe.QuadTo(-7, 5, -4.5f, 4);
        shoe.Close();
        Ink.Shape(c, shoe, boot, 0.3f);
    });

    public static Picture Arm(SKColor sleeve, SKColor hand, SKColor? cuff = null) => Picture.Draw(14, 28, c =>
    {
        using (var arm = Ink.RoundRect(-5, -13, 10, 18, 5))
        {
            Ink.Shape(c, arm, sleeve, 0.2f);
        }

        if (cuff is { } cuffColor)
        {
            using var band = Ink.RoundRect(-5.5f, 1, 11, 4, 2);
            Ink.Shape(c, band, cuffColor, 0);
        }

        using var fist = Ink.Circle(0, 8, 5);
        Ink.Shape(c, fist, hand, 0.25f);
    });

    /// <summary>Arm picture offset from the shoulder, and the hand bone's place along it.</summary>
    public const float ArmRegionY = -10;

    public const float HandY = -18;

    public static Picture Head(SKColor skin, SKColor? ear = null) => Picture.Draw(56, 50, c =>
    {
        using (var earPath = Ink.Oval(19, 5, 5, 6))
        {
            Ink.Shape(c, earPath, ear ?? skin, 0.2f);
        }

        using (var face = new SKPath())
        {
            // Round with soft full cheeks, a touch wider at the bottom.
            face.MoveTo(0, -19.5f);
            face.CubicTo(14, -19.5f, 22.5f, -10, 22.5f, 2);
            face.CubicTo(22.5f, 14, 13, 21.5f, 0, 21.5f);
            face.CubicTo(-13, 21.5f, -23, 14, -23, 2);
            face.CubicTo(-23, -10, -14, -19.5f, 0, -19.5f);
            face.Close();
            Ink.Shape(c, face, skin, 0.14f);
        }

        Ink.Blush(c, -15, 11, 4.2f, 2.6f);
        Ink.Blush(c, 5, 12, 3.6f, 2.4f);
        Ink.Smile(c, -6, 13, 5.5f);
    });

    public static Picture Eyes() => Picture.Draw(28, 16, c => Ink.Eyes(c, 0, 0, 13, 3.4f, 5));

    public static Picture EyesClosed() => Picture.Draw(28, 16, c => Ink.ClosedEyes(c, 0, 0, 13, 3.6f));

    /// <summary>Dizzy crosses for a knocked-out face.</summary>
    public static Picture EyesOut() => Picture.Draw(28, 16, c =>
    {
        foreach (float x in new[] { -6.5f, 6.5f })
        {
            Ink.Line(c, x - 3, -3, x + 3, 3, Palette.EyeDark, 1.8f);
            Ink.Line(c, x - 3, 3, x + 3, -3, Palette.EyeDark, 1.8f);
        }
    });

    public const float EyesX = -7;

    public const float EyesY = 19;

    /// <summary>A picture in the head's frame, <paramref name="lift"/> units above it; returns the region's centre.</summary>
    public static Picture HeadFrame(float width, float height, float lift, Action<SKCanvas> draw) => Picture.Draw(width, height, c =>
    {
        c.Translate(0, lift);
        draw(c);
    });

    /// <summary>Torso in the body bone's space: the picture centre sits this high above the hip.</summary>
    public const float TorsoY = 19;

    /// <summary>A tunic body: rounded trapezoid, optionally longer as a robe.</summary>
    public static SKPath TorsoShape(float topHalf, float bottomHalf, float top, float bottom)
    {
        var p = new SKPath();
        p.MoveTo(-topHalf + 5, top);
        p.LineTo(topHalf - 5, top);
        p.QuadTo(topHalf, top, topHalf + 0.5f, top + 6);
        p.LineTo(bottomHalf, bottom - 4);
        p.QuadTo(bottomHalf, bottom, bottomHalf - 4, bottom);
        p.LineTo(-bottomHalf + 4, bottom);
        p.QuadTo(-bottomHalf, bottom, -bottomHalf, bottom - 4);
        p.LineTo(-topHalf - 0.5f, top + 6);
        p.QuadTo(-topHalf, top, -topHalf + 5, top);
        p.Close();
        return p;
    }

    public static void Belt(SKCanvas c, float y, float half, SKColor strap, SKColor buckle)
    {
        using (var belt = Ink.RoundRect(-half, y, half * 2, 5, 2))
        {
            Ink.Shape(c, belt, strap, 0.3f);
        }

        using var b = Ink.RoundRect(-7, y - 0.5f, 6, 6, 1.5f);
        Ink.Shape(c, b, buckle, 0.3f);
    }

    /// <summary>Soft bangs over the top of the head, in the head's frame.</summary>
    public static SKPath Bangs(float fringeY, int scallops, float width = 24.5f, float crown = -23)
    {
        var p = new SKPath();
        p.MoveTo(-width, fringeY + 4);
        p.CubicTo(-width - 1, crown + 4, -12, crown, 1, crown);
        p.CubicTo(14, crown, width + 1, crown + 6, width, fringeY + 6);
        float step = (width * 2) / scallops;
        for (int i = 0; i < scallops; i++)
        {
            float x0 = width - (i * step);
            float x1 = x0 - step;
            float dip = i % 2 == 0 ? 5 : 3;
            p.QuadTo((x0 + x1) / 2, fringeY - dip, x1, fringeY + (i == scallops - 1 ? 4 : 0));
        }

        p.Close();
        return p;
    }
}
