namespace Brindlemoor.Runtime.Platform;

/// <summary>What the game asks of the cloud save; the platform services install the real one.</summary>
public interface ICloudSaveUploader
{
    /// <summary>Records a request and returns at once; dropped while no store account is signed in.</summary>
    void RequestUpload(bool urgent);

    /// <summary>The manual upload: true only once the kit confirmed an upload of the current local save.</summary>
    Task<bool> UploadNowAsync();
}

/// <summary>
/// The game's door to the cloud save. The game logic can't know the platform services, so they
/// install themselves here; until they do (tests, direct gameplay without sign-in) requests are
/// dropped and a manual upload reports failure.
/// </summary>
public static class TapCloudSaveService
{
    private static ICloudSaveUploader? _uploader;

    public static ICloudSaveUploader? Uploader => Volatile.Read(ref _uploader);

    /// <summary>Sets the service requests go to; null disconnects it.</summary>
    public static void Install(ICloudSaveUploader? uploader) => Volatile.Write(ref _uploader, uploader);

    /// <summary>Asks for an upload of the local save and returns at once, without waiting for it.</summary>
    public static void RequestUpload(bool urgent) => Uploader?.RequestUpload(urgent);

    /// <summary>Uploads now; false without a cloud save service.</summary>
    public static Task<bool> UploadNowAsync() => Uploader?.UploadNowAsync() ?? Task.FromResult(false);
}
