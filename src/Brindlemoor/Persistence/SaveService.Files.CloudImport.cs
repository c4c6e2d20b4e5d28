namespace Brindlemoor.Persistence;

// What an import keeps of the save it replaces.
public sealed partial class SaveService
{
    /// <summary>
    /// Whether the current main file should become the backup when an import replaces it: only a
    /// file that loads. A damaged one would push out a backup that still holds the player's progress.
    /// </summary>
    private bool CurrentSaveIsWorthKeeping()
    {
        var path = SavePath;
        if (!_fileSystem.FileExists(path))
        {
            return false;
        }

        var backup = path + AtomicFile.BackupSuffix;
        return !_fileSystem.FileExists(backup) || TryReadValidatedSave(path, out _, out _, out _);
    }
}
