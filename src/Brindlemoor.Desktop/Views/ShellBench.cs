using System.Globalization;
using Brindlemoor.Bench.LateGame;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop;
using Brindlemoor.Engine.Desktop.Bridge;
using Brindlemoor.Engine.Desktop.Hosting;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Warehouse;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// <c>--view shell --bench-screen NAME</c>: the frame benchmark of the main screen's busiest screens
/// over the late game (every talent at its top level, four level-100 classes in a full formation, a
/// warehouse at its last cell), built through the game's services in a fresh save of the data folder.
/// Each screen is opened as a player opens it, left to settle, then measured; one summary line each.
/// </summary>
internal static class ShellBench
{
    public const string All = "all";

    /// <summary>Printed when a screen is open and settled, before its frames are measured.</summary>
    public const string ShownLog = "[ShellBench] Showing ";

    /// <summary>Frames left for the seats to fill once the cellar is refilled, then frames measured.</summary>
    public const int SettleFrames = 600;
    public const int MeasuredFrames = 1200;

    /// <summary>Seconds the tavern's queue gets to fill before the cellar is refilled anyway.</summary>
    public const float QueueFillSecondsLimit = 20f;

    /// <summary>The screens in the order <c>all</c> measures them.</summary>
    public static readonly IReadOnlyList<string> Screens = ["tavern", "battle", "talents", "warehouse"];

    public static bool IsKnown(string? screen) => screen == All || Screens.Contains(screen, StringComparer.Ordinal);

    /// <summary>The shell preview; with a bench screen, over the late game and measured.</summary>
    public static void Start(EngineApp app, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        if (options.BenchScreen is not { } screen)
        {
            Scenes.GameplayScene.StartShellPreview(app, options);
            return;
        }

        var screens = screen == All ? Screens : [screen];
        Scenes.GameplayScene.StartPreview(app, options, controller =>
        {
            controller.GetComponent<MainGameBootstrap>()!.GameLoader = LoadLateGame;
            controller.AddComponent<ShellBenchDriver>().Setup(screens, app.Services.Stats);
        });
    }

    /// <summary>A new late game saved in the data folder, every recipe on the menu.</summary>
    public static BrindlemoorGame LoadLateGame()
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        var game = LateGameFixture.Create(GameDatabase.LoadDefault(), new LocalGameSaveStore(SaveService.Default));
        foreach (var recipe in game.Database.Recipes.Values)
        {
            if (game.Tavern.IsRecipeUnlocked(recipe))
            {
                game.Tavern.SetRecipeOnMenu(recipe.Id, true);
            }
        }

        game.Save();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[ShellBench] {LateGameFixture.Describe(game)}; built in {started.ElapsedMilliseconds} ms."));
        return game;
    }

    /// <summary>Opens <paramref name="screen"/> on the main screen, closing whatever page is open; false for an unknown screen.</summary>
    public static bool Show(MainGameView view, string screen)
    {
        ArgumentNullException.ThrowIfNull(view);
        view.Popups?.CloseAll();
        view.SceneModeSwitch?.SetBattleFocused(screen == "battle");
        switch (screen)
        {
            case "tavern":
            case "battle":
                return true;
            case "talents":
                view.ToggleTalentPopup();
                return view.Popups?.IsOpen(PageKeys.Talent) == true;
            case "warehouse":
                view.OpenWarehousePage();
                return view.Popups?.IsOpen(PageKeys.Warehouse) == true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Empties or fills the cellar. Seats free up faster than customers arrive, so the queue fills only
    /// while the bar has nothing to pour, as when a player's stock runs out; refilled, it drains slowly
    /// while every seat fills.
    /// </summary>
    public static void SetDrinkStock(BrindlemoorGame game, bool stocked)
    {
        ArgumentNullException.ThrowIfNull(game);
        foreach (var recipe in game.Database.Recipes.Values)
        {
            game.State.Drinks[recipe.OutputDrinkId] = stocked ? 50_000_000 : 0;
        }
    }

    /// <summary>What the screen holds while it is measured, so a figure can be read against its load.</summary>
    public static string Describe(MainGameView view, BrindlemoorGame game)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(game);
        var tavern = game.Tavern;
        return string.Create(CultureInfo.InvariantCulture,
            $"popup {view.Popups?.ActiveKey ?? "-"}, battle focus {(view.SceneModeSwitch?.BattleFocused == true ? "on" : "off")}, queue {tavern.CustomerQueueCount}/{tavern.GetCustomerQueueCapacity()}, seated {tavern.GetTableCustomers().Count}, formation {game.Formation.CountMembers()}, enemies {game.Combat.GetCurrentEnemyCount()}, warehouse {WarehouseCapacity.GetOccupiedSlotCount(game.Database, game.State)}/{WarehouseCapacity.GetSlotCapacity(game.Database, game.State)}");
    }
}

/// <summary>
/// Opens each screen in turn once the game is live and measures it after a settling time; before the
/// first it empties the cellar until the tavern's queue is full and refills it. Quits after the last.
/// </summary>
internal sealed class ShellBenchDriver : Behaviour
{
    private IReadOnlyList<string> _screens = [];
    private FrameStats? _stats;
    private int _index = -1;
    private int _frame;
    private float _emptyCellarSeconds;
    private bool _restocked;
    private int _measureFrom = -1;

    public void Setup(IReadOnlyList<string> screens, FrameStats stats) => (_screens, _stats) = (screens, stats);

    protected override void LateUpdate()
    {
        var view = GetComponent<MainGameView>();
        if (view is not { IsLive: true, Game: { } game } || _index >= _screens.Count)
        {
            return;
        }

        if (_index < 0 || (_measureFrom >= 0 && _frame >= ShellBench.MeasuredFrames))
        {
            NextScreen(view, game);
            return;
        }

        _frame++;
        if (!_restocked)
        {
            _emptyCellarSeconds += Time.UnscaledDeltaTime;
        }

        if (!_restocked && (game.Tavern.CustomerQueueCount >= game.Tavern.GetCustomerQueueCapacity() || _emptyCellarSeconds >= ShellBench.QueueFillSecondsLimit))
        {
            ShellBench.SetDrinkStock(game, stocked: true);
            (_restocked, _frame) = (true, 0);
        }
        else if (_restocked && _measureFrom < 0 && _frame >= ShellBench.SettleFrames)
        {
            Log.Info(ShellBench.ShownLog + _screens[_index] + ": " + ShellBench.Describe(view, game) + ".");
            (_frame, _measureFrom) = (0, _stats?.Count ?? 0);
        }
    }

    private void NextScreen(MainGameView view, BrindlemoorGame game)
    {
        if (_index >= 0)
        {
            Console.WriteLine(_stats?.Summary(_measureFrom, "screen " + _screens[_index]));
        }

        if (++_index >= _screens.Count)
        {
            Log.Info("[ShellBench] Done.");
            GameObject.World.Application.Quit();
            return;
        }

        if (!ShellBench.Show(view, _screens[_index]))
        {
            Log.Error("[ShellBench] Could not open " + _screens[_index] + ".");
        }

        if (_index == 0)
        {
            ShellBench.SetDrinkStock(game, stocked: false);
        }

        (_frame, _restocked, _measureFrom) = (0, _index > 0, -1);
    }
}
