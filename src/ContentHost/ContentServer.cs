using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Beatbound.ContentHost;

/// <summary>
/// The content and promotion host: answers GET and HEAD for the paths of <see cref="ContentRoutes"/> with the
/// file, its length, an ETag and Last-Modified (so conditional requests get 304) and a Cache-Control that lets a
/// CDN in front keep it; 404 for every other path, 405 for other methods; no listing.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    /// <summary>How long a cache in front may keep a file: the files change only with a new content release.</summary>
    public const string CacheControl = "public, max-age=86400";

    private readonly WebApplication app;

    private ContentServer(WebApplication app, ContentRoutes routes)
    {
        this.app = app;
        Routes = routes;
    }

    public ContentRoutes Routes { get; }

    /// <summary>The first address the host listens on ("http://127.0.0.1:40123").</summary>
    public Uri Address { get; private set; } = null!;

    /// <summary>Starts a host on <paramref name="urls"/> (";"-separated; port 0 takes a free one).</summary>
    public static async Task<ContentServer> StartAsync(string siteFolder, string urls, ILoggerProvider? logs = null, string[]? args = null)
    {
        var routes = new ContentRoutes(siteFolder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args ?? [], ContentRootPath = routes.SiteFolder });
        builder.Logging.ClearProviders();
        if (logs != null) builder.Logging.AddProvider(logs);
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 0;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
        });
        var app = builder.Build();
        var server = new ContentServer(app, routes);
        app.Run(server.Serve);
        await app.StartAsync().ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        server.Address = new Uri(addresses.First().Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
        return server;
    }

    private Task Serve(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return Task.CompletedTask;
        }
        // The path as the client sent it (still percent-encoded): an encoded form never matches a route.
        string raw = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "";
        int query = raw.IndexOf('?');
        if (query >= 0) raw = raw[..query];
        var entry = Routes.Find(raw);
        var info = entry == null ? null : new FileInfo(entry.FilePath);
        if (info is not { Exists: true })
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        var modified = new DateTimeOffset(info.LastWriteTimeUtc.Ticks - info.LastWriteTimeUtc.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        var tag = new EntityTagHeaderValue("\"" + info.Length.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "-" + modified.ToUnixTimeSeconds().ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\"");
        response.Headers.CacheControl = CacheControl;
        response.Headers.XContentTypeOptions = "nosniff";
        // The file result answers HEAD without a body, conditional requests with 304 and ranges with 206.
        return Results.File(entry!.FilePath, entry.ContentType, lastModified: modified, entityTag: tag, enableRangeProcessing: true).ExecuteAsync(context);
    }

    public Task StopAsync() => app.StopAsync();

    public async ValueTask DisposeAsync() => await app.DisposeAsync().ConfigureAwait(false);
}
