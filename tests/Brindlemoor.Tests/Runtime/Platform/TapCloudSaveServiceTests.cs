/*
 * Checks that the static cloud save service forwards upload requests to whichever uploader is
 * installed and drops them when there is none. The uploader is shared by the whole process, so the
 * test remembers the previous one and puts it back.
 */
using Brindlemoor.Runtime.Platform;

namespace Brindlemoor.Tests.Runtime.Platform;

/// <summary>The installed uploader is process-wide, so every test that can raise a request runs here, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CloudUploadCollection
{
    public const string Name = "Cloud upload requests";
}

[Collection(CloudUploadCollection.Name)]
public class TapCloudSaveServiceTests
{
    [Fact]
    public async Task Requests_without_a_cloud_service_are_dropped_and_with_one_reach_it_unchanged()
    {
        var previous = TapCloudSaveService.Uploader;
        try
        {
            TapCloudSaveService.Install(null);
            TapCloudSaveService.RequestUpload(true);
            // With nothing installed the request above must not throw, and an immediate upload
            // reports false.
            Assert.False(await TapCloudSaveService.UploadNowAsync());

            var uploader = new RecordingUploader();
            TapCloudSaveService.Install(uploader);
            TapCloudSaveService.RequestUpload(true);
            TapCloudSaveService.RequestUpload(false);
            Assert.Equal([true, false], uploader.Requests);
            Assert.True(await TapCloudSaveService.UploadNowAsync());
        }
        finally
        {
            // Runs even when an assertion fails, so the recording uploader doesn't leak into later
            // tests.
            TapCloudSaveService.Install(previous);
        }
    }

    /// <summary>
    /// Keeps the urgent flags in call order and reports success, so the true result can be told
    /// from the false given without an uploader.
    /// </summary>
    private sealed class RecordingUploader : ICloudSaveUploader
    {
        public List<bool> Requests { get; } = [];

        public void RequestUpload(bool urgent) => Requests.Add(urgent);

        public Task<bool> UploadNowAsync() => Task.FromResult(true);
    }
}
