using Brindlemoor.Engine;

namespace Brindlemoor.UI.Shell;

/// <summary>Marks the scene-owned main canvas "Brindlemoor画布"; the game only needs it present.</summary>
public sealed class SceneUiRoot : Behaviour
{
    public const int CurrentLayoutVersion = 7;
    public const int CurrentResponsiveLayoutVersion = 2;

    private int _layoutVersion = CurrentLayoutVersion;
    private int _responsiveLayoutVersion;

    public string EditingNote { get; set; } = "此画布及其子对象由场景持有。可直接在 Hierarchy 和 Scene 中调整布局。";

    public int LayoutVersion => _layoutVersion;

    public int ResponsiveLayoutVersion => _responsiveLayoutVersion;

    /// <summary>For the authoring tools once they applied the responsive adjustments.</summary>
    public void MarkResponsiveLayoutApplied() => _responsiveLayoutVersion = CurrentResponsiveLayoutVersion;
}
