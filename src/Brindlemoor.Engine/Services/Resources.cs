using System.Text;
using System.Text.Json;

namespace Brindlemoor.Engine;

/// <summary>Text content of a resource file (".json", ".txt" or ".bytes").</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    private string? _text;

    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    /// <summary>The bytes as UTF-8, a leading byte-order mark dropped.</summary>
    public string Text => _text ??= Decode(Bytes);

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }
}

/// <summary>A resource file found for a load: its logical path and where it is on disk.</summary>
public readonly record struct ResourceFile(string Path, string FullPath)
{
    public byte[] ReadAllBytes() => File.ReadAllBytes(FullPath);

    public Stream OpenRead() => File.OpenRead(FullPath);
}

/// <summary>
/// Resources by path under a content root, the path written without extension
/// ("Brindlemoor/StarterDatabase"). Paths stay inside the root: rooted paths, "..", backslashes and
/// empty segments are refused. A missing or refused resource is null with one log line per path.
/// Loaders per asset type are pluggable, so the host can decode pictures and sounds; any other
/// type is read from "path.json" with System.Text.Json.
/// </summary>
public sealed class ResourceStore
{
    private static readonly Dictionary<Type, LoaderEntry> DefaultLoaders = [];

    private readonly Dictionary<Type, LoaderEntry> _loaders;
    private readonly Dictionary<string, Func<GameObject>> _templateFactories = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type Type, string Path), object?> _cache = [];
    private readonly Lock _lock = new();
    private readonly World? _world;
    private string? _contentRoot;

    public ResourceStore(string? contentRoot = null, World? world = null)
    {
        _world = world;
        ContentRoot = contentRoot;
        lock (DefaultLoaders)
        {
            _loaders = new Dictionary<Type, LoaderEntry>(DefaultLoaders);
        }

        RegisterLoader<TextAsset>([".json", ".txt", ".bytes"], f => new TextAsset(System.IO.Path.GetFileName(f.Path), f.ReadAllBytes()));
        RegisterLoader<byte[]>([".bytes", ".json", ".txt", ".png", ".wav"], f => f.ReadAllBytes());
    }

    /// <summary>Options for JSON assets: public fields included, named float literals and comments accepted.</summary>
    public static JsonSerializerOptions DefaultJsonOptions { get; } = new()
    {
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The folder resources are read from; absolute once set.</summary>
    public string? ContentRoot
    {
        get => _contentRoot;
        set
        {
            lock (_lock)
            {
                _contentRoot = string.IsNullOrEmpty(value) ? null : System.IO.Path.GetFullPath(value);
                _cache.Clear();
            }
        }
    }

    /// <summary>A loader every store made from now on starts with (the UI layer's headless picture loader, say).</summary>
    public static void RegisterDefaultLoader<T>(IReadOnlyList<string> extensions, Func<ResourceFile, T?> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        lock (DefaultLoaders)
        {
            DefaultLoaders[typeof(T)] = new LoaderEntry([.. extensions], f => load(f));
        }
    }

    /// <summary>Reads resources of type T from the first of <paramref name="extensions"/> found; replaces any earlier loader of T.</summary>
    public void RegisterLoader<T>(IReadOnlyList<string> extensions, Func<ResourceFile, T?> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(load);
        lock (_lock)
        {
            _loaders[typeof(T)] = new LoaderEntry([.. extensions], f => load(f));
            _cache.Clear();
        }
    }

    /// <summary>Makes <c>Load&lt;GameObject&gt;(path)</c> return a template built once by <paramref name="build"/>, outside every scene.</summary>
    public void RegisterTemplate(string path, Func<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var key = Normalise(path) ?? throw new ArgumentException($"Not a valid resource path: \"{path}\"", nameof(path));
        lock (_lock)
        {
            _templateFactories[key] = build;
            _cache.Remove((typeof(GameObject), key));
        }
    }

    public T? Load<T>(string path) where T : class => (T?)LoadCore(typeof(T), path, null);

    /// <summary>
    /// Every resource of type T directly inside the folder <paramref name="folder"/>, with its file name
    /// (no extension), in ordinal order of the names; empty for a missing or refused folder. Each one
    /// is loaded (and cached) as <c>Load&lt;T&gt;(folder + "/" + name)</c> would.
    /// </summary>
    public IReadOnlyList<(string Name, T Asset)> LoadAll<T>(string folder) where T : class
    {
        var key = Normalise(folder);
        var directory = key is null ? null : Combine(key, string.Empty);
        if (key is null || directory is null || !Directory.Exists(directory))
        {
            return [];
        }

        LoaderEntry? loader;
        lock (_lock)
        {
            _loaders.TryGetValue(typeof(T), out loader);
        }

        var extensions = loader?.Extensions ?? [".json"];
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(directory))
        {
            var name = System.IO.Path.GetFileName(file);
            foreach (var ext in extensions)
            {
                if (name.Length > ext.Length && name.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
                {
                    names.Add(name[..^ext.Length]);
                    break;
                }
            }
        }

        var found = new List<(string, T)>(names.Count);
        foreach (var name in names)
        {
            if (Load<T>(key + "/" + name) is { } asset)
            {
                found.Add((name, asset));
            }
        }

        return found;
    }

    /// <summary>Reads "path.json" as T with the given (or the default) options.</summary>
    public T? LoadJson<T>(string path, JsonSerializerOptions? options = null) where T : class =>
        (T?)LoadCore(typeof(T), path, options ?? DefaultJsonOptions);

    /// <summary>
    /// The full file path for a logical path plus extension, or null when the path is refused.
    /// Refusal is logged once per path.
    /// </summary>
    public string? ResolvePath(string path, string extension = "")
    {
        var key = Normalise(path);
        if (key is null || _contentRoot is null)
        {
            LogRefused(path);
            return null;
        }

        return Combine(key, extension);
    }

    public void ClearCache()
    {
        lock (_lock)
        {
            _cache.Clear();
        }
    }

    private object? LoadCore(Type type, string path, JsonSerializerOptions? jsonOptions)
    {
        var key = Normalise(path);
        if (key is null)
        {
            LogRefused(path);
            return null;
        }

        lock (_lock)
        {
            if (jsonOptions is null && _cache.TryGetValue((type, key), out var cached))
            {
                return cached;
            }
        }

        var loaded = type == typeof(GameObject) ? LoadTemplate(key) : LoadFile(type, key, jsonOptions);
        if (loaded is null)
        {
            Log.WarningOnce("Resources.missing:" + type.Name + ":" + key, $"[Resources] Missing {type.Name} \"{key}\".");
        }

        if (jsonOptions is null)
        {
            lock (_lock)
            {
                _cache[(type, key)] = loaded;
            }
        }

        return loaded;
    }

    private GameObject? LoadTemplate(string key)
    {
        Func<GameObject>? build;
        lock (_lock)
        {
            _templateFactories.TryGetValue(key, out build);
        }

        if (build is null)
        {
            return null;
        }

        var world = _world ?? World.Current;

        // A template loads on first use, which may be in a flow where another world (or none) is
        // current: it is always built in the world whose resources hold it.
        using var flow = world.EnterFlow();
        var saved = world.SceneOverride;
        world.SceneOverride = world.TemplateScene;
        try
        {
            return build();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"[Resources] Building template \"{key}\" failed:");
            return null;
        }
        finally
        {
            world.SceneOverride = saved;
        }
    }

    private object? LoadFile(Type type, string key, JsonSerializerOptions? jsonOptions)
    {
        if (_contentRoot is null)
        {
            Log.WarningOnce("Resources.noroot", "[Resources] No content root is set; nothing can be loaded.");
            return null;
        }

        LoaderEntry? loader;
        lock (_lock)
        {
            loader = jsonOptions is null && _loaders.TryGetValue(type, out var l) ? l : null;
        }

        if (loader is not null)
        {
            foreach (var ext in loader.Extensions)
            {
                var file = FindFile(key, ext);
                if (file is null)
                {
                    continue;
                }

                try
                {
                    return loader.Load(file.Value);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"[Resources] Loading {type.Name} \"{key}\" failed:");
                    return null;
                }
            }

            return null;
        }

        var json = FindFile(key, ".json");
        if (json is null)
        {
            return null;
        }

        try
        {
            var bytes = File.ReadAllBytes(json.Value.FullPath);
            var span = bytes.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble))
            {
                span = span[Encoding.UTF8.Preamble.Length..];
            }

            return JsonSerializer.Deserialize(span, type, jsonOptions ?? DefaultJsonOptions);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"[Resources] \"{key}\" could not be read as {type.Name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>"key.ext", or "key" itself when it already ends with the extension.</summary>
    private ResourceFile? FindFile(string key, string extension)
    {
        var full = Combine(key, extension);
        if (full is not null && File.Exists(full))
        {
            return new ResourceFile(key, full);
        }

        if (extension.Length > 0 && key.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
        {
            full = Combine(key, string.Empty);
            if (full is not null && File.Exists(full))
            {
                return new ResourceFile(key, full);
            }
        }

        return null;
    }

    private string? Combine(string key, string extension)
    {
        var root = _contentRoot;
        if (root is null)
        {
            return null;
        }

        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, key + extension));
        var prefix = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The path with '/' separators when it is acceptable, else null.</summary>
    public static string? Normalise(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || System.IO.Path.IsPathRooted(path)
            || path.Contains('\\', StringComparison.Ordinal) || path.Contains('\0', StringComparison.Ordinal)
            || path.Contains(':', StringComparison.Ordinal) || path.StartsWith('~'))
        {
            return null;
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return null;
            }
        }

        return path;
    }

    private static void LogRefused(string? path) =>
        Log.ErrorOnce("Resources.refused:" + path, $"[Resources] Refused resource path \"{path}\": it must stay inside the content root.");

    private sealed record LoaderEntry(string[] Extensions, Func<ResourceFile, object?> Load);
}

/// <summary>Resources of the current world.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => World.Current.Resources.Load<T>(path);

    public static T? LoadJson<T>(string path, JsonSerializerOptions? options = null) where T : class =>
        World.Current.Resources.LoadJson<T>(path, options);
}
