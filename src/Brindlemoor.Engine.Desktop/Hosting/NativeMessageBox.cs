namespace Brindlemoor.Engine.Desktop.Hosting;

/// <summary>
/// SDL's own message box, for what a player must see when the game opens no window of its own (a
/// second copy, a data folder that can't be written): started from a launcher, the console is
/// nowhere to be seen. It waits until the player closes it. None is shown with
/// <c>BRINDLEMOOR_NO_MESSAGE_BOX=1</c> (the tests set it), without a display, or without SDL.
/// </summary>
public static unsafe class NativeMessageBox
{
    public const string SuppressVariable = "BRINDLEMOOR_NO_MESSAGE_BOX";
    public const string Title = "Brindlemoor";

    /// <summary>Said on standard error when SDL was asked for a box and could not show one.</summary>
    public const string NotShownLine = "[Host] No message box could be shown: ";

    private const uint Error = 0x00000010;

    /// <summary>Whether a box would be shown here.</summary>
    public static bool Enabled =>
        Environment.GetEnvironmentVariable(SuppressVariable) != "1"
        && (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")));

    /// <summary>Shows the message as an error and returns once it is closed; false when no box could be shown.</summary>
    public static bool ShowError(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!Enabled)
        {
            return false;
        }

        var show = (delegate* unmanaged<uint, byte*, byte*, IntPtr, int>)NativeWindow.Export("SDL_ShowSimpleMessageBox");
        if (show == null)
        {
            Console.Error.WriteLine(NotShownLine + "SDL_ShowSimpleMessageBox was not found.");
            return false;
        }

        var title = Utf8z(Title);
        var text = Utf8z(message);
        int result;
        fixed (byte* t = title)
        fixed (byte* m = text)
        {
            result = show(Error, t, m, IntPtr.Zero);
        }

        if (result != 0)
        {
            Console.Error.WriteLine(NotShownLine + LastError());
        }

        return result == 0;
    }

    private static string LastError()
    {
        var error = (delegate* unmanaged<byte*>)NativeWindow.Export("SDL_GetError");
        return error == null ? "SDL gave no reason." : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)error()) ?? string.Empty;
    }

    private static byte[] Utf8z(string text)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
