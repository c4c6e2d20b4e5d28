/*
 * Checks how the main game view starts, keeps its hidden texts current, and opens, swaps and
 * closes its pages. Each test builds a MainGameViewFixture and changes its Game, View and Ui
 * directly; Initialize runs the start-up and Ui.Frame advances one frame. Gate tests pass
 * bypassGate as false or call BuildStartGateLine, while the others keep the default, with which
 * the view goes live although popups are missing. Popups are then supplied through AttachViews or
 * AttachPage, as objects that record calls or as plain objects with counting callbacks.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Offline;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Presenters;

namespace Brindlemoor.UI.Tests.Shell;

public sealed class MainGameViewTests
{
    /// <summary>
    /// The gate's error line with each reference missing and each count at zero. It is compared as
    /// a whole string, so wording, spacing and field order matter; the built-screen test derives
    /// its own expectation by replacing single fields.
    /// </summary>
    private const string AllMissingGateLine =
        "MainGameView 初始化检查失败： ArtCatalog=False RequiredArt=False TalentArt=False SceneRefs=False EquipmentDetailRefs=False "
        + "MaterialDetailRefs=False TavernRefs=False BattleRefs=False MapRefs=False MenuRefs=False WorkshopRefs=False MerchantRefs=False "
        + "OfflineManagerRefs=False WarehouseSlots=0 FormationSlots=0 TalentNodes=0 WorldChests=0.";

    [Fact]
    public void Until_every_view_exists_the_gate_fails_with_one_line_and_the_screen_stays_inactive()
    {
        // Capturing starts before the fixture exists, so lines logged during construction and
        // start-up are included.
        using var log = Log.Capture();
        using var f = new MainGameViewFixture();

        f.Initialize(bypassGate: false);
        for (var i = 0; i < 5; i++)
        {
            f.Ui.Frame();
        }

        Assert.False(f.View.IsLive);
        // The built screen binds the tavern, the side battle and the chest bar's three buttons, though nothing else yet.
        var line = AllMissingGateLine.Replace("TavernRefs=False BattleRefs=False", "TavernRefs=True BattleRefs=True", StringComparison.Ordinal)
            .Replace("WorldChests=0.", "WorldChests=3.", StringComparison.Ordinal);
        // Exactly one occurrence after start-up and five frames: a failed gate is reported once,
        // not again on each frame.
        Assert.Equal(1, log.Count(line));
        // Still the bare caption without an amount, as the inactive view has not refreshed it.
        Assert.Equal("金币", f.Find<Text>(ShellNames.CoinsText).Value);
    }

    [Fact]
    public void A_scene_without_the_canvas_logs_the_canvas_line_then_the_gate_line()
    {
        using var log = Log.Capture();
        using var f = new MainGameViewFixture(build: false);

        f.Initialize(bypassGate: false);

        var lines = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        var canvas = lines.IndexOf(MainGameView.MissingCanvasLog);
        // Needed before the index comparison: if the canvas line were missing, IndexOf would give
        // -1, the next assertion would expect index 0, and a gate line logged first would wrongly
        // pass.
        Assert.True(canvas >= 0);
        Assert.Equal(canvas + 1, lines.IndexOf(AllMissingGateLine));
    }

    [Fact]
    public void The_gate_line_reports_the_areas_and_counts_the_families_registered()
    {
        using var f = new MainGameViewFixture();
        // Areas and counts are registered as callbacks that supply the line's values, so the gate
        // line can be built here without calling Initialize.
        f.View.RegisterGateArea(MainViewGateArea.EquipmentDetail, () => true);
        f.View.RegisterGateCount(MainViewGateCount.WorldChests, () => 3);
        var map = f.Popup(MapNames.Root);
        f.View.AttachViews(map: map);

        var line = f.View.BuildStartGateLine();

        Assert.Contains(" SceneRefs=False EquipmentDetailRefs=True MaterialDetailRefs=False", line, StringComparison.Ordinal);
        Assert.Contains(" MapRefs=True MenuRefs=False", line, StringComparison.Ordinal);
        Assert.EndsWith(" WorldChests=3.", line, StringComparison.Ordinal);

        // The attached map is not attached again, yet its field turns from True to False, so the
        // line reads the popup's current answer each time it is built.
        map.HasRequiredReferences = false;
        Assert.Contains(" MapRefs=False", f.View.BuildStartGateLine(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_hidden_texts_show_the_game_after_the_first_refresh()
    {
        using var f = new MainGameViewFixture();
        // Set before Initialize, so the amount must reach the text through the start-up's own
        // refresh; no frame is run in this test.
        f.Game.State.Coins = 1234567;

        f.Initialize();

        Assert.True(f.View.IsLive);
        Assert.Equal("金币：1,234,567", f.Find<Text>(ShellNames.CoinsText).Value);
        Assert.Equal("材料：" + f.Game.Database.Materials["green_gel"].DisplayName + " ×4", f.Find<Text>(ShellNames.MaterialsText).Value);
        Assert.Equal("饮品：无", f.Find<Text>(ShellNames.DrinksText).Value);
        Assert.Equal(TavernHudPresenter.NoMercenaryText, f.Find<Text>(ShellNames.AttributeText).Value);
        Assert.Equal("技能：无", f.Find<Text>(ShellNames.SkillsText).Value);
        Assert.Equal("装备：无", f.Find<Text>(ShellNames.EquipmentText).Value);
        Assert.Equal("酿造：空闲", f.Find<Text>(ShellNames.BrewText).Value);
        Assert.Equal("酿造升级\n25金币", f.Find<Text>(ShellNames.HiddenBrewUpgradeButton + UiFactory.LabelSuffix).Value);
        Assert.Equal("攻击升级\n25金币", f.Find<Text>(ShellNames.HiddenAttackUpgradeButton + UiFactory.LabelSuffix).Value);
        // Checks the prefix up to the slash, which leaves the queue's capacity open.
        Assert.StartsWith("顾客队列：0/", f.Find<Text>(ShellNames.CustomersText).Value, StringComparison.Ordinal);
    }

    [Fact]
    public void The_core_stat_summary_counts_what_the_battle_counts()
    {
        using var f = new MainGameViewFixture();
        // Pays for the talent node that the next line unlocks. Level and attack upgrades are also
        // set before Initialize, so the first refresh already has to word them.
        f.Game.State.Coins = 1_000_000;
        f.Game.TryUpgradeTalentNode(Runtime.Game.BrindlemoorGame.InitialMercenaryTalentNodeId);
        var warrior = f.Game.State.StarterMercenary;
        warrior.Level = 12;
        f.Game.State.MercenaryAttackLevel = 5;

        f.Initialize();

        // Level growth and attack upgrades are the battle's, not the gear-and-points stat values'.
        var combat = f.Game.Combat;
        // Makes sure the two sources really differ. If the battle's raw damage equalled the stat
        // value, the summary checks below could not tell which of them was shown.
        Assert.True(combat.GetRawAttackDamage(warrior) > f.Game.Stats.GetValue(warrior, "attack_damage"));
        var summary = f.View.Hud.BuildCoreStatSummary(warrior);
        Assert.StartsWith("基础攻击力 " + combat.GetRawAttackDamage(warrior).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)
            + "  普通攻击伤害 " + combat.GetAttackDamage(warrior) + "  ", summary, StringComparison.Ordinal);
        Assert.EndsWith("  " + f.View.Hud.FormatCoreStat("max_hp", combat.GetMaxHp(warrior)) + "  " + f.View.Hud.FormatCoreStat("defense", combat.GetDefense(warrior)), summary, StringComparison.Ordinal);
        Assert.Contains(f.View.Hud.FormatCoreStat("attack_speed", combat.GetEffectiveAttacksPerSecond(warrior)), summary, StringComparison.Ordinal);
        // The attribute text may put other words in front, but has to finish with the complete
        // summary.
        Assert.EndsWith(summary, f.Find<Text>(ShellNames.AttributeText).Value, StringComparison.Ordinal);
    }

    [Fact]
    public void Hidden_texts_are_worded_again_only_when_their_value_changes()
    {
        using var f = new MainGameViewFixture();
        f.Game.State.Coins = 1_000_000;
        f.Game.TryUpgradeTalentNode(Runtime.Game.BrindlemoorGame.InitialMercenaryTalentNodeId);
        f.Initialize();
        string[] names = ["金币", "材料", "属性", "技能", "装备"];
        string Value(string name) => f.Find<Text>(name).Value;
        // Keeps the string objects, not just their content. Wording a text again would normally
        // create a new object with equal characters, which Same detects and Equal would miss.
        var first = names.Select(Value).ToArray();

        for (var i = 0; i < 7; i++)
        {
            f.Ui.Frame();
        }

        // The same string objects: nothing was worded again for values that stayed.
        Assert.All(names.Zip(first), pair => Assert.Same(pair.Second, Value(pair.First)));

        f.Game.State.Coins = 999;
        f.Game.Inventory.AddMaterial("green_gel", 1);
        // Changes the attribute text while the skills stay as they were, so index 2 must differ
        // and index 3 must still be the same object. The material count goes from 4 to 5.
        f.Game.State.StarterMercenary.Level++;
        for (var i = 0; i < 7; i++)
        {
            f.Ui.Frame();
        }

        Assert.Equal("金币：999", Value("金币"));
        Assert.Equal("材料：" + f.Game.Database.Materials["green_gel"].DisplayName + " ×5", Value("材料"));
        Assert.NotEqual(first[2], Value("属性"));
        Assert.Contains(" 等级 " + f.Game.State.StarterMercenary.Level + "  ", Value("属性"), StringComparison.Ordinal);
        Assert.Same(first[3], Value("技能"));
    }

    [Fact]
    public void Frozen_time_still_refreshes_the_throttled_texts()
    {
        using var f = new MainGameViewFixture();
        f.Initialize();
        // With the time scale at 0, scaled time stands still. The new amount still appears within
        // seven frames, so the refresh interval cannot depend on scaled time.
        f.Ui.World.Time.TimeScale = 0f;

        f.Game.State.Coins = 999;
        for (var i = 0; i < 7; i++)
        {
            f.Ui.Frame();
        }

        Assert.Equal("金币：999", f.Find<Text>(ShellNames.CoinsText).Value);
    }

    [Fact]
    public void Two_menu_entries_both_open_the_menu_and_both_carry_a_red_dot()
    {
        using var f = new MainGameViewFixture();
        // The copy is made and given the entry's name before Initialize, so that start-up finds
        // two entries under one name and wires both.
        var second = GameObject.Instantiate(f.Find<Button>(ShellNames.MenuEntry).GameObject, f.Canvas);
        second.Name = ShellNames.MenuEntry;
        var menu = f.Popup(MenuNames.Root);
        f.Initialize();
        f.View.AttachViews(menu: menu);

        Assert.Equal(2, f.View.RedDots.MenuUpgrade.Count);
        Assert.All(f.View.RedDots.MenuUpgrade, d => Assert.Equal(MenuNames.RedDot, d.Name));
        second.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(f.View.IsPageOpen(PageKeys.Menu));
        // Whichever of the two equally named buttons is found, the press closes the menu that the
        // copy opened. The single refresh counted below belongs to the opening; closing adds none.
        f.Find<Button>(ShellNames.MenuEntry).OnClick.Invoke();
        Assert.False(f.View.IsPageOpen(PageKeys.Menu));
        Assert.Equal(1, menu.Refreshes);
    }

    [Fact]
    public void A_red_dot_destroyed_elsewhere_leaves_its_list_at_the_next_refresh()
    {
        using var f = new MainGameViewFixture();
        f.Initialize();
        var dot = Assert.Single(f.View.RedDots.AttributeEntry);

        GameObject.Destroy(dot);
        // Lets the destruction take effect before the refresh, which then has to leave no dead
        // entry in the list.
        f.Ui.Frame();
        f.View.RefreshProgression();

        Assert.Empty(f.View.RedDots.AttributeEntry);
    }

    [Fact]
    public void The_menu_entry_toggles_and_the_map_entry_replaces_the_menu_at_the_current_map()
    {
        using var f = new MainGameViewFixture();
        var menu = f.Popup(MenuNames.Root);
        var map = f.Popup(MapNames.Root);
        f.Initialize();
        f.View.AttachViews(map: map, menu: menu);

        f.View.ToggleMenuPopup();
        f.View.ToggleMenuPopup();
        Assert.False(menu.Root!.ActiveSelf);

        f.View.ToggleMenuPopup();
        f.Find<Button>(ShellNames.MapEntry).OnClick.Invoke();

        Assert.False(menu.Root.ActiveSelf);
        Assert.True(map.Root!.ActiveSelf);
        // The map is opened at the current map's id and does not go through the ordinary refresh,
        // hence one recorded id and no refreshes.
        Assert.Equal([f.Game.State.CurrentMapId], map.OpenedAt);
        Assert.Equal(0, map.Refreshes);
    }

    [Fact]
    public void Opening_the_attribute_and_talent_pages_starts_from_their_defaults()
    {
        using var f = new MainGameViewFixture();
        var attributeRefreshes = 0;
        var talentResets = 0;
        f.Initialize();
        f.View.AttachPage(PageKeys.Attribute, new GameObject("属性页", f.Canvas), () => attributeRefreshes++, f.View.ResetLegendaryView);
        f.View.AttachPage(PageKeys.Talent, new GameObject("天赋页", f.Canvas), null);
        f.View.ResetTalentTreeView = () => talentResets++;

        // Leaves stale choices behind on purpose. Opening the page has to clear them, return to
        // the warrior class and refresh once, which the tuple compares in one step.
        f.View.ShowLegendary = true;
        f.View.SelectedAttributeSkillId = "some_skill";
        f.Find<Button>(ShellNames.AttributeEntry).OnClick.Invoke();
        Assert.Equal(("warrior", null, false, 1), (f.View.SelectedAttributeClassId, f.View.SelectedAttributeSkillId, f.View.ShowLegendary, attributeRefreshes));

        // With no node selected, opening the talent page falls back to the initial mercenary's
        // node. It also closes the attribute page opened above.
        f.View.SelectedTalentNodeId = string.Empty;
        f.Find<Button>(ShellNames.TalentEntry).OnClick.Invoke();
        Assert.Equal(MainGameView.StartInitialMercenaryTalentId, f.View.SelectedTalentNodeId);
        Assert.Equal(1, talentResets);
        Assert.False(f.View.IsPageOpen(PageKeys.Attribute));
    }

    /// <summary>
    /// Both rows start from tab 5. Without a selection mode the entry resets it to 1; while the
    /// workshop is choosing a material, tab 5 is kept.
    /// </summary>
    [Theory]
    [InlineData(MainGameView.WarehouseSelectionMode.None, 1)]
    [InlineData(MainGameView.WarehouseSelectionMode.WorkshopMaterial, 5)]
    public void The_warehouse_opens_on_tab_one_unless_the_workshop_picks_from_it(MainGameView.WarehouseSelectionMode mode, int tab)
    {
        using var f = new MainGameViewFixture();
        var refreshes = 0;
        f.Initialize();
        f.View.AttachPage(PageKeys.Warehouse, new GameObject("仓库页", f.Canvas), () => refreshes++);
        f.View.SelectedWarehouseTab = 5;
        f.View.CurrentWarehouseSelectionMode = mode;

        f.Find<Button>(ShellNames.WarehouseEntry).OnClick.Invoke();

        Assert.True(f.View.IsPageOpen(PageKeys.Warehouse));
        Assert.Equal((tab, 1), (f.View.SelectedWarehouseTab, refreshes));
    }

    [Fact]
    public void The_warehouse_entry_closes_the_warehouse_even_under_a_detail_popup()
    {
        using var f = new MainGameViewFixture();
        f.Initialize();
        var warehouse = new GameObject("仓库页", f.Canvas);
        f.View.AttachPage(PageKeys.Warehouse, warehouse, null);
        f.View.AttachPage(PageKeys.EquipmentDetail, new GameObject("详情页", f.Canvas), null);

        f.View.ToggleCharacterDetail(PageKeys.Warehouse);
        // Puts the detail page on top, so the second toggle meets a warehouse that is open but not
        // frontmost. It must close it, not bring it forward or open it again.
        f.View.Popups!.Push(PageKeys.EquipmentDetail);
        f.View.ToggleCharacterDetail(PageKeys.Warehouse);

        Assert.False(warehouse.ActiveSelf);
    }

    [Fact]
    public void Only_the_first_open_page_refreshes_and_the_void_warehouse_refreshes_beside_it()
    {
        using var f = new MainGameViewFixture();
        var refreshed = new List<string>();
        f.Initialize();
        foreach (var key in new[] { PageKeys.Warehouse, PageKeys.Attribute, PageKeys.VoidWarehouse })
        {
            var root = new GameObject(key + "页", f.Canvas);
            f.View.AttachPage(key, root, () => refreshed.Add(key));
            // Activates the roots directly, bypassing the page opening that would close one page
            // for another, so all three are open at once.
            root.SetActive(true);
        }

        f.View.RefreshOpenPopup();

        // The order matters: the void warehouse comes first although it was attached last, then
        // the warehouse. The attribute page is open too but gets no refresh.
        Assert.Equal([PageKeys.VoidWarehouse, PageKeys.Warehouse], refreshed);
    }

    [Fact]
    public void The_offline_summary_shows_through_the_offline_manager_and_confirming_raises_the_event_once()
    {
        using var f = new MainGameViewFixture();
        var offline = f.Popup(OfflineNames.Root);
        offline.SettlementSummaryRoot = new GameObject(OfflineNames.SummaryLayer, f.Canvas);
        f.Initialize();
        // Without an offline manager there is nowhere to show the result, so the call returns
        // false.
        Assert.False(f.View.ShowOfflineSettlement(new OfflineSettlementResult { Coins = 5 }));
        f.View.AttachViews(offlineManager: offline);
        var confirmed = 0;
        f.View.OfflineSettlementConfirmed += () => confirmed++;

        // A result with nothing in it counts as handled and returns true, but is not passed to the
        // manager.
        Assert.True(f.View.ShowOfflineSettlement(new OfflineSettlementResult()));
        Assert.Null(offline.Shown);

        var result = new OfflineSettlementResult { Coins = 5 };
        Assert.True(f.View.ShowOfflineSettlement(result));
        Assert.Same(result, offline.Shown);
        Assert.True(f.View.IsOfflineSettlementSummaryVisible);

        f.View.HandleOfflineSettlementConfirmed();
        Assert.Equal(1, confirmed);

        // No menu is attached yet, so the press opens nothing and the summary stays. Once a menu
        // is attached, the same press opens it and the summary goes away. Confirming alone had not
        // hidden the summary.
        f.Find<Button>(ShellNames.MenuEntry).OnClick.Invoke();
        Assert.True(f.View.IsOfflineSettlementSummaryVisible);
        f.View.AttachViews(menu: f.Popup(MenuNames.Root));
        f.Find<Button>(ShellNames.MenuEntry).OnClick.Invoke();
        Assert.False(f.View.IsOfflineSettlementSummaryVisible);
    }
}
