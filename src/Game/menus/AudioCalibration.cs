using System.Globalization;
using Beatbound.Audio;
using Beatbound.Platform.Audio;
using Beatbound.Platform.Input;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Settings;
using Beatbound.Platform.UI;

namespace Beatbound.Menus;

/// <summary>
/// The audio-offset calibration of the settings screen. A steady click sounds for about ten seconds and the player
/// taps along (a press on the tap area, or Space). Every tap is set against the nearest click's onset; the mean of
/// those offsets is how late this player's sound is heard, and becomes the <c>Audio:OffsetMs</c> setting (kept to
/// the range the music player takes), stored for the next launches. A reset returns it to the packaged default.
/// </summary>
public sealed class AudioCalibration : Component
{
    public const int CLICKS = 16;
    public const double INTERVAL = 0.6;

    /// <summary>The first click sounds this long after the start, so the player is ready for it.</summary>
    public const double LEAD_IN = 1.0;

    /// <summary>Fewer taps matched to clicks than this measure nothing.</summary>
    public const int MIN_TAPS = 8;

    public UiGraphic? TapArea;
    public UiLabel? txtOffset;
    public UiLabel? txtProgress;
    public SceneObject? ButtonStart;
    public SceneObject? ButtonReset;

    /// <summary>The click the player taps to: a short tick whose sound starts on its first sample.</summary>
    public AudioClip? Tick;

    private AudioPlayer? player;
    private readonly List<double> onsets = new(CLICKS);
    private readonly List<double> taps = new(CLICKS * 3);
    private double startTime;
    private int nextClick;

    public bool IsRunning { get; private set; }

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The offset stored now, in milliseconds.</summary>
    public int StoredOffsetMs => Host.TryGetService<GameSettings>()?.GetInt(GMS_MUSIC.OFFSET_SETTING, 0) ?? 0;

    protected override void OnCreate()
    {
        player = GetComponent<AudioPlayer>() ?? SceneObject.AddComponent<AudioPlayer>();
        Tick ??= Host.Audio.LoadClip("calibration_tick", TickWav(), AudioClipKind.Sound);
    }

    /// <summary>The settings screen's calibrate button.</summary>
    public void Show()
    {
        GMS_SFX.instance?.ClipClick();
        SceneObject.SetActive(true);
        Stop();
        ShowStored();
        if (txtProgress != null) txtProgress.Text = "Press Start, then tap along with the clicks";
    }

    public void ButtonClose()
    {
        GMS_SFX.instance?.ClipClick();
        Stop();
        SceneObject.SetActive(false);
    }

    /// <summary>Starts the clicks; the menu music is silenced while they sound.</summary>
    public void ButtonBegin()
    {
        GMS_SFX.instance?.ClipClick();
        onsets.Clear();
        taps.Clear();
        nextClick = 0;
        startTime = Clock.TimeSinceStart + LEAD_IN;
        IsRunning = true;
        ButtonStart?.SetActive(false);
        ButtonReset?.SetActive(false);
        if (GMS_MUSIC.instance?.auSource is { } music) music.Mute = true;
        ShowProgress();
    }

    /// <summary>Back to the game's own offset.</summary>
    public void ButtonResetOffset()
    {
        GMS_SFX.instance?.ClipClick();
        var settings = Host.TryGetService<GameSettings>();
        string? packaged = settings?.PackagedValue(GMS_MUSIC.OFFSET_SETTING);
        int ms = int.TryParse(packaged, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        Store(ms);
        ShowStored();
    }

    protected override void Update()
    {
        if (!IsRunning) return;
        double now = Clock.TimeSinceStart;
        if (nextClick < CLICKS && now >= startTime + nextClick * INTERVAL)
        {
            // The onset is when the click was handed to the mixer: this frame.
            if (Tick != null) player?.PlayOneShot(Tick, 1f);
            onsets.Add(now);
            nextClick++;
            ShowProgress();
        }

        bool tapped = Input.IsKeyPressed(Key.Space)
            || Input.PointerPressed && TapArea != null && Host.Ui.HitTest(Input.PointerPosition) == TapArea;
        // A press is seen at the first frame after it happened: on average half a frame earlier.
        if (tapped) taps.Add(now - Clock.DeltaTime * 0.5);

        if (now >= startTime + CLICKS * INTERVAL) Finish();
    }

    private void Finish()
    {
        Stop();
        double? mean = MeanOffset(onsets, taps, INTERVAL, MIN_TAPS);
        if (mean is not double seconds)
        {
            if (txtOffset != null) txtOffset.Text = "Not enough taps. Try again.";
            return;
        }
        int stored = Store((int)Math.Round(seconds * 1000, MidpointRounding.AwayFromZero));
        if (txtOffset != null) txtOffset.Text = "Offset: " + stored.ToString(CultureInfo.InvariantCulture) + " ms";
    }

    private void Stop()
    {
        if (IsRunning && GMS_MUSIC.instance?.auSource is { } music) music.Mute = !GMS_MUSIC.isOnMusic;
        IsRunning = false;
        ButtonStart?.SetActive(true);
        ButtonReset?.SetActive(true);
    }

    // The music player keeps the offset to the range it takes; what it kept is what is stored.
    private int Store(int ms)
    {
        int kept = ms;
        if (GMS_MUSIC.instance is { } music)
        {
            music.OffsetSeconds = ms / 1000.0;
            kept = (int)Math.Round(music.OffsetSeconds * 1000);
        }
        Host.TryGetService<GameSettings>()?.SaveUserValue(GMS_MUSIC.OFFSET_SETTING, kept.ToString(CultureInfo.InvariantCulture));
        return kept;
    }

    private void ShowStored()
    {
        if (txtOffset != null) txtOffset.Text = "Offset: " + StoredOffsetMs.ToString(CultureInfo.InvariantCulture) + " ms";
    }

    private void ShowProgress()
    {
        if (txtProgress != null)
            txtProgress.Text = "Tap along: " + nextClick.ToString(CultureInfo.InvariantCulture) + " / " + CLICKS.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The mean of (tap − nearest onset) in seconds over the taps within half an interval of an onset; null when
    /// fewer than <paramref name="minTaps"/> taps count. Of two taps on one click only the nearer counts, so a
    /// double tap does not weigh twice.
    /// </summary>
    public static double? MeanOffset(IReadOnlyList<double> onsets, IReadOnlyList<double> taps, double interval, int minTaps)
    {
        if (onsets.Count == 0) return null;
        Span<double> best = onsets.Count <= 256 ? stackalloc double[onsets.Count] : new double[onsets.Count];
        best.Fill(double.NaN);
        foreach (double t in taps)
        {
            int k = Nearest(onsets, t);
            double d = t - onsets[k];
            if (Math.Abs(d) > interval / 2) continue;
            if (double.IsNaN(best[k]) || Math.Abs(d) < Math.Abs(best[k])) best[k] = d;
        }
        double sum = 0;
        int n = 0;
        foreach (double d in best)
        {
            if (double.IsNaN(d)) continue;
            sum += d;
            n++;
        }
        return n >= minTaps ? sum / n : null;
    }

    private static int Nearest(IReadOnlyList<double> onsets, double t)
    {
        int k = 0;
        for (int i = 1; i < onsets.Count; i++)
            if (Math.Abs(t - onsets[i]) < Math.Abs(t - onsets[k])) k = i;
        return k;
    }

    /// <summary>A 40 ms tick at 1.6 kHz, loud from its first sample and fading out: 16-bit mono WAV at 44.1 kHz.</summary>
    public static byte[] TickWav()
    {
        const int rate = 44100, samples = rate * 40 / 1000;
        var bytes = new byte[44 + samples * 2];
        void Text(int at, string s) { for (int i = 0; i < 4; i++) bytes[at + i] = (byte)s[i]; }
        void U32(int at, int v) => BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), v);
        void U16(int at, short v) => BitConverter.TryWriteBytes(bytes.AsSpan(at, 2), v);
        Text(0, "RIFF"); U32(4, 36 + samples * 2); Text(8, "WAVE");
        Text(12, "fmt "); U32(16, 16); U16(20, 1); U16(22, 1); U32(24, rate); U32(28, rate * 2); U16(32, 2); U16(34, 16);
        Text(36, "data"); U32(40, samples * 2);
        for (int i = 0; i < samples; i++)
        {
            double t = i / (double)rate;
            double v = Math.Cos(2 * Math.PI * 1600 * t) * Math.Exp(-t * 90) * 0.8;
            U16(44 + i * 2, (short)(v * short.MaxValue));
        }
        return bytes;
    }
}
