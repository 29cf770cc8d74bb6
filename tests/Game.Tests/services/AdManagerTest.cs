/*
 * Drives the ad manager through start-up, menu, level and shop screens against a simulated network
 * and checks what a watched, cut short or failed ad leaves behind. Game starts a harness with
 * short ad times, and Net fetches that same harness's network so a test can see what is showing
 * and for how long. Tests that need a usable menu first go through BootPastInterstitial, which
 * closes the start-up ad. While an ad is up, waiting goes through Frames, since a wait on game
 * time would not advance. The GMS_ singletons belong to the running game, so they are read only
 * after it has started.
 */
using Beatbound.Boot;
using Beatbound.Data;
using Beatbound.Menus;
using Beatbound.Platform.Ads;
using Beatbound.Services;

namespace Beatbound.Tests.Services;

/// <summary>The ad manager against the simulated network (its coding switch off), frame by frame.</summary>
public class AdManagerTest
{
    /// <summary>
    /// The shared times give a 1 second video and a close button that works after 0.5 seconds. The
    /// thresholds 0.5 and 1.0 in the tests below depend on them, so change both together.
    /// </summary>
    private static GameHarness Game(params string[] settings) =>
        new(null, new[] { "--Ads:Coding=false", "--Ads:LoadSeconds=0.2", "--Ads:VideoSeconds=1", "--Ads:InterstitialCloseAfter=0.5" }.Concat(settings).ToArray());

    private static SimulatedAdNetwork Net(GameHarness g) => (SimulatedAdNetwork)g.Host.GetService<IAdNetwork>();

    /// <summary>Frames until <paramref name="condition"/>, counted in frames (the game clock stands still while an ad holds it).</summary>
    private static bool Frames(GameHarness g, Func<bool> condition, int max)
    {
        // The condition is tested before each step, so one that already holds uses no frame. With
        // max 5 there are at most five steps and six tests, the last after the loop.
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            g.Host.Step();
        }
        return condition();
    }

    private static void TapClose(GameHarness g)
    {
        // The centre is null when there is no close button, and Value then throws, so call this
        // only while an ad is showing.
        var at = Net(g).CloseButtonCenter!.Value;
        g.Tap(at.X, at.Y);
    }

    [Fact]
    public void TheStartUpInterstitialHoldsTheGameClosesOnlyAfterItsWaitAndThenTheLoaderGoes()
    {
        using var game = Game();
        var net = Net(game);
        Assert.True(Frames(game, () => net.Showing == "interstitial", 600));
        Assert.True(game.Host.IsHeld);
        Assert.NotNull(GMS_LOADDATAOPENGAME.instance);
        // The overlay is the top layer of what is drawn.
        Assert.Equal(SimulatedAdNetwork.OverlaySortOrder, game.Host.Ui.Canvases[^1].SortOrder);
        // Read once the ad already holds the game, so the later comparison can demand exact
        // equality.
        double clock = game.Host.Clock.TimeSinceStart;

        // Too early: the close button does nothing yet, and the game's clock stands still.
        TapClose(game);
        Assert.Equal("interstitial", net.Showing);
        Assert.True(Frames(game, () => net.ShowingSeconds >= 0.5, 120));
        Assert.Equal(clock, game.Host.Clock.TimeSinceStart);
        TapClose(game);
        Assert.Null(net.Showing);
        Assert.False(game.Host.IsHeld);
        Assert.True(Frames(game, () => GMS_LOADDATAOPENGAME.instance == null, 5));
        Assert.Contains(game.LogLines, l => l.Contains("Start-up complete"));
        // A new cycle: another interstitial is on its way.
        Assert.True(GMS_ADS.instance!.isLoadingIntersti);
    }

    private static void BootPastInterstitial(GameHarness game)
    {
        var net = Net(game);
        // && binds tighter than ||: the wait ends on a showing interstitial, or on the loader
        // being gone together with the start-up line in the log. Start-up without an ad therefore
        // passes too, and the close below is skipped.
        Assert.True(Frames(game, () => net.Showing == "interstitial" || GMS_LOADDATAOPENGAME.instance == null && game.LogLines.Any(l => l.Contains("Start-up complete")), 600));
        if (net.Showing != null)
        {
            Assert.True(Frames(game, () => net.ShowingSeconds >= 0.5, 120));
            TapClose(game);
        }
        Assert.True(Frames(game, () => GMS_LOADDATAOPENGAME.instance == null, 10));
        game.Host.RunFor(0.5);
    }

    [Fact]
    public void AMenuVideoWatchedToTheEndPaysTwentyDiamondsAfterItClosesAndOneClosedEarlyPaysNothing()
    {
        using var game = Game();
        BootPastInterstitial(game);
        var net = Net(game);
        var data = GMS_DATA.instance!;
        // The same baseline serves both halves: the early close must leave it untouched, and the
        // full video must then bring it to exactly 20 more.
        int before = data.getKEY_DIAMOND();

        // Closed halfway: nothing.
        GMS_MENUGAME.instance!.Button_OkReward_Click();
        Assert.Equal("rewarded", net.Showing);
        Assert.True(Frames(game, () => net.ShowingSeconds >= 0.5, 120));
        TapClose(game);
        // Gives a late payout a full second to arrive before the balance is compared.
        game.Host.RunFor(1);
        Assert.Equal(before, data.getKEY_DIAMOND());

        // The next video (loaded again after the close), to its end: 20 diamonds on the frame after the reward arrives.
        Assert.True(Frames(game, () => GMS_ADS.instance!.rewardBasedVideo!.IsLoaded, 120));
        GMS_MENUGAME.instance.Button_OkReward_Click();
        Assert.True(Frames(game, () => net.ShowingSeconds >= 1.0, 200));
        TapClose(game);
        Assert.True(Frames(game, () => data.getKEY_DIAMOND() == before + 20, 5));
    }

    [Fact]
    public void AModeVideoClosedEarlyGivesTheEntryItsButtonBackAndUnlocksNothingWatchedThroughItUnlocks()
    {
        using var game = Game();
        BootPastInterstitial(game);
        var net = Net(game);
        // Entries count from zero, so index 3 is level 4, which is why the unlock is stored under
        // KEY_LEVEL4_1.
        GMS_LEVEL.instance!.entries[3].LevelClick();
        game.Host.RunFor(1);
        var entry = GMS_ShowMode.instance!.IM_1!;
        Assert.True(entry.ADS!.ActiveSelf);

        entry.ButtonPlay();
        Assert.Equal("rewarded", net.Showing);
        // The play button is locked while its video runs. Closing early must release it, or the
        // player could not ask again.
        Assert.False(entry.UIButtonPlay!.Interactable);
        Assert.True(Frames(game, () => net.ShowingSeconds >= 0.5, 120));
        TapClose(game);
        Assert.True(Frames(game, () => entry.UIButtonPlay.Interactable, 5));
        game.Host.RunFor(0.5);
        Assert.Equal(0, game.Prefs.GetInt("KEY_LEVEL4_1"));

        Assert.True(Frames(game, () => GMS_ADS.instance!.rewardBasedVideo!.IsLoaded, 120));
        entry.ButtonPlay();
        Assert.True(Frames(game, () => net.ShowingSeconds >= 1.0, 200));
        TapClose(game);
        Assert.True(Frames(game, () => game.Prefs.GetInt("KEY_LEVEL4_1") == 1, 5));
        Assert.True(entry.PLAY!.ActiveSelf);
    }

    [Fact]
    public void OfflineEveryLoadIsRetriedTenTimesThenAVideoShowsTheNoticeWhereItWasAskedForAndStartsANewCycle()
    {
        using var game = Game("--Ads:Offline=true");
        game.Boot();
        var ads = GMS_ADS.instance!;
        Assert.True(game.Host.RunUntil(() => !ads.isLoadingReward && !ads.isLoadingIntersti, 20));
        // The counter holds retries only, so it stops at 10 while the network has seen 11 loads.
        Assert.Equal(10, ads.countloadReward);
        Assert.Equal(10, ads.countloadIntersti);
        // One first load and ten retries of each.
        Assert.Equal(11, Net(game).Loads["rewarded"]);

        var manager = GMS_GAMEMANAGER.instance!;
        foreach (var ask in new Action[] { ads.ShowAdsReward_Diamond, ads.ShowAdsReward_ShopItem_Diamond })
        {
            // Hidden before each request, so a notice left by the previous one cannot satisfy the
            // check.
            manager.CONNECTFAIL_MENU!.SetActive(false);
            ask();
            Assert.True(manager.CONNECTFAIL_MENU.ActiveSelf);
            Assert.False(manager.CONNECTFAIL_PLAY!.ActiveSelf);
            Assert.True(ads.isLoadingReward);
            Assert.Equal(0, ads.countloadReward);
            // Lets the new cycle use up its retries, so the next request again meets no video and
            // no load under way.
            Assert.True(game.Host.RunUntil(() => !ads.isLoadingReward, 20));
        }
        manager.CONNECTFAIL_MENU!.SetActive(false);
        // The doubled award is asked for from the results, so the notice belongs on the play side
        // and the menu's stays hidden.
        ads.ShowAdsReward_x2Diamond();
        Assert.True(manager.CONNECTFAIL_PLAY!.ActiveSelf);
        Assert.False(manager.CONNECTFAIL_MENU.ActiveSelf);
        Assert.False(ads.isRewardDone);
    }

    [Theory]
    [InlineData(false, "sim-banner-beatbound", "sim-interstitial-beatbound", "sim-rewarded-beatbound", "sim-native-beatbound")]
    [InlineData(true, "sim-test-banner", "sim-test-interstitial-video", "sim-test-rewarded", "sim-test-native-video")]
    public void LoadsAskTheUnitsOfTheTestSwitchWithTheStandardRequest(bool test, string banner, string inter, string reward, string native)
    {
        using var game = Game("--Ads:Test=" + test);
        game.Host.RunFor(1);
        var net = Net(game);
        Assert.True(net.Initialized);
        Assert.Equal("ca-app-pub-0000000000000000~1000000001", net.AppId);
        Assert.True(net.PausesInBackground);
        // Compares the whole dictionary: a kind not yet requested, an extra kind or a wrong unit
        // fails.
        Assert.Equal(new Dictionary<string, string> { ["banner"] = banner, ["interstitial"] = inter, ["rewarded"] = reward, ["native"] = native }, net.LastUnit);

        var r = GMS_ADS.CreateAdRequest();
        Assert.Equal(["SIMULATOR", "0123456789ABCDEF0123456789ABCDEF"], r.TestDevices);
        Assert.Equal(["game"], r.Keywords);
        // ChildDirected is nullable, and an explicit false differs here from leaving it unset.
        Assert.Equal(("male", new DateOnly(1985, 1, 1), (bool?)false), (r.Gender, r.Birthday, r.ChildDirected));
        Assert.Equal("9B30FF", r.Extras["color_bg"]);
        // Requests are built anew per call, so changing one cannot alter another.
        Assert.NotSame(r, GMS_ADS.CreateAdRequest());
    }

    [Fact]
    public void TheBannerShowsWithTheShopAndGoesWithItAndTheNativeAdFillsTheResultsPanelOnce()
    {
        using var game = Game();
        BootPastInterstitial(game);
        var net = Net(game);
        Assert.Null(net.ShownBanner);
        GMS_MENUGAME.instance!.Button_ShopItem_Click();
        game.Host.RunFor(0.5);
        Assert.NotNull(net.ShownBanner);
        GMS_SHOPITEM.instance!.Button_ShopItem_Hide();
        game.Host.RunFor(0.5);
        Assert.Null(net.ShownBanner);

        var ads = GMS_ADS.instance!;
        Assert.NotNull(ads.nativeAd);
        // Raised by hand to stand for a native ad ready to show. ShowAds_Native uses it up, as the
        // last check confirms.
        ads.isNativeDone = true;
        ads.ShowAds_Native();
        Assert.False(ads.ButtonDownloadOFF!.ActiveSelf);
        Assert.Equal(ads.nativeAd!.Headline, ads.adHeadLine!.Text);
        Assert.Equal("INSTALL", ads.adCallToAction!.Text);
        // Same demands the very image object the ad holds, not an equal copy.
        Assert.Same(ads.nativeAd.Images[0], ads.adImage!.Picture);
        Assert.Equal(6, ads.nativeAd.Registered.Count);
        Assert.False(ads.isNativeDone);
    }
}
