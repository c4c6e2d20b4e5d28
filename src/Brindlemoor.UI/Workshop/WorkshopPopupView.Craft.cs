/*
 * Builds and redraws the craft group of the workshop popup; the state lives in _craft and the
 * widgets just show it. BuildCraftGroup has to run first, because RefreshCraft uses the created
 * roots, buttons and texts without null checks. A click on a category goes through
 * OpenCraftCategory to _craft.Open and then Refresh, and the back button does the same with
 * _craft.Close. RefreshCraft shows one of the two pages according to _craft.DetailOpen and also
 * sets the popup's shared execute button, feedback and info text.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Workshop;

// Craft's group: the category page and the material page with its three recipe slots and the result.
public sealed partial class WorkshopPopupView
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

    /// <summary>
    /// Counts are compared exactly, so running BuildCraftGroup twice without clearing the lists
    /// would turn this false just as a missing widget does.
    /// </summary>
    private bool HasCraftReferences =>
        _craftSlotButtons.Count == WorkshopFrameModel.CraftNames.Count && _craftMaterialButtons.Count == 3 && _craftMaterialTexts.Count == 3
        && _craftMaterialQuantityTexts.Count == 3 && _craftMaterialIconImages.Count == 3 && _craftResultText is not null
        && _craftSelectionRoot is not null && _craftDetailRoot is not null;

    private void BuildCraftGroup(RectTransform group)
    {
        _craftSelectionRoot = CreateTransparentGroup(WorkshopNames.CraftCategories, group);
        _craftDetailRoot = CreateTransparentGroup(WorkshopNames.CraftMaterials, group);
        for (var i = 0; i < WorkshopFrameModel.CraftNames.Count; i++)
        {
            // The click handler needs its own copy: a for loop shares one i, so captured directly
            // it would hold the final count by the time of a click.
            var index = i;
            var button = CreateSlotButton(WorkshopNames.CraftCategoryPrefix + i, _craftSelectionRoot, WorkshopFrameModel.CraftNames[i], () => OpenCraftCategory(index), out var label);
            ConfigureCraftSlotText(label);
            // Slots 0 to 3 form the upper row and run from 0.1075 to 0.8925, which leaves equal
            // margins. Slot 4 starts the lower row at 0.21; with three slots there, the last ends
            // at 0.79, so that row is centred too.
            var left = i < 4 ? 0.1075f + (i * 0.205f) : 0.21f + ((i - 4) * 0.205f);
            Fraction(button.Transform, left, i < 4 ? 0.53f : 0.23f, left + 0.17f, i < 4 ? 0.76f : 0.46f);
            _craftSlotButtons.Add(button);
        }

        var back = CreateFramedButton(WorkshopNames.CraftBack, _craftDetailRoot, "←  返回", new Color(0.4f, 0.23f, 0.12f, 1f), CloseCraftCategory, out var backLabel);
        UiVisualUtility.ApplySlicedSprite(back.Image, _art?.MenuTitleTab?.Sprite, new Color(0.4f, 0.23f, 0.12f, 1f));
        backLabel.FontSize = 28;
        Outline(backLabel, OptionOutline, 1f);
        Fraction(back.Transform, 0.025f, 0.69f, 0.22f, 0.84f);

        for (var i = 0; i < 3; i++)
        {
            var slot = CreateSlotButton(WorkshopNames.CraftMaterialSlotPrefix + i, _craftDetailRoot, string.Empty, () => { }, out var label);
            // Material slots are for display: they have an empty click handler and cannot be
            // pressed. What they show comes from RefreshCraft.
            slot.Interactable = false;
            Fraction(slot.Transform, 0.23f + (i * 0.19f), 0.62f, 0.39f + (i * 0.19f), 0.82f);
            ConfigureSquarePlacementSlot(slot);
            ConfigureCraftSlotText(label);
            Fraction(label.Transform, 0.08f, 0.08f, 0.92f, 0.92f);
            _craftMaterialButtons.Add(slot);
            _craftMaterialTexts.Add(label);
            // The icon and the count are children of the slot, so RefreshCraft can hide a whole
            // requirement by switching off the slot alone.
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
    /// Best fit may move the size between 16 and 25, so long names shrink instead of spilling out
    /// of the slot.
    /// </summary>
    private static void ConfigureCraftSlotText(Text text)
    {
        text.FontSize = 24;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 16;
        text.ResizeTextMaxSize = 25;
        text.LineSpacing = 0.92f;
    }

    /// <summary>Keeps the slot square, its width following its height.</summary>
    private static void ConfigureSquarePlacementSlot(Button button)
    {
        // Reuses a fitter that is already there, so a repeated call does not add a second one. The
        // right anchor passed to Fraction therefore does not decide the final width.
        var fitter = button.GetComponent<AspectRatioFitter>() ?? button.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.HeightControlsWidth;
        fitter.AspectRatio = 1f;
    }

    /// <summary>
    /// The index is a position in WorkshopFrameModel.CraftNames, as handed over by the category
    /// buttons.
    /// </summary>
    public void OpenCraftCategory(int index)
    {
        _craft.Open(index);
        Refresh();
    }

    public void CloseCraftCategory()
    {
        _craft.Close();
        Refresh();
    }

    private void RefreshCraft()
    {
        _executeText!.Value = "制作";
        _craftSelectionRoot!.GameObject.SetActive(!_craft.DetailOpen);
        _craftDetailRoot!.GameObject.SetActive(_craft.DetailOpen);
        foreach (var button in _craftSlotButtons)
        {
            if (button.Image is { } image)
            {
                image.Color = new Color(0.25f, 0.18f, 0.11f, 1f);
            }
        }

        // Feedback and info are set before the early return because both pages show them.
        _feedback.Text = _craft.StatusLine;
        _infoText!.Value = _craft.Info;
        if (!_craft.DetailOpen)
        {
            // The category page has no recipe to make, so execution is disabled and the
            // requirement slots, hidden with their root, are left as they were.
            _executeButton!.Interactable = false;
            return;
        }

        var entries = _craft.Requirements;
        for (var i = 0; i < 3; i++)
        {
            // Slots beyond the recipe's length get null and are hidden: with two requirements,
            // slot 2 disappears. A fourth requirement would not be shown.
            var entry = i < entries.Length ? entries[i] : null;
            _craftMaterialButtons[i].GameObject.SetActive(entry is not null);
            if (entry is null)
            {
                continue;
            }

            var owned = _craft.Owned(entry);
            // An id found in the material database uses its config's sprite; other ids fall back
            // to the catalog icon. If neither gives a sprite, the name is written in the slot
            // instead.
            var sprite = _game.Database.Materials.TryGetValue(entry.InventoryId, out var config) ? CraftingMaterialSprite(config) : CatalogCraftIcon(entry.InventoryId);
            ShowIcon(_craftMaterialIconImages[i], sprite);
            _craftMaterialTexts[i].Value = sprite is null ? entry.DisplayName : string.Empty;
            // One piece is needed per slot, so the count reads "0/1" in red when none is owned
            // and, for example, "3/1" in green.
            MaterialQuantityLabelCatalog.SetValue(_craftMaterialQuantityTexts[i], owned + "/1",
                owned <= 0 ? new Color(1f, 0.52f, 0.42f, 1f) : new Color(0.72f, 1f, 0.62f, 1f));
            EquipmentQualityFrameCatalog.ApplyTo(_craftMaterialButtons[i].Image, entry.Quality);
        }

        // Until the model makes the result visible, the slot shows the category name in the
        // neutral colour with a Common frame, so text, colour and frame switch together.
        _craftResultText!.Value = _craft.ResultVisible ? _craft.ResultLabel : _craft.CategoryName;
        _craftResultText.Color = _craft.ResultVisible ? EquipmentQualityGradientView.GetEquipmentNameColor(_craft.ResultRarity, SlotTextColor) : SlotTextColor;
        EquipmentQualityFrameCatalog.ApplyTo(_craftResultButton!.Image, _craft.ResultVisible ? _craft.ResultRarity : EquipmentRarity.Common);
        _executeButton!.Interactable = _craft.CanCraft;
    }
}
