/*
 * Fills one 1080 by 1920 layer with a fixed grid of sprites and labels in a single Build call,
 * after which nothing here updates or removes them.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using static Brindlemoor.Desktop.Views.WidgetsGallery;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// The benchmark's extra load over the gallery: 2,000 images and 200 texts in 200 groups of ten
/// images and one label, so pictures and glyphs alternate in draw order as they do in real screens.
/// </summary>
internal static class BenchmarkLoad
{
    public const int Images = 2000;
    public const int Texts = 200;

    public static void Build(RectTransform parent, Art art)
    {
        ArgumentNullException.ThrowIfNull(art);
        var layer = Node("BenchmarkLoad", parent, 0, 0, 1080, 1920);
        var group = layer.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.6f;
        // Keeps the whole load from catching pointer input over the gallery.
        group.BlocksRaycasts = false;
        Sprite[] sprites = [art.Slime, art.Coin, art.Knob, art.GoldButton, art.GreenButton];
        // Integer division, 2000 / 200 = 10; a remainder would be dropped, so keep Images a
        // multiple of Texts.
        var perGroup = Images / Texts;
        for (var g = 0; g < Texts; g++)
        {
            var column = g % 10;
            var row = g / 10;
            // Ten columns of 108 fill the 1080 width, and twenty rows of 95 starting at 20 end at
            // 1920; group 199 lands in column 9, row 19, at (972, 1825).
            var cell = Node($"Group{g}", layer, column * 108f, 20f + (row * 95f), 108f, 95f);
            for (var i = 0; i < perGroup; i++)
            {
                var image = new GameObject($"Image{i}", cell, typeof(Image)).GetComponent<Image>()!;
                image.Sprite = sprites[(g + i) % sprites.Length];
                image.RaycastTarget = false;
                var rt = image.RectTransform;
                rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
                rt.Pivot = new Vector2(0f, 1f);
                // Two rows of five, with steps smaller than the 36 size so neighbours overlap; i =
                // 7 gives (44, -32).
                rt.AnchoredPosition = new Vector2(4f + ((i % 5) * 20f), -4f - ((i / 5) * 28f));
                rt.SizeDelta = new Vector2(36f, 36f);
            }

            Label("Label", cell, 0, 60, 108, 32, $"金币 {g * 7}", 24, GalleryArt.Cream, TextAnchor.MiddleCenter);
        }
    }
}
