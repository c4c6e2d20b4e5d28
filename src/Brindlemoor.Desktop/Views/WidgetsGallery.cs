/*
 * Builds one fixed demonstration screen out of engine UI objects and returns its root. Build makes
 * the canvas, a set of pictures and a GalleryDriver, then hands each section builder what it
 * needs, and the builders place their widgets at hand-set coordinates. The driver is the shared
 * state: builders leave images, labels and groups in it, so a widget must be stored there before a
 * helper that takes only the driver is called. Node, Label, Stretch and Outlined do the common
 * placing and styling, and objects a test should find are passed to ViewTargets.Mark.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// Every kind of thing the renderer draws, on one portrait screen, so a person can see each work:
/// a nine-slice panel, Chinese and Latin text with outline, shadow and best fit, rich colour tags,
/// buttons that react, a slider, a masked scroll view with inertia, layout groups, a filled bar, a
/// custom mesh, a repeating raw image and the three render modes. Its pictures are drawn in code.
/// </summary>
internal static class WidgetsGallery
{
    public const string RootName = "WidgetsGallery";

    /// <summary>Builds the gallery into the active scene; <paramref name="scaledUp"/> adds the benchmark's 2,000 images and 200 texts.</summary>
    public static GameObject Build(World world, bool scaledUp)
    {
        ArgumentNullException.ThrowIfNull(world);
        var art = new Art();
        // Created without a parent, so it stands beside the gallery's root and does not go away
        // with it.
        _ = new GameObject("EventSystem", typeof(EventSystem));
        var root = new GameObject(RootName, typeof(Canvas), typeof(GraphicRaycaster));
        var canvas = root.GetComponent<Canvas>()!;
        // The section coordinates are written for this size: full rows run from x = 40 to x =
        // 1040, which leaves 40 units on either side.
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScreenMatchMode = ScreenMatchMode.Letterbox;
        var rt = root.Transform;

        // No full-screen background: the window is cleared to the same dark wood, and software
        // OpenGL pays for every blended pixel.
        var driver = root.AddComponent<GalleryDriver>();
        // Sections keep to fixed vertical bands, so one that grows must push the later ones down
        // by hand: header 0–140, panel 160–480, rich text 490–554, buttons 570–680, click label
        // 690–740, grid 860–1260, bar 1280–1344, star and planks from 1370, render modes
        // 1670–1914.
        BuildHeader(rt, art);
        BuildPanel(rt, art);
        BuildRichText(rt);
        BuildControls(rt, art, driver);
        BuildLists(rt, art, driver);
        BuildBarMeshAndPattern(rt, art, driver);
        BuildRenderModes(rt, art, driver);
        if (scaledUp)
        {
            BenchmarkLoad.Build(rt, art);
        }

        return root;
    }

    /// <summary>The gallery's pictures, made once per build.</summary>
    internal sealed class Art
    {
        /// <summary>
        /// These initialisers run when Build creates the Art, so the pictures exist before the
        /// first section starts. Sections share the instances: this one backs the header, the story
        /// panel and the grid's frame.
        /// </summary>
        public Sprite Panel { get; } = GalleryArt.Panel();

        public Sprite GoldButton { get; } = GalleryArt.Button("button-gold", GalleryArt.Gold);

        public Sprite GreenButton { get; } = GalleryArt.Button("button-green", GalleryArt.Green);

        public Sprite RedButton { get; } = GalleryArt.Button("button-red", GalleryArt.Red);

        public Sprite GreyButton { get; } = GalleryArt.Button("button-grey", GalleryArt.Grey);

        public Sprite Knob { get; } = GalleryArt.Knob();

        public Sprite BarBack { get; } = GalleryArt.Bar("bar-back", GalleryArt.DarkWood);

        public Sprite BarFill { get; } = GalleryArt.Bar("bar-fill", GalleryArt.Red);

        /// <summary>
        /// Shared by the grid and the render mode cells, so tints and materials are set on the
        /// Image that shows it and not on the sprite.
        /// </summary>
        public Sprite Slime { get; } = GalleryArt.Slime();

        public Sprite Coin { get; } = GalleryArt.Coin();

        public Texture2D Planks { get; } = GalleryArt.Planks();
    }

    private static void BuildHeader(RectTransform parent, Art art)
    {
        var header = Node("Header", parent, 0, 0, 1080, 140);
        var band = header.GameObject.AddComponent<Image>();
        band.Sprite = art.Panel;
        band.Type = ImageType.Sliced;
        band.Color = GalleryArt.Wood;
        var title = Label("Title", header, 0, 0, 1080, 140, "组件展示 · Widget gallery", 56, GalleryArt.Cream, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        Outlined(title, GalleryArt.Ink, 3f);
        // With no label given, Mark takes the object's name, so renaming this node also renames
        // its target line.
        ViewTargets.Mark(header);
    }

    private static void BuildPanel(RectTransform parent, Art art)
    {
        var panel = Node("NineSlicePanel", parent, 40, 160, 1000, 320);
        var image = panel.GameObject.AddComponent<Image>();
        image.Sprite = art.Panel;
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = 0.5f;

        Label("Story", panel, 40, 30, 920, 160,
            "欢迎来到酒馆！招募佣兵、酿造美酒、击退史莱姆。Welcome to the tavern: hire mercenaries, brew drinks and drive off the slimes.",
            34, GalleryArt.Ink, TextAnchor.UpperLeft);

        // At size 60 the Chinese half alone is wider than the 560-unit box, so the text has to
        // shrink, down to 16 at the least. Wrapping lets it use more than one line of the 80-unit
        // height.
        var fit = Label("BestFit", panel, 40, 200, 560, 80, "最佳适配：长文本会缩小到框内 Best fit shrinks long text into its box", 60, GalleryArt.Red, TextAnchor.MiddleLeft);
        fit.ResizeTextForBestFit = true;
        fit.ResizeTextMinSize = 16;
        fit.ResizeTextMaxSize = 60;
        fit.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var shadowed = Label("Shadowed", panel, 620, 200, 340, 80, "阴影 Shadow", 44, GalleryArt.Gold, TextAnchor.MiddleCenter);
        shadowed.FontStyle = FontStyle.Bold;
        var shadow = shadowed.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = GalleryArt.Ink.WithAlpha(0.8f);
        // Canvas y grows upwards, so a negative y drops the shadow below the text: 3 units right,
        // 3 down.
        shadow.EffectDistance = new Vector2(3f, -3f);
    }

    private static void BuildRichText(RectTransform parent)
    {
        // The tags colour only the numbers; text outside them keeps the label's cream.
        Label("RichText", parent, 40, 490, 1000, 64,
            "金币 <color=#E9B949>+120</color>  经验 <color=#5BAA4A>+30</color>  伤害 <color=#C0392B>-45</color>  <i>斜体</i> &amp; <b>粗体</b>",
            38, GalleryArt.Cream, TextAnchor.MiddleCenter);
    }

    private static void BuildControls(RectTransform parent, Art art, GalleryDriver driver)
    {
        var row = Node("Buttons", parent, 40, 570, 1000, 110);
        // The group sizes and places the buttons, which is why they are created without Node's
        // coordinates. Four buttons that ask for equal widths get (1000 − 3 × 20) / 4 = 235 units
        // each.
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 20;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = true;
        (string Name, string Label, Sprite Sprite)[] buttons =
        [
            ("Confirm", "确定", art.GoldButton),
            ("Hire", "招募", art.GreenButton),
            ("Dismiss", "解雇", art.RedButton),
            ("Disabled", "禁用", art.GreyButton),
        ];
        foreach (var (name, text, sprite) in buttons)
        {
            var node = new GameObject(name, row, typeof(Image)).Transform;
            var image = node.GameObject.GetComponent<Image>()!;
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
            var label = Label("Label", node, 0, 0, 0, 0, text, 42, GalleryArt.Cream, TextAnchor.MiddleCenter);
            // The label is made with a zero rectangle because its button has no final width yet;
            // stretching makes it follow whatever size the layout group gives.
            Stretch(label.RectTransform);
            label.FontStyle = FontStyle.Bold;
            Outlined(label, GalleryArt.Ink, 2f);
            driver.Buttons.Add(image);
            ViewTargets.Mark(node);
        }

        driver.ClickLabel = Label("Clicks", parent, 40, 690, 1000, 50, "点击按钮试试 · Click a button", 32, GalleryArt.Cream, TextAnchor.MiddleCenter);
        // AddButtons receives only the driver, so the button images and the click label must
        // already be stored in it.
        GalleryControls.AddButtons(driver);
        GalleryControls.AddSlider(parent, art, driver);
    }

    private static void BuildLists(RectTransform parent, Art art, GalleryDriver driver)
    {
        GalleryControls.AddScrollView(parent, art, driver);

        // A grid of slimes beside the list: a layout group placing fixed cells.
        var grid = Node("Grid", parent, 600, 860, 440, 400);
        var frame = grid.GameObject.AddComponent<Image>();
        frame.Sprite = art.Panel;
        frame.Type = ImageType.Sliced;
        frame.PixelsPerUnitMultiplier = 0.5f;
        // Inset by 20 on each side of the 440 × 400 frame. The 3 × 3 cells fill the rest exactly:
        // 3 × 120 + 2 × 20 = 400 across and 3 × 110 + 2 × 15 = 360 down. Changing a cell size, gap
        // or count means redoing this sum.
        var cells = Node("Cells", grid, 20, 20, 400, 360);
        var layout = cells.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(120, 110);
        layout.Spacing = new Vector2(20, 15);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        for (var i = 0; i < 9; i++)
        {
            var cell = new GameObject($"Slime{i}", cells, typeof(Image));
            var image = cell.GetComponent<Image>()!;
            image.Sprite = art.Slime;
            image.PreserveAspect = true;
            // Dividing by 12 and not 8 stops the tint short of full gold: the first slime stays
            // white and the last gets 8 / 12, about two thirds.
            image.Color = Color.Lerp(Color.White, GalleryArt.Gold, i / 12f);
        }
    }

    private static void BuildBarMeshAndPattern(RectTransform parent, Art art, GalleryDriver driver)
    {
        var bar = Node("HealthBar", parent, 40, 1280, 1000, 64);
        var back = bar.GameObject.AddComponent<Image>();
        back.Sprite = art.BarBack;
        back.Type = ImageType.Sliced;
        ViewTargets.Mark(bar);
        // A 6-unit rim of the back stays visible all round: 1000 − 12 = 988 and 64 − 12 = 52.
        var fillNode = Node("Fill", bar, 6, 6, 988, 52);
        var fill = fillNode.GameObject.AddComponent<Image>();
        fill.Sprite = art.BarFill;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // Must agree with the 75% written into the label below, as the two are set separately.
        fill.FillAmount = 0.75f;
        driver.Bar = fill;
        driver.BarLabel = Label("Value", bar, 0, 0, 1000, 64, "生命 75%", 34, GalleryArt.Cream, TextAnchor.MiddleCenter);
        Outlined(driver.BarLabel, GalleryArt.Ink, 2f);

        var meshNode = Node("Star", parent, 40, 1370, 240, 240);
        meshNode.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot to the centre changes which point the position refers to, so it is set
        // again to the middle of the same box: x = 40 + 240 / 2 = 160 and y = −(1370 + 240 / 2) =
        // −1490. The star then turns about its own centre.
        meshNode.AnchoredPosition = new Vector2(160f, -1490f);
        var mesh = meshNode.GameObject.AddComponent<MeshGraphic>();
        // The outer radius is half the node's 240-unit side, so the tips stay inside its box.
        mesh.SetMesh(StarVertices(120f, 48f), StarIndices());
        mesh.RaycastTarget = false;
        driver.Star = meshNode;
        Label("StarLabel", parent, 40, 1610, 240, 40, "网格 Mesh", 28, GalleryArt.Cream, TextAnchor.MiddleCenter);

        var patternNode = Node("Planks", parent, 320, 1370, 720, 240);
        var pattern = patternNode.GameObject.AddComponent<RawImage>();
        pattern.Texture = art.Planks;
        // One repeat covers 128 canvas units both ways, giving 5.625 repeats across and 1.875
        // down. If the node's size changes, these numbers must follow or the planks stretch.
        pattern.UvRect = new Rect(0, 0, 720f / 128f, 240f / 128f);
        driver.Pattern = pattern;
        // The group sits on a child of the planks, so fading it affects the note and leaves the
        // pattern alone.
        var group = Node("Faded", patternNode, 0, 0, 720, 240);
        driver.Fade = group.GameObject.AddComponent<CanvasGroup>();
        var note = Label("Note", group, 0, 0, 720, 240, "原始图像平铺 + 画布组淡入淡出\nRaw image tiling, canvas group fade", 36, GalleryArt.Cream, TextAnchor.MiddleCenter);
        Outlined(note, GalleryArt.Ink, 2f);
    }

    private static void BuildRenderModes(RectTransform parent, Art art, GalleryDriver driver)
    {
        (string Name, string Label, RenderMode Mode)[] modes =
        [
            ("Normal", "普通 Normal", RenderMode.Normal),
            ("Glow", "发光 Glow", RenderMode.AdditiveGlow),
            ("Gray", "灰度 Gray", RenderMode.GrayscaleByPhase),
            ("Flash", "闪白 Flash", RenderMode.FlatFillByPhase),
        ];
        for (var i = 0; i < modes.Length; i++)
        {
            var (name, text, mode) = modes[i];
            // Cells are 235 wide with gaps of 20, so they start at 40, 295, 550 and 805, and the
            // last ends at 1040.
            var x = 40 + (i * 255);
            var cell = Node(name, parent, x, 1670, 235, 200);
            if (mode == RenderMode.AdditiveGlow)
            {
                // Additive drawing brightens what is already there, so a plain slime is created
                // first, ahead of the glowing image among the cell's children.
                var under = new GameObject("Under", cell, typeof(Image)).GetComponent<Image>()!;
                under.Sprite = art.Slime;
                under.PreserveAspect = true;
                Stretch(under.RectTransform);
            }

            var imageNode = new GameObject("Image", cell, typeof(Image));
            var image = imageNode.GetComponent<Image>()!;
            image.Sprite = art.Slime;
            image.PreserveAspect = true;
            Stretch(image.RectTransform);
            if (mode != RenderMode.Normal)
            {
                // Each cell gets its own material, so a phase changed on one does not reach the
                // others.
                image.Material = new Material(mode)
                {
                    Name = name,
                    Phase = 0.5f,
                    FillColor = mode == RenderMode.FlatFillByPhase ? Color.White : Color.White,
                    GlowStrength = 0.8f,
                };
                if (mode == RenderMode.AdditiveGlow)
                {
                    image.Color = GalleryArt.Lantern;
                }

                // Normal has no material and therefore no phase, so it stays out of this list.
                driver.Phased.Add(image);
            }

            Label("Label", parent, x, 1870, 235, 44, text, 28, GalleryArt.Cream, TextAnchor.MiddleCenter);
        }
    }

    /// <summary>A five-pointed star fanned from its centre, gold at the tips and wine red inside.</summary>
    private static UiVertex[] StarVertices(float outer, float inner)
    {
        // Entry 0 is the centre and 1 to 10 are the rim; StarIndices relies on this order.
        var vertices = new UiVertex[11];
        vertices[0] = new UiVertex(Vector2.Zero, Color.FromHex("#8E2C2C"), new Vector2(0.5f, 0.5f));
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees counter-clockwise. With radii 120 and 48, i
            // = 0 gives the tip (0, 120) and i = 1 the notch at 126 degrees, about (−28, 39).
            var angle = (MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? outer : inner;
            var p = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
            vertices[i + 1] = new UiVertex(p, i % 2 == 0 ? GalleryArt.Lantern : GalleryArt.Gold, new Vector2(0.5f, 0.5f));
        }

        return vertices;
    }

    /// <summary>
    /// Ten triangles, each joining the centre to two neighbouring rim vertices, hence 30 indices.
    /// The counts 10 and 30 are tied to the 11 vertices StarVertices returns.
    /// </summary>
    private static int[] StarIndices()
    {
        var indices = new int[30];
        for (var i = 0; i < 10; i++)
        {
            indices[i * 3] = 0;
            indices[(i * 3) + 1] = 1 + i;
            // The remainder closes the ring: for i = 9 the triangle is 0, 10, 1, where a plain i +
            // 2 would give 11, past the last vertex.
            indices[(i * 3) + 2] = 1 + ((i + 1) % 10);
        }

        return indices;
    }

    /// <summary>A child placed from the parent's top-left: x right, y down, in canvas units.</summary>
    internal static RectTransform Node(string name, RectTransform parent, float x, float y, float width, float height)
    {
        var rt = new GameObject(name, parent).Transform;
        // Both anchors sit on the parent's top-left corner, so SizeDelta is the size itself and
        // the node does not grow with its parent.
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        // Callers count y downwards but the canvas counts it upwards, hence the sign: y = 860
        // becomes −860.
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(width, height);
        return rt;
    }

    /// <summary>
    /// Ties the rectangle to its parent's corners with no margin, replacing any position and size
    /// Node gave it, so it follows later changes in the parent's size.
    /// </summary>
    internal static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }

    /// <summary>
    /// Sets no sprite and no rectangle; the caller has to place the result.
    /// </summary>
    internal static Image Fill(string name, RectTransform parent, Color colour)
    {
        var image = new GameObject(name, parent, typeof(Image)).GetComponent<Image>()!;
        image.Color = colour;
        return image;
    }

    internal static Text Label(string name, RectTransform parent, float x, float y, float width, float height, string value, int size, Color colour, TextAnchor align)
    {
        var rt = Node(name, parent, x, y, width, height);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = colour;
        text.Alignment = align;
        // Text would otherwise catch the pointer in front of the button or slider it lies on.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Adds a new Outline on each call, so calling it twice on one text stacks two outlines instead
    /// of changing the first.
    /// </summary>
    internal static void Outlined(Text text, Color colour, float distance)
    {
        var outline = text.GameObject.AddComponent<Outline>();
        outline.EffectColor = colour;
        outline.EffectDistance = new Vector2(distance, -distance);
    }

    /// <summary>
    /// Rounds to a whole number with halves going to the even side, so 0.754 gives 75% and 0.125
    /// gives 12%. Values outside 0..1 are not clamped: 1.2 gives 120%.
    /// </summary>
    internal static string Percent(float value) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(value * 100f):0}%");
}
