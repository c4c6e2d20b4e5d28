/*
 * Lets login tests run the login scene without a platform service. The scene is built over a fake
 * platform that records its calls by name, in order, and answers through delegates the test can
 * swap at any moment, while the fixture owns the world, the log capture and the session. A test
 * sets up answers, calls Start, presses buttons, advances frames by hand and then reads the calls,
 * the log and the active scene. Construction installs the world's synchronization context on the
 * test thread, so the fixture must be disposed to give the thread its former context back.
 */
using Brindlemoor.Engine;
using Brindlemoor.Services.Compliance;
using Brindlemoor.Services.Platform;
using Brindlemoor.UI.Login;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Login;

/// <summary>A platform whose every answer the test chooses; it records what the scene asked.</summary>
internal sealed class FakeLoginPlatform : ILoginPlatform
{
    public List<string> Calls { get; } = [];

    public Exception? StartFailure { get; set; }

    public Exception? LogoutFailure { get; set; }

    public Func<Task<TapAccount?>> CurrentAccount { get; set; } = () => Task.FromResult<TapAccount?>(null);

    public Func<Task<TapAccount?>> Login { get; set; } = () => Task.FromResult<TapAccount?>(new TapAccount("player-1"));

    public Func<string, Task<ComplianceCheckResult>> Verify { get; set; } = _ => Task.FromResult(TapComplianceService.CreateResult(500));

    public Func<string, Task<bool>> Sync { get; set; } = _ => Task.FromResult(true);

    public string PendingMessage { get; set; } = string.Empty;

    public TapCoreOptions? StartedWith { get; private set; }

    public void StartKit(TapCoreOptions core, IReadOnlyList<ComplianceModuleOption> modules)
    {
        // Recorded before the failure is thrown, so failed attempts count too; StartedWith is set
        // only when the start succeeds.
        Calls.Add("start");
        if (StartFailure is { } failure)
        {
            throw failure;
        }

        StartedWith = core;
    }

    public void InitializeComplianceAfterKit() => Calls.Add("compliance-init");

    public void RequestForceUpdateCheck() => Calls.Add("update-check");

    public Task<TapAccount?> GetCurrentAccountAsync()
    {
        Calls.Add("current");
        return CurrentAccount();
    }

    public Task<TapAccount?> LoginAsync(IReadOnlyList<string> scopes)
    {
        // Scopes are joined into the entry, so a login with one scope reads "login public_profile"
        // and tests can match the exact text.
        Calls.Add("login " + string.Join(",", scopes));
        return Login();
    }

    public void Logout()
    {
        Calls.Add("logout");
        if (LogoutFailure is { } failure)
        {
            throw failure;
        }
    }

    public Task<ComplianceCheckResult> VerifyComplianceAsync(string openId)
    {
        Calls.Add("verify " + openId);
        return Verify(openId);
    }

    public Task<bool> InitializeCloudAndSyncAsync(string openId)
    {
        Calls.Add("sync " + openId);
        return Sync(openId);
    }

    public string ConsumePendingUserMessage()
    {
        // The message is handed out once: reading it clears it, and a second call returns an empty
        // string.
        var message = PendingMessage;
        PendingMessage = string.Empty;
        return message;
    }

    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>The built login scene over a fake platform, on a world whose context is this thread's, with a gameplay scene to enter.</summary>
internal sealed class LoginFixture : IDisposable
{
    private readonly LogCapture _log = Brindlemoor.Engine.Log.Capture();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the context from before
    /// the world's own is installed.
    /// </summary>
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;

    public LoginFixture(bool registerGameplayScene = true)
    {
        Ui.World.SynchronizationContext.InstallOnCurrentThread();
        if (registerGameplayScene)
        {
            Ui.World.RegisterScene(LoginSceneController.DefaultGameSceneName, _ => new GameObject("gameplay"));
        }
    }

    public UiWorld Ui { get; } = new();

    public World World => Ui.World;

    public FakeLoginPlatform Platform { get; } = new();

    /// <summary>
    /// Start gives this same session to each controller it builds, which is how a second Start in
    /// one test stands for a return to the scene within one process.
    /// </summary>
    public LoginKitSession Session { get; } = new();

    public LogCapture Log => _log;

    public LoginSceneController Controller { get; private set; } = null!;

    public PreferenceStore Preferences => World.GetService<PreferenceStore>()!;

    /// <summary>Builds the scene and runs its first frame (the controller's start).</summary>
    public LoginSceneController Start()
    {
        Controller = LoginSceneBuilder.Build(Platform, art: null);
        // The session must be in place before the first frame, because that frame runs the
        // controller's start, which starts the kit through it.
        Controller.Session = Session;
        Frames(1);
        return Controller;
    }

    /// <summary>
    /// Throws a test failure naming the type and object when either the object or its component is
    /// missing, so callers need no null check.
    /// </summary>
    public T Find<T>(string name) where T : class =>
        Controller.GameObject.Scene.FindDescendant(name)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException("No " + typeof(T).Name + " named " + name);

    public Brindlemoor.Engine.UI.Text Hint => Find<Brindlemoor.Engine.UI.Text>(LoginNames.Hint);

    public void PressLogin() => Controller.LoginButton!.OnClick.Invoke();

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Ui.Frame();
        }
    }

    public string ActiveScene => World.ActiveScene.Name;

    public void Dispose()
    {
        Ui.Dispose();
        _log.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
