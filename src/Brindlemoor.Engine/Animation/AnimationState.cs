using System.Runtime.ExceptionServices;

namespace Brindlemoor.Engine.Animation;

public delegate void TrackEntryHandler(TrackEntry entry);

public delegate void TrackEntryEventHandler(TrackEntry entry, AnimationEvent animationEvent);

/// <summary>Mix durations between animations of one skeleton: a default and per-pair overrides.</summary>
public sealed class AnimationStateData
{
    private readonly Dictionary<(AnimationClip From, AnimationClip To), float> _mixes = [];

    public AnimationStateData(SkeletonData skeletonData)
    {
        ArgumentNullException.ThrowIfNull(skeletonData);
        SkeletonData = skeletonData;
    }

    public SkeletonData SkeletonData { get; }

    /// <summary>Seconds of cross-fade between two animations that have no pair of their own.</summary>
    public float DefaultMix { get; set; }

    public void SetMix(string fromName, string toName, float duration)
        => SetMix(Find(fromName), Find(toName), duration);

    public void SetMix(AnimationClip from, AnimationClip to, float duration)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        _mixes[(from, to)] = duration;
    }

    public float GetMix(AnimationClip from, AnimationClip to)
        => _mixes.TryGetValue((from, to), out float duration) ? duration : DefaultMix;

    private AnimationClip Find(string name)
        => SkeletonData.FindAnimation(name) ?? throw new ArgumentException($"Skeleton '{SkeletonData.Name}' has no animation '{name}'.", nameof(name));
}

/// <summary>
/// One animation playing (or queued) on a track. Times are seconds; <see cref="TrackTime"/> runs at the
/// state's time scale times <see cref="TimeScale"/>. An entry from <see cref="AnimationState.SetAnimation(int, AnimationClip, bool)"/>
/// or <see cref="AnimationState.AddAnimation(int, AnimationClip, bool, float)"/> stays valid after it ends, so
/// views may keep it and compare it, and it is never reused for another animation. One from
/// <see cref="AnimationState.PlayAnimation(int, AnimationClip, bool)"/> or <see cref="AnimationState.QueueAnimation(int, AnimationClip, bool, float)"/>
/// goes back to its state once it has ended (after its End callbacks) or was dropped unplayed, and comes
/// back as a later animation: read it while it plays, never keep it.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, AnimationClip animation, bool loop) => Reset(trackIndex, animation, loop);

    public int TrackIndex { get; private set; }

    public AnimationClip Animation { get; private set; }

    public bool Loop { get; set; }

    /// <summary>
    /// While current: seconds (scaled by this entry's time scale) before its time starts running.
    /// While queued: the previous entry's track time at which this entry becomes current.
    /// </summary>
    public float Delay { get; set; }

    /// <summary>Seconds this entry has played, counting every loop.</summary>
    public float TrackTime { get; set; }

    /// <summary>Track time at which the track is cleared when nothing is queued after this entry.</summary>
    public float TrackEnd { get; set; }

    public float AnimationStart { get; set; }

    public float AnimationEnd { get; set; }

    /// <summary>The time within the animation that is posed: wraps when looping, holds the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float duration = AnimationEnd - AnimationStart;
            if (Loop)
            {
                return duration > 0 ? AnimationStart + TrackTime % duration : AnimationStart;
            }

            return MathF.Min(AnimationStart + TrackTime, AnimationEnd);
        }
    }

    public float TimeScale { get; set; }

    /// <summary>How much this entry's pose covers the tracks below it, 0..1.</summary>
    public float Alpha { get; set; }

    /// <summary>Seconds of cross-fade from the entry it replaces. Set from the mix table; may be changed after.</summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds (state time, not this entry's) since the cross-fade began.</summary>
    public float MixTime { get; set; }

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>The entry this one is cross-fading from.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry cross-fading from this one.</summary>
    public TrackEntry? MixingTo { get; internal set; }

    /// <summary>At least one full run of the animation has played.</summary>
    public bool IsComplete => TrackTime >= AnimationEnd - AnimationStart;

    public bool HasEventTimeline => Animation.HasEventTimeline;

    /// <summary>The entry became current.</summary>
    public event TrackEntryHandler? Start;

    /// <summary>Another entry replaced this one (it may still be mixing out).</summary>
    public event TrackEntryHandler? Interrupt;

    /// <summary>The entry is neither current nor mixing out any more.</summary>
    public event TrackEntryHandler? End;

    /// <summary>A run of the animation completed; every loop for a looping entry, once otherwise.</summary>
    public event TrackEntryHandler? Complete;

    /// <summary>The track's time crossed an event key.</summary>
    public event TrackEntryEventHandler? Event;

    internal bool Advanced;
    internal bool Applied;
    internal float Weight;

    /// <summary>Goes back to its state's pool when it ends.</summary>
    internal bool Pooled;

    /// <summary>In its state's pool, waiting to be reused.</summary>
    internal bool Free;

    /// <summary>Everything as a new entry of <paramref name="animation"/> has it, callbacks dropped.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Animation))]
    internal void Reset(int trackIndex, AnimationClip animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        Delay = 0;
        TrackTime = 0;
        TrackEnd = float.MaxValue;
        AnimationStart = 0;
        AnimationEnd = animation.Duration;
        TimeScale = 1;
        Alpha = 1;
        MixDuration = 0;
        MixTime = 0;
        Next = null;
        MixingFrom = null;
        MixingTo = null;
        Start = null;
        Interrupt = null;
        End = null;
        Complete = null;
        Event = null;
        Advanced = false;
        Applied = false;
        Weight = 0;
        Pooled = false;
        Free = false;
    }

    internal void Raise(AnimationState.EventKind kind, AnimationEvent? animationEvent)
    {
        switch (kind)
        {
            case AnimationState.EventKind.Start: Start?.Invoke(this); break;
            case AnimationState.EventKind.Interrupt: Interrupt?.Invoke(this); break;
            case AnimationState.EventKind.End: End?.Invoke(this); break;
            case AnimationState.EventKind.Complete: Complete?.Invoke(this); break;
            case AnimationState.EventKind.Event: Event?.Invoke(this, animationEvent!); break;
        }
    }

    public override string ToString() => Animation.Name;
}

/// <summary>
/// Plays animations on tracks and poses a skeleton from them. Higher tracks are laid over lower ones.
/// <see cref="Update"/> advances time and raises the callbacks; <see cref="Apply"/> poses a skeleton
/// (call <see cref="Skeleton.UpdateWorldTransform"/> after). Callbacks are raised after the state has
/// settled, per entry first and then state-wide, so a handler may set or queue animations. Neither
/// Update nor Apply allocates once its buffers have grown, nor do PlayAnimation and QueueAnimation once
/// the state's pool holds as many entries as it has had playing, mixing and queued at once.
/// </summary>
/// <remarks>
/// Events and completions are raised from time alone: an event key fires when the entry's track time
/// crosses it (once per loop run, also when one update spans several runs), never twice for the same
/// crossing and never on a zero delta. Keys at an entry's start fire on its first update. Entries mixing
/// out keep raising their events and completions until their mix ends. A single update reports at most
/// <see cref="MaxLoopsPerUpdate"/> loop runs of one entry (the last ones), so a huge delta cannot stall a frame.
/// Negative deltas and time scales count as 0.
/// </remarks>
public sealed class AnimationState
{
    /// <summary>Most loop runs of one entry whose events and completions one update reports.</summary>
    public const int MaxLoopsPerUpdate = 64;

    private readonly List<TrackEntry?> _tracks = [];
    private readonly List<QueuedEvent> _queue = new(16);
    private readonly Stack<TrackEntry> _pool = new();
    private bool _draining;

    public AnimationState(AnimationStateData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    internal enum EventKind
    {
        Start,
        Interrupt,
        End,
        Complete,
        Event,
    }

    public AnimationStateData Data { get; }

    /// <summary>Multiplies every track's speed; 0 freezes the state.</summary>
    public float TimeScale { get; set; } = 1;

    public int TrackCount => _tracks.Count;

    public event TrackEntryHandler? Start;

    public event TrackEntryHandler? Interrupt;

    public event TrackEntryHandler? End;

    public event TrackEntryHandler? Complete;

    public event TrackEntryEventHandler? Event;

    /// <summary>The entry playing on the track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex)
        => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays the animation now, dropping whatever was queued on the track and cross-fading from what played.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
        => SetAnimation(trackIndex, FindAnimation(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, AnimationClip animation, bool loop)
        => SetAnimationCore(trackIndex, animation, loop, pooled: false);

    /// <summary>
    /// Plays the animation as <see cref="SetAnimation(int, AnimationClip, bool)"/> does, on an entry this state
    /// reuses once it has ended: for figures that change animations all the time. Read the entry while it
    /// plays; never keep it.
    /// </summary>
    public TrackEntry PlayAnimation(int trackIndex, string animationName, bool loop)
        => SetAnimationCore(trackIndex, FindAnimation(animationName), loop, pooled: true);

    public TrackEntry PlayAnimation(int trackIndex, AnimationClip animation, bool loop)
        => SetAnimationCore(trackIndex, animation, loop, pooled: true);

    private TrackEntry SetAnimationCore(int trackIndex, AnimationClip animation, bool loop, bool pooled)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        ArgumentNullException.ThrowIfNull(animation);
        bool interrupt = true;
        var current = GetCurrent(trackIndex);
        if (current is not null)
        {
            DisposeNext(current);
            if (!current.Advanced && !current.Applied)
            {
                // Never shown: replace it outright rather than fading from a pose nobody saw.
                var from = current.MixingFrom;
                EnsureTrack(trackIndex);
                _tracks[trackIndex] = from;
                if (from is not null)
                {
                    from.MixingTo = null;
                }

                current.MixingFrom = null;
                Enqueue(EventKind.Interrupt, current);
                Enqueue(EventKind.End, current);
                current = from;
                interrupt = false;
            }
        }

        var entry = NewEntry(trackIndex, animation, loop, current, pooled);
        SetCurrent(trackIndex, entry, interrupt);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues the animation after the last entry of the track (or plays it when the track is empty, after
    /// <paramref name="delay"/> seconds). A delay above 0 is the previous entry's track time at which this one
    /// starts. A delay of 0 or less starts it when the previous entry completes (its next loop end, when it
    /// loops) minus the mix duration, plus the delay: so the cross-fade ends as the previous entry ends.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
        => AddAnimation(trackIndex, FindAnimation(animationName), loop, delay);

    public TrackEntry AddAnimation(int trackIndex, AnimationClip animation, bool loop, float delay)
        => AddAnimationCore(trackIndex, animation, loop, delay, null, pooled: false);

    /// <summary>
    /// Queues the animation as <see cref="AddAnimation(int, AnimationClip, bool, float)"/> does, on an entry
    /// this state reuses once it has ended or was dropped unplayed. Never keep the entry.
    /// </summary>
    public TrackEntry QueueAnimation(int trackIndex, string animationName, bool loop, float delay)
        => AddAnimationCore(trackIndex, FindAnimation(animationName), loop, delay, null, pooled: true);

    public TrackEntry QueueAnimation(int trackIndex, AnimationClip animation, bool loop, float delay)
        => AddAnimationCore(trackIndex, animation, loop, delay, null, pooled: true);

    /// <summary>Fades the track out to the poses below it over <paramref name="mixDuration"/> seconds, then clears it.</summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration)
    {
        var entry = SetAnimation(trackIndex, AnimationClip.Empty, false);
        entry.MixDuration = mixDuration;
        entry.TrackEnd = mixDuration;
        return entry;
    }

    /// <summary>Queues a fade-out of the track; with a delay of 0 or less the fade ends as the previous entry ends.</summary>
    public TrackEntry AddEmptyAnimation(int trackIndex, float mixDuration, float delay)
    {
        var entry = AddAnimationCore(trackIndex, AnimationClip.Empty, false, delay, mixDuration, pooled: false);
        entry.TrackEnd = mixDuration;
        return entry;
    }

    /// <summary>Stops the track at once: its entries end and nothing queued plays.</summary>
    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current is null)
        {
            return;
        }

        _tracks[trackIndex] = null;
        DisposeNext(current);
        EndChain(current);
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current is null)
            {
                continue;
            }

            _tracks[i] = null;
            DisposeNext(current);
            EndChain(current);
        }

        Drain();
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds and raises the callbacks that crossing causes.</summary>
    public void Update(float delta)
    {
        delta = NonNegative(delta) * NonNegative(TimeScale);
        for (int i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current is null)
            {
                continue;
            }

            UpdateMixingFrom(current, delta);
            float entryDelta = delta * NonNegative(current.TimeScale);
            if (current.Delay > 0)
            {
                current.Delay -= entryDelta;
                if (current.Delay > 0)
                {
                    continue;
                }

                entryDelta = -current.Delay;
                current.Delay = 0;
            }

            AdvanceTrack(i, current, entryDelta);
        }

        Drain();
    }

    /// <summary>
    /// Poses the skeleton from every track. Properties an animation keys are computed afresh from the setup
    /// pose each time, and return to setup once nothing keys them; properties no animation keys are left as
    /// they are. Within a track the entries being cross-faded are blended by their mix weights.
    /// Returns false when no track applied anything.
    /// </summary>
    public bool Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.BeginAnimationPose();
        for (int i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current is null || current.Delay > 0)
            {
                continue;
            }

            for (var entry = current; entry is not null; entry = entry.MixingFrom)
            {
                entry.Animation.MarkTouched(skeleton);
            }
        }

        skeleton.ResetAnimatedToSetup();
        bool applied = false;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var current = _tracks[i];
            if (current is null || current.Delay > 0)
            {
                continue;
            }

            applied = true;
            skeleton.CaptureBase();

            // Shares from the newest entry back: each takes its mix share of what the newer ones left,
            // scaled by its own alpha.
            float remaining = 1;
            var oldest = current;
            for (var entry = current; ; entry = entry.MixingFrom)
            {
                float alpha = Math.Clamp(entry.Alpha, 0, 1);
                if (entry.MixingFrom is null)
                {
                    entry.Weight = remaining * alpha;
                    oldest = entry;
                    break;
                }

                float mix = entry.MixDuration > 0 ? Math.Clamp(entry.MixTime / entry.MixDuration, 0, 1) : 1;
                entry.Weight = remaining * mix * alpha;
                remaining *= 1 - mix;
            }

            // Oldest first, so that of the discrete keys (attachments) the newest wins.
            for (var entry = oldest; entry is not null; entry = ReferenceEquals(entry, current) ? null : entry.MixingTo)
            {
                entry.Animation.Apply(skeleton, entry.AnimationTime, entry.Weight);
                entry.Applied = true;
            }
        }

        return applied;
    }

    private TrackEntry AddAnimationCore(int trackIndex, AnimationClip animation, bool loop, float delay, float? mixDuration, bool pooled)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        ArgumentNullException.ThrowIfNull(animation);
        var last = GetCurrent(trackIndex);
        if (last is not null)
        {
            while (last.Next is not null)
            {
                last = last.Next;
            }
        }

        var entry = NewEntry(trackIndex, animation, loop, last, pooled);
        if (mixDuration is { } mix)
        {
            entry.MixDuration = mix;
        }

        if (last is null)
        {
            entry.Delay = delay > 0 ? delay : 0;
            SetCurrent(trackIndex, entry, true);
            Drain();
            return entry;
        }

        last.Next = entry;
        if (delay <= 0)
        {
            float duration = last.AnimationEnd - last.AnimationStart;
            if (duration > 0)
            {
                delay += last.Loop
                    ? duration * (1 + MathF.Floor(last.TrackTime / duration))
                    : MathF.Max(duration, last.TrackTime);
                delay -= entry.MixDuration;
            }
            else
            {
                delay += last.TrackTime;
            }
        }

        entry.Delay = delay;
        return entry;
    }

    private AnimationClip FindAnimation(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Data.SkeletonData.FindAnimation(name)
            ?? throw new ArgumentException($"Skeleton '{Data.SkeletonData.Name}' has no animation '{name}'.", nameof(name));
    }

    private TrackEntry NewEntry(int trackIndex, AnimationClip animation, bool loop, TrackEntry? last, bool pooled)
    {
        TrackEntry entry;
        if (pooled && _pool.TryPop(out var reused))
        {
            entry = reused;
            entry.Reset(trackIndex, animation, loop);
        }
        else
        {
            entry = new TrackEntry(trackIndex, animation, loop);
        }

        entry.Pooled = pooled;
        entry.MixDuration = last is null ? 0 : Data.GetMix(last.Animation, animation);
        return entry;
    }

    private void Release(TrackEntry entry)
    {
        if (entry.Pooled && !entry.Free)
        {
            entry.Free = true;
            _pool.Push(entry);
        }
    }

    private void EnsureTrack(int trackIndex)
    {
        while (_tracks.Count <= trackIndex)
        {
            _tracks.Add(null);
        }
    }

    private void SetCurrent(int trackIndex, TrackEntry entry, bool interrupt)
    {
        EnsureTrack(trackIndex);
        var from = _tracks[trackIndex];
        _tracks[trackIndex] = entry;
        if (from is not null)
        {
            if (interrupt)
            {
                Enqueue(EventKind.Interrupt, from);
            }

            entry.MixingFrom = from;
            from.MixingTo = entry;
            entry.MixTime = 0;
        }

        Enqueue(EventKind.Start, entry);
    }

    private void AdvanceTrack(int trackIndex, TrackEntry entry, float delta)
    {
        while (true)
        {
            float target = entry.TrackTime + delta;
            var next = entry.Next;
            if (next is not null && target >= next.Delay)
            {
                // The entry keeps playing as it mixes out; the next one starts with the overshoot.
                Advance(entry, target);
                float overshoot = MathF.Max(0, target - next.Delay);
                float scale = NonNegative(entry.TimeScale);
                float unscaled = scale > 0 ? overshoot / scale : 0;
                entry.Next = null;
                next.Delay = 0;
                SetCurrent(trackIndex, next, true);
                next.MixTime = unscaled;
                if (next.MixTime >= next.MixDuration)
                {
                    next.MixingFrom = null;
                    entry.MixingTo = null;
                    EndChain(entry);
                }
                delta = unscaled * NonNegative(next.TimeScale);
                entry = next;
                continue;
            }

            Advance(entry, target);
            if (next is null && entry.TrackTime >= entry.TrackEnd && entry.MixingFrom is null)
            {
                _tracks[trackIndex] = null;
                Enqueue(EventKind.End, entry);
            }

            return;
        }
    }

    private void UpdateMixingFrom(TrackEntry to, float delta)
    {
        var from = to.MixingFrom;
        if (from is null)
        {
            return;
        }

        UpdateMixingFrom(from, delta);
        Advance(from, from.TrackTime + delta * NonNegative(from.TimeScale));
        to.MixTime += delta;
        if (to.MixTime >= to.MixDuration)
        {
            to.MixingFrom = null;
            from.MixingTo = null;
            EndChain(from);
        }
    }

    private void Advance(TrackEntry entry, float target)
    {
        bool first = !entry.Advanced;
        float previous = entry.TrackTime;
        entry.Advanced = true;
        entry.TrackTime = target;
        if (first || target > previous)
        {
            QueueCrossings(entry, previous, target, first);
        }
    }

    /// <summary>Queues the event keys and completions whose track times lie in (previous, current], or [previous, current] on the first update.</summary>
    private void QueueCrossings(TrackEntry entry, double previous, double current, bool inclusive)
    {
        var keys = entry.Animation.Events;
        double start = entry.AnimationStart, end = entry.AnimationEnd, duration = end - start;
        if (!entry.Loop || duration <= 0)
        {
            for (int i = 0; i < keys.Count; i++)
            {
                var key = keys[i];
                if (key.Time >= start && key.Time <= end && Crossed(key.Time - start, previous, current, inclusive))
                {
                    Enqueue(EventKind.Event, entry, key);
                }
            }

            if ((entry.Loop && duration <= 0) || Crossed(Math.Max(duration, 0), previous, current, inclusive))
            {
                Enqueue(EventKind.Complete, entry);
            }

            return;
        }

        long firstRun = Math.Max(0, (long)Math.Floor(previous / duration));
        long lastRun = (long)Math.Floor(current / duration);
        if (lastRun - firstRun >= MaxLoopsPerUpdate)
        {
            firstRun = lastRun - MaxLoopsPerUpdate + 1;
        }

        for (long run = firstRun; run <= lastRun; run++)
        {
            double runStart = run * duration;
            for (int i = 0; i < keys.Count; i++)
            {
                var key = keys[i];
                if (key.Time >= start && key.Time <= end && Crossed(runStart + key.Time - start, previous, current, inclusive))
                {
                    Enqueue(EventKind.Event, entry, key);
                }
            }

            if (Crossed(runStart + duration, previous, current, inclusive))
            {
                Enqueue(EventKind.Complete, entry);
            }
        }
    }

    private static bool Crossed(double time, double previous, double current, bool inclusive)
        => (inclusive ? time >= previous : time > previous) && time <= current;

    private void DisposeNext(TrackEntry entry)
    {
        var next = entry.Next;
        entry.Next = null;
        while (next is not null)
        {
            var after = next.Next;
            next.Next = null;
            Release(next);
            next = after;
        }
    }

    private void EndChain(TrackEntry entry)
    {
        for (TrackEntry? x = entry; x is not null;)
        {
            Enqueue(EventKind.End, x);
            var from = x.MixingFrom;
            x.MixingFrom = null;
            x.MixingTo = null;
            x = from;
        }
    }

    private static float NonNegative(float value) => value > 0 ? value : 0;

    private void Enqueue(EventKind kind, TrackEntry entry, AnimationEvent? animationEvent = null)
        => _queue.Add(new QueuedEvent(kind, entry, animationEvent));

    /// <summary>
    /// Raises the queued callbacks in order. Callbacks queued by handlers are raised in the same pass. A
    /// handler's exception does not stop the others; the first one is rethrown at the end.
    /// </summary>
    private void Drain()
    {
        if (_draining)
        {
            return;
        }

        _draining = true;
        ExceptionDispatchInfo? failure = null;
        try
        {
            for (int i = 0; i < _queue.Count; i++)
            {
                var queued = _queue[i];
                try
                {
                    queued.Entry.Raise(queued.Kind, queued.Event);
                    switch (queued.Kind)
                    {
                        case EventKind.Start: Start?.Invoke(queued.Entry); break;
                        case EventKind.Interrupt: Interrupt?.Invoke(queued.Entry); break;
                        case EventKind.End: End?.Invoke(queued.Entry); break;
                        case EventKind.Complete: Complete?.Invoke(queued.Entry); break;
                        case EventKind.Event: Event?.Invoke(queued.Entry, queued.Event!); break;
                    }
                }
                catch (Exception ex)
                {
                    failure ??= ExceptionDispatchInfo.Capture(ex);
                }
            }
        }
        finally
        {
            // Ended entries go back to the pool only now, after every callback has seen them.
            for (int i = 0; i < _queue.Count; i++)
            {
                if (_queue[i].Kind == EventKind.End)
                {
                    Release(_queue[i].Entry);
                }
            }

            _queue.Clear();
            _draining = false;
        }

        failure?.Throw();
    }

    private readonly record struct QueuedEvent(EventKind Kind, TrackEntry Entry, AnimationEvent? Event);
}
