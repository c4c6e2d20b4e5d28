using System.Globalization;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Merchant;

namespace Brindlemoor.Runtime.Offline;

/// <summary>
/// The offline session (settling the time away at start and on resume, an anchor before every
/// save), the two daily advert allowances of 30 per local day with their countdowns to midnight,
/// the merchant's stamps and the purchase of offline manager upgrades. Built last by the facade.
/// </summary>
public sealed partial class OfflineManagerService
{
    public const int DailyRewardedAdLimit = 30;
    public const double RewardedAdWindowSeconds = 86400.0;
    public const double MinimumSettlementSeconds = 60.0;

    private readonly BrindlemoorGame _game;
    private OfflineSettlementResult? _lastSettlement;
    private bool _sessionStarted;
    private float _adWindowSaveAccumulator;

    // The day's key is formatted once per local day, so the once-a-second refresh allocates nothing.
    private DateTime _cachedDate = DateTime.MinValue;
    private string _cachedDateKey = string.Empty;
    private string? _validatedStoredDate;

    private TrustedTimeSources? _trustedTime;

    // Set when the last anchor could not be renewed: until a fresh one is stored, time away can't be measured.
    // A background save stores its anchor from the writer's side, hence the lock.
    private volatile bool _anchorInvalidated;
    private readonly Lock _anchorGate = new();
    private long _anchorSequence;
    private long _storedAnchorSequence;

    internal OfflineManagerService(BrindlemoorGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        _game = game;
    }

    private GameState State => _game.State;

    internal bool IsSessionStarted => _sessionStarted;

    /// <summary>
    /// The boot clock and the profile's ledger. Without them (the default, like the transient save
    /// store) every settlement is a first start and no anchor is written.
    /// </summary>
    internal TrustedTimeSources? TrustedTime
    {
        get => _trustedTime;
        set
        {
            _trustedTime = value;
            _anchorInvalidated = false;
        }
    }

    /// <summary>Start-up, after the save was applied: repairs the counters and settles the time away.</summary>
    internal void BeginSession()
    {
        var state = State;
        OfflineManagerProgression.Normalize(state);
        TravelingMerchantPrivilege.Normalize(state, _game.Clock);
        state.RewardedAdDailyCount = Math.Clamp(state.RewardedAdDailyCount, 0, DailyRewardedAdLimit);
        state.TravelingMerchantDailyAdCount = Math.Clamp(state.TravelingMerchantDailyAdCount, 0, DailyRewardedAdLimit);
        state.RewardedAdWindowRemainingSeconds = ClampCountdown(state.RewardedAdWindowRemainingSeconds);
        state.TravelingMerchantAdWindowRemainingSeconds = ClampCountdown(state.TravelingMerchantAdWindowRemainingSeconds);
        RefreshRewardedAdWindow();
        _lastSettlement = SettleFromLedger();
        _sessionStarted = true;
        PrepareForSave();
    }

    /// <summary>Back from the background: settles again, replacing a settlement not yet shown.</summary>
    internal OfflineSettlementResult? ResumeSession()
    {
        if (!_sessionStarted)
        {
            BeginSession();
            return _lastSettlement;
        }

        RefreshRewardedAdWindow();
        _lastSettlement = SettleFromLedger();
        PrepareForSave();
        return _lastSettlement;
    }

    /// <summary>
    /// Before every local save: the day's roll-over, then a fresh anchor of the trusted time, read
    /// now and named in the state, which <see cref="StoreAnchor"/> writes once the save is on disk.
    /// No anchor is taken before the first settlement; null then.
    /// </summary>
    internal PendingTrustedTimeAnchor? PrepareForSave()
    {
        RefreshRewardedAdWindow();
        var trusted = _trustedTime;
        if (!_sessionStarted || trusted == null)
        {
            return null;
        }

        var id = Guid.NewGuid().ToString("N");
        State.TrustedTimeAnchorId = id;

        // The save names the new anchor, so a ledger left stale on disk no longer matches it.
        State.TrustedTimeAnchorInvalidated = false;
        TrustedElapsedSample? sample = trusted.Clock.TryRead(out var read) ? read : null;
        return new PendingTrustedTimeAnchor(trusted, id, sample, Interlocked.Increment(ref _anchorSequence));
    }

    /// <summary>
    /// After the save taken with <paramref name="anchor"/> reached the disk: the ledger moves to it.
    /// When the clock could not be read or the anchor can't be stored, the old anchor is given up:
    /// measuring from it later would pay the time played since as time away. An anchor older than
    /// one already stored is ignored. A save that failed never comes here, so the previous anchor
    /// stays with the previous save: time away paid at a start whose save was lost is paid again.
    /// </summary>
    internal void StoreAnchor(PendingTrustedTimeAnchor? anchor)
    {
        if (anchor == null || !ReferenceEquals(anchor.Sources, _trustedTime))
        {
            return;
        }

        lock (_anchorGate)
        {
            if (anchor.Sequence <= _storedAnchorSequence)
            {
                return;
            }

            _storedAnchorSequence = anchor.Sequence;
            if (anchor.Sample is { } sample && anchor.Sources.Ledger.Write(sample, anchor.Id))
            {
                _anchorInvalidated = false;
                return;
            }

            _anchorInvalidated = true;
            anchor.Sources.Ledger.Invalidate();
        }
    }

    /// <summary>The kept settlement once; null afterwards.</summary>
    internal OfflineSettlementResult? ConsumeLastSettlement()
    {
        var settlement = _lastSettlement;
        _lastSettlement = null;
        return settlement;
    }

    /// <summary>
    /// One settlement against the ledger. Only a signed anchor and a trusted boot-clock reading
    /// pay; everything else only sets the flags the summary explains.
    /// </summary>
    internal OfflineSettlementResult SettleFromLedger()
    {
        var state = State;
        var hours = OfflineManagerProgression.GetMaximumOfflineHours(state);
        var result = new OfflineSettlementResult { OfflineIncomeUnlocked = hours > 0 };
        var trusted = _trustedTime;

        // Without a ledger there is no anchor yet, the same as a profile's first start.
        if (trusted == null)
        {
            return result;
        }

        if (!trusted.Clock.TryRead(out var sample) || _anchorInvalidated || state.TrustedTimeAnchorInvalidated)
        {
            result.ClockResetDetected = true;
            return result;
        }

        switch (trusted.Ledger.TryRead(out var record))
        {
            case TrustedTimeLedgerReadStatus.Missing:
                return result;
            case TrustedTimeLedgerReadStatus.Invalid:
                result.LedgerRejected = true;
                return result;
        }

        // An anchor of another save: an older ledger put back, a save imported from the cloud, or a
        // save that failed after its anchor was taken. Measuring from it would pay play time as time away.
        if (!string.Equals(record!.AnchorId, state.TrustedTimeAnchorId ?? string.Empty, StringComparison.Ordinal))
        {
            result.LedgerRejected = true;
            return result;
        }

        // An old anchor that knew its boot can't be compared with a reading that doesn't.
        if (record.Version == 1 && record.BootMarker >= 1 && sample.BootMarker == 0)
        {
            result.ClockResetDetected = true;
            return result;
        }

        var decision = OfflineTimeTrustResolver.Resolve(record.BootMarker, record.ElapsedMilliseconds, record.UtcTicks, sample);
        if (!decision.IsTrusted)
        {
            result.ClockResetDetected = true;
            return result;
        }

        var seconds = decision.TrustedSeconds;
        result.TrustedDurationSeconds = seconds;
        RefreshRewardedAdWindow();
        if (hours <= 0 || seconds < MinimumSettlementSeconds)
        {
            return result;
        }

        result.RewardedDurationSeconds = Math.Min(seconds, hours * OfflineExperienceBalance.SecondsPerHour);
        GrantOfflineRewards(result);
        return result;
    }

    internal void Tick(float deltaTime)
    {
        _adWindowSaveAccumulator += Math.Max(0f, deltaTime);
        if (_adWindowSaveAccumulator < 1f)
        {
            return;
        }

        _adWindowSaveAccumulator %= 1f;
        RefreshRewardedAdWindow();
    }

    internal void RefreshRewardedAdWindow() => RefreshRewardedAdWindow(_game.Clock.GetLocalNow().DateTime);

    /// <summary>
    /// A new local day resets both allowances; the same day updates the countdowns; a stored day
    /// later than today (the device's date moved back) changes nothing until that day comes.
    /// </summary>
    internal void RefreshRewardedAdWindow(DateTime localNow)
    {
        var state = State;
        var today = GetDateKey(localNow);
        var stored = state.TravelingMerchantDailyDate ?? string.Empty;
        if (!IsStoredDateValid(stored) || string.CompareOrdinal(today, stored) > 0)
        {
            state.TravelingMerchantDailyDate = today;
            state.RewardedAdDailyCount = 0;
            state.TravelingMerchantDailyAdCount = 0;
            state.RewardedAdWindowRemainingSeconds = 0f;
            state.TravelingMerchantAdWindowRemainingSeconds = 0f;
        }
        else if (string.Equals(today, stored, StringComparison.Ordinal))
        {
            UpdateDailyWindowCountdown(localNow);
        }
    }

    /// <summary>Seconds to the next local midnight on each allowance that has been used today.</summary>
    internal void UpdateDailyWindowCountdown(DateTime localNow)
    {
        var state = State;
        var seconds = ClampCountdown((float)(localNow.Date.AddDays(1) - localNow).TotalSeconds);
        state.RewardedAdWindowRemainingSeconds = state.RewardedAdDailyCount > 0 ? seconds : 0f;
        state.TravelingMerchantAdWindowRemainingSeconds = state.TravelingMerchantDailyAdCount > 0 ? seconds : 0f;
    }

    // Reading never writes: a day that rolled over since the last refresh reads as a fresh day, and
    // the tick (or the next consume) writes the roll-over.
    internal int DailyAdCount => ReadAllowance(State.RewardedAdDailyCount);

    internal int TravelingMerchantDailyAdCount => ReadAllowance(State.TravelingMerchantDailyAdCount);

    internal float DailyAdWindowRemainingSeconds =>
        ReadCountdown(State.RewardedAdDailyCount, State.RewardedAdWindowRemainingSeconds);

    internal float TravelingMerchantAdWindowRemainingSeconds =>
        ReadCountdown(State.TravelingMerchantDailyAdCount, State.TravelingMerchantAdWindowRemainingSeconds);

    private int ReadAllowance(int stored) =>
        CompareStoredDay(_game.Clock.GetLocalNow().DateTime) > 0 ? 0 : Math.Clamp(stored, 0, DailyRewardedAdLimit);

    private float ReadCountdown(int count, float stored)
    {
        var localNow = _game.Clock.GetLocalNow().DateTime;
        var day = CompareStoredDay(localNow);
        if (day > 0)
        {
            return 0f;
        }

        if (day < 0)
        {
            return Math.Max(0f, stored);
        }

        return count > 0 ? ClampCountdown((float)(localNow.Date.AddDays(1) - localNow).TotalSeconds) : 0f;
    }

    /// <summary>Above 0: today is a new day against the stored one (or none is stored); 0: the same day; below 0: the stored day is later.</summary>
    private int CompareStoredDay(DateTime localNow)
    {
        var today = GetDateKey(localNow);
        var stored = State.TravelingMerchantDailyDate ?? string.Empty;
        if (!IsStoredDateValid(stored))
        {
            return 1;
        }

        return Math.Sign(string.CompareOrdinal(today, stored));
    }

    internal bool CanConsumeRewardedAd() => DailyAdCount < DailyRewardedAdLimit;

    internal bool CanConsumeTravelingMerchantRewardedAd() => TravelingMerchantDailyAdCount < DailyRewardedAdLimit;

    internal bool TryConsumeRewardedAd() => TryConsumeOfflineManagerAllowance(true);

    internal bool TryConsumeTravelingMerchantRewardedAd() => TryConsumeTravelingMerchantAllowance(true);

    /// <summary>A reward under the merchant privilege: one of the day's 30, but no stamp.</summary>
    internal bool TryConsumeAdFreeReward() =>
        TravelingMerchantPrivilege.IsActive(State, _game.Clock) && TryConsumeOfflineManagerAllowance(false);

    internal bool TryConsumeTravelingMerchantAdFreeReward() =>
        TravelingMerchantPrivilege.IsActive(State, _game.Clock) && TryConsumeTravelingMerchantAllowance(false);

    internal bool TryConsumeOfflineManagerAllowance(bool countAsRewardedAd)
    {
        RefreshRewardedAdWindow();
        var state = State;
        if (state.RewardedAdDailyCount >= DailyRewardedAdLimit)
        {
            return false;
        }

        state.RewardedAdDailyCount++;
        UpdateDailyWindowCountdown(_game.Clock.GetLocalNow().DateTime);
        if (countAsRewardedAd)
        {
            RecordSharedRewardedAdProgress();
        }

        return true;
    }

    internal bool TryConsumeTravelingMerchantAllowance(bool countAsRewardedAd)
    {
        RefreshRewardedAdWindow();
        var state = State;
        if (state.TravelingMerchantDailyAdCount >= DailyRewardedAdLimit)
        {
            return false;
        }

        state.TravelingMerchantDailyAdCount++;
        UpdateDailyWindowCountdown(_game.Clock.GetLocalNow().DateTime);
        if (countAsRewardedAd)
        {
            RecordSharedRewardedAdProgress();
        }

        return true;
    }

    /// <summary>The advert that activates the privilege for the day: a stamp, no allowance used.</summary>
    internal void RecordAdFreePrivilegeActivationAd() => RecordSharedRewardedAdProgress();

    /// <summary>One merchant stamp per rewarded advert; no upper limit.</summary>
    internal void RecordSharedRewardedAdProgress()
    {
        var state = State;
        state.TravelingMerchantStampCount = state.TravelingMerchantStampCount < 0 ? 1 : state.TravelingMerchantStampCount + 1;
    }

    internal bool TryUnlockTravelingMerchantBrewingCapacity()
    {
        if (!TravelingMerchantBrewingCapacity.TryUpgradeAfterRewardedAd(State))
        {
            return false;
        }

        RecordSharedRewardedAdProgress();
        return true;
    }

    /// <summary>Buys an offline manager upgrade row; the caller has already taken its advert.</summary>
    internal bool TryUnlockUpgrade(string? definitionId) => OfflineManagerProgression.TryUnlock(State, definitionId);

    /// <summary>One of the day's allowance, then the upgrade row; a spent allowance stays spent.</summary>
    internal bool TryGrantUpgrade(string? definitionId, bool advert) =>
        (advert ? TryConsumeRewardedAd() : TryConsumeAdFreeReward()) && TryUnlockUpgrade(definitionId);

    private string GetDateKey(DateTime localNow)
    {
        var date = localNow.Date;
        if (date != _cachedDate)
        {
            _cachedDate = date;
            _cachedDateKey = TravelingMerchantPrivilege.GetLocalDateKey(date);
        }

        return _cachedDateKey;
    }

    private bool IsStoredDateValid(string stored)
    {
        if (ReferenceEquals(stored, _validatedStoredDate))
        {
            return true;
        }

        if (!IsDateKey(stored))
        {
            return false;
        }

        _validatedStoredDate = stored;
        return true;
    }

    private static bool IsDateKey(string value) =>
        DateTime.TryParseExact(value, TravelingMerchantPrivilege.DateKeyFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    private static float ClampCountdown(float seconds) =>
        float.IsNaN(seconds) ? 0f : Math.Clamp(seconds, 0f, (float)RewardedAdWindowSeconds);
}

/// <summary>An anchor read before a save, stored in the ledger once that save is on disk.</summary>
public sealed class PendingTrustedTimeAnchor
{
    internal PendingTrustedTimeAnchor(TrustedTimeSources sources, string id, TrustedElapsedSample? sample, long sequence)
    {
        Sources = sources;
        Id = id;
        Sample = sample;
        Sequence = sequence;
    }

    internal TrustedTimeSources Sources { get; }

    public string Id { get; }

    internal TrustedElapsedSample? Sample { get; }

    internal long Sequence { get; }
}
