namespace Brindlemoor.Engine.Tests.Core;

/// <summary>Records every callback into a shared journal as "name:Callback".</summary>
public class Probe : Behaviour
{
    private static readonly AsyncLocal<List<string>?> DefaultJournal = new();

    /// <summary>Where probes created from now on in this flow write; set before AddComponent so Awake is seen.</summary>
    public static List<string>? NextJournal
    {
        get => DefaultJournal.Value;
        set => DefaultJournal.Value = value;
    }

    public List<string> Journal { get; set; } = NextJournal ?? [];

    public Action<Probe>? OnUpdate { get; set; }

    private void Note(string callback) => Journal.Add($"{Name}:{callback}");

    protected override void Awake() => Note(nameof(Awake));

    protected override void OnEnable() => Note(nameof(OnEnable));

    protected override void Start() => Note(nameof(Start));

    protected override void Update()
    {
        Note(nameof(Update));
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Note(nameof(LateUpdate));

    protected override void OnDisable() => Note(nameof(OnDisable));

    protected override void OnDestroy() => Note(nameof(OnDestroy));

    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");

    protected override void OnTransformParentChanged() => Note(nameof(OnTransformParentChanged));
}
