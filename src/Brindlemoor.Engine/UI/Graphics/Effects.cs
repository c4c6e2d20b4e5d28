using System.Numerics;
using System.Runtime.InteropServices;

namespace Brindlemoor.Engine.UI;

/// <summary>A component that changes the mesh (or, for texts, the drawing passes) of the graphic on its object.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    public Graphic? Graphic => GameObject.GetComponent<Graphic>();

    public abstract void ModifyMesh(MeshBuilder mesh);

    /// <summary>Changes the passes a text is drawn in; the last pass is the text itself.</summary>
    public abstract void ModifyTextPasses(List<TextPass> passes);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();

    protected void Refresh()
    {
        if (_gameObject is not null)
        {
            Graphic?.SetVerticesDirty();
        }
    }
}

/// <summary>Draws a copy of the graphic beneath it, offset by <see cref="EffectDistance"/>.</summary>
public class Shadow : BaseMeshEffect
{
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    private bool _useGraphicAlpha = true;

    public Color EffectColor
    {
        get => _effectColor;
        set
        {
            if (_effectColor != value)
            {
                _effectColor = value;
                Refresh();
            }
        }
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            if (_effectDistance != value)
            {
                _effectDistance = value;
                Refresh();
            }
        }
    }

    /// <summary>The copy's alpha is also multiplied by the graphic's own.</summary>
    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set
        {
            if (_useGraphicAlpha != value)
            {
                _useGraphicAlpha = value;
                Refresh();
            }
        }
    }

    public override void ModifyMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.ApplyShadow(0, mesh.VertexCount, _effectDistance, _effectColor, _useGraphicAlpha);
    }

    public override void ModifyTextPasses(List<TextPass> passes) => AddCopies(passes, [_effectDistance]);

    /// <summary>Puts, for each offset in turn, a copy of every existing pass in the effect colour before them.</summary>
    protected void AddCopies(List<TextPass> passes, ReadOnlySpan<Vector2> offsets)
    {
        ArgumentNullException.ThrowIfNull(passes);

        // In place: a text rebuilt every frame keeps its list once it has grown.
        var count = passes.Count;
        CollectionsMarshal.SetCount(passes, count * (offsets.Length + 1));
        var all = CollectionsMarshal.AsSpan(passes);
        var original = all.Slice(offsets.Length * count, count);
        all[..count].CopyTo(original);
        for (var o = 0; o < offsets.Length; o++)
        {
            for (var i = 0; i < count; i++)
            {
                all[(o * count) + i] = CopyOf(original[i], offsets[o]);
            }
        }
    }

    private TextPass CopyOf(TextPass source, Vector2 offset)
    {
        // Like a mesh copy: with the graphic's alpha the copy fades with whatever it copies.
        if (!_useGraphicAlpha)
        {
            return new TextPass(source.Offset + offset, UseRunColors: false, _effectColor, MultiplyRunAlpha: false);
        }

        return source.UseRunColors
            ? new TextPass(source.Offset + offset, UseRunColors: false, _effectColor, MultiplyRunAlpha: true)
            : new TextPass(source.Offset + offset, UseRunColors: false, _effectColor.WithAlpha(_effectColor.A * source.Color.A), source.MultiplyRunAlpha);
    }
}

/// <summary>Draws four copies beneath the graphic, offset diagonally by <see cref="Shadow.EffectDistance"/>.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var d = EffectDistance;
        var start = 0;
        var end = mesh.VertexCount;

        // Four copies beneath the original: room for five times the mesh, made once.
        mesh.Reserve(5 * end, 5 * mesh.IndexCount);
        mesh.ApplyShadow(start, end, new Vector2(d.X, d.Y), EffectColor, UseGraphicAlpha);
        start = end;
        end = mesh.VertexCount;
        mesh.ApplyShadow(start, end, new Vector2(d.X, -d.Y), EffectColor, UseGraphicAlpha);
        start = end;
        end = mesh.VertexCount;
        mesh.ApplyShadow(start, end, new Vector2(-d.X, d.Y), EffectColor, UseGraphicAlpha);
        start = end;
        end = mesh.VertexCount;
        mesh.ApplyShadow(start, end, new Vector2(-d.X, -d.Y), EffectColor, UseGraphicAlpha);
    }

    public override void ModifyTextPasses(List<TextPass> passes)
    {
        var d = EffectDistance;
        AddCopies(passes, [new Vector2(d.X, d.Y), new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), new Vector2(-d.X, -d.Y)]);
    }
}
