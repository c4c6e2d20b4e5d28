/*
 * Shows an item in the first of nine slots and its installed modifiers in the other eight, so that
 * one can be picked for removal. The selected item, the entry list and the chosen index live in
 * the socket model handed in by the creator; this class maps slots to entries and colours them. A
 * click changes the model or opens the equipment picker, and a popup refresh then redraws the
 * grid.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;
using static Brindlemoor.UI.Workshop.WorkshopPopupView;

namespace Brindlemoor.UI.Workshop;

/// <summary>The removal group: the item and its installed modifiers, one to take off.</summary>
public sealed class WorkshopRemovalView : WorkshopModeView
{
    /// <summary>
    /// Slot 0 is the item, and slot n shows entry n - 1. The text list runs in step with this one,
    /// so the two must be filled together.
    /// </summary>
    private readonly List<Button> _removalSlotButtons = [];
    private readonly List<Text> _removalSlotTexts = [];

    internal WorkshopRemovalView(WorkshopPopupView popup, WorkshopSocketModel model)
        : base(popup, WorkshopNames.RemovalArea)
    {
        Model = model;
    }

    /// <summary>The socket modes' model, which also keeps the removal's item and entry.</summary>
    public WorkshopSocketModel Model { get; }

    internal override WorkshopReads Reads => WorkshopReads.Equipment;

    /// <summary>
    /// RefreshRemoval indexes both lists, slot 0 without any check, so they need to be complete
    /// first.
    /// </summary>
    public override bool HasReferences => _removalSlotButtons.Count == 9 && _removalSlotTexts.Count == 9;

    private protected override void BuildGroup(RectTransform group)
    {
        var grid = BuildNineGrid(WorkshopNames.RemovalGrid, group);
        for (var i = 0; i < 9; i++)
        {
            // A for loop has one variable for all its passes. Without this copy each handler would
            // see its final value, 9.
            var index = i;
            var slot = CreateSlotButton(WorkshopNames.RemovalSlotPrefix + i, grid, i == 0 ? "装备\n点击选择" : string.Empty, () => HandleRemovalSlotClicked(index), out var label);
            _removalSlotButtons.Add(slot);
            _removalSlotTexts.Add(label);
        }
    }

    public void HandleRemovalSlotClicked(int index)
    {
        if (index == 0)
        {
            // The picker is an optional callback. With none set, the player gets a message
            // instead, written after the refresh so that it is the last change.
            if (Popup.OpenEquipmentSelection is not null)
            {
                Popup.OpenEquipmentSelection(EquipmentMaterialType.Decoration);
                return;
            }

            Popup.Refresh();
            Popup.SetFeedback("仓库选择页面暂不可用");
            return;
        }

        // Shifts past the item slot: slot 3 picks entry 2. Redraw makes slots without an entry
        // non-interactable, so clicks normally arrive from filled ones.
        Model.SelectRemovalEntry(index - 1);
        Popup.Refresh();
    }

    /// <summary>
    /// Types other than engraving and enchant, decoration included, share the last colour.
    /// </summary>
    private static Color GetMaterialTypeColor(EquipmentMaterialType type) => type switch
    {
        EquipmentMaterialType.Engraving => new Color(0.22f, 0.34f, 0.42f, 1f),
        EquipmentMaterialType.Enchant => new Color(0.38f, 0.23f, 0.45f, 1f),
        _ => new Color(0.42f, 0.31f, 0.14f, 1f),
    };

    internal override void Redraw() => RefreshRemoval();

    internal void RefreshRemoval()
    {
        ExecuteText.Value = "移除";
        InfoText.Value = "移除装备上的装饰、雕刻或附魔属性。\n材料随属性销毁，不予返还。";
        // Called before the entries and the selected index are read, so the rest of the redraw
        // works from the model's refreshed state.
        var item = Model.RefreshRemoval();
        var first = _removalSlotButtons[0];
        first.Interactable = true;
        _removalSlotTexts[0].Value = item is null ? "无附加装备\n点击选择" : Shell.UiText.ShortName(item.DisplayName, 7) + "\nLv." + item.Level;
        _removalSlotTexts[0].Color = item is null ? SlotTextColor : EquipmentQualityGradientView.GetEquipmentNameColor(item.Rarity, SlotTextColor);
        first.Image!.Color = item is null ? new Color(0.12f, 0.10f, 0.08f, 1f) : new Color(0.37f, 0.28f, 0.16f, 1f);
        var entries = Model.RemovalEntries;
        for (var i = 1; i < _removalSlotButtons.Count; i++)
        {
            var slot = _removalSlotButtons[i];
            // With three entries, slots 1 to 3 are filled and 4 to 8 are blanked and disabled,
            // which also wipes what a former item left there.
            if (i - 1 < entries.Count)
            {
                var entry = entries[i - 1];
                _removalSlotTexts[i].Value = WorkshopSynthesisModel.GetTypeName(entry.Type) + "\n" + Model.GetStatName(entry.Modifier.StatId) + "\n"
                    + Runtime.Equipment.EquipmentBalance.GetRarityDisplayName(entry.Modifier.SourceMaterialQuality);
                slot.Interactable = true;
                // The highlight replaces the type colour, so a chosen entry is told by its text
                // alone.
                slot.Image!.Color = i - 1 == Model.SelectedRemovalEntryIndex ? new Color(0.52f, 0.28f, 0.12f, 1f) : GetMaterialTypeColor(entry.Type);
            }
            else
            {
                _removalSlotTexts[i].Value = string.Empty;
                slot.Interactable = false;
                slot.Image!.Color = new Color(0.10f, 0.08f, 0.06f, 1f);
            }
        }

        // A negative index stands for no choice, so the button needs both an item and a picked
        // entry.
        ExecuteButton.Interactable = item is not null && Model.SelectedRemovalEntryIndex >= 0;
    }
}
