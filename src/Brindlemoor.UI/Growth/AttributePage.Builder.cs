/*
 * Builds the attribute page's object tree in code: the window, class tabs, points bar, a detail
 * area and a scrolling skill tree. BuildAttributePopup creates the window, then runs three panel
 * builders that each attach a subtree to the same panel and return nothing. Objects are found
 * again by their GrowthNames strings, so names built here from a prefix and a number must match
 * those used in lookups. The tree is returned inactive, and parts of the detail area are switched
 * off separately. Pictures are optional: with no art catalogue, the helpers receive a null sprite
 * and a colour.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.Growth.GrowthParts;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Growth;

/// <summary>The attribute page's hierarchy, built at start-up and then bound by name like an authored screen.</summary>
public sealed partial class AttributePage
{

    private static readonly Color StageNumberColor = new(0.58f, 0.50f, 0.39f, 1f);
    internal static readonly Color FillColor = Color.FromHex("#F2C14E");
    private static readonly Color TrackColor = new(0.38f, 0.34f, 0.30f, 0.94f);
    private static readonly Color SeparatorColor = new(0.76f, 0.58f, 0.28f, 0.72f);

    /// <summary>Builds the attribute page under <paramref name="parent"/>, hidden; <paramref name="closeTop"/> is the close button's action.</summary>
    public static GameObject BuildAttributePopup(RectTransform parent, UiArtCatalog? art, Action? closeTop)
    {
        // Only the parent is required; art and closeTop may be null.
        ArgumentNullException.ThrowIfNull(parent);
        var panel = Window(GrowthNames.AttributeRoot, GrowthNames.AttributePanel, GrowthNames.AttributeTitleTab, GrowthNames.AttributeTitle, "属性", parent, art, out var root, out var tab);
        BuildAttributeClassPanel(panel, art);
        BuildAttributeStatsPanel(panel, art);
        // The sections stack by fixed offsets inside the panel: tabs at 142 to 268, details at 286
        // to 658, this bar at 676 to 758, the skill tree from 774. Changing one height means
        // moving every section below it.
        var bar = Framed(GrowthNames.AttributePointsBar, panel, art?.MenuInfoPanel?.Sprite, Parchment, 44f, 676f, 916f, 82f);
        var points = CreateText(GrowthNames.AttributePoints, bar.Transform, 30, FontStyle.Bold, TextAnchor.MiddleLeft, ParchmentText);
        points.Value = "技能点数 0";
        UiKit.SetRectFromTopLeft(points.Transform, 34f, 12f, 250f, 58f);
        BuildAttributeSkillPanel(panel, art);
        var close = CloseButton(GrowthNames.AttributeClose, panel, art, closeTop);
        // Runs after all sections exist, because anything added later would become the last
        // sibling again. The close button is moved after the tab, so it ends up last of all and
        // the tab just before it.
        tab.SetAsLastSibling();
        close.Transform.SetAsLastSibling();
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Creates the full set of tab buttons up front, numbered from 0. Each tab is 216 wide on a
    /// step of 228, leaving a gap of 12; a fourth would end at 3 × 228 + 216 = 900, inside the
    /// row's 908, while a fifth would run out of it.
    /// </summary>
    public static void BuildAttributeClassPanel(RectTransform panel, UiArtCatalog? art)
    {
        ArgumentNullException.ThrowIfNull(panel);
        SectionTitle(GrowthNames.AttributeClassHeading, panel, art, "佣兵成长", 314f, 68f, 64f, 29);
        var row = Node(GrowthNames.AttributeClassGrid, panel);
        UiKit.SetRectFromTopLeft(row, 48f, 142f, 908f, 126f);
        for (var i = 0; i < AttributePageModel.MaxVisibleClassButtons; i++)
        {
            var button = PictureButton(GrowthNames.AttributeClassTabPrefix + i.ToString(CultureInfo.InvariantCulture), row, string.Empty, art?.WarehouseSquareSlot?.Sprite, Parchment, 23, out var label);
            button.Transition = SelectionTransition.ColorTint;
            UiKit.SetRectFromTopLeft(button.Transform, 228f * i, 0f, 216f, 126f);
            MainGameView.ConfigureWarehouseSlotLabel(label, 23);
            // Set after the shared label helper, so this minimum stands whatever the helper chose.
            label.ResizeTextMinSize = 16;
            SetAnchors(label.Transform, Vector2.Zero, Vector2.One, new Vector2(10f, 7f), new Vector2(-10f, -7f));
            EnsureClassRedDot(button);
        }
    }

    /// <summary>
    /// Fills one area with two alternative views: a scrolling stats text stretched over all of it,
    /// and a skill's icon column (0 to 244) beside its description (258 to 916). Only the stats
    /// view starts active.
    /// </summary>
    public static void BuildAttributeStatsPanel(RectTransform panel, UiArtCatalog? art)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var area = Node(GrowthNames.AttributeDetailArea, panel);
        UiKit.SetRectFromTopLeft(area, 44f, 286f, 916f, 372f);

        var scrollArea = CreatePanel(GrowthNames.AttributeStatsScroll, area, Color.White, raycast: true);
        Stretch(scrollArea.Transform);
        Paint(scrollArea, art?.MenuInfoPanel?.Sprite, Parchment);
        var content = ScrollColumn(scrollArea.Transform, GrowthNames.AttributeStatsViewport, GrowthNames.AttributeStatsContent, 38f, new RectOffset(8, 8, 6, 14), 0f, out _, new Vector4(32f, 24f, 32f, 24f));
        var summary = CreateText(GrowthNames.AttributeStatsText, content, 25, FontStyle.Bold, TextAnchor.UpperLeft, ParchmentText);
        summary.VerticalOverflow = VerticalWrapMode.Overflow;
        summary.LineSpacing = 1.1f;
        summary.Value = string.Empty;
        // The scrolled height is this fixed number and is not measured from the text. Text that
        // needs more than 1120 overflows its element without lengthening the scroll.
        summary.GameObject.AddComponent<LayoutElement>().PreferredHeight = 1120f;

        var iconArea = Framed(GrowthNames.SkillDetailIconArea, area, art?.WarehouseWindowFrame?.Sprite, DarkWood, 0f, 0f, 244f, 372f);
        var frame = CreatePanel(GrowthNames.SkillDetailIcon, iconArea.Transform, Color.White);
        UiKit.SetRectFromTopLeft(frame.Transform, 48f, 30f, 148f, 148f);
        EnsureCircularSkillIcon(frame, GrowthNames.SkillDetailIconClip, GrowthNames.SkillDetailIconContent, art);
        var letter = CreateText(GrowthNames.SkillDetailIconText, frame.Transform, 48, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(1f, 0.91f, 0.70f, 1f));
        MainGameView.ConfigureWarehouseSlotLabel(letter, 48);
        Stretch(letter.Transform);
        var name = CreateText(GrowthNames.SkillDetailName, iconArea.Transform, 26, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(1f, 0.92f, 0.70f, 1f));
        MainGameView.ConfigureWarehouseButtonLabel(name, 26);
        UiKit.SetRectFromTopLeft(name.Transform, 20f, 184f, 204f, 52f);
        var rank = CreateText(GrowthNames.SkillDetailPoints, iconArea.Transform, 24, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.82f, 0.68f, 0.46f, 1f));
        MainGameView.ConfigureWarehouseSlotLabel(rank, 24);
        // Repeats the colour passed at creation, so that it holds even if the label helper changes
        // it.
        rank.Color = new Color(0.82f, 0.68f, 0.46f, 1f);
        UiKit.SetRectFromTopLeft(rank.Transform, 28f, 236f, 188f, 40f);
        var equip = PictureButton(GrowthNames.SkillEquip, iconArea.Transform, "装备", art?.WarehouseSelectorButton?.Sprite, Gold, 24, out _);
        UiKit.SetRectFromTopLeft(equip.Transform, 34f, 288f, 176f, 62f);

        var detailArea = Framed(GrowthNames.SkillDetailDescriptionArea, area, art?.MenuInfoPanel?.Sprite, Parchment, 258f, 0f, 658f, 372f);
        var detail = CreateText(GrowthNames.SkillDetailDescription, detailArea.Transform, 27, FontStyle.Bold, TextAnchor.UpperLeft, ParchmentText);
        detail.VerticalOverflow = VerticalWrapMode.Truncate;
        detail.LineSpacing = 1.08f;
        detail.Value = string.Empty;
        // The bottom inset of 96 ends the text at 372 - 96 = 276, 10 above the action row that
        // starts at 286. Together with truncation, this keeps a long description off the buttons.
        SetAnchors(detail.Transform, Vector2.Zero, Vector2.One, new Vector2(34f, 96f), new Vector2(-34f, -28f));
        var actions = Node(GrowthNames.SkillDetailActions, detailArea.Transform);
        UiKit.SetRectFromTopLeft(actions, 28f, 286f, 526f, 66f);
        var refund = PictureButton(GrowthNames.SkillRefund, actions, "退还", art?.WarehouseSelectorButton?.Sprite, Gold, 24, out _);
        UiKit.SetRectFromTopLeft(refund.Transform, 0f, 0f, 246f, 66f);
        var upgrade = PictureButton(GrowthNames.SkillUpgrade, actions, "升级", art?.WarehouseSelectorButton?.Sprite, Gold, 24, out _);
        // The second button starts at 280, leaving 34 after the first, and ends at 280 + 246 =
        // 526, exactly the row's width.
        UiKit.SetRectFromTopLeft(upgrade.Transform, 280f, 0f, 246f, 66f);

        iconArea.GameObject.SetActive(false);
        detailArea.GameObject.SetActive(false);
        // Switched off on its own as well, so activating the description area does not by itself
        // reveal the refund and upgrade buttons.
        actions.GameObject.SetActive(false);
    }

    /// <summary>
    /// Adds one row per entry of StageLevels to a scrolling column. A row's children are laid out
    /// in creation order: progress cell, two passive nodes, separator, active node.
    /// </summary>
    public static void BuildAttributeSkillPanel(RectTransform panel, UiArtCatalog? art)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var area = Framed(GrowthNames.SkillTree, panel, art?.WarehouseWindowFrame?.Sprite, DarkWood, 44f, 774f, 916f, 660f);
        area.RaycastTarget = true;
        var content = ScrollColumn(area.Transform, GrowthNames.SkillTreeViewport, GrowthNames.SkillTreeContent, 44f, new RectOffset(8, 8, 8, 16), AttributePageModel.SkillRowSpacing, out _, new Vector4(24f));
        content.GetComponent<VerticalLayoutGroup>()!.ChildForceExpandWidth = true;

        var levels = AttributePageModel.StageLevels;
        for (var i = 0; i < levels.Count; i++)
        {
            var index = i.ToString(CultureInfo.InvariantCulture);
            // The row is named by its stage level, but everything inside it by its index. The
            // third row uses levels[2] in its own name, and "2_0", "2_1" and "2" for its nodes.
            var stage = Node(GrowthNames.SkillStageRowPrefix + levels[i].ToString(CultureInfo.InvariantCulture), content);
            stage.GameObject.AddComponent<LayoutElement>().PreferredHeight = AttributePageModel.SkillNodeSize;
            var row = stage.GameObject.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = 12f;
            row.ChildControlWidth = true;
            // Widths come from the children's layout settings while heights stay as each child
            // sets them. That is why the separator needs both a preferred width of 4 and a
            // SizeDelta height of 140.
            row.ChildControlHeight = false;
            row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
            row.ChildAlignment = TextAnchor.MiddleCenter;

            CreateAttributeSkillProgressCell(stage, i, art);
            CreateStageNode(GrowthNames.PassiveNodePrefix + index + "_0", stage, art);
            CreateStageNode(GrowthNames.PassiveNodePrefix + index + "_1", stage, art);
            var separator = CreatePanel(GrowthNames.ActiveSeparatorPrefix + index, stage, SeparatorColor);
            separator.Transform.SizeDelta = new Vector2(4f, 140f);
            var separatorLayout = separator.GameObject.AddComponent<LayoutElement>();
            separatorLayout.PreferredWidth = 4f;
            separatorLayout.FlexibleWidth = 0f;
            CreateStageNode(GrowthNames.ActiveNodePrefix + index, stage, art);
        }
    }

    /// <summary>The cell left of a stage row: its marker and points; the first row also holds the track and the masked fill.</summary>
    public static RectTransform CreateAttributeSkillProgressCell(RectTransform row, int i, UiArtCatalog? art)
    {
        ArgumentNullException.ThrowIfNull(row);
        var index = i.ToString(CultureInfo.InvariantCulture);
        var cell = CreatePanel(GrowthNames.SkillProgressTickPrefix + index, row, Color.Clear).Transform;
        cell.SizeDelta = new Vector2(132f, AttributePageModel.SkillNodeSize);
        var layout = cell.GameObject.AddComponent<LayoutElement>();
        layout.MinWidth = layout.PreferredWidth = 132f;
        layout.MinHeight = layout.PreferredHeight = AttributePageModel.SkillNodeSize;
        layout.FlexibleWidth = layout.FlexibleHeight = 0f;

        // One bar serves the whole tree, so only the first row creates it, with ProgressBarHeight
        // instead of the row's own height.
        if (i == 0)
        {
            var bar = art?.AttributeSkillProgressBar?.Sprite;
            var track = Framed(GrowthNames.SkillProgressTrack, cell, bar, Color.White, 82f, 0f, 38f, AttributePageModel.ProgressBarHeight);
            track.Color = TrackColor;
            var mask = Node(GrowthNames.SkillProgressFillMask, cell, typeof(RectMask2D));
            // The mask starts with height 0, which hides the fill. The fill already has its full
            // height and sits at the mask's top, so raising the mask's height to 100 uncovers the
            // top 100 units without stretching it.
            UiKit.SetRectFromTopLeft(mask, 82f, 0f, 38f, 0f);
            // Our bar picture is a dark trough: a fill drawn with it would not show, so the fill is flat gold.
            var fill = Framed(GrowthNames.SkillProgressFill, mask, null, FillColor, 0f, 0f, 38f, AttributePageModel.ProgressBarHeight);
            fill.RaycastTarget = false;
        }

        // Spans 72 to 130, 10 beyond the track (82 to 120) on both sides. Its middle is at 81 + 9
        // = 90, level with the number's at 61 + 29 = 90.
        var marker = Framed(GrowthNames.SkillProgressMarkerPrefix + index, cell, art?.AttributeSkillProgressTick?.Sprite, Color.White, 72f, 81f, 58f, 18f, sliced: false);
        marker.PreserveAspect = false;
        var number = CreateText(GrowthNames.SkillProgressNumberPrefix + index, cell, 48, FontStyle.Bold, TextAnchor.MiddleRight, StageNumberColor);
        MainGameView.ConfigureWarehouseSlotLabel(number, 48);
        number.Alignment = TextAnchor.MiddleRight;
        number.ResizeTextMinSize = 40;
        number.Color = StageNumberColor;
        // The first row shows 0 and each later one adds PointsPerStage, so the third shows twice
        // that value.
        number.Value = (AttributePageModel.PointsPerStage * i).ToString(CultureInfo.InvariantCulture);
        UiKit.SetRectFromTopLeft(number.Transform, 0f, 61f, 76f, 58f);
        return cell;
    }

    /// <summary>The red dot at a tab's top-right corner, reused when the tab has one; hidden.</summary>
    public static GameObject? EnsureClassRedDot(Button? button)
    {
        if (!Component.IsAlive(button))
        {
            return null;
        }

        var parent = button!.Transform;
        // Looks for an existing dot by name first, and the components below are likewise reused,
        // so repeated calls on a tab do not stack up dots.
        var dot = parent.Find(GrowthNames.AttributeClassRedDot)?.GameObject ?? new GameObject(GrowthNames.AttributeClassRedDot, parent);
        var rt = dot.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // Half the dot's 26 units, measured from the corner to its centre, so the dot lies just
        // inside the tab and touches both edges.
        rt.AnchoredPosition = new Vector2(-13f, -13f);
        rt.SizeDelta = new Vector2(26f, 26f);
        var circle = dot.GetComponent<TalentStateCircleGraphic>() ?? dot.AddComponent<TalentStateCircleGraphic>();
        circle.Color = new Color(0.94f, 0.08f, 0.08f, 1f);
        circle.RaycastTarget = false;
        var outline = dot.GetComponent<Outline>() ?? dot.AddComponent<Outline>();
        outline.EffectColor = new Color(1f, 0.92f, 0.68f, 1f);
        outline.EffectDistance = new Vector2(2f, -2f);
        outline.UseGraphicAlpha = true;
        rt.SetAsLastSibling();
        // Hides the dot on every call, even one that was showing, so callers must activate it
        // after this returns.
        dot.SetActive(false);
        return dot;
    }

    /// <summary>
    /// Passive and active nodes are both made here, so a change to size, insets or styling reaches
    /// all three nodes of every row.
    /// </summary>
    private static void CreateStageNode(string name, RectTransform row, UiArtCatalog? art)
    {
        var button = SkillNodeButton(name, row, 36, new Vector2(10f, 0f), new Vector2(-10f, 54f), out var label);
        ConfigureSkillNode(button, label, art);
    }
}
