using Beatbound.Platform.Audio;

namespace Beatbound.Platform.Hosting;

public abstract partial class Host
{
    /// <summary>
    /// The sound output every audio player goes through. A new host starts with a silent device that keeps the
    /// plays' state on the game clock; a host with a sound card is given the real one with <see cref="UseAudio"/>.
    /// </summary>
    public IAudioDevice Audio { get; private set; } = null!;

    partial void InitAudio()
    {
        AddSystem(FramePhase.Late, new AudioSystem());
        UseAudio(new NullAudioDevice(Logs.CreateLogger("Audio")));
    }

    /// <summary>
    /// Makes <paramref name="device"/> the host's audio device (also its <see cref="IAudioDevice"/> service). Do it
    /// before anything plays: the device it replaces is disposed with every play on it.
    /// </summary>
    public void UseAudio(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, Audio)) return;
        var old = Audio;
        Audio = device;
        device.AttachClock(Clock);
        AddService(device);
        old?.Dispose();
    }
}
