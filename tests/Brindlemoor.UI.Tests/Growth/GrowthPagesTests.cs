/*
 * Drives the attribute, formation and talent pages on a main screen fixture by clicking their
 * buttons and setting game state, then reads back labels, visibility and the mercenaries. xUnit
 * makes a new instance for each test, so a fixture, its game and its installed pages are shared
 * within one test but not between tests. Most tests open a page through the view and act on the
 * page object that the install step returned. Others bind a second attribute page to the fixture's
 * canvas, to see how binding treats a changed scene or a game with another save store.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Shell;

namespace Brindlemoor.UI.Tests.Growth;

/// <summary>The growth pages built on the main screen, bound while the screen binds, counted by the start gate.</summary>
public sealed class GrowthPagesTests : IDisposable
{
    private readonly MainGameViewFixture _f = new();
    private readonly GrowthPages _pages;

    public GrowthPagesTests()
    {
        // Install has to come before Initialize: the pages must be in place when the screen binds,
        // or they would miss the binding that fills the references the tests read.
        _pages = GrowthPages.Install(_f.View);
        _f.Initialize();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_built_pages_pass_their_readiness_counts()
    {
        // The counts hang together. Nine stage rows with two passives and one active each make 27
        // skill nodes, and each row adds one progress marker and one label. Image and dot lists
        // are counted by their non-null entries, so an unfilled place fails the test.
        var attribute = _pages.Attribute!;
        var formation = _pages.Formation!;

        Assert.True(attribute.HasRequiredReferences);
        Assert.Equal(4, attribute.ClassButtons.Count);
        Assert.Equal(4, attribute.ClassRedDots.Count(static d => d is not null));
        Assert.Equal(27, attribute.SkillButtons.Count);
        Assert.Equal(27, attribute.SkillNodeImages.Count(static i => i is not null));
        Assert.Single(attribute.ProgressFills);
        Assert.Equal(9, attribute.ProgressMarkers.Count);
        Assert.Equal(9, attribute.ProgressLabels.Count);

        Assert.True(formation.HasRequiredReferences);
        Assert.Equal(4, formation.SlotButtons.Count);
        Assert.Equal(18, formation.RosterButtons.Count);
        Assert.Equal(8, formation.PetRosterPortraits.Count(static p => p is not null));
        Assert.Equal(6, formation.SkillButtons.Count);
        // The spaces on both sides make this match a whole field, so a value such as 40 would not
        // pass as 4.
        Assert.Contains(" FormationSlots=4 ", _f.View.BuildStartGateLine(), StringComparison.Ordinal);
    }

    [Fact]
    public void Stage_rows_are_named_after_their_tier_and_hold_a_cell_two_passives_a_separator_and_an_active()
    {
        // Child order is compared as well as names, since the rows are read by index. Row names
        // carry the level, while the names inside a row carry the row's index.
        var content = _f.Find<RectTransform>(GrowthNames.SkillTreeContent);
        Assert.Equal(
            new[] { 1, 10, 20, 30, 40, 50, 60, 70, 80 }.Select(level => GrowthNames.SkillStageRowPrefix + level),
            Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).Name));
        // Level 30 is the fourth entry of 1, 10, 20, 30, so its row index is 3. That is why the
        // cell, passives, separator and active end in 3 while the row name ends in 30.
        var row = _f.Find<RectTransform>(GrowthNames.SkillStageRowPrefix + 30);
        Assert.Equal([GrowthNames.SkillProgressTickPrefix + 3, GrowthNames.PassiveNodePrefix + "3_0", GrowthNames.PassiveNodePrefix + "3_1", GrowthNames.ActiveSeparatorPrefix + 3, GrowthNames.ActiveNodePrefix + 3], Enumerable.Range(0, row.ChildCount).Select(i => row.GetChild(i).Name));
        Assert.Equal("30", _f.Find<Text>(GrowthNames.SkillProgressNumberPrefix + 3).Value);
        Assert.Equal(1700f, _f.Find<RectTransform>(GrowthNames.SkillProgressFill).SizeDelta.Y);
    }

    [Fact]
    public void A_scene_with_rows_of_a_longer_tree_gets_them_hidden_at_binding()
    {
        // The extra row goes in after the fixture has bound its own page, so a second page is
        // bound to the same canvas to meet it. Being surplus, the row is hidden and does not fail
        // the reference check.
        var extra = new GameObject(GrowthNames.SkillStageRowPrefix + 90, _f.Find<RectTransform>(GrowthNames.SkillTreeContent));
        var page = new AttributePage(_f.Game, null, new AttributeSelection());

        page.BindAttributeReferences(_f.Canvas!);

        Assert.False(extra.ActiveSelf);
        Assert.True(page.HasRequiredReferences);
    }

    [Fact]
    public void A_missing_node_shortens_the_lists_and_fails_the_page_check()
    {
        // The node is gone before the new page looks for it. The list closes up instead of keeping
        // an empty place, 27 - 1 = 26, so an index past the gap would point at another skill; the
        // page check reports the shortfall.
        GameObject.DestroyImmediate(_f.Find<Button>(GrowthNames.ActiveNodePrefix + 4).GameObject);
        var page = new AttributePage(_f.Game, null, new AttributeSelection());

        page.BindAttributeReferences(_f.Canvas!);

        Assert.Equal(26, page.SkillButtons.Count);
        Assert.False(page.HasRequiredReferences);
    }

    [Fact]
    public void The_pages_open_through_the_screen_and_the_attribute_page_always_opens_on_the_warrior()
    {
        // Both values are moved away from what opening sets, so the assertions below prove a reset
        // and not just a default.
        _f.View.SelectedAttributeClassId = "mage";
        _f.View.ShowLegendary = true;

        _f.View.ToggleAttributePopup();

        Assert.True(_f.View.IsPageOpen(PageKeys.Attribute));
        Assert.Equal("warrior", _f.View.SelectedAttributeClassId);
        Assert.False(_f.View.ShowLegendary);
        Assert.Contains("查看中", _pages.Attribute!.ClassTexts[0].Value, StringComparison.Ordinal);

        _f.View.OpenFormationPage();
        // Opening the formation page also closes the attribute page, with no close call in
        // between.
        Assert.True(_f.View.IsPageOpen(PageKeys.Formation));
        Assert.False(_f.View.IsPageOpen(PageKeys.Attribute));
        Assert.Equal("编队", _f.Find<Text>(FormationNames.Title).Value);
    }

    /// <summary>
    /// Each step writes "stale" straight into the label and asks for the timed redraw. If the word
    /// survives, the page skipped drawing; if it is gone, the page drew again.
    /// </summary>
    [Fact]
    public void The_attribute_pages_timed_redraw_draws_again_only_when_the_party_or_the_selection_moved()
    {
        _f.View.ToggleAttributePopup();
        var page = _pages.Attribute!;
        var summary = page.SummaryText!;
        // The first drawn text is kept so the last assertion can tell the mage's summary from the
        // warrior's, not merely from the marker.
        var drawn = summary.Value;

        // Coins and drinks move all the time in the tavern; the page shows neither.
        summary.Value = "stale";
        _f.Game.State.Coins += 100;
        page.RefreshWhenChanged();
        Assert.Equal("stale", summary.Value);

        // A kill's experience is shown, and so is another class picked.
        _f.Game.State.StarterMercenary.Experience += 1;
        page.RefreshWhenChanged();
        Assert.NotEqual("stale", summary.Value);
        summary.Value = "stale";
        _f.View.SelectedAttributeClassId = "mage";
        page.RefreshWhenChanged();
        Assert.NotEqual("stale", summary.Value);
        Assert.NotEqual(drawn, summary.Value);
    }

    [Fact]
    public void The_formation_pages_timed_redraw_follows_the_party_and_counts_coins_only_as_affording_the_shown_unlock()
    {
        _f.View.OpenFormationPage();
        var page = _pages.Formation!;
        var title = _f.Find<Text>(FormationNames.Title);

        title.Value = "stale";
        // One coin does not change what the page shows, so the marker stays. The level gained
        // below does count as a change in the party.
        _f.Game.State.Coins += 1;
        page.RefreshWhenChanged();
        Assert.Equal("stale", title.Value);

        _f.Game.State.StarterMercenary.Level += 1;
        page.RefreshWhenChanged();
        Assert.Equal("编队", title.Value);

        // With a locked class shown, coins that make its unlock affordable redraw the page.
        page.Model.SelectedClassId = "mage";
        // The class is set on the model directly, so this full refresh draws the new selection
        // first. Without it the next redraw could come from the selection and would prove nothing
        // about coins.
        page.RefreshFormationPopup();
        title.Value = "stale";
        // Exactly the cost is enough to count as affordable. The step needs the coins to have been
        // short of the cost before, because it is the crossing that triggers the redraw.
        _f.Game.State.Coins = _f.Game.GetMercenaryUnlockCost("mage");
        page.RefreshWhenChanged();
        Assert.Equal("编队", title.Value);
    }

    [Fact]
    public void The_talent_page_shows_the_talent_the_screen_keeps_and_a_tap_changes_it()
    {
        var talent = _pages.Talent!;
        // Picks another node of the tree, so the first check cannot pass merely because the page
        // opened on its starting talent.
        var other = talent.NodeIds.First(id => id != MainGameView.StartInitialMercenaryTalentId);
        _f.View.SelectedTalentNodeId = other;

        _f.View.ToggleTalentPopup();
        Assert.Equal(TalentName(other), _f.Find<Text>(GrowthNames.TalentDetailName).Value);

        // NodeIds and NodeButtons run in parallel, so a talent's position in the first finds its
        // button in the second.
        talent.NodeButtons[talent.NodeIds.ToList().IndexOf(MainGameView.StartInitialMercenaryTalentId)].OnClick.Invoke();
        Assert.Equal(MainGameView.StartInitialMercenaryTalentId, _f.View.SelectedTalentNodeId);

        // A cleared selection opens on the first talent again.
        _f.View.CloseActivePopup();
        // Moving to the other talent first matters: the tap above left the starting talent
        // selected, and clearing from there could not show that the selection falls back to it.
        _f.View.SelectedTalentNodeId = other;
        _f.View.SelectedTalentNodeId = string.Empty;
        _f.View.ToggleTalentPopup();
        Assert.Equal(TalentName(MainGameView.StartInitialMercenaryTalentId), _f.Find<Text>(GrowthNames.TalentDetailName).Value);
    }

    [Fact]
    public void Clicks_select_a_skill_learn_it_equip_and_unequip_it_and_refund_it_without_saving()
    {
        Assert.True(_f.Game.UnlockMercenaryClass("warrior"));
        _f.View.ToggleAttributePopup();
        var page = _pages.Attribute!;
        var warrior = _f.Game.FindMercenaryByClassId("warrior")!;
        var progressions = 0;
        // The counter takes the place of the page's progression callback before any click, so the
        // test can check that learning one rank calls it exactly once.
        page.RefreshProgression = () => progressions++;

        // Index 2 is the cleave button, and SkillTexts uses the same index. Selecting a skill
        // swaps the stats scroll for the description area, and an unlearned skill cannot be
        // equipped.
        page.SkillButtons[2].OnClick.Invoke();
        Assert.Equal("warrior_cleave", _f.View.SelectedAttributeSkillId);
        Assert.False(_f.Find<RectTransform>(GrowthNames.AttributeStatsScroll).GameObject.ActiveSelf);
        Assert.True(_f.Find<RectTransform>(GrowthNames.SkillDetailDescriptionArea).GameObject.ActiveSelf);
        Assert.StartsWith(_f.Game.Database.Skills["warrior_cleave"].Description, page.DetailText!.Value, StringComparison.Ordinal);
        Assert.False(page.EquipButton!.Interactable);

        page.UpgradeButton!.OnClick.Invoke();
        Assert.Equal(1, warrior.GetSkillRank("warrior_cleave"));
        Assert.Equal("1/5", page.SkillTexts[2].Value);
        Assert.Equal("技能点数 0", page.SkillPointText!.Value);
        Assert.Equal(1, progressions);
        // The skill stands at rank 1 of 5, so there is room to go on; the button is off with no
        // skill points left.
        Assert.False(page.UpgradeButton.Interactable);

        // The state after learning is read, not assumed, so the test holds whether or not learning
        // equips the skill. Two clicks must then flip it and bring it back.
        var equipped = warrior.IsActiveSkillEquipped("warrior_cleave");
        page.EquipButton.OnClick.Invoke();
        Assert.NotEqual(equipped, warrior.IsActiveSkillEquipped("warrior_cleave"));
        page.EquipButton.OnClick.Invoke();
        Assert.Equal(equipped, warrior.IsActiveSkillEquipped("warrior_cleave"));

        page.RefundButton!.OnClick.Invoke();
        Assert.Equal(0, warrior.GetSkillRank("warrior_cleave"));
        Assert.Equal(90f, page.ProgressFills[0].Transform.Parent!.SizeDelta.Y);

        // Another tab brings the stats back with nothing selected.
        page.ClassButtons[1].OnClick.Invoke();
        Assert.Null(_f.View.SelectedAttributeSkillId);
        Assert.True(_f.Find<RectTransform>(GrowthNames.AttributeStatsScroll).GameObject.ActiveSelf);
        Assert.StartsWith("等级：未解锁", page.SummaryText!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void The_legendary_switch_shows_the_chart_and_a_learned_node_reads_1_of_1()
    {
        Assert.True(_f.Game.UnlockMercenaryClass("warrior"));
        var warrior = _f.Game.FindMercenaryByClassId("warrior")!;
        // Level 100 opens the legendary chart and legendary level 1 gives one point, which the
        // header below shows as 1/30. Both are set on the mercenary directly, without earning
        // experience.
        warrior.Level = 100;
        warrior.LegendaryLevel = 1;
        _f.View.ToggleAttributePopup();
        var page = _pages.Attribute!;
        Assert.True(page.LegendarySwitchDot!.ActiveSelf);

        page.LegendarySwitch!.OnClick.Invoke();
        Assert.True(_f.View.ShowLegendary);
        Assert.True(page.LegendaryPanel!.ActiveSelf);
        Assert.False(_f.Find<RectTransform>(GrowthNames.SkillTree).GameObject.ActiveSelf);
        // The dot goes out once the chart is in view, even though the point is still unspent.
        Assert.False(page.LegendarySwitchDot.ActiveSelf);
        var tree = Brindlemoor.Runtime.Legendary.LegendarySpecialization.ForClass("warrior")!;
        Assert.Equal(tree.Nodes.Count, page.LegendaryButtons.Count);
        Assert.StartsWith("传奇 Lv.1  可用点 1/30", page.SkillPointText!.Value, StringComparison.Ordinal);
        Assert.Equal("传奇专精", _f.Find<Text>("属性职业标题文本").Value);

        var root = tree.Nodes[0].Id;
        page.LegendaryButtons[root].OnClick.Invoke();
        Assert.StartsWith("被动：", page.DetailText!.Value, StringComparison.Ordinal);
        // A passive node has nothing to equip, so the equip button's label says so. The label is
        // found by the button's name plus the label suffix.
        Assert.Equal("被动", _f.Find<Text>(GrowthNames.SkillEquip + UiFactory.LabelSuffix).Value);
        page.UpgradeButton!.OnClick.Invoke();
        Assert.Equal([root], warrior.LegendaryNodes);
        Assert.Equal("1/1", page.LegendaryLabels[root].Value);
        Assert.False(page.UpgradeButton.Interactable);

        // Closing the page turns the legendary view off again.
        _f.View.CloseActivePopup();
        Assert.False(_f.View.ShowLegendary);
        Assert.Null(_f.View.LegendarySelectedNodeId);
    }

    [Fact]
    public void A_long_name_on_the_formation_page_ends_in_an_ellipsis_inside_its_box_and_its_markup_shows_as_written()
    {
        const string Markup = "<color=#00000000>隐身</color>";
        Assert.True(_f.Game.UnlockMercenaryClass("warrior"));
        var warrior = _f.Game.FindMercenaryByClassId("warrior")!;
        // The markup is 27 UTF-16 units and each repeat adds 4, as the emoji takes two, so the
        // name is 427 units long and has to be cut in both places.
        warrior.DisplayName = Markup + string.Concat(Enumerable.Repeat("长名😀", 100));
        _f.View.OpenFormationPage();
        _f.Ui.Frame();
        var page = _pages.Formation!;

        // The card: the name cut before the level, which stays on the line; the slot: the name alone on its line.
        var (card, slot) = (page.NameText!, page.SlotTexts[0]);
        var level = "  Lv." + warrior.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.EndsWith("…" + level, Shown(card)[0], StringComparison.Ordinal);
        Assert.Equal("1号位", Shown(slot)[0]);
        Assert.EndsWith("…", Shown(slot)[1], StringComparison.Ordinal);
        // Pairs each text with the line that holds the name: the first on the card, the second on
        // the slot, whose first line is its position.
        foreach (var (text, nameLine) in new[] { (card, 0), (slot, 1) })
        {
            // The markup is shown as written (a cut name keeps its characters whole).
            var shown = Shown(text)[nameLine];
            Assert.StartsWith("<color", shown, StringComparison.Ordinal);
            // The comparison stops at the ellipsis, which also drops the level that follows it on
            // the card. What is left must be an exact beginning of the name, markup included.
            Assert.StartsWith(shown[..shown.IndexOf('…', StringComparison.Ordinal)], warrior.DisplayName, StringComparison.Ordinal);
            Assert.Equal(0, text.Layout.TruncatedLines);
            // The small allowance takes up rounding in the measured widths.
            Assert.All(text.Layout.Lines.ToArray(), l => Assert.InRange(l.Width, 0f, text.RectTransform.Rect.Width + 0.01f));
        }

        // Lines are cut from the layout's own text, which already holds the ellipsis, and not from
        // the value that was assigned.
        static string[] Shown(Text text) => [.. text.Layout.Lines.ToArray().Select(l => text.Layout.Text.Substring(l.Start, l.Length))];
    }

    [Fact]
    public void Clicks_unlock_a_class_for_coins_deploy_it_and_select_a_pet()
    {
        _f.Game.State.Coins = 5000;
        _f.View.OpenFormationPage();
        var page = _pages.Formation!;
        // The same slot passes through three texts: empty, then an invitation to deploy once the
        // selected class is owned, then the name of the mercenary placed there.
        Assert.Equal("1号位\n空位", page.SlotTexts[0].Value);

        page.RosterButtons[1].OnClick.Invoke();
        Assert.Equal("priest", page.Model.SelectedClassId);
        Assert.True(page.UnlockButton!.GameObject.ActiveSelf);
        page.UnlockButton.OnClick.Invoke();
        var priest = _f.Game.FindMercenaryByClassId("priest");
        Assert.NotNull(priest);
        Assert.Equal("1号位\n点击部署", page.SlotTexts[0].Value);

        page.SlotButtons[0].OnClick.Invoke();
        // Slot indexes start at 0 but their labels start at 1, so index 0 reads as 1号位 on both the
        // slot and the roster card.
        Assert.Equal(0, _f.Game.GetFormationSlotIndex(priest!.Id));
        Assert.Equal("1号位\n" + priest.DisplayName, page.SlotTexts[0].Value);
        Assert.Equal("牧师\n1号位", page.RosterTexts[1].Value);
        // Four slot buttons are bound, yet the last is hidden here, so a bound count says nothing
        // about how many slots are open.
        Assert.False(page.SlotButtons[3].GameObject.ActiveSelf);

        // The last 8 of the 18 roster buttons are pets, so 18 - 8 = 10 is the first of them.
        // Selecting a pet also hides the unlock button.
        page.RosterButtons[10].OnClick.Invoke();
        Assert.True(page.Model.PetSelected);
        Assert.Equal("宠物", _f.Find<Text>(FormationNames.ClassName).Value);
        Assert.False(page.UnlockButton.GameObject.ActiveSelf);
        Assert.False(page.RosterButtons[17].Interactable);
    }

    [Fact]
    public void A_learned_node_whose_save_fails_still_shows_learned_and_the_click_does_not_throw()
    {
        var game = BrindlemoorGame.CreateNew(StarterContent.Database, new BrindlemoorGameOptions { SaveStore = new FailingSaveStore() });
        Assert.True(game.UnlockMercenaryClass("warrior"));
        var warrior = game.FindMercenaryByClassId("warrior")!;
        warrior.Level = 100;
        warrior.LegendaryLevel = 1;
        // Starting the selection in the legendary view makes the first refresh draw the chart, so
        // its buttons exist without clicking the switch.
        var selection = new AttributeSelection { ShowLegendary = true };
        var page = new AttributePage(game, null, selection);
        page.BindAttributeReferences(_f.Canvas!);
        // This page is not opened through the view, so its root is switched on by hand.
        page.Root!.SetActive(true);
        page.RefreshAttributePopup();
        var root = Brindlemoor.Runtime.Legendary.LegendarySpecialization.ForClass("warrior")!.Nodes[0].Id;
        page.LegendaryButtons[root].OnClick.Invoke();

        // An exception escaping the click would fail the test here. The node stays learned in
        // memory and the label is still redrawn although the store throws.
        page.UpgradeButton!.OnClick.Invoke();

        Assert.Equal([root], warrior.LegendaryNodes);
        Assert.Equal("1/1", page.LegendaryLabels[root].Value);
    }

    /// <summary>
    /// Takes the expected name from the tree itself, so the tests follow the content. An unknown id
    /// throws here instead of yielding null.
    /// </summary>
    private string? TalentName(string id) => TalentPageModel.FindTalentNodeInTree(_f.Game.GetCoreTalentTree(), id)!.DisplayName;

    /// <summary>
    /// Reports no save, so a game starts fresh, and then fails each write with an IOException as a
    /// full disk would.
    /// </summary>
    private sealed class FailingSaveStore : IGameSaveStore
    {
        public bool HasSave() => false;

        public bool TryLoad(Brindlemoor.Runtime.GameState state) => false;

        public void Save(Brindlemoor.Runtime.GameState state) => throw new IOException("disk full");
    }
}
