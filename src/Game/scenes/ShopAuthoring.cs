using System.Numerics;
using Beatbound.Data;
using Beatbound.Menus;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Resources;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;

namespace Beatbound.Scenes;

/// <summary>
/// The ball shop as an editor would author it, on the menu canvas above the menu: a see-through background that
/// takes every press, and the sliding panel (parked off to the right) with the back button, the balance and its
/// 20-diamond video, the turning preview ball, the buy button (a price or a video face), the row of skins and
/// the banner's slot at the bottom.
/// </summary>
public static class ShopAuthoring
{
    public const float EntrySize = 150, EntryStep = 170;

    /// <summary>The row's local x at rest: its first entry 20 units from the screen's left edge.</summary>
    public const float RowHome = 390;

    public static GMS_SHOPITEM Build(SceneObject menuCanvas, SceneObject menu, IResourceLoader resources)
    {
        var root = Ui.Stretch(menuCanvas, "SHOPITEM", active: false);
        var shop = root.AddComponent<GMS_SHOPITEM>();
        shop.MENU = menu;
        shop.SHOPITEM = Ui.Image(root, null, new Color(1, 1, 1, 0), raycast: true);
        shop.bgDefault = Ui.Sprite("ui", "slot");
        shop.bgSelected = Ui.Sprite("ui", "slot_selected");

        shop.ShopItemMove = Ui.SlidingScreen(root, "ShopItemMove", shop.Button_ShopItem_Hide);
        var move = shop.ShopItemMove.SceneObject;
        var title = Ui.Label(move, "Title", Ui.TopLeft, new Vector2(260, -75), new Vector2(210, 80), "BALLS", 54, TextAnchor.MiddleLeft, Ui.Accent);
        title.OutlineColor = new Color(0, 0.1f, 0.25f, 0.8f);

        // The balance, and beside it the video that pays 20 diamonds.
        var coin = Ui.Rect(move, "Coin", Ui.TopRight, new Vector2(-150, -75), new Vector2(250, 70));
        Ui.Image(coin, Ui.Sprite("ui", "panel"), Ui.PanelColor);
        Ui.Image(coin, "Icon", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(52, 52), Ui.Sprite("ui", "diamond"));
        shop.txtDiamond = Ui.Label(coin, "txtDiamond", Ui.Center, new Vector2(25, 0), new Vector2(170, 60), "0", 36, TextAnchor.MiddleRight);
        var video = Ui.Button(move, "ButtonAdsDiamond", Ui.TopRight, new Vector2(-150, -165), new Vector2(250, 80), Ui.Sprite("ui", "button_green"), shop.ButtonAdsDiamond);
        Ui.Image(video.SceneObject, "Icon", new Vector2(0, 0.5f), new Vector2(46, 2), new Vector2(60, 60), Ui.Sprite("ui", "icon_video"));
        Ui.Label(video.SceneObject, "Text", Ui.Center, new Vector2(28, 2), new Vector2(150, 60), "+20", 36);

        // The preview ball on its ring, turning.
        var stage = Ui.Rect(move, "Stage", Ui.Center, new Vector2(0, 170), new Vector2(460, 460));
        Ui.Image(stage, Ui.Sprite("ui", "ring_back"), new Color(0.4f, 0.85f, 1f, 0.35f));
        var preview = Ui.Rect(stage, "BallPreview", Ui.Center, Vector2.Zero, new Vector2(330, 330));
        var sphere = preview.AddComponent<UiSphere>();
        sphere.RaycastTarget = false;
        shop.BallPreview = preview;
        shop.PreviewBall = sphere;

        // The buy button: a price with a diamond, or the video face.
        var buy = Ui.Button(move, "ButtonBuy", Ui.Center, new Vector2(0, -140), new Vector2(340, 120), Ui.Sprite("ui", "button_gold"), shop.ButtonBuyItem);
        shop.ButtonBuy = buy.SceneObject;
        var ads = Ui.Rect(buy.SceneObject, "ADS", Ui.Center, new Vector2(0, 4), new Vector2(320, 100));
        Ui.Image(ads, "Icon", new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(72, 72), Ui.Sprite("ui", "icon_video"));
        Ui.Label(ads, "Text", Ui.Center, new Vector2(34, 0), new Vector2(220, 80), "Watch the video", 30);
        shop.ADS = ads;
        var price = Ui.Label(buy.SceneObject, "PriceLock", Ui.Center, new Vector2(30, 4), new Vector2(180, 80), "0", 46, TextAnchor.MiddleLeft);
        Ui.Image(price.SceneObject, "Icon", new Vector2(0, 0.5f), new Vector2(-40, 0), new Vector2(60, 60), Ui.Sprite("ui", "diamond"));
        shop.PriceLock = price;
        buy.SceneObject.SetActive(false);

        // The row: its local x is measured from a point 370 left of the screen, so at 390 its first entry sits
        // 20 units from the left edge.
        var band = Ui.Rect(move, "RowViewport", Ui.Bottom, new Vector2(0, 250), new Vector2(720, 190));
        Ui.Image(band, Ui.Sprite("ui", "white"), new Color(0.02f, 0.03f, 0.1f, 0.55f));
        shop.RowViewport = band.GetComponent<UiRect>();
        var origin = Ui.Rect(band, "RowOrigin", new Vector2(0, 0.5f), new Vector2(-370, 0), Vector2.Zero);
        // An unusable table stops the start with its own clear line (the loader checks it); the shop is then
        // built empty rather than failing the scene.
        List<BallSkins.Entry> table;
        try { table = BallSkins.LoadTable(resources); }
        catch (BallTableException) { table = new(); }
        float width = table.Count * EntryStep;
        var content = Ui.Rect(origin, "Content", Ui.Center, Vector2.Zero, new Vector2(width, EntrySize));
        content.GetComponent<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        content.Transform.LocalPosition = new Vector3(RowHome, 0, 0);
        shop.Content = content;
        shop.xOldContent = RowHome;
        shop.xMinContent = MathF.Min(RowHome, RowHome - (width - (EntryStep - EntrySize) - 680));
        for (int i = 0; i < table.Count; i++) BuildEntry(content, table[i], i, shop);
        shop.lstBall.AddRange(table.Select(e => new BallSkin(e.Id, e.Name, e.Texture)));

        // The banner's slot: nothing else is laid out under the row.
        Ui.Rect(move, "BannerSlot", Ui.Bottom, new Vector2(0, 60), new Vector2(720, 110));
        return shop;
    }

    /// <summary>The menu's shop button, in its top right corner under the balance.</summary>
    public static void AddMenuButton(SceneObject menu, GMS_MENUGAME menuGame)
        => Ui.Button(menu, "ButtonShopItem", Ui.TopRight, new Vector2(-75, -170), new Vector2(104, 104), Ui.Sprite("ui", "icon_shop"), menuGame.Button_ShopItem_Click);

    private static void BuildEntry(SceneObject content, BallSkins.Entry e, int index, GMS_SHOPITEM shop)
    {
        var o = Ui.Rect(content, "Ball" + e.Id, new Vector2(0, 0.5f), new Vector2(EntrySize / 2 + index * EntryStep, 0), new Vector2(EntrySize, EntrySize));
        var info = o.AddComponent<GMS_InfoShopItem>();
        info.id = e.Id;
        info.type = e.Type;
        info.price = e.Price;
        info.ButtonClick = Ui.Image(o, shop.bgDefault, raycast: true);
        o.AddComponent<UiButton>().OnClick.AddListener(info.BallClick);
        Ui.Image(o, "Icon", Ui.Center, Vector2.Zero, new Vector2(118, 118), Ui.Sprite("balls", e.Icon));
        info.ICONLOCK = Ui.Rect(o, "ICONLOCK", new Vector2(1, 0), new Vector2(-30, 30), new Vector2(54, 54));
        Ui.Image(info.ICONLOCK, Ui.Sprite("ui", "lock"));
    }
}
