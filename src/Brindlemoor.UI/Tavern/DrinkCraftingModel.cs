/*
 * Runs a staged drink-making game as plain state for a view to read and draw. Show loads a request
 * and opens the ingredient stage; the Handle methods take taps and drags, and each ignores input
 * unless its own phase is current. Whatever takes time, such as a flight, a pulse, the closing lid
 * or the ending, is a Sequence in one shared list: starting it runs its first step at once, Tick
 * runs the later ones, and its final callback moves the game on where a stage waits for it. Input
 * should reach the model before that frame's Tick, because a sequence started by input sits out
 * the next Tick.
 */
using System.Numerics;
using static Brindlemoor.UI.Tavern.DrinkCraftingLayout;

namespace Brindlemoor.UI.Tavern;

/// <summary>
/// Doubles as the input gate: taps count in Ingredients, pound drags in Pounding and shake drags in
/// Shaking, while the other three values accept no pointer input. Ingredients also covers the delay
/// between the last landing and Pounding.
/// </summary>
public enum DrinkCraftingPhase
{
    Hidden = 0,
    Ingredients = 1,
    Pounding = 2,
    LidClosing = 3,
    Shaking = 4,
    Complete = 5,
}

/// <summary>What the mini-game makes heard or shown outside its own objects.</summary>
public interface IDrinkCraftingEffects
{
    void PlayPopupOpen();

    void PlayCollect(int seed);

    void PlayClick();

    void PlayCraftSuccess();

    /// <summary>The layer has just been hidden; the request's commit runs right after.</summary>
    void LayerHidden();
}

/// <summary>One ingredient button of the current request.</summary>
public sealed class DrinkCraftingIngredient
{
    internal DrinkCraftingIngredient(string materialId, int amount, Vector2 position, float size)
    {
        MaterialId = materialId;
        Amount = amount;
        Position = position;
        Size = size;
    }

    public string MaterialId { get; }

    public int Amount { get; }

    public string AmountText => "×" + Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public Vector2 Position { get; }

    public float Size { get; }

    /// <summary>False once the material has landed in the shaker.</summary>
    public bool Active { get; internal set; } = true;

    /// <summary>
    /// True for the button whose turn it is, until it is tapped. HandleIngredientClick does not
    /// read it; it checks phase and index itself.
    /// </summary>
    public bool Interactable { get; internal set; }

    public bool IsCurrent { get; internal set; }

    public float Alpha { get; internal set; } = 1f;

    public float Scale { get; internal set; } = 1f;
}

/// <summary>The picture of a material on its way into the shaker, in panel units.</summary>
public sealed class DrinkCraftingFlight
{
    internal DrinkCraftingFlight(int index, Vector2 position)
    {
        Index = index;
        Position = position;
    }

    public int Index { get; }

    public Vector2 Position { get; internal set; }

    public float Scale { get; internal set; } = 1f;

    public float Angle { get; internal set; }
}

/// <summary>
/// The drink crafting mini-game without its scene objects: tap the materials in order, pound four
/// times, watch the lid close, shake five strokes, then the completion animation; only after it, and
/// after the layer is hidden, the request's commit runs, exactly once. Runs on real time: the caller
/// hands it the engine's unscaled frame time and clock, so a time scale of 0 does not slow it.
/// </summary>
public sealed class DrinkCraftingModel
{
    public const string DefaultTitle = "饮品制作";
    public const string HintText = "按提示完成制作，完成前不会扣除升级材料或解锁费用";
    public const string IngredientsInstruction = "请按顺序点击材料，投入摇壶";
    public const string PoundingInstruction = "按住木棒，上下滑动捶打材料";
    public const string LidInstruction = "材料捶打完成，正在合上杯盖";
    public const string ShakingInstruction = "在屏幕上连续上下滑动，摇匀饮品";
    public const string CompleteInstruction = "饮品已经充分混合";
    public const string CompletionText = "制作完成";

    public static readonly Vector4 GlowRestColor = new(1f, 0.73f, 0.19f, 0.18f);
    public static readonly Vector4 GlowCompleteColor = new(1f, 0.76f, 0.15f, 0.52f);

    private readonly IDrinkCraftingEffects _effects;
    private readonly Func<float> _frameDelta;
    private readonly Func<double> _realTime;
    /// <summary>
    /// Holds the running sequences in starting order; an entry leaves when its step returns false
    /// or when StopSequences empties the list.
    /// </summary>
    private readonly List<Sequence> _sequences = [];
    private readonly List<DrinkCraftingIngredient> _ingredients = [];
    /// <summary>
    /// Lets Start tell a sequence begun by a callback inside Tick from one begun by input.
    /// </summary>
    private bool _ticking;

    /// <summary>
    /// Together with _muddlerStartY this makes a drag relative, so the muddler follows the
    /// pointer's movement instead of jumping to its height.
    /// </summary>
    private float _poundPointerStartY;
    private float _muddlerStartY;
    private float _shakePointerStartY;
    /// <summary>
    /// Height from which the next stroke is measured; it moves to the pointer each time
    /// ShakeStrokeDistance has been covered, up or down.
    /// </summary>
    private float _shakeMilestoneY;
    /// <summary>
    /// 1 for up, -1 for down, and 0 before the first stroke so that either direction can count
    /// first. Lifting the pointer does not clear it.
    /// </summary>
    private int _lastShakeDirection;

    /// <param name="frameDelta">The engine's unscaled time of the current frame, seconds.</param>
    /// <param name="realTime">The engine's unscaled time since start-up, seconds.</param>
    public DrinkCraftingModel(IDrinkCraftingEffects effects, Func<float> frameDelta, Func<double> realTime)
    {
        ArgumentNullException.ThrowIfNull(effects);
        ArgumentNullException.ThrowIfNull(frameDelta);
        ArgumentNullException.ThrowIfNull(realTime);
        _effects = effects;
        _frameDelta = frameDelta;
        _realTime = realTime;
    }

    public DrinkCraftingPhase Phase { get; private set; } = DrinkCraftingPhase.Hidden;

    public DrinkCraftingRequest? Request { get; private set; }

    /// <summary>Whether the layer's root is shown.</summary>
    public bool IsVisible { get; private set; }

    /// <summary>Rises with every <see cref="Show"/>: the ingredient buttons are new.</summary>
    public int ShowCount { get; private set; }

    public int IngredientIndex { get; private set; }

    public int PoundCount { get; private set; }

    public int ShakeCount { get; private set; }

    /// <summary>
    /// True from the tap until the landing; it blocks further taps and pauses the pulse of the
    /// current button.
    /// </summary>
    public bool IsIngredientAnimating { get; private set; }

    public bool IsPoundArmed { get; private set; } = true;

    public string Title { get; private set; } = DefaultTitle;

    public string Instruction { get; private set; } = string.Empty;

    public string Progress { get; private set; } = string.Empty;

    public IReadOnlyList<DrinkCraftingIngredient> Ingredients => _ingredients;

    public DrinkCraftingFlight? Flight { get; private set; }

    public bool MuddlerActive { get; private set; }

    public Vector2 MuddlerPosition { get; private set; } = MuddlerRestPosition;

    public float MuddlerScale { get; private set; } = 1f;

    public bool PoundAreaActive { get; private set; }

    public bool ShakeAreaActive { get; private set; }

    public Vector2 LidPosition { get; private set; } = ShakerLidOpenPosition;

    public float LidAngle { get; private set; } = ShakerLidOpenAngle;

    public Vector2 AssemblyPosition { get; private set; } = AssemblyRestPosition;

    public float AssemblyAngle { get; private set; }

    public float AssemblyScale { get; private set; } = 1f;

    public Vector4 GlowColor { get; private set; } = GlowRestColor;

    public bool CompletionTextActive { get; private set; }

    public float CompletionTextScale { get; private set; } = 1f;

    public float CompletionTextAngle { get; private set; }

    public float CompletionTextAlpha { get; private set; }

    public bool BurstActive { get; private set; }

    public float BurstScale { get; private set; } = 1f;

    public float BurstAngle { get; private set; }

    public float BurstAlpha { get; private set; }

    /// <summary>Starts over with <paramref name="request"/>; a running game's request is dropped uncommitted.</summary>
    public bool Show(DrinkCraftingRequest? request)
    {
        // A request without a commit is refused before anything changes, so a game already running
        // carries on.
        if (request?.Commit == null)
        {
            return false;
        }

        // Must come before the ingredient list is rebuilt: a flight still running would land by
        // index in the new list.
        StopSequences();
        Flight = null;
        Request = request;
        IsVisible = true;
        ShowCount++;
        Title = string.IsNullOrEmpty(request.Title) ? DefaultTitle : request.Title;
        // Needs Request to be set already, since the counter takes its total from it, and empties
        // the ingredient list that the loop below fills.
        ResetVisualState();

        var count = request.Materials.Count;
        var size = GetIngredientButtonSize(count);
        for (var i = 0; i < count; i++)
        {
            var material = request.Materials[i];
            _ingredients.Add(new DrinkCraftingIngredient(material.Id, Math.Max(0, material.Amount), GetIngredientPosition(i, count), size));
        }

        RefreshIngredientButtons();
        _effects.PlayPopupOpen();
        // With no materials there is no landing to start the next stage, so pounding begins here.
        if (count == 0)
        {
            BeginPounding();
        }

        return true;
    }

    /// <summary>Stops everything and hides the layer; the request's commit never runs.</summary>
    public void HideImmediate()
    {
        // LayerHidden is not called on this path, and values such as the lid pose stay as they are
        // until the next Show resets them.
        StopSequences();
        Flight = null;
        Request = null;
        Phase = DrinkCraftingPhase.Hidden;
        IsVisible = false;
    }

    /// <summary>The layer's object went inactive: the flying picture goes with it.</summary>
    public void DropFlyingIngredient() => Flight = null;

    /// <summary>One frame: the running sequences step, and the material to tap next pulses.</summary>
    public void Tick()
    {
        // A negative frame time counts as 0, so elapsed times cannot run backwards.
        var delta = Math.Max(0f, _frameDelta());
        if (Phase == DrinkCraftingPhase.Ingredients && !IsIngredientAnimating && IngredientIndex < _ingredients.Count)
        {
            // Swings between 0.945 and 1.055, with a full cycle every 2π / 5, about 1.26 seconds.
            _ingredients[IngredientIndex].Scale = 1f + 0.055f * MathF.Sin(5f * (float)_realTime());
        }

        if (_sequences.Count == 0)
        {
            return;
        }

        _ticking = true;
        try
        {
            // Steps a copy, because callbacks add and remove sequences. One started during this
            // loop is not in the copy and gets its second step next frame.
            var running = _sequences.ToArray();
            foreach (var sequence in running)
            {
                // A callback earlier in this loop may have called Show or HideImmediate, which
                // stop sequences the copy still holds.
                if (sequence.Stopped)
                {
                    continue;
                }

                if (sequence.Fresh)
                {
                    // Its first step ran when it started, earlier this frame.
                    sequence.Fresh = false;
                    continue;
                }

                if (!sequence.Step(delta))
                {
                    sequence.Stopped = true;
                    _sequences.Remove(sequence);
                }
            }
        }
        finally
        {
            _ticking = false;
        }
    }

    public void HandleIngredientClick(int index)
    {
        // After the last landing IngredientIndex equals the list's count while the phase is still
        // Ingredients, so the range check is what turns away a tap during the delay before
        // pounding.
        if (Phase != DrinkCraftingPhase.Ingredients || IsIngredientAnimating || index != IngredientIndex
            || index < 0 || index >= _ingredients.Count)
        {
            return;
        }

        var button = _ingredients[index];
        IsIngredientAnimating = true;
        button.Interactable = false;
        var start = button.Position;
        var target = AssemblyPointInPanel(new Vector2(0f, IngredientFlightTargetY));
        // The step writes to this local object, so DropFlyingIngredient can clear the Flight
        // property midway and the material still lands and counts.
        var flight = new DrinkCraftingFlight(index, start);
        Flight = flight;
        button.Alpha = 0.28f;
        StartTimed(
            IngredientFlightDuration,
            elapsed =>
            {
                var t = Math.Clamp(elapsed / IngredientFlightDuration, 0f, 1f);
                var e = EaseOutCubic(t);
                // A straight eased path plus an arc that adds 0 at both ends and 105 units at t =
                // 0.5. Meanwhile the picture shrinks from 1 to 0.36 and turns by 230.
                flight.Position = start + e * (target - start) + new Vector2(0f, 105f * MathF.Sin(MathF.PI * t));
                flight.Scale = 1f - 0.64f * e;
                flight.Angle = 230f * t;
            },
            () => LandIngredient(index));
    }

    public void HandlePoundBegin(float localY)
    {
        if (Phase != DrinkCraftingPhase.Pounding)
        {
            return;
        }

        _poundPointerStartY = localY;
        _muddlerStartY = MuddlerPosition.Y;
    }

    public void HandlePoundDrag(float localY)
    {
        if (Phase != DrinkCraftingPhase.Pounding)
        {
            return;
        }

        // Relies on the two start heights from HandlePoundBegin. If the muddler started at 40 and
        // the pointer has moved from 300 to 270, the height is 10 before clamping.
        var y = Math.Clamp(_muddlerStartY + (localY - _poundPointerStartY), PoundLowerY, PoundUpperY);
        MuddlerPosition = new Vector2(0f, y);
        // One pound needs a full stroke: after a count the muddler must come back up to
        // PoundRearmY before reaching PoundCountY counts again, so resting or trembling at the
        // bottom adds nothing.
        if (y >= PoundRearmY && !IsPoundArmed)
        {
            IsPoundArmed = true;
        }

        if (y <= PoundCountY && IsPoundArmed)
        {
            RegisterPound();
        }
    }

    public void HandlePoundEnd()
    {
        if (Phase != DrinkCraftingPhase.Pounding)
        {
            return;
        }

        // Releasing puts the muddler back at rest and arms it, so the next press can count without
        // an upward drag.
        MuddlerPosition = MuddlerRestPosition;
        IsPoundArmed = true;
    }

    public void HandleShakeBegin(float localY)
    {
        if (Phase != DrinkCraftingPhase.Shaking)
        {
            return;
        }

        _shakePointerStartY = localY;
        _shakeMilestoneY = localY;
    }

    public void HandleShakeDrag(float localY)
    {
        if (Phase != DrinkCraftingPhase.Shaking)
        {
            return;
        }

        // Only the shaker's visible movement is limited to ShakeTravel; strokes below are measured
        // from the unclamped pointer. The tilt follows the offset, so 100 units give 7 degrees.
        var d = Math.Clamp(localY - _shakePointerStartY, -ShakeTravel, ShakeTravel);
        AssemblyPosition = new Vector2(0f, d + AssemblyRestPosition.Y);
        AssemblyAngle = 0.07f * d;
        if (Math.Abs(localY - _shakeMilestoneY) < ShakeStrokeDistance)
        {
            return;
        }

        var direction = localY > _shakeMilestoneY ? 1 : -1;
        // The milestone moves even when the stroke does not count, so a reversal is measured from
        // the latest one. With a stroke distance of 60 and a drag begun at 0, a pointer at 70
        // counts, 140 only moves the milestone, and 60 counts as the reversal.
        _shakeMilestoneY = localY;
        if (direction == _lastShakeDirection)
        {
            return;
        }

        _lastShakeDirection = direction;
        ShakeCount++;
        Progress = Counter("摇晃 ", ShakeCount, RequiredShakes);
        _effects.PlayClick();
        if (ShakeCount >= RequiredShakes)
        {
            // Set before the ending starts, so later drag events of the same gesture are ignored
            // and cannot count a further stroke.
            Phase = DrinkCraftingPhase.Complete;
            ShakeAreaActive = false;
            CompleteInteraction();
        }
    }

    public void HandleShakeEnd()
    {
        if (Phase != DrinkCraftingPhase.Shaking)
        {
            return;
        }

        AssemblyPosition = AssemblyRestPosition;
        AssemblyAngle = 0f;
    }

    private void ResetVisualState()
    {
        Flight = null;
        Phase = DrinkCraftingPhase.Ingredients;
        IngredientIndex = 0;
        PoundCount = 0;
        ShakeCount = 0;
        _lastShakeDirection = 0;
        IsIngredientAnimating = false;
        IsPoundArmed = true;
        Instruction = IngredientsInstruction;
        Progress = Counter("材料 ", 0, Request?.Materials.Count ?? 0);
        CompletionTextActive = false;
        CompletionTextScale = 1f;
        CompletionTextAngle = 0f;
        CompletionTextAlpha = 0f;
        BurstActive = false;
        BurstScale = 1f;
        BurstAngle = 0f;
        BurstAlpha = 0f;
        MuddlerActive = false;
        PoundAreaActive = false;
        ShakeAreaActive = false;
        MuddlerPosition = MuddlerRestPosition;
        MuddlerScale = 1f;
        LidPosition = ShakerLidOpenPosition;
        LidAngle = ShakerLidOpenAngle;
        AssemblyPosition = AssemblyRestPosition;
        AssemblyAngle = 0f;
        AssemblyScale = 1f;
        GlowColor = GlowRestColor;
        _ingredients.Clear();
    }

    /// <summary>
    /// Gives the turn to the button at IngredientIndex and resets each scale, which also clears
    /// what the pulse left on the button just used.
    /// </summary>
    private void RefreshIngredientButtons()
    {
        for (var i = 0; i < _ingredients.Count; i++)
        {
            var button = _ingredients[i];
            button.IsCurrent = i == IngredientIndex;
            button.Interactable = button.IsCurrent;
            button.Scale = 1f;
        }
    }

    private void LandIngredient(int index)
    {
        Flight = null;
        _ingredients[index].Active = false;
        // Advanced before the counter, the sound and the button refresh, which all use the new
        // value. The sound seed is then 0 + 17 = 17 for the first material and 1 + 34 = 35 for the
        // second.
        IngredientIndex++;
        IsIngredientAnimating = false;
        Progress = Counter("材料 ", IngredientIndex, _ingredients.Count);
        _effects.PlayCollect(index + 17 * IngredientIndex);
        if (IngredientIndex < _ingredients.Count)
        {
            RefreshIngredientButtons();
            return;
        }

        StartDelay(PoundingDelayAfterIngredients, BeginPounding);
    }

    private void BeginPounding()
    {
        Phase = DrinkCraftingPhase.Pounding;
        Instruction = PoundingInstruction;
        Progress = Counter("捶打 ", 0, RequiredPounds);
        MuddlerActive = true;
        PoundAreaActive = true;
        IsPoundArmed = true;
    }

    private void RegisterPound()
    {
        IsPoundArmed = false;
        PoundCount++;
        Progress = Counter("捶打 ", PoundCount, RequiredPounds);
        _effects.PlayClick();
        PulseAssembly();
        if (PoundCount >= RequiredPounds)
        {
            // Leaving Pounding before CloseLid makes the handlers ignore the pointer still held
            // down; otherwise its release would throw the muddler back to rest during the lid
            // animation.
            Phase = DrinkCraftingPhase.LidClosing;
            PoundAreaActive = false;
            CloseLid();
        }
    }

    private void PulseAssembly()
    {
        var s0 = AssemblyScale;
        // Adds a half sine wave that peaks at 0.045 midway, then sets back the scale found at the
        // start.
        StartTimed(
            PulseDuration,
            elapsed => AssemblyScale = s0 + 0.045f * MathF.Sin(MathF.PI * Math.Clamp(elapsed / PulseDuration, 0f, 1f)),
            () => AssemblyScale = s0);
    }

    private void CloseLid()
    {
        Instruction = LidInstruction;
        Progress = "合盖中…";
        // The animation starts from the current values, because the last pound leaves the muddler
        // wherever the drag had brought it.
        var m0 = MuddlerPosition;
        var l0 = LidPosition;
        var r0 = LidAngle;
        StartTimed(
            LidCloseDuration,
            elapsed =>
            {
                var s = SmoothStep01(elapsed / LidCloseDuration);
                MuddlerPosition = m0 + s * (MuddlerSunkPosition - m0);
                MuddlerScale = 1f - 0.45f * s;
                LidPosition = l0 + s * (ShakerLidClosedPosition - l0);
                LidAngle = r0 * (1f - s);
            },
            () =>
            {
                MuddlerActive = false;
                BeginShaking();
            });
    }

    private void BeginShaking()
    {
        Phase = DrinkCraftingPhase.Shaking;
        Instruction = ShakingInstruction;
        Progress = Counter("摇晃 ", 0, RequiredShakes);
        ShakeAreaActive = true;
    }

    private void CompleteInteraction()
    {
        // The final stroke ends the phase in the middle of a drag, so HandleShakeEnd will no
        // longer straighten the shaker; it is done here.
        AssemblyPosition = AssemblyRestPosition;
        AssemblyAngle = 0f;
        Instruction = CompleteInstruction;
        Progress = "完成";
        BurstActive = true;
        CompletionTextActive = true;
        CompletionTextScale = 0.08f;
        CompletionTextAngle = -8f;
        CompletionTextAlpha = 0f;
        BurstScale = 0.22f;
        BurstAngle = 0f;
        BurstAlpha = 0f;
        GlowColor = GlowCompleteColor;
        _effects.PlayCraftSuccess();
        var s0 = AssemblyScale;
        StartTimed(
            CompletionAnimationDuration,
            elapsed =>
            {
                var pose = GetCompletionPose(elapsed / CompletionAnimationDuration);
                AssemblyScale = s0 + pose.AssemblyScaleOffset;
                CompletionTextAngle = pose.TextAngle;
                CompletionTextScale = pose.TextScale;
                CompletionTextAlpha = pose.TextAlpha;
                BurstScale = pose.BurstScale;
                BurstAngle = pose.BurstAngle;
                BurstAlpha = pose.BurstAlpha;
            },
            FinishInteraction);
    }

    private void FinishInteraction()
    {
        CompletionTextScale = 1f;
        CompletionTextAngle = 0f;
        CompletionTextAlpha = 0f;
        BurstAlpha = 0f;
        BurstActive = false;
        // Taken before Request is cleared and invoked last, so a commit that calls Show for
        // another drink starts from a finished state and nothing here overwrites the new game.
        var commit = Request?.Commit;
        Request = null;
        Phase = DrinkCraftingPhase.Hidden;
        IsVisible = false;
        _effects.LayerHidden();
        commit?.Invoke();
    }

    /// <summary>
    /// Maps a point in the shaker's own space to panel units by scaling, then rotating, then moving
    /// it. AssemblyAngle is in degrees and is converted for the rotation.
    /// </summary>
    private Vector2 AssemblyPointInPanel(Vector2 local)
    {
        var radians = AssemblyAngle * MathF.PI / 180f;
        return AssemblyPosition + Vector2.Transform(local * AssemblyScale, Matrix3x2.CreateRotation(radians));
    }

    private static string Counter(string label, int value, int total) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{label}{value} / {total}");

    private void StopSequences()
    {
        // Clearing the list is not enough: Tick may be walking its copy, and the flag is what
        // makes it skip these entries.
        foreach (var sequence in _sequences)
        {
            sequence.Stopped = true;
        }

        _sequences.Clear();
    }

    /// <summary>
    /// Steps <paramref name="step"/> with the elapsed time now and then once a frame while the
    /// elapsed time is below <paramref name="duration"/>; the frame after that, <paramref name="finish"/> runs once.
    /// </summary>
    private void StartTimed(float duration, Action<float> step, Action finish)
    {
        var elapsed = 0f;
        var done = false;
        Start(delta =>
        {
            if (done)
            {
                return false;
            }

            if (elapsed >= duration)
            {
                // Set before the callback, so if finish throws, the next Tick drops the sequence
                // instead of running finish, and with it the commit, a second time.
                done = true;
                finish();
                return false;
            }

            // The last step can overshoot, which is why callers clamp. With a duration of 0.25 and
            // frames of 0.1, step gets 0.1, 0.2 and 0.3, and finish runs on the fourth call.
            elapsed += delta;
            step(elapsed);
            return true;
        });
    }

    private void StartDelay(float seconds, Action then)
    {
        var elapsed = 0f;
        var started = false;
        Start(delta =>
        {
            // The call made by Start does not count its frame time. With 0.25 seconds and frames
            // of 0.1, the elapsed time goes 0, 0.1, 0.2, 0.3, and the action runs on the last of
            // these.
            if (started)
            {
                elapsed += delta;
            }

            started = true;
            if (elapsed < seconds)
            {
                return true;
            }

            then();
            return false;
        });
    }

    private void Start(Func<float, bool> step)
    {
        // Started by input, the sequence has its first step now and must skip the coming Tick, or
        // it would advance twice in one frame. Started inside Tick, it is not in the copy being
        // stepped, so no skip is needed.
        var sequence = new Sequence(step) { Fresh = !_ticking };
        _sequences.Add(sequence);
        if (!sequence.Step(Math.Max(0f, _frameDelta())))
        {
            sequence.Stopped = true;
            _sequences.Remove(sequence);
        }
    }

    private sealed class Sequence(Func<float, bool> step)
    {
        public Func<float, bool> Step { get; } = step;

        public bool Fresh { get; set; }

        public bool Stopped { get; set; }
    }
}
