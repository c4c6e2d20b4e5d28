namespace Brindlemoor.Persistence;

/// <summary>
/// The collection shapes that capture and apply convert between: a table by id and a list of
/// entry records, and a list of one record type into a list of another. Absent collections and
/// absent entries are skipped; a mapping that returns null drops its entry.
/// </summary>
internal static class SaveMapping
{
    /// <summary>A table as records, in table order.</summary>
    public static List<TRecord> ToRecords<TValue, TRecord>(Dictionary<string, TValue>? table, Func<string, TValue, TRecord?> make)
        where TRecord : class
    {
        var records = new List<TRecord>(table?.Count ?? 0);
        if (table == null)
        {
            return records;
        }

        foreach (var (key, value) in table)
        {
            if (make(key, value) is { } record)
            {
                records.Add(record);
            }
        }

        return records;
    }

    /// <summary>
    /// Empties the table and writes each record with a non-empty key whose value passes
    /// <paramref name="keep"/>; a later record with the same key replaces an earlier one.
    /// </summary>
    public static void FillTable<TRecord, TValue>(
        Dictionary<string, TValue> table,
        List<TRecord>? records,
        Func<TRecord, string?> key,
        Func<TRecord, TValue> value,
        Func<TValue, bool> keep)
        where TRecord : class
    {
        table.Clear();
        if (records == null)
        {
            return;
        }

        foreach (var record in records)
        {
            if (record == null)
            {
                continue;
            }

            var id = key(record);
            if (string.IsNullOrEmpty(id))
            {
                continue;
            }

            var v = value(record);
            if (keep(v))
            {
                table[id] = v;
            }
        }
    }

    /// <summary>
    /// Empties the target and maps each present source entry into it, in order, until it holds
    /// <paramref name="maxCount"/> entries. Returns the target.
    /// </summary>
    public static TList Fill<TList, TSource, TTarget>(TList target, IReadOnlyList<TSource>? source, Func<TSource, TTarget?> make, int maxCount = int.MaxValue)
        where TList : ICollection<TTarget>
        where TSource : class
        where TTarget : class
    {
        target.Clear();
        if (source == null)
        {
            return target;
        }

        // By index: the item lists are not all plain lists, and an interface enumerator would allocate.
        for (var i = 0; i < source.Count && target.Count < maxCount; i++)
        {
            if (source[i] is { } entry && make(entry) is { } mapped)
            {
                target.Add(mapped);
            }
        }

        return target;
    }
}
