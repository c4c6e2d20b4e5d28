/*
 * Loads scenes by name and checks that the call only queues the load, which takes effect in the
 * next RunFrame, while an unregistered name yields null and a log line. xUnit builds a new
 * instance per test, so each has its own world, log capture and journal. The constructor hands
 * that journal to Probe, whose components append "object:callback" entries to it.
 */
namespace Brindlemoor.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly World _world = World.CreateForTests();
    private readonly LogCapture _log = Log.Capture();
    private readonly List<string> _journal = [];

    public SceneTests() => Probe.NextJournal = _journal;

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void Load_by_name_replaces_the_scene_keeps_kept_objects_and_reports_the_change()
    {
        _world.RegisterScene("LoginScene", _ => new GameObject("login").AddComponent<Probe>());
        _world.RegisterScene("SampleScene", _ => new GameObject("hud").AddComponent<Probe>());
        var first = _world.LoadSceneAsync("LoginScene")!;
        _world.RunFrame(0.016);
        Assert.True(first.IsDone);

        var kept = new GameObject("audio");
        kept.AddComponent<Probe>();
        GameObject.DontDestroyOnLoad(kept);
        var login = _world.FindInScenes("login")!;
        var changes = new List<string>();
        _world.ActiveSceneChanged += (from, to) => changes.Add($"{from.Name}->{to.Name}");

        var op = _world.LoadSceneAsync("SampleScene")!;
        Assert.False(op.IsDone);
        Assert.Equal("LoginScene", _world.ActiveScene.Name);

        // Emptied so that the entries below come from the switching frame alone, not from the
        // loading of LoginScene.
        _journal.Clear();
        _world.RunFrame(0.016);

        Assert.True(op.IsDone);
        Assert.True(op.Task.IsCompletedSuccessfully);
        Assert.Equal("SampleScene", _world.ActiveScene.Name);
        Assert.Equal(new[] { "LoginScene->SampleScene" }, changes);
        Assert.True(login.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.True(kept.ActiveInHierarchy);
        Assert.Same(_world.DontDestroyOnLoadScene, kept.Scene);
        // Order is checked for the first four entries: the old scene is torn down before the new
        // one wakes. The later Update and Start entries need only be present.
        Assert.Equal(new[] { "login:OnDisable", "login:OnDestroy", "hud:Awake", "hud:OnEnable" }, _journal.Take(4));
        Assert.Contains("audio:Update", _journal);
        Assert.Contains("hud:Start", _journal);
    }

    [Fact]
    public void Unknown_scene_is_refused_with_a_log_line()
    {
        Assert.Null(_world.LoadSceneAsync("Nowhere"));
        Assert.True(_log.Contains("Scene \"Nowhere\" is not registered"));
    }
}
