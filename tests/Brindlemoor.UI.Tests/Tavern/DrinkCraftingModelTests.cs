/*
 * Drives the drink crafting model through its phases: ingredients, pounding, lid closing, shaking,
 * completion and hidden. The model gets its frame time and clock from delegates, so nothing moves
 * until Run advances the shared time and ticks it. Input goes in through the click, pound and
 * shake handlers, and the recorder keeps the effect calls in one ordered list. PlayThrough and
 * ToShaking carry a shown request to a later phase, and most tests then check the state on both
 * sides of a time or distance limit.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.UI.Tavern;

namespace Brindlemoor.UI.Tests.Tavern;

public sealed class DrinkCraftingModelTests
{
    private const float Frame = 1f / 60f;

    private readonly Recorder _effects = new();
    private readonly DrinkCraftingModel _model;
    /// <summary>
    /// Read by the model through a delegate, so it has to be a field that Run can advance after
    /// construction.
    /// </summary>
    private double _time;
    private int _commits;

    public DrinkCraftingModelTests()
    {
        _model = new DrinkCraftingModel(_effects, () => Frame, () => _time);
    }

    [Fact]
    public void A_request_copies_its_materials_skipping_entries_without_an_id()
    {
        // One entry for each case: a normal amount, a null, an empty id, a negative amount and a
        // zero. The null and the empty id are dropped, while -4 is raised to 0 and kept.
        var source = new List<ResourceAmount?> { new("green_gel", 2), null, new(string.Empty, 3), new("elastic_gel", -4), new("meadow_clover", 0) };

        var request = new DrinkCraftingRequest(null, source, "t", () => { });
        // Replacing the source entry after construction shows that the request holds its own list:
        // green_gel stays at 2.
        source[0] = new("green_gel", 9);

        Assert.Equal(["green_gel:2", "elastic_gel:0", "meadow_clover:0"], request.Materials.Select(m => $"{m.Id}:{m.Amount}"));
        Assert.Empty(new DrinkCraftingRequest(null, null, null, null).Materials);
    }

    [Fact]
    public void Show_refuses_a_request_without_a_commit_and_an_empty_title_reads_drink_crafting()
    {
        Assert.False(_model.Show(new DrinkCraftingRequest(null, null, "x", null)));
        Assert.False(_model.IsVisible);

        Assert.True(_model.Show(Request(string.Empty, "green_gel")));
        Assert.Equal("饮品制作", _model.Title);
        Assert.Equal("材料 0 / 1", _model.Progress);
        // A single popup event proves that the refused request made no sound, since both calls
        // share this recorder.
        Assert.Equal(["popup"], _effects.Events);
    }

    [Fact]
    public void A_request_without_materials_starts_pounding_at_once()
    {
        _model.Show(Request("t"));

        // No tick has run, so the phase change happens inside Show itself.
        Assert.Equal(DrinkCraftingPhase.Pounding, _model.Phase);
        Assert.Equal("捶打 0 / 4", _model.Progress);
        Assert.True(_model.MuddlerActive);
        Assert.True(_model.PoundAreaActive);
    }

    [Fact]
    public void Materials_are_taken_in_order_one_at_a_time_and_pounding_waits_after_the_last()
    {
        _model.Show(Request("t", "green_gel", "elastic_gel"));

        // Only the material at the current index can be taken, so a click on the second one is
        // ignored while the first is waiting.
        _model.HandleIngredientClick(1);
        Assert.False(_model.IsIngredientAnimating);

        _model.HandleIngredientClick(0);
        Assert.True(_model.IsIngredientAnimating);
        Assert.Equal(0.28f, _model.Ingredients[0].Alpha);
        // With two materials the first slot is at (-335, 20). The flight is already a little away
        // from it before any tick, hence a lower bound of 1.
        Assert.InRange(Vector2.Distance(new Vector2(-335f, 20f), _model.Flight!.Position), 1f, 60f);
        // A click during a flight is ignored too, and the index moves on only at the landing, so
        // it is still 0 after 0.2 seconds.
        _model.HandleIngredientClick(1);
        Run(0.2f);
        Assert.Equal(0, _model.IngredientIndex);

        Run(0.35f);
        Assert.Null(_model.Flight);
        Assert.False(_model.Ingredients[0].Active);
        Assert.True(_model.Ingredients[1].Interactable);
        Assert.Equal("材料 1 / 2", _model.Progress);
        Assert.Equal("collect:17", _effects.Events[^1]);

        _model.HandleIngredientClick(1);
        // Half a second is enough for the landing and its sound but not for the phase change,
        // which comes after a further pause.
        Run(0.5f);
        Assert.Equal("collect:35", _effects.Events[^1]);
        Assert.Equal(DrinkCraftingPhase.Ingredients, _model.Phase);
        Run(0.25f);
        Assert.Equal(DrinkCraftingPhase.Pounding, _model.Phase);
    }

    [Fact]
    public void The_flying_material_lands_on_the_shaker_mouth_small_and_turned()
    {
        _model.Show(Request("t", "green_gel"));
        _model.HandleIngredientClick(0);
        // Flight becomes null at the landing, so the object is held here. The model moves this
        // same object, which lets the final pose be read from it.
        var last = _model.Flight!;
        Run(0.47f);

        Assert.Equal(0f, last.Position.X, 1f);
        Assert.Equal(260f, last.Position.Y, 12f);
        Assert.InRange(last.Scale, 0.36f, 0.4f);
        Assert.InRange(last.Angle, 220f, 230f);
    }

    [Fact]
    public void A_pound_counts_once_until_the_muddler_is_raised_again_or_let_go()
    {
        _model.Show(Request("t"));

        // The muddler's height is its rest height 205 plus the drag's distance from where it
        // began, held between 45 and 205. A drag from 500 to 300 would give 5, so it stops at 45
        // and counts.
        _model.HandlePoundBegin(500f);
        _model.HandlePoundDrag(300f);
        Assert.Equal(45f, _model.MuddlerPosition.Y);
        Assert.Equal(1, _model.PoundCount);
        Assert.False(_model.IsPoundArmed);

        // 420 lifts the muddler only to 125, too low to arm it again, so the return to 45 at 340
        // is not counted.
        _model.HandlePoundDrag(420f);
        _model.HandlePoundDrag(340f);
        Assert.Equal(1, _model.PoundCount);

        // 460 gives 205 - 40 = 165, which is high enough to arm. 348 then gives 53, which counts
        // without reaching the lowest point.
        _model.HandlePoundDrag(460f);
        Assert.True(_model.IsPoundArmed);
        _model.HandlePoundDrag(348f);
        Assert.Equal(53f, _model.MuddlerPosition.Y);
        Assert.Equal(2, _model.PoundCount);

        _model.HandlePoundDrag(2000f);
        Assert.Equal(205f, _model.MuddlerPosition.Y);

        // Counts the third pound and leaves the muddler low and unarmed, so the next checks show
        // that letting go both lifts and arms it.
        _model.HandlePoundDrag(300f);
        _model.HandlePoundEnd();
        Assert.Equal(new Vector2(0f, 205f), _model.MuddlerPosition);
        Assert.True(_model.IsPoundArmed);
        Assert.Equal("捶打 3 / 4", _model.Progress);
        Assert.Equal(3, _effects.Events.Count(e => e == "click"));
    }

    [Fact]
    public void The_fourth_pound_closes_the_lid_and_then_shaking_begins()
    {
        _model.Show(Request("t"));
        Pound(4);

        Assert.Equal(DrinkCraftingPhase.LidClosing, _model.Phase);
        Assert.False(_model.PoundAreaActive);
        Assert.Equal("合盖中…", _model.Progress);
        // Pound input outside the pounding phase must change nothing, or a drag still held at the
        // fourth pound could count a fifth.
        _model.HandlePoundDrag(0f);
        Assert.Equal(4, _model.PoundCount);

        Run(0.62f);
        Assert.Equal(DrinkCraftingPhase.Shaking, _model.Phase);
        Assert.Equal(new Vector2(0f, 418f), _model.LidPosition);
        Assert.Equal(0f, _model.LidAngle);
        Assert.False(_model.MuddlerActive);
        Assert.True(_model.ShakeAreaActive);
        Assert.Equal(1f, _model.AssemblyScale, 4f);
        Assert.Equal("摇晃 0 / 5", _model.Progress);
    }

    [Fact]
    public void Shake_strokes_count_on_each_change_of_direction_past_the_stroke_distance()
    {
        ToShaking();
        _model.HandleShakeBegin(0f);

        // A stroke needs 82 units: 81 is not enough, and 82 counts.
        _model.HandleShakeDrag(-81f);
        Assert.Equal(0, _model.ShakeCount);
        _model.HandleShakeDrag(-82f);
        Assert.Equal(1, _model.ShakeCount);
        // Going further the same way adds no stroke but moves the turning point to -200. The next
        // stroke is measured from there, so it counts at -118, which is 82 back.
        _model.HandleShakeDrag(-200f);
        Assert.Equal(1, _model.ShakeCount);
        Assert.Equal(new Vector2(0f, -110f), _model.AssemblyPosition);
        Assert.Equal(-5.25f, _model.AssemblyAngle, 4f);

        _model.HandleShakeDrag(-118f);
        Assert.Equal(2, _model.ShakeCount);
        _model.HandleShakeDrag(-200f);
        _model.HandleShakeDrag(-118f);
        _model.HandleShakeDrag(-200f);
        Assert.Equal(5, _model.ShakeCount);
        // The fifth stroke ends the phase inside the drag handler, without a tick.
        Assert.Equal(DrinkCraftingPhase.Complete, _model.Phase);
        Assert.False(_model.ShakeAreaActive);
        Assert.Equal(DrinkCraftingLayout.AssemblyRestPosition, _model.AssemblyPosition);
        Assert.Equal("craft", _effects.Events[^1]);
    }

    [Fact]
    public void Letting_go_of_a_shake_puts_the_shaker_back_upright()
    {
        ToShaking();
        _model.HandleShakeBegin(0f);
        // 60 is short of a stroke but enough to move the shaker, so the release has something to
        // undo.
        _model.HandleShakeDrag(60f);
        _model.HandleShakeEnd();

        Assert.Equal(DrinkCraftingLayout.AssemblyRestPosition, _model.AssemblyPosition);
        Assert.Equal(0f, _model.AssemblyAngle);
    }

    [Fact]
    public void The_commit_runs_exactly_once_after_the_layer_is_hidden()
    {
        // Starts as true so that only the callback, reading the model while it commits, can make
        // it false.
        var seenVisible = true;
        var request = new DrinkCraftingRequest(null, [new ResourceAmount("green_gel", 1)], "t", () =>
        {
            _commits++;
            seenVisible = _model.IsVisible;
            _effects.Events.Add("commit");
        });
        _model.Show(request);
        PlayThrough();

        Assert.Equal(0, _commits);
        // The commit comes between 1.0 and 1.3 seconds after the last stroke. At 1.0 the
        // completion text must still be showing.
        Run(1.0f);
        Assert.Equal(0, _commits);
        Assert.InRange(_model.CompletionTextAlpha, 0.05f, 1f);
        Run(0.3f);

        Assert.Equal(1, _commits);
        Assert.False(seenVisible);
        Assert.Equal(DrinkCraftingPhase.Hidden, _model.Phase);
        Assert.Null(_model.Request);
        // Both events go to the same list, so their order proves that the layer was hidden before
        // the commit ran.
        Assert.Equal(["hidden", "commit"], _effects.Events.TakeLast(2));
        Run(2f);
        Assert.Equal(1, _commits);
    }

    [Fact]
    public void A_second_show_restarts_and_the_first_commit_never_runs()
    {
        var first = 0;
        _model.Show(new DrinkCraftingRequest(null, null, "first", () => first++));
        // Leaves the first request part way through closing the lid, so the second Show has to
        // reset a moving lid as well as the phase.
        Pound(4);
        Run(0.2f);

        _model.Show(Request("second", "green_gel"));
        Assert.Equal(DrinkCraftingPhase.Ingredients, _model.Phase);
        Assert.Equal(DrinkCraftingLayout.ShakerLidOpenPosition, _model.LidPosition);
        Assert.Equal(2, _model.ShowCount);
        PlayThrough();
        Run(1.3f);

        Assert.Equal(0, first);
        Assert.Equal(1, _commits);
    }

    [Fact]
    public void Hiding_at_once_drops_the_request_uncommitted()
    {
        _model.Show(Request("t"));
        _model.HideImmediate();
        // Running on after the hide would expose a commit or a phase change that was still
        // pending.
        Run(3f);

        Assert.Equal(DrinkCraftingPhase.Hidden, _model.Phase);
        Assert.False(_model.IsVisible);
        Assert.Equal(0, _commits);
    }

    [Theory]
    [InlineData(1, "-335,20")]
    [InlineData(2, "-335,20 335,20")]
    [InlineData(3, "-335,155 335,155 -335,-155")]
    [InlineData(4, "-335,155 335,155 -335,-155 335,-155")]
    [InlineData(5, "-335,155 335,155 -335,-155 335,-155 -335,-465")]
    [InlineData(6, "-335,155 335,155 -335,-155 335,-155 -335,-465 335,-465")]
    public void Ingredient_slots_for_one_to_six_materials(int count, string expected)
    {
        // Slots fill row by row from the left, in columns at -335 and 335. One or two materials
        // share a row at 20; from three on, rows start at 155 and step down by 310.
        var positions = Enumerable.Range(0, count).Select(i => DrinkCraftingLayout.GetIngredientPosition(i, count)).Select(p => $"{p.X},{p.Y}");

        Assert.Equal(expected, string.Join(' ', positions));
        Assert.Equal(166f, DrinkCraftingLayout.GetIngredientButtonSize(count));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(12)]
    public void Ingredient_buttons_never_overlap_however_many_materials(int count)
    {
        var size = DrinkCraftingLayout.GetIngredientButtonSize(count);
        var positions = Enumerable.Range(0, count).Select(i => DrinkCraftingLayout.GetIngredientPosition(i, count)).ToList();

        for (var i = 0; i < count; i++)
        {
            for (var j = i + 1; j < count; j++)
            {
                // Two equal squares are clear of each other when their centres are at least one
                // side apart on either axis, so one axis is enough.
                var apart = Vector2.Abs(positions[i] - positions[j]);
                Assert.True(apart.X >= size || apart.Y >= size, $"{i} and {j} overlap");
            }

            // Keeps each button's lower edge inside the panel range. With five materials the last
            // slot is at -465 and the size is 166, so the edge is at -548, just above the -550
            // limit.
            Assert.InRange(positions[i].Y - size / 2f, -550f, 240f);
        }
    }

    [Theory]
    [InlineData(0f, -8f, 0.08f, 0f)]
    [InlineData(0.6f, 0f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 0f)]
    public void The_completion_text_pops_in_settles_and_fades(float m, float angle, float scale, float alpha)
    {
        var pose = DrinkCraftingLayout.GetCompletionPose(m);

        Assert.Equal(angle, pose.TextAngle, 3f);
        Assert.Equal(scale, pose.TextScale, 3f);
        Assert.Equal(alpha, pose.TextAlpha, 3f);
        Assert.Equal(0.92f * alpha, pose.BurstAlpha, 3f);
    }

    private DrinkCraftingRequest Request(string title, params string[] materials) =>
        new(null, materials.Select(id => new ResourceAmount(id, 1)), title, () => _commits++);

    /// <summary>
    /// Takes a request that has just been shown up to the last shake stroke. The completion time is
    /// left to the caller, who must still call Run before the commit happens.
    /// </summary>
    private void PlayThrough()
    {
        for (var i = 0; i < _model.Ingredients.Count; i++)
        {
            _model.HandleIngredientClick(i);
            // Waits out the flight, since the next click would be ignored while this material is
            // in the air.
            Run(0.52f);
        }

        // Covers the pause between the last landing and pounding. Pounds made any earlier would be
        // lost.
        Run(0.3f);
        Pound(DrinkCraftingLayout.RequiredPounds);
        Run(0.65f);
        _model.HandleShakeBegin(0f);
        for (var i = 0; i < DrinkCraftingLayout.RequiredShakes; i++)
        {
            // Swings between 90 and 0, so each drag reverses direction and passes the 82 needed
            // for a stroke.
            _model.HandleShakeDrag(i % 2 == 0 ? 90f : 0f);
        }
    }

    /// <summary>
    /// Uses a request without materials to skip the ingredient phase, then waits a little longer
    /// than the lid takes to close.
    /// </summary>
    private void ToShaking()
    {
        _model.Show(Request("t"));
        Pound(4);
        Run(0.65f);
    }

    /// <summary>
    /// A drag of -200 pushes the muddler to its lowest point and counts once; letting go arms it
    /// for the next pass. A single long drag would count only one pound.
    /// </summary>
    private void Pound(int times)
    {
        for (var i = 0; i < times; i++)
        {
            _model.HandlePoundBegin(0f);
            _model.HandlePoundDrag(-200f);
            _model.HandlePoundEnd();
        }
    }

    /// <summary>
    /// Runs whole frames until the given time is reached, so it rounds up: 0.62 seconds takes 38
    /// frames. The clock moves before each tick, so the model sees the new time.
    /// </summary>
    private void Run(float seconds)
    {
        for (var elapsed = 0f; elapsed < seconds; elapsed += Frame)
        {
            _time += Frame;
            _model.Tick();
        }
    }

    /// <summary>
    /// Turns each effect call into a short text, with the seed where there is one, so tests can
    /// compare sounds, hiding and commits in one sequence.
    /// </summary>
    private sealed class Recorder : IDrinkCraftingEffects
    {
        public List<string> Events { get; } = [];

        public void PlayPopupOpen() => Events.Add("popup");

        public void PlayCollect(int seed) => Events.Add($"collect:{seed}");

        public void PlayClick() => Events.Add("click");

        public void PlayCraftSuccess() => Events.Add("craft");

        public void LayerHidden() => Events.Add("hidden");
    }
}
