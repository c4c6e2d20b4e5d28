using Brindlemoor.ContentGen.Drawing;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Art;

/// <summary>
/// Interface pieces: frames, panels, buttons, slots, tabs and bars in the parchment-and-wood style.
/// Sizes are in on-screen units (pictures are twice that in pixels); the border each returns is the
/// nine-slice border in pixels.
/// </summary>
public static class Ui
{
    public static readonly SKColor Parchment = Palette.Hex(0xF3E3C3), FrameWood = Palette.Hex(0x4A2E1B), ButtonGold = Palette.Hex(0xE9B949);
    public static readonly SKColor ConfirmGreen = Palette.Hex(0x5BAA4A), DangerRed = Palette.Hex(0xC0392B), DisabledGrey = Palette.Hex(0x9A9A9A);

    /// <summary>A window: a dark wood frame with a lighter inner rim around parchment.</summary>
    public static Picture Frame(float w, float h, float edge = 14) => Picture.Draw(w, h, c =>
    {
        float x = -w / 2, y = -h / 2;
        using var outer = Ink.RoundRect(x + 1, y + 1, w - 2, h - 2, edge * 0.8f);
        Ink.Shape(c, outer, FrameWood, 0.06f);
        using var rim = Ink.RoundRect(x + (edge * 0.45f), y + (edge * 0.45f), w - (edge * 0.9f), h - (edge * 0.9f), edge * 0.55f);
        Ink.Shape(c, rim, Palette.Wood, 0.04f, outlineWidth: 1);
        using var inner = Ink.RoundRect(x + edge, y + edge, w - (2 * edge), h - (2 * edge), edge * 0.3f);
        Ink.Shape(c, inner, Parchment, 0, outlineWidth: 1.2f);
        foreach (var (cx, cy) in new[] { (x + (edge * 0.5f), y + (edge * 0.5f)), (-x - (edge * 0.5f), y + (edge * 0.5f)), (x + (edge * 0.5f), -y - (edge * 0.5f)), (-x - (edge * 0.5f), -y - (edge * 0.5f)) })
        {
            using var nail = Ink.Circle(cx, cy, edge * 0.18f);
            Ink.Shape(c, nail, Palette.LanternGold, 0, outlineWidth: 0.8f);
        }
    });

    /// <summary>A parchment (or other) panel with a thin wood edge.</summary>
    public static Picture Panel(float w, float h, SKColor fill, SKColor edge, float radius = 8) => Picture.Draw(w, h, c =>
    {
        using var body = Ink.RoundRect((-w / 2) + 1, (-h / 2) + 1, w - 2, h - 2, radius);
        Ink.Shape(c, body, edge, 0);
        using var inner = Ink.RoundRect((-w / 2) + 4, (-h / 2) + 4, w - 8, h - 8, Math.Max(1, radius - 3));
        Ink.Shape(c, inner, fill, 0.04f, outline: false);
    });

    /// <summary>A raised button: a lighter top, darker bottom, a gloss strip and the warm outline.</summary>
    public static Picture Button(float w, float h, SKColor color, float radius = 10) => Picture.Draw(w, h, c =>
    {
        using var body = Ink.RoundRect((-w / 2) + 1, (-h / 2) + 1, w - 2, h - 2, radius);
        Ink.Shape(c, body, color, 0.18f);
        using var gloss = Ink.RoundRect((-w / 2) + 5, (-h / 2) + 3.5f, w - 10, h * 0.22f, h * 0.11f);
        Ink.Flat(c, gloss, SKColors.White.WithAlpha(80));
    });

    /// <summary>An inset slot: dark wood well with a soft inner edge.</summary>
    public static Picture Slot(float w, float h, float radius = 6, SKColor? well = null) => Picture.Draw(w, h, c =>
    {
        using var body = Ink.RoundRect((-w / 2) + 1, (-h / 2) + 1, w - 2, h - 2, radius);
        Ink.Shape(c, body, Palette.Wood, 0);
        using var inner = Ink.RoundRect((-w / 2) + 4, (-h / 2) + 4, w - 8, h - 8, Math.Max(1, radius - 2));
        Ink.Flat(c, inner, well ?? Palette.Hex(0x5A3A22));
        using var lip = Ink.RoundRect((-w / 2) + 4, (-h / 2) + 4, w - 8, 3, 1.5f);
        Ink.Flat(c, lip, Palette.Outline.WithAlpha(90));
    });

    /// <summary>A tab or ribbon plaque: rounded top corners, a trim line.</summary>
    public static Picture Tab(float w, float h, SKColor color, SKColor trim) => Picture.Draw(w, h, c =>
    {
        using var body = new SKPath();
        body.AddRoundRect(new SKRect((-w / 2) + 1, (-h / 2) + 1, (w / 2) - 1, (h / 2) - 1), h * 0.3f, h * 0.3f);
        Ink.Shape(c, body, color, 0.2f);
        using var trimLine = Ink.RoundRect((-w / 2) + 4, (-h / 2) + 4, w - 8, h - 8, h * 0.22f);
        Ink.Stroke(c, trimLine, trim, 1.2f);
    });

    /// <summary>A ribbon banner with forked ends.</summary>
    public static Picture Ribbon(float w, float h, SKColor color) => Picture.Draw(w, h, c =>
    {
        float x = w / 2, y = h / 2;
        using var tails = Ink.Polygon(-x + 1, -y * 0.4f, -x + 14, -y * 0.4f, -x + 14, y - 1, -x + 1, y - 1, -x + 6, y * 0.3f);
        using var tails2 = Ink.Polygon(x - 1, -y * 0.4f, x - 14, -y * 0.4f, x - 14, y - 1, x - 1, y - 1, x - 6, y * 0.3f);
        Ink.Shape(c, tails, Palette.Shade(color, 0.3f));
        Ink.Shape(c, tails2, Palette.Shade(color, 0.3f));
        using var band = Ink.RoundRect(-x + 10, -y + 1, w - 20, h * 0.8f, 3);
        Ink.Shape(c, band, color, 0.2f);
        Ink.Line(c, -x + 14, -y + 4, x - 14, -y + 4, Palette.Light(color, 0.35f), 1);
    });

    /// <summary>A bar: a track (dark) or a fill (bright) with round ends.</summary>
    public static Picture Bar(float w, float h, SKColor color, bool track) => Picture.Draw(w, h, c =>
    {
        using var body = Ink.RoundRect((-w / 2) + 1, (-h / 2) + 1, w - 2, h - 2, (h / 2) - 1);
        Ink.Shape(c, body, color, track ? 0 : 0.3f, outline: track);
        if (!track)
        {
            using var gloss = Ink.RoundRect((-w / 2) + 3, (-h / 2) + 2, w - 6, h * 0.25f, h * 0.12f);
            Ink.Flat(c, gloss, SKColors.White.WithAlpha(110));
        }
    });

    /// <summary>A round button with a glyph: close buttons, small badges.</summary>
    public static Picture RoundButton(float size, SKColor color, Action<SKCanvas> glyph) => Picture.Draw(size, size, c =>
    {
        using var disc = Ink.Circle(0, 0, (size / 2) - 1.5f);
        Ink.Shape(c, disc, color, 0.2f);
        Ink.Gloss(c, -size * 0.18f, -size * 0.3f, size * 0.14f, size * 0.07f, 120);
        float k = size / 64;
        c.Save();
        c.Scale(k);
        glyph(c);
        c.Restore();
    });

    public static void XMark(SKCanvas c, SKColor color)
    {
        Ink.Line(c, -11, -11, 11, 11, Palette.Outline, 9);
        Ink.Line(c, 11, -11, -11, 11, Palette.Outline, 9);
        Ink.Line(c, -11, -11, 11, 11, color, 5);
        Ink.Line(c, 11, -11, -11, 11, color, 5);
    }

    public static void Check(SKCanvas c, SKColor color)
    {
        using var p = new SKPath();
        p.MoveTo(-14, 0);
        p.LineTo(-4, 10);
        p.LineTo(15, -12);
        Ink.Stroke(c, p, Palette.Outline, 10);
        Ink.Stroke(c, p, color, 6);
    }

    /// <summary>A mastery star: filled gold, half (next) or empty grey.</summary>
    public static void MasteryStar(SKCanvas c, int state)
    {
        using var star = Glyphs.Star(0, 2, 26, 11, 5);
        var fill = state == 0 ? Palette.Gold : state == 1 ? Palette.Light(Palette.Gold, 0.55f) : Palette.Hex(0x8A7A66);
        Ink.Shape(c, star, fill, 0.2f, outlineWidth: 2);
        if (state == 0)
        {
            Ink.Gloss(c, -6, -6, 5, 3, 200);
        }
    }
}
