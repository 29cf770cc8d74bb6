using Beatbound.Platform.Scenes;
using Beatbound.Platform.Tweens;

namespace Beatbound.Platform.Audio;

/// <summary>
/// An audio player on a scene object: a clip, play, pause, resume, stop, volume, pitch, mute and one-shot play,
/// sounding through the host's audio device. Its volume can be tweened (<c>player.TweenVolume(0, 1)</c>).
/// Values set before the player first sounds (when the scene is authored) are kept and applied then.
/// </summary>
public sealed class AudioPlayer : Component, IVolumeTarget
{
    private AudioOutput? output;
    private AudioClip? clip;
    private float volume = 1;
    private float pitch = 1;
    private bool mute;
    private bool loop;

    /// <summary>The device-side output, made on first use.</summary>
    public AudioOutput Output
    {
        get
        {
            if (output != null) return output;
            output = Host.Audio.CreateOutput(SceneObject.Name);
            output.Clip = clip;
            output.Volume = volume;
            output.Pitch = pitch;
            output.Mute = mute;
            output.Loop = loop;
            return output;
        }
    }

    public AudioClip? Clip
    {
        get => output?.Clip ?? clip;
        set
        {
            clip = value;
            if (output != null) output.Clip = value;
        }
    }

    public float Volume
    {
        get => output?.Volume ?? volume;
        set
        {
            volume = Math.Clamp(value, 0, 1);
            if (output != null) output.Volume = value;
        }
    }

    public float Pitch
    {
        get => output?.Pitch ?? pitch;
        set
        {
            pitch = Math.Clamp(value, AudioDevice.MIN_PITCH, AudioDevice.MAX_PITCH);
            if (output != null) output.Pitch = value;
        }
    }

    public bool Mute
    {
        get => output?.Mute ?? mute;
        set
        {
            mute = value;
            if (output != null) output.Mute = value;
        }
    }

    public bool Loop
    {
        get => output?.Loop ?? loop;
        set
        {
            loop = value;
            if (output != null) output.Loop = value;
        }
    }

    public bool IsPlaying => output?.IsPlaying ?? false;

    /// <summary>Position of the latest play in seconds of the clip (see <see cref="AudioOutput.Time"/>).</summary>
    public double Time => output?.Time ?? 0;

    public void Play() => Output.Play();

    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1) => Output.PlayOneShot(oneShot, volumeScale);

    /// <summary>Moves the latest play to <paramref name="seconds"/> into its clip.</summary>
    public void Seek(double seconds) => output?.Seek(seconds);

    public void Pause() => output?.Pause();

    public void UnPause() => output?.UnPause();

    public void Stop() => output?.Stop();

    protected internal override void OnDestroy()
    {
        output?.Dispose();
        output = null;
    }
}
