/*
 * Pins down the wording, order and timing of three notice models: loot lines with a short history,
 * a queue that reveals rare equipment one item at a time, and the alchemy coin message. Time
 * enters as seconds passed to Update, so the tests step the clock by hand. The models keep state
 * between calls, so the order of calls within a test is part of what it checks.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI.Tests.Shell;

public sealed class LootNoticeModelTests
{
    /// <summary>
    /// The resolver answers green for Common too, so a Common line that comes out as FFFFFF shows
    /// that its colour is not taken from here.
    /// </summary>
    private static LootNoticeModel NewModel() => new(q => q == EquipmentRarity.Epic ? "A335EE" : "00FF00");

    /// <summary>
    /// The last row fixes the order of replacement: the ampersand of a ready-made "&amp;lt;" is
    /// escaped as well. Replacing it after the angle brackets would turn a plain "&lt;" into
    /// "&amp;amp;lt;".
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("<b>剑</b>", "&lt;b&gt;剑&lt;/b&gt;")]
    [InlineData("盐 & 醋", "盐 &amp; 醋")]
    [InlineData("&lt;", "&amp;lt;")]
    public void Names_are_escaped_ampersand_first(string? name, string escaped) =>
        Assert.Equal(escaped, LootNoticeModel.Escape(name));

    [Fact]
    public void A_common_line_is_white_and_others_colour_only_the_name()
    {
        var model = NewModel();

        Assert.Equal("<color=#FFFFFF>获得了 铁剑</color>", model.Format(new LootNoticeEntry("铁剑", EquipmentRarity.Common)));
        Assert.Equal("<color=#FFFFFF>获得了 </color><color=#A335EE>&lt;龙&gt;</color>", model.Format(new LootNoticeEntry("<龙>", EquipmentRarity.Epic)));
    }

    [Fact]
    public void A_sixteenth_reward_drops_the_oldest_and_the_newest_is_always_on_the_bottom_line()
    {
        var model = NewModel();
        model.Add("一", EquipmentRarity.Common);
        Assert.Equal("<color=#FFFFFF>获得了 一</color>", model.HistoryLine(14));
        Assert.Equal(string.Empty, model.HistoryLine(0));

        // With the first entry this makes 16 adds against a history of 15, so "一" falls out and
        // "物2" moves to index 0, while AddedCount keeps the full 16.
        for (var i = 2; i <= 16; i++)
        {
            model.Add("物" + i, EquipmentRarity.Common);
        }

        Assert.Equal(15, model.History.Count);
        Assert.Equal("物2", model.History[0].ItemName);
        Assert.Equal("<color=#FFFFFF>获得了 物2</color>", model.HistoryLine(0));
        Assert.Equal("<color=#FFFFFF>获得了 物16</color>", model.HistoryLine(14));
        Assert.Equal(model.HistoryLine(14), model.CollapsedLine);
        Assert.Equal(16, model.AddedCount);
    }

    [Fact]
    public void The_plate_hides_after_three_seconds_but_not_while_the_history_is_open_and_collapsing_gives_three_more()
    {
        var model = NewModel();
        Assert.False(model.Expand());
        model.Add(null, EquipmentRarity.Rare);
        Assert.Equal(LootNoticeModel.UnknownItemName, model.History[0].ItemName);

        model.Update(2.9f);
        Assert.True(model.Visible);
        Assert.True(model.Expand());
        model.Update(60f);
        Assert.True(model.Visible);
        model.Add("新", EquipmentRarity.Common);
        Assert.True(model.Expanded);

        model.Collapse();
        // A negative step must not lengthen the countdown. Collapse leaves three seconds, 2.9
        // keeps the plate up and 0.2 more passes the limit; had -5 counted, eight seconds would
        // remain and the last check would fail.
        model.Update(-5f);
        model.Update(2.9f);
        Assert.True(model.Visible);
        model.Update(0.2f);
        Assert.False(model.Visible);
        Assert.Equal(2, model.History.Count);
    }

    [Theory]
    [InlineData(EquipmentRarity.Rare, true, false)]
    [InlineData(EquipmentRarity.Superior, true, false)]
    [InlineData(EquipmentRarity.Epic, true, true)]
    [InlineData(EquipmentRarity.Legendary, true, true)]
    [InlineData(EquipmentRarity.Void, true, true)]
    [InlineData(EquipmentRarity.Epic, false, false)]
    public void Only_warehouse_equipment_of_epic_or_better_is_revealed(EquipmentRarity quality, bool isEquipment, bool revealed) =>
        Assert.Equal(revealed, RareEquipmentRevealQueue.ShouldReveal(new TreasureChestRewardNotice(TreasureChestType.Common, "x", quality, isEquipment, "ring")));

    [Fact]
    public void Three_rare_items_follow_one_another_counting_down_what_is_left()
    {
        var queue = new RareEquipmentRevealQueue();
        foreach (var name in new[] { "甲", "乙", "丙" })
        {
            Assert.True(queue.Enqueue(new TreasureChestRewardNotice(TreasureChestType.Boss, name, EquipmentRarity.Epic, true, "ring")));
        }

        Assert.False(queue.Enqueue(new TreasureChestRewardNotice(TreasureChestType.Boss, "丁", EquipmentRarity.Superior, true, "ring")));
        var shown = new List<(string, string)>();
        // TryBeginNext refuses while an item is on show, so Dismissed has to run before the next
        // turn. The hint counts the items still waiting behind the shown one: 2, then 1, then the
        // closing text.
        while (queue.TryBeginNext(out var notice))
        {
            Assert.False(queue.TryBeginNext(out _));
            shown.Add((notice.ItemName, queue.Hint));
            queue.Dismissed();
        }

        Assert.Equal([("甲", "点击空白处继续（剩余 2 件）"), ("乙", "点击空白处继续（剩余 1 件）"), ("丙", "点击空白处关闭")], shown);
    }

    [Fact]
    public void The_reveal_says_the_rarity_and_the_chest_it_came_from()
    {
        var notice = new TreasureChestRewardNotice(TreasureChestType.Elite, "指环", EquipmentRarity.Epic, true, "ring");
        Assert.Equal(Brindlemoor.Runtime.Equipment.EquipmentBalance.GetRarityDisplayName(EquipmentRarity.Epic) + "装备 · 来自精英宝箱 · 已放入仓库", RareEquipmentRevealQueue.Description(notice));
    }
}

public sealed class AutoAlchemyNoticeModelTests
{
    [Fact]
    public void Coins_earned_are_said_once_a_notice_time_and_gains_in_between_are_added_up()
    {
        var model = new AutoAlchemyNoticeModel();
        Assert.Null(model.Update(500, 0f)); // what was earned before the screen looked is not news
        Assert.Null(model.Update(500, 1f));

        Assert.Equal("自动炼金 +120金币", model.Update(620, 0.1f));
        // Gains of 80 and 1,000 arrive within three seconds of the last notice and are held back,
        // then come out as one sum of 1,080.
        Assert.Null(model.Update(700, 1f));
        Assert.Null(model.Update(1_700, 1f));
        Assert.Equal("自动炼金 +1,080金币", model.Update(1_700, 1f));
        Assert.Null(model.Update(1_700, 5f));

        // A new battle service counts from zero again.
        Assert.Null(model.Update(30, 0.1f));
        // The drop from 1,700 to 30 set a new baseline without a message, so the gain is 40 - 30 =
        // 10.
        Assert.Equal("自动炼金 +10金币", model.Update(40, 0.1f));
    }
}
