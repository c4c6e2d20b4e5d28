/*
 * Plays the store inside the process: one object is the platform kit and its login, compliance and
 * cloud-save modules, so they share one signed-in open id. Login and logout change that id and
 * save it through the optional SimulatedStoreState. Cloud calls pass through BeginCloudCall, which
 * waits, applies injected failures and finds the signed-in account before the SimulatedCloudStore
 * is used. Compliance answers leave from a thread-pool task, and a result callback must be
 * registered before Startup is called.
 */
using Brindlemoor.Engine;
using Brindlemoor.Services.Compliance;

namespace Brindlemoor.Services.Platform.Simulation;

/// <summary>
/// The desktop's store platform kit: simulated accounts, compliance answers from a kit thread, and
/// cloud archives in <see cref="SimulatedCloudStore"/>, all as the <see cref="PlatformSimulator"/> says.
/// </summary>
public sealed class SimulatedStorePlatformKit : IStorePlatformKit, ITapLoginModule, ITapComplianceModule, ITapCloudSaveModule
{
    /// <summary>
    /// The code a cloud call fails with when nobody is signed in; an injected failure is thrown
    /// ahead of it.
    /// </summary>
    public const int NotSignedInCode = 300001;

    private readonly PlatformSimulator _simulator;
    private readonly TimeProvider _clock;
    private readonly SimulatedStoreState? _state;
    private Action<int, string?>? _complianceCallback;
    private ICloudSaveStatusCallback? _statusCallback;
    /// <summary>
    /// Shared between threads, so reads and later writes go through Volatile to make a login or
    /// logout visible to the others.
    /// </summary>
    private string? _signedInOpenId;

    /// <param name="state">Where the accounts and the signed-in one are remembered between runs; none keeps them in memory.</param>
    public SimulatedStorePlatformKit(PlatformSimulator simulator, SimulatedCloudStore cloud, TimeProvider clock, SimulatedStoreState? state = null)
    {
        ArgumentNullException.ThrowIfNull(simulator);
        ArgumentNullException.ThrowIfNull(cloud);
        ArgumentNullException.ThrowIfNull(clock);
        _simulator = simulator;
        Cloud = cloud;
        _clock = clock;
        _state = state;
        // Restores the accounts and the earlier sign-in, so GetCurrentAccountAsync can answer an
        // account before any login in this run.
        _signedInOpenId = state?.Load(simulator);
        simulator.AccountsChanged += Remember;
        // A requested result goes out as given, without the delay, the override or the account's
        // own code, and needs no earlier Startup. It is dropped while no callback is registered.
        simulator.ComplianceResultRequested += code => SendComplianceResultFromKitThread(code, TimeSpan.Zero);
        // Unlike a compliance result, a status code is delivered directly on the thread that
        // raised the event.
        simulator.CloudStatusRequested += code => _statusCallback?.OnResult(code);
    }

    public SimulatedCloudStore Cloud { get; }

    public bool IsInitialized { get; private set; }

    public int ForceUpdateChecks { get; private set; }

    public string? SignedInOpenId => Volatile.Read(ref _signedInOpenId);

    /// <summary>
    /// All three module properties return this same object, which is how a login here decides whose
    /// archives CloudSave works on.
    /// </summary>
    public ITapLoginModule Login => this;

    public ITapComplianceModule Compliance => this;

    public ITapCloudSaveModule CloudSave => this;

    public void Initialize(TapCoreOptions options, IReadOnlyList<ComplianceModuleOption> modules)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Raises before IsInitialized is set, so a failed start leaves the kit as it was and can
        // be tried again once the knob is cleared.
        if (_simulator.FailKitStartup)
        {
            throw new InvalidOperationException("The simulated store kit was told to fail its start-up.");
        }

        IsInitialized = true;
        Log.Info("[Simulator] Store kit started" + (options.Region == 0 ? "." : " for another region."));
    }

    public void RequestForceUpdateCheck() => ForceUpdateChecks++;

    public async Task<TapAccount?> GetCurrentAccountAsync()
    {
        await Respond(_simulator.CloudDelay);
        var openId = SignedInOpenId;
        return openId == null ? null : new TapAccount(openId);
    }

    public async Task<TapAccount?> LoginAsync(IReadOnlyList<string> scopes)
    {
        await Respond(_simulator.CloudDelay);
        // Read after the delay, so the outcome can still be changed while a login waits. Succeed
        // has no case and goes on below; the others leave before _signedInOpenId is touched, so an
        // earlier sign-in stays.
        switch (_simulator.LoginOutcome)
        {
            case SimulatedLoginOutcome.Cancel:
                throw new OperationCanceledException("The player closed the simulated login.");
            case SimulatedLoginOutcome.Fail:
                throw new TapKitException(500101, "The simulated login failed.");
            case SimulatedLoginOutcome.NoAccount:
                return null;
            case SimulatedLoginOutcome.BlankOpenId:
                return new TapAccount(" ");
        }

        SimulatedAccount? account;
        if (_simulator.LoginDialog is { } dialog)
        {
            // A dialog that returns null ends in the same exception as the Cancel outcome, so
            // callers handle one kind of cancel.
            account = await dialog() ?? throw new OperationCanceledException("The player closed the simulated login.");
        }
        else
        {
            account = _simulator.SelectedAccount ?? throw new TapKitException(500102, "No simulated account is selected.");
        }

        // Must come before Remember, which reads the id back through SignedInOpenId to save it.
        Volatile.Write(ref _signedInOpenId, account.OpenId);
        Remember();
        return new TapAccount(account.OpenId);
    }

    public void Logout()
    {
        // Raises before anything is cleared: the account stays signed in, both in memory and in
        // the saved state.
        if (_simulator.FailLogout)
        {
            throw new TapKitException(500103, "The simulated logout failed.");
        }

        Volatile.Write(ref _signedInOpenId, null);
        Remember();
    }

    /// <summary>
    /// Does nothing without a state. It also runs on AccountsChanged, so a newly created account is
    /// saved without a login.
    /// </summary>
    private void Remember() => _state?.Save(_simulator, SignedInOpenId);

    public void RegisterResultCallback(Action<int, string?> callback) => _complianceCallback = callback;

    public void Startup(string userId)
    {
        if (_complianceCallback == null)
        {
            throw new InvalidOperationException("No compliance callback is registered.");
        }

        if (_simulator.FailComplianceStartup)
        {
            throw new TapKitException(500104, "The simulated compliance module was told to fail its start.");
        }

        var account = _simulator.Accounts.FirstOrDefault(a => string.Equals(a.OpenId, userId, StringComparison.Ordinal));
        // The override wins, then the account's own code, then 1001 for a user id not in the list.
        // With no override, the default account answers 500.
        var code = _simulator.ComplianceCodeOverride ?? account?.ComplianceCode ?? 1001;
        // With a null delay no answer is sent, though Startup itself returns normally.
        if (_simulator.ComplianceDelay is { } delay)
        {
            SendComplianceResultFromKitThread(code, delay);
        }
    }

    public void RegisterStatusCallback(ICloudSaveStatusCallback callback) => _statusCallback = callback;

    public async Task<IReadOnlyList<CloudArchive>?> GetArchiveListAsync()
    {
        var openId = await BeginCloudCall(SimulatedCloudOperation.List);
        return Cloud.List(openId);
    }

    public async Task<byte[]?> GetArchiveDataAsync(string uuid, string fileId)
    {
        var openId = await BeginCloudCall(SimulatedCloudOperation.Download);
        // Read gives null both when the index has no such uuid and file id pair and when the
        // content file is missing; callers see one code for both.
        return Cloud.Read(openId, uuid, fileId) ?? throw new TapKitException(404001, "The simulated archive does not exist.");
    }

    public async Task<CloudArchive?> CreateArchiveAsync(CloudArchiveMetadata metadata, string archiveFilePath)
    {
        var openId = await BeginCloudCall(SimulatedCloudOperation.Create);
        // The null uuid asks Write for a new archive, so its null result for an unknown uuid
        // cannot occur here.
        return Cloud.Write(openId, null, Tampered(metadata), File.ReadAllBytes(archiveFilePath));
    }

    public async Task<CloudArchive?> UpdateArchiveAsync(string uuid, CloudArchiveMetadata metadata, string archiveFilePath)
    {
        var openId = await BeginCloudCall(SimulatedCloudOperation.Update);
        return Cloud.Write(openId, uuid, Tampered(metadata), File.ReadAllBytes(archiveFilePath))
            ?? throw new TapKitException(404001, "The simulated archive does not exist.");
    }

    private CloudArchiveMetadata Tampered(CloudArchiveMetadata metadata)
    {
        if (!_simulator.CorruptNextArchiveHash)
        {
            return metadata;
        }

        // Clears itself on use, so one create or update is affected and the next is stored with
        // its own metadata.
        _simulator.CorruptNextArchiveHash = false;
        // An extra that Parse cannot turn into a record is replaced by an empty one, so there is
        // still a hash to falsify. The archive's bytes are left unchanged.
        var extra = Brindlemoor.Services.Cloud.CloudArchiveExtra.Parse(metadata.Extra) ?? new Brindlemoor.Services.Cloud.CloudArchiveExtra();
        extra.Sha256 = new string('0', 64);
        return metadata with { Extra = extra.ToJson() };
    }

    private async Task<string> BeginCloudCall(SimulatedCloudOperation operation)
    {
        await Respond(_simulator.CloudDelay);
        // Each call takes one queued failure for its own operation, even when nobody is signed in.
        // After FailCloud(List, code, 2), two list calls fail and the third goes on to the sign-in
        // check.
        if (_simulator.TryTakeCloudFailure(operation, out var code))
        {
            throw new TapKitException(code, "The simulated cloud was told to fail " + operation + ".");
        }

        return SignedInOpenId ?? throw new TapKitException(NotSignedInCode, "Nobody is signed in to the simulated store.");
    }

    // The real module answers on a thread of its own; a time limit puts its dialog up before the
    // game hears of it, so the paused game is never left with nothing on screen.
    private void SendComplianceResultFromKitThread(int code, TimeSpan delay)
    {
        // Taken now rather than after the delay, so an answer already under way goes to the
        // callback that was registered when it was asked for.
        var callback = _complianceCallback;
        if (callback == null)
        {
            return;
        }

        _ = Task.Run(async () =>
        {
            // A zero delay skips the wait, but the callback still runs on a pool thread, so
            // receivers must not assume the main thread.
            if (delay > TimeSpan.Zero)
            {
                await Task.Delay(delay, _clock);
            }

            if (code is TapComplianceService.PeriodRestrictCode or TapComplianceService.LegacyDurationLimitCode)
            {
                _simulator.ShowComplianceDialog(TapComplianceService.TimeRestrictedMessage);
            }

            callback(code, null);
        });
    }

    private async Task Respond(TimeSpan delay)
    {
        // A zero delay still yields, so callers always get an answer that comes later, as they do
        // with a real delay.
        if (delay > TimeSpan.Zero)
        {
            await Task.Delay(delay, _clock);
        }
        else
        {
            await Task.Yield();
        }
    }
}
