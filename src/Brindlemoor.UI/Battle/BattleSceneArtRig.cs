using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Battle;

/// <summary>
/// The battlefield's art: a 4480 × 1280 design canvas scaled to the rig's width, holding three
/// horizontally looping layers (far hills and clouds, middle trees, near ground) that scroll at their
/// own parallax speeds, and a layer over them for the actors.
/// </summary>
public sealed class BattleSceneArtRig : Component
{
    public const float DesignWidth = 4480f;
    public const float DesignHeight = 1280f;
    public const float DesignAspect = DesignWidth / DesignHeight;
    public const float ReferenceViewportWidth = 1080f;

    public Canvas? AuthoringCanvas { get; set; }

    public RectTransform? DesignCanvas { get; set; }

    public RectTransform? CloudLoopRoot { get; set; }

    public RectTransform? BackTreeLoopRoot { get; set; }

    public RectTransform? ForegroundLoopRoot { get; set; }

    public RectTransform? RuntimeOverlayRoot { get; set; }

    public float CloudSpeed { get; set; } = 0.08f;

    public float BackTreeSpeed { get; set; } = 0.2f;

    public float ForegroundSpeed { get; set; } = 1f;

    public RectTransform Viewport => Transform;

    /// <summary>Moves the rig under <paramref name="parent"/> as a strip along its bottom, active and scaled to its width.</summary>
    public RectTransform? AttachToRuntime(RectTransform? parent)
    {
        var rect = Transform;
        rect.SetParent(parent, worldPositionStays: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        if (AuthoringCanvas is not null)
        {
            AuthoringCanvas.Enabled = false;
        }

        GameObject.SetActive(true);
        ApplyViewportScale();
        return rect;
    }

    public void ApplyViewportScale()
    {
        var width = Transform.Rect.Width;
        if (DesignCanvas is null || !(width > 0f))
        {
            return;
        }

        DesignCanvas.SizeDelta = new Vector2(DesignWidth, DesignHeight);
        var s = width / DesignWidth;
        DesignCanvas.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Shifts each loop layer by the scroll (viewport units) times its speed, wrapped at the loop width.</summary>
    public void ApplyScroll(float viewportScroll)
    {
        if (DesignCanvas is null || BackgroundScroll.ToDesignUnits(viewportScroll, DesignCanvas.LocalScale.X) is not { } scroll)
        {
            return;
        }

        SetLoopOffset(CloudLoopRoot, scroll * CloudSpeed);
        SetLoopOffset(BackTreeLoopRoot, scroll * BackTreeSpeed);
        SetLoopOffset(ForegroundLoopRoot, scroll * ForegroundSpeed);
    }

    public static void SetLoopOffset(RectTransform? layer, float offset)
    {
        if (layer is null)
        {
            return;
        }

        layer.AnchoredPosition = new Vector2(BackgroundScroll.WrapLoopOffset(offset), layer.AnchoredPosition.Y);
    }
}
