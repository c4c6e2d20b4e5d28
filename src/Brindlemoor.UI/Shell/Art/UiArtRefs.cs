using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Shell.Art;

/// <summary>
/// One picture, skeleton or template of the art catalog, named by its resource path (no extension).
/// In JSON it is the path as a string; a sprite with a nine-slice border or its own pixels per unit
/// is an object <c>{ "Path": "...", "Border": [left, bottom, right, top], "PixelsPerUnit": 100 }</c>.
/// Once the catalog is resolved, a reference whose resource did not load counts as not set.
/// </summary>
public abstract class UiArtRef
{
    private object? _value;
    private bool _resolved;

    // Set by Resolve: the resource loads on first use, so a scene that needs a few pictures of the
    // catalog (the login) does not decode all of them before its first frame.
    private ResourceStore? _resources;

    public string Path { get; set; } = string.Empty;

    /// <summary>Set for the catalog's checks: a path before resolving, a loaded resource after.</summary>
    [JsonIgnore]
    public bool IsSet => _resolved ? LoadedValue() is not null : !string.IsNullOrEmpty(Path);

    /// <summary>The loaded resource; none before resolving or when it is missing.</summary>
    [JsonIgnore]
    public object? Value => LoadedValue();

    internal void Resolve(ResourceStore resources)
    {
        _value = null;
        _resources = string.IsNullOrEmpty(Path) ? null : resources;
        _resolved = true;
    }

    private object? LoadedValue()
    {
        if (_resources is { } resources)
        {
            _resources = null;
            _value = Load(resources);
        }

        return _value;
    }

    /// <summary>Gives the reference a resource directly (tests, pictures made in code).</summary>
    protected void Assign(object? value)
    {
        _value = value;
        _resources = null;
        _resolved = true;
    }

    protected abstract object? Load(ResourceStore resources);

    internal virtual bool HasExtraSettings => false;
}

/// <summary>A picture used whole, as a texture (a raw image, or turned into a sprite by the catalog).</summary>
public sealed class UiArtTexture : UiArtRef
{
    public static UiArtTexture Of(Texture2D? texture)
    {
        var r = new UiArtTexture { Path = texture?.Name ?? string.Empty };
        r.Assign(texture);
        return r;
    }

    [JsonIgnore]
    public Texture2D? Texture => Value as Texture2D;

    protected override object? Load(ResourceStore resources) => resources.Load<Texture2D>(Path);
}

/// <summary>A picture used as a sprite, with the nine-slice border it is drawn with.</summary>
public sealed class UiArtSprite : UiArtRef
{
    /// <summary>Left, bottom, right, top in pixels of the picture; all zero for a simple picture.</summary>
    public float[] Border { get; set; } = [0f, 0f, 0f, 0f];

    public float PixelsPerUnit { get; set; } = 100f;

    public static UiArtSprite Of(Sprite? sprite)
    {
        var r = new UiArtSprite { Path = sprite?.Name ?? string.Empty };
        r.Assign(sprite);
        return r;
    }

    [JsonIgnore]
    public Sprite? Sprite => Value as Sprite;

    internal override bool HasExtraSettings => Border.Any(b => b != 0f) || PixelsPerUnit != 100f;

    protected override object? Load(ResourceStore resources)
    {
        var texture = resources.Load<Texture2D>(Path);
        if (texture is null)
        {
            return null;
        }

        var b = Border is { Length: 4 } ? new Vector4(Border[0], Border[1], Border[2], Border[3]) : Vector4.Zero;
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), PixelsPerUnit, b);
    }
}

/// <summary>A skeleton file of the skeletal animation runtime ("Brindlemoor/Skeletons/warrior").</summary>
public sealed class UiArtSkeleton : UiArtRef
{
    public static UiArtSkeleton Of(SkeletonDataAsset? skeleton)
    {
        var r = new UiArtSkeleton { Path = skeleton?.Name ?? string.Empty };
        r.Assign(skeleton);
        return r;
    }

    [JsonIgnore]
    public SkeletonDataAsset? Skeleton => Value as SkeletonDataAsset;

    protected override object? Load(ResourceStore resources) => resources.Load<SkeletonDataAsset>(Path);
}

/// <summary>An object template registered with the resources under its path.</summary>
public sealed class UiArtTemplate : UiArtRef
{
    public static UiArtTemplate Of(GameObject? template)
    {
        var r = new UiArtTemplate { Path = template?.Name ?? string.Empty };
        r.Assign(template);
        return r;
    }

    [JsonIgnore]
    public GameObject? Template => Value as GameObject;

    protected override object? Load(ResourceStore resources) => resources.Load<GameObject>(Path);
}

/// <summary>How a skeleton graphic is shaded, written in the catalog as its settings.</summary>
public sealed class UiArtMaterial
{
    public string Name { get; set; } = string.Empty;

    public RenderMode Mode { get; set; } = RenderMode.Normal;

    public float Phase { get; set; }

    public float GlowStrength { get; set; } = 1f;

    private Material? _material;

    /// <summary>One material per catalog entry, made on first use.</summary>
    public Material ToMaterial() =>
        _material ??= new Material(Mode) { Name = Name, Phase = Phase, GlowStrength = GlowStrength };
}

/// <summary>Reads a reference from a path string or an object; writes the string form when it can.</summary>
internal sealed class UiArtRefJsonConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeof(UiArtRef).IsAssignableFrom(typeToConvert) && !typeToConvert.IsAbstract;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    private sealed class Converter<T> : JsonConverter<T>
        where T : UiArtRef, new()
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Null:
                    return null;
                case JsonTokenType.String:
                    return new T { Path = reader.GetString() ?? string.Empty };
                case JsonTokenType.StartObject:
                    var result = new T();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var name = reader.GetString();
                        reader.Read();
                        switch (name)
                        {
                            case nameof(UiArtRef.Path):
                                result.Path = reader.GetString() ?? string.Empty;
                                break;
                            case nameof(UiArtSprite.Border) when result is UiArtSprite sprite:
                                sprite.Border = JsonSerializer.Deserialize<float[]>(ref reader, options) ?? [0f, 0f, 0f, 0f];
                                break;
                            case nameof(UiArtSprite.PixelsPerUnit) when result is UiArtSprite sprite:
                                sprite.PixelsPerUnit = reader.GetSingle();
                                break;
                            default:
                                reader.Skip();
                                break;
                        }
                    }

                    return result;
                default:
                    throw new JsonException($"A picture reference is a path or an object, not {reader.TokenType}.");
            }
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (value is UiArtSprite { HasExtraSettings: true } sprite)
            {
                writer.WriteStartObject();
                writer.WriteString(nameof(UiArtRef.Path), sprite.Path);
                writer.WritePropertyName(nameof(UiArtSprite.Border));
                JsonSerializer.Serialize(writer, sprite.Border, options);
                writer.WriteNumber(nameof(UiArtSprite.PixelsPerUnit), sprite.PixelsPerUnit);
                writer.WriteEndObject();
                return;
            }

            writer.WriteStringValue(value.Path);
        }
    }
}
