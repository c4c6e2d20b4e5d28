namespace Brindlemoor.Engine.UI;

/// <summary>Minimum, preferred and flexible size of one layout item along one axis.</summary>
public record struct LayoutSizes(float Min, float Preferred, float Flexible);

/// <summary>The size arithmetic of the layout groups, as plain functions over spans.</summary>
public static class LayoutMath
{
    /// <summary>Where along an axis (0, 0.5 or 1) an alignment puts spare room: x for axis 0, y from the top for axis 1.</summary>
    public static float Alignment(TextAnchor anchor, int axis) =>
        axis == 0 ? ((int)anchor % 3) * 0.5f : ((int)anchor / 3) * 0.5f;

    /// <summary>
    /// Totals of items laid in a row along the axis (sizes add up with spacing between) or across it
    /// (the largest wins). Padding is included in min and preferred.
    /// </summary>
    public static LayoutSizes Totals(ReadOnlySpan<LayoutSizes> items, float padding, float spacing, bool across)
    {
        var min = padding;
        var preferred = padding;
        var flexible = 0f;
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (across)
            {
                min = MathF.Max(item.Min + padding, min);
                preferred = MathF.Max(item.Preferred + padding, preferred);
                flexible = MathF.Max(item.Flexible, flexible);
            }
            else
            {
                min += item.Min + spacing;
                preferred += item.Preferred + spacing;
                flexible += item.Flexible;
            }
        }

        if (!across && items.Length > 0)
        {
            min -= spacing;
            preferred -= spacing;
        }

        return new LayoutSizes(min, MathF.Max(min, preferred), flexible);
    }

    /// <summary>
    /// Sizes of items laid one after another in <paramref name="size"/>: below the preferred total each
    /// item is between its min and preferred in the same proportion; above it the surplus goes to the
    /// flexible items in proportion to their flexibility.
    /// </summary>
    /// <returns>The surplus left unused (room for the alignment to place).</returns>
    public static float DistributeSizes(ReadOnlySpan<LayoutSizes> items, LayoutSizes totals, float size, Span<float> sizes)
    {
        var flexibleMultiplier = 0f;
        var surplus = size - totals.Preferred;
        var unused = 0f;
        if (surplus > 0f)
        {
            if (totals.Flexible > 0f)
            {
                flexibleMultiplier = surplus / totals.Flexible;
            }
            else
            {
                unused = surplus;
            }
        }

        var minMaxLerp = 0f;
        if (totals.Min != totals.Preferred)
        {
            minMaxLerp = Math.Clamp((size - totals.Min) / (totals.Preferred - totals.Min), 0f, 1f);
        }

        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            sizes[i] = float.Lerp(item.Min, item.Preferred, minMaxLerp) + item.Flexible * flexibleMultiplier;
        }

        return unused;
    }

    /// <summary>Size of an item across the axis of a row: the inner room limited by its min and (unless flexible) preferred size.</summary>
    public static float CrossSize(LayoutSizes item, float size, float innerSize) =>
        Math.Clamp(innerSize, item.Min, item.Flexible > 0f ? MathF.Max(size, item.Min) : MathF.Max(item.Preferred, item.Min));

    /// <summary>Columns or rows of a flexible grid that fit in <paramref name="available"/> (at least one).</summary>
    public static int FittingCells(float available, float cell, float spacing)
    {
        if (cell + spacing <= 0f)
        {
            return int.MaxValue;
        }

        var n = MathF.Floor((available + spacing + 0.001f) / (cell + spacing));
        return n >= int.MaxValue ? int.MaxValue : Math.Max(1, (int)n);
    }

    public static int CeilDiv(int count, int per) => per <= 0 ? 0 : (count + per - 1) / per;
}
