using Brindlemoor.Engine;

namespace Brindlemoor.UI.Shell;

/// <summary>
/// Finds objects of the authored interface by exact (case-sensitive) name under one root: the root
/// first, then each child's whole subtree in child order; inactive objects count like active ones.
/// Lookups walk the tree each call, so views use them while binding, not every frame.
/// </summary>
public sealed class SceneObjectLookup(RectTransform? root)
{
    private readonly RectTransform? _root = root;

    /// <summary>The engine's depth-first lookup, with nothing for a missing root or name.</summary>
    public static RectTransform? FindDescendant(RectTransform? root, string? name) =>
        root is null || name is null ? null : RectTransform.FindDescendant(root, name);

    public RectTransform? Find(string? name) => FindDescendant(_root, name);

    public GameObject? FindObject(string? name) => Find(name)?.GameObject;

    /// <summary>T on the first object of that name only, even when a later one carries T.</summary>
    public T? Component<T>(string? name)
        where T : class => Find(name)?.GameObject.GetComponent<T>();

    /// <summary>T of every object of that name, in the same order, looking below matches too.</summary>
    public List<T> ComponentsNamed<T>(string? name)
        where T : class
    {
        var results = new List<T>();
        CollectNamed(_root, name, results);
        return results;
    }

    public static void CollectNamed<T>(RectTransform? root, string? name, List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (root is null || name is null)
        {
            return;
        }

        if (string.Equals(root.GameObject.Name, name, StringComparison.Ordinal) && root.GameObject.GetComponent<T>() is { } found)
        {
            results.Add(found);
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            CollectNamed(root.GetChild(i), name, results);
        }
    }
}
