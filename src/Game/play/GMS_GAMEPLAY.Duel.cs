using System.Globalization;
using Beatbound.Audio;
using Beatbound.Data;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Os;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tweens;
using Beatbound.Platform.UI;
using Microsoft.Extensions.Logging;

namespace Beatbound.Play;

/// <summary>Where a duel is, from its lobby to its result.</summary>
public enum DuelState
{
    /// <summary>Not a duel's screen (modes 1 and 2, or the menu).</summary>
    None,
    /// <summary>The lobby: the match card with the placeholder opponent, the back and find-match buttons.</summary>
    Lobby,
    /// <summary>Avatars flash by, one every tenth of a second.</summary>
    Searching,
    /// <summary>The opponent is picked; the numerals count down to the start.</summary>
    CountDown,
    /// <summary>The ball runs; both scores rise.</summary>
    Running,
    /// <summary>The player missed; the results screen decides the winner.</summary>
    Result,
}

/// <summary>
/// The duel (mode 3). It is shown as an online match, but the opponent lives on this device and nothing goes over
/// the network: from the lobby the player asks for a match, avatars flash by as if a search were running until one
/// is picked, a count-down runs and the ball starts by itself. The opponent scores exactly when the player does
/// until it reaches the final score drawn for it when the track was loaded; then it is out. Every draw comes from
/// the game's one random source, so a seed makes a duel repeat exactly.
/// </summary>
public sealed partial class GMS_GAMEPLAY
{
    /// <summary>The count-down's numeral, over the dark backdrop.</summary>
    public UiImage? sprCount;
    /// <summary>The opponent's avatar on the match card.</summary>
    public UiImage? avatarEnemy;
    /// <summary>The player's side of the match card: the ball the player plays with.</summary>
    public UiImage? avatarPlayer;
    /// <summary>The match card: scaled 1 in the lobby, 0.6 during the run, 0.8 under the results.</summary>
    public UiRect? scaleFindAttack;
    /// <summary>The drag hint's text: a duel is never started by a tap, so its hint only says how to steer.</summary>
    public UiLabel? txtHint;

    /// <summary>The avatar collection's sprites by id (0 the placeholder, 1 to 40 the opponents) and each one's name.</summary>
    public SpriteRef[] avatarSprites = [];
    public string[] avatarNames = [];

    /// <summary>The count-down's sprites by numeral: "0" to "3", and "4" the go sign.</summary>
    public SpriteRef[] countSprites = [];

    public const string START_NEXT_AVATAR = "StartNextAvatar", COUNT_START_ONLINE = "CountStartOnline";
    public const string NONAME = "Noname";
    public const string HINT_TAP = "Tap to start · drag to steer", HINT_DUEL = "Drag to steer";

    /// <summary>Anchored Y of the find-match button shown and gone; of the score card in the lobby, gone, during the run and under the results.</summary>
    public const float FIND_SHOWN_Y = -260f, FIND_HIDDEN_Y = -800f;
    public const float CARD_LOBBY_Y = -500f, CARD_HIDDEN_Y = 500f, CARD_RUN_Y = 0f, CARD_RESULTS_Y = -270f;

    /// <summary>Where the duel is.</summary>
    public DuelState Duel { get; private set; }

    /// <summary>The avatar id on the match card (0 the placeholder; after the search, the opponent).</summary>
    public int idEnemy { get; private set; }

    /// <summary>Raised when the count-down shows its first numeral (tests and the screenshot runs listen).</summary>
    public event Action? CountDownStarted;

    private IRandomSource Random => Host.GetService<IRandomSource>();

    private static int StoredWins => GMS_DATA.instance?.getKEY_WIN() ?? 0;

    private static string WinText(int n) => "Win: " + n.ToString(CultureInfo.InvariantCulture);

    private static string ScoreText(int n) => n >= 0 && n < scoreTexts.Length ? scoreTexts[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The lobby, when a duel's track is laid: the opponent's final score is drawn (it grows with the stored wins), the
    /// match card shows the placeholder opponent and both win counts, and the back button, the find-match button and
    /// the score card slide in after half a second.
    /// </summary>
    private void ShowDuelLobby()
    {
        ScoreOnGame?.SceneObject.SetActive(false);
        scoreEnemyDie = Random.Range(50, 100) + 2 * StoredWins;
        MODE_3_ONLINE?.SetActive(true);
        BGCount?.SceneObject.SetActive(true);
        ShowPlaceholder();
        scaleFindAttack?.Transform.TweenScale(1f, 0.15f);
        SlideIn(ButtonBack, BACK_SHOWN_X, null, 0.5f);
        SlideIn(ButtonFindMatch, null, FIND_SHOWN_Y, 0.5f);
        SlideIn(ScoreOnlineMove, null, CARD_LOBBY_Y, 0.5f);
        Duel = DuelState.Lobby;
    }

    /// <summary>The lobby again after a duel's restart. The opponent's final score is kept: it goes out where it did before.</summary>
    public void RestarMode3()
    {
        StopRoutine(START_NEXT_AVATAR);
        StopRoutine(COUNT_START_ONLINE);
        ShowPlaceholder();
        MODE_3_ONLINE?.SetActive(true);
        SlideIn(ButtonBack, BACK_SHOWN_X, null, 0f);
        SlideIn(ButtonFindMatch, null, FIND_SHOWN_Y, 0f);
        SlideIn(ScoreOnlineMove, null, CARD_LOBBY_Y, 0f);
        scaleFindAttack?.Transform.TweenScale(1f, 0.25f);
        Tutorials?.SetActive(true);
        BGCount?.SceneObject.SetActive(true);
        Duel = DuelState.Lobby;
    }

    /// <summary>The match card before a search: "Noname" with the placeholder avatar, the player's ball, both win counts.</summary>
    private void ShowPlaceholder()
    {
        ShowAvatar(0);
        AvatarDie?.SetActive(false);
        if (Score_Online_Player != null) Score_Online_Player.Text = WinText(StoredWins);
        if (Score_Online_Enemy != null) Score_Online_Enemy.Text = WinText(0);
        if (avatarPlayer != null && Menus.GMS_GAMEMANAGER.instance?.getBallPlay() is { } ball)
            avatarPlayer.Sprite = new SpriteRef("balls", "icon_" + ball.Id.ToString(CultureInfo.InvariantCulture));
        // The numeral waits hidden until the count-down shows it (the go sign of the last duel stays behind).
        sprCount?.SceneObject.SetActive(false);
    }

    private void ShowAvatar(int id)
    {
        idEnemy = id;
        if (avatarEnemy != null && id < avatarSprites.Length) avatarEnemy.Sprite = avatarSprites[id];
        if (NameEnemy != null) NameEnemy.Text = id == 0 ? NONAME : id < avatarNames.Length ? avatarNames[id] : NONAME;
    }

    private static void SlideIn(UiRect? rect, float? x, float? y, float delay)
    {
        if (rect == null) return;
        rect.SceneObject.SetActive(true);
        if (rect.GetComponent<UiButton>() is { } b) b.Interactable = true;
        var move = x is float tx ? rect.TweenAnchoredX(tx, 0.25f) : rect.TweenAnchoredY(y ?? 0, 0.25f);
        if (delay > 0) move.SetDelay(delay);
    }

    /// <summary>The lobby's find-match button: the buttons go at once and the search begins.</summary>
    public void ButtonFindMatch_Click()
    {
        if (Duel != DuelState.Lobby) return;
        GMS_SFX.instance?.ClipClick();
        var random = Random;
        countFindone = random.Range(30, 50);
        countFinding = 0;
        Park(ButtonBack, BACK_HIDDEN_X, null);
        Park(ButtonFindMatch, null, FIND_HIDDEN_Y);
        Duel = DuelState.Searching;
        StartRoutine(START_NEXT_AVATAR, StartNextAvatar());
    }

    /// <summary>Puts a lobby button where it waits off the screen at once (a slide-in still running included) and hides it.</summary>
    private static void Park(UiRect? rect, float? x, float? y)
    {
        if (rect == null) return;
        rect.Host.Tweens.Kill(rect);
        var p = rect.AnchoredPosition;
        rect.AnchoredPosition = new System.Numerics.Vector2(x ?? p.X, y ?? p.Y);
        rect.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The search: an avatar every tenth of a second, each but the last with a tick; after <see cref="countFindone"/> + 1
    /// of them the last one shown is the opponent, with a win count of its own, and the count-down starts.
    /// </summary>
    private IEnumerator<float> StartNextAvatar()
    {
        var random = Random;
        while (true)
        {
            countFinding++;
            ShowAvatar(random.Range(1, 41));
            yield return 0.1f;
            if (countFinding > countFindone)
            {
                GMS_SFX.instance?.ClipFindDone();
                if (Score_Online_Enemy != null) Score_Online_Enemy.Text = WinText(random.Range(10, 50));
                StartGameOnline();
                yield break;
            }
            GMS_SFX.instance?.ClipNextEnemy();
        }
    }

    /// <summary>The opponent is picked: both duel scores start at 0 and the count-down begins.</summary>
    public void StartGameOnline()
    {
        iScorePlay = 0;
        iScoreEnemy = 0;
        AvatarDie?.SetActive(false);
        MODE_3_ONLINE?.SetActive(true);
        ScoreOnGame?.SceneObject.SetActive(false);
        Duel = DuelState.CountDown;
        Host.Logs.CreateLogger("Duel").LogInformation("Match found after {Count} avatars: {Name} (avatar {Id}); the count-down starts", countFinding, NameEnemy?.Text, idEnemy);
        StartRoutine(COUNT_START_ONLINE, CountStartOnline());
    }

    /// <summary>
    /// 3, 2, 1, 0 a second apart, each fading in and popping to twice its size and back with a tick; then the numeral
    /// shrinks away, the match card shrinks to the top of the screen with the score card, the backdrop fades, the go
    /// sign pops in, and 0.45 s later the ball starts by itself.
    /// </summary>
    private IEnumerator<float> CountStartOnline()
    {
        for (int n = 3; n >= 0; n--)
        {
            ShowNumeral(n);
            if (n == 3) CountDownStarted?.Invoke();
            yield return 1f;
        }
        if (sprCount != null)
        {
            var numeral = sprCount;
            numeral.Transform.TweenScale(0f, 0.2f).OnComplete(() =>
            {
                if (scaleFindAttack != null) scaleFindAttack.Transform.TweenScale(0.6f, 0.25f).OnComplete(ShowGoSign);
                else ShowGoSign();
            });
            numeral.TweenAlpha(1f, 0.75f).SetDelay(0.2f);
            numeral.Transform.TweenScale(1f, 0.35f).SetDelay(0.2f);
        }
        if (BGCount != null)
        {
            var backdrop = BGCount;
            backdrop.TweenAlpha(0f, 0.2f).OnComplete(() =>
            {
                if (ScoreOnlineMove != null) ScoreOnlineMove.TweenAnchoredY(CARD_RUN_Y, 0.25f).OnComplete(() => HideBackdrop(backdrop));
                else HideBackdrop(backdrop);
            });
        }
        GMS_SFX.instance?.ClipStarttMode3();
        yield return 0.45f;
        Duel = DuelState.Running;
        GMS_PLAYERCONTROLLER.instance?.StartGame();
    }

    private void ShowNumeral(int n)
    {
        if (sprCount == null) return;
        var numeral = sprCount;
        numeral.SceneObject.SetActive(true);
        if (n < countSprites.Length) numeral.Sprite = countSprites[n];
        numeral.Color = numeral.Color.WithAlpha(0);
        numeral.TweenAlpha(1f, 0.75f);
        numeral.Transform.TweenScale(2f, 0.15f).OnComplete(() =>
        {
            numeral.Transform.TweenScale(1f, 0.35f).SetEase(Ease.InCirc);
            GMS_SFX.instance?.ClipCountStart();
        });
    }

    /// <summary>
    /// The go sign, as the run begins. Once it has popped back to its size it fades away: it would otherwise stand
    /// in the middle of the screen over the whole duel.
    /// </summary>
    private void ShowGoSign()
    {
        if (sprCount == null || countSprites.Length <= 4) return;
        var numeral = sprCount;
        numeral.Sprite = countSprites[4];
        numeral.TweenAlpha(0f, 0.3f).SetDelay(0.45f).OnComplete(() => numeral.SceneObject.SetActive(false));
    }

    private static void HideBackdrop(UiImage backdrop)
    {
        backdrop.Color = backdrop.Color.WithAlpha(0.5f);
        backdrop.SceneObject.SetActive(false);
    }

    /// <summary>
    /// A point in a duel (a hit, or the landing of an endless leap): the player's score rises, and the opponent's with
    /// it until it reaches its final score; the hit after that marks the opponent out.
    /// </summary>
    public void ScoreOnlinePlus()
    {
        iScorePlay++;
        if (Score_Online_Player != null) Score_Online_Player.Text = ScoreText(iScorePlay);
        if (iScoreEnemy < scoreEnemyDie)
        {
            iScoreEnemy++;
            if (Score_Online_Enemy != null) Score_Online_Enemy.Text = ScoreText(iScoreEnemy);
        }
        else if (iScoreEnemy == scoreEnemyDie)
        {
            AvatarDie?.SetActive(true);
        }
    }

    /// <summary>The opponent scores one more and the match card shows it (under the results of a lost duel): no limit.</summary>
    public void PlusScoreEnemy()
    {
        iScoreEnemy++;
        if (Score_Online_Enemy != null) Score_Online_Enemy.Text = ScoreText(iScoreEnemy);
    }

    /// <summary>The duel has ended with a miss: the score card comes down over the results, the match card a little smaller.</summary>
    private void EndDuel()
    {
        Duel = DuelState.Result;
        ScoreOnlineMove?.TweenAnchoredY(CARD_RESULTS_Y, 0.25f);
        scaleFindAttack?.Transform.TweenScale(0.8f, 0.25f);
    }

    /// <summary>The duel's screen is left (the lobby's back button, or home from the results).</summary>
    private void LeaveDuel()
    {
        StopRoutine(START_NEXT_AVATAR);
        StopRoutine(COUNT_START_ONLINE);
        Duel = DuelState.None;
    }
}
