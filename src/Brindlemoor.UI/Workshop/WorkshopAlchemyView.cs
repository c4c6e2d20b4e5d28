/*
 * Draws the alchemy slots from the model's selections and passes clicks back to it. BuildGroup
 * fills parallel lists in which one index stands for the same slot, and that index also picks the
 * entry of Model.Selections shown there. A click goes to the model first, then either the popup's
 * selection page opens or the popup redraws. Redraw prunes the selections and repaints each slot,
 * so the widgets keep no state that matters between redraws. BuildGroup has to run before the
 * first redraw, which writes to the summary text without a null check.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Workshop;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;
using static Brindlemoor.UI.Workshop.WorkshopPopupView;

namespace Brindlemoor.UI.Workshop;

/// <summary>Alchemy's group: the summary line and nine slots with their icons and counts.</summary>
public sealed class WorkshopAlchemyView : WorkshopModeView
{
    private const string EmptyAlchemySlot = "空\n点击选择";

    private readonly List<Button> _alchemySlotButtons = [];
    private readonly List<Text> _alchemySlotTexts = [];
    private readonly List<Image> _alchemySlotIcons = [];
    private readonly List<Text> _alchemySlotQuantityTexts = [];
    private Text? _alchemySummaryText;

    internal WorkshopAlchemyView(WorkshopPopupView popup)
        : base(popup, WorkshopNames.AlchemyArea)
    {
        Model = new WorkshopAlchemyModel(popup.Game, popup.Frame, popup.Feedback);
    }

    public WorkshopAlchemyModel Model { get; }

    /// <summary>
    /// The three flags match the three kinds of item that ResolveAlchemyDisplay looks up, so a new
    /// kind of selection may need another flag here.
    /// </summary>
    internal override WorkshopReads Reads => WorkshopReads.Equipment | WorkshopReads.EquipmentMaterials | WorkshopReads.Materials;

    public override bool HasReferences =>
        _alchemySlotButtons.Count == WorkshopAlchemyModel.SlotCount && _alchemySlotIcons.Count == WorkshopAlchemyModel.SlotCount
        && _alchemySlotQuantityTexts.Count == WorkshopAlchemyModel.SlotCount && _alchemySummaryText is not null;

    private protected override void BuildGroup(RectTransform group)
    {
        _alchemySummaryText = CreateText(WorkshopNames.AlchemyPreview, group, 30, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.30f, 0.16f, 0.07f, 1f));
        Fraction(_alchemySummaryText.Transform, 0.08f, 0.78f, 0.92f, 0.88f);
        var grid = BuildNineGrid(WorkshopNames.AlchemyGrid, group);
        for (var i = 0; i < WorkshopAlchemyModel.SlotCount; i++)
        {
            // The click handler captures this copy. A for loop shares one variable between its
            // passes, so capturing i itself would make each slot report SlotCount, the value i has
            // after the loop.
            var index = i;
            var slot = CreateSlotButton(WorkshopNames.AlchemySlotPrefix + i, grid, EmptyAlchemySlot, () => HandleAlchemySlotClicked(index), out var label);
            _alchemySlotButtons.Add(slot);
            _alchemySlotTexts.Add(label);
            _alchemySlotIcons.Add(CreateCraftMaterialIcon(WorkshopNames.AlchemyIconPrefix + i, slot.Transform));
            var quantity = MaterialQuantityLabelCatalog.Create(slot.Transform, WorkshopNames.AlchemyCountPrefix + i)!;
            _alchemySlotQuantityTexts.Add(quantity);
            // The icon was added after the label, so label and then count are moved behind it in
            // sibling order. Later siblings draw on top, which keeps the text readable over the
            // icon.
            label.Transform.SetAsLastSibling();
            quantity.Transform.SetAsLastSibling();
        }
    }

    public void HandleAlchemySlotClicked(int index)
    {
        // False from HandleSlot means the click needs no picker, so at most a redraw follows. True
        // means an item should be chosen for the slot.
        if (!Model.HandleSlot(index))
        {
            if (Frame.Mode == WorkshopMode.Alchemy)
            {
                Popup.Refresh();
            }

            return;
        }

        if (Popup.OpenAlchemySelection is not null)
        {
            Popup.OpenAlchemySelection();
            return;
        }

        // With no selection page attached, the click still works: the model adds the first
        // available item by itself.
        Model.AppendFirstAvailable();
        Popup.Refresh();
    }

    internal override void Redraw() => RefreshAlchemy();

    internal void RefreshAlchemy()
    {
        // Has to come before anything reads Selections, because the button state, the info text
        // and the slots below should all see the pruned list.
        Model.Prune();
        InfoText.FontSize = 30;
        ExecuteText.Value = "炼金";
        ExecuteButton.Interactable = Model.Selections.Count > 0;
        _alchemySummaryText!.Value = string.Empty;
        _alchemySummaryText.GameObject.SetActive(false);
        InfoText.Value = Model.Info;
        for (var i = 0; i < _alchemySlotButtons.Count; i++)
        {
            var icon = _alchemySlotIcons[i];
            // Slots are reused between redraws, so the socket indicator and the count are cleared
            // first. Otherwise an item that shows neither would inherit them from the slot's
            // previous item.
            EquipmentSocketIndicatorView.Hide(icon);
            MaterialQuantityLabelCatalog.SetValue(_alchemySlotQuantityTexts[i], string.Empty, Color.White);
            _alchemySlotButtons[i].Interactable = true;
            // Stays Common for an empty slot, so the frame call at the end of the loop also
            // removes the colour of an item that has left.
            var quality = EquipmentRarity.Common;
            // Selections fill the slots from the front without gaps: with two selections, slots 0
            // and 1 show items and slot 2 onward shows the prompt.
            if (i < Model.Selections.Count)
            {
                var selection = Model.Selections[i];
                var (sprite, name, rarity) = ResolveAlchemyDisplay(selection);
                quality = rarity;
                ShowIcon(icon, sprite);
                if (sprite is not null)
                {
                    EquipmentQualityGradientView.Show(icon, rarity);
                }

                _alchemySlotTexts[i].Color = EquipmentQualityGradientView.GetEquipmentNameColor(rarity, SlotTextColor);
                // The shortened name and rarity only stand in for a missing icon; with an icon the
                // label is blank.
                _alchemySlotTexts[i].Value = sprite is not null ? string.Empty
                    : Shell.UiText.ShortName(name, 7) + "\n" + EquipmentBalance.GetRarityDisplayName(rarity);
                // Only stacked inventory materials get a count, and only above one: a quantity of
                // 5 shows "x5", a quantity of 1 shows nothing.
                if (selection.Kind == WorkshopAlchemyItemKind.InventoryMaterial && selection.Quantity > 1)
                {
                    MaterialQuantityLabelCatalog.SetValue(_alchemySlotQuantityTexts[i], "x" + selection.Quantity, Color.White);
                }
            }
            else
            {
                ShowIcon(icon, null);
                _alchemySlotTexts[i].Color = SlotTextColor;
                _alchemySlotTexts[i].Value = EmptyAlchemySlot;
            }

            EquipmentQualityFrameCatalog.ApplyTo(_alchemySlotButtons[i].Image, quality);
        }
    }

    /// <summary>
    /// Each lookup sits in the case guard, so a selection whose item can't be found falls through
    /// to the default and gets a generic name, no icon and Common quality.
    /// </summary>
    private (Sprite? Sprite, string Name, EquipmentRarity Quality) ResolveAlchemyDisplay(WorkshopAlchemySelection selection)
    {
        switch (selection.Kind)
        {
            case WorkshopAlchemyItemKind.InventoryMaterial when Game.Database.Materials.TryGetValue(selection.ItemId, out var config):
                return (CraftingMaterialSprite(config), config.DisplayName, config.Quality);
            case WorkshopAlchemyItemKind.EquipmentMaterial when EquipmentService.FindMaterial(Game.State, selection.ItemId) is { } material:
                return (Art?.GetEquipmentMaterialIcon(material.ConfigId), material.DisplayName, material.Quality);
            case WorkshopAlchemyItemKind.Equipment when EquipmentService.FindInstance(Game.State.StarterMercenary, selection.ItemId) is { } item:
                return (GetEquipmentIcon(item), item.DisplayName, item.Rarity);
            default:
                return (null, "物品", EquipmentRarity.Common);
        }
    }
}
