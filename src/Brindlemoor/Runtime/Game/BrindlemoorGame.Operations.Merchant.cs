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
}
