/*
 * Builds the warehouse screen's object tree in code, with fixed positions inside a panel that
 * hangs from the top of its parent. BuildCharacterDetailPopup is the entry: it makes the root, the
 * panel and the frames, then calls the section builders, which add their objects under the
 * transform they are given. The cells, page tabs, arrange button and selector arrows get no click
 * action here; the rest of the page reaches them by name, so names and slot indexes must stay in
 * step with the code that looks them up. Art is read while building, so it has to be set first.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Input;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Warehouse;

// The warehouse page's hierarchy, built at start-up and then bound by name like an authored screen:
// the panel frame, the equipment area, the section title, the 35-cell grid, the tabs and page switch.
public sealed partial class WarehousePage
{
    /// <summary>
    /// Distance from the parent's top edge to the panel's; with the height it puts the panel's
    /// bottom edge 201 + 1545 = 1746 below the parent's top.
    /// </summary>
    public const float WarehousePanelTop = 201f;
    public const float WarehousePanelHeight = 1545f;
    /// <summary>
    /// Where the upper frame ends and the lower one begins, measured down from the panel's top,
    /// which leaves the lower frame 1545 - 634 = 911. In this builder only the two frames follow
    /// it: the section title row and the grid carry their own numbers and must be moved along with
    /// it.
    /// </summary>
    public const float WarehouseFrameJoinY = 634f;

    /// <summary>
    /// Cream for text on dark or brown surfaces; Ink below is its outline, and the text colour
    /// itself where the surface has a light picture (see InkOn).
    /// </summary>
    internal static readonly Color TitleColor = new(1f, 0.94f, 0.78f, 1f);
    internal static readonly Color Ink = Color.FromHex("#3A2418");

    /// <summary>The page root with everything in it, the quantity popup inside and the detail popup beside it; ends hidden.</summary>
    public GameObject BuildCharacterDetailPopup(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = CreatePanel(WarehouseNames.Root, parent, new Color(0.02f, 0.02f, 0.025f, 0f));
        Stretch(root.Transform);
        var panel = CreatePanel(WarehouseNames.Panel, root.Transform, Color.Clear, raycast: true);
        // The panel takes 0.93 of the parent's width but keeps a fixed height and distance from
        // its top, so a taller parent only adds room below. The children use fixed units up to
        // 1004 wide, which suits a parent about 1080 wide (0.93 × 1080 = 1004.4).
        SetAnchors(panel.Transform, new Vector2(0.035f, 1f), new Vector2(0.965f, 1f),
            new Vector2(0f, -(WarehousePanelTop + WarehousePanelHeight)), new Vector2(0f, -WarehousePanelTop));

        var top = CreatePanel(WarehouseNames.UpperFrame, panel.Transform, Color.White);
        UiKit.SetRectFromTopLeft(top.Transform, 0f, 0f, 1004f, WarehouseFrameJoinY);
        var bottom = CreatePanel(WarehouseNames.ItemFrame, panel.Transform, Color.White);
        UiKit.SetRectFromTopLeft(bottom.Transform, 0f, WarehouseFrameJoinY, 1004f, WarehousePanelHeight - WarehouseFrameJoinY);
        foreach (var frame in new[] { top, bottom })
        {
            MainGameView.ApplyWarehouseSlicedSprite(frame, Art?.WarehouseWindowFrame?.Sprite);
            // Both frames get the same multiplier, so that their borders match where the two meet
            // at the join.
            frame.PixelsPerUnitMultiplier = 0.82f;
        }

        var tab = CreatePanel(WarehouseNames.TitleTab, panel.Transform, Color.White);
        // Centred on the 1004-unit panel (314 + 376 + 314) and raised 38 units above its top edge,
        // hence the negative y.
        SetRectFromTopLeft(tab.Transform, 314f, -38f, 376f, 94f);
        MainGameView.ApplyWarehouseSlicedSprite(tab, Art?.WarehouseTitleTab?.Sprite);
        var title = CreateText(WarehouseNames.Title, tab.Transform, 46, FontStyle.Bold, TextAnchor.MiddleCenter, TitleColor);
        title.Value = "仓库";
        Outline(title, Ink, new Vector2(2f, -2f));
        Stretch(title.Transform);

        var close = CreateButton(WarehouseNames.Close, panel.Transform, string.Empty, Color.White, _view.CloseCharacterDetail, out _);
        // Pinned to the panel's top right corner: 72 wide and 78 high, 14 in from the right edge
        // and 8 above the top one.
        SetAnchors(close.Transform, Vector2.One, Vector2.One, new Vector2(-86f, -70f), new Vector2(-14f, 8f));
        MainGameView.ApplyWarehouseSimpleSprite(close.Image, Art?.WarehouseCloseButton?.Sprite, preserveAspect: true);

        BuildWarehouseEquipmentArea(panel.Transform);
        var titleRow = BuildWarehouseSectionTitle(panel.Transform);
        // Needs the row returned by the section title builder, because the button is looked for in
        // it and added there.
        EnsureAutoAlchemyButton(titleRow);

        var gridArea = new GameObject(WarehouseNames.GridArea, panel.Transform).Transform;
        SetRectFromTopLeft(gridArea, 24f, 715f, 942f, 678f);
        BuildWarehouseItemGrid(gridArea, WarehouseNames.GridPrefix);
        BuildWarehouseTabs(panel.Transform);
        FormationPage.BuildWarehouseFormationTabs(panel.Transform, FormationNames.WarehouseTabPrefix, warehouseActive: true, Art);

        // Later siblings draw over earlier ones. The sections were added after the tab and the
        // close button, so both are moved to the end, or an overlapping section would cover them.
        tab.Transform.SetAsLastSibling();
        close.Transform.SetAsLastSibling();
        BuildAlchemyQuantityPopup(root.Transform);
        // This goes under the parent, not the root, so hiding the warehouse root does not hide it;
        // the quantity popup above sits inside the root and does go with it.
        DetailPopup.BuildEquipmentDetailPopup(parent);
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    /// <summary>
    /// Makes the row that lies across the join of the two frames and returns it, so that the caller
    /// can add the automatic alchemy button beside the plate. The row is as wide as the panel and
    /// 94 high, from 626 down to 720.
    /// </summary>
    public RectTransform BuildWarehouseSectionTitle(RectTransform panel)
    {
        var row = new GameObject(WarehouseNames.SectionTitleRow, panel).Transform;
        SetAnchors(row, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -720f), new Vector2(0f, -626f));
        var plate = CreatePanel(WarehouseNames.SectionTitleTab, row, Color.White);
        SetRectFromTopLeft(plate.Transform, 314f, 0f, 376f, 94f);
        MainGameView.ApplyWarehouseSlicedSprite(plate, Art?.WarehouseSectionTitle?.Sprite);
        var text = CreateText(WarehouseNames.SectionTitle, plate.Transform, 34, FontStyle.Bold, TextAnchor.MiddleCenter, TitleColor);
        text.Value = "物品仓库";
        Outline(text, Ink, new Vector2(1.5f, -1.5f));
        Stretch(text.Transform);
        return row;
    }

    /// <summary>Seven columns of 126-unit cells, spacing (10, 12): five rows fill 942 × 678 exactly.</summary>
    public void BuildWarehouseItemGrid(RectTransform parent, string prefix)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // An existing layout group is reused, but the cells are created on each call, so call this
        // once per parent. The prefix starts each name below, which keeps the cells of two grids
        // apart in a lookup by name.
        var grid = parent.GameObject.GetComponent<GridLayoutGroup>() ?? parent.GameObject.AddComponent<GridLayoutGroup>();
        grid.Padding = new RectOffset(0, 0, 0, 0);
        grid.Spacing = new Vector2(10f, 12f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 7;
        grid.CellSize = new Vector2(126f, 126f);
        grid.ChildAlignment = TextAnchor.UpperLeft;
        // k counts the cells of the visible grid from 0 along the rows: with seven columns, k = 9
        // is the third cell of the second row.
        for (var k = 0; k < WarehouseSlotCount; k++)
        {
            var button = CreateButton(prefix + WarehouseNames.CellInfix + k, parent, string.Empty, Color.White, null, out var label);
            MainGameView.ApplyWarehouseSlicedSprite(button.Image, Art?.WarehouseSquareSlot?.Sprite);
            MainGameView.ConfigureWarehouseSlotLabel(label, 14);
            button.GameObject.AddComponent<WarehouseItemDragHandler>();
            CreateEquipmentIconImage(prefix + WarehouseNames.CellIconInfix + k, button.Transform);
            Shell.Items.MaterialQuantityLabelCatalog.Create(button.Transform, prefix + WarehouseNames.CellQuantityInfix + k);
            EnsureWarehouseDarkOverlay(button, prefix + WarehouseNames.CellOverlayInfix + k);
        }
    }

    public void BuildWarehouseTabs(RectTransform panel)
    {
        var row = new GameObject(WarehouseNames.TabRow, panel).Transform;
        SetRectFromTopLeft(row, 0f, 1422f, 1004f, 84f);
        for (var i = 0; i < WarehouseTabCount; i++)
        {
            // The number in the name and on the label starts at 1 while the position comes from
            // the zero-based i, so i = 0 gives tab "1". The invariant culture keeps the names
            // independent of the player's locale.
            var n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var tab = CreateButton(WarehouseNames.TabPrefix + n, row, n, Color.White, null, out var label);
            SetRectFromTopLeft(tab.Transform, GetWarehousePageButtonX(i), 6f, 74f, 66f);
            MainGameView.ApplyWarehouseSlicedSprite(tab.Image, Art?.WarehousePageButton?.Sprite);
            MainGameView.ConfigureWarehouseButtonLabel(label, 23);
        }

        // The button's own image stays clear and a stretched child plate carries the picture. The
        // plate goes first among the children so that the label draws over it, and it is the
        // target graphic so that the button's tints show on it and not on the clear image.
        var sort = CreateButton(WarehouseNames.Arrange, row, "整理", Color.Clear, null, out var sortLabel);
        SetRectFromTopLeft(sort.Transform, 725f, 0f, 224f, 84f);
        sort.Image!.Color = Color.Clear;
        var plate = CreatePanel(WarehouseNames.ArrangePlate, sort.Transform, Color.White, raycast: true);
        Stretch(plate.Transform);
        MainGameView.ApplyWarehouseSlicedSprite(plate, Art?.WarehouseTabInactive?.Sprite);
        plate.Transform.SetAsFirstSibling();
        sort.TargetGraphic = plate;
        MainGameView.ConfigureWarehouseButtonLabel(sortLabel, 32);
    }

    /// <summary>The upper half: six slots left, the selector, card and formation in the middle, four slots and two skills right.</summary>
    public void BuildWarehouseEquipmentArea(RectTransform panel)
    {
        var area = new GameObject(WarehouseNames.EquipmentInfo, panel).Transform;
        // The area is 590 - 78 = 512 high. Its columns run from 60 to 347, 361 to 669 and 684 to
        // 971 of the panel's 1004 units, so widening one means shifting its neighbours.
        SetAnchors(area, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -590f), new Vector2(0f, -78f));

        var left = new GameObject(WarehouseNames.LeftEquipment, area).Transform;
        // Six slots in two columns make three rows: 2 × 142 + 3 = 287 wide and 3 × 142 + 2 × 6 =
        // 438 high, so the rect fits the grid exactly.
        SetRectFromTopLeft(left, 60f, 0f, 287f, 438f);
        BuildWarehouseEquipmentGrid(left, 0, 6);

        var middle = new GameObject(WarehouseNames.CharacterFigure, area).Transform;
        SetRectFromTopLeft(middle, 361f, 0f, 308f, 512f);
        var selector = new GameObject(WarehouseNames.CharacterSwitch, middle).Transform;
        SetRectFromTopLeft(selector, 0f, 0f, 308f, 64f);
        var previous = SelectorButton(WarehouseNames.PreviousCharacter, "◀", selector);
        SetRectFromTopLeft(previous.Transform, 0f, 0f, 64f, 64f);
        var namePlate = CreatePanel(WarehouseNames.ClassNamePlate, selector, Color.White);
        SetRectFromTopLeft(namePlate.Transform, 68f, 0f, 172f, 64f);
        MainGameView.ApplyWarehouseSlicedSprite(namePlate, Art?.WarehouseTabInactive?.Sprite);
        var className = CreateText(WarehouseNames.ClassName, namePlate.Transform, 22, FontStyle.Bold, TextAnchor.MiddleCenter, TitleColor);
        Stretch(className.Transform);
        var next = SelectorButton(WarehouseNames.NextCharacter, "▶", selector);
        // Arrow, name plate and arrow fill the 308 units with gaps of 4: 64 + 4 + 172 + 4 + 64.
        SetRectFromTopLeft(next.Transform, 244f, 0f, 64f, 64f);

        var card = CreatePanel(WarehouseNames.CharacterInfoCard, middle, Color.White);
        SetRectFromTopLeft(card.Transform, 0f, 96f, 308f, 220f);
        MainGameView.ApplyWarehouseSlicedSprite(card, Art?.WarehouseCharacterCard?.Sprite);
        var stats = CreateText(WarehouseNames.CharacterInfo, card.Transform, 22, FontStyle.Bold, TextAnchor.MiddleLeft, new Color(1f, 0.92f, 0.7f, 1f));
        InkOnParchment(stats);
        var bar = new GameObject(WarehouseNames.ExperienceBar, card.Transform).Transform;
        var experience = CreateText(WarehouseNames.ExperienceText, bar, 22, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        experience.Value = "经验 0 / 0";
        var formationRow = new GameObject(WarehouseNames.FormationSlot, middle).Transform;
        SetRectFromTopLeft(formationRow, 0f, 318f, 308f, 194f);

        var right = new GameObject(WarehouseNames.RightEquipment, area).Transform;
        SetRectFromTopLeft(right, 684f, 0f, 287f, 512f);
        var rightGrid = new GameObject(WarehouseNames.RightEquipmentGrid, right).Transform;
        SetRectFromTopLeft(rightGrid, 0f, 0f, 287f, 290f);
        // Slots 6 to 9 go on from the left column's 0 to 5. Their two rows need 2 × 142 + 6 = 290,
        // and the skills start 14 below that.
        BuildWarehouseEquipmentGrid(rightGrid, 6, 4);
        var skills = new GameObject(WarehouseNames.ActiveSkills, right).Transform;
        SetRectFromTopLeft(skills, -16f, 304f, 287f, 136f);
        var skillRow = skills.GameObject.AddComponent<HorizontalLayoutGroup>();
        skillRow.Spacing = 15f;
        skillRow.ChildAlignment = TextAnchor.MiddleCenter;
        skillRow.ChildForceExpandWidth = false;
        // With child control off the group places the nodes but leaves their size alone, so the
        // 132 × 132 given to each one below decides it. Two nodes and the gap take 2 × 132 + 15 =
        // 279 of the 287 units.
        skillRow.ChildControlWidth = false;
        skillRow.ChildControlHeight = false;
        // If the view has no factory, one with the default font is made so that the skill nodes
        // can still be built.
        var factory = _view.Ui ?? new UiFactory(Font.Default);
        for (var i = 0; i < 2; i++)
        {
            var skill = factory.CreateSkillNodeButton(WarehouseNames.ActiveSkillPrefix + i, skills, Color.White, out var label);
            label.FontSize = 14;
            label.Color = TitleColor;
            skill.Transform.SizeDelta = new Vector2(132f, 132f);
            SetFixedLayoutSize(skill.Transform, 132f, 132f);
            MainGameView.ApplyWarehouseSimpleSprite(skill.Image, Art?.WarehouseSkillSocket?.Sprite, preserveAspect: true);
        }
    }

    /// <summary>
    /// startIndex points into DetailEquipmentSlotNames, so startIndex + count must not pass its
    /// length; the two calls above cover 0 to 9. A layout group is added without looking for one,
    /// so the parent must not have one yet.
    /// </summary>
    public void BuildWarehouseEquipmentGrid(RectTransform parent, int startIndex, int count)
    {
        var grid = parent.GameObject.AddComponent<GridLayoutGroup>();
        grid.Padding = new RectOffset(0, 0, 0, 0);
        grid.Spacing = new Vector2(3f, 6f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.CellSize = new Vector2(142f, 142f);
        grid.ChildAlignment = TextAnchor.UpperLeft;
        for (var i = startIndex; i < startIndex + count; i++)
        {
            // The slot's name is the label and also the end of the cell's, icon's and overlay's
            // object names, so changing an entry renames those objects too.
            var slotName = MainGameView.DetailEquipmentSlotNames[i];
            var button = CreateButton(WarehouseNames.EquipmentSlotPrefix + slotName, parent, slotName, Color.White, null, out var label);
            MainGameView.ApplyWarehouseSlicedSprite(button.Image, Art?.WarehouseSquareSlot?.Sprite);
            MainGameView.ConfigureWarehouseSlotLabel(label, 32);
            CreateEquipmentIconImage(WarehouseNames.EquipmentIconPrefix + slotName, button.Transform);
            EnsureWarehouseDarkOverlay(button, WarehouseNames.EquipmentOverlayPrefix + slotName);
        }
    }

    /// <summary>
    /// Minimum and preferred size are equal and the flexible size is 0, so a layout group that
    /// controls sizes has no room to shrink or stretch the target. A LayoutElement already present
    /// is reused, so a second call only replaces the size.
    /// </summary>
    public static void SetFixedLayoutSize(RectTransform target, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(target);
        var element = target.GameObject.GetComponent<LayoutElement>() ?? target.GameObject.AddComponent<LayoutElement>();
        element.MinWidth = element.PreferredWidth = width;
        element.MinHeight = element.PreferredHeight = height;
        element.FlexibleWidth = element.FlexibleHeight = 0f;
    }

    private Button SelectorButton(string name, string glyph, RectTransform parent)
    {
        var button = CreateButton(name, parent, glyph, Color.White, null, out var label);
        MainGameView.ApplyWarehouseSlicedSprite(button.Image, Art?.WarehouseSelectorButton?.Sprite);
        MainGameView.ConfigureWarehouseButtonLabel(label, 28);
        // Set after the label is configured, so that this dark ink is the colour that stays.
        label.Color = UiKit.ParchmentInk;
        return button;
    }
}
