using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brindlemoor.Data;

/// <summary>
/// The JSON form of the authored database: the eleven holder lists with records written by their
/// field names, enums as integers. The content tool writes it with the same options.
/// </summary>
public static class GameDatabaseAssetJson
{
    /// <summary>Read-only, so no caller can change how every later asset is read.</summary>
    public static readonly JsonSerializerOptions Options = Freeze(new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,

        // A null where a list or record belongs is a broken asset, not an empty row.
        RespectNullableAnnotations = true,

        // An absent text is an empty one, so a row with a null id is skipped like an id-less row.
        Converters = { new NullAsEmptyStringConverter() },
    });

    /// <summary>Parses an asset; raises <see cref="JsonException"/> for text that is not one.</summary>
    public static GameDatabaseAsset Read(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<GameDatabaseAsset>(json, Options)
            ?? throw new JsonException("The database asset is null.");
    }

    public static string Write(GameDatabaseAsset asset) => JsonSerializer.Serialize(asset, Options);

    private static JsonSerializerOptions Freeze(JsonSerializerOptions options)
    {
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    private sealed class NullAsEmptyStringConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Null ? string.Empty : reader.GetString() ?? string.Empty;

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value ?? string.Empty);
    }
}
