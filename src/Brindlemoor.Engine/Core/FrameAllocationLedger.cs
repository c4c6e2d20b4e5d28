namespace Brindlemoor.Engine;

/// <summary>
/// Bytes a frame allocates on purpose, which the frame benchmark counts apart from the rest: the
/// periodic save's snapshot of the state. Counted per thread, so only the main thread's show.
/// </summary>
public static class FrameAllocationLedger
{
    [ThreadStatic]
    private static long t_setAside;

    /// <summary>Bytes set aside on this thread since it started.</summary>
    public static long SetAsideTotal => t_setAside;

    /// <summary>Where this thread's allocations stand now, for <see cref="SetAsideSince"/>.</summary>
    public static long Mark() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Sets aside what this thread allocated since <paramref name="mark"/>.</summary>
    public static void SetAsideSince(long mark) => t_setAside += GC.GetAllocatedBytesForCurrentThread() - mark;
}
