/*
 * Interrupts a rewrite in SimulatedCloudStore at a chosen file operation and checks what can still
 * be read. The store works on a real temporary folder through a file system that can be told to
 * fail. A first write succeeds, the second is stopped, and a third shows that the store recovers
 * and clears leftovers.
 */
using Brindlemoor.Persistence;
using Brindlemoor.Services.Platform;
using Brindlemoor.Services.Platform.Simulation;

namespace Brindlemoor.Services.Tests.Platform.Simulation;

/// <summary>An archive rewritten in the simulated cloud: a stop at any step leaves an index whose every archive can be read.</summary>
public sealed class SimulatedCloudStoreTests : IDisposable
{
    private const string OpenId = "open-id-1";
    private static readonly CloudArchiveMetadata Metadata = new("main", "summary", "{}", 0);

    private readonly string _root = Directory.CreateTempSubdirectory("brindlemoor-cloud-store-").FullName;
    private readonly FaultingFileSystem _files = new();

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The second rename puts the index in place and decides the outcome: a stop at rename 1 or 2
    /// still reads "old", while a stop at the later delete already reads "new".
    /// </summary>
    public static TheoryData<string, FileOperation, int, byte[]> Stops => new()
    {
        { "before the new content is in place", FileOperation.Rename, 1, "old"u8.ToArray() },
        { "before the index names it", FileOperation.Rename, 2, "old"u8.ToArray() },
        { "before the old content is removed", FileOperation.Delete, 1, "new"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_rewrite_stopped_at_any_step_leaves_the_index_naming_content_that_exists(string when, FileOperation step, int nth, byte[] expected)
    {
        var store = new SimulatedCloudStore(_root, TimeProvider.System, _files);
        var first = store.Write(OpenId, null, Metadata, "old"u8.ToArray())!;

        // Armed after the first write, so the count applies to the operations of the rewrite.
        _files.FailOn(step, nth);
        try
        {
            store.Write(OpenId, first.Uuid, Metadata, "new"u8.ToArray());
        }
        catch (IOException)
        {
            // The stop itself.
        }

        var archive = Assert.Single(store.List(OpenId));
        Assert.True(expected.AsSpan().SequenceEqual(store.Read(OpenId, archive.Uuid, archive.FileId)), when);

        // The next write leaves only the content the index names.
        var last = store.Write(OpenId, archive.Uuid, Metadata, "newer"u8.ToArray())!;
        // A stopped rewrite can leave a content file that the index doesn't name, so exactly one
        // .bin file must remain.
        Assert.Equal([last.FileId + ".bin"], Directory.GetFiles(store.AccountFolder(OpenId), "*.bin").Select(Path.GetFileName));
        Assert.Equal("newer"u8.ToArray(), store.Read(OpenId, last.Uuid, last.FileId));
    }
}
