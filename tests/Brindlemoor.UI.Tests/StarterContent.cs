using Brindlemoor.Data;

namespace Brindlemoor.UI.Tests;

/// <summary>The committed starter database, read from the executable's content folder.</summary>
internal static class StarterContent
{
    private static readonly Lazy<string> Root = new(FindContentRoot);

    public static string ContentRoot => Root.Value;

    /// <summary>A fresh copy each time: services add records to the database they are given.</summary>
    public static GameDatabase Database => GameDatabase.LoadDefault(ReadAsset);

    /// <summary>The text of a JSON resource by path, or null.</summary>
    public static string? ReadAsset(string path)
    {
        var file = Path.Combine(ContentRoot, path + ".json");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    private static string FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Brindlemoor.Desktop", "content");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("No src/Brindlemoor.Desktop/content above " + AppContext.BaseDirectory);
    }
}
