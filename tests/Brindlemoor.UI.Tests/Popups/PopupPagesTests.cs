/*
 * Checks that the menu, map and offline manager popups work once they are attached to the main
 * screen, together with the screen's settlement, red dot and drink crafting paths. The constructor
 * attaches the popups and the warehouse page first and initializes the screen afterwards, so they
 * are in place while it binds. Tests then click the entries by object name and ask the view which
 * pages are open. The last two tests cover the drink crafting layer when it has been destroyed and
 * when there is no screen to hold it.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Offline;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tavern;
using Brindlemoor.UI.Tests.Shell;
using Brindlemoor.UI.Warehouse;

namespace Brindlemoor.UI.Tests.Popups;

/// <summary>The three popups attached to the real main screen while it binds.</summary>
public sealed class PopupPagesTests : IDisposable
{
    private readonly MainGameViewFixture _f = new();
    /// <summary>
    /// Kept because the ingredient slot test reads the material panel of this page's detail popup.
    /// </summary>
    private readonly WarehousePage _warehouse;

    public PopupPagesTests()
    {
        // Must come before Initialize: the start gate line reports references that are found
        // during binding.
        PopupPages.Attach(_f.View);
        _warehouse = WarehousePage.Install(_f.View);
        _f.Initialize();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_gate_finds_the_menu_map_and_offline_manager_bound()
    {
        var line = _f.View.BuildStartGateLine();

        // The spaces on both sides make each flag match as a whole word, so a longer name that
        // ends the same way cannot satisfy the check.
        Assert.Contains(" MapRefs=True MenuRefs=True ", line, StringComparison.Ordinal);
        Assert.Contains(" OfflineManagerRefs=True ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_entries_open_their_popups_and_the_map_opens_on_the_current_map()
    {
        _f.Find<Button>(ShellNames.MenuEntry).OnClick.Invoke();
        Assert.True(_f.View.IsPageOpen(PageKeys.Menu));
        Assert.Equal("菜单", _f.Find<Text>(MenuNames.Title).Value);

        _f.Find<Button>(ShellNames.MapEntry).OnClick.Invoke();
        Assert.True(_f.View.IsPageOpen(PageKeys.Map));
        // Opening the map closes the menu, unlike the material detail, which opens over the menu
        // and leaves it open.
        Assert.False(_f.View.IsPageOpen(PageKeys.Menu));
        Assert.StartsWith(_f.Game.Database.Maps["green_meadow"].DisplayName, _f.Find<Text>(MapNames.Summary).Value, StringComparison.Ordinal);

        _f.Find<Button>(ShellNames.OfflineManagerEntry).OnClick.Invoke();
        Assert.True(_f.View.IsPageOpen(PageKeys.OfflineManager));
        Assert.Equal("今日广告\n0/30", _f.Find<Text>(OfflineNames.Adverts).Value);
    }

    [Fact]
    public void A_settlement_stays_on_top_until_confirmed_and_then_the_screen_hears_of_it()
    {
        var confirmed = 0;
        _f.View.OfflineSettlementConfirmed += () => confirmed++;
        var result = new OfflineSettlementResult { Coins = 50, RewardedDurationSeconds = 600, OfflineIncomeUnlocked = true };

        Assert.True(_f.View.ShowOfflineSettlement(result));

        Assert.True(_f.View.IsOfflineSettlementSummaryVisible);
        Assert.Equal("离线时长  10分钟", _f.Find<Text>(OfflineNames.SummaryDuration).Value);
        // One click has to do three things: raise the confirmed event once, hide the summary and
        // close the settlement page.
        _f.Find<Button>(OfflineNames.SummaryConfirm).OnClick.Invoke();
        Assert.Equal(1, confirmed);
        Assert.False(_f.View.IsOfflineSettlementSummaryVisible);
        Assert.False(_f.View.IsPageOpen(PageKeys.OfflineSettlement));
    }

    [Fact]
    public void The_menu_entry_dot_shows_exactly_when_a_menu_drink_can_be_raised()
    {
        var dot = Assert.Single(_f.View.RedDots.MenuUpgrade);
        // The dot is refreshed by hand before both checks, so each one reads the current state and
        // not an earlier result.
        _f.View.RefreshMenuUpgradeRedDots();
        Assert.False(dot.ActiveSelf);

        // The coins come first because both talents cost some: the initial mercenary node, then
        // the node that unlocks the recipe.
        _f.Game.State.Coins += 100_000;
        _f.Game.TryUpgradeTalentNode(Runtime.Game.BrindlemoorGame.InitialMercenaryTalentNodeId);
        _f.Game.TryUpgradeTalentNode(_f.Game.Tavern.GetRecipeUnlockNode(_f.Game.Database.Recipes["slime_ale"])!.Id);
        // An unlocked recipe is raised by crafting it and by having material, so both are supplied
        // before the dot is expected.
        _f.Game.DrinkMastery.RecordCrafted("slime_ale", 50);
        _f.Game.Inventory.AddMaterial("green_gel", 46);
        _f.View.RefreshMenuUpgradeRedDots();

        Assert.True(dot.ActiveSelf);
        Assert.NotNull(dot.GetComponent<Brindlemoor.UI.Shell.Items.TalentStateCircleGraphic>());
    }

    [Fact]
    public void A_menu_ingredient_slot_opens_that_material_over_the_menu_and_a_slot_past_the_costs_does_nothing()
    {
        _f.Find<Button>(ShellNames.MenuEntry).OnClick.Invoke();
        var recipe = _f.Game.Database.Recipes["slime_ale"];
        // Slots count from zero, so slot 0 shows the first cost and the slot numbered Costs.Count
        // is the first one past the end. With two costs, slots 0 and 1 would be live and slot 2
        // would not.
        var first = _f.Find<Button>(MenuNames.SlotPrefix + 0);
        Assert.True(first.Interactable);

        first.OnClick.Invoke();

        Assert.True(_f.View.IsPageOpen(PageKeys.EquipmentDetail));
        Assert.True(_f.View.IsPageOpen(PageKeys.Menu));
        Assert.True(_warehouse.DetailPopup.MaterialPanel.Root!.ActiveSelf);
        Assert.Equal(_f.Game.Database.Materials[recipe.Costs[0].Id].DisplayName, _warehouse.DetailPopup.MaterialPanel.NameText!.Value);
        Assert.False(_f.Find<Button>(MenuNames.SlotPrefix + recipe.Costs.Count).Interactable);
    }

    [Fact]
    public void Drink_crafting_builds_its_layer_again_on_the_canvas_when_another_screen_destroyed_it()
    {
        var layer = _f.View.DrinkCraftingInteractionView!;
        // Destroys the object at once while the view may still hold its reference, so a plain null
        // check on that reference would not reveal that the layer is gone.
        GameObject.DestroyImmediate(layer.GameObject);
        var recipe = _f.Game.Database.Recipes["slime_ale"];

        _f.View.StartDrinkCrafting(new DrinkCraftingRequest(recipe, recipe.Costs, "酿造", () => { }));

        var rebuilt = _f.View.DrinkCraftingInteractionView;
        Assert.NotNull(rebuilt);
        Assert.NotSame(layer, rebuilt);
        Assert.Same(_f.Canvas, rebuilt.Transform.Parent);
        Assert.True(rebuilt.IsActive);
    }

    [Fact]
    public void Drink_crafting_without_a_screen_to_build_on_logs_why_and_drops_the_request()
    {
        using var log = Log.Capture();
        // A bare controller with no initialized screen, so there is no canvas on which the
        // crafting layer could be built.
        var view = MainGameView.CreateSceneController();
        var recipe = _f.Game.Database.Recipes["slime_ale"];
        var commits = 0;

        view.StartDrinkCrafting(new DrinkCraftingRequest(recipe, recipe.Costs, "酿造", () => commits++));

        Assert.Equal(1, log.Count(MainGameView.DrinkCraftingUnavailableLog));
        Assert.Null(view.DrinkCraftingInteractionView);
        // The commit callback must not run: a dropped request may not count as a finished brew.
        Assert.Equal(0, commits);
    }
}
