using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Desktop.Views;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>The side battle in a real window over a live game.</summary>
public sealed class BattleGalleryTests : IDisposable
{
    private static readonly (byte, byte, byte) Sky = (0xBF, 0xE6, 0xFF);
    private static readonly (byte, byte, byte) Meadow = (0x7B, 0xC9, 0x6F);
    private static readonly (byte, byte, byte) Outline = (0x3A, 0x24, 0x18);

    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-battle-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_meadow_battle_draws_sky_over_grass_with_the_party_on_the_right_and_runs_clean()
    {
        var shot = Path.Combine(_dir, "battle.png");
        var run = GameWindow.Run(BattleGallery.Name, Path.Combine(_dir, "data"), frames: 240, screenshot: shot);

        run.AssertClean();
        Assert.Contains("[Battle] Ready: first stage, art catalog loaded, view bound True.", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR ", run.Output, StringComparison.Ordinal);
        var picture = Picture.Load(shot);
        var field = run.Target("Battlefield");
        Assert.InRange(field.Width / (double)field.Height, 3.3, 3.7);
        Assert.True(Share(picture, field.Part(0.02, 0.02, 0.3, 0.25), Sky, 20) > 0.6, "the top of the field is not sky");
        Assert.True(Share(picture, field.Part(0.02, 0.9, 0.98, 0.98), Meadow, 40) > 0.3, "the bottom of the field is not meadow grass");
        // The party stands at three quarters of the width: its dark outlines, none in the empty sky on the left.
        var party = Share(picture, field.Part(0.6, 0.3, 0.98, 0.8), Outline, 40);
        Assert.True(party > 0.01, $"no mercenary drawn on the right ({party:P1} outline)");
        // Left of the stage bar's repeat button, which sits at a quarter of the width.
        Assert.True(Share(picture, field.Part(0.02, 0.02, 0.2, 0.25), Outline, 40) < 0.002, "outlines in the empty sky");
    }

    private static double Share(Picture picture, WindowRect region, (byte, byte, byte) colour, int tolerance) =>
        picture.Count(region, p => Picture.Near(p, colour, tolerance)) / (double)Math.Max(1, region.Width * region.Height);
}
