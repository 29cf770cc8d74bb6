namespace Beatbound.Platform.Audio;

/// <summary>
/// The sound output of the game: loads clips and makes the outputs that players sound through. With a sound
/// card it plays them; without one it keeps every play's state and position on the game clock, so the game
/// runs the same either way. Implement it by deriving from <see cref="AudioDevice"/>.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when sound really comes out (a sound card or sound server was opened).</summary>
    bool IsReady { get; }

    /// <summary>What the device is, for the log ("raylib", "none" ...).</summary>
    string Description { get; }

    /// <summary>
    /// Loads an encoded file (WAV, OGG ...) from its bytes, as packaged resources and bundle entries arrive.
    /// Returns null, with one log line, when the bytes are no audio the device can play.
    /// </summary>
    AudioClip? LoadClip(string name, byte[] bytes, AudioClipKind kind);

    /// <summary>Loads an audio file; null, with one log line, when it cannot be read or is no audio.</summary>
    AudioClip? LoadClip(string name, string path, AudioClipKind kind);

    /// <summary>True while some play of the clip is playing or paused.</summary>
    bool IsInUse(AudioClip clip);

    /// <summary>Stops every play of the clip and frees what the device holds for it.</summary>
    void Unload(AudioClip clip);

    /// <summary>Makes an output with its own volume, pitch and mute, on which clips are played.</summary>
    AudioOutput CreateOutput(string name);

    /// <summary>Binds the device's own music clock to a game clock; a host does this when it takes the device.</summary>
    void AttachClock(Timing.GameClock clock);

    /// <summary>Per frame: feed the streams, notice plays that ended, advance the clock of plays without sound.</summary>
    void Update();

    /// <summary>While held (a full-screen ad), everything that sounds is silenced in place and continues on release.</summary>
    bool Held { get; set; }
}
