using System.Runtime.InteropServices;

namespace Brindlemoor.Engine.Desktop.Hosting;

/// <summary>
/// Asks SDL (which MonoGame already loaded) whether the window is minimised; MonoGame itself
/// only reports focus.
/// </summary>
internal static unsafe class NativeWindow
{
    private const uint Minimized = 0x00000040;

    private static readonly delegate* unmanaged<IntPtr, uint> GetWindowFlags = Resolve();

    /// <summary>False when SDL's window flags could not be found; minimising then goes unnoticed.</summary>
    public static bool Available => GetWindowFlags != null;

    public static bool IsMinimized(IntPtr window) =>
        GetWindowFlags != null && window != IntPtr.Zero && (GetWindowFlags(window) & Minimized) != 0;

    private static delegate* unmanaged<IntPtr, uint> Resolve()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2.so" })
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var library)
                && NativeLibrary.TryGetExport(library, "SDL_GetWindowFlags", out var export))
            {
                return (delegate* unmanaged<IntPtr, uint>)export;
            }
        }

        return null;
    }
}
