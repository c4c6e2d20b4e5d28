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
        GameProcess.Start(["--view", "widgets", "--frames", "1800", "--data-dir", Path.Combine(_dir, "data")]);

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

        // The window can be mapped a little before the first frame polls input, and a loaded machine
        // can drop a short press; so wait for the host to be up and repeat each gesture until seen.
        XDoTool.WaitForLine(game, "[Host] Window ");
        XDoTool.Run("windowfocus", "--sync", window);

        // Window pixels of the 540×960 window: the first button, then the list.
        RepeatUntilSaid(game, "[Gallery] Clicked Confirm (", () =>
            XDoTool.Run("mousemove", "--window", window, "79", "313", "mousedown", "1", "sleep", "0.15", "mouseup", "1"));
        RepeatUntilSaid(game, "[Gallery] The list scrolled.", () =>
            XDoTool.Run("mousemove", "--window", window, "150", "520", "click", "5", "sleep", "0.1", "click", "5"));
        RepeatUntilSaid(game, "[Gallery] Back key.", () =>
            XDoTool.Run("keydown", "Escape", "sleep", "0.15", "keyup", "Escape"));

        var output = game.Output;
        Assert.Contains("[Gallery] Clicked Confirm (1).", output, StringComparison.Ordinal);
        Assert.Contains("[Gallery] The list scrolled.", output, StringComparison.Ordinal);
        Assert.Contains("[Gallery] Back key.", output, StringComparison.Ordinal);
    }

    private static void RepeatUntilSaid(GameProcess game, string line, Action gesture)
    {
        for (var attempt = 0; attempt < 5 && !game.Output.Contains(line, StringComparison.Ordinal); attempt++)
        {
            gesture();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(1) && !game.Output.Contains(line, StringComparison.Ordinal))
            {
                Thread.Sleep(50);
            }
        }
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
