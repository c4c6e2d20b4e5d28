using System.Runtime.InteropServices;

namespace Brindlemoor.Engine.Desktop.Hosting;

/// <summary>
/// Asks SDL (which MonoGame already loaded) whether the window is minimised, which MonoGame itself
/// does not report, and how large the display's work area is, and lets the display sleep or keeps it awake.
/// </summary>
internal static unsafe class NativeWindow
{
    private const uint Minimized = 0x00000040;

    private static readonly IntPtr Library = Load();
    private static readonly delegate* unmanaged<IntPtr, uint> GetWindowFlags = (delegate* unmanaged<IntPtr, uint>)Export("SDL_GetWindowFlags");
    private static readonly delegate* unmanaged<void> EnableScreenSaver = (delegate* unmanaged<void>)Export("SDL_EnableScreenSaver");
    private static readonly delegate* unmanaged<void> DisableScreenSaver = (delegate* unmanaged<void>)Export("SDL_DisableScreenSaver");

    private static readonly delegate* unmanaged<int, ScreenRect*, int> GetDisplayUsableBounds = (delegate* unmanaged<int, ScreenRect*, int>)Export("SDL_GetDisplayUsableBounds");
    private static readonly delegate* unmanaged<IntPtr, int> GetWindowDisplayIndex = (delegate* unmanaged<IntPtr, int>)Export("SDL_GetWindowDisplayIndex");
    private static readonly delegate* unmanaged<byte*, IntPtr> GetGlProcAddress = (delegate* unmanaged<byte*, IntPtr>)Export("SDL_GL_GetProcAddress");
    private static readonly delegate* unmanaged<IntPtr, int, int, void> SetWindowMinimumSize = (delegate* unmanaged<IntPtr, int, int, void>)Export("SDL_SetWindowMinimumSize");
    private static delegate* unmanaged<void> _glFlush;
    private static bool _glFlushLooked;

    /// <summary>The work area (the display without its panels) of the display the window is on; null when SDL can't say.</summary>
    public static ScreenRect? WorkArea(IntPtr window)
    {
        if (GetDisplayUsableBounds == null)
        {
            return null;
        }

        var display = window != IntPtr.Zero && GetWindowDisplayIndex != null ? Math.Max(0, GetWindowDisplayIndex(window)) : 0;
        ScreenRect bounds;
        return GetDisplayUsableBounds(display, &bounds) == 0 && bounds.Width > 0 && bounds.Height > 0 ? bounds : null;
    }

    /// <summary>False when SDL's window flags could not be found; minimising then goes unnoticed.</summary>
    public static bool Available => GetWindowFlags != null;

    public static bool IsMinimized(IntPtr window) =>
        GetWindowFlags != null && window != IntPtr.Zero && (GetWindowFlags(window) & Minimized) != 0;

    /// <summary>Tells the window manager how small the player may drag the window.</summary>
    public static void SetMinimumSize(IntPtr window, int width, int height)
    {
        if (SetWindowMinimumSize != null && window != IntPtr.Zero)
        {
            SetWindowMinimumSize(window, width, height);
        }
    }

    /// <summary>SDL keeps the display awake while a window is open unless told otherwise.</summary>
    public static void AllowDisplaySleep(bool allowed)
    {
        var call = allowed ? EnableScreenSaver : DisableScreenSaver;
        if (call != null)
        {
            call();
        }
    }

    /// <summary>
    /// Hands the GL commands issued so far to the driver without waiting for them: a software
    /// rasteriser starts filling the picture on its own threads while we get on with the next frame.
    /// Needs the window's GL context current on this thread; does nothing when GL can't be reached.
    /// </summary>
    public static void FlushGl()
    {
        if (!_glFlushLooked)
        {
            _glFlushLooked = true;
            if (GetGlProcAddress != null)
            {
                var name = "glFlush\0"u8;
                fixed (byte* p = name)
                {
                    _glFlush = (delegate* unmanaged<void>)GetGlProcAddress(p);
                }
            }
        }

        if (_glFlush != null)
        {
            _glFlush();
        }
    }

    private static IntPtr Load()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2.so" })
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var library))
            {
                return library;
            }
        }

        return IntPtr.Zero;
    }

    internal static IntPtr Export(string name) =>
        Library != IntPtr.Zero && NativeLibrary.TryGetExport(Library, name, out var export) ? export : IntPtr.Zero;
}
