/*
 * Checks the mode picker from the player's side: unlocking a mode with diamonds or a video,
 * playing a free or unlocked one, moving the highlight by key or mouse, and entering and leaving
 * the duel lobby. A test stores its balance, flags and scores first, opens a song, presses a mode
 * entry, then compares the stored keys with what the entry shows. KEY_LEVEL followed by song and
 * mode is a mode's unlock flag; with the song alone it is the song's own flag. An unlocking press
 * and a playing press are separate, which is why many tests end by checking that no run is armed.
 */
using Beatbound.Menus;
using Beatbound.Play;
using Beatbound.Platform.Input;

namespace Beatbound.Tests.MenuScreens;

// Catalogue facts the tests lean on (Resources/catalogue.json): song 1 mode 1 is free, mode 2 by video, mode 3
// 60 diamonds; song 2 mode 2 is 50 diamonds; song 4 is not opened at first, its mode 1 by video, mode 2 80 and
// mode 3 100 diamonds; song 5 is new and not opened, its mode 1 60 diamonds.
public class ModePickerTest
{
    /// <summary>
    /// True once the player controller exists, has isStartGame set and holds at least one note; a
    /// missing controller counts as not armed. Tests wait on it to see a song start and assert its
    /// opposite to prove that a press did not start one.
    /// </summary>
    private static bool Armed(MenuGame m) => GMS_PLAYERCONTROLLER.instance is { isStartGame: true } b && b.lstNote.Count > 0;

    [Fact]
    public void ABalanceEqualToThePriceBuysTheModeLeavesNothingAndOpensTheNewSongOnBothPages()
    {
        using var m = new MenuGame();
        m.Prefs.SetInt("KEY_DIAMOND", 60);
        // Entries are indexed by song number less one, so this is song 5 on the full list. Its
        // twin stands on the page of new songs and is a separate object, so an unlock has to
        // redraw both.
        var all = m.List.entries[4];
        var twin = m.List.entriesNew[0];
        Assert.Equal((5, 5), (all.idLevel, twin.idLevel));
        Assert.Equal(m.List.Button_Blue, twin.BUTTONPLAY!.Sprite);

        m.Click(all);
        m.Game.Host.RunFor(0.3);
        Assert.Equal(GMS_InfoMode.COINS_TEXT, m.Picker.IM_1!.BestScoreMode!.Text);
        Assert.Equal("60", m.Picker.IM_1.PriceLock!.Text);
        m.Effects();
        m.Click(m.Picker.IM_1);

        Assert.Equal(0, m.Prefs.GetInt("KEY_DIAMOND"));
        // Two flags are written because the song itself was not opened yet: the first for mode 1,
        // the second for the song.
        Assert.Equal((1, 1), (m.Prefs.GetInt("KEY_LEVEL5_1"), m.Prefs.GetInt("KEY_LEVEL5")));
        Assert.Equal(["unlock_song"], m.Effects());
        // Both entries of the new song are drawn opened.
        Assert.Equal(m.List.Button_Green, all.BUTTONPLAY!.Sprite);
        Assert.Equal(m.List.Button_Green, twin.BUTTONPLAY.Sprite);
        Assert.True(twin.STARALL!.ActiveSelf);
        // The entry shows its play face and best score; the counter counts down to the balance.
        Assert.True(m.Picker.IM_1.PLAY!.ActiveSelf);
        Assert.False(m.Picker.IM_1.PriceLock.SceneObject.ActiveSelf);
        Assert.Equal("Bestscores: 0", m.Picker.IM_1.BestScoreMode.Text);
        Assert.True(m.Picker.IM_1.UIButtonPlay!.Interactable);
        // The balance was already 0 on the click; the label needs about a second to count down to
        // it.
        m.Game.Host.RunFor(1.1);
        Assert.Equal("0", m.Menu.txtCoin!.Text);

        // Unlocking never starts the song.
        Assert.True(m.Picker.SceneObject.ActiveSelf);
        Assert.True(m.Menu.SceneObject.ActiveSelf);
        Assert.False(Armed(m));
    }

    [Fact]
    public void ABalanceBelowThePriceSpendsNothingAndThePressCanBeMadeAgain()
    {
        using var m = new MenuGame();
        // One short of the price of 60, the nearest balance that must be refused.
        m.Prefs.SetInt("KEY_DIAMOND", 59);
        m.OpenSong(5);
        m.Click(m.Picker.IM_1!);
        // A whole second passes so that a late payment or a late start would show in the checks
        // below.
        m.Game.Host.RunFor(1);
        Assert.Equal(59, m.Prefs.GetInt("KEY_DIAMOND"));
        Assert.Equal((0, 0), (m.Prefs.GetInt("KEY_LEVEL5_1"), m.Prefs.GetInt("KEY_LEVEL5")));
        Assert.True(m.Picker.IM_1.UIButtonPlay!.Interactable);
        Assert.Equal(GMS_InfoMode.COINS_TEXT, m.Picker.IM_1.BestScoreMode!.Text);
        Assert.False(Armed(m));
    }

    [Fact]
    public void AVideoUnlocksTheModeOnTheFrameAfterItAndTheButtonWaitsMeanwhile()
    {
        using var m = new MenuGame();
        m.OpenSong(4);
        var entry = m.Picker.IM_1!;
        Assert.True(entry.ADS!.ActiveSelf);
        Assert.Equal(GMS_InfoMode.VIDEO_TEXT, entry.BestScoreMode!.Text);

        // The press is stepped by hand, one frame at a time, because the state between asking for
        // the video and being paid lasts a single frame and has to be looked at.
        m.Game.Host.Script.Press(Center(entry).X, Center(entry).Y);
        m.Game.Host.Step();
        m.Game.Host.Script.Release();
        m.Game.Host.Step(); // the click: the video is asked for, the button waits
        Assert.False(entry.UIButtonPlay!.Interactable);
        Assert.Equal(0, m.Prefs.GetInt("KEY_LEVEL4_1"));
        m.Game.Host.Step(); // paid
        Assert.Equal((1, 1), (m.Prefs.GetInt("KEY_LEVEL4_1"), m.Prefs.GetInt("KEY_LEVEL4")));
        Assert.True(entry.UIButtonPlay.Interactable);
        Assert.True(entry.PLAY!.ActiveSelf);
        Assert.False(entry.ADS.ActiveSelf);
        Assert.Equal(m.List.Button_Green, m.List.entries[3].BUTTONPLAY!.Sprite);
        m.Game.Host.RunFor(1);
        Assert.False(Armed(m));
        Assert.True(m.Menu.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Gives the middle of the entry in canvas coordinates, the same ones the scripted pointer
    /// takes. The entry must have a UiRect, or this throws.
    /// </summary>
    private static System.Numerics.Vector2 Center(GMS_InfoMode e) => e.GetComponent<Platform.UI.UiRect>()!.CanvasRect.Center;

    [Fact]
    public void UnlockingAModeOfAnOpenedSongWritesOnlyItsFlagAndRedrawsNoEntry()
    {
        using var m = new MenuGame();
        m.Prefs.SetInt("KEY_DIAMOND", 70);
        var entry = m.List.entries[1];
        // Stored after the list was drawn: a redraw would light star 1.
        m.Prefs.SetInt("KEY_LEVEL_STAR2_1", 3);
        m.OpenSong(2);
        m.Click(m.Picker.IM_2!);
        // Mode 2 costs 50, so 70 leaves 20.
        Assert.Equal((20, 1), (m.Prefs.GetInt("KEY_DIAMOND"), m.Prefs.GetInt("KEY_LEVEL2_2")));
        // Star 1 is still dark although three stars are stored by now, which proves that the entry
        // was not drawn again.
        Assert.Equal(m.List.Star_1_Off, entry.STAR1!.Sprite);
    }

    [Fact]
    public void AFreeModePlaysAtOnceAndNeverWritesItsFlag()
    {
        using var m = new MenuGame();
        m.OpenSong(1);
        m.Effects();
        m.Click(m.Picker.IM_1!);
        Assert.Equal(["play"], m.Effects());
        Assert.True(m.Picker.isLeaving);
        // The panel closes in 0.2 s, the cover comes up in 0.25 s, then the menu gives way to the play screen.
        m.Game.Host.RunFor(0.21);
        Assert.False(m.Picker.SceneObject.ActiveSelf);
        Assert.True(m.Menu.SceneObject.ActiveSelf);
        Assert.True(m.Picker.Loading!.SceneObject.ActiveSelf);
        // At 0.21 s the panel's 0.2 s are over but the cover's 0.25 s are not, so the alpha is
        // checked as a range. Changing either duration means choosing a new moment to look.
        Assert.InRange(m.Picker.Loading.Color.A, 0.5f, 1f);
        Assert.True(m.Game.Host.RunUntil(() => Armed(m), 10));
        Assert.False(m.Menu.SceneObject.ActiveSelf);
        Assert.True(GMS_GAMEPLAY.instance!.SceneObject.ActiveSelf);
        Assert.Equal((1, 1), (GMS_GAMEPLAY.instance.idLevel, GMS_GAMEPLAY.instance.idMode));
        Assert.Equal("Paper Lanterns", GMS_GAMEPLAY.instance.nameLevel);
        // A free mode needs no unlock, so playing it must leave the flag at 0 and not store a 1 as
        // a purchase does.
        Assert.Equal(0, m.Prefs.GetInt("KEY_LEVEL1_1"));
    }

    [Fact]
    public void StoredUnlocksStarsAndScoresShapeTheFaces()
    {
        using var m = new MenuGame();
        // Mode 2 of song 4 was unlocked earlier (its type is 2); mode 3 is still locked with a best of 2 stars.
        m.Prefs.SetInt("KEY_LEVEL4_2", 1);
        m.Prefs.SetInt("KEY_LEVEL_SCORE4_2", 123);
        m.Prefs.SetInt("KEY_LEVEL_STAR4_3", 2);
        // The stored values have to be in place before this call, since the faces are filled in
        // from them when the picker opens.
        m.OpenSong(4);
        var e2 = m.Picker.IM_2!;
        var e3 = m.Picker.IM_3!;
        Assert.True(e2.PLAY!.ActiveSelf);
        Assert.True(e2.IconBest!.ActiveSelf);
        Assert.Equal("Bestscores: 123", e2.BestScoreMode!.Text);
        Assert.False(e3.PLAY!.ActiveSelf);
        Assert.Equal("100", e3.PriceLock!.Text);
        // The star pictures are indexed by the stored number of stars: 2 picks the third picture,
        // and nothing stored picks the first.
        Assert.Equal(m.Picker.lstStarMode[2], e3.BestStarMode!.Sprite);
        Assert.Equal(m.Picker.lstStarMode[0], e2.BestStarMode!.Sprite);
    }

    [Fact]
    public void ALockedModeWithAnUnknownTypeKeepsItsFaceAndItsPressLeavesTheButtonOff()
    {
        using var m = new MenuGame();
        // Far more than the price of 80, so the refusal below cannot come from a lack of diamonds.
        m.Prefs.SetInt("KEY_DIAMOND", 1000);
        m.OpenSong(4);
        var e = m.Picker.IM_2!;
        Assert.Equal(GMS_InfoMode.COINS_TEXT, e.BestScoreMode!.Text);
        // Loads the entry again with a type that has no face of its own. The texts and price drawn
        // for the diamond type stay as they were, and the press then neither pays nor unlocks.
        e.LoadDataMode(4, 7, 5, null);
        Assert.Equal(GMS_InfoMode.COINS_TEXT, e.BestScoreMode.Text);
        Assert.True(e.PriceLock!.SceneObject.ActiveSelf);
        m.Click(e);
        m.Game.Host.RunFor(1);
        Assert.False(e.UIButtonPlay!.Interactable);
        Assert.Equal((1000, 0), (m.Prefs.GetInt("KEY_DIAMOND"), m.Prefs.GetInt("KEY_LEVEL4_2")));
        Assert.False(Armed(m));
    }

    [Fact]
    public void KeysMoveTheHighlightAndPlayOnlyAPlayableMode()
    {
        using var m = new MenuGame();
        m.Prefs.SetInt("KEY_DIAMOND", 500);
        // The mouse also moves the highlight when it lies over an entry, which would disturb the
        // key presses counted here.
        m.Game.Host.Script.MoveTo(20, 20); // the pointer away from the panel
        m.OpenSong(4); // nothing playable: the highlight rests on mode 1
        Assert.Equal(1, m.Picker.highlighted);
        m.Key(Key.Down);
        m.Key(Key.Down);
        // Down goes from 1 to 2 to 3. One more wraps round to 1, and Up from 1 wraps back to 3.
        Assert.Equal(3, m.Picker.highlighted);
        m.Key(Key.Down);
        Assert.Equal(1, m.Picker.highlighted);
        m.Key(Key.Up);
        Assert.Equal(3, m.Picker.highlighted);
        // A locked mode is never bought by a key.
        m.Key(Key.Enter);
        m.Key(Key.Space);
        m.Game.Host.RunFor(0.5);
        Assert.Equal((500, 0), (m.Prefs.GetInt("KEY_DIAMOND"), m.Prefs.GetInt("KEY_LEVEL4_3")));
        Assert.False(m.Picker.isLeaving);

        m.Key(Key.Escape);
        m.Game.Host.RunFor(0.3);
        m.OpenSong(1); // mode 1 free: highlighted first; Space plays it
        Assert.Equal(1, m.Picker.highlighted);
        m.Key(Key.Space);
        Assert.True(m.Game.Host.RunUntil(() => Armed(m), 10));
        Assert.Equal(1, GMS_GAMEPLAY.instance!.idMode);
    }

    [Fact]
    public void EnterPlaysTheModeTheMouseLiesOver()
    {
        using var m = new MenuGame();
        // Mode 2 of this song is locked behind a video; the stored flag makes it playable, as
        // Enter does nothing on a locked mode.
        m.Prefs.SetInt("KEY_LEVEL1_2", 1);
        m.OpenSong(1);
        var c = Center(m.Picker.IM_2!);
        m.Game.Host.Script.MoveTo(c.X, c.Y);
        m.Game.Host.Step(2);
        // Opening the song put the highlight on mode 1, the first playable one, so 2 can only come
        // from the mouse.
        Assert.Equal(2, m.Picker.highlighted);
        m.Key(Key.Enter);
        Assert.True(m.Game.Host.RunUntil(() => Armed(m), 10));
        Assert.Equal(2, GMS_GAMEPLAY.instance!.idMode);
    }

    [Fact]
    public void TheDuelEntryOpensTheLobbyWhoseBackButtonGoesHome()
    {
        using var m = new MenuGame();
        m.Prefs.SetInt("KEY_DIAMOND", 60);
        m.OpenSong(1);
        m.Click(m.Picker.IM_3!); // 60 diamonds: unlocked, not started
        Assert.Equal((0, 1), (m.Prefs.GetInt("KEY_DIAMOND"), m.Prefs.GetInt("KEY_LEVEL1_3")));
        Assert.False(m.Picker.isLeaving);
        // The first click spent the 60 diamonds and unlocked the mode; only this second one starts
        // it.
        m.Click(m.Picker.IM_3);
        Assert.True(m.Game.Host.RunUntil(() => Armed(m), 10));
        var run = GMS_GAMEPLAY.instance!;
        Assert.Equal(3, run.idMode);
        Assert.True(run.MODE_3_ONLINE!.ActiveInHierarchy);
        Assert.False(run.ScoreOnGame!.SceneObject.ActiveSelf);
        m.Game.Host.RunFor(0.8);
        Assert.Equal(GMS_GAMEPLAY.BACK_SHOWN_X, run.ButtonBack!.AnchoredPosition.X);

        // A tap on the track (below the find-match button) never starts a duel, nor a search.
        m.Game.Tap(360, 200);
        m.Game.Host.RunFor(0.5);
        Assert.False(GMS_PLAYERCONTROLLER.instance!.isRunGame);
        Assert.Equal(DuelState.Lobby, run.Duel);

        // Leaving the lobby counts as a return to the menu for the rate prompt, so the count is
        // read here and must be one higher afterwards.
        int count = m.Prefs.GetInt("KEY_COUNTRATE");
        m.Effects();
        m.Click(run.ButtonBack);
        Assert.Equal(["click"], m.Effects());
        m.Game.Host.RunFor(0.3);
        Assert.True(m.Menu.SceneObject.ActiveSelf);
        Assert.False(run.SceneObject.ActiveSelf);
        // Going home also has to give up the laid track, or the next song would meet the old one.
        Assert.Equal(Beatbound.Level.TrackState.None, Beatbound.Level.GMS_SPAWNLEVEL.instance!.State);
        Assert.Equal(count + 1, m.Prefs.GetInt("KEY_COUNTRATE"));
        Assert.Equal(GMS_GAMEPLAY.BACK_HIDDEN_X, run.ButtonBack.AnchoredPosition.X);
        m.Game.Host.RunFor(1.1);
        Assert.False(m.Picker.Loading!.SceneObject.ActiveSelf); // the menu's fade ended

        // The next song plays normally.
        m.OpenSong(2);
        m.Click(m.Picker.IM_1!);
        Assert.True(m.Game.Host.RunUntil(() => Armed(m), 10));
        // The same play screen object is used again, so what the duel showed and hid must be put
        // back for a normal song.
        Assert.False(run.MODE_3_ONLINE.ActiveSelf);
        Assert.True(run.ScoreOnGame.SceneObject.ActiveSelf);
    }
}
