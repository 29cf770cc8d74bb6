using System.Globalization;
using Beatbound.Audio;
using Beatbound.Data;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Input;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tweens;
using Beatbound.Platform.UI;
using Beatbound.Services;

namespace Beatbound.Menus;

/// <summary>
/// The mode picker over the song list: the song's name and singer and its three modes (1 normal, 2 endless, 3 duel).
/// Each mode is playable, locked behind a diamond price, or locked behind a rewarded video, as the catalogue says
/// per song and mode; an unlock lasts for good and never starts the song. Playing a mode covers the screen, leaves
/// the menu for the play screen and has the song's audio made present, which then lays the track.
/// On the keyboard, Up and Down (or Left and Right) move the highlight, Enter or Space plays the highlighted
/// mode when it is playable, and Escape closes the picker.
/// </summary>
public sealed class GMS_ShowMode : Manager<GMS_ShowMode>
{
    /// <summary>Best-star pictures for 0, 1, 2 and 3 stars.</summary>
    public List<SpriteRef> lstStarMode = new();
    public GMS_InfoMode? IM_1, IM_2, IM_3;
    public UiRect? PanelMode;
    public SceneObject? GAMEPLAY;
    public SceneObject? MENUGAME;
    public UiImage? Loading;

    /// <summary>The play screen's help picture on the cover, shown again for each loading.</summary>
    public UiImage? LoadingHelp;
    public UiLabel? txtNameSong;
    public UiLabel? txtSinger;

    /// <summary>The frame around the highlighted entry.</summary>
    public UiRect? Highlight;
    public string nameLevel = "";
    public float speedLevel;

    /// <summary>The mode the keyboard would play (1 to 3).</summary>
    public int highlighted = 1;

    /// <summary>Play was asked for and the cover is coming up: nothing else in the picker acts any more.</summary>
    public bool isLeaving;

    private readonly Action closeByEscape;
    private readonly Action hideScreen;
    private readonly Action coverUp;
    private int playLevel, playMode;

    public GMS_ShowMode()
    {
        closeByEscape = ButtonHideMode;
        hideScreen = () => SceneObject.SetActive(false);
        coverUp = CoverUp;
    }

    public GMS_InfoMode? Entry(int mode) => mode switch { 1 => IM_1, 2 => IM_2, 3 => IM_3, _ => null };

    /// <summary>Fills the picker from a song-list entry and opens it.</summary>
    public void LoadMode(GMS_INFOLEVEL entry)
    {
        isLeaving = false;
        nameLevel = entry.nameLevel;
        speedLevel = entry.speed;
        if (txtNameSong != null) txtNameSong.Text = entry.nameLevel;
        if (txtSinger != null) txtSinger.Text = entry.singer;
        PanelMode?.Transform.TweenScale(1f, 0.25f);
        var data = GMS_DATA.instance;
        string id = entry.idLevel.ToString(CultureInfo.InvariantCulture);
        for (int k = 1; k <= 3; k++)
        {
            int s = GMS_DATA.StarsInRange(data?.getKEY_LEVEL_STAR(id + "_" + k.ToString(CultureInfo.InvariantCulture)) ?? 0);
            var star = s < lstStarMode.Count ? lstStarMode[s] : (SpriteRef?)null;
            Entry(k)?.LoadDataMode(entry.idLevel, entry.TypeOfMode(k), entry.PriceOfMode(k), star);
        }
        GMS_MENUGAME.instance?.Panels.Push(this, closeByEscape);
        highlighted = 1;
        for (int k = 1; k <= 3; k++)
            if (Entry(k)?.IsPlayable == true)
            {
                highlighted = k;
                break;
            }
        PlaceHighlight();
    }

    /// <summary>The picker's close button (and Escape): the panel shrinks away over 0.25 s.</summary>
    public void ButtonHideMode()
    {
        if (isLeaving) return;
        GMS_SFX.instance?.ClipClick();
        GMS_MENUGAME.instance?.Panels.Remove(this);
        if (PanelMode != null) PanelMode.Transform.TweenScale(0f, 0.25f).OnComplete(hideScreen);
        else hideScreen();
    }

    /// <summary>Leaves the menu and starts the song in the mode: the panel closes in 0.2 s while the cover comes up in 0.25 s.</summary>
    public void ClickPlayToGame(int idLevel, int idMode)
    {
        isLeaving = true;
        playLevel = idLevel;
        playMode = idMode;
        GMS_MENUGAME.instance?.Panels.Remove(this);
        GMS_SFX.instance?.ClipPlay();
        if (PanelMode != null) PanelMode.Transform.TweenScale(0f, 0.2f).OnComplete(hideScreen);
        else hideScreen();
        if (LoadingHelp != null)
        {
            LoadingHelp.Color = new Color(1, 1, 1, 0);
            LoadingHelp.TweenAlpha(1, 0.25f);
        }
        if (Loading == null)
        {
            CoverUp();
            return;
        }
        Loading.Color = new Color(1, 1, 1, 0);
        Loading.SceneObject.SetActive(true);
        Loading.TweenAlpha(1, 0.25f).OnComplete(coverUp);
    }

    private void CoverUp()
    {
        MENUGAME?.SetActive(false);
        GAMEPLAY?.SetActive(true);
        Play.GMS_GAMEPLAY.instance?.LoadNameAndSpeedLevel(nameLevel, speedLevel);
        GMS_ASSETBUNDLES.instance?.DoanLoadAB(playLevel, playMode);
    }

    protected override void Update()
    {
        if (isLeaving) return;
        // The pointer over an entry highlights it, so the keyboard and the mouse agree on which one Enter plays.
        for (int k = 1; k <= 3; k++)
            if (Entry(k)?.UIButtonPlay is { IsHovered: true } && highlighted != k)
            {
                highlighted = k;
                PlaceHighlight();
            }
        var input = Input;
        if (input.IsKeyPressed(Key.Down) || input.IsKeyPressed(Key.Right)) MoveHighlight(1);
        if (input.IsKeyPressed(Key.Up) || input.IsKeyPressed(Key.Left)) MoveHighlight(-1);
        if (input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.Space)) PlayHighlighted();
    }

    /// <summary>Enter or Space: plays the highlighted mode if it is playable now; a locked one is never bought by a key.</summary>
    public void PlayHighlighted()
    {
        var e = Entry(highlighted);
        if (e == null || !e.IsPlayable || e.UIButtonPlay is { Interactable: false }) return;
        e.ButtonPlay();
    }

    private void MoveHighlight(int step)
    {
        highlighted = (highlighted - 1 + step + 3) % 3 + 1;
        PlaceHighlight();
    }

    private void PlaceHighlight()
    {
        if (Highlight == null || Entry(highlighted)?.GetComponent<UiRect>() is not { } target) return;
        Highlight.AnchoredPosition = target.AnchoredPosition;
    }
}

/// <summary>One mode of the picker: its best-star picture, and a play face with the best score, or a lock with the price or the video.</summary>
public sealed class GMS_InfoMode : Component
{
    public const string BEST_TEXT = "Bestscores: ";
    public const string COINS_TEXT = "Use coins to unlock";
    public const string VIDEO_TEXT = "Watch the video";

    public UiImage? BestStarMode;
    public SceneObject? PLAY;
    public SceneObject? ADS;
    public SceneObject? IconBest;
    public UiLabel? PriceLock;
    public UiLabel? BestScoreMode;
    public UiButton? UIButtonPlay;
    public int idMode;
    public int idLevel;
    public int type;
    public int price;

    private GMS_DATA? Data => GMS_DATA.instance;
    private string IdMode => idLevel.ToString(CultureInfo.InvariantCulture) + "_" + idMode.ToString(CultureInfo.InvariantCulture);

    /// <summary>Unlocked for good, or free.</summary>
    public bool IsPlayable => Data?.getKEY_LEVEl(IdMode) == 1 || type == 0;

    public void LoadDataMode(int idLevel, int type, int price, SpriteRef? Spr)
    {
        this.idLevel = idLevel;
        this.type = type;
        this.price = price;
        ShowDataMode();
        if (BestStarMode != null) BestStarMode.Sprite = Spr;
        if (UIButtonPlay != null) UIButtonPlay.Interactable = true;
    }

    public void ShowDataMode()
    {
        if (IsPlayable) ShowPlayable();
        else if (type == 2)
        {
            PLAY?.SetActive(false);
            ADS?.SetActive(false);
            IconBest?.SetActive(false);
            if (PriceLock != null)
            {
                PriceLock.SceneObject.SetActive(true);
                PriceLock.Text = price.ToString(CultureInfo.InvariantCulture);
            }
            if (BestScoreMode != null) BestScoreMode.Text = COINS_TEXT;
        }
        else if (type == 1)
        {
            PLAY?.SetActive(false);
            PriceLock?.SceneObject.SetActive(false);
            ADS?.SetActive(true);
            IconBest?.SetActive(false);
            if (BestScoreMode != null) BestScoreMode.Text = VIDEO_TEXT;
        }
        // Any other locked type has no way to unlock: the entry keeps the face it had.
    }

    private void ShowPlayable()
    {
        PLAY?.SetActive(true);
        PriceLock?.SceneObject.SetActive(false);
        ADS?.SetActive(false);
        IconBest?.SetActive(true);
        int best = Data?.getKEY_LEVEL_SCORE(IdMode) ?? 0;
        if (BestScoreMode != null) BestScoreMode.Text = BEST_TEXT + best.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The entry's button: plays a playable mode, or pays for a locked one with diamonds or a video.</summary>
    public void ButtonPlay()
    {
        if (GMS_ShowMode.instance is { isLeaving: true }) return;
        if (UIButtonPlay != null) UIButtonPlay.Interactable = false;
        if (IsPlayable)
        {
            GMS_ShowMode.instance?.ClickPlayToGame(idLevel, idMode);
            return;
        }
        if (type == 2)
        {
            var data = Data;
            int balance = data?.getKEY_DIAMOND() ?? 0;
            if (data == null || balance < price)
            {
                if (UIButtonPlay != null) UIButtonPlay.Interactable = true;
                return;
            }
            data.setKEY_DIAMOND(balance - price);
            GMS_MENUGAME.instance?.UpDiamond();
            UnlockMode();
        }
        else if (type == 1) GMS_ADS.instance?.ShowAdsReward_LevelSong(this);
        // Any other type has no unlock: the button stays off until the picker is filled again.
    }

    /// <summary>Unlocks the mode for good (after a payment or a completed video); the first unlock of a song also opens the song.</summary>
    public void UnlockMode()
    {
        GMS_SFX.instance?.ClipUnlockSong();
        var data = Data;
        if (data != null)
        {
            data.setKEY_LEVEl(IdMode, 1);
            string song = idLevel.ToString(CultureInfo.InvariantCulture);
            if (data.getKEY_LEVEl(song) != 1)
            {
                data.setKEY_LEVEl(song, 1);
                GMS_LEVEL.instance?.ReloadLevel();
            }
        }
        ShowPlayable();
        if (UIButtonPlay != null) UIButtonPlay.Interactable = true;
    }

    /// <summary>The video was closed unpaid or none was ready: the entry can be pressed again.</summary>
    public void ActiveButton()
    {
        if (UIButtonPlay != null) UIButtonPlay.Interactable = true;
    }
}
