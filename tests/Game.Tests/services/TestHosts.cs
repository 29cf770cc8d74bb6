/*
 * Provides the loopback servers the service tests talk to, with helpers for building bundles and
 * finding a dead port. ContentHostFixture runs the real server once for a test class, while
 * FaultyHost is created by a test that wants bad answers and chooses them by the first part of the
 * path. Both ask for port 0, so the system picks a free port and the base address is known only
 * after the start. Constructors cannot await, so they block until the server is up.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Beatbound.ContentHost;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Beatbound.Tests.Services;

/// <summary>The real content host on a loopback port, serving the shipped site folder, shared by a test class.</summary>
public sealed class ContentHostFixture : IDisposable
{
    public readonly ContentServer Server;

    public ContentHostFixture()
    {
        Server = ContentServer.StartAsync(ContentRoutes.DefaultSiteFolder(), "http://127.0.0.1:0").GetAwaiter().GetResult();
    }

    /// <summary>
    /// An address ends in a slash when printed; left on, BaseUrl + "/editor/song_4" would become
    /// "//editor/song_4", which is not a route.
    /// </summary>
    public string BaseUrl => Server.Address.ToString().TrimEnd('/');

    public static byte[] SiteFile(params string[] parts) => File.ReadAllBytes(Path.Combine([ContentRoutes.DefaultSiteFolder(), .. parts]));

    public void Dispose() => Server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
}

/// <summary>
/// A host that answers badly on purpose, on loopback: each path names its fault ("/cut/song_4" sends half of
/// the bundle and drops the connection, "/e500/song_4" answers 500 ...).
/// </summary>
public sealed class FaultyHost : IDisposable
{
    private readonly WebApplication app;
    public readonly string BaseUrl;

    public FaultyHost()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        byte[] good = ContentHostFixture.SiteFile("editor", "song_4");
        app.Run(async context =>
        {
            string path = context.Request.Path.Value ?? "";
            // "/cut/song_4" gives "cut"; a bare "/" gives an empty name and falls to the 404 at
            // the end.
            string fault = path.Split('/', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            var response = context.Response;
            switch (fault)
            {
                case "e404": response.StatusCode = 404; return;
                case "e500": response.StatusCode = 500; return;
                case "cut":
                    // Announces the whole bundle but sends half. The flush pushes that half out
                    // before the abort, so the client sees a download break midway.
                    response.ContentLength = good.Length;
                    await response.Body.WriteAsync(good.AsMemory(0, good.Length / 2));
                    await response.Body.FlushAsync();
                    context.Abort();
                    return;
                case "notzip": await Send(response, Encoding.UTF8.GetBytes("<html>not a bundle</html>")); return;
                // A valid zip whose entry is named for song 5, so a request for song 4 finds no
                // clip.
                case "noclip": await Send(response, Zip(("song_5.ogg", ContentHostFixture.SiteFile("editor", "song_4")))); return;
                // Real audio under the right file name, but inside a folder.
                case "nested": await Send(response, Zip(("music/song_4.ogg", Ogg()))); return;
                case "noaudio": await Send(response, Zip(("song_4.ogg", Encoding.UTF8.GetBytes("just some text, no sound")))); return;
                case "huge":
                    // Announces 2^40 bytes, one tebibyte, so the client has to give up on the
                    // announced size or on the broken connection.
                    response.ContentLength = 1L << 40;
                    await response.Body.WriteAsync(good.AsMemory(0, 1024));
                    context.Abort();
                    return;
                default: response.StatusCode = 404; return;
            }
        });
        app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    private static byte[] Ogg()
    {
        // A bundle is a zip with the song as an entry at its root, which is taken out here to be
        // packed again in the wrong place.
        using var zip = new ZipArchive(new MemoryStream(ContentHostFixture.SiteFile("editor", "song_4")));
        using var s = zip.GetEntry("song_4.ogg")!.Open();
        var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    public static byte[] Zip(params (string name, byte[] bytes)[] entries)
    {
        var m = new MemoryStream();
        // Disposing the archive writes the zip's directory, so the bytes are taken only after this
        // block; leaveOpen keeps the memory stream usable until then.
        using (var zip = new ZipArchive(m, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                // Closed on each round, because an archive being created allows one open entry at
                // a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        }
        return m.ToArray();
    }

    private static async Task Send(HttpResponse response, byte[] bytes)
    {
        // Has to be set before the first write, which sends the headers.
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes);
    }

    public void Dispose() => app.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));

    /// <summary>A loopback port nothing listens on (taken and let go at once).</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // The number exists only once Start has bound the socket, so it is read before Stop.
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
