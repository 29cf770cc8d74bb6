using System.Globalization;
using Beatbound.Audio;
using Beatbound.Data;
using Beatbound.Level;
using Beatbound.Menus;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tweens;
using Beatbound.Platform.UI;
using Beatbound.Play;
using Beatbound.Services;
using Microsoft.Extensions.Logging;

namespace Beatbound.Results;

/// <summary>What a finished run came to, as recorded; for a duel, also the opponent's final score.</summary>
public readonly record struct RunResult(int Level, int Mode, int Score, int Stars, bool Won, int Award, int Balance, int? Enemy = null);

/// <summary>Where the results screen is.</summary>
public enum EndGameState
{
    /// <summary>Not shown: during play, or after restart, home or a granted continue.</summary>
    Hidden,
    /// <summary>The five-second continue offer runs.</summary>
    ContinueOffer,
    /// <summary>Waiting for the end-of-run interstitial to close.</summary>
    WaitingForInterstitial,
    /// <summary>The card slides in, the stars pop in, the numbers count up.</summary>
    Revealing,
    /// <summary>The button row has arrived.</summary>
    Shown,
    /// <summary>Restart or home has started; further presses do nothing.</summary>
    Leaving,
}

/// <summary>
/// The results screen of the play screen. The run flow hands it every finished run. A lost run of mode 1 or 2
/// with enough points first gets a five-second offer to continue after a rewarded video (once per run); the
/// end-of-run interstitial is paced (won runs and duels always, every second lost run otherwise); then the
/// award is computed and recorded, and the card slides in, the stars pop in one after another, score, award and
/// balance count up, and the button row slides in. A rewarded video doubles the award once. Restart and home
/// put every manager of the play scene back in order.
/// </summary>
public sealed class GMS_ENDGAME : Manager<GMS_ENDGAME>
{
    public const string COUNTING_CONTINUES = "Countingcontinues";
    public const string PLUS_SCORE_ENEMY = "PlusScoreEnemy";
    public const string PLAY_SOUND_STAR = "PlaySoundStar";

    /// <summary>Where the card and the button row wait below the screen.</summary>
    public const float CARD_PARKED_Y = -1440f, MENU_PARKED_Y = -800f;

    public SceneObject? CONTINUES;
    public SceneObject? BUTTON_NOTHANK;
    public SceneObject? PLAYER;
    public SceneObject? MENU;
    public SceneObject? PLAY;
    public SceneObject? Buttonx2Diamond;
    public SceneObject? ConnectFail;
    public UiRect? MenuMoveEndGame;
    public UiRect? ENDGAME;
    public UiRect? ScoreOnlineMove;
    public UiLabel? NAMELEVEL;
    public UiLabel? txtCountContinues;
    public UiLabel? ScoreEndGame;
    public UiLabel? DiamondPlusEndGame;
    public UiLabel? DiamondPlusEndGameOnline;
    public UiLabel? DiamondEndGame;
    public UiImage? Star_1;
    public UiImage? Star_2;
    public UiImage? Star_3;
    public UiImage? FillContinues;
    public UiImage? BgLoading;
    public UiImage? BgContentHelp;
    public UiImage? BGEndGame;
    public SpriteRef? BgEndLose;
    public SpriteRef? BgEndWin;
    public GMS_RaceLoop? RaceLoop_L1;
    public GMS_RaceLoop? RaceLoop_L2;
    public GMS_RaceLoop? RaceLoop_R1;
    public GMS_RaceLoop? RaceLoop_R2;
    public SceneObject? ONLINE;
    public SceneObject? OFFLINE;
    public SceneObject? NATIVE_ADS;
    public int iCountTimeContinues;
    public int iCountEnd;
    public int iScoreEndGame;
    public int iStarEndGame;
    public int idLevel;
    public int idMode;
    public string nameLevel = "";
    public bool isWin;
    public int iDiamondPlus;
    public bool isContinued;
    public int ScoreTargetContinues = 15;

    /// <summary>The card's headline (won or lost); not required.</summary>
    public UiLabel? TitleEndGame;

    /// <summary>The duel panel's verdict; not required.</summary>
    public UiLabel? DuelVerdict;

    public const string DUEL_WON = "YOU WIN!", DUEL_LOST = "YOU LOSE";

    /// <summary>Raised once a run's result is recorded (autoplay and tests listen).</summary>
    public event Action<RunResult>? Recorded;

    /// <summary>The last recorded result; its award and balance follow a doubling.</summary>
    public RunResult? LastResult { get; private set; }

    /// <summary>How many results this screen has recorded.</summary>
    public int RecordCount { get; private set; }

    public EndGameState State { get; private set; }

    private readonly Action showBestStar;
    private readonly Action showStarDone;
    private readonly Action menuIn;
    private readonly Action menuArrived;
    private readonly Action homeFaded;
    private ILogger log = null!;

    public GMS_ENDGAME()
    {
        showBestStar = ShowBestStar;
        showStarDone = ShowStarDone;
        menuIn = MenuIn;
        menuArrived = () => { if (State == EndGameState.Revealing) State = EndGameState.Shown; };
        homeFaded = HomeFaded;
    }

    protected override void OnCreate() => log = Host.Logs.CreateLogger("Results");

    private static GMS_SFX? Sfx => GMS_SFX.instance;

    // ---- entries ----

    /// <summary>A won run: three stars, and always through the end-of-run interstitial.</summary>
    public void WinDone(int idLevel, int idMode, int iScore, string nameLevel)
    {
        this.nameLevel = nameLevel;
        this.idLevel = idLevel;
        this.idMode = idMode;
        iScoreEndGame = iScore;
        iStarEndGame = 3;
        isWin = true;
        WaitForInterstitial();
    }

    /// <summary>A lost run of mode 1 or 2, or a finished duel: the continue offer, the interstitial or the results.</summary>
    public void LoseDone(int idLevel, int idMode, int iScore, int iStar, bool isWin, string nameLevel)
    {
        this.idLevel = idLevel;
        this.idMode = idMode;
        this.nameLevel = nameLevel;
        iScoreEndGame = iScore;
        if (idMode == 3)
        {
            // A duel never gets a continue offer.
            this.isWin = isWin;
            WaitForInterstitial();
            return;
        }
        this.isWin = false;
        iStarEndGame = iStar;
        if (iScore < ScoreTargetContinues || isContinued)
        {
            CheckAdsEndGame();
            return;
        }
        iCountTimeContinues = 5;
        if (txtCountContinues != null) txtCountContinues.Text = CountText(5);
        CONTINUES?.SetActive(true);
        State = EndGameState.ContinueOffer;
        StartRoutine(COUNTING_CONTINUES, Countingcontinues());
        isContinued = true;
    }

    /// <summary>Shows the results at once every odd time, through the interstitial every even time.</summary>
    public void CheckAdsEndGame()
    {
        iCountEnd++;
        if (iCountEnd % 2 == 1)
        {
            ShowEndGame();
            return;
        }
        log.LogInformation("Inter EndGame");
        WaitForInterstitial();
    }

    private void WaitForInterstitial()
    {
        State = EndGameState.WaitingForInterstitial;
        if (GMS_ADS.instance is { } ads) ads.ShowAdsInter_EndGame();
        else ShowEndGame();
    }

    /// <summary>The award of a run (integer division): a tenth of the score plus the mode's star or duel pay.</summary>
    public static int Award(int mode, int score, int stars, bool won) => mode switch
    {
        1 => score / 10 + 7 * stars,
        2 => score / 10 + 10 * stars,
        _ => score / 10 + (won ? 50 : 10),
    };

    // ---- the reveal ----

    /// <summary>Computes the award, records the run and starts the reveal.</summary>
    public void ShowEndGame()
    {
        // The results of a run are shown once, whoever asks again.
        if (State is EndGameState.Revealing or EndGameState.Shown or EndGameState.Leaving) return;
        State = EndGameState.Revealing;
        var data = GMS_DATA.instance;

        GMS_ADS.instance?.ShowAds_Native();
        NATIVE_ADS?.SetActive(true);
        ENDGAME?.SceneObject.SetActive(true);
        Buttonx2Diamond?.SetActive(true);
        if (NAMELEVEL != null) NAMELEVEL.Text = nameLevel;
        if (DiamondEndGame != null) DiamondEndGame.Text = Number(data?.getKEY_DIAMOND() ?? 0);
        RaceLoop_L1?.ResetRacerLoop();
        RaceLoop_L2?.ResetRacerLoop();
        RaceLoop_R1?.ResetRacerLoop();
        RaceLoop_R2?.ResetRacerLoop();
        HideStar(Star_1);
        HideStar(Star_2);
        HideStar(Star_3);

        // The opponent's score as the duel ended, before the lost duel's opponent plays on.
        int? enemy = idMode == 3 ? GMS_GAMEPLAY.instance?.iScoreEnemy : null;
        // In a duel the score card stands where the headline is; the verdict is on the duel panel.
        TitleEndGame?.SceneObject.SetActive(idMode != 3);
        if (idMode == 3)
        {
            ONLINE?.SetActive(true);
            OFFLINE?.SetActive(false);
            if (DuelVerdict != null) DuelVerdict.Text = isWin ? DUEL_WON : DUEL_LOST;
            if (isWin)
            {
                iStarEndGame = 3;
                iDiamondPlus = Award(idMode, iScoreEndGame, iStarEndGame, isWin);
                Sfx?.ClipWin();
                SetCard(BgEndWin);
            }
            else
            {
                iStarEndGame = 0;
                iDiamondPlus = Award(idMode, iScoreEndGame, iStarEndGame, isWin);
                StartRoutine(PLUS_SCORE_ENEMY, PlusScoreEnemy());
                Sfx?.ClipLose();
                SetCard(BgEndLose);
            }
            if (DiamondPlusEndGameOnline != null) DiamondPlusEndGameOnline.Text = "0";
            ENDGAME?.TweenAnchoredY(0, 0.25f).OnComplete(showBestStar);
            data?.setDataEndGameOnline(idLevel, idMode, iDiamondPlus, isWin, iScoreEndGame);
        }
        else
        {
            // The next run may be offered a continue again.
            isContinued = false;
            OFFLINE?.SetActive(true);
            ONLINE?.SetActive(false);
            SetCard(isWin ? BgEndWin : BgEndLose);
            iDiamondPlus = Award(idMode, iScoreEndGame, iStarEndGame, isWin);
            if (ScoreEndGame != null) ScoreEndGame.Text = "0";
            if (DiamondPlusEndGame != null) DiamondPlusEndGame.Text = "0";
            ENDGAME?.TweenAnchoredY(0, 0.25f).OnComplete(showBestStar);
            data?.setDataEndGameOffline(idLevel, idMode, iDiamondPlus, iStarEndGame, iScoreEndGame);
            // The win sound, whether the run was won or lost: the results are a reward either way.
            Sfx?.ClipWin();
        }
        if (iDiamondPlus == 0) Buttonx2Diamond?.SetActive(false);
        if (TitleEndGame != null) TitleEndGame.Text = isWin ? "CLEAR!" : "GAME OVER";

        var result = new RunResult(idLevel, idMode, iScoreEndGame, iStarEndGame, isWin, iDiamondPlus, data?.getKEY_DIAMOND() ?? 0, enemy);
        LastResult = result;
        RecordCount++;
        log.LogInformation(
            "Run of song {Level} mode {Mode}: score {Score}, {Stars} stars, {Outcome}, +{Award} diamonds (balance {Balance})",
            result.Level, result.Mode, result.Score, result.Stars, result.Won ? "won" : "lost", result.Award, result.Balance);
        Recorded?.Invoke(result);
    }

    private void SetCard(SpriteRef? sprite)
    {
        if (BGEndGame != null && sprite != null) BGEndGame.Sprite = sprite;
    }

    private static void HideStar(UiImage? star)
    {
        if (star == null) return;
        // A pop still running from the last result must not bring the star back.
        star.Host.Tweens.Kill(star);
        star.Transform.KillTweens();
        star.Transform.LocalScale = System.Numerics.Vector3.One;
        star.Color = star.Color.WithAlpha(0);
    }

    /// <summary>The card has arrived: the earned stars pop in 0.5 s apart, each with its sound, then the count-up.</summary>
    public void ShowBestStar()
    {
        if (State != EndGameState.Revealing) return;
        StartRoutine(PLAY_SOUND_STAR, PlaySoundStar(iStarEndGame));
        if (iStarEndGame < 1)
        {
            ShowStarDone();
            return;
        }
        PopStar(Star_1, 0f, null);
        if (iStarEndGame < 2)
        {
            CallLater(nameof(ShowStarDone), 0.5f);
            return;
        }
        PopStar(Star_2, 0.5f, null);
        if (iStarEndGame < 3)
        {
            CallLater(nameof(ShowStarDone), 1.0f);
            return;
        }
        PopStar(Star_3, 1.0f, showStarDone);
    }

    private static void PopStar(UiImage? star, float delay, Action? shrunk)
    {
        if (star == null)
        {
            shrunk?.Invoke();
            return;
        }
        star.TweenAlpha(1, 0.5f).SetDelay(delay);
        var t = star.Transform;
        t.TweenScale(2.5f, 0.15f).SetEase(Ease.OutCirc).SetDelay(delay).OnComplete(() =>
        {
            var back = t.TweenScale(1f, 0.35f).SetEase(Ease.InCirc);
            if (shrunk != null) back.OnComplete(shrunk);
        });
    }

    private IEnumerator<float> PlaySoundStar(int stars)
    {
        for (int i = 0; i < stars; i++)
        {
            Sfx?.ClipReward();
            yield return 0.5f;
        }
    }

    /// <summary>The count-up of balance, score and award; the button row follows the award.</summary>
    public void ShowStarDone()
    {
        if (State != EndGameState.Revealing) return;
        float d = Math.Clamp(iScoreEndGame / 100, 1, 3);
        MenuMoveEndGame?.SceneObject.SetActive(true);
        var data = GMS_DATA.instance;
        DiamondEndGame?.TweenText(Number(data?.getKEY_DIAMOND() ?? 0), 0.5f);
        var award = idMode == 3 ? DiamondPlusEndGameOnline : DiamondPlusEndGame;
        if (idMode != 3) ScoreEndGame?.TweenText(Number(iScoreEndGame), d);
        if (award != null) award.TweenText("+" + Number(iDiamondPlus), d).OnComplete(menuIn);
        else MenuIn();
        Sfx?.ClipGetGold();
    }

    private void MenuIn()
    {
        if (MenuMoveEndGame != null) MenuMoveEndGame.TweenAnchoredY(0, 0.25f).OnComplete(menuArrived);
        else menuArrived();
    }

    /// <summary>A lost duel: the opponent's score goes on rising under the results until restart or home.</summary>
    private IEnumerator<float> PlusScoreEnemy()
    {
        GMS_GAMEPLAY.instance?.PlusScoreEnemy();
        yield return Host.GetService<Platform.Os.IRandomSource>().Range(5, 20) / 10f;
        StartRoutine(PLUS_SCORE_ENEMY, PlusScoreEnemy());
    }

    // ---- doubling the award ----

    /// <summary>The double-award button: asks for a rewarded video (reward code 6).</summary>
    public void x2Diamond_Click()
    {
        Sfx?.ClipClick();
        GMS_ADS.instance?.ShowAdsReward_x2Diamond();
    }

    /// <summary>The video has paid: the award is added once more and both counters count up again.</summary>
    public void x2DiamondDone()
    {
        // One payout per shown result: the button hides itself when it pays, and a late payout after restart or home pays nothing.
        if (State is not (EndGameState.Revealing or EndGameState.Shown) || Buttonx2Diamond is { ActiveSelf: false }) return;
        var data = GMS_DATA.instance;
        data?.setPlus_KEY_DIAMOND(iDiamondPlus);
        iDiamondPlus *= 2;
        string award = "+" + Number(iDiamondPlus);
        DiamondPlusEndGame?.TweenText(award, 0.5f);
        // In a duel the award shows on the duel panel: it counts up there too.
        if (idMode == 3) DiamondPlusEndGameOnline?.TweenText(award, 0.5f);
        int balance = data?.getKEY_DIAMOND() ?? 0;
        DiamondEndGame?.TweenText(Number(balance), 0.5f);
        Sfx?.ClipGetGold();
        Buttonx2Diamond?.SetActive(false);
        if (LastResult is RunResult r) LastResult = r with { Award = iDiamondPlus, Balance = balance };
    }

    // ---- the continue offer ----

    /// <summary>The count-down: a tick a second from 5, the decline button from the second second, the results at 0.</summary>
    private IEnumerator<float> Countingcontinues()
    {
        if (FillContinues != null)
        {
            FillContinues.FillAmount = 0;
            FillContinues.TweenFill(1, 5f).SetEase(Ease.Linear);
        }
        int i = 0;
        while (true)
        {
            Sfx?.ClipContinues();
            yield return 1f;
            iCountTimeContinues--;
            if (txtCountContinues != null) txtCountContinues.Text = CountText(iCountTimeContinues);
            if (i == 1) BUTTON_NOTHANK?.SetActive(true);
            i++;
            if (i >= 5) break;
        }
        CloseOffer();
        ConnectFail?.SetActive(false);
        CheckAdsEndGame();
    }

    private void CloseOffer()
    {
        BUTTON_NOTHANK?.SetActive(false);
        CONTINUES?.SetActive(false);
        if (FillContinues != null) FillContinues.Host.Tweens.Kill(FillContinues, complete: true);
    }

    /// <summary>The offer's watch-video button: asks for a rewarded video (reward code 5); the count-down goes on.</summary>
    public void Button_AdsContinues_Click()
    {
        if (State != EndGameState.ContinueOffer) return;
        GMS_ADS.instance?.ShowAdsReward_Continues();
    }

    /// <summary>The video has paid: the ball goes back on the missed tile and waits for the tap that resumes the run.</summary>
    public void Ads_ContinuesDone()
    {
        // A payout that arrives after the offer has ended (declined, run out) grants nothing.
        if (State != EndGameState.ContinueOffer) return;
        StopRoutine(COUNTING_CONTINUES);
        BUTTON_NOTHANK?.SetActive(false);
        CONTINUES?.SetActive(false);
        GMS_PLAYERCONTROLLER.instance?.Continues();
        if (FillContinues != null) FillContinues.Host.Tweens.Kill(FillContinues, complete: true);
        GMS_GAMEPLAY.instance?.HandMove();
        ConnectFail?.SetActive(false);
        State = EndGameState.Hidden;
        SceneObject.SetActive(false);
        Sfx?.ClipPlay();
    }

    /// <summary>The offer's decline button: the offer ends at once and the results follow.</summary>
    public void Button_Nothank_Click()
    {
        if (State != EndGameState.ContinueOffer) return;
        StopRoutine(COUNTING_CONTINUES);
        CloseOffer();
        ConnectFail?.SetActive(false);
        CheckAdsEndGame();
    }

    // ---- restart and home ----

    /// <summary>A new run of the same track: every manager of the play scene back in order, the ball armed for the start tap.</summary>
    public void ButtonRestart()
    {
        if (!BeginLeaving()) return;
        GMS_MUSIC.instance?.RestartMusic();
        Sfx?.ClipClick();
        StopRoutine(PLUS_SCORE_ENEMY);
        BgConvert.ins?.LoadResetBG();
        ParkCard();
        GMS_GAMEPLAY.instance?.ResetValue();
        // A duel goes back to its lobby before the ball is put back.
        if (idMode == 3) GMS_GAMEPLAY.instance?.RestarMode3();
        GMS_PLAYERCONTROLLER.instance?.Restart();
        PLAYER?.SetActive(true);
        GMS_ADS.instance?.RequestAds_Native();
        NATIVE_ADS?.SetActive(false);
        State = EndGameState.Hidden;
        SceneObject.SetActive(false);
    }

    /// <summary>Back to the main menu: the track goes at once, the screen turns black, and the menu comes back behind the fade.</summary>
    public void ButtonHome()
    {
        if (!BeginLeaving()) return;
        GMS_MUSIC.instance?.RestartMusic();
        GMS_ADS.instance?.RequestAds_Native();
        StopRoutine(PLUS_SCORE_ENEMY);
        GMS_SPAWNLEVEL.instance?.DestroyMap();
        ScoreOnlineMove?.TweenAnchoredY(500, 0.25f);
        if (BgLoading != null)
        {
            BgLoading.SceneObject.SetActive(true);
            BgLoading.Color = Color.Clear;
            BgLoading.TweenColor(Color.Black, 0.25f).OnComplete(homeFaded);
        }
        else HomeFaded();
    }

    private void HomeFaded()
    {
        MENU?.SetActive(true);
        BgConvert.ins?.LoadResetBG();
        ParkCard();
        GMS_PLAYERCONTROLLER.instance?.Home();
        PLAYER?.SetActive(true);
        PLAY?.SetActive(false);
        // The black cover is the loading cover every screen shares: the menu fades it away over its first second.
        // The song list sets the cover and help picture for the next loading when it raises them.
        GMS_MENUGAME.instance?.EndGameBackHome();
        GMS_LEVEL.instance?.ReloadLevel();
        NATIVE_ADS?.SetActive(false);
        State = EndGameState.Hidden;
        SceneObject.SetActive(false);
    }

    /// <summary>Restart and home act once: once one has started, the screen takes no more presses.</summary>
    private bool BeginLeaving()
    {
        if (State is not (EndGameState.Revealing or EndGameState.Shown)) return false;
        State = EndGameState.Leaving;
        return true;
    }

    private void ParkCard()
    {
        ENDGAME?.TweenAnchoredY(CARD_PARKED_Y, 0);
        MenuMoveEndGame?.TweenAnchoredY(MENU_PARKED_Y, 0);
        ENDGAME?.SceneObject.SetActive(false);
    }

    // ---- texts ----

    private static readonly string[] countTexts = ["0", "1", "2", "3", "4", "5"];

    private static string CountText(int n) => n >= 0 && n < countTexts.Length ? countTexts[n] : Number(n);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
