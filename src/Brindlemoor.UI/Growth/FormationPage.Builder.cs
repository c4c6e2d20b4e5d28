using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.UI.Growth.GrowthParts;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Growth;

/// <summary>The formation page's hierarchy, built at start-up and then bound by name; the battle slots are made at binding.</summary>
public sealed partial class FormationPage
{

    private static readonly Color CardNameColor = new(1f, 0.92f, 0.70f, 1f);

    private const float SkillSocketSize = 82f;
    private const float SkillLabelHeight = 54f;
    private const float RosterLeft = 64f;
    private const float RosterPitch = 106f;
    private const float RosterCellWidth = 102f;

    /// <summary>Builds the formation page under <paramref name="parent"/>, hidden; the tab buttons' clicks are bound by the screen.</summary>
    public static GameObject BuildFormationPopup(RectTransform parent, UiArtCatalog? art, Action? closeTop)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panel = Window(FormationNames.Root, FormationNames.Panel, FormationNames.TitleTab, FormationNames.Title, string.Empty, parent, art, out var root, out var tab);
        var close = CloseButton(FormationNames.Close, panel, art, closeTop);
        BuildFormationDeploymentArea(panel, art);
        BuildFormationSelectedArea(panel, art);
        BuildFormationRoster(panel, art);
        BuildWarehouseFormationTabs(panel, FormationNames.FormationTabPrefix, warehouseActive: false, art);
        tab.SetAsLastSibling();
        close.Transform.SetAsLastSibling();
        root.SetActive(false);
        return root;
    }

    public static void BuildFormationDeploymentArea(RectTransform panel, UiArtCatalog? art)
    {
        SectionTitle(FormationNames.DeployTitle, panel, art, "当前出战", 314f, 72f, 74f, 31);
        var slots = Node(FormationNames.SlotRow, panel, typeof(Image));
        slots.GetComponent<Image>()!.Color = Color.Clear;
        slots.GetComponent<Image>()!.RaycastTarget = false;
        UiKit.SetRectFromTopLeft(slots, 56f, 152f, 892f, 278f);
    }

    // The selected card's lines under its figure: the name, the status (two lines for a pet's source) and
    // the action button. With both a status and a button the name and the status close up to one line
    // each above the button, so neither is drawn over the other.
    private const float NameTop = 346f;
    private const float StatusTop = 398f;
    private const float CompactNameTop = 330f;
    private const float CompactStatusTop = 374f;
    private const float CompactStatusHeight = 34f;

    /// <summary>Places the name and status lines for a card with or without both a status and a button.</summary>
    private void PlaceSelectedCardLines(bool compact)
    {
        if (_formationChibiText is not null)
        {
            UiKit.SetRectFromTopLeft(_formationChibiText.Transform, 28f, compact ? CompactNameTop : NameTop, 336f, compact ? 46f : 58f);
        }

        if (_formationPortraitText is not null)
        {
            UiKit.SetRectFromTopLeft(_formationPortraitText.Transform, 28f, compact ? CompactStatusTop : StatusTop, 336f, compact ? CompactStatusHeight : 68f);
        }

        if (_formationUnlockButton is not null)
        {
            UiKit.SetRectFromTopLeft(_formationUnlockButton.Transform, 56f, compact ? CompactStatusTop + CompactStatusHeight + 2f : 390f, 280f, compact ? 58f : 66f);
        }
    }

    public static void BuildFormationSelectedArea(RectTransform panel, UiArtCatalog? art)
    {
        var card = Framed(FormationNames.InfoCard, panel, art?.WarehouseCharacterCard?.Sprite, Parchment, 48f, 462f, 392f, 474f).Transform;
        var plate = Framed(FormationNames.ClassNamePlate, card, art?.WarehouseTabInactive?.Sprite, Wood, 28f, 18f, 336f, 60f);
        var heading = CreateText(FormationNames.ClassName, plate.Transform, 27, FontStyle.Bold, TextAnchor.MiddleCenter, TitleColor);
        MainGameView.ConfigureWarehouseButtonLabel(heading, 27);
        heading.Color = TitleColor;
        Stretch(heading.Transform);

        var visual = Node(FormationNames.FigureRoot, card, typeof(RectMask2D));
        UiKit.SetRectFromTopLeft(visual, 11f, 86f, 308f, 272f);
        var overlay = Framed(FormationNames.LockedMask, card, null, new Color(0.12f, 0.12f, 0.12f, 0.58f), 11f, 86f, 308f, 272f);
        overlay.RaycastTarget = false;
        overlay.GameObject.SetActive(false);

        var chibi = CreateText(FormationNames.ChibiText, card, 27, FontStyle.Bold, TextAnchor.MiddleCenter, CardNameColor);
        MainGameView.ConfigureWarehouseSlotLabel(chibi, 27);
        // Name and status stand on the card's cream under the figure.
        UiKit.InkOnParchment(chibi);
        UiKit.SetRectFromTopLeft(chibi.Transform, 28f, NameTop, 336f, 58f);
        var status = CreateText(FormationNames.PortraitText, card, 22, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.84f, 0.72f, 0.52f, 1f));
        MainGameView.ConfigureWarehouseSlotLabel(status, 22);
        status.ResizeTextMinSize = 22;
        UiKit.InkOnParchment(status);
        // A pet's source ("普通难度通关绿意草地 1-10 后获得。") takes two lines at 22.
        UiKit.SetRectFromTopLeft(status.Transform, 28f, StatusTop, 336f, 68f);

        var unlock = PictureButton(FormationNames.Unlock, card, "解锁", art?.WarehouseSelectorButton?.Sprite, Gold, 27, out var unlockLabel);
        UiKit.SetRectFromTopLeft(unlock.Transform, 56f, 390f, 280f, 66f);
        SetAnchors(unlockLabel.Transform, Vector2.Zero, Vector2.One, new Vector2(110f, 0f), new Vector2(-34f, 0f));
        var coin = CreatePanel(FormationNames.UnlockCoinIcon, unlock.Transform, Color.White);
        SetAnchors(coin.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(-68f, -20f), new Vector2(-28f, 20f));
        Paint(coin, CoinSprite(art), new Color(1f, 0.76f, 0.24f, 1f), sliced: false);
        unlock.GameObject.SetActive(false);

        var info = Framed(FormationNames.BattleInfo, panel, art?.WarehouseWindowFrame?.Sprite, DarkWood, 460f, 462f, 496f, 474f);
        info.PixelsPerUnitMultiplier = 1.45f;
        var title = CreateText(FormationNames.SkillTitle, info.Transform, 28, FontStyle.Bold, TextAnchor.MiddleCenter, CardNameColor);
        MainGameView.ConfigureWarehouseSlotLabel(title, 28);
        title.Color = UiKit.ParchmentInk;
        title.Value = "战斗技能";
        UiKit.SetRectFromTopLeft(title.Transform, 34f, 18f, 428f, 42f);
        // Two lines of 22 do not fit inside a socket without hiding its icon: the sockets are smaller and
        // each name and rank hangs under its socket, as wide as the column allows.
        var skillArea = Node(FormationNames.SkillArea, info.Transform);
        UiKit.SetRectFromTopLeft(skillArea, 42f, 62f, 412f, 276f);
        var grid = Node(FormationNames.SkillGrid, skillArea, typeof(GridLayoutGroup));
        Stretch(grid);
        var layout = grid.GetComponent<GridLayoutGroup>()!;
        layout.Padding = new RectOffset(0, 0, 0, 0);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        layout.CellSize = new Vector2(SkillSocketSize, SkillSocketSize);
        layout.Spacing = new Vector2((412f - (3f * SkillSocketSize)) / 2f, SkillLabelHeight + 4f);
        layout.ChildAlignment = TextAnchor.UpperCenter;
        var overhang = ((412f - (3f * SkillSocketSize)) / 2f) - 8f;
        for (var i = 0; i < FormationPageModel.MaxVisibleSkillButtons; i++)
        {
            var cell = SkillNodeButton(FormationNames.SkillCellPrefix + i.ToString(CultureInfo.InvariantCulture), grid, 22, new Vector2(-overhang / 2f, -SkillLabelHeight), new Vector2(overhang / 2f, 0f), out var label);
            label.ResizeTextMinSize = 22;
            // Under the socket the label stands on the panel's parchment: ink, no light outline look.
            if (label.GameObject.GetComponent<Outline>() is { } outline)
            {
                outline.Enabled = false;
            }

            Paint((Image)cell.TargetGraphic!, Socket(art), Wood, sliced: false);
        }

        var description = Framed(FormationNames.Description, info.Transform, art?.MenuInfoPanel?.Sprite, Parchment, 34f, 340f, 428f, 108f);
        var text = CreateText(FormationNames.DescriptionText, description.Transform, 22, FontStyle.Bold, TextAnchor.MiddleCenter, ParchmentText);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 22;
        text.ResizeTextMaxSize = 22;
        text.Value = string.Empty;
        SetAnchors(text.Transform, Vector2.Zero, Vector2.One, new Vector2(22f, 8f), new Vector2(-22f, -8f));
    }

    public static void BuildFormationRoster(RectTransform panel, UiArtCatalog? art)
    {
        SectionTitle(FormationNames.PartnerTitle, panel, art, "伙伴名册", 314f, 955f, 74f, 31);
        var area = Node(FormationNames.PickerArea, panel);
        UiKit.SetRectFromTopLeft(area, 46f, 1034f, 912f, 394f);
        // The row titles' column is as narrow as two characters allow, so the cells are wide enough for
        // their labels at 22 ("解锁 1000").
        RowLabel(FormationNames.RoleTitle, area, "佣兵", 0f, 112f);
        for (var i = 0; i < FormationPageModel.RoleCellCount; i++)
        {
            RosterButton(FormationNames.RoleCellPrefix + i.ToString(CultureInfo.InvariantCulture), area, art, RosterLeft + (RosterPitch * i), 0f, RosterCellWidth, 112f);
        }

        RowLabel(FormationNames.SkinTitle, area, "外观", 124f, 100f);
        for (var i = 0; i < 2; i++)
        {
            RosterButton(FormationNames.SkinCellPrefix + i.ToString(CultureInfo.InvariantCulture), area, art, RosterLeft + ((RosterCellWidth + 16f) * i), 124f, RosterCellWidth + 10f, 100f);
        }

        RowLabel(FormationNames.PetTitle, area, "宠物", 236f, 150f);
        for (var i = 0; i < FormationPageModel.PetCellCount; i++)
        {
            var index = i.ToString(CultureInfo.InvariantCulture);
            var pet = RosterButton(FormationNames.PetCellPrefix + index, area, art, RosterLeft + (RosterPitch * i), 236f, RosterCellWidth, 150f);
            var label = pet.Transform.Find(pet.GameObject.Name + UiFactory.LabelSuffix)!.GetComponent<Text>()!;
            MainGameView.ConfigureWarehouseSlotLabel(label, 22);
            label.ResizeTextMinSize = 22;
            SetAnchors(label.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(2f, 2f), new Vector2(-2f, 56f));
            CreateFormationPetRosterPortrait(pet.Transform, FormationNames.PetPortraitPrefix + index);
        }
    }

    /// <summary>
    /// The pair of page tabs under the window that switches between the warehouse and the formation;
    /// the selected one shows its backdrop. Returns the warehouse tab and the formation tab.
    /// </summary>
    public static (Button Warehouse, Button Formation) BuildWarehouseFormationTabs(RectTransform parent, string prefix, bool warehouseActive, UiArtCatalog? art)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var row = new UiFactory(null).CreateRow(prefix + FormationNames.TabRowSuffix, parent, 8f).Transform;
        UiKit.SetRectFromTopLeft(row, 136f, 1518f, 738f, 90f);
        var warehouse = Tab(prefix + FormationNames.WarehouseTabSuffix, "仓库", warehouseActive);
        var formation = Tab(prefix + FormationNames.FormationTabSuffix, "编队", !warehouseActive);
        return (warehouse, formation);

        Button Tab(string name, string label, bool selected)
        {
            var button = PictureButton(name, row, label, art?.WarehouseTabInactive?.Sprite, Wood, 30, out var text);
            button.Transition = SelectionTransition.None;
            button.GameObject.GetComponent<LayoutElement>()!.FlexibleWidth = 1f;
            var backdrop = CreatePanel(FormationNames.TabSelection, button.Transform, Color.White);
            Stretch(backdrop.Transform);
            Paint(backdrop, art?.WarehouseTabActive?.Sprite, Gold);
            backdrop.Transform.SetAsFirstSibling();
            backdrop.GameObject.SetActive(selected);
            if (selected)
            {
                // The chosen tab's face is bright gold: its name is dark ink.
                text.Color = UiKit.ParchmentInk;
            }

            text.Transform.SetAsLastSibling();
            return button;
        }
    }

    /// <summary>
    /// The pet's round portrait in the cell above its label, drawn first and hidden until a picture is
    /// set; kept square and inside the cell, since our portraits fill their picture.
    /// </summary>
    public static RawImage CreateFormationPetRosterPortrait(RectTransform button, string name)
    {
        ArgumentNullException.ThrowIfNull(button);
        var portrait = Node(name, button, typeof(RawImage));
        Place(portrait, new Vector2(0.5f, 0.64f), Vector2.Zero, new Vector2(84f, 84f));
        portrait.SetAsFirstSibling();
        var image = portrait.GetComponent<RawImage>()!;
        image.UvRect = new Rect(0f, 0f, 1f, 1f);
        image.RaycastTarget = false;
        portrait.GameObject.SetActive(false);
        return image;
    }

    private static void RowLabel(string name, RectTransform area, string title, float y, float height)
    {
        var text = CreateText(name, area, 25, FontStyle.Bold, TextAnchor.MiddleCenter, UiKit.ParchmentInk);
        MainGameView.ConfigureWarehouseSlotLabel(text, 25);
        UiKit.InkOnParchment(text);
        text.Value = title;
        UiKit.SetRectFromTopLeft(text.Transform, 0f, y, RosterLeft - 4f, height);
    }

    private static Button RosterButton(string name, RectTransform area, UiArtCatalog? art, float x, float y, float width, float height)
    {
        var button = PictureButton(name, area, string.Empty, art?.WarehouseSquareSlot?.Sprite, Parchment, 18, out var label);
        button.Transition = SelectionTransition.None;
        MainGameView.ConfigureWarehouseSlotLabel(label, 22);
        label.ResizeTextMinSize = 22;
        UiKit.SetRectFromTopLeft(button.Transform, x, y, width, height);
        return button;
    }
}
