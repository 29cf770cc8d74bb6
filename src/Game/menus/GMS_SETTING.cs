using Beatbound.Audio;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Settings;
using Beatbound.Platform.Tweens;
using Beatbound.Platform.UI;
using Beatbound.Services;

namespace Beatbound.Menus;

/// <summary>
/// The settings screen, opened from the main menu: the music and sound switches with their on and off icons, a
/// help panel, a credits panel, the links, and the audio-offset calibration; a banner is shown while it is open.
/// The switches are remembered in the player's settings, so they stay as the player left them at the next launch.
/// </summary>
public sealed class GMS_SETTING : Manager<GMS_SETTING>
{
    public SceneObject? MENU;
    public UiImage? SETTING;
    public UiImage? StatusMusic;
    public UiImage? StatusSFX;
    public UiRect? SettingMove;
    public SceneObject? HELP;
    public SceneObject? CREDIT;
    public SceneObject? ADS;
    public SpriteRef? Status_On;
    public SpriteRef? Status_Off;

    /// <summary>The music and sound switches' own pictures (the icons beside them).</summary>
    public UiImage? IconMusic;
    public UiImage? IconSFX;
    public SpriteRef? Music_On, Music_Off, Sound_On, Sound_Off;
    public UiLabel? ContentCredit;

    /// <summary>The calibration panel inside the screen.</summary>
    public AudioCalibration? Calibration;

    /// <summary>Open, or opening; false from the moment the close button acts.</summary>
    public bool isOpen;

    protected override void Update()
    {
        if (!isOpen) return;
        // The screen's own panels lie above it; the menu's notice lies above everything.
        if (GMS_GAMEMANAGER.instance is { IsMenuNoticeShown: true }) return;
        if (!EscapeKey.Take(this)) return;
        if (Calibration != null && Calibration.IsShown) Calibration.ButtonClose();
        else if (CREDIT is { ActiveSelf: true }) ButtonCreditHide();
        else if (HELP is { ActiveSelf: true }) ButtonHelpHide();
        else ButtonSettingHide();
    }

    /// <summary>Opens the screen over the menu, with the menu's background picture.</summary>
    public void LoadSetting(SpriteRef? spr)
    {
        isOpen = true;
        GMS_ADS.instance?.ShowAds_Banner();
        if (SETTING != null)
        {
            SETTING.Sprite = spr;
            var menu = MENU;
            SETTING.TweenColor(new Color(1, 1, 1, 1), 0.2f).OnComplete(() => menu?.SetActive(false));
        }
        SettingMove?.TweenAnchoredX(0, 0.2f);
        SetMusicSFX(GMS_MUSIC.isOnMusic, StatusMusic);
        SetMusicSFX(GMS_SFX.isOnAudio, StatusSFX);
        ShowIcons();
    }

    /// <summary>The close button.</summary>
    public void ButtonSettingHide()
    {
        isOpen = false;
        GMS_ADS.instance?.HideAds_Banner();
        GMS_SFX.instance?.ClipClick();
        MENU?.SetActive(true);
        GMS_MENUGAME.instance?.LoadBgMenu();
        SettingMove?.TweenAnchoredX(720, 0.25f);
        if (SETTING != null)
        {
            var root = SceneObject;
            SETTING.TweenColor(new Color(1, 1, 1, 0), 0.25f).OnComplete(() => { if (!isOpen) root.SetActive(false); });
        }
        else SceneObject.SetActive(false);
    }

    /// <summary>The music switch: the music's volume follows it at once; the menu loop is neither started nor stopped.</summary>
    public void ButtonMusic()
    {
        GMS_SFX.instance?.ClipClick();
        GMS_MUSIC.isOnMusic = !GMS_MUSIC.isOnMusic;
        SetMusicSFX(GMS_MUSIC.isOnMusic, StatusMusic);
        GMS_MUSIC.instance?.SetVolumeMusic(GMS_MUSIC.isOnMusic ? 1 : 0);
        Remember(GMS_MUSIC.SWITCH_SETTING, GMS_MUSIC.isOnMusic);
        ShowIcons();
    }

    /// <summary>The sound switch: its click sounds before the flip, so only when sound was on.</summary>
    public void ButtonSFX()
    {
        GMS_SFX.instance?.ClipClick();
        GMS_SFX.isOnAudio = !GMS_SFX.isOnAudio;
        SetMusicSFX(GMS_SFX.isOnAudio, StatusSFX);
        Remember(GMS_SFX.SWITCH_SETTING, GMS_SFX.isOnAudio);
        ShowIcons();
    }

    public void ButtonHelp()
    {
        GMS_SFX.instance?.ClipClick();
        HELP?.SetActive(true);
        ADS?.SetActive(false);
    }

    public void ButtonHelpHide()
    {
        GMS_SFX.instance?.ClipClick();
        HELP?.SetActive(false);
        ADS?.SetActive(true);
    }

    /// <summary>The credits button: the credit line is rebuilt from the two names every time.</summary>
    public void ButtonCreadit()
    {
        GMS_SFX.instance?.ClipClick();
        CREDIT?.SetActive(true);
        GMS_GAMEMANAGER.instance?.setCredit(ContentCredit);
    }

    public void ButtonCreditHide()
    {
        GMS_SFX.instance?.ClipClick();
        CREDIT?.SetActive(false);
    }

    private void SetMusicSFX(bool isOn, UiImage? status)
    {
        if (status != null) status.Sprite = isOn ? Status_On : Status_Off;
    }

    private void ShowIcons()
    {
        if (IconMusic != null) IconMusic.Sprite = GMS_MUSIC.isOnMusic ? Music_On : Music_Off;
        if (IconSFX != null) IconSFX.Sprite = GMS_SFX.isOnAudio ? Sound_On : Sound_Off;
    }

    private void Remember(string key, bool isOn) => Host.TryGetService<GameSettings>()?.SaveUserValue(key, isOn ? "true" : "false");
}
