using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using static Brindlemoor.Desktop.Views.WidgetsGallery;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// <c>--view render-check</c>: flat test patches at known places, so a test can read the screenshot
/// pixel by pixel. Each patch is a 200 × 200 canvas-unit square (100 × 100 window pixels at the
/// default size); <see cref="Patch"/> gives each one's top-left in canvas units.
/// </summary>
internal static class RenderCheck
{
    public const string Name = "render-check";

    /// <summary>The same patches kept as a retained layer over a moving bar, changed while the layer is kept.</summary>
    public const string LayerName = "render-check-layer";

    /// <summary>The patches, in reading order, four to a row.</summary>
    public enum Patch
    {
        Plain,
        NestedMasks,
        GroupAlpha,
        Grayscale,
        FlatFill,
        HalfFill,
        Additive,
        Sliced,
        Filled,
        RawImageUv,
        LatinText,
        ChineseText,
        Occluded,
        FramedOver,
        LargePicture,
    }

    public static Vector2 TopLeft(Patch patch) => new(40 + ((int)patch % 4 * 260), 40 + ((int)patch / 4 * 260));

    public static GameObject Build(World world, bool layered = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new GameObject("RenderCheck", typeof(Canvas));
        var canvas = root.GetComponent<Canvas>()!;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScreenMatchMode = ScreenMatchMode.Letterbox;
        var rt = root.Transform;
        Image? bar = null;
        if (layered)
        {
            // Something under the layer moves every frame, seen through its clear and see-through parts.
            bar = Node("Bar", rt, 0, 0, 90, 1920).GameObject.AddComponent<Image>();
            bar.Color = new Color(0.2f, 0.6f, 0.9f);
            var page = Node("Page", rt, 0, 0, 1080, 1920);
            page.GameObject.AddComponent<RetainedLayer>();
            rt = page;
        }

        var red = Solid("red", new Color(1f, 0f, 0f));
        var green = Color.FromHex("#00FF00");

        Square(rt, Patch.Plain, null, new Color(1f, 0f, 0f));

        // Green across the whole patch, seen only where both masks overlap: its middle third.
        var p = TopLeft(Patch.NestedMasks);
        var outer = Node("Outer", rt, p.X, p.Y, 133, 200);
        outer.GameObject.AddComponent<RectMask2D>();
        var inner = Node("Inner", outer, 67, 0, 200, 200);
        inner.GameObject.AddComponent<RectMask2D>();
        var wide = Node("Wide", inner, -67, 0, 200, 200).GameObject.AddComponent<Image>();
        wide.Color = green;

        // White at half alpha over black: mid grey.
        var g = TopLeft(Patch.GroupAlpha);
        Node("Black", rt, g.X, g.Y, 200, 200).GameObject.AddComponent<Image>().Color = Color.Black;
        var group = Node("Group", rt, g.X, g.Y, 200, 200);
        group.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Node("White", group, 0, 0, 200, 200).GameObject.AddComponent<Image>().Color = Color.White;

        Moded(Square(rt, Patch.Grayscale, red, Color.White), new Material(RenderMode.GrayscaleByPhase) { Phase = 1f });
        Moded(Square(rt, Patch.FlatFill, red, Color.White), new Material(RenderMode.FlatFillByPhase) { Phase = 1f, FillColor = new Color(0f, 0f, 1f) });
        Moded(Square(rt, Patch.HalfFill, red, Color.White), new Material(RenderMode.FlatFillByPhase) { Phase = 0.5f, FillColor = new Color(0f, 0f, 1f) });

        // Red added over green: yellow.
        Square(rt, Patch.Additive, null, green);
        Moded(Square(rt, Patch.Additive, red, Color.White), new Material(RenderMode.AdditiveGlow) { GlowStrength = 1f });

        // A red border 16 px wide around a blue middle, sliced and stretched to the patch.
        var frame = Paint("frame", 64, 64, (x, y) => x < 16 || y < 16 || x >= 48 || y >= 48 ? new Color(1f, 0f, 0f) : new Color(0f, 0f, 1f));
        var sliced = Square(rt, Patch.Sliced, null, Color.White);
        sliced.Sprite = Sprite.Create(frame, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, new Vector4(16));
        sliced.Type = ImageType.Sliced;

        var filled = Square(rt, Patch.Filled, red, Color.White);
        filled.Type = ImageType.Filled;
        filled.FillMethod = FillMethod.Horizontal;
        filled.FillAmount = 0.5f;

        // Left half red, right half blue; the UV rectangle shows only the right half.
        var halves = Paint("halves", 64, 64, (x, _) => x < 32 ? new Color(1f, 0f, 0f) : new Color(0f, 0f, 1f));
        var r = TopLeft(Patch.RawImageUv);
        var raw = Node("Raw", rt, r.X, r.Y, 200, 200).GameObject.AddComponent<RawImage>();
        raw.Texture = halves;
        raw.UvRect = new Rect(0.5f, 0f, 0.5f, 1f);

        // Blue, and red inside it, under an opaque green picture: blue around the green, no red.
        var o = TopLeft(Patch.Occluded);
        Node("Under", rt, o.X, o.Y, 200, 200).GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 1f);
        Node("Hidden", rt, o.X + 70, o.Y + 70, 60, 60).GameObject.AddComponent<Image>().Color = new Color(1f, 0f, 0f);
        var cover = Node("Cover", rt, o.X + 30, o.Y + 30, 140, 140).GameObject.AddComponent<Image>();
        cover.Sprite = Sprite.Create(Solid("green", green));

        // Blue under a sliced frame whose corners are see-through and whose inside is opaque green:
        // the blue shows at the corners only.
        var f = TopLeft(Patch.FramedOver);
        Node("UnderFrame", rt, f.X, f.Y, 200, 200).GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 1f);
        var cornered = Paint("cornered", 64, 64, (x, y) => (x < 12 || x >= 52) && (y < 12 || y >= 52) ? new Color(0f, 0f, 0f, 0f) : green);
        var framed = Square(rt, Patch.FramedOver, null, Color.White);
        framed.Sprite = Sprite.Create(cornered, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, new Vector4(16));
        framed.Type = ImageType.Sliced;

        TextPatch(rt, Patch.LatinText, "HH");
        TextPatch(rt, Patch.ChineseText, "国");

        // Drawn last, after the texts' glyphs are on the shared page: too tall for the rows it starts
        // with, so the page grows in the first frame and everything above must still draw from it.
        // Yellow over magenta, so a picture read from the wrong rows shows.
        Square(rt, Patch.LargePicture, Paint("large", 512, 512, (_, y) => y >= 256 ? new Color(1f, 1f, 0f) : new Color(1f, 0f, 1f)), Color.White);
        if (bar is not null)
        {
            // A second page with a layer of its own inside it, between two of its patches: the
            // page is split by it and drawn as it is, the inner layer kept.
            var second = Node("Page2", root.Transform, 0, 1100, 1080, 400);
            second.GameObject.AddComponent<RetainedLayer>();
            Node("Under2", second, 40, 0, 400, 200).GameObject.AddComponent<Image>().Color = new Color(1f, 0f, 0f);
            var nested = Node("Inner", second, 60, 50, 300, 120);
            nested.GameObject.AddComponent<RetainedLayer>();
            Node("InnerFill", nested, 0, 0, 300, 120).GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 1f);
            Label("InnerText", nested, 0, 0, 300, 120, "A", 80, Color.White, TextAnchor.MiddleCenter);
            Node("Over2", second, 300, 0, 100, 100).GameObject.AddComponent<Image>().Color = green;
            var changes = root.AddComponent<LayerChanges>();
            changes.Bar = bar;
            changes.Page = rt;
            changes.InnerText = nested.Find("InnerText")?.GameObject.GetComponent<Text>();
        }

        return root;
    }

    /// <summary>
    /// Changes the layer's patches on set frames once it is kept: a patch hidden and shown again, a
    /// text, a colour, a place, a fill and a group's alpha. Counted in frames, so two runs agree.
    /// </summary>
    private sealed class LayerChanges : Behaviour
    {
        private int _frame;

        public Image? Bar { get; set; }

        public RectTransform? Page { get; set; }

        public Text? InnerText { get; set; }

        protected override void Update()
        {
            _frame++;
            if (Bar is null || Page is null)
            {
                return;
            }

            Bar.RectTransform.AnchoredPosition = new Vector2(_frame * 7 % 1000, 0f);
            GameObject? Find(Patch patch) => Page.Find(patch.ToString())?.GameObject;
            // Patches leaving and coming back first (the layer is then drawn whole again), then the
            // changes its picture takes in part, the last ten frames before the screenshot.
            switch (_frame)
            {
                case 20:
                    Find(Patch.Grayscale)?.SetActive(false);
                    break;
                case 28:
                    Find(Patch.Grayscale)?.SetActive(true);
                    break;
                case 40 when Find(Patch.LatinText)?.GetComponent<Text>() is { } text:
                    text.Value = "Hi";
                    break;
                case 50 when Find(Patch.Plain)?.GetComponent<Image>() is { } plain:
                    plain.Color = new Color(0f, 0.5f, 0f);
                    break;
                case 60 when Page.Find("Cover") is { } cover:
                    cover.AnchoredPosition += new Vector2(30f, -20f);
                    break;
                case 70 when Find(Patch.Filled)?.GetComponent<Image>() is { } filled:
                    filled.FillAmount = 0.8f;
                    break;
                case 80 when Page.Find("Group")?.GameObject.GetComponent<CanvasGroup>() is { } group:
                    group.Alpha = 0.25f;
                    break;
                case 84 when InnerText is not null:
                    InnerText.Value = "B";
                    break;
                default:
                    break;
            }
        }
    }

    private static void TextPatch(RectTransform parent, Patch patch, string value)
    {
        var t = TopLeft(patch);
        var text = Label(patch.ToString(), parent, t.X, t.Y, 200, 200, value, 160, Color.White, TextAnchor.MiddleCenter);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
    }

    private static Image Square(RectTransform parent, Patch patch, Texture2D? texture, Color colour)
    {
        var at = TopLeft(patch);
        var image = Node(patch.ToString(), parent, at.X, at.Y, 200, 200).GameObject.AddComponent<Image>();
        image.Color = colour;
        if (texture is not null)
        {
            image.Sprite = Sprite.Create(texture);
        }

        return image;
    }

    private static void Moded(Image image, Material material) => image.Material = material;

    private static Texture2D Solid(string name, Color colour) => Paint(name, 8, 8, (_, _) => colour);

    private static Texture2D Paint(string name, int w, int h, Func<int, int, Color> paint)
    {
        var texture = new Texture2D(w, h) { Name = name };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                texture.SetPixel(x, y, paint(x, y));
            }
        }

        texture.Apply();
        return texture;
    }
}
