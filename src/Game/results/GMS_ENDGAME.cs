using Beatbound.Data;
using Beatbound.Platform.Scenes;
using Microsoft.Extensions.Logging;

namespace Beatbound.Results;

/// <summary>What a finished run came to, as recorded.</summary>
public readonly record struct RunResult(int Level, int Mode, int Score, int Stars, bool Won, int Award, int Balance);

/// <summary>
/// The results screen. This first form computes the award, records the run in the progress store and
/// announces the result; the card, the count-up, the continue offer and the buttons come with the
/// results screen itself.
/// </summary>
public sealed class GMS_ENDGAME : Manager<GMS_ENDGAME>
{
    public int iDiamondPlus;
    public int iScoreEndGame;
    public int iStarEndGame;
    public bool isWin;
    public int idLevel;
    public int idMode;
    public string nameLevel = "";

    /// <summary>Raised once a run's result is recorded (autoplay and tests listen).</summary>
    public event Action<RunResult>? Recorded;

    public RunResult? LastResult { get; private set; }

    /// <summary>Set when the scene is authored: the ball, the menu's root and the play screen's root.</summary>
    public SceneObject? PLAYER;
    public SceneObject? MENU;

    private bool leaving;

    public void LoseDone(int idLevel, int idMode, int score, int stars, bool won, string nameLevel)
        => Show(idLevel, idMode, score, stars, won, nameLevel);

    public void WinDone(int idLevel, int idMode, int score, string nameLevel)
        => Show(idLevel, idMode, score, 3, true, nameLevel);

    /// <summary>
    /// Back to the song list (first form of the way home): the track goes, the ball goes back to its
    /// start, the menu comes back. Acts once per result.
    /// </summary>
    public void BackHome()
    {
        if (leaving) return;
        leaving = true;
        Level.GMS_SPAWNLEVEL.instance?.DestroyMap();
        var ball = Play.GMS_PLAYERCONTROLLER.instance;
        if (ball != null)
        {
            PLAYER?.SetActive(true);
            ball.Home();
        }
        Audio.GMS_MUSIC.instance?.PlayMusicMain();
        MENU?.SetActive(true);
        Menus.GMS_MENUGAME.instance?.LoadBgMenu();
        SceneObject.SetActive(false);
    }

    private void Show(int idLevel, int idMode, int score, int stars, bool won, string nameLevel)
    {
        this.idLevel = idLevel;
        this.idMode = idMode;
        this.nameLevel = nameLevel;
        iScoreEndGame = score;
        iStarEndGame = stars;
        isWin = won;
        leaving = false;
        ShowEndGame();
    }

    /// <summary>The award of a run (integer division): a tenth of the score plus the mode's star or duel pay.</summary>
    public static int Award(int mode, int score, int stars, bool won) => mode switch
    {
        1 => score / 10 + 7 * stars,
        2 => score / 10 + 10 * stars,
        _ => score / 10 + (won ? 50 : 10),
    };

    public void ShowEndGame()
    {
        var data = GMS_DATA.instance;
        if (idMode == 3) iStarEndGame = isWin ? 3 : 0;
        iDiamondPlus = Award(idMode, iScoreEndGame, iStarEndGame, isWin);
        if (data != null)
        {
            if (idMode == 3) data.setDataEndGameOnline(idLevel, idMode, iDiamondPlus, isWin, iScoreEndGame);
            else data.setDataEndGameOffline(idLevel, idMode, iDiamondPlus, iStarEndGame, iScoreEndGame);
        }
        var result = new RunResult(idLevel, idMode, iScoreEndGame, iStarEndGame, isWin, iDiamondPlus, data?.getKEY_DIAMOND() ?? 0);
        LastResult = result;
        Host.Logs.CreateLogger("Results").LogInformation(
            "Run of song {Level} mode {Mode}: score {Score}, {Stars} stars, {Outcome}, +{Award} diamonds (balance {Balance})",
            result.Level, result.Mode, result.Score, result.Stars, result.Won ? "won" : "lost", result.Award, result.Balance);
        Recorded?.Invoke(result);
    }
}
