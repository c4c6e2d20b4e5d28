/*
 * Tests the drink menu and its upgrade panel over a starter game. The constructor builds the menu,
 * binds its parts by name and refreshes it; tests then change the state or click, and read labels
 * back by name. An upgrade takes two steps: confirming only hands a DrinkCraftingRequest to the
 * callback, here the _requests list, and nothing is paid until the request's Commit runs. Changes
 * made straight to the state need Refresh or RefreshIfChanged before they show. The fixture
 * records saves and sound cues, so tests can also check what was saved or refused.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.UI.Tests.Popups;

/// <summary>The built drink menu bound by name on a headless canvas over a starter game.</summary>
public sealed class MenuPopupViewTests : IDisposable
{
    private readonly PopupFixture _f;
    /// <summary>
    /// Takes the place of the mini game: requests are collected here, and a test calls Commit
    /// itself when the drink is to count as made.
    /// </summary>
    private readonly List<DrinkCraftingRequest> _requests = [];
    private readonly MenuPopupView _menu;

    public MenuPopupViewTests()
    {
        _f = new PopupFixture();
        _menu = new MenuPopupView(_f.Game, null, null, null, null, _requests.Add);
        _menu.Build(_f.Ui.Canvas).SetActive(true);
        // Bind looks the parts up by name, so it has to follow Build, and Refresh needs the bound
        // parts to write to.
        _menu.Bind(_f.Ui.Canvas);
        _menu.Refresh();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Line breaks in the name are removed first, then the length decides the number of lines and
    /// any extra characters go to the earlier ones. Seven characters need two lines, split 4 and 3;
    /// thirteen need three, split 5, 4 and 4.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("史莱姆麦酒", "史莱姆麦酒")]
    [InlineData("一二三四五六", "一二三四五六")]
    [InlineData("一二三四五六七", "一二三四\n五六七")]
    [InlineData("一二三\r\n四五六七", "一二三四\n五六七")]
    [InlineData("一二三四五六七八九十甲乙丙", "一二三四五\n六七八九\n十甲乙丙")]
    public void Drink_names_wrap_at_six_characters_into_even_lines(string? name, string expected) =>
        Assert.Equal(expected, MenuPopupModel.WrapDrinkName(name));

    /// <summary>
    /// The value just under ten is there because sums of floats can miss a whole number slightly;
    /// it has to read as 10, not 10.0.
    /// </summary>
    [Theory]
    [InlineData(10f, "10")]
    [InlineData(2.5f, "2.5")]
    [InlineData(9.9999995f, "10")]
    [InlineData(0.30000001f, "0.3")]
    [InlineData(0f, "0")]
    public void Bonus_percents_show_whole_numbers_without_decimals_and_others_with_one(float value, string expected) =>
        Assert.Equal(expected, MenuPopupModel.FormatBonusPercent(value));

    [Fact]
    public void The_built_menu_binds_complete_and_a_missing_card_fails_the_gate()
    {
        Assert.True(_menu.HasRequiredReferences);
        Assert.Equal(30, _menu.CardButtons.Count);

        // Removes the last of the thirty cards. The menu notices only when Bind looks the names up
        // again, and then reports itself incomplete.
        GameObject.DestroyImmediate(Find<Button>(MenuNames.CardPrefix + 29).GameObject);
        _menu.Bind(_f.Ui.Canvas);

        Assert.False(_menu.HasRequiredReferences);
    }

    [Fact]
    public void A_locked_ale_shows_dim_with_no_switch_a_locked_upgrade_and_its_ingredient_counts()
    {
        Assert.Equal("slime_ale", _menu.Model.SelectedRecipeId);
        Assert.Equal("未解锁", Text(MenuNames.LevelText));
        Assert.False(_menu.UpgradeButton!.Interactable);
        Assert.Equal("未解锁", Text(MenuNames.UpgradeButton + UiFactory.LabelSuffix));
        Assert.False(_menu.SwitchButton!.GameObject.ActiveSelf);
        var ale = _f.Game.Database.Recipes["slime_ale"];
        Assert.Equal(
            _f.Game.Database.Drinks["slime_ale"].Description + "\n售价：" + _f.Game.Tavern.GetSellPrice(ale) + " 金币\n制作时间："
            + _f.Game.Tavern.GetBrewDuration(ale).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " 秒",
            Text(MenuNames.InfoText));
        // The count reads owned over needed: the starter game holds 4 gel and one ale takes 1.
        Assert.Equal("4/1", Text(MenuNames.SlotQuantityPrefix + 0));
        // The ale has a single ingredient, so the second slot hides its count and fades to 0.42
        // alpha below.
        Assert.False(Find<Text>(MenuNames.SlotQuantityPrefix + 1).GameObject.ActiveSelf);
        Assert.Equal(0.42f, ((Image)_menu.SlotButtons[1].TargetGraphic!).Color.A, 3);
        Assert.True(Find<Image>(MenuNames.CardLockPrefix + 0).GameObject.ActiveSelf);
        Assert.True(Find<Image>(MenuNames.CardSelectionPrefix + 0).GameObject.ActiveSelf);

        // Called directly, past the disabled button, to show that the method itself refuses a
        // locked recipe.
        _menu.OpenUpgradePopup();
        Assert.False(_menu.UpgradeRoot!.ActiveSelf);
    }

    [Fact]
    public void More_than_thirty_recipes_fill_thirty_cards_in_menu_order_and_a_click_selects_one()
    {
        var recipes = _f.Game.Tavern.GetMenuRecipes();
        // Makes sure the starter content really has more recipes than cards; otherwise the limit
        // of thirty would not be exercised.
        Assert.True(recipes.Count > 30);

        _menu.CardButtons[3].OnClick.Invoke();

        Assert.Equal(recipes[3].Id, _menu.Model.SelectedRecipeId);
        Assert.Equal(MenuPopupModel.WrapDrinkName(recipes[3].DisplayName), Text(MenuNames.NameText));
        Assert.True(Find<Image>(MenuNames.CardSelectionPrefix + 3).GameObject.ActiveSelf);
        Assert.False(Find<Image>(MenuNames.CardSelectionPrefix + 0).GameObject.ActiveSelf);
    }

    [Fact]
    public void The_ale_is_fixed_on_the_menu_and_another_recipe_switches_off_and_on_with_a_save_each()
    {
        var other = _f.UnlockSecondRecipe();
        _menu.Refresh();
        Assert.False(_menu.SwitchButton!.Interactable);
        Assert.Equal("●  固定上架", Text(MenuNames.Switch + UiFactory.LabelSuffix));
        var saves = _f.Saves.Count;
        // The ale cannot leave the menu, so calling the toggle directly changes nothing and must
        // not write a save either.
        _menu.ToggleOnMenu();
        Assert.True(_f.Game.Tavern.IsRecipeOnMenu("slime_ale"));
        Assert.Equal(saves, _f.Saves.Count);

        _menu.SelectRecipe(other.Id);
        // Whether the new recipe starts on the menu is left open, so the checks compare with this
        // value instead of assuming one.
        var wasOn = _f.Game.Tavern.IsRecipeOnMenu(other.Id);
        _menu.SwitchButton.OnClick.Invoke();
        Assert.Equal(!wasOn, _f.Game.Tavern.IsRecipeOnMenu(other.Id));
        Assert.Equal(wasOn ? "○  已下架" : "●  已上架", Text(MenuNames.Switch + UiFactory.LabelSuffix));
        _menu.SwitchButton.OnClick.Invoke();
        Assert.Equal(wasOn, _f.Game.Tavern.IsRecipeOnMenu(other.Id));
        // Two clicks make two saves, and the refused toggle of the ale adds none to the count
        // taken before it.
        Assert.Equal(saves + 2, _f.Saves.Count);
    }

    [Fact]
    public void The_timed_redraw_draws_again_only_when_what_the_menu_shows_moved()
    {
        _f.UnlockRecipe("slime_ale");
        _menu.Refresh();
        var info = Find<Text>(MenuNames.InfoText);
        var drawn = info.Value;

        // Brewing and sales move coins and drinks, which the menu does not show.
        info.Value = "stale";
        // The marker text written above survives only if no redraw happens, so it shows whether
        // RefreshIfChanged did any work.
        _f.State.Coins += 500;
        _f.State.Drinks["slime_ale"] = 3;
        _menu.RefreshIfChanged();
        Assert.Equal("stale", info.Value);

        // Gel is an ingredient the menu shows, so this change triggers a redraw. The info text
        // does not contain the amount, which is why it returns to exactly what was drawn before.
        _f.State.Materials["green_gel"] = 99;
        _menu.RefreshIfChanged();
        Assert.Equal(drawn, info.Value);
    }

    [Fact]
    public void Without_brewed_cups_the_panel_refuses_with_the_cups_missing()
    {
        _f.UnlockRecipe("slime_ale");
        _menu.Refresh();
        _menu.UpgradeButton!.OnClick.Invoke();

        Assert.True(_menu.UpgradeRoot!.ActiveSelf);
        Assert.Equal("Lv.1  →  Lv.2", Text(MenuNames.UpgradeLevel));
        Assert.Equal("0 / 50 杯", Text(MenuNames.CupsCount));
        Assert.Equal(ToColor(MenuPopupModel.ShortUpgradeCount), Find<Text>(MenuNames.CupsCount).Color);
        Assert.False(_menu.ConfirmButton!.Interactable);
        // Cups and gel are both short here, 0 of 50 and 4 of 50, and the feedback names the cups.
        Assert.Equal("还需制作 50 杯", _menu.Feedback!.Value);
        Assert.Equal("4 / 50", Text(MenuNames.RequirementCountPrefix + 0));
        // The first upgrade needs one material, so the second requirement row is hidden through
        // the parent of its count text.
        Assert.False(Find<Text>(MenuNames.RequirementCountPrefix + 1).Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(_menu.CardRedDot(0)!.ActiveSelf);

        // Confirming past the disabled button must hand over no request and leave the refusal text
        // as it was.
        _menu.ConfirmUpgrade();
        Assert.Empty(_requests);
        Assert.Equal("还需制作 50 杯", _menu.Feedback.Value);
    }

    [Fact]
    public void A_ready_upgrade_shows_its_gains_goes_through_the_mini_game_and_commits_only_then()
    {
        var ale = MakeAleUpgradeable();
        Assert.True(_menu.CardRedDot(0)!.ActiveSelf);
        Assert.False(_menu.CardRedDot(1)!.ActiveSelf);
        _menu.OpenUpgradePopup();

        Assert.Equal("将消耗 50 个" + _f.Game.Database.Materials["green_gel"].DisplayName, _menu.Feedback!.Value);
        Assert.Equal("升级至 Lv.2", Text(MenuNames.ConfirmButton + UiFactory.LabelSuffix));
        Assert.Equal(
            _f.Game.Tavern.GetSellPriceAtMasteryLevel(ale, 1) + "  →  " + _f.Game.Tavern.GetSellPriceAtMasteryLevel(ale, 2) + " 金币",
            Text(MenuNames.PriceValues));
        // The bonus shown is the gain from this upgrade, level 2's percentage minus level 1's, not
        // the total at level 2.
        Assert.Equal("+" + MenuPopupModel.FormatBonusPercent(DrinkMasteryService.GetPriceBonusPercentForLevel(2) - DrinkMasteryService.GetPriceBonusPercentForLevel(1)) + "%", Text(MenuNames.PriceBonus));
        Assert.StartsWith("速度 +", Text(MenuNames.SpeedBonus), StringComparison.Ordinal);
        Assert.Equal("50 / 50 杯", Text(MenuNames.CupsCount));

        _menu.ConfirmButton!.OnClick.Invoke();
        var request = Assert.Single(_requests);
        Assert.Equal("升级「" + ale.DisplayName + "」", request.Title);
        Assert.Equal(("green_gel", 50), (request.Materials[0].Id, request.Materials[0].Amount));
        // Level and gel are unchanged after confirming: 4 gel from the start plus 56 added are
        // still 60.
        Assert.Equal(1, _f.Game.DrinkMastery.GetLevel("slime_ale"));
        Assert.Equal(60, _f.Game.Inventory.GetMaterial("green_gel"));

        var saves = _f.Saves.Count;
        // Committing takes 50 of the 60 gel, raises the level, saves once and closes the panel.
        request.Commit!();
        Assert.Equal(2, _f.Game.DrinkMastery.GetLevel("slime_ale"));
        Assert.Equal(10, _f.Game.Inventory.GetMaterial("green_gel"));
        Assert.Equal(saves + 1, _f.Saves.Count);
        Assert.False(_menu.UpgradeRoot!.ActiveSelf);
        Assert.Equal("Lv.2 / 5", Text(MenuNames.LevelText));
        Assert.False(_menu.CardRedDot(0)!.ActiveSelf);
    }

    [Fact]
    public void An_upgrade_whose_save_fails_shows_the_level_the_game_now_holds()
    {
        MakeAleUpgradeable();
        _menu.OpenUpgradePopup();
        _menu.ConfirmUpgrade();
        // Makes the next save throw, after the request has been handed over but before it is
        // committed.
        _f.Saves.Fail = true;

        Assert.Throws<IOException>(() => _requests[0].Commit!());

        // The level is raised before the save is tried and is not rolled back, so the panel still
        // has to close and show level 2 while the exception goes on to the caller.
        Assert.Equal(2, _f.Game.DrinkMastery.GetLevel("slime_ale"));
        Assert.False(_menu.UpgradeRoot!.ActiveSelf);
        Assert.Equal("Lv.2 / 5", Text(MenuNames.LevelText));
    }

    [Fact]
    public void A_commit_after_the_gel_was_spent_elsewhere_is_refused_with_the_error_cue_and_pays_nothing()
    {
        MakeAleUpgradeable();
        _menu.OpenUpgradePopup();
        _menu.ConfirmUpgrade();
        // Spends 30 of the 60 gel between confirming and committing, leaving too little for the 50
        // needed.
        _f.Game.Inventory.ConsumeMaterials([new ResourceAmount("green_gel", 30)]);

        _requests[0].Commit!();

        var gel = _f.Game.Database.Materials["green_gel"].DisplayName;
        // Commit checks the costs again instead of relying on the check made when the panel was
        // confirmed. It refuses before anything is taken, so the 30 gel remain and the panel stays
        // open with the reason.
        Assert.Equal(gel + "不足（30/50）", _menu.Feedback!.Value);
        Assert.Equal(ToColor(MenuPopupModel.RefusalColor), _menu.Feedback.Color);
        Assert.Contains(_f.Ui.Cues, c => c.Contains("ui_error", StringComparison.Ordinal));
        Assert.Equal(1, _f.Game.DrinkMastery.GetLevel("slime_ale"));
        Assert.Equal(30, _f.Game.Inventory.GetMaterial("green_gel"));
        Assert.True(_menu.UpgradeRoot!.ActiveSelf);
    }

    [Fact]
    public void The_upgrade_boxes_and_everything_in_them_stand_on_the_parchment_inside_the_plates_wood_rim()
    {
        MakeAleUpgradeable();
        _menu.OpenUpgradePopup();
        // Layout has to be worked out before bounds are read, or the boxes would be measured at
        // sizes they don't yet have.
        Canvas.ForceUpdateCanvases();

        // The rim as the committed picture draws it: the catalog's border over the picture's width.
        var catalog = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(StarterContent.ContentRoot, "Brindlemoor", "UiArtCatalog.json")));
        var plateArt = catalog.RootElement.GetProperty("DrinkUpgradePlate");
        var border = plateArt.GetProperty("Border")[0].GetSingle();
        var png = File.ReadAllBytes(Path.Combine(StarterContent.ContentRoot, plateArt.GetProperty("Path").GetString()! + ".png"));
        // A PNG starts with an 8 byte signature, then the length and type of its first chunk, 4
        // bytes each, so the width sits in bytes 16 to 19 with the highest byte first. Bytes 0, 0,
        // 2, 0 would mean 512.
        var width = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        var plate = Find<RectTransform>(MenuNames.UpgradePanel).GetWorldBounds();
        // Scales the border from picture pixels to the size on the canvas: a border of 40 in a
        // picture 400 wide takes up 80 on a plate 800 wide.
        var rim = plate.Width * border / width;

        var boxes = new[] { MenuNames.UpgradeBenefits, MenuNames.UpgradeRequirements };
        var inside = boxes.Select(n => Find<RectTransform>(n).GetWorldBounds()).ToList();
        // Only the left and right edges are compared, because the rim is worked out from widths.
        Assert.All(inside, box => Assert.True(box.XMin >= plate.XMin + rim && box.XMax <= plate.XMax - rim, $"the box {box} runs over the rim of {plate} ({rim:0} wide)"));

        // What the price rows show stays within their box.
        foreach (var name in new[] { MenuNames.PriceValues, MenuNames.PriceBonus, MenuNames.TimeValues, MenuNames.SpeedBonus })
        {
            // The price and time rows belong to the benefits box, the first name in boxes, hence
            // inside[0].
            var text = Find<RectTransform>(name).GetWorldBounds();
            Assert.True(text.XMin >= inside[0].XMin && text.XMax <= inside[0].XMax, $"{name} at {text} leaves its box {inside[0]}");
        }
    }

    [Fact]
    public void At_the_top_level_the_pips_are_gold_and_the_upgrade_is_full()
    {
        _f.UnlockRecipe("slime_ale");
        _f.State.DrinkMasteryLevels["slime_ale"] = 4;
        _menu.Refresh();
        _menu.OpenUpgradePopup();
        var panel = _menu.Model.BuildUpgradePanel(_f.Game.Database.Recipes["slime_ale"])!;
        // At level 4 of 5 the four levels reached are gold and the fifth pip marks the one the
        // upgrade would bring.
        Assert.Equal([DrinkUpgradePip.Gold, DrinkUpgradePip.Gold, DrinkUpgradePip.Gold, DrinkUpgradePip.Gold, DrinkUpgradePip.Next], panel.Pips);

        // Level 5 is the highest, so the upgrade button reads as full and the model refuses to
        // open the panel.
        _f.State.DrinkMasteryLevels["slime_ale"] = 5;
        _menu.Refresh();

        Assert.Equal("Lv.5 / 5", Text(MenuNames.LevelText));
        Assert.Equal("已满级", Text(MenuNames.UpgradeButton + UiFactory.LabelSuffix));
        Assert.False(_menu.UpgradeButton!.Interactable);
        Assert.False(_menu.Model.CanOpenUpgrade(_menu.Model.SelectedRecipe));
    }

    [Fact]
    public void With_no_recipe_the_detail_is_empty_and_every_card_blank()
    {
        // Empties the database after the menu has been bound, so Refresh has to clear what an
        // earlier recipe left on screen.
        _f.Game.Database.Recipes.Clear();
        var menu = _menu;
        menu.Refresh();

        Assert.Null(menu.Model.SelectedRecipeId);
        Assert.Equal(string.Empty, Text(MenuNames.NameText));
        Assert.Equal("升级", Text(MenuNames.UpgradeButton + UiFactory.LabelSuffix));
        Assert.False(menu.UpgradeButton!.Interactable);
        Assert.False(menu.SwitchButton!.GameObject.ActiveSelf);
        Assert.All(menu.CardButtons, c => Assert.False(c.Interactable));
        // Unused cards stay in the grid but are fully transparent, so the thirty bound buttons
        // remain valid.
        Assert.All(menu.CardButtons, c => Assert.Equal(0f, c.TargetGraphic!.Color.A));
    }

    [Fact]
    public void The_main_view_marks_its_menu_entry_with_the_same_round_dot_at_its_offset()
    {
        var button = new GameObject(ShellNames.MenuEntry, _f.Ui.Canvas, typeof(Image), typeof(Button)).GetComponent<Button>()!;

        var dot = MenuPopupView.EnsureUpgradeRedDot(button, new Vector2(-30f, -35f))!;

        // Asking again for the same button returns the existing dot, so repeated calls don't stack
        // dots on it.
        Assert.Same(dot, MenuPopupView.EnsureUpgradeRedDot(button, new Vector2(-30f, -35f)));
        Assert.Equal(MenuNames.RedDot, dot.Name);
        // The dot is created hidden; showing it is left to the caller.
        Assert.False(dot.ActiveSelf);
        Assert.Equal(new Vector2(-30f, -35f), dot.Transform.AnchoredPosition);
        Assert.Equal(new Vector2(30f, 30f), dot.Transform.SizeDelta);
        Assert.NotNull(dot.GetComponent<Brindlemoor.UI.Shell.Items.TalentStateCircleGraphic>());
        // Without a button there is nothing to attach to, and the result is null rather than an
        // exception.
        Assert.Null(MenuPopupView.EnsureUpgradeRedDot(null, Vector2.Zero));
    }

    /// <summary>
    /// Brings the ale to the point where its first upgrade can be paid: recipe unlocked, 50 cups
    /// crafted and 60 gel held, 4 from the start plus 56. The 10 gel left over let tests tell a
    /// payment from an emptied stock.
    /// </summary>
    private RecipeConfig MakeAleUpgradeable()
    {
        _f.UnlockRecipe("slime_ale");
        _f.Game.DrinkMastery.RecordCrafted("slime_ale", 50);
        _f.Game.Inventory.AddMaterial("green_gel", 56);
        _menu.Refresh();
        return _f.Game.Database.Recipes["slime_ale"];
    }

    /// <summary>
    /// Finds a component by object name, on inactive objects too, which tests of hidden parts rely
    /// on. A missing object or component throws with the name in the message, so a failing test
    /// says which part was not there.
    /// </summary>
    private T Find<T>(string name)
        where T : class =>
        SceneObjectLookup.FindDescendant(_f.Ui.Canvas, name)?.GameObject.GetComponent<T>() ?? throw new InvalidOperationException(name);

    private string Text(string name) => Find<Text>(name).Value;

    private static Color ToColor(Vector4 value) => Color.FromVector4(value);
}
