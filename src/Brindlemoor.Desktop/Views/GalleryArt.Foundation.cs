using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Desktop.Views;

// Plain shapes for the interface foundation gallery, until the art catalog's pictures exist.
internal static partial class GalleryArt
{
    /// <summary>The label plate under a main menu icon: a gold tab with a darker rim.</summary>
    public static Sprite Plate() => Simple("menu-plate", 154, 48, (x, y) =>
    {
        var d = RoundedRect(x, y, 154, 48, 18);
        var body = Shade(Gold, y / 48f, 0.2f);
        var shine = y < 18 ? Cream.WithAlpha(0.3f * Coverage(RoundedRect(x - 12, y - 5, 130, 14, 7))) : Color.Clear;
        return Over(shine, Over(body.WithAlpha(Coverage(d + 3f)), Ink.WithAlpha(Coverage(d))));
    });

    /// <summary>A round emblem in <paramref name="colour"/> with a small mark, standing in for a menu icon.</summary>
    public static Sprite Emblem(string name, Color colour) => Simple(name, 128, 128, (x, y) =>
    {
        var d = Circle(x, y, 64, 64, 52);
        var c = Over(Shade(colour, y / 128f, 0.22f).WithAlpha(Coverage(d + 3f)), Ink.WithAlpha(Coverage(d)));
        c = Over(Color.White.WithAlpha(0.45f * Coverage(Ellipse(x, y, 48, 38, 18, 9))), c);
        return Over(Cream.WithAlpha(Coverage(Circle(x, y, 64, 68, 14))), c);
    });

    /// <summary>A small padlock for the lock badge.</summary>
    public static Sprite Padlock() => Simple("padlock", 48, 48, (x, y) =>
    {
        var body = RoundedRect(x - 8, y - 20, 32, 24, 5);
        var shackle = MathF.Abs(Circle(x, y, 24, 20, 9)) - 3f;
        var c = y < 22 ? Lantern.WithAlpha(Coverage(shackle)) : Color.Clear;
        c = Over(Shade(Lantern, (y - 20) / 24f, 0.2f).WithAlpha(Coverage(body)), c);
        return Over(Ink.WithAlpha(Coverage(Circle(x, y, 24, 31, 3f))), c);
    });
}
