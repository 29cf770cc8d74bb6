using System.Globalization;
using System.Numerics;
using Beatbound.Audio;
using Beatbound.Data;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Storage;
using Beatbound.Platform.Tweens;
using Beatbound.Platform.UI;
using Beatbound.Services;

namespace Beatbound.Menus;

/// <summary>
/// The ball shop: slides in over the main menu with a turning preview of the ball, a row of skins to scroll, the
/// balance and a buy button. A touch on a free or owned skin wears it at once; a touch on a locked skin only shows
/// it on the preview, and the buy button offers it for diamonds or a video. A bought skin is worn at once. A video
/// for 20 diamonds is on offer too.
/// </summary>
public sealed class GMS_SHOPITEM : Manager<GMS_SHOPITEM>
{
    /// <summary>The preference that keeps the row's place at the last selection; 0 (or never written) means none.</summary>
    public const string X_SELECTED = "X_SELECTED";

    /// <summary>What the shop's video pays.</summary>
    public const int REWARD_DIAMONDS = 20;

    public SceneObject? MENU;
    public UiImage? SHOPITEM;
    public UiRect? ShopItemMove;
    public SceneObject? BallPreview;
    public SpriteRef? bgDefault;
    public SpriteRef? bgSelected;
    public SceneObject? Content;
    public List<BallSkin> lstBall = new();
    public SceneObject? ButtonBuy;
    public SceneObject? ADS;
    public UiLabel? PriceLock;
    public UiLabel? txtDiamond;
    public float angleY;
    public float xOldContent = 390;
    public float xSelectedContent;
    public List<GMS_InfoShopItem> lstBallShop = new();
    public GMS_InfoShopItem? oldInfoShop;

    /// <summary>The preview ball's skin (on <see cref="BallPreview"/>).</summary>
    public UiSphere? PreviewBall;

    /// <summary>The row's drag band: the row scrolls while a press that began in it moves sideways.</summary>
    public UiRect? RowViewport;

    /// <summary>How far left the row may be dragged (its local x when its last entry is at the right edge).</summary>
    public float xMinContent = -1290;

    /// <summary>Open, or opening; false from the moment the close button acts.</summary>
    public bool isOpen;

    // A press that moved the row further than this is a drag, not a touch on an entry.
    private const float DRAG_SLOP = 12f;
    private bool dragging;
    private float dragStartPointer, dragStartRow;

    /// <summary>The current press has dragged the row: the entry under the release is not touched.</summary>
    public bool RowDragged { get; private set; }

    private static GMS_DATA? Data => GMS_DATA.instance;
    private IPreferenceStore Prefs => Host.GetService<IPreferenceStore>();

    /// <summary>Opens the shop; <paramref name="spr"/> is the menu's current background picture.</summary>
    public void LoadShopItem(SpriteRef? spr)
    {
        isOpen = true;
        GMS_ADS.instance?.ShowAds_Banner();
        if (SHOPITEM != null) SHOPITEM.Sprite = spr;
        ShopItemMove?.TweenAnchoredX(0, 0.2f);
        if (SHOPITEM != null)
        {
            var menu = MENU;
            SHOPITEM.TweenColor(new Color(1, 1, 1, 1), 0.2f).OnComplete(() => { if (isOpen) menu?.SetActive(false); });
        }
        UpdateDiamond();

        xSelectedContent = Prefs.GetFloat(X_SELECTED);
        if (xSelectedContent != 0 && Content != null)
        {
            // Jumps there, even while the last closing's scroll back to 390 is still under way.
            Content.Transform.KillTweens();
            var p = Content.Transform.LocalPosition;
            Content.Transform.LocalPosition = new Vector3(xSelectedContent, p.Y, p.Z);
        }

        int s = Data?.getKEY_ITEMSELECTED() ?? 1;
        lstBallShop.Clear();
        if (Content != null)
            foreach (var child in Content.Transform.Children)
                if (child.SceneObject.GetComponent<GMS_InfoShopItem>() is { } entry) lstBallShop.Add(entry);
        foreach (var entry in lstBallShop) entry.LoadInfoItem(s);

        // A stored id outside the row reads as the first ball.
        int shown = GMS_DATA.BallIdInRange(s, Math.Min(lstBall.Count, lstBallShop.Count));
        if (lstBall.Count >= shown) SetPreview(lstBall[shown - 1]);
        oldInfoShop = lstBallShop.Count >= shown ? lstBallShop[shown - 1] : null;
        setFalseButtonBuy();
    }

    /// <summary>The close button: the menu comes back at once, the row scrolls back to 390 and the shop slides out.</summary>
    public void Button_ShopItem_Hide()
    {
        isOpen = false;
        dragging = false;
        GMS_ADS.instance?.HideAds_Banner();
        GMS_SFX.instance?.ClipClick();
        MENU?.SetActive(true);
        GMS_MENUGAME.instance?.LoadBgMenu();
        Content?.Transform.TweenLocalX(xOldContent, 0.2f);
        ShopItemMove?.TweenAnchoredX(720, 0.25f);
        if (SHOPITEM != null)
        {
            var root = SceneObject;
            SHOPITEM.TweenColor(new Color(1, 1, 1, 0), 0.25f).OnComplete(() => { if (!isOpen) root.SetActive(false); });
        }
        else SceneObject.SetActive(false);
    }

    /// <summary>A touch on an entry: it is highlighted and previewed; a free or owned ball is worn, a locked one offered.</summary>
    public void BallClick(int id, int type, int price, UiImage? imgBG)
    {
        if (oldInfoShop != null) oldInfoShop.setDefaultBg(bgDefault);
        setBgSelected(imgBG, true);
        if (id >= 1 && id <= lstBall.Count) SetPreview(lstBall[id - 1]);
        oldInfoShop = id >= 1 && id <= lstBallShop.Count ? lstBallShop[id - 1] : null;

        bool owned = type == 0 || Data?.getKEY_ITEM(id.ToString(CultureInfo.InvariantCulture)) == 1;
        if (!owned)
        {
            ButtonBuy?.SetActive(true);
            switch (type)
            {
                case 2:
                    ADS?.SetActive(false);
                    if (PriceLock != null)
                    {
                        PriceLock.SceneObject.SetActive(true);
                        PriceLock.Text = price.ToString(CultureInfo.InvariantCulture);
                    }
                    break;
                case 1:
                    ADS?.SetActive(true);
                    PriceLock?.SceneObject.SetActive(false);
                    break;
                default:
                    ButtonBuy?.SetActive(false);
                    break;
            }
            return;
        }

        setFalseButtonBuy();
        Select(id);
    }

    /// <summary>The buy button: buys the highlighted ball.</summary>
    public void ButtonBuyItem()
    {
        GMS_SFX.instance?.ClipClick();
        oldInfoShop?.BuyItem(txtDiamond);
    }

    /// <summary>The button that offers 20 diamonds for a video.</summary>
    public void ButtonAdsDiamond()
    {
        GMS_SFX.instance?.ClipClick();
        GMS_ADS.instance?.ShowAdsReward_ShopItem_Diamond();
    }

    /// <summary>The shop's video has paid: 20 diamonds, counted up on the balance.</summary>
    public void AdsDoneRewardDiamond()
    {
        var data = Data;
        if (data == null) return;
        data.setPlus_KEY_DIAMOND(REWARD_DIAMONDS);
        CountTo(txtDiamond, data.getKEY_DIAMOND());
        GMS_SFX.instance?.ClipGetGold();
    }

    /// <summary>Writes ball <paramref name="idBall"/> as owned and wears it.</summary>
    public void UnlockBall(int idBall)
    {
        Data?.setKEY_ITEM(idBall.ToString(CultureInfo.InvariantCulture), 1);
        Select(idBall);
    }

    public void UpdateDiamond()
    {
        if (txtDiamond != null && Data != null) txtDiamond.Text = Data.getKEY_DIAMOND().ToString(CultureInfo.InvariantCulture);
    }

    public void setBgSelected(UiImage? imgBG, bool isSelect)
    {
        if (imgBG != null) imgBG.Sprite = isSelect ? bgSelected : bgDefault;
    }

    public void setFalseButtonBuy() => ButtonBuy?.SetActive(false);

    /// <summary>The balance label counts to <paramref name="balance"/> over 0.5 s, its digits scrambled while it runs.</summary>
    internal static void CountTo(UiLabel? label, int balance)
        => label?.TweenText(balance.ToString(CultureInfo.InvariantCulture), 0.5f);

    private void Select(int id)
    {
        if (id >= 1 && id <= lstBall.Count) Data?.setKEY_ITEMSELECTED(id, lstBall[id - 1]);
        xSelectedContent = Content?.Transform.LocalPosition.X ?? 0;
        Prefs.SetFloat(X_SELECTED, xSelectedContent);
    }

    private void SetPreview(BallSkin skin)
    {
        if (PreviewBall == null) return;
        PreviewBall.Texture = new SpriteRef("balls", skin.Texture);
        PreviewBall.Color = skin.Tint;
    }

    protected override void Update()
    {
        // Per frame, not per second: 120° a second at 60 frames per second.
        angleY += 2;
        if (BallPreview != null) BallPreview.Transform.LocalEulerAngles = new Vector3(0, angleY, 0);

        if (!isOpen) return;
        DragRow();
        if (GMS_GAMEMANAGER.instance is { IsMenuNoticeShown: true }) return;
        if (EscapeKey.Take(this)) Button_ShopItem_Hide();
    }

    private void DragRow()
    {
        var input = Input;
        if (input.PointerPressed)
        {
            RowDragged = false;
            dragging = Content != null && RowViewport != null && RowViewport.CanvasRect.Contains(input.PointerPosition);
            dragStartPointer = input.PointerPosition.X;
            dragStartRow = Content?.Transform.LocalPosition.X ?? 0;
            return;
        }
        if (!input.PointerHeld)
        {
            dragging = false;
            return;
        }
        if (!dragging || Content == null) return;
        float moved = input.PointerPosition.X - dragStartPointer;
        if (!RowDragged && MathF.Abs(moved) < DRAG_SLOP) return;
        if (!RowDragged) Content.Transform.KillTweens();
        RowDragged = true;
        var p = Content.Transform.LocalPosition;
        Content.Transform.LocalPosition = new Vector3(Math.Clamp(dragStartRow + moved, xMinContent, xOldContent), p.Y, p.Z);
    }
}
