namespace Brindlemoor.Engine;

/// <summary>Values of <see cref="ScreenState.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>The window as the host reports it, and the display settings the game asks for.</summary>
public sealed class ScreenState
{
    /// <summary>Width of the drawing area in pixels.</summary>
    public int Width { get; private set; } = 1080;

    public int Height { get; private set; } = 1920;

    public float Dpi { get; set; } = 96f;

    /// <summary><see cref="SleepTimeout.NeverSleep"/>, <see cref="SleepTimeout.SystemSetting"/> or seconds.</summary>
    public int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>The part of the screen clear of notches and rounded corners, in pixels from the bottom-left; the whole screen unless set.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    private Rect? _safeArea;

    /// <summary>Bumped on every size change, so layout can tell cheaply whether to rescale.</summary>
    public int SizeVersion { get; private set; }

    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        SizeVersion++;
    }
}

/// <summary>Application-level state and the host's handlers for links and quitting.</summary>
public sealed class ApplicationState
{
    /// <summary>-1 for the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>True while the game runs; false in an authoring context, where destroys happen at once.</summary>
    public bool IsPlaying { get; set; } = true;

    public bool IsFocused { get; internal set; } = true;

    public bool IsPaused { get; internal set; }

    public bool IsQuitting { get; internal set; }

    public string Identifier { get; set; } = "com.brindlemoor.game";

    public string Version { get; set; } = "0.0.0";

    private readonly Dictionary<Uri, Action?> _refusals = [];

    /// <summary>Opens a link in the system browser; installed by the host.</summary>
    public Action<Uri>? UrlOpener { get; set; }

    /// <summary>Closes the application; installed by the host.</summary>
    public Action? QuitHandler { get; set; }

    /// <summary>The process's exit code once the application has closed: 0 unless a quit said otherwise.</summary>
    public int ExitCode { get; private set; }

    /// <summary>
    /// Hands an absolute http(s) link to the host; anything else is refused with a warning. False when
    /// the host could not take it; <paramref name="refused"/> runs on the main thread if the opener
    /// took the link but then refused it (the desktop's opener exiting with an error).
    /// </summary>
    public bool OpenUrl(string url, Action? refused = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"[Application] Refused to open \"{url}\": not an absolute http(s) link.");
            return false;
        }

        var opener = UrlOpener;
        if (opener is null)
        {
            Log.Warning($"[Application] No link handler is installed; \"{url}\" was not opened.");
            return false;
        }

        try
        {
            lock (_refusals)
            {
                _refusals[uri] = refused;
            }

            opener(uri);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // No opener on this desktop, or it would not start: expected, said in one line.
            Log.Warning($"[Application] Could not open \"{url}\": {ex.Message}");
            Forget(uri);
            return false;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[Application] Opening a link failed:");
            Forget(uri);
            return false;
        }
    }

    /// <summary>The host's report that the opener refused a link it had taken; call on the main thread.</summary>
    public void ReportUrlRefused(Uri uri, string reason)
    {
        ArgumentNullException.ThrowIfNull(uri);
        Log.Warning($"[Application] The link opener refused \"{uri.AbsoluteUri}\": {reason}");
        Action? refused;
        lock (_refusals)
        {
            _refusals.Remove(uri, out refused);
        }

        refused?.Invoke();
    }

    /// <summary>The host's word that the opener took a link for good.</summary>
    public void ReportUrlOpened(Uri uri) => Forget(uri);

    private void Forget(Uri uri)
    {
        lock (_refusals)
        {
            _refusals.Remove(uri);
        }
    }

    public void Quit() => Quit(0);

    /// <summary>Closes the application, ending the process with <paramref name="exitCode"/> (non-zero: the game could not go on).</summary>
    public void Quit(int exitCode)
    {
        ExitCode = exitCode;
        if (QuitHandler is null)
        {
            Log.Warning("[Application] Quit was asked for but no host handler is installed.");
            return;
        }

        QuitHandler();
    }
}

/// <summary>The application of the current world.</summary>
public static class Application
{
    public static int TargetFrameRate
    {
        get => World.Current.Application.TargetFrameRate;
        set => World.Current.Application.TargetFrameRate = value;
    }

    public static bool IsPlaying => World.Current.Application.IsPlaying;

    public static bool IsFocused => World.Current.Application.IsFocused;

    public static string Identifier => World.Current.Application.Identifier;

    public static string Version => World.Current.Application.Version;

    /// <summary>The app data folder (see <see cref="AppDataPaths"/>).</summary>
    public static string PersistentDataPath => AppDataPaths.Root;

    public static bool OpenUrl(string url) => World.Current.Application.OpenUrl(url);

    public static void Quit() => World.Current.Application.Quit();
}

/// <summary>The screen of the current world.</summary>
public static class Screen
{
    public static int Width => World.Current.Screen.Width;

    public static int Height => World.Current.Screen.Height;

    public static float Dpi => World.Current.Screen.Dpi;

    public static int SleepTimeout
    {
        get => World.Current.Screen.SleepTimeout;
        set => World.Current.Screen.SleepTimeout = value;
    }

    public static ScreenOrientation Orientation
    {
        get => World.Current.Screen.Orientation;
        set => World.Current.Screen.Orientation = value;
    }
}
