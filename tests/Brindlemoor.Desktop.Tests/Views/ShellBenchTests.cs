/*
 * Builds a headless game with its main screen and popup pages in the constructor, then checks that
 * the benchmark's screen switcher brings up one screen at a time by name. xUnit makes a new
 * instance for each test case, so the world is rebuilt before and disposed after it. The other
 * tests cover which names the switcher accepts and the exit code for arguments it refuses.
 */
using Brindlemoor.Data;
using Brindlemoor.Desktop.Views;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Warehouse;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>The frame benchmark's screens, opened on a headless main screen as the bench switch opens them.</summary>
public sealed class ShellBenchTests : IDisposable
{
    private readonly World _world;
    private readonly MainGameView _view;

    public ShellBenchTests()
    {
        _world = new World(new WorldOptions { Clock = new ManualClock(), ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        World.SetGlobal(_world);
        _world.Screen.SetSize(1080, 1920);
        // A new GUID folder per instance keeps one case's stored preferences from reaching
        // another.
        _world.GetOrAddService(_ => new PreferenceStore(Path.Combine(Path.GetTempPath(), "brindlemoor-shellbench-tests", Guid.NewGuid().ToString("N"), "p.json")));
        _view = MainGameView.CreateSceneController();
        _view.BuildMainScreen();
        WarehousePage.Install(_view);
        GrowthPages.Install(_view);
        Brindlemoor.UI.Popups.PopupPages.Attach(_view);
        Brindlemoor.UI.Merchant.MerchantPages.Attach(_view);
        Brindlemoor.UI.Workshop.WorkshopPages.Attach(_view);
        _view.BypassStartGate = true;
        _view.Initialize(BrindlemoorGame.CreateNew(GameDatabase.LoadDefault(), null));
        _world.RunFrame(1.0 / 60.0);
    }

    public void Dispose()
    {
        // The global is cleared first, so it does not go on pointing at a disposed world.
        World.SetGlobal(null);
        _world.Dispose();
    }

    [Fact]
    public void Each_screen_opens_alone_whatever_was_open_before()
    {
        // Twice round, so every screen also opens over the one before it.
        foreach (var screen in ShellBench.Screens.Concat(ShellBench.Screens))
        {
            Assert.True(ShellBench.Show(_view, screen), screen);
            _world.RunFrame(1.0 / 60.0);
            // A null key means that no popup may be open. A screen without an arm here must show
            // neither a popup nor battle focus.
            var (popup, battleFocused) = screen switch
            {
                "talents" => (PageKeys.Talent, false),
                "warehouse" => (PageKeys.Warehouse, false),
                "workshop" => (PageKeys.Workshop, false),
                "merchant" => (PageKeys.TravelingMerchant, false),
                "battle" => (null, true),
                _ => ((string?)null, false),
            };
            Assert.Equal(popup, _view.Popups!.ActiveKey);
            Assert.Equal(battleFocused, _view.SceneModeSwitch!.BattleFocused);
        }
    }

    [Theory]
    [InlineData("tavern", true)]
    [InlineData("all", true)]
    [InlineData("warehouse", true)]
    [InlineData("merchant", true)]
    [InlineData("Tavern", false)]
    [InlineData("map", false)]
    public void Only_the_named_screens_and_all_are_known(string screen, bool known) =>
        Assert.Equal(known, ShellBench.IsKnown(screen));

    [Fact]
    public void An_unknown_screen_is_refused_before_a_window_opens()
    {
        Assert.Equal(2, Program.Main(["--view", "shell", "--bench-screen", "cellar", "--frames", "0"]));
        // "tavern" is a known name, so this refusal comes from pairing it with the battle view
        // instead of the shell.
        Assert.Equal(2, Program.Main(["--view", "battle", "--bench-screen", "tavern", "--frames", "0"]));
    }
}
