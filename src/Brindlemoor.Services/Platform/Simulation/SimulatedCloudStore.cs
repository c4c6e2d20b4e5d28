using System.Text.Json;
using Brindlemoor.Persistence;
using Brindlemoor.Services.Cloud;

namespace Brindlemoor.Services.Platform.Simulation;

/// <summary>
/// The simulated cloud: one folder per account under <see cref="Root"/>, named by the account's
/// save profile key (never its open id), holding an index of archives and one file per archive.
/// </summary>
public sealed class SimulatedCloudStore
{
    public const string FolderName = "cloud-simulator";
    private const string IndexFileName = "archives.json";
    private const string ContentExtension = ".bin";

    private readonly TimeProvider _clock;
    private readonly IFileSystem _files;
    private readonly Lock _lock = new();

    /// <param name="fileSystem">Every write and removal goes through it (the real one by default).</param>
    public SimulatedCloudStore(string appDataFolder, TimeProvider clock, IFileSystem? fileSystem = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(appDataFolder);
        ArgumentNullException.ThrowIfNull(clock);
        Root = Path.Combine(appDataFolder, FolderName);
        _clock = clock;
        _files = fileSystem ?? FileSystem.Real;
    }

    public string Root { get; }

    /// <summary>The key the save service gives the account: the folder's name.</summary>
    public static string ProfileKey(string openId) =>
        SaveService.ComputeSha256Hex(SaveService.StrictUtf8.GetBytes(openId))[..SaveService.ProfileKeyLength];

    public string AccountFolder(string openId) => Path.Combine(Root, ProfileKey(openId));

    public IReadOnlyList<CloudArchive> List(string openId)
    {
        lock (_lock)
        {
            return ReadIndex(openId);
        }
    }

    public byte[]? Read(string openId, string uuid, string fileId)
    {
        lock (_lock)
        {
            var archive = ReadIndex(openId).FirstOrDefault(a => a.Uuid == uuid && a.FileId == fileId);
            var path = ContentPath(openId, fileId);
            return archive != null && File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
    }

    /// <summary>Creates (uuid null) or updates an archive from a file; null when the uuid is unknown.</summary>
    public CloudArchive? Write(string openId, string? uuid, CloudArchiveMetadata metadata, byte[] content)
    {
        lock (_lock)
        {
            var index = ReadIndex(openId).ToList();
            var now = _clock.GetUtcNow().ToUnixTimeSeconds();
            var at = uuid == null ? -1 : index.FindIndex(a => a.Uuid == uuid);
            if (uuid != null && at < 0)
            {
                return null;
            }

            var created = at < 0 ? now : index[at].CreatedTime;
            var record = new CloudArchive(
                uuid ?? Guid.NewGuid().ToString("N"),
                Guid.NewGuid().ToString("N"),
                metadata.Name,
                metadata.Summary,
                metadata.Extra,
                metadata.PlayTime,
                content.LongLength,
                0,
                created,
                now);
            // The new content, then the index that names it, then the old content: a stop anywhere
            // leaves the index naming files that exist, and what it no longer names is swept here.
            var folder = AccountFolder(openId);
            _files.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(_files, ContentPath(openId, record.FileId), content, keepBackup: false);
            if (at < 0)
            {
                index.Add(record);
            }
            else
            {
                index[at] = record;
            }

            AtomicFile.WriteAllBytes(_files, Path.Combine(folder, IndexFileName), JsonSerializer.SerializeToUtf8Bytes(index, IndexJson), keepBackup: false);
            RemoveUnnamedContent(openId, index);
            return record;
        }
    }

    /// <summary>
    /// A save written by the same account on another device: the main archive is updated (or a second
    /// one added with <paramref name="asSecondMainArchive"/>), with an extra record as the game writes it.
    /// </summary>
    public CloudArchive WriteFromAnotherDevice(string openId, byte[] save, long savedAtUtc, bool asSecondMainArchive = false, bool wrongHash = false)
    {
        ArgumentNullException.ThrowIfNull(save);
        var extra = new CloudArchiveExtra
        {
            SchemaVersion = CloudSaveService.SchemaVersion,
            GameVersion = "another-device",
            Sha256 = wrongHash ? new string('0', 64) : CloudSaveService.ComputeSha256Hex(save),
            SavedAtUtc = savedAtUtc,
            Profile = ProfileKey(openId),
        };
        var metadata = new CloudArchiveMetadata(CloudSaveService.MainArchiveName, CloudSaveService.MainArchiveSummary, extra.ToJson(), 0);
        var main = asSecondMainArchive ? null : CloudSaveService.FindNewestMainArchive(List(openId));
        return Write(openId, main?.Uuid, metadata, save)!;
    }

    /// <summary>Forgets every archive of the account.</summary>
    public void Clear(string openId)
    {
        lock (_lock)
        {
            var folder = AccountFolder(openId);
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private List<CloudArchive> ReadIndex(string openId)
    {
        var path = Path.Combine(AccountFolder(openId), IndexFileName);
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            return JsonSerializer.Deserialize<List<CloudArchive>>(File.ReadAllBytes(path), IndexJson) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    private string ContentPath(string openId, string fileId) => Path.Combine(AccountFolder(openId), Path.GetFileName(fileId) + ContentExtension);

    // Content the index does not name is left over from a write that stopped half-way, or replaced.
    private void RemoveUnnamedContent(string openId, List<CloudArchive> index)
    {
        foreach (var file in _files.ListFiles(AccountFolder(openId), "*" + ContentExtension))
        {
            if (!index.Exists(a => string.Equals(ContentPath(openId, a.FileId), file, StringComparison.Ordinal)))
            {
                try
                {
                    _files.Delete(file);
                }
                catch (IOException)
                {
                    // Swept again at the next write.
                }
            }
        }
    }

    private static readonly JsonSerializerOptions IndexJson = new() { WriteIndented = true };
}
