using Brindlemoor.Desktop.Tests.Support;
using StbImageSharp;

namespace Brindlemoor.Desktop.Tests.Views;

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

    [WindowFact]
    public void A_click_opens_the_popup_and_a_tap_on_its_backdrop_closes_it()
    {
        using var game = GameWindow.Open("ui-foundation", Path.Combine(_dir, "data"), input: true, args: ["--frames", "1800"]);
        game.WaitForLine("[UiFoundation] Ready.");
        game.Focus();

        // Window pixels of the 540×960 window: the open button, then the dimmed area above the card.
        game.Until("[UiFoundation] Popup opened.", g => g.Click(new WindowRect(100, 815, 0, 0)));
        game.Until("[UiFoundation] Popup closed.", g => g.Click(new WindowRect(50, 150, 0, 0)));

        var output = game.Output;
        var opened = output.IndexOf("[UiFoundation] Popup opened.", StringComparison.Ordinal);
        var closed = output.IndexOf("[UiFoundation] Popup closed.", StringComparison.Ordinal);
        Assert.True(opened >= 0 && closed > opened, output);
    }

    /// <summary>The pixel, or the expected colour when the pixel is within a few steps of it (shading, filtering).</summary>
    private static (int, int, int) Near(ImageResult image, int x, int y, (int R, int G, int B) expected)
    {
        var i = ((y * image.Width) + x) * 3;
        var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        return Math.Abs(r - expected.R) <= 16 && Math.Abs(g - expected.G) <= 16 && Math.Abs(b - expected.B) <= 16 ? expected : (r, g, b);
    }
}
