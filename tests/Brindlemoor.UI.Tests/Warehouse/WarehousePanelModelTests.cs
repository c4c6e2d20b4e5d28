/*
 * Tests the decisions behind the warehouse's panels without building any view: the models are
 * called directly and their returned labels, flags and outcomes are compared. Most tests put the
 * game, the picker mode and the fake workshop into a state through the shared fixture and then ask
 * one model. The void warehouse tests build their own model over the fixture's game and play the
 * advert themselves, by keeping or calling the callbacks handed to the show delegate.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Warehouse;
using Brindlemoor.UI.Warehouse;
using Mode = Brindlemoor.UI.Shell.MainGameView.WarehouseSelectionMode;

namespace Brindlemoor.UI.Tests.Warehouse;

/// <summary>The character panel, the detail popup's decisions, the picker and the void warehouse's unlock.</summary>
public sealed class WarehousePanelModelTests
{
    private readonly WarehouseFixture _f = new();

    [Fact]
    public void With_one_mercenary_the_selector_does_not_cycle_and_other_classes_read_locked()
    {
        // The fixture has cleared the starter gear and leaves this call to the test; it provides
        // the one mercenary whose column reads as the front row.
        _f.Game.EnsureInitialMercenaryUnlocked();

        Assert.False(_f.Character.TryCycleWarehouseMercenarySelection(-1));
        var columns = _f.Character.BuildFormationColumns(4);
        Assert.Equal(["战士\n前排", "牧师\n未解锁", "法师\n未解锁", "游侠\n未解锁"], columns.Select(c => c.Label));
        Assert.True(columns[0].Selected);
        var actions = _f.Character.BuildFormationActions(allow: true);
        Assert.Equal("至少保留1人", actions.WithdrawLabel);
        // The two flags are joined with "or", so the assertion fails if either withdrawing or
        // moving left is allowed.
        Assert.False(actions.CanWithdraw || actions.CanMoveLeft);
    }

    /// <summary>
    /// 30 of 60 fills half. 90 of 60 would be 1.5 and is held at 1, while the text keeps the real
    /// numbers. A need of 0 means there is no next level, so the bar is full and no division result
    /// is shown.
    /// </summary>
    [Theory]
    [InlineData(30, 60, 0.5f, "经验 30 / 60")]
    [InlineData(90, 60, 1f, "经验 90 / 60")]
    [InlineData(5, 0, 1f, "已满级")]
    public void The_experience_bar_fills_by_the_share_and_reads_max_at_the_cap(int experience, int need, float fill, string text)
    {
        Assert.Equal((fill, text), WarehouseCharacterModel.GetExperience(experience, need));
    }

    [Fact]
    public void The_detail_compares_with_the_worn_item_and_labels_the_primary_action()
    {
        _f.Game.EnsureInitialMercenaryUnlocked();
        var hero = _f.Game.State.StarterMercenary;
        // Level 10 lies between the two candidates: the level 5 spare can be worn and the level 20
        // weapon cannot.
        hero.Level = 10;
        var worn = hero.Equipment.First(e => e.IsEquipped && _f.Game.Database.Equipment[e.ConfigId].Slot == EquipmentSlot.MainWeapon);
        var spare = _f.Equipment("spare");
        var tooHigh = _f.Equipment("high", "warrior_main_l020_common", level: 20);

        Assert.True(_f.Detail.OpenOwnedItem("spare"));
        var card = _f.Detail.BuildOwnedCard()!;
        Assert.True(card.Comparison);
        // The worn main weapon is the counterpart because the spare fits the same slot; the check
        // is for the same instance, not an equal one.
        Assert.Same(worn, card.Worn);
        Assert.Equal(("替换", true), (card.PrimaryLabel, card.PrimaryAvailable));

        _f.Detail.OpenOwnedItem(worn.InstanceId);
        // For a worn item the action turns into taking it off, flagged destructive, and there is
        // nothing to compare it with.
        Assert.Equal(("卸下", true, false), (_f.Detail.BuildOwnedCard()!.PrimaryLabel, _f.Detail.BuildOwnedCard()!.PrimaryDestructive, _f.Detail.BuildOwnedCard()!.Comparison));

        _f.Detail.OpenOwnedItem("high");
        Assert.Equal(("等级或职业不符", false), (_f.Detail.BuildOwnedCard()!.PrimaryLabel, _f.Detail.BuildOwnedCard()!.PrimaryAvailable));

        // A pending reroll blocks taking the item off: the label stays and just the availability
        // drops. The detail is opened again so the card is built from the changed item.
        worn.PendingReroll = new PendingAffixReroll { Token = "t" };
        _f.Detail.OpenOwnedItem(worn.InstanceId);
        Assert.Equal(("卸下", false), (_f.Detail.BuildOwnedCard()!.PrimaryLabel, _f.Detail.BuildOwnedCard()!.PrimaryAvailable));
        Assert.NotNull(spare);
        Assert.NotNull(tooHigh);
    }

    [Fact]
    public void Equipping_from_the_detail_moves_the_worn_item_to_the_warehouse_and_a_refusal_says_why()
    {
        _f.Game.EnsureInitialMercenaryUnlocked();
        _f.Game.State.StarterMercenary.Level = 10;
        var spare = _f.Equipment("spare");
        _f.Detail.OpenOwnedItem("spare");

        Assert.True(_f.Detail.RunPrimaryAction(_f.Detail.BuildOwnedCard()!));
        Assert.True(spare.IsEquipped);

        _f.Equipment("high", "warrior_main_l020_common", level: 20);
        _f.Detail.OpenOwnedItem("high");
        // The card already marks the action unavailable, but running it anyway must be refused and
        // leave a message for the player.
        Assert.False(_f.Detail.RunPrimaryAction(_f.Detail.BuildOwnedCard()!));
        Assert.Equal(EquipmentDetailModel.ActionFailedMessage, _f.Detail.FeedbackMessage);
    }

    [Fact]
    public void The_lock_toggle_flips_the_item_and_a_missing_item_is_refused()
    {
        var item = _f.Equipment("a");
        // Old feedback is planted to show that a successful toggle clears it.
        _f.Detail.FeedbackMessage = "old";

        Assert.True(_f.Detail.ToggleEquipmentLock("a"));
        Assert.True(item.IsLocked);
        Assert.Empty(_f.Detail.FeedbackMessage);
        Assert.False(_f.Detail.ToggleEquipmentLock("nobody"));
    }

    [Fact]
    public void A_merchant_preview_is_at_least_level_one_and_closes_when_its_config_is_gone()
    {
        // The preview needs a config id and no owned instance; for this config it shows level 5.
        // An unknown id is refused a few lines below.
        Assert.True(_f.Detail.OpenTravelingMerchantEquipment("warrior_main_l005_common"));
        Assert.Equal((5, "返回远行商人"), (_f.Detail.PreviewItem!.Level, _f.Detail.PreviewReturnLabel));
        Assert.Equal(EquipmentDetailView.Preview, _f.Detail.Resolve());
        Assert.False(_f.Detail.OpenTravelingMerchantEquipment("missing"));

        // Removing the config while its preview is open makes Resolve answer Close, as there is
        // nothing left to show.
        _f.Game.Database.Equipment.Remove("warrior_main_l005_common");
        Assert.Equal(EquipmentDetailView.Close, _f.Detail.Resolve());
    }

    [Theory]
    [InlineData(Mode.WorkshopEquipment, "选择可雕刻的装备")]
    [InlineData(Mode.WorkshopMaterial, "选择雕刻材料")]
    [InlineData(Mode.WorkshopRemoval, "选择可移除属性的装备")]
    [InlineData(Mode.WorkshopSynthesis, "选择合成主材")]
    [InlineData(Mode.WorkshopAlchemy, "选择炼金物品（首领信物不可用）")]
    public void Picker_titles_follow_the_mode(Mode mode, string title)
    {
        _f.Workshop = new FakeWorkshop();
        _f.Mode = mode;
        // The material type is set for all modes, but the wording "雕刻" appears just in the
        // equipment and material titles. The synthesis title is the one the fake workshop
        // supplies.
        _f.Picker.MaterialType = EquipmentMaterialType.Engraving;

        Assert.Equal(title, _f.Picker.GetWarehouseSelectionTitle());
    }

    [Fact]
    public void Socketing_offers_items_with_a_free_socket_of_the_type_and_no_pending_reroll()
    {
        _f.Mode = Mode.WorkshopEquipment;
        _f.Picker.MaterialType = EquipmentMaterialType.Decoration;
        var common = _f.Equipment("common");
        var uncommon = _f.Equipment("uncommon", rarity: EquipmentRarity.Uncommon);
        var full = _f.Equipment("full", rarity: EquipmentRarity.Uncommon);
        // An uncommon item has room for one decoration, so this modifier fills it and the item is
        // no longer offered.
        full.DecorationModifiers.Add(new EquipmentModifierState { StatId = "max_hp", Amount = 1 });
        var pending = _f.Equipment("pending", rarity: EquipmentRarity.Uncommon);
        pending.PendingReroll = new PendingAffixReroll { Token = "t" };

        // In order: the common item has no decoration socket, the uncommon one has a free one, the
        // third is full, and the fourth is held by its pending reroll.
        Assert.Equal([false, true, false, false], new[] { common, uncommon, full, pending }.Select(_f.Picker.IsWarehouseEquipmentSelectionEligible));
        var material = _f.Socket("s", EquipmentMaterialType.Decoration);
        _f.Mode = Mode.WorkshopMaterial;
        Assert.True(_f.Picker.IsWarehouseMaterialSelectionEligible(material));
        // The material itself is unchanged; it stops being eligible because the picker now asks
        // for another type.
        _f.Picker.MaterialType = EquipmentMaterialType.Enchant;
        Assert.False(_f.Picker.IsWarehouseMaterialSelectionEligible(material));
    }

    [Fact]
    public void The_picker_opens_on_the_page_of_the_first_eligible_item()
    {
        var workshop = new FakeWorkshop();
        _f.Workshop = workshop;
        _f.Mode = Mode.WorkshopAlchemy;
        // 80 items at 35 cells a page fill three pages. With nothing eligible the answer falls
        // back to page 1; e75 has index 75, and 75 / 35 is 2 in whole numbers, which is page 3
        // counted from one.
        var list = Enumerable.Range(0, 80).Select(i => WarehouseStackItem.ForEquipment(new EquipmentInstanceState { InstanceId = "e" + i })).ToList<WarehouseStackItem?>();

        Assert.Equal(1, _f.Picker.FindFirstEligiblePage(list));
        workshop.Eligible.Add("e75");
        Assert.Equal(3, _f.Picker.FindFirstEligiblePage(list));
    }

    /// <summary>
    /// With a maximum of 0 nothing is handed over, with 1 the single piece is taken at once and the
    /// picker closes, and with 10 the quantity popup opens first, so the workshop has received
    /// nothing yet.
    /// </summary>
    [Theory]
    [InlineData(0, InventoryPickOutcome.Nothing, new string[0])]
    [InlineData(1, InventoryPickOutcome.Close, new[] { "gel×1" })]
    [InlineData(10, InventoryPickOutcome.OpenQuantity, new string[0])]
    public void An_alchemy_pick_of_a_counted_material_asks_for_a_quantity_only_above_one(int maximum, InventoryPickOutcome outcome, string[] picked)
    {
        var workshop = new FakeWorkshop { MaximumQuantity = maximum };
        _f.Workshop = workshop;
        _f.Mode = Mode.WorkshopAlchemy;

        Assert.Equal(outcome, _f.Picker.SelectWorkshopInventoryMaterial("gel", quantityPopupExists: true, out _));
        Assert.Equal(picked, workshop.Picked);
    }

    /// <summary>
    /// 0 rises to 1 and 25 falls to 10. A slider maximum of 0 is itself raised to 1, so 4 becomes 1
    /// and the text reads 1 / 1 and not 1 / 0.
    /// </summary>
    [Theory]
    [InlineData(3, 10f, 3, "数量：3 / 10")]
    [InlineData(0, 10f, 1, "数量：1 / 10")]
    [InlineData(25, 10f, 10, "数量：10 / 10")]
    [InlineData(4, 0f, 1, "数量：1 / 1")]
    public void The_quantity_popup_clamps_into_one_to_the_slider_maximum(int quantity, float sliderMaximum, int shown, string text)
    {
        var (q, top) = WarehousePickerModel.ClampQuantity(quantity, sliderMaximum);

        Assert.Equal(shown, q);
        Assert.Equal(text, WarehousePickerModel.FormatQuantityText(q, top));
    }

    [Fact]
    public void Synthesis_keeps_the_picker_open_until_the_workshop_has_every_input()
    {
        // Two inputs are missing: the first pick leaves one and the picker stays open, the second
        // leaves none and it may close.
        var workshop = new FakeWorkshop { SynthesisInputsLeft = 2 };
        _f.Workshop = workshop;
        _f.Mode = Mode.WorkshopSynthesis;

        Assert.True(_f.Picker.SelectWorkshopEquipment("a"));
        Assert.True(_f.Picker.StaysOpenAfterAcceptedPick());
        Assert.True(_f.Picker.SelectWorkshopEquipment("b"));
        Assert.False(_f.Picker.StaysOpenAfterAcceptedPick());
    }

    [Fact]
    public void The_void_warehouse_shows_its_entry_only_with_the_privilege_and_closes_when_it_is_lost()
    {
        var model = new VoidWarehouseModel(() => _f.Game);
        // Without the privilege the entry is hidden and an open unlock popup is told to close.
        // With it, and with neither popup open, the pair is reversed.
        Assert.Equal(new VoidWarehouseAccess(false, true), model.RefreshAccess(voidOpen: false, unlockOpen: true));

        _f.Game.State.TravelingMerchantPrivilegeClaimed = true;
        Assert.Equal(new VoidWarehouseAccess(true, false), model.RefreshAccess(false, false));
        // The model has no pages yet, so the text offers the first unlock: 2 pages of 35 cells
        // make the 70 it names.
        Assert.StartsWith("完整观看 1 次广告，首次解锁 2 页（70 格）。", VoidWarehouseModel.BuildUnlockMessage(model.PageCount), StringComparison.Ordinal);
        Assert.StartsWith("当前已解锁 3 / 8 页。", VoidWarehouseModel.BuildUnlockMessage(3), StringComparison.Ordinal);
    }

    [Fact]
    public void A_watched_advert_unlocks_two_pages_then_one_and_stale_callbacks_do_nothing()
    {
        _f.Game.State.TravelingMerchantPrivilegeClaimed = true;
        var model = new VoidWarehouseModel(() => _f.Game);
        var ends = new List<VoidUnlockOutcome>();
        var saves = 0;
        Action? reward = null;
        Action? closed = null;
        // Keeps the callbacks instead of calling them and reports that the advert started, so the
        // test decides when, and how often, each one fires.
        bool Show(Action r, Action c, Action u)
        {
            reward = r;
            closed = c;
            return true;
        }

        Assert.True(model.BeginVoidWarehouseUnlock(Show, () => saves++, true, () => true, (o, _) => ends.Add(o)));
        // The first advert has not ended, so a second start is refused.
        Assert.False(model.BeginVoidWarehouseUnlock(Show, () => saves++, true, () => true, (o, _) => ends.Add(o)));
        reward!();
        // The repeated reward and the closings after it must not count: there is one outcome, two
        // pages and one save.
        reward();
        closed!();
        closed();
        Assert.Equal([VoidUnlockOutcome.Rewarded], ends);
        Assert.Equal((2, 1), (model.PageCount, saves));
        Assert.Equal("虚空仓库  0 / 70", model.BuildCapacityText([]));

        // Once the first advert is settled a new one may start, and this reward adds a single page
        // to the two, giving 3.
        model.BeginVoidWarehouseUnlock(Show, () => saves++, true, () => true, (o, _) => ends.Add(o));
        reward!();
        Assert.Equal(3, model.PageCount);
    }

    [Fact]
    public void An_early_close_grants_nothing_and_an_unavailable_show_reports_once()
    {
        _f.Game.State.TravelingMerchantPrivilegeClaimed = true;
        var model = new VoidWarehouseModel(() => _f.Game);
        var ends = new List<VoidUnlockOutcome>();

        // The close arrives while the show call is still running and without a reward, so it ends
        // as not watched.
        model.BeginVoidWarehouseUnlock((_, c, _) => { c(); return true; }, () => { }, true, () => true, (o, _) => ends.Add(o));
        // Unavailability is signalled twice, by the callback and by the false return, yet it must
        // be reported once.
        model.BeginVoidWarehouseUnlock((_, _, u) => { u(); return false; }, () => { }, true, () => true, (o, _) => ends.Add(o));

        Assert.Equal([VoidUnlockOutcome.NotWatched, VoidUnlockOutcome.Unavailable], ends);
        Assert.Equal(0, model.PageCount);
        Assert.False(model.AdInFlight);
    }

    [Fact]
    public void A_reward_after_the_privilege_was_lost_is_ignored_and_the_page_clamps()
    {
        _f.Game.State.TravelingMerchantPrivilegeClaimed = true;
        // Page 9 is beyond any page the warehouse can have and is kept for the clamp check at the
        // end.
        var model = new VoidWarehouseModel(() => _f.Game) { Page = 9 };
        Action? reward = null;
        model.BeginVoidWarehouseUnlock((r, _, _) => { reward = r; return true; }, () => { }, true, () => true, (_, _) => { });

        model.RefreshAccess(false, false);
        _f.Game.State.TravelingMerchantPrivilegeClaimed = false;
        // The model takes in the loss of the privilege at this refresh, while the advert's reward
        // is still outstanding; the late reward must then leave the page count at 0.
        model.RefreshAccess(false, false);
        reward!();

        Assert.Equal(0, _f.Game.State.VoidWarehousePageCount);
        _f.Game.State.TravelingMerchantPrivilegeClaimed = true;
        _f.Game.State.VoidWarehousePageCount = 4;
        _f.Game.State.VoidWarehouseUnlocked = true;
        // With four pages unlocked the requested page 9 comes down to 4, and the page text is
        // built from that clamped value.
        Assert.Equal(4, model.ClampPage());
        Assert.Equal("第 4 / 4 页\n已解锁 4 / 8 页", model.BuildPageText());
    }

    [Fact]
    public void The_alchemy_toggles_name_the_rarities_in_tier_order_and_mark_the_set_bits()
    {
        Assert.Equal(["普通", "优秀", "精良", "卓越", "史诗"], Enumerable.Range(0, 5).Select(AutoAlchemySettings.GetRarityName));
        // 8 is binary 1000, so bit 3 is set and gets the tick, while bit 1 in the next line is
        // clear and gets the open circle.
        Assert.Equal("✓ 附魔材料", AutoAlchemySettings.Label(AutoAlchemySettings.IsOn(8, 3), AutoAlchemySettings.TypeNames[3]));
        Assert.Equal("○ 防具", AutoAlchemySettings.Label(AutoAlchemySettings.IsOn(8, 1), AutoAlchemySettings.TypeNames[1]));
    }
}
