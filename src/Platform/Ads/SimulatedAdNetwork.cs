/*
 * Simulates ad loading and display inside the process, driven by one Update per frame in the
 * host's late phase. A load becomes a timed entry in a pending list; when its game time comes, the
 * entry decides between fill and failure and tells the ad object that asked. Showing a loaded
 * interstitial or video builds the single overlay and holds the host until the overlay closes.
 * Loaded, failed, rewarded and closed events are posted to the host rather than called directly.
 * The banner needs no hold: its strip is brought into line with the current banner and scene on
 * each Update.
 */
using System.Numerics;
using Beatbound.Platform.Graphics;
using Beatbound.Platform.Hosting;
using Beatbound.Platform.Input;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.UI;
using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Ads;

/// <summary>How the simulated network behaves: seconds a load takes, the share of loads that fill, and offline.</summary>
public sealed record SimulatedAdSettings
{
    /// <summary>
    /// Read when a load starts, so changing it leaves waiting loads alone. Offline and FillRate are
    /// read when the load falls due.
    /// </summary>
    public double LoadSeconds { get; init; } = 1.0;
    /// <summary>0 to 1: the chance that a load brings an ad.</summary>
    public double FillRate { get; init; } = 1.0;
    /// <summary>Every load fails, as without a connection.</summary>
    public bool Offline { get; init; }
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public double InterstitialCloseAfter { get; init; } = 3.0;
    /// <summary>Length of a rewarded video in seconds.</summary>
    public double VideoSeconds { get; init; } = 5.0;
}

/// <summary>
/// An ad network that lives in the process: loads take <see cref="SimulatedAdSettings.LoadSeconds"/> of game time
/// and fill by <see cref="SimulatedAdSettings.FillRate"/>; creatives are drawn in code. Full-screen ads are real
/// overlays above everything: they hold the game, count their seconds on the held time, and take the pointer
/// (or Escape) for their close button. The interstitial can be closed after a few seconds; the rewarded video
/// runs with a progress bar and rewards at its end, and closing it earlier pays nothing. The banner is a strip
/// along the bottom of the screen. Requests never leave the process; the last one is kept for a look.
/// </summary>
public sealed class SimulatedAdNetwork : IAdNetwork, IFrameSystem
{
    /// <summary>
    /// The banner's canvas uses one less, so a full-screen ad covers it.
    /// </summary>
    public const int OverlaySortOrder = 10_000;

    private readonly Host host;
    private readonly ILogger log;
    private readonly Func<int, int> random;
    /// <summary>
    /// Due times are in game clock ticks. The list is not sorted, because LoadSeconds may change
    /// between loads; Update scans all of it.
    /// </summary>
    private readonly List<(long due, Action action)> pending = new();
    private readonly SimulatedRewardedVideo video;
    /// <summary>
    /// Not null exactly while a full-screen ad is up. At most one exists, which keeps Hold and
    /// Release paired.
    /// </summary>
    private Overlay? overlay;
    /// <summary>
    /// Belongs to the scene it was built in, so it has to be rebuilt after a scene change.
    /// </summary>
    private SceneObject? bannerStrip;
    /// <summary>
    /// The banner that last called Show. It stays here after Hide; ShownBanner filters on the shown
    /// and loaded flags.
    /// </summary>
    private SimulatedBanner? shownBanner;
    /// <summary>
    /// Shared by full-screen and native ads and raised before use, so the first creative is number
    /// 1.
    /// </summary>
    private int creativeCount;

    /// <summary>
    /// Registers itself with the host, so the caller need not call Update. The random function is
    /// asked for a number below 1000 and must return one from 0 to 999 for FillRate to hold.
    /// </summary>
    public SimulatedAdNetwork(Host host, SimulatedAdSettings settings, ILogger log, Func<int, int> random)
    {
        this.host = host;
        this.log = log;
        this.random = random;
        Settings = settings;
        video = new SimulatedRewardedVideo(this);
        host.AddSystem(FramePhase.Late, this);
    }

    /// <summary>
    /// May be replaced at any time: waiting loads and a showing overlay read the new values when
    /// they next look.
    /// </summary>
    public SimulatedAdSettings Settings { get; set; }
    public bool Initialized { get; private set; }
    public string AppId { get; private set; } = string.Empty;
    public bool PausesInBackground { get; private set; }

    /// <summary>The last request a load was made with (the network keeps it here, nowhere else).</summary>
    public AdRequest? LastRequest { get; private set; }

    /// <summary>The unit the last load of each kind asked for.</summary>
    public Dictionary<string, string> LastUnit { get; } = new();

    /// <summary>Where the shown full-screen ad's close button is, in canvas units.</summary>
    public System.Numerics.Vector2? CloseButtonCenter => overlay?.CloseCenter;

    /// <summary>Loads made, by kind ("banner", "interstitial", "rewarded", "native"), for a look.</summary>
    public Dictionary<string, int> Loads { get; } = new();

    /// <summary>What covers the screen now: "interstitial", "rewarded" or null.</summary>
    public string? Showing => overlay?.Kind;

    /// <summary>Seconds the shown full-screen ad has been up.</summary>
    public double ShowingSeconds => overlay == null ? 0 : Timing.GameClock.ToSeconds(host.HeldTicks - overlay.Started);

    /// <summary>The banner on the screen, if any.</summary>
    public IBannerAd? ShownBanner => shownBanner is { IsShown: true, IsLoaded: true } ? shownBanner : null;

    /// <summary>
    /// Only records the values; loads do not check that it was called.
    /// </summary>
    public void Initialize(string appId)
    {
        Initialized = true;
        AppId = appId;
    }

    public void SetPauseAppInBackground(bool pause) => PausesInBackground = pause;

    public IBannerAd CreateBanner(string unitId) => new SimulatedBanner(this, unitId);

    public IInterstitialAd CreateInterstitial(string unitId) => new SimulatedInterstitial(this, unitId);

    public IRewardedVideo RewardedVideo => video;

    /// <summary>
    /// The picture work is done only on a fill. The callback runs directly inside Update, not
    /// through a posted event, and a failure is silent.
    /// </summary>
    public void LoadNative(string unitId, AdRequest request, Action<NativeAd> loaded) =>
        Load("native", unitId, request, ok => { if (ok) loaded(MakeNative()); }, _ => { });

    // ---- loads ----

    private void Load(string kind, string unitId, AdRequest request, Action<bool> done, Action<string> failed)
    {
        LastRequest = request;
        LastUnit[kind] = unitId;
        Loads[kind] = Loads.GetValueOrDefault(kind) + 1;
        var s = Settings;
        // Offline loads fail after a quarter second at most, without waiting out a long
        // LoadSeconds.
        double seconds = s.Offline ? Math.Min(s.LoadSeconds, 0.25) : s.LoadSeconds;
        long due = host.Clock.Ticks + Timing.GameClock.FromSeconds(seconds);
        pending.Add((due, () =>
        {
            if (Settings.Offline) { failed("no connection"); return; }
            // At a rate of 0.3, results 0 to 299 of 1000 fill. At 1 or more the random function is
            // not called at all.
            bool fill = Settings.FillRate >= 1 || random(1000) < Settings.FillRate * 1000;
            if (fill) done(true);
            else
            {
                // No fill reports to both callbacks, while offline reports only to failed; a
                // caller must therefore treat done(false) as "no ad", not as the failure event.
                done(false);
                failed("no fill");
            }
        }));
    }

    /// <summary>An event for the game: on the main thread in the next frame's early phase (after the game is released).</summary>
    private void Raise(Action? handler)
    {
        if (handler != null) host.Post(handler);
    }

    /// <summary>
    /// The handler list is taken when the event is raised, so a handler added between raising and
    /// delivery is not called. Without handlers nothing is posted.
    /// </summary>
    private void Raise<T>(Action<T>? handler, T value)
    {
        if (handler != null) host.Post(() => handler(value));
    }

    public void Update(Host h)
    {
        // Loads do not complete while the game is held, so none arrives behind a full-screen ad;
        // those that are due wait for the release.
        if (!h.IsHeld && pending.Count > 0)
        {
            long now = h.Clock.Ticks;
            for (int i = 0; i < pending.Count; i++)
            {
                if (pending[i].due > now) continue;
                var action = pending[i].action;
                // Removed before it runs, because the action may start another load and add to
                // this list. Stepping i back keeps the entry that slid into this place from being
                // skipped.
                pending.RemoveAt(i--);
                action();
            }
        }
        // Outside the held check, since the overlay itself holds the game and would otherwise
        // never reach its close button.
        if (overlay != null) overlay.Update(h);
        UpdateBannerStrip();
    }

    // ---- full-screen overlays ----

    private void ShowOverlay(string kind, Action onClose, Action? onRewarded)
    {
        // A second ad is refused while one is up, and an overlay needs a scene to live in.
        if (overlay != null || host.ActiveScene == null) return;
        overlay = new Overlay(this, kind, onClose, onRewarded);
        // Paired with Release in CloseOverlay, as is the audio hold on the next line. A new way to
        // end an overlay must go through that method, or the game stays held.
        host.Hold(takesInput: true);
        host.Audio.Held = true;
        log.LogInformation("Showing a simulated {Kind}", kind);
    }

    private void CloseOverlay()
    {
        if (overlay == null) return;
        var o = overlay;
        // Cleared before the teardown, so Showing and the guard above already report no ad.
        overlay = null;
        o.Root.SetActive(false);
        o.Root.Destroy();
        host.Audio.Held = false;
        host.Release();
        // The reward is posted before the close, and both after the release, so the game is
        // running again when it hears of them.
        if (o.RewardedAtEnd) Raise(o.OnRewarded);
        Raise(o.OnClose);
    }

    private sealed class Overlay
    {
        private readonly SimulatedAdNetwork net;
        public readonly string Kind;
        public readonly Action OnClose;
        public readonly Action? OnRewarded;
        public readonly long Started;
        public readonly SceneObject Root;
        private readonly UiRect closeRect;
        private readonly UiImage closeImage;
        private readonly UiLabel closeLabel, status;
        private readonly UiRect? bar;
        /// <summary>
        /// Set once the video has run its full length and never cleared, so a reward once earned
        /// survives a change of VideoSeconds.
        /// </summary>
        public bool RewardedAtEnd;

        public Overlay(SimulatedAdNetwork net, string kind, Action onClose, Action? onRewarded)
        {
            this.net = net;
            Kind = kind;
            OnClose = onClose;
            OnRewarded = onRewarded;
            // Counted in held ticks, as the overlay's seconds pass while the game is held.
            Started = net.host.HeldTicks;
            var scene = net.host.ActiveScene!;
            Root = new SceneObject(scene, "SimulatedAd");
            Root.AddComponent<Canvas>().SortOrder = OverlaySortOrder;
            Root.AddComponent<UiRect>().Stretch();
            Image(Rect(Root, "Back", Vector2.Zero, Canvas.Size, stretch: true), new Color(0.03f, 0.03f, 0.06f, 1f));
            int n = ++net.creativeCount;
            var creative = Rect(Root, "Creative", new Vector2(0, 120), new Vector2(620, 620));
            creative.SceneObject.AddComponent<UiTexture>().Picture = Creatives.Poster(256, 256, n);
            Label(Root, "Headline", new Vector2(0, -270), new Vector2(640, 80), Creatives.Headline(n), 46, Color.White);
            Label(Root, "Tag", new Vector2(0, -335), new Vector2(640, 50), kind == "rewarded" ? "Sponsored video · watch to the end for your reward" : "Sponsored · test ad", 26, new Color(1, 1, 1, 0.7f));
            status = Label(Root, "Status", new Vector2(0, -520), new Vector2(640, 50), string.Empty, 28, new Color(1, 1, 1, 0.85f));
            if (kind == "rewarded")
            {
                var track = Rect(Root, "Progress", new Vector2(0, -450), new Vector2(600, 22));
                Image(track, new Color(1, 1, 1, 0.18f));
                bar = Rect(track.SceneObject, "Bar", new Vector2(-300, 0), new Vector2(0, 22));
                // With the pivot on its left edge at x = -300, the left end of the 600-wide track,
                // the bar grows rightwards only.
                bar.Pivot = new Vector2(0, 0.5f);
                Image(bar, Color.FromBytes(255, 206, 84));
            }
            closeRect = Rect(Root, "Close", new Vector2(290, 570), new Vector2(96, 96));
            closeImage = Image(closeRect, new Color(1, 1, 1, 0.2f));
            closeLabel = Label(closeRect.SceneObject, "X", Vector2.Zero, new Vector2(96, 96), "", 40, Color.White);
        }

        public Vector2 CloseCenter
        {
            get
            {
                var r = closeRect.CanvasRect;
                return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            }
        }

        /// <summary>
        /// A value no count takes, so the first SetStatus always writes its text.
        /// </summary>
        private int shownCount = int.MinValue;

        /// <summary>The status line: the count while it runs (made only when the number changes), then the final text.</summary>
        private void SetStatus(int count, string format, string done)
        {
            if (count == shownCount) return;
            shownCount = count;
            // A negative count stands for "finished" and selects the final text.
            status.Text = count < 0 ? done : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, count);
        }

        private double Seconds(Host h) => Timing.GameClock.ToSeconds(h.HeldTicks - Started);

        public void Update(Host h)
        {
            double t = Seconds(h);
            var s = net.Settings;
            bool closable;
            if (Kind == "rewarded")
            {
                // For a 5 second video at t = 2.2, p is 0.44: the bar is 264 wide and the text
                // says 3 s, as the remaining 2.8 is rounded up.
                double p = Math.Clamp(t / s.VideoSeconds, 0, 1);
                bar!.SizeDelta = new Vector2((float)(600 * p), 22);
                if (p >= 1) RewardedAtEnd = true;
                SetStatus(RewardedAtEnd ? -1 : (int)Math.Ceiling(s.VideoSeconds - t), "Reward in {0} s", "Reward earned! Close the video to collect it.");
                // A video can be closed from its first frame; closing early just leaves
                // RewardedAtEnd false, so only the close event is raised.
                closable = true;
            }
            else
            {
                // With the default 3 seconds, t = 1.4 shows "Close in 2 s", and the button works
                // from t = 3.
                closable = t >= s.InterstitialCloseAfter;
                SetStatus(closable ? -1 : (int)Math.Ceiling(s.InterstitialCloseAfter - t), "Close in {0} s", "You can close this ad now.");
            }
            string mark = closable ? "×" : "";
            if (closeLabel.Text != mark) closeLabel.Text = mark;
            closeImage.Color = closable ? new Color(1, 1, 1, 0.35f) : new Color(1, 1, 1, 0.1f);
            var input = h.Input;
            // Acts on release inside the button. This comes after the reward check, so a tap in
            // the frame the video ends still pays.
            bool tapped = input.PointerReleased && closeRect.CanvasRect.Contains(input.PointerPosition);
            if (closable && (tapped || input.IsKeyPressed(Key.Escape))) net.CloseOverlay();
        }
    }

    // ---- the banner ----

    private void UpdateBannerStrip()
    {
        // Compares what should be on screen with what is, so Show, Hide and Destroy only change
        // flags and never touch scene objects. A hidden strip is kept and reused.
        var shown = ShownBanner;
        if (shown == null || host.ActiveScene == null)
        {
            if (bannerStrip != null && bannerStrip.ActiveSelf) bannerStrip.SetActive(false);
            return;
        }
        // A strip left from another scene cannot be shown in this one, and a destroyed one cannot
        // be used again.
        if (bannerStrip == null || bannerStrip.IsDestroyed || bannerStrip.Scene != host.ActiveScene)
        {
            bannerStrip = new SceneObject(host.ActiveScene, "SimulatedBanner");
            bannerStrip.AddComponent<Canvas>().SortOrder = OverlaySortOrder - 1;
            bannerStrip.AddComponent<UiRect>().Stretch();
            var strip = Rect(bannerStrip, "Strip", Vector2.Zero, new Vector2(720, 110));
            // Anchored to the middle of the bottom edge; 55 is half the height of 110, so the
            // strip rests on that edge.
            strip.Place(new Vector2(0.5f, 0), new Vector2(0, 55), new Vector2(720, 110));
            Image(strip, Color.FromBytes(246, 246, 250));
            // The strip takes presses, as a real banner does, so nothing under it is touched by mistake.
            strip.SceneObject.GetComponent<UiImage>()!.RaycastTarget = true;
            var icon = Rect(strip.SceneObject, "Icon", new Vector2(-290, 0), new Vector2(86, 86));
            // The banner uses the fixed creative 7, whatever its unit, and does not advance
            // creativeCount.
            icon.SceneObject.AddComponent<UiTexture>().Picture = Creatives.Poster(64, 64, 7);
            Label(strip.SceneObject, "Text", new Vector2(-20, 14), new Vector2(420, 44), Creatives.Headline(7), 30, Color.FromBytes(30, 30, 50));
            Label(strip.SceneObject, "Sub", new Vector2(-20, -24), new Vector2(420, 34), "Ad · Free on the store", 22, Color.FromBytes(90, 90, 110));
            var cta = Rect(strip.SceneObject, "Cta", new Vector2(270, 0), new Vector2(140, 64));
            Image(cta, Color.FromBytes(30, 140, 255));
            Label(cta.SceneObject, "Text", Vector2.Zero, new Vector2(140, 64), "OPEN", 28, Color.White);
        }
        if (!bannerStrip.ActiveSelf) bannerStrip.SetActive(true);
    }

    // ---- building blocks ----

    private static UiRect Rect(SceneObject parent, string name, Vector2 pos, Vector2 size, bool stretch = false)
    {
        // The new object joins its parent's scene. When stretch is set, pos and size are ignored.
        var o = new SceneObject(parent.Scene, name, parent.Transform);
        var r = o.AddComponent<UiRect>();
        if (stretch) r.Stretch();
        else r.Place(new Vector2(0.5f, 0.5f), pos, size);
        return r;
    }

    private static UiImage Image(UiRect r, Color c)
    {
        var img = r.SceneObject.AddComponent<UiImage>();
        img.Color = c;
        // Images take presses by default here, so the full-size back of an overlay catches those
        // that miss the close button.
        img.RaycastTarget = true;
        return img;
    }

    private static UiLabel Label(SceneObject parent, string name, Vector2 pos, Vector2 size, string text, float fontSize, Color color)
    {
        var l = Rect(parent, name, pos, size).SceneObject.AddComponent<UiLabel>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        l.RichText = false;
        return l;
    }

    /// <summary>
    /// Adding 100 or 200 keeps the palette (n % 4) and the sun's place (tenths of n * 37) and
    /// changes only the hills, so icon and image look related to each other.
    /// </summary>
    private NativeAd MakeNative()
    {
        int n = ++creativeCount;
        return new NativeAd
        {
            Icon = Creatives.Poster(64, 64, n + 100),
            AdChoicesLogo = Creatives.Badge(),
            Headline = Creatives.Headline(n),
            CallToAction = "INSTALL",
            Advertiser = "Test ad · " + Creatives.Studio(n),
            Images = [Creatives.Poster(160, 90, n + 200)],
        };
    }

    // ---- the ad kinds ----

    private sealed class SimulatedBanner(SimulatedAdNetwork net, string unitId) : IBannerAd
    {
        private bool destroyed;
        public string UnitId { get; } = unitId;
        /// <summary>
        /// True from the start, yet nothing appears until Show makes this the network's banner and
        /// a load has filled.
        /// </summary>
        public bool IsShown { get; private set; } = true;
        public bool IsLoaded { get; private set; }

        /// <summary>
        /// A waiting load cannot be cancelled, so the result is dropped if the banner was destroyed
        /// meanwhile. A failed reload leaves an earlier ad loaded.
        /// </summary>
        public void Load(AdRequest request) => net.Load("banner", UnitId, request, ok => { if (!destroyed && ok) IsLoaded = true; }, _ => { });

        /// <summary>
        /// Takes the place of any other banner. It may come before the load finishes; the strip
        /// then appears once IsLoaded turns true.
        /// </summary>
        public void Show()
        {
            if (destroyed) return;
            IsShown = true;
            net.shownBanner = this;
        }

        public void Hide() => IsShown = false;

        public void Destroy()
        {
            destroyed = true;
            IsShown = false;
            // Only clears its own entry, so destroying an old banner leaves a newer one on screen.
            if (net.shownBanner == this) net.shownBanner = null;
        }
    }

    private sealed class SimulatedInterstitial(SimulatedAdNetwork net, string unitId) : IInterstitialAd
    {
        private bool destroyed;
        public string UnitId { get; } = unitId;
        public bool IsLoaded { get; private set; }
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Closed;

        /// <summary>
        /// Results that arrive after Destroy are dropped without an event.
        /// </summary>
        public void Load(AdRequest request) => net.Load("interstitial", UnitId, request,
            ok => { if (!destroyed && ok) { IsLoaded = true; net.Raise(Loaded); } },
            why => { if (!destroyed) net.Raise(FailedToLoad, why); });

        public void Show()
        {
            if (destroyed || !IsLoaded) return;
            // One load is good for one showing; the game must load again before the next.
            IsLoaded = false;
            // The lambda looks up Closed when it runs, so handlers added while the ad is up are
            // called too.
            net.ShowOverlay("interstitial", () => Closed?.Invoke(), null);
        }

        /// <summary>
        /// Prevents further showings but does not close an overlay already up; that one still
        /// raises Closed when the player closes it.
        /// </summary>
        public void Destroy()
        {
            destroyed = true;
            IsLoaded = false;
        }
    }

    private sealed class SimulatedRewardedVideo(SimulatedAdNetwork net) : IRewardedVideo
    {
        public bool IsLoaded { get; private set; }
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Rewarded;
        public event Action? Closed;

        /// <summary>
        /// The object is shared and has no destroyed state, so each result is reported. The unit
        /// comes with each load, not with the object.
        /// </summary>
        public void Load(AdRequest request, string unitId) => net.Load("rewarded", unitId, request,
            ok => { if (ok) { IsLoaded = true; net.Raise(Loaded); } },
            why => net.Raise(FailedToLoad, why));

        public void Show()
        {
            if (!IsLoaded) return;
            IsLoaded = false;
            // The second callback is used only if the video ran to its end; interstitials pass
            // null there.
            net.ShowOverlay("rewarded", () => Closed?.Invoke(), () => Rewarded?.Invoke());
        }
    }
}
