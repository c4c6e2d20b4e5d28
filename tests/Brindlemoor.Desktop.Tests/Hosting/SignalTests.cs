using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brindlemoor.Desktop.Scenes;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Engine.Desktop.Hosting;

namespace Brindlemoor.Desktop.Tests.Hosting;

/// <summary>A logout, a closed terminal or <c>kill</c> ends the game as closing its window does: the quit save, then exit 0.</summary>
public sealed partial class SignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void An_ending_signal_in_play_saves_what_the_quit_saves_and_exits_with_0(string signal)
    {
        var data = Path.Combine(_dir, "data");
        using var game = GameWindow.Open(GameplayScene.ShellViewName, data);
        game.WaitForLine(GameplayScene.ReadyLog, GameWindow.ReadyTimeout);

        // Long enough for the tavern to sell, so coins are out on the floor when the signal comes.
        game.Sync(10 * GameWindow.FramesPerSecond);
        var code = game.EndBySignal(signal);

        Assert.True(code == 0, $"exit {code}\n{game.Output}");
        Assert.Contains(DesktopHost.EndingSignalLog + "SIG" + signal + ".", game.Output, StringComparison.Ordinal);
        var quit = QuitCoins().Match(game.Output);
        Assert.True(quit.Success, "no quit save\n" + game.Output);
        var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(data, Brindlemoor.Persistence.SaveService.FileName)))!["Coins"]!.GetValue<long>();
        Assert.Equal(long.Parse(quit.Groups["coins"].Value, System.Globalization.CultureInfo.InvariantCulture), saved);
    }

    [GeneratedRegex(@"\[Gameplay\] Quit after \d+ frames: coins=(?<coins>\d+),")]
    private static partial Regex QuitCoins();
}
