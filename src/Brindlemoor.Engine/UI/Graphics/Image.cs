/*
 * Builds the quads of rectangular UI graphics, either from a sprite (stretched, nine-sliced, tiled
 * or partly filled) or from a region of a plain texture. Property setters store a value that
 * differs and mark the graphic dirty; the mesh is written later, in OnPopulateMesh, from the
 * values held at that time. There a sprite image picks its drawing routine by type, working from
 * the RectTransform's rectangle and the sprite's UVs. Its layout sizes are computed from the same
 * sprite on each read, so setting the sprite or the type marks everything dirty, not just the
 * vertices.
 */
using System.Numerics;

namespace Brindlemoor.Engine.UI;

public enum ImageType
{
    /// <summary>
    /// One quad stretched over the rectangle; a sliced image whose sprite has no border is drawn
    /// this way too.
    /// </summary>
    Simple,

    /// <summary>Nine-slice: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced,

    /// <summary>The sprite repeated at its own size.</summary>
    Tiled,

    /// <summary>Part of the image drawn, by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

/// <summary>
/// Chooses the axis that is cut, and with it which origin enum the fill origin is read as.
/// </summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>Fill origins of <see cref="FillMethod.Horizontal"/> (the values of <see cref="Image.FillOrigin"/>).</summary>
public enum OriginHorizontal
{
    Left = 0,
    Right = 1,
}

/// <summary>Fill origins of <see cref="FillMethod.Vertical"/>.</summary>
public enum OriginVertical
{
    Bottom = 0,
    Top = 1,
}

/// <summary>Draws a sprite (or a flat colour without one).</summary>
public class Image : MaskableGraphic, ILayoutElement
{
    /// <summary>
    /// Upper limit for the tile estimate in AddTiled; above it the sprite is drawn as one stretched
    /// quad, which bounds the mesh when tiles are tiny against the rectangle.
    /// </summary>
    private const int MaxTiles = 4096;

    private Sprite? _sprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod;
    private float _fillAmount = 1f;
    /// <summary>
    /// Kept as a bare int that survives a change of fill method: 1 means right for a horizontal
    /// fill and top for a vertical one, and other values act as left or bottom.
    /// </summary>
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            // Compared by reference, so assigning the same instance again does not trigger a
            // rebuild, even if its contents have changed.
            if (ReferenceEquals(_sprite, value))
            {
                return;
            }

            _sprite = value;
            SetAllDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set => SetAll(ref _type, value);
    }

    /// <summary>Simple and filled images keep the sprite's shape, shrunk into the rectangle about its pivot.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetVertices(ref _preserveAspect, value);
    }

    /// <summary>Sliced images draw their middle.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => SetVertices(ref _fillCenter, value);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => SetVertices(ref _fillMethod, value);
    }

    /// <summary>0..1 of a filled image drawn.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // Clamped before the comparison: setting 1.5 on a full image is seen as 1 and marks
        // nothing dirty.
        set => SetVertices(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Where the fill starts: <see cref="OriginHorizontal"/> or <see cref="OriginVertical"/> as an int.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => SetVertices(ref _fillOrigin, value);
    }

    /// <summary>Scales the sprite's pixels per unit for sliced and tiled images (a larger value gives thinner borders).</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The floor of 0.01 keeps the divisor used for borders and tiles from reaching zero or
        // going negative through this factor.
        set => SetAll(ref _pixelsPerUnitMultiplier, MathF.Max(0.01f, value));
    }

    public override Texture2D? MainTexture => _sprite?.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // Both sides fall back to 100, so without a sprite and a canvas the ratio is 1. A
            // sprite at 200 on a canvas at 100 gives 2, and 50 sprite pixels then take 25 units.
            var spritePpu = _sprite?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / reference;
        }
    }

    /// <summary>
    /// Divides borders and tile sizes when drawing: at a ratio of 1 and a multiplier of 2, a 10
    /// pixel border is 5 units wide.
    /// </summary>
    public float MultipliedPixelsPerUnit => PixelsPerUnit * _pixelsPerUnitMultiplier;

    public bool HasBorder => _sprite is { HasBorder: true };

    /// <summary>
    /// Left plus right border in units: borders of 10 and 20 pixels at 2 pixels per unit need 15.
    /// Other types, or no sprite, have no minimum.
    /// </summary>
    public float MinWidth => _type is ImageType.Sliced or ImageType.Tiled && _sprite is not null ? (_sprite.Border.X + _sprite.Border.Z) / PixelsPerUnit : 0f;

    /// <summary>
    /// Sliced and tiled images can take any size, so they ask only for their borders; simple and
    /// filled ones ask for the sprite's full width.
    /// </summary>
    public float PreferredWidth => _sprite is null ? 0f
        : _type is ImageType.Sliced or ImageType.Tiled ? (_sprite.Border.X + _sprite.Border.Z) / PixelsPerUnit
        : _sprite.Rect.Width / PixelsPerUnit;

    public float FlexibleWidth => -1f;

    public float MinHeight => _type is ImageType.Sliced or ImageType.Tiled && _sprite is not null ? (_sprite.Border.Y + _sprite.Border.W) / PixelsPerUnit : 0f;

    public float PreferredHeight => _sprite is null ? 0f
        : _type is ImageType.Sliced or ImageType.Tiled ? (_sprite.Border.Y + _sprite.Border.W) / PixelsPerUnit
        : _sprite.Rect.Height / PixelsPerUnit;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    /// <summary>
    /// Nothing to prepare in either pass, as the size properties work from the current sprite
    /// whenever they are read.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size (anchors kept).</summary>
    public void SetNativeSize()
    {
        if (_sprite is null)
        {
            return;
        }

        var rt = RectTransform;
        var size = _sprite.Rect.Size / PixelsPerUnit;
        // Anchors must meet in a point first: SizeDelta is relative to the anchor span, and only
        // with no span is it the size itself.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var color = Color;
        if (_sprite is null)
        {
            if (_type == ImageType.Filled)
            {
                // With no sprite there is no aspect to keep and no UV region, so the fill cuts the
                // whole rectangle and the full 0..1 range.
                AddFilled(mesh, GetDrawingRect(false), new Vector4(0f, 0f, 1f, 1f), color);
            }
            else
            {
                base.OnPopulateMesh(mesh);
            }

            return;
        }

        switch (_type)
        {
            // The border test sends a sprite without one on to the default case, where it becomes
            // a single quad.
            case ImageType.Sliced when _sprite.HasBorder:
                AddSliced(mesh, color);
                break;
            case ImageType.Tiled:
                AddTiled(mesh, color);
                break;
            case ImageType.Filled:
                AddFilled(mesh, GetDrawingRect(_preserveAspect), _sprite.OuterUv, color);
                break;
            default:
                // A borderless sliced image also lands here, and PreserveAspect is ignored for it.
                var r = GetDrawingRect(_preserveAspect && _type == ImageType.Simple);
                var uv = _sprite.OuterUv;
                mesh.AddQuad(r.Min, r.Max, color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
                break;
        }
    }

    /// <summary>The rectangle to draw in, shrunk to the sprite's aspect about the pivot when asked.</summary>
    public Rect GetDrawingRect(bool preserveAspect)
    {
        var r = RectTransform.Rect;
        // Falls back to the full rectangle where a ratio would be meaningless or divide by zero.
        if (!preserveAspect || _sprite is null || _sprite.Rect.Width <= 0f || _sprite.Rect.Height <= 0f || r.Height <= 0f)
        {
            return r;
        }

        var pivot = RectTransform.Pivot;
        var spriteRatio = _sprite.Rect.Width / _sprite.Rect.Height;
        var rectRatio = r.Width / r.Height;
        // The sprite is relatively wider than the rectangle, so width is the limit and height
        // shrinks. Otherwise height is the limit: a 50x50 sprite in a 200x100 rectangle gets width
        // 100.
        if (spriteRatio > rectRatio)
        {
            var h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }

        var w = r.Height * spriteRatio;
        // The spare width is split by the pivot, which keeps the pivot point in place: 100 spare
        // units at pivot 0.5 move the left edge by 50.
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    /// <summary>Border sizes (left, bottom, right, top) in units, shrunk when the rectangle is smaller than both borders together.</summary>
    public static Vector4 AdjustedBorders(Vector4 border, Rect rect)
    {
        var combinedX = border.X + border.Z;
        // Both sides shrink by one factor, so they meet without overlapping and keep their
        // proportion: borders 30 and 10 in a width of 20 become 15 and 5. The test for a positive
        // sum avoids dividing by zero.
        if (rect.Width < combinedX && combinedX > 0f)
        {
            var k = rect.Width / combinedX;
            border.X *= k;
            border.Z *= k;
        }

        var combinedY = border.Y + border.W;
        if (rect.Height < combinedY && combinedY > 0f)
        {
            var k = rect.Height / combinedY;
            border.Y *= k;
            border.W *= k;
        }

        return border;
    }

    private void AddSliced(MeshBuilder mesh, Color color)
    {
        var sprite = _sprite!;
        var r = RectTransform.Rect;
        // Pixels are turned into units before shrinking, since the rectangle is in units.
        var border = AdjustedBorders(sprite.Border / MultipliedPixelsPerUnit, r);
        var outer = sprite.OuterUv;
        var inner = sprite.InnerUv;
        // Four cut lines per axis bound a 3x3 grid: a rectangle from 0 to 100 with borders of 10
        // is cut at 0, 10, 90 and 100. The UV cuts below are not shrunk with the borders, so a
        // narrowed border still shows its whole texture strip.
        Span<float> xs = [r.XMin, r.XMin + border.X, r.XMax - border.Z, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + border.Y, r.YMax - border.W, r.YMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1)
                {
                    continue;
                }

                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), color,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    private void AddTiled(MeshBuilder mesh, Color color)
    {
        var sprite = _sprite!;
        var r = RectTransform.Rect;
        var tile = sprite.Rect.Size / MultipliedPixelsPerUnit;
        var uv = sprite.OuterUv;
        // Tested before the loops, which would not advance with a zero tile size. A 1000x1000
        // rectangle with 10x10 tiles estimates 10000 tiles, so it gets one quad.
        if (tile.X <= 0f || tile.Y <= 0f || (r.Width / tile.X) * (r.Height / tile.Y) > MaxTiles)
        {
            mesh.AddQuad(r.Min, r.Max, color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
            return;
        }

        for (var y = r.YMin; y < r.YMax; y += tile.Y)
        {
            // The last row and column are cut at the edge, with their UVs cut by the same share:
            // at width 250 and tile width 100, the third tile is 50 wide and shows the left half
            // of the sprite.
            var y2 = MathF.Min(y + tile.Y, r.YMax);
            var v2 = uv.Y + (uv.W - uv.Y) * ((y2 - y) / tile.Y);
            for (var x = r.XMin; x < r.XMax; x += tile.X)
            {
                var x2 = MathF.Min(x + tile.X, r.XMax);
                var u2 = uv.X + (uv.Z - uv.X) * ((x2 - x) / tile.X);
                mesh.AddQuad(new Vector2(x, y), new Vector2(x2, y2), color, new Vector2(uv.X, uv.Y), new Vector2(u2, v2));
            }
        }
    }

    private void AddFilled(MeshBuilder mesh, Rect r, Vector4 uv, Color color)
    {
        if (_fillAmount < 0.001f)
        {
            return;
        }

        // Packed as left, bottom, right, top, the same order as the UVs, so each branch moves the
        // matching edge of both.
        var v = new Vector4(r.XMin, r.YMin, r.XMax, r.YMax);
        var fill = _fillAmount;
        if (_fillMethod == FillMethod.Horizontal)
        {
            if (_fillOrigin == (int)OriginHorizontal.Right)
            {
                // The edge opposite the origin moves, and the UV follows by the same fraction, so
                // the picture is uncovered rather than squeezed. From 0 to 200 at fill 0.25, the
                // left edge goes to 150 and a 0..1 UV starts at 0.75.
                v.X = v.Z - (v.Z - v.X) * fill;
                uv.X = uv.Z - (uv.Z - uv.X) * fill;
            }
            else
            {
                v.Z = v.X + (v.Z - v.X) * fill;
                uv.Z = uv.X + (uv.Z - uv.X) * fill;
            }
        }
        else if (_fillOrigin == (int)OriginVertical.Top)
        {
            v.Y = v.W - (v.W - v.Y) * fill;
            uv.Y = uv.W - (uv.W - uv.Y) * fill;
        }
        else
        {
            v.W = v.Y + (v.W - v.Y) * fill;
            uv.W = uv.Y + (uv.W - uv.Y) * fill;
        }

        mesh.AddQuad(new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
    }

    /// <summary>
    /// For values that affect only the drawn quads; the ref parameter lets the setters share one
    /// compare, store and mark step.
    /// </summary>
    private void SetVertices<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetVerticesDirty();
    }

    /// <summary>
    /// Like SetVertices, for values whose change reaches beyond the vertices, such as the type,
    /// which also decides the layout sizes.
    /// </summary>
    private void SetAll<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetAllDirty();
    }
}

/// <summary>Draws a texture (or a part of it by <see cref="UvRect"/>).</summary>
public class RawImage : MaskableGraphic
{
    private Texture2D? _texture;
    /// <summary>
    /// Starts as the whole texture.
    /// </summary>
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (!ReferenceEquals(_texture, value))
            {
                _texture = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The part of the texture drawn, in 0..1 texture coordinates (origin bottom-left).</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect != value)
            {
                _uvRect = value;
                SetVerticesDirty();
            }
        }
    }

    public override Texture2D? MainTexture => _texture;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public void SetNativeSize()
    {
        if (_texture is null)
        {
            return;
        }

        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        // Texture pixels are taken as units with no pixels-per-unit conversion: a 256x128 texture
        // with a UV rectangle 0.5 wide and 1 high gives 128x128.
        rt.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var r = RectTransform.Rect;
        // The quad is added even with no texture set.
        mesh.AddQuad(r.Min, r.Max, Color, _uvRect.Min, _uvRect.Max);
    }
}
