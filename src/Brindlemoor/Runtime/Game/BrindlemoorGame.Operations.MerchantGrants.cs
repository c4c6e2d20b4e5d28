using Brindlemoor.Runtime.Merchant;

namespace Brindlemoor.Runtime.Game;

public sealed partial class BrindlemoorGame
{
    /// <summary>
    /// Hands over a merchant offer whose claim is already paid for, or one green gel in its place.
    /// Does not save; the merchant saves after rerolling the pack.
    /// </summary>
    internal TravelingMerchantGrant GrantMerchantOffer(TravelingMerchantOffer? offer) =>
        new TravelingMerchantGrantService(this).Grant(offer);
}
