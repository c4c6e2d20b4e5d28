using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop.Hosting;

namespace Brindlemoor.Desktop.Tests.Hosting;

/// <summary>The lines a test sends the running game, and the reader that takes them off its input.</summary>
public sealed class HostCommandTests
{
    [Theory]
    [InlineData("quit", "Quit")]
    [InlineData("  quit  ", "Quit")]
    [InlineData("screenshot /tmp/a b.png", "Screenshot /tmp/a b.png")]
    [InlineData("sync s1", "Sync s1 1")]
    [InlineData("sync s2 30", "Sync s2 30")]
    public void Reads_each_command(string line, string expected)
    {
        var command = HostCommand.Parse(line, out var error);
        Assert.Null(error);
        Assert.Equal(expected, command switch
        {
            HostCommand.Quit => "Quit",
            HostCommand.Screenshot s => "Screenshot " + s.Path,
            HostCommand.Sync s => $"Sync {s.Token} {s.Frames}",
            _ => "?",
        });
    }

    [Theory]
    [InlineData("")]
    [InlineData("quit now")]
    [InlineData("screenshot")]
    [InlineData("sync")]
    [InlineData("sync s1 0")]
    [InlineData("sync s1 many")]
    [InlineData("sync s1 2 3")]
    [InlineData("jump")]
    public void Refuses_anything_else_with_a_reason(string line)
    {
        Assert.Null(HostCommand.Parse(line, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void The_reader_queues_the_commands_in_order_warns_of_a_bad_line_and_its_end_only_stops_it()
    {
        using var log = Log.Capture();
        var reader = HostCommandReader.Listen(new StringReader("sync a\n\nfly\nscreenshot x.png\n"));
        var taken = new List<HostCommand>();
        SpinWait.SpinUntil(() =>
        {
            while (reader.TryTake(out var command))
            {
                taken.Add(command);
            }

            return taken.Count >= 2;
        }, TimeSpan.FromSeconds(10));

        Assert.Equal([new HostCommand.Sync("a", 1), new HostCommand.Screenshot("x.png")], taken);
        Assert.True(log.Contains("[Host] not a command: 'fly'"), string.Join("\n", log.Lines));
        Assert.False(reader.TryTake(out _));
    }
}
