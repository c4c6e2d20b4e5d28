/*
 * Tests the log file sink with real files, a scripted disk and a filled tmpfs mount. Creating a
 * HostLogSink moves an existing log to the previous name, and Write adds a line with its time and
 * level. When the file refuses lines, the sink notes it once on the error writer, counts what is
 * lost and tries the file again after RetryMilliseconds. FillingDisk plays the file in that test,
 * beside a clock the test moves by hand.
 */
using System.Text.RegularExpressions;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Engine;

namespace Brindlemoor.Desktop.Tests.Hosting;

/// <summary>The log file of a run survives the next start, and each line carries its time.</summary>
public sealed partial class HostLogSinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_previous_runs_log_is_kept_beside_the_new_one_for_one_generation()
    {
        var path = Path.Combine(_dir, "brindlemoor.log");
        // Each sink is closed before the next one opens. The second start moves the first log
        // aside and the third replaces that with the second, so the first run's text is gone.
        foreach (var run in new[] { "first", "second", "third" })
        {
            using var sink = new HostLogSink(path);
            sink.Write(LogLevel.Error, run + " run");
        }

        var previous = Path.Combine(_dir, "brindlemoor.previous.log");
        Assert.Equal(["brindlemoor.log", "brindlemoor.previous.log"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var line = Assert.Single(File.ReadAllLines(path));
        Assert.Matches(TimedLine(), line);
        Assert.EndsWith("ERROR third run", line, StringComparison.Ordinal);
        Assert.EndsWith("ERROR second run", Assert.Single(File.ReadAllLines(previous)), StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_the_file_refuses_never_throw_are_noted_once_and_the_file_comes_back_when_it_has_room()
    {
        var path = Path.Combine(_dir, "brindlemoor.log");
        var disk = new FillingDisk();
        var errors = new StringWriter();
        long now = 0;
        // The last argument is the clock; it reads the captured local, so time passes only where
        // the test adds to it.
        using var sink = new HostLogSink(path, disk.Open, errors, () => now);

        sink.Write(LogLevel.Info, "before");
        disk.Full = true;
        foreach (var line in new[] { "lost 1", "lost 2", "lost 3" })
        {
            sink.Write(LogLevel.Error, line);
        }

        // The first failure came at 0, so one millisecond short of the retry time the line must
        // still be dropped, which makes four lost in all.
        now += HostLogSink.RetryMilliseconds - 1;
        sink.Write(LogLevel.Info, "lost 4, too soon to look again");
        // Room returns before the clock reaches the retry time, so the next write is both due to
        // try the file and able to succeed.
        disk.Full = false;
        now += 1;
        sink.Write(LogLevel.Info, "after");

        var noted = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var note = Assert.Single(noted);
        Assert.StartsWith(HostLogSink.FileFailedNote + "IOException", note, StringComparison.Ordinal);
        var lines = disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The line from before, the count of lost lines, then the line that brought the file back;
        // the lost ones are not replayed.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("INFO  before", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("WARN  " + HostLogSink.FileBackNote + "4", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("INFO  after", lines[2], StringComparison.Ordinal);
    }

    [SkippableFact]
    public void On_a_full_disk_the_sink_takes_every_line_without_throwing()
    {
        using var disk = ScratchMount.Tmpfs(64);
        var path = Path.Combine(disk.Path, "brindlemoor.log");
        // Written while there is still room; the sink then has to move it aside on a full disk.
        File.WriteAllText(path, "the last run's log");
        disk.Fill();

        using (var sink = new HostLogSink(path))
        {
            // Each message is 132 characters, so the loop offers more than 26,000 bytes. Leaving
            // the using block closes the sink, so a throw on closing would fail the test too.
            for (var i = 0; i < 200; i++)
            {
                sink.Write(LogLevel.Info, "a line the disk has no room for " + new string('x', 100));
            }
        }

        Assert.Equal("the last run's log", File.ReadAllText(HostLogSink.PreviousPath(path)));
    }

    /// <summary>
    /// Anchored at the start only, so the message is free; the seconds carry exactly three
    /// decimals.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ERROR ")]
    private static partial Regex TimedLine();

    /// <summary>A log file on a disk the test fills and empties: while full, every write fails as ENOSPC does.</summary>
    private sealed class FillingDisk
    {
        /// <summary>
        /// Passed to IOException as its HResult, where a caller can tell a full disk from other
        /// failures.
        /// </summary>
        private const int NoSpaceErrno = 28;
        private readonly MemoryStream _bytes = new();

        public bool Full { get; set; }

        public string Text => System.Text.Encoding.UTF8.GetString(_bytes.ToArray());

        /// <summary>
        /// Each open gives a new stream over the same bytes, so text written earlier stays and
        /// later text follows it.
        /// </summary>
        public Stream Open(string path) => new File(this);

        private sealed class File(FillingDisk disk) : Stream
        {
            public override bool CanRead => false;

            public override bool CanSeek => false;

            public override bool CanWrite => true;

            public override long Length => disk._bytes.Length;

            public override long Position { get => Length; set => throw new NotSupportedException(); }

            public override void Flush()
            {
            }

            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

            public override void SetLength(long value) => throw new NotSupportedException();

            public override void Write(byte[] buffer, int offset, int count)
            {
                // Checked before anything is stored, so a refused write leaves no partial line in
                // Text.
                if (disk.Full)
                {
                    throw new IOException("No space left on device", NoSpaceErrno);
                }

                disk._bytes.Write(buffer, offset, count);
            }
        }
    }
}
