using System.Globalization;
using Brindlemoor.Engine;
using Brindlemoor.Services.Platform;

namespace Brindlemoor.Services.Compliance;

/// <summary>
/// Puts play behind the store's minors' play-time compliance module. Results arrive on a kit thread
/// at any time, also during play; each updates the gate and may post an action (return to the login
/// scene, or freeze gameplay behind the module's dialog) to the main thread's context.
/// </summary>
public sealed class TapComplianceService
{
    public const string LoginSceneName = "LoginScene";
    public const int LoginSuccessCode = 500;
    public const int ExitedCode = 1000;
    public const int SwitchAccountCode = 1001;
    public const int PeriodRestrictCode = 1030;
    public const int LegacyDurationLimitCode = 1050;
    public const int AgeLimitCode = 1100;
    public const int InvalidClientOrNetworkCode = 1200;
    public const int RealNameStoppedCode = 9002;
    public const int MaximumUserIdentifierLength = 160;

    public const string RegisteredLog = "[Compliance] TapTap compliance callback registered.";
    public const string NotInitializedMessage = "TapTap compliance must be initialized before verification.";
    public const string InvalidIdentifierMessage = "TapTap openId is not a valid compliance user identifier.";
    public const string NoContextLog = "[Compliance] The main-thread synchronization context is unavailable; a compliance action was dropped.";

    public const string ExitedMessage = "防沉迷认证已退出，请重新登录。";
    public const string SwitchAccountMessage = "账号已切换，请重新登录。";
    public const string TimeRestrictedMessage = "当前时段或可玩时长受到防沉迷限制，暂时无法进入游戏。";
    public const string AgeLimitMessage = "当前账号不满足游戏适龄要求，无法进入游戏。";
    public const string InvalidClientMessage = "防沉迷校验失败，请检查网络连接和 TapTap 后台配置后重试。";
    public const string RealNameStoppedMessage = "实名认证尚未完成，请重新登录后完成认证。";

    private const string AllowedPunctuation = "+,-./:=_";

    private readonly Lock _stateLock = new();
    private readonly ITapComplianceModule _module;
    private readonly ITapLoginModule _login;
    private readonly IComplianceSceneHost _scenes;
    private SynchronizationContext? _mainThread;
    private TaskCompletionSource<ComplianceCheckResult>? _pendingCheck;
    private string _pendingUser = string.Empty;
    private bool _callbackRegistered;
    private bool _hasPassed;
    private string _pendingUserMessage = string.Empty;

    public TapComplianceService(ITapComplianceModule module, ITapLoginModule login, IComplianceSceneHost scenes)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(login);
        ArgumentNullException.ThrowIfNull(scenes);
        _module = module;
        _login = login;
        _scenes = scenes;
    }

    /// <summary>The last result allowed play. False before any result, during a check, after a denial and after any return to the login scene.</summary>
    public bool HasPassed
    {
        get
        {
            lock (_stateLock)
            {
                return _hasPassed;
            }
        }
    }

    /// <summary>The module options handed to the kit's start-up.</summary>
    public static IReadOnlyList<ComplianceModuleOption> CreateSdkOptions() => [new ComplianceModuleOption(ShowSwitchAccount: true, UseAgeRange: false)];

    /// <summary>Run on the main thread right after the kit started; registers the result handler once per process.</summary>
    public void InitializeAfterTapSdk()
    {
        if (_callbackRegistered)
        {
            return;
        }

        _mainThread = SynchronizationContext.Current;
        _module.RegisterResultCallback(HandleComplianceResult);
        _callbackRegistered = true;
        Log.Info(RegisteredLog);
    }

    /// <summary>
    /// Starts the check for the account, or joins the one in flight for the same account; a check
    /// for another account starts once the one in flight has ended, never taking its result.
    /// Raises at once before registration or for an identifier the module must not be handed.
    /// </summary>
    public Task<ComplianceCheckResult> VerifyAsync(string? userIdentifier)
    {
        if (!_callbackRegistered)
        {
            throw new InvalidOperationException(NotInitializedMessage);
        }

        if (!IsValidUserIdentifier(userIdentifier))
        {
            throw new ArgumentException(InvalidIdentifierMessage, nameof(userIdentifier));
        }

        TaskCompletionSource<ComplianceCheckResult> check;
        lock (_stateLock)
        {
            if (_pendingCheck is { Task.IsCompleted: false } inFlight)
            {
                return string.Equals(_pendingUser, userIdentifier, StringComparison.Ordinal)
                    ? inFlight.Task
                    : VerifyAfterAsync(inFlight.Task, userIdentifier!);
            }

            _hasPassed = false;
            _pendingUser = userIdentifier!;

            // Continuations run off the kit's thread, never inside its callback.
            check = new TaskCompletionSource<ComplianceCheckResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            _pendingCheck = check;
        }

        try
        {
            _module.Startup(userIdentifier!);
        }
#pragma warning disable CA1031 // Whatever the kit raised is the caller's to see, through the task.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            lock (_stateLock)
            {
                if (ReferenceEquals(_pendingCheck, check))
                {
                    _pendingCheck = null;
                }
            }

            check.TrySetException(ex);
        }

        return check.Task;
    }

    private async Task<ComplianceCheckResult> VerifyAfterAsync(Task inFlight, string userIdentifier)
    {
        // Its result, or its failure, is the other account's.
        await Task.WhenAny(inFlight);
        return await VerifyAsync(userIdentifier);
    }

    /// <summary>Letters, digits and + , - . / : = _ only, 1 to 160 characters, not blank.</summary>
    public static bool IsValidUserIdentifier(string? value)
    {
        if (string.IsNullOrWhiteSpace(value) || value.Length > MaximumUserIdentifierLength)
        {
            return false;
        }

        foreach (var c in value)
        {
            if (!char.IsAsciiLetterOrDigit(c) && !AllowedPunctuation.Contains(c, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The message the login scene shows when it starts next; taking it clears it.</summary>
    public string ConsumePendingUserMessage()
    {
        lock (_stateLock)
        {
            var message = _pendingUserMessage;
            _pendingUserMessage = string.Empty;
            return message;
        }
    }

    /// <summary>What a code means for play, retry and the player.</summary>
    public static ComplianceCheckResult CreateResult(int code) => code switch
    {
        LoginSuccessCode => new ComplianceCheckResult(true, true, code, string.Empty),
        ExitedCode => new ComplianceCheckResult(false, true, code, ExitedMessage),
        SwitchAccountCode => new ComplianceCheckResult(false, true, code, SwitchAccountMessage),
        PeriodRestrictCode or LegacyDurationLimitCode => new ComplianceCheckResult(false, false, code, TimeRestrictedMessage),
        AgeLimitCode => new ComplianceCheckResult(false, true, code, AgeLimitMessage),
        InvalidClientOrNetworkCode => new ComplianceCheckResult(false, true, code, InvalidClientMessage),
        RealNameStoppedCode => new ComplianceCheckResult(false, true, code, RealNameStoppedMessage),
        _ => new ComplianceCheckResult(false, true, code, "防沉迷校验返回未知状态（" + code.ToString(CultureInfo.InvariantCulture) + "），请稍后重试。"),
    };

    /// <summary>The kit's callback; any thread.</summary>
    public void HandleComplianceResult(int code, string? extra)
    {
        var result = CreateResult(code);
        TaskCompletionSource<ComplianceCheckResult>? check;
        lock (_stateLock)
        {
            check = _pendingCheck;
            _pendingCheck = null;
            _hasPassed = result.Allowed;
        }

        check?.TrySetResult(result);
        Log.Info("[Compliance] Result code=" + code.ToString(CultureInfo.InvariantCulture) + ", allowed=" + (result.Allowed ? "True" : "False") + ".");
        switch (code)
        {
            case ExitedCode or SwitchAccountCode or AgeLimitCode or RealNameStoppedCode:
                PostToMainThread(() => LogoutAndReturnToLogin(result.Message));
                break;
            case PeriodRestrictCode or LegacyDurationLimitCode:
                PostToMainThread(PauseGameplayBehindComplianceDialog);
                break;
            case InvalidClientOrNetworkCode:
                PostToMainThread(() => ReturnToLoginFromGameplay(result.Message));
                break;
        }
    }

    internal void PauseGameplayBehindComplianceDialog()
    {
        if (!IsLoginSceneActive())
        {
            _scenes.SetTimeScale(0f);
        }
    }

    internal bool IsLoginSceneActive() => string.Equals(_scenes.ActiveSceneName, LoginSceneName, StringComparison.Ordinal);

    internal void LogoutAndReturnToLogin(string? message)
    {
        try
        {
            _login.Logout();
        }
#pragma warning disable CA1031 // A failed logout must not keep the player in a game the module stopped.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Warning("[Compliance] TapTap logout failed: " + ex.GetType().Name + ": " + ex.Message);
        }

        ReturnToLogin(message, reloadLoginScene: true);
    }

    internal void ReturnToLogin(string? message, bool reloadLoginScene)
    {
        lock (_stateLock)
        {
            _pendingUserMessage = message ?? string.Empty;
            _hasPassed = false;
        }

        _scenes.SetTimeScale(1f);
        if ((reloadLoginScene || !IsLoginSceneActive()) && _scenes.CanLoadScene(LoginSceneName))
        {
            _scenes.LoadScene(LoginSceneName);
        }
    }

    internal void ReturnToLoginFromGameplay(string? message)
    {
        if (!IsLoginSceneActive())
        {
            ReturnToLogin(message, reloadLoginScene: false);
        }
    }

    private void PostToMainThread(Action action)
    {
        var context = _mainThread;
        if (context == null)
        {
            Log.Error(NoContextLog);
            return;
        }

        context.Post(static state => ((Action)state!)(), action);
    }
}
