using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Community;
using Brindlemoor.Runtime.Onboarding;
using Brindlemoor.Runtime.Platform;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Popups;

namespace Brindlemoor.UI.Shell.Presenters;

/// <summary>
/// The community invite, the view's side: real-time play counted in the foreground, idle detection,
/// when the invitation may appear, the visit through the system browser and the gift chest. The
/// offer's rules and its saved flags belong to the service the game hands out; this only drives it.
/// </summary>
public sealed class CommunityInvitePresenter
{
    public const double IdleSeconds = 2.0;
    public const double CheckInterval = 0.5;
    public const int OnboardingStep = OnboardingSteps.CommunityInvite;

    private readonly MainGameView _view;
    private readonly Action _forceRefresh;
    private ICommunityInvite? _communityInvite;
    private CommunityInvitePopupView? _communityInvitePopup;
    private string _communityProfile = string.Empty;
    private bool _communityPaused;
    private bool _communityFocused = true;
    private bool _communityReceiptPending;
    private double _communityLastTick;
    private double _communityLastInput;
    private double _communityNextCheck;

    /// <param name="view">The main screen: its game, popups, settings layer, links and overlays.</param>
    /// <param name="forceRefresh">Redraws the whole screen at once, for a chest that just arrived.</param>
    public CommunityInvitePresenter(MainGameView view, Action forceRefresh)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(forceRefresh);
        _view = view;
        _forceRefresh = forceRefresh;
    }

    public ICommunityInvite? Service => _communityInvite;

    public CommunityInvitePopupView? Popup => _communityInvitePopup;

    /// <summary>A switched account never acts on the previous account's offer.</summary>
    public bool IsProfileCurrent =>
        _communityInvite is not null && _view.Game is not null
        && string.Equals(_communityProfile, _view.CommunityProfileKeySource(), StringComparison.Ordinal);

    private World World => _view.GameObject.World;

    private double Now => World.Time.RealtimeSinceStartup;

    /// <summary>A fresh offer for the game the view now shows; the previous one's popup goes.</summary>
    public void Initialize()
    {
        if (_communityInvitePopup is not null)
        {
            _communityInvitePopup.Root.SetActive(false);
            GameObject.Destroy(_communityInvitePopup.Root);
            _communityInvitePopup = null;
        }

        _communityInvite = null;
        if (_view.Game is not { } game)
        {
            return;
        }

        var now = Now;
        _communityProfile = _view.CommunityProfileKeySource();
        _communityPaused = false;
        _communityFocused = World.Application.IsFocused;
        _communityReceiptPending = false;
        _communityLastInput = _communityLastTick = now;
        _communityNextCheck = 0;
        _communityInvite = game.StartCommunityInvite(_communityFocused);
    }

    public void SetFocused(bool focused)
    {
        _communityFocused = focused;
        UpdateForeground();
    }

    public void SetPaused(bool paused)
    {
        _communityPaused = paused;
        UpdateForeground();
    }

    /// <summary>Time away is not counted and the idle wait starts again.</summary>
    public void UpdateForeground()
    {
        var now = Now;
        _communityLastInput = now;
        _communityLastTick = now;
        if (!IsProfileCurrent)
        {
            return;
        }

        try
        {
            _communityInvite!.SetForeground(_communityFocused && !_communityPaused);
        }
#pragma warning disable CA1031 // A failed save of the visit's flags must not stop the focus change.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Exception(ex, "[Community] The foreground change could not be saved:");
        }
    }

    public void Update()
    {
        if (!IsProfileCurrent)
        {
            return;
        }

        var now = Now;
        var elapsed = Math.Max(0, now - _communityLastTick);
        _communityLastTick = now;
        var input = World.Input;
        if (input.AnyKey || input.TouchCount > 0)
        {
            _communityLastInput = now;
        }

        var service = _communityInvite!;
        try
        {
            service.Advance(elapsed);
        }
#pragma warning disable CA1031 // The frame goes on; the offer is tried again on the next one.
        catch (Exception ex)
        {
            Log.Exception(ex, "[Community] The invite could not advance:");
        }

        if (!_communityFocused || _communityPaused || now < _communityNextCheck)
        {
            return;
        }

        _communityNextCheck = now + CheckInterval;
        try
        {
            if (service.TryClaim())
            {
                _communityReceiptPending = true;
                _forceRefresh();
                TapCloudSaveService.RequestUpload(true);
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[Community] The meeting gift could not be saved:");
            return;
        }
#pragma warning restore CA1031

        if ((_communityReceiptPending || service.CanOffer) && CanShow(now))
        {
            var popup = EnsurePopup();
            if (popup is null)
            {
                return;
            }

            if (_communityReceiptPending)
            {
                popup.ShowReceipt();
            }
            else
            {
                popup.ShowInvitation();
            }

            if (_view.Popups!.Push(MainGameView.CommunityInviteKey))
            {
                _communityReceiptPending = false;
            }
        }
    }

    /// <summary>The invitation only interrupts a player who is idle on the bare main screen, with onboarding done.</summary>
    public bool CanShow(double now)
    {
        var game = _view.Game;
        if (_view.Popups is not { ActiveKey: null } || game is null)
        {
            return false;
        }

        var layer = _view.SettingsPopup.Root?.Transform.Parent;
        if (!GameObject.IsAlive(_view.SettingsPopup.Root) || layer is null)
        {
            return false;
        }

        if (!_view.CommunityLinksSource().HasGroupChatUrl || now - _communityLastInput < IdleSeconds)
        {
            return false;
        }

        if (game.State.OnboardingStep < OnboardingStep || game.CombatView.IsTopDownManualControlEnabled)
        {
            return false;
        }

        if (_view.IsOnboardingOverlayVisible || _view.OnboardingOverlayVisible?.Invoke() == true)
        {
            return false;
        }

        var handlers = new List<PopupBackdropDismissHandler>();
        layer.GameObject.GetComponentsInChildren(includeInactive: false, handlers);
        foreach (var handler in handlers)
        {
            if (handler.GameObject.ActiveInHierarchy)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Built once beside the settings popup and registered under the invite's key.</summary>
    public CommunityInvitePopupView? EnsurePopup()
    {
        if (_communityInvitePopup is not null)
        {
            return _communityInvitePopup;
        }

        if (_view.SettingsPopup.Root?.Transform.Parent is not { } layer || _view.Popups is not { } popups)
        {
            return null;
        }

        _communityInvitePopup = new CommunityInvitePopupView(_view.Factory, _view.ArtCatalog, layer, BeginGroupVisit, () => _view.Popups?.Close(MainGameView.CommunityInviteKey));
        popups.Register(MainGameView.CommunityInviteKey, _communityInvitePopup.Root, () => _communityInvite?.Dismiss(), dismissOnBackdrop: true);
        return _communityInvitePopup;
    }

    /// <summary>The join button: start the visit (or, with the gift paid, just go) and hand the link to the browser.</summary>
    public void BeginGroupVisit()
    {
        var links = _view.CommunityLinksSource();
        if (!IsProfileCurrent || !links.HasGroupChatUrl)
        {
            return;
        }

        var service = _communityInvite!;
        try
        {
            if (_view.Game!.State.CommunityInviteRewardClaimed || service.BeginVisit())
            {
                // The opener already said why in the log; a refusal that comes later is handled the same.
                if (!BrindlemoorCommunityLinks.Open(links.GroupChatUrl, World, () => VisitFailed(service)))
                {
                    VisitFailed(service);
                    return;
                }

                _view.Popups?.Close(MainGameView.CommunityInviteKey);
            }
        }
#pragma warning disable CA1031 // A visit that can't start leaves the gift unclaimed and says so.
        catch (Exception ex)
        {
            Log.Exception(ex, "[Community] The group visit could not start:");
            VisitFailed(service);
        }
#pragma warning restore CA1031
    }

    /// <summary>
    /// A link that did not open: the visit is called off and the player told, on the invite when it is
    /// up, else (the settings' button) as the game's notice.
    /// </summary>
    private void VisitFailed(ICommunityInvite service)
    {
#pragma warning disable CA1031 // The player is told whatever cancelling does.
        try
        {
            service.CancelVisit();
        }
        catch (Exception cancel)
        {
            Log.Exception(cancel, "[Community] The visit could not be cancelled:");
        }
#pragma warning restore CA1031

        if (_communityInvitePopup is { } popup && _view.IsPageOpen(MainGameView.CommunityInviteKey))
        {
            popup.ShowError(CommunityInvitePopupView.OpenErrorText);
            return;
        }

        var claimed = _view.Game?.State.CommunityInviteRewardClaimed ?? true;
        GameNotice.Show(_view, claimed ? SettingsPopupPresenter.LinkFailedText("群聊") : CommunityInvitePopupView.OpenErrorText);
        BrindlemoorAudio.PlayError();
    }
}
