using System.Runtime.InteropServices;

namespace Brindlemoor.Engine.Desktop.Hosting;

/// <summary>
/// Asks SDL (which MonoGame already loaded) whether the window is minimised, which MonoGame itself
/// does not report, and lets the display sleep or keeps it awake.
/// </summary>
internal static unsafe class NativeWindow
{
    private const uint Minimized = 0x00000040;

    private static readonly IntPtr Library = Load();
    private static readonly delegate* unmanaged<IntPtr, uint> GetWindowFlags = (delegate* unmanaged<IntPtr, uint>)Export("SDL_GetWindowFlags");
    private static readonly delegate* unmanaged<void> EnableScreenSaver = (delegate* unmanaged<void>)Export("SDL_EnableScreenSaver");
    private static readonly delegate* unmanaged<void> DisableScreenSaver = (delegate* unmanaged<void>)Export("SDL_DisableScreenSaver");

    /// <summary>False when SDL's window flags could not be found; minimising then goes unnoticed.</summary>
    public static bool Available => GetWindowFlags != null;

    public static bool IsMinimized(IntPtr window) =>
        GetWindowFlags != null && window != IntPtr.Zero && (GetWindowFlags(window) & Minimized) != 0;

    /// <summary>SDL keeps the display awake while a window is open unless told otherwise.</summary>
    public static void AllowDisplaySleep(bool allowed)
    {
        var call = allowed ? EnableScreenSaver : DisableScreenSaver;
        if (call != null)
        {
            call();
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

    private static IntPtr Export(string name) =>
        Library != IntPtr.Zero && NativeLibrary.TryGetExport(Library, name, out var export) ? export : IntPtr.Zero;
}
