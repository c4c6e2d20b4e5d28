namespace Brindlemoor.Engine;

/// <summary>
/// The app data folder: <c>BRINDLEMOOR_DATA_DIR</c> when set, else <c>$XDG_DATA_HOME/Brindlemoor</c>,
/// else <c>~/.local/share/Brindlemoor</c>.
/// </summary>
public static class AppDataPaths
{
    public const string DataDirVariable = "BRINDLEMOOR_DATA_DIR";
    public const string FolderName = "Brindlemoor";

    private static string? _override;

    /// <summary>The folder, created when missing.</summary>
    public static string Root
    {
        get
        {
            var root = Folder;
            Directory.CreateDirectory(root);
            return root;
        }
    }

    /// <summary>Where the folder is, whether or not it exists yet; nothing is created.</summary>
    public static string Folder => _override ?? Resolve(Environment.GetEnvironmentVariable);

    /// <summary>Pins the folder (the host's <c>--data-dir</c>); null returns to the environment.</summary>
    public static void SetOverride(string? path) => _override = string.IsNullOrEmpty(path) ? null : Path.GetFullPath(path);

    public static string Resolve(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var explicitDir = environment(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(explicitDir))
        {
            return Path.GetFullPath(explicitDir);
        }

        // XDG asks for relative values to be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, FolderName);
        }

        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".local", "share", FolderName);
    }

    public static string Combine(string fileName) => Path.Combine(Root, fileName);
}
