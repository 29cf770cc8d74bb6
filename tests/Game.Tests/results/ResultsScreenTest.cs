using System.Numerics;
using Beatbound.Play;
using Beatbound.Results;
using Beatbound.Services;

namespace Beatbound.Tests.Results;

/// <summary>The results screen entered directly, as the run flow enters it, on the booted game.</summary>
public class ResultsScreenTest
{
    private const int Balance = 40;

    private static (GameHarness game, GMS_ENDGAME endgame) Booted()
    {
        var game = new GameHarness();
        game.Boot();
        game.Prefs.SetInt("KEY_DIAMOND", Balance);
        // In play the menu is hidden (it draws above the play screen).
        Menus.GMS_LEVEL.instance!.SceneObject.SetActive(false);
        return (game, GMS_ENDGAME.instance ?? Show());
    }

    // The run flow shows the screen's root before it enters it (the component is created with it).
    private static GMS_ENDGAME Show()
    {
        GMS_GAMEPLAY.instance!.ENDGAME!.SetActive(true);
        return GMS_ENDGAME.instance!;
    }

    private static void Enter(GMS_ENDGAME e, int mode, int score, int stars, bool won)
    {
        Show();
        // A continued run: straight to the results, without an offer.
        e.isContinued = true;
        if (won && mode != 3) e.WinDone(1, mode, score, "Song");
        else e.LoseDone(1, mode, score, stars, won, "Song");
    }

    [Theory]
    [InlineData(1, 95, 2, false, 23, 2, 2.5)]   // card 0.25 + stars 1.0 + count-up 1 + row 0.25
    [InlineData(1, 300, 1, false, 37, 1, 4.0)]  // count-up 3 s for 300 points or more
    [InlineData(1, 0, 0, false, 0, 0, 1.5)]     // no star: the count-up starts as the card arrives
    [InlineData(2, 250, 3, true, 55, 3, 4.0)]   // count-up 2 s
    [InlineData(3, 37, 0, true, 53, 3, 3.0)]    // a won duel: three stars whatever was passed
    [InlineData(3, 0, 3, false, 10, 0, 1.5)]    // a lost duel: none
    public void TestAwardRecordAndRevealByModeScoreAndStars(int mode, int score, int stars, bool won, int award, int shownStars, double revealSeconds)
    {
        var (game, e) = Booted();
        using var _ = game;
        var host = game.Host;
        var piece = PlaySceneryPiece();
        var home = piece.oldPos;
        piece.Transform.Position = home + new Vector3(0, 5000, 0);

        Enter(e, mode, score, stars, won);
        Assert.True(host.RunUntil(() => e.State == EndGameState.Revealing, 1));
        double start = host.Clock.TimeSinceStart;

        // At once: the balance before the award, labels at zero, stars out of sight, the scenery back, the award stored.
        Assert.Equal(Balance.ToString(), e.DiamondEndGame!.Text);
        Assert.Equal(home, piece.Transform.Position);
        Assert.Equal(Balance + award, game.Prefs.GetInt("KEY_DIAMOND"));
        Assert.Equal(mode == 3, e.ONLINE!.ActiveSelf);
        Assert.Equal(mode != 3, e.OFFLINE!.ActiveSelf);
        Assert.Equal(award != 0, e.Buttonx2Diamond!.ActiveSelf);
        Assert.Equal(won ? "card_win" : "card_lose", e.BGEndGame!.Sprite!.Value.Name);
        var awardLabel = mode == 3 ? e.DiamondPlusEndGameOnline! : e.DiamondPlusEndGame!;
        Assert.Equal("0", awardLabel.Text);
        if (mode == 3)
        {
            Assert.Equal(won ? 1 : 0, game.Prefs.GetInt("KEY_WIN"));
            Assert.Equal(won ? 3 : 0, game.Prefs.GetInt("KEY_LEVEL_STAR1_3"));
        }
        else
        {
            Assert.Equal(shownStars, game.Prefs.GetInt("KEY_LEVEL_STAR1_" + mode));
            Assert.Equal(score, game.Prefs.GetInt("KEY_LEVEL_SCORE1_" + mode));
        }

        Assert.True(host.RunUntil(() => e.State == EndGameState.Shown, 10));
        Assert.Equal(revealSeconds, host.Clock.TimeSinceStart - start, 1.5 / 60);
        var starImages = new[] { e.Star_1!, e.Star_2!, e.Star_3! };
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < shownStars ? 1f : 0f), starImages.Select(s => s.Color.A));
        Assert.All(starImages, s => Assert.Equal(Vector3.One, s.Transform.LocalScale));
        Assert.Equal("+" + award, awardLabel.Text);
        if (mode != 3) Assert.Equal(score.ToString(), e.ScoreEndGame!.Text);
        Assert.Equal((Balance + award).ToString(), e.DiamondEndGame.Text);
        Assert.Equal(0f, e.MenuMoveEndGame!.AnchoredPosition.Y);
        // A duel's result also says where the opponent's score stood (no duel ran here: 0).
        Assert.Equal(new RunResult(1, mode, score, shownStars, won, award, Balance + award, mode == 3 ? 0 : null), e.LastResult);
    }

    private static GMS_RaceLoop PlaySceneryPiece()
        => GMS_ENDGAME.instance?.RaceLoop_L1 ?? Show().RaceLoop_L1!;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void TestDoubledAwardPaysOnceAndCountsUpOnTheShownPanel(int mode)
    {
        var (game, e) = Booted();
        using var _ = game;
        var host = game.Host;
        Enter(e, mode, 37, 0, won: true);
        Assert.True(host.RunUntil(() => e.State == EndGameState.Shown, 10));
        int award = e.iDiamondPlus;
        var button = e.Buttonx2Diamond!;
        var centre = button.GetComponent<Platform.UI.UiRect>()!.CanvasRect.Center;

        host.Script.Press(centre.X, centre.Y);
        host.Step();
        host.Script.Release();
        host.Step();
        Assert.Equal(Balance + award, game.Prefs.GetInt("KEY_DIAMOND"));
        host.Step(); // the video pays on the frame after it was asked for

        Assert.Equal(Balance + 2 * award, game.Prefs.GetInt("KEY_DIAMOND"));
        Assert.False(button.ActiveSelf);
        host.RunFor(0.55);
        var shown = mode == 3 ? e.DiamondPlusEndGameOnline! : e.DiamondPlusEndGame!;
        Assert.Equal("+" + 2 * award, shown.Text);
        Assert.Equal((Balance + 2 * award).ToString(), e.DiamondEndGame!.Text);
        Assert.Equal(2 * award, e.LastResult!.Value.Award);

        // A second payout for the same result pays nothing.
        e.x2DiamondDone();
        host.Step();
        Assert.Equal(Balance + 2 * award, game.Prefs.GetInt("KEY_DIAMOND"));
        Assert.Equal(2 * award, e.iDiamondPlus);
    }

    [Fact]
    public void TestDecliningEndsTheOfferAtOnceAndALatePayoutGrantsNothing()
    {
        var (game, e) = Booted();
        using var _ = game;
        var host = game.Host;
        var ball = GMS_PLAYERCONTROLLER.instance!;
        Show();
        e.LoseDone(1, 1, 30, 1, false, "Song");
        Assert.Equal(EndGameState.ContinueOffer, e.State);
        Assert.True(e.isContinued);
        host.RunFor(3);
        Assert.InRange(e.FillContinues!.FillAmount, 0.58f, 0.62f);

        var decline = e.BUTTON_NOTHANK!;
        var centre = decline.GetComponent<Platform.UI.UiRect>()!.CanvasRect.Center;
        host.Script.Press(centre.X, centre.Y);
        host.Step();
        host.Script.Release();
        host.Step();

        Assert.False(e.CONTINUES!.ActiveSelf);
        Assert.Equal(1f, e.FillContinues.FillAmount);
        Assert.Equal(EndGameState.Revealing, e.State);
        Assert.False(e.IsRoutineRunning(GMS_ENDGAME.COUNTING_CONTINUES));

        // A video asked for before the decline pays after it: the run stays over.
        GMS_ADS.instance!.ShowAdsReward_Continues();
        host.Step();
        Assert.False(ball.isContinues);
        Assert.True(e.SceneObject.ActiveSelf);
        Assert.Equal(EndGameState.Revealing, e.State);
        Assert.True(host.RunUntil(() => e.State == EndGameState.Shown, 5));
        Assert.False(e.isContinued);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TestLostDuelsOpponentKeepsScoringUntilRestartOrHome(bool home)
    {
        var (game, e) = Booted();
        using var _ = game;
        var host = game.Host;
        var gameplay = GMS_GAMEPLAY.instance!;
        Enter(e, 3, 12, 0, won: false);
        Assert.True(host.RunUntil(() => e.State == EndGameState.Shown, 10));
        int before = gameplay.iScoreEnemy;
        Assert.True(before >= 1);
        // One point each 0.5 to 1.9 s.
        host.RunFor(4);
        Assert.InRange(gameplay.iScoreEnemy - before, 2, 8);

        if (home) e.ButtonHome();
        else e.ButtonRestart();
        int stopped = gameplay.iScoreEnemy;
        host.RunFor(5);
        Assert.Equal(stopped, gameplay.iScoreEnemy);
        Assert.False(e.SceneObject.ActiveSelf);
    }
}
