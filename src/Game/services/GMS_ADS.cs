using Beatbound.Boot;
using Beatbound.Menus;
using Beatbound.Platform.Scenes;
using Beatbound.Results;
using Microsoft.Extensions.Logging;

namespace Beatbound.Services;

/// <summary>
/// The ad manager. Other screens ask it for interstitials and rewarded videos by code; the network's
/// events only set flags, and its per-frame step calls the game back, so no screen changes inside an
/// ad event.
/// <para>Interstitial codes: 1 the end of start-up (goes on with the loader's <c>LoadDataDone</c>), 2 the end
/// of a run (goes on with the results screen's <c>ShowEndGame</c>). Reward codes 1 and 2 pay on the menu: 1 the
/// main menu's 20 diamonds (<c>RewardDiamondDone</c>), 2 the waiting mode entry's unlock (<c>UnlockMode</c>).
/// Codes 3 and 4 pay the ball shop: 3 unlocks the waiting skin (its <c>UnlockBall</c>), 4 pays the shop's 20
/// diamonds (<c>AdsDoneRewardDiamond</c>). Codes 5 and 6 pay the results screen: 5 grants the continue
/// (<c>Ads_ContinuesDone</c>), 6 doubles the award (<c>x2DiamondDone</c>). A video asked for on the menu (codes 1
/// to 4) that is not ready opens the menu's connection notice; one asked for in play (5, 6) the in-play notice.</para>
/// <para>With the coding switch on, no network is asked: every interstitial goes on, and every rewarded video
/// pays, on the next frame. With it off there is no network behind this manager yet, so an interstitial is
/// never loaded (the game goes on at once) and a rewarded video is never ready (the in-play notice shows and
/// nothing is paid).</para>
/// </summary>
public sealed class GMS_ADS : Manager<GMS_ADS>
{
    public const int INTER_OPENGAME = 1;
    public const int INTER_ENDGAME = 2;
    public const int REWARD_DIAMOND = 1;
    public const int REWARD_LEVELSONG = 2;
    public const int REWARD_SHOPITEM_BALL = 3;
    public const int REWARD_SHOPITEM_DIAMOND = 4;
    public const int REWARD_CONTINUES = 5;
    public const int REWARD_X2DIAMOND = 6;

    /// <summary>Coding switch: every interstitial and rewarded video completes on the next frame.</summary>
    public bool isCoding;

    /// <summary>Interstitial code of the last interstitial asked for.</summary>
    public int idVideo;

    /// <summary>Reward code of the last rewarded video asked for.</summary>
    public int idReward;

    /// <summary>An interstitial has been closed (or skipped in coding mode); read each frame.</summary>
    public bool isInterstiDone;

    /// <summary>A rewarded video has paid out (or was skipped in coding mode); read each frame.</summary>
    public bool isRewardDone;

    /// <summary>The mode entry waiting for a code-2 video.</summary>
    public GMS_InfoMode? ModeUnlock;
    /// <summary>The ball entry waiting for a code-3 video.</summary>
    public Menus.GMS_InfoShopItem? infoShopItem;

    /// <summary>A native ad has arrived and is not yet shown.</summary>
    public bool isNativeDone;

    // The frame a flag was raised in: the game is called back on a later frame, never inside the request or event.
    private long interFrame, rewardFrame;
    private ILogger log = null!;

    protected override void OnCreate() => log = Host.Logs.CreateLogger("Ads");

    // ---- interstitials ----

    public void ShowAdsInter_OpenGame() => ShowInter(INTER_OPENGAME);

    /// <summary>The end-of-run interstitial; the results screen's <c>ShowEndGame</c> follows it.</summary>
    public void ShowAdsInter_EndGame() => ShowInter(INTER_ENDGAME);

    private void ShowInter(int code)
    {
        idVideo = code;
        if (isCoding) SetInterstiDone();
        else ShowInterstitial();
    }

    private void ShowInterstitial()
    {
        // Nothing is loaded without a network: the game goes on at once.
        log.LogInformation("No interstitial ready (code {Code})", idVideo);
        GoOnAfterInterstitial();
    }

    /// <summary>An interstitial was closed: the game goes on by its code on the next frame.</summary>
    public void SetInterstiDone()
    {
        isInterstiDone = true;
        interFrame = Clock.FrameCount;
    }

    private void GoOnAfterInterstitial()
    {
        switch (idVideo)
        {
            case INTER_OPENGAME: GMS_LOADDATAOPENGAME.instance?.LoadDataDone(); break;
            case INTER_ENDGAME: GMS_ENDGAME.instance?.ShowEndGame(); break;
        }
    }

    // ---- rewarded videos ----

    /// <summary>The main menu's reward offer; pays with <c>RewardDiamondDone</c>.</summary>
    public void ShowAdsReward_Diamond() => ShowReward(REWARD_DIAMOND);

    /// <summary>A video-locked mode of the picker; pays with that entry's <c>UnlockMode</c>.</summary>
    public void ShowAdsReward_LevelSong(GMS_InfoMode entry)
    {
        ModeUnlock = entry;
        ShowReward(REWARD_LEVELSONG);
    }

    /// <summary>A shop entry's video; pays with that entry's <c>UnlockBall</c>.</summary>
    public void ShowAdsReward_ShopItem_Ball(Menus.GMS_InfoShopItem entry)
    {
        infoShopItem = entry;
        ShowReward(REWARD_SHOPITEM_BALL);
    }

    /// <summary>The shop's 20-diamond video; pays with <c>AdsDoneRewardDiamond</c>.</summary>
    public void ShowAdsReward_ShopItem_Diamond() => ShowReward(REWARD_SHOPITEM_DIAMOND);

    /// <summary>The continue offer's video; pays with <c>Ads_ContinuesDone</c>.</summary>
    public void ShowAdsReward_Continues() => ShowReward(REWARD_CONTINUES);

    /// <summary>The double-award video; pays with <c>x2DiamondDone</c>.</summary>
    public void ShowAdsReward_x2Diamond() => ShowReward(REWARD_X2DIAMOND);

    private void ShowReward(int code)
    {
        idReward = code;
        if (isCoding) SetRewardDone();
        else ShowRewardBasedVideo();
    }

    private void ShowRewardBasedVideo()
    {
        // No video is ever ready without a network: the play screens' notice says so and nothing is paid.
        log.LogInformation("No rewarded video ready (code {Code})", idReward);
        if (idReward is REWARD_CONTINUES or REWARD_X2DIAMOND) GMS_ENDGAME.instance?.ConnectFail?.SetActive(true);
        // The menu's notice comes with the settings screen; the waiting mode entry gets its button back now.
        if (idReward == REWARD_LEVELSONG) ModeUnlock?.ActiveButton();
        var manager = Menus.GMS_GAMEMANAGER.instance;
        if (idReward is REWARD_CONTINUES or REWARD_X2DIAMOND)
        {
            if (manager?.CONNECTFAIL_PLAY != null) manager.Auto_ConnectFail_Play_Show();
            else GMS_ENDGAME.instance?.ConnectFail?.SetActive(true);
        }
        else manager?.Auto_ConnectFail_Menu_Show();
        // The waiting mode entry gets its button back.
        if (idReward == REWARD_LEVELSONG) ModeUnlock?.ActiveButton();
    }

    /// <summary>A rewarded video paid: the payout of its code runs on the next frame.</summary>
    public void SetRewardDone()
    {
        isRewardDone = true;
        rewardFrame = Clock.FrameCount;
    }

    private void PayReward()
    {
        var results = GMS_ENDGAME.instance;
        switch (idReward)
        {
            case REWARD_DIAMOND: GMS_MENUGAME.instance?.RewardDiamondDone(); break;
            case REWARD_LEVELSONG: ModeUnlock?.UnlockMode(); break;
            case REWARD_SHOPITEM_BALL: infoShopItem?.UnlockBall(); break;
            case REWARD_SHOPITEM_DIAMOND: Menus.GMS_SHOPITEM.instance?.AdsDoneRewardDiamond(); break;
            case REWARD_CONTINUES: results?.Ads_ContinuesDone(); break;
            case REWARD_X2DIAMOND: results?.x2DiamondDone(); break;
            default: log.LogWarning("Reward code {Code} has no payout yet", idReward); break;
        }
    }

    // ---- the banner ----

    /// <summary>The banner under the shop and the settings screen. None is loaded yet: with the coding switch on the request is only logged.</summary>
    public void ShowAds_Banner()
    {
        if (!isCoding) log.LogDebug("No banner without an ad network");
    }

    /// <summary>Hides the banner; there is none to hide yet.</summary>
    public void HideAds_Banner()
    {
    }

    // ---- native ads ----

    /// <summary>Asks for a fresh native ad for the results screen's slot. Nothing arrives until a network is behind this manager.</summary>
    public void RequestAds_Native() => log.LogDebug("Request native ad");

    /// <summary>Fills the results screen's native slot if a new native ad has arrived.</summary>
    public void ShowAds_Native()
    {
        if (!isNativeDone) return;
        isNativeDone = false;
    }

    /// <summary>
    /// The step that calls the game back: a closed interstitial goes on by its code, a paid video pays by its
    /// code. Flags are cleared before the call, so a callback that asks for another ad is not lost.
    /// </summary>
    protected override void Update()
    {
        long frame = Clock.FrameCount;
        if (isInterstiDone && frame > interFrame)
        {
            isInterstiDone = false;
            GoOnAfterInterstitial();
        }
        if (isRewardDone && frame > rewardFrame)
        {
            isRewardDone = false;
            PayReward();
        }
        ShowAds_Native();
    }
}
