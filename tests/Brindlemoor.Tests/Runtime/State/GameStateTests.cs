/*
 * Checks the state records by themselves, without a running game: the lists that count their own
 * changes, the starting values of a new game, and the text keys used for clears, tokens and
 * warehouse slots. A second group follows a mercenary's skill ranks and stat points, including the
 * older form in which a skill is only listed as unlocked. The last group covers the normalisers
 * that turn empty pending rerolls and chest rewards into null.
 */
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;

namespace Brindlemoor.Tests.Runtime.State;

public sealed class GameStateTests
{
    /// <summary>
    /// Each name picks an arm of the switch in the test below. "backing list" has no arm of its own
    /// and reaches the default one, so a new name needs its own arm or it would silently repeat
    /// that case.
    /// </summary>
    public static TheoryData<string> ListWrites => ["add", "insert", "set", "remove", "remove at", "remove all", "clear", "sort", "replace", "backing list"];

    [Theory]
    [MemberData(nameof(ListWrites))]
    public void Every_write_to_a_state_list_moves_its_revision_and_a_read_does_not(string write)
    {
        // The order "b", "a" matters: sorting must really move something, and "a" must be there
        // for the removals to find.
        var list = new StateList<string>(["b", "a"]);
        var before = list.Revision;
        // Three kinds of read run first, and the revision is compared again before the write, so a
        // read that counted as a change would be caught here.
        Assert.Equal((true, 0, "a"), (list.Contains("a"), list.IndexOf("b"), list[1]));
        Assert.Equal(before, list.Revision);

        Action change = write switch
        {
            "add" => () => list.Add("c"),
            "insert" => () => list.Insert(0, "c"),
            "set" => () => list[0] = "c",
            "remove" => () => list.Remove("a"),
            "remove at" => () => list.RemoveAt(0),
            "remove all" => () => list.RemoveAll(static x => x == "a"),
            "clear" => list.Clear,
            "sort" => list.Sort,
            "replace" => () => list.ReplaceWith(["c"]),
            _ => () => list.Items.Add("c"),
        };
        change();

        // Only a difference is required, not a step of one, so a write may move the revision by
        // more.
        Assert.NotEqual(before, list.Revision);
    }

    [Fact]
    public void Writing_back_what_a_state_list_holds_or_removing_nothing_leaves_its_revision()
    {
        var list = new StateList<string>(["b", "a"]);
        var before = list.Revision;

        // The slot already holds "b", so storing it again is no change and must not make readers
        // of the revision redo their work.
        list[0] = "b";
        Assert.False(list.Remove("z"));
        Assert.Equal(0, list.RemoveAll(static x => x == "z"));
        // Index 2 equals the count, which is a valid position for an empty range, so the call
        // succeeds without removing anything.
        list.RemoveRange(2, 0);

        Assert.Equal(before, list.Revision);
    }

    [Fact]
    public void Fresh_state_starts_the_documented_game()
    {
        var state = new GameState();

        Assert.Equal(200L, state.Coins);
        Assert.Equal(1, state.WorkshopLevel);
        Assert.Equal(1, state.AbyssFloor);
        Assert.Equal(("green_meadow", "green_meadow_1_1", MapDifficulty.Normal), (state.CurrentMapId, state.CurrentStageId, state.CurrentMapDifficulty));
        Assert.True(state.CommonChestAutoOpenEnabled && state.EliteChestAutoOpenEnabled && state.BossChestAutoOpenEnabled);
        Assert.Empty(state.Mercenaries);
        Assert.Empty(state.Materials);
        Assert.Empty(state.TalentNodeLevels);

        var starter = state.StarterMercenary;
        Assert.Equal(("m001", "战士", "warrior", 1, 0), (starter.Id, starter.DisplayName, starter.ClassId, starter.Level, starter.Experience));
        Assert.Empty(starter.Equipment);
    }

    [Fact]
    public void Keys_of_cleared_stages_and_boss_tokens_use_the_difficulty_number()
    {
        // The part before the bar is the numeric value of the difficulty: Normal 0, Hell 3.
        // Renumbering the enum would make stored clears and tokens point at other difficulties.
        Assert.Equal("0|green_meadow_1_1", GameState.GetClearedStageKey(MapDifficulty.Normal, "green_meadow_1_1"));
        Assert.Equal("3|ember_2_4", GameState.GetClearedStageKey(MapDifficulty.Hell, "ember_2_4"));
        Assert.Equal("boss_challenge_token_4", GameState.GetBossTokenMaterialId(MapDifficulty.Abyss));
        Assert.Equal("material|green_gel|2", WarehouseSlotKeys.ForMaterial("green_gel", 2));
    }

    [Fact]
    public void Legacy_unlock_counts_as_rank_one_and_converts_on_the_first_increase()
    {
        // The older form: the skill is in the unlocked list but has no rank entry, and that alone
        // reads as rank 1.
        var mercenary = new MercenaryState { UnlockedSkillIds = ["steady_swing"] };
        Assert.Equal(1, mercenary.GetSkillRank("steady_swing"));

        mercenary.IncreaseSkillRank("steady_swing");

        // The implied rank 1 counts towards the total, so the first increase writes an entry of 2,
        // not 1. The id stays in the unlocked list and is not added twice.
        Assert.Equal(2, mercenary.GetSkillRank("steady_swing"));
        Assert.Equal(("steady_swing", 2), (mercenary.SkillRanks[0].SkillId, mercenary.SkillRanks[0].Rank));
        Assert.Equal(["steady_swing"], mercenary.UnlockedSkillIds);
    }

    [Fact]
    public void Decrease_from_the_legacy_form_removes_the_skill_and_its_slot()
    {
        var mercenary = new MercenaryState { UnlockedSkillIds = ["steady_swing"], EquippedActiveSkillIds = ["steady_swing"] };

        // Going down from the implied rank 1 reaches 0, so the unlock goes, and the equipped slot
        // with it; otherwise a skill no longer owned would stay in use.
        Assert.True(mercenary.DecreaseSkillRank("steady_swing"));

        Assert.Empty(mercenary.UnlockedSkillIds);
        Assert.Empty(mercenary.EquippedActiveSkillIds);
        Assert.Equal(0, mercenary.GetSkillRank("steady_swing"));
    }

    [Fact]
    public void Decrease_of_rank_one_removes_entry_unlock_and_slot_in_one_step()
    {
        var mercenary = new MercenaryState();
        // The first increase of an unknown skill creates it at rank 1, so a single decrease must
        // undo all of it.
        mercenary.IncreaseSkillRank("whirlwind");
        mercenary.EquippedActiveSkillIds.Add("whirlwind");
        Assert.Equal(1, mercenary.GetSkillRank("whirlwind"));

        Assert.True(mercenary.DecreaseSkillRank("whirlwind"));

        Assert.Empty(mercenary.SkillRanks);
        Assert.Empty(mercenary.UnlockedSkillIds);
        Assert.False(mercenary.IsActiveSkillEquipped("whirlwind"));
    }

    [Fact]
    public void Decrease_of_a_skill_not_owned_changes_nothing()
    {
        var mercenary = new MercenaryState { UnlockedSkillIds = ["other"], EquippedActiveSkillIds = ["other"] };

        // A different skill is owned and equipped, which shows that a failed decrease does not
        // touch its neighbours.
        Assert.False(mercenary.DecreaseSkillRank("missing"));
        Assert.False(mercenary.DecreaseSkillRank(string.Empty));

        Assert.Equal(["other"], mercenary.UnlockedSkillIds);
        Assert.Equal(["other"], mercenary.EquippedActiveSkillIds);
    }

    [Fact]
    public void Empty_ids_are_refused_by_every_operation()
    {
        var mercenary = new MercenaryState();

        // Empty and null ids must return without adding an entry; the reads on them give 0 or
        // false instead of throwing.
        mercenary.IncreaseStat(string.Empty);
        mercenary.IncreaseSkillRank(null);

        Assert.Empty(mercenary.StatAllocations);
        Assert.Empty(mercenary.SkillRanks);
        Assert.Equal(0, mercenary.GetStatPoints(null));
        Assert.Equal(0, mercenary.GetSkillRank(string.Empty));
        Assert.False(mercenary.IsActiveSkillEquipped(null));
    }

    [Fact]
    public void Stat_points_add_to_the_first_allocation()
    {
        var mercenary = new MercenaryState();

        mercenary.IncreaseStat("max_hp");
        mercenary.IncreaseStat("max_hp");
        mercenary.IncreaseStat("defense");

        Assert.Equal(2, mercenary.GetStatPoints("max_hp"));
        Assert.Equal(1, mercenary.GetStatPoints("defense"));
        // Two entries for three increases: the second "max_hp" point went into the existing
        // allocation instead of creating another.
        Assert.Equal(2, mercenary.StatAllocations.Count);
    }

    /// <summary>
    /// The value 7 is not covered by the other rows and must fall back to the decoration list, not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(EquipmentMaterialType.Decoration, "decoration")]
    [InlineData(EquipmentMaterialType.Engraving, "engraving")]
    [InlineData(EquipmentMaterialType.Enchant, "enchant")]
    [InlineData((EquipmentMaterialType)7, "decoration")]
    public void Socket_lists_by_material_type(EquipmentMaterialType type, string expected)
    {
        var item = new EquipmentInstanceState();
        var lists = new Dictionary<string, StateList<EquipmentModifierState>>
        {
            ["decoration"] = item.DecorationModifiers,
            ["engraving"] = item.EngravingModifiers,
            ["enchant"] = item.EnchantModifiers,
        };

        // The same list object is required, not an equal one, so that a change made through the
        // returned list reaches the item.
        Assert.Same(lists[expected], item.GetModifiers(type));
    }

    [Fact]
    public void New_records_hold_their_documented_defaults()
    {
        Assert.Equal(EquipmentMaterialTargetCategory.Universal, new EquipmentModifierState().AppliedEquipmentCategory);
        Assert.Equal(1, new TreasureChestInstanceState().SourceLevel);
        Assert.Null(new TreasureChestInstanceState().PendingReward);
        Assert.Null(new EquipmentInstanceState().PendingReroll);
    }

    [Fact]
    public void Pending_reroll_without_token_is_none()
    {
        // The token alone decides whether a pending reroll exists. One without it becomes null;
        // one with it is handed back as the same object.
        var pending = new PendingAffixReroll { Token = "0123456789abcdef0123456789abcdef" };

        Assert.Null(PendingAffixReroll.Normalize(null));
        Assert.Null(PendingAffixReroll.Normalize(new PendingAffixReroll()));
        Assert.Same(pending, PendingAffixReroll.Normalize(pending));
    }

    /// <summary>
    /// The flag says whether normalising keeps the reward. Rarity and slot alone do not make an
    /// item, so that row is dropped, while a config id, a stat id, a bare amount or the boss token
    /// mark is enough to keep one.
    /// </summary>
    public static TheoryData<string, PendingChestReward?, bool> ChestRewards => new()
    {
        { "absent", null, false },
        { "all defaults", new PendingChestReward(), false },
        { "boss token only", new PendingChestReward { IsBossToken = true }, true },
        { "default item of rarity 5", new PendingChestReward { Equipment = new EquipmentInstanceSaveData { Rarity = (EquipmentRarity)5, Slot = EquipmentSlot.Ring } }, false },
        { "counted material", new PendingChestReward { MaterialId = "green_gel", Amount = 3 }, true },
        { "amount without id", new PendingChestReward { Amount = 2 }, true },
        { "item", new PendingChestReward { Equipment = new EquipmentInstanceSaveData { ConfigId = "ring" } }, true },
        { "material with old stat only", new PendingChestReward { EquipmentMaterial = new EquipmentMaterialSaveData { StatId = "defense" } }, true },
    };

    [Theory]
    [MemberData(nameof(ChestRewards))]
    public void Chest_reward_normalisation(string name, PendingChestReward? reward, bool kept)
    {
        var result = PendingChestReward.Normalize(reward);

        // The row's name is passed as the failure message, since the flag alone would not tell
        // which reward went wrong.
        Assert.True(kept == (result != null), name);
    }

    [Fact]
    public void Chest_reward_drops_default_parts_but_keeps_the_filled_one()
    {
        // An instance id on its own already makes the item count as filled, even without a config
        // id.
        var item = new EquipmentInstanceSaveData { InstanceId = "eq_1" };
        var reward = new PendingChestReward { Equipment = item };

        var result = PendingChestReward.Normalize(reward);

        // The reward is cleaned in place and the same object returned, with the filled item
        // untouched.
        Assert.Same(reward, result);
        Assert.Same(item, result!.Equipment);
        Assert.Null(result.EquipmentMaterial);
    }
}
