/*
 * Drives the workshop popup through its engraving and removal modes and checks what the player
 * sees against what the game state holds. Each test builds its own fixture, places items and
 * materials in it, picks a mode, fills the slots through the popup's TrySelect calls and then runs
 * ExecuteCurrentMode. The mode has to be chosen before the slots are filled, because changing it
 * drops the selected item. Results are read from the feedback text, the socket model, the Execute
 * button and the fixture's save counter.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.UI.Workshop;

namespace Brindlemoor.UI.Tests.Workshop;

public sealed class WorkshopSocketModelTests
{
    /// <summary>
    /// The id passed in stays the instance id, which the feedback texts end with, while ConfigId is
    /// overwritten with a real catalog entry after creation.
    /// </summary>
    private static EquipmentMaterialInstanceState SteelEdge(WorkshopFixture fixture, string id)
    {
        var material = fixture.Socket(id, EquipmentMaterialType.Engraving, EquipmentRarity.Uncommon);
        material.ConfigId = EquipmentMaterialCatalog.Ids.SteelEdge;
        return material;
    }

    [Fact]
    public void An_engraving_goes_into_the_free_socket_and_the_full_item_then_refuses_more()
    {
        using var fixture = new WorkshopFixture();
        var popup = fixture.Popup;
        var item = fixture.Equipment("rare", EquipmentRarity.Rare);
        SteelEdge(fixture, "m1");
        SteelEdge(fixture, "m2");
        var applied = new List<EquipmentMaterialType>();
        popup.MaterialApplied += (_, type) => applied.Add(type);
        popup.SelectMode(WorkshopMode.Engraving);

        Assert.False(popup.TrySelectSocketEquipment("rare", EquipmentMaterialType.Decoration));
        Assert.True(popup.TrySelectSocketEquipment("rare", EquipmentMaterialType.Engraving));
        Assert.StartsWith("已放入装备：", popup.FeedbackText, StringComparison.Ordinal);
        Assert.True(popup.TrySelectSocketMaterial("m1", EquipmentMaterialType.Engraving));
        Assert.Equal("已放入雕刻材料：m1", popup.FeedbackText);
        Assert.True(fixture.Find<Button>(WorkshopNames.Execute).Interactable);
        // Counted just before the action, so saves made while selecting can't satisfy the later
        // comparison.
        var saves = fixture.Saves.Count;

        popup.ExecuteCurrentMode();

        Assert.Equal("雕刻成功：m1", popup.FeedbackText);
        Assert.Single(item.EngravingModifiers);
        Assert.Equal([EquipmentMaterialType.Engraving], applied);
        Assert.True(fixture.Saves.Count > saves);
        // The item stays in its slot after a success, whereas the material slot is emptied because
        // m1 has been used up.
        Assert.Equal("rare", popup.Modes.Socket.Model.SelectedEquipmentId);
        Assert.Null(popup.Modes.Socket.Model.SelectedMaterialId);

        // The return value is left unchecked on purpose of the next assertion: whether or not m2
        // lands in the slot, Execute must stay disabled for a full item.
        popup.TrySelectSocketMaterial("m2", EquipmentMaterialType.Engraving);
        Assert.False(fixture.Find<Button>(WorkshopNames.Execute).Interactable);
        // The same call succeeded earlier; the one engraving now on the item is what makes it
        // fail.
        Assert.False(popup.TrySelectSocketEquipment("rare", EquipmentMaterialType.Engraving));

        popup.SelectMode(WorkshopMode.Decoration);
        Assert.Null(popup.Modes.Socket.Model.SelectedEquipmentId);
    }

    [Fact]
    public void An_engraving_whose_save_fails_is_still_revealed_and_shown()
    {
        using var fixture = new WorkshopFixture();
        var popup = fixture.Popup;
        var item = fixture.Equipment("rare", EquipmentRarity.Rare);
        SteelEdge(fixture, "m1");
        var applied = new List<EquipmentMaterialType>();
        popup.MaterialApplied += (_, type) => applied.Add(type);
        popup.SelectMode(WorkshopMode.Engraving);
        popup.TrySelectSocketEquipment("rare", EquipmentMaterialType.Engraving);
        popup.TrySelectSocketMaterial("m1", EquipmentMaterialType.Engraving);
        // Set only after the selections, so that the failure meets the save made by the execute
        // step.
        fixture.Saves.Fail = true;

        // The exception reaches the caller, yet the modifier, the MaterialApplied event and the
        // success text must all be there afterwards, so a failed save neither undoes nor hides the
        // engraving.
        Assert.Throws<IOException>(popup.ExecuteCurrentMode);

        Assert.Single(item.EngravingModifiers);
        Assert.Equal([EquipmentMaterialType.Engraving], applied);
        Assert.Equal("雕刻成功：m1", popup.FeedbackText);
        Assert.False(fixture.Find<Button>(WorkshopNames.Execute).Interactable);
    }

    [Fact]
    public void Without_a_picker_the_item_slot_cycles_through_items_with_a_free_socket()
    {
        using var fixture = new WorkshopFixture();
        fixture.Equipment("a", EquipmentRarity.Rare);
        fixture.Equipment("plain");
        fixture.Equipment("b", EquipmentRarity.Rare);
        fixture.Popup.SelectMode(WorkshopMode.Engraving);

        // Two items qualify, so the third request wraps round to "a"; "plain" is passed over. A
        // missing selection becomes "-", which would show up as a mismatch.
        var seen = Enumerable.Range(0, 3).Select(_ =>
        {
            fixture.Popup.Modes.Socket.RequestSocketEquipmentSelection();
            return fixture.Popup.Modes.Socket.Model.SelectedEquipmentId ?? "-";
        }).ToArray();

        Assert.Equal(["a", "b", "a"], seen);
    }

    [Fact]
    public void Removing_the_last_modifier_destroys_its_material_and_empties_the_item_slot()
    {
        using var fixture = new WorkshopFixture();
        var popup = fixture.Popup;
        var item = fixture.Equipment("rare", EquipmentRarity.Rare);
        SteelEdge(fixture, "m1");
        popup.SelectMode(WorkshopMode.Engraving);
        popup.TrySelectSocketEquipment("rare", EquipmentMaterialType.Engraving);
        popup.TrySelectSocketMaterial("m1", EquipmentMaterialType.Engraving);
        popup.ExecuteCurrentMode();

        popup.SelectMode(WorkshopMode.Remove);
        Assert.Equal("点击装备槽，选择带装饰、雕刻或附魔的装备", popup.FeedbackText);
        Assert.True(popup.TrySelectRemovalEquipment("rare"));
        // Removal slots count from 1: the item has a single modifier, and slot 1 selects it.
        popup.Modes.Removal.HandleRemovalSlotClicked(1);
        Assert.Equal("已选择要移除的属性", popup.FeedbackText);

        popup.ExecuteCurrentMode();

        Assert.Equal("已移除雕刻属性", popup.FeedbackText);
        Assert.Empty(item.EngravingModifiers);
        // The material isn't handed back to the inventory when its modifier is removed.
        Assert.Empty(fixture.State.EquipmentMaterials);
        // The removal message has to be checked before this redraw, which drops the now bare item
        // and replaces the text with the notice that nothing is left to remove.
        popup.Refresh();
        Assert.Null(popup.Modes.Socket.Model.SelectedEquipmentId);
        Assert.Equal("当前没有带装饰、雕刻或附魔的装备", popup.FeedbackText);
        Assert.False(popup.CanSelectRemovalEquipment("rare"));
    }

    [Fact]
    public void At_most_eight_modifiers_are_listed_for_removal()
    {
        using var fixture = new WorkshopFixture();
        var item = fixture.Equipment("full", EquipmentRarity.Rare);
        // Written straight into the state, giving 6 decorations and 6 enchants, 12 in all.
        // Decorations are listed first, so indexes 0 to 5 hold d0 to d5, 6 holds e0 and 7 holds
        // e1, where the list stops.
        for (var i = 0; i < 6; i++)
        {
            item.DecorationModifiers.Add(new EquipmentModifierState { StatId = "d" + i });
            item.EnchantModifiers.Add(new EquipmentModifierState { StatId = "e" + i });
        }

        fixture.Popup.SelectMode(WorkshopMode.Remove);
        fixture.Popup.TrySelectRemovalEquipment("full");

        Assert.Equal(8, fixture.Popup.Modes.Socket.Model.RemovalEntries.Count);
        Assert.Equal(("e1", EquipmentMaterialType.Enchant), (fixture.Popup.Modes.Socket.Model.RemovalEntries[7].Modifier.StatId, fixture.Popup.Modes.Socket.Model.RemovalEntries[7].Type));
        Assert.True(fixture.Find<Button>(WorkshopNames.RemovalSlotPrefix + "8").Interactable);
    }
}
