namespace Brindlemoor.Runtime.Game;

public sealed partial class BrindlemoorGame
{
    /// <summary>
    /// The periodic save: the offline anchor is renewed and the state taken on this thread, the
    /// file written off it, so a frame never waits for the disk. Use <see cref="Save"/> where the
    /// game must not go on before the save is on disk. The task reports the write.
    /// </summary>
    public Task SaveInBackground()
    {
        OfflineManager.PrepareForSave();
        return _saveStore.SaveInBackground(State);
    }
}
