using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Community;
using Brindlemoor.Runtime.Onboarding;
using Brindlemoor.Runtime.Platform;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell.Popups;

namespace Brindlemoor.UI.Shell;

// The community invite, the view's side: real-time play counted in the foreground, idle detection,
// when the invitation may appear, the visit through the system browser and the gift chest. The
// offer's rules and its saved flags belong to the service; this only drives it.
public sealed partial class MainGameView
{
    public const string CommunityInviteKey = "酒馆好友邀请";
    public const string CommunityGiftIdPrefix = "community_gift_";
    public const double CommunityIdleSeconds = 2.0;
    public const double CommunityCheckInterval = 0.5;
    public const int CommunityInviteOnboardingStep = OnboardingSteps.CommunityInvite;

    private CommunityInviteService? _communityInvite;
    private CommunityInvitePopupView? _communityInvitePopup;
    private string _communityProfile = string.Empty;
    private bool _communityPaused;
    private bool _communityFocused = true;
    private bool _communityReceiptPending;
    private double _communityLastTick;
    private double _communityLastInput;
    private double _communityNextCheck;

    /// <summary>The save profile the offer belongs to; the save service's active profile unless a caller gives its own.</summary>
    public Func<string> CommunityProfileKeySource { get; set; } = static () => GameplayGameFactory.ActiveProfileKey;

    /// <summary>One more overlay that holds the invitation back; the guides' own overlays always do.</summary>
    public Func<bool>? OnboardingOverlayVisible { get; set; }

    public CommunityInviteService? CommunityInvite => _communityInvite;

    public CommunityInvitePopupView? CommunityInvitePopup => _communityInvitePopup;

    public bool IsCommunityProfileCurrent =>
        _communityInvite is not null && _game is not null
        && string.Equals(_communityProfile, CommunityProfileKeySource(), StringComparison.Ordinal);

    public void InitializeCommunityInvite()
    {
        if (_communityInvitePopup is not null)
        {
            _communityInvitePopup.Root.SetActive(false);
            GameObject.Destroy(_communityInvitePopup.Root);
            _communityInvitePopup = null;
        }

        _communityInvite = null;
        if (_game is not { } game)
        {
            return;
        }

        var now = CommunityNow;
        _communityProfile = CommunityProfileKeySource();
        _communityPaused = false;
        _communityFocused = GameObject.World.Application.IsFocused;
        _communityReceiptPending = false;
        _communityLastInput = _communityLastTick = now;
        _communityNextCheck = 0;
        _communityInvite = game.StartCommunityInvite(_communityFocused);
    }

    public void UpdateCommunityForeground()
    {
        var now = CommunityNow;
        _communityLastInput = now;
        _communityLastTick = now;
        if (!IsCommunityProfileCurrent)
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

    public void UpdateCommunityInvite()
    {
        if (!IsCommunityProfileCurrent)
        {
            return;
        }

        var now = CommunityNow;
        var elapsed = Math.Max(0, now - _communityLastTick);
        _communityLastTick = now;
        var input = GameObject.World.Input;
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

        _communityNextCheck = now + CommunityCheckInterval;
        try
        {
            if (service.TryClaim(CreateCommunityGiftChest))
            {
                _communityReceiptPending = true;
                _refreshScheduler?.ForceAll();
                TapCloudSaveService.RequestUpload(true);
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[Community] The meeting gift could not be saved:");
            return;
        }
#pragma warning restore CA1031

        if ((_communityReceiptPending || service.CanOffer) && CanShowCommunityInvite(now))
        {
            var popup = EnsureCommunityInvitePopup();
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

            if (_popups!.Push(CommunityInviteKey))
            {
                _communityReceiptPending = false;
            }
        }
    }

    /// <summary>The invitation only interrupts a player who is idle on the bare main screen, with onboarding done.</summary>
    public bool CanShowCommunityInvite(double now)
    {
        if (_popups is null || _popups.ActiveKey is not null || _game is null)
        {
            return false;
        }

        var layer = _settingsRoot?.Transform.Parent;
        if (!GameObject.IsAlive(_settingsRoot) || layer is null)
        {
            return false;
        }

        if (!CommunityLinksSource().HasGroupChatUrl || now - _communityLastInput < CommunityIdleSeconds)
        {
            return false;
        }

        if (_game.State.OnboardingStep < CommunityInviteOnboardingStep || _game.Combat.IsTopDownManualControlEnabled)
        {
            return false;
        }

        if (IsOnboardingOverlayVisible || OnboardingOverlayVisible?.Invoke() == true)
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

    public CommunityInvitePopupView? EnsureCommunityInvitePopup()
    {
        if (_communityInvitePopup is not null)
        {
            return _communityInvitePopup;
        }

        if (_settingsRoot?.Transform.Parent is not { } layer || _popups is null)
        {
            return null;
        }

        var ui = _ui ??= new UiFactory(Font.Default);
        _communityInvitePopup = new CommunityInvitePopupView(ui, _uiArtCatalog, layer, BeginCommunityGroupVisit, () => _popups?.Close(CommunityInviteKey));
        _popups.Register(CommunityInviteKey, _communityInvitePopup.Root, () => _communityInvite?.Dismiss(), dismissOnBackdrop: true);
        return _communityInvitePopup;
    }

    /// <summary>The join button: start the visit (or, with the gift paid, just go) and hand the link to the browser.</summary>
    public void BeginCommunityGroupVisit()
    {
        var links = CommunityLinksSource();
        if (!IsCommunityProfileCurrent || !links.HasGroupChatUrl)
        {
            return;
        }

        var service = _communityInvite!;
        try
        {
            if (_game!.State.CommunityInviteRewardClaimed || service.BeginVisit())
            {
                if (!OpenExternalUrl(links.GroupChatUrl))
                {
                    throw new InvalidOperationException("The system browser did not take the group link.");
                }

                _popups?.Close(CommunityInviteKey);
            }
        }
#pragma warning disable CA1031 // A visit that can't start leaves the gift unclaimed and says so.
        catch (Exception ex)
        {
            Log.Exception(ex, "[Community] The group visit could not start:");
            try
            {
                service.CancelVisit();
            }
            catch (Exception cancel)
            {
                Log.Exception(cancel, "[Community] The visit could not be cancelled:");
            }
#pragma warning restore CA1031

            _communityInvitePopup?.ShowError(CommunityInvitePopupView.OpenErrorText);
        }
    }

    /// <summary>A Boss chest from the highest stage reached; added even over the Boss chest capacity.</summary>
    public TreasureChestInstanceState? CreateCommunityGiftChest()
    {
        if (_game is not { } game)
        {
            return null;
        }

        var level = game.Stages.GetHighestUnlockedStageLevel(out var difficulty);
        return new TreasureChestInstanceState
        {
            InstanceId = CommunityGiftIdPrefix + Guid.NewGuid().ToString("N"),
            Type = TreasureChestType.Boss,
            SourceLevel = level,
            SourceDifficulty = difficulty,
            SourceMapId = game.State.CurrentMapId ?? string.Empty,
            SourceStageId = game.State.CurrentStageId ?? string.Empty,
        };
    }

    protected override void OnApplicationFocus(bool focused)
    {
        _communityFocused = focused;
        UpdateCommunityForeground();
    }

    protected override void OnApplicationPause(bool paused)
    {
        _communityPaused = paused;
        UpdateCommunityForeground();
    }

    private double CommunityNow => GameObject.World.Time.RealtimeSinceStartup;
}
