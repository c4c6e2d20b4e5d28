using System.Globalization;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop;
using Brindlemoor.Engine.Desktop.Bridge;
using Brindlemoor.Engine.Desktop.Hosting;
using Brindlemoor.Fixtures;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Warehouse;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// <c>--view shell --bench-screen NAME</c>: the frame benchmark of the main screen's busiest screens
/// over the late game (every talent at its top level, four level-100 classes, a full formation of three, a
/// warehouse at its last cell), built through the game's services in a fresh save of the data folder.
/// Each screen is opened as a player opens it, left to settle, then measured; one summary line each.
/// </summary>
internal static class ShellBench
{
    public const string All = "all";

    /// <summary>Printed when a screen is open and settled, before its frames are measured.</summary>
    public const string ShownLog = "[ShellBench] Showing ";

    /// <summary>Seconds left to settle after a screen opens, then frames measured; the first screen opens on an empty tavern and waits until every seat is taken.</summary>
    public const float SettleSeconds = 6f;
    public const float FirstSettleSeconds = 20f;
    public const int MeasuredFrames = 1200;

    /// <summary>The floor: the same window drawing nothing but its clear colour, the game running under it.</summary>
    public const string Bare = "bare";

    /// <summary>The screens in the order <c>all</c> measures them, the floor last.</summary>
    public static readonly IReadOnlyList<string> Screens = ["tavern", "battle", "talents", "warehouse", "workshop", "merchant", Bare];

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
            controller.AddComponent<ShellBenchDriver>().Setup(screens, app);
        });
    }

    /// <summary>
    /// A new late game saved in the data folder, every recipe on the menu and in the cellar. Seats turn
    /// over faster than the quickest arrivals, so with every seat taken the queue holds 2–3 of its 10.
    /// </summary>
    public static BrindlemoorGame LoadLateGame()
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        var game = LateGameFixture.Create(GameDatabase.LoadDefault(), new LocalGameSaveStore(SaveService.Default));
        foreach (var recipe in game.Database.Recipes.Values)
        {
            if (game.TavernView.IsRecipeUnlocked(recipe))
            {
                game.SetRecipeOnMenu(recipe.Id, true);
                PreviewStock.AddDrink(game, recipe.OutputDrinkId, 50_000_000);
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

        // A rare item's reveal waits for the player's tap over everything; the player dismisses it
        // before going on, so a screen is measured without it.
        view.LootNoticeArea.Reveal?.HideImmediate();
        view.SceneModeSwitch?.SetBattleFocused(screen == "battle");
        switch (screen)
        {
            case "tavern":
            case "battle":
            case Bare:
                return true;
            case "talents":
                view.ToggleTalentPopup();
                return view.Popups?.IsOpen(PageKeys.Talent) == true;
            case "warehouse":
                view.OpenWarehousePage();
                return view.Popups?.IsOpen(PageKeys.Warehouse) == true;
            case "workshop":
                view.ToggleWorkshopPopup();
                return view.Popups?.IsOpen(PageKeys.Workshop) == true;
            case "merchant":
                view.ToggleTravelingMerchantPopup();
                return view.Popups?.IsOpen(PageKeys.TravelingMerchant) == true;
            default:
                return false;
        }
    }

    /// <summary>What the screen holds while it is measured, so a figure can be read against its load.</summary>
    public static string Describe(MainGameView view, BrindlemoorGame game)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(game);
        var tavern = game.TavernView;
        return string.Create(CultureInfo.InvariantCulture,
            $"popup {view.Popups?.ActiveKey ?? "-"}, reward reveal {(view.LootNoticeArea.Reveal?.GameObject.ActiveSelf == true ? "shown" : "hidden")}, battle focus {(view.SceneModeSwitch?.BattleFocused == true ? "on" : "off")}, queue {tavern.CustomerQueueCount}/{tavern.GetCustomerQueueCapacity()}, seated {tavern.GetTableCustomers().Count}, formation {game.CountFormationMembers()}, enemies {game.CombatView.GetCurrentEnemyCount()}, warehouse {WarehouseCapacity.GetOccupiedSlotCount(game.Database, game.State)}/{WarehouseCapacity.GetSlotCapacity(game.Database, game.State)}");
    }
}

/// <summary>
/// Opens each screen in turn once the game is live and measures it after a settling time. Quits after the last.
/// </summary>
internal sealed class ShellBenchDriver : Behaviour
{
    private IReadOnlyList<string> _screens = [];
    private EngineApp? _app;
    private FrameStats? _stats;
    private readonly List<(string Screen, double P99)> _p99s = [];
    private int _index = -1;
    private int _frame;
    private float _settledSeconds;
    private int _measureFrom = -1;

    public void Setup(IReadOnlyList<string> screens, EngineApp app) => (_screens, _app, _stats) = (screens, app, app.Services.Stats);

    protected override void LateUpdate()
    {
        var view = GetComponent<MainGameView>();
        if (view is not { IsLive: true, Game: { } game } || _index >= _screens.Count)
        {
            return;
        }

        if (_index < 0 || (_measureFrom >= 0 && _frame >= ShellBench.MeasuredFrames))
        {
            NextScreen(view);
            return;
        }

        _frame++;
        _settledSeconds += Time.UnscaledDeltaTime;
        if (_measureFrom < 0 && _settledSeconds >= (_index == 0 ? ShellBench.FirstSettleSeconds : ShellBench.SettleSeconds))
        {
            Log.Info(ShellBench.ShownLog + _screens[_index] + ": " + ShellBench.Describe(view, game) + ".");
            (_frame, _measureFrom) = (0, _stats?.Count ?? 0);
        }
    }

    private void NextScreen(MainGameView view)
    {
        if (_index >= 0 && _stats is { } stats)
        {
            Console.WriteLine(stats.Summary(_measureFrom, "screen " + _screens[_index]));
            _p99s.Add((_screens[_index], stats.Percentile(99, _measureFrom)));
        }

        if (++_index >= _screens.Count)
        {
            ReportAgainstFloor();
            Log.Info("[ShellBench] Done.");
            GameObject.World.Application.Quit();
            return;
        }

        if (_app is { } app)
        {
            app.DrawsUi = _screens[_index] != ShellBench.Bare;
        }

        if (!ShellBench.Show(view, _screens[_index]))
        {
            Log.Error("[ShellBench] Could not open " + _screens[_index] + ".");
        }

        (_frame, _settledSeconds, _measureFrom) = (0, 0f, -1);
    }

    // Each screen's p99 as a multiple of the floor's, measured in the same run.
    private void ReportAgainstFloor()
    {
        var floor = _p99s.Find(p => p.Screen == ShellBench.Bare).P99;
        if (floor <= 0 || _p99s.Count < 2)
        {
            return;
        }

        var parts = _p99s.Where(p => p.Screen != ShellBench.Bare).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Screen} {p.P99 / floor:F1}×"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[Bench] p99 against the bare window's {floor:F2} ms: {string.Join(", ", parts)}"));
    }
}
