/*
 * Plays levels through the game's own menu objects and checks where GMS_ASSETBUNDLES gets each
 * song. Levels 1 to 3 start without the network. From 4 up a usable "v1101_" file in the data
 * folder is played, otherwise the bundle is downloaded and stored there, and a failure ends on the
 * ErrorNetwork panel. Game boots a harness, Choose clicks through the menu, and Label and Armed
 * read static instances, so a test disposes one game before it boots the next.
 */
using Beatbound.Menus;
using Beatbound.Play;
using Beatbound.Services;

namespace Beatbound.Tests.Services;

/// <summary>Songs 4 and up: fetched from a content host on loopback, cached in the data folder, and every bad answer.</summary>
public class SongDownloadTest : IClassFixture<ContentHostFixture>
{
    private readonly ContentHostFixture host;

    public SongDownloadTest(ContentHostFixture host) => this.host = host;

    private GameHarness Game(string contentHost)
    {
        var game = new GameHarness(null, "--ContentHost=" + contentHost);
        game.Boot();
        return game;
    }

    /// <summary>
    /// Must spell the file name as the game does: level 4 is "v1101_4". A file set aside has the
    /// same name with ".bad" after it.
    /// </summary>
    private static string Cache(GameHarness g, int level) => Path.Combine(g.DataFolder, "v1101_" + level);

    /// <summary>Opens the song from the menu as a player does (entry, then the mode), without waiting for anything.</summary>
    private static void Choose(int level, int mode = 1)
    {
        // Entries count from zero, so level 4 is entries[3].
        GMS_LEVEL.instance!.entries[level - 1].LevelClick();
        GMS_ShowMode.instance!.ClickPlayToGame(level, mode);
    }

    private static string Label => GMS_ASSETBUNDLES.instance!.txtLoading!.Text;

    /// <summary>
    /// True once the run has started with at least one note loaded; a missing controller or an
    /// empty note list gives false.
    /// </summary>
    private static bool Armed(GameHarness g) => GMS_PLAYERCONTROLLER.instance is { isStartGame: true, lstNote.Count: > 0 };

    [Fact]
    public void FirstPlayDownloadsWithProgressAndCachesTheBundleTheNextLaunchPlaysItWithoutAHost()
    {
        byte[] served = ContentHostFixture.SiteFile("editor", "song_4");
        string data;
        using (var game = Game(host.BaseUrl))
        {
            var labels = new List<string>();
            // Looks at the label after each frame and keeps it only when it differs from the last
            // one kept. It is hooked up before the choice so that the first label is not missed.
            game.Host.AfterFrame = _ => { if (labels.Count == 0 || labels[^1] != Label) labels.Add(Label); };
            Choose(4);
            Assert.True(game.RunUntilOnline(() => Armed(game), 30));
            game.Host.AfterFrame = null;
            Assert.Equal("DOWNLOADING: 0% (JUST THE FIRST TIME)", labels.First(l => l.Length > 0));
            // One or two digits allow 0 to 99, so the label may not show 100% before it changes to
            // the done text.
            Assert.All(labels.Where(l => l.StartsWith("DOWNLOADING", StringComparison.Ordinal)), l => Assert.Matches(@"^DOWNLOADING: \d{1,2}% \(JUST THE FIRST TIME\)$", l));
            Assert.Contains("DOWNLOAD DONE", labels);
            Assert.Equal(served, File.ReadAllBytes(Cache(game, 4)));
            // The pattern would also catch a partial or set-aside file with this prefix, so the
            // finished bundle must be the only one.
            Assert.Equal(["v1101_4"], Directory.GetFiles(game.DataFolder, "v1101_*").Select(Path.GetFileName));
            Assert.Equal("song_4", Beatbound.Audio.GMS_MUSIC.instance!.SongPlay!.Name);
            Assert.Equal(4, GMS_ASSETBUNDLES.instance!.HeldLevel);
            data = game.DataFolder;

            // The same song again reuses the held clip: no request at all.
            var before = game.LogLines.Count;
            GMS_ASSETBUNDLES.instance.DoanLoadAB(4, 1);
            // Read straight after the call with no frame in between, so a request just started
            // would still be counted.
            Assert.Equal(0, game.Host.GetService<Beatbound.Platform.Net.IWebClient>().InFlight);
            Assert.Equal("LOADING...", Label);
        }

        // A new launch with no host at all: the cached file is the song.
        using var offline = Game("off");
        Directory.CreateDirectory(offline.DataFolder);
        // The first game's folder may be gone once its harness is disposed. The served bytes are
        // used then, which were shown above to equal the cached file. The file has to be in place
        // before the song is chosen.
        File.WriteAllBytes(Cache(offline, 4), File.Exists(Path.Combine(data, "v1101_4")) ? File.ReadAllBytes(Path.Combine(data, "v1101_4")) : served);
        Choose(4);
        Assert.True(offline.RunUntilOnline(() => Armed(offline), 30));
        // This log line names the cached path, which proves the song was read from there.
        Assert.Contains(offline.LogLines, l => l.Contains("LOCAL" + Cache(offline, 4)));
        Assert.DoesNotContain(offline.LogLines, l => l.Contains("ERROR"));
        Assert.Equal("song_4", Beatbound.Audio.GMS_MUSIC.instance!.SongPlay!.Name);
    }

    [Fact]
    public void AClosedPortShowsTheErrorPanelAfterItsPauseCachesNothingAndRetryDownloadsFromZero()
    {
        using var game = Game($"http://127.0.0.1:{FaultyHost.ClosedPort()}");
        var bundles = GMS_ASSETBUNDLES.instance!;
        Choose(5);
        Assert.True(game.RunUntilOnline(() => game.LogLines.Any(l => l.EndsWith("ERROR", StringComparison.Ordinal)), 30));
        double failedAt = game.Host.Clock.TimeSinceStart;
        Assert.True(game.RunUntilOnline(() => bundles.ErrorNetwork!.ActiveSelf, 5));
        // The panel follows the logged error by 1.5 s on the game's own clock, give or take 0.05
        // s.
        Assert.InRange(game.Host.Clock.TimeSinceStart - failedAt, 1.45, 1.55);
        Assert.Equal("DOWNLOAD ERROR", Label);
        Assert.Empty(Directory.GetFiles(game.DataFolder, "v1101_*"));
        Assert.False(Armed(game));

        // The host is back: retry asks again from 0 % and plays.
        bundles.urlEditer = host.BaseUrl + "/editor/song_";
        bundles.RetryButton();
        Assert.False(bundles.ErrorNetwork!.ActiveSelf);
        // No frame has run since RetryButton, so the button itself must hide the panel and reset
        // both label and progress.
        Assert.Equal("DOWNLOADING: 0% (JUST THE FIRST TIME)", Label);
        Assert.Equal(0, bundles.downloadDataProgress);
        Assert.True(game.RunUntilOnline(() => Armed(game), 30));
        Assert.Equal(ContentHostFixture.SiteFile("editor", "song_5"), File.ReadAllBytes(Cache(game, 5)));
    }

    [Fact]
    public void HomeFromTheErrorPanelBringsTheMenuBackAndTheNextChoiceStartsAgainFromZero()
    {
        using var game = Game("off");
        var bundles = GMS_ASSETBUNDLES.instance!;
        Choose(6);
        // With the host "off" there is no server to refuse the request, yet the choice must end on
        // the same panel.
        Assert.True(game.RunUntilOnline(() => bundles.ErrorNetwork!.ActiveSelf, 30));
        bundles.ButtonHome();
        Assert.False(bundles.ErrorNetwork!.ActiveSelf);
        Assert.True(bundles.MENUGAME!.ActiveSelf);
        // The cover fades away over a second, as after a run.
        Assert.True(game.RunUntilOnline(() => !bundles.BgLoading!.SceneObject.ActiveSelf, 2));
        Assert.Equal(string.Empty, Label);

        bundles.urlEditer = host.BaseUrl + "/editor/song_";
        Choose(6);
        // Stops at the first text to appear, so progress left over from the failed attempt would
        // show up here.
        Assert.True(game.RunUntilOnline(() => Label.Length > 0, 2));
        Assert.Equal("DOWNLOADING: 0% (JUST THE FIRST TIME)", Label);
        Assert.True(game.RunUntilOnline(() => Armed(game), 30));
    }

    /// <summary>Every bad answer ends on the error panel with nothing in the cache, never in a crash.</summary>
    [Theory]
    [InlineData("e404")]
    [InlineData("e500")]
    [InlineData("cut")]
    [InlineData("huge")]
    [InlineData("notzip")]
    [InlineData("noclip")]
    [InlineData("nested")]
    [InlineData("noaudio")]
    public void ABadAnswerEndsOnTheErrorPanelAndLeavesNoFile(string fault)
    {
        using var faulty = new FaultyHost();
        using var game = new GameHarness(null, "--ContentHost=off");
        // Makes an exception inside a component fail the test instead of passing unnoticed; set
        // before Boot so that start-up is covered too.
        game.Host.ThrowOnComponentError = true;
        game.Boot();
        var bundles = GMS_ASSETBUNDLES.instance!;
        // The fault is the first part of the path: "cut" gives "/cut/song_4", from which
        // FaultyHost picks its answer.
        bundles.urlEditer = faulty.BaseUrl + "/" + fault + "/song_";
        Choose(4);
        Assert.True(game.RunUntilOnline(() => bundles.ErrorNetwork!.ActiveSelf, 30));
        Assert.Equal("DOWNLOAD ERROR", Label);
        Assert.Contains(game.LogLines, l => l.EndsWith("ERROR", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(game.DataFolder, "v1101_*"));
        Assert.False(bundles.IsDownloading);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("noclip")]
    public void ACachedFileThatIsNoUsableBundleIsSetAsideAndDownloadedAgain(string damage)
    {
        using var game = Game(host.BaseUrl);
        byte[] bad = damage switch
        {
            "garbage" => System.Text.Encoding.UTF8.GetBytes("half a bundle from an old crash"),
            "empty" => [],
            _ => FaultyHost.Zip(("song_7.ogg", [1, 2, 3])),
        };
        File.WriteAllBytes(Cache(game, 4), bad);
        Choose(4);
        Assert.True(game.RunUntilOnline(() => Armed(game), 30));
        Assert.Equal(ContentHostFixture.SiteFile("editor", "song_4"), File.ReadAllBytes(Cache(game, 4)));
        // The damaged file is kept byte for byte under the new name, not deleted.
        Assert.Equal(bad, File.ReadAllBytes(Cache(game, 4) + ".bad"));
        Assert.Contains(game.LogLines, l => l.Contains("set aside"));
    }

    [Fact]
    public void SongsOneToThreeNeverAskTheNetworkNorTouchTheCacheFolder()
    {
        using var game = Game($"http://127.0.0.1:{FaultyHost.ClosedPort()}");
        // The start-up's promotion fetch (refused by the closed port) may still be on its way back.
        var web = game.Host.GetService<Beatbound.Platform.Net.IWebClient>();
        // Without this wait the start-up fetch would be counted in the zero checks of the loop.
        Assert.True(game.RunUntilOnline(() => web.InFlight == 0, 10));
        for (int level = 1; level <= 3; level++)
        {
            GMS_ASSETBUNDLES.instance!.DoanLoadAB(level, 1);
            Assert.Equal("LOADING...", Label);
            // Label and clip are checked before a frame runs, so these songs must be ready when
            // DoanLoadAB returns.
            Assert.Equal("song_" + level, Beatbound.Audio.GMS_MUSIC.instance!.SongPlay!.Name);
            Assert.Equal(0, game.Host.GetService<Beatbound.Platform.Net.IWebClient>().InFlight);
            game.Host.RunFor(0.5);
        }
        Assert.Empty(Directory.GetFiles(game.DataFolder, "v1101_*"));
        Assert.False(GMS_ASSETBUNDLES.instance!.ErrorNetwork!.ActiveSelf);
    }
}
