/*
 * Runs the login screen from its first frame to the load of the gameplay scene. Start checks the
 * references handed over by Configure, hooks the controls and refreshes the account display, so
 * Configure and Platform must be set before it runs. A press of the login button enters EnterGame,
 * which makes the checks that need no waiting and sets _isLoading, then
 * AuthenticateAndEnterGameAsync, which awaits the platform and starts LoadGameScene. _isLoading
 * turns away further presses until RestoreLoginButton or a refused scene load clears it. The scene
 * can go while a platform call is pending, so the sign-in looks at IsDestroyed before it touches
 * controls again.
 */
using System.Collections;
using System.Globalization;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Services.Platform;

namespace Brindlemoor.UI.Login;

/// <summary>
/// The login scene: the agreement controls and the two legal documents, sign-in with the store
/// account, the minors' compliance gate, the cloud start-up sync for that account, then the gameplay
/// scene. The player lands here again after a logout or a compliance stop, with its message in the
/// hint line. Everything runs on the main thread; the asynchronous steps continue there.
/// </summary>
public sealed partial class LoginSceneController : Behaviour
{
    /// <summary>
    /// This key and the next name stored values, so renaming either one orphans what players
    /// already have on disk.
    /// </summary>
    public const string AgreementPreferenceKey = "Brindlemoor.Login.LegalAgreementAccepted";
    public const string AgreementVersionPreferenceKey = "Brindlemoor.Login.LegalAgreementVersion";
    /// <summary>
    /// Stored as an int, so a new value must stay at or below 2147483647.
    /// </summary>
    public const int CurrentAgreementVersion = 2026081802;
    public const string DefaultGameSceneName = "SampleScene";
    public const string LoginScope = "public_profile";

    public const string AgreementHint = "请先阅读并同意《用户协议》与《隐私政策》。";
    public const string LoggedOutHint = "已退出 TapTap 账号，请重新登录。";
    public const string LogoutFailedHint = "退出登录失败，请稍后重试。";
    public const string LogoutLabel = "退出登录";

    public const string MissingReferencesLog = "[LoginScene] Login or legal agreement UI is not assigned.";
    public const string DeclinedLog = "[LoginScene] Player declined the legal agreement.";
    public const string SceneNotInBuildLog = "[LoginScene] Gameplay scene is not in Build Settings: ";
    public const string LoginSucceededLog = "[LoginScene] TapTap login succeeded.";
    public const string ComplianceDeniedLog = "[LoginScene] Compliance gate denied entry. code=";
    public const string CompliancePassedLog = "[LoginScene] TapTap compliance check passed.";
    public const string CloudUnavailableLog = "[LoginScene] Cloud save is temporarily unavailable; entering with the protected local save.";
    public const string LoginCancelledLog = "[LoginScene] TapTap login was cancelled by the player.";
    public const string LoginFailedLog = "[LoginScene] TapTap login failed: ";
    public const string AccountQueryFailedLog = "[LoginScene] Failed to query TapTap account state: ";
    public const string LoggedOutLog = "[LoginScene] TapTap account logged out.";
    public const string LogoutFailedLog = "[LoginScene] TapTap logout failed: ";
    public const string NoCanvasLog = "[LoginScene] Cannot create logout button because the login canvas is missing.";
    /// <summary>
    /// Thrown, not shown: the catch in the sign-in logs it behind LoginFailedLog and the
    /// exception's type name, and the hint line does not receive it.
    /// </summary>
    public const string NoAccountMessage = "TapTap returned no account after login.";
    public const string NoOpenIdMessage = "TapTap account did not contain an openId.";
    public const string KitNotInitializedMessage = "TapTap SDK is not initialized.";
    public const string AgreementWriteFailedLog = "[LoginScene] The legal agreement could not be written; it holds for this run and goes with the next write: ";

    private Button? _loginButton;
    private Toggle? _agreementToggle;
    private Button? _userAgreementButton;
    private Button? _privacyPolicyButton;
    private Text? _agreementHintText;
    private GameObject? _startupAgreementPanel;
    private Button? _startupUserAgreementButton;
    private Button? _startupPrivacyPolicyButton;
    private Button? _startupAgreementAcceptButton;
    private Button? _startupAgreementDeclineButton;
    private GameObject? _legalDocumentPanel;
    private Text? _legalDocumentTitleText;
    private Text? _legalDocumentBodyText;
    private ScrollRect? _legalDocumentScrollRect;
    private Button? _legalDocumentCloseButton;
    private Button? _logoutButton;
    private string _gameSceneName = DefaultGameSceneName;

    /// <summary>
    /// True from an accepted login press until the attempt ends. On success it is left true,
    /// because the scene is about to be replaced.
    /// </summary>
    private bool _isLoading;
    private bool _isCheckingTapAccount;
    private bool _isLoggingOut;
    private int _tapAccountStateVersion;
    /// <summary>
    /// Stays false when Start gives up early, so OnDestroy then has nothing to take off.
    /// </summary>
    private bool _handlersWired;
    /// <summary>
    /// Holds a task only between the start's record and the first FinishAgreementWrite.
    /// </summary>
    private Task? _agreementWrite;

    // Kept so the same delegates come off the controls again.
    private Action? _enterGame;
    private Action<bool>? _agreementChanged;
    private Action? _openUserAgreement;
    private Action? _openPrivacyPolicy;
    private Action? _acceptStartup;
    private Action? _declineStartup;
    private Action? _closeDocument;
    private Action? _logout;

    /// <summary>The kit, compliance and cloud this scene signs in with; set by whoever builds the scene.</summary>
    public ILoginPlatform? Platform { get; set; }

    /// <summary>The once-per-process kit start and update check.</summary>
    public LoginKitSession Session { get; set; } = LoginKitSession.Process;

    public bool IsLoading => _isLoading;

    public bool IsCheckingTapAccount => _isCheckingTapAccount;

    public bool IsLoggingOut => _isLoggingOut;

    public int TapAccountStateVersion => _tapAccountStateVersion;

    public Button? LoginButton => _loginButton;

    public Button? LogoutButton => _logoutButton;

    public string GameSceneName => _gameSceneName;

    /// <summary>Assigns every reference of the authored scene and the gameplay scene's name in one call.</summary>
    public void Configure(
        Button? button,
        Toggle? legalAgreementToggle,
        Button? userAgreementLink,
        Button? privacyPolicyLink,
        Text? legalAgreementHint,
        GameObject? firstLaunchAgreementPanel,
        Button? firstLaunchUserAgreementButton,
        Button? firstLaunchPrivacyPolicyButton,
        Button? firstLaunchAgreementAcceptButton,
        Button? firstLaunchAgreementDeclineButton,
        GameObject? documentPanel,
        Text? documentTitle,
        Text? documentBody,
        ScrollRect? documentScrollRect,
        Button? documentCloseButton,
        Button? accountLogoutButton,
        string? sceneName)
    {
        // References are only stored here, and null is accepted; Start is where a missing one
        // disables the component.
        _loginButton = button;
        _agreementToggle = legalAgreementToggle;
        _userAgreementButton = userAgreementLink;
        _privacyPolicyButton = privacyPolicyLink;
        _agreementHintText = legalAgreementHint;
        _startupAgreementPanel = firstLaunchAgreementPanel;
        _startupUserAgreementButton = firstLaunchUserAgreementButton;
        _startupPrivacyPolicyButton = firstLaunchPrivacyPolicyButton;
        _startupAgreementAcceptButton = firstLaunchAgreementAcceptButton;
        _startupAgreementDeclineButton = firstLaunchAgreementDeclineButton;
        _legalDocumentPanel = documentPanel;
        _legalDocumentTitleText = documentTitle;
        _legalDocumentBodyText = documentBody;
        _legalDocumentScrollRect = documentScrollRect;
        _legalDocumentCloseButton = documentCloseButton;
        _logoutButton = accountLogoutButton;
        // Null and empty both fall back to "SampleScene"; any other name is kept as given and
        // checked against the world at the login press.
        _gameSceneName = string.IsNullOrEmpty(sceneName) ? DefaultGameSceneName : sceneName;
    }

    protected override void Start()
    {
        var world = GameObject.World;
        world.Screen.Orientation = ScreenOrientation.Portrait;
        world.Application.TargetFrameRate = 60;

        // Leaving here happens before any handler is hooked, so the null-forgiving uses further
        // down rest on this check.
        if (!HasRequiredReferences() || Platform is null)
        {
            Log.Error(MissingReferencesLog);
            Enabled = false;
            return;
        }

        // Every start records the agreement as accepted; the first-launch panel is never shown.
        RecordAgreementInBackground();
        _agreementToggle!.SetIsOnWithoutNotify(true);
        _agreementHintText!.GameObject.SetActive(false);
        _startupAgreementPanel!.SetActive(false);
        _legalDocumentPanel!.SetActive(false);

        // The logout button has to be settled before WireHandlers, which hooks it only if it is
        // alive at that moment.
        EnsureLogoutButton();
        SetLogoutButtonVisible(false);

        // Comes after the hint was hidden above; taken earlier, a logout or compliance message
        // would be shown and hidden again in the same frame.
        var pending = Platform.ConsumePendingUserMessage();
        if (!string.IsNullOrEmpty(pending))
        {
            ShowLoginHint(pending);
        }

        WireHandlers();
        RefreshTapTapAccountState();
    }

    protected override void Update()
    {
        // One press closes one layer. A document opened from the first-launch panel closes first,
        // and only a second press reaches the panel, where it counts as declining and quits. With
        // neither open, Escape does nothing here.
        if (!GameObject.World.Input.GetKeyDown(KeyCode.Escape))
        {
            return;
        }

        if (_legalDocumentPanel is { ActiveSelf: true })
        {
            CloseLegalDocument();
        }
        else if (_startupAgreementPanel is { ActiveSelf: true })
        {
            DeclineStartupAgreement();
        }
    }

    protected override void OnDestroy()
    {
        FinishAgreementWrite();
        // Moves the version on, so a number taken before the scene went no longer matches.
        _tapAccountStateVersion++;
        UnwireHandlers();
    }

    /// <summary>
    /// A destroyed object counts as missing, just like null. The logout button is left out on
    /// purpose of this list: each use of it in the class tests for it separately, so a scene
    /// without one still starts.
    /// </summary>
    private bool HasRequiredReferences() =>
        Alive(_loginButton) && Alive(_agreementToggle) && Alive(_userAgreementButton) && Alive(_privacyPolicyButton) && Alive(_agreementHintText)
        && GameObject.IsAlive(_startupAgreementPanel) && Alive(_startupUserAgreementButton) && Alive(_startupPrivacyPolicyButton)
        && Alive(_startupAgreementAcceptButton) && Alive(_startupAgreementDeclineButton) && GameObject.IsAlive(_legalDocumentPanel)
        && Alive(_legalDocumentTitleText) && Alive(_legalDocumentBodyText) && Alive(_legalDocumentScrollRect) && Alive(_legalDocumentCloseButton);

    private static bool Alive(Component? component) => component is { IsDestroyed: false };

    private void WireHandlers()
    {
        // The delegates are made once and kept, and the two document delegates each serve two
        // buttons: the link on the login screen and the one on the first-launch panel.
        _enterGame = EnterGame;
        _agreementChanged = OnAgreementChanged;
        _openUserAgreement = OpenUserAgreement;
        _openPrivacyPolicy = OpenPrivacyPolicy;
        _acceptStartup = AcceptStartupAgreement;
        _declineStartup = DeclineStartupAgreement;
        _closeDocument = CloseLegalDocument;
        _logout = LogoutTapTapAccount;

        _loginButton!.OnClick.AddListener(_enterGame);
        _agreementToggle!.OnValueChanged.AddListener(_agreementChanged);
        _userAgreementButton!.OnClick.AddListener(_openUserAgreement);
        _privacyPolicyButton!.OnClick.AddListener(_openPrivacyPolicy);
        _startupUserAgreementButton!.OnClick.AddListener(_openUserAgreement);
        _startupPrivacyPolicyButton!.OnClick.AddListener(_openPrivacyPolicy);
        _startupAgreementAcceptButton!.OnClick.AddListener(_acceptStartup);
        _startupAgreementDeclineButton!.OnClick.AddListener(_declineStartup);
        _legalDocumentCloseButton!.OnClick.AddListener(_closeDocument);
        if (Alive(_logoutButton))
        {
            _logoutButton!.OnClick.AddListener(_logout);
        }

        _handlersWired = true;
    }

    private void UnwireHandlers()
    {
        // Makes the call harmless when Start never hooked anything, and when it is called a second
        // time.
        if (!_handlersWired)
        {
            return;
        }

        _handlersWired = false;
        Unwire(_loginButton, _enterGame);
        if (Alive(_agreementToggle))
        {
            _agreementToggle!.OnValueChanged.RemoveListener(_agreementChanged!);
        }

        Unwire(_userAgreementButton, _openUserAgreement);
        Unwire(_privacyPolicyButton, _openPrivacyPolicy);
        Unwire(_startupUserAgreementButton, _openUserAgreement);
        Unwire(_startupPrivacyPolicyButton, _openPrivacyPolicy);
        Unwire(_startupAgreementAcceptButton, _acceptStartup);
        Unwire(_startupAgreementDeclineButton, _declineStartup);
        Unwire(_legalDocumentCloseButton, _closeDocument);
        Unwire(_logoutButton, _logout);
    }

    /// <summary>
    /// Controls may be destroyed before this component is, so each one is tested again at removal
    /// instead of trusting the check made in Start.
    /// </summary>
    private static void Unwire(Button? button, Action? handler)
    {
        if (Alive(button) && handler is not null)
        {
            button!.OnClick.RemoveListener(handler);
        }
    }

    // ---- Agreement controls ----

    /// <summary>Writes the agreement pair (1 and the current version, or 0 and 0) and saves at once.</summary>
    public static void SaveAgreementState(bool accepted)
    {
        // Being static, this can run with no world at all; the default store then takes the
        // values.
        var preferences = World.CurrentOrNull?.GetService<PreferenceStore>() ?? PreferenceStore.Default;
        preferences.SetInt(AgreementPreferenceKey, accepted ? 1 : 0);
        preferences.SetInt(AgreementVersionPreferenceKey, accepted ? CurrentAgreementVersion : 0);

        // A folder that takes no writes must not stop the scene: the saves then say so in play.
        preferences.TrySave();
    }

    /// <summary>
    /// The start's record of the agreement: the pair is set at once and the file written on a worker,
    /// so the login's first frame does not wait on the disk. <see cref="FinishAgreementWrite"/> has it
    /// on disk before the player goes past the agreement or the scene goes.
    /// </summary>
    private void RecordAgreementInBackground()
    {
        var preferences = World.CurrentOrNull?.GetService<PreferenceStore>() ?? PreferenceStore.Default;
        preferences.SetInt(AgreementPreferenceKey, 1);
        preferences.SetInt(AgreementVersionPreferenceKey, CurrentAgreementVersion);
        // The values are already set in memory, so readers of the store see them while the file is
        // still being written.
        _agreementWrite = preferences.SaveInBackground();
    }

    /// <summary>Waits for the start's agreement write; one that failed is logged, and the pair goes with the next write.</summary>
    private void FinishAgreementWrite()
    {
        if (_agreementWrite is not { } write)
        {
            return;
        }

        // Cleared before the wait, so the call from OnDestroy after one from EnterGame returns at
        // once and a failure is logged only once.
        _agreementWrite = null;
        try
        {
            // GetResult rethrows the writer's own exception, which the filter below can match;
            // Wait would wrap it in an AggregateException and slip past. This blocks the calling
            // thread if the write is still running. Exceptions other than the two named go on to
            // the caller.
            write.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(AgreementWriteFailedLog + ex.GetType().Name + ": " + ex.Message);
        }
    }

    /// <summary>
    /// Clearing the toggle saves 0 and 0 but shows no hint; the hint appears at the next login
    /// press, when EnterGame finds the toggle off.
    /// </summary>
    public void OnAgreementChanged(bool accepted)
    {
        SaveAgreementState(accepted);
        if (accepted)
        {
            HideHint();
        }
    }

    public void AcceptStartupAgreement()
    {
        SaveAgreementState(true);
        // Set without notifying: the pair was saved one line up, and a raised event would run
        // OnAgreementChanged and save it again.
        _agreementToggle?.SetIsOnWithoutNotify(true);
        HideHint();
        _startupAgreementPanel?.SetActive(false);
        RefreshTapTapAccountState();
    }

    /// <summary>
    /// The refusal is saved before Quit is asked for, so the write is attempted while the process
    /// is still running.
    /// </summary>
    public void DeclineStartupAgreement()
    {
        SaveAgreementState(false);
        _agreementToggle?.SetIsOnWithoutNotify(false);
        Log.Info(DeclinedLog);
        GameObject.World.Application.Quit();
    }

    public void ShowAgreementHint() => ShowLoginHint(AgreementHint);

    /// <summary>
    /// One text line serves the agreement reminder, the pending message and the compliance result,
    /// so the latest message replaces the one before. Null is shown as an empty line, and the
    /// object is activated even then.
    /// </summary>
    public void ShowLoginHint(string? message)
    {
        if (!Alive(_agreementHintText))
        {
            return;
        }

        _agreementHintText!.Value = message ?? string.Empty;
        _agreementHintText.GameObject.SetActive(true);
    }

    private void HideHint()
    {
        if (Alive(_agreementHintText))
        {
            _agreementHintText!.GameObject.SetActive(false);
        }
    }

    // ---- Legal documents ----

    public void OpenUserAgreement() => ShowLegalDocument(LegalDocumentContent.UserAgreementTitle, PrivacyPolicyContent.Text);

    public void OpenPrivacyPolicy() => ShowLegalDocument(LegalDocumentContent.PrivacyPolicyTitle, PrivacyPolicyContent.Text);

    public void ShowLegalDocument(string title, string body)
    {
        // The texts are filled before the panel is shown, so the previous document's text does not
        // appear in it.
        if (Alive(_legalDocumentTitleText))
        {
            _legalDocumentTitleText!.Value = title ?? string.Empty;
        }

        if (Alive(_legalDocumentBodyText))
        {
            _legalDocumentBodyText!.Value = body ?? string.Empty;
        }

        if (!GameObject.IsAlive(_legalDocumentPanel))
        {
            return;
        }

        _legalDocumentPanel!.SetActive(true);
        // Siblings later in the order draw on top, which puts the document over the first-launch
        // panel when both share a parent.
        _legalDocumentPanel.Transform.SetAsLastSibling();
        // Lays out the new body now. Without it the scroll position below would be applied to the
        // height of the previous document.
        Canvas.ForceUpdateCanvases();
        if (Alive(_legalDocumentScrollRect))
        {
            // Ends any glide left from the last reading, which would otherwise carry the new
            // document away from its top.
            _legalDocumentScrollRect!.StopMovement();
            // The normalized position runs from 0 at the bottom to 1 at the top.
            _legalDocumentScrollRect.VerticalNormalizedPosition = 1f;
        }

        // Moves the focus to the close button, so a submit key closes the document and does not
        // press the link that opened it again.
        if (EventSystem.Current is { } events && Alive(_legalDocumentCloseButton))
        {
            events.SetSelectedGameObject(_legalDocumentCloseButton!.GameObject);
        }
    }

    public void CloseLegalDocument() => _legalDocumentPanel?.SetActive(false);

    // ---- Login ----

    /// <summary>The login button: the agreement, the gameplay scene and the kit checked, then the sign-in road started.</summary>
    public void EnterGame()
    {
        // A press during a running attempt, or under the visible first-launch panel, is dropped
        // without a hint.
        if (_isLoading || _startupAgreementPanel is { ActiveInHierarchy: true })
        {
            return;
        }

        // The toggle on screen decides, not the stored pair; a missing toggle counts as not
        // agreed.
        if (!Alive(_agreementToggle) || !_agreementToggle!.IsOn)
        {
            ShowAgreementHint();
            return;
        }

        FinishAgreementWrite();

        // Asked before sign-in, so the player is not taken through login and compliance towards a
        // scene that cannot load. Like the other early returns, it leaves before _isLoading and
        // the buttons change, so there is nothing to restore.
        if (!GameObject.World.HasScene(_gameSceneName))
        {
            Log.Error(SceneNotInBuildLog + _gameSceneName);
            return;
        }

        if (!EnsureTapTapSdkInitialized())
        {
            return;
        }

        RequestTapTapForceUpdateCheck();
        // Set before the asynchronous method starts, since its first part runs inside this call
        // and may already end in RestoreLoginButton.
        _isLoading = true;
        if (Alive(_loginButton))
        {
            _loginButton!.Interactable = false;
        }

        // Keeps the account from being logged out by this button while the sign-in is using it.
        if (Alive(_logoutButton))
        {
            _logoutButton!.Interactable = false;
        }

        // The task can be dropped because the method catches and logs its own failures.
        _ = AuthenticateAndEnterGameAsync();
    }

    /// <summary>
    /// Gives false when no platform is set, which also ends EnterGame before the sign-in needs one.
    /// </summary>
    public bool EnsureTapTapSdkInitialized() => Platform is { } platform && Session.EnsureTapTapSdkInitialized(platform);

    public void RequestTapTapForceUpdateCheck()
    {
        if (Platform is { } platform)
        {
            Session.RequestTapTapForceUpdateCheck(platform, GameObject.World.Application.IsPlaying);
        }
    }

    /// <summary>Sign-in, compliance, cloud sync, scene load; every failure restores the button and refreshes the account display.</summary>
    public async Task AuthenticateAndEnterGameAsync()
    {
        // Held in a local so that every step of one attempt talks to the same platform, even if
        // the property is changed meanwhile. A direct caller must have set Platform, as EnterGame
        // has checked.
        var platform = Platform!;
        try
        {
            // An account that is already signed in is used as it is; LoginAsync is asked only when
            // there is none.
            var account = await platform.GetCurrentAccountAsync();
            // With the scene gone no login is opened, and the check below then ends the attempt.
            if (account is null && !IsDestroyed)
            {
                account = await platform.LoginAsync([LoginScope]);
            }

            if (IsDestroyed)
            {
                return;
            }

            if (account is null)
            {
                throw new InvalidOperationException(NoAccountMessage);
            }

            // The openId is what compliance and cloud sync are run for, so a blank one ends the
            // attempt before either begins.
            if (string.IsNullOrWhiteSpace(account.OpenId))
            {
                throw new InvalidOperationException(NoOpenIdMessage);
            }

            var openId = account.OpenId;
            SetLogoutButtonVisible(true);
            Log.Info(LoginSucceededLog);

            var result = await platform.VerifyComplianceAsync(openId);
            if (IsDestroyed)
            {
                return;
            }

            // A denial is an answer, not a failure: it shows its own message and returns without
            // going through the catch.
            if (!result.Allowed)
            {
                Log.Warning(ComplianceDeniedLog + result.Code.ToString(CultureInfo.InvariantCulture));
                ShowLoginHint(result.Message);
                // When CanRetry is false the attempt is over and _isLoading is cleared, but the
                // login button and a visible logout button stay disabled.
                RestoreLoginButton(result.CanRetry);
                return;
            }

            Log.Info(CompliancePassedLog);
            // A false result is only logged and play goes on with the local save. An exception
            // from the same call does stop the entry, through the catch below.
            if (!await platform.InitializeCloudAndSyncAsync(openId))
            {
                Log.Warning(CloudUnavailableLog);
            }

            if (IsDestroyed)
            {
                return;
            }

            // The load runs on as a routine after this method has returned, and _isLoading stays
            // set meanwhile.
            StartRoutine(LoadGameScene());
        }
#pragma warning disable CA1031 // Every failure of the road ends in a usable login button.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            // A cancelled login is the player's choice and is logged as information; both branches
            // end in the same recovery.
            if (ex is OperationCanceledException)
            {
                Log.Info(LoginCancelledLog);
            }
            else
            {
                Log.Error(LoginFailedLog + ex.GetType().Name + ": " + ex.Message);
            }

            // After the scene is destroyed the failure is still logged, but no control is touched.
            if (!IsDestroyed)
            {
                RestoreLoginButton(true);
                RefreshTapTapAccountState();
            }
        }
    }

    /// <summary>Loads the gameplay scene; the button stays disabled until the scene is replaced.</summary>
    public IEnumerator LoadGameScene()
    {
        var load = GameObject.World.LoadSceneAsync(_gameSceneName);
        // A null load means it was not started, so the login button is given back for another try.
        if (load is null)
        {
            _isLoading = false;
            if (Alive(_loginButton))
            {
                _loginButton!.Interactable = true;
            }

            yield break;
        }

        // Yields once per frame until the load reports that it is done.
        while (!load.IsDone)
        {
            yield return null;
        }
    }

    public void RestoreLoginButton() => RestoreLoginButton(true);

    /// <summary>
    /// Ends the attempt in either case; the argument only decides whether the buttons can be
    /// pressed.
    /// </summary>
    public void RestoreLoginButton(bool interactable)
    {
        _isLoading = false;
        if (Alive(_loginButton))
        {
            _loginButton!.Interactable = interactable;
        }

        // A hidden logout button keeps its state. A visible one follows the login button, except
        // during a logout: with interactable true and _isLoggingOut true, login comes back and
        // logout stays disabled.
        if (Alive(_logoutButton) && _logoutButton!.GameObject.ActiveSelf)
        {
            _logoutButton.Interactable = interactable && !_isLoggingOut;
        }
    }
}
