using Brindlemoor.Engine;
using Brindlemoor.Runtime.Offline;

namespace Brindlemoor.UI.Shell;

/// <summary>A scene view the main view refreshes every frame (the tavern, the two battles).</summary>
public interface IMainViewScene
{
    bool HasRequiredReferences { get; }

    void Refresh(float deltaTime);
}

/// <summary>A popup view the main view registers, opens and refreshes.</summary>
public interface IMainViewPopup
{
    GameObject? Root { get; }

    bool HasRequiredReferences { get; }

    void Refresh();

    /// <summary>The timed redraw while the page is open; a view that knows when it changed skips the rest.</summary>
    void RefreshIfChanged() => Refresh();
}

public interface IMapPopup : IMainViewPopup
{
    /// <summary>The current map for an empty id.</summary>
    void OpenAt(string? mapId);
}

public interface ITravelingMerchantPopup : IMainViewPopup
{
    /// <summary>Runs on every refresh of the main view, open or not.</summary>
    void Tick();
}

public interface IOfflineManagerPopup : IMainViewPopup
{
    /// <summary>The settlement summary layer, registered as its own popup.</summary>
    GameObject? SettlementSummaryRoot { get; }

    bool IsSettlementSummaryVisible { get; }

    void ShowSettlement(OfflineSettlementResult result);
}

/// <summary>
/// The areas of the start gate that the page families bind. A family registers its check when it
/// binds; an area nobody registered counts as missing, so the screen can't go live without it.
/// </summary>
public enum MainViewGateArea
{
    WarehousePopup,
    EquipmentDetail,
    MaterialDetail,
    WarehouseFormationActions,
    AttributePage,
    FormationPage,
    Settings,
    ManualCloudUpload,
    TalentPage,
    WarehouseGrid,
    AlchemyQuantityPopup,
    WorldChestBar,
    LootNotice,
}

/// <summary>The counts the gate's line reports, registered by the families that bind them.</summary>
public enum MainViewGateCount
{
    WarehouseSlots,
    FormationSlots,
    TalentNodes,
    WorldChests,
}
