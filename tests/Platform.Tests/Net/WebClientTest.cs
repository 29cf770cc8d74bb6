/*
 * Runs the game's HTTP client against a small server on this machine. Serve starts the server and
 * returns its port, and the test's callback decides which bytes go back and when the connection
 * closes. Finish then steps the host until the request is done, since results arrive only in a
 * frame. The tests check that broken transfers, error statuses and refused hosts are told apart,
 * and that a failed download leaves no file.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Net;
using WebClient = Beatbound.Platform.Net.WebClient;
using WebRequest = Beatbound.Platform.Net.WebRequest;
using Microsoft.Extensions.Logging.Abstractions;

namespace Beatbound.Platform.Tests.Net;

/// <summary>The game's HTTP client against a loopback server that misbehaves in one way per case.</summary>
public class WebClientTest
{
    /// <summary>A one-connection server on loopback that answers with <paramref name="answer"/> (given the stream) and then waits or closes.</summary>
    private static (int port, Task served) Serve(Func<NetworkStream, Task> answer)
    {
        // Port 0 lets the system choose a free port, so tests running side by side do not collide.
        // The real number is known only after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var served = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync();
                using var stream = client.GetStream();
                var buffer = new byte[4096];
                // The request is read before anything is answered, because closing a socket with
                // unread data can reset the connection and lose the answer.
                await stream.ReadAsync(buffer); // the request
                // When the client gives up early, this write can fail. The exception is swallowed
                // so that served still ends normally and waiting on it does not throw.
                await answer(stream);
            }
            catch (IOException) { }
            finally { listener.Stop(); }
        });
        return (port, served);
    }

    /// <summary>
    /// Steps the host by hand, as nothing else runs its frames here. The limit of 10 seconds turns
    /// a request that never ends into a failed test instead of a hang.
    /// </summary>
    private static WebRequest Finish(HeadlessHost host, WebRequest request)
    {
        long until = Environment.TickCount64 + 10_000;
        while (!request.IsDone && Environment.TickCount64 < until)
        {
            host.Step();
            Thread.Sleep(5);
        }
        Assert.True(request.IsDone, "the request never ended");
        return request;
    }

    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    public static TheoryData<string> Faults => new() { "stall-after-headers", "no-headers", "short-body", "over-cap" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ATransferThatStallsIsCutOrIsTooLongEndsAsANetworkErrorAndLeavesNoFile(string fault)
    {
        var host = new HeadlessHost();
        // Both spans are far below the 2000 ms for which the server stays silent, so the client
        // can give up on a stall before the connection closes.
        using var web = new WebClient(host, NullLogger.Instance, TimeSpan.FromMilliseconds(500), TimeSpan.FromMilliseconds(300));
        var (port, served) = Serve(async s =>
        {
            switch (fault)
            {
                case "stall-after-headers":
                    // Promises 100 bytes, sends 10 and then keeps the connection open, so only the
                    // passing of time shows that something is wrong.
                    await s.WriteAsync(Ascii("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n0123456789"));
                    await Task.Delay(2000);
                    break;
                case "no-headers":
                    await Task.Delay(2000);
                    break;
                case "short-body":
                    // The same answer, but the connection closes at once, leaving the body 90
                    // bytes short.
                    await s.WriteAsync(Ascii("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n0123456789"));
                    break;
                case "over-cap":
                    // With no length given, the body lasts until the connection closes. The client
                    // can notice the cap of 5000 only while it counts the 10000 bytes coming in.
                    await s.WriteAsync(Ascii("HTTP/1.1 200 OK\r\n\r\n"));
                    for (int i = 0; i < 10; i++) await s.WriteAsync(new byte[1000]);
                    break;
            }
        });
        string file = Path.Combine(Path.GetTempPath(), "webclient-" + Guid.NewGuid().ToString("N") + ".part");
        var request = Finish(host, web.GetToFile($"http://127.0.0.1:{port}/x", file, maxBytes: 5000));
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.NotEmpty(request.Error);
        // Part of the body may already have been received, yet nothing may remain under the target
        // name.
        Assert.False(File.Exists(file));
        request.Dispose();
        served.Wait(5000);
    }

    [Fact]
    public void ARedirectIsNotFollowedAndAnErrorStatusIsAnHttpError()
    {
        var host = new HeadlessHost();
        using var web = new WebClient(host, NullLogger.Instance);
        var (port, served) = Serve(s => s.WriteAsync(Ascii("HTTP/1.1 302 Found\r\nLocation: http://example.com/\r\nContent-Length: 0\r\n\r\n")).AsTask());
        var request = Finish(host, web.Get($"http://127.0.0.1:{port}/x", 1000));
        // The server did answer, so this is an HTTP error and not a network error, and no body is
        // handed over.
        Assert.True(request.IsHttpError);
        Assert.Equal(302, request.ResponseCode);
        Assert.Null(request.Bytes);
        served.Wait(5000);
    }

    [Fact]
    public void AGoodBodyIsDeliveredOnlyInAFrameAndAHostThatIsNotAllowedIsNeverAsked()
    {
        var host = new HeadlessHost();
        using var web = new WebClient(host, NullLogger.Instance);
        var (port, served) = Serve(s => s.WriteAsync(Ascii("HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\nhello")).AsTask());
        var request = web.Get($"http://127.0.0.1:{port}/x", 1000);
        // However fast the answer, the end is seen only from the main thread's frame.
        Thread.Sleep(200);
        Assert.False(request.IsDone);
        Finish(host, request);
        Assert.False(request.IsNetworkError || request.IsHttpError);
        Assert.Equal("hello", Encoding.ASCII.GetString(request.Bytes!));
        Assert.Equal(1f, request.DownloadProgress);
        served.Wait(5000);

        // This host is turned down by the client itself. The request still ends in a frame like
        // any other network error, and the "refused" prefix tells it from a failed connection.
        // Nothing may be left in flight afterwards.
        var refused = Finish(host, web.Get("http://example.com/song_4", 1000));
        Assert.True(refused.IsNetworkError);
        Assert.StartsWith("refused", refused.Error);
        Assert.Equal(0, web.InFlight);
    }
}
