using System.Globalization;
using System.Runtime.InteropServices;

namespace Brindlemoor.Engine.Desktop.Hosting;

/// <summary>Frame times and draw calls, for the benchmark's summary line.</summary>
public sealed partial class FrameStats
{
    private const int ProcessCpuClock = 2;

    private readonly List<double> _frameMs = [];
    private readonly List<int> _drawCalls = [];
    private readonly List<int> _triangles = [];
    private readonly List<long> _pixels = [];
    private readonly List<double> _updateMs = [];
    private readonly List<double> _drawMs = [];
    private readonly List<double> _presentMs = [];
    private readonly List<double> _cpuMs = [];
    private readonly List<long> _updateBytes = [];
    private readonly List<long> _drawBytes = [];
    private readonly List<long> _setAsideBytes = [];

    public int Count => _frameMs.Count;

    /// <param name="frameMs">From one frame's start to the next one's.</param>
    /// <param name="updateMs">The game's frame (input, behaviours, layout).</param>
    /// <param name="drawMs">Walking the scene and filling the batch, up to handing it to the GPU.</param>
    /// <param name="pixels">Pixels drawn, overdraw counted again.</param>
    /// <param name="presentMs">Showing the picture: waiting for the rasteriser to finish it, then the copy to the screen.</param>
    /// <param name="updateBytes">Managed bytes the game's frame allocated on the main thread.</param>
    /// <param name="drawBytes">The same for the draw.</param>
    /// <param name="setAsideBytes">What the game's frame allocated on purpose (the save's snapshot), left out of <paramref name="updateBytes"/>.</param>
    public void Add(double frameMs, double updateMs, double drawMs, int drawCalls, int triangles, long pixels = 0, double presentMs = 0, long updateBytes = 0, long drawBytes = 0, long setAsideBytes = 0)
    {
        _setAsideBytes.Add(setAsideBytes);
        _presentMs.Add(presentMs);
        _cpuMs.Add(ProcessCpuMs());
        _updateBytes.Add(updateBytes);
        _drawBytes.Add(drawBytes);
        _pixels.Add(pixels);
        _frameMs.Add(frameMs);
        _updateMs.Add(updateMs);
        _drawMs.Add(drawMs);
        _drawCalls.Add(drawCalls);
        _triangles.Add(triangles);
    }

    /// <summary>Nearest-rank percentile of the frame times from <paramref name="skip"/> on.</summary>
    public double Percentile(double p, int skip = 0)
    {
        var sorted = _frameMs.Skip(skip).Order().ToArray();
        if (sorted.Length == 0)
        {
            return 0;
        }

        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <param name="skip">Frames left out at the start: the warm-up, or everything before a measured stretch.</param>
    /// <param name="label">Names the stretch measured in place of the warm-up count.</param>
    public string Summary(int skip, string? label = null)
    {
        var n = Math.Max(0, _frameMs.Count - skip);
        var head = label is null ? "[Bench]" : "[Bench] " + label + ":";
        if (n == 0)
        {
            return head + " no frames measured";
        }

        var calls = _drawCalls.Skip(skip).ToArray();
        var tris = _triangles.Skip(skip).ToArray();
        var screens = _pixels.Skip(skip).Average() / (540.0 * 960.0);
        var resident = Environment.WorkingSet / (1024.0 * 1024.0);

        // The CPU every thread of ours used (the rasteriser's included): it hardly moves with the machine's load, where frame times do.
        var cpu = n > 1 ? (_cpuMs[^1] - _cpuMs[skip]) / (n - 1) : 0.0;
        var what = label is null ? string.Create(CultureInfo.InvariantCulture, $"{n} frames (after {skip} warm-up)") : string.Create(CultureInfo.InvariantCulture, $"{n} frames");
        return string.Create(CultureInfo.InvariantCulture,
            $"{head} {what}: frame ms p50 {Percentile(50, skip):F2} p99 {Percentile(99, skip):F2} max {_frameMs.Skip(skip).Max():F2}; game frame ms mean {_updateMs.Skip(skip).Average():F2}, draw ms mean {_drawMs.Skip(skip).Average():F2}, present ms mean {_presentMs.Skip(skip).Average():F2}; CPU ms/frame {cpu:F2} (all threads); allocated B/frame game {_updateBytes.Skip(skip).Average():F0} draw {_drawBytes.Skip(skip).Average():F0} (in {AllocatingFrames(skip)} of {n} frames), saves {_setAsideBytes.Skip(skip).Average():F0}; draw calls/frame mean {calls.Average():F1} max {calls.Max()}; triangles/frame mean {tris.Average():F0}; pixels drawn/frame {screens:F2} screens of 540×960; resident {resident:F0} MiB");
    }

    /// <summary>Frames whose game or draw allocated anything besides what was set aside.</summary>
    public int AllocatingFrames(int skip = 0)
    {
        var frames = 0;
        for (var i = skip; i < _updateBytes.Count; i++)
        {
            if (_updateBytes[i] > 0 || _drawBytes[i] > 0)
            {
                frames++;
            }
        }

        return frames;
    }

    private static double ProcessCpuMs()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ProcessCpuClock, out var t) != 0)
        {
            return 0.0;
        }

        return (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6);
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out ClockTime time);

    [StructLayout(LayoutKind.Sequential)]
    private struct ClockTime
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
