/*
 * Checks that a record's DeepCopy serialises to the same text as its source and holds no mutable
 * object in common with it. Filled and Sample call each other to build a record by reflection, so
 * a newly added public field gets a value without a change here. A field the copy drops then shows
 * in the text comparison, and FindShared walks source and copy side by side to collect the paths
 * of objects found in both. A separate test covers null parts.
 */
using System.Collections;
using System.Reflection;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;

namespace Brindlemoor.Tests.Persistence;

// The background writer serialises copies of the records the main thread keeps changing; a field
// added later that the copy shares with the live record would be written half-changed.
public sealed class SnapshotRecordCopyTests
{
    public static TheoryData<Type> Records => [typeof(PendingChestReward), typeof(PendingAffixReroll)];

    [Theory]
    [MemberData(nameof(Records))]
    public void A_copy_writes_the_same_save_text_and_shares_nothing_mutable(Type type)
    {
        var original = Filled(type, depth: 0);
        var copy = type == typeof(PendingChestReward)
            ? ((PendingChestReward)original).DeepCopy()
            : (object)((PendingAffixReroll)original).DeepCopy();

        // Text comes first: a list the copy shortened fails here with a readable difference,
        // before FindShared indexes the copy by the original's count.
        Assert.Equal(SaveJson.Serialize(original, SaveJson.CompactOptions), SaveJson.Serialize(copy, SaveJson.CompactOptions));
        var shared = new List<string>();
        FindShared(original, copy, type.Name, shared);
        Assert.Empty(shared);
    }

    [Fact]
    public void Missing_parts_stay_missing()
    {
        var copy = new PendingChestReward { Equipment = null, EquipmentMaterial = null, IsBossToken = true }.DeepCopy();

        Assert.Null(copy.Equipment);
        Assert.Null(copy.EquipmentMaterial);
        Assert.True(copy.IsBossToken);
        Assert.Null(new EquipmentInstanceSaveData { PendingReroll = null }.DeepCopy().PendingReroll);
    }

    // Every field set to something that is not its default, lists holding one element.
    private static object Filled(Type type, int depth)
    {
        var value = Activator.CreateInstance(type)!;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            field.SetValue(value, Sample(field.FieldType, depth));
        }

        return value;
    }

    private static object? Sample(Type type, int depth)
    {
        // An int? field gets a plain 7, which reflection accepts for a nullable field.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string))
        {
            return "x" + depth;
        }

        if (type == typeof(bool))
        {
            return true;
        }

        if (type.IsEnum)
        {
            // Values come sorted, zero first where there are no negatives, so the last one differs
            // from the default once an enum has two members.
            var values = Enum.GetValues(type);
            return values.GetValue(values.Length - 1);
        }

        if (type.IsPrimitive)
        {
            return Convert.ChangeType(7, type, System.Globalization.CultureInfo.InvariantCulture);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            list.Add(Sample(type.GetGenericArguments()[0], depth + 1));
            return list;
        }

        // Lists and nested records both raise the depth, so a type that contains itself ends in
        // null instead of recursing without end. A record field met at depth 4 is still filled, at
        // depth 5, and its own record fields are null.
        return depth > 4 ? null : Filled(type, depth + 1);
    }

    private static void FindShared(object original, object copy, string path, List<string> shared)
    {
        var type = original.GetType();
        // Strings can't change, and value types are boxed anew by GetValue, so reference equality
        // says nothing about either.
        if (type == typeof(string) || type.IsValueType)
        {
            return;
        }

        if (ReferenceEquals(original, copy))
        {
            shared.Add(path);
            return;
        }

        // Going through the elements keeps the walk out of the list's private storage and gives
        // readable paths such as "Type.Field[0]".
        if (original is IList originals && copy is IList copies)
        {
            for (var i = 0; i < originals.Count; i++)
            {
                if (originals[i] is { } item)
                {
                    FindShared(item, copies[i]!, path + "[" + i + "]", shared);
                }
            }

            return;
        }

        // Private fields count here, unlike in Filled, so an object shared through a property's
        // backing field is found too.
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
        {
            if (field.GetValue(original) is { } value)
            {
                FindShared(value, field.GetValue(copy)!, path + "." + field.Name, shared);
            }
        }
    }
}
