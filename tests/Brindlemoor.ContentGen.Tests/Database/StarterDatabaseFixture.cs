using Brindlemoor.ContentGen.Database;
using Brindlemoor.Data;
using Brindlemoor.Engine;

namespace Brindlemoor.ContentGen.Tests.Database;

/// <summary>
/// The generated asset written into a content root and loaded back the way the game loads it: a
/// world over that root, and <see cref="GameDatabase.LoadDefault()"/> reading the resource path
/// through the engine's resources, then building and completing the database. The log lines of
/// that load are kept.
/// </summary>
public sealed class StarterDatabaseFixture : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brindlemoor-db-" + Guid.NewGuid().ToString("N"));

    public StarterDatabaseFixture()
    {
        Bytes = StarterDatabase.WriteJson(StarterDatabase.Build());
        var file = Path.Combine(_root, StarterDatabase.JsonPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Bytes);

        using (var world = new World(new WorldOptions { ContentRoot = _root, Clock = new ManualClock() }))
        using (var log = Log.Capture())
        {
            Database = GameDatabase.LoadDefault();
            LoadLog = log.Lines;
        }

        Authored = GameDatabaseAssetJson.Read(System.Text.Encoding.UTF8.GetString(Bytes));
    }

    public byte[] Bytes { get; }

    /// <summary>The completed database the game would run on.</summary>
    public GameDatabase Database { get; }

    /// <summary>The asset's rows as read back, before the database's builders touch them.</summary>
    public GameDatabaseAsset Authored { get; }

    public IReadOnlyList<(LogLevel Level, string Message)> LoadLog { get; }

    public TalentTreeConfig CoreTree => Database.TalentTrees[TalentTreeConfig.CoreTreeId];

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }
}
