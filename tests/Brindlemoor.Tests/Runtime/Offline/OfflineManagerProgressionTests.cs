/*
 * Checks the upgrade tree of the offline manager: its rows and texts, the order in which levels
 * can be bought, and the values read from the stored levels. The tree is a fixed list in
 * OfflineManagerProgression, while a GameState holds just three numbers, one level per branch.
 * TryUnlock finds a row by id and raises the level of its branch, and the getters turn a level
 * into hours or a percentage. The first time level opens the other two branches.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Offline;

namespace Brindlemoor.Tests.Runtime.Offline;

public class OfflineManagerProgressionTests
{
    /// <summary>
    /// Thirty rows are 4 time rows plus 13 levels for each of the two bonus branches. Bonus rows
    /// alternate experience and gold within a level, so this order is also the order in which rows
    /// are listed and searched.
    /// </summary>
    [Fact]
    public void The_tree_lists_four_time_rows_then_experience_and_gold_per_level()
    {
        var all = OfflineManagerProgression.All;
        Assert.Equal(30, all.Count);
        Assert.Equal(
            ["offline_time_2h", "offline_time_4h", "offline_time_8h", "offline_time_12h", "offline_xp_20", "offline_gold_20", "offline_xp_40"],
            all.Take(7).Select(d => d.Id));
        // Bonuses grow by 20 per level up to 240 at level 12, but the last step adds only 10:
        // level 13 is 250, not 260.
        Assert.Equal(["offline_xp_240", "offline_gold_240", "offline_xp_250", "offline_gold_250"], all.TakeLast(4).Select(d => d.Id));
        Assert.Equal([2, 4, 8, 12], all.Take(4).Select(d => d.Value));
        // Filtering one branch must leave its levels as 1 to 13 in ascending order, with no gap or
        // repeat.
        Assert.Equal(Enumerable.Range(1, 13), all.Skip(4).Where(d => d.Branch == OfflineManagerUpgradeBranch.Gold).Select(d => d.Level));
    }

    [Fact]
    public void Each_row_carries_its_texts_and_icon()
    {
        // The first time row has its own title and description, since it unlocks offline income
        // where the later ones extend it.
        var first = OfflineManagerProgression.All[0];
        Assert.Equal(
            (OfflineManagerUpgradeBranch.Time, 1, "解锁离线收益（2小时）", "代理店长开始值班，最多结算2小时离线收益。", "Brindlemoor/UI/OfflineManager/offline_time_2h"),
            (first.Branch, first.Level, first.Title, first.Description, first.IconResourcePath));
        // The last time row has its own description, while its title follows the same pattern as
        // the 8 hour row.
        var last = OfflineManagerProgression.Find("offline_time_12h")!;
        Assert.Equal(("提升离线时间到12小时", "将单次离线收益结算上限提升到最终的12小时。"), (last.Title, last.Description));
        Assert.Equal("提升离线时间到8小时", OfflineManagerProgression.Find("offline_time_8h")!.Title);

        // The level is the position in the branch and the value is the percentage: 60 / 20 is
        // level 3. Bonus rows share one icon per branch, unlike time rows.
        var xp = OfflineManagerProgression.Find("offline_xp_60")!;
        Assert.Equal(
            (OfflineManagerUpgradeBranch.Experience, 3, 60, "离线经验收益 +60%", "代理训练效率提升，离线经验收益提高60%（在基础收益上加成）。", "Brindlemoor/UI/OfflineManager/offline_experience"),
            (xp.Branch, xp.Level, xp.Value, xp.Title, xp.Description, xp.IconResourcePath));
        var gold = OfflineManagerProgression.Find("offline_gold_250")!;
        Assert.Equal(
            (13, "离线金币收益 +250%", "代理经营效率提升，离线金币收益提高250%（在基础收益上加成）。", "Brindlemoor/UI/OfflineManager/offline_gold"),
            (gold.Level, gold.Title, gold.Description, gold.IconResourcePath));
        // Ids match by exact case, and an unknown or null id gives null and not an exception.
        Assert.Null(OfflineManagerProgression.Find("OFFLINE_TIME_2H"));
        Assert.Null(OfflineManagerProgression.Find(null));
    }

    [Fact]
    public void A_fresh_state_can_only_buy_the_first_time_level()
    {
        var state = new GameState();
        // With all three levels at 0, the experience and gold rows stay closed until a time level
        // is owned.
        Assert.Equal(["offline_time_2h"], OfflineManagerProgression.All.Where(d => OfflineManagerProgression.CanUnlock(state, d)).Select(d => d.Id));
        Assert.Equal((0, 0, 0), (OfflineManagerProgression.GetMaximumOfflineHours(state), OfflineManagerProgression.GetExperienceBonusPercent(state), OfflineManagerProgression.GetGoldBonusPercent(state)));
        Assert.False(OfflineManagerProgression.TryUnlock(state, "offline_xp_20"));

        Assert.True(OfflineManagerProgression.TryUnlock(state, "offline_time_2h"));
        // One purchase moves the time branch on by one row and opens the first row of both bonus
        // branches. The bought row drops out of the list.
        Assert.Equal(
            ["offline_time_4h", "offline_xp_20", "offline_gold_20"],
            OfflineManagerProgression.All.Where(d => OfflineManagerProgression.CanUnlock(state, d)).Select(d => d.Id));
        Assert.True(OfflineManagerProgression.IsUnlocked(state, OfflineManagerProgression.Find("offline_time_2h")));
        Assert.Equal(2, OfflineManagerProgression.GetMaximumOfflineHours(state));
    }

    [Fact]
    public void A_level_is_never_skipped_nor_bought_twice()
    {
        // Time level 1 is set directly so that the bonus branches are open. The refusals then come
        // from a skipped level, a repeated purchase and an unknown id, and none of them may change
        // a level.
        var state = new GameState { OfflineManagerTimeLevel = 1 };
        Assert.False(OfflineManagerProgression.TryUnlock(state, "offline_xp_40"));
        Assert.False(OfflineManagerProgression.TryUnlock(state, "offline_time_2h"));
        Assert.False(OfflineManagerProgression.TryUnlock(state, "offline_time_99h"));
        Assert.Equal((1, 0, 0), (state.OfflineManagerTimeLevel, state.OfflineManagerExperienceLevel, state.OfflineManagerGoldLevel));

        // Each purchase needs exactly the level before it. The total is the value of the highest
        // level owned, so levels 1 and 2 give 40 and not 20 + 40.
        Assert.True(OfflineManagerProgression.TryUnlock(state, "offline_gold_20"));
        Assert.True(OfflineManagerProgression.TryUnlock(state, "offline_gold_40"));
        Assert.Equal(40, OfflineManagerProgression.GetGoldBonusPercent(state));
        Assert.Equal(0, OfflineManagerProgression.GetExperienceBonusPercent(state));
    }

    /// <summary>
    /// Levels are limited to 0 to 4 for time and 0 to 13 for the bonuses. In the first row 9, 15
    /// and -2 read as 4, 13 and 0, which gives 12 hours, 250 percent and 0 percent.
    /// </summary>
    [Theory]
    [InlineData(9, 15, -2, 12, 250, 0, 4, 13, 0)]
    [InlineData(-3, 0, 13, 0, 0, 250, 0, 0, 13)]
    [InlineData(2, 5, 12, 4, 100, 240, 2, 5, 12)]
    public void Stored_levels_read_clamped_and_are_clamped_at_the_session_start(
        int time, int xp, int gold, int hours, int xpPercent, int goldPercent, int normalTime, int normalXp, int normalGold)
    {
        var state = new GameState { OfflineManagerTimeLevel = time, OfflineManagerExperienceLevel = xp, OfflineManagerGoldLevel = gold };
        // Read before Normalize runs, which proves that the getters limit the levels themselves
        // and do not rely on a cleaned state.
        Assert.Equal(
            (hours, xpPercent, goldPercent),
            (OfflineManagerProgression.GetMaximumOfflineHours(state), OfflineManagerProgression.GetExperienceBonusPercent(state), OfflineManagerProgression.GetGoldBonusPercent(state)));
        OfflineManagerProgression.Normalize(state);
        Assert.Equal((normalTime, normalXp, normalGold), (state.OfflineManagerTimeLevel, state.OfflineManagerExperienceLevel, state.OfflineManagerGoldLevel));
    }

    [Fact]
    public void With_everything_bought_the_first_available_row_is_the_last_one()
    {
        var state = new GameState();
        Assert.Equal("offline_time_2h", OfflineManagerProgression.FindFirstAvailable(state)!.Id);
        // Buying in list order works because the time rows come first and each bonus level stands
        // after the one below it.
        foreach (var definition in OfflineManagerProgression.All)
        {
            Assert.True(OfflineManagerProgression.TryUnlock(state, definition.Id));
        }

        // Nothing can be bought any more, so the search falls back to the last row. A caller must
        // therefore still ask CanUnlock before offering the result.
        Assert.Equal("offline_gold_250", OfflineManagerProgression.FindFirstAvailable(state)!.Id);
        Assert.Equal((12, 250, 250), (OfflineManagerProgression.GetMaximumOfflineHours(state), OfflineManagerProgression.GetExperienceBonusPercent(state), OfflineManagerProgression.GetGoldBonusPercent(state)));
        Assert.Equal(0, OfflineManagerProgression.GetMaximumOfflineHours(null));
        Assert.False(OfflineManagerProgression.CanUnlock(null, OfflineManagerProgression.All[0]));
    }
}
