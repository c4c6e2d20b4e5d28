/*
 * Checks how allocations are reported per frame: FrameStats averages draw and set-aside bytes over
 * the frames left after the skipped ones, and FrameAllocationLedger keeps a separate set-aside
 * total for each thread.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop.Hosting;

namespace Brindlemoor.Desktop.Tests.Hosting;

public sealed class FrameStatsTests
{
    [Fact]
    public void The_summary_counts_the_saves_bytes_apart_and_the_frames_that_allocate_besides()
    {
        var stats = new FrameStats();
        stats.Add(5, 1, 1, 1, 2, updateBytes: 999, drawBytes: 999);
        stats.Add(5, 1, 1, 1, 2, updateBytes: 0, drawBytes: 0, setAsideBytes: 300);
        stats.Add(5, 1, 1, 1, 2, updateBytes: 0, drawBytes: 40);
        stats.Add(5, 1, 1, 1, 2, updateBytes: 0, drawBytes: 0, setAsideBytes: 900);

        // Skipping one frame drops the 999s and leaves three: draw is 40 / 3, shown as 13, and
        // saves are (300 + 0 + 900) / 3 = 400.
        var summary = stats.Summary(1, "screen x");

        Assert.Contains("allocated B/frame game 0 draw 13 (in 1 of 3 frames), saves 400;", summary, StringComparison.Ordinal);
        Assert.Equal(1, stats.AllocatingFrames(1));
    }

    [Fact]
    public void The_ledger_sets_aside_what_was_allocated_since_the_mark_on_this_thread_only()
    {
        var before = FrameAllocationLedger.SetAsideTotal;
        var mark = FrameAllocationLedger.Mark();
        GC.KeepAlive(new byte[1000]);
        FrameAllocationLedger.SetAsideSince(mark);
        var here = FrameAllocationLedger.SetAsideTotal - before;

        // Starts at -1 so that a thread that never stored its reading cannot pass for a total of
        // 0.
        long elsewhere = -1;
        var thread = new Thread(() => elsewhere = FrameAllocationLedger.SetAsideTotal);
        thread.Start();
        thread.Join();

        // The array's data alone is 1000 bytes; the rest of the range leaves room for its header.
        Assert.InRange(here, 1000, 1200);
        Assert.Equal(0, elsewhere);
    }
}
