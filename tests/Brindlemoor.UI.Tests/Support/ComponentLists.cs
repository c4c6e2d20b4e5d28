/*
 * Returns a game object's components as a new list, filled by the engine's list-taking overload.
 */
using Brindlemoor.Engine;

namespace Brindlemoor.UI.Tests.Support;

internal static class ComponentLists
{
    public static List<T> GetComponents<T>(this GameObject go)
        where T : class
    {
        var list = new List<T>();
        go.GetComponents(list);
        return list;
    }
}
