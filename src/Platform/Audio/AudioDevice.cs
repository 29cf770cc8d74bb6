using Beatbound.Platform.Timing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Beatbound.Platform.Audio;

/// <summary>
/// What every device shares: the clips, the outputs and the state of every play (playing, paused, position,
/// gain, pitch). Each play also runs on a clock of the device's own, driven by the game clock at the play's
/// pitch, so a device that cannot sound (no sound card, headless) still tells where a song is and ends it on
/// time. A device that sounds overrides the hooks: it is told of every change and may report a play's real
/// position and end.
/// </summary>
public abstract class AudioDevice : IAudioDevice
{
    /// <summary>The slowest and fastest playback rates a player accepts.</summary>
    public const float MIN_PITCH = 0.05f, MAX_PITCH = 8f;

    private readonly List<AudioOutput> outputs = new();
    private readonly List<AudioClip> clips = new();
    // Room for every voice a session plays at once, so the first stop does not grow the pool.
    private readonly Stack<AudioVoice> pool = new(64);
    private GameClock? clock;
    private long serial;
    private bool held;
    private bool disposed;

    protected AudioDevice(ILogger? log = null)
    {
        Log = log ?? NullLogger.Instance;
    }

    protected ILogger Log { get; }

    public abstract bool IsReady { get; }

    public abstract string Description { get; }

    public IReadOnlyList<AudioOutput> Outputs => outputs;

    public IReadOnlyList<AudioClip> Clips => clips;

    /// <summary>The game time the device's own clock reads, in ticks (0 until a clock is attached).</summary>
    protected long NowTicks => clock?.Ticks ?? 0;

    /// <summary>The game time in seconds.</summary>
    protected double Now => GameClock.ToSeconds(NowTicks);

    /// <summary>True once a game clock is attached (a host took the device).</summary>
    protected bool HasClock => clock != null;

    /// <summary>The number of the game's current frame (0 until a clock is attached).</summary>
    protected long FrameNumber => clock?.FrameCount ?? 0;

    public void AttachClock(GameClock gameClock) => clock = gameClock;

    public bool Held
    {
        get => held;
        set
        {
            if (held == value) return;
            held = value;
            OnHeldChanged(value);
        }
    }

    // ---- clips ----

    public AudioClip? LoadClip(string name, byte[] bytes, AudioClipKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        return Load(name, bytes, kind, null);
    }

    public AudioClip? LoadClip(string name, string path, AudioClipKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.LogWarning("Audio clip {Name} could not be read from {Path}: {Fault}", name, path, e.Message);
            return null;
        }
        return Load(name, bytes, kind, path);
    }

    private AudioClip? Load(string name, byte[] bytes, AudioClipKind kind, string? path)
    {
        ThrowIfDisposed();
        var format = AudioFormats.Identify(bytes);
        if (format == AudioFormat.Unknown)
        {
            Log.LogWarning("Audio clip {Name} is not in an audio format the game plays (WAV, OGG, MP3, QOA)", name);
            return null;
        }
        var clip = new AudioClip(this, name, kind, bytes, format, AudioFormats.Length(bytes), path);
        if (!LoadBackend(clip)) return null;
        clips.Add(clip);
        return clip;
    }

    public void Unload(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Device != this || !clip.IsLoaded) return;
        foreach (var o in outputs)
        {
            for (int i = o.Voices.Count - 1; i >= 0; i--)
                if (o.Voices[i].Clip == clip) StopVoice(o.Voices[i], finished: false);
        }
        UnloadBackend(clip);
        clip.IsLoaded = false;
        clip.Backend = null;
        clips.Remove(clip);
    }

    /// <summary>True while some play of <paramref name="clip"/> is playing or paused on one of the device's outputs.</summary>
    public bool IsInUse(AudioClip clip)
    {
        for (int i = 0; i < outputs.Count; i++)
        {
            var voices = outputs[i].Voices;
            for (int j = 0; j < voices.Count; j++)
                if (voices[j].Clip == clip) return true;
        }
        return false;
    }

    // ---- outputs ----

    public AudioOutput CreateOutput(string name)
    {
        ThrowIfDisposed();
        var o = new AudioOutput(this, name);
        outputs.Add(o);
        return o;
    }

    internal void RemoveOutput(AudioOutput o) => outputs.Remove(o);

    // ---- the frame ----

    public void Update()
    {
        if (disposed) return;
        OnUpdate();
        // While held every sounding play is silenced in place and the game clock stands: nothing can end.
        if (held) return;
        for (int i = 0; i < outputs.Count; i++)
        {
            var o = outputs[i];
            for (int j = o.Voices.Count - 1; j >= 0; j--)
            {
                if (j >= o.Voices.Count) continue; // a stop hook stopped others
                var v = o.Voices[j];
                if (v.State != AudioVoiceState.Playing) continue;
                bool? ended = v.Backend != null ? BackendEnded(v) : null;
                if (ended == null) ended = VirtualEnded(v);
                if (ended == true) StopVoice(v, finished: true);
            }
        }
    }

    private bool VirtualEnded(AudioVoice v)
    {
        double length = v.Clip.Length;
        if (length <= 0) return false;
        double p = VirtualPosition(v);
        if (p < length) return false;
        if (!v.Loop) return true;
        v.MarkPosition = p % length;
        v.MarkTicks = NowTicks;
        return false;
    }

    // ---- plays ----

    internal void StartVoice(AudioOutput o, AudioClip clip, float volumeScale, bool main, bool loop)
    {
        if (disposed) return;
        if (clip.Device != this) throw new InvalidOperationException($"The clip {clip.Name} was loaded by another audio device.");
        if (!clip.IsLoaded) return;
        var v = pool.Count > 0 ? pool.Pop() : new AudioVoice();
        v.Output = o;
        v.Clip = clip;
        v.VolumeScale = volumeScale;
        v.IsMain = main;
        v.Loop = loop;
        v.State = AudioVoiceState.Playing;
        v.StartedAt = Now;
        v.Serial = serial++;
        v.MarkPosition = 0;
        v.MarkTicks = NowTicks;
        v.Backend = null;
        o.Add(v);
        OnVoiceStarted(v);
    }

    internal void StopVoice(AudioVoice v, bool finished)
    {
        if (v.State == AudioVoiceState.Stopped) return;
        v.MarkPosition = VirtualPosition(v);
        v.State = AudioVoiceState.Stopped;
        OnVoiceStopped(v, finished);
        v.Output.Remove(v);
        v.Backend = null;
        pool.Push(v);
    }

    internal void PauseVoice(AudioVoice v)
    {
        v.MarkPosition = VirtualPosition(v);
        v.MarkTicks = NowTicks;
        v.State = AudioVoiceState.Paused;
        OnVoicePaused(v);
    }

    internal void ResumeVoice(AudioVoice v)
    {
        v.MarkTicks = NowTicks;
        v.State = AudioVoiceState.Playing;
        OnVoiceResumed(v);
    }

    /// <summary>Moves a play to <paramref name="seconds"/> into its clip (clamped to the clip), playing or paused.</summary>
    internal void SeekVoice(AudioVoice v, double seconds)
    {
        if (v.State == AudioVoiceState.Stopped) return;
        double length = v.Clip.Length;
        double to = Math.Max(0, length > 0 ? Math.Min(seconds, length) : seconds);
        v.MarkPosition = to;
        v.MarkTicks = NowTicks;
        OnVoiceSeeked(v, to);
    }

    internal void GainChanged(AudioOutput o)
    {
        for (int i = 0; i < o.Voices.Count; i++) OnVoiceGainChanged(o.Voices[i]);
    }

    /// <summary>Before a pitch change: each play's own clock is marked where it is, so the new rate counts from now.</summary>
    internal void PitchChanging(AudioOutput o)
    {
        for (int i = 0; i < o.Voices.Count; i++)
        {
            var v = o.Voices[i];
            v.MarkPosition = VirtualPosition(v);
            v.MarkTicks = NowTicks;
        }
    }

    internal void PitchChanged(AudioOutput o)
    {
        for (int i = 0; i < o.Voices.Count; i++) OnVoicePitchChanged(o.Voices[i]);
    }

    internal double PositionOf(AudioVoice v) => v.Backend != null && TryGetBackendPosition(v, out double s) ? s : VirtualPosition(v);

    /// <summary>Where the play is on the device's own clock: song seconds, at the output's pitch, from the game clock.</summary>
    protected double VirtualPosition(AudioVoice v)
    {
        double p = v.MarkPosition;
        if (v.State == AudioVoiceState.Playing)
            p += GameClock.ToSeconds(NowTicks - v.MarkTicks) * v.Output.Pitch;
        double length = v.Clip.Length;
        if (length > 0 && p > length) p = v.Loop ? p % length : length;
        return p;
    }

    // ---- what a sounding device overrides ----

    /// <summary>Prepares the device's own form of a new clip; false (after logging why) refuses it.</summary>
    protected virtual bool LoadBackend(AudioClip clip) => true;

    /// <summary>Frees the device's own form of a clip; every play of it has stopped already.</summary>
    protected virtual void UnloadBackend(AudioClip clip) { }

    /// <summary>A play started, from the clip's beginning, at <see cref="AudioVoice.Gain"/> and the output's pitch.</summary>
    protected virtual void OnVoiceStarted(AudioVoice v) { }

    protected virtual void OnVoicePaused(AudioVoice v) { }

    protected virtual void OnVoiceResumed(AudioVoice v) { }

    /// <summary>A play stopped: <paramref name="finished"/> when it reached its end, false when it was stopped.</summary>
    protected virtual void OnVoiceStopped(AudioVoice v, bool finished) { }

    /// <summary>A play moved to <paramref name="seconds"/> into its clip.</summary>
    protected virtual void OnVoiceSeeked(AudioVoice v, double seconds) { }

    protected virtual void OnVoiceGainChanged(AudioVoice v) { }

    protected virtual void OnVoicePitchChanged(AudioVoice v) { }

    /// <summary>True when the sounding play reached its end, false while it goes on, null to let the device's own clock tell.</summary>
    protected virtual bool? BackendEnded(AudioVoice v) => null;

    /// <summary>The sounding play's real position, when the device can tell it.</summary>
    protected virtual bool TryGetBackendPosition(AudioVoice v, out double seconds)
    {
        seconds = 0;
        return false;
    }

    /// <summary>Per frame, before ends are looked for: feed the streams.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Silence everything that sounds, in place (true), or let it go on (false).</summary>
    protected virtual void OnHeldChanged(bool isHeld) { }

    /// <summary>Last step of <see cref="Dispose"/>: every play has stopped and every clip is unloaded.</summary>
    protected virtual void OnDispose() { }

    public void Dispose()
    {
        if (disposed) return;
        foreach (var o in outputs.ToArray()) o.Stop();
        foreach (var c in clips.ToArray()) Unload(c);
        outputs.Clear();
        OnDispose();
        disposed = true;
        GC.SuppressFinalize(this);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}
