using System.Collections;
using System.Globalization;
using System.Reflection;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Tests.Runtime.Game;

namespace Brindlemoor.Tests.Persistence;

/// <summary>
/// The state and the save records stay in step: every member of the state, at every depth, given a
/// value of its own by reflection, comes back from capture, the file, migration and apply, unless it
/// is on the list of what the save does not keep. A member added to the state and not to the save fails here.
/// </summary>
public sealed class StateRoundTripTests
{
    private static readonly FixedClock Clock = new(new DateTime(2026, 3, 14, 10, 0, 0));

    /// <summary>Members the save does not keep, each with its reason.</summary>
    private static readonly Dictionary<string, string> NotSaved = new(StringComparer.Ordinal)
    {
        ["GameState.EquipmentRevision"] = "a cache stamp, raised while playing",
        ["MercenaryState.StatsRevision"] = "a cache stamp, raised while playing",
        ["MercenaryState.LegendaryAllocationRevision"] = "a cache stamp, raised while playing",
        ["TreasureChestInstanceState.PendingRewardNeedsSave"] = "true only until the next save",
        ["GameState.GreenGelKillProgress"] = "the count towards the next gel drop starts again with each run",
    };

    /// <summary>Members a load checks against the content, covered by their own tests; the round trip does not compare them.</summary>
    private static readonly Dictionary<string, string> CheckedAgainstContent = new(StringComparer.Ordinal)
    {
        ["MercenaryState.LegendaryNodes"] = "rebuilt from the class's legendary tree (LegendarySpecialization.Sanitize)",
    };

    [Fact]
    public void Every_state_member_survives_a_save_and_a_load_or_is_listed_as_not_saved()
    {
        var original = new GameState();
        new Filler().Fill(original, typeof(GameState));
        MakeLoadable(original);

        var data = SaveDataMigrator.Migrate(SaveJson.DeserializeSave(SaveJson.SerializeSave(SaveService.Capture(original))), Clock)!;
        var loaded = new GameState();
        SaveService.Apply(loaded, data, Clock);

        var differences = new List<string>();
        Compare(original, loaded, typeof(GameState), "GameState", differences, depth: 0);
        Assert.True(differences.Count == 0, "Lost or changed by a save and a load:\n" + string.Join("\n", differences));
    }

    [Fact]
    public void The_not_saved_list_names_members_that_exist()
    {
        foreach (var name in NotSaved.Keys.Concat(CheckedAgainstContent.Keys))
        {
            var (type, member) = (name[..name.IndexOf('.', StringComparison.Ordinal)], name[(name.IndexOf('.', StringComparison.Ordinal) + 1)..]);
            var found = typeof(GameState).Assembly.GetTypes().FirstOrDefault(t => t.Name == type);
            Assert.True(found is not null && Members(found).Any(m => m.Name == member), name + " is not a state member");
        }
    }

    // The few values a load keeps only in their range or form; everything else stays as the filler gave it.
    private static void MakeLoadable(GameState state)
    {
        state.AbyssHighestClearedFloor = 12;
        state.AbyssFloor = 11; // a segment's first floor, at most one segment past the highest cleared
        state.VoidWarehousePageCount = 4; // 2..8 once open
        state.TravelingMerchantPrivilegeActivationDate = "2026-03-14"; // active only on the day it was switched on
        state.CommunityInviteRewardClaimed = false; // a claimed gift clears the visit flags

        // The starter is the roster's first entry and the formation names roster members, three places.
        var starter = state.StarterMercenary;
        starter.Id = GameState.StarterMercenaryId;
        starter.ClassId = "warrior";
        state.Mercenaries.Insert(0, starter);
        state.FormationMercenaryIds.Clear();
        state.FormationMercenaryIds.AddRange([state.Mercenaries[1].Id, string.Empty, starter.Id]);

        foreach (var mercenary in state.Mercenaries)
        {
            // Only learned skills are worn; only the 4- and 6-piece tiers of a set exist.
            mercenary.EquippedActiveSkillIds.Clear();
            mercenary.EquippedActiveSkillIds.AddRange(mercenary.UnlockedSkillIds.Take(2));
            foreach (var cooldown in mercenary.AbyssSetCooldowns)
            {
                cooldown.Tier = 4;
            }

            // Abyss levels belong to abyss pieces; sockets to a rarity that has them.
            foreach (var item in mercenary.Equipment)
            {
                item.ConfigId = AbyssForgeCatalog.GetEquipmentId(0, 0);
                item.Rarity = EquipmentRarity.Void;
                Trim(item.DecorationModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Decoration));
                Trim(item.EngravingModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Engraving));
                Trim(item.EnchantModifiers, EquipmentBalance.GetSocketCount(item.Rarity, EquipmentMaterialType.Enchant));
            }
        }

        // A socket material is one of the catalog's, at least its lowest quality, named by it.
        var definition = EquipmentMaterialCatalog.GetDefinitionAt(0)!;
        foreach (var material in state.EquipmentMaterials)
        {
            material.ConfigId = definition.ConfigId;
            material.Type = definition.Type;
            material.Quality = definition.MinQuality;
            material.DisplayName = EquipmentMaterialCatalog.GetDisplayName(definition.ConfigId, definition.MinQuality);
        }
    }

    private static void Trim<T>(StateList<T> list, int count) => list.RemoveRange(Math.Min(count, list.Count), list.Count - Math.Min(count, list.Count));

    // The logic's own members count too: a chest's rolled reward is internal and saved all the same.
    private static IEnumerable<MemberInfo> Members(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Cast<MemberInfo>()
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
                .Where(p => p.GetIndexParameters().Length == 0 && p.SetMethod is not null && p.GetMethod is { IsPublic: true } or { IsAssembly: true }));

    private static Type TypeOf(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    private static object? Get(MemberInfo member, object target) => member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target);

    private static void Set(MemberInfo member, object target, object? value)
    {
        if (member is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)member).SetValue(target, value);
        }
    }

    // The state's own lists and dictionaries are read through the plain collection behind them.
    private static object? Backing(object? value)
    {
        for (var type = value?.GetType(); type != null; type = type.BaseType)
        {
            if (type == typeof(EquipmentList)
                || (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(StateList<>) || type.GetGenericTypeDefinition() == typeof(StateDictionary<,>))))
            {
                return type.GetProperty("Items", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(value);
            }
        }

        return value;
    }

    private static bool IsRecord(Type type) => type.IsClass && type != typeof(string) && type.Namespace?.StartsWith("Brindlemoor", StringComparison.Ordinal) == true;

    private static void Compare(object? expected, object? actual, Type type, string path, List<string> differences, int depth)
    {
        (expected, actual) = (Backing(expected), Backing(actual));
        if (expected is null || actual is null)
        {
            if (!(expected is null && actual is null))
            {
                differences.Add(path + ": " + Show(expected) + " became " + Show(actual));
            }

            return;
        }

        if (expected is IDictionary ed && actual is IDictionary ad)
        {
            foreach (DictionaryEntry entry in ed)
            {
                if (!ad.Contains(entry.Key))
                {
                    differences.Add(path + "[" + entry.Key + "]: lost");
                    continue;
                }

                Compare(entry.Value, ad[entry.Key], entry.Value?.GetType() ?? typeof(object), path + "[" + entry.Key + "]", differences, depth + 1);
            }

            return;
        }

        if (expected is IList el && actual is IList al)
        {
            if (el.Count != al.Count)
            {
                differences.Add(path + ": " + el.Count + " entries became " + al.Count);
                return;
            }

            for (var i = 0; i < el.Count; i++)
            {
                Compare(el[i], al[i], el[i]?.GetType() ?? typeof(object), path + "[" + i + "]", differences, depth + 1);
            }

            return;
        }

        if (!IsRecord(type) || depth > 8)
        {
            if (!Equals(expected, actual))
            {
                differences.Add(path + ": " + Show(expected) + " became " + Show(actual));
            }

            return;
        }

        foreach (var member in Members(type))
        {
            var name = type.Name + "." + member.Name;
            if (!NotSaved.ContainsKey(name) && !CheckedAgainstContent.ContainsKey(name))
            {
                Compare(Get(member, expected), Get(member, actual), TypeOf(member), path + "." + member.Name, differences, depth + 1);
            }
        }
    }

    private static string Show(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>Gives every member a value of its own, two entries to every list and dictionary.</summary>
    private sealed class Filler
    {
        private int _next = 1;

        public void Fill(object target, Type type)
        {
            foreach (var member in Members(type))
            {
                var n = _next++;
                var memberType = TypeOf(member);
                var current = Backing(Get(member, target));
                if (current is IDictionary dictionary)
                {
                    dictionary.Clear();
                    var valueType = memberType.IsGenericType ? memberType.GetGenericArguments()[1] : typeof(int);
                    for (var i = 0; i < 2; i++)
                    {
                        dictionary[member.Name.ToLowerInvariant() + "_" + n + "_" + i] = Value(valueType, null, _next++);
                    }
                }
                else if (current is IList list)
                {
                    list.Clear();
                    var itemType = memberType.GetInterfaces().First(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IReadOnlyList<>)).GetGenericArguments()[0];
                    for (var i = 0; i < 2; i++)
                    {
                        list.Add(Value(itemType, null, _next++));
                    }
                }
                else
                {
                    Set(member, target, Value(memberType, current, n));
                }
            }
        }

        private object? Value(Type type, object? current, int n)
        {
            var underlying = Nullable.GetUnderlyingType(type) ?? type;
            if (underlying == typeof(bool))
            {
                return current is bool b ? !b : true;
            }

            if (underlying == typeof(int))
            {
                return (current is int i ? i : 0) + 1 + (n % 3);
            }

            if (underlying == typeof(long))
            {
                return 1_000_000L + n;
            }

            if (underlying == typeof(float))
            {
                return 0.25f * (1 + (n % 3));
            }

            if (underlying == typeof(double))
            {
                return 2.25 + (n % 5);
            }

            if (underlying == typeof(string))
            {
                return "v" + n.ToString(CultureInfo.InvariantCulture);
            }

            if (underlying.IsEnum)
            {
                var values = Enum.GetValues(underlying);
                var index = current is null ? 1 : (Array.IndexOf(values, current) + 1) % values.Length;
                return values.GetValue(Math.Min(index, values.Length - 1));
            }

            var record = current ?? Activator.CreateInstance(underlying)!;
            Fill(record, underlying);
            return record;
        }
    }
}
