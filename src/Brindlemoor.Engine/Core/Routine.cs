using System.Collections;

namespace Brindlemoor.Engine;

/// <summary>Waits for scaled seconds: frozen at a time scale of 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for unscaled seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to wait while <see cref="KeepWaiting"/> is true; checked once a frame from the next frame on.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : CustomYieldInstruction
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => !_condition();
}

public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => _condition();
}

/// <summary>
/// A routine running on a behaviour. Yield null to wait a frame, a <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="CustomYieldInstruction"/>, another
/// <see cref="Routine"/> or a <see cref="System.Threading.Tasks.Task"/> to wait for it, or an
/// <see cref="IEnumerator"/> to run it nested.
/// </summary>
public sealed class Routine
{
    private IEnumerator[] _stack = new IEnumerator[2];
    private int _depth;
    private WaitKind _wait;
    private double _resumeAt;
    private int _resumeAfterFrame;
    private object? _waitOn;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack[0] = body;
        _depth = 1;
    }

    private enum WaitKind
    {
        None,
        Frame,
        Scaled,
        Realtime,
        Custom,
        Routine,
        Task,
    }

    public Behaviour? Owner { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>True when the routine ended by <see cref="Stop"/> or a failure rather than by finishing.</summary>
    public bool WasStopped { get; private set; }

    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }

        WasStopped = true;
        Finish();
    }

    private void Finish()
    {
        IsDone = true;
        if (Owner is not null)
        {
            Owner._routineCount--;
            Owner = null;
        }

        Array.Clear(_stack);
        _depth = 0;
        _waitOn = null;
    }

    /// <summary>Resumes when the current wait is over; runs until the next wait or the end.</summary>
    internal void Step(World world)
    {
        if (IsDone || !WaitOver(world))
        {
            return;
        }

        _wait = WaitKind.None;
        _waitOn = null;
        while (!IsDone)
        {
            var top = _stack[_depth - 1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                var owner = Owner;
                Stop();
                if (owner is not null)
                {
                    world.ReportRoutineException(ex, owner);
                }
                else
                {
                    Log.Exception(ex, "[Routine] A routine failed:");
                }

                return;
            }

            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                _stack[--_depth] = null!;
                if (_depth == 0)
                {
                    Finish();
                    return;
                }

                continue;
            }

            if (BeginWait(world, top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Sets up the wait for a yielded value; false when the routine should go on at once.</summary>
    private bool BeginWait(World world, object? yielded)
    {
        switch (yielded)
        {
            case null:
                _wait = WaitKind.Frame;
                _resumeAfterFrame = world.Time.FrameCount;
                return true;
            case WaitForSeconds s:
                _wait = WaitKind.Scaled;
                _resumeAt = world.Time.Time + s.Seconds;
                return true;
            case WaitForSecondsRealtime r:
                _wait = WaitKind.Realtime;
                _resumeAt = world.Time.UnscaledTime + r.Seconds;
                return true;
            case CustomYieldInstruction c:
                _wait = WaitKind.Custom;
                _waitOn = c;
                _resumeAfterFrame = world.Time.FrameCount;
                return true;
            case Routine routine:
                if (routine.IsDone)
                {
                    return false;
                }

                _wait = WaitKind.Routine;
                _waitOn = routine;
                return true;
            case Task task:
                if (task.IsCompleted)
                {
                    return false;
                }

                _wait = WaitKind.Task;
                _waitOn = task;
                return true;
            case IEnumerator nested:
                if (_depth == _stack.Length)
                {
                    Array.Resize(ref _stack, _depth * 2);
                }

                _stack[_depth++] = nested;
                return false;
            default:
                _wait = WaitKind.Frame;
                _resumeAfterFrame = world.Time.FrameCount;
                return true;
        }
    }

    private bool WaitOver(World world)
    {
        switch (_wait)
        {
            case WaitKind.Frame:
                return world.Time.FrameCount > _resumeAfterFrame;
            case WaitKind.Scaled:
                return world.Time.Time >= _resumeAt;
            case WaitKind.Realtime:
                return world.Time.UnscaledTime >= _resumeAt;
            case WaitKind.Custom:
                if (world.Time.FrameCount <= _resumeAfterFrame)
                {
                    return false;
                }

                try
                {
                    return !((CustomYieldInstruction)_waitOn!).KeepWaiting;
                }
                catch (Exception ex)
                {
                    var owner = Owner;
                    Stop();
                    if (owner is not null)
                    {
                        world.ReportRoutineException(ex, owner);
                    }

                    return false;
                }

            case WaitKind.Routine:
                return ((Routine)_waitOn!).IsDone;
            case WaitKind.Task:
                return ((Task)_waitOn!).IsCompleted;
            default:
                return true;
        }
    }
}

/// <summary>Every running routine of a world, stepped once a frame after Update.</summary>
internal sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = [];

    public RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner._destroyed || owner._gameObject is not { ActiveInHierarchy: true })
        {
            Log.Warning($"[Routine] {owner.GetType().Name} on \"{owner.Name}\" can't start a routine while its object is inactive.");
            routine.Stop();
            return routine;
        }

        owner._routineCount++;
        _routines.Add(routine);
        // The body runs up to its first yield at once, the way a call would.
        routine.Step(_world);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        var list = _routines;
        for (var i = 0; i < list.Count && owner._routineCount > 0; i++)
        {
            if (ReferenceEquals(list[i].Owner, owner))
            {
                list[i].Stop();
            }
        }
    }

    /// <summary>Steps the routines that existed when the pass began, then drops finished ones.</summary>
    public void StepAll()
    {
        var list = _routines;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            list[i].Step(_world);
        }

        list.RemoveAll(IsDoneRoutine);
    }

    private static readonly Predicate<Routine> IsDoneRoutine = r => r.IsDone;
}
