/*
 * Opens and closes the arena's layout editor on a full scene and compares the tree before, during
 * and after. The constructor builds a new game, the scene and the view, then runs one frame. A
 * test then calls BeginControlLayoutEditing, which moves the controls to a layer of their own, and
 * in some cases SaveAndCloseControlLayoutEditing, which returns them and stores their places.
 * After closing, a frame runs before the tree is checked.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Battle;
using Brindlemoor.UI.Battle.Layout;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Battle.Layout;

/// <summary>The arena's layout editor on the headless tree: what opening takes over and what closing gives back.</summary>
public sealed class TopDownLayoutEditorTests : IDisposable
{
    private readonly UiWorld _ui = new();
    private readonly BrindlemoorGame _game = BrindlemoorGame.CreateNew(StarterContent.Database, null);
    private readonly SceneModeSwitchController _switch;
    private readonly TopDownBattleSceneView _view;

    public TopDownLayoutEditorTests()
    {
        _switch = _ui.Canvas.GameObject.AddComponent<SceneModeSwitchController>();
        var factory = new UiFactory(Font.Default);
        var layout = TopDownBattleSceneBuilder.Build(_ui.Canvas, factory, _game.State.CurrentMapId);
        // The battle must start with the focus, since the editor refuses to open without it.
        _switch.Configure(null, null, [], layout.GameObject, null, null, startBattleFocused: true);
        _view = new TopDownBattleSceneView(_game, factory, art: null);
        // The view is handed only the canvas, so the arena has to be built beneath it before this
        // call.
        _view.Bind(_ui.Canvas);
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Closing_the_editor_puts_every_control_back_in_its_drawing_order()
    {
        var parent = _view.AttackButtonRect!.Parent!;
        // Reads the child names afresh at each call, in sibling order. The mode button is left
        // out, so its place is not checked.
        string[] Order() => Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).GameObject.Name)
            .Where(n => n != ArenaNames.ModeButton).ToArray();
        var before = Order();
        Assert.True(_view.BeginControlLayoutEditing(null));
        _view.SaveAndCloseControlLayoutEditing();
        _ui.Frame();
        Assert.Equal(before, Order());
    }

    [Fact]
    public void Closing_the_editor_restores_every_flag_parent_place_and_component_it_touched()
    {
        var attack = _view.AttackButtonRect!;
        var parent = attack.Parent;
        var index = attack.GetSiblingIndex();
        // Taken before opening, because the editor changes the parent and the layout values that
        // are compared at the end.
        var (anchorMin, anchorMax, pivot, position) = (attack.AnchorMin, attack.AnchorMax, attack.Pivot, attack.AnchoredPosition);
        var wasActive = attack.GameObject.ActiveSelf;
        // The graphic is optional. If there is none this is null, and the later comparison then
        // expects null again.
        var raycast = attack.GameObject.GetComponent<Graphic>()?.RaycastTarget;

        Assert.True(_view.BeginControlLayoutEditing(null));
        // A second request while the editor is open is refused, so what the first one took over is
        // not taken over twice.
        Assert.False(_view.BeginControlLayoutEditing(null));
        Assert.True(_view.IsControlLayoutEditing);
        // The list has one portrait because a new game has one formation slot open.
        Assert.Equal(["joystick", "attack", "skill_0", "skill_1", "portrait_0"], _view.EditableControls.Select(c => c.Id));
        Assert.Same(_view.ControlLayoutLayer, attack.Parent);
        // A control is shown while it is edited, even if it was hidden before; wasActive is what
        // closing must bring back.
        Assert.True(attack.GameObject.ActiveSelf);
        Assert.False(_view.AttackButton!.Enabled);
        // During editing the button has a canvas of its own that sets its drawing order. Closing
        // must remove that canvas again, along with the raycaster and the handle.
        Assert.Equal(TopDownBattleSceneView.ControlLayoutItemSortingOrder + 1, attack.GameObject.GetComponent<Canvas>()!.SortingOrder);
        Assert.True(_view.Joystick!.LayoutEditing);
        Assert.False(_view.ManualControlButtonRect!.GameObject.ActiveSelf);
        Assert.Equal("保存", _view.ControlLayoutSaveButton!.GetComponentInChildren<Text>()!.Value);

        _view.SaveAndCloseControlLayoutEditing();
        _ui.Frame();
        Assert.False(_view.IsControlLayoutEditing);
        Assert.Same(parent, attack.Parent);
        Assert.Equal(index, attack.GetSiblingIndex());
        Assert.Equal((anchorMin, anchorMax, pivot), (attack.AnchorMin, attack.AnchorMax, attack.Pivot));
        // Compared to two decimals, because the control has been under another parent and back,
        // which can leave small float differences.
        Assert.Equal(position.X, attack.AnchoredPosition.X, 2);
        Assert.Equal(position.Y, attack.AnchoredPosition.Y, 2);
        Assert.Equal(wasActive, attack.GameObject.ActiveSelf);
        Assert.True(_view.AttackButton.Enabled);
        Assert.Equal(raycast, attack.GameObject.GetComponent<Graphic>()?.RaycastTarget);
        Assert.Null(attack.GameObject.GetComponent<Canvas>());
        Assert.Null(attack.GameObject.GetComponent<GraphicRaycaster>());
        Assert.Null(attack.GameObject.GetComponent<TopDownControlLayoutHandle>());
        Assert.False(_view.Joystick.LayoutEditing);
        Assert.Null(SceneObjectLookup.FindDescendant(_ui.Canvas, ArenaNames.ControlLayoutOverlay));

        // The places were stored in each control's own parent, where the next build puts them back.
        Assert.True(TopDownControlLayoutStorage.TryGetSavedLayout("attack", out var saved, out var scale));
        Assert.Equal((position.X, position.Y, 1f), (saved.X, saved.Y, scale), new NearTuple());
    }

    [Fact]
    public void A_joystick_dragged_in_the_editor_stays_there_through_the_repaints_and_is_saved_as_its_new_rest()
    {
        var ring = _view.Joystick!.Root!;
        var rest = _view.Joystick.DefaultAnchoredPosition;
        Assert.True(_view.BeginControlLayoutEditing(null));
        // Moves the rectangle directly instead of sending pointer events, so this covers the
        // view's handling of a moved ring and not the drag itself.
        ring.AnchoredPosition += new Vector2(180f, 240f);
        // Measured in world space, since the anchored position depends on the parent, and closing
        // changes that.
        var moved = ring.GetWorldBounds().Center;
        // Several frames give the view's repaint the chance to pull the ring back to its old rest,
        // which it must not do while editing.
        for (var i = 0; i < 5; i++)
        {
            _ui.Frame();
        }

        Assert.Equal(moved, ring.GetWorldBounds().Center);
        Assert.Equal(1f, _view.Joystick.JoystickOpacity);

        _view.SaveAndCloseControlLayoutEditing();
        _ui.Frame();
        var home = ring.GetWorldBounds().Center;
        Assert.Equal((moved.X, moved.Y), (home.X, home.Y), new NearPair());
        // Closing has to move the joystick's resting place too and not just the ring.
        Assert.NotEqual(rest, _view.Joystick.DefaultAnchoredPosition);
        Assert.True(TopDownControlLayoutStorage.TryGetSavedLayout("joystick", out var saved, out _));
        Assert.Equal((ring.AnchoredPosition.X, ring.AnchoredPosition.Y), (saved.X, saved.Y), new NearPair());
    }

    [Fact]
    public void With_manual_control_off_the_editor_shows_each_control_s_picture_or_initial_and_no_placeholder_text()
    {
        // Puts a member in formation slot 0, whose initial is looked for at the end.
        _game.UnlockMercenaryClass("warrior");
        _ui.Frame();
        Assert.False(_game.Combat.IsTopDownManualControlEnabled);
        Assert.True(_view.BeginControlLayoutEditing(null));
        _ui.Frame();

        var shown = new List<Graphic>();
        foreach (var control in _view.EditableControls)
        {
            var graphics = new List<Graphic>();
            // Passing false leaves out inactive children, and the filter below also drops disabled
            // graphics, so just what would be drawn is checked.
            control.Rect.GameObject.GetComponentsInChildren(false, graphics);
            shown.AddRange(graphics.Where(g => g.IsActiveAndEnabled));
        }

        Assert.DoesNotContain(shown.OfType<RawImage>(), r => r.Texture is null);
        // An image without a sprite is accepted only when it is fully transparent; otherwise it
        // would show as a plain block.
        Assert.DoesNotContain(shown.OfType<Image>(), i => i.Sprite is null && i.Color.A > 0f);
        var words = shown.OfType<Text>().Select(t => t.Value).ToList();
        Assert.DoesNotContain(ArenaNames.CooldownText, words);
        Assert.DoesNotContain(ArenaNames.SkillShortName, words);
        Assert.DoesNotContain(ArenaNames.PortraitFallbackText, words);
        var warrior = _game.GetFormationSlotMercenary(0)!;
        // The view was built with art set to null, so the portrait falls back to the member's
        // initial.
        Assert.Contains(TopDownManualHudModel.Initial(warrior.DisplayName, "佣"), words);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void The_editor_places_a_portrait_for_each_opened_formation_slot_clear_of_the_skill_buttons(int slotTalents, int slots)
    {
        // One slot is open from the start and each talent adds one, so two talents set
        // growth_mercenary_slot_1 and growth_mercenary_slot_2 and give three slots. With 0 the
        // loop does not run.
        for (var t = 1; t <= slotTalents; t++)
        {
            _game.State.TalentNodeLevels["growth_mercenary_slot_" + t] = 1;
        }

        Assert.Equal(slots, _game.GetUnlockedFormationSlotCount());
        Assert.True(_view.BeginControlLayoutEditing(null));
        _ui.Frame();

        var portraits = _view.PortraitSlots.Select(p => p.Root!).ToList();
        Assert.Equal(Enumerable.Range(0, slots).Select(TopDownControlLayoutStorage.PortraitId),
            _view.EditableControls.Select(c => c.Id).Where(id => id.StartsWith("portrait_", StringComparison.Ordinal)));
        // PortraitSlots also holds the slots that are not open, so this checks both halves: the
        // first ones show and the rest stay hidden.
        Assert.Equal(Enumerable.Range(0, portraits.Count).Select(i => i < slots), portraits.Select(p => p.GameObject.ActiveInHierarchy));
        var skills = _view.EditableControls.Where(c => c.Id.StartsWith("skill_", StringComparison.Ordinal)).Select(c => c.Rect.GetWorldBounds()).ToList();
        // Makes sure there are two rectangles to compare; with an empty list the overlap check
        // below would have nothing to test.
        Assert.Equal(2, skills.Count);
        foreach (var portrait in portraits.Where(p => p.GameObject.ActiveInHierarchy))
        {
            var bounds = portrait.GetWorldBounds();
            Assert.All(skills, skill => Assert.False(bounds.Overlaps(skill), $"{portrait.GameObject.Name} at {bounds} touches a skill button at {skill}"));
        }
    }

    [Fact]
    public void The_editor_does_not_open_while_the_tavern_has_the_focus()
    {
        // Takes away the focus that the constructor gave the battle, which is the one condition
        // changed here.
        _switch.SetBattleFocused(false);
        Assert.False(_view.BeginControlLayoutEditing(null));
        Assert.False(_view.IsControlLayoutEditing);
    }

    private sealed class NearPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.05f && MathF.Abs(a.Item2 - b.Item2) < 0.05f;

        /// <summary>
        /// A constant hash keeps values that count as equal within the tolerance from getting
        /// different hashes.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    /// <summary>
    /// Positions may differ by less than 0.05, but the third value, a scale, must agree to within
    /// 0.001, since 0.05 would be a visible change in size.
    /// </summary>
    private sealed class NearTuple : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 0.05f && MathF.Abs(a.Item2 - b.Item2) < 0.05f && MathF.Abs(a.Item3 - b.Item3) < 0.001f;

        public int GetHashCode((float, float, float) obj) => 0;
    }
}
