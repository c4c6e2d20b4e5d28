using System.Numerics;

namespace Brindlemoor.Engine.UI;

/// <summary>Conversions between screen pixels (origin bottom-left, y up) and rectangle spaces.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point in <paramref name="rect"/>'s local space (pivot at the origin). False when the
    /// rectangle has no usable inverse (a zero scale).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var world = ScreenToWorldPoint(rect, screenPoint);
        localPoint = rect.InverseTransformPoint(world);
        return float.IsFinite(localPoint.X) && float.IsFinite(localPoint.Y);
    }

    /// <summary>True when the screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.ContainsWorldPoint(ScreenToWorldPoint(rect, screenPoint));
    }

    /// <summary>The world (canvas-space) point under a screen point, for the canvas that holds <paramref name="rect"/>.</summary>
    public static Vector2 ScreenToWorldPoint(RectTransform rect, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var canvas = Canvas.FindRootCanvas(rect);
        return canvas is null ? screenPoint : canvas.ScreenToWorldPoint(screenPoint);
    }

    /// <summary>The screen point of a world (canvas-space) point under <paramref name="rect"/>'s canvas.</summary>
    public static Vector2 WorldToScreenPoint(RectTransform rect, Vector2 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var canvas = Canvas.FindRootCanvas(rect);
        return canvas is null ? worldPoint : canvas.WorldToScreenPoint(worldPoint);
    }

    /// <summary>Bounds of <paramref name="child"/>'s rectangle in <paramref name="root"/>'s local space.</summary>
    public static Rect CalculateRelativeRectTransformBounds(RectTransform root, RectTransform child)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(child);
        return RectMath.TransformBounds(child.Rect, child.LocalToWorldMatrix * root.WorldToLocalMatrix);
    }
}
