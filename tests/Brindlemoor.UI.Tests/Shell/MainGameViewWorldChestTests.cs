/*
 * Runs a real game behind the built main view and checks that the chest bar, the loot notices and
 * the game state agree. A test starts a fixture, usually through Live, puts chests straight into
 * the state with Store, and calls Ui.Frame so that the view picks the change up. It then clicks a
 * button or ticks the game and asserts on both the view and the state. The bar orders its types
 * Boss, Elite, Common, which is what the literal indexes 0, 1 and 2 stand for. SwitchableStore
 * replaces the save store where a test has to count saves or make them fail.
 */
using System.Numerics;
using System.Text.Json;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Talents;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Presenters;

namespace Brindlemoor.UI.Tests.Shell;

/// <summary>The world chest bar and the loot notices on the built main screen over a new game.</summary>
public sealed class MainGameViewWorldChestTests
{
    private const string CommonChestCue = "SFX/UI/chest_open_common";

    [Fact]
    public void Kills_drop_chests_into_the_bar_and_a_type_at_capacity_shows_full_with_every_cell_occupied()
    {
        using var f = Live();
        f.Game.UnlockMercenaryClass("warrior");
        // At most 240 ticks of 0.5 are run, 120 seconds of game time, and the loop stops at the
        // first chest. If none drops, Assert.Single fails below instead of the test hanging.
        for (var i = 0; i < 240 && f.Game.State.TreasureChests.Count == 0; i++)
        {
            f.Game.Tick(0.5f);
        }

        var dropped = Assert.Single(f.Game.State.TreasureChests);
        f.Ui.Frame();
        var index = WorldChestBarModel.IndexOf(dropped.Type);
        Assert.True(f.View.WorldChests.Root!.ActiveSelf);
        Assert.True(f.View.WorldChests.Buttons[index].GameObject.ActiveSelf);

        // The dropped chest is removed first, so that the number stored next is exactly the
        // capacity whatever type the drop had.
        f.Game.State.TreasureChests.Clear();
        var capacity = f.Game.Loot.GetChestCapacity(TreasureChestType.Common);
        Store(f, TreasureChestType.Common, capacity);
        f.Ui.Frame();

        // CapacityImages is one flat list with 20 cells per type, so the third type, Common, has
        // indexes 40 to 59. Cells beyond the capacity exist but stay inactive, hence the count of
        // active ones; the three blocks make the 60 checked at the end.
        var cells = f.View.WorldChests.CapacityImages.Skip(2 * 20).Take(20).ToList();
        Assert.Equal(capacity, cells.Count(c => c!.GameObject.ActiveSelf));
        Assert.All(cells.Take(capacity), c => Assert.Same(f.View.WorldChests.GetCapacitySprite(occupied: true), c!.Sprite));
        Assert.True(f.View.WorldChests.FullTexts[2]!.GameObject.ActiveSelf);
        Assert.Equal("已满", f.View.WorldChests.FullTexts[2]!.Value);
        // With the state cleared no Boss chest is stored, and a type without chests hides its
        // button.
        Assert.False(f.View.WorldChests.Buttons[0].GameObject.ActiveSelf);
        Assert.Equal(60, f.View.WorldChests.CapacityImages.Count);
    }

    [Fact]
    public void A_click_plays_the_six_frames_on_real_time_with_the_sound_on_the_third_and_then_opens_the_chest()
    {
        using var f = Live(content: true);
        // Two chests are stored so that a second click would have another one to open; only the
        // first may be taken.
        var first = Store(f, TreasureChestType.Common, 2)[0];
        f.Ui.Frame();
        var icon = f.View.WorldChests.IconImages[2]!;
        Assert.Equal("common_chest_open_00", icon.Sprite!.Name);

        f.View.WorldChests.Buttons[2].OnClick.Invoke();
        // The second click comes while the first opening is still running. OpeningId must still
        // name the first chest, which is reserved, and the buttons of the other types are blocked
        // too.
        f.View.WorldChests.Buttons[2].OnClick.Invoke();
        Assert.Equal(first.InstanceId, f.View.WorldChests.OpeningId);
        Assert.True(f.Game.Loot.IsReserved(first.InstanceId));
        Assert.All(f.View.WorldChests.Buttons, b => Assert.False(b.Interactable));

        // Stopped game time does not hold the animation up.
        f.Ui.World.Time.TimeScale = 0f;
        var frames = new List<(string Sprite, bool Sound)>();
        // The cue count marks where the previous sample ended, so a sample reports the sound only
        // if it was played during the frame just run, not if it was heard at some earlier point.
        var cues = f.Ui.Cues.Count;
        // OpeningId turns empty when the opening ends, which ends the loop; the limit of 60 keeps
        // an animation that never finishes from hanging the test.
        for (var i = 0; i < 60 && f.View.WorldChests.OpeningId.Length > 0; i++)
        {
            frames.Add((icon.Sprite!.Name, f.Ui.Cues.Skip(cues).Contains(CommonChestCue)));
            cues = f.Ui.Cues.Count;
            f.Ui.Frame();
        }

        Assert.InRange(frames.Count, 45, 47);
        // Distinct keeps the order of first appearance, so this checks that the six sprites come
        // up from 00 to 05 with none skipped, however many frames each one stays.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "common_chest_open_0" + i), frames.Select(x => x.Sprite).Distinct());
        Assert.Equal("common_chest_open_02", Assert.Single(frames, x => x.Sound).Sprite);
        Assert.Single(f.Ui.Cues, c => c == CommonChestCue);
        // One chest is left and it is not the first, so a single animation consumed a single chest
        // in spite of the two clicks.
        Assert.NotEqual(first.InstanceId, Assert.Single(f.Game.State.TreasureChests).InstanceId);
        Assert.False(f.Game.Loot.IsReserved(first.InstanceId));
        Assert.Single(f.View.LootNoticeArea.Model.History);
        Assert.True(f.View.LootNoticeArea.Root!.ActiveSelf);
        Assert.True(f.View.WorldChests.Buttons[2].Interactable);
    }

    [Fact]
    public void Without_opening_frames_the_chest_opens_at_once_and_the_sound_plays_on_completion()
    {
        using var f = Live();
        Store(f, TreasureChestType.Boss, 1);
        f.Ui.Frame();

        // Without a content root no opening sprites are found, so the click completes the opening
        // within the call. No frame is run before the assertions, which therefore also show that
        // completion itself updates the bar and hides the emptied button.
        f.View.WorldChests.Buttons[0].OnClick.Invoke();

        Assert.Empty(f.Game.State.TreasureChests);
        Assert.Equal(string.Empty, f.View.WorldChests.OpeningId);
        Assert.Single(f.Ui.Cues, c => c == "SFX/UI/chest_open_boss");
        Assert.False(f.View.WorldChests.Buttons[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_failed_save_keeps_the_chest_with_its_locked_reward_and_a_later_opening_grants_that_same_reward()
    {
        // The store fails from the start and goes in through the options, because the game takes
        // its store when the fixture is made.
        var store = new SwitchableStore { Fails = true };
        using var f = Live(options: new BrindlemoorGameOptions { SaveStore = store });
        var chest = Store(f, TreasureChestType.Common, 1)[0];
        f.Ui.Frame();

        f.View.WorldChests.Buttons[2].OnClick.Invoke();
        Assert.Equal(TreasureLootService.SaveFailedMessage, f.View.WorldChests.NoticeText!.Value);
        Assert.True(f.View.WorldChests.NoticeRoot!.ActiveSelf);
        Assert.Contains("SFX/UI/ui_error", f.Ui.Cues);
        // The reward is kept as text, not as a reference, since a second attempt could change the
        // same object in place and a reference would then compare equal to itself. IncludeFields
        // makes the serializer cover public fields, which it skips by default.
        var locked = JsonSerializer.Serialize(chest.PendingReward, new JsonSerializerOptions { IncludeFields = true });

        f.Ui.Frame();
        // This second attempt fails as well. It must leave the same chest object with the same
        // reward, or a player could reroll by retrying while saves fail.
        f.View.WorldChests.Buttons[2].OnClick.Invoke();
        Assert.Same(chest, Assert.Single(f.Game.State.TreasureChests));
        Assert.Equal(locked, JsonSerializer.Serialize(chest.PendingReward, new JsonSerializerOptions { IncludeFields = true }));

        store.Fails = false;
        // The reward is held in a local before the successful click, because the chest leaves the
        // state with it.
        var reward = chest.PendingReward!;
        f.View.WorldChests.Buttons[2].OnClick.Invoke();

        Assert.Empty(f.Game.State.TreasureChests);
        Assert.Single(f.View.LootNoticeArea.Model.History);
        // The reward is rolled by the game, so the test follows whichever of the three forms it
        // took: equipment goes to the starter mercenary's list, an equipment material to its own
        // list, and a plain material raises a count. The count is compared with >= because some
        // may already be in stock.
        if (reward.Equipment is { } item)
        {
            Assert.Contains(f.Game.State.StarterMercenary.Equipment, e => e.InstanceId == item.InstanceId);
        }
        else if (reward.EquipmentMaterial is { } material)
        {
            Assert.Contains(f.Game.State.EquipmentMaterials, m => m.InstanceId == material.InstanceId);
        }
        else
        {
            Assert.True(f.Game.Inventory.GetMaterial(reward.MaterialId) >= reward.Amount);
        }
    }

    [Fact]
    public void A_manual_opening_refused_for_a_full_warehouse_keeps_its_own_text_over_the_generic_line()
    {
        using var f = Live();
        var chest = Store(f, TreasureChestType.Elite, 1)[0];
        // Setting PendingReward beforehand fixes the outcome as a named ring, so the refusal text
        // can be checked; otherwise the opening would roll something unknown.
        chest.PendingReward = new PendingChestReward
        {
            Equipment = new EquipmentInstanceSaveData { InstanceId = "eq_full_ring", ConfigId = "ring", DisplayName = "精工指环", Slot = f.Game.Database.Equipment["ring"].Slot, Level = 1, Rarity = EquipmentRarity.Epic },
            EquipmentMaterial = null,
        };
        // The game itself says when the warehouse is full, so the test does not depend on the
        // size. Each filler gets a fresh id to count as a separate instance.
        while (!f.Game.IsWarehouseFull())
        {
            f.Game.State.EquipmentMaterials.Add(new EquipmentMaterialInstanceState { InstanceId = Guid.NewGuid().ToString("N"), ConfigId = "dec_force_crystal" });
        }

        f.Ui.Frame();
        f.View.WorldChests.Buttons[1].OnClick.Invoke();
        // The extra frame gives the bar a chance to replace the notice with the generic line,
        // which is the very thing that must not happen.
        f.Ui.Frame();

        Assert.Same(chest, Assert.Single(f.Game.State.TreasureChests));
        Assert.StartsWith("仓库已满，奖励已锁定：精工指环", f.View.WorldChests.NoticeText!.Value, StringComparison.Ordinal);
        Assert.True(f.View.WorldChests.NoticeRoot!.ActiveSelf);
    }

    [Fact]
    public void Disabling_the_screen_mid_opening_leaves_the_chest_stored_unreserved_and_the_bar_idle()
    {
        using var f = Live(content: true);
        var chest = Store(f, TreasureChestType.Common, 1)[0];
        f.Ui.Frame();
        f.View.WorldChests.Buttons[2].OnClick.Invoke();
        f.Ui.Frame();
        Assert.Equal(chest.InstanceId, f.View.WorldChests.OpeningId);

        f.View.Enabled = false;
        // A whole animation takes 45 to 47 frames in the test above, so 60 frames would have
        // finished an opening that was still running behind the disabled view.
        for (var i = 0; i < 60; i++)
        {
            f.Ui.Frame();
        }

        Assert.Equal(string.Empty, f.View.WorldChests.OpeningId);
        Assert.False(f.Game.Loot.IsReserved(chest.InstanceId));
        Assert.Same(chest, Assert.Single(f.Game.State.TreasureChests));
        Assert.Empty(f.View.LootNoticeArea.Model.History);
    }

    [Fact]
    public void A_locked_type_hides_its_toggle_and_ignores_it_while_an_unlocked_one_saves_each_switch_and_turns_red_or_green()
    {
        var store = new SwitchableStore();
        using var f = Live(options: new BrindlemoorGameOptions { SaveStore = store });
        Store(f, TreasureChestType.Common, 1);
        f.Ui.Frame();
        var toggle = f.View.WorldChests.AutoOpenButtons[2];
        // The baseline is read after setup, so saves made while the game started do not count; the
        // checks below are relative to it.
        var saves = store.Saves;

        Assert.False(toggle.GameObject.ActiveSelf);
        // The handler is called directly because the toggle is hidden. A locked type must be
        // refused there too, and without a save.
        f.View.WorldChests.HandleAutoOpenToggle(TreasureChestType.Common);
        Assert.Equal(saves, store.Saves);

        Unlock(f, TalentService.CommonChestAutoOpenUnlockModifier);
        f.Ui.Frame();
        Assert.True(toggle.GameObject.ActiveSelf);
        // The starting setting is read, not assumed, so the expected notice and colour below are
        // derived from it.
        var before = f.Game.Loot.IsAutoOpenEnabled(TreasureChestType.Common);

        toggle.OnClick.Invoke();
        Assert.Equal(saves + 1, store.Saves);
        Assert.NotEqual(before, f.Game.Loot.IsAutoOpenEnabled(TreasureChestType.Common));
        Assert.Equal(WorldChestBarModel.AutoOpenNotice(TreasureChestType.Common, !before), f.View.WorldChests.NoticeText!.Value);
        // The colour shows the state after the click: if auto-open was on before, it is now off
        // and red, otherwise it is on and green.
        Assert.Equal(before ? new Color(0.82f, 0.12f, 0.12f, 1f) : new Color(0.12f, 0.66f, 0.24f, 1f), f.View.WorldChests.AutoOpenBackgrounds[2].Color);

        toggle.OnClick.Invoke();
        Assert.Equal(saves + 2, store.Saves);
        Assert.Equal(before, f.Game.Loot.IsAutoOpenEnabled(TreasureChestType.Common));
        // These 120 frames outlast the notice, so it must have hidden itself by the end.
        for (var i = 0; i < 120; i++)
        {
            f.Ui.Frame();
        }

        Assert.False(f.View.WorldChests.NoticeRoot!.ActiveSelf);
    }

    [Fact]
    public void An_unlocked_type_opens_on_the_game_timer_and_its_reward_is_noticed()
    {
        using var f = Live();
        Unlock(f, TalentService.CommonChestAutoOpenUnlockModifier);
        f.Game.Loot.SetAutoOpenEnabled(TreasureChestType.Common, true);
        Store(f, TreasureChestType.Common, 1);
        // TickAutoOpen is called on its own, not Game.Tick, so no fight runs that could drop
        // further chests. The limit is 62 steps of 0.5, or 31 seconds, and the loop ends as soon
        // as the chest is gone.
        for (var i = 0; i < 62 && f.Game.State.TreasureChests.Count > 0; i++)
        {
            f.Game.Loot.TickAutoOpen(0.5f, "warrior");
        }

        Assert.Empty(f.Game.State.TreasureChests);
        // The reward waits in the loot service until a frame drains it into the notice area, so
        // the history is checked only after this call.
        f.Ui.Frame();
        Assert.Single(f.View.LootNoticeArea.Model.History);
        Assert.StartsWith("<color=#FFFFFF>获得了 ", f.View.LootNoticeArea.CollapsedText!.Value, StringComparison.Ordinal);
        Assert.True(f.View.LootNoticeArea.Root!.ActiveSelf);
    }

    [Fact]
    public void The_top_down_arena_puts_the_buttons_in_a_left_column_none_on_another_and_the_side_view_restores_the_row()
    {
        using var f = Live();
        var buttons = f.View.WorldChests.Buttons;

        // The layout is applied directly to the buttons, without switching the scene, so only the
        // placement is under test here.
        MainGameView.ApplyWorldChestBattleLayout(buttons, topDownActive: true);
        Assert.All(buttons, b => Assert.Equal(-450f, b.Transform.AnchoredPosition.X));
        for (var k = 0; k < buttons.Count; k++)
        {
            // "已满" and the chest lie on their own card, and the cards on none other.
            var card = buttons[k].Transform.GetWorldBounds();
            var full = f.View.WorldChests.FullTexts[k]!;
            Assert.True(Inside(full.Transform.GetWorldBounds(), card), $"\"已满\" of card {k} is off its card");
            Assert.True(Inside(f.View.WorldChests.IconImages[k]!.Transform.GetWorldBounds(), card), $"the chest of card {k} is off its card");
            // World Y grows upwards, so the bottom of a card has to be at or above the top of the
            // next one: the column runs downwards in index order. The last card has no neighbour
            // and passes.
            Assert.True(k + 1 == buttons.Count || card.YMin >= buttons[k + 1].Transform.GetWorldBounds().YMax, $"card {k} overlaps card {k + 1}");
            // The size on screen is the font size times the scale of the text times that of its
            // card. A font of 44 on a card scaled to 0.5 would just reach the 22 required.
            Assert.True(full.FontSize * full.Transform.LocalScale.Y * buttons[k].Transform.LocalScale.Y >= 22f - 0.01f, "\"已满\" is drawn under the legible size");
        }

        MainGameView.ApplyWorldChestBattleLayout(buttons, topDownActive: false);
        // The row is centred on zero with a step of 184, and the scale must return to 1 as well,
        // or the cards would keep their arena size.
        Assert.Equal([new(-184f, 0f), new(0f, 0f), new(184f, 0f)], buttons.Select(b => b.Transform.AnchoredPosition));
        Assert.All(buttons, b => Assert.Equal(1f, b.Transform.LocalScale.X));
    }

    [Fact]
    public void In_the_arena_every_part_of_a_full_card_opens_it_and_the_loot_notice_covers_no_card()
    {
        // Live is not used because it calls Initialize itself, and OnboardingEnabled has to be set
        // before that.
        using var f = new MainGameViewFixture();
        f.View.OnboardingEnabled = false;
        f.Initialize();
        Store(f, TreasureChestType.Boss, 1);
        Store(f, TreasureChestType.Elite, 1);
        // Common is filled to capacity so that the "已满" text is showing and takes part in the hit
        // test below.
        Store(f, TreasureChestType.Common, f.Game.Loot.GetChestCapacity(TreasureChestType.Common));
        f.View.SceneModeSwitch!.SwitchButton!.OnClick.Invoke();
        f.View.LootNoticeArea.Add("奥术凝矿", EquipmentRarity.Common, playCollectSound: false);
        f.Ui.Frame();
        f.Ui.Frame();

        var chests = f.View.WorldChests;
        Assert.True(chests.FullTexts[2]!.GameObject.ActiveInHierarchy);
        var notice = f.Find<RectTransform>(LootNoticeNames.Collapsed);
        Assert.True(notice.GameObject.ActiveInHierarchy);
        var beside = new[] { ShellNames.TravelingMerchantEntry, ShellNames.OfflineManagerEntry }.Select(n => f.Find<RectTransform>(n).GetWorldBounds()).ToList();
        foreach (var button in chests.Buttons)
        {
            var card = button.Transform.GetWorldBounds();
            Assert.False(card.Overlaps(notice.GetWorldBounds()), $"the loot notice {notice.GetWorldBounds()} covers the card {card}");
            Assert.All(beside, other => Assert.False(card.Overlaps(other), $"{card} runs under {other}"));

            // Over "已满", the chest and the cells alike; only the round auto-open toggle is its own control.
            var toggle = chests.AutoOpenButtons[chests.Buttons.ToList().IndexOf(button)].Transform.GetWorldBounds();
            // Steps 1 to 9 tenths in both directions give 81 points inside the card and leave out
            // its edges, where a hit would hang on rounding.
            for (var i = 1; i < 10; i++)
            {
                for (var j = 1; j < 10; j++)
                {
                    var at = new Vector2(card.XMin + (card.Width * i / 10f), card.YMin + (card.Height * j / 10f));
                    if (toggle.Contains(at))
                    {
                        continue;
                    }

                    // The ray may land on a child such as the chest picture or a cell, so the
                    // owner is found by walking up to the nearest Button. A hit on nothing fails
                    // too.
                    var hit = f.Ui.EventSystem.Raycast(at).GameObject;
                    Assert.True(hit is not null && hit.GetComponentInParent<Button>() == button, $"{at} on {button.GameObject.Name} goes to {hit?.Name ?? "nothing"}");
                }
            }
        }

        // The tavern in front puts the plate back where it was.
        f.View.SceneModeSwitch.SwitchButton.OnClick.Invoke();
        f.Ui.Frame();
        Assert.Equal(LootNoticePresenter.Width, notice.GetWorldBounds().Width, 0.01f);
    }

    /// <summary>
    /// An edge may touch or pass the outer one by up to 0.01, which absorbs float rounding in the
    /// world bounds.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMin >= outer.YMin - 0.01f && inner.YMax <= outer.YMax + 0.01f;

    [Fact]
    public void The_side_view_row_stands_in_the_sky_of_the_battle_panel_clear_of_the_tavern_and_the_top_controls()
    {
        using var f = Live();
        // One chest of each type is needed because a card without chests is hidden and would have
        // no place to check.
        foreach (var type in new[] { TreasureChestType.Boss, TreasureChestType.Elite, TreasureChestType.Common })
        {
            Store(f, type, 1);
        }

        f.Ui.Frame();
        f.Ui.Frame();
        var panel = f.Find<RectTransform>(ShellNames.BattlePanel).GetWorldBounds();
        var tavern = f.Find<RectTransform>(ShellNames.TavernPanel).GetWorldBounds();
        // Controls that are not found under the canvas are dropped, so the overlap check covers
        // those that are present.
        var others = new[] { ShellNames.ManualCloudUploadButton, ShellNames.SceneModeSwitchButton, SettingsNames.Entry }
            .Select(name => SceneObjectLookup.FindDescendant(f.Canvas, name)).Where(r => r is not null).Select(r => r!.GetWorldBounds()).ToList();
        foreach (var button in f.View.WorldChests.Buttons)
        {
            Assert.True(button.GameObject.ActiveInHierarchy);
            var card = button.Transform.GetWorldBounds();
            // The sky is the part of the battle panel above the top edge of the tavern, so the
            // lower bound comes from the tavern and the other three from the panel.
            Assert.True(card.YMin >= tavern.YMax && card.YMax <= panel.YMax && card.XMin >= panel.XMin && card.XMax <= panel.XMax, $"{card} outside the sky {panel}");
            Assert.All(others, other => Assert.False(card.Overlaps(other), $"{card} covers {other}"));
        }
    }

    [Fact]
    public void Rare_rewards_drained_in_one_frame_are_revealed_in_turn_while_the_others_are_only_listed()
    {
        using var f = Live();
        // Five rewards are queued before a single frame. Only the three Epic ones queued with true
        // are to be revealed; the Superior one and the Epic one queued with false go to the
        // history alone.
        f.Game.Loot.QueueOpenReward(TreasureChestType.Common, "优良剑", EquipmentRarity.Superior, true, "warrior_main");
        foreach (var name in new[] { "甲", "乙", "丙" })
        {
            f.Game.Loot.QueueOpenReward(TreasureChestType.Boss, name, EquipmentRarity.Epic, true, "ring");
        }

        f.Game.Loot.QueueOpenReward(TreasureChestType.Elite, "史诗拆解", EquipmentRarity.Epic, false, string.Empty);
        f.Ui.Frame();

        var reveal = f.View.LootNoticeArea.Reveal!;
        Assert.Equal(5, f.View.LootNoticeArea.Model.History.Count);
        var seen = new List<(string?, string?)>();
        // Hide moves on to the next waiting reward, and IsShown turns false once none is left. The
        // hint counts those still to come: 2, then 1, then the closing text.
        while (reveal.IsShown)
        {
            seen.Add((reveal.ItemNameText!.Value, reveal.HintText!.Value));
            reveal.Hide();
        }

        Assert.Equal([("甲", "点击空白处继续（剩余 2 件）"), ("乙", "点击空白处继续（剩余 1 件）"), ("丙", "点击空白处关闭")], seen);
        Assert.Equal(string.Empty, f.View.WorldChests.OpeningId);
    }

    [Fact]
    public void A_name_with_markup_is_drawn_as_written_and_the_plate_hides_three_seconds_after_the_last_line()
    {
        using var f = Live();
        f.View.LootNoticeArea.Add("<b>盐&醋</b>", EquipmentRarity.Epic, playCollectSound: true);

        var line = f.View.LootNoticeArea.CollapsedText!;
        // DisplayText is what remains once markup is parsed. The tags and the ampersand of the
        // name must survive in it, while the colour tag put around the line must not show.
        Assert.Equal("获得了 <b>盐&醋</b>", line.DisplayText);
        Assert.Single(f.Ui.Cues, c => c.StartsWith("SFX/UI/collect_", StringComparison.Ordinal));

        f.View.LootNoticeArea.Expand();
        Assert.True(f.Find<Button>(LootNoticeNames.Expanded).GameObject.ActiveSelf);
        // With a single line in the history, that line stands in row 14 of the expanded list.
        Assert.Equal(line.Value, f.View.LootNoticeArea.HistoryTexts[14]!.Value);
        f.View.LootNoticeArea.Collapse();
        // The two checks fall after 170 and 190 frames, either side of 180, which is three seconds
        // at sixty frames a second.
        for (var i = 0; i < 170; i++)
        {
            f.Ui.Frame();
        }

        Assert.True(f.View.LootNoticeArea.Root!.ActiveSelf);
        for (var i = 0; i < 20; i++)
        {
            f.Ui.Frame();
        }

        Assert.False(f.View.LootNoticeArea.Root!.ActiveSelf);
    }

    /// <summary>
    /// The main view live without the gate; with the committed content when asked, its pictures read
    /// as small blank textures named after their paths, so the chest frames load.
    /// </summary>
    private static MainGameViewFixture Live(bool content = false, BrindlemoorGameOptions? options = null)
    {
        var f = new MainGameViewFixture(contentRoot: content ? StarterContent.ContentRoot : null, options: options);
        // The loader is registered before Initialize, so it is in place when the view first asks
        // for its pictures.
        f.Ui.World.Resources.RegisterLoader<Texture2D>([".png"], file => new Texture2D(4, 4) { Name = file.Path });
        f.Initialize();
        return f;
    }

    /// <summary>
    /// Adds chests to the state directly, past any drop or capacity rule, and returns the same
    /// objects the state holds, so callers can compare by reference. Ids are built from type and
    /// index, such as chest_test_Common0, so a second call for the same type in one test would
    /// repeat them.
    /// </summary>
    private static List<TreasureChestInstanceState> Store(MainGameViewFixture f, TreasureChestType type, int count)
    {
        var chests = Enumerable.Range(0, count).Select(i => new TreasureChestInstanceState
        {
            InstanceId = "chest_test_" + type + i,
            Type = type,
            SourceLevel = 1,
            SourceMapId = "green_meadow",
            SourceStageId = "green_meadow_1_1",
        }).ToList();
        f.Game.State.TreasureChests.AddRange(chests);
        return chests;
    }

    /// <summary>
    /// Raises the first talent node carrying the modifier to level 1 in the state, skipping cost
    /// and prerequisites. First throws if no tree has such a node.
    /// </summary>
    private static void Unlock(MainGameViewFixture f, string modifier)
    {
        var node = f.Game.Database.TalentTrees.Values.SelectMany(t => t.Nodes).First(n => n.Modifiers.Any(m => m.StatId == modifier));
        f.Game.State.TalentNodeLevels[node.Id] = 1;
    }

    /// <summary>
    /// Reports no existing save, so the game starts new. Fails can be switched while the game runs,
    /// and Saves counts only the successful calls because the exception is thrown before the
    /// increment.
    /// </summary>
    private sealed class SwitchableStore : IGameSaveStore
    {
        public bool Fails { get; set; }

        public int Saves { get; private set; }

        public bool HasSave() => false;

        public bool TryLoad(GameState state) => false;

        public void Save(GameState state)
        {
            if (Fails)
            {
                throw new IOException("disk full");
            }

            Saves++;
        }
    }
}
