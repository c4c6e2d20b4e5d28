using System.Globalization;

namespace Brindlemoor.Runtime.Merchant;

/// <summary>
/// The merchant privilege: claimed once at 30 stamps and owned for good (it opens the void
/// warehouse), active only on the local day recorded as its activation date. Claiming activates it
/// for that day; an advert re-activates it on a later day. Every activity query refreshes the
/// cached <see cref="GameState.TravelingMerchantPrivilegeActive"/> flag. The current day comes from
/// the injected clock's local time.
/// </summary>
public static class TravelingMerchantPrivilege
{
    /// <summary>Stamps needed for the privilege and for the brewing capacity upgrades.</summary>
    public const int RequiredMerchantAdViews = 30;

    public const string DateKeyFormat = "yyyy-MM-dd";

    public static bool CanClaim(GameState? state) =>
        state != null && !state.TravelingMerchantPrivilegeClaimed && state.TravelingMerchantStampCount >= RequiredMerchantAdViews;

    public static bool IsOwned(GameState? state) => state != null && state.TravelingMerchantPrivilegeClaimed;

    public static string GetLocalDateKey(DateTime localTime) => localTime.ToString(DateKeyFormat, CultureInfo.InvariantCulture);

    public static string GetLocalDateKey(DateTimeOffset localTime) => localTime.ToString(DateKeyFormat, CultureInfo.InvariantCulture);

    public static string GetCurrentLocalDateKey(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return GetLocalDateKey(clock.GetLocalNow());
    }

    public static bool IsActiveOnDate(GameState? state, string? localDateKey)
    {
        if (state == null)
        {
            return false;
        }

        var active = state.TravelingMerchantPrivilegeClaimed
            && !string.IsNullOrEmpty(localDateKey)
            && string.Equals(state.TravelingMerchantPrivilegeActivationDate, localDateKey, StringComparison.Ordinal);
        state.TravelingMerchantPrivilegeActive = active;
        return active;
    }

    /// <summary>Asked by the merchant's views on every refresh: today's key is written on the stack, not made.</summary>
    public static bool IsActive(GameState? state, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (state == null)
        {
            return false;
        }

        Span<char> today = stackalloc char[16];
        var active = state.TravelingMerchantPrivilegeClaimed
            && clock.GetLocalNow().TryFormat(today, out var written, DateKeyFormat, CultureInfo.InvariantCulture)
            && written > 0
            && today[..written].SequenceEqual(state.TravelingMerchantPrivilegeActivationDate);
        state.TravelingMerchantPrivilegeActive = active;
        return active;
    }

    internal static bool TryClaim(GameState? state, TimeProvider clock) => TryClaim(state, GetCurrentLocalDateKey(clock));

    /// <summary>Claims the privilege and activates it for the given day.</summary>
    internal static bool TryClaim(GameState? state, string? localDateKey)
    {
        if (state == null || !CanClaim(state) || string.IsNullOrEmpty(localDateKey))
        {
            return false;
        }

        state.TravelingMerchantPrivilegeClaimed = true;
        state.TravelingMerchantPrivilegeActive = true;
        state.TravelingMerchantPrivilegeActivationDate = localDateKey;
        return true;
    }

    internal static bool TryActivateAfterRewardedAd(GameState? state, TimeProvider clock) =>
        TryActivateAfterRewardedAd(state, GetCurrentLocalDateKey(clock));

    /// <summary>Activates an owned privilege for a day it is not yet active on.</summary>
    internal static bool TryActivateAfterRewardedAd(GameState? state, string? localDateKey)
    {
        if (state == null || !IsOwned(state) || string.IsNullOrEmpty(localDateKey) || IsActiveOnDate(state, localDateKey))
        {
            return false;
        }

        state.TravelingMerchantPrivilegeActivationDate = localDateKey;
        state.TravelingMerchantPrivilegeActive = true;
        return true;
    }

    /// <summary>Repairs a loaded state: no date without the privilege, then the active flag for today.</summary>
    public static void Normalize(GameState? state, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (state == null)
        {
            return;
        }

        state.TravelingMerchantPrivilegeActivationDate ??= string.Empty;
        if (!state.TravelingMerchantPrivilegeClaimed)
        {
            state.TravelingMerchantPrivilegeActivationDate = string.Empty;
        }

        IsActive(state, clock);
    }
}
