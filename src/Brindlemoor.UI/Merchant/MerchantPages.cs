using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI.Merchant;

/// <summary>
/// Puts the traveling merchant on the main screen: while the screen binds, the popup is built when
/// the scene lacks it, bound by name and handed to the main view, so its references are there when
/// the start gate is checked. Its offers open the equipment and material details the view offers.
/// </summary>
public static class MerchantPages
{
    /// <summary>Off: a popup built here takes the fallback skin (the developer preview of that skin).</summary>
    public static bool AllowReferenceSkin { get; set; } = true;

    public static void Attach(MainGameView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        view.SceneBinding += lookup => Bind(view, lookup, AllowReferenceSkin);
    }

    public static TravelingMerchantPopupView? Bind(MainGameView view, SceneObjectLookup lookup, bool allowReferenceSkin = true)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(lookup);
        if (lookup.Find(ShellNames.Canvas) is not { } canvas)
        {
            return null;
        }

        var popup = new TravelingMerchantPopupView(view.Game, view.Ui, view.ArtCatalog, view.CloseActivePopup,
            view.OpenTravelingMerchantEquipmentDetail, view.OpenInventoryMaterialDetail, view.OpenTravelingMerchantEquipmentMaterialDetail)
        {
            AllowReferenceSkin = allowReferenceSkin,
        };
        if (lookup.Find(MerchantNames.Root) is null)
        {
            popup.Build(canvas);
        }
        else
        {
            popup.Bind(canvas);
        }

        view.AttachViews(travelingMerchant: popup);
        return popup;
    }
}
