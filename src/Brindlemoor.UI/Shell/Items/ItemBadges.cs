/*
 * Holds three separate pieces of item and talent drawing that share no state. The lock badge is a
 * view on the icon's frame: Show and Hide both go through Refresh, which builds the badge when
 * needed and then sets its visibility. The count label is made or found once with Create and
 * afterwards driven by SetValue, which also hides it. The circle is a graphic that generates its
 * own mesh, with a level of detail that depends on its size in pixels.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;

namespace Brindlemoor.UI.Shell.Items;

/// <summary>A lock badge in the upper right of a locked item's icon frame.</summary>
public sealed class EquipmentLockIndicatorView : Behaviour
{
    public const float BadgeSize = 34f;
    public const string BadgeName = "装备锁定角标";
    public const string LockIconName = "锁图标";

    private RectTransform? _badge;
    private Image? _icon;

    public bool IsVisible => Component.IsAlive(_badge) && _badge!.GameObject.ActiveSelf;

    /// <summary>
    /// The view is put on the frame even for an unlocked or null item; its badge is then just
    /// inactive.
    /// </summary>
    public static EquipmentLockIndicatorView? Show(Image? icon, EquipmentInstanceState? equipment, Sprite? lockSprite)
    {
        if (ItemFrames.GetFrame(icon) is not { } frame)
        {
            return null;
        }

        var view = ItemFrames.Ensure<EquipmentLockIndicatorView>(frame.GameObject);
        view.Refresh(equipment?.IsLocked == true, lockSprite);
        return view;
    }

    /// <summary>
    /// Does nothing when the frame has no lock view yet.
    /// </summary>
    public static void Hide(Image? icon) =>
        ItemFrames.GetFrame(icon)?.GameObject.GetComponent<EquipmentLockIndicatorView>()?.Refresh(false, null);

    public void Refresh(bool locked, Sprite? lockSprite)
    {
        EnsureVisuals();
        _icon!.Sprite = lockSprite;
        _icon.Color = lockSprite is null ? Color.Clear : new Color(1f, 0.95f, 0.72f, 1f);
        // Both are needed: a locked item without a lock picture shows no badge, rather than an
        // empty plate.
        var shown = locked && lockSprite is not null;
        _badge!.GameObject.SetActive(shown);
        if (shown)
        {
            _badge.SetAsLastSibling();
        }
    }

    private void EnsureVisuals()
    {
        // The layout is written only when the badge or its icon is missing or destroyed, so later
        // calls are cheap and keep it as it is.
        if (Component.IsAlive(_badge) && Component.IsAlive(_icon))
        {
            return;
        }

        _badge = ItemFrames.Child(Transform, BadgeName, typeof(Image));
        _badge.AnchorMin = _badge.AnchorMax = Vector2.One;
        _badge.Pivot = new Vector2(0.5f, 0.5f);
        // The badge is anchored at the frame's top right corner by its own centre, so moving it in
        // by half its size (17 units) sets its edges flush with the frame's.
        _badge.AnchoredPosition = new Vector2(-BadgeSize / 2f, -BadgeSize / 2f);
        _badge.SizeDelta = new Vector2(BadgeSize, BadgeSize);
        var plate = ItemFrames.Ensure<Image>(_badge.GameObject);
        plate.Sprite = null;
        plate.Color = new Color(0.2f, 0.045f, 0.025f, 0.94f);
        plate.RaycastTarget = false;

        var icon = ItemFrames.Child(_badge, LockIconName, typeof(Image));
        // The lock covers the middle 68 percent of the plate, about 23 of its 34 units.
        UiKit.SetAnchors(icon, new Vector2(0.16f, 0.16f), new Vector2(0.84f, 0.84f), Vector2.Zero, Vector2.Zero);
        _icon = ItemFrames.Ensure<Image>(icon.GameObject);
        _icon.PreserveAspect = true;
        _icon.RaycastTarget = false;
    }
}

/// <summary>The count label in the lower right of an item slot, from a template when one exists, else built here.</summary>
public static class MaterialQuantityLabelCatalog
{
    public const string ResourcePath = "Brindlemoor/UI/MaterialQuantityLabel";
    public const string DefaultObjectName = "材料数量";

    /// <summary>
    /// Can be called again for the same slot: a child with that name and a text is returned with
    /// its value untouched, while a new label starts empty. Null when there is no parent.
    /// </summary>
    public static Text? Create(RectTransform? parent, string objectName = DefaultObjectName)
    {
        if (parent is null)
        {
            return null;
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.Name == objectName && child.GameObject.GetComponent<Text>() is { } existing)
            {
                existing.RaycastTarget = false;
                child.SetAsLastSibling();
                return existing;
            }
        }

        var template = parent.GameObject.World.Resources.Load<GameObject>(ResourcePath);
        var made = template is null ? CreateFallback(parent) : GameObject.Instantiate(template, parent);
        // The name is what the search above matches on, so it has to be set on template copies and
        // on the fallback alike.
        made.Name = objectName;
        // The text is looked for on the template's root object, and the result is null when it has
        // none there.
        var text = made.GetComponent<Text>();
        if (text is not null)
        {
            text.RaycastTarget = false;
            text.Value = string.Empty;
        }

        made.Transform.SetAsLastSibling();
        return text;
    }

    /// <summary>Shows the text (an empty one hides the label).</summary>
    public static void SetValue(Text? label, string? text, Color color)
    {
        if (label is null)
        {
            return;
        }

        var value = text ?? string.Empty;
        label.Value = value;
        label.Color = color;
        // Hiding the whole object takes its outline along; the next non-empty value brings it
        // back.
        label.GameObject.SetActive(value.Length > 0);
        if (value.Length > 0)
        {
            label.Transform.SetAsLastSibling();
        }
    }

    /// <summary>
    /// Zero and negative amounts hide the label. Others are written without group separators, so
    /// 1200 reads "1200".
    /// </summary>
    public static void SetValue(Text? label, long amount, Color color) =>
        SetValue(label, amount > 0 ? amount.ToString(CultureInfo.InvariantCulture) : string.Empty, color);

    private static GameObject CreateFallback(RectTransform parent)
    {
        var go = new GameObject(DefaultObjectName, parent);
        var rt = go.Transform;
        // Anchor and pivot are both the lower right corner, so the offset leaves a margin of 8
        // units and the label extends up and to the left.
        rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(1f, 0f);
        rt.AnchoredPosition = new Vector2(-8f, 8f);
        rt.SizeDelta = new Vector2(76f, 42f);
        var text = go.AddComponent<Text>();
        text.Font = Font.Default;
        text.FontSize = 28;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.LowerRight;
        text.Color = new Color(1f, 0.95f, 0.82f, 1f);
        // Best fit may shrink a long number from 28 down to 20 to suit the rectangle.
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 20;
        text.ResizeTextMaxSize = 28;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.RaycastTarget = false;
        var outline = go.AddComponent<Outline>();
        outline.EffectColor = new Color(0.08f, 0.025f, 0.01f, 0.95f);
        outline.EffectDistance = new Vector2(2f, -2f);
        outline.UseGraphicAlpha = true;
        return go;
    }
}

/// <summary>
/// A filled circle as a fan of triangles in the graphic's colour, centred in its rectangle; as many
/// triangles as its size on screen needs to look round, up to <see cref="SegmentCount"/>.
/// </summary>
public sealed class TalentStateCircleGraphic : MaskableGraphic
{
    public const int DefaultSegmentCount = 64;

    /// <summary>Segments at most, within 16..128.</summary>
    public int SegmentCount { get; set; } = DefaultSegmentCount;

    protected override bool HasScreenDetail => true;

    protected override int DetailFor(float pixelsPerUnit)
    {
        var r = RectTransform.Rect;
        // Passes the radius in pixels: a 40 by 30 rectangle at 2 pixels per unit gives 15 * 2 =
        // 30. The cap is clamped here, so SegmentCount itself may hold a value out of range.
        return MeshBuilder.CircleSegments(MathF.Min(r.Width, r.Height) / 2f * pixelsPerUnit, Math.Clamp(SegmentCount, 16, 128));
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        var r = RectTransform.Rect;
        var c = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        mesh.AddVert(c, Color, new Vector2(0.5f, 0.5f));
        var n = ScreenDetail;
        var radius = MathF.Min(r.Width, r.Height) / 2f;
        // One rim point more than there are segments: the last lies on the first and closes the
        // circle without wrapping an index.
        for (var i = 0; i <= n; i++)
        {
            var a = i * 2f * MathF.PI / n;
            var (sin, cos) = MathF.SinCos(a);
            // The texture coordinates trace a circle that touches the edges of the unit square,
            // centred at (0.5, 0.5).
            mesh.AddVert(c + (radius * new Vector2(cos, sin)), Color, new Vector2(0.5f + (0.5f * cos), 0.5f + (0.5f * sin)));
        }

        for (var j = 0; j < n; j++)
        {
            // Vertex 0 is the centre and the rim starts at 1. With 16 segments there are 18
            // vertices, and the last triangle is (0, 16, 17).
            mesh.AddTriangle(0, j + 1, j + 2);
        }
    }
}
