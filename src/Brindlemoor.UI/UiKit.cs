using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI;

/// <summary>
/// The small stateless steps every view builds and refreshes with: placing rectangles, layout pieces,
/// outlines, writes that pass over missing objects, click rebinding and lookups by name. Builders
/// with no font of their own create through the shared default-font factory here.
/// </summary>
public static class UiKit
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 1f);

    public static readonly Color DarkOutline = new(0.12f, 0.045f, 0.015f, 0.95f);

    public static RectTransform Node(string name, RectTransform parent, params Type[] components) =>
        new GameObject(name, parent, components).Transform;

    public static Image CreatePanel(string name, RectTransform parent, Color color, bool raycast = false)
    {
        var image = UiFactory.Default.CreatePanel(name, parent, color).GetComponent<Image>()!;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <inheritdoc cref="UiFactory.CreateFreeText"/>
    public static Text CreateText(string name, RectTransform parent, int fontSize, FontStyle style, TextAnchor alignment, Color color) =>
        UiFactory.Default.CreateFreeText(name, parent, fontSize, style, alignment, color);

    /// <summary>A free bold text that fits itself between <paramref name="minSize"/> and its size.</summary>
    public static Text Label(string name, RectTransform parent, int size, TextAnchor alignment, Color color, int minSize, string value = "")
    {
        var text = CreateText(name, parent, size, FontStyle.Bold, alignment, color);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = Math.Min(minSize, size);
        text.ResizeTextMaxSize = size;
        text.Value = value;
        return text;
    }

    /// <summary>A factory button (click cue included) with its label child named after it plus " Label".</summary>
    public static Button CreateButton(string name, RectTransform parent, string label, Color color, Action? onClick, out Text labelText) =>
        UiFactory.Default.CreateButton(name, parent, label, color, onClick, out labelText);

    /// <summary>The shared white disc of round nodes.</summary>
    public static Sprite GetSkillNodeSprite() => UiFactory.Default.GetSkillNodeSprite();

    /// <summary>The panel of that name among the parent's direct children, or a new one; either way in that colour.</summary>
    public static Image Panel(UiFactory ui, RectTransform parent, string name, Color color)
    {
        var rt = DirectChild(parent, name) ?? ui.CreatePanel(name, parent, color).Transform;
        var image = rt.GameObject.GetComponent<Image>() ?? rt.GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>The bold text of that name among the parent's direct children, or a new one, catching no pointer.</summary>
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

    /// <summary>Anchored and pivoted at the parent's centre, at <paramref name="position"/>.</summary>
    public static RectTransform Centred(RectTransform rect, Vector2 position, Vector2 size) => Place(rect, Middle, position, size);

    public static RectTransform Centred(RectTransform rect, float x, float y, float width, float height) =>
        Place(rect, Middle, new Vector2(x, y), new Vector2(width, height));

    /// <summary>One anchor point with the pivot at the centre of the rectangle.</summary>
    public static RectTransform Place(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = Middle;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>Anchor and pivot at the same point, so (1, 1) puts the top-right corners together.</summary>
    public static RectTransform Pin(RectTransform rect, Vector2 anchorAndPivot, Vector2 position, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchorAndPivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>Anchors and pivot at the parent's top-left corner, the top-left corner x right and y down of it.</summary>
    [return: NotNullIfNotNull(nameof(rect))]
    public static RectTransform? SetRectFromTopLeft(RectTransform? rect, float x, float y, float width, float height)
    {
        if (rect is null)
        {
            return null;
        }

        rect.AnchorMin = rect.AnchorMax = rect.Pivot = TopLeft;
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    /// <summary>Fills the parent, <paramref name="inset"/> in from every edge.</summary>
    [return: NotNullIfNotNull(nameof(rect))]
    public static RectTransform? Stretch(RectTransform? rect, float inset = 0f) =>
        SetAnchors(rect, Vector2.Zero, Vector2.One, new Vector2(inset), new Vector2(-inset));

    /// <summary>Fills the parent with its own inset from each edge.</summary>
    [return: NotNullIfNotNull(nameof(rect))]
    public static RectTransform? Stretch(RectTransform? rect, float left, float bottom, float right, float top) =>
        SetAnchors(rect, Vector2.Zero, Vector2.One, new Vector2(left, bottom), new Vector2(-right, -top));

    /// <summary>Anchored by fractions of the parent with no offsets.</summary>
    public static RectTransform Fraction(RectTransform rect, float left, float bottom, float right, float top) =>
        SetAnchors(rect, new Vector2(left, bottom), new Vector2(right, top), Vector2.Zero, Vector2.Zero);

    [return: NotNullIfNotNull(nameof(rect))]
    public static RectTransform? SetAnchors(RectTransform? rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        if (rect is null)
        {
            return null;
        }

        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return rect;
    }

    public static LayoutElement Sized(GameObject go, float width = -1f, float height = -1f, float flexibleWidth = -1f)
    {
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
        var group = go.GetComponent<T>() ?? go.AddComponent<T>();
        group.Padding = padding;
        group.Spacing = spacing;
        group.ChildControlWidth = controlWidth;
        group.ChildControlHeight = controlHeight;
        group.ChildForceExpandWidth = expandWidth;
        group.ChildForceExpandHeight = expandHeight;
        return group;
    }

    /// <summary>The graphic's one outline, added when missing; a null <paramref name="useGraphicAlpha"/> leaves that as it is.</summary>
    public static Outline Outline(Graphic graphic, Color color, Vector2 distance, bool? useGraphicAlpha = false)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var outline = graphic.GetComponent<Outline>() ?? graphic.GameObject.AddComponent<Outline>();
        outline.EffectColor = color;
        outline.EffectDistance = distance;
        if (useGraphicAlpha is { } alpha)
        {
            outline.UseGraphicAlpha = alpha;
        }

        return outline;
    }

    /// <summary>The outline <paramref name="distance"/> right and down.</summary>
    public static Outline Outline(Graphic graphic, Color color, float distance, bool? useGraphicAlpha = false) =>
        Outline(graphic, color, new Vector2(distance, -distance), useGraphicAlpha);

    /// <summary>The graphic's drop shadow that is not its outline, added when missing.</summary>
    public static Shadow DropShadow(Graphic graphic, Color color, Vector2 distance)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var go = graphic.GameObject;
        Shadow? shadow = null;
        for (var i = 0; i < go.ComponentCount && shadow is null; i++)
        {
            if (go.GetComponentAt(i) is Shadow found and not Brindlemoor.Engine.UI.Outline)
            {
                shadow = found;
            }
        }

        shadow ??= go.AddComponent<Shadow>();
        shadow.EffectColor = color;
        shadow.EffectDistance = distance;
        shadow.UseGraphicAlpha = true;
        return shadow;
    }

    // The text itself skips an unchanged value, so refreshes may call these every frame.
    /// <summary>
    /// <paramref name="name"/> cut by whole characters to end in "…" where it would push
    /// <paramref name="rest"/>, what follows it on the line, out of the text's box.
    /// </summary>
    public static string FitBefore(Text text, string name, string rest)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Ellipsize(name, text.RectTransform.Rect.Width - text.MeasureLine(rest));
    }

    /// <summary>The ink of text on parchment or cream.</summary>
    public static readonly Color ParchmentInk = Color.FromHex("#3A2418");

    /// <summary>
    /// Text on parchment or cream under 28 units is dark ink: a pale text with a dark rim smudges
    /// there at small sizes, so its rim goes too.
    /// </summary>
    public static Text InkOnParchment(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.Color = ParchmentInk;
        if (text.GameObject.GetComponent<Outline>() is { } rim)
        {
            rim.Enabled = false;
        }

        return text;
    }

    public static void SetText(Text? text, string? value)
    {
        if (Component.IsAlive(text))
        {
            text!.Value = value ?? string.Empty;
        }
    }

    /// <summary>Compares before building the string, so a quiet frame allocates nothing.</summary>
    public static void SetText(Text? text, StringBuilder content)
    {
        if (!Component.IsAlive(text))
        {
            return;
        }

        var current = text!.Value;
        if (current.Length == content.Length)
        {
            var same = true;
            for (var i = 0; i < current.Length && same; i++)
            {
                same = current[i] == content[i];
            }

            if (same)
            {
                return;
            }
        }

        text.Value = content.ToString();
    }

    public static void SetActive(GameObject? gameObject, bool active)
    {
        if (GameObject.IsAlive(gameObject) && gameObject!.ActiveSelf != active)
        {
            gameObject.SetActive(active);
        }
    }

    public static void SetActive(Component? component, bool active)
    {
        if (Component.IsAlive(component))
        {
            SetActive(component!.GameObject, active);
        }
    }

    public static void SetColor(Graphic? graphic, Color color)
    {
        if (Component.IsAlive(graphic) && graphic!.Color != color)
        {
            graphic.Color = color;
        }
    }

    public static void SetFill(Image? image, float amount)
    {
        if (Component.IsAlive(image))
        {
            image!.FillAmount = amount;
        }
    }

    public static void SetInteractable(Button? button, bool interactable)
    {
        if (Component.IsAlive(button))
        {
            button!.Interactable = interactable;
        }
    }

    public static bool Present(Component? component) => Component.IsAlive(component);

    /// <summary>The list holds exactly <paramref name="count"/> entries and none of them is missing.</summary>
    public static bool Complete<T>(IReadOnlyList<T?> items, int count)
        where T : Component =>
        items.Count == count && items.All(Component.IsAlive);

    /// <summary>Drops the handlers a previous refresh added and, when given, adds this one.</summary>
    public static void Rebind(Button? button, Action? onClick)
    {
        if (button is null)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }
    }

    /// <summary>The first object of that name under the root, the root included.</summary>
    public static RectTransform? Find(RectTransform? root, string name) => SceneObjectLookup.FindDescendant(root, name);

    /// <summary>T on the first object of that name under the root, the root included.</summary>
    public static T? Find<T>(RectTransform? root, string name)
        where T : class => SceneObjectLookup.FindDescendant(root, name)?.GameObject.GetComponent<T>();

    /// <summary>A direct child by its exact name, a '/' in it included.</summary>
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

    /// <summary>Deferred while the game runs, at once otherwise; nothing for none.</summary>
    public static void DestroyRuntimeVisual(GameObject? target)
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

    /// <summary>Hides and destroys every child, last first.</summary>
    public static void ClearChildren(RectTransform? parent)
    {
        if (parent is null)
        {
            return;
        }

        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).GameObject;
            child.SetActive(false);
            DestroyRuntimeVisual(child);
        }
    }

    public static Color ToColor(Vector4 value) => Color.FromVector4(value);
}
