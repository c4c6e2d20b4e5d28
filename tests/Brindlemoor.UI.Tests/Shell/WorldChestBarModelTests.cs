/*
 * Tests the logic behind the chest bar without UI objects. ChestOpeningAnimation keeps running
 * time: Start resets it, and each Advance adds seconds and returns a step with the frame, whether
 * to play the sound and whether the opening is over. WorldChestBarModel keeps no state in these
 * tests; its static methods derive button states, the first chest's id and a notice text from the
 * values passed in.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI.Tests.Shell;

public sealed class WorldChestBarModelTests
{
    /// <summary>
    /// The frames begin at 0, 0.08, 0.16, 0.25, 0.35 and 0.48 seconds. A time exactly on a border
    /// belongs to the new frame, so 0.079 is still frame 0 and 0.08 is frame 1.
    /// </summary>
    [Theory]
    [InlineData(0.00, 0)]
    [InlineData(0.079, 0)]
    [InlineData(0.08, 1)]
    [InlineData(0.16, 2)]
    [InlineData(0.249, 2)]
    [InlineData(0.25, 3)]
    [InlineData(0.35, 4)]
    [InlineData(0.48, 5)]
    [InlineData(0.759, 5)]
    public void Each_opening_frame_is_held_for_its_own_duration(double elapsed, int frame)
    {
        var animation = new ChestOpeningAnimation();
        animation.Start();
        var step = animation.Advance(elapsed);

        Assert.Equal(frame, step.Frame);
        Assert.False(step.Completed);
    }

    [Fact]
    public void At_sixty_frames_a_second_the_sound_comes_with_the_third_frame_once_and_the_opening_ends_after_076_seconds()
    {
        var animation = new ChestOpeningAnimation();
        // The step returned by Start is kept in the list, so frame 0 is counted among the frames
        // and the duration check below has to subtract one step.
        var steps = new List<ChestOpeningStep> { animation.Start() };
        while (!steps[^1].Completed)
        {
            steps.Add(animation.Advance(1.0 / 60.0));
        }

        // This fails on no match as well as on two, so the sound must come exactly once.
        var sound = Assert.Single(steps, s => s.PlaySound);
        Assert.Equal(2, sound.Frame);
        Assert.Equal(1, steps.First(s => s.Frame == 2).Frame - steps.Last(s => s.Frame == 1).Frame);
        Assert.Equal([0, 1, 2, 3, 4, 5], steps.Select(s => s.Frame).Distinct());
        // 0.76 × 60 = 45.6, so the 46th advance completes the opening at about 0.767 seconds, less
        // than one frame late.
        Assert.InRange((steps.Count - 1) / 60.0, 0.76, 0.76 + (1 / 60.0));
        Assert.Equal(0.76, ChestOpeningAnimation.TotalSeconds, 5);
    }

    [Fact]
    public void A_hitch_past_the_third_frame_still_plays_the_sound_and_one_past_the_end_completes()
    {
        var animation = new ChestOpeningAnimation();
        animation.Start();

        // The jump to 0.4 lands in frame 4 and skips frame 2, where the sound belongs, so the step
        // must carry the sound late. The next one reaches 2.4 seconds, past the end, and stays on
        // frame 5 without a second sound.
        Assert.Equal(new ChestOpeningStep(4, true, false), animation.Advance(0.4));
        Assert.Equal(new ChestOpeningStep(5, false, true), animation.Advance(2));
        Assert.False(animation.Advance(1).PlaySound);
    }

    [Theory]
    [InlineData(3, 3, 3, 0, true)]
    [InlineData(3, 5, 3, 2, false)]
    [InlineData(0, 3, 0, 3, false)]
    [InlineData(20, 20, 20, 0, true)]
    public void A_button_shows_occupied_cells_for_its_chests_free_cells_up_to_its_capacity_and_full_at_capacity(int count, int capacity, int occupied, int free, bool full)
    {
        var key = new WorldChestBarKey(count, "c", count, 0, 0, capacity, 2, 1);
        var common = WorldChestBarModel.ButtonState(key, 2, opening: false);

        Assert.Equal(TreasureChestType.Common, common.Type);
        // For 3 chests and a capacity of 5, three of the twenty cells are occupied, two are shown
        // free and fifteen are hidden.
        Assert.Equal(occupied, Enumerable.Range(0, 20).Count(i => common.CellShown(i) && common.CellOccupied(i)));
        Assert.Equal(free, Enumerable.Range(0, 20).Count(i => common.CellShown(i) && !common.CellOccupied(i)));
        Assert.Equal(full, common.Full);
        // Visibility depends on the count and not on free cells, so 0 of 3 has three free cells
        // and still a hidden button.
        Assert.Equal(count > 0, common.Visible);
    }

    [Fact]
    public void While_any_chest_opens_every_button_is_greyed_and_an_empty_type_is_hidden()
    {
        var key = new WorldChestBarKey(3, "c", 1, 1, 1, 3, 2, 1);

        Assert.All(Enumerable.Range(0, 3), k => Assert.False(WorldChestBarModel.ButtonState(key, k, opening: true).Interactable));
        Assert.All(Enumerable.Range(0, 3), k => Assert.True(WorldChestBarModel.ButtonState(key, k, opening: false).Interactable));
        // The button index fixes the type: 0 is Boss, 1 is Elite and 2 is Common. That is why
        // index 1 is the one hidden when Elite is 0.
        Assert.Equal([TreasureChestType.Boss, TreasureChestType.Elite, TreasureChestType.Common], Enumerable.Range(0, 3).Select(k => WorldChestBarModel.ButtonState(key, k, false).Type));
        Assert.False(WorldChestBarModel.ButtonState(key with { Elite = 0 }, 1, false).Visible);
    }

    [Fact]
    public void The_first_chest_of_a_type_is_found_in_storage_order()
    {
        // The empty slot stands before the first common chest, so the search must step over null
        // entries. Two common chests show that the earlier one wins.
        TreasureChestInstanceState?[] chests =
        [
            new() { InstanceId = "chest_e1", Type = TreasureChestType.Elite },
            null,
            new() { InstanceId = "chest_c1", Type = TreasureChestType.Common },
            new() { InstanceId = "chest_c2", Type = TreasureChestType.Common },
        ];

        Assert.Equal("chest_c1", WorldChestBarModel.FindFirstChestId(chests, TreasureChestType.Common));
        // No match and a missing array both give an empty string and not null.
        Assert.Equal(string.Empty, WorldChestBarModel.FindFirstChestId(chests, TreasureChestType.Boss));
        Assert.Equal(string.Empty, WorldChestBarModel.FindFirstChestId(null, TreasureChestType.Boss));
    }

    /// <summary>
    /// The type picks the opening words and the flag the ending: true gives 已开启 and false gives
    /// 已关闭.
    /// </summary>
    [Theory]
    [InlineData(TreasureChestType.Boss, true, "首领宝箱自动开箱：已开启")]
    [InlineData(TreasureChestType.Elite, false, "精英宝箱自动开箱：已关闭")]
    [InlineData(TreasureChestType.Common, true, "普通宝箱自动开箱：已开启")]
    public void The_auto_open_notice_names_the_type_and_the_new_state(TreasureChestType type, bool enabled, string text) =>
        Assert.Equal(text, WorldChestBarModel.AutoOpenNotice(type, enabled));
}
