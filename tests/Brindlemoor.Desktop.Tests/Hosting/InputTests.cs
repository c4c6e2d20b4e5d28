using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.UI.Login.Simulator;

namespace Brindlemoor.Desktop.Tests.Hosting;

/// <summary>
/// Driving the gallery with xdotool: the mouse presses a button, the wheel scrolls the list, Escape is
/// the back key, hiding the window pauses the game. Each test starts once the game says the view is on
/// screen and presses where the game says its widgets are. Without xdotool they are skipped.
/// </summary>
public sealed class InputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameWindow OpenGallery() =>
        GameWindow.Open("widgets", Path.Combine(_dir, "data"), input: true);

    [WindowFact]
    public void Mouse_wheel_and_escape_reach_the_gallery()
    {
        using var game = OpenGallery();
        game.Focus();

        game.Until("[Gallery] Clicked Confirm (", g => g.Click(g.Target("Confirm")));
        game.Until("[Gallery] The list scrolled.", g => g.Wheel(g.Target("ScrollView"), -2));
        game.Until("[Gallery] Back key.", g => g.Key("Escape"));

        Assert.Contains("[Gallery] Clicked Confirm (1).", game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Gallery] Clicked Hire", game.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_click_pressed_and_released_at_once_counts_every_time()
    {
        using var game = GameWindow.OpenGame(Path.Combine(_dir, "data"), input: true);
        game.WaitForLine("target: " + SimulatorNames.OpenButton + " ");
        game.Focus();

        // Each tap once: a click a frame never saw held would be lost, and nothing tries again.
        game.Tap(game.LatestTarget(SimulatorNames.OpenButton));
        game.WaitForLine(PlatformSimulatorOverlay.PanelOpenedLog);
        game.Tap(game.LatestTarget(SimulatorNames.CloseButton));
        game.WaitForLine(PlatformSimulatorOverlay.PanelClosedLog);
        game.Tap(game.LatestTarget(SimulatorNames.OpenButton));
        Assert.True(game.TryWaitFor(PlatformSimulatorOverlay.PanelOpenedLog, TimeSpan.FromSeconds(2)) && game.Count(PlatformSimulatorOverlay.PanelOpenedLog) == 2, game.Output);
    }

    [WindowFact]
    public void Hiding_the_window_pauses_and_showing_it_resumes()
    {
        using var game = OpenGallery();

        game.XDoHere("windowunmap", game.WindowId);
        game.WaitForLine("[Gallery] Application pause: True.");
        game.XDoHere("windowmap", game.WindowId);
        game.WaitForLine("[Gallery] Application pause: False.");

        var output = game.Output;
        var paused = output.IndexOf("[Gallery] Application pause: True.", StringComparison.Ordinal);
        var resumed = output.IndexOf("[Gallery] Application pause: False.", StringComparison.Ordinal);
        Assert.True(resumed > paused, output);
    }
}
