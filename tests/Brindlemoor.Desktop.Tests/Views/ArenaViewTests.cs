using System.Globalization;
using Brindlemoor.Desktop.Tests.Support;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>The arena in a real window: manual control from the mode button, the steered member dragged by the joystick and moved by the keys.</summary>
public sealed class ArenaViewTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-arena-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Dragging_the_joystick_steers_the_chosen_mercenary_and_the_keys_steer_it_too()
    {
        using var game = GameWindow.Open("arena", Path.Combine(_dir, "data"), input: true);
        game.Focus();
        game.Until("[ArenaView] Manual control: on", g => g.Click(g.Target("ModeButton")));
        game.WaitForLine("[ArenaView] Controlled ");
        var field = game.Target("Battlefield");
        var before = LastPosition(game.Output);

        // Press in the lower left of the field and drag a long way to the right: the ring comes under the
        // press; held there for a second and a half of game time, the member walks right.
        game.MouseTo((field.X + (field.Width / 4), field.Y + (field.Height * 3 / 4)));
        game.MouseDown();
        game.Sync(12);
        for (var step = 0; step < 6; step++)
        {
            game.MouseBy(20, 0);
            game.Sync(6);
        }

        game.Sync(90);
        game.MouseUp();
        game.Sync(24);
        var dragged = LastPosition(game.Output);
        Assert.True(dragged.X > before.X + 40f, $"before {before}, after the drag {dragged}\n{game.Output}");

        // Holding S for 1.2 s of game time moves it down the arena.
        game.HoldKey("s", 72);
        game.Sync(24);
        var keyed = LastPosition(game.Output);
        Assert.True(keyed.Y < dragged.Y - 40f, $"after the drag {dragged}, after S {keyed}\n{game.Output}");
    }

    [WindowFact]
    public void The_arena_draws_a_grass_field_with_its_fighters_and_the_mode_button()
    {
        var shot = Path.Combine(_dir, "arena.png");
        var run = GameWindow.Run("arena", Path.Combine(_dir, "data"), frames: 240, screenshot: shot);
        run.AssertClean();
        var picture = Picture.Load(shot);
        var field = run.Target("Battlefield");
        var grass = picture.Mean(field.Part(0.05, 0.75, 0.3, 0.95));
        Assert.True(grass.G > grass.R + 40 && grass.G > grass.B + 40, $"field colour {grass}");
        var button = picture.Mean(run.Target("ModeButton"));
        Assert.True(button.G > button.B, $"mode button colour {button}");
    }

    [WindowFact]
    public void A_member_casting_its_skill_shows_the_effect_on_the_field()
    {
        using var game = GameWindow.Open("arena", Path.Combine(_dir, "data"), input: false);
        game.WaitForLine(ArenaSkillEffectLine, GameWindow.ReadyTimeout);
        var field = game.LatestTarget("Battlefield");
        var effect = game.LatestTarget("SkillEffect");
        var (cx, cy) = (effect.X + (effect.Width / 2), effect.Y + (effect.Height / 2));
        Assert.True(cx >= field.X && cx <= field.X + field.Width && cy >= field.Y && cy <= field.Y + field.Height, $"effect {effect}, field {field}\n{game.Output}");
    }

    private static (float X, float Y) LastPosition(string output)
    {
        const string marker = "[ArenaView] Controlled ";
        var at = output.LastIndexOf(marker, StringComparison.Ordinal);
        Assert.True(at >= 0, output);
        var parts = output[(at + marker.Length)..].Split('\n')[0].Split(' ');
        return (float.Parse(parts[2], CultureInfo.InvariantCulture), float.Parse(parts[3], CultureInfo.InvariantCulture));
    }

    private const string ArenaSkillEffectLine = "[ArenaView] Skill effect: ";
}
