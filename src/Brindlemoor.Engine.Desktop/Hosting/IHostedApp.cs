using Brindlemoor.Engine.Desktop.Audio;
using Brindlemoor.Engine.Desktop.Fonts;
using Brindlemoor.Engine.Desktop.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Brindlemoor.Engine.Desktop.Hosting;

/// <summary>What the window offers the app once the graphics device exists.</summary>
public sealed class HostServices
{
    internal HostServices(GraphicsDevice device, QuadBatch batch, TextureCache textures, FontLibrary fonts, AudioOutput audio, HostOptions options, Action requestExit, FrameStats stats)
    {
        Stats = stats;
        RequestExit = requestExit;
        Device = device;
        Batch = batch;
        Textures = textures;
        Fonts = fonts;
        Audio = audio;
        Options = options;
    }

    public GraphicsDevice Device { get; }

    public QuadBatch Batch { get; }

    public TextureCache Textures { get; }

    public FontLibrary Fonts { get; }

    public AudioOutput Audio { get; }

    public HostOptions Options { get; }

    /// <summary>The benchmark's frame figures so far (filled with <c>--bench</c> only).</summary>
    public FrameStats Stats { get; }

    /// <summary>Closes the window after this frame; the app's <see cref="IHostedApp.Quit"/> runs first.</summary>
    public Action RequestExit { get; }

    /// <summary>
    /// While held, frames drawn do not count towards <c>--frames</c>: a start that waits on another
    /// thread (the platform's check) gets its frames once it is in, however fast the frames before ran.
    /// </summary>
    public bool FrameLimitHeld => _frameLimitHolds > 0;

    private int _frameLimitHolds;

    public void HoldFrameLimit() => _frameLimitHolds++;

    public void ReleaseFrameLimit() => _frameLimitHolds = Math.Max(0, _frameLimitHolds - 1);
}

/// <summary>
/// The game run by the window: the host calls these on the main thread, one <see cref="Frame"/> and
/// one <see cref="Draw"/> per frame.
/// </summary>
public interface IHostedApp
{
    /// <summary>The device, fonts, textures and audio are ready.</summary>
    void Start(HostServices services, int width, int height);

    /// <summary>The window's drawable size changed.</summary>
    void Resize(int width, int height);

    /// <summary>Runs one frame of the game.</summary>
    void Frame(double unscaledDeltaSeconds, InputFrame input);

    /// <summary>Draws the frame into the batch (already begun, window pixels, origin top-left).</summary>
    void Draw(QuadBatch batch);

    /// <summary>
    /// The first frame is on screen. The app says here whatever a window test needs to find; the host's
    /// ready line follows.
    /// </summary>
    void Shown(int frame);

    /// <summary>The window was minimised (true) or restored (false).</summary>
    void Pause(bool paused);

    void Focus(bool focused);

    /// <summary>The window is closing or the frame count ran out; runs before the process ends.</summary>
    void Quit();
}
