using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brindlemoor.Data;

/// <summary>
/// A list of a content record, read-only outside the logic: nothing hands out its backing list, so
/// no cast writes through it. Only the database's build steps and the encounter's pooled wave
/// records change one. Enumerating it allocates nothing. Written to JSON as a plain array.
/// </summary>
[CollectionBuilder(typeof(ContentList), nameof(ContentList.Create))]
[JsonConverter(typeof(ContentListJsonConverterFactory))]
#pragma warning disable CA1710 // A list of the content, named as one.
public sealed class ContentList<T> : IReadOnlyList<T>
#pragma warning restore CA1710
{
    private readonly List<T> _items;

    public ContentList()
    {
        _items = [];
    }

    internal ContentList(List<T> items)
    {
        _items = items;
    }

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    /// <summary>Enumerates without allocating.</summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    public bool Contains(T item) => _items.Contains(item);

    public int IndexOf(T item) => _items.IndexOf(item);

    public bool Exists(Predicate<T> match) => _items.Exists(match);

    public T? Find(Predicate<T> match) => _items.Find(match);

    public int FindIndex(Predicate<T> match) => _items.FindIndex(match);

    public bool TrueForAll(Predicate<T> match) => _items.TrueForAll(match);

    public T[] ToArray() => _items.ToArray();

    public List<T> ToList() => [.. _items];

    internal void Add(T item) => _items.Add(item);

    internal void Clear() => _items.Clear();
}

public static class ContentList
{
    public static ContentList<T> Create<T>(ReadOnlySpan<T> items) => new([.. items]);

    /// <summary>A list over the given one, which the caller hands over and no longer touches.</summary>
    internal static ContentList<T> Wrap<T>(List<T> items) => new(items);
}

internal sealed class ContentListJsonConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(ContentList<>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(ContentListJsonConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()[0]))!;
}

internal sealed class ContentListJsonConverter<T> : JsonConverter<ContentList<T>>
{
    public override ContentList<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        JsonSerializer.Deserialize<List<T>>(ref reader, options) is { } items ? ContentList.Wrap(items) : null;

    public override void Write(Utf8JsonWriter writer, ContentList<T> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var item in value)
        {
            JsonSerializer.Serialize(writer, item, options);
        }

        writer.WriteEndArray();
    }
}
