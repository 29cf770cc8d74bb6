using Beatbound.ContentHost;
using Beatbound.Platform.Net;
using Beatbound.Platform.Settings;
using Beatbound.Services;
using Microsoft.Extensions.Logging;

namespace Beatbound.App;

/// <summary>
/// Picks the content host from the setting <c>ContentHost</c>: empty starts the host inside the game on
/// 127.0.0.1 with a free port (in the background: the first frame never waits for it), "off" means none, and
/// anything else must be an https address (plain http only on a loopback address).
/// </summary>
public sealed class EmbeddedContentHost : IDisposable
{
    private Task<ContentServer>? server;

    /// <summary>Seconds the embedded host took to start (0 until it has), for the log and the benchmark.</summary>
    public double StartSeconds { get; private set; }

    public static (ContentLink link, EmbeddedContentHost? embedded) Create(GameSettings settings, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("ContentHost");
        string value = settings.GetString(ContentLink.SETTING, string.Empty).Trim();
        if (value.Equals("off", StringComparison.OrdinalIgnoreCase)) return (ContentLink.Fixed(null), null);
        if (value.Length > 0)
        {
            if (ContentLink.IsUsableHost(value, out string reason)) return (ContentLink.Fixed(value), null);
            log.LogWarning("The content host {Host} is not used: {Reason}", LogText.Escape(value), reason);
            return (ContentLink.Fixed(null), null);
        }
        var embedded = new EmbeddedContentHost();
        return (new ContentLink(embedded.Start(log)), embedded);
    }

    private Task<string?> Start(ILogger log)
    {
        long t0 = Environment.TickCount64;
        server = Task.Run(() => ContentServer.StartAsync(ContentRoutes.DefaultSiteFolder(), "http://127.0.0.1:0"));
        return server.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                log.LogWarning("The content host could not start: {Fault}", t.Exception?.GetBaseException().Message);
                return (string?)null;
            }
            StartSeconds = (Environment.TickCount64 - t0) / 1000.0;
            string address = t.Result.Address.ToString().TrimEnd('/');
            log.LogInformation("Content host serving {Count} paths on {Address} (started in {Ms:0} ms)", t.Result.Routes.Count, address, StartSeconds * 1000);
            return address;
        }, TaskScheduler.Default);
    }

    public void Dispose()
    {
        if (server is { IsCompletedSuccessfully: true }) server.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
    }
}
