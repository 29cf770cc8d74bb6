using Beatbound.Audio;
using Beatbound.Data;
using Beatbound.Platform.Os;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Settings;
using Beatbound.Platform.UI;

namespace Beatbound.Menus;

/// <summary>
/// The game manager: lives for the whole program and holds what several screens share: the outside links (the
/// game's store page for rating, the privacy policy, the store page of the studio's other game), the two
/// connection-failure notices the ad manager opens when no video is ready, the ball skin worn in play, and the
/// credit line.
/// </summary>
public sealed class GMS_GAMEMANAGER : Manager<GMS_GAMEMANAGER>
{
    /// <summary>The settings that hold the links and the music source's name.</summary>
    public const string RATE_SETTING = "Links:Rate";
    public const string PRIVACY_SETTING = "Links:Privacy";
    public const string OTHER_GAME_SETTING = "Links:OtherGame";
    public const string MUSIC_SOURCE_SETTING = "Credits:MusicSource";

    /// <summary>The store's link to a game's page; the game's own package id follows it when no rate link is set.</summary>
    public const string STORE_PAGE = "market://details?id=";

    public string urlRate = "";
    public string urlPrivacy = "";
    public string urlMyGameEndGame = "";
    public string nameStudio_Setting = "MORVAINE";
    public string nameMusicSource_Setting = "";

    /// <summary>The connection-failure notice of the menu screens.</summary>
    public SceneObject? CONNECTFAIL_MENU;

    /// <summary>The connection-failure notice of the play and results screens.</summary>
    public SceneObject? CONNECTFAIL_PLAY;

    /// <summary>The ball skin's look used in play.</summary>
    public BallSkin? matBallPlay;

    protected override void OnCreate()
    {
        var settings = Host.TryGetService<GameSettings>();
        string packageId = Host.TryGetService<IOperatingSystem>()?.PackageId ?? PlatformInfo.DEFAULT_PACKAGE_ID;
        urlRate = Setting(settings, RATE_SETTING, urlRate);
        if (urlRate.Length == 0) urlRate = STORE_PAGE + packageId;
        urlPrivacy = Setting(settings, PRIVACY_SETTING, urlPrivacy);
        urlMyGameEndGame = Setting(settings, OTHER_GAME_SETTING, urlMyGameEndGame);
        nameMusicSource_Setting = Setting(settings, MUSIC_SOURCE_SETTING, nameMusicSource_Setting);
    }

    private static string Setting(GameSettings? settings, string key, string fallback)
        => settings?.GetString(key, fallback).Trim() ?? fallback;

    protected override void Update()
    {
        // Escape closes the menu's notice as its close button would; it lies above the shop and the settings.
        if (IsMenuNoticeShown && EscapeKey.Take(this)) Button_ConnectFail_Menu_Hide();
    }

    // ---- links ----

    /// <summary>The rate button: opens the game's store page.</summary>
    public void RateUs()
    {
        GMS_SFX.instance?.ClipClick();
        Open(urlRate);
    }

    /// <summary>The privacy-policy button.</summary>
    public void Policy()
    {
        GMS_SFX.instance?.ClipClick();
        Open(urlPrivacy);
    }

    /// <summary>The other-game button: the store page of the studio's other game.</summary>
    public void ButtonDownloadGameEndGame()
    {
        GMS_SFX.instance?.ClipClick();
        Open(urlMyGameEndGame);
    }

    // The system refuses (and logs) anything that is not a web or store link.
    private void Open(string url) => Host.TryGetService<IOperatingSystem>()?.OpenUrl(url);

    // ---- connection-failure notices ----

    public bool IsMenuNoticeShown => CONNECTFAIL_MENU is { ActiveInHierarchy: true };

    /// <summary>No menu-side video is ready (reward codes 1 to 4): the menu's notice, without a sound.</summary>
    public void Auto_ConnectFail_Menu_Show() => CONNECTFAIL_MENU?.SetActive(true);

    public void Button_ConnectFail_Menu_Hide()
    {
        GMS_SFX.instance?.ClipClick();
        CONNECTFAIL_MENU?.SetActive(false);
    }

    /// <summary>The continue or double-award video is not ready: the in-play notice, without a sound.</summary>
    public void Auto_ConnectFail_Play_Show() => CONNECTFAIL_PLAY?.SetActive(true);

    public void Button_ConnectFail_Play_Hide()
    {
        GMS_SFX.instance?.ClipClick();
        CONNECTFAIL_PLAY?.SetActive(false);
    }

    // ---- the ball in play and the credits ----

    public void setBallPlay(BallSkin material) => matBallPlay = material;

    public BallSkin? getBallPlay() => matBallPlay;

    /// <summary>The credit line: both names in green, the second sentence part on a new line.</summary>
    public void setCredit(UiLabel? label)
    {
        if (label == null) return;
        label.Text = "Exploring <color=\"green\"> " + nameStudio_Setting + "</color> design collaboration\nwith <color=\"green\"> "
            + nameMusicSource_Setting + "</color> music content!";
    }
}
