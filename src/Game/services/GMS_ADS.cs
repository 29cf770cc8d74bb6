using Beatbound.Boot;
using Beatbound.Platform.Scenes;
using Microsoft.Extensions.Logging;

namespace Beatbound.Services;

/// <summary>
/// The ad manager. Other screens ask it for interstitials and rewarded videos by code; the network's
/// events only set flags, and its per-frame step calls the game back, so no screen changes inside an
/// ad event. This first form has no network behind it: with no interstitial loaded it goes on at once.
/// </summary>
public sealed class GMS_ADS : Manager<GMS_ADS>
{
    /// <summary>Coding switch: every interstitial and rewarded video completes on the next frame.</summary>
    public bool isCoding;

    public int idVideo;
    public bool isInterstiDone;

    private ILogger log = null!;

    protected override void OnCreate() => log = Host.Logs.CreateLogger("Ads");

    public void ShowAdsInter_OpenGame()
    {
        idVideo = 1;
        if (isCoding) isInterstiDone = true;
        else ShowInterstitial();
    }

    private void ShowInterstitial()
    {
        // No interstitial is loaded: go on at once.
        log.LogInformation("No interstitial ready (code {Code})", idVideo);
        GoOnAfterInterstitial();
    }

    private void GoOnAfterInterstitial()
    {
        if (idVideo == 1) GMS_LOADDATAOPENGAME.instance?.LoadDataDone();
    }

    protected override void Update()
    {
        if (isInterstiDone)
        {
            isInterstiDone = false;
            GoOnAfterInterstitial();
        }
    }
}
