using Brindlemoor.Engine;

namespace Brindlemoor.UI.Shell;

/// <summary>
/// Marks the main canvas "Brindlemoor画布"; the game only needs it present and finds the canvas by it.
/// The layout versions and the note describe a canvas authored in an editor: ours is built in code
/// at start-up, so the numbers stay at their defaults and nothing here reads them.
/// </summary>
public sealed class SceneUiRoot : Behaviour
{
    public const int CurrentLayoutVersion = 7;
    public const int CurrentResponsiveLayoutVersion = 2;

    private int _layoutVersion = CurrentLayoutVersion;
    private int _responsiveLayoutVersion;

    public string EditingNote { get; set; } = "此画布及其子对象由场景持有。可直接在 Hierarchy 和 Scene 中调整布局。";

    public int LayoutVersion => _layoutVersion;

    public int ResponsiveLayoutVersion => _responsiveLayoutVersion;

    /// <summary>What an authoring tool would call after applying the responsive adjustments; this game has none.</summary>
    public void MarkResponsiveLayoutApplied() => _responsiveLayoutVersion = CurrentResponsiveLayoutVersion;
}
