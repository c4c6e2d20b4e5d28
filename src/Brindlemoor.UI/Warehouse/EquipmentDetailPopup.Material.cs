/*
 * Builds, binds and fills the material card of the detail popup. The open methods hand an id to
 * the Detail model and push the popup only when the model accepts it; the refresh methods then
 * draw what is shown. One set of widgets serves all kinds of material, so each refresh first
 * resets the card with ApplyMaterialDetailLayout, then fills it, sets the buttons and rebuilds the
 * layout last. BuildMaterialDetailPanel creates objects under the names BindMaterialDetail looks
 * up, so a built card must exist before it is bound. A widget that was not found is mostly
 * skipped.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;
using static Brindlemoor.UI.Warehouse.WarehousePage;
using Mode = Brindlemoor.UI.Shell.MainGameView.WarehouseSelectionMode;

namespace Brindlemoor.UI.Warehouse;

// The material face of the detail popup: a socket material to choose for socketing (or confirm in
// the picker), a counted material with its uses and sources, or a merchant's socket material offer.
public sealed partial class EquipmentDetailPopup
{

    private static readonly Color ColumnInk = new(0.96f, 0.92f, 0.84f, 1f);
    /// <summary>
    /// Created on the first successful socketing and reused for later ones.
    /// </summary>
    private TravelingMerchantRewardReveal? _materialResultReveal;

    private readonly MaterialDetailUi _material = new();
    /// <summary>
    /// Asks the next scrolling layout to put the properties text back at its top. Without it, a
    /// newly opened material would inherit the scroll position of the previous one; a plain refresh
    /// leaves it unset and so keeps the reader's place.
    /// </summary>
    private bool _materialPropertiesNeedsReset;

    public MaterialDetailUi MaterialPanel => _material;

    public void OpenEquipmentMaterialDetail(string? instanceId)
    {
        _materialPropertiesNeedsReset = true;
        // The root is tested first so that the model's state does not change while there is no
        // popup to show it.
        if (_equipmentDetailRoot is not null && Detail.OpenEquipmentMaterial(instanceId))
        {
            PushDetail();
        }
    }

    public void OpenInventoryMaterialDetail(string? materialId)
    {
        if (_equipmentDetailRoot is not null && Detail.OpenInventoryMaterial(materialId))
        {
            PushDetail();
        }
    }

    public void OpenTravelingMerchantEquipmentMaterialDetail(string? configId, EquipmentRarity quality)
    {
        // When the push does not succeed the preview is dropped again, because Resolve tests the
        // merchant material before every other case and a leftover would keep winning.
        if (_equipmentDetailRoot is not null && Detail.OpenTravelingMerchantEquipmentMaterial(configId, quality) && !PushDetail())
        {
            Detail.ClearEquipmentDetailPreviews();
        }
    }

    /// <summary>After a socket material went in: the reveal shows the item and its new line; tapping the item opens it.</summary>
    public void ShowEquipmentMaterialResult(EquipmentInstanceState? equipment, EquipmentMaterialType materialType)
    {
        if (equipment is null || _equipmentDetailRoot is null || Game is null)
        {
            return;
        }

        var actionName = WarehouseRules.GetEquipmentMaterialActionName(materialType);
        Log.Info("[Warehouse] " + actionName + "成功: " + equipment.InstanceId + ".");
        // The reveal hangs under the popup root's parent, as a sibling of the popup, so it does
        // not depend on the popup root being active.
        _materialResultReveal ??= TravelingMerchantRewardReveal.Ensure(View.Ui, _equipmentDetailRoot.Transform.Parent, WarehouseNames.MaterialResultReveal);
        if (_materialResultReveal is not { } reveal)
        {
            return;
        }

        var config = WarehouseRules.FindConfig(Game.Database, equipment.ConfigId);
        var modifiers = equipment.GetModifiers(materialType);
        var description = string.Empty;
        // Takes the last modifier of this material type as the one just added, which relies on new
        // modifiers being appended. With three enchant modifiers, index 2 is described; with none,
        // the description stays empty.
        if (modifiers.Count > 0 && modifiers[^1] is { } added)
        {
            var line = new System.Text.StringBuilder();
            DetailTexts.AppendEquipmentStatLine(line, added.StatId, added.Amount, "新增：");
            description = line.ToString().Trim();
        }

        reveal.SetHintText("点击装备查看详情 · 点击空白处返回");
        // The tap callback captures only the id, so it does not hold on to the item object while
        // the reveal is open.
        var instanceId = equipment.InstanceId;
        reveal.Show(View.GetEquipmentIconSprite(config), equipment.DisplayName, equipment.Rarity, description, actionName + "成功", "装备属性已更新",
            () => OpenEquipmentMaterialResultDetail(instanceId));
    }

    /// <summary>
    /// Fills the material references by object name. The three stock column references are not
    /// looked up here but set by EnsureInventoryMaterialColumns, which has to come last because it
    /// works under Root. ReturnButton may stay null and is then created on demand.
    /// </summary>
    internal void BindMaterialDetail(SceneObjectLookup lookup)
    {
        _material.Root = lookup.FindObject(WarehouseNames.MaterialCard);
        _material.FrameImage = lookup.Component<Image>(WarehouseNames.MaterialCard);
        _material.HeaderImage = lookup.Component<Image>(WarehouseNames.MaterialTitleTab);
        _material.NameText = lookup.Component<Text>(WarehouseNames.MaterialName);
        _material.CategoryText = lookup.Component<Text>(WarehouseNames.MaterialCategory);
        _material.IconFrameImage = lookup.Component<Image>(WarehouseNames.MaterialIconFrame);
        _material.ArtImage = lookup.Component<Image>(WarehouseNames.MaterialArtIcon);
        _material.IconText = lookup.Component<Text>(WarehouseNames.MaterialIcon);
        _material.DescriptionText = lookup.Component<Text>(WarehouseNames.MaterialDescription);
        _material.PropertiesTitleText = lookup.Component<Text>(WarehouseNames.MaterialStatsTitle);
        _material.PropertiesText = lookup.Component<Text>(WarehouseNames.MaterialStatsText);
        _material.ActionButton = lookup.Component<Button>(WarehouseNames.MaterialAction);
        _material.ActionText = lookup.Component<Text>(WarehouseNames.MaterialAction + UiFactory.LabelSuffix);
        _material.ReturnButton = lookup.Component<Button>(WarehouseNames.MaterialBack);
        EnsureInventoryMaterialColumns();
    }

    /// <summary>
    /// Can run any number of times: it finds the columns by name and creates them only when absent,
    /// then places them again. It also leaves them hidden, so a caller that wants them visible must
    /// activate them afterwards.
    /// </summary>
    private void EnsureInventoryMaterialColumns()
    {
        if (_material.Root is not { } root)
        {
            return;
        }

        var columns = root.Transform.Find(WarehouseNames.MaterialStock) ?? new GameObject(WarehouseNames.MaterialStock, root.Transform).Transform;
        SetAnchors(columns, new Vector2(0.31f, 0.16f), new Vector2(0.925f, 0.59f), Vector2.Zero, Vector2.Zero);
        _material.InventoryColumnsRoot = columns.GameObject;
        // The two columns take 48% of the width each and leave a 4% gap. On the 900 wide card the
        // area is 0.615 × 900 = 553.5, so a column is about 266 wide before its margins.
        _material.BrewingRecipesText = Column(columns, WarehouseNames.MaterialBrewable, new Vector2(0f, 0f), new Vector2(0.48f, 1f));
        _material.DropStagesText = Column(columns, WarehouseNames.MaterialDropStages, new Vector2(0.52f, 0f), new Vector2(1f, 1f));
        columns.GameObject.SetActive(false);
    }

    // The card's texts stand on its parchment frame: dark ink, headings in dark colours.
    private static void ReadableOnParchment(Text text) => InkOnParchment(text);

    /// <summary>
    /// Every setting is applied to a found text as well as to a new one, so both end up alike; the
    /// size 33 given at creation is overwritten with 26 at once. Text beyond the column's height is
    /// cut off, not scrolled.
    /// </summary>
    private static Text Column(RectTransform columns, string name, Vector2 min, Vector2 max)
    {
        var text = columns.Find(name)?.GameObject.GetComponent<Text>() ?? CreateText(name, columns, 33, FontStyle.Normal, TextAnchor.UpperLeft, ColumnInk);
        ReadableOnParchment(text);
        text.FontSize = 26;
        text.FontStyle = FontStyle.Normal;
        text.Alignment = TextAnchor.UpperLeft;
        text.SupportRichText = true;
        text.LineSpacing = 1f;
        text.ResizeTextForBestFit = false;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        SetAnchors(text.Transform, min, max, new Vector2(4f), new Vector2(-4f));
        return text;
    }

    /// <summary>
    /// The common first step of the three refresh methods. It hides the equipment side of the
    /// popup, shows the material card and returns the buttons to a single centred action, undoing
    /// the picker's two-button arrangement. It must run before a refresh sets up its own buttons,
    /// since it would otherwise hide and move them again.
    /// </summary>
    private void ApplyMaterialDetailLayout()
    {
        _material.ReturnButton?.GameObject.SetActive(false);
        ConfigureMaterialSelectionButton(_material.ActionButton, _material.ActionText, 0.5f);
        if (_material.IconFrameImage is { } frame)
        {
            SetAnchors(frame.Transform, new Vector2(0.07f, 0.36f), new Vector2(0.255f, 0.71f), Vector2.Zero, Vector2.Zero);
        }

        if (_material.DescriptionText is { } description)
        {
            // Narrows the strip the card was built with to the icon's width, just above the icon
            // frame, because the refreshes write only the quality label into it.
            SetAnchors(description.Transform, new Vector2(0.07f, 0.73f), new Vector2(0.255f, 0.82f), Vector2.Zero, Vector2.Zero);
            MainGameView.ConfigureEquipmentDetailText(description, 26, TextAnchor.MiddleCenter, outline: true);

            // Pale letters with a thin rim wash out on the parchment; the quality word sits in dark ink.
            description.Color = Ink;
        }

        _detailLayoutRoot?.GameObject.SetActive(false);
        _detailFeedbackText?.GameObject.SetActive(false);
        // Hides the title's parent object, so whatever else hangs under that parent disappears
        // with the text.
        _detailTitleText?.Transform.Parent?.GameObject.SetActive(false);
        _material.Root?.SetActive(true);
        ApplyEquipmentDetailDismissPresentation();
        if (_detailSocketButton is not null)
        {
            // The handler is removed along with hiding the button, so no action bound for an
            // earlier equipment item stays attached to it.
            _detailSocketButton.OnClick.RemoveAllListeners();
            _detailSocketButton.GameObject.SetActive(false);
        }
    }

    private void ConfigureMaterialSelectionButton(Button? button, Text? label, float anchorX)
    {
        if (button is null)
        {
            return;
        }

        MainGameView.ApplyWarehouseSlicedSprite(button.Image, Art?.WarehouseTabInactive?.Sprite);
        // Both anchors lie on one point of the card's bottom edge, so the offsets alone give the
        // size: 224 wide and 84 high, starting 20 below the card. At anchors 0.33 and 0.67 of a
        // 900 wide card the centres are 306 apart, which leaves 82 between two buttons.
        SetAnchors(button.Transform, new Vector2(anchorX, 0f), new Vector2(anchorX, 0f), new Vector2(-112f, -104f), new Vector2(112f, -20f));
        if (label is not null)
        {
            Stretch(label.Transform);
            MainGameView.ConfigureWarehouseButtonLabel(label, 32);
        }
    }

    /// <summary>
    /// Fills the card for an owned socket material and for a merchant's offer alike, and leaves the
    /// action button to the caller. Game must be set, because the property texts are built from it.
    /// </summary>
    private void PopulateEquipmentMaterialDetail(EquipmentMaterialInstanceState material)
    {
        if (_material.HeaderImage is { } header)
        {
            header.Color = WarehouseRules.Blend(Color.White, EquipmentBalance.GetRarityColor(material.Quality), 0.58f);
        }

        EquipmentQualityFrameCatalog.ApplyTo(_material.IconFrameImage, material.Quality);
        SetText(_material.NameText, UiText.Name(material.DisplayName));
        _material.CategoryText?.GameObject.SetActive(false);
        // An inventory material shown earlier leaves the columns active, and they would overlap
        // the properties area used here.
        _material.InventoryColumnsRoot?.SetActive(false);
        // Only enchant materials get a heading and a scrolling property list; the other types get
        // a fixed area whose text shrinks to fit.
        var enchant = material.Type == EquipmentMaterialType.Enchant;
        SetText(_material.PropertiesTitleText, enchant ? MaterialDetailTexts.EnchantHeading : string.Empty);
        SetMaterialPropertiesHeaderVisible(enchant, equipmentMaterial: true);
        if (_material.PropertiesText is { } properties)
        {
            properties.FontSize = MaterialDetailTexts.GetEquipmentMaterialPropertyFontSize(material.Type);
        }

        ShowEquipmentIconOrFallback(_material.ArtImage, _material.IconText, Page.GetEquipmentMaterialIconSprite(material.ConfigId),
            TreasureLootService.GetMaterialTypeName(material.Type), Color.White);
        SetText(_material.DescriptionText, MaterialDetailTexts.BuildMaterialQualityLabel(material.Quality));
        SetText(_material.PropertiesText, new MaterialDetailTexts(Game!).BuildEquipmentMaterialDetailProperties(material));
    }

    /// <summary>
    /// Serves two uses of the same card. While the picker is in workshop mode the action confirms
    /// this material and a back button appears beside it; otherwise the action toggles the material
    /// as the one to socket with.
    /// </summary>
    private void RefreshEquipmentMaterialDetail(EquipmentMaterialInstanceState material)
    {
        ApplyMaterialDetailLayout();
        PopulateEquipmentMaterialDetail(material);
        var picking = Picker.Mode == Mode.WorkshopMaterial;
        // Stays false while picking, so the choice kept for socketing affects neither the label
        // nor the colour of the confirm button.
        var chosen = !picking && string.Equals(Detail.SelectedEquipmentMaterialInstanceId, material.InstanceId, StringComparison.Ordinal);
        if (_material.ActionButton is { } action)
        {
            action.GameObject.SetActive(true);
            action.OnClick.RemoveAllListeners();
            // Only the picker can disable the action. Outside it the button works for every
            // material, as it merely marks or unmarks a choice.
            action.Interactable = !picking || Picker.IsWarehouseMaterialSelectionEligible(material);
            if (action.Image is { } image)
            {
                image.Color = chosen ? new Color(0.52f, 0.24f, 0.18f, 1f) : new Color(0.22f, 0.46f, 0.28f, 1f);
            }

            SetText(_material.ActionText, picking ? "确定" : chosen ? "取消选择并返回" : "选择用于" + WarehouseRules.GetEquipmentMaterialActionName(material.Type));
            var id = material.InstanceId;
            // The handler keeps the values of picking and chosen from this refresh, so a change of
            // mode or choice needs another refresh. The earlier RemoveAllListeners keeps repeated
            // refreshes from stacking handlers, which would run the action several times per
            // click.
            action.OnClick.AddListener(() =>
            {
                if (picking)
                {
                    Page.SelectWorkshopMaterial(id);
                    return;
                }

                // Holds one id at most: choosing another material replaces the former, and
                // choosing the same one again clears it. The model keeps the choice when the popup
                // closes, so an equipment card opened next can offer the socket action.
                Detail.SelectedEquipmentMaterialInstanceId = chosen ? string.Empty : id;
                CloseEquipmentDetail();
            });
        }

        if (picking)
        {
            EnsureMaterialDetailReturnButton();
            _material.ReturnButton?.GameObject.SetActive(true);
            // Moves the action from the centre to the right, where the layout step had put it for
            // a lone button, to make room for the back button created at 0.33.
            ConfigureMaterialSelectionButton(_material.ActionButton, _material.ActionText, 0.67f);
        }

        RebuildDetailLayout();
    }

    /// <summary>
    /// The material is the model's preview and not an owned one, so the card offers no choice or
    /// confirmation, only the way back.
    /// </summary>
    private void RefreshTravelingMerchantEquipmentMaterialDetail(EquipmentMaterialInstanceState material)
    {
        ApplyMaterialDetailLayout();
        PopulateEquipmentMaterialDetail(material);
        SetReturnAction("返回远行商人");
        RebuildDetailLayout();
    }

    private void RefreshInventoryMaterialDetail(MaterialConfig material)
    {
        ApplyMaterialDetailLayout();
        // Boss and equipment crafting materials are coloured by their quality; other categories
        // take the stack colour found by material id. This affects the header only, as the icon
        // frame follows quality in every category.
        var c = material.Category is MaterialCategory.Boss or MaterialCategory.EquipmentCrafting
            ? EquipmentBalance.GetRarityColor(material.Quality)
            : WarehouseRules.GetMaterialStackColor(Game!.Database, material.Id);
        if (_material.HeaderImage is { } header)
        {
            header.Color = WarehouseRules.Blend(Color.White, c, 0.58f);
        }

        EquipmentQualityFrameCatalog.ApplyTo(_material.IconFrameImage, material.Quality);
        SetText(_material.NameText, UiText.Name(material.DisplayName));
        _material.CategoryText?.GameObject.SetActive(false);
        // Must precede the call that shows the columns. Both place the same properties area and
        // text, and this one turns best fit on while the next turns it off and sets the final
        // strip.
        SetMaterialPropertiesHeaderVisible(false, false);
        SetInventoryMaterialColumnsVisible(true);
        ShowEquipmentIconOrFallback(_material.ArtImage, _material.IconText, Page.GetMaterialIconSprite(material, material.Id), "素材", Color.White);
        SetText(_material.DescriptionText, MaterialDetailTexts.BuildMaterialQualityLabel(material.Quality));
        var texts = new MaterialDetailTexts(Game!).PopulateInventoryMaterialDetailText(material);
        SetText(_material.PropertiesText, texts.Properties);
        SetText(_material.BrewingRecipesText, texts.Uses);
        SetText(_material.DropStagesText, texts.Sources);
        // The first open page in this order names the way back, so with the menu and the void
        // warehouse both open the label says "返回菜单". Only the wording depends on it; the click
        // closes the popup in each case.
        var label = Popups?.IsOpen(PageKeys.Menu) == true ? "返回菜单"
            : Popups?.IsOpen(PageKeys.TravelingMerchant) == true ? "返回远行商人"
            : Popups?.IsOpen(PageKeys.VoidWarehouse) == true ? "返回虚空仓库"
            : "返回仓库";
        SetReturnAction(label);
        RebuildDetailLayout();
    }

    /// <summary>
    /// Makes the action a plain close button. Enabled state and colour are reset as well, because
    /// the same button may have been disabled or tinted by an owned socket material shown before.
    /// </summary>
    private void SetReturnAction(string label)
    {
        if (_material.ActionButton is not { } action)
        {
            return;
        }

        action.GameObject.SetActive(true);
        action.OnClick.RemoveAllListeners();
        action.Interactable = true;
        if (action.Image is { } image)
        {
            image.Color = Color.White;
        }

        SetText(_material.ActionText, label);
        action.OnClick.AddListener(CloseEquipmentDetail);
    }

    private void EnsureMaterialDetailReturnButton()
    {
        // Needs a bound Root to create under. A button that was bound or created earlier is kept
        // untouched, so repeated picker refreshes do not add more.
        if (_material.ReturnButton is not null || _material.Root is not { } root)
        {
            return;
        }

        var button = CreateButton(WarehouseNames.MaterialBack, root.Transform, "返回", Color.White, CloseEquipmentDetail, out var label);
        ConfigureMaterialSelectionButton(button, label, 0.33f);
        _material.ReturnButton = button;
    }

    /// <summary>
    /// Switches the properties area between two layouts. With a heading the text grows to its full
    /// height and scrolls; without one it fills the area and shrinks between sizes 12 and 22 to
    /// fit. Scroll, mask and size fitter are switched together, because an active fitter would set
    /// the height of a text that is meant to stretch with its area.
    /// </summary>
    private void SetMaterialPropertiesHeaderVisible(bool visible, bool equipmentMaterial)
    {
        _material.PropertiesTitleText?.GameObject.SetActive(visible);
        if (_material.PropertiesText is not { } text || text.Transform.Parent is not { } area)
        {
            return;
        }

        // With a heading the top stops at 0.61, below the heading's strip from 0.61 to 0.7;
        // without one the area takes over that strip.
        SetAnchors(area, new Vector2(visible || equipmentMaterial ? 0.35f : 0.305f, 0.205f), new Vector2(0.925f, visible ? 0.61f : 0.7f), Vector2.Zero, Vector2.Zero);
        if (area.GameObject.GetComponent<ScrollRect>() is { } scroll)
        {
            scroll.Enabled = visible;
        }

        if (area.GameObject.GetComponent<RectMask2D>() is { } mask)
        {
            mask.Enabled = visible;
        }

        if (text.GetComponent<ContentSizeFitter>() is { } fitter)
        {
            fitter.Enabled = visible;
        }

        text.ResizeTextForBestFit = !visible;
        text.ResizeTextMinSize = 12;
        text.ResizeTextMaxSize = 22;
        text.VerticalOverflow = visible ? VerticalWrapMode.Overflow : VerticalWrapMode.Truncate;
        if (!visible)
        {
            SetAnchors(text.Transform, Vector2.Zero, Vector2.One, new Vector2(equipmentMaterial ? 40f : 12f, 8f), new Vector2(-12f, -8f));
            // The scrolling layout leaves the pivot at the top left, so the centre is restored
            // here.
            text.Transform.Pivot = new Vector2(0.5f, 0.5f);
            return;
        }

        // Has to be worked out before the anchors are overwritten below, since anchors that differ
        // from the scrolling ones reveal that the text comes from the stretched layout. In that
        // case, or after a new open, the position is reset.
        var due = _materialPropertiesNeedsReset || text.Transform.AnchorMin != new Vector2(0f, 1f) || text.Transform.AnchorMax != Vector2.One;
        text.Transform.AnchorMin = new Vector2(0f, 1f);
        text.Transform.AnchorMax = Vector2.One;
        text.Transform.Pivot = new Vector2(0f, 1f);
        // The text spans the area's width less 52: 40 on the left through its position and 12 on
        // the right. The height is passed through unchanged because the size fitter owns it.
        text.Transform.SizeDelta = new Vector2(-52f, text.Transform.SizeDelta.Y);
        text.Alignment = TextAnchor.UpperLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Skipped on a plain refresh of the same layout, as moving the text would throw a scrolled
        // list back to the top.
        if (due)
        {
            text.Transform.AnchoredPosition = new Vector2(40f, -8f);
            _materialPropertiesNeedsReset = false;
        }
    }

    private void SetInventoryMaterialColumnsVisible(bool visible)
    {
        // Leaves the columns hidden, so the activation has to follow it.
        EnsureInventoryMaterialColumns();
        _material.InventoryColumnsRoot?.SetActive(visible);
        if (!visible || _material.PropertiesText is not { } text || text.Transform.Parent is not { } area)
        {
            return;
        }

        // The short properties strip starts at 0.64, above the columns that end at 0.59, which
        // leaves a gap of 25 on the 500 high card.
        SetAnchors(area, new Vector2(0.31f, 0.64f), new Vector2(0.925f, 0.82f), Vector2.Zero, Vector2.Zero);
        text.FontSize = 24;
        text.Alignment = TextAnchor.UpperLeft;
        text.ResizeTextForBestFit = false;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        SetAnchors(text.Transform, Vector2.Zero, Vector2.One, new Vector2(4f, 0f), new Vector2(-4f, 0f));
    }

    /// <summary>The landscape material card under the popup's main frame; starts hidden.</summary>
    private void BuildMaterialDetailPanel(RectTransform parent)
    {
        // The object names used below are the contract with BindMaterialDetail; nothing is stored
        // in the references here, so a renamed or missing object shows up only as a null after
        // binding. The card takes raycasts itself, so taps on it do not pass through to what lies
        // behind.
        var frame = CreatePanel(WarehouseNames.MaterialCard, parent, Color.White, raycast: true);
        MainGameView.ApplyWarehouseSlicedSprite(frame, Art?.EquipmentMaterialDetailFrame?.Sprite);
        // This size is the base of the fractions below. The title ribbon, for example, spans 0.5 ×
        // 900 = 450 by 0.15 × 500 = 75 and rises 7.5 above the card's top edge.
        Centred(frame.Transform, Vector2.Zero, new Vector2(900f, 500f));
        var header = CreatePanel(WarehouseNames.MaterialTitleTab, frame.Transform, Color.White);
        MainGameView.ApplyWarehouseSlicedSprite(header, Art?.EquipmentDetailTitleRibbon?.Sprite);
        SetAnchors(header.Transform, new Vector2(0.25f, 0.865f), new Vector2(0.75f, 1.015f), Vector2.Zero, Vector2.Zero);
        var name = CreateText(WarehouseNames.MaterialName, header.Transform, 36, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(1f, 0.95f, 0.82f, 1f));
        Outline(name, Ink, new Vector2(1.5f, -1.5f));
        Stretch(name.Transform);
        var category = CreateText(WarehouseNames.MaterialCategory, frame.Transform, 25, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.96f, 0.77f, 0.36f, 1f));
        SetAnchors(category.Transform, new Vector2(0.055f, 0.72f), new Vector2(0.265f, 0.82f), Vector2.Zero, Vector2.Zero);
        category.GameObject.SetActive(false);
        var iconFrame = CreatePanel(WarehouseNames.MaterialIconFrame, frame.Transform, Color.White);
        MainGameView.ApplyWarehouseSlicedSprite(iconFrame, Art?.WarehouseSquareSlot?.Sprite);
        SetAnchors(iconFrame.Transform, new Vector2(0.06f, 0.3f), new Vector2(0.265f, 0.69f), Vector2.Zero, Vector2.Zero);
        var art = CreateEquipmentIconImage(WarehouseNames.MaterialArtIcon, iconFrame.Transform);
        SetAnchors(art.Transform, new Vector2(0.1f), new Vector2(0.9f), Vector2.Zero, Vector2.Zero);
        Stretch(CreateText(WarehouseNames.MaterialIcon, iconFrame.Transform, 20, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White).Transform);
        var description = CreateText(WarehouseNames.MaterialDescription, frame.Transform, 24, FontStyle.Normal, TextAnchor.UpperLeft, new Color(0.94f, 0.89f, 0.78f, 1f));
        description.LineSpacing = 1.08f;
        ReadableOnParchment(description);
        SetAnchors(description.Transform, new Vector2(0.305f, 0.72f), new Vector2(0.925f, 0.82f), Vector2.Zero, Vector2.Zero);
        var heading = CreateText(WarehouseNames.MaterialStatsTitle, frame.Transform, 24, FontStyle.Bold, TextAnchor.MiddleLeft, new Color(0.96f, 0.76f, 0.34f, 1f));
        SetAnchors(heading.Transform, new Vector2(0.305f, 0.61f), new Vector2(0.925f, 0.7f), Vector2.Zero, Vector2.Zero);

        // The panel is invisible but takes raycasts, so dragging and wheel input also reach the
        // scroll area between the letters and below the last line.
        var area = CreatePanel(WarehouseNames.MaterialStatsScroll, frame.Transform, Color.Clear, raycast: true);
        SetAnchors(area.Transform, new Vector2(0.305f, 0.205f), new Vector2(0.925f, 0.61f), Vector2.Zero, Vector2.Zero);
        area.GameObject.AddComponent<RectMask2D>();
        var scroll = area.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 32f;
        var properties = CreateText(WarehouseNames.MaterialStatsText, area.Transform, 22, FontStyle.Normal, TextAnchor.UpperLeft, ColumnInk);
        ReadableOnParchment(properties);
        properties.VerticalOverflow = VerticalWrapMode.Overflow;
        properties.LineSpacing = 1.04f;
        // Makes the text as tall as its content, and that height is what the scroll area moves
        // within its viewport.
        properties.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = area.Transform;
        scroll.Content = properties.Transform;

        // Label, empty click handler and position are only starting values: the refresh methods
        // set the text and the handler, and ApplyMaterialDetailLayout restyles the button and
        // moves it below the card.
        var action = CreateButton(WarehouseNames.MaterialAction, frame.Transform, "返回仓库", Color.White, null, out var label);
        MainGameView.ApplyWarehouseSlicedSprite(action.Image, Art?.EquipmentDetailActionButton?.Sprite);
        SetAnchors(action.Transform, new Vector2(0.62f, 0.055f), new Vector2(0.925f, 0.18f), Vector2.Zero, Vector2.Zero);
        label.FontSize = 26;
        label.Color = new Color(1f, 0.94f, 0.8f, 1f);
        // Stays hidden until ApplyMaterialDetailLayout activates the bound Root.
        frame.GameObject.SetActive(false);
    }
}
