namespace Brindlemoor.Engine.Desktop.Fonts;

/// <summary>
/// The faces found and their files read on a worker thread, started before the window opens: finding
/// them asks fontconfig (a process) and reads several megabytes, none of which needs the GL context the
/// font library itself waits for. Taking <see cref="Selection"/> waits for the worker, or does the work
/// on the calling thread when the worker has not begun.
/// </summary>
public sealed class FontsAhead
{
    private readonly Lazy<(FontSelection Selection, Dictionary<string, byte[]> Files)> _work;

    private FontsAhead(string? contentRoot) =>
        _work = new(() => Read(contentRoot), LazyThreadSafetyMode.ExecutionAndPublication);

    public static FontsAhead Start(string? contentRoot)
    {
        var ahead = new FontsAhead(contentRoot);
        ThreadPool.UnsafeQueueUserWorkItem(static a => _ = a._work.Value, ahead, preferLocal: false);
        return ahead;
    }

    public FontSelection Selection => _work.Value.Selection;

    /// <summary>A face's file as read ahead; read now when it was not (or could not be).</summary>
    public byte[] ReadFile(string path) =>
        _work.Value.Files.TryGetValue(path, out var bytes) ? bytes : File.ReadAllBytes(path);

    /// <summary>Lets the files go once the font library has made its faces from them (it keeps its own copies).</summary>
    public void Release()
    {
        if (_work.IsValueCreated)
        {
            _work.Value.Files.Clear();
        }
    }

    private static (FontSelection, Dictionary<string, byte[]>) Read(string? contentRoot)
    {
        var selection = FontLocator.Locate(contentRoot);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var face in new[] { selection.Latin, selection.LatinBold, selection.Chinese })
        {
            if (face is not null && !files.ContainsKey(face.Path))
            {
                try
                {
                    files[face.Path] = File.ReadAllBytes(face.Path);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Read again where it is used, which reports it as before.
                }
            }
        }

        return (selection, files);
    }
}
