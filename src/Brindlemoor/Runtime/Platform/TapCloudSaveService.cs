namespace Brindlemoor.Runtime.Platform;

/// <summary>
/// Requests for a cloud upload of the local save. A request returns at once and only marks an
/// upload as wanted (urgent when any waiting request was); the cloud save service takes the
/// request when it uploads. Without a signed-in store account requests are dropped.
/// </summary>
public static class TapCloudSaveService
{
    private static readonly Lock PumpLock = new();
    private static string _tapOpenId = string.Empty;
    private static bool _uploadPending;
    private static bool _urgentUploadPending;

    /// <summary>Raised after a request was recorded, so the uploader can wake; raised outside the lock.</summary>
    public static event Action? UploadRequested;

    public static bool IsSignedIn
    {
        get
        {
            lock (PumpLock)
            {
                return _tapOpenId.Length > 0;
            }
        }
    }

    public static bool IsUploadPending
    {
        get
        {
            lock (PumpLock)
            {
                return _uploadPending;
            }
        }
    }

    public static bool IsUrgentUploadPending
    {
        get
        {
            lock (PumpLock)
            {
                return _urgentUploadPending;
            }
        }
    }

    /// <summary>Asks for an upload and returns at once; dropped while no account is signed in.</summary>
    public static void RequestUpload(bool urgent)
    {
        lock (PumpLock)
        {
            if (_tapOpenId.Length == 0)
            {
                return;
            }

            _uploadPending = true;
            _urgentUploadPending |= urgent;
        }

        UploadRequested?.Invoke();
    }

    /// <summary>The account whose archive uploads go to; an empty id signs out. Waiting requests belong to the old account and are dropped.</summary>
    public static void ResetForAccount(string? tapOpenId)
    {
        lock (PumpLock)
        {
            _tapOpenId = tapOpenId?.Trim() ?? string.Empty;
            _uploadPending = false;
            _urgentUploadPending = false;
        }
    }

    /// <summary>Takes the waiting request, if any, with whether it was urgent.</summary>
    public static bool TryTakeUploadRequest(out bool urgent)
    {
        lock (PumpLock)
        {
            urgent = _urgentUploadPending;
            if (!_uploadPending)
            {
                return false;
            }

            _uploadPending = false;
            _urgentUploadPending = false;
            return true;
        }
    }
}
