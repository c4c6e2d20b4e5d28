using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Tests.Runtime.Game;

namespace Brindlemoor.Tests.Persistence;

/// <summary>A data folder of its own, a save service over a file system that fails on demand, and this test's log lines.</summary>
internal sealed class SaveFolder : IDisposable
{
    private readonly LogCapture _log = Log.Capture();

    public SaveFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "brindlemoor-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Saves = Open();
    }

    public string Root { get; }

    public FaultingFileSystem Files { get; } = new();

    public FixedClock Clock { get; } = new(new DateTime(2026, 3, 14, 9, 30, 0));

    public SaveService Saves { get; private set; }

    public RecordingLogSink Lines => _log.Sink;

    public string GuestPath => In(SaveService.FileName);

    /// <summary>The same folder as the next run of the game sees it: nothing blocked, no profile active.</summary>
    public SaveService Open() => Saves = new SaveService(Root, Files, new PreferenceStore(In("preferences.json")), Clock);

    public string In(string name) => Path.Combine(Root, name);

    public static byte[] SaveBytes(long coins) => SaveJson.SerializeSave(SaveService.Capture(new GameState { Coins = coins }));

    public void Write(string name, byte[] bytes) => File.WriteAllBytes(In(name), bytes);

    public void Write(string name, string text) => File.WriteAllText(In(name), text);

    /// <summary>Loads the active save into a fresh state and returns its coins; null when there is no save.</summary>
    public long? LoadCoins(SaveService? saves = null)
    {
        var state = new GameState();
        return (saves ?? Saves).TryLoad(state) ? state.Coins : null;
    }

    public string[] FileNames() => [.. Directory.GetFiles(Root).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>Every file of the folder with a digest of its bytes, to show that nothing was written.</summary>
    public string[] Contents() =>
        [.. FileNames().Select(n => n + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(In(n)))))];

    public void Dispose()
    {
        _log.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
