namespace Beatbound.Platform.Os;

/// <summary>
/// Which links the game may hand to the system. Only absolute web links: a link from settings or
/// from the promotion host must never become a local file, a program or a script to run.
/// </summary>
internal static class UrlPolicy
{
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

        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            reason = "it is not an absolute link";
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"only http and https links are opened, not {uri.Scheme}";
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
}
