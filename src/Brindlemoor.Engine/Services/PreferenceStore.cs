using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brindlemoor.Engine;

/// <summary>
/// String, int and float preferences in one JSON file of the app data folder. Changes stay in
/// memory until <see cref="Save"/>. A key holds one type; asking for it as another gives the default.
/// A file that can't be read is moved aside as "name.corrupt" and the defaults are used, with one warning.
/// </summary>
public sealed partial class PreferenceStore
{
    public const string DefaultFileName = "preferences.json";
    public const string SaveFailedLog = "[Preferences] The preferences could not be written; the change holds for this run and goes with the next write: ";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,

        // Generated metadata: the login saves the agreement in its first frame, and building the
        // serializer's reflection metadata there took most of the save.
        TypeInfoResolver = PreferenceJsonContext.Default,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static PreferenceStore? _default;

    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    // One write at a time, each taking what is in memory when it begins: the newest always lands last.
    private readonly Lock _writeLock = new();
    private int _changes;

    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The store in the app data folder, opened on first use; the host may replace it.</summary>
    public static PreferenceStore Default
    {
        get => _default ??= new PreferenceStore(Path.Combine(AppDataPaths.Root, DefaultFileName));
        set => _default = value;
    }

    public string FilePath { get; }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool IsDirty { get; private set; }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            return _strings.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            return _ints.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
        {
            return _floats.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            RemoveUnlocked(key);
            _strings[key] = value;
            MarkChanged();
        }
    }

    public void SetInt(string key, int value)
    {
        lock (_lock)
        {
            RemoveUnlocked(key);
            _ints[key] = value;
            MarkChanged();
        }
    }

    public void SetFloat(string key, float value)
    {
        lock (_lock)
        {
            RemoveUnlocked(key);
            _floats[key] = value;
            MarkChanged();
        }
    }

    public bool HasKey(string key)
    {
        lock (_lock)
        {
            return _strings.ContainsKey(key) || _ints.ContainsKey(key) || _floats.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (RemoveUnlocked(key))
            {
                MarkChanged();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _strings.Clear();
            _ints.Clear();
            _floats.Clear();
            MarkChanged();
        }
    }

    /// <summary>
    /// <see cref="Save"/> for a setting that must never stop what the player is doing (a scene's
    /// start, a switch): a failure is logged and false; the change stays in memory.
    /// </summary>
    public bool TrySave()
    {
        try
        {
            Save();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(SaveFailedLog + "\"" + FilePath + "\": " + ex.GetType().Name + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>Writes the file (temporary file, flush, rename over). IO errors go to the caller.</summary>
    public void Save()
    {
        using var writing = _writeLock.EnterScope();
        byte[] bytes;
        int saved;
        lock (_lock)
        {
            saved = _changes;
            var file = new PreferenceFile
            {
                Strings = new SortedDictionary<string, string>(_strings, StringComparer.Ordinal),
                Ints = new SortedDictionary<string, int>(_ints, StringComparer.Ordinal),
                Floats = new SortedDictionary<string, float>(_floats, StringComparer.Ordinal),
            };
            bytes = JsonSerializer.SerializeToUtf8Bytes(file, JsonOptions);
        }

        var dir = Path.GetDirectoryName(FilePath)!;
        DataFolderClaim.BeforeWrite(dir);
        Directory.CreateDirectory(dir);
        var temp = FilePath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, FilePath, overwrite: true);
        lock (_lock)
        {
            IsDirty = _changes != saved;
        }
    }

    /// <summary>
    /// <see cref="Save"/> on a worker, for a change that must not hold up a frame: the task ends once the
    /// file is on disk and fails with the save's IO error. A later save waits for this one and writes
    /// what is newer.
    /// </summary>
    public Task SaveInBackground() => Task.Run(Save);

    private void MarkChanged()
    {
        _changes++;
        IsDirty = true;
    }

    private bool RemoveUnlocked(string key) => _strings.Remove(key) | _ints.Remove(key) | _floats.Remove(key);

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            var text = StrictUtf8.GetString(bytes);
            var file = JsonSerializer.Deserialize<PreferenceFile>(text, JsonOptions)
                ?? throw new JsonException("The file holds null.");
            Fill(file.Strings, _strings);
            Fill(file.Ints, _ints);
            Fill(file.Floats, _floats);
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException or NotSupportedException or ArgumentException)
        {
            _strings.Clear();
            _ints.Clear();
            _floats.Clear();
            var aside = FilePath + ".corrupt";
            var where = $" It was moved to \"{aside}\".";
            try
            {
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                where = $" It could not be moved aside ({moveError.Message}).";
            }

            Log.Warning($"[Preferences] \"{FilePath}\" is unreadable ({ex.Message}); defaults are used.{where}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Preferences] \"{FilePath}\" could not be read ({ex.Message}); defaults are used.");
        }
    }

    private static void Fill<T>(IDictionary<string, T>? from, Dictionary<string, T> into)
    {
        if (from is null)
        {
            return;
        }

        foreach (var (key, value) in from)
        {
            if (value is null)
            {
                throw new JsonException($"Preference \"{key}\" is null.");
            }

            into[key] = value;
        }
    }

    [JsonSerializable(typeof(PreferenceFile))]
    private sealed partial class PreferenceJsonContext : JsonSerializerContext;

    private sealed class PreferenceFile
    {
        [JsonPropertyName("strings")]
        public IDictionary<string, string>? Strings { get; set; }

        [JsonPropertyName("ints")]
        public IDictionary<string, int>? Ints { get; set; }

        [JsonPropertyName("floats")]
        public IDictionary<string, float>? Floats { get; set; }
    }
}
