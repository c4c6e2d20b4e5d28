using Brindlemoor.Engine;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI.Popups;

/// <summary>
/// Puts the drink menu, the map and the offline manager on the main screen: while the screen binds,
/// each popup's hierarchy is built when the scene lacks it, bound by name and handed to the main
/// view, so its references are there when the start gate is checked.
/// </summary>
public static class PopupPages
{
    public static void Attach(MainGameView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        view.SceneBinding += lookup => Bind(view, lookup);
    }

    public static void Bind(MainGameView view, SceneObjectLookup lookup)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(lookup);
        if (lookup.Find(ShellNames.Canvas) is not { } canvas)
        {
            return;
        }

        var game = view.Game;
        view.EnsureDrinkCraftingInteractionView(canvas);
        var menu = new MenuPopupView(game, view.Ui, view.ArtCatalog, view.CloseActivePopup, view.OpenInventoryMaterialDetail, view.StartDrinkCrafting);
        if (lookup.Find(MenuNames.Root) is null)
        {
            menu.Build(canvas);
        }

        menu.Bind(canvas);

        var map = new MapPopupView(game, view.Ui, view.ArtCatalog, view.CloseActivePopup, view.HandleStageChanged);
        if (lookup.Find(MapNames.Root) is null)
        {
            // The authored root the binding builds its window in.
            new GameObject(MapNames.Root, canvas).SetActive(false);
        }

        map.Bind(canvas);

        var offline = new OfflineManagerPopupView(game, view.Ui, view.ArtCatalog, view.CloseActivePopup, view.HandleOfflineSettlementConfirmed);
        offline.Bind(canvas);
        offline.SettlementRoot?.Transform.SetAsLastSibling();
        view.DrinkCraftingInteractionView?.Transform.SetAsLastSibling();
        view.AttachViews(map: map, menu: menu, offlineManager: offline);
    }
}
