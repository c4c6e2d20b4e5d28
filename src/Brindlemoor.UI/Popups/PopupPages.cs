using Brindlemoor.Engine;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tavern;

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
        if (lookup.Find(MainGameView.CanvasName) is not { } canvas)
        {
            return;
        }

        var game = view.Game;
        var crafting = DrinkCraftingInteractionView.Ensure(canvas, game);
        var menu = new MenuPopupView(game, view.Ui, view.ArtCatalog, view.CloseActivePopup, null, request => crafting?.Show(request));
        if (lookup.Find(MenuPopupView.RootName) is null)
        {
            menu.Build(canvas);
        }

        menu.Bind(canvas);

        var map = new MapPopupView(game, view.Ui, view.ArtCatalog, view.CloseActivePopup, view.HandleStageChanged);
        if (lookup.Find(MapPopupView.RootName) is null)
        {
            // The authored root the binding builds its window in.
            new GameObject(MapPopupView.RootName, canvas).SetActive(false);
        }

        map.Bind(canvas);

        var offline = new OfflineManagerPopupView(game, view.Ui, view.ArtCatalog, view.CloseActivePopup, view.HandleOfflineSettlementConfirmed);
        offline.Bind(canvas);
        offline.SettlementRoot?.Transform.SetAsLastSibling();
        crafting?.Transform.SetAsLastSibling();
        view.AttachViews(map: map, menu: menu, offlineManager: offline);
    }
}
