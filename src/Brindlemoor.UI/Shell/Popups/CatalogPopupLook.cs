using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Art;

namespace Brindlemoor.UI.Shell.Popups;

/// <summary>
/// The wood-and-parchment look every other popup wears, for the small notices and dialogs built in
/// code: the menu window frame behind the panel, the title on the menu's title tab, dark brown text on
/// the parchment and a gold action button. Without the catalog the same colours stand in as flat shapes.
/// </summary>
public static class CatalogPopupLook
{
    public const string TitleTabName = "标题签";

    public static readonly Color Ink = Color.FromHex("#3A2418");
    public static readonly Color Cream = Color.FromHex("#F6E7C8");
    public static readonly Color Parchment = Color.FromHex("#F3E3C3");
    public static readonly Color Wood = Color.FromHex("#8B5A2B");
    public static readonly Color DarkWood = Color.FromHex("#4A2E1B");
    public static readonly Color Gold = Color.FromHex("#E9B949");

    /// <summary>The panel on the menu window frame; a parchment panel with a wood rim without it.</summary>
    public static void Panel(Image panel, UiArtCatalog? art)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var frame = art?.MenuWindowFrame?.Sprite;
        UiVisualUtility.ApplySlicedSprite(panel, frame, Parchment);
        var outline = panel.GameObject.GetComponent<Outline>();
        if (frame is null)
        {
            outline ??= panel.GameObject.AddComponent<Outline>();
            outline.EffectColor = Wood;
            outline.EffectDistance = new Vector2(5f, -5f);
            outline.Enabled = true;
        }
        else if (outline is not null)
        {
            outline.Enabled = false;
        }
    }

    /// <summary>
    /// Puts <paramref name="title"/> on the menu's title tab at the panel's top edge: cream with a dark
    /// outline on the wood. The tab is the title's parent, so the title keeps its name and component.
    /// </summary>
    public static void TitleTab(Text title, RectTransform panel, UiArtCatalog? art, float width = 420f, float height = 88f)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(panel);
        var tab = title.Transform.Parent is { } parent && parent.GameObject.Name == TitleTabName
            ? parent
            : new GameObject(TitleTabName, panel, typeof(Image)).Transform;
        tab.AnchorMin = tab.AnchorMax = tab.Pivot = new Vector2(0.5f, 1f);
        tab.AnchoredPosition = new Vector2(0f, -24f);
        tab.SizeDelta = new Vector2(width, height);
        var image = tab.GameObject.GetComponent<Image>()!;
        UiVisualUtility.ApplySlicedSprite(image, art?.MenuTitleTab?.Sprite, Wood);
        image.RaycastTarget = false;
        if (title.Transform.Parent != tab)
        {
            title.Transform.SetParent(tab, worldPositionStays: false);
        }

        UiKit.Stretch(title.Transform);
        title.Color = Cream;
        Outlined(title, Ink);
    }

    /// <summary>Text on the parchment: dark brown, no outline.</summary>
    public static void Body(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.Color = Ink;
        if (text.GameObject.GetComponent<Outline>() is { } outline)
        {
            outline.Enabled = false;
        }
    }

    /// <summary>A gold action button with a dark brown label; <paramref name="face"/> overrides the picture (a green confirm, say).</summary>
    public static void Button(Button button, Text? label, UiArtCatalog? art, Sprite? face = null, Color? fallback = null)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (button.GetComponent<Image>() is { } image)
        {
            UiVisualUtility.ApplySlicedSprite(image, face ?? art?.EquipmentDetailActionButton?.Sprite, fallback ?? Gold);
            button.TargetGraphic = image;
        }

        if (label is not null)
        {
            label.Color = Ink;
            Outlined(label, Cream.WithAlpha(0.5f));
        }
    }

    // The alpha setting stays as the text's own look gave it.
    private static void Outlined(Text text, Color colour) => UiKit.Outline(text, colour, 1.5f, useGraphicAlpha: null).Enabled = true;
}
