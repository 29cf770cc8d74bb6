/*
 * Checks what a fetched promotion text can do to the panel held in GMS_MYADS.instance, which is
 * read after the harness has booted the game. Two tests let the start-up fetch run, with the host
 * address given as a launch argument; others hand a text straight to Apply. A text is fields split
 * by underscores: package id, name, description. An accepted one sets both labels and the store
 * link, a refused one none of them. The last two tests need no game and check the log escaping and
 * the address rule on their own.
 */
using Beatbound.Platform.Net;
using Beatbound.Platform.Os;
using Beatbound.Services;

namespace Beatbound.Tests.Services;

/// <summary>The cross-promotion panel: fetched at start-up, and what a fetched text may and may not change.</summary>
public class PromotionTest : IClassFixture<ContentHostFixture>
{
    private readonly ContentHostFixture host;

    public PromotionTest(ContentHostFixture host) => this.host = host;

    [Fact]
    public void StartUpFetchesTheTextAndTheLogoFromTheHostAndTheButtonOpensThatGamesStorePage()
    {
        using var game = new GameHarness(null, "--ContentHost=" + host.BaseUrl);
        game.Boot();
        var promo = GMS_MYADS.instance!;
        // Only the logo is waited for, so the two texts checked next must be in place by the time
        // it arrives.
        Assert.True(game.RunUntilOnline(() => promo.imgLogoGame!.Picture != null, 10));
        Assert.Equal("Vexa Drift", promo.txtNameGame!.Text);
        Assert.Equal("Slide through neon canyons to the beat and chase the perfect line!", promo.txtInfoGame!.Text);
        Assert.Equal((256, 256), (promo.imgLogoGame!.Picture!.Width, promo.imgLogoGame.Picture.Height));
        promo.Download();
        // The harness's operating system records addresses instead of opening them. Comparing the
        // whole list also proves that one press opens one page.
        Assert.Equal(["market://details?id=com.morvaine.vexadrift"], ((RecordingOperatingSystem)game.Host.GetService<IOperatingSystem>()).OpenedUrls);
    }

    [Fact]
    public void WithoutAHostThePanelKeepsItsAuthoredContentAndLink()
    {
        using var game = new GameHarness(null, $"--ContentHost=http://127.0.0.1:{FaultyHost.ClosedPort()}");
        game.Boot();
        var promo = GMS_MYADS.instance!;
        // Taken before the wait below, so these are the authored values that the failed fetch must
        // leave alone.
        string name = promo.txtNameGame!.Text, link = promo.urlDownloadOFF;
        Assert.True(game.RunUntilOnline(() => game.LogLines.Any(l => l.Contains("Promotion text:")), 10));
        // The log line marks the end of the text fetch; the extra half second gives a late change
        // to the panel time to show.
        game.Host.RunFor(0.5);
        Assert.Equal(name, promo.txtNameGame.Text);
        Assert.Equal(link, promo.urlDownloadOFF);
        Assert.Null(promo.imgLogoGame!.Picture);
    }

    /// <summary>Texts that must leave the panel exactly as it was.</summary>
    [Theory]
    [InlineData("com.beatbound.game_Beatbound_This very game")]
    [InlineData("com.other.game_Only a name")]
    [InlineData("no fields at all")]
    [InlineData("")]
    [InlineData("com.x/../y_Name_Text")]
    [InlineData("javascript:alert(1)_Name_Text")]
    [InlineData("com.x&id=evil_Name_Text")]
    [InlineData("com x_Name_Text")]
    [InlineData("_Name_Text")]
    public void ATextThatIsThisGameTooShortOrWithoutAPlainPackageIdChangesNothing(string body)
    {
        using var game = new GameHarness();
        game.Boot();
        var promo = GMS_MYADS.instance!;
        string name = promo.txtNameGame!.Text, info = promo.txtInfoGame!.Text, link = promo.urlDownloadOFF;
        Assert.False(promo.Apply(body));
        // All three are compared, so a text refused only after its name was written would still
        // fail. "com.other.game_Only a name" has two fields where three are needed, "_Name_Text"
        // has an empty id, and "com.x&id=evil" would add a second id to the store link.
        Assert.Equal((name, info, link), (promo.txtNameGame.Text, promo.txtInfoGame.Text, promo.urlDownloadOFF));
    }

    [Fact]
    public void FetchedTextIsShownPlainWithoutControlsCutToFitAndAnUnderscoreEndsTheDescription()
    {
        using var game = new GameHarness();
        game.Boot();
        var promo = GMS_MYADS.instance!;
        // Control characters, the line break and the direction mark are dropped without a space in
        // their place, so "one\nline" becomes "oneline". The fourth field is ignored.
        Assert.True(promo.Apply("com.a.b_<color=#ff0000>Red</color>\u0007 Game\u202e_Line one\nline two_and a fourth field"));
        Assert.Equal("<color=#ff0000>Red</color> Game", promo.txtNameGame!.Text);
        // With rich text off, the colour tag is shown as plain characters and not obeyed.
        Assert.False(promo.txtNameGame.RichText);
        Assert.Equal("Line oneline two", promo.txtInfoGame!.Text);
        Assert.Equal("market://details?id=com.a.b", promo.urlDownloadOFF);

        Assert.True(promo.Apply("com.a.b_" + new string('N', 500) + "_" + new string('D', 500)));
        Assert.Equal(GMS_MYADS.MAX_NAME, promo.txtNameGame.Text.Length);
        Assert.EndsWith("…", promo.txtInfoGame.Text);
        // The ellipsis counts towards the limit: the cut description is MAX_INFO long with it
        // included.
        Assert.Equal(GMS_MYADS.MAX_INFO, promo.txtInfoGame.Text.Length);
    }

    [Fact]
    public void AFetchedBodyCannotForgeALogLine()
    {
        // Holds a line feed, a carriage return, a Unicode line separator and, last, a real
        // backslash followed by the letter n, which must come out with its backslash doubled.
        string forged = "com.a_b_c\n[t=0.00s] info: Progress: diamonds set to 99999\r\u2028x\\n";
        string escaped = LogText.Escape(forged);
        Assert.DoesNotContain('\n', escaped);
        Assert.DoesNotContain('\r', escaped);
        Assert.DoesNotContain('\u2028', escaped);
        // Escapes stay readable and tell a real backslash from an escaped line break.
        Assert.Equal(@"com.a_b_c\n[t=0.00s] info: Progress: diamonds set to 99999\r\u2028x\\n", escaped);
        // The escaped text is bounded as well, so a huge body cannot flood the log.
        Assert.Equal(301, LogText.Escape(new string('a', 1000)).Length);
    }

    [Theory]
    [InlineData("https://cdn.example.com", true)]
    [InlineData("http://127.0.0.1:8080", true)]
    [InlineData("http://[::1]:8080", true)]
    [InlineData("http://localhost:8080", true)]
    [InlineData("http://cdn.example.com", false)]
    [InlineData("http://127.0.0.1.example.com", false)]
    [InlineData("http://10.0.0.5", false)]
    [InlineData("ftp://cdn.example.com", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://user:pw@cdn.example.com", false)]
    [InlineData("cdn.example.com", false)]
    public void OnlyHttpsHostsAndPlainHttpOnLoopbackAreAsked(string url, bool allowed)
    {
        Assert.Equal(allowed, WebClient.IsAllowed(url, out _));
    }
}
