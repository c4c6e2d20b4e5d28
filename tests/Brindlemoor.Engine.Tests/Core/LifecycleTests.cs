/*
 * Pins down when lifecycle callbacks run and in what order. Probes write "name:Callback" entries
 * into one journal, the tests drive the world with RunFrame or by changing activity, parents and
 * lifetime, and then compare the journal with the expected sequence. Tests that look only at a
 * later step clear the journal first. The log capture serves the test in which a callback throws.
 */
namespace Brindlemoor.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly World _world = World.CreateForTests();
    private readonly LogCapture _log = Log.Capture();
    private readonly List<string> _journal = [];

    /// <summary>
    /// A probe reads NextJournal while it is being constructed, so this must be set before the
    /// first Add; otherwise its entries would go to a private list and the comparisons would fail.
    /// </summary>
    public LifecycleTests() => Probe.NextJournal = _journal;

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private Probe Add(GameObject go)
    {
        return go.AddComponent<Probe>();
    }

    [Fact]
    public void Active_object_gets_awake_and_enable_at_once_then_start_before_first_update()
    {
        var go = new GameObject("a");
        Add(go);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, _journal);

        // Two frames show that Start comes once, ahead of the first Update, and isn't repeated.
        _world.RunFrame(0.016);
        _world.RunFrame(0.016);
        Assert.Equal(
            new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate" },
            _journal);
    }

    [Fact]
    public void Inactive_object_waits_for_activation_and_the_cascade_follows_the_parent()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        Add(child);
        // The child's own flag is on, but an inactive parent holds back even Awake until the
        // parent is activated.
        Assert.Empty(_journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, _journal);

        _journal.Clear();
        parent.SetActive(false);
        _world.RunFrame(0.016);
        // The child was switched off again before any frame ran, so neither Start nor Update
        // appears.
        Assert.Equal(new[] { "c:OnDisable" }, _journal);
    }

    [Fact]
    public void Disabling_skips_update_and_start_waits_until_enabled()
    {
        var go = new GameObject("a");
        var p = Add(go);
        // Disabled between OnEnable and the first frame, the probe is still owed its Start. It
        // gets it in the first frame after it is enabled again, just before Update.
        p.Enabled = false;
        _world.RunFrame(0.016);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:OnDisable" }, _journal);

        p.Enabled = true;
        _world.RunFrame(0.016);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:OnDisable", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, _journal);
    }

    [Fact]
    public void Behaviour_added_during_update_starts_and_updates_next_frame()
    {
        var host = new GameObject("host");
        var spawner = Add(host);
        Probe? spawned = null;
        // The null check spawns one object only, though this callback runs in both frames. Awake
        // comes at once inside Update, while Start waits for the next frame.
        spawner.OnUpdate = _ =>
        {
            if (spawned is null)
            {
                spawned = Add(new GameObject("new"));
            }
        };

        _world.RunFrame(0.016);
        Assert.DoesNotContain("new:Start", _journal);
        Assert.Contains("new:Awake", _journal);

        _world.RunFrame(0.016);
        var i = _journal.IndexOf("new:Start");
        Assert.True(i >= 0 && _journal.IndexOf("new:Update") > i);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        Add(root);
        Add(child);
        var observer = Add(new GameObject("observer"));
        bool? seenDestroyed = null;
        // The observer reads IsDestroyed straight after calling Destroy, which shows that the call
        // only queues the object.
        observer.OnUpdate = _ =>
        {
            GameObject.Destroy(root);
            seenDestroyed = root.IsDestroyed;
        };

        _world.RunFrame(0.016);

        Assert.False(seenDestroyed);
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // A component destroyed along with its object can still be looked up on it, unlike one
        // destroyed on its own.
        Assert.True(child.GetComponent<Probe>()!.IsDestroyed);
        Assert.Null(_world.ActiveScene.FindDescendant("child"));
        // Both were disabled before either was told it is destroyed; the lateness shows after LateUpdate.
        var tail = _journal.SkipWhile(s => s != "observer:LateUpdate").Skip(1).ToArray();
        // Teardown makes two passes over the tree, parent before child in each: first every
        // OnDisable, then every OnDestroy. An OnDestroy handler therefore finds the whole tree
        // already disabled.
        Assert.Equal(new[] { "root:OnDisable", "child:OnDisable", "root:OnDestroy", "child:OnDestroy" }, tail);

        _journal.Clear();
        // The observer's callback runs again here and calls Destroy on the dead root a second
        // time, which must record nothing for it.
        _world.RunFrame(0.016);
        Assert.DoesNotContain(_journal, s => s.StartsWith("root:", StringComparison.Ordinal));
        Assert.Throws<InvalidOperationException>(() => root.AddComponent<Probe>());
    }

    [Fact]
    public void Component_destroy_leaves_the_object()
    {
        var go = new GameObject("a");
        var p = Add(go);
        GameObject.Destroy(p);
        // Destroying a component is deferred as well, so lookups return it until the frame ends.
        Assert.Same(p, go.GetComponent<Probe>());
        _world.RunFrame(0.016);
        Assert.Null(go.GetComponent<Probe>());
        Assert.True(p.IsDestroyed);
        Assert.False(go.IsDestroyed);
        // The transform can't be destroyed apart from its object; the call throws at once instead
        // of waiting for the end of the frame.
        Assert.Throws<InvalidOperationException>(() => GameObject.Destroy(go.Transform));
    }

    [Fact]
    public void Exception_in_one_update_is_logged_with_component_and_object_and_others_run()
    {
        var bad = Add(new GameObject("bad"));
        // Probe notes Update before it invokes this handler, so the throw loses no entry. The
        // component stays enabled: both frames log the error and both still reach LateUpdate.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        Add(new GameObject("good"));

        _world.RunFrame(0.016);
        _world.RunFrame(0.016);

        Assert.Equal(2, _journal.Count(s => s == "good:Update"));
        Assert.Equal(2, _journal.Count(s => s == "bad:LateUpdate"));
        Assert.Equal(2, _log.Count("[Probe] Update failed on \"bad\": InvalidOperationException: boom"));
    }

    [Fact]
    public void Reparenting_under_inactive_parent_disables_and_notifies()
    {
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var go = new GameObject("a");
        Add(go);
        _journal.Clear();

        go.Transform.SetParent(hidden.Transform);

        Assert.False(go.ActiveInHierarchy);
        // Probe would also note OnTransformParentChanged, so this exact match shows that the
        // callback isn't delivered when the move leaves the object inactive.
        Assert.Equal(new[] { "a:OnDisable" }, _journal);
        // The new parent would be a child of the object being moved, and such a cycle is refused.
        Assert.Throws<ArgumentException>(() => hidden.Transform.SetParent(go.Transform));
    }

    [Fact]
    public void Application_pause_reaches_active_enabled_behaviours_only()
    {
        Add(new GameObject("on"));
        var off = new GameObject("off");
        Add(off);
        off.SetActive(false);
        // Clears the entries of the setup, among them the OnDisable of "off", so that only the
        // pause is compared.
        _journal.Clear();

        _world.SendApplicationPause(true);

        Assert.Equal(new[] { "on:Pause(True)" }, _journal);
        Assert.True(_world.Application.IsPaused);
    }

    [Fact]
    public void Disposing_the_world_tears_down_and_restores_the_previous_world()
    {
        var inner = World.CreateForTests();
        // The newest world is the current one, so "x" lands in it. No frame runs, so teardown
        // gives OnDisable and OnDestroy without a Start ever appearing.
        Add(new GameObject("x"));
        Assert.Same(inner, World.Current);

        inner.Dispose();

        Assert.Equal(new[] { "x:Awake", "x:OnEnable", "x:OnDisable", "x:OnDestroy" }, _journal);
        Assert.Same(_world, World.Current);
    }
}
