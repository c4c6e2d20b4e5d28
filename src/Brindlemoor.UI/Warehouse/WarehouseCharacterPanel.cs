/*
 * Binds the scene objects of the character panel, builds those that are missing, and fills them
 * from WarehouseCharacterModel and the game state. BindCharacterPanel has to run first: it fills
 * the parallel lists and the three action places that the refresh methods read by index.
 * RefreshCharacterPanel then writes one mercenary into the name, portrait, stats, experience,
 * formation and equipment, while the selector arrows, the page tab and the skills have refreshes
 * of their own. Click handlers are attached during a refresh, not during binding, so each refresh
 * clears the old ones first. A click changes the model or asks the page or view to act, and model
 * changes are followed by another refresh.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Items;
using Brindlemoor.UI.Shell.Popups;
using static Brindlemoor.UI.UiKit;
using static Brindlemoor.UI.Warehouse.WarehousePage;

namespace Brindlemoor.UI.Warehouse;

/// <summary>
/// The character panel of the warehouse page: selector, class name, portrait card with power and
/// experience, the ten equipment slots, two active skills and the four class columns of the formation.
/// </summary>
public sealed class WarehouseCharacterPanel : WarehousePagePart
{
    // A usable action is dark ink on its gold face; one that can't be used now is pale on a face dimmed dark.
    private static readonly Color ActionOnColor = UiKit.ParchmentInk;
    private static readonly Color ActionOffColor = new(0.86f, 0.82f, 0.75f, 1f);
    private static readonly Color ActionOffImage = new(0.36f, 0.33f, 0.29f, 1f);
    private static readonly Color ColumnLabelOn = new(1f, 0.94f, 0.72f, 1f);
    private static readonly Color ColumnLabelOff = new(0.7f, 0.67f, 0.62f, 1f);
    private static readonly Color PlateOff = new(0.65f, 0.65f, 0.65f, 1f);

    /// <summary>
    /// These four lists run in parallel: entry s of each belongs to the same slot.
    /// RefreshEquipmentSlots also uses s to read MainGameView.DetailEquipmentSlots and
    /// DetailEquipmentSlotNames, so the lists must keep the order of those tables.
    /// </summary>
    private readonly List<Button> _slotButtons = [];
    private readonly List<Text> _slotLabels = [];
    private readonly List<Image> _slotIcons = [];
    private readonly List<Image> _slotOverlays = [];
    private readonly List<Button> _skillButtons = [];
    private readonly List<Text> _skillLabels = [];
    /// <summary>
    /// The six column lists are also parallel. BuildWarehouseFormationColumns adds one entry to
    /// each per column, and index c matches WarehouseCharacterModel.FormationClassIds[c].
    /// </summary>
    private readonly List<Button> _columnButtons = [];
    private readonly List<Text> _columnLabels = [];
    private readonly List<Image> _columnPlates = [];
    private readonly List<Button> _columnLabelButtons = [];
    private readonly List<RectTransform> _columnPortraits = [];
    private readonly List<Text> _columnPlusTexts = [];
    /// <summary>
    /// Places are fixed: 0 moves left, 1 withdraws, 2 moves right. RefreshWarehouseFormationSlots
    /// addresses them by these numbers.
    /// </summary>
    private readonly Button?[] _actionButtons = new Button?[3];
    private readonly Text?[] _actionLabels = new Text?[3];

    private Text? _statsText;
    private RawImage? _portraitImage;
    private Text? _classNameText;
    private Image? _experienceFill;
    private Text? _experienceText;
    private Button? _previousButton;
    private Button? _nextButton;
    private Button? _pageTabButton;
    private Text? _pageTabLabel;
    private Button? _formationTabButton;


    internal WarehouseCharacterPanel(WarehousePage page, MainGameView view)
        : base(page, view)
    {
    }

    internal Button? FormationTabButton => _formationTabButton;

    internal IReadOnlyList<Image> SlotOverlays => _slotOverlays;

    public IReadOnlyList<Button> EquipmentSlotButtons => _slotButtons;

    public IReadOnlyList<Button> FormationColumnButtons => _columnButtons;

    public IReadOnlyList<Button> ActiveSkillButtons => _skillButtons;

    /// <summary>
    /// True when the bind found ten complete slots, two skills, four columns and the main texts and
    /// tabs. The portrait, the selector arrows and the formation action buttons are not part of the
    /// test; the last have HasFormationActionReferences.
    /// </summary>
    internal bool HasCharacterReferences() =>
        _slotButtons.Count == 10 && _slotLabels.Count == 10 && _slotIcons.Count == 10 && _slotOverlays.Count == 10
        && _skillButtons.Count == 2 && _columnButtons.Count == WarehouseCharacterModel.WarehouseCharacterSlotCount
        && Alive(_classNameText) && Alive(_experienceFill) && Alive(_experienceText) && Alive(_statsText)
        && Alive(_pageTabButton) && Alive(_formationTabButton);

    /// <summary>
    /// Tests each of the three places instead of a count, because the arrays have a fixed length.
    /// The places are filled only when the bind finds the formation row.
    /// </summary>
    internal bool HasFormationActionReferences() => _actionButtons.All(static b => Component.IsAlive(b)) && _actionLabels.All(static l => Component.IsAlive(l));

    /// <summary>
    /// Can run again on the same scene: the lists are cleared, existing helper objects are looked
    /// up before new ones are made, and the formation columns are destroyed and rebuilt. Texts and
    /// click handlers stay unset until the refresh methods run.
    /// </summary>
    internal void BindCharacterPanel(SceneObjectLookup lookup)
    {
        _statsText = lookup.Component<Text>(WarehouseNames.CharacterInfo);
        if (_statsText is not null)
        {
            // Right of the portrait, never over it, and above the experience bar: the name, the level and the power, a line each.
            UiKit.SetAnchors(_statsText.Transform, new Vector2(0.55f, 0.32f), new Vector2(0.97f, 0.95f), Vector2.Zero, Vector2.Zero);
            // The text is display only, so it must not catch clicks meant for what lies under it.
            _statsText.RaycastTarget = false;
        }

        _previousButton = lookup.Component<Button>(WarehouseNames.PreviousCharacter);
        _nextButton = lookup.Component<Button>(WarehouseNames.NextCharacter);
        _classNameText = lookup.Component<Text>(WarehouseNames.ClassName);
        _pageTabButton = lookup.Component<Button>(FormationNames.WarehouseTabPrefix + FormationNames.WarehouseTabSuffix);
        _pageTabLabel = lookup.Component<Text>(FormationNames.WarehouseTabPrefix + FormationNames.WarehouseTabSuffix + UiFactory.LabelSuffix);
        _formationTabButton = lookup.Component<Button>(FormationNames.WarehouseTabPrefix + FormationNames.FormationTabSuffix);
        var card = lookup.Find(WarehouseNames.CharacterInfoCard);
        EnsureWarehousePortraitPresentation(card);
        EnsureWarehouseExperiencePresentation(card);

        _slotButtons.Clear();
        _slotLabels.Clear();
        _slotIcons.Clear();
        _slotOverlays.Clear();
        foreach (var slotName in MainGameView.DetailEquipmentSlotNames)
        {
            var button = lookup.Component<Button>(WarehouseNames.EquipmentSlotPrefix + slotName);
            var label = lookup.Component<Text>(WarehouseNames.EquipmentSlotPrefix + slotName + UiFactory.LabelSuffix);
            // A slot counts only with both its button and its label. Skipping before the first Add
            // keeps the four lists equal in length, and the ten-entry test in
            // HasCharacterReferences then tells that a slot is missing.
            if (button is null || label is null)
            {
                continue;
            }

            MainGameView.ConfigureWarehouseSlotLabel(label, 32);
            // Set after ConfigureWarehouseSlotLabel so that this minimum is the one that stands.
            label.ResizeTextMinSize = 24;
            _slotButtons.Add(button);
            _slotLabels.Add(label);
            // An icon already in the scene is reused; otherwise one is created under the button,
            // so the icon list gets an entry for each bound button.
            _slotIcons.Add(lookup.Component<Image>(WarehouseNames.EquipmentIconPrefix + slotName) ?? CreateEquipmentIconImage(WarehouseNames.EquipmentIconPrefix + slotName, button.Transform));
            _slotOverlays.Add(EnsureWarehouseDarkOverlay(button, WarehouseNames.EquipmentOverlayPrefix + slotName));
        }

        _skillButtons.Clear();
        _skillLabels.Clear();
        for (var i = 0; i < 2; i++)
        {
            MainGameView.AddButtonAndLabel(lookup, WarehouseNames.ActiveSkillPrefix + i, _skillButtons, _skillLabels);
        }

        if (lookup.Find(WarehouseNames.FormationSlot) is { } row)
        {
            // The height of 194 is the sum of what goes inside: 38 for the action buttons, a gap
            // of 4, and columns 152 high. Changing one means changing the offsets in
            // BuildWarehouseFormationColumns too.
            UiKit.SetRectFromTopLeft(row, 0f, 318f, 308f, 194f);
            BuildWarehouseFormationColumns(row);
        }
    }

    private void EnsureWarehousePortraitPresentation(RectTransform? card)
    {
        // Without a card the reference is dropped, so a refresh does not go on drawing into an
        // image from an earlier bind.
        if (card is null)
        {
            _portraitImage = null;
            return;
        }

        // A mask created here already has its Image and RectMask2D. The two lookups below matter
        // for a mask found in the scene that may lack either.
        var mask = SceneObjectLookup.FindDescendant(card, WarehouseNames.PortraitMask) ?? new GameObject(WarehouseNames.PortraitMask, card, typeof(Image), typeof(RectMask2D)).Transform;
        var image = mask.GameObject.GetComponent<Image>() ?? mask.GameObject.AddComponent<Image>();
        // The image is invisible and ignores clicks; the RectMask2D does the work by clipping the
        // portrait to the mask's rectangle.
        image.Color = Color.Clear;
        image.RaycastTarget = false;
        _ = mask.GameObject.GetComponent<RectMask2D>() ?? mask.GameObject.AddComponent<RectMask2D>();
        UiKit.SetRectFromTopLeft(mask, 10f, 8f, 288f, 196f);
        // Siblings are drawn in order, so the first place puts the portrait behind the card's
        // other content, such as the stats text.
        mask.SetAsFirstSibling();
        // Our portraits are square busts, so the picture sits whole in the card's left half.
        _portraitImage = MainGameView.EnsureCharacterPortraitImage(WarehouseNames.Portrait, mask, new Vector2(160f, 160f), new Vector2(-64f, 10f));
    }

    private void EnsureWarehouseExperiencePresentation(RectTransform? card)
    {
        var bar = card is null ? null : SceneObjectLookup.FindDescendant(card, WarehouseNames.ExperienceBar);
        // Both references are cleared together, so the fill and the count never come from
        // different binds.
        if (bar is null)
        {
            _experienceFill = null;
            _experienceText = null;
            return;
        }

        var track = bar.GameObject.GetComponent<Image>() ?? bar.GameObject.AddComponent<Image>();
        MainGameView.ApplyWarehouseSlicedSprite(track, Art?.WarehouseExperienceTrack?.Sprite);
        track.RaycastTarget = false;
        UiKit.SetAnchors(bar, new Vector2(0.1f, 0.05f), new Vector2(0.9f, 0.3f), Vector2.Zero, Vector2.Zero);

        // The bar is layered by sibling order: dark backdrop at 0, fill at 1, count text last.
        // Changing the order would hide the fill behind the backdrop or the count behind the fill.
        var backdrop = bar.Find(WarehouseNames.ExperienceBackground)?.GameObject.GetComponent<Image>() ?? new GameObject(WarehouseNames.ExperienceBackground, bar).AddComponent<Image>();
        backdrop.Color = new Color(0.055f, 0.025f, 0.01f, 1f);
        backdrop.RaycastTarget = false;
        UiKit.SetAnchors(backdrop.Transform, new Vector2(0.055f, 0.24f), new Vector2(0.945f, 0.76f), Vector2.Zero, Vector2.Zero);
        backdrop.Transform.SetSiblingIndex(0);

        var fill = bar.Find(WarehouseNames.ExperienceBar + UiFactory.FillSuffix)?.GameObject.GetComponent<Image>() ?? new GameObject(WarehouseNames.ExperienceBar + UiFactory.FillSuffix, bar).AddComponent<Image>();
        // Uses the health bar's mask texture when the art has one, else the sprite of the
        // experience track.
        fill.Sprite = Art?.HealthBarFillMask?.Texture is { } mask ? Art.GetSprite(mask) : Art?.WarehouseExperienceTrack?.Sprite;
        // Deep amber, not bright orange: the small cream count is drawn over it.
        fill.Color = new Color(0.58f, 0.34f, 0.06f, 1f);
        // With a filled image, FillAmount crops the picture along its width and the rectangle
        // keeps its size. At 30 of 120 experience a quarter of the bar is shown.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        fill.PreserveAspect = false;
        fill.RaycastTarget = false;
        // Same anchors as the backdrop, so a full bar covers it exactly and a partial one leaves
        // the rest dark.
        UiKit.SetAnchors(fill.Transform, new Vector2(0.055f, 0.24f), new Vector2(0.945f, 0.76f), Vector2.Zero, Vector2.Zero);
        fill.Transform.SetSiblingIndex(1);
        _experienceFill = fill;

        var text = bar.Find(WarehouseNames.ExperienceText)?.GameObject.GetComponent<Text>() ?? UiKit.CreateText(WarehouseNames.ExperienceText, bar, 22, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        // Size, style, alignment and colour are set again because the arguments of CreateText
        // reach only a newly made text, not one found in the scene.
        text.FontSize = 22;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1f, 0.96f, 0.82f, 1f);
        UiKit.SetAnchors(text.Transform, new Vector2(0.06f, 0.1f), new Vector2(0.94f, 0.9f), Vector2.Zero, Vector2.Zero);
        var outline = text.GetComponent<Outline>() ?? text.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.12f, 0.045f, 0.015f, 0.95f);
        outline.EffectDistance = new Vector2(1f, -1f);
        text.GameObject.SetActive(true);
        text.Transform.SetAsLastSibling();
        _experienceText = text;
    }

    /// <summary>The action row and the four class columns of the formation row, made afresh.</summary>
    private void BuildWarehouseFormationColumns(RectTransform row)
    {
        if (row.GameObject.GetComponent<Image>() is { } rowImage)
        {
            rowImage.RaycastTarget = false;
        }

        _columnButtons.Clear();
        _columnLabels.Clear();
        _columnPlates.Clear();
        _columnLabelButtons.Clear();
        _columnPortraits.Clear();
        _columnPlusTexts.Clear();
        // Runs from the last child down because DestroyImmediate removes the child at once and
        // moves later ones up. Going upward, removing child 1 would put child 2 in its place and
        // the loop would step over it. Only children with the column prefix are removed.
        for (var i = row.ChildCount - 1; i >= 0; i--)
        {
            if (row.GetChild(i).Name.StartsWith(WarehouseNames.FormationColumnPrefix, StringComparison.Ordinal))
            {
                GameObject.DestroyImmediate(row.GetChild(i).GameObject);
            }
        }

        var actions = row.Find(WarehouseNames.FormationActions) ?? new GameObject(WarehouseNames.FormationActions, row).Transform;
        UiKit.SetRectFromTopLeft(actions, 0f, 0f, 308f, 38f);
        // The three buttons fill the 308 wide row with gaps of 4: 0 to 70, 74 to 234 and 238 to
        // 308.
        EnsureWarehouseFormationActionButton(actions, 0, WarehouseNames.FormationMoveLeft, "◀", 0f, 70f, 24);
        EnsureWarehouseFormationActionButton(actions, 1, WarehouseNames.FormationRemove, "撤下", 74f, 160f, 23);
        EnsureWarehouseFormationActionButton(actions, 2, WarehouseNames.FormationMoveRight, "▶", 238f, 70f, 24);

        for (var c = 0; c < WarehouseCharacterModel.WarehouseCharacterSlotCount; c++)
        {
            var column = new GameObject(WarehouseNames.FormationColumnPrefix + c, row).Transform;
            // Columns are 73 wide at a step of 77, so they start at 2, 79, 156 and 233, and the
            // last ends at 306 inside the 308 wide row.
            UiKit.SetRectFromTopLeft(column, 2f + (77f * c), 42f, 73f, 152f);
            var button = UiKit.CreateButton(WarehouseNames.FormationCellPrefix + c, column, string.Empty, Color.White, null, out var hidden);
            // The button's own label is switched off because the class name and status are written
            // on the plate below the cell.
            hidden.GameObject.SetActive(false);
            // The button applies no state look of its own, so the colour that
            // RefreshWarehouseFormationSlots gives the image is the one seen.
            button.Transition = SelectionTransition.None;
            MainGameView.ApplyWarehouseSlicedSprite(button.Image, Art?.WarehouseFormationSlot?.Sprite);
            UiKit.SetRectFromTopLeft(button.Transform, 0f, 0f, 73f, 100f);

            // Clips the class portrait. The refresh places a 162 by 243 picture in here, while
            // this area is only about 58 by 86 (80% of 73 and 86% of 100), so without the mask it
            // would spill over the neighbouring columns.
            var portraitRoot = new GameObject(WarehouseNames.FormationFigurePrefix + c, button.Transform, typeof(Image), typeof(RectMask2D)).Transform;
            var portraitImage = portraitRoot.GameObject.GetComponent<Image>()!;
            portraitImage.Color = Color.Clear;
            portraitImage.RaycastTarget = false;
            portraitImage.PreserveAspect = true;
            UiKit.SetAnchors(portraitRoot, new Vector2(0.1f, 0.08f), new Vector2(0.9f, 0.94f), Vector2.Zero, Vector2.Zero);
            portraitRoot.SetAsFirstSibling();

            var plus = UiKit.CreateText(WarehouseNames.FormationEmptyPrefix + c, button.Transform, 48, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.78f, 0.62f, 0.36f, 1f));
            plus.Value = "+";
            UiKit.SetAnchors(plus.Transform, new Vector2(0.08f, 0.1f), new Vector2(0.92f, 0.92f), Vector2.Zero, Vector2.Zero);

            // The plate takes raycasts because it carries a second button, which makes the name as
            // clickable as the cell. It starts at 104, 4 below the 100 high cell, and ends at the
            // column's full height of 152.
            var plate = UiKit.CreatePanel(WarehouseNames.FormationPlatePrefix + c, column, Color.White, raycast: true);
            MainGameView.ApplyWarehouseSlicedSprite(plate, Art?.WarehouseTabInactive?.Sprite);
            UiKit.SetRectFromTopLeft(plate.Transform, 0f, 104f, 73f, 48f);
            var plateButton = plate.GameObject.AddComponent<Button>();
            plateButton.TargetGraphic = plate;
            plateButton.Transition = SelectionTransition.None;
            var label = UiKit.CreateText(WarehouseNames.FormationPlateTextPrefix + c, plate.Transform, 16, FontStyle.Bold, TextAnchor.MiddleCenter, ColumnLabelOn);
            MainGameView.ConfigureWarehouseSlotLabel(label, 22);
            UiKit.Stretch(label.Transform);

            _columnButtons.Add(button);
            _columnLabels.Add(label);
            _columnPlates.Add(plate);
            _columnLabelButtons.Add(plateButton);
            _columnPortraits.Add(portraitRoot);
            _columnPlusTexts.Add(plus);
        }
    }

    /// <summary>
    /// Reuses a button of this name if its label child is there too, else creates one. Layout,
    /// sprite and label style are applied in both cases, and the result is stored at the given
    /// place. The click handler comes later, from ConfigureWarehouseFormationAction.
    /// </summary>
    private void EnsureWarehouseFormationActionButton(RectTransform parent, int index, string name, string label, float x, float width, int size)
    {
        var existing = parent.Find(name)?.GameObject.GetComponent<Button>();
        Text? text = existing is null ? null : parent.Find(name)!.Find(name + UiFactory.LabelSuffix)?.GameObject.GetComponent<Text>();
        if (existing is null || text is null)
        {
            existing = UiKit.CreateButton(name, parent, label, Color.White, null, out text);
        }

        UiKit.SetRectFromTopLeft(existing.Transform, x, 0f, width, 38f);
        MainGameView.ApplyWarehouseSlicedSprite(existing.Image, Art?.WarehouseSelectorButton?.Sprite);
        existing.Transition = SelectionTransition.None;
        MainGameView.ConfigureWarehouseButtonLabel(text, size);
        text.Color = ActionOnColor;
        _actionButtons[index] = existing;
        _actionLabels[index] = text;
    }

    /// <summary>
    /// Both arrows work only when at least two classes have a mercenary, since stepping wraps and
    /// would otherwise return to the same one. RefreshCharacterPanel does not call this.
    /// </summary>
    internal void RefreshWarehouseMercenarySelectorState()
    {
        var can = Character.CanCycle;
        if (Alive(_previousButton))
        {
            _previousButton!.Interactable = can;
        }

        if (Alive(_nextButton))
        {
            _nextButton!.Interactable = can;
        }
    }

    /// <summary>
    /// Only the sign of direction counts, with zero stepping forward. The step wraps: with three
    /// mercenaries, going back from index 0 gives ((-1 % 3) + 3) % 3 = 2, the last. With fewer than
    /// two nothing changes and no refresh is made.
    /// </summary>
    public void CycleWarehouseMercenarySelection(int direction)
    {
        if (Character.TryCycleWarehouseMercenarySelection(direction))
        {
            RefreshCharacterDetail();
        }
    }

    internal void RefreshWarehouseDestinationButton()
    {
        if (!Alive(_pageTabButton))
        {
            return;
        }

        // Gives three cases: not selecting shows 仓库 and is enabled; selecting with the void
        // unlocked shows 虚空仓库 and is enabled; selecting without it shows 仓库 and is disabled.
        var useVoid = Selecting && Void.IsUnlocked;
        SetText(_pageTabLabel, useVoid ? "虚空仓库" : "仓库");
        _pageTabButton!.Interactable = !Selecting || useVoid;
        _pageTabButton.OnClick.RemoveAllListeners();
        _pageTabButton.OnClick.AddListener(() =>
        {
            // Selecting is read at the moment of the click, but the caption was chosen at the last
            // refresh. This method must therefore run whenever that state changes, or the caption
            // and the target differ.
            if (Selecting)
            {
                Page.OpenWorkshopVoidWarehouse();
            }
            else
            {
                View.OpenWarehousePage();
            }
        });
    }

    /// <summary>
    /// Passed to BuildStatsText as its fitting callback. That method hands over an empty rest, so
    /// the name may use the full line; with no live text to measure against, the name is returned
    /// uncut.
    /// </summary>
    private string FitStatsName(string name, string rest) =>
        Alive(_statsText) ? UiKit.FitBefore(_statsText!, name, rest) : name;

    internal void RefreshCharacterPanel(BrindlemoorGame game, MercenaryState mercenary)
    {
        // A null class id becomes an empty key because a dictionary lookup rejects null. When the
        // table has no entry, the combat view is asked for the class config, and if that gives no
        // display name the raw class id is shown.
        var config = game.Database.MercenaryClasses.TryGetValue(mercenary.ClassId ?? string.Empty, out var found) && found is not null
            ? found
            : game.CombatView.GetMercenaryClassConfig(mercenary);
        SetText(_classNameText, !string.IsNullOrEmpty(config?.DisplayName) ? config.DisplayName : mercenary.ClassId);
        MainGameView.ShowCharacterPortrait(_portraitImage, mercenary.ClassId, locked: false);
        SetText(_statsText, Character.BuildStatsText(mercenary, FitStatsName));
        RefreshExperience(mercenary);
        RefreshWarehouseFormationSlots();
        RefreshEquipmentSlots();
    }

    /// <summary>The experience bar and its text alone: what a kill moves on the page.</summary>
    internal void RefreshExperience(MercenaryState mercenary)
    {
        // 30 of 120 gives a fill of 0.25. The fill is clamped to the range 0 to 1 but the text is
        // not, so 150 of 120 shows a full bar with both numbers as they are. A need of zero or
        // less gives a full bar and 已满级.
        var (fill, text) = Character.GetExperience(mercenary);
        if (Alive(_experienceFill))
        {
            _experienceFill!.FillAmount = fill;
        }

        SetText(_experienceText, text);
        _experienceText?.GameObject.SetActive(true);
    }

    private void RefreshEquipmentSlots()
    {
        for (var s = 0; s < _slotButtons.Count; s++)
        {
            var button = _slotButtons[s];
            var label = _slotLabels[s];
            var icon = _slotIcons[s];
            // Handlers of the last refresh hold an older item's id, so they go before the slot's
            // new content is known. This also covers the empty slot, which gets no handler.
            button.OnClick.RemoveAllListeners();
            if (button.Image is { } image)
            {
                image.Color = Color.White;
            }

            var item = Detail.GetEquippedItem(MainGameView.DetailEquipmentSlots[s]);
            if (item is null)
            {
                // The slot may have held an item before, so its overlay and icon are cleared and
                // the label is shown again with the slot name and 空.
                SetWarehouseDarkOverlay(_slotOverlays[s], false);
                ClearEquipmentIcon(icon);
                label.GameObject.SetActive(true);
                label.Value = MainGameView.DetailEquipmentSlotNames[s] + "\n空";
                label.Color = EmptySlotLabelColor;
                button.Interactable = !Selecting;
                continue;
            }

            Page.ShowEquipmentCell(icon, label, item);
            var id = item.InstanceId;
            // Outside selection each item is usable and opens its details. While selecting, an
            // item the picker rejects is disabled, darkened and left without a handler.
            var usable = !Selecting || Picker.IsWarehouseEquipmentSelectionEligible(item);
            button.Interactable = usable;
            SetWarehouseDarkOverlay(_slotOverlays[s], Selecting && !usable);
            if (usable)
            {
                // The mode is settled here, when the handler is added, not at the click. Switching
                // Selecting on or off needs a new refresh of the slots.
                button.OnClick.AddListener(Selecting ? () => Page.SelectWorkshopEquipment(id) : () => Page.DetailPopup.OpenEquipmentDetail(id));
            }
        }
    }

    private void RefreshWarehouseFormationSlots()
    {
        // Must come before BuildFormationActions: this call also records the selected mercenary's
        // formation slot, which the actions are worked out from. It returns no more columns than
        // were bound, and none without a game, so the index is valid in each list.
        var columns = Character.BuildFormationColumns(_columnButtons.Count);
        for (var i = 0; i < columns.Count; i++)
        {
            var column = columns[i];
            var button = _columnButtons[i];
            var labelButton = _columnLabelButtons[i];
            button.OnClick.RemoveAllListeners();
            labelButton.OnClick.RemoveAllListeners();
            if (button.Image is { } image)
            {
                image.Color = WarehouseCharacterModel.GetColumnColor(column);
            }

            MainGameView.ApplyWarehouseSlicedSprite(_columnPlates[i], (column.Selected ? Art?.WarehouseTabActive : Art?.WarehouseTabInactive)?.Sprite);
            _columnPlates[i].Color = column.Available ? Color.White : PlateOff;
            var portrait = MainGameView.EnsureCharacterPortraitImage(WarehouseNames.ClassPortrait, _columnPortraits[i], new Vector2(162f, 243f), new Vector2(0f, -160.2f));
            MainGameView.ShowCharacterPortrait(portrait, column.ClassId, column.Locked);
            SetText(_columnLabels[i], column.Label);
            _columnLabels[i].Color = column.Selected ? UiKit.ParchmentInk : column.Available ? ColumnLabelOn : ColumnLabelOff;
            _columnPlusTexts[i].GameObject.SetActive(false);
            // Owned decides this, not Available. In the abyss a mercenary below level 100 looks
            // locked with 未满级, yet can still be selected and viewed.
            button.Interactable = column.Owned;
            labelButton.Interactable = column.Owned;
            if (column.Owned)
            {
                var id = column.Mercenary!.Id;
                // The cell and the plate share this handler. It stores only the id; the refresh
                // then finds the mercenary and its formation slot again from it.
                void Select()
                {
                    Character.SelectedMercenaryId = id;
                    RefreshCharacterDetail();
                }

                button.OnClick.AddListener(Select);
                labelButton.OnClick.AddListener(Select);
            }
        }

        // The formation can be changed only with a game, outside the abyss and while not
        // selecting; otherwise all three action buttons are hidden.
        var allow = Game is { } g && !g.State.AbyssActive && !Selecting;
        // With three unlocked places, two members and the selected one in slot 0, left is off,
        // right is on (0 + 1 < 3) and withdraw is on. With a single member, withdraw is off and
        // reads 至少保留1人.
        var actions = Character.BuildFormationActions(allow);
        ConfigureWarehouseFormationAction(0, "◀", actions.CanMoveLeft, () => MoveFormation(-1), allow);
        ConfigureWarehouseFormationAction(1, actions.WithdrawLabel, actions.CanWithdraw, WithdrawFormation, allow);
        ConfigureWarehouseFormationAction(2, "▶", actions.CanMoveRight, () => MoveFormation(1), allow);
    }

    private void MoveFormation(int direction)
    {
        Character.MoveSelectedWarehouseFormationSlot(direction);
        // The shown mercenary stays the same, so only the formation part is redrawn. The redraw
        // looks up the slot again by id, so it is also right when the move was refused.
        RefreshWarehouseFormationSlots();
    }

    private void WithdrawFormation()
    {
        Character.WithdrawSelectedWarehouseFormationSlot();
        // The selected id is kept, so the withdrawn mercenary can stay on show; its slot is then
        // -1 and the middle button reads 未上阵.
        RefreshCharacterDetail();
    }

    private void ConfigureWarehouseFormationAction(int index, string text, bool possible, Action action, bool visible)
    {
        var button = _actionButtons[index];
        var label = _actionLabels[index];
        if (!Alive(button))
        {
            return;
        }

        button!.GameObject.SetActive(visible);
        button.OnClick.RemoveAllListeners();
        button.Interactable = possible;
        if (button.Image is { } image)
        {
            image.Color = possible ? Color.White : ActionOffImage;
        }

        SetText(label, text);
        if (label is not null)
        {
            label.Color = possible ? ActionOnColor : ActionOffColor;
        }

        // The handler is attached only to a possible action, so a disabled button has nothing to
        // run. The next refresh clears it and decides again.
        if (possible)
        {
            button.OnClick.AddListener(action);
        }
    }

    internal void RefreshWarehouseActiveSkills(MercenaryState mercenary)
    {
        var game = Game;
        for (var i = 0; i < _skillButtons.Count; i++)
        {
            var button = _skillButtons[i];
            button.OnClick.RemoveAllListeners();
            // The plain socket is restored before the skill is looked up. Without this, a slot
            // that was emptied, or whose skill has no icon, would keep the previous skill's
            // picture.
            MainGameView.ApplyWarehouseSimpleSprite(button.Image, Art?.WarehouseSkillSocket?.Sprite, preserveAspect: true);
            _skillLabels[i].Value = string.Empty;
            _skillLabels[i].GameObject.SetActive(false);
            var id = i < mercenary.EquippedActiveSkillIds.Count ? mercenary.EquippedActiveSkillIds[i] : string.Empty;
            MercenarySkillConfig? skill = null;
            // No game, an empty place, an id not in the skill table and a null entry all end the
            // same way: a plain, disabled socket without a handler. A mercenary with fewer
            // equipped skills than buttons gets an empty id for the rest.
            if (string.IsNullOrEmpty(id) || game?.Database.Skills.TryGetValue(id, out skill) != true || skill is null)
            {
                if (button.Image is { } plain)
                {
                    plain.Color = Color.White;
                }

                button.Interactable = false;
                continue;
            }

            if (button.Image is { } image)
            {
                image.Color = Color.White;
                if (Art?.GetSkillIcon(skill.Id) is { } icon)
                {
                    image.Sprite = icon;
                }
            }

            button.Interactable = true;
            // Copied to locals so the handler opens the class and skill shown at this refresh,
            // even if the mercenary's data changes before the click.
            var classId = mercenary.ClassId;
            var skillId = skill.Id;
            button.OnClick.AddListener(() => OpenWarehouseActiveSkillDetail(classId, skillId));
        }
    }

    /// <summary>Opens the attribute page on the skill's class with the skill selected; opening it closes this page.</summary>
    private void OpenWarehouseActiveSkillDetail(string? classId, string? skillId)
    {
        // Open stands last in the chain because it has an effect: the attribute page is opened
        // only after the ids, the skill and its required class have passed.
        if (string.IsNullOrEmpty(classId) || string.IsNullOrEmpty(skillId) || Game?.Database.Skills.TryGetValue(skillId, out var skill) != true
            || skill is null || !string.Equals(skill.RequiredClassId, classId, StringComparison.Ordinal) || Popups?.Open(PageKeys.Attribute) != true)
        {
            return;
        }

        // The selection is written once the page has opened, so the refresh below is needed to
        // show it. A failed check or open leaves the earlier selection untouched.
        View.SelectedAttributeClassId = classId;
        View.SelectedAttributeSkillId = skillId;
        View.RefreshAttributePopup();
    }
}
