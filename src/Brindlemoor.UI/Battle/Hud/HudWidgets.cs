/*
 * Builds and updates the objects that the battle HUDs draw, so that running the same set-up twice
 * reuses what is there. Panel and Label search the parent's direct children by name, create what
 * is missing, and then write the styling again on found and new objects alike. Place and Stretch
 * set the rectangle, while Outline and DropShadow attach text effects in the same find-or-add way.
 * The SetActive, SetColor and SetText setters suit repeated calls, since they accept null and
 * write only on a difference. ClearChildren empties a container through Destroy.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI.Battle.Hud;

/// <summary>Find-or-make helpers of the battle HUDs: each object is looked up by name under its parent and made only when missing.</summary>
internal static class HudWidgets
{
    /// <summary>
    /// Compares names ordinally, so case matters, and looks no deeper than one level. With
    /// duplicate names the first in child order wins; null means no match.
    /// </summary>
    public static RectTransform? DirectChild(RectTransform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (string.Equals(child.GameObject.Name, name, StringComparison.Ordinal))
            {
                return child;
            }
        }

        return null;
    }

    public static Image Panel(UiFactory ui, RectTransform parent, string name, Color color)
    {
        var rt = DirectChild(parent, name) ?? ui.CreatePanel(name, parent, color).Transform;
        // A child found by name may carry no Image, so one is added before the colour is set.
        var image = rt.GameObject.GetComponent<Image>() ?? rt.GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(UiFactory ui, RectTransform parent, string name, int size, TextAnchor anchor, Color color)
    {
        var rt = DirectChild(parent, name);
        var text = rt?.GameObject.GetComponent<Text>() ?? ui.CreateText(name, parent, size, FontStyle.Bold, anchor, color);
        text.FontSize = size;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = anchor;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    public static void Place(RectTransform rt, Vector2 anchorAndPivot, Vector2 position, Vector2 size)
    {
        // One point serves as both anchors and pivot: (1, 0) pins the rectangle's bottom right
        // corner to the parent's. With the anchors together, the size delta is the full size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchorAndPivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }

    /// <summary>Anchors 0–1 with the given insets (left, bottom, right, top).</summary>
    public static void Stretch(RectTransform rt, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = new Vector2(left, bottom);
        // The upper offset runs outward from the top right anchor, so insets are negated: right =
        // 8 gives -8, which is 8 inside the edge.
        rt.OffsetMax = new Vector2(-right, -top);
    }

    public static Brindlemoor.Engine.UI.Outline Outline(Text text, Color color, Vector2 distance)
    {
        var outline = text.GameObject.GetComponent<Brindlemoor.Engine.UI.Outline>() ?? text.GameObject.AddComponent<Brindlemoor.Engine.UI.Outline>();
        outline.EffectColor = color;
        outline.EffectDistance = distance;
        outline.UseGraphicAlpha = true;
        return outline;
    }

    /// <summary>The text's drop shadow that is not its outline, added when missing.</summary>
    public static Shadow DropShadow(Text text, Color color, Vector2 distance)
    {
        Shadow? shadow = null;
        var found = new List<Shadow>(2);
        // Outline is itself a kind of Shadow, so asking for a single Shadow could return the
        // outline and overwrite its settings. Hence all are fetched and outlines skipped.
        text.GameObject.GetComponents(found);
        foreach (var s in found)
        {
            if (s is not Brindlemoor.Engine.UI.Outline)
            {
                shadow = s;
                break;
            }
        }

        shadow ??= text.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = color;
        shadow.EffectDistance = distance;
        shadow.UseGraphicAlpha = true;
        return shadow;
    }

    public static void SetActive(RectTransform? rt, bool active)
    {
        if (rt is not null && rt.GameObject.ActiveSelf != active)
        {
            rt.GameObject.SetActive(active);
        }
    }

    public static void SetColor(Graphic? graphic, Color color)
    {
        if (graphic is not null && graphic.Color != color)
        {
            graphic.Color = color;
        }
    }

    public static void SetText(Text? text, string value)
    {
        if (text is not null && !string.Equals(text.Value, value, StringComparison.Ordinal))
        {
            text.Value = value;
        }
    }

    /// <summary>Deferred while the game runs, at once otherwise; nothing for none.</summary>
    public static void Destroy(GameObject? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        if (Application.IsPlaying)
        {
            GameObject.Destroy(target);
        }
        else
        {
            GameObject.DestroyImmediate(target);
        }
    }

    /// <summary>Destroys every child, last first.</summary>
    public static void ClearChildren(RectTransform? parent)
    {
        if (parent is null)
        {
            return;
        }

        // Counting down keeps the remaining indices valid when a child is removed at once.
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).GameObject;
            // A deferred destroy leaves the child alive after this call, so it is hidden first.
            child.SetActive(false);
            Destroy(child);
        }
    }
}
