using Brindlemoor.Data;
using Brindlemoor.Runtime.Merchant;

namespace Brindlemoor.Runtime.Game;

/// <summary>The traveling merchant's claims and privilege. None of these saves; the merchant saves after each.</summary>
public sealed partial class BrindlemoorGame
{
    /// <summary>Spends one of the day's pack claims: a watched advert's, or the privilege's advert-free one.</summary>
    public bool TryUseMerchantPackClaim(bool rewardedAdvert) => rewardedAdvert
        ? OfflineManager.TryConsumeTravelingMerchantRewardedAd()
        : OfflineManager.TryConsumeTravelingMerchantAdFreeReward();

    /// <summary>Claims today's merchant privilege bought with stamps.</summary>
    public bool TryClaimMerchantPrivilege() => TravelingMerchantPrivilege.TryClaim(State, Clock);

    /// <summary>Activates today's advert-free privilege after its advert was watched; the advert counts toward the day's progress.</summary>
    public bool TryActivateMerchantPrivilegeAfterAdvert()
    {
        if (!TravelingMerchantPrivilege.TryActivateAfterRewardedAd(State, Clock))
        {
            return false;
        }

        OfflineManager.RecordAdFreePrivilegeActivationAd();
        return true;
    }

    /// <summary>Claims one of the merchant's stamp rewards.</summary>
    public bool TryClaimMerchantStampReward(int rewardIndex) => TravelingMerchantRewardCatalog.TryClaim(State, rewardIndex);

    /// <summary>The nine offers on show, in pack order; the same list the game keeps.</summary>
    public IReadOnlyList<TravelingMerchantOffer> MerchantOfferList => MerchantOffers.Offers;

    /// <summary>Moves whenever the offers are restored, built, rerolled or forgotten.</summary>
    public int MerchantOffersRevision => MerchantOffers.Revision;

    public bool HasAllMerchantOffers => MerchantOffers.HasAllOffers;

    public int MerchantOfferSourceLevel => MerchantOffers.SourceLevel;

    public MapDifficulty MerchantOfferSourceDifficulty => MerchantOffers.SourceDifficulty;

    public bool CanGrantMerchantOffer(TravelingMerchantOffer? offer) => MerchantOffers.CanGrantOffer(offer);

    public bool IsMerchantOfferAllowedInPack(int packIndex, TravelingMerchantOffer? offer) => MerchantOffers.IsOfferAllowedInPack(packIndex, offer);

    /// <summary>The merchant opens: a stored set whose countdown ran out while closed is kept another round.</summary>
    public void KeepExpiredMerchantOffers() => MerchantOffers.KeepExpiredStoredSet();

    /// <summary>Restores or builds the offers, then rerolls them all when progress moved or the countdown ran out.</summary>
    public void TickMerchantOffers() => MerchantOffers.Tick();

    /// <summary>Forgets the offers on show, so the next tick restores the stored ones.</summary>
    public void ForgetMerchantOffers() => MerchantOffers.Clear();

    /// <summary>Restores the stored offers, or builds them only when none are stored; a full set is left alone.</summary>
    public void PrepareMerchantOffers()
    {
        if (!MerchantOffers.HasAllOffers && !MerchantOffers.TryRestorePreviewOffers())
        {
            MerchantOffers.BuildPreviewOffers();
        }
    }

    // The offer a pack's claim will hand over, drawn when the claim was asked for: the pack may
    // reroll while the advert plays, and the claim still gets what was picked.
    private TravelingMerchantOffer? _pickedMerchantOffer;
    private int _pickedMerchantPack = -1;

    /// <summary>
    /// Draws one of the pack's grantable offers with the game's dice and holds it for the pack's next
    /// claim; its slot, or -1 when the pack has none.
    /// </summary>
    public int PickMerchantPackOffer(int packIndex)
    {
        _pickedMerchantOffer = null;
        _pickedMerchantPack = -1;
        if (packIndex is < 0 or >= TravelingMerchantOfferService.PackCount)
        {
            return -1;
        }

        var first = packIndex * TravelingMerchantOfferService.OffersPerPack;
        Span<int> grantable = stackalloc int[TravelingMerchantOfferService.OffersPerPack];
        var count = 0;
        for (var slot = first; slot < first + TravelingMerchantOfferService.OffersPerPack; slot++)
        {
            if (MerchantOffers.GetOffer(slot) is { } offer && MerchantOffers.CanGrantOffer(offer))
            {
                grantable[count++] = slot;
            }
        }

        if (count == 0)
        {
            return -1;
        }

        var picked = grantable[Random.Range(0, count)];
        _pickedMerchantOffer = MerchantOffers.GetOffer(picked);
        _pickedMerchantPack = packIndex;
        return picked;
    }

    /// <summary>
    /// Spends one of the day's pack claims, hands over the offer picked for this pack (one green gel
    /// when none was picked or it can't be stored now), then rerolls the pack. False, with nothing
    /// spent, when the claim is refused. Does not save.
    /// </summary>
    public bool TryClaimMerchantPack(int packIndex, bool rewardedAdvert, out TravelingMerchantGrant grant)
    {
        grant = default;
        if (packIndex is < 0 or >= TravelingMerchantOfferService.PackCount || !TryUseMerchantPackClaim(rewardedAdvert))
        {
            return false;
        }

        var offer = _pickedMerchantPack == packIndex ? _pickedMerchantOffer : null;
        _pickedMerchantOffer = null;
        _pickedMerchantPack = -1;
        grant = GrantMerchantOffer(offer);
        MerchantOffers.RerollPackOffers(packIndex);
        return true;
    }
}
