using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell.Popups;

namespace Brindlemoor.UI.Shell.Presenters;

/// <summary>
/// The warehouse-full prompt: when the warehouse is full the screen offers more room through the
/// merchant's rewards, once per page count or capacity level, and never while the player is busy.
/// </summary>
public sealed class WarehouseFullPromptPresenter
{
    public const string Key = "仓库扩页提示";

    private readonly MainGameView _view;
    private readonly WarehouseFullPromptModel _model = new();
    private WarehouseFullPopupView? _popup;

    /// <param name="view">The screen: its game, popups, factory, and the merchant popup the prompt opens and sits beside.</param>
    public WarehouseFullPromptPresenter(MainGameView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        _view = view;
    }

    public WarehouseFullPopupView? Popup => _popup;

    public WarehouseFullPromptModel Model => _model;

    /// <summary>Starts over: forgets what was offered and destroys the popup.</summary>
    public void Reset()
    {
        _model.Reset();
        if (_popup is { } popup)
        {
            if (GameObject.IsAlive(popup.Root))
            {
                popup.Root.SetActive(false);
                GameObject.Destroy(popup.Root);
            }

            _popup = null;
        }
    }

    public void Update()
    {
        var game = _view.Game;
        if (game is null || _view.Popups is not { } popups)
        {
            return;
        }

        if (!_model.TryStartCheck(_view.GameObject.World.Time.UnscaledTime))
        {
            return;
        }

        var offer = WarehouseFullPopupView.GetExpansionOffer(game);
        var pages = game.GetWarehousePageCount();
        var level = TravelingMerchantBrewingCapacity.GetUpgradeLevel(game.State);
        var heldBack = WarehouseFullPromptModel.IsHeldBack(game.State.OnboardingStep, game.CombatView.IsTopDownManualControlEnabled, _view.IsOnboardingOverlayVisible, popups.ActiveKey);
        var decision = _model.Decide(offer, pages, level, heldBack);
        if (decision == WarehouseFullPromptDecision.Close)
        {
            popups.Close(Key);
            return;
        }

        if (decision != WarehouseFullPromptDecision.Show || _view.TravelingMerchantPopup?.Root?.Transform.Parent is not { } parent || _view.Ui is not { } ui)
        {
            return;
        }

        var popup = _popup ?? CreatePopup(ui, parent, popups);
        popup.Refresh(game);
        if (popups.Push(Key))
        {
            _model.RecordShown(offer, pages, level);
        }
    }

    // Made apart from the check: a lambda over the check's locals would cost a closure on every frame.
    private WarehouseFullPopupView CreatePopup(UiFactory ui, RectTransform parent, PopupCoordinator popups)
    {
        _popup = new WarehouseFullPopupView(ui, _view.ArtCatalog, parent, () => popups.Close(Key), OpenExpansionRewards);
        popups.Register(Key, _popup.Root, null, dismissOnBackdrop: true);
        return _popup;
    }

    /// <summary>Opens the merchant alone, on its brewing capacity page for a capacity offer, else on its warehouse rewards.</summary>
    public void OpenExpansionRewards()
    {
        var merchantPopup = _view.TravelingMerchantPopup;
        if (merchantPopup is null || _view.Popups?.Open(PageKeys.TravelingMerchant) != true)
        {
            return;
        }

        merchantPopup.Refresh();
        if (merchantPopup is TravelingMerchantPopupView merchant)
        {
            if (_popup?.Offer == WarehouseFullPopupView.ExpansionOffer.BrewingMaterialCapacity)
            {
                merchant.OpenBrewingCapacityRewards();
            }
            else
            {
                merchant.OpenWarehouseRewards();
            }
        }
    }
}
