using Brindlemoor.Engine;
using Brindlemoor.Services;

namespace Brindlemoor.UI.Popups;

/// <summary>
/// The two community links of this build: the store's forum page and the player group's invite.
/// They are deployment settings (the platform settings file), empty by default, and a link is only
/// ever opened after <see cref="IsSafeExternalUrl"/> passes.
/// </summary>
public static class BrindlemoorCommunityLinks
{
    public static string ForumUrl => PlatformServices.Current?.Settings.ForumUrl ?? string.Empty;

    public static string GroupChatUrl => PlatformServices.Current?.Settings.GroupChatUrl ?? string.Empty;

    public static bool HasForumUrl => IsSafeExternalUrl(ForumUrl);

    public static bool HasGroupChatUrl => IsSafeExternalUrl(GroupChatUrl);

    /// <summary>The links the settings and the invite read: this build's, unless a view was given its own.</summary>
    public static CommunityLinks Current => new(ForumUrl, GroupChatUrl);

    /// <summary>A non-blank absolute address of the web, secure or plain; nothing else may reach the browser.</summary>
    public static bool IsSafeExternalUrl(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    /// <summary>
    /// Hands a link to the system browser through the engine's opener, which refuses anything but
    /// http(s); false when it could not. <paramref name="refused"/> runs if the desktop's opener took
    /// the link and then said no.
    /// </summary>
    public static bool Open(string url, World world, Action? refused = null) => (World.CurrentOrNull ?? world).Application.OpenUrl(url, refused);
}

/// <summary>One pair of community links, as a view reads them.</summary>
public sealed record CommunityLinks(string ForumUrl, string GroupChatUrl)
{
    public static readonly CommunityLinks None = new(string.Empty, string.Empty);

    public bool HasForumUrl => BrindlemoorCommunityLinks.IsSafeExternalUrl(ForumUrl);

    public bool HasGroupChatUrl => BrindlemoorCommunityLinks.IsSafeExternalUrl(GroupChatUrl);
}
