namespace Beatbound.Platform.Audio;

/// <summary>How a clip is held by the device.</summary>
public enum AudioClipKind
{
    /// <summary>Decoded whole into memory when loaded: short effects, many at once, each play starts at once.</summary>
    Sound,

    /// <summary>Decoded while it plays: songs. Its playback position is read from the mixer.</summary>
    Stream,
}

/// <summary>
/// A loaded piece of audio: what a player plays. It keeps its encoded bytes (packaged resources and
/// bundle entries both arrive as bytes), its length, and a slot for the device's own decoded form.
/// Clips are made by <see cref="IAudioDevice.LoadClip"/> and belong to that device.
/// </summary>
public sealed class AudioClip
{
    internal AudioClip(AudioDevice device, string name, AudioClipKind kind, byte[] bytes, AudioFormat format, double length, string? sourcePath)
    {
        Device = device;
        Name = name;
        Kind = kind;
        Bytes = bytes;
        Format = format;
        Length = length;
        SourcePath = sourcePath;
    }

    /// <summary>The name it was loaded under ("song_1", "click" ...).</summary>
    public string Name { get; }

    public AudioClipKind Kind { get; }

    /// <summary>The encoded file as it was loaded.</summary>
    public byte[] Bytes { get; }

    public AudioFormat Format { get; }

    /// <summary>Length in seconds at pitch 1; 0 when the file does not say (then a play never ends by itself without a device).</summary>
    public double Length { get; internal set; }

    /// <summary>The file it was read from, when it came from a file.</summary>
    public string? SourcePath { get; }

    public AudioDevice Device { get; }

    /// <summary>False once unloaded: playing it then does nothing.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The device's own form of the clip (decoded samples, native copies). Only the device touches it.</summary>
    public object? Backend { get; set; }

    public override string ToString() => Name;
}
