using Beatbound.Platform.Audio;
using Beatbound.Play;
using Beatbound.Results;
using Beatbound.Tests.Results;

namespace Beatbound.Tests.Play;

/// <summary>The duel on a short track of 40 tiles, played from its lobby by autoplay as a player would.</summary>
public class DuelTest
{
    private static List<(double Time, string Name)> Effects(RecordingAudioDevice sound)
        => sound.Starts().Where(e => e.Output == "SFX" || e.Clip.Contains("Sfx/")).Select(e => (e.Time, Path.GetFileNameWithoutExtension(e.Clip))).ToList();

    [Fact]
    public void TheLobbySearchesAndCountsDownAndTheBallStartsByItself()
    {
        using var game = new ResultsGame(40, 3, missAt: 5);
        var sound = new RecordingAudioDevice();
        game.Host.UseAudio(sound);
        // Stored progress of this game's layout, with three duels won.
        game.Prefs.SetInt("KEY_OPENGAME", Beatbound.Data.GMS_DATA.VERSION);
        game.Prefs.SetInt("KEY_WIN", 3);
        game.UntilArmed();
        var g = game.Gameplay;

        // The lobby: the placeholder opponent, both win counts, an opponent that lasts longer for a player who wins.
        Assert.Equal(DuelState.Lobby, g.Duel);
        Assert.Equal((0, "Noname"), (g.idEnemy, g.NameEnemy!.Text));
        Assert.Equal(("Win: 3", "Win: 0"), (g.Score_Online_Player!.Text, g.Score_Online_Enemy!.Text));
        Assert.InRange(g.scoreEnemyDie, 50 + 6, 99 + 6);
        Assert.False(g.AvatarDie!.ActiveSelf);
        Assert.Equal(GMS_GAMEPLAY.HINT_DUEL, g.txtHint!.Text);
        Assert.True(g.Tutorials!.ActiveSelf);
        double? firstNumeral = null;
        g.CountDownStarted += () => firstNumeral = game.Now;

        // Autoplay clicks the find-match button once it has slid in (half a second, then a quarter).
        double lobbyAt = game.Now;
        game.Until(() => g.Duel == DuelState.Searching, 5);
        double searchAt = game.Now;
        Assert.True(searchAt - lobbyAt >= 0.74);
        Assert.False(g.ButtonBack!.SceneObject.ActiveSelf);
        Assert.False(g.ButtonFindMatch!.SceneObject.ActiveSelf);
        Assert.Equal(GMS_GAMEPLAY.BACK_HIDDEN_X, g.ButtonBack.AnchoredPosition.X);
        Assert.Equal(GMS_GAMEPLAY.FIND_HIDDEN_Y, g.ButtonFindMatch.AnchoredPosition.Y);

        // countFindone + 1 avatars a tenth of a second apart, a tick after each but the last; the last is the opponent.
        game.Until(() => g.Duel == DuelState.CountDown, 10);
        Assert.InRange(g.countFindone, 30, 49);
        Assert.Equal(g.countFindone + 1, g.countFinding);
        Assert.NotNull(firstNumeral);
        Assert.Equal((g.countFindone + 1) * 0.1, firstNumeral!.Value - searchAt, 6);
        var search = Effects(sound).Where(e => e.Time >= searchAt && e.Time <= firstNumeral.Value).Select(e => e.Name).ToList();
        Assert.Equal(g.countFindone, search.Count(n => n == "next_enemy"));
        Assert.Equal(1, search.Count(n => n == "find_done"));
        Assert.InRange(g.idEnemy, 1, 40);
        Assert.Equal(g.avatarNames[g.idEnemy], g.NameEnemy.Text);
        Assert.NotEqual("Noname", g.NameEnemy.Text);
        Assert.Equal(g.avatarSprites[g.idEnemy], g.avatarEnemy!.Sprite);
        Assert.Matches(@"^Win: ([1-4][0-9])$", g.Score_Online_Enemy.Text);
        Assert.Equal("3", g.sprCount!.Sprite!.Value.Name);

        // A tap during the count-down starts nothing.
        game.Auto.Pointer.Press(360, 200);
        game.Host.Step();
        game.Auto.Pointer.Release();
        Assert.False(game.Ball.isRunGame);

        // 3, 2, 1, 0 a second apart, then the go sign and the ball 0.45 s later: 4.45 s from the first numeral.
        game.Until(() => game.Ball.isRunGame, 6);
        Assert.Equal(4.45, game.Now - firstNumeral.Value, 6);
        Assert.Equal(DuelState.Running, g.Duel);
        Assert.Equal("4", g.sprCount.Sprite!.Value.Name);
        var countDown = Effects(sound).Where(e => e.Time > firstNumeral.Value).Select(e => e.Name).ToList();
        Assert.Equal(4, countDown.Count(n => n == "count_start"));
        Assert.Equal(1, countDown.Count(n => n == "start_mode3"));
        Assert.False(g.Tutorials.ActiveSelf);

        // The score card has gone up to the top with the match card shrunk, the backdrop is gone and set back for next time.
        game.Host.RunFor(0.1);
        Assert.Equal(GMS_GAMEPLAY.CARD_RUN_Y, g.ScoreOnlineMove!.AnchoredPosition.Y);
        Assert.Equal(0.6f, g.scaleFindAttack!.Transform.LocalScale.X, 4);
        Assert.False(g.BGCount!.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, g.BGCount.Color.A, 4);
        Assert.False(game.Ball.isContinues);
    }

    /// <summary>
    /// The opponent's final score set to 60 on a track of 40 tiles, so an endless leap's landing scores too: both scores
    /// rise together to 60, the 61st point leaves the opponent at 60 with the out mark, and only then does a miss win.
    /// </summary>
    [Theory]
    [InlineData(61, true)]
    [InlineData(60, false)]  // a tie loses
    [InlineData(45, false)]
    public void TheOpponentScoresWithThePlayerUntilItsFinalScoreAndTheDuelIsWonOnlyPastIt(int missAt, bool won)
    {
        using var game = new ResultsGame(40, 3, missAt);
        game.Prefs.SetInt("KEY_OPENGAME", Beatbound.Data.GMS_DATA.VERSION);
        game.Prefs.SetInt("KEY_DIAMOND", 5);
        game.UntilArmed();
        var g = game.Gameplay;
        g.scoreEnemyDie = 60;
        int hits = 0;
        game.Ball.Judged += (_, _, hit) => { if (hit) hits++; };
        var faults = new List<string>();
        game.Until(() =>
        {
            if (g.Duel == DuelState.Running)
            {
                int expected = Math.Min(g.iScorePlay, 60);
                if (g.iScoreEnemy != expected) faults.Add($"at {g.iScorePlay} the opponent has {g.iScoreEnemy}");
                if (g.AvatarDie!.ActiveSelf != g.iScorePlay > 60) faults.Add($"out mark {g.AvatarDie.ActiveSelf} at {g.iScorePlay}");
                if (g.iScorePlay > 0 && g.Score_Online_Player!.Text != g.iScorePlay.ToString()) faults.Add("player's label");
                if (g.iScorePlay > 0 && g.Score_Online_Enemy!.Text != g.iScoreEnemy.ToString()) faults.Add("opponent's label");
            }
            return GMS_ENDGAME.instance?.State == EndGameState.Shown;
        });
        Assert.Empty(faults);
        Assert.Equal(DuelState.Result, g.Duel);
        Assert.Equal(missAt, g.iScorePlay);
        // Tile 0 after each leap is not judged but scores for both sides.
        Assert.True(missAt - hits >= 1, $"{hits} hits of {missAt} points");

        var r = game.Endgame.LastResult!.Value;
        Assert.Equal((missAt, won, won ? 3 : 0, missAt / 10 + (won ? 50 : 10)), (r.Score, r.Won, r.Stars, r.Award));
        Assert.Equal(Math.Min(missAt, 60), r.Enemy);
        Assert.Equal(won ? 1 : 0, game.Prefs.GetInt("KEY_WIN"));
        Assert.Equal(5 + r.Award, game.Prefs.GetInt("KEY_DIAMOND"));
        Assert.Equal(won ? GMS_ENDGAME.DUEL_WON : GMS_ENDGAME.DUEL_LOST, game.Endgame.DuelVerdict!.Text);
        // The score card over the results, the match card a little smaller; a lost duel's opponent plays on.
        Assert.Equal(GMS_GAMEPLAY.CARD_RESULTS_Y, g.ScoreOnlineMove!.AnchoredPosition.Y);
        Assert.Equal(0.8f, g.scaleFindAttack!.Transform.LocalScale.X, 4);
        int shown = g.iScoreEnemy;
        game.Host.RunFor(4);
        if (won) Assert.Equal(60, g.iScoreEnemy);
        else Assert.True(g.iScoreEnemy > shown);
    }

    [Fact]
    public void RestartReturnsToTheLobbyWithTheNewWinCountAndTheSameOpponentFinalScore()
    {
        using var game = new ResultsGame(40, 3, missAt: 110);
        game.UntilState(EndGameState.Shown);
        var g = game.Gameplay;
        int final = g.scoreEnemyDie;
        var first = game.Endgame.LastResult!.Value;
        Assert.True(first.Won);
        Assert.Equal(final, first.Enemy);
        Assert.Equal(1, game.Prefs.GetInt("KEY_WIN"));

        game.Click(game.Find("MenuMoveEndGame", "ButtonRestart"));
        Assert.Equal(DuelState.Lobby, g.Duel);
        Assert.Equal((0, "Noname"), (g.idEnemy, g.NameEnemy!.Text));
        Assert.Equal(g.avatarSprites[0], g.avatarEnemy!.Sprite);
        Assert.Equal(("Win: 1", "Win: 0"), (g.Score_Online_Player!.Text, g.Score_Online_Enemy!.Text));
        Assert.False(g.AvatarDie!.ActiveSelf);
        Assert.True(g.MODE_3_ONLINE!.ActiveSelf);
        Assert.True(g.BGCount!.SceneObject.ActiveSelf);
        Assert.False(g.sprCount!.SceneObject.ActiveSelf);
        Assert.Equal(final, g.scoreEnemyDie);
        game.Host.RunFor(0.26);
        Assert.Equal(GMS_GAMEPLAY.CARD_LOBBY_Y, g.ScoreOnlineMove!.AnchoredPosition.Y);
        Assert.Equal(GMS_GAMEPLAY.BACK_SHOWN_X, g.ButtonBack!.AnchoredPosition.X);
        Assert.Equal(GMS_GAMEPLAY.FIND_SHOWN_Y, g.ButtonFindMatch!.AnchoredPosition.Y);
        Assert.Equal(1f, g.scaleFindAttack!.Transform.LocalScale.X, 4);

        // Autoplay finds a new match from the lobby; its opponent goes out where the first one did.
        game.Until(() => game.Auto.Reports == 2);
        var second = game.Endgame.LastResult!.Value;
        Assert.Equal(final, second.Enemy);
        Assert.True(second.Won);
        Assert.Equal(2, game.Prefs.GetInt("KEY_WIN"));

        // Home takes the score card up out of sight.
        game.Until(() => game.Endgame.State == EndGameState.Shown);
        game.Click(game.Find("MenuMoveEndGame", "ButtonHome"));
        game.Host.RunFor(0.3);
        Assert.Equal(GMS_GAMEPLAY.CARD_HIDDEN_Y, g.ScoreOnlineMove.AnchoredPosition.Y);
    }
}
