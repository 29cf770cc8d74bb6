/*
 * Checks which paths a running ContentServer answers, and with what status and headers, over
 * loopback HTTP. One fixture starts the server for the class and the tests only read from it, so
 * their order does not matter. Ordinary requests go through the shared HttpClient; where the exact
 * spelling of a path matters, RawStatus writes the request on a bare socket. Expected bytes are
 * read from the site folder the server serves, so a replaced song needs no change here, while an
 * added or removed one changes the expected route list.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Beatbound.ContentHost;

namespace Beatbound.Tests.Services;

/// <summary>The content host over real HTTP on loopback.</summary>
public class ContentHostTest : IClassFixture<ContentHostFixture>
{
    private readonly ContentHostFixture host;
    /// <summary>
    /// The proxy is off so that a machine's proxy settings cannot catch loopback requests, and the
    /// timeout turns a hanging server into a failed test.
    /// </summary>
    private static readonly HttpClient http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    public ContentHostTest(ContentHostFixture host) => this.host = host;

    [Fact]
    public async Task ServesTheBundleOnBothPathsWithItsLengthAndTheHeadersACacheNeeds()
    {
        byte[] stored = ContentHostFixture.SiteFile("editor", "song_4");
        foreach (string path in new[] { "/editor/song_4", "/android/song_4" })
        {
            using var r = await http.GetAsync(host.BaseUrl + path);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(stored, await r.Content.ReadAsByteArrayAsync());
            Assert.Equal(stored.Length, r.Content.Headers.ContentLength);
            Assert.NotNull(r.Headers.ETag);
            Assert.NotNull(r.Content.Headers.LastModified);
            Assert.Contains("public", r.Headers.CacheControl!.ToString());
            // A missing max-age is null, and null compared with zero is false, so its absence
            // fails here too.
            Assert.True(r.Headers.CacheControl.MaxAge > TimeSpan.Zero);

            // A cache in front asks again with the tag and gets 304 without the body.
            using var again = new HttpRequestMessage(HttpMethod.Get, host.BaseUrl + path);
            again.Headers.IfNoneMatch.Add(r.Headers.ETag!);
            using var notModified = await http.SendAsync(again);
            Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
            Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());
        }

        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, host.BaseUrl + "/editor/song_4"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // With no body to measure, the length can only come from the header.
        Assert.Equal(stored.Length, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        // The path is a real route, so a refused method must give 405 and not the 404 of an
        // unknown path.
        using var post = await http.PostAsync(host.BaseUrl + "/editor/song_4", new ByteArrayContent([1]));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);

        string text = await http.GetStringAsync(host.BaseUrl + "/adsnewgame/vexa/ad_content.txt");
        Assert.Equal(Encoding.UTF8.GetString(ContentHostFixture.SiteFile("adsnewgame", "vexa", "ad_content.txt")), text);
        using var logo = await http.GetAsync(host.BaseUrl + "/adsnewgame/vexa/ad_icon.png");
        Assert.Equal("image/png", logo.Content.Headers.ContentType!.MediaType);
    }

    /// <summary>Paths sent byte for byte as written (a client library would tidy the dots away first).</summary>
    [Theory]
    [InlineData("/")]
    [InlineData("/editor")]
    [InlineData("/editor/")]
    [InlineData("/editor/song_0")]
    [InlineData("/editor/song_19")]
    [InlineData("/editor/song_04")]
    [InlineData("/editor/SONG_4")]
    [InlineData("/editor/song_4/")]
    [InlineData("/editor/song_4.ogg")]
    [InlineData("//editor/song_4")]
    [InlineData("/editor/../editor/song_4")]
    [InlineData("/editor/./song_4")]
    [InlineData("/../Beatbound.ContentHost.dll")]
    [InlineData("/editor/../../Beatbound.ContentHost.dll")]
    [InlineData("/editor/%2e%2e/editor/song_4")]
    [InlineData("/editor/..%2fsong_4")]
    [InlineData("/editor/song_%34")]
    [InlineData("/%65ditor/song_4")]
    [InlineData("/editor%2fsong_4")]
    [InlineData("/adsnewgame/vexa/")]
    [InlineData("/adsnewgame/vexa/../vexa/ad_content.txt")]
    [InlineData("/ContentServer.cs")]
    [InlineData("/site/editor/song_4")]
    public void AnythingOutsideTheRoutesIsNotFound(string path)
    {
        // Many of these would reach a real song under lenient matching: "/editor/song_%34" decodes
        // to "/editor/song_4", and "/editor/../editor/song_4" collapses to it. A 404 for them
        // means the path must match as it was written.
        Assert.Equal(404, RawStatus(host.Server.Address, path));
    }

    [Fact]
    public void TheRoutesAreExactlyTheStoredSongsOnBothPathsAndThePromotionFiles()
    {
        var routes = new ContentRoutes(ContentRoutes.DefaultSiteFolder());
        // Range(4, 15) runs from 4 to 18, so two paths for each song plus the two promotion files
        // make 32 routes.
        var expected = Enumerable.Range(4, 15).SelectMany(n => new[] { $"/editor/song_{n}", $"/android/song_{n}" })
            .Append(ContentRoutes.PromotionText).Append(ContentRoutes.PromotionLogo).Order(StringComparer.Ordinal);
        // Sorting both sides makes the order of Paths irrelevant, but a missing, extra or
        // duplicate route still fails.
        Assert.Equal(expected, routes.Paths.Order(StringComparer.Ordinal));
        Assert.Equal(404, RawStatus(host.Server.Address, "/android/song_3"));
        Assert.Equal(200, RawStatus(host.Server.Address, "/android/song_18"));
        // An encoded NUL is refused by the server as a malformed request before any route is looked at.
        Assert.Equal(400, RawStatus(host.Server.Address, "/editor/song_4%00"));
    }

    /// <summary>The status line's code for a GET of <paramref name="path"/> sent exactly as given.</summary>
    private static int RawStatus(Uri server, string path)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, server.Port);
        client.ReceiveTimeout = 5000;
        using var stream = client.GetStream();
        // HEAD brings back the status without a body, and the path goes into the request line
        // untouched. The empty line at the end completes the request; without it the server would
        // keep waiting for headers.
        byte[] request = Encoding.ASCII.GetBytes($"HEAD {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        stream.Write(request);
        var reader = new StreamReader(stream, Encoding.ASCII);
        string status = reader.ReadLine() ?? "";
        // "HTTP/1.1 404 Not Found" splits into the version, then "404". If the connection closes
        // without an answer the line is empty and the index throws, so the test fails instead of
        // reporting a code.
        return int.Parse(status.Split(' ')[1]);
    }
}
