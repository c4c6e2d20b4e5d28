/*
 * Exercises operations that change the state directly, from coin credits and item locks to alchemy
 * masks, void pages and guide steps. Each test calls the operation on a game built over a blank
 * state and then reads the state back. Many feed it a refused value next to an accepted one, to
 * show that a refusal leaves the stored value as it was. The last test follows the masks into the
 * combat rewards, where they turn a drop into coins.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Offline;
using Brindlemoor.Runtime.Onboarding;
using Brindlemoor.Runtime.Warehouse;

namespace Brindlemoor.Tests.Runtime.Game;

/// <summary>The facade's operations the interface changes the game by: a sale's coins, the alchemy masks, void pages, the collection set and the guides.</summary>
public sealed class InterfaceOperationsTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so changes to this
    /// game do not leak between cases.
    /// </summary>
    private readonly BrindlemoorGame _game = new(GameFixtures.Database(), new GameState());

    [Theory]
    [InlineData(long.MaxValue - 1, 5, long.MaxValue)]
    [InlineData(100, -5, 100)]
    [InlineData(0, 12, 12)]
    public void A_sale_credit_saturates_and_ignores_negative_amounts(long coins, long amount, long expected)
    {
        // Adding 5 to long.MaxValue - 1 would wrap to a negative balance, so the credit stops at
        // long.MaxValue. An amount of -5 leaves 100 as it was.
        _game.State.Coins = coins;
        _game.AddCoins(amount);
        Assert.Equal(expected, _game.State.Coins);
    }

    [Fact]
    public void An_item_locks_wherever_it_is_kept_and_an_unknown_id_locks_nothing()
    {
        var worn = new EquipmentInstanceState { InstanceId = "worn" };
        var mercenary = new MercenaryState { Id = "m002", ClassId = "mage" };
        mercenary.Equipment.Add(worn);
        _game.State.Mercenaries.Add(mercenary);
        var stored = new EquipmentInstanceState { InstanceId = "stored" };
        _game.State.StarterMercenary.Equipment.Add(stored);

        // Unlocking also returns true, so the result tells whether the item was found and not
        // whether it is now locked.
        Assert.True(_game.SetEquipmentLocked("worn", true));
        Assert.True(_game.SetEquipmentLocked("stored", true));
        Assert.True(_game.SetEquipmentLocked("stored", false));
        Assert.False(_game.SetEquipmentLocked("nobody", true));
        Assert.False(_game.SetEquipmentLocked(null, true));
        Assert.Equal((true, false), (worn.IsLocked, stored.IsLocked));
    }

    [Fact]
    public void An_offline_manager_upgrade_spends_one_allowance_which_stays_spent_when_the_row_cannot_rise()
    {
        var first = OfflineManagerProgression.FindFirstAvailable(_game.State)!;

        // Both calls raise the two counters, giving 2 and 2, although the second names no row and
        // returns false. The allowance goes with the attempt, not with the upgrade.
        Assert.True(_game.GrantOfflineManagerUpgrade(first.Id, advert: true));
        Assert.False(_game.GrantOfflineManagerUpgrade("no_such_row", advert: true));
        Assert.Equal((2, 2), (_game.State.RewardedAdDailyCount, _game.State.TravelingMerchantStampCount));

        // Without the merchant privilege there is no advert-free allowance to spend.
        Assert.False(_game.GrantOfflineManagerUpgrade(first.Id, advert: false));
        Assert.Equal(2, _game.State.RewardedAdDailyCount);

        // At the daily limit the call is refused before the row rises, so the same row is still
        // the first available one.
        _game.State.RewardedAdDailyCount = OfflineManagerService.DailyRewardedAdLimit;
        var next = OfflineManagerProgression.FindFirstAvailable(_game.State)!;
        Assert.False(_game.GrantOfflineManagerUpgrade(next.Id, advert: true));
        Assert.Same(next, OfflineManagerProgression.FindFirstAvailable(_game.State));
    }

    [Fact]
    public void The_alchemy_masks_flip_one_bit_each_refuse_bits_out_of_range_and_clear_together()
    {
        // Mask 0 holds types and mask 1 rarities: bit 3 gives 8 and bit 9 gives 512. Flipping
        // rarity bit 0 twice cancels out, and bits 31 and -1 change nothing.
        _game.ToggleAutoAlchemy(0, 3);
        _game.ToggleAutoAlchemy(1, 9);
        _game.ToggleAutoAlchemy(1, 0);
        _game.ToggleAutoAlchemy(1, 0);
        _game.ToggleAutoAlchemy(0, 31);
        _game.ToggleAutoAlchemy(0, -1);

        Assert.Equal((8, 512), (_game.State.AutoAlchemyTypes, _game.State.AutoAlchemyRarities));
        _game.ClearAutoAlchemy();
        Assert.Equal((0, 0), (_game.State.AutoAlchemyTypes, _game.State.AutoAlchemyRarities));
    }

    [Fact]
    public void Void_pages_open_two_then_one_at_a_time_only_for_the_privilege_and_the_count_the_advert_began_with()
    {
        Assert.False(_game.TryUnlockVoidWarehousePage(0));
        _game.State.TravelingMerchantPrivilegeClaimed = true;

        // The argument must equal the current page count. Here 2 is too early, 0 opens two pages
        // at once, a repeated 0 is out of date, and 2 then opens the third.
        Assert.False(_game.TryUnlockVoidWarehousePage(2));
        Assert.True(_game.TryUnlockVoidWarehousePage(0));
        Assert.Equal((true, 2), (_game.State.VoidWarehouseUnlocked, _game.State.VoidWarehousePageCount));
        Assert.False(_game.TryUnlockVoidWarehousePage(0));
        Assert.True(_game.TryUnlockVoidWarehousePage(2));
        Assert.Equal(3, WarehouseCapacity.GetVoidPageCount(_game.State));
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 1)]
    [InlineData(-1, 1)]
    public void The_collection_set_takes_only_a_set_that_exists(int set, int expected)
    {
        // Starting from set 1 makes a refusal visible: 4 and -1 leave 1 in place, while 2 replaces
        // it.
        _game.SetAbyssCollectionSet(1);
        _game.SetAbyssCollectionSet(set);
        Assert.Equal(expected, _game.State.AbyssCollectionSet);
    }

    [Theory]
    [InlineData(3, OnboardingSteps.FirstComplete)]
    [InlineData(OnboardingSteps.MerchantPointer, OnboardingSteps.MerchantPointer)]
    public void Finishing_the_first_guide_completes_manual_control_and_keeps_a_merchant_step(int step, int expected)
    {
        // The step of -1 has to be ignored, since the row that starts at MerchantPointer must
        // still be there after finishing.
        _game.SetOnboardingStep(step);
        _game.SetOnboardingStep(-1);

        _game.FinishFirstOnboarding();

        Assert.Equal((expected, true), (_game.State.OnboardingStep, _game.State.ManualControlOnboardingCompleted));
    }

    [Fact]
    public void A_battle_drop_turned_into_coins_by_automatic_alchemy_is_counted_for_the_notice()
    {
        var material = _game.Database.Materials.Values.First(m => m.Category == MaterialCategory.Brewing);
        var rewards = _game.Combat.Rewards;
        // With both masks clear the drop is stored, which sets the 2 units the final check
        // compares against.
        rewards.GrantMaterialDrop(material.Id, 2);
        Assert.Equal(0, rewards.AutoAlchemyCoinsEarned);

        // The drop's type bit and rarity bit are both set before the next grant. Rarity bits count
        // from zero while tiers count from one, hence the minus one.
        _game.ToggleAutoAlchemy(0, Brindlemoor.Runtime.Combat.CombatRewardService.BrewingMaterialAlchemyType);
        _game.ToggleAutoAlchemy(1, Brindlemoor.Runtime.Equipment.EquipmentBalance.GetRarityTier(material.Quality) - 1);
        var before = _game.State.Coins;
        rewards.GrantMaterialDrop(material.Id, 2);

        // The counter was 0 before this drop, so it must equal the whole coin gain, and the stored
        // material stays at 2 because the second drop was converted.
        Assert.True(rewards.AutoAlchemyCoinsEarned > 0);
        Assert.Equal(before + rewards.AutoAlchemyCoinsEarned, _game.State.Coins);
        Assert.Equal(2, _game.State.Materials[material.Id]);
    }
}
