using Brindlemoor.ContentGen.Drawing;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Art;

/// <summary>
/// The five stacked pictures of the traveling merchant's screen, 836 pixels wide: the header, the
/// three pack rows and the reward strip. The screen lays its live slots, buttons, texts and bar
/// over them at fixed fractions, so the painted wells, plates and buttons sit where those go.
/// </summary>
public static class MerchantArt
{
    public const float Width = 418;

    private static readonly SKColor Purple = Palette.RobePurple;

    public static Picture Header() => Picture.Draw(Width, 135, c =>
    {
        Card(c, 135, Palette.Hex(0x4A2E1B), Palette.Hex(0xEBD6AE));
        Plate(c, 96, -32.4f, 118, 20);
        Banner(c, 128.7f, 5f);
        using var band = Ink.RoundRect(-83, -3, 170, 32, 6);
        Ink.Shape(c, band, Purple, 0.2f);
        Ink.Line(c, -78, 1, 82, 1, Palette.Light(Purple, 0.35f), 1);
        Plate(c, -50.6f, 52.7f, 96, 20);
        Plate(c, 62.7f, 52.7f, 96, 20);
        Icon.Scaled(c, 1.45f, () =>
        {
            c.Translate(-118, 2);
            Glyphs.Bag(c, Palette.Hex(0xC9A26B), Palette.WineRed);
        });
        using var close = Ink.Circle(185.6f, 12.2f, 15);
        Ink.Shape(c, close, Ui.DangerRed, 0.2f);
        Icon.Scaled(c, 0.55f, () =>
        {
            c.Translate(185.6f / 0.55f, 12.2f / 0.55f);
            Ui.XMark(c, Palette.Cream);
        });
    });

    public static Picture Pack(SKColor tone) => Picture.Draw(Width, 120, c =>
    {
        Card(c, 120, Palette.Wood, Palette.Hex(0xF3E3C3));
        using var tab = Ink.RoundRect(-146, -55, 140, 23, 5);
        Ink.Shape(c, tab, tone, 0.25f);
        foreach (var x in new[] { -118.8f, -55.8f, 6.3f })
        {
            using var well = Ink.RoundRect(x - 30, 2.4f - 30, 60, 60, 7);
            Ink.Shape(c, well, Palette.Wood, 0);
            using var inner = Ink.RoundRect(x - 27, 2.4f - 27, 54, 54, 5);
            Ink.Flat(c, inner, Palette.Hex(0x5A3A22));
        }

        using var button = Ink.RoundRect(119.5f - 49, 2.4f - 20, 98, 40, 10);
        Ink.Shape(c, button, Ui.ConfirmGreen, 0.18f);
        using var gloss = Ink.RoundRect(119.5f - 44, 2.4f - 17, 88, 9, 4.5f);
        Ink.Flat(c, gloss, SKColors.White.WithAlpha(80));
        Icon.Scaled(c, 1.05f, () =>
        {
            c.Translate(-178 / 1.05f, 4 / 1.05f);
            Glyphs.Bag(c, tone, Palette.Wood);
        });
    });

    public static Picture Rewards() => Picture.Draw(Width, 145, c =>
    {
        Card(c, 145, Palette.Hex(0x4A2E1B), Palette.Hex(0xEBD6AE));
        using var ribbon = Ink.RoundRect(-58, -70, 116, 22, 5);
        Ink.Shape(c, ribbon, Palette.WineRed, 0.2f);

        // The painted track; the screen covers it with the plain parchment below and lays its live bar there.
        using var track = Ink.RoundRect(-196, -8, 392, 12, 6);
        Ink.Shape(c, track, Palette.Hex(0x6B4A2E), 0);
    });

    /// <summary>A full-width card: an outlined wood edge around a parchment field.</summary>
    private static void Card(SKCanvas c, float height, SKColor edge, SKColor fill)
    {
        float x = -Width / 2, y = -height / 2;
        using var outer = Ink.RoundRect(x + 1, y + 1, Width - 2, height - 2, 12);
        Ink.Shape(c, outer, edge, 0.08f);
        using var inner = Ink.RoundRect(x + 7, y + 7, Width - 14, height - 14, 8);
        Ink.Shape(c, inner, fill, 0.05f, outlineWidth: 1.2f);
    }

    /// <summary>A dark wood plate the screen writes a counter on.</summary>
    private static void Plate(SKCanvas c, float cx, float cy, float w, float h)
    {
        using var plate = Ink.RoundRect(cx - (w / 2), cy - (h / 2), w, h, h / 2);
        Ink.Shape(c, plate, Palette.Hex(0x4A2E1B), 0.1f, outlineWidth: 1.2f);
    }

    /// <summary>The privilege's hanging pennant behind its crown.</summary>
    private static void Banner(SKCanvas c, float cx, float cy)
    {
        using var pennant = Ink.Polygon(cx - 22, cy - 36, cx + 22, cy - 36, cx + 22, cy + 18, cx, cy + 30, cx - 22, cy + 18);
        Ink.Shape(c, pennant, Purple, 0.22f);
        Ink.Line(c, cx - 26, cy - 36, cx + 26, cy - 36, Palette.Gold, 3);
    }
}
