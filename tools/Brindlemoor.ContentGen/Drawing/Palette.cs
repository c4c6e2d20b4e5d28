/*
 * Defines the fixed colours for the drawing code and the blends that derive lighter or darker
 * tones from them. Shade and Light both go through Mix, which blends channel by channel, so a
 * change to its rounding alters the pixels of each derived tone.
 */
using SkiaSharp;

namespace Brindlemoor.ContentGen.Drawing;

/// <summary>The game's colours, in one place so every picture draws from the same box of paints.</summary>
public static class Palette
{
    public static readonly SKColor Outline = Hex(0x3A2418);
    public static readonly SKColor Glint = Hex(0xFFFFFF);
    public static readonly SKColor White = Hex(0xFFFFFF);
    public static readonly SKColor EyeDark = Hex(0x2B1A12);
    /// <summary>
    /// Built directly because Hex makes only opaque colours; the alpha of 0x70 (112 of 255) lets
    /// the fill beneath show through.
    /// </summary>
    public static readonly SKColor Blush = new(0xFF, 0x8A, 0x8A, 0x70);
    public static readonly SKColor Mouth = Hex(0x7A2E2E);

    public static readonly SKColor Skin = Hex(0xFFD9B8);
    public static readonly SKColor SkinTan = Hex(0xE8B48A);
    public static readonly SKColor SkinDeep = Hex(0xB97E58);

    public static readonly SKColor WoodDark = Hex(0x6B4226);
    public static readonly SKColor Wood = Hex(0x8B5A2B);
    public static readonly SKColor WoodLight = Hex(0xA9743E);
    public static readonly SKColor LanternGold = Hex(0xF2C14E);
    public static readonly SKColor Cream = Hex(0xF6E7C8);
    public static readonly SKColor WineRed = Hex(0x8E2C2C);

    public static readonly SKColor Steel = Hex(0x6F93B8);
    public static readonly SKColor SteelLight = Hex(0xA9C4DE);
    public static readonly SKColor Iron = Hex(0x8C97A3);
    public static readonly SKColor CapeRed = Hex(0xC8413A);
    public static readonly SKColor Gold = Hex(0xE9B949);
    public static readonly SKColor RobeWhite = Hex(0xF7F3EA);
    public static readonly SKColor RobePurple = Hex(0x7D4FB3);
    public static readonly SKColor MagicBlue = Hex(0x5FD0FF);
    public static readonly SKColor HoodGreen = Hex(0x4F9D4A);
    public static readonly SKColor Leather = Hex(0x9A6638);

    /// <summary>
    /// Each cast keeps the low eight bits, so 0x3A2418 splits into 3A, 24 and 18, and anything
    /// above bit 23 is dropped.
    /// </summary>
    public static SKColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>The darker tone of a two-tone fill.</summary>
    public static SKColor Shade(SKColor c, float amount = 0.22f) => Mix(c, Hex(0x3A2418), amount);

    public static SKColor Light(SKColor c, float amount = 0.3f) => Mix(c, SKColors.White, amount);

    /// <summary>
    /// Linear blend: t = 0 gives a and t = 1 gives b. Keep t within 0..1, as the results are not
    /// clamped before the byte casts. Alpha is blended too, so mixing a translucent colour with an
    /// opaque one makes it more solid.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // Example: white shaded by 0.22 has red 255 + (58 - 255) * 0.22 = 211.66, which rounds to
        // 212.
        return new SKColor(
            (byte)MathF.Round(a.Red + ((b.Red - a.Red) * t)),
            (byte)MathF.Round(a.Green + ((b.Green - a.Green) * t)),
            (byte)MathF.Round(a.Blue + ((b.Blue - a.Blue) * t)),
            (byte)MathF.Round(a.Alpha + ((b.Alpha - a.Alpha) * t)));
    }
}
