namespace Brindlemoor.Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(World world, string name, int handle, bool isTemplateStore = false)
    {
        World = world;
        Name = name;
        Handle = handle;
        IsTemplateStore = isTemplateStore;
        IsLoaded = true;
    }

    public string Name { get; }

    public World World { get; }

    /// <summary>Unique per load; two loads of the same scene name differ.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>A scene that holds templates: its objects are never active.</summary>
    internal bool IsTemplateStore { get; }

    public int RootCount => _roots.Count;

    public GameObject GetRoot(int index) => _roots[index];

    /// <summary>Clears <paramref name="results"/> and fills it with the roots in order.</summary>
    public void GetRootGameObjects(List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(_roots);
    }

    /// <summary>First object named <paramref name="name"/>, roots in order, each depth first; inactive included.</summary>
    public GameObject? FindDescendant(string name)
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = RectTransform.FindDescendant(_roots[i].Transform, name);
            if (found is not null)
            {
                return found.GameObject;
            }
        }

        return null;
    }

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    internal bool MoveRoot(GameObject go, int index)
    {
        var from = _roots.IndexOf(go);
        var to = Math.Clamp(index, 0, _roots.Count - 1);
        if (from < 0 || from == to)
        {
            return false;
        }

        _roots.RemoveAt(from);
        _roots.Insert(to, go);
        return true;
    }

    internal List<GameObject> Roots => _roots;

    public override string ToString() => Name;
}

/// <summary>An asynchronous single-mode scene load; completes at the start of a later frame.</summary>
public sealed class SceneLoadOperation
{
    private readonly TaskCompletionSource<Scene> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<SceneLoadOperation>? _completed;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; private set; }

    /// <summary>0 while queued, 1 when the scene is loaded and active.</summary>
    public float Progress => IsDone ? 1f : 0f;

    public Scene? Scene { get; private set; }

    /// <summary>Completes on the main thread once the scene is active.</summary>
    public Task<Scene> Task => _completion.Task;

    /// <summary>Runs when the load completes; at once when it already has.</summary>
    public event Action<SceneLoadOperation>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    internal void Complete(Scene scene)
    {
        Scene = scene;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is not null)
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<SceneLoadOperation>)d)(this);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"[SceneManager] A completion handler of the load of \"{SceneName}\" failed:");
                }
            }
        }

        _completion.TrySetResult(scene);
    }

    internal void Fail(Exception error)
    {
        IsDone = true;
        _completed = null;
        _completion.TrySetException(error);
    }
}
