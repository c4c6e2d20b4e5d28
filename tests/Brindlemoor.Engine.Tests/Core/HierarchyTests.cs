/*
 * Covers the object tree: searching by name and path, sibling order, component lookups, cloning
 * and moving between scenes. Each test builds a small tree with Node inside a fresh test world,
 * which new objects join without being told, and then checks identities with Assert.Same instead
 * of comparing contents. Holder carries the references that the cloning test follows from the
 * template into the copy.
 */
namespace Brindlemoor.Engine.Tests.Core;

public sealed class HierarchyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no tree leaks from one test to
    /// another. The world has to exist before the first Node call.
    /// </summary>
    private readonly World _world = World.CreateForTests();

    public void Dispose() => _world.Dispose();

    private static GameObject Node(string name, GameObject? parent = null, bool active = true)
    {
        var go = new GameObject(name, parent?.Transform);
        // The flag is set after the object is linked to its parent but before a test adds
        // components, so components added to an inactive node don't wake.
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void Find_descendant_is_pre_order_root_included_inactive_included()
    {
        var root = Node("root");
        var hidden = Node("hidden", root, active: false);
        var deep = Node("target", hidden);
        // The second "target" is shallower but comes later among the siblings. Pre-order finishes
        // the subtree of "hidden" first and finds the deep one; a breadth-first search would
        // return this one.
        Node("target", root);

        Assert.Same(deep.Transform, RectTransform.FindDescendant(root.Transform, "target"));
        Assert.Same(root.Transform, RectTransform.FindDescendant(root.Transform, "root"));
        Assert.Null(RectTransform.FindDescendant(root.Transform, "Target"));
        // Find takes a slash-separated path below the transform and goes down one child per
        // segment, so the reversed path finds nothing.
        Assert.Same(deep.Transform, root.Transform.Find("hidden/target"));
        Assert.Null(root.Transform.Find("target/hidden"));
        Assert.Same(deep, _world.FindInScenes("target"));
    }

    [Fact]
    public void Sibling_order_moves_and_clamps()
    {
        var root = Node("root");
        var a = Node("a", root);
        var b = Node("b", root);
        var c = Node("c", root);

        // The order goes a,b,c to c,a,b, and then index 99 clamps to the last place, 2, which
        // gives c,b,a.
        c.Transform.SetAsFirstSibling();
        a.Transform.SetSiblingIndex(99);

        Assert.Equal(new[] { "c", "b", "a" }, Enumerable.Range(0, 3).Select(i => root.Transform.GetChild(i).Name));
        Assert.Equal(2, a.Transform.GetSiblingIndex());
        Assert.Same(root.Transform, a.Transform.Root);
    }

    [Fact]
    public void Component_lookups_honour_inactive_flag()
    {
        var root = Node("root");
        var hidden = Node("hidden", root, active: false);
        var probe = hidden.AddComponent<Probe>();

        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        var found = new List<Behaviour>();
        root.GetComponentsInChildren(true, found);
        Assert.Equal(new Behaviour[] { probe }, found);
        // The upward search begins at the object itself: the probe sits on "hidden", not on its
        // parent.
        Assert.Same(probe, hidden.Transform.GetComponentInParent<Probe>(includeInactive: true));
        Assert.Same(hidden.Transform, hidden.GetComponent<RectTransform>());
    }

    /// <summary>
    /// Holds references of different kinds for the cloning test: into the tree, to itself, to an
    /// object outside, and inside collections. Awoken tells whether the lifecycle has reached the
    /// component.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public GameObject? Child;
        public Holder? Self;
        public GameObject? Outside;
        public List<GameObject> Items = [];
        public int[] Numbers = [1, 2];
        public Probe? ChildProbe;
        public bool Awoken;

        protected override void Awake() => Awoken = true;
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_repoints_references_into_the_clone()
    {
        var outside = Node("outside");
        var template = GameObject.CreateTemplate("row");
        var child = Node("label", template);
        var inactive = Node("badge", template, active: false);
        var holder = template.AddComponent<Holder>();
        holder.Child = child;
        holder.Self = holder;
        holder.Outside = outside;
        holder.Items.Add(child);
        holder.ChildProbe = inactive.AddComponent<Probe>();
        // A template is never active in the hierarchy, so its components stay asleep and only the
        // clone gets Awake.
        Assert.False(holder.Awoken);
        Assert.False(template.ActiveInHierarchy);

        var parent = Node("list");
        var clone = GameObject.Instantiate(template, parent.Transform);
        var copy = clone.GetComponent<Holder>()!;

        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Equal("row", clone.Name);
        Assert.NotSame(holder, copy);
        Assert.True(copy.Awoken);
        // References into the template's tree are swapped for their counterparts in the clone.
        // Without that, a script on the clone would change the template and so every later copy.
        Assert.Same(clone.Transform.Find("label")!.GameObject, copy.Child);
        Assert.Same(copy, copy.Self);
        // The outside object has no counterpart in the clone, so this reference is kept as it is.
        Assert.Same(outside, copy.Outside);
        Assert.Same(copy.Child, Assert.Single(copy.Items));
        // Collections are new instances, so adding to the clone's list leaves the template's
        // alone.
        Assert.NotSame(holder.Items, copy.Items);
        Assert.NotSame(holder.Numbers, copy.Numbers);
        Assert.Same(clone.Transform.Find("badge")!.GetComponent<Probe>(), copy.ChildProbe);
        Assert.False(clone.Transform.Find("badge")!.GameObject.ActiveSelf);
        Assert.Same(template.Transform, template.Transform.Find("label")!.Parent!.Transform);
        Assert.Equal(2, template.Transform.ChildCount);

        // Instantiating a component clones its whole object and returns the matching component. It
        // is the second clone under "list", hence child index 1.
        var typed = GameObject.Instantiate(holder, parent.Transform);
        Assert.Same(typed.GameObject, parent.Transform.GetChild(1).GameObject);
    }

    [Fact]
    public void Dont_destroy_on_load_accepts_roots_only()
    {
        using var log = Log.Capture();
        var root = Node("root");
        var child = Node("child", root);

        GameObject.DontDestroyOnLoad(child);
        // A non-root is refused with a log line and no exception, and it keeps its scene.
        Assert.Same(_world.ActiveScene, child.Scene);
        Assert.True(log.Contains("Only a root object"));

        GameObject.DontDestroyOnLoad(root);
        // Moving the root takes its child along, which is why the child's scene is checked.
        Assert.Same(_world.DontDestroyOnLoadScene, child.Scene);
        Assert.True(child.ActiveInHierarchy);
    }
}
