/*
 * Collects stateless helpers that place, style and update interface objects. The building helpers
 * fetch an existing component before adding one, so repeated calls adjust the same component
 * instead of piling up copies. The updating helpers accept missing or destroyed components and
 * then do nothing, so callers needn't check first.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using static Brindlemoor.UI.ViewParts;

namespace Brindlemoor.UI.Popups;

/// <summary>The small building and binding steps the menu, map and offline manager popups share.</summary>
internal static class PopupParts
{
    public static readonly Color DarkOutline = new(0.12f, 0.045f, 0.015f, 0.95f);

    /// <summary>Anchored by fractions of the parent with no offsets.</summary>
    public static RectTransform Fraction(RectTransform rect, float left, float bottom, float right, float top) =>
        SetAnchors(rect, new Vector2(left, bottom), new Vector2(right, top), Vector2.Zero, Vector2.Zero);

    /// <summary>A bold text that fits itself between <paramref name="minSize"/> and its size.</summary>
    public static Text Label(string name, RectTransform parent, int size, TextAnchor alignment, Color color, int minSize, string value = "")
    {
        var text = CreateText(name, parent, size, FontStyle.Bold, alignment, color);
        text.ResizeTextForBestFit = true;
        // The minimum can't exceed the size: a size of 30 with a minimum of 40 gives 30 for both
        // limits.
        text.ResizeTextMinSize = Math.Min(minSize, size);
        text.ResizeTextMaxSize = size;
        text.Value = value;
        return text;
    }

    /// <summary>One outline per text, however often it is asked for.</summary>
    public static void Outlined(Graphic graphic, Color color, float distance, bool useGraphicAlpha = false)
    {
        var outline = graphic.GetComponent<Outline>() ?? graphic.GameObject.AddComponent<Outline>();
        outline.EffectColor = color;
        // The vertical part is negated, so a distance of 2 gives the offset (2, -2).
        outline.EffectDistance = new Vector2(distance, -distance);
        outline.UseGraphicAlpha = useGraphicAlpha;
    }

    public static LayoutElement Sized(GameObject go, float width = -1f, float height = -1f, float flexibleWidth = -1f)
    {
        // All three sizes are written on each call, so leaving one out resets it to -1 instead of
        // keeping its earlier value.
        var element = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
        element.PreferredWidth = width;
        element.PreferredHeight = height;
        element.FlexibleWidth = flexibleWidth;
        return element;
    }

    public static void IgnoreLayout(GameObject go) => (go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>()).IgnoreLayout = true;

    public static T Layout<T>(GameObject go, RectOffset padding, float spacing, bool controlWidth = true, bool controlHeight = true, bool expandWidth = true, bool expandHeight = false)
        where T : HorizontalOrVerticalLayoutGroup, new()
    {
        // Reuses only a group of type T; a different kind of layout group on the object is not
        // replaced.
        var group = go.GetComponent<T>() ?? go.AddComponent<T>();
        group.Padding = padding;
        group.Spacing = spacing;
        group.ChildControlWidth = controlWidth;
        group.ChildControlHeight = controlHeight;
        group.ChildForceExpandWidth = expandWidth;
        group.ChildForceExpandHeight = expandHeight;
        return group;
    }

    public static void ReplaceClick(Button? button, Action? action)
    {
        if (button is null)
        {
            return;
        }

        // Clearing first means a second bind can't make one click run twice. A null action
        // therefore leaves the button with no listeners added from code.
        button.OnClick.RemoveAllListeners();
        if (action is not null)
        {
            button.OnClick.AddListener(action);
        }
    }

    public static void SetText(Text? text, string? value)
    {
        // Writes only on a real difference, so repeated refreshes with the same text don't touch
        // the component. Null is stored as an empty string.
        if (Component.IsAlive(text) && !string.Equals(text!.Value, value, StringComparison.Ordinal))
        {
            text.Value = value ?? string.Empty;
        }
    }

    public static void SetActive(Component? component, bool active)
    {
        // Compares the object's own flag, not the state inherited from its parents, so it can be
        // set under an inactive parent.
        if (Component.IsAlive(component) && component!.GameObject.ActiveSelf != active)
        {
            component.GameObject.SetActive(active);
        }
    }

    public static void SetInteractable(Button? button, bool interactable)
    {
        if (Component.IsAlive(button))
        {
            button!.Interactable = interactable;
        }
    }

    /// <summary>
    /// False for null and for a component whose object has been destroyed.
    /// </summary>
    public static bool Present(Component? component) => Component.IsAlive(component);

    /// <summary>The list holds exactly <paramref name="count"/> entries and none of them is missing.</summary>
    public static bool Complete<T>(IReadOnlyList<T?> items, int count)
        where T : Component =>
        items.Count == count && items.All(Component.IsAlive);

}
