using System.Globalization;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Runtime.Warehouse;

namespace Brindlemoor.UI.Warehouse;

/// <summary>How an unlock attempt ended.</summary>
public enum VoidUnlockOutcome
{
    Rewarded,
    NotWatched,
    Unavailable,
}

/// <summary>What the access check asks the page to do this frame.</summary>
public readonly record struct VoidWarehouseAccess(bool ShowEntry, bool CloseAllPopups);

/// <summary>
/// The void warehouse's rules: who may see it, the unlock offer's texts, the unlock attempt through a
/// rewarded advert (matched to its callbacks by a request counter and the requesting game, never by
/// time), and the page shown with its capacity line.
/// </summary>
public sealed class VoidWarehouseModel(Func<BrindlemoorGame?> game)
{
    public const int MaximumPages = WarehouseCapacity.MaximumVoidPageCount;
    public const string OpeningMessage = "正在打开广告……\n完整观看后即可永久解锁虚空仓库。";
    public const string UnavailableMessage = "广告暂时不可用，请稍后重试。\n本次未增加仓库页数。";
    public const string NotWatchedMessage = "广告未完整观看，本次未增加仓库页数。\n请完整观看 1 次广告后再试。";

    // The capacity line as last worded, kept while its two numbers stand.
    private string? _capacityText;
    private int _capacityOccupied;
    private int _capacityPages;

    public bool AdInFlight { get; private set; }

    /// <summary>Raised at every start, end or invalidation of an attempt; stale callbacks compare against it.</summary>
    public int UnlockRequest { get; private set; }

    /// <summary>1-based void page shown; survives closing the popup, clamped at every refresh.</summary>
    public int Page { get; set; } = 1;

    public bool IsOwned => game() is { } g && TravelingMerchantPrivilege.IsOwned(g.State);

    public bool IsUnlocked => game() is { } g && WarehouseCapacity.IsVoidPageUnlocked(g.State);

    public int PageCount => game() is { } g ? WarehouseCapacity.GetVoidPageCount(g.State) : 0;

    /// <summary>The entry shows exactly while the privilege is owned; the popups close when access is lost.</summary>
    public VoidWarehouseAccess RefreshAccess(bool voidOpen, bool unlockOpen)
    {
        var owned = IsOwned;
        if (owned)
        {
            return new VoidWarehouseAccess(true, voidOpen && !IsUnlocked);
        }

        Invalidate();
        return new VoidWarehouseAccess(false, voidOpen || unlockOpen);
    }

    public void Invalidate()
    {
        AdInFlight = false;
        UnlockRequest++;
    }

    /// <summary>The offer opens while the privilege is owned, fewer than eight pages exist and no advert runs.</summary>
    public bool CanOfferUnlock => IsOwned && PageCount <= 7 && !AdInFlight;

    public static string BuildUnlockMessage(int pages) =>
        pages <= 0
            ? "完整观看 1 次广告，首次解锁 2 页（70 格）。\n虚空仓库最多可解锁 8 页。\n本次解锁广告不享受 VIP 免广。"
            : "当前已解锁 " + pages.ToString(CultureInfo.InvariantCulture) + " / 8 页。\n完整观看 1 次广告，再解锁 1 页（35 格）。\n本次解锁广告不享受 VIP 免广。";

    /// <summary>
    /// Starts one unlock attempt. <paramref name="showAd"/> takes the reward, closed and unavailable
    /// callbacks and returns false when no advert can be shown. The reward grants 2 pages the first
    /// time, one more later, and saves; <paramref name="finished"/> hears how the attempt ended, once.
    /// </summary>
    public bool BeginVoidWarehouseUnlock(Func<Action, Action, Action, bool> showAd, Action save, bool unlockOnTop, Func<bool> viewAlive,
        Action<VoidUnlockOutcome, int> finished)
    {
        ArgumentNullException.ThrowIfNull(showAd);
        ArgumentNullException.ThrowIfNull(save);
        ArgumentNullException.ThrowIfNull(viewAlive);
        ArgumentNullException.ThrowIfNull(finished);
        var requesting = game();
        if (requesting is null || AdInFlight || !IsOwned || PageCount > 7 || !unlockOnTop)
        {
            return false;
        }

        var previous = WarehouseCapacity.GetVoidPageCount(requesting.State);
        var attempt = ++UnlockRequest;
        var rewarded = false;
        AdInFlight = true;
        bool Current() => viewAlive() && ReferenceEquals(game(), requesting) && UnlockRequest == attempt && AdInFlight;

        void Finish(bool unavailable)
        {
            if (!Current())
            {
                return;
            }

            AdInFlight = false;
            UnlockRequest++;
            finished(rewarded ? VoidUnlockOutcome.Rewarded : unavailable ? VoidUnlockOutcome.Unavailable : VoidUnlockOutcome.NotWatched, previous);
        }

        void Reward()
        {
            if (!Current() || rewarded || !requesting.TryUnlockVoidWarehousePage(previous))
            {
                return;
            }

            rewarded = true;
            save();
        }

        if (!showAd(Reward, () => Finish(false), () => Finish(true)))
        {
            Finish(true);
        }

        return true;
    }

    /// <summary>Keeps the shown page inside 1..page count.</summary>
    public int ClampPage()
    {
        var n = PageCount;
        if (Page <= 0)
        {
            Page = 1;
        }
        else if (Page > n)
        {
            Page = Math.Max(n, 1);
        }

        return Page;
    }

    /// <summary>"虚空仓库  occupied / capacity" over the void cells of a cell-indexed listing.</summary>
    public string BuildCapacityText(IReadOnlyList<WarehouseStackItem?> cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        var n = PageCount;
        var end = Math.Min(cells.Count, WarehouseCapacity.VoidSlotOffset + (WarehouseCapacity.SlotsPerPage * n));
        var occupied = 0;
        for (var i = WarehouseCapacity.VoidSlotOffset; i < end; i++)
        {
            if (cells[i] is not null)
            {
                occupied++;
            }
        }

        if (_capacityText is null || occupied != _capacityOccupied || n != _capacityPages)
        {
            (_capacityOccupied, _capacityPages) = (occupied, n);
            _capacityText = "虚空仓库  " + occupied.ToString(CultureInfo.InvariantCulture) + " / " + (WarehouseCapacity.SlotsPerPage * n).ToString(CultureInfo.InvariantCulture);
        }

        return _capacityText;
    }

    public string BuildPageText()
    {
        var n = PageCount.ToString(CultureInfo.InvariantCulture);
        return "第 " + Page.ToString(CultureInfo.InvariantCulture) + " / " + n + " 页\n已解锁 " + n + " / 8 页";
    }
}
