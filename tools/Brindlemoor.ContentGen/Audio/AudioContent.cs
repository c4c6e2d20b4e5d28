using Brindlemoor.ContentGen.Output;

namespace Brindlemoor.ContentGen.Audio;

/// <summary>Writes every clip of the sound bank as a WAV under "Brindlemoor/Audio/".</summary>
public static class AudioContent
{
    public static string FilePath(Clip clip) => SoundBank.Root + clip.Path + ".wav";

    public static void Generate(ContentSet set)
    {
        set.Own(SoundBank.Root.TrimEnd('/'));
        var clips = SoundBank.All();
        var files = new byte[clips.Count][];
        // Clips are independent; render side by side, add in a fixed order.
        Parallel.For(0, clips.Count, i => files[i] = Wav.Write(clips[i].Make()));
        for (int i = 0; i < clips.Count; i++)
        {
            set.Add(FilePath(clips[i]), files[i]);
        }
    }
}
