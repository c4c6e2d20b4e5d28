/*
 * Converts anchors, pivot, size delta and anchored position into a rectangle and its placement in
 * the parent. ComputeRect measures the rectangle around its own pivot, and ComputeLocalPosition
 * says where that pivot sits, so the two only agree when given the same anchors and pivot. The
 * offset functions express the same position and size as corner distances from the anchors; their
 * setters write both ref arguments.
 */
using System.Numerics;

namespace Brindlemoor.Engine.UI;

/// <summary>The rectangle arithmetic of <see cref="RectTransform"/>, as plain functions.</summary>
public static class RectMath
{
    public static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    /// <summary>The local rectangle (pivot at the origin) for the given anchoring inside a parent of <paramref name="parentSize"/>.</summary>
    public static Rect ComputeRect(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 parentSize)
    {
        // The size delta adds to the anchor span: anchors 0 and 1 in a parent 200 wide with delta
        // -20 give 180. Nothing clamps a negative result.
        var size = sizeDelta + (anchorMax - anchorMin) * parentSize;
        var min = -pivot * size;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The pivot's position in the parent's local space.</summary>
    public static Vector2 ComputeLocalPosition(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Rect parentRect)
    {
        // The pivot picks a point between the anchors: 0.25 and 0.75 with pivot 0.5 give 0.5 of
        // the parent.
        var anchorReference = anchorMin + (anchorMax - anchorMin) * pivot;
        return parentRect.Min + parentRect.Size * anchorReference + anchoredPosition;
    }

    /// <summary>Scale, then rotate about z (degrees, counter-clockwise), then translate.</summary>
    public static Matrix3x2 LocalMatrix(Vector2 translation, Vector2 scale, float eulerZDegrees)
    {
        var m = Matrix3x2.CreateScale(scale);
        if (eulerZDegrees != 0f)
        {
            m *= Matrix3x2.CreateRotation(eulerZDegrees * (MathF.PI / 180f));
        }

        // Set last, so the translation is neither scaled nor rotated.
        m.Translation = translation;
        return m;
    }

    public static Vector2 OffsetMin(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot) =>
        anchoredPosition - sizeDelta * pivot;

    public static Vector2 OffsetMax(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot) =>
        anchoredPosition + sizeDelta * (Vector2.One - pivot);

    public static void SetOffsetMin(Vector2 value, ref Vector2 anchoredPosition, ref Vector2 sizeDelta, Vector2 pivot)
    {
        var offset = value - OffsetMin(anchoredPosition, sizeDelta, pivot);
        // The opposite corner stays put: with pivot 0.5, position 0 and delta 100, moving the
        // minimum from -50 to -30 gives delta 80, position 10 and maximum still 50.
        sizeDelta -= offset;
        anchoredPosition += offset * (Vector2.One - pivot);
    }

    public static void SetOffsetMax(Vector2 value, ref Vector2 anchoredPosition, ref Vector2 sizeDelta, Vector2 pivot)
    {
        var offset = value - OffsetMax(anchoredPosition, sizeDelta, pivot);
        sizeDelta += offset;
        anchoredPosition += offset * pivot;
    }

    /// <summary>Bounds of a rectangle after a transform.</summary>
    public static Rect TransformBounds(Rect rect, Matrix3x2 m)
    {
        // Rotation can make any corner the extreme, so all four are transformed.
        var a = Vector2.Transform(rect.Min, m);
        var b = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), m);
        var c = Vector2.Transform(rect.Max, m);
        var d = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(minX, minY, maxX, maxY);
    }
}
