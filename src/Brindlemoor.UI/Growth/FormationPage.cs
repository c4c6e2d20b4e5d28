/*
 * Draws a party-formation screen: a detail card for the selected class or pet, battle slots, a
 * roster grid and a row of skill cells. BindFormationReferences must run first, since it fills the
 * fields and parallel lists that the refresh methods walk by index. After that
 * RefreshFormationPopup reads the model and rewrites the four areas, attaching click handlers that
 * change the model through Act and then redraw. RefreshWhenChanged compares a stamp of the visible
 * state with the one kept in _shown, so a periodic caller pays for a redraw just when something on
 * show has moved. Skeleton figures live as children of an area and carry a marker component, which
 * lets later refreshes find, reuse or retire them.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.UI.Growth.GrowthParts;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Growth;

/// <summary>Marks the root of a character figure the formation page made: its class, and whether it is being retired.</summary>
public sealed class FormationCharacterVisualInstance : Component
{
    /// <summary>
    /// Rewritten when a figure is reused as well as when it is made, because figures are matched by
    /// skeleton data and two classes may share one skeleton.
    /// </summary>
    public string ClassId { get; set; } = string.Empty;

    /// <summary>
    /// Set once by RetireFormationCharacterVisual and not cleared here. A child scan may still find
    /// a retired figure, and this flag keeps it from being reused or tinted.
    /// </summary>
    public bool PendingDestroy { get; set; }
}

/// <summary>
/// The formation page: binds the card, the roster and the skill cells by name, builds the battle
/// slots at binding, and on every refresh reconfigures them from the model. Character figures are
/// kept under their areas and reused while their skeleton matches.
/// </summary>
public sealed partial class FormationPage
{

    /// <summary>
    /// Used as both width and height, so the portrait stays square.
    /// </summary>
    public const float ClassPortraitSize = 236f;
    public const float PetPortraitSize = 220f;

    private static readonly Color White = Color.White;

    /// <summary>
    /// May be null. Sprites then come through as null and EnsureFormationCharacterVisual finds no
    /// skeleton data, so no figures are made.
    /// </summary>
    private readonly UiArtCatalog? _art;
    /// <summary>
    /// The slot lists run in parallel: entry i in each belongs to battle slot i. They are cleared
    /// and filled together in BuildFormationDeploymentSlots, and a change to one must be made to
    /// the others.
    /// </summary>
    private readonly List<Button> _formationSlotButtons = [];
    private readonly List<Text> _formationSlotTexts = [];
    private readonly List<Button> _formationSlotLeftButtons = [];
    private readonly List<Text> _formationSlotLeftTexts = [];
    private readonly List<Button> _formationSlotRightButtons = [];
    private readonly List<Text> _formationSlotRightTexts = [];
    private readonly List<RectTransform> _formationSlotVisualRoots = [];
    /// <summary>
    /// One flat list holds three kinds of cell in a fixed order: class cells at 0 to 7, skin cells
    /// at 8 and 9, pet cells from 10. RefreshFormationRoster decodes the index by those bounds.
    /// </summary>
    private readonly List<Button> _formationRosterButtons = [];
    private readonly List<Text> _formationRosterTexts = [];
    /// <summary>
    /// Indexed by pet, not by roster cell, so pet 0 here is roster cell 10. A portrait that was not
    /// found is stored as null to keep the later pets at their own index.
    /// </summary>
    private readonly List<RawImage?> _formationPetRosterPortraits = [];
    private readonly List<Button> _formationSkillButtons = [];
    private readonly List<Text> _formationSkillTexts = [];
    private readonly List<Image?> _formationSkillIcons = [];

    /// <summary>
    /// Decides whether a refresh does anything: RefreshFormationPopup returns at once while this is
    /// null or destroyed.
    /// </summary>
    private GameObject? _formationRoot;
    private Text? _formationTitleText;
    /// <summary>
    /// Carries the card's status line, not a picture, and is hidden whenever the card has no status
    /// to show.
    /// </summary>
    private Text? _formationPortraitText;
    /// <summary>
    /// Carries the card's name line, and is also the text that FitCardName measures a long name
    /// against.
    /// </summary>
    private Text? _formationChibiText;
    private Text? _formationDescriptionText;
    private Text? _formationClassNameText;
    private RectTransform? _formationCharacterVisualRoot;
    private RawImage? _formationPortraitImage;
    private GameObject? _formationCharacterLockedOverlay;
    private Button? _formationUnlockButton;
    private Text? _formationUnlockButtonText;
    private Image? _formationUnlockCoinIconImage;

    private readonly BrindlemoorGame? _game;
    /// <summary>
    /// The state drawn by the last full refresh. It is null before the first refresh and stays null
    /// without a game, and RefreshWhenChanged takes null as a reason to redraw.
    /// </summary>
    private (int Party, int Pets, string ClassId, bool PetSelected, int PetIndex, bool Affordable)? _shown;

    /// <summary>
    /// Both arguments may be null. The two fitting callbacks look up their text when called, not
    /// now, so the model can be built before binding and keeps working after a rebind. Until a live
    /// text exists they return the name uncut.
    /// </summary>
    public FormationPage(BrindlemoorGame? game, UiArtCatalog? art)
    {
        _art = art;
        _game = game;
        Model = new FormationPageModel(game)
        {
            // Measured against the texts that show them, so a long name ends in "…" inside its box.
            FitCardName = (name, rest) => Component.IsAlive(_formationChibiText) ? UiKit.FitBefore(_formationChibiText!, name, rest) : name,
            FitSlotName = (i, name) => i < _formationSlotTexts.Count && Component.IsAlive(_formationSlotTexts[i]) ? UiKit.FitBefore(_formationSlotTexts[i], name, string.Empty) : name,
        };
    }

    public FormationPageModel Model { get; }

    public GameObject? Root => _formationRoot;

    public IReadOnlyList<Button> SlotButtons => _formationSlotButtons;

    public IReadOnlyList<Text> SlotTexts => _formationSlotTexts;

    public IReadOnlyList<Button> SlotLeftButtons => _formationSlotLeftButtons;

    public IReadOnlyList<Button> SlotRightButtons => _formationSlotRightButtons;

    public IReadOnlyList<RectTransform> SlotVisualRoots => _formationSlotVisualRoots;

    public IReadOnlyList<Button> RosterButtons => _formationRosterButtons;

    public IReadOnlyList<Text> RosterTexts => _formationRosterTexts;

    public IReadOnlyList<RawImage?> PetRosterPortraits => _formationPetRosterPortraits;

    public IReadOnlyList<Button> SkillButtons => _formationSkillButtons;

    public IReadOnlyList<Text> SkillTexts => _formationSkillTexts;

    public Button? UnlockButton => _formationUnlockButton;

    public Text? UnlockButtonText => _formationUnlockButtonText;

    public Text? StatusText => _formationPortraitText;

    public Text? NameText => _formationChibiText;

    public RectTransform? CharacterVisualRoot => _formationCharacterVisualRoot;

    public GameObject? LockedOverlay => _formationCharacterLockedOverlay;

    /// <summary>Every single reference, the portrait, 4 of each slot list, 18 roster cells, 8 pet portraits and 6 skill cells.</summary>
    public bool HasRequiredReferences =>
        GameObject.IsAlive(_formationRoot) && Component.IsAlive(_formationTitleText) && Component.IsAlive(_formationPortraitText)
        && Component.IsAlive(_formationChibiText) && Component.IsAlive(_formationDescriptionText) && Component.IsAlive(_formationClassNameText)
        && Component.IsAlive(_formationCharacterVisualRoot) && Component.IsAlive(_formationPortraitImage)
        && GameObject.IsAlive(_formationCharacterLockedOverlay) && Component.IsAlive(_formationUnlockButton)
        && Component.IsAlive(_formationUnlockButtonText) && Component.IsAlive(_formationUnlockCoinIconImage)
        && _formationSlotButtons.Count == FormationPageModel.SlotCount && _formationSlotTexts.Count == FormationPageModel.SlotCount
        && _formationSlotLeftButtons.Count == FormationPageModel.SlotCount && _formationSlotRightButtons.Count == FormationPageModel.SlotCount
        && _formationSlotVisualRoots.Count == FormationPageModel.SlotCount
        && _formationRosterButtons.Count == 18 && _formationRosterTexts.Count == 18
        && _formationPetRosterPortraits.Count(static p => p is not null) == FormationPageModel.PetCellCount
        && _formationSkillButtons.Count == FormationPageModel.MaxVisibleSkillButtons && _formationSkillTexts.Count == FormationPageModel.MaxVisibleSkillButtons;

    /// <summary>
    /// Can be run again: the roster and skill lists are cleared before filling, and the slots are
    /// rebuilt. A missing element does not stop the binding, so HasRequiredReferences is the check
    /// to make afterwards. A null search root throws.
    /// </summary>
    public void BindFormationReferences(RectTransform searchRoot)
    {
        ArgumentNullException.ThrowIfNull(searchRoot);
        _formationRoot = Find<RectTransform>(searchRoot, FormationNames.Root)?.GameObject;
        _formationTitleText = Find<Text>(searchRoot, FormationNames.Title);
        _formationPortraitText = Find<Text>(searchRoot, FormationNames.PortraitText);
        _formationChibiText = Find<Text>(searchRoot, FormationNames.ChibiText);
        _formationDescriptionText = Find<Text>(searchRoot, FormationNames.DescriptionText);
        _formationClassNameText = Find<Text>(searchRoot, FormationNames.ClassName);
        _formationCharacterVisualRoot = Find<RectTransform>(searchRoot, FormationNames.FigureRoot);
        _formationCharacterLockedOverlay = Find<RectTransform>(searchRoot, FormationNames.LockedMask)?.GameObject;
        _formationUnlockButton = Find<Button>(searchRoot, FormationNames.Unlock);
        _formationUnlockButtonText = Find<Text>(searchRoot, FormationNames.Unlock + UiFactory.LabelSuffix);
        _formationUnlockCoinIconImage = Find<Image>(searchRoot, FormationNames.UnlockCoinIcon);
        // Has to follow the lookup of the figure area, which becomes the portrait's parent. The
        // assignment also matters when that area is missing: the method then returns null without
        // touching the field, and a portrait from an earlier binding would otherwise remain.
        _formationPortraitImage = EnsureFormationPortraitPresentation(_formationCharacterVisualRoot);

        // Without the row the slot lists are left as they were. On a first binding that means
        // empty, so HasRequiredReferences is false.
        if (Find<RectTransform>(searchRoot, FormationNames.SlotRow) is { } row)
        {
            BuildFormationDeploymentSlots(row);
        }

        var lookup = new SceneObjectLookup(searchRoot);
        _formationRosterButtons.Clear();
        _formationRosterTexts.Clear();
        _formationPetRosterPortraits.Clear();
        // The order of the next three loops sets the roster index that RefreshFormationRoster
        // relies on. Adding or reordering cells here means changing the bounds there as well.
        for (var i = 0; i < FormationPageModel.RoleCellCount; i++)
        {
            MainGameView.AddButtonAndLabel(lookup, FormationNames.RoleCellPrefix + Index(i), _formationRosterButtons, _formationRosterTexts);
        }

        for (var i = 0; i < 2; i++)
        {
            MainGameView.AddButtonAndLabel(lookup, FormationNames.SkinCellPrefix + Index(i), _formationRosterButtons, _formationRosterTexts);
        }

        for (var i = 0; i < FormationPageModel.PetCellCount; i++)
        {
            MainGameView.AddButtonAndLabel(lookup, FormationNames.PetCellPrefix + Index(i), _formationRosterButtons, _formationRosterTexts);
            _formationPetRosterPortraits.Add(Find<RawImage>(searchRoot, FormationNames.PetPortraitPrefix + Index(i)));
        }

        _formationSkillButtons.Clear();
        _formationSkillTexts.Clear();
        _formationSkillIcons.Clear();
        for (var i = 0; i < FormationPageModel.MaxVisibleSkillButtons; i++)
        {
            MainGameView.AddButtonAndLabel(lookup, FormationNames.SkillCellPrefix + Index(i), _formationSkillButtons, _formationSkillTexts);
        }

        for (var i = 0; i < _formationSkillButtons.Count; i++)
        {
            _formationSkillIcons.Add(EnsureCircularSkillIcon(_formationSkillButtons[i].GameObject.GetComponent<Image>(), "职业技能图标裁剪区", "职业技能图标", _art));
            // Later siblings draw on top, so the label is moved behind none of the icon parts that
            // were just ensured in the same cell.
            _formationSkillTexts[i].Transform.SetAsLastSibling();
        }
    }

    /// <summary>Four slots with their move buttons and figure areas, made afresh in the row.</summary>
    public void BuildFormationDeploymentSlots(RectTransform row)
    {
        ArgumentNullException.ThrowIfNull(row);
        // Runs from the last child down because detaching a child shortens the list; counting
        // upwards would skip every second one.
        for (var i = row.ChildCount - 1; i >= 0; i--)
        {
            var child = row.GetChild(i).GameObject;
            child.SetActive(false);
            // Detaching takes the old slot out of the row at once, whenever the destruction itself
            // takes effect, so it cannot be found beside a new slot of the same name.
            child.Transform.SetParent(null);
            GameObject.Destroy(child);
        }

        _formationSlotButtons.Clear();
        _formationSlotTexts.Clear();
        _formationSlotLeftButtons.Clear();
        _formationSlotLeftTexts.Clear();
        _formationSlotRightButtons.Clear();
        _formationSlotRightTexts.Clear();
        _formationSlotVisualRoots.Clear();
        for (var i = 0; i < FormationPageModel.SlotCount; i++)
        {
            // The object name counts from 0 and the visible label from 1, so slot 0 reads "1号位"
            // until the first refresh replaces the text.
            var slot = PictureButton(FormationNames.SlotPrefix + Index(i), row, Index(i + 1) + "号位", _art?.WarehouseFormationSlot?.Sprite, Parchment, 24, out var label);
            slot.Transition = SelectionTransition.None;
            // Slots start at 40, 320, 600 and 880, each 252 wide, which leaves gaps of 28. These
            // are starting positions, as RefreshFormationSlots places each slot again from the
            // model's rectangle.
            UiKit.SetRectFromTopLeft(slot.Transform, 40f + (280f * i), 0f, 252f, 270f);
            MainGameView.ConfigureWarehouseSlotLabel(label, 24);
            // Anchors are fractions of the slot: 0.23 to 0.77 of 252 gives a label about 136 wide,
            // standing between the move buttons that end at 0.22 and begin at 0.78. The refresh
            // may change the horizontal pair.
            SetAnchors(label.Transform, new Vector2(0.23f, 0.02f), new Vector2(0.77f, 0.28f), Vector2.Zero, Vector2.Zero);

            // The mask clips a figure that is larger than its area, so it cannot spill over
            // neighbouring slots.
            var figure = Node(FormationNames.SlotFigurePrefix + Index(i), slot.Transform, typeof(RectMask2D));
            SetAnchors(figure, new Vector2(0.08f, 0.25f), new Vector2(0.92f, 0.94f), Vector2.Zero, Vector2.Zero);
            // The figure area starts at 0.25 of the height and the label reaches up to 0.28, so
            // they overlap by about 8 units. Being the first sibling puts the figure behind the
            // label and keeps the name readable.
            figure.SetAsFirstSibling();

            var left = MoveButton(FormationNames.SlotMoveLeftPrefix + Index(i), slot.Transform, "◀", new Vector2(0.02f, 0.04f), new Vector2(0.22f, 0.25f), out var leftLabel);
            var right = MoveButton(FormationNames.SlotMoveRightPrefix + Index(i), slot.Transform, "▶", new Vector2(0.78f, 0.04f), new Vector2(0.98f, 0.25f), out var rightLabel);
            _formationSlotButtons.Add(slot);
            _formationSlotTexts.Add(label);
            _formationSlotLeftButtons.Add(left);
            _formationSlotLeftTexts.Add(leftLabel);
            _formationSlotRightButtons.Add(right);
            _formationSlotRightTexts.Add(rightLabel);
            _formationSlotVisualRoots.Add(figure);
        }
    }

    /// <summary>
    /// The timed redraw while the page is open: only when the party, the pets or the page's selection
    /// moved since the last redraw (coins count only as whether the selected locked class is
    /// affordable). The page's own actions redraw it at once.
    /// </summary>
    public void RefreshWhenChanged()
    {
        // Without a game ShownStamp gives null and _shown stays null, so each call redraws.
        if (_shown is null || ShownStamp() != _shown)
        {
            RefreshFormationPopup();
        }
    }

    public void RefreshFormationPopup()
    {
        if (!GameObject.IsAlive(_formationRoot))
        {
            return;
        }

        // Recorded here for direct refreshes too, so a redraw caused by a click is not repeated by
        // the next timed check unless something has moved again.
        _shown = ShownStamp();

        // Comes before the four refreshes below because they all read the model's selection and
        // must agree on it.
        Model.NormalizeSelection();
        SetText(_formationTitleText, "编队");
        RefreshFormationSelectedDetail();
        RefreshFormationSlots();
        RefreshFormationRoster();
        RefreshFormationSkills();
    }

    /// <summary>
    /// Builds a value that can be compared with the one from the last redraw. Anything new that the
    /// page displays and that can change without a click on it has to be added here, or the timed
    /// redraw will miss it.
    /// </summary>
    private (int Party, int Pets, string ClassId, bool PetSelected, int PetIndex, bool Affordable)? ShownStamp()
    {
        if (_game is null)
        {
            return null;
        }

        var pets = 0;
        for (var k = 0; k < FormationPageModel.PetCellCount; k++)
        {
            // Packs the owned pets into one number with a bit for each: owning pets 0 and 2 gives
            // 1 + 4 = 5, and unlocking pet 1 makes it 7. This needs no more pet cells than an int
            // has bits.
            pets |= _game.IsFormationPetUnlocked(k) ? 1 << k : 0;
        }

        var classId = Model.SelectedClassId;
        // Holds just the yes or no, so earning coins does not redraw the page each time. With a
        // cost of 500, going from 480 to 490 leaves it false and reaching 500 turns it true. It is
        // false for a pet or a class already in the party's possession.
        var affordable = !Model.PetSelected && _game.FindMercenaryByClassId(classId) is null && _game.State.Coins >= _game.GetMercenaryUnlockCost(classId);
        return (PartyShownStamp.Of(_game.State), pets, classId, Model.PetSelected, Model.SelectedPetIndex, affordable);
    }

    public void RefreshFormationSelectedDetail()
    {
        var card = Model.GetCard();
        SetText(_formationClassNameText, card.Heading);
        SetActive(_formationPortraitText?.GameObject, card.StatusVisible);
        SetText(_formationPortraitText, card.Status);
        SetText(_formationChibiText, card.NameLine);
        SetText(_formationDescriptionText, card.Description);

        // The overload of Act decides when to redraw. Equipping passes a bool, so a refusal leaves
        // the page as it is; withdrawing and unlocking pass a lambda, so the page is redrawn
        // whatever the outcome. The selection is read at the click, not when the handler is
        // attached.
        Rebind(_formationUnlockButton, card.Action switch
        {
            FormationClick.EquipPet => () => Act(Report("Equip pet " + Index(Model.SelectedPetIndex), Model.EquipSelectedPet())),
            FormationClick.Withdraw => () => Act(() => Model.Withdraw()),
            FormationClick.UnlockClass => () => Act(() => Report("Unlock " + Model.SelectedClassId, Model.UnlockSelectedClass())),
            _ => null,
        });
        SetActive(_formationUnlockButton?.GameObject, card.ActionVisible);
        PlaceSelectedCardLines(card.StatusVisible && card.ActionVisible);
        if (_formationUnlockButton is not null)
        {
            _formationUnlockButton.Interactable = card.ActionInteractable;
        }

        if (_formationUnlockButtonText is not null)
        {
            SetText(_formationUnlockButtonText, card.ActionLabel);
            _formationUnlockButtonText.Color = Color.FromVector4(card.ActionLabelColor);
            // Stretches the label over the whole button and then insets it. The right inset is
            // negated because that offset is measured from the upper right corner: insets of 30
            // and 10 become offsets of 30 and -10.
            SetAnchors(_formationUnlockButtonText.Transform, Vector2.Zero, Vector2.One, new Vector2(card.LabelInsetLeft, 0f), new Vector2(-card.LabelInsetRight, 0f));
        }

        SetActive(_formationUnlockCoinIconImage?.GameObject, card.CoinVisible);
        if (card.CoinVisible && _formationUnlockCoinIconImage is not null)
        {
            var coin = CoinSprite(_art);
            _formationUnlockCoinIconImage.Sprite = coin;
            // White leaves the coin sprite in its own colours. Without a sprite the image is
            // tinted gold instead.
            _formationUnlockCoinIconImage.Color = coin is not null ? White : new Color(1f, 0.76f, 0.24f, 1f);
        }

        // A pet has no skeleton figure on the card, so figures left from a class are hidden and
        // the overlay is switched off. Its locked look comes from the grey tint in
        // ShowFormationPetPortrait, and the early return keeps the class branch from undoing that.
        if (card.IsPet)
        {
            SetActive(_formationCharacterLockedOverlay, false);
            HideFormationCharacterVisual(_formationCharacterVisualRoot);
            ApplyFormationPortraitPresentation(pet: true);
            ShowFormationPetPortrait(_formationPortraitImage, card.PetIndex, card.Locked);
            return;
        }

        ApplyFormationPortraitPresentation(pet: false);
        // A class portrait is preferred. When none can be shown, the card falls back to the
        // animated figure, and the figures are hidden in the other case so the two do not appear
        // together.
        if (MainGameView.ShowCharacterPortrait(_formationPortraitImage, card.ClassId, card.Locked))
        {
            HideFormationCharacterVisual(_formationCharacterVisualRoot);
        }
        else
        {
            EnsureFormationCharacterVisual(_formationCharacterVisualRoot, card.ClassId, 2.35f, FormationNames.CardFigure);
        }

        // Runs last because it tints the figures it finds under the area, including one made just
        // above.
        SetFormationCharacterLockedState(card.Locked);
    }

    public void RefreshFormationSlots()
    {
        for (var i = 0; i < _formationSlotButtons.Count; i++)
        {
            var slot = Model.GetSlot(i);
            var button = _formationSlotButtons[i];
            var label = _formationSlotTexts[i];
            label.Color = Color.FromVector4(slot.LabelColor);
            var face = (Image?)button.TargetGraphic;
            UiVisualUtility.ApplySlicedSprite(face, _art?.WarehouseFormationSlot?.Sprite, Parchment);
            SetActive(button.GameObject, slot.Visible);
            UiKit.SetRectFromTopLeft(button.Transform, slot.Rect.X, slot.Rect.Y, slot.Rect.Width, slot.Rect.Height);
            var (min, max) = (new Vector2(slot.LabelMinX, 0.02f), new Vector2(slot.LabelMaxX, 0.28f));
            // Writes the anchors only on a difference, which spares the second GetSlot call in an
            // ordinary refresh.
            if (label.Transform.AnchorMin != min || label.Transform.AnchorMax != max)
            {
                // The name is cut to the label's width: measured again once the label has its new one.
                label.Transform.AnchorMin = min;
                label.Transform.AnchorMax = max;
                slot = Model.GetSlot(i);
            }

            SetText(label, slot.Label);
            if (face is not null)
            {
                // Multiplies the colour the face already has, so the sprite call above must come
                // first on each pass. If the colour were not set anew, a tint of 0.5 would become
                // 0.25 on the second refresh.
                face.Color *= Color.FromVector4(slot.ButtonColor);
            }

            button.Interactable = slot.Interactable;
            // The handlers need their own copy: a for loop has one variable shared by all its
            // lambdas, and after the loop it equals the slot count, which is no valid slot.
            var index = i;
            var classId = slot.ClassId;
            // Deploying redraws on success alone, while the other clicks always redraw. A class
            // click without a class id falls through to null, which leaves the button with no
            // action.
            Rebind(button, slot.Click switch
            {
                FormationClick.Deploy => () => Act(Report("Deploy to slot " + Index(index), Model.Deploy(index))),
                FormationClick.Move => () => Act(() => Model.MoveTo(index)),
                FormationClick.SelectSlot => () => Act(() => Model.SelectSlot(index)),
                FormationClick.SelectClass when classId is not null => () => Act(() => Model.SelectClass(classId)),
                _ => null,
            });

            var left = _formationSlotLeftButtons[i];
            var right = _formationSlotRightButtons[i];
            // The step is relative to this slot, -1 for the left arrow and 1 for the right. The
            // model decides which arrows exist, and a hidden arrow also loses its handler.
            Rebind(left, slot.ShowLeft ? () => Act(() => Model.MoveOneStep(index, -1)) : null);
            Rebind(right, slot.ShowRight ? () => Act(() => Model.MoveOneStep(index, 1)) : null);
            SetActive(left.GameObject, slot.ShowLeft);
            SetActive(right.GameObject, slot.ShowRight);
            left.Interactable = slot.ShowLeft;
            right.Interactable = slot.ShowRight;

            if (slot.FigureClassId is { } figureClass)
            {
                EnsureFormationCharacterVisual(_formationSlotVisualRoots[i], figureClass, slot.FigureScale, FormationNames.SlotFigure);
            }
            else
            {
                // An empty slot keeps its figure hidden instead of destroying it, so the same
                // class can return without a new instance.
                HideFormationCharacterVisual(_formationSlotVisualRoots[i]);
            }
        }
    }

    public void RefreshFormationRoster()
    {
        // Fetched once for the whole pass, so the class cells are all filled from the same
        // ordering.
        var classes = Model.GetSortedClasses();
        for (var j = 0; j < _formationRosterButtons.Count; j++)
        {
            // Turns the flat index into one local to its group: 7 is class cell 7, 9 is skin cell
            // 1, 10 is pet cell 0 and 17 is pet cell 7.
            var cell = j < 8 ? Model.GetRoleCell(j, classes) : j < 10 ? FormationPageModel.GetSkinCell(j - 8) : Model.GetPetCell(j - 10);
            var button = _formationRosterButtons[j];
            var face = (Image?)button.TargetGraphic;
            UiVisualUtility.ApplySlicedSprite(face, _art?.WarehouseSquareSlot?.Sprite, Parchment);
            if (face is not null)
            {
                face.Color *= Color.FromVector4(cell.Color);
            }

            SetText(_formationRosterTexts[j], cell.Text);
            button.Interactable = cell.Interactable;
            var classId = cell.ClassId;
            var pet = cell.PetIndex;
            Rebind(button, cell.Click switch
            {
                FormationClick.SelectClass when classId is not null => () => Act(() => Model.SelectClass(classId)),
                FormationClick.SelectPet => () => Act(() => Model.SelectPet(pet)),
                _ => null,
            });

            // Subtracting 10 gives the pet index. The pattern skips cells whose portrait was not
            // found at binding.
            if (j >= 10 && j - 10 < _formationPetRosterPortraits.Count && _formationPetRosterPortraits[j - 10] is { } portrait)
            {
                // The picture is loaded just for a pet cell that can be selected. In other cases
                // the texture is cleared and the object hidden, so no earlier picture lingers.
                var texture = cell.Click == FormationClick.SelectPet ? LoadFormationPetPortrait(pet) : null;
                portrait.Texture = texture;
                portrait.Color = texture is null ? Color.Clear : Color.FromVector4(cell.PortraitTint);
                SetActive(portrait.GameObject, texture is not null);
            }
        }
    }

    private static readonly Color DimmedSkillInk = Color.FromHex("#7A5233");

    /// <summary>
    /// The label under a skill socket is read on parchment: the model's full colours (learnt, an owned
    /// pet's effect) become the dark ink, its dimmed greys a muted brown; the icon keeps the model's tint.
    /// </summary>
    public static Color SkillLabelInk(Vector4 cellColor) =>
        MathF.Max(cellColor.X, MathF.Max(cellColor.Y, cellColor.Z)) >= 0.95f ? ParchmentText : DimmedSkillInk;

    /// <summary>
    /// Skill cells are for display: each pass removes the click handler and makes the button
    /// non-interactable, with no transition that would show the disabled state.
    /// </summary>
    public void RefreshFormationSkills()
    {
        for (var i = 0; i < _formationSkillButtons.Count; i++)
        {
            var cell = Model.GetSkillCell(i);
            var button = _formationSkillButtons[i];
            Rebind(button, null);
            button.Transition = SelectionTransition.None;
            button.Interactable = false;
            UiVisualUtility.ApplySimpleSprite(button.GameObject.GetComponent<Image>(), Socket(_art), preserveAspect: true);
            SetText(_formationSkillTexts[i], cell.Text);
            // The strongest of red, green and blue decides, and alpha plays no part. A colour of
            // (1, 0.8, 0.3) passes 0.95 and gets the dark ink; a grey of 0.6 gets the muted brown.
            _formationSkillTexts[i].Color = SkillLabelInk(cell.Color);
            if (i < _formationSkillIcons.Count && _formationSkillIcons[i] is { } icon)
            {
                icon.Enabled = cell.Skill is not null;
                if (cell.Skill is { } skill)
                {
                    // A skill with no icon of its own shows the socket picture, so the cell does
                    // not lose its image.
                    icon.Sprite = (_art?.GetSkillIcon(Growth.SkillTexts.GetSkillIconKey(skill))) ?? Socket(_art);
                    icon.Color = Color.FromVector4(cell.Color);
                }
            }
        }
    }

    /// <summary>The card's portrait: masked, drawn behind the figures, placed for a class.</summary>
    public RawImage? EnsureFormationPortraitPresentation(RectTransform? root)
    {
        if (root is null)
        {
            return null;
        }

        // Unscaled, so the locked overlay over the same rectangle covers the portrait exactly.
        root.LocalScale = Vector3.One;
        // The test keeps a repeated binding from adding a second mask to the same object.
        if (root.GetComponent<RectMask2D>() is null)
        {
            root.GameObject.AddComponent<RectMask2D>();
        }

        var portrait = MainGameView.EnsureCharacterPortraitImage(FormationNames.Portrait, root, new Vector2(ClassPortraitSize, ClassPortraitSize), new Vector2(0f, 16f));
        // Set before the call below, which reads this field and not the local variable.
        _formationPortraitImage = portrait;
        if (portrait is not null)
        {
            ApplyFormationPortraitPresentation(pet: false);
            // Figures are added later as further children of the same area, so the first place
            // keeps the portrait behind them.
            portrait.Transform.SetAsFirstSibling();
        }

        return portrait;
    }

    /// <summary>
    /// Our portraits are round busts drawn to a square, so class and pet alike stand whole and square
    /// on the area's bottom edge; a tall authored picture would be placed larger and lower.
    /// </summary>
    public void ApplyFormationPortraitPresentation(bool pet)
    {
        if (_formationPortraitImage?.Transform is not { } rt)
        {
            return;
        }

        // With anchor and pivot at the bottom centre, a size change leaves the base in place.
        // Going from 236 to 220 takes 8 units off each side and 16 off the top, while the lower
        // edge stays 16 above the area's bottom.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = pet ? new Vector2(PetPortraitSize, PetPortraitSize) : new Vector2(ClassPortraitSize, ClassPortraitSize);
        rt.AnchoredPosition = new Vector2(0f, 16f);
        rt.LocalScale = Vector3.One;
    }

    /// <summary>
    /// The class's figure under the area: a matching figure is kept and restarted, any other retired,
    /// and a new one made from the catalog's template when none matches. Null without the art.
    /// </summary>
    public SkeletonGraphic? EnsureFormationCharacterVisual(RectTransform? root, string classId, float scale, string objectName)
    {
        // An unknown class or missing art gives null data. The loop below still runs then and
        // retires the figures present, so the area does not go on showing a different class.
        var entry = _art?.GetSpineCharacter(classId);
        var data = entry?.SkeletonData?.Skeleton;
        SkeletonGraphic? kept = null;
        if (root is not null)
        {
            // A figure may contain several skeleton graphics. Its first one settles whether the
            // figure is kept, and the set stops a second one from retiring a figure that was just
            // chosen.
            var handled = new HashSet<RectTransform>();
            var graphics = new List<SkeletonGraphic>();
            // Inactive children are included, since figures hidden for reuse would otherwise be
            // missed and made again.
            root.GameObject.GetComponentsInChildren(true, graphics);
            foreach (var graphic in graphics)
            {
                if (GetFormationCharacterVisualInstanceRoot(root, graphic) is not { } figure || !handled.Add(figure))
                {
                    continue;
                }

                // A child that holds a skeleton but has no marker is given one, so it follows the
                // same rules as the figures made here.
                var marker = figure.GetComponent<FormationCharacterVisualInstance>() ?? figure.GameObject.AddComponent<FormationCharacterVisualInstance>();
                // Keeps one figure at most. Further matches are retired along with the mismatches,
                // and those already pending pass through the retire call without effect.
                if (kept is null && !marker.PendingDestroy && data is not null && ReferenceEquals(graphic.SkeletonDataAsset, data))
                {
                    kept = graphic;
                    marker.ClassId = classId;
                }
                else
                {
                    RetireFormationCharacterVisual(figure, marker);
                }
            }
        }

        if (root is null || data is null || entry?.Prefab?.Template is not { } template)
        {
            return null;
        }

        if (kept is null)
        {
            var figure = GameObject.Instantiate(template, root);
            figure.Name = objectName;
            var marker = figure.AddComponent<FormationCharacterVisualInstance>();
            marker.ClassId = classId;
            var rt = figure.Transform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0f);
            rt.AnchoredPosition = new Vector2(0f, 8f);
            // Multiplies the template's own scale: 0.5 with a scale of 2.35 gives 1.175. This
            // happens at creation alone, so a reused figure keeps the scale and name it was made
            // with.
            rt.LocalScale *= scale;
            kept = figure.GetComponentInChildren<SkeletonGraphic>(includeInactive: true);
            if (kept is null)
            {
                return null;
            }

            kept.SkeletonDataAsset = data;
        }

        // Reverses HideFormationCharacterVisual, which switches off this same object and not the
        // figure's root.
        kept.GameObject.SetActive(true);
        kept.Enabled = true;
        // The figure takes no pointer hits itself, so it does not stand between the player and the
        // button it is drawn on.
        kept.RaycastTarget = false;
        kept.StartingAnimation = entry.IdleAnimation;
        kept.StartingLoop = true;
        // The animation settings above must be in place first, because initialising applies them.
        // Overwriting forces a rebuild of a kept graphic that is already initialised, which starts
        // its idle animation again.
        kept.Initialize(overwrite: true);
        return kept;
    }

    /// <summary>The direct child of the area that holds the graphic; none when it is not under the area.</summary>
    public static RectTransform? GetFormationCharacterVisualInstanceRoot(RectTransform root, Component graphic)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(graphic);
        // Climbs from the graphic until the parent is the area. For area/A/B/graphic it returns A;
        // for a graphic on A itself, also A. The area itself gives null, since its climb goes past
        // it to the top.
        for (var current = graphic.Transform; current is not null; current = current.Parent)
        {
            if (ReferenceEquals(current.Parent, root))
            {
                return current;
            }
        }

        return null;
    }

    /// <summary>
    /// Takes a figure out of use for good. The pending check makes a second call harmless, so
    /// Destroy is requested once per marked figure.
    /// </summary>
    public static void RetireFormationCharacterVisual(RectTransform? figure, FormationCharacterVisualInstance? marker)
    {
        if (figure is null || marker is null || marker.PendingDestroy)
        {
            return;
        }

        // Marked and deactivated before the destroy request, so the figure is out of sight and
        // ignored by later scans even if it still exists for a while.
        marker.PendingDestroy = true;
        figure.GameObject.SetActive(false);
        GameObject.Destroy(figure.GameObject);
    }

    /// <summary>Hides every figure under the area; they stay for reuse.</summary>
    public static void HideFormationCharacterVisual(RectTransform? root)
    {
        if (root is null)
        {
            return;
        }

        var graphics = new List<SkeletonGraphic>();
        root.GameObject.GetComponentsInChildren(true, graphics);
        foreach (var graphic in graphics)
        {
            SetActive(graphic.GameObject, false);
        }
    }

    /// <summary>
    /// Tints the portrait and the figures alike, so the look is right whichever of the two is
    /// showing. Unlocking resets both to white.
    /// </summary>
    public void SetFormationCharacterLockedState(bool locked)
    {
        SetActive(_formationCharacterLockedOverlay, locked);
        var tint = locked ? new Color(0.55f, 0.55f, 0.55f, 1f) : White;
        // An image without a texture is left alone, as an opaque tint could make an empty portrait
        // visible as a plain block.
        if (_formationPortraitImage is { Texture: not null } portrait)
        {
            portrait.Color = tint;
        }

        if (_formationCharacterVisualRoot is null)
        {
            return;
        }

        var graphics = new List<SkeletonGraphic>();
        _formationCharacterVisualRoot.GameObject.GetComponentsInChildren(true, graphics);
        foreach (var graphic in graphics)
        {
            // The pattern lets unmarked graphics through as well: a null marker does not match, so
            // just those pending destruction are skipped.
            if (GetFormationCharacterVisualInstanceRoot(_formationCharacterVisualRoot, graphic)?.GetComponent<FormationCharacterVisualInstance>() is not { PendingDestroy: true })
            {
                graphic.Color = tint;
            }
        }
    }

    /// <summary>Shows the pet's portrait, greyed when not owned; hidden without a picture.</summary>
    public static bool ShowFormationPetPortrait(RawImage? portrait, int index, bool locked)
    {
        if (portrait is null)
        {
            return false;
        }

        var texture = LoadFormationPetPortrait(index);
        portrait.Texture = texture;
        // Transparent without a picture, grey at half brightness when locked, white otherwise. The
        // return value tells whether a picture was found, not whether the pet is owned.
        portrait.Color = texture is null ? Color.Clear : locked ? new Color(0.5f, 0.5f, 0.5f, 1f) : White;
        SetActive(portrait.GameObject, texture is not null);
        return texture is not null;
    }

    /// <summary>
    /// Gives null when the index has no resource name or when no world is current, and callers
    /// answer null by hiding the image.
    /// </summary>
    public static Texture2D? LoadFormationPetPortrait(int index)
    {
        var name = FormationPageModel.GetPetPortraitResourceName(index);
        return name.Length == 0 || World.CurrentOrNull is not { } world ? null : world.Resources.Load<Texture2D>(Runtime.Pets.PetCatalog.PortraitResourceFolder + name);
    }

    /// <summary>
    /// The anchors are fractions of the slot, so the arrows scale with it: 0.02 to 0.22 of a 252
    /// wide slot is about 50 units. The cast requires the new button to have an Image as its target
    /// graphic.
    /// </summary>
    private Button MoveButton(string name, RectTransform slot, string arrow, Vector2 min, Vector2 max, out Text label)
    {
        var button = CreateButton(name, slot, arrow, Color.White, null, out label);
        UiVisualUtility.ApplySlicedSprite((Image)button.TargetGraphic!, _art?.WarehouseSelectorButton?.Sprite, Gold);
        button.Transition = SelectionTransition.None;
        MainGameView.ConfigureWarehouseButtonLabel(label, 22);
        label.Color = UiKit.ParchmentInk;
        SetAnchors(button.Transform, min, max, Vector2.Zero, Vector2.Zero);
        return button;
    }

    /// <summary>
    /// Logs the outcome and hands the same result back, so it can wrap a model call inside Act
    /// without altering the decision to redraw.
    /// </summary>
    private static bool Report(string action, bool succeeded)
    {
        Log.Info("[Formation] " + action + (succeeded ? ": done." : ": refused."));
        return succeeded;
    }

    /// <summary>
    /// The model call has already run as this method's argument; false means it was refused,
    /// nothing changed on the page and the redraw is skipped.
    /// </summary>
    private void Act(bool refresh)
    {
        if (refresh)
        {
            RefreshFormationPopup();
        }
    }

    /// <summary>
    /// Redraws after the action whatever it did, since a lambda passed here drops any result. If
    /// the action throws, the redraw does not happen.
    /// </summary>
    private void Act(Action action)
    {
        action();
        RefreshFormationPopup();
    }

    /// <summary>
    /// Culture-independent, because these digits form object names that binding looks up and must
    /// match on any system.
    /// </summary>
    private static string Index(int value) => value.ToString(CultureInfo.InvariantCulture);
}
