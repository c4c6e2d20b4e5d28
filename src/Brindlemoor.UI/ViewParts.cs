using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI;

/// <summary>
/// The few scene-object recipes the talent page and the drink crafting layer build with: named
/// rectangles, panels, texts, buttons, outlines and the round node picture.
/// </summary>
internal static class ViewParts
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static Sprite? _circle;

    public static RectTransform Node(string name, RectTransform parent, params Type[] components) =>
        new GameObject(name, parent, components).Transform;

    /// <summary>Anchored and pivoted at the parent's centre, at <paramref name="position"/>.</summary>
    public static RectTransform Centred(RectTransform rect, Vector2 position, Vector2 size) => Place(rect, Centre, position, size);

    /// <summary>One anchor point with the pivot at the centre of the rectangle.</summary>
    public static RectTransform Place(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = Centre;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public static RectTransform Stretch(RectTransform rect, float inset = 0f) =>
        SetAnchors(rect, Vector2.Zero, Vector2.One, new Vector2(inset), new Vector2(-inset));

    public static RectTransform SetAnchors(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return rect;
    }

    /// <summary>Anchors and pivot at the parent's top-left corner, the top-left corner x right and y down of it.</summary>
    public static RectTransform SetRectFromTopLeft(RectTransform rect, float x, float y, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    public static Image CreatePanel(string name, RectTransform parent, Color color, bool raycast = false)
    {
        var image = Node(name, parent, typeof(Image)).GameObject.GetComponent<Image>()!;
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A text that wraps and cuts off at the bottom and catches no pointer.</summary>
    public static Text CreateText(string name, RectTransform parent, int fontSize, FontStyle style, TextAnchor alignment, Color color)
    {
        var text = Node(name, parent, typeof(Text)).GameObject.GetComponent<Text>()!;
        text.Value = name;
        text.FontSize = fontSize;
        text.FontStyle = style;
        text.Alignment = alignment;
        text.Color = color;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>An image button with a stretched label child named after it plus " Label".</summary>
    public static Button CreateButton(string name, RectTransform parent, string label, Color color, Action? onClick, out Text labelText)
    {
        var rect = Node(name, parent, typeof(Image), typeof(Button));
        var image = rect.GameObject.GetComponent<Image>()!;
        image.Color = color;
        var button = rect.GameObject.GetComponent<Button>()!;
        button.TargetGraphic = image;
        if (onClick != null)
        {
            button.OnClick.AddListener(onClick);
        }

        labelText = CreateText(name + " Label", rect, 24, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        labelText.Value = label;
        Stretch(labelText.Transform);
        return button;
    }

    public static Outline AddOutline(Graphic graphic, Color color, Vector2 distance, bool useGraphicAlpha = false)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var outline = graphic.GameObject.AddComponent<Outline>();
        outline.EffectColor = color;
        outline.EffectDistance = distance;
        outline.UseGraphicAlpha = useGraphicAlpha;
        return outline;
    }

    /// <summary>A 96 × 96 white disc, made once: the round node picture.</summary>
    public static Sprite GetSkillNodeSprite()
    {
        if (_circle != null)
        {
            return _circle;
        }

        var texture = new Texture2D(96, 96) { Name = "skill_node_circle" };
        for (var y = 0; y < 96; y++)
        {
            for (var x = 0; x < 96; x++)
            {
                var inside = Vector2.Distance(new Vector2(x, y), new Vector2(47.5f, 47.5f)) <= 46.5f;
                texture.SetPixel(x, y, inside ? Color.White : Color.Clear);
            }
        }

        texture.Apply();
        _circle = Sprite.Create(texture, new Rect(0f, 0f, 96f, 96f), Centre);
        return _circle;
    }

    public static Color ToColor(Vector4 value) => Color.FromVector4(value);
}
