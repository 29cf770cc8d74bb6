using System.Text.RegularExpressions;

namespace Beatbound.Platform.Os;

/// <summary>
/// Which links the game may hand to the system: absolute web links (http, https) with a host, and the app
/// store's own link to a game's page, exactly "market://details?id=" and a package id. A link from settings or
/// from the promotion host must never become a local file, a program, a script or a command-line option.
/// </summary>
internal static partial class UrlPolicy
{
    /// <summary>The scheme of the app store's own links.</summary>
    public const string STORE_SCHEME = "market";

    /// <summary>The link in canonical (escaped) form when it may be opened.</summary>
    public static bool TryAccept(string? url, out string accepted, out string reason)
    {
        accepted = string.Empty;
        reason = string.Empty;

        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "the link is empty";
            return false;
        }

        string link = url.Trim();
        foreach (char c in link)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c) && c != ' ')
            {
                reason = "the link holds a control character";
                return false;
            }
        }

        if (link.StartsWith(STORE_SCHEME + ":", StringComparison.OrdinalIgnoreCase))
        {
            if (!StoreLink().IsMatch(link))
            {
                reason = "a store link must be market://details?id= and a package id";
                return false;
            }
            accepted = link;
            return true;
        }

        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            reason = "it is not an absolute link";
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"only http, https and store links are opened, not {uri.Scheme}";
            return false;
        }

        if (string.IsNullOrEmpty(uri.Host))
        {
            reason = "the link names no host";
            return false;
        }

        accepted = uri.AbsoluteUri;
        return true;
    }

    // A package id is dot-separated names, each a letter then letters, digits or underscores.
    [GeneratedRegex(@"^market://details\?id=[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex StoreLink();
}
