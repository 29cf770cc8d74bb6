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

    private void UpdateDiamond()
    {
        if (txtCoin != null && GMS_DATA.instance != null)
            txtCoin.Text = GMS_DATA.instance.getKEY_DIAMOND().ToString(CultureInfo.InvariantCulture);
    }
}
