/*
 * Drives the installed warehouse page the way a player would, by invoking button clicks on a
 * headless main view and reading back texts, open pages and game state. The page is installed on
 * the view before the view is initialized, and the warehouse is opened through its shell entry
 * before cells or slots are tapped. A second class repeats part of this over a save store that can
 * be made to throw, to compare the screen with the state after a failed save.
 */
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Shell;
using Brindlemoor.UI.Warehouse;

namespace Brindlemoor.UI.Tests.Warehouse;

/// <summary>The family built at start-up and bound by name through the main view's seams, over a headless world.</summary>
public sealed class WarehousePageTests : IDisposable
{
    private readonly MainGameViewFixture _f = new();
    private readonly WarehousePage _page;

    public WarehousePageTests()
    {
        // Installing comes before Initialize, so the page's objects exist when the view binds its
        // references by name.
        _page = WarehousePage.Install(_f.View);
        _f.Game.EnsureInitialMercenaryUnlocked();
        _f.Initialize();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_built_page_binds_every_reference_the_start_gate_counts()
    {
        var line = _f.View.BuildStartGateLine();

        // The surrounding spaces are part of the match: they stop " WarehouseSlots=35 " from
        // accepting a longer number such as 350.
        Assert.Contains(" EquipmentDetailRefs=True MaterialDetailRefs=True ", line, StringComparison.Ordinal);
        Assert.Contains(" WarehouseSlots=35 ", line, StringComparison.Ordinal);
        Assert.Equal(35, _page.CellButtons.Count);
        Assert.Equal(10, _page.CharacterPanel.EquipmentSlotButtons.Count);
        Assert.Equal(4, _page.CharacterPanel.FormationColumnButtons.Count);
        Assert.NotNull(SceneObjectLookup.FindDescendant(_f.Canvas, WarehouseNames.SingleCardAnchor));
    }

    /// <summary>
    /// At 500 characters the name overflows and is cut; at 5 it fits alone, though not with the
    /// level appended.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(5, false)]
    public void A_name_takes_the_panels_width_on_its_own_line_and_only_a_longer_one_ends_in_an_ellipsis(int characters, bool cut)
    {
        var mercenary = _f.Game.State.Mercenaries[0];
        // The unit is four UTF-16 chars, because the emoji takes two. The 167 repeats give 668
        // chars; the first 500 are 125 whole units, and the first 5 are one unit plus "长", so
        // neither slice splits the emoji.
        var name = string.Concat(Enumerable.Repeat("长名😀", 167))[..characters];
        mercenary.DisplayName = name;
        _f.Find<Button>(ShellNames.WarehouseEntry).OnClick.Invoke();
        // Runs a frame so that the text layout read below reflects the new name.
        _f.Ui.Frame();

        var stats = _f.Find<Text>(WarehouseNames.CharacterInfo);
        var layout = stats.Layout;
        // The lines are rebuilt from the layout's own text, which holds the shortened name, and
        // not from the value that was assigned.
        var lines = layout.Lines.ToArray().Select(l => layout.Text.Substring(l.Start, l.Length)).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.Equal(0, layout.TruncatedLines);
        if (cut)
        {
            // The cut may fall after a whole unit, after "长" or after "长名", but a half emoji
            // before the ellipsis would not match.
            Assert.Matches(@"^(长名😀)*(长|长名)?…$", lines[0]);
        }
        else
        {
            // Short enough for the box, though not with the level beside it: shown whole.
            Assert.True(stats.MeasureLine(name + "  Lv." + mercenary.Level) > stats.RectTransform.Rect.Width);
            Assert.Equal(name, lines[0]);
        }

        Assert.Equal("Lv." + mercenary.Level, lines[1]);
        Assert.StartsWith("战力 ", lines[2], StringComparison.Ordinal);
        // The hundredth of a unit absorbs floating-point rounding in the measured widths.
        Assert.All(layout.Lines.ToArray(), l => Assert.InRange(l.Width, 0f, stats.RectTransform.Rect.Width + 0.01f));
    }

    [Fact]
    public void With_one_ordinary_page_the_other_tabs_are_locked_and_the_eighth_hidden()
    {
        _f.Find<Button>(ShellNames.WarehouseEntry).OnClick.Invoke();

        Assert.True(_f.View.IsPageOpen(PageKeys.Warehouse));
        // Inactive children are included because the eighth tab is hidden, and its label would
        // otherwise not be found.
        var labels = _page.TabButtons.Select(b => b.GameObject.GetComponentInChildren<Text>(includeInactive: true)!.Value).ToArray();
        Assert.Equal(["1", "2·锁", "3·锁", "4·锁", "5·锁", "6·锁", "7·锁", "8·锁"], labels);
        Assert.Equal([true, false, false], _page.TabButtons.Take(3).Select(b => b.Interactable));
        Assert.False(_page.TabButtons[7].GameObject.ActiveSelf);
    }

    [Fact]
    public void Tapping_a_material_cell_opens_its_card_with_the_way_back_to_the_warehouse()
    {
        _f.Find<Button>(ShellNames.WarehouseEntry).OnClick.Invoke();

        // In the fixture's new game the first cell holds the green gel, which the name check at
        // the end confirms.
        _page.CellButtons[0].OnClick.Invoke();

        Assert.True(_f.View.IsPageOpen(PageKeys.EquipmentDetail));
        Assert.True(_page.DetailPopup.MaterialPanel.Root!.ActiveSelf);
        Assert.Equal("返回仓库", _page.DetailPopup.MaterialPanel.ActionText!.Value);
        Assert.Equal(_f.Game.Database.Materials["green_gel"].DisplayName, _page.DetailPopup.MaterialPanel.NameText!.Value);
    }

    [Fact]
    public void A_skill_of_another_class_opens_the_attribute_page_on_that_class_with_the_skill_selected()
    {
        // This test needs a fixture of its own: the growth pages have to be installed, and the
        // priest and its skill set up, before the view is initialized.
        using var f = new MainGameViewFixture();
        var page = WarehousePage.Install(f.View);
        var growth = Brindlemoor.UI.Growth.GrowthPages.Install(f.View);
        f.Game.EnsureInitialMercenaryUnlocked();
        // Enough coins for the class unlock asserted on the next line.
        f.Game.State.Coins = 1_000_000;
        Assert.True(f.Game.UnlockMercenaryClass("priest"));
        var priest = f.Game.FindMercenaryByClassId("priest")!;
        var skill = f.Game.Database.Skills.Values.First(s => s.IsActive && s.RequiredClassId == "priest");
        priest.EquippedActiveSkillIds.Add(skill.Id);
        f.Initialize();
        f.Find<Button>(ShellNames.WarehouseEntry).OnClick.Invoke();
        // Selecting the warrior beforehand makes the final check meaningful, since the tap itself
        // has to switch the class to priest.
        f.View.SelectedAttributeClassId = "warrior";

        // Column 1 is the priest's; choosing it makes the skill buttons show that mercenary's
        // skills, so button 0 is the skill added above.
        page.CharacterPanel.FormationColumnButtons[1].OnClick.Invoke();
        page.CharacterPanel.ActiveSkillButtons[0].OnClick.Invoke();

        Assert.True(f.View.IsPageOpen(PageKeys.Attribute));
        Assert.False(f.View.IsPageOpen(PageKeys.Warehouse));
        Assert.Equal(("priest", skill.Id), (f.View.SelectedAttributeClassId, f.View.SelectedAttributeSkillId));
        Assert.StartsWith(skill.Description, growth.Attribute!.DetailText!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void A_worn_item_opens_from_its_slot_and_unequips_into_the_grid()
    {
        _f.Find<Button>(ShellNames.WarehouseEntry).OnClick.Invoke();

        // Slot 0 carries the starter weapon, the same item whose key is looked for in the
        // warehouse slots at the end.
        _page.CharacterPanel.EquipmentSlotButtons[0].OnClick.Invoke();
        Assert.Equal("卸下", _page.DetailPopup.SelectedCard.ActionText!.Value);
        _page.DetailPopup.SelectedCard.ActionButton!.OnClick.Invoke();

        Assert.False(_f.View.IsPageOpen(PageKeys.EquipmentDetail));
        Assert.Contains("equipment|" + Runtime.Game.BrindlemoorGame.StarterWeaponInstanceId, _f.Game.State.WarehouseItemSlots);
    }

    [Fact]
    public void The_privilege_shows_the_void_entry_which_offers_the_first_unlock()
    {
        // Without the privilege the entry is built but inactive. Setting the flag alone changes
        // nothing on screen until the access is refreshed again.
        _f.View.RefreshVoidWarehouseAccess();
        Assert.False(_page.VoidPopup.VoidEntry!.GameObject.ActiveSelf);

        _f.Game.State.TravelingMerchantPrivilegeClaimed = true;
        _f.View.RefreshVoidWarehouseAccess();
        _page.VoidPopup.VoidEntry.OnClick.Invoke();

        Assert.True(_f.View.IsPageOpen(WarehousePage.UnlockKey));
        Assert.StartsWith("完整观看 1 次广告，首次解锁 2 页", _f.Find<Text>(WarehouseNames.VoidUnlockText).Value, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("material")]
    [InlineData("stored item")]
    [InlineData("level")]
    [InlineData("experience")]
    [InlineData("lock")]
    public void The_refresh_tick_redraws_the_open_page_only_after_what_it_shows_moved(string change)
    {
        _f.Find<Button>(ShellNames.WarehouseEntry).OnClick.Invoke();
        var title = _f.Find<Text>(WarehouseNames.Title);
        var experience = _f.Find<Text>(WarehouseNames.ExperienceText);
        var starter = _f.Game.State.StarterMercenary;
        // A marker the page would not write itself. While it survives, the title has not been
        // redrawn, and so a full redraw can be told from an update of the counts.
        title.Value = "未重画";
        // A tick with no change must leave the marker alone; this also shows that opening the page
        // left no redraw pending.
        _f.View.RefreshOpenPopup();
        Assert.Equal("未重画", title.Value);

        // "nothing" matches no case on purpose, so the tick below runs with the state untouched.
        switch (change)
        {
            case "material":
                _f.Game.Inventory.AddMaterial("green_gel", 1);
                break;
            case "stored item":
                // The config id is borrowed from a worn starter item, so the new instance refers
                // to a config the game knows.
                Assert.True(_f.Game.TryStoreEquipment(new Runtime.EquipmentInstanceState { InstanceId = "stored", ConfigId = starter.Equipment[0].ConfigId }));
                break;
            case "level":
                // Adding exactly the amount missing to the next level raises the level, whereas
                // the single point in the next case moves just the experience.
                _f.Game.Progression.AddExperience(starter, _f.Game.Combat.GetExperienceToNextLevel(starter));
                break;
            case "experience":
                _f.Game.Progression.AddExperience(starter, 1);
                break;
            case "lock":
                Assert.True(_f.Game.SetEquipmentLocked(starter.Equipment[0].InstanceId, true));
                break;
        }

        _f.View.RefreshOpenPopup();

        // A drop or a kill moves only its count; the rest of the page stands as drawn.
        var countsOnly = change is "nothing" or "material" or "experience";
        // For a stored item, a level or a lock the marker has to give way to the real title; for
        // the other three changes it has to stay.
        Assert.Equal(countsOnly ? "未重画" : "仓库", title.Value);
        Assert.Equal(_page.Character.GetExperience(starter).Text, experience.Value);
        // The gel's cell is looked up afresh, as the stored item may have changed the layout. Its
        // index is used directly in the object name, which holds while the gel lies on the first
        // page.
        var gel = _f.Game.LayOutWarehouse(false).FindIndex(item => item is { MaterialId: "green_gel" });
        Assert.Equal(_f.Game.Inventory.GetMaterial("green_gel").ToString(System.Globalization.CultureInfo.InvariantCulture),
            _f.Find<Text>(WarehouseNames.GridPrefix + WarehouseNames.CellQuantityInfix + gel).Value);
    }

    [Fact]
    public void A_page_closed_and_opened_again_draws_afresh_though_nothing_moved()
    {
        var entry = _f.Find<Button>(ShellNames.WarehouseEntry);
        entry.OnClick.Invoke();
        var title = _f.Find<Text>(WarehouseNames.Title);
        _f.View.CloseCharacterDetail();
        // Marked while the page is closed and with no game state changed, so the title can come
        // back just through the reopening.
        title.Value = "未重画";

        entry.OnClick.Invoke();

        Assert.True(_f.View.IsPageOpen(PageKeys.Warehouse));
        Assert.Equal("仓库", title.Value);
    }

    [Fact]
    public void A_socketed_material_shows_the_item_with_its_new_line_and_a_tap_opens_it()
    {
        var item = _f.Game.State.StarterMercenary.Equipment[0];
        // The modifier is written straight into the item, because the test is about presenting the
        // result and not about the socketing itself. The amount 12 must come back as "+12".
        item.GetModifiers(Data.EquipmentMaterialType.Engraving).Add(new Runtime.EquipmentModifierState { StatId = "attack", Amount = 12f });

        _page.DetailPopup.ShowEquipmentMaterialResult(item, Data.EquipmentMaterialType.Engraving);

        var reveal = SceneObjectLookup.FindDescendant(_f.Canvas, WarehouseNames.MaterialResultReveal)!.GetComponent<Brindlemoor.UI.Merchant.TravelingMerchantRewardReveal>()!;
        Assert.True(reveal.IsShown);
        Assert.Equal(item.DisplayName, reveal.ItemNameText!.Value);
        Assert.StartsWith("新增：", reveal.DescriptionText!.Value, StringComparison.Ordinal);
        Assert.Contains("+12", reveal.DescriptionText.Value, StringComparison.Ordinal);
        Assert.Equal("点击装备查看详情 · 点击空白处返回", reveal.HintText!.Value);
    }
}

/// <summary>After a save that fails, the screen shows what the game now holds.</summary>
public sealed class WarehouseFailedSaveTests : IDisposable
{
    /// <summary>
    /// Kept in a field so that a test can switch failure on after the game has been built over it.
    /// </summary>
    private readonly FailingStore _store = new();
    private readonly MainGameViewFixture _f;
    private readonly WarehousePage _page;

    public WarehouseFailedSaveTests()
    {
        _f = new MainGameViewFixture(options: new Brindlemoor.Runtime.Game.BrindlemoorGameOptions { SaveStore = _store });
        _page = WarehousePage.Install(_f.View);
        _f.Game.EnsureInitialMercenaryUnlocked();
        // Fail is still false here, so saves made during setup go through.
        _f.Initialize();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_automatic_alchemy_toggle_whose_save_fails_still_shows_the_bit_the_game_holds()
    {
        _f.Find<Button>(ShellNames.WarehouseEntry).OnClick.Invoke();
        _page.ToggleAutoAlchemyPanel();
        // The trailing 3 is the bit this toggle controls, as the check of bit 3 in
        // AutoAlchemyTypes shows.
        var toggle = _f.Find<Button>("自动拆解选项_0_3");
        var label = toggle.GameObject.GetComponentInChildren<Text>(includeInactive: true)!;
        // Set after the panel is open, so the failure hits the toggle's save and not the opening.
        _store.Fail = true;

        // Captures the log for the length of the click, since the failure may be logged instead of
        // thrown.
        using (Brindlemoor.Engine.Log.Capture())
        {
            try
            {
                toggle.OnClick.Invoke();
            }
            catch (IOException)
            {
                // Raised or logged by the dispatch: either way the save failed.
            }
        }

        // The game's bit is on despite the failed save, and the label has to carry the matching
        // tick.
        Assert.True(AutoAlchemySettings.IsOn(_f.Game.State.AutoAlchemyTypes, 3));
        Assert.StartsWith("✓ ", label.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void A_move_and_an_arrange_whose_saves_fail_still_show_where_the_items_now_lie()
    {
        _f.Find<Button>(ShellNames.WarehouseEntry).OnClick.Invoke();
        // Remembers what cell 0 draws, so the item can be followed by its text; the check for
        // non-empty keeps the later comparisons from passing on two blank cells.
        var gel = CellText(0);
        Assert.NotEmpty(gel);
        _store.Fail = true;

        // The move is made through the page and its save throws, yet cell 0 must now read empty
        // and cell 5 must show the gel.
        Failing(() => _page.MoveWarehouseItemSlot(0, 5));
        Assert.Equal((string.Empty, gel), (CellText(0), CellText(5)));

        // Arranging packs the gel back from cell 5 to cell 0, again with a failing save, so the
        // store stays in its failing state for both steps.
        Failing(_f.Find<Button>(WarehouseNames.Arrange).OnClick.Invoke);
        Assert.Equal((gel, string.Empty), (CellText(0), CellText(5)));
    }

    /// <summary>
    /// Joins the values of the cell's active texts, so a cell that shows nothing yields an empty
    /// string.
    /// </summary>
    private string CellText(int cell)
    {
        var texts = new List<Text>();
        _page.CellButtons[cell].GameObject.GetComponentsInChildren(includeInactive: false, texts);
        return string.Concat(texts.Select(t => t.Value));
    }

    /// <summary>
    /// Runs a click whose save is expected to fail and swallows the IOException alone; another
    /// exception type still fails the test.
    /// </summary>
    private static void Failing(Action click)
    {
        using (Brindlemoor.Engine.Log.Capture())
        {
            try
            {
                click();
            }
            catch (IOException)
            {
                // Raised or logged by the dispatch: either way the save failed.
            }
        }
    }

    /// <summary>
    /// Reports no save and loads nothing, so a game over it starts new. Saving stores nothing: it
    /// either returns quietly or throws while Fail is set.
    /// </summary>
    private sealed class FailingStore : Brindlemoor.Runtime.Game.IGameSaveStore
    {
        public bool Fail { get; set; }

        public bool HasSave() => false;

        public bool TryLoad(Brindlemoor.Runtime.GameState state) => false;

        public void Save(Brindlemoor.Runtime.GameState state)
        {
            if (Fail)
            {
                throw new IOException("disk full");
            }
        }
    }
}
