/*
 * Fills the results screen's native-ad slot with its widgets and hands the ones that change to
 * GMS_ADS through its fields. The slot must already exist on the GMS_ENDGAME, so
 * ResultsAuthoring.Build has to run first. Two private helpers make the pictures and texts, which
 * start out empty. A placeholder button the size of the slot is added last and so lies over the
 * ad's widgets.
 */
using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;
using Beatbound.Results;
using Beatbound.Services;

namespace Beatbound.Scenes;

/// <summary>The native ad's panel at the top of the results screen: picture, icon, headline, advertiser, call to action and the ad-choices mark.</summary>
public static class NativeAdAuthoring
{
    public static void Build(GMS_ENDGAME endgame, GMS_ADS ads)
    {
        var slot = endgame.NATIVE_ADS;
        // Without a slot nothing is built and the fields of ads keep whatever they held.
        if (slot == null) return;
        Ui.Image(slot, Ui.Sprite("ui", "white"), new Color(0.96f, 0.96f, 0.98f, 1f));
        ads.adImage = Texture(slot, "adImage", new Vector2(0, 0.5f), new Vector2(95, 0), new Vector2(160, 90));
        ads.adIcon = Texture(slot, "adIcon", new Vector2(0, 0.5f), new Vector2(220, 18), new Vector2(56, 56));
        // Positions are box centres: 360 with width 220 spans x 250 to 470, between the icon's
        // right edge at 248 and the call to action's left edge at 487.
        ads.adHeadLine = Text(slot, "adHeadLine", new Vector2(0, 0.5f), new Vector2(360, 22), new Vector2(220, 44), 28, Color.FromBytes(25, 25, 45));
        ads.adAdvertiser = Text(slot, "adAdvertiser", new Vector2(0, 0.5f), new Vector2(330, -28), new Vector2(280, 34), 20, Color.FromBytes(90, 90, 110));
        var cta = Ui.Rect(slot, "adCallToActionButton", new Vector2(1, 0.5f), new Vector2(-85, -4), new Vector2(136, 80));
        Ui.Image(cta, Ui.Sprite("ui", "button_green"), raycast: true);
        ads.adCallToAction = Ui.Label(cta, "adCallToAction", Ui.Center, Vector2.Zero, new Vector2(120, 50), string.Empty, 24);
        // With rich text off, markup in an ad's wording shows as plain characters instead of
        // restyling the label.
        ads.adCallToAction.RichText = false;
        ads.adChoice = Texture(slot, "adChoice", Ui.TopRight, new Vector2(-16, -16), new Vector2(20, 20));
        Ui.Label(slot, "AdTag", Ui.TopLeft, new Vector2(24, -14), new Vector2(40, 22), "Ad", 18, color: Color.FromBytes(200, 130, 0));

        // Until an ad arrives the panel offers the studio's other game.
        var placeholder = Ui.Button(slot, "ButtonDownloadOFF", Ui.Center, Vector2.Zero, new Vector2(640, 120), Ui.Sprite("ui", "panel"),
            () => Menus.GMS_GAMEMANAGER.instance?.ButtonDownloadGameEndGame());
        // Relies on Ui.Button putting its UiImage on the button's own object; the panel picture is
        // then swapped for plain white so the dark tint fills the whole rectangle.
        var face = placeholder.SceneObject.GetComponent<UiImage>()!;
        face.Sprite = Ui.Sprite("ui", "white");
        face.Color = new Color(0.05f, 0.09f, 0.2f, 1f);
        Ui.Label(placeholder.SceneObject, "Text", Ui.Center, Vector2.Zero, new Vector2(600, 80), "More games from our studio", 32, color: Ui.Gold);
        ads.ButtonDownloadOFF = placeholder.SceneObject;
    }

    private static UiTexture Texture(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = Ui.Rect(parent, name, anchor, pos, size);
        var t = o.AddComponent<UiTexture>();
        // A picture of other proportions is fitted to the box without being stretched.
        t.PreserveAspect = true;
        return t;
    }

    private static UiLabel Text(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color color)
    {
        var l = Ui.Label(parent, name, anchor, pos, size, string.Empty, fontSize, TextAnchor.MiddleLeft, color);
        l.RichText = false;
        l.ShadowColor = null;
        return l;
    }
}
