/*
 * Covers the affix side of TreasureLootService: which stats a reroll offers, how a candidate is
 * drawn, how a raise changes an amount, and how older affixes receive an enhancement history. The
 * reroll tests build a database and a ring with Ring, pass that database to Loot, then edit the
 * item's affix lists between calls to see the options change. Affixes are addressed by their
 * position in RolledModifiers. Affix marks its result as having a history, so tests of legacy
 * affixes construct EquipmentModifierState directly and leave that flag unset.
 */
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Loot;

namespace Brindlemoor.Tests.Runtime.Loot;

public class RerollCandidateTests
{
    /// <summary>
    /// The part after the colon has to match the id of the skill that Ring registers.
    /// </summary>
    private const string Slash = "skill_level_bonus:slash";

    /// <summary>
    /// The script is empty and has no fallback, so a draw from the service's own random source
    /// fails the test; RollRerollCandidate takes its samples from the delegate passed to it.
    /// </summary>
    private static TreasureLootService Loot(GameDatabase database) => new(database, LootFixtures.State(), new ScriptedRandom());

    /// <summary>
    /// With the history flag set, EnsureEnhancementHistory keeps the given count and does not mark
    /// it as estimated.
    /// </summary>
    private static EquipmentModifierState Affix(string stat, float amount, int count = 0) => new()
    {
        StatId = stat,
        Amount = amount,
        HasEnhancementHistory = true,
        EnhancementCount = count,
    };

    /// <summary>
    /// Argument order becomes the affix index that the reroll calls take. The slash skill belongs
    /// to the warrior, the class LootFixtures.State uses by default, so the skill option has
    /// something to offer.
    /// </summary>
    private static (GameDatabase Database, EquipmentInstanceState Item) Ring(EquipmentRarity rarity, params EquipmentModifierState[] affixes)
    {
        var database = LootFixtures.Database();
        database.Skills["slash"] = new MercenarySkillConfig { Id = "slash", RequiredClassId = "warrior", MaxRank = 5 };
        var config = LootFixtures.Template(database, "t_ring", EquipmentSlot.Ring, 100, rarity);
        var item = LootFixtures.Item(config, "ring");
        item.RolledModifiers.AddRange(affixes);
        return (database, item);
    }

    /// <summary>
    /// Thirty percent is added and the result rounded to the stat's decimals: 2 becomes 2.6 and
    /// then 3, and 0.3 becomes 0.39 and then 0.4. For 1 the result 1.3 would round back to 1, so
    /// one whole unit is added instead, giving 2. Zero, negative, non-finite and unknown-stat
    /// inputs are refused with an amount of 0.
    /// </summary>
    [Theory]
    [InlineData("attack_damage", 10f, true, 13f)]
    [InlineData("attack_damage", 2f, true, 3f)]
    [InlineData("attack_damage", 1f, true, 2f)]
    [InlineData("critical_chance", 0.3f, true, 0.4f)]
    [InlineData("critical_chance", 10f, true, 13f)]
    [InlineData("attack_damage", 0f, false, 0f)]
    [InlineData("attack_damage", -4f, false, 0f)]
    [InlineData("attack_damage", float.NaN, false, 0f)]
    [InlineData("attack_damage", float.PositiveInfinity, false, 0f)]
    [InlineData("no_such_stat", 10f, false, 0f)]
    public void One_raise_adds_thirty_percent_or_one_unit_of_the_last_decimal(string stat, float amount, bool raised, float expected)
    {
        Assert.Equal(raised, TreasureLootService.TryGetEnhancedAffixAmount(new EquipmentModifierState { StatId = stat, Amount = amount }, out var result));
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Boost_repeats_the_raise()
    {
        // The first raise gives 13, the second 16.9, which rounds to 17. Zero raises leave the
        // amount as it was.
        Assert.Equal(17f, TreasureLootService.Boost("attack_damage", 10f, 2));
        Assert.Equal(10f, TreasureLootService.Boost("attack_damage", 10f, 0));
        Assert.False(TreasureLootService.TryGetEnhancedAffixAmount(null, out _));
    }

    [Fact]
    public void The_own_stat_is_offered_only_when_its_range_holds_another_value()
    {
        // For affix 0, combo_count at 1 is withheld because its range holds no other value, and
        // attack_damage is withheld while affix 1 carries it.
        var (database, item) = Ring(EquipmentRarity.Infinite, Affix("combo_count", 1f), Affix("attack_damage", 10f));
        var loot = Loot(database);
        Assert.DoesNotContain(loot.GetRerollOptions(item, 0), o => o.StatId == "combo_count");
        Assert.DoesNotContain(loot.GetRerollOptions(item, 0), o => o.StatId == "attack_damage");

        // Now the range holds a value other than the current one, so the same stat is offered
        // again.
        item.RolledModifiers[0].Amount = 2f;
        Assert.Contains(loot.GetRerollOptions(item, 0), o => o.StatId == "combo_count");
        // An index past the last affix and a null item both give an empty list, not an exception.
        Assert.Empty(loot.GetRerollOptions(item, 5));
        Assert.Empty(loot.GetRerollOptions(null, 0));
    }

    [Fact]
    public void The_skill_option_is_never_offered_beside_another_skill_stat()
    {
        var (database, item) = Ring(EquipmentRarity.Transcendent, Affix("attack_damage", 10f), Affix("max_hp", 40f));
        var loot = Loot(database);
        // The option carries the generic stat id and lists the concrete stats it can turn into in
        // SkillIds.
        var skill = Assert.Single(loot.GetRerollOptions(item, 0), o => o.StatId == TreasureLootService.SkillLevelBonusAffixStatId);
        Assert.Equal([Slash], skill.SkillIds);

        // A skill stat among the enchant modifiers blocks the option for a rolled affix too, so
        // both lists matter.
        item.EnchantModifiers.Add(Affix(Slash, 1f));
        Assert.DoesNotContain(loot.GetRerollOptions(item, 0), o => o.StatId == TreasureLootService.SkillLevelBonusAffixStatId);

        // The enchant is removed first, so that the refusals below can come only from the rolled
        // affix.
        item.EnchantModifiers.Clear();
        item.RolledModifiers[1] = Affix(Slash, 1f);
        Assert.DoesNotContain(loot.GetRerollOptions(item, 0), o => o.StatId == TreasureLootService.SkillLevelBonusAffixStatId);
        // Index 1 is the slash affix itself, and the skill option is withheld there as well.
        Assert.DoesNotContain(loot.GetRerollOptions(item, 1), o => o.StatId == TreasureLootService.SkillLevelBonusAffixStatId);
    }

    [Fact]
    public void A_candidate_of_the_same_stat_never_repeats_the_current_value_after_its_raises()
    {
        // The amount of 0 serves only to read the option's minimum and maximum. The raise count of
        // 2 must match the two raises applied to the midpoint below, because a candidate is
        // compared after its own raises.
        var (database, item) = Ring(EquipmentRarity.Infinite, Affix("critical_chance", 0f, 2));
        var loot = Loot(database);
        var options = loot.GetRerollOptions(item, 0);
        var own = options.FindIndex(o => o.StatId == "critical_chance");
        var option = options[own];
        item.RolledModifiers[0].Amount = TreasureLootService.Boost("critical_chance", (option.Minimum + option.Maximum) / 2, 2);
        // Changing the current amount can change the list, so both the options and the position of
        // the stat are read again before sampling.
        options = loot.GetRerollOptions(item, 0);
        own = options.FindIndex(o => o.StatId == "critical_chance");
        Assert.True(own >= 0);

        for (var u = 0.0; u < 1.0; u += 0.05)
        {
            // The first sample aims at the middle of one option's share: position 2 of 8 gives
            // 0.3125, which scales back to 2.5 and so picks 2. The second chooses the value. A
            // third draw would throw, since the queue is then empty.
            var draws = new Queue<double>([(own + 0.5) / options.Count, u]);
            var candidate = loot.RollRerollCandidate(item, 0, draws.Dequeue);
            Assert.NotNull(candidate);
            // The candidate inherits the raise count and the history flag of the affix it would
            // replace.
            Assert.Equal(("critical_chance", 2, true), (candidate.StatId, candidate.EnhancementCount, candidate.HasEnhancementHistory));
            Assert.NotEqual(item.RolledModifiers[0].Amount, candidate.Amount);
        }
    }

    /// <summary>
    /// The valid samples run from 0 up to but not including 1; a 1.0 scaled by the option count
    /// would point past the last option. NaN needs its own row because comparisons such as sample
    /// &lt; 0 and sample &gt;= 1 are both false for it.
    /// </summary>
    [Theory]
    [InlineData(1.0)]
    [InlineData(-0.1)]
    [InlineData(double.NaN)]
    public void A_sample_outside_zero_to_one_stops_the_draw(double sample)
    {
        var (database, item) = Ring(EquipmentRarity.Infinite, Affix("attack_damage", 10f));
        var error = Assert.Throws<InvalidOperationException>(() => Loot(database).RollRerollCandidate(item, 0, () => sample));
        Assert.Equal("Invalid reroll sample", error.Message);
        // A stopped draw leaves the affix on the item unchanged.
        Assert.Equal(10f, item.RolledModifiers[0].Amount);
    }

    [Fact]
    public void The_abyss_upgrade_never_lowers_and_leaves_step_affixes_and_other_items_alone()
    {
        var item = new EquipmentInstanceState { ConfigId = "abyss_rift_ring", Level = 100, Rarity = EquipmentRarity.Infinite };
        // One affix per case: 10 is low enough to be raised, 999 already lies above what the
        // upgrade would give, and the last two are step affixes, which are skipped.
        item.RolledModifiers.AddRange([Affix("attack_damage", 10f), Affix("critical_chance", 999f), Affix("combo_count", 1f), Affix(Slash, 1f)]);
        // Level, rarity and first affix match the abyss ring, so only the config id can keep this
        // item from being upgraded.
        var plain = new EquipmentInstanceState { ConfigId = "t_ring", Level = 100, Rarity = EquipmentRarity.Infinite };
        plain.RolledModifiers.Add(Affix("attack_damage", 10f));

        TreasureLootService.UpgradeAbyssAffixes(item);
        TreasureLootService.UpgradeAbyssAffixes(plain);

        Assert.True(item.RolledModifiers[0].Amount > 10f);
        Assert.True(item.RolledModifiers[0].HasRollPercentile);
        Assert.Equal([999f, 1f, 1f], item.RolledModifiers.Skip(1).Select(m => m.Amount));
        Assert.False(item.RolledModifiers[2].HasRollPercentile);
        Assert.Equal(10f, plain.RolledModifiers[0].Amount);
    }

    [Fact]
    public void History_estimate_shares_the_raises_the_level_implies()
    {
        TreasureLootService.AffixRange(TreasureLootService.FindAffixDefinition("max_hp")!, 100, TreasureChestType.Common, TreasureLootService.GetAffixExtraMultiplier(EquipmentRarity.Void), out var min, out _);
        var definition = TreasureLootService.FindAffixDefinition("max_hp")!;
        // The lowest roll for a level 100 Void item serves as the unraised amount, so the second
        // affix below can be built exactly two raises above it.
        var baseValue = TreasureLootService.RoundedAffix(definition, min);
        var item = new EquipmentInstanceState { ConfigId = "abyss_rift_ring", Level = 100, Rarity = EquipmentRarity.Void, AbyssEnhancementLevel = 13 };
        item.RolledModifiers.AddRange(
        [
            new EquipmentModifierState { StatId = "max_hp", Amount = baseValue, HasRollPercentile = true },
            new EquipmentModifierState { StatId = "max_hp", Amount = TreasureLootService.Boost("max_hp", baseValue, 2), HasRollPercentile = true },
            Affix("attack_damage", 5f, 1),
        ]);

        TreasureLootService.EnsureEnhancementHistory(item);

        // The counts add up to 3, the levels above ten at level 13. The affix with a recorded
        // history accounts for one, and the other two go to the affix whose amount fits two
        // raises.
        Assert.Equal([0, 2, 1], item.RolledModifiers.Select(m => m.EnhancementCount));
        // Only counts that were worked out are marked as estimated; the recorded one is not.
        Assert.Equal([true, true, false], item.RolledModifiers.Select(m => m.EnhancementHistoryEstimated));
        Assert.All(item.RolledModifiers, m => Assert.True(m.HasEnhancementHistory));
    }

    [Theory]
    [InlineData(EquipmentRarity.Infinite, 10)]
    [InlineData(EquipmentRarity.Void, 8)]
    public void At_ten_or_below_legacy_affixes_get_no_raises_and_are_not_estimated(EquipmentRarity rarity, int level)
    {
        var item = new EquipmentInstanceState { ConfigId = "abyss_rift_ring", Level = 100, Rarity = rarity, AbyssEnhancementLevel = level };
        // The stored count of 3 has no history flag behind it, so it is expected to be reset to 0.
        item.RolledModifiers.Add(new EquipmentModifierState { StatId = "attack_damage", Amount = 40f, EnhancementCount = 3 });

        TreasureLootService.EnsureEnhancementHistory(item);

        Assert.Equal((true, 0, false), (item.RolledModifiers[0].HasEnhancementHistory, item.RolledModifiers[0].EnhancementCount, item.RolledModifiers[0].EnhancementHistoryEstimated));
    }

    [Fact]
    public void Items_without_legacy_affixes_are_left_alone()
    {
        // Level 20 would imply raises, but the only affix already has a history, so its count
        // stays 0.
        var item = new EquipmentInstanceState { ConfigId = "abyss_rift_ring", Level = 100, Rarity = EquipmentRarity.Void, AbyssEnhancementLevel = 20 };
        item.RolledModifiers.Add(Affix("attack_damage", 40f, 0));

        TreasureLootService.EnsureEnhancementHistory(item);
        TreasureLootService.EnsureEnhancementHistory(null);

        Assert.Equal((0, false), (item.RolledModifiers[0].EnhancementCount, item.RolledModifiers[0].EnhancementHistoryEstimated));
    }

    [Fact]
    public void Loading_an_item_gives_its_legacy_affixes_a_history()
    {
        var item = new EquipmentInstanceState { InstanceId = "x", ConfigId = "abyss_rift_ring", Level = 100, Rarity = EquipmentRarity.Void, AbyssEnhancementLevel = 8 };
        item.RolledModifiers.Add(new EquipmentModifierState { StatId = "attack_damage", Amount = 40f });

        // The history is missing before the capture and present after the restore, so a saved
        // legacy affix gains it on the way through. At level 8 no raises are implied, hence the
        // count of 0.
        var loaded = SaveService.RestorePendingEquipment(SaveService.CapturePendingEquipment(item));

        Assert.Equal((true, 0), (loaded.RolledModifiers[0].HasEnhancementHistory, loaded.RolledModifiers[0].EnhancementCount));
    }
}
