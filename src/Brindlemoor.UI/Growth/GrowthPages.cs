using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.UI.Growth;

/// <summary>The main screen's attribute selection, seen by the attribute page.</summary>
internal sealed class MainViewAttributeSelection(MainGameView view) : IAttributeSelection
{
    public string ClassId
    {
        get => view.SelectedAttributeClassId;
        set => view.SelectedAttributeClassId = value;
    }

    public string? SkillId
    {
        get => view.SelectedAttributeSkillId;
        set => view.SelectedAttributeSkillId = value;
    }

    public bool ShowLegendary
    {
        get => view.ShowLegendary;
        set => view.ShowLegendary = value;
    }

    public string? LegendaryNodeId
    {
        get => view.LegendarySelectedNodeId;
        set => view.LegendarySelectedNodeId = value;
    }
}

/// <summary>The main screen's talent selection, seen by the talent page.</summary>
internal sealed class MainViewTalentSelection(MainGameView view) : ITalentSelection
{
    public string NodeId
    {
        get => view.SelectedTalentNodeId;
        set => view.SelectedTalentNodeId = value;
    }
}

/// <summary>
/// The growth pages on the main screen: their hierarchy is built under the main canvas at start-up,
/// and while the screen binds, the formation, attribute and talent pages bind it by name, attach as
/// the popups "编队", "属性" and "天赋" and register their start-gate checks.
/// </summary>
public sealed class GrowthPages
{
    private readonly MainGameView _view;

    private GrowthPages(MainGameView view) => _view = view;

    public FormationPage? Formation { get; private set; }

    public AttributePage? Attribute { get; private set; }

    public TalentPage? Talent { get; private set; }

    /// <summary>Builds the three pages under the view's main canvas (when it has one) and binds them whenever the view binds its scene.</summary>
    public static GrowthPages Install(MainGameView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var pages = new GrowthPages(view);
        if (SceneObjectLookup.FindDescendant(view.Transform, ShellNames.Canvas) is { } canvas)
        {
            BuildPages(canvas, view.ArtCatalog ?? Shell.Art.UiArtCatalog.LoadDefault(), view.CloseActivePopup);
        }

        view.SceneBinding += pages.Bind;
        return pages;
    }

    /// <summary>The formation, attribute and talent popups, hidden, each built only when the canvas lacks it.</summary>
    public static void BuildPages(RectTransform canvas, Shell.Art.UiArtCatalog? art, Action? closeTop)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (RectTransform.FindDescendant(canvas, FormationNames.Root) is null)
        {
            FormationPage.BuildFormationPopup(canvas, art, closeTop);
        }

        if (RectTransform.FindDescendant(canvas, GrowthNames.AttributeRoot) is null)
        {
            AttributePage.BuildAttributePopup(canvas, art, closeTop);
        }

        if (RectTransform.FindDescendant(canvas, GrowthNames.TalentRoot) is null)
        {
            TalentPage.BuildTalentPopup(canvas, art, closeTop);
        }
    }

    private void Bind(SceneObjectLookup lookup)
    {
        var view = _view;
        if (view.CanvasRoot is not { } canvas)
        {
            return;
        }

        var game = view.Game;
        var art = view.ArtCatalog;

        var formation = new FormationPage(game, art);
        formation.BindFormationReferences(canvas);
        var attribute = new AttributePage(game, art, new MainViewAttributeSelection(view)) { RefreshProgression = view.RefreshProgression };
        attribute.BindAttributeReferences(canvas);
        view.EnsureDrinkCraftingInteractionView(canvas);
        var talent = new TalentPage(game, art, view.StartDrinkCrafting, new MainViewTalentSelection(view));
        talent.BindTalentReferences(canvas);

        // The talent chart is laid out on its first refresh; the gate counts its nodes.
        talent.RefreshTalentPopup();
        view.DrinkCraftingInteractionView?.Transform.SetAsLastSibling();

        view.AttachPage(PageKeys.Formation, formation.Root, formation.RefreshWhenChanged);
        view.AttachPage(PageKeys.Attribute, attribute.Root, attribute.RefreshWhenChanged, view.ResetLegendaryView);
        view.AttachPage(PageKeys.Talent, talent.Root, talent.RefreshWhenChanged);
        view.ResetLegendaryTreeView = attribute.ResetLegendaryPanZoom;
        view.ResetTalentTreeView = () => talent.PanZoom?.ResetView();
        view.AttachOnboardingPages(talent, attribute);
        view.RegisterGateArea(MainViewGateArea.FormationPage, () => formation.HasRequiredReferences);
        view.RegisterGateArea(MainViewGateArea.AttributePage, () => attribute.HasRequiredReferences);
        view.RegisterGateArea(MainViewGateArea.TalentPage, () => GameObject.IsAlive(talent.Root) && talent.NodeButtons.Count > 0);
        view.RegisterGateCount(MainViewGateCount.FormationSlots, () => formation.SlotButtons.Count);
        view.RegisterGateCount(MainViewGateCount.TalentNodes, () => talent.NodeButtons.Count);
        Formation = formation;
        Attribute = attribute;
        Talent = talent;
    }
}
