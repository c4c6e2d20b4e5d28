/*
 * Creates the drink menu's object tree in code. Build makes a transparent root, hangs the window
 * under it, fills the window with the detail area and the scrolling card grid, then adds the
 * upgrade panel beside the window. Objects are named from MenuNames, because the binding step
 * finds them again by name; a renamed object is lost to that lookup. Art is read through
 * null-conditional access, so the tree is also built when pictures are absent. The section methods
 * share _art, and Build hands each one its parent.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Popups;

// The drink menu's hierarchy, built at start-up and then bound by name like an authored screen.
public sealed partial class MenuPopupView
{
    /// <summary>
    /// The left column pads 28 on each side, so its rows have 236 - 56 = 180 units of width.
    /// </summary>
    public const float SelectedDetailPanelWidth = 236f;

    private static readonly Color Cream = new(1f, 0.94f, 0.78f, 1f);
    private static readonly Color Ink = new(0.24f, 0.12f, 0.055f, 1f);

    /// <summary>Builds the whole popup under <paramref name="parent"/>; the root ends inactive.</summary>
    public GameObject Build(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = CreatePanel(MenuNames.Root, parent, new Color(0.02f, 0.02f, 0.025f, 0f));
        Stretch(root.Transform);

        var window = CreatePanel(MenuNames.Window, root.Transform, Color.White, raycast: true);
        window.Transform.Pivot = new Vector2(0.5f, 0f);
        // Both vertical anchors are 0.17, so the height comes from the offsets alone: a fixed 1260
        // units rising from the bottom pivot. The width is 93% of the parent.
        SetAnchors(window.Transform, new Vector2(0.035f, 0.17f), new Vector2(0.965f, 0.17f), Vector2.Zero, new Vector2(0f, 1260f));
        UiVisualUtility.ApplySlicedSprite(window, _art?.MenuWindowFrame?.Sprite);
        // The height budget is tight: 1260 less 104 of padding and one 30 gap leaves 1126, and the
        // detail area (395) plus the card scroll (730) take 1125. Raising either height means
        // adjusting the window as well.
        Layout<VerticalLayoutGroup>(window.GameObject, new RectOffset(58, 58, 62, 42), 30f);

        var tab = CreatePanel(MenuNames.TitleTab, window.Transform, Color.White);
        // The window stacks its children vertically; without this the tab would become a further
        // row and push the content down. It straddles the top edge instead, 46 units above and 46
        // below.
        IgnoreLayout(tab.GameObject);
        SetAnchors(tab.Transform, new Vector2(0.315f, 1f), new Vector2(0.685f, 1f), new Vector2(0f, -46f), new Vector2(0f, 46f));
        UiVisualUtility.ApplySlicedSprite(tab, _art?.MenuTitleTab?.Sprite);
        var title = CreateText(MenuNames.Title, tab.Transform, 38, FontStyle.Bold, TextAnchor.MiddleCenter, Cream);
        title.Value = MenuPopupModel.Title;
        Outline(title, DarkOutline, 2f);
        Stretch(title.Transform);

        var close = CreateButton(MenuNames.Close, window.Transform, string.Empty, Color.White, _close, out _);
        IgnoreLayout(close.GameObject);
        // Both anchors sit on the top right corner, so the offsets give the size: 72 wide and 78
        // tall, with 8 units standing above the window.
        SetAnchors(close.Transform, Vector2.One, Vector2.One, new Vector2(-86f, -70f), new Vector2(-14f, 8f));
        UiVisualUtility.ApplySimpleSprite((Image)close.TargetGraphic!, _art?.MenuCloseButton?.Sprite, preserveAspect: true);

        BuildDetailArea(window.Transform);
        BuildCardGrid(window.Transform);
        // Attached to the root and not to the window, so it escapes the window's layout and, as
        // the later sibling, draws over the whole menu.
        BuildUpgradePopup(root.Transform);
        // Later siblings draw on top. The tab and the close button were created before the
        // content, so they are moved to the end to stay above it.
        tab.Transform.SetAsLastSibling();
        close.Transform.SetAsLastSibling();
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    private void BuildDetailArea(RectTransform window)
    {
        var area = Node(MenuNames.DetailArea, window);
        Sized(area.GameObject, height: 395f);
        Layout<HorizontalLayoutGroup>(area.GameObject, default, 18f, expandWidth: false, expandHeight: true);

        var left = CreatePanel(MenuNames.DetailLeft, area, Color.White);
        Sized(left.GameObject, SelectedDetailPanelWidth);
        UiVisualUtility.ApplySlicedSprite(left, _art?.MenuSelectedDetailPanel?.Sprite);
        // Top padding, the three rows (177, 64, 54) and two gaps of 6 use 331 of the area's 395
        // units. The 64 left at the foot hold the switch, whose upper edge is at 62.
        Layout<VerticalLayoutGroup>(left.GameObject, new RectOffset(28, 28, 24, 18), 6f);

        var iconArea = Node(MenuNames.DrinkIcon, left.Transform);
        Sized(iconArea.GameObject, height: 177f);
        var picture = new GameObject(MenuNames.DetailPicture, iconArea).AddComponent<Image>();
        Fraction(picture.Transform, 0.08f, 0.02f, 0.92f, 0.98f);
        // The enlargement makes the picture's box 0.96 × 1.1 = 1.056 of the icon area's height, so
        // it overhangs slightly at top and bottom.
        picture.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1f);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        // Transparent and empty, so it paints nothing, yet the object exists under its name for
        // lookup.
        var iconText = CreateText(MenuNames.IconText, iconArea, 36, FontStyle.Bold, TextAnchor.MiddleCenter, Color.Clear);
        iconText.Value = string.Empty;
        Stretch(iconText.Transform);

        var name = InkOnParchment(Label(MenuNames.NameText, left.Transform, 26, TextAnchor.MiddleCenter, ParchmentInk, 18));
        name.LineSpacing = 0.85f;
        Sized(name.GameObject, height: 64f);
        var level = InkOnParchment(Label(MenuNames.LevelText, left.Transform, 33, TextAnchor.MiddleCenter, ParchmentInk, 33));
        level.ResizeTextForBestFit = false;
        Sized(level.GameObject, height: 54f);
        BuildSwitch(left.Transform);

        var right = CreatePanel(MenuNames.DetailRight, area, Color.White);
        // The left panel has a fixed width and the row does not expand its children, so this
        // flexible share is what gives the right panel the remaining width.
        Sized(right.GameObject, flexibleWidth: 1f);
        UiVisualUtility.ApplySlicedSprite(right, _art?.MenuInfoPanel?.Sprite);
        Layout<VerticalLayoutGroup>(right.GameObject, new RectOffset(36, 36, 26, 18), 10f);
        var info = CreateText(MenuNames.InfoText, right.Transform, 33, FontStyle.Bold, TextAnchor.MiddleLeft, Ink);
        info.Value = string.Empty;
        // The text box is fixed at 124 units high, so longer text shrinks from 33 down to 22
        // before it runs out of room.
        info.ResizeTextForBestFit = true;
        info.ResizeTextMinSize = 22;
        info.ResizeTextMaxSize = 33;
        Sized(info.GameObject, height: 124f);

        var row = Node(MenuNames.MaterialList, right.Transform);
        Sized(row.GameObject, height: 106f);
        Layout<HorizontalLayoutGroup>(row.GameObject, default, 18f, expandWidth: false, expandHeight: true);
        for (var i = 0; i < MenuPopupModel.IngredientSlotCount; i++)
        {
            // The invariant culture keeps the digits in object names the same on every machine, as
            // a lookup by name needs.
            var index = i.ToString(CultureInfo.InvariantCulture);
            var slot = CreateButton(MenuNames.SlotPrefix + index, row, string.Empty, Color.White, static () => { }, out _);
            Sized(slot.GameObject, 116f);
            UiVisualUtility.ApplySlicedSprite((Image)slot.TargetGraphic!, _art?.MenuMaterialSlot?.Sprite);
            var icon = new GameObject(MenuNames.SlotIconPrefix + index, slot.Transform).AddComponent<Image>();
            Fraction(icon.Transform, 0.14f, 0.18f, 0.86f, 0.96f);
            icon.RaycastTarget = false;
            // Puts the picture behind the button's own label, which was created earlier.
            icon.Transform.SetAsFirstSibling();
        }

        var upgrade = CreateButton(MenuNames.UpgradeButton, right.Transform, MenuPopupModel.UpgradeLabel, Color.White, null, out var upgradeLabel);
        Sized(upgrade.GameObject, height: 74f);
        UiVisualUtility.ApplySlicedSprite((Image)upgrade.TargetGraphic!, _art?.MenuActionButtonUpgrade?.Sprite);
        upgradeLabel.FontSize = 30;
        upgradeLabel.Color = Cream;

        // Cream on the green face reads by its rim: a full pixel wide.
        Outline(upgradeLabel, DarkOutline, 2f);
        // No recipe is known while building, so the button starts disabled and has no click action
        // yet.
        upgrade.Interactable = false;
    }

    /// <summary>The on-menu switch at the foot of the left detail panel, outside its layout.</summary>
    private void BuildSwitch(RectTransform left)
    {
        var toggle = CreateButton(MenuNames.Switch, left, "●  已上架", Color.White, null, out var label);
        // Taken out of the column's layout so that it stays pinned 12 units above the panel's
        // foot, 50 high, whatever the rows above it do.
        IgnoreLayout(toggle.GameObject);
        SetAnchors(toggle.Transform, new Vector2(0.14f, 0f), new Vector2(0.86f, 0f), new Vector2(0f, 12f), new Vector2(0f, 62f));
        UiVisualUtility.ApplySlicedSprite((Image)toggle.TargetGraphic!, _art?.MenuActionButtonOff?.Sprite);
        label.FontSize = 22;

        // The switch's plates are light green, pale grey or tan: small text on them is dark ink.
        label.Color = ParchmentInk;
    }

    private void BuildCardGrid(RectTransform window)
    {
        var scrollArea = Node(MenuNames.Scroll, window);
        Sized(scrollArea.GameObject, height: 730f);
        // The colour is clear but the panel still takes raycasts, so a drag that starts in a gap
        // between cards can reach the scroll view.
        var viewport = CreatePanel(MenuNames.NodeViewport, scrollArea, Color.Clear, raycast: true);
        Stretch(viewport.Transform);
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = Node(MenuNames.NodeContent, viewport.Transform);
        // With the pivot and anchors on the top edge, the size fitter grows the content downwards
        // as rows are added and the first row stays in place.
        content.Pivot = new Vector2(0.5f, 1f);
        SetAnchors(content, new Vector2(0f, 1f), Vector2.One, Vector2.Zero, Vector2.Zero);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.Padding = new RectOffset(5, 5, 0, 0);
        grid.CellSize = new Vector2(207f, 171f);
        grid.Spacing = new Vector2(18f, 14f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Four columns need 4 × 207 + 3 × 18 + 10 = 892 units of width. Four rows need 4 × 171 + 3
        // × 14 = 726, which just fits the 730 high scroll area.
        grid.ConstraintCount = 4;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var scroll = scrollArea.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.Transform;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 36f;

        for (var i = 0; i < MenuPopupModel.MaxVisibleRecipes; i++)
        {
            var index = i.ToString(CultureInfo.InvariantCulture);
            var card = _ui.CreateSkillNodeButton(MenuNames.CardPrefix + index, content, Color.White, out var label);
            var plate = (Image)card.TargetGraphic!;
            // Drops whatever sprite the shared node button came with before the card's own art is
            // applied.
            plate.Sprite = null;
            UiVisualUtility.ApplySlicedSprite(plate, _art?.MenuDrinkCardBase?.Sprite);
            label.FontSize = 16;
            label.Alignment = TextAnchor.LowerCenter;
            label.Color = Cream;
            label.Value = string.Empty;
            Fraction(label.Transform, 0.06f, 0.03f, 0.94f, 0.34f);
            Outline(label, DarkOutline, 1.2f);

            var icon = new GameObject(MenuNames.CardIconPrefix + index, card.Transform).AddComponent<Image>();
            Fraction(icon.Transform, 0.12f, 0.1f, 0.88f, 0.92f);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            icon.Transform.SetAsFirstSibling();

            var frame = new GameObject(MenuNames.CardSelectionPrefix + index, card.Transform).AddComponent<Image>();
            Stretch(frame.Transform);
            frame.RaycastTarget = false;
            UiVisualUtility.ApplySlicedSprite(frame, _art?.MenuDrinkSelectionFrame?.Sprite);
            // The selection frame and the lock are created hidden; a fresh card shows neither.
            frame.GameObject.SetActive(false);

            var lockIcon = new GameObject(MenuNames.CardLockPrefix + index, card.Transform).AddComponent<Image>();
            Fraction(lockIcon.Transform, 0.35f, 0.32f, 0.65f, 0.72f);
            lockIcon.RaycastTarget = false;
            UiVisualUtility.ApplySlicedSprite(lockIcon, _art?.MenuLockIcon?.Sprite);
            lockIcon.GameObject.SetActive(false);
            // The label covers the lower third of the card, where the icon also reaches. The
            // drawing order of the pieces made here is icon, frame, lock, label, so the name stays
            // readable.
            label.Transform.SetAsLastSibling();
        }
    }
}
