using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brindlemoor.Engine.Desktop.Hosting;

/// <summary>
/// Feeds a <see cref="MouseButtonQueue"/> from SDL's own button events (MonoGame reads the buttons
/// only as a state once a frame). SDL calls the watch as it queues each event, on the thread that
/// pumps them; MonoGame still gets every event as before. Presses a touch screen makes for the mouse
/// are left out: the fingers arrive as touches.
/// </summary>
internal static unsafe class MouseButtonWatch
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint TouchMouseId = uint.MaxValue;

    private static readonly delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void> AddEventWatch =
        (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)NativeWindow.Export("SDL_AddEventWatch");

    private static readonly delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void> DelEventWatch =
        (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)NativeWindow.Export("SDL_DelEventWatch");

    private static MouseButtonQueue? _queue;

    /// <summary>Starts feeding <paramref name="queue"/>; false when SDL can't be reached (the buttons are then polled).</summary>
    public static bool Install(MouseButtonQueue queue)
    {
        if (AddEventWatch == null || DelEventWatch == null || _queue is not null)
        {
            return false;
        }

        _queue = queue;
        AddEventWatch(&OnEvent, IntPtr.Zero);
        queue.FromEvents = true;
        return true;
    }

    public static void Remove()
    {
        if (_queue is null)
        {
            return;
        }

        DelEventWatch(&OnEvent, IntPtr.Zero);
        _queue.FromEvents = false;
        _queue = null;
    }

    /// <summary>SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.</summary>
    [UnmanagedCallersOnly]
    private static int OnEvent(IntPtr userData, IntPtr e)
    {
        try
        {
            var type = Unsafe.Read<uint>((void*)e);
            if ((type == MouseButtonDown || type == MouseButtonUp) && _queue is { } queue
                && Unsafe.Read<uint>((void*)(e + 12)) != TouchMouseId
                && Button(Unsafe.Read<byte>((void*)(e + 16))) is { } button)
            {
                var position = new Vector2(Unsafe.Read<int>((void*)(e + 20)), Unsafe.Read<int>((void*)(e + 24)));
                queue.Add(new MouseButtonChange(button, type == MouseButtonDown, position));
            }
        }
        catch (Exception ex)
        {
            // Nothing may leave a native callback.
            Log.Error($"[Host] A mouse button event could not be read: {ex.Message}");
        }

        return 1;
    }

    /// <summary>SDL's buttons: 1 left, 2 middle, 3 right; the side buttons are not used.</summary>
    private static MouseButton? Button(byte sdl) => sdl switch
    {
        1 => MouseButton.Left,
        2 => MouseButton.Middle,
        3 => MouseButton.Right,
        _ => null,
    };
}
