using System.Numerics;
using Beatbound.App;
using Beatbound.Audio;
using Beatbound.Level;
using Beatbound.Menus;
using Beatbound.Play;
using Beatbound.Results;

namespace Beatbound.Tests.Results;

/// <summary>Whole runs played by autoplay on a short track, from the start tap to the results and back.</summary>
public class ResultsFlowTest
{
    private const float SongSpeed = 740f; // song 1's speed in the catalogue

    [Theory]
    [InlineData(12)]
    [InlineData(47)]
    public void TestWonNormalRunAwardsATenthOfTheScorePlusSevenAStarAndRecordsIt(int tiles)
    {
        using var g = new ResultsGame(tiles, mode: 1);
        string? json = null;
        g.UntilArmed();
        g.Auto.Report = (r, n) => json = GameApp.AutoplayJson(r, n);

        // The win effect: a 3 s fly-out of speed × 20 + 10000 ahead, the bursts, and the results 1.75 s later.
        var ball = g.Ball;
        g.Until(() => g.Gameplay.iStar == 3);
        double third = g.Now;
        float flyFrom = ball.Transform.LocalPosition.Y;
        g.Until(() => !ball.SceneObject.ActiveSelf, 4);
        Assert.Equal(3.0, g.Now - third, 1.5 / 60);
        Assert.Equal(flyFrom + SongSpeed * 20 + 10000, ball.Transform.LocalPosition.Y, 1);
        Assert.True(ball.ParWin!.SceneObject.ActiveSelf);
        g.Until(() => g.Endgame is { State: not EndGameState.Hidden }, 3);
        Assert.Equal(4.75, g.Now - third, 1.5 / 60);
        Assert.False(ball.ParWin.SceneObject.ActiveSelf);
        g.UntilState(EndGameState.Shown);

        int award = tiles / 10 + 21;
        Assert.Equal(award, g.Prefs.GetInt("KEY_DIAMOND"));
        Assert.Equal(3, g.Prefs.GetInt("KEY_LEVEL_STAR1_1"));
        Assert.Equal(tiles, g.Prefs.GetInt("KEY_LEVEL_SCORE1_1"));
        g.Host.Step();
        Assert.Equal($"{{\"level\":1,\"mode\":1,\"tiles\":{tiles},\"score\":{tiles},\"stars\":3,\"won\":true,\"award\":{award},\"balance\":{award}}}", json);

        // The revealed card: won background, every star in, the numbers counted up, the buttons arrived.
        var e = g.Endgame;
        Assert.Equal("card_win", e.BGEndGame!.Sprite!.Value.Name);
        Assert.All(new[] { e.Star_1!, e.Star_2!, e.Star_3! }, s => Assert.Equal(1f, s.Color.A, 3));
        Assert.Equal(tiles.ToString(), e.ScoreEndGame!.Text);
        Assert.Equal("+" + award, e.DiamondPlusEndGame!.Text);
        Assert.Equal(award.ToString(), e.DiamondEndGame!.Text);
        Assert.Equal(0f, e.ENDGAME!.AnchoredPosition.Y);
        Assert.Equal(0f, e.MenuMoveEndGame!.AnchoredPosition.Y);
        Assert.True(e.Buttonx2Diamond!.ActiveInHierarchy);
    }

    [Fact]
    public void TestWinConfettiAreShapesInTheTilesThemeColours()
    {
        using var g = new ResultsGame(12, mode: 1);
        g.UntilArmed();
        var ball = g.Ball;
        g.Until(() => ball.ParWin!.ParticleCount > 0, 8);
        var themes = BgConvert.ins!;
        var allowed = themes.lstColor.Append(Beatbound.Platform.Graphics.Color.FromBytes(255, 214, 90)).ToList();
        var burst = ball.ParWin!.Particles.ToArray();
        // Not flat grey squares: every piece has a theme's colour (or the stars' gold), and the burst mixes
        // most of them and several shapes.
        Assert.All(burst, p => Assert.Contains(p.Color, allowed));
        Assert.True(burst.Select(p => p.Color).Distinct().Count() >= 4);
        Assert.True(burst.Select(p => p.Cell).Distinct().Count() >= 3);
        Assert.Contains(burst, p => p.Spin != 0);
    }

    [Fact]
    public void TestEndlessRunSpeedsUpTwiceIsWonOnTheThirdPassAndRestartsAtTheSongsSpeed()
    {
        const int tiles = 20;
        using var g = new ResultsGame(tiles, mode: 2);
        g.UntilArmed();
        var ball = g.Ball;

        // Each leap: a quarter rising, three quarters falling, as long as the forward motion needs for 6000 units.
        var leaps = new List<(double up, double down, float speed)>();
        double riseAt = -1, fallAt = -1;
        bool wasUp = false;
        g.Host.AfterFrame = _ =>
        {
            if (ball.isJumpUpEL && !wasUp) riseAt = g.Now;
            if (!ball.isJumpUpEL && wasUp) fallAt = g.Now;
            if (fallAt > riseAt && riseAt >= 0 && ball.idNote == 1 && fallAt >= 0)
            {
                leaps.Add((fallAt - riseAt, ball.timeJumpEL, GMS_PLAYERCONTROLLER.speedMove));
                riseAt = fallAt = -1;
            }
            wasUp = ball.isJumpUpEL;
        };
        g.UntilState(EndGameState.Shown, 200);
        g.Host.AfterFrame = null;

        Assert.Equal(2, leaps.Count);
        for (int k = 0; k < 2; k++)
        {
            float speed = SongSpeed * (1.3f + 0.3f * k);
            Assert.Equal(speed, leaps[k].speed, 1);
            Assert.Equal(6000 * 0.25 / speed, leaps[k].up, 1.5 / 60);
            Assert.Equal(6000 * 0.75 / speed, leaps[k].down, 1e-3);
        }
        // The third pass ran 1.6 times as fast and 1.6 times as high, and its last star won; all three passes counted.
        Assert.Equal(3, ball.countEndLess);
        Assert.Equal(SongSpeed * 1.6f, GMS_PLAYERCONTROLLER.speedMove, 1);
        Assert.Equal(1.6f, ball.pitchEL, 4);
        Assert.Equal(1.6f, GMS_MUSIC.instance!.auSource!.Pitch, 4);
        var result = g.Endgame.LastResult!.Value;
        Assert.Equal((3 * tiles, 3, true), (result.Score, result.Stars, result.Won));
        Assert.Equal(3 * tiles / 10 + 30, result.Award);
        Assert.True(g.Track.MapSpawn!.Transform.Position.Y > 0);

        g.Click(g.Find("MenuMoveEndGame", "ButtonRestart"));

        // Back at the song's speed and pitch, the track at its origin with its first 16 tiles, the ball at its start.
        Assert.False(g.Endgame.SceneObject.ActiveSelf);
        Assert.Equal(SongSpeed, GMS_PLAYERCONTROLLER.speedMove);
        Assert.Equal(1f, ball.pitchEL);
        Assert.Equal(1f, GMS_MUSIC.instance.auSource.Pitch);
        Assert.Equal(Vector3.Zero, g.Track.MapSpawn.Transform.Position);
        Assert.Equal(Enumerable.Range(0, tiles).Select(i => i < 16), g.Track.lstNote.Select(t => t.ActiveSelf));
        Assert.Equal(new Vector3(0, 0, -48), ball.Transform.Position);
        Assert.True(ball.SceneObject.ActiveSelf);
        Assert.Equal((0, 0, 0, ""), (ball.idNote, g.Gameplay.iScore, g.Gameplay.iStar, g.Gameplay.ScoreOnGame!.Text));
        Assert.Equal(1, BgConvert.ins!.idBG);
        Assert.True(g.Gameplay.Tutorials!.ActiveSelf);
        Assert.Equal((true, false), (ball.isStartGame, ball.isRunGame));

        // The next start: wind at 10 again, the song from its beginning at pitch 1, and a second win.
        g.Until(() => ball.isRunGame, 5);
        Assert.Equal(10, ball.iRateParWind);
        g.UntilState(EndGameState.Shown, 200);
        Assert.Equal(2, g.Endgame.RecordCount);
        Assert.Equal(2 * (3 * tiles / 10 + 30), g.Prefs.GetInt("KEY_DIAMOND"));
    }

    [Fact]
    public void TestContinueOfferCountsDownFiveSecondsThenShowsTheResults()
    {
        using var g = new ResultsGame(40, mode: 1, missAt: 20);
        g.UntilState(EndGameState.ContinueOffer);
        var e = g.Endgame;
        double opened = g.Now;
        Assert.True(e.CONTINUES!.ActiveSelf);
        Assert.False(e.ENDGAME!.SceneObject.ActiveSelf);

        // time  0    1    2    3    4    5
        // text  5    4    3    2    1    0 → results
        // no    -    -    shown ...
        var seen = new List<(double t, string text, bool decline, float fill)>();
        g.Host.AfterFrame = _ =>
        {
            if (e.CONTINUES.ActiveSelf) seen.Add((g.Now - opened, e.txtCountContinues!.Text, e.BUTTON_NOTHANK!.ActiveSelf, e.FillContinues!.FillAmount));
        };
        g.UntilState(EndGameState.Revealing, 10);
        g.Host.AfterFrame = null;

        Assert.Equal(5.0, g.Now - opened, 1e-6);
        Assert.Equal(300, seen.Count + 1); // every frame of the five seconds but the closing one
        string TextAt(double t) => seen.Last(s => s.t <= t + 1e-9).text;
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, new[] { 0.5, 1.5, 2.5, 3.5, 4.5 }.Select(TextAt));
        Assert.DoesNotContain(seen, s => s.t < 2 - 1e-9 && s.decline);
        Assert.All(seen.Where(s => s.t >= 2 - 1e-9), s => Assert.True(s.decline));
        Assert.All(seen, s => Assert.Equal(s.t / 5, s.fill, 0.02));

        // Closed: the first lost run shows its results at once, without an interstitial.
        Assert.False(e.CONTINUES.ActiveSelf);
        Assert.False(e.BUTTON_NOTHANK!.ActiveSelf);
        Assert.Equal(1f, e.FillContinues!.FillAmount);
        Assert.DoesNotContain(g.LogLines, l => l.Contains("Inter EndGame"));
        // 40 tiles: the first star line is on tile 13, so the run had one star.
        Assert.Equal((20, 1, false), (e.LastResult!.Value.Score, e.LastResult.Value.Stars, e.LastResult.Value.Won));
        Assert.False(e.isContinued);
    }

    [Fact]
    public void TestGrantedContinueResumesOnTheMissedTileAndASecondMissGetsNoOffer()
    {
        using var g = new ResultsGame(40, mode: 1, missAt: 20);
        g.UntilState(EndGameState.ContinueOffer);
        var e = g.Endgame;
        var ball = g.Ball;
        int missed = ball.idNote;
        g.Host.RunFor(3);

        g.Click(g.Find("CONTINUES", "ButtonAdsContinues"));
        Assert.True(e.CONTINUES.ActiveSelf);
        g.Host.Step();

        // Paid on the frame after the click: the ball sits on the missed tile, whole again, and the screen is gone.
        Assert.False(e.SceneObject.ActiveSelf);
        Assert.False(e.CONTINUES.ActiveSelf);
        Assert.Equal(1f, e.FillContinues!.FillAmount);
        Assert.True(g.Gameplay.Tutorials!.ActiveSelf);
        var tile = g.Track.lstNote[missed].Transform.Position;
        Assert.True(ball.isContinues);
        Assert.Equal(new Vector3(tile.X, tile.Y, -48), ball.Transform.Position);
        Assert.Equal(Vector3.One, ball.Transform.LocalScale);

        // Autoplay taps: the run resumes with the missed tile scored, and misses again (it still steers beside the tiles).
        g.Until(() => g.Gameplay.iScore == 21, 2);
        Assert.Equal(missed + 1, ball.idNote);
        g.Until(() => g.Endgame.State is EndGameState.Revealing or EndGameState.ContinueOffer or EndGameState.WaitingForInterstitial, 10);
        Assert.NotEqual(EndGameState.ContinueOffer, g.Endgame.State);
        Assert.False(e.CONTINUES.ActiveSelf);
        g.UntilState(EndGameState.Shown, 10);
        Assert.Equal(21, e.LastResult!.Value.Score);
        // The offer's routine was stopped with the grant: it never closed an offer a second time.
        Assert.Equal(1, e.iCountEnd);
    }

    [Fact]
    public void TestLostRunsAlternateBetweenResultsAtOnceAndTheInterstitial()
    {
        using var g = new ResultsGame(30, mode: 1, missAt: 5);
        for (int run = 1; run <= 3; run++)
        {
            g.Until(() => g.Endgame is { State: EndGameState.WaitingForInterstitial or EndGameState.Revealing });
            bool throughAd = g.Endgame.State == EndGameState.WaitingForInterstitial;
            Assert.Equal(run % 2 == 0, throughAd);
            Assert.Equal(run / 2, g.LogLines.Count(l => l.Contains("Inter EndGame")));
            if (throughAd)
            {
                // The interstitial in coding mode goes on at the next frame.
                g.Host.Step();
                Assert.Equal(EndGameState.Revealing, g.Endgame.State);
            }
            g.UntilState(EndGameState.Shown, 10);
            Assert.Equal(run, g.Endgame.iCountEnd);
            g.Endgame.ButtonRestart();
            g.UntilArmed();
        }
    }

    [Fact]
    public void TestHomeRemovesTheTrackAtOnceFadesToBlackAndBringsTheMenuBackWithTheBalance()
    {
        using var g = new ResultsGame(12, mode: 1);
        g.UntilArmed();
        g.Prefs.SetInt("KEY_DIAMOND", 100);
        g.UntilState(EndGameState.Shown);
        var e = g.Endgame;
        var ball = g.Ball;
        var home = g.Find("MenuMoveEndGame", "ButtonHome");
        var restart = g.Find("MenuMoveEndGame", "ButtonRestart");
        int balance = 100 + 12 / 10 + 21;

        g.Auto.Pointer.Press(home.GetComponent<Platform.UI.UiRect>()!.CanvasRect.Center.X, home.GetComponent<Platform.UI.UiRect>()!.CanvasRect.Center.Y);
        g.Host.Step();
        Assert.NotNull(g.Track.MapSpawn); // a press alone does nothing: buttons act on release
        g.Auto.Pointer.Release();
        g.Host.Step();

        // The track goes before the fade; the cover takes every press; a press on restart meanwhile does nothing.
        Assert.Null(g.Track.MapSpawn);
        Assert.Equal(TrackState.None, g.Track.State);
        Assert.True(e.BgLoading!.SceneObject.ActiveInHierarchy);
        Assert.False(GMS_MUSIC.instance!.seqMusicMain.IsActive);
        g.Host.Step();
        float fade = e.BgLoading.Color.A;
        Assert.InRange(fade, 0.01f, 0.99f);
        e.ButtonRestart();
        e.ButtonHome();
        Assert.Equal(EndGameState.Leaving, e.State);
        Assert.Equal(fade, e.BgLoading.Color.A); // the fade was not begun again
        Assert.False(ball.isStartGame);
        Assert.False(g.Gameplay.Tutorials!.ActiveSelf);
        g.Host.RunFor(0.15);
        Assert.False(GMS_LEVEL.instance!.SceneObject.ActiveSelf);

        g.Until(() => GMS_LEVEL.instance.SceneObject.ActiveSelf, 0.2);
        Assert.Equal(EndGameState.Hidden, e.State);
        Assert.False(e.SceneObject.ActiveSelf);
        Assert.False(e.ENDGAME!.SceneObject.ActiveSelf);
        Assert.False(g.Gameplay.SceneObject.ActiveSelf);
        Assert.Equal(balance.ToString(), GMS_MENUGAME.instance!.txtCoin!.Text);
        Assert.Equal((false, false, 0, 1f), (ball.isStartGame, ball.isRunGame, ball.idNote, ball.pitchEL));
        Assert.Equal(new Vector3(0, 0, -48), ball.Transform.Position);
        Assert.True(ball.SceneObject.ActiveSelf);
        g.Host.Step();
        Assert.Equal(GMS_ENDGAME.CARD_PARKED_Y, e.ENDGAME.AnchoredPosition.Y);
        Assert.Equal(GMS_ENDGAME.MENU_PARKED_Y, e.MenuMoveEndGame!.AnchoredPosition.Y);
        Assert.True(GMS_MUSIC.instance.seqMusicMain.IsActive); // the menu loop again
        Assert.False(restart.ActiveInHierarchy);

        // The menu fades its cover away over a second; then the next song plays on a fresh track, and the results work again.
        g.Host.RunFor(1.05);
        Assert.False(e.BgLoading.SceneObject.ActiveSelf);
        GMS_LEVEL.instance.entries[0].LevelClick();
        GMS_ShowMode.instance!.IM_1!.ButtonPlay();
        g.UntilArmed();
        Assert.True(g.Gameplay.SceneObject.ActiveSelf);
        g.UntilState(EndGameState.Shown);
        Assert.Equal(balance + 12 / 10 + 21, g.Prefs.GetInt("KEY_DIAMOND"));
    }
}
