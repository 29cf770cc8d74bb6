using System.Numerics;
using System.Text.Json;
using Beatbound.Menus;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Resources;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;
using Beatbound.Services;

namespace Beatbound.Scenes;

/// <summary>
/// The main menu as an editor would author it: the background, the turning disc behind the logo, the diamond
/// counter with the reward button, the rate button, the two tabs over the scrolling "All" and "New" pages, the
/// song-list entry template, and the reward offer and rate prompt overlays. The top corners are left for the
/// settings and shop buttons.
/// </summary>
public static class MenuAuthoring
{
    /// <summary>Where the list's window starts below the top of the screen, and its size.</summary>
    public const float ListTop = -452f;
    public static readonly Vector2 ListSize = new(690, 812);

    public static readonly Color TabBlue = Color.FromBytes(40, 120, 255);

    /// <summary>Builds the menu's root (inactive until start-up switches it on) on the menu canvas.</summary>
    public static SceneObject Build(SceneObject canvas)
    {
        var resources = canvas.Host.GetService<IResourceLoader>();
        var menu = Ui.Stretch(canvas, "MENU", active: false);
        var menuGame = menu.AddComponent<GMS_MENUGAME>();
        menuGame.BGMENU = Ui.Image(Ui.Stretch(menu, "BgMenu"), Ui.Sprite("menu", "bg_1"));
        menuGame.lstBgMenu.AddRange(new[] { Ui.Sprite("menu", "bg_1"), Ui.Sprite("menu", "bg_2"), Ui.Sprite("menu", "bg_3") });

        var theme = Ui.Rect(menu, "Theme", Ui.Top, new Vector2(0, -250), new Vector2(300, 300));
        Ui.Image(theme, Ui.Sprite("ui", "theme_disc"), new Color(1, 1, 1, 0.9f));
        menuGame.Theme = theme;
        Ui.Image(menu, "Logo", Ui.Top, new Vector2(0, -250), new Vector2(540, 213), Ui.Sprite("ui", "logo"));

        // The diamond counter, top centre (the corners are the settings' and the shop's); the gift beside it opens the offer.
        var coin = Ui.Rect(menu, "Coin", Ui.Top, new Vector2(-20, -62), new Vector2(250, 70));
        Ui.Image(coin, Ui.Sprite("ui", "panel"), Ui.PanelColor);
        Ui.Image(coin, "Icon", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(52, 52), Ui.Sprite("ui", "diamond"));
        menuGame.txtCoin = Ui.Label(coin, "txtCoin", new Vector2(0.5f, 0.5f), new Vector2(25, 0), new Vector2(170, 60), "0", 36, TextAnchor.MiddleRight);
        Ui.Button(menu, "ButtonReward", Ui.Top, new Vector2(150, -62), new Vector2(78, 78), Ui.Sprite("ui", "icon_gift"), menuGame.Button_ShowReward_Click);

        // The rate button, on the counter's other side.
        Ui.Button(menu, "ButtonRate", Ui.Top, new Vector2(-190, -62), new Vector2(78, 78), Ui.Sprite("ui", "icon_rate"), menuGame.Button_ShowRate_Click);

        var list = menu.AddComponent<GMS_LEVEL>();
        menu.AddComponent<GMS_MYADS>();
        BuildTabs(menu, list);
        list.MENU_ALL = BuildPage(menu, "MENU_ALL", "ContentAll", active: true);
        list.MENU_NEW = BuildPage(menu, "MENU_NEW", "ContentNew", active: false);
        list.ContentAll = list.MENU_ALL.Transform.Find("ContentAll")!.SceneObject;
        list.ContentNew = list.MENU_NEW.Transform.Find("ContentNew")!.SceneObject;
        list.LevelSpawn = new Template("LevelSpawn", menu.Scene, BuildEntry);

        list.Star_1_On = list.Star_2_On = list.Star_3_On = Ui.Sprite("ui", "star_on");
        list.Star_1_Off = list.Star_2_Off = list.Star_3_Off = Ui.Sprite("ui", "star_off");
        list.Button_Blue = Ui.Sprite("ui", "play_blue");
        list.Button_Green = Ui.Sprite("ui", "play_green");
        LoadHeads(list, resources);

        BuildRewardOffer(menu, menuGame);
        BuildRatePrompt(menu, menuGame);
        return menu;
    }

    /// <summary>
    /// The featured artists' names come from the packaged list the art was made from; each has one head picture of
    /// its own (heads/1 to heads/11 in list order), and every other singer rotates through the four "other" heads.
    /// </summary>
    private static void LoadHeads(GMS_LEVEL list, IResourceLoader resources)
    {
        string[] names = [];
        if (resources.LoadText("featured_artists") is { } json)
            names = JsonSerializer.Deserialize<string[]>(json) ?? [];
        for (int i = 0; i < list.FeaturedArtists.Length; i++)
        {
            list.FeaturedArtists[i] = i < names.Length ? names[i] : "";
            list.lstHeadArtist[i].Add(Ui.Sprite("heads", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        list.lstOther.AddRange(new[] { Ui.Sprite("heads", "other"), Ui.Sprite("heads", "other_2"), Ui.Sprite("heads", "other_3"), Ui.Sprite("heads", "other_4") });
    }

    private static void BuildTabs(SceneObject menu, GMS_LEVEL list)
    {
        (UiImage, UiLabel) Tab(string name, float x, string caption, Action click)
        {
            var button = Ui.Button(menu, name, Ui.Top, new Vector2(x, ListTop + 50), new Vector2(230, 76), Ui.Sprite("ui", "button_blue"), click);
            var image = button.GetComponent<UiImage>()!;
            var label = Ui.Label(button.SceneObject, "Caption", Ui.Center, Vector2.Zero, new Vector2(220, 64), caption, 32);
            label.ShadowColor = null;
            return (image, label);
        }
        (list.BUTTON_ALL, list.TXT_ALL) = Tab("BUTTON_ALL", -120, "All", list.ButtonAll_Click);
        (list.BUTTON_NEW, list.TXT_NEW) = Tab("BUTTON_NEW", 120, "New", list.ButtonNew_Click);
        // At start the "All" page is shown: its tab in the shown colours, the other in the hidden ones.
        list.BUTTON_ALL.Color = list.colorShow;
        list.TXT_ALL.Color = list.colorShow;
        list.BUTTON_NEW.Color = list.ColorHideButton;
        list.TXT_NEW.Color = list.ColorHideText;
    }

    /// <summary>A page: a clipped window that scrolls its content (the entries only) by wheel and drag.</summary>
    private static SceneObject BuildPage(SceneObject menu, string name, string contentName, bool active)
    {
        var page = Ui.Rect(menu, name, Ui.Top, new Vector2(0, ListTop - ListSize.Y * 0.5f), ListSize, active);
        page.AddComponent<UiRectMask>();
        // A see-through back so a press between entries still drags the list.
        Ui.Image(page, null, new Color(0, 0, 0, 0), raycast: true);
        var content = Ui.Rect(page, contentName, Ui.Top, Vector2.Zero, new Vector2(680, 0));
        content.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        var scroll = page.AddComponent<UiScrollView>();
        scroll.Content = content.GetComponent<UiRect>();
        return page;
    }

    /// <summary>One song-list entry: head, number, name and singer, the "NEW" badge, the play face and the three mode stars.</summary>
    private static SceneObject BuildEntry(Scene scene)
    {
        var o = new SceneObject(scene, "Level");
        o.AddComponent<UiRect>().Place(Ui.Top, Vector2.Zero, new Vector2(660, 136));
        Ui.Image(o, Ui.Sprite("ui", "entry"), new Color(1, 1, 1, 0.92f), raycast: true);
        var info = o.AddComponent<GMS_INFOLEVEL>();
        o.AddComponent<UiButton>().OnClick.AddListener(info.LevelClick);
        info.HEADLEVEL = Ui.Image(o, "HEADLEVEL", new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(104, 104), Ui.Sprite("heads", "other"));
        info.ID = Ui.Label(o, "ID", new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(60, 60), "1", 30, color: Ui.Accent);
        info.NAMESONG = Ui.Label(o, "NAMESONG", new Vector2(0, 0.5f), new Vector2(340, 20), new Vector2(300, 50), "", 34, TextAnchor.MiddleLeft);
        info.NAMESONG.Wrap = false;
        info.SINGER = Ui.Label(o, "SINGER", new Vector2(0, 0.5f), new Vector2(340, -24), new Vector2(300, 40), "", 26, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.7f));

        // The badge sits on the head's top corner.
        var badge = Ui.Rect(o, "STATUS", new Vector2(0, 0.5f), new Vector2(62, 52), new Vector2(92, 38), active: false);
        info.STATUS = Ui.Image(badge, Ui.Sprite("ui", "badge_new"));
        info.STATUSTEXT = Ui.Label(badge, "STATUSTEXT", Ui.Center, new Vector2(0, 1), new Vector2(90, 36), "NEW", 22);

        info.BUTTONPLAY = Ui.Image(o, "BUTTONPLAY", new Vector2(1, 0.5f), new Vector2(-75, 10), new Vector2(84, 84), Ui.Sprite("ui", "play_blue"));
        var stars = Ui.Rect(o, "STARALL", new Vector2(1, 0.5f), new Vector2(-75, -48), new Vector2(100, 30));
        info.STARALL = stars;
        info.STAR1 = Ui.Image(stars, "STAR1", Ui.Center, new Vector2(-34, 0), new Vector2(34, 34), Ui.Sprite("ui", "star_off"));
        info.STAR2 = Ui.Image(stars, "STAR2", Ui.Center, new Vector2(0, 0), new Vector2(34, 34), Ui.Sprite("ui", "star_off"));
        info.STAR3 = Ui.Image(stars, "STAR3", Ui.Center, new Vector2(34, 0), new Vector2(34, 34), Ui.Sprite("ui", "star_off"));
        return o;
    }

    /// <summary>A full-screen dimmer (hidden, see-through) that takes every press, holding a card parked below the screen.</summary>
    private static (UiImage dimmer, UiRect card, SceneObject cardObject) Overlay(SceneObject menu, string name, string cardName, Vector2 size)
    {
        var root = Ui.Stretch(menu, name, active: false);
        var dimmer = Ui.Image(root, null, Color.Clear, raycast: true);
        var card = Card(root, cardName, Ui.Center, new Vector2(0, GMS_MENUGAME.CARD_OUT_Y), size);
        return (dimmer, card.GetComponent<UiRect>()!, card);
    }

    /// <summary>
    /// An opaque card: a dark fill inside the panel's glowing frame (the frame's own middle lets a little through),
    /// taking every press that lands on it. Content added to it draws above both.
    /// </summary>
    public static SceneObject Card(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, bool active = true)
    {
        var card = Ui.Rect(parent, name, anchor, pos, size, active);
        var fill = Ui.Stretch(card, "Fill");
        fill.GetComponent<UiRect>()!.Stretch(22, 22, 22, 22);
        Ui.Image(fill, Ui.Sprite("ui", "white"), Color.FromBytes(8, 12, 34));
        Ui.Image(Ui.Stretch(card, "Frame"), Ui.Sprite("ui", "panel"), raycast: true);
        return card;
    }

    private static UiButton TextButton(SceneObject parent, string name, Vector2 pos, Vector2 size, string sprite, string caption, Action click, float fontSize = 34)
    {
        var b = Ui.Button(parent, name, Ui.Center, pos, size, Ui.Sprite("ui", sprite), click);
        Ui.Label(b.SceneObject, "Caption", Ui.Center, new Vector2(0, 3), size - new Vector2(30, 10), caption, fontSize);
        return b;
    }

    private static void BuildRewardOffer(SceneObject menu, GMS_MENUGAME menuGame)
    {
        var (dimmer, card, o) = Overlay(menu, "REWARD", "RewardMove", new Vector2(580, 560));
        menuGame.REWARD = dimmer;
        menuGame.RewardMove = card;
        Ui.Label(o, "Title", Ui.Top, new Vector2(0, -70), new Vector2(500, 60), "Free diamonds", 44, color: Ui.Gold);
        Ui.Image(o, "Diamond", Ui.Center, new Vector2(0, 50), new Vector2(150, 150), Ui.Sprite("ui", "diamond_big"));
        Ui.Label(o, "Amount", Ui.Center, new Vector2(0, -50), new Vector2(300, 60), "+" + GMS_MENUGAME.REWARD_DIAMONDS, 48);
        Ui.Label(o, "Text", Ui.Center, new Vector2(0, -105), new Vector2(500, 44), "Watch a short video to get them", 28, color: ResultsAuthoring.Dim);
        var ok = TextButton(o, "ButtonOkReward", new Vector2(0, -190), new Vector2(320, 100), "button_green", "", menuGame.Button_OkReward_Click);
        Ui.Image(ok.SceneObject, "Video", Ui.Center, new Vector2(-80, 3), new Vector2(64, 64), Ui.Sprite("ui", "icon_video"));
        ok.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<UiLabel>()!.Text = "Watch";
        ok.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(30, 3);
        Ui.Button(o, "ButtonCancelReward", Ui.TopRight, new Vector2(-20, -20), new Vector2(80, 80), Ui.Sprite("ui", "icon_close"), menuGame.Button_CancelReward_Click);
    }

    private static void BuildRatePrompt(SceneObject menu, GMS_MENUGAME menuGame)
    {
        var (dimmer, card, o) = Overlay(menu, "RATE", "RateMove", new Vector2(580, 600));
        menuGame.RATE = dimmer;
        menuGame.RateMove = card;
        Ui.Label(o, "Title", Ui.Top, new Vector2(0, -70), new Vector2(520, 60), "Enjoying Beatbound?", 42, color: Ui.Gold);
        for (int i = 0; i < 5; i++)
            Ui.Image(o, "Star" + (i + 1), Ui.Top, new Vector2(-140 + i * 70, -150), new Vector2(64, 64), Ui.Sprite("ui", "star_on"));
        Ui.Label(o, "Text", Ui.Top, new Vector2(0, -225), new Vector2(500, 80), "Tell other players with a rating: it takes a moment.", 28, color: ResultsAuthoring.Dim);
        TextButton(o, "ButtonRateNow", new Vector2(0, -40), new Vector2(360, 96), "button_gold", "Rate now", menuGame.Button_RateNow_Click);
        TextButton(o, "ButtonRateLater", new Vector2(0, -145), new Vector2(360, 90), "button_blue", "Later", menuGame.Button_RateLater_Click, 30);
        TextButton(o, "ButtonDontAskRate", new Vector2(0, -235), new Vector2(360, 76), "button_gray", "No, thanks", menuGame.Button_DontAskRate_Click, 26);
    }
}
