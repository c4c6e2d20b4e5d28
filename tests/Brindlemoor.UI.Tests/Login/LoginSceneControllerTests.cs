/*
 * Drives the login scene from its first frame to the gameplay scene and checks what the player
 * sees, what is stored and what the platform is asked. Tests set the fake platform's answers,
 * build the scene through the fixture, click its buttons and run a few frames so that pending
 * tasks and scene loads can finish. The exact order of platform calls is the main evidence:
 * start-up asks for the current account, and a press then goes through update check, account,
 * login, compliance and cloud sync. Failures along that road are told apart by log line, by hint
 * and by which buttons stay usable.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Services.Compliance;
using Brindlemoor.Services.Platform;
using Brindlemoor.UI.Login;

namespace Brindlemoor.UI.Tests.Login;

public sealed class LoginSceneControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so worlds, platform calls and
    /// sessions are not shared between tests.
    /// </summary>
    private readonly LoginFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Every_start_accepts_the_agreement_hides_both_panels_and_starts_the_kit_once_per_process()
    {
        // Both keys are zeroed first, so the values found after the start can only have been
        // written by the start itself.
        _f.Preferences.SetInt(LoginSceneController.AgreementPreferenceKey, 0);
        _f.Preferences.SetInt(LoginSceneController.AgreementVersionPreferenceKey, 0);
        var controller = _f.Start();

        Assert.Equal(1, _f.Preferences.GetInt(LoginSceneController.AgreementPreferenceKey));
        Assert.Equal(2026081802, _f.Preferences.GetInt(LoginSceneController.AgreementVersionPreferenceKey));
        Assert.True(_f.Find<Toggle>(LoginNames.AgreementToggle).IsOn);
        Assert.False(_f.Find<Image>(LoginNames.StartupPanel).GameObject.ActiveSelf);
        Assert.False(_f.Find<Image>(LoginNames.DocumentPanel).GameObject.ActiveSelf);
        Assert.False(_f.Hint.GameObject.ActiveSelf);

        // The logout button is made on the canvas's safe area, styled, and hidden while nobody is signed in.
        var logout = controller.LogoutButton!;
        Assert.Equal(LoginNames.LogoutButton, logout.GameObject.Name);
        Assert.Equal(LoginNames.SafeArea, logout.Transform.Parent!.GameObject.Name);
        Assert.Equal("退出登录", logout.Transform.Find(LoginNames.LogoutButtonLabel)!.GameObject.GetComponent<Text>()!.Value);
        Assert.False(logout.GameObject.ActiveSelf);

        // An exact list: compliance is initialized only after the kit has started, and the account
        // query comes last. No login is made without a press.
        Assert.Equal(["start", "compliance-init", "current"], _f.Platform.Calls);
        Assert.True(_f.Log.Contains(LoginKitSession.InitializedLog));
        Assert.Equal(PlatformSettingsPlaceholders.ClientId, _f.Platform.StartedWith!.ClientId);
        // Looks for the very token the fake was started with, so no captured log line may carry it
        // in any wording.
        Assert.DoesNotContain(_f.Log.Lines, l => l.Message.Contains(_f.Platform.StartedWith.ClientToken, StringComparison.Ordinal));

        // Back in the login scene later in the same process, the kit is not started again.
        GameObject.Destroy(controller.GameObject);
        _f.Frames(1);
        _f.Start();
        // The fake's call list was not cleared, so a count of 1 covers both scene starts; the
        // shared session remembers that the kit is running.
        Assert.Equal(1, _f.Platform.Count("start"));
    }

    /// <summary>
    /// Two ways of leaving the scene: pressing login, or destroying the controller's object. In
    /// both, the stored agreement must have reached the file, not just the memory of the store.
    /// </summary>
    [Theory]
    [InlineData("login")]
    [InlineData("scene goes")]
    public void The_start_writes_the_agreement_off_the_frame_and_it_is_on_disk_before_the_player_goes_past_it(string way)
    {
        // Null until a read from disk happens, so the final comparison also fails if the account
        // query is never reached.
        _f.Start();
        (int Accepted, int Version)? onDisk = null;
        var file = _f.Preferences.FilePath;
        // Replaced after the start, so it runs only for the press. It opens a second store on the
        // same file at the moment the account is asked for, which shows what is on disk by then
        // instead of what the first store holds in memory.
        _f.Platform.CurrentAccount = () =>
        {
            var disk = new PreferenceStore(file);
            onDisk = (disk.GetInt(LoginSceneController.AgreementPreferenceKey), disk.GetInt(LoginSceneController.AgreementVersionPreferenceKey));
            return Task.FromResult<TapAccount?>(null);
        };

        if (way == "login")
        {
            // No frame is run after the press, so the wait for the write and the account query
            // both have to happen within the click.
            _f.PressLogin();
        }
        else
        {
            GameObject.Destroy(_f.Controller.GameObject);
            _f.Frames(1);
            var disk = new PreferenceStore(file);
            onDisk = (disk.GetInt(LoginSceneController.AgreementPreferenceKey), disk.GetInt(LoginSceneController.AgreementVersionPreferenceKey));
        }

        Assert.Equal((1, 2026081802), onDisk);
        Assert.False(_f.Preferences.IsDirty);
        Assert.False(_f.Log.Contains(LoginSceneController.AgreementWriteFailedLog));
    }

    [Fact]
    public void An_agreement_write_that_fails_is_logged_at_the_login_press_and_the_sign_in_goes_on()
    {
        // A file where the preferences' folder should be: every write fails.
        var folder = Path.GetDirectoryName(_f.Preferences.FilePath)!;
        File.WriteAllText(folder, string.Empty);
        try
        {
            _f.Start();
            // The value in memory is set even though the file cannot be written, so the agreement
            // still holds for this run and the login press is let through.
            Assert.Equal(1, _f.Preferences.GetInt(LoginSceneController.AgreementPreferenceKey));

            _f.PressLogin();
            _f.Frames(3);

            // Exactly one warning is expected: a failed write is reported, but not again at later
            // steps of the same sign-in.
            Assert.Single(_f.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith(LoginSceneController.AgreementWriteFailedLog, StringComparison.Ordinal));
            Assert.Contains("verify player-1", _f.Platform.Calls);
            Assert.Equal(LoginSceneController.DefaultGameSceneName, _f.ActiveScene);
        }
        finally
        {
            // Runs even when an assertion fails, so the blocking file is gone before the fixture
            // is disposed.
            File.Delete(folder);
        }
    }

    [Fact]
    public void Turning_the_toggle_off_writes_zeros_and_the_login_button_then_only_shows_the_agreement_hint()
    {
        _f.Start();
        var toggle = _f.Find<Toggle>(LoginNames.AgreementToggle);
        toggle.IsOn = false;
        // The default of -1 tells a stored zero from a missing key: if the toggle had removed the
        // key, this would read -1 and fail.
        Assert.Equal(0, _f.Preferences.GetInt(LoginSceneController.AgreementPreferenceKey, -1));
        Assert.Equal(0, _f.Preferences.GetInt(LoginSceneController.AgreementVersionPreferenceKey, -1));

        _f.PressLogin();
        Assert.True(_f.Hint.GameObject.ActiveSelf);
        Assert.Equal(LoginSceneController.AgreementHint, _f.Hint.Value);
        // The start has already recorded its own account query, so the check names only the calls
        // a press would add. Refusing the press must come before the update check, the first step
        // of the road.
        Assert.DoesNotContain(_f.Platform.Calls, c => c.StartsWith("login", StringComparison.Ordinal) || c == "update-check");

        // Accepting again takes the hint away at once and stores 1, without another press or a
        // frame.
        toggle.IsOn = true;
        Assert.False(_f.Hint.GameObject.ActiveSelf);
        Assert.Equal(1, _f.Preferences.GetInt(LoginSceneController.AgreementPreferenceKey));
    }

    [Fact]
    public void A_preference_file_that_cannot_be_written_is_logged_and_the_login_still_signs_in_and_enters_the_game()
    {
        // A file where the preferences' folder goes: every write of the store fails, as in a folder that takes no writes.
        var folder = Path.GetDirectoryName(_f.Preferences.FilePath)!;
        // The parent has to exist before a plain file can be put where the store expects its
        // folder.
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "in the way");
        _f.Start();

        Assert.True(_f.Find<Toggle>(LoginNames.AgreementToggle).IsOn);
        _f.PressLogin();
        // The frames let the sign-in finish its remaining steps and the scene load complete, so
        // the active scene can be checked below.
        _f.Frames(3);

        // The start's record goes to a worker: its failure is said once the press has waited for it.
        Assert.True(_f.Log.Contains(LoginSceneController.AgreementWriteFailedLog), string.Join("\n", _f.Log.Lines));

        Assert.Contains("sync player-1", _f.Platform.Calls);
        Assert.Equal(LoginSceneController.DefaultGameSceneName, _f.ActiveScene);
        File.Delete(folder);
    }

    /// <summary>
    /// With true the account query already yields player-1 and the login call is skipped; with
    /// false it yields null and one login with the public_profile scope follows. The two roads are
    /// otherwise the same.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sign_in_road_checks_compliance_syncs_the_account_and_loads_the_gameplay_scene(bool alreadySignedIn)
    {
        _f.Start();
        // Drops the start's own calls, which also include "current", so the list compared below
        // holds only what the press caused.
        _f.Platform.Calls.Clear();
        _f.Platform.CurrentAccount = () => Task.FromResult<TapAccount?>(alreadySignedIn ? new TapAccount("player-1") : null);
        // Keeps the login unanswered until the test completes it, which leaves time to look at the
        // loading state and to press a second time.
        var login = new TaskCompletionSource<TapAccount?>();
        _f.Platform.Login = () => login.Task;

        _f.PressLogin();
        // The second press arrives while the first is still loading and must add nothing: the
        // expected road has a single "update-check".
        _f.PressLogin();
        Assert.True(_f.Controller.IsLoading);
        Assert.False(_f.Controller.LoginButton!.Interactable);
        // Has no effect on the case already signed in, where the login task was never asked for.
        login.SetResult(new TapAccount("player-1"));
        _f.Frames(3);

        string[] road = alreadySignedIn
            ? ["update-check", "current", "verify player-1", "sync player-1"]
            : ["update-check", "current", "login public_profile", "verify player-1", "sync player-1"];
        Assert.Equal(road, _f.Platform.Calls);
        Assert.True(_f.Log.Contains(LoginSceneController.LoginSucceededLog));
        Assert.True(_f.Log.Contains(LoginSceneController.CompliancePassedLog));
        Assert.Equal(LoginSceneController.DefaultGameSceneName, _f.ActiveScene);
    }

    /// <summary>
    /// Four ways to come back without a usable account. A cancellation has its own wording, an
    /// exception is logged by type and message, and both a null account and an openId of only
    /// spaces are turned into an InvalidOperationException.
    /// </summary>
    [Theory]
    [InlineData("cancel", "[LoginScene] TapTap login was cancelled by the player.")]
    [InlineData("fail", "[LoginScene] TapTap login failed: TapKitException: refused")]
    [InlineData("none", "[LoginScene] TapTap login failed: InvalidOperationException: TapTap returned no account after login.")]
    [InlineData("blank", "[LoginScene] TapTap login failed: InvalidOperationException: TapTap account did not contain an openId.")]
    public void A_cancelled_failed_or_empty_login_restores_the_button_and_asks_for_the_account_again(string outcome, string log)
    {
        _f.Start();
        _f.Platform.Login = outcome switch
        {
            "cancel" => () => Task.FromException<TapAccount?>(new OperationCanceledException()),
            "fail" => () => Task.FromException<TapAccount?>(new TapKitException(7, "refused")),
            "none" => () => Task.FromResult<TapAccount?>(null),
            _ => () => Task.FromResult<TapAccount?>(new TapAccount("  ")),
        };
        // Read after the start, which makes an account query of its own, so the difference
        // measured below belongs to the press alone.
        var version = _f.Controller.TapAccountStateVersion;

        _f.PressLogin();
        _f.Frames(2);

        Assert.True(_f.Log.Contains(log));
        Assert.False(_f.Controller.IsLoading);
        Assert.True(_f.Controller.LoginButton!.Interactable);
        // One step up means the account state was asked for once more after the failure, so the
        // logout button can follow what the platform now says.
        Assert.Equal(version + 1, _f.Controller.TapAccountStateVersion);
        // The road has to stop before compliance, since there is no valid openId to verify.
        Assert.DoesNotContain(_f.Platform.Calls, c => c.StartsWith("verify", StringComparison.Ordinal));
        Assert.NotEqual(LoginSceneController.DefaultGameSceneName, _f.ActiveScene);
    }

    /// <summary>
    /// Codes 1030 and 1050 lock the login button, while 1100 and 1200 leave it usable. The logout
    /// button is shown in all four cases, but it can be pressed only where a retry is allowed.
    /// </summary>
    [Theory]
    [InlineData(1030, false)]
    [InlineData(1050, false)]
    [InlineData(1100, true)]
    [InlineData(1200, true)]
    public void A_compliance_denial_shows_its_message_and_allows_a_retry_only_when_the_result_says_so(int code, bool canRetry)
    {
        _f.Start();
        // The result comes from the service's own factory, so the hint is compared with the
        // message the service gives for that code instead of a copy of the text.
        var result = TapComplianceService.CreateResult(code);
        _f.Platform.Verify = _ => Task.FromResult(result);

        _f.PressLogin();
        _f.Frames(2);

        Assert.True(_f.Log.Contains("[LoginScene] Compliance gate denied entry. code=" + code));
        Assert.Equal(result.Message, _f.Hint.Value);
        Assert.True(_f.Hint.GameObject.ActiveSelf);
        Assert.False(_f.Controller.IsLoading);
        Assert.Equal(canRetry, _f.Controller.LoginButton!.Interactable);
        Assert.True(_f.Controller.LogoutButton!.GameObject.ActiveSelf);
        Assert.Equal(canRetry, _f.Controller.LogoutButton.Interactable);
        // A denial must stop the road before the cloud is touched; the account's archive is
        // neither opened nor synced.
        Assert.DoesNotContain(_f.Platform.Calls, c => c.StartsWith("sync", StringComparison.Ordinal));
        Assert.NotEqual(LoginSceneController.DefaultGameSceneName, _f.ActiveScene);
    }

    [Fact]
    public void A_failed_cloud_sync_only_warns_and_the_game_is_entered_on_the_local_save()
    {
        _f.Start();
        // Sync reports failure by returning false, not by throwing. Cloud saves are optional for
        // entry, unlike compliance, so the road goes on to the scene load.
        _f.Platform.Sync = _ => Task.FromResult(false);

        _f.PressLogin();
        _f.Frames(3);

        Assert.True(_f.Log.Contains(LoginSceneController.CloudUnavailableLog));
        Assert.Equal(LoginSceneController.DefaultGameSceneName, _f.ActiveScene);
    }

    [Fact]
    public void A_gameplay_scene_missing_from_the_build_is_logged_and_leaves_the_button_usable()
    {
        // A second fixture lives inside the first one. It saves the first world's context and
        // restores it at the end of the method, before the outer fixture restores the runner's, so
        // the two must end in this order.
        using var f = new LoginFixture(registerGameplayScene: false);
        f.Start();
        f.PressLogin();

        Assert.True(f.Log.Contains("[LoginScene] Gameplay scene is not in Build Settings: SampleScene"));
        Assert.False(f.Controller.IsLoading);
        Assert.True(f.Controller.LoginButton!.Interactable);
        // The scene is looked up before anyone is asked to sign in, so a player is not taken
        // through a login that leads nowhere.
        Assert.DoesNotContain(f.Platform.Calls, c => c.StartsWith("login", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kit_that_fails_to_start_keeps_the_logout_hidden_and_the_next_press_tries_again()
    {
        // Stays set until cleared, so the start and the first press both fail. The start count
        // goes 1 at scene start, 2 at the first press and 3 at the press that succeeds.
        _f.Platform.StartFailure = new InvalidOperationException("no kit");
        _f.Start();
        Assert.True(_f.Log.Contains("[LoginScene] TapTap SDK initialization failed: InvalidOperationException: no kit"));
        Assert.False(_f.Controller.LogoutButton!.GameObject.ActiveSelf);

        _f.PressLogin();
        // The failed attempt has to release the loading state, or the next press would be ignored
        // as a repeat.
        Assert.False(_f.Controller.IsLoading);
        Assert.Equal(2, _f.Platform.Count("start"));

        _f.Platform.StartFailure = null;
        _f.PressLogin();
        _f.Frames(3);
        Assert.Equal(3, _f.Platform.Count("start"));
        Assert.Equal(LoginSceneController.DefaultGameSceneName, _f.ActiveScene);
    }

    [Fact]
    public void Logout_hides_the_button_and_says_so_and_a_failed_logout_shows_it_again_with_the_retry_hint()
    {
        // Set before the start, because the start's account query decides whether the logout
        // button is shown.
        _f.Platform.CurrentAccount = () => Task.FromResult<TapAccount?>(new TapAccount("player-1"));
        var controller = _f.Start();
        Assert.True(controller.LogoutButton!.GameObject.ActiveSelf);
        Assert.True(controller.LogoutButton.Interactable);

        _f.Platform.LogoutFailure = new TapKitException(3, "busy");
        controller.LogoutButton.OnClick.Invoke();
        Assert.True(_f.Log.Contains("[LoginScene] TapTap logout failed: TapKitException: busy"));
        Assert.Equal(LoginSceneController.LogoutFailedHint, _f.Hint.Value);
        Assert.True(controller.LogoutButton.GameObject.ActiveSelf);
        Assert.True(controller.LogoutButton.Interactable);
        // The flag must be released after a failure, because the same button is clicked again
        // below and that click has to reach the platform.
        Assert.False(controller.IsLoggingOut);

        _f.Platform.LogoutFailure = null;
        controller.LogoutButton.OnClick.Invoke();
        Assert.True(_f.Log.Contains(LoginSceneController.LoggedOutLog));
        Assert.Equal(LoginSceneController.LoggedOutHint, _f.Hint.Value);
        // Nobody is signed in any more, so logout disappears while login stays ready for another
        // account.
        Assert.False(controller.LogoutButton.GameObject.ActiveSelf);
        Assert.True(controller.LoginButton!.Interactable);
    }

    [Fact]
    public void An_account_answer_older_than_a_logout_is_dropped()
    {
        // Left open to put the answers out of order: the query begins at the start, the logout
        // happens, and only then does the query report player-1.
        var query = new TaskCompletionSource<TapAccount?>();
        _f.Platform.CurrentAccount = () => query.Task;
        var controller = _f.Start();
        Assert.True(controller.IsCheckingTapAccount);

        // The button is shown by hand because the query that would normally show it is still
        // pending.
        controller.SetLogoutButtonVisible(true);
        controller.LogoutTapTapAccount();
        query.SetResult(new TapAccount("player-1"));
        _f.Frames(2);

        // Accepting the late answer would bring logout back for an account that has just left. The
        // query still counts as finished, so the checking flag is cleared even though its result
        // is dropped.
        Assert.False(controller.LogoutButton!.GameObject.ActiveSelf);
        Assert.False(controller.IsCheckingTapAccount);
    }

    [Fact]
    public void The_message_of_a_return_to_the_login_scene_is_shown_when_the_scene_starts()
    {
        // Has to be set before the start, which consumes the message; the fake hands it out only
        // once.
        _f.Platform.PendingMessage = TapComplianceService.SwitchAccountMessage;
        _f.Start();

        Assert.True(_f.Hint.GameObject.ActiveSelf);
        Assert.Equal("账号已切换，请重新登录。", _f.Hint.Value);
    }

    [Fact]
    public void Both_document_links_open_the_viewer_at_the_top_and_the_back_key_closes_it()
    {
        _f.Start();
        var panel = _f.Find<Image>(LoginNames.DocumentPanel).GameObject;
        // The panel is still hidden here, so the search must include inactive objects.
        var scroll = panel.GetComponentInChildren<ScrollRect>(includeInactive: true)!;

        _f.Find<Button>(LoginNames.UserAgreementLink).OnClick.Invoke();
        Assert.True(panel.ActiveSelf);
        // The last sibling is drawn over the others, so the viewer covers the rest of the login
        // scene.
        Assert.Equal(panel.Transform.Parent!.ChildCount - 1, panel.Transform.GetSiblingIndex());
        Assert.Equal("用户协议", panel.GetComponentsInChildrenList<Text>().First(t => t.GameObject.Name == "标题").Value);
        Assert.Equal(PrivacyPolicyContent.Text, panel.GetComponentsInChildrenList<Text>().First(t => t.GameObject.Name == LoginNames.DocumentBody).Value);
        // A normalized position of 1 is the top of the text and 0 the bottom; the comparison
        // allows for rounding at three decimals.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(LoginNames.DocumentClose, _f.Ui.EventSystem.CurrentSelectedGameObject?.Name);

        _f.World.Input.SetKey(KeyCode.Escape, true);
        _f.Frames(1);
        // Released so that the next SetKey counts as a new press and not as the same key still
        // held.
        _f.World.Input.SetKey(KeyCode.Escape, false);
        Assert.False(panel.ActiveSelf);

        // With neither panel open the back key does nothing.
        _f.World.Input.SetKey(KeyCode.Escape, true);
        _f.Frames(1);
        Assert.True(_f.Controller.Enabled);
        Assert.Equal(1, _f.Preferences.GetInt(LoginSceneController.AgreementPreferenceKey));

        _f.Find<Button>(LoginNames.PrivacyPolicyLink).OnClick.Invoke();
        // The same panel serves both documents, so its title has to change with the link that
        // opened it.
        Assert.Equal("隐私政策", panel.GetComponentsInChildrenList<Text>().First(t => t.GameObject.Name == "标题").Value);
    }

    [Fact]
    public void A_missing_reference_disables_the_controller_with_one_error()
    {
        // Made without the scene builder, so the references to buttons, panels and hint are unset.
        // The platform is given, which makes the empty call list below meaningful: the controller
        // stops before using it.
        var controller = new GameObject("login", typeof(Canvas)).AddComponent<LoginSceneController>();
        controller.Platform = _f.Platform;
        _f.Frames(1);

        Assert.False(controller.Enabled);
        Assert.Equal(1, _f.Log.Count(LoginSceneController.MissingReferencesLog));
        Assert.Empty(_f.Platform.Calls);
    }
}

internal static class PlatformSettingsPlaceholders
{
    public static string ClientId => Brindlemoor.Services.Settings.PlatformSettings.Placeholders.ClientId;
}

internal static class ComponentListExtensions
{
    /// <summary>
    /// Includes inactive children, so text in a hidden panel is found too, and returns a list that
    /// tests can query with LINQ.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this GameObject go) where T : class
    {
        var list = new List<T>();
        go.GetComponentsInChildren(true, list);
        return list;
    }
}
