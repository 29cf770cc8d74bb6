using System.Text.RegularExpressions;
using Beatbound.Boot;
using Beatbound.Data;
using Beatbound.Menus;
using Beatbound.Platform.Input;
using Beatbound.Platform.Storage;
using Beatbound.Platform.UI;
using Beatbound.Services;

namespace Beatbound.Tests.Boot;

public class BootSequenceTest
{
    [Fact]
    public void LoaderStepsRunAtTheirTimes()
    {
        using var game = new GameHarness();
        game.Boot();
        var steps = game.LogLines
            .Select(l => Regex.Match(l, @"Start-up step (\d) at ([0-9.]+) s"))
            .Where(m => m.Success)
            .Select(m => (int.Parse(m.Groups[1].Value), double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();
        // The comparison covers the whole list, so a missing, repeated or reordered step fails
        // just as a wrong time does. The times are parsed from the log text, which ties this test
        // to the wording and rounding of that line.
        Assert.Equal(new[] { (1, 0.0), (2, 0.2), (3, 1.2), (4, 2.4), (5, 2.6), (6, 2.7), (7, 3.2) }, steps);
    }

    [Fact]
    public void FirstStartDressesBallOneAndOpensSongsOneToThree()
    {
        using var game = new GameHarness();
        game.Boot();
        Assert.Equal(1, GMS_GAMEMANAGER.instance!.matBallPlay!.Id);
        Assert.Equal(GMS_DATA.listLevels.Count, GMS_LEVEL.instance!.entries.Count);
        Assert.Equal(new[] { 1, 2, 3 }, GMS_DATA.listLevels.Where(l => game.Prefs.GetInt("KEY_LEVEL" + l.id) == 1).Select(l => l.id));
    }

    [Fact]
    public void MenuShowsAtOnePointTwoSecondsAndSongListAtThreePointTwo()
    {
        using var game = new GameHarness(Prefs(("KEY_DIAMOND", 1234)));
        var host = game.Host;
        Assert.True(host.RunUntil(() => GMS_LOADDATAOPENGAME.instance != null, 2));
        var loader = GMS_LOADDATAOPENGAME.instance!;

        // Counted in sixtieths of a second, the first loader time at or past 1.18 is 71/60 = 1.183
        // s. The single Step below then reaches 72/60 = 1.2 s, where step 3 runs, so the menu must
        // be absent before that frame and present after it.
        Assert.True(host.RunUntil(() => loader.LoaderTime >= 1.18, 5));
        Assert.Null(GMS_MENUGAME.instance);
        host.Step();
        Assert.True(GMS_MENUGAME.instance!.IsActiveAndEnabled);
        Assert.Equal("1234", GMS_MENUGAME.instance.txtCoin!.Text);
        Assert.Empty(GMS_LEVEL.instance!.entries);

        Assert.True(host.RunUntil(() => GMS_LEVEL.instance.entries.Count > 0, 3));
        Assert.InRange(loader.LoaderTime, 3.19, 3.21);
    }

    /// <summary>
    /// What the frame shows is whole when an opaque picture fills the canvas on a layer above the play world:
    /// the opening picture, or the menu's background once the menu is up.
    /// </summary>
    private static string? WholeScreen(Beatbound.Platform.Hosting.HeadlessHost host)
    {
        if (host.ActiveScene == null) return null;
        var images = new List<UiImage>();
        foreach (var root in host.ActiveScene.Roots) root.GetComponentsInChildren(images);
        foreach (var img in images)
        {
            if (!img.IsActiveAndEnabled || img.Color.A < 1f) continue;
            var canvas = FindCanvas(img.SceneObject);
            if (canvas == null || canvas.SortOrder <= Beatbound.Scenes.GameScenes.PlayLayer) continue;
            var r = img.SceneObject.GetComponent<UiRect>()?.CanvasRect ?? Canvas.Bounds;
            if (r.X <= 0 && r.Y <= 0 && r.X + r.Width >= Canvas.WIDTH && r.Y + r.Height >= Canvas.HEIGHT)
                return img.SceneObject.Transform.Parent?.SceneObject.Name + "/" + img.SceneObject.Name;
        }
        return null;
    }

    private static Canvas? FindCanvas(Beatbound.Platform.Scenes.SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    [Fact]
    public void FirstSecondsShowTheOpeningPictureOrTheMenuNeverTheEmptyWorld()
    {
        using var game = new GameHarness(Prefs());
        var host = game.Host;
        var shown = new List<string>();
        // Every frame of the first four seconds, after the frame's work, as it is drawn.
        for (int f = 0; f < 240; f++)
        {
            host.Step();
            string? whole = WholeScreen(host);
            Assert.True(whole != null, $"frame {f} ({f / 60.0:0.00} s) shows a half-built screen");
            if (shown.Count == 0 || shown[^1] != whole) shown.Add(whole);
        }
        // The opening picture hands over to the menu and is gone once the menu is up (it would hide it).
        Assert.Equal("MENU/BgMenu", shown[^1]);
        Assert.True(GMS_MENUGAME.instance!.IsActiveAndEnabled);
        Assert.Contains(shown, s => s.StartsWith("OpeningCover"));
    }

    [Fact]
    public void StoredBallOutsideTheShopWearsBallOne()
    {
        using var game = new GameHarness(Prefs(("KEY_ITEMSELECTED", 999)));
        game.Boot();
        Assert.Equal(1, GMS_GAMEMANAGER.instance!.matBallPlay!.Id);
        // The fallback changes only what is worn: the stored 999 is left as it was rather than
        // being overwritten with 1.
        Assert.Equal(999, game.Prefs.GetInt("KEY_ITEMSELECTED"));
    }

    [Fact]
    public void StoredBallIsWorn()
    {
        using var game = new GameHarness(Prefs(("KEY_ITEMSELECTED", 4)));
        game.Boot();
        Assert.Equal(4, GMS_GAMEMANAGER.instance!.matBallPlay!.Id);
    }

    [Fact]
    public void LoaderSwallowsPressesUntilStartUpIsComplete()
    {
        using var game = new GameHarness();
        var host = game.Host;
        Assert.True(host.RunUntil(() => GMS_MENUGAME.instance != null, 3));
        // A press on the menu while the loader is still there is taken by the loader's cover.
        host.Script.Press(360, 640);
        host.Step();
        Assert.True(host.Input.PointerOverUi);
        Assert.IsType<UiImage>(host.Ui.HitTest(new System.Numerics.Vector2(360, 640)));
        Assert.Equal("LoadDataOpenGame", host.Ui.HitTest(new System.Numerics.Vector2(360, 640))!.SceneObject.Name);
        host.Script.Release();
        game.Boot();
        host.Step();
        // The null-conditional lets a press that hits nothing pass too; what matters is that the
        // loader's cover no longer takes it.
        Assert.NotEqual("LoadDataOpenGame", host.Ui.HitTest(new System.Numerics.Vector2(360, 640))?.SceneObject.Name);
    }

    [Fact]
    public void WithNoInterstitialTheLoaderGoesDuringStepSeven()
    {
        // The ad network is asked (coding switch off) but has nothing to give: no interstitial is ever loaded.
        using var game = new GameHarness(null, "--Ads:Coding=false", "--Ads:Offline=true");
        var host = game.Host;
        Assert.True(host.RunUntil(() => GMS_ADS.instance != null, 2));
        Assert.False(GMS_ADS.instance!.isCoding);
        Assert.True(host.RunUntil(() => GMS_LEVEL.instance is { entries.Count: > 0 }, 6));
        // Destroyed at the end of the very frame that ran step 7.
        Assert.Null(GMS_LOADDATAOPENGAME.instance);
    }

    [Fact]
    public void WithTheCodingSwitchTheLoaderGoesOnTheNextFrame()
    {
        using var game = new GameHarness();
        var host = game.Host;
        Assert.True(host.RunUntil(() => GMS_ADS.instance != null, 2));
        GMS_ADS.instance!.isCoding = true;
        Assert.True(host.RunUntil(() => GMS_LEVEL.instance is { entries.Count: > 0 }, 6));
        // Same stopping frame as in the test above, but here the loader must outlive it and go
        // during the one Step that follows.
        Assert.NotNull(GMS_LOADDATAOPENGAME.instance);
        host.Step();
        Assert.Null(GMS_LOADDATAOPENGAME.instance);
    }

    [Fact]
    public void UnusableCatalogueStopsTheStartWithOneClearLine()
    {
        using var game = new GameHarness();
        var host = game.Host;
        Assert.True(host.RunUntil(() => GMS_LOADDATAOPENGAME.instance != null, 2));
        // Swap the catalogue text the scene carries before the store's creation step copies it.
        var data = host.ActiveScene!.FindComponent<GMS_DATA>()!;
        // The only entry has id 2 where the first must have id 1, so the text is valid JSON and
        // fails on the id rule alone.
        data.AssetData = new TextResource("Resources/catalogue.json", "{\"Level\":[{\"id\":2}]}");
        Assert.True(host.RunUntil(() => host.QuitRequested, 2));
        Assert.Equal(2, host.ExitCode);
        // Assert.Single fails on no match and on two, and returns the matching line for the checks
        // below.
        var line = Assert.Single(game.LogLines, l => l.Contains("Critical"));
        Assert.Contains("Resources/catalogue.json", line);
        Assert.Contains("ids must run 1, 2, 3", line);
    }

    // Garbage, or a table whose ball id is not a number: the start stops as for a broken catalogue, without a stack trace.
    [Theory]
    [InlineData("#!garbage", "not valid JSON")]
    [InlineData("{\"balls\":[{\"id\":\"x\"}]}", "entry 1: \"id\" is not a whole number")]
    public void UnusableBallTableStopsTheStartWithOneClearLine(string table, string fault)
    {
        using var game = new GameHarness();
        game.Maps[BallSkins.RESOURCE_PATH] = table;
        var host = game.Host;
        Assert.True(host.RunUntil(() => host.QuitRequested, 3));
        Assert.Equal(2, host.ExitCode);
        var line = Assert.Single(game.LogLines, l => l.Contains("Critical"));
        Assert.Contains("The ball-skin table Resources/balls.json cannot be used", line);
        Assert.Contains(fault, line);
        Assert.DoesNotContain(game.LogLines, l => l.StartsWith("Error") || l.Contains("Exception"));
        // The rest of the start never ran: no menu came up behind the message.
        Assert.Null(GMS_LEVEL.instance);
    }

    /// <summary>
    /// Builds a store that looks like an earlier run. KEY_OPENGAME must be 101, because a store
    /// with another layout version is reset at start-up and the seeded values would be lost. The
    /// caller's pairs are written last, so they can also override these two defaults.
    /// </summary>
    private static MemoryPreferenceStore Prefs(params (string key, int value)[] values)
    {
        var p = new MemoryPreferenceStore();
        p.SetInt("KEY_OPENGAME", 101);
        p.SetInt("KEY_LEVEL1", 1);
        foreach (var (k, v) in values) p.SetInt(k, v);
        return p;
    }
}
