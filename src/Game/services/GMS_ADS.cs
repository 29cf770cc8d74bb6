using Beatbound.Boot;
using Beatbound.Menus;
using Beatbound.Platform.Ads;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Settings;
using Beatbound.Platform.UI;
using Beatbound.Results;
using Microsoft.Extensions.Logging;

namespace Beatbound.Services;

/// <summary>
/// The ad manager, the one component that talks to the ad network. It keeps a banner, an interstitial, the
/// rewarded video and a native ad ready. Other screens ask it for interstitials and rewarded videos by code; the
/// network's events only set flags and counters, and its per-frame step calls the game back by code, so no
/// screen changes inside an ad event.
/// <para>Interstitial codes: 1 the end of start-up (goes on with the loader's <c>LoadDataDone</c>), 2 the end
/// of a run (goes on with the results screen's <c>ShowEndGame</c>). Reward codes 1 and 2 pay on the menu: 1 the
/// main menu's 20 diamonds (<c>RewardDiamondDone</c>), 2 the waiting mode entry's unlock (<c>UnlockMode</c>).
/// Codes 3 and 4 pay the ball shop: 3 unlocks the waiting skin (its <c>UnlockBall</c>), 4 pays the shop's 20
/// diamonds (<c>AdsDoneRewardDiamond</c>). Codes 5 and 6 pay the results screen: 5 grants the continue
/// (<c>Ads_ContinuesDone</c>), 6 doubles the award (<c>x2DiamondDone</c>). A video asked for on the menu (codes 1
/// to 4) that is not ready opens the menu's connection notice; one asked for in play (5, 6) the in-play notice.</para>
/// <para>A failed load is retried at once, up to <see cref="maxLoadAds"/> times a cycle; a new cycle starts when
/// an interstitial or video is closed, or when a show finds nothing loaded and no load under way.</para>
/// <para>With the coding switch on, the network is not asked for the banner, interstitials or rewarded videos:
/// every interstitial goes on, and every rewarded video pays, on the next frame. The setting <c>Ads:Coding</c>
/// turns it on for a launch (tests and unattended autoplay, where no one closes an ad).</para>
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

    /// <summary>Coding switch: no network for banner, interstitials and videos; every one completes on the next frame.</summary>
    public bool isCoding;
    /// <summary>Test switch: the network's published test units are asked instead of the app's.</summary>
    public bool isIDTest;

    public string ID_AppID = string.Empty;
    public string ID_Banner = string.Empty, ID_Inter = string.Empty, ID_Reward = string.Empty, ID_Native = string.Empty;
    public string IDTest_Banner = string.Empty, IDTest_InterVideo = string.Empty, IDTest_Reward = string.Empty, IDTest_NativeVideo = string.Empty;

    public IBannerAd? bannerView;
    public IInterstitialAd? interstitial;
    public IRewardedVideo? rewardBasedVideo;

    /// <summary>Retry limit per load cycle.</summary>
    public int maxLoadAds = 10;
    public int countloadIntersti;
    public bool isLoadingIntersti;
    /// <summary>An interstitial has been closed (or skipped in coding mode); read each frame.</summary>
    public bool isInterstiDone;
    /// <summary>Reward code of the last rewarded video asked for.</summary>
    public int idReward;
    /// <summary>Interstitial code of the last interstitial asked for.</summary>
    public int idVideo;
    public int countloadReward;
    public bool isLoadingReward;
    /// <summary>A rewarded video has paid out (or was skipped in coding mode); read each frame.</summary>
    public bool isRewardDone;

    /// <summary>The mode entry waiting for a code-2 video.</summary>
    public GMS_InfoMode? ModeUnlock;
    /// <summary>The ball entry waiting for a code-3 video.</summary>
    public GMS_InfoShopItem? infoShopItem;

    public NativeAd? nativeAd;
    /// <summary>A native ad has arrived and is not yet shown.</summary>
    public bool isNativeDone;
    public UiTexture? adImage, adIcon, adChoice;
    public UiLabel? adHeadLine, adCallToAction, adAdvertiser;
    /// <summary>Placeholder button in the native panel, hidden once an ad fills it.</summary>
    public SceneObject? ButtonDownloadOFF;

    // The frame a flag was raised in: the game is called back on a later frame, never inside the request or event.
    private long interFrame, rewardFrame;
    private ILogger log = null!;
    private IAdNetwork? network;
    private Action? interLoaded, interClosed;
    private Action<string>? interFailed;

    protected override void OnCreate()
    {
        log = Host.Logs.CreateLogger("Ads");
        network = Host.TryGetService<IAdNetwork>();
        if (Host.TryGetService<GameSettings>() is { } settings)
        {
            isCoding |= settings.GetBool("Ads:Coding", false);
            isIDTest |= settings.GetBool("Ads:Test", false);
            ID_AppID = settings.GetString("Ads:AppId", ID_AppID);
            ID_Banner = settings.GetString("Ads:Banner", ID_Banner);
            ID_Inter = settings.GetString("Ads:Interstitial", ID_Inter);
            ID_Reward = settings.GetString("Ads:Rewarded", ID_Reward);
            ID_Native = settings.GetString("Ads:Native", ID_Native);
            IDTest_Banner = settings.GetString("Ads:TestBanner", IDTest_Banner);
            IDTest_InterVideo = settings.GetString("Ads:TestInterstitialVideo", IDTest_InterVideo);
            IDTest_Reward = settings.GetString("Ads:TestRewarded", IDTest_Reward);
            IDTest_NativeVideo = settings.GetString("Ads:TestNativeVideo", IDTest_NativeVideo);
        }
        interLoaded = HandleInterstitialLoaded;
        interFailed = HandleInterstitialFailedToLoad;
        interClosed = HandleInterstitialClosed;
    }

    protected override void OnFirstEnable()
    {
        if (isCoding || network == null) return;
        network.SetPauseAppInBackground(true);
        network.Initialize(ID_AppID);
        rewardBasedVideo = network.RewardedVideo;
        rewardBasedVideo.Loaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.Closed += HandleRewardBasedVideoClosed;
        RequestBanner();
        RequestInterstitial();
        RequestRewardBasedVideo();
        RequestAds_Native();
    }

    private string BannerUnit => isIDTest ? IDTest_Banner : ID_Banner;
    private string InterUnit => isIDTest ? IDTest_InterVideo : ID_Inter;
    private string RewardUnit => isIDTest ? IDTest_Reward : ID_Reward;
    private string NativeUnit => isIDTest ? IDTest_NativeVideo : ID_Native;

    /// <summary>The standard request, built afresh for every banner, interstitial and video load.</summary>
    public static AdRequest CreateAdRequest() => new(
        TestDevices: ["SIMULATOR", "0123456789ABCDEF0123456789ABCDEF"],
        Keywords: ["game"],
        Gender: "male",
        Birthday: new DateOnly(1985, 1, 1),
        ChildDirected: false,
        Extras: new Dictionary<string, string> { ["color_bg"] = "9B30FF" });

    // ---- the banner ----

    public void RequestBanner()
    {
        if (isCoding || network == null)
        {
            log.LogInformation("Request Banner");
            return;
        }
        bannerView?.Destroy();
        bannerView = network.CreateBanner(BannerUnit);
        bannerView.Load(CreateAdRequest());
        bannerView.Hide();
    }

    /// <summary>The banner under the shop and the settings screen.</summary>
    public void ShowAds_Banner()
    {
        if (isCoding) return;
        if (bannerView != null) bannerView.Show();
        else RequestBanner();
    }

    public void HideAds_Banner()
    {
        if (!isCoding) bannerView?.Hide();
    }

    // ---- interstitials ----

    public void RequestInterstitial()
    {
        if (isCoding || network == null)
        {
            log.LogInformation("RequestInterstitial");
            return;
        }
        isLoadingIntersti = true;
        if (interstitial != null)
        {
            interstitial.Loaded -= interLoaded;
            interstitial.FailedToLoad -= interFailed;
            interstitial.Closed -= interClosed;
            interstitial.Destroy();
        }
        interstitial = network.CreateInterstitial(InterUnit);
        interstitial.Loaded += interLoaded;
        interstitial.FailedToLoad += interFailed;
        interstitial.Closed += interClosed;
        interstitial.Load(CreateAdRequest());
    }

    public void HandleInterstitialLoaded() => isLoadingIntersti = false;

    public void HandleInterstitialFailedToLoad(string why)
    {
        log.LogInformation("Interstitial failed to load: {Why}", why);
        if (countloadIntersti < maxLoadAds)
        {
            countloadIntersti++;
            RequestInterstitial();
        }
        else isLoadingIntersti = false;
    }

    public void HandleInterstitialClosed()
    {
        SetInterstiDone();
        if (!isLoadingIntersti)
        {
            countloadIntersti = 0;
            RequestInterstitial();
        }
    }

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
        if (interstitial is { IsLoaded: true })
        {
            interstitial.Show();
            return;
        }
        if (!isLoadingIntersti)
        {
            countloadIntersti = 0;
            RequestInterstitial();
        }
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

    public void RequestRewardBasedVideo()
    {
        if (isCoding || network == null || rewardBasedVideo == null)
        {
            log.LogInformation("RequestRewardBasedVideo");
            return;
        }
        isLoadingReward = true;
        rewardBasedVideo.Load(CreateAdRequest(), RewardUnit);
    }

    public void HandleRewardBasedVideoLoaded() => isLoadingReward = false;

    public void HandleRewardBasedVideoFailedToLoad(string why)
    {
        log.LogInformation("Rewarded video failed to load: {Why}", why);
        if (countloadReward < maxLoadAds)
        {
            countloadReward++;
            RequestRewardBasedVideo();
        }
        else isLoadingReward = false;
    }

    public void HandleRewardBasedVideoRewarded() => SetRewardDone();

    public void HandleRewardBasedVideoClosed()
    {
        if (idReward == REWARD_LEVELSONG) ModeUnlock?.ActiveButton();
        if (!isLoadingReward)
        {
            countloadReward = 0;
            RequestRewardBasedVideo();
        }
    }

    /// <summary>The main menu's reward offer; pays with <c>RewardDiamondDone</c>.</summary>
    public void ShowAdsReward_Diamond() => ShowReward(REWARD_DIAMOND);

    /// <summary>A video-locked mode of the picker; pays with that entry's <c>UnlockMode</c>.</summary>
    public void ShowAdsReward_LevelSong(GMS_InfoMode entry)
    {
        ModeUnlock = entry;
        ShowReward(REWARD_LEVELSONG);
    }

    /// <summary>A shop entry's video; pays with that entry's <c>UnlockBall</c>.</summary>
    public void ShowAdsReward_ShopItem_Ball(GMS_InfoShopItem entry)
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
        if (rewardBasedVideo is { IsLoaded: true })
        {
            rewardBasedVideo.Show();
            return;
        }
        if (!isLoadingReward)
        {
            countloadReward = 0;
            RequestRewardBasedVideo();
        }
        log.LogInformation("No rewarded video ready (code {Code})", idReward);
        var manager = GMS_GAMEMANAGER.instance;
        if (idReward is REWARD_CONTINUES or REWARD_X2DIAMOND)
        {
            if (manager?.CONNECTFAIL_PLAY != null) manager.Auto_ConnectFail_Play_Show();
            else GMS_ENDGAME.instance?.ConnectFail?.SetActive(true);
        }
        else
        {
            manager?.Auto_ConnectFail_Menu_Show();
            if (idReward == REWARD_LEVELSONG) ModeUnlock?.ActiveButton();
        }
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
            case REWARD_SHOPITEM_DIAMOND: GMS_SHOPITEM.instance?.AdsDoneRewardDiamond(); break;
            case REWARD_CONTINUES: results?.Ads_ContinuesDone(); break;
            case REWARD_X2DIAMOND: results?.x2DiamondDone(); break;
            default: log.LogWarning("Reward code {Code} has no payout", idReward); break;
        }
    }

    // ---- native ads ----

    /// <summary>Asks for a fresh native ad for the results screen's panel (whatever the coding switch says).</summary>
    public void RequestAds_Native()
    {
        if (network == null) return;
        network.LoadNative(NativeUnit, AdRequest.Plain, HandleNativeAdLoaded);
    }

    private void HandleNativeAdLoaded(NativeAd ad)
    {
        nativeAd = ad;
        isNativeDone = true;
    }

    /// <summary>Fills the results screen's native panel if a new native ad has arrived (once per ad).</summary>
    public void ShowAds_Native()
    {
        if (!isNativeDone || nativeAd == null) return;
        var ad = nativeAd;
        if (ad.Images.Count > 0 && adImage != null)
        {
            adImage.Picture = ad.Images[0];
            ad.Register("image", adImage.SceneObject);
        }
        if (adIcon != null) adIcon.Picture = ad.Icon;
        if (adChoice != null) adChoice.Picture = ad.AdChoicesLogo;
        if (adHeadLine != null) adHeadLine.Text = ad.Headline;
        if (adCallToAction != null) adCallToAction.Text = ad.CallToAction;
        if (adAdvertiser != null) adAdvertiser.Text = ad.Advertiser;
        if (adIcon != null) ad.Register("icon", adIcon.SceneObject);
        if (adChoice != null) ad.Register("adchoices", adChoice.SceneObject);
        if (adHeadLine != null) ad.Register("headline", adHeadLine.SceneObject);
        if (adCallToAction != null) ad.Register("calltoaction", adCallToAction.SceneObject);
        if (adAdvertiser != null) ad.Register("advertiser", adAdvertiser.SceneObject);
        ButtonDownloadOFF?.SetActive(false);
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
