namespace Brindlemoor.UI.Tests.Support;

/// <summary>The game's committed content, read from the source tree.</summary>
internal static class StarterContent
{
    public static string Root { get; } = Find();

    /// <summary>The text of a JSON resource by path, or null.</summary>
    public static string? ReadAsset(string path)
    {
        var file = Path.Combine(Root, path + ".json");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Brindlemoor.Desktop", "content");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The game's content folder was not found above the test output.");
    }
}
