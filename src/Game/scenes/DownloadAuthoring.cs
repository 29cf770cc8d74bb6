/*
 * Builds the song download's interface in code under the play screen's loading cover, and hands
 * the download manager the references it needs to drive the progress label, the error panel and
 * the way back to the menu.
 */
using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Services;

namespace Beatbound.Scenes;

/// <summary>The song download's progress label on the loading cover and its error panel (retry, home).</summary>
public static class DownloadAuthoring
{
    public static void Wire(GMS_ASSETBUNDLES bundles, Play.GMS_GAMEPLAY gameplay, SceneObject menu)
    {
        bundles.MENUGAME = menu;
        bundles.BgLoading = gameplay.BgLoading;
        // Without a cover there is nothing to hang the label and panel on, so txtLoading and
        // ErrorNetwork keep whatever they held.
        if (gameplay.BgLoading == null) return;
        var cover = gameplay.BgLoading.SceneObject;
        // A child of the cover, so it shows only while the cover is active; it starts empty.
        var label = Ui.Label(cover, "txtLoading", Ui.Bottom, new Vector2(0, 150), new Vector2(680, 70), string.Empty, 34, color: new Color(1, 1, 1, 0.92f));
        label.OutlineColor = new Color(0, 0, 0, 0.7f);
        label.OutlineWidth = 2;
        bundles.txtLoading = label;

        // Starts inactive, and even when activated stays invisible unless the cover is active too.
        var panel = Ui.Stretch(cover, "ErrorNetwork", active: false);
        // The dimmer fills the cover and takes presses, keeping them from what lies beneath.
        Ui.Image(panel, null, new Color(0, 0, 0, 0.82f), raycast: true);
        var card = Ui.Rect(panel, "Card", Ui.Center, new Vector2(0, 40), new Vector2(620, 420));
        Ui.Image(card, Ui.Sprite("ui", "panel"), new Color(0.14f, 0.04f, 0.1f, 1f));
        Ui.Image(card, "Icon", Ui.Top, new Vector2(0, -80), new Vector2(104, 104), Ui.Sprite("ui", "icon_nowifi"));
        Ui.Label(card, "Title", Ui.Top, new Vector2(0, -175), new Vector2(560, 60), "DOWNLOAD ERROR", 44, color: Ui.Gold);
        Ui.Label(card, "Text", Ui.Center, new Vector2(0, -40), new Vector2(540, 80), "The song could not be downloaded. Check your connection.", 28);
        // Centred at -130 and 220 wide, it spans -240 to -20; home mirrors it, leaving a 40-unit
        // gap inside the 620-wide card.
        var retry = Ui.Button(card, "ButtonRetry", Ui.Bottom, new Vector2(-130, 80), new Vector2(220, 96), Ui.Sprite("ui", "button_green"), bundles.RetryButton);
        Ui.Label(retry.SceneObject, "Text", Ui.Center, Vector2.Zero, new Vector2(200, 80), "RETRY", 36);
        var home = Ui.Button(card, "ButtonHome", Ui.Bottom, new Vector2(130, 80), new Vector2(220, 96), Ui.Sprite("ui", "button_blue"), bundles.ButtonHome);
        Ui.Label(home.SceneObject, "Text", Ui.Center, Vector2.Zero, new Vector2(200, 80), "HOME", 36);
        bundles.ErrorNetwork = panel;
    }
}
