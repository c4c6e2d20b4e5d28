using System.Globalization;
using Brindlemoor.Data;
using Brindlemoor.Desktop.Scenes;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop;
using Brindlemoor.Engine.Desktop.Bridge;
using Brindlemoor.Engine.UI;
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.Services.Adverts;
using Brindlemoor.UI.Popups;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// <c>--view menu</c>, <c>--view map</c> and <c>--view offline</c>: the gameplay scene previewed
/// without its start gate, with one popup opened once the screen is live, until the gate passes.
/// The menu view first makes slime ale ready for a mastery upgrade. Each popup's buttons are
/// reported as targets, and what the player changes is logged for the window tests.
/// </summary>
internal static class PopupsView
{
    public const string MenuName = "menu";
    public const string MapName = "map";
    public const string OfflineName = "offline";
    public const string ReadyLog = "[PopupsView] Ready: ";

    public static void Start(EngineApp app, HostOptions options, string name)
    {
        ArgumentNullException.ThrowIfNull(app);
        // A preview of its own: the new player's guide stays away.
        GameplayScene.StartPreview(app, options, static _ => { });
        var driver = new GameObject("弹窗预览");
        GameObject.DontDestroyOnLoad(driver);
        var popups = driver.AddComponent<PopupsViewDriver>();
        popups.ViewName = name;

        // The bootstrap keeps its object across loads, so the view is taken as the scene arrives.
        app.World.ActiveSceneChanged += (_, scene) =>
            popups.Screen ??= scene.FindDescendant(ShellNames.SceneController)?.GetComponent<MainGameView>();
    }
}

/// <summary>Waits for the live screen, opens the popup, reports its buttons and logs what changed.</summary>
internal sealed class PopupsViewDriver : Behaviour
{
    private MainGameView? _view;
    private GameObject? _root;
    private int _reportIn = -1;
    private string _last = string.Empty;

    public string ViewName { get; set; } = PopupsView.MenuName;

    /// <summary>The gameplay scene's main view, once it was built.</summary>
    public MainGameView? Screen { get; set; }

    protected override void Update()
    {
        if (_view is null)
        {
            if (Screen is not { IsLive: true, Game: { } game } view)
            {
                return;
            }

            _view = view;
            Open(view, game);
            return;
        }

        if (_reportIn >= 0 && --_reportIn < 0 && _root is not null)
        {
            var buttons = new List<Button>();
            _root.GetComponentsInChildren(includeInactive: false, buttons);
            foreach (var button in buttons)
            {
                ViewTargets.Mark(button.Transform);
            }

            ViewTargets.Report(_root, GameObject.World.Screen.Height);
            Log.Info(PopupsView.ReadyLog + ViewName);
        }

        if (_view.Game is { } current)
        {
            var line = Describe(current);
            if (line != _last)
            {
                _last = line;
                Log.Info("[PopupsView] " + line);
            }
        }
    }

    private void Open(MainGameView view, BrindlemoorGame game)
    {
        var canvas = view.CanvasRoot!;
        switch (ViewName)
        {
            case PopupsView.MapName:
                view.ToggleMapPopup();
                _root = SceneObjectLookup.FindDescendant(canvas, MapNames.Root)?.GameObject;
                break;
            case PopupsView.OfflineName:
                TapAdnSdkManager.Bootstrap();
                view.ToggleOfflineManagerPopup();
                _root = SceneObjectLookup.FindDescendant(canvas, OfflineNames.Root)?.GameObject;
                break;
            default:
                PrepareSlimeAle(game);
                view.ToggleMenuPopup();
                _root = SceneObjectLookup.FindDescendant(canvas, MenuNames.Root)?.GameObject;
                break;
        }

        // The summary layer sits beside the offline popup; its confirm button is reported with the canvas.
        if (ViewName == PopupsView.OfflineName)
        {
            _root = canvas.GameObject;
        }

        _reportIn = 2;
    }

    /// <summary>Slime ale unlocked and on the menu, with the cups and gel its next mastery level asks.</summary>
    internal static void PrepareSlimeAle(BrindlemoorGame game)
    {
        if (PreviewStock.UnlockStarterAle(game) is not { } ale)
        {
            return;
        }

        var level = game.GetDrinkMasteryLevel(ale.OutputDrinkId);
        var target = Math.Min(level + 1, DrinkMasteryService.MaximumLevel);
        var missing = DrinkMasteryService.GetRequiredCraftedCount(target) - game.GetDrinkCraftedCount(ale.OutputDrinkId);
        if (missing > 0)
        {
            PreviewStock.RecordCrafted(game, ale.OutputDrinkId, missing);
        }

        foreach (ResourceAmount cost in DrinkMasteryService.GetUpgradeCosts(ale, target))
        {
            // A margin, as the tavern keeps brewing from the same gel.
            var short_ = cost.Amount + 20 - game.GetMaterialCount(cost.Id);
            if (short_ > 0)
            {
                PreviewStock.AddMaterial(game, cost.Id, short_);
            }
        }

        game.Save();
    }

    private static string Describe(BrindlemoorGame game)
    {
        var state = game.State;
        var ale = game.GetDrinkMasteryLevel(TavernService.StarterRecipeId);
        return string.Create(CultureInfo.InvariantCulture,
            $"stage={state.CurrentStageId} difficulty={(int)state.CurrentMapDifficulty} abyss={(state.AbyssActive ? 1 : 0)} ale={ale} onMenu={game.TavernView.GetMenuRecipes().Count(r => game.TavernView.IsRecipeOnMenu(r.Id))} offline={state.OfflineManagerTimeLevel}/{state.OfflineManagerExperienceLevel}/{state.OfflineManagerGoldLevel} ads={game.DailyAdCount}");
    }
}
