using Microsoft.Extensions.Logging;

namespace Beatbound.Platform.Audio;

/// <summary>What happened to a play, as the recording device noted it.</summary>
public enum AudioEventKind
{
    Start,
    Pause,
    Resume,
    /// <summary>Stopped by the game.</summary>
    Stop,
    /// <summary>Reached the end of its clip.</summary>
    End,
    /// <summary>Its gain changed (the output's volume, mute or the one-shot's scale).</summary>
    Gain,
    Pitch,
}

/// <summary>One entry of the recording: at game time <see cref="Time"/>, play <see cref="Serial"/> of <see cref="Clip"/> on <see cref="Output"/>.</summary>
public readonly record struct AudioEvent(double Time, AudioEventKind Kind, string Output, string Clip, long Serial, float Gain, float Pitch, double Position);

/// <summary>
/// A silent device for tests that writes down everything that was played: which clip on which output, when,
/// at what gain and pitch, and every later change of those. Otherwise it behaves as <see cref="NullAudioDevice"/>.
/// </summary>
public sealed class RecordingAudioDevice : NullAudioDevice
{
    private readonly List<AudioEvent> events = new();

    public RecordingAudioDevice(ILogger? log = null) : base(log) { }

    public override string Description => "recording (silent)";

    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>Every start, in order; of one output when <paramref name="output"/> is given.</summary>
    public List<AudioEvent> Starts(string? output = null) => events.FindAll(e => e.Kind == AudioEventKind.Start && (output == null || e.Output == output));

    /// <summary>The plays that sound at this moment (playing, gain above 0), on every output.</summary>
    public List<AudioVoice> Audible()
    {
        var list = new List<AudioVoice>();
        foreach (var o in Outputs)
            foreach (var v in o.Voices)
                if (v.State == AudioVoiceState.Playing && v.Gain > 0) list.Add(v);
        return list;
    }

    public void Clear() => events.Clear();

    private void Note(AudioVoice v, AudioEventKind kind)
        => events.Add(new AudioEvent(Now, kind, v.Output.Name, v.Clip.Name, v.Serial, v.Gain, v.Output.Pitch, VirtualPosition(v)));

    protected override void OnVoiceStarted(AudioVoice v) => Note(v, AudioEventKind.Start);
    protected override void OnVoicePaused(AudioVoice v) => Note(v, AudioEventKind.Pause);
    protected override void OnVoiceResumed(AudioVoice v) => Note(v, AudioEventKind.Resume);
    protected override void OnVoiceStopped(AudioVoice v, bool finished) => Note(v, finished ? AudioEventKind.End : AudioEventKind.Stop);
    protected override void OnVoiceGainChanged(AudioVoice v) => Note(v, AudioEventKind.Gain);
    protected override void OnVoicePitchChanged(AudioVoice v) => Note(v, AudioEventKind.Pitch);
}
