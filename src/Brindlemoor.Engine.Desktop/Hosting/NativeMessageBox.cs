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

    // Set by the signal thread: the box's end is then no failure to report.
    private static int _endedBySignal;

    /// <summary>Whether a box would be shown here.</summary>
    public static bool Enabled =>
        Environment.GetEnvironmentVariable(SuppressVariable) != "1"
        && (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")));

    /// <summary>
    /// Shows the message as an error and returns once it is closed; false when no box could be shown.
    /// An ending signal while it waits (<see cref="DesktopHost.EndingSignals"/>) ends the process with
    /// <paramref name="exitCodeOnSignal"/>, as closing the box would have: nothing is left to save.
    /// </summary>
    public static bool ShowError(string message, int exitCodeOnSignal)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!Enabled)
        {
            return false;
        }

        // SDL's box runs its own event loop and never hears of a signal. On Linux it runs in a forked
        // child, which the signal must end too: killed, the parent's wait returns and the game ends
        // as a closed box ends it. A box in this process is ended from the signal thread.
        var registrations = DesktopHost.EndingSignals
            .Select(signal => System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                Console.Error.WriteLine(SignalEndLine + context.Signal + ".");
                Console.Error.Flush();
                Volatile.Write(ref _endedBySignal, 1);
                if (!KillChildren())
                {
                    // Not Environment.Exit: its orderly shutdown never finishes while SDL's loop holds the main thread.
                    ExitNow(exitCodeOnSignal);
                }
            }))
            .ToArray();
        try
        {
            return Show(message);
        }
        finally
        {
            foreach (var registration in registrations)
            {
                registration.Dispose();
            }
        }
    }

    /// <summary>Said when an ending signal ends the wait for the box, the signal's name after it.</summary>
    public const string SignalEndLine = "[Host] The message box was ended by the signal ";

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);

    /// <summary>Kills this process's children (the box's, and nothing else runs by then); false when there were none.</summary>
    private static bool KillChildren()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        var killed = false;
        var self = Environment.ProcessId;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid) || pid == self)
            {
                continue;
            }

            try
            {
                // "pid (comm) state ppid ...": the name may hold spaces and parentheses, so read after its last ')'.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields.Length > 1 && int.TryParse(fields[1], out var parent) && parent == self)
                {
                    using var child = System.Diagnostics.Process.GetProcessById(pid);
                    child.Kill();
                    killed = true;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // Gone meanwhile, or not ours to read.
            }
        }

        return killed;
    }

    private static bool Show(string message)
    {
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

        if (result != 0 && Volatile.Read(ref _endedBySignal) == 0)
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
