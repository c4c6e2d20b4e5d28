using Brindlemoor.Desktop.Tests.Support;

namespace Brindlemoor.Desktop.Tests.Hosting;

/// <summary>
/// Driving the gallery with xdotool: the mouse presses a button, the wheel scrolls the list, Escape is
/// the back key, hiding the window pauses the game. MonoGame polls input once a frame, so presses are
/// held 0.15 s. Without xdotool there is nothing to drive the window with and the tests pass vacuously.
/// </summary>
[Collection("Window")]
public sealed class InputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameProcess StartGallery() =>
        GameProcess.Start(["--view", "widgets", "--frames", "600", "--data-dir", Path.Combine(_dir, "data")]);

    [WindowFact]
    public void MouseWheelAndEscapeReachTheGallery()
    {
        if (!XDoTool.Installed)
        {
            return;
        }

        using var game = StartGallery();
        var window = XDoTool.WaitForWindow(game.Id);
        Assert.False(string.IsNullOrEmpty(window), $"no game window appeared\n{game.Output}");

        // Window pixels of the 540×960 window: the first button, then the list.
        XDoTool.Run("windowfocus", "--sync", window);
        XDoTool.Run("mousemove", "--window", window, "79", "313", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
        Thread.Sleep(300);
        XDoTool.Run("mousemove", "--window", window, "150", "520", "click", "5", "sleep", "0.1", "click", "5");
        Thread.Sleep(300);
        XDoTool.Run("keydown", "Escape", "sleep", "0.15", "keyup", "Escape");
        XDoTool.WaitForLine(game, "[Gallery] Back key.");

        var output = game.Output;
        Assert.Contains("[Gallery] Clicked Confirm (1).", output, StringComparison.Ordinal);
        Assert.Contains("[Gallery] The list scrolled.", output, StringComparison.Ordinal);
        Assert.Contains("[Gallery] Back key.", output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void HidingTheWindowPausesAndShowingItResumes()
    {
        if (!XDoTool.Installed)
        {
            return;
        }

        using var game = StartGallery();
        var window = XDoTool.WaitForWindow(game.Id);
        Assert.False(string.IsNullOrEmpty(window), $"no game window appeared\n{game.Output}");

        XDoTool.Run("windowunmap", window);
        XDoTool.WaitForLine(game, "[Gallery] Application pause: True.");
        XDoTool.Run("windowmap", window);
        XDoTool.WaitForLine(game, "[Gallery] Application pause: False.");

        var output = game.Output;
        var paused = output.IndexOf("[Gallery] Application pause: True.", StringComparison.Ordinal);
        var resumed = output.IndexOf("[Gallery] Application pause: False.", StringComparison.Ordinal);
        Assert.True(paused >= 0 && resumed > paused, output);
    }
}
