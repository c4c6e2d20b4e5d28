/*
 * Puts a rarity picture behind an item icon and supplies the colours and margins that go with it.
 * Show finds the icon's frame, puts a view on it and calls Refresh, which builds or repairs the
 * child image, has the catalog fill in the sprite and then sets its visibility. Sprites are cached
 * in a service of the current world, so every view in that world shares them. The name colour and
 * inset helpers are static and need no view. The gradient graphic draws its own mesh; the view
 * only looks for one in order to switch it off.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Equipment;

namespace Brindlemoor.UI.Shell.Items;

/// <summary>The ten rarity frame pictures, loaded by resource path and cached (a missing one is asked for again).</summary>
public static class EquipmentQualityFrameCatalog
{
    public const string ResourceRoot = "Brindlemoor/UI/EquipmentQualityFrames/equipment_quality_frame_";

    // The frame files are named by the same rarity keys as the equipment templates.
    public static string GetResourceSuffix(EquipmentRarity rarity) => LanternfellEquipmentBalance.GetRarityKey(rarity);

    /// <summary>
    /// Null without a current world or when the picture does not load, so callers must cope with a
    /// missing sprite.
    /// </summary>
    public static Sprite? GetFrame(EquipmentRarity rarity)
    {
        if (World.CurrentOrNull is not { } world)
        {
            return null;
        }

        var frames = world.GetOrAddService(static _ => new Cache()).Frames;
        if (frames.TryGetValue(rarity, out var cached) && cached is not null)
        {
            return cached;
        }

        var sprite = world.Resources.Load<Sprite>(ResourceRoot + GetResourceSuffix(rarity));
        // A failed load stores null here, which the lookup above treats as a miss, so the next
        // call loads again.
        frames[rarity] = sprite;
        return sprite;
    }

    /// <summary>
    /// Overwrites the image's sprite, type and tint. With no sprite found the image is left without
    /// a picture, and Refresh hides its object for that case.
    /// </summary>
    public static void ApplyTo(Image? image, EquipmentRarity rarity)
    {
        if (image is null)
        {
            return;
        }

        image.Sprite = GetFrame(rarity);
        image.Type = ImageType.Simple;
        image.PreserveAspect = true;
        image.Color = Color.White;
    }

    private sealed class Cache
    {
        public Dictionary<EquipmentRarity, Sprite?> Frames { get; } = [];
    }
}

/// <summary>
/// The rarity frame behind an item icon: one stretched child picture, first among the frame's
/// children. Also the name colours of rarities and the frame's inner margins.
/// </summary>
public sealed class EquipmentQualityGradientView : Behaviour
{
    public const string QualityFrameObjectName = "Equipment Quality Frame";
    /// <summary>
    /// Border width as a share of the frame's shorter side: a 128-unit square has a border of 13
    /// units.
    /// </summary>
    public const float FrameContentInsetRatio = 0.1015625f;

    private const float MinimumNameValue = 0.78f;

    private RectTransform? _qualityFrameRect;
    private Image? _qualityFrameImage;

    public bool IsVisible => Component.IsAlive(_qualityFrameRect) && _qualityFrameRect!.GameObject.ActiveSelf;

    public Image? FrameImage => _qualityFrameImage;

    /// <summary>
    /// Null when the icon is not alive or has no parent rectangle. Repeated calls reuse the view
    /// already on the frame.
    /// </summary>
    public static EquipmentQualityGradientView? Show(Image? icon, EquipmentRarity rarity)
    {
        if (ItemFrames.GetFrame(icon) is not { } frame)
        {
            return null;
        }

        var view = ItemFrames.Ensure<EquipmentQualityGradientView>(frame.GameObject);
        view.Refresh(rarity);
        return view;
    }

    /// <summary>Shows the Common frame rather than nothing.</summary>
    public static void Hide(Image? icon) => Show(icon, EquipmentRarity.Common);

    /// <summary>
    /// EnsureVisuals must run first, because the steps after it rely on both fields being set.
    /// Visibility is decided last, once the sprite for this rarity is known.
    /// </summary>
    public void Refresh(EquipmentRarity rarity)
    {
        EnsureVisuals();
        EquipmentQualityFrameCatalog.ApplyTo(_qualityFrameImage, rarity);
        _qualityFrameRect!.GameObject.SetActive(_qualityFrameImage!.Sprite is not null);
        _qualityFrameRect.SetAsFirstSibling();
    }

    public void EnsureVisuals()
    {
        // Inactive children are searched too, so an old gradient may be found again after it was
        // hidden; switching it off twice changes nothing.
        if (GameObject.GetComponentInChildren<EquipmentQualityGradientGraphic>(includeInactive: true) is { } old)
        {
            old.GameObject.SetActive(false);
        }

        // Covers both the first call and a child destroyed since. Child looks by name first, so a
        // surviving frame object is taken over rather than doubled.
        if (!Component.IsAlive(_qualityFrameRect) || !Component.IsAlive(_qualityFrameImage))
        {
            _qualityFrameRect = ItemFrames.Child(Transform, QualityFrameObjectName, typeof(Image));
            _qualityFrameImage = ItemFrames.Ensure<Image>(_qualityFrameRect.GameObject);
        }

        // The layout is written again on each call, even for a reused child, so changes made to it
        // elsewhere do not last.
        var rect = _qualityFrameRect!;
        UiKit.SetAnchors(rect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.LocalEulerZ = 0f;
        rect.LocalScale = Vector3.One;
        _qualityFrameImage!.RaycastTarget = false;
        _qualityFrameImage.PreserveAspect = true;
        rect.SetAsFirstSibling();
    }

    /// <summary>Common keeps the caller's colour; other rarities their colour, lifted to a value of at least 0.78 so names stay readable.</summary>
    public static Color GetEquipmentNameColor(EquipmentRarity rarity, Color commonColor)
    {
        if (rarity == EquipmentRarity.Common)
        {
            return commonColor;
        }

        var color = EquipmentBalance.GetRarityColor(rarity);
        var (h, s, v) = ItemFrames.ToHsv(color);
        // Only the value is raised; hue and saturation stay. For example (0.5, 0.25, 0) has value
        // 0.5 and becomes (0.78, 0.39, 0). Both branches return an opaque colour.
        return v < MinimumNameValue ? ItemFrames.FromHsv(h, s, MinimumNameValue) : color.WithAlpha(1f);
    }

    /// <summary>
    /// Common names carry no colour tag, so they take the colour of the label that shows them.
    /// </summary>
    public static string ColorizeEquipmentName(string? name, EquipmentRarity rarity)
    {
        // A saved item's name is shown as written, never read as markup.
        if (rarity == EquipmentRarity.Common)
        {
            return UiText.Name(name);
        }

        // White has no effect here, since Common has already returned and other rarities ignore
        // that argument.
        var c = GetEquipmentNameColor(rarity, Color.White);
        return "<color=#" + Hex(c.R) + Hex(c.G) + Hex(c.B) + ">" + UiText.Name(name) + "</color>";
    }

    /// <summary>(left, bottom, right, top): the centred square of the shorter side, shrunk by the frame's border.</summary>
    public static Vector4 GetFrameInteriorInsets(RectTransform? frameRect)
    {
        if (frameRect is null)
        {
            return Vector4.Zero;
        }

        var size = frameRect.Rect.Size;
        // At least 1, so a frame with no size yet still gives small positive insets.
        var w = MathF.Max(size.X, 1f);
        var h = MathF.Max(size.Y, 1f);
        var m = MathF.Min(w, h);
        // Half the surplus length centres the square, then the border is added. A 100 by 60 frame
        // gives 60 * 0.1015625 = 6.09, so x is 26.09 and y is 6.09.
        var x = (m * FrameContentInsetRatio) + ((w - m) / 2f);
        var y = (m * FrameContentInsetRatio) + ((h - m) / 2f);
        return new Vector4(x, y, x, y);
    }

    /// <summary>
    /// Two digits per channel, padded with zero: 0.78 becomes 199 and "C7", 0.02 becomes 5 and
    /// "05".
    /// </summary>
    private static string Hex(float channel) => ((int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f)).ToString("X2", CultureInfo.InvariantCulture);
}

/// <summary>
/// The older rarity look: a vertical five-stop gradient. Frames hide any they still carry; nothing
/// sets its colour now, but old layouts may hold one.
/// </summary>
public sealed class EquipmentQualityGradientGraphic : MaskableGraphic
{
    public const float MaxDarkening = 0.12f;

    /// <summary>
    /// Heights as shares of the rectangle, bottom to top. They pair by index with the stop colours,
    /// so both arrays need the same length.
    /// </summary>
    public static readonly float[] StopHeights = [0f, 0.06f, 0.28f, 0.58f, 1f];

    private readonly Color[] _stops = [Color.White, Color.White, Color.White, Color.White, Color.White];

    public Color BottomColor => _stops[0];

    public Color HighlightColor => _stops[2];

    public Color TopColor => _stops[4];

    /// <summary>
    /// Hue is not looked at: a bright colour with little saturation passes, pure white included.
    /// </summary>
    public static bool IsPaleBlueWhite(Color color)
    {
        var (_, s, v) = ItemFrames.ToHsv(color);
        return s < 0.12f && v > 0.9f;
    }

    public static Color WithAlpha(Color color, float alpha) => color.WithAlpha(alpha);

    public void SetQualityColor(Color color)
    {
        var pale = IsPaleBlueWhite(color);
        var dark = pale ? Color.FromBytes(90, 113, 148) : Color.FromBytes(27, 16, 11);
        _stops[0] = WithAlpha(Mix(color, dark, MaxDarkening), pale ? 0.94f : 0.92f);
        _stops[1] = WithAlpha(Mix(color, dark, 0.04f), pale ? 0.92f : 0.9f);
        _stops[2] = WithAlpha(Mix(color, Color.White, 0.06f), pale ? 0.86f : 0.82f);
        _stops[3] = WithAlpha(color, pale ? 0.5f : 0.42f);
        // Reuses the darkened bottom colour at a lower alpha, so it must come after the first stop
        // is set.
        _stops[4] = WithAlpha(_stops[0], pale ? 0.42f : 0.34f);
        Color = Color.White;
        RaycastTarget = false;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        var r = RectTransform.Rect;
        for (var i = 0; i < _stops.Length; i++)
        {
            var y = r.YMin + (r.Height * Math.Clamp(StopHeights[i], 0f, 1f));
            // Each stop adds a left and then a right vertex, so stop i owns vertices 2i and 2i +
            // 1.
            mesh.AddVert(new Vector2(r.XMin, y), _stops[i], Vector2.Zero);
            mesh.AddVert(new Vector2(r.XMax, y), _stops[i], Vector2.Zero);
        }

        // Five stops make four bands of two triangles each; this count must follow the number of
        // stops.
        for (var i = 0; i < 4; i++)
        {
            var a = 2 * i;
            mesh.AddTriangle(a, a + 2, a + 3);
            mesh.AddTriangle(a, a + 3, a + 1);
        }
    }

    /// <summary>
    /// Moves the colour channels a share t of the way from c to d and keeps c's alpha.
    /// </summary>
    private static Color Mix(Color c, Color d, float t) =>
        new(c.R + ((d.R - c.R) * t), c.G + ((d.G - c.G) * t), c.B + ((d.B - c.B) * t), c.A);
}
