/*
 * Drives TapComplianceService through a fake module, login and scene host, and checks how a
 * numeric code becomes a result, an open or closed gate and an action on the main thread. The
 * constructor registers the service, which hands its callback to the fake module. A test then
 * starts a check with VerifyAsync, invokes that callback itself in the kit's place, and pumps or
 * runs _main so that the posted action reaches the fakes. The scene name at that moment matters:
 * the same code can pause or reload during play and do less in the login scene.
 */
using Brindlemoor.Services.Compliance;
using Brindlemoor.Services.Platform;
using Brindlemoor.Services.Tests.Support;

namespace Brindlemoor.Services.Tests.Compliance;

public sealed class TapComplianceServiceTests : IDisposable
{
    private const string OpenId = "player-1";
    /// <summary>
    /// Field initialisers run before the constructor body, so the main thread's context is in place
    /// when the service is set up. Without one the service has nowhere to post its actions and
    /// drops them, as the test with the cleared context shows.
    /// </summary>
    private readonly MainThread _main = new();
    private readonly Module _module = new();
    private readonly Login _login = new();
    private readonly Scenes _scenes = new();
    private readonly TapComplianceService _service;

    public TapComplianceServiceTests()
    {
        _service = new TapComplianceService(_module, _login, _scenes);
        _service.InitializeAfterTapSdk();
    }

    public void Dispose() => _main.Dispose();

    /// <summary>
    /// The effect expected of a code during play. LogoutAndReload signs out and loads the login
    /// scene, ReturnWithoutLogout loads it and keeps the sign-in, and Pause sets the time scale to
    /// 0 and loads nothing.
    /// </summary>
    public enum Action
    {
        None,
        LogoutAndReload,
        Pause,
        ReturnWithoutLogout,
    }

    [Theory]
    [InlineData(500, true, true, "", Action.None)]
    [InlineData(1000, false, true, "防沉迷认证已退出，请重新登录。", Action.LogoutAndReload)]
    [InlineData(1001, false, true, "账号已切换，请重新登录。", Action.LogoutAndReload)]
    [InlineData(1030, false, false, "当前时段或可玩时长受到防沉迷限制，暂时无法进入游戏。", Action.Pause)]
    [InlineData(1050, false, false, "当前时段或可玩时长受到防沉迷限制，暂时无法进入游戏。", Action.Pause)]
    [InlineData(1100, false, true, "当前账号不满足游戏适龄要求，无法进入游戏。", Action.LogoutAndReload)]
    [InlineData(1200, false, true, "防沉迷校验失败，请检查网络连接和 TapTap 后台配置后重试。", Action.ReturnWithoutLogout)]
    [InlineData(9002, false, true, "实名认证尚未完成，请重新登录后完成认证。", Action.LogoutAndReload)]
    [InlineData(4242, false, true, "防沉迷校验返回未知状态（4242），请稍后重试。", Action.None)]
    public void Each_code_during_play_sets_the_gate_and_posts_its_action(int code, bool allowed, bool canRetry, string message, Action action)
    {
        // The check begins in the login scene, which is the default of the fake, and the scene
        // changes before the code arrives, so the code is handled as one received during play.
        var check = _service.VerifyAsync(OpenId);
        _scenes.Active = "SampleScene";

        _module.Callback!(code, "extra");

        // Nothing happens on the main thread before its pump.
        Assert.Empty(_scenes.Loads);
        Assert.Equal(1f, _scenes.TimeScale);
        var result = _main.Run(check);
        Assert.Equal((allowed, canRetry, code, message), (result.Allowed, result.CanRetry, result.Code, result.Message));
        // Code 1200 separates the two counts: it loads the login scene once but must leave Logouts
        // at 0. Code 4242 denies entry and touches neither the scenes nor the time scale.
        Assert.Equal(action == Action.LogoutAndReload ? 1 : 0, _login.Logouts);
        Assert.Equal(action is Action.LogoutAndReload or Action.ReturnWithoutLogout ? ["LoginScene"] : [], _scenes.Loads);
        Assert.Equal(action == Action.Pause ? 0f : 1f, _scenes.TimeScale);
        Assert.Equal(allowed, _service.HasPassed);
        if (action is Action.LogoutAndReload or Action.ReturnWithoutLogout)
        {
            // Reading the message also clears it, so a second read gives an empty string and the
            // login scene can't show the same message twice.
            Assert.Equal(message, _service.ConsumePendingUserMessage());
            Assert.Equal(string.Empty, _service.ConsumePendingUserMessage());
        }

        Assert.True(_main.Log.Contains("[Compliance] Result code=" + code + ", allowed=" + (allowed ? "True" : "False") + "."));
    }

    [Fact]
    public void In_the_login_scene_a_time_limit_only_denies_and_a_network_failure_only_completes_the_check()
    {
        _scenes.Active = "LoginScene";
        // During play 1030 would freeze the time scale and 1200 would load the login scene. Here
        // both must leave the fakes untouched while still completing the check with a denial. The
        // second round works because the first check has finished and is not joined.
        foreach (var code in new[] { 1030, 1200 })
        {
            var check = _service.VerifyAsync(OpenId);
            _module.Callback!(code, null);
            _main.Pump();
            Assert.False(_main.Run(check).Allowed);
        }

        Assert.Equal(1f, _scenes.TimeScale);
        Assert.Empty(_scenes.Loads);
        Assert.Equal(0, _login.Logouts);
    }

    [Fact]
    public void A_switched_account_during_the_login_wait_denies_it_and_reloads_the_login_scene_with_the_message()
    {
        _scenes.Active = "LoginScene";
        // Logout throws here, and the failure must be logged without stopping the steps around it:
        // the scene still loads and the message is still kept.
        _login.Fails = true;
        var check = _service.VerifyAsync(OpenId);

        _module.Callback!(1001, null);
        _main.Pump();

        Assert.False(_main.Run(check).Allowed);
        Assert.Equal(["LoginScene"], _scenes.Loads);
        Assert.True(_main.Log.Contains("[Compliance] TapTap logout failed: TapKitException: logout refused"));
        Assert.Equal("账号已切换，请重新登录。", _service.ConsumePendingUserMessage());
    }

    [Fact]
    public void A_second_check_while_one_is_in_flight_joins_it_without_starting_the_module_again()
    {
        var first = _service.VerifyAsync(OpenId);
        var second = _service.VerifyAsync(OpenId);

        // Both callers hold the same task, so the single 500 below completes it for both.
        Assert.Same(first, second);
        Assert.Equal(1, _module.Starts);

        _module.Callback!(500, null);
        Assert.True(_main.Run(first).Allowed);
        Assert.True(_service.HasPassed);

        // A finished check is not joined: a new one starts and closes the gate meanwhile.
        _service.VerifyAsync(OpenId);
        Assert.Equal(2, _module.Starts);
        // No code has come for the new check, so the gate closes at the start and doesn't keep the
        // earlier pass while waiting.
        Assert.False(_service.HasPassed);
    }

    [Fact]
    public void A_check_for_another_account_never_takes_the_result_in_flight_and_starts_its_own_after_it()
    {
        var first = _service.VerifyAsync(OpenId);
        var other = _service.VerifyAsync("player-2");
        Assert.Equal(["player-1"], _module.Users);

        _module.Callback!(500, null);
        Assert.True(_main.Run(first).Allowed);

        // The first check's end reaches the main thread by way of the pool.
        Assert.True(SpinWait.SpinUntil(() => { _main.Pump(); return _module.Users.Count == 2; }, 5000));
        // The 500 belonged to player-1. The second caller is still waiting, and its own 1100 then
        // closes the gate that the 500 had opened.
        Assert.False(other.IsCompleted);
        Assert.Equal(["player-1", "player-2"], _module.Users);

        _module.Callback!(1100, null);
        Assert.False(_main.Run(other).Allowed);
        Assert.False(_service.HasPassed);
    }

    [Fact]
    public void A_result_from_a_kit_thread_completes_the_check_and_posts_to_the_main_thread()
    {
        _scenes.Active = "SampleScene";
        var check = _service.VerifyAsync(OpenId);
        var mainThread = Environment.CurrentManagedThreadId;

        var kitThread = new Thread(() => _module.Callback!(1030, null));
        kitThread.Start();
        // Joining the thread means the callback has returned before the asserts, so one queued
        // post and an unchanged time scale show that the action was not run on the kit's thread.
        kitThread.Join();

        Assert.Equal(1, _main.Context.PendingCount);
        Assert.Equal(1f, _scenes.TimeScale);
        _main.Pump();
        Assert.Equal(0f, _scenes.TimeScale);
        Assert.Equal(mainThread, _scenes.TimeScaleThread);
        Assert.Equal(1030, _main.Run(check).Code);
    }

    [Fact]
    public void A_check_the_kit_cannot_start_fails_with_its_error_and_frees_the_slot()
    {
        _module.StartFailure = new TapKitException(77, "not started");
        // A failure inside Startup comes back through the task, unlike the argument and
        // registration errors, which VerifyAsync throws directly.
        var failed = _service.VerifyAsync(OpenId);
        Assert.Equal(77, Assert.Throws<TapKitException>(() => _main.Run(failed)).Code);

        _module.StartFailure = null;
        // If the failed task still held the slot, this call would join it and return the same
        // object.
        Assert.NotSame(failed, _service.VerifyAsync(OpenId));
    }

    [Fact]
    public void Verification_before_registration_or_with_a_bad_identifier_raises_at_once()
    {
        var unregistered = new TapComplianceService(_module, _login, _scenes);
        // The lambda discards the task, so Assert.Throws succeeds only when the exception leaves
        // the call itself; a faulted task would go unnoticed and fail the test.
        Assert.Equal(TapComplianceService.NotInitializedMessage, Assert.Throws<InvalidOperationException>(() => { _ = unregistered.VerifyAsync(OpenId); }).Message);

        var error = Assert.Throws<ArgumentException>(() => { _ = _service.VerifyAsync("has space"); });
        Assert.Equal("userIdentifier", error.ParamName);
        Assert.Equal(0, _module.Starts);
    }

    [Fact]
    public void A_result_without_a_captured_main_thread_is_logged_and_its_action_dropped()
    {
        // The context is removed while the second service is made and registered, then put back so
        // that a wrongly posted action would show in PendingCount. Registering also replaces the
        // callback in the shared module, so the code below goes to this second service.
        SynchronizationContext.SetSynchronizationContext(null);
        var service = new TapComplianceService(_module, _login, _scenes);
        service.InitializeAfterTapSdk();
        _main.Context.InstallOnCurrentThread();

        _module.Callback!(1001, null);

        Assert.True(_main.Log.Contains(TapComplianceService.NoContextLog));
        Assert.Equal(0, _main.Context.PendingCount);
    }

    /// <summary>
    /// The lengths 160 and 161 sit on either side of the limit, and the mixed entry holds all eight
    /// permitted marks. The last two rows contain Unicode letters outside ASCII, which a check such
    /// as char.IsLetter would accept.
    /// </summary>
    public static TheoryData<string?, bool> Identifiers => new()
    {
        { null, false },
        { "", false },
        { "   ", false },
        { new string('a', 160), true },
        { new string('a', 161), false },
        { "Az09+,-./:=_", true },
        { "open id", false },
        { "open\tid", false },
        { "openid!", false },
        { "ópenid", false },
        { "开放", false },
    };

    [Theory]
    [MemberData(nameof(Identifiers))]
    public void Identifiers_are_letters_digits_and_eight_punctuation_marks_up_to_160_characters(string? value, bool valid)
    {
        Assert.Equal(valid, TapComplianceService.IsValidUserIdentifier(value));
    }

    private sealed class Module : ITapComplianceModule
    {
        /// <summary>
        /// Holds the latest registration and is null until a service has been initialised, hence
        /// the null-forgiving calls in the tests.
        /// </summary>
        public Action<int, string?>? Callback { get; private set; }

        public int Starts { get; private set; }

        public Exception? StartFailure { get; set; }

        public void RegisterResultCallback(Action<int, string?> callback) => Callback = callback;

        public List<string> Users { get; } = [];

        /// <summary>
        /// Counts and records the user before throwing, so a failed start is counted as well.
        /// </summary>
        public void Startup(string userId)
        {
            Starts++;
            Users.Add(userId);
            if (StartFailure != null)
            {
                throw StartFailure;
            }
        }
    }

    private sealed class Login : ITapLoginModule
    {
        public int Logouts { get; private set; }

        public bool Fails { get; set; }

        public Task<TapAccount?> GetCurrentAccountAsync() => Task.FromResult<TapAccount?>(null);

        public Task<TapAccount?> LoginAsync(IReadOnlyList<string> scopes) => Task.FromResult<TapAccount?>(null);

        /// <summary>
        /// The count rises before the throw, so Logouts tells of attempts, not of successes.
        /// </summary>
        public void Logout()
        {
            Logouts++;
            if (Fails)
            {
                throw new TapKitException(1, "logout refused");
            }
        }
    }

    private sealed class Scenes : IComplianceSceneHost
    {
        public string Active { get; set; } = "LoginScene";

        public List<string> Loads { get; } = [];

        public float TimeScale { get; private set; } = 1f;

        public int TimeScaleThread { get; private set; }

        public string ActiveSceneName => Active;

        public bool CanLoadScene(string name) => name == "LoginScene";

        /// <summary>
        /// Records the name but leaves Active as it is, so a test sets the active scene itself.
        /// </summary>
        public void LoadScene(string name) => Loads.Add(name);

        public void SetTimeScale(float scale)
        {
            TimeScale = scale;
            TimeScaleThread = Environment.CurrentManagedThreadId;
        }
    }
}
