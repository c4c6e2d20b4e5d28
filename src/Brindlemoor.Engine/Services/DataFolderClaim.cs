namespace Brindlemoor.Engine;

/// <summary>This game's hold on its data folder (the host's lock), asked before a write goes into the folder.</summary>
public interface IDataFolderClaim
{
    /// <summary>The folder held.</summary>
    string Folder { get; }

    /// <summary>
    /// Returns when this game still holds the folder, taking it again first when the folder was
    /// deleted under it; throws <see cref="DataFolderTakenException"/> once another game has it.
    /// </summary>
    void EnsureHeld();
}

/// <summary>
/// The claim the writers ask. A folder deleted during play takes its lock with it: the next write
/// makes the folder again, and must take the lock again before it does, or a second game started
/// meanwhile would share the folder and the two would save over each other.
/// </summary>
public static class DataFolderClaim
{
    private static volatile IDataFolderClaim? _current;

    /// <summary>Installed by the host once it holds the lock; null where nothing holds the folder (tests, tools).</summary>
    public static IDataFolderClaim? Current
    {
        get => _current;
        set => _current = value;
    }

    /// <summary>Call before writing into <paramref name="folder"/> (before making it again, when it is gone).</summary>
    public static void BeforeWrite(string? folder)
    {
        if (_current is { } claim && !string.IsNullOrEmpty(folder)
            && string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(claim.Folder)), StringComparison.Ordinal))
        {
            claim.EnsureHeld();
        }
    }
}

/// <summary>Another game holds the data folder now: this one must write nothing more there.</summary>
public sealed class DataFolderTakenException(string folder, Exception? inner)
    : IOException("Another game holds the data folder now: " + folder, inner);
