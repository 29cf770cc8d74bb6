using System.Numerics;
using Beatbound.Menus;
using Beatbound.Play;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;
using Beatbound.Results;

namespace Beatbound.Scenes;

/// <summary>
/// The results screen as an editor would author it: a dark dimmer that takes every press, the continue offer
/// (ring, number, watch-video and decline buttons), the results card (song, headline, three stars, score or duel
/// award, balance) parked below the screen, the button row under it (restart, double the award, home), the
/// in-play connection notice and the native-ad slot.
/// </summary>
public static class ResultsAuthoring
{
    /// <summary>
    /// At 72 percent opacity the play screen still shows faintly behind the results.
    /// </summary>
    public static readonly Color Dimmer = new(0.01f, 0.02f, 0.06f, 0.72f);
    public static readonly Color Pink = Color.FromBytes(255, 70, 170);
    /// <summary>
    /// White at reduced opacity, shared by the captions, the hint and the decline text.
    /// </summary>
    public static readonly Color Dim = new(1, 1, 1, 0.62f);

    /// <summary>Builds the results screen's root (hidden) on the play canvas.</summary>
    public static GMS_ENDGAME Build(SceneObject playCanvas)
    {
        // The root is inactive and so are several parts under it. Seeing such a part takes both:
        // the root switched on and the part's own object switched on.
        var root = Ui.Stretch(playCanvas, "ENDGAME", active: false);
        // Shown over play and over the finished track: the dimmer takes every press, so nothing behind it reacts.
        Ui.Image(root, null, Dimmer, raycast: true);
        // Created before any part, because the builders below write into its fields and the
        // buttons bind to this instance's methods.
        var endgame = root.AddComponent<GMS_ENDGAME>();
        // Both card pictures are kept on the component, since the card has a single image whose
        // sprite can be exchanged for the outcome.
        endgame.BgEndWin = Ui.Sprite("ui", "card_win");
        endgame.BgEndLose = Ui.Sprite("ui", "card_lose");

        BuildContinueOffer(root, endgame);
        BuildCard(root, endgame);
        BuildButtonRow(root, endgame);
        BuildConnectFail(root, endgame);
        // An empty, hidden area; only its place and size are authored.
        endgame.NATIVE_ADS = Ui.Rect(root, "NATIVE_ADS", Ui.Top, new Vector2(0, -90), new Vector2(640, 120), active: false);
        return endgame;
    }

    /// <summary>Hands the results screen what lives elsewhere in the scene: the ball, the menu, the play screen, its covers and the scenery.</summary>
    public static void Wire(GMS_ENDGAME endgame, GMS_GAMEPLAY gameplay, PlayScene play, GMS_PLAYERCONTROLLER ball, SceneObject menu)
    {
        // Call this after PlayAuthoring.BuildPlayUi and WireCameraAndScenery: the references are
        // copied once, so anything assigned to the sources later does not reach the results
        // screen.
        endgame.PLAYER = ball.SceneObject;
        endgame.MENU = menu;
        endgame.PLAY = gameplay.SceneObject;
        endgame.ScoreOnlineMove = gameplay.ScoreOnlineMove;
        endgame.BgLoading = gameplay.BgLoading;
        endgame.BgContentHelp = gameplay.BgContentHelp;
        // Finds a scenery piece by its object name, then its loop component. An unknown name gives
        // null rather than an exception, so renaming a piece in PlayScene.Build without changing
        // the strings here silently loses it.
        GMS_RaceLoop? Loop(string name) => play.RaceLoops.FirstOrDefault(p => p.Name == name)?.GetComponent<GMS_RaceLoop>();
        endgame.RaceLoop_L1 = Loop("RaceLoop_L1");
        endgame.RaceLoop_L2 = Loop("RaceLoop_L2");
        endgame.RaceLoop_R1 = Loop("RaceLoop_R1");
        endgame.RaceLoop_R2 = Loop("RaceLoop_R2");
        // One loading cover for every screen: the menu fades the same cover away that the way home turned black.
        if (menu.GetComponent<GMS_MENUGAME>() is { } menuGame) menuGame.OBJLoading = gameplay.BgLoading;
    }

    /// <summary>
    /// Builds the hidden offer panel: a countdown ring with its number, the video button and the
    /// decline button, each stored on or bound to the component.
    /// </summary>
    private static void BuildContinueOffer(SceneObject root, GMS_ENDGAME endgame)
    {
        var offer = Ui.Rect(root, "CONTINUES", Ui.Center, new Vector2(0, 40), new Vector2(600, 760), active: false);
        Ui.Image(offer, Ui.Sprite("ui", "panel"), Ui.PanelColor);
        Ui.Label(offer, "Title", Ui.Top, new Vector2(0, -80), new Vector2(560, 80), "CONTINUE?", 62, color: Ui.Accent);
        Ui.Label(offer, "Hint", Ui.Top, new Vector2(0, -140), new Vector2(540, 44), "Watch a video and play on from your miss", 26, color: Dim);

        var ring = Ui.Rect(offer, "Ring", Ui.Center, new Vector2(0, 50), new Vector2(300, 300));
        Ui.Image(ring, Ui.Sprite("ui", "ring_back"), new Color(1, 1, 1, 0.55f));
        // Stretched over the ring's rectangle, so the bright fill lies exactly on the faint
        // ring_back picture.
        var fill = Ui.Image(Ui.Stretch(ring, "FillContinues"), Ui.Sprite("ui", "ring_fill"), Ui.Accent);
        // A filled image draws only the share given by FillAmount. At 0 just the faint back ring
        // is seen; at 0.5 half the circle would be bright.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.FillAmount = 0;
        endgame.FillContinues = fill;
        var count = Ui.Label(ring, "txtCountContinues", Ui.Center, Vector2.Zero, new Vector2(240, 200), "5", 140);
        count.OutlineColor = new Color(0, 0.15f, 0.3f, 0.9f);
        count.OutlineWidth = 3;
        endgame.txtCountContinues = count;

        var watch = Ui.Button(offer, "ButtonAdsContinues", Ui.Bottom, new Vector2(0, 190), new Vector2(420, 120), Ui.Sprite("ui", "button_green"),
            endgame.Button_AdsContinues_Click);
        Ui.Image(watch.SceneObject, "Icon", new Vector2(0, 0.5f), new Vector2(80, 4), new Vector2(84, 84), Ui.Sprite("ui", "icon_video"));
        Ui.Label(watch.SceneObject, "Text", Ui.Center, new Vector2(40, 4), new Vector2(280, 80), "CONTINUE", 40);

        // Hidden separately from the offer, so switching on CONTINUES alone does not bring up the
        // decline button.
        var noThanks = Ui.Rect(offer, "BUTTON_NOTHANK", Ui.Bottom, new Vector2(0, 70), new Vector2(300, 70), active: false);
        // A fully transparent image with raycast on gives the bare text a press area of 300 by 70
        // units.
        Ui.Image(noThanks, null, new Color(0, 0, 0, 0), raycast: true);
        noThanks.AddComponent<UiButton>().OnClick.AddListener(endgame.Button_Nothank_Click);
        Ui.Label(noThanks, "Text", Ui.Center, Vector2.Zero, new Vector2(300, 60), "No, thanks", 30, color: Dim);
        endgame.BUTTON_NOTHANK = noThanks;
        endgame.CONTINUES = offer;
    }

    private static void BuildCard(SceneObject root, GMS_ENDGAME endgame)
    {
        // The card rests a little above the middle, leaving room for the button row; it waits far below until shown.
        var card = Ui.Rect(root, "Card", new Vector2(0.5f, 0.55f), new Vector2(0, GMS_ENDGAME.CARD_PARKED_Y), new Vector2(600, 788), active: false);
        endgame.ENDGAME = card.GetComponent<UiRect>();
        endgame.BGEndGame = Ui.Image(card, Ui.Sprite("ui", "card_lose"));

        var name = Ui.Label(card, "NAMELEVEL", Ui.Top, new Vector2(0, -85), new Vector2(440, 56), "", 34);
        name.Wrap = false;
        endgame.NAMELEVEL = name;
        var title = Ui.Label(card, "Title", Ui.Top, new Vector2(0, -180), new Vector2(560, 90), "", 66, color: Ui.Gold);
        title.OutlineColor = new Color(0.25f, 0.1f, 0, 0.8f);
        title.OutlineWidth = 3;
        endgame.TitleEndGame = title;

        // The stars: a dim slot each, the earned star popping in over it; the middle one larger and higher.
        var stars = new UiImage[3];
        for (int i = 0; i < 3; i++)
        {
            // The star's picture has room for its glow around the points: the slots are drawn a little larger.
            float size = i == 1 ? 196 : 156;
            var slot = Ui.Rect(card, "StarSlot_" + (i + 1), Ui.Top, new Vector2((i - 1) * 165, i == 1 ? -320 : -340), new Vector2(size, size));
            Ui.Image(slot, Ui.Sprite("ui", "star_big_off"), new Color(1, 1, 1, 0.8f));
            stars[i] = Ui.Image(Ui.Stretch(slot, "Star_" + (i + 1)), Ui.Sprite("ui", "star_big"), new Color(1, 1, 1, 0));
        }
        endgame.Star_1 = stars[0];
        endgame.Star_2 = stars[1];
        endgame.Star_3 = stars[2];

        // Modes 1 and 2: score and award.
        var offline = Ui.Stretch(card, "OFFLINE");
        Ui.Label(offline, "ScoreCaption", Ui.Top, new Vector2(0, -440), new Vector2(400, 40), "SCORE", 28, color: Dim);
        var score = Ui.Label(offline, "ScoreEndGame", Ui.Top, new Vector2(0, -520), new Vector2(540, 130), "0", 118);
        score.OutlineColor = new Color(0, 0.12f, 0.3f, 0.85f);
        score.OutlineWidth = 3;
        endgame.ScoreEndGame = score;
        endgame.DiamondPlusEndGame = AwardRow(offline, "DiamondPlusEndGame");
        endgame.OFFLINE = offline;

        // The duel: the verdict and the award. The duel's score card stands over the card under the song's name, where
        // the headline is in modes 1 and 2.
        var online = Ui.Stretch(card, "ONLINE", active: false);
        var verdict = Ui.Label(online, "DuelVerdict", Ui.Top, new Vector2(0, -478), new Vector2(560, 80), "", 60, color: Ui.Gold);
        verdict.OutlineColor = new Color(0.25f, 0.1f, 0, 0.8f);
        verdict.OutlineWidth = 3;
        endgame.DuelVerdict = verdict;
        Ui.Label(online, "AwardCaption", Ui.Top, new Vector2(0, -570), new Vector2(400, 40), "DUEL REWARD", 28, color: Dim);
        endgame.DiamondPlusEndGameOnline = AwardRow(online, "DiamondPlusEndGameOnline");
        endgame.ONLINE = online;

        // The balance, in a pill at the foot of the card.
        var balance = Ui.Rect(card, "Balance", Ui.Bottom, new Vector2(0, 70), new Vector2(300, 74));
        Ui.Image(balance, Ui.Sprite("ui", "panel"), new Color(0.02f, 0.03f, 0.1f, 0.85f));
        Ui.Image(balance, "Icon", new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(52, 52), Ui.Sprite("ui", "diamond"));
        endgame.DiamondEndGame = Ui.Label(balance, "DiamondEndGame", Ui.Center, new Vector2(26, 0), new Vector2(200, 60), "0", 36);
    }

    /// <summary>
    /// Builds one diamond icon with its amount and returns only the label. The row object is named
    /// "Award" in both sections; the given name goes to the label.
    /// </summary>
    private static UiLabel AwardRow(SceneObject parent, string name)
    {
        var row = Ui.Rect(parent, "Award", Ui.Top, new Vector2(0, -640), new Vector2(360, 80));
        Ui.Image(row, "Icon", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(72, 72), Ui.Sprite("ui", "diamond_big"));
        // Aligned left so that longer amounts grow away from the icon instead of towards it.
        var award = Ui.Label(row, name, Ui.Center, new Vector2(40, 0), new Vector2(260, 76), "0", 56, TextAnchor.MiddleLeft, Ui.Accent);
        award.OutlineColor = new Color(0, 0.1f, 0.25f, 0.85f);
        award.OutlineWidth = 2;
        return award;
    }

    private static void BuildButtonRow(SceneObject root, GMS_ENDGAME endgame)
    {
        var row = Ui.Rect(root, "MenuMoveEndGame", new Vector2(0.5f, 0.1f), new Vector2(0, GMS_ENDGAME.MENU_PARKED_Y), new Vector2(640, 150), active: false);
        endgame.MenuMoveEndGame = row.GetComponent<UiRect>();

        RoundButton(row, "ButtonRestart", -235, "button_restart", endgame.ButtonRestart);
        RoundButton(row, "ButtonHome", 235, "button_home", endgame.ButtonHome);

        var x2 = Ui.Button(row, "Buttonx2Diamond", Ui.Center, Vector2.Zero, new Vector2(300, 124), Ui.Sprite("ui", "button_gold"), endgame.x2Diamond_Click);
        Ui.Image(x2.SceneObject, "Icon", new Vector2(0, 0.5f), new Vector2(62, 4), new Vector2(76, 76), Ui.Sprite("ui", "icon_video"));
        var text = Ui.Label(x2.SceneObject, "Text", Ui.Center, new Vector2(22, 4), new Vector2(130, 70), "x2", 50, color: Color.FromBytes(60, 30, 0));
        text.ShadowColor = null;
        Ui.Image(x2.SceneObject, "Diamond", new Vector2(1, 0.5f), new Vector2(-54, 4), new Vector2(56, 56), Ui.Sprite("ui", "diamond"));
        endgame.Buttonx2Diamond = x2.SceneObject;
    }

    /// <summary>A round button: its own round face with the glyph, drawn at its picture's size (never a squeezed pill).</summary>
    private static void RoundButton(SceneObject row, string name, float x, string sprite, Action onClick)
        => Ui.Button(row, name, Ui.Center, new Vector2(x, 0), new Vector2(136, 136), Ui.Sprite("ui", sprite), onClick);

    /// <summary>
    /// Centred 420 below the middle with height 150, the notice has its top at −345, just under the
    /// continue offer, whose lower edge is at 40 − 380 = −340.
    /// </summary>
    private static void BuildConnectFail(SceneObject root, GMS_ENDGAME endgame)
    {
        var notice = Ui.Rect(root, "ConnectFail", Ui.Center, new Vector2(0, -420), new Vector2(620, 150), active: false);
        Ui.Image(notice, Ui.Sprite("ui", "panel"), new Color(0.12f, 0.03f, 0.08f, 0.92f), raycast: true);
        Ui.Image(notice, "Icon", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(84, 84), Ui.Sprite("ui", "icon_nowifi"));
        Ui.Label(notice, "Text", Ui.Center, new Vector2(10, 0), new Vector2(380, 120), "No video right now. Check your connection and try again.", 26);
        // The handler captures the notice and merely hides it, so the same object can be shown
        // again.
        Ui.Button(notice, "Close", new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(72, 72), Ui.Sprite("ui", "icon_close"), () =>
        {
            // If no sound manager instance is set, the click is skipped and the notice still
            // closes.
            Audio.GMS_SFX.instance?.ClipClick();
            notice.SetActive(false);
        });
        endgame.ConnectFail = notice;
    }
}
