using Brindlemoor.Runtime.Merchant;
using Brindlemoor.UI.Popups;
using ExpansionOffer = Brindlemoor.UI.Popups.WarehouseFullPopupView.ExpansionOffer;

namespace Brindlemoor.UI.Shell;

/// <summary>What the main view does with the prompt at one check.</summary>
public enum WarehouseFullPromptDecision
{
    /// <summary>Not time yet, already offered, or held back.</summary>
    Wait,

    /// <summary>No offer: close a prompt that is shown.</summary>
    Close,

    /// <summary>Refresh and push the prompt; record it once the push succeeded.</summary>
    Show,
}

/// <summary>
/// When the warehouse-full prompt shows: at most twice a second on unscaled time, once per page
/// count for the page offer and once per brewing capacity level for the capacity offer, and never
/// while the player is busy with the onboarding, manual control or another popup.
/// </summary>
public sealed class WarehouseFullPromptModel
{
    public const int MaximumPages = 7;
    public const int WarehousePageRewardCount = 3;
    public const float CheckInterval = 0.5f;

    public int PromptedPageCount { get; private set; }

    public int PromptedMaterialLevel { get; private set; } = -1;

    public double NextCheck { get; private set; }

    /// <summary>The offer for a warehouse state: pages while page rewards remain, then the stack limit up to its last level.</summary>
    public static ExpansionOffer GetOffer(bool warehouseFull, int pageCount, int pageBonus, int capacityLevel)
    {
        if (!warehouseFull)
        {
            return ExpansionOffer.None;
        }

        if (pageCount < MaximumPages)
        {
            return pageBonus < WarehousePageRewardCount ? ExpansionOffer.WarehousePage : ExpansionOffer.None;
        }

        return capacityLevel < TravelingMerchantBrewingCapacity.MaximumUpgradeLevel ? ExpansionOffer.BrewingMaterialCapacity : ExpansionOffer.None;
    }

    /// <summary>Every start of the scene prompts again once.</summary>
    public void Reset()
    {
        PromptedPageCount = 0;
        PromptedMaterialLevel = -1;
        NextCheck = 0;
    }

    /// <summary>At most one check every half second of unscaled time; true when this frame checks.</summary>
    public bool TryStartCheck(double unscaledTime)
    {
        if (unscaledTime < NextCheck)
        {
            return false;
        }

        NextCheck = unscaledTime + CheckInterval;
        return true;
    }

    /// <summary>
    /// What a check does with the offer. A held back offer records nothing, so it is looked at again
    /// at the next check.
    /// </summary>
    public WarehouseFullPromptDecision Decide(ExpansionOffer offer, int pageCount, int capacityLevel, bool heldBack)
    {
        if (offer == ExpansionOffer.None)
        {
            return WarehouseFullPromptDecision.Close;
        }

        var offered = offer == ExpansionOffer.BrewingMaterialCapacity ? capacityLevel == PromptedMaterialLevel : pageCount == PromptedPageCount;
        return offered || heldBack ? WarehouseFullPromptDecision.Wait : WarehouseFullPromptDecision.Show;
    }

    /// <summary>The prompt was pushed: this page count or level is not offered again.</summary>
    public void RecordShown(ExpansionOffer offer, int pageCount, int capacityLevel)
    {
        if (offer == ExpansionOffer.BrewingMaterialCapacity)
        {
            PromptedMaterialLevel = capacityLevel;
        }
        else if (offer == ExpansionOffer.WarehousePage)
        {
            PromptedPageCount = pageCount;
        }
    }

    /// <summary>Held back while the onboarding runs (below step 9), under manual control, or over any popup but the warehouse page.</summary>
    public static bool IsHeldBack(int onboardingStep, bool manualControl, bool onboardingOverlayVisible, string? activePopupKey) =>
        onboardingStep < MainGameView.TravelingMerchantOnboardingCompleteStep
        || manualControl
        || onboardingOverlayVisible
        || (activePopupKey is not null && !string.Equals(activePopupKey, PageKeys.Warehouse, StringComparison.Ordinal));

    public static ExpansionOffer GetOffer(Runtime.Game.BrindlemoorGame? game) =>
        game?.State is not { } state
            ? ExpansionOffer.None
            : GetOffer(game.IsWarehouseFull(), game.GetWarehousePageCount(), TravelingMerchantRewardCatalog.GetWarehousePageBonus(state),
                TravelingMerchantBrewingCapacity.GetUpgradeLevel(state));
}
