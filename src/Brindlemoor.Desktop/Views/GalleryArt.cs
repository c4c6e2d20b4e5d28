using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// The gallery's pictures, drawn in code at start so it needs no content files: flat shapes with a
/// lighter top and darker bottom, a warm dark outline, in the interface palette.
/// </summary>
internal static partial class GalleryArt
{
    public static readonly Color Parchment = Color.FromHex("#F3E3C3");
    public static readonly Color Wood = Color.FromHex("#8B5A2B");
    public static readonly Color DarkWood = Color.FromHex("#4A2E1B");
    public static readonly Color Gold = Color.FromHex("#E9B949");
    public static readonly Color Green = Color.FromHex("#5BAA4A");
    public static readonly Color Red = Color.FromHex("#C0392B");
    public static readonly Color Grey = Color.FromHex("#9A9A9A");
    public static readonly Color Cream = Color.FromHex("#F6E7C8");
    public static readonly Color Ink = Color.FromHex("#3A2418");
    public static readonly Color Pond = Color.FromHex("#5AB0E0");
    public static readonly Color PondDeep = Color.FromHex("#2F6F9F");
    public static readonly Color Lantern = Color.FromHex("#F2C14E");

    /// <summary>A parchment panel with a wood border, sliced 32 px in from each edge (drawn at 2×).</summary>
    public static Sprite Panel() => Sliced("panel", 96, 96, 32, (x, y) =>
    {
        var outer = RoundedRect(x, y, 96, 96, 22);
        var inner = RoundedRect(x - 10, y - 10, 76, 76, 14);
        var fill = Shade(Parchment, y / 96f, 0.06f);
        var wood = Shade(Wood, y / 96f, 0.15f);
        return Over(fill.WithAlpha(Coverage(inner)), Over(wood.WithAlpha(Coverage(outer + 3f)), Ink.WithAlpha(Coverage(outer))));
    });

    /// <summary>A glossy button face in <paramref name="colour"/>, sliced 24 px.</summary>
    public static Sprite Button(string name, Color colour) => Sliced(name, 72, 72, 24, (x, y) =>
    {
        var outer = RoundedRect(x, y, 72, 72, 20);
        var body = Shade(colour, y / 72f, 0.18f);
        var shine = y < 30 ? Cream.WithAlpha(0.25f * Coverage(RoundedRect(x - 8, y - 6, 56, 24, 10))) : Color.Clear;
        return Over(shine, Over(body.WithAlpha(Coverage(outer + 3f)), Ink.WithAlpha(Coverage(outer))));
    });

    /// <summary>A round slider knob.</summary>
    public static Sprite Knob() => Simple("knob", 56, 56, (x, y) =>
    {
        var d = Circle(x, y, 28, 28, 26);
        return Over(Shade(Gold, y / 56f, 0.2f).WithAlpha(Coverage(d + 3f)), Ink.WithAlpha(Coverage(d)));
    });

    /// <summary>A rounded bar, white so an image tints it; sliced 12 px.</summary>
    public static Sprite Bar(string name, Color colour) => Sliced(name, 48, 32, 12, (x, y) =>
    {
        var d = RoundedRect(x, y, 48, 32, 12);
        return Over(Shade(colour, y / 32f, 0.15f).WithAlpha(Coverage(d + 3f)), Ink.WithAlpha(Coverage(d)));
    });

    /// <summary>A blue bubble slime: a glossy blob with a highlight, two eyes and a small mouth.</summary>
    public static Sprite Slime() => Simple("slime", 128, 128, (x, y) =>
    {
        var body = Ellipse(x, y, 64, 76, 54, 42);
        var c = Over(Shade(Pond, (y - 34) / 84f, 0.25f).WithAlpha(Coverage(body + 3f)), Ink.WithAlpha(Coverage(body)));
        c = Over(Color.White.WithAlpha(0.55f * Coverage(Ellipse(x, y, 44, 56, 14, 8))), c);
        foreach (var ex in new[] { 48f, 80f })
        {
            c = Over(Ink.WithAlpha(Coverage(Ellipse(x, y, ex, 76, 6, 9))), c);
            c = Over(Color.White.WithAlpha(Coverage(Circle(x, y, ex + 2, 72, 2.5f))), c);
        }

        var mouth = MathF.Abs(Ellipse(x, y, 64, 92, 9, 5)) - 1.2f;
        return y > 92 ? Over(Ink.WithAlpha(Coverage(mouth)), c) : c;
    });

    /// <summary>A gold coin.</summary>
    public static Sprite Coin() => Simple("coin", 64, 64, (x, y) =>
    {
        var d = Circle(x, y, 32, 32, 29);
        var c = Over(Shade(Lantern, y / 64f, 0.25f).WithAlpha(Coverage(d + 3f)), Ink.WithAlpha(Coverage(d)));
        return Over(Wood.WithAlpha(0.6f * Coverage(MathF.Abs(Circle(x, y, 32, 32, 18)) - 2f)), c);
    });

    /// <summary>Two wood tones in planks, for a raw image that repeats it.</summary>
    public static Texture2D Planks()
    {
        var light = Color.FromHex("#A9743E");
        return Paint("planks", 64, 64, (x, y) =>
        {
            var plank = (int)(y / 16f);
            var seam = y % 16f < 1.5f || (x + (plank * 23)) % 64 < 1.5f;
            var tone = plank % 2 == 0 ? Wood : light;
            return seam ? DarkWood : Shade(tone, y % 16f / 16f, 0.08f);
        });
    }

    private static Sprite Simple(string name, int w, int h, Func<float, float, Color> paint) => Sprite.Create(Paint(name, w, h, paint));

    private static Sprite Sliced(string name, int w, int h, float border, Func<float, float, Color> paint)
    {
        var texture = Paint(name, w, h, paint);
        return Sprite.Create(texture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, new Vector4(border));
    }

    /// <summary>Fills a texture from a function of the pixel centre (x right, y down from the top).</summary>
    private static Texture2D Paint(string name, int w, int h, Func<float, float, Color> paint)
    {
        var texture = new Texture2D(w, h) { Name = name };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                texture.SetPixel(x, h - 1 - y, paint(x + 0.5f, y + 0.5f));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Lighter towards the top, darker towards the bottom (<paramref name="t"/> 0 at the top).</summary>
    private static Color Shade(Color c, float t, float amount)
    {
        var k = 1f + (amount * (1f - (2f * Math.Clamp(t, 0f, 1f))));
        return new Color(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);
    }

    /// <summary>Anti-aliased coverage of a signed distance (negative inside).</summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static float Circle(float x, float y, float cx, float cy, float r) => Vector2.Distance(new(x, y), new(cx, cy)) - r;

    private static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        var p = new Vector2((x - cx) / rx, (y - cy) / ry);
        return (p.Length() - 1f) * MathF.Min(rx, ry);
    }

    private static float RoundedRect(float x, float y, float w, float h, float r)
    {
        var qx = MathF.Abs(x - (w / 2f)) - ((w / 2f) - r);
        var qy = MathF.Abs(y - (h / 2f)) - ((h / 2f) - r);
        var outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>Straight-alpha "over".</summary>
    private static Color Over(Color top, Color bottom)
    {
        var a = top.A + (bottom.A * (1f - top.A));
        if (a <= 0f)
        {
            return Color.Clear;
        }

        return new Color(
            ((top.R * top.A) + (bottom.R * bottom.A * (1f - top.A))) / a,
            ((top.G * top.A) + (bottom.G * bottom.A * (1f - top.A))) / a,
            ((top.B * top.A) + (bottom.B * bottom.A * (1f - top.A))) / a,
            a);
    }
}
