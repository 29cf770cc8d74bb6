using Beatbound.Audio;
using Beatbound.Data;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;
using Beatbound.Services;

namespace Beatbound.Menus;

/// <summary>One skin of the ball shop's row: its ball id, how it unlocks, its price, its lock icon and its background (also its button).</summary>
public sealed class GMS_InfoShopItem : Component
{
    public int id;

    /// <summary>0 free; 1 unlocked for good by one paid video; 2 bought for good with <see cref="price"/> diamonds; any other value cannot be unlocked.</summary>
    public int type;
    public int price;
    public SceneObject? ICONLOCK;
    public UiImage? ButtonClick;

    private static GMS_DATA? Data => GMS_DATA.instance;

    /// <summary>True when the ball may be worn: free, or written as owned.</summary>
    public bool IsOwned => type == 0 || Data?.getKEY_ITEM(id.ToString(System.Globalization.CultureInfo.InvariantCulture)) == 1;

    /// <summary>Draws the lock and the highlight: a locked ball shows its lock on the default background; the selected ball is highlighted.</summary>
    public void LoadInfoItem(int idBallSelected)
    {
        var shop = GMS_SHOPITEM.instance;
        if (!IsOwned)
        {
            ICONLOCK?.SetActive(true);
            setDefaultBg(shop?.bgDefault);
        }
        else
        {
            ICONLOCK?.SetActive(false);
            if (id == idBallSelected) setDefaultBg(shop?.bgSelected);
        }
    }

    /// <summary>The entry's button. A touch that ends a drag of the row is no touch.</summary>
    public void BallClick()
    {
        var shop = GMS_SHOPITEM.instance;
        if (shop == null || shop.RowDragged) return;
        GMS_SFX.instance?.ClipClickBall();
        shop.BallClick(id, type, price, ButtonClick);
    }

    public void setDefaultBg(SpriteRef? defaultBG)
    {
        if (ButtonClick != null) ButtonClick.Sprite = defaultBG;
    }

    /// <summary>Buys this ball: with diamonds when the balance reaches the price, or by a video.</summary>
    public void BuyItem(UiLabel? txtDiamond)
    {
        switch (type)
        {
            case 2:
            {
                var data = Data;
                if (data == null) return;
                int balance = data.getKEY_DIAMOND();
                if (balance < price) return;
                UnlockBall();
                data.setKEY_DIAMOND(balance - price);
                GMS_SHOPITEM.CountTo(txtDiamond, balance - price);
                break;
            }
            case 1:
                GMS_ADS.instance?.ShowAdsReward_ShopItem_Ball(this);
                break;
        }
    }

    /// <summary>Completes the unlock; also the payout of this entry's video.</summary>
    public void UnlockBall()
    {
        ICONLOCK?.SetActive(false);
        GMS_SHOPITEM.instance?.UnlockBall(id);
        GMS_SFX.instance?.ClipUnlockBall();
        GMS_SHOPITEM.instance?.setFalseButtonBuy();
    }
}
