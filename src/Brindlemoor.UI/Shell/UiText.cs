namespace Brindlemoor.UI.Shell;

/// <summary>Text the player or a platform chose, on its way into rich text.</summary>
public static class UiText
{
    /// <summary>
    /// A name from a save, an account or the simulator, shown as written: its angle brackets and
    /// ampersands become entities, so "&lt;color=#00000000&gt;" is read, not obeyed.
    /// </summary>
    public static string Name(string? name) => LootNoticeModel.Escape(name);
}
