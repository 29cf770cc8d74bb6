using System.Numerics;
using Beatbound.Menus;
using Beatbound.Platform.Audio;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Input;
using Beatbound.Play;

namespace Beatbound.Tests.MenuScreens;

/// <summary>The ball shop driven as a player would: taps on the menu's shop button, the row's entries and the buy button.</summary>
public class ShopTest
{
    // Canvas points (origin bottom-left) of what the tests touch.
    private static readonly Vector2 ShopButton = new(645, 1110);
    private static readonly Vector2 BuyButton = new(360, 500);
    private static readonly Vector2 VideoButton = new(570, 1115);
    private const float RowY = 250;

    // The packaged table: ball 1 free, 2 by video, 3 for 150 diamonds, 4 for 200.
    private const int Free = 1, ByVideo = 2, For150 = 3, For200 = 4;

    /// <summary>Where entry <paramref name="id"/> is on the screen while the row is at <paramref name="rowX"/>.</summary>
    private static Vector2 Entry(int id, float rowX = 390) => new(rowX - 370 + 75 + (id - 1) * 170, RowY);

    private static (GameHarness game, RecordingAudioDevice audio) Boot(int diamonds = 0, bool videosReady = true)
    {
        var game = new GameHarness();
        var audio = new RecordingAudioDevice();
        game.Host.UseAudio(audio);
        game.Boot();
        game.Prefs.SetInt("KEY_DIAMOND", diamonds);
        Beatbound.Services.GMS_ADS.instance!.isCoding = videosReady;
        return (game, audio);
    }

    private static GMS_SHOPITEM Open(GameHarness game)
    {
        Tap(game, ShopButton);
        game.Host.RunFor(0.3);
        var shop = GMS_SHOPITEM.instance!;
        Assert.True(shop.isOpen);
        return shop;
    }

    private static void Tap(GameHarness game, Vector2 p) => game.Tap(p.X, p.Y);

    private static void Escape(GameHarness game)
    {
        game.Host.Script.TapKey(Key.Escape);
        game.Host.Step();
        game.Host.Step(); // the key is up again, so the next Escape is a new press
    }

    private static float RowX(GMS_SHOPITEM shop) => shop.Content!.Transform.LocalPosition.X;

    private static string? Preview(GMS_SHOPITEM shop) => shop.PreviewBall!.Texture?.Name;

    private static GMS_InfoShopItem Item(GMS_SHOPITEM shop, int id) => shop.lstBallShop[id - 1];

    private static int Count(RecordingAudioDevice audio, string clip) => audio.Starts().Count(e => e.Clip == clip);

    private static string? WornInPlay(GameHarness game)
    {
        game.StartSong(1, 1);
        return GMS_PLAYERCONTROLLER.instance!.SpherePlayer!.GetComponent<MeshRenderer>()!.Texture?.Name;
    }

    [Fact]
    public void ABalanceEqualToThePriceBuysTheBallSelectsItAtOnceAndTheBallWearsItInPlay()
    {
        var (game, audio) = Boot(diamonds: 150);
        using var _ = game;
        var shop = Open(game);
        var menu = GMS_MENUGAME.instance!.SceneObject;
        Assert.False(menu.ActiveSelf); // hidden once the shop is in
        Assert.Equal("150", shop.txtDiamond!.Text);
        Assert.Equal("ball_1", Preview(shop));
        Assert.False(shop.ButtonBuy!.ActiveSelf);

        Tap(game, Entry(For150));
        Assert.Equal("ball_3", Preview(shop));
        Assert.True(shop.ButtonBuy.ActiveSelf);
        Assert.True(shop.PriceLock!.SceneObject.ActiveSelf);
        Assert.False(shop.ADS!.ActiveSelf);
        Assert.Equal("150", shop.PriceLock.Text);
        Assert.Equal(shop.bgSelected, Item(shop, For150).ButtonClick!.Sprite);
        Assert.Equal(shop.bgDefault, Item(shop, Free).ButtonClick!.Sprite);
        Assert.Equal(1, game.Prefs.GetInt("KEY_ITEMSELECTED"));

        int clicks = Count(audio, "click");
        Tap(game, BuyButton);
        Assert.Equal(clicks + 1, Count(audio, "click"));
        Assert.Equal(0, game.Prefs.GetInt("KEY_DIAMOND"));
        Assert.Equal(1, game.Prefs.GetInt("KEY_ITEM3"));
        Assert.Equal(3, game.Prefs.GetInt("KEY_ITEMSELECTED"));
        Assert.False(Item(shop, For150).ICONLOCK!.ActiveSelf);
        Assert.False(shop.ButtonBuy.ActiveSelf);
        Assert.Equal(1, Count(audio, "unlock_ball"));
        game.Host.RunFor(0.6);
        Assert.Equal("0", shop.txtDiamond.Text); // counted down

        Escape(game);
        Assert.True(menu.ActiveSelf);
        game.Host.RunFor(0.3);
        Assert.False(shop.SceneObject.ActiveSelf);
        Assert.Equal("ball_3", WornInPlay(game));
    }

    [Fact]
    public void ABalanceBelowThePriceBuysNothingAndKeepsTheOffer()
    {
        var (game, audio) = Boot(diamonds: 199);
        using var _ = game;
        var shop = Open(game);
        Tap(game, Entry(For200));
        Tap(game, BuyButton);
        game.Host.Step(3);
        Assert.Equal(199, game.Prefs.GetInt("KEY_DIAMOND"));
        Assert.False(game.Prefs.HasKey("KEY_ITEM4"));
        Assert.Equal(1, game.Prefs.GetInt("KEY_ITEMSELECTED"));
        Assert.True(shop.ButtonBuy!.ActiveSelf);
        Assert.True(Item(shop, For200).ICONLOCK!.ActiveSelf);
        Assert.Equal(0, Count(audio, "unlock_ball"));
    }

    [Fact]
    public void TouchingALockedBallOnlyPreviewsIt()
    {
        var (game, audio) = Boot(diamonds: 1000);
        using var _ = game;
        var shop = Open(game);
        Tap(game, Entry(For200));
        Assert.Equal("ball_4", Preview(shop));
        Assert.Equal(1, Count(audio, "click_ball"));
        Assert.Equal(1, game.Prefs.GetInt("KEY_ITEMSELECTED"));
        Assert.Equal("ball_1", Menus.GMS_GAMEMANAGER.instance!.getBallPlay()!.Texture);
        Assert.False(game.Prefs.HasKey(GMS_SHOPITEM.X_SELECTED));

        Tap(game, new Vector2(75, 1205)); // the back button
        game.Host.RunFor(0.3);
        Assert.Equal(1000, game.Prefs.GetInt("KEY_DIAMOND"));
        Assert.Equal("ball_1", WornInPlay(game));
    }

    [Fact]
    public void AVideoBallUnlocksOnThePayoutAndIsSelected()
    {
        var (game, audio) = Boot();
        using var _ = game;
        var shop = Open(game);
        Tap(game, Entry(ByVideo));
        Assert.True(shop.ADS!.ActiveSelf);
        Assert.False(shop.PriceLock!.SceneObject.ActiveSelf);
        game.Host.Script.Press(BuyButton.X, BuyButton.Y);
        game.Host.Step();
        game.Host.Script.Release();
        game.Host.Step(); // the video is asked for on this frame's click and pays on the next
        Assert.False(game.Prefs.HasKey("KEY_ITEM2"));
        game.Host.Step();
        Assert.Equal(1, game.Prefs.GetInt("KEY_ITEM2"));
        Assert.Equal(2, game.Prefs.GetInt("KEY_ITEMSELECTED"));
        Assert.False(Item(shop, ByVideo).ICONLOCK!.ActiveSelf);
        Assert.False(shop.ButtonBuy!.ActiveSelf);
        Assert.Equal(1, Count(audio, "unlock_ball"));
        Assert.Equal("ball_2", Menus.GMS_GAMEMANAGER.instance!.getBallPlay()!.Texture);
    }

    [Fact]
    public void TheDiamondVideoPaysTwentyEachTimeAndWithoutAVideoTheNoticeShowsAndEscapeClosesOnlyIt()
    {
        var (game, audio) = Boot(diamonds: 5);
        using var _ = game;
        var shop = Open(game);
        Tap(game, VideoButton);
        game.Host.Step();
        Tap(game, VideoButton);
        game.Host.Step();
        Assert.Equal(45, game.Prefs.GetInt("KEY_DIAMOND"));
        Assert.Equal(2, Count(audio, "get_gold"));
        game.Host.RunFor(0.6);
        Assert.Equal("45", shop.txtDiamond!.Text);

        Beatbound.Services.GMS_ADS.instance!.isCoding = false; // no network: no video is ever ready
        var manager = GMS_GAMEMANAGER.instance!;
        Tap(game, VideoButton);
        game.Host.Step(2);
        Assert.Equal(45, game.Prefs.GetInt("KEY_DIAMOND"));
        Assert.True(manager.IsMenuNoticeShown);

        // The notice lies above the shop: one Escape closes it and leaves the shop open.
        Escape(game);
        Assert.False(manager.IsMenuNoticeShown);
        Assert.True(shop.isOpen);
        Escape(game);
        Assert.False(shop.isOpen);
    }

    [Fact]
    public void TheRowsPlaceIsStoredAtASelectionClosingScrollsTo390AndTheNextOpeningJumpsBack()
    {
        var (game, _) = Boot();
        using var __ = game;
        var shop = Open(game);
        Assert.Equal(390, RowX(shop));

        // Drag the row 30 to the left, starting on ball 3: the entry under the release is not touched (the free
        // ball stays on the screen, where a touch can reach it).
        var script = game.Host.Script;
        var from = Entry(For150);
        script.Press(from.X, from.Y);
        game.Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            script.MoveTo(from.X - 3 * i, from.Y);
            game.Host.Step();
        }
        script.Release();
        game.Host.Step();
        Assert.Equal(360, RowX(shop), 3);
        Assert.Equal("ball_1", Preview(shop));

        // A touch on the free ball selects it, stores the place, and never writes it as owned.
        Tap(game, Entry(Free, RowX(shop)));
        Assert.Equal(RowX(shop), game.Prefs.GetFloat(GMS_SHOPITEM.X_SELECTED));
        Assert.False(game.Prefs.HasKey("KEY_ITEM1"));
        Assert.False(Item(shop, Free).ICONLOCK!.ActiveSelf);

        shop.Button_ShopItem_Hide();
        game.Host.RunFor(0.3);
        Assert.Equal(390, RowX(shop));
        Open(game);
        Assert.Equal(360, RowX(shop), 3);
        Assert.Equal(14, shop.lstBallShop.Count); // one element per entry, however often it opens

        // A stored place of exactly 0 is none: the row stays where it is.
        shop.Button_ShopItem_Hide();
        game.Host.RunFor(0.3);
        game.Prefs.SetFloat(GMS_SHOPITEM.X_SELECTED, 0);
        Open(game);
        Assert.Equal(390, RowX(shop));
    }

    [Fact]
    public void ThePreviewTurnsTwoDegreesAFrame()
    {
        var (game, _) = Boot();
        using var __ = game;
        var shop = Open(game);
        float before = shop.BallPreview!.Transform.LocalEulerAngles.Y;
        game.Host.Step(60);
        Assert.Equal(before + 120, shop.BallPreview.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(0, shop.BallPreview.Transform.LocalEulerAngles.X);
    }
}
