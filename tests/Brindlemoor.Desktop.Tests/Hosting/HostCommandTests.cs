/*
 * Covers the text commands that drive a running game. HostCommand.Parse turns one line into a
 * command or an error, and HostCommandReader.Listen does so for the lines of a reader, queuing the
 * commands for TryTake. IsPipe tells which input handles are pipes; its test needs a Unix system,
 * as it runs mkfifo and opens /dev/null.
 */
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop.Hosting;
using Microsoft.Win32.SafeHandles;

namespace Brindlemoor.Desktop.Tests.Hosting;

/// <summary>The lines a test sends the running game, and the reader that takes them off its input.</summary>
public sealed class HostCommandTests
{
    /// <summary>
    /// Spaces around the line are dropped, a path keeps its inner spaces, and a sync without a
    /// count gets 1.
    /// </summary>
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

    /// <summary>
    /// Extra words are refused as well as missing ones, and a sync count of 0 is as bad as one that
    /// is no number.
    /// </summary>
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
        // Commands can arrive after Listen returns, so TryTake is polled for ten seconds at most;
        // a timeout shows up as a short list below.
        SpinWait.SpinUntil(() =>
        {
            while (reader.TryTake(out var command))
            {
                taken.Add(command);
            }

            return taken.Count >= 2;
        }, TimeSpan.FromSeconds(10));

        Assert.Equal([new HostCommand.Sync("a", 1), new HostCommand.Screenshot("x.png")], taken);
        // The bad line stands before the screenshot, so its warning is expected by the time that
        // command has been taken.
        Assert.True(log.Contains("[Host] not a command: 'fly'"), string.Join("\n", log.Lines));
        // Neither the blank line nor the end of the input leaves a command in the queue.
        Assert.False(reader.TryTake(out _));
    }

    [Fact]
    public async Task Pipes_named_or_not_are_listened_to_and_files_and_devices_are_not()
    {
        var dir = Directory.CreateTempSubdirectory("brindlemoor-input-").FullName;
        try
        {
            // The second handle only borrows the descriptor; if it owned it, both it and the pipe
            // would close the same one.
            using (var pipe = new System.IO.Pipes.AnonymousPipeServerStream(System.IO.Pipes.PipeDirection.Out))
            using (var end = new SafeFileHandle(pipe.ClientSafePipeHandle.DangerousGetHandle(), ownsHandle: false))
            {
                Assert.True(HostCommandReader.IsPipe(end));
            }

            // A FIFO opens for reading once a writer opens it too.
            var fifo = Path.Combine(dir, "in");
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo]))
            {
                mkfifo.WaitForExit();
            }

            // Opening for writing waits for a reader in the same way, so one of the two opens has
            // to run on another thread or neither would return.
            var writer = Task.Run(() => File.OpenHandle(fifo, FileMode.Open, FileAccess.Write));
            using (var named = File.OpenHandle(fifo, FileMode.Open, FileAccess.Read))
            using (await writer)
            {
                Assert.True(HostCommandReader.IsPipe(named));
            }

            var file = Path.Combine(dir, "commands.txt");
            File.WriteAllText(file, "quit\n");
            using (var regular = File.OpenHandle(file, FileMode.Open, FileAccess.Read))
            {
                Assert.False(HostCommandReader.IsPipe(regular));
            }

            using var devNull = File.OpenHandle("/dev/null", FileMode.Open, FileAccess.Read);
            Assert.False(HostCommandReader.IsPipe(devNull));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
