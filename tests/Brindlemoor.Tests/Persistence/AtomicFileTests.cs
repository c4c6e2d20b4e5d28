using System.Runtime.Versioning;
using Brindlemoor.Persistence;

namespace Brindlemoor.Tests.Persistence;

public sealed class AtomicFileTests : IDisposable
{
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Target => _folder.In("data.json");

    [Fact]
    public void Replaces_the_file_keeps_the_previous_one_as_backup_and_leaves_no_temporary_file()
    {
        AtomicFile.WriteAllBytes(_folder.Files, Target, "one"u8, keepBackup: true);
        Assert.False(File.Exists(Target + ".backup"));

        AtomicFile.WriteAllBytes(_folder.Files, Target, "two"u8, keepBackup: true);
        AtomicFile.WriteAllBytes(_folder.Files, Target, "three"u8, keepBackup: true);

        Assert.Equal("three", File.ReadAllText(Target));

        // The backup may share the old file's data; writing the main file again must never reach it.
        Assert.Equal("two", File.ReadAllText(Target + ".backup"));
        Assert.False(File.Exists(Target + ".tmp"));
        Assert.Equal(3, _folder.Files.CallCount(FileOperation.FlushDirectory));
    }

    [Fact]
    public void Without_a_backup_name_the_previous_file_is_dropped()
    {
        AtomicFile.WriteAllBytes(_folder.Files, Target, "one"u8, keepBackup: false);
        AtomicFile.WriteAllBytes(_folder.Files, Target, "two"u8, keepBackup: false);

        Assert.Equal("two", File.ReadAllText(Target));
        Assert.Equal(["data.json"], _folder.FileNames().Where(n => n.StartsWith("data", StringComparison.Ordinal)));
    }

    [Fact]
    public void Creates_the_folder_of_the_path()
    {
        var nested = Path.Combine(_folder.Root, "a", "b", "c.txt");
        AtomicFile.WriteAllBytes(nested, "x"u8);
        Assert.Equal("x", File.ReadAllText(nested));
    }

    // With one earlier write there is no backup to reuse; with two, the spent backup becomes the temporary file.
    [Theory]
    [InlineData(FileOperation.CreateExclusive, false, 1)]
    [InlineData(FileOperation.Write, false, 1)]
    [InlineData(FileOperation.Flush, false, 1)]
    [InlineData(FileOperation.KeepCopy, true, 1)]
    [InlineData(FileOperation.Rename, true, 1)]
    [InlineData(FileOperation.CreateExclusive, false, 2)]
    [InlineData(FileOperation.Write, false, 2)]
    [InlineData(FileOperation.Flush, false, 2)]
    [InlineData(FileOperation.KeepCopy, true, 2)]
    [InlineData(FileOperation.Rename, true, 2)]
    public void A_failed_step_leaves_the_previous_file_whole(FileOperation step, bool completeTemporaryStays, int earlierWrites)
    {
        for (var i = earlierWrites; i > 0; i--)
        {
            AtomicFile.WriteAllBytes(_folder.Files, Target, i == 1 ? "old"u8 : "an older and longer text"u8, keepBackup: true);
        }

        _folder.Files.FailOn(step, 1);

        Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(_folder.Files, Target, "new text"u8, keepBackup: true));

        Assert.Equal("old", File.ReadAllText(Target));

        // A torn temporary file is removed so it can't pose as progress; a complete one is the newest copy.
        Assert.Equal(completeTemporaryStays, File.Exists(Target + ".tmp"));
        if (completeTemporaryStays)
        {
            Assert.Equal("new text", File.ReadAllText(Target + ".tmp"));
        }

        // Whatever the failure left, the next write starts over from it.
        AtomicFile.WriteAllBytes(_folder.Files, Target, "next"u8, keepBackup: true);
        Assert.Equal("next", File.ReadAllText(Target));
        Assert.Equal("old", File.ReadAllText(Target + ".backup"));
        Assert.False(File.Exists(Target + ".tmp"));
    }

    // Reusing a file needs its link count, which only Linux gives here.
    [Fact]
    [SupportedOSPlatform("linux")]
    public void The_spent_backup_is_written_over_in_place_and_cut_to_the_new_length()
    {
        AtomicFile.WriteAllBytes(_folder.Files, Target, "a much longer first text"u8, keepBackup: true);
        AtomicFile.WriteAllBytes(_folder.Files, Target, "two"u8, keepBackup: true);

        // The permissions travel with the file's data, so they show which file became the new main one.
        File.SetUnixFileMode(Target + ".backup", UnixFileMode.UserRead | UnixFileMode.UserWrite);
        AtomicFile.WriteAllBytes(_folder.Files, Target, "x"u8, keepBackup: true);

        Assert.Equal("x", File.ReadAllText(Target));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Target));
        Assert.Equal("two", File.ReadAllText(Target + ".backup"));
        Assert.False(File.Exists(Target + ".tmp"));
    }

    // A backup whose data has another name (the start's backup is a hard link) or that leads elsewhere is never written over.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_backup_that_is_not_its_data_s_only_name_is_left_as_it_is(bool symbolicLink)
    {
        AtomicFile.WriteAllBytes(_folder.Files, Target, "one"u8, keepBackup: true);
        AtomicFile.WriteAllBytes(_folder.Files, Target, "two"u8, keepBackup: true);
        var other = _folder.In("other.json");
        if (symbolicLink)
        {
            File.Move(Target + ".backup", other);
            File.CreateSymbolicLink(Target + ".backup", other);
        }
        else
        {
            FileSystem.Real.KeepCopy(Target + ".backup", other);
        }

        AtomicFile.WriteAllBytes(_folder.Files, Target, "three"u8, keepBackup: true);

        Assert.Equal("one", File.ReadAllText(other));
        Assert.Equal("three", File.ReadAllText(Target));
        Assert.Equal("two", File.ReadAllText(Target + ".backup"));
        Assert.False(File.Exists(Target + ".tmp"));
    }

    [Fact]
    public void The_backup_kept_while_the_device_flushes_is_the_file_as_it_was_even_when_the_flush_fails()
    {
        AtomicFile.WriteAllBytes(_folder.Files, Target, "one"u8, keepBackup: true);
        AtomicFile.WriteAllBytes(_folder.Files, Target, "two"u8, keepBackup: true);
        _folder.Files.FailOn(FileOperation.Flush, 1);

        Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(_folder.Files, Target, "three"u8, keepBackup: true));

        Assert.Equal("two", File.ReadAllText(Target));
        Assert.Equal("two", File.ReadAllText(Target + ".backup"));
        Assert.False(File.Exists(Target + ".tmp"));

        // The next write moves on from there: the backup is again a file of its own.
        AtomicFile.WriteAllBytes(_folder.Files, Target, "four"u8, keepBackup: true);
        Assert.Equal("four", File.ReadAllText(Target));
        Assert.Equal("two", File.ReadAllText(Target + ".backup"));
    }

    // With a backup to reuse, the second writer must not rename it over the first writer's file either.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_writer_of_the_same_file_fails_and_leaves_the_first_writers_temporary_file(bool backupToReuse)
    {
        if (backupToReuse)
        {
            AtomicFile.WriteAllBytes(_folder.Files, Target, "one"u8, keepBackup: true);
            AtomicFile.WriteAllBytes(_folder.Files, Target, "two"u8, keepBackup: true);
        }

        using (var first = FileSystem.Real.CreateExclusive(Target + ".tmp"))
        {
            first.Write("first"u8);
            Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(_folder.Files, Target, "second"u8, keepBackup: backupToReuse));
        }

        Assert.Equal("first", File.ReadAllText(Target + ".tmp"));
        Assert.Equal(!backupToReuse, !File.Exists(Target));
        if (backupToReuse)
        {
            Assert.Equal("two", File.ReadAllText(Target));
            Assert.Equal("one", File.ReadAllText(Target + ".backup"));
        }
    }

    [Fact]
    public void The_real_file_system_refuses_a_file_over_the_limit_before_reading_it()
    {
        File.WriteAllBytes(Target, new byte[101]);
        Assert.Equal(101, FileSystem.Real.ReadAllBytes(Target, 101).Length);
        var error = Assert.Throws<IOException>(() => FileSystem.Real.ReadAllBytes(Target, 100));
        Assert.Contains("limit", error.Message, StringComparison.Ordinal);
    }
}
