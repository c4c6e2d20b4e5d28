namespace Brindlemoor.UI.Tests.Support;

/// <summary>Bytes a frame loop allocates on the test's thread, counted rather than timed.</summary>
internal static class Allocations
{
    /// <summary>
    /// The least of three rounds of <paramref name="frames"/> passes: a pass that allocates does so
    /// in every round, while a stray allocation of the test host on this thread lands in one.
    /// </summary>
    public static long LeastOfThreeRounds(int frames, Action pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        return LeastOfThreeRounds(frames, _ => pass());
    }

    /// <summary>The same, each call given the frame's number.</summary>
    public static long LeastOfThreeRounds(int frames, Action<int> frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                frame(i);
            }

            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
