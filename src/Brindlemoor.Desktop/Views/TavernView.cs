/*
 * Puts the portrait tavern, a battle panel with a tavern strip above it, and a button that
 * switches between them on one canvas over a single game. Build stocks the game, creates the
 * objects and only then binds the scene view, which has to find them under the root. The driver
 * then ticks the game, refreshes the view and saves, in that order. It also logs coin changes and
 * the first coin at rest, and marks that coin so its position can be reported.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Fixtures;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.UI;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// <c>--view tavern</c>: the portrait tavern over a live game loaded (or started) in the data folder,
/// with "slime_ale" on the menu and gel to brew it, until the main screen hosts it. The game ticks and
/// saves once a second; the button at the bottom switches to the battle focus and the strip.
/// </summary>
internal static class TavernView
{
    public const string Name = "tavern";
    public const string BattleTemplatePath = "Brindlemoor/Battle/BattleActor";
    public const float StripHeight = 420f;

    public static GameObject Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Until the gameplay scene registers the figures' template, the view does.
        world.Resources.RegisterTemplate(BattleTemplatePath, static () => GameObject.CreateTemplate(BattleNames.ActorTemplate, typeof(SkeletonGraphic)));

        _ = new GameObject("EventSystem", typeof(EventSystem));
        var root = new GameObject(ShellNames.Canvas, typeof(Canvas), typeof(GraphicRaycaster), typeof(SceneModeSwitchController));
        var canvas = root.GetComponent<Canvas>()!;
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.ScreenMatchMode = ScreenMatchMode.Letterbox;
        var rt = root.Transform;

        var game = BrindlemoorGame.LoadOrCreate(GameDatabase.LoadDefault(), new BrindlemoorGameOptions { SaveStore = new LocalGameSaveStore() });
        // Runs before the view is created, so the view starts from a game that already has the
        // ale.
        UnlockStarterAle(game);
        var art = UiArtCatalog.LoadDefault();
        var ui = new UiFactory(Font.Default);

        TavernSceneBuilder.BuildPortrait(rt, ui, art);
        var battle = ui.CreatePanel("竖屏战斗", rt, Color.FromHex("#BFE6FF")).Transform;
        // The panel stretches over the canvas but its top edge is lowered by the strip's height:
        // of 1920 units, the battle takes 1500 and the strip the upper 420.
        UiKit.SetAnchors(battle, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0f, -StripHeight));
        var battleLabel = ui.CreateText("竖屏战斗 Label", battle, 48, FontStyle.Bold, TextAnchor.MiddleCenter, Color.FromHex("#2F6F9F"));
        UiKit.Stretch(battleLabel.Transform);
        battleLabel.Value = "战斗进行中";
        var stripHolder = new GameObject("横版酒馆区", rt).Transform;
        // Anchored to the top edge and reaching down by the strip's height, so it meets the battle
        // panel without overlap.
        UiKit.SetAnchors(stripHolder, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -StripHeight), Vector2.Zero);
        TavernSceneBuilder.BuildStrip(stripHolder, art);
        var switchButton = ui.CreateButton(ShellNames.SceneModeSwitchButton, rt, "切到战斗", Color.FromHex("#E9B949"), null, out var switchLabel);
        // Anchors and pivot share the bottom right corner, so the button stays 24 units from both
        // edges whatever its size.
        switchButton.Transform.AnchorMin = switchButton.Transform.AnchorMax = new Vector2(1f, 0f);
        switchButton.Transform.Pivot = new Vector2(1f, 0f);
        switchButton.Transform.AnchoredPosition = new Vector2(-24f, 24f);
        switchButton.Transform.SizeDelta = new Vector2(240f, 96f);
        switchLabel.FontSize = 34;
        switchLabel.Color = Color.FromHex("#3A2418");
        root.GetComponent<SceneModeSwitchController>()!.Configure(switchButton, switchLabel, [], battle.GameObject, null, stripHolder.GameObject, startBattleFocused: false);

        var view = new TavernSceneView(game, ui, art);
        // Looks up its references under the root, so everything above must exist by now. Missing
        // ones are logged and the view still runs.
        view.Bind(rt);
        if (!view.HasRequiredReferences)
        {
            Log.Error("[TavernView] Missing: " + view.MissingReferences);
        }

        ViewTargets.Mark(switchButton.Transform);
        ViewTargets.Mark(SceneObjectLookup.FindDescendant(rt, TavernNames.CoinHud)!);
        root.AddComponent<TavernViewDriver>().Setup(game, view, root);
        return root;
    }

    /// <summary>
    /// Gel is added only when the unlock returns a result; on null the stock stays as it was
    /// loaded.
    /// </summary>
    private static void UnlockStarterAle(BrindlemoorGame game)
    {
        if (PreviewStock.UnlockStarterAle(game) is not null)
        {
            PreviewStock.AddMaterial(game, "green_gel", 200);
        }
    }
}

/// <summary>Runs the game under the tavern and writes the lines a window test follows.</summary>
internal sealed class TavernViewDriver : Behaviour
{
    private BrindlemoorGame? _game;
    private TavernSceneView? _view;
    private GameObject? _root;
    private float _saveClock;
    /// <summary>
    /// Starts at a value that no normal balance has, so the first update logs the coins even when
    /// there are none.
    /// </summary>
    private long _lastCoins = long.MinValue;
    private bool _coinReported;

    public void Setup(BrindlemoorGame game, TavernSceneView view, GameObject root) => (_game, _view, _root) = (game, view, root);

    protected override void Update()
    {
        if (_game is null || _view is null)
        {
            return;
        }

        _game.Tick(Time.DeltaTime);
        // Refreshed after the tick, so the view shows this frame's state rather than the last
        // one's.
        _view.Refresh(Time.DeltaTime);
        _saveClock += Time.DeltaTime;
        if (_saveClock >= 1f)
        {
            // Keeps the part beyond one second, so 1.3 leaves 0.3 towards the next save.
            _saveClock -= 1f;
            _game.Save();
        }

        if (_game.State.Coins != _lastCoins)
        {
            _lastCoins = _game.State.Coins;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"[TavernView] Coins: {_lastCoins}"));
        }

        // A coin that has landed is said once, so a test can tap it where it rests.
        if (!_coinReported && _root is not null)
        {
            // Coins and CoinViews are read with the same index, so both lists must keep the same
            // order.
            for (var i = 0; i < _view.Coins.Count; i++)
            {
                var coin = _view.Coins[i];
                // Skips coins already being collected and those younger than half a second, which
                // may still be moving.
                if (coin.Active && !coin.Collecting && coin.SpawnAge > 0.5f)
                {
                    // Ends the search for the rest of the run, so later coins are not reported.
                    _coinReported = true;
                    ViewTargets.Mark(_view.CoinViews[i].Rect, "coin");
                    // Comes after the mark, so the report can include the coin.
                    ViewTargets.Report(_root, GameObject.World.Screen.Height);
                    Log.Info("[TavernView] Coin resting.");
                    break;
                }
            }
        }
    }
}
