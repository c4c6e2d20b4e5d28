using System.Numerics;
using Brindlemoor.Engine.Animation;

namespace Brindlemoor.Engine.UI;

/// <summary>
/// One slot of a <see cref="SkeletonGraphic"/>, drawn as one textured quad on a child object the
/// graphic owns: a mesh graphic holds one texture, so each slot gets its own. Its rectangle covers the
/// owner's with the same pivot, so the two share a local space. It never takes pointer hits.
/// </summary>
public sealed class SkeletonSlotGraphic : MeshGraphic
{
    /// <summary>Added onto what lies below, for slots that blend additively.</summary>
    private static readonly Material AdditiveMaterial = new(RenderMode.AdditiveGlow) { Name = "Skeleton Additive" };

    private readonly UiVertex[] _quad = new UiVertex[4];
    private SkeletonGraphic? _owner;
    private bool _visible;
    private bool _additive;

    public SkeletonSlotGraphic() => RaycastTarget = false;

    /// <summary>The skeleton graphic this slot belongs to.</summary>
    public SkeletonGraphic? Owner => _owner;

    /// <summary>The slot shown, or null when the owner has fewer slots than children.</summary>
    public Slot? Slot { get; private set; }

    /// <summary>True when the slot shows a picture this frame.</summary>
    public bool IsShowing => _visible;

    /// <summary>The slot blends additively.</summary>
    public bool IsAdditive => _additive;

    /// <summary>The quad in the owner's local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public ReadOnlySpan<UiVertex> Quad => _quad;

    /// <summary>
    /// The owner's material when it has one that recolours (a flash, a grey-out), so the whole figure
    /// follows it; otherwise additive for additive slots and the owner's for the rest.
    /// </summary>
    public override Material MaterialForRendering
    {
        get
        {
            var owner = _owner is { IsDestroyed: false } o ? o.MaterialForRendering : Material.Default;
            return _additive && owner.Mode == RenderMode.Normal ? AdditiveMaterial : owner;
        }
    }

    internal void Bind(SkeletonGraphic owner) => _owner = owner;

    /// <summary>Shows the quad; marks the mesh for rebuilding only when something changed.</summary>
    internal void Show(Slot slot, ReadOnlySpan<float> positions, ReadOnlySpan<float> uvs, Color color, Texture2D texture, bool additive)
    {
        Slot = slot;
        var changed = !_visible || additive != _additive || !ReferenceEquals(Texture, texture);
        for (var i = 0; i < 4; i++)
        {
            var v = new UiVertex(new Vector2(positions[i * 2], positions[(i * 2) + 1]), color, new Vector2(uvs[i * 2], uvs[(i * 2) + 1]));
            if (!changed && (_quad[i].Position != v.Position || _quad[i].Color != v.Color || _quad[i].Uv != v.Uv))
            {
                changed = true;
            }

            _quad[i] = v;
        }

        _visible = true;
        _additive = additive;
        Texture = texture;
        if (changed)
        {
            SetVerticesDirty();
        }
    }

    /// <summary>Draws nothing (the slot shows no attachment, or its picture is missing).</summary>
    internal void Hide(Slot? slot)
    {
        Slot = slot;
        if (_visible)
        {
            _visible = false;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!_visible)
        {
            return;
        }

        for (var i = 0; i < 4; i++)
        {
            mesh.AddVert(_quad[i]);
        }

        mesh.AddTriangle(0, 1, 2);
        mesh.AddTriangle(2, 3, 0);
    }

    protected internal override void OnCloned(Component template, CloneContext context)
    {
        base.OnCloned(template, context);
        Slot = null;
        _visible = false;
    }
}
