using System.Diagnostics;
using Brindlemoor.Desktop.Tests.Support;
using StbImageSharp;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>A window test that also drives the window; skipped, with the reason, without a display or xdotool.</summary>
public sealed class DrivenWindowFactAttribute : FactAttribute
{
    public DrivenWindowFactAttribute()
    {
        if (!Machine.HasDisplay)
        {
            Skip = "No X display (DISPLAY is unset): window tests run under xvfb-run (scripts/test.sh does this).";
        }
        else if (!XDoTool.Installed)
        {
            Skip = "xdotool is not installed (Debian package xdotool): nothing can click the window.";
        }
    }
}

/// <summary>The interface foundation view in a real window: it draws, and a click opens and closes its popup.</summary>
[Collection("Window")]
public sealed class UiFoundationGalleryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-ui-foundation-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_view_draws_its_widgets_on_parchment_and_wood()
    {
        var shot = Path.Combine(_dir, "ui-foundation.png");
        var (code, output) = GameProcess.Run(["--view", "ui-foundation", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")]);

        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.Contains("[UiFoundation] Ready.", output, StringComparison.Ordinal);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // Parchment of the section panels at the left edge of the factory panel, dark wood between them.
        Assert.Equal((0xF3, 0xE3, 0xC3), Near(image, 30, 200, (0xF3, 0xE3, 0xC3)));
        Assert.Equal((0x4A, 0x2E, 0x1B), Near(image, 270, 234, (0x4A, 0x2E, 0x1B)));
        var colours = new HashSet<int>();
        for (var i = 0; i + 2 < image.Data.Length; i += 3 * 5)
        {
            colours.Add((image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2]);
        }

        Assert.True(colours.Count > 200, $"only {colours.Count} colours in the screenshot");
    }

    [DrivenWindowFact]
    public void A_click_opens_the_popup_and_a_tap_on_its_backdrop_closes_it()
    {
        using var game = GameProcess.Start(["--view", "ui-foundation", "--frames", "1800", "--data-dir", Path.Combine(_dir, "data")]);
        var window = XDoTool.WaitForWindow(game.Id);
        Assert.False(string.IsNullOrEmpty(window), $"no game window appeared\n{game.Output}");
        XDoTool.WaitForLine(game, "[UiFoundation] Ready.");
        XDoTool.Run("windowfocus", "--sync", window);

        // Window pixels of the 540×960 window: the open button, then the dimmed area above the card.
        Until(game, "[UiFoundation] Popup opened.", () =>
            XDoTool.Run("mousemove", "--window", window, "100", "815", "mousedown", "1", "sleep", "0.15", "mouseup", "1"));
        Until(game, "[UiFoundation] Popup closed.", () =>
            XDoTool.Run("mousemove", "--window", window, "50", "150", "mousedown", "1", "sleep", "0.15", "mouseup", "1"));

        var output = game.Output;
        var opened = output.IndexOf("[UiFoundation] Popup opened.", StringComparison.Ordinal);
        var closed = output.IndexOf("[UiFoundation] Popup closed.", StringComparison.Ordinal);
        Assert.True(opened >= 0 && closed > opened, output);
    }

    private static void Until(GameProcess game, string line, Action gesture)
    {
        for (var attempt = 0; attempt < 5 && !game.Output.Contains(line, StringComparison.Ordinal); attempt++)
        {
            gesture();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(1) && !game.Output.Contains(line, StringComparison.Ordinal))
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>The pixel, or the expected colour when the pixel is within a few steps of it (shading, filtering).</summary>
    private static (int, int, int) Near(ImageResult image, int x, int y, (int R, int G, int B) expected)
    {
        var i = ((y * image.Width) + x) * 3;
        var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        return Math.Abs(r - expected.R) <= 16 && Math.Abs(g - expected.G) <= 16 && Math.Abs(b - expected.B) <= 16 ? expected : (r, g, b);
    }
}
