using Brindlemoor.Engine;

namespace Brindlemoor.UI.Battle;

/// <summary>
/// The battle views hide what has played out (numbers, deaths, projectiles, effects, drops) and show it
/// again for the next of its kind. A kept object serves again only while it lives under the layer it
/// was made for.
/// </summary>
internal static class KeptObjects
{
    /// <summary>Alive, not about to be destroyed, and still under <paramref name="parent"/>.</summary>
    public static bool CanReuse(Component? part, RectTransform parent) =>
        Component.IsAlive(part) && !part!.GameObject.IsDestroyPending && ReferenceEquals(part.Transform.Parent, parent);

    /// <summary>Hides <paramref name="part"/> and keeps it; one already gone is dropped.</summary>
    public static void Keep<T>(Stack<T> kept, T? part)
        where T : Component
    {
        if (Component.IsAlive(part) && !part!.GameObject.IsDestroyPending)
        {
            part.GameObject.SetActive(false);
            kept.Push(part);
        }
    }

    /// <summary>The first kept one that can serve again under <paramref name="parent"/>, shown; none when none is left.</summary>
    public static T? Take<T>(Stack<T> kept, RectTransform parent)
        where T : Component
    {
        while (kept.TryPop(out var part))
        {
            if (CanReuse(part, parent))
            {
                part.GameObject.SetActive(true);
                return part;
            }
        }

        return null;
    }

    /// <summary>The stack kept for <paramref name="kind"/>, made the first time.</summary>
    public static Stack<T> For<TKey, T>(Dictionary<TKey, Stack<T>> byKind, TKey kind)
        where TKey : notnull
    {
        if (!byKind.TryGetValue(kind, out var kept))
        {
            kept = new Stack<T>(4);
            byKind[kind] = kept;
        }

        return kept;
    }
}
