using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindlemoor.Engine.Animation;

namespace Brindlemoor.Engine.UI;

/// <summary>
/// A skeleton file made ready for the canvas: the skeleton data, the pictures its regions show and the
/// mix table its animation states share. Loaded by path like any resource
/// (<c>Resources.Load&lt;SkeletonDataAsset&gt;("Brindlemoor/Skeletons/warrior")</c> reads "warrior.json").
/// </summary>
/// <remarks>
/// Skeleton files are written in canvas units, but skeletons work in units <see cref="DefaultScale"/>
/// times as large (a 100-unit tall figure is 1 skeleton unit tall): a <see cref="SkeletonGraphic"/>
/// multiplies by its mesh scale, the canvas's reference pixels per unit, to get back to canvas units.
/// Bounds, bone positions and world vertices read from a skeleton are therefore in skeleton units.
/// </remarks>
public sealed class SkeletonDataAsset
{
    /// <summary>File units to skeleton units, for files loaded as resources.</summary>
    public const float DefaultScale = 0.01f;

    /// <summary>Cross-fade between animations of the graphics made from a loaded asset.</summary>
    public const float DefaultMixDuration = 0.15f;

    private static readonly JsonDocumentOptions ScaleReadOptions = new() { MaxDepth = 32 };

    private readonly Dictionary<RegionAttachment, Texture2D?> _pictures = new(ReferenceEqualityComparer.Instance);
    private readonly Func<string, Texture2D?>? _resolvePicture;

    /// <param name="data">The skeleton data, already in skeleton units.</param>
    /// <param name="resolvePicture">Finds a region's picture by its resource path; null leaves every region undrawn.</param>
    public SkeletonDataAsset(SkeletonData data, Func<string, Texture2D?>? resolvePicture)
    {
        ArgumentNullException.ThrowIfNull(data);
        SkeletonData = data;
        _resolvePicture = resolvePicture;
        StateData = new AnimationStateData(data) { DefaultMix = DefaultMixDuration };
        foreach (var skin in data.Skins)
        {
            foreach (var entry in skin.Entries)
            {
                if (entry.Attachment is RegionAttachment region)
                {
                    GetPicture(region);
                }
            }
        }
    }

    public string Name => SkeletonData.Name;

    public SkeletonData SkeletonData { get; }

    /// <summary>Mix durations shared by every animation state made from this asset.</summary>
    public AnimationStateData StateData { get; }

    /// <summary>
    /// The picture a region shows, or null when it can't be had (then the region is not drawn; said once
    /// per picture). Looked up once per attachment.
    /// </summary>
    public Texture2D? GetPicture(RegionAttachment region)
    {
        ArgumentNullException.ThrowIfNull(region);
        if (_pictures.TryGetValue(region, out var known))
        {
            return known;
        }

        Texture2D? texture = null;
        if (_resolvePicture is not null && SkeletonData.IsValidPicturePath(region.Picture))
        {
            texture = _resolvePicture(region.Picture);
        }

        if (texture is null)
        {
            Log.WarningOnce($"skeleton-picture:{Name}:{region.Picture}",
                $"[Skeleton] \"{Name}\": picture \"{region.Picture}\" of attachment \"{region.Name}\" is missing; it is not drawn.");
        }

        _pictures[region] = texture;
        return texture;
    }

    /// <summary>Reads a skeleton file, scaling its lengths by <paramref name="scale"/>. Throws <see cref="SkeletonDataException"/>.</summary>
    public static SkeletonDataAsset FromJson(ReadOnlySpan<byte> utf8Json, string sourceName, Func<string, Texture2D?>? resolvePicture, float scale = DefaultScale)
    {
        var data = scale == 1f ? SkeletonJson.Read(utf8Json, sourceName) : SkeletonJson.Read(ScaleLengths(utf8Json, scale), sourceName);
        return new SkeletonDataAsset(data, resolvePicture);
    }

    /// <summary>
    /// The file with every length multiplied: bone lengths and positions, region sizes and positions,
    /// translate keys. Angles, scale factors, colours and times stay. A file that is not the expected
    /// shape is handed on unchanged, so the reader reports the fault.
    /// </summary>
    internal static byte[] ScaleLengths(ReadOnlySpan<byte> utf8Json, float scale)
    {
        if (utf8Json.StartsWith("\uFEFF"u8))
        {
            utf8Json = utf8Json[3..];
        }

        JsonNode? root;
        try
        {
            root = JsonNode.Parse(utf8Json, documentOptions: ScaleReadOptions);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            return utf8Json.ToArray();
        }

        if (root is not JsonObject file)
        {
            return utf8Json.ToArray();
        }

        foreach (var bone in Objects(file["bones"] as JsonArray))
        {
            Scale(bone, scale, "length", "x", "y");
        }

        foreach (var skin in Objects(file["skins"] as JsonArray))
        {
            foreach (var slot in Values(skin["attachments"] as JsonObject))
            {
                foreach (var attachment in Values(slot))
                {
                    Scale(attachment, scale, "x", "y", "width", "height");
                }
            }
        }

        foreach (var animation in Objects(file["animations"] as JsonArray))
        {
            foreach (var timelines in Values(animation["bones"] as JsonObject))
            {
                foreach (var key in Objects(timelines["translate"] as JsonArray))
                {
                    Scale(key, scale, "x", "y");
                }
            }
        }

        return JsonSerializer.SerializeToUtf8Bytes(file);
    }

    private static IEnumerable<JsonObject> Objects(JsonArray? array)
    {
        if (array is null)
        {
            yield break;
        }

        foreach (var item in array)
        {
            if (item is JsonObject o)
            {
                yield return o;
            }
        }
    }

    private static IEnumerable<JsonObject> Values(JsonObject? map)
    {
        if (map is null)
        {
            yield break;
        }

        foreach (var (_, value) in map)
        {
            if (value is JsonObject o)
            {
                yield return o;
            }
        }
    }

    private static void Scale(JsonObject o, float scale, params ReadOnlySpan<string> names)
    {
        foreach (var name in names)
        {
            if (o[name] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out double number))
            {
                o[name] = JsonValue.Create((float)(number * scale));
            }
        }
    }

    // Every resource store knows skeleton files from the start; the engine has no start-up hook of its own.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries",
        Justification = "Resource stores copy the default loaders when made, so this one must be in place before any world exists.")]
    internal static void RegisterResourceLoader() =>
        ResourceStore.RegisterDefaultLoader([".json"], static file =>
            FromJson(file.ReadAllBytes(), file.Path, static path => World.CurrentOrNull?.Resources.Load<Texture2D>(path)));
}
