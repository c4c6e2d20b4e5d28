using System.Diagnostics;

namespace Brindlemoor.Desktop.Tests.Support;

/// <summary>
/// A small tmpfs of the test's own, for the disk situations a folder can't fake: full, or
/// mounted read-only. Mounting needs root (or CAP_SYS_ADMIN); without it the test is skipped
/// with the reason. Unmounted, and its folder removed, on dispose.
/// </summary>
internal sealed class ScratchMount : IDisposable
{
    private readonly List<string> _mounts = [];
    private bool _keepFolder;

    private ScratchMount(string path) => Path = path;

    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/> KiB; skips the test when this machine allows no mounts.</summary>
    public static ScratchMount Tmpfs(int kilobytes, string? moreOptions = null)
    {
        var path = Directory.CreateTempSubdirectory("brindlemoor-mount-").FullName;
        var options = $"size={kilobytes}k" + (moreOptions is null ? "" : "," + moreOptions);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", path);
        if (code != 0)
        {
            Directory.Delete(path);
            Skip.If(true, $"This machine allows no tmpfs mount here (it needs root or CAP_SYS_ADMIN): {output.Trim()}");
        }

        return new ScratchMount(path);
    }

    /// <summary>
    /// A folder that takes no writes, as a folder made read-only after the game last ran there: a
    /// read-only bind of itself, with only its existing lock file still writable (bound over from a
    /// writable copy), so the game gets past its lock and meets the folder's refusals everywhere else.
    /// </summary>
    public static ScratchMount ReadOnlyFolderKeepingTheLock(string lockFileName)
    {
        var path = Directory.CreateTempSubdirectory("brindlemoor-readonly-").FullName;
        var data = System.IO.Path.Combine(path, "data");
        var writable = System.IO.Path.Combine(path, "writable");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(writable);
        File.WriteAllText(System.IO.Path.Combine(data, lockFileName), "");
        File.WriteAllText(System.IO.Path.Combine(writable, lockFileName), "");
        var mount = new ScratchMount(path);
        foreach (var step in new[]
        {
            new[] { "--bind", data, data },
            ["-o", "remount,ro,bind", data],
            ["--bind", System.IO.Path.Combine(writable, lockFileName), System.IO.Path.Combine(data, lockFileName)],
        })
        {
            var (code, output) = Run("mount", step);
            if (code != 0)
            {
                mount.Dispose();
                Skip.If(true, $"This machine allows no bind mount here (it needs root or CAP_SYS_ADMIN): {output.Trim()}");
            }

            mount._mounts.Insert(0, step[^1]);
        }

        return mount;
    }

    /// <summary>
    /// Turns <paramref name="folder"/> read-only from now on, as a folder whose medium turns read-only
    /// under a running game: a read-only bind of it over itself. Files already open keep writing
    /// through the mount below; everything looked up by name from now on meets the read-only one.
    /// </summary>
    public static ScratchMount ReadOnlyOver(string folder)
    {
        // The folder is the caller's: unmounted at the end, never deleted.
        var mount = new ScratchMount(folder) { _keepFolder = true };
        foreach (var step in new[] { new[] { "--bind", folder, folder }, ["-o", "remount,ro,bind", folder] })
        {
            var (code, output) = Run("mount", step);
            if (code != 0)
            {
                mount.Dispose();
                Skip.If(true, $"This machine allows no bind mount here (it needs root or CAP_SYS_ADMIN): {output.Trim()}");
            }

            if (mount._mounts.Count == 0)
            {
                mount._mounts.Add(folder);
            }
        }

        return mount;
    }

    /// <summary>Fills the mount until it has no room left for another byte.</summary>
    public void Fill()
    {
        var block = new byte[4096];
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler.bin"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true)
            {
                filler.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }

        // What is left is less than a block: take it byte by byte.
        try
        {
            while (true)
            {
                filler.Write(block.AsSpan(0, 1));
            }
        }
        catch (IOException)
        {
            // Full to the last byte.
        }
    }

    /// <summary>Remounts it read-only, as a folder on a read-only medium is.</summary>
    public void MakeReadOnly()
    {
        var (code, output) = Run("mount", "-o", "remount,ro", Path);
        Assert.True(code == 0, "remount read-only failed: " + output);
    }

    public void Dispose()
    {
        foreach (var inner in _mounts)
        {
            Run("umount", "-l", inner);
        }

        if (_keepFolder)
        {
            return;
        }

        if (_mounts.Count == 0)
        {
            Run("umount", "-l", Path);
        }

        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Still busy: the temp folder keeps an empty directory.
        }
    }

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        try
        {
            using var process = Process.Start(info)!;
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output + errors.Result);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return (-1, ex.Message);
        }
    }
}
