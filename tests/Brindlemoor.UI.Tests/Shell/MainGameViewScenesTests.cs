/*
 * Covers how the tavern, the side battle, the portrait battle and the tavern strip share one
 * screen. The first tests check the built hierarchy and the binding, the middle ones the frame
 * loop and the mode switch, and the last ones the coins lying in the scenes. A press on the switch
 * button is followed by a frame before anything is read, so the refresh has carried the new mode
 * through. Sibling order matters throughout: later siblings are drawn over earlier ones. Two small
 * doubles record scene refreshes and the coins held at each save.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.UI.Tests.Shell;

/// <summary>The tavern and the side battle built into the main screen, bound, refreshed and switched.</summary>
public sealed class MainGameViewScenesTests
{
    [Fact]
    public void The_built_screen_nests_the_tavern_and_battle_where_the_switch_and_the_binding_expect_them()
    {
        using var f = new MainGameViewFixture();
        var canvas = f.Canvas!;

        var tavernPanel = f.Find<RectTransform>(ShellNames.TavernPanel);
        var scene = f.Find<RectTransform>(TavernNames.Scene);
        Assert.Same(tavernPanel, scene.Parent);
        Assert.Equal(0, scene.GetSiblingIndex());
        // The scene is the panel's first child but opts out of its layout, so a layout group on
        // the panel neither moves nor resizes it.
        Assert.True(scene.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout);
        Assert.NotNull(scene.GameObject.GetComponent<RectMask2D>());
        Assert.Same(scene, f.Find<RectTransform>(ShellNames.MainMenuBar).Parent);

        // The portrait battle lies behind the tavern's pictures, so the coin counter and the bar stay above it.
        var portraitBattle = f.Find<RectTransform>(ShellNames.PortraitBattleArea);
        Assert.Same(scene, portraitBattle.Parent);
        Assert.Equal(0, portraitBattle.GetSiblingIndex());
        Assert.False(portraitBattle.GameObject.ActiveSelf);

        var battlePanel = f.Find<RectTransform>(ShellNames.BattlePanel);
        var sideBattle = f.Find<RectTransform>(BattleNames.Root);
        var strip = f.Find<RectTransform>(ShellNames.TavernStripArea);
        Assert.Same(battlePanel, sideBattle.Parent);
        Assert.Same(battlePanel, strip.Parent);
        Assert.True(sideBattle.GameObject.ActiveSelf);
        Assert.False(strip.GameObject.ActiveSelf);
        // The strip starts inactive, and a normal component search would skip it; hence
        // includeInactive.
        Assert.True(strip.GameObject.GetComponentInChildren<HorizontalTavernSceneLayout>(includeInactive: true)!.HasRequiredReferences);
        Assert.NotNull(sideBattle.GameObject.GetComponentInChildren<BattleSceneArtRig>(includeInactive: true));

        var modes = canvas.GameObject.GetComponent<SceneModeSwitchController>()!;
        Assert.Same(portraitBattle.GameObject, modes.PortraitBattleRoot);
        Assert.Same(sideBattle.GameObject, modes.HorizontalBattleRoot);
        Assert.Same(strip.GameObject, modes.HorizontalTavernRoot);
        // These are the pictures that the switch hides in battle focus. The scene object itself is
        // not among them, since the portrait battle, the coin counter and the menu bar live inside
        // it.
        Assert.Equal([TavernNames.Floor, TavernNames.Background, TavernNames.Counter, TavernNames.TableLayer],
            modes.PortraitTavernVisuals.Select(v => v!.Name));
        Assert.Equal("切到战斗", modes.SwitchButton!.GetComponentInChildren<Text>()!.Value);

        // One chest bar: the canvas's, with both entries; the side battle builds none of its own.
        var areas = new List<RectTransform>();
        // Gathers each RectTransform under the canvas, hidden ones included, so a second chest bar
        // in an inactive branch would be found as well.
        canvas.GameObject.GetComponentsInChildren(includeInactive: true, areas);
        var bar = Assert.Single(areas, a => a.GameObject.Name == ShellNames.WorldChestArea);
        Assert.Same(canvas, bar.Parent);
        Assert.Null(SceneObjectLookup.FindDescendant(sideBattle, ShellNames.WorldChestArea));
    }

    [Fact]
    public void Binding_counts_the_tavern_and_battle_as_bound_and_the_one_chest_bar_shows_on_the_first_refresh()
    {
        using var f = new MainGameViewFixture();
        f.Initialize();

        var line = f.View.BuildStartGateLine();
        // The spaces around the text are part of the match, so each flag has to be a complete word
        // in the line.
        Assert.Contains(" TavernRefs=True BattleRefs=True ", line, StringComparison.Ordinal);
        Assert.IsType<TavernSceneView>(f.View.TavernScene);
        Assert.True(f.View.BattleScene!.HasRequiredReferences);
        // The seat count follows the mode: 12 in tavern focus, and 6 in battle focus as the switch
        // test below shows.
        Assert.Equal(12, f.Game.Tavern.TableSeatCapacity);

        // Showing the chest bar is work of the refresh, so it takes one frame after Initialize.
        f.Ui.Frame();
        Assert.Same(f.Find<RectTransform>(ShellNames.WorldChestArea).GameObject, f.View.WorldChests.Root);
        Assert.True(f.View.WorldChests.Root!.ActiveSelf);
    }

    [Fact]
    public void The_frame_loop_refreshes_the_tavern_before_the_side_battle_both_on_scaled_time()
    {
        using var f = new MainGameViewFixture();
        f.Initialize();
        var calls = new List<(string Scene, float DeltaTime)>();
        // Replaces both scenes with recorders that write into the same list, which is what makes
        // their order visible.
        f.View.AttachViews(tavern: new RecordingScene("tavern", calls), battle: new RecordingScene("battle", calls));
        f.Ui.World.Time.TimeScale = 0.5f;

        f.Ui.Frame();
        Assert.Equal(["tavern", "battle"], calls.Select(c => c.Scene));
        // A frame lasts 1/60 second, so half speed hands each scene 0.5 / 60, about 0.00833.
        Assert.All(calls, c => Assert.Equal(0.5f / 60f, c.DeltaTime, 5));

        calls.Clear();
        f.Ui.World.Time.TimeScale = 0f;
        f.Ui.Frame();
        // At time scale 0 the scenes are still refreshed, with a step of 0: a pause stops their
        // motion but not their drawing of current state.
        Assert.Equal([("tavern", 0f), ("battle", 0f)], calls);
    }

    [Fact]
    public void Tavern_focus_shows_the_portrait_tavern_and_side_battle_and_battle_focus_the_portrait_battle_and_strip()
    {
        using var f = new MainGameViewFixture();
        f.Initialize();
        f.Ui.Frame();
        var modes = f.View.SceneModeSwitch!;
        var scene = f.Find<RectTransform>(TavernNames.Scene).GameObject;
        var sideBattle = f.Find<RectTransform>(BattleNames.Root).GameObject;
        var strip = f.Find<RectTransform>(ShellNames.TavernStripArea).GameObject;
        var portraitBattle = f.Find<RectTransform>(ShellNames.PortraitBattleArea).GameObject;
        var bartender = f.Find<RectTransform>(TavernNames.Bartender).GameObject;
        Assert.Equal(12, f.Game.Tavern.TableSeatCapacity);

        modes.SwitchButton!.OnClick.Invoke();
        f.Ui.Frame();
        Assert.True(modes.BattleFocused);
        // In battle focus the side battle gives way to the strip, and the portrait battle takes
        // the tavern's place. The bartender is hidden as well, although it is not one of the
        // visuals listed in the controller.
        Assert.Equal((false, true, true, false), (sideBattle.ActiveSelf, strip.ActiveSelf, portraitBattle.ActiveSelf, bartender.ActiveSelf));
        Assert.All(modes.PortraitTavernVisuals, v => Assert.False(v!.ActiveSelf));
        // The coin counter and the menu bar stay over the portrait battle.
        Assert.True(f.Find<RectTransform>(TavernNames.CoinHud).GameObject.ActiveInHierarchy);
        Assert.True(f.Find<RectTransform>(ShellNames.MainMenuBar).GameObject.ActiveInHierarchy);
        // The scene has to stay active because it is the parent of the portrait battle; hiding it
        // would take the battle and the menu bar along.
        Assert.True(scene.ActiveSelf);
        Assert.True(f.Game.Combat.UsesTopDownBattlefield);
        Assert.Equal(6, f.Game.Tavern.TableSeatCapacity);

        modes.SwitchButton.OnClick.Invoke();
        f.Ui.Frame();
        // The same four objects with each value reversed, so switching back leaves nothing behind
        // from the battle.
        Assert.Equal((true, false, false, true), (sideBattle.ActiveSelf, strip.ActiveSelf, portraitBattle.ActiveSelf, bartender.ActiveSelf));
        Assert.All(modes.PortraitTavernVisuals, v => Assert.True(v!.ActiveSelf));
        Assert.False(f.Game.Combat.UsesTopDownBattlefield);
        Assert.Equal(12, f.Game.Tavern.TableSeatCapacity);
    }

    [Fact]
    public void Portrait_coins_lie_in_the_tavern_picture_above_the_menu_bar_and_under_it_and_every_entry()
    {
        using var f = new MainGameViewFixture();
        f.Initialize();
        f.Ui.Frame();
        var tavern = f.View.TavernScene!;
        var layer = f.Find<RectTransform>(TavernNames.CoinDropLayer);
        var scene = f.Find<RectTransform>(TavernNames.Scene);
        var bar = f.Find<RectTransform>(ShellNames.MainMenuBar);
        Assert.Same(scene, layer.Parent);
        // Directly before the bar among the scene's children, so coins are drawn over the tavern
        // picture but under the menu.
        Assert.Equal(bar.GetSiblingIndex() - 1, layer.GetSiblingIndex());

        // A sale at the foot of the picture lands above the bar, and a tap on "菜单" still opens the menu.
        f.Game.OweSaleProceeds(4);
        // Aims far below the picture to show that the landing place is limited. The sale is first
        // noted as owed, for the same amount that the coin carries.
        var coin = tavern.Coins.Spawn(4, null, _ => new Vector2(0f, -5000f), battleFocused: false)!;
        // 40 frames are about 0.67 second, time for the coin to come to rest.
        for (var i = 0; i < 40; i++)
        {
            f.Ui.Frame();
        }

        var coinRect = tavern.CoinViews[coin.Index].Rect;
        Assert.True(coinRect.GetWorldBounds().YMin >= bar.GetWorldBounds().YMax, "the coin rests over the menu bar");
        var entries = f.Find<RectTransform>(ShellNames.WorldChestArea);
        // The tavern panel, the scene's parent, comes before the chest area, so everything inside
        // it, coins included, stays under the entries.
        Assert.True(entries.GetSiblingIndex() > scene.Parent!.GetSiblingIndex());
    }

    [Fact]
    public void Strip_coins_cover_the_strip_hide_with_it_behind_the_portrait_tavern_and_come_back_with_it()
    {
        using var f = new MainGameViewFixture();
        f.Initialize();
        f.Ui.Frame();
        var modes = f.View.SceneModeSwitch!;
        var tavern = f.View.TavernScene!;
        var layer = f.Find<RectTransform>(TavernNames.CoinDropLayer);
        modes.SwitchButton!.OnClick.Invoke();
        f.Ui.Frame();

        var canvas = f.Canvas!;
        var strip = f.Find<RectTransform>(TavernNames.Strip);
        // In battle focus the layer changes its parent from the tavern scene to the canvas. It
        // sits right after the tavern panel and before the chest area, so strip coins stay below
        // the entries.
        Assert.Same(canvas, layer.Parent);
        Assert.Equal(f.Find<RectTransform>(ShellNames.TavernPanel).GetSiblingIndex() + 1, layer.GetSiblingIndex());
        Assert.True(layer.GetSiblingIndex() < f.Find<RectTransform>(ShellNames.WorldChestArea).GetSiblingIndex());
        var (shown, expected) = (layer.GetWorldBounds(), strip.GetWorldBounds());
        // The four edges are compared exactly: after moving to another parent, the layer must
        // cover the strip and nothing else.
        Assert.Equal((expected.XMin, expected.YMin, expected.XMax, expected.YMax), (shown.XMin, shown.YMin, shown.XMax, shown.YMax));

        f.Game.OweSaleProceeds(6);

        var coin = tavern.Coins.Spawn(6, null, _ => Vector2.Zero, battleFocused: true)!;
        for (var i = 0; i < 30; i++)
        {
            f.Ui.Frame();
        }

        var root = tavern.CoinViews[coin.Index].Root;
        // Remembered in world space, so the place can be compared after the layer has gone to the
        // other parent and back.
        var rest = tavern.CoinViews[coin.Index].Rect.GetWorldBounds().Center;
        Assert.True(root.ActiveInHierarchy);

        var coins = f.Game.State.Coins;
        modes.SwitchButton.OnClick.Invoke();
        f.Ui.Frame();
        Assert.Same(f.Find<RectTransform>(TavernNames.Scene), layer.Parent);
        // The coin goes on existing in the model while its view is hidden, so switching modes
        // neither loses nor collects it.
        Assert.True(coin.Active);
        Assert.False(root.ActiveSelf);

        // A tap on a portrait coin where the strip coin lay gathers only the portrait's coins.
        f.Game.OweSaleProceeds(3);
        // Placed at the strip coin's own position, so distance alone would put both in one
        // cluster. Only the mode they were spawned in tells them apart.
        var portrait = tavern.Coins.Spawn(3, null, _ => coin.Position, battleFocused: false)!;
        tavern.StartCoinDropClusterCollection(portrait.Index);
        Assert.False(coin.Collecting);

        modes.SwitchButton.OnClick.Invoke();
        f.Ui.Frame();
        Assert.True(root.ActiveInHierarchy);
        Assert.Equal(rest, tavern.CoinViews[coin.Index].Rect.GetWorldBounds().Center);
        // Just the portrait coin's 3 have been added; the strip coin's 6 are still lying there.
        Assert.Equal(coins + 3, f.Game.State.Coins);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("focus")]
    [InlineData("quit")]
    [InlineData("login scene")]
    public void Coins_still_out_are_credited_before_the_save_on_pause_focus_loss_quit_and_the_return_to_login(string notification)
    {
        var store = new CoinRecordingStore();
        using var f = new MainGameViewFixture(options: new BrindlemoorGameOptions { SaveStore = store });
        var bootstrap = f.Controller.AddComponent<MainGameBootstrap>();
        // The next three settings let the bootstrap start without a compliance check, a saved game
        // or the start gate, and make it use the fixture's game, so that the notifications below
        // reach a running session.
        bootstrap.CompliancePassedSource = static () => true;
        bootstrap.GameLoader = () => f.Game;
        f.View.BypassStartGate = true;
        f.Ui.Frame();
        var coins = f.Game.State.Coins;
        f.Game.OweSaleProceeds(9);
        f.View.TavernScene!.Coins.Spawn(9, null, _ => Vector2.Zero, battleFocused: false);
        // Starting may already have saved, before the coin was out. Clearing the list leaves only
        // the saves caused by the notification.
        store.Saved.Clear();

        switch (notification)
        {
            case "pause":
                f.Ui.World.SendApplicationPause(true);
                break;
            case "focus":
                f.Ui.World.SendApplicationFocus(false);
                break;
            case "login scene":
                // A logout, or a compliance result that ends play.
                f.Ui.World.RegisterScene(MainGameBootstrapModel.LoginSceneName, _ => { });
                // The scene was registered with an empty builder because only leaving the current
                // one matters. The frame that follows lets the load go through.
                f.Ui.World.LoadSceneAsync(MainGameBootstrapModel.LoginSceneName);
                f.Ui.Frame();
                break;
            // Takes the "quit" case of the theory.
            default:
                f.Ui.World.SendApplicationQuit();
                break;
        }

        Assert.Equal(coins + 9, f.Game.State.Coins);
        Assert.NotEmpty(store.Saved);
        // Checks each save, not just the last: a save made before the 9 coins were credited would
        // hold the old amount and lose them on the next start.
        Assert.All(store.Saved, saved => Assert.Equal(coins + 9, saved));
    }

    private sealed class CoinRecordingStore : IGameSaveStore
    {
        public List<long> Saved { get; } = [];

        public bool HasSave() => false;

        public bool TryLoad(GameState state) => false;

        /// <summary>
        /// Stores the amount and not the state, which goes on changing; this is how the order of
        /// crediting and saving can be seen.
        /// </summary>
        public void Save(GameState state) => Saved.Add(state.Coins);
    }

    /// <summary>
    /// Stands in for a scene in the frame loop. It reports its references as complete and notes its
    /// name and the time step on each refresh.
    /// </summary>
    private sealed class RecordingScene(string name, List<(string, float)> calls) : IMainViewScene
    {
        public bool HasRequiredReferences => true;

        public void Refresh(float deltaTime) => calls.Add((name, deltaTime));
    }
}
