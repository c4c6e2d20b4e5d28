using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Desktop.Views;

/// <summary>Marks an object a window test presses or reads in the picture.</summary>
internal sealed class ViewTarget : Component
{
    public string Label { get; set; } = "";
}

/// <summary>
/// Once the first frame is on screen, says where each marked object is, one log line each:
/// <c>target: NAME X Y WIDTH HEIGHT</c> in window pixels (origin top-left, rounded), before the host's
/// ready line. Tests press and sample there, so a moved widget doesn't break them.
/// </summary>
internal static class ViewTargets
{
    public const string LinePrefix = "target: ";

    public static void Mark(RectTransform rect, string? label = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var target = rect.GameObject.GetComponent<ViewTarget>() ?? rect.GameObject.AddComponent<ViewTarget>();
        target.Label = label ?? rect.GameObject.Name;
    }

    /// <summary>Reports every marked object under <paramref name="root"/>, in hierarchy order.</summary>
    public static void Report(GameObject root, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(root);
        var targets = new List<ViewTarget>();
        root.GetComponentsInChildren(includeInactive: false, targets);
        foreach (var target in targets)
        {
            ReportOne(target.GameObject.Transform, target.Label, windowHeight);
        }
    }

    /// <summary>One <c>target:</c> line for a rectangle under any label.</summary>
    public static void ReportOne(RectTransform rect, string label, int windowHeight)
    {
        var (x, y, width, height) = WindowRect(rect, windowHeight);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{LinePrefix}{label} {x} {y} {width} {height}"));
    }

    /// <summary>Where <paramref name="rect"/> is in window pixels, as its <c>target:</c> line says it.</summary>
    public static (int X, int Y, int Width, int Height) WindowRect(RectTransform rect, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var screen = RectTransformUtility.WorldToScreenPoint(rect, new Vector2(corner.X, corner.Y));
            low = Vector2.Min(low, screen);
            high = Vector2.Max(high, screen);
        }

        // Screen pixels grow upwards from the bottom; window pixels downwards from the top.
        return ((int)MathF.Round(low.X), (int)MathF.Round(windowHeight - high.Y), (int)MathF.Round(high.X - low.X), (int)MathF.Round(high.Y - low.Y));
    }
}
