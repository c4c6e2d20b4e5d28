using System.Numerics;
using System.Runtime.CompilerServices;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Battle;

/// <summary>
/// Makes the battlefield art rig from the content's backdrops, the way an artist would have laid it
/// out: each layer's picture (seamless, drawn at half the design width) stretched to 4480 wide, twice
/// side by side so a shift anywhere in [0, 4480) leaves no gap. Also shows another map's backdrop.
/// </summary>
public static class BattleSceneArtRigBuilder
{
    public const string BackdropFolder = "Brindlemoor/Backdrops/";

    private static readonly string[] LayerNames = ["clouds", "trees", "ground"];
    private static readonly string[] LayerObjectNames = ["CloudLoop", "BackTreeLoop", "ForegroundLoop"];

    /// <summary>The rig, inactive, under <paramref name="parent"/> (loose when none), showing <paramref name="mapId"/>.</summary>
    public static BattleSceneArtRig Create(RectTransform? parent, string? mapId)
    {
        var rigObject = new GameObject(BattleNames.ArtRig, parent);
        rigObject.SetActive(false);
        var rect = rigObject.Transform;
        var fitter = rigObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.WidthControlsHeight;
        fitter.AspectRatio = BattleSceneArtRig.DesignAspect;
        var rig = rigObject.AddComponent<BattleSceneArtRig>();

        var design = new GameObject("DesignCanvas", rect).Transform;
        design.AnchorMin = design.AnchorMax = Vector2.Zero;
        design.Pivot = Vector2.Zero;
        design.SizeDelta = new Vector2(BattleSceneArtRig.DesignWidth, BattleSceneArtRig.DesignHeight);
        rig.DesignCanvas = design;

        var layers = new RectTransform[LayerNames.Length];
        for (var i = 0; i < layers.Length; i++)
        {
            var layer = new GameObject(LayerObjectNames[i], design).Transform;
            layer.AnchorMin = layer.AnchorMax = Vector2.Zero;
            layer.Pivot = Vector2.Zero;
            layer.SizeDelta = new Vector2(BattleSceneArtRig.DesignWidth, BattleSceneArtRig.DesignHeight);
            for (var copy = 0; copy < 2; copy++)
            {
                var image = new GameObject(copy == 0 ? "Art" : "ArtLeft", layer, typeof(Image)).GetComponent<Image>()!;
                image.RaycastTarget = false;
                var t = image.RectTransform;
                t.AnchorMin = t.AnchorMax = Vector2.Zero;
                t.Pivot = Vector2.Zero;
                t.SizeDelta = new Vector2(BattleSceneArtRig.DesignWidth, BattleSceneArtRig.DesignHeight);
                t.AnchoredPosition = new Vector2(-copy * BattleSceneArtRig.DesignWidth, 0f);
            }

            layers[i] = layer;
        }

        rig.CloudLoopRoot = layers[0];
        rig.BackTreeLoopRoot = layers[1];
        rig.ForegroundLoopRoot = layers[2];

        var overlay = new GameObject("RuntimeOverlay", rect).Transform;
        overlay.AnchorMin = Vector2.Zero;
        overlay.AnchorMax = Vector2.One;
        overlay.OffsetMin = overlay.OffsetMax = Vector2.Zero;
        rig.RuntimeOverlayRoot = overlay;

        ShowMap(rig, mapId);
        return rig;
    }

    // A layer spans the whole design width, and the rig is never wider than the canvas, whose widest is
    // 1080 pixels: pictures at twice that or more are kept at the size they can show.
    private const int WidestDrawnPixels = 1080;

    private static readonly ConditionalWeakTable<Texture2D, Texture2D> OnScreenCopies = new();

    private static Texture2D OnScreenCopy(Texture2D picture) =>
        picture.Width / WidestDrawnPixels is var factor and > 1
            ? OnScreenCopies.GetValue(picture, p => p.ScaledDown(factor))
            : picture;

    /// <summary>Puts the map's pictures on the loop layers; a map without backdrops keeps what is shown.</summary>
    public static bool ShowMap(BattleSceneArtRig rig, string? mapId)
    {
        ArgumentNullException.ThrowIfNull(rig);
        if (string.IsNullOrEmpty(mapId) || mapId.Contains('/', StringComparison.Ordinal) || mapId.Contains('.', StringComparison.Ordinal))
        {
            return false;
        }

        var resources = World.Current.Resources;
        var textures = new Texture2D?[LayerNames.Length];
        for (var i = 0; i < textures.Length; i++)
        {
            textures[i] = resources.Load<Texture2D>(BackdropFolder + mapId + "/" + mapId + "_" + LayerNames[i]);
            if (textures[i] is null)
            {
                return false;
            }
        }

        RectTransform?[] layers = [rig.CloudLoopRoot, rig.BackTreeLoopRoot, rig.ForegroundLoopRoot];
        for (var i = 0; i < layers.Length; i++)
        {
            if (layers[i] is not { } layer)
            {
                continue;
            }

            var sprite = Sprite.Create(OnScreenCopy(textures[i]!));
            for (var c = 0; c < layer.ChildCount; c++)
            {
                if (layer.GetChild(c).GameObject.GetComponent<Image>() is { } image)
                {
                    image.Sprite = sprite;
                    image.Color = Color.White;
                }
            }
        }

        return true;
    }
}
