/*
 * Copies an object tree in passes. CloneTree first makes shallow copies of the whole tree,
 * recording each template and clone in a CloneContext and each component in a list of pairs.
 * FixFields then replaces references, arrays and lists in the copies, OnCloned hooks run after
 * that, and the root is placed under its parent last. The order matters: a field may point to an
 * object cloned later, so no reference can be re-pointed until the map is complete.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Brindlemoor.Engine;

/// <summary>Maps template objects and components to their clones during one instantiation.</summary>
public sealed class CloneContext
{
    /// <summary>
    /// Compares by reference, so a type that overrides Equals cannot make two template objects
    /// share one entry.
    /// </summary>
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object template, object clone) => _map[template] = clone;

    /// <summary>The clone of <paramref name="value"/> when it lies inside the template; otherwise the value itself.</summary>
    public T? Remap<T>(T? value) where T : class =>
        value is not null && _map.TryGetValue(value, out var clone) ? (T)clone : value;

    /// <summary>
    /// The untyped form of Remap, for values read by reflection.
    /// </summary>
    internal object? RemapObject(object? value) =>
        value is not null && _map.TryGetValue(value, out var clone) ? clone : value;
}

/// <summary>
/// Deep copy of an object tree. Components are copied member-wise; fields that hold components or
/// objects of the template are re-pointed into the clone, arrays and lists are copied (their
/// elements re-pointed), and <see cref="Component.OnCloned"/> handles anything else.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>
    /// Throws on a destroyed template. The clone joins the parent's world, or the current one when
    /// there is no parent. The context goes back to the caller, who can use Remap to find the clone
    /// of any template part.
    /// </summary>
    public static GameObject Instantiate(GameObject template, RectTransform? parent, out CloneContext context)
    {
        template.ThrowIfDestroyed();
        var world = parent?.GameObject.World ?? World.Current;
        context = new CloneContext();
        var pairs = new List<(Component Template, Component Clone)>();
        var root = CloneTree(world, template, context, pairs);

        // Finishes every component before the first OnCloned, so a hook that looks at another
        // clone sees its fields already re-pointed.
        foreach (var (source, clone) in pairs)
        {
            FixFields(clone, context);
            if (clone is RectTransform rt)
            {
                rt.NotifyCloned((RectTransform)source);
            }
        }

        foreach (var (source, clone) in pairs)
        {
            // A failing hook is logged and the rest still run, so the clone is placed all the
            // same.
            try
            {
                clone.OnCloned(source, context);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"[{clone.GetType().Name}] OnCloned failed on \"{clone.Name}\":");
            }
        }

        // Placing the clone runs Awake/OnEnable when it lands in an active hierarchy.
        root.Transform.SetParentCore(parent, worldPositionStays: false, notifyParentChanged: false);
        return root;
    }

    private static GameObject CloneTree(World world, GameObject source, CloneContext context, List<(Component, Component)> pairs)
    {
        // The transform is copied first because the GameObject constructor takes it.
        var transform = (RectTransform)source.Transform.CloneShallow();
        transform.ResetCloneState();
        var clone = new GameObject(world, source.Name, source.ActiveSelf, transform);
        context.Add(source, clone);
        context.Add(source.Transform, transform);
        pairs.Add((source.Transform, transform));

        var components = source.ComponentList;
        // Starts at 1 because the transform, already copied above, holds index 0.
        for (var i = 1; i < components.Count; i++)
        {
            var c = components[i];
            // A destroyed component gets no map entry, so a field that refers to it keeps the old
            // reference.
            if (c._destroyed)
            {
                continue;
            }

            var copy = c.CloneShallow();
            // Must come before attaching: the shallow copy still names the template's object as
            // its own.
            copy.ResetCloneState();
            clone.AttachCloned(copy);
            context.Add(c, copy);
            pairs.Add((c, copy));
        }

        for (var i = 0; i < source.Transform.ChildCount; i++)
        {
            var child = source.Transform.GetChild(i).GameObject;
            if (child._destroyed)
            {
                continue;
            }

            var childClone = CloneTree(world, child, context, pairs);
            childClone.Transform.AttachUnder(transform);
        }

        return clone;
    }

    /// <summary>
    /// The shallow copy shares its arrays and lists with the template, so each is replaced by a new
    /// one here. The new containers are shallow: a list inside a list stays shared.
    /// </summary>
    private static void FixFields(Component clone, CloneContext context)
    {
        foreach (var field in FieldsByType.GetOrAdd(clone.GetType(), CollectFields))
        {
            var value = field.GetValue(clone);
            if (value is null)
            {
                continue;
            }

            // The value's runtime type decides, not the field's: an interface field holding a List
            // is copied, while one holding a dictionary stays shared unless OnCloned handles it.
            switch (value)
            {
                case Component or GameObject:
                    field.SetValue(clone, context.RemapObject(value));
                    break;
                case Array array:
                    var copy = (Array)array.Clone();
                    // With A inside the template and X outside it, [A, X] becomes [clone of A, X].
                    // Arrays of higher rank are copied without re-pointing their elements.
                    if (IsRemappable(array.GetType().GetElementType()!) && copy.Rank == 1)
                    {
                        for (var i = 0; i < copy.Length; i++)
                        {
                            copy.SetValue(context.RemapObject(copy.GetValue(i)), i);
                        }
                    }

                    field.SetValue(clone, copy);
                    break;
                case IList list when IsList(value.GetType()):
                    // Calls the List constructor that takes a sequence, giving a new list with the
                    // same elements.
                    var listCopy = (IList)Activator.CreateInstance(value.GetType(), value)!;
                    if (IsRemappable(value.GetType().GetGenericArguments()[0]))
                    {
                        for (var i = 0; i < listCopy.Count; i++)
                        {
                            listCopy[i] = context.RemapObject(listCopy[i]);
                        }
                    }

                    field.SetValue(clone, listCopy);
                    break;
                default:
                    break;
            }
        }
    }

    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// Saves walking containers such as int[] whose elements cannot be in the map. Object and
    /// interface elements may be components, so they are looked up one by one.
    /// </summary>
    private static bool IsRemappable(Type type) =>
        typeof(Component).IsAssignableFrom(type) || type == typeof(GameObject) || type == typeof(object)
        || (type.IsInterface && !type.IsValueType);

    /// <summary>Fields of the component's own types; the engine's bookkeeping fields are reset separately.</summary>
    private static FieldInfo[] CollectFields(Type type)
    {
        var fields = new List<FieldInfo>();
        // Walks up the base types because GetFields on a derived type leaves out private fields
        // declared in its bases.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The member-wise copy already covers these. A reference held inside a struct
                // field is not re-pointed.
                if (f.FieldType.IsValueType || f.FieldType == typeof(string))
                {
                    continue;
                }

                if (IsCopyable(f.FieldType))
                {
                    fields.Add(f);
                }
            }
        }

        return fields.ToArray();
    }

    /// <summary>
    /// Judges the declared type, admitting those that may hold something FixFields handles. A field
    /// declared as a concrete class such as Dictionary is left out and stays shared with the
    /// template.
    /// </summary>
    private static bool IsCopyable(Type type) =>
        typeof(Component).IsAssignableFrom(type) || type == typeof(GameObject) || type.IsArray || IsList(type)
        || type == typeof(object) || type.IsInterface || type.IsAbstract;
}
