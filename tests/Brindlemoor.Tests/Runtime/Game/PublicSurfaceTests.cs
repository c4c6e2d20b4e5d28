using System.Reflection;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.Tests.Runtime.Game;

/// <summary>
/// The built logic assembly's public surface: what outside code may do is read, listen and call the
/// facade's operations with ids and plain values. Each check lists every offender it finds.
/// </summary>
public sealed class PublicSurfaceTests
{
    private static readonly Assembly Logic = typeof(BrindlemoorGame).Assembly;

    private static readonly string[] QueryPrefixes = ["Get", "Can", "Is", "Has", "Find", "Count", "Format"];

    // The host's own saving: profiles, the save file and the cloud's copy of it. It reads and writes
    // files, never a running game, and a save it loads goes through the game's validation.
    private static readonly Type[] HostPersistence = [typeof(Brindlemoor.Persistence.SaveService), typeof(Brindlemoor.Persistence.LocalGameSaveStore)];

    [Fact]
    public void No_public_type_has_a_public_writable_field_or_setter()
    {
        var offenders = new List<string>();
        foreach (var type in Logic.GetExportedTypes().Where(t => !t.IsEnum && !IsFileRecord(t)).Except(HostPersistence))
        {
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly && !field.IsLiteral)
                {
                    offenders.Add(type.FullName + "." + field.Name + " (field)");
                }
            }

            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                // An init accessor only builds a new object; it changes none that exists.
                if (property.SetMethod is { } set && (set.IsPublic || set.IsFamily || set.IsFamilyOrAssembly) && !IsInitOnly(set))
                {
                    offenders.Add(type.FullName + "." + property.Name + " (setter)");
                }
            }
        }

        Assert.True(offenders.Count == 0, offenders.Count + " writable members:\n" + string.Join("\n", offenders));
    }

    // The records a save or ledger file is read into and written from: plain fields and no behaviour.
    // Filling one changes no game; only the logic applies a file, after validating it.
    private static bool IsFileRecord(Type type) =>
        type is { IsClass: true, Namespace: "Brindlemoor.Persistence" }
        && !type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly).Any(m => !m.IsSpecialName);

    [Fact]
    public void No_service_is_built_or_driven_from_outside_and_nothing_public_takes_the_dice_or_the_save()
    {
        var offenders = new List<string>();
        foreach (var type in Logic.GetExportedTypes().Except(HostPersistence))
        {
            var isService = type.Name.EndsWith("Service", StringComparison.Ordinal) && !type.IsAbstract;
            foreach (var constructor in type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
            {
                if ((constructor.IsPublic || constructor.IsFamily) && (isService || constructor.GetParameters().Any(p => IsDiceOrSave(p.ParameterType))))
                {
                    offenders.Add(type.FullName + " constructor(" + string.Join(", ", constructor.GetParameters().Select(p => p.ParameterType.Name)) + ")");
                }
            }

            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                // A rule that draws from dice it is given is a pure function; a factory would hand out a service.
                if (method.ReturnType.Name.EndsWith("Service", StringComparison.Ordinal))
                {
                    offenders.Add(type.FullName + "." + method.Name + " hands out a service");
                }
            }

            if (isService)
            {
                // What stays public on a service is what its read-only views hand out.
                var viewed = type.GetInterfaces().SelectMany(i => type.GetInterfaceMap(i).TargetMethods).ToHashSet();
                foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    if (!viewed.Contains(method))
                    {
                        offenders.Add(type.FullName + "." + method.Name + " (public, in no public interface)");
                    }
                }
            }
        }

        foreach (var property in typeof(BrindlemoorGame).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.PropertyType.Name.EndsWith("Service", StringComparison.Ordinal) || IsDiceOrSave(property.PropertyType))
            {
                offenders.Add("BrindlemoorGame." + property.Name + " hands out " + property.PropertyType.Name);
            }
        }

        Assert.True(offenders.Count == 0, offenders.Count + " offenders:\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void No_public_event_reachable_from_the_game_carries_the_games_own_handlers()
    {
        var game = GameFixtures.NewGame();
        var offenders = new List<string>();
        var reached = new List<object> { game };
        foreach (var property in typeof(BrindlemoorGame).GetProperties(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length == 0 && property.PropertyType.Assembly == Logic && property.GetValue(game) is { } value)
            {
                reached.Add(value);
            }
        }

        foreach (var target in reached)
        {
            var type = target.GetType();
            foreach (var e in type.GetEvents(BindingFlags.Public | BindingFlags.Instance))
            {
                var field = type.GetField(e.Name, BindingFlags.NonPublic | BindingFlags.Instance);
                if (field?.GetValue(target) is Delegate handlers && handlers.GetInvocationList().Any(h => ReferenceEquals(h.Target, game)))
                {
                    offenders.Add(type.Name + "." + e.Name);
                }
            }
        }

        var publicHandlers = typeof(BrindlemoorGame).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.Name.StartsWith("Handle", StringComparison.Ordinal)).Select(m => "BrindlemoorGame." + m.Name);
        offenders.AddRange(publicHandlers);

        Assert.True(offenders.Count == 0, "the game's handlers are reachable:\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void No_facade_operation_takes_a_state_object_or_a_content_record()
    {
        var offenders = typeof(BrindlemoorGame).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName && !QueryPrefixes.Any(p => m.Name.StartsWith(p, StringComparison.Ordinal)))
            .Where(m => m.GetParameters().Any(p => !p.IsOut && IsStateObject(p.ParameterType)))
            .Select(m => m.Name + "(" + string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name)) + ")")
            .ToList();

        Assert.True(offenders.Count == 0, offenders.Count + " operations take a state object:\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void The_enemies_a_view_hands_out_cannot_be_cast_back_to_a_list_and_cleared()
    {
        var game = GameFixtures.NewGame();
        game.Tick(0.5f);

        Assert.IsNotAssignableFrom<IList<Brindlemoor.Runtime.Combat.EnemyRuntime>>(game.CombatView.GetCurrentEnemies());
        Assert.IsNotAssignableFrom<IList<Brindlemoor.Runtime.Combat.EnemyRuntime>>(game.CombatView.CurrentEnemies);
    }

    private static bool IsInitOnly(MethodInfo set) =>
        set.ReturnParameter.GetRequiredCustomModifiers().Any(m => m.FullName == "System.Runtime.CompilerServices.IsExternalInit");

    // The dice (a random source or a roll function) and the save (the store, the saver, or a save callback).
    private static bool IsDiceOrSave(Type type) =>
        type == typeof(IRandomSource) || type == typeof(Func<double>) || type == typeof(IGameSaveStore)
        || type == typeof(Brindlemoor.Persistence.SaveService) || type == typeof(Action);

    // A state object, or a content record a caller could build with costs of its own.
    private static bool IsStateObject(Type type)
    {
        var element = type.IsByRef ? type.GetElementType()! : type;
        return element.IsClass && element.Assembly == Logic
            && ((element.Namespace == typeof(GameState).Namespace && element.Name.EndsWith("State", StringComparison.Ordinal))
                || (element.Namespace == typeof(Brindlemoor.Data.GameDatabase).Namespace && element.Name.EndsWith("Config", StringComparison.Ordinal)));
    }
}
