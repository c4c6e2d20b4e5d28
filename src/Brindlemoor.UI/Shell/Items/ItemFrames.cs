using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Shell.Items;

/// <summary>
/// The item icon contract the rarity frame, socket panel and lock badge share: an icon is an image
/// whose parent (with a rectangle) is the icon's frame; the widgets live on and under that frame.
/// </summary>
internal static class ItemFrames
{
    public static RectTransform? GetFrame(Image? icon) => Component.IsAlive(icon) ? icon!.Transform.Parent : null;

    /// <summary>The frame's direct child of that name, else a new one with an image.</summary>
    public static RectTransform Child(RectTransform parent, string name, params Type[] components)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).GameObject.Name == name)
            {
                return parent.GetChild(i);
            }
        }

        return new GameObject(name, parent, components).Transform;
    }

    public static T Ensure<T>(GameObject go)
        where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>HSV of an RGB colour, each in 0..1.</summary>
    public static (float H, float S, float V) ToHsv(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var delta = max - min;
        var s = max <= 0f ? 0f : delta / max;
        float h;
        if (delta <= 0f)
        {
            h = 0f;
        }
        else if (max == c.R)
        {
            h = ((c.G - c.B) / delta) % 6f;
        }
        else if (max == c.G)
        {
            h = ((c.B - c.R) / delta) + 2f;
        }
        else
        {
            h = ((c.R - c.G) / delta) + 4f;
        }

        h /= 6f;
        if (h < 0f)
        {
            h += 1f;
        }

        return (h, s, max);
    }

    public static Color FromHsv(float h, float s, float v, float alpha = 1f)
    {
        var sector = h * 6f;
        var i = (int)MathF.Floor(sector) % 6;
        var f = sector - MathF.Floor(sector);
        var p = v * (1f - s);
        var q = v * (1f - (s * f));
        var t = v * (1f - (s * (1f - f)));
        return i switch
        {
            0 => new Color(v, t, p, alpha),
            1 => new Color(q, v, p, alpha),
            2 => new Color(p, v, t, alpha),
            3 => new Color(p, q, v, alpha),
            4 => new Color(t, p, v, alpha),
            _ => new Color(v, p, q, alpha),
        };
    }
}
