using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Tavern;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Shell;

// The tavern and both battles on the main screen. Built at start-up: the portrait tavern fills the
// tavern panel with the portrait battle area (the top-down arena) behind its pictures, the side battle and the tavern strip
// share the battle panel, and the mode switch swaps each pair. Bound with the game, they refresh in the
// frame loop on scaled time.
public sealed partial class MainGameView
{
    public const float SceneModeSwitchButtonSize = 132f;

    private static readonly Color PortraitBattleGround = Color.FromHex("#7BC96F");
    private static readonly Color SwitchLabelColor = Color.FromHex("#F6E7C8");
    private static readonly Color SwitchLabelOutline = Color.FromHex("#3A2418");

    private TavernSceneView? _tavernSceneView;
    private BattleSceneView? _battleSceneView;
    private TopDownBattleSceneView? _topDownBattleSceneView;

    public TavernSceneView? TavernScene => _tavernSceneView;

    public BattleSceneView? BattleScene => _battleSceneView;

    public TopDownBattleSceneView? TopDownBattleScene => _topDownBattleSceneView;

    public SceneModeSwitchController? SceneModeSwitch => _sceneModeSwitchController;

    /// <summary>
    /// The portrait tavern stretched over the panel as its first child, with the portrait battle area
    /// first inside it: the tavern's pictures cover the area until battle focus hides them, while the
    /// coin counter and the menu bar stay on top in both modes.
    /// </summary>
    public RectTransform BuildTavernScene(RectTransform parent)
    {
        var ui = Factory;
        var scene = TavernSceneBuilder.BuildPortrait(parent, ui, _uiArtCatalog);
        var battle = ui.CreatePanel(ShellNames.PortraitBattleArea, scene, PortraitBattleGround);
        battle.GetComponent<Image>()!.RaycastTarget = false;
        UiKit.Stretch(battle.Transform);
        battle.Transform.SetAsFirstSibling();
        TopDownBattleSceneBuilder.Build(battle.Transform, ui, GameState.StarterMapId);
        battle.SetActive(false);
        return scene;
    }

    /// <summary>The side battle and, over it and hidden at first, the tavern strip, both stretched over the battle panel.</summary>
    public void BuildBattleScene(RectTransform panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        // The one world chest bar stays on the canvas, where both modes lay it out; an overlay bar
        // under the side battle would be a second bar that nothing binds.
        BattleSceneArtRigBuilder.Create(null, GameState.StarterMapId);
        BattleSceneView.BuildHierarchy(panel, Factory);

        var strip = new GameObject(ShellNames.TavernStripArea, panel).Transform;
        UiKit.Stretch(strip);
        TavernSceneBuilder.BuildStrip(strip, _uiArtCatalog);
        strip.GameObject.SetActive(false);
    }

    /// <summary>
    /// The round switch at the top right of the battle panel with its caption beneath, and the mode
    /// switch on the canvas configured for tavern focus.
    /// </summary>
    public Button BuildSceneModeSwitch(RectTransform canvas, RectTransform battlePanel)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(battlePanel);
        var button = Factory.CreateButton(ShellNames.SceneModeSwitchButton, canvas, "切到战斗", Color.FromHex("#E9B949"), null, out var label);
        var rt = button.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.One;
        rt.AnchoredPosition = new Vector2(-28f, -28f);
        rt.SizeDelta = new Vector2(SceneModeSwitchButtonSize, SceneModeSwitchButtonSize);
        label.FontSize = 28;
        label.FontStyle = FontStyle.Bold;
        label.Color = SwitchLabelColor;
        // The caption may be wider than the round button, but no wider than the margin to the canvas's edge allows.
        UiKit.SetAnchors(label.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(-24f, -42f), new Vector2(24f, -2f));
        var outline = label.GameObject.GetComponent<Outline>() ?? label.GameObject.AddComponent<Outline>();
        outline.EffectColor = SwitchLabelOutline;
        outline.EffectDistance = new Vector2(2f, -2f);

        var scene = SceneObjectLookup.FindDescendant(canvas, TavernNames.Scene);
        GameObject?[] portraitTavern =
        [
            SceneObjectLookup.FindDescendant(scene, TavernNames.Floor)?.GameObject,
            SceneObjectLookup.FindDescendant(scene, TavernNames.Background)?.GameObject,
            SceneObjectLookup.FindDescendant(scene, TavernNames.Counter)?.GameObject,
            SceneObjectLookup.FindDescendant(scene, TavernNames.TableLayer)?.GameObject,
        ];
        var modeSwitch = canvas.GameObject.GetComponent<SceneModeSwitchController>() ?? canvas.GameObject.AddComponent<SceneModeSwitchController>();
        modeSwitch.Configure(button, label, portraitTavern,
            SceneObjectLookup.FindDescendant(scene, ShellNames.PortraitBattleArea)?.GameObject,
            SceneObjectLookup.FindDescendant(battlePanel, BattleNames.Root)?.GameObject,
            SceneObjectLookup.FindDescendant(battlePanel, ShellNames.TavernStripArea)?.GameObject,
            startBattleFocused: false);
        return button;
    }

    /// <summary>Creates the tavern and side battle views over the game and binds each to the canvas.</summary>
    private void BindSceneViews(RectTransform canvas)
    {
        if (_game is null || _ui is null)
        {
            return;
        }

        _tavernSceneView = new TavernSceneView(_game, _ui, _uiArtCatalog);
        _tavernSceneView.Bind(canvas);
        _battleSceneView = new BattleSceneView(_game, _ui, _uiArtCatalog);
        _battleSceneView.Bind(canvas);
        ResetBattleVisualState = _battleSceneView.ResetVisualState;
        _topDownBattleSceneView = new TopDownBattleSceneView(_game, _ui, _uiArtCatalog);
        _topDownBattleSceneView.Bind(canvas);
        AttachViews(tavern: _tavernSceneView, battle: _battleSceneView, topDownBattle: _topDownBattleSceneView);
    }
}
