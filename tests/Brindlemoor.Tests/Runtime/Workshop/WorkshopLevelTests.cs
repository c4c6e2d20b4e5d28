/*
 * Covers workshop progress and synthesis luck: how much experience a level needs, how much each
 * kind of work earns, and which quality tier a synthesis yields. A WorkshopProgressionService
 * writes straight into the GameState it is given, so the tests read level and experience from that
 * state. The amounts and the quality rules are static calculations, checked with single values on
 * their thresholds.
 */
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Workshop;
using Brindlemoor.Tests.Runtime.Game;

namespace Brindlemoor.Tests.Runtime.Workshop;

public class WorkshopLevelTests
{
    /// <summary>
    /// Level 100 is the top and needs 0, while a level below 1 is treated as level 1.
    /// </summary>
    [Theory]
    [InlineData(1, 80)]
    [InlineData(2, 90)]
    [InlineData(3, 110)]
    [InlineData(10, 320)]
    [InlineData(50, 4040)]
    [InlineData(99, 14480)]
    [InlineData(100, 0)]
    [InlineData(0, 80)]
    public void Experience_to_the_next_level(int level, int need) =>
        Assert.Equal(need, WorkshopProgressionService.CalculateExperienceToNextLevel(level));

    /// <summary>
    /// Level 1 needs 80 and level 2 needs 90, so 170 lands exactly on level 3 with nothing left,
    /// and 175 leaves 5. One call can pass several levels.
    /// </summary>
    [Theory]
    [InlineData(80, 2, 0)]
    [InlineData(170, 3, 0)]
    [InlineData(79, 1, 79)]
    [InlineData(175, 3, 5)]
    public void Experience_raises_the_level_and_carries_the_rest(int amount, int level, int left)
    {
        var state = new GameState();
        var workshop = new WorkshopProgressionService(state);
        Assert.Equal(amount, workshop.AddExperience(amount));
        Assert.Equal((level, left), (state.WorkshopLevel, state.WorkshopExperience));
        Assert.Equal(WorkshopProgressionService.CalculateExperienceToNextLevel(level), workshop.GetExperienceToNextLevel());
    }

    /// <summary>
    /// In the last row 20000 covers the 14480 that level 99 needs. The level becomes 100 and the
    /// other 5520 are dropped, because the top level stores no experience.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 1, 10)]
    [InlineData(150, 10, 100, 0)]
    [InlineData(4, -7, 4, 0)]
    [InlineData(99, 20000, 100, 0)]
    public void A_stored_level_and_experience_are_normalised_when_bound(int storedLevel, int storedExperience, int level, int experience)
    {
        var state = new GameState { WorkshopLevel = storedLevel, WorkshopExperience = storedExperience };
        // Only the constructor's effect on the state is wanted, as it corrects the stored values
        // in place; the service itself is not used.
        _ = new WorkshopProgressionService(state);
        Assert.Equal((level, experience), (state.WorkshopLevel, state.WorkshopExperience));
    }

    [Fact]
    public void The_top_level_takes_no_experience()
    {
        var state = new GameState { WorkshopLevel = 100 };
        var workshop = new WorkshopProgressionService(state);
        // The return value is what was really credited, so at the top level it is 0 and not the
        // 500 offered.
        Assert.Equal(0, workshop.AddExperience(500));
        Assert.Equal(0, workshop.AddExperience(0));
        Assert.Equal(0, state.WorkshopExperience);
        Assert.Equal(0, WorkshopProgressionService.AwardExperience(null, state, 10));
    }

    [Fact]
    public void Awarded_experience_carries_the_workshop_talent()
    {
        var database = GameFixtures.Database();
        var state = new GameState();
        GameFixtures.SetTalent(database, state, "workshop_exp_percent", 50f);
        // The talent adds 50 percent, so 4 becomes 6, and the return value includes that bonus.
        Assert.Equal(6, WorkshopProgressionService.AwardExperience(database, state, 4));
        Assert.Equal(2, WorkshopProgressionService.AwardExperience(database, state, 1)); // 1.5 to the even 2
        Assert.Equal(0, WorkshopProgressionService.AwardExperience(database, state, 0));
        // 6 + 2 + 0 = 8. Each award is rounded by itself, and the total stays below the 80 needed
        // for level 2, so nothing is spent on a level.
        Assert.Equal(8, state.WorkshopExperience);
    }

    /// <summary>
    /// The rows fit 4, plus 2 for each tier above Common, plus 1 for each full ten levels above
    /// level 1. Void at level 100 gives 4 + 18 + 9 = 31, and level -3 counts as level 1.
    /// </summary>
    [Theory]
    [InlineData(1, EquipmentRarity.Common, 4)]
    [InlineData(100, EquipmentRarity.Void, 31)]
    [InlineData(11, EquipmentRarity.Superior, 11)]
    [InlineData(-3, EquipmentRarity.Rare, 8)]
    public void Socket_experience_grows_with_the_material_tier_and_the_item_level(int level, EquipmentRarity quality, int experience) =>
        Assert.Equal(experience, WorkshopProgressionService.CalculateSocketExperience(level, quality));

    /// <summary>
    /// The rows fit 12 plus 3 for each tier above Common: Epic is four tiers up, 12 + 12 = 24.
    /// </summary>
    [Theory]
    [InlineData(EquipmentRarity.Common, 12)]
    [InlineData(EquipmentRarity.Epic, 24)]
    [InlineData(EquipmentRarity.Void, 39)]
    public void Gem_exchange_experience(EquipmentRarity quality, int experience) =>
        Assert.Equal(experience, WorkshopProgressionService.CalculateGemExchangeExperience(quality));

    /// <summary>
    /// The rows fit 50, plus 4 for each item level, plus 20 for each tier of the output: 50 + 400 +
    /// 180 = 630 for Void at level 100. Level 0 counts as 1, which gives 54.
    /// </summary>
    [Theory]
    [InlineData(1, EquipmentRarity.Uncommon, 74)]
    [InlineData(100, EquipmentRarity.Void, 630)]
    [InlineData(0, EquipmentRarity.Common, 54)]
    public void Synthesis_experience(int itemLevel, EquipmentRarity output, int experience) =>
        Assert.Equal(experience, WorkshopProgressionService.CalculateSynthesisExperience(itemLevel, output));
}

/// <summary>
/// Covers the tier rules of synthesis, which are static and keep no state. A roll from 0 to 9999 is
/// compared with a row of chances in basis points, and the resulting step is applied along the tier
/// order.
/// </summary>
public class WorkshopSynthesisQualityTests
{
    /// <summary>
    /// Each row has to add up to 10000, or some rolls would match no outcome. Void has no tier
    /// above it and Infinite only one, so their impossible upgrades are 0.
    /// </summary>
    [Theory]
    [InlineData(EquipmentRarity.Common, 0, 8500, 1500)]
    [InlineData(EquipmentRarity.Uncommon, 0, 8800, 1200)]
    [InlineData(EquipmentRarity.Rare, 0, 9000, 1000)]
    [InlineData(EquipmentRarity.Superior, 0, 9300, 700)]
    [InlineData(EquipmentRarity.Epic, 0, 9500, 500)]
    [InlineData(EquipmentRarity.Legendary, 3500, 6200, 300)]
    [InlineData(EquipmentRarity.Ancient, 6000, 3900, 100)]
    [InlineData(EquipmentRarity.Transcendent, 8000, 1950, 50)]
    [InlineData(EquipmentRarity.Infinite, 9800, 200, 0)]
    [InlineData(EquipmentRarity.Void, 10000, 0, 0)]
    public void Each_tier_has_its_row_of_chances(EquipmentRarity input, int keep, int one, int two)
    {
        var chances = WorkshopSynthesisQualityRules.GetChances(input);
        Assert.Equal((keep, one, two, 10000), (chances.KeepBasisPoints, chances.UpgradeOneBasisPoints, chances.UpgradeTwoBasisPoints, chances.TotalBasisPoints));
    }

    /// <summary>
    /// The shares are laid out as keep, one up, two up. Common keeps 0 and has 8500 for one up, so
    /// 8499 is the last roll giving Uncommon and 8500 the first giving Rare. A roll below 0 acts
    /// like the lowest one.
    /// </summary>
    [Theory]
    [InlineData(EquipmentRarity.Common, 0, EquipmentRarity.Uncommon)]
    [InlineData(EquipmentRarity.Common, 8499, EquipmentRarity.Uncommon)]
    [InlineData(EquipmentRarity.Common, 8500, EquipmentRarity.Rare)]
    [InlineData(EquipmentRarity.Rare, 0, EquipmentRarity.Superior)]     // tier order, not enum order
    [InlineData(EquipmentRarity.Superior, 9999, EquipmentRarity.Legendary)]
    [InlineData(EquipmentRarity.Legendary, 3499, EquipmentRarity.Legendary)]
    [InlineData(EquipmentRarity.Legendary, 3500, EquipmentRarity.Ancient)] // exactly the keep value rises one tier
    [InlineData(EquipmentRarity.Infinite, 9799, EquipmentRarity.Infinite)]
    [InlineData(EquipmentRarity.Infinite, 9800, EquipmentRarity.Void)]
    [InlineData(EquipmentRarity.Infinite, 9999, EquipmentRarity.Void)]
    [InlineData(EquipmentRarity.Void, 9999, EquipmentRarity.Void)]
    [InlineData(EquipmentRarity.Void, 123456, EquipmentRarity.Void)]
    [InlineData(EquipmentRarity.Common, -50, EquipmentRarity.Uncommon)]
    public void A_roll_resolves_to_keep_one_or_two_tiers_up(EquipmentRarity input, int roll, EquipmentRarity output) =>
        Assert.Equal(output, WorkshopSynthesisQualityRules.ResolveOutputRarity(input, roll));

    /// <summary>
    /// Steps past Void stop there, and a negative step counts as 0, so the result is never below
    /// the input.
    /// </summary>
    [Theory]
    [InlineData(EquipmentRarity.Infinite, 2, EquipmentRarity.Void)]
    [InlineData(EquipmentRarity.Void, 1, EquipmentRarity.Void)]
    [InlineData(EquipmentRarity.Rare, -3, EquipmentRarity.Rare)]
    [InlineData(EquipmentRarity.Epic, 2, EquipmentRarity.Ancient)]
    public void The_result_tier_never_passes_void(EquipmentRarity input, int increase, EquipmentRarity output) =>
        Assert.Equal(output, WorkshopSynthesisQualityRules.GetResultRarity(input, increase));

    [Fact]
    public void A_common_input_never_stays_common_and_a_void_input_always_stays()
    {
        // The fixed seed makes the run repeatable, but the outcome does not depend on it: the keep
        // share is 0 for Common and the full 10000 for Void.
        var random = new SystemRandomSource(5);
        for (var i = 0; i < 500; i++)
        {
            Assert.NotEqual(EquipmentRarity.Common, WorkshopSynthesisQualityRules.RollOutputRarity(EquipmentRarity.Common, random));
            Assert.Equal(EquipmentRarity.Void, WorkshopSynthesisQualityRules.RollOutputRarity(EquipmentRarity.Void, random));
        }
    }
}
