/*
 * Checks the crafting page of the workshop popup, where a category is opened, its recipe is paid
 * with one of each material, and a new piece lands in the warehouse. OpenCraftCategory must run
 * first, since it fills the model's Requirements, from which Own stocks the materials. Because the
 * rarity is rolled and some rolls have no template, the tests repeat the execution up to a fixed
 * bound and then assert the outcome they need.
 */
using System.Text.RegularExpressions;
using Brindlemoor.Data;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Workshop;
using Brindlemoor.UI.Workshop;

namespace Brindlemoor.UI.Tests.Workshop;

public sealed class WorkshopCraftModelTests
{
    [Fact]
    public void The_recipe_shows_its_slots_and_execute_waits_until_every_material_is_owned()
    {
        using var fixture = new WorkshopFixture();
        fixture.Popup.SelectMode(WorkshopMode.Craft);
        Assert.Equal("选择要制作的装备类型", fixture.Popup.FeedbackText);

        fixture.Popup.Modes.Craft.OpenCraftCategory(0);

        // Requirements can hold null for unused places, so the filtered length is the real recipe
        // size. The page must show just that many of its three material slots.
        var recipe = fixture.Popup.Modes.Craft.Model.Requirements.Where(e => e is not null).ToArray();
        Assert.NotEmpty(recipe);
        Assert.False(fixture.Find<Button>(WorkshopNames.Execute).Interactable);
        Assert.Equal(recipe.Length, Enumerable.Range(0, 3).Count(i => fixture.Find<Button>(WorkshopNames.CraftMaterialSlotPrefix + i).GameObject.ActiveSelf));
        Assert.Equal("0/1", fixture.Find<Text>(WorkshopNames.CraftMaterialCountPrefix + 0).Value);

        foreach (var entry in recipe)
        {
            // One unit of each material meets the recipe. The write bypasses the page, so the
            // button stays disabled until the Refresh below.
            fixture.State.Materials[entry!.InventoryId] = 1;
        }

        fixture.Popup.Refresh();
        Assert.True(fixture.Find<Button>(WorkshopNames.Execute).Interactable);
        Assert.Equal("Lv.1-10 · 主武器", fixture.Popup.FeedbackText);
    }

    [Fact]
    public void A_crafted_piece_is_a_new_workshop_item_paid_for_with_one_of_each_material()
    {
        using var fixture = new WorkshopFixture();
        fixture.Popup.SelectMode(WorkshopMode.Craft);
        fixture.Popup.Modes.Craft.OpenCraftCategory(0);
        // Five of each material leave enough to tell a single payment from a repeated one.
        var recipe = Own(fixture, 5);

        // A rarity the class has no template for refuses without taking anything; rolls repeat.
        for (var attempt = 0; attempt < 40 && !fixture.Popup.Modes.Craft.Model.ResultVisible; attempt++)
        {
            fixture.Popup.ExecuteCurrentMode();
            if (!fixture.Popup.Modes.Craft.Model.ResultVisible)
            {
                Assert.Equal(WorkshopCraftModel.NoTemplateMessage, fixture.Popup.FeedbackText);
                Assert.All(recipe, id => Assert.Equal(5, fixture.State.Materials[id]));
            }
        }

        // The loop stops at the first visible result, so one piece exists. Each material going
        // from 5 to 4 also proves that refused attempts cost nothing.
        var item = Assert.Single(fixture.State.StarterMercenary.Equipment);
        Assert.Matches(new Regex("^workshop_[0-9a-f]{32}$"), item.InstanceId);
        Assert.InRange(item.Level, 1, 10);
        Assert.True(WorkshopCraftService.MatchesCategory(item.Slot, 0));
        Assert.All(recipe, id => Assert.Equal(4, fixture.State.Materials[id]));
        Assert.StartsWith("制作完成：", fixture.Popup.FeedbackText, StringComparison.Ordinal);
        Assert.True(fixture.Saves.Count > 0);
    }

    [Fact]
    public void A_full_warehouse_hands_the_materials_back_and_saves_nothing()
    {
        using var fixture = new WorkshopFixture();
        // Two thousand weapons leave no room for the crafted piece. They are added before the
        // saves are counted, so the count below covers the attempts alone.
        fixture.Weapons("filler", 2000);
        fixture.Popup.SelectMode(WorkshopMode.Craft);
        fixture.Popup.Modes.Craft.OpenCraftCategory(3);
        var recipe = Own(fixture, 1);
        var saves = fixture.Saves.Count;

        // A roll without a template ends with a different message before the full warehouse is
        // reported, so the attempts go on until the full message appears. If 40 tries do not reach
        // it, the assertion after the loop fails.
        for (var attempt = 0; attempt < 40 && fixture.Popup.FeedbackText != WorkshopCraftModel.FullMessage; attempt++)
        {
            fixture.Popup.ExecuteCurrentMode();
        }

        Assert.Equal(WorkshopCraftModel.FullMessage, fixture.Popup.FeedbackText);
        Assert.All(recipe, id => Assert.Equal(1, fixture.State.Materials[id]));
        Assert.Equal(2000, fixture.State.StarterMercenary.Equipment.Count);
        Assert.Equal(saves, fixture.Saves.Count);
    }

    /// <summary>
    /// Sets the stock of each required material to the amount, replacing what was there, and
    /// returns the ids so that a test can check the payment. Call it once a category is open.
    /// </summary>
    private static string[] Own(WorkshopFixture fixture, int amount)
    {
        var ids = fixture.Popup.Modes.Craft.Model.Requirements.Where(e => e is not null).Select(e => e!.InventoryId).ToArray();
        foreach (var id in ids)
        {
            fixture.State.Materials[id] = amount;
        }

        return ids;
    }
}
