/*
 * Turns pointer events on a transparent area into pound or shake calls on the interaction view.
 * Press and drag go through TryGetHeight, which converts the screen point into a height in
 * CoordinateRect, and GestureMode then picks the view's method. Until Configure has supplied a
 * view and a rectangle, the gestures have no effect.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Tavern;

public enum DrinkCraftingGestureMode
{
    Pound = 0,
    Shake = 1,
}

/// <summary>A transparent touch area of the drink crafting layer; reports pointer heights in the panel's space.</summary>
public sealed class DrinkCraftingGestureSurface : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public DrinkCraftingInteractionView? View { get; set; }

    public DrinkCraftingGestureMode GestureMode { get; set; }

    public RectTransform? CoordinateRect { get; set; }

    public void Configure(DrinkCraftingInteractionView? view, DrinkCraftingGestureMode mode, RectTransform? coordinateRect)
    {
        View = view;
        GestureMode = mode;
        CoordinateRect = coordinateRect;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (TryGetHeight(eventData, out var y))
        {
            if (GestureMode == DrinkCraftingGestureMode.Pound)
            {
                View!.HandlePoundBegin(y);
            }
            else
            {
                View!.HandleShakeBegin(y);
            }
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (TryGetHeight(eventData, out var y))
        {
            if (GestureMode == DrinkCraftingGestureMode.Pound)
            {
                View!.HandlePoundDrag(y);
            }
            else
            {
                View!.HandleShakeDrag(y);
            }
        }
    }

    /// <summary>
    /// Needs no height, so a release ends the gesture even where the pointer's position can't be
    /// converted.
    /// </summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        if (View == null || View.IsDestroyed)
        {
            return;
        }

        if (GestureMode == DrinkCraftingGestureMode.Pound)
        {
            View.HandlePoundEnd();
        }
        else
        {
            View.HandleShakeEnd();
        }
    }

    /// <summary>
    /// A true result also guarantees that View is set and alive, which is what lets the callers
    /// write View! unchecked. A missing or destroyed view or rectangle, or a failed conversion,
    /// gives false with y = 0.
    /// </summary>
    private bool TryGetHeight(PointerEventData eventData, out float y)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        y = 0f;
        if (View == null || View.IsDestroyed || CoordinateRect == null || CoordinateRect.IsDestroyed
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(CoordinateRect, eventData.Position, out var local))
        {
            return false;
        }

        y = local.Y;
        return true;
    }
}
