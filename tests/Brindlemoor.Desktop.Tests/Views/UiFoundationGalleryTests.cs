using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Desktop.Views;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>The interface foundation view in a real window: it draws, and a click opens and closes its popup.</summary>
public sealed class UiFoundationGalleryTests : IDisposable
{
    private static readonly (byte, byte, byte) Parchment = (0xF3, 0xE3, 0xC3);
    private static readonly (byte, byte, byte) DarkWood = (0x4A, 0x2E, 0x1B);

    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-ui-foundation-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_view_draws_its_widgets_on_parchment_under_a_dark_wood_header()
    {
        var shot = Path.Combine(_dir, "ui-foundation.png");
        var run = GameWindow.Run(UiFoundationGallery.Name, Path.Combine(_dir, "data"), frames: 30, screenshot: shot);

        run.AssertClean();
        Assert.Contains("[UiFoundation] Ready.", run.Output, StringComparison.Ordinal);
        var picture = Picture.Load(shot);
        var header = run.Target("Header");
        var section = run.Target("PopupSection");
        // Most of the header is wood behind its title; the popup section's right half is mostly bare parchment.
        Assert.True(Share(picture, header.Part(0, 0, 0.15, 1), DarkWood) > 0.8, "the header is not dark wood");
        Assert.True(Share(picture, section.Part(0.75, 0.6, 0.95, 0.9), Parchment) > 0.5, "the popup section is not parchment");
        // The open button is gold, not the parchment around it.
        var (r, g, b) = picture.Mean(run.Target("OpenPopup").Part(0.2, 0.3, 0.8, 0.7));
        Assert.True(r > 180 && g > 130 && b < 140, $"the open button is ({r:0}, {g:0}, {b:0}), not gold");
    }

    [WindowFact]
    public void A_click_opens_the_popup_and_a_tap_on_its_backdrop_closes_it()
    {
        using var game = GameWindow.Open(UiFoundationGallery.Name, Path.Combine(_dir, "data"), input: true);
        game.Focus();
        game.Until("[UiFoundation] Popup opened.", g => g.Click(g.Target("OpenPopup")));
        // The dimmed backdrop covers the whole canvas; the header lies outside the popup's card.
        game.Until("[UiFoundation] Popup closed.", g => g.Click(g.Target("Header")));

        var opened = game.Output.IndexOf("[UiFoundation] Popup opened.", StringComparison.Ordinal);
        var closed = game.Output.IndexOf("[UiFoundation] Popup closed.", StringComparison.Ordinal);
        Assert.True(opened >= 0 && closed > opened, game.Output);
    }

    private static double Share(Picture picture, WindowRect region, (byte, byte, byte) colour) =>
        picture.Count(region, p => Picture.Near(p, colour, 24)) / (double)Math.Max(1, region.Width * region.Height);
}
