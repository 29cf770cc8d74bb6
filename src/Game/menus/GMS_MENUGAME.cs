using System.Globalization;
using System.Numerics;
using Beatbound.Audio;
using Beatbound.Data;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Input;
using Beatbound.Platform.Os;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tweens;
using Beatbound.Platform.UI;
using Beatbound.Services;

namespace Beatbound.Menus;

/// <summary>
/// The main menu: a random background picture, the diamond counter, a decoration that turns without end, the reward
/// offer (20 diamonds a video, as often as the player likes), the rate prompt (by its button, and by itself on some
/// returns to the menu) and the way back from the play screen. The song list lives on the same screen. Escape
/// closes the topmost open panel (<see cref="Panels"/>) while the menu is shown.
/// </summary>
public sealed class GMS_MENUGAME : Manager<GMS_MENUGAME>
{
    /// <summary>Diamonds paid by one video of the reward offer.</summary>
    public const int REWARD_DIAMONDS = 20;

    /// <summary>Anchored Y of a card that is off the screen (the offer's and the prompt's).</summary>
    public const float CARD_OUT_Y = 900f;

    /// <summary>The dimmers' colour while their panel is open: black at 175/255.</summary>
    public static readonly Color DimmerShown = Color.FromBytes(0, 0, 0, 175);

    /// <summary>Roots of the settings screen and of the ball shop.</summary>
    public SceneObject? SETTING;
    public SceneObject? SHOPITEM;
    public UiImage? BGMENU;
    public UiImage? REWARD;
    public UiImage? RATE;

    /// <summary>The menu's full-screen cover, faded away on every return to the menu.</summary>
    public UiImage? OBJLoading;
    public UiRect? RewardMove;
    public UiRect? RateMove;
    public SceneObject? Theme;
    public UiLabel? txtCoin;
    public List<SpriteRef> lstBgMenu = new();

    /// <summary>The decoration's current angle in degrees.</summary>
    public float angle;

    /// <summary>The menu's open panels, for Escape. The picker, the reward offer, the rate prompt, the shop and settings all register here.</summary>
    public readonly PanelStack Panels = new();

    private readonly Action closeReward, closeRate;

    public GMS_MENUGAME()
    {
        closeReward = Button_CancelReward_Click;
        closeRate = Button_RateLater_Click;
    }

    private GMS_SFX? Sfx => GMS_SFX.instance;
    private GMS_DATA? Data => GMS_DATA.instance;

    protected override void Update()
    {
        // Per frame, not per second: at 60 frames per second the decoration turns 30° a second, clockwise.
        angle -= 0.5f;
        if (Theme != null) Theme.Transform.EulerAngles = new Vector3(0, 0, angle);

        if (Input.IsKeyPressed(Key.Escape)) CloseTopPanel();
    }

    /// <summary>Escape: closes the topmost open panel as its close button would; with none open nothing happens.</summary>
    public bool CloseTopPanel() => Panels.CloseTop();

    /// <summary>Picks a random background and shows the balance.</summary>
    public void LoadBgMenu()
    {
        if (BGMENU != null && lstBgMenu.Count > 0)
            BGMENU.Sprite = lstBgMenu[Host.GetService<IRandomSource>().Range(0, lstBgMenu.Count)];
        UpdateDiamond();
    }

    // ---- the reward offer ----

    public void Button_ShowReward_Click()
    {
        Sfx?.ClipClick();
        ShowOverlay(REWARD, RewardMove);
        if (REWARD != null) Panels.Push(REWARD, closeReward);
    }

    /// <summary>Asks for the video; the ad manager pays with <see cref="RewardDiamondDone"/> on the frame after it.</summary>
    public void Button_OkReward_Click()
    {
        Sfx?.ClipClick();
        GMS_ADS.instance?.ShowAdsReward_Diamond();
    }

    public void Button_CancelReward_Click()
    {
        Sfx?.ClipClick();
        if (REWARD != null) Panels.Remove(REWARD);
        HideOverlay(REWARD, RewardMove);
    }

    /// <summary>A video of the offer paid: 20 diamonds, the offer gone at once, the counter counting up.</summary>
    public void RewardDiamondDone()
    {
        Sfx?.ClipReward();
        Data?.setPlus_KEY_DIAMOND(REWARD_DIAMONDS);
        if (REWARD != null)
        {
            Panels.Remove(REWARD);
            REWARD.Color = Color.Clear;
            REWARD.SceneObject.SetActive(false);
        }
        if (RewardMove != null)
        {
            RewardMove.Host.Tweens.Kill(RewardMove, complete: false);
            RewardMove.AnchoredPosition = new Vector2(RewardMove.AnchoredPosition.X, CARD_OUT_Y);
        }
        UpDiamond();
    }

    // ---- the rate prompt ----

    public void Button_ShowRate_Click()
    {
        Sfx?.ClipClick();
        ShowRate();
    }

    /// <summary>Opens the store page and closes the prompt at once. Nothing records that the player rated.</summary>
    public void Button_RateNow_Click()
    {
        Sfx?.ClipClick();
        GMS_GAMEMANAGER.instance?.RateUs();
        if (RATE != null)
        {
            Panels.Remove(RATE);
            RATE.Host.Tweens.Kill(RATE, complete: false);
            RATE.Color = Color.Clear;
        }
        if (RateMove != null)
        {
            RateMove.Host.Tweens.Kill(RateMove, complete: false);
            RateMove.AnchoredPosition = new Vector2(RateMove.AnchoredPosition.X, CARD_OUT_Y);
        }
        RATE?.SceneObject.SetActive(false);
    }

    public void Button_RateLater_Click()
    {
        Sfx?.ClipClick();
        if (RATE != null) Panels.Remove(RATE);
        HideOverlay(RATE, RateMove);
    }

    /// <summary>Hides the prompt at once and stores nothing: the prompt may still open by itself later.</summary>
    public void Button_DontAskRate_Click()
    {
        Sfx?.ClipClick();
        if (RATE != null) Panels.Remove(RATE);
        RATE?.SceneObject.SetActive(false);
    }

    private void ShowRate()
    {
        ShowOverlay(RATE, RateMove);
        if (RATE != null) Panels.Push(RATE, closeRate);
    }

    /// <summary>
    /// On every return to the menu: the prompt opens when the stored count plus one reaches the threshold, which
    /// then doubles while it stays at most 25 (3, 6, 12, 24, then 24 for good). A return that opens no prompt raises
    /// the count by one after the check, so the count plus one is the number of this return since the last prompt:
    /// the prompt opens on returns 3, 9, 21 and 45, then on every 24th.
    /// </summary>
    private void CheckAudoShowRate()
    {
        var data = Data;
        if (data == null) return;
        int c = data.getKEY_COUNTRATE(), t = data.getKEY_RATEUS();
        if (c + 1 != t)
        {
            data.setKEY_COUNTRATE(GMS_DATA.SaturatingAdd(c, 1));
            return;
        }
        ShowRate();
        if (2 * t <= 25) data.setKEY_RATEUS(2 * t);
        data.setKEY_COUNTRATE(0);
    }

    // ---- the diamond counter ----

    /// <summary>Counts the counter up to the stored balance over 1 s.</summary>
    public void UpDiamond()
    {
        if (txtCoin != null && Data != null) txtCoin.TweenText(Balance(), 1f);
    }

    /// <summary>The settings button: the settings screen opens over the menu with its background.</summary>
    public void Button_Setting_Click()
    {
        Audio.GMS_SFX.instance?.ClipClick();
        SETTING?.SetActive(true);
        GMS_SETTING.instance?.LoadSetting(BGMENU?.Sprite);
    }

    /// <summary>The shop button: the ball shop opens over the menu with its background.</summary>
    public void Button_ShopItem_Click()
    {
        Audio.GMS_SFX.instance?.ClipClick();
        SHOPITEM?.SetActive(true);
        GMS_SHOPITEM.instance?.LoadShopItem(BGMENU?.Sprite);
    }

    private void UpdateDiamond()
    {
        if (txtCoin == null || Data == null) return;
        txtCoin.Host.Tweens.Kill(txtCoin, complete: false);
        txtCoin.Text = Balance();
    }

    private string Balance() => (Data?.getKEY_DIAMOND() ?? 0).ToString(CultureInfo.InvariantCulture);

    // ---- back from the play screen ----

    /// <summary>Back from the play screen: maybe the rate prompt, the balance as stored now, the cover faded from black over 1 s, and the menu music again.</summary>
    public void EndGameBackHome()
    {
        CheckAudoShowRate();
        UpdateDiamond();
        FadeCover();
        GMS_MUSIC.instance?.PlayMusicMain();
    }

    /// <summary>Back after a failed download: the rate check and the cover only (the balance did not change and the menu music never stopped).</summary>
    public void ABBackHome()
    {
        CheckAudoShowRate();
        FadeCover();
    }

    private void FadeCover()
    {
        if (OBJLoading == null) return;
        var cover = OBJLoading;
        cover.Color = Color.Black;
        cover.TweenAlpha(0, 1f).OnComplete(() => cover.SceneObject.SetActive(false));
    }

    // ---- overlays ----

    private static void ShowOverlay(UiImage? dimmer, UiRect? card)
    {
        if (dimmer != null)
        {
            dimmer.SceneObject.SetActive(true);
            dimmer.TweenColor(DimmerShown, 0.25f);
        }
        card?.TweenAnchoredY(0, 0.25f);
    }

    private void HideOverlay(UiImage? dimmer, UiRect? card)
    {
        if (dimmer == null) return;
        dimmer.TweenColor(Color.Clear, 0.25f);
        // Opened again while it slid away: the old slide's end must not hide the new one.
        void hide()
        {
            if (!Panels.Contains(dimmer)) dimmer.SceneObject.SetActive(false);
        }
        if (card == null) hide();
        else card.TweenAnchoredY(CARD_OUT_Y, 0.25f).OnComplete(hide);
    }
}
