/*
 * Checks which strings the community links accept for opening in a browser: absolute http and
 * https addresses pass, in upper case too, while null, blank, relative, option-like and
 * other-scheme strings are turned down.
 */
using Brindlemoor.UI.Popups;

namespace Brindlemoor.UI.Tests.Popups;

public sealed class BrindlemoorCommunityLinksTests
{
    [Theory]
    [InlineData("https://forum.example.com/brindlemoor", true)]
    [InlineData("http://group.example.com/join?code=7", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("forum/brindlemoor", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("ftp://files.example.com/game", false)]
    [InlineData("mailto:team@example.com", false)]
    [InlineData("file:///home/player/.bashrc", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    public void Only_absolute_web_addresses_may_reach_the_browser(string? url, bool safe) =>
        Assert.Equal(safe, BrindlemoorCommunityLinks.IsSafeExternalUrl(url));

    [Fact]
    public void Without_platform_settings_the_build_has_no_links_and_both_entries_are_coming_soon()
    {
        // A missing setting reads as an empty string, not null, and the Has properties turn that
        // into false, which is how the entries know there is nothing to open.
        Assert.Equal(string.Empty, BrindlemoorCommunityLinks.ForumUrl);
        Assert.False(BrindlemoorCommunityLinks.HasForumUrl);
        Assert.False(BrindlemoorCommunityLinks.HasGroupChatUrl);
    }
}
