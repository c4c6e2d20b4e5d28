/*
 * Checks how PlatformSettings finds and reads its JSON file, and what it falls back to. Tests
 * write a file into a temporary folder, load it, and look at both the settings and the captured
 * log. Unusable values give way to placeholders with a warning, and configured values must stay
 * out of printed text.
 */
using Brindlemoor.Engine;
using Brindlemoor.Services.Adverts;
using Brindlemoor.Services.Settings;

namespace Brindlemoor.Services.Tests.Settings;

public sealed class PlatformSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brindlemoor-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Captures the log from before the first load, so warnings can be required and leaks of values
    /// ruled out.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();

    public PlatformSettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Without_a_file_the_stand_ins_get_placeholders_of_the_right_format()
    {
        var settings = PlatformSettings.Load(Path.Combine(_folder, PlatformSettings.FileName));

        Assert.True(settings.IsPlaceholder);
        // The placeholders pass the same format checks as real values, so code that validates its
        // settings can run without a file.
        Assert.True(PlatformSettings.IsValidClientId(settings.ClientId));
        Assert.True(PlatformSettings.IsValidClientToken(settings.ClientToken));
        Assert.True(TapAdnConfiguration.FromSettings(settings).IsValid);
    }

    [Fact]
    public void The_variable_names_the_file_else_it_is_in_the_app_data_folder()
    {
        Assert.Equal(Path.Combine(_folder, PlatformSettings.FileName), PlatformSettings.ResolvePath(_ => null, _folder));
        var elsewhere = Path.Combine(_folder, "deploy", "secrets.json");
        // The variable wins over the folder: the second argument is a path that must not appear in
        // the answer.
        Assert.Equal(elsewhere, PlatformSettings.ResolvePath(name => name == PlatformSettings.PathVariable ? elsewhere : null, "/unused"));
    }

    [Fact]
    public void A_deployment_file_supplies_the_values_and_neither_it_nor_a_bad_field_is_ever_printed()
    {
        var path = Path.Combine(_folder, PlatformSettings.FileName);
        File.WriteAllText(path, """
            {
              "clientId": "abcdefghij01234567",
              "clientToken": "short-and-secret",
              "mediaId": 1234,
              "mediaName": "Brindlemoor",
              "mediaKey": "media-secret-value",
              "rewardedSpaceId": 5678
            }
            """);

        var settings = PlatformSettings.Load(path);

        Assert.Equal("abcdefghij01234567", settings.ClientId);
        // Just the badly formed field falls back to its placeholder; the valid ones beside it are
        // kept.
        Assert.Equal(PlatformSettings.Placeholders.ClientToken, settings.ClientToken);
        Assert.Equal(("media-secret-value", 1234L, 5678L), (settings.MediaKey, settings.MediaId, settings.RewardedSpaceId));
        Assert.True(_log.Contains("[Settings] ClientToken in the platform settings file has the wrong format"));
        // Covers accepted values as well as the rejected token, in three places: the settings'
        // text, the log lines and the advert configuration's text.
        foreach (var secret in new[] { "abcdefghij01234567", "short-and-secret", "media-secret-value" })
        {
            Assert.DoesNotContain(secret, settings.ToString(), StringComparison.Ordinal);
            Assert.DoesNotContain(_log.Lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(secret, TapAdnConfiguration.FromSettings(settings).ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_community_links_come_from_the_file_and_are_empty_without_one()
    {
        Assert.Equal((string.Empty, string.Empty), (PlatformSettings.Placeholders.ForumUrl, PlatformSettings.Placeholders.GroupChatUrl));
        var path = Path.Combine(_folder, PlatformSettings.FileName);
        // The spaces around the first address are deliberate, since loading must trim them. The
        // client id is left out and must come from the placeholders.
        File.WriteAllText(path, """{ "forumUrl": " https://forum.example.com/b ", "groupChatUrl": "https://group.example.com/j" }""");

        var settings = PlatformSettings.Load(path);

        Assert.Equal(("https://forum.example.com/b", "https://group.example.com/j"), (settings.ForumUrl, settings.GroupChatUrl));
        Assert.Equal(PlatformSettings.Placeholders.ClientId, settings.ClientId);
    }

    [Fact]
    public void A_file_that_is_not_json_gives_the_placeholders_with_a_warning()
    {
        var path = Path.Combine(_folder, PlatformSettings.FileName);
        File.WriteAllText(path, "clientToken = hunter2");

        Assert.True(PlatformSettings.Load(path).IsPlaceholder);
        // The warning gives the exception's type and not its message, because a parser's message
        // can quote the input.
        Assert.True(_log.Contains("[Settings] The platform settings file could not be read (JsonException)"));
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("hunter2", StringComparison.Ordinal));
    }
}
