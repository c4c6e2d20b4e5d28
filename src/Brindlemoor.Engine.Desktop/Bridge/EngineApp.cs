using System.Diagnostics;
using Brindlemoor.Engine.Desktop.Audio;
using Brindlemoor.Engine.Desktop.Hosting;
using Brindlemoor.Engine.Desktop.Rendering;
using Brindlemoor.Engine.Desktop.Text;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.Engine.Desktop.Bridge;

/// <summary>
/// Runs an engine <see cref="World"/> in the window: one world frame per host frame with the window's
/// input, the UI's draw list drawn, pictures decoded by the host, text measured with the real fonts,
/// and the window's minimise/focus/close sent as application pause/focus/quit.
/// </summary>
public sealed class EngineApp : IHostedApp
{
    private readonly World _world;
    private readonly Action<EngineApp>? _onStart;
    private readonly InputBridge _input = new();
    private UiRenderer? _renderer;
    private EngineTextures? _pictures;
    private UiTextRenderer? _text;
    private HostServices? _services;
    private int _width;
    private int _height;
    private bool? _displayKeptAwake;

    // Frames drawn since a scene became active; -1 once its loading garbage was collected.
    private int _framesSinceSceneChange = -1;

    /// <param name="world">The world to run; made the global world so every thread sees it.</param>
    /// <param name="onStart">Builds the first scene or view once the window's services exist.</param>
    public EngineApp(World world, Action<EngineApp>? onStart = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        _onStart = onStart;
        World.SetGlobal(world);
        InstallPictureLoaders(world.Resources);
        world.ActiveSceneChanged += (_, _) => _framesSinceSceneChange = 0;
    }

    public World World => _world;

    public HostServices Services => _services ?? throw new InvalidOperationException("The window has not started yet.");

    /// <summary>Draws calls of the last frame, for the benchmark.</summary>
    /// <summary>See <see cref="HostServices.FrameLimitHeld"/>; nothing without a window.</summary>
    public void HoldFrameLimit() => _services?.HoldFrameLimit();

    public void ReleaseFrameLimit() => _services?.ReleaseFrameLimit();

    public int LastDrawCalls => _services?.Batch.DrawCalls ?? 0;

    /// <summary>
    /// Makes <c>Resources.Load&lt;Texture2D&gt;</c> and <c>Load&lt;Sprite&gt;</c> read PNGs (no GPU work,
    /// so any thread may load); the decode and the upload happen on first draw.
    /// </summary>
    public static void InstallPictureLoaders(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.RegisterLoader<UI.Texture2D>([".png"], f => EngineTextures.LoadPng(f.ReadAllBytes(), f.Path));
        resources.RegisterLoader<Sprite>([".png"], f => EngineTextures.LoadPng(f.ReadAllBytes(), f.Path) is { } t ? Sprite.Create(t) : null);
    }

    public void Start(HostServices services, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
        _width = width;
        _height = height;
        _world.Screen.SetSize(width, height);

        HostAudio.Install(_world, services.Audio);
        _text = new UiTextRenderer(new GlyphRunDrawer(services.Fonts, services.Textures));
        _pictures = new EngineTextures(services.Textures);
        _renderer = new UiRenderer(_pictures, _text);
        var measurer = new FontTextMeasurer(services.Fonts, 1f);
        UiSystem.DefaultTextMeasurer = measurer;
        UseMeasurer(measurer);
        _world.Application.QuitHandler = services.RequestExit;
        _world.Application.UrlOpener = OpenInBrowser;
        _world.Application.TargetFrameRate = 60;
        _onStart?.Invoke(this);
    }

    public void Resize(int width, int height)
    {
        _width = width;
        _height = height;
        _world.Screen.SetSize(Math.Max(1, width), Math.Max(1, height));
    }

    public void Frame(double unscaledDeltaSeconds, InputFrame input)
    {
        ArgumentNullException.ThrowIfNull(input);
        _input.Apply(input, _world.Input, _height);
        FollowCanvasScale();
        _world.RunFrame(unscaledDeltaSeconds);
        FollowSleepTimeout();
    }

    /// <summary>The desktop's sleep timeout: the display stays awake only while the game asks never to sleep.</summary>
    private void FollowSleepTimeout()
    {
        var neverSleep = _world.Screen.SleepTimeout == SleepTimeout.NeverSleep;
        if (_displayKeptAwake != neverSleep)
        {
            _displayKeptAwake = neverSleep;
            Hosting.NativeWindow.AllowDisplaySleep(!neverSleep);
        }
    }

    public void Draw(QuadBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        if (_framesSinceSceneChange >= 0 && ++_framesSinceSceneChange > 1)
        {
            _framesSinceSceneChange = -1;
            _pictures?.DropAhead();
            TrimAfterLoading(_services?.Textures);
        }

        FollowCanvasScale();
        if (DrawsUi)
        {
            _renderer?.Draw(UiSystem.For(_world), batch, _height);
        }
    }

    /// <summary>False, frames only clear the window and present it (the bench's floor); the game still runs.</summary>
    public bool DrawsUi { get; set; } = true;

    /// <summary>Runs once the first frame is on screen, before the host's ready line.</summary>
    public event Action<EngineApp>? FirstFrameShown;

    public void Shown(int frame) => FirstFrameShown?.Invoke(this);

    public void Pause(bool paused) => _world.SendApplicationPause(paused);

    public void Focus(bool focused)
    {
        if (!focused)
        {
            _world.Input.ReleaseAll();
        }

        _world.SendApplicationFocus(focused);
    }

    public void Quit() => _world.SendApplicationQuit();

    /// <summary>
    /// Starts making the pictures that the active graphics under <paramref name="root"/> show ready for
    /// the GPU on workers, for a screen about to be drawn for the first time: its first frame then only
    /// uploads them. Nothing before the window has started.
    /// </summary>
    public void PreparePicturesAhead(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (_pictures is null)
        {
            return;
        }

        var graphics = new List<Graphic>();
        root.GetComponentsInChildren(includeInactive: false, graphics);
        var textures = new List<UI.Texture2D>(graphics.Count);
        foreach (var graphic in graphics)
        {
            if (graphic.IsActiveAndEnabled && graphic.MainTexture is { } texture)
            {
                textures.Add(texture);
            }
        }

        _pictures.PrepareAhead(textures);
    }

    /// <summary>Text is measured at the pixel size it is drawn at, so a new canvas scale re-measures.</summary>
    private void FollowCanvasScale()
    {
        if (_services is null || _text is null)
        {
            return;
        }

        var ui = UiSystem.For(_world);
        var scale = 0f;
        foreach (var canvas in ui.Canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                scale = MathF.Max(scale, canvas.ScaleFactor);
            }
        }

        if (scale <= 0f)
        {
            scale = 1f;
        }

        if (_text.Measurer is { } current && MathF.Abs(current.Scale - scale) < 1e-4f)
        {
            return;
        }

        UseMeasurer(new FontTextMeasurer(_services.Fonts, scale));
    }

    private void UseMeasurer(FontTextMeasurer measurer)
    {
        _text!.Measurer = measurer;
        UiSystem.For(_world).TextMeasurer = measurer;
    }

    /// <summary>
    /// Once a new scene's first frame is on screen, what building it left behind (file bytes, decoded
    /// pictures the cache has taken over, parsed configs) is collected and the heap given back, once:
    /// otherwise the garbage of loading keeps the process large for the whole session.
    /// </summary>
    private static void TrimAfterLoading(TextureCache? textures)
    {
        var started = Stopwatch.GetTimestamp();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log.Info(FormattableString.Invariant(
            $"[Host] Loading garbage collected in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms: managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MiB, resident {Environment.WorkingSet / (1024 * 1024)} MiB; textures: {textures?.Describe()}."));
    }

    // How long the desktop's opener has to say no; one still running then has handed the link on.
    private static readonly TimeSpan OpenerVerdict = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Hands the link to the desktop's opener as one argument: no shell ever sees it. An opener that
    /// exits with an error (no browser, no handler) is reported back on the main thread.
    /// </summary>
    private void OpenInBrowser(Uri uri)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        var process = Process.Start(start) ?? throw new InvalidOperationException("xdg-open did not start.");
        var application = _world.Application;
        var main = SynchronizationContext.Current;
        _ = WatchOpener(process, uri, application, main);
    }

    private static async Task WatchOpener(Process process, Uri uri, ApplicationState application, SynchronizationContext? main)
    {
        using (process)
        {
            string? refusal = null;
            try
            {
                using var verdict = new CancellationTokenSource(OpenerVerdict);
                await process.WaitForExitAsync(verdict.Token).ConfigureAwait(false);
                if (process.ExitCode != 0)
                {
                    refusal = FormattableString.Invariant($"xdg-open exited with code {process.ExitCode}");
                }
            }
            catch (OperationCanceledException)
            {
                // Still running: a browser that took the link in the opener's own process.
            }

            void Report()
            {
                if (refusal is null)
                {
                    application.ReportUrlOpened(uri);
                }
                else
                {
                    application.ReportUrlRefused(uri, refusal);
                }
            }

            if (main is null)
            {
                Report();
            }
            else
            {
                main.Post(_ => Report(), null);
            }
        }
    }
}
