using Brindlemoor.Runtime;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell.Presenters;

namespace Brindlemoor.UI.Shell;

// The community invite lives in its presenter, reached through CommunityInvite; the view passes the
// application's focus and pause on to it.
public sealed partial class MainGameView
{
    public const string CommunityInviteKey = "酒馆好友邀请";

    private CommunityInvitePresenter? _communityInvite;

    /// <summary>The save profile the offer belongs to; the save service's active profile unless a caller gives its own.</summary>
    public Func<string> CommunityProfileKeySource { get; set; } = static () => GameplayGameFactory.ActiveProfileKey;

    /// <summary>One more overlay that holds the invitation back; the guides' own overlays always do.</summary>
    public Func<bool>? OnboardingOverlayVisible { get; set; }

    public CommunityInvitePresenter CommunityInvite => _communityInvite ??= new CommunityInvitePresenter(this, () => _refreshScheduler?.ForceAll());

    public void BeginCommunityGroupVisit() => CommunityInvite.BeginGroupVisit();

    protected override void OnApplicationFocus(bool focused) => CommunityInvite.SetFocused(focused);

    protected override void OnApplicationPause(bool paused) => CommunityInvite.SetPaused(paused);
}
