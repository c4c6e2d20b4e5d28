/*
 * Creates one view for each content group of the workshop popup and finds the right one for a
 * mode. The constructor makes them all from the same popup, and For then maps a mode to its view,
 * with Reroll taking any mode not listed there. HasReferences tells whether every group has been
 * built with its controls.
 */
namespace Brindlemoor.UI.Workshop;

/// <summary>The popup's mode views, one per content group, in the order their groups stand in the scene.</summary>
public sealed class WorkshopModeViews
{
    /// <summary>
    /// Holds the same objects as the named properties. A new view must be added here as well, or
    /// All and HasReferences will pass over it.
    /// </summary>
    private readonly WorkshopModeView[] _all;

    internal WorkshopModeViews(WorkshopPopupView popup)
    {
        Synthesis = new WorkshopSynthesisView(popup);
        Craft = new WorkshopCraftView(popup);
        Socket = new WorkshopSocketView(popup);
        // Removal works on the socket view's model, so Socket must be created before it.
        Removal = new WorkshopRemovalView(popup, Socket.Model);
        Alchemy = new WorkshopAlchemyView(popup);
        AbyssForge = new WorkshopAbyssForgeView(popup);
        GemExchange = new WorkshopGemExchangeView(popup);
        AbyssEnhancement = new WorkshopAbyssEnhancementView(popup);
        Refinement = new WorkshopRefinementView(popup);
        Reroll = new WorkshopRerollView(popup);
        _all = [Synthesis, Craft, Socket, Removal, Alchemy, AbyssForge, GemExchange, AbyssEnhancement, Refinement, Reroll];
    }

    public WorkshopSynthesisView Synthesis { get; }

    public WorkshopCraftView Craft { get; }

    /// <summary>Decoration, engraving and enchanting share this group.</summary>
    public WorkshopSocketView Socket { get; }

    public WorkshopRemovalView Removal { get; }

    public WorkshopAlchemyView Alchemy { get; }

    public WorkshopAbyssForgeView AbyssForge { get; }

    public WorkshopGemExchangeView GemExchange { get; }

    public WorkshopAbyssEnhancementView AbyssEnhancement { get; }

    public WorkshopRefinementView Refinement { get; }

    public WorkshopRerollView Reroll { get; }

    public IReadOnlyList<WorkshopModeView> All => _all;

    /// <summary>The view whose group a mode shows.</summary>
    public WorkshopModeView For(WorkshopMode mode) => mode switch
    {
        WorkshopMode.Synthesis => Synthesis,
        WorkshopMode.GemExchange => GemExchange,
        WorkshopMode.Craft => Craft,
        WorkshopMode.Decoration or WorkshopMode.Engraving or WorkshopMode.Enchant => Socket,
        WorkshopMode.Remove => Removal,
        WorkshopMode.Alchemy => Alchemy,
        WorkshopMode.AbyssForge => AbyssForge,
        WorkshopMode.AbyssEnhance => AbyssEnhancement,
        WorkshopMode.Refinement => Refinement,
        _ => Reroll,
    };

    /// <summary>
    /// A view counts only once Build has set its Group and its own check passes; the first that
    /// fails ends the search.
    /// </summary>
    internal bool HasReferences()
    {
        foreach (var view in _all)
        {
            if (view.Group is null || !view.HasReferences)
            {
                return false;
            }
        }

        return true;
    }
}
