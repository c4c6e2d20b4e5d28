using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Shell;

/// <summary>Catalog pictures onto images with flat-colour fallbacks, and the white shield strip over health bars.</summary>
public static class UiVisualUtility
{
    public const string ShieldBarName = "白色护盾条";

    /// <summary>The health fill's shield strip: 6 units high, 2 above the fill's top edge, made hidden on first use.</summary>
    public static Image? EnsureShieldBar(Image? healthFill)
    {
        if (healthFill is null)
        {
            return null;
        }

        var t = healthFill.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.Name == ShieldBarName && child.GameObject.GetComponent<Image>() is { } existing)
            {
                return existing;
            }
        }

        var go = new GameObject(ShieldBarName, t);
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        image.Color = Color.White;
        image.RaycastTarget = false;
        UiKit.SetAnchors(go.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 2f), new Vector2(0f, 8f));
        return image;
    }

    /// <summary>The strip spans shield / max HP of the bar from the left (at most all of it) and shows only above 0.</summary>
    public static void RefreshShieldBar(Image? fill, float shield, float maxHp)
    {
        if (fill is null)
        {
            return;
        }

        var fraction = maxHp < 1f ? 0f : shield / maxHp;
        fraction = float.IsNaN(fraction) || fraction < 0f ? 0f : MathF.Min(fraction, 1f);
        fill.Transform.AnchorMax = new Vector2(fraction, 1f);
        fill.GameObject.SetActive(fraction > 0f);
    }

    public static void ApplySlicedSprite(Image? image, Sprite? sprite) => Apply(image, sprite, ImageType.Sliced, false, Color.Clear);

    /// <summary>A white sliced picture, or a flat simple panel of <paramref name="fallbackColor"/> without one.</summary>
    public static void ApplySlicedSprite(Image? image, Sprite? sprite, Color fallbackColor) =>
        Apply(image, sprite, sprite is null ? ImageType.Simple : ImageType.Sliced, false, fallbackColor);

    public static void ApplySimpleSprite(Image? image, Sprite? sprite, bool preserveAspect) =>
        Apply(image, sprite, ImageType.Simple, preserveAspect, Color.Clear);

    public static void ApplySimpleSprite(Image? image, Sprite? sprite, bool preserveAspect, Color fallbackColor) =>
        Apply(image, sprite, ImageType.Simple, preserveAspect, fallbackColor);

    private static void Apply(Image? image, Sprite? sprite, ImageType type, bool preserveAspect, Color fallbackColor)
    {
        if (image is null)
        {
            return;
        }

        image.Sprite = sprite;
        image.Type = type;
        image.PreserveAspect = preserveAspect;
        image.Color = sprite is null ? fallbackColor : Color.White;
    }
}
