using System.Diagnostics;
using System.Runtime.InteropServices;
using Brindlemoor.Engine.Desktop.Audio;
using Brindlemoor.Engine.Desktop.Fonts;
using Brindlemoor.Engine.Desktop.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Brindlemoor.Engine.Desktop.Hosting;

/// <summary>
/// The MonoGame window: a portrait, resizable window (opened where <see cref="WindowPlacement"/> says) running one game frame and one draw per
/// frame at up to 60 fps, with input read once a frame (mouse presses and key taps between frames
/// kept, see <see cref="MouseButtonQueue"/>) and the window's minimise, focus and
/// close turned into the app's pause, focus and quit. Once the first frame is on screen it logs
/// <c>ready: view NAME frame N</c> (<see cref="ReadyLine"/>), which window tests wait for; they then
/// drive it with <see cref="HostCommand"/> lines on its standard input.
/// </summary>
public sealed class DesktopHost : Game
{
    public const int DefaultWidth = WindowPlacement.MinimumWidth;
    public const int DefaultHeight = WindowPlacement.MinimumHeight;
    private const double FrameSeconds = 1.0 / 60.0;

    /// <summary>The start of the line said once the first frame with the view is on screen; the view's name and the frame follow.</summary>
    public const string ReadyLine = "ready: view ";

    /// <summary>Behind the letterbox bars: the interface's dark wood.</summary>
    private static readonly XnaColor Backdrop = new(0x4A, 0x2E, 0x1B);

    private readonly GraphicsDeviceManager _graphics;
    private readonly IHostedApp _app;
    private readonly HostOptions _options;
    private readonly string? _contentRoot;
    private FontsAhead? _fontsAhead;
    private readonly InputFrame _input = new();
    private readonly MouseButtonQueue _mouseButtons = new();

    // The pointer as the last frame polled it: a sync's answer tells a test what the game saw.
    private Point _polledPointer;
    private readonly bool[] _buttonsPolled = new bool[3];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly FrameStats _stats = new();
    private readonly HostCommandReader? _commands;
    private readonly List<string> _screenshots = [];
    private readonly List<(string Token, int DueFrame)> _syncs = [];
    private QuadBatch? _batch;
    private TextureCache? _textures;
    private FontLibrary? _fonts;
    private AudioOutput? _audio;
    private KeyboardState _previousKeys;
    private int _previousWheel;
    private bool _wheelKnown;
    private double _lastFrameStart = double.NaN;
    private double _nextFrameDue;
    private int _framesDrawn;

    // The frames that count towards --frames: those drawn while no start holds the count.
    private int _framesCounted;
    private HostServices? _services;
    private int _framesRun;
    private double _lastUpdateMs;
    private double _lastDrawMs;
    private double _lastPresentMs;
    private bool _presentPending;
    private int _pendingFrame;
    private long _lastUpdateBytes;
    private long _lastDrawBytes;
    private long _lastSetAsideBytes;
    private bool _minimized;
    private bool? _focused;
    private bool _quitSent;
    private bool _exitAsked;
    private bool _started;
    private bool _shown;
    private bool _placementKept;
    private readonly ScreenRect _placement;
    private readonly PosixSignalRegistration[] _endingSignals;

    // The first ending signal, as a PosixSignal (0: none); written by the signal thread.
    private int _endingSignal;

    /// <param name="fonts">The faces, found and read while the window opened; found here when none.</param>
    public DesktopHost(IHostedApp app, HostOptions options, string? contentRoot, FontsAhead? fonts = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        StartTrace.Mark("window made");
        _app = app;
        _options = options;
        _contentRoot = contentRoot;
        _fontsAhead = fonts;
        _commands = HostCommandReader.ListenToStandardInput();

        // A size given on the command line (tests) is used as it is and never remembered.
        _placement = options.WindowSize is { } size
            ? WindowPlacement.Choose(null, WorkArea()) with { Width = size.Width, Height = size.Height }
            : WindowPlacement.Choose(WindowPlacement.Load(PlacementPath), WorkArea());
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _placement.Width,
            PreferredBackBufferHeight = _placement.Height,
            SynchronizeWithVerticalRetrace = !options.Benchmark,
            GraphicsProfile = GraphicsProfile.HiDef,
            SupportedOrientations = DisplayOrientation.Portrait,
            PreferMultiSampling = false,
        };

        // The renderer draws retained layers into pictures of their own before the frame; MonoGame
        // would otherwise clear the window's buffer on switching back to it.
        _graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;

        // One update and one draw per frame with the real elapsed time; the cap is ours (vsync
        // does nothing under Xvfb, and MonoGame's fixed step would run catch-up updates without draws).
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Brindlemoor";
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
        Window.KeyDown += OnKeyDown;
        if (!MouseButtonWatch.Install(_mouseButtons))
        {
            Log.Warning("[Host] SDL's mouse events can't be watched; a click quicker than a frame may be missed.");
        }

        Activated += (_, _) => SetFocus(true);
        Deactivated += (_, _) => SetFocus(false);
        Exiting += (_, _) =>
        {
            SendQuit();
            KeepPlacement();
        };
        _endingSignals = [.. EndingSignals.Select(signal => PosixSignalRegistration.Create(signal, OnEndingSignal))];
    }

    /// <summary>A logout, a closed terminal, <c>kill</c>, Ctrl+C: each closes the game as its window's close button does.</summary>
    public static readonly IReadOnlyList<PosixSignal> EndingSignals = [PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT];

    /// <summary>Said when an ending signal starts the close, the signal's name after it.</summary>
    public const string EndingSignalLog = "[Host] Closing on the signal ";

    /// <summary>
    /// The quit save belongs on the main thread, which may be in the middle of a frame: the signal
    /// thread only asks for the close, and the next frame does it. Later signals change nothing: a
    /// logout sends SIGHUP right after SIGTERM, and the quit save must not be cut short by it.
    /// </summary>
    private void OnEndingSignal(PosixSignalContext context)
    {
        // PosixSignal's values are all non-zero.
        context.Cancel = true;
        Interlocked.CompareExchange(ref _endingSignal, (int)context.Signal, 0);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var registration in _endingSignals)
            {
                registration.Dispose();
            }
        }

        base.Dispose(disposing);
    }

    /// <summary>Where the window's size and place are kept between starts: the app data folder.</summary>
    private static string PlacementPath => AppDataPaths.Combine(WindowPlacement.FileName);

    protected override void Initialize()
    {
        StartTrace.Mark("GL context");
        base.Initialize();
        Window.Position = new Point(_placement.X, _placement.Y);

        // A size given on the command line may be smaller; it is then the window's least.
        // SDL keeps it even with no window manager to read the hint.
        var (width, height) = WindowPlacement.MinimumSize(WorkArea());
        NativeWindow.SetMinimumSize(Window.Handle, Math.Min(width, _placement.Width), Math.Min(height, _placement.Height));
    }

    // The default size's screen: the display's work area, else the whole display mode, else the minimum.
    private ScreenRect WorkArea()
    {
        if (NativeWindow.WorkArea(Window.Handle) is { } work)
        {
            return work;
        }

        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return mode is { Width: > 0, Height: > 0 }
            ? new ScreenRect(0, 0, mode.Width, mode.Height)
            : new ScreenRect(0, 0, DefaultWidth, (int)(DefaultHeight / WindowPlacement.WorkAreaShare) + 1);
    }

    private void KeepPlacement()
    {
        if (_placementKept || !_started || _minimized || _options.WindowSize is not null)
        {
            return;
        }

        _placementKept = true;
        var position = Window.Position;
        WindowPlacement.Save(PlacementPath, new ScreenRect(position.X, position.Y, Width, Height));
    }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn => _framesDrawn;

    public FrameStats Stats => _stats;

    public int Width => GraphicsDevice.PresentationParameters.BackBufferWidth;

    public int Height => GraphicsDevice.PresentationParameters.BackBufferHeight;

    protected override void LoadContent()
    {
        base.LoadContent();
        StartTrace.Mark("graphics device");
        _textures = new TextureCache(GraphicsDevice);
        StartTrace.Mark("texture page");
        _batch = new QuadBatch(GraphicsDevice, _textures);
        StartTrace.Mark("batch");
        var selection = _fontsAhead?.Selection ?? FontLocator.Locate(_contentRoot);
        FontLocator.LogSelection(selection);
        StartTrace.Mark("fonts found");
        _fonts = new FontLibrary(selection, _textures.Layout, _fontsAhead is { } ahead ? ahead.ReadFile : null);
        _fontsAhead?.Release();
        _fontsAhead = null;
        StartTrace.Mark("fonts");
        _audio = AudioOutput.Open();
        StartTrace.Mark("audio");
        Log.Info($"[Host] Window {Width}x{Height}, {GraphicsAdapter.DefaultAdapter.Description}, vsync {(_graphics.SynchronizeWithVerticalRetrace ? "on" : "off")}.");
        if (!NativeWindow.Available)
        {
            Log.Warning("[Host] SDL's window state can't be read; minimising will not pause the game.");
        }

        _services = new HostServices(GraphicsDevice, _batch, _textures, _fonts, _audio, _options, Exit, _stats);
        _app.Start(_services, Width, Height);
        _started = true;
        StartTrace.Mark("app started");
    }

    protected override void Update(GameTime gameTime)
    {
        base.Update(gameTime);

        // With time to spare before this frame's slot, the last picture is shown now, while we would
        // only wait; otherwise it is shown after this frame's update, which ran while it was rasterised.
        if (_presentPending && _nextFrameDue - _clock.Elapsed.TotalSeconds > _lastPresentMs / 1000.0)
        {
            PresentPending();
        }

        WaitForFrameSlot();
        var now = _clock.Elapsed.TotalSeconds;
        var delta = double.IsNaN(_lastFrameStart) ? FrameSeconds : now - _lastFrameStart;
        if (!double.IsNaN(_lastFrameStart) && _options.Benchmark)
        {
            _stats.Add(delta * 1000.0, _lastUpdateMs, _lastDrawMs, _batch?.DrawCalls ?? 0, _batch?.Triangles ?? 0, _batch?.Pixels ?? 0, _lastPresentMs, _lastUpdateBytes, _lastDrawBytes, _lastSetAsideBytes);
        }

        _lastFrameStart = now;
        if (_options.FixedStep)
        {
            delta = FrameSeconds;
        }

        TakeCommands();

        var minimized = NativeWindow.IsMinimized(Window.Handle);
        if (minimized != _minimized)
        {
            _minimized = minimized;
            _audio?.SetPaused(minimized);
            _app.Pause(minimized);
        }

        PollInput();
        var started = _clock.Elapsed.TotalMilliseconds;
        var setAside = FrameAllocationLedger.SetAsideTotal;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        _app.Frame(Math.Min(delta, 0.25), _input);
        if (_framesRun == 0)
        {
            StartTrace.Mark("first update");
        }

        _lastUpdateMs = _clock.Elapsed.TotalMilliseconds - started;
        _lastSetAsideBytes = FrameAllocationLedger.SetAsideTotal - setAside;
        _lastUpdateBytes = GC.GetAllocatedBytesForCurrentThread() - allocated - _lastSetAsideBytes;
        _input.Clear();
        _framesRun++;
        PresentPending();
        AnswerSyncs();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Backdrop);
        _textures!.BeginFrame();
        var batch = _batch!;
        var started = _clock.Elapsed.TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (!_minimized)
        {
            batch.Begin(Width, Height);
            _app.Draw(batch);
            batch.End();
        }

        _lastDrawMs = _clock.Elapsed.TotalMilliseconds - started;
        if (_framesDrawn == 0)
        {
            StartTrace.Mark("first draw");
        }

        _lastDrawBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;

        _framesDrawn++;
        if (_services is not { FrameLimitHeld: true })
        {
            _framesCounted++;
        }

        var last = _options.Frames is { } limit && _framesCounted >= limit;
        if (last && _options.ScreenshotPath is { } path)
        {
            _screenshots.Add(path);
        }

        foreach (var file in _screenshots)
        {
            // A picture asked for a place that takes no file is the asker's mistake, never the game's end.
            try
            {
                Screenshot.Save(GraphicsDevice, file);
                Log.Info($"{HostCommand.ScreenshotWritten}{file} ({Width}x{Height})");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Log.Error($"{HostCommand.ScreenshotFailed}{file}: {ex.GetType().Name}: {ex.Message}");
            }
        }

        _screenshots.Clear();

        base.Draw(gameTime);
        if (last)
        {
            Exit();
        }
    }

    /// <summary>
    /// The frame's commands go to the driver now, but the picture is shown after the next frame's
    /// update (<see cref="PresentPending"/>): a software rasteriser fills it meanwhile, so a frame
    /// costs about the longer of the two instead of their sum. The last frame, and any frame while
    /// minimised, is shown at once.
    /// </summary>
    protected override void EndDraw()
    {
        _presentPending = true;
        _pendingFrame = _framesDrawn;
        if (_minimized || _options.Frames is { } limit && _framesCounted >= limit)
        {
            PresentPending();
            return;
        }

        NativeWindow.FlushGl();
    }

    /// <summary>Shows the frame drawn last, so the ready line means the picture is really on screen.</summary>
    private void PresentPending()
    {
        if (!_presentPending)
        {
            return;
        }

        _presentPending = false;
        var started = _clock.Elapsed.TotalMilliseconds;
        base.EndDraw();
        _lastPresentMs = _clock.Elapsed.TotalMilliseconds - started;
        if (_shown || _pendingFrame == 0 || _minimized)
        {
            return;
        }

        _shown = true;
        StartTrace.Mark("first present");
        _app.Shown(_pendingFrame);
        Log.Info($"{ReadyLine}{_options.View ?? "-"} frame {_pendingFrame}");
    }

    protected override void UnloadContent()
    {
        SendQuit();
        if (_options.Benchmark)
        {
            var skip = Math.Min(60, _stats.Count / 10);
            Console.WriteLine(_stats.Summary(skip));
            Console.WriteLine("[Bench] textures: " + _textures?.Describe() + $"; resident {Environment.WorkingSet / (1024 * 1024)} MiB, managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MiB");
            Console.WriteLine($"[Bench] GC collections: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}; allocated {GC.GetTotalAllocatedBytes() / (1024 * 1024)} MB in all.");
        }

        MouseButtonWatch.Remove();
        _fonts?.Dispose();
        _batch?.Dispose();
        _textures?.Dispose();
        _audio?.Dispose();
        base.UnloadContent();
    }

    /// <summary>The commands that came in since the last frame, on the main thread.</summary>
    private void TakeCommands()
    {
        if (Volatile.Read(ref _endingSignal) is var signal and not 0 && !_exitAsked)
        {
            _exitAsked = true;
            Log.Info(EndingSignalLog + (PosixSignal)signal + ".");
            Exit();
        }

        if (_commands is null)
        {
            return;
        }

        while (_commands.TryTake(out var command))
        {
            switch (command)
            {
                case HostCommand.Quit:
                    Log.Info("[Host] Quit asked for on the command input.");
                    Exit();
                    break;
                case HostCommand.Screenshot shot:
                    _screenshots.Add(shot.Path);
                    break;
                case HostCommand.Sync sync:
                    // Events pumped before this frame may predate the command: count from the next frame.
                    _syncs.Add((sync.Token, _framesRun + sync.Frames + 1));
                    break;
            }
        }
    }

    private void AnswerSyncs()
    {
        for (var i = _syncs.Count - 1; i >= 0; i--)
        {
            if (_framesRun >= _syncs[i].DueFrame)
            {
                Log.Info($"{HostCommand.SyncLine}{_syncs[i].Token} frame {_framesRun} pointer {_polledPointer.X},{_polledPointer.Y} {(_buttonsPolled[(int)MouseButton.Left] ? "down" : "up")}");
                _syncs.RemoveAt(i);
            }
        }
    }

    private void WaitForFrameSlot()
    {
        if (_options.Benchmark)
        {
            return;
        }

        var now = _clock.Elapsed.TotalSeconds;
        var wait = _nextFrameDue - now;
        if (wait > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        }

        while (_clock.Elapsed.TotalSeconds < _nextFrameDue)
        {
            Thread.SpinWait(64);
        }

        now = _clock.Elapsed.TotalSeconds;

        // A frame that ran long starts the schedule afresh instead of racing to catch up.
        _nextFrameDue = Math.Max(_nextFrameDue + FrameSeconds, now);
    }

    private void PollInput()
    {
        var mouse = Mouse.GetState(Window);
        _polledPointer = new Point(mouse.X, mouse.Y);
        var size = new Point(Width, Height);
        _input.MousePosition = new System.Numerics.Vector2(mouse.X, mouse.Y);
        _input.MouseInside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < size.X && mouse.Y < size.Y;
        _buttonsPolled[(int)MouseButton.Left] = mouse.LeftButton == ButtonState.Pressed;
        _buttonsPolled[(int)MouseButton.Right] = mouse.RightButton == ButtonState.Pressed;
        _buttonsPolled[(int)MouseButton.Middle] = mouse.MiddleButton == ButtonState.Pressed;
        _mouseButtons.TakeFrame(_input, _buttonsPolled);
        if (_wheelKnown)
        {
            _input.WheelDelta = (mouse.ScrollWheelValue - _previousWheel) / 120f;
        }

        _previousWheel = mouse.ScrollWheelValue;
        _wheelKnown = true;

        var keys = Keyboard.GetState();
        _input.KeysDown.Clear();
        foreach (var key in keys.GetPressedKeys())
        {
            _input.KeysDown.Add(key);
            if (!_previousKeys.IsKeyDown(key) && !_input.KeysPressed.Contains(key))
            {
                _input.KeysPressed.Add(key);
            }
        }

        _input.BackPressed = _input.KeysPressed.Contains(Keys.Escape);
        _previousKeys = keys;

        TouchCollection touches;
        try
        {
            touches = TouchPanel.GetState();
        }
        catch (InvalidOperationException)
        {
            return;
        }

        foreach (var touch in touches)
        {
            var phase = touch.State switch
            {
                TouchLocationState.Pressed => TouchPhase.Began,
                TouchLocationState.Released or TouchLocationState.Invalid => TouchPhase.Ended,
                _ => TouchPhase.Moved,
            };
            _input.Touches.Add(new TouchPoint(touch.Id, new System.Numerics.Vector2(touch.Position.X, touch.Position.Y), phase));
        }
    }

    /// <summary>A key tapped between two polls still counts as pressed in the next frame.</summary>
    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (!_input.KeysPressed.Contains(e.Key))
        {
            _input.KeysPressed.Add(e.Key);
        }
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (!char.IsControl(e.Character))
        {
            _input.TypedText.Add(e.Character);
        }
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        // A picture drawn at the old size goes out before the buffers change.
        PresentPending();
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        if (bounds.Width != _graphics.PreferredBackBufferWidth || bounds.Height != _graphics.PreferredBackBufferHeight)
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }

        if (_started)
        {
            _app.Resize(Width, Height);
        }
    }

    private void SetFocus(bool focused)
    {
        if (_focused == focused || !_started)
        {
            _focused ??= focused;
            return;
        }

        _focused = focused;
        _app.Focus(focused);
    }

    private void SendQuit()
    {
        if (_quitSent || !_started)
        {
            return;
        }

        _quitSent = true;
        _app.Quit();
    }
}
