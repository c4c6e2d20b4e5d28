/*
 * Shows the alchemy group and turns its clicks into calls on the _alchemy model, which holds the
 * ordered list of selected items. BuildAlchemyGroup creates nine slots and files their parts in
 * parallel lists, so one index reaches a slot's button, text, icon and count. Clicks and fill
 * choices change the model first and then redraw; RefreshAlchemy prunes the selections and fills
 * the slots from the front. What a selection looks like is looked up anew on each redraw, from the
 * game database, the game state and the art catalog.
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

namespace Brindlemoor.UI.Workshop;

// Alchemy's group: the summary line and nine slots with their icons and counts.
public sealed partial class WorkshopPopupView
{
    /// <summary>
    /// Used both for building and for redrawing, so a slot that has been emptied again reads the
    /// same as one never filled.
    /// </summary>
    private const string EmptyAlchemySlot = "空\n点击选择";

    private readonly List<Button> _alchemySlotButtons = [];
    private readonly List<Text> _alchemySlotTexts = [];
    private readonly List<Image> _alchemySlotIcons = [];
    private readonly List<Text> _alchemySlotQuantityTexts = [];
    private Text? _alchemySummaryText;

    private bool HasAlchemyReferences =>
        _alchemySlotButtons.Count == WorkshopAlchemyModel.SlotCount && _alchemySlotIcons.Count == WorkshopAlchemyModel.SlotCount
        && _alchemySlotQuantityTexts.Count == WorkshopAlchemyModel.SlotCount && _alchemySummaryText is not null;

    private void BuildAlchemyGroup(RectTransform group)
    {
        _alchemySummaryText = CreateText(WorkshopNames.AlchemyPreview, group, 30, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.30f, 0.16f, 0.07f, 1f));
        Fraction(_alchemySummaryText.Transform, 0.08f, 0.78f, 0.92f, 0.88f);
        var grid = BuildNineGrid(WorkshopNames.AlchemyGrid, group);
        for (var i = 0; i < WorkshopAlchemyModel.SlotCount; i++)
        {
            var index = i;
            var slot = CreateSlotButton(WorkshopNames.AlchemySlotPrefix + i, grid, EmptyAlchemySlot, () => HandleAlchemySlotClicked(index), out var label);
            _alchemySlotButtons.Add(slot);
            _alchemySlotTexts.Add(label);
            _alchemySlotIcons.Add(CreateCraftMaterialIcon(WorkshopNames.AlchemyIconPrefix + i, slot.Transform));
            var quantity = MaterialQuantityLabelCatalog.Create(slot.Transform, WorkshopNames.AlchemyCountPrefix + i)!;
            _alchemySlotQuantityTexts.Add(quantity);
            // Later siblings are drawn on top. The icon has put itself first, so the final order
            // is icon, label, count, and a picture cannot cover the number.
            label.Transform.SetAsLastSibling();
            quantity.Transform.SetAsLastSibling();
        }
    }

    /// <summary>The nine-slot grid of removal and alchemy: 408 units square, bottom centre 82 units up.</summary>
    private static RectTransform BuildNineGrid(string name, RectTransform group)
    {
        var grid = Node(name, group);
        grid.AnchorMin = grid.AnchorMax = new Vector2(0.5f, 0f);
        grid.Pivot = new Vector2(0.5f, 0f);
        grid.AnchoredPosition = new Vector2(0f, 82f);
        grid.SizeDelta = new Vector2(408f, 408f);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        // Three cells of 128 and two gaps of 12 make 408, exactly the size of the grid, so a
        // change to one number needs the others changed too.
        layout.CellSize = new Vector2(128f, 128f);
        layout.Spacing = new Vector2(12f, 12f);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        layout.ChildAlignment = TextAnchor.LowerCenter;
        return grid;
    }

    public void HandleAlchemySlotClicked(int index)
    {
        // False means there is nothing to pick for this click. The redraw is then limited to
        // alchemy mode, as the popup may be showing another mode when the call comes in.
        if (!_alchemy.HandleSlot(index))
        {
            if (_frame.Mode == WorkshopMode.Alchemy)
            {
                Refresh();
            }

            return;
        }

        // With a picker connected, the choice is left to it and nothing is redrawn yet. Without
        // one, the first available item is added directly, so the slots work either way.
        if (_openAlchemySelection is not null)
        {
            _openAlchemySelection();
            return;
        }

        _alchemy.AppendFirstAvailable();
        Refresh();
    }

    private void SelectAlchemyFill(int index)
    {
        _frame.CloseDropdowns();
        // The option's position is cast straight to the category, so the order of AlchemyFillNames
        // must match the values of WorkshopAlchemyFillCategory.
        _alchemy.AutoFill((WorkshopAlchemyFillCategory)index);
        Refresh();
    }

    private void RefreshAlchemy()
    {
        // Pruning comes first because the execute button, the info text and the slots below all
        // depend on the selection list.
        _alchemy.Prune();
        _infoText!.FontSize = 30;
        _executeText!.Value = "炼金";
        _executeButton!.Interactable = _alchemy.Selections.Count > 0;
        _alchemySummaryText!.Value = string.Empty;
        // The summary line stays empty and hidden on every redraw; the model's text goes to the
        // shared info area instead.
        _alchemySummaryText.GameObject.SetActive(false);
        _infoText.Value = _alchemy.Info;
        RefreshDropdownOptionVisuals(_alchemyFillOptions, (int)_alchemy.FillCategory);
        for (var i = 0; i < _alchemySlotButtons.Count; i++)
        {
            var icon = _alchemySlotIcons[i];
            // Slots are reused between redraws, so the socket marks and the count of the previous
            // item are cleared before the new one is known.
            EquipmentSocketIndicatorView.Hide(icon);
            MaterialQuantityLabelCatalog.SetValue(_alchemySlotQuantityTexts[i], string.Empty, Color.White);
            _alchemySlotButtons[i].Interactable = true;
            var quality = EquipmentRarity.Common;
            // Selections fill the slots without gaps: with two of them, slots 0 and 1 show items
            // and slots 2 to 8 show the prompt.
            if (i < _alchemy.Selections.Count)
            {
                var selection = _alchemy.Selections[i];
                var (sprite, name, rarity) = ResolveAlchemyDisplay(selection);
                quality = rarity;
                ShowIcon(icon, sprite);
                if (sprite is not null)
                {
                    EquipmentQualityGradientView.Show(icon, rarity);
                }

                _alchemySlotTexts[i].Color = EquipmentQualityGradientView.GetEquipmentNameColor(rarity, SlotTextColor);
                // A picture replaces the text. Without one, the slot falls back to the shortened
                // name with the rarity on a second line.
                _alchemySlotTexts[i].Value = sprite is not null ? string.Empty
                    : Shell.UiText.ShortName(name, 7) + "\n" + EquipmentBalance.GetRarityDisplayName(rarity);
                // Only stacks of inventory materials carry a count: five pieces read "x5", while a
                // single piece, like any equipment, shows no number.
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

            // Runs for filled and empty slots alike; an empty one still has the Common default,
            // which removes the frame of an item that was there before.
            EquipmentQualityFrameCatalog.ApplyTo(_alchemySlotButtons[i].Image, quality);
        }
    }

    /// <summary>
    /// Finds picture, name and rarity for a selection. The id means different things by kind: a
    /// database key for inventory materials, but an owned entry in the game state for the other
    /// two. If the lookup fails, the when clause does not match and the default supplies a plain
    /// entry without a picture, so a redraw survives a vanished item.
    /// </summary>
    private (Sprite? Sprite, string Name, EquipmentRarity Quality) ResolveAlchemyDisplay(WorkshopAlchemySelection selection)
    {
        switch (selection.Kind)
        {
            case WorkshopAlchemyItemKind.InventoryMaterial when _game.Database.Materials.TryGetValue(selection.ItemId, out var config):
                return (CraftingMaterialSprite(config), config.DisplayName, config.Quality);
            case WorkshopAlchemyItemKind.EquipmentMaterial when EquipmentService.FindMaterial(_game.State, selection.ItemId) is { } material:
                return (_art?.GetEquipmentMaterialIcon(material.ConfigId), material.DisplayName, material.Quality);
            case WorkshopAlchemyItemKind.Equipment when EquipmentService.FindInstance(_game.State.StarterMercenary, selection.ItemId) is { } item:
                return (GetEquipmentIcon(item), item.DisplayName, item.Rarity);
            default:
                return (null, "物品", EquipmentRarity.Common);
        }
    }

    /// <summary>The item's picture from the art catalog, by its template.</summary>
    private Sprite? GetEquipmentIcon(EquipmentInstanceState item) =>
        _game.Database.Equipment.TryGetValue(item.ConfigId, out var config)
            ? _art?.GetEquipmentIcon(config.Id, config.RequiredLevel, config.IsLootTemplate)
            : null;
}
