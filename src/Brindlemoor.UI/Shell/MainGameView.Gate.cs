/*
 * Decides whether the main view has everything it needs, and words the log line for when it does
 * not. Page families hand in delegates, kept in two arrays indexed by enum value; the gate calls
 * them afresh on each check, so a reference lost later closes it again. HasRequiredReferences
 * tests the art first, then the scene chain, and stops at the first failure. BuildStartGateLine
 * asks many of the same questions one by one, so a single line can show several failures.
 */
using System.Globalization;
using System.Text;
using Brindlemoor.Engine;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Shell;

// The start gate: the screen goes live only with a complete art catalog and every required scene
// reference bound and not destroyed. It runs at start and again every frame, so it is a flat walk
// of presence checks that allocates nothing.
public sealed partial class MainGameView
{
    /// <summary>
    /// The length is the number of enum members and the index is a member's numeric value, so the
    /// values must run from 0 without gaps. With members 0, 1 and 5 the length would be 3 and index
    /// 5 would throw.
    /// </summary>
    private readonly Func<bool>?[] _gateAreas = new Func<bool>?[Enum.GetValues<MainViewGateArea>().Length];
    private readonly Func<int>?[] _gateCounts = new Func<int>?[Enum.GetValues<MainViewGateCount>().Length];

    /// <summary>A page family's check of its bound references; the latest registration wins.</summary>
    public void RegisterGateArea(MainViewGateArea area, Func<bool>? check) => _gateAreas[(int)area] = check;

    /// <summary>
    /// Passing null clears the entry, and the count then reads as 0. The scene chain consults no
    /// counts, so a 0 here does not by itself close the gate.
    /// </summary>
    public void RegisterGateCount(MainViewGateCount count, Func<int>? value) => _gateCounts[(int)count] = value;

    public bool HasRequiredReferences() =>
        _uiArtCatalog is not null && _uiArtCatalog.HasRequiredArt() && _uiArtCatalog.HasTalentTreeArt() && HasRequiredSceneReferences();

    /// <summary>
    /// The chain short-circuits: once one check is false, the later delegates are not called in
    /// that pass, so they must not count on running every frame.
    /// </summary>
    public bool HasRequiredSceneReferences() =>
        Hud.HasRequiredReferences
        && HasBattleReferences()
        && HasTavernReferences()
        && Area(MainViewGateArea.WarehousePopup)
        && Area(MainViewGateArea.EquipmentDetail) && Area(MainViewGateArea.MaterialDetail)
        && Area(MainViewGateArea.WarehouseFormationActions)
        && Area(MainViewGateArea.AttributePage)
        && Area(MainViewGateArea.FormationPage)
        && HasPopupReferences(_mapPopup) && HasPopupReferences(_menuPopup)
        && Area(MainViewGateArea.Settings) && Area(MainViewGateArea.ManualCloudUpload)
        && HasPopupReferences(_workshopPopup) && HasPopupReferences(_travelingMerchantPopup) && HasPopupReferences(_offlineManagerPopup)
        && Area(MainViewGateArea.TalentPage)
        && Area(MainViewGateArea.WarehouseGrid)
        && Area(MainViewGateArea.AlchemyQuantityPopup)
        && Area(MainViewGateArea.WorldChestBar)
        && Area(MainViewGateArea.LootNotice);

    /// <summary>The one line the view logs when it does not go live: each flag and count after its label.</summary>
    public string BuildStartGateLine()
    {
        // Guards both art calls below, so a missing catalog prints False three times instead of
        // throwing.
        var catalog = _uiArtCatalog is not null;
        var line = new StringBuilder("MainGameView 初始化检查失败： ArtCatalog=");
        Append(line, catalog);
        // The inner Append runs first and returns the same builder, so the label lands before its
        // value.
        Append(line.Append(" RequiredArt="), catalog && _uiArtCatalog!.HasRequiredArt());
        Append(line.Append(" TalentArt="), catalog && _uiArtCatalog!.HasTalentTreeArt());
        // False here with every later flag True points to the Hud or to an area without its own
        // label, such as Settings or FormationPage.
        Append(line.Append(" SceneRefs="), HasRequiredSceneReferences());
        Append(line.Append(" EquipmentDetailRefs="), Area(MainViewGateArea.EquipmentDetail));
        Append(line.Append(" MaterialDetailRefs="), Area(MainViewGateArea.MaterialDetail));
        Append(line.Append(" TavernRefs="), HasTavernReferences());
        Append(line.Append(" BattleRefs="), HasBattleReferences());
        Append(line.Append(" MapRefs="), HasPopupReferences(_mapPopup));
        Append(line.Append(" MenuRefs="), HasPopupReferences(_menuPopup));
        Append(line.Append(" WorkshopRefs="), HasPopupReferences(_workshopPopup));
        Append(line.Append(" MerchantRefs="), HasPopupReferences(_travelingMerchantPopup));
        Append(line.Append(" OfflineManagerRefs="), HasPopupReferences(_offlineManagerPopup));
        line.Append(" WarehouseSlots=").Append(Count(MainViewGateCount.WarehouseSlots).ToString(CultureInfo.InvariantCulture));
        line.Append(" FormationSlots=").Append(Count(MainViewGateCount.FormationSlots).ToString(CultureInfo.InvariantCulture));
        line.Append(" TalentNodes=").Append(Count(MainViewGateCount.TalentNodes).ToString(CultureInfo.InvariantCulture));
        line.Append(" WorldChests=").Append(Count(MainViewGateCount.WorldChests).ToString(CultureInfo.InvariantCulture));
        return line.Append('.').ToString();
    }

    /// <summary>
    /// PresentView must come first, as it turns away null and destroyed views before the property
    /// is read.
    /// </summary>
    private bool HasTavernReferences() => PresentView(_tavernScene) && _tavernScene!.HasRequiredReferences;

    private bool HasBattleReferences() => PresentView(_battleScene) && _battleScene!.HasRequiredReferences;

    private static bool HasPopupReferences(IMainViewPopup? popup) => PresentView(popup) && popup!.HasRequiredReferences;

    /// <summary>
    /// An area with no registered check counts as failed, so a new enum member added to the chain
    /// keeps the gate shut until its family registers.
    /// </summary>
    private bool Area(MainViewGateArea area) => _gateAreas[(int)area] is { } check && check();

    /// <summary>
    /// A missing registration and a real count of zero both print 0.
    /// </summary>
    private int Count(MainViewGateCount count) => _gateCounts[(int)count] is { } value ? value() : 0;

    /// <summary>A view that is itself a component counts only while it is not destroyed.</summary>
    private static bool PresentView(object? view) => view is not null && (view is not Component component || Component.IsAlive(component));

    private static void Append(StringBuilder line, bool value) => line.Append(value ? "True" : "False");
}
