/*
 * Shows crafting as two pages in one group, a category page and a detail page, of which exactly
 * one is active after a redraw. BuildGroup creates both, and RefreshCraft switches between them by
 * Model.DetailOpen and fills the detail page from the recipe. Opening or closing a category
 * changes the model first and then refreshes the popup. The material lists run in parallel, so one
 * index means the same recipe slot in each. BuildGroup has to run before the first redraw, which
 * uses the page roots and result widgets as non-null.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;
using static Brindlemoor.UI.Workshop.WorkshopPopupView;

namespace Brindlemoor.UI.Workshop;

/// <summary>Craft's group: the category page and the material page with its three recipe slots and the result.</summary>
public sealed class WorkshopCraftView : WorkshopModeView
{
    private readonly List<Button> _craftSlotButtons = [];
    private readonly List<Button> _craftMaterialButtons = [];
    private readonly List<Text> _craftMaterialTexts = [];
    private readonly List<Text> _craftMaterialQuantityTexts = [];
    private readonly List<Image> _craftMaterialIconImages = [];
    private RectTransform? _craftSelectionRoot;
    private RectTransform? _craftDetailRoot;
    private Text? _craftResultText;
    private Button? _craftResultButton;

    internal WorkshopCraftView(WorkshopPopupView popup)
        : base(popup, WorkshopNames.CraftArea)
    {
        Model = new WorkshopCraftModel(popup.Game, popup.Frame, popup.Feedback);
    }

    public WorkshopCraftModel Model { get; }

    // The category page shows no counts: drops and brewing do not redraw it.
    internal override WorkshopReads Reads => Model.DetailOpen ? WorkshopReads.Materials : WorkshopReads.None;

    public override bool HasReferences =>
        _craftSlotButtons.Count == WorkshopFrameModel.CraftNames.Count && _craftMaterialButtons.Count == 3 && _craftMaterialTexts.Count == 3
        && _craftMaterialQuantityTexts.Count == 3 && _craftMaterialIconImages.Count == 3 && _craftResultText is not null
        && _craftSelectionRoot is not null && _craftDetailRoot is not null;

    /// <summary>
    /// Sizes are fractions of the parent. The loop over CraftNames gives the category index its
    /// meaning: button i opens category i.
    /// </summary>
    private protected override void BuildGroup(RectTransform group)
    {
        _craftSelectionRoot = CreateTransparentGroup(WorkshopNames.CraftCategories, group);
        _craftDetailRoot = CreateTransparentGroup(WorkshopNames.CraftMaterials, group);
        for (var i = 0; i < WorkshopFrameModel.CraftNames.Count; i++)
        {
            // Copied for the click handler, since capturing i would make each button open the
            // index that i holds after the loop.
            var index = i;
            var button = CreateSlotButton(WorkshopNames.CraftCategoryPrefix + i, _craftSelectionRoot, WorkshopFrameModel.CraftNames[i], () => OpenCraftCategory(index), out var label);
            ConfigureCraftSlotText(label);
            // Four buttons go in the upper row and the rest in the lower one, 0.205 apart and 0.17
            // wide. Button 3 starts at 0.1075 + 3 × 0.205 = 0.7225; button 4 starts the lower row
            // at 0.21, set further in because that row holds three buttons.
            var left = i < 4 ? 0.1075f + (i * 0.205f) : 0.21f + ((i - 4) * 0.205f);
            Fraction(button.Transform, left, i < 4 ? 0.53f : 0.23f, left + 0.17f, i < 4 ? 0.76f : 0.46f);
            _craftSlotButtons.Add(button);
        }

        var back = Popup.CreateFramedButton(WorkshopNames.CraftBack, _craftDetailRoot, "←  返回", new Color(0.4f, 0.23f, 0.12f, 1f), CloseCraftCategory, out var backLabel);
        UiVisualUtility.ApplySlicedSprite(back.Image, Art?.MenuTitleTab?.Sprite, new Color(0.4f, 0.23f, 0.12f, 1f));
        backLabel.FontSize = 28;
        Outline(backLabel, OptionOutline, 1f);
        Fraction(back.Transform, 0.025f, 0.69f, 0.22f, 0.84f);

        for (var i = 0; i < 3; i++)
        {
            // The recipe slots only display, so they get an empty handler and are not
            // interactable. Slot i starts at 0.23 + i × 0.19, which puts the third at 0.61 to
            // 0.77.
            var slot = CreateSlotButton(WorkshopNames.CraftMaterialSlotPrefix + i, _craftDetailRoot, string.Empty, () => { }, out var label);
            slot.Interactable = false;
            Fraction(slot.Transform, 0.23f + (i * 0.19f), 0.62f, 0.39f + (i * 0.19f), 0.82f);
            ConfigureSquarePlacementSlot(slot);
            ConfigureCraftSlotText(label);
            Fraction(label.Transform, 0.08f, 0.08f, 0.92f, 0.92f);
            _craftMaterialButtons.Add(slot);
            _craftMaterialTexts.Add(label);
            _craftMaterialIconImages.Add(CreateCraftMaterialIcon(WorkshopNames.CraftMaterialIconPrefix + i, slot.Transform));
            _craftMaterialQuantityTexts.Add(MaterialQuantityLabelCatalog.Create(slot.Transform, WorkshopNames.CraftMaterialCountPrefix + i)!);
        }

        _craftResultButton = CreateSlotButton(WorkshopNames.CraftResultSlot, _craftDetailRoot, string.Empty, () => { }, out _craftResultText);
        _craftResultButton.Interactable = false;
        Fraction(_craftResultButton.Transform, 0.365f, 0.18f, 0.635f, 0.52f);
        ConfigureSquarePlacementSlot(_craftResultButton);
        ConfigureCraftSlotText(_craftResultText);
    }

    /// <summary>
    /// Best fit lets a long name shrink to size 16 and a short one grow to 25, so names of
    /// different length fit the same slot.
    /// </summary>
    private static void ConfigureCraftSlotText(Text text)
    {
        text.FontSize = 24;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 16;
        text.ResizeTextMaxSize = 25;
        text.LineSpacing = 0.92f;
    }

    public void OpenCraftCategory(int index)
    {
        // The model has to change before the refresh, because the redraw chooses the page from
        // DetailOpen.
        Model.Open(index);
        Popup.Refresh();
    }

    public void CloseCraftCategory()
    {
        Model.Close();
        Popup.Refresh();
    }

    internal override void Redraw() => RefreshCraft();

    internal void RefreshCraft()
    {
        ExecuteText.Value = "制作";
        _craftSelectionRoot!.GameObject.SetActive(!Model.DetailOpen);
        _craftDetailRoot!.GameObject.SetActive(Model.DetailOpen);
        foreach (var button in _craftSlotButtons)
        {
            if (button.Image is { } image)
            {
                image.Color = new Color(0.25f, 0.18f, 0.11f, 1f);
            }
        }

        // Each redraw replaces the shared feedback line with the model's status, including a
        // message that Execute has just written there. A caller that wants to keep such a message
        // has to restore it after the redraw.
        Feedback.Text = Model.StatusLine;
        InfoText.Value = Model.Info;
        // The category page needs nothing below this point, and there is nothing to craft yet, so
        // the execute button is switched off before leaving.
        if (!Model.DetailOpen)
        {
            ExecuteButton.Interactable = false;
            return;
        }

        // Read once and kept, because each read of Requirements fetches the recipe again.
        var entries = Model.Requirements;
        for (var i = 0; i < 3; i++)
        {
            // Covers both a recipe shorter than three entries and a null entry inside it. Either
            // way the slot is hidden, and it is shown again once a recipe fills it.
            var entry = i < entries.Length ? entries[i] : null;
            _craftMaterialButtons[i].GameObject.SetActive(entry is not null);
            if (entry is null)
            {
                continue;
            }

            var owned = Model.Owned(entry);
            // Materials known to the database use their configured sprite; others fall back to the
            // catalog icon for the same id. If that gives no sprite either, the name is shown in
            // the slot.
            var sprite = Game.Database.Materials.TryGetValue(entry.InventoryId, out var config) ? CraftingMaterialSprite(config) : CatalogCraftIcon(entry.InventoryId);
            ShowIcon(_craftMaterialIconImages[i], sprite);
            _craftMaterialTexts[i].Value = sprite is null ? entry.DisplayName : string.Empty;
            // The right-hand number is the fixed need of one, so owning 3 shows "3/1" in green and
            // owning none shows "0/1" in red.
            MaterialQuantityLabelCatalog.SetValue(_craftMaterialQuantityTexts[i], owned + "/1",
                owned <= 0 ? new Color(1f, 0.52f, 0.42f, 1f) : new Color(0.72f, 1f, 0.62f, 1f));
            EquipmentQualityFrameCatalog.ApplyTo(_craftMaterialButtons[i].Image, entry.Quality);
        }

        // Before a craft the centre slot names the category in the plain colour with a Common
        // frame. Afterwards text, colour and frame all switch to the result together, and
        // ResultRarity is read only in that state.
        _craftResultText!.Value = Model.ResultVisible ? Model.ResultLabel : Model.CategoryName;
        _craftResultText.Color = Model.ResultVisible ? EquipmentQualityGradientView.GetEquipmentNameColor(Model.ResultRarity, SlotTextColor) : SlotTextColor;
        EquipmentQualityFrameCatalog.ApplyTo(_craftResultButton!.Image, Model.ResultVisible ? Model.ResultRarity : EquipmentRarity.Common);
        ExecuteButton.Interactable = Model.CanCraft;
    }
}
