/*
 * Runs the warehouse page while the workshop picks an item from it, and drives the quantity popup
 * and the automatic alchemy panel. The OpenWorkshop methods set a selection mode and push the
 * page; a pick then goes through a Select method to the picker model, and its answer closes the
 * pages, keeps them open or opens the quantity popup. That popup must be bound before use, and its
 * opening, refresh and confirmation share the pending material id and the slider. The alchemy
 * panel is built at its first toggle, and its changes are saved at once.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Popups;
using static Brindlemoor.UI.UiKit;
using Mode = Brindlemoor.UI.Shell.MainGameView.WarehouseSelectionMode;

namespace Brindlemoor.UI.Warehouse;

// The warehouse as the workshop's item picker, the alchemy quantity popup on top of it, and the
// automatic alchemy panel that both warehouses share.
public sealed partial class WarehousePage
{
    private static readonly Color QuantityInk = new(0.3f, 0.16f, 0.07f, 1f);

    /// <summary>
    /// A button's place in either list is the index of its setting: the refresh reads the game's
    /// state and the name with it, and the click handler was given the same number. Keep both lists
    /// in the order of AutoAlchemySettings.
    /// </summary>
    private readonly List<Button> _autoAlchemyTypeButtons = [];
    private readonly List<Button> _autoAlchemyQualityButtons = [];
    /// <summary>
    /// The popup's root and parts, filled by BindAlchemyQuantityPopup. They can be null, so the
    /// methods below test the root and the slider before using them.
    /// </summary>
    private GameObject? _quantityRoot;
    private Text? _quantityTitle;
    private Text? _quantityValue;
    private Text? _quantityCoins;
    private Slider? _quantitySlider;
    private Button? _quantityConfirm;
    private Button? _quantityCancel;
    /// <summary>
    /// The material the open quantity popup is about: set on opening, null once it is closed. While
    /// it is null a refresh does nothing and a confirm only closes the popup.
    /// </summary>
    private string? _pendingAlchemyMaterialId;
    /// <summary>
    /// The full-size mask with the dialog inside it, kept after the first toggle and moved between
    /// the two warehouses.
    /// </summary>
    private GameObject? _autoAlchemyPanel;

    public GameObject? AutoAlchemyPanel => _autoAlchemyPanel;

    public IReadOnlyList<Button> AutoAlchemyTypeButtons => _autoAlchemyTypeButtons;

    public IReadOnlyList<Button> AutoAlchemyQualityButtons => _autoAlchemyQualityButtons;

    public Slider? QuantitySlider => _quantitySlider;

    public GameObject? QuantityRoot => _quantityRoot;

    private bool HasAlchemyQuantityReferences() =>
        Alive(_quantityRoot) && Alive(_quantityTitle) && Alive(_quantityValue) && Alive(_quantityCoins) && Alive(_quantitySlider) && Alive(_quantityConfirm) && Alive(_quantityCancel);

    /// <summary>
    /// Uses the removal mode while the workshop is choosing equipment for a removal. Without a
    /// workshop picker the test is false, and the call then returns without opening anything.
    /// </summary>
    public void OpenWorkshopEquipmentSelection(EquipmentMaterialType materialType) =>
        OpenWorkshopWarehouseSelection(_view.WorkshopPicker?.IsRemovalEquipmentSelectionActive() == true ? Mode.WorkshopRemoval : Mode.WorkshopEquipment, materialType);

    public void OpenWorkshopMaterialSelection(EquipmentMaterialType materialType) => OpenWorkshopWarehouseSelection(Mode.WorkshopMaterial, materialType);

    /// <summary>
    /// Alchemy and synthesis take no material type from the caller; Decoration is passed and
    /// replaces the type left by an earlier selection.
    /// </summary>
    public void OpenWorkshopAlchemySelection() => OpenWorkshopWarehouseSelection(Mode.WorkshopAlchemy, EquipmentMaterialType.Decoration);

    public void OpenWorkshopSynthesisSelection() => OpenWorkshopWarehouseSelection(Mode.WorkshopSynthesis, EquipmentMaterialType.Decoration);

    /// <summary>
    /// The common path of the four openers above. It does nothing without a page root or a workshop
    /// picker.
    /// </summary>
    public void OpenWorkshopWarehouseSelection(Mode mode, EquipmentMaterialType materialType)
    {
        if (_root is null || _view.WorkshopPicker is null)
        {
            return;
        }

        // The mode goes in before the page search, because the item listing is cut down to the
        // picker's compact list only in a selection mode.
        _view.CurrentWarehouseSelectionMode = mode;
        Picker.MaterialType = materialType;
        SelectFirstEligibleWarehousePage();
        if (Popups?.Push(PageKeys.Warehouse) == true)
        {
            RefreshCharacterDetail();
        }
        else
        {
            // The push was refused or there is no popup stack, so the mode set above is taken
            // back; otherwise the warehouse would act as a picker the next time it is opened
            // normally.
            ClearWarehouseSelectionMode();
        }
    }

    /// <summary>
    /// The search runs over the picker's list, not the cells. In a selection mode the empty cells
    /// are cut out, so an item in cell 40 with nothing before it is entry 0.
    /// </summary>
    public void SelectFirstEligibleWarehousePage() => _view.SelectedWarehouseTab = Picker.FindFirstEligiblePage(Items.GetWarehouseItemsForView(false));

    public void SelectWorkshopEquipment(string? instanceId)
    {
        // A pick the model turns down changes nothing here, and the warehouse stays open for
        // another.
        if (Picker.SelectWorkshopEquipment(instanceId))
        {
            CompleteWorkshopWarehouseSelection();
        }
    }

    public void SelectWorkshopMaterial(string? instanceId)
    {
        // Read before the pick, so that the test below goes by the mode the pick was made in, even
        // if accepting it changes the mode.
        var mode = Picker.Mode;
        if (!Picker.SelectWorkshopMaterial(instanceId))
        {
            return;
        }

        if (mode == Mode.WorkshopMaterial)
        {
            DetailPopup.CloseEquipmentDetail();
        }

        CompleteWorkshopWarehouseSelection();
    }

    public void SelectWorkshopInventoryMaterial(string? materialId)
    {
        // The model is told whether a quantity popup exists, so that its answer can depend on
        // that. An outcome not listed here leaves the pages as they are.
        switch (Picker.SelectWorkshopInventoryMaterial(materialId, _quantityRoot is not null, out var maximum))
        {
            case InventoryPickOutcome.OpenQuantity:
                OpenAlchemyMaterialQuantityPopup(materialId, maximum);
                break;
            case InventoryPickOutcome.Close:
                CloseWorkshopWarehouseSelection();
                break;
            case InventoryPickOutcome.Complete:
                CompleteWorkshopWarehouseSelection();
                break;
        }
    }

    public void CompleteWorkshopWarehouseSelection()
    {
        // When the picker stays open, the accepted pick may have changed what is eligible, so the
        // page is searched again and both warehouses are redrawn, since either can be the one on
        // screen.
        if (Picker.StaysOpenAfterAcceptedPick())
        {
            SelectFirstEligibleWarehousePage();
            RefreshCharacterDetail();
            VoidPopup.RefreshVoidWarehouse();
            return;
        }

        CloseWorkshopWarehouseSelection();
    }

    /// <summary>The void warehouse first (its close would bring the warehouse back), then the warehouse.</summary>
    public void CloseWorkshopWarehouseSelection()
    {
        if (Popups?.IsOpen(PageKeys.VoidWarehouse) == true)
        {
            Popups.Close(PageKeys.VoidWarehouse);
        }

        Popups?.Close(PageKeys.Warehouse);
    }

    /// <summary>
    /// Returns the page to ordinary use without closing anything; the opener also calls it when the
    /// page could not be pushed.
    /// </summary>
    public void ClearWarehouseSelectionMode()
    {
        _view.CurrentWarehouseSelectionMode = Mode.None;
        CharacterPanel.RefreshWarehouseDestinationButton();
        CharacterPanel.FormationTabButton?.GameObject.SetActive(true);
        // A selection can leave cells dark in the equipment slots, the grid or the void warehouse,
        // so the three sets are cleared together; one left out would stay dark in ordinary use.
        foreach (var overlay in CharacterPanel.SlotOverlays.Concat(_grid.Overlays).Concat(VoidPopup.CellOverlays))
        {
            SetWarehouseDarkOverlay(overlay, false);
        }
    }

    public void OpenWorkshopVoidWarehouse()
    {
        // EnsureVoidPopup stands last, so it runs only when the other conditions already allow the
        // void warehouse to open.
        if (!Selecting || Game is null || !Void.IsUnlocked || _root is null || !VoidPopup.EnsureVoidPopup())
        {
            return;
        }

        if (Popups?.Push(PageKeys.VoidWarehouse) == true)
        {
            // Hidden only after the push has succeeded, so a refusal leaves the warehouse on
            // screen.
            _root.SetActive(false);
            VoidPopup.RefreshVoidWarehouse();
        }
    }

    private void BindAlchemyQuantityPopup(SceneObjectLookup lookup)
    {
        // A hierarchy without the popup gets one built under the root first, so that the lookups
        // below can find its parts.
        if (lookup.Find(WarehouseNames.QuantityPopup) is null && _root is not null)
        {
            BuildAlchemyQuantityPopup(_root.Transform);
        }

        _quantityRoot = lookup.FindObject(WarehouseNames.QuantityPopup);
        if (_quantityRoot is not null)
        {
            BackKeyLayer.On(_quantityRoot, CloseAlchemyMaterialQuantityPopup);
        }

        _quantityTitle = lookup.Component<Text>(WarehouseNames.QuantityTitle);
        _quantityValue = lookup.Component<Text>(WarehouseNames.QuantityText);
        _quantityCoins = lookup.Component<Text>(WarehouseNames.QuantityCoins);
        _quantitySlider = lookup.Component<Slider>(WarehouseNames.QuantitySlider);
        _quantityConfirm = lookup.Component<Button>(WarehouseNames.QuantityConfirm);
        _quantityCancel = lookup.Component<Button>(WarehouseNames.QuantityCancel);
        if (_quantitySlider is not null)
        {
            // Listeners are cleared before one is added, here and on both buttons, so binding
            // again leaves a single handler; with two, one click would confirm twice.
            _quantitySlider.OnValueChanged.RemoveAllListeners();
            _quantitySlider.OnValueChanged.AddListener(HandleAlchemyMaterialQuantityChanged);
        }

        if (_quantityConfirm is not null)
        {
            _quantityConfirm.OnClick.RemoveAllListeners();
            _quantityConfirm.OnClick.AddListener(ConfirmAlchemyMaterialQuantity);
        }

        if (_quantityCancel is not null)
        {
            _quantityCancel.OnClick.RemoveAllListeners();
            _quantityCancel.OnClick.AddListener(CloseAlchemyMaterialQuantityPopup);
        }
    }

    public void OpenAlchemyMaterialQuantityPopup(string? materialId, int maximumQuantity)
    {
        // Below 2 there is no quantity to choose, and the call changes nothing.
        if (_quantityRoot is null || _quantitySlider is null || maximumQuantity < 2)
        {
            return;
        }

        // Has to be in place before the refresh at the end, which returns at once without an id.
        _pendingAlchemyMaterialId = materialId;
        _quantitySlider.MinValue = 1f;
        _quantitySlider.MaxValue = maximumQuantity;
        _quantitySlider.WholeNumbers = true;
        // The slider starts at the maximum and is set without raising its event; the refresh below
        // writes the texts.
        _quantitySlider.SetValueWithoutNotify(maximumQuantity);
        SetText(_quantityTitle, Picker.FormatQuantityTitle(materialId));
        // While the void warehouse is open for a pick the warehouse root is inactive, and a popup
        // under it would not be seen, so the popup moves to the root that is showing.
        var host = Popups?.IsOpen(PageKeys.VoidWarehouse) == true && VoidPopup.VoidRoot is { } voidRoot ? voidRoot.Transform : _root?.Transform;
        if (host is not null && !ReferenceEquals(_quantityRoot.Transform.Parent, host))
        {
            _quantityRoot.Transform.SetParent(host, worldPositionStays: false);
        }

        _quantityRoot.Transform.SetAsLastSibling();
        _quantityRoot.SetActive(true);
        RefreshAlchemyMaterialQuantity(maximumQuantity);
    }

    public void RefreshAlchemyMaterialQuantity(int quantity)
    {
        if (_quantitySlider is null || string.IsNullOrEmpty(_pendingAlchemyMaterialId))
        {
            return;
        }

        // The slider's maximum is the upper limit, so the text shows the range the popup was
        // opened with and does not ask for the present stock.
        var (q, top) = WarehousePickerModel.ClampQuantity(quantity, _quantitySlider.MaxValue);
        SetText(_quantityValue, WarehousePickerModel.FormatQuantityText(q, top));
        // Without a game the coin text keeps its last value, while the quantity is still written.
        if (Game is not null)
        {
            SetText(_quantityCoins, Picker.FormatCoinText(_pendingAlchemyMaterialId, q));
        }
    }

    /// <summary>
    /// A half goes to the even neighbour: 2.5 gives 2 and 3.5 gives 4. Rounding comes before the
    /// cast because the cast alone cuts off the fraction and would turn 2.9999 into 2.
    /// </summary>
    public void HandleAlchemyMaterialQuantityChanged(float value) => RefreshAlchemyMaterialQuantity((int)MathF.Round(value, MidpointRounding.ToEven));

    public void ConfirmAlchemyMaterialQuantity()
    {
        var popup = _view.WorkshopPicker;
        var id = _pendingAlchemyMaterialId;
        if (popup is null || _quantitySlider is null || string.IsNullOrEmpty(id))
        {
            CloseAlchemyMaterialQuantityPopup();
            return;
        }

        // Asked again here, because the amount that can be selected may have changed since the
        // popup opened.
        var maximum = popup.GetMaximumSelectableAlchemyInventoryMaterialQuantity(id);
        // Nothing of this material can be selected any more, so the popup closes and the page is
        // redrawn.
        if (maximum <= 0)
        {
            CloseAlchemyMaterialQuantityPopup();
            RefreshCharacterDetail();
            return;
        }

        // If the popup opened with 8 and only 5 can be taken now, a slider still at 8 is clamped
        // against 5.
        var quantity = WarehousePickerModel.ClampConfirmedQuantity(_quantitySlider.Value, maximum);
        if (popup.TrySelectAlchemyInventoryMaterial(id, quantity))
        {
            CloseAlchemyMaterialQuantityPopup();
            CloseWorkshopWarehouseSelection();
        }
        else
        {
            // The workshop refused the quantity. With a limit of 2 or more the popup starts over
            // for the same material, with the fresh limit and the slider back at its maximum.
            OpenAlchemyMaterialQuantityPopup(id, maximum);
        }
    }

    /// <summary>
    /// Clears the id as well as hiding the popup, so a later slider event does not write its texts.
    /// Calling it with the popup closed or absent does no harm.
    /// </summary>
    public void CloseAlchemyMaterialQuantityPopup()
    {
        _pendingAlchemyMaterialId = null;
        _quantityRoot?.SetActive(false);
    }

    public void BuildAlchemyQuantityPopup(RectTransform parent)
    {
        // The veil fills its parent and takes raycasts, so clicks beside the panel do not reach
        // the cells behind it.
        var root = CreatePanel(WarehouseNames.QuantityPopup, parent, new Color(0.015f, 0.012f, 0.01f, 0.78f), raycast: true);
        Stretch(root.Transform);
        var panel = CreatePanel(WarehouseNames.QuantityPanel, root.Transform, Color.White, raycast: true);
        MainGameView.ApplyWarehouseSlicedSprite(panel, Art?.WarehouseWindowFrame?.Sprite);
        Centred(panel.Transform, Vector2.Zero, new Vector2(720f, 500f));
        var p = panel.Transform;
        // InkOn chooses by the panel's sprite, so the sprite has to be applied before this line.
        var title = CreateText(WarehouseNames.QuantityTitle, p, 34, FontStyle.Bold, TextAnchor.MiddleCenter, InkOn(panel));
        title.Value = "选择出售数量";
        UiKit.SetRectFromTopLeft(title.Transform, 60f, 46f, 600f, 58f);
        var value = CreateText(WarehouseNames.QuantityText, p, 28, FontStyle.Bold, TextAnchor.MiddleCenter, QuantityInk);
        value.Value = "数量：1 / 1";
        UiKit.SetRectFromTopLeft(value.Transform, 60f, 120f, 600f, 52f);
        var slider = _view.BuildSettingsSlider(p, WarehouseNames.QuantitySlider);
        slider.MinValue = 1f;
        slider.MaxValue = 2f;
        slider.WholeNumbers = true;
        UiKit.SetRectFromTopLeft(slider.Transform, 80f, 190f, 560f, 64f);
        var coins = CreateText(WarehouseNames.QuantityCoins, p, 26, FontStyle.Bold, TextAnchor.MiddleCenter, QuantityInk);
        coins.Value = "预计获得：0 金币";
        UiKit.SetRectFromTopLeft(coins.Transform, 60f, 266f, 600f, 48f);
        foreach (var (name, label, x) in new[] { (WarehouseNames.QuantityCancel, "取消", 92f), (WarehouseNames.QuantityConfirm, "确认选择", 398f) })
        {
            // The empty action holds until BindAlchemyQuantityPopup attaches the real ones, so the
            // popup must be bound before these buttons do anything.
            var button = CreateButton(name, p, label, Color.White, static () => { }, out var text);
            MainGameView.ApplyWarehouseSlicedSprite(button.Image, Art?.WarehousePageButton?.Sprite);
            MainGameView.ConfigureWarehouseButtonLabel(text, 26);

            // The page button's brown is too light for small cream: these two are drawn a shade darker.
            button.Image!.Color = new Color(0.8f, 0.8f, 0.8f, 1f);
            // The pair is symmetric in the 720-unit panel: 92 to 322 and 398 to 628, with 92 left
            // at each side and 76 between.
            UiKit.SetRectFromTopLeft(button.Transform, x, 354f, 230f, 76f);
        }

        root.GameObject.SetActive(false);
    }

    /// <summary>The "自动拆解" button in the section title row, reused when the row has one.</summary>
    public void EnsureAutoAlchemyButton(RectTransform titleRow)
    {
        ArgumentNullException.ThrowIfNull(titleRow);
        var button = titleRow.Find(WarehouseNames.AutoAlchemy)?.GameObject.GetComponent<Button>();
        Text? label;
        if (button is null)
        {
            button = CreateButton(WarehouseNames.AutoAlchemy, titleRow, "自动拆解", Color.White, null, out label);
        }
        else
        {
            // A reused button must have a Text below it, active or not, since its label is
            // coloured either way.
            label = button.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        }

        MainGameView.ApplyWarehouseSlicedSprite(button.Image, Art?.WarehouseTabActive?.Sprite);
        // Right of the title plate, which ends at 690, and centred in the 94-unit row: 18 above,
        // 58 high, 18 below.
        UiKit.SetRectFromTopLeft(button.Transform, 790f, 18f, 184f, 58f);
        MainGameView.ConfigureWarehouseButtonLabel(label, 24);
        label!.Color = UiKit.ParchmentInk;
        // A reused button may already carry the handler; toggling twice on one click would open
        // the panel and close it again.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(ToggleAutoAlchemyPanel);
    }

    public void ToggleAutoAlchemyPanel()
    {
        if (_autoAlchemyPanel is null)
        {
            BuildAutoAlchemyPanel();
        }

        var host = Popups?.IsOpen(PageKeys.VoidWarehouse) == true && VoidPopup.VoidRoot is { } voidRoot ? voidRoot.Transform : _root?.Transform;
        // The panel is still null here when there was no root to build it under.
        if (_autoAlchemyPanel is null || host is null)
        {
            return;
        }

        if (!ReferenceEquals(_autoAlchemyPanel.Transform.Parent, host))
        {
            // Turned off before the move so that the toggle below shows it in the new host. Take a
            // panel left open in the warehouse when the void warehouse comes up: with its flag
            // still on, the first click there would hide it.
            _autoAlchemyPanel.SetActive(false);
            _autoAlchemyPanel.Transform.SetParent(host, worldPositionStays: false);
            Stretch(_autoAlchemyPanel.Transform);
        }

        var shown = !_autoAlchemyPanel.ActiveSelf;
        _autoAlchemyPanel.SetActive(shown);
        if (shown)
        {
            _autoAlchemyPanel.Transform.SetAsLastSibling();
            // The buttons are repainted at each showing, so they match the game's settings even if
            // those changed while the panel was hidden.
            RefreshAutoAlchemyPanel();
        }
    }

    private void HideAutoAlchemyPanel() => _autoAlchemyPanel?.SetActive(false);

    public void RefreshAutoAlchemyPanel()
    {
        if (Game is not { } game)
        {
            return;
        }

        for (var i = 0; i < _autoAlchemyTypeButtons.Count; i++)
        {
            PaintToggle(_autoAlchemyTypeButtons[i], AutoAlchemySettings.IsOn(game.State.AutoAlchemyTypes, i), AutoAlchemySettings.TypeNames[i]);
        }

        for (var i = 0; i < _autoAlchemyQualityButtons.Count; i++)
        {
            PaintToggle(_autoAlchemyQualityButtons[i], AutoAlchemySettings.IsOn(game.State.AutoAlchemyRarities, i), AutoAlchemySettings.GetRarityName(i));
        }
    }

    /// <summary>
    /// Shows the setting twice, in the label's text and in the image's colour; a button lacking one
    /// of them still gets the other.
    /// </summary>
    private static void PaintToggle(Button button, bool on, string name)
    {
        if (button.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.Value = AutoAlchemySettings.Label(on, name);
        }

        if (button.Image is { } image)
        {
            image.Color = on ? AutoAlchemySettings.OnColor : AutoAlchemySettings.OffColor;
        }
    }

    private void BuildAutoAlchemyPanel()
    {
        if (_root is null)
        {
            return;
        }

        // The mask is itself a button over the whole host, so a click outside the dialog closes
        // the panel.
        var mask = CreateButton(WarehouseNames.AutoAlchemyBlocker, _root.Transform, string.Empty, new Color(0f, 0f, 0f, 0.65f), HideAutoAlchemyPanel, out var maskLabel);
        maskLabel.GameObject.SetActive(false);
        mask.Image!.Sprite = null;
        mask.Image.Color = new Color(0f, 0f, 0f, 0.65f);
        Stretch(mask.Transform);
        var dialog = CreatePanel(WarehouseNames.AutoAlchemyPanel, mask.Transform, Color.White, raycast: true);

        // The wooden frame every popup wears, the title on its tab.
        CatalogPopupLook.Panel(dialog, Art);
        // The dialog is a child of the mask button. Its own button has no action and only takes
        // the clicks on the dialog's surface, which would otherwise pass up to the mask and close
        // the panel.
        dialog.GameObject.AddComponent<Button>().TargetGraphic = dialog;
        SetAnchors(dialog.Transform, new Vector2(0.08f, 0.2f), new Vector2(0.92f, 0.8f), Vector2.Zero, Vector2.Zero);
        var d = dialog.Transform;
        var ink = CatalogPopupLook.Ink;
        var title = CreateText(WarehouseNames.AutoAlchemyTitle, d, 32, FontStyle.Bold, TextAnchor.MiddleCenter, ink);
        title.Value = "自动拆解（炼金）";
        CatalogPopupLook.TitleTab(title, d, Art, 460f);
        PanelText(WarehouseNames.AutoAlchemyHint, d, 22, FontStyle.Normal,
            "普通仓库与虚空仓库共用设置：匹配类型与品质的新产物自动换金币。\n不清理已有物品；首领信物、深渊装备不自动拆解。", new Vector2(0.05f, 0.035f), new Vector2(0.95f, 0.135f), ink);
        // Emptied before filling, because a button left from an earlier build would shift the
        // indexes of the new ones.
        _autoAlchemyTypeButtons.Clear();
        _autoAlchemyQualityButtons.Clear();
        for (var k = 0; k < 2; k++)
        {
            // Column 0 spans 0.05 to 0.48 of the dialog's width and column 1 spans 0.52 to 0.95.
            var x0 = 0.05f + (0.47f * k);
            var x1 = 0.48f + (0.47f * k);
            PanelText(WarehouseNames.AutoAlchemyFilterTitlePrefix + k, d, 26, FontStyle.Bold, k == 0 ? "物品类型（多选）" : "稀有度（多选）", new Vector2(x0, 0.81f), new Vector2(x1, 0.86f), ink);
            var count = k == 0 ? AutoAlchemySettings.TypeNames.Count : AutoAlchemySettings.RarityCount;
            for (var i = 0; i < count; i++)
            {
                // The click handler needs its own copies: a for loop's variable is shared by the
                // lambdas made in it, so by the time of a click k would be 2 and i the column's
                // count for each button.
                var column = k;
                var index = i;
                var toggle = CreateButton(WarehouseNames.AutoAlchemyOptionPrefix + k + "_" + i, d, string.Empty, Color.White, () => FlipAutoAlchemy(column, index), out var label);
                label.FontSize = 24;
                label.Color = TitleColor;
                MainGameView.ApplyWarehouseSlicedSprite(toggle.Image, Art?.WarehouseTabActive?.Sprite);
                // Each row is 0.048 high with a step of 0.0555: row 0 runs from 0.805 down to
                // 0.757, row 1 from 0.7495. Ten rows fit, the last ending at 0.2575; an eleventh
                // would end at 0.202 and overlap the bottom buttons, whose top is at 0.215.
                var top = 0.805f - (0.0555f * i);
                SetAnchors(toggle.Transform, new Vector2(x0, top - 0.048f), new Vector2(x1, top), Vector2.Zero, Vector2.Zero);
                (k == 0 ? _autoAlchemyTypeButtons : _autoAlchemyQualityButtons).Add(toggle);
            }
        }

        BottomButton(WarehouseNames.AutoAlchemyAllOff, "关闭全部", d, 0.05f, 0.47f, () =>
        {
            // Game is read at the click, not when the panel is built, so the change goes to the
            // game that is current then.
            if (Game is { } game)
            {
                game.ClearAutoAlchemy();
                SaveThenShow(game);
            }
        });
        BottomButton(WarehouseNames.AutoAlchemyDone, "完成", d, 0.53f, 0.95f, HideAutoAlchemyPanel);
        // The field holds the mask, not the dialog, so showing, hiding and moving it takes both
        // along.
        _autoAlchemyPanel = mask.GameObject;
        BackKeyLayer.On(_autoAlchemyPanel, HideAutoAlchemyPanel);
        // Left off, because the toggle that asked for the build inverts this flag next and so
        // shows the panel.
        _autoAlchemyPanel.SetActive(false);
    }

    /// <summary>
    /// Column 0 is the item types and 1 the rarities, as in the build loop; index is the row. The
    /// game changes the setting first, then it is saved and the buttons are repainted.
    /// </summary>
    private void FlipAutoAlchemy(int column, int index)
    {
        if (Game is not { } game)
        {
            return;
        }

        game.ToggleAutoAlchemy(column, index);
        SaveThenShow(game);
    }

    // The toggles show what the game holds even when the save fails (the error still reaches the
    // dispatch's log): a stale "○" over a set bit would make the next click flip it back unseen.
    private void SaveThenShow(Runtime.Game.BrindlemoorGame game)
    {
        try
        {
            game.Save();
        }
        finally
        {
            RefreshAutoAlchemyPanel();
        }
    }

    private void BottomButton(string name, string label, RectTransform parent, float x0, float x1, Action click)
    {
        var button = CreateButton(name, parent, label, Color.White, click, out var text);
        MainGameView.ApplyWarehouseSlicedSprite(button.Image, Art?.WarehouseTabActive?.Sprite);
        // Without a sprite the white image gets a flat brown, on which the cream text that InkOn
        // then returns can be read.
        if (button.Image is { Sprite: null } flat)
        {
            flat.Color = new Color(0.22f, 0.12f, 0.06f, 1f);
        }

        text.Color = InkOn(button.Image);
        text.FontSize = 26;
        text.FontStyle = FontStyle.Bold;
        var colors = button.Colors;
        // The tints multiply the image's colour: white leaves it as set above and the pressed tint
        // darkens it. Settings not named here are carried over from the button's present colours.
        button.Colors = colors with { NormalColor = Color.White, HighlightedColor = new Color(1f, 1f, 0.85f, 1f), PressedColor = new Color(0.72f, 0.65f, 0.52f, 1f), SelectedColor = Color.White, ColorMultiplier = 1f };
        // The row lies between the hint, which ends at 0.135 of the dialog's height, and the
        // toggles above.
        SetAnchors(button.Transform, new Vector2(x0, 0.15f), new Vector2(x1, 0.215f), Vector2.Zero, Vector2.Zero);
    }

    /// <summary>The ink for text on <paramref name="surface"/>: dark on its light picture, cream on the flat brown without one.</summary>
    private static Color InkOn(Image? surface) => surface?.Sprite is null ? TitleColor : Ink;

    /// <summary>
    /// The offsets are zero, so the text fills the given fractions of its parent and scales with
    /// it.
    /// </summary>
    private static void PanelText(string name, RectTransform parent, int size, FontStyle style, string value, Vector2 min, Vector2 max, Color color)
    {
        var text = CreateText(name, parent, size, style, TextAnchor.MiddleCenter, color);
        text.Value = value;
        SetAnchors(text.Transform, min, max, Vector2.Zero, Vector2.Zero);
    }
}
