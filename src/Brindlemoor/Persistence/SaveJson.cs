using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Brindlemoor.Persistence;

/// <summary>
/// The JSON form of the save records: fields by their declared names, every member written, enums
/// as integers, unknown members ignored, absent members left at their defaults, and no null
/// strings, lists or nested records either way.
/// </summary>
public static class SaveJson
{
    /// <summary>Pretty-printed, for save files.</summary>
    public static JsonSerializerOptions Options { get; } = Create(writeIndented: true);

    /// <summary>The same rules on one line, for side files such as the time ledger.</summary>
    public static JsonSerializerOptions CompactOptions { get; } = Create(writeIndented: false);

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static byte[] Serialize<T>(T value, JsonSerializerOptions? options = null) =>
        JsonSerializer.SerializeToUtf8Bytes(value, options ?? Options);

    /// <summary>The save file's bytes for a record: the bytes <see cref="Serialize{T}"/> writes, made faster.</summary>
    public static byte[] SerializeSave(SaveData data) => new SaveJsonWriter().Write(data).ToArray();

    /// <summary>
    /// Reads a record from strict UTF-8 (one leading byte-order mark tolerated). Bare NaN and
    /// ±Infinity literals, which older writers put in place of numbers, are accepted.
    /// Throws <see cref="JsonException"/> for text that is not a readable record.
    /// </summary>
    public static T Deserialize<T>(ReadOnlySpan<byte> utf8, JsonSerializerOptions? options = null)
        where T : class
    {
        if (utf8.StartsWith(Utf8Bom))
        {
            utf8 = utf8[Utf8Bom.Length..];
        }

        if (!Utf8.IsValid(utf8))
        {
            throw new JsonException("The text is not valid UTF-8.");
        }

        var quoted = QuoteNamedLiterals(utf8);
        var result = quoted != null
            ? JsonSerializer.Deserialize<T>(quoted, options ?? Options)
            : JsonSerializer.Deserialize<T>(utf8, options ?? Options);
        return result ?? throw new JsonException("The text holds null instead of a record.");
    }

    /// <summary>Reads a save file's bytes; the version is not looked at here.</summary>
    public static SaveData DeserializeSave(ReadOnlySpan<byte> utf8) => Deserialize<SaveData>(utf8);

    private static JsonSerializerOptions Create(bool writeIndented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(NeverNullMembers);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            WriteIndented = writeIndented,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    // A null string, list or nested record is written as "", [] or an object of defaults, and a
    // JSON null read into one becomes the same, so no consumer ever meets a missing member.
    private static void NeverNullMembers(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (var property in typeInfo.Properties)
        {
            var factory = GetDefaultFactory(property.PropertyType);
            if (factory == null)
            {
                continue;
            }

            var get = property.Get;
            if (get != null)
            {
                property.Get = owner => get(owner) ?? factory();
            }

            var set = property.Set;
            if (set != null)
            {
                property.Set = (owner, value) => set(owner, value ?? factory());
            }
        }
    }

    private static Func<object>? GetDefaultFactory(Type type)
    {
        if (type == typeof(string))
        {
            return static () => string.Empty;
        }

        if (type.IsValueType || type.IsAbstract || type.IsInterface || type.GetConstructor(Type.EmptyTypes) == null)
        {
            return null;
        }

        return () => Activator.CreateInstance(type)!;
    }

    // Rewrites bare NaN, Infinity and -Infinity outside strings into their quoted forms; null when
    // the text holds none, so the common case reads the caller's bytes untouched.
    private static byte[]? QuoteNamedLiterals(ReadOnlySpan<byte> text)
    {
        StringBuilder? builder = null;
        var copiedUpTo = 0;
        var inString = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (inString)
            {
                if (c == (byte)'\\')
                {
                    i++;
                }
                else if (c == (byte)'"')
                {
                    inString = false;
                }

                continue;
            }

            if (c == (byte)'"')
            {
                inString = true;
                continue;
            }

            var length = MatchLiteral(text, i);
            if (length == 0)
            {
                continue;
            }

            builder ??= new StringBuilder(text.Length + 16);
            builder.Append(Encoding.UTF8.GetString(text[copiedUpTo..i]));
            builder.Append('"').Append(Encoding.UTF8.GetString(text.Slice(i, length))).Append('"');
            i += length - 1;
            copiedUpTo = i + 1;
        }

        if (builder == null)
        {
            return null;
        }

        builder.Append(Encoding.UTF8.GetString(text[copiedUpTo..]));
        return Encoding.UTF8.GetBytes(builder.ToString());
    }

    private static int MatchLiteral(ReadOnlySpan<byte> text, int start)
    {
        if (start > 0 && !IsDelimiter(text[start - 1]))
        {
            return 0;
        }

        foreach (var literal in NamedLiterals)
        {
            var end = start + literal.Length;
            if (text[start..].StartsWith(literal) && (end == text.Length || IsDelimiter(text[end])))
            {
                return literal.Length;
            }
        }

        return 0;
    }

    private static readonly byte[][] NamedLiterals = ["-Infinity"u8.ToArray(), "Infinity"u8.ToArray(), "NaN"u8.ToArray()];

    private static bool IsDelimiter(byte c) =>
        c is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or (byte)',' or (byte)':' or (byte)'[' or (byte)']' or (byte)'{' or (byte)'}';
}
