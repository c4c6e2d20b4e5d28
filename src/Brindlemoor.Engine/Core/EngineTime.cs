using System.Diagnostics;

namespace Brindlemoor.Engine;

/// <summary>A monotonic clock in seconds. The host uses the stopwatch; tests drive a manual one.</summary>
public interface IClock
{
    double Seconds { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>A clock that only moves when told. Worlds advance it by each explicit frame delta.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds));
        }

        Seconds += seconds;
    }
}

/// <summary>Frame time of one world: scaled and unscaled deltas, time scale, frame counter.</summary>
public sealed class EngineTime
{
    private readonly IClock _clock;
    private readonly double _startSeconds;
    private float _timeScale = 1f;

    internal EngineTime(IClock clock)
    {
        _clock = clock;
        _startSeconds = clock.Seconds;
    }

    public IClock Clock => _clock;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplies the frame delta into scaled time; 0 freezes scaled time and scaled waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale is a finite number >= 0.");
            }

            _timeScale = value;
        }
    }

    /// <summary>The scaled delta never exceeds this, so a long stall does not jump the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds since start-up, at the start of this frame.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the world started, read from the clock now.</summary>
    public double RealtimeSinceStartup => _clock.Seconds - _startSeconds;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    internal void BeginFrame(double unscaledDelta)
    {
        if (!(unscaledDelta >= 0) || double.IsInfinity(unscaledDelta))
        {
            unscaledDelta = 0;
        }

        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        UnscaledTime += unscaledDelta;
        var scaled = Math.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
    }
}

/// <summary>Frame time of the current world.</summary>
public static class Time
{
    public static float DeltaTime => World.Current.Time.DeltaTime;

    public static float UnscaledDeltaTime => World.Current.Time.UnscaledDeltaTime;

    public static float TimeScale
    {
        get => World.Current.Time.TimeScale;
        set => World.Current.Time.TimeScale = value;
    }

    /// <summary>Scaled seconds since start-up.</summary>
    public static double ScaledTime => World.Current.Time.Time;

    public static double UnscaledTime => World.Current.Time.UnscaledTime;

    public static double RealtimeSinceStartup => World.Current.Time.RealtimeSinceStartup;

    public static int FrameCount => World.Current.Time.FrameCount;
}
