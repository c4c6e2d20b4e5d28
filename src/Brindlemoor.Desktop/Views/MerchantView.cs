using System.Globalization;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop;
using Brindlemoor.Engine.Desktop.Bridge;
using Brindlemoor.Engine.UI;
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Services.Adverts;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// <c>--view merchant</c>: the gameplay scene without the start gate, with the traveling merchant
/// opened once the screen is live, until the gate passes. Adverts play through the simulated kit.
/// <c>--view merchant-capacity</c> first tops the stamps up to 30 and opens the brewing capacity
/// page; <c>--view merchant-fallback</c> shows the framed fallback skin. The popup's buttons are reported as targets; claims, reveals and upgrades are logged.
/// </summary>
internal static class MerchantView
{
    public const string Name = "merchant";
    public const string CapacityName = "merchant-capacity";
    public const string FallbackName = "merchant-fallback";
    public const string LogTag = "[MerchantView] ";

    public static void Start(EngineApp app, HostOptions options, bool capacity, bool fallbackSkin = false)
    {
        MerchantPages.AllowReferenceSkin = !fallbackSkin;
        Scenes.GameplayScene.StartPreview(app, options, (GameObject controller) => controller.AddComponent<MerchantViewProbe>().CapacityPage = capacity);
    }
}

/// <summary>Opens the merchant once the screen is live and says what changes, for the window tests.</summary>
internal sealed class MerchantViewProbe : Behaviour
{
    private TravelingMerchantPopupView? _popup;
    private int _reportIn = -1;
    private string _last = string.Empty;
    private bool _revealShown;

    public bool CapacityPage { get; set; }

    protected override void LateUpdate()
    {
        var view = GetComponent<MainGameView>();
        if (view is not { IsLive: true, Game: { } game })
        {
            return;
        }

        if (_popup is null)
        {
            if (view.TravelingMerchantPopup is not TravelingMerchantPopupView popup)
            {
                return;
            }

            _popup = popup;
            Open(view, game, popup);
            return;
        }

        if (_reportIn >= 0 && --_reportIn < 0 && _popup.Root is { } root)
        {
            var buttons = new List<Button>();
            root.GetComponentsInChildren(includeInactive: false, buttons);
            foreach (var button in buttons)
            {
                ViewTargets.Mark(button.Transform);
            }

            ViewTargets.Report(root, GameObject.World.Screen.Height);
            Log.Info(MerchantView.LogTag + "Ready: " + (_popup.UsesReferenceSkin ? "reference" : "fallback") + " skin, offers "
                + string.Join(",", game.State.TravelingMerchantOffers.Select(o => o.ConfigId)));
        }

        var line = string.Create(CultureInfo.InvariantCulture,
            $"stamps={game.State.TravelingMerchantStampCount} daily={game.State.TravelingMerchantDailyAdCount} brewing={game.State.TravelingMerchantBrewingStackUpgradeLevel} ad={(_popup.IsAdInFlight ? 1 : 0)} status={_popup.StatusMessage} detail={(view.IsPageOpen(PageKeys.EquipmentDetail) ? 1 : 0)}");
        if (line != _last)
        {
            _last = line;
            Log.Info(MerchantView.LogTag + line);
        }

        var shown = _popup.RewardReveal?.IsShown == true;
        if (shown != _revealShown)
        {
            _revealShown = shown;
            Log.Info(MerchantView.LogTag + (shown ? "Reveal shown: " + _popup.RewardReveal!.ItemNameText?.Value : "Reveal closed."));
        }
    }

    private void Open(MainGameView view, BrindlemoorGame game, TravelingMerchantPopupView popup)
    {
        TapAdnSdkManager.Bootstrap();
        if (CapacityPage && game.State.TravelingMerchantStampCount < TravelingMerchantPrivilege.RequiredMerchantAdViews)
        {
            PreviewStock.EnsureMerchantStamps(game, TravelingMerchantPrivilege.RequiredMerchantAdViews);
            game.Save();
        }

        view.ToggleTravelingMerchantPopup();
        if (CapacityPage)
        {
            popup.OpenBrewingCapacityRewards();
        }

        _reportIn = 2;
    }
}
