/*
 * Checks the top-down arena view on a headless canvas, first over a live game and then over a
 * scripted combat fake. The live tests build the layout, bind the view to the same canvas and step
 * through Frames, which carries the focus switch into combat, ticks the game, refreshes the view
 * and runs the UI. The fake tests place actors or drops by hand and call Refresh themselves, so no
 * game tick moves anything between set-up and check. In both, the layout has to be built before
 * Bind, because Bind is handed the canvas and not the layout.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Battle;

/// <summary>The built arena bound over a live game on the headless tree: what it shows while focused, and what its controls send.</summary>
public sealed class TopDownBattleSceneViewTests : IDisposable
{
    private readonly UiWorld _ui = new();
    private readonly BrindlemoorGame _game = BrindlemoorGame.CreateNew(StarterContent.Database, null);
    private readonly SceneModeSwitchController _switch;
    private readonly TopDownBattleSceneLayout _layout;
    private readonly TopDownBattleSceneView _view;

    public TopDownBattleSceneViewTests()
    {
        _switch = _ui.Canvas.GameObject.AddComponent<SceneModeSwitchController>();
        var factory = new UiFactory(Font.Default);
        _layout = TopDownBattleSceneBuilder.Build(_ui.Canvas, factory, _game.State.CurrentMapId);
        // Starting in battle focus lets the first Frames call switch the top-down battlefield on
        // without a test having to ask for it.
        _switch.Configure(null, null, [], _layout.GameObject, null, null, startBattleFocused: true);
        _view = new TopDownBattleSceneView(_game, factory, art: null);
        _view.Bind(_ui.Canvas);
        _game.UnlockMercenaryClass("warrior");
        // Slot 0 is filled just when it is empty, so a member already standing there from the new
        // game is kept.
        if (_game.FindMercenaryByClassId("warrior") is { } warrior && _game.GetFormationSlotMercenary(0) is null)
        {
            _game.DeployMercenaryToSlot(warrior.Id, 0);
        }

        // Comes after the deployment, so the encounter restarts with the formation already
        // settled.
        _game.Combat.ResetEncounter(true);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Runs whole frames of 1/60 s, so Frames(30) is half a second. Pointer events submitted
    /// beforehand are seen by the checks once a frame has run.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Focus is sent again each frame, so a test that flips the switch must run at least
            // one frame before combat and view follow it.
            _game.Combat.SetTopDownBattlefieldActive(_switch.BattleFocused);
            _game.Tick(1f / 60f);
            _view.Refresh(1f / 60f);
            _ui.Frame();
        }
    }

    [Fact]
    public void The_built_layout_binds_twenty_enemy_slots_and_gains_a_fourth_mercenary_slot()
    {
        Assert.True(_view.HasRequiredReferences);
        Assert.Equal(20, _view.EnemyVisuals.Count);
        Assert.Equal(4, _view.MercenaryVisuals.Count);
        // Slot names count from zero, so the fourth slot ends in "3". Reading it from the layout
        // shows that the added slot is in the layout's own list too.
        Assert.Equal(ArenaNames.ExpeditionSlotPrefix + "3", _layout.MercenaryActors[3].GameObject.Name);
        Assert.NotNull(_view.DropOverlay);
        Assert.Same(_view.DropOverlay, _ui.Canvas.GetChild(_ui.Canvas.ChildCount - 1));
    }

    [Fact]
    public void Unfocused_the_arena_hides_its_actors_and_controls()
    {
        // Half a second in focus comes first, so that hiding is tested on an arena that has
        // already been running.
        Frames(30);
        _switch.SetBattleFocused(false);
        Frames(2);
        // Assert.All passes on an empty list, so this check leans on the counts of 4 and 20
        // asserted in the binding test.
        Assert.All(_view.MercenaryVisuals, v => Assert.False(v.Rect!.GameObject.ActiveSelf));
        Assert.All(_view.EnemyVisuals, v => Assert.False(v.Rect!.GameObject.ActiveSelf));
        Assert.False(_view.ManualControlButtonRect!.GameObject.ActiveSelf);
        Assert.False(_view.DropOverlay!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_arena_builds_the_shared_bar_repeat_button_and_revival_hud_and_the_button_saves_the_flag_without_a_notice()
    {
        Frames(30);
        var hud = _view.Hud;
        Assert.Equal("俯视当前关卡推进条", hud.BarRect!.GameObject.Name);
        Assert.Same(_layout.Transform, hud.BarRect.Parent);
        Assert.Equal(new Vector2(0f, -160f), hud.BarRect.AnchoredPosition);
        Assert.Equal(new Vector2(-256f, -160f), hud.RepeatButtonRect!.AnchoredPosition);
        Assert.Null(hud.NoticeRect);
        Assert.Equal("俯视等待复活提示", hud.RevivalRect!.GameObject.Name);
        Assert.False(hud.RevivalRect.GameObject.ActiveSelf);
        Assert.True(hud.BarRect.GameObject.ActiveSelf);

        // Compared with the value before the click, so the test does not depend on which way the
        // flag starts. The click takes effect at once, without a frame.
        var before = _game.Combat.IsStageRepeatEnabled;
        hud.RepeatButton!.OnClick.Invoke();
        Assert.NotEqual(before, _game.Combat.IsStageRepeatEnabled);

        _switch.SetBattleFocused(false);
        Frames(1);
        Assert.False(hud.BarRect.GameObject.ActiveSelf);
        Assert.False(hud.RepeatButtonRect.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_mode_button_turns_manual_control_on_and_a_drag_on_the_field_steers_the_member()
    {
        Frames(2);
        Assert.True(_game.Combat.UsesTopDownBattlefield);
        _view.ManualControlButton!.OnClick.Invoke();
        Assert.True(_game.Combat.IsTopDownManualControlEnabled);
        // The combat flag turns with the click itself, but the label, joystick and attack button
        // are checked after a refresh.
        Frames(1);
        // The label names the mode a press would switch to: it offers automatic battle while
        // manual control is on.
        Assert.Equal("自动战斗", SceneObjectLookup.FindDescendant(_view.ManualControlButtonRect, TopDownBattleSceneView.ModeButtonLabelName)!.GameObject.GetComponent<Text>()!.Value);
        Assert.True(_view.Joystick!.InputEnabled);
        Assert.True(_view.AttackButtonRect!.GameObject.ActiveSelf);

        var press = new Vector2(300f, 500f);
        _ui.EventSystem.SubmitPointer(0, press, pressed: true);
        Frames(1);
        Assert.True(_view.Joystick.JoystickEngaged);
        // Six moves of 20 units end 120 to the right of the press at the same height, hence an X
        // near one and a Y near zero.
        for (var x = 320f; x <= 420f; x += 20f)
        {
            _ui.EventSystem.SubmitPointer(0, new Vector2(x, 500f), pressed: true);
            Frames(1);
        }

        var input = _game.Combat.TopDownManualMoveInput;
        Assert.True(input.X > 0.9f && MathF.Abs(input.Y) < 0.05f, $"input {input}");

        // A second finger changes nothing; lifting the first stops the movement.
        _ui.EventSystem.SubmitPointer(1, new Vector2(700f, 900f), pressed: true);
        Frames(1);
        Assert.True(_game.Combat.TopDownManualMoveInput.X > 0.9f);
        _ui.EventSystem.SubmitPointer(0, new Vector2(420f, 500f), pressed: false);
        Frames(1);
        Assert.Equal(Vector2.Zero, _game.Combat.TopDownManualMoveInput);
        Assert.False(_view.Joystick.JoystickEngaged);
    }
}

/// <summary>The arena over a scripted battle: actors stand where it says, and a drop flies to the warehouse button.</summary>
public sealed class TopDownArenaOverFakeTests : IDisposable
{
    private readonly UiWorld _ui = new();
    private readonly FakeTopDownBattleCombat _combat = new();
    private readonly UiFactory _factory = new(Font.Default);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Builds, binds and runs one UI frame before handing the view over. Nodes the view should find
    /// on the canvas, such as the warehouse entry, are added before this call.
    /// </summary>
    private TopDownBattleSceneView BindView()
    {
        TopDownBattleSceneBuilder.Build(_ui.Canvas, _factory, _combat.Side.CurrentMapId);
        var view = new TopDownBattleSceneView(_combat, _factory, art: null);
        view.Bind(_ui.Canvas);
        _ui.Frame();
        return view;
    }

    [Fact]
    public void The_warrior_stands_at_its_arena_position_and_an_enemy_half_faded_in_is_half_transparent()
    {
        var view = BindView();
        var p = new Vector2(120f, -300f);
        _combat.PlaceMercenary(0, "warrior", p);
        var slime = _combat.PlaceEnemy(new Vector2(-80f, 200f), appearance: 0.5f);
        var faded = _combat.PlaceEnemy(new Vector2(80f, 200f), appearance: 1f);
        // Full appearance with no health: slot 1 must stay hidden, which shows that appearance
        // alone does not put an enemy on screen.
        faded.CurrentHp = 0;
        view.Refresh(1f / 60f);

        var warrior = view.MercenaryVisuals[0];
        Assert.True(warrior.Rect!.GameObject.ActiveSelf);
        // Taken from the view's own mapping, so the check holds for whatever size the headless
        // canvas gives the arena.
        var expected = view.ToBattlefieldPosition(p);
        Assert.Equal(expected.X, warrior.Rect.AnchoredPosition.X, 2);
        Assert.Equal(expected.Y, warrior.Rect.AnchoredPosition.Y, 2);
        Assert.False(view.MercenaryVisuals[1].Rect!.GameObject.ActiveSelf);

        var enemy = view.EnemyVisuals[0];
        Assert.Same(slime, enemy.Enemy);
        Assert.True(enemy.Rect!.GameObject.ActiveSelf);
        var (opacity, _) = TopDownActorLook.Appearance(0.5f, TopDownActorLook.EnemyBaseScale(slime.Config.Rank));
        Assert.Equal(opacity, enemy.CanvasGroup!.Alpha, 3);
        Assert.False(view.EnemyVisuals[1].Rect!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_drop_flies_to_the_warehouse_entry_and_flashes_there_at_1_82_s()
    {
        var warehouse = UiWorld.Rect(ShellNames.WarehouseEntry, _ui.Canvas, new Vector2(120f, 120f));
        warehouse.AnchoredPosition = new Vector2(-400f, -800f);
        var view = BindView();
        _combat.Materials["green_gel"] = new MaterialConfig { Id = "green_gel", DisplayName = "绿色凝胶" };

        _combat.AddDrop(FakeSideBattleCombat.Enemy(), "green_gel", 3, new Vector2(0f, 100f));
        view.Refresh(1f / 60f);
        var icon = Assert.Single(view.MaterialDrops);
        Assert.StartsWith(ArenaNames.DropIconPrefix, icon.Rect!.GameObject.Name, StringComparison.Ordinal);
        Assert.Equal("×3", SceneObjectLookup.FindDescendant(icon.Rect, ArenaNames.DropCount)!.GameObject.GetComponent<Text>()!.Value);

        // With the refresh above, the 108 here and the two below make 111 steps, about 1.85 s.
        // That is past the 1.82 s arrival even if the first refresh adds no time.
        for (var t = 1f / 60f; t < 1.81f; t += 1f / 60f)
        {
            view.Refresh(1f / 60f);
        }

        view.Refresh(1f / 60f);
        view.Refresh(1f / 60f);
        Assert.Empty(view.MaterialDrops);
        var flash = Assert.Single(view.ArrivalFlashes);
        Assert.Equal(warehouse.AnchoredPosition.X, flash.Rect!.AnchoredPosition.X, 1);
        Assert.Equal(warehouse.AnchoredPosition.Y, flash.Rect.AnchoredPosition.Y, 1);

        // The same event is never shown twice.
        view.Refresh(1f / 60f);
        Assert.Empty(view.MaterialDrops);

        // A single material after the flash has faded shows the kept icon and flash again, as new.
        for (var t = 0f; t < 0.4f; t += 1f / 60f)
        {
            view.Refresh(1f / 60f);
        }

        Assert.Empty(view.ArrivalFlashes);
        Assert.False(flash.Rect.GameObject.ActiveSelf);
        _combat.AddDrop(FakeSideBattleCombat.Enemy(), "green_gel", 1, new Vector2(0f, 100f));
        view.Refresh(1f / 60f);
        var again = Assert.Single(view.MaterialDrops);
        Assert.Same(icon.Rect, again.Rect);
        Assert.True(again.Rect!.GameObject.ActiveSelf);
        // The reused icon last showed "×3"; a single material must hide that count, and the
        // opacity must be back at one after the earlier flight.
        Assert.False(SceneObjectLookup.FindDescendant(again.Rect, ArenaNames.DropCount)!.GameObject.ActiveSelf);
        Assert.Equal(1f, again.CanvasGroup!.Alpha);
        // Long enough to pass the arrival at 1.82 s, and short enough that the new flash, which
        // lasts 0.34 s, is still showing.
        for (var t = 0f; t < 1.85f; t += 1f / 60f)
        {
            view.Refresh(1f / 60f);
        }

        Assert.Same(flash.Rect, Assert.Single(view.ArrivalFlashes).Rect);
        Assert.True(flash.Rect.GameObject.ActiveSelf);
    }
}
