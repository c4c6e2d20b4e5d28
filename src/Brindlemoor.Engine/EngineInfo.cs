namespace Brindlemoor.Engine;

/// <summary>Identity of the engine layer; the host reports it in its first log line.</summary>
public static class EngineInfo
{
    public const string Name = "Brindlemoor.Engine";
}
