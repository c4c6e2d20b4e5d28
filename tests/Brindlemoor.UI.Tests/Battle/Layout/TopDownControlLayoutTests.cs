/*
 * Covers three pieces that together let a player rearrange the arena controls.
 * TopDownControlLayoutStorage keeps positions and scales as JSON under one preference key,
 * ControlLayoutMath limits scale and position, and TopDownControlLayoutHandle turns pointer events
 * into moves and pinches. The storage calls take no store, so tests plant and read values through
 * Preferences, the store registered in the test's own UiWorld. xUnit creates a new instance of the
 * class for each test case, so each gets its own world, and Dispose ends it.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Battle.Layout;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Battle.Layout;

/// <summary>The stored control layout, its defensive load, and the handle's maths.</summary>
public sealed class TopDownControlLayoutTests : IDisposable
{
    private readonly UiWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    private PreferenceStore Preferences => _ui.World.GetService<PreferenceStore>()!;

    [Fact]
    public void A_saved_layout_round_trips_through_the_preference_file_with_scales_floored_at_1()
    {
        var attack = UiWorld.Rect("attack", _ui.Canvas, new Vector2(100f, 100f));
        attack.AnchoredPosition = new Vector2(-300f, -250f);
        attack.LocalScale = new Vector3(1.75f, 1.75f, 1f);
        var joystick = UiWorld.Rect("joystick", _ui.Canvas, new Vector2(100f, 100f));
        joystick.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // The ids and rectangles are paired by position. The blank id is skipped and skill_0 has
        // no rectangle to go with it, so two entries are written.
        TopDownControlLayoutStorage.SaveLayout(["joystick", "attack", "", "skill_0"], [joystick, attack, joystick]);

        // A second store opened on the same path shows that the value reached the file and not
        // just the first store's memory.
        var reread = new PreferenceStore(Preferences.FilePath).GetString(TopDownControlLayoutStorage.PreferenceKey);
        Assert.Contains("\"version\":1", reread, StringComparison.Ordinal);
        Assert.Equal(["joystick", "attack"], TopDownControlLayoutStorage.Parse(reread).Entries!.Select(e => e.Id));

        var target = UiWorld.Rect("moved", _ui.Canvas, new Vector2(100f, 100f));
        TopDownControlLayoutStorage.ApplySavedLayout("attack", target);
        Assert.Equal((new Vector2(-300f, -250f), 1.75f), (target.AnchoredPosition, target.LocalScale.X));
        Assert.True(TopDownControlLayoutStorage.TryGetSavedLayout("joystick", out _, out var scale));
        Assert.Equal(1f, scale);
        // Ids are matched case-sensitively, and a miss hands back a zero position with scale 1.
        Assert.False(TopDownControlLayoutStorage.TryGetSavedLayout("Attack", out var none, out var one));
        Assert.Equal((Vector2.Zero, 1f), (none, one));
        // An id with no entry must leave the control alone, so the position applied for the attack
        // button is still there.
        TopDownControlLayoutStorage.ApplySavedLayout("portrait_3", target);
        Assert.Equal(new Vector2(-300f, -250f), target.AnchoredPosition);
    }

    /// <summary>
    /// The rows mix text that is not JSON, JSON of the wrong shape and an object without entries.
    /// Load must give an empty list for them, not null, and let no exception out.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("null")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"entries\": 5}")]
    public void A_stored_value_that_does_not_parse_gives_no_entries(string stored)
    {
        Preferences.SetString(TopDownControlLayoutStorage.PreferenceKey, stored);
        Assert.Empty(TopDownControlLayoutStorage.Load().Entries!);
        Assert.False(TopDownControlLayoutStorage.TryGetSavedLayout("attack", out _, out _));
    }

    [Fact]
    public void Any_version_is_read_and_a_scale_below_1_reads_as_1()
    {
        // Two entries share an id on purpose: the first one wins, so the result is 12.5, -40 with
        // its 0.3 raised to 1, and not the second entry's scale of 2.
        Preferences.SetString(TopDownControlLayoutStorage.PreferenceKey,
            """{"version":7,"entries":[{"id":"attack","anchoredPosition":{"x":12.5,"y":-40},"scale":0.3},{"id":"attack","anchoredPosition":{"x":1,"y":1},"scale":2}]}""");
        Assert.True(TopDownControlLayoutStorage.TryGetSavedLayout("attack", out var position, out var scale));
        Assert.Equal((new Vector2(12.5f, -40f), 1f), (position, scale));
    }

    /// <summary>
    /// The area is ten times the control, so it sets no limit here and the min and max decide. NaN
    /// falls back to the minimum.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 2.5f, 2.5f)]
    [InlineData(0.5f, 1f, 2.5f, 1f)]
    [InlineData(1.8f, 1f, 2.5f, 1.8f)]
    [InlineData(float.NaN, 1f, 2.5f, 1f)]
    public void Scales_stay_between_the_default_size_and_two_and_a_half_times_it(float requested, float min, float max, float expected) =>
        Assert.Equal(expected, ControlLayoutMath.ClampScale(requested, min, max, new Vector2(1000f, 1000f), new Vector2(100f, 100f)));

    [Fact]
    public void A_control_never_outgrows_its_area_and_is_pushed_back_in_from_an_edge_or_centred_when_too_big()
    {
        // The area would fit the control 4 times across but 2 times down, and the smaller figure
        // caps the scale.
        Assert.Equal(2f, ControlLayoutMath.ClampScale(3f, 1f, 2.5f, new Vector2(400f, 200f), new Vector2(100f, 100f)));
        // Only half the control fits, yet the minimum scale wins over the area.
        Assert.Equal(1f, ControlLayoutMath.ClampScale(3f, 1f, 2.5f, new Vector2(50f, 50f), new Vector2(100f, 100f)));
        var min = new Vector2(-500f, -500f);
        var max = new Vector2(500f, 500f);
        // The second argument is a half size. A centre at -520 with half width 10 has its left
        // edge at -530, 30 outside the boundary, hence a shift of 30.
        Assert.Equal(new Vector2(30f, 0f), ControlLayoutMath.KeepInsideShift(new Vector2(-520f, 0f), new Vector2(10f, 10f), min, max));
        Assert.Equal(new Vector2(0f, -25f), ControlLayoutMath.KeepInsideShift(new Vector2(0f, 495f), new Vector2(30f, 30f), min, max));
        // A half width of 600 cannot fit within 500, so the shift takes the centre from 100 back
        // to 0.
        Assert.Equal(new Vector2(-100f, 0f), ControlLayoutMath.KeepInsideShift(new Vector2(100f, 0f), new Vector2(600f, 10f), min, max));
        Assert.Equal(Vector2.Zero, ControlLayoutMath.KeepInsideShift(new Vector2(100f, 100f), new Vector2(30f, 30f), min, max));
    }

    [Fact]
    public void The_handle_drags_with_one_finger_pinches_with_two_and_stops_at_the_edge()
    {
        var boundary = UiWorld.Rect("layer", _ui.Canvas);
        var control = UiWorld.Rect("control", boundary, new Vector2(100f, 100f));
        var handle = control.GameObject.AddComponent<TopDownControlLayoutHandle>();
        handle.Configure(control, boundary, 1f, 2.5f);
        _ui.Frame();
        Assert.True(handle.Editing);

        handle.OnPointerDown(Pointer(0, new Vector2(540f, 960f)));
        handle.OnDrag(Pointer(0, new Vector2(640f, 1010f)));
        Assert.Equal(new Vector2(100f, 50f), control.AnchoredPosition);
        handle.OnDrag(Pointer(0, new Vector2(5000f, 1010f)));
        // The boundary reaches 540 from its centre and the control is 50 from centre to edge, so
        // the drag stops at 490.
        Assert.Equal(540f - 50f, control.AnchoredPosition.X, 2);

        // A second finger on the same control: spreading them to twice the distance doubles the scale.
        handle.OnDrag(Pointer(0, new Vector2(500f, 1000f)));
        // The first finger was just brought to x = 500, so the two start 100 apart and the next
        // drag makes it 200.
        handle.OnPointerDown(Pointer(1, new Vector2(600f, 1000f)));
        handle.OnDrag(Pointer(1, new Vector2(700f, 1000f)));
        Assert.Equal(2f, control.LocalScale.X, 3);
        handle.OnPointerUp(Pointer(1, new Vector2(700f, 1000f)));
        var before = control.AnchoredPosition;
        // The remaining finger moves 10 from where it last was, and the control follows by just
        // that, with no jump when the pinch ends.
        handle.OnDrag(Pointer(0, new Vector2(510f, 1000f)));
        Assert.Equal(before + new Vector2(10f, 0f), control.AnchoredPosition);

        handle.StopEditing();
        handle.OnDrag(Pointer(0, new Vector2(900f, 1000f)));
        Assert.Equal(before + new Vector2(10f, 0f), control.AnchoredPosition);
        Assert.False(handle.Enabled);
    }

    // The event system sets these itself; the handle is driven directly here, one finger at a time.
    private PointerEventData Pointer(int id, Vector2 position)
    {
        var data = new PointerEventData(_ui.EventSystem);
        // Set through reflection; nameof makes a renamed property a compile error here instead of
        // a null at run time.
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.PointerId))!.SetValue(data, id);
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.Position))!.SetValue(data, position);
        return data;
    }
}
