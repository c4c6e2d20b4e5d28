/*
 * Lays out the shared widgets in fixed sections on a canvas of 1080 by 1920 units and gives them
 * small visible reactions. Build makes the widget factory, the drawn pictures and the popup
 * coordinator, then passes them to one method per section. The status text made with the factory
 * widgets is shared: the menu buttons and the popup's close callback write to it, so that section
 * is built before theirs. The popup is added after the sections, to lie over them, and button
 * sounds are bound when the tree is complete.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Items;
using Brindlemoor.UI.Shell.Popups;
using static Brindlemoor.Desktop.Views.WidgetsGallery;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// The shared interface pieces on one screen: factory widgets, the raised main menu buttons, a slot
/// for each of the ten rarities with its frame, sockets and lock, quantity labels, talent state
/// circles, and a popup that a click opens and closes through the coordinator. Rarity frames and
/// icons come with the art catalog; until then the slots show the widgets' fallbacks over plain shapes.
/// </summary>
internal static class UiFoundationGallery
{
    public const string Name = "ui-foundation";
    public const string PopupKey = "示例弹窗";

    /// <summary>
    /// Matches the width of the reference resolution; the fixed positions below are worked out for
    /// it.
    /// </summary>
    private const float Width = 1080f;

    public static GameObject Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        UiFactory.EnsureEventSystem();
        var root = new GameObject("UiFoundationGallery", typeof(Canvas), typeof(GraphicRaycaster));
        var canvas = root.GetComponent<Canvas>()!;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScreenMatchMode = ScreenMatchMode.Letterbox;
        var rt = root.Transform;
        var factory = new UiFactory(Font.Default);
        var art = new Pictures();
        var popups = new PopupCoordinator();
        var driver = root.AddComponent<FoundationDriver>();

        Header(rt, art);
        // Returns the status text that the menu and popup sections need, so it has to run before
        // them.
        var status = FactoryWidgets(rt, factory, art, driver);
        MenuButtons(rt, factory, art, status);
        QualitySlots(rt, art);
        CountsAndCircles(rt, art);
        // Adds the popup as the last child of the root, so it is drawn over the sections built
        // before it.
        PopupSection(rt, factory, art, popups, status);
        // Works from the root over the buttons found there, so it runs after the last section has
        // added its own.
        BrindlemoorAudio.BindButtonFeedback(rt);
        return root;
    }

    private static void Header(RectTransform parent, Pictures art)
    {
        var header = Node("标题栏", parent, 0, 0, Width, 130);
        ViewTargets.Mark(header, "Header");
        Fill("底色", header, GalleryArt.DarkWood).RaycastTarget = false;
        // Index 0 is the fill, since it is added before the title. Adding another child first
        // would stretch the wrong one.
        Stretch(header.GetChild(0));
        var title = Label("标题", header, 0, 0, Width, 130, "界面基础 · UI foundation", 54, GalleryArt.Cream, TextAnchor.MiddleCenter);
        Outlined(title, GalleryArt.Ink, 2f);
    }

    /// <summary>
    /// Makes a titled panel 1020 units wide, with 30 at each side, and returns it so that callers
    /// place their content relative to its top left corner. Nothing flows automatically: the first
    /// section spans 150 to 450 and the menu bar starts at 470, so a taller section means moving
    /// those below it.
    /// </summary>
    private static RectTransform Section(string name, RectTransform parent, float y, float height, string title, Pictures art)
    {
        var panel = Node(name, parent, 30, y, Width - 60, height);
        var image = panel.GameObject.AddComponent<Image>();
        image.Sprite = art.Panel;
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        Label(name + " 标题", panel, 36, 22, 900, 44, title, 32, GalleryArt.Ink, TextAnchor.MiddleLeft).FontStyle = FontStyle.Bold;
        return panel;
    }

    /// <summary>
    /// Creates the status text before the buttons, because their click handlers capture it, and
    /// returns it for the other sections.
    /// </summary>
    private static Text FactoryWidgets(RectTransform parent, UiFactory factory, Pictures art, FoundationDriver driver)
    {
        var panel = Section("工厂组件", parent, 150, 300, "工厂组件：文字、按钮、进度条、技能圆钮", art);
        var text = factory.CreateText("工厂文字", panel, 26, FontStyle.Normal, TextAnchor.MiddleLeft, GalleryArt.Ink);
        Place(text.Transform, 40, 72, 560, 40);
        text.Value = "由 UiFactory 创建的文字 &amp; 富文本 <color=#C0392B>红字</color>";
        // Needed for the colour tag in the value to act as formatting instead of showing as plain
        // text.
        text.SupportRichText = true;

        var status = factory.CreateText("状态", panel, 24, FontStyle.Normal, TextAnchor.MiddleRight, GalleryArt.Wood);
        Place(status.Transform, 600, 72, 380, 40);
        status.Value = "点击任意按钮";

        (string Name, string Label, Sprite Face)[] buttons =
        [
            ("确认按钮", "确认", art.Green),
            ("升级按钮", "升级", art.Gold),
            ("取消按钮", "取消", art.Red),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, label, face) = buttons[i];
            // The tuple is unpacked inside the loop, so each handler keeps its own label. White
            // leaves the sprite's colours untinted.
            var button = factory.CreateButton(name, panel, label, Color.White, () => status.Value = "点击了：" + label, out var caption);
            // A step of 190 with a width of 170 leaves gaps of 20: the buttons start at 40, 230
            // and 420.
            Place(button.Transform, 40 + (i * 190), 128, 170, 72);
            var image = button.GetComponent<Image>()!;
            image.Sprite = face;
            image.Type = ImageType.Sliced;
            Caption(caption);
        }

        factory.CreateProgressBar("经验条", panel, GalleryArt.DarkWood, GalleryArt.Green, out var fill);
        // The factory hands back the fill, so the bar itself is reached through its parent.
        // Placing the fill would move it within the bar.
        Place(fill.Transform.Parent!, 40, 228, 540, 36);
        fill.FillAmount = 0.62f;
        driver.Bar = fill;

        for (var i = 0; i < 3; i++)
        {
            var colour = i switch { 0 => GalleryArt.Gold, 1 => GalleryArt.Pond, _ => GalleryArt.Red };
            var node = factory.CreateSkillNodeButton("技能圆钮" + i, panel, colour, out var nodeLabel);
            // The circles start at 640, 760 and 880. The last ends at 984, inside the panel's
            // 1020.
            Place(node.Transform, 640 + (i * 120), 150, 104, 104);
            nodeLabel.Value = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            nodeLabel.FontSize = 34;
            Outlined(nodeLabel, GalleryArt.Ink, 1.5f);
        }

        return status;
    }

    private static void MenuButtons(RectTransform parent, UiFactory factory, Pictures art, Text status)
    {
        var bar = Node(ShellNames.MainMenuBar, parent, 0, 470, Width, 250);
        var wood = Fill("木框", bar, GalleryArt.DarkWood);
        wood.RaycastTarget = false;
        Stretch(wood.Transform);
        var row = Node(ShellNames.MainMenuEntries, bar, 0, 16, Width, 216);
        var grid = row.GameObject.AddComponent<GridLayoutGroup>();
        // Six cells of 168, five gaps of 8 and two paddings of 16 add up to 1008 + 40 + 32 = 1080,
        // the full width. A change to the number of entries needs new sizes here.
        grid.CellSize = new Vector2(168, 216);
        grid.Spacing = new Vector2(8, 0);
        grid.Padding = new RectOffset(16, 16, 0, 0);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 6;
        (string Name, string Label, Color Colour)[] entries =
        [
            (ShellNames.MenuEntry, "菜单", GalleryArt.Red),
            (ShellNames.WarehouseEntry, "仓库", GalleryArt.Wood),
            (ShellNames.WorkshopEntry, "工坊", GalleryArt.Grey),
            (ShellNames.TalentEntry, "天赋", GalleryArt.Green),
            (ShellNames.AttributeEntry, "属性", GalleryArt.Pond),
            (ShellNames.MapEntry, "地图", GalleryArt.Lantern),
        ];
        foreach (var (name, label, colour) in entries)
        {
            // Each pass of the loop has its own label for the handler to capture, so a click names
            // the button that was pressed.
            factory.CreateIconMenuButton(name, row, label, GalleryArt.Emblem(name, colour), art.Plate, () => status.Value = "打开：" + label);
        }
    }

    /// <summary>
    /// Draws one slot per rarity in the order the balance data gives, each with a frame, icon,
    /// sockets, lock and name.
    /// </summary>
    private static void QualitySlots(RectTransform parent, Pictures art)
    {
        var panel = Section("品质框", parent, 740, 470, "十种品质：品质框、镶嵌槽、锁定角标", art);
        var rarities = EquipmentBalance.OrderedRarities;
        for (var i = 0; i < rarities.Count; i++)
        {
            var rarity = rarities[i];
            // Five slots to a row: the remainder picks the column and the quotient the row. Slot 7
            // is in column 2 of row 1, so x is 44 + 392 = 436 and y is 84 + 190 = 274.
            var x = 44 + ((i % 5) * 196);
            var y = 84 + ((i / 5) * 190);
            var slot = Node("装备格" + i, panel, x, y, 132, 132);
            var background = slot.GameObject.AddComponent<Image>();
            background.Color = GalleryArt.DarkWood;
            var outline = new GameObject("品质描边", slot, typeof(EquipmentSocketFrameGraphic)).Transform;
            Stretch(outline);
            var frameLine = outline.GameObject.GetComponent<EquipmentSocketFrameGraphic>()!;
            frameLine.SetThicknessRatio(0.06f);
            // Frame and name both take their look from the same rarity, so they agree without a
            // colour table here.
            frameLine.Color = EquipmentBalance.GetRarityColor(rarity);
            frameLine.RaycastTarget = false;
            var iconRt = new GameObject("图标", slot).Transform;
            // The anchors leave a fifth of the slot free on each side, so the icon area is about
            // 79 of 132 units.
            UiKit.SetAnchors(iconRt, new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f), Vector2.Zero, Vector2.Zero);
            var icon = iconRt.GameObject.AddComponent<Image>();
            icon.Sprite = art.Slime;
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;

            var item = SampleItem(rarity, i);
            // Slot 7 alone passes an enchant material along with its item; the others pass null,
            // so both forms of the call are on screen.
            EquipmentSocketIndicatorView.Show(icon, item, i == 7 ? new EquipmentMaterialInstanceState(string.Empty, string.Empty, string.Empty, EquipmentMaterialType.Enchant, EquipmentRarity.Common) : null);
            EquipmentLockIndicatorView.Show(icon, item, art.Padlock);

            var plate = Node("名称底" + i, panel, x - 24, y + 136, 180, 40);
            // The plate is 48 units wider than the slot and starts 24 to its left, which centres
            // it. The name, 56 wider, starts 28 to the left for the same reason.
            var plateImage = plate.GameObject.AddComponent<Image>();
            plateImage.Sprite = art.DarkBar;
            plateImage.Type = ImageType.Sliced;
            plateImage.RaycastTarget = false;
            var name = Label("名称" + i, panel, x - 28, y + 138, 188, 36,
                EquipmentQualityGradientView.ColorizeEquipmentName(EquipmentBalance.GetRarityDisplayName(rarity) + "之剑", rarity), 24, GalleryArt.Cream, TextAnchor.MiddleCenter);
            // The name comes from a method that colours it through markup, so rich text has to be
            // on.
            name.SupportRichText = true;
            Outlined(name, GalleryArt.Ink, 2f);
        }
    }

    /// <summary>
    /// Varies the sample by index so that neighbouring slots differ. The installed number cycles
    /// through 0, 1 and 2, items 1, 4 and 7 are locked, and the last argument becomes 1 from index
    /// 8. Item 4, for example, is locked with 1 installed and 0 last, while item 8 is unlocked with
    /// 2 and 1.
    /// </summary>
    private static EquipmentInstanceState SampleItem(EquipmentRarity rarity, int index)
    {
        var installed = index % 3;
        return PreviewStock.SampleItem(rarity, locked: index % 3 == 1, installed, installed, index >= 8 ? 1 : 0);
    }

    private static void CountsAndCircles(RectTransform parent, Pictures art)
    {
        var panel = Section("数量与天赋", parent, 1230, 250, "材料数量与天赋状态圆", art);
        // Covers short, long and zero amounts, to show how the label copes with each.
        long[] counts = [1, 28, 999, 12345, 0];
        for (var i = 0; i < counts.Length; i++)
        {
            // The last slot starts at 488 and ends at 588, which leaves room before the circles at
            // 640.
            var slot = Node("材料格" + i, panel, 40 + (i * 112), 80, 100, 100);
            slot.GameObject.AddComponent<Image>().Color = GalleryArt.Wood;
            var coin = Node("材料图", slot, 14, 10, 72, 72);
            var image = coin.GameObject.AddComponent<Image>();
            image.Sprite = art.Coin;
            image.RaycastTarget = false;
            // Created after the coin picture, so the number is drawn over it.
            var label = MaterialQuantityLabelCatalog.Create(slot);
            MaterialQuantityLabelCatalog.SetValue(label, counts[i], new Color(1f, 0.95f, 0.82f, 1f));
        }

        (Color Colour, string State)[] circles =
        [
            (GalleryArt.Gold, "已点亮"),
            (GalleryArt.Green, "可学习"),
            (GalleryArt.Grey, "未解锁"),
        ];
        for (var i = 0; i < circles.Length; i++)
        {
            var x = 640 + (i * 126);
            var ring = Node("天赋外圈" + i, panel, x, 74, 104, 104);
            ring.GameObject.AddComponent<TalentStateCircleGraphic>().Color = GalleryArt.Ink;
            // The inner circle is a child of the ring, 6 units in from each side: 92 + 12 = 104.
            // What stays visible of the ring is a rim 6 wide.
            var dot = Node("天赋圆" + i, ring, 6, 6, 92, 92);
            var circle = dot.GameObject.AddComponent<TalentStateCircleGraphic>();
            circle.Color = circles[i].Colour;
            circle.RaycastTarget = false;
            // Ten units wider than the ring on each side, which keeps the text centred below it.
            Label("天赋状态" + i, panel, x - 10, 184, 124, 36, circles[i].State, 24, GalleryArt.Ink, TextAnchor.MiddleCenter);
        }
    }

    /// <summary>
    /// Builds both the button in the section and the popup it opens. The popup hangs from the
    /// canvas root, not from the section, so that it can cover the whole screen.
    /// </summary>
    private static void PopupSection(RectTransform parent, UiFactory factory, Pictures art, PopupCoordinator popups, Text status)
    {
        var panel = Section("弹窗", parent, 1500, 200, "弹窗：点击打开，点遮罩或关闭按钮收起", art);
        // The key is looked up when the button is clicked, so the button can be made before the
        // popup is registered below.
        var open = factory.CreateButton("打开弹窗", panel, "打开弹窗", Color.White, () => popups.Open(PopupKey), out var caption);
        Place(open.Transform, 40, 90, 260, 80);
        ViewTargets.Mark(open.Transform, "OpenPopup");
        ViewTargets.Mark(panel, "PopupSection");
        var face = open.GetComponent<Image>()!;
        face.Sprite = art.Gold;
        face.Type = ImageType.Sliced;
        Caption(caption);
        Label("弹窗说明", panel, 330, 90, 650, 80, "弹窗由 PopupCoordinator 打开和关闭，打开和关闭都会播放提示音。", 24, GalleryArt.Ink, TextAnchor.MiddleLeft);

        var root = new GameObject(PopupKey, parent, typeof(Image)).Transform;
        Stretch(root);
        // Alpha is 0 here, so the stretched image adds no tint of its own yet still gives the
        // popup a surface around the card.
        root.GameObject.GetComponent<Image>()!.Color = new Color(0.1f, 0.06f, 0.03f, 0f);
        // 190 units on each side of 700 make up the full 1080, so the card is centred across the
        // screen.
        var card = Node("弹窗面板", root, 190, 640, 700, 520);
        var cardImage = card.GameObject.AddComponent<Image>();
        cardImage.Sprite = art.Panel;
        cardImage.Type = ImageType.Sliced;
        Label("弹窗标题", card, 0, 40, 700, 60, "示例弹窗", 40, GalleryArt.Ink, TextAnchor.MiddleCenter).FontStyle = FontStyle.Bold;
        var body = Label("弹窗正文", card, 60, 120, 580, 200, "金币 &amp; 经验已到账。\n点面板外的遮罩，或按下方按钮关闭。", 28, GalleryArt.Ink, TextAnchor.MiddleCenter);
        body.SupportRichText = true;
        // Closes through the coordinator instead of hiding the object, so that the callback
        // registered below has its turn.
        var close = factory.CreateButton("关闭弹窗", card, "关闭", Color.White, () => popups.CloseTop(), out var closeCaption);
        Place(close.Transform, 220, 380, 260, 84);
        var closeFace = close.GetComponent<Image>()!;
        closeFace.Sprite = art.Red;
        closeFace.Type = ImageType.Sliced;
        Caption(closeCaption);

        // The callback belongs to the popup, not to the close button, so closing by the backdrop
        // updates the status text too.
        popups.Register(PopupKey, root.GameObject, () =>
        {
            status.Value = "弹窗已关闭";
            Log.Info("[UiFoundation] Popup closed.");
        }, dismissOnBackdrop: true);
        // A second listener beside the one that opens the popup. It logs the click without looking
        // at what Open returned.
        open.OnClick.AddListener(() => Log.Info("[UiFoundation] Popup opened."));
    }

    private static void Caption(Text caption)
    {
        caption.FontSize = 34;
        Outlined(caption, GalleryArt.Ink, 2f);
    }

    /// <summary>
    /// Places by the top left corner with y counted downwards. Canvas y grows upwards, hence the
    /// minus: an x of 40 and y of 72 become (40, -72). Anchors and pivot are set first, as the
    /// position is measured from them.
    /// </summary>
    private static void Place(RectTransform rt, float x, float y, float width, float height)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(width, height);
    }

    /// <summary>The pictures drawn in code for this view.</summary>
    private sealed class Pictures
    {
        /// <summary>
        /// These properties are filled once, when the object is created, so widgets that use the
        /// same picture share one sprite.
        /// </summary>
        public Sprite Panel { get; } = GalleryArt.Panel();

        public Sprite Gold { get; } = GalleryArt.Button("button-gold", GalleryArt.Gold);

        public Sprite Green { get; } = GalleryArt.Button("button-green", GalleryArt.Green);

        public Sprite Red { get; } = GalleryArt.Button("button-red", GalleryArt.Red);

        public Sprite Plate { get; } = GalleryArt.Plate();

        public Sprite DarkBar { get; } = GalleryArt.Bar("name-bar", GalleryArt.DarkWood);

        public Sprite Padlock { get; } = GalleryArt.Padlock();

        public Sprite Slime { get; } = GalleryArt.Slime();

        public Sprite Coin { get; } = GalleryArt.Coin();
    }

    /// <summary>Says when the view is up, so window tests wait for it instead of sleeping.</summary>
    private sealed class FoundationDriver : Behaviour
    {
        /// <summary>
        /// Makes the ready line appear once, on the first update, by which time Build has finished.
        /// </summary>
        private bool _ready;

        public Image? Bar { get; set; }

        protected override void Update()
        {
            if (!_ready)
            {
                _ready = true;
                Log.Info("[UiFoundation] Ready.");
            }
        }

        protected override void OnApplicationQuit() => Log.Info("[UiFoundation] Quit.");
    }
}
