using Brindlemoor.Runtime.Offline;

namespace Brindlemoor.Runtime.Game;

/// <summary>The offline manager's upgrades and the merchant's brewing capacity, both paid with the day's adverts.</summary>
public sealed partial class BrindlemoorGame
{
    /// <summary>
    /// Pays one of the day's allowance (an advert, or the merchant privilege without one) and raises the
    /// branch; an allowance once paid is not given back when the branch can't be raised.
    /// </summary>
    public bool GrantOfflineManagerUpgrade(string? definitionId, bool advert) => OfflineManager.TryGrantUpgrade(definitionId, advert);

    /// <summary>The settlement of the time away kept at start, once; null afterwards.</summary>
    public OfflineSettlementResult? ConsumeOfflineSettlement() => OfflineManager.ConsumeLastSettlement();

    /// <summary>Back from the background: settles the time away again, replacing a settlement not yet shown.</summary>
    public OfflineSettlementResult? ResumeOfflineSession() => OfflineManager.ResumeSession();

    /// <summary>Starts a new day's advert allowance once the day has turned.</summary>
    public void RefreshRewardedAdWindow() => OfflineManager.RefreshRewardedAdWindow();

    /// <summary>Raises the merchant's brewing capacity after its advert; a merchant stamp with it.</summary>
    public bool TryUnlockTravelingMerchantBrewingCapacity() => OfflineManager.TryUnlockTravelingMerchantBrewingCapacity();
}
