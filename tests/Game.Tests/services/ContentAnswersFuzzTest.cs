using System.Net;
using System.Net.Sockets;
using System.Text;
using Beatbound.Menus;
using CsCheck;
using Beatbound.Play;
using Beatbound.Services;

namespace Beatbound.Tests.Services;

/// <summary>
/// A loopback host that answers every request with a random reply made from a seed: a status line of any code or
/// none, a length that is right, short, long, negative or garbage, and a body of random bytes, a bundle cut short or
/// with flipped bits, or a bundle whose clip is noise. The game fetches its promotion text and logo and the songs
/// from it: each fetch ends on a played song, the error panel or the authored promotion, never in a fault or a hang,
/// and the stored progress is untouched.
/// </summary>
public sealed class ContentAnswersFuzzTest
{
    private sealed class RandomHost : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly Thread thread;
        private readonly Random rng;
        private readonly byte[] good = ContentHostFixture.SiteFile("editor", "song_4");
        private volatile bool stopped;
        public int Answers;

        public RandomHost(int seed)
        {
            rng = new Random(seed);
            listener.Start();
            thread = new Thread(Serve) { IsBackground = true, Name = "random host" };
            thread.Start();
        }

        public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

        private void Serve()
        {
            while (!stopped)
            {
                TcpClient client;
                try { client = listener.AcceptTcpClient(); }
                catch (SocketException) { return; }
                catch (ObjectDisposedException) { return; }
                using (client)
                {
                    try { Answer(client.GetStream()); }
                    catch (IOException) { }
                    catch (SocketException) { }
                }
            }
        }

        private void Answer(NetworkStream stream)
        {
            stream.ReadTimeout = 2000;
            // The request's head, up to its blank line (bounded).
            var head = new List<byte>();
            while (head.Count < 16384 && !(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                int b = stream.ReadByte();
                if (b < 0) return;
                head.Add((byte)b);
            }
            Interlocked.Increment(ref Answers);
            byte[] body = Body();
            var reply = new StringBuilder();
            int shape = rng.Next(10);
            if (shape == 0)
            {
                // Not a status line at all.
                stream.Write(RandomBytes(rng.Next(0, 64)));
                return;
            }
            int[] codes = [200, 200, 200, 200, 204, 206, 301, 304, 404, 500, 503, 100, 999, 0];
            reply.Append("HTTP/1.1 ").Append(codes[rng.Next(codes.Length)]).Append(" X\r\n");
            switch (rng.Next(6))
            {
                case 0: reply.Append("Content-Length: ").Append(body.Length).Append("\r\n"); break;
                case 1: reply.Append("Content-Length: ").Append(body.Length + rng.Next(1, 5000)).Append("\r\n"); break;
                case 2: reply.Append("Content-Length: ").Append(Math.Max(0, body.Length - rng.Next(1, 5000))).Append("\r\n"); break;
                case 3: reply.Append("Content-Length: ").Append(rng.Next(2) == 0 ? "-5" : "lots").Append("\r\n"); break;
                case 4: reply.Append("Content-Length: ").Append(1L << 40).Append("\r\n"); break;
                default: break; // no length: the body ends where the connection does
            }
            if (rng.Next(8) == 0) reply.Append("Transfer-Encoding: chunked\r\n");
            reply.Append("Connection: close\r\n\r\n");
            stream.Write(Encoding.ASCII.GetBytes(reply.ToString()));
            stream.Write(body);
        }

        private byte[] Body()
        {
            switch (rng.Next(6))
            {
                case 0: return RandomBytes(rng.Next(0, 3000));
                case 1: return good.AsSpan(0, rng.Next(good.Length)).ToArray();
                case 2:
                    {
                        var b = (byte[])good.Clone();
                        for (int i = rng.Next(1, 20); i > 0; i--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                        return b;
                    }
                case 3: return FaultyHost.Zip(("song_4.ogg", RandomBytes(rng.Next(0, 5000))), ("song_5.ogg", RandomBytes(100)));
                // A promotion text the panel takes: the logo is then fetched too, and gets one of these answers.
                case 4: return Encoding.UTF8.GetBytes("com.example.game_Name\u0007Line\r\n_" + new string('x', rng.Next(0, 400)) + "\n\u202e[Error] forged");
                default: return [];
            }
        }

        private byte[] RandomBytes(int n)
        {
            var b = new byte[n];
            rng.NextBytes(b);
            return b;
        }

        public void Dispose()
        {
            stopped = true;
            listener.Stop();
            thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    [Fact]
    public void RandomAnswersEndOnAPlayedSongOrTheErrorPanelAndKeepTheProgress()
    {
        using var random = new RandomHost(seed: 404);
        int played = 0, refused = 0;
        for (int launch = 0; launch < 6 && played + refused < 60; launch++)
        {
            var prefs = new Beatbound.Platform.Storage.MemoryPreferenceStore();
            using var game = new GameHarness(null, prefs, "--ContentHost=" + random.BaseUrl);
            game.Host.ThrowOnComponentError = true;
            game.Boot();
            // Progress a player has: some diamonds and a won song.
            prefs.SetInt("KEY_DIAMOND", 321);
            var bundles = GMS_ASSETBUNDLES.instance!;
            // The promotion's two fetches have ended, however they went.
            Assert.True(game.RunUntilOnline(() => game.Host.GetService<Beatbound.Platform.Net.IWebClient>().InFlight == 0, 30), "the promotion's fetches never ended");
            while (played + refused < 60)
            {
                int level = 4 + (played + refused) % 15;
                GMS_LEVEL.instance!.entries[level - 1].LevelClick();
                GMS_ShowMode.instance!.ClickPlayToGame(level, 1);
                Assert.True(game.RunUntilOnline(() => bundles.ErrorNetwork!.ActiveSelf || GMS_PLAYERCONTROLLER.instance is { isStartGame: true, lstNote.Count: > 0 }, 40),
                    $"song {level} neither played nor failed: " + string.Join("\n", game.LogLines.TakeLast(8)));
                Assert.Equal(321, prefs.GetInt("KEY_DIAMOND"));
                if (!bundles.ErrorNetwork!.ActiveSelf)
                {
                    // A bundle that still decodes (a flipped bit in the sound itself): the song is cached and plays.
                    played++;
                    Assert.True(File.Exists(Path.Combine(game.DataFolder, "v1101_" + level)));
                    break;
                }
                refused++;
                // Nothing that would count as the song is left behind.
                Assert.False(File.Exists(Path.Combine(game.DataFolder, "v1101_" + level)), $"song {level} cached from a failed answer");
                Assert.Empty(Directory.GetFiles(game.DataFolder, "*.part"));
                bundles.ButtonHome();
                Assert.True(game.RunUntilOnline(() => !bundles.BgLoading!.SceneObject.ActiveSelf, 3));
            }
        }
        Assert.True(refused > 20, $"{refused} refused, {played} played");
        Assert.True(random.Answers > refused);
    }

    /// <summary>
    /// Any promotion text: the panel either stays exactly as it was or shows plain labels that fit, and its button
    /// leads to a store page of a plain package id.
    /// </summary>
    [Fact]
    public void AnyPromotionTextLeavesThePanelAsItWasOrPlainAndFitting()
    {
        using var game = new GameHarness();
        game.Boot();
        var promo = GMS_MYADS.instance!;
        var genPart = Gen.OneOf(
            Gen.OneOfConst("com.example.game", "com.beatbound.game", "a", "", " ", "x/y", "..", "com.a_b", new string('a', 151)),
            Gen.Char['\u0000', '\u00ff'].Array[0, 160].Select(a => new string(a)),
            Gen.Char["abc._ \t\r\n\u0007\u202e\ufffd"].Array[0, 60].Select(a => new string(a)));
        var genBody = genPart.Array[0, 5].Select(parts => string.Join("_", parts));
        genBody.Sample(body =>
        {
            string name = promo.txtNameGame!.Text, info = promo.txtInfoGame!.Text, link = promo.urlDownloadOFF;
            if (!promo.Apply(body))
            {
                Assert.Equal((name, info, link), (promo.txtNameGame.Text, promo.txtInfoGame.Text, promo.urlDownloadOFF));
                return;
            }
            Assert.InRange(promo.txtNameGame.Text.Length, 0, GMS_MYADS.MAX_NAME);
            Assert.InRange(promo.txtInfoGame!.Text.Length, 0, GMS_MYADS.MAX_INFO);
            Assert.DoesNotContain(promo.txtNameGame.Text + promo.txtInfoGame.Text, char.IsControl);
            Assert.Matches("^market://details\\?id=[A-Za-z0-9_.]+$", promo.urlDownloadOFF);
        }, iter: 3000, threads: 1);
    }
}

/// <summary>
/// A cached song file damaged at random (cut short, bits flipped, noise, another song's clip): the song is played
/// from it if it still holds a clip that decodes, and otherwise set aside and downloaded again; it always plays.
/// </summary>
public sealed class DamagedCacheFuzzTest(ContentHostFixture host) : IClassFixture<ContentHostFixture>
{
    [Fact]
    public void ADamagedCachedSongIsPlayedOrSetAsideAndFetchedAgain()
    {
        var rng = new Random(1101);
        int setAside = 0, kept = 0;
        for (int i = 0; i < 24; i++)
        {
            int level = 4 + rng.Next(15);
            byte[] good = ContentHostFixture.SiteFile("editor", "song_" + level);
            byte[] bad = (i % 4) switch
            {
                0 => good.AsSpan(0, rng.Next(good.Length)).ToArray(),
                1 => Flipped(good, rng),
                2 => FaultyHost.Zip(("song_" + level + ".ogg", Noise(rng, rng.Next(0, 4000)))),
                _ => ContentHostFixture.SiteFile("editor", "song_" + (level == 4 ? 5 : 4)),
            };
            using var game = new GameHarness(null, "--ContentHost=" + host.BaseUrl);
            game.Host.ThrowOnComponentError = true;
            game.Boot();
            string cache = Path.Combine(game.DataFolder, "v1101_" + level);
            File.WriteAllBytes(cache, bad);
            GMS_LEVEL.instance!.entries[level - 1].LevelClick();
            GMS_ShowMode.instance!.ClickPlayToGame(level, 1 + rng.Next(3));
            Assert.True(game.RunUntilOnline(() => GMS_PLAYERCONTROLLER.instance is { isStartGame: true, lstNote.Count: > 0 }, 40),
                $"song {level} from a damaged cache never played: " + string.Join("\n", game.LogLines.TakeLast(8)));
            Assert.False(GMS_ASSETBUNDLES.instance!.ErrorNetwork!.ActiveSelf);
            if (File.Exists(cache + ".bad"))
            {
                setAside++;
                Assert.Equal(bad, File.ReadAllBytes(cache + ".bad"));
                Assert.Equal(good, File.ReadAllBytes(cache));
            }
            else
            {
                // Still a playable bundle of this song (a flipped bit inside the sound, say): kept as it is.
                kept++;
                Assert.Equal(bad, File.ReadAllBytes(cache));
            }
            Assert.Equal("song_" + level, Beatbound.Audio.GMS_MUSIC.instance!.SongPlay!.Name);
        }
        Assert.True(setAside >= 12, $"{setAside} set aside, {kept} kept");
    }

    private static byte[] Flipped(byte[] good, Random rng)
    {
        var b = (byte[])good.Clone();
        for (int n = rng.Next(1, 30); n > 0; n--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
        return b;
    }

    private static byte[] Noise(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }
}
