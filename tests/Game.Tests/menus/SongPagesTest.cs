/*
 * Drives the song list's two pages, all songs and new songs, and checks the drawn entries against
 * the catalogue and the stored stars. Each test builds its own MenuGame, on the packaged catalogue
 * or on one made by Catalogue, and reads the result from the list's entries and entriesNew. Stars
 * are stored under the song's id and then the mode, so KEY_LEVEL_STAR3_2 is song 3 in mode 2.
 * Values must be stored before the list is drawn, or before ReloadLevel, to show up.
 */
using System.Text.Json;
using Beatbound.Menus;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.UI;

namespace Beatbound.Tests.MenuScreens;

public class SongPagesTest
{
    /// <summary>
    /// Builds a catalogue in JSON where only singer and status vary. Ids follow the argument order
    /// from 1, so the song given first is id 1 and is found at entries[0]; the anonymous property
    /// names become the JSON keys as written.
    /// </summary>
    private static string Catalogue(params (string singer, int status)[] songs)
        => JsonSerializer.Serialize(new
        {
            Level = songs.Select((s, i) => new
            {
                id = i + 1, name = "Song " + (i + 1), singer = s.singer, speed = 800, type1 = 0, price1 = 0, type2 = 1, price2 = 0, type3 = 2, price3 = 50, status = s.status,
            }),
        });

    [Fact]
    public void NewSongsGetTwinsNumberedInCatalogueOrderWithATintedBadge()
    {
        using var m = new MenuGame();
        var list = m.List;
        // The expected ids come from the loaded catalogue in its own order, so the test holds
        // whichever songs are marked new.
        var news = Beatbound.Data.GMS_DATA.listLevels.Where(l => l.status == 1).Select(l => l.id).ToArray();
        Assert.Equal(news, list.entriesNew.Select(e => e.idLevel));
        Assert.Equal(news.Length, list.ContentNew!.Transform.ChildCount);
        for (int n = 0; n < news.Length; n++)
        {
            var twin = list.entriesNew[n];
            var all = list.entries[news[n] - 1];
            // Both entries of a song carry the same idNew, but they print different numbers: song
            // 5, the first new one, reads 1 on the new page and 5 on the page of all songs.
            Assert.Equal((n + 1, n + 1), (twin.idNew, all.idNew));
            Assert.Equal((n + 1).ToString(), twin.ID!.Text);
            Assert.Equal(news[n].ToString(), all.ID!.Text);
            Assert.Equal(all.HEADLEVEL!.Sprite, twin.HEADLEVEL!.Sprite); // the same picture, the rotation not advanced again
            foreach (var e in new[] { all, twin })
            {
                Assert.True(e.STATUS!.SceneObject.ActiveSelf);
                Assert.Equal(Color.FromBytes(255, 0, 255, 255), e.STATUS.Color);
                Assert.Equal("NEW", e.STATUSTEXT!.Text);
            }
        }
        Assert.All(list.entries.Where(e => e.status != 1), e =>
        {
            // New songs are numbered from 1, which leaves 0 to mean "not new".
            Assert.Equal(0, e.idNew);
            Assert.False(e.STATUS!.SceneObject.ActiveSelf);
        });
    }

    [Fact]
    public void HeadPicturesRotatePerFeaturedArtistAndOthersShareOneRotation()
    {
        var a = Enumerable.Range(1, 3).Select(i => new SpriteRef("heads", "a" + i)).ToList();
        var others = new[] { new SpriteRef("heads", "o1"), new SpriteRef("heads", "o2") };
        using var m = new MenuGame(
            g => g.Maps["catalogue"] = Catalogue(("Ann", 0), ("Bo", 0), ("Ann", 1), ("ann", 0), ("Ann", 0), ("Zed", 0), ("Ann", 0), ("Bo", 0), ("Ann ", 0), ("Yul", 0)),
            _ =>
            {
                var list = GMS_LEVEL.instance!;
                list.FeaturedArtists[0] = "Ann";
                // The packaged pictures are cleared out first; left in, they would take turns in
                // the rotation and shift the expected names.
                list.lstHeadArtist[0].Clear();
                list.lstHeadArtist[0].AddRange(a);
                list.FeaturedArtists[1] = "Bo";
                list.lstHeadArtist[1].Clear();
                list.lstHeadArtist[1].Add(new SpriteRef("heads", "b1"));
                list.lstOther.Clear();
                list.lstOther.AddRange(others);
            });
        // Ann's songs 1, 3, 5 and 7 get a1, a2, a3 and then a1 again, while Bo's single picture
        // repeats. Songs 4, 6, 9 and 10 alternate o1 and o2 although their singers differ. Song 3
        // is new and so drawn twice; had its twin taken a turn, song 5 would not get a3.
        var heads = m.List.entries.Select(e => e.HEADLEVEL!.Sprite!.Value.Name).ToArray();
        // Exact names only: "ann" and "Ann " are other singers.
        Assert.Equal(["a1", "b1", "a2", "o1", "a3", "o2", "a1", "b1", "o1", "o2"], heads);
    }

    [Fact]
    public void ACatalogueWithoutNewSongsLeavesTheNewPageEmpty()
    {
        // Status 2 is included to show that only status 1 puts a song on the new page.
        using var m = new MenuGame(g => g.Maps["catalogue"] = Catalogue(("Ann", 0), ("Bo", 2), ("Cy", 0)));
        Assert.Equal(0, m.List.ContentNew!.Transform.ChildCount);
        Assert.All(m.List.entries, e => Assert.Equal(0, e.idNew));
        m.Click(m.List.BUTTON_NEW!);
        Assert.Equal(2, m.List.iMenuShow);
        Assert.True(m.List.MENU_NEW!.ActiveSelf);
    }

    [Fact]
    public void OnlyAnOpenedSongShowsStarsAndOnlyThreeStarsLightOne()
    {
        // Stored once the menu is up, before the list is drawn: song 1 is opened, song 4 is not.
        using var m = new MenuGame(whenMenuIsUp: g =>
        {
            g.Prefs.SetInt("KEY_LEVEL_STAR1_1", 3);
            g.Prefs.SetInt("KEY_LEVEL_STAR1_2", 2);
            g.Prefs.SetInt("KEY_LEVEL_STAR4_1", 3);
        });
        var one = m.List.entries[0];
        Assert.True(one.STARALL!.ActiveSelf);
        // Two stars in mode 2 and nothing stored for mode 3 both leave the star off.
        Assert.Equal(new SpriteRef?[] { m.List.Star_1_On, m.List.Star_2_Off, m.List.Star_3_Off }, new[] { one.STAR1!.Sprite, one.STAR2!.Sprite, one.STAR3!.Sprite });
        var four = m.List.entries[3];
        // Song 4 has three stars stored in mode 3, yet the whole star row stays hidden because the
        // song is not opened.
        Assert.False(four.STARALL!.ActiveSelf);
        Assert.Equal(m.List.Button_Blue, four.BUTTONPLAY!.Sprite);
    }

    [Fact]
    public void TabsSwitchPagesAndTheShownTabOnlyRepaints()
    {
        using var m = new MenuGame();
        var l = m.List;
        m.Click(l.BUTTON_ALL!); // already shown
        Assert.Equal(["click"], m.Effects());
        Assert.Equal((1, true, false), (l.iMenuShow, l.MENU_ALL!.ActiveSelf, l.MENU_NEW!.ActiveSelf));
        Assert.Equal((l.colorShow, l.colorShow), (l.BUTTON_ALL!.Color, l.TXT_ALL!.Color));
        Assert.Equal((l.ColorHideButton, l.ColorHideText), (l.BUTTON_NEW!.Color, l.TXT_NEW!.Color));

        m.Click(l.BUTTON_NEW);
        Assert.Equal((2, false, true), (l.iMenuShow, l.MENU_ALL.ActiveSelf, l.MENU_NEW.ActiveSelf));
        Assert.Equal((l.colorShow, l.colorShow), (l.BUTTON_NEW.Color, l.TXT_NEW.Color));
        Assert.Equal((l.ColorHideButton, l.ColorHideText), (l.BUTTON_ALL.Color, l.TXT_ALL.Color));
        // Pins the dimmed colour itself, since the comparisons above would pass with any value in
        // ColorHideText.
        Assert.Equal(Color.FromBytes(255, 255, 255, 125), l.TXT_ALL.Color);

        m.Click(l.BUTTON_NEW);
        Assert.Equal(2, l.iMenuShow);
        m.Click(l.BUTTON_ALL);
        Assert.Equal((1, true, false), (l.iMenuShow, l.MENU_ALL.ActiveSelf, l.MENU_NEW.ActiveSelf));
    }

    [Fact]
    public void AfterARunThePlayedEntryAndItsTwinAreRedrawnAsTheShownPageDecides()
    {
        using var m = new MenuGame();
        var l = m.List;
        // Song 5 is new and not opened; a run of it (the picker plays whatever is asked) ends with three stars.
        m.Click(l.BUTTON_NEW!);
        var twin = l.entriesNew[0];
        var all = l.entries[4];
        // Touching the twin makes it the played entry, from which ReloadLevel must also find the
        // entry on the other page.
        twin.LevelClick();
        m.Prefs.SetInt("KEY_LEVEL_STAR5_1", 3);
        l.ReloadLevel();
        // From the "New" page the "All" page's entry of the song is redrawn too, opened though never stored as such.
        Assert.Equal(0, m.Prefs.GetInt("KEY_LEVEL5"));
        foreach (var e in new[] { twin, all })
        {
            Assert.Equal(l.Button_Green, e.BUTTONPLAY!.Sprite);
            Assert.Equal(l.Star_1_On, e.STAR1!.Sprite);
        }

        // From the "All" page a song that is not new redraws only its own entry.
        m.Picker.ButtonHideMode();
        // Gives the picker time to close before the tab is clicked.
        m.Game.Host.RunFor(0.3);
        m.Click(l.BUTTON_ALL!);
        m.Prefs.SetInt("KEY_LEVEL_STAR12_1", 3); // song 12, new, not touched: must stay as drawn
        m.Prefs.SetInt("KEY_LEVEL_STAR3_2", 3);
        l.entries[2].LevelClick();
        l.ReloadLevel();
        Assert.Equal(l.Star_2_On, l.entries[2].STAR2!.Sprite);
        // Song 12 is the second new song, so it is checked on both pages. Its three stored stars
        // would have turned the button green if ReloadLevel had redrawn it.
        Assert.Equal(l.Button_Blue, l.entries[11].BUTTONPLAY!.Sprite);
        Assert.Equal(l.Button_Blue, l.entriesNew[1].BUTTONPLAY!.Sprite);

        // The next start draws the entries from the store again: song 5 is not opened there.
        m.Game.Prefs.Flush();
        // Sharing the first game's prefs carries over only what was stored, so an entry that was
        // merely redrawn as opened falls back.
        using var next = new MenuGame(prefs: m.Game.Prefs);
        Assert.Equal(next.List.Button_Blue, next.List.entries[4].BUTTONPLAY!.Sprite);
        Assert.Equal(next.List.Star_2_On, next.List.entries[2].STAR2!.Sprite);
    }

    [Fact]
    public void TheWheelGlidesTheListAndADragNeverTouchesAnEntry()
    {
        using var m = new MenuGame();
        var page = m.List.MENU_ALL!;
        var scroll = page.GetComponent<UiScrollView>()!;
        var window = page.GetComponent<UiRect>()!.CanvasRect;
        // A list that fits its window could not scroll, and the checks below would prove nothing.
        Assert.True(scroll.MaxScroll > 0);
        var host = m.Game.Host;
        host.Script.MoveTo(window.Center.X, window.Center.Y);
        host.Script.Scroll(-2); // towards the player: further down the list
        host.Step();
        host.Step();
        float early = scroll.ScrollPosition;
        host.RunFor(1);
        Assert.InRange(early, 1f, 299f); // on its way, not jumped
        // Two notches move the list 300, or 150 a notch. The 50 notches back would overshoot the
        // top by far, so the 0 below shows the clamp.
        Assert.Equal(300f, scroll.ScrollPosition);
        host.Script.Scroll(50);
        host.RunFor(1);
        Assert.Equal(0f, scroll.ScrollPosition); // never past the top

        // A drag upward over an entry moves the list the same distance and opens nothing.
        var entry = m.List.entries[1].GetComponent<UiRect>()!.CanvasRect.Center;
        host.Script.Press(entry.X, entry.Y);
        host.Step();
        for (int i = 1; i <= 10; i++)
        {
            host.Script.MoveTo(entry.X, entry.Y + 20 * i);
            host.Step();
        }
        // Checked while the finger is still down. The ten moves add up to 200, and the range below
        // tolerates up to 50 of it not reaching the list.
        Assert.True(scroll.IsDragging);
        Assert.InRange(scroll.ScrollPosition, 150f, 200f);
        host.Script.Release();
        // Waits long enough for the picker to appear, had the release counted as a touch.
        host.RunFor(0.5);
        Assert.False(m.List.SHOWMODE!.ActiveSelf);
        Assert.Null(m.List.InfoLevelPlaying);

        // A still press on an entry is a touch.
        var now = m.List.entries[3].GetComponent<UiRect>()!.CanvasRect.Center;
        // This centre was read after the drag, because the entries have moved with the list.
        m.Game.Tap(now.X, now.Y);
        Assert.True(m.Picker.SceneObject.ActiveSelf);
        Assert.Same(m.List.entries[3], m.List.InfoLevelPlaying);
    }
}
