using System.Globalization;
using System.Numerics;
using Beatbound.Data;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Os;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tweens;
using Beatbound.Platform.UI;

namespace Beatbound.Menus;

/// <summary>
/// The main menu: a random background picture, the diamond counter and a decoration that turns without end.
/// The reward offer, the rate prompt and the settings and shop buttons come with the menu screens.
/// </summary>
public sealed class GMS_MENUGAME : Manager<GMS_MENUGAME>
{
    /// <summary>Roots of the settings screen and of the ball shop.</summary>
    public SceneObject? SETTING;
    public SceneObject? SHOPITEM;

    public UiImage? BGMENU;
    public UiLabel? txtCoin;
    public SceneObject? Theme;

    /// <summary>The menu's full-screen cover, faded away on every return to the menu.</summary>
    public UiImage? OBJLoading;
    public List<SpriteRef> lstBgMenu = new();

    /// <summary>The decoration's current angle in degrees.</summary>
    public float angle;

    protected override void Update()
    {
        // Per frame, not per second: at 60 frames per second the decoration turns 30° a second.
        angle -= 0.5f;
        if (Theme != null) Theme.Transform.EulerAngles = new Vector3(0, 0, angle);
    }

    /// <summary>Picks a random background and shows the balance.</summary>
    public void LoadBgMenu()
    {
        if (BGMENU != null && lstBgMenu.Count > 0)
            BGMENU.Sprite = lstBgMenu[Host.GetService<IRandomSource>().Range(0, lstBgMenu.Count)];
        UpdateDiamond();
    }

    /// <summary>
    /// Back from the play screen: the balance as stored now, the cover faded from black over 1 s, and the menu
    /// music again (with the song last played). The rate prompt comes with the menu screens.
    /// </summary>
    public void EndGameBackHome()
    {
        UpdateDiamond();
        if (OBJLoading != null)
        {
            var cover = OBJLoading;
            cover.Color = Color.Black;
            cover.TweenAlpha(0, 1f).OnComplete(() => cover.SceneObject.SetActive(false));
        }
        Audio.GMS_MUSIC.instance?.PlayMusicMain();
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
        if (txtCoin != null && GMS_DATA.instance != null)
            txtCoin.Text = GMS_DATA.instance.getKEY_DIAMOND().ToString(CultureInfo.InvariantCulture);
    }
}
