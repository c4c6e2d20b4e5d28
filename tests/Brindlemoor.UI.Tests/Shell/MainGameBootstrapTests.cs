using Brindlemoor.Engine;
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
        f.Ui.World.RegisterScene(MainGameBootstrapModel.LoginSceneName, _ => { });
        var bootstrap = f.Controller.AddComponent<MainGameBootstrap>();
        bootstrap.CompliancePassedSource = static () => false;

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
        f.View.BypassStartGate = true;

        f.Ui.Frame();
        Assert.Same(f.Game, bootstrap.Game);
        Assert.True(f.View.IsLive);
        Assert.Equal(60, f.Ui.World.Application.TargetFrameRate);

        f.Ui.World.LoadSceneAsync("Other");
        f.Ui.Frame();
        Assert.False(f.Controller.IsDestroyed);

        f.Ui.World.LoadSceneAsync(MainGameBootstrapModel.LoginSceneName);
        f.Ui.Frame();
        Assert.True(f.Controller.IsDestroyed);
    }

    [Fact]
    public void Turning_keep_awake_off_applies_at_once_to_the_running_bootstrap()
    {
        using var f = new MainGameViewFixture();
        var bootstrap = f.Controller.AddComponent<MainGameBootstrap>();
        bootstrap.CompliancePassedSource = static () => true;
        bootstrap.GameLoader = () => f.Game;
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
