/*
 * Checks that sale coins, merchant packs and synthesis give out only what the game's own state
 * supports, whatever the caller asks for. A sale has to be dequeued from the game before its coins
 * can be collected, and a merchant slot is picked before the pack is claimed. The tests then
 * overclaim, hit the daily limit or name a range that is not open yet, and compare state before
 * and after. Synthesis runs in a prepared workshop whose random rolls are queued by hand.
 */
using Brindlemoor.Engine;
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Runtime.Offline;
using Brindlemoor.Runtime.Workshop;
using Brindlemoor.Tests.Runtime.Workshop;

namespace Brindlemoor.Tests.Runtime.Game;

/// <summary>The operations that replaced the interface's direct grants: each pays or rolls only what the game itself owes.</summary>
public sealed class CausedOperationsTests
{
    [Fact]
    public void A_collected_coin_pays_at_most_what_the_dequeued_sales_still_owe()
    {
        var game = GameFixtures.NewGame(random: new SystemRandomSource(5));
        GameFixtures.UnlockRecipe(game, GameFixtures.AleNode);
        game.State.Drinks[GameFixtures.Ale] = 1_000;
        game.Tavern.ConfigureTableSeatCapacity(2);
        var coins = game.State.Coins;

        // No sale has been dequeued yet, so nothing is owed and even a claim of a million must
        // leave the coins alone.
        game.CollectSaleProceeds(1_000_000);
        Assert.Equal(coins, game.State.Coins);

        var sale = default(Brindlemoor.Runtime.Tavern.SaleRewardRuntime);
        // 64 frames a second for 600 seconds bounds the wait at ten simulated minutes. The loop
        // ends as soon as one sale is dequeued, which also makes that sale's amount collectable.
        for (var frame = 0; frame < 64 * 600 && !game.TryDequeueSaleReward(out sale); frame++)
        {
            game.Tick(1f / 64f);
        }

        Assert.True(sale.Amount > 0, "no sale in ten minutes");
        coins = game.State.Coins;
        // The first call asks for a million too much and is cut to the sale's amount. That settles
        // the debt, so the following request for 5 adds nothing.
        game.CollectSaleProceeds(sale.Amount + 1_000_000);
        game.CollectSaleProceeds(5);
        Assert.Equal(coins + sale.Amount, game.State.Coins);
    }

    [Fact]
    public void A_merchant_claim_hands_over_the_offer_the_game_picked_for_that_pack_and_nothing_when_the_claim_is_refused()
    {
        var game = BrindlemoorGame.CreateNew(LateGameFixture.LoadStarterDatabase(), new BrindlemoorGameOptions { Random = new SystemRandomSource(3) });
        game.PrepareMerchantOffers();
        var equipment = game.State.StarterMercenary.Equipment.Count;

        // A pick for the equipment pack is not what a claim of another pack hands over.
        Assert.InRange(game.PickMerchantPackOffer(1), TravelingMerchantOfferService.OffersPerPack, (2 * TravelingMerchantOfferService.OffersPerPack) - 1);
        Assert.True(game.TryClaimMerchantPack(2, rewardedAdvert: true, out var other));
        Assert.Equal(equipment, game.State.StarterMercenary.Equipment.Count);

        // The slot's offer and the revision are read before the claim, because a successful claim
        // changes the revision.
        var slot = game.PickMerchantPackOffer(1);
        var picked = game.MerchantOfferList[slot];
        var revision = game.MerchantOffersRevision;
        Assert.True(game.TryClaimMerchantPack(1, rewardedAdvert: true, out var grant));
        Assert.True(grant.OfferGranted);
        Assert.Equal(picked.ConfigId, game.State.StarterMercenary.Equipment[^1].ConfigId);
        Assert.NotEqual(revision, game.MerchantOffersRevision);
        Assert.Equal(2, game.State.TravelingMerchantDailyAdCount);

        // With the advert count at its limit the claim must fail. The revision is read again after
        // the new pick, so the comparison covers the claim alone.
        game.State.TravelingMerchantDailyAdCount = OfflineManagerService.DailyRewardedAdLimit;
        game.PickMerchantPackOffer(1);
        revision = game.MerchantOffersRevision;
        equipment = game.State.StarterMercenary.Equipment.Count;
        Assert.False(game.TryClaimMerchantPack(1, rewardedAdvert: true, out _));
        Assert.Equal((equipment, revision), (game.State.StarterMercenary.Equipment.Count, game.MerchantOffersRevision));
        Assert.NotNull(other.Summary);
    }

    [Fact]
    public void Synthesis_runs_only_at_a_level_range_the_workshop_has_reached()
    {
        // Items fit for the Lv.10-20 range, in a workshop still at level 1.
        var w = new SynthesisWorkshop();
        var ids = w.AddItems(level: 10);
        w.State.WorkshopLevel = 1;

        Assert.False(w.Game.TrySynthesize(WorkshopSynthesisKind.Equipment, ids, 1, out _));
        Assert.False(w.Game.TrySynthesize(WorkshopSynthesisKind.Equipment, ids, -1, out _));
        Assert.Equal(ids, w.Warehouse.Select(i => i.InstanceId));

        w.State.WorkshopLevel = WorkshopLevelRange.All[1].Minimum;
        // The accepted run needs a roll waiting in the queue, while the refused calls above are
        // made without one.
        w.Random.Push(QueuedRandom.Roll(0));
        Assert.True(w.Game.TrySynthesize(WorkshopSynthesisKind.Equipment, ids, 1, out var result));
        Assert.InRange(result.Equipment!.Level, WorkshopLevelRange.All[1].Minimum, WorkshopLevelRange.All[1].Maximum);
    }
}
