namespace Brindlemoor.Engine.UI;

/// <summary>
/// Lets the renderer keep what the graphics below this object (its children's, not its own) drew in
/// a picture of their own, and show that picture while nothing of them changes, drawing again only
/// where something did. A page over the whole screen then costs its area a frame, not every layer
/// it stacks. It changes no pixel a player can tell apart.
/// </summary>
public sealed class RetainedLayer : Behaviour
{
    /// <summary>What the renderer keeps of the layer between frames.</summary>
    internal object? HostDrawState { get; set; }

    protected override void OnEnable() => Transform.Ui.NotifyStructureChanged();

    protected override void OnDisable() => Transform.Ui.NotifyStructureChanged();
}
