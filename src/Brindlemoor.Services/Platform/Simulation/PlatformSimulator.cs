using Brindlemoor.Services.Compliance;

namespace Brindlemoor.Services.Platform.Simulation;

/// <summary>What the simulated login answers.</summary>
public enum SimulatedLoginOutcome
{
    Succeed,
    Cancel,
    Fail,
    NoAccount,
    BlankOpenId,
}

/// <summary>The cloud-save module's operations a failure can be injected into.</summary>
public enum SimulatedCloudOperation
{
    List,
    Download,
    Create,
    Update,
}

/// <summary>What the simulated advert network does with a request.</summary>
public enum SimulatedAdFill
{
    Fill,
    NoFill,
    NeverLoads,
    InvalidAd,
    ShowRejected,
}

/// <summary>What the player does with a shown simulated advert.</summary>
public enum SimulatedAdEnding
{
    WatchToEnd,
    CloseEarly,
    NeverClose,
}

/// <summary>A simulated store account and the compliance code its checks answer.</summary>
public sealed class SimulatedAccount(string displayName, string openId, int complianceCode = 500)
{
    public string DisplayName { get; set; } = displayName;

    public string OpenId { get; set; } = openId;

    public int ComplianceCode { get; set; } = complianceCode;
}

/// <summary>
/// The knobs of the local stand-ins for the store and advert kits: plain state a simulator panel
/// drives. By default everything succeeds with one simulated account; each knob sets the outcome
/// of one path the services handle.
/// </summary>
public sealed class PlatformSimulator
{
    private readonly Lock _lock = new();
    private readonly Dictionary<SimulatedCloudOperation, Queue<int>> _cloudFailures = [];
    private string? _complianceDialogMessage;

    public List<SimulatedAccount> Accounts { get; } = [new SimulatedAccount("本地玩家", "local-player-0001")];

    /// <summary>The account the next interactive login signs in.</summary>
    public int SelectedAccountIndex { get; set; }

    public SimulatedLoginOutcome LoginOutcome { get; set; } = SimulatedLoginOutcome.Succeed;

    /// <summary>The kit's start-up raises while set.</summary>
    public bool FailKitStartup { get; set; }

    /// <summary>Logout raises while set.</summary>
    public bool FailLogout { get; set; }

    /// <summary>A code every check answers, whatever the account's own; null uses the account's.</summary>
    public int? ComplianceCodeOverride { get; set; }

    /// <summary>Starting a compliance check raises while set.</summary>
    public bool FailComplianceStartup { get; set; }

    /// <summary>How long the compliance module takes to answer; null never answers.</summary>
    public TimeSpan? ComplianceDelay { get; set; } = TimeSpan.FromMilliseconds(300);

    /// <summary>How long each cloud call takes.</summary>
    public TimeSpan CloudDelay { get; set; } = TimeSpan.FromMilliseconds(200);

    /// <summary>The next archive written gets an extra record whose hash does not match its bytes.</summary>
    public bool CorruptNextArchiveHash { get; set; }

    public bool FailAdInitialization { get; set; }

    /// <summary>The advert kit never answers its initialisation while set (the manager times out).</summary>
    public bool AdInitializationNeverAnswers { get; set; }

    public SimulatedAdFill AdFill { get; set; } = SimulatedAdFill.Fill;

    public SimulatedAdEnding AdEnding { get; set; } = SimulatedAdEnding.WatchToEnd;

    public TimeSpan AdLoadDelay { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>How long the simulated video runs before its reward and close.</summary>
    public TimeSpan AdDuration { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Whether a video watched to the end reports a verified reward.</summary>
    public bool AdRewardVerified { get; set; } = true;

    public SimulatedAccount? SelectedAccount =>
        SelectedAccountIndex >= 0 && SelectedAccountIndex < Accounts.Count ? Accounts[SelectedAccountIndex] : null;

    /// <summary>
    /// The simulated store's login dialog, run on the main thread by an interactive login: the account
    /// the player picked, or null when they cancelled. Without one the selected account signs in at once.
    /// </summary>
    public Func<Task<SimulatedAccount?>>? LoginDialog { get; set; }

    /// <summary>Raised when the account list changed, so the remembered state can be written.</summary>
    public event Action? AccountsChanged;

    /// <summary>Adds a new account with an open id no other account has, and selects it.</summary>
    public SimulatedAccount CreateAccount()
    {
        var number = Accounts.Count + 1;
        string openId;
        while (true)
        {
            openId = "local-player-" + number.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
            var taken = openId;
            if (!Accounts.Exists(a => string.Equals(a.OpenId, taken, StringComparison.Ordinal)))
            {
                break;
            }

            number++;
        }

        var account = new SimulatedAccount("本地玩家" + number.ToString(System.Globalization.CultureInfo.InvariantCulture), openId);
        Accounts.Add(account);
        SelectedAccountIndex = Accounts.Count - 1;
        AccountsChanged?.Invoke();
        return account;
    }

    public SimulatedAccount? FindAccount(string? openId) =>
        openId == null ? null : Accounts.Find(a => string.Equals(a.OpenId, openId, StringComparison.Ordinal));

    /// <summary>Raised when a result should be sent now (a limit reached, the account switched during play).</summary>
    public event Action<int>? ComplianceResultRequested;

    /// <summary>Raised when a cloud status code should be sent now.</summary>
    public event Action<int>? CloudStatusRequested;

    /// <summary>Fails the next <paramref name="times"/> calls of the operation with the kit's <paramref name="code"/>.</summary>
    public void FailCloud(SimulatedCloudOperation operation, int code, int times = 1)
    {
        lock (_lock)
        {
            if (!_cloudFailures.TryGetValue(operation, out var queue))
            {
                _cloudFailures[operation] = queue = new Queue<int>();
            }

            for (var i = 0; i < times; i++)
            {
                queue.Enqueue(code);
            }
        }
    }

    public void ClearCloudFailures()
    {
        lock (_lock)
        {
            _cloudFailures.Clear();
        }
    }

    internal bool TryTakeCloudFailure(SimulatedCloudOperation operation, out int code)
    {
        lock (_lock)
        {
            code = 0;
            return _cloudFailures.TryGetValue(operation, out var queue) && queue.TryDequeue(out code);
        }
    }

    public void SendComplianceResult(int code) => ComplianceResultRequested?.Invoke(code);

    /// <summary>
    /// The message of the compliance module's own dialog while it is on screen (a time limit reached),
    /// null when there is none. The kit sets it from its thread; the overlay that draws it reads it.
    /// </summary>
    public string? ComplianceDialogMessage
    {
        get
        {
            lock (_lock)
            {
                return _complianceDialogMessage;
            }
        }
    }

    internal void ShowComplianceDialog(string message)
    {
        lock (_lock)
        {
            _complianceDialogMessage = message;
        }
    }

    /// <summary>Takes the dialog down without an answer, as when play has already ended.</summary>
    public void DismissComplianceDialog()
    {
        lock (_lock)
        {
            _complianceDialogMessage = null;
        }
    }

    /// <summary>
    /// The dialog's button: like the real module's switch-account button (the option the game enables),
    /// it takes the dialog down and answers that the account is to be switched, which ends play.
    /// </summary>
    public void ReturnToLoginFromComplianceDialog()
    {
        DismissComplianceDialog();
        SendComplianceResult(TapComplianceService.SwitchAccountCode);
    }

    public void SendCloudStatus(int code) => CloudStatusRequested?.Invoke(code);
}
