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
public sealed class ContentList<T> : ReadList<T>
#pragma warning restore CA1710
{
    public ContentList()
        : base([])
    {
    }

    internal ContentList(List<T> items)
        : base(items)
    {
    }

    public T this[int index] => Backing[index];

    public List<T> ToList() => [.. Backing];

    internal void Add(T item) => Backing.Add(item);

    internal void Clear() => Backing.Clear();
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
