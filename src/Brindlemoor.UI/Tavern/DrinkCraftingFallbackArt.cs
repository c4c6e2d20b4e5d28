using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Tavern;

/// <summary>
/// Flat stand-ins for the shaker, lid and muddler pictures when the content lacks them, drawn in the
/// interface's style (two-tone shading, warm dark outline) so the mini-game still reads as one game.
/// </summary>
internal static class DrinkCraftingFallbackArt
{
    private static readonly Color Outline = Color.FromHex("#3A2418");
    private static readonly Color SteelLight = Color.FromHex("#DCE3EA");
    private static readonly Color SteelDark = Color.FromHex("#8D99A6");
    private static readonly Color WoodLight = Color.FromHex("#C08A4E");
    private static readonly Color WoodDark = Color.FromHex("#8B5A2B");

    private static readonly Dictionary<string, Texture2D> Made = new(StringComparer.Ordinal);

    public static Texture2D Shaker() => Get("drink_crafting_shaker_fallback", 132, 276, (x, y, w, h) =>
    {
        // A cup narrowing to its foot, with a rim band at the top.
        var t = y / h;
        var half = (0.36f + (0.1f * t)) * w;
        var d = Math.Max(Math.Abs(x - (w / 2f)) - half, Math.Max(-y + 2f, y - h + 2f));
        var body = Shade(SteelLight, SteelDark, 1f - t, x / w);
        if (y > h - 30f && y < h - 20f)
        {
            body = SteelDark;
        }

        return Fill(d, body);
    });

    public static Texture2D Lid() => Get("drink_crafting_lid_fallback", 132, 88, (x, y, w, h) =>
    {
        // A dome over a band, a knob on top.
        var cx = w / 2f;
        var band = Math.Max(Math.Abs(x - cx) - (0.46f * w), Math.Max(-y + 2f, y - 34f));
        var dome = Vector2.Distance(new Vector2(x, y), new Vector2(cx, 30f)) - (0.4f * w);
        var knob = Vector2.Distance(new Vector2(x, y), new Vector2(cx, h - 14f)) - 10f;
        var d = Math.Min(Math.Min(band, Math.Max(dome, 30f - y)), knob);
        return Fill(d, Shade(SteelLight, SteelDark, 1f - (y / h), x / w));
    });

    public static Texture2D Muddler() => Get("drink_crafting_muddler_fallback", 36, 320, (x, y, w, h) =>
    {
        // A stick with a wider pounding end at the bottom.
        var cx = w / 2f;
        var half = y < 56f ? 0.42f * w : 0.28f * w;
        var d = Math.Max(Math.Abs(x - cx) - half, Math.Max(-y + 2f, y - h + 2f));
        return Fill(d, Shade(WoodLight, WoodDark, 1f - (y / h), x / w));
    });

    private static Texture2D Get(string name, int width, int height, Func<float, float, float, float, Color> paint)
    {
        if (Made.TryGetValue(name, out var made))
        {
            return made;
        }

        var texture = new Texture2D(width, height) { Name = name };
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, paint(x + 0.5f, y + 0.5f, width, height));
            }
        }

        texture.Apply();
        Made[name] = texture;
        return texture;
    }

    /// <summary>Inside a shape at signed distance <paramref name="d"/>: its colour, a 3-pixel outline at the edge.</summary>
    private static Color Fill(float d, Color inside)
    {
        if (d > 0.5f)
        {
            return Color.Clear;
        }

        var coverage = Math.Clamp(0.5f - d, 0f, 1f);
        var colour = d > -3f ? Outline : inside;
        return colour.WithAlpha(coverage);
    }

    /// <summary>Two-tone shading, lighter on top, with a soft highlight down the left third.</summary>
    private static Color Shade(Color light, Color dark, float fromTop, float across)
    {
        var c = Color.Lerp(light, dark, Math.Clamp(fromTop, 0f, 1f) * 0.8f);
        return across is > 0.22f and < 0.32f ? Color.Lerp(c, Color.White, 0.45f) : c;
    }
}
