using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.UI.Shell;

/// <summary>The game the gameplay scene plays: the active profile's local save and the device's trusted time.</summary>
public static class GameplayGameFactory
{
    public static string ActiveProfileKey => SaveService.Default.ActiveProfileKey;

    /// <summary>The active profile's save file.</summary>
    public static string SavePath => SaveService.Default.SavePath;

    /// <summary>Loads the active profile's save or starts a new game; raises when the save can't be read.</summary>
    public static BrindlemoorGame LoadOrCreate()
    {
        var saves = SaveService.Default;
        var options = new BrindlemoorGameOptions
        {
            SaveStore = new LocalGameSaveStore(saves),
            TrustedTime = TrustedTimeSources.Create(DeviceServices.Current, TimeProvider.System, saves.PersistentFolder, () => saves.ActiveProfileKey),
        };
        return BrindlemoorGame.LoadOrCreate(GameDatabase.LoadDefault(), options);
    }
}
