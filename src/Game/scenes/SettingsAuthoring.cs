/*
 * Builds the settings screen in code and wires its controls to the components that run it. Build
 * creates a hidden root holding a sliding part with the switches and links, plus three full-screen
 * panels for calibration, help and credits, and stores in GMS_SETTING the objects it refers to
 * later. The panels share one helper that makes a hidden backdrop and hands back a card to fill.
 * Nothing here reacts to a press itself: each button is bound to a method of GMS_SETTING,
 * GMS_GAMEMANAGER, GMS_MENUGAME or AudioCalibration. Creation order also matters, because later
 * siblings lie over earlier ones.
 */
using System.Numerics;
using Beatbound.Menus;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;

namespace Beatbound.Scenes;

/// <summary>
/// The settings screen as an editor would author it, on the menu canvas above the menu: the music and sound
/// switches, the help, credits, rate, privacy and other-game buttons, the audio-offset calibration, the banner's
/// area, and the help, credits and calibration panels; then the menu's connection-failure notice above all of it.
/// </summary>
public static class SettingsAuthoring
{
    /// <summary>
    /// White at 70% opacity, for secondary text such as the captions under the round buttons and
    /// the calibration hint.
    /// </summary>
    public static readonly Color Dim = new(1, 1, 1, 0.7f);

    public static GMS_SETTING Build(SceneObject menuCanvas, SceneObject menu)
    {
        var root = Ui.Stretch(menuCanvas, "SETTING", active: false);
        var setting = root.AddComponent<GMS_SETTING>();
        setting.MENU = menu;
        // Alpha 0 makes the image invisible, yet as a raycast target it still takes presses, so
        // they do not reach the menu underneath.
        setting.SETTING = Ui.Image(root, null, new Color(1, 1, 1, 0), raycast: true);
        setting.Status_On = Ui.Sprite("ui", "switch_on");
        setting.Status_Off = Ui.Sprite("ui", "switch_off");
        setting.Music_On = Ui.Sprite("ui", "music_on");
        setting.Music_Off = Ui.Sprite("ui", "music_off");
        setting.Sound_On = Ui.Sprite("ui", "sound_on");
        setting.Sound_Off = Ui.Sprite("ui", "sound_off");

        setting.SettingMove = Ui.SlidingScreen(root, "SettingMove", setting.ButtonSettingHide);
        var move = setting.SettingMove.SceneObject;
        var title = Ui.Label(move, "Title", Ui.Top, new Vector2(0, -75), new Vector2(400, 80), "SETTINGS", 56, color: Ui.Accent);
        title.OutlineColor = new Color(0, 0.1f, 0.25f, 0.8f);

        var card = Ui.Rect(move, "Card", Ui.Center, new Vector2(0, 160), new Vector2(620, 700));
        Ui.Image(card, Ui.Sprite("ui", "panel"), Ui.PanelColor);
        (setting.IconMusic, setting.StatusMusic) = SwitchRow(card, "Music", -100, "music_on", "Music", setting.ButtonMusic);
        (setting.IconSFX, setting.StatusSFX) = SwitchRow(card, "Sound", -240, "sound_on", "Sound", setting.ButtonSFX);

        // Two rows of round buttons with their names under them.
        var grid = Ui.Rect(card, "Links", Ui.Top, new Vector2(0, -450), new Vector2(560, 300));
        // The lambda looks the manager up at each press rather than while the screen is built, so
        // the manager need not exist yet; if there is none at the press, the button does nothing.
        var manager = () => GMS_GAMEMANAGER.instance;
        RoundButton(grid, "ButtonHelp", -190, 60, "icon_help", "Help", setting.ButtonHelp);
        RoundButton(grid, "ButtonCredit", 0, 60, "icon_info", "Credits", setting.ButtonCreadit);
        RoundButton(grid, "ButtonRate", 190, 60, "icon_rate", "Rate", () => manager()?.RateUs());
        RoundButton(grid, "ButtonPolicy", -95, -110, "icon_privacy", "Privacy", () => manager()?.Policy());
        RoundButton(grid, "ButtonOtherGame", 95, -110, "icon_gift", "More games", () => manager()?.ButtonDownloadGameEndGame());

        // Built before the calibrate button because that button binds to the component's Show.
        var calibration = BuildCalibration(root);
        // The card is 700 high and centred at 160, so it ends at -190; this button spans -245 to
        // -355 and so clears it by 55 units.
        var calibrate = Ui.Button(move, "ButtonCalibrate", Ui.Center, new Vector2(0, -300), new Vector2(440, 110), Ui.Sprite("ui", "button_blue"), calibration.Show);
        Ui.Label(calibrate.SceneObject, "Text", Ui.Center, new Vector2(0, 4), new Vector2(400, 80), "Calibrate audio", 36);
        setting.Calibration = calibration;

        // The banner's area, hidden while help is shown.
        setting.ADS = Ui.Rect(move, "ADS", Ui.Bottom, new Vector2(0, 60), new Vector2(720, 110));

        setting.HELP = BuildHelp(root, setting);
        setting.CREDIT = BuildCredit(root, setting);
        // Calibration was created before help and credits, so it would lie under them; moving it
        // to the end of the root's children puts it on top.
        calibration.SceneObject.Transform.SetAsLastSibling();
        return setting;
    }

    /// <summary>The menu's settings button, in its top left corner.</summary>
    public static void AddMenuButton(SceneObject menu, GMS_MENUGAME menuGame)
        => Ui.Button(menu, "ButtonSetting", Ui.TopLeft, new Vector2(75, -75), new Vector2(104, 104), Ui.Sprite("ui", "icon_settings"), menuGame.Button_Setting_Click);

    /// <summary>The menu's connection-failure notice, above the shop and the settings screen.</summary>
    public static SceneObject BuildMenuNotice(SceneObject menuCanvas, GMS_GAMEMANAGER manager)
    {
        // Hidden until shown, and stacked by creation order: call this after the shop and settings
        // screens are built, or they will cover the notice.
        var notice = Ui.Stretch(menuCanvas, "CONNECTFAIL_MENU", active: false);
        Ui.Image(notice, null, new Color(0, 0, 0, 0.55f), raycast: true);
        var card = Ui.Rect(notice, "Card", Ui.Center, Vector2.Zero, new Vector2(620, 300));
        Ui.Image(card, Ui.Sprite("ui", "panel"), new Color(0.12f, 0.03f, 0.08f, 0.95f));
        Ui.Image(card, "Icon", Ui.Top, new Vector2(0, -70), new Vector2(96, 96), Ui.Sprite("ui", "icon_nowifi"));
        Ui.Label(card, "Text", Ui.Center, new Vector2(0, -40), new Vector2(540, 110), "No video right now. Check your connection and try again.", 30);
        Ui.Button(card, "Close", Ui.TopRight, new Vector2(-50, -50), new Vector2(80, 80), Ui.Sprite("ui", "icon_close"), manager.Button_ConnectFail_Menu_Hide);
        // The manager needs this reference to reach the notice; the close button above is bound to
        // the manager too, so both directions go through it.
        manager.CONNECTFAIL_MENU = notice;
        return notice;
    }

    /// <summary>
    /// Lays out one switch row and returns the two images whose sprites depend on the state, so
    /// that the settings component can hold them. Here y is the row's centre measured from the
    /// card's top: rows 120 high at -100 and -240 span -40 to -160 and -180 to -300, leaving 20
    /// units between them and ending where the links grid begins.
    /// </summary>
    private static (UiImage icon, UiImage status) SwitchRow(SceneObject card, string name, float y, string icon, string text, Action onClick)
    {
        var row = Ui.Rect(card, name, Ui.Top, new Vector2(0, y), new Vector2(560, 120));
        var iconImage = Ui.Image(row, "Icon", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(96, 96), Ui.Sprite("ui", icon));
        Ui.Label(row, "Text", new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(240, 70), text, 42, TextAnchor.MiddleLeft);
        var button = Ui.Button(row, "Status", new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(150, 80), Ui.Sprite("ui", "switch_on"), onClick);
        // Ui.Button puts its image on the same object as the button, so the lookup finds it; the
        // null-forgiving mark relies on that.
        return (iconImage, button.SceneObject.GetComponent<UiImage>()!);
    }

    /// <summary>
    /// Centres a button and its caption around (x, y) as siblings, so the caption is not part of
    /// the button. With y = 60 the button's centre is at 80 and its lower edge at 28, while the
    /// caption is centred at 4 with its upper edge at 24, a gap of 4 units.
    /// </summary>
    private static void RoundButton(SceneObject parent, string name, float x, float y, string icon, string text, Action onClick)
    {
        Ui.Button(parent, name, Ui.Center, new Vector2(x, y + 20), new Vector2(104, 104), Ui.Sprite("ui", icon), onClick);
        Ui.Label(parent, name + "Text", Ui.Center, new Vector2(x, y - 56), new Vector2(180, 40), text, 26, color: Dim);
    }

    /// <summary>
    /// Makes the common base of the three panels and passes the card out for the caller to fill.
    /// The panel starts inactive, and its dark backdrop takes presses so that the controls behind
    /// it cannot be used while it is open.
    /// </summary>
    private static SceneObject Panel(SceneObject root, string name, float height, out SceneObject card)
    {
        var panel = Ui.Stretch(root, name, active: false);
        Ui.Image(panel, null, new Color(0.01f, 0.02f, 0.06f, 0.88f), raycast: true);
        card = Ui.Rect(panel, "Card", Ui.Center, Vector2.Zero, new Vector2(640, height));
        Ui.Image(card, Ui.Sprite("ui", "panel"), new Color(0.05f, 0.07f, 0.16f, 1f));
        return panel;
    }

    /// <summary>
    /// Fills a 980-unit card from both ends: the picture, centred 380 below the top, ends at about
    /// 614, and the text, anchored to the bottom, starts at 710, so a change of the card's height
    /// moves them closer or further apart.
    /// </summary>
    private static SceneObject BuildHelp(SceneObject root, GMS_SETTING setting)
    {
        var help = Panel(root, "HELP", 980, out var card);
        Ui.Label(card, "Title", Ui.Top, new Vector2(0, -70), new Vector2(500, 70), "HOW TO PLAY", 46, color: Ui.Accent);
        Ui.Image(card, "Picture", Ui.Top, new Vector2(0, -380), new Vector2(400, 467), Ui.Sprite("ui", "help"));
        Ui.Label(card, "Text", Ui.Bottom, new Vector2(0, 180), new Vector2(560, 180),
            "Tap to start. Drag sideways to keep the ball over the next tile: every landing falls on the beat. Collect the stars on the track; finished runs pay diamonds for songs, modes and balls.", 28);
        Ui.Button(card, "Close", Ui.TopRight, new Vector2(-50, -50), new Vector2(80, 80), Ui.Sprite("ui", "icon_close"), setting.ButtonHelpHide);
        return help;
    }

    /// <summary>
    /// Leaves the body text empty and hands the label to the settings component, with rich text
    /// switched on so that markup in the credits is applied rather than printed.
    /// </summary>
    private static SceneObject BuildCredit(SceneObject root, GMS_SETTING setting)
    {
        var credit = Panel(root, "CREDIT", 460, out var card);
        Ui.Label(card, "Title", Ui.Top, new Vector2(0, -70), new Vector2(500, 70), "CREDITS", 46, color: Ui.Accent);
        var text = Ui.Label(card, "ContentCredit", Ui.Center, new Vector2(0, -40), new Vector2(600, 200), "", 27);
        text.RichText = true;
        setting.ContentCredit = text;
        Ui.Button(card, "Close", Ui.TopRight, new Vector2(-50, -50), new Vector2(80, 80), Ui.Sprite("ui", "icon_close"), setting.ButtonCreditHide);
        return credit;
    }

    /// <summary>
    /// Returns the component rather than the panel, since Build needs its Show for the button and
    /// can reach the panel through its SceneObject. The component sits on the panel, and its
    /// labels, tap area and buttons are assigned here.
    /// </summary>
    private static AudioCalibration BuildCalibration(SceneObject root)
    {
        var panel = Panel(root, "CALIBRATION", 1000, out var card);
        var c = panel.AddComponent<AudioCalibration>();
        Ui.Label(card, "Title", Ui.Top, new Vector2(0, -70), new Vector2(540, 70), "AUDIO OFFSET", 46, color: Ui.Accent);
        Ui.Label(card, "Hint", Ui.Top, new Vector2(0, -160), new Vector2(560, 110),
            "Tap along with the clicks for ten seconds. The game measures how late you hear them and keeps the music on the beat.", 26, color: Dim);
        c.txtOffset = Ui.Label(card, "txtOffset", Ui.Top, new Vector2(0, -260), new Vector2(560, 70), "Offset: 0 ms", 44, color: Ui.Gold);

        var tap = Ui.Rect(card, "TapArea", Ui.Center, new Vector2(0, -20), new Vector2(360, 360));
        // The ring is a raycast target without a UiButton, so no click listener is bound here; the
        // component gets the image itself as its tap area.
        c.TapArea = Ui.Image(tap, Ui.Sprite("ui", "ring_back"), new Color(0.4f, 0.85f, 1f, 0.8f), raycast: true);
        Ui.Label(tap, "Text", Ui.Center, Vector2.Zero, new Vector2(300, 100), "TAP", 72);
        c.txtProgress = Ui.Label(card, "txtProgress", Ui.Bottom, new Vector2(0, 250), new Vector2(560, 50), "", 28, color: Dim);

        // Start and Reset are 250 wide and centred at -140 and 140, which leaves 30 units between
        // them. The component keeps their scene objects, not the UiButton components.
        var start = Ui.Button(card, "ButtonStart", Ui.Bottom, new Vector2(-140, 130), new Vector2(250, 110), Ui.Sprite("ui", "button_green"), c.ButtonBegin);
        Ui.Label(start.SceneObject, "Text", Ui.Center, new Vector2(0, 4), new Vector2(220, 80), "Start", 38);
        c.ButtonStart = start.SceneObject;
        var reset = Ui.Button(card, "ButtonReset", Ui.Bottom, new Vector2(140, 130), new Vector2(250, 110), Ui.Sprite("ui", "button_gray"), c.ButtonResetOffset);
        Ui.Label(reset.SceneObject, "Text", Ui.Center, new Vector2(0, 4), new Vector2(220, 80), "Reset", 38);
        c.ButtonReset = reset.SceneObject;
        Ui.Button(card, "Close", Ui.TopRight, new Vector2(-50, -50), new Vector2(80, 80), Ui.Sprite("ui", "icon_close"), c.ButtonClose);
        return c;
    }
}
