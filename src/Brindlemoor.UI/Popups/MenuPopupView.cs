/*
 * Draws the recipe cards, the selected recipe's detail and its ingredient slots into UI objects
 * found by name. Bind has to run first: it fills the component fields and lists that the refresh
 * methods write to. Refresh then takes a stamp of the game's revisions, lets the model settle the
 * selection, and passes the model's plain values to the detail, slot and card methods. Clicks on
 * cards and on the switch change the model and come back through Refresh. RefreshIfChanged
 * compares a new stamp with the stored one, so a timed call costs little while nothing has moved.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Items;
using Brindlemoor.UI.Tavern;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Popups;

/// <summary>
/// The drink menu popup: every recipe as a card, the selected recipe's detail with its ingredients,
/// the on-menu switch and the mastery upgrade panel. Binds its objects by name; the rules live in
/// <see cref="MenuPopupModel"/>.
/// </summary>
public sealed partial class MenuPopupView : IMainViewPopup
{

    private static readonly Color RedDotColor = new(0.94f, 0.08f, 0.08f, 1f);
    private static readonly Color RedDotOutline = new(1f, 0.92f, 0.68f, 1f);
    /// <summary>
    /// With the anchor at the button's top-right corner and a centred pivot, this puts the dot's
    /// centre 14 units left of and 14 below the corner. A dot 30 wide reaches 15 from its centre,
    /// so it sticks out by 1 unit.
    /// </summary>
    private static readonly Vector2 CardRedDotOffset = new(-14f, -14f);

    private readonly BrindlemoorGame? _game;
    private readonly UiFactory _ui;
    private readonly UiArtCatalog? _art;
    private readonly Action? _close;
    private readonly Action<string>? _openMaterialDetail;
    private readonly Action<DrinkCraftingRequest>? _startDrinkCrafting;

    /// <summary>
    /// The four slot lists run in parallel: one position means the same slot in all of them.
    /// BindSlots adds to all four or to none, and RefreshSlot relies on that when it indexes them
    /// with one number.
    /// </summary>
    private readonly List<Button> _slotButtons = [];
    private readonly List<Text> _slotLabels = [];
    private readonly List<Text?> _slotQuantities = [];
    private readonly List<Image?> _slotIcons = [];
    /// <summary>
    /// The five card lists are parallel in the same way. Icons, selections and locks may hold null
    /// entries, which keep the positions aligned when such an object is missing.
    /// </summary>
    private readonly List<Button> _cardButtons = [];
    private readonly List<Text> _cardLabels = [];
    private readonly List<Image?> _cardIcons = [];
    private readonly List<Image?> _cardSelections = [];
    private readonly List<Image?> _cardLocks = [];
    /// <summary>
    /// Keeps the dot made for a card so that later refreshes need not call EnsureUpgradeRedDot,
    /// which also hides the dot it returns.
    /// </summary>
    private readonly Dictionary<Button, GameObject> _cardRedDots = [];

    private Text? _titleText;
    private Text? _iconText;
    private Image? _detailPicture;
    private Text? _levelText;
    private Button? _switchButton;
    private Text? _switchLabel;
    private Text? _nameText;
    private Text? _infoText;
    private Button? _upgradeButton;
    private Text? _upgradeLabel;
    /// <summary>
    /// Null until the first Refresh, which makes the first RefreshIfChanged draw whatever the game
    /// holds.
    /// </summary>
    private MenuShownStamp? _shown;

    /// <summary>
    /// Only the factory gets a replacement when null. Without a game the model is still built and
    /// the stamp stays at its default; without art the drink icons are blank; without a material
    /// callback the slots cannot be clicked.
    /// </summary>
    public MenuPopupView(BrindlemoorGame? game, UiFactory? ui, UiArtCatalog? art, Action? close, Action<string>? openMaterialDetail, Action<DrinkCraftingRequest>? startDrinkCrafting)
    {
        _game = game;
        _ui = ui ?? new UiFactory(Font.Default);
        _art = art;
        _close = close;
        _openMaterialDetail = openMaterialDetail;
        _startDrinkCrafting = startDrinkCrafting;
        Model = new MenuPopupModel(game);
    }

    public MenuPopupModel Model { get; }

    public GameObject? Root { get; private set; }

    /// <summary>
    /// Empty before Bind and replaced in content by another Bind, as it exposes the working list
    /// itself and not a copy.
    /// </summary>
    public IReadOnlyList<Button> CardButtons => _cardButtons;

    public IReadOnlyList<Button> SlotButtons => _slotButtons;

    public Button? SwitchButton => _switchButton;

    public Button? UpgradeButton => _upgradeButton;

    /// <summary>The card's red dot, once a refresh has made it.</summary>
    public GameObject? CardRedDot(int index) =>
        index >= 0 && index < _cardButtons.Count && _cardRedDots.TryGetValue(_cardButtons[index], out var dot) ? dot : null;

    /// <summary>
    /// True only when the whole popup was bound. BindSlots and BindCards skip an entry that lacks
    /// its button or label, so a gap shows up here as a count below the model's constant. Red dots
    /// are not checked because they are made during a refresh.
    /// </summary>
    public bool HasRequiredReferences =>
        Root is { IsDestroyed: false } && Present(_titleText) && Present(_iconText) && Present(_levelText) && Present(_nameText) && Present(_infoText)
        && Present(_detailPicture) && Present(_switchButton) && Present(_switchLabel) && Present(_upgradeButton) && Present(_upgradeLabel)
        && _slotButtons.Count == MenuPopupModel.IngredientSlotCount && _slotLabels.Count == MenuPopupModel.IngredientSlotCount
        && Complete(_slotQuantities, MenuPopupModel.IngredientSlotCount) && Complete(_slotIcons, MenuPopupModel.IngredientSlotCount)
        && _cardButtons.Count == MenuPopupModel.MaxVisibleRecipes && _cardLabels.Count == MenuPopupModel.MaxVisibleRecipes
        && Complete(_cardIcons, MenuPopupModel.MaxVisibleRecipes) && Complete(_cardSelections, MenuPopupModel.MaxVisibleRecipes)
        && Complete(_cardLocks, MenuPopupModel.MaxVisibleRecipes)
        && HasUpgradeReferences;

    /// <summary>Binds the hierarchy under the canvas by name, building the switch and the upgrade panel when they are missing.</summary>
    public void Bind(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var lookup = new SceneObjectLookup(parent);
        Root = lookup.FindObject(MenuNames.Root);
        _titleText = lookup.Component<Text>(MenuNames.Title);
        _iconText = lookup.Component<Text>(MenuNames.IconText);
        _detailPicture = lookup.Component<Image>(MenuNames.DetailPicture);
        _levelText = lookup.Component<Text>(MenuNames.LevelText);

        _switchButton = lookup.Component<Button>(MenuNames.Switch);
        _switchLabel = lookup.Component<Text>(MenuNames.Switch + UiFactory.LabelSuffix);
        // Either half missing triggers the build, provided the left detail area exists to hold it.
        // Both fields are then looked up again, since the values read before the build may be
        // null.
        if ((_switchButton is null || _switchLabel is null) && lookup.Find(MenuNames.DetailLeft) is { } left)
        {
            BuildSwitch(left);
            _switchButton = lookup.Component<Button>(MenuNames.Switch);
            _switchLabel = lookup.Component<Text>(MenuNames.Switch + UiFactory.LabelSuffix);
        }

        Rebind(_switchButton, ToggleOnMenu);
        _nameText = lookup.Component<Text>(MenuNames.NameText);
        _infoText = lookup.Component<Text>(MenuNames.InfoText);
        _upgradeButton = lookup.Component<Button>(MenuNames.UpgradeButton);
        _upgradeLabel = lookup.Component<Text>(MenuNames.UpgradeButton + UiFactory.LabelSuffix);
        Rebind(_upgradeButton, OpenUpgradePopup);

        BindSlots(lookup);
        BindCards(lookup);
        // The callback is read at click time through the lambda; with none given, the click does
        // nothing.
        MainGameView.BindClick(lookup, MenuNames.Close, () => _close?.Invoke());
        // The panel has to exist before BindUpgradePopup looks for its parts, so it is built
        // first. An existing panel is kept, which stops a second Bind from adding another one.
        if (Root is not null && lookup.Find(MenuNames.UpgradePanelRoot) is null)
        {
            BuildUpgradePopup(Root.Transform);
        }

        BindUpgradePopup(parent);
    }

    /// <summary>
    /// The main view's timed redraw while the popup is open: only when something it shows moved in the
    /// game since the last redraw. The popup's own actions redraw it at once.
    /// </summary>
    public void RefreshIfChanged()
    {
        // The stamp is a value, so one differing revision is enough: materials going from 7 to 8
        // with the other four unchanged causes a redraw. With no game both sides are the default
        // stamp after the first draw, and nothing is redrawn.
        if (_shown is null || MenuShownStamp.Of(_game) != _shown)
        {
            Refresh();
        }
    }

    public void Refresh()
    {
        // Taken before drawing, so a revision that moves during the redraw still differs at the
        // next timed check instead of being missed.
        _shown = MenuShownStamp.Of(_game);
        var recipes = Model.Recipes;
        SetText(_titleText, MenuPopupModel.Title);
        // Must come before SelectedRecipe is read, so that the detail and the cards are drawn from
        // the same settled selection.
        Model.NormalizeSelection(recipes);
        RefreshDetail(Model.SelectedRecipe);
        RefreshCards(recipes);
        if (_upgradeRoot is { ActiveSelf: true })
        {
            RefreshUpgradePopup();
        }
    }

    /// <summary>Selects a recipe as a click on its card does.</summary>
    public void SelectRecipe(string recipeId)
    {
        // The id is stored unchecked; Refresh passes it through NormalizeSelection before anything
        // is drawn from it.
        Model.SelectedRecipeId = recipeId;
        Refresh();
    }

    public void ToggleOnMenu()
    {
        // The model returns false when the toggle did not go through, and the picture is then left
        // as it is.
        if (Model.ToggleSelectedOnMenu())
        {
            Refresh();
        }
    }

    /// <summary>
    /// The hidden 30 × 30 red dot "饮品可升级红点" on the button, created when missing, its centre at
    /// <paramref name="offset"/> from the button's top-right corner; none for a missing button.
    /// </summary>
    public static GameObject? EnsureUpgradeRedDot(Button? button, Vector2 offset) => EnsureRedDot(button, MenuNames.RedDot, offset);

    /// <summary>The same round outlined dot under another name (the attribute entry's).</summary>
    public static GameObject? EnsureRedDot(Button? button, string name, Vector2 offset)
    {
        if (!Component.IsAlive(button))
        {
            return null;
        }

        var parent = button!.Transform;
        // A dot already under the button with this name is reused, so repeated calls do not pile
        // up copies. Its layout and colours are set again either way.
        var dot = parent.Find(name)?.GameObject ?? new GameObject(name, parent);
        var rt = dot.Transform;
        rt.SetParent(parent);
        rt.AnchorMin = rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = offset;
        rt.SizeDelta = new Vector2(30f, 30f);
        var circle = dot.GetComponent<TalentStateCircleGraphic>() ?? dot.AddComponent<TalentStateCircleGraphic>();
        circle.Color = RedDotColor;
        // The dot lies over the button's corner and must not catch the clicks meant for the
        // button.
        circle.RaycastTarget = false;
        Outline(circle, RedDotOutline, 2f, useGraphicAlpha: true);
        rt.SetAsLastSibling();
        // The dot is handed back hidden even if it was showing before the call. The caller has to
        // switch it on afterwards, as RefreshCards does.
        dot.SetActive(false);
        return dot;
    }

    private void BindSlots(SceneObjectLookup lookup)
    {
        // Cleared first so that binding again replaces the old entries rather than appending to
        // them.
        _slotButtons.Clear();
        _slotLabels.Clear();
        _slotQuantities.Clear();
        _slotIcons.Clear();
        for (var i = 0; i < MenuPopupModel.IngredientSlotCount; i++)
        {
            var index = i.ToString(CultureInfo.InvariantCulture);
            var button = lookup.Component<Button>(MenuNames.SlotPrefix + index);
            var label = lookup.Component<Text>(MenuNames.SlotPrefix + index + UiFactory.LabelSuffix);
            // Skipping the slot moves later ones down a position, so a list index equals the
            // number in the object's name only when no slot is missing.
            if (button is null || label is null)
            {
                continue;
            }

            var slot = button.Transform;
            var icon = SceneObjectLookup.FindDescendant(slot, MenuNames.SlotIconPrefix + index)?.GameObject.GetComponent<Image>();
            if (icon is null)
            {
                icon = new GameObject(MenuNames.SlotIconPrefix + index, slot).AddComponent<Image>();
                // Only a newly made icon is given this area; one found in the scene keeps its own
                // layout. The label below is laid out again on each bind.
                Fraction(icon.Transform, 0.14f, 0.18f, 0.86f, 0.96f);
            }

            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            // The icon goes first among the slot's children and the label last, so that fallback
            // text is drawn over the picture and not under it.
            icon.Transform.SetAsFirstSibling();

            label.FontSize = 18;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = new Color(1f, 0.92f, 0.72f, 1f);
            Fraction(label.Transform, 0.08f, 0.08f, 0.92f, 0.92f);
            label.Transform.SetAsLastSibling();

            _slotButtons.Add(button);
            _slotLabels.Add(label);
            _slotIcons.Add(icon);
            _slotQuantities.Add(MaterialQuantityLabelCatalog.Create(slot, MenuNames.SlotQuantityPrefix + index));
        }
    }

    private void BindCards(SceneObjectLookup lookup)
    {
        _cardButtons.Clear();
        _cardLabels.Clear();
        _cardIcons.Clear();
        _cardSelections.Clear();
        _cardLocks.Clear();
        // Forgetting the dots here does not double them: the next refresh finds the existing
        // objects by name.
        _cardRedDots.Clear();
        for (var i = 0; i < MenuPopupModel.MaxVisibleRecipes; i++)
        {
            var index = i.ToString(CultureInfo.InvariantCulture);
            var button = lookup.Component<Button>(MenuNames.CardPrefix + index);
            var label = lookup.Component<Text>(MenuNames.CardPrefix + index + UiFactory.LabelSuffix);
            if (button is null || label is null)
            {
                continue;
            }

            _cardButtons.Add(button);
            _cardLabels.Add(label);
            // These three may be null without dropping the card, but HasRequiredReferences then
            // reports the popup as incomplete.
            _cardIcons.Add(lookup.Component<Image>(MenuNames.CardIconPrefix + index));
            _cardSelections.Add(lookup.Component<Image>(MenuNames.CardSelectionPrefix + index));
            _cardLocks.Add(lookup.Component<Image>(MenuNames.CardLockPrefix + index));
        }
    }

    private void RefreshDetail(Brindlemoor.Data.RecipeConfig? recipe)
    {
        var detail = Model.BuildDetail(recipe);
        SetText(_infoText, detail.InfoText);
        SetText(_nameText, detail.NameText);
        SetText(_levelText, detail.LevelText);
        SetText(_iconText, string.Empty);
        if (_iconText is not null)
        {
            _iconText.Color = Color.Clear;
        }

        if (_detailPicture is not null)
        {
            var sprite = detail.Recipe is null ? null : DrinkSprite(detail.Recipe.OutputDrinkId);
            _detailPicture.Sprite = sprite;
            // An image with no sprite would show as a plain coloured block, so it is made
            // transparent when there is no recipe or no art for its drink.
            _detailPicture.Color = sprite is null ? Color.Clear : ToColor(detail.PictureColor);
        }

        SetInteractable(_upgradeButton, detail.UpgradeInteractable);
        SetText(_upgradeLabel, detail.UpgradeLabel);
        SetActive(_switchButton, detail.Switch.Visible);
        // A hidden switch keeps its old label and colour; they are written again once it becomes
        // visible.
        if (detail.Switch.Visible && _switchButton is not null && _switchLabel is not null)
        {
            _switchButton.Interactable = detail.Switch.Interactable;
            _switchLabel.Value = detail.Switch.Label;
            if (_switchButton.TargetGraphic is { } plate)
            {
                plate.Color = ToColor(detail.Switch.PlateColor);
            }
        }

        for (var i = 0; i < _slotButtons.Count; i++)
        {
            // With no recipe the slot receives null and is blanked. Otherwise the model must
            // supply at least as many slots as there are bound buttons, or the index runs out of
            // range.
            RefreshSlot(i, detail.Recipe is null ? null : detail.Slots[i]);
        }
    }

    private void RefreshSlot(int i, MenuIngredientSlot? maybeSlot)
    {
        var button = _slotButtons[i];
        var icon = _slotIcons[i];
        // Slots are reused for different recipes. Without this, listeners would add up over
        // refreshes and a click would also open materials shown earlier.
        button.OnClick.RemoveAllListeners();
        // Matches both a null slot and one without a cost. Past this block the slot is known to
        // carry a cost.
        if (maybeSlot is not { HasCost: true } slot)
        {
            button.Interactable = false;
            EquipmentQualityGradientView.Hide(icon);
            SetIcon(icon, null, Color.White);
            _slotLabels[i].Value = string.Empty;
            MaterialQuantityLabelCatalog.SetValue(_slotQuantities[i], string.Empty, Color.White);
            if (button.TargetGraphic is { } emptyPlate)
            {
                // A slot that exists but costs nothing keeps its own plate colour; the model's
                // empty colour serves only when there is no slot at all.
                emptyPlate.Color = ToColor(maybeSlot?.PlateColor ?? MenuPopupModel.EmptySlotPlate);
            }

            return;
        }

        var clickable = slot.HasConfig && _openMaterialDetail is not null;
        button.Interactable = clickable;
        if (clickable)
        {
            var id = slot.MaterialId;
            button.OnClick.AddListener(() => _openMaterialDetail!(id));
        }

        var sprite = slot.IconPath is null ? null : button.GameObject.World.Resources.Load<Sprite>(slot.IconPath);
        SetIcon(icon, sprite, ToColor(slot.IconColor));
        if (slot.HasConfig)
        {
            EquipmentQualityGradientView.Show(icon, slot.Quality);
        }
        else
        {
            // The icon may still carry the quality gradient of the material it showed before.
            EquipmentQualityGradientView.Hide(icon);
        }

        // Text stands in only when no sprite was loaded: the fallback name if there is one, else
        // the first four characters of the id, so "barley" would give "barl".
        _slotLabels[i].Value = sprite is null ? (slot.FallbackName.Length > 0 ? slot.FallbackName : Cut(slot.MaterialId)) : string.Empty;
        _slotLabels[i].Color = ToColor(slot.TextColor);
        if (button.TargetGraphic is { } plate)
        {
            plate.Color = ToColor(slot.PlateColor);
        }

        MaterialQuantityLabelCatalog.SetValue(_slotQuantities[i], slot.QuantityText, ToColor(slot.TextColor));
    }

    private void RefreshCards(IReadOnlyList<Brindlemoor.Data.RecipeConfig> recipes)
    {
        var cards = Model.BuildCards(recipes);
        for (var i = 0; i < _cardButtons.Count; i++)
        {
            var button = _cardButtons[i];
            // The model must return at least one card entry for each bound button, including the
            // blank ones past the last recipe.
            var card = cards[i];
            // A dot is made on the first refresh, and again if the remembered one has been
            // destroyed.
            if (!_cardRedDots.TryGetValue(button, out var dot) || !GameObject.IsAlive(dot))
            {
                dot = EnsureUpgradeRedDot(button, CardRedDotOffset);
                if (dot is not null)
                {
                    _cardRedDots[button] = dot;
                }
            }

            if (dot is not null && dot.ActiveSelf != card.RedDot)
            {
                dot.SetActive(card.RedDot);
            }

            button.OnClick.RemoveAllListeners();
            var plate = button.TargetGraphic as Image;
            // The base sprite is applied with white, so the card's own tint or the transparent
            // colour has to be set after this call.
            UiVisualUtility.ApplySlicedSprite(plate, _art?.MenuDrinkCardBase?.Sprite, Color.White);
            var label = _cardLabels[i];
            label.Value = string.Empty;
            var icon = _cardIcons[i];
            if (card.Recipe is { } recipe)
            {
                label.Color = Color.Clear;
                // Locked recipes stay clickable too, so the player can select one and read its
                // detail; only the lock image marks them.
                button.Interactable = true;
                if (plate is not null)
                {
                    plate.Color = ToColor(card.PlateColor);
                }

                SetIcon(icon, DrinkSprite(recipe.OutputDrinkId), ToColor(card.IconColor));
                SetActive(_cardSelections[i], card.Selected);
                SetActive(_cardLocks[i], !card.Unlocked);
                var id = recipe.Id;
                button.OnClick.AddListener(() => SelectRecipe(id));
            }
            else
            {
                // A card without a recipe stays active but turns transparent and cannot be
                // clicked.
                button.Interactable = false;
                if (plate is not null)
                {
                    plate.Color = Color.Clear;
                }

                SetIcon(icon, null, Color.White);
                SetActive(_cardSelections[i], false);
                SetActive(_cardLocks[i], false);
            }
        }
    }

    private Sprite? DrinkSprite(string? drinkId) =>
        _art?.GetMenuDrinkIcon(drinkId) is { } texture ? _art.GetSprite(texture) : null;

    /// <summary>
    /// Clears and deactivates the icon when there is no sprite, in which case the colour passed in
    /// is ignored. A null icon is accepted because card icons are optional at binding.
    /// </summary>
    private static void SetIcon(Image? icon, Sprite? sprite, Color color)
    {
        if (icon is null)
        {
            return;
        }

        icon.Sprite = sprite;
        icon.Color = sprite is null ? Color.Clear : color;
        SetActive(icon, sprite is not null);
    }

    private static string Cut(string text) => text.Length <= 4 ? text : text[..4];
}

/// <summary>
/// What the drink menu shows of the game, by the revisions the logic keeps: materials for the
/// ingredients and the upgrade's needs, mastery and crafted counts for levels and cups, the menu's
/// list for the switches, talents for what is unlocked and the prices and brewing times they raise.
/// </summary>
internal readonly record struct MenuShownStamp(int Materials, int MasteryLevels, int CraftedCounts, int MenuRecipes, int Talents)
{
    /// <summary>
    /// Reads only revision counters and compares no contents, so a change is noticed only if it
    /// moves one of these five.
    /// </summary>
    public static MenuShownStamp Of(BrindlemoorGame? game) => game is null
        ? default
        : new MenuShownStamp(game.State.Materials.Revision, game.State.DrinkMasteryLevels.Revision, game.State.DrinkCraftedCounts.Revision,
            game.State.ActiveMenuRecipeIds.Revision, game.State.TalentNodeLevels.Revision);
}
