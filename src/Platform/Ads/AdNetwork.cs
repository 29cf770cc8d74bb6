using Beatbound.Platform.Graphics;

namespace Beatbound.Platform.Ads;

/// <summary>
/// What the game needs of an ad network: a banner, interstitials, the shared rewarded video and native ads, with
/// their events. Events arrive on the main thread; a full-screen ad holds the game while it shows, and the events
/// it raises reach the game after it is closed.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network with the app's identifier.</summary>
    void Initialize(string appId);

    /// <summary>The option some platforms offer to pause the app while it is in the background.</summary>
    void SetPauseAppInBackground(bool pause);

    IBannerAd CreateBanner(string unitId);
    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>The one rewarded-video object the network shares.</summary>
    IRewardedVideo RewardedVideo { get; }

    /// <summary>Loads one native ad; <paramref name="loaded"/> is called with it when it arrives (nothing when none comes).</summary>
    void LoadNative(string unitId, AdRequest request, Action<NativeAd> loaded);
}

/// <summary>The settings sent with a load. Built by the game; the simulated network keeps it in the process.</summary>
public sealed record AdRequest(
    IReadOnlyList<string> TestDevices,
    IReadOnlyList<string> Keywords,
    string? Gender,
    DateOnly? Birthday,
    bool? ChildDirected,
    IReadOnlyDictionary<string, string> Extras)
{
    /// <summary>A request that carries none of the settings.</summary>
    public static readonly AdRequest Plain = new([], [], null, null, null, new Dictionary<string, string>());
}

public interface IBannerAd
{
    string UnitId { get; }
    bool IsShown { get; }
    bool IsLoaded { get; }
    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

public interface IInterstitialAd
{
    string UnitId { get; }
    bool IsLoaded { get; }
    void Load(AdRequest request);
    void Show();
    void Destroy();
    event Action Loaded;
    event Action<string> FailedToLoad;
    event Action Closed;
}

public interface IRewardedVideo
{
    bool IsLoaded { get; }
    void Load(AdRequest request, string unitId);
    void Show();
    event Action Loaded;
    event Action<string> FailedToLoad;
    event Action Rewarded;
    event Action Closed;
}

/// <summary>A native ad: its creatives and texts, and the scene objects the game registers as showing them.</summary>
public sealed class NativeAd
{
    public required Picture Icon { get; init; }
    public required Picture AdChoicesLogo { get; init; }
    public required string Headline { get; init; }
    public required string CallToAction { get; init; }
    public required string Advertiser { get; init; }
    public IReadOnlyList<Picture> Images { get; init; } = [];

    /// <summary>What the game said shows each part ("image", "icon" ...) — a network counts views and clicks on them.</summary>
    public Dictionary<string, object> Registered { get; } = new();

    public void Register(string part, object sceneObject) => Registered[part] = sceneObject;
}
