/*
 * Draws an item's sockets as a small grid of cells on its icon frame and keeps counts of what is
 * shown. Show finds the frame, sets the rarity picture and calls Refresh, which has EnsureVisuals
 * measure the frame and rebuild the cell lists before it lights each cell. Borders, fills and
 * filled states share one index, twice the row plus the column, and the count methods read the
 * same data back. Each cell's outline is a separate graphic that builds its own mesh from the
 * cell's rectangle.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;

namespace Brindlemoor.UI.Shell.Items;

/// <summary>
/// An item's sockets in the lower left of its icon frame: a row per material type (Decoration at the
/// bottom, Engraving, Enchant on top), up to two cells a row, filled cells in the type's colour and
/// empty ones outlined. A material being chosen can be previewed half-lit in the cell it would take.
/// </summary>
public sealed class EquipmentSocketIndicatorView : Behaviour
{
    public const int SocketTypes = 3;
    /// <summary>
    /// The index sums in Refresh, Count and PositionCell use a literal 2 for this value, so they
    /// must change together with it.
    /// </summary>
    public const int SocketsPerType = 2;
    public const float CellSizeRatio = 0.18f;
    public const float CellSpacingRatio = 0.12f;
    public const float PanelPaddingRatio = 0.1f;
    public const string PanelName = "装备槽位状态标记";

    private const float BorderThickness = 0.13f;
    private const float PreviewAlpha = 0.72f;
    private const float EmptyOutlineAlpha = 0.72f;

    /// <summary>
    /// The order sets the rows from the bottom up, and GetTypeIndex reads row numbers from it. It
    /// needs SocketTypes entries.
    /// </summary>
    public static readonly EquipmentMaterialType[] DisplayTypes = [EquipmentMaterialType.Decoration, EquipmentMaterialType.Engraving, EquipmentMaterialType.Enchant];

    /// <summary>
    /// Emptied and refilled by each EnsureVisuals call, in cell index order.
    /// </summary>
    private readonly List<EquipmentSocketFrameGraphic> _borders = [];
    private readonly List<Image> _fills = [];
    private readonly bool[] _filledStates = new bool[SocketTypes * SocketsPerType];
    private RectTransform? _panel;
    private float _cellSize;
    private float _cellSpacing;
    private float _panelPadding;

    public int VisibleSocketCount { get; private set; }

    public int FilledSocketCount { get; private set; }

    public bool IsVisible => Component.IsAlive(_panel) && _panel!.GameObject.ActiveSelf;

    /// <summary>
    /// The view is made even for null equipment; the icon then gets the Common frame and the panel
    /// stays hidden.
    /// </summary>
    public static EquipmentSocketIndicatorView? Show(Image? icon, EquipmentInstanceState? equipment, EquipmentMaterialInstanceState? previewMaterial)
    {
        if (ItemFrames.GetFrame(icon) is not { } frame)
        {
            return null;
        }

        var view = ItemFrames.Ensure<EquipmentSocketIndicatorView>(frame.GameObject);
        if (equipment is null)
        {
            EquipmentQualityGradientView.Hide(icon);
        }
        else
        {
            EquipmentQualityGradientView.Show(icon, equipment.Rarity);
        }

        view.Refresh(equipment, previewMaterial);
        return view;
    }

    /// <summary>
    /// Adds no socket view where none exists. The rarity picture goes back to Common rather than
    /// away.
    /// </summary>
    public static void Hide(Image? icon)
    {
        ItemFrames.GetFrame(icon)?.GameObject.GetComponent<EquipmentSocketIndicatorView>()?.Clear();
        EquipmentQualityGradientView.Hide(icon);
    }

    /// <summary>
    /// The row of the type, or -1 for a type that has no row, which Count checks for.
    /// </summary>
    public static int GetTypeIndex(EquipmentMaterialType type) => Array.IndexOf(DisplayTypes, type);

    public static Color GetTypeColor(EquipmentMaterialType type) => type switch
    {
        EquipmentMaterialType.Decoration => new Color(1f, 0.72f, 0.16f),
        EquipmentMaterialType.Engraving => new Color(0.22f, 0.86f, 0.55f),
        EquipmentMaterialType.Enchant => new Color(0.76f, 0.35f, 1f),
        _ => Color.White,
    };

    public void Refresh(EquipmentInstanceState? equipment, EquipmentMaterialInstanceState? previewMaterial)
    {
        // Must come first: it fills the lists indexed below, takes the current frame size and
        // leaves the panel inactive until the end of this method.
        EnsureVisuals();
        VisibleSocketCount = 0;
        FilledSocketCount = 0;
        for (var t = 0; t < SocketTypes; t++)
        {
            var type = DisplayTypes[t];
            var sockets = equipment is null ? 0 : Math.Clamp(EquipmentBalance.GetSocketCount(equipment.Rarity, type), 0, SocketsPerType);
            // Capped at the socket count, so surplus modifiers light no cell; a missing modifier
            // list counts as zero.
            var filled = Math.Min(equipment?.GetModifiers(type)?.Count ?? 0, sockets);
            // A preview needs a free socket of its own type. With two sockets and one modifier,
            // filled is 1, so cell 0 is solid and cell 1 shows the preview.
            var previewHere = previewMaterial is not null && previewMaterial.Type == type && filled < sockets;
            var colour = GetTypeColor(type);
            for (var p = 0; p < SocketsPerType; p++)
            {
                var i = (2 * t) + p;
                var shown = p < sockets;
                var previewed = previewHere && p == filled;
                var lit = p < filled || previewed;
                // A previewed cell counts as filled, here and in FilledSocketCount.
                _filledStates[i] = lit && shown;
                _borders[i].GameObject.SetActive(shown);
                if (!shown)
                {
                    continue;
                }

                VisibleSocketCount++;
                FilledSocketCount += lit ? 1 : 0;
                _borders[i].Color = colour.WithAlpha(lit ? 1f : EmptyOutlineAlpha);
                var fill = _fills[i];
                fill.Sprite = null;
                fill.PreserveAspect = false;
                // The preview differs from a real filling only in the fill's alpha; its outline is
                // at full strength too.
                fill.Color = lit ? colour.WithAlpha(previewed ? PreviewAlpha : 1f) : Color.Clear;
            }
        }

        // An item without sockets shows no panel at all.
        _panel!.GameObject.SetActive(VisibleSocketCount > 0);
        if (VisibleSocketCount > 0)
        {
            _panel.SetAsLastSibling();
        }
    }

    /// <summary>
    /// Only hides the panel and resets the counts; the cells stay for the next Refresh to reuse.
    /// </summary>
    public void Clear()
    {
        VisibleSocketCount = 0;
        FilledSocketCount = 0;
        Array.Clear(_filledStates);
        if (Component.IsAlive(_panel))
        {
            _panel!.GameObject.SetActive(false);
        }
    }

    public int GetVisibleSocketCount(EquipmentMaterialType type) => Count(type, filledOnly: false);

    public int GetFilledSocketCount(EquipmentMaterialType type) => Count(type, filledOnly: true);

    /// <summary>
    /// Cells run left to right, then upwards. With a cell size of 18 the step is 20.16 and the
    /// padding 1.8, so index 3 (column 1, row 1) sits at 21.96 on both axes. The sizes come from
    /// EnsureVisuals, which must have run before.
    /// </summary>
    public void PositionCell(RectTransform? cellRect, int index)
    {
        if (cellRect is null)
        {
            return;
        }

        var step = _cellSize + _cellSpacing;
        cellRect.AnchoredPosition = new Vector2(_panelPadding + (step * (index % 2)), _panelPadding + (step * (index / 2)));
        cellRect.SizeDelta = new Vector2(_cellSize, _cellSize);
    }

    /// <summary>Measures the frame and lays the panel and its six cells out again; cells are reused by name.</summary>
    public void EnsureVisuals()
    {
        _panel = ItemFrames.Child(Transform, PanelName, typeof(Image));
        var size = Transform.Rect.Size;
        // A frame that has no size yet is laid out as if it were 100 by 100.
        var (w, h) = size == Vector2.Zero ? (100f, 100f) : (size.X, size.Y);
        var insets = EquipmentQualityGradientView.GetFrameInteriorInsets(Transform);
        // The divisors are the panel's size in cells: 2 + 0.12 + 2 * 0.1 = 2.32 across and 3 + 2 *
        // 0.12 + 2 * 0.1 = 3.44 up, so they must follow the ratios and cell counts. On a 100 by
        // 100 frame the limits are about 34.3 and 23.2, and the 18 from CellSizeRatio wins.
        _cellSize = MathF.Max(1f, MathF.Min(MathF.Min(w, h) * CellSizeRatio,
            MathF.Min(MathF.Max(1f, w - insets.X - insets.Z) / 2.32f, MathF.Max(1f, h - insets.Y - insets.W) / 3.44f)));
        _cellSpacing = _cellSize * CellSpacingRatio;
        _panelPadding = _cellSize * PanelPaddingRatio;

        _panel.AnchorMin = _panel.AnchorMax = Vector2.Zero;
        _panel.Pivot = Vector2.Zero;
        _panel.AnchoredPosition = new Vector2(insets.X, insets.Y);
        _panel.SizeDelta = new Vector2((2 * _cellSize) + _cellSpacing + (2 * _panelPadding), (3 * _cellSize) + (2 * _cellSpacing) + (2 * _panelPadding));
        var panelImage = ItemFrames.Ensure<Image>(_panel.GameObject);
        panelImage.Color = Color.Clear;
        panelImage.RaycastTarget = false;

        _borders.Clear();
        _fills.Clear();
        for (var i = 0; i < SocketTypes * SocketsPerType; i++)
        {
            var cell = ItemFrames.Child(_panel, "槽位_" + i, typeof(EquipmentSocketFrameGraphic));
            cell.AnchorMin = cell.AnchorMax = Vector2.Zero;
            cell.Pivot = Vector2.Zero;
            PositionCell(cell, i);
            // A cell is found by name alone, so a reused one may carry a plain image; it is
            // disabled so that only the outline graphic draws there.
            if (cell.GameObject.GetComponent<Image>() is { } stray)
            {
                stray.Enabled = false;
            }

            var border = ItemFrames.Ensure<EquipmentSocketFrameGraphic>(cell.GameObject);
            border.SetThicknessRatio(BorderThickness);
            border.RaycastTarget = false;
            _borders.Add(border);

            var content = ItemFrames.Child(cell, "内容", typeof(Image));
            // Keeps the fill inside the outline, using the same ratio as the border: 2.34 units
            // for a cell of 18.
            var inset = _cellSize * BorderThickness;
            UiKit.SetAnchors(content, Vector2.Zero, Vector2.One, new Vector2(inset, inset), new Vector2(-inset, -inset));
            var fill = ItemFrames.Ensure<Image>(content.GameObject);
            fill.RaycastTarget = false;
            _fills.Add(fill);
        }

        // Stays hidden until Refresh has set the cells, so calling this method alone takes a
        // visible panel off the screen.
        _panel.GameObject.SetActive(false);
    }

    private int Count(EquipmentMaterialType type, bool filledOnly)
    {
        var t = GetTypeIndex(type);
        // Zero for a type without a row, a hidden panel or cells not yet built.
        if (t < 0 || !IsVisible || _borders.Count != SocketTypes * SocketsPerType)
        {
            return 0;
        }

        var count = 0;
        for (var p = 0; p < SocketsPerType; p++)
        {
            var i = (2 * t) + p;
            // The border object's active flag records whether the socket exists, as Refresh set
            // it.
            if (_borders[i].GameObject.ActiveSelf && (!filledOnly || _filledStates[i]))
            {
                count++;
            }
        }

        return count;
    }
}

/// <summary>A socket cell's square outline, four quads in the graphic's colour.</summary>
public sealed class EquipmentSocketFrameGraphic : MaskableGraphic
{
    public const float DefaultThicknessRatio = 0.13f;

    private float _thicknessRatio = DefaultThicknessRatio;

    public float ThicknessRatio => _thicknessRatio;

    public void SetThicknessRatio(float ratio)
    {
        // Out-of-range ratios are pulled to the nearest limit, not rejected.
        _thicknessRatio = Math.Clamp(ratio, 0.04f, 0.3f);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        var r = RectTransform.Rect;
        var m = MathF.Min(r.Width, r.Height);
        // At least 1 unit and at most half the shorter side. The inner Max keeps the upper limit
        // from falling below 1, as Clamp throws when its limits cross.
        var t = Math.Clamp(_thicknessRatio * m, 1f, MathF.Max(1f, m / 2f));
        // The side bars fill only the gap between the bottom and top bars. Overlapping corners
        // would look denser, because empty sockets use a translucent colour. An 18-unit cell gets
        // side bars of 13.32.
        var side = MathF.Max(0f, r.Height - (2f * t));
        AddQuad(mesh, r.X, r.Y, r.Width, t);
        AddQuad(mesh, r.X, r.Y + r.Height - t, r.Width, t);
        AddQuad(mesh, r.X, r.Y + t, t, side);
        AddQuad(mesh, r.X + r.Width - t, r.Y + t, t, side);
    }

    private void AddQuad(MeshBuilder mesh, float x, float y, float w, float h)
    {
        // A bar without area is skipped, such as the side bars when the top and bottom ones meet.
        if (w <= 0f || h <= 0f)
        {
            return;
        }

        // Taken before adding vertices, so the triangles point at this quad's own four corners.
        var start = mesh.VertexCount;
        mesh.AddVert(new Vector2(x, y), Color, Vector2.Zero);
        mesh.AddVert(new Vector2(x, y + h), Color, Vector2.Zero);
        mesh.AddVert(new Vector2(x + w, y + h), Color, Vector2.Zero);
        mesh.AddVert(new Vector2(x + w, y), Color, Vector2.Zero);
        mesh.AddTriangle(start, start + 1, start + 2);
        mesh.AddTriangle(start, start + 2, start + 3);
    }
}
