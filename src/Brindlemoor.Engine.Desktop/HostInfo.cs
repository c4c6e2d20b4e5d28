/*
 * Holds a constant name, which other assemblies copy in when compiled, so changing it means
 * rebuilding them.
 */
namespace Brindlemoor.Engine.Desktop;

public static class HostInfo
{
    public const string Name = "Brindlemoor.Engine.Desktop";
}
