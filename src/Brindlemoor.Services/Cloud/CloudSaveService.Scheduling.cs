using System.Globalization;
using Brindlemoor.Engine;
using Brindlemoor.Services.Platform;

namespace Brindlemoor.Services.Cloud;

// When uploads happen during play: requests, the one upload pump, throttles, back-off, the retried
// start-up sync, the kit's status reports and the manual upload.
public sealed partial class CloudSaveService
{
    public const int UploadIntervalSeconds = 60;
    public const int UrgentUploadMinimumIntervalSeconds = 3;
    public const int MaximumRetryDelaySeconds = 60;
    public const int RetryPollMilliseconds = 500;
    public const int ManualUploadMaximumAttempts = 3;
    public const int UploadRateLimitCode = 400001;
    public const int ConcurrentUploadCode = 400007;
    public const int LoginRequiredResultCode = 300001;
    public const int InitializationFailedResultCode = 300002;
    public const int MaximumConsecutiveFailures = 30;

    private readonly Lock _pumpLock = new();
    private readonly CloudSaveStatusCallback _statusCallback;
    private bool _callbackRegistered;
    private bool _uploadPending;
    private bool _urgentUploadPending;
    private bool _uploadPumpRunning;
    private int _accountGeneration;
    private int _consecutiveUploadFailures;
    private int _consecutiveInitializationFailures;
    private DateTimeOffset _lastUploadStartedUtc = DateTimeOffset.MinValue;
    private DateTimeOffset _nextUploadAttemptUtc = DateTimeOffset.MinValue;
    private DateTimeOffset _nextInitializationAttemptUtc = DateTimeOffset.MinValue;

    internal int AccountGeneration => Volatile.Read(ref _accountGeneration);

    internal bool IsUploadPumpRunning
    {
        get
        {
            lock (_pumpLock)
            {
                return _uploadPumpRunning;
            }
        }
    }

    internal bool IsUploadPending
    {
        get
        {
            lock (_pumpLock)
            {
                return _uploadPending;
            }
        }
    }

    internal bool IsUrgentUploadPending
    {
        get
        {
            lock (_pumpLock)
            {
                return _urgentUploadPending;
            }
        }
    }

    internal DateTimeOffset NextUploadAttemptUtc => _nextUploadAttemptUtc;

    internal DateTimeOffset NextInitializationAttemptUtc => _nextInitializationAttemptUtc;

    internal int ConsecutiveUploadFailures => _consecutiveUploadFailures;

    /// <summary>Records a request and starts the pump when none runs; never waits and never raises.</summary>
    public void RequestUpload(bool urgent)
    {
        if (_tapOpenId.Length == 0)
        {
            return;
        }

        if (QueueUploadRequest(urgent))
        {
            _ = RunUploadPumpAsync(AccountGeneration);
        }
    }

    /// <summary>Marks a request; true when the caller must start the pump.</summary>
    internal bool QueueUploadRequest(bool urgent)
    {
        lock (_pumpLock)
        {
            _uploadPending = true;
            _urgentUploadPending |= urgent;
            if (_uploadPumpRunning)
            {
                return false;
            }

            _uploadPumpRunning = true;
            return true;
        }
    }

    internal async Task RunUploadPumpAsync(int generation)
    {
        // The request returns at once; the pump's first step runs at the next turn of the main thread.
        await Task.Yield();
        try
        {
            while (generation == AccountGeneration)
            {
                bool urgent;
                lock (_pumpLock)
                {
                    if (!_uploadPending)
                    {
                        break;
                    }

                    _uploadPending = false;
                    urgent = _urgentUploadPending;
                    _urgentUploadPending = false;
                }

                if (!_startupSyncComplete)
                {
                    if (!await WaitUntilUtcAsync(_nextInitializationAttemptUtc, generation))
                    {
                        break;
                    }

                    var synced = false;
                    await _operationGate.WaitAsync();
                    try
                    {
                        if (generation != AccountGeneration)
                        {
                            break;
                        }

                        synced = _startupSyncComplete || await InitializeAndSyncWithoutGateAsync();
                    }
                    finally
                    {
                        _operationGate.Release();
                    }

                    if (!synced)
                    {
                        QueueUploadRequest(urgent);
                        continue;
                    }
                }

                if (!HasUnsyncedLocalSave())
                {
                    continue;
                }

                var window = await WaitForUploadWindowAsync(urgent, generation);
                if (window == null)
                {
                    break;
                }

                urgent = window.Value;
                if (!HasUnsyncedLocalSave())
                {
                    continue;
                }

                await _operationGate.WaitAsync();
                try
                {
                    if (generation != AccountGeneration)
                    {
                        break;
                    }

                    if (!await CheckArchiveBeforeOverwriteWithoutGateAsync() || !await UploadLocalSaveWithoutGateAsync(force: false))
                    {
                        QueueUploadRequest(urgent);
                    }
                }
                finally
                {
                    _operationGate.Release();
                }
            }
        }
#pragma warning disable CA1031 // The pump must end cleanly whatever happened; the request stays pending.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            LogException("upload pump", ex);
            ScheduleUploadRetry(0);
            QueueUploadRequest(false);
        }

        bool pending;
        lock (_pumpLock)
        {
            _uploadPumpRunning = false;
            pending = _uploadPending;
        }

        // A request that arrived while this pump was ending is served by a fresh one.
        if (pending)
        {
            RequestUpload(false);
        }
    }

    /// <summary>Waits for the throttle and the back-off; the urgency it ends with, or none when the account changed.</summary>
    internal async Task<bool?> WaitForUploadWindowAsync(bool urgent, int generation)
    {
        while (true)
        {
            if (generation != AccountGeneration)
            {
                return null;
            }

            lock (_pumpLock)
            {
                if (_urgentUploadPending)
                {
                    // This upload serves the newer urgent request.
                    urgent = true;
                    _uploadPending = false;
                    _urgentUploadPending = false;
                }
            }

            var wait = GetWaitMilliseconds(UploadReadyAtUtc(GetMinimumUploadIntervalSeconds(urgent)));
            if (wait <= 0)
            {
                return urgent;
            }

            await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(wait, RetryPollMilliseconds)), _clock);
        }
    }

    /// <summary>True once the time is reached; false as soon as the account changed.</summary>
    internal async Task<bool> WaitUntilUtcAsync(DateTimeOffset readyAtUtc, int generation)
    {
        while (true)
        {
            if (generation != AccountGeneration)
            {
                return false;
            }

            var wait = GetWaitMilliseconds(readyAtUtc);
            if (wait <= 0)
            {
                return true;
            }

            await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(wait, RetryPollMilliseconds)), _clock);
        }
    }

    /// <summary>Milliseconds from now to the time, rounded up; 0 when it has passed, capped at int.MaxValue.</summary>
    internal int GetWaitMilliseconds(DateTimeOffset readyAtUtc)
    {
        if (readyAtUtc == DateTimeOffset.MinValue)
        {
            return 0;
        }

        var milliseconds = (readyAtUtc - _clock.GetUtcNow()).TotalMilliseconds;
        if (milliseconds <= 0)
        {
            return 0;
        }

        return milliseconds >= int.MaxValue ? int.MaxValue : (int)Math.Ceiling(milliseconds);
    }

    // The later of the throttle after the last upload start and the back-off.
    private DateTimeOffset UploadReadyAtUtc(int intervalSeconds)
    {
        var throttle = _lastUploadStartedUtc.AddSeconds(intervalSeconds);
        return throttle > _nextUploadAttemptUtc ? throttle : _nextUploadAttemptUtc;
    }

    internal static int GetMinimumUploadIntervalSeconds(bool urgent) => urgent ? UrgentUploadMinimumIntervalSeconds : UploadIntervalSeconds;

    internal bool HasUnsyncedLocalSave()
    {
        try
        {
            if (!_saves.HasSave())
            {
                return false;
            }

            return _lastUploadedHash.Length == 0 || !SameHash(_lastUploadedHash, _saves.ComputeCurrentSaveHash());
        }
#pragma warning disable CA1031 // Unknown counts as changed: an upload attempt will tell.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            LogException("check local save hash", ex);
            return true;
        }
    }

    internal void ScheduleUploadRetry(int resultCode)
    {
        _consecutiveUploadFailures = Math.Min(_consecutiveUploadFailures + 1, MaximumConsecutiveFailures);
        var delay = GetUploadRetryDelaySeconds(resultCode, _consecutiveUploadFailures);
        var next = _clock.GetUtcNow().AddSeconds(delay);
        if (next > _nextUploadAttemptUtc)
        {
            _nextUploadAttemptUtc = next;
        }

        Log.Warning("[CloudSave] Upload remains pending and will retry in " + delay.ToString(CultureInfo.InvariantCulture) + " seconds. The local save was not modified.");
    }

    /// <summary>5 s doubling for the kit's rate-limit codes, 3 s doubling for the rest, never above 60 s.</summary>
    public static int GetUploadRetryDelaySeconds(int resultCode, int consecutiveFailures)
    {
        var baseSeconds = resultCode is UploadRateLimitCode or ConcurrentUploadCode ? 5 : 3;
        return BackoffSeconds(baseSeconds, consecutiveFailures);
    }

    internal void ScheduleInitializationRetry()
    {
        _consecutiveInitializationFailures = Math.Min(_consecutiveInitializationFailures + 1, MaximumConsecutiveFailures);
        var afterDelay = _clock.GetUtcNow().AddSeconds(BackoffSeconds(3, _consecutiveInitializationFailures));
        var candidate = afterDelay > _nextUploadAttemptUtc ? afterDelay : _nextUploadAttemptUtc;
        if (candidate > _nextInitializationAttemptUtc)
        {
            _nextInitializationAttemptUtc = candidate;
        }
    }

    internal void ResetInitializationBackoff()
    {
        _consecutiveInitializationFailures = 0;
        _nextInitializationAttemptUtc = DateTimeOffset.MinValue;
    }

    private static int BackoffSeconds(int baseSeconds, int consecutiveFailures)
    {
        var n = Math.Max(consecutiveFailures, 1);
        return Math.Min(baseSeconds << Math.Min(n - 1, 5), MaximumRetryDelaySeconds);
    }

    internal void RegisterStatusCallbackOnce()
    {
        if (_callbackRegistered)
        {
            return;
        }

        _kit.RegisterStatusCallback(_statusCallback);
        _callbackRegistered = true;
    }

    /// <summary>The kit's status: a lost login or a failed kit start makes the start-up sync pending again.</summary>
    internal void HandleCloudStatus(int resultCode)
    {
        if (resultCode is not (LoginRequiredResultCode or InitializationFailedResultCode))
        {
            return;
        }

        _startupSyncComplete = false;
        ScheduleInitializationRetry();
        Log.Warning("[CloudSave] SDK status requires recovery: " + resultCode.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The manual upload: up to three attempts, each after the 3-second throttle and the back-off;
    /// true only when the kit confirmed one. On failure an urgent request is left for the pump.
    /// </summary>
    public async Task<bool> UploadNowAsync()
    {
        if (_tapOpenId.Length == 0 || !_saves.HasSave())
        {
            return false;
        }

        var generation = AccountGeneration;
        var succeeded = false;
        var retryPending = false;
        await _operationGate.WaitAsync();
        try
        {
            if (generation != AccountGeneration)
            {
                return false;
            }

            if (!_startupSyncComplete && !await InitializeAndSyncWithoutGateAsync())
            {
                retryPending = true;
            }

            if (_startupSyncComplete)
            {
                for (var attempt = 0; attempt < ManualUploadMaximumAttempts && !succeeded; attempt++)
                {
                    if (!await WaitUntilUtcAsync(UploadReadyAtUtc(UrgentUploadMinimumIntervalSeconds), generation))
                    {
                        return false;
                    }

                    succeeded = await CheckArchiveBeforeOverwriteWithoutGateAsync() && await UploadLocalSaveWithoutGateAsync(force: true);
                }

                retryPending = !succeeded;
            }
        }
        finally
        {
            _operationGate.Release();
        }

        if (retryPending)
        {
            RequestUpload(true);
        }

        return succeeded;
    }

    /// <summary>The one status callback registered with the kit.</summary>
    public sealed class CloudSaveStatusCallback : ICloudSaveStatusCallback
    {
        private readonly CloudSaveService _owner;

        internal CloudSaveStatusCallback(CloudSaveService owner) => _owner = owner;

        public void OnResult(int resultCode) => _owner.HandleCloudStatus(resultCode);
    }
}
