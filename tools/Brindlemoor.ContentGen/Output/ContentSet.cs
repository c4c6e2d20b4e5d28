namespace Brindlemoor.ContentGen.Output;

/// <summary>
/// Everything one run of the tool produces, keyed by resource path (forward slashes, relative to
/// the content root). Folders the generators own are cleaned of files they no longer produce.
/// </summary>
public sealed class ContentSet
{
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _ownedFolders = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    public IReadOnlyCollection<string> OwnedFolders => _ownedFolders;

    /// <summary>Claims a folder: files under it that this run does not produce are stale.</summary>
    public void Own(string folder) => _ownedFolders.Add(Normalize(folder).TrimEnd('/'));

    public void Add(string path, byte[] bytes)
    {
        string key = Normalize(path);
        if (!_files.TryAdd(key, bytes))
        {
            throw new InvalidOperationException($"content path written twice: {key}");
        }
    }

    public bool Contains(string path) => _files.ContainsKey(Normalize(path));

    /// <summary>Writes every file whose bytes differ and deletes stale files in owned folders.</summary>
    public IReadOnlyList<string> WriteTo(string root)
    {
        var changed = new List<string>();
        foreach (var (path, bytes) in _files)
        {
            string full = FullPath(root, path);
            if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            changed.Add("wrote " + path);
        }

        foreach (string stale in StaleFiles(root))
        {
            File.Delete(FullPath(root, stale));
            changed.Add("deleted " + stale);
        }

        return changed;
    }

    /// <summary>Lists what differs between this set and the files under <paramref name="root"/>.</summary>
    public IReadOnlyList<string> Compare(string root)
    {
        var differences = new List<string>();
        foreach (var (path, bytes) in _files)
        {
            string full = FullPath(root, path);
            if (!File.Exists(full))
            {
                differences.Add("missing " + path);
            }
            else if (!File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
            {
                differences.Add("differs " + path);
            }
        }

        foreach (string stale in StaleFiles(root))
        {
            differences.Add("stale " + stale);
        }

        return differences;
    }

    private IEnumerable<string> StaleFiles(string root)
    {
        var stale = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string folder in _ownedFolders)
        {
            string dir = FullPath(root, folder);
            if (!Directory.Exists(dir))
            {
                continue;
            }

            foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (!_files.ContainsKey(rel))
                {
                    stale.Add(rel);
                }
            }
        }

        return stale;
    }

    private static string FullPath(string root, string path) => Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));

    private static string Normalize(string path)
    {
        string p = path.Replace('\\', '/');
        if (p.Length == 0 || p.StartsWith('/') || p.Split('/').Any(s => s is "" or "." or ".."))
        {
            throw new ArgumentException($"not a content path: '{path}'", nameof(path));
        }

        return p;
    }
}
