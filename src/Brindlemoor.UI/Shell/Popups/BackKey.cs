using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Shell.Popups;

/// <summary>
/// A layer of the screen the back key closes: a popup, a page, a panel over one. Its close does what
/// the layer's own close control does; a layer without one (a guide, a question that must be answered)
/// stops the back key while it is on top, and nothing under it closes.
/// </summary>
public interface IBackKeyLayer
{
    Action? BackKeyClose { get; }
}

/// <summary>Marks a layer that has no backdrop to tap (those have a <see cref="PopupBackdropDismissHandler"/>) for the back key.</summary>
public sealed class BackKeyLayer : Behaviour, IBackKeyLayer
{
    public Action? BackKeyClose { get; set; }

    /// <summary>Marks <paramref name="root"/>; <paramref name="close"/> null for a layer the back key must leave open.</summary>
    public static BackKeyLayer On(GameObject root, Action? close)
    {
        ArgumentNullException.ThrowIfNull(root);
        var layer = root.GetComponent<BackKeyLayer>() ?? root.AddComponent<BackKeyLayer>();
        layer.BackKeyClose = close;
        return layer;
    }
}

/// <summary>
/// The back key (Escape on the desktop): closes the topmost layer open under a root, as a phone's
/// back key closes the topmost dialog; one press, one layer. Topmost is drawn last: the highest
/// sorting canvas, then the last in the hierarchy (a popup that opens moves to its parent's end).
/// </summary>
public static class BackKey
{
    public const string ClosedLog = "[Shell] Back key closed ";

    /// <summary>The layer closed; null when none is open or the topmost must be answered.</summary>
    public static GameObject? CloseTopmost(RectTransform root)
    {
        if (Topmost(root) is not { } top || top.BackKeyClose is not { } close)
        {
            return null;
        }

        var layer = ((Component)top).GameObject;
        close();
        Log.Info(ClosedLog + layer.Name + ".");
        return layer;
    }

    /// <summary>The topmost open layer under <paramref name="root"/>, whether or not the back key may close it.</summary>
    public static IBackKeyLayer? Topmost(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var layers = new List<IBackKeyLayer>();
        root.GameObject.GetComponentsInChildren(includeInactive: false, layers);
        IBackKeyLayer? top = null;
        var topOrder = int.MinValue;
        foreach (var layer in layers)
        {
            if (layer is not Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                continue;
            }

            // The hierarchy's pre-order: a later layer of the same sorting is drawn over an earlier one.
            var order = SortingOrder(behaviour.Transform);
            if (top is null || order >= topOrder)
            {
                top = layer;
                topOrder = order;
            }
        }

        return top;
    }

    private static int SortingOrder(RectTransform t)
    {
        Canvas? last = null;
        for (var at = t; at is not null; at = at.Parent)
        {
            if (at.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
            {
                if (canvas.OverrideSorting)
                {
                    return canvas.SortingOrder;
                }

                last = canvas;
            }
        }

        return last?.SortingOrder ?? 0;
    }
}
