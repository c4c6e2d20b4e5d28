using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Services.Cloud;
using Brindlemoor.Services.Tests.Support;

namespace Brindlemoor.Services.Tests.Cloud;

/// <summary>A data folder of its own with the account's save profile active, a scripted cloud, and the service over both.</summary>
internal sealed class CloudFixture : IDisposable
{
    public const string OpenId = "player-1";

    public CloudFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "brindlemoor-cloud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Saves = OpenSaves(SaveFiles);
        Kit = new ScriptedCloudKit(Main.Clock);
        Cloud = new CloudSaveService(Saves, Kit, SideFiles, Main.Clock, "9.9.9", () => LiveSave);
    }

    public MainThread Main { get; } = new();

    public string Root { get; }

    /// <summary>The save service's file system.</summary>
    public FaultingFileSystem SaveFiles { get; } = new();

    /// <summary>The cloud service's own files: sync state, upload snapshot, conflict copies.</summary>
    public FaultingFileSystem SideFiles { get; } = new();

    public SaveService Saves { get; }

    public ScriptedCloudKit Kit { get; }

    public CloudSaveService Cloud { get; }

    /// <summary>Whether the gameplay scene is running on the local save.</summary>
    public bool LiveSave { get; set; }

    public LogCapture Log => Main.Log;

    public DateTimeOffset Now => Main.Clock.GetUtcNow();

    public static byte[] SaveBytes(long coins) => SaveJson.SerializeSave(SaveService.Capture(new GameState { Coins = coins }));

    /// <summary>Saves the local game with that many coins, its file written at <paramref name="writtenAt"/> (now by default).</summary>
    public void WriteLocal(long coins, DateTimeOffset? writtenAt = null)
    {
        Saves.Save(new GameState { Coins = coins });
        File.SetLastWriteTimeUtc(Saves.SavePath, (writtenAt ?? Now).UtcDateTime);
    }

    /// <summary>What the next start of the game would load, through a fresh save service.</summary>
    public long? LocalCoins()
    {
        var state = new GameState();
        return OpenSaves(FileSystem.Real).TryLoad(state) ? state.Coins : null;
    }

    public bool Sync() => Main.Run(Cloud.InitializeAndSyncAsync(OpenId));

    public string[] Named(string infix) =>
        [.. Directory.GetFiles(Root).Select(Path.GetFileName).Where(n => n!.Contains(infix, StringComparison.Ordinal)).Order(StringComparer.Ordinal)!];

    /// <summary>Writes the sync record as a previous sync left it.</summary>
    public void RecordSynced(string hash, string? profile = null) =>
        File.WriteAllText(Saves.SavePath + CloudSaveService.SyncStateSuffix, "{\"profile\":\"" + (profile ?? Saves.ActiveProfileKey) + "\",\"lastSyncedHash\":\"" + hash + "\"}");

    public static string Hash(byte[] bytes) => CloudSaveService.ComputeSha256Hex(bytes);

    private SaveService OpenSaves(IFileSystem files)
    {
        var saves = new SaveService(Root, files, new PreferenceStore(Path.Combine(Root, "preferences.json")), Main.Clock);
        saves.ActivateTapAccount(OpenId);
        return saves;
    }

    public void Dispose()
    {
        Main.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
