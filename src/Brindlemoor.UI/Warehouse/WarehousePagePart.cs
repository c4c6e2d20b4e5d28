using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Popups;

namespace Brindlemoor.UI.Warehouse;

/// <summary>
/// A presenter of the warehouse page (its character panel, detail popup, void warehouse): created by
/// the page, it reads the game and the page's models through it and owns its own objects and handlers.
/// </summary>
public abstract class WarehousePagePart
{
    private protected WarehousePagePart(WarehousePage page, MainGameView view)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(view);
        Page = page;
        View = view;
    }

    private protected WarehousePage Page { get; }

    private protected MainGameView View { get; }

    private protected BrindlemoorGame? Game => View.Game;

    private protected PopupCoordinator? Popups => View.Popups;

    private protected UiArtCatalog? Art => View.ArtCatalog;

    private protected WarehouseCharacterModel Character => Page.Character;

    private protected EquipmentDetailModel Detail => Page.Detail;

    private protected WarehousePickerModel Picker => Page.Picker;

    private protected VoidWarehouseModel Void => Page.Void;

    private protected bool Selecting => Picker.IsActive;

    private protected void RefreshCharacterDetail() => Page.RefreshCharacterDetail();
}
