/*
 * Checks the abyss forge page of the workshop popup, which turns crystals, cores and a set's
 * essence into a level-100 infinite piece for a chosen set and slot. Forge opens the page on a
 * prepared fixture, and the tests then act through the popup or its AbyssForge mode and compare
 * labels, button state, saves and game state. State written directly by a test reaches the drawn
 * page at the next Refresh, whereas the model's BlockReason can be read straight away.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Warehouse;
using Brindlemoor.UI.Workshop;

namespace Brindlemoor.UI.Tests.Workshop;

public sealed class WorkshopAbyssForgeModelTests
{
    /// <summary>
    /// Without materials the hero is still level 100, because AbyssReady(0) sets the level and
    /// writes zero stock. The page is then blocked by the shortage and not by the level.
    /// </summary>
    private static WorkshopFixture Forge(bool materials = true)
    {
        var fixture = new WorkshopFixture();
        fixture.AbyssReady(materials ? 1 : 0);
        fixture.Popup.SelectMode(WorkshopMode.AbyssForge);
        return fixture;
    }

    private static Button Execute(WorkshopFixture f) => f.Find<Button>(WorkshopNames.Execute);

    private static string Info(WorkshopFixture f) => f.Find<Text>(WorkshopNames.Info).Value;

    [Fact]
    public void Forging_is_blocked_without_a_level_100_hero_without_materials_and_with_a_full_warehouse()
    {
        using var f = Forge(materials: false);
        Assert.False(Execute(f).Interactable);
        Assert.Contains(AbyssForgeService.MaterialsShortMessage, Info(f), StringComparison.Ordinal);

        // AbyssReady changes the state behind the page, so a Refresh has to follow before the
        // button and info line can show it.
        f.AbyssReady();
        f.Popup.Refresh();
        Assert.True(Execute(f).Interactable);
        Assert.Contains(WorkshopAbyssForgeModel.ReadyText, Info(f), StringComparison.Ordinal);

        // Adds one weapon at a time until the model reports a block, so the test needs no capacity
        // number. The bound of 5000 keeps the loop finite if no block appears. The index in the
        // prefix keeps ids distinct (fill0_0, fill1_0), since Weapons restarts its numbering at 0
        // on each call.
        for (var i = 0; f.Popup.Modes.AbyssForge.Model.BlockReason is null && i < 5000; i++)
        {
            f.Weapons("fill" + i + "_", 1);
        }

        f.Popup.Refresh();
        Assert.False(Execute(f).Interactable);
        Assert.Contains(WarehouseCapacity.FullMessage, Info(f), StringComparison.Ordinal);

        // The warehouse is still full at this point, so the result also shows that the level lock
        // is reported ahead of the full warehouse.
        f.State.StarterMercenary.Level = 99;
        Assert.Equal(AbyssForgeService.LockedMessage, f.Popup.Modes.AbyssForge.Model.BlockReason);
    }

    [Fact]
    public void Slots_materials_and_details_show_the_chosen_set_and_slot()
    {
        using var f = Forge();
        // One core short of the 4 needed, while crystals and essence match their costs of 100 and
        // 20. The labels below therefore show two met costs in one colour and the short one in
        // another.
        f.State.Materials[AbyssForgeCatalog.CoreId] = 3;
        f.Popup.Modes.AbyssForge.SelectAbyssSlot(6);

        Assert.Equal("◆ 戒指", f.Find<Text>(WorkshopNames.AbyssSlotPrefix + "6" + Brindlemoor.UI.Shell.UiFactory.LabelSuffix).Value);
        Assert.Equal("头盔", f.Find<Text>(WorkshopNames.AbyssSlotPrefix + "0" + Brindlemoor.UI.Shell.UiFactory.LabelSuffix).Value);
        var labels = f.Popup.Modes.AbyssForge.Model.Costs.Select(f.Popup.Modes.AbyssForge.Model.MaterialLabel).ToArray();
        Assert.Equal(["深渊残晶\n<color=#32642B>100/100</color>", "黑垒精粹\n<color=#32642B>20/20</color>", "凝渊核心\n<color=#9D2920>3/4</color>"], labels);
        Assert.Equal("黑垒戒指 · Lv.100 · 无限 · 全职业\n深渊锻造材料不足\n精粹收集目标：黑垒誓约（远征普通/精英箱）", Info(f));

        Assert.Equal("属性与套装", f.Find<Text>(WorkshopNames.AutoFill + Brindlemoor.UI.Shell.UiFactory.LabelSuffix).Value);
        // On this page the auto-fill button switches between the slot list and the detail text,
        // and its label changes to name the way back.
        f.Popup.HandleAutoFillClicked();
        Assert.True(f.Find<RectTransform>(WorkshopNames.AbyssDetail).GameObject.ActiveSelf);
        Assert.False(f.Find<RectTransform>(WorkshopNames.AbyssSlots).GameObject.ActiveSelf);
        Assert.Equal("返回部位", f.Find<Text>(WorkshopNames.AutoFill + Brindlemoor.UI.Shell.UiFactory.LabelSuffix).Value);
        var details = f.Find<Text>(WorkshopNames.AbyssDetailText).Value;
        Assert.StartsWith("黑垒戒指 · 基础属性\n", details, StringComparison.Ordinal);
        Assert.Contains("\n套装效果（2/4/6件）\n" + AbyssForgeCatalog.PlannedEffects[0] + "\n仅原生攻击", details, StringComparison.Ordinal);
    }

    [Fact]
    public void Choosing_a_set_saves_it_as_the_collection_target_and_a_target_set_elsewhere_shows_at_the_next_redraw()
    {
        using var f = Forge();
        // Taken before the choice, so the later comparison proves that choosing a set saves
        // exactly once.
        var saves = f.Saves.Count;

        f.Popup.ToggleLevelDropdown();
        Assert.Equal(WorkshopDropdown.AbyssSet, f.Popup.Frame.OpenDropdown);
        f.Popup.Modes.AbyssForge.ChooseAbyssSet(2);

        Assert.Equal(2, f.State.AbyssCollectionSet);
        Assert.Equal(saves + 1, f.Saves.Count);
        Assert.Equal(WorkshopDropdown.None, f.Popup.Frame.OpenDropdown);
        Assert.Equal("裂隙法衣  ▼", f.Find<Text>(WorkshopNames.LevelSelector + Brindlemoor.UI.Shell.UiFactory.LabelSuffix).Value);

        // Writes the target past the page, as a change made elsewhere would. The model follows it
        // from set 2 to set 3 when the page is refreshed.
        f.State.AbyssCollectionSet = 3;
        f.Popup.Refresh();
        Assert.Equal(3, f.Popup.Modes.AbyssForge.Model.Set);
        Assert.Equal("长夜祷歌  ▼", f.Find<Text>(WorkshopNames.LevelSelector + Brindlemoor.UI.Shell.UiFactory.LabelSuffix).Value);
    }

    [Fact]
    public void A_forge_stores_an_infinite_level_100_piece_pays_and_saves()
    {
        using var f = Forge();
        f.Popup.Modes.AbyssForge.SelectAbyssSlot(6);
        // Counted after the slot is chosen, so the one extra save belongs to the forge itself.
        var saves = f.Saves.Count;

        f.Popup.ExecuteCurrentMode();

        var item = Assert.Single(f.State.StarterMercenary.Equipment);
        Assert.Equal((AbyssForgeCatalog.GetId(0, 6), 100, EquipmentRarity.Infinite), (item.ConfigId, item.Level, item.Rarity));
        // The fixture held 100 crystals, enough for a single forge. Spending them leaves 0, which
        // is why the execute button is disabled again below.
        Assert.Equal(0, f.Game.Inventory.GetMaterial(AbyssForgeCatalog.CrystalId));
        Assert.Equal(saves + 1, f.Saves.Count);
        Assert.Equal("锻造成功：黑垒戒指（无限）", f.Popup.FeedbackText);
        Assert.False(Execute(f).Interactable);
        Assert.False(f.Popup.Modes.AbyssForge.Model.Busy);
    }
}
