using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI.Workshop;

/// <summary>
/// Puts the workshop on the main screen: while the screen binds, the popup is built in code under
/// the canvas and handed to the main view with the warehouse picker as its input.
/// </summary>
public static class WorkshopPages
{
    public static void Attach(MainGameView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        view.SceneBinding += lookup => Bind(view, lookup);
    }

    public static WorkshopPopupView? Bind(MainGameView view, SceneObjectLookup lookup)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(lookup);
        if (view.Game is not { } game || lookup.Find(ShellNames.Canvas) is not { } canvas)
        {
            return null;
        }

        var popup = new WorkshopPopupView(game, view.Ui, view.ArtCatalog, view.CloseActivePopup,
            view.OpenWorkshopEquipmentSelection, view.OpenWorkshopMaterialSelection, view.OpenWorkshopAlchemySelection, view.OpenWorkshopSynthesisSelection);
        // An installed socket material shows its result card, the same one the item detail's socket action shows.
        popup.MaterialApplied += (equipment, type) => view.WarehousePages?.DetailPopup.ShowEquipmentMaterialResult(equipment, type);
        popup.Build(canvas);
        view.AttachViews(workshop: popup);
        return popup;
    }
}
