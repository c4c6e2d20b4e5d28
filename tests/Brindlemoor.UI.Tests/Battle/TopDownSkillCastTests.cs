/*
 * Runs a live game, the top-down arena view and a UI world together in steps of 1/60 s and checks
 * what a hand-made skill cast draws. The constructor builds the arena, binds the view, makes sure
 * formation slot 0 has a fighter and lets 90 frames pass. Tests then inject an event with Cast,
 * move time on with Frames, and look through Effects at the live children of the actor layer. The
 * game, view and UI are shared by the helpers and built anew for each test case, since xUnit
 * creates a new instance per case.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Battle.Effects;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Battle;

/// <summary>Skill casts in the built arena over a live game and the shipped effect content: timing, placement and clean-up.</summary>
public sealed class TopDownSkillCastTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly UiWorld _ui = new(StarterContent.ContentRoot);
    private readonly BrindlemoorGame _game = BrindlemoorGame.CreateNew(StarterContent.Database, null);
    private readonly SceneModeSwitchController _switch;
    private readonly TopDownBattleSceneLayout _layout;
    private readonly TopDownBattleSceneView _view;

    public TopDownSkillCastTests()
    {
        // Gives an 8×8 texture without pixel data for a .png, so no picture is decoded; the path
        // is kept as its name.
        World.Current.Resources.RegisterLoader<Texture2D>([".png"], f => new Texture2D(8, 8, withPixels: false) { Name = f.Path });
        _switch = _ui.Canvas.GameObject.AddComponent<SceneModeSwitchController>();
        var factory = new UiFactory(Font.Default);
        _layout = TopDownBattleSceneBuilder.Build(_ui.Canvas, factory, _game.State.CurrentMapId);
        _switch.Configure(null, null, [], _layout.GameObject, null, null, startBattleFocused: true);
        _view = new TopDownBattleSceneView(_game, factory, art: null);
        _view.Bind(_ui.Canvas);
        _game.UnlockMercenaryClass("warrior");
        // Cast takes its caster from slot 0, so the slot must not stay empty. The warrior is
        // deployed only if unlocking has left the slot free.
        if (_game.FindMercenaryByClassId("warrior") is { } warrior && _game.GetFormationSlotMercenary(0) is null)
        {
            _game.DeployMercenaryToSlot(warrior.Id, 0);
        }

        // The encounter restarts once the formation is settled; the 90 frames that follow are 1.5
        // s of game time before a test body begins.
        _game.Combat.ResetEncounter(true);
        Frames(90);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The order matters: combat learns whether the arena is in focus, the game advances, the view
    /// draws the resulting state, and the UI handles its frame last. The focus is read again on
    /// each pass, so a change made by a test reaches combat with the next frame.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _game.Combat.SetTopDownBattlefieldActive(_switch.BattleFocused);
            _game.Tick(Dt);
            _view.Refresh(Dt);
            _ui.Frame();
        }
    }

    /// <summary>
    /// Builds the event directly instead of waiting for the fighter to cast. The same instance is
    /// recorded and registered as pending, then returned, so a test can watch its IsResolved and
    /// IsComplete change. Without a current enemy, Targets stays empty.
    /// </summary>
    private CombatSkillEvent Cast(string skillId, float multiplier = 1f)
    {
        var e = new CombatSkillEvent
        {
            SkillId = skillId,
            Caster = _game.GetFormationSlotMercenary(0),
            PrimaryTarget = _game.Combat.CurrentEnemy,
            CastDurationMultiplier = multiplier,
        };
        if (e.PrimaryTarget is { } enemy)
        {
            e.Targets.Add(enemy);
        }

        _game.Combat.RecordSkillEvent(e);
        _game.Combat.RegisterPendingActiveSkill(e);
        return e;
    }

    /// <summary>
    /// Lazy: the layer is searched again on each enumeration, so repeated calls in a loop see new
    /// effects. Destroyed and inactive children are skipped, which lets an effect that was put away
    /// count as gone.
    /// </summary>
    private IEnumerable<RectTransform> Effects(string prefix)
    {
        var layer = _layout.ActorLayer!;
        for (var i = 0; i < layer.ChildCount; i++)
        {
            var child = layer.GetChild(i);
            if (!child.IsDestroyed && child.GameObject.ActiveSelf && child.GameObject.Name.StartsWith(prefix, StringComparison.Ordinal))
            {
                yield return child;
            }
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    public void Without_a_caster_animation_the_cast_releases_after_the_fallback_and_reports_impact_and_end_on_time(float multiplier)
    {
        var profile = SkillVfxProfile.Load(World.Current.Resources, "warrior_cleave")!;
        var e = Cast("warrior_cleave", multiplier);
        // The effect's length is scaled by the clamped multiplier, not the raw one, so the
        // expected times hold for 0.2 even if the clamp raises it.
        var m = SkillCastTracker.ClampMultiplier(multiplier);
        var release = SkillCastTracker.GetFallbackDelay(multiplier);
        var duration = profile.Duration * m;
        float? released = null, resolved = null, completed = null;
        // Each time is taken on the first frame that shows the state. The loop ends at completion
        // or after two simulated seconds.
        for (var t = Dt; t < 2f && completed is null; t += Dt)
        {
            Frames(1);
            if (released is null && Effects("TopDownSkill").Any())
            {
                released = t;
            }

            if (resolved is null && e.IsResolved)
            {
                resolved = t;
            }

            if (e.IsComplete)
            {
                completed = t;
            }
        }

        // The cast is seen one frame after it was appended; every timer then runs in whole frames.
        const float tolerance = 2.5f * Dt;
        Assert.NotNull(released);
        Assert.InRange(released!.Value, release, release + tolerance);
        // Impact and end are measured from the observed release, so the fallback delay is not
        // counted twice. A time still null here makes Value throw, which also fails the test.
        Assert.InRange(resolved!.Value - released.Value, duration * profile.ImpactStart, (duration * profile.ImpactStart) + tolerance);
        Assert.InRange(completed!.Value - released.Value, duration, duration + tolerance);
        Assert.Empty(_view.TopDownSkillCasts.Casts);
    }

    [Fact]
    public void A_cleave_stands_on_its_target_sized_to_its_arena_radius_and_turned_towards_it()
    {
        var e = Cast("warrior_cleave");
        for (var i = 0; i < 30 && !Effects("TopDownSkill").Any(); i++)
        {
            Frames(1);
        }

        var frame = Assert.Single(Effects(ArenaNames.SkillFrameVfxPrefix));
        Assert.Equal(ArenaNames.SkillFrameVfxPrefix + "warrior_cleave", frame.GameObject.Name);
        var field = _layout.Battlefield!.Rect;
        var size = SkillVfxStyles.TopDownFrameVisualSize(_game.Combat.GetTopDownActiveSkillEffectRadius(e.Caster, e.SkillId), field.Width, field.Height);
        Assert.Equal(size, frame.SizeDelta.X, 2);
        Assert.True(_view.TryGetTopDownMercenaryGroundAnchor(e.Caster, out var ground));
        // Both points sit 52 units above their ground anchors. Without an enemy anchor the target
        // is taken 180 units straight above the caster. The picture is then lifted 34 more, so it
        // stands 86 above an enemy's ground anchor.
        var caster = ground + new Vector2(0f, 52f);
        var target = _view.TryGetTopDownEnemyGroundAnchor(e.PrimaryTarget, out var enemy) ? enemy + new Vector2(0f, 52f) : caster + new Vector2(0f, 180f);
        Assert.Equal(target.X, frame.AnchoredPosition.X, 1);
        Assert.Equal(target.Y + 34f, frame.AnchoredPosition.Y, 1);
        Assert.Equal(TopDownBattleSceneView.GetTopDownDirectionalFrameAngle(SkillVfxStyle.Cleave, caster, target), frame.LocalEulerZ, 2);

        // Leaving the arena puts the effect away at once; the simulation still finishes the cast.
        _switch.SetBattleFocused(false);
        Frames(2);
        Assert.Empty(Effects("TopDownSkill"));
        Assert.Empty(_view.TopDownSkillCasts.Casts);
    }

    /// <summary>
    /// Zero means facing left. A target above gives -90, a clockwise quarter turn from left to up.
    /// The offset of 0.001 also points right, yet gives 0 and not 180: it is too short to count as
    /// a direction.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(1f, 0f, 180f)]
    [InlineData(0f, 1f, -90f)]
    [InlineData(0f, -1f, 90f)]
    [InlineData(0.001f, 0f, 0f)]
    public void Directional_frames_turn_from_facing_left_towards_the_target(float dx, float dy, float degrees)
    {
        var angle = TopDownBattleSceneView.GetTopDownDirectionalFrameAngle(SkillVfxStyle.Cleave, Vector2.One, Vector2.One + new Vector2(dx, dy));
        // 180 and -180 are the same turn, so the sign is ignored for that row alone.
        Assert.Equal(degrees, MathF.Abs(degrees) == 180f ? MathF.Abs(angle) : angle, 3);
        Assert.Equal(0f, TopDownBattleSceneView.GetTopDownDirectionalFrameAngle(SkillVfxStyle.Whirlwind, Vector2.Zero, new Vector2(dx, dy)));
    }

    [Fact]
    public void A_playing_effect_takes_no_press_from_any_control_even_laid_over_the_whole_screen()
    {
        // Manual control: the joystick takes presses on the field itself, under the actors.
        _view.ManualControlButton!.OnClick.Invoke();
        Frames(1);
        Cast("warrior_cleave");
        for (var i = 0; i < 30 && !Effects(ArenaNames.SkillFrameVfxPrefix).Any(); i++)
        {
            Frames(1);
        }

        // The list is fixed here, because the same pictures are resized, disabled and enabled
        // again below.
        var effects = Effects(ArenaNames.SkillFrameVfxPrefix).Select(e => e.GameObject.GetComponent<Image>()!).ToList();
        Assert.NotEmpty(effects);
        foreach (var effect in effects)
        {
            effect.Transform.SizeDelta = new Vector2(5000f, 5000f);
        }

        // Every control: the buttons, and the joystick's surface under the actors.
        var controls = new List<Behaviour>();
        _ui.Canvas.GameObject.GetComponentsInChildren(includeInactive: false, controls);
        controls.RemoveAll(c => c is not (IPointerClickHandler or IPointerDownHandler) || !c.IsActiveAndEnabled);
        // With the pictures off, the answering controls form the baseline; with them on, the same
        // names must answer in the same order. The joystick is required in the baseline so that
        // the case under the actors is really covered.
        effects.ForEach(e => e.Enabled = false);
        var answering = controls.Where(Answers).ToList();
        Assert.Contains(answering, c => c is TopDownBattleJoystick);

        effects.ForEach(e => e.Enabled = true);
        Assert.Equal(answering.Select(c => c.GameObject.Name), controls.Where(Answers).Select(c => c.GameObject.Name));

        // The pictures take no hits themselves. Today's controls are drawn over the actors or, as the
        // joystick's field, get presses bubbling up from them; this keeps one placed under them answering.
        Assert.All(effects, e => Assert.False(e.RaycastTarget));
    }

    /// <summary>A press at the control's centre would reach it.</summary>
    private bool Answers(Behaviour control)
    {
        var at = RectTransformUtility.WorldToScreenPoint(control.Transform, control.Transform.GetWorldBounds().Center);
        var hit = _ui.EventSystem.Raycast(at).GameObject;
        // The object hit may be a child, so the event system looks for the nearest handler up the
        // hierarchy. The control answers only if that handler is its own object; a control with
        // pointer-down is tested by that event, the others by click.
        var handler = control is IPointerDownHandler ? ExecuteEvents.GetEventHandler<IPointerDownHandler>(hit) : ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        return ReferenceEquals(handler, control.GameObject);
    }
}
