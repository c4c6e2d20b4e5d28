using Brindlemoor.Runtime.Platform;

namespace Brindlemoor.Tests.Runtime.Platform;

/// <summary>The upload request flags are process-wide, so every test that can raise a request runs here, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CloudUploadCollection
{
    public const string Name = "Cloud upload requests";
}

[Collection(CloudUploadCollection.Name)]
public class TapCloudSaveServiceTests
{
    [Fact]
    public void Requests_without_an_account_are_dropped_and_an_urgent_one_stays_urgent_until_taken()
    {
        try
        {
            TapCloudSaveService.ResetForAccount(null);
            TapCloudSaveService.RequestUpload(true);
            Assert.False(TapCloudSaveService.IsUploadPending);
            Assert.False(TapCloudSaveService.TryTakeUploadRequest(out _));

            TapCloudSaveService.ResetForAccount("open-id-1");
            var wakes = 0;
            void Wake() => wakes++;
            TapCloudSaveService.UploadRequested += Wake;
            TapCloudSaveService.RequestUpload(true);
            TapCloudSaveService.RequestUpload(false);
            TapCloudSaveService.UploadRequested -= Wake;
            Assert.Equal(2, wakes);
            Assert.True(TapCloudSaveService.IsUrgentUploadPending);

            Assert.True(TapCloudSaveService.TryTakeUploadRequest(out var urgent));
            Assert.True(urgent);
            Assert.False(TapCloudSaveService.TryTakeUploadRequest(out _));

            // A new account starts with nothing waiting.
            TapCloudSaveService.RequestUpload(false);
            TapCloudSaveService.ResetForAccount("open-id-2");
            Assert.False(TapCloudSaveService.IsUploadPending);
        }
        finally
        {
            TapCloudSaveService.ResetForAccount(null);
        }
    }
}
