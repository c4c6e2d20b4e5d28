using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Battle;

// The code-built battlefield: what the authored scene holds, made at start-up so binding finds it by name.
public sealed partial class BattleSceneView
{
    public static readonly Color MissingArtColor = new(0.07f, 0.15f, 0.16f, 1f);

    /// <summary>
    /// Builds the side battle under <paramref name="parent"/> and binds it; <paramref name="buildMenuOverlay"/>
    /// then gets the root.
    /// </summary>
    public void Build(RectTransform parent, Action<RectTransform>? buildMenuOverlay)
    {
        var root = BuildHierarchy(parent, _ui);
        Bind(parent);
        buildMenuOverlay?.Invoke(root);
    }

    /// <summary>
    /// The side battle's hierarchy under <paramref name="parent"/>: the clipped root, the art rig found in
    /// the loaded scenes (or a flat placeholder field), hidden information, 20 slime and 4 mercenary actors
    /// and the pet. Needs no game, so the scene can build it at start-up before the game is loaded.
    /// </summary>
    public static RectTransform BuildHierarchy(RectTransform parent, UiFactory ui)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(ui);
        var root = ui.CreatePanel(BattleNames.Root, parent, Color.Clear).Transform;
        UiKit.Stretch(root);
        root.GameObject.AddComponent<RectMask2D>();
        root.GameObject.GetComponent<Image>()!.RaycastTarget = false;

        RectTransform layer;
        if (FindArtRig() is { } rig)
        {
            var field = rig.AttachToRuntime(root)!;
            layer = rig.RuntimeOverlayRoot ?? field;
        }
        else
        {
            Log.Error(MissingRigError);
            var field = ui.CreatePanel(BattleNames.MissingArt, root, MissingArtColor).Transform;
            field.AnchorMin = Vector2.Zero;
            field.AnchorMax = new Vector2(1f, 0f);
            field.Pivot = new Vector2(0.5f, 0f);
            field.AnchoredPosition = Vector2.Zero;
            field.SizeDelta = Vector2.Zero;
            var fitter = field.GameObject.AddComponent<AspectRatioFitter>();
            fitter.AspectMode = AspectMode.WidthControlsHeight;
            fitter.AspectRatio = BattleSceneArtRig.DesignAspect;
            field.GameObject.AddComponent<RectMask2D>();
            layer = field;
        }

        ClearChildren(layer);
        BuildHiddenInformation(layer, ui);
        for (var i = 0; i < MaxVisibleEnemyActors; i++)
        {
            var actor = ui.CreatePanel(BattleNames.EnemyActorPrefix + Index(i), layer, new Color(0.28f, 0.76f, 0.45f, 1f)).Transform;
            SetupActor(actor, new Vector2(86f, 66f));
            var label = ui.CreateText(BattleNames.EnemyLabelPrefix + Index(i), actor, 24, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
            label.Value = "史";
            UiKit.Stretch(label.Transform);
        }

        for (var i = 0; i < MaxMercenaryActors; i++)
        {
            var actor = ui.CreatePanel(BattleNames.MercenaryActorPrefix + Index(i), layer, new Color(0.38f, 0.48f, 0.74f, 1f)).Transform;
            SetupActor(actor, new Vector2(70f, 88f));
            actor.Pivot = new Vector2(0.5f, 0f);
            actor.LocalScale = new Vector3(MercenaryActorScale, MercenaryActorScale, 1f);
            var label = ui.CreateText(BattleNames.MercenaryLabelPrefix + Index(i), actor, 24, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
            label.Value = "佣";
            UiKit.Stretch(label.Transform);
        }

        BuildPetActor(layer, ui);
        return root;
    }

    private static void BuildHiddenInformation(RectTransform layer, UiFactory ui)
    {
        var hidden = new GameObject(BattleNames.HiddenInfo, layer).Transform;
        UiKit.Stretch(hidden);
        foreach (var name in (ReadOnlySpan<string>)[BattleNames.EnemyText, BattleNames.MercenaryText, BattleNames.EventText])
        {
            var text = ui.CreateText(name, hidden, 1, FontStyle.Normal, TextAnchor.MiddleLeft, Color.Clear);
            text.RaycastTarget = false;
        }

        ui.CreateSceneProgressBar(BattleNames.HiddenEnemyHp, hidden, Vector2.Zero, Vector2.Zero, Color.Clear, Color.Clear, out _);
        hidden.GameObject.SetActive(false);
    }

    /// <summary>The first art rig in the loaded scenes, inactive ones included.</summary>
    private static BattleSceneArtRig? FindArtRig()
    {
        var world = World.Current;
        var found = new List<BattleSceneArtRig>(1);
        for (var s = 0; s < world.SceneCount; s++)
        {
            var scene = world.GetScene(s);
            for (var r = 0; r < scene.RootCount; r++)
            {
                scene.GetRoot(r).GetComponentsInChildren(includeInactive: true, found);
                if (found.Count > 0)
                {
                    return found[0];
                }
            }
        }

        return null;
    }
}
