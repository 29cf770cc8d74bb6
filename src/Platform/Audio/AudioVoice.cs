namespace Beatbound.Platform.Audio;

/// <summary>Where one play of a clip is.</summary>
public enum AudioVoiceState
{
    Playing,
    Paused,
    Stopped,
}

/// <summary>
/// One play of a clip on an output. Several can sound at once on one output, the same clip included:
/// every one-shot is a voice of its own. The device owns them and reuses one once it has stopped, so look at
/// a voice while it is in its output's <see cref="AudioOutput.Voices"/>; keep its <see cref="Serial"/>, not the voice.
/// </summary>
public sealed class AudioVoice
{
    // The device's own clock for this play: the position at the last mark and the game time of that mark.
    // Position = mark + (now − markTicks) × pitch while playing. Marks are reset whenever pitch or state changes.
    internal double MarkPosition;
    internal long MarkTicks;

    internal AudioVoice() { }

    public AudioOutput Output { get; internal set; } = null!;
    public AudioClip Clip { get; internal set; } = null!;

    /// <summary>The one-shot's own scale of the output's volume.</summary>
    public float VolumeScale { get; internal set; } = 1;

    /// <summary>True for the output's own clip started by <see cref="AudioOutput.Play"/> (it may loop); false for one-shots.</summary>
    public bool IsMain { get; internal set; }

    public bool Loop { get; internal set; }

    public AudioVoiceState State { get; internal set; }

    /// <summary>Game time (seconds since start) at which it started.</summary>
    public double StartedAt { get; internal set; }

    /// <summary>How many plays the device started before this one; tells apart plays of the same clip.</summary>
    public long Serial { get; internal set; }

    /// <summary>What it sounds at now: the output's volume (0 when muted) times the one-shot's scale.</summary>
    public float Gain => Output.OutputGain * VolumeScale;

    /// <summary>Where the play is, in seconds of the clip (song time at any pitch).</summary>
    public double Position => Output.Device.PositionOf(this);

    /// <summary>The device's handle for the sounding play, when there is one.</summary>
    public object? Backend { get; set; }

    public override string ToString() => $"{Clip.Name} on {Output.Name} ({State})";
}
