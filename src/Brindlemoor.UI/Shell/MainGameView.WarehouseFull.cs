using Brindlemoor.Engine;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Popups;

namespace Brindlemoor.UI.Shell;

// The warehouse-full prompt: when the warehouse is full the screen offers more room through the
// merchant's rewards, once per page count or capacity level, and never while the player is busy.
public sealed partial class MainGameView
{
    public const string WarehouseFullPromptKey = "仓库扩页提示";

    private readonly WarehouseFullPromptModel _warehouseFullPrompt = new();
    private WarehouseFullPopupView? _warehouseFullPopup;

    public WarehouseFullPopupView? WarehouseFullPopup => _warehouseFullPopup;

    public WarehouseFullPromptModel WarehouseFullPrompt => _warehouseFullPrompt;

    public void ResetWarehouseFullPrompt()
    {
        _warehouseFullPrompt.Reset();
        if (_warehouseFullPopup is { } popup)
        {
            if (GameObject.IsAlive(popup.Root))
            {
                popup.Root.SetActive(false);
                Destroy(popup.Root);
            }

            _warehouseFullPopup = null;
        }
    }

    public void UpdateWarehouseFullPrompt()
    {
        var game = _game;
        if (game is null || _popups is not { } popups)
        {
            return;
        }

        if (!_warehouseFullPrompt.TryStartCheck(GameObject.World.Time.UnscaledTime))
        {
            return;
        }

        var offer = WarehouseFullPopupView.GetExpansionOffer(game);
        var pages = game.GetWarehousePageCount();
        var level = TravelingMerchantBrewingCapacity.GetUpgradeLevel(game.State);
        var heldBack = WarehouseFullPromptModel.IsHeldBack(game.State.OnboardingStep, game.Combat.IsTopDownManualControlEnabled, IsOnboardingOverlayVisible, popups.ActiveKey);
        var decision = _warehouseFullPrompt.Decide(offer, pages, level, heldBack);
        if (decision == WarehouseFullPromptDecision.Close)
        {
            popups.Close(WarehouseFullPromptKey);
            return;
        }

        if (decision != WarehouseFullPromptDecision.Show || _travelingMerchantPopup?.Root?.Transform.Parent is not { } parent || _ui is null)
        {
            return;
        }

        if (_warehouseFullPopup is null)
        {
            _warehouseFullPopup = new WarehouseFullPopupView(_ui, _uiArtCatalog, parent, () => popups.Close(WarehouseFullPromptKey), OpenWarehouseExpansionRewards);
            popups.Register(WarehouseFullPromptKey, _warehouseFullPopup.Root, null, dismissOnBackdrop: true);
        }

        _warehouseFullPopup.Refresh(game);
        if (popups.Push(WarehouseFullPromptKey))
        {
            _warehouseFullPrompt.RecordShown(offer, pages, level);
        }
    }

    /// <summary>Opens the merchant alone, on its brewing capacity page for a capacity offer, else on its warehouse rewards.</summary>
    public void OpenWarehouseExpansionRewards()
    {
        if (_travelingMerchantPopup is null || _popups?.Open(PageKeys.TravelingMerchant) != true)
        {
            return;
        }

        _travelingMerchantPopup.Refresh();
        if (_travelingMerchantPopup is TravelingMerchantPopupView merchant)
        {
            if (_warehouseFullPopup?.Offer == WarehouseFullPopupView.ExpansionOffer.BrewingMaterialCapacity)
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
