/*
 * Shows one piece of equipment in a popup, alone or next to the worn item, and carries out the
 * equip, unequip, socket and lock clicks made there. BuildEquipmentDetailPopup creates the object
 * tree, and BindEquipmentDetail then finds the objects by the same names, so building must come
 * before binding and binding before opening. The open methods first set the choice in the Detail
 * model and then push the page. RefreshEquipmentDetail asks that model what to draw and fills the
 * cards. Each redraw leaves a stamp of what was shown, which RefreshWhenChanged compares on its
 * tick, and closing drops the stamp and resets the model.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Items;
using Brindlemoor.UI.Shell.Popups;
using static Brindlemoor.UI.UiKit;
using static Brindlemoor.UI.Warehouse.WarehousePage;

namespace Brindlemoor.UI.Warehouse;

/// <summary>
/// The equipment detail popup: one card, or the worn item beside the looked-at one, with equip,
/// unequip, replace, socket and lock; preview cards of merchant offers and socket results.
/// </summary>
public sealed partial class EquipmentDetailPopup : WarehousePagePart
{

    // The card frame's parchment stained to dark wood: the inset the stats' light, coloured lines read on.
    private static readonly Color StatsInsetStain = new(0.42f, 0.3f, 0.22f, 1f);

    /// <summary>
    /// Holds the looked-at item in both layouts. Its column is moved between the single-card anchor
    /// and the comparison row, so there is one set of widgets to fill whichever layout is on.
    /// </summary>
    private readonly EquipmentDetailCardUi _selectedCard = new();
    /// <summary>
    /// Holds the worn item. It is filled just when the owned card asks for a comparison, and its
    /// column is switched off otherwise, so its texts may be left over from an earlier item while
    /// hidden.
    /// </summary>
    private readonly EquipmentDetailCardUi _equippedCard = new();

    /// <summary>
    /// This and the widget references below stay null until BindEquipmentDetail has run. The open
    /// and refresh methods test this root first, so calls made before binding do nothing.
    /// </summary>
    private GameObject? _equipmentDetailRoot;
    private RectTransform? _detailLayoutRoot;
    private RectTransform? _detailComparisonRoot;
    private RectTransform? _detailSingleCardRoot;
    private Text? _detailTitleText;
    /// <summary>
    /// Built as a subtitle above the cards, but ApplyEquipmentDetailDismissPresentation turns it
    /// into the closing hint below them.
    /// </summary>
    private Text? _detailSubtitleText;
    private Text? _detailFeedbackText;
    private Button? _detailCloseButton;
    private Button? _detailSocketButton;
    private Text? _detailSocketText;

    /// <summary>
    /// Remembers the stamp of the last redraw. RefreshEquipmentDetail records it,
    /// RefreshWhenChanged tests against it, and closing the popup forgets it.
    /// </summary>
    private readonly WarehouseRedrawGate<DetailStamp> _drawn = new();

    internal EquipmentDetailPopup(WarehousePage page, MainGameView view)
        : base(page, view)
    {
    }

    public GameObject? EquipmentDetailRoot => _equipmentDetailRoot;

    public EquipmentDetailCardUi SelectedCard => _selectedCard;

    public EquipmentDetailCardUi EquippedCard => _equippedCard;

    public Button? SocketButton => _detailSocketButton;

    /// <summary>
    /// One missing reference makes the whole check false, so a widget added to the binding as a
    /// required one must be added here or to the card's own check.
    /// </summary>
    internal bool HasEquipmentDetailReferences() =>
        _selectedCard.HasRequiredReferences && _equippedCard.HasRequiredReferences && Alive(_equipmentDetailRoot) && Alive(_detailLayoutRoot)
        && Alive(_detailComparisonRoot) && Alive(_detailSingleCardRoot) && Alive(_detailTitleText) && Alive(_detailSubtitleText)
        && Alive(_detailFeedbackText) && Alive(_detailCloseButton) && Alive(_detailSocketButton) && Alive(_detailSocketText);

    /// <summary>
    /// Finds widgets by name and wires the fixed close click. The action, socket and lock clicks
    /// are not wired here, because they depend on the item and are attached anew on each redraw.
    /// </summary>
    internal void BindEquipmentDetail(SceneObjectLookup lookup)
    {
        _equipmentDetailRoot = lookup.FindObject(WarehouseNames.DetailRoot);
        _detailLayoutRoot = lookup.Find(WarehouseNames.DetailLayout);
        _detailComparisonRoot = lookup.Find(WarehouseNames.DetailCompareRow);
        _detailSingleCardRoot = lookup.Find(WarehouseNames.SingleCardAnchor);
        _detailTitleText = lookup.Component<Text>(WarehouseNames.DetailTitle);
        _detailSubtitleText = lookup.Component<Text>(WarehouseNames.DetailSubtitle);
        _detailCloseButton = lookup.Component<Button>(WarehouseNames.DetailClose);
        MainGameView.BindClick(lookup, WarehouseNames.DetailClose, CloseEquipmentDetail);
        BindEquipmentDetailCard(lookup, _selectedCard, WarehouseNames.CandidateColumn, WarehouseNames.DetailCardPrefix + WarehouseNames.CardHeader, WarehouseNames.DetailCardPrefix + WarehouseNames.CardName, WarehouseNames.DetailCardPrefix + WarehouseNames.CardIconFrame, WarehouseNames.DetailCardPrefix + WarehouseNames.CardIcon, WarehouseNames.DetailCardPrefix + WarehouseNames.CardSummary,
            WarehouseNames.DetailCardPrefix + WarehouseNames.CardStats, WarehouseNames.DetailCardPrefix + WarehouseNames.CardRequirements, WarehouseNames.DetailAction);
        BindEquipmentDetailCard(lookup, _equippedCard, WarehouseNames.WornColumn, WarehouseNames.WornCardPrefix + WarehouseNames.CardHeader, WarehouseNames.WornCardPrefix + WarehouseNames.CardName, WarehouseNames.WornCardPrefix + WarehouseNames.CardIconFrame, WarehouseNames.WornCardPrefix + WarehouseNames.CardIcon, WarehouseNames.WornCardPrefix + WarehouseNames.CardSummary,
            WarehouseNames.WornCardPrefix + WarehouseNames.CardStats, WarehouseNames.WornCardPrefix + WarehouseNames.CardRequirements, WarehouseNames.WornAction);
        // Must follow the two card bindings above, since the lock button is placed inside the
        // PanelRoot they set.
        EnsureEquipmentDetailLockButton(_selectedCard, WarehouseNames.DetailLock, new Vector2(-111f, 148f));
        EnsureEquipmentDetailLockButton(_equippedCard, WarehouseNames.WornLock, new Vector2(-112f, 148f));
        BindMaterialDetail(lookup);
        _detailFeedbackText = lookup.Component<Text>(WarehouseNames.DetailHint);
        // The socket button has to be bound before the chrome calls below. A null second button
        // there would give the selected card the one-button width of 220 instead of 188.
        _detailSocketButton = lookup.Component<Button>(WarehouseNames.DetailSocket);
        _detailSocketText = lookup.Component<Text>(WarehouseNames.DetailSocket + UiFactory.LabelSuffix);
        ConfigureEquipmentDetailCardChrome(_equippedCard, null);
        ConfigureEquipmentDetailCardChrome(_selectedCard, _detailSocketButton);
    }

    /// <summary>
    /// Fills one card from the scene. Some names arrive as arguments and the rest are put together
    /// from a prefix picked by the column name, so the column passed in must match the prefix of
    /// the other names.
    /// </summary>
    private static void BindEquipmentDetailCard(SceneObjectLookup lookup, EquipmentDetailCardUi card, string column, string header, string name, string iconFrame,
        string iconText, string summary, string properties, string requirements, string action)
    {
        // Any column other than CandidateColumn counts as the worn card.
        var selected = column == WarehouseNames.CandidateColumn;
        var prefix = selected ? WarehouseNames.DetailCardPrefix : WarehouseNames.WornCardPrefix;
        card.ColumnRoot = lookup.FindObject(column);
        // The layout element is taken from the object just found, and a missing column leaves both
        // references null.
        card.ColumnLayout = card.ColumnRoot?.GetComponent<LayoutElement>();
        card.PanelRoot = lookup.FindObject(prefix + WarehouseNames.CardPanel);
        card.PanelLayout = card.PanelRoot?.GetComponent<LayoutElement>();
        card.ContextText = lookup.Component<Text>(prefix + WarehouseNames.CardContext);
        card.HeaderImage = lookup.Component<Image>(header);
        card.NameText = lookup.Component<Text>(name);
        card.IconImage = lookup.Component<Image>(iconFrame);
        card.IconLayout = card.IconImage?.GetComponent<LayoutElement>();
        card.IconText = lookup.Component<Text>(iconText);
        // Derives the picture's name from the icon label's name by swapping the icon suffix, which
        // saves a further argument. It holds as long as the label name contains CardIcon, as both
        // calls above ensure.
        var artName = iconText.Replace(WarehouseNames.CardIcon, WarehouseNames.CardArtIcon, StringComparison.Ordinal);
        card.EquipmentArtImage = lookup.Component<Image>(artName);
        // A tree without a picture object still gets one, made inside the icon frame. Without a
        // frame there is nowhere to put it and the reference stays null.
        if (card.EquipmentArtImage is null && card.IconImage is not null)
        {
            card.EquipmentArtImage = CreateEquipmentIconImage(artName, card.IconImage.Transform);
        }

        card.SummaryText = lookup.Component<Text>(summary);
        card.SummaryRowLayout = lookup.Component<LayoutElement>(prefix + WarehouseNames.CardSummaryRow);
        card.PropertiesTitleText = lookup.Component<Text>(prefix + WarehouseNames.CardStatsTitle);
        card.PropertiesText = lookup.Component<Text>(properties);
        card.PropertiesViewportLayout = lookup.Component<LayoutElement>(prefix + WarehouseNames.CardStatsScroll);
        card.RequirementsText = lookup.Component<Text>(requirements);
        card.RequirementsLayout = card.RequirementsText?.GetComponent<LayoutElement>();
        card.ActionButton = lookup.Component<Button>(action);
        card.ActionText = lookup.Component<Text>(action + UiFactory.LabelSuffix);
        card.ActionsLayout = lookup.Component<LayoutElement>(prefix + WarehouseNames.CardActions);
    }

    /// <summary>The lock toggle at the card panel's bottom-right, found among the panel's children or made.</summary>
    private void EnsureEquipmentDetailLockButton(EquipmentDetailCardUi card, string name, Vector2 position)
    {
        // A card without a panel gets no lock button, and ConfigureEquipmentDetailLockState later
        // leaves such a card alone.
        if (card.PanelRoot is not { } panel)
        {
            return;
        }

        // Looks for an existing button first, so binding the same tree again reuses it instead of
        // stacking a second one on top.
        var rect = panel.Transform.Find(name);
        if (rect is null)
        {
            rect = new GameObject(name, panel.Transform, typeof(Image), typeof(Button), typeof(LayoutElement)).Transform;
        }

        // Both anchors sit on the panel's bottom-right corner, so the position is the button
        // centre's offset from there. At (-111, 148) with a side of 76 it covers 73 to 149 units
        // in from the right edge and 110 to 186 up from the bottom. The built panel's bottom
        // padding of 34 and action row of 76 also add up to 110, so the button starts where that
        // row ends.
        rect.AnchorMin = rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        // The size is set by hand because the layout element on the next line opts out of the
        // panel's vertical group, which would otherwise line the button up as one more row.
        rect.SizeDelta = new Vector2(76f, 76f);
        (rect.GameObject.GetComponent<LayoutElement>() ?? rect.GameObject.AddComponent<LayoutElement>()).IgnoreLayout = true;
        var image = rect.GameObject.GetComponent<Image>() ?? rect.GameObject.AddComponent<Image>();
        image.Sprite = null;
        image.Color = new Color(0.17f, 0.045f, 0.025f, 0.74f);
        var button = rect.GameObject.GetComponent<Button>() ?? rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = new ColorBlock(Color.White, new Color(1f, 0.88f, 0.55f, 1f), new Color(0.76f, 0.56f, 0.3f, 1f), Color.White,
            new Color(0.5f, 0.5f, 0.5f, 0.55f), 1f, 0.08f);
        // The icon is a child with its own image, so the lock picture can change while the
        // button's background keeps its own colour.
        var icon = rect.Find(EquipmentLockIndicatorView.LockIconName)?.GameObject.GetComponent<Image>()
            ?? new GameObject(EquipmentLockIndicatorView.LockIconName, rect).AddComponent<Image>();
        // An inset of 8 percent on each side leaves 84 percent of the 76-unit button, about 64
        // units, for the icon.
        SetAnchors(icon.Transform, new Vector2(0.08f), new Vector2(0.92f), Vector2.Zero, Vector2.Zero);
        icon.Sprite = Art?.EquipmentLockOpenIcon?.Sprite;
        icon.PreserveAspect = true;
        // The icon covers most of the button, so it must let pointer hits through to the image
        // that the button uses as its target.
        icon.RaycastTarget = false;
        rect.SetAsLastSibling();
        card.LockButton = button;
        card.LockIcon = icon;
    }

    /// <summary>
    /// Sets the parts of a card's look that do not depend on the item. The secondary argument is
    /// the socket button for the selected card and null for the worn one, and its presence decides
    /// the button widths.
    /// </summary>
    private static void ConfigureEquipmentDetailCardChrome(EquipmentDetailCardUi card, Button? secondary)
    {
        if (card.HeaderImage is { } header)
        {
            // Switches off the ribbon picture but leaves its object active, because the item name
            // is a child of it and would vanish with it.
            header.Enabled = false;
            header.RaycastTarget = false;
        }

        if (card.ActionButton?.Transform.Parent is { } row)
        {
            // Reuses the row's group where it exists, so the values here replace those given at
            // build time, such as the spacing of 8 that becomes 12.
            var layout = row.GameObject.GetComponent<HorizontalLayoutGroup>() ?? row.GameObject.AddComponent<HorizontalLayoutGroup>();
            layout.Enabled = true;
            layout.ChildAlignment = TextAnchor.MiddleCenter;
            layout.ChildControlWidth = layout.ChildControlHeight = true;
            layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = true;
            layout.Spacing = 12f;
            if (card.ActionsLayout is { } actions)
            {
                actions.MinHeight = actions.PreferredHeight = 76f;
            }
        }

        // These are preferred widths, not fixed ones. A card 448 wide keeps 372 inside its side
        // padding of 38, while two buttons of 188 and a gap of 12 ask for 388, so with both
        // showing they shrink to about 180 each.
        SetEquipmentDetailActionButtonWidth(card.ActionButton, secondary is not null ? 188f : 220f);
        SetEquipmentDetailActionButtonWidth(secondary, 188f);
    }

    private static void SetEquipmentDetailActionButtonWidth(Button? button, float width)
    {
        if (button is null)
        {
            return;
        }

        var element = button.GetComponent<LayoutElement>() ?? button.GameObject.AddComponent<LayoutElement>();
        // A minimum width of zero lets the button shrink in a narrow row, and a flexible width of
        // one lets it take up spare room when it stands there alone.
        element.IgnoreLayout = false;
        element.MinWidth = 0f;
        element.PreferredWidth = width;
        element.FlexibleWidth = 1f;
        // Inactive labels are searched too, since the popup is built hidden and the socket button
        // starts switched off.
        if (button.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.RaycastTarget = false;
            label.HorizontalOverflow = HorizontalWrapMode.Wrap;
            label.VerticalOverflow = VerticalWrapMode.Truncate;
            // With wrapping and truncation set, a long label first shrinks from 26 down to 16 and
            // is cut off if it still does not fit.
            label.ResizeTextForBestFit = true;
            label.ResizeTextMinSize = 16;
            label.ResizeTextMaxSize = 26;
        }
    }

    /// <summary>
    /// Opens the popup on an item the player owns. The model is asked first, and if it refuses the
    /// id the page is not pushed and nothing is drawn.
    /// </summary>
    public void OpenEquipmentDetail(string? instanceId)
    {
        if (_equipmentDetailRoot is null || !Detail.OpenOwnedItem(instanceId))
        {
            return;
        }

        PushDetail();
    }

    /// <summary>
    /// Opens a preview of an offer, found by its config id because the item is not yet an owned
    /// instance.
    /// </summary>
    public void OpenTravelingMerchantEquipmentDetail(string? configId)
    {
        if (_equipmentDetailRoot is null || !Detail.OpenTravelingMerchantEquipment(configId))
        {
            return;
        }

        if (!PushDetail())
        {
            // The model already holds the preview at this point. If the page could not be pushed
            // it is dropped again, so no preview stays behind without a popup showing it.
            Detail.ClearEquipmentDetailPreviews();
        }
    }

    /// <summary>
    /// Opens a preview of a socketing result and rolls the model back in the same way as the
    /// merchant offer when the page cannot be pushed.
    /// </summary>
    public void OpenEquipmentMaterialResultDetail(string? instanceId)
    {
        if (_equipmentDetailRoot is null || !Detail.OpenEquipmentMaterialResult(instanceId))
        {
            return;
        }

        if (!PushDetail())
        {
            Detail.ClearEquipmentDetailPreviews();
        }
    }

    private bool PushDetail()
    {
        // A missing popup stack gives null, which is not true, and so counts as a refused push.
        if (Popups?.Push(PageKeys.EquipmentDetail) != true)
        {
            return false;
        }

        // Drawing comes after the push because RefreshEquipmentDetail returns at once while the
        // root is inactive.
        RefreshEquipmentDetail();
        return true;
    }

    /// <summary>Redraws the popup from the model; what it showed being gone closes it.</summary>
    public void RefreshEquipmentDetail()
    {
        // The pattern covers both a root that was never bound and one that is hidden.
        if (_equipmentDetailRoot is not { ActiveSelf: true })
        {
            return;
        }

        // Resolve picks the view, and the branches rely on it: their null-forgiving marks mean
        // that a view may be returned only while its item, material or preview still exists.
        switch (Detail.Resolve())
        {
            case EquipmentDetailView.MerchantMaterial:
                RefreshTravelingMerchantEquipmentMaterialDetail(Detail.TravelingMerchantEquipmentMaterialPreview!);
                break;
            case EquipmentDetailView.EquipmentMaterial:
                RefreshEquipmentMaterialDetail(Game!.FindOwnedEquipmentMaterial(Detail.DetailEquipmentMaterialInstanceId)!);
                break;
            case EquipmentDetailView.InventoryMaterial:
                RefreshInventoryMaterialDetail(Game!.Database.Materials[Detail.DetailInventoryMaterialId]);
                break;
            case EquipmentDetailView.Preview:
                var preview = Detail.PreviewItem!;
                RefreshEquipmentPreviewDetail(preview, WarehouseRules.FindConfig(Game!.Database, preview.ConfigId)!, Detail.PreviewReturnLabel);
                break;
            // The guard is part of the case. If no card can be built for the owned item, the
            // switch falls to the default branch and the popup closes.
            case EquipmentDetailView.OwnedItem when Detail.BuildOwnedCard() is { } card:
                RefreshOwnedCard(card);
                break;
            default:
                CloseEquipmentDetail();
                break;
        }

        // The root is tested again because the default branch may have closed the popup. Recording
        // a stamp then would undo the Forget done on closing.
        if (_equipmentDetailRoot.ActiveSelf && Game is { } game)
        {
            _drawn.Drawn(TakeStamp(game));
        }
    }

    /// <summary>The popup's refresh tick: a redraw only when what it shows moved.</summary>
    public void RefreshWhenChanged()
    {
        // Comparing stamps is cheap next to refilling texts and rebuilding the layout twice, so
        // the tick can run often while an unchanged popup keeps its scroll position and listeners.
        if (_equipmentDetailRoot is { ActiveSelf: true } && Game is { } game && _drawn.IsStale(TakeStamp(game)))
        {
            RefreshEquipmentDetail();
        }
    }

    /// <summary>
    /// Joins the warehouse page's stamp with the popup's own choice, feedback and previews. A
    /// record struct compares member by member, so a change in one member is enough to make the
    /// stamps differ. A new piece of model state that the popup draws needs a member here, or the
    /// tick will not notice it.
    /// </summary>
    private DetailStamp TakeStamp(BrindlemoorGame game) =>
        new(Page.TakeStamp(game), Detail.SelectedEquipmentInstanceId, Detail.DetailEquipmentMaterialInstanceId, Detail.DetailInventoryMaterialId,
            Detail.FeedbackMessage, Detail.TravelingMerchantEquipmentPreview, Detail.TravelingMerchantEquipmentMaterialPreview, Detail.EquipmentMaterialResultPreview);

    /// <summary>
    /// Draws an owned item. The cards are filled and moved to their row first, then the buttons are
    /// wired, and the layout is rebuilt last so that it measures the final texts and visible
    /// objects.
    /// </summary>
    private void RefreshOwnedCard(OwnedEquipmentCard card)
    {
        _selectedCard.ColumnRoot?.SetActive(true);
        PopulateEquipmentDetailCard(_selectedCard, card.Item, card.Config);
        ConfigureEquipmentDetailLockState(_selectedCard, card.Item, allowToggle: true);
        _selectedCard.ActionButton?.Transform.Parent?.GameObject.SetActive(true);
        _equippedCard.ColumnRoot?.SetActive(card.Comparison);
        if (card.Comparison)
        {
            // Comparison being true is taken as the promise that both the worn item and its config
            // are set.
            PopulateEquipmentDetailCard(_equippedCard, card.Worn!, card.WornConfig!);
            ConfigureEquipmentDetailLockState(_equippedCard, card.Worn, allowToggle: true);
            // The worn card hides its whole action row but keeps its lock button, which sits on
            // the panel and not in that row. Equip and socket therefore act on the looked-at item
            // alone.
            _equippedCard.ActionButton?.Transform.Parent?.GameObject.SetActive(false);
        }

        ApplyEquipmentDetailCardVariant(card.Comparison);
        ApplyEquipmentDetailColumnLayout();
        SetText(_detailFeedbackText, Detail.FeedbackMessage);
        // An empty message hides the line, so it takes no height in the vertical layout.
        _detailFeedbackText?.GameObject.SetActive(Detail.FeedbackMessage.Length > 0);

        var action = _selectedCard.ActionButton;
        if (action is not null)
        {
            // The button is shared by successive redraws. Without this, one click would also run
            // the actions attached for items shown earlier.
            action.OnClick.RemoveAllListeners();
            SetText(_selectedCard.ActionText, card.PrimaryLabel);
            ConfigureEquipmentDetailPrimaryActionState(action, _selectedCard.ActionText, card.PrimaryAvailable, card.PrimaryDestructive);
            // The listener captures this redraw's card, so a click acts on the item and state the
            // player was looking at when the label was set.
            action.OnClick.AddListener(() => RunPrimaryAction(card));
        }

        if (_detailSocketButton is not null)
        {
            _detailSocketButton.OnClick.RemoveAllListeners();
            // The button shows just when there is a material to socket. Hiding it takes it out of
            // the row, and the primary button widens into the space.
            _detailSocketButton.GameObject.SetActive(card.SocketMaterial is not null);
            if (card.SocketMaterial is { } material)
            {
                _detailSocketButton.Interactable = true;
                SetText(_detailSocketText, card.SocketLabel);
                _detailSocketButton.OnClick.AddListener(() => RunSocketAction(card, material));
            }
        }

        RebuildDetailLayout();
    }

    /// <summary>
    /// On success the popup closes and the method returns early, because the closing path refreshes
    /// the character page itself. On failure the popup stays open and the page is refreshed here.
    /// </summary>
    private void RunPrimaryAction(OwnedEquipmentCard card)
    {
        if (Detail.RunPrimaryAction(card))
        {
            BrindlemoorAudio.PlayEquipment(card.PrimaryDestructive);
            Log.Info("[Warehouse] " + (card.PrimaryDestructive ? "Unequipped " : "Equipped ") + card.Item.InstanceId + ".");
            CloseEquipmentDetail();
            return;
        }

        BrindlemoorAudio.PlayError();
        RefreshCharacterDetail();
    }

    /// <summary>
    /// The popup is not closed after socketing. Success reports the result for the item and
    /// material type, and both outcomes end in a refresh of the character page.
    /// </summary>
    private void RunSocketAction(OwnedEquipmentCard card, EquipmentMaterialInstanceState material)
    {
        if (Detail.RunSocketAction(card, material))
        {
            BrindlemoorAudio.PlayCraft(true);
            ShowEquipmentMaterialResult(card.Item, material.Type);
        }
        else
        {
            BrindlemoorAudio.PlayError();
        }

        RefreshCharacterDetail();
    }

    /// <summary>
    /// Draws an item that is looked at but not acted on: no worn card, no lock, no socket button,
    /// and a primary button that just closes the popup under the label the model supplies.
    /// </summary>
    private void RefreshEquipmentPreviewDetail(EquipmentInstanceState item, EquipmentConfig config, string returnLabel)
    {
        _selectedCard.ColumnRoot?.SetActive(true);
        _equippedCard.ColumnRoot?.SetActive(false);
        PopulateEquipmentDetailCard(_selectedCard, item, config);
        ConfigureEquipmentDetailLockState(_selectedCard, item, allowToggle: false);
        _selectedCard.ActionButton?.Transform.Parent?.GameObject.SetActive(true);
        ApplyEquipmentDetailCardVariant(false);
        ApplyEquipmentDetailColumnLayout();
        _detailFeedbackText?.GameObject.SetActive(false);
        if (_selectedCard.ActionButton is { } action)
        {
            action.GameObject.SetActive(true);
            action.OnClick.RemoveAllListeners();
            SetText(_selectedCard.ActionText, returnLabel);
            ConfigureEquipmentDetailPrimaryActionState(action, _selectedCard.ActionText, true, false);
            action.OnClick.AddListener(CloseEquipmentDetail);
        }

        if (_detailSocketButton is not null)
        {
            // Listeners from an owned item shown before are dropped as well, so the hidden button
            // keeps no hold on that card.
            _detailSocketButton.OnClick.RemoveAllListeners();
            _detailSocketButton.GameObject.SetActive(false);
        }

        RebuildDetailLayout();
    }

    /// <summary>
    /// Fills one card from an item and its config. It serves the selected, worn and preview cards
    /// alike and touches neither buttons nor layout, which the callers set afterwards.
    /// </summary>
    private void PopulateEquipmentDetailCard(EquipmentDetailCardUi card, EquipmentInstanceState item, EquipmentConfig config)
    {
        var c = WarehouseRules.GetRarityColor(item.Rarity);
        if (card.IconImage is { } frame)
        {
            // The rarity colour tints the frame lightly. Alpha is forced to 1 before and after the
            // blend, so a translucent colour cannot make the frame see-through.
            frame.Color = WarehouseRules.Blend(Color.White, c.WithAlpha(1f), 0.08f).WithAlpha(1f);
        }

        if (card.HeaderImage is { } header)
        {
            header.Enabled = false;
        }

        SetText(card.NameText, UiText.Name(WarehouseRules.GetEquipmentDisplayName(item, config)));
        if (card.NameText is { } name)
        {
            name.Color = EquipmentQualityGradientView.GetEquipmentNameColor(item.Rarity, new Color(1f, 0.95f, 0.82f, 1f));
        }

        // Hiding these two rows hands their space to the stats. In the built panel they take 36
        // and 42 plus two gaps of 10, so the scroll area, which has the flexible height, grows by
        // 98 units.
        card.ContextText?.GameObject.SetActive(false);
        card.PropertiesTitleText?.GameObject.SetActive(false);
        ShowEquipmentIconOrFallback(card.EquipmentArtImage, card.IconText, View.GetEquipmentIconSprite(config), WarehouseRules.GetEquipmentIconLabel(config.Slot), Color.White);
        EquipmentSocketIndicatorView.Show(card.EquipmentArtImage, item, null);
        // Kept in a local because the property makes a new object on each read, and three texts
        // are built from it.
        var texts = DetailTexts;
        SetText(card.SummaryText, texts.BuildEquipmentDetailSummary(item, config));
        var properties = texts.BuildEquipmentDetailProperties(item, config);
        SetText(card.PropertiesText, properties);
        card.PropertiesText?.GameObject.SetActive(properties.Length > 0);
        var requirements = texts.BuildEquipmentDetailRequirements(item, config);
        SetText(card.RequirementsText, requirements);
        // An item without requirements frees 74 more units for the stats, the row's 64 and one gap
        // of 10.
        card.RequirementsText?.GameObject.SetActive(requirements.Length > 0);
    }

    /// <summary>
    /// Passes the mercenary getter itself and not its result, so the text builder can ask for the
    /// current selection when it needs it.
    /// </summary>
    private EquipmentDetailTexts DetailTexts => new(Game!, Character.GetSelectedWarehouseMercenary);

    private void ConfigureEquipmentDetailLockState(EquipmentDetailCardUi card, EquipmentInstanceState? item, bool allowToggle)
    {
        if (card.LockButton is not { } button || card.LockIcon is not { } icon)
        {
            return;
        }

        // Old listeners go before the early return, so a button that ends up hidden does not keep
        // a toggle for an earlier item.
        button.OnClick.RemoveAllListeners();
        // The item may be null just when the button is hidden, which is why the code after the
        // return can use it without a further test.
        var shown = allowToggle && item is not null;
        button.GameObject.SetActive(shown);
        if (!shown)
        {
            return;
        }

        button.Interactable = true;
        icon.Sprite = (item!.IsLocked ? Art?.EquipmentLockClosedIcon : Art?.EquipmentLockOpenIcon)?.Sprite;
        icon.Color = Color.White;
        if (button.Image is { } image)
        {
            image.Color = item.IsLocked ? new Color(0.42f, 0.08f, 0.035f, 0.96f) : new Color(0.15f, 0.07f, 0.04f, 0.78f);
        }

        // Only the id is captured, so the toggle goes back to the model by id and does not hold on
        // to the item object drawn now.
        var id = item.InstanceId;
        button.OnClick.AddListener(() => ToggleEquipmentLock(id));
        button.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Lets the model flip the lock. A refused toggle plays the error sound and leaves the views as
    /// they are, while a successful one also refreshes the workshop picker, if there is one.
    /// </summary>
    public void ToggleEquipmentLock(string? instanceId)
    {
        if (!Detail.ToggleEquipmentLock(instanceId))
        {
            BrindlemoorAudio.PlayError();
            return;
        }

        Log.Info("[Warehouse] Lock toggled on " + instanceId + ".");
        View.WorkshopPicker?.Refresh();
        RefreshCharacterDetail();
    }

    /// <summary>
    /// Paints the primary button for one of three states and sets whether it can be pressed.
    /// Availability is tested first, so an unequip that is not possible looks grey and not red.
    /// </summary>
    private void ConfigureEquipmentDetailPrimaryActionState(Button button, Text? label, bool available, bool destructive)
    {
        // A usable equip gets the active tab's picture. The grey and red states share the plainer
        // action picture, which the colours below then tint.
        MainGameView.ApplyWarehouseSlicedSprite(button.Image, (!available || destructive ? Art?.EquipmentDetailActionButton : Art?.WarehouseTabActive)?.Sprite);
        Color normal, highlighted, pressed, disabled, image, text;
        if (!available)
        {
            // Normal, highlighted and pressed are the same here, so hovering over an unusable
            // button gives no sign that it would react.
            normal = highlighted = pressed = new Color(0.34f, 0.32f, 0.29f, 0.92f);
            disabled = image = new Color(0.3f, 0.29f, 0.27f, 0.92f);
            text = new Color(0.6f, 0.58f, 0.53f, 1f);
        }
        else if (destructive)
        {
            normal = image = new Color(0.72f, 0.42f, 0.34f, 1f);
            highlighted = new Color(0.92f, 0.6f, 0.44f, 1f);
            pressed = new Color(0.52f, 0.26f, 0.22f, 1f);
            disabled = new Color(0.34f, 0.3f, 0.28f, 0.9f);
            text = new Color(1f, 0.92f, 0.76f, 1f);
        }
        else
        {
            normal = image = Color.White;
            highlighted = new Color(1f, 1f, 0.82f, 1f);
            pressed = new Color(0.72f, 0.84f, 0.62f, 1f);
            disabled = new Color(0.3f, 0.29f, 0.27f, 0.92f);

            // The usable action's face is bright yellow: dark ink.
            text = UiKit.ParchmentInk;
        }

        button.Colors = new ColorBlock(normal, highlighted, pressed, normal, disabled, 1.15f, 0.08f);
        // The tint is applied just when a sprite is present. Without one the image keeps the
        // colour it had.
        if (button.Image is { } img && img.Sprite is not null)
        {
            img.Color = image;
        }

        if (label is not null)
        {
            label.Color = text;
        }

        button.Interactable = available;
    }

    /// <summary>
    /// Moves the selected card into the row for this layout and shows that row alone. The move has
    /// to happen, because the column would otherwise be hidden together with the row it was left
    /// in.
    /// </summary>
    private void ApplyEquipmentDetailCardVariant(bool comparison)
    {
        var column = _selectedCard.ColumnRoot?.Transform;
        var target = comparison ? _detailComparisonRoot : _detailSingleCardRoot;
        // Skips the move when the column is already in place, as on a plain redraw.
        if (column is not null && target is not null && !ReferenceEquals(column.Parent, target))
        {
            // Keeping the local placement instead of the world position leaves it to the new row's
            // layout group to position the column.
            column.SetParent(target, worldPositionStays: false);
        }

        if (comparison)
        {
            // Children are laid out in sibling order, so being last puts the looked-at item to the
            // right of the worn one.
            column?.SetAsLastSibling();
        }

        _detailComparisonRoot?.GameObject.SetActive(comparison);
        _detailSingleCardRoot?.GameObject.SetActive(!comparison);
    }

    /// <summary>
    /// Switches the popup over to the equipment cards. The material panel has to be hidden here
    /// because the popup may have been showing a material just before.
    /// </summary>
    private void ApplyEquipmentDetailColumnLayout()
    {
        _material.Root?.SetActive(false);
        _detailLayoutRoot?.GameObject.SetActive(true);
        // Hides the title's parent and not just the text, so its ribbon goes too.
        _detailTitleText?.Transform.Parent?.GameObject.SetActive(false);
        ApplyEquipmentDetailDismissPresentation();
    }

    /// <summary>
    /// Replaces the close button with a line of text telling the player to click the empty area.
    /// </summary>
    private void ApplyEquipmentDetailDismissPresentation()
    {
        _detailCloseButton?.GameObject.SetActive(false);
        if (_detailSubtitleText is { } hint)
        {
            hint.Value = "点击空白处关闭";
            hint.FontStyle = FontStyle.Normal;
            hint.Color = new Color(0.94f, 0.9f, 0.82f, 1f);
            MainGameView.ConfigureEquipmentDetailText(hint, 26, TextAnchor.MiddleCenter, outline: true);
            // Moves the line from above the cards, where it was built at 78 to 82 percent of the
            // height, to 8.5 to 13 percent. That is clear of the card area, which begins at 20
            // percent.
            SetAnchors(hint.Transform, new Vector2(0.18f, 0.085f), new Vector2(0.82f, 0.13f), Vector2.Zero, Vector2.Zero);
            hint.GameObject.SetActive(true);
        }
    }

    private void RebuildDetailLayout()
    {
        if (_detailLayoutRoot is null)
        {
            return;
        }

        // Pending canvas changes are applied first, so the rebuild starts from the texts and
        // visibility just set. The second rebuild works on the sizes left by the first, which
        // matters for wrapped text, whose height depends on its width.
        Canvas.ForceUpdateCanvases();
        LayoutRebuilder.ForceRebuildLayoutImmediate(_detailLayoutRoot);
        LayoutRebuilder.ForceRebuildLayoutImmediate(_detailLayoutRoot);
    }

    /// <summary>
    /// A popup held by the popup stack is closed through the stack and nothing more is done here.
    /// Otherwise the root is hidden directly and the clean-up below is called by hand.
    /// </summary>
    public void CloseEquipmentDetail()
    {
        if (Popups?.IsOpen(PageKeys.EquipmentDetail) == true)
        {
            Popups.Close(PageKeys.EquipmentDetail);
            return;
        }

        _equipmentDetailRoot?.SetActive(false);
        HandleEquipmentDetailClosed();
    }

    public void HandleEquipmentDetailClosed()
    {
        // Forgetting the stamp means that the next opening is not compared with what this one last
        // showed.
        _drawn.Forget();
        Page.VoidPopup.RefreshVoidWarehouse();
        _materialPropertiesNeedsReset = true;
        Detail.HandleEquipmentDetailClosed();
        // The model has been reset by now, so the character page redraws without the closed
        // popup's choice. A warehouse that is not open or not built is left alone.
        if (Popups?.IsOpen(PageKeys.Warehouse) == true && Page.Root is not null)
        {
            RefreshCharacterDetail();
        }
    }

    /// <summary>The popup beside the warehouse root: backdrop, layout root with the comparison row and the single-card anchor.</summary>
    public void BuildEquipmentDetailPopup(RectTransform parent)
    {
        // The dark backdrop covers the whole parent and takes pointer hits, so clicks beside the
        // cards do not reach what lies underneath.
        var root = CreatePanel(WarehouseNames.DetailRoot, parent, new Color(0.008f, 0.007f, 0.006f, 0.78f), raycast: true);
        Stretch(root.Transform);
        var main = new GameObject(WarehouseNames.DetailFrame, root.Transform).Transform;
        Stretch(main);

        var titleFrame = CreatePanel(WarehouseNames.DetailTitleFrame, main, Color.White);
        SetAnchors(titleFrame.Transform, new Vector2(0.3f, 0.82f), new Vector2(0.7f, 0.87f), Vector2.Zero, Vector2.Zero);
        MainGameView.ApplyWarehouseSlicedSprite(titleFrame, Art?.EquipmentDetailTitleRibbon?.Sprite);
        var title = CreateText(WarehouseNames.DetailTitle, titleFrame.Transform, 38, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(1f, 0.93f, 0.72f, 1f));
        Stretch(title.Transform);
        titleFrame.GameObject.SetActive(false);
        var subtitle = CreateText(WarehouseNames.DetailSubtitle, main, 20, FontStyle.Normal, TextAnchor.MiddleCenter, new Color(0.78f, 0.69f, 0.55f, 1f));
        SetAnchors(subtitle.Transform, new Vector2(0.18f, 0.78f), new Vector2(0.82f, 0.82f), Vector2.Zero, Vector2.Zero);
        subtitle.GameObject.SetActive(false);

        // The card area takes 93 percent of the width and 60 percent of the height, which leaves
        // room below it for the closing hint.
        var layout = new GameObject(WarehouseNames.DetailLayout, main).Transform;
        SetAnchors(layout, new Vector2(0.035f, 0.2f), new Vector2(0.965f, 0.8f), Vector2.Zero, Vector2.Zero);
        var column = layout.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(0, 0, 6, 0);
        column.Spacing = 10f;
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;

        var comparison = CardRow(WarehouseNames.DetailCompareRow, layout);
        var single = CardRow(WarehouseNames.SingleCardAnchor, layout);
        // The worn card belongs to the comparison row and the selected one starts under the single
        // anchor. ApplyEquipmentDetailCardVariant relies on both and moves the selected card
        // alone.
        BuildEquipmentDetailCard(comparison, selected: false);
        BuildEquipmentDetailCard(single, selected: true);
        var feedback = CreateText(WarehouseNames.DetailHint, layout, 22, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(1f, 0.8f, 0.38f, 1f));
        feedback.GameObject.AddComponent<LayoutElement>().PreferredHeight = 36f;
        feedback.GameObject.SetActive(false);

        var close = CreateButton(WarehouseNames.DetailClose, main, string.Empty, Color.White, CloseEquipmentDetail, out _);
        SetAnchors(close.Transform, new Vector2(0.905f, 0.785f), new Vector2(0.965f, 0.825f), Vector2.Zero, Vector2.Zero);
        MainGameView.ApplyWarehouseSimpleSprite(close.Image, Art?.WarehouseCloseButton?.Sprite, preserveAspect: true);
        BuildMaterialDetailPanel(main);
        // The tree is left hidden, and refreshes do nothing until the popup is opened.
        root.GameObject.SetActive(false);
    }

    /// <summary>
    /// Makes a row for one or two cards. Two cards at their preferred 448 with a gap of 12 need 908
    /// units, and they can shrink to their minimum of 420 each, 852 in total, before they overflow.
    /// </summary>
    private static RectTransform CardRow(string name, RectTransform parent)
    {
        var row = new GameObject(name, parent).Transform;
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 12f;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        var element = row.GameObject.AddComponent<LayoutElement>();
        // Ten units more than a card's preferred height of 940. The flexible height lets the
        // visible row take what the area has left.
        element.PreferredHeight = 950f;
        element.FlexibleHeight = 1f;
        return row;
    }

    /// <summary>
    /// Builds one card. The names made from the prefix are the ones BindEquipmentDetailCard looks
    /// up, so renaming a part means changing both methods.
    /// </summary>
    private void BuildEquipmentDetailCard(RectTransform parent, bool selected)
    {
        var prefix = selected ? WarehouseNames.DetailCardPrefix : WarehouseNames.WornCardPrefix;
        var column = new GameObject(selected ? WarehouseNames.CandidateColumn : WarehouseNames.WornColumn, parent).Transform;
        var columnLayout = column.GameObject.AddComponent<LayoutElement>();
        columnLayout.PreferredWidth = 448f;
        columnLayout.MinWidth = 420f;
        columnLayout.PreferredHeight = 940f;
        columnLayout.FlexibleWidth = columnLayout.FlexibleHeight = 0f;
        var columnGroup = column.GameObject.AddComponent<VerticalLayoutGroup>();
        columnGroup.Spacing = 8f;
        columnGroup.ChildAlignment = TextAnchor.UpperCenter;
        columnGroup.ChildControlWidth = columnGroup.ChildControlHeight = true;
        columnGroup.ChildForceExpandWidth = true;
        columnGroup.ChildForceExpandHeight = false;

        // The wooden frame every popup wears; the stats keep their coloured lines on a dark inset below.
        var panel = CreatePanel(prefix + WarehouseNames.CardPanel, column, Color.White, raycast: true);
        CatalogPopupLook.Panel(panel, Art);
        var panelLayout = panel.GameObject.AddComponent<LayoutElement>();
        panelLayout.PreferredHeight = 940f;
        panelLayout.FlexibleHeight = panelLayout.FlexibleWidth = 0f;
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        // The side padding leaves 372 of the column's 448 units for content, which the row and
        // button widths below have to share.
        group.Padding = new RectOffset(38, 38, 34, 34);
        group.Spacing = 10f;
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        // Rows keep their own heights, and the spare height goes to the stats view, which asks for
        // it with a flexible height.
        group.ChildForceExpandHeight = false;

        Sized(CreateText(prefix + WarehouseNames.CardContext, panel.Transform, 26, FontStyle.Bold, TextAnchor.MiddleCenter, Ink), 36f);
        var header = CreatePanel(prefix + WarehouseNames.CardHeader, panel.Transform, Color.White);
        MainGameView.ApplyWarehouseSlicedSprite(header, Art?.EquipmentDetailTitleRibbon?.Sprite);
        var headerLayout = header.GameObject.AddComponent<LayoutElement>();
        headerLayout.PreferredHeight = 74f;
        headerLayout.FlexibleHeight = 0f;
        var name = CreateText(prefix + WarehouseNames.CardName, header.Transform, 32, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(1f, 0.96f, 0.84f, 1f));
        // The rarity's colour stays on the parchment card; a pale one (common cream) reads by a dark rim a pixel wide.
        Outline(name, Ink, new Vector2(2f, -2f));
        Stretch(name.Transform);

        var row = new GameObject(prefix + WarehouseNames.CardSummaryRow, panel.Transform).Transform;
        var rowLayout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        rowLayout.Spacing = 12f;
        rowLayout.ChildControlWidth = rowLayout.ChildControlHeight = true;
        rowLayout.ChildForceExpandHeight = true;
        rowLayout.ChildForceExpandWidth = false;
        var rowElement = row.GameObject.AddComponent<LayoutElement>();
        rowElement.PreferredHeight = 170f;
        rowElement.FlexibleHeight = 0f;
        var iconFrame = CreatePanel(prefix + WarehouseNames.CardIconFrame, row, Color.White);
        MainGameView.ApplyWarehouseSimpleSprite(iconFrame, Art?.EquipmentDetailIconSlot?.Sprite, preserveAspect: true);
        var iconLayout = iconFrame.GameObject.AddComponent<LayoutElement>();
        // The icon frame holds 154 units and the summary text takes the rest of the row, 372 - 154
        // - 12 = 206.
        iconLayout.PreferredWidth = iconLayout.MinWidth = 154f;
        iconLayout.PreferredHeight = 154f;
        iconLayout.FlexibleWidth = 0f;
        var art = CreateEquipmentIconImage(prefix + WarehouseNames.CardArtIcon, iconFrame.Transform);
        SetAnchors(art.Transform, new Vector2(0.16f), new Vector2(0.84f), Vector2.Zero, Vector2.Zero);
        // The label shares the frame with the picture and gives the slot a name when there is no
        // icon to show.
        var iconLabel = CreateText(prefix + WarehouseNames.CardIcon, iconFrame.Transform, 20, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        Stretch(iconLabel.Transform);
        var summary = CreateText(prefix + WarehouseNames.CardSummary, row, 24, FontStyle.Normal, TextAnchor.UpperLeft, Ink);
        // The summary row asks for a set height of 170, so longer text is cut off and does not run
        // over the stats below.
        summary.VerticalOverflow = VerticalWrapMode.Truncate;
        summary.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1f;

        var heading = Sized(CreateText(prefix + WarehouseNames.CardStatsTitle, panel.Transform, 26, FontStyle.Bold, TextAnchor.MiddleLeft, Ink), 42f);
        heading.Value = "装备属性";
        BuildEquipmentDetailPropertiesScrollView(panel.Transform, prefix);
        Sized(CreateText(prefix + WarehouseNames.CardRequirements, panel.Transform, 22, FontStyle.Normal, TextAnchor.MiddleLeft, Ink), 64f);

        var actions = new GameObject(prefix + WarehouseNames.CardActions, panel.Transform).Transform;
        actions.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 8f;
        var actionsLayout = actions.GameObject.AddComponent<LayoutElement>();
        actionsLayout.PreferredHeight = actionsLayout.MinHeight = 76f;
        actionsLayout.FlexibleHeight = 0f;
        // No click handler is given, since each redraw attaches its own. The label is a starting
        // text that the selected card replaces with the model's primary label.
        ConfigureEquipmentDetailActionButton(CreateButton(selected ? WarehouseNames.DetailAction : WarehouseNames.WornAction, actions, "装备", Color.White, null, out var actionLabel), actionLabel);
        // The worn card gets no socket button, which matches the null passed for it when the card
        // chrome is set.
        if (selected)
        {
            var socket = CreateButton(WarehouseNames.DetailSocket, actions, "镶嵌", Color.White, null, out var socketLabel);
            ConfigureEquipmentDetailActionButton(socket, socketLabel);
            socket.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Builds the scrolling stats box. The masked viewport has a size given by the layout, while
    /// the text inside grows to its full height and is moved behind the mask.
    /// </summary>
    private void BuildEquipmentDetailPropertiesScrollView(RectTransform panel, string prefix)
    {
        var viewport = CreatePanel(prefix + WarehouseNames.CardStatsScroll, panel, Color.White, raycast: true);
        MainGameView.ApplyWarehouseSlicedSprite(viewport, Art?.EquipmentDetailCardFrame?.Sprite);
        // The stain tints the frame picture dark. Without a picture there is nothing to tint, so a
        // plain dark wood colour is used to keep the light text readable.
        viewport.Color = viewport.Sprite is null ? CatalogPopupLook.DarkWood : StatsInsetStain;
        viewport.GameObject.AddComponent<RectMask2D>();
        var element = viewport.GameObject.AddComponent<LayoutElement>();
        // The starting height for the layout. With the context and heading rows hidden and the
        // panel at its full 940, the other rows, gaps and padding take 492, so the view gets 448.
        element.PreferredHeight = 330f;
        element.FlexibleHeight = 1f;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 34f;
        var text = CreateText(prefix + WarehouseNames.CardStats, viewport.Transform, 22, FontStyle.Normal, TextAnchor.UpperLeft, new Color(0.96f, 0.92f, 0.84f, 1f));
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.LineSpacing = 1.08f;
        // Anchored across the top edge with 10 units free on each side, so the text wraps at the
        // viewport's width less 20.
        SetAnchors(text.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(10f, 0f), new Vector2(-10f, 0f));
        // A pivot at the top makes added lines extend downwards, and the first line stays in view.
        text.Transform.Pivot = new Vector2(0.5f, 1f);
        // The fitter makes the text object as tall as its content, which gives the scroll view its
        // range: 600 units of text in a view of 448 can move by 152.
        text.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport.Transform;
        scroll.Content = text.Transform;
    }

    /// <summary>
    /// Gives a new action button its starting look. ConfigureEquipmentDetailPrimaryActionState
    /// later replaces the picture and label colour on the primary button, while the socket button
    /// keeps these.
    /// </summary>
    private void ConfigureEquipmentDetailActionButton(Button button, Text label)
    {
        MainGameView.ApplyWarehouseSlicedSprite(button.Image, Art?.EquipmentDetailActionButton?.Sprite);
        label.FontSize = 26;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(1f, 0.94f, 0.8f, 1f);
        Outline(label, Ink, new Vector2(1.2f, -1.2f));
    }

    /// <summary>
    /// Gives a text a set preferred height and returns the same text, so a call can wrap its
    /// creation. It adds a layout element without looking for one, so it is meant for texts that
    /// have none yet.
    /// </summary>
    private static Text Sized(Text text, float height)
    {
        var element = text.GameObject.AddComponent<LayoutElement>();
        element.PreferredHeight = height;
        element.FlexibleHeight = 0f;
        return text;
    }

    /// <summary>The warehouse's stamp with what the popup itself is showing.</summary>
    private readonly record struct DetailStamp(WarehouseShownStamp Shown, string Item, string EquipmentMaterial, string InventoryMaterial, string Feedback,
        EquipmentInstanceState? MerchantItem, EquipmentMaterialInstanceState? MerchantMaterial, EquipmentInstanceState? Result);
}
