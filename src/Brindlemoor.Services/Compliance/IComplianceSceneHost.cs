using Brindlemoor.Engine;

namespace Brindlemoor.Services.Compliance;

/// <summary>The scene and time-scale actions a compliance result takes; called on the main thread only.</summary>
public interface IComplianceSceneHost
{
    string ActiveSceneName { get; }

    bool CanLoadScene(string name);

    void LoadScene(string name);

    void SetTimeScale(float scale);
}

/// <summary>The engine's scenes and time scale, of the world current when each action runs.</summary>
public sealed class WorldComplianceSceneHost : IComplianceSceneHost
{
    public string ActiveSceneName => World.CurrentOrNull?.ActiveScene.Name ?? string.Empty;

    public bool CanLoadScene(string name) => World.CurrentOrNull?.HasScene(name) == true;

    public void LoadScene(string name) => World.CurrentOrNull?.LoadSceneAsync(name);

    public void SetTimeScale(float scale)
    {
        if (World.CurrentOrNull is { } world)
        {
            world.Time.TimeScale = scale;
        }
    }
}
