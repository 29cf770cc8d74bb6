using Beatbound.Platform.Resources;

namespace Beatbound.Platform.Audio;

/// <summary>Audio clips from the packaged resources.</summary>
public static class AudioResources
{
    /// <summary>The extensions tried, in order, for a clip named without one.</summary>
    public static readonly string[] EXTENSIONS = [".ogg", ".wav", ".mp3", ".qoa"];

    /// <summary>
    /// Loads the packaged clip <paramref name="path"/> named without extension ("Music/song_1", "Sfx/click"),
    /// trying each of <see cref="EXTENSIONS"/>. The clip takes the last part of the path as its name.
    /// Null when there is none (or it is no audio).
    /// </summary>
    public static AudioClip? LoadAudioClip(this IResourceLoader resources, IAudioDevice device, string path, AudioClipKind kind)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(device);
        string name = path[(path.LastIndexOf('/') + 1)..];
        foreach (string extension in EXTENSIONS)
        {
            var bytes = resources.LoadBytes(path + extension);
            if (bytes != null) return device.LoadClip(name, bytes, kind);
        }
        return null;
    }
}
