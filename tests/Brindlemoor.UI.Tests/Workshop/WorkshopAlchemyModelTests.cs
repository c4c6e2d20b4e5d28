/*
 * Checks the alchemy page of the workshop popup, where equipment and materials placed in nine
 * slots are turned into coins. Items enter through the popup's TrySelect methods or the model's
 * AutoFill, and the model's Selections list holds them in slot order. The tests cover the slot
 * limit, stock that shrinks after a selection, automatic filling, withdrawal, execution, and the
 * emptying of the slots on a change of mode.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime.Workshop;
using Brindlemoor.UI.Workshop;

namespace Brindlemoor.UI.Tests.Workshop;

public sealed class WorkshopAlchemyModelTests
{
    /// <summary>
    /// Selects the mode before any stock exists; the tests add items afterwards, and selection
    /// looks them up in the live state.
    /// </summary>
    private static WorkshopFixture InAlchemy()
    {
        var fixture = new WorkshopFixture();
        fixture.Popup.SelectMode(WorkshopMode.Alchemy);
        return fixture;
    }

    [Fact]
    public void Full_slots_refuse_new_items_but_a_material_already_in_a_slot_still_grows_up_to_what_is_owned()
    {
        using var fixture = InAlchemy();
        var popup = fixture.Popup;
        fixture.CraftingMaterial("ore", 4);
        fixture.Weapons("w", 9);
        Assert.True(popup.TrySelectAlchemyInventoryMaterial("ore", 1));
        // One slot already holds ore, so eight weapons bring the total to nine and leave w8
        // without a place.
        for (var i = 0; i < 8; i++)
        {
            Assert.True(popup.TrySelectAlchemyEquipment("w" + i));
        }

        Assert.False(popup.CanSelectAlchemyEquipment("w8"));
        // Of 4 ore owned, 1 is already in a slot, so 3 more can be added. They join the existing
        // slot, which needs no free one, and a fifth unit is refused because it is not owned.
        Assert.Equal(3, popup.GetMaximumSelectableAlchemyInventoryMaterialQuantity("ore"));
        Assert.True(popup.TrySelectAlchemyInventoryMaterial("ore", 3));
        Assert.False(popup.TrySelectAlchemyInventoryMaterial("ore", 1));
        Assert.Equal(4, popup.Modes.Alchemy.Model.Selections[0].Quantity);
        Assert.Equal(9, popup.Modes.Alchemy.Model.Selections.Count);
    }

    [Fact]
    public void Earlier_slots_claim_a_materials_units_first_and_a_slot_short_of_units_is_dropped()
    {
        using var fixture = InAlchemy();
        fixture.CraftingMaterial("ore", 7);
        fixture.Weapons("w", 1);
        fixture.Popup.TrySelectAlchemyInventoryMaterial("ore", 5);
        fixture.Popup.TrySelectAlchemyEquipment("w0");

        // Stock falls from 7 to 2 while the slot still claims 5. The refresh removes that slot
        // whole instead of cutting it to 2, and the weapon's slot survives.
        fixture.State.Materials["ore"] = 2;
        fixture.Popup.Refresh();

        var left = Assert.Single(fixture.Popup.Modes.Alchemy.Model.Selections);
        Assert.Equal(WorkshopAlchemyItemKind.Equipment, left.Kind);
    }

    [Fact]
    public void A_fill_with_nothing_eligible_empties_the_slots_and_says_so_in_the_info_line()
    {
        using var fixture = InAlchemy();
        fixture.CraftingMaterial("ore", 2);
        fixture.Popup.TrySelectAlchemyInventoryMaterial("ore", 2);

        // No accessory is owned, so the fill finds nothing, yet the earlier ore selection is still
        // cleared. Calling the model directly redraws nothing, hence the Refresh before the info
        // line is read.
        fixture.Popup.Modes.Alchemy.Model.AutoFill(WorkshopAlchemyFillCategory.Accessory);
        fixture.Popup.Refresh();

        Assert.Empty(fixture.Popup.Modes.Alchemy.Model.Selections);
        Assert.EndsWith("\n" + WorkshopAlchemyModel.NothingToFillMessage, fixture.Find<Engine.UI.Text>(WorkshopNames.Info).Value, StringComparison.Ordinal);
    }

    [Fact]
    public void A_tapped_slot_gives_its_item_back_and_the_later_ones_move_up()
    {
        using var fixture = InAlchemy();
        fixture.Weapons("w", 3);
        foreach (var id in new[] { "w0", "w1", "w2" })
        {
            fixture.Popup.TrySelectAlchemyEquipment(id);
        }

        // Withdrawing the first slot shows the shift best: w1 and w2 close the gap and keep their
        // order.
        fixture.Popup.Modes.Alchemy.HandleAlchemySlotClicked(0);

        Assert.Equal(["w1", "w2"], fixture.Popup.Modes.Alchemy.Model.Selections.Select(s => s.ItemId));
        Assert.Equal("已从炼金槽撤回物品", fixture.Popup.FeedbackText);
    }

    [Fact]
    public void Alchemy_turns_the_slots_into_coins_and_saves()
    {
        using var fixture = InAlchemy();
        fixture.Weapons("w", 2);
        fixture.Popup.Modes.Alchemy.Model.AutoFill(WorkshopAlchemyFillCategory.Equipment);
        // Both baselines are taken after the fill, so the gains measured below come from the
        // execution.
        var coins = fixture.State.Coins;
        var saves = fixture.Saves.Count;

        fixture.Popup.ExecuteCurrentMode();

        Assert.Equal("炼金完成", fixture.Popup.FeedbackText);
        Assert.Empty(fixture.State.StarterMercenary.Equipment);
        Assert.True(fixture.State.Coins > coins);
        Assert.True(fixture.Saves.Count > saves);
        Assert.Empty(fixture.Popup.Modes.Alchemy.Model.Selections);
    }

    [Fact]
    public void Choosing_another_mode_empties_the_alchemy_slots()
    {
        using var fixture = InAlchemy();
        fixture.Weapons("w", 1);
        fixture.Popup.TrySelectAlchemyEquipment("w0");

        fixture.Popup.SelectMode(WorkshopMode.Craft);

        Assert.Empty(fixture.Popup.Modes.Alchemy.Model.Selections);
        // The weapon is still owned and in no slot, but the alchemy selection refuses it while
        // Craft is the current mode.
        Assert.False(fixture.Popup.CanSelectAlchemyEquipment("w0"));
    }
}
