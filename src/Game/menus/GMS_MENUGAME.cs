using System.Globalization;
using System.Numerics;
using Beatbound.Data;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Os;
using Beatbound.Platform.Scenes;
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

    private void UpdateDiamond()
    {
        if (txtCoin != null && GMS_DATA.instance != null)
            txtCoin.Text = GMS_DATA.instance.getKEY_DIAMOND().ToString(CultureInfo.InvariantCulture);
    }
}
