namespace Brindlemoor.Engine.UI;

/// <summary>
/// Supplies minimum, preferred and flexible sizes to the layout. Sizes below zero mean "no value";
/// among several elements on one object the highest <see cref="LayoutPriority"/> with a value wins.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Called bottom-up before widths are read.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Called bottom-up, after widths were set, before heights are read.</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}

/// <summary>Sets rectangles during the layout pass: widths first (top-down), then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that sizes its own rectangle; runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>An object whose layout groups above leave it alone.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Space inside a layout group's rectangle, in canvas units.</summary>
public record struct RectOffset(int Left, int Right, int Top, int Bottom)
{
    public readonly int Horizontal => Left + Right;

    public readonly int Vertical => Top + Bottom;
}

/// <summary>Nine positions inside a rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Reads layout sizes off an object's layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetProperty(rect, Property.MinWidth, 0f);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetProperty(rect, Property.MinWidth, 0f), GetProperty(rect, Property.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetProperty(rect, Property.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetProperty(rect, Property.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetProperty(rect, Property.MinHeight, 0f), GetProperty(rect, Property.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetProperty(rect, Property.FlexibleHeight, 0f);

    /// <summary>True when an enabled layout ignorer on the object says so.</summary>
    public static bool IgnoresLayout(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var components = rect.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } and Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Min, preferred (at least min) and flexible size along one axis, read in one pass over the components.</summary>
    public static LayoutSizes GetSizes(RectTransform rect, int axis)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var min = 0f;
        var preferred = 0f;
        var flexible = 0f;
        var minPriority = int.MinValue;
        var preferredPriority = int.MinValue;
        var flexiblePriority = int.MinValue;
        var components = rect.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || components[i] is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            var priority = element.LayoutPriority;
            if (axis == 0)
            {
                Pick(element.MinWidth, priority, ref min, ref minPriority);
                Pick(element.PreferredWidth, priority, ref preferred, ref preferredPriority);
                Pick(element.FlexibleWidth, priority, ref flexible, ref flexiblePriority);
            }
            else
            {
                Pick(element.MinHeight, priority, ref min, ref minPriority);
                Pick(element.PreferredHeight, priority, ref preferred, ref preferredPriority);
                Pick(element.FlexibleHeight, priority, ref flexible, ref flexiblePriority);
            }
        }

        return new LayoutSizes(min, MathF.Max(min, preferred), flexible);
    }

    // The highest priority with a value wins; among equal priorities the largest value.
    private static void Pick(float v, int priority, ref float value, ref int maxPriority)
    {
        if (v < 0f || priority < maxPriority)
        {
            return;
        }

        if (priority > maxPriority)
        {
            value = v;
            maxPriority = priority;
        }
        else if (v > value)
        {
            value = v;
        }
    }

    private enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    private static float GetProperty(RectTransform rect, Property property, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var value = defaultValue;
        var maxPriority = int.MinValue;
        var components = rect.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || components[i] is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            var priority = element.LayoutPriority;
            if (priority < maxPriority)
            {
                continue;
            }

            var v = property switch
            {
                Property.MinWidth => element.MinWidth,
                Property.PreferredWidth => element.PreferredWidth,
                Property.FlexibleWidth => element.FlexibleWidth,
                Property.MinHeight => element.MinHeight,
                Property.PreferredHeight => element.PreferredHeight,
                _ => element.FlexibleHeight,
            };

            if (v < 0f)
            {
                continue;
            }

            if (priority > maxPriority)
            {
                value = v;
                maxPriority = priority;
            }
            else if (v > value)
            {
                value = v;
            }
        }

        return value;
    }
}
