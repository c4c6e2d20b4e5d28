namespace Brindlemoor.Bench.LateGame;

/// <summary>The floor every save figure is read against: the same bytes written to one file and fsynced.</summary>
internal static class SaveFloor
{
    public static void WriteAndFsync(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }
}
