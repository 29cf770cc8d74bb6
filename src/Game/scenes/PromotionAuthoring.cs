/*
 * Builds the promotion panel under the settings screen's moving object and gives GMS_MYADS its
 * logo, name and info widgets, filled with default wording until something replaces it. The
 * download button calls back into the same GMS_MYADS.
 */
using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;
using Beatbound.Services;

namespace Beatbound.Scenes;

/// <summary>The cross-promotion panel on the settings screen, between the calibration button and the banner.</summary>
public static class PromotionAuthoring
{
    /// <summary>
    /// The link must not be null, as its length is read at the end.
    /// </summary>
    public static void Build(SceneObject settingMove, GMS_MYADS promo, string defaultLink)
    {
        var panel = Ui.Rect(settingMove, "MyGame", Ui.Center, new Vector2(0, -440), new Vector2(620, 150));
        Ui.Image(panel, Ui.Sprite("ui", "panel"), new Color(0.05f, 0.09f, 0.2f, 0.92f), raycast: true);
        var logo = Ui.Rect(panel, "Logo", new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(120, 120));
        Ui.Image(logo, Ui.Sprite("ui", "icon_gift"));
        // The logo texture is a child stretched over the gift icon, so a picture set on it covers
        // the icon.
        var texture = new SceneObject(panel.Scene, "imgLogoGame", logo.Transform);
        texture.AddComponent<UiRect>().Stretch();
        promo.imgLogoGame = texture.AddComponent<UiTexture>();
        promo.imgLogoGame.PreserveAspect = true;
        promo.txtNameGame = Ui.Label(panel, "txtNameGame", new Vector2(0, 0.5f), new Vector2(285, 36), new Vector2(300, 50), "Neon Runner", 34, TextAnchor.MiddleLeft, Ui.Gold);
        promo.txtInfoGame = Ui.Label(panel, "txtInfoGame", new Vector2(0, 0.5f), new Vector2(285, -26), new Vector2(300, 84), "Another game from our studio.", 20, TextAnchor.UpperLeft);
        promo.txtNameGame.RichText = false;
        promo.txtInfoGame.RichText = false;
        // The handler is bound to this promo instance when the panel is built.
        var get = Ui.Button(panel, "ButtonDownload", new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(110, 96), Ui.Sprite("ui", "button_green"), promo.Download);
        Ui.Label(get.SceneObject, "Text", Ui.Center, Vector2.Zero, new Vector2(100, 60), "GET", 32);
        // An empty link leaves the urlDownloadOFF already set on promo in place.
        if (defaultLink.Length > 0) promo.urlDownloadOFF = defaultLink;
    }
}
