using Brindlemoor.ContentGen.Drawing;
using SkiaSharp;

namespace Brindlemoor.ContentGen.Art;

/// <summary>
/// Icons are 128 x 128 pixels: drawn in a 64-unit square centred on (0, 0) at two pixels a unit,
/// with a 3-unit (6 px) margin, so glyphs live inside -29..29.
/// </summary>
public static class Icon
{
    public const float Size = 64, Half = 29;

    public static Picture Draw(Action<SKCanvas> draw) => Picture.Draw(Size, Size, draw);

    /// <summary>A glyph on a round badge of the given colour (skills, talents).</summary>
    public static Picture Badge(SKColor badge, Action<SKCanvas> glyph, bool square = false) => Draw(c =>
    {
        using var disc = square ? Ink.RoundRect(-Half, -Half, Half * 2, Half * 2, 10) : Ink.Circle(0, 0, Half);
        Ink.Shape(c, disc, badge, 0.18f);
        using var inner = square ? Ink.RoundRect(-Half + 4, -Half + 4, (Half - 4) * 2, (Half - 4) * 2, 7) : Ink.Circle(0, 0, Half - 4);
        Ink.Stroke(c, inner, Palette.Light(badge, 0.35f).WithAlpha(170), 1.2f);
        Ink.Gloss(c, -Half * 0.45f, -Half * 0.7f, 9, 4, 90);
        c.Save();
        c.Scale(0.78f);
        glyph(c);
        c.Restore();
    });

    /// <summary>Scales the canvas about the centre for a block of drawing.</summary>
    public static void Scaled(SKCanvas c, float scale, Action draw)
    {
        c.Save();
        c.Scale(scale);
        draw();
        c.Restore();
    }
}
