using System.Numerics;
using Beatbound.Audio;
using Beatbound.Boot;
using Beatbound.Data;
using Beatbound.Menus;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Resources;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;
using Beatbound.Services;

namespace Beatbound.Scenes;

/// <summary>
/// What an editor would author: the opening scene and "Gameplay" with its groups, screens, templates
/// and the wiring of references between them.
/// </summary>
public static class GameScenes
{
    public const string Opening = "Opening";
    public const string Gameplay = GMS_OPENGAME.GameplayScene;

    /// <summary>Canvas layers: the play screen, the menu above it, covers above everything.</summary>
    public const int PlayLayer = 0, MenuLayer = 10, CoverLayer = 100;

    /// <summary>Registers both scenes; <paramref name="addToGameplay"/> adds objects of the launch's own (autoplay) to "Gameplay".</summary>
    public static void Register(Host host, Action<Scene>? addToGameplay = null)
    {
        host.RegisterScene(Opening, BuildOpening);
        host.RegisterScene(Gameplay, s =>
        {
            BuildGameplay(s);
            addToGameplay?.Invoke(s);
        });
    }

    private static void BuildOpening(Scene scene)
    {
        var root = Ui.Canvas(scene, "OpenGame", CoverLayer);
        Ui.Image(Ui.Stretch(root, "Back"), null, Color.FromBytes(6, 8, 22));
        Ui.Image(root, "Logo", Ui.Center, new Vector2(0, 80), new Vector2(520, 200), Ui.Sprite("ui", "logo"));
        root.AddComponent<GMS_OPENGAME>();
    }

    private static void BuildGameplay(Scene scene)
    {
        var resources = scene.Host.GetService<IResourceLoader>();

        // The managers' groups, all inactive until the start-up loader switches them on.
        var game = new SceneObject(scene, "GAME", active: false);
        game.AddComponent<GMS_GAMEMANAGER>();

        var data = new SceneObject(scene, "DATA", active: false);
        data.AddComponent(new GMS_DATA { AssetData = new TextResource("Resources/catalogue.json", resources.LoadText("catalogue")) });

        var ads = new SceneObject(scene, "ADS", active: false);
        // No ad network yet: every interstitial goes on, and every rewarded video pays, on the next frame.
        ads.AddComponent(new GMS_ADS { isCoding = true });

        var sfx = new SceneObject(scene, "SFX", active: false);
        SfxAuthoring.Load(sfx.AddComponent<GMS_SFX>(), resources, scene.Host.Audio, scene.Host.Logs.CreateLogger("Sfx"));

        var music = new SceneObject(scene, "MUSIC", active: false);
        music.AddComponent(new GMS_MUSIC { auSource = music.AddComponent<Platform.Audio.AudioPlayer>() });

        var bundles = new SceneObject(scene, "ASSETBUNDLE", active: false);
        bundles.AddComponent<GMS_ASSETBUNDLES>();

        var playCanvas = Ui.Canvas(scene, "PlayCanvas", PlayLayer);
        var menuCanvas = Ui.Canvas(scene, "MenuCanvas", MenuLayer);
        var menu = BuildMenu(menuCanvas);
        var coverCanvas = Ui.Canvas(scene, "CoverCanvas", CoverLayer);

        // The play scene: camera, backgrounds, scenery and the track's templates; then the ball and the play screen.
        var gameplay = PlayAuthoring.BuildPlayUi(playCanvas, coverCanvas, menu);
        var play = PlayScene.Build(scene, playCanvas, menuCanvas, menu, gameplay);
        var world = new SceneObject(scene, "PlayWorld");
        var ball = PlayAuthoring.BuildBall(scene, play.Camera.GetComponent<Camera>()!, world);
        PlayAuthoring.WireCameraAndScenery(play, ball);
        ResultsAuthoring.Wire(gameplay.ENDGAME!.GetComponent<Results.GMS_ENDGAME>()!, gameplay, play, ball, menu);
        var list = menu.GetComponent<GMS_LEVEL>()!;
        list.BgLoading = gameplay.BgLoading;

        // The loader sits on a see-through cover above everything that swallows presses until start-up is done.
        var loader = Ui.Stretch(coverCanvas, "LoadDataOpenGame");
        Ui.Image(loader, null, new Color(0, 0, 0, 0), raycast: true);
        Ui.Label(loader, "Loading", Ui.Bottom, new Vector2(0, 90), new Vector2(600, 60), "Loading…", 34, color: new Color(1, 1, 1, 0.8f));
        var boot = loader.AddComponent(new GMS_LOADDATAOPENGAME
        {
            GAME = game, DATA = data, ADS = ads, MENU = menu, SFX = sfx, MUSIC = music, ASSETBUNDLE = bundles,
        });
        try
        {
            boot.lstBall.AddRange(BallSkins.Load(resources));
        }
        catch (BallTableException e)
        {
            // Reported by the loader at its first step, as an unusable catalogue is.
            boot.BallTableFault = e.Message;
        }
    }

    private static SceneObject BuildMenu(SceneObject canvas)
    {
        var menu = Ui.Stretch(canvas, "MENU", active: false);
        var menuGame = menu.AddComponent<GMS_MENUGAME>();
        menuGame.BGMENU = Ui.Image(Ui.Stretch(menu, "BgMenu"), Ui.Sprite("menu", "bg_1"));
        menuGame.lstBgMenu.AddRange(new[] { Ui.Sprite("menu", "bg_1"), Ui.Sprite("menu", "bg_2"), Ui.Sprite("menu", "bg_3") });

        var theme = Ui.Rect(menu, "Theme", Ui.Top, new Vector2(0, -250), new Vector2(300, 300));
        Ui.Image(theme, Ui.Sprite("ui", "theme_disc"), new Color(1, 1, 1, 0.9f));
        menuGame.Theme = theme;
        Ui.Image(menu, "Logo", Ui.Top, new Vector2(0, -250), new Vector2(460, 180), Ui.Sprite("ui", "logo"));

        // The diamond counter, top right.
        var coin = Ui.Rect(menu, "Coin", Ui.TopRight, new Vector2(-150, -60), new Vector2(250, 70));
        Ui.Image(coin, Ui.Sprite("ui", "panel"), Ui.PanelColor);
        Ui.Image(coin, "Icon", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(52, 52), Ui.Sprite("ui", "diamond"));
        menuGame.txtCoin = Ui.Label(coin, "txtCoin", new Vector2(0.5f, 0.5f), new Vector2(25, 0), new Vector2(170, 60), "0", 36, TextAnchor.MiddleRight);

        // The song list.
        var list = menu.AddComponent<GMS_LEVEL>();
        menu.AddComponent<GMS_MYADS>();
        var viewport = Ui.Rect(menu, "ListView", Ui.Top, new Vector2(0, -790), new Vector2(680, 880));
        var content = Ui.Rect(viewport, "ContentAll", Ui.Top, Vector2.Zero, new Vector2(680, 0));
        content.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        list.ContentAll = content;
        list.LevelSpawn = new Template("LevelSpawn", menu.Scene, s => BuildEntry(s));
        return menu;
    }

    private static SceneObject BuildEntry(Scene scene)
    {
        var o = new SceneObject(scene, "Level");
        o.AddComponent<UiRect>().Place(Ui.Top, Vector2.Zero, new Vector2(660, 136));
        Ui.Image(o, Ui.Sprite("ui", "entry"), new Color(1, 1, 1, 0.92f), raycast: true);
        o.AddComponent<UiButton>();
        var info = o.AddComponent<GMS_INFOLEVEL>();
        Ui.Image(o, "HEADLEVEL", new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(104, 104), Ui.Sprite("heads", "other"));
        info.ID = Ui.Label(o, "ID", new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(60, 60), "1", 30, color: Ui.Accent);
        info.NAMESONG = Ui.Label(o, "NAMESONG", new Vector2(0, 0.5f), new Vector2(340, 20), new Vector2(300, 50), "", 34, TextAnchor.MiddleLeft);
        info.NAMESONG.Wrap = false;
        info.SINGER = Ui.Label(o, "SINGER", new Vector2(0, 0.5f), new Vector2(340, -24), new Vector2(300, 40), "", 26, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.7f));
        info.BUTTONPLAY = Ui.Image(o, "BUTTONPLAY", new Vector2(1, 0.5f), new Vector2(-75, 8), new Vector2(88, 88), Ui.Sprite("ui", "play_blue"));
        info.STAR1 = Ui.Image(o, "STAR1", new Vector2(1, 0.5f), new Vector2(-107, -48), new Vector2(30, 30), Ui.Sprite("ui", "star_off"));
        info.STAR2 = Ui.Image(o, "STAR2", new Vector2(1, 0.5f), new Vector2(-75, -48), new Vector2(30, 30), Ui.Sprite("ui", "star_off"));
        info.STAR3 = Ui.Image(o, "STAR3", new Vector2(1, 0.5f), new Vector2(-43, -48), new Vector2(30, 30), Ui.Sprite("ui", "star_off"));
        return o;
    }
}
