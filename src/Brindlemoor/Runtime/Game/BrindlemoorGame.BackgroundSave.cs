using Brindlemoor.Engine;

namespace Brindlemoor.Runtime.Game;

public sealed partial class BrindlemoorGame
{
    /// <summary>Why the last save could not be written (the disk is full, the folder takes no writes); none once one is.</summary>
    public SaveWriteProblem SaveProblem => _saveStore.WriteProblem;

    /// <summary>
    /// The periodic save: the offline anchor is renewed and the state taken on this thread, the
    /// file written off it, so a frame never waits for the disk. Use <see cref="Save"/> where the
    /// game must not go on before the save is on disk. The task reports the write.
    /// </summary>
    public Task SaveInBackground()
    {
        // The snapshot is what a save costs the frame; the frame benchmark shows it apart.
        var mark = FrameAllocationLedger.Mark();
        try
        {
            var anchor = OfflineManager.PrepareForSave();
            var write = _saveStore.SaveInBackground(State);
            return anchor == null ? write : StoreAnchorOnceWritten(write, anchor);
        }
        finally
        {
            FrameAllocationLedger.SetAsideSince(mark);
        }
    }

    // The ledger moves only after the save that names its anchor is on disk; a failed write keeps the old one.
    private async Task StoreAnchorOnceWritten(Task write, Offline.PendingTrustedTimeAnchor anchor)
    {
        await write.ConfigureAwait(false);
        OfflineManager.StoreAnchor(anchor);
    }
}
