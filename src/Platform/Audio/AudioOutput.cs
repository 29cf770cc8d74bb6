using Beatbound.Platform.Tweens;

namespace Beatbound.Platform.Audio;

/// <summary>
/// One player's sound: its own clip, volume, pitch and mute, and every play started on it. A one-shot overlaps
/// whatever already sounds on the output, itself included; pause, resume and stop act on all of them, and
/// volume, mute and pitch apply to all of them at once, those already sounding too.
/// </summary>
public sealed class AudioOutput : IVolumeTarget
{
    private readonly List<AudioVoice> voices = new();
    private float volume = 1;
    private float pitch = 1;
    private bool mute;

    internal AudioOutput(AudioDevice device, string name)
    {
        Device = device;
        Name = name;
    }

    public string Name { get; }
    public AudioDevice Device { get; }

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether <see cref="Play"/> loops its clip (one-shots never loop).</summary>
    public bool Loop { get; set; }

    /// <summary>0 (silent) to 1 (full); values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (v == volume) return;
            volume = v;
            Device.GainChanged(this);
        }
    }

    /// <summary>
    /// The playback rate: 1 is normal, 1.3 plays 1.3 times as fast and higher. Song time runs at this rate,
    /// so the position keeps matching the song. Clamped to a range the mixer can resample.
    /// </summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            float p = float.IsNaN(value) ? 1 : Math.Clamp(value, AudioDevice.MIN_PITCH, AudioDevice.MAX_PITCH);
            if (p == pitch) return;
            Device.PitchChanging(this);
            pitch = p;
            Device.PitchChanged(this);
        }
    }

    /// <summary>Silences the output without touching its volume; plays go on and can be heard again when unmuted.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            if (mute == value) return;
            mute = value;
            Device.GainChanged(this);
        }
    }

    /// <summary>What the output sounds at: 0 while muted, else its volume.</summary>
    public float OutputGain => mute ? 0 : volume;

    /// <summary>Every play that is sounding or paused, oldest first.</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>True while any play sounds (paused ones do not count).</summary>
    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < voices.Count; i++)
                if (voices[i].State == AudioVoiceState.Playing) return true;
            return false;
        }
    }

    /// <summary>True when there are plays and all of them are paused.</summary>
    public bool IsPaused => voices.Count > 0 && !IsPlaying;

    /// <summary>
    /// The position, in seconds of the clip, of the latest play (a song's position at any pitch); 0 when
    /// nothing plays. Smoothed between the mixer's steps on a real device.
    /// </summary>
    public double Time => voices.Count > 0 ? Device.PositionOf(voices[^1]) : 0;

    /// <summary>The latest play, if any.</summary>
    public AudioVoice? Latest => voices.Count > 0 ? voices[^1] : null;

    /// <summary>Plays <see cref="Clip"/> from its beginning, replacing the previous <see cref="Play"/> (not the one-shots).</summary>
    public void Play()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (voices[i].IsMain) Device.StopVoice(voices[i], finished: false);
        if (Clip != null) Device.StartVoice(this, Clip, 1, main: true, Loop);
    }

    /// <summary>Plays <paramref name="clip"/> once from its beginning over whatever sounds already, at the output's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Device.StartVoice(this, clip, Math.Max(0, volumeScale), main: false, loop: false);
    }

    /// <summary>Moves the latest play to <paramref name="seconds"/> into its clip (a song started part-way in).</summary>
    public void Seek(double seconds)
    {
        if (voices.Count > 0) Device.SeekVoice(voices[^1], seconds);
    }

    /// <summary>Pauses every play where it is.</summary>
    public void Pause()
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].State == AudioVoiceState.Playing) Device.PauseVoice(voices[i]);
    }

    /// <summary>Resumes every paused play where it stopped, at the present pitch.</summary>
    public void UnPause()
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].State == AudioVoiceState.Paused) Device.ResumeVoice(voices[i]);
    }

    /// <summary>Same as <see cref="UnPause"/>.</summary>
    public void Resume() => UnPause();

    /// <summary>Stops every play, one-shots included.</summary>
    public void Stop()
    {
        for (int i = voices.Count - 1; i >= 0; i--) Device.StopVoice(voices[i], finished: false);
    }

    /// <summary>Stops everything and leaves the device; the output does nothing afterwards.</summary>
    public void Dispose()
    {
        Stop();
        Device.RemoveOutput(this);
    }

    internal void Add(AudioVoice v) => voices.Add(v);
    internal void Remove(AudioVoice v)
    {
        // By reference: the list's own search takes the type's equality comparer, made on its first use.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(voices[i], v)) continue;
            voices.RemoveAt(i);
            return;
        }
    }

    public override string ToString() => Name;
}
