/*
 * Checks how the popup's offer model mirrors the game's offers. Tick pulls the current offers into
 * Offers, and a preview is replaced only when the game's offer behind it changes. With no game,
 * EnsureOffers fills the nine slots with placeholders instead.
 */
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Merchant;

namespace Brindlemoor.UI.Tests.Merchant;

/// <summary>The popup's side of the offers: the game's nine, each with one preview kept until the offer changes.</summary>
public sealed class TravelingMerchantOfferModelTests
{
    [Fact]
    public void The_previews_follow_the_games_offers_and_stay_the_same_objects_until_a_pack_rerolls()
    {
        var game = BrindlemoorGame.CreateNew(StarterContent.Database, new BrindlemoorGameOptions { Random = new SystemRandomSource(4) });
        var model = new TravelingMerchantOfferModel(game);
        model.Tick();
        // Copied into a list of its own, so the later comparisons look at the previews as they
        // were before the second tick and the reroll.
        var first = model.Offers.ToList();

        Assert.Equal(game.MerchantOffers.Offers.Select(o => o.ConfigId), first.Select(o => o.ConfigId));
        Assert.All(first, o => Assert.True(model.CanGrantOffer(o)));
        model.Tick();
        Assert.Equal(first, model.Offers);

        game.MerchantOffers.RerollPackOffers(2);

        // Packs hold three slots, so pack 2 covers indexes 6 to 8 and the six before it must keep
        // their previews.
        Assert.Equal(first.Take(6), model.Offers.Take(6));
        Assert.Equal(game.MerchantOffers.Offers.Skip(6), model.Offers.Skip(6).Select(o => o.Offer));
    }

    [Fact]
    public void Without_a_game_the_merchant_shows_nine_fallback_offers_that_cannot_be_granted()
    {
        var model = new TravelingMerchantOfferModel(null);
        model.EnsureOffers();

        Assert.Equal(Enumerable.Range(1, 9).Select(i => "远商货物" + i), model.Offers.Select(o => o.Name));
        Assert.All(model.Offers, o => Assert.False(model.CanGrantOffer(o)));
    }
}
