/*
 * Runs the bootstrap component in a headless world, one frame at a time, and checks what it does
 * to the scene, the view and the application. A test adds the component to the fixture's
 * controller and assigns its source delegates before the first Frame call, because the start reads
 * them during that frame. The loader then either hands over the fixture's game or throws, and the
 * view shows the outcome. The save banner test needs no component and calls the view through
 * IBootstrapView.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Shell;

/// <summary>The component over the engine: scenes, kept objects and the login scene as logout.</summary>
public sealed class MainGameBootstrapTests
{
    [Fact]
    public void A_blocked_start_replaces_the_gameplay_scene_with_the_login_scene()
    {
        using var f = new MainGameViewFixture();
        // The login scene has an empty builder: only its name matters here, and it must be
        // registered to be loaded by that name.
        f.Ui.World.RegisterScene(MainGameBootstrapModel.LoginSceneName, _ => { });
        var bootstrap = f.Controller.AddComponent<MainGameBootstrap>();
        bootstrap.CompliancePassedSource = static () => false;

        // Two frames leave room for the start to run and for the scene change it requests to take
        // effect.
        f.Ui.Frame();
        f.Ui.Frame();

        Assert.Equal(MainGameBootstrapModel.LoginSceneName, f.Ui.World.ActiveScene.Name);
        Assert.False(bootstrap.Enabled);
        Assert.True(f.Controller.IsDestroyed);
    }

    [Fact]
    public void A_running_scene_survives_other_loads_and_goes_when_the_login_scene_becomes_active()
    {
        using var f = new MainGameViewFixture();
        f.Ui.World.RegisterScene(MainGameBootstrapModel.LoginSceneName, _ => { });
        f.Ui.World.RegisterScene("Other", _ => { });
        var bootstrap = f.Controller.AddComponent<MainGameBootstrap>();
        bootstrap.CompliancePassedSource = static () => true;
        bootstrap.GameLoader = () => f.Game;
        // With the gate bypassed the view goes live in the same frame as the load, so one Frame
        // call is enough for the checks below.
        f.View.BypassStartGate = true;

        f.Ui.Frame();
        Assert.Same(f.Game, bootstrap.Game);
        Assert.True(f.View.IsLive);
        Assert.Equal(60, f.Ui.World.Application.TargetFrameRate);

        // The controller has to outlive an ordinary scene change. Only the login scene, loaded
        // next by the same call, may destroy it.
        f.Ui.World.LoadSceneAsync("Other");
        f.Ui.Frame();
        Assert.False(f.Controller.IsDestroyed);

        f.Ui.World.LoadSceneAsync(MainGameBootstrapModel.LoginSceneName);
        f.Ui.Frame();
        Assert.True(f.Controller.IsDestroyed);
    }

    [Fact]
    public void A_failed_load_stops_on_a_screen_with_its_text_the_kept_file_and_a_quit_button()
    {
        using var f = new MainGameViewFixture();
        using var log = Log.Capture();
        var bootstrap = f.Controller.AddComponent<MainGameBootstrap>();
        bootstrap.CompliancePassedSource = static () => true;
        bootstrap.GameLoader = static () => throw new InvalidDataException("broken");
        bootstrap.SavePathSource = static () => "/data/brindlemoor_save_0123456789abcdef01234567.json";
        var quits = 0;
        // Counts quit requests, so the button can be pressed without ending the test process.
        f.Ui.World.Application.QuitHandler = () => quits++;

        f.Ui.Frame();
        f.Ui.Frame();

        var screen = f.View.LoadFailureScreen;
        Assert.True(screen is { ActiveInHierarchy: true });
        // The screen must be the last child of the canvas: with five children its index is 4.
        // Together with the raycast target checked below, this keeps it in front and catches
        // presses meant for the controls behind it.
        Assert.Equal(f.Canvas!.ChildCount - 1, screen!.Transform.GetSiblingIndex());
        Assert.Equal(MainGameBootstrapModel.LoadFailedLog, f.Find<Text>(ShellNames.LoadFailureText).Value);
        // The path is split at its last slash: the file name follows the label, and the folder
        // "/data" goes on a line of its own.
        Assert.Equal(SaveNotices.KeptFileLabel + "brindlemoor_save_0123456789abcdef01234567.json\n/data", f.Find<Text>(ShellNames.LoadFailureFile).Value);
        Assert.True(screen.GetComponent<Image>()!.RaycastTarget);
        Assert.False(f.View.IsLive);
        Assert.Null(bootstrap.Game);

        f.Find<Button>(ShellNames.LoadFailureQuit).OnClick.Invoke();
        Assert.Equal(1, quits);
        Assert.Equal(1, f.Ui.World.Application.ExitCode);
    }

    [Fact]
    public void A_load_stopped_by_a_full_disk_says_so_on_the_stopped_screen()
    {
        using var f = new MainGameViewFixture();
        using var log = Log.Capture();
        var bootstrap = f.Controller.AddComponent<MainGameBootstrap>();
        bootstrap.CompliancePassedSource = static () => true;
        // The second constructor argument sets the exception's HResult. The expected text carries
        // the notice's own reason on a second line, not the exception's message.
        bootstrap.GameLoader = static () => throw new IOException("No space left on device", DiskErrors.NoSpaceHResult);

        f.Ui.Frame();
        f.Ui.Frame();

        Assert.Equal(MainGameBootstrapModel.LoadFailedLog + "\n原因：" + SaveNotices.NoSpaceReason, f.Find<Text>(ShellNames.LoadFailureText).Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_newer_cloud_copy_loaded_at_start_is_told_once_on_the_main_screen(bool loaded)
    {
        using var f = new MainGameViewFixture();
        var bootstrap = f.Controller.AddComponent<MainGameBootstrap>();
        bootstrap.CompliancePassedSource = static () => true;
        bootstrap.GameLoader = () => f.Game;
        f.View.BypassStartGate = true;
        var pending = loaded;
        var asked = 0;
        // Answers like a flag that is cleared by reading: true at most once, then false. Two
        // frames are run, so a start that polled every frame would leave asked at 2 instead of 1.
        bootstrap.NewerCloudLoadedSource = () =>
        {
            asked++;
            var was = pending;
            pending = false;
            return was;
        };

        f.Ui.Frame();
        f.Ui.Frame();

        Assert.Equal(1, asked);
        var notice = Brindlemoor.UI.Popups.GameNotice.For(f.View);
        // The notice object exists in both cases; only its visibility depends on the answer.
        Assert.Equal(loaded, notice!.IsShown);
        if (loaded)
        {
            Assert.Equal(SaveNotices.NewerCloudLoadedText, notice.Message!.Value);
            Assert.Contains("冲突副本", notice.Message.Value, StringComparison.Ordinal);
            Assert.Equal(notice.Transform.Parent!.ChildCount - 1, notice.Transform.GetSiblingIndex());
        }
    }

    [Fact]
    public void A_save_that_fails_in_play_shows_the_banner_once_with_its_reason_and_a_save_that_succeeds_clears_it()
    {
        using var f = new MainGameViewFixture();
        f.Initialize();
        // ShowSaveProblem is called through the interface, so the test plays the caller's part and
        // no save has to fail for real.
        IBootstrapView view = f.View;

        view.ShowSaveProblem(SaveWriteProblem.NoSpace);
        var banner = f.View.SaveProblemBanner!;
        Assert.True(banner.ActiveInHierarchy);
        Assert.Equal(SaveNotices.ProblemTitle, f.Find<Text>(ShellNames.SaveProblemNoticeTitle).Value);
        Assert.StartsWith(SaveNotices.NoSpaceReason, f.Find<Text>(ShellNames.SaveProblemNoticeText).Value, StringComparison.Ordinal);

        // Put away, it stays away while the problem lasts; a new reason is told again.
        f.Find<Button>(ShellNames.SaveProblemNoticeClose).OnClick.Invoke();
        Assert.False(banner.ActiveSelf);
        // The same banner object comes back with the new reason. Passing None afterwards hides it
        // without a press on the close button.
        view.ShowSaveProblem(SaveWriteProblem.FolderNotWritable);
        Assert.True(banner.ActiveSelf);
        Assert.StartsWith(SaveNotices.NotWritableReason, f.Find<Text>(ShellNames.SaveProblemNoticeText).Value, StringComparison.Ordinal);

        view.ShowSaveProblem(SaveWriteProblem.None);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void Turning_keep_awake_off_applies_at_once_to_the_running_bootstrap()
    {
        using var f = new MainGameViewFixture();
        var bootstrap = f.Controller.AddComponent<MainGameBootstrap>();
        bootstrap.CompliancePassedSource = static () => true;
        bootstrap.GameLoader = () => f.Game;
        // The setting is changed through a static method and could outlast this fixture, so the
        // finally block turns it back on even when an assertion fails. The frame comes first
        // because the bootstrap must be running; none is run after the calls, which proves they
        // act at once.
        try
        {
            f.Ui.Frame();
            MainGameBootstrap.SetKeepScreenAwake(true);
            Assert.Equal(SleepTimeout.NeverSleep, f.Ui.World.Screen.SleepTimeout);

            MainGameBootstrap.SetKeepScreenAwake(false);
            Assert.Equal(SleepTimeout.SystemSetting, f.Ui.World.Screen.SleepTimeout);
        }
        finally
        {
            MainGameBootstrap.SetKeepScreenAwake(true);
        }
    }
}
