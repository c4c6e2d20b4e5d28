namespace Brindlemoor.Runtime.Game;

/// <summary>Why the last write of the save failed, as the player is told it; none once one succeeds.</summary>
public enum SaveWriteProblem
{
    None,

    /// <summary>The disk (or the user's quota) is full.</summary>
    NoSpace,

    /// <summary>The data folder refuses writes: read-only, no permission, or any other write error.</summary>
    FolderNotWritable,

    /// <summary>The data folder was deleted during play and another game holds it now: this one saves no more.</summary>
    FolderInUse,
}
