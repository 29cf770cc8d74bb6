using Beatbound.Platform.Net;

namespace Beatbound.Services;

/// <summary>
/// Where the songs' bundles and the promotion files are fetched from: a remote host (setting
/// <c>ContentHost</c>, https) or the content host the game runs inside itself on this machine's loopback
/// address. The embedded host starts in the background, so the address may come a little after start-up;
/// those who ask wait for it frame by frame.
/// </summary>
public sealed class ContentLink
{
    /// <summary>The setting naming the host; empty means the embedded host, "off" means none (every fetch fails).</summary>
    public const string SETTING = "ContentHost";

    private readonly Task<string?> address;

    public ContentLink(Task<string?> address) => this.address = address;

    /// <summary>A link to a host known now (or none, for "off").</summary>
    public static ContentLink Fixed(string? baseUrl) => new(Task.FromResult(baseUrl is null ? null : baseUrl.TrimEnd('/')));

    /// <summary>True once the address is known (or known to be missing).</summary>
    public bool IsReady => address.IsCompleted;

    /// <summary>The host's address without a trailing slash ("https://cdn.example", "http://127.0.0.1:40123"), or null when there is none.</summary>
    public string? BaseUrl => address.IsCompletedSuccessfully ? address.Result : null;

    /// <summary>Why there is no host, for the log.</summary>
    public string Problem => address.IsFaulted ? address.Exception!.GetBaseException().Message : BaseUrl == null ? "no content host" : string.Empty;

    /// <summary>Whether a setting's value may be used as the host: https, or http on a loopback address.</summary>
    public static bool IsUsableHost(string value, out string reason) => WebClient.IsAllowed(value, out reason);
}
