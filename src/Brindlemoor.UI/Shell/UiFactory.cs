/*
 * Creates interface objects from code and restyles main menu buttons. The instance methods build
 * on each other: CreateText and CreateButton are the base that the free text, square and icon
 * variants adjust, and the instance holds only the font and the cached circle sprite. The static
 * half works on existing objects: ApplyRaisedMenuButtonStyle finds a button's children by name,
 * then sends its property writes through Set, which compares first and reports whether it wrote.
 * CreateIconMenuButton joins the two by building a button and then running that restyle over it.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Audio;

namespace Brindlemoor.UI.Shell;

/// <summary>
/// Builds interface elements in code: panels, texts, buttons with the click cue, progress bars, the
/// circular skill-node sprite and the raised style of the main menu buttons. Child objects are named
/// after their parent plus " Label", " Fill", " Icon" or " 文字按键"; binding code finds them by those
/// names, so the suffixes are part of the contract.
/// </summary>
public sealed class UiFactory
{
    public const string LabelSuffix = " Label";
    public const string FillSuffix = " Fill";
    public const string IconSuffix = " Icon";
    public const string LabelPlateSuffix = " 文字按键";

    private const int SkillNodeTextureSize = 96;
    /// <summary>
    /// The middle of pixel indexes 0 to 95 is 95 / 2 = 47.5, which keeps the circle symmetrical on
    /// an even-sized texture.
    /// </summary>
    private const float SkillNodeCentre = 47.5f;
    /// <summary>
    /// Leaves a clear rim: in row 47, column 1 gives 46.5² + 0.5² = 2162.5, just over 46.5² =
    /// 2162.25, so white runs from column 2 to column 93.
    /// </summary>
    private const float SkillNodeRadius = 46.5f;

    /// <summary>
    /// Suffixes of child layers that the restyle takes away; each is put after the button's name to
    /// find the child.
    /// </summary>
    private static readonly string[] LegacyLabelLayers = [" 文字按键阴影", " 文字按键金边", " 文字按键面", " 文字按键高光"];

    /// <summary>
    /// Put on the button by the restyle, where the plate is the target graphic, so these tints act
    /// on the plate and not on the icon or the label.
    /// </summary>
    private static readonly ColorBlock RaisedButtonColors = new(
        new Color(1f, 1f, 1f, 1f),
        new Color(1.12f, 1.06f, 0.92f, 1f),
        new Color(0.68f, 0.59f, 0.5f, 1f),
        new Color(1.08f, 0.96f, 0.78f, 1f),
        new Color(0.38f, 0.34f, 0.3f, 0.72f),
        1f,
        0.08f);

    // Dark ink: the label plate is bright gold, where cream would not read.
    private static readonly Color RaisedLabelColor = Color.FromHex("#3A2418");
    // A pale rim and a pale drop under the dark ink: the label looks pressed into the gold, not smudged.
    private static readonly Color RaisedOutlineColor = new(1f, 0.94f, 0.76f, 0.6f);
    private static readonly Color RaisedShadowColor = new(1f, 0.96f, 0.84f, 0.5f);

    private readonly Font _font;
    /// <summary>
    /// Null until the first round button asks for it; GetSkillNodeSprite fills it and later calls
    /// return the same sprite.
    /// </summary>
    private Sprite? _skillNodeSprite;

    public UiFactory(Font? font) => _font = font ?? Font.Default;

    /// <summary>The factory of the default font, for builders that are given none.</summary>
    public static UiFactory Default { get; } = new(null);

    public Font Font => _font;

    public GameObject CreatePanel(string name, RectTransform? parent, Color color)
    {
        var go = new GameObject(name, parent, typeof(Image));
        go.GetComponent<Image>()!.Color = color;
        return go;
    }

    /// <summary>
    /// The row controls and stretches its children in both directions, so sizes set on a child by
    /// hand do not last; a child states its wishes through a LayoutElement.
    /// </summary>
    public GameObject CreateRow(string name, RectTransform? parent, float spacing)
    {
        var go = new GameObject(name, parent);
        var row = go.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = spacing;
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = true;
        return go;
    }

    /// <summary>The text starts out showing its object's name until the caller sets it.</summary>
    public Text CreateText(string name, RectTransform? parent, int fontSize, FontStyle style, TextAnchor anchor, Color color)
    {
        var go = new GameObject(name, parent);
        var text = go.AddComponent<Text>();
        text.Font = _font;
        text.Value = name;
        text.FontSize = fontSize;
        text.FontStyle = style;
        text.Alignment = anchor;
        text.Color = color;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        // Asks a layout group for a share of the spare width. CreateFreeText takes this component
        // off again.
        go.AddComponent<LayoutElement>().FlexibleWidth = 1f;
        return text;
    }

    /// <summary>A factory text placed by hand: outside any layout group, catching no pointer.</summary>
    public Text CreateFreeText(string name, RectTransform? parent, int fontSize, FontStyle style, TextAnchor anchor, Color color)
    {
        var text = CreateText(name, parent, fontSize, style, anchor, color);
        // Removed at once rather than deferred, so the caller gets a text that already has no
        // layout element.
        GameObject.DestroyImmediate(text.GetComponent<LayoutElement>());
        text.RaycastTarget = false;
        return text;
    }

    public Button CreateButton(string name, RectTransform? parent, string label, Color color, Action? onClick) =>
        CreateButton(name, parent, label, color, onClick, out _);

    /// <summary>
    /// The image is made before the button because it becomes the target graphic that shows the
    /// button's states. A null onClick adds no listener, and the caller can still add one to
    /// OnClick later.
    /// </summary>
    public Button CreateButton(string name, RectTransform? parent, string label, Color color, Action? onClick, out Text labelText)
    {
        var go = new GameObject(name, parent);
        var image = go.AddComponent<Image>();
        image.Color = color;
        var button = go.AddComponent<Button>();
        go.AddComponent<LayoutElement>().FlexibleWidth = 1f;
        button.TargetGraphic = image;
        go.AddComponent<UiButtonAudioFeedback>();
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        labelText = CreateText(name + LabelSuffix, go.Transform, 24, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        // Needed because CreateText leaves the object's name showing as the text.
        labelText.Value = label;
        UiKit.Stretch(labelText.Transform);
        return button;
    }

    /// <summary>The shared white circle (96 × 96) of round buttons, made once per factory.</summary>
    public Sprite GetSkillNodeSprite()
    {
        if (_skillNodeSprite is not null)
        {
            return _skillNodeSprite;
        }

        var texture = new Texture2D(SkillNodeTextureSize, SkillNodeTextureSize) { Name = "SkillNodeCircle" };
        for (var y = 0; y < SkillNodeTextureSize; y++)
        {
            for (var x = 0; x < SkillNodeTextureSize; x++)
            {
                var dx = x - SkillNodeCentre;
                var dy = y - SkillNodeCentre;
                // Compares squared distances, which spares a square root per pixel. A pixel is
                // either fully white or fully clear, so the edge has no soft steps.
                var inside = (dx * dx) + (dy * dy) <= SkillNodeRadius * SkillNodeRadius;
                texture.SetPixel(x, y, inside ? Color.White : Color.Clear);
            }
        }

        // Comes after the last SetPixel, so the sprite is made from the finished picture.
        texture.Apply();
        _skillNodeSprite = Sprite.Create(texture, new Rect(0, 0, SkillNodeTextureSize, SkillNodeTextureSize), new Vector2(0.5f, 0.5f), 100f);
        return _skillNodeSprite;
    }

    /// <summary>
    /// The circle is white, so the image colour alone decides how the node looks, and one sprite
    /// serves nodes of every colour. No click listener is added and the label starts empty; both
    /// are left to the caller.
    /// </summary>
    public Button CreateSkillNodeButton(string name, RectTransform? parent, Color color, out Text labelText)
    {
        var go = new GameObject(name, parent);
        var image = go.AddComponent<Image>();
        image.Sprite = GetSkillNodeSprite();
        image.Color = color;
        var button = go.AddComponent<Button>();
        var layout = go.AddComponent<LayoutElement>();
        layout.PreferredWidth = layout.PreferredHeight = 112f;
        button.TargetGraphic = image;
        go.AddComponent<UiButtonAudioFeedback>();
        labelText = CreateText(name + LabelSuffix, go.Transform, 18, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        labelText.Value = string.Empty;
        UiKit.Stretch(labelText.Transform);
        return button;
    }

    public Button CreateSquareMenuButton(string name, RectTransform? parent, string label, Color color, Action? onClick)
    {
        var button = CreateButton(name, parent, label, color, onClick, out var text);
        text.FontSize = 24;
        var layout = button.GetComponent<LayoutElement>()!;
        layout.PreferredWidth = layout.PreferredHeight = 96f;
        // CreateButton gave the element a flexible width of 1; zero keeps the button from asking
        // for more than its 96 × 96.
        layout.FlexibleWidth = layout.FlexibleHeight = 0f;
        return button;
    }

    /// <summary>A main menu entry: an icon on top, the label on a plate below, in the raised style.</summary>
    public Button CreateIconMenuButton(string name, RectTransform? parent, string label, Sprite? icon, Sprite? labelButtonSprite, Action? onClick)
    {
        var button = CreateButton(name, parent, label, Color.White, onClick, out var text);
        var own = button.GetComponent<Image>()!;
        // The button's own image turns invisible but stays in place: icon, plate and label all
        // have their raycast target off, which leaves this image as the one to catch the press.
        own.Sprite = null;
        own.Color = Color.Clear;

        var iconObject = new GameObject(name + IconSuffix, button.Transform);
        var iconImage = iconObject.AddComponent<Image>();
        iconImage.Sprite = icon;
        iconImage.Color = Color.White;
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        PlaceTop(iconObject.Transform);
        // CreateButton has already added the label, so a new child would lie over it; the icon
        // goes to the back.
        iconObject.Transform.SetAsFirstSibling();

        // Clips the children to the button's rectangle.
        button.GameObject.AddComponent<RectMask2D>();
        ApplyRaisedMenuButtonStyle(button, text, labelButtonSprite, preserveAuthoredLayout: false);
        var layout = button.GetComponent<LayoutElement>()!;
        // The restyle writes these same sizes when it does not preserve the layout, so change both
        // places together; otherwise a later restyle brings back its own numbers.
        layout.PreferredWidth = 168f;
        layout.PreferredHeight = 216f;
        layout.FlexibleWidth = layout.FlexibleHeight = 0f;
        return button;
    }

    /// <summary>
    /// Both the return value and the out parameter are the fill. The background is reached as the
    /// fill's parent. The preferred height of 36 only matters inside a layout group.
    /// </summary>
    public Image CreateProgressBar(string name, RectTransform? parent, Color backgroundColor, Color fillColor, out Image fill)
    {
        var background = CreatePanel(name, parent, backgroundColor);
        background.AddComponent<LayoutElement>().PreferredHeight = 36f;
        fill = CreateFill(name, background.Transform, fillColor);
        return fill;
    }

    /// <summary>
    /// Like CreateProgressBar, but placed by anchors in its parent, so it carries no layout
    /// element.
    /// </summary>
    public Image CreateSceneProgressBar(string name, RectTransform? parent, Vector2 anchorMin, Vector2 anchorMax, Color backgroundColor, Color fillColor, out Image fill)
    {
        var background = CreatePanel(name, parent, backgroundColor);
        UiKit.SetAnchors(background.Transform, anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
        fill = CreateFill(name, background.Transform, fillColor);
        return fill;
    }

    /// <summary>A horizontal fill from the left, empty; views show progress through its fill amount.</summary>
    public static Image CreateFill(string name, RectTransform? parent, Color color)
    {
        var go = new GameObject(name + FillSuffix, parent);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = (int)OriginHorizontal.Left;
        // With a horizontal fill from the left, 0 shows nothing, 0.5 the left half and 1 the whole
        // bar.
        image.FillAmount = 0f;
        UiKit.Stretch(go.Transform);
        return image;
    }

    /// <summary>Makes the scene's event system when it has none.</summary>
    public static void EnsureEventSystem()
    {
        // Repeated calls are harmless: once an event system is current, nothing more is made.
        if (EventSystem.Current is null)
        {
            _ = new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        }
    }

    /// <summary>
    /// The idempotent restyle of a main menu entry: icon first, the label plate second, the label last,
    /// warm tints, the label's outline and shadow. Each step writes only what differs; true when
    /// anything changed. With <paramref name="preserveAuthoredLayout"/> authored rectangles stay.
    /// </summary>
    public static bool ApplyRaisedMenuButtonStyle(Button? button, Text? labelText, Sprite? labelButtonSprite, bool preserveAuthoredLayout)
    {
        if (button is null || labelText is null)
        {
            return false;
        }

        var changed = false;
        var t = button.Transform;
        // Children are looked up by the button's present name. After a rename the old icon and
        // plate are no longer found, and a second plate would be created.
        var name = button.GameObject.Name;
        if (t.Find(name + IconSuffix) is { } icon && icon.GameObject.GetComponent<Image>() is { } iconImage)
        {
            // The |= operator evaluates its right side even when changed is already true. A
            // short-circuiting || would skip the remaining writes after the first difference.
            changed |= Set(iconImage.Color, Color.White, c => iconImage.Color = c);
            changed |= Set(iconImage.PreserveAspect, true, v => iconImage.PreserveAspect = v);
            changed |= Set(iconImage.RaycastTarget, false, v => iconImage.RaycastTarget = v);
            if (!preserveAuthoredLayout)
            {
                // In a button of 168 × 216 the icon covers 12 to 140 from the top. The plate below
                // covers 150 to 198, which leaves a gap of 10 between them.
                changed |= SetMenuButtonRect(icon, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(128f, 128f));
            }

            changed |= SetSiblingIndex(icon, 0);
        }

        if (!preserveAuthoredLayout && button.GetComponent<LayoutElement>() is { } layout)
        {
            changed |= Set(layout.PreferredWidth, 168f, v => layout.PreferredWidth = v);
            changed |= Set(layout.PreferredHeight, 216f, v => layout.PreferredHeight = v);
            changed |= Set(layout.FlexibleWidth, 0f, v => layout.FlexibleWidth = v);
            changed |= Set(layout.FlexibleHeight, 0f, v => layout.FlexibleHeight = v);
        }

        // Done before the sibling indexes are set, so that removed layers no longer count among
        // the children.
        foreach (var suffix in LegacyLabelLayers)
        {
            changed |= RemoveMenuButtonLayer(t, name + suffix);
        }

        // Kept apart from changed because it also decides the placing: a plate made just now has
        // no authored rectangle to preserve, so it is placed even when preserveAuthoredLayout is
        // true.
        var created = false;
        var plate = EnsureMenuButtonLayer(t, name + LabelPlateSuffix, ref created);
        changed |= created;
        changed |= SetMenuButtonImage(plate, labelButtonSprite);
        if (created || !preserveAuthoredLayout)
        {
            changed |= SetMenuButtonRect(plate.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(154f, 48f));
        }

        changed |= SetSiblingIndex(plate.Transform, 1);

        // Moves the state tints from whatever graphic the button had to the plate. ReferenceEquals
        // accepts only this very plate as already set.
        changed |= Set<Graphic?>(button.TargetGraphic, plate, g => button.TargetGraphic = g, ReferenceEquals);
        changed |= Set(button.Transition, SelectionTransition.ColorTint, v => button.Transition = v);
        changed |= Set(button.Colors, RaisedButtonColors, v => button.Colors = v, SameColors);

        changed |= Set(labelText.FontSize, 28, v => labelText.FontSize = v);
        changed |= Set(labelText.FontStyle, FontStyle.Bold, v => labelText.FontStyle = v);
        changed |= Set(labelText.Alignment, TextAnchor.MiddleCenter, v => labelText.Alignment = v);
        changed |= Set(labelText.Color, RaisedLabelColor, c => labelText.Color = c, SameColor);
        // Best fit lets a long label shrink from 28 down to 22 to stay within its rectangle.
        changed |= Set(labelText.ResizeTextForBestFit, true, v => labelText.ResizeTextForBestFit = v);
        changed |= Set(labelText.ResizeTextMinSize, 22, v => labelText.ResizeTextMinSize = v);
        changed |= Set(labelText.ResizeTextMaxSize, 28, v => labelText.ResizeTextMaxSize = v);
        changed |= Set(labelText.RaycastTarget, false, v => labelText.RaycastTarget = v);
        if (!preserveAuthoredLayout)
        {
            // The label spans 21 to 59 from the bottom, inside the plate's 18 to 66, and is 6
            // narrower than the plate on each side.
            changed |= SetMenuButtonRect(labelText.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 21f), new Vector2(142f, 38f));
        }

        var label = labelText.GameObject;
        var outline = label.GetComponent<Outline>();
        if (outline is null)
        {
            outline = label.AddComponent<Outline>();
            changed = true;
        }

        changed |= SetEffect(outline, RaisedOutlineColor, new Vector2(1.25f, -1.25f));
        // An Outline is itself a Shadow, so a plain GetComponent<Shadow> could return the outline
        // set just above; the two settings would then overwrite each other on every pass.
        var shadow = FirstPlainShadow(label);
        if (shadow is null)
        {
            shadow = label.AddComponent<Shadow>();
            changed = true;
        }

        changed |= SetEffect(shadow, RaisedShadowColor, new Vector2(0f, -2f));
        // Uses the child count as it stands after layers were removed and the plate was added,
        // which puts the label on top of both.
        changed |= SetSiblingIndex(labelText.Transform, t.ChildCount - 1);
        return changed;
    }

    /// <summary>
    /// Compares all five values first. If they all match within the tolerance nothing is written;
    /// if one differs, all five are written. A null rect counts as unchanged.
    /// </summary>
    public static bool SetMenuButtonRect(RectTransform? rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        if (rect is null || (Same(rect.AnchorMin, anchorMin) && Same(rect.AnchorMax, anchorMax) && Same(rect.Pivot, pivot)
            && Same(rect.AnchoredPosition, position) && Same(rect.SizeDelta, size)))
        {
            return false;
        }

        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return true;
    }

    public static bool SetSiblingIndex(RectTransform? transform, int index)
    {
        if (transform?.Parent is not { } parent)
        {
            return false;
        }

        // An index out of range goes to the nearest end: 5 among three children becomes 2. The
        // parent holds at least this transform, so the upper bound is never below 0.
        var target = Math.Clamp(index, 0, parent.ChildCount - 1);
        if (transform.GetSiblingIndex() == target)
        {
            return false;
        }

        transform.SetSiblingIndex(target);
        return true;
    }

    public static bool RemoveMenuButtonLayer(RectTransform parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // A layer already waiting for destruction counts as gone, so it is not reported as a
        // change again.
        if (parent.Find(name) is not { } layer || layer.GameObject.IsDestroyPending)
        {
            return false;
        }

        // Deferred while the game runs, so a pass in the middle of a frame leaves nothing half-gone.
        GameObject.Destroy(layer.GameObject);
        // Detached at once, because destruction may come later: until then the layer would still
        // be found by name and take up a sibling index.
        layer.SetParent(null);
        return true;
    }

    /// <summary>
    /// Sets changed to true when it adds something and otherwise leaves it alone, so the caller
    /// must start it at false. A layer that exists without an Image also counts as changed, and the
    /// restyle then places it like a new one.
    /// </summary>
    public static Image EnsureMenuButtonLayer(RectTransform parent, string name, ref bool changed)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var layer = parent.Find(name);
        if (layer is null)
        {
            layer = new GameObject(name, parent).Transform;
            changed = true;
        }

        var image = layer.GameObject.GetComponent<Image>();
        if (image is null)
        {
            image = layer.GameObject.AddComponent<Image>();
            changed = true;
        }

        return image;
    }

    /// <summary>The plate's picture: white with a sprite, fully transparent without (still the tint target).</summary>
    public static bool SetMenuButtonImage(Image? image, Sprite? sprite)
    {
        if (image is null)
        {
            return false;
        }

        var changed = Set<Sprite?>(image.Sprite, sprite, s => image.Sprite = s, ReferenceEquals);
        // Without a sprite an Image would draw a plain rectangle in its colour, so the colour is
        // cleared.
        changed |= Set(image.Color, sprite is null ? Color.Clear : Color.White, c => image.Color = c, SameColor);
        changed |= Set(image.PreserveAspect, true, v => image.PreserveAspect = v);
        changed |= Set(image.Type, ImageType.Simple, v => image.Type = v);
        changed |= Set(image.RaycastTarget, false, v => image.RaycastTarget = v);
        return changed;
    }

    /// <summary>
    /// The restyle in CreateIconMenuButton places the icon by the same numbers straight afterwards,
    /// so a new position has to be entered in both.
    /// </summary>
    private static void PlaceTop(RectTransform icon) =>
        SetMenuButtonRect(icon, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(128f, 128f));

    /// <summary>
    /// Goes through the components in order and returns the first Shadow that is not an Outline, or
    /// null, upon which the caller adds one.
    /// </summary>
    private static Shadow? FirstPlainShadow(GameObject go)
    {
        for (var i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is Shadow shadow and not Outline)
            {
                return shadow;
            }
        }

        return null;
    }

    private static bool SetEffect(Shadow effect, Color color, Vector2 distance)
    {
        var changed = Set(effect.EffectColor, color, c => effect.EffectColor = c, SameColor);
        changed |= Set(effect.EffectDistance, distance, d => effect.EffectDistance = d, Same);
        // Keeps the effect's strength on its own colour's alpha, apart from that of the text.
        changed |= Set(effect.UseGraphicAlpha, false, v => effect.UseGraphicAlpha = v);
        return changed;
    }

    private static bool Set<T>(T current, T wanted, Action<T> write, Func<T, T, bool>? equal = null)
    {
        // Without a comparer the Invoke yields null and the type's default equality decides. The
        // result is true only when write has run, which is what callers gather into changed.
        if (equal?.Invoke(current, wanted) ?? EqualityComparer<T>.Default.Equals(current, wanted))
        {
            return false;
        }

        write(wanted);
        return true;
    }

    /// <summary>
    /// Float calls with three arguments land here. Passing NearlyEqual as a fourth selects the
    /// generic overload, so this does not call itself.
    /// </summary>
    private static bool Set(float current, float wanted, Action<float> write) => Set(current, wanted, write, NearlyEqual);

    /// <summary>
    /// The tolerance grows with the values: about 0.00017 at 168. The small floor is for two zeros,
    /// where the relative part is 0 and 0 &lt; 0 would fail; a flexible width of 0 would then be
    /// written and reported on every pass.
    /// </summary>
    private static bool NearlyEqual(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>
    /// A squared limit of 1e-10 means the points are less than 0.00001 apart.
    /// </summary>
    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    /// <summary>
    /// Alpha counts like the three colour channels, so a change in transparency alone is still
    /// written.
    /// </summary>
    private static bool SameColor(Color a, Color b) => Vector4.DistanceSquared(a.ToVector4(), b.ToVector4()) < 1e-10f;

    /// <summary>
    /// Every field of the block set here must be compared; one left out could differ and never be
    /// corrected.
    /// </summary>
    private static bool SameColors(ColorBlock a, ColorBlock b) =>
        SameColor(a.NormalColor, b.NormalColor) && SameColor(a.HighlightedColor, b.HighlightedColor) && SameColor(a.PressedColor, b.PressedColor)
        && SameColor(a.SelectedColor, b.SelectedColor) && SameColor(a.DisabledColor, b.DisabledColor)
        && NearlyEqual(a.ColorMultiplier, b.ColorMultiplier) && NearlyEqual(a.FadeDuration, b.FadeDuration);
}
