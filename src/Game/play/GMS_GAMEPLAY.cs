using System.Globalization;
using System.Numerics;
using Beatbound.Level;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tweens;
using Beatbound.Platform.UI;
using Beatbound.Results;

namespace Beatbound.Play;

/// <summary>
/// The run flow of the play screen: takes the laid track and hands it to the ball, lifts the loading
/// cover, swings the drag hint until the run starts, keeps score and stars, and hands the result of a
/// run to the results screen. The duel's lobby, search, count-down and scores are in GMS_GAMEPLAY.Duel.cs.
/// </summary>
public sealed partial class GMS_GAMEPLAY : Manager<GMS_GAMEPLAY>
{
    public SceneObject? Tutorials;
    public SceneObject? ENDGAME;
    public SceneObject? MODE_3_ONLINE;
    public SceneObject? AvatarDie;
    public SceneObject? MENUGAME;
    public SceneObject? Hand;
    public UiRect? ScoreOnlineMove;
    public UiImage? BGCount;
    public UiImage? BgLoading;
    public UiImage? BgContentHelp;
    public UiLabel? ScoreOnGame;
    public UiLabel? Score_Online_Player;
    public UiLabel? Score_Online_Enemy;
    public UiLabel? NameEnemy;
    public UiRect? ButtonBack;
    public UiRect? ButtonFindMatch;
    public float xPosHand = 250f;
    public int iScore;
    public int iStar;
    public int scoreEnemyDie;
    public int iScorePlay;
    public int iScoreEnemy;
    public int countFindone;
    public int countFinding;
    public InfoNode? infoNoteEndMap;

    /// <summary>The laid track as handed over (the ball keeps them for the run; kept here for views and tests).</summary>
    public List<SceneObject>? lstNote;
    public List<InfoNode>? lstInfoNode;
    public int idMode;
    public int idLevel;
    public string nameLevel = "";
    public float speedLevel;

    private readonly Action handMove;
    private readonly Action hideLoading;
    private TweenHandle handSweep;

    // The score label's text for each score, made once so scoring allocates nothing.
    private static readonly string[] scoreTexts = Enumerable.Range(0, 4096).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public GMS_GAMEPLAY()
    {
        handMove = HandMove;
        hideLoading = () => BgLoading?.SceneObject.SetActive(false);
    }

    public void LoadNameAndSpeedLevel(string nameLevel, float speedLevel)
    {
        this.nameLevel = nameLevel;
        this.speedLevel = speedLevel;
    }

    /// <summary>The track is laid: start the run's screen.</summary>
    public void LOADDATAGAMEPLAY(int idLevel, int idMode, List<SceneObject> lstNote, List<InfoNode> lstInfoNode)
    {
        this.idMode = idMode;
        this.idLevel = idLevel;
        iScore = 0;
        iStar = 0;
        this.lstNote = lstNote;
        this.lstInfoNode = lstInfoNode;
        HandMove();
        BgConvert.ins?.LoadBG();
        Tutorials?.SetActive(true);
        GMS_PLAYERCONTROLLER.instance?.getDataPlayer(idMode, lstNote, lstInfoNode, speedLevel);
        infoNoteEndMap = lstInfoNode.Count > 0 ? lstInfoNode[^1] : null;
        if (txtHint != null) txtHint.Text = idMode == 3 ? HINT_DUEL : HINT_TAP;
        if (idMode == 3) ShowDuelLobby();
        else
        {
            Duel = DuelState.None;
            MODE_3_ONLINE?.SetActive(false);
            if (ScoreOnGame != null)
            {
                ScoreOnGame.SceneObject.SetActive(true);
                ScoreOnGame.Text = "";
            }
        }
        BgContentHelp?.TweenColor(BgContentHelp.Color.WithAlpha(0), 0.45f);
        if (BgLoading != null) BgLoading.TweenColor(BgLoading.Color.WithAlpha(0), 0.5f).OnComplete(hideLoading);
    }

    /// <summary>Anchored X of the lobby's back button when shown, and when gone.</summary>
    public const float BACK_SHOWN_X = -315f, BACK_HIDDEN_X = -415f;

    /// <summary>
    /// The lobby's back button: the track goes, the lobby's widgets slide away, the screen turns black and the menu
    /// comes back behind it. The cover is the one every screen shares, so it is left to the menu's fade (the picker
    /// sets it up again for the next loading).
    /// </summary>
    public void ButtonBackMenu()
    {
        if (ButtonBack?.GetComponent<UiButton>() is { } back)
        {
            if (!back.Interactable) return;
            back.Interactable = false;
        }
        Audio.GMS_SFX.instance?.ClipClick();
        LeaveDuel();
        GMS_SPAWNLEVEL.instance?.DestroyMap();
        GMS_PLAYERCONTROLLER.instance?.Home();
        SlideAway(ScoreOnlineMove, y: 500);
        SlideAway(ButtonBack, x: BACK_HIDDEN_X);
        SlideAway(ButtonFindMatch, y: -800);
        if (BgLoading != null)
        {
            var cover = BgLoading;
            cover.SceneObject.SetActive(true);
            cover.Color = Color.Clear;
            cover.TweenColor(Color.Black, 0.25f).OnComplete(() =>
            {
                MENUGAME?.SetActive(true);
                BgConvert.ins?.LoadResetBG();
                MODE_3_ONLINE?.SetActive(false);
                Menus.GMS_MENUGAME.instance?.EndGameBackHome();
                SceneObject.SetActive(false);
            });
        }
        if (BgContentHelp != null)
        {
            BgContentHelp.Color = Color.Clear;
            BgContentHelp.TweenColor(Color.Black, 0.2f);
        }
    }

    private static void SlideAway(UiRect? rect, float? x = null, float? y = null)
    {
        if (rect == null || !rect.SceneObject.ActiveSelf) return;
        var move = x is float tx ? rect.TweenAnchoredX(tx, 0.25f) : rect.TweenAnchoredY(y ?? 0, 0.25f);
        move.OnComplete(() => rect.SceneObject.SetActive(false));
    }

    /// <summary>One point, with a little pop of the score.</summary>
    public void ScoreOffLinePlus()
    {
        iScore++;
        if (ScoreOnGame == null) return;
        ScoreOnGame.Text = iScore < scoreTexts.Length ? scoreTexts[iScore] : iScore.ToString(CultureInfo.InvariantCulture);
        var t = ScoreOnGame.Transform;
        t.TweenScale(1.25f, 0f);
        t.TweenScale(1f, 0.15f);
    }

    public void StarPlus()
    {
        iStar++;
        if (idMode == 2) infoNoteEndMap?.setStarEndless(iStar);
        if (iStar == 3) GMS_PLAYERCONTROLLER.instance?.StartEffWin();
    }

    public void LoseDone()
    {
        ENDGAME?.SetActive(true);
        int score = iScore, stars = iStar;
        bool won = false;
        if (idMode == 3)
        {
            score = iScorePlay;
            won = iScorePlay > iScoreEnemy;
            stars = won ? 3 : 0;
            EndDuel();
        }
        GMS_ENDGAME.instance?.LoseDone(idLevel, idMode, score, stars, won, nameLevel);
    }

    public void WinDone()
    {
        ENDGAME?.SetActive(true);
        GMS_ENDGAME.instance?.WinDone(idLevel, idMode, iScore, nameLevel);
    }

    public void ResetValue()
    {
        iScore = 0;
        iStar = 0;
        if (ScoreOnGame != null) ScoreOnGame.Text = "";
        HandMove();
        GMS_SPAWNLEVEL.instance?.RestartMapEndless();
        if (idMode == 2) infoNoteEndMap?.setStarEndless(0);
    }

    /// <summary>Shows the drag hint and keeps the hand sweeping from side to side, one sweep a second.</summary>
    public void HandMove()
    {
        if (Hand == null || Tutorials == null) return;
        float p;
        if (Tutorials.ActiveSelf) p = xPosHand;
        else
        {
            var lp = Hand.Transform.LocalPosition;
            Hand.Transform.LocalPosition = new Vector3(250, lp.Y, lp.Z);
            Tutorials.SetActive(true);
            xPosHand = 250;
            p = 250;
        }
        xPosHand = -p;
        // A sweep still running (the duel lobby left, a second call) would fight this one: stop it first.
        handSweep.Kill(complete: false);
        handSweep = Hand.Transform.TweenLocalX(-p, 1f).SetEase(Ease.InOutCubic).OnComplete(handMove);
    }

    /// <summary>Stops the hint: the current sweep jumps to its end and no further sweep follows.</summary>
    public void HandStop()
    {
        if (Hand != null && handSweep.IsActive)
        {
            var sweep = handSweep;
            handSweep = default;
            // Completing runs HandMove again; hide first so that call starts nothing that keeps going.
            Tutorials?.SetActive(false);
            sweep.Kill(complete: false);
            var lp = Hand.Transform.LocalPosition;
            Hand.Transform.LocalPosition = new Vector3(xPosHand, lp.Y, lp.Z);
        }
        Tutorials?.SetActive(false);
    }
}
