/*
 * Lays out the pictures and sounds found in the content folder as one tall scrolling sheet.
 * `Build` asks `PicturePaths` for the files of each section, places them in rows and carries a
 * running `y`, measured downwards from the top, from section to section. `SectionTitle` draws a
 * heading and returns the `y` below it. Sound buttons follow the pictures, and only then is the
 * height of the scroll content known and set. Nothing runs per frame here; the work left after
 * building is in the click handlers, which load and play a clip.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Audio;
using Brindlemoor.Engine.UI;
using static Brindlemoor.Desktop.Views.WidgetsGallery;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// <c>--view art</c>: every generated picture of the content, by category, in one scrolling sheet
/// (wheel or drag), and every sound as a button that plays it when clicked.
/// </summary>
internal static class ArtGallery
{
    public const string Name = "art";

    public const string RootName = "ArtGallery";

    /// <summary>
    /// With these sizes an icon row holds nine cells: each step is 112, the ninth cell ends at
    /// 1024, and a tenth would pass the right limit of 1056.
    /// </summary>
    private const float Width = 1080, Margin = 24, Gap = 8, Cell = 104, HeaderHeight = 120;

    /// <summary>Sections in order: a title and the content folder whose pictures it shows.</summary>
    internal static readonly (string Title, string Folder)[] Sections =
    [
        ("界面 · Interface", "Brindlemoor/UI/Art"),
        ("饮品 · Drinks", "Brindlemoor/Icons/Drinks"),
        ("装备 · Equipment", "Brindlemoor/Icons/Equipment"),
        ("镶嵌材料 · Socket materials", "Brindlemoor/Icons/SocketMaterials"),
        ("天赋 · Talents", "Brindlemoor/Icons/Talents"),
        ("技能 · Skills", "Brindlemoor/Icons/Skills"),
        ("传奇 · Legendary", "Brindlemoor/UI/LegendaryIcons"),
        ("头像 · Portraits", "Brindlemoor/Characters/Portraits"),
        ("宠物 · Pets", "Brindlemoor/Pets/Portraits"),
        ("宝箱 · Chest openings", "Brindlemoor/ChestAnimations"),
        ("品质框 · Quality frames", "Brindlemoor/UI/EquipmentQualityFrames"),
        ("深渊 · Abyss", "Brindlemoor/AbyssArt"),
        ("材料 · Materials", "Brindlemoor/Materials"),
        ("代理店长 · Offline manager", "Brindlemoor/UI/OfflineManager"),
        ("按钮 · Controls", "Brindlemoor/UI/Controls"),
        ("其他 · Other", "Brindlemoor/void_warehouse_icon|Brindlemoor/merchant_vip_icon"),
        ("投射物 · Projectiles", "Brindlemoor/BattleProjectiles"),
        ("调酒工具 · Drink crafting", "Brindlemoor/UI/DrinkCrafting"),
        ("技能特效 · Skill effects", "Brindlemoor/SkillVfxFrames"),
        ("战斗背景 · Backdrops", "Brindlemoor/Backdrops"),
    ];

    public static GameObject Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _ = new GameObject("EventSystem", typeof(EventSystem));
        var root = new GameObject(RootName, typeof(Canvas), typeof(GraphicRaycaster));
        var canvas = root.GetComponent<Canvas>()!;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScreenMatchMode = ScreenMatchMode.Letterbox;
        var rt = root.Transform;
        var panel = GalleryArt.Panel();
        Fill("Backdrop", rt, GalleryArt.Parchment).Transform.Apply(Stretch);

        var header = Node("Header", rt, 0, 0, Width, HeaderHeight);
        var band = header.GameObject.AddComponent<Image>();
        band.Sprite = panel;
        band.Type = ImageType.Sliced;
        band.Color = GalleryArt.Wood;
        var title = Label("Title", header, 0, 0, Width, HeaderHeight, "美术与音效 · Art and sound", 52, GalleryArt.Cream, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        Outlined(title, GalleryArt.Ink, 3f);

        var view = Node("ScrollView", rt, 0, HeaderHeight, Width, 1920 - HeaderHeight);
        var viewport = Node("Viewport", view, 0, 0, Width, 1920 - HeaderHeight);
        // Clips the content to the area below the header as it scrolls.
        viewport.GameObject.AddComponent<RectMask2D>();
        // Almost invisible, but it gives the viewport a surface for raycasts. The pictures take
        // none, so without it wheel and drag would find nothing to hit over them.
        viewport.GameObject.AddComponent<Image>().Color = GalleryArt.Parchment.WithAlpha(0.01f);
        // The height starts at 0 and is set at the end, once all rows are placed.
        var content = Node("Content", viewport, 0, 0, Width, 0);

        string? contentRoot = world.Resources.ContentRoot;
        float y = Margin;
        int pictures = 0;
        foreach (var (sectionTitle, folder) in Sections)
        {
            var paths = PicturePaths(contentRoot, folder);
            // A missing or empty folder gives no paths, and its section is left out, heading
            // included.
            if (paths.Count == 0)
            {
                continue;
            }

            // The heading counts files found; a file that does not load as a sprite is skipped
            // below, so fewer pictures may appear.
            y = SectionTitle(content, $"{sectionTitle}  ({paths.Count})", y);
            float x = Margin, rowHeight = 0;
            foreach (string path in paths)
            {
                var sprite = world.Resources.Load<Sprite>(path);
                if (sprite is null)
                {
                    continue;
                }

                // Icons in a grid; wide or large pictures at their own shape, at most the sheet's width.
                var size = sprite.Rect.Size;
                // Scales down only, to fit 1032 wide and 360 high. A 1080 by 1920 picture gets
                // min(0.956, 0.1875) = 0.1875 and is shown at 202.5 by 360.
                float scale = MathF.Min(1, MathF.Min((Width - (2 * Margin)) / size.X, 360 / size.Y));
                // When both sides are at most 256 the picture goes into a square cell and `scale`
                // is ignored; `PreserveAspect` then keeps its shape inside the cell.
                var shown = size.X <= 256 && size.Y <= 256 ? new Vector2(Cell, Cell) : size * scale;
                // Wraps when the right edge would pass 1056, moving down by the tallest picture of
                // the row just ended.
                if (x + shown.X > Width - Margin)
                {
                    x = Margin;
                    y += rowHeight + Gap;
                    rowHeight = 0;
                }

                var image = Node(path, content, x, y, shown.X, shown.Y).GameObject.AddComponent<Image>();
                image.Sprite = sprite;
                image.PreserveAspect = true;
                image.RaycastTarget = false;
                x += shown.X + Gap;
                rowHeight = MathF.Max(rowHeight, shown.Y);
                pictures++;
            }

            // The last row never went through the wrap above, so its height is added here, with 36
            // units before the next section.
            y += rowHeight + (Margin * 1.5f);
        }

        // One source on the root serves all the sound buttons.
        var player = root.AddComponent<AudioSource>();
        player.PlayOnAwake = false;
        var clips = PicturePaths(contentRoot, "Brindlemoor/Audio", ".wav");
        // Unlike the picture sections, this heading is shown even when no clips are found.
        y = SectionTitle(content, $"音效 · Sounds  ({clips.Count})，点击播放", y);
        var buttonSprite = GalleryArt.Button("clip", GalleryArt.Gold);
        const int Across = 3;
        // Two gaps separate three buttons: (1080 - 48 - 16) / 3, about 338.7 each.
        float buttonWidth = (Width - (2 * Margin) - ((Across - 1) * Gap)) / Across;
        for (int i = 0; i < clips.Count; i++)
        {
            // Declared inside the loop so that each click handler captures its own path; `i` is
            // shared by all iterations.
            string path = clips[i];
            // The remainder picks the column and the whole division the row, 64 apart (56 high
            // plus a gap of 8). Clip 7 lands in column 1, row 2: x about 370.7 and 128 below the
            // first row.
            var node = Node(path, content, Margin + (i % Across * (buttonWidth + Gap)), y + (i / Across * 64), buttonWidth, 56);
            var face = node.GameObject.AddComponent<Image>();
            face.Sprite = buttonSprite;
            face.Type = ImageType.Sliced;
            var button = node.GameObject.AddComponent<Button>();
            button.OnClick.AddListener(() =>
            {
                // Loaded on the click, so building the sheet does not load the clips.
                var clip = world.Resources.Load<AudioClip>(path);
                Log.Info($"[Gallery] Playing {path}{(clip is null ? " (missing)" : string.Empty)}.");
                player.PlayOneShot(clip);
            });
            // Cuts the common folder prefix, so the face shows only the part of the path below it,
            // shrunk from size 22 to as little as 14 if it is long.
            var label = Label("Label", node, 10, 0, buttonWidth - 20, 56, path["Brindlemoor/Audio/".Length..], 22, GalleryArt.Ink, TextAnchor.MiddleCenter);
            label.ResizeTextForBestFit = true;
            label.ResizeTextMinSize = 14;
            label.ResizeTextMaxSize = 22;
        }

        // Rounds the row count up: 7 clips make 3 rows and no clips make 0.
        y += ((clips.Count + Across - 1) / Across * 64) + Margin;
        // Scrolling depends on this height, so it must come after everything has been placed.
        content.SizeDelta = new Vector2(Width, y);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Inertia = true;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 120f;
        Log.Info($"[Gallery] {pictures} pictures and {clips.Count} sounds shown.");
        return root;
    }

    /// <summary>
    /// Returns the next free `y`: a 48-high label, a 3-high rule starting at 50, then 9 units of
    /// space make 62.
    /// </summary>
    private static float SectionTitle(RectTransform content, string text, float y)
    {
        var label = Label("Section " + text, content, Margin, y, Width - (2 * Margin), 48, text, 34, GalleryArt.Ink, TextAnchor.MiddleLeft);
        label.FontStyle = FontStyle.Bold;
        Fill("Rule", content, GalleryArt.Wood).Transform.Apply(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            // `y` grows downwards while anchored positions grow upwards, hence the minus sign.
            r.AnchoredPosition = new Vector2(Margin, -(y + 50));
            r.SizeDelta = new Vector2(Width - (2 * Margin), 3);
        });
        return y + 62;
    }

    /// <summary>Resource paths (no extension) of the files under a folder, or the listed single files, in name order.</summary>
    internal static List<string> PicturePaths(string? contentRoot, string folders, string extension = ".png")
    {
        var paths = new List<string>();
        // Without a content folder there are no paths, so the sheet still builds, just without
        // pictures or sounds.
        if (contentRoot is null)
        {
            return paths;
        }

        foreach (string folder in folders.Split('|'))
        {
            string full = Path.Combine(contentRoot, folder);
            // Each entry between bars is tried first as a single file and only then as a folder;
            // if both exist, only the file is listed. An entry that is neither adds nothing.
            if (File.Exists(full + extension))
            {
                paths.Add(folder);
            }
            else if (Directory.Exists(full))
            {
                // Turns a file on disk into a resource path: relative to the content root, with
                // forward slashes on every platform and the extension cut, as in
                // Brindlemoor/Icons/Drinks/name.
                paths.AddRange(Directory.EnumerateFiles(full, "*" + extension, SearchOption.AllDirectories)
                    .Select(f => Path.GetRelativePath(contentRoot, f).Replace('\\', '/')[..^extension.Length]));
            }
        }

        // Directory enumeration promises no order, so sorting keeps the sheet the same from run to
        // run. It covers all entries together, not each folder separately.
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    /// <summary>
    /// Lets a rect be adjusted in the same expression that creates it.
    /// </summary>
    private static void Apply(this RectTransform rt, Action<RectTransform> change) => change(rt);
}
