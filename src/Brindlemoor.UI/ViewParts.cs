using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI;

/// <summary>
/// The placing helpers the talent page and the drink crafting layer build with, over the shared UI
/// factory's panels, texts, buttons and round node picture.
/// </summary>
internal static class ViewParts
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly UiFactory Factory = new(null);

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
        UiFactory.SetAnchors(rect, anchorMin, anchorMax, offsetMin, offsetMax);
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
        var image = Factory.CreatePanel(name, parent, color).GetComponent<Image>()!;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A factory text that catches no pointer, outside any layout group.</summary>
    public static Text CreateText(string name, RectTransform parent, int fontSize, FontStyle style, TextAnchor alignment, Color color)
    {
        var text = Factory.CreateText(name, parent, fontSize, style, alignment, color);
        GameObject.DestroyImmediate(text.GetComponent<LayoutElement>());
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A factory button (click cue included) with its label child named after it plus " Label".</summary>
    public static Button CreateButton(string name, RectTransform parent, string label, Color color, Action? onClick, out Text labelText) =>
        Factory.CreateButton(name, parent, label, color, onClick, out labelText);

    public static Outline AddOutline(Graphic graphic, Color color, Vector2 distance, bool useGraphicAlpha = false)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var outline = graphic.GameObject.AddComponent<Outline>();
        outline.EffectColor = color;
        outline.EffectDistance = distance;
        outline.UseGraphicAlpha = useGraphicAlpha;
        return outline;
    }

    /// <summary>The shared white disc of round nodes.</summary>
    public static Sprite GetSkillNodeSprite() => Factory.GetSkillNodeSprite();

    public static Color ToColor(Vector4 value) => Color.FromVector4(value);
}
