/*
 * Covers the services around the engine: stored preferences, the data folder, device identity,
 * input, web links and colour parsing. The preference tests write through one PreferenceStore and
 * read the file back through a second one, so a value still held in memory cannot pass for a saved
 * one. The platform tests feed in their surroundings, such as an environment lookup, a fake file
 * system root or a URL callback, and so do not depend on the machine's own settings. Input is
 * submitted between frames and becomes visible through RunFrame.
 */
using System.Numerics;

namespace Brindlemoor.Engine.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// A fresh folder per test instance keeps the files of one test out of another; Dispose removes
    /// it with everything the store left there.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-prefs-").FullName;
    private readonly LogCapture _log = Log.Capture();

    private string FilePath => Path.Combine(_dir, PreferenceStore.DefaultFileName);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_an_explicit_save_only_and_keep_their_type()
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("name", "酒馆");
        store.SetInt("volume", 7);
        store.SetFloat("zoom", float.PositiveInfinity);
        // The key changes from integer to text. The later type replaces the earlier one, so after
        // reloading, GetInt finds no integer and returns its fallback of -1.
        store.SetInt("retyped", 1);
        store.SetString("retyped", "now text");
        Assert.True(store.IsDirty);
        // Setting values touches memory only; the file first appears with Save.
        Assert.False(File.Exists(FilePath));

        store.Save();
        var again = new PreferenceStore(FilePath);

        Assert.Equal("酒馆", again.GetString("name"));
        Assert.Equal(7, again.GetInt("volume"));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("zoom"));
        Assert.Equal(-1, again.GetInt("retyped", -1));
        Assert.Equal("now text", again.GetString("retyped"));
        Assert.Equal(3, again.GetInt("missing", 3));
        again.DeleteKey("name");
        Assert.False(again.HasKey("name"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The first row is cut-off JSON. The other three parse, but have the wrong shape: text where
    /// an integer belongs, an array as root, and a null root.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"volume\": ")]
    [InlineData("{ \"ints\": { \"volume\": \"loud\" } }")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void A_corrupt_file_is_moved_aside_and_defaults_are_used_with_one_warning(string content)
    {
        File.WriteAllText(FilePath, content);

        var store = new PreferenceStore(FilePath);

        Assert.Equal(5, store.GetInt("volume", 5));
        Assert.False(File.Exists(FilePath));
        // The unreadable content is kept word for word under the new name, so nothing the user had
        // is lost.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("[Preferences]", line.Message, StringComparison.Ordinal);

        // The store stays usable after the move, and its next save creates a good file at the
        // usual path.
        store.SetInt("volume", 2);
        store.Save();
        Assert.Equal(2, new PreferenceStore(FilePath).GetInt("volume"));
    }

    [Fact]
    public async Task Background_saves_take_turns_with_each_other_and_with_a_save_now_and_the_newest_values_land_last()
    {
        var store = new PreferenceStore(FilePath);
        var writes = new List<Task>();
        for (var i = 1; i <= 40; i++)
        {
            // The value changes while earlier writes may still be running, so the saves compete
            // for the same target and temporary file.
            store.SetInt("n", i);
            writes.Add(store.SaveInBackground());
        }

        // Set after the last background save was requested. If one of those older writes landed
        // after Save, the file could lack this key.
        store.SetString("last", "主线程");
        store.Save();

        // None of them met another on the shared temporary file, and none older landed over a newer one.
        await Task.WhenAll(writes);
        Assert.False(store.IsDirty);
        var again = new PreferenceStore(FilePath);
        Assert.Equal(40, again.GetInt("n"));
        Assert.Equal("主线程", again.GetString("last"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public async Task A_background_save_that_cannot_write_fails_its_task_and_keeps_the_change()
    {
        // An ordinary file stands where the store needs a folder, so the write must fail with an
        // IOException whatever the user's permissions.
        var blocked = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocked, string.Empty);
        var store = new PreferenceStore(Path.Combine(blocked, PreferenceStore.DefaultFileName));
        store.SetInt("volume", 4);

        await Assert.ThrowsAnyAsync<IOException>(store.SaveInBackground);
        // The store stays dirty after the failure, so a later save still knows there is something
        // to write.
        Assert.True(store.IsDirty);
        Assert.Equal(4, store.GetInt("volume"));
    }

    [Fact]
    public void Invalid_utf8_counts_as_corrupt()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, so strict
        // decoding has to refuse the file rather than substitute a character.
        File.WriteAllBytes(FilePath, [(byte)'{', 0xC3, 0x28, (byte)'}']);
        _ = new PreferenceStore(FilePath);
        Assert.True(File.Exists(FilePath + ".corrupt"));
    }
}

public class PlatformServiceTests
{
    /// <summary>
    /// The explicit folder wins and is used as it stands, while the XDG and home folders get the
    /// application name appended. A relative XDG path is ignored, and an empty variable counts as
    /// unset.
    /// </summary>
    [Theory]
    [InlineData("/data/dir", "/xdg", "/home/u", "/data/dir")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/Brindlemoor")]
    [InlineData(null, "relative", "/home/u", "/home/u/.local/share/Brindlemoor")]
    [InlineData("", null, "/home/u", "/home/u/.local/share/Brindlemoor")]
    public void App_data_folder_follows_the_environment(string? dataDir, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["BRINDLEMOOR_DATA_DIR"] = dataDir, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, AppDataPaths.Resolve(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void Linux_device_services_read_the_boot_clock_and_the_id_files()
    {
        // The device services read their files below this root, so the test supplies its own
        // machine-id and boot_id.
        var root = Directory.CreateTempSubdirectory("brindlemoor-dev-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "etc"));
            File.WriteAllText(Path.Combine(root, "etc", "machine-id"), "0123456789abcdef0123456789abcdef\n");
            var device = new LinuxDeviceServices("app.id", "1.2.3", root);

            // The line break at the end of the file must be trimmed from the id.
            Assert.Equal("0123456789abcdef0123456789abcdef", device.DeviceId);
            // No boot_id file exists yet, and a missing one gives 0. Once it is written below, the
            // same object returns a positive marker, so the 0 was not cached.
            Assert.Equal(0, device.GetBootMarker());
            Assert.Equal("app.id", device.ApplicationId);
            if (OperatingSystem.IsLinux())
            {
                var a = device.GetElapsedSinceBootMilliseconds();
                var b = device.GetElapsedSinceBootMilliseconds();
                // Two quick readings may fall in the same millisecond, hence b >= a and not b > a.
                Assert.True(a > 0 && b >= a);
            }

            Directory.CreateDirectory(Path.Combine(root, "proc", "sys", "kernel", "random"));
            File.WriteAllText(Path.Combine(root, "proc", "sys", "kernel", "random", "boot_id"), "6f1c1a0e-2f4b-4c8e-9a53-0d3a7b9e1c22\n");
            var marker = device.GetBootMarker();
            Assert.True(marker > 0);
            Assert.Equal(marker, LinuxDeviceServices.BootMarkerFromId("6f1c1a0e-2f4b-4c8e-9a53-0d3a7b9e1c22"));
            // The two ids differ in their last digit alone, which must still change the marker.
            Assert.NotEqual(marker, LinuxDeviceServices.BootMarkerFromId("6f1c1a0e-2f4b-4c8e-9a53-0d3a7b9e1c23"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Input_is_latched_per_frame_and_counts_held_pointers()
    {
        using var world = World.CreateForTests();
        var input = world.Input;
        input.SetKey(KeyCode.Escape, true);
        // Pressed and released before any frame runs. The press must still show as GetKeyDown for
        // one frame, although GetKey already reports the key as up.
        input.SetKey(KeyCode.Escape, false);
        input.SetPointer(0, new Vector2(10, 20), pressed: true);
        input.SetPointer(1, new Vector2(30, 40), pressed: true);

        world.RunFrame(0.016);
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
        Assert.Equal(2, Input.TouchCount);
        Assert.True(Input.AnyKey);
        Assert.True(input.GetPointer(0).PressedThisFrame);

        // A removed pointer stays listed for one more frame so that its release can be seen:
        // PointerCount is still 2 while TouchCount is already 1. The frame after that drops it.
        input.RemovePointer(1);
        world.RunFrame(0.016);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(2, input.PointerCount);
        Assert.True(input.GetPointer(1).ReleasedThisFrame);

        world.RunFrame(0.016);
        Assert.Equal(1, input.PointerCount);
        Assert.False(input.GetPointer(0).PressedThisFrame);
    }

    [Theory]
    [InlineData("https://example.com/group", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not a url", false)]
    public void Open_url_hands_only_web_links_to_the_host(string url, bool opened)
    {
        using var world = World.CreateForTests();
        using var log = Log.Capture();
        Uri? handed = null;
        // Stands in for the host's browser and records what would have been opened; a refused link
        // leaves it null.
        world.Application.UrlOpener = u => handed = u;

        Assert.Equal(opened, Application.OpenUrl(url));
        Assert.Equal(opened, handed is not null);
    }

    /// <summary>
    /// Eight digits include alpha, so 80 gives 128 / 255 = 0.50196. Six digits mean full alpha, and
    /// the leading # is optional.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 0.50196f)]
    [InlineData("00FF00", 0f, 1f, 0f, 1f)]
    public void Colours_parse_from_hex(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
        // Five digits fit neither form, and TryParseHex reports that by returning false.
        Assert.False(Color.TryParseHex("#12345", out _));
    }
}
