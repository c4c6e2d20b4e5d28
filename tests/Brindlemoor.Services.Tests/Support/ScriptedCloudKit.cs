/*
 * Plays the cloud-save service in memory, so tests can check uploads, downloads and failures
 * without a network. Each request goes through the script, which decides whether the archive list
 * is really read or changed. Tests seed archives with Put, queue answers on Script, and afterwards
 * inspect Archives or the upload counts and times. Archives keeps its newest entry last, and
 * MainContent relies on that order.
 */
using Brindlemoor.Services.Cloud;
using Brindlemoor.Services.Platform;

namespace Brindlemoor.Services.Tests.Support;

/// <summary>The cloud-save module over archives held in memory, each call answering from its script.</summary>
internal sealed class ScriptedCloudKit(TimeProvider clock) : ITapCloudSaveModule
{
    public const string List = "list";
    public const string Download = "download";
    public const string Create = "create";
    public const string Update = "update";

    private int _next;

    public Script Script { get; } = new(clock);

    public List<(CloudArchive Record, byte[] Content)> Archives { get; } = [];

    public ICloudSaveStatusCallback? StatusCallback { get; private set; }

    /// <summary>
    /// Counts attempts, not successes: an upload scripted to fail is in the number too.
    /// </summary>
    public int Uploads => Script.Count(Create) + Script.Count(Update);

    public IEnumerable<DateTimeOffset> UploadTimes => Script.Calls.Where(c => c.Operation is Create or Update).Select(c => c.At);

    /// <summary>The main archive's content as another device left it, with the extra record the game writes.</summary>
    public CloudArchive Put(byte[] content, long savedAtUtc, long modifiedTime = 0, string? sha256 = null, string? extra = null, string name = CloudSaveService.MainArchiveName)
    {
        // A given extra replaces the whole record, so savedAtUtc and sha256 are then ignored.
        // Passing only a sha256 that differs from the content's hash builds a mismatching archive.
        var json = extra ?? new CloudArchiveExtra
        {
            SchemaVersion = 29,
            GameVersion = "other",
            Sha256 = sha256 ?? CloudSaveService.ComputeSha256Hex(content),
            SavedAtUtc = savedAtUtc,
        }.ToJson();
        var n = ++_next;
        var record = new CloudArchive("uuid-" + n, "file-" + n, name, CloudSaveService.MainArchiveSummary, json, 0, content.Length, 0, modifiedTime, modifiedTime);
        Archives.Add((record, content));
        return record;
    }

    public byte[]? MainContent => Archives.Count == 0 ? null : Archives[^1].Content;

    public void RegisterStatusCallback(ICloudSaveStatusCallback callback) => StatusCallback = callback;

    public Task<IReadOnlyList<CloudArchive>?> GetArchiveListAsync() =>
        Script.Answer<IReadOnlyList<CloudArchive>>(List, () => Archives.Select(a => a.Record).ToList());

    /// <summary>
    /// Both ids must match. An update hands out a new file id, so asking with the old one makes
    /// First throw and the returned task fail.
    /// </summary>
    public Task<byte[]?> GetArchiveDataAsync(string uuid, string fileId) =>
        Script.Answer(Download, () => Archives.First(a => a.Record.Uuid == uuid && a.Record.FileId == fileId).Content);

    public Task<CloudArchive?> CreateArchiveAsync(CloudArchiveMetadata metadata, string archiveFilePath)
    {
        // The file is read at the call, not at the answer, so a delayed upload keeps these bytes
        // even if the file changes or goes away meanwhile.
        var content = File.ReadAllBytes(archiveFilePath);
        return Script.Answer(Create, () => Store(null, metadata, content));
    }

    public Task<CloudArchive?> UpdateArchiveAsync(string uuid, CloudArchiveMetadata metadata, string archiveFilePath)
    {
        var content = File.ReadAllBytes(archiveFilePath);
        return Script.Answer(Update, () => Store(uuid, metadata, content));
    }

    private CloudArchive Store(string? uuid, CloudArchiveMetadata metadata, byte[] content)
    {
        var n = ++_next;
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var record = new CloudArchive(uuid ?? "uuid-" + n, "file-" + n, metadata.Name, metadata.Summary, metadata.Extra, metadata.PlayTime, content.Length, 0, now, now);
        // An update drops the entry with the same uuid and appends the new one, which moves it to
        // the end.
        Archives.RemoveAll(a => a.Record.Uuid == record.Uuid);
        Archives.Add((record, content));
        return record;
    }
}
