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
    /// <summary>
    /// Taken from GMS_OPENGAME, so the name registered here and the one that component holds cannot
    /// drift apart.
    /// </summary>
    public const string Gameplay = GMS_OPENGAME.GameplayScene;

    /// <summary>Canvas layers: the play screen, the menu above it, covers above everything.</summary>
    public const int PlayLayer = 0, MenuLayer = 10, CoverLayer = 100;

    /// <summary>Registers both scenes; <paramref name="addToGameplay"/> adds objects of the launch's own (autoplay) to "Gameplay".</summary>
    public static void Register(Host host, Action<Scene>? addToGameplay = null)
    {
        host.RegisterScene(Opening, BuildOpening);
        host.RegisterScene(Gameplay, s =>
        {
            // The authored scene is complete before the launch's own callback runs, so that
            // callback can look up any object built here. With a null callback the scene stays as
            // built.
            BuildGameplay(s);
            addToGameplay?.Invoke(s);
        });
    }

    private static void BuildOpening(Scene scene)
    {
        var root = Ui.Canvas(scene, "OpenGame", CoverLayer);
        OpeningPicture(root);
        root.AddComponent<GMS_OPENGAME>();
    }

    /// <summary>The opening picture: the game's logo on a dark night blue.</summary>
    private static void OpeningPicture(SceneObject parent)
    {
        Ui.Image(Ui.Stretch(parent, "Back"), null, OpeningBack);
        Ui.Image(parent, "Logo", Ui.Center, new Vector2(0, 80), new Vector2(600, 237), Ui.Sprite("ui", "logo"));
    }

    public static readonly Color OpeningBack = Color.FromBytes(6, 8, 22);

    private static void BuildGameplay(Scene scene)
    {
        var resources = scene.Host.GetService<IResourceLoader>();

        // The managers' groups, all inactive until the start-up loader switches them on.
        var game = new SceneObject(scene, "GAME", active: false);
        game.AddComponent<GMS_GAMEMANAGER>();

        var data = new SceneObject(scene, "DATA", active: false);
        data.AddComponent(new GMS_DATA { AssetData = new TextResource("Resources/catalogue.json", resources.LoadText("catalogue")) });

        var ads = new SceneObject(scene, "ADS", active: false);
        // The ad network serves every ad; the coding switch (off) would skip them.
        var adManager = ads.AddComponent(new GMS_ADS { isCoding = false });

        var sfx = new SceneObject(scene, "SFX", active: false);
        SfxAuthoring.Load(sfx.AddComponent<GMS_SFX>(), resources, scene.Host.Audio, scene.Host.Logs.CreateLogger("Sfx"));

        var music = new SceneObject(scene, "MUSIC", active: false);
        music.AddComponent(new GMS_MUSIC { auSource = music.AddComponent<Platform.Audio.AudioPlayer>() });

        var bundles = new SceneObject(scene, "ASSETBUNDLE", active: false);
        var songDownload = bundles.AddComponent<GMS_ASSETBUNDLES>();

        var playCanvas = Ui.Canvas(scene, "PlayCanvas", PlayLayer);
        var menuCanvas = Ui.Canvas(scene, "MenuCanvas", MenuLayer);
        var menu = MenuAuthoring.Build(menuCanvas);
        var coverCanvas = Ui.Canvas(scene, "CoverCanvas", CoverLayer);

        // The play scene: camera, backgrounds, scenery and the track's templates; then the ball and the play screen.
        var gameplay = PlayAuthoring.BuildPlayUi(playCanvas, coverCanvas, menu);
        DuelAuthoring.Build(gameplay, resources);
        var play = PlayScene.Build(scene, playCanvas, menuCanvas, menu, gameplay);
        var world = new SceneObject(scene, "PlayWorld");
        var ball = PlayAuthoring.BuildBall(scene, play.Camera.GetComponent<Camera>()!, world);
        PlayAuthoring.WireCameraAndScenery(play, ball);
        PlayAuthoring.DressWin(ball, play.Themes);
        ResultsAuthoring.Wire(gameplay.ENDGAME!.GetComponent<Results.GMS_ENDGAME>()!, gameplay, play, ball, menu);
        menu.GetComponent<GMS_LEVEL>()!.SHOWMODE = ModePickerAuthoring.Build(menu, gameplay).SceneObject;
        WireShopAndSettings(menuCanvas, menu, game.GetComponent<GMS_GAMEMANAGER>()!, gameplay, resources);
        DownloadAuthoring.Wire(songDownload, gameplay, menu);
        NativeAdAuthoring.Build(gameplay.ENDGAME!.GetComponent<Results.GMS_ENDGAME>()!, adManager);

        // The loader sits on a see-through cover above everything that swallows presses until start-up is done.
        var loader = Ui.Stretch(coverCanvas, "LoadDataOpenGame");
        Ui.Image(loader, null, new Color(0, 0, 0, 0), raycast: true);
        // Until the menu is up the opening picture stays: the first seconds never show a half-built screen.
        var opening = Ui.Stretch(loader, "OpeningCover");
        OpeningPicture(opening);
        opening.AddComponent(new OpeningCover { Menu = menu });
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

    /// <summary>The ball shop and the settings screen above the menu, their menu buttons, and the two connection notices.</summary>
    private static void WireShopAndSettings(SceneObject menuCanvas, SceneObject menu, GMS_GAMEMANAGER manager, Play.GMS_GAMEPLAY gameplay, IResourceLoader resources)
    {
        var menuGame = menu.GetComponent<GMS_MENUGAME>()!;
        menuGame.SHOPITEM = ShopAuthoring.Build(menuCanvas, menu, resources).SceneObject;
        menuGame.SETTING = SettingsAuthoring.Build(menuCanvas, menu).SceneObject;
        ShopAuthoring.AddMenuButton(menu, menuGame);
        SettingsAuthoring.AddMenuButton(menu, menuGame);
        // The two buttons belong to the menu's own face, under its overlays (the reward offer, the rate prompt and
        // the mode picker), whose dimmers take every press: added last, they lay above them and opened the shop or
        // the settings through an open prompt or picker.
        if (menuGame.REWARD is { } firstOverlay)
            foreach (var name in new[] { "ButtonShopItem", "ButtonSetting" })
                menu.Transform.Find(name)?.SetSiblingIndex(firstOverlay.Transform.GetSiblingIndex());
        SettingsAuthoring.BuildMenuNotice(menuCanvas, manager);
        manager.CONNECTFAIL_PLAY = gameplay.ENDGAME?.GetComponent<Results.GMS_ENDGAME>()?.ConnectFail;
        var settingMove = menuGame.SETTING.Transform.Find("SettingMove")?.SceneObject;
        var settings = menu.Scene.Host.TryGetService<Platform.Settings.GameSettings>();
        if (settingMove != null && menu.GetComponent<Services.GMS_MYADS>() is { } promo)
            PromotionAuthoring.Build(settingMove, promo, settings?.GetString(GMS_GAMEMANAGER.OTHER_GAME_SETTING, string.Empty) ?? string.Empty);
    }
}
