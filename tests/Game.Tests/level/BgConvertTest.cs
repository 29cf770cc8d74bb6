/*
 * Checks the background themes held by f.Play.Themes, driving them through a TrackFixture whose
 * clock moves only when a test runs it. Three tests call LoadBG first, because it chooses the
 * picture set that ConvertBG and LoadResetBG then work within. ConvertBG steps to the next theme
 * and starts a fade, so those tests run the host for just over a second before reading settled
 * pictures. The last test skips LoadBG and looks at tile colours on a laid track instead.
 */
using Beatbound.Level;
using Beatbound.Scenes;
using Beatbound.Platform.Graphics;

namespace Beatbound.Tests.Level;

public class BgConvertTest
{
    /// <summary>
    /// A missing renderer or sprite throws here, so the test stops with an exception instead of
    /// comparing an empty name.
    /// </summary>
    private static string Name(SpriteRenderer? r) => r!.Sprite!.Value.Name;
    private static string Set(SpriteRenderer? r) => r!.Sprite!.Value.Collection;

    [Fact]
    public void ThemesCycleWithACrossFadeOfTheFrontPicture()
    {
        using var f = new TrackFixture();
        var bg = f.Play.Themes;
        bg.LoadBG();
        string set = bg.setName!;
        Assert.Equal(("1", "2"), (Name(bg.sprBG), Name(bg.sprBgBack)));
        Assert.All(bg.lstRaceLoop, r => Assert.Equal(set + "/raceloop_1", r.Sprite.ToString()));

        var seen = new List<(int theme, string front, string back)>();
        // Four changes come back to theme 1; the fifth shows that the cycle goes on from there to
        // theme 2.
        for (int change = 0; change < 5; change++)
        {
            bg.ConvertBG();
            // The scenery switches at once; the front picture fades out over a second onto the back one.
            Assert.All(bg.lstRaceLoop, r => Assert.Equal("raceloop_" + bg.idBG, Name(r)));
            f.Host.RunFor(0.5);
            Assert.InRange(bg.sprBG!.Color.A, 0.05f, 0.95f);
            // Together with the 0.5 above this makes 1.01 s, just past the one-second fade, so the
            // front picture must be opaque again.
            f.Host.RunFor(0.51);
            Assert.Equal(Color.White, bg.sprBG.Color);
            seen.Add((bg.idBG, Name(bg.sprBG), Name(bg.sprBgBack)));
        }
        Assert.Equal(new[] { (2, "2", "3"), (3, "3", "4"), (4, "4", "1"), (1, "1", "2"), (2, "2", "3") }, seen);
        Assert.All(new[] { bg.sprBG!, bg.sprBgBack! }.Concat(bg.lstRaceLoop), r => Assert.Equal(set, Set(r)));
    }

    [Fact]
    public void TheSetAtPositionZeroIsNeverPicked()
    {
        using var f = new TrackFixture();
        var bg = f.Play.Themes;
        Assert.Equal(PlayScene.BackgroundSets, bg.listBGData.Select(s => s.Name));
        bg.listBGData.RemoveAt(3);
        var picked = new HashSet<string>();
        // Both remaining sets must turn up, so the loop draws often enough that missing one by
        // chance is practically ruled out.
        for (int i = 0; i < 200; i++)
        {
            bg.LoadBG();
            picked.Add(Set(bg.sprBG));
        }
        Assert.Equal(new[] { "bg_1", "bg_2" }, picked.Order());
    }

    [Fact]
    public void OnlyTheSetInUseStaysLoadedFromRunToRun()
    {
        using var f = new TrackFixture(seed: 5);
        var bg = f.Play.Themes;
        // What a window would hold: loaded ahead of a run, given back when released.
        var loaded = new HashSet<string>();
        // The two hooks keep a running picture of what is held, under names such as
        // "bg_1/raceloop_2".
        f.Host.Graphics.Preloader = s => loaded.Add(s.ToString());
        f.Host.Graphics.Releaser = s => loaded.Remove(s.ToString());
        var setsUsed = new HashSet<string>();
        for (int run = 0; run < 12; run++)
        {
            bg.LoadBG();
            string set = bg.setName!;
            setsUsed.Add(set);
            // With a max of 4 this gives eight names. Comparing the whole collection catches both
            // a picture not loaded and one left over from the previous run's set.
            var expected = Enumerable.Range(1, bg.max).SelectMany(i => new[] { $"{set}/{i}", $"{set}/raceloop_{i}" });
            Assert.Equal(expected.Order(), loaded.Order());
        }
        // If each run drew the same set, the comparison above would never have seen a set given
        // back.
        Assert.True(setsUsed.Count >= 2, "the runs should have used more than one set");
    }

    [Fact]
    public void ARestartGoesBackToThemeOneInTheSameSet()
    {
        using var f = new TrackFixture(seed: 3);
        var bg = f.Play.Themes;
        bg.LoadBG();
        string set = Set(bg.sprBG);
        bg.ConvertBG();
        f.Host.RunFor(1.1);
        bg.ConvertBG();
        f.Host.RunFor(1.1);
        // Two changes have reached theme 3 by now, so a return to theme 1 is a real move.
        bg.LoadResetBG();
        Assert.Equal(1, bg.idBG);
        Assert.Equal((set, "1", "2"), (Set(bg.sprBG), Name(bg.sprBG), Name(bg.sprBgBack)));
        Assert.All(bg.lstRaceLoop, r => Assert.Equal(set + "/raceloop_1", r.Sprite.ToString()));
    }

    [Fact]
    public void TilesTakeTheThemeColourAtOnceOrOverASecond()
    {
        using var f = new TrackFixture();
        f.AddMap(1, TrackFixture.MapOf(30));
        f.Lay(1, 1);
        var bg = f.Play.Themes;
        Assert.Equal(new[]
        {
            Color.FromBytes(0, 200, 255), Color.FromBytes(100, 255, 230), Color.FromBytes(230, 0, 255), Color.FromBytes(255, 60, 0),
        }, bg.lstColor);
        // A fresh track shows the template's face, the first theme's colour.
        Assert.All(f.Infos, i => Assert.Equal(bg.lstColor[0], i.Node!.Color));

        bg.ConvertBG();
        // Tiles 2 to 16 fade to the new colour, while tile 17 takes it at once through OnNote.
        // Tile 1 is left alone, and the last line checks that it keeps the old colour.
        for (int i = 2; i < 17; i++) f.Infos[i].ConvertColorNote();
        f.Tiles[17].SetActive(true);
        f.Infos[17].OnNote();
        Assert.Equal(bg.lstColor[1], f.Infos[17].Node!.Color);
        f.Host.RunFor(0.5);
        var halfway = f.Infos[2].Node!.Color;
        Assert.NotEqual(bg.lstColor[0], halfway);
        Assert.NotEqual(bg.lstColor[1], halfway);
        f.Host.RunFor(0.51);
        Assert.All(f.Infos.Skip(2).Take(16), i => Assert.Equal(bg.lstColor[1], i.Node!.Color));
        Assert.Equal(bg.lstColor[0], f.Infos[1].Node!.Color);
    }
}
