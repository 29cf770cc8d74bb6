using System.Net;
using System.Net.Sockets;
using Beatbound.Platform.Hosting;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Net;

/// <summary>The game's HTTP client: GETs whose ends are delivered on the main thread.</summary>
public interface IWebClient
{
    /// <summary>A GET whose body (at most <paramref name="maxBytes"/>) is kept in memory.</summary>
    WebRequest Get(string url, long maxBytes);

    /// <summary>A GET whose body (at most <paramref name="maxBytes"/>) is streamed into <paramref name="filePath"/>, replacing it.</summary>
    WebRequest GetToFile(string url, string filePath, long maxBytes);

    /// <summary>Requests sent and not yet delivered: a headless run on the virtual clock keeps pace with real time while there are any.</summary>
    int InFlight { get; }
}

/// <summary>
/// <see cref="IWebClient"/> over <see cref="HttpClient"/>. Only https hosts are asked, and plain http only on a
/// loopback address (the game's own embedded host); no redirects are followed. A connection must open within
/// <see cref="ConnectTimeout"/> and the body must keep arriving (no gap over <see cref="InactivityTimeout"/>);
/// a body longer than its cap, by its announced length or as it streams, is refused; a body shorter than its
/// announced length is a network error. Every failure is a flag on the request, never an exception.
/// </summary>
public sealed class WebClient : IWebClient, IDisposable
{
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan DefaultInactivityTimeout = TimeSpan.FromSeconds(20);

    private readonly Host host;
    private readonly ILogger log;
    private readonly HttpClient http;

    public WebClient(Host host, ILogger log, TimeSpan? connectTimeout = null, TimeSpan? inactivityTimeout = null)
    {
        this.host = host;
        this.log = log;
        ConnectTimeout = connectTimeout ?? DefaultConnectTimeout;
        InactivityTimeout = inactivityTimeout ?? DefaultInactivityTimeout;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            AllowAutoRedirect = false,
            UseCookies = false,
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.ParseAdd("Beatbound/1.0");
    }

    private int inFlight;

    public int InFlight => Volatile.Read(ref inFlight);

    public TimeSpan ConnectTimeout { get; }
    public TimeSpan InactivityTimeout { get; }

    /// <summary>Whether the game may send a request to <paramref name="url"/>: https, or http to a loopback address.</summary>
    public static bool IsAllowed(string? url, out string reason)
    {
        reason = string.Empty;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
        {
            reason = "not an absolute web address";
            return false;
        }
        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            reason = "a web address with a user name is not asked";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme == Uri.UriSchemeHttp)
        {
            if (IsLoopback(uri)) return true;
            reason = "plain http is only used on this machine's own address; a remote host must be https";
            return false;
        }
        reason = $"only https is used, not {uri.Scheme}";
        return false;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback && (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 || uri.Host == "localhost");

    public WebRequest Get(string url, long maxBytes) => Start(url, null, maxBytes);

    public WebRequest GetToFile(string url, string filePath, long maxBytes) => Start(url, filePath, maxBytes);

    private WebRequest Start(string url, string? filePath, long maxBytes)
    {
        var request = new WebRequest(url, filePath);
        if (!IsAllowed(url, out string reason))
        {
            log.LogWarning("Refused to ask {Url}: {Reason}", LogText.Escape(url), reason);
            host.Post(() => request.Finish(0, null, networkError: true, httpError: false, "refused: " + reason));
            return request;
        }
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(() => RunAsync(request, maxBytes));
        return request;
    }

    private async Task RunAsync(WebRequest request, long maxBytes)
    {
        int status = 0;
        byte[]? body = null;
        bool networkError = false, httpError = false;
        string error = string.Empty;
        var token = request.Token;
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        try
        {
            // The connect time-out is the handler's; the wait for the headers counts as inactivity.
            idle.CancelAfter(ConnectTimeout + InactivityTimeout);
            using var message = new HttpRequestMessage(HttpMethod.Get, request.Url);
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (response.StatusCode != HttpStatusCode.OK)
            {
                httpError = true;
                error = $"HTTP {status}";
            }
            else
            {
                long? length = response.Content.Headers.ContentLength;
                if (length > maxBytes)
                {
                    networkError = true;
                    error = $"the body of {length} bytes is over the cap of {maxBytes}";
                }
                else
                {
                    if (length is long l) request.SetExpected(l);
                    await using var stream = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
                    Stream sink = request.FilePath != null
                        ? new FileStream(request.FilePath, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true)
                        : new MemoryStream();
                    await using (sink.ConfigureAwait(false))
                    {
                        var buffer = new byte[81920];
                        long total = 0;
                        while (true)
                        {
                            idle.CancelAfter(InactivityTimeout);
                            int n = await stream.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                            if (n == 0) break;
                            total += n;
                            if (total > maxBytes) throw new InvalidDataException($"the body is over the cap of {maxBytes} bytes");
                            await sink.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                            request.AddReceived(n);
                        }
                        if (length is long expected && total != expected)
                            throw new InvalidDataException($"the body ended after {total} of {expected} bytes");
                        await sink.FlushAsync(token).ConfigureAwait(false);
                        if (sink is MemoryStream m) body = m.ToArray();
                    }
                }
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidDataException or SocketException or UnauthorizedAccessException)
        {
            networkError = true;
            error = e switch
            {
                OperationCanceledException when token.IsCancellationRequested => "cancelled",
                OperationCanceledException => "timed out",
                _ => e.Message,
            };
        }
        if ((networkError || httpError) && request.FilePath != null) WebRequest.TryDelete(request.FilePath);
        host.Post(() =>
        {
            Interlocked.Decrement(ref inFlight);
            if (request.IsDisposed)
            {
                if (request.FilePath != null) WebRequest.TryDelete(request.FilePath);
                return;
            }
            request.Finish(status, body, networkError, httpError, error);
        });
    }

    public void Dispose() => http.Dispose();
}
