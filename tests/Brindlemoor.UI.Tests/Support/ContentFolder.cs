/*
 * Writes test files below a temporary directory that is created with the object and deleted with
 * everything in it on disposal.
 */
using System.Text;

namespace Brindlemoor.UI.Tests.Support;

/// <summary>A throw-away content root for resources a test needs on disk.</summary>
internal sealed class ContentFolder : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("brindlemoor-ui-").FullName;

    /// <summary>A silent 16-bit mono WAV of <paramref name="seconds"/> at "relative.wav".</summary>
    public void Wav(string relative, double seconds = 1.0)
    {
        const int rate = 8000;
        // The cast drops any fraction of a sample. One second gives 8000 samples, so 16000 data
        // bytes and a RIFF size of 16036.
        var samples = (int)(rate * seconds);
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the bytes are read;
        // leaveOpen keeps the stream usable until then.
        using (var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(36 + (samples * 2));
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples * 2);
            w.Write(new byte[samples * 2]);
        }

        File(relative + ".wav", stream.ToArray());
    }

    public void File(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        // Lets a relative path name subfolders that do not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
