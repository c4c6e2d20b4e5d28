using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell.Presenters;

namespace Brindlemoor.UI.Shell;

// The settings popup lives in its presenter; the view keeps the names the rest of the screen calls.
public sealed partial class MainGameView
{
    private SettingsPopupPresenter? _settingsPopup;

    /// <summary>Where the community links come from: this build's settings unless a caller gives its own.</summary>
    public Func<CommunityLinks> CommunityLinksSource { get; set; } = static () => BrindlemoorCommunityLinks.Current;

    public SettingsPopupPresenter SettingsPopup => _settingsPopup ??= new SettingsPopupPresenter(this);

    /// <summary>The popup's controls, for the views and tests that drive them.</summary>
    public SettingsControls Settings => SettingsPopup.Controls;

    public void BindSettingsReferences(RectTransform? canvas) => SettingsPopup.Bind(canvas);

    public bool HasRequiredSettingsReferences() => SettingsPopup.HasRequiredReferences();

    public void ToggleSettingsPopup() => SettingsPopup.Toggle();

    public void RefreshSettingsPopup() => SettingsPopup.Refresh();

    public void ConfigureSettingsControlCallbacks() => SettingsPopup.ConfigureCallbacks();

    public void OpenForum() => SettingsPopup.OpenForum();

    public void OpenGroupChat() => BeginCommunityGroupVisit();

    public void OpenCommunityLink(string? url, string displayName) => SettingsPopup.OpenCommunityLink(url, displayName);

    public void BeginTopDownControlLayoutEditing() => SettingsPopup.BeginTopDownControlLayoutEditing();
}
